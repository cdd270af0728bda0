/*
 * Checks how the game judges typed digits and what it shows for them: the strip, count, lives,
 * penalty, captions, stored record and layout. Tests read the expected digit from the head of the
 * strip through the fixture, send keys to the headless backend and step frames until the game has
 * handled them. Frame counts matter, since a key is judged in a stepped frame and must be released
 * before it can be pressed again. Challenge tests also have to wait out the one-second penalty
 * after a wrong digit, while training tests do not.
 */
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Game;

/// <summary>
/// Tap and one frame bring a key to its judgement, which is where most details are checked. Before
/// typing on, a test steps one more frame for the release, as TypeCorrect and TypeWrong do
/// themselves.
/// </summary>
public class JudgingTests
{
    [Fact]
    public void Start_at_place_one_shows_a_dimmed_three_left_of_the_first_digit()
    {
        using var g = new GameFixture(start: 1);
        var c = g.Control;
        Assert.Equal(1, c.currentDigit);
        Assert.Equal(1, g.Head);
        Assert.Equal("Digit 1", g.Caption);
        // Looked up among the children of the strip because the "3." is no cell to be typed.
        // Single fails if it is missing or there twice.
        var three = c.numberList.Children.Select(o => o.GetComponent<NumberLabel>()).Single(l => l.label.text == "3.");
        Assert.DoesNotContain(three, c.digitsImage);
        Assert.Equal(c.centerShift - c.step, three.gameObject.LocalPosition.X);
        Assert.Equal(NumberLabel.PastAlpha, three.label.color.a, 3);
        Assert.Equal(c.centerShift, c.digitsImage[0].gameObject.LocalPosition.X);
        Assert.All(c.digitsImage, l => Assert.Equal("?", l.label.text));
        // The cells carry their digits in index while their labels still show "?". Place 1 is
        // position 0 of the text, hence the first ten characters.
        Assert.Equal(GameFixture.Pi[..10].Select(ch => ch - '0'), c.digitsImage.Select(l => l.index));
    }

    [Fact]
    public void Start_at_place_two_has_no_three_and_expects_the_four()
    {
        using var g = new GameFixture(start: 2);
        Assert.Equal(2, g.Control.currentDigit);
        Assert.Equal(4, g.Head);
        Assert.DoesNotContain(g.Control.numberList.Children, o => o.GetComponent<NumberLabel>().label.text == "3.");
        // Just the ten cells to type, with no extra child for the "3.".
        Assert.Equal(10, g.Control.numberList.ChildCount);
    }

    [Fact]
    public void A_correct_digit_counts_plays_its_sound_and_moves_the_strip()
    {
        using var g = new GameFixture(start: 1);
        var c = g.Control;
        var head = c.digitsImage[0];
        g.Tap(1);
        g.T.Frames(1);
        Assert.Equal(1, c.pressedCount);
        Assert.Equal(2, c.currentDigit);
        Assert.Equal("Count 1", c.CurrentCountLabel.text);
        Assert.Equal("Digit 2", g.Caption);
        Assert.Equal("1", head.label.text);
        Assert.Equal(NumberLabel.PastAlpha, head.label.color.a, 3);
        Assert.DoesNotContain(head, c.digitsImage);
        Assert.Equal(10, c.digitsImage.Count);
        Assert.Equal(4, g.Head);
        Assert.Equal(("digit1", 0.3f), g.Backend.PlayedClips.Single());
        // The strip slides to nextPosition, so targets are checked rather than places. With a
        // centerShift of 520 and a step of 80 the new last cell goes to 1240 and the typed one to
        // 440, one step left of the head.
        Assert.Equal((int)c.centerShift + 10 * c.step - c.step, c.digitsImage[9].nextPosition);
        Assert.Equal((int)c.centerShift - c.step, head.nextPosition);
    }

    [Fact]
    public void A_wrong_digit_costs_a_life_and_blocks_keys_for_one_second()
    {
        using var g = new GameFixture(start: 1);
        var c = g.Control;
        g.Tap(7);
        g.T.Frames(1);
        Assert.Equal(2, c.lifeCount);
        // Lives go out from the last image to the first.
        Assert.Equal(new[] { true, true, false }, c.lifeDisplay.image.Select(i => i.ActiveSelf));
        Assert.Equal("wrong", g.Backend.PlayedClips.Single().clip);
        Assert.Equal(1f, g.Backend.PlayedClips.Single().volume);
        Assert.True(c.isDisableAllkeys);
        Assert.All(g.Keypad.keys, k => Assert.Equal(0.4f, k.label.color.a, 3));

        // keys in the penalty are ignored, the right one too
        g.T.Frames(1);
        g.Tap(1);
        g.T.Frames(2);
        Assert.Equal(0, c.pressedCount);
        Assert.Equal(2, c.lifeCount);

        // With the four frames stepped before, this makes 34 frames since the wrong key, about
        // 1.13 seconds and so past the penalty.
        g.T.Frames(30);
        Assert.False(c.isDisableAllkeys);
        Assert.All(g.Keypad.keys, k => Assert.Equal(1f, k.label.color.a, 3));
        Assert.Equal(1, g.Head);
        g.TypeCorrect();
        Assert.Equal(1, c.pressedCount);
    }

