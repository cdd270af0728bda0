using StbImageSharp;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>The developer capture keys in a real window.</summary>
[Trait("Category", "Window")]
[Collection(Collections.Display)]
public class CaptureWindowTests
{
    [SkippableFact]
    public void CAndSSaveAStoreScreenshotAndATransparentCapture()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        using var app = new AppProcess("--dev-tools", "--window", "600x800");
        app.WaitForWindow(TimeSpan.FromSeconds(30));
        app.Keys(400, "c", "s");

        var shot = Path.Combine(app.DataDir, "screenshots", "Mac-0.png");
        var capture = Path.Combine(app.DataDir, "Capture-0.png");   // the app's current folder
        var end = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < end && !(File.Exists(shot) && File.Exists(capture))) Thread.Sleep(200);
        Assert.True(File.Exists(shot), "no screenshots/Mac-0.png; log:\n" + app.StdErr);
        Assert.True(File.Exists(capture), "no Capture-0.png; log:\n" + app.StdErr);
        Thread.Sleep(300);

        var a = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var b = ImageResult.FromMemory(File.ReadAllBytes(capture), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((600, 800), (a.Width, a.Height));
        Assert.Equal((600, 800), (b.Width, b.Height));
        // The screenshot is the opaque frame; the capture keeps the menu but not the camera's
        // background, which comes out transparent.
        Assert.True(Distinct(a.Data) > 8, "the screenshot is blank");
        Assert.True(Distinct(b.Data) > 8, "the capture is blank");
        Assert.Equal(255, a.Data[3]);
        Assert.Equal(0, b.Data[3]);
        int centre = (400 * 600 + 300) * 4;   // a menu button, opaque in both
        Assert.Equal(255, b.Data[centre + 3]);
        Assert.Equal((1, 1), (app.ReadSetting("ScreenCapture-mac"), app.ReadSetting("Capture-")));
    }

    static int Distinct(byte[] rgba)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < rgba.Length && seen.Count < 100; i += 4 * 97)
            seen.Add(rgba[i] | rgba[i + 1] << 8 | rgba[i + 2] << 16);
        return seen.Count;
    }
}
