using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>
/// The small pop-up that asks before Escape throws a running game away: "Leave" (or Escape once
/// more) leaves, "Stay" goes back to the game. The game goes on meanwhile (the clock runs, keys
/// typed still count), so asking is never a pause.
/// </summary>
public sealed class LeaveConfirm : Behaviour
{
    public GameControl control;
    /// <summary>The question's box (grows in when the pop-up opens); scene-set.</summary>
    public GameObject box;

    private const float PopTime = 0.12f;
    private static readonly Vector3 PopFrom = new(0.7f, 0.7f, 1f);

    public bool IsOpen => gameObject.ActiveSelf;

    public void Open()
    {
        if (IsOpen) return;
        gameObject.SetActive(true);
        if (box != null)
        {
            box.LocalScale = PopFrom;
            ScaleTween.Begin(box, PopTime, Vector3.One);
        }
    }

    public void Close() => gameObject.SetActive(false);

    public void OnClickLeave() => control?.ExitGame();

    public void OnClickStay() => Close();
}
