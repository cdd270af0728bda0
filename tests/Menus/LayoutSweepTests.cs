/*
 * Opens the menu screens and the network match in many window shapes, languages and text sizes,
 * and fails when LayoutCheck reports a problem. Screens and Race bring the engine into a state,
 * LayoutCheck measures what is drawn, and the findings are gathered so that one failing case lists
 * them together. A minimum number of elements keeps an empty screen from passing. The last two
 * tests feed the check layouts that are known to be bad, to prove that it reports them.
 */
using Xunit.Abstractions;
using Zenthrall.Capture;
using Zenthrall.Device;
using Zenthrall.Host;
using Zenthrall.Learn;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Tests.NetMatch;

namespace Zenthrall.Tests.Menus;

/// <summary>Every menu screen in every window shape and language: no two elements on top of each
/// other, none cut by the window's edge.</summary>
public class LayoutSweepTests
{
    private readonly ITestOutputHelper output;
    public LayoutSweepTests(ITestOutputHelper output) => this.output = output;

    public static readonly TheoryData<int, int, int> Shapes = Build();

    /// <summary>
    /// Seven shapes in three languages give 21 cases. Text size is not a parameter here, because
    /// the test loops over the sizes itself.
    /// </summary>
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
        // The main screen is already up, so nothing has to be opened. Each action starts from this
        // state in a newly built MenuScenes, so the entries can be reordered or extended freely.
        yield return ("main", _ => { });
        yield return ("challenge", m => m.OnClickChallengeButton());
        yield return ("training", m => m.OnClickTrainingButton());
        yield return ("options", m => m.OnClickLoadOptionMenu());
        yield return ("sound", m => { m.OnClickLoadOptionMenu(); m.OnClickLoadSoundMenu(); });
        yield return ("display", m => { m.OnClickLoadOptionMenu(); m.LoadDisplayMenu(); });
        yield return ("guide", m => m.OnClickGuide());
        // Two Next steps lead from the first of the three pages to the last.
        yield return ("guide-last", m => { m.OnClickGuide(); m.guide.OnClickNext(); m.guide.OnClickNext(); });
        yield return ("learn", m =>
        {
            LearnMenu learn = null;
            // Looks under each root in turn, and ??= keeps the first match. If no root has a Learn
            // Menu, learn stays null and Open throws, which fails the case.
            foreach (var r in m.gameObject.Engine.Roots) learn ??= r.Find("Learn Menu")?.GetComponent<LearnMenu>();
            learn.Open();
        });
        yield return ("language", m => { m.OnClickLoadOptionMenu(); m.LoadLanguageMenu(); });
        yield return ("promote", m => m.OnClickPromoteButton());
        yield return ("exit", m => m.OnClickEscButtonExitMenu());
        yield return ("competition", m => m.OnClickLoadCompletitionMenu());
        yield return ("players", m => { m.OnClickLoadCompletitionMenu(); m.OnClickLoadCreateCompetitionMenu(); });
        // The main screen is hidden before the pop-up opens, so its buttons are not measured
        // together with the pop-up's. The entries below do the same.
        yield return ("lost", m => { m.DisableMainMenu(); m.control.disconnectedMenu.Popup(); });
        // the same pop-up when the host said why the competition ended: the longest texts
        foreach (var (title, text) in new[] { (GameNetworkControl.VersionTitleKey, GameNetworkControl.VersionTextKey),
                     (GameNetworkControl.CalledOffTitleKey, GameNetworkControl.CalledOffTextKey) })
            yield return ($"ended {title}", m =>
            {
                // The text keys are set before the loss is reported, because that call brings up
                // the pop-up that shows them. Each lambda keeps its own title and text, as foreach
                // makes new variables on every pass.
                m.DisableMainMenu();
                (GameNetworkControl.share.endTitleKey, GameNetworkControl.share.endTextKey) = (title, text);
                m.control.ClientLostConnectionInGameroom();
            });
        yield return ("room-full", m => { m.DisableMainMenu(); m.control.fullGameroom.Popup(); });
        yield return ("watch-full", m => { m.DisableMainMenu(); m.control.watchersFull.Popup(); });
        yield return ("find", m =>
        {
            m.DisableMainMenu();
            m.control.findBattleMenu.Popup();
            var list = m.control.findBattleMenu.GetComponent<FindBattleMenu>();
            // Three kinds of row in one list: a short Latin name, a Chinese name, and an
            // announcement that carries the room's state besides the name.
            list.AddBattleDetail("192.168.1.20", "study-pc");
            list.AddBattleDetail("192.168.1.34", "李小明的電腦");
            list.AddBattleDetail("192.168.1.41", RoomAnnouncement.Write("Ada", new RoomState(2, 3, 1, 3, false)));
        });
        // join by address: the longest address typed, five remembered, each message
        foreach (var (key, arg) in new[] { (JoinAddressMenu.NobodyKey, "223.255.255.254:65535"), (JoinAddressMenu.MalformedKey, null),
                     (JoinAddressMenu.NotAHostKey, null), (JoinAddressMenu.TryingKey, "223.255.255.254:65535") })
            yield return ($"address {key}", m =>
            {
                var e = m.gameObject.Engine;
                e.Store.SetString(RecentAddresses.Key, "223.255.255.254:65535 192.168.100.200:21018 10.0.0.1:1 172.16.254.1:30000 192.168.1.20:21018");
                m.DisableMainMenu();
                m.control.findBattleMenu.Popup();
                var screen = e.FindComponent<JoinAddressMenu>();
                screen.Open();
                screen.field.text = "223.255.255.254:65535";
                screen.ShowMessage(key, arg);
            });
        yield return ("room", m =>
        {
            m.DisableMainMenu();
            m.control.gameRoomMenu.Popup();
            // Four seats are made but only two get a name, so taken and empty seats are measured
            // side by side.
            m.control.CreateGameroomSpace(4);
            m.control.RequestGameroomPlayerLabel().text = "study-pc";
            m.control.RequestGameroomPlayerLabel().text = "kitchen-laptop";
        });
        // the head starts beside the seats: as another device sees them, and with the host's − and +
        yield return ("room-head-starts", m =>
        {
            m.DisableMainMenu();
            m.control.gameRoomMenu.Popup();
            m.control.CreateGameroomSpace(5);
            m.control.RequestGameroomPlayerLabel().text = "study-pc";
            m.control.RequestGameroomPlayerLabel().text = "kitchen-laptop-of-the-family";
            m.control.gameRoomMenu.ShowHeadStart(1, 100);
            m.control.gameRoomMenu.ShowHeadStart(2, 20);
        });
        yield return ("room-host", m =>
        {
            m.DisableMainMenu();
            // Set before the room opens, so that the seats are laid out with the host's controls
            // from the start.
            GameNetworkControl.share.isHost = true;
            m.control.gameRoomMenu.Popup();
            m.control.CreateGameroomSpace(5);
            m.control.RequestGameroomPlayerLabel().text = "study-pc";
            m.control.RequestGameroomPlayerLabel().text = "kitchen-laptop-of-the-family";
            m.control.gameRoomMenu.ShowHeadStart(1, 100);
        });
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_menu_screen_fits_the_window_without_overlaps(int width, int height, int language)
    {
        // Collects over all text sizes and screens before asserting, so a layout problem on one
        // screen does not hide those on the next.
        var problems = new List<string>();
        foreach (int textSize in DisplaySettings.TextSizes)
        foreach (var (name, open) in Screens())
        {
            using var m = new MenuScenes(width, height); // the guide seen: each screen is opened from the main screen
            // The language, the smallest text and the text scale are all set before the scene
            // opens, so it is laid out with them from its first frame.
            DeviceCallManager.share.SaveGameLanguage(language);
            // texts as the window draws them: never below its smallest, at the player's size
            m.Engine.MinTextPixels = DisplaySettings.SmallestTextPixels;
            m.Engine.TextScale = textSize / 100f;
            m.Open(MainScene.Name);
            open(m.Find<MenuControl>());
            // Gives opening effects time to finish, so that elements are measured at rest and not
            // halfway through a movement.
            m.Frames(40);
            var boxes = LayoutCheck.Collect(m.Engine, out _, out _);
            // A screen that failed to appear has no overlaps and would pass, so at least three
            // elements must be seen.
            Assert.True(boxes.Count >= 3, $"{name}: only {boxes.Count} elements seen");
            foreach (var p in LayoutCheck.Problems(m.Engine, smallTextsOf: LayoutCheck.AllButNames)) problems.Add($"{name} at {textSize} %: {p}");
        }
        // Written out in full first, because a failed Assert.Empty may shorten a long list.
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }

