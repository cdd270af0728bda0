using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// The texts every play screen shares, from the text table: the clock, the count of correct digits,
/// the keypad's caption of the place due, and the messages of a game that ended. Those that change
/// with every digit are written into a caller's characters (then into a label's own buffer), so a
/// game typed at any speed makes no garbage; each writer returns the characters written, 0 when
/// they do not fit.
/// </summary>
public static class PlayTexts
{
    private static readonly TextFormat Clock = new("play_clock");
    private static readonly TextFormat Count = new("play_count");
    private static readonly TextFormat DigitCaption = new("play_digit");
    private static readonly TextFormat ShouldBe = new("play_should_be");
    private static readonly TextFormat Pressed = new("play_pressed");
    private static readonly TextFormat Memorized = new("play_memorized");
    private static readonly TextFormat MemorizedOne = new("play_memorized_one");

    /// <summary>The clock text for a number of seconds ("1m 05s").</summary>
    public static string FormatClock(int seconds) => Clock.Format(seconds / 60, seconds % 60);

    /// <summary>Writes the clock text for <paramref name="seconds"/> into <paramref name="destination"/>.</summary>
    public static int WriteClock(Span<char> destination, int seconds) => Clock.Write(destination, seconds / 60, seconds % 60);

    /// <summary>The count caption ("Count 12").</summary>
    public static string FormatCount(int count) => Count.Format(count);

    /// <summary>Writes the count caption ("Count 12").</summary>
    public static int WriteCount(Span<char> destination, int count) => Count.Write(destination, count);

    /// <summary>Writes the keypad's caption of the next decimal place ("Digit 7").</summary>
    public static int WriteDigitCaption(Span<char> destination, int place) => DigitCaption.Write(destination, place);

    /// <summary>"Digit 7 should be 3" (the place that was due and its digit).</summary>
    public static string ShouldBeText(int place, string digit) => ShouldBe.Format(place, digit);

    /// <summary>"But you pressed 4".</summary>
    public static string PressedText(int key) => Pressed.Format(key);

    /// <summary>The count of digits typed ("You have memorized 12 digits of π"), singular for one.</summary>
    public static string MemorizedText(int count) => (count == 1 ? MemorizedOne : Memorized).Format(count);
}
