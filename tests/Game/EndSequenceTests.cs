/*
 * Plays games to their end through GameFixture and checks what follows. A game ends by completion,
 * by a third mistake or by a time-up; the test runs the deciding frame and passes the fixture to
 * Timeline.Record, which steps on and notes when messages, keypad, exit button and record change.
 * Frames last 1/30 s, so 45 frames are 1.5 s. Records are stored under BestTime-start-length, as
 * seconds for a fixed length and as a digit count for the endless game, whose length is 5000.
 */
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Game;

/// <summary>The clock, the three end sequences, their texts, waits and stored records.</summary>
public class EndSequenceTests
{
    /// <summary>What the end of a game looks like, frame by frame after the deciding frame.</summary>
    sealed class Timeline
    {
        public readonly List<(int frame, string text)> Messages = new();
        /// <summary>
        /// -1 means that the event did not happen within the recorded frames.
        /// </summary>
        public int KeypadHidden = -1, ExitShown = -1, Saved = -1;

        /// <summary>
        /// The caller must have run the deciding frame already, since the message showing on entry
        /// is entered as frame 0. After that only changes are listed, with the text that stands at
        /// the end of the frame.
        /// </summary>
        public static Timeline Record(GameFixture g, int frames, string recordKey)
        {
            var t = new Timeline();
            string last = g.Message;
            t.Messages.Add((0, last));
            for (int f = 1; f <= frames; f++)
            {
                g.T.Frames(1);
                if (g.Message != last) t.Messages.Add((f, last = g.Message));
                if (t.KeypadHidden < 0 && !g.Keypad.gameObject.ActiveSelf) t.KeypadHidden = f;
                if (t.ExitShown < 0 && g.Control.GameExitButton.ActiveSelf) t.ExitShown = f;
                // Tests for the key and not its value, so Saved means something only if the store
                // had no such record when the game began.
                if (t.Saved < 0 && g.Store.HasKey(recordKey)) t.Saved = f;
            }
            return t;
        }
    }

    /// <summary>
    /// Waits for an exact count, so the clock must not be past it yet. The limit of 100,000 frames
    /// is about 55 minutes of play.
    /// </summary>
    static void ReachSeconds(GameFixture g, int seconds) => g.FramesUntil(() => g.Control.timeCount == seconds, 100_000);

    [Fact]
    public void A_completed_challenge_shows_its_texts_saves_its_time_and_offers_the_exit()
    {
        using var g = new GameFixture(start: 1, length: 25);
        g.TypeCorrect(24);
        ReachSeconds(g, 83);
        // Tap and one frame, instead of TypeCorrect with its two frames per key, make the deciding
        // frame the last one run before Record.
        g.Tap(g.Head);
        g.T.Frames(1);
        Assert.True(g.Control.isGameover);
        Assert.Equal("", g.Caption);
        Assert.False(g.Control.GameExitButton.ActiveSelf);

        var t = Timeline.Record(g, 200, "BestTime-1-25");
        Assert.Equal(new[]
        {
            (0, ""),
            (30, "You have memorized 25 digits of π"),
            (75, "You spent 1m 23s"),
            (120, "Game Completed"),
            (165, ""),
        }, t.Messages);
        // The record is written together with the message about the time, 75 frames or 2.5 s after
        // the last digit.
        Assert.Equal(75, t.Saved);
        // The tail is the same in all the sequences here: counted from the final message, the
        // keypad goes after 30 frames, the text after 45, and the exit appears after 60. Here that
        // is 120 + 30, + 45 and + 60.
        Assert.Equal(150, t.KeypadHidden);
        Assert.Equal(180, t.ExitShown);
        Assert.Equal(83, g.Store.GetInt("BestTime-1-25"));
        // the record label keeps the text it had at the start
        Assert.Equal("", g.Control.BestRecordLabel.text);
    }

    [Theory]
    [InlineData(0, 83)]
    [InlineData(70, 70)]
    [InlineData(83, 83)]
    [InlineData(90, 83)]
    public void A_completed_time_is_kept_only_when_it_is_the_first_or_faster(int stored, int expected)
    {
        var store = new MemoryStore();
        // 0 stands for no record at all: nothing is written, so the first time is kept whatever it
        // is.
        if (stored > 0) store.SetInt("BestTime-1-25", stored);
        using var g = new GameFixture(start: 1, length: 25, store: store);
        g.TypeCorrect(24);
        ReachSeconds(g, 83);
        g.TypeCorrect();
        // 90 frames, enough to pass frame 75, where the time is saved.
        g.T.Seconds(3);
        Assert.Equal(expected, g.Store.GetInt("BestTime-1-25"));
    }

