namespace Zenthrall;

/// <summary>How the application was asked to start.</summary>
public sealed class HostOptions
{
    public string DataDirectory;
    public string Scene;
    public int? StartDigit, Length, Thinking;
    public bool Training;
    public int? QuitAfterFrames;
    public bool Touch;
    public int WindowWidth = 600, WindowHeight = 800;
    public bool DevTools;
    public bool Headless;
    public string Language;
    public string SweepFolder;
    /// <summary>The folder of the game's files; the one beside the program when null (tests).</summary>
    public string AssetDirectory;

    public const string DataDirVariable = "ZENTHRALL_DATA_DIR";

    /// <summary>--data-dir, else $ZENTHRALL_DATA_DIR, else the per-user application-data folder + zenthrall
    /// (on Linux $XDG_CONFIG_HOME/zenthrall or ~/.config/zenthrall).</summary>
    public static string ResolveDataDirectory(string option, Func<string, string> env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        var fromEnv = env(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        string baseDir;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = env("XDG_CONFIG_HOME");
            baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        else baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(baseDir, "zenthrall");
    }

    /// <summary>Smallest and largest window side accepted by --window, in pixels.</summary>
    public const int MinWindowSide = 200, MaxWindowSide = 8192;

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width >= MinWindowSide && height >= MinWindowSide && width <= MaxWindowSide && height <= MaxWindowSide;
    }

    public static string WindowSizeError(string text) =>
        $"--window expects WIDTHxHEIGHT in pixels, each from {MinWindowSide} to {MaxWindowSide}, for example 600x800 (got '{text}').";

    /// <summary>Refuses a value that is the name of an option: the option's own value was left out.</summary>
    public static void RefuseOptionNames(System.CommandLine.Option<string> option, ISet<string> names) =>
        option.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v != null && names.Contains(v.Trim()))
                r.AddError($"{option.Name} needs a value, but is followed by the option {v.Trim()}.");
        });

    /// <summary>Refuses an empty or blank value.</summary>
    public static void RefuseEmpty(System.CommandLine.Option<string> option, string what) =>
        option.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v != null && string.IsNullOrWhiteSpace(v))
                r.AddError($"{option.Name} needs {what}, not an empty value.");
        });
}
