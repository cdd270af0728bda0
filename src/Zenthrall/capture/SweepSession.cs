using Zenthrall.Match;

namespace Zenthrall.Capture;

/// <summary>
/// A competition with nothing on the wire, for pictures of the match screen: the counts reported
/// raise the highest count as a host's would, and the rest is a no-op.
/// </summary>
public sealed class SweepSession : IMatchSession
{
    public MatchRoster Roster { get; } = new();
    public bool IsServer { get; set; }
    public int HighestDigitCount { get; set; }
    public int NumberOfPlayer { get; set; } = 5;
    public int LocalPlayerIndex { get; set; }

    public void ReportDigitCount(int count) => HighestDigitCount = Math.Max(HighestDigitCount, count);
    public void ReportStop() { }
    public void SendVerdict(int playerIndex, bool win) { }
    public void SendStandings() { }
    public void Disconnect() { }
}
