/*
 * Exercises the window backend by hand: the command line picks language, size and mode, and one
 * scene is assembled in code. Main creates the backend, hands it to the engine, registers Build as
 * a scene callback and loads it; only then are frames stepped. From there a capture writes one PNG
 * and exits, while the other path runs the loop, with timings if asked. Build makes the objects
 * through the Label and MakeButton helpers, and the two behaviours at the end change the scene
 * from their Update methods. Both exits of Main shut the engine down first.
 */
using System.Numerics;
using Zenthrall.Platform;

namespace BackendDemo;

// Opens the desktop window with a scene that exercises sprites, nine-slice panels, labels in
// all three languages, wrapping, shrinking, buttons and the keyboard.
//
//   dotnet run --project tools/BackendDemo -- [--lang English|Chinese-T|Chinese-S] [--frames N]
//                                            [--capture out.png] [--size 600x800]
public static class Program
{
    public static int Main(string[] args)
    {
        string lang = "English", capture = null;
        bool stats = false;
        // A frame count of -1 stands for no --frames: the capture path raises it to 3, the normal
        // path hands it to Run unchanged.
        int frames = -1, width = 600, height = 800;
        // Options with a value take it through ++i, so the loop never reads that value as an
        // option. Arguments that match no case are skipped.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--lang": lang = args[++i]; break;
                case "--frames": frames = int.Parse(args[++i]); break;
                case "--capture": capture = args[++i]; break;
                case "--stats": stats = true; break;
                case "--size":
                    var p = args[++i].Split('x');
                    width = int.Parse(p[0]); height = int.Parse(p[1]);
                    break;
            }
        }
        string root = FindAssets();
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = width, Height = height, Title = "Zenthrall backend demo", AssetDirectory = root });
        var engine = new Engine(backend, new MemoryStore(), new EngineOptions { AssetDirectory = root });
        // Set before the scene is loaded, so the language is already in place when Build creates
        // its labels.
        Localization.Language = lang;
        engine.RegisterScene("Demo", () => Build(lang));
        engine.LoadSceneNow("Demo");
        if (capture != null)
        {
            // At least three frames are drawn before the picture is read: -1 or 1 gives 3, while
            // 10 stays 10.
            engine.StepFrames(Math.Max(frames, 3));
            var img = Engine.Current.Backend.ReadFrame(0, 0, backend.Screen.Width, backend.Screen.Height);
            File.WriteAllBytes(capture, img.EncodeToPng());
            engine.Shutdown();
            return 0;
        }
        if (stats)
        {
            // The first two frames are timed apart because they carry the loading of fonts and
            // textures. Another 58 follow before the reset, so the means printed after Run leave
            // out these 60 frames.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            engine.StepFrames(2);
            Console.WriteLine($"first two frames (fonts, textures): {sw.Elapsed.TotalMilliseconds:F0} ms");
            engine.StepFrames(58);
            engine.Stats.Reset();
        }
        engine.Run(frames);
        if (stats)
            Console.WriteLine($"{engine.Stats.Frames} frames: update {engine.Stats.MeanUpdateMicros:F0} µs, draw {engine.Stats.MeanDrawMicros:F0} µs per frame");
        engine.Shutdown();
        return 0;
    }

    /// <summary>
    /// Climbs from the folder of the binary until one holds Zenthrall.slnx, then points into the
    /// source tree. Above the root Parent is null, which ends the search and selects the assets
    /// folder beside the binary.
    /// </summary>
    static string FindAssets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zenthrall.slnx"))) dir = dir.Parent;
        return dir == null ? Path.Combine(AppContext.BaseDirectory, "assets") : Path.Combine(dir.FullName, "src", "Zenthrall", "assets");
    }

    /// <summary>
    /// Build reads these by position, so each language needs the same seven entries in the same
    /// order: title, subtitle, two button texts, counter, paragraph, and the long line that
    /// shrinks.
    /// </summary>
    static readonly Dictionary<string, string[]> Texts = new()
    {
        ["English"] = new[] { "Memorise π", "Type the digits after 3.", "Challenge", "Training", "Count 12", "In challenge mode a wrong digit costs one of three lives; in training mode the correct key is highlighted.", "A very long title that has to shrink to fit" },
        ["Chinese-T"] = new[] { "背圓周率", "輸入 3. 之後的數字", "挑戰", "訓練", "點數 12", "挑戰模式中按錯一個數字會失去一條生命；訓練模式會顯示正確的按鍵。", "一個很長很長的標題需要縮小才放得下" },
        ["Chinese-S"] = new[] { "背圆周率", "输入 3. 之后的数字", "挑战", "训练", "点数 12", "挑战模式中按错一个数字会失去一条生命；训练模式会显示正确的按键。", "一个很长很长的标题需要缩小才放得下" },
    };

    static void Build(string lang)
    {
        // A language without an entry shows the English texts.
        var t = Texts.TryGetValue(lang, out var x) ? x : Texts["English"];
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Color.Hex(0x14213D);
        var ui = new GameObject("UIRoot");
        // Sizes and positions below are in units, 720 to the window's width: at 600 pixels wide,
        // one unit is about 0.83 pixel.
        ui.AddComponent<UIRoot>().manualWidth = 720;

        var panel = new GameObject("Panel", ui) { LocalPosition = new Vector3(0, 330, 0) };
        var ps = panel.AddComponent<Sprite>();
        ps.spriteName = "Panel"; ps.width = 660; ps.height = 230; ps.border = 32; ps.sourceBorder = 32; ps.color = Color.Hex(0x23395B);

        Label(panel, "Title", t[0], new Vector3(0, 50, 0), 64, Color.Hex(0xFCA311), bold: true);
        Label(panel, "Sub", t[1], new Vector3(0, -20, 0), 32, Color.White);
        var shrink = Label(panel, "Shrink", t[6], new Vector3(0, -75, 0), 36, Color.Hex(0xE5E5E5));
        shrink.maxWidth = 600; shrink.shrinkToFit = true;

        for (int i = 0; i < 3; i++)
        {
            var life = new GameObject("Life" + i, ui) { LocalPosition = new Vector3(-60 + i * 60, 170, 0) };
            var s = life.AddComponent<Sprite>();
            s.spriteName = i < 2 ? "Life" : "LifeEmpty"; s.width = s.height = 48; s.color = Color.Hex(0xEF476F);
        }

        var para = Label(ui, "Para", t[5], new Vector3(0, 95, 0), 28, Color.Hex(0xCFD8E3));
        // Only the width is limited here, without shrinkToFit, so this paragraph is the wrapping
        // case.
        para.maxWidth = 620;

        MakeButton(ui, t[2], new Vector3(-165, -25, 0), Color.Hex(0xFCA311));
        MakeButton(ui, t[3], new Vector3(165, -25, 0), Color.Hex(0x06D6A0));

        var typed = Label(ui, "Typed", t[4], new Vector3(0, -105, 0), 36, Color.White);
        // TypedKeys writes to this label, so the reference must be set before a digit is typed.
        typed.gameObject.AddComponent<TypedKeys>().label = typed;

        // keypad
        var pad = new GameObject("Keypad", ui) { LocalPosition = new Vector3(0, -318, 0) };
        for (int d = 0; d < 10; d++)
        {
            // Digits 1 to 9 fill three rows from the top, and 0 sits alone in the middle of a
            // fourth. For 7, column 0 and row 2 give (-150, -46); for 0, column 1 and row 3 give
            // (0, -140).
            int col = d == 0 ? 1 : (d - 1) % 3, row = d == 0 ? 3 : (d - 1) / 3;
            var key = new GameObject("Key" + d, pad) { LocalPosition = new Vector3((col - 1) * 150, 120 - row * 94 + 22, 0) };
            var ks = key.AddComponent<Sprite>();
            ks.spriteName = "Key"; ks.width = 130; ks.height = 82; ks.border = 22; ks.sourceBorder = 56;
            var b = key.AddComponent<Button>();
            b.defaultColor = Color.Hex(0x2B4C7E); b.hover = Color.Hex(0x3A66A8); b.pressed = Color.Hex(0x1B2F4E);
            Label(key, "Digit", d.ToString(), Vector3.Zero, 52, Color.White, bold: true);
        }
        var corner = new GameObject("Corner", ui);
        var anchor = corner.AddComponent<UIAnchor>();
        // The gear gets no LocalPosition: the anchor places it, and the negative offsets point
        // left and down, into the window.
        anchor.side = AnchorSide.TopRight; anchor.unitOffset = new Vector2(-40, -40);
        var gear = corner.AddComponent<Sprite>();
        gear.spriteName = "Gear"; gear.width = gear.height = 48; gear.color = Color.Hex(0xE5E5E5);
        corner.AddComponent<Spin>();
    }

    /// <summary>
    /// Returns the component so that callers can set what the parameters leave out, such as
    /// maxWidth.
    /// </summary>
    static Label Label(GameObject parent, string name, string text, Vector3 pos, float size, Color color, bool bold = false)
    {
        var go = new GameObject(name, parent) { LocalPosition = pos };
        var l = go.AddComponent<Label>();
        l.text = text; l.fontSize = size; l.color = color; l.bold = bold;
        return l;
    }

    static void MakeButton(GameObject parent, string text, Vector3 pos, Color color)
    {
        var go = new GameObject("Button " + text, parent) { LocalPosition = pos };
        var s = go.AddComponent<Sprite>();
        s.spriteName = "Button"; s.width = 300; s.height = 90; s.border = 30; s.sourceBorder = 40;
        var b = go.AddComponent<Button>();
        b.defaultColor = color; b.hover = Color.Lerp(color, Color.White, 0.25f); b.pressed = Color.Lerp(color, Color.Black, 0.25f);
        // The second tween starts from the first one's callback, so the button shrinks to 0.9 and
        // then grows back, 0.15 seconds each way. The text is a child of the button and scales
        // with it.
        b.onClick += () => ScaleTween.Begin(go, 0.15f, new Vector3(0.9f, 0.9f, 1), () => ScaleTween.Begin(go, 0.15f, Vector3.One));
        Label(go, "Text", text, Vector3.Zero, 38, Color.Hex(0x14213D), bold: true);
    }
}

