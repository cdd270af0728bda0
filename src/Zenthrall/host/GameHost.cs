using System.Diagnostics;
using Zenthrall.Capture;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Learn;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Progress;

namespace Zenthrall.Host;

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
        // test hooks of the lab tests (a counting bot, a ready toggler); never set in a real game
        if (int.TryParse(Environment.GetEnvironmentVariable("ZENTHRALL_TEST_HOOK_COUNT_BOT_RATE"), out int botRate) && botRate > 0)
            NetPlayerData.TestHookCountBotRate = botRate;
        if (Environment.GetEnvironmentVariable("ZENTHRALL_TEST_HOOK_COUNT_BOT_EARLY") == "1")
            NetPlayerData.TestHookCountBotEarly = true;
        if (int.TryParse(Environment.GetEnvironmentVariable("ZENTHRALL_TEST_HOOK_READY_TOGGLES"), out int toggles) && toggles > 0)
            GameRoomData.TestHookReadyToggles = toggles;
        var clock = Stopwatch.StartNew();
        var dataDir = HostOptions.ResolveDataDirectory(o.DataDirectory);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Cannot use the data folder '{dataDir}': {ex.Message}");
            return 1;
        }
        var assets = o.AssetDirectory ?? AssetDirectory;
        using var signals = new QuitSignals();
        // Opening the window takes most of the start-up: log, store, text table and the check of the
        // installed files run on a worker meanwhile, and the engine is made once all are done.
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
        var (store, journal, damaged) = setUp.GetAwaiter().GetResult();
        try { return Run(o, dataDir, assets, store, journal, damaged, window, windowError, clock, signals); }
        finally
        {
            // the quit path: the keys still queued are written before the files close
            journal.Dispose();
            store.Dispose();
            Log.Close();
        }
    }

    /// <summary>The log, the settings store, the text table and the check of the installed files
    /// (on a worker: each is safe to set up off the main thread, and the main thread waits for all).</summary>
    private static (SettingsStore, JournalStore, AssetProblem) SetUp(string dataDir, string assets)
    {
        Log.Init(dataDir);
        Log.Info($"Zenthrall starting; data folder {dataDir}");
        var store = SettingsStore.Open(dataDir, Log.Warn);
        // after the settings: a damaged file has been moved aside by then
        var journal = JournalStore.Open(dataDir, Log.Warn);
        Localization.Load(Path.Combine(assets, AssetCheck.TableFile));
        var damaged = AssetCheck.Run(assets);
        if (damaged != null) Log.Error(damaged.LogLine);
        Localization.LogMissing = Log.Warn;
        return (store, journal, damaged);
    }

    /// <summary>Writes the journal of <paramref name="dataDir"/> to <paramref name="file"/> as CSV:
    /// 0 when written, 2 (with the reason on <paramref name="errors"/>) when the file cannot be.</summary>
    public static int ExportJournal(string dataDir, string file, TextWriter output, TextWriter errors)
    {
        string problem = null;
        // a folder without a settings file has an empty journal: nothing is made there
        if (!File.Exists(Path.Combine(dataDir, SettingsStore.FileName)))
        {
            try
            {
                File.WriteAllText(file, JournalStore.CsvHeader + "\n");
                output.WriteLine($"Wrote 0 journaled key(s) to {Path.GetFullPath(file)}");
                return 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
            {
                errors.WriteLine($"Cannot write the journal to '{file}': {ex.Message}");
                return Program.UsageError;
            }
        }
        using var journal = JournalStore.Open(dataDir, m => problem ??= m, writerThread: false);
        if (!journal.IsOpen)
        {
            errors.WriteLine($"Cannot read the journal in '{dataDir}': {problem}");
            return 1;
        }
        try
        {
            long rows = journal.ExportCsv(file);
            output.WriteLine($"Wrote {rows} journaled key(s) to {Path.GetFullPath(file)}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            errors.WriteLine($"Cannot write the journal to '{file}': {ex.Message}");
            return Program.UsageError;
        }
    }

    private static int Run(HostOptions o, string dataDir, string assets, SettingsStore store, JournalStore journal, AssetProblem damaged,
        RaylibBackend window, Exception windowError, Stopwatch clock, QuitSignals signals)
    {
        if (o.Language != null)
        {
            int index = LanguageIndex(o.Language);
            if (index < 0)
            {
                Log.Error($"Unknown language '{o.Language}'; use {LanguageTable.Default.CodeList()}.");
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
        // A headless copy in a competition keeps the others' time; no test reads its record of the
        // clips played, which would only grow.
        IBackend backend = o.Headless ? new HeadlessBackend(o.WindowWidth, o.WindowHeight) { RealTime = o.StartsCompetition, RecordPlayedClips = false } : window;

        var options = new EngineOptions
        {
            DataDirectory = dataDir,
            AssetDirectory = assets,
            MousePresent = o.Touch ? false : null,
            DeviceModel = PlayerName.Resolve(o.PlayerName),
            Network = NetworkOptions(o),
        };
        var engine = new Engine(backend, store, options);
        new Learning(journal, LearnSchedule.RetentionPercent(store) / 100.0) { Digest = ProgressDigest.Attach(journal, dataDir) }.Attach(engine);
        signals.Attach(engine);
        DisplaySettings.Attach(engine, reopenFullscreen: !o.Headless && !o.WindowAsked);
        Scenes.RegisterAll(engine);
        if (o.DevTools) Scenes.AttachDevTools(engine);

        var first = string.IsNullOrEmpty(o.Scene) ? Scenes.DefaultScene(engine) : o.Scene;
        if (damaged != null)
        {
            // A damaged file would garble every screen: say so instead, whatever was asked for.
            engine.RegisterScene(BrokenInstallScene.Name, () => BrokenInstallScene.Build(damaged));
            first = BrokenInstallScene.Name;
        }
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
        if (damaged == null) CommandLineCompetition.Create(o);
        if (o.SweepFolder != null && damaged == null) ScreenSweep.Create(o.SweepFolder);
        int limit = o.QuitAfterFrames ?? -1;
        if (o.Headless && BuildCheck.IsPublishedSingleFile && !BuildCheck.Passes(engine, assets)) { engine.Shutdown(); return 1; }
        if (engine.Step())
        {
            long presented = Stopwatch.GetTimestamp();
            Log.Info($"First frame presented {clock.Elapsed.TotalMilliseconds:F0} ms after start (monotonic clock {(long)(presented * (1e9 / Stopwatch.Frequency))} ns)");
            if (limit > 61)
            {
                // The figures of a timed run leave out the first second (fonts and textures load then).
                engine.StepFrames(30);
                Log.Info($"First 31 frames: mean update {engine.Stats.MeanUpdateMicros:F1} µs, draw {engine.Stats.MeanDrawMicros:F1} µs, {engine.Stats.MeanAllocatedBytes:F0} B allocated per frame; window and input {engine.Stats.MeanInputMicros:F1} µs");
                engine.Stats.Reset();
                engine.Run(limit - 31);
            }
            else if (limit != 1) engine.Run(limit > 1 ? limit - 1 : -1);
        }
        engine.Shutdown();
        if (signals.Received is { } signal) Log.Info($"Quit on {signal}");
        Log.Info($"Zenthrall stopped after {engine.FrameCount} frames ({engine.Stats.DrawnFrames} drawn); mean update {engine.Stats.MeanUpdateMicros:F1} µs, draw {engine.Stats.MeanDrawMicros:F1} µs, {engine.Stats.MeanAllocatedBytes:F1} B allocated per frame; window and input {engine.Stats.MeanInputMicros:F1} µs");
        return damaged != null ? 1 : 0;
    }

    /// <summary>The values the setup menu would set, from the command line: start at place 1,
    /// endless, no thinking limit unless told otherwise.</summary>
    public static void ApplyGameOptions(HostOptions o)
    {
        GameState.isTrainingMode = o.Training;
        GhostRace.Requested = o.Ghost;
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

    /// <summary>The index in the language table of a language named on the command line (its
    /// code, column or another of its names, any case); -1 when unknown.</summary>
    public static int LanguageIndex(string name) => LanguageTable.Default.ByName(name)?.Index ?? -1;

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
