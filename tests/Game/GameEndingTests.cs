/*
 * Plays games on the headless fixture and checks what surrounds their end: the results card and
 * Retry, the question Escape asks during a running game, the red key and shaking cell after a
 * wrong digit, and the record stored when the digits run out. A test builds its own GameFixture,
 * which writes the static GameState and then opens the scene, drives it with simulated keys and
 * stepped frames, and disposes it. Nothing moves unless frames are stepped, so input has to be
 * followed by Frames, Seconds or FramesUntil before an assertion. Tests that leave the game pass
 * mainScene, which registers the scene they expect to land in.
 */
using System.Numerics;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Game;

/// <summary>The results card after every game, and Retry.</summary>
public class ResultsCardTests
{
    static ResultsCard Card(GameFixture g) => g.Control.results;
    /// <summary>
    /// Goes through the child named "Value", so a row without such a child or without a Label on it
    /// fails the test here.
    /// </summary>
    static string Value(GameObject row) => row.Find("Value").GetComponent<Label>().text;

    /// <summary>
    /// CompletedSlower plays the same keys as Completed and differs only in the record already
    /// stored.
    /// </summary>
    public enum Ending { Completed, CompletedSlower, EndlessLost, TimeUp, TrainingAtTheEnd }

    /// <summary>
    /// Returns the fixture before the card is up, and the caller disposes it. In the TimeUp case
    /// the game is even still running: the thinking limit runs out only while the caller steps
    /// frames.
    /// </summary>
    static GameFixture Play(Ending ending)
    {
        GameFixture g;
        switch (ending)
        {
            case Ending.Completed:
            case Ending.CompletedSlower:
                var store = new MemoryStore();
                // The key is made of start place and length. One second beats the roughly three
                // seconds played below, so the old record must stay and no badge may show.
                if (ending == Ending.CompletedSlower) store.SetInt("BestTime-1-5", 1);
                g = new GameFixture(start: 1, length: 5, store: store);
                g.TypeWrong();
                // Outlasts the one-second penalty, during which the right digits typed below would
                // be ignored.
                g.T.Seconds(1.2);
                // Brings the clock past three seconds: 1.2 + 2 plus a few typing frames ends the
                // game at about 3.6, which gives the expected best of 0m 03s. More waiting here
                // would change that row.
                g.T.Seconds(2);
                g.TypeCorrect(5);
                break;
            case Ending.EndlessLost:
                g = new GameFixture(start: 1);
                g.TypeCorrect(7);
                // Each wait outlasts the one-second penalty. With a shorter one the next wrong key
                // would be ignored and the third life would not be lost.
                for (int i = 0; i < 3; i++) { g.TypeWrong(); g.T.Seconds(1.1); }
                break;
            case Ending.TimeUp:
                g = new GameFixture(start: 1, length: 50, thinking: 5);
                g.TypeCorrect(2);
                break;
            default:
                // Three digits are left from here, the places LastDigit - 2 to LastDigit. Training
                // has no penalty, so the right digits can follow the wrong one without a wait.
                g = new GameFixture(start: GameState.LastDigit - 2, training: true);
                g.TypeWrong();
                g.TypeCorrect(3);
                break;
        }
        return g;
    }