/// <summary>Shows the digits typed on the keyboard, in order.</summary>
public sealed class TypedKeys : Behaviour
{
    public Label label;
    private string typed = "";

    protected override void Update()
    {
        // The number row and the keypad are separate key ranges, each turned into a character by
        // its distance from its zero key: Alpha3 is 3 past Alpha0 and gives '3'. The length test
        // keeps Backspace from slicing an empty string, which would throw.
        foreach (var k in Input.KeysDownThisFrame)
        {
            if (k >= KeyCode.Alpha0 && k <= KeyCode.Alpha9) typed += (char)('0' + (k - KeyCode.Alpha0));
            else if (k >= KeyCode.Keypad0 && k <= KeyCode.Keypad9) typed += (char)('0' + (k - KeyCode.Keypad0));
            else if (k == KeyCode.Backspace && typed.Length > 0) typed = typed[..^1];
            else if (k == KeyCode.Escape) Application.Quit();
        }
        // Until the first digit arrives, the label keeps the text Build gave it.
        if (typed.Length > 0) label.text = "3." + typed;
    }
}

/// <summary>
/// Pulses the object's size; its rotation is left alone.
/// </summary>
public sealed class Spin : Behaviour
{
    protected override void Update()
    {
        // The scale swings between 0.9 and 1.1, one cycle taking 2π/3, about 2.1 seconds. It is
        // computed from the clock instead of being added up per frame, so the pace does not depend
        // on the frame rate.
        float s = 1f + 0.1f * MathF.Sin((float)Time.time * 3f);
        gameObject.LocalScale = new Vector3(s, s, 1);
    }
}
