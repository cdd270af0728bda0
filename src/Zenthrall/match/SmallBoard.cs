using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>
/// The small panel of one opponent on the match screen: name, count of correct digits, distance
/// to the leader and a status line (stopped, lost connection, winner, loss). On the host the
/// boards are also what the end-of-match judgement reads.
/// </summary>
public sealed class SmallBoard : Behaviour
{
    public Label nameLabel;
    public Label countLabel;
    public Label deltaLabel;
    public Label boardMessage;
    public NetPlayerData player;
    public int playerIndex;
    public int count;
    public bool isStopped;

    /// <summary>Colours of the distance: behind, and leading.</summary>
    public Color behindColor = Color.Red;
    public Color leaderColor = new Color(0, 1, 0);

    // What the labels show now, so that a frame with nothing new writes no text; a new count or
    // distance is written into the label's own buffer, without a string.
    private int shownCount = -1;
    private int shownDelta = 1;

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

    /// <summary>A win verdict: always shown, over any earlier status.</summary>
    public void ShowWin()
    {
        isStopped = true;
        boardMessage.text = GetString(MatchTexts.WinnerKey);
    }

    /// <summary>A loss verdict: always shown, over any earlier status.</summary>
    public void ShowLoss()
    {
        isStopped = true;
        boardMessage.text = GetString(MatchTexts.LossKey);
    }

    /// <summary>The opponent's game stopped; nothing once the board shows a status.</summary>
    public void ShowStopped()
    {
        if (isStopped) return;
        isStopped = true;
        boardMessage.text = GetString(MatchTexts.StoppedKey);
    }

    /// <summary>The opponent left the match; nothing once the board shows a status.</summary>
    public void ShowDisconnected()
    {
        if (isStopped) return;
        isStopped = true;
        boardMessage.text = GetString(MatchTexts.LostConnectionKey);
    }

    /// <summary>Takes the opponent's reported count and shows it as a plain decimal.</summary>
    public void ShowCount(int value)
    {
        count = value;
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
