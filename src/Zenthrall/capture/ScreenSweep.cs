/*
 * Plays the part of a user: one coroutine loads scenes, calls the screens' own click handlers and
 * fills in made-up data, stopping at each state worth a picture. SweepLoop runs the groups of
 * screens once per language; a group loads its scene with Load, finds the controls with Find, and
 * calls Shot, which waits, captures and checks the layout. The helpers are lazy sequences, so they
 * do nothing unless enumerated, and each step must be yielded again by its caller for the waits to
 * reach the coroutine. The groups lean on static game settings and on stored settings, which must
 * be written before the scene that uses them is loaded.
 */
using System.Collections;
using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Learn;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Progress;

namespace Zenthrall.Capture;

/// <summary>
/// Walks through every screen of the application in the three interface languages and saves a
/// picture of each, for looking over the layout on a window of one shape; what the layout check
/// finds wrong on a screen (overlapping elements, one cut by the window's edge) goes to the log. Started by the host
/// with --sweep DIR; the application quits when the walk is done.
/// </summary>
public sealed class ScreenSweep : Behaviour
{
    /// <summary>
    /// A relative folder is resolved against the process's working directory. It is read again for
    /// each picture, so it must not change during a sweep.
    /// </summary>
    public string outputFolder = "sweep";
    /// <summary>
    /// Seconds waited after a scene load and again before each picture. The fixed waits in the
    /// groups add to it, so changing it also shifts the moments the timed pictures show.
    /// </summary>
    public float settle = 0.4f;
    /// <summary>
    /// Counts the captures asked for over all languages, not files confirmed on disk.
    /// </summary>
    public int saved;
    /// <summary>Called with the name of each picture (shape-language-screen) as it is taken.</summary>
    public Action<string> shotTaken;

    /// <summary>
    /// Window size as the first picture found it, null before that; later pictures keep it even if
    /// the window is resized.
    /// </summary>
    private string shape;
    /// <summary>
    /// Index into the language table. It is the loop variable of SweepLoop, held as a field so that
    /// Shot can put the language's code into the file name.
    /// </summary>
    private int language;

    /// <summary>
    /// The folder is set after the component is added, so it has to be in place before Start runs,
    /// because SweepLoop creates the directory first thing.
    /// </summary>
    public static ScreenSweep Create(string folder)
    {
        var go = new GameObject("Screen Sweep");
        // The sweep loads scenes itself; without this mark its object, and the coroutine on it,
        // would go with the scene it was made in.
        go.MarkSurvivesSceneLoad();
        var s = go.AddComponent<ScreenSweep>();
        s.outputFolder = folder;
        return s;
    }

    protected override void Start() => StartCoroutine(SweepLoop());

    private IEnumerator SweepLoop()
    {
        // Does nothing when the folder already exists, so a sweep can be repeated into the same
        // one.
        Directory.CreateDirectory(outputFolder);
        for (language = 0; language < Localization.LanguageTable.Count; language++)
        {
            // Saved before the round's first load. Every group below starts by loading its own
            // scene, so no group depends on the screen the one before it left open.
            DeviceCallManager.share.SaveGameLanguage(language);
            foreach (var step in MainScreens()) yield return step;
            foreach (var step in GameScreens()) yield return step;
            foreach (var step in MatchScreens()) yield return step;
            foreach (var step in ReadScreens()) yield return step;
            foreach (var step in LearnScreens()) yield return step;
            foreach (var step in ProgressScreens()) yield return step;
            foreach (var step in ListenScreens()) yield return step;
        }
        Log.Info($"Screen sweep: {saved} pictures in {Path.GetFullPath(outputFolder)}");
        Application.Quit();
    }

    /// <summary>
    /// Loads a scene and waits until it can be used: callers call Find as soon as this ends, so the
    /// two frames and the settle time must cover the scene's start-up. Components found before the
    /// load belong to the old scene and must be looked up again.
    /// </summary>
    private IEnumerable<object> Load(string scene)
    {
        Engine.Current.LoadScene(scene);
        yield return null;
        yield return null;
        yield return new WaitForSeconds(settle);
    }

