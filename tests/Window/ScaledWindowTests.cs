using System.Numerics;
using System.Runtime.InteropServices;
using Color = Zenthrall.Platform.Color;
using StbImageSharp;
using Xunit.Abstractions;
using Zenthrall.Game;
using Zenthrall.Platform;
using Zenthrall.Tests.EndToEnd;

namespace Zenthrall.Tests.Window;

/// <summary>The desktop window on screens scaled to 100, 150 and 200 %: each on an X display of
/// its own whose <c>Xft.dpi</c> says the scale, as a desktop's scaling setting does.</summary>
/// <remarks>The window opens with the process's DISPLAY pointed at the test's own server for a
/// moment: alone, with the other tests of the display.</remarks>
[Collection(Collections.Display)]
public sealed class ScaledWindowTests
{
    const string Title = "Zenthrall scaled window test";
    private readonly ITestOutputHelper output;

    public ScaledWindowTests(ITestOutputHelper output) => this.output = output;

    // The window library reads DISPLAY from the process's native environment, which .NET's own
    // copy does not reach.
    [DllImport("libc", EntryPoint = "setenv")] private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    private sealed class Run
    {
        public int Clicks;
        public Engine Engine;
        public RaylibBackend Backend;
        public Label Label;
    }

    [SkippableFact]
    public void At_each_scale_the_window_is_that_much_larger_a_click_lands_on_its_button_and_text_is_rasterised_for_it()
    {
        WindowTestGate.Need(OperatingSystem.IsLinux() && WindowManagerDisplay.CanRun && AppProcess.Which("xprop") != null,
            "needs Xvfb, openbox, xdotool, xprop and ImageMagick");
        var shots = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "zenthrall-scaled-windows")).FullName;
        var glyphHeight = new Dictionary<float, float>();
        var inkHeight = new Dictionary<float, int>();
        foreach (var (dpi, scale) in new[] { (96, 1f), (144, 1.5f), (192, 2f) })
        {
            using var x = new WindowManagerDisplay(2400, 1800, $"Xft.dpi: {dpi}");
            var run = Open(x.Display);
            try
            {
                Step(run, 3);
                StepUntil(run, () => run.Backend.Screen.Width == 600 && run.Backend.Screen.Height == 800);
                string at = $"at Xft.dpi {dpi}";

                // The default window, 600x800 logical pixels, is 600x800 screen pixels times the scale.
                var id = x.Tool("xdotool", "search", "--name", Title).Split('\n')[0].Trim();
                Assert.True(id.Length > 0, "no window " + at);
                var size = Geometry(x.Tool("xdotool", "getwindowgeometry", id));
                Assert.True(Near(size.w, 600 * scale) && Near(size.h, 800 * scale), $"the window is {size.w}x{size.h} pixels {at}");
                Assert.Equal((600, 800), (run.Backend.Screen.Width, run.Backend.Screen.Height));
                Assert.Equal(scale, run.Backend.Screen.Scale);

                // A click at the button's centre in screen pixels presses it, and the pointer is
                // reported where the scene has the button.
                Assert.Equal(0, run.Clicks);
                x.Tool("xdotool", "mousemove", "--window", id, Px(450, scale), Px(200, scale), "mousedown", "1");
                Step(run, 2);
                x.Tool("xdotool", "mouseup", "1");
                Step(run, 2);
                Assert.True(run.Clicks == 1, $"{run.Clicks} clicks on the button {at}");
                Assert.Equal(new Vector2(450, 200), Input.mousePosition);
                // beside the button nothing fires
                x.Tool("xdotool", "mousemove", "--window", id, Px(450, scale), Px(260, scale), "click", "1");
                Step(run, 4);
                Assert.Equal(1, run.Clicks);

                // Text comes from a font rasterised at its size in screen pixels.
                var fonts = run.Backend.Renderer.Fonts;
                var face = fonts.FaceFor(Localization.Current, false);
                var font = fonts.Get(face, run.Label.text, 40 * scale, false);
                Assert.True(font != null && font.RasterSize == fonts.RasterSizeFor(face, 40 * scale),
                    $"the label's font is rasterised at {font?.RasterSize} pixels, not {fonts.RasterSizeFor(face, 40 * scale)}, {at}");
                Assert.Equal(font.RasterSize, font.Font.BaseSize);
                glyphHeight[scale] = GlyphCell(font.Font, 'h').Height;

                // Looked at: the window as the screen shows it.
                var shot = Path.Combine(shots, $"scale-{scale:0.0}.png");
                x.Tool("import", "-window", id, shot);
                output.WriteLine($"{at}: window {size.w}x{size.h}, font raster {font.RasterSize} px, 'h' {glyphHeight[scale]} px high in an atlas of {font.Font.Texture.Width}x{font.Font.Texture.Height}, screenshot {shot}");
                var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
                Assert.True(Near(img.Width, 600 * scale), $"the screenshot is {img.Width} pixels wide {at}");
                inkHeight[scale] = InkHeight(img, (int)(400 * scale), img.Height);

                // Full screen and back: the window gets its own size again.
                run.Backend.SetFullscreen(true);
                StepUntil(run, () => run.Backend.Screen.Width == ToLogical(2400, scale) && run.Backend.Screen.Height == ToLogical(1800, scale));
                Assert.Equal((ToLogical(2400, scale), ToLogical(1800, scale)), (run.Backend.Screen.Width, run.Backend.Screen.Height));
                run.Backend.SetFullscreen(false);
                StepUntil(run, () => run.Backend.Screen.Width == 600 && run.Backend.Screen.Height == 800);
                size = Geometry(x.Tool("xdotool", "getwindowgeometry", id));
                Assert.True(Near(size.w, 600 * scale) && Near(size.h, 800 * scale), $"back from full screen the window is {size.w}x{size.h} pixels {at}");

                // The smallest window, 450x600 logical pixels, is scaled too: asked for by the
                // game or dragged to by the player.
                run.Backend.SetWindowSize(100, 100);
                StepUntil(run, () => run.Backend.Screen.Width == 450 && run.Backend.Screen.Height == 600);
                size = Geometry(x.Tool("xdotool", "getwindowgeometry", id));
                Assert.True(Near(size.w, 450 * scale) && Near(size.h, 600 * scale), $"the smallest window is {size.w}x{size.h} pixels {at}");
                Assert.Equal((450, 600), (run.Backend.Screen.Width, run.Backend.Screen.Height));
                x.Tool("xdotool", "windowsize", id, "200", "200");
                Step(run, 5);
                size = Geometry(x.Tool("xdotool", "getwindowgeometry", id));
                Assert.True(size.w >= 450 * scale - 1 && size.h >= 600 * scale - 1, $"dragged to {size.w}x{size.h} pixels {at}");
            }
            finally
            {
                run.Engine.Shutdown();
                DisplayProbe.Release(x.Display);
            }
        }
        foreach (var s in new[] { 1.5f, 2f })
        {
            // a glyph's cell in the atlas, and the text on the screen, grow with the scale
            Assert.InRange(glyphHeight[s] / glyphHeight[1f], s * 0.9f, s * 1.1f);
            Assert.InRange(inkHeight[s] / (float)inkHeight[1f], s * 0.9f, s * 1.1f);
        }
    }

    [SkippableFact]
    public void On_a_screen_too_small_for_its_scaled_size_the_window_and_its_smallest_size_fit_the_work_area()
    {
        WindowTestGate.Need(OperatingSystem.IsLinux() && WindowManagerDisplay.CanRun && AppProcess.Which("xprop") != null,
            "needs Xvfb, openbox, xdotool and xprop");
        // 1920x1080 at 200 %: 960x540 logical pixels, lower than the smallest window's 600
        using var x = new WindowManagerDisplay(1920, 1080, "Xft.dpi: 192");
        var run = Open(x.Display);
        try
        {
            Step(run, 5);
            var id = x.Tool("xdotool", "search", "--name", Title).Split('\n')[0].Trim();
            var size = Geometry(x.Tool("xdotool", "getwindowgeometry", id));
            Assert.True(size.h <= 1080 - 20 && size.h >= 900, $"the window is {size.w}x{size.h} pixels");
            Assert.InRange(size.w / (double)size.h, 0.74, 0.76);
            StepUntil(run, () => run.Backend.Screen.Height == (int)MathF.Round(size.h / 2f));
            Assert.Equal(((int)MathF.Round(size.w / 2f), (int)MathF.Round(size.h / 2f)), (run.Backend.Screen.Width, run.Backend.Screen.Height));
            // asked for its smallest size, it stays within the screen
            run.Backend.SetWindowSize(100, 100);
            Step(run, 5);
            var small = Geometry(x.Tool("xdotool", "getwindowgeometry", id));
            Assert.True(small.h <= size.h && small.h <= 1080 - 20, $"the smallest window is {small.w}x{small.h} pixels");
        }
        finally
        {
            run.Engine.Shutdown();
            DisplayProbe.Release(x.Display);
        }
    }

    [SkippableFact]
    public void A_window_moved_to_a_monitor_of_another_scale_keeps_its_logical_size_and_its_clicks()
    {
        WindowTestGate.Need(OperatingSystem.IsLinux() && WindowManagerDisplay.CanRun && AppProcess.Which("xprop") != null,
            "needs Xvfb, openbox, xdotool and xprop");
        using var x = new WindowManagerDisplay(2400, 1800, "Xft.dpi: 96");
        var run = Open(x.Display);
        try
        {
            Step(run, 3);
            var id = x.Tool("xdotool", "search", "--name", Title).Split('\n')[0].Trim();
            foreach (var scale in new[] { 2f, 1f })
            {
                // one X server gives all its monitors one scale: the monitor's scale is stood in
                run.Backend.ContentScaleNow = () => scale;
                StepUntil(run, () => run.Backend.Screen.Scale == scale && run.Backend.Screen.Width == 600 && run.Backend.Screen.Height == 800);
                var size = Geometry(x.Tool("xdotool", "getwindowgeometry", id));
                Assert.True(Near(size.w, 600 * scale) && Near(size.h, 800 * scale), $"the window is {size.w}x{size.h} pixels at scale {scale}");
                Assert.Equal((600, 800), (run.Backend.Screen.Width, run.Backend.Screen.Height));
                int before = run.Clicks;
                x.Tool("xdotool", "mousemove", "--window", id, Px(450, scale), Px(200, scale), "mousedown", "1");
                Step(run, 2);
                x.Tool("xdotool", "mouseup", "1");
                Step(run, 2);
                Assert.True(run.Clicks == before + 1, $"the click at the button's centre did not press it at scale {scale}");
                var fonts = run.Backend.Renderer.Fonts;
                var face = fonts.FaceFor(Localization.Current, false);
                Assert.Equal(fonts.RasterSizeFor(face, 40 * scale), fonts.Get(face, run.Label.text, 40 * scale, false)?.RasterSize);
            }
        }
        finally
        {
            run.Engine.Shutdown();
            DisplayProbe.Release(x.Display);
        }
    }

    private static Run Open(string display)
    {
        var run = new Run();
        string before = Environment.GetEnvironmentVariable("DISPLAY");
        SetNativeEnvironment("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            GameState.ResetStatics();
            Localization.Language = "English";
            run.Backend = new RaylibBackend(new RaylibBackendOptions
            {
                Title = Title, AssetDirectory = RepoPaths.Assets, Audio = false, TargetFps = 0, VSync = false, Msaa = false,
            });
            run.Engine = new Engine(run.Backend, new MemoryStore(), new EngineOptions { AssetDirectory = RepoPaths.Assets, RethrowBehaviourErrors = true });
        }
        catch (InvalidOperationException ex) { WindowTestGate.Need(false, $"no usable display: {ex.Message}"); }
        finally
        {
            // the window keeps the connections it opened; later windows open on the run's display
            SetNativeEnvironment("DISPLAY", before ?? "", 1);
            Environment.SetEnvironmentVariable("DISPLAY", before);
        }
        run.Engine.RegisterScene("ScaledWindowTest", () =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.backgroundColor = Color.Hex(0x102030);
            var ui = new GameObject("UI");
            ui.AddComponent<UIRoot>().manualWidth = 600; // one unit per logical pixel
            var button = new GameObject("Button", ui) { LocalPosition = new Vector3(150, 200, 0) };
            var sprite = button.AddComponent<Sprite>();
            sprite.spriteName = "Button"; sprite.width = 160; sprite.height = 80; sprite.color = Color.White;
            button.AddComponent<Button>().onClick += () => run.Clicks++;
            var text = new GameObject("Label", ui) { LocalPosition = new Vector3(0, -100, 0) };
            run.Label = text.AddComponent<Label>();
            run.Label.text = "Zenthrall 3.14159"; run.Label.fontSize = 40; run.Label.color = Color.White;
        });
        run.Engine.LoadSceneNow("ScaledWindowTest");
        return run;
    }

    /// <summary>Steps frames until <paramref name="done"/>, for at most five seconds (the window
    /// manager and the server answer in their own time).</summary>
    private static void StepUntil(Run run, Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < end)
        {
            Step(run, 1);
            Thread.Sleep(5);
        }
    }

    private static void Step(Run run, int frames)
    {
        for (int i = 0; i < frames; i++) Assert.True(run.Engine.Step(), "the window closed");
    }

    /// <summary>Where the atlas of <paramref name="font"/> holds the glyph of <paramref name="c"/>.</summary>
    static unsafe Raylib_cs.Rectangle GlyphCell(Raylib_cs.Font font, char c) => font.Recs[Raylib_cs.Raylib.GetGlyphIndex(font, c)];

    static int ToLogical(int pixels, float scale) => (int)MathF.Round(pixels / scale);

    static string Px(float logical, float scale) => ((int)MathF.Round(logical * scale)).ToString();

    static bool Near(int pixels, float expected) => Math.Abs(pixels - expected) <= 1;

    static (int w, int h) Geometry(string text)
    {
        var line = text.Split('\n').FirstOrDefault(l => l.Contains("Geometry:"));
        var parts = line?.Split(':')[1].Trim().Split('x');
        return parts is { Length: 2 } ? (int.Parse(parts[0]), int.Parse(parts[1])) : default;
    }

    /// <summary>Height of the rows between <paramref name="y0"/> and <paramref name="y1"/> that hold white ink.</summary>
    static int InkHeight(ImageResult img, int y0, int y1)
    {
        int top = -1, bottom = -1;
        for (int y = y0; y < y1; y++)
            for (int xx = 0; xx < img.Width; xx++)
            {
                int i = (y * img.Width + xx) * 4;
                if (img.Data[i] + img.Data[i + 1] + img.Data[i + 2] < 600) continue;
                if (top < 0) top = y;
                bottom = y;
                break;
            }
        return bottom - top + 1;
    }
}
