using System.Diagnostics;
using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>The engine's frame figures over the match alone (from its start to the screen's end),
/// written to the log when the screen closes.</summary>
public sealed class MatchFrameFigures
{
    private long frames = -1, update, draw;

    public void Begin()
    {
        var s = Engine.Current.Stats;
        (frames, update, draw) = (s.Frames, s.UpdateTicks, s.DrawTicks);
    }

    public void End()
    {
        if (frames < 0) return;
        var s = Engine.Current.Stats;
        long n = s.Frames - frames;
        frames = -1;
        if (n <= 0) return;
        double perFrame = 1e6 / Stopwatch.Frequency / n;
        Log.Info($"Match screen closed after {n} frames; mean update {(s.UpdateTicks - update) * perFrame:F1} µs, draw {(s.DrawTicks - draw) * perFrame:F1} µs per frame");
    }
}
