using System.Diagnostics;

namespace Zenthrall.Platform.Net;

/// <summary>
/// Caps the log lines of one kind of event that outside traffic can cause (refused connections,
/// refused reports, the transport's complaints): the first <see cref="Burst"/> lines of a window of
/// <see cref="WindowSeconds"/> are written, the rest are counted and summed up in one
/// "… N more" line when the next line of the kind is written after the window. A flood of any size
/// writes a few lines a minute. Main thread only, like the layer.
/// </summary>
public sealed class LogLimiter
{
    /// <summary>Lines written in one window by default.</summary>
    public const int Burst = 5;
    public const double WindowSeconds = 30;

    private readonly string kind;
    private readonly int burst;
    private readonly Func<double> clock;
    private double windowStart = double.NegativeInfinity;
    private int written;
    private long suppressed;

    private static readonly Stopwatch Watch = Stopwatch.StartNew();

    /// <param name="kind">Names the lines in the summary ("refused connections").</param>
    /// <param name="clock">Seconds; the process's monotonic clock when null (tests pass their own).</param>
    /// <param name="burst">Lines written in one window (<see cref="Burst"/> when 0).</param>
    public LogLimiter(string kind, Func<double> clock = null, int burst = 0)
    {
        this.kind = kind;
        this.burst = burst > 0 ? burst : Burst;
        this.clock = clock ?? (() => Watch.Elapsed.TotalSeconds);
    }

    /// <summary>Lines of this kind not written so far in the current window.</summary>
    public long Suppressed => suppressed;

    /// <summary>Writes <paramref name="line"/> as a warning, or counts it.</summary>
    public void Warn(string line) => Write(line, true);

    /// <summary>Writes <paramref name="line"/> as information, or counts it.</summary>
    public void Info(string line) => Write(line, false);

    /// <summary>True when a line of this kind would be written now (to skip building its text).</summary>
    public bool WouldWrite
    {
        get
        {
            Roll();
            return written < burst;
        }
    }

    private void Roll()
    {
        double now = clock();
        if (now - windowStart < WindowSeconds) return;
        windowStart = now;
        written = 0;
        if (suppressed > 0)
        {
            Log.Warn($"… {suppressed} more {kind} in the last {WindowSeconds:0} seconds");
            suppressed = 0;
        }
    }

    private void Write(string line, bool warn)
    {
        Roll();
        if (written >= burst) { suppressed++; return; }
        written++;
        if (warn) Log.Warn(line); else Log.Info(line);
    }

    /// <summary>Counts one line of this kind without building it (after <see cref="WouldWrite"/> said no).</summary>
    public void Count()
    {
        Roll();
        if (written >= burst) suppressed++; else written++;
    }
}
