/*
 * Checks how the host judges reports of typed digits, first on the pace counter alone and then in
 * whole matches with several devices. A client sends a count with its digit; the host compares the
 * digit, lets counts rise no faster than the pace, and closes a connection that goes too far. The
 * match tests send from device 1 and read the result from the host's own objects, as its ruling is
 * what counts. They ask for humanPace, which the pace rule in the room depends on.
 */
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>The host's rules for count reports: the right digit of π with each count, at a person's
/// pace; a seated bot cannot stop the honest players by racing ahead.</summary>
public class CountRuleTests
{
    static readonly string Pi = File.ReadAllText(Path.Combine(RepoPaths.Assets, "pi.txt"));
    /// <summary>
    /// Places count from 1, so place 1 is the first character of the file.
    /// </summary>
    static int DigitAt(int place) => Pi[place - 1] - '0';

    /// <summary>
    /// The last row spreads 1,000 reports over one second: 20 pass as the burst and about 25 more
    /// as the allowance grows, so 45 in all.
    /// </summary>
    [Theory]
    [InlineData("a burst of 20 at once is taken", 20, 0.0, 20)]
    [InlineData("the 21st of the same instant is not", 21, 0.0, 20)]
    [InlineData("25 a second for four seconds are", 100, 0.04, 100)]
    [InlineData("1,000 a second rise at the pace only", 1000, 0.001, 20 + 25)]
    public void The_pace_takes_a_burst_and_then_25_digits_a_second(string _, int reports, double apart, int taken)
    {
        var pace = new CountPace();
        int n = 0;
        for (int i = 0; i < reports; i++) if (pace.Take(i * apart)) n++;
        Assert.InRange(n, taken - 1, taken + 1);
    }

    [Fact]
    public void A_bot_reporting_the_right_digits_at_1000_a_second_is_stopped_and_closed_and_the_honest_players_race_on()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(3, humanPace: true);
        room.StartMatch();
        var bot = room.Manager(1).localPlayer;
        // Kept now, because the index is needed for the log line and the boards after the bot's
        // connection has closed.
        int botIndex = bot.playerIndex;
        int next = 1;
        // about 17 reports a frame at 60 frames a second, for up to two seconds
        for (int f = 0; f < 120 && room.Lobby(1).isNetworkActive; f++)
        {
            // The counter runs on from frame to frame, so each report is the next place with its
            // right digit; only the speed is at fault.
            room.On(1, () => { for (int k = 0; k < 17; k++, next++) bot.CmdUpdateCurrentDigitCount(next, DigitAt(next)); });
            room.Step();
        }
        room.StepUntil(() => !room.Lobby(1).isNetworkActive, maxRounds: 400, what: "the bot's connection closing");
        Assert.Contains(Log.CapturedLines, l => l.Contains($"Player {botIndex} reports counts faster than a person types: stopped, and its connection closed"));
        // the highest count never left a person's reach: nobody was 50 behind
        Assert.InRange(room.Manager(0).highestDigitCount, 0, 45);
        room.TypeCorrect(0, 5);
        room.TypeCorrect(2, 5);
        room.Step(20);
        foreach (int i in new[] { 0, 2 })
        {
            Assert.False(room.Control(i).isGameover || room.Control(i).isLoss, $"device {i} was stopped");
            Assert.Equal("Stopped", room.Board(i, botIndex).boardMessage.text);
        }
    }

    [Fact]
    public void Counts_with_a_wrong_digit_are_refused_and_a_device_that_keeps_sending_them_is_closed()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(2, humanPace: true);
        room.StartMatch();
        var client = room.Manager(1).localPlayer;
        int index = client.playerIndex;
        // Each device has its own copy of a player, so the host's copy is found by the index they
        // share.
        var onHost = room.Manager(0).playersRoom.Single(p => p.playerIndex == index);
        room.TypeCorrect(1, 2);
        room.Step(10);
        Assert.Equal(2, onHost.currentDigit);
        // One more, modulo 10, is a digit that is certain to differ from the right one.
        int wrong = (DigitAt(3) + 1) % 10;
        room.On(1, () => client.CmdUpdateCurrentDigitCount(3, wrong));
        room.Step(10);
        Assert.Equal(2, onHost.currentDigit);
        Assert.Contains(Log.CapturedLines, l => l.Contains($"reported 3 after 2 with the digit {wrong}, not {DigitAt(3)}"));
        // honest again: taken
        room.On(1, () => client.CmdUpdateCurrentDigitCount(3, DigitAt(3)));
        room.Step(10);
        Assert.Equal(3, onHost.currentDigit);
        Assert.True(room.Lobby(1).isNetworkActive);
        // One wrong report was survived above; these all repeat place 4, so the count stays at 3
        // while the broken rules add up.
        room.On(1, () => { for (int k = 0; k < NetPlayerData.BrokenRulesLimit; k++) client.CmdUpdateCurrentDigitCount(4, (DigitAt(4) + 1) % 10); });
        room.StepUntil(() => !room.Lobby(1).isNetworkActive, maxRounds: 400, what: "the cheat's connection closing");
        Assert.Contains(Log.CapturedLines, l => l.Contains($"Player {index} keeps breaking the rules of the count"));
    }

    [Fact]
    public void A_burst_of_right_counts_after_a_hiccup_is_counted_in_full_at_the_pace()
    {
        using var room = new MatchRoom(2, humanPace: true);
        room.StartMatch();
        var client = room.Manager(1).localPlayer;
        var onHost = room.Manager(0).playersRoom.Single(p => p.playerIndex == client.playerIndex);
        // 40 reports arrive together (they waited in a lost connection's resends)
        room.TypeCorrect(1, 40);
        room.Step(3);
        // At least the burst of 20 is counted at once, but not all 40: the rest waits and is not
        // thrown away. The remaining 20 need about 0.8 s at 25 a second.
        Assert.InRange(onHost.currentDigit, 20, 39);
        room.StepUntil(() => onHost.currentDigit == 40, maxRounds: 300, what: "the whole burst counted");
        Assert.True(room.Lobby(1).isNetworkActive);
        Assert.False(room.Control(1).isGameover);
    }
}
