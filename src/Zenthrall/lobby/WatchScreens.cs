using Zenthrall.Host;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Lobby;

/// <summary>
/// The parts of the network screens for watching: the Watch button of a found room, the pop-up of a
/// room whose spectator places are all taken, and the game room's hint for a spectator.
/// </summary>
public static class WatchScreens
{
    public const float WatchWidth = 156, WatchHeight = 54;

    public static void Build(GameObject rootGo, NetworkUIModule module)
    {
        module.watchersFull = NetworkScreens.BuildPopup(rootGo, "Watchers Full Menu", Sprites.Eye, Gold,
            "watch_full_title", "watch_full_text", module.OnClickWatchersFullButton);
        var hint = module.gameRoomMenu.gameObject.FindChild("Hint");
        if (hint != null) hint.AddComponent<WatchRoomHint>().text = hint.GetComponent<LocalizedText>();
    }

    /// <summary>The Watch button at the right end of a found room's entry (over the entry's own
    /// button, which joins); the join mark moves beside it. Shown while the room can be watched.</summary>
    public static void AddWatchButton(GameObject entry, GameBattleDetail detail)
    {
        float right = NetworkScreens.EntryWidth * 0.5f;
        var b = Box(entry, "Watch Button", right - WatchWidth / 2 - 12, NetworkScreens.EntryTopLine, WatchWidth, WatchHeight, Accent, detail.WatchBattle);
        Image(b.gameObject, "Icon", Sprites.Eye, -WatchWidth / 2 + 32, 0, 34, 34, Ink);
        Text(b.gameObject, "Caption", 20, 0, SmallSize, Ink, "watch_button", bold: true, maxWidth: WatchWidth - 70);
        b.gameObject.SetActive(false);
        detail.watchButton = b.gameObject;
        detail.joinIcon = entry.FindChild("Join");
        // the name ends before the join mark (the room line runs on under both)
        float room = NetworkScreens.EntryWidth - 100 - (right - GameBattleDetail.JoinIconBesideWatch) - 30;
        if (detail.nameLabel != null) detail.nameLabel.maxWidth = room;
    }
}

/// <summary>The game room's hint: for a spectator, that the race will appear here; else the
/// players' hint.</summary>
public sealed class WatchRoomHint : Behaviour
{
    public LocalizedText text;
    public const string PlayersKey = "net_room_hint", WatchKey = "watch_room_hint";

    protected override void Update()
    {
        if (text == null) return;
        var lobby = GameNetworkControl.share;
        string key = lobby != null && lobby.joinedToWatch && !lobby.isHost ? WatchKey : PlayersKey;
        if (text.key == key) return;
        text.key = key;
        text.Refresh();
    }
}
