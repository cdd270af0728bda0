using System.Numerics;
using Zenthrall.Host;
using Zenthrall.Learn;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Progress;

namespace Zenthrall.Game;

/// <summary>
/// The single-player game screen: the digit strip at the top, the lives, clock and count
/// below it, the messages in the middle and the keypad at the bottom.
/// </summary>
public static class GameScene
{
    public const string Name = Scenes.Game;

    const float TextWidth = 680;

    public static void Build()
    {
        var (camera, rootGo, root) = UiScene.Create("Camera", MenuStyle.PlayBackground);

        // The strip and what belongs with it (texts, lives, count, message) stand in one column:
        // the whole width of a portrait window, beside the keypad in a landscape one.
        var column = Node("Strip Column", rootGo, Vector3.Zero);

        // Strip background and the frame of the digit to type, both pinned below the top edge.
        var band = Node("Strip Band", column, Vector3.Zero);
        var bandSprite = AddSprite(band, null, 4000, 104, MenuStyle.PlayBand);
        Anchor(band, AnchorSide.Top, 0, -200);
        var marker = Node("Current Digit Frame", column, Vector3.Zero);
        var markerFrame = AddSprite(marker, Sprites.ButtonOutline, 76, 96, MenuStyle.KeyAccent.WithAlpha(0.55f));
        Anchor(marker, AnchorSide.Top, 0, -200);
        var wrongFeedback = marker.AddComponent<WrongKeyFeedback>();
        wrongFeedback.frame = markerFrame;
        wrongFeedback.frameAnchor = marker.GetComponent<UIAnchor>();
        wrongFeedback.wrongColor = MenuStyle.Danger;

        var numberList = Node("Number List", column, Vector3.Zero);

        var startState = TextNode("Start State", column, 30, MenuStyle.PlaySoft);
        startState.maxWidth = TextWidth;
        startState.shrinkToFit = true;
        Anchor(startState.gameObject, AnchorSide.Top, 0, -48);
        var bestRecord = TextNode("Best Record", column, 30, MenuStyle.RecordGold);
        Anchor(bestRecord.gameObject, AnchorSide.Top, 0, -92);
        var clock = TextNode("Current Time", column, 40, MenuStyle.PlayInk);
        clock.bold = true;
        clock.maxWidth = 260; // "Training Mode" at the largest text size keeps clear of the count
        clock.shrinkToFit = true;
        clock.text = PlayTexts.FormatClock(0);
        Anchor(clock.gameObject, AnchorSide.Top, 0, -280);
        var count = TextNode("Current Count", column, 36, MenuStyle.PlayInk);
        count.alignment = TextAlign.Right;
        var message = TextNode("Message", column, 44, MenuStyle.MessageGold);
        message.bold = true;
        message.maxWidth = TextWidth;
        message.shrinkToFit = true;

        // Lives: three hearts over their empty outlines. A mode without lives (training) has no
        // outlines (the hearts still come with every hundredth digit).
        var rules = PlayRules.SinglePlayer(GameState.isTrainingMode);
        var livesGo = Node("Lives", column, Vector3.Zero);
        var lives = livesGo.AddComponent<LifeCount>();
        lives.image = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = Node($"Life Slot {i}", livesGo, new Vector3(28 + i * 62, 0, 0));
            if (rules.Lives > 0) AddSprite(slot, Sprites.LifeEmpty, 52, 52, MenuStyle.Heart.WithAlpha(0.35f));
            var full = Node($"Life {i}", slot, Vector3.Zero);
            AddSprite(full, Sprites.Life, 52, 52, MenuStyle.Heart);
            lives.image[i] = full;
        }

        // Keypad with its two captions; the keys come from the key template.
        var keypadGo = Node("Keypad", rootGo, Vector3.Zero);
        var keypad = keypadGo.AddComponent<Keypad>();
        keypad.CurrentDigit = TextNode("Current Digit", keypadGo, 36, MenuStyle.PlaySoft);
        keypad.ThinkingTimeLabel = TextNode("Thinking Time", keypadGo, 56, MenuStyle.CountdownWarm);
        keypad.ThinkingTimeLabel.bold = true;
        keypad.ThinkingTimeLabel.text = "";
        keypad.keyPrefab = new Template("Key", BuildKey);
        keypad.lockBar = LockBar(keypadGo);

