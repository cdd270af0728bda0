/*
 * Drives the ScreenCapture component with simulated key presses and checks the files, counters and
 * surviving tool that result. Most tests go through Rig, which joins an engine, a plain scene and
 * a scratch data folder, and runs one frame so that the tool has settled its format and counter
 * before a key arrives. A store handed to several rigs in turn plays the part of settings that
 * outlast a restart. The static ScreenCapture.share tells which tool is the working one.
 */
using Type = Zenthrall.Capture.ScreenCapture.ScreenType;
using Zenthrall.Capture;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Capture;

public class ScreenCaptureTests
{
    /// <summary>
    /// In these rows equal sides give Icon; otherwise the shorter side picks the format: 1242, 640
    /// and 2048 have their own, and other lengths fall to mac. So 1242x1000 is mac because its
    /// shorter side is 1000.
    /// </summary>
    [Theory]
    [InlineData(1242, 2208, Type.iPhone6Plus, "i6+")]
    [InlineData(2208, 1242, Type.iPhone6Plus, "i6+")]
    [InlineData(640, 1136, Type.iPhone4, "i4-")]
    [InlineData(960, 640, Type.iPhone4, "i4-")]
    [InlineData(2048, 2732, Type.iPadPro, "iPad-")]
    [InlineData(2732, 2048, Type.iPadPro, "iPad-")]
    [InlineData(1024, 1024, Type.Icon, "Icon-")]
    [InlineData(640, 640, Type.Icon, "Icon-")]
    [InlineData(600, 800, Type.mac, "Mac-")]
    [InlineData(1280, 800, Type.mac, "Mac-")]
    [InlineData(1242, 1000, Type.mac, "Mac-")] // landscape goes by the height
    [InlineData(1000, 640, Type.iPhone4, "i4-")]
    public void TheWindowSizeDecidesTheFormat(int w, int h, Type expected, string prefix)
    {
        using var t = new TestEngine(w, h);
        ScreenCapture tool = null;
        t.Open("S", () => tool = new GameObject("Tool").AddComponent<ScreenCapture>());
        // The starting value still stands after Open; the window size takes effect in the first
        // frame.
        Assert.Equal(Type.iPhone6Plus, tool.type);

        t.Frames(1);

        Assert.Equal(expected, tool.type);
        Assert.Equal(new System.Numerics.Vector2(w, h), tool.resoluation);
        Assert.Equal(prefix, ScreenCapture.Prefix(tool.type));
        Assert.Equal("ScreenCapture-" + expected, tool.filename);
    }

    /// <summary>
    /// One run of the program with its own screenshot folder. Two rigs in one test share nothing on
    /// disk, so Shots lists just the files of that run.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestEngine T;
        public readonly ScratchFolder Data = new();
        public ScreenCapture Tool;

        public Rig(int w, int h, IKeyValueStore store = null)
        {
            T = new TestEngine(w, h, store, o => o.DataDirectory = Data.Path);
            new CaptureScene(w, h, new Color(0.25f, 0.5f, 0.75f), 1f).InstallOn(T.Backend);
            T.Open("S", () => Tool = new GameObject("Tool").AddComponent<ScreenCapture>());
            T.Frames(1);
        }

        public string[] Shots => Data.Files("screenshots");

