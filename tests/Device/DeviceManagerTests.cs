using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Device;

public sealed class DeviceManagerTests
{
    const string DeviceClass = "com.velloran.android.device.DeviceManager";
    const string ConsentClass = "com.velloran.android.ad.ConsentPlugin";

    [Fact]
    public void First_read_sets_up_frame_rate_sleep_and_the_plugin_at_once()
    {
        using var rig = new DeviceRig(bridge: true);
        // VSync is switched on first, so the vSyncCount of 0 below can only come from the
        // manager's set-up.
        rig.Engine.SetVSync(true);
        GameState.UseShowFullscreenAd = true;
        rig.Bridge.Calls.Clear();

        var m = rig.Manager;

        Assert.Equal("DeviceCall Manager", m.gameObject.Name);
        Assert.True(m.gameObject.SurvivesSceneLoad);
        Assert.Equal(0, QualitySettings.vSyncCount);
        Assert.Equal(30, Application.targetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
        Assert.IsType<Device_Android>(m.device);
        Assert.True(m.useFullscreenAd);
        // The whole list is compared in order: debugging is switched before the instance exists,
        // and InitSetup comes last. The consent request is absent because no frame has run yet.
        Assert.Equal(new[]
        {
            $"static {DeviceClass}.DebugEnable(False)",
            $"{DeviceClass}.<init>()",
            $"{DeviceClass}.SendGameObjectName(\"DeviceCall Manager\")",
            $"{DeviceClass}.InitParamater(\"{BuildSettings.AdUnitId0}\")",
            $"{DeviceClass}.InitParamater(\"{BuildSettings.AdUnitId1}\")",
            $"{DeviceClass}.InitSetup()",
        }, rig.Bridge.Calls.Select(c => c.ToString()));
        Assert.Equal(1, rig.Store.GetInt("GameInitialized"));
    }

    [Fact]
    public void Without_a_bridge_the_stand_in_device_is_used_and_ads_are_banner_by_default()
    {
        using var rig = new DeviceRig();
        var m = rig.Manager;
        Assert.IsType<DeviceDummy>(m.device);
        Assert.Equal("DeviceCall Manager", m.device.parentName);
        Assert.False(m.useFullscreenAd);
        Assert.Equal(DeviceCallManager.ScreenType._4_3, m.screen);
    }

    [Fact]
    public void Starting_asks_for_consent_once_and_the_instance_outlives_scene_loads()
    {
        using var rig = new DeviceRig(bridge: true);
        var m = rig.Manager;
        rig.Engine.RegisterScene("GameScene", () => new GameObject("Other").AddComponent<Camera>());

        rig.Test.Frames(2);
        rig.Engine.LoadScene("GameScene");
        rig.Test.Frames(2);

        Assert.Same(m, DeviceCallManager.share);
        Assert.False(m.IsDestroyed);
        // A second manager made after the scene load would repeat the consent request and add
        // another <init>, so both counts must stay at one.
        Assert.Single(rig.Bridge.Calls, c => c.IsStatic && c.ClassName == ConsentClass && c.Method == "StartRequestAdNetworkConsent");
        Assert.Equal(1, rig.Bridge.Calls.Count(c => c.Method == "<init>"));
    }

    [Fact]
    public void A_scene_that_asks_while_it_is_built_gets_a_ready_manager()
    {
        using var rig = new DeviceRig(language: SystemLanguage.ChineseSimplified);
        DeviceCallManager seen = null;
        int languageSeen = -1;
        rig.Engine.RegisterScene("ReadScene", () =>
        {
            new GameObject("Browser");
            // The builder runs inside LoadSceneNow, so this read can create the manager in the
            // middle of a scene build. The language read next must already be 2 for simplified
            // Chinese; -1 would mean that the builder never ran.
            seen = DeviceCallManager.share;
            languageSeen = GameState.language;
        });

        rig.Engine.LoadSceneNow("ReadScene");
        rig.Test.Frames(1);
        rig.Engine.LoadSceneNow("ReadScene");

        Assert.Equal(2, languageSeen);
        Assert.Same(seen, DeviceCallManager.share);
        Assert.NotNull(seen.device);
        Assert.Single(rig.Engine.Roots, r => r.Name == "DeviceCall Manager");
    }

    [Fact]
    public void Destory_clears_the_instance_and_the_next_read_makes_a_new_one()
    {
        using var rig = new DeviceRig();
        var first = rig.Manager;
        DeviceCallManager.Destory();
        // The destruction is checked after a frame, so that it has had time to take effect.
        rig.Test.Frames(1);

        Assert.True(first.IsDestroyed);
        var second = DeviceCallManager.Setup();
        Assert.NotSame(first, second);
        Assert.Same(second, DeviceCallManager.share);
    }

    [Fact]
    public void Pause_returns_the_screen_to_the_system_setting_and_resume_keeps_it_awake()
    {
        using var rig = new DeviceRig();
        _ = rig.Manager;
        rig.Test.Frames(1);

        // Minimizing only changes the state of the backend; the sleep timeout is checked after a
        // frame in which the engine can notice it. Quit, further down, restores the system setting
        // without a frame.
        rig.Backend.Minimized = true;
        rig.Test.Frames(1);
        Assert.Equal(Screen.SystemSetting, Screen.sleepTimeout);

        rig.Backend.Minimized = false;
        rig.Test.Frames(1);
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);

        rig.Engine.Quit();
        Assert.Equal(Screen.SystemSetting, Screen.sleepTimeout);
    }

    [Fact]
    public void Exit_on_the_desktop_asks_the_engine_to_quit()
    {
        using var rig = new DeviceRig();
        rig.Manager.ApplicationExit();
        rig.Test.Frames(1);
        Assert.True(rig.Engine.HasQuit);
    }

    [Fact]
    public void Exit_with_the_plugin_lets_the_plugin_end_the_application()
    {
        using var rig = new DeviceRig(bridge: true);
        var m = rig.Manager;
        rig.Test.Frames(1);
        // Marks the end of the start-up calls, so that MethodsSince returns just what the exit
        // adds.
        int from = rig.Bridge.Calls.Count;

        m.ApplicationExit();
        rig.Test.Frames(1);

        Assert.Equal(new[] { "QuitGame" }, rig.MethodsSince(from));
        Assert.False(rig.Engine.HasQuit);

        // Until here the engine keeps running, because the exit went to the plugin alone. QuitGame
        // on the manager is what stops the engine.
        m.QuitGame();
        rig.Test.Frames(1);
        Assert.True(rig.Engine.HasQuit);
    }

    [Fact]
    public void PrintLog_goes_through_the_device()
    {
        using var rig = new DeviceRig();
        using var capture = Log.StartCapture();
        rig.Manager.PrintLog("through the device");
        Assert.Contains("through the device", Log.CapturedLines);
    }
}
