/*
 * Checks the capture that recovers colour and transparency by rendering the same view over black
 * and over white. CaptureScene supplies renders with known coverage, so the expected result can be
 * worked out by hand. Setup builds the engine, scene and camera and points the static lCamera at
 * that camera; the tests then call TC and inspect the image, the camera settings and the renders
 * kept in Handed. Ownership matters throughout: the caller disposes a returned image, while the
 * file-writing overload must free both renders itself, even on failure.
 */
using Zenthrall.Platform;
using TC = Zenthrall.Capture.CameraImage.zzTransparencyCapture;

namespace Zenthrall.Tests.Capture;

public class TransparencyCaptureTests
{
    /// <summary>
    /// Allows for float rounding in the blend and in undoing it.
    /// </summary>
    private const float Tol = 1e-5f;

    /// <summary>A 4x3 view of one kind of pixel, captured with a camera whose settings differ from
    /// the ones used for the capture.</summary>
    private static (TestEngine t, CaptureScene scene, Camera cam) Setup(Color fill, float cover)
    {
        var t = new TestEngine(4, 3);
        var scene = new CaptureScene(4, 3, fill, cover);
        scene.InstallOn(t.Backend);
        Camera cam = null;
        t.Open("S", () =>
        {
            cam = new GameObject("Main Camera").AddComponent<Camera>();
            // Neither setting matches what the capture uses, so a camera that is not put back
            // shows up in the tests.
            cam.clearFlags = CameraClearFlags.Depth;
            cam.backgroundColor = new Color(0.3f, 0.2f, 0.1f, 1);
        });
        // Static state that outlives a test, so it is assigned anew for each engine.
        TC.lCamera = cam;
        return (t, scene, cam);
    }

