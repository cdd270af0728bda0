namespace Zenthrall.Tests.NetMatch;

/// <summary>The status line of an opponent's board shows its roster entry: the first status stays, a verdict always wins.</summary>
public class SmallBoardTests
{
    [Theory]
    [InlineData("stop", "Stopped")]
    [InlineData("logout", "Connection Lost")]
    [InlineData("stop logout", "Stopped")]
    [InlineData("logout stop", "Connection Lost")]
    [InlineData("stop win", "Winner")]
    [InlineData("logout loss", "Defeated")]
    [InlineData("stop logout loss", "Defeated")]
    [InlineData("win stop logout", "Winner")]
    [InlineData("win loss", "Defeated")]
    [InlineData("loss win", "Winner")]
    public void Events_leave_the_board_in_its_state(string events, string shown)
    {
        using var m = new MatchFixture();
        var board = m.Control.AddSmallBoard("Opponent", 1);
        Assert.False(board.isStopped);
        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                case "stop": board.entry.MarkStopped(); break;
                case "logout": board.entry.MarkDisconnected(); break;
                case "win": board.entry.SetVerdict(true); break;
                case "loss": board.entry.SetVerdict(false); break;
            }
            Assert.True(board.isStopped);
        }
        Assert.Equal(shown, board.boardMessage.text);
    }

    [Fact]
    public void Distance_is_red_and_negative_or_the_leader_mark_in_green()
    {
        using var m = new MatchFixture();
        var board = m.Control.AddSmallBoard("Opponent", 1);
        board.entry.SetCount(7);
        m.Session.HighestDigitCount = 10;
        m.T.Frames(1);
        Assert.Equal(("7", "\u22123"), (board.countLabel.text, board.deltaLabel.text));
        Assert.Equal(board.behindColor, board.deltaLabel.color);
        board.entry.SetCount(10);
        m.T.Frames(1);
        Assert.Equal("Leader", board.deltaLabel.text);
        Assert.Equal(board.leaderColor, board.deltaLabel.color);
    }
}
