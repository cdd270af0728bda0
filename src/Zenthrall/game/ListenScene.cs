/*
 * Assembles the node tree for the listening mode once and leaves the behaviour to the components
 * it wires up. Build makes the root, the sound sources and a single ListenControl, then calls one
 * builder for each of the three screens and stores what they return on that control. The control
 * has to exist first, because the builders bind clicks to it or hand it to ListenSetup,
 * ListenResults and the keypad. Labels created without a text key are kept in component fields and
 * get their text later, for example from ListenSetup.Refresh and ListenResults.Show.
 */
using System.Numerics;
using Zenthrall.Host;
using Zenthrall.Learn;
using Zenthrall.Menus;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Game;

/// <summary>
/// "ListenScene", listen and type: the choices of a round (recall or follow, first decimal, pace,
/// group), the round itself (what the voice is doing, the digits typed, the keypad) and the
/// results card. Layout in the 720-unit design width of the menus, centred.
/// </summary>
public static class ListenScene
{
    public const string Name = "ListenScene";

    public static void Build()
    {
        var (camera, rootGo, root) = UiScene.Create("UI Camera", Background);

        // the digits and the key sounds of every play screen
        var pi = GameScene.BuildSources();

        // The AudioSource goes onto the node first, so it is already there when DigitSpeaker is
        // added beside it.
        var voice = Node("Speaker", rootGo);
        voice.AddComponent<AudioSource>();
        var speaker = voice.AddComponent<DigitSpeaker>();

        var control = Node("Listen Control", rootGo).AddComponent<ListenControl>();
        // Subscribed before any button that can call Begin exists, so the first round finds the
        // handler attached.
        control.RunStarted += RunJournal.Follow;
        control.pi = pi;
        control.root = root;
        control.speaker = speaker;

        // Only the choices start visible; the round, the results card and its separate button node
        // are all created hidden.
        control.setupScreen = BuildSetup(rootGo, control);
        control.playScreen = BuildRound(rootGo, control);
        control.results = BuildResults(rootGo, control);
    }

    // ------------------------------------------------------------------ choices

    private static GameObject BuildSetup(GameObject rootGo, ListenControl control)
    {
        // ListenSetup sits on the screen node itself, so enabling the screen runs its OnEnable,
        // which refreshes the labels from the stored settings. Refresh skips fields that are still
        // null, so it can also run before the lines below have filled them.
        var screen = ScreenNode("Listen Setup", rootGo, shown: true);
        var setup = screen.AddComponent<ListenSetup>();
        setup.control = control;
        setup.chosenColour = Accent;
        setup.otherColour = SurfaceRaised;
        setup.hintColour = Muted;
        setup.warningColour = Gold;

        Image(screen, "Title Icon", "Headphones", 0, 450, 72, 72, Gold);
        Text(screen, "Title", 0, 380, HeadingSize + 6, Ink, "listen_title", bold: true, maxWidth: 640);

        // The two tints are only a starting state: Refresh recolours both buttons from
        // ListenSettings.Follow, using chosenColour and otherColour.
        setup.recallButton = TextButton(screen, "Recall Button", -160, 275, 300, 92, Accent, "listen_recall", null, setup.OnClickRecall, BodySize);
        setup.followButton = TextButton(screen, "Follow Button", 160, 275, 300, 92, SurfaceRaised, "listen_follow", null, setup.OnClickFollow, BodySize);
        setup.hint = Text(screen, "Hint", 0, 190, SmallSize, Muted, maxWidth: 620);
        setup.hint.shrinkToFit = false; // it wraps

        var start = Node("Start Card", screen, 0, 50);
        Panel(start, "Background", 0, 0, 640, 180, Surface);
        setup.startValue = Text(start, "Value", 0, 44, BodySize + 2, Ink, bold: true, maxWidth: 600);
        IconButton(start, "Home", -240, -38, 84, SurfaceRaised, "Home", setup.OnClickStartHome);
        IconButton(start, "Minus", -80, -38, 84, SurfaceRaised, "Minus", setup.OnClickStartDown);
        IconButton(start, "Plus", 80, -38, 84, SurfaceRaised, "Plus", setup.OnClickStartUp);
        // A click moves to the next entry of ListenSetup.Steps and wraps from 1000 back to 1. The
        // caption has no text key because Refresh writes it, as "x10" for a step of 10.
        var step = Box(start, "Step", 240, -38, 124, 84, AccentSoft, setup.OnClickStep);
        setup.stepValue = Text(step.gameObject, "Caption", 0, 0, BodySize - 2, Ink, bold: true, maxWidth: 110);

        // The pace applies to both variants, so its card object is discarded. The group card is
        // kept because Refresh hides it while follow is chosen.
        setup.paceValue = ChoiceCard(screen, "Pace Card", -115, setup.OnClickPaceDown, setup.OnClickPaceUp, out _);
        setup.groupValue = ChoiceCard(screen, "Group Card", -255, setup.OnClickGroupDown, setup.OnClickGroupUp, out setup.groupCard);

        // Back spans -320 to -104 and Start -88 to 320, so together they fill the 640-unit column
        // of the cards with a gap of 16.
        TextButton(screen, "Back Button", -212, -410, 216, 104, SurfaceRaised, "menu_back", "Back", setup.OnClickBack);
        TextButton(screen, "Start Button", 116, -410, 408, 104, Accent, "menu_start", "Play", setup.OnClickStart, HeadingSize - 6);
        return screen;
    }

