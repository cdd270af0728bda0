using System.Globalization;
using System.Text;
using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>
/// The texts of the match screen and its end sequences in English, traditional and simplified
/// Chinese, chosen by the stored language index (1 traditional, 2 simplified, anything else
/// English). The board and banner texts are localisation keys; the keys are listed here once.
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

    // ---------------------------------------------------------------- texts chosen inline

    private static readonly CompositeFormat[] ShouldBe = Formats("Digit {0} should be {1}", "小數位 {0} 應該是 {1}", "小数位 {0} 应该是 {1}");
    private static readonly CompositeFormat[] Pressed = Formats("But you pressed {0}", "但你記錯了為 {0}", "但你记错了为 {0}");
    private static readonly CompositeFormat[] Memorized = Formats("You have memorized {0} digits of π", "你已記著了 {0} 個圓周小數位", "你已记着了 {0} 个圆周小数位");
    private static readonly CompositeFormat[] MemorizedOne = Formats("You have memorized {0} digit of π", "你已記著了 {0} 個圓周小數位", "你已记着了 {0} 个圆周小数位");

    public static string NoMoreInput => GameState.Pick("You are out", "你已出局", "你已出局");
    public static string MatchOver => GameState.Pick("Match Over", "比賽結束", "比赛结束");
    public static string FellBehind => GameState.Pick("You fell 50 digits behind", "你落後超過50位", "你落后超过50位");
    public static string RememberedMore => GameState.Pick("You remember more than others", "你記得比其他人多", "你记得比其他人多");
    public static string YouWin => GameState.Pick("You Win", "你赢了", "你赢了");
    public static string YouLose => GameState.Pick("You Lose", "你輸了", "你输了");

    public static string ShouldBeText(int place, string digit) => Format(ShouldBe, place, digit);
    public static string PressedText(int key) => Format(Pressed, key);
    public static string MemorizedText(int count) => Format(count == 1 ? MemorizedOne : Memorized, count);

    // The captions below change with every digit: they are written into a caller's characters
    // (then into a label's own buffer), so a match typed at any speed makes no garbage. Each returns
    // the characters written, 0 when they do not fit. The count and the keypad's caption are the
    // single-player screen's own (GameControl.WriteCount, WriteDigitCaption).

    /// <summary>The own distance to the leader ("Gap: −3", the caption localised; a Chinese
    /// caption takes the full-width colon).</summary>
    public static int WriteDelta(Span<char> into, int delta)
    {
        string colon = GameState.language is 1 or 2 ? "：" : ": ";
        if (!into.TryWrite(CultureInfo.InvariantCulture, $"{Localization.Get(DeltaKey)}{colon}", out int n)) return 0;
        int m = WriteSigned(into[n..], delta);
        return m > 0 ? n + m : 0;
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

    private static CompositeFormat[] Formats(string english, string traditional, string simplified) =>
        new[] { CompositeFormat.Parse(english), CompositeFormat.Parse(traditional), CompositeFormat.Parse(simplified) };

    private static string Format<T>(CompositeFormat[] f, T a) =>
        string.Format(CultureInfo.InvariantCulture, f[GameState.language is 1 or 2 ? GameState.language : 0], a);

    private static string Format<T, U>(CompositeFormat[] f, T a, U b) =>
        string.Format(CultureInfo.InvariantCulture, f[GameState.language is 1 or 2 ? GameState.language : 0], a, b);
}