    /// <summary>
    /// Takes one picture of whatever is shown once the settle time has passed. Names must differ
    /// within a language, since the path is made only of shape, language code and name.
    /// </summary>
    private IEnumerable<object> Shot(string name)
    {
        yield return new WaitForSeconds(settle);
        var screen = Engine.Current.Backend.Screen;
        // A window of 1920 by 1080 pixels gives names starting with 1920x1080.
        shape ??= $"{screen.Width}x{screen.Height}";
        var picture = $"{shape}-{Localization.LanguageTable[language].Code}-{name}";
        ScreenShot.CaptureScreenshot(Path.Combine(Path.GetFullPath(outputFolder), picture + ".png"));
        saved++;
        // Faults are only logged, under the picture's name, and the sweep goes on. The filter
        // exempts elements called Name from the small-text check alone; they are still checked for
        // overlaps and for leaving the window.
        foreach (var problem in LayoutCheck.Problems(Engine.Current, smallTextsOf: LayoutCheck.AllButNames)) Log.Warn($"Screen sweep layout, {picture}: {problem}");
        shotTaken?.Invoke(picture);
        // Lets a frame pass after the capture before the caller closes or changes the screen.
        yield return null;
    }

    /// <summary>
    /// A value other than the three listed gives 16x9.
    /// </summary>
    public static string ShapeName(DeviceCallManager.ScreenType t) => t switch
    {
        DeviceCallManager.ScreenType._4_3 => "4x3",
        DeviceCallManager.ScreenType._15_10 => "15x10",
        DeviceCallManager.ScreenType._16_10 => "16x10",
        _ => "16x9",
    };

    private static T Find<T>() where T : class => Engine.Current.FindComponent<T>();

    private IEnumerable<object> MainScreens()
    {
        foreach (var s in Load(Scenes.Main)) yield return s;
        var menu = Find<MenuControl>();
        foreach (var s in Shot("main")) yield return s;
        menu.OnClickGuide();
        foreach (var s in Shot("guide")) yield return s;
        // Two presses of Next lead from the guide's first page to its last, so this count has to
        // follow the number of pages.
        menu.guide.OnClickNext();
        menu.guide.OnClickNext();
        foreach (var s in Shot("guide-last")) yield return s;
        menu.guide.OnClickSkip();
        // Each close must undo its open completely, because the next entry starts from the main
        // menu. Nested menus are closed from the inside out: sound is reached through the options,
        // so it returns to the options first and then to the main menu.
        var screens = new (string name, Action open, Action close)[]
        {
            ("challenge", menu.OnClickChallengeButton, menu.ReturnFromChallengeMenu),
            ("training", menu.OnClickTrainingButton, menu.ReturnFromTrainingMenu),
            ("options", menu.OnClickLoadOptionMenu, menu.ReturnFromOptionMenu),
            ("sound", () => { menu.OnClickLoadOptionMenu(); menu.OnClickLoadSoundMenu(); },
                () => { menu.ReturnFromSoundMenu(); menu.ReturnFromOptionMenu(); }),
            ("promote", menu.OnClickPromoteButton, menu.BackFromPromoteMenu),
            ("exit", menu.OnClickEscButtonExitMenu, menu.RetrunFromExitMenu),
            ("competition", menu.OnClickLoadCompletitionMenu, menu.ReturnFromCompetitionMenu),
            ("players", () => { menu.OnClickLoadCompletitionMenu(); menu.OnClickLoadCreateCompetitionMenu(); },
                () => { menu.ReturnFromCreateCompetitionMenu(); menu.ReturnFromCompetitionMenu(); }),
        };
        foreach (var (name, open, close) in screens)
        {
            open();
            foreach (var s in Shot(name)) yield return s;
            close();
        }
        foreach (var s in NetworkScreens(menu)) yield return s;
        // The options stay open beneath both the language and the display menu, and are closed
        // once at the end.
        menu.OnClickLoadOptionMenu();
        yield return null;
        menu.LoadLanguageMenu();
        foreach (var s in Shot("language")) yield return s;
        menu.ReturnFromLanguageMenu();
        menu.LoadDisplayMenu();
        foreach (var s in Shot("display")) yield return s;
        menu.ReturnFromDisplayMenu();
        menu.ReturnFromOptionMenu();
    }

