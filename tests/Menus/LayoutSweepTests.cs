using Xunit.Abstractions;
using Zenthrall.Capture;
using Zenthrall.Device;
using Zenthrall.Lobby;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Menus;

/// <summary>Every menu screen in every window shape and language: no two elements on top of each
/// other, none cut by the window's edge.</summary>
public class LayoutSweepTests
{
    private readonly ITestOutputHelper output;
    public LayoutSweepTests(ITestOutputHelper output) => this.output = output;

    public static readonly TheoryData<int, int, int> Shapes = Build();

    private static TheoryData<int, int, int> Build()
    {
        var d = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (600, 800), (450, 600), (1280, 800), (1920, 1080), (2560, 1080), (540, 960), (600, 960) })
            for (int language = 0; language < 3; language++) d.Add(w, h, language);
        return d;
    }

    /// <summary>The screens of the main scene: how to open each from the main screen.</summary>
    private static IEnumerable<(string name, Action<MenuControl> open)> Screens()
    {
        yield return ("main", _ => { });
        yield return ("challenge", m => m.OnClickChallengeButton());
        yield return ("training", m => m.OnClickTrainingButton());
        yield return ("options", m => m.OnClickLoadOptionMenu());
        yield return ("sound", m => { m.OnClickLoadOptionMenu(); m.OnClickLoadSoundMenu(); });
        yield return ("display", m => { m.OnClickLoadOptionMenu(); m.LoadDisplayMenu(); });
        yield return ("guide", m => m.OnClickGuide());
        yield return ("guide-last", m => { m.OnClickGuide(); m.guide.OnClickNext(); m.guide.OnClickNext(); });
        yield return ("language", m => { m.OnClickLoadOptionMenu(); m.LoadLanguageMenu(); });
        yield return ("promote", m => m.OnClickPromoteButton());
        yield return ("exit", m => m.OnClickEscButtonExitMenu());
        yield return ("competition", m => m.OnClickLoadCompletitionMenu());
        yield return ("players", m => { m.OnClickLoadCompletitionMenu(); m.OnClickLoadCreateCompetitionMenu(); });
        yield return ("lost", m => { m.DisableMainMenu(); m.control.disconnectedMenu.Popup(); });
        yield return ("room-full", m => { m.DisableMainMenu(); m.control.fullGameroom.Popup(); });
        yield return ("watch-full", m => { m.DisableMainMenu(); m.control.watchersFull.Popup(); });
        yield return ("find", m =>
        {
            m.DisableMainMenu();
            m.control.findBattleMenu.Popup();
            var list = m.control.findBattleMenu.GetComponent<FindBattleMenu>();
            list.AddBattleDetail("192.168.1.20", "study-pc");
            list.AddBattleDetail("192.168.1.34", "李小明的電腦");
            list.AddBattleDetail("192.168.1.41", RoomAnnouncement.Write("Ada", new RoomState(2, 3, 1, 3, false)));
        });
        yield return ("room", m =>
        {
            m.DisableMainMenu();
            m.control.gameRoomMenu.Popup();
            m.control.CreateGameroomSpace(4);
            m.control.RequestGameroomPlayerLabel().text = "study-pc";
            m.control.RequestGameroomPlayerLabel().text = "kitchen-laptop";
        });
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_menu_screen_fits_the_window_without_overlaps(int width, int height, int language)
    {
        var problems = new List<string>();
        foreach (var (name, open) in Screens())
        {
            using var m = new MenuScenes(width, height); // the guide seen: each screen is opened from the main screen
            DeviceCallManager.share.SaveGameLanguage(language);
            m.Open(MainScene.Name);
            open(m.Find<MenuControl>());
            m.Frames(40);
            var boxes = LayoutCheck.Collect(m.Engine, out _, out _);
            Assert.True(boxes.Count >= 3, $"{name}: only {boxes.Count} elements seen");
            foreach (var p in LayoutCheck.Problems(m.Engine)) problems.Add($"{name}: {p}");
        }
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_check_sees_the_faults_of_a_wide_window_laid_out_by_its_width_alone()
    {
        // as every window was before: 900 units across whatever the height, so a wide window
        // squeezes the main screen into a strip of 506 units
        using var m = new MenuScenes(1920, 1080);
        m.Open(MainScene.Name);
        m.Find<UIRoot>().widestAspect = 0;
        m.Frames(5);
        var problems = LayoutCheck.Problems(m.Engine);
        Assert.Contains(problems, p => p.Contains("leaves the window"));
        Assert.Contains(problems, p => p.Contains("overlaps"));
    }
}
