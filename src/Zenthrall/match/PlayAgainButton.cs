using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>
/// The host's "Play again" at the end of a match: in the place of the big way out, once that
/// would show (the match is decided); it takes every device back to the room. The way out stays
/// at the top left, and Escape still leaves. A joined device shows, over its way out, that the
/// host decides.
/// </summary>
public sealed class PlayAgainButton : Behaviour
{
    public NetworkGameControl control;
    /// <summary>The big button, and the joined device's line about the host.</summary>
    public GameObject button;
    public Label waiting;
    private bool ended;
    private bool pressed;

    /// <summary>The button is up (tests).</summary>
    public bool IsShown => button.ActiveSelf;

    protected override void LateUpdate()
    {
        var exit = control.GameExitButton;
        if (!ended)
        {
            if (exit == null || !exit.ActiveSelf) return;
            var room = IMatchRoom.Current;
            if (room == null || !room.IsNetworkActive || MatchSeries.share == null) return;
            ended = true;
            bool host = control.session?.IsServer == true;
            if (host)
            {
                exit.SetActive(false);
                button.SetActive(true);
            }
            else if (waiting != null) waiting.gameObject.SetActive(true);
        }
        // the place of the way out, wherever the layout put it
        button.LocalPosition = exit.LocalPosition;
        button.LocalScale = exit.LocalScale;
        if (waiting != null) waiting.gameObject.LocalPosition = exit.LocalPosition + new System.Numerics.Vector3(0, 86, 0);
        if (button.ActiveSelf && Input.GetKeyDown(KeyCode.Escape)) control.ExitGame();
    }

    /// <summary>The host's press: every device back to the room (once).</summary>
    public void OnClick()
    {
        if (pressed) return;
        pressed = true;
        Log.Info("Play again pressed");
        IMatchRoom.Current?.PlayAgain();
    }
}
