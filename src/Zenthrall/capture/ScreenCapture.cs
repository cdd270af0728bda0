using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Capture;

/// <summary>
/// Developer tool: "c" saves a screenshot of the whole window named after the store format the
/// window's size matches (i6+0.png, iPad-3.png, ...), "q" resets the file counter. One instance
/// lives for the whole run; any later one removes itself. The counter of each format is kept in the
/// settings store under "ScreenCapture-" and the format's name.
/// </summary>
public sealed class ScreenCapture : Behaviour
{
    /// <summary>Store-image format of the screen.</summary>
    public enum ScreenType
    {
        iPhone4 = 1,
        iPhone6Plus = 2,
        iPadPro = 3,
        Icon = 4,
        mac = 5,
    }

    public const string CounterKeyPrefix = "ScreenCapture-";

    public ScreenType type = ScreenType.iPhone6Plus;
    /// <summary>Window width and height in pixels when the tool started.</summary>
    public Vector2 resoluation;
    /// <summary>Number of the next file.</summary>
    public int count;
    /// <summary>Settings key of the counter.</summary>
    public string filename;

    private Engine owner;
    private bool duplicate;

    /// <summary>The working instance (null until one has started, or after it is gone).</summary>
    public static ScreenCapture share =>
        Engine.Current?.Singletons.Get<ScreenCapture>();

    /// <summary>File name prefix of a format.</summary>
    public static string Prefix(ScreenType t) => t switch
    {
        ScreenType.iPhone4 => "i4-",
        ScreenType.iPhone6Plus => "i6+",
        ScreenType.iPadPro => "iPad-",
        ScreenType.Icon => "Icon-",
        _ => "Mac-",
    };

    /// <summary>The format of a screen of <paramref name="width"/> by <paramref name="height"/> pixels,
    /// decided by its short side.</summary>
    public static ScreenType Classify(int width, int height)
    {
        if (width == height) return ScreenType.Icon;
        int shortSide = Math.Min(width, height);
        return shortSide switch
        {
            640 => ScreenType.iPhone4,
            1242 => ScreenType.iPhone6Plus,
            2048 => ScreenType.iPadPro,
            _ => ScreenType.mac,
        };
    }

    /// <summary>Sets <see cref="resoluation"/> and <see cref="type"/> from the current window size.</summary>
    public void UpdateDeviceType()
    {
        int w = Screen.width, h = Screen.height;
        resoluation = new Vector2(w, h);
        type = Classify(w, h);
    }

    protected override void Awake()
    {
        owner = gameObject.Engine;
        if (share != null && share != this) RemoveDuplicate();
    }

    protected override void Start()
    {
        // Two tools made before either started: the first to start wins.
        if (duplicate) return;
        if (share != null && share != this) { RemoveDuplicate(); return; }

        UpdateDeviceType();
        filename = CounterKeyPrefix + type;
        count = Math.Max(0, Store.GetInt(filename));
        owner.Singletons.Set(this);
        gameObject.MarkSurvivesSceneLoad();
    }

    private void RemoveDuplicate()
    {
        duplicate = true;
        GameObject.Destroy(gameObject);
    }

    protected override void Update()
    {
        if (duplicate) return;
        if (Input.GetKeyDown(KeyCode.C))
        {
            ScreenShot.CaptureScreenshot(Prefix(type) + count + ".png");
            count++;
        }
        if (Input.GetKeyDown(KeyCode.Q))
        {
            Log.Info("Reset Count");
            count = 0;
        }
        // Kept at once as well as at quit: after a crash the next run must not overwrite files.
        if (Input.GetKeyDown(KeyCode.C) || Input.GetKeyDown(KeyCode.Q)) OnApplicationQuit();
    }

    protected override void OnApplicationQuit()
    {
        if (duplicate || filename == null) return;
        Store.SetInt(filename, count);
        Store.Flush();
    }

    protected override void OnDestroy()
    {
        owner?.Singletons.Remove(this);
    }
}
