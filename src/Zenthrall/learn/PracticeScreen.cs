using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Menus;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Learn;

/// <summary>
/// Builds the screen of the learn, review and drill scenes: at the top the title, the progress,
/// (in learn mode) the four steps, the row of digit cells, the instruction and a line for what
/// comes next or what went wrong; the game's keypad at the bottom; the end card over it all; a back
/// button in the top corner. The controller of type <typeparamref name="T"/> is wired to it.
/// </summary>
public static class PracticeScreen
{
    static readonly Color DigitBox = Color.Hex(0x1A2333);

    public static T Build<T>(bool withStages) where T : PracticeControl, new()
    {
        var (_, rootGo, root) = UiScene.Create("UI Camera", Background);
        var control = new GameObject("Practice Control").AddComponent<T>();
        control.root = root;

        // the digits and the key sounds of every play screen
        var pi = GameScene.BuildSources();
        control.pi = pi;

        // the top block, placed at the top edge by the controller
        var top = Node("Top", rootGo);
        top.AddComponent<UIShift>().shift = new Vector2(0, -90);
        control.top = top;
        control.title = Text(top, "Title", 0, -56, HeadingSize - 6, Ink, bold: true, maxWidth: 500);
        control.progress = Text(top, "Progress", 0, -104, SmallSize - 2, Gold, maxWidth: 620);
        if (withStages) control.stages = BuildStages(top);
        control.cells = BuildCells(top, withStages ? -230 : -190);
        control.instruction = Text(top, "Instruction", 0, withStages ? -300 : -262, BodySize - 4, Ink, maxWidth: 660);
        control.feedback = Text(top, "Feedback", 0, withStages ? -344 : -312, SmallSize, Muted, maxWidth: 660);

        var back = IconButton(top, "Back Button", -300, -56, 72, SurfaceRaised, "Back", control.ExitToMenu);
        control.backButton = back.gameObject;

        // the game's keypad and its caption
        var keypadGo = Node("Keypad", rootGo);
        var keypad = keypadGo.AddComponent<Keypad>();
        keypad.CurrentDigit = Text(keypadGo, "Current Digit", 0, 0, 36, Muted);
        keypad.keyPrefab = new Template("Key", GameScene.BuildKey);
        keypad.control = control;
        control.keypad = keypad;

        control.card = BuildCard(rootGo, control);
        return control;
    }

    static StageStrip BuildStages(GameObject top)
    {
        var go = Node("Stages", top, 0, -146);
        var strip = go.AddComponent<StageStrip>();
        string[] keys = { "learn_stage_shown", "learn_stage_faded", "learn_stage_hidden", "learn_stage_chained" };
        strip.pills = new Sprite[4];
        strip.captions = new Label[4];
        const float w = 150, step = 160;
        for (int i = 0; i < 4; i++)
        {
            float x = (i - 1.5f) * step;
            strip.pills[i] = Panel(go, keys[i], x, 0, w, 48, Surface, 24);
            strip.captions[i] = Text(strip.pills[i].gameObject, "Caption", 0, 0, SmallSize - 4, Ink, keys[i], bold: true, maxWidth: w - 16);
        }
        strip.doneColor = AccentSoft;
        strip.currentColor = Accent;
        strip.comingColor = Surface;
        strip.inkColor = Ink;
        strip.mutedColor = Muted;
        return strip;
    }

    static DigitCells BuildCells(GameObject top, float y)
    {
        var go = Node("Digit Cells", top, 0, y);
        var cells = go.AddComponent<DigitCells>();
        cells.boxes = new Sprite[DigitCells.MaxCells];
        cells.digits = new Label[DigitCells.MaxCells];
        for (int i = 0; i < DigitCells.MaxCells; i++)
        {
            cells.boxes[i] = Panel(go, $"Cell {i}", 0, 0, DigitCells.CellWidth, DigitCells.CellHeight, DigitBox, 10);
            cells.digits[i] = Text(cells.boxes[i].gameObject, "Digit", 0, 0, 44, Ink, bold: true);
        }
        cells.cueColor = Muted;
        cells.inkColor = Ink;
        cells.typedInk = Training;
        cells.boxColor = DigitBox;
        cells.typedBox = Surface;
        cells.currentBox = AccentSoft;
        cells.wrongBox = Danger;
        cells.Layout(0, 0, 0);
        return cells;
    }

    static SessionCard BuildCard(GameObject rootGo, PracticeControl control)
    {
        var go = ScreenNode("Session Card", rootGo, shown: false);
        var card = go.AddComponent<SessionCard>();
        var shade = Image(go, "Shade", null, 0, 0, 4000, 4000, Background.WithAlpha(0.82f));
        shade.gameObject.AddComponent<Button>().tint = false;
        const float width = 640;
        Panel(go, "Panel", 0, -10, width, 700, Surface, 36);
        card.title = Text(go, "Title", 0, 285, HeadingSize, Gold, bold: true, maxWidth: width - 60);
        card.note = Text(go, "Note", 0, -52, SmallSize - 2, Muted, maxWidth: width - 60);
        card.note.shrinkToFit = false;
        card.rows = new GameObject[3];
        card.captions = new Label[3];
        card.values = new Label[3];
        float edge = width / 2 - 40;
        for (int i = 0; i < 3; i++)
        {
            var row = Node($"Row {i}", go, 0, 200 - i * 72);
            Panel(row, "Line", 0, -36, width - 60, 2, Line, 1);
            card.captions[i] = Text(row, "Caption", -edge, 0, BodySize - 2, Muted, align: TextAlign.Left, maxWidth: 300);
            card.values[i] = Text(row, "Value", edge, 0, BodySize - 2, Ink, align: TextAlign.Right, bold: true, maxWidth: 300);
            card.rows[i] = row;
        }
        // the two ways on, one above the other across the card: room for their captions at the
        // smallest text the window draws
        card.primary = TextButton(go, "Primary Button", 0, -190, width - 80, 84, Accent, null, "Play", control.OnClickPrimary);
        card.primaryCaption = card.primary.gameObject.FindChild("Caption").GetComponent<Label>();
        card.secondary = TextButton(go, "Menu Button", 0, -296, width - 80, 84, SurfaceRaised, "learn_main_menu", "Home", control.ExitToMenu);
        return card;
    }
}