    /// <summary>A card with its value on the left and minus and plus on the right.</summary>
    private static Label ChoiceCard(GameObject screen, string name, float y, Action down, Action up, out GameObject card)
    {
        card = Node(name, screen, 0, y);
        Panel(card, "Background", 0, 0, 640, 120, Surface);
        // Left-aligned from -296 with at most 400 units, the value ends by 104, just short of the
        // minus button, whose left edge is at 150 - 42 = 108. A wider value or a larger button
        // would make them overlap.
        var value = Text(card, "Value", -296, 0, BodySize, Ink, align: TextAlign.Left, bold: true, maxWidth: 400);
        IconButton(card, "Minus", 150, 0, 84, SurfaceRaised, "Minus", down);
        IconButton(card, "Plus", 262, 0, 84, SurfaceRaised, "Plus", up);
        return value;
    }

    // ------------------------------------------------------------------ the round

    private static GameObject BuildRound(GameObject rootGo, ListenControl control)
    {
        var screen = ScreenNode("Listen Round", rootGo, shown: false);

        // Everything under this node is placed relative to the top edge, so the status, progress
        // and typed digits move together.
        var top = Node("Top", screen);
        var anchor = top.AddComponent<UIAnchor>();
        anchor.side = AnchorSide.Top;
        anchor.unitOffset = new Vector2(0, -80);
        top.AddComponent<UIShift>().shift = new Vector2(0, -90);
        Image(top, "Icon", "Headphones", 0, 0, 64, 64, Gold);
        control.status = Text(top, "Status", 0, -80, HeadingSize, Ink, bold: true, maxWidth: 640);
        control.progress = Text(top, "Progress", 0, -140, SmallSize, Muted, maxWidth: 640);
        Panel(top, "Typed Band", 0, -230, 680, 96, Surface, 24);
        control.typedLabel = Text(top, "Typed", 0, -230, BodySize + 4, Gold, bold: true, maxWidth: 640);

        // the way back to the choices (Escape too)
        var back = IconButton(screen, "Stop Button", 0, 0, 72, SurfaceRaised, "Back", control.ShowSetup);
        // The anchor sets the button's place, 60 units in from the left and 60 down from the top;
        // the 0, 0 given at creation is not its final position.
        var backAnchor = back.gameObject.AddComponent<UIAnchor>();
        backAnchor.side = AnchorSide.TopLeft;
        backAnchor.unitOffset = new Vector2(60, -60);

        // the game's own keypad, a little smaller, standing on the bottom edge
        var keypadGo = Node("Keypad", screen);
        keypadGo.LocalScale = new Vector3(0.82f, 0.82f, 1);
        var keypadAnchor = keypadGo.AddComponent<UIAnchor>();
        keypadAnchor.side = AnchorSide.Bottom;
        keypadAnchor.unitOffset = new Vector2(0, 10);
        var keypad = keypadGo.AddComponent<Keypad>();
        // Keys are supplied as a build function, GameScene.BuildKey, rather than as a finished
        // object.
        keypad.keyPrefab = new Template("Key", GameScene.BuildKey);
        // Keypad and control refer to each other, so both assignments are needed.
        keypad.control = control;
        control.keypad = keypad;
        return screen;
    }