    /// <summary>
    /// A null best means the best row must be hidden. The dash of the timed-out game is different:
    /// the row is shown but holds no record.
    /// </summary>
    [Theory]
    // ending, title, digits, mistakes, time row, best, new best
    [InlineData(Ending.Completed, "Game Completed", "5", "1", true, "0m 03s", true)]
    [InlineData(Ending.CompletedSlower, "Game Completed", "5", "1", true, "0m 01s", false)]
    [InlineData(Ending.EndlessLost, "Game Over", "7", "3", true, "7 digits", true)]
    [InlineData(Ending.TimeUp, "Time Up", "2", "0", true, "—", false)]
    [InlineData(Ending.TrainingAtTheEnd, "Game Completed", "3", "1", false, null, false)]
    public void The_card_shows_how_the_game_went_when_the_exit_appears(Ending ending, string title, string digits,
        string mistakes, bool timed, string best, bool newBest)
    {
        using var g = Play(ending);
        var card = Card(g);
        Assert.False(card.IsShown);
        // The card must be down when the last key has been handled and up once the exit button is,
        // so both are checked around this wait.
        g.FramesUntil(() => g.Control.GameExitButton.ActiveSelf, 1000);
        Assert.True(card.IsShown);
        Assert.True(card.retryButton.ActiveSelf);
        Assert.Equal(title, card.title.text);
        Assert.Equal(digits, Value(card.digitsRow));
        Assert.Equal(mistakes, Value(card.mistakesRow));
        Assert.Equal(timed, card.timeRow.ActiveSelf);
        // Compared with the clock's own count, so the row is checked without fixing the seconds of
        // each ending in the table.
        if (timed) Assert.Equal(GameControl.FormatClock(g.Control.timeCount), Value(card.timeRow));
        Assert.Equal(best != null, card.bestRow.ActiveSelf);
        if (best != null) Assert.Equal(best, Value(card.bestRow));
        // ActiveInHierarchy also counts the badge as hidden when only a parent of it is inactive.
        Assert.Equal(newBest, card.newBestBadge.ActiveInHierarchy);
    }

    [Fact]
    public void The_card_keeps_clear_of_the_count_row_and_the_buttons_on_every_screen_class()
    {
        // Each size has the ratio of its class, for example 800 / 600 is 4:3 and 960 / 540 is
        // 16:9.
        foreach (var (screen, w, h) in new[] { (DeviceCallManager.ScreenType._4_3, 600, 800), (DeviceCallManager.ScreenType._15_10, 600, 900),
                     (DeviceCallManager.ScreenType._16_10, 600, 960), (DeviceCallManager.ScreenType._16_9, 540, 960) })
        {
            // The five-second thinking limit ends the game without a key being typed.
            using var g = new GameFixture(start: 1, thinking: 5, screen: screen, width: w, height: h);
            g.FramesUntil(() => Card(g).IsShown, 1000);
            var card = Card(g);
            // Positions are those of the middle of the card and y grows upwards, so half the
            // panel's height is added for the top edge and taken off for the bottom one.
            float top = card.gameObject.LocalPosition.Y + card.panel.height / 2;
            float bottom = card.gameObject.LocalPosition.Y - card.panel.height / 2;
            // below the count row and the sound and layout buttons under it
            float buttonRow = g.Control.SwitchButton.LocalPosition.Y - 28;
            Assert.True(top < buttonRow - 4, $"{screen}: card top {top}, the buttons above it end at {buttonRow}");
            Assert.True(bottom > ResultsCard.ButtonsY + ResultsCard.ButtonHeight / 2, $"{screen}: card bottom {bottom}");
            // Control.width and height are half the screen measured from its centre, so -height is
            // the bottom edge and width the right one. A UI 720 wide has its right edge at 360.
            Assert.True(-g.Control.height < ResultsCard.ButtonsY - ResultsCard.ButtonHeight, $"{screen}: buttons off screen");
            Assert.True(ResultsCard.ButtonSpread + ResultsCard.ButtonWidth / 2 < g.Control.width, $"{screen}: buttons too wide");
        }
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("keypad enter")]
    [InlineData("button")]
    public void Retry_starts_the_same_game_again(string how)
    {
        // Start, length and limit all differ from the fixture's defaults, so a retry that fell
        // back to those would be noticed.
        using var g = new GameFixture(start: 3, length: 50, thinking: 5, mainScene: true);
        g.TypeCorrect(2);
        g.FramesUntil(() => Card(g).IsShown, 1000);
        // Kept to prove that Retry builds a new game instead of resetting this one.
        var before = g.Control;
        switch (how)
        {
            case "enter": g.Backend.Press(KeyCode.Return); break;
            case "keypad enter": g.Backend.Press(KeyCode.KeypadEnter); break;
            default: Card(g).retryButton.GetComponent<Button>().SimulateClick(); break;
        }
        g.T.Frames(2);
        Assert.Equal(GameScene.Name, g.T.Engine.ActiveSceneName);
        // The fixture sets Control once in its constructor, so after the reload it still points to
        // the old game and the new one has to be looked up.
        var again = g.Find<GameControl>();
        Assert.NotSame(before, again);
        Assert.Equal((0, false, 3), (again.pressedCount, again.isGameover, again.currentDigit));
        // These are static and outlive the scene, which is how the new game gets the same
        // settings.
        Assert.Equal((3, 50, 5, false), (GameState.StartDigit, GameState.gameDigits, GameState.ThinkingTime, GameState.isTrainingMode));
        Assert.Equal(5f, again.keypad.thinkingTime);
        Assert.False(again.results.IsShown);
    }

