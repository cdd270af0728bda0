using Zenthrall.Device;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Device;

public sealed class WindowWatchTests
{
    [Theory]
    // dpi, display height, window height, first correction → corrected size
    [InlineData(96f, 1080, 1200, false, 660, 880)]
    [InlineData(96f, 1080, 1200, true, 660, 880)]
    [InlineData(190f, 1080, 1200, true, 660, 880)]
    [InlineData(96f, 1080, 700, false, 525, 700)]
    [InlineData(96f, 1080, 878, false, 657, 878)]
    [InlineData(96f, 1080, 300, false, 300, 400)]
    [InlineData(96f, 1440, 1300, false, 768, 1024)]
    [InlineData(220f, 2160, 700, true, 1050, 1400)]
    [InlineData(220f, 2160, 700, false, 600, 800)]
    [InlineData(220f, 2880, 1500, true, 1536, 2048)]
    [InlineData(220f, 1600, 1500, false, 900, 1200)]
    [InlineData(96f, 0, 900, false, 675, 900)]
    public void Corrected_size_is_three_by_four_within_the_display_limits(float dpi, int displayH, int windowH, bool first, int w, int h)
    {
        Assert.Equal((w, h), DeviceCallManager.CorrectedWindowSize(dpi, displayH, windowH, first));
    }

    [Theory]
    [InlineData(750, 1000, false)]
    [InlineData(770, 1000, false)]
    [InlineData(730, 1000, false)]
    [InlineData(780, 1000, true)]
    [InlineData(720, 1000, true)]
    [InlineData(1280, 720, true)]
    public void Only_a_window_away_from_three_by_four_is_resized(int width, int height, bool resized)
    {
        using var rig = new DeviceRig(width: width, height: height);
        _ = rig.Manager;
        rig.Test.Frames(2);
        Assert.Equal(resized, rig.Backend.WindowResizes.Count == 1);
        Assert.False(rig.Manager.isNotSupportResolution());
    }

    [Fact]
    public void A_low_density_display_sets_the_window_from_the_worked_example()
    {
        using var rig = new DeviceRig(width: 1000, height: 1200);
        _ = rig.Manager;
        rig.Test.Frames(1);
        Assert.Equal(new[] { (660, 880) }, rig.Backend.WindowResizes);
        Assert.Equal(1, rig.Store.GetInt("InitialResetResolution"));
    }

    [Fact]
    public void Without_a_mouse_or_a_main_camera_the_window_is_never_touched()
    {
        using var rig = new DeviceRig(width: 1280, height: 720);
        rig.Engine.Input.MousePresent = false;
        _ = rig.Manager;
        rig.Test.Seconds(3);
        Assert.Empty(rig.Backend.WindowResizes);

        rig.Engine.Input.MousePresent = true;
        GameObject.FindByName("UI Camera").SetActive(false);
        rig.Test.Seconds(3);
        Assert.Empty(rig.Backend.WindowResizes);
        Assert.Equal(0, rig.Store.GetInt("InitialResetResolution"));
    }

    [Fact]
    public void Checks_run_a_second_apart()
    {
        using var rig = new DeviceRig();
        _ = rig.Manager;
        rig.Test.Seconds(0.5);
        MakeWide(rig);

        rig.Test.Seconds(0.45);
        Assert.Empty(rig.Backend.WindowResizes);
        rig.Test.Seconds(0.15);
        Assert.Single(rig.Backend.WindowResizes);
    }

    [Fact]
    public void After_a_correction_the_next_check_waits_four_seconds()
    {
        using var rig = new DeviceRig(width: 1280, height: 720);
        _ = rig.Manager;
        rig.Test.Frames(1);
        Assert.Single(rig.Backend.WindowResizes);
        MakeWide(rig);

        rig.Test.Seconds(3.9);
        Assert.Single(rig.Backend.WindowResizes);
        rig.Test.Seconds(0.2);
        Assert.Equal(2, rig.Backend.WindowResizes.Count);
    }

    [Fact]
    public void Only_the_first_correction_ever_scales_up_on_a_dense_display()
    {
        var store = new MemoryStore();
        using (var rig = new DeviceRig(width: 800, height: 600, dpi: 220f, store: store))
        {
            rig.Backend.ScreenState.DisplayHeight = 2160;
            _ = rig.Manager;
            rig.Test.Frames(1);
            Assert.Equal(new[] { (900, 1200) }, rig.Backend.WindowResizes);
            Assert.Equal(1, store.GetInt("InitialResetResolution"));
        }
        using (var rig = new DeviceRig(width: 800, height: 600, dpi: 220f, store: store))
        {
            rig.Backend.ScreenState.DisplayHeight = 2160;
            _ = rig.Manager;
            rig.Test.Frames(1);
            Assert.Equal(new[] { (600, 800) }, rig.Backend.WindowResizes);
        }
    }

    static void MakeWide(DeviceRig rig)
    {
        rig.Backend.ScreenState.Width = 1280;
        rig.Backend.ScreenState.Height = 720;
    }
}
