/*
 * Puts one match screen between key presses and a session that records its reports, stops and
 * disconnects, and checks what the screen makes of each input. MatchRulesTests covers the device's
 * own play: counting, lives, the stop at 50 digits behind, captions and leaving. VerdictTests
 * calls ShowWinState and ShowLossState with player indices and checks who is affected. Every test
 * builds its own fixture, so no score or verdict carries over. Labels that depend on the session's
 * highest count are read only after at least one frame has run.
 */
using Zenthrall.Host;
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>How the match screen judges this device's keys: reports, lives, the lag stop, and
/// what it ignores.</summary>
public class MatchRulesTests
{
    [Fact]
    public void Keys_before_the_start_are_ignored_and_every_correct_digit_is_reported_in_order()
    {
        // The match is left unstarted and the strip is still empty, so a fixed key is pressed
        // instead of the digit at its head.
        using var m = new MatchFixture(start: false);
        m.Control.OnPressed(1);
        Assert.Equal(0, m.Control.pressedCount);
        Assert.Empty(m.Control.digitsImage);

        m.Control.StartGame();
        m.TypeCorrect(5);
        // Reports hold running totals, not the digits typed: five keys give 1 to 5, so a skipped,
        // doubled or swapped report would show.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, m.Session.Reports);
        Assert.Equal("Count 5", m.Control.CurrentCountLabel.text);
        // The keypad names the digit to type next, one more than the count.
        Assert.Equal("Digit 6", m.Keypad.CurrentDigit.text);
        Assert.Equal(10, m.Control.digitsImage.Count);
    }

    [Fact]
    public void A_wrong_key_costs_a_life_without_a_lock_and_the_third_stops_the_game()
    {
        using var m = new MatchFixture();
        m.TypeWrong();
        m.TypeCorrect();
        // One of three lives is gone, and the correct key straight after the mistake already
        // counts, which proves there is no lock.
        Assert.Equal((2, 1), (m.Control.lifeCount, m.Control.pressedCount));
        m.TypeWrong();
        Assert.Equal(0, m.Session.Stops);
        // The third mistake goes through the keyboard instead of the helper, so key reading is
        // covered too. Adding the digit to Alpha0 relies on the digit key codes being consecutive,
        // and the frame is needed for the tap to be read.
        int wrong = m.WrongDigit;
        m.T.Backend.Tap(KeyCode.Alpha0 + wrong);
        m.T.Frames(1);
        Assert.True(m.Control.isGameover);
        Assert.Equal(1, m.Session.Stops);
        // Running out of lives puts "/" at the head of the strip and blanks the keypad; the stop
        // for lagging behind leaves the strip as it is.
        Assert.Equal("/", m.Control.digitsImage[0].label.text);
        Assert.Equal("", m.Keypad.CurrentDigit.text);
        // nothing counts any more, and the stop is reported once
        m.TypeCorrect(3);
        m.T.Frames(100);
        Assert.Equal((1, 1), (m.Control.pressedCount, m.Session.Stops));
    }

    /// <summary>
    /// The rows sit on both sides of the limit: a gap of 49 plays on, 50 already stops, 51 stops as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    [InlineData(51, true)]
    public void Falling_50_digits_behind_the_leader_stops_the_game(int behind, bool stops)
    {
        using var m = new MatchFixture();
        // Three digits of its own make the gap a true difference: with 50 behind, the leader
        // stands at 53 and deltaCount is 3 − 53 = −50.
        m.ScoreDigits(3);
        m.Session.HighestDigitCount = 3 + behind;
        m.T.Frames(1);
        Assert.Equal(-behind, m.Control.deltaCount);
        Assert.Equal(stops, m.Control.isGameover);
        Assert.Equal(stops ? 1 : 0, m.Session.Stops);
        // The label uses the real minus sign U+2212, not a hyphen, so it is built from the
        // positive gap and not from deltaCount's own text.
        Assert.Equal($"Gap: \u2212{behind}", m.Control.DeltaLabel.text);
        // lives and strip stay as they were
        Assert.Equal(3, m.Control.lifeCount);
        Assert.NotEqual("/", m.Control.digitsImage[0].label.text);
        // The gap stays past the limit for thirty more frames, and the stop must still be reported
        // only once.
        m.T.Frames(30);
        Assert.Equal(stops ? 1 : 0, m.Session.Stops);
    }