    [Fact]
    public void Leaving_within_two_and_a_half_seconds_of_the_last_digit_stores_nothing()
    {
        using var g = new GameFixture(start: 1, length: 5, mainScene: true);
        g.TypeCorrect(5);
        // Stops short of frame 75, so the save is still pending when Escape is pressed. The five
        // seconds run later show that it does not happen after the scene has changed.
        g.T.Frames(60);
        g.Backend.Press(KeyCode.Escape);
        g.T.Frames(1);
        Assert.Equal("MainScene", g.T.Engine.ActiveSceneName);
        g.T.Seconds(5);
        Assert.False(g.Store.HasKey("BestTime-1-5"));
    }

    [Fact]
    public void An_endless_game_over_reveals_the_digits_and_stores_the_count()
    {
        using var g = new GameFixture(start: 1, length: GameState.Unlimited);
        g.TypeCorrect(42);
        for (int i = 0; i < 2; i++)
        {
            g.TypeWrong();
            g.T.Frames(30);
        }
        // Both digits are read before the tap, because the messages must name the digit that was
        // due and the key that was pressed at that moment.
        int right = g.Head;
        int wrong = g.WrongDigit;
        g.Tap(wrong);
        g.T.Frames(1);
        // The mistake first shows as a slash; the digit itself is revealed in the course of the
        // sequence.
        Assert.Equal("/", g.Control.digitsImage[0].label.text);

        var t = Timeline.Record(g, 180, "BestTime-1-5000");
        Assert.Equal(new[]
        {
            (0, $"Digit 43 should be {right}"),
            (45, $"But you pressed {wrong}"),
            (75, "You have memorized 42 digits of π"),
            (105, "Game Over"),
            (150, ""),
        }, t.Messages);
        Assert.Equal(75, t.Saved);
        Assert.Equal(135, t.KeypadHidden);
        Assert.Equal(165, t.ExitShown);
        Assert.Equal(42, g.Store.GetInt("BestTime-1-5000"));
        // Offset 42 is digit 43, the one missed, since the text starts at the first decimal. All
        // ten labels of the row are revealed from there, in red.
        var expected = GameFixture.Pi.Substring(42, 10);
        Assert.Equal(expected.Select(ch => ch.ToString()), g.Control.digitsImage.Select(l => l.label.text));
        Assert.All(g.Control.digitsImage, l => Assert.Equal(Color.Red, l.label.color));
    }

    [Theory]
    [InlineData(41, 42)]
    [InlineData(42, 42)]
    [InlineData(50, 50)]
    public void An_endless_count_replaces_only_a_smaller_one(int stored, int expected)
    {
        var store = new MemoryStore();
        store.SetInt("BestTime-1-5000", stored);
        using var g = new GameFixture(start: 1, store: store);
        // Taken after the fixture is built, so that only flushes made during play are counted.
        int flushes = ((MemoryStore)g.Store).Flushes;
        g.TypeCorrect(42);
        for (int i = 0; i < 3; i++)
        {
            g.TypeWrong();
            g.T.Frames(30);
        }
        g.T.Seconds(6);
        Assert.Equal(expected, g.Store.GetInt("BestTime-1-5000"));
        // With 42 stored, the value alone cannot tell a skipped save from one that wrote the same
        // number; the flush count can. A better count flushes once, an equal or smaller one not at
        // all.
        Assert.Equal(stored < 42 ? flushes + 1 : flushes, ((MemoryStore)g.Store).Flushes);
    }

    [Fact]
    public void A_fixed_length_game_over_goes_straight_to_game_over_and_stores_nothing()
    {
        using var g = new GameFixture(start: 1, length: 100);
        g.TypeCorrect(3);
        g.TypeWrong(); g.T.Frames(30);
        g.TypeWrong(); g.T.Frames(30);
        int right = g.Head, wrong = g.WrongDigit;
        g.Tap(wrong);
        g.T.Frames(1);
        var t = Timeline.Record(g, 160, "BestTime-1-100");
        // A fixed length has no message about memorized digits, so the final text takes its place
        // at frame 75 and the rest of the sequence comes 30 frames earlier than in the endless
        // game.
        Assert.Equal(new[]
        {
            (0, $"Digit 4 should be {right}"),
            (45, $"But you pressed {wrong}"),
            (75, "Game Over"),
            (120, ""),
        }, t.Messages);
        Assert.Equal(-1, t.Saved);
        Assert.Equal(105, t.KeypadHidden);
        Assert.Equal(135, t.ExitShown);
    }

