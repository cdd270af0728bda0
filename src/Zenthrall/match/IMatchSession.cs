namespace Zenthrall.Match;

/// <summary>
/// What the match screen needs of the running competition: the highest count, its own player,
/// the way to report progress and stops, the verdicts it sends as host, and leaving. The
/// coordinator (<see cref="NetPlayerManager"/>) is the one implementation in the game; tests of
/// the screen's rules give it a stand-in.
/// </summary>
public interface IMatchSession
{
    /// <summary>The players of the match as this device knows them, written by the network side.</summary>
    MatchRoster Roster { get; }

    /// <summary>This peer runs the server (it is the host).</summary>
    bool IsServer { get; }

    /// <summary>The highest count of correct digits reported by anyone; 0 before the first.</summary>
    int HighestDigitCount { get; }

    /// <summary>The player count this peer settled before the start.</summary>
    int NumberOfPlayer { get; }

    /// <summary>The index of this device's own player, or −1 while it has not logged in.</summary>
    int LocalPlayerIndex { get; }

    /// <summary>Reports this device's count after a correct digit.</summary>
    void ReportDigitCount(int count);

    /// <summary>Reports that this device's game has stopped.</summary>
    void ReportStop();

    /// <summary>Host only: sends a verdict to every device.</summary>
    void SendVerdict(int playerIndex, bool win);

    /// <summary>Host only: sends the standings of the match to every device (before the verdicts).</summary>
    void SendStandings();

    /// <summary>Ends networking for this device.</summary>
    void Disconnect();
}
