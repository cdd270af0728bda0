using System.Runtime.InteropServices;
using Zenthrall.Platform;

namespace Zenthrall.Host;

/// <summary>
/// Turns SIGTERM, SIGINT (Ctrl+C) and SIGHUP into the normal quit: the engine is asked to quit, and
/// does so on the main thread at the end of the frame (quit notifications, store flushed), so the
/// process ends with status 0 and nothing lost. A second signal while that quit is still on its way
/// ends the process at once, as a hung game must still be stoppable.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile Engine engine;
    private int received;

    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? Received { get; private set; }

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { } // SIGHUP has no meaning on Windows
        }
    }

    /// <summary>Routes signals to <paramref name="target"/>; one that came before it existed quits it
    /// at its first frame.</summary>
    public void Attach(Engine target)
    {
        engine = target;
        if (Volatile.Read(ref received) > 0) target.RequestQuit();
    }

    // Runs on a thread of the runtime's, never the main thread: it only sets the engine's flag.
    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
        {
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        Received = context.Signal;
        engine?.RequestQuit();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