    /// <summary>The network screens as they look in use, filled with made-up rooms and players;
    /// nothing goes on the network.</summary>
    private IEnumerable<object> NetworkScreens(MenuControl menu)
    {
        var ui = menu.control;
        // The main menu is hidden while the network screens are shown and is switched on again as
        // this method's last step; the caller goes on to open the options from it.
        menu.DisableMainMenu();
        var list = ui.findBattleMenu.GetComponent<FindBattleMenu>();
        ui.findBattleMenu.Popup();
        // Taken before any room is added, so it shows the empty list.
        foreach (var s in Shot("find")) yield return s;
        list.AddBattleDetail("192.168.1.20", "study-pc");
        list.AddBattleDetail("192.168.1.34", "李小明的電腦");
        // a race under way, watched by two: it can be watched, not joined
        list.AddBattleDetail("192.168.1.41", RoomAnnouncement.Write("kitchen-laptop", new RoomState(5, 5, 2, 3, true)));
        foreach (var s in Shot("find-rooms")) yield return s;
        ui.findBattleMenu.HideNow();
        foreach (var s in JoinAddressShots()) yield return s;

        ui.gameRoomMenu.Popup();
        yield return null;
        // Space is made for four but only two labels are filled, so the picture shows taken and
        // free places together.
        ui.CreateGameroomSpace(4);
        ui.RequestGameroomPlayerLabel().text = "study-pc";
        // a name from the network with letters the bundled faces lack (made from code points, so
        // that the font subset does not take them in)
        ui.RequestGameroomPlayerLabel().text = "Zoë " + char.ConvertFromUtf32(0x5F20) + char.ConvertFromUtf32(0x4F1F);
        foreach (var s in Shot("room")) yield return s;
        // head starts the host gave, as another device sees them
        ui.gameRoomMenu.ShowHeadStart(1, 20);
        foreach (var s in Shot("room-head-starts")) yield return s;
        ui.gameRoomMenu.HideNow();
        var host = GameNetworkControl.share;
        // Without a network control the host's room is left out and the sweep carries on.
        if (host != null)
        {
            // the host's room: − and + beside every seat
            host.isHost = true;
            // The host flag is set before the room pops up and cleared after the picture, so the
            // screens that follow are not shown as the host's.
            ui.gameRoomMenu.Popup();
            yield return null;
            ui.CreateGameroomSpace(4);
            ui.RequestGameroomPlayerLabel().text = "study-pc";
            ui.RequestGameroomPlayerLabel().text = "kitchen-laptop";
            ui.gameRoomMenu.ShowHeadStart(1, 20);
            ui.gameRoomMenu.ShowHeadStart(3, 100);
            foreach (var s in Shot("room-host")) yield return s;
            ui.gameRoomMenu.HideNow();
            host.isHost = false;
        }

        foreach (var (name, popup) in new[] { ("lost", ui.disconnectedMenu), ("network-error", ui.networkErrorMenu), ("room-full", ui.fullGameroom), ("watch-full", ui.watchersFull) })
        {
            popup.Popup();
            foreach (var s in Shot(name)) yield return s;
            popup.HideNow();
        }
        // the connection-lost pop-up when the host said why the competition ended
        var lobby = GameNetworkControl.share;
        // One pop-up serves all four reasons: the title and text keys are written to the network
        // control first, and then the lost-connection call shows them.
        foreach (var (name, title, text) in new[]
                 {
                     ("race-started", GameNetworkControl.StartedTitleKey, GameNetworkControl.StartedTextKey),
                     ("host-closed", GameNetworkControl.ClosedTitleKey, GameNetworkControl.ClosedTextKey),
                     ("other-version", GameNetworkControl.VersionTitleKey, GameNetworkControl.VersionTextKey),
                     ("called-off", GameNetworkControl.CalledOffTitleKey, GameNetworkControl.CalledOffTextKey),
                 })
        {
            if (lobby == null) break;
            (lobby.endTitleKey, lobby.endTextKey) = (title, text);
            ui.ClientLostConnectionInGameroom();
            foreach (var s in Shot(name)) yield return s;
            ui.disconnectedMenu.HideNow();
        }
        // Puts back the plain connection-lost wording and clears the disconnected flag, so that
        // the faked endings do not colour later screens or the next language's round.
        if (lobby != null) (lobby.endTitleKey, lobby.endTextKey, lobby.isDisconnected) = (GameNetworkControl.LostTitleKey, GameNetworkControl.LostTextKey, false);
        menu.mainMenu.SetActive(true);
    }

