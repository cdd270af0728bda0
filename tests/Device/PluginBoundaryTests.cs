/*
 * Checks the boundary between the game and the Android plugin: which calls Device_Android makes,
 * how it reads the answers, and what happens when the plugin fails. The tests hand a bridge
 * straight to the constructor instead of going through the manager. RecordingBridge keeps the
 * calls and returns what Answers holds, whereas ThrowingBridge fails on each use. The constructor
 * makes calls of its own, so tests that compare later calls clear the record first. DeviceDummy,
 * used where there is no plugin, is checked at the end.
 */
using Zenthrall.Device;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Device;

public sealed class PluginBoundaryTests : IDisposable
{
    const string DeviceClass = "com.velloran.android.device.DeviceManager";
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so calls and answers never
    /// carry over from one case to another.
    /// </summary>
    readonly RecordingBridge bridge = new();
    readonly TestEngine test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void Creation_turns_plugin_debugging_off_then_makes_one_instance()
    {
        var device = new Device_Android(bridge);

        Assert.Equal(new[]
        {
            $"static {DeviceClass}.DebugEnable(False)",
            $"{DeviceClass}.<init>()",
        }, bridge.Calls.Select(c => c.ToString()));
        Assert.NotNull(device);
    }

    [Fact]
    public void Setup_passes_both_ad_units_before_InitSetup()
    {
        var device = new Device_Android(bridge);
        bridge.Calls.Clear();

        device.InitSetup();

        // InitSetup takes no arguments, so the plugin must have received both ad units by then.
        Assert.Equal(new[]
        {
            $"{DeviceClass}.InitParamater(\"{BuildSettings.AdUnitId0}\")",
            $"{DeviceClass}.InitParamater(\"{BuildSettings.AdUnitId1}\")",
            $"{DeviceClass}.InitSetup()",
        }, bridge.Calls.Select(c => c.ToString()));
    }

    /// <summary>
    /// Each row holds the method name on Device_Android, the name the plugin expects and the
    /// arguments. RemoveBannerAd is the one whose names differ: it becomes HiddenBannerAd. The
    /// spelling InitParamater is part of the plugin's interface and has to stay.
    /// </summary>
    public static TheoryData<string, string, object[]> Forwarded => new()
    {
        { "ShowBannerAd", "ShowBannerAd", new object[] { 0 } },
        { "RemoveBannerAd", "HiddenBannerAd", new object[] { 0 } },
        { "ShowFullScreenAd", "ShowFullScreenAd", new object[] { 1 } },
        { "LoadFullScreenAd", "LoadFullScreenAd", new object[] { 1 } },
        { "IsFullScreenAdAvailable", "IsFullScreenAdAvailable", new object[] { 0 } },
        { "OpenFacebookLink", "OpenFacebookLink", new object[0] },
        { "GetPackageName", "GetPackageName", new object[0] },
        { "QuitGame", "QuitGame", new object[0] },
        { "SendGameObjectName", "SendGameObjectName", new object[] { "DeviceCall Manager" } },
        { "InitParamater", "InitParamater", new object[] { "unit" } },
    };

    [Theory, MemberData(nameof(Forwarded))]
    public void Operations_reach_the_instance_as_the_plugin_names_them(string operation, string pluginMethod, object[] args)
    {
        var device = new Device_Android(bridge);
        bridge.Calls.Clear();

        // The method is looked up by name, so renaming it or making it non-public breaks this test
        // at run time, not at compile time.
        typeof(Device_Android).GetMethod(operation)!.Invoke(device, args);

        var call = Assert.Single(bridge.Calls);
        Assert.False(call.IsStatic);
        Assert.Equal(DeviceClass, call.ClassName);
        Assert.Equal(pluginMethod, call.Method);
        Assert.Equal(args, call.Args);
    }

