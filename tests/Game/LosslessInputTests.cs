using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Game;

/// <summary>Every key and click counts, however quickly it comes: several in one frame, a key
/// twice in one frame, a click shorter than a frame; and the strip keeps up with fast typing.</summary>
public class LosslessInputTests
{
    static KeyCode Row(int d) => KeyCode.Alpha0 + d;
    static KeyCode Pad(int d) => KeyCode.Keypad0 + d;

    [Theory]
    // places 24, 25, 26 read 3 3 8: the same digit twice between two frames is two digits
    [InlineData(24, new[] { KeyCode.Alpha3, KeyCode.Alpha3, KeyCode.Alpha8 }, 3, 3)]
    // the same digit from the main row and the numeric keypad in one frame is one press; a
    // third press of the row is a second digit
    [InlineData(24, new[] { KeyCode.Alpha3, KeyCode.Keypad3, KeyCode.Alpha3 }, 2, 3)]
    [InlineData(24, new[] { KeyCode.Keypad3, KeyCode.Keypad3 }, 2, 3)]
    // ten digits between two frames of a stalled window
    [InlineData(1, new[] { KeyCode.Alpha1, KeyCode.Alpha4, KeyCode.Alpha1, KeyCode.Alpha5, KeyCode.Alpha9,
        KeyCode.Alpha2, KeyCode.Alpha6, KeyCode.Alpha5, KeyCode.Alpha3, KeyCode.Alpha5 }, 10, 3)]
    // places 34, 35 read 8 8 and 44, 45 read 9 9
    [InlineData(34, new[] { KeyCode.Alpha8, KeyCode.Alpha8 }, 2, 3)]
    [InlineData(44, new[] { KeyCode.Keypad9, KeyCode.Keypad9, KeyCode.Alpha3 }, 3, 3)]
    // a wrong second press costs a life and the rest of the frame is ignored
    [InlineData(24, new[] { KeyCode.Alpha3, KeyCode.Alpha3, KeyCode.Alpha3, KeyCode.Alpha8 }, 2, 2)]
    public void Keys_typed_and_let_go_within_one_frame_each_count_in_order(int start, KeyCode[] keys, int correct, int lives)
    {
        using var g = new GameFixture(start: start);
        g.Backend.Type(keys);
        g.T.Frames(1);
        Assert.Equal((correct, lives), (g.Control.pressedCount, g.Control.lifeCount));
    }

    [Fact]
    public void A_key_pressed_twice_in_a_frame_is_reported_twice_with_its_releases_in_order()
    {
        var t = new TestEngine();
        using var _ = t;
        var state = t.Engine.Input;
        t.Backend.Type(KeyCode.Alpha3, KeyCode.Alpha3);
        t.Frames(1);
        Assert.Equal(new[] { KeyCode.Alpha3, KeyCode.Alpha3 }, state.DownOrder);
        Assert.Equal(new[] { "down Alpha3", "up Alpha3", "down Alpha3", "up Alpha3" }, state.KeyEvents.Select(e => e.ToString()));
        Assert.True(state.WentDown(KeyCode.Alpha3) && state.WentUp(KeyCode.Alpha3) && !state.IsHeld(KeyCode.Alpha3));
        t.Backend.Idle();
        t.Frames(1);
        Assert.Empty(state.KeyEvents);
        Assert.False(state.WentDown(KeyCode.Alpha3));
    }

    [Theory]
    [InlineData(false, new[] { "down 3", "down 3" })]
    [InlineData(true, new[] { "down 3", "up 3", "down 3", "up 3" })]
    public void The_keypad_reports_a_doubled_digit_twice_and_in_training_each_release(bool training, string[] expected)
    {
        using var g = new GameFixture(start: 24, training: training);
        var rec = new RecordingControl();
        g.Keypad.control = rec;
        g.Backend.Type(Row(3), Row(3));
        g.T.Frames(1);
        Assert.Equal(expected, rec.Events);
    }