    [Theory]
    [InlineData(GameState.Unlimited)]
    [InlineData(50)]
    public void A_time_up_stores_nothing_and_keeps_the_digits_hidden(int length)
    {
        using var g = new GameFixture(start: 1, length: length, thinking: 2);
        g.TypeCorrect(3);
        // Stops on the frame that ends the game, so that frame is already frame 0 for Record and
        // no further one may be run.
        g.FramesUntil(() => g.Control.isGameover);
        Assert.Equal("", g.Keypad.ThinkingTimeLabel.text);
        Assert.Equal("", g.Caption);
        Assert.All(g.Keypad.keys, k => Assert.Equal(0.4f, k.label.color.a, 3));
        string key = $"BestTime-1-{length}";
        var t = Timeline.Record(g, 165, key);
        // the digit that was due is told and shown, as after a third mistake
        Assert.Equal(new[] { (0, "Time Up"), (45, "Digit 4 should be 5"), (90, "Game Over"), (135, "") }, t.Messages);
        Assert.Equal(120, t.KeypadHidden);
        Assert.Equal(150, t.ExitShown);
        Assert.Equal(-1, t.Saved);
        Assert.Equal("5", g.Control.digitsImage[0].label.text);
        // Only the digit that was due is revealed. After a third mistake in an endless game the
        // whole row is.
        Assert.All(g.Control.digitsImage.Skip(1), l => Assert.Equal("?", l.label.text));
    }

    [Fact]
    public void The_strip_ends_with_the_last_digit_of_a_fixed_length()
    {
        using var g = new GameFixture(start: 1, length: 5);
        // The row has ten labels whatever the length; those beyond the last digit are blank. After
        // three of five digits, two question marks are left.
        Assert.Equal(new[] { "?", "?", "?", "?", "?", "", "", "", "", "" }, g.Control.digitsImage.Select(l => l.label.text));
        g.TypeCorrect(3);
        Assert.Equal(new[] { "?", "?", "", "" }, g.Control.digitsImage.Take(4).Select(l => l.label.text));
        g.TypeCorrect(2);
        g.FramesUntil(() => g.Control.isGameover);
        Assert.All(g.Control.digitsImage, l => Assert.Equal("", l.label.text));
    }

    [Fact]
    public void Escape_during_an_end_sequence_leaves_at_once()
    {
        using var g = new GameFixture(start: 1, thinking: 1, mainScene: true);
        g.FramesUntil(() => g.Control.isGameover);
        // The sequence is still running here: after a time-up the exit button would not appear
        // before frame 150.
        g.T.Frames(10);
        g.Backend.Press(KeyCode.Escape);
        g.T.Frames(1);
        Assert.Equal("MainScene", g.T.Engine.ActiveSceneName);
        // The game's own object must be gone too, not just the active scene's name changed.
        Assert.Null(GameObject.FindByName("Game Control"));
    }

    [Fact]
    public void Without_a_main_menu_the_exit_quits()
    {
        using var g = new GameFixture(start: 1);
        // The fixture is built without mainScene, so there is no menu to return to and the same
        // button ends the program.
        g.Control.GameExitButton.GetComponent<Button>().SimulateClick();
        g.T.Frames(1);
        Assert.True(g.T.Engine.HasQuit);
    }

    [Fact]
    public void The_exit_button_returns_to_the_main_menu()
    {
        using var g = new GameFixture(start: 1, thinking: 1, mainScene: true);
        g.FramesUntil(() => g.Control.GameExitButton.ActiveSelf);
        g.Control.GameExitButton.GetComponent<Button>().SimulateClick();
        g.T.Frames(1);
        Assert.Equal("MainScene", g.T.Engine.ActiveSceneName);
        Assert.False(g.T.Engine.HasQuit);
    }

