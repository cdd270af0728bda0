/*
 * Checks how PiData serves digits in blocks. LoadBuffer picks a stretch of the text by start and
 * count, and the two getters then read it by position within that block, as a number or as a
 * string. Each test builds its PiData through Source, in an engine of its own, and expects -1 or
 * "?" where the block has no digit.
 */
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Game;

public class DigitSourceTests
{
    static PiData Source(TestEngine t, string text = null)
    {
        PiData pi = null;
        t.Open("Pi", () =>
        {
            pi = new GameObject("Pi").AddComponent<PiData>();
            pi.data = text == null ? TextAsset.Load("pi.txt") : new TextAsset("test", text);
        });
        return pi;
    }

    static int[] Numbers(PiData pi, int count) => Enumerable.Range(0, count).Select(pi.GetBufferDigitNumber).ToArray();
    static string[] Texts(PiData pi, int count) => Enumerable.Range(0, count).Select(pi.GetBufferDigit).ToArray();

    /// <summary>
    /// Start 0 is the first decimal, 1, and not the leading 3, so start 1 begins at 4.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 4, 1, 5, 9, 2, 6, 5, 3, 5 })]
    [InlineData(1, new[] { 4, 1, 5, 9, 2, 6, 5, 3, 5, 8 })]
    public void Blocks_of_the_real_text(int start, int[] digits)
    {
        using var t = new TestEngine();
        var pi = Source(t);
        Assert.Equal(GameState.LastDigit, pi.MaxNumberOfDigit);
        pi.LoadBuffer(start, 10);
        Assert.Equal(digits, Numbers(pi, 10));
        Assert.Equal(digits.Select(d => d.ToString()), Texts(pi, 10));
        Assert.Equal(-1, pi.GetBufferDigitNumber(10));
        Assert.Equal("?", pi.GetBufferDigit(10));
    }

    [Theory]
    // text "0123456789X": MaxNumberOfDigit 10, the final X is never served
    [InlineData(7, 3)]
    [InlineData(10, 0)]
    [InlineData(11, 0)]
    [InlineData(500, 0)]
    public void Blocks_are_cut_at_the_last_served_character(int start, int served)
    {
        using var t = new TestEngine();
        var pi = Source(t, "0123456789X");
        Assert.Equal(10, pi.MaxNumberOfDigit);
        pi.LoadBuffer(start, 10);
        var numbers = Numbers(pi, 10);
        var texts = Texts(pi, 10);
        for (int k = 0; k < 10; k++)
        {
            // Each digit of this text equals its own offset, so start + k is the expected value.
            // From 7 the block holds 10 - 7 = 3 digits (7, 8, 9) and the other seven positions
            // miss.
            Assert.Equal(k < served ? start + k : -1, numbers[k]);
            Assert.Equal(k < served ? (start + k).ToString() : "?", texts[k]);
        }
    }

    [Fact]
    public void Each_block_replaces_the_last_and_a_short_block_hides_the_old_tail()
    {
        using var t = new TestEngine();
        var pi = Source(t, "0123456789X");
        pi.LoadBuffer(0, 10);
        pi.LoadBuffer(8, 10);
        // Only two digits remain from offset 8. Positions 2 and 3 held 2 and 3 in the first block
        // and must no longer show them.
        Assert.Equal(new[] { 8, 9, -1, -1 }, Numbers(pi, 4));
        pi.LoadBuffer(10, 10);
        Assert.Equal(-1, pi.GetBufferDigitNumber(0));
    }
}