        // Corner buttons: the layout switch on the right (placed by the controller), sound on the left.
        var switchGo = Node("Switch Button", column, Vector3.Zero);
        IconButton(switchGo, Sprites.Switch, 56, MenuStyle.PlaySoft);
        var switchButton = switchGo.AddComponent<SwitchButton>();
        switchButton.keypad = keypad;
        switchGo.GetComponent<Button>().onClick += switchButton.OnClickButton;

        var soundGo = Node("Sound Button", rootGo, Vector3.Zero);
        var soundIcon = IconButton(soundGo, Sprites.SoundOn, 56, MenuStyle.PlaySoft);
        var soundButton = soundGo.AddComponent<SoundButton>();
        soundButton.image = soundIcon;
        soundGo.GetComponent<Button>().onClick += soundButton.OnClickButton;
        Anchor(soundGo, AnchorSide.TopLeft, 64, -356); // its focus ring clear of the edge and the hearts

        // The way out and the way to try again, shown with the results when the game has ended.
        var exitButton = MenuStyle.TextButton(rootGo, "Exit Button", ResultsCard.ButtonSpread, ResultsCard.ButtonsY,
            ResultsCard.ButtonWidth, ResultsCard.ButtonHeight, MenuStyle.SurfaceRaised, null, Sprites.Home, null);
        Caption(exitButton, GameTexts.MainMenu);
        var exitGo = exitButton.gameObject;
        exitGo.SetActive(false);
        var retryButton = MenuStyle.TextButton(rootGo, "Retry Button", -ResultsCard.ButtonSpread, ResultsCard.ButtonsY,
            ResultsCard.ButtonWidth, ResultsCard.ButtonHeight, MenuStyle.Accent, null, Sprites.Play, null);
        Caption(retryButton, GameTexts.Retry);
        retryButton.gameObject.SetActive(false);
        var results = BuildResultsCard(rootGo, root);
        results.retryButton = retryButton.gameObject;
        results.exitButton = exitGo;
        retryButton.onClick += results.OnClickRetry;

        var pi = BuildSources();

        // The controller, wired to everything above.
        var control = new GameObject("Game Control").AddComponent<GameControl>();
        control.RunStarted += RunJournal.Follow;
        GhostRace.Attach(rootGo, control, -200);
        control.NumberListPrefab = new Template("Number", BuildNumber);
        control.pi = pi;
        control.root = root;
        control.keypad = keypad;
        control.numberList = numberList;
        control.stripColumn = column;
        control.stripBand = bandSprite;
        control.StartStateLabel = startState;
        control.BestRecordLabel = bestRecord;
        control.CurrentTimeLabel = clock;
        control.CurrentCountLabel = count;
        control.GameoverMessageLabel = message;
        control.GameExitButton = exitGo;
        control.SwitchButton = switchGo;
        control.lifeDisplay = lives;
        control.wrongFeedback = wrongFeedback;
        control.results = results;
        results.control = control;
        keypad.control = control;
        exitButton.onClick += control.ExitGame;

