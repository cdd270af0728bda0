/*
 * Drives the menus with simulated keys and checks which button holds the focus, when the ring
 * shows, and whether Enter and the arrows go to the focus or to the screen. The first class opens
 * the real main and read scenes through MenuScenes. The second builds small scenes on a
 * TestEngine, so that one rule for choosing buttons can be tested at a time. In both, keys are
 * given to the backend and have their effect when frames run, so the focus is read only after a
 * Frames call. The order in which Navigable yields the buttons is the order Tab walks them.
 */
using System.Numerics;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Menus;

public class KeyboardNavigationTests
{
    private static KeyboardFocus Focus(MenuScenes m) => m.Engine.Focus;
    /// <summary>
    /// Gives null when nothing has the focus, so a comparison with an expected name fails as a
    /// plain mismatch and not with an exception.
    /// </summary>
    private static string Focused(MenuScenes m) => Focus(m).Focused?.gameObject.Name;

    /// <summary>
    /// Presses all the keys before releasing any, so LeftShift and Tab passed in one call act as a
    /// chord. Keys passed in separate calls are separate strokes.
    /// </summary>
    private static void Key(MenuScenes m, params KeyCode[] keys)
    {
        m.Backend.Press(keys);
        m.Backend.Release(keys);
        // Two frames for each stroke, the same allowance the tests below make for each Tap.
        m.Frames(2);
    }

    /// <summary>
    /// Searches the engine's roots, because the ring is an object of its own and not a child of the
    /// button it surrounds.
    /// </summary>
    private static GameObject Ring(MenuScenes m) => m.Engine.Roots.FirstOrDefault(r => r.Name == KeyboardFocus.RingName && !r.IsDestroyed);

