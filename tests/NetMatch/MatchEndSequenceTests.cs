/*
 * Plays one device's match through a MatchFixture and checks what the screen shows once the game
 * stops by lost lives, by falling behind or by a win. Each test brings about the ending, then
 * steps the frames itself, so a message's frame number is exact: 15 frames are half a second. A
 * stop and its verdict are separate events: the device stops itself, while ShowLossState or
 * ShowWinState is called by the test to stand for the result arriving. The exit button depends on
 * that verdict, so the order and timing of the two calls is what several tests vary.
 */
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>The clock and the endings of one device's game, frame by frame at 30 frames a second.</summary>
public class MatchEndSequenceTests
{
    /// <summary>
    /// The third wrong key is pressed by hand because both out values must be read while the digit
    /// is still due; they are what the closing messages quote.
    /// </summary>
    static void LoseAllLives(MatchFixture m, out int wrongKey, out int correctDigit)
    {
        m.TypeWrong();
        m.TypeWrong();
        correctDigit = m.Head;
        wrongKey = m.WrongDigit;
        m.Control.OnPressed(wrongKey);
    }

    /// <summary>
    /// The verdict comes before any frame has run, so its "Match Over" shows at frame 0, gives way
    /// to the explanation, and returns 30 frames after "You are out".
    /// </summary>
    [Fact]
    public void Lives_used_up_tells_the_digit_and_the_key_and_closes_when_the_loss_arrives_in_time()
    {
        using var m = new MatchFixture(host: false, ownIndex: 1);
        m.ScoreDigits(7);
        LoseAllLives(m, out int key, out int digit);
        m.Control.ShowLossState(1);
        Assert.Equal("You Lose", m.Control.winStateLabel.text);
        Assert.Equal("Match Over", m.Message);
        var seen = m.MessagesOver(200);
        Assert.Equal(new[]
        {
            (0, "Match Over"),
            (15, $"Digit 8 should be {digit}"),
            (75, $"But you pressed {key}"),
            (135, "You are out"),
            (165, "Match Over"),
        }, seen);
        Assert.False(m.Keypad.gameObject.ActiveSelf);
        Assert.True(m.Control.GameExitButton.ActiveSelf);
        // the upcoming digits are revealed
        Assert.All(m.Control.digitsImage, l => Assert.NotEqual("?", l.label.text));
    }

    [Fact]
    public void A_loss_that_comes_after_the_stop_sequence_still_offers_the_way_out()
    {
        using var m = new MatchFixture(ownIndex: 1);
        LoseAllLives(m, out _, out _);
        // Ten seconds are 300 frames, well past the last text at 135, so the sequence has run out
        // and rests on "You are out" without an exit.
        m.T.Seconds(10);
        Assert.Equal("You are out", m.Message);
        Assert.False(m.Control.GameExitButton.ActiveSelf);
        m.Control.ShowLossState(1);
        Assert.Equal(("Match Over", "You Lose"), (m.Message, m.Control.winStateLabel.text));
        Assert.True(m.Control.GameExitButton.ActiveSelf);
        Assert.All(m.Control.digitsImage, l => Assert.NotEqual("?", l.label.text));
    }

    [Fact]
    public void Falling_behind_shows_its_texts_and_keeps_the_digits_hidden()
    {
        using var m = new MatchFixture(ownIndex: 1);
        // The own count is 0, so 50 is the smallest lead that stops this player; the next frame's
        // update notices it.
        m.Session.HighestDigitCount = 50;
        m.T.Frames(1);
        Assert.True(m.Control.isGameover);
        var seen = m.MessagesOver(150);
        Assert.Equal(new[]
        {
            (0, ""),
            (15, "You fell 50 digits behind"),
            (75, "You are out"),
        }, seen);
        Assert.False(m.Control.GameExitButton.ActiveSelf);
        m.Control.ShowLossState(1);
        Assert.True(m.Control.GameExitButton.ActiveSelf);
        // Unlike a loss by wrong keys, the upcoming digits stay as "?" even after the verdict.
        Assert.All(m.Control.digitsImage, l => Assert.Equal("?", l.label.text));
    }

    /// <summary>
    /// The count of 1 covers the English singular, "1 digit"; languages 1 and 2 select the second
    /// and third texts of GameState.Pick.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "You have memorized 1 digit of π", "You Win")]
    [InlineData(12, 0, "You have memorized 12 digits of π", "You Win")]
    [InlineData(12, 1, "你已記著了 12 個圓周小數位", "你贏了")]
    [InlineData(12, 2, "你已记着了 12 个圆周小数位", "你赢了")]
    public void A_win_tells_the_count_then_offers_the_way_out(int digits, int language, string memorized, string win)
    {
        using var m = new MatchFixture(ownIndex: 0, language: language);
        m.ScoreDigits(digits);
        m.Control.ShowWinState(0);
        Assert.True(m.Control.isGameover);
        Assert.Equal("", m.Keypad.CurrentDigit.text);
        var seen = m.MessagesOver(200);
        Assert.Equal(new[]
        {
            (0, ""),
            (30, GameState.Pick("You remember more than others", "你記得比其他人多", "你记得比其他人多")),
            (75, memorized),
            (135, GameState.Pick("Match Over", "比賽結束", "比赛结束")),
        }, seen);
        Assert.Equal(win, m.Control.winStateLabel.text);
        Assert.True(m.Control.GameExitButton.ActiveSelf);
        Assert.False(m.Keypad.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_clock_counts_seconds_and_freezes_when_the_game_ends()
    {
        using var m = new MatchFixture(ownIndex: 1);
        // The extra hundredth carries the running total just past each whole second: 1.01, 60.01,
        // then 75.01.
        m.T.Seconds(1.01);
        Assert.Equal("0m 01s", m.Control.CurrentTimeLabel.text);
        m.T.Seconds(59);
        Assert.Equal("1m 00s", m.Control.CurrentTimeLabel.text);
        m.T.Seconds(15);
        Assert.Equal("1m 15s", m.Control.CurrentTimeLabel.text);
        // A lead of 60 over a count of 0 stops the game, so the five seconds that follow must not
        // reach the label.
        m.Session.HighestDigitCount = 60;
        m.T.Seconds(5);
        Assert.Equal("1m 15s", m.Control.CurrentTimeLabel.text);
    }

    [Fact]
    public void A_game_ended_within_the_first_second_never_moves_the_clock()
    {
        using var m = new MatchFixture(ownIndex: 1, language: 1);
        m.Session.HighestDigitCount = 50;
        m.T.Seconds(5);
        Assert.Equal("0分 00秒", m.Control.CurrentTimeLabel.text);
    }
}