    static Vector2 KeyPixel(GameFixture g, int digit)
    {
        var p = g.Keypad.keys[digit].gameObject.WorldPosition;
        return UIRoot.Current.UiToScreen(new Vector2(p.X, p.Y));
    }

    [Fact]
    public void Clicks_shorter_than_a_frame_press_the_keys_in_order()
    {
        using var g = new GameFixture(start: 1);
        var one = KeyPixel(g, 1);
        g.Backend.QuickClick(one.X, one.Y);
        g.T.Frames(1);
        Assert.Equal(1, g.Control.pressedCount);
        // three taps between two frames: 4 1 5
        g.Backend.QuickClicks(KeyPixel(g, 4), KeyPixel(g, 1), KeyPixel(g, 5));
        g.T.Frames(1);
        Assert.Equal((4, 3), (g.Control.pressedCount, g.Control.lifeCount));
        Assert.False(g.Keypad.keys[5].imageButton.isPressed);
    }

    [Fact]
    public void A_quick_click_on_a_button_clicks_it_and_a_press_dragged_off_does_not()
    {
        using var g = new GameFixture(start: 1);
        var sw = g.Control.SwitchButton;
        var at = UIRoot.Current.UiToScreen(new Vector2(sw.WorldPosition.X, sw.WorldPosition.Y));
        g.Backend.QuickClick(at.X, at.Y);
        g.T.Frames(1);
        Assert.False(GameState.IsComputerKeyboardLayout);
        g.Backend.MouseDown(at.X, at.Y);
        g.Backend.MouseUp(at.X + 300, at.Y + 300);
        g.T.Frames(2);
        Assert.False(GameState.IsComputerKeyboardLayout);
    }

    [Fact]
    public void Training_clears_wrong_digit_after_a_key_pressed_and_released_within_one_frame()
    {
        using var g = new GameFixture(start: 1, training: true);
        g.Backend.Type(Row(7));
        g.T.Frames(1);
        Assert.Equal("Wrong Digit", g.Caption);
        g.T.Seconds(GameControl.WrongCaptionTime - 0.1);
        Assert.Equal("Wrong Digit", g.Caption);
        g.T.Seconds(0.15);
        Assert.Equal("Digit 1", g.Caption);
        // a second wrong key restarts the time the caption stays
        g.T.Seconds(0.3);
        g.Backend.Type(Row(7));
        g.T.Seconds(0.4);
        g.Backend.Type(Row(8));
        g.T.Seconds(0.4);
        Assert.Equal("Wrong Digit", g.Caption);
        g.T.Seconds(0.3);
        Assert.Equal("Digit 1", g.Caption);
    }

    /// <summary>Frames from the frame of a key until the head label stands at the centre.</summary>
    static int FramesToCentre(GameFixture g)
    {
        var c = g.Control;
        int n = 0;
        while (MathF.Abs(c.digitsImage[0].gameObject.LocalPosition.X - c.centerShift) > 0.1f && n < 100)
        {
            g.T.Frames(1);
            n++;
        }
        return n;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    public void The_head_reaches_the_centre_within_four_frames_of_the_last_key_at_any_speed(int framesApart)
    {
        using var g = new GameFixture(start: 1);
        for (int i = 0; i < 30; i++)
        {
            g.Backend.Type(Row(g.Head));
            g.T.Frames(framesApart);
        }
        g.Backend.Type(Row(g.Head));
        g.T.Frames(1);
        Assert.Equal(31, g.Control.pressedCount);
        Assert.InRange(FramesToCentre(g) + 1, 1, NumberLabel.CatchUpFrames);
        // every label is one step from the next
        var xs = g.Control.digitsImage.Select(l => l.gameObject.LocalPosition.X).ToArray();
        for (int i = 1; i < xs.Length; i++) Assert.Equal(g.Control.step, xs[i] - xs[i - 1], 3);
    }

    [Fact]
    public void A_single_key_from_rest_keeps_the_eight_frame_glide()
    {
        using var g = new GameFixture(start: 1);
        g.Backend.Press(Row(1));
        g.T.Frames(1);
        Assert.Equal(8, FramesToCentre(g) + 1);
    }
}
