/*
 * Follows one label through both ways of setting its text and checks that they share the same
 * content and the same TextVersion, which rises by one per real change.
 */
using Zenthrall.Platform;

namespace Zenthrall.Tests;

/// <summary>A label's text set as a string or from characters (the way counts and clocks are
/// written every frame without garbage).</summary>
public class LabelTextTests
{
    [Fact]
    public void Text_written_from_characters_reads_back_and_only_a_real_change_counts()
    {
        using var t = new TestEngine();
        var label = new GameObject("Caption").AddComponent<Label>();
        int v0 = label.TextVersion;

        label.text = "Count 1";
        Assert.Equal(v0 + 1, label.TextVersion);
        label.SetText("Count 1");
        Assert.Equal(v0 + 1, label.TextVersion);

        label.SetText("Count 12");
        Assert.Equal(v0 + 2, label.TextVersion);
        Assert.Equal("Count 12", label.Chars.ToString());
        Assert.Equal("Count 12", label.text);
        label.text = "Count 12";
        Assert.Equal(v0 + 2, label.TextVersion);

        // Going from 100 characters to one shows that no tail of the longer text remains.
        var longer = new string('9', 100);
        label.SetText(longer);
        Assert.Equal(longer, label.text);
        label.SetText("3");
        Assert.Equal("3", label.text);

        label.text = null;
        Assert.Equal("", label.text);
        Assert.True(label.Chars.IsEmpty);
        // Five changes counted: "Count 1", "Count 12", the nines, "3" and null, which reads as
        // empty.
        Assert.Equal(v0 + 5, label.TextVersion);
    }
}
