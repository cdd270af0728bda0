/*
 * Starts the real game on a private X display at three dpi values and clicks a main menu button
 * with xdotool. UiLocator gives the button's centre in logical pixels from a headless build of the
 * same 600x800 scene, and Px turns logical sizes and positions into screen pixels. The test waits
 * for a visible window and the first frame, checks the size, clicks, then watches the log for the
 * new scene.
 */
using System.Text;
using Zenthrall.Host;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>The game on screens scaled to 100, 150 and 200 % (<c>Xft.dpi</c> on a display of the
/// test's own): its window takes that many screen pixels, and the main menu's buttons answer
/// clicks where they are drawn.</summary>
[Collection(Collections.Display)]
[Trait("Category", "Window")]
public class ScaledGameWindowTests
{
    [SkippableTheory]
    [InlineData(96, 1.0)]
    [InlineData(144, 1.5)]
    [InlineData(192, 2.0)]
    public void The_game_opens_at_the_screen_scale_and_a_click_on_a_button_opens_its_screen(int dpi, double scale)
    {
        WindowTestGate.Need(OperatingSystem.IsLinux() && WindowManagerDisplay.CanRun && AppProcess.Which("xprop") != null,
            "needs Xvfb, openbox, xdotool, xprop and ImageMagick");
        var read = UiLocator.Find(Scenes.Main, 600, 800, new[] { "Read Button" }); // logical pixels
        using var x = new WindowManagerDisplay(2400, 1800, $"Xft.dpi: {dpi}");
        var data = Directory.CreateTempSubdirectory("zenthrall-scaled-").FullName;
        var log = new StringBuilder();
        using var app = AppProcess.Launch(new[] { "env", "DISPLAY=" + x.Display }, new[] { "--window", "600x800" }, data, log);
        // The log is read while the app is still running, so each read takes the lock on the
        // builder.
        string Log() { lock (log) return log.ToString(); }
        try
        {
            string id = null;
            var end = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < end && !app.HasExited && (id == null || !Log().Contains("First frame presented")))
            {
                Thread.Sleep(200);
                // Once an id is found it is kept; empty output from the search leaves null, and
                // the loop tries again.
                id ??= x.Tool("xdotool", "search", "--onlyvisible", "--pid", app.Id.ToString()).Split('\n')[0].Trim() is { Length: > 0 } found ? found : null;
            }
            Assert.True(id != null && Log().Contains("First frame presented"), "no window: " + Log());
            Thread.Sleep(500);
            var geometry = x.Tool("xdotool", "getwindowgeometry", id);
            // At 144 dpi, for example, 600x800 must appear as 900x1200.
            Assert.Contains($"Geometry: {Px(600, scale)}x{Px(800, scale)}", geometry);
            x.Tool("import", "-window", id, Path.Combine(Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "zenthrall-scaled-windows")).FullName, $"game-{dpi}.png"));

            x.Tool("xdotool", "mousemove", "--window", id, Px(read.x, scale), Px(read.y, scale));
            Thread.Sleep(100);
            x.Tool("xdotool", "mousedown", "1");
            // Holding the button for 120 ms gives the game time to see the press before the
            // release.
            Thread.Sleep(120);
            x.Tool("xdotool", "mouseup", "1");
            end = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < end && !app.HasExited && !Log().Contains("Scene ReadScene opened")) Thread.Sleep(100);
            Assert.True(Log().Contains("Scene ReadScene opened"), $"a click at the read button's centre did not open the digit browser at Xft.dpi {dpi}: " + Log());
        }
        finally
        {
            // The whole process tree is ended first, so that nothing still writes to the data
            // directory when it is deleted.
            try { if (!app.HasExited) { app.Kill(true); app.WaitForExit(5000); } } catch (InvalidOperationException) { }
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Halves go to the even number: 301 at 1.5 is 451.5 and gives 452, while 303 is 454.5 and
    /// gives 454.
    /// </summary>
    static string Px(double logical, double scale) => ((int)Math.Round(logical * scale)).ToString();
}
