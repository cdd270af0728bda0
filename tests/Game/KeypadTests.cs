/*
 * Checks the keypad's two layouts, its keyboard and on-screen input, key dimming, countdown and
 * wrong-digit lock by running an engine frame by frame and reading the state afterwards. Tests of
 * the keypad alone use Pad, which wires a keypad to RecordingControl and compares the strings that
 * controller collects. Tests that need lives, scoring or the lock use GameFixture, which supplies
 * a running game. Keyboard and pointer input queued on the backend is seen only when frames run,
 * so the order is press, advance, then assert. Training mode and language are shared state, which
 * Pad sets before opening its scene.
 */
using System.Numerics;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Game;

/// <summary>A controller that only records what the keypad reports.</summary>
sealed class RecordingControl : GameControlCommon
{
    /// <summary>
    /// Presses, releases and time-ups go into one list, so comparing it with an expected array
    /// checks order and count as well as content.
    /// </summary>
    public readonly List<string> Events = new();
    public override void OnPressed(int index) => Events.Add($"down {index}");
    public override void OnReleased(int index) => Events.Add($"up {index}");
    /// <summary>
    /// The frame number is kept so that the countdown test can measure how long the limit took.
    /// </summary>
    public override void Timeup() => Events.Add($"timeup {Time.frameCount}");
}

public class KeypadTests
{
    /// <summary>
    /// The index is the digit. 1 to 3 sit at height 300 and 7 to 9 at 660, with 4 to 6 between
    /// them, so switching layouts must exchange the outer rows only.
    /// </summary>
    static readonly Vector2[] ComputerLayout =
    {
        new(0, 120), new(-180, 300), new(0, 300), new(180, 300), new(-180, 480),
        new(0, 480), new(180, 480), new(-180, 660), new(0, 660), new(180, 660),
    };

    /// <summary>A keypad alone, reporting to a recording controller.</summary>
    sealed class Pad : IDisposable
    {
        public readonly TestEngine T;
        public Keypad Keypad;
        public RecordingControl Control;

        /// <summary>
        /// A store passed in outlives the pad, so two pads given the same one act as two runs of
        /// the program.
        /// </summary>
        public Pad(bool training = false, IKeyValueStore store = null)
        {
            T = new TestEngine(720, 1280, store);
            Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv"));
            // The language is shared and one test here selects 1, so going back to 0 keeps the "s"
            // countdown texts independent of test order.
            DeviceCallManager.share.SelectLanguage(0);
            GameState.isTrainingMode = training;
            T.Open("Pad", () =>
            {
                new GameObject("UI").AddComponent<UIRoot>();
                Control = new GameObject("Control").AddComponent<RecordingControl>();
                var go = new GameObject("Keypad");
                Keypad = go.AddComponent<Keypad>();
                // The controller and both labels are assigned while the scene is being built, so
                // they are in place before the first frame runs.
                Keypad.control = Control;
                Keypad.ThinkingTimeLabel = new GameObject("Thinking", go).AddComponent<Label>();
                Keypad.CurrentDigit = new GameObject("Caption", go).AddComponent<Label>();
                // The keypad makes its keys from this template. The button callbacks lead to the
                // KeyButton, which is how a click on screen reaches the keypad and then the
                // controller.
                Keypad.keyPrefab = new Template("Key", k =>
                {
                    var face = k.AddComponent<Sprite>();
                    var label = new GameObject("Digit", k).AddComponent<Label>();
                    // Full opacity here makes the dimmed colour, the same colour at alpha 0.4,
                    // distinguishable from the lit one.
                    label.color = new Color(0.2f, 0.6f, 1f, 1f);
                    var button = k.AddComponent<Button>();
                    var key = k.AddComponent<KeyButton>();
                    key.label = label;
                    key.image = face;
                    key.imageButton = button;
                    button.onPress += key.OnKeyPressed;
                    button.onRelease += key.OnKeyReleased;
                });
            });
            // Tests read the keys straight after construction, so start-up work that waits for a
            // frame has to be finished here.
            T.Frames(1);
        }