    /// <summary>The sweep's shapes and two odd ones (a small 16:9 window, and one asked for below
    /// the smallest width: the window is raised to 450 wide), at the smallest and largest text size.</summary>
    public static readonly TheoryData<int, int, int, int> MatchShapes = BuildMatchShapes();

    /// <summary>
    /// Nine shapes, three languages and two text sizes give 54 cases. Here the size is a parameter,
    /// so each one is reported as a case of its own.
    /// </summary>
    private static TheoryData<int, int, int, int> BuildMatchShapes()
    {
        var d = new TheoryData<int, int, int, int>();
        foreach (var (w, h) in new[] { (600, 800), (450, 600), (1280, 800), (1920, 1080), (2560, 1080), (540, 960), (600, 960), (1067, 600), (450, 700) })
            for (int language = 0; language < 3; language++)
                foreach (int textSize in new[] { 100, 150 })
                    d.Add(w, h, language, textSize);
        return d;
    }

    /// <summary>A five-player race as this device sees it, with four boards, at the window's shape
    /// (classified as the host does), the player's text size and the window's smallest text.</summary>
    private sealed class Race : IDisposable
    {
        public readonly TestEngine T;
        /// <summary>
        /// This device has index 0, so the four opponents take 1 to 4, which is why the boards
        /// below are added with k + 1.
        /// </summary>
        public readonly FakeSession Session = new() { NumberOfPlayer = 5, LocalPlayerIndex = 0 };
        public readonly NetworkGameControl Control;

