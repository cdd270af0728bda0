using System.Numerics;
using Zenthrall.Host;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Lobby;

/// <summary>
/// The network screens of the main scene, in the look of the menus: the found-battles list, the
/// game room and the three pop-ups (connection lost, network error, room full), with their
/// coordinator. Every screen starts hidden and opens with its pop-up effect.
/// </summary>
public static class NetworkScreens
{
    public const float RowWidth = 560, RowHeight = 100;
    /// <summary>A found room's entry is wider than a seat: its second line carries the address,
    /// the seats and the spectators beside the Watch button, at a size that stays legible.</summary>
    public const float EntryWidth = 700;
    /// <summary>Where the join mark and the Watch button stand in an entry: beside the name.</summary>
    public const float EntryTopLine = 20;
    /// <summary>The widest line under the seats: the narrowest window (720 units) less its margins.</summary>
    public const float HintWidth = 680;

    public static NetworkUIModule Build(GameObject rootGo)
    {
        var module = Node("Network UI", rootGo).AddComponent<NetworkUIModule>();
        module.findBattleMenu = BuildFindBattleScreen(rootGo, module);
        module.gameRoomMenu = BuildGameRoom(rootGo, module);
        module.disconnectedMenu = BuildPopup(rootGo, "Connection Lost Menu", Sprites.WifiOff, Danger,
            "net_lost_title", "net_lost_text", module.OnClickConnectionLostButton);
        module.disconnectedTitle = module.disconnectedMenu.gameObject.FindChild("Title")?.GetComponent<LocalizedText>();
        module.disconnectedText = module.disconnectedMenu.gameObject.FindChild("Text")?.GetComponent<LocalizedText>();
        module.disconnectedIcon = module.disconnectedMenu.gameObject.FindChild("Icon")?.GetComponent<Sprite>();
        module.networkErrorMenu = BuildPopup(rootGo, "Network Error Menu", Sprites.Warning, Gold,
            "net_error_title", "net_error_text", module.OnClickNetworkErrorButton);
        module.fullGameroom = BuildPopup(rootGo, "Room Full Menu", Sprites.Users, Gold,
            "net_full_title", "net_full_text", module.OnClickFullGameroomButton);
        WatchScreens.Build(rootGo, module);
        return module;
    }

    // ------------------------------------------------------------------ found battles

    private static NetworkUIMenuEffect BuildFindBattleScreen(GameObject rootGo, NetworkUIModule module)
    {
        var screen = ScreenNode("Find Battle Menu", rootGo, shown: false);
        var effect = screen.AddComponent<NetworkUIMenuEffect>();
        var list = screen.AddComponent<FindBattleMenu>();
        list.control = module;

        Image(screen, "Title Icon", Sprites.Search, 0, 430, 64, 64, Gold);
        Text(screen, "Title", 0, 368, HeadingSize + 6, Ink, "net_join", bold: true);

        var message = Node("Message", screen);
        Image(message, "Icon", Sprites.Wifi, 0, 60, 120, 120, Muted);
        Text(message, "Text", 0, -40, BodySize, Muted, "net_find_message", maxWidth: 600);
        list.message = message;
        // a mouse clicks a room, a finger taps it
        list.title = Text(screen, "Heading", 0, 312, SmallSize, Muted, Input.mousePresent ? "net_find_heading_click" : "net_find_heading", maxWidth: 600).gameObject;

        list.GameRooms = Node("Game Rooms", screen);
        list.BattleDetailPrefab = new Template("Battle Detail", BuildBattleEntry);

        TextButton(screen, "Close Button", -160, -400, 300, 100, SurfaceRaised, "net_close", Sprites.Back, module.OnClickCloseFindBattleButton).answersEscape = true;
        // a room on another network than this one: joined by its address
        JoinAddressScreen.Build(rootGo, module, screen, openerX: 160);
        return effect;
    }

    /// <summary>One found competition: a wide button with the host's name and address.</summary>
    private static void BuildBattleEntry(GameObject go)
    {
        var surface = go.AddComponent<Sprite>();
        surface.spriteName = Sprites.Button;
        surface.width = EntryWidth;
        surface.height = RowHeight;
        surface.border = 30;
        surface.sourceBorder = 44;
        var button = go.AddComponent<Button>();
        Tint(button, SurfaceRaised);

        var detail = go.AddComponent<GameBattleDetail>();
        button.onClick += detail.JoinBattle;
        Image(go, "Icon", Sprites.Wifi, -EntryWidth * 0.5f + 52, 0, 52, 52, Accent);
        detail.nameLabel = Text(go, "Name", -EntryWidth * 0.5f + 100, 14, BodySize, Ink, align: TextAlign.Left, bold: true, maxWidth: EntryWidth - 200);
        // the room line runs to the entry's right end, under the join mark and the Watch button
        // (both beside the name), so the address, seats and spectators keep the smallest text
        detail.addressLabel = Text(go, "Address", -EntryWidth * 0.5f + 100, -28, SmallSize - 4, Muted, align: TextAlign.Left, maxWidth: EntryWidth - 130);
        Image(go, "Join", Sprites.Play, EntryWidth * 0.5f - 48, EntryTopLine, 40, 40, Training);
        WatchScreens.AddWatchButton(go, detail);
    }

