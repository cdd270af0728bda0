/*
 * Checks ScreenShot.CaptureScreenshot through a headless engine whose data directory is a scratch
 * folder. The call itself writes nothing; the picture is rendered and saved by the next frame, so
 * both tests run frames before they look at the result. The second test blocks the folder and
 * expects an error entry while the frames keep counting.
 */
using Zenthrall.Platform;

namespace Zenthrall.Tests.Capture;

public class EngineScreenshotTests
{
    [Fact]
    public void TheFrameIsWrittenAtTheEndOfTheFrameIntoTheScreenshotFolder()
    {
        using var data = new ScratchFolder();
        using var t = new TestEngine(8, 6, configure: o => o.DataDirectory = data.Path);
        var scene = new CaptureScene(8, 6, new Color(1, 0.5f, 0), 1f);
        scene.InstallOn(t.Backend);
        int renderedInFrame = -1;
        // Replaces the renderer InstallOn has just set, to note the frame in which rendering
        // happens; the scene still draws, so Handed holds the image.
        t.Backend.Renderer = (bg, x, y, w, h) => { renderedInFrame = t.Backend.Frames; return scene.Render(bg, x, y, w, h); };
        t.Open("S", () => { });

        t.Frames(1);
        ScreenShot.CaptureScreenshot("a.png");
        Assert.Empty(data.Files("screenshots"));
        t.Frames(1);

        Assert.Equal(2, renderedInFrame); // asked between frames: saved at the end of the next one
        Assert.Equal(new[] { "a.png" }, data.Files("screenshots"));
        var png = Png.Read(data["screenshots/a.png"]);
        // Green 0.5 is 127.5 of 255 and is expected as 128.
        Assert.Equal((8, 6, (255, 128, 0, 255)), (png.Width, png.Height, Png.Pixel(png, 7, 5)));
        Assert.True(scene.Handed.Single().IsDisposed);
    }

    [Fact]
    public void AFailedScreenshotIsLoggedAndTheGameGoesOn()
    {
        using var data = new ScratchFolder();
        File.WriteAllText(data["screenshots"], "a file where the folder should be");
        using var t = new TestEngine(8, 6, configure: o => o.DataDirectory = data.Path);
        t.Open("S", () => { });
        using var log = Log.StartCapture();

        ScreenShot.CaptureScreenshot("a.png");
        t.Frames(2);

        Assert.Contains(Log.CapturedEntries, l => l.Level == LogSeverity.Error && l.Text.Contains("a.png"));
        Assert.Equal(2, t.Engine.FrameCount);
    }
}
