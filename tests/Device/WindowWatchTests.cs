/*
 * Checks that the device manager leaves the window size alone: WindowResizes must stay empty for
 * each starting shape, and also after the screen changes to 1920 by 800 while the engine runs.
 */
using Zenthrall.Device;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Device;

public sealed class WindowWatchTests
{
    [Theory]
    [InlineData(750, 1000)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(450, 1200)]
    public void A_window_of_any_shape_is_never_resized(int width, int height)
    {
        using var rig = new DeviceRig(width: width, height: height);
        _ = rig.Manager;
        rig.Test.Seconds(5);
        rig.Backend.ScreenState.Width = 1920;
        rig.Backend.ScreenState.Height = 800;
        rig.Test.Seconds(5);
        Assert.Empty(rig.Backend.WindowResizes);
    }
}
