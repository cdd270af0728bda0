/*
 * Measures the transparent capture against a headless engine whose renderer hands out copies of
 * two synthetic frames, one as seen over black and one over white. Setup builds the frames,
 * installs the renderer and loads a scene whose camera becomes the captured one, so it has to run
 * before either benchmark. Cleanup shuts the engine down and removes the PNG. ReportPeak drives
 * the same steps by hand to sample memory.
 */
using BenchmarkDotNet.Attributes;
using Zenthrall;
using Zenthrall.Platform;
using TC = Zenthrall.Capture.CameraImage.zzTransparencyCapture;

namespace Zenthrall.Bench;

/// <summary>
/// One transparent capture of a 1080x1440 view: two renders (supplied by the headless renderer from
/// prepared frames, as a window's frame read would be), the per-pixel transparency recovery, and
/// optionally the PNG encoding and file write.
/// </summary>
[MemoryDiagnoser]
public class TransparentCaptureBench
{
    public const int Width = 1080, Height = 1440;

    private Engine engine;
    private Color[] overBlack, overWhite;
    private string file;

    [GlobalSetup]
    public void Setup()
    {
        var backend = new HeadlessBackend(Width, Height);
        engine = new Engine(backend, new MemoryStore(), new EngineOptions { Platform = RuntimePlatform.Headless });
        (overBlack, overWhite) = MakeFrames();
        backend.Renderer = (bg, x, y, w, h) =>
        {
            // A new image per call, because the recovery overwrites the white render and the
            // capture disposes the black one, while the prepared frames must survive for the next
            // iteration. x and y are ignored, so the copy matches the frame only at full width
            // from the origin.
            var img = new Image(w, h);
            (bg.r == 0 ? overBlack : overWhite).AsSpan(0, w * h).CopyTo(img.Pixels);
            return img;
        };
        // The capture takes its camera from lCamera, which is kept per engine, and throws when
        // none is set.
        engine.RegisterScene("Bench", () => TC.lCamera = new GameObject("Main Camera").AddComponent<Camera>());
        engine.LoadSceneNow("Bench");
        file = Path.Combine(Path.GetTempPath(), $"zenthrall-bench-capture-{Environment.ProcessId}.png");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Shutdown();
        try { File.Delete(file); } catch (IOException) { }
    }

    /// <summary>A view with a transparent background, an opaque disc and a soft half-transparent band.</summary>
    internal static (Color[] black, Color[] white) MakeFrames()
    {
        var black = new Color[Width * Height];
        var white = new Color[Width * Height];
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float dx = x - Width / 2f, dy = y - Height / 2f;
            float a = dx * dx + dy * dy < 300 * 300 ? 1f : (y > 1100 && y < 1300 ? (x % 256) / 255f : 0f);
            var c = new Color(0.9f * (x / (float)Width), 0.5f, 0.8f * (y / (float)Height));
            int i = y * Width + x;
            // With c.r = 0.45 and a = 0.5, black gets 0.225 and white 0.725; the recovery computes
            // 0.225 + 1 - 0.725 = 0.5 and then 0.225 / 0.5 = 0.45.
            black[i] = new Color(c.r * a, c.g * a, c.b * a, 1);
            white[i] = new Color(c.r * a + 1 - a, c.g * a + 1 - a, c.b * a + 1 - a, 1);
        }
        return (black, white);
    }

    [Benchmark(Description = "capture 1080x1440 (two renders + recovery)")]
    public float Capture()
    {
        using var img = TC.capture(new Rect(0, 0, Width, Height));
        return img.GetPixel(540, 720).a;
    }

    [Benchmark(Description = "captureScreenshot 1080x1440 to PNG file")]
    public void CaptureToFile() => TC.captureScreenshot(file);

    /// <summary>Peak memory of one capture to a file, outside BenchmarkDotNet (it reports allocations only).</summary>
    public static void ReportPeak()
    {
        var b = new TransparentCaptureBench();
        b.Setup();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heapBefore = GC.GetTotalMemory(true);
        long allocBefore = GC.GetTotalAllocatedBytes(true);
        using var proc = System.Diagnostics.Process.GetCurrentProcess();
        proc.Refresh();
        long peakBefore = proc.PeakWorkingSet64;
        long maxHeap = heapBefore;
        // Has to run before the sampler starts, which loops only while the watch runs. Restart
        // zeroes the time without ending that loop, Stop ends it, and Join completes maxHeap
        // before it is read.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var sampler = new Thread(() =>
        {
            while (sw.IsRunning)
            {
                maxHeap = Math.Max(maxHeap, GC.GetTotalMemory(false));
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        sampler.Start();
        sw.Restart();
        b.CaptureToFile();
        var elapsed = sw.Elapsed;
        sw.Stop();
        sampler.Join();
        long alloc = GC.GetTotalAllocatedBytes(true) - allocBefore;
        proc.Refresh();
        Console.WriteLine($"first capture to file: {elapsed.TotalMilliseconds:F1} ms, allocated {alloc / 1048576.0:F1} MiB, " +
                          $"managed heap peak +{(maxHeap - heapBefore) / 1048576.0:F1} MiB (sampled), " +
                          $"process peak working set {proc.PeakWorkingSet64 / 1048576.0:F1} MiB (was {peakBefore / 1048576.0:F1} MiB)");
        b.Cleanup();
    }
}
