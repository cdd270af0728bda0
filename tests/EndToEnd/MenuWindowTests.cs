using Zenthrall.Host;
using Zenthrall.Menus;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>The menus in a real window, clicked through the X server.</summary>
[Trait("Category", "Window")]
[Collection(Collections.Display)]
public class MenuWindowTests
{
    const int W = 600, H = 800;

    static (int x, int y) At(string scene, Action prepare, params string[] path) => UiLocator.Find(scene, W, H, path, prepare);

    [SkippableFact]
    public void AChallengeOfTwentyFiveDigitsFromTheMainMenuAndBack()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        var challenge = At(Scenes.Main, null, "Challenge Button");
        Action openPanel = () => UiLocator.Component<MenuControl>().OnClickChallengeButton();
        var lengthStep = At(Scenes.Main, openPanel, "Challenge Menu", "Length Card", "Step");
        var lengthPlus = At(Scenes.Main, openPanel, "Challenge Menu", "Length Card", "Plus");
        var start = At(Scenes.Main, openPanel, "Challenge Menu", "Start Button");
        var exit = At(Scenes.Game, null, "Exit Button");
        var readButton = At(Scenes.Main, null, "Read Button");
        var pagePlus = At(Scenes.Read, null, "Page Plus");

        using var app = new AppProcess("--window", $"{W}x{H}");
        app.WaitForWindow(TimeSpan.FromSeconds(30));
        app.Click(challenge.x, challenge.y);
        app.Click(lengthStep.x, lengthStep.y);   // step 500 → 25
        app.Click(lengthPlus.x, lengthPlus.y);   // ∞ → 25
        Assert.Equal(25, app.WaitForSetting("GameDigitLength", TimeSpan.FromSeconds(5)));
        app.Click(start.x, start.y);
        app.WaitForLog("Scene GameScene opened", TimeSpan.FromSeconds(15));
        Thread.Sleep(500);

        app.Keys(90, GameWindowTests.First25.Select(c => c.ToString()).ToArray());
        var seconds = app.WaitForSetting("BestTime-1-25", TimeSpan.FromSeconds(20));
        Assert.True(seconds is >= 1 and <= 60, $"BestTime-1-25 = {seconds}; log:\n{app.StdErr}");

        // The exit button shows 6 s after the last digit; it leads back to the main menu, whose
        // read button then opens the digit browser: a page step there is stored.
        Thread.Sleep(6000);
        app.Click(exit.x, exit.y);
        app.WaitForLog("Scene MainScene opened", TimeSpan.FromSeconds(15), times: 2);
        Thread.Sleep(500);
        app.Click(readButton.x, readButton.y);
        app.WaitForLog("Scene ReadScene opened", TimeSpan.FromSeconds(15));
        Thread.Sleep(500);
        app.Click(pagePlus.x, pagePlus.y);
        Assert.True(app.WaitForSetting("PageNumber", TimeSpan.FromSeconds(5)) == 1,
            "the main menu did not come back after the game: " + app.StdErr);
        Assert.Equal(25, app.ReadSetting("GameDigitLength"));
        Assert.Equal(1, app.ReadSetting("StartDigit") ?? 1);
    }

    [SkippableFact]
    public void TheDigitBrowserComesBackOnTheStoredPageAndGroupLength()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        var readButton = At(Scenes.Main, null, "Read Button");
        var groupPlus = At(Scenes.Read, null, "Group Plus");
        var pagePlus = At(Scenes.Read, null, "Page Plus");
        var back = At(Scenes.Read, null, "Back Button");

        using var app = new AppProcess("--window", $"{W}x{H}");
        app.WaitForWindow(TimeSpan.FromSeconds(30));
        app.Click(readButton.x, readButton.y);
        app.WaitForLog("Scene ReadScene opened", TimeSpan.FromSeconds(15));
        Thread.Sleep(500);
        app.Click(groupPlus.x, groupPlus.y);
        app.Click(pagePlus.x, pagePlus.y);
        app.Click(pagePlus.x, pagePlus.y);
        Thread.Sleep(500);
        var group1 = app.ReadSetting("GroupLength");
        var page1 = app.ReadSetting("PageNumber");
        Assert.Equal(6, group1);   // 5 at first, one step up
        Assert.Equal(2, page1);

        app.Click(back.x, back.y);
        app.WaitForLog("Scene MainScene opened", TimeSpan.FromSeconds(15), times: 2);
        Thread.Sleep(500);
        app.Click(readButton.x, readButton.y);
        app.WaitForLog("Scene ReadScene opened", TimeSpan.FromSeconds(15), times: 2);
        Thread.Sleep(500);
        // Coming back restores both: one more page and one more group step go on from them.
        app.Click(pagePlus.x, pagePlus.y);
        Thread.Sleep(400);
        Assert.Equal(page1 + 1, app.ReadSetting("PageNumber"));
        app.Click(groupPlus.x, groupPlus.y);
        Thread.Sleep(400);
        Assert.Equal(group1 + 1, app.ReadSetting("GroupLength"));
    }

    [SkippableFact]
    public void The_menus_are_driven_from_the_keyboard_alone()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        using var app = new AppProcess("--window", $"{W}x{H}");
        app.WaitForWindow(TimeSpan.FromSeconds(30));
        Thread.Sleep(500);
        // the ring on the first button (Learn), four down to the read button, Enter
        app.Keys(150, "Tab", "Down", "Down", "Down", "Down", "Return");
        app.WaitForLog("Scene ReadScene opened", TimeSpan.FromSeconds(15));
        Thread.Sleep(500);
        // the right arrow still turns the page; Shift+Tab wraps round to the page step, Space presses it
        app.Keys(150, "Right");
        Assert.Equal(1, app.WaitForSetting("PageNumber", TimeSpan.FromSeconds(5)));
        app.Keys(150, "Tab", "shift+Tab", "shift+Tab", "space", "Right");
        var end = DateTime.UtcNow.AddSeconds(5);
        while (app.ReadSetting("PageNumber") != 11 && DateTime.UtcNow < end) Thread.Sleep(200);
        Assert.Equal(11, app.ReadSetting("PageNumber")); // a step of ten pages
        // back to the main screen: Tab past the last button wraps to the two at the top (the
        // mistake map's, "Read this page aloud"), one more to the back button, Enter
        app.Keys(150, "Tab", "Tab", "Tab", "Tab", "Return");
        app.WaitForLog("Scene MainScene opened", TimeSpan.FromSeconds(15), times: 2);
    }
}
