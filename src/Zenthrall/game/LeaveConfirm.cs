using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// The small pop-up that asks before Escape throws a running game away: "Leave" (or Escape once
/// more) leaves, "Stay" (or Enter, or simply typing on) goes back to the game. While it is open
/// the game is paused: the clock and the thinking limit stand still (a digit typed closes the
/// question and counts). A race does not stop for it: there the question only asks
/// (<see cref="pauses"/> off) and <see cref="leave"/> says how to go.
/// </summary>
public sealed class LeaveConfirm : Behaviour
{
    public GameControl control;
    /// <summary>The question's box (grows in when the pop-up opens); scene-set.</summary>
    public GameObject box;
    /// <summary>The game stands still while the question is open (not so in a race).</summary>
    public bool pauses = true;
    /// <summary>What "Leave" does; the game's own way out when none is set.</summary>
    public Action leave;

    private const float PopTime = 0.12f;
    private static readonly Vector3 PopFrom = new(0.7f, 0.7f, 1f);

    public bool IsOpen => gameObject.ActiveSelf;

    public void Open()
    {
        if (IsOpen) return;
        gameObject.SetActive(true);
        Hold(true);
        if (box != null)
        {
            box.LocalScale = PopFrom;
            ScaleTween.Begin(box, PopTime, Vector3.One);
        }
    }

    public void Close()
    {
        Hold(false);
        gameObject.SetActive(false);
    }

    /// <summary>Stops or restarts the game's clocks: the controller's (the game clock) and the
    /// keypad's (the thinking limit).</summary>
    private void Hold(bool on)
    {
        if (control == null || !pauses) return;
        control.sequencesHeld = on;
        if (control.keypad != null) control.keypad.sequencesHeld = on;
    }

    public void OnClickLeave()
    {
        if (leave != null) leave();
        else control?.ExitGame();
    }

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
