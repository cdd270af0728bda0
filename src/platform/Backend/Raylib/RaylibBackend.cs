using System.Numerics;
using Raylib_cs;

namespace Zenthrall.Platform;

/// <summary>Settings of the desktop window.</summary>
public sealed class RaylibBackendOptions
{
    /// <summary>Window size in logical pixels (screen pixels at a scale of 1; the window opens at
    /// this size times the screen's scale); portrait by default.</summary>
    public int Width = 600, Height = 800;
    /// <summary>Smallest size of the window in logical pixels, asked for or dragged to: below it
    /// the interface's smallest texts would shrink past legibility. A larger
    /// <see cref="Width"/>×<see cref="Height"/> is kept; a screen too small for it lowers it.</summary>
    public int MinWidth = 450, MinHeight = 600;
    public string Title = "Zenthrall";
    /// <summary>Folder holding sprites/, sounds/ and fonts/; the engine's asset folder when null.</summary>
    public string AssetDirectory;
    /// <summary>Whether the game is told that a mouse is present.</summary>
    public bool MousePresent = true;
    /// <summary>Frame-rate cap used when the game asks for the platform default (0: none).</summary>
    public int TargetFps = 60;
    public bool VSync = true;
    /// <summary>4× multisampling of the window. Off: the interface is textured quads and text, its
    /// rounded shapes antialiased by their textures, and multisampling only costs (under a software
    /// renderer it doubles the cost of a frame).</summary>
    public bool Msaa;
    /// <summary>Follow the screen's scale (a window of the same physical size and crisp text on a
    /// screen scaled to 150 % or 200 %); off, one logical pixel is one screen pixel.</summary>
    public bool HighDpi = true;
    public bool Resizable = true;
    /// <summary>Off for runs that must not touch the sound system (tests).</summary>
    public bool Audio = true;
    /// <summary>Longest frame time reported to the game (a stalled window must not jump the clocks).</summary>
    public float MaxDeltaTime = 0.25f;
    /// <summary>Fonts kept rasterised at once (per face, glyph set and size).</summary>
    public int FontCacheSize = 32;
    /// <summary>See every click, also those shorter than a frame (<see cref="PointerHook"/>); off
    /// reads the button once a frame.</summary>
    public bool HookPointer = true;
    /// <summary>raylib's own console output: warnings only unless set.</summary>
    public bool VerboseRaylibLog;
    /// <summary>Draws every frame, changed or not, as a loop without drawing on demand would (figures
    /// of a frame's cost); set by ZENTHRALL_DRAW_EVERY_FRAME=1.</summary>
    public bool DrawEveryFrame = Environment.GetEnvironmentVariable("ZENTHRALL_DRAW_EVERY_FRAME") == "1";
    /// <summary>Started ahead for this window's asset folder (optional).</summary>
    public WindowWarmup Warmup;
}

/// <summary>
/// The desktop backend: a native window through raylib. Draws the scene graph, feeds keyboard and
/// mouse input in typing order, plays sounds, and reports the window and display.
/// <code>var engine = new Engine(new RaylibBackend(new RaylibBackendOptions { Width = 600, Height = 800 }), store, options);</code>
/// </summary>
public sealed class RaylibBackend : IBackend
{
    public readonly RaylibBackendOptions Options;
    private Engine engine;
    private SceneRenderer renderer;
    private SoundBank sounds;
    private ScreenInfo screen;
    // Screen pixels per logical pixel: the content scale of the window's monitor. The window, its
    // smallest size and the framebuffer are in screen pixels; the scene, the pointer and the sizes
    // the game asks for are logical. windowScale is the scale the window was last sized for.
    private float dpiScale = 1f, windowScale = 1f;
    // The window as the X server has it. The window library keeps the viewport and projection of
    // the size it asked for when the window manager grants another (a window larger than the
    // screen), and does not always hear of the size it gets: where the server can tell, the
    // backend sets the viewport for the real size each frame.
    private IntPtr xWindow;
    private int framebufferWidth, framebufferHeight;
    private bool ownViewport, libraryStale;
    // Asking the server for the window's size and the library for its monitor costs round trips to
    // the X server (about 0.4 ms a frame on a loaded machine, as long as drawing the menu): they are
    // asked again when the window library or the server reports a change, and once a second for
    // what neither reports (a monitor plugged in or rearranged).
    private bool watchingX;
    private int framesSinceRefresh;
    private int seenWidth, seenHeight, seenRenderWidth, seenRenderHeight;
    private float seenScale;
    /// <summary>Frames between two refreshes of the screen that nothing asked for.</summary>
    internal const int RefreshInterval = 60;
    private bool open, drawing;
    private int targetFps;
    private RenderTexture2D capture;
    // The keys reported held, in the order they went down (no allocation per frame).
    private readonly List<int> heldKeys = new(16);
    private readonly bool[] keyHeld = new bool[InputState.KeyCount];
    private static readonly int[] KnownKeys = Enum.GetValues<KeyCode>().Select(k => (int)k).Where(k => k > 0).Distinct().ToArray();

