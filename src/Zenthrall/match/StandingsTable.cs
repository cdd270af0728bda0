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

    /// <summary>The time column: minutes and seconds in digits ("0:09", "12:34"), short enough to
    /// stay legible on the narrowest window in every language.</summary>
    public static string ClockText(int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{Math.Max(0, seconds) / 60}:{Math.Max(0, seconds) % 60:00}");

    /// <summary>Width of the lines between the panel's side margins, UI units.</summary>
    public float lineWidth = 620;
    /// <summary>The panel's width as built, and the most it grows to across a screen, UI units.</summary>
    public const float BuiltWidth = MatchLayout.StandingsWidth, MostWidth = 1000;
    /// <summary>Room each column keeps, in ems of the texts as drawn: place, count, reason, time,
    /// and the gap between two columns; the name takes what is left.</summary>
    public const float PlaceEms = 1.1f, CountEms = 2.5f, ReasonEms = 5.4f, TimeEms = 2.6f, GapEms = 0.35f;

    private float laidOutFor = -1, laidOutAcross;

    /// <summary>The em the window draws the lines' texts at, UI units: their size, enlarged by the
    /// player's text size, and never under the window's smallest text.</summary>
    private float DrawnEm()
    {
        var engine = gameObject.Engine;
        float size = ranks.Length > 0 ? ranks[0].fontSize : 26;
        float em = engine.ScaledTextSize(size);
        var root = engine.Singletons.Get<UIRoot>();
        float k = (root?.pixelScale ?? 1f) * MathF.Abs(gameObject.LocalScale.Y);
        if (engine.MinTextPixels > 0 && k > 0) em = Math.Max(em, engine.MinTextPixels / k);
        return em;
    }

    /// <summary>Sets the columns for texts drawn at <paramref name="em"/> units: the fixed columns
    /// as wide as their longest text needs, the name column the rest.</summary>
    private void LayOut(float em)
    {
        laidOutFor = em;
        // as wide as its place allows (up to 1000 units), so that the names keep their size: the
        // screen's width when the table stands alone in it, its column's beside the strip
        var root = gameObject.Engine.Singletons.Get<UIRoot>();
        float across = 0, x = MathF.Abs(gameObject.LocalPosition.X), scale = gameObject.LocalScale.X;
        if (root != null && scale > 0)
            across = (x == 0 ? root.activeWidth - 2 * Game.ScreenLayout.EdgeMargin
                : 2 * Math.Min(x - MatchLayout.BoardEdge, root.activeWidth / 2f - x - Game.ScreenLayout.EdgeMargin)) / scale;
        lineWidth = Math.Clamp(across - 40, BuiltWidth - 40, MostWidth - 40);
        if (background != null) background.width = lineWidth + 40;
        float left = -lineWidth / 2, right = lineWidth / 2, gap = GapEms * em;
        float place = PlaceEms * em, count = CountEms * em, reason = ReasonEms * em, time = TimeEms * em;
        float nameX = left + place + gap;
        float timeRight = right, reasonX = timeRight - time - gap - reason, countRight = reasonX - gap;
        float name = Math.Max(40, countRight - count - gap - nameX);
        for (int i = 0; i < ranks.Length; i++)
        {
            Set(ranks[i], left, place);
            Set(names[i], nameX, name);
            Set(counts[i], countRight, count);
            Set(reasons[i], reasonX, reason);
            Set(times[i], timeRight, time);
        }
    }

    private static void Set(Label l, float x, float width)
    {
        var p = l.gameObject.LocalPosition;
        l.gameObject.LocalPosition = new System.Numerics.Vector3(x, p.Y, p.Z);
        l.maxWidth = width;
        l.shrinkToFit = true;
    }

    protected override void LateUpdate()
    {
        if (!panel.ActiveSelf) return;
        float em = DrawnEm();
        float across = gameObject.LocalPosition.X + gameObject.LocalScale.X * 10_000 + (gameObject.Engine.Singletons.Get<UIRoot>()?.activeWidth ?? 0);
        if (MathF.Abs(em - laidOutFor) > 0.5f || across != laidOutAcross) { laidOutAcross = across; LayOut(em); }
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
            times[i].text = ClockText(r.Seconds);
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
        LayOut(DrawnEm());
        panel.SetActive(true);
    }
}
