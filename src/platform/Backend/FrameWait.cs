using System.Diagnostics;
using System.Net.Sockets;

namespace Zenthrall.Platform;

/// <summary>
/// The wait between two frames of a window: frames start on a fixed grid of slots (the frame
/// rate), and the time between is slept, not spun. A datagram on one of the engine's wake sockets
/// ends the wait at once, so that the network is served within a few milliseconds; such an early
/// frame runs the logic (and the network) but draws nothing, and the grid stays where it was.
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
    /// (Stopwatch ticks). True at the slot; false when a socket had something to read first.</summary>
    public bool Wait(IReadOnlyList<Socket> sockets, long lastFrameStart)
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
            long gapLeft = lastFrameStart + MinimumGap - now;
            bool watch = sockets.Count > 0 && earlyThisSlot < MaxEarlyPerSlot;
            if (!watch || gapLeft > 0)
            {
                Sleep(!watch ? remaining : Math.Min(remaining, gapLeft));
                continue;
            }
            readable.Clear();
            for (int i = 0; i < sockets.Count; i++) readable.Add(sockets[i]);
            try
            {
                Socket.Select(readable, null, null, (int)Math.Min(int.MaxValue, remaining * 1_000_000 / Stopwatch.Frequency));
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException)
            {
                readable.Clear(); // a socket closed under the wait: wait by the clock alone
                Sleep(remaining);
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

    private static void Sleep(long ticks)
    {
        if (ticks <= 0) return;
        int ms = (int)Math.Ceiling(ticks * 1000.0 / Stopwatch.Frequency);
        Thread.Sleep(Math.Max(1, ms));
    }
}
