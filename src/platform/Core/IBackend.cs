namespace Zenthrall.Platform;

/// <summary>Facts about the window and the display it is on.</summary>
public struct ScreenInfo
{
    public int Width, Height;          // window, pixels
    public float Dpi;
    public int DisplayWidth, DisplayHeight;
    public Rect SafeArea;              // pixels, origin bottom-left like a phone's safe area
}

/// <summary>What the engine needs from a window system (or from the headless stand-in).</summary>
public interface IBackend
{
    /// <summary>Called once when the engine starts.</summary>
    void Init(Engine engine);

    /// <summary>Fills the input of the next frame and returns its duration in seconds.
    /// Returns false when the user asked to close the window.</summary>
    bool BeginFrame(InputState input, out float deltaTime);

    /// <summary>Draws the scene graph into the frame (not yet presented).</summary>
    void Draw(Engine engine);

    /// <summary>Presents the frame and waits for the frame pacing.</summary>
    void Present();

    ScreenInfo Screen { get; }
    bool IsMinimized { get; }
    void SetWindowSize(int width, int height);
    void SetTargetFrameRate(int fps);
    void SetVSync(bool on);

    AudioClip LoadClip(string name);
    void PlayClip(AudioClip clip, float volume);
    /// <summary>False when no sound device could be opened: clips then play silently.</summary>
    bool AudioReady => true;

    /// <summary>Opens an address with the system's opener. False when it could not.</summary>
    bool OpenUrl(string url);
    void SetClipboard(string text);

    /// <summary>Renders the scene now over <paramref name="background"/> and reads the
    /// rectangle (pixels, origin top left) into a new image.</summary>
    Image RenderToImage(Color background, int x, int y, int width, int height);

    /// <summary>Reads a rectangle of the frame being drawn into a new image.</summary>
    Image ReadFrame(int x, int y, int width, int height);

    void Shutdown();
}
