using Zenthrall.Platform;

namespace Zenthrall.Menus;

/// <summary>A persistent object that fixes the frame policy: no vertical sync, 30 frames per second.</summary>
public sealed class TempSetting : Behaviour
{
    /// <summary>The current engine's instance, made on the first read.</summary>
    public static TempSetting share
    {
        get
        {
            var engine = Engine.Current;
            var existing = engine.Singletons.Get<TempSetting>();
            if (existing != null) return existing;
            var go = new GameObject("TempSetting");
            go.MarkSurvivesSceneLoad();
            var made = go.AddComponent<TempSetting>();
            engine.Singletons.Set(made);
            return made;
        }
    }

    public static TempSetting Create() => share;

    public static void Destory()
    {
        var existing = Engine.Current?.Singletons.Get<TempSetting>();
        if (existing == null) return;
        GameObject.Destroy(existing.gameObject);
        Engine.Current.Singletons.Set<TempSetting>(null);
    }

    protected override void Awake()
    {
        QualitySettings.vSyncCount = 0;
        Application.targetFrameRate = 30;
    }

    /// <summary>Tests: nothing to forget any more; each engine keeps its own instance, so a new engine
    /// starts without one.</summary>
    internal static void ResetForTests() { }
}