        public Race(int width, int height, int language, int textSize, bool host)
        {
            T = new TestEngine(width, height, configure: o => o.MousePresent = true);
            Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv"));
            // Done by hand because the main menu, which classifies the screen when its scene
            // opens, is not run here. The cast matters: a 600 by 960 window gives 1.6 and the
            // class _16_10, while whole-number division would give 1 and the class _4_3.
            DeviceCallManager.share.screen = MenuControl.Classify(height / (float)width);
            DeviceCallManager.share.SelectLanguage(language);
            T.Engine.MinTextPixels = DisplaySettings.SmallestTextPixels;
            T.Engine.TextScale = textSize / 100f;
            Session.IsServer = host;
            // A bare object under the main scene's name, so that a return to it has a scene to
            // open without building the real menus.
            T.Engine.RegisterScene(Scenes.Main, () => new GameObject("Main Menu"));
            T.Open(MatchScene.Name, MatchScene.Build);
            Control = T.Engine.FindComponent<NetworkGameControl>();
            // The fake session has to be in place before the frame and StartGame below, which run
            // the match on it.
            Control.session = Session;
            T.Frames(1);
            Control.StartGame();
            string[] names = { "study-pc", "Zoë " + char.ConvertFromUtf32(0x5F20) + char.ConvertFromUtf32(0x4F1F), "李小明的電腦", "kitchen-laptop" };
            for (int k = 0; k < names.Length; k++) Control.AddSmallBoard(names[k], k + 1);
        }

        public void Type(int digits)
        {
            // Reads the index of the first digit image afresh on each pass, because a press can
            // move the row on. A value kept from before the loop would go stale.
            for (int i = 0; i < digits; i++) Control.OnPressed(Control.digitsImage[0].index);
        }

        public void Dispose()
        {
            T.Dispose();
            // The language is static and would otherwise carry over into tests that expect English
            // captions.
            Localization.Language = "English";
        }
    }

    /// <summary>The standings of a five-player race, this device first.</summary>
    private static readonly StandingRow[] FiveStandings =
    {
        new(1, 0, "Me", 1234, StopReason.Playing, 754),
        new(2, 1, "study-pc", 1180, StopReason.WrongKeys, 700),
        new(3, 2, "Zoë " + char.ConvertFromUtf32(0x5F20) + char.ConvertFromUtf32(0x4F1F), 1100, StopReason.Left, 640),
        new(4, 3, "李小明的電腦", 1050, StopReason.FellBehind, 600),
        new(5, 4, "kitchen-laptop", 12, StopReason.FellBehind, 35),
    };

