using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>
/// The series under the standings of a best of 3 or 5: its winner ("Zoë wins the series 2–1") or
/// what it takes ("Best of 3 · First to 2 wins"), and the tally of the players of the table, most
/// wins first. Nothing for a single match.
/// </summary>
public sealed class SeriesStandingsLine : Behaviour
{
    public StandingsTable table;
    /// <summary>The screen's controller: its row of boards, which the table keeps clear of.</summary>
    public NetworkGameControl control;
    public Label result, tally;
    /// <summary>Room the two lines take under the table, UI units.</summary>
    public const float Height = 96;

    private (int played, int winner, int wins, int rows, string language) shown = (-1, -2, -1, -1, null);

    /// <summary>The texts shown (tests and captures).</summary>
    public string ResultText => result.gameObject.ActiveSelf ? result.text : "";
    public string TallyText => tally.gameObject.ActiveSelf ? tally.text : "";

    protected override void LateUpdate()
    {
        var s = MatchSeries.share;
        bool series = s != null && s.IsSeries;
        table.footerHeight = series ? Height : 0;
        if (table.panel.ActiveSelf) KeepClearOfTheBoards();
        if (!series || !table.panel.ActiveSelf || table.Shown.Count == 0)
        {
            if (result.gameObject.ActiveSelf) { result.gameObject.SetActive(false); tally.gameObject.SetActive(false); }
            return;
        }
        int sum = 0;
        for (int i = 0; i < MatchSeries.MaxSeats; i++) sum = sum * 7 + s.WinsOf(i);
        var now = (s.Played, s.Winner, sum, table.Shown.Count, Localization.Language);
        if (now == shown && result.gameObject.ActiveSelf) return;
        shown = now;
        Refresh(s);
    }

    /// <summary>A table of many lines and the series under it could reach down into the row of
    /// boards on a short window: there the panel is drawn smaller, its top kept where it is.</summary>
    private void KeepClearOfTheBoards()
    {
        float full = table.headingHeight + table.rowHeight * table.ranks.Length;
        float used = full / 2 - table.LinesBottom + table.footerHeight;
        float scale = 1;
        var area = control?.SmallBoardArea;
        int boards = control?.smallBoards.Count ?? 0;
        if (area != null && boards > 0)
        {
            var go = table.gameObject;
            float gs = go.LocalScale.Y, a = area.LocalScale.Y;
            float boardsTop = area.LocalPosition.Y + a * MatchLayout.BoardHeight / 2 + 10;
            float bx0 = area.LocalPosition.X - a * MatchLayout.BoardWidth / 2;
            float bx1 = area.LocalPosition.X + a * (MatchLayout.BoardSpacing * (boards - 1) + MatchLayout.BoardWidth / 2);
            float sx0 = go.LocalPosition.X - gs * MatchLayout.StandingsWidth / 2, sx1 = go.LocalPosition.X + gs * MatchLayout.StandingsWidth / 2;
            float room = go.LocalPosition.Y + gs * full / 2 - boardsTop;
            if (bx1 > sx0 && bx0 < sx1 && room < gs * used) scale = Math.Clamp(room / (gs * used), 0.6f, 1f);
        }
        var panel = table.panel;
        if (panel.LocalScale.X == scale) return;
        panel.LocalScale = new Vector3(scale, scale, 1);
        panel.LocalPosition = new Vector3(0, full / 2 * (1 - scale), 0);
    }

    private void Refresh(MatchSeries s)
    {
        var players = table.Shown.Select(r => (r.PlayerIndex, r.Name)).ToList();
        if (s.Winner >= 0)
        {
            var name = players.FirstOrDefault(p => p.PlayerIndex == s.Winner).Name ?? "";
            result.text = SeriesTexts.WinnerText(name, s.WinsOf(s.Winner), s.BestOtherWins(s.Winner));
        }
        else result.text = $"{SeriesTexts.LengthName(s.Length)} · {SeriesTexts.FirstToText(s.WinsNeeded)}";
        tally.text = SeriesTexts.Tally(s, players);
        float top = table.LinesBottom;
        result.gameObject.LocalPosition = new Vector3(0, top - 30, 0);
        tally.gameObject.LocalPosition = new Vector3(0, top - 70, 0);
        result.gameObject.SetActive(true);
        tally.gameObject.SetActive(true);
        Log.Info($"Series shown: {result.text} | {tally.text}");
    }
}
