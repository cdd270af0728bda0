/*
 * Starts the game as a separate process on a private 1600x1000 display and follows its window size
 * through xdotool. The test waits for a window and the first frame, checks that 1280x800 holds,
 * then presses F11 twice and expects the full screen and the old size in turn. Geometry reads the
 * size out of the tool's text, and WaitFor polls it because the window manager resizes some time
 * after the key. The app's error output is gathered in a builder shared with the reader's thread,
 * hence the locks.
 */
using System.Diagnostics;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>The window keeps the shape it was asked for, and F11 fills the screen and gives the
/// window back, under a real window manager.</summary>
[Collection(Collections.Display)]
public class WindowShapeWindowTests
{
    [SkippableFact]
    public void A_landscape_window_stays_as_asked_and_F11_fills_the_screen_and_back()
    {
        WindowTestGate.Need(OperatingSystem.IsLinux() && WindowManagerDisplay.CanRun, "needs Xvfb, openbox, xdotool and ImageMagick");
        using var x = new WindowManagerDisplay(1600, 1000);
        // Eight random hex digits give the run a data directory of its own.
        var data = Path.Combine(Path.GetTempPath(), "zenthrall-shape-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        AppProcess.MarkGuideSeen(data);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = data };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zenthrall.dll"), "--window", "1280x800", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        // Makes Mesa render in software, so the test needs no graphics card.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var app = Process.Start(psi)!;
        var log = new System.Text.StringBuilder();
        app.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        // Standard output is read and dropped; left unread, a full pipe would block the app.
        app.OutputDataReceived += (_, _) => { };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();
        try
        {
            string id = null;
            var end = DateTime.UtcNow.AddSeconds(40);
            while (DateTime.UtcNow < end && !app.HasExited)
            {
                Thread.Sleep(300);
                id ??= x.Tool("xdotool", "search", "--onlyvisible", "--pid", app.Id.ToString()).Split('\n')[0].Trim() is { Length: > 0 } found ? found : null;
                bool presented;
                lock (log) presented = log.ToString().Contains("First frame presented");
                // A window can be visible before anything is drawn, so the wait ends early when
                // both signs are there.
                if (id != null && presented) break;
            }
            string output;
            lock (log) output = log.ToString();
            Assert.True(id != null, "no window: " + output);
            Thread.Sleep(2500); // nothing reshapes it meanwhile
            Assert.Equal((1280, 800), Geometry(x.Tool("xdotool", "getwindowgeometry", id)));

            x.Tool("xdotool", "key", "--window", id, "F11");
            Assert.True(WaitFor(() => Geometry(x.Tool("xdotool", "getwindowgeometry", id)) == (1600, 1000)),
                $"full screen: {Geometry(x.Tool("xdotool", "getwindowgeometry", id))}");
            x.Tool("xdotool", "key", "--window", id, "F11");
            Assert.True(WaitFor(() => Geometry(x.Tool("xdotool", "getwindowgeometry", id)) == (1280, 800)),
                $"back: {Geometry(x.Tool("xdotool", "getwindowgeometry", id))}");
        }
        finally
        {
            // The app is ended before its data directory, which is also its working directory, is
            // removed.
            try { if (!app.HasExited) { app.Kill(true); app.WaitForExit(5000); } } catch (InvalidOperationException) { }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static bool WaitFor(Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        // One last check counts a condition that came true during the final sleep.
        return condition();
    }

    /// <summary>
    /// "Geometry: 1280x800" gives (1280, 800). Text without such a line gives (0, 0), which equals
    /// none of the expected sizes, so a poll goes on instead of failing at once.
    /// </summary>
    static (int w, int h) Geometry(string text)
    {
        var line = text.Split('\n').FirstOrDefault(l => l.Contains("Geometry:"));
        var parts = line?.Split(':')[1].Trim().Split('x');
        return parts is { Length: 2 } ? (int.Parse(parts[0]), int.Parse(parts[1])) : default;
    }
}