    [Fact]
    public void Escape_on_the_card_leaves_and_enter_before_the_end_does_nothing()
    {
        using var g = new GameFixture(start: 1, thinking: 3, mainScene: true);
        g.Backend.Press(KeyCode.Return);
        g.T.Frames(2);
        Assert.False(g.Control.isGameover);
        // The three-second limit ends the game; only then does Escape leave without asking.
        g.FramesUntil(() => Card(g).IsShown, 1000);
        g.Backend.Press(KeyCode.Escape);
        g.T.Frames(1);
        Assert.Equal("MainScene", g.T.Engine.ActiveSceneName);
    }
}

/// <summary>Escape during a running game asks before it leaves.</summary>
public class LeaveConfirmTests
{
    static LeaveConfirm Confirm(GameFixture g) => g.Control.leaveConfirm;

    static void Escape(GameFixture g)
    {
        // Tap needs two frames, one down and one up, so that a second Escape counts as a new
        // press.
        g.Backend.Tap(KeyCode.Escape);
        g.T.Frames(2);
    }

    [Fact]
    public void Escape_asks_and_a_second_escape_leaves()
    {
        using var g = new GameFixture(start: 1, mainScene: true);
        Escape(g);
        Assert.Equal(GameScene.Name, g.T.Engine.ActiveSceneName);
        Assert.True(Confirm(g).IsOpen);
        Escape(g);
        Assert.Equal("MainScene", g.T.Engine.ActiveSceneName);
    }

