/*
 * Tests switching between window and full screen, and remembering that choice in the settings
 * store. Each test builds menu scenes on a 600x800 test backend and attaches DisplaySettings to
 * their engine; key presses or a stored value then drive it, and the backend's screen shows the
 * result.
 */
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Tests.Menus;

namespace Zenthrall.Tests.Host;

public class FullscreenTests
{
    private static void Keys(MenuScenes m, params KeyCode[] keys)
    {
        // The keys go down together, so Alt is held when Enter arrives, and the frames afterwards
        // let the engine act on them.
        m.Backend.Press(keys);
        m.Backend.Release(keys);
        m.Frames(2);
    }

    [Theory]
    [InlineData(KeyCode.F11, KeyCode.None)]
    [InlineData(KeyCode.LeftAlt, KeyCode.Return)]
    [InlineData(KeyCode.RightAlt, KeyCode.KeypadEnter)]
    public void The_key_fills_the_display_and_gives_the_window_back_and_the_choice_is_kept(KeyCode first, KeyCode second)
    {
        using var m = new MenuScenes(600, 800).Open(MainScene.Name);
        DisplaySettings.Attach(m.Engine, reopenFullscreen: false);
        // KeyCode.None marks a shortcut of one key, which must not be pressed as a key itself.
        var keys = second == KeyCode.None ? new[] { first } : new[] { first, second };

        Keys(m, keys);
        Assert.True(m.Backend.IsFullscreen);
        Assert.Equal((1920, 1080), (m.Backend.Screen.Width, m.Backend.Screen.Height));
        Assert.Equal(1, m.Store.GetInt(DisplaySettings.FullscreenKey));
        Assert.True(m.Node("Main Menu").ActiveSelf); // Alt+Enter pressed no button

        Keys(m, keys);
        Assert.False(m.Backend.IsFullscreen);
        Assert.Equal((600, 800), (m.Backend.Screen.Width, m.Backend.Screen.Height));
        Assert.Equal(0, m.Store.GetInt(DisplaySettings.FullscreenKey));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)] // --window was given: the window asked for
    public void A_window_that_was_full_screen_opens_full_screen(bool reopen, bool expected)
    {
        var store = new MemoryStore();
        // The stored 1 stands for an earlier run that ended in full screen; it has to be there
        // before Attach.
        store.SetInt(DisplaySettings.FullscreenKey, 1);
        using var m = new MenuScenes(600, 800, store: store);
        DisplaySettings.Attach(m.Engine, reopen);
        m.Open(MainScene.Name);
        Assert.Equal(expected, m.Backend.IsFullscreen);
    }
}
