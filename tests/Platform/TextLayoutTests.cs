/*
 * Checks where TextLayout breaks text and how wide it reports the lines, with no font involved.
 * Advance supplies the character widths and Lines keeps only the texts, so each expected break can
 * be worked out by adding tens and twenties.
 */
using Zenthrall.Platform;

namespace Zenthrall.Tests;

/// <summary>Line breaking of labels with a fixed-width measure: every character is 10 wide,
/// Chinese characters 20.</summary>
public class TextLayoutTests
{
    static float Advance(int cp) => TextLayout.IsCjk(cp) ? 20 : 10;

    static string[] Lines(string text, float width)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, width, Advance, lines);
        return lines.Select(l => l.Text).ToArray();
    }

    /// <summary>
    /// Width 0 turns wrapping off and leaves only the line feeds. In "按錯了。再來" at 60, three
    /// characters fill the line, but "。" may not start the next, so "了" moves down with it.
    /// </summary>
    [Theory]
    [InlineData("Count 12", 0, new[] { "Count 12" })]
    [InlineData("one two three", 80, new[] { "one two", "three" })]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("a\nb\n\nc", 0, new[] { "a", "b", "", "c" })]
    [InlineData("line one\r\nline two", 0, new[] { "line one", "line two" })]
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]              // a word wider than the line is cut
    [InlineData("go   far away", 50, new[] { "go", "far", "away" })]            // spaces never start a line
    [InlineData("挑戰模式中按錯", 60, new[] { "挑戰模", "式中按", "錯" })]            // Chinese breaks between characters
    [InlineData("按錯了。再來", 60, new[] { "按錯", "了。再", "來" })]                // "。" never starts a line
    [InlineData("你「好」嗎", 60, new[] { "你", "「好」", "嗎" })]                    // "「" never ends a line
    [InlineData("Digit 第12個", 75, new[] { "Digit", "第12個" })]
    public void Wraps_at_the_expected_places(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Line_widths_are_measured_without_trailing_spaces()
    {
        var lines = new List<TextLine>();
        // "ab cd" takes 50; the space after it would reach 60, but it counts neither against the
        // limit nor in the width.
        TextLayout.Layout("ab cd ef", 55, Advance, lines);
        Assert.Equal(new[] { ("ab cd", 50f), ("ef", 20f) }, lines.Select(l => (l.Text, l.Width)).ToArray());
    }

    [Fact]
    public void Every_character_is_kept_when_wrapping_long_text()
    {
        var text = string.Concat(Enumerable.Repeat("3.14159 圓周率 ", 40));
        // 15 is narrower than one Chinese character, which must still get a line of its own.
        // Spaces are left out of the comparison because breaks swallow them.
        foreach (var width in new[] { 15f, 35f, 120f, 333f })
        {
            var joined = string.Concat(Lines(text, width)).Replace(" ", "");
            Assert.Equal(text.Replace(" ", ""), joined);
        }
    }

    [Theory]
    [InlineData("3.1415", false)]
    [InlineData("Count ∞ → π…", false)]
    [InlineData("點數 12", true)]
    [InlineData("，", true)]
    public void Chinese_text_asks_for_the_full_glyph_set(string text, bool cjk)
    {
        Assert.Equal(cjk, TextLayout.NeedsCjk(text));
    }
}
