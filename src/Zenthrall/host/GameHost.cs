using System.Diagnostics;
using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>Puts the application together: data folder, log, settings, interface texts, the
/// window (or headless) backend, the scenes, and the first scene to open.</summary>
public static class GameHost
{
    /// <summary>The game's asset folder, beside the program.</summary>
    public static string AssetDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Runs the application; <paramref name="warmup"/>, when given, was started for
    /// <see cref="AssetDirectory"/> and is used for the window.</summary>
    public static int Run(HostOptions o, WindowWarmup warmup = null)
    {
        var clock = Stopwatch.StartNew();
        var dataDir = HostOptions.ResolveDataDirectory(o.DataDirectory);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Cannot use the data folder '{dataDir}': {ex.Message}");
            return 1;
        }
        var assets = AssetDirectory;
        // Opening the window takes most of the start-up: log, store and text table are set up on a
        // worker meanwhile, and the engine is made once both are done.
        var setUp = Task.Run(() => SetUp(dataDir, assets));
        RaylibBackend window = null;
        Exception windowError = null;
        bool languageKnown = o.Language == null || LanguageIndex(o.Language) >= 0;
        if (!o.Headless && languageKnown)
        {
            try
            {
                window = CreateWindow(o, assets, warmup);
                window.OpenWindow();
            }
            catch (Exception ex) { windowError = ex; }
        }
        var store = setUp.GetAwaiter().GetResult();
        try { return Run(o, dataDir, assets, store, window, windowError, clock); }
        finally
        {
            store.Dispose();
            Log.Close();
        }
    }

    /// <summary>The log, the settings store and the text table (on a worker: each is safe to set up
    /// off the main thread, and the main thread waits for all three).</summary>
    private static SettingsStore SetUp(string dataDir, string assets)
    {
        Log.Init(dataDir);
        Log.Info($"Zenthrall starting; data folder {dataDir}");
        var store = SettingsStore.Open(dataDir, Log.Warn);
        Localization.Load(Path.Combine(assets, "localization.csv"));
        return store;
    }

    private static int Run(HostOptions o, string dataDir, string assets, SettingsStore store, RaylibBackend window, Exception windowError, Stopwatch clock)
    {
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

        if (windowError != null)
        {
            Log.Error($"Cannot open a window: {windowError.Message}");
            return 1;
        }
        IBackend backend = o.Headless ? new HeadlessBackend(o.WindowWidth, o.WindowHeight) : window;

        var options = new EngineOptions
        {
            DataDirectory = dataDir,
            AssetDirectory = assets,
            MousePresent = o.Touch ? false : null,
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
        if (o.SweepFolder != null) ScreenSweep.Create(o.SweepFolder);
        int limit = o.QuitAfterFrames ?? -1;
        if (engine.Step())
        {
            long presented = Stopwatch.GetTimestamp();
            Log.Info($"First frame presented {clock.Elapsed.TotalMilliseconds:F0} ms after start (monotonic clock {(long)(presented * (1e9 / Stopwatch.Frequency))} ns)");
            if (limit > 61)
            {
                // The figures of a timed run leave out the first second (fonts and textures load then).
                engine.StepFrames(30);
                Log.Info($"First 31 frames: mean update {engine.Stats.MeanUpdateMicros:F1} µs, draw {engine.Stats.MeanDrawMicros:F1} µs, {engine.Stats.MeanAllocatedBytes:F0} B allocated per frame");
                engine.Stats.Reset();
                engine.Run(limit - 31);
            }
            else if (limit != 1) engine.Run(limit > 1 ? limit - 1 : -1);
        }
        engine.Shutdown();
        Log.Info($"Zenthrall stopped after {engine.FrameCount} frames; mean update {engine.Stats.MeanUpdateMicros:F1} µs, draw {engine.Stats.MeanDrawMicros:F1} µs, {engine.Stats.MeanAllocatedBytes:F1} B allocated per frame");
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

    /// <summary>0 English, 1 traditional Chinese, 2 simplified Chinese; -1 when unknown.</summary>
    public static int LanguageIndex(string name) => name.Trim().ToLowerInvariant() switch
    {
        "en" or "english" => 0,
        "zh-hant" or "zh-tw" or "zh-hk" or "chinese-t" or "tc" => 1,
        "zh-hans" or "zh-cn" or "zh-sg" or "chinese-s" or "sc" => 2,
        _ => -1,
    };

    private static RaylibBackend CreateWindow(HostOptions o, string assets, WindowWarmup warmup) =>
        new RaylibBackend(new RaylibBackendOptions
        {
            Warmup = warmup,
            Width = o.WindowWidth,
            Height = o.WindowHeight,
            Title = "Zenthrall",
            AssetDirectory = assets,
            MousePresent = !o.Touch,
        });
}