    [Fact]
    public void The_main_screen_is_read_top_to_bottom_then_left_to_right()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        Assert.Equal(new[]
        {
            "Learn Button", "Challenge Button", "Training Button", "Competition Button", "Progress Button",
            "Read Button", "Listen Button", "Option Button", "Review Button", "Invite Button", "Promote Button", "Exit Button",
        }, Focus(m).Navigable(m.Engine).Select(b => b.gameObject.Name));
    }

    [Fact]
    public void Tab_shows_the_ring_on_the_first_button_then_moves_and_wraps_and_shift_tab_goes_back()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        Assert.False(Focus(m).RingShown);
        // The ring object may not exist before the first Tab, or it may exist inactive. Both count
        // as hidden.
        Assert.True(Ring(m) == null || !Ring(m).ActiveSelf);

        Key(m, KeyCode.Tab);
        Assert.True(Focus(m).RingShown);
        Assert.Equal("Learn Button", Focused(m));
        Key(m, KeyCode.Tab);
        Assert.Equal("Challenge Button", Focused(m));
        var ring = Ring(m);
        Assert.True(ring.ActiveSelf);
        var challenge = m.Node("Challenge Button");
        // The ring is a root, so its local position can be compared directly with the button's
        // world position, here to three decimals.
        Assert.Equal(challenge.WorldPosition.X, ring.LocalPosition.X, 3);
        Assert.Equal(challenge.WorldPosition.Y, ring.LocalPosition.Y, 3);
        // The ring has to be wider than the button's hit area to frame it.
        Assert.True(ring.GetComponent<Sprite>().width > challenge.GetComponent<Button>().HitWidth);

        Key(m, KeyCode.Tab);
        Assert.Equal("Training Button", Focused(m));
        Key(m, KeyCode.LeftShift, KeyCode.Tab);
        Assert.Equal("Challenge Button", Focused(m));
        // Two steps back from Challenge: the first lands on Learn, the second wraps past the start
        // to Exit, the last button in reading order. The Tab after that wraps forward to Learn
        // again.
        Key(m, KeyCode.LeftShift, KeyCode.Tab);
        Key(m, KeyCode.LeftShift, KeyCode.Tab);
        Assert.Equal("Exit Button", Focused(m));
        Key(m, KeyCode.Tab);
        Assert.Equal("Learn Button", Focused(m));
    }

    [Fact]
    public void Shift_let_go_in_the_frame_of_the_Tab_still_goes_back()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        Key(m, KeyCode.Tab);
        // Shift is already down when During delivers Tab down, Tab up and Shift up together. After
        // that neither key is held, so code that looked only at held keys would step forward from
        // Learn to Challenge. Stepping back from Learn wraps to Exit.
        m.Backend.Press(KeyCode.LeftShift);
        m.Backend.During(i => { i.KeyDown(KeyCode.Tab); i.KeyUp(KeyCode.Tab); i.KeyUp(KeyCode.LeftShift); });
        m.Frames(2);
        Assert.Equal("Exit Button", Focused(m));
    }

    [Theory]
    [InlineData(new[] { KeyCode.DownArrow }, "Training Button")]
    [InlineData(new[] { KeyCode.UpArrow }, "Learn Button")]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.UpArrow }, "Learn Button")]          // the top row holds
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.DownArrow }, "Review Button")] // nearest in x (from the read button)
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.RightArrow }, "Exit Button")]
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.UpArrow }, "Read Button")]
    [InlineData(new[] { KeyCode.RightArrow }, "Challenge Button")]                    // a row of one holds
    public void Arrows_move_between_rows_and_along_a_row(KeyCode[] keys, string expected)
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        Key(m, KeyCode.Tab); // shows the ring on the first button (Learn)
        // Each case starts from Challenge, one row below Learn. So one Up gives Learn and a second
        // Up has to stay there, while three Rights from Review pass Invite and Promote and end on
        // Exit.
        Key(m, KeyCode.DownArrow);
        foreach (var k in keys) Key(m, k);
        Assert.Equal(expected, Focused(m));
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_the_next_screen_starts_on_its_first_button()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        Key(m, KeyCode.Tab);
        Key(m, KeyCode.DownArrow);
        // One Down from Learn put the focus on Challenge, so Return opens its screen. The ring
        // stays visible across the change and the focus moves to the new screen without another
        // key.
        Key(m, KeyCode.Return);
        Assert.True(m.Node("Challenge Menu").ActiveSelf);
        Assert.False(m.Node("Main Menu").ActiveSelf);
        Assert.True(Focus(m).RingShown);
        Assert.Equal("Home", Focused(m)); // the start digit card's first control

        // down to the step button of the length card, then Space presses it
        var panel = m.Find<StateSelectMenu>();
        Key(m, KeyCode.DownArrow);
        Key(m, KeyCode.RightArrow);
        Key(m, KeyCode.RightArrow);
        Key(m, KeyCode.RightArrow);
        Assert.Equal("Step", Focused(m));
        // The name alone would accept any object called Step. Comparing with the child of Length
        // Card proves it is the button whose label Space must change.
        Assert.Same(m.Node("Length Card").FindChild("Step"), Focus(m).Focused.gameObject);
        string before = panel.LengthScaleLabel.text;
        Key(m, KeyCode.Space);
        Assert.NotEqual(before, panel.LengthScaleLabel.text);

        // the bottom row: back and start; back returns to the main screen's first button
        Key(m, KeyCode.DownArrow);
        Key(m, KeyCode.DownArrow);
        Assert.Equal("Ghost Toggle", Focused(m));
        Key(m, KeyCode.DownArrow);
        Assert.Equal("Start Button", Focused(m));
        // Left from Start reaches the back button, and KeypadEnter has to press it just as Return
        // and Space pressed the buttons before.
        Key(m, KeyCode.LeftArrow);
        Key(m, KeyCode.KeypadEnter);
        Assert.True(m.Node("Main Menu").ActiveSelf);
        Assert.Equal("Learn Button", Focused(m));
    }

    [Fact]
    public void A_mouse_user_sees_no_ring_and_Enter_without_the_ring_presses_nothing()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        Key(m, KeyCode.Return);
        Key(m, KeyCode.Space);
        Assert.True(m.Node("Main Menu").ActiveSelf);
        Assert.False(Focus(m).RingShown);

        Key(m, KeyCode.Tab);
        Assert.True(Focus(m).RingShown);
        m.Backend.MouseUp(10, 10); // the pointer moves
        m.Frames(1);
        Assert.False(Focus(m).RingShown);
        Assert.False(Ring(m).ActiveSelf);
        // Learn had the focus a moment ago. With the ring hidden, Return must no longer open its
        // screen.
        Key(m, KeyCode.Return);
        Assert.True(m.Node("Main Menu").ActiveSelf);
    }

    [Fact]
    public void Escape_keeps_its_meaning_and_the_exit_confirmation_is_navigable()
    {
        using var m = new MenuScenes().Open(MainScene.Name);
        Key(m, KeyCode.Tab);
        m.Escape();
        Assert.True(m.Node("Exit Menu").ActiveSelf);
        // The question starts on Stay, its left button, so a hasty Return keeps the player in the
        // game. Quit needs a deliberate step to the right.
        Assert.Equal("Stay Button", Focused(m));
        Key(m, KeyCode.RightArrow);
        Assert.Equal("Quit Button", Focused(m));
        Key(m, KeyCode.LeftArrow);
        Key(m, KeyCode.Return);
        Assert.True(m.Node("Main Menu").ActiveSelf);
        Assert.False(m.Engine.QuitRequested);
    }

    [Fact]
    public void In_the_digit_browser_the_paging_arrows_stay_paging_keys()
    {
        using var m = new MenuScenes().Open(ReadScene.Name);
        var list = m.Find<ListMenu>();
        // the first stops are at the top: the mistake map's button (left), "Read this page aloud"
        // (right), then the bar from its left end
        Key(m, KeyCode.Tab);
        Assert.Equal("Map Button", Focused(m));
        Key(m, KeyCode.Tab);
        Assert.Equal("Read Aloud Button", Focused(m));
        Key(m, KeyCode.Tab);
        string first = Focused(m);
        Assert.Equal("Back Button", first);
        int page = list.pageNumber;
        // Right turns the page here, so it must leave the focus alone, or one press would do two
        // things. Tab is still free to move between the buttons.
        Key(m, KeyCode.RightArrow);
        Assert.Equal(page + 1, list.pageNumber);
        Assert.Equal(first, Focused(m));
        Key(m, KeyCode.LeftArrow);
        Assert.Equal(page, list.pageNumber);
        Assert.Equal(first, Focused(m));
        Key(m, KeyCode.Tab);
        Assert.Equal("Group Minus", Focused(m));
    }
}

