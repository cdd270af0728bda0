namespace Zenthrall.Tests.EndToEnd;

/// <summary>The application in a real window, played through the X server.</summary>
[Trait("Category", "Window")]
[Collection(Collections.Display)]
public class GameWindowTests
{
    public const string First25 = "1415926535897932384626433";

    [SkippableFact]
    public void TypingTwentyFiveDigitsStoresTheBestTime()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        using var app = new AppProcess("--scene", "GameScene", "--start-digit", "1", "--length", "25", "--window", "600x800");
        app.WaitForWindow(TimeSpan.FromSeconds(30));

        app.Keys(90, First25.Select(c => c.ToString()).ToArray());

        var seconds = app.WaitForSetting("BestTime-1-25", TimeSpan.FromSeconds(30));
        Assert.True(seconds != null, "no BestTime-1-25 in settings.db; log:\n" + app.StdErr);
        // 25 keys 90 ms apart plus the tool's own latency: a handful of seconds, never zero or negative.
        Assert.InRange(seconds.Value, 1, 60);
    }

    public const string First50 = "14159265358979323846264338327950288419716939937510";

    [SkippableFact]
    public void FiftyDigitsTypedTwelveMillisecondsApartCompleteTheChallenge()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        using var app = new AppProcess("--scene", "GameScene", "--start-digit", "1", "--length", "50", "--window", "600x800");
        app.WaitForWindow(TimeSpan.FromSeconds(30));

        // about 80 keys a second, several of them (the doubled 3s, 9s and 8s too) between two frames
        AppProcess.Tool("xdotool", "type", "--delay", "12", "--window", app.WindowId, First50);

        // a lost digit makes the next one wrong and blocks the rest: only all fifty complete it
        var seconds = app.WaitForSetting("BestTime-1-50", TimeSpan.FromSeconds(30));
        Assert.True(seconds != null, "no BestTime-1-50 in settings.db; log:\n" + app.StdErr);
        Assert.InRange(seconds.Value, 0, 30); // under a second is stored as 0
    }

    [SkippableFact]
    public void QuickClicksOnTheKeysCount()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        const int w = 600, h = 800;
        var places = Enumerable.Range(0, 10).Select(d => UiLocator.Key(d, w, h)).ToArray();
        using var app = new AppProcess("--scene", "GameScene", "--start-digit", "1", "--length", "5", "--window", $"{w}x{h}");
        app.WaitForWindow(TimeSpan.FromSeconds(30));

        // press and release back to back, as a quick click or a touchpad tap
        foreach (var c in "14159")
        {
            var (x, y) = places[c - '0'];
            AppProcess.Tool("xdotool", "mousemove", "--window", app.WindowId, x.ToString(), y.ToString(), "click", "1");
            Thread.Sleep(150);
        }

        var seconds = app.WaitForSetting("BestTime-1-5", TimeSpan.FromSeconds(30));
        Assert.True(seconds != null, "no BestTime-1-5 in settings.db; log:\n" + app.StdErr);
    }
}
