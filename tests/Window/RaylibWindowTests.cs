/*
 * Drives the desktop backend in a real window and checks what comes out of it: pixels read back,
 * font cache counters, and recorded keys and clicks. A test usually calls Open to build a small
 * scene, steps the engine with Frames, and then compares; Open has to come first because it sets
 * the backend and engine that the rest uses. Outside input is real as well: the xdotool program
 * moves the mouse, types and resizes, and a few Xlib calls ask the window to close. The small
 * behaviours at the end sit in the scene and write into lists or fields the tests hold. Dispose
 * ends the engine and then removes temporary asset folders.
 */
using System.Diagnostics;
using System.Numerics;
using Color = Zenthrall.Platform.Color;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Window;

/// <summary>The desktop backend in a real window. These run only with a display (Xvfb):
/// <c>xvfb-run -a dotnet test --filter Window</c>; without one they are skipped.</summary>
[Collection(Collections.Display)]
public sealed class RaylibWindowTests : IDisposable
{
    /// <summary>
    /// The backend gives the window this title and xdotool searches for the window by it, so both
    /// sides must use the same constant.
    /// </summary>
    const string Title = "Zenthrall window test";
    /// <summary>
    /// Dark on purpose of the checks: its channels 16, 32 and 48 of 255 add up to about 0.38, far
    /// below the 2.2 at which Ink counts a pixel as text.
    /// </summary>
    static readonly Color Background = Color.Hex(0x102030);

    /// <summary>
    /// Stays null until Open, or a test that builds its own window, has constructed it; a test
    /// skipped before that reaches Dispose with null here.
    /// </summary>
    private Engine engine;
    private RaylibBackend backend;
    private WindowWarmup warmup; // set by a test before it opens its window
    /// <summary>
    /// Shared by reference with the KeyRecorder in the scene, which adds one entry per Update, an
    /// empty array when no key went down. Tests clear the list before typing and then look for the
    /// entries that are not empty.
    /// </summary>
    private readonly List<KeyCode[]> keyFrames = new();
    private readonly List<KeyCode[]> upFrames = new();
    /// <summary>
    /// Raised by the onClick handlers of the button tests. xUnit makes a new instance of the class
    /// for each test, so the count starts at 0.
    /// </summary>
    private int clicks;

