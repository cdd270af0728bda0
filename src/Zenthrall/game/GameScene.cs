using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>
/// The single-player game screen: the digit strip at the top, the lives, clock and count
/// below it, the messages in the middle and the keypad at the bottom.
/// </summary>
public static class GameScene
{
    public const string Name = "GameScene";

    // The palette: a dark night-blue screen with one cool accent for what can be pressed.
    static readonly Color Background = Color.Hex(0x0E131D);
    static readonly Color Band = Color.Hex(0x151C2A);
    static readonly Color Accent = Color.Hex(0x6CCBFF);
    static readonly Color DigitColor = Color.Hex(0xE8EEF7);
    static readonly Color KeyFace = Color.Hex(0x1A2333);
    static readonly Color Soft = Color.Hex(0x93A4BC);
    static readonly Color Text = Color.Hex(0xDCE4F0);
    static readonly Color Gold = Color.Hex(0xFFC857);
    static readonly Color Message = Color.Hex(0xFFD479);
    static readonly Color Warm = Color.Hex(0xFF9E7A);
    static readonly Color Heart = Color.Hex(0xFF5C7A);

    const float TextWidth = 680;

    public static void Build()
    {
        var (camera, rootGo, root) = UiScene.Create("Camera", Background);

        // Strip background and the frame of the digit to type, both pinned below the top edge.
        var band = Node("Strip Band", rootGo, Vector3.Zero);
        AddSprite(band, null, 4000, 104, Band);
        Anchor(band, AnchorSide.Top, 0, -200);
        var marker = Node("Current Digit Frame", rootGo, Vector3.Zero);
        AddSprite(marker, "ButtonOutline", 76, 96, Accent.WithAlpha(0.55f));
        Anchor(marker, AnchorSide.Top, 0, -200);

        var numberList = Node("Number List", rootGo, Vector3.Zero);

        var startState = TextNode("Start State", rootGo, 30, Soft);
        startState.maxWidth = TextWidth;
        startState.shrinkToFit = true;
        Anchor(startState.gameObject, AnchorSide.Top, 0, -48);
        var bestRecord = TextNode("Best Record", rootGo, 30, Gold);
        Anchor(bestRecord.gameObject, AnchorSide.Top, 0, -92);
        var clock = TextNode("Current Time", rootGo, 40, Text);
        clock.bold = true;
        clock.text = GameControl.FormatClock(0);
        Anchor(clock.gameObject, AnchorSide.Top, 0, -280);
        var count = TextNode("Current Count", rootGo, 36, Text);
        count.alignment = TextAlign.Right;
        var message = TextNode("Message", rootGo, 44, Message);
        message.bold = true;
        message.maxWidth = TextWidth;
        message.shrinkToFit = true;

        // Lives: three hearts over their empty outlines. Training costs no lives, so there the
        // outlines stay away (the hearts still come with every hundredth digit).
        var livesGo = Node("Lives", rootGo, Vector3.Zero);
        var lives = livesGo.AddComponent<LifeCount>();
        lives.image = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = Node($"Life Slot {i}", livesGo, new Vector3(28 + i * 62, 0, 0));
            if (!GameState.isTrainingMode) AddSprite(slot, "LifeEmpty", 52, 52, Heart.WithAlpha(0.35f));
            var full = Node($"Life {i}", slot, Vector3.Zero);
            AddSprite(full, "Life", 52, 52, Heart);
            lives.image[i] = full;
        }

        // Keypad with its two captions; the keys come from the key template.
        var keypadGo = Node("Keypad", rootGo, Vector3.Zero);
        var keypad = keypadGo.AddComponent<Keypad>();
        keypad.CurrentDigit = TextNode("Current Digit", keypadGo, 36, Soft);
        keypad.ThinkingTimeLabel = TextNode("Thinking Time", keypadGo, 36, Warm);
        keypad.ThinkingTimeLabel.bold = true;
        keypad.ThinkingTimeLabel.text = "";
        keypad.keyPrefab = new Template("Key", BuildKey);

        // Corner buttons: the layout switch on the right (placed by the controller), sound on the left.
        var switchGo = Node("Switch Button", rootGo, Vector3.Zero);
        IconButton(switchGo, "Switch", 56, Soft);
        var switchButton = switchGo.AddComponent<SwitchButton>();
        switchButton.keypad = keypad;
        switchGo.GetComponent<Button>().onClick += switchButton.OnClickButton;

