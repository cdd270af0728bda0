using System.Globalization;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>
/// The standings at the end of a match, as the host sent them: a heading and a line per player
/// (place, name with the head start, count, why the race ended, time), best first; this device's own
/// line stands out.
/// Hidden until the host's lines are all here.
/// </summary>
public sealed class StandingsTable : Behaviour
{
    public GameObject panel;
    public Label heading;
    /// <summary>The columns of each line: place, name, count, reason, time.</summary>
    public Label[] ranks, names, counts, reasons, times;
    public Color ownColor = Color.White, otherColor = Color.White;
    /// <summary>The panel's face: as tall as the heading and the lines shown, its top kept where it is.</summary>
    public Sprite background;
    public float headingHeight = 64, rowHeight = 40;
    /// <summary>Room under the lines for what follows them (the series' lines), UI units.</summary>
    public float footerHeight;
    /// <summary>Where the lines shown end, in the panel's units (the footer's top).</summary>
    public float LinesBottom { get; private set; }

    /// <summary>The lines shown, in order (for tests and captures).</summary>
    public readonly List<StandingRow> Shown = new(NetPlayerData.MaxPlayers);

    public static string ReasonText(StopReason reason) => Localization.Get(reason switch
    {
        StopReason.WrongKeys => "standings_wrong_keys",
        StopReason.FellBehind => "standings_fell_behind",
        StopReason.Left => "standings_left",
        _ => "standings_playing",
    });

    /// <summary>The name column of a line: the name, "(You)" on the own line, and the head start ("+20").</summary>
    public static string NameText(StandingRow r, bool own)
    {
        string name = own ? Localization.Get("standings_own_name").Replace("{0}", r.Name) : r.Name;
        return r.HeadStart > 0 ? $"{name} {HeadStarts.Text(r.HeadStart)}" : name;
    }

    /// <summary>Shows <paramref name="rows"/>; <paramref name="ownIndex"/> is this device's player (−1: none).</summary>
    public void Show(IReadOnlyList<StandingRow> rows, int ownIndex)
    {
        Shown.Clear();
        Shown.AddRange(rows);
        heading.text = Localization.Get("standings_title");
        for (int i = 0; i < ranks.Length; i++)
        {
            bool on = i < rows.Count;
            ranks[i].gameObject.SetActive(on);
            names[i].gameObject.SetActive(on);
            counts[i].gameObject.SetActive(on);
            reasons[i].gameObject.SetActive(on);
            times[i].gameObject.SetActive(on);
            if (!on) continue;
            var r = rows[i];
            var color = r.PlayerIndex == ownIndex ? ownColor : otherColor;
            ranks[i].text = r.Rank.ToString(CultureInfo.InvariantCulture) + ".";
            names[i].text = NameText(r, r.PlayerIndex == ownIndex);
            counts[i].text = r.Count.ToString(CultureInfo.InvariantCulture);
            reasons[i].text = ReasonText(r.Reason);
            times[i].text = PlayTexts.FormatClock(r.Seconds);
            foreach (var l in new[] { ranks[i], names[i], counts[i], reasons[i], times[i] }) l.color = color;
        }
        if (background != null)
        {
            float full = headingHeight + rowHeight * ranks.Length, used = headingHeight + rowHeight * Math.Max(1, rows.Count);
            LinesBottom = full / 2 - used;
            used += footerHeight;
            background.height = used;
            var p = background.gameObject.LocalPosition;
            background.gameObject.LocalPosition = new System.Numerics.Vector3(p.X, full / 2 - used / 2, p.Z);
        }
        panel.SetActive(true);
    }
}