    /// <summary>
    /// A set DISPLAY says that a server is named, not that it answers; the second case shows up in
    /// Open, when the engine is constructed.
    /// </summary>
    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Builds the standard 300×400 window with a camera, a UI root and the key recorder, then hands
    /// the UI object to build for the test's own content. The scene is loaded before this returns,
    /// so a test can use Camera.Main or the objects it made straight away. With assets null the
    /// repository's asset folder is used.
    /// </summary>
    private void Open(Action<GameObject> build = null, string assets = null)
    {
        assets ??= RepoPaths.Assets;
        WindowTestGate.Need(HasDisplay, "no display (run under xvfb-run)");
        // Game state and language are static and outlive a test, so both are put back before the
        // new engine starts; the test of the Chinese faces, for one, changes the language.
        GameState.ResetStatics();
        Localization.Language = "English";
        // MinWidth and MinHeight have to be given: with the backend's defaults a request for
        // 300×400 opens at 450×600, as The_window_is_never_smaller_than_450_by_600 expects, and
        // the pixel positions in these tests would no longer fit.
        backend = new RaylibBackend(new RaylibBackendOptions
        {
            Width = 300, Height = 400, Title = Title, AssetDirectory = assets,
            // a small window of one unit per pixel keeps the pixel checks simple
            MinWidth = 300, MinHeight = 400,
            Audio = false, TargetFps = 0, VSync = false, Msaa = false, Warmup = warmup,
        });
        // An InvalidOperationException during construction is taken to mean a display that is
        // named but cannot be used, and goes to the gate with its message.
        try { engine = new Engine(backend, new MemoryStore(), new EngineOptions { AssetDirectory = assets, RethrowBehaviourErrors = true }); }
        catch (InvalidOperationException ex) { WindowTestGate.Need(false, $"no usable display: {ex.Message}"); }
        engine.RegisterScene("WindowTest", () =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.backgroundColor = Background;
            // The UI's origin is the middle of the window and y points up, so a position (x, y)
            // lands on pixel (150 + x, 200 - y). Example: (-80, 100) is drawn around pixel (70,
            // 100). The coordinates in the pixel checks come from this rule.
            var ui = new GameObject("UI");
            ui.AddComponent<UIRoot>().manualWidth = 300; // one unit per pixel
            // The recorder adds to its lists without a null check, so both must be assigned before
            // its first Update.
            var rec = ui.AddComponent<KeyRecorder>();
            rec.keys = keyFrames;
            rec.ups = upFrames;
            build?.Invoke(ui);
        });
        engine.LoadSceneNow("WindowTest");
    }

    /// <summary>
    /// xUnit calls this after a test, also after one that failed or was skipped, so it must cope
    /// with a window that was never opened.
    /// </summary>
    public void Dispose()
    {
        engine?.Shutdown();
        foreach (var dir in folders) dir.Delete(true);
    }

    private readonly List<DirectoryInfo> folders = new();

    /// <summary>An asset folder of the test's own, deleted once its engine has shut down; with
    /// <paramref name="sprites"/> it holds those images as sprites.</summary>
    private string AssetFolder(params (string name, Image image)[] sprites)
    {
        var dir = Directory.CreateTempSubdirectory("zenthrall-assets-");
        // Noted before anything is written into it, so the folder is deleted even if saving an
        // image throws.
        folders.Add(dir);
        // Without images the folder stays empty, which is how the test of missing fonts and
        // sprites gets an asset folder that has neither.
        if (sprites.Length > 0) Directory.CreateDirectory(Path.Combine(dir.FullName, "sprites"));
        foreach (var (name, image) in sprites)
            File.WriteAllBytes(Path.Combine(dir.FullName, "sprites", name + ".png"), image.EncodeToPng());
        return dir.FullName;
    }

    /// <summary>
    /// Steps n frames and fails as soon as Step reports that the run has ended. A test that expects
    /// the window to close must therefore call Step itself.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Assert.True(engine.Step(), "the window closed");
    }

    /// <summary>
    /// pos is the sprite's centre and w and h its full size, all in the parent's units, so a scaled
    /// parent shrinks both. A null sprite name draws a plain rectangle in the colour c.
    /// </summary>
    private static Sprite AddSprite(GameObject parent, string name, string sprite, Vector3 pos, float w, float h, Color c)
    {
        var go = new GameObject(name, parent) { LocalPosition = pos };
        var s = go.AddComponent<Sprite>();
        s.spriteName = sprite; s.width = w; s.height = h; s.color = c;
        return s;
    }

    /// <summary>
    /// pos is the middle of the text by default; once a test sets Left or Right alignment it marks
    /// that edge of the text instead. size is the em size, not the height of a digit.
    /// </summary>
    private static Label AddLabel(GameObject parent, string text, Vector3 pos, float size, Color c)
    {
        var go = new GameObject("Label", parent) { LocalPosition = pos };
        var l = go.AddComponent<Label>();
        l.text = text; l.fontSize = size; l.color = c;
        return l;
    }

    /// <summary>
    /// Compares channel by channel, alpha included, so a clear pixel does not pass for an opaque
    /// one of the same colour. The default tolerance of 0.06 is about 15 steps of 255.
    /// </summary>
    static bool Near(Color a, Color b, float tol = 0.06f) =>
        MathF.Abs(a.r - b.r) <= tol && MathF.Abs(a.g - b.g) <= tol && MathF.Abs(a.b - b.b) <= tol && MathF.Abs(a.a - b.a) <= tol;

    /// <summary>Bounding box of pixels brighter than the background (text ink).</summary>
    static (int x0, int y0, int x1, int y1, int count) Ink(Image img, int x0, int y0, int x1, int y1)
    {
        // The bounds passed in exclude x1 and y1, but the box returned includes its last pixel:
        // ink one pixel wide gives x1 - x0 = 0. With no ink the box keeps these starting values,
        // so it means something only when count is above 0.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = img.GetPixel(x, y);
                // White sums to 3 and the background to about 0.38, so a blended edge pixel counts
                // from roughly 70 % coverage: 0.38 + 0.7 × 2.62 is about 2.2. Faint edges stay out
                // of the box, and so do sprites in one pure colour, whose sum is 1.
                if (p.r + p.g + p.b < 2.2f) continue;
                count++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        return (minX, minY, maxX, maxY, count);
    }

    [SkippableFact]
    public void Sprites_and_labels_land_where_the_scene_puts_them()
    {
        Open(ui =>
        {
            AddSprite(ui, "Red", null, new Vector3(-80, 100, 0), 60, 40, Color.Red);
            AddSprite(ui, "Ring", "Circle", new Vector3(80, 100, 0), 80, 80, new Color(0, 1, 0, 1));
            AddLabel(ui, "88", new Vector3(0, -100, 0), 60, Color.White);
            var scaled = new GameObject("Scaled", ui) { LocalPosition = new Vector3(-100, -20, 0), LocalScale = new Vector3(0.5f, 0.5f, 1) };
            AddSprite(scaled, "Child", null, new Vector3(40, 0, 0), 40, 40, new Color(0, 0, 1, 1)); // world (-80,-20), 20×20
        });
        Frames(3);
        Assert.Equal(300, backend.Screen.Width);
        Assert.Equal(400, backend.Screen.Height);
        var img = backend.ReadFrame(0, 0, 300, 400);

        // 60×40 around pixel (70, 100) covers x 40 to 100 and y 80 to 120. The corner probes (42,
        // 82) and (98, 118) lie 2 px inside; (36, 100) and (70, 125) lie 4 and 5 px outside, so a
        // wrong size or a shifted centre fails.
        Assert.True(Near(img.GetPixel(70, 100), Color.Red), $"red sprite centre is {img.GetPixel(70, 100)}");
        Assert.True(Near(img.GetPixel(42, 82), Color.Red) && Near(img.GetPixel(98, 118), Color.Red), "red sprite corners");
        Assert.True(Near(img.GetPixel(36, 100), Background) && Near(img.GetPixel(70, 125), Background), "outside the red sprite");

        // The circle has a radius of 40 px around (230, 100). The probe at (193, 63) is inside its
        // 80×80 square but about 52 px from the centre, so it shows whether transparent pixels of
        // the image stay transparent.
        Assert.True(Near(img.GetPixel(230, 100), new Color(0, 1, 0, 1), 0.1f), $"tinted circle centre is {img.GetPixel(230, 100)}");
        Assert.True(Near(img.GetPixel(193, 63), Background), "the circle's transparent corner shows the background");

        // The parent's scale of 0.5 halves both offset and size: -100 + 40 × 0.5 = -80 gives pixel
        // x 70, and y -20 gives pixel 220. The child covers y 210 to 230; at its unscaled 40 px it
        // would reach 240 and cover the probe at 235.
        Assert.True(Near(img.GetPixel(70, 220), new Color(0, 0, 1, 1)), "scaled child at its world position");
        Assert.True(Near(img.GetPixel(70, 235), Background), "scaled child has its world size");

        // Scans the lower half, which holds the label and no sprite, except for the background;
        // the label's centre belongs at pixel (150, 300).
        var ink = Ink(img, 0, 200, 300, 400);
        Assert.True(ink.count > 200, "the label drew");
        float cx = (ink.x0 + ink.x1) / 2f, cy = (ink.y0 + ink.y1) / 2f;
        Assert.InRange(cx, 146f, 154f);
        Assert.InRange(cy, 293f, 307f);
        Assert.InRange(ink.y1 - ink.y0, 34, 50);   // digit height of a 60 px em is about 0.73 em
        Assert.InRange(ink.x1 - ink.x0, 50, 80);   // two digits of about 0.55 em
    }

    [SkippableFact]
    public void Missing_fonts_and_sprites_still_draw_something_and_are_logged_once()
    {
        // Has to start before Open, so that messages logged while the window and its fonts are set
        // up are captured too.
        using var _ = Log.StartCapture();
        Open(ui =>
        {
            AddSprite(ui, "Lost", "NoSuchSprite", new Vector3(0, 100, 0), 40, 40, Color.Red);
            AddLabel(ui, "88 點", new Vector3(0, -100, 0), 40, Color.White);
        }, AssetFolder());
        // Several frames rather than one: a message repeated on each frame would then appear more
        // than once and fail the Assert.Single checks below.
        Frames(3);
        var img = backend.ReadFrame(0, 0, 300, 400);
        Assert.True(Near(img.GetPixel(150, 100), Color.Red), "a missing sprite shows as its rectangle");
        Assert.True(Ink(img, 0, 200, 300, 400).count > 20, "the built-in font draws the label");
        Assert.Single(Log.CapturedLines, l => l.Contains("NoSuchSprite"));
        Assert.Single(Log.CapturedLines, l => l.Contains("built-in font"));
    }

    [SkippableFact]
    public void Sprite_edges_have_no_dark_fringe_when_scaled_down()
    {
        // A red disc whose transparent surround is stored as black, drawn small over white: the red
        // channel stays 1 everywhere unless filtering pulls that black into the edge.
        var disc = new Image(128, 128);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // 63.5 is the middle of 128 pixels numbered from 0. Alpha falls from 1 to 0
                // between 59 and 60 px from it, so a distance of 59.5 gives 0.5 and the disc has a
                // soft edge for filtering to work on.
                float d = MathF.Sqrt((x - 63.5f) * (x - 63.5f) + (y - 63.5f) * (y - 63.5f));
                float a = Math.Clamp(60 - d, 0, 1);
                disc.SetPixel(x, y, a > 0 ? new Color(1, 0, 0, a) : Color.Clear);
            }
        Open(ui =>
        {
            AddSprite(ui, "Small", "Disc", new Vector3(-60, 0, 0), 23, 23, Color.White);
            AddSprite(ui, "Large", "Disc", new Vector3(60, 0, 0), 70, 70, Color.White);
        }, AssetFolder(("Disc", disc)));
        // Replaces the usual dark background. On white, red is 1 both inside and outside the disc,
        // so any dip in red comes from the black stored around it.
        Camera.Main.backgroundColor = Color.White;
        Frames(3);
        var img = backend.ReadFrame(0, 150, 300, 100);
        // Green is 1 on the background and 0 in the disc, so a low minimum proves that the discs
        // were drawn at all; without that check an empty white frame would pass the test for red.
        float darkest = 1, greenest = 1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                darkest = MathF.Min(darkest, img.GetPixel(x, y).r);
                greenest = MathF.Min(greenest, img.GetPixel(x, y).g);
            }
        Assert.True(greenest < 0.05f, "the discs drew");
        Assert.True(darkest > 0.96f, $"darkest red {darkest}");
    }

    [SkippableFact]
    public void A_sprite_drawn_far_smaller_than_its_file_shows_the_average_of_its_pixels()
    {
        // A 64 px checkerboard of 2 px cells drawn 8 px wide: from the mipmap levels every pixel
        // is mid grey; sampled from the full-size level alone it would be a noise of black and white.
        var board = new Image(64, 64);
        // Halving x and y in whole numbers makes the 2 px cells: (0,0) and (1,1) fall in the same
        // white cell, (2,0) in a black one. Half the board is white, so its average is 0.5.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                board.SetPixel(x, y, ((x / 2 + y / 2) & 1) == 0 ? Color.White : Color.Black);
        // The fractional position puts the sprite off the pixel grid, at about x 149.3 to 157.3
        // and y 194.3 to 202.3. The loop below reads pixels 149 to 154 by 195 to 200, whose
        // centres all lie inside that area.
        Open(ui => AddSprite(ui, "Board", "Board", new Vector3(3.3f, 1.7f, 0), 8, 8, Color.White), AssetFolder(("Board", board)));
        Frames(3);
        var img = backend.ReadFrame(148, 194, 8, 8);
        for (int y = 1; y < 7; y++)
            for (int x = 1; x < 7; x++)
                Assert.InRange(img.GetPixel(x, y).r, 0.35f, 0.65f);
    }

    [SkippableFact]
    public void A_label_written_from_characters_is_drawn_anew_when_they_change()
    {
        Label count = null;
        Open(ui => count = AddLabel(ui, "1", new Vector3(0, 0, 0), 40, Color.White));
        Frames(2);
        int narrow = Width(Ink(backend.ReadFrame(0, 150, 300, 100), 0, 0, 300, 100));
        count.SetText("1111");
        Frames(1);
        int wide = Width(Ink(backend.ReadFrame(0, 150, 300, 100), 0, 0, 300, 100));
        // Four ones span three advances plus the ink of one digit, and an advance is wider than
        // the ink, hence more than three times. If the old drawing were kept, both widths would be
        // equal.
        Assert.True(wide > 3 * narrow, $"four ones {wide} px against one {narrow} px");

        static int Width((int x0, int y0, int x1, int y1, int count) ink) => ink.x1 - ink.x0;
    }

    [SkippableFact]
    public void Alignment_and_wrapping_follow_the_label_settings()
    {
        Label left = null, right = null, wrapped = null;
        Open(ui =>
        {
            left = AddLabel(ui, "LEFT", new Vector3(-140, 150, 0), 30, Color.White);
            left.alignment = TextAlign.Left;
            right = AddLabel(ui, "RIGHT", new Vector3(140, 100, 0), 30, Color.White);
            right.alignment = TextAlign.Right;
            wrapped = AddLabel(ui, "one two three four five six", new Vector3(0, -60, 0), 30, Color.White);
            wrapped.maxWidth = 120;
        });
        Frames(3);
        var img = backend.ReadFrame(0, 0, 300, 400);
        // The rows of the three scans follow from the labels' y: 150, 100 and -60 are pixel rows
        // 50, 100 and 260. The left edge at -140 is pixel 10 and the right edge at 140 is pixel
        // 290; the 6 px of play are for the blank space beside a letter.
        var l = Ink(img, 0, 30, 300, 70);
        Assert.InRange(l.x0, 10, 16);
        var r = Ink(img, 0, 80, 300, 120);
        Assert.InRange(r.x1, 284, 290);
        var w = Ink(img, 0, 160, 300, 360);
        Assert.True(w.x1 - w.x0 <= 124, $"wrapped block is {w.x1 - w.x0} px wide");
        // One line of 30 px text has far less than 90 px of ink from top to bottom, so this height
        // needs several lines.
        Assert.True(w.y1 - w.y0 > 90, "wrapped onto several lines");
    }

    [SkippableFact]
    public void Render_to_image_keeps_a_clear_background_transparent()
    {
        Open(ui => AddSprite(ui, "Red", null, new Vector3(0, 0, 0), 100, 100, Color.Red));
        Frames(2);
        // The region is given in window pixels. The sprite covers x 100 to 200 and y 150 to 250,
        // so this image holds just the sprite and its pixel (50, 50) is the sprite's centre.
        var img = backend.RenderToImage(Color.Clear, 100, 150, 100, 100);
        Assert.Equal(100, img.Width);
        Assert.True(Near(img.GetPixel(50, 50), Color.Red), $"sprite pixel {img.GetPixel(50, 50)}");
        var outside = backend.RenderToImage(Color.Clear, 0, 0, 40, 40);
        Assert.Equal(0f, outside.GetPixel(10, 10).a);
        var opaque = backend.RenderToImage(Color.White, 0, 0, 40, 40);
        Assert.True(Near(opaque.GetPixel(10, 10), Color.White));
        // the window itself still shows the camera's background
        Frames(1);
        Assert.True(Near(backend.ReadFrame(0, 0, 10, 10).GetPixel(5, 5), Background));
    }

    [SkippableFact]
    public void End_of_frame_captures_read_the_frame_just_drawn()
    {
        EndOfFrameCapture cap = null;
        Open(ui =>
        {
            AddSprite(ui, "Red", null, new Vector3(-100, 0, 0), 40, 40, Color.Red);
            cap = ui.AddComponent<EndOfFrameCapture>();
        });
        Frames(3);
        // The next Update sees the flag and starts the coroutine, which resumes at the end of that
        // same frame. One stepped frame must therefore be enough to fill both images; a capture
        // that came a frame late would leave them null.
        cap.go = true;
        Frames(1);
        Assert.NotNull(cap.frame);
        Assert.True(Near(cap.frame.GetPixel(50, 200), Color.Red), $"frame pixel {cap.frame.GetPixel(50, 200)}");
        Assert.True(Near(cap.frame.GetPixel(250, 200), Background));
        Assert.Equal(0f, cap.clear.GetPixel(250, 200).a);
        Assert.True(Near(cap.clear.GetPixel(50, 200), Color.Red));
        // the window keeps showing the scene over its background
        Frames(1);
        Assert.True(Near(backend.ReadFrame(0, 0, 300, 400).GetPixel(250, 200), Background));
    }

    [SkippableFact]
    public unsafe void Large_digits_all_find_room_in_their_atlas()
    {
        // A few big glyphs once made an atlas too small for the last of them ("8" and "9" of the
        // keypad came out blank): every size must place every digit.
        Open();
        // The glyph and rectangle tables of a raylib font are raw pointers, which is why the
        // method is unsafe; GlyphCount bounds the loop over them.
        var fonts = backend.Renderer.Fonts;
        foreach (var face in new[] { FontCache.FaceId.ScBold, FontCache.FaceId.ScRegular, FontCache.FaceId.TcBold })
        for (float em = 48.5f; em <= 140f; em += 0.5f)
        {
            // No engine frame is stepped in this loop, so the cache is told by hand that a new
            // frame begins before it is asked for another size.
            fonts.BeginFrame();
            var f = fonts.Get(face, "7", em, mayLoad: true);
            // The font is asked for with the text \"7\", yet the check covers whichever digits it
            // carries. A glyph that found no room in the atlas has a rectangle of width 0.
            for (int i = 0; i < f.Font.GlyphCount; i++)
                if (f.Font.Glyphs[i].Value is >= '0' and <= '9')
                    Assert.True(f.Font.Recs[i].Width > 0, $"'{(char)f.Font.Glyphs[i].Value}' has no place at em {em}");
        }
    }

    [SkippableFact]
    public void A_scene_gets_the_fonts_of_its_labels_in_its_first_frame_as_far_as_the_budget_goes()
    {
        var labels = new List<Label>();
        Open(ui =>
        {
            foreach (var (size, y) in new[] { (16f, 150f), (24f, 80f), (32f, 0f), (44f, -90f) })
                labels.Add(AddLabel(ui, "Count 12", new Vector3(0, y, 0), size, Color.White));
        });
        var fonts = backend.Renderer.Fonts;
        Frames(1);
        // The first frame may load one font beyond the budget. Three of the four sizes are loaded
        // then, and the fourth must wait; after the later frames the total is 4, so no size was
        // loaded twice.
        Assert.Equal(1 + fonts.LoadBudgetPerFrame, fonts.TotalLoads);
        Assert.Equal(3, fonts.LoadedCount);
        Frames(3); // the fourth size follows in a later frame (drawn from a near one meanwhile)
        Assert.Equal(4, fonts.TotalLoads);
        Assert.True(Ink(backend.ReadFrame(0, 0, 300, 400), 0, 0, 300, 400).count > 400, "the labels drew");
    }

    [SkippableFact]
    public void A_window_opened_with_a_warm_up_draws_its_sprites_and_labels()
    {
        // Checked here as well as in Open, so that no warm-up is started when there is no display
        // to open a window on.
        WindowTestGate.Need(HasDisplay, "no display (run under xvfb-run)");
        // Must be set before Open, which passes the field on in the backend's options, and must
        // name the same asset folder that Open uses by default.
        warmup = WindowWarmup.Start(RepoPaths.Assets);
        Open(ui =>
        {
            AddSprite(ui, "Disc", "Circle", new Vector3(0, 100, 0), 80, 80, Color.Red);
            AddLabel(ui, "88", new Vector3(0, -100, 0), 60, Color.White);
        });
        Frames(2);
        var img = backend.ReadFrame(0, 0, 300, 400);
        Assert.True(Near(img.GetPixel(150, 100), Color.Red), $"sprite pixel {img.GetPixel(150, 100)}");
        Assert.True(Ink(img, 0, 250, 300, 350).count > 200, "the label drew");
    }

    [SkippableFact]
    public void Chinese_texts_get_their_glyphs_in_both_faces()
    {
        Open(ui => AddLabel(ui, "點數 第個小數位", Vector3.Zero, 30, Color.White));
        foreach (var lang in new[] { "Chinese-T", "Chinese-S", "English" })
        {
            // Changed while the label is already on screen: the frames after it must bring in the
            // other face without the scene being rebuilt. Chinese-T uses the tc face, the other
            // two languages the sc face.
            Localization.Language = lang;
            Frames(2);
            var face = lang == "Chinese-T" ? "NotoSansCJKtc" : "NotoSansCJKsc";
            // Only two of the signs are asked for here, but the loop below expects all those on
            // the label, so the font returned has to be one that covers the label's whole text.
            var font = backend.Renderer.Fonts.Get(lang == "Chinese-T" ? FontCache.FaceId.TcRegular : FontCache.FaceId.ScRegular, "點數", 30, true);
            Assert.StartsWith(face, font.Face.Name);
            foreach (var ch in "點數第個小數位")
                Assert.True(font.HasGlyph(ch), $"{font.Face.Name} was loaded without '{ch}'");
        }
    }

    [SkippableFact]
    public void A_name_the_bundled_faces_cannot_write_is_drawn_in_the_system_faces_that_can()
    {
        Label name = null, unknown = null;
        Open(ui =>
        {
            name = AddLabel(ui, "Zoë 张伟", new Vector3(0, 100, 0), 30, Color.White);
            unknown = AddLabel(ui, "A\U0010FFFDB", new Vector3(0, -100, 0), 30, Color.White); // a sign no font has
        });
        WindowTestGate.Need(Zenthrall.Tests.Platform.SystemFontTests.HasChineseSystemFont(),
            "no Chinese system font (fontconfig lists none for :lang=zh-cn; CI installs fonts-wqy-microhei)");
        var renderer = backend.Renderer;
        var bundled = renderer.Fonts.GetFace(FontCache.FaceId.ScRegular).Name;
        List<(string Text, string Face)> runs = null;
        bool drewWhenFound = false;
        // The system faces are looked up while frames go on, so the test steps and sleeps until
        // the result shows, for at most 10 seconds. After a time-out the last runs seen are
        // reported by the assertion below.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < end)
        {
            Frames(1);
            runs = renderer.RunsOf(name);
            // Done when the text has split into several runs and none holds the box sign U+25A1,
            // which stands in for a glyph not found. DrewThisFrame is read at once because it
            // describes the latest step alone.
            if (runs.Count > 1 && !runs.Any(r => r.Text.Contains('\u25A1'))) { drewWhenFound = engine.DrewThisFrame; break; } // both looked up
            Thread.Sleep(5);
        }
        // the Latin letters (with their accent) from the game's face, the Chinese from a system face
        Assert.True(runs.Count == 2, string.Join(" | ", runs));
        // The space goes with the Latin run, so the system face gets the two Chinese signs and
        // nothing else.
        Assert.Equal(("Zoë ", bundled), runs[0]);
        Assert.Equal("张伟", runs[1].Text);
        Assert.NotEqual(bundled, runs[1].Face);
        Assert.True(drewWhenFound, "the frame that got the new glyphs was drawn");
        Frames(2);
        var font = renderer.Fonts.SystemFaces.Find('张', false);
        Assert.True(font.Info.HasGlyph('张') && font.Info.HasGlyph('伟'));
        // the Chinese letters drew ink right of the Latin ones, and no more frames are drawn once settled
        var img = backend.ReadFrame(0, 0, 300, 400);
        // The name is centred on pixel (150, 100); starting at x 155 leaves out the Latin letters
        // on the left.
        var ink = Ink(img, 155, 75, 300, 125);
        Assert.True(ink.count > 60, $"the Chinese letters drew {ink.count} pixels");
        // a sign in no font is the box, between letters of the game's face
        for (var until = DateTime.UtcNow.AddSeconds(10); renderer.Fonts.SystemFaces.Busy && DateTime.UtcNow < until;) { Frames(1); Thread.Sleep(5); }
        Frames(5);
        // With nothing changing the engine skips drawing, so a frame still drawn here would mean
        // that the label keeps asking for glyphs.
        Assert.False(engine.DrewThisFrame, "a settled name keeps being drawn");
        Assert.Equal(("A\u25A1B", bundled), Assert.Single(renderer.RunsOf(unknown)));
    }

    [SkippableFact]
    public void Glyph_atlases_of_one_byte_a_pixel_draw_text_in_its_colour_over_the_background()
    {
        Open(ui => AddLabel(ui, "888", new Vector3(0, 0, 0), 80, new Color(1, 0.5f, 0, 1)));
        Frames(3);
        var font = backend.Renderer.Fonts.Get(FontCache.FaceId.ScRegular, "888", 80, false);
        // The one-byte format is checked on Linux alone; the colour checks below hold on other
        // systems too.
        if (OperatingSystem.IsLinux())
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, font.Font.Texture.Format);
        var img = backend.ReadFrame(0, 0, 300, 400);
        int ink = 0, background = 0, other = 0;
        for (int y = 150; y < 250; y++)
            for (int x = 50; x < 250; x++)
            {
                // Ink has red 1 and blue 0, so any mix with the background has at least the
                // background's red and at most its blue. Half and half gives red 0.53 and blue
                // 0.09, which raises none of the three counts; a white or black fringe would count
                // as other.
                var p = img.GetPixel(x, y);
                if (Near(p, new Color(1, 0.5f, 0, 1), 0.05f)) ink++;
                else if (Near(p, Background, 0.02f)) background++;
                // an edge pixel is the ink over the background, never another colour
                else if (!(p.b <= Background.b + 0.01f && p.r >= Background.r - 0.01f)) other++;
            }
        Assert.True(ink > 400, $"{ink} pixels of the text's colour");
        Assert.True(background > 8000, $"{background} pixels of background around and inside the digits");
        Assert.True(other < 20, $"{other} pixels neither the ink, the background nor between them");
    }

    [SkippableFact]
    public void Labels_rasterise_at_the_window_size_and_fonts_stay_bounded()
    {
        Label label = null;
        Open(ui => label = AddLabel(ui, "3.14159", Vector3.Zero, 40, Color.White));
        Frames(2);
        var fonts = backend.Renderer.Fonts;
        var f = fonts.Get(FontCache.FaceId.ScRegular, "3.14159", 40, false);
        // The cache rasterises by line box, not by em: the 40 px em is multiplied by the face's
        // line box height and rounded to whole pixels.
        Assert.Equal(MathF.Round(40 * f.Face.Info.LineBoxEm), f.RasterSize);
        // a label that animates its size does not load a font per frame
        long before = fonts.TotalLoads;
        for (int i = 1; i <= 30; i++)
        {
            label.gameObject.LocalScale = new Vector3(i / 30f, i / 30f, 1);
            Frames(1);
        }
        // Thirty different scales with fewer than 8 loads means that near sizes share a font which
        // is drawn scaled.
        Assert.True(fonts.TotalLoads - before < 8, $"{fonts.TotalLoads - before} fonts loaded during a scale animation");
        // Runs through 64 sizes, 10 to 199, twice as many as the 32 fonts the cache may hold at
        // the end.
        for (int size = 10; size < 200; size += 3)
        {
            label.fontSize = size;
            Frames(2);
        }
        Assert.True(fonts.LoadedCount <= 32);

        // a label hidden while its font was released draws again with a fresh one
        var other = AddLabel(label.gameObject.Parent, "hidden 42", new Vector3(0, 100, 0), 33, Color.White);
        Frames(2);
        other.gameObject.SetActive(false);
        for (int size = 50; size < 200; size += 3) // more sizes than the cache holds
        {
            label.fontSize = size;
            Frames(2);
        }
        // Read after the size loop, while the first label keeps its last size, so a load after
        // this point comes from the label being shown again.
        long loadsBefore = fonts.TotalLoads;
        other.gameObject.SetActive(true);
        Frames(2);
        Assert.True(fonts.TotalLoads > loadsBefore, "the released font was loaded again");
        Assert.True(Ink(backend.ReadFrame(0, 0, 300, 150), 0, 60, 300, 140).count > 50, "the label drew after its font was released");

        // a large label carries only its own glyphs (and the digits), not whole sets
        label.text = "圓周率 3.14";
        label.fontSize = 150;
        Frames(3);
        var big = fonts.Get(FontCache.FaceId.ScRegular, label.text, 150, false);
        Assert.InRange(big.RasterSize, 150 * big.Face.Info.LineBoxEm * 0.97f, 150 * big.Face.Info.LineBoxEm * 1.03f); // large sizes step by about 3 %
        Assert.True(big.HasGlyph('圓') && big.HasGlyph('7'));
        // The text needs three Chinese signs, a space and a point, and the ten digits come along:
        // about 15 glyphs. A whole character set would go far beyond 30.
        Assert.InRange(big.Font.GlyphCount, 10, 30);
    }

    [SkippableFact]
    public void Keys_typed_within_one_frame_arrive_in_typing_order()
    {
        Open();
        Frames(3);
        WindowTestGate.Need(Xdotool("search", "--sync", "--name", Title, "windowfocus", "--sync"), "xdotool could not focus the window");
        Frames(2);
        // Cleared after the focus frames, so that what is recorded from here on comes from the
        // typing.
        keyFrames.Clear();
        upFrames.Clear();
        Assert.True(Xdotool("type", "--delay", "0", "31"));
        Frames(3);
        var typed = keyFrames.Where(k => k.Length > 0).ToList();
        // xdotool has finished before a frame is stepped, so both keys wait for the same poll and
        // must show up in one frame.
        Assert.Single(typed);
        // The text is 31 because its order runs against the key codes: a reading that went through
        // the keys by number would give 1 before 3.
        Assert.Equal(new[] { KeyCode.Alpha3, KeyCode.Alpha1 }, typed[0]);
        Assert.Contains(upFrames, u => u.Contains(KeyCode.Alpha3) && u.Contains(KeyCode.Alpha1));

        // Escape is the game's key, not a way out of the window; a held key stays held
        keyFrames.Clear();
        Assert.True(Xdotool("key", "Escape"));
        Frames(2);
        Assert.Contains(keyFrames, k => k.SequenceEqual(new[] { KeyCode.Escape }));
        Assert.True(Xdotool("keydown", "5"));
        Frames(2);
        Assert.True(Input.GetKey(KeyCode.Alpha5));
        upFrames.Clear();
        Assert.True(Xdotool("keyup", "5"));
        Frames(2);
        Assert.False(Input.GetKey(KeyCode.Alpha5));
        Assert.Contains(upFrames, u => u.Contains(KeyCode.Alpha5));

        // keypad digits, editing and arrow keys keep the desktop numbering
        keyFrames.Clear();
        Assert.True(Xdotool("key", "--delay", "0", "KP_3", "KP_0", "Return", "BackSpace", "Left", "Page_Down", "F5", "z"));
        Frames(3);
        Assert.Equal(new[] { KeyCode.Keypad3, KeyCode.Keypad0, KeyCode.Return, KeyCode.Backspace, KeyCode.LeftArrow, KeyCode.PageDown, KeyCode.F5, KeyCode.Z },
            keyFrames.SelectMany(k => k).Where(k => k != (KeyCode)282).ToArray()); // xdotool toggles Num Lock (282) for keypad keys
    }

    [SkippableFact]
    public void A_window_resized_from_outside_reports_its_new_size_within_a_few_frames()
    {
        Open();
        Frames(3);
        Assert.Equal((300, 400), (backend.Screen.Width, backend.Screen.Height));
        WindowTestGate.Need(Xdotool("search", "--sync", "--name", Title, "windowsize", "--sync", "360", "480"), "xdotool could not resize the window");
        // far fewer frames than the once-a-second look that nothing asks for
        for (int i = 0; i < 10 && backend.Screen.Width != 360; i++)
        {
            Thread.Sleep(20);
            Frames(1);
        }
        Assert.Equal((360, 480), (backend.Screen.Width, backend.Screen.Height));
    }

    [SkippableFact]
    public void A_mouse_click_reaches_the_button_under_it()
    {
        Open(ui =>
        {
            var s = AddSprite(ui, "Button", "Button", new Vector3(0, 100, 0), 120, 60, Color.White);
            s.gameObject.AddComponent<Button>().onClick += () => clicks++;
        });
        Frames(3);
        WindowTestGate.Need(Xdotool("search", "--sync", "--name", Title, "windowfocus", "--sync"), "xdotool could not focus the window");
        // xdotool prints one window id per line, and the first is taken. With the id the mouse can
        // be moved to positions relative to the window, wherever it is on the screen.
        var id = XdotoolOutput("search", "--name", Title)?.Split('\n')[0];
        // a press and a release (a real click spans frames)
        Assert.True(Xdotool("mousemove", "--window", id, "150", "100", "mousedown", "1"));
        Frames(2);
        // Pressing alone must not click; onClick is due when the button is let go.
        Assert.Equal(0, clicks);
        Assert.True(Xdotool("mouseup", "1"));
        Frames(2);
        Assert.Equal(1, clicks);
        // The mouse position counts from the top left in pixels, unlike the UI's units: the button
        // at y +100 is found at 100 here. It covers x 90 to 210 and y 70 to 130, so (20, 380)
        // below is well outside.
        Assert.Equal(new Vector2(150, 100), Input.mousePosition);
        // outside the button nothing fires
        Assert.True(Xdotool("mousemove", "--window", id, "20", "380", "mousedown", "1"));
        Frames(2);
        Assert.True(Xdotool("mouseup", "1"));
        Frames(2);
        Assert.Equal(1, clicks);
        Assert.True(Input.mousePresent);
    }

    [SkippableFact]
    public void A_key_typed_twice_between_two_frames_goes_down_twice_in_order()
    {
        var events = new List<KeyEvent>();
        Open(ui => ui.AddComponent<KeyEventRecorder>().events = events);
        Frames(3);
        WindowTestGate.Need(Xdotool("search", "--sync", "--name", Title, "windowfocus", "--sync"), "xdotool could not focus the window");
        Frames(2);
        keyFrames.Clear();
        events.Clear();
        // all of it lands in one event poll: the frames are stepped only afterwards (a few
        // milliseconds apart: the window library drops a second press of a key with the same
        // millisecond time stamp, which no hand can type)
        Assert.True(Xdotool("type", "--delay", "3", "3383"));
        Frames(3);
        Assert.Equal(new[] { KeyCode.Alpha3, KeyCode.Alpha3, KeyCode.Alpha8, KeyCode.Alpha3 }, keyFrames.Single(k => k.Length > 0));
        // keyFrames shows only presses, while the event list has both edges. The three 3s must
        // give three complete pairs of down and up; two downs in a row would mean that a release
        // was lost.
        var threes = events.Where(e => e.Key == KeyCode.Alpha3).Select(e => e.Down).ToArray();
        Assert.Equal(new[] { true, false, true, false, true, false }, threes);
        Assert.False(Input.GetKey(KeyCode.Alpha3));
    }

    [SkippableFact]
    public void Clicks_shorter_than_a_frame_each_reach_the_button()
    {
        var presses = 0;
        Open(ui =>
        {
            var s = AddSprite(ui, "Button", "Button", new Vector3(0, 100, 0), 120, 60, Color.White);
            var b = s.gameObject.AddComponent<Button>();
            b.onClick += () => clicks++;
            b.onPress += () => presses++;
        });
        Frames(3);
        WindowTestGate.Need(Xdotool("search", "--sync", "--name", Title, "windowfocus", "--sync"), "xdotool could not focus the window");
        var id = XdotoolOutput("search", "--name", Title)?.Split('\n')[0];
        Assert.True(Xdotool("mousemove", "--window", id, "150", "100"));
        Frames(2);
        // press and release back to back, then three more: all between two frames
        Assert.True(Xdotool("click", "1"));
        Frames(2);
        Assert.Equal((1, 1), (presses, clicks));
        // The totals go from 1 to 4: three clicks waiting together must be counted singly, not
        // merged into one.
        Assert.True(Xdotool("click", "--repeat", "3", "--delay", "1", "1"));
        Frames(2);
        Assert.Equal((4, 4), (presses, clicks));
        Assert.False(Input.GetMouseButton(0));
        // a quick click outside the button fires nothing
        Assert.True(Xdotool("mousemove", "--window", id, "20", "380", "click", "1"));
        Frames(2);
        Assert.Equal((4, 4), (presses, clicks));
    }

    [SkippableFact]
    public void Quick_clicks_come_from_a_public_source_and_without_one_the_button_is_read_once_a_frame()
    {
        var presses = 0;
        Open(ui =>
        {
            var s = AddSprite(ui, "Button", "Button", new Vector3(0, 100, 0), 120, 60, Color.White);
            var b = s.gameObject.AddComponent<Button>();
            b.onClick += () => clicks++;
            b.onPress += () => presses++;
        });
        Frames(3);
        WindowTestGate.Need(Xdotool("search", "--sync", "--name", Title, "windowfocus", "--sync"), "xdotool could not focus the window");
        var id = XdotoolOutput("search", "--name", Title)?.Split('\n')[0];
        Assert.True(Xdotool("mousemove", "--window", id, "150", "100"));
        Frames(2);

        // the shipped raylib keeps the window library's functions inside: on X the input
        // extension is the source, and the log says so
        using (Log.StartCapture())
        {
            var source = PointerHook.Install();
            Assert.NotEqual(ClickSource.LibraryCallback, source);
            Assert.Equal(ClickSource.X11RawButtons, source);
            Assert.Contains(Log.CapturedLines, l => l.StartsWith("Mouse clicks:") && l.Contains("X input extension"));
        }
        Assert.True(Xdotool("click", "--repeat", "2", "--delay", "1", "1"));
        Frames(3);
        Assert.Equal((2, 2), (presses, clicks));

        // without any source: the once-a-frame reading, said in the log; a click spanning frames
        // still counts, and the button is not left held
        using (Log.StartCapture())
        {
            // The predicate refuses every source it is asked about, which leaves the reading once
            // a frame.
            Assert.Equal(ClickSource.OnceAFrame, PointerHook.Install(allowed: _ => false));
            Assert.False(PointerHook.Installed);
            Assert.Contains(Log.CapturedLines, l => l.StartsWith("Mouse clicks: the button read once a frame"));
        }
        // Press and release are sent apart, with frames between them, because a click that begins
        // and ends between two polls cannot be seen in this mode.
        Assert.True(Xdotool("mousedown", "1"));
        Frames(2);
        Assert.True(Input.GetMouseButton(0));
        Assert.True(Xdotool("mouseup", "1"));
        Frames(2);
        Assert.Equal((3, 3), (presses, clicks));
        Assert.False(Input.GetMouseButton(0));

        // and back: a quick click counts again, once
        Assert.Equal(ClickSource.X11RawButtons, PointerHook.Install());
        Frames(1);
        Assert.True(Xdotool("click", "1"));
        Frames(3);
        Assert.Equal((4, 4), (presses, clicks));
        Assert.False(Input.GetMouseButton(0));
    }

    [SkippableFact]
    public void Nine_slice_keeps_its_corners_and_bold_labels_use_the_bold_face()
    {
        Label regular = null, bold = null;
        Open(ui =>
        {
            var s = AddSprite(ui, "Wide", "Button", new Vector3(0, 120, 0), 240, 60, Color.White);
            s.border = 20; s.sourceBorder = 40;
            regular = AddLabel(ui, "Bold 123", new Vector3(0, 0, 0), 40, Color.White);
            bold = AddLabel(ui, "Bold 123", new Vector3(0, -100, 0), 40, Color.White);
            bold.bold = true;
        });
        Frames(3);
        var img = backend.ReadFrame(0, 0, 300, 400);
        // sprite spans x 30..270, y 50..110; a 20 px rounded corner
        Assert.True(Near(img.GetPixel(31, 51), Background), "the rounded corner is transparent");
        Assert.True(Near(img.GetPixel(268, 108), Background), "the opposite corner too");
        Assert.True(Near(img.GetPixel(45, 80), Color.White), "the left edge is filled");
        Assert.True(Near(img.GetPixel(150, 52), Color.White), "the top edge is filled across the stretched middle");
        Assert.True(Near(img.GetPixel(150, 80), Color.White));
        // Same text and size in both scans, around rows 200 and 300, so the extra ink can only
        // come from the heavier face.
        int regularInk = Ink(img, 0, 170, 300, 230).count, boldInk = Ink(img, 0, 270, 300, 330).count;
        Assert.True(boldInk > regularInk * 1.15f, $"bold ink {boldInk} vs regular {regularInk}");
    }

    [SkippableFact]
    public void Screen_facts_and_window_size_follow_the_window()
    {
        Open();
        Frames(2);
        var s = backend.Screen;
        Assert.Equal((300, 400), (s.Width, s.Height));
        Assert.True(s.Dpi >= 96f);
        Assert.True(s.DisplayWidth >= 300 && s.DisplayHeight >= 400);
        Assert.Equal(new Rect(0, 0, 300, 400).ToString(), s.SafeArea.ToString());
        Assert.False(backend.IsMinimized);
        Assert.Equal(300, Zenthrall.Platform.Screen.width);

        backend.SetWindowSize(360, 640);
        Frames(3);
        Assert.Equal((360, 640), (backend.Screen.Width, backend.Screen.Height));
        // The width stays 300 units, so the height follows the window's shape: 300 × 640 / 360 =
        // 533.3, given as 533.
        Assert.Equal(533, UIRoot.Current.activeHeight); // 300 units wide at 360×640
        backend.SetWindowSize(100, 100);    // never below the minimum size
        Frames(3);
        Assert.Equal((300, 400), (backend.Screen.Width, backend.Screen.Height));

        // Nothing is compared for these calls; the test asks that they do not throw and that the
        // window still steps a frame afterwards.
        backend.SetVSync(true);
        backend.SetVSync(false);
        engine.SetTargetFrameRate(-1);
        Application.CopyToClipboard("3.14159 圓周率");
        Frames(1);
    }


    /// <summary>
    /// Opens its own window instead of calling Open, because Open lowers the minimum size to
    /// 300×400 and this test is about the default minimum.
    /// </summary>
    [SkippableTheory]
    [InlineData(300, 400, 450, 600)]   // asked for below the smallest size: raised
    [InlineData(400, 900, 450, 900)]
    [InlineData(600, 800, 600, 800)]
    public void The_window_is_never_smaller_than_450_by_600(int width, int height, int openW, int openH)
    {
        WindowTestGate.Need(HasDisplay, "no display (run under xvfb-run)");
        backend = new RaylibBackend(new RaylibBackendOptions
        {
            Width = width, Height = height, Title = Title, AssetDirectory = RepoPaths.Assets,
            Audio = false, TargetFps = 0, VSync = false, Msaa = false,
        });
        // The rethrow keeps the test from running on with a null engine should the gate return.
        try { engine = new Engine(backend, new MemoryStore(), new EngineOptions { AssetDirectory = RepoPaths.Assets }); }
        catch (InvalidOperationException ex) { WindowTestGate.Need(false, $"no usable display: {ex.Message}"); throw; }
        engine.RegisterScene("Empty", () => new GameObject("Camera").AddComponent<Camera>());
        engine.LoadSceneNow("Empty");
        Frames(2);
        Assert.Equal((openW, openH), (backend.Screen.Width, backend.Screen.Height));

        // the 3:4 correction of the window watch at its smallest, and a plain request below the minimum
        backend.SetWindowSize(300, 400);
        Frames(3);
        Assert.Equal((450, 600), (backend.Screen.Width, backend.Screen.Height));
        // Width and height are limited separately: 200 is raised to 450 while 1000 stays as asked.
        backend.SetWindowSize(200, 1000);
        Frames(3);
        Assert.Equal((450, 1000), (backend.Screen.Width, backend.Screen.Height));
    }

    [SkippableFact]
    public void The_close_button_ends_the_run_through_the_quit_path()
    {
        var quits = new List<string>();
        Open(ui => ui.AddComponent<QuitRecorder>().log = quits);
        Frames(2);
        var id = XdotoolOutput("search", "--name", Title)?.Split('\n')[0];
        WindowTestGate.Need(id != null, "xdotool could not find the window");
        WindowTestGate.Need(X11.SendDeleteWindow(ulong.Parse(id)), "could not talk to the X server");
        bool running = true;
        // The request comes over another connection to the X server and may take a few frames to
        // arrive, hence up to 20 steps. Frames would not do, since it fails when Step returns
        // false, the very result awaited here.
        for (int i = 0; i < 20 && running; i++) running = engine.Step();
        Assert.False(running, "the engine kept running after the close request");
        Assert.True(engine.HasQuit);
        // A second notification would add a second entry, so this also checks that the scene is
        // told once.
        Assert.Equal(new[] { "quit" }, quits);
    }

    /// <summary>
    /// Success is any output that is not null: commands such as type or mousedown print nothing,
    /// and their empty string still counts as done.
    /// </summary>
    private static bool Xdotool(params string[] args) => XdotoolOutput(args) != null;

    /// <summary>
    /// Runs xdotool to its end and returns its trimmed output. Null stands for each kind of
    /// failure: an exit code other than 0, no end within 10 seconds, or a program that is not
    /// installed, which Process.Start reports as a Win32Exception.
    /// </summary>
    private static string XdotoolOutput(params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            // Reading starts before the wait, because a child whose output pipe fills up unread
            // would block and run into the time limit.
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(10_000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? output.Result.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}

/// <summary>
/// Takes two pictures of one frame when a test sets go: what the window shows, and the same scene
/// over a clear background. The size is fixed to the 300×400 window that Open makes.
/// </summary>
public sealed class EndOfFrameCapture : Behaviour
{
    public bool go;
    public Image frame, clear;

    protected internal override void Update()
    {
        // The flag is taken back before the coroutine starts, so setting it once gives one
        // capture.
        if (go) { go = false; StartCoroutine(Capture()); }
    }

    private System.Collections.IEnumerator Capture()
    {
        // Update runs before the frame is drawn; reading right there would not give the picture of
        // this frame.
        yield return WaitForEndOfFrame.Instance;
        frame = Engine.Current.Backend.ReadFrame(0, 0, 300, 400);
        clear = Engine.Current.Backend.RenderToImage(Color.Clear, 0, 0, 300, 400);
    }
}

/// <summary>
/// Writes one entry per quit notification into a list owned by the test, which must be assigned
/// before the engine quits.
/// </summary>
public sealed class QuitRecorder : Behaviour
{
    public List<string> log;
    protected internal override void OnApplicationQuit() => log.Add("quit");
}

/// <summary>Asks a window to close the way a window manager's close button does.</summary>
internal static class X11
{
    /// <summary>
    /// C's long has 64 bits on 64-bit Linux, so windows, atoms and the event mask are ulong or long
    /// here. The library is looked up at the first call, so a system without it fails inside
    /// SendDeleteWindow, where the exception is caught.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern ulong XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr d, ulong w, bool propagate, long mask, long[] ev);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XFlush(IntPtr d);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);

    /// <summary>
    /// Opens a connection of its own, sends one WM_DELETE_WINDOW message to the window and closes
    /// the connection. False means that there was no X library, no display, or that the event could
    /// not be sent; true does not say that the window has reacted yet.
    /// </summary>
    public static bool SendDeleteWindow(ulong window)
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            // XClientMessageEvent on 64-bit: type, serial, send_event, display, window, message_type, format, data.l[5]
            var ev = new long[24];
            // One slot per field works because the int fields are padded to 8 bytes by the field
            // that follows them; the slots not set here stay 0.
            ev[0] = 33; // ClientMessage
            ev[2] = 1;
            ev[3] = d;
            ev[4] = (long)window;
            ev[5] = (long)XInternAtom(d, "WM_PROTOCOLS", false);
            // Says that the data is made of 32-bit items, the form in which window manager
            // protocol messages carry their atoms.
            ev[6] = 32;
            ev[7] = (long)XInternAtom(d, "WM_DELETE_WINDOW", false);
            // With an empty event mask the X server delivers the event to the client that created
            // the window, whatever events that client has selected.
            int ok = XSendEvent(d, window, false, 0, ev);
            // Sending only puts the request into this connection's buffer; the flush passes it on
            // to the server.
            XFlush(d);
            XCloseDisplay(d);
            return ok != 0;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}

/// <summary>Keeps, per frame, the keys that went down (in order) and those that went up.</summary>
public sealed class KeyRecorder : Behaviour
{
    public List<KeyCode[]> keys, ups;

    protected internal override void Update()
    {
        // ToArray keeps a copy for this frame, so the entry does not depend on what the input does
        // with its list later.
        keys.Add(Input.KeysDownThisFrame.ToArray());
        // Found by asking about each key code in turn, so the released keys stand in the order of
        // the enum, not in that of their release. Tests should look for members here rather than
        // compare sequences.
        ups.Add(Enum.GetValues<KeyCode>().Where(Input.GetKeyUp).ToArray());
    }
}

/// <summary>Keeps every key edge in order.</summary>
public sealed class KeyEventRecorder : Behaviour
{
    /// <summary>
    /// One flat list across frames, unlike KeyRecorder's entry per frame; the test supplies it
    /// before the first Update and clears it when it wants a fresh start.
    /// </summary>
    public List<KeyEvent> events;

    protected internal override void Update()
    {
        var e = Input.KeyEventsThisFrame;
        for (int i = 0; i < e.Count; i++) events.Add(e[i]);
    }
}
