using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>A seat that goes between the room's start and the match's (a cheat closed by the host, a
/// player who leaves) is not waited for: the others race, or, alone, the host hears why there is no race.</summary>
public class LeftBeforeStartTests
{
    const int Fps = 30;
    static readonly string Pi = File.ReadAllText(Path.Combine(RepoPaths.Assets, "pi.txt"));
    static int DigitAt(int place) => Pi[place - 1] - '0';

    /// <summary>Device <paramref name="i"/>'s seat goes before the start, in the way <paramref name="how"/> names.</summary>
    static void SeatGoes(MatchRoom room, int i, string how)
    {
        switch (how)
        {
            case "counts before the start":
                // right digits, before the host's start: a head start, refused; ten of them close the device
                room.StepUntil(() => room.InMatch(i) && room.Manager(i)?.localPlayer != null, what: "the cheat's player in the match");
                var bot = room.Manager(i).localPlayer;
                room.On(i, () => { for (int k = 1; k <= NetPlayerData.BrokenRulesLimit; k++) bot.CmdUpdateCurrentDigitCount(k, DigitAt(k)); });
                break;
            case "leaves in the match":
                room.StepUntil(() => room.InMatch(i) && room.Manager(i)?.localPlayer != null, what: "the leaver's player in the match");
                room.On(i, () => room.Lobby(i).StopClient());
                break;
            case "leaves in the scene change":
                // before its device has loaded the match: the host never makes its match player
                room.Frozen.Add(i);
                room.StepUntil(() => room.InMatch(0) && room.Manager(0)?.localPlayer != null, what: "the host in the match");
                room.On(i, () => room.Lobby(i).StopClient());
                room.Frozen.Remove(i);
                break;
        }
    }

    [Theory]
    [InlineData("counts before the start")]
    [InlineData("leaves in the match")]
    [InlineData("leaves in the scene change")]
    public void The_others_race_without_a_seat_gone_before_the_start(string how)
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(3);
        room.StepUntil(() => room.Lobby(0).roomLocked, what: "the room locking");
        SeatGoes(room, 2, how);
        room.StepUntil(() => !room.Lobby(2).isNetworkActive, maxRounds: 200, what: "device 2 gone");
        Assert.False(room.Control(0)?.isGameStart == true, "the match started before the seat went");
        double gone = room.Engine(0).GameTime;
        room.Frozen.Add(2);
        room.StartMatch();
        // well before the five seconds of a missing player: nobody waits for the gone seat
        Assert.InRange((room.Engine(0).GameTime - gone) * Fps, 0, 2 * Fps);
        Assert.DoesNotContain(Log.CapturedLines, l => l.Contains("Match time-out"));
        Assert.Contains(Log.CapturedLines, l => l.Contains("Match start without 1 of 3 seats"));
        if (how == "counts before the start")
        {
            Assert.Contains(Log.CapturedLines, l => l.Contains("before the start (1 refused)"));
            Assert.Contains(Log.CapturedLines, l => l.Contains("keeps breaking the rules of the count: stopped, and its connection closed"));
            Assert.Equal(0, room.Manager(0).highestDigitCount);
        }
        for (int i = 0; i < 2; i++)
        {
            // a device that saw the gone seat's player arrive counts it, as one who left the race
            int players = how == "leaves in the scene change" ? 2 : room.Manager(i).numberOfPlayer;
            Assert.InRange(players, 2, 3);
            Assert.Contains(Log.CapturedLines, l => l.Contains($"Match started: player {room.Manager(i).localPlayer.playerIndex} of {players}"));
        }
        // the race is the two's: device 1 loses its lives, the host wins
        room.TypeCorrect(0, 5);
        room.TypeCorrect(1, 2);
        room.Step(5);
        room.TypeWrong(1, 3);
        room.StepUntil(() => room.Control(0).isGameover && room.Control(1).isGameover, maxRounds: 300, what: "the verdicts");
        int host = room.Manager(0).localPlayer.playerIndex, other = room.Manager(1).localPlayer.playerIndex;
        Assert.Contains(Log.CapturedLines, l => l.Contains($"Verdict applied: player {host} wins (this device)"));
        Assert.Contains(Log.CapturedLines, l => l.Contains($"Verdict applied: player {other} loses (this device)"));
    }

    [Theory]
    [InlineData("counts before the start")]
    [InlineData("leaves in the match")]
    public void A_host_left_alone_before_the_start_is_told_the_race_is_called_off(string how)
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(2);
        room.StepUntil(() => room.Lobby(0).roomLocked, what: "the room locking");
        SeatGoes(room, 1, how);
        room.StepUntil(() => !room.Lobby(1).isNetworkActive, maxRounds: 200, what: "device 1 gone");
        room.Frozen.Add(1);
        room.StepUntil(() => room.Engine(0).ActiveSceneName == Scenes.Main && room.On(0, () => NetworkUIModule.share != null),
            maxRounds: 4 * Fps, what: "the host back in the main scene");
        room.Step(10);
        Assert.False(room.Lobby(0).isNetworkActive);
        Assert.DoesNotContain(Log.CapturedLines, l => l.Contains("Match time-out"));
        Assert.Contains(Log.CapturedLines, l => l.Contains("Match called off: 1 of 2 seats still here"));
        Assert.Contains(Log.CapturedLines, l => l.Contains("Pop-up: the others left before the start (the last competition)"));
        var (title, text, shown) = room.On(0, () =>
        {
            var ui = NetworkUIModule.share;
            return (ui.disconnectedTitle.GetComponent<Label>().text, ui.disconnectedText.GetComponent<Label>().text, ui.disconnectedMenu.gameObject.ActiveSelf);
        });
        Assert.Equal(("Race Called Off", "The other players left before the race began.", true), (title, text, shown));
    }
}
