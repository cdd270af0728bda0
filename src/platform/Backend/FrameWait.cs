using System.Diagnostics;
using System.Net.Sockets;

namespace Zenthrall.Platform;

/// <summary>
/// The wait between two frames of a window: frames start on a fixed grid of slots (the frame
/// rate), and the time between is slept, not spun. A datagram on one of the engine's wake sockets
/// ends the wait at once, so that the network is served within a few milliseconds; such an early
/// frame runs the logic (and the network), and the grid stays where it was. It draws what arrived
/// when the last drawn frame is half a period old (<see cref="MayDrawEarly"/>); sooner, it holds,
/// and a frame that may draw follows at that time (<see cref="EarlyDrawTime"/>): what an opponent
/// did shows within half a frame, and the window draws at most twice the frame rate.
/// </summary>
internal sealed class FrameWait
{
    /// <summary>Frame slots per second; 0 or less: no cap, a frame follows the last at once (as fast
    /// as the window's swap lets the drawn ones go).</summary>
    public int FramesPerSecond = 60;

    private long nextSlot;
    private int earlyThisSlot;
    /// <summary>Frames woken by the network between two slots, at most: past them the wait goes
    /// to the slot (a socket that stays readable, or a flood, costs a few frames per slot).</summary>
    public const int MaxEarlyPerSlot = 4;
    private readonly List<Socket> readable = new(4);

    // Closer than this to the slot counts as at the slot.
    private static readonly long Tolerance = Stopwatch.Frequency / 2000;
    // A frame woken by the network comes no sooner than this after the frame before it: a socket
    // that stays readable cannot make the loop spin.
    private static readonly long MinimumGap = Stopwatch.Frequency / 500;

    /// <summary>Waits for the next slot after the frame that started at <paramref name="lastFrameStart"/>
    /// (Stopwatch ticks). True at the slot; false when a socket had something to read first, or at
    /// <paramref name="wakeAt"/> (ticks, 0 for none) when that comes before the slot.</summary>
    public bool Wait(IReadOnlyList<Socket> sockets, long lastFrameStart, long wakeAt = 0)
    {
        if (FramesPerSecond <= 0) return true;
        long period = Stopwatch.Frequency / FramesPerSecond;
        if (nextSlot == 0) nextSlot = lastFrameStart + period;
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            long remaining = nextSlot - now;
            if (remaining <= Tolerance)
            {
                nextSlot += period;
                if (nextSlot < now) nextSlot = now; // behind (a slow frame): the next one starts at once
                earlyThisSlot = 0;
                return true;
            }
            long untilWake = wakeAt > 0 ? wakeAt - now : long.MaxValue;
            if (untilWake <= Tolerance) return false;
            long gapLeft = lastFrameStart + MinimumGap - now;
            bool watch = sockets.Count > 0 && earlyThisSlot < MaxEarlyPerSlot;
            if (!watch || gapLeft > 0)
            {
                Sleep(Math.Min(untilWake, !watch ? remaining : Math.Min(remaining, gapLeft)));
                continue;
            }
            readable.Clear();
            for (int i = 0; i < sockets.Count; i++) readable.Add(sockets[i]);
            try
            {
                long timeout = Math.Min(remaining, untilWake);
                Socket.Select(readable, null, null, (int)Math.Min(int.MaxValue, timeout * 1_000_000 / Stopwatch.Frequency));
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException)
            {
                readable.Clear(); // a socket closed under the wait: wait by the clock alone
                Sleep(Math.Min(remaining, untilWake));
                continue;
            }
            if (readable.Count > 0)
            {
                readable.Clear();
                earlyThisSlot++;
                return false;
            }
        }
    }

    /// <summary>Half a period: how soon after a drawn frame an early one may draw.</summary>
    private long HalfPeriod => FramesPerSecond > 0 ? Stopwatch.Frequency / FramesPerSecond / 2 : 0;

    /// <summary>Whether a frame that came early at <paramref name="now"/> may draw, the last drawn
    /// frame having started at <paramref name="lastDrawnStart"/> (Stopwatch ticks).</summary>
    public bool MayDrawEarly(long lastDrawnStart, long now) => FramesPerSecond > 0 && now - lastDrawnStart >= HalfPeriod - Tolerance;

    /// <summary>When an early frame that could not draw is followed by one that may (what arrived
    /// shows half a period after the last drawn frame at the latest, not at the slot).</summary>
    public long EarlyDrawTime(long lastDrawnStart) => lastDrawnStart + HalfPeriod;

    private static void Sleep(long ticks)
    {
        if (ticks <= 0) return;
        int ms = (int)Math.Ceiling(ticks * 1000.0 / Stopwatch.Frequency);
        Thread.Sleep(Math.Max(1, ms));
    }
}
