using System.Globalization;

namespace Zenthrall.Platform;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, Headless }

public enum SystemLanguage { English, Chinese, ChineseSimplified, ChineseTraditional, Other }

/// <summary>The window and the display.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    private static ScreenInfo I => Engine.Current.Backend.Screen;
    public static int width => I.Width;
    public static int height => I.Height;
    public static float dpi => I.Dpi;
    public static (int width, int height) currentResolution => (I.DisplayWidth, I.DisplayHeight);
    public static Rect safeArea => I.SafeArea;

    /// <summary>Resizes the window (never full screen on the desktop).</summary>
    public static void SetResolution(int w, int h, bool fullScreen)
    {
        Engine.Current.Backend.SetWindowSize(w, h);
    }

    /// <summary>Whether the window covers the display; set through <see cref="Engine.SetFullscreen"/>
    /// (F11 and Alt+Enter switch it too).</summary>
    public static bool fullScreen
    {
        get => Engine.Current.Backend.IsFullscreen;
        set => Engine.Current.SetFullscreen(value);
    }

    /// <summary>Screen dimming policy (NeverSleep or SystemSetting). The backend applies it
    /// where the system allows (a desktop may only keep the value).</summary>
    public static int sleepTimeout
    {
        get => Engine.Current.SleepTimeout;
        set => Engine.Current.SleepTimeout = value;
    }
}

/// <summary>The running application.</summary>
public static class Application
{
    public static RuntimePlatform platform => Engine.Current.Options.Platform ?? DetectPlatform();

    public static SystemLanguage systemLanguage => Engine.Current.Options.SystemLanguage ?? DetectLanguage();

    public static int targetFrameRate
    {
        get => Engine.Current.TargetFrameRate;
        set => Engine.Current.SetTargetFrameRate(value);
    }

    public static string dataPath => Engine.Current.Options.DataDirectory;
    public static string assetPath => Engine.Current.Options.AssetDirectory;

    public static void Quit() => Engine.Current.RequestQuit();

    /// <summary>Opens an address with the system's opener. False (and a log line) when there is
    /// no opener or it refused the address; never throws.</summary>
    public static bool OpenURL(string url)
    {
        bool ok;
        try { ok = Engine.Current.Backend.OpenUrl(url); }
        catch (Exception ex) { Log.Warn($"Could not open {url}: {ex.Message}"); return false; }
        if (!ok) Log.Warn($"Could not open {url}");
        return ok;
    }

    /// <summary>The clipboard's text (a pasted address); null when there is none or it cannot be read.</summary>
    public static string PasteFromClipboard()
    {
        try { return Engine.Current.Backend.GetClipboard(); }
        catch (Exception ex) { Log.Warn($"Could not read the clipboard: {ex.Message}"); return null; }
    }

    public static void CopyToClipboard(string text)
    {
        try { Engine.Current.Backend.SetClipboard(text); }
        catch (Exception ex) { Log.Warn($"Could not copy to the clipboard: {ex.Message}"); }
    }

    private static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;

    /// <summary>The system language from the environment (LANG and friends) or the UI culture.</summary>
    public static SystemLanguage DetectLanguage()
    {
        string tag = null;
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (!string.IsNullOrEmpty(s) && s != "C" && s != "POSIX") { tag = s; break; }
        }
        tag ??= CultureInfo.CurrentUICulture.Name;
        return ClassifyLanguage(tag);
    }

    /// <summary>Classifies a locale tag such as "zh_TW.UTF-8", "zh-Hans" or "en_GB".</summary>
    public static SystemLanguage ClassifyLanguage(string tag)
    {
        if (string.IsNullOrEmpty(tag)) return SystemLanguage.English;
        var t = tag.Split('.', '@', ':')[0].Replace('_', '-').ToLowerInvariant();
        if (!t.StartsWith("zh")) return t.StartsWith("en") ? SystemLanguage.English : SystemLanguage.Other;
        if (t.Contains("hant") || t.EndsWith("-tw") || t.EndsWith("-hk") || t.EndsWith("-mo")) return SystemLanguage.ChineseTraditional;
        if (t.Contains("hans") || t.EndsWith("-cn") || t.EndsWith("-sg")) return SystemLanguage.ChineseSimplified;
        return SystemLanguage.Chinese;
    }
}

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    public static string deviceModel => Engine.Current.Options.DeviceModel ?? DetectModel();

    private static string cachedModel;
    private static string DetectModel()
    {
        if (cachedModel != null) return cachedModel;
        string model = null;
        try
        {
            const string dmi = "/sys/class/dmi/id/product_name";
            if (File.Exists(dmi)) model = File.ReadAllText(dmi).Trim();
        }
        catch { }
        if (string.IsNullOrWhiteSpace(model) || model.Contains("To be filled", StringComparison.OrdinalIgnoreCase))
            model = Environment.MachineName;
        return cachedModel = model;
    }
}
