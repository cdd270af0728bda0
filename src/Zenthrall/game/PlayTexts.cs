using System.Globalization;
using System.Text;

namespace Zenthrall;

/// <summary>
/// The captions every play screen shares: the clock, the count of correct digits and the keypad's
/// caption of the place due. Those that change with every digit are written into a caller's
/// characters (then into a label's own buffer), so a game typed at any speed makes no garbage; each
/// writer returns the characters written, 0 when they do not fit.
/// </summary>
public static class PlayTexts
{
    private static readonly CompositeFormat[] ClockText =
    {
        CompositeFormat.Parse("{0}m {1:00}s"), CompositeFormat.Parse("{0}分 {1:00}秒"), CompositeFormat.Parse("{0}分 {1:00}秒"),
    };

    private static CompositeFormat Clock => ClockText[GameState.language is 1 or 2 ? GameState.language : 0];

    /// <summary>The clock text for a number of seconds ("1m 05s").</summary>
    public static string FormatClock(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, Clock, seconds / 60, seconds % 60);

    /// <summary>Writes the clock text for <paramref name="seconds"/> into <paramref name="destination"/>.</summary>
    public static int WriteClock(Span<char> destination, int seconds) =>
        destination.TryWrite(CultureInfo.InvariantCulture, Clock, out int n, seconds / 60, seconds % 60) ? n : 0;

    /// <summary>The caption before the count of correct digits ("Count 12").</summary>
    public static string CountCaption => GameState.Pick("Count ", "點數 ", "点数 ");

    /// <summary>Writes the count caption ("Count 12").</summary>
    public static int WriteCount(Span<char> destination, int count) =>
        destination.TryWrite(CultureInfo.InvariantCulture, $"{CountCaption}{count}", out int n) ? n : 0;

    /// <summary>Writes the keypad's caption of the next decimal place ("Digit 7").</summary>
    public static int WriteDigitCaption(Span<char> destination, int place)
    {
        var inv = CultureInfo.InvariantCulture;
        int n;
        bool fits = GameState.language switch
        {
            1 => destination.TryWrite(inv, $"第{place}個小數位", out n),
            2 => destination.TryWrite(inv, $"第{place}个小数位", out n),
            _ => destination.TryWrite(inv, $"Digit {place}", out n),
        };
        return fits ? n : 0;
    }

    /// <summary>"Digit 7 should be 3" (the place that was due and its digit).</summary>
    public static string ShouldBeText(int place, string digit) => string.Format(CultureInfo.InvariantCulture,
        GameState.Pick("Digit {0} should be {1}", "小數位 {0} 應該是 {1}", "小数位 {0} 应该是 {1}"), place, digit);

    /// <summary>"But you pressed 4".</summary>
    public static string PressedText(int key) => string.Format(CultureInfo.InvariantCulture,
        GameState.Pick("But you pressed {0}", "但你記錯了為 {0}", "但你记错了为 {0}"), key);

    /// <summary>The count of digits typed ("You have memorized 12 digits of π"), singular for one.</summary>
    public static string MemorizedText(int count) => string.Format(CultureInfo.InvariantCulture,
        count == 1 && GameState.language is not (1 or 2)
            ? "You have memorized {0} digit of π"
            : GameState.Pick("You have memorized {0} digits of π", "你已記著了 {0} 個圓周小數位", "你已记着了 {0} 个圆周小数位"), count);
}
