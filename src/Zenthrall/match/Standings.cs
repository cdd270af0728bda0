namespace Zenthrall.Match;

/// <summary>Why a player's race ended, as the host saw it.</summary>
public enum StopReason
{
    /// <summary>Still typing when the match was decided.</summary>
    Playing = 0,
    /// <summary>Three wrong keys.</summary>
    WrongKeys = 1,
    /// <summary>Fell 50 digits behind the leader.</summary>
    FellBehind = 2,
    /// <summary>Left the match (or was sent away).</summary>
    Left = 3,
}

/// <summary>One line of the standings: the place (shared by a tie), the player, the count, why the
/// race ended and when, in whole seconds from the start, and the head start the player was given
/// (each device fills it in from its own roster, as the name).</summary>
public readonly record struct StandingRow(int Rank, int PlayerIndex, string Name, int Count, StopReason Reason, int Seconds, int HeadStart = 0);

/// <summary>What the host knows of one player when the match is decided.</summary>
public readonly record struct StandingInput(int PlayerIndex, string Name, int Count, StopReason Reason, int Seconds, int HeadStart = 0);

/// <summary>
/// The standings at the end of a match: made on the host from every player's count, stop and time,
/// sent to every device line by line, and shown the same on each. The best count comes first;
/// players with the same count share a place (1, 1, 3) and are listed by their index.
/// </summary>
public static class Standings
{
    /// <summary>Most seconds a line carries (a longer match shows this).</summary>
    public const int MaxSeconds = (1 << 20) - 1;

    /// <summary>The lines of <paramref name="players"/>, best first.</summary>
    public static List<StandingRow> Rank(IEnumerable<StandingInput> players)
    {
        var sorted = players.OrderByDescending(p => p.Count).ThenBy(p => p.PlayerIndex).ToList();
        var rows = new List<StandingRow>(sorted.Count);
        for (int i = 0; i < sorted.Count; i++)
        {
            var p = sorted[i];
            int rank = i > 0 && sorted[i - 1].Count == p.Count ? rows[i - 1].Rank : i + 1;
            rows.Add(new StandingRow(rank, p.PlayerIndex, p.Name ?? "", p.Count, p.Reason, Math.Clamp(p.Seconds, 0, MaxSeconds), p.HeadStart));
        }
        return rows;
    }

    // A line on the wire is two packed integers: the first holds the player index (3 bits), the
    // place (3), the reason (2), the number of lines (3) and the seconds (the rest); the second the
    // count. The name and the head start are the player's own, which every device has from the
    // host already.

    /// <summary>The first integer of a line on the wire.</summary>
    public static int Pack(StandingRow row, int lines) =>
        (row.PlayerIndex & 7) | ((row.Rank & 7) << 3) | (((int)row.Reason & 3) << 6) | ((lines & 7) << 8)
        | (Math.Clamp(row.Seconds, 0, MaxSeconds) << 11);

    /// <summary>Reads a line; false when it cannot be one of a room of <paramref name="maxPlayers"/>.</summary>
    public static bool TryUnpack(int packed, int count, int maxPlayers, out StandingRow row, out int lines)
    {
        int index = packed & 7, rank = (packed >> 3) & 7, reason = (packed >> 6) & 3;
        lines = (packed >> 8) & 7;
        int seconds = packed >> 11;
        row = new StandingRow(rank, index, "", count, (StopReason)reason, seconds);
        return packed >= 0 && count >= 0 && index < maxPlayers && lines >= 1 && lines <= maxPlayers
            && rank >= 1 && rank <= lines;
    }
}
