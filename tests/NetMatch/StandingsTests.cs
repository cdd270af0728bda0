using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>The standings at the end of a match: the ranking, the lines on the wire, and the same
/// table on every device of a race over loopback.</summary>
public class StandingsTests
{
    [Theory]
    // counts of players 0.. → their places, best first (ties share a place, the next place skips)
    [InlineData(new[] { 10, 30, 20 }, new[] { 1, 2, 0 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 30, 30, 20 }, new[] { 0, 1, 2 }, new[] { 1, 1, 3 })]
    [InlineData(new[] { 5, 7, 7, 7, 1 }, new[] { 1, 2, 3, 0, 4 }, new[] { 1, 1, 1, 4, 5 })]
    [InlineData(new[] { 0, 0 }, new[] { 0, 1 }, new[] { 1, 1 })]
    public void Best_first_and_ties_share_a_place(int[] counts, int[] order, int[] places)
    {
        var rows = Standings.Rank(counts.Select((c, i) => new StandingInput(i, $"P{i}", c, StopReason.WrongKeys, i)));
        Assert.Equal(order, rows.Select(r => r.PlayerIndex));
        Assert.Equal(places, rows.Select(r => r.Rank));
    }

    [Fact]
    public void A_line_crosses_the_wire_whole_and_a_forged_one_is_refused()
    {
        var row = new StandingRow(3, 4, "", 1234, StopReason.FellBehind, 3599);
        Assert.True(Standings.TryUnpack(Standings.Pack(row, 5), 1234, 5, out var back, out int lines));
        Assert.Equal((row, 5), (back, lines));
        // place above the number of lines, an index outside the room, a negative count
        Assert.False(Standings.TryUnpack(Standings.Pack(row with { Rank = 4 }, 3), 1, 5, out _, out _));
        Assert.False(Standings.TryUnpack(Standings.Pack(row, 5), 1, 3, out _, out _));
        Assert.False(Standings.TryUnpack(Standings.Pack(row, 5), -1, 5, out _, out _));
        Assert.False(Standings.TryUnpack(-1, 1, 5, out _, out _));
    }

    static List<StandingRow> Table(MatchRoom room, int device) => room.Control(device).standings.Shown.ToList();

    [Fact]
    public void Every_device_shows_the_hosts_standings_with_why_each_race_ended()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(4);
        room.StartMatch();
        int h = room.Manager(0).localPlayer.playerIndex, b = room.Manager(1).localPlayer.playerIndex,
            c = room.Manager(2).localPlayer.playerIndex, d = room.Manager(3).localPlayer.playerIndex;
        // B and C stop level at 55 (three wrong keys); D falls 50 behind; the host passes them
        room.TypeCorrect(3, 2);
        room.TypeCorrect(0, 30);
        room.TypeCorrect(2, 30);
        room.TypeCorrect(1, 55);
        room.TypeWrong(1, 3);
        room.StepUntil(() => room.Control(3).isGameover, maxRounds: 60, what: "the lag stop");
        room.Step(75);
        room.TypeCorrect(2, 25);
        room.TypeWrong(2, 3);
        room.Step(40);
        room.TypeCorrect(0, 26);
        room.StepUntil(() => Enumerable.Range(0, 4).All(i => room.Control(i).standings.panel.ActiveSelf), maxRounds: 120,
            what: "the standings on every device");
        var hostTable = Table(room, 0);
        Assert.Equal(new[] { h, Math.Min(b, c), Math.Max(b, c), d }, hostTable.Select(r => r.PlayerIndex));
        Assert.Equal(new[] { 1, 2, 2, 4 }, hostTable.Select(r => r.Rank));
        Assert.Equal(new[] { 56, 55, 55, 2 }, hostTable.Select(r => r.Count));
        Assert.Equal(new[] { StopReason.Playing, StopReason.WrongKeys, StopReason.WrongKeys, StopReason.FellBehind },
            hostTable.Select(r => r.Reason));
        for (int i = 1; i < 4; i++) Assert.Equal(hostTable, Table(room, i));
        // the time each race ended, in seconds of the match: B at once, C after two and a half, the host later
        var at = hostTable.ToDictionary(r => r.PlayerIndex, r => r.Seconds);
        Assert.InRange(at[b], 0, 1);
        Assert.InRange(at[c], 2, 3);
        Assert.InRange(at[h], at[c], at[c] + 2);
        // the names are the players', and the own line is marked on its device
        var own = room.Control(1).standings;
        int line = own.Shown.FindIndex(r => r.PlayerIndex == b);
        Assert.Equal(room.Manager(1).localPlayer.playerName + " (You)", own.names[line].text);
        Assert.Equal("50 behind", room.Control(0).standings.reasons[3].text);
        Assert.Equal(4, Log.CapturedLines.Count(l => l.Contains("Standing sent")));
    }

    [Fact]
    public void A_player_who_left_is_in_the_standings_as_left()
    {
        using var room = new MatchRoom(3);
        room.StartMatch();
        int leaving = room.Manager(2).localPlayer.playerIndex;
        room.TypeCorrect(2, 4);
        room.TypeCorrect(1, 2);
        room.Step(10);
        room.On(2, () => GameNetworkControl.share.GameDisconnected());
        room.Frozen.Add(2);
        room.StepUntil(() => room.Board(0, leaving).isStopped, maxRounds: 300, what: "the departure on the host");
        room.TypeWrong(1, 3);
        room.TypeCorrect(0, 5);
        room.StepUntil(() => room.Control(0).standings.panel.ActiveSelf && room.Control(1).standings.panel.ActiveSelf,
            maxRounds: 120, what: "the standings");
        var t = Table(room, 1);
        Assert.Equal(Table(room, 0), t);
        var left = t.Single(r => r.PlayerIndex == leaving);
        Assert.Equal((2, 4, StopReason.Left), (left.Rank, left.Count, left.Reason));
    }
}
