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
    // a window of another shape takes the watch's 3:4 before the main menu classifies the screen
    [InlineData(600, 960, false, 660, 880, ScreenType._4_3)]
    [InlineData(600, 1067, false, 660, 880, ScreenType._4_3)]
    [InlineData(600, 800, false, 600, 800, ScreenType._4_3)]    // 3:4 already
    [InlineData(600, 960, true, 600, 960, ScreenType._16_10)]   // a touch device keeps its shape
    public void The_first_screen_is_laid_out_for_the_shape_the_window_keeps(int w, int h, bool touch, int keptW, int keptH, ScreenType type)
    {
        using var m = new MenuScenes(w, h, setUp: b => b.SetMousePresent(!touch));
        GameHost.GiveWindowItsShape(new HostOptions { Touch = touch }, m.Backend);
        m.Open(MainScene.Name);
        m.Frames(40); // past the watch's first checks

        Assert.Equal((keptW, keptH), (m.Backend.Screen.Width, m.Backend.Screen.Height));
        Assert.Equal(type, DeviceCallManager.share.screen);
        Assert.Equal(type == ScreenType._4_3 ? 900 : 720, m.Find<UIRoot>().manualWidth);
        Assert.Equal(keptW == w ? 0 : 1, m.Backend.WindowResizes.Count);
    }
}