        // Last, so that it lies over everything else.
        control.leaveConfirm = BuildLeaveConfirm(rootGo, control);
    }

    /// <summary>The results card (hidden until a game has ended): a title and four rows.</summary>
    static ResultsCard BuildResultsCard(GameObject rootGo, UIRoot root)
    {
        var go = MenuStyle.ScreenNode("Results Card", rootGo, shown: false);
        var card = go.AddComponent<ResultsCard>();
        card.root = root;
        card.panel = MenuStyle.Panel(go, "Panel", 0, 0, ResultsCard.Width, 400, MenuStyle.Surface);
        card.title = MenuStyle.Text(go, "Title", 0, 0, MenuStyle.HeadingSize, MenuStyle.Ink, bold: true, maxWidth: ResultsCard.Width - 60);
        card.completedColor = MenuStyle.Gold;
        card.endedColor = MenuStyle.Ink;
        card.digitsRow = ResultRow(go, "Digits Row", GameTexts.DigitsRow, out card.digitsValue);
        card.timeRow = ResultRow(go, "Time Row", GameTexts.TimeRow, out card.timeValue);
        card.mistakesRow = ResultRow(go, "Mistakes Row", GameTexts.MistakesRow, out card.mistakesValue);
        card.bestRow = ResultRow(go, "Best Row", GameTexts.BestRow, out card.bestValue);
        card.bestValue.color = MenuStyle.Gold;
        // the badge takes the caption's place when the record was just beaten: "[New best]  0m 42s"
        card.bestCaption = card.bestRow.Find("Caption");
        var badge = MenuStyle.Panel(card.bestRow, "New Best", -(ResultsCard.Width / 2 - 40) + 90, 0, 180, 48, MenuStyle.Gold, corner: 24);
        MenuStyle.Text(badge.gameObject, "Caption", 0, 0, MenuStyle.SmallSize, MenuStyle.Background,
            bold: true, maxWidth: 150).text = GameTexts.NewBest;
        card.newBestBadge = badge.gameObject;
        return card;
    }

    /// <summary>One row of the results card: a caption at the left, its value at the right.</summary>
    static GameObject ResultRow(GameObject card, string name, string caption, out Label value)
    {
        var row = MenuStyle.Node(name, card);
        float edge = ResultsCard.Width / 2 - 40;
        MenuStyle.Text(row, "Caption", -edge, 0, MenuStyle.BodySize, MenuStyle.Muted, align: TextAlign.Left).text = caption;
        value = MenuStyle.Text(row, "Value", edge, 0, MenuStyle.BodySize, MenuStyle.Ink, align: TextAlign.Right, bold: true);
        return row;
    }

    /// <summary>The question before Escape leaves a running game: a dimmed screen (it takes the
    /// clicks meant for what lies under it) and a small box with Stay and Leave.</summary>
    static LeaveConfirm BuildLeaveConfirm(GameObject rootGo, GameControl control)
    {
        var confirm = BuildLeaveQuestion(rootGo, GameTexts.LeaveQuestion, GameTexts.LeaveNote, out _);
        confirm.control = control;
        return confirm;
    }

    /// <summary>The leave question's pop-up with its texts, hidden; <paramref name="noteLabel"/> is
    /// its note, for a screen that words it later.</summary>
    internal static LeaveConfirm BuildLeaveQuestion(GameObject rootGo, string question, string note, out Label noteLabel)
    {
        var go = MenuStyle.ScreenNode("Leave Confirm", rootGo, shown: false);
        var confirm = go.AddComponent<LeaveConfirm>();
        var shade = MenuStyle.Image(go, "Shade", null, 0, 0, 4000, 4000, MenuStyle.Background.WithAlpha(0.6f));
        shade.gameObject.AddComponent<Button>().tint = false;
        var box = MenuStyle.Node("Box", go, 0, 120);
        confirm.box = box;
        MenuStyle.Panel(box, "Panel", 0, 0, 600, 330, MenuStyle.Surface);
        MenuStyle.Text(box, "Question", 0, 95, MenuStyle.HeadingSize, MenuStyle.Ink, bold: true, maxWidth: 540)
            .text = question;
        noteLabel = MenuStyle.Text(box, "Note", 0, 30, MenuStyle.SmallSize, MenuStyle.Muted, maxWidth: 540);
        noteLabel.text = note;
        var stay = MenuStyle.TextButton(box, "Stay Button", -140, -75, 250, 96, MenuStyle.Accent, null, null, confirm.OnClickStay);
        Caption(stay, GameTexts.Stay);
        var leave = MenuStyle.TextButton(box, "Leave Button", 140, -75, 250, 96, MenuStyle.Danger, null, null, confirm.OnClickLeave);
        Caption(leave, GameTexts.Leave);
        return confirm;
    }

    /// <summary>The bar under the keys that drains while they are locked after a wrong digit.</summary>
    internal static Sprite LockBar(GameObject keypad)
    {
        var bar = MenuStyle.Panel(keypad, "Lock Bar", 0, 0, 510, 16, MenuStyle.CountdownWarm, corner: 8);
        return bar;
    }

    /// <summary>Sets the caption of a button made by the menu builders.</summary>
    static void Caption(Button button, string text) => button.gameObject.Find("Caption").GetComponent<Label>().text = text;

    /// <summary>The digits of π and the sounds of the keys, for every play screen.</summary>
    internal static PiData BuildSources()
    {
        var pi = new GameObject("Pi Data").AddComponent<PiData>();
        pi.data = TextAsset.Load("pi.txt");

        var soundGo = new GameObject("Sound Manager");
        soundGo.AddComponent<AudioSource>();
        var sounds = soundGo.AddComponent<SoundManager>();
        sounds.chip = new AudioClip[10];
        for (int d = 0; d < 10; d++) sounds.chip[d] = AudioClip.Load(DigitTones.ClipName(d));
        sounds.wrongSound = AudioClip.Load("wrong");
        sounds.click = AudioClip.Load(DigitTones.ClickClip);
        return pi;
    }

    /// <summary>One key: a dark face, a rim and a digit in the accent colour, and a flash for keyboard typing.</summary>
    internal static void BuildKey(GameObject go)
    {
        var face = AddSprite(go, Sprites.Key, Keypad.KeySize, Keypad.KeySize, MenuStyle.KeyFace);
        var glowGo = Node("Glow", go, Vector3.Zero);
        var glow = AddSprite(glowGo, Sprites.Key, Keypad.KeySize, Keypad.KeySize, MenuStyle.KeyAccent.WithAlpha(0));
        glowGo.SetActive(false);
        var rimGo = Node("Rim", go, Vector3.Zero);
        var rim = AddSprite(rimGo, Sprites.ButtonOutline, Keypad.KeySize, Keypad.KeySize, MenuStyle.KeyAccent);
        var digit = TextNode("Digit", go, 72, MenuStyle.KeyAccent);
        digit.bold = true;
        // the colour-blind mode's mark of a wrong key: a cross in its corner, besides the red
        var mark = TextNode("Wrong Mark", go, 44, Color.White);
        mark.bold = true;
        mark.text = "×";
        mark.gameObject.LocalPosition = new Vector3(44, 40, 0);
        mark.gameObject.SetActive(false);

        var button = go.AddComponent<Button>();
        button.target = rim;
        button.defaultColor = MenuStyle.KeyAccent;
        button.hover = MenuStyle.KeyAccent;
        button.pressed = Color.White;

        var key = go.AddComponent<KeyButton>();
        key.label = digit;
        key.image = face;
        key.imageButton = button;
        key.glow = glow;
        key.wrongMark = mark.gameObject;
        key.wrongColor = MenuStyle.Danger;
        button.onPress += key.OnKeyPressed;
        button.onRelease += key.OnKeyReleased;
    }

    /// <summary>One place of the digit strip.</summary>
    internal static void BuildNumber(GameObject go)
    {
        var label = go.AddComponent<Label>();
        label.fontSize = 66;
        label.bold = true;
        label.color = MenuStyle.DigitInk;
        label.text = "?";
        go.AddComponent<NumberLabel>().label = label;
    }

    // ---------------------------------------------------------------- small builders

    static GameObject Node(string name, GameObject parent, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.LocalPosition = position;
        return go;
    }

    static Sprite AddSprite(GameObject go, string spriteName, float w, float h, Color color)
    {
        var s = go.AddComponent<Sprite>();
        s.spriteName = spriteName;
        s.width = w;
        s.height = h;
        s.color = color;
        return s;
    }

    static Label TextNode(string name, GameObject parent, float size, Color color)
    {
        var label = new GameObject(name, parent).AddComponent<Label>();
        label.fontSize = size;
        label.color = color;
        label.text = "";
        return label;
    }

    static Sprite IconButton(GameObject go, string spriteName, float size, Color color)
    {
        var icon = AddSprite(go, spriteName, size, size, color);
        var b = go.AddComponent<Button>();
        b.target = icon;
        b.defaultColor = color;
        b.hover = MenuStyle.PlayInk;
        b.pressed = MenuStyle.KeyAccent;
        b.hitWidth = size + 24;
        b.hitHeight = size + 24;
        return icon;
    }

    static void Anchor(GameObject go, AnchorSide side, float x, float y)
    {
        var a = go.AddComponent<UIAnchor>();
        a.side = side;
        a.unitOffset = new Vector2(x, y);
    }
}
