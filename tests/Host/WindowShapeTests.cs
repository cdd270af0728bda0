using ScreenType = Zenthrall.Device.DeviceCallManager.ScreenType;
using Zenthrall.Device;
using Zenthrall.Host;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Tests.Menus;

namespace Zenthrall.Tests.Host;

public class WindowShapeTests
{
    [Theory]
    // window → screen class, UI width of the menus, and the UI size the window shows (units)
    [InlineData(600, 800, false, ScreenType._4_3, 900, 900, 1200)]      // the 3:4 a new window opens at
    [InlineData(450, 600, false, ScreenType._4_3, 900, 900, 1200)]      // the smallest window
    [InlineData(600, 960, false, ScreenType._16_10, 720, 720, 1152)]
    [InlineData(600, 1067, false, ScreenType._16_9, 720, 720, 1280)]
    [InlineData(1280, 800, false, ScreenType._4_3, 900, 1920, 1200)]    // landscape: a wider view of the same height
    [InlineData(1920, 1080, false, ScreenType._4_3, 900, 2133, 1200)]
    [InlineData(2560, 1080, false, ScreenType._4_3, 900, 2844, 1200)]
    [InlineData(1920, 1080, true, ScreenType._4_3, 900, 2133, 1200)]    // with touch too
    public void A_window_keeps_the_shape_it_is_given_and_the_screens_fit_its_height(int w, int h, bool touch,
        ScreenType type, int designWidth, int unitsAcross, int unitsHigh)
    {
        using var m = new MenuScenes(w, h, setUp: b => b.SetMousePresent(!touch));
        m.Open(MainScene.Name);
        m.Frames(200); // well past a second: nothing reshapes the window

        Assert.Equal((w, h), (m.Backend.Screen.Width, m.Backend.Screen.Height));
        Assert.Empty(m.Backend.WindowResizes);
        Assert.Equal(type, DeviceCallManager.share.screen);
        var root = m.Find<UIRoot>();
        Assert.Equal(designWidth, root.manualWidth);
        Assert.Equal((unitsAcross, unitsHigh), (root.activeWidth, root.activeHeight));
    }
}