    /// <summary>
    /// Language 7 expects the same captions as language 0. The numbers come from 3 digits typed
    /// against a leader at 15: the next digit is 4 and the gap 3 − 15 = −12.
    /// </summary>
    [Theory]
    [InlineData(0, "Count 3", "Digit 4", "Gap: \u221212", "0m 02s")]
    [InlineData(1, "點數 3", "第4個小數位", "差距：\u221212", "0分 02秒")]
    [InlineData(2, "点数 3", "第4个小数位", "差距：\u221212", "0分 02秒")]
    [InlineData(7, "Count 3", "Digit 4", "Gap: \u221212", "0m 02s")]
    public void Captions_follow_the_language_and_each_board_shows_its_count_and_gap(int language, string count, string digit, string gap, string clock)
    {
        using var m = new MatchFixture(language: language, players: 3);
        var ahead = m.Control.AddSmallBoard("Ahead", 1);
        var behind = m.Control.AddSmallBoard("Behind", 2);
        m.ScoreDigits(3);
        ahead.entry.SetCount(15);
        behind.entry.SetCount(1234567);
        m.Session.HighestDigitCount = 15;
        // The extra hundredth puts the clock just past two seconds, so rounding in the frame times
        // cannot leave it at 01.
        m.T.Seconds(2.01);
        Assert.Equal((count, digit, gap, clock), (m.Control.CurrentCountLabel.text, m.Keypad.CurrentDigit.text, m.Control.DeltaLabel.text, m.Control.CurrentTimeLabel.text));
        Assert.Equal(("15", Localization.Get("Leader")), (ahead.countLabel.text, ahead.deltaLabel.text));
        // a count past the highest one reported is still shown whole; its gap is the leader mark
        Assert.Equal(("1234567", Localization.Get("Leader")), (behind.countLabel.text, behind.deltaLabel.text));
        behind.entry.SetCount(2);
        // A highest count near the top of int checks that the gap neither overflows nor is
        // shortened: 2 − 2147483000 = −2147482998.
        m.Session.HighestDigitCount = 2147483000;
        m.T.Frames(1);
        Assert.Equal(("2", "\u22122147482998"), (behind.countLabel.text, behind.deltaLabel.text));
    }

    [Fact]
    public void The_leader_and_a_tied_player_show_the_leader_mark()
    {
        using var m = new MatchFixture();
        // Before the first digit the label is blank: level at zero does not earn the leader mark.
        Assert.Equal("", m.Control.DeltaLabel.text);
        m.ScoreDigits(4);
        m.T.Frames(1);
        Assert.Equal(("Leader", 0), (m.Control.DeltaLabel.text, m.Control.deltaCount));
        Assert.Equal(m.Control.leaderColor, m.Control.DeltaLabel.color);
        m.Session.HighestDigitCount = 6;
        m.T.Frames(1);
        Assert.Equal(("Gap: \u22122", -2), (m.Control.DeltaLabel.text, m.Control.deltaCount));
        // Two more digits bring 4 up to the highest count of 6; a tie counts as leading, so the
        // gap is 0 and the mark returns.
        m.ScoreDigits(2);
        m.T.Frames(1);
        Assert.Equal(("Leader", 0), (m.Control.DeltaLabel.text, m.Control.deltaCount));
    }

    [Fact]
    public void Every_hundredth_digit_restores_three_lives_even_when_they_are_full()
    {
        using var m = new MatchFixture();
        // Stops one short of the hundred, so that the next correct digit is the one that restores
        // lives.
        m.ScoreDigits(99);
        Assert.Equal(3, m.Control.lifeCount);
        m.TypeWrong();
        m.TypeWrong();
        Assert.Equal(1, m.Control.lifeCount);
        m.ScoreDigits(1);
        // The refill goes from 1 straight to 3; it does not add a single life.
        Assert.Equal((100, 3), (m.Control.pressedCount, m.Control.lifeCount));
        m.TypeWrong();
        // From 100 to 199 nothing is given back, so the life lost after the first refill is still
        // missing; the 200th digit restores it.
        m.ScoreDigits(99);
        Assert.Equal((199, 2), (m.Control.pressedCount, m.Control.lifeCount));
        m.ScoreDigits(1);
        Assert.Equal(3, m.Control.lifeCount);
        Assert.All(m.Control.lifeDisplay.image, i => Assert.True(i.ActiveSelf));
    }

    [Fact]
    public void The_strip_follows_the_decimals_of_pi_from_the_first()
    {
        using var m = new MatchFixture();
        // The text is compared from its first character without an offset, so the file must begin
        // with the first decimal, with no "3." before it and nothing but digits in the first 35
        // places.
        var pi = File.ReadAllText(Path.Combine(RepoPaths.Assets, "pi.txt"));
        var typed = new List<int>();
        for (int i = 0; i < 35; i++)
        {
            // The head is noted before the key is pressed, because a correct press moves the strip
            // on.
            typed.Add(m.Head);
            m.Control.OnPressed(m.Head);
        }
        Assert.Equal(pi[..35].Select(c => c - '0'), typed);
    }