        public Vector2 Place(int k) => new(Keypad.numberPad[k].LocalPosition.X, Keypad.numberPad[k].LocalPosition.Y);
        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Keys_are_built_in_the_computer_layout_with_their_digits_and_size()
    {
        using var p = new Pad();
        Assert.Equal(ComputerLayout, Enumerable.Range(0, 10).Select(p.Place));
        Assert.Equal(Enumerable.Range(0, 10), p.Keypad.keys.Select(k => k.index));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i.ToString()), p.Keypad.keys.Select(k => k.label.text));
        Assert.All(p.Keypad.keys, k => Assert.Equal((150f, 150f), (k.image.width, k.image.height)));
        Assert.All(p.Keypad.keys, k => Assert.Same(p.Keypad, k.keypad));
        Assert.Equal((660f, 300f), (p.Keypad.upperHeight, p.Keypad.lowerHeight));
        Assert.Equal(new Vector3(Keypad.ThinkingTimeX, 768, 0), p.Keypad.ThinkingTimeLabel.gameObject.LocalPosition);
        Assert.Equal(new Vector3(0, 768, 0), p.Keypad.CurrentDigit.gameObject.LocalPosition);
    }

    /// <summary>
    /// The stored value is 0 for the computer layout and 1 for the phone layout. Switching moves 1
    /// from height 300 to 660 and 9 from 660 to 300, while 0 and the middle row stay put.
    /// </summary>
    [Fact]
    public void The_layout_switch_is_stored_and_switching_twice_restores_every_place()
    {
        var store = new MemoryStore();
        using (var p = new Pad(store: store))
        {
            p.Keypad.OnChangeKeyboardLayout();
            Assert.Equal(1, store.GetInt("ComputerKeyboard"));
            Assert.Equal(new Vector2(-180, 660), p.Place(1));
            Assert.Equal(new Vector2(180, 300), p.Place(9));
            Assert.Equal(ComputerLayout[4..7], new[] { p.Place(4), p.Place(5), p.Place(6) });
            Assert.Equal(ComputerLayout[0], p.Place(0));
            p.Keypad.OnChangeKeyboardLayout();
            Assert.Equal(0, store.GetInt("ComputerKeyboard"));
            Assert.Equal(ComputerLayout, Enumerable.Range(0, 10).Select(p.Place));
            // This third switch leaves 1 in the store, which the second keypad below reads at
            // start-up. The flush count shows that each switch can write through without waiting
            // for the pad to close.
            p.Keypad.OnChangeKeyboardLayout();
            Assert.True(store.Flushes >= 3);
        }
        // a later keypad (another run with the same store) starts in the phone layout
        using var again = new Pad(store: store);
        Assert.Equal(new[] { 660f, 660f, 660f, 300f, 300f, 300f },
            new[] { 1, 2, 3, 7, 8, 9 }.Select(k => again.Place(k).Y));
    }

    [Fact]
    public void The_switch_button_flips_the_layout()
    {
        using var g = new GameFixture();
        var button = g.Control.SwitchButton.GetComponent<Button>();
        button.SimulateClick();
        Assert.False(GameState.IsComputerKeyboardLayout);
        Assert.Equal(660f, g.Keypad.numberPad[1].LocalPosition.Y);
    }

    /// <summary>
    /// All the keys of a case go down before a single frame, so the order must come from the typing
    /// and not from a scan by key code: 7 then 3 stays 7 then 3. The top-row 5 and the numeric-pad
    /// 5 are one digit and give one report, and keys that are no digits give none.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.Alpha3, KeyCode.Alpha7 }, new[] { "down 3", "down 7" })]
    [InlineData(new[] { KeyCode.Alpha7, KeyCode.Alpha3 }, new[] { "down 7", "down 3" })]
    [InlineData(new[] { KeyCode.Keypad9, KeyCode.Alpha1, KeyCode.Keypad4 }, new[] { "down 9", "down 1", "down 4" })]
    [InlineData(new[] { KeyCode.Keypad5, KeyCode.Alpha5 }, new[] { "down 5" })]
    [InlineData(new[] { KeyCode.Alpha5, KeyCode.A, KeyCode.Keypad5, KeyCode.Space }, new[] { "down 5" })]
    [InlineData(new[] { KeyCode.A, KeyCode.KeypadEnter, KeyCode.Escape }, new string[0])]
    public void Keyboard_digits_are_reported_in_typing_order_once_each(KeyCode[] typed, string[] expected)
    {
        using var p = new Pad();
        p.T.Backend.Press(typed);
        p.T.Frames(1);
        Assert.Equal(expected, p.Control.Events);
    }

    /// <summary>
    /// A tap is a press followed by a release, and four frames leave time for both taps to be
    /// processed. Outside training the releases are dropped, so the same input gives two events
    /// where training gives four.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "down 4", "up 4", "down 2", "up 2" })]
    [InlineData(false, new[] { "down 4", "down 2" })]
    public void Keyboard_releases_are_reported_only_in_training(bool training, string[] expected)
    {
        using var p = new Pad(training);
        p.T.Backend.Tap(KeyCode.Alpha4);
        p.T.Backend.Tap(KeyCode.Keypad2);
        p.T.Frames(4);
        Assert.Equal(expected, p.Control.Events);
    }

    [Fact]
    public void On_screen_keys_report_press_and_release_in_every_mode()
    {
        using var p = new Pad(training: false);
        var ui = UIRoot.Current;
        // The backend takes window coordinates, so the key's place in the UI has to be converted
        // before the click can hit it.
        var at = ui.UiToScreen(new Vector2(p.Place(6).X, p.Place(6).Y));
        p.T.Backend.Click(at.X, at.Y);
        p.T.Frames(2);
        Assert.Equal(new[] { "down 6", "up 6" }, p.Control.Events);
    }

    [Fact]
    public void A_hidden_keypad_reads_no_keyboard()
    {
        using var p = new Pad();
        p.Keypad.gameObject.SetActive(false);
        p.T.Backend.Press(KeyCode.Alpha1);
        p.T.Frames(1);
        Assert.Empty(p.Control.Events);
    }

    /// <summary>
    /// 0 is a real digit and must light its own key, whereas -1 matches no index and so leaves the
    /// whole pad dimmed.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    [InlineData(-1)]
    public void Enable_key_lights_only_the_matching_key(int digit)
    {
        using var p = new Pad();
        p.Keypad.EnableKey(digit);
        foreach (var k in p.Keypad.keys)
        {
            var expected = k.index == digit ? k.orgColor : k.disableColor;
            Assert.Equal(expected, k.label.color);
            Assert.Equal(expected, k.imageButton.defaultColor);
            Assert.Equal(expected, k.imageButton.hover);
        }
        Assert.Equal(0.4f, p.Keypad.keys[0].disableColor.a);
        Assert.Equal(p.Keypad.keys[0].orgColor with { a = 0.4f }, p.Keypad.keys[0].disableColor);
        p.Keypad.EnableAllKeys();
        Assert.All(p.Keypad.keys, k => Assert.Equal(k.orgColor, k.label.color));
        p.Keypad.DisableAllKeys();
        Assert.All(p.Keypad.keys, k => Assert.Equal(k.disableColor, k.label.color));
    }

    /// <summary>
    /// Dimming changes colours only. A controller that wants to refuse digits must do so itself,
    /// because the keypad goes on reporting them.
    /// </summary>
    [Fact]
    public void A_dimmed_key_still_reports_its_press()
    {
        using var p = new Pad();
        p.Keypad.DisableAllKeys();
        p.Keypad.keys[3].OnKeyPressed();
        Assert.Equal(new[] { "down 3" }, p.Control.Events);
    }

    [Fact]
    public void The_countdown_shows_tenths_and_calls_time_up_once_when_it_runs_out()
    {
        using var p = new Pad();
        // The count is taken one frame ahead because a frame runs before the limit is set.
        int startFrame = Time.frameCount + 1;
        p.T.Backend.Idle();
        p.T.Frames(1);
        p.Keypad.ConfigThinkingTime(5);
        var shown = new List<string>();
        // Frames last a thirtieth of a second here, so 200 of them cover about 6.7 seconds, enough
        // to pass the 5-second limit and to reveal a second time-up if there were one.
        for (int f = 0; f < 200; f++)
        {
            var text = p.Keypad.ThinkingTimeLabel.text;
            // Only changes are kept, since one tenth stays on the label for several frames.
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
            p.T.Frames(1);
        }
        // Counting in whole tenths avoids rounding: 50 gives "5.0s", 10 gives "1.0s" and 9 gives
        // "0.9s".
        var expected = new List<string>();
        for (int tenths = 50; tenths >= 10; tenths--) expected.Add($"{tenths / 10}.{tenths % 10}s");
        for (int tenths = 9; tenths >= 0; tenths--) expected.Add($"0.{tenths}s");
        // first the empty label, then every tenth, then empty again
        Assert.Equal("", shown[0]);
        Assert.Equal("", shown[^1]);
        // "0.0s" may or may not be on the label when a frame ends, so it is removed from both
        // sides before comparing.
        Assert.Equal(expected.Where(e => e != "0.0s"), shown.Skip(1).SkipLast(1).Where(e => e != "0.0s"));
        var timeups = p.Control.Events.Where(e => e.StartsWith("timeup")).ToList();
        Assert.Single(timeups);
        Assert.Equal(0, p.Keypad.thinkingTimeLeft);
        // 5 seconds at 30 frames each make 150, with one frame of tolerance either way.
        Assert.InRange(int.Parse(timeups[0].Split(' ')[1]) - startFrame, 149, 151);
    }

    [Fact]
    public void Writing_the_full_limit_restarts_the_countdown()
    {
        using var p = new Pad();
        p.Keypad.ConfigThinkingTime(2);
        p.T.Seconds(1.5);
        Assert.Equal("0.5s", p.Keypad.ThinkingTimeLabel.text);
        p.Keypad.ResetTimer();
        p.T.Frames(1);
        Assert.Equal("2.0s", p.Keypad.ThinkingTimeLabel.text);
        // 1.8 seconds after the reset the old countdown would have ended long ago, so silence
        // proves the restart. The next 0.3 brings the total to 2.1, just past the limit of 2.
        p.T.Seconds(1.8);
        Assert.Empty(p.Control.Events);
        p.T.Seconds(0.3);
        Assert.Single(p.Control.Events);
    }

    [Fact]
    public void Stop_timer_ends_the_countdown_and_clears_its_label()
    {
        using var p = new Pad();
        p.Keypad.ConfigThinkingTime(1);
        p.T.Frames(5);
        p.Keypad.StopTimer();
        // The label is read without running a frame, so StopTimer must clear it itself and not
        // leave that to the next update.
        Assert.Equal("", p.Keypad.ThinkingTimeLabel.text);
        p.T.Seconds(3);
        Assert.Empty(p.Control.Events);
    }

    [Fact]
    public void The_countdown_unit_follows_the_language()
    {
        using var p = new Pad();
        // Chosen after the pad is built, since its constructor puts the language back to 0.
        DeviceCallManager.share.SelectLanguage(1);
        p.Keypad.ConfigThinkingTime(3);
        p.T.Frames(1);
        Assert.Equal("3.0秒", p.Keypad.ThinkingTimeLabel.text);
    }

    /// <summary>
    /// With a limit of 3, two seconds pass before the correct digit, so a reading near 3 can only
    /// come from a restart. After the wrong digit the time left must be below the earlier reading,
    /// and the countdown then runs on to end the game.
    /// </summary>
    [Fact]
    public void In_a_game_a_correct_digit_restarts_the_countdown_and_a_wrong_one_does_not()
    {
        using var g = new GameFixture(start: 1, thinking: 3);
        g.T.Seconds(2);
        g.TypeCorrect();
        Assert.InRange(g.Keypad.thinkingTimeLeft, 2.9f, 3f);
        g.T.Seconds(1);
        float before = g.Keypad.thinkingTimeLeft;
        g.TypeWrong();
        Assert.True(g.Keypad.thinkingTimeLeft < before);
        g.FramesUntil(() => g.Control.isGameover);
        Assert.Equal("Time Up", g.Message);
        Assert.Equal(2, g.Control.lifeCount);
    }

    /// <summary>
    /// The glow must be lit in the frame that reads the key and be gone ten frames later, so it
    /// goes out without a key release.
    /// </summary>
    [Fact]
    public void Typing_on_the_keyboard_flashes_the_on_screen_key()
    {
        using var g = new GameFixture();
        var glow = g.Keypad.keys[1].glow.gameObject;
        Assert.False(glow.ActiveSelf);
        g.Backend.Press(KeyCode.Alpha1);
        g.T.Frames(1);
        Assert.True(glow.ActiveSelf);
        g.T.Frames(10);
        Assert.False(glow.ActiveSelf);
    }
}

