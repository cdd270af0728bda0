/*
 * Assembles the digit browser in one pass: the digits first, then the ListMenu that drives the
 * screen, then the pieces that it and the PageReader work on, handed over through their fields.
 * The order matters, because later steps take objects made by earlier ones; the mistake map is
 * built near the end as it receives many of them. Once Build returns, the buttons call straight
 * into ListMenu, PageReader and the map, and this class holds no state.
 */
using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Platform;
using Zenthrall.Progress;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Menus;

/// <summary>
/// "ReadScene": the digit browser. The browser lays out the text block and the bottom bar itself
/// from the screen size; this builder makes the pieces and the bar's buttons.
/// </summary>
public static class ReadScene
{
    public const string Name = ListMenu.SceneName;

    /// <summary>
    /// An upper limit rather than a fixed size: the line template shrinks to fit, so a long line is
    /// drawn smaller.
    /// </summary>
    public const float DigitSize = 34f;

    public static void Build()
    {
        var (camera, rootGo, root) = UiScene.Create("UI Camera", Background);

        var pi = Node("Pi Data", rootGo).AddComponent<PiData>();
        pi.data = TextAsset.Load("pi.txt");

        var list = Node("List Menu", rootGo).AddComponent<ListMenu>();
        list.root = root;
        list.pi = pi;

        // heading at the top edge
        var header = Node("Header", rootGo);
        var anchor = header.AddComponent<UIAnchor>();
        anchor.side = AnchorSide.Top;
        // The reading button and the map entry use the same -58 and the same -90 shift; change all
        // three together to keep the top row level.
        anchor.unitOffset = new Vector2(0, -58);
        header.AddComponent<UIShift>().shift = new Vector2(0, -90);
        Text(header, "Title", 0, 0, HeadingSize, Ink, "read_title", bold: true, maxWidth: 600);

        // "Read this page aloud", in the top right corner
        var reader = Node("Read Aloud", rootGo);
        var readerAnchor = reader.AddComponent<UIAnchor>();
        readerAnchor.side = AnchorSide.TopRight;
        readerAnchor.unitOffset = new Vector2(-170, -58);
        reader.AddComponent<UIShift>().shift = new Vector2(0, -90);
        reader.AddComponent<AudioSource>();
        var pageReader = reader.AddComponent<PageReader>();
        pageReader.list = list;
        // PageReader subscribes to the speaker's events in its Start, so the speaker must be set
        // by then, or no line is lit during the reading.
        pageReader.speaker = reader.AddComponent<DigitSpeaker>();
        pageReader.readingColour = Gold;
        // PageReader gives a line this colour back after reading it, so it has to equal the colour
        // set in the line template below.
        pageReader.lineColour = Ink;
        var readButton = TextButton(reader, "Read Aloud Button", 0, 0, 300, 64, AccentSoft, PageReader.ReadKey, "Headphones", pageReader.OnClickReadAloud, SmallSize);
        // Relies on TextButton naming its label "Caption" and on a key being passed, without which
        // the label gets no LocalizedText.
        pageReader.caption = readButton.gameObject.FindChild("Caption").GetComponent<LocalizedText>();
        pageReader.wideButton = readButton.gameObject;
        pageReader.roundButton = IconButton(reader, "Read Aloud Round Button", 120, 0, 72, AccentSoft, "Headphones", pageReader.OnClickReadAloud).gameObject;
        // Hidden so that the two buttons do not show together before PageReader.LateUpdate first
        // chooses between them.
        pageReader.roundButton.SetActive(false);
        pageReader.root = root;

        list.background = Panel(rootGo, "Background", 0, 0, 720, 800, Surface, 24);
        list.shift = Node("Lines", rootGo);
        list.startLabel = Text(rootGo, "Start Label", 0, 0, SmallSize, Gold, align: TextAlign.Left);
        list.ListLabelPrefab = new Template("Digit Line", go =>
        {
            var l = go.AddComponent<Label>();
            l.fontSize = DigitSize;
            l.color = Ink;
            l.alignment = TextAlign.Center;
            var r = UIRoot.Current;
            // Read when the callback runs, not when Build does, so a line takes the width of that
            // moment; with no root it is 720 - 36 = 684.
            l.maxWidth = (r != null ? r.manualWidth : 720) - 36;
            l.shrinkToFit = true;
        });

        var bottom = Node("Bottom", rootGo);
        list.bottomShift = bottom;
        list.endLabel = Text(rootGo, "End Label", 0, 0, SmallSize, Gold, align: TextAlign.Right);

        // the bar: back | group − + | page 1, page −, step, page +
        var bar = Node("Controls", bottom, 360, 0);
        bar.AddComponent<CentreOnScreen>().root = root;
        // Sits on the bottom node, not on the bar, so centring the bar leaves it at the left
        // margin.
        list.pageLabel = Text(bottom, "Page Label", ScreenLayout.EdgeMargin, 35, SmallSize, Gold, align: TextAlign.Left);

        // Round buttons 80 wide and 96 apart leave gaps of 16; the added 6 and 12 widen the gap
        // between groups to 22, as from -288 + 40 = -248 to -186 - 40 = -226.
        const float y = -92, size = 80, step = 96;
        IconButton(bar, "Back Button", -3 * step, y, size, SurfaceRaised, Sprites.Back, list.OnClickExitPage);
        IconButton(bar, "Group Minus", -2 * step + 6, y, size, SurfaceRaised, Sprites.Minus, list.OnClickDecreaseGroupItem);
        IconButton(bar, "Group Plus", -step + 6, y, size, SurfaceRaised, Sprites.Plus, list.OnClickIncreaseGroupItem);
        Text(bar, "Group Caption", -1.5f * step + 6, y - 62, SmallSize - 4, Muted, "read_group", maxWidth: 190);

        IconButton(bar, "First Page", 12, y, size, SurfaceRaised, Sprites.Home, list.OnClickBacktoPage1);
        IconButton(bar, "Page Minus", step + 12, y, size, SurfaceRaised, Sprites.Minus, list.OnClickDecreasePage);
        // Wider than its round neighbours, so the gap on either side is 10 instead of 16.
        var scale = Box(bar, "Page Step", 2 * step + 12, y, 92, size, AccentSoft, list.OnClickChangeScale);
        list.scaleLabel = Text(scale.gameObject, "Caption", 0, 0, BodySize - 4, Ink, bold: true, maxWidth: 84);
        list.scaleLabel.text = "x1";
        IconButton(bar, "Page Plus", 3 * step + 12, y, size, SurfaceRaised, Sprites.Plus, list.OnClickIncreasePage);
        Text(bar, "Page Caption", 2 * step + 12, y - 62, SmallSize - 4, Muted, "read_page", maxWidth: 300);

        // the mistake map, over the browser, opened from the heading
        // in the top left corner, across from "Read this page aloud"
        var mapEntry = Node("Map Entry", rootGo);
        var mapAnchor = mapEntry.AddComponent<UIAnchor>();
        mapAnchor.side = AnchorSide.TopLeft;
        mapAnchor.unitOffset = new Vector2(64, -58);
        mapEntry.AddComponent<UIShift>().shift = new Vector2(0, -90);
        // The first place is passed as a function, so the map gets the browser's value at the time
        // it asks, not the one at build time.
        list.mistakeMap = MistakeMapScreen.Build(rootGo, pi, () => list.FirstPlace,
            header, mapEntry, reader, list.background.gameObject, list.shift, bottom, list.startLabel.gameObject, list.endLabel.gameObject);
        // Has to follow the assignment of list.mistakeMap, since the click handler is bound to
        // that instance here.
        IconButton(mapEntry, "Map Button", 0, 0, 72, AccentSoft, Sprites.Target, list.mistakeMap.Open);
    }
}
