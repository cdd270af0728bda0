using System.Numerics;

namespace Zenthrall.Platform;

/// <summary>
/// The engine without a window: frames advance by a fixed frame time, input is injected by
/// the caller, and what would reach the user (sounds, opened addresses, the clipboard,
/// window changes) is recorded. Nothing sleeps, so runs are fast and deterministic.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public float FrameTime = 1f / 30f;
    /// <summary>When set, each frame waits for its slot of wall-clock time: a headless copy of the
    /// game that talks to others over the network must keep their time.</summary>
    public bool RealTime;
    private long nextFrameTicks;
    public ScreenInfo ScreenState;
    public bool Minimized;
    public bool CloseRequested;

    public readonly List<(string clip, float volume)> PlayedClips = new();
    /// <summary>False: played clips are not added to <see cref="PlayedClips"/> (a figure that counts
    /// the game's allocation turns the ever-growing record off).</summary>
    public bool RecordPlayedClips = true;
    public readonly List<string> OpenedUrls = new();
    public readonly List<(int w, int h)> WindowResizes = new();
    public string Clipboard;
    /// <summary>False stands for a machine without a sound device (clips are still recorded).</summary>
    public bool AudioReady { get; set; } = true;
    public bool FailUrlOpen;
    public int Frames;

    /// <summary>Produces the pixels of a render over a background (tests give synthetic scenes).</summary>
    public Func<Color, int, int, int, int, Image> Renderer;

    private readonly Queue<Action<InputState>> pending = new();
    private readonly List<Action<InputState>> scheduledNow = new();

    public HeadlessBackend(int width = 720, int height = 960, float dpi = 96f)
    {
        ScreenState = new ScreenInfo
        {
            Width = width, Height = height, Dpi = dpi,
            DisplayWidth = 1920, DisplayHeight = 1080,
            SafeArea = new Rect(0, 0, width, height),
        };
    }

    public void Init(Engine engine) { }

    public void WaitForFrame()
    {
        if (RealTime) WaitForFrameSlot();
    }

    public bool BeginFrame(InputState input, out float deltaTime)
    {
        Frames++;
        deltaTime = FrameTime;
        if (pending.Count > 0) pending.Dequeue()(input);
        return !CloseRequested;
    }

    private void WaitForFrameSlot()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long step = (long)(FrameTime * System.Diagnostics.Stopwatch.Frequency);
        if (nextFrameTicks == 0 || now - nextFrameTicks > 4 * step) nextFrameTicks = now; // first frame, or fell far behind
        else if (nextFrameTicks > now) Thread.Sleep(TimeSpan.FromTicks((nextFrameTicks - now) * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency));
        nextFrameTicks += step;
    }

    // ---------------------------------------------------------------- input injection
    // Each queued action fills the input of one coming frame, in order.

    /// <summary>In the next frame these keys go down, in this order (a key named twice goes down twice).</summary>
    public void Press(params KeyCode[] keys) => pending.Enqueue(i => { foreach (var k in keys) i.KeyDown(k); });

    /// <summary>In the next frame these keys go up.</summary>
    public void Release(params KeyCode[] keys) => pending.Enqueue(i => { foreach (var k in keys) i.KeyUp(k); });

    /// <summary>Key goes down in one frame and up in the next.</summary>
    public void Tap(KeyCode key) { Press(key); Release(key); }

    /// <summary>In the next frame each key goes down and up again before the next one, as quick
    /// typing does between two frames of a slow window.</summary>
    public void Type(params KeyCode[] keys) => pending.Enqueue(i =>
    {
        foreach (var k in keys) { i.KeyDown(k); i.KeyUp(k); }
    });

    /// <summary>In the next frame these characters are typed, in order (what a text field reads).</summary>
    public void TypeText(string text) => pending.Enqueue(i =>
    {
        foreach (var r in text.EnumerateRunes()) i.CharTyped(r.Value);
    });

    /// <summary>A frame with no input change.</summary>
    public void Idle() => pending.Enqueue(_ => { });

    /// <summary>Pointer goes down at the pixel in one frame and up in the next.</summary>
    public void Click(float x, float y)
    {
        pending.Enqueue(i => i.SetMouse(new Vector2(x, y), true));
        pending.Enqueue(i => i.SetMouse(new Vector2(x, y), false));
    }

    /// <summary>Pointer goes down and up at the pixel within one frame (a tap shorter than a frame).</summary>
    public void QuickClick(float x, float y) => pending.Enqueue(i =>
    {
        i.MouseButton(new Vector2(x, y), true);
        i.MouseButton(new Vector2(x, y), false);
    });

    /// <summary>Several quick clicks within one frame, in order.</summary>
    public void QuickClicks(params Vector2[] at) => pending.Enqueue(i =>
    {
        foreach (var p in at) { i.MouseButton(p, true); i.MouseButton(p, false); }
    });

    public void MouseDown(float x, float y) => pending.Enqueue(i => i.SetMouse(new Vector2(x, y), true));
    public void MouseUp(float x, float y) => pending.Enqueue(i => i.SetMouse(new Vector2(x, y), false));
    public void SetMousePresent(bool present) => pending.Enqueue(i => i.MousePresent = present);
    public int PendingInputFrames => pending.Count;

    /// <summary>In the next frame, whatever <paramref name="fill"/> reports (several edges of one frame).</summary>
    public void During(Action<InputState> fill) => pending.Enqueue(fill);

    // ---------------------------------------------------------------- the rest of the backend

    /// <summary>Frames the engine drew (the others would have changed no pixel).</summary>
    public int DrawnFrames;
    /// <summary>Asks for the next frame to be drawn whatever it shows (a window that lost its contents).</summary>
    public bool RedrawNext;

    public FrameNeed FrameNeed => Minimized ? FrameNeed.Hold : RedrawNext ? FrameNeed.Redraw : FrameNeed.IfChanged;

    public void Draw(Engine engine)
    {
        DrawnFrames++;
        RedrawNext = false;
    }
    public void Present() { }
    public ScreenInfo Screen => ScreenState;
    public bool IsMinimized => Minimized;

    public void SetWindowSize(int width, int height)
    {
        WindowResizes.Add((width, height));
        ScreenState.Width = width;
        ScreenState.Height = height;
        ScreenState.SafeArea = new Rect(0, 0, width, height);
    }

    public bool IsFullscreen { get; private set; }
    private (int w, int h) windowed;

    /// <summary>Takes the display's size (when it has one) and gives the window's back.</summary>
    public void SetFullscreen(bool on)
    {
        if (on == IsFullscreen) return;
        IsFullscreen = on;
        if (on) windowed = (ScreenState.Width, ScreenState.Height);
        var (w, h) = on ? (ScreenState.DisplayWidth > 0 ? ScreenState.DisplayWidth : ScreenState.Width, ScreenState.DisplayHeight > 0 ? ScreenState.DisplayHeight : ScreenState.Height) : windowed;
        ScreenState.Width = w;
        ScreenState.Height = h;
        ScreenState.SafeArea = new Rect(0, 0, w, h);
    }

    public void SetTargetFrameRate(int fps) { }
    public void SetVSync(bool on) { }

    public AudioClip LoadClip(string name) => new(name);
    public void PlayClip(AudioClip clip, float volume)
    {
        if (RecordPlayedClips) PlayedClips.Add((clip.Name, volume));
    }

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return !FailUrlOpen;
    }

    public void SetClipboard(string text) => Clipboard = text;
    public string GetClipboard() => Clipboard;

    public Image RenderToImage(Color background, int x, int y, int width, int height)
    {
        if (Renderer != null) return Renderer(background, x, y, width, height);
        var img = new Image(width, height);
        img.Pixels.Fill(background);
        return img;
    }

    public Image ReadFrame(int x, int y, int width, int height) => RenderToImage(Color.Black, x, y, width, height);

    public void Shutdown() { }
}