/// <summary>
/// Covers what a wrong digit does to the keypad in a game: a bar that drains for about a second, an
/// optional cross on the key, and neither cost nor lock in training.
/// </summary>
public class KeypadLockTests
{
    [Fact]
    public void A_wrong_digit_shows_the_lock_draining_on_the_keypad_until_the_keys_take_digits_again()
    {
        using var g = new GameFixture(start: 1);
        var bar = g.Keypad.lockBar;
        Assert.False(g.Keypad.LockShown);
        g.TypeWrong();
        Assert.True(g.Keypad.LockShown);
        // The width straight after the mistake serves as the full bar, which keeps the check
        // independent of the bar's real size.
        float full = bar.width;
        g.T.Seconds(0.5);
        Assert.True(g.Keypad.LockShown);
        // Half a second should leave roughly half the bar. The wide band allows for the frames
        // used in typing, and by 1.1 seconds the lock has to be gone.
        Assert.InRange(bar.width, full * 0.3f, full * 0.7f);
        g.T.Seconds(0.6);
        Assert.False(g.Keypad.LockShown);
        g.TypeCorrect();
        // A count of 1 shows both that the keys take digits again and that the wrong digit was not
        // counted.
        Assert.Equal(1, g.Control.pressedCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_the_colour_blind_mode_a_wrong_key_also_shows_a_cross(bool colourSafe)
    {
        var store = new MemoryStore();
        // The choice is stored before the fixture is built, so the game starts with it.
        store.SetInt(DisplaySettings.ColourSafeKey, colourSafe ? 1 : 0);
        using var g = new GameFixture(start: 1, store: store);
        // Remembered before typing, so that the cross is looked for on the key that was actually
        // pressed.
        int wrong = g.WrongDigit;
        g.TypeWrong();
        Assert.Equal(colourSafe, g.Keypad.keys[wrong].wrongMark.ActiveSelf);
        g.T.Seconds(1.5);
        Assert.False(g.Keypad.keys[wrong].wrongMark.ActiveSelf);
    }

    [Fact]
    public void Training_costs_nothing_and_shows_no_lock()
    {
        using var g = new GameFixture(start: 1, training: true);
        g.TypeWrong();
        Assert.False(g.Keypad.LockShown);
    }
}
