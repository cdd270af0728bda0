using Zenthrall.Game;

namespace Zenthrall.Learn;

/// <summary>
/// The rules of the learning modes, as values of the play core's <see cref="PlayRules"/>: no lives,
/// no penalty, no clock and no record; a run is one step (a block, a chain, a single place) of a
/// chosen length. The screens show the right digit after a wrong key themselves.
/// </summary>
public static class PracticeRules
{
    static readonly PlayRules Practice = PlayRules.Training with
    {
        Lives = 0,
        PenaltySeconds = 0,
        RefillLivesEvery100 = false,
        ShowsClock = false,
        UsesThinkingLimit = false,
        HintsRightKey = false,
        RecordsBest = false,
        EndsAtLength = true,
        CompletesAtEndOfDigits = true,
    };

    /// <summary>Learn mode: a step of a new block.</summary>
    public static PlayRules Learn { get; } = Practice with { Mode = "learn" };

    /// <summary>A scheduled review: one block typed blind after a cue.</summary>
    public static PlayRules Review { get; } = Practice with { Mode = "review" };

    /// <summary>The weak-spot drill: one place between its cues.</summary>
    public static PlayRules Drill { get; } = Practice with { Mode = "drill" };
}
