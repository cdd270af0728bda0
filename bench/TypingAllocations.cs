using Zenthrall.Platform;

namespace Zenthrall.Bench;

/// <summary>
/// Bytes allocated per frame while a game is typed, one right digit per frame, measured with
/// GC.GetAllocatedBytesForCurrentThread around each frame after the game reached its steady
/// state. Headless, or in a real window (needs a display) that draws, lays out and presents every
/// frame as a player's would.
/// With --journal every key also goes into a journal on disk (its writer thread writes the
/// batches; the frame only queues), and the writer's share is reported beside the frame's.
/// <code>dotnet run -c Release --project bench -- --typing-allocations [--window] [--journal]</code>
/// </summary>
static class TypingAllocations
{
    public static void Report(bool inWindow, int warmFrames = 2000, int frames = 2000, bool journaled = false)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zenthrall-typing-journal-" + Environment.ProcessId);
        var journal = journaled ? JournalStore.Open(dir, Console.Error.WriteLine) : null;
        try { Measure(inWindow, warmFrames, frames, journal); }
        finally
        {
            journal?.Dispose();
            if (journaled) try { Directory.Delete(dir, true); } catch { }
        }
    }

    static void Measure(bool inWindow, int warmFrames, int frames, JournalStore journal)
    {
        IBackend window = inWindow
            ? new RaylibBackend(new RaylibBackendOptions { Width = 600, Height = 800, Title = "Zenthrall typing", AssetDirectory = GameBenchSetup.Assets, TargetFps = 0, VSync = false })
            : null;
        var (engine, control) = GameBenchSetup.Open(training: false, out _, window, journal);
        Localization.Load(Path.Combine(GameBenchSetup.Assets, "localization.csv"));
        for (int i = 0; i < warmFrames; i++) engine.Step();

        long total = 0, most = 0;
        int allocating = 0;
        long rowsBefore = journal?.RowsWritten ?? 0, processBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            most = Math.Max(most, bytes);
            if (bytes > 0) allocating++;
        }
        int typed = control.pressedCount;
        journal?.Flush();
        long process = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
        engine.Shutdown();
        Console.WriteLine($"typing {(inWindow ? "in a window" : "headless")}{(journal != null ? " with the journal" : "")}: {total / (double)frames:F1} B per frame over {frames} frames " +
                          $"({allocating} frames allocated, most {most} B; {typed} digits typed)");
        if (journal != null)
            Console.WriteLine($"  journal: {journal.RowsWritten - rowsBefore} rows written by its writer thread; the whole process allocated {process / (double)frames:F1} B per frame (the writer's batches)");
    }
}
