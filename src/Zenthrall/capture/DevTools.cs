using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>
/// The developer capture tools, switched on by starting the game with --dev-tools: a screenshot tool
/// that lives for the whole run and a transparent-capture tool on each scene's main camera.
/// </summary>
public static class DevTools
{
    public const string CommandLineFlag = "--dev-tools";

    private static ScreenCapture created;
    private static Engine createdFor;
    private static Engine installedOn;

    /// <summary>Adds the tools to the scene that has just loaded; call it at each scene load.</summary>
    public static void Attach()
    {
        var engine = Engine.Current;
        if (engine == null) return;

        bool haveScreenTool = ScreenCapture.share != null
            || (created != null && createdFor == engine && !created.IsDestroyed);
        if (!haveScreenTool)
        {
            var go = new GameObject("ScreenCapture");
            go.MarkSurvivesSceneLoad();
            created = go.AddComponent<ScreenCapture>();
            createdFor = engine;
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
        if (engine == null || installedOn == engine) return;
        installedOn = engine;
        engine.SceneLoaded += _ => Attach();
        if (!string.IsNullOrEmpty(engine.ActiveSceneName)) Attach();
    }
}
