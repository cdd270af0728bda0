using Zenthrall.Host;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Lobby;

/// <summary>
/// Builds the join-by-address screen (title, the address field with its Join button, the message
/// line, the remembered addresses, Back) and the button of the found-battles screen that opens it.
/// </summary>
public static class JoinAddressScreen
{
    public const float FieldWidth = 430, FieldHeight = 96, JoinWidth = 130, RowWidth = 560, RecentHeight = 56;
    private const float FieldY = 214;

    /// <summary>The screen, hidden, and its opening button at <paramref name="openerX"/> of the
    /// found-battles screen's bottom row.</summary>
    public static JoinAddressMenu Build(GameObject rootGo, NetworkUIModule module, GameObject findScreen, float openerX)
    {
        var screen = ScreenNode("Join Address Menu", rootGo, shown: false);
        var menu = screen.AddComponent<JoinAddressMenu>();
        menu.effect = screen.AddComponent<NetworkUIMenuEffect>();
        menu.control = module;
        menu.watch = module.gameObject.AddComponent<AddressJoinWatch>();

        Image(screen, "Title Icon", Sprites.Globe, 0, 430, 64, 64, Gold);
        Text(screen, "Title", 0, 368, HeadingSize + 6, Ink, "net_address_title", bold: true, maxWidth: 640);
        // two lines at the larger text sizes rather than small print
        Text(screen, "Hint", 0, 304, SmallSize - 2, Muted, "net_address_hint", maxWidth: 640).shrinkToFit = false;

        BuildField(screen, menu);
        // up to three lines at the largest text size, between the field and the remembered addresses
        menu.message = Text(screen, "Message", 0, 100, SmallSize - 2, DangerText, maxWidth: 660);
        menu.message.shrinkToFit = false;
        menu.message.text = "";
        BuildRecent(screen, menu);

        var back = TextButton(screen, "Back Button", 0, -400, 300, 100, SurfaceRaised, "menu_back", Sprites.Back, menu.OnClickBack);
        back.answersEscape = true;
        menu.backCaption = back.gameObject.FindChild("Caption")?.GetComponent<LocalizedText>();

        TextButton(findScreen, "Address Button", openerX, -400, 300, 100, SurfaceRaised, "net_address_open", Sprites.Globe, menu.Open);
        return menu;
    }

    private static void BuildField(GameObject screen, JoinAddressMenu menu)
    {
        float x = -(JoinWidth + 16) * 0.5f;
        Panel(screen, "Field Edge", x, FieldY, FieldWidth + 6, FieldHeight + 6, Line, 30);
        var box = Panel(screen, "Field", x, FieldY, FieldWidth, FieldHeight, Surface, 28).gameObject;
        var field = box.AddComponent<TextField>();
        field.maxLength = JoinAddress.MaxLength;
        // what an IPv4 address and a port are made of; the parser says what is wrong with the rest
        field.accepts = c => c is >= '0' and <= '9' or '.' or ':';
        float left = -FieldWidth * 0.5f + 26;
        // the longest address and the caret fit in one line at this size
        field.label = Text(box, "Text", left, 0, BodySize - 2, Ink, align: TextAlign.Left, maxWidth: FieldWidth - 36);
        field.placeholder = Text(box, "Placeholder", left + 16, 0, BodySize - 2, Muted, "net_address_placeholder", align: TextAlign.Left, maxWidth: FieldWidth - 60);
        menu.field = field;
        field.changed += _ => menu.OnFieldChanged();

        var join = TextButton(screen, "Join Button", x + (FieldWidth + JoinWidth) * 0.5f + 16, FieldY, JoinWidth, FieldHeight, Accent, "net_address_join", null, menu.OnClickJoin);
        join.answersEnter = true;
        menu.joinButton = join;
    }

    private static void BuildRecent(GameObject screen, JoinAddressMenu menu)
    {
        menu.recentHeading = Text(screen, "Recent Heading", 0, 18, SmallSize - 2, Muted, "net_address_recent", maxWidth: 600).gameObject;
        menu.recentButtons = new Button[RecentAddresses.Kept];
        menu.recentLabels = new Label[RecentAddresses.Kept];
        for (int i = 0; i < RecentAddresses.Kept; i++)
        {
            int index = i;
            float y = -36 - i * (RecentHeight + 8);
            var b = Box(screen, $"Recent {i + 1}", 0, y, RowWidth, RecentHeight, Surface, () => menu.OnClickRecent(index));
            Image(b.gameObject, "Icon", Sprites.Play, -RowWidth * 0.5f + 40, 0, 32, 32, Training);
            var label = Text(b.gameObject, "Address", -RowWidth * 0.5f + 76, 0, BodySize - 4, Ink, align: TextAlign.Left, maxWidth: RowWidth - 110);
            label.text = "";
            menu.recentButtons[i] = b;
            menu.recentLabels[i] = label;
            b.gameObject.SetActive(false);
        }
    }
}
