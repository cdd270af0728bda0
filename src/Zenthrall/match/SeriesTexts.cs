using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Match;

/// <summary>The texts of a series, from the text table: its kind, the match under way, the wins of
/// a seat, the tally and the winner's line.</summary>
public static class SeriesTexts
{
    private static readonly TextFormat MatchNumber = new("series_match");
    private static readonly TextFormat FirstTo = new("series_first_to");
    private static readonly TextFormat WinsOne = new("series_wins_one");
    private static readonly TextFormat WinsMany = new("series_wins");
    private static readonly TextFormat Winner = new("series_winner");

    /// <summary>"One match", "Best of 3", "Best of 5".</summary>
    public static string LengthName(int length) => Localization.Get(length switch
    {
        5 => "series_bo5",
        3 => "series_bo3",
        _ => "series_one",
    });

    /// <summary>The room's line: "Best of 3 · Match 2" (the match to come).</summary>
    public static string RoomHeading(MatchSeries s) =>
        s.IsSeries ? $"{LengthName(s.Length)} · {MatchNumber.Format(s.Played + 1)}" : LengthName(s.Length);

    /// <summary>"First to 2 wins".</summary>
    public static string FirstToText(int wins) => FirstTo.Format(wins);

    /// <summary>"1 win", "2 wins".</summary>
    public static string WinsText(int wins) => (wins == 1 ? WinsOne : WinsMany).Format(wins);

    /// <summary>"Zoë wins the series 2–1".</summary>
    public static string WinnerText(string name, int wins, int otherWins) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Winner.Current, name, wins, otherWins);

    /// <summary>"Zoë 2 · Ada 1 · Bo 0": the players given as (seat, name), most wins first.</summary>
    public static string Tally(MatchSeries s, IEnumerable<(int Seat, string Name)> players) =>
        string.Join(" · ", players.OrderByDescending(p => s.WinsOf(p.Seat)).ThenBy(p => p.Seat)
            .Select(p => $"{p.Name} {s.WinsOf(p.Seat)}"));
}
