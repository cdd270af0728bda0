using System.Numerics;
using Zenthrall.Match;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Lobby;

/// <summary>
/// The room's series on the game room screen: what the room plays ("Best of 3 · Match 2") under
/// the seats, and in a best of 3 or 5 the wins of each taken seat at its right ("1 win").
/// </summary>
public sealed class SeriesRoomTally : Behaviour
{
    public GameRoomMenu room;
    public Label heading;
    private readonly Dictionary<Label, Label> wins = new();
    private int shownVersion = -1;
    private int seen;

    /// <summary>The wins shown beside the seat <paramref name="seat"/> ("" when none; tests).</summary>
    public string WinsText(int seat)
    {
        if (seat < 0 || seat >= room.Slots.Count || !wins.TryGetValue(room.Slots[seat], out var l) || l.gameObject.IsDestroyed) return "";
        return l.gameObject.ActiveSelf ? l.text : "";
    }

    public static SeriesRoomTally Build(GameObject screen, GameRoomMenu room)
    {
        var tally = screen.AddComponent<SeriesRoomTally>();
        tally.room = room;
        tally.heading = Text(screen, "Series", 0, -318, SmallSize, Gold, bold: true, maxWidth: 600);
        tally.heading.text = "";
        return tally;
    }

    protected override void LateUpdate()
    {
        var s = MatchSeries.share;
        if (s == null)
        {
            if (heading.text.Length > 0) heading.text = "";
            return;
        }
        // a cheap look each frame; the texts are written only when something changed
        int version = s.Played * 1000 + s.Length * 100 + room.Slots.Count * 10 + room.full.Count;
        for (int i = 0; i < MatchSeries.MaxSeats; i++) version = version * 31 + s.WinsOf(i);
        version = version * 7 + (Localization.Language?.Length ?? 0);
        // (an index loop: the room idles here, and a list seen through its interface would make garbage every frame)
        var slots = room.Slots;
        int labels = 0;
        for (int i = 0; i < slots.Count; i++) if (wins.TryGetValue(slots[i], out var w) && !w.gameObject.IsDestroyed) labels++;
        if (version == shownVersion && labels == room.Slots.Count && seen == room.full.Count) return;
        shownVersion = version;
        seen = room.full.Count;
        Refresh(s);
    }

    private void Refresh(MatchSeries s)
    {
        heading.text = SeriesTexts.RoomHeading(s);
        if (room.Slots.Count > 0)
            heading.gameObject.LocalPosition = new Vector3(0, GameRoomMenu.SlotPosition(room.Slots.Count - 1).Y - 78, 0);
        for (int seat = 0; seat < room.Slots.Count; seat++)
        {
            var name = room.Slots[seat];
            if (!wins.TryGetValue(name, out var w) || w.gameObject.IsDestroyed)
            {
                w = Text(name.gameObject.Parent, "Wins", NetworkScreens.RowWidth * 0.5f - 28, 0, SmallSize, Gold, align: TextAlign.Right, bold: true, maxWidth: 110);
                wins[name] = w;
            }
            bool show = s.IsSeries && room.full.Contains(name);
            w.gameObject.SetActive(show);
            if (show) w.text = SeriesTexts.WinsText(s.WinsOf(seat));
            // a long name stops short of the wins
            name.maxWidth = NetworkScreens.RowWidth - (s.IsSeries ? 250 : 130);
        }
        foreach (var gone in wins.Where(p => p.Key.gameObject.IsDestroyed || p.Value.gameObject.IsDestroyed).Select(p => p.Key).ToList()) wins.Remove(gone);
    }
}