    [Fact]
    public void The_exit_action_is_captioned_by_role_and_leaves_for_the_main_menu()
    {
        // The host's fixture is disposed at the end of this statement, before the client's is
        // built, so the two never exist together.
        using (var host = new MatchFixture(host: true, start: false))
            Assert.Equal("Close Competition", host.Control.exitMenuLabel.text);
        using var client = new MatchFixture(host: false, mainScene: true);
        Assert.Equal("Disconnect", client.Control.exitMenuLabel.text);
        Assert.Equal("Disconnect", client.Control.exitButtonLabel.text);
        client.Control.ExitGame();
        // The active scene is checked only after a frame, which gives the change asked for by
        // ExitGame time to happen.
        client.T.Frames(1);
        Assert.Equal(1, client.Session.Disconnects);
        Assert.Equal(Scenes.Main, client.T.Engine.ActiveSceneName);
    }

    [Fact]
    public void Escape_does_not_leave_the_match()
    {
        using var m = new MatchFixture(mainScene: true);
        m.T.Backend.Tap(KeyCode.Escape);
        // Three frames leave room for the key to be read and for a scene change to follow, so
        // staying in the match means something.
        m.T.Frames(3);
        Assert.Equal(MatchScene.Name, m.T.Engine.ActiveSceneName);
        Assert.Equal(0, m.Session.Disconnects);
    }
}

/// <summary>Verdicts from the host: a board's index changes only that board, this device's own
/// index ends its game, and an index that is not in the match is dropped.</summary>
public class VerdictTests
{
    [Fact]
    public void A_verdict_for_an_opponent_changes_only_that_board()
    {
        using var m = new MatchFixture(players: 3, ownIndex: 0);
        var b1 = m.Control.AddSmallBoard("B", 1);
        var b2 = m.Control.AddSmallBoard("C", 2);
        m.Control.ShowWinState(2);
        m.Control.ShowLossState(1);
        Assert.Equal(("Defeated", "Winner"), (b1.boardMessage.text, b2.boardMessage.text));
        // This device is player 0 and neither verdict named it, so its own game goes on and its
        // win label stays empty.
        Assert.False(m.Control.isGameover || m.Control.isLoss);
        Assert.Equal("", m.Control.winStateLabel.text);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(2)]     // in the room, but neither this device's player nor a board
    public void A_verdict_for_nobody_here_is_dropped_with_a_log_line(int index)
    {
        // Capture starts before the fixture is built and, being declared first, ends after the
        // fixture is disposed.
        using var log = Log.StartCapture();
        using var m = new MatchFixture(players: 3, ownIndex: 0);
        m.Control.AddSmallBoard("B", 1);
        m.Control.ShowWinState(index);
        m.Control.ShowLossState(index);
        Assert.False(m.Control.isGameover || m.Control.isLoss);
        // The win and the loss are each dropped with a line of their own, hence two; the index is
        // part of the match so that the line must name the right player.
        Assert.Equal(2, Log.CapturedLines.Count(l => l.Contains($"Verdict dropped") && l.Contains($"player {index}")));
    }

    [Fact]
    public void A_repeated_win_runs_the_win_sequence_once()
    {
        using var m = new MatchFixture(ownIndex: 1);
        m.ScoreDigits(3);
        m.Control.ShowWinState(1);
        // The second win arrives after 40 frames, while the first message is still up and before
        // the second has appeared.
        m.T.Frames(40);
        m.Control.ShowWinState(1);
        var seen = m.MessagesOver(60);
        // The second message comes 35 frames into this watch, about 75 after the first win. Had
        // the repeated verdict restarted the sequence, it would come some 40 frames later.
        Assert.Equal(new[] { (0, "You remember more than others"), (35, "You have memorized 3 digits of π") }, seen);
    }

    [Fact]
    public void Verdicts_are_logged_as_applied()
    {
        using var log = Log.StartCapture();
        using var m = new MatchFixture(ownIndex: 0);
        m.Control.AddSmallBoard("B", 1);
        m.Control.ShowLossState(1);
        m.Control.ShowWinState(0);
        // The ending in brackets tells where the verdict landed: on an opponent's board or on this
        // device's own game.
        Assert.Contains(Log.CapturedLines, l => l.Contains("Verdict applied: player 1 loses (board)"));
        Assert.Contains(Log.CapturedLines, l => l.Contains("Verdict applied: player 0 wins (this device)"));
    }
}
