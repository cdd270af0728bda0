/*
 * Lays out the window once and hands its labels, markers, cells and buttons to a MistakeMap, which
 * fills and switches them from then on. The grid and the confusion list are two views in one node,
 * with the bar below serving both. The digits must be made before Selection runs, since it finds
 * the cells through them. The whole node is switched off last, and MistakeMap.Open switches it on.
 */
using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Progress;

/// <summary>Builds the mistake map over the digit browser (hidden until its button opens it), in
/// the 720 × 960 units every window shows.</summary>
public static class MistakeMapScreen
{
    public static readonly Color ErrorColour = Color.Hex(0xE8743B), HesitationColour = Color.Hex(0x6FC3FF);
    /// <summary>
    /// Cells are made 4 narrower and 3 lower than these steps, 42 by 26, which leaves the gaps
    /// between them. Row 0 stands at 300 and row 19 at 300 - 19 * 29 = -251, above the detail title
    /// at -292.
    /// </summary>
    const float CellStep = 46, RowStep = 29, GridTop = 300;

    public static MistakeMap Build(GameObject rootGo, PiData pi, Func<int> browserFirstPlace, params GameObject[] browserParts)
    {
        var node = ScreenNode("Mistake Map", rootGo, shown: true);
        Panel(node, "Background", 0, 0, 700, 930, Background, 0);
        var map = node.AddComponent<MistakeMap>();
        map.pi = pi;
        map.browserParts = browserParts;
        // Called at each Open, not here, so the map starts from the place it returns at that
        // moment.
        map.browserFirstPlace = browserFirstPlace;

        Text(node, "Title", 0, 432, HeadingSize - 6, Ink, "map_title", bold: true, maxWidth: 600);
        map.rangeLabel = Text(node, "Range", 0, 392, SmallSize - 4, Muted, maxWidth: 600);

        // the legend: shape and colour both tell the kinds apart
        var legend = Node("Legend", node, 0, 356);
        (string key, int shape, Color colour)[] kinds = { ("map_legend_error", 0, ErrorColour), ("map_legend_hesitation", 2, HesitationColour), ("map_legend_both", 1, ErrorColour) };
        for (int k = 0; k < kinds.Length; k++)
        {
            float x = -300 + 220 * k;
            ProgressScene.Marker(legend, kinds[k].shape, x, 0, 24, kinds[k].colour);
            Text(legend, "Caption", x + 22, 0, SmallSize - 6, Ink, kinds[k].key, TextAlign.Left, maxWidth: 180);
        }
        map.emptyNote = Text(node, "Empty", 0, 322, SmallSize - 6, Gold, "map_empty", maxWidth: 640);

        // the grid: a block of ten decimals a row
        map.grid = Node("Grid", node);
        map.selection = Image(map.grid, "Selection", "Button", 0, 0, CellStep + 4, RowStep + 4, Gold);
        map.selection.border = 8;
        map.rowLabels = new Label[MistakeMap.Rows];
        map.digits = new Label[MistakeMap.Span];
        map.markers = new GameObject[MistakeMap.Span, 3];
        for (int r = 0; r < MistakeMap.Rows; r++)
        {
            float y = GridTop - r * RowStep;
            map.rowLabels[r] = Text(map.grid, "Row", -196, y, SmallSize - 6, Muted, align: TextAlign.Right);
            for (int c = 0; c < MistakeMap.Columns; c++)
            {
                int i = r * MistakeMap.Columns + c;
                // i is declared inside the loop body, so each handler keeps its own cell number.
                // OnClickCell adds First at the click, so the handlers stay right when the range
                // moves: cell 37 with First at 201 selects decimal 238.
                var cell = Box(map.grid, $"Cell {i}", -150 + c * CellStep, y, CellStep - 4, RowStep - 3, Surface, () => map.OnClickCell(i));
                cell.gameObject.GetComponent<Sprite>().border = 6;
                map.markers[i, 0] = Marker(cell.gameObject, 0, ErrorColour);
                map.markers[i, 1] = Marker(cell.gameObject, 2, HesitationColour);
                map.markers[i, 2] = Marker(cell.gameObject, 1, ErrorColour);
                map.digits[i] = Text(cell.gameObject, "Digit", 9, 0, MistakeMap.DigitSize, Ink, bold: true);
            }
        }
        Selection(map);

        // the chosen digit's history: its title beside the drill button, the lines under both
        map.detailTitle = Text(map.grid, "Detail Title", -320, -292, SmallSize - 2, Ink, align: TextAlign.Left, bold: true, maxWidth: 430);
        map.detailLine = Text(map.grid, "Detail", -320, -338, SmallSize - 6, Muted, align: TextAlign.Left, maxWidth: 640);
        map.detailInstead = Text(map.grid, "Instead", -320, -370, SmallSize - 6, Muted, align: TextAlign.Left, maxWidth: 640);
        // Centred at 222 and 196 wide, the button begins at 124, clear of the title, which starts
        // at -320 and may be 430 wide, so ends by 110.
        map.drillButton = TextButton(map.grid, "Drill Button", 222, -292, 196, 44, Training, "map_drill", null, map.OnClickDrill, SmallSize - 4).gameObject;

        // the ten most frequent confusions
        map.confusionView = Node("Confusions", node);
        Text(map.confusionView, "Heading", 0, 296, BodySize - 6, Ink, "map_confusions_title", bold: true, maxWidth: 640);
        // OnClickConfusions asks for as many confusions as this array is long; a click on a line
        // past the last one found does nothing.
        map.confusionLines = new Label[10];
        for (int i = 0; i < 10; i++)
        {
            // The for loop shares one i between its turns, and it would be 10 by the time of a
            // click, so the handler captures this copy.
            int index = i;
            var line = Box(map.confusionView, $"Confusion {i}", 0, 240 - i * 58, 640, 50, Surface, () => map.OnClickConfusion(index));
            line.gameObject.GetComponent<Sprite>().border = 12;
            map.confusionLines[i] = Text(line.gameObject, "Text", -300, 0, SmallSize - 4, Ink, align: TextAlign.Left, maxWidth: 600);
        }
        map.confusionView.SetActive(false);

        var bar = Node("Map Bar", node, 0, -432);
        IconButton(bar, "Map Back", -296, 0, 76, SurfaceRaised, "Back", map.Close);
        IconButton(bar, "Map Previous", -200, 0, 76, SurfaceRaised, "Minus", map.OnClickPrevious);
        IconButton(bar, "Map Next", -112, 0, 76, SurfaceRaised, "Plus", map.OnClickNext);
        TextButton(bar, "Confusions Button", 170, 0, 330, 76, AccentSoft, "map_confusions", null, map.OnClickConfusions, SmallSize - 2);

        node.SetActive(false);
        return map;
    }

    /// <summary>
    /// Wraps the shape in a node that starts switched off, so one SetActive shows or hides it. The
    /// shape spans -18.5 to -3.5 in a cell reaching from -21 to 21, leaving the right side to the
    /// digit.
    /// </summary>
    static GameObject Marker(GameObject cell, int shape, Color colour)
    {
        var m = Node("Marker", cell);
        ProgressScene.Marker(m, shape, -11, 0, 15, colour);
        m.SetActive(false);
        return m;
    }

    static void Selection(MistakeMap map)
    {
        // the frame goes to the chosen cell's place (the cells are children of the grid)
        map.cells = new GameObject[MistakeMap.Span];
        for (int i = 0; i < MistakeMap.Span; i++) map.cells[i] = map.digits[i].gameObject.Parent;
    }
}
