using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Learn;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Match;

/// <summary>
/// The play scene of a LAN competition: the digit strip, lives, clock, count and distance to the
/// leader at the top, the keypad with a row of opponent boards under it, the coordinator's
/// messages, and the way out (captioned for the host or a client) at the top and at the end.
/// </summary>
public static class MatchScene
{
    public const string Name = Scenes.Match;

    public static void Build()
    {
        var (_, rootGo, root) = UiScene.Create("UI Camera", Background);

        var control = new GameObject("Network Game Control").AddComponent<NetworkGameControl>();
        control.RunStarted += RunJournal.Follow;
        control.root = root;
        var manager = BuildCoordinator(control);

        // the strip and its texts stand in one column: beside the keypad on a landscape screen
        var column = Node("Strip Column", rootGo);
        control.stripColumn = column;
        BuildStrip(column, control);
        BuildStatus(column, rootGo, control);
        BuildKeypad(rootGo, column, control);
        BuildBoardRow(rootGo, control);
        BuildWayOut(rootGo, control);
        BuildStandings(rootGo, control);
        BuildMessageBanner(column, manager);
        BuildLeaveQuestion(rootGo, control);
        BuildSources(control);
        new GameObject("Match Watch").AddComponent<MatchWatch>().control = control;
        if (BoardTimes.Wanted)
        {
            control.boardTimes = true;
            new GameObject("Board Times").AddComponent<BoardTimes>().control = control;
        }
    }

    // ------------------------------------------------------------------ the coordinator

    private static NetPlayerManager BuildCoordinator(NetworkGameControl control)
    {
        var manager = new GameObject(NetPlayerManager.ObjectName).AddComponent<NetPlayerManager>();
        manager.control = control;
        control.netManager = manager;
        return manager;
    }

    // ------------------------------------------------------------------ top of the screen

    /// <summary>The band the digits slide along, the frame of the digit to type, and the strip.</summary>
    private static void BuildStrip(GameObject rootGo, NetworkGameControl control)
    {
        var band = Pinned("Strip Band", rootGo, AnchorSide.Top, 0, -200);
        var bandSprite = band.AddComponent<Sprite>();
        control.stripBand = bandSprite;
        bandSprite.width = 4000;
        bandSprite.height = 104;
        bandSprite.color = Surface;
        var frame = Pinned("Current Digit Frame", rootGo, AnchorSide.Top, 0, -200);
        Image(frame, "Outline", Sprites.ButtonOutline, 0, 0, 76, 96, Accent.WithAlpha(0.55f));
        control.numberList = Node("Number List", rootGo);
        control.NumberListPrefab = new Template("Number", GameScene.BuildNumber);
    }

    /// <summary>Distance to the leader, clock, lives, own count, the message line and the verdict.</summary>
    private static void BuildStatus(GameObject column, GameObject rootGo, NetworkGameControl control)
    {
        var delta = Pinned("Delta", column, AnchorSide.Top, 0, -104);
        control.DeltaLabel = Text(delta, "Label", 0, 0, HeadingSize - 4, Muted, bold: true, maxWidth: 300);
        control.behindColor = DangerText;
        control.leaderColor = GoodText;

        var clock = Pinned("Current Time", column, AnchorSide.Top, 0, -280);
        control.CurrentTimeLabel = Text(clock, "Label", 0, 0, 40, Ink, bold: true);
        control.CurrentTimeLabel.text = PlayTexts.FormatClock(0);

        control.CurrentCountLabel = Text(column, "Current Count", 0, 0, 36, Ink, align: TextAlign.Right);
        control.CurrentCountLabel.text = PlayTexts.FormatCount(0);

        var livesGo = Node("Lives", column);
        var lives = livesGo.AddComponent<LifeCount>();
        lives.image = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = Node($"Life Slot {i}", livesGo, 28 + i * 62, 0);
            Image(slot, "Empty", Sprites.LifeEmpty, 0, 0, 52, 52, Danger.WithAlpha(0.35f));
            lives.image[i] = Image(slot, "Life", Sprites.Life, 0, 0, 52, 52, Danger).gameObject;
        }
        control.lifeDisplay = lives;

        control.GameMessageLabel = Text(column, "Message", 0, 0, 44, Gold, bold: true, maxWidth: 680);
        control.winStateLabel = Text(column, "Win State", 0, MatchLayout.VerdictY, TitleSize + 24, Gold, bold: true, maxWidth: 660);
        control.winColor = Gold;
        control.lossColor = Danger;