    [Fact]
    public void The_clock_ticks_whole_seconds_and_stops_with_the_game()
    {
        using var g = new GameFixture(start: 1);
        var clock = g.Control.CurrentTimeLabel;
        Assert.Equal("0m 00s", clock.text);
        // One frame short of a second, so the next frame must bring the first tick.
        g.T.Frames(29);
        Assert.Equal("0m 00s", clock.text);
        g.T.Frames(1);
        Assert.Equal("0m 01s", clock.text);
        // 599 and 600 straddle the change to two-digit minutes: seconds are padded to two digits,
        // minutes are not.
        ReachSeconds(g, 599);
        Assert.Equal("9m 59s", clock.text);
        ReachSeconds(g, 600);
        Assert.Equal("10m 00s", clock.text);

        for (int i = 0; i < 3; i++) { g.TypeWrong(); g.T.Frames(30); }
        int stopped = g.Control.timeCount;
        g.T.Seconds(10);
        // One more tick may still land after the end; a clock that kept running would add about
        // ten. The label has to agree with the count in either case.
        Assert.InRange(g.Control.timeCount, stopped, stopped + 1);
        Assert.Equal(GameControl.FormatClock(g.Control.timeCount), clock.text);
    }

    [Fact]
    public void Training_has_no_clock_and_no_countdown()
    {
        using var g = new GameFixture(start: 1, training: true);
        g.T.Seconds(20);
        Assert.Equal(0, g.Control.timeCount);
        Assert.False(g.Control.isGameover);
        Assert.Equal("", g.Keypad.ThinkingTimeLabel.text);
    }

    [Theory]
    [InlineData(1, "遊戲結束", "超時了")]
    [InlineData(2, "游戏结束", "超时了")]
    public void End_texts_follow_the_language(int language, string gameOver, string timeUp)
    {
        using var g = new GameFixture(start: 1, thinking: 1, language: language);
        g.FramesUntil(() => g.Control.isGameover);
        Assert.Equal(timeUp, g.Message);
        // After a time-up the digit that was due is told at frame 45 and the final text follows at
        // 90.
        g.T.Frames(90);
        Assert.Equal(gameOver, g.Message);
    }

    [Theory]
    [InlineData(1, "小數位 43 應該是 {0}", "但你記錯了為 {1}", "你記著了 42 個圓周小數位", "1分 05秒")]
    [InlineData(2, "小数位 43 应该是 {0}", "但你记错了为 {1}", "你记着了 42 个圆周小数位", "1分 05秒")]
    public void Chinese_game_over_texts(int language, string shouldBe, string pressed, string memorised, string clock)
    {
        using var g = new GameFixture(start: 1, language: language);
        // FormatClock takes no language and follows the one the fixture has set, so it is called
        // only after the fixture exists. 65 s is 1 minute and 05 seconds.
        Assert.Equal(clock, GameControl.FormatClock(65));
        g.TypeCorrect(42);
        g.TypeWrong(); g.T.Frames(30);
        g.TypeWrong(); g.T.Frames(30);
        int right = g.Head, wrong = g.WrongDigit;
        g.Tap(wrong);
        g.T.Frames(1);
        // Both digits are passed to both templates; the first uses only {0}, the second only {1},
        // and Format ignores the other.
        Assert.Equal(string.Format(shouldBe, right, wrong), g.Message);
        g.T.Frames(45);
        Assert.Equal(string.Format(pressed, right, wrong), g.Message);
        g.T.Frames(30);
        Assert.Equal(memorised, g.Message);
    }

    [Theory]
    [InlineData(1, "你已記著了 3 個圓周小數位", "你用了 0分 00秒", "完成遊戲")]
    [InlineData(2, "你已记着了 3 个圆周小数位", "你用了 0分 00秒", "完成游戏")]
    public void Chinese_completion_texts(int language, string memorised, string spent, string completed)
    {
        using var g = new GameFixture(start: 1, length: 3, language: language);
        g.TypeCorrect(2);
        g.Tap(g.Head);
        g.T.Frames(1);
        // The texts come at frames 30, 75 and 120, hence the steps of 30, 45 and 45. Three quick
        // digits take less than a second, so the time spent reads 0 minutes 00 seconds.
        g.T.Frames(30);
        Assert.Equal(memorised, g.Message);
        g.T.Frames(45);
        Assert.Equal(spent, g.Message);
        g.T.Frames(45);
        Assert.Equal(completed, g.Message);
    }
}
