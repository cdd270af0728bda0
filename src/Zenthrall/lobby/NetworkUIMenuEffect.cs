using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Lobby;

/// <summary>
/// The pop-up effect of a screen: shows it by growing it from scale 0 (after a short pause) and
/// hides it by shrinking it to 0.
/// </summary>
public sealed class NetworkUIMenuEffect : Behaviour
{
    public const float PopupDelay = 0.1f;
    public const float TweenTime = 0.15f;

    /// <summary>Shows the object at scale 0; 0.1 s later it grows to full size.</summary>
    public void Popup()
    {
        // A go-down still under way would hide the screen again when it ends.
        StopTween();
        CancelInvoke(nameof(StartPopup));
        gameObject.SetActive(true);
        gameObject.LocalScale = Vector3.Zero;
        Invoke(nameof(StartPopup), PopupDelay);
    }

    public void StartPopup() => ScaleTween.Begin(gameObject, TweenTime, Vector3.One);

    /// <summary>Shrinks the object to scale 0 over 0.15 s, then hides it.</summary>
    public void GoDown()
    {
        CancelInvoke(nameof(StartPopup));
        // A hidden object runs no tween: it is already where the effect would leave it.
        if (!gameObject.ActiveInHierarchy)
        {
            StopTween();
            FinishedGoDown();
            return;
        }
        ScaleTween.Begin(gameObject, TweenTime, Vector3.Zero, FinishedGoDown);
    }

    /// <summary>Hides the object. Its scale goes back to 1 behind the scenes, so that a screen
    /// shown later by a plain switch (not by <see cref="Popup"/>) is not invisible.</summary>
    public void FinishedGoDown()
    {
        gameObject.SetActive(false);
        gameObject.LocalScale = Vector3.One;
    }

    /// <summary>Hides the object at once, without the effect.</summary>
    public void HideNow()
    {
        CancelInvoke(nameof(StartPopup));
        StopTween();
        gameObject.SetActive(false);
        gameObject.LocalScale = Vector3.One;
    }

    private void StopTween() => GetComponent<ScaleTween>()?.Stop();
}
