using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Menus;

/// <summary>A headless engine with the menu scenes registered, a stand-in game scene and the
/// localisation table loaded; forgets the run-wide flags it touches when disposed.</summary>
public sealed class MenuScenes : IDisposable
{
    public const string GameScene = "GameScene";
    public readonly TestEngine T;

    public MenuScenes(int width = 720, int height = 960, IKeyValueStore store = null, Action<HeadlessBackend> setUp = null,
        SystemLanguage language = SystemLanguage.English, Action<EngineOptions> configure = null)
    {
        UIShift.ResetForTests();
        TempSetting.ResetForTests();
        Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv"));
        Localization.Language = "English";
        T = new TestEngine(width, height, store, o => { o.SystemLanguage = language; configure?.Invoke(o); });
        // a player who has been here before: the main screen does not offer the guide (a store of
        // the test's own starts fresh)
        if (store == null) T.Store.SetInt(FirstRunGuide.SeenKey, 1);
        setUp?.Invoke(T.Backend);
        T.Engine.Random = new Random(1234);
        T.Engine.RegisterScene(MainScene.Name, MainScene.Build);
        T.Engine.RegisterScene(ReadScene.Name, ReadScene.Build);
        T.Engine.RegisterScene(GameScene, () => new GameObject("Game Stand-in"));
    }

    public Engine Engine => T.Engine;
    public HeadlessBackend Backend => T.Backend;
    public IKeyValueStore Store => T.Store;

    /// <summary>Opens a scene and runs its first frame (Start).</summary>
    public MenuScenes Open(string scene)
    {
        Engine.LoadSceneNow(scene);
        T.Frames(1);
        return this;
    }

    public void Frames(int n) => T.Frames(n);

    /// <summary>The first behaviour of type <typeparamref name="TB"/> in the loaded scenes, shown or hidden.</summary>
    public TB Find<TB>() where TB : class => Engine.FindComponent<TB>();

    /// <summary>An object by name under the UI root, shown or hidden.</summary>
    public GameObject Node(string name) => UiRoot.Find(name) ?? throw new InvalidOperationException($"No object '{name}'");

    public GameObject UiRoot => Engine.Roots.First(r => r.Name == "UI Root" && !r.IsDestroyed);

    public void Click(string name) => Node(name).GetComponent<Button>().SimulateClick();

    /// <summary>Taps the button on screen: pointer down and up over its centre, two frames.</summary>
    public void Tap(string name)
    {
        var go = Node(name);
        var root = Engine.Singletons.Get<UIRoot>();
        var p = root.UiToScreen(new Vector2(go.WorldPosition.X, go.WorldPosition.Y));
        Backend.Click(p.X, p.Y);
        T.Frames(2);
    }

    public void Escape()
    {
        Backend.Press(KeyCode.Escape);
        Backend.Release(KeyCode.Escape);
        T.Frames(2);
    }

    public void Dispose()
    {
        // tear the scene down first: shown labels stop following language changes
        Engine.RegisterScene("Empty", () => { });
        Engine.LoadSceneNow("Empty");
        T.Dispose();
        AndroidBridge.Current = null;
        UIShift.ResetForTests();
        TempSetting.ResetForTests();
        Localization.Language = "English";
    }
}
