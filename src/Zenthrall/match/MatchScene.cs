using Zenthrall.Platform;
using static Zenthrall.MenuStyle;

namespace Zenthrall;

/// <summary>
/// The play scene of a competition: for now the roster of the match players spawned by the lobby,
/// and a way out that stops the network (the device returns to the main scene).
/// </summary>
public static class MatchScene
{
    public const string Name = Scenes.Match;

    public static void Build()
    {
        var (_, rootGo, root) = UiScene.Create("UI Camera", Background);
        // as wide as the main menu on 4:3 screens
        if (DeviceCallManager.share.screen == DeviceCallManager.ScreenType._4_3) root.manualWidth = 900;
        Image(rootGo, "Title Icon", "Users", 0, 430, 68, 68, Gold);
        Text(rootGo, "Title", 0, 365, HeadingSize + 6, Ink, "match_title", bold: true);
        Text(rootGo, "Hint", 0, 305, SmallSize, Muted, "match_players", maxWidth: 620);

        var roster = Node("Roster", rootGo).AddComponent<MatchRoster>();
        roster.rowTemplate = new Template("Player Row", BuildRow);

        TextButton(rootGo, "Leave Button", 0, -400, 300, 100, Danger, "net_leave", "Exit", roster.OnClickLeave);
    }

    private static void BuildRow(GameObject go)
    {
        Panel(go, "Background", 0, 0, NetworkScreens.RowWidth, NetworkScreens.RowHeight - 6, Surface);
        Text(go, "Index", -NetworkScreens.RowWidth * 0.5f + 52, 0, BodySize, Gold, bold: true);
        Text(go, "Name", -NetworkScreens.RowWidth * 0.5f + 100, 0, BodySize, Ink, align: TextAlign.Left, bold: true, maxWidth: NetworkScreens.RowWidth - 200);
        Text(go, "You", NetworkScreens.RowWidth * 0.5f - 60, 0, SmallSize, Training, "match_you", bold: true).gameObject.SetActive(false);
    }
}
