using System.Text;
using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>
/// The match screen of a device that watches. A spectator has no player: its screen shows no
/// keypad, strip, lives or count, only the players' boards grown to fill it, each with its count,
/// gap and state; at the end the standings and the way out. A player whose game has stopped
/// (three wrong keys, fallen behind) keeps watching the others the same way: once the keypad has
/// gone, the boards grow into its place until the end of the match.
/// </summary>
public sealed class MatchWatch : Behaviour
{
    public NetworkGameControl control;
    public const string WatchingKey = "watch_watching", LeaveKey = "watch_leave";

    /// <summary>This device watches the match without a player of its own.</summary>
    public bool IsSpectator { get; private set; }
    /// <summary>The boards are grown to fill the screen now.</summary>
    public bool Grown { get; private set; }

    private bool ended, logged;

    protected override void Start()
    {
        if (control == null) return;
        control.watch = this;
        if (IMatchRoom.Current?.IsWatching == true) WatchAsSpectator();
    }

    /// <summary>This device has no player of its own (the room joined to watch): the screen shows
    /// the players' boards alone.</summary>
    public void WatchAsSpectator()
    {
        if (IsSpectator || control == null) return;
        IsSpectator = true;
        control.watch = this;
        HideOwnPlay();
        SetCaptions();
        control.GameMessageLabel.text = Localization.Get(WatchingKey);
        Log.Info("Match watched: this device is a spectator");
        Refresh();
    }

    /// <summary>The host's start: a spectator's screen has no run to begin; its clock runs from now.</summary>
    public void RaceStarted()
    {
        Log.Info("Match started: watching");
        startedAt = Time.timeAsDouble;
        control.CurrentTimeLabel?.gameObject.Parent?.SetActive(true);
    }

    // a spectator's race clock: from the start it saw (none for one that came later), until the end
    private double startedAt = -1;
    private int shownSeconds = -1;

    private void ShowClock()
    {
        if (startedAt < 0 || ended || control.CurrentTimeLabel == null) return;
        int seconds = (int)(Time.timeAsDouble - startedAt);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        Span<char> buf = stackalloc char[24];
        control.CurrentTimeLabel.SetText(buf[..Zenthrall.Game.PlayTexts.WriteClock(buf, seconds)]);
    }

    private void HideOwnPlay()
    {
        var c = control;
        c.keypad?.gameObject.SetActive(false);
        c.numberList?.SetActive(false);
        c.stripBand?.gameObject.SetActive(false);
        c.stripColumn?.FindChild("Current Digit Frame")?.SetActive(false);
        c.lifeDisplay?.gameObject.SetActive(false);
        c.CurrentCountLabel?.gameObject.SetActive(false);
        c.DeltaLabel?.gameObject.Parent?.SetActive(false);
        c.CurrentTimeLabel?.gameObject.Parent?.SetActive(false);
        c.SwitchButton?.SetActive(false);
        c.winStateLabel?.gameObject.SetActive(false);
    }

    private void SetCaptions()
    {
        var caption = Localization.Get(LeaveKey);
        if (control.exitMenuLabel != null) control.exitMenuLabel.text = caption;
        if (control.exitButtonLabel != null) control.exitButtonLabel.text = caption;
    }

    private bool EndShown =>
        (control.GameExitButton != null && control.GameExitButton.ActiveSelf)
        || (control.standings != null && control.standings.panel.ActiveSelf);

    private bool WantsGrown()
    {
        if (control.smallBoards.Count == 0 || EndShown) return false;
        if (IsSpectator) return true;
        // a player who has stopped, once the stop has taken the keypad away (a winner's end is no stop)
        var own = OwnEntry();
        return control.isGameover && own != null && own.Status == PlayerStatus.Stopped
            && control.keypad != null && !control.keypad.gameObject.ActiveSelf;
    }

    private RosterEntry OwnEntry()
    {
        var entries = control.Roster.Entries;
        for (int i = 0; i < entries.Count; i++) if (entries[i].IsLocal) return entries[i];
        return null;
    }

    protected override void Update()
    {
        if (control == null) return;
        if (IsSpectator)
        {
            // the gaps of every board (a player's screen does this for its opponents' boards)
            ShowClock();
            int h = control.session?.HighestDigitCount ?? 0;
            if (h > 0) for (int i = 0; i < control.smallBoards.Count; i++) control.smallBoards[i].ShowDelta(MatchJudge.Delta(control.smallBoards[i].count, h));
            if (!ended && control.standings != null && control.standings.panel.ActiveSelf)
            {
                ended = true;
                control.GameMessageLabel.text = MatchTexts.MatchOver;
                control.GameExitButton?.SetActive(true);
            }
        }
        if (!logged && control.standings != null && control.standings.panel.ActiveSelf)
        {
            logged = true;
            Log.Info($"Boards at the end: {BoardsLine(control.Roster)}");
        }
        if (WantsGrown() != Grown) Refresh();
    }

    /// <summary>Lays the boards out again: grown, or in their row.</summary>
    public void Refresh()
    {
        Grown = WantsGrown();
        MatchLayout.FitBoardRow(control);
    }

    /// <summary>Every player of <paramref name="roster"/> by index: "0=56 1=40 …", with the state of
    /// those no longer playing (what each device shows, to compare between devices).</summary>
    public static string BoardsLine(MatchRoster roster)
    {
        var sb = new StringBuilder();
        foreach (var e in roster.Entries.OrderBy(e => e.PlayerIndex))
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(e.PlayerIndex).Append('=').Append(e.Count);
        }
        return sb.ToString();
    }
}
