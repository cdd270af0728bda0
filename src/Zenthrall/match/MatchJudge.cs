namespace Zenthrall.Match;

/// <summary>What the judgement reads of one opponent's board on the host.</summary>
public readonly record struct BoardState(int PlayerIndex, int Count, bool IsStopped);

/// <summary>One player's result.</summary>
public readonly record struct Verdict(int PlayerIndex, bool Win);

/// <summary>
/// The end-of-match judgement made on the host every tenth of a second: from the host's own
/// count and stop, each opponent board's count and stop, and the highest count of the match, it
/// either leaves the match running or decides every player's result at once.
/// </summary>
/// <remarks>
/// Everyone stopped: whoever reached the highest count wins (a tie gives several winners). One
/// player left: that player wins the moment their count is strictly above everybody else's; a
/// stopped player who still shares the top count keeps the match running.
/// </remarks>
public static class MatchJudge
{
    /// <summary>The lag that stops a player's game: this many digits behind the leader.</summary>
    public const int LagLimit = 50;

    /// <summary>A player's distance to the leader: 0 when at the top, else the (negative) count
    /// behind <paramref name="highest"/>.</summary>
    public static int Delta(int count, int highest) => count < highest ? count - highest : 0;

    /// <summary>The lag rule: a player <see cref="LagLimit"/> or more behind the leader stops; with
    /// head starts, <paramref name="allowance"/> more (<see cref="HeadStarts.LagAllowance"/>).</summary>
    public static bool HasFallenBehind(int count, int highest, int allowance = 0) =>
        Delta(count, highest) <= -LagLimit - Math.Max(0, allowance);

    /// <summary>Judges once. Returns true and appends the verdicts, in the order they are to be
    /// sent, when the match is decided; returns false (nothing appended) while it goes on.</summary>
    /// <param name="numberOfPlayer">The player count the host settled at the start.</param>
    /// <param name="hostIndex">The host's own player index, or −1 when unknown (no verdict is sent for it).</param>
    /// <param name="highest">The highest count reported by anyone.</param>
    public static bool Judge(int numberOfPlayer, int hostIndex, int hostCount, bool hostStopped,
        IReadOnlyList<BoardState> boards, int highest, List<Verdict> verdicts)
    {
        int stopped = 0, active = -1;
        for (int i = 0; i < boards.Count; i++)
        {
            if (boards[i].IsStopped) stopped++;
            else active = i;
        }
        if (hostStopped) stopped++;
        // A player whose board came after the host settled its count is still in the race: the
        // count is never below the players on the host's screen.
        int players = Math.Max(numberOfPlayer, boards.Count + 1);
        int remaining = players - stopped;

        if (remaining <= 0)
        {
            Add(verdicts, hostIndex, hostCount >= highest);
            for (int i = 0; i < boards.Count; i++) Add(verdicts, boards[i].PlayerIndex, boards[i].Count >= highest);
            return true;
        }
        if (remaining != 1) return false;

        if (active >= 0)
        {
            // the host has stopped; one opponent plays on
            if (boards[active].Count < highest) return false;
            if (StoppedAtTop(boards, highest) + (hostCount >= highest ? 1 : 0) > 0) return false;
            Add(verdicts, boards[active].PlayerIndex, true);
            for (int i = 0; i < boards.Count; i++) if (i != active) Add(verdicts, boards[i].PlayerIndex, false);
            Add(verdicts, hostIndex, false);
            return true;
        }

        // the host is the only one still playing
        if (hostCount < highest) return false;
        if (StoppedAtTop(boards, highest) > 0) return false;
        Add(verdicts, hostIndex, true);
        for (int i = 0; i < boards.Count; i++) Add(verdicts, boards[i].PlayerIndex, false);
        return true;
    }

    private static int StoppedAtTop(IReadOnlyList<BoardState> boards, int highest)
    {
        int n = 0;
        for (int i = 0; i < boards.Count; i++)
            if (boards[i].IsStopped && boards[i].Count >= highest) n++;
        return n;
    }

    private static void Add(List<Verdict> verdicts, int index, bool win)
    {
        if (index >= 0) verdicts.Add(new Verdict(index, win));
    }
}
