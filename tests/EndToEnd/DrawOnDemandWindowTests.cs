using System.Diagnostics;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>Drawing on demand changes nothing a player sees: the window of a copy that draws only
/// changed frames shows, pixel for pixel, what a copy drawing every frame shows.</summary>
[Trait("Category", "Window")]
[Collection(Collections.Display)]
public class DrawOnDemandWindowTests
{
    public static TheoryData<string, string[], string[]> Screens => new()
    {
        { "main menu", new[] { "--language", "en" }, Array.Empty<string>() },
        { "main menu, focus ring moved", new[] { "--language", "zh-Hant" }, new[] { "Tab", "Tab", "Tab" } },
        { "digit browser", new[] { "--scene", "ReadScene", "--language", "zh-Hans" }, new[] { "Right" } },
        { "training, five digits typed", new[] { "--scene", "GameScene", "--training", "--language", "en" }, new[] { "1", "4", "1", "5", "9" } },
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void The_window_shows_what_a_window_drawing_every_frame_shows(string screen, string[] args, string[] keys)
    {
        WindowTestGate.Need(AppProcess.CanRun && AppProcess.Which("convert") != null, "needs an X display, xdotool and ImageMagick");
        var onDemand = Shot(null, args, keys);
        var everyFrame = Shot(new[] { "env", "ZENTHRALL_DRAW_EVERY_FRAME=1" }, args, keys);
        // the pictures of a failure stay for a look
        Assert.True(Differing(onDemand, everyFrame) == 0, $"{screen}: the windows differ ({onDemand} against {everyFrame})");
        File.Delete(onDemand);
        File.Delete(everyFrame);
    }

    /// <summary>The window's pixels as the X server has them, once the screen has settled.</summary>
    static string Shot(string[] launcher, string[] args, string[] keys)
    {
        using var app = new AppProcess(launcher, args.Concat(new[] { "--window", "450x600" }).ToArray());
        app.WaitForWindow(TimeSpan.FromSeconds(30));
        app.Keys(150, keys);
        Thread.Sleep(1500); // every animation ends
        var path = Path.Combine(Path.GetTempPath(), $"on-demand-{Guid.NewGuid():N}.png");
        app.Screenshot(path);
        Assert.True(File.Exists(path), "no screenshot; log:\n" + app.StdErr);
        return path;
    }

    // The main menu's "Discover" button shows one of the other titles, drawn at random when the
    // menu opens: its icon (in a 450x600 window) is left out of the comparison.
    const string RandomIcon = "rectangle 262,429 322,489";

    static long Differing(string a, string b)
    {
        var psi = new ProcessStartInfo("convert") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var w in new[] { a, b, "-fill", "black", "-draw", RandomIcon, "-metric", "AE", "-compare", "-format", "%[distortion]", "info:" })
            psi.ArgumentList.Add(w);
        using var p = Process.Start(psi)!;
        var said = p.StandardOutput.ReadToEnd().Trim();
        var problem = p.StandardError.ReadToEnd().Trim();
        p.WaitForExit(30_000);
        return long.TryParse(said, out var n) ? n : throw new InvalidOperationException($"ImageMagick said: {said} {problem}");
    }
}
