using System.Diagnostics;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>An X server of a given screen size with the openbox window manager, of the test's own
/// (the test run's display has no window manager). Both are ended by their ids on dispose.</summary>
public sealed class WindowManagerDisplay : IDisposable
{
    public readonly string Display;
    private readonly Process server, manager;

    public static bool CanRun => new[] { "Xvfb", "openbox", "xdotool", "import" }.All(t => AppProcess.Which(t) != null);

    /// <param name="resources">X resources set on the screen before the window manager starts
    /// (as <c>xrdb</c> sets them, for example <c>"Xft.dpi: 192"</c>); needs xprop.</param>
    public WindowManagerDisplay(int width, int height, string resources = null)
    {
        // a display number nobody uses: every number of the range once, from a random one on, so a
        // machine with many servers (or their leftovers) still gives a free one when there is one
        int first = Random.Shared.Next(200, 4000);
        int number = Enumerable.Range(0, 3800).Select(i => 200 + (first - 200 + i) % 3800)
            .First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        Display = ":" + number;
        server = Start("Xvfb", Display, "-screen", "0", $"{width}x{height}x24", "-noreset", "-nolisten", "tcp");
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists($"/tmp/.X11-unix/X{number}") && DateTime.UtcNow < end) Thread.Sleep(100);
        if (resources != null) Tool("xprop", "-root", "-format", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", resources);
        manager = Start("openbox");
        // openbox says it manages the screen by naming itself on the root window
        while (DateTime.UtcNow < end && Tool("xdotool", "search", "--maxdepth", "1", "--class", "openbox").Length == 0 && !manager.HasExited)
            Thread.Sleep(100);
        Thread.Sleep(300);
    }

    private Process Start(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>Runs an X tool on this display and returns what it printed.</summary>
    public string Tool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) { try { p.Kill(); } catch (InvalidOperationException) { } }
        return output;
    }

    public void Dispose()
    {
        foreach (var p in new[] { manager, server })
        {
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