    /// <summary>
    /// Over black a pixel renders as c*a, over white as c*a + (1-a), so alpha is 1 minus the
    /// difference and the colour is the black render divided by alpha. For the half covered row,
    /// red is 0.4 over black and 0.9 over white: alpha is 1 - 0.5 = 0.5 and red is 0.4 / 0.5 = 0.8.
    /// </summary>
    public static TheoryData<string, Color, float, Color> Pixels => new()
    {
        // name, pixel colour, coverage, expected capture
        { "opaque keeps its colour", new Color(0.2f, 0.4f, 0.6f), 1f, new Color(0.2f, 0.4f, 0.6f, 1f) },
        { "opaque black stays opaque", new Color(0, 0, 0), 1f, new Color(0, 0, 0, 1f) },
        { "opaque white stays opaque", new Color(1, 1, 1), 1f, new Color(1, 1, 1, 1f) },
        { "uncovered is fully transparent", new Color(0.9f, 0.1f, 0.5f), 0f, new Color(0, 0, 0, 0) },
        { "half covered", new Color(0.8f, 0.4f, 0.2f), 0.5f, new Color(0.8f, 0.4f, 0.2f, 0.5f) },
        { "a quarter covered", new Color(1f, 0.6f, 0f), 0.25f, new Color(1f, 0.6f, 0f, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void EachPixelGetsItsColourAndTransparencyBack(string name, Color pixel, float cover, Color expected)
    {
        var (t, scene, _) = Setup(pixel, cover);
        using var _t = t;
        using var img = TC.captureScreenshot();

        Assert.Equal((4, 3), (img.Width, img.Height));
        foreach (var c in img.Pixels.ToArray())
        {
            Assert.True(Math.Abs(c.a - expected.a) < Tol, $"{name}: alpha {c.a}");
            // At alpha 0 the colour cannot be recovered, so it is not compared; it must still be a
            // number, since dividing 0 by 0 would give NaN.
            if (expected.a > 0)
                Assert.True(Math.Abs(c.r - expected.r) < Tol && Math.Abs(c.g - expected.g) < Tol && Math.Abs(c.b - expected.b) < Tol,
                    $"{name}: {c}");
            Assert.False(float.IsNaN(c.r) || float.IsNaN(c.g) || float.IsNaN(c.b), $"{name}: {c}");
        }
    }

    [Fact]
    public void PixelWhoseBlackRenderIsTransparentBlackKeepsItsWhiteRender()
    {
        var (t, scene, _) = Setup(new Color(0.5f, 0.5f, 0.5f), 1f);
        using var _t = t;
        var whiteRender = new Color(0.7f, 0.6f, 0.5f, 0.9f);
        // Only pixel (1, 2) is odd: alpha 0 over black, which the normal blend does not produce as
        // its renders are opaque. Null leaves the other pixels to the normal blend, and (0, 0)
        // checks that they are still recovered as usual.
        scene.Override = (bg, x, y) => x == 1 && y == 2 ? (bg.r == 0 ? new Color(0, 0, 0, 0) : whiteRender) : null;

        using var img = TC.capture(new Rect(0, 0, 4, 3));

        Assert.Equal(whiteRender, img.GetPixel(1, 2));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), img.GetPixel(0, 0));
    }

    [Fact]
    public void RendersOverOpaqueBlackThenWhiteAndPutsTheCameraBack()
    {
        var (t, scene, cam) = Setup(new Color(0.1f, 0.2f, 0.3f), 0.5f);
        using var _t = t;
        var seenFlags = new List<CameraClearFlags>();
        // Wraps the scene's renderer to read the camera during each render, because the flags are
        // already restored when capture returns.
        t.Backend.Renderer = (bg, x, y, w, h) => { seenFlags.Add(cam.clearFlags); return scene.Render(bg, x, y, w, h); };

        using (TC.capture(new Rect(1, 1, 2, 2))) { }

        Assert.Equal(new[] { new Color(0, 0, 0, 1), new Color(1, 1, 1, 1) }, scene.Backgrounds);
        Assert.All(seenFlags, f => Assert.Equal(CameraClearFlags.SolidColor, f));
        Assert.Equal(CameraClearFlags.Depth, cam.clearFlags);
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f, 1), cam.backgroundColor);
        Assert.True(scene.Handed[0].IsDisposed, "the render over black is freed");
        Assert.Equal((2, 2), (scene.Handed[1].Width, scene.Handed[1].Height));
    }

    [Fact]
    public void ARenderThatFailsStillFreesTheFirstRenderAndRestoresTheCamera()
    {
        var (t, scene, cam) = Setup(new Color(0.1f, 0.2f, 0.3f), 0.5f);
        using var _t = t;
        // Red 1 marks the white background, so the first render succeeds and the second throws.
        // Handed then holds just the black render, which the capture has to free on its way out.
        t.Backend.Renderer = (bg, x, y, w, h) =>
            bg.r == 1 ? throw new InvalidOperationException("render lost") : scene.Render(bg, x, y, w, h);

        Assert.Throws<InvalidOperationException>(() => TC.capture(new Rect(0, 0, 4, 3)));

        Assert.True(scene.Handed.Single().IsDisposed);
        Assert.Equal(CameraClearFlags.Depth, cam.clearFlags);
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f, 1), cam.backgroundColor);
    }

    [Fact]
    public void WritesAPngWithTheRecoveredTransparency()
    {
        var (t, scene, _) = Setup(new Color(1f, 0f, 0f), 1f);
        using var _t = t;
        // Blue with no coverage leaves no trace in either render, so just its alpha is checked
        // later.
        scene.Set(0, 0, new Color(0, 0, 1), 0f);
        scene.Set(3, 2, new Color(0, 1, 0), 0.6f);
        using var dir = new ScratchFolder();
        var file = dir["deep/er/shot.png"];
        // An existing file has to be replaced in full; comparing its bytes with the fresh file
        // would reveal leftovers of the old content.
        File.WriteAllText(dir["stale.png"], "old");

        TC.captureScreenshot(file);
        TC.captureScreenshot(dir["stale.png"]);

        var png = Png.Read(file);
        Assert.Equal((4, 3), (png.Width, png.Height));
        Assert.Equal((255, 0, 0, 255), Png.Pixel(png, 1, 1));
        Assert.Equal(0, Png.Pixel(png, 0, 0).a);
        // Coverage 0.6 becomes 0.6 * 255 = 153, and green is back at full strength rather than
        // darkened by the blend.
        Assert.Equal((0, 255, 0, 153), Png.Pixel(png, 3, 2));
        Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(dir["stale.png"]));
        Assert.All(scene.Handed, i => Assert.True(i.IsDisposed));
        // Files lists plain files of the top folder and leaves out the folder "deep", so this
        // shows that no extra file remains beside the shot.
        Assert.Equal(new[] { "stale.png" }, dir.Files());
    }

    [Fact]
    public void AWriteFailureFreesBothImagesAndReachesTheCaller()
    {
        var (t, scene, _) = Setup(new Color(0.2f, 0.2f, 0.2f), 0.5f);
        using var _t = t;
        using var dir = new ScratchFolder();
        Directory.CreateDirectory(dir["taken.png"]); // a folder where the file should go

        var ex = Record.Exception(() => TC.captureScreenshot(dir["taken.png"]));

        // Which of the two exceptions arises depends on the platform.
        Assert.True(ex is IOException or UnauthorizedAccessException, $"got {ex}");
        Assert.Equal(2, scene.Handed.Count);
        Assert.All(scene.Handed, i => Assert.True(i.IsDisposed));
        // Lists folders too, since the blocking entry is one; nothing else may be left behind.
        Assert.Equal(new[] { "taken.png" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void WithoutACameraNothingIsRendered()
    {
        var (t, scene, _) = Setup(new Color(0.2f, 0.2f, 0.2f), 1f);
        using var _t = t;
        // Undoes what Setup assigned. The empty Handed shows that the capture stops before the
        // first render.
        TC.lCamera = null;

        Assert.Throws<InvalidOperationException>(() => TC.captureScreenshot());
        Assert.Empty(scene.Handed);
    }

    [Fact]
    public void CaptureViewReadsTheFrameRectangle()
    {
        var (t, scene, _) = Setup(new Color(0.2f, 0.4f, 0.6f), 1f);
        using var _t = t;
        // Covers columns 1 to 3 and rows 0 to 1 of the 4x3 frame, so (2, 1) is the last pixel of
        // the result.
        using var img = TC.captureView(new Rect(1, 0, 3, 2));
        Assert.Equal((3, 2), (img.Width, img.Height));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), img.GetPixel(2, 1));
    }
}