    /// <summary>The window library's own logging level while it runs.</summary>
    internal static TraceLogLevel LogLevel = TraceLogLevel.Warning;

    public RaylibBackend(RaylibBackendOptions options = null)
    {
        Options = options ?? new RaylibBackendOptions();
    }

    public RaylibBackend(int width, int height, string title = "Zenthrall", string assetDirectory = null, bool mousePresent = true, int targetFps = 60)
        : this(new RaylibBackendOptions { Width = width, Height = height, Title = title, AssetDirectory = assetDirectory, MousePresent = mousePresent, TargetFps = targetFps })
    {
    }

    /// <summary>Whether the native window library can be loaded, found where a window would find
    /// it (beside the program, or where a single-file build unpacks it); opens no window.</summary>
    public static bool NativeLibraryLoads(out string why)
    {
        why = null;
        try
        {
            var search = System.Runtime.InteropServices.DllImportSearchPath.AssemblyDirectory
                | System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories;
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, search, out var handle))
            {
                System.Runtime.InteropServices.NativeLibrary.Free(handle);
                return true;
            }
            why = $"{Raylib.NativeLibName} could not be loaded";
        }
        catch (Exception ex) { why = ex.Message; }
        return false;
    }

    /// <summary>True while the window is open.</summary>
    public bool IsOpen => open;
    internal SceneRenderer Renderer => renderer;

    public void Init(Engine engine)
    {
        this.engine = engine;
        var assets = Options.AssetDirectory ?? engine.Options.AssetDirectory;
        if (!open) OpenWindow(assets);
        renderer = new SceneRenderer(prepared ?? SceneRenderer.Prepare(assets), Options.FontCacheSize);
        prepared = null;
        if (soundStart != null)
        {
            var (bank, warnings) = soundStart.GetAwaiter().GetResult();
            soundStart = null;
            sounds = bank;
            foreach (var w in warnings) Log.Warn(w);
        }
        else sounds = new SoundBank(assets, Options.Audio);
        Raylib.SetTraceLogLevel(LogLevel);
        iconPath = Path.Combine(assets ?? "", "sprites", "AppIcon.png");
        RefreshScreen();
    }

    private Task<(SoundBank bank, List<string> warnings)> soundStart;
    private string iconPath; // set once the first frame is on screen (nothing in it waits for the icon)
    private bool presented;

    /// <summary>The sound device opens on a worker while the window opens: the two are independent,
    /// and a sound server can take as long to answer as the window system.</summary>
    private static (SoundBank bank, List<string> warnings) StartSound(string assets, bool enabled)
    {
        var warnings = new List<string>();
        return (new SoundBank(assets, enabled, warn: warnings.Add), warnings);
    }

    /// <summary>Opens the window ahead of <see cref="Init"/>, so that the caller can prepare other
    /// things on other threads while it opens (it takes most of the start-up). Meanwhile the fonts
    /// and sprites of <see cref="RaylibBackendOptions.AssetDirectory"/> are read on workers. Call it
    /// on the thread that will run the engine; throws when no window can be opened.</summary>
    public void OpenWindow() => OpenWindow(Options.AssetDirectory);

    private SceneRenderer.Preparation prepared;

    private void OpenWindow(string assets)
    {
        if (open) return;
        RaiseToSmallestSize();
        // raylib does not survive a window system it cannot reach: check before opening.
        var warm = Options.Warmup?.Finish();
        Options.Warmup = null;
        string why = warm?.Why;
        if (!(warm?.Reachable ?? DisplayProbe.Available(out why)))
            throw new InvalidOperationException($"The window could not be opened: {why}");
        prepared ??= warm?.Assets;
        if (assets != null) prepared ??= SceneRenderer.Prepare(assets);
        LogLevel = Options.VerboseRaylibLog ? TraceLogLevel.Info : TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(LogLevel);
        // Without "always run" the window library waits for the window's next event in every poll
        // while it is minimised: the game's logic, its network and its signals would stop with it.
        var flags = ConfigFlags.AlwaysRunWindow;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (Options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        bool audio = Options.Audio;
        soundStart = Task.Run(() => StartSound(assets, audio));
        // A window larger than the screen is cut down by the window manager to some other shape.
        // The window library takes the size in logical pixels and scales it itself.
        windowScale = Options.HighDpi ? ContentScale.BeforeWindow() : 1f;
        var (width, height) = FitToScreen(Options.Width, Options.Height, windowScale);
        Raylib.InitWindow(ToLogical(width, windowScale), ToLogical(height, windowScale), Options.Title ?? "");
        if (!Raylib.IsWindowReady())
        {
            prepared?.Sprites.Dispose();
            prepared = null;
            StopSoundStart();
            throw new InvalidOperationException("The window could not be opened (is a display available?)");
        }
        open = true;
        xWindow = X11Window.FindOwnWindow();
        watchingX = X11Window.WatchChanges(xWindow);
        (width, height) = FollowScale(Options.Width, Options.Height);
        if ((width, height) != (ToPixels(Options.Width, windowScale), ToPixels(Options.Height, windowScale)))
            Log.Info($"Window {Options.Width}x{Options.Height} does not fit the screen; opened at {width}x{height} pixels");
        if (windowScale != 1f)
            Log.Info($"Screen scale {windowScale:0.##}: the window is {width}x{height} screen pixels, {ToLogical(width, windowScale)}x{ToLogical(height, windowScale)} logical");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        if (Options.HookPointer) PointerHook.Install();
        targetFps = Options.TargetFps;
        wait.FramesPerSecond = targetFps;
        // the backend paces the frames itself (FrameWait): the window library's own pacing in
        // EndDrawing would wait for frames that are not drawn
        Raylib.SetTargetFPS(0);
    }

    private void StopSoundStart()
    {
        if (soundStart == null) return;
        soundStart.GetAwaiter().GetResult().bank.Dispose();
        soundStart = null;
    }

    /// <summary>A window asked for below the smallest size opens at that size instead.</summary>
    private void RaiseToSmallestSize()
    {
        int w = Math.Max(Options.Width, Options.MinWidth), h = Math.Max(Options.Height, Options.MinHeight);
        if ((w, h) == (Options.Width, Options.Height)) return;
        Log.Warn($"A window of {Options.Width}x{Options.Height} is below the smallest size, {Options.MinWidth}x{Options.MinHeight}: it opens at {w}x{h}");
        Options.Width = w;
        Options.Height = h;
    }

    private static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        var img = Raylib.LoadImage(path);
        if (img.Width > 0)
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(img);
        }
        Raylib.UnloadImage(img);
    }

    /// <summary>The logical size asked for in screen pixels at <paramref name="scale"/>, fitted
    /// with its shape into the screen's work area less the window manager's frame (the real frame
    /// once the window has one, else a guess), and not below the smallest size.</summary>
    private (int width, int height) FitToScreen(int width, int height, float scale)
    {
        int w = ToPixels(width, scale), h = ToPixels(height, scale);
        var (minW, minH) = SmallestSize(scale);
        if (!Room(out int roomW, out int roomH)) return (Math.Max(1, w), Math.Max(1, h));
        return WindowFit.Fit(w, h, roomW, roomH, Math.Min(minW, w), Math.Min(minH, h));
    }

    /// <summary>The smallest window in screen pixels at <paramref name="scale"/>: a screen whose
    /// work area is smaller (a small screen at 200 %) lowers it to what fits, shape kept.</summary>
    private (int width, int height) SmallestSize(float scale)
    {
        int w = ToPixels(Math.Max(1, Options.MinWidth), scale), h = ToPixels(Math.Max(1, Options.MinHeight), scale);
        return Room(out int roomW, out int roomH) ? WindowFit.Fit(w, h, roomW, roomH) : (w, h);
    }

    /// <summary>The room for the window's content: the work area less the frame, screen pixels.</summary>
    private bool Room(out int roomW, out int roomH)
    {
        if (!X11Window.WorkArea(out _, out _, out roomW, out roomH))
        {
            if (!open) return false;
            int monitor = Raylib.GetCurrentMonitor();
            (roomW, roomH) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        if (X11Window.FrameExtents(xWindow, out int l, out int r, out int t, out int b))
            (roomW, roomH) = (roomW - l - r, roomH - t - b);
        else
            (roomW, roomH) = (roomW - WindowFit.GuessedFrameWidth, roomH - WindowFit.GuessedFrameHeight);
        return roomW > 0 && roomH > 0;
    }

    internal static int ToPixels(int logical, float scale) => Math.Max(1, (int)MathF.Round(logical * scale));
    internal static int ToLogical(int pixels, float scale) => Math.Max(1, (int)MathF.Round(pixels / scale));

    /// <summary>The window library's content scale of the window's monitor (tests stand in a monitor
    /// of another scale here: one X server gives every monitor the same).</summary>
    internal Func<float> ContentScaleNow = static () => Raylib.GetWindowScaleDPI().X;

    /// <summary>The content scale of the window's monitor; 1 when the window library gives none
    /// (or a value that cannot be one) or the backend does not follow it.</summary>
    private float MonitorScale()
    {
        if (!Options.HighDpi) return 1f;
        float s = ContentScaleNow();
        return float.IsFinite(s) && s >= ContentScale.Smallest && s <= ContentScale.Largest ? s : 1f;
    }

    /// <summary>Sizes the window for the content scale of its monitor now: the logical size
    /// <paramref name="width"/>×<paramref name="height"/> in screen pixels (fitted to the screen),
    /// and the smallest size. Nothing is resized when the window already has that size (the window
    /// library may have scaled it itself). Returns the size in screen pixels.</summary>
    private (int width, int height) FollowScale(int width, int height)
    {
        windowScale = MonitorScale();
        var (w, h) = FitToScreen(width, height, windowScale);
        var (minW, minH) = SmallestSize(windowScale);
        Raylib.SetWindowMinSize(minW, minH); // screen pixels, as the window library takes every size but the first
        if (!X11Window.Size(xWindow, out int realW, out int realH)) (realW, realH) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (Math.Abs(realW - w) > 1 || Math.Abs(realH - h) > 1) Raylib.SetWindowSize(w, h);
        return (w, h);
    }

    /// <summary>Whether the window's size, density or monitor may differ from the last
    /// <see cref="RefreshScreen"/>: what the window library holds is read each frame (no round
    /// trip), and so are the server's change notices for the window.</summary>
    private bool ScreenMayHaveChanged()
    {
        // every notice of the server (exposed, resized, moved, mapped) means the picture may be gone
        bool changed = watchingX && X11Window.TakeChanges(); // empties the queue every frame
        changed |= Raylib.IsWindowResized();
        changed |= Raylib.GetScreenWidth() != seenWidth || Raylib.GetScreenHeight() != seenHeight
            || Raylib.GetRenderWidth() != seenRenderWidth || Raylib.GetRenderHeight() != seenRenderHeight
            || ContentScaleNow() != seenScale;
        if (changed) mustRedraw = true;
        bool periodic = framesSinceRefresh++ >= RefreshInterval;
        // without the server's notices, an uncovered window is drawn again now and then
        if (periodic && !watchingX) mustRedraw = true;
        return changed || periodic;
    }

    private void RefreshScreen()
    {
        framesSinceRefresh = 0;
        seenScale = ContentScaleNow();
        // Moved to a monitor of another scale: the window keeps its logical size.
        float scale = MonitorScale();
        if (scale != windowScale && screen.Width > 0 && screen.Height > 0)
        {
            var (pw, ph) = FollowScale(screen.Width, screen.Height);
            Log.Info($"Screen scale {scale:0.##} (another monitor): the window is {pw}x{ph} screen pixels, {screen.Width}x{screen.Height} logical");
        }
        dpiScale = scale;
        // The window library reports sizes in logical pixels only until the window is resized
        // (then in screen pixels); the framebuffer's size in pixels it reports right. So the
        // logical size is the framebuffer's (or, where the server can tell, the window's) over the scale.
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        int libW = Raylib.GetScreenWidth(), libH = Raylib.GetScreenHeight();
        (seenWidth, seenHeight, seenRenderWidth, seenRenderHeight) = (libW, libH, fbW, fbH);
        bool known = X11Window.Size(xWindow, out int realW, out int realH) && realW > 0 && realH > 0;
        if (!known) (realW, realH) = (Math.Max(1, fbW), Math.Max(1, fbH));
        int w = ToLogical(realW, dpiScale), h = ToLogical(realH, dpiScale);
        libraryStale = realW != fbW || realH != fbH || libW != w || libH != h;
        ownViewport = known || libraryStale || dpiScale != 1f;
        framebufferWidth = realW;
        framebufferHeight = realH;
        int monitor = Raylib.GetCurrentMonitor();
        if (w != screen.Width || h != screen.Height || dpiScale != screen.Scale) mustRedraw = true;
        screen = new ScreenInfo
        {
            Width = w, Height = h,
            Dpi = 96f,
            Scale = dpiScale,
            DisplayWidth = ToLogical(Raylib.GetMonitorWidth(monitor), dpiScale),
            DisplayHeight = ToLogical(Raylib.GetMonitorHeight(monitor), dpiScale),
            SafeArea = new Rect(0, 0, w, h),
        };
    }

    // ---------------------------------------------------------------- frame

    public bool BeginFrame(InputState input, out float deltaTime)
    {
        deltaTime = 0;
        if (!open) return false;
        Raylib.PollInputEvents();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (frameStart != 0)
            deltaTime = Math.Clamp((float)((now - frameStart) / (double)System.Diagnostics.Stopwatch.Frequency), 0f, Options.MaxDeltaTime);
        frameStart = now;
        if (iconPath != null && presented) { SetIcon(iconPath); iconPath = null; }
        bool wasHidden = hidden;
        hidden = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        if (hidden != wasHidden) mustRedraw = true; // a restored window shows nothing until drawn
        if (ScreenMayHaveChanged()) RefreshScreen();
        ReadKeys(input);
        // a held Backspace repeats, as in every text field
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.KeyRepeated(KeyCode.Backspace);
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) input.CharTyped(ch);
        ReadMouse(input);
        return !Raylib.WindowShouldClose();
    }

    // ---------------------------------------------------------------- drawing on demand

    /// <summary>The one wait of the loop: until this frame's slot, or sooner when a datagram arrives.</summary>
    public void WaitForFrame()
    {
        if (!open || frameStart == 0) return;
        // news the last frame could not draw (it came early, soon after a drawn frame) is drawn by a
        // frame half a frame after the last drawn one
        if (!early || earlyMayDraw) newsWaiting = false; // that frame drew what changed, or nothing had
        else if (engine.NetworkNews) newsWaiting = true;
        long drawAt = newsWaiting && !hidden ? wait.EarlyDrawTime(lastDrawnStart) : 0;
        early = !wait.Wait(engine.WakeSockets, frameStart, drawAt);
        earlyMayDraw = early && wait.MayDrawEarly(lastDrawnStart, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    private readonly FrameWait wait = new();
    private long frameStart;     // Stopwatch ticks at the start of the current frame (0 before the first)
    private bool early;          // the frame was woken by the network before its slot
    private long lastDrawnStart; // Stopwatch ticks at the start of the last drawn frame
    private bool earlyMayDraw;   // the early frame is half a frame after the last drawn one: it may draw
    private bool newsWaiting;    // the network's news came in an early frame that could not draw it
    private bool hidden;         // minimised or hidden: nothing is drawn nor swapped
    private bool mustRedraw = true;
    private bool heldSwap;       // the last drawn frame was not swapped (news of the window waited)
    private int trimmedAt = -1;  // the scene load after whose first frame freed memory was given back

    /// <summary>Minimised or hidden frames hold, and early ones without news of the network or soon
    /// after a drawn frame; a window
    /// that lost its contents, changed size or was restored, or (at a slot) a renderer with more to
    /// show, draws whatever the scene shows.</summary>
    public FrameNeed FrameNeed =>
        !open || hidden ? FrameNeed.Hold
        : early ? (!earlyMayDraw || !(newsWaiting || engine.NetworkNews) ? FrameNeed.Hold : mustRedraw ? FrameNeed.Redraw : FrameNeed.IfChanged)
        : mustRedraw || Options.DrawEveryFrame ? FrameNeed.Redraw : FrameNeed.IfChanged;

    private void ReadKeys(InputState input)
    {
        // raylib queues every press of the last event poll in order, a key pressed twice twice;
        // releases are not queued, only the state at the end of the poll is known. So a key pressed
        // again while it counts as held went up in between, and a key that is not down any more
        // went up after its last press.
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0) KeyPressed(input, key);
        // presses beyond the queue's capacity
        for (int i = 0; i < KnownKeys.Length; i++)
        {
            int k = KnownKeys[i];
            if (!input.WentDown((KeyCode)k) && Raylib.IsKeyPressed((KeyboardKey)k)) KeyPressed(input, k);
        }
        int kept = 0;
        for (int i = 0; i < heldKeys.Count; i++)
        {
            int k = heldKeys[i];
            if (Raylib.IsKeyDown((KeyboardKey)k)) heldKeys[kept++] = k;
            else
            {
                keyHeld[k] = false;
                input.KeyUp((KeyCode)k);
            }
        }
        heldKeys.RemoveRange(kept, heldKeys.Count - kept);
    }

    private void KeyPressed(InputState input, int key)
    {
        if ((uint)key >= InputState.KeyCount) return;
        if (keyHeld[key]) input.KeyUp((KeyCode)key);
        else
        {
            keyHeld[key] = true;
            heldKeys.Add(key);
        }
        input.KeyDown((KeyCode)key);
    }

    private void ReadMouse(InputState input)
    {
        input.MousePresent = Options.MousePresent;
        // The pointer in logical pixels, as the scene is laid out, whatever the window library
        // made of a window resized or larger than the screen (it reports screen pixels times this).
        Raylib.SetMouseOffset(0, 0);
        Raylib.SetMouseScale(1f / dpiScale, 1f / dpiScale);
        var pos = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Every edge of the poll, each where it happened; then where the pointer is now (and, without
        // the hook, the button's state at the end of the poll).
        if (PointerHook.Installed) PointerHook.Drain(input);
        input.SetMouse(pos, held);
    }

    public void Draw(Engine engine)
    {
        if (!open) return;
        lastDrawnStart = frameStart;
        newsWaiting = false;
        if (!drawing) { Raylib.BeginDrawing(); drawing = true; }
        if (ownViewport) SetViewport();
        DrawSceneInto(engine, Background(), screen.Width, screen.Height);
        Rlgl.DrawRenderBatchActive(); // submit the frame's drawing here, not in Present
        mustRedraw = renderer.Unsettled;
    }

    /// <summary>The whole window, one unit per framebuffer pixel, origin top left, scaled by the
    /// display's density only: a window asked for larger than the screen leaves the window library
    /// drawing through a shrinking scale and a viewport of the size it asked for.</summary>
    private void SetViewport()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, framebufferWidth, framebufferHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (dpiScale != 1f) Rlgl.Scalef(dpiScale, dpiScale, 1f);
    }

    private static Color Background()
    {
        var cam = Camera.Main;
        if (cam == null) return Color.Black;
        return cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor.WithAlpha(1f) : Color.Black;
    }

    private void DrawSceneInto(Engine e, Color background, int width, int height)
    {
        Raylib.ClearBackground(SceneRenderer.ToRaylib(background));
        renderer.DrawScene(e, width, height, dpiScale);
    }

    public void Present()
    {
        if (!open || !drawing) return; // a frame not drawn leaves the window as it is
        drawing = false;
        // A window minimised since this frame's input was read may block in the swap until it is
        // shown again: when the server has news of the window, the swap waits for the next frame
        // (which has read the news), once, so that a window being dragged is still shown; the
        // first frame is shown at once.
        if (watchingX && presented && !heldSwap && X11Window.ChangesWaiting())
        {
            heldSwap = true;
            mustRedraw = true;
            return;
        }
        heldSwap = false;
        Raylib.SwapScreenBuffer(); // the input is polled at the start of the next frame
        if (!presented) renderer.ReleaseUnusedSprites(); // the first screen is up
        else if (trimmedAt != engine.SceneLoads) SpriteImages.GiveBackFreedMemory(); // what a new screen's fonts and images left
        trimmedAt = engine.SceneLoads;
        presented = true;
    }

    // ---------------------------------------------------------------- window and display

    public ScreenInfo Screen => screen;
    public bool IsMinimized => open && Raylib.IsWindowMinimized();

    public void SetWindowSize(int width, int height)
    {
        if (!open || width <= 0 || height <= 0) return;
        var (w, h) = FitToScreen(Math.Max(width, Options.MinWidth), Math.Max(height, Options.MinHeight), windowScale);
        Raylib.SetWindowSize(w, h); // screen pixels
        RefreshScreen();
    }

    public bool IsFullscreen => open && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Full screen is the borderless window over the whole display: no change of video
    /// mode, so switching is quick and other windows keep their places.</summary>
    public void SetFullscreen(bool on)
    {
        if (!open || on == IsFullscreen) return;
        if (on) windowedSize = (screen.Width, screen.Height);
        Raylib.ToggleBorderlessWindowed();
        // The window library gives the window back its size in logical pixels taken for screen
        // pixels (half the size at 200 %): it is given its own size again.
        if (!on && windowScale != 1f && windowedSize.width > 0)
            Raylib.SetWindowSize(ToPixels(windowedSize.width, windowScale), ToPixels(windowedSize.height, windowScale));
        RefreshScreen();
    }

    private (int width, int height) windowedSize; // logical, before full screen

    public void SetTargetFrameRate(int fps)
    {
        // the platform default (-1) is the configured cap
        targetFps = fps > 0 ? fps : Options.TargetFps;
        wait.FramesPerSecond = targetFps;
    }

    public void SetVSync(bool on)
    {
        if (!open) { Options.VSync = on; return; }
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    // ---------------------------------------------------------------- sound

    public AudioClip LoadClip(string name) => sounds?.Load(name) ?? new AudioClip(name);
    public void PlayClip(AudioClip clip, float volume) => sounds?.Play(clip, volume);
    public bool AudioReady => sounds?.Ready == true;

    // ---------------------------------------------------------------- system

    public bool OpenUrl(string url) => UrlOpener.Open(url);

    public string GetClipboard() => open ? Raylib.GetClipboardText_() : TextCopy.ClipboardService.GetText();

    public void SetClipboard(string text)
    {
        if (open) Raylib.SetClipboardText(text ?? "");
        else TextCopy.ClipboardService.SetText(text ?? "");
    }

    // ---------------------------------------------------------------- reading pixels

    public unsafe Image RenderToImage(Color background, int x, int y, int width, int height)
    {
        if (!open) return Blank(background, width, height);
        int w = screen.Width, h = screen.Height;
        if (capture.Id == 0 || capture.Texture.Width != w || capture.Texture.Height != h)
        {
            if (capture.Id != 0) Raylib.UnloadRenderTexture(capture);
            capture = Raylib.LoadRenderTexture(w, h);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(capture);
        // Colour blends as usual; alpha accumulates coverage so that a clear background stays see-through.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.ClearBackground(SceneRenderer.ToRaylib(background));
        renderer.DrawScene(engine, w, h, dpiScale);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode(); // back to the window's viewport as the window library has it
        if (ownViewport) SetViewport();
        var img = Raylib.LoadImageFromTexture(capture.Texture);
        Raylib.ImageFlipVertical(ref img); // GL rows start at the bottom
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var result = Crop(img, w, h, x, y, width, height, unpremultiply: true);
        Raylib.UnloadImage(img);
        return result;
    }

    public Image ReadFrame(int x, int y, int width, int height)
    {
        if (!open) return Blank(Color.Black, width, height);
        // Between frames the back buffer holds nothing reliable after the swap: draw the scene again.
        // So too when the window library's idea of the window size is stale.
        if (!drawing || libraryStale) return RenderToImage(Background(), x, y, width, height);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        if (img.Width != screen.Width || img.Height != screen.Height)
            Raylib.ImageResize(ref img, screen.Width, screen.Height); // high-dpi back buffer to window pixels
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var result = Crop(img, screen.Width, screen.Height, x, y, width, height, unpremultiply: false);
        Raylib.UnloadImage(img);
        return result;
    }

    private static Image Blank(Color c, int width, int height)
    {
        var img = new Image(Math.Max(0, width), Math.Max(0, height));
        img.Pixels.Fill(c);
        return img;
    }

    private static unsafe Image Crop(Raylib_cs.Image src, int w, int h, int x, int y, int width, int height, bool unpremultiply)
    {
        var result = new Image(Math.Max(0, width), Math.Max(0, height));
        // Read only pixels the image has: none when raylib could not give them in this shape.
        if (src.Data == null || src.Format != PixelFormat.UncompressedR8G8B8A8 || src.Width != w || src.Height != h) return result;
        var px = (byte*)src.Data;
        for (int row = 0; row < result.Height; row++)
        {
            int sy = y + row;
            if (sy < 0 || sy >= h) continue;
            for (int col = 0; col < result.Width; col++)
            {
                int sx = x + col;
                if (sx < 0 || sx >= w) continue;
                byte* p = px + (sy * w + sx) * 4;
                float a = p[3] / 255f;
                float r = p[0] / 255f, g = p[1] / 255f, b = p[2] / 255f;
                if (unpremultiply && a > 0 && a < 1) { r = MathF.Min(1, r / a); g = MathF.Min(1, g / a); b = MathF.Min(1, b / a); }
                result.SetPixel(col, row, new Color(r, g, b, a));
            }
        }
        return result;
    }

    public void Shutdown()
    {
        if (!open) return;
        if (drawing) { Rlgl.DrawRenderBatchActive(); drawing = false; }
        if (capture.Id != 0) Raylib.UnloadRenderTexture(capture);
        capture = default;
        renderer?.Dispose();
        prepared?.Sprites.Dispose();
        prepared = null;
        StopSoundStart();
        sounds?.Dispose();
        PointerHook.Uninstall();
        watchingX = false;
        Raylib.CloseWindow();
        open = false;
    }
}

/// <summary>Whether a window system is reachable (on Linux: the X display named by DISPLAY).</summary>
internal static class DisplayProbe
{
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XInitThreads();
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    private static bool threadsReady;
    // one connection per display name, kept for the life of the process
    private static readonly Dictionary<string, IntPtr> keptOpen = new(StringComparer.Ordinal);
    private static IntPtr current;

    /// <summary>The connection kept open to the display last probed (zero before the first probe).</summary>
    internal static IntPtr Connection => current;
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Closes the connection kept to <paramref name="display"/>, before that server
    /// ends (a test's own display): Xlib ends the process when a connection's server goes away.</summary>
    internal static void Release(string display)
    {
        lock (keptOpen)
        {
            if (!keptOpen.Remove(display, out var d)) return;
            if (current == d) current = IntPtr.Zero;
            XCloseDisplay(d);
        }
    }

    public static bool Available(out string why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) { why = "DISPLAY is not set"; return false; }
        try
        {
            // Xlib wants this before any other call when more than one thread may use it
            // (the window library calls it too, but only when it opens the window).
            if (!threadsReady) { XInitThreads(); threadsReady = true; }
            // A display server that has just started may not take connections yet: a few tries.
            var d = XOpenDisplay(IntPtr.Zero);
            for (int attempt = 0; d == IntPtr.Zero && attempt < 10; attempt++)
            {
                Thread.Sleep(200);
                d = XOpenDisplay(IntPtr.Zero);
            }
            if (d == IntPtr.Zero) { why = $"cannot connect to the X display {display}"; return false; }
            // The first connection to a display stays open for the life of the process: an X
            // server that loses its last client resets itself, and a window opened during that
            // reset is broken. With this one kept, closing a window and opening the next (as
            // tests do) never meets a reset.
            lock (keptOpen)
            {
                if (keptOpen.TryGetValue(display, out var kept)) XCloseDisplay(d);
                else keptOpen[display] = kept = d;
                current = kept;
            }
        }
        catch (DllNotFoundException) { }       // no Xlib to ask: let raylib try
        catch (EntryPointNotFoundException) { }
        return true;
    }
}
