namespace Zenthrall.Match;

/// <summary>
/// The players of a match on this device, one <see cref="RosterEntry"/> each, in the order they
/// joined. The network side adds and writes the entries; the match screen reads them.
/// </summary>
public sealed class MatchRoster
{
    private readonly List<RosterEntry> entries = new(NetPlayerData.MaxPlayers);

    /// <summary>Every player known here, in the order they joined.</summary>
    public IReadOnlyList<RosterEntry> Entries => entries;

    /// <summary>The entry of the player <paramref name="playerIndex"/>, or null.</summary>
    public RosterEntry Find(int playerIndex)
    {
        for (int i = 0; i < entries.Count; i++) if (entries[i].PlayerIndex == playerIndex) return entries[i];
        return null;
    }

    /// <summary>The largest head start of the players known here (0 without head starts).</summary>
    public int MostHeadStart
    {
        get
        {
            int most = 0;
            for (int i = 0; i < entries.Count; i++) most = Math.Max(most, entries[i].HeadStart);
            return most;
        }
    }

    /// <summary>How much further than the lag limit the player <paramref name="playerIndex"/> may
    /// fall behind the leader (<see cref="HeadStarts.LagAllowance"/>).</summary>
    public int LagAllowance(int playerIndex) => HeadStarts.LagAllowance(Find(playerIndex)?.HeadStart ?? 0, MostHeadStart);

    /// <summary>The entry of the player <paramref name="playerIndex"/>, made when there is none yet.</summary>
    public RosterEntry Join(int playerIndex, string name, bool isLocal = false)
    {
        var e = Find(playerIndex);
        if (e != null) return e;
        e = new RosterEntry(playerIndex, name, isLocal);
        entries.Add(e);
        return e;
    }
}