/// <summary>Which buttons navigation takes, on a small scene made for it.</summary>
public class NavigableButtonTests
{
    /// <summary>
    /// Plays the part of a screen that reads Return itself. The count rises only in a frame where
    /// the key press gets through to behaviours, so it shows whether the focus has kept the key for
    /// itself.
    /// </summary>
    private sealed class ReadsEnter : Behaviour
    {
        public int seen;
        protected internal override void Update() { if (Input.GetKeyDown(KeyCode.Return)) seen++; }
    }

    /// <summary>
    /// Makes a button of 120 by 80 units at a local position. With clickable false the handler goes
    /// on onPress instead of onClick, and that difference is what keeps a keypad key out of
    /// navigation.
    /// </summary>
    private static Button Add(GameObject parent, string name, float x, float y, Action onClick, bool clickable = true)
    {
        var go = new GameObject(name, parent) { LocalPosition = new Vector3(x, y, 0) };
        var s = go.AddComponent<Sprite>();
        s.width = 120;
        s.height = 80;
        var b = go.AddComponent<Button>();
        if (clickable) b.onClick += onClick;
        else b.onPress += onClick;
        return b;
    }

    /// <summary>
    /// Opens a scene with a single UI root, lets build fill it and runs one frame so the tree is
    /// live. The caller owns the returned engine and has to dispose it.
    /// </summary>
    private static (TestEngine t, GameObject root) Scene(Action<GameObject> build)
    {
        var t = new TestEngine();
        t.Open("Test", () =>
        {
            var rootGo = new GameObject("UI Root");
            rootGo.AddComponent<UIRoot>();
            build(rootGo);
        });
        t.Frames(1);
        return (t, rootGo: t.Engine.Roots.First(r => r.Name == "UI Root"));
    }

    private static string[] Names(TestEngine t) => t.Engine.Focus.Navigable(t.Engine).Select(b => b.gameObject.Name).ToArray();

    [Fact]
    public void Keys_that_only_press_and_release_are_left_out()
    {
        var (t, _) = Scene(root =>
        {
            var pad = new GameObject("Keypad", root);
            // The keys stand at x -150, 0 and 150 and have only onPress handlers. Sound alone has
            // onClick, so it is the only name expected.
            for (int i = 0; i < 3; i++) Add(pad, $"Key {i}", -150 + 150 * i, -300, () => { }, clickable: false);
            Add(root, "Sound", -250, 400, () => { });
        });
        using (t) Assert.Equal(new[] { "Sound" }, Names(t));
    }

    [Fact]
    public void A_pop_up_over_a_dimmer_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        GameObject popup = null;
        var (t, _) = Scene(root =>
        {
            var screen = new GameObject("Screen", root);
            Add(screen, "A", 0, 200, () => { });
            Add(screen, "B", 0, 0, () => { });
            popup = new GameObject("Pop-up", root);
            // A sprite without a button, made after the screen's buttons and large enough to cover
            // both. While it is active, A and B drop out of the navigable list.
            var dim = new GameObject("Dimmer", popup).AddComponent<Sprite>();
            dim.width = 4000;
            dim.height = 4000;
            dim.color = Color.Black.WithAlpha(0.6f);
            Add(popup, "Leave", 150, -100, () => { });
            Add(popup, "Stay", -150, -100, () => { });
            popup.SetActive(false);
        });
        using var _t = t;
        var focus = t.Engine.Focus;
        // Two taps and four frames: the first Tab shows the ring on A, the second moves it to B.
        t.Backend.Tap(KeyCode.Tab);
        t.Backend.Tap(KeyCode.Tab);
        t.Frames(4);
        Assert.Equal("B", focus.Focused.gameObject.Name);

        popup.SetActive(true);
        t.Frames(1);
        // Leave was made first, but Stay lies further left at x -150, so it comes first in reading
        // order and takes the focus.
        Assert.Equal(new[] { "Stay", "Leave" }, Names(t));
        Assert.Equal("Stay", focus.Focused.gameObject.Name);

