/*
 * Drives the CameraImage component by simulated keys: S saves a numbered PNG in the current
 * folder, Q sets the counter back to zero. Each test builds a Rig, which joins a small test
 * engine, a scratch folder made current and a painted scene, then queues keys, runs frames and
 * looks at the files, the counter and the store. The counter is stored under "Capture-", so
 * passing one store to two rigs stands for a restart.
 */
using Zenthrall.Capture;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Capture;

public class CameraImageTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestEngine T;
        /// <summary>
        /// Field initialisers run before the constructor body, so the scratch folder is already
        /// current when the engine starts.
        /// </summary>
        public readonly ScratchFolder Cwd = new(makeCurrent: true);
        public readonly CaptureScene Scene;
        public CameraImage Tool;

        public Rig(IKeyValueStore store = null)
        {
            T = new TestEngine(6, 4, store);
            Scene = new CaptureScene(6, 4, new Color(0, 0, 1), 1f);
            // One fully transparent pixel on an opaque blue ground lets a test tell whether
            // transparency reaches the file.
            Scene.Set(0, 0, new Color(1, 1, 1), 0f);
            Scene.InstallOn(T.Backend);
            T.Open("S", () =>
            {
                var cam = new GameObject("Main Camera");
                cam.AddComponent<Camera>();
                Tool = cam.AddComponent<CameraImage>();
            });
            // One frame is run here, so tests begin with the scene open and Tool set.
            T.Frames(1);
        }

        /// <summary>
        /// The engine is closed first, while its working folder still exists.
        /// </summary>
        public void Dispose()
        {
            T.Dispose();
            Cwd.Dispose();
        }
    }

    [Fact]
    public void SSavesATransparentCaptureInTheCurrentFolder()
    {
        using var r = new Rig();
        r.T.Backend.Tap(KeyCode.S);
        r.T.Backend.Tap(KeyCode.S);
        r.T.Frames(4);

        Assert.Equal(new[] { "Capture-0.png", "Capture-1.png" }, r.Cwd.Files());
        var png = Png.Read(r.Cwd["Capture-1.png"]);
        Assert.Equal((6, 4), (png.Width, png.Height));
        Assert.Equal(0, Png.Pixel(png, 0, 0).a);
        // The corner opposite the transparent pixel must keep the ground colour, fully opaque.
        Assert.Equal((0, 0, 255, 255), Png.Pixel(png, 5, 3));
        // The count is the number of the next file: after 0 and 1 it is 2.
        Assert.Equal(2, r.Tool.count);
    }

    [Fact]
    public void SAndQInOneFrameResetFirstSoTheFileIsNumberZero()
    {
        var store = new MemoryStore();
        // Starts from 5 so that the reset shows: saving first would have made Capture-5.png.
        store.SetInt("Capture-", 5);
        using var r = new Rig(store);
        Assert.Equal(5, r.Tool.count);
        r.T.Backend.Press(KeyCode.S, KeyCode.Q);
        r.T.Backend.Release(KeyCode.S, KeyCode.Q);
        r.T.Frames(2);

        Assert.Equal(new[] { "Capture-0.png" }, r.Cwd.Files());
        // Reset to 0, then raised by the one capture.
        Assert.Equal(1, r.Tool.count);
    }

    [Fact]
    public void QResetsTheCounterAndStoresTheResetAtOnce()
    {
        var store = new MemoryStore();
        store.SetInt("Capture-", 5);
        using var r = new Rig(store);
        using var log = Log.StartCapture();
        r.T.Backend.Tap(KeyCode.Q);
        r.T.Frames(2);

        Assert.Equal(0, r.Tool.count);
        Assert.Equal(0, store.GetInt("Capture-")); // before any quit: a crash now must not bring 5 back
        Assert.Contains(Log.CapturedLines, l => l == "Reset Count");
    }

    [Fact]
    public void TheCaptureHappensAfterTheFrameWasDrawn()
    {
        using var r = new Rig();
        bool drawnBeforeRender = false;
        var scene = r.Scene;
        // Wraps the scene's renderer to look at the folder at the moment the picture is asked for,
        // when no file may exist yet.
        r.T.Backend.Renderer = (bg, x, y, w, h) =>
        {
            drawnBeforeRender = r.T.Backend.Frames > 0 && r.Cwd.Files().Length == 0;
            return scene.Render(bg, x, y, w, h);
        };
        r.T.Backend.Press(KeyCode.S);
        r.T.Frames(1);
        Assert.True(drawnBeforeRender);
        Assert.Single(r.Cwd.Files());
    }

    [Fact]
    public void TheCounterSurvivesARestart()
    {
        var store = new MemoryStore();
        using (var r = new Rig(store))
        {
            r.T.Backend.Tap(KeyCode.S);
            r.T.Backend.Tap(KeyCode.S);
            r.T.Backend.Tap(KeyCode.S);
            r.T.Frames(6);
        }
        // Read after the first rig is disposed, so the value must have reached the store by then.
        Assert.Equal(3, store.GetInt("Capture-"));
        using (var r = new Rig(store))
        {
            r.T.Backend.Tap(KeyCode.S);
            r.T.Frames(2);
            // Files lists the second rig's own new folder, so only the capture made after the
            // restart appears.
            Assert.Equal(new[] { "Capture-3.png" }, r.Cwd.Files());
        }
    }

    [Fact]
    public void AFailedWriteIsLoggedAndKeepsTheNumber()
    {
        using var r = new Rig();
        // A folder with the file's name makes the write fail without needing special permissions.
        Directory.CreateDirectory(r.Cwd["Capture-0.png"]);
        using var log = Log.StartCapture();
        r.T.Backend.Tap(KeyCode.S);
        r.T.Frames(2);

        Assert.Equal(0, r.Tool.count);
        Assert.Contains(Log.CapturedEntries, l => l.Level == LogSeverity.Error && l.Text.Contains("Capture-0.png"));
        // Images handed out for a capture must be released even when saving fails.
        Assert.All(r.Scene.Handed, i => Assert.True(i.IsDisposed));

        // With the obstacle gone, the next try must use the same number, so a failure leaves no
        // gap.
        Directory.Delete(r.Cwd["Capture-0.png"]);
        r.T.Backend.Tap(KeyCode.S);
        r.T.Frames(2);
        Assert.True(File.Exists(r.Cwd["Capture-0.png"]));
        Assert.Equal(1, r.Tool.count);
    }
}
