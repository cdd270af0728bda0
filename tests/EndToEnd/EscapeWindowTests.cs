using Zenthrall.Host;
using Zenthrall.Menus;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>Escape as the back key in a real window, screen by screen: each menu goes back as its
/// Back button does (the main screen's read button then answers, which it does only when the main
/// screen is shown), the main screen asks before quitting, the digit browser goes back to the
/// menu, and a running game asks before it leaves.</summary>
[Trait("Category", "Window")]
[Collection(Collections.Display)]
public class EscapeWindowTests
{
    const int W = 600, H = 800;

    static (int x, int y) At(string scene, Action prepare, params string[] path) => UiLocator.Find(scene, W, H, path, prepare);
    static MenuControl Menu => UiLocator.Component<MenuControl>();

    [SkippableFact]
    public void Escape_goes_back_from_every_menu_screen_and_asks_before_leaving_a_game()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        var read = At(Scenes.Main, null, "Read Button");
        var challenge = At(Scenes.Main, null, "Challenge Button");
        var training = At(Scenes.Main, null, "Training Button");
        var options = At(Scenes.Main, null, "Option Button");
        var competition = At(Scenes.Main, null, "Competition Button");
        var language = At(Scenes.Main, () => Menu.OnClickLoadOptionMenu(), "Option Menu", "Language");
        var display = At(Scenes.Main, () => Menu.OnClickLoadOptionMenu(), "Option Menu", "Display");
        var create = At(Scenes.Main, () => Menu.OnClickLoadCompletitionMenu(), "Competition Menu", "Create Button");
        var start = At(Scenes.Main, () => Menu.OnClickChallengeButton(), "Challenge Menu", "Start Button");

        using var app = new AppProcess("--window", $"{W}x{H}");
        app.WaitForWindow(TimeSpan.FromSeconds(30));
        int mains = 1, reads = 0;
        // back at the main screen: its read button opens the digit browser, whose Escape comes back
        void BackAtTheMainScreen(string after)
        {
            app.Click(read.x, read.y);
            try { app.WaitForLog("Scene ReadScene opened", TimeSpan.FromSeconds(10), times: ++reads); }
            catch (TimeoutException e) { throw new Xunit.Sdk.XunitException($"not back at the main screen after {after}: {e.Message}"); }
            Thread.Sleep(400);
            app.Keys(300, "Escape");
            app.WaitForLog("Scene MainScene opened", TimeSpan.FromSeconds(10), times: ++mains);
            Thread.Sleep(400);
        }
        void Open((int x, int y) at)
        {
            app.Click(at.x, at.y);
            Thread.Sleep(500);
        }

        // the main screen asks before quitting, and Escape there means staying
        app.Keys(400, "Escape", "Escape");
        Assert.False(app.Process.HasExited);
        BackAtTheMainScreen("the exit question");

        foreach (var (name, path) in new[]
                 {
                     ("the challenge setup", new[] { challenge }),
                     ("the training setup", new[] { training }),
                     ("the options", new[] { options }),
                     ("the competition screen", new[] { competition }),
                 })
        {
            foreach (var at in path) Open(at);
            app.Keys(400, "Escape");
            BackAtTheMainScreen(name);
        }
        // two screens deep: two Escapes
        foreach (var (name, first, second) in new[]
                 {
                     ("the language screen", options, language),
                     ("the display settings", options, display),
                     ("the player count", competition, create),
                 })
        {
            Open(first);
            Open(second);
            app.Keys(400, "Escape", "Escape");
            BackAtTheMainScreen(name);
        }

        // a running game asks first; a second Escape leaves for the main screen
        Open(challenge);
        Open(start);
        app.WaitForLog("Scene GameScene opened", TimeSpan.FromSeconds(15));
        Thread.Sleep(500);
        app.Keys(300, "1", "4", "Escape");
        Thread.Sleep(800);
        Assert.Equal(mains, app.LogLines("Scene MainScene opened").Length);
        app.Keys(300, "Escape");
        app.WaitForLog("Scene MainScene opened", TimeSpan.FromSeconds(10), times: ++mains);
        Thread.Sleep(400);
        BackAtTheMainScreen("the game");
        Assert.False(app.Process.HasExited);
    }
}
