using System.Globalization;
using System.Runtime.InteropServices;

namespace Zenthrall.Platform;

/// <summary>
/// The screen's scale (screen pixels per logical pixel: 1 at 96 dpi, 2 on a screen scaled to
/// 200 %) as the system states it before any window is open, so that the first window opens at
/// its scaled size. Once the window is open the window library's content scale of its monitor is
/// the one that counts (the backend follows it); this is the guess it starts from.
/// X11: the <c>Xft.dpi</c> resource of the root window (what <c>xrdb</c> sets, and what desktops
/// set for their scaling). Windows: the system's DPI (<c>LogPixels</c> in the registry).
/// 1 wherever the system does not say.
/// </summary>
internal static class ContentScale
{
    /// <summary>Scales outside this range are taken for a mistake in the setting and read as 1.</summary>
    public const float Smallest = 0.5f, Largest = 8f;

    public static float BeforeWindow()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return FromDpi(WindowsDpi());
            if (OperatingSystem.IsLinux()) return FromResources(X11Window.Resources());
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        return 1f;
    }

    /// <summary>The scale of a screen of <paramref name="dpi"/> dots per inch (96 is 1).</summary>
    public static float FromDpi(float dpi)
    {
        float scale = dpi / 96f;
        return float.IsFinite(scale) && scale >= Smallest && scale <= Largest ? scale : 1f;
    }

    /// <summary>The scale named by the <c>Xft.dpi</c> line of an X resource string (one
    /// <c>name:value</c> per line, as <c>xrdb -query</c> prints it); 1 without one.</summary>
    public static float FromResources(string resources)
    {
        if (string.IsNullOrEmpty(resources)) return 1f;
        string loose = null;
        foreach (var raw in resources.Split('\n'))
        {
            var line = raw.Trim();
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name == "Xft.dpi") return Parse(value);
            // a loosely bound name matches as well, unless the exact one is there too
            if (name is "*Xft.dpi" or "Xft*dpi" or "*Xft*dpi" or "*dpi") loose ??= value;
        }
        return loose != null ? Parse(loose) : 1f;

        static float Parse(string value) =>
            float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float dpi) ? FromDpi(dpi) : 1f;
    }

    [DllImport("user32.dll")] private static extern IntPtr GetDC(IntPtr window);
    [DllImport("user32.dll")] private static extern int ReleaseDC(IntPtr window, IntPtr dc);
    [DllImport("gdi32.dll")] private static extern int GetDeviceCaps(IntPtr dc, int index);
    private const int LogPixelsX = 88;

    [DllImport("user32.dll")] private static extern bool SetProcessDpiAwarenessContext(IntPtr context);
    private static readonly IntPtr PerMonitorAwareV2 = -4;

    // A process not aware of the scaling is told 96 here: it declares itself aware first, as the
    // window library does when it starts (Windows 10 1703 and later; elsewhere the window's own
    // content scale corrects the size once the window is open).
    private static float WindowsDpi()
    {
        try { SetProcessDpiAwarenessContext(PerMonitorAwareV2); }
        catch (EntryPointNotFoundException) { }
        var dc = GetDC(IntPtr.Zero);
        if (dc == IntPtr.Zero) return 96f;
        try { return GetDeviceCaps(dc, LogPixelsX); }
        finally { ReleaseDC(IntPtr.Zero, dc); }
    }
}