    [Fact]
    public void The_clock_stands_still_while_the_question_is_open_and_stay_goes_back()
    {
        using var g = new GameFixture(start: 1, mainScene: true);
        // Lets the clock get going first, so that standing still afterwards means something.
        g.T.Seconds(1.5);
        Escape(g);
        int t0 = g.Control.timeCount;
        g.T.Seconds(5);
        Assert.Equal(t0, g.Control.timeCount);
        Assert.True(Confirm(g).IsOpen);
        Confirm(g).box.Find("Stay Button").GetComponent<Button>().SimulateClick();
        g.T.Frames(1);
        Assert.False(Confirm(g).IsOpen);
        Assert.Equal(GameScene.Name, g.T.Engine.ActiveSceneName);
        g.T.Seconds(2.2);
        // The clock counts whole seconds, so 2.2 seconds cross two or three of them depending on
        // where it stopped: from 1.6 it reaches 3.8, two more, but from 1.9 it reaches 4.1, three
        // more.
        Assert.InRange(g.Control.timeCount, t0 + 2, t0 + 3);
        // asking again works the same way
        Escape(g);
        Assert.True(Confirm(g).IsOpen);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.Alpha1)]
    [InlineData(KeyCode.Keypad1)]
    public void Enter_or_typing_on_means_staying(KeyCode key)
    {
        using var g = new GameFixture(start: 1, mainScene: true);
        Escape(g);
        g.Backend.Tap(key);
        g.T.Frames(2);
        Assert.False(Confirm(g).IsOpen);
        Assert.Equal(GameScene.Name, g.T.Engine.ActiveSceneName);
        // a typed digit is judged as ever (the right one here)
        Assert.Equal(Keypad.DigitOf(key) >= 0 ? 1 : 0, g.Control.pressedCount);
        // A key that is neither Enter nor a digit must not answer the question. It is tapped once
        // with the question closed and once with it open.
        g.Backend.Tap(KeyCode.A);
        g.T.Frames(2);
        Escape(g);
        g.Backend.Tap(KeyCode.A);
        g.T.Frames(2);
        Assert.True(Confirm(g).IsOpen);
    }

    [Fact]
    public void Leave_leaves_and_the_shade_keeps_clicks_off_the_keys()
    {
        using var g = new GameFixture(start: 1, mainScene: true);
        Escape(g);
        // Key 1 is the right digit at place 1, so a click that got through the shade would raise
        // the count to 1.
        var key = g.Keypad.keys[1].gameObject.WorldPosition;
        // The backend clicks in screen coordinates, while the key's position is in UI units.
        var at = UIRoot.Current.UiToScreen(new Vector2(key.X, key.Y));
        g.Backend.Click(at.X, at.Y);
        g.T.Frames(2);
        Assert.Equal(0, g.Control.pressedCount);
        var leave = Confirm(g).box.Find("Leave Button").WorldPosition;
        var leaveAt = UIRoot.Current.UiToScreen(new Vector2(leave.X, leave.Y));
        g.Backend.Click(leaveAt.X, leaveAt.Y);
        g.T.Frames(3);
        Assert.Equal("MainScene", g.T.Engine.ActiveSceneName);
    }

    [Fact]
    public void The_thinking_limit_waits_for_the_answer_and_after_the_end_escape_leaves_at_once()
    {
        using var g = new GameFixture(start: 1, thinking: 2, mainScene: true);
        g.T.Seconds(1);
        Escape(g);
        // About one of the two seconds is left here. Ten seconds with the question open would use
        // that up many times over, yet the value must stay exactly equal.
        float left = g.Keypad.thinkingTimeLeft;
        g.T.Seconds(10);
        Assert.False(g.Control.isGameover);
        Assert.Equal(left, g.Keypad.thinkingTimeLeft);
        Confirm(g).OnClickStay();
        // Still inside the time that was left, so the game must go on; the limit then runs out in
        // the wait below.
        g.T.Seconds(0.5);
        Assert.False(g.Control.isGameover);
        g.FramesUntil(() => g.Control.isGameover);
        Assert.False(Confirm(g).IsOpen);
        Escape(g);
        Assert.Equal("MainScene", g.T.Engine.ActiveSceneName);
    }

    [Theory]
    [InlineData(0, "Leave this game?", "Stay", "Leave")]
    [InlineData(1, "退出遊戲？", "繼續", "退出")]
    [InlineData(2, "退出游戏？", "继续", "退出")]
    public void The_question_speaks_the_language(int language, string question, string stay, string leave)
    {
        using var g = new GameFixture(start: 1, language: language);
        var box = Confirm(g).box;
        Assert.Equal(question, box.Find("Question").GetComponent<Label>().text);
        Assert.Equal(stay, box.Find("Stay Button").Find("Caption").GetComponent<Label>().text);
        Assert.Equal(leave, box.Find("Leave Button").Find("Caption").GetComponent<Label>().text);
    }
}

/// <summary>A wrong key shows itself: red key, shaking head cell.</summary>
public class WrongKeyFeedbackTests
{
    /// <summary>
    /// The red lasts as long as the penalty in a challenge and as long as the wrong caption in
    /// training, where keys are not blocked.
    /// </summary>
    [Theory]
    [InlineData(false, GameControl.PenaltyTime)]
    [InlineData(true, GameControl.WrongCaptionTime)]
    public void The_wrong_key_is_red_for_the_penalty_and_the_head_cell_shakes(bool training, float seconds)
    {
        using var g = new GameFixture(start: 1, training: training);
        var c = g.Control;
        // Read before the tap, because it is worked out from the digit at the head: with 1
        // expected, the wrong key is 2.
        int wrong = g.WrongDigit;
        var glow = g.Keypad.keys[wrong].glow;
        var head = c.digitsImage[0];
        var frame = c.wrongFeedback.frame;
        var frameColour = frame.color;
        g.Tap(wrong);
        g.T.Frames(1);
        Assert.True(glow.gameObject.ActiveSelf);
        // The glow's own alpha is put into the expected colour, so only red, green and blue are
        // compared and fading does not matter.
        Assert.Equal(MenuStyle.Danger.WithAlpha(glow.color.a), glow.color);
        Assert.NotEqual(frameColour, frame.color);

        var xs = new List<float>();
        // Samples the position before each step. The shake must move the cell by more than 2 at
        // least once, stay within 10, and end exactly on its place.
        for (int f = 0; f < 12; f++) { xs.Add(head.gameObject.LocalPosition.X); g.T.Frames(1); }
        Assert.Contains(xs, x => MathF.Abs(x - c.centerShift) > 2);
        Assert.All(xs, x => Assert.InRange(x, c.centerShift - 10, c.centerShift + 10));
        Assert.Equal(c.centerShift, head.gameObject.LocalPosition.X);

        // Thirteen frames have passed since the tap, at thirty a second. Taking them off stops the
        // wait 0.1 seconds before the red ends, and the 0.2 below goes 0.1 past it.
        g.T.Seconds(seconds - 0.1 - 13 / 30.0);
        Assert.True(glow.gameObject.ActiveSelf);
        Assert.True(glow.color.a > 0.1f);
        g.T.Seconds(0.2);
        Assert.False(glow.gameObject.ActiveSelf);
        Assert.Equal(frameColour, frame.color);
    }

