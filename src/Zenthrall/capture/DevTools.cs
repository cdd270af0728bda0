using Zenthrall.Platform;

namespace Zenthrall.Capture;

/// <summary>
/// The developer capture tools, switched on by starting the game with --dev-tools: a screenshot tool
/// that lives for the whole run and a transparent-capture tool on each scene's main camera.
/// </summary>
public static class DevTools
{
    public const string CommandLineFlag = "--dev-tools";

    /// <summary>What the tools keep of one engine.</summary>
    private sealed class Installed
    {
        public ScreenCapture created;
        public bool hooked;
    }

    private static Installed Of(Engine engine) => engine.Singletons.GetOrCreate(() => new Installed());

    /// <summary>Adds the tools to the scene that has just loaded; call it at each scene load.</summary>
    public static void Attach()
    {
        var engine = Engine.Current;
        if (engine == null) return;

        var kept = Of(engine);
        bool haveScreenTool = ScreenCapture.share != null || (kept.created != null && !kept.created.IsDestroyed);
        if (!haveScreenTool)
        {
            var go = new GameObject("ScreenCapture");
            go.MarkSurvivesSceneLoad();
            kept.created = go.AddComponent<ScreenCapture>();
        }

        var camera = Camera.Main;
        if (camera == null)
        {
            Log.Warn($"Dev tools: scene '{engine.ActiveSceneName}' has no main camera; transparent captures are off.");
            return;
        }
        if (camera.GetComponent<CameraImage>() == null) camera.gameObject.AddComponent<CameraImage>();
    }

    /// <summary>Attaches the tools after every scene load of <paramref name="engine"/> (the current
    /// engine when null), and at once when a scene is already open.</summary>
    public static void Install(Engine engine = null)
    {
        engine ??= Engine.Current;
        if (engine == null || Of(engine).hooked) return;
        Of(engine).hooked = true;
        engine.SceneLoaded += _ => Attach();
        if (!string.IsNullOrEmpty(engine.ActiveSceneName)) Attach();
    }
}
