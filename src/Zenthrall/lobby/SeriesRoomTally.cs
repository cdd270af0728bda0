using System.Numerics;
using Zenthrall.Match;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Lobby;

/// <summary>
/// The room's series on the game room screen: what the room plays ("Best of 3 · Match 2") under
/// the seats, and in a best of 3 or 5 the wins of each taken seat under its player's name ("1 win").
/// </summary>
public sealed class SeriesRoomTally : Behaviour
{
    public GameRoomMenu room;
    public Label heading;
    /// <summary>Where the room's line under the seats stands when nothing else is there, UI units.</summary>
    public const float HintY = -318;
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
        {
            // right under the seats; the head start line (if any) under it
            float y = GameRoomMenu.SlotPosition(room.Slots.Count - 1).Y - 66;
            heading.gameObject.LocalPosition = new Vector3(0, y, 0);
            foreach (var hint in new[] { room.hostHeadStartHint, room.headStartNote })
                if (hint != null) hint.gameObject.LocalPosition = new Vector3(0, Math.Min(HintY, y - 32), 0);
        }
        for (int seat = 0; seat < room.Slots.Count; seat++)
        {
            var name = room.Slots[seat];
            if (!wins.TryGetValue(name, out var w) || w.gameObject.IsDestroyed)
            {
                // under the name: the seat's right end holds its head start
                w = Text(name.gameObject.Parent, "Wins", name.gameObject.LocalPosition.X, -25, SmallSize - 4, Gold, align: TextAlign.Left, bold: true, maxWidth: 200);
                wins[name] = w;
            }
            bool show = s.IsSeries && room.full.Contains(name);
            w.gameObject.SetActive(show);
            if (show) w.text = SeriesTexts.WinsText(s.WinsOf(seat));
            var p = name.gameObject.LocalPosition;
            name.gameObject.LocalPosition = new Vector3(p.X, show ? 12 : 0, p.Z);
        }
        foreach (var gone in wins.Where(p => p.Key.gameObject.IsDestroyed || p.Value.gameObject.IsDestroyed).Select(p => p.Key).ToList()) wins.Remove(gone);
    }
}
