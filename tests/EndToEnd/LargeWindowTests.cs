using System.Diagnostics;
using StbImageSharp;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>A window asked for larger than the screen, under a window manager that cuts it down:
/// the picture keeps its proportions and fills the window it gets.</summary>
[Collection(Collections.Display)]
public class LargeWindowTests
{
    [SkippableTheory]
    [InlineData("1200x1600")]
    [InlineData("8192x8192")]
    [InlineData("4000x2000")]
    public void A_window_larger_than_the_screen_is_fitted_and_drawn_undistorted(string size)
    {
        var asked = size.Split('x').Select(int.Parse).ToArray();
        double shape = asked[0] / (double)asked[1];
        WindowTestGate.Need(OperatingSystem.IsLinux() && WindowManagerDisplay.CanRun, "needs Xvfb, openbox, xdotool and ImageMagick");
        using var x = new WindowManagerDisplay(1280, 1024);
        var data = Path.Combine(Path.GetTempPath(), "zenthrall-large-" + Guid.NewGuid().ToString("N")[..8]);
        var shot = Path.Combine(data, "window.png");
        Directory.CreateDirectory(data);
        AppProcess.MarkGuideSeen(data);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = data };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zenthrall.dll"), "--window", size, "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var app = Process.Start(psi)!;
        var log = new System.Text.StringBuilder();
        app.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        app.OutputDataReceived += (_, _) => { };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();
        try
        {
            // The window settles once the window manager has fitted it (it keeps the shape asked for).
            string id = null;
            (int w, int h) geometry = default, last = (-1, -1);
            var end = DateTime.UtcNow.AddSeconds(40);
            while (DateTime.UtcNow < end && !app.HasExited)
            {
                Thread.Sleep(500);
                id ??= x.Tool("xdotool", "search", "--onlyvisible", "--pid", app.Id.ToString()).Split('\n')[0].Trim() is { Length: > 0 } found ? found : null;
                bool presented;
                lock (log) presented = log.ToString().Contains("First frame presented");
                if (id == null || !presented) continue;
                geometry = Geometry(x.Tool("xdotool", "getwindowgeometry", id));
                if (geometry == last && Math.Abs(geometry.w / (double)geometry.h - shape) < 0.03 * shape) break;
                last = geometry;
                Thread.Sleep(1000);
            }
            string output;
            lock (log) output = log.ToString();
            Assert.True(id != null, "no window: " + output);
            Assert.True(geometry.w <= 1280 && geometry.h <= 1024, $"the window is {geometry.w}x{geometry.h}");
            Assert.InRange(geometry.w / (double)geometry.h, shape * 0.97, shape * 1.03);
            // The pointer starts at the middle of the screen, over a button that would then show its
            // hover shade: it goes to the window's own top left corner, where no button is (a pointer
            // that leaves the window would leave the last hover behind).
            x.Tool("xdotool", "mousemove", "--window", id, "4", "4");
            Thread.Sleep(500);
            x.Tool("import", "-window", id, shot);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

            // The challenge button: 560 × 84 units, centred, the widest thing of its colour (560 of
            // the 900 units a 3:4 window is across; a wider window shows more beside the column).
            double across = 900 * Math.Max(1, shape / 0.75);
            var (x0, y0, x1, y1) = Box(img, 0x1B, 0x6F, 0xA8, (int)(img.Width * 560 / across * 0.4));
            Assert.True(x1 > x0 && y1 > y0, "the challenge button is not on screen");
            double bw = x1 - x0 + 1, bh = y1 - y0 + 1;
            string seen = $"challenge button {bw}x{bh} at {x0},{y0} in a window of {img.Width}x{img.Height}";
            Assert.True(Math.Abs(bw / bh / (560 / 84.0) - 1) < 0.08, "the picture is distorted: " + seen);
            Assert.True(Math.Abs((x0 + x1) / 2.0 / img.Width - 0.5) < 0.03, "the picture is off centre: " + seen);
            Assert.True(bw > img.Width * 560 / across * 0.92, "the picture is drawn too small: " + seen);
        }
        finally
        {
            try { if (!app.HasExited) { app.Kill(true); app.WaitForExit(5000); } } catch (InvalidOperationException) { }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static (int w, int h) Geometry(string text)
    {
        var line = text.Split('\n').FirstOrDefault(l => l.Contains("Geometry:"));
        var parts = line?.Split(':')[1].Trim().Split('x');
        return parts is { Length: 2 } ? (int.Parse(parts[0]), int.Parse(parts[1])) : default;
    }

    /// <summary>Bounding box of the first band of rows in which a colour covers at least
    /// <paramref name="least"/> pixels (a wide button, not an icon that happens to share its colour).</summary>
    static (int x0, int y0, int x1, int y1) Box(ImageResult img, int r, int g, int b, int least)
    {
        bool Near(int x, int y)
        {
            int i = (y * img.Width + x) * 4;
            return Math.Abs(img.Data[i] - r) + Math.Abs(img.Data[i + 1] - g) + Math.Abs(img.Data[i + 2] - b) <= 24;
        }
        int x0 = int.MaxValue, y0 = -1, x1 = -1, y1 = -1;
        for (int y = 0; y < img.Height; y++)
        {
            int count = 0, first = -1, last = -1;
            for (int x = 0; x < img.Width; x++)
                if (Near(x, y)) { count++; if (first < 0) first = x; last = x; }
            if (count >= least)
            {
                if (y0 < 0) y0 = y;
                y1 = y;
                x0 = Math.Min(x0, first);
                x1 = Math.Max(x1, last);
            }
            else if (y0 >= 0) break;
        }
        return (x0, y0, x1, y1);
    }
}