    [Fact]
    public void The_penalty_lasts_one_second_the_right_key_at_0_9_s_is_ignored_and_at_1_05_s_accepted()
    {
        using var g = new GameFixture(start: 1);
        var e = g.T.Engine;
        g.Backend.Press(KeyCode.Alpha0 + g.WrongDigit);
        g.T.Frames(1);
        // The moment of judging, not of the press, from which both delays below are measured.
        double wrongAt = e.GameTime;
        Assert.Equal(2, g.Control.lifeCount);
        // Steps until the next frame would reach the wanted moment and taps then, so the key is
        // judged in the first frame at or after it. At thirty frames a second 0.9 falls on frame
        // 27 and 1.05 on frame 32. The small tolerance keeps rounding in the summed time from
        // adding a frame.
        void PressRightAt(double after)
        {
            while (e.GameTime + g.Backend.FrameTime < wrongAt + after - 1e-6) g.T.Frames(1);
            g.Backend.Tap(KeyCode.Alpha0 + g.Head);
            g.T.Frames(1);
        }
        PressRightAt(0.9);
        Assert.Equal(0, g.Control.pressedCount);
        // Lets the first key come up again before the same digit is pressed a second time.
        g.T.Frames(1);
        PressRightAt(1.05);
        Assert.Equal(1, g.Control.pressedCount);
        Assert.Equal(2, g.Control.lifeCount);
    }

    [Fact]
    public void A_time_up_during_the_penalty_keeps_the_keys_dimmed()
    {
        // The wrong key comes at about 1.5 seconds, so its penalty would last until about 2.5, and
        // the limit of 2 falls inside it.
        using var g = new GameFixture(start: 1, thinking: 2);
        g.T.Seconds(1.5);
        g.TypeWrong();
        Assert.True(g.Control.isDisableAllkeys);
        g.FramesUntil(() => g.Control.isGameover);
        Assert.Equal("Time Up", g.Message);
        // past the moment the penalty would have ended
        g.T.Seconds(1.2);
        Assert.All(g.Keypad.keys, k => Assert.Equal(0.4f, k.label.color.a, 3));
        // The end of the game must cancel the pending call that would light the keys again. The
        // direct call below checks that EnableAllKeys itself does nothing once the game is over.
        Assert.False(g.Control.IsInvoking(nameof(GameControl.EnableAllKeys)));
        // and nothing lights them later either
        g.Control.EnableAllKeys();
        Assert.All(g.Keypad.keys, k => Assert.Equal(0.4f, k.label.color.a, 3));
    }

    [Fact]
    public void Losing_the_last_life_ends_the_game_at_once()
    {
        using var g = new GameFixture(start: 1);
        var c = g.Control;
        for (int i = 0; i < 2; i++)
        {
            g.TypeWrong();
            // With the two frames of TypeWrong this is 32 frames, just past the penalty, so the
            // next wrong key counts.
            g.T.Frames(30);
        }
        // Kept from before the last key, because this very cell must show the "/" afterwards.
        var head = c.digitsImage[0];
        g.Tap(9);
        g.T.Frames(1);
        Assert.True(c.isGameover);
        Assert.Equal(0, c.lifeCount);
        Assert.Equal("/", head.label.text);
        Assert.Equal("", g.Caption);
        Assert.Equal("Digit 1 should be 1", g.Message);
        Assert.All(g.Keypad.keys, k => Assert.Equal(0.4f, k.label.color.a, 3));
        g.T.Frames(1);
        g.TypeCorrect();
        Assert.Equal(0, c.pressedCount);
    }

