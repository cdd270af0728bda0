/*
 * Checks that the share toast lies inside the window and covers no active button or icon caption,
 * on eight screens in four window shapes. Cases supplies the combinations, Box turns a centre and
 * a size into edges, and Overlap compares two such boxes. Positions are compared in UI units, so a
 * frame must run after a screen or toast is shown before its box is read.
 */
using System.Numerics;
using Zenthrall.Device;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Menus;

public class ToastLayoutTests
{
    private static readonly string[] MainScreens =
        { "Main Menu", "Challenge Menu", "Training Menu", "Option Menu", "Language Menu", "Exit Menu", "Promote Menu" };

    /// <summary>
    /// Four shapes times eight screens, the seven main panels and the read scene, give 32 cases.
    /// </summary>
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        // the four screen classes: 4:3, 15:10, 16:10, 16:9
        foreach (var (w, h) in new[] { (600, 800), (600, 900), (600, 960), (600, 1067) })
        {
            foreach (var s in MainScreens) data.Add(w, h, s);
            data.Add(w, h, ReadScene.Name);
        }
        return data;
    }

    /// <summary>Box of a widget in UI units: x0, x1, y0, y1.</summary>
    private static (float, float, float, float) Box(Vector3 c, float w, float h) => (c.X - w / 2, c.X + w / 2, c.Y - h / 2, c.Y + h / 2);

    /// <summary>
    /// The comparisons are strict, so boxes that merely touch do not overlap: 0 to 10 and 10 to 20
    /// are clear of each other.
    /// </summary>
    private static bool Overlap((float x0, float x1, float y0, float y1) a, (float x0, float x1, float y0, float y1) b) =>
        a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_toast_keeps_clear_of_every_button_and_its_caption(int width, int height, string screen)
    {
        // no mouse: the window keeps the shape under test (the window watch would make it 3:4)
        using var m = new MenuScenes(width, height, setUp: b => b.SetMousePresent(false));
        if (screen == ReadScene.Name) m.Open(ReadScene.Name);
        else
        {
            m.Open(MainScene.Name);
            // The main screens live in one scene, so the loop leaves just the tested one active;
            // otherwise buttons of other panels would be measured too.
            foreach (var s in MainScreens) m.Node(s).SetActive(s == screen);
            m.Node("Privacy Options").SetActive(true); // the tallest options screen
            m.Frames(2);
        }

        Assert.Equal((width, height), (m.Backend.Screen.Width, m.Backend.Screen.Height));
        var toast = ShareToast.Show("Invitation copied to the clipboard");
        m.Frames(1);
        var panel = toast.backdrop;
        var toastBox = Box(panel.gameObject.WorldPosition, panel.width, panel.height);
        // UI coordinates have their origin in the middle of the window, so the visible heights run
        // from -half to half.
        float half = UIRoot.Current.activeHeight / 2f;
        Assert.InRange(toastBox.Item3, -half, half);
        Assert.InRange(toastBox.Item4, -half, half);

        var buttons = new List<Button>();
        foreach (var r in m.Engine.Roots) r.GetComponentsInChildren(buttons);
        int checkedButtons = 0;
        foreach (var b in buttons.Where(b => b.gameObject.ActiveInHierarchy))
        {
            var go = b.gameObject;
            var s = go.WorldScale;
            // The hit size is in the button's own units and has to be multiplied by its world
            // scale to match the toast's box.
            Assert.False(Overlap(toastBox, Box(go.WorldPosition, b.HitWidth * s.X, b.HitHeight * s.Y)),
                $"{screen} {width}x{height}: the toast at {panel.gameObject.WorldPosition.Y} covers '{go.Name}' at {go.WorldPosition.Y}");
            var caption = go.FindChild("Caption")?.GetComponent<Label>();
            // True when the caption's centre lies below the button's lower edge. A caption inside
            // the button is already covered by the check above.
            if (caption != null && caption.gameObject.LocalPosition.Y < -b.HitHeight / 2)
            {
                // a caption under an icon button: one line of its size, as wide as allowed
                Assert.False(Overlap(toastBox, Box(caption.gameObject.WorldPosition, caption.maxWidth, caption.fontSize * 1.2f)),
                    $"{screen} {width}x{height}: the toast covers the caption of '{go.Name}'");
            }
            checkedButtons++;
        }
        // Without this count the test would pass on a screen where no active button was found.
        Assert.True(checkedButtons > 0);
    }

    [Fact]
    public void On_a_short_window_the_toast_stays_near_the_bottom()
    {
        using var m = new MenuScenes(600, 800, setUp: b => b.SetMousePresent(false)).Open(MainScene.Name);
        var toast = ShareToast.Show("x");
        float half = UIRoot.Current.activeHeight / 2f;
        // The lower bound is half the toast's height above the window's bottom edge, so the toast
        // is not cut off; its centre may be at most 150 units up.
        Assert.InRange(toast.gameObject.LocalPosition.Y, -half + ShareToast.Height / 2, -half + 150);
    }
}