        public void Dispose()
        {
            // The engine stops before its data folder is deleted.
            T.Dispose();
            Data.Dispose();
        }
    }

    [Fact]
    public void EachCPressSavesTheNextNumberedScreenshot()
    {
        using var r = new Rig(1242, 2208);
        r.T.Backend.Tap(KeyCode.C);
        r.T.Backend.Tap(KeyCode.C);
        // The tests here allow two frames for each queued tap.
        r.T.Frames(4);

        Assert.Equal(new[] { "i6+0.png", "i6+1.png" }, r.Shots);
        Assert.Equal(2, r.Tool.count);
        var png = Png.Read(Path.Combine(r.Data.Path, "screenshots", "i6+1.png"));
        Assert.Equal((1242, 2208), (png.Width, png.Height));
        // The scene colour scaled to bytes: 0.25 gives 63.75, so 64; 0.5 gives 127.5, so 128; 0.75
        // gives 191.25, so 191.
        Assert.Equal((64, 128, 191, 255), Png.Pixel(png, 600, 1000));
    }

    [Fact]
    public void CAndQInOneFrameSaveUnderTheOldNumberThenReset()
    {
        using var r = new Rig(640, 640);
        r.T.Backend.Tap(KeyCode.C);
        r.T.Backend.Tap(KeyCode.C);
        // The third C arrives together with Q while the count is 2. Resetting first would save it
        // as Icon-0.png over the first shot and leave two files instead of three.
        r.T.Backend.Press(KeyCode.Q, KeyCode.C);
        r.T.Backend.Release(KeyCode.Q, KeyCode.C);
        using var log = Log.StartCapture();
        r.T.Frames(6);

        Assert.Equal(new[] { "Icon-0.png", "Icon-1.png", "Icon-2.png" }, r.Shots);
        Assert.Equal(0, r.Tool.count);
        Assert.Contains(Log.CapturedLines, l => l == "Reset Count");
    }

    [Fact]
    public void TheCounterOfEachFormatSurvivesARestart()
    {
        var store = new MemoryStore();
        // A counter of another format, there to show that Icon shots leave it alone.
        store.SetInt("ScreenCapture-mac", 7);
        using (var r = new Rig(640, 640, store))
        {
            r.T.Backend.Tap(KeyCode.C);
            r.T.Backend.Tap(KeyCode.C);
            r.T.Backend.Tap(KeyCode.C);
            r.T.Frames(6);
        }
        Assert.Equal(3, store.GetInt("ScreenCapture-Icon"));
        Assert.Equal(7, store.GetInt("ScreenCapture-mac"));
        Assert.True(store.Flushes > 0);

        // Same store, new folder: numbering goes on at 3, the count left by the three shots
        // before.
        using (var r = new Rig(640, 640, store))
        {
            r.T.Backend.Tap(KeyCode.C);
            r.T.Frames(2);
            Assert.Equal(new[] { "Icon-3.png" }, r.Shots);
        }
        // 320x480 is a mac size, so this run picks up the 7 stored under that format's key.
        using (var r = new Rig(320, 480, store))
        {
            r.T.Backend.Tap(KeyCode.C);
            r.T.Frames(2);
            Assert.Equal(new[] { "Mac-7.png" }, r.Shots);
        }
    }

    [Fact]
    public void TheCounterIsKeptAtOnceSoACrashOverwritesNothing()
    {
        var store = new MemoryStore();
        // Not in a using, so the engine is not shut down before the check; a counter written just
        // at shutdown would be missing from the store.
        var r = new Rig(640, 640, store);
        r.T.Backend.Tap(KeyCode.C);
        r.T.Backend.Tap(KeyCode.C);
        r.T.Frames(4);
        // No quit: the process dies here.
        Assert.Equal(2, store.GetInt("ScreenCapture-Icon"));
        r.Data.Dispose();
    }

    [Fact]
    public void ANegativeStoredCounterStartsAtZero()
    {
        var store = new MemoryStore();
        store.SetInt("ScreenCapture-iPhone4", -5);
        using var r = new Rig(640, 960, store);
        Assert.Equal(0, r.Tool.count);
    }

    [Fact]
    public void OnlyTheFirstToolWorksAndItOutlivesSceneLoads()
    {
        using var r = new Rig(640, 960);
        var first = r.Tool;
        Assert.Same(first, ScreenCapture.share);
        ScreenCapture second = null;
        r.T.Engine.RegisterScene("Next", () => second = new GameObject("Tool").AddComponent<ScreenCapture>());

        // The load brings a second tool, which must give way to the one carried over. The single
        // shot numbered 0 shows that one tool answered the key.
        r.T.Engine.LoadScene("Next");
        r.T.Frames(2);

        Assert.False(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, ScreenCapture.share);
        r.T.Backend.Tap(KeyCode.C);
        r.T.Frames(2);
        Assert.Equal(new[] { "i4-0.png" }, r.Shots);
    }

    [Fact]
    public void TwoToolsMadeTogetherLeaveOneWorking()
    {
        using var t = new TestEngine(640, 960);
        ScreenCapture a = null, b = null;
        // Both tools are added in one scene setup, so the order of creation decides: the first one
        // stays.
        t.Open("S", () =>
        {
            a = new GameObject("A").AddComponent<ScreenCapture>();
            b = new GameObject("B").AddComponent<ScreenCapture>();
        });
        t.Frames(2);
        Assert.False(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.Same(a, ScreenCapture.share);
    }
}