        var soundGo = Node("Sound Button", rootGo, Vector3.Zero);
        var soundIcon = IconButton(soundGo, "SoundOn", 56, Soft);
        var soundButton = soundGo.AddComponent<SoundButton>();
        soundButton.image = soundIcon;
        soundGo.GetComponent<Button>().onClick += soundButton.OnClickButton;
        Anchor(soundGo, AnchorSide.TopLeft, 50, -340);

        // The way out, shown when the game has ended.
        var exitGo = Node("Exit Button", rootGo, new Vector3(0, -80, 0));
        var exitFace = AddSprite(exitGo, "Button", 380, 112, Accent);
        exitFace.border = 28;
        exitFace.sourceBorder = 32;
        var exitButton = exitGo.AddComponent<Button>();
        exitButton.defaultColor = Accent;
        exitButton.hover = Color.Hex(0x9ADCFF);
        exitButton.pressed = Color.Hex(0x4FA8DA);
        var exitIcon = Node("Icon", exitGo, new Vector3(-130, 0, 0));
        AddSprite(exitIcon, "Home", 52, 52, Background);
        var exitText = TextNode("Text", exitGo, 38, Background);
        exitText.gameObject.LocalPosition = new Vector3(24, 0, 0);
        exitText.bold = true;
        exitText.text = GameState.Pick("Main Menu", "主選單", "主菜单");
        exitGo.SetActive(false);

        // Digit source and sounds.
        var pi = new GameObject("Pi Data").AddComponent<PiData>();
        pi.data = TextAsset.Load("pi.txt");

        var soundGo2 = new GameObject("Sound Manager");
        soundGo2.AddComponent<AudioSource>();
        var sounds = soundGo2.AddComponent<SoundManager>();
        sounds.chip = new AudioClip[10];
        for (int d = 0; d < 10; d++) sounds.chip[d] = AudioClip.Load($"digit{d}");
        sounds.wrongSound = AudioClip.Load("wrong");

        // The controller, wired to everything above.
        var control = new GameObject("Game Control").AddComponent<GameControl>();
        control.NumberListPrefab = new Template("Number", BuildNumber);
        control.pi = pi;
        control.root = root;
        control.keypad = keypad;
        control.numberList = numberList;
        control.StartStateLabel = startState;
        control.BestRecordLabel = bestRecord;
        control.CurrentTimeLabel = clock;
        control.CurrentCountLabel = count;
        control.GameoverMessageLabel = message;
        control.GameExitButton = exitGo;
        control.SwitchButton = switchGo;
        control.lifeDisplay = lives;
        keypad.control = control;
        exitButton.onClick += control.ExitGame;
    }

    /// <summary>One key: a dark face, a rim and a digit in the accent colour, and a flash for keyboard typing.</summary>
    internal static void BuildKey(GameObject go)
    {
        var face = AddSprite(go, "Key", Keypad.KeySize, Keypad.KeySize, KeyFace);
        var glowGo = Node("Glow", go, Vector3.Zero);
        var glow = AddSprite(glowGo, "Key", Keypad.KeySize, Keypad.KeySize, Accent.WithAlpha(0));
        glowGo.SetActive(false);
        var rimGo = Node("Rim", go, Vector3.Zero);
        var rim = AddSprite(rimGo, "ButtonOutline", Keypad.KeySize, Keypad.KeySize, Accent);
        var digit = TextNode("Digit", go, 72, Accent);
        digit.bold = true;

        var button = go.AddComponent<Button>();
        button.target = rim;
        button.defaultColor = Accent;
        button.hover = Accent;
        button.pressed = Color.White;

        var key = go.AddComponent<KeyButton>();
        key.label = digit;
        key.image = face;
        key.imageButton = button;
        key.glow = glow;
        button.onPress += key.OnKeyPressed;
        button.onRelease += key.OnKeyReleased;
    }

    /// <summary>One place of the digit strip.</summary>
    internal static void BuildNumber(GameObject go)
    {
        var label = go.AddComponent<Label>();
        label.fontSize = 66;
        label.bold = true;
        label.color = DigitColor;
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
        b.hover = Text;
        b.pressed = Accent;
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
