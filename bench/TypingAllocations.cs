using Zenthrall.Platform;

namespace Zenthrall.Bench;

/// <summary>
/// Bytes allocated per frame while a game is typed, one right digit per frame, measured with
/// GC.GetAllocatedBytesForCurrentThread around each frame after the game reached its steady
/// state. Headless, or in a real window (needs a display) that draws, lays out and presents every
/// frame as a player's would.
/// <code>dotnet run -c Release --project bench -- --typing-allocations [--window]</code>
/// </summary>
static class TypingAllocations
{
    public static void Report(bool inWindow, int warmFrames = 2000, int frames = 2000)
    {
        IBackend window = inWindow
            ? new RaylibBackend(new RaylibBackendOptions { Width = 600, Height = 800, Title = "Zenthrall typing", AssetDirectory = GameBenchSetup.Assets, TargetFps = 0, VSync = false })
            : null;
        var (engine, control) = GameBenchSetup.Open(training: false, out _, window);
        Localization.Load(Path.Combine(GameBenchSetup.Assets, "localization.csv"));
        for (int i = 0; i < warmFrames; i++) engine.Step();

        long total = 0, most = 0;
        int allocating = 0;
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
        engine.Shutdown();
        Console.WriteLine($"typing {(inWindow ? "in a window" : "headless")}: {total / (double)frames:F1} B per frame over {frames} frames " +
                          $"({allocating} frames allocated, most {most} B; {typed} digits typed)");
    }
}
