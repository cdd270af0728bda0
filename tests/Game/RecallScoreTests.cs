using Zenthrall.Game;

namespace Zenthrall.Tests.Game;

public class RecallScoreTests
{
    [Theory]
    [InlineData("14159", "14159", 5, -1)]   // all right
    [InlineData("14159", "14158", 4, 4)]    // the last one wrong
    [InlineData("14159", "04159", 0, 0)]    // the first one wrong: nothing counts
    [InlineData("1415926535", "1415026535", 4, 4)] // right again after the error: still stops there
    [InlineData("1415926535", "14159", 5, -1)]     // gave up after five: five
    [InlineData("14159", "", 0, -1)]        // typed nothing
    [InlineData("14159", "141592", 5, -1)]  // a key past the group is not scored
    [InlineData("14159", "41159", 0, 0)]    // two swapped digits: the error is at the first of them
    [InlineData("11111", "11111", 5, -1)]
    public void The_score_counts_the_digits_up_to_the_first_error(string spoken, string typed, int score, int firstError)
    {
        Assert.Equal((score, firstError), RecallScore.Of(Digits(spoken), Digits(typed)));
    }

    private static int[] Digits(string s) => s.Select(c => c - '0').ToArray();
}
