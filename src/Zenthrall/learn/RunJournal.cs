using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Learn;

/// <summary>
/// Puts every judged key of a run into the engine's journal: subscribed to a controller's
/// <c>RunStarted</c>, it follows each new run (a retry is a new run) through its <c>Judged</c>
/// event. Without a journal (most tests) it does nothing.
/// </summary>
public static class RunJournal
{
    /// <summary>Follows <paramref name="run"/>; returns its recorder, or null without a journal.</summary>
    public static KeyJournal Attach(DigitRun run)
    {
        var learning = Learning.share;
        if (learning == null || run == null) return null;
        var keys = learning.StartRun(run.Rules.Mode, run.FirstPlace, Time.timeAsDouble);
        if (run.Rules.HintsRightKey) keys.Seen = KeyJournal.AllSeen;
        run.Judged += j => keys.Record(j.Place, j.Expected, j.Pressed, j.Correct, Time.timeAsDouble);
        return keys;
    }

    /// <summary>For <c>control.RunStarted += RunJournal.Follow;</c>.</summary>
    public static void Follow(DigitRun run) => Attach(run);
}