    /// <summary>The join-by-address screen with made-up remembered addresses (the player's own
    /// stay as they are), and each of its messages.</summary>
    private IEnumerable<object> JoinAddressShots()
    {
        var screen = Engine.Current.FindComponent<JoinAddressMenu>();
        // With no such screen in the scene its pictures are skipped.
        if (screen == null) yield break;
        screen.effect.Popup();
        yield return null;
        // Addresses without a port get the default game port, and only those that parse are
        // listed. The last one is the widest an IPv4 address with port can be: 15 characters, a
        // colon and 5 digits, 21 in all.
        var made = new List<JoinAddress>();
        foreach (var a in new[] { "192.168.1.20", "192.168.1.34:21018", "10.0.0.7:30000", "172.16.254.1", "192.168.100.200:65535" })
            if (JoinAddress.TryParse(a, NetworkAddressControl.DefaultGamePort, out var parsed) == JoinAddress.Problem.None) made.Add(parsed);
        screen.ShowRecent(made);
        screen.field.text = "";
        screen.ShowMessage(null);
        foreach (var s in Shot("address")) yield return s;
        // The messages are put up directly, with a matching text in the field, so no connection is
        // tried. Port 70000, for example, is above the highest port, 65535. Only the trying and
        // nobody messages take an address as argument.
        foreach (var (name, text, key, argument) in new[]
                 {
                     ("address-malformed", "192.168.1", JoinAddressMenu.MalformedKey, null),
                     ("address-port", "192.168.1.20:70000", JoinAddressMenu.PortKey, null),
                     ("address-not-host", "0.1.2.3", JoinAddressMenu.NotAHostKey, null),
                     ("address-trying", "192.168.1.20", JoinAddressMenu.TryingKey, "192.168.1.20:21018"),
                     ("address-nobody", "192.168.1.20", JoinAddressMenu.NobodyKey, "192.168.1.20:21018"),
                 })
        {
            screen.field.text = text;
            screen.ShowMessage(key, argument);
            foreach (var s in Shot(name)) yield return s;
        }
        // Field and message are emptied before hiding, so nothing made up is left in the screen.
        screen.field.text = "";
        screen.ShowMessage(null);
        screen.effect.HideNow();
    }