    // ------------------------------------------------------------------ results

    private static ListenResults BuildResults(GameObject rootGo, ListenControl control)
    {
        var go = ScreenNode("Listen Results", rootGo, shown: false);
        var card = go.AddComponent<ListenResults>();
        card.control = control;
        card.perfectColour = Gold;
        card.endedColour = Ink;
        const float w = 640;
        Panel(go, "Panel", 0, 90, w, 560, Surface);
        Image(go, "Icon", "Headphones", 0, 320, 56, 56, Gold);
        card.title = Text(go, "Title", 0, 250, HeadingSize, Ink, bold: true, maxWidth: w - 60);
        // rows from the top; a follow hides the error, the digits heard and typed, a recall the mistakes
        card.scoreRow = Row(go, "Score Row", 170, "listen_row_score", out card.scoreValue);
        // The error and mistakes rows share the slot at 110. Show never activates both: the first
        // needs a recall with an error, the second a follow. A perfect recall leaves the slot
        // empty.
        card.errorRow = Row(go, "Error Row", 110, "listen_row_error", out card.errorValue);
        card.mistakesRow = Row(go, "Mistakes Row", 110, "listen_row_mistakes", out card.mistakesValue);
        card.paceRow = Row(go, "Pace Row", 50, "listen_row_pace", out card.paceValue);
        card.heardRow = DigitsRow(go, "Heard Row", -30, "listen_row_heard", Ink, out card.heardValue);
        card.typedRow = DigitsRow(go, "Typed Row", -120, "listen_row_typed", Gold, out card.typedValue);

        // The buttons hang from the root, not from the card, so hiding the card does not hide
        // them. ListenResults.Show and Hide therefore switch both objects, and the node must start
        // inactive like the card.
        var buttons = Node("Result Buttons", rootGo);
        buttons.SetActive(false);
        card.buttons = buttons;
        var again = TextButton(buttons, "Again Button", -165, -300, 310, 100, Accent, "listen_again", "Play", card.OnClickAgain);
        // The lookup depends on TextButton naming its text child "Caption". Show swaps the key on
        // this component between "listen_again" and "listen_next" and refreshes it.
        card.againCaption = again.gameObject.FindChild("Caption").GetComponent<LocalizedText>();
        TextButton(buttons, "Settings Button", 165, -300, 310, 100, SurfaceRaised, "listen_settings", "Sliders", card.OnClickSettings);
        return card;
    }

    private static GameObject Row(GameObject card, string name, float y, string key, out Label value)
    {
        // Caption and value start from opposite edges, -280 and 280, so a longer value grows
        // leftwards towards the caption.
        var row = Node(name, card, 0, y);
        Text(row, "Caption", -280, 0, BodySize, Muted, key, TextAlign.Left, maxWidth: 250);
        value = Text(row, "Value", 280, 0, BodySize, Ink, align: TextAlign.Right, bold: true, maxWidth: 320);
        return row;
    }

    /// <summary>A caption over a line of digits in groups (a group of 50 shrinks to fit).</summary>
    private static GameObject DigitsRow(GameObject card, string name, float y, string key, Color colour, out Label value)
    {
        var row = Node(name, card, 0, y);
        Text(row, "Caption", -280, 20, SmallSize, Muted, key, TextAlign.Left, maxWidth: 560);
        // Starting at -280 with at most 580 units, the digits end by 300, inside the panel's right
        // edge at 320.
        value = Text(row, "Value", -280, -22, BodySize - 2, colour, align: TextAlign.Left, bold: true, maxWidth: 580);
        return row;
    }
}
