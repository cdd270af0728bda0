using System.Net.Sockets;
using System.Net;
using Zenthrall.Capture;
using Zenthrall.Lobby;
using Zenthrall.Match;

namespace Zenthrall.Host;

/// <summary>How the application was asked to start.</summary>
public sealed class HostOptions
{
    public string DataDirectory;
    public string Scene;
    public int? StartDigit, Length, Thinking;
    public bool Training;
    /// <summary>Race the ghost of the stored best (with <c>--scene GameScene</c>).</summary>
    public bool Ghost;
    public int? QuitAfterFrames;
    public bool Touch;
    public int WindowWidth = 600, WindowHeight = 800;
    /// <summary>--window was given: the window opens at that size even when full screen was kept.</summary>
    public bool WindowAsked;
    public bool DevTools;
    public bool Headless;
    public string Language;
    public string SweepFolder;
    /// <summary>Write the journal of judged keys to this CSV file and exit.</summary>
    public string ExportJournal;
    /// <summary>The folder of the game's files; the one beside the program when null (tests).</summary>
    public string AssetDirectory;

    // a LAN competition from the command line
    /// <summary>--host N: open the game room hosting an N-player competition.</summary>
    public int? HostPlayers;
    /// <summary>--join: open the found-battles screen and join the first competition heard.</summary>
    public bool Join;
    /// <summary>--join ADDRESS: join that host directly.</summary>
    public string JoinAddress;
    /// <summary>--watch: open the found-battles screen and watch the first competition heard that can be watched.</summary>
    public bool Watch;
    /// <summary>--watch ADDRESS: watch that host's competition directly.</summary>
    public string WatchAddress;
    public string PlayerName;
    /// <summary>--series N (1, 3 or 5): the series of the room --host opens.</summary>
    public int? Series;
    public int? GamePort;
    /// <summary>--broadcast-address (repeatable): announce only to these addresses.</summary>
    public List<string> BroadcastAddresses = new();
    /// <summary>--bind-address: the local IPv4 address the game's sockets use (tests, trials).</summary>
    public string BindAddress;

    public bool StartsCompetition => HostPlayers.HasValue || Join || Watch;

    /// <summary>The first problem with the competition options, as a line for the player; null
    /// when they can be used. <paramref name="hostText"/> is --host's text as given.</summary>
    public string ValidateCompetition(string hostText, string gamePortText = null, string seriesText = null)
    {
        if (seriesText != null)
        {
            if (!int.TryParse(seriesText.Trim(), out var length) || Array.IndexOf(MatchSeries.Lengths, length) < 0)
                return $"--series expects 1 (one match), 3 (best of 3) or 5 (best of 5) (got '{seriesText}').";
            if (hostText == null) return "--series goes with --host: the host chooses the series.";
            Series = length;
        }
        if (gamePortText != null)
        {
            if (!int.TryParse(gamePortText.Trim(), out var port))
                return $"--game-port expects a port from 1 to 65535 (got '{gamePortText}').";
            GamePort = port;
        }
        if (hostText != null)
        {
            if (!int.TryParse(hostText.Trim(), out var n) || n < 2 || n > 5)
                return $"--host expects a player count from 2 to 5 (got '{hostText}').";
            HostPlayers = n;
        }
        if (HostPlayers.HasValue && Join) return "--host and --join cannot be used together.";
        if (Watch && (HostPlayers.HasValue || Join)) return $"--watch cannot be used with {(Join ? "--join" : "--host")}: a device watches or plays.";
        if (StartsCompetition && !string.IsNullOrEmpty(Scene) && Scene != Scenes.Main)
            return $"--host, --join and --watch open {Scenes.Main}; leave out --scene {Scene}.";
        if (JoinAddress != null && !IsJoinAddress(JoinAddress))
            return $"--join expects the IPv4 address of the hosting computer, for example 192.168.1.20 or 192.168.1.20:21018 (got '{JoinAddress}').";
        if (WatchAddress != null && !IsJoinAddress(WatchAddress))
            return $"--watch expects the IPv4 address of the hosting computer, for example 192.168.1.20 or 192.168.1.20:21018 (got '{WatchAddress}').";
        if (GamePort.HasValue && (GamePort < 1 || GamePort > 65535))
            return $"--game-port expects a port from 1 to 65535 (got {GamePort}).";
        if (GamePort == NetworkAddressControl.BroadcastPort)
            return $"--game-port cannot be {NetworkAddressControl.BroadcastPort}: the competitions are announced on that port.";
        foreach (var a in BroadcastAddresses)
            if (!IsUsableAddress(a, out _))
                return $"--broadcast-address expects an IPv4 address, for example 192.168.1.255 (got '{a}').";
        if (BindAddress != null && !IsUsableAddress(BindAddress, out _))
            return $"--bind-address expects an IPv4 address of this computer (got '{BindAddress}').";
        if (PlayerName != null && Zenthrall.Match.PlayerName.Clean(PlayerName).Length == 0)
            return "--player-name needs at least one printable character.";
        // the form the join screen keeps, with the port it will use
        if (JoinAddress != null) JoinAddress = Lobby.JoinAddress.Normalise(JoinAddress, GamePort ?? NetworkAddressControl.DefaultGamePort);
        if (WatchAddress != null) WatchAddress = Lobby.JoinAddress.Normalise(WatchAddress, GamePort ?? NetworkAddressControl.DefaultGamePort);
        return null;
    }

    /// <summary>An IPv4 address, optionally with a port: "192.168.1.20" or "192.168.1.20:21018"
    /// (the join screen's parser, <see cref="Lobby.JoinAddress"/>).</summary>
    public static bool IsJoinAddress(string text) =>
        Lobby.JoinAddress.TryParse(text, NetworkAddressControl.DefaultGamePort, out _) == Lobby.JoinAddress.Problem.None;

    /// <summary>A dotted IPv4 address (four parts: "10.1" is not taken for 10.0.0.1).</summary>
    public static bool IsUsableAddress(string text, out IPAddress address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(text) || text.Trim().Split('.').Length != 4) return false;
        return IPAddress.TryParse(text.Trim(), out address) && address.AddressFamily == AddressFamily.InterNetwork;
    }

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

    /// <summary>Smallest and largest window side accepted by --window, in logical pixels.</summary>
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
        $"--window expects WIDTHxHEIGHT in logical pixels, each from {MinWindowSide} to {MaxWindowSide}, for example 600x800 (got '{text}').";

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