    private IEnumerable<object> GameScreens()
    {
        // A challenge of 25 digits: fresh, under way, after a wrong key, then lost.
        SetGame(25, training: false);
        foreach (var s in Load(Scenes.Game)) yield return s;
        var game = Find<GameControl>();
        foreach (var s in Shot("game")) yield return s;
        // Twelve of the 25 digits, so the game is still under way for the next pictures.
        foreach (var s in Type(game, 12)) yield return s;
        foreach (var s in Shot("game-playing")) yield return s;
        game.leaveConfirm?.Open();
        yield return new WaitForSeconds(0.3f);
        foreach (var s in Shot("game-leave")) yield return s;
        game.leaveConfirm?.Close();
        // Three wrong keys lose the game. The first is pictured, 1.2 seconds pass after each of
        // the first two, and the third is followed by the waits for the message and then for the
        // final screen.
        for (int wrong = 0; wrong < 3; wrong++)
        {
            if (wrong == 2) yield return new WaitForSeconds(0.2f);
            Press(game, WrongDigit(game));
            if (wrong == 0) foreach (var s in Shot("game-wrong")) yield return s;
            if (wrong < 2) yield return new WaitForSeconds(1.2f);
        }
        // With the settle time the message is pictured about 1.6 seconds after the last wrong key;
        // the wait of 4 seconds further down then lets it give way to the game-over screen.
        yield return new WaitForSeconds(1.2f);
        foreach (var s in Shot("game-over-message")) yield return s;
        yield return new WaitForSeconds(4f);
        foreach (var s in Shot("game-over")) yield return s;

        // A short challenge played to the end.
        SetGame(5, training: false);
        foreach (var s in Load(Scenes.Game)) yield return s;
        game = Find<GameControl>();
        // Exactly the length set above, so the last key completes the challenge.
        foreach (var s in Type(game, 5)) yield return s;
        yield return new WaitForSeconds(1.5f);
        foreach (var s in Shot("game-completed-message")) yield return s;
        yield return new WaitForSeconds(5f);
        foreach (var s in Shot("game-completed")) yield return s;

        // A thinking-time limit that runs out.
        SetGame(25, training: false, thinking: 5);
        foreach (var s in Load(Scenes.Game)) yield return s;
        // No key is pressed here. Counting the settle times, the first picture falls about 0.4 +
        // 2.5 + 0.4 = 3.3 seconds after the load, inside the limit of 5, and the second about 3.9
        // seconds later, at 7.2, when time has run out.
        yield return new WaitForSeconds(2.5f);
        foreach (var s in Shot("game-countdown")) yield return s;
        yield return new WaitForSeconds(3.5f);
        foreach (var s in Shot("game-timeup")) yield return s;

        // Training: the right key lights up, a wrong key says so.
        SetGame(GameState.Unlimited, training: true);
        foreach (var s in Load(Scenes.Game)) yield return s;
        game = Find<GameControl>();
        foreach (var s in Type(game, 8)) yield return s;
        Press(game, WrongDigit(game));
        foreach (var s in Shot("game-training")) yield return s;
    }

