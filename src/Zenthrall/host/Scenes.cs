using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>The scenes of the application, by name.</summary>
public static class Scenes
{
    public const string Main = "MainScene";
    public const string Game = "GameScene";
    public const string Read = "ReadScene";

    public static void RegisterAll(Engine engine)
    {
        engine.RegisterScene(Main, MainScene.Build);
        engine.RegisterScene(Game, GameScene.Build);
        engine.RegisterScene(Read, ReadScene.Build);
    }

    public static string DefaultScene(Engine engine) => engine.HasScene(Main) ? Main : Game;

    public static IEnumerable<string> Names(Engine engine) =>
        new[] { Main, Game, Read }.Where(engine.HasScene);

    /// <summary>Developer capture tools in every scene.</summary>
    public static void AttachDevTools(Engine engine) => DevTools.Install(engine);
}
