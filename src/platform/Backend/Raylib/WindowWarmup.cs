using Raylib_cs;

namespace Zenthrall.Platform;

/// <summary>
/// What opening a window needs besides the window itself: the window library loaded, the display
/// reached, and the fonts and sprites of the asset folder being read. <see cref="Start"/> begins it
/// on a worker before the caller knows everything about its window (while it reads its command
/// line); a backend given it through <see cref="RaylibBackendOptions.Warmup"/> opens its window
/// with it. Nothing here opens a window or touches OpenGL.
/// </summary>
public sealed class WindowWarmup
{
    /// <summary>Whether the display answered (else why not), and the assets being read.</summary>
    internal sealed record Outcome(bool Reachable, string Why, SceneRenderer.Preparation Assets);

    private readonly Task<Outcome> work;

    private WindowWarmup(string assetDirectory)
    {
        work = Task.Run(() =>
        {
            // The first call loads the window library, and the backend's key table is built.
            Raylib.SetTraceLogLevel(RaylibBackend.LogLevel);
            if (!DisplayProbe.Available(out var why)) return new Outcome(false, why, null);
            return new Outcome(true, null, SceneRenderer.Prepare(assetDirectory));
        });
    }

    public static WindowWarmup Start(string assetDirectory) => new(assetDirectory);

    /// <summary>Waits for the warm-up.</summary>
    internal Outcome Finish() => work.GetAwaiter().GetResult();
}