    [Fact]
    public void Training_highlights_the_right_key_and_a_wrong_key_only_changes_the_caption()
    {
        using var g = new GameFixture(start: 1, training: true);
        var c = g.Control;
        Assert.Equal(0, c.lifeCount);
        Assert.All(c.lifeDisplay.image, i => Assert.False(i.ActiveSelf));
        Assert.Equal("Training Mode", c.CurrentTimeLabel.text);
        AssertOnlyKeyLit(g.Keypad, 1);

        // Pressed rather than tapped, so the test decides when the key comes up and can look at
        // the caption before and after.
        g.Backend.Press(KeyCode.Alpha5);
        g.T.Frames(1);
        Assert.Equal("Wrong Digit", g.Caption);
        Assert.Equal(0, c.pressedCount);
        Assert.Empty(g.Backend.PlayedClips);
        Assert.False(c.isDisableAllkeys);
        g.Backend.Release(KeyCode.Alpha5);
        g.T.Frames(1);
        // the caption stays readable for a moment, then the digit caption is back
        Assert.Equal("Wrong Digit", g.Caption);
        g.T.Seconds(GameControl.WrongCaptionTime);
        Assert.Equal("Digit 1", g.Caption);

        g.TypeCorrect();
        AssertOnlyKeyLit(g.Keypad, 4);
        // More than three seconds, in which a running clock would have overwritten the label.
        g.T.Frames(100);
        Assert.Equal("Training Mode", c.CurrentTimeLabel.text);
    }

    [Fact]
    public void Releasing_an_on_screen_key_restores_the_caption_in_training()
    {
        using var g = new GameFixture(start: 1, training: true);
        var key = g.Keypad.keys[5];
        // Calls the on-screen key directly, as no pointer is involved. Here the caption lasts as
        // long as the key is held and goes back at once on release, unlike after a keyboard key,
        // where it stays for a moment.
        key.OnKeyPressed();
        Assert.Equal("Wrong Digit", g.Caption);
        g.T.Seconds(1);
        Assert.Equal("Wrong Digit", g.Caption); // held
        key.OnKeyReleased();
        Assert.Equal("Digit 1", g.Caption);
    }

    /// <summary>
    /// Lit means full alpha and dimmed 0.4; each key is checked, so a second lit key fails too.
    /// </summary>
    static void AssertOnlyKeyLit(Keypad keypad, int digit)
    {
        foreach (var k in keypad.keys)
            Assert.Equal(k.index == digit ? 1f : 0.4f, k.label.color.a, 3);
    }

    /// <summary>
    /// Lives are set to three, not raised by one: after two lost the count goes from 1 to 3, and
    /// even training, which starts at 0, shows three.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void Every_hundredth_digit_restores_three_lives(bool training, int lost)
    {
        using var g = new GameFixture(start: 1, training: training);
        var c = g.Control;
        for (int i = 0; i < lost; i++)
        {
            g.TypeWrong();
            g.T.Frames(30);
        }
        Assert.Equal(training ? 0 : 3 - lost, c.lifeCount);
        // One digit short of the hundred, so nothing may have changed yet.
        g.TypeCorrect(99);
        Assert.Equal(training ? 0 : 3 - lost, c.lifeCount);
        g.TypeCorrect();
        Assert.Equal(100, c.pressedCount);
        Assert.Equal(3, c.lifeCount);
        Assert.All(c.lifeDisplay.image, i => Assert.True(i.ActiveSelf));
    }

    [Fact]
    public void A_fixed_length_challenge_completes_on_its_last_digit_and_then_ignores_keys()
    {
        using var g = new GameFixture(start: 1, length: 25);
        var c = g.Control;
        g.TypeCorrect(24);
        Assert.False(c.isGameover);
        g.TypeCorrect();
        Assert.True(c.isGameover);
        Assert.Equal(25, c.pressedCount);
        // The strip still has digits after place 25, so these would be right if keys were still
        // judged.
        g.TypeCorrect(3);
        g.TypeWrong();
        Assert.Equal(25, c.pressedCount);
        Assert.Equal(3, c.lifeCount);
    }

    [Fact]
    public void An_endless_challenge_never_completes()
    {
        using var g = new GameFixture(start: 1, length: GameState.Unlimited);
        g.TypeCorrect(120);
        Assert.False(g.Control.isGameover);
        Assert.Equal(120, g.Control.pressedCount);
    }

    [Fact]
    public void Past_the_end_of_the_data_no_key_matches()
    {
        // the last served decimal is place LastDigit; start nine places before it
        using var g = new GameFixture(start: GameState.LastDigit - 4, training: true);
        var c = g.Control;
        // Five digits are left from this start, the places LastDigit - 4 to LastDigit. The cells
        // after them get the index -1, which no key can match.
        Assert.Equal(new[] { false, false, false, false, false, true, true, true, true, true }, c.digitsImage.Select(l => l.index < 0));
        g.TypeCorrect(5);
        Assert.Equal(-1, g.Head);
        // Training has no penalty, so all ten keys really reach the judging one after another.
        for (int d = 0; d < 10; d++) { g.Tap(d); g.T.Frames(2); }
        Assert.Equal(5, c.pressedCount);
        Assert.Equal("?", c.digitsImage[0].label.text);
    }

