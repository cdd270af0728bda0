/*
 * Lays out the Learn screen once and ties it to a LearnMenu component on the same node. Build
 * creates the node hidden, hands each button a LearnMenu method to call on a click, and stores in
 * the menu's fields the labels whose words change. Those labels get no text key here: LearnMenu
 * writes them when it is enabled and after each choice. LearnMenu.Open later shows the screen and
 * hides the main menu passed in.
 */
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Learn;

/// <summary>Builds the Learn screen of the main menu (a 720-unit design width, centred).</summary>
public static class LearnMenuScreen
{
    public static LearnMenu Build(GameObject rootGo, GameObject mainMenu)
    {
        var screen = ScreenNode("Learn Menu", rootGo, shown: false);
        var menu = screen.AddComponent<LearnMenu>();
        menu.mainMenu = mainMenu;

        Image(screen, "Title Icon", "Target", 0, 440, 64, 64, Gold);
        Text(screen, "Title", 0, 380, HeadingSize + 6, Ink, "learn_title", bold: true, maxWidth: 620);
        Text(screen, "Hint", 0, 310, SmallSize - 2, Muted, "learn_hint", maxWidth: 620).shrinkToFit = false;

        // the sitting: continue, or a block of one's own choice, and how many new blocks
        var cont = TextButton(screen, "Continue Button", 0, 210, 620, 104, Accent, null, "Play", menu.OnClickContinue, HeadingSize - 8);
        // Found by child name, so it depends on TextButton calling its label "Caption"; LearnMenu
        // fills it with the first decimal place of the block to continue at.
        menu.continueCaption = cont.gameObject.FindChild("Caption").GetComponent<Label>();

        // Children are placed relative to their card. This one, 150 high around 70, reaches down
        // to -5; the count card, 96 high around -62, starts at -14, so making either taller soon
        // closes the 9-unit gap.
        var pick = Node("Block Card", screen, 0, 70);
        Panel(pick, "Background", 0, 0, 620, 150, Surface);
        IconButton(pick, "Block Minus", -250, 30, 76, SurfaceRaised, "Minus", menu.OnClickBlockMinus);
        menu.blockLabel = Text(pick, "Block", 0, 30, BodySize - 2, Ink, bold: true, maxWidth: 400);
        IconButton(pick, "Block Plus", 250, 30, 76, SurfaceRaised, "Plus", menu.OnClickBlockPlus);
        var start = TextButton(pick, "Learn Block Button", -40, -44, 300, 56, AccentSoft, "learn_block_start", null, menu.OnClickLearnPicked, SmallSize);
        start.gameObject.GetComponent<Sprite>().border = 24;
        var step = Box(pick, "Block Step", 190, -44, 104, 56, SurfaceRaised, menu.OnClickBlockStep);
        step.gameObject.GetComponent<Sprite>().border = 24;
        menu.blockStepLabel = Text(step.gameObject, "Caption", 0, 0, SmallSize, Ink, bold: true, maxWidth: 96);

        var count = Node("Count Card", screen, 0, -62);
        Panel(count, "Background", 0, 0, 620, 96, Surface);
        IconButton(count, "Count Minus", -250, 0, 76, SurfaceRaised, "Minus", menu.OnClickCountMinus);
        menu.countLabel = Text(count, "Count", 0, 0, BodySize - 4, Ink, maxWidth: 400);
        IconButton(count, "Count Plus", 250, 0, 76, SurfaceRaised, "Plus", menu.OnClickCountPlus);

        // review and drill, each with what is waiting
        var review = TextButton(screen, "Review Button", -158, -190, 304, 124, Training, null, null, menu.OnClickReview, BodySize);
        // Two 304-wide buttons centred at -158 and 158 end at ±310, flush with the 620-wide cards,
        // with 12 units between them.
        Retitle(review, "learn_review", out menu.reviewNote);
        var drill = TextButton(screen, "Drill Button", 158, -190, 304, 124, SurfaceRaised, null, null, menu.OnClickDrill, BodySize);
        Retitle(drill, "learn_drill", out menu.drillNote);

        var retention = Node("Retention Row", screen, 0, -310);
        // Stays clickable at the limits: LearnMenu clamps the percentage to 80–97, so a further
        // click leaves it unchanged.
        IconButton(retention, "Retention Minus", -250, 0, 64, SurfaceRaised, "Minus", menu.OnClickRetentionMinus);
        menu.retentionLabel = Text(retention, "Retention", 0, 0, SmallSize, Muted, maxWidth: 400);
        IconButton(retention, "Retention Plus", 250, 0, 64, SurfaceRaised, "Plus", menu.OnClickRetentionPlus);

        TextButton(screen, "Back Button", 0, -420, 300, 96, SurfaceRaised, "menu_back", "Back", menu.OnClickBack);
        return menu;
    }

    /// <summary>Gives a two-line button its title (from the table) above a note the menu writes.</summary>
    static void Retitle(Button button, string key, out Label note)
    {
        var caption = button.gameObject.FindChild("Caption").GetComponent<Label>();
        caption.gameObject.LocalPosition = new System.Numerics.Vector3(0, 20, 0);
        caption.text = Localization.Get(key);
        caption.gameObject.AddComponent<LocalizedText>().key = key;
        // Leaves 12 units free on each side of a 304-wide button.
        caption.maxWidth = 280;
        note = Text(button.gameObject, "Note", 0, -26, SmallSize - 4, Ink.WithAlpha(0.8f), maxWidth: 280);
    }
}