        popup.SetActive(false);
        t.Frames(1);
        // The focus goes to the screen's first button, not back to B, where it was before the
        // pop-up opened.
        Assert.Equal("A", focus.Focused.gameObject.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the ring first shown after the new buttons appeared
    public void Buttons_shown_over_the_others_without_a_dimmer_take_the_focus_on_their_first(bool ringBefore)
    {
        GameObject exit = null, retry = null;
        var (t, _) = Scene(root =>
        {
            // as at the end of a game: two buttons of their own, made in another order than they read
            Add(root, "Sound", -250, 400, () => { });
            exit = Add(root, "Exit", 150, -100, () => { }).gameObject;
            retry = Add(root, "Retry", -150, -100, () => { }).gameObject;
            exit.SetActive(false);
            retry.SetActive(false);
        });
        using var _t = t;
        var focus = t.Engine.Focus;
        if (ringBefore)
        {
            t.Backend.Tap(KeyCode.Tab);
            t.Frames(2);
            Assert.Equal("Sound", focus.Focused.gameObject.Name);
        }

        exit.SetActive(true);
        retry.SetActive(true);
        t.Frames(1);
        if (!ringBefore)
        {
            // This is the first Tab of the scene, yet it has to show the ring on Retry and not on
            // Sound, the first button in Tab order.
            t.Backend.Tap(KeyCode.Tab);
            t.Frames(2);
        }
        // Tab order and starting point differ here: Sound lies highest and still comes first in
        // the list, but the focus goes to the first of the newly shown buttons.
        Assert.Equal(new[] { "Sound", "Retry", "Exit" }, Names(t));
        Assert.Equal("Retry", focus.Focused.gameObject.Name);
    }

    [Fact]
    public void A_button_under_a_later_button_is_out_of_reach()
    {
        var (t, _) = Scene(root =>
        {
            Add(root, "Behind", 0, 0, () => { });
            Add(root, "Other", 0, 300, () => { });
            // Made last and left at the origin, so its 200 by 200 area covers Behind, which is 120
            // by 80 at the same place. Other sits 300 units up, well beyond the blocker's half
            // height of 100.
            var blocker = new GameObject("Blocker", root).AddComponent<Sprite>();
            blocker.width = blocker.height = 200;
            var b = blocker.gameObject.AddComponent<Button>();
            b.onClick += () => { };
        });
        using (t) Assert.Equal(new[] { "Other", "Blocker" }, Names(t));
    }

    [Fact]
    public void Enter_is_the_screens_own_until_the_ring_shows_then_it_presses_the_focused_button_alone()
    {
        int clicks = 0;
        ReadsEnter reader = null;
        var (t, _) = Scene(root =>
        {
            Add(root, "Only", 0, 0, () => clicks++);
            reader = new GameObject("Reader", root).AddComponent<ReadsEnter>();
        });
        using var _t = t;
        t.Backend.Tap(KeyCode.Return); // a mouse user's Enter: the screen's (Enter plays again on the results card)
        t.Frames(2);
        Assert.Equal((1, 0), (reader.seen, clicks));

        t.Backend.Tap(KeyCode.Tab);
        t.Backend.Tap(KeyCode.Return); // with the ring: the focused button, and the screen does not hear it
        t.Backend.Tap(KeyCode.Space);
        t.Frames(6);
        // Return and Space each click once, taking clicks from 0 to 2, while seen keeps the 1 from
        // the Return pressed before the ring was shown.
        Assert.Equal((1, 2), (reader.seen, clicks));
    }

    private sealed class ReadsArrows : Behaviour
    {
        public int seen;
        protected internal override void Update() { if (Input.GetKeyDown(KeyCode.DownArrow)) seen++; }
    }

    [Fact]
    public void An_arrow_a_behaviour_reads_stays_its_own()
    {
        ReadsArrows reader = null;
        var (t, _) = Scene(root =>
        {
            Add(root, "Top", 0, 200, () => { });
            Add(root, "Bottom", 0, -200, () => { });
            reader = new GameObject("Reader", root).AddComponent<ReadsArrows>();
        });
        using var _t = t;
        t.Backend.Tap(KeyCode.Tab);
        t.Backend.Tap(KeyCode.DownArrow);
        t.Frames(4);
        // The arrow reached the reader once and the focus stayed on Top, although Bottom lies
        // straight below. Tab still moves it, since the reader does not ask for that key.
        Assert.Equal(1, reader.seen);
        Assert.Equal("Top", t.Engine.Focus.Focused.gameObject.Name);
        t.Backend.Tap(KeyCode.Tab);
        t.Frames(2);
        Assert.Equal("Bottom", t.Engine.Focus.Focused.gameObject.Name);
    }
}
