namespace Zenthrall.Tests.EndToEnd;

/// <summary>The application in a real window, played through the X server.</summary>
[Trait("Category", "Window")]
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
}
