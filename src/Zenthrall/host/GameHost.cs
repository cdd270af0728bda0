using System.Diagnostics;
using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>Puts the application together: data folder, log, settings, interface texts, the
/// window (or headless) backend, the scenes, and the first scene to open.</summary>
public static class GameHost
{
    public static int Run(HostOptions o)
    {
        var clock = Stopwatch.StartNew();
        var dataDir = HostOptions.ResolveDataDirectory(o.DataDirectory);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Cannot use the data folder '{dataDir}': {ex.Message}");
            return 1;
        }
        Log.Init(dataDir);
        try { return Run(o, dataDir, clock); }
        finally { Log.Close(); }
    }

    private static int Run(HostOptions o, string dataDir, Stopwatch clock)
    {
        Log.Info($"Zenthrall starting; data folder {dataDir}");

        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        using var store = SettingsStore.Open(dataDir, Log.Warn);
        Localization.Load(Path.Combine(assets, "localization.csv"));
        if (o.Language != null)
        {
            int index = LanguageIndex(o.Language);
            if (index < 0)
            {
                Log.Error($"Unknown language '{o.Language}'; use en, zh-Hant or zh-Hans.");
                return 2;
            }
            // Kept as the player's own choice, as the language screen would keep it.
            store.SetInt(DeviceCallManager.GameInitializedKey, 1);
            store.SetInt(DeviceCallManager.GameLanguageKey, index);
            store.Flush();
        }

        IBackend backend;
        // A headless copy in a competition keeps the others' time.
        try { backend = o.Headless ? new HeadlessBackend(o.WindowWidth, o.WindowHeight) { RealTime = o.StartsCompetition } : CreateWindow(o, assets); }
        catch (Exception ex)
        {
            Log.Error($"Cannot open a window: {ex.Message}");
            return 1;
        }

        var options = new EngineOptions
        {
            DataDirectory = dataDir,
            AssetDirectory = assets,
            MousePresent = o.Touch ? false : null,
            DeviceModel = PlayerName.Resolve(o.PlayerName),
            Network = NetworkOptions(o),
        };
        var engine = new Engine(backend, store, options);
        Scenes.RegisterAll(engine);
        if (o.DevTools) Scenes.AttachDevTools(engine);

        var first = string.IsNullOrEmpty(o.Scene) ? Scenes.DefaultScene(engine) : o.Scene;
        if (!engine.HasScene(first))
        {
            Log.Error($"There is no scene named '{first}'. Scenes: {string.Join(", ", Scenes.Names(engine))}");
            engine.Shutdown();
            return 2;
        }
        if (first == Scenes.Game) ApplyGameOptions(o);
        if (first != Scenes.Main)
        {
            // The main menu classifies the screen when it opens; a scene opened directly gets
            // the class the main menu would have given it.
            var s = backend.Screen;
            if (s.Width > 0) DeviceCallManager.share.screen = MenuControl.Classify(s.Height / (float)s.Width);
        }

        engine.LoadSceneNow(first);
        CommandLineCompetition.Create(o);
        if (o.SweepFolder != null) ScreenSweep.Create(o.SweepFolder);
        int limit = o.QuitAfterFrames ?? -1;
        if (engine.Step())
        {
            Log.Info($"First frame presented {clock.Elapsed.TotalMilliseconds:F0} ms after start");
            if (limit > 61)
            {
                // The figures of a timed run leave out the first second (fonts and textures load then).
                engine.StepFrames(30);
                Log.Info($"First 31 frames: mean update {engine.Stats.MeanUpdateMicros:F1} µs, draw {engine.Stats.MeanDrawMicros:F1} µs per frame");
                engine.Stats.Reset();
                engine.Run(limit - 31);
            }
            else if (limit != 1) engine.Run(limit > 1 ? limit - 1 : -1);
        }
        engine.Shutdown();
        Log.Info($"Zenthrall stopped after {engine.FrameCount} frames; mean update {engine.Stats.MeanUpdateMicros:F1} µs, draw {engine.Stats.MeanDrawMicros:F1} µs per frame");
        return 0;
    }

    /// <summary>The values the setup menu would set, from the command line: start at place 1,
    /// endless, no thinking limit unless told otherwise.</summary>
    public static void ApplyGameOptions(HostOptions o)
    {
        GameState.isTrainingMode = o.Training;
        GameState.StartDigit = Math.Clamp(o.StartDigit ?? 1, 1, GameState.LastPlayingDigit);
        GameState.gameDigits = o.Training ? GameState.Unlimited : Math.Clamp(o.Length ?? GameState.Unlimited, 1, GameState.Unlimited);
        GameState.ThinkingTime = o.Training ? GameState.Unlimited : Math.Clamp(o.Thinking ?? GameState.Unlimited, 1, GameState.Unlimited);
    }

    /// <summary>Ports and addresses of the competition traffic from the command line.</summary>
    public static Platform.Net.NetOptions NetworkOptions(HostOptions o)
    {
        var n = new Platform.Net.NetOptions();
        if (o.GamePort.HasValue) n.GamePort = o.GamePort.Value;
        if (o.BindAddress != null) n.BindAddress = o.BindAddress;
        if (o.BroadcastAddresses.Count > 0) n.BroadcastAddresses = o.BroadcastAddresses.ToArray();
        return n;
    }

    /// <summary>0 English, 1 traditional Chinese, 2 simplified Chinese; -1 when unknown.</summary>
    public static int LanguageIndex(string name) => name.Trim().ToLowerInvariant() switch
    {
        "en" or "english" => 0,
        "zh-hant" or "zh-tw" or "zh-hk" or "chinese-t" or "tc" => 1,
        "zh-hans" or "zh-cn" or "zh-sg" or "chinese-s" or "sc" => 2,
        _ => -1,
    };

    private static IBackend CreateWindow(HostOptions o, string assets) =>
        new RaylibBackend(new RaylibBackendOptions
        {
            Width = o.WindowWidth,
            Height = o.WindowHeight,
            Title = "Zenthrall",
            AssetDirectory = assets,
            MousePresent = !o.Touch,
        });
}