    /// <summary>The match screen of a five-player race with nothing on the wire: under way, asking
    /// about leaving, won with the standings, and lost after falling behind.</summary>
    private IEnumerable<object> MatchScreens()
    {
        string[] names = { "study-pc", "Zoë " + char.ConvertFromUtf32(0x5F20) + char.ConvertFromUtf32(0x4F1F), "李小明的電腦", "kitchen-laptop" };
        // The same race is played twice, first won and then lost; the flag picks the head start,
        // the opponents' counts and the ending.
        foreach (bool win in new[] { true, false })
        {
            foreach (var s in Load(Scenes.Match)) yield return s;
            var match = Find<NetworkGameControl>();
            var session = new SweepSession { IsServer = !win };
            match.session = session;
            // head starts the host gave: the first opponent's 10, and this device's 10 in the lost race
            if (!win) match.Roster.Join(session.LocalPlayerIndex, "Ada", isLocal: true).SetHeadStart(10);
            // The session, and in the lost race this device's head start, are set before the
            // start.
            match.StartGame();
            // Opponents take player indices 1 to 4; index 0 is left for this device.
            for (int k = 0; k < names.Length; k++) match.AddSmallBoard(names[k], k + 1);
            match.smallBoards[0].entry.SetHeadStart(10);
            // Twelve right keys, with three frames after each for the screen to follow.
            for (int i = 0; i < 12; i++)
            {
                match.OnPressed(match.digitsImage[0].index);
                for (int f = 0; f < 3; f++) yield return null;
            }
            // behind this device when it wins, far ahead when it falls behind
            int[] counts = win ? new[] { 10, 9, 4, 0 } : new[] { 75, 69, 62, 60 };
            for (int k = 0; k < counts.Length; k++) match.smallBoards[k].entry.SetCount(counts[k]);
            // Must agree with the boards: this device's own count when it leads, otherwise the
            // leading opponent's 75, which puts it far behind.
            session.HighestDigitCount = win ? match.pressedCount : counts[0];
            if (win)
            {
                foreach (var s in Shot("match")) yield return s;
                match.leaveConfirm?.Open();
                yield return new WaitForSeconds(0.3f);
                foreach (var s in Shot("match-leave")) yield return s;
                match.leaveConfirm?.Close();
                match.ShowWinState(0);
            }
            else
            {
                // fallen behind: once the keypad has gone, the player watches the others' boards grown
                var own = session.Roster.Join(0, "", isLocal: true);
                while (!match.isGameover) yield return null;
                // Done only after the match itself has declared the game over; the second that
                // follows gives the keypad time to go and the boards time to grow.
                own.MarkStopped();
                yield return new WaitForSeconds(1f);
                foreach (var s in Shot("match-watching")) yield return s;
                match.ShowLossState(0);
            }
            while (match.GameExitButton != null && !match.GameExitButton.ActiveSelf) yield return null;
            // Reached once the exit button is showing, or at once when there is none, so the
            // picture has the finished result screen.
            foreach (var s in Shot(win ? "match-won" : "match-lost")) yield return s;
            match.ShowStandings(Standing(match, win));
            foreach (var s in Shot(win ? "match-won-standings" : "match-lost-standings")) yield return s;
        }
        // a spectator's screen: the five players' boards, then the end
        foreach (var s in Load(Scenes.Match)) yield return s;
        var watched = Find<NetworkGameControl>();
        // Index -1 gives this device no seat among the players, whose boards are numbered from 0
        // here.
        var watching = new SweepSession { LocalPlayerIndex = -1, HighestDigitCount = 75 };
        watched.session = watching;
        yield return null;
        // Spectating is chosen before the match starts, so that it starts without a player of its
        // own.
        watched.watch.WatchAsSpectator();
        watched.StartGame();
        string[] five = { "Test Device", names[0], names[1], names[2], names[3] };
        // Counts fall by six from board to board: 75, 69, 63, 57, 51. The standings below repeat
        // this formula, and the player stopped at index 3 is also the one given wrong keys as the
        // reason, so change them together.
        for (int k = 0; k < five.Length; k++) watched.AddSmallBoard(five[k], k).entry.SetCount(75 - 6 * k);
        watched.smallBoards[3].entry.MarkStopped();
        yield return new WaitForSeconds(1.5f);
        foreach (var s in Shot("match-spectator")) yield return s;
        watched.ShowStandings(Standings.Rank(five.Select((n, k) => new StandingInput(k, n, 75 - 6 * k, k == 3 ? StopReason.WrongKeys : StopReason.Playing, 40))));
        yield return new WaitForSeconds(0.3f);
        foreach (var s in Shot("match-spectator-end")) yield return s;
    }

    /// <summary>Standings of the pictured race: this device first when it won, last when it fell
    /// behind (the others then still in the race).</summary>
    private static List<StandingRow> Standing(NetworkGameControl match, bool win)
    {
        var own = (Count: match.pressedCount, Reason: win ? StopReason.Playing : StopReason.FellBehind);
        var players = new List<StandingInput> { new(0, "Ada", own.Count, own.Reason, 40, match.Rules.HeadStart) };
        for (int i = 0; i < match.smallBoards.Count; i++)
        {
            var b = match.smallBoards[i];
            // In the won race the opponents' stop reasons go round the values 1, 2, 3 and back to
            // 1, so the table shows different endings; in the lost race they are all still
            // playing. The count and head start come from the boards, to match what was pictured.
            players.Add(new StandingInput(b.playerIndex, b.entry.Name, b.count, win ? (StopReason)(1 + i % 3) : StopReason.Playing, 30 + i, b.entry.HeadStart));
        }
        return Standings.Rank(players);
    }

    private IEnumerable<object> ReadScreens()
    {
        foreach (var s in Load(Scenes.Read)) yield return s;
        foreach (var s in Shot("read")) yield return s;
        var list = Find<ListMenu>();
        list.OnClickIncreaseGroupItem();
        list.OnClickIncreasePage();
        foreach (var s in Shot("read-page2")) yield return s;
        // Back to the first page before the mistake map is opened.
        list.OnClickBacktoPage1();
        var map = Find<MistakeMap>();
        map.Open();
        foreach (var s in Shot("read-map")) yield return s;
        // The confusions picture comes after this one, so the map already has a cell chosen when
        // they are opened.
        map.OnClickCell(12);
        foreach (var s in Shot("read-map-digit")) yield return s;
        map.OnClickConfusions();
        foreach (var s in Shot("read-map-confusions")) yield return s;
    }

