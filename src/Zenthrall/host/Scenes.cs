using Zenthrall.Capture;
using Zenthrall.Game;
using Zenthrall.Learn;
using Zenthrall.Match;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Progress;

namespace Zenthrall.Host;

/// <summary>The scenes of the application, by name.</summary>
public static class Scenes
{
    public const string Main = "MainScene";
    public const string Game = "GameScene";
    public const string Read = "ReadScene";
    /// <summary>The play scene of a LAN competition.</summary>
    public const string Match = "MatchScene";
    /// <summary>Learn mode, scheduled reviews and the weak-spot drill.</summary>
    public const string Learn = "LearnScene", Review = "ReviewScene", Drill = "DrillScene";
    /// <summary>The player's progress: practice, pace, memory and records.</summary>
    public const string Progress = "ProgressScene";
    /// <summary>Listen and type.</summary>
    public const string Listen = ListenScene.Name;

    public static void RegisterAll(Engine engine)
    {
        engine.RegisterScene(Main, MainScene.Build);
        engine.RegisterScene(Game, GameScene.Build);
        engine.RegisterScene(Read, ReadScene.Build);
        engine.RegisterScene(Match, MatchScene.Build);
        engine.RegisterScene(Learn, LearnScene.Build);
        engine.RegisterScene(Review, ReviewScene.Build);
        engine.RegisterScene(Drill, DrillScene.Build);
        engine.RegisterScene(Progress, ProgressScene.Build);
        engine.RegisterScene(Listen, ListenScene.Build);
    }

    public static string DefaultScene(Engine engine) => engine.HasScene(Main) ? Main : Game;

    public static IEnumerable<string> Names(Engine engine) =>
        new[] { Main, Game, Read, Match, Listen, Learn, Review, Drill, Progress }.Where(engine.HasScene);

    /// <summary>Developer capture tools in every scene.</summary>
    public static void AttachDevTools(Engine engine) => DevTools.Install(engine);
}
