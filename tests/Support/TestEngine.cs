using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests;

/// <summary>A fresh headless engine with clean game statics, for one test.</summary>
public sealed class TestEngine : IDisposable
{
    public readonly HeadlessBackend Backend;
    public readonly Engine Engine;
    public readonly IKeyValueStore Store;

    public TestEngine(int width = 720, int height = 960, IKeyValueStore store = null, Action<EngineOptions> configure = null)
    {
        DeviceCallManager.ResetForTests();
        Backend = new HeadlessBackend(width, height);
        Store = store ?? new MemoryStore();
        var options = new EngineOptions
        {
            RethrowBehaviourErrors = true,
            AssetDirectory = RepoPaths.Assets,
            DeviceModel = "Test Device",
            SystemLanguage = SystemLanguage.English,
            Platform = RuntimePlatform.Headless,
        };
        configure?.Invoke(options);
        Engine = new Engine(Backend, Store, options);
        // the new engine is current: its own settings (another engine's stay as they are)
        GameState.ResetStatics();
    }

    /// <summary>Registers a scene made by <paramref name="build"/> and opens it now.</summary>
    public TestEngine Open(string sceneName, Action build)
    {
        Engine.RegisterScene(sceneName, build);
        Engine.LoadSceneNow(sceneName);
        return this;
    }

    public void Frames(int n) => Engine.StepFrames(n);
    public void Seconds(double s) => Engine.StepSeconds(s);

    /// <summary>Steps frames until the condition holds; returns the frames it took.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 2000)
    {
        for (int n = 0; n < limit; n++)
        {
            if (condition()) return n;
            Frames(1);
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {limit} frames");
    }

    public void Dispose() => Engine.Shutdown();
}

public static class RepoPaths
{
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zenthrall.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Repository root not found");
        }
    }

    public static string Assets => Path.Combine(Root, "src", "Zenthrall", "assets");
}
