using Zenthrall.Platform;

namespace Zenthrall.Menus;

/// <summary>
/// The player's display settings, kept in the settings store: full screen (switched with F11,
/// Alt+Enter or the options screen, and reopened so at the next start), the text size (100, 125
/// or 150 %) and the colour-blind-safe mode (right and wrong told by shape as well as colour).
/// </summary>
public static class DisplaySettings
{
    public const string FullscreenKey = "Fullscreen";
    public const string TextSizeKey = "TextSize";
    public const string ColourSafeKey = "ColourSafe";

    /// <summary>The text sizes offered, in per cent, in the order the option steps through them.</summary>
    public static readonly int[] TextSizes = { 100, 125, 150 };

    /// <summary>No text at rest is drawn smaller than this on a window of any size, pixels.</summary>
    public const float SmallestTextPixels = 14f;

    private static IKeyValueStore Store => Engine.Current.Store;

    /// <summary>Keeps every change of full screen, however it was made; with
    /// <paramref name="reopenFullscreen"/> a window that was full screen at the last run is again.</summary>
    public static void Attach(Engine engine, bool reopenFullscreen)
    {
        var store = engine.Store;
        engine.FullscreenChanged += on =>
        {
            store.SetInt(FullscreenKey, on ? 1 : 0);
            store.Flush();
        };
        if (reopenFullscreen && store.GetInt(FullscreenKey) == 1) engine.SetFullscreen(true);
        engine.TextScale = TextSizeIn(store) / 100f;
        engine.MinTextPixels = SmallestTextPixels;
    }

    public static bool Fullscreen
    {
        get => Screen.fullScreen;
        set => Screen.fullScreen = value;
    }

    /// <summary>The text size in per cent: 100, 125 or 150.</summary>
    public static int TextSize
    {
        get => TextSizeIn(Store);
        set
        {
            int v = Array.IndexOf(TextSizes, value) >= 0 ? value : 100;
            Store.SetInt(TextSizeKey, v);
            Store.Flush();
            Engine.Current.TextScale = v / 100f;
        }
    }

    private static int TextSizeIn(IKeyValueStore store)
    {
        int v = store.GetInt(TextSizeKey);
        return Array.IndexOf(TextSizes, v) >= 0 ? v : 100;
    }

    /// <summary>The next text size after the one set (150 % wraps to 100 %).</summary>
    public static int NextTextSize(int percent) => TextSizes[(Array.IndexOf(TextSizes, percent) + 1) % TextSizes.Length];

    /// <summary>Right and wrong are shown by shape as well as by colour.</summary>
    public static bool ColourSafe
    {
        get => Store.GetInt(ColourSafeKey) == 1;
        set
        {
            Store.SetInt(ColourSafeKey, value ? 1 : 0);
            Store.Flush();
        }
    }
}