    [Fact]
    public void A_key_typed_right_after_a_wrong_shake_lands_on_its_place()
    {
        // Training has no penalty, so the right key is accepted while the head cell is still
        // shaking.
        using var g = new GameFixture(start: 1, training: true);
        g.TypeWrong();
        g.TypeCorrect(3);
        g.T.Frames(20);
        var c = g.Control;
        // A leftover shake would show as an offset in this row. With a centerShift of 520 and a
        // step of 80 the cells belong at 520, 600, 680 and so on.
        for (int i = 0; i < c.digitsImage.Count; i++)
            Assert.Equal(c.centerShift + i * c.step, c.digitsImage[i].gameObject.LocalPosition.X, 3);
    }
}

/// <summary>Reaching the end of the digit text completes the game.</summary>
public class EndOfDigitsTests
{
    /// <summary>
    /// The last part of the key is the chosen length, not the number of digits played; an endless
    /// game is filed under 5000.
    /// </summary>
    [Theory]
    // a fixed length longer than the digits left stores the time; an endless game its count
    [InlineData(2000, "BestTime-999900-2000", false)]
    [InlineData(GameState.Unlimited, "BestTime-999900-5000", true)]
    public void A_challenge_that_runs_out_of_digits_completes_and_stores_its_record(int length, string key, bool count)
    {
        using var g = new GameFixture(start: 999_900, length: length);
        // Both ends count, hence the + 1: a game that starts at LastDigit still has one digit.
        int left = GameState.LastDigit - 999_900 + 1;
        g.TypeCorrect(left - 1);
        Assert.False(g.Control.isGameover);
        g.TypeCorrect();
        Assert.True(g.Control.isGameover);
        Assert.Equal(left, g.Control.pressedCount);
        g.T.Frames(31);
        Assert.Equal($"You have memorized {left} digits of π", g.Message);
        g.FramesUntil(() => g.Control.GameExitButton.ActiveSelf, 400);
        // The fixed length stores the seconds taken, the endless game the number of digits.
        Assert.Equal(count ? left : g.Control.timeCount, g.Store.GetInt(key));
        Assert.Equal("Game Completed", g.Control.results.title.text);
        Assert.True(g.Control.results.newBestBadge.ActiveInHierarchy);
    }

    [Fact]
    public void Training_ends_the_same_way_without_a_record()
    {
        // Only one digit is left, which also checks the singular in the message.
        using var g = new GameFixture(start: GameState.LastDigit, training: true);
        g.TypeCorrect();
        Assert.True(g.Control.isGameover);
        g.T.Frames(31);
        Assert.Equal("You have memorized 1 digit of π", g.Message);
        g.FramesUntil(() => g.Control.GameExitButton.ActiveSelf, 400);
        // The key an endless challenge from this place would use, as the fixture gives training
        // the unlimited length.
        Assert.False(g.Store.HasKey($"BestTime-{GameState.LastDigit}-5000"));
        Assert.Equal("Game Completed", g.Control.results.title.text);
    }
}
