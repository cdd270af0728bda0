using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Learn;
using Zenthrall.Platform;

namespace Zenthrall.Bench;

/// <summary>
/// A window that types the digit the game expects, one key per frame, without allocating (the
/// stock headless backend queues closures and records every sound). Headless by default; given a
/// real window backend it draws, presents and plays through that one, and adds its keys to what
/// the window read.
/// </summary>
sealed class TypingBackend : IBackend
{
    readonly HeadlessBackend inner = new(720, 1280);
    readonly IBackend window;
    public GameControl Control;
    /// <summary>When false the frames bring no key.</summary>
    public bool Typing = true;
    KeyCode last = KeyCode.None;

    public TypingBackend(IBackend window = null) { this.window = window; }

    public void Init(Engine engine) => window?.Init(engine);

    public void WaitForFrame() => window?.WaitForFrame();

    public bool BeginFrame(InputState input, out float deltaTime)
    {
        deltaTime = inner.FrameTime;
        if (window != null && !window.BeginFrame(input, out _)) return false;
        if (last != KeyCode.None) input.KeyUp(last);
        last = KeyCode.None;
        if (Typing && Control != null && Control.digitsImage.Count > 0)
        {
            int d = Control.digitsImage[0].index;
            if (d >= 0)
            {
                last = KeyCode.Alpha0 + d;
                input.KeyDown(last);
            }
        }
        return true;
    }

    public FrameNeed FrameNeed => window?.FrameNeed ?? FrameNeed.IfChanged;
    public void Draw(Engine engine) => window?.Draw(engine);
    public void Present() => window?.Present();
    public ScreenInfo Screen => window?.Screen ?? inner.Screen;
    public bool IsMinimized => false;
    public void SetWindowSize(int width, int height) { }
    public void SetTargetFrameRate(int fps) { }
    public void SetVSync(bool on) { }
    public AudioClip LoadClip(string name) => window?.LoadClip(name) ?? new(name);
    public void PlayClip(AudioClip clip, float volume) => window?.PlayClip(clip, volume);
    public bool OpenUrl(string url) => false;
    public void SetClipboard(string text) { }
    public Image RenderToImage(Color background, int x, int y, int width, int height) => new(width, height);
    public Image ReadFrame(int x, int y, int width, int height) => new(width, height);
    public void Shutdown() => window?.Shutdown();
}

static class GameBenchSetup
{
    public static string Assets
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zenthrall.slnx"))) dir = dir.Parent;
            return dir != null ? Path.Combine(dir.FullName, "src", "Zenthrall", "assets") : Path.Combine(AppContext.BaseDirectory, "assets");
        }
    }

    /// <summary>A fresh engine in the game scene at decimal place 1, past its first frame.</summary>
    public static (Engine engine, GameControl control) Open(bool training) => Open(training, out _);

    public static (Engine engine, GameControl control) Open(bool training, out TypingBackend typing, IBackend window = null, JournalStore journal = null)
    {
        Engine.Current?.Shutdown();
        DeviceCallManager.ResetForTests();
        var backend = new TypingBackend(window);
        var engine = new Engine(backend, new MemoryStore(), new EngineOptions { AssetDirectory = Assets, DeviceModel = "Bench" });
        // the game's settings are the new engine's own
        GameState.ResetStatics();
        GameState.StartDigit = 1;
        GameState.gameDigits = GameState.Unlimited;
        GameState.ThinkingTime = GameState.Unlimited;
        GameState.isTrainingMode = training;
        DeviceCallManager.share.screen = DeviceCallManager.ScreenType._16_9;
        Localization.Load(Path.Combine(Assets, "localization.csv"));
        if (journal != null) new Learning(journal).Attach(engine);
        engine.RegisterScene(GameScene.Name, GameScene.Build);
        engine.LoadSceneNow(GameScene.Name);
        GameControl control = null;
        foreach (var r in engine.Roots) control ??= r.GetComponent<GameControl>();
        backend.Control = control;
        typing = backend;
        engine.Step();
        return (engine, control);
    }
}

/// <summary>One frame of an endless challenge in which every frame brings the right digit.</summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    Engine engine;
    GameControl control;

    [GlobalSetup]
    public void Setup()
    {
        (engine, control) = GameBenchSetup.Open(training: false);
        // reach the steady state: the strip full of sliding labels, every spare made
        for (int i = 0; i < 2000; i++) engine.Step();
    }

    [Benchmark(Description = "GameScene frame, one correct key")]
    public bool Frame()
    {
        if (control.pressedCount >= 990_000) Setup();
        return engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// digits typed {control.pressedCount}, live labels {control.LiveLabelCount}, labels made {control.numberList.ChildCount}, lives {control.lifeCount}");
        engine.Shutdown();
    }
}

/// <summary>A frame of the same game in which no key arrives (the clock runs, the strip rests).</summary>
[MemoryDiagnoser]
public class GameIdleFrameBench
{
    Engine engine;

    [GlobalSetup]
    public void Setup()
    {
        (engine, _) = GameBenchSetup.Open(false, out var typing);
        for (int i = 0; i < 2000; i++) engine.Step();
        typing.Typing = false;
        for (int i = 0; i < 300; i++) engine.Step();
    }

    [Benchmark(Description = "GameScene frame, no key")]
    public bool Frame() => engine.Step();

    [GlobalCleanup]
    public void Cleanup() => engine.Shutdown();
}

/// <summary>A training game from decimal place 1 through every one of the million decimals.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class GameMillionBench
{
    [Benchmark(Description = "Training game, 1,000,000 decimals, one key per frame")]
    public int MillionDigits()
    {
        var (engine, control) = GameBenchSetup.Open(training: true);
        int target = GameState.LastDigit;
        int peak = 0;
        for (int frame = 0; control.pressedCount < target && frame < target + 1000; frame++)
        {
            engine.Step();
            if ((frame & 1023) == 0) peak = Math.Max(peak, control.LiveLabelCount);
        }
        // every label ever needed at once is still under the strip (live or spare)
        peak = Math.Max(peak, control.numberList.ChildCount);
        if (control.pressedCount != target) throw new InvalidOperationException($"typed only {control.pressedCount} digits");
        if (peak >= 200) throw new InvalidOperationException($"the strip held {peak} labels");
        Console.WriteLine($"// typed {control.pressedCount} digits in {engine.FrameCount} frames; most digit labels at once: {peak}");
        engine.Shutdown();
        return peak;
    }
}
