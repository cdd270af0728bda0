using System.Numerics;
using Zenthrall.Host;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Progress;

/// <summary>
/// "ProgressScene": the player's progress on four pages (practice, pace, memory, records), drawn
/// from rectangles and text at the window's scale, in the 720 × 960 units every window shows. The pages are filled once when the scene starts.
/// </summary>
public static class ProgressScene
{
    public const string Name = Scenes.Progress;
    public static readonly string[] Pages = { "prog_tab_practice", "prog_tab_pace", "prog_tab_memory", "prog_tab_records" };
    /// <summary>A tab's width, and the room its caption has: "Practice" and "Memory" fit whole at 150 %.</summary>
    public const float TabWidth = 170, TabCaptionRoom = TabWidth - 12;

    public static void Build()
    {
        var (camera, rootGo, root) = UiScene.Create("UI Camera", Background);
        var screen = Node("Progress", rootGo).AddComponent<ProgressScreen>();

        Text(rootGo, "Title", 0, 440, HeadingSize, Ink, "prog_title", bold: true, maxWidth: 640);
        screen.tabs = new Button[Pages.Length];
        screen.pages = new GameObject[Pages.Length];
        for (int i = 0; i < Pages.Length; i++)
        {
            int page = i;
            screen.tabs[i] = TextButton(rootGo, $"Tab {i}", -264 + 176 * i, 372, TabWidth, 60, SurfaceRaised, Pages[i], null, () => screen.Show(page), SmallSize);
            screen.pages[i] = Node($"Page {i}", rootGo);
            screen.pages[i].SetActive(i == 0);
        }

        screen.status = Text(rootGo, "Status", 0, -370, SmallSize - 4, Gold, maxWidth: 660);
        screen.status.shrinkToFit = false;
        IconButton(rootGo, "Back Button", -290, -432, 80, SurfaceRaised, "Back", screen.OnClickBack);
        TextButton(rootGo, "Save Button", -40, -432, 300, 80, AccentSoft, "prog_save", "Share", screen.OnClickSavePicture, SmallSize);
        TextButton(rootGo, "Export Button", 236, -432, 220, 80, SurfaceRaised, "prog_export", "Book", screen.OnClickExport, SmallSize);
    }

    /// <summary>A page's heading (left-aligned at the chart's left edge).</summary>
    public static Label Heading(GameObject page, float y, string text) =>
        Label(page, y, text, BodySize - 6, Ink, bold: true);

    public static Label Label(GameObject page, float y, string text, float size, Color color, float x = -320, bool bold = false, TextAlign align = TextAlign.Left)
    {
        var l = Text(page, "Text", x, y, size, color, align: align, bold: bold, maxWidth: 640);
        l.text = text;
        return l;
    }

    /// <summary>A filled rectangle with its bottom left corner at (x, y).</summary>
    public static Sprite Rect(GameObject parent, float x, float y, float w, float h, Color color)
    {
        var s = Node("Bar", parent, x + w / 2, y + h / 2).AddComponent<Sprite>();
        s.width = Math.Max(w, 0.5f);
        s.height = Math.Max(h, 0.5f);
        s.color = color;
        return s;
    }

    /// <summary>A marker of one of three shapes centred at (x, y): a square, a diamond (a square
    /// turned by a cross of two bars) or a ring, so that the kinds read apart without colour.</summary>
    public static void Marker(GameObject parent, int shape, float x, float y, float size, Color color)
    {
        switch (shape)
        {
            case 0:
                Rect(parent, x - size / 2, y - size / 2, size, size, color);
                break;
            case 1: // a plus: a wide and a tall bar
                Rect(parent, x - size / 2, y - size / 6, size, size / 3, color);
                Rect(parent, x - size / 6, y - size / 2, size / 3, size, color);
                break;
            default:
                var ring = Image(parent, "Ring", "Circle", x, y, size, size, color);
                Image(ring.gameObject, "Hole", "Circle", 0, 0, size * 0.5f, size * 0.5f, Surface);
                break;
        }
    }

    public static Vector3 At(float x, float y) => new(x, y, 0);
}