    /// <summary>The four pages of the progress screen, on the journal of the data folder.</summary>
    private IEnumerable<object> ProgressScreens()
    {
        foreach (var s in Load(Scenes.Progress)) yield return s;
        var screen = Find<ProgressScreen>();
        for (int page = 0; page < ProgressScene.Pages.Length; page++)
        {
            // Pages are shown by index and named by it, from progress-0 on, so a page added to the
            // list is pictured without a change here.
            screen.Show(page);
            foreach (var s in Shot($"progress-{page}")) yield return s;
        }
    }

    /// <summary>The Learn screen, a learn sitting through its steps, a review and a drill, on the
    /// journal of the data folder (the pictures show what it holds).</summary>
    private IEnumerable<object> LearnScreens()
    {
        foreach (var s in Load(Scenes.Main)) yield return s;
        LearnMenu learnMenu = null;
        // Searches by object name under each root and keeps the first hit.
        foreach (var r in Engine.Current.Roots) learnMenu ??= r.Find("Learn Menu")?.GetComponent<LearnMenu>();
        learnMenu?.Open();
        foreach (var s in Shot("learn-menu")) yield return s;

        var store = Engine.Current.Store;
        // The sitting is set to start at block 3 and take two blocks; both settings must be stored
        // before the Learn scene loads.
        store.SetInt(LearnMenu.StartBlockKey, 3);
        store.SetInt(LearnMenu.BlockCountKey, 2);
        foreach (var s in Load(Scenes.Learn)) yield return s;
        var learn = Find<LearnControl>();
        foreach (var s in Shot("learn-shown")) yield return s;
        // Four right digits and then six make ten, which brings the faded step; ten more bring the
        // hidden one, where three right digits come before the deliberate mistake.
        foreach (var s in TypePractice(learn, 4)) yield return s;
        foreach (var s in Shot("learn-shown-typing")) yield return s;
        foreach (var s in TypePractice(learn, 6)) yield return s;
        foreach (var s in Shot("learn-faded")) yield return s;
        foreach (var s in TypePractice(learn, 10)) yield return s;
        foreach (var s in TypePractice(learn, 3)) yield return s;
        learn.OnPressed((learn.Run.Expected + 1) % 10);
        foreach (var s in Shot("learn-hidden-wrong")) yield return s;
        // Waits out the time the right digit is revealed after a mistake, with a margin of 0.2
        // seconds, before typing goes on.
        yield return new WaitForSeconds(PracticeControl.RevealSeconds + 0.2f);
        foreach (var s in TypePractice(learn, 10)) yield return s;
        foreach (var s in TypePractice(learn, 4)) yield return s;
        foreach (var s in Shot("learn-chained")) yield return s;
        while (!learn.IsOver && learn.Run != null)
            foreach (var s in TypePractice(learn, 1)) yield return s;
        foreach (var s in Shot("learn-done")) yield return s;

        // the pictures of a review need blocks due: the sitting and the games above may have
        // reviewed them all, so two are made due (on the sweep's own data folder)
        var learning = Learning.share;
        // Grading a block Again as of 30 days ago makes it due now. The span is 2,592,000,000
        // milliseconds, more than an int holds, so the product has to be a long.
        if (learning != null && learning.DueCount() == 0)
            foreach (var b in new[] { 1, 2 }) learning.Schedule.Grade(b, Grade.Again, learning.Now - 30L * 86_400_000);
        foreach (var s in Load(Scenes.Review)) yield return s;
        var review = Find<ReviewControl>();
        // With nothing to review there is no run, and only the closing picture is taken.
        if (review.Run != null)
        {
            foreach (var s in TypePractice(review, 3)) yield return s;
            review.OnPressed((review.Run.Expected + 1) % 10);
            foreach (var s in Shot("review-wrong")) yield return s;
            yield return new WaitForSeconds(PracticeControl.RevealSeconds + 0.2f);
            // Taken after the reveal has passed, so it shows the review in its normal state
            // although it follows the picture of the mistake.
            foreach (var s in Shot("review")) yield return s;
            while (!review.IsOver && review.Run != null)
                foreach (var s in TypePractice(review, 1)) yield return s;
        }
        foreach (var s in Shot("review-done")) yield return s;

        foreach (var s in Load(Scenes.Drill)) yield return s;
        var drill = Find<DrillControl>();
        foreach (var s in Shot("drill")) yield return s;
        // Stops after 200 digits even if the drill has not ended, so a long drill cannot hold up
        // the sweep.
        for (int i = 0; i < 200 && !drill.IsOver && drill.Run != null; i++)
            foreach (var s in TypePractice(drill, 1)) yield return s;
        foreach (var s in Shot("drill-done")) yield return s;
    }

