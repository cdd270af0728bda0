using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>
/// The small panel of one opponent on the match screen: it shows the player's roster entry (name
/// with the head start the host gave, "+20"; count of correct digits; status line: stopped, lost
/// connection, winner, loss) and, each frame, the distance to the leader it is given.
/// </summary>
public sealed class SmallBoard : Behaviour
{
    public Label nameLabel;
    public Label countLabel;
    public Label deltaLabel;
    public Label boardMessage;
    public NetPlayerData player;
    /// <summary>The facts this board shows.</summary>
    public RosterEntry entry { get; private set; }
    /// <summary>The player's index (the entry's).</summary>
    public int playerIndex => entry?.PlayerIndex ?? -1;
    /// <summary>The player's count (the entry's).</summary>
    public int count => entry?.Count ?? 0;
    /// <summary>The player's game is no longer running (the entry's).</summary>
    public bool isStopped => entry?.IsStopped ?? false;

    /// <summary>Colours of the distance: behind, and leading.</summary>
    public Color behindColor = Color.Red;
    public Color leaderColor = new Color(0, 1, 0);

    // What the labels show now, so that a frame with nothing new writes no text; a new count or
    // distance is written into the label's own buffer, without a string.
    private int shownCount = -1;
    private int shownDelta = 1;
    private PlayerStatus shownStatus;
    private string shownName;
    private int shownHeadStart;
    private Action<RosterEntry> render;

    public string GetString(string text) => Localization.Get(text);

    /// <summary>Longest name a board shows whole; a longer one is cut and ends in "…".</summary>
    public const int NameLength = 14;

    /// <summary>A player's name as a board shows it.</summary>
    public static string ShortName(string name)
    {
        name ??= "";
        if (name.Length <= NameLength) return name;
        int cut = NameLength - 1;
        if (char.IsHighSurrogate(name[cut - 1])) cut--;
        return string.Concat(name.AsSpan(0, cut), "…");
    }

    /// <summary>Shows <paramref name="e"/> from now on, and whenever it changes.</summary>
    public void Show(RosterEntry e)
    {
        render ??= Render;
        if (entry != null) entry.Changed -= render;
        entry = e;
        if (e == null) return;
        e.Changed += render;
        Render(e);
    }

    protected override void OnDestroy()
    {
        if (entry != null) entry.Changed -= render;
    }

    private void Render(RosterEntry e)
    {
        if (!ReferenceEquals(e.Name, shownName) || e.HeadStart != shownHeadStart)
        {
            shownName = e.Name;
            shownHeadStart = e.HeadStart;
            nameLabel.text = e.HeadStart > 0 ? $"{ShortName(e.Name)} {HeadStarts.Text(e.HeadStart)}" : ShortName(e.Name);
        }
        ShowCount(e.Count);
        if (e.Status == shownStatus) return;
        shownStatus = e.Status;
        boardMessage.text = e.Status switch
        {
            PlayerStatus.Won => GetString(MatchTexts.WinnerKey),
            PlayerStatus.Lost => GetString(MatchTexts.LossKey),
            PlayerStatus.Stopped => GetString(MatchTexts.StoppedKey),
            PlayerStatus.Disconnected => GetString(MatchTexts.LostConnectionKey),
            _ => "",
        };
    }

    /// <summary>Shows a count as a plain decimal.</summary>
    public void ShowCount(int value)
    {
        if (value == shownCount) return;
        shownCount = value;
        Span<char> buf = stackalloc char[16];
        countLabel.SetText(buf[..MatchTexts.WriteNumber(buf, value)]);
    }

    /// <summary>Shows the distance <paramref name="d"/> to the leader: red when negative, else the
    /// leader mark in green.</summary>
    public void ShowDelta(int d)
    {
        if (d >= 0) d = 0;
        if (d == shownDelta) return;
        shownDelta = d;
        if (d < 0)
        {
            deltaLabel.color = behindColor;
            Span<char> buf = stackalloc char[16];
            deltaLabel.SetText(buf[..MatchTexts.WriteSigned(buf, d)]);
        }
        else
        {
            deltaLabel.color = leaderColor;
            deltaLabel.text = GetString(MatchTexts.LeaderKey);
        }
    }
}
