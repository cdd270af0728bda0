using Zenthrall.Match;

namespace Zenthrall.Tests.NetMatch;

/// <summary>The own line of the standings reads as the language writes it.</summary>
public class StandingsTextTests
{
    [Theory]
    [InlineData(0, "Zoë (You)", "Left")]
    [InlineData(1, "Zoë（你）", "已離開")]
    [InlineData(2, "Zoë（你）", "已离开")]
    public void The_own_line_is_marked_with_the_languages_own_brackets(int language, string own, string left)
    {
        using var m = new MatchFixture(language: language, ownIndex: 1);
        m.Control.ShowStandings(new[]
        {
            new StandingRow(1, 0, "Ada", 12, StopReason.Playing, 30),
            new StandingRow(2, 1, "Zoë", 4, StopReason.Left, 9),
        });
        var t = m.Control.standings;
        Assert.Equal(("Ada", own), (t.names[0].text, t.names[1].text));
        Assert.Equal(left, t.reasons[1].text);
    }
}
