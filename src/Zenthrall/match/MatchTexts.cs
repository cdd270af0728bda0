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

    public static string ShouldBeText(int place, string digit) => PlayTexts.ShouldBeText(place, digit);
    public static string PressedText(int key) => PlayTexts.PressedText(key);
    public static string MemorizedText(int count) => PlayTexts.MemorizedText(count);

    // The captions below change with every digit: they are written into a caller's characters
    // (then into a label's own buffer), so a match typed at any speed makes no garbage. Each returns
    // the characters written, 0 when they do not fit. The count and the keypad's caption are the
    // play screens' own (PlayTexts.WriteCount, WriteDigitCaption).

    /// <summary>The own distance to the leader ("Delta : -3", the caption localised).</summary>
    public static int WriteDelta(Span<char> into, int delta) =>
        into.TryWrite(CultureInfo.InvariantCulture, $"{Localization.Get(DeltaKey)} : {delta}", out int n) ? n : 0;

    /// <summary>A plain decimal (a board's count or distance).</summary>
    public static int WriteNumber(Span<char> into, int value) =>
        value.TryFormat(into, out int n, default, CultureInfo.InvariantCulture) ? n : 0;
}