    [Theory]
    [InlineData(DeviceCallManager.ScreenType._4_3, 600, 800)]
    [InlineData(DeviceCallManager.ScreenType._15_10, 600, 900)]
    [InlineData(DeviceCallManager.ScreenType._16_10, 600, 960)]
    [InlineData(DeviceCallManager.ScreenType._16_9, 540, 960)]
    public void The_keypad_caption_stays_below_the_message_line_and_the_message_clear_of_the_buttons(
        DeviceCallManager.ScreenType screen, int width, int height)
    {
        using var g = new GameFixture(screen: screen, width: width, height: height);
        var c = g.Control;
        var pad = g.Keypad.gameObject;
        // The 768 shrinks with the keypad's scale while the 30 above it does not, so a smaller
        // keypad lowers the caption.
        float captionTop = pad.LocalPosition.Y + pad.LocalScale.Y * 768 + 30;
        Assert.True(captionTop <= c.GameoverMessageLabel.gameObject.LocalPosition.Y - 30,
            $"caption top {captionTop}, message at {c.GameoverMessageLabel.gameObject.LocalPosition.Y}, scale {pad.LocalScale.Y}");
        Assert.InRange(pad.LocalScale.X, 0.6f, 1f);
        // The message is centred, so half its greatest width is how far it reaches towards the
        // button on the right.
        Assert.True(c.GameoverMessageLabel.maxWidth / 2 < c.SwitchButton.LocalPosition.X - 30);
    }

    [Theory]
    [InlineData(DeviceCallManager.ScreenType._4_3, 1080, 83)]
    [InlineData(DeviceCallManager.ScreenType._15_10, 800, 80)]
    [InlineData(DeviceCallManager.ScreenType._16_10, 800, 80)]
    [InlineData(DeviceCallManager.ScreenType._16_9, 720, 80)]
    public void The_layout_follows_the_screen_class(DeviceCallManager.ScreenType screen, int uiWidth, int step)
    {
        // The window stays the same for all rows, so the differences come from the screen class
        // alone.
        using var g = new GameFixture(screen: screen, width: 720, height: 1280);
        var c = g.Control;
        Assert.Equal(uiWidth, c.root.manualWidth);
        Assert.Equal(step, c.step);
        // Half sizes, because positions are measured from the centre of the screen: w is the right
        // edge and h the top.
        float w = uiWidth / 2, h = c.root.activeHeight / 2;
        Assert.Equal(w, c.width);
        Assert.Equal(h, c.height);
        Assert.Equal(new System.Numerics.Vector3(0, 140 - h, 0), g.Keypad.gameObject.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(-w - 2 * step, h - 200, 0), c.numberList.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(0, h - 350, 0), c.GameoverMessageLabel.gameObject.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(w - ScreenLayout.EdgeMargin, h - 280, 0), c.CurrentCountLabel.gameObject.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(ScreenLayout.EdgeMargin - w, h - 280, 0), c.lifeDisplay.gameObject.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(w - 64, h - 340, 0), c.SwitchButton.LocalPosition);
        // Cancels the x of the strip: at 720 wide the strip sits at -520 and the head at 520
        // inside it, which puts the head at 0, the centre.
        Assert.Equal(w + 2 * step, c.centerShift);
        // the head sits at the horizontal centre of the screen
        Assert.Equal(0, c.digitsImage[0].gameObject.WorldPosition.X - c.root.gameObject.WorldPosition.X, 3);
    }

    /// <summary>
    /// 7 stands for a language that has no texts of its own here and must come out in English.
    /// </summary>
    [Theory]
    [InlineData(0, "Count 3", "Digit 4", "Training Mode", "Wrong Digit")]
    [InlineData(1, "點數 3", "第4個小數位", "訓練模式", "按錯了")]
    [InlineData(2, "点数 3", "第4个小数位", "训练模式", "按错了")]
    [InlineData(7, "Count 3", "Digit 4", "Training Mode", "Wrong Digit")]
    public void Captions_follow_the_language(int language, string count, string digit, string training, string wrong)
    {
        using var g = new GameFixture(start: 1, training: true, language: language);
        g.TypeCorrect(3);
        Assert.Equal(count, g.Control.CurrentCountLabel.text);
        Assert.Equal(digit, g.Caption);
        Assert.Equal(training, g.Control.CurrentTimeLabel.text);
        g.Backend.Press(KeyCode.Alpha0 + g.WrongDigit);
        g.T.Frames(1);
        Assert.Equal(wrong, g.Caption);
    }