    [Theory]
    [InlineData("PrintLog")]
    [InlineData("OpenOtherGameLink")]
    [InlineData("OpenAllOtherGameLinks")]
    public void Operations_without_a_plugin_call_stay_silent(string operation)
    {
        var device = new Device_Android(bridge);
        bridge.Calls.Clear();
        var m = typeof(Device_Android).GetMethod(operation)!;

        // Passes null to a method without parameters and one string to the others; an operation
        // with more parameters would not fit here.
        m.Invoke(device, m.GetParameters().Length == 0 ? null : new object[] { "text" });

        Assert.Empty(bridge.Calls);
    }

    /// <summary>
    /// The bridge answers with a plain object, so the type matters too: only a boolean true counts
    /// as yes. The string "yes" and a missing answer, which the null row stands for, both give
    /// false.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(null, false)]
    [InlineData("yes", false)]
    public void Ad_availability_is_the_plugin_answer_and_anything_but_true_is_no(object answer, bool expected)
    {
        if (answer != null) bridge.Answers["IsFullScreenAdAvailable"] = answer;
        Assert.Equal(expected, new Device_Android(bridge).IsFullScreenAdAvailable(0));
    }

    /// <summary>
    /// A missing answer and an empty one both lead to the built-in name.
    /// </summary>
    [Theory]
    [InlineData("com.example.other", "com.example.other")]
    [InlineData(null, "com.tamblewick.pi")]
    [InlineData("", "com.tamblewick.pi")]
    public void Package_name_comes_from_the_plugin_with_the_built_in_one_as_fallback(string answer, string expected)
    {
        if (answer != null) bridge.Answers["GetPackageName"] = answer;
        Assert.Equal(expected, new Device_Android(bridge).GetPackageName());
    }

    [Fact]
    public void Sending_the_object_name_also_keeps_it()
    {
        var device = new Device_Android(bridge);
        device.SendGameObjectName("Receiver");
        Assert.Equal("Receiver", device.parentName);
    }

    [Fact]
    public void A_failing_plugin_is_logged_and_never_thrown()
    {
        using var capture = Log.StartCapture();
        // Both the static call and the creation of the instance throw here, yet the constructor
        // returns a usable device whose queries give false and the built-in name.
        var device = new Device_Android(new ThrowingBridge());

        device.InitSetup();
        device.ShowBannerAd(0);
        Assert.False(device.IsFullScreenAdAvailable(0));
        Assert.Equal("com.tamblewick.pi", device.GetPackageName());
        // AdPrivacy takes its bridge from AndroidBridge.Current, so the failing one is installed
        // there for the check. A plugin that fails counts as not ready, whereas no plugin at all
        // counts as ready.
        AdPrivacyWith(new ThrowingBridge(), () => Assert.False(AdPrivacy.IsInitialized));

        Assert.Contains(Log.CapturedLines, l => l.Contains("DebugEnable") && l.Contains("failed"));
        Assert.Contains(Log.CapturedLines, l => l.Contains("could not be created"));
    }

    [Fact]
    public void The_stand_in_logs_and_answers_for_a_platform_without_plugin()
    {
        using var capture = Log.StartCapture();
        var dummy = new DeviceDummy();

        dummy.PrintLog("hello log");
        dummy.SendGameObjectName("Receiver");
        dummy.InitSetup();
        dummy.ShowFullScreenAd(0);

        Assert.Contains("hello log", Log.CapturedLines);
        Assert.Contains(Log.CapturedLines, l => l.Contains("Receiver"));
        Assert.Equal("Receiver", dummy.parentName);
        Assert.True(dummy.IsFullScreenAdAvailable(0));
        Assert.Equal("com.tamblewick.pi", dummy.GetPackageName());
    }

    static void AdPrivacyWith(IAndroidBridge b, Action body)
    {
        var old = AndroidBridge.Current;
        AndroidBridge.Current = b;
        // The old bridge is restored even if an assertion in the body throws; otherwise the
        // failing one would stay in the static property for later tests.
        try { body(); }
        finally { AndroidBridge.Current = old; }
    }

    sealed class ThrowingBridge : IAndroidBridge
    {
        public object CallStatic(string className, string method, params object[] args) =>
            throw new InvalidOperationException("no such class");
        public IBridgeObject Create(string className) => throw new InvalidOperationException("no such class");
    }
}