    [Theory]
    [MemberData(nameof(MatchShapes))]
    public void The_match_screen_and_its_endings_fit_the_window_without_overlaps(int width, int height, int language, int textSize)
    {
        var problems = new List<string>();
        // Measures what is on screen at this moment and files the findings under the state's name,
        // so one race can be examined at several stages.
        void Look(Race r, string state)
        {
            var boxes = LayoutCheck.Collect(r.T.Engine, out _, out _);
            Assert.True(boxes.Count >= 5, $"{state}: only {boxes.Count} elements seen");
            // no text but a player's name is shrunk below the smallest size to fit its room
            foreach (var p in LayoutCheck.Problems(r.T.Engine, smallTextsOf: LayoutCheck.AllButNames)) problems.Add($"{state}: {p}");
        }
        using (var r = new Race(width, height, language, textSize, host: false))
        {
            r.Type(1234);
            // Against the 1234 digits typed, this puts the device six digits behind the leader
            // while the race is still on.
            r.Session.HighestDigitCount = 1240;
            r.T.Frames(30);
            Look(r, "racing");
            r.Control.leaveConfirm.Open();
            r.T.Seconds(0.3);
            Look(r, "leave question");
            // Closed again before the win is shown, or the question would be measured on top of
            // the ending.
            r.Control.leaveConfirm.Close();
            r.Control.ShowWinState(0);
            // The exit button becoming active marks that the ending has come up. The half second
            // after it lets the movement settle before measuring.
            r.T.FramesUntil(() => r.Control.GameExitButton.ActiveSelf);
            r.T.Seconds(0.5);
            Assert.Equal(MatchTexts.YouWin, r.Control.winStateLabel.text);
            Look(r, "won");
            r.Control.ShowStandings(FiveStandings);
            r.T.Frames(5);
            Look(r, "won, standings");
        }
        // The first race is over and the host flag is set in the constructor, so the losing side
        // needs a race of its own. This one covers the host's view.
        using (var r = new Race(width, height, language, textSize, host: true))
        {
            r.Type(40);
            // 95 against 40 leaves this device 55 digits behind. The test then waits for the
            // control itself to declare the game over, and only after that shows the loss.
            r.Session.HighestDigitCount = 95;
            r.T.FramesUntil(() => r.Control.isGameover);
            r.Control.ShowLossState(0);
            r.T.FramesUntil(() => r.Control.GameExitButton.ActiveSelf);
            r.T.Seconds(0.5);
            Assert.Equal(MatchTexts.YouLose, r.Control.winStateLabel.text);
            Look(r, "lost");
            r.Control.ShowStandings(FiveStandings);
            r.T.Frames(5);
            Look(r, "lost, standings");
        }
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_check_takes_each_text_at_the_size_the_window_draws_it()
    {
        // two small lines 2 units apart: apart at their own size, on top of each other once the
        // window raises them to its smallest text, and once the player's text size enlarges them
        using var t = new TestEngine(450, 600);
        float gap = 2, size = 12, half = size * 0.9f / 2;
        t.Open("Two Lines", () =>
        {
            var (_, rootGo, _) = UiScene.Create("UI Camera", MenuStyle.Background);
            MenuStyle.Text(rootGo, "Upper", 0, half + gap / 2, size, MenuStyle.Ink).text = "Upper line";
            MenuStyle.Text(rootGo, "Lower", 0, -half - gap / 2, size, MenuStyle.Ink).text = "Lower line";
        });
        t.Frames(1);
        // Guards the premise. If the lines were already drawn at the smallest size or above,
        // raising them would change nothing and the next check would have nothing to find.
        Assert.True(t.Engine.Singletons.Get<UIRoot>().pixelScale * size < DisplaySettings.SmallestTextPixels, "the lines are drawn below the smallest text");
        Assert.Empty(LayoutCheck.Problems(t.Engine));
        t.Engine.MinTextPixels = DisplaySettings.SmallestTextPixels;
        Assert.Contains(LayoutCheck.Problems(t.Engine), p => p.Contains("'Upper'") && p.Contains("overlaps 'Lower'"));
        // The minimum is switched off first, so the overlap found next can come only from the text
        // scale.
        t.Engine.MinTextPixels = 0;
        t.Engine.TextScale = 1.5f;
        Assert.Contains(LayoutCheck.Problems(t.Engine), p => p.Contains("'Upper'") && p.Contains("overlaps 'Lower'"));
    }

    [Fact]
    public void The_check_sees_the_faults_of_a_wide_window_laid_out_by_its_width_alone()
    {
        // as every window was before: 900 units across whatever the height, so a wide window
        // squeezes the main screen into a strip of 506 units
        using var m = new MenuScenes(1920, 1080);
        m.Open(MainScene.Name);
        // Makes the width alone set the scale: 900 * 1080 / 1920 leaves about 506 units of height.
        // The frames that follow let the elements move to their new places before they are
        // measured.
        m.Find<UIRoot>().widestAspect = 0;
        m.Frames(5);
        var problems = LayoutCheck.Problems(m.Engine);
        Assert.Contains(problems, p => p.Contains("leaves the window"));
        Assert.Contains(problems, p => p.Contains("overlaps"));
    }
}
