using Zenthrall.Device;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Host;

/// <summary>
/// "BrokenInstallScene": opened instead of the main menu when a file the game needs is damaged.
/// One card says which file and how to repair it; its texts are written here, not in the
/// localisation table, which may be the damaged file.
/// </summary>
public static class BrokenInstallScene
{
    public const string Name = "BrokenInstallScene";

    public static void Build(AssetProblem problem)
    {
        var (_, rootGo, _) = UiScene.Create("UI Camera", Background);
        var screen = Node("Broken Install", rootGo).AddComponent<BrokenInstallScreen>();
        screen.problem = problem;
        screen.device = DeviceCallManager.share; // the stored or system language

        var card = screen.gameObject;
        Panel(card, "Card", 0, 0, 640, 560, Surface, 36);
        Image(card, "Icon", Sprites.Info, 0, 190, 88, 88, Danger);
        screen.title = Text(card, "Title", 0, 95, HeadingSize, Ink, bold: true, maxWidth: 580);
        screen.body = Text(card, "Body", 0, 10, BodySize - 4, Ink, maxWidth: 580);
        screen.hint = Text(card, "Hint", 0, -60, SmallSize, Muted, maxWidth: 580);
        var quit = TextButton(card, "Quit Button", 0, -175, 280, 100, Danger, null, Sprites.Exit, screen.OnClickQuit);
        screen.quitCaption = quit.gameObject.FindChild("Caption").GetComponent<Label>();
    }
}
