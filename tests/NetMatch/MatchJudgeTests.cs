using Zenthrall.Match;

namespace Zenthrall.Tests.NetMatch;

/// <summary>The host's end-of-match judgement, one tick at a time.</summary>
public class MatchJudgeTests
{
    // A board is written "index:count" and gets a trailing "s" when it has stopped; the host is
    // player 0. The expected verdicts are "index+" (win) or "index-" (loss) in sending order, or
    // "" while the match goes on.
    public static TheoryData<string, int, int, bool, string, int, string> Cases => new()
    {
        // three players: B stops at 40, C at 55; the host wins only once it passes 55
        { "3 players, host level with the stopped top", 3, 55, false, "1:40s 2:55s", 55, "" },
        { "3 players, host one past the stopped top", 3, 56, false, "1:40s 2:55s", 56, "0+ 1- 2-" },
        { "3 players, two still playing", 3, 50, false, "1:40s 2:50", 50, "" },
        // two players, the host stops at 30
        { "host stopped at 30, client level at 30", 2, 30, true, "1:30", 30, "" },
        { "host stopped at 30, client passes to 31", 2, 30, true, "1:31", 31, "1+ 0-" },
        { "host stopped at 30, client behind at 20", 2, 30, true, "1:20", 30, "" },
        { "host stopped at 30, client catches up to 30", 2, 30, true, "1:30", 30, "" },
        { "host stopped at 30, client stops at 25", 2, 30, true, "1:25s", 30, "0+ 1-" },
        // everybody stopped: the top count wins, ties give several winners
        { "12, 12 and 9", 3, 12, true, "1:12s 2:9s", 12, "0+ 1+ 2-" },
        { "nobody typed a digit", 3, 0, true, "1:0s 2:0s", 0, "0+ 1+ 2+" },
        { "a stopped client has the top count", 3, 8, true, "1:20s 2:5s", 20, "0- 1+ 2-" },
        // the host is the last one playing
        { "host alone, still below the stopped top", 3, 19, false, "1:20s 2:5s", 20, "" },
        { "host alone, level with the stopped top", 3, 20, false, "1:20s 2:5s", 20, "" },
        { "host alone, past every stopped player", 3, 21, false, "1:20s 2:5s", 21, "0+ 1- 2-" },
        // five players, one opponent left; verdicts go out in board order
        { "5 players, the last opponent passes", 5, 10, true, "1:12s 3:30 2:29s 4:3s", 30, "3+ 1- 2- 4- 0-" },
        { "5 players, a stopped one shares the top", 5, 10, true, "1:30s 3:30 2:29s 4:3s", 30, "" },
        // a player who logged in after the host settled its count is still one of the racers
        { "a late board still playing is counted", 2, 5, true, "1:5s 2:3", 5, "" },
        { "a late board, now stopped", 2, 5, true, "1:5s 2:7s", 7, "0- 1- 2+" },
        // head starts are counts: a player given 50 starts at 50, and the verdicts read the counts as always
        { "+50 client at its start, host given 0 stops at 30", 2, 30, true, "1:50", 50, "1+ 0-" },
        { "+50 client stops at once, host given 0 still at 0", 2, 0, false, "1:50s", 50, "" },
        { "host given 0 level with the stopped +50 client", 2, 50, false, "1:50s", 50, "" },
        { "host given 0 passes the stopped +50 client", 2, 51, false, "1:50s", 51, "0+ 1-" },
        { "host given 20 stops at its head start, client given 0 at 20", 2, 20, true, "1:20", 20, "" },
        { "host given 20 stops at its head start, client given 0 passes it", 2, 20, true, "1:21", 21, "1+ 0-" },
        { "a +100 player's wrong keys at once, the others still below", 3, 60, false, "1:100s 2:40", 100, "" },
        { "every player stops: +20 and 0 level at 35", 3, 35, true, "1:35s 2:30s", 35, "0+ 1+ 2-" },
        { "a 0 player stopped by the lag rule 100 behind a +50 host, who stops too", 2, 150, true, "1:50s", 150, "0+ 1-" },
        { "a 0 player stopped by the lag rule 100 behind a +50 host still typing", 2, 150, false, "1:50s", 150, "0+ 1-" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_tick_of_the_judgement(string why, int players, int hostCount, bool hostStopped, string boards, int highest, string expected)
    {
        var verdicts = new List<Verdict>();
        bool decided = MatchJudge.Judge(players, 0, hostCount, hostStopped, Boards(boards), highest, verdicts);
        Assert.True(expected == Written(verdicts), why);
        Assert.Equal(expected != "", decided);
    }

    [Fact]
    public void An_unknown_host_index_sends_no_verdict_for_the_host()
    {
        var verdicts = new List<Verdict>();
        Assert.True(MatchJudge.Judge(2, -1, 3, true, Boards("1:5s"), 5, verdicts));
        Assert.Equal("1+", Written(verdicts));
    }

    static List<BoardState> Boards(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(b =>
    {
        var parts = b.TrimEnd('s').Split(':');
        return new BoardState(int.Parse(parts[0]), int.Parse(parts[1]), b.EndsWith('s'));
    }).ToList();

    static string Written(List<Verdict> verdicts) => string.Join(" ", verdicts.Select(v => $"{v.PlayerIndex}{(v.Win ? "+" : "-")}"));
}

/// <summary>The lag rule: the distance to the leader, and the stop at 50 behind.</summary>
public class LagRuleTests
{
    [Theory]
    // own count, highest, distance, fallen behind
    [InlineData(0, 0, 0, false)]
    [InlineData(10, 10, 0, false)]
    [InlineData(12, 10, 0, false)]       // a count above the highest seen yet is still the top
    [InlineData(3, 52, -49, false)]
    [InlineData(3, 53, -50, true)]
    [InlineData(3, 54, -51, true)]
    [InlineData(0, 50, -50, true)]
    [InlineData(2, int.MaxValue, 2 - int.MaxValue, true)]
    public void The_distance_to_the_leader_and_the_stop_at_fifty_behind(int count, int highest, int delta, bool fallen)
    {
        Assert.Equal(delta, MatchJudge.Delta(count, highest));
        Assert.Equal(fallen, MatchJudge.HasFallenBehind(count, highest));
    }
}

/// <summary>The roster: one entry per player, its writers, and the board that shows it.</summary>
public class RosterTests
{
    [Fact]
    public void A_board_follows_its_entry_and_the_host_judges_the_entries()
    {
        using var m = new MatchFixture(host: true, players: 2, ownIndex: 0);
        var entry = m.Session.Roster.Join(1, "Far Away Opponent Name");
        Assert.Same(entry, m.Session.Roster.Join(1, "again"));
        var board = m.Control.AddSmallBoard(entry);
        Assert.Equal(("Far Away Oppo…", "0", ""), (board.nameLabel.text, board.countLabel.text, board.boardMessage.text));
        entry.SetCount(4);
        entry.SetName("Bo");
        Assert.Equal(("Bo", "4"), (board.nameLabel.text, board.countLabel.text));

        // the opponent stops at 4; the host passes 4 and wins: the judgement reads the roster
        entry.MarkStopped();
        Assert.Equal("Stopped", board.boardMessage.text);
        m.ScoreDigits(5);
        m.T.Seconds(0.5);
        Assert.Equal(new[] { new Verdict(0, true), new Verdict(1, false) }, m.Session.Sent);
    }
}
