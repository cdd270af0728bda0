namespace Zenthrall.Platform;

/// <summary>Facts about the window and the display it is on. Sizes are in the pixels the scene
/// is laid out in: on a desktop logical pixels, each <see cref="Scale"/> screen pixels wide.</summary>
public struct ScreenInfo
{
    public int Width, Height;          // window, pixels
    /// <summary>Dots per inch of those pixels (96 for a desktop's logical pixels).</summary>
    public float Dpi;
    public int DisplayWidth, DisplayHeight;
    public Rect SafeArea;              // pixels, origin bottom-left like a phone's safe area
    /// <summary>Screen pixels per pixel of the sizes above (the screen's scale: 2 at 200 %); 0 or 1
    /// where they are the same.</summary>
    public float Scale;
}

/// <summary>What the window asks of the frame about to be drawn.</summary>
public enum FrameNeed
{
    /// <summary>Draw it when its picture differs from the last one drawn.</summary>
    IfChanged,
    /// <summary>Draw it whatever it shows: the window lost its contents, changed size, or the
    /// renderer has more to show of the same scene (a font that was still loading).</summary>
    Redraw,
    /// <summary>Draw nothing now: the window is minimised, or the frame came early (woken by the
    /// network) and a changed picture waits for the next frame slot.</summary>
    Hold,
}

/// <summary>What the engine needs from a window system (or from the headless stand-in).</summary>
public interface IBackend
{
    /// <summary>Called once when the engine starts.</summary>
    void Init(Engine engine);

    /// <summary>The wait between two frames: returns when the next frame is due (its slot of the
    /// frame rate, or sooner when the network has something). Called before <see cref="BeginFrame"/>.</summary>
    void WaitForFrame();

    /// <summary>Fills the input of the next frame and returns its duration in seconds.
    /// Returns false when the user asked to close the window.</summary>
    bool BeginFrame(InputState input, out float deltaTime);

    /// <summary>Whether this frame must, may or must not be drawn (asked after the frame's updates).</summary>
    FrameNeed FrameNeed { get; }

    /// <summary>Draws the scene graph into the frame (not yet presented). Called only for frames
    /// that the engine decided to draw.</summary>
    void Draw(Engine engine);

    /// <summary>Presents the frame when it was drawn (a frame not drawn leaves the window as it is).</summary>
    void Present();

    ScreenInfo Screen { get; }
    bool IsMinimized { get; }
    void SetWindowSize(int width, int height);
    /// <summary>Whether the window covers its display (borderless, at the display's size).</summary>
    bool IsFullscreen => false;
    /// <summary>Covers the display with the window, or gives it back its size and place; a
    /// backend without windows ignores it.</summary>
    void SetFullscreen(bool on) { }
    void SetTargetFrameRate(int fps);
    void SetVSync(bool on);

    AudioClip LoadClip(string name);
    void PlayClip(AudioClip clip, float volume);
    /// <summary>False when no sound device could be opened: clips then play silently.</summary>
    bool AudioReady => true;

    /// <summary>Opens an address with the system's opener. False when it could not.</summary>
    bool OpenUrl(string url);
    void SetClipboard(string text);
    /// <summary>The clipboard's text; null when it holds none or cannot be read.</summary>
    string GetClipboard() => null;

    /// <summary>Renders the scene now over <paramref name="background"/> and reads the
    /// rectangle (pixels, origin top left) into a new image.</summary>
    Image RenderToImage(Color background, int x, int y, int width, int height);

    /// <summary>Reads a rectangle of the frame being drawn into a new image.</summary>
    Image ReadFrame(int x, int y, int width, int height);

    void Shutdown();
}