        // sound on the left below the strip, as on the single-player screen
        var sound = IconButton(Pinned("Sound", rootGo, AnchorSide.TopLeft, 64, -356), "Button", 0, 0, 64, SurfaceRaised, Sprites.SoundOn, null);
        var soundButton = sound.gameObject.AddComponent<SoundButton>();
        soundButton.image = sound.gameObject.FindChild("Icon").GetComponent<Sprite>();
        sound.onClick += soundButton.OnClickButton;
    }

    // ------------------------------------------------------------------ keypad and boards

    private static void BuildKeypad(GameObject rootGo, GameObject column, NetworkGameControl control)
    {
        var keypadGo = Node("Keypad", rootGo);
        var keypad = keypadGo.AddComponent<Keypad>();
        keypad.CurrentDigit = Text(keypadGo, "Current Digit", 0, 0, 36, Muted);
        keypad.keyPrefab = new Template("Key", GameScene.BuildKey);
        keypad.control = control;
        control.keypad = keypad;

        // the layout switch, placed by the controller at the right below the strip
        var switchButton = IconButton(column, "Switch Button", 0, 0, 64, SurfaceRaised, Sprites.Switch, null);
        var layoutSwitch = switchButton.gameObject.AddComponent<SwitchButton>();
        layoutSwitch.keypad = keypad;
        switchButton.onClick += layoutSwitch.OnClickButton;
        control.SwitchButton = switchButton.gameObject;
    }

    private static void BuildBoardRow(GameObject rootGo, NetworkGameControl control)
    {
        control.SmallBoardArea = Node("Small Board Area", rootGo);
        control.smallBroadPrefab = new Template("Small Board", BuildBoard);
    }

    /// <summary>One opponent: name, count, distance to the leader and the status line.</summary>
    private static void BuildBoard(GameObject go)
    {
        // four lines that stay apart when the smallest window draws them at 14 pixels
        // The rounded face of the buttons, not the panel texture: four panel-textured boards at the
        // bottom cost several milliseconds a frame to draw with a software renderer, button-textured
        // ones a few tenths (measured, same look).
        var face = Image(go, "Background", Sprites.Button, 0, 0, MatchLayout.BoardWidth, MatchLayout.BoardHeight, Surface);
        face.border = 20;
        face.sourceBorder = 44;
        var board = go.AddComponent<SmallBoard>();
        board.nameLabel = Text(go, "Name", 0, 52, SmallSize - 2, Muted, maxWidth: MatchLayout.BoardWidth - 16);
        board.countLabel = Text(go, "Count", 0, 16, BodySize + 4, Ink, bold: true, maxWidth: MatchLayout.BoardWidth - 16);
        board.countLabel.text = "0";
        board.deltaLabel = Text(go, "Delta", 0, -20, SmallSize - 2, Muted, bold: true, maxWidth: MatchLayout.BoardWidth - 16);
        board.boardMessage = Text(go, "Status", 0, -52, SmallSize - 4, Gold, bold: true, maxWidth: MatchLayout.BoardWidth - 16);
        board.behindColor = DangerText;
        board.leaderColor = GoodText;
    }

    // ------------------------------------------------------------------ leaving

    /// <summary>The exit action at the top (always there) and the big button shown at the end;
    /// both leave the competition.</summary>
    private static void BuildWayOut(GameObject rootGo, NetworkGameControl control)
    {
        // wide enough for "Close Competition" at the smallest text the window draws
        var action = Pinned("Exit Action", rootGo, AnchorSide.TopLeft, 200, -46);
        var actionButton = Box(action, "Button", 0, 0, 370, 62, SurfaceRaised, control.ExitGame);
        Image(actionButton.gameObject, "Icon", Sprites.Exit, -160, 0, 30, 30, Ink);
        control.exitMenuLabel = Text(actionButton.gameObject, "Caption", 16, 0, SmallSize, Ink, bold: true, maxWidth: 310);

        var exit = TextButton(rootGo, "Exit Button", 0, -80, 440, 112, Accent, null, Sprites.Home, control.ExitGame, HeadingSize - 6);
        control.exitButtonLabel = exit.gameObject.FindChild("Caption").GetComponent<Label>();
        exit.answersEscape = true; // the race is over: Escape leaves too
        control.GameExitButton = exit.gameObject;
        exit.gameObject.SetActive(false);

        // the host's way back to the room, in the way out's place at the end
        var again = rootGo.AddComponent<PlayAgainButton>();
        again.control = control;
        control.playAgain = again;
        var againButton = TextButton(rootGo, "Play Again Button", 0, -80, 440, 112, Training, "series_play_again", Sprites.Play, again.OnClick, HeadingSize - 6);
        againButton.answersEnter = true;
        again.button = againButton.gameObject;
        again.button.SetActive(false);
        again.waiting = Text(rootGo, "Host Decides", 0, -164, SmallSize - 2, Muted, "series_waiting", maxWidth: 600);
        again.waiting.gameObject.SetActive(false);
    }

    /// <summary>The question Escape asks during the race, over everything else: the race goes on
    /// while it is open (its note, worded for the host or a joined player, says so).</summary>
    private static void BuildLeaveQuestion(GameObject rootGo, NetworkGameControl control)
    {
        var confirm = GameScene.BuildLeaveQuestion(rootGo, MatchTexts.LeaveQuestion, "", out var note);
        note.shrinkToFit = false; // two lines rather than small print, a little lower for them
        note.gameObject.LocalPosition = new Vector3(0, 22, 0);
        var question = confirm.box.Find("Question");
        question.LocalPosition = new Vector3(0, 104, 0);
        confirm.pauses = false;
        confirm.leave = control.ExitGame;
        control.leaveConfirm = confirm;
        control.leaveNote = note;
    }

    /// <summary>The standings table, under the way out at the end; hidden until the host's lines are here.</summary>
    private static void BuildStandings(GameObject rootGo, NetworkGameControl control)
    {
        const int lines = NetPlayerData.MaxPlayers;
        const float rowHeight = 40, width = MatchLayout.StandingsWidth;
        var go = Node("Standings", rootGo, 0, -300);
        var table = go.AddComponent<StandingsTable>();
        var panel = Node("Panel", go);
        table.background = Panel(panel, "Background", 0, 0, width, 64 + rowHeight * lines, Surface);
        table.rowHeight = rowHeight;
        table.panel = panel;
        float top = (64 + rowHeight * lines) / 2;
        table.heading = Text(panel, "Heading", 0, top - 30, BodySize, Gold, bold: true, maxWidth: width - 40);
        table.ranks = new Label[lines];
        table.names = new Label[lines];
        table.counts = new Label[lines];
        table.reasons = new Label[lines];
        table.times = new Label[lines];
        for (int i = 0; i < lines; i++)
        {
            float y = top - 76 - rowHeight * i;
            var row = Node($"Line {i}", panel, 0, y);
            table.ranks[i] = Text(row, "Place", -300, 0, SmallSize, Ink, align: TextAlign.Left, bold: true, maxWidth: 44);
            table.names[i] = Text(row, "Name", -256, 0, SmallSize, Ink, align: TextAlign.Left, maxWidth: 200);
            table.counts[i] = Text(row, "Count", 20, 0, SmallSize, Ink, align: TextAlign.Right, bold: true, maxWidth: 72);
            table.reasons[i] = Text(row, "Reason", 36, 0, SmallSize, Muted, align: TextAlign.Left, maxWidth: 200);
            table.times[i] = Text(row, "Time", 310, 0, SmallSize, Ink, align: TextAlign.Right, maxWidth: 70);
        }
        table.ownColor = Gold;
        table.otherColor = Ink;
        panel.SetActive(false);
        control.standings = table;
        var series = go.AddComponent<SeriesStandingsLine>();
        series.table = table;
        series.control = control;
        series.result = Text(panel, "Series Result", 0, 0, BodySize - 4, Gold, bold: true, maxWidth: width - 40);
        series.tally = Text(panel, "Series Tally", 0, 0, SmallSize - 2, Ink, maxWidth: width - 40);
        series.result.gameObject.SetActive(false);
        series.tally.gameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ messages and sources

    /// <summary>The coordinator's messages, shown on the message line for their display time.</summary>
    private static void BuildMessageBanner(GameObject rootGo, NetPlayerManager manager)
    {
        var banner = Node("Match Message", rootGo).AddComponent<MatchMessage>();
        banner.panel = Pinned("Message Panel", banner.gameObject, AnchorSide.Top, 0, -350);
        // as wide as the message line between the corner buttons of the narrowest screen class
        Panel(banner.panel, "Background", 0, 0, 440, 96, SurfaceRaised);
        banner.label = Text(banner.panel, "Text", 0, 0, HeadingSize, Gold, bold: true, maxWidth: 400);
        manager.message = banner.Show;
    }

    private static void BuildSources(NetworkGameControl control) => control.pi = GameScene.BuildSources();

    // ------------------------------------------------------------------ small builders

    /// <summary>An empty node kept at a screen edge, <paramref name="x"/>, <paramref name="y"/> units from it.</summary>
    private static GameObject Pinned(string name, GameObject parent, AnchorSide side, float x, float y)
    {
        var go = Node(name, parent);
        var anchor = go.AddComponent<UIAnchor>();
        anchor.side = side;
        anchor.unitOffset = new Vector2(x, y);
        return go;
    }
}
