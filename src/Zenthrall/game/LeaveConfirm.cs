using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// The small pop-up that asks before Escape throws a running game away: "Leave" (or Escape once
/// more) leaves, "Stay" (or Enter, or simply typing on) goes back to the game. The game goes on
/// meanwhile (the clock runs, keys typed still count), so asking is never a pause.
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

    protected override void Update()
    {
        // Escape is the controller's (a second one leaves); a digit or Enter means staying.
        var keys = Input.KeyEventsThisFrame;
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (!k.Down) continue;
            if (Keypad.DigitOf(k.Key) >= 0 || k.Key is KeyCode.Return or KeyCode.KeypadEnter)
            {
                Close();
                return;
            }
        }
    }
}