    // ------------------------------------------------------------------ game room

    private static GameRoomMenu BuildGameRoom(GameObject rootGo, NetworkUIModule module)
    {
        var screen = ScreenNode("Game Room", rootGo, shown: false);
        var effect = screen.AddComponent<NetworkUIMenuEffect>();
        var room = screen.AddComponent<GameRoomMenu>();
        room.menuEffet = effect;

        Image(screen, "Title Icon", Sprites.Users, 0, 440, 68, 68, Gold);
        Text(screen, "Title", 0, 375, HeadingSize + 6, Ink, "net_room_title", bold: true);
        var hint = Text(screen, "Hint", 0, 316, SmallSize - 2, Muted, "net_room_hint", maxWidth: 640);
        RoomAddressHint.Build(screen, hint.gameObject);

        room.playersName = Node("Players", screen);
        room.nameLabelPrefab = new Template("Player Slot", BuildSlot);
        // under the seats: how the host gives head starts, or what a "+20" beside a seat means; as
        // wide as the narrowest window allows, so one line keeps the smallest text
        room.hostHeadStartHint = Text(screen, "Head Start Hint", 0, -318, SmallSize - 4, Muted, "net_room_head_start_host", maxWidth: HintWidth);
        room.headStartNote = Text(screen, "Head Start Note", 0, -318, SmallSize - 4, Muted, "net_room_head_start_note", maxWidth: HintWidth);
        room.hostHeadStartHint.gameObject.SetActive(false);
        room.headStartNote.gameObject.SetActive(false);
        SeriesRoomTally.Build(screen, room);

        TextButton(screen, "Leave Button", 0, -400, 300, 100, Danger, "net_leave", Sprites.Exit, module.OnClickCloseGameRoomButton).answersEscape = true;
        return room;
    }

    /// <summary>One seat of the room. Until a player takes it, it shows the waiting text, muted; a
    /// player's name is shown in ink. At its right end the seat's head start, with − and + on the host.</summary>
    private static void BuildSlot(GameObject go)
    {
        Panel(go, "Background", 0, 0, RowWidth, RowHeight - 6, Surface);
        Image(go, "Icon", Sprites.Person, -RowWidth * 0.5f + 52, 0, 48, 48, Accent);
        // The slot's first label: the room hands it to the player who takes the seat. Not a
        // localised text, which would write over the name when the language changes.
        var name = Text(go, "Name", -RowWidth * 0.5f + 100, 0, BodySize, Muted, align: TextAlign.Left, bold: true, maxWidth: RowWidth - 270);
        name.text = Localization.Get("net_room_waiting");
        BuildHeadStart(go, name);
    }

    /// <summary>The seat's head start at the slot's right end: − value + (the buttons on the host only).</summary>
    private static void BuildHeadStart(GameObject go, Label name)
    {
        var view = go.AddComponent<SeatHeadStart>();
        // the name keeps clear of the value, and on the host of the − button too
        view.nameLabel = name;
        view.nameWidth = RowWidth - 270;
        view.nameWidthBesideButtons = RowWidth - 330;
        const float right = RowWidth * 0.5f, size = 56;
        view.minusButton = IconButton(go, "Head Start Minus", right - 176, 0, size, SurfaceRaised, Sprites.Minus, view.OnClickMinus).gameObject;
        view.valueLabel = Text(go, "Head Start", right - 106, 0, BodySize, Muted, bold: true, maxWidth: 78);
        view.plusButton = IconButton(go, "Head Start Plus", right - 36, 0, size, SurfaceRaised, Sprites.Plus, view.OnClickPlus).gameObject;
    }

    // ------------------------------------------------------------------ pop-ups

    internal static NetworkUIMenuEffect BuildPopup(GameObject rootGo, string name, string icon, Color iconColour,
        string titleKey, string textKey, Action onOk)
    {
        var screen = ScreenNode(name, rootGo, shown: false);
        var effect = screen.AddComponent<NetworkUIMenuEffect>();
        // room between the title and the answer for a text of four lines at the largest text size
        Panel(screen, "Card", 0, 20, 620, 520, Surface, 36);
        Image(screen, "Icon", icon, 0, 204, 88, 88, iconColour);
        Text(screen, "Title", 0, 116, HeadingSize, Ink, titleKey, bold: true, maxWidth: 560);
        Text(screen, "Text", 0, 0, SmallSize, Muted, textKey, maxWidth: 560).shrinkToFit = false;
        // the pop-up's only answer: Enter and Escape press it too
        var ok = TextButton(screen, "OK Button", 0, -150, 280, 100, Accent, "net_ok", null, onOk);
        ok.answersEnter = ok.answersEscape = true;
        return effect;
    }
}
