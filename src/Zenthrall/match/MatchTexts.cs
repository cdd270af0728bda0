using System.Globalization;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>
/// The texts of the match screen and its end sequences, from the text table. The board and banner
/// texts travel as keys (the host sends a message by its key); those keys are listed here once.
/// </summary>
public static class MatchTexts
{
    // ---------------------------------------------------------------- localisation keys

    public const string ReadyKey = "k_ready";
    public const string StartBattleKey = "k_startBattle";
    public const string ConnectionTimeOutKey = "k_connectionTimeOut";
    public const string OthersLeftKey = "k_othersLeft";
    public const string DeltaKey = "delta";
    public const string LeaderKey = "Leader";
    public const string CloseCompetitionKey = "Close Competition";
    public const string DisconnectKey = "Disconnect";
    public const string StoppedKey = "Stopped";
    public const string WinnerKey = "Winner";
    public const string LossKey = "Loss";
    public const string LostConnectionKey = "Lost Connection";

    // ---------------------------------------------------------------- the end of this device's game

    public static string NoMoreInput => Localization.Get("match_no_more_input");
    public static string MatchOver => Localization.Get("match_over");
    public static string FellBehind => Localization.Get("match_fell_behind");
    public static string RememberedMore => Localization.Get("match_remembered_more");
    public static string YouWin => Localization.Get("match_you_win");
    public static string YouLose => Localization.Get("match_you_lose");

    // ---------------------------------------------------------------- leaving a race under way

    public static string LeaveQuestion => Localization.Get("match_leave_question");
    /// <summary>What leaving does: the host's leaving ends the race for everyone.</summary>
    public static string LeaveNote(bool host) => Localization.Get(host ? "match_leave_note_host" : "match_leave_note");

    public static string ShouldBeText(int place, string digit) => PlayTexts.ShouldBeText(place, digit);
    public static string PressedText(int key) => PlayTexts.PressedText(key);
    public static string MemorizedText(int count) => PlayTexts.MemorizedText(count);

    // The captions below change with every digit: they are written into a caller's characters
    // (then into a label's own buffer), so a match typed at any speed makes no garbage. Each returns
    // the characters written, 0 when they do not fit. The count and the keypad's caption are the
    // play screens' own (PlayTexts.WriteCount, WriteDigitCaption).

    /// <summary>The own distance to the leader ("Gap: −3", the caption localised; a Chinese
    /// caption takes the full-width colon).</summary>
    public static int WriteDelta(Span<char> into, int delta)
    {
        string colon = GameState.language is 1 or 2 ? "：" : ": ";
        if (!into.TryWrite(CultureInfo.InvariantCulture, $"{Localization.Get(DeltaKey)}{colon}", out int n)) return 0;
        int m = WriteSigned(into[n..], delta);
        return m > 0 ? n + m : 0;
    }

    /// <summary>A head start after a count: " (+20)", in full-width brackets in Chinese; 0 characters
    /// when it does not fit.</summary>
    public static int WriteHeadStartNote(Span<char> into, int digits)
    {
        bool chinese = GameState.language is 1 or 2;
        string open = chinese ? "（+" : " (+", close = chinese ? "）" : ")";
        if (!into.TryWrite(CultureInfo.InvariantCulture, $"{open}{digits}{close}", out int n)) return 0;
        return n;
    }

    /// <summary>A plain decimal (a board's count).</summary>
    public static int WriteNumber(Span<char> into, int value) =>
        value.TryFormat(into, out int n, default, CultureInfo.InvariantCulture) ? n : 0;

    /// <summary>A distance with a real minus sign ("−13"), "+4" above zero, "0".</summary>
    public static int WriteSigned(Span<char> into, int value)
    {
        if (value == 0) return WriteNumber(into, 0);
        if (into.Length < 2) return 0;
        into[0] = value < 0 ? '\u2212' : '+';
        long magnitude = Math.Abs((long)value);
        return magnitude.TryFormat(into[1..], out int n, default, CultureInfo.InvariantCulture) ? n + 1 : 0;
    }

}
