using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>
/// The settings of the next game, kept per engine (as the <c>share</c> singletons are), so that two
/// engines in one process (a host and a client in a test, tests on parallel threads) each have
/// their own. <see cref="GameState"/> reads and writes the current engine's; code that runs with no
/// engine uses one context of its flow of control.
/// </summary>
public sealed class GameContext
{
    public int LastDigit = 1_000_000;
    public int LastPlayingDigit = 1_000_000 - 100;
    public int StartDigit;
    public int ThinkingTime;
    public int gameDigits;
    public bool isTrainingMode;
    /// <summary>The screen needs the interface moved away from a cut-out (<see cref="UIShift"/>).</summary>
    public bool uiShift;

    private static readonly AsyncLocal<GameContext> withoutEngine = new();

    /// <summary>The current engine's context, made on the first read.</summary>
    public static GameContext Current
    {
        get
        {
            var engine = Engine.Current;
            return engine != null ? Of(engine) : withoutEngine.Value ??= new GameContext();
        }
    }

    /// <summary>The context of <paramref name="engine"/>, made on the first read: it starts with
    /// what this flow of control set while it had no engine (settings chosen before the engine was
    /// made), else with the defaults.</summary>
    public static GameContext Of(Engine engine) =>
        engine.Singletons.GetOrCreate(() => (GameContext)withoutEngine.Value?.MemberwiseClone() ?? new GameContext());
}