    [Fact]
    public void Start_and_record_texts_are_shown_once_at_the_start()
    {
        var store = new MemoryStore();
        // Stored before the fixture opens the scene, since the labels are read right after the
        // start. 65 seconds must read 1m 05s.
        store.SetInt("BestTime-1-25", 65);
        using var g = new GameFixture(start: 1, length: 25, store: store);
        Assert.Equal("Start at digit 1, memorize 25 digits", g.Control.StartStateLabel.text);
        Assert.Equal("Best 1m 05s", g.Control.BestRecordLabel.text);
    }

    [Fact]
    public void Training_leaves_the_record_label_alone()
    {
        var store = new MemoryStore();
        // This is the key that start 1 and training's unlimited length would lead to, so an empty
        // label shows that the record is left out on purpose.
        store.SetInt("BestTime-1-5000", 42);
        using var g = new GameFixture(start: 1, training: true, store: store);
        Assert.Equal("Start at digit 1", g.Control.StartStateLabel.text);
        Assert.Equal("", g.Control.BestRecordLabel.text);
    }

    [Fact]
    public void Direct_test_preset()
    {
        // All three settings differ from the preset, so each one is seen to be overwritten.
        using var g = new GameFixture(start: 7, length: 25, thinking: 9);
        g.Control.DirectTest();
        Assert.Equal((1, 5000, 5000), (GameState.StartDigit, GameState.ThinkingTime, GameState.gameDigits));
    }
}

public class LayoutTests
{
    [Fact]
    public void A_taller_window_keeps_the_parts_at_their_edges()
    {
        using var g = new GameFixture(start: 1, screen: DeviceCallManager.ScreenType._16_9, width: 720, height: 1280);
        var c = g.Control;
        g.TypeCorrect(3);
        // Lets the strip finish sliding, so that headX is a resting place and not one on the way.
        g.T.Frames(30);
        float headX = c.digitsImage[0].gameObject.LocalPosition.X;
        g.Backend.SetWindowSize(720, 1440);
        g.T.Frames(1);
        // 1440 high at an unchanged width makes the half height 720 instead of 640. Parts tied to
        // an edge move with it, the keypad for example from -500 to -580, while x positions stay.
        Assert.Equal(720f, c.height);
        Assert.Equal(140 - 720f, g.Keypad.gameObject.LocalPosition.Y);
        Assert.Equal(720 - 200f, c.numberList.LocalPosition.Y);
        Assert.Equal(720 - 280f, c.lifeDisplay.gameObject.LocalPosition.Y);
        Assert.Equal(headX, c.digitsImage[0].gameObject.LocalPosition.X);
        // the frame that marks the current digit follows the strip
        Assert.Equal(c.numberList.LocalPosition.Y, GameObject.FindByName("Current Digit Frame").LocalPosition.Y);
    }
}

public class FastTypingTests
{
    /// <summary>
    /// In the third row a second 4 would be wrong, since 1 is expected by then, so counting it
    /// would cost a life. In the last row 1 is wrong where 4 is expected, and the penalty then
    /// swallows the right 4, leaving no digits and two lives.
    /// </summary>
    [Theory]
    // place 2 onwards reads 4 1 5 9: typed within one frame they must be judged in typing order
    [InlineData(new[] { KeyCode.Alpha4, KeyCode.Alpha1 }, 2, 3)]
    [InlineData(new[] { KeyCode.Keypad4, KeyCode.Alpha1, KeyCode.Keypad5, KeyCode.Alpha9 }, 4, 3)]
    // the same digit from both rows counts once: 4 once, then 1
    [InlineData(new[] { KeyCode.Alpha4, KeyCode.Keypad4, KeyCode.Alpha1 }, 2, 3)]
    // a wrong digit first costs a life and blocks the rest of the frame
    [InlineData(new[] { KeyCode.Alpha1, KeyCode.Alpha4 }, 0, 2)]
    public void Digits_typed_in_one_frame_are_judged_in_typing_order(KeyCode[] keys, int correct, int lives)
    {
        using var g = new GameFixture(start: 2);
        // All keys go down before a single frame is stepped, so the game gets them together and
        // only their order tells them apart.
        g.Backend.Press(keys);
        g.T.Frames(1);
        Assert.Equal(correct, g.Control.pressedCount);
        Assert.Equal(lives, g.Control.lifeCount);
    }
}
