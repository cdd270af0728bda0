using Zenthrall.Capture;
using Zenthrall.Game;
using Zenthrall.Learn;
using Zenthrall.Match;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Host;

/// <summary>The scenes of the application, by name.</summary>
public static class Scenes
{
    public const string Main = "MainScene";
    public const string Game = "GameScene";
    public const string Read = "ReadScene";
    /// <summary>The play scene of a LAN competition.</summary>
    public const string Match = "MatchScene";
    /// <summary>Listen and type.</summary>
    public const string Listen = ListenScene.Name;
    /// <summary>Learn mode, scheduled reviews and the weak-spot drill.</summary>
    public const string Learn = "LearnScene", Review = "ReviewScene", Drill = "DrillScene";

    public static void RegisterAll(Engine engine)
    {
        engine.RegisterScene(Main, MainScene.Build);
        engine.RegisterScene(Game, GameScene.Build);
        engine.RegisterScene(Read, ReadScene.Build);
        engine.RegisterScene(Match, MatchScene.Build);
        engine.RegisterScene(Listen, ListenScene.Build);
        engine.RegisterScene(Learn, LearnScene.Build);
        engine.RegisterScene(Review, ReviewScene.Build);
        engine.RegisterScene(Drill, DrillScene.Build);
    }

    public static string DefaultScene(Engine engine) => engine.HasScene(Main) ? Main : Game;

    public static IEnumerable<string> Names(Engine engine) =>
        new[] { Main, Game, Read, Match, Listen, Learn, Review, Drill }.Where(engine.HasScene);

    /// <summary>Developer capture tools in every scene.</summary>
    public static void AttachDevTools(Engine engine) => DevTools.Install(engine);
}