    /// <summary>
    /// Types up to count right digits into a learn, review or drill. The run is read afresh for
    /// each digit, because a key press may end it or leave none; typing then stops early.
    /// </summary>
    private static IEnumerable<object> TypePractice(PracticeControl control, int count)
    {
        for (int i = 0; i < count && control.Run != null && !control.Run.IsOver; i++)
        {
            control.OnPressed(control.Run.Expected);
            for (int f = 0; f < 3; f++) yield return null;
        }
    }

    /// <summary>Listen and type: the choices, a recall being heard, being typed, and its card
    /// after an error.</summary>
    private IEnumerable<object> ListenScreens()
    {
        // These choices are stored before the scene loads, so the pictures do not depend on what
        // was chosen earlier. They are not put back afterwards.
        Store.SetInt(ListenSettings.FollowKey, 0);
        Store.SetInt(ListenSettings.GroupKey, 10);
        Store.SetInt(ListenSettings.PaceKey, 500);
        Store.SetInt(ListenSettings.StartKey, 1);
        foreach (var s in Load(Scenes.Listen)) yield return s;
        foreach (var s in Shot("listen")) yield return s;
        var listen = Find<ListenControl>();
        listen.Begin();
        // With the settle time the picture falls about two seconds into the recall, while digits
        // are still being heard.
        yield return new WaitForSeconds(1.6f);
        foreach (var s in Shot("listen-hearing")) yield return s;
        while (listen.Phase == ListenPhase.Hearing) yield return null;
        // The first five decimals of pi, all right, so the picture shows typing in progress.
        foreach (int d in new[] { 1, 4, 1, 5, 9 }) { listen.OnPressed(d); yield return null; }
        foreach (var s in Shot("listen-typing")) yield return s;
        // The decimals go on 2, 6, 5, so the 3 is the mistake that brings up the card with the
        // results.
        foreach (int d in new[] { 2, 6, 3 }) { listen.OnPressed(d); yield return null; }
        foreach (var s in Shot("listen-results")) yield return s;
    }

    /// <summary>
    /// Sets the static settings of the next game, so call it before loading the game scene.
    /// Training ignores both the length and the thinking time and runs without limits.
    /// </summary>
    private static void SetGame(int length, bool training, int thinking = GameState.Unlimited)
    {
        GameState.StartDigit = 1;
        GameState.isTrainingMode = training;
        GameState.gameDigits = training ? GameState.Unlimited : length;
        GameState.ThinkingTime = training ? GameState.Unlimited : thinking;
    }

    /// <summary>
    /// One above the digit expected, wrapping from 9 to 0, so it is a valid key and never the right
    /// one.
    /// </summary>
    private static int WrongDigit(GameControl game) => (game.digitsImage[0].index + 1) % 10;

    /// <summary>
    /// Presses and releases in one go, so that no key is left held down for the next picture.
    /// </summary>
    private static void Press(GameControl game, int digit)
    {
        game.OnPressed(digit);
        game.OnReleased(digit);
    }

    /// <summary>
    /// Reads the expected digit again before each key, since it moves on after a right one, and
    /// gives the game three frames to follow. It does not look for the game's end, so count should
    /// not exceed the digits left.
    /// </summary>
    private static IEnumerable<object> Type(GameControl game, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Press(game, game.digitsImage[0].index);
            for (int f = 0; f < 3; f++) yield return null;
        }
    }
}
