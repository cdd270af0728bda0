using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>The start handshake of the match, over real UDP on loopback between engines of this
/// process, timed in the host's frames (30 a second).</summary>
public class MatchHandshakeTests
{
    const int Fps = 30;

    /// <summary>Host frames (game time × 30) from the play scene's first frame.</summary>
    static int HostFrame(MatchRoom room, double since) => (int)Math.Round((room.Engine(0).GameTime - since) * Fps);

    [Fact]
    public void A_full_ready_room_starts_half_a_second_after_the_last_ready_report_on_every_device()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(3);
        room.StepUntil(() => room.InMatch(0) && room.Manager(0) != null, what: "the play scene on the host");
        var host = room.Manager(0);
        room.StepUntil(() => host.playersRoom.Count == 3 && host.playersRoom.All(p => p.allClientReady), what: "every ready report");
        double ready = room.Engine(0).GameTime;
        room.StepUntil(() => room.Control(0).isGameStart, what: "the host's start");
        Assert.InRange(HostFrame(room, ready), 14, 16);
        room.StartMatch();
        // every device got "start" before the start itself, and none has timed out
        Assert.Contains(Log.CapturedLines, l => l.Contains("Match start: 3 of 3 players present"));
        Assert.DoesNotContain(Log.CapturedLines, l => l.Contains("Match time-out"));
        for (int i = 0; i < 3; i++)
        {
            var c = room.Control(i);
            Assert.Equal(3, room.Manager(i).numberOfPlayer);
            Assert.Equal(2, c.smallBoards.Count);
            Assert.Equal(i == 0 ? "Close Competition" : "Disconnect", c.exitMenuLabel.text);
        }
        // indices 0, 1, 2 once each, and every board names another device's player
        Assert.Equal(new[] { 0, 1, 2 }, Enumerable.Range(0, 3).Select(i => room.Manager(i).localPlayer.playerIndex).OrderBy(x => x));
        for (int i = 0; i < 3; i++)
            Assert.DoesNotContain(room.Manager(i).localPlayer.playerIndex, room.Control(i).smallBoards.Select(b => b.playerIndex));
    }

    [Fact]
    public void A_player_who_never_reports_ready_delays_the_start_to_five_and_a_half_seconds_after_the_room_filled()
    {
        using var room = new MatchRoom(2);
        // the client's coordinator never gets to its ready report: its handshake is stopped in the
        // frame it started (it starts when the host's state has shown it)
        room.StepUntil(() => room.InMatch(1) && room.Manager(1)?.isActiveAndEnabled == true, what: "the coordinator on the client");
        room.On(1, () => room.Manager(1).StopAllCoroutines());
        var host = room.Manager(0);
        room.StepUntil(() => host.playersRoom.Count == 2, what: "the full roster on the host");
        double filled = room.Engine(0).GameTime;
        room.StepUntil(() => room.Control(0).isGameStart, maxRounds: 400, what: "the host's start");
        Assert.InRange(HostFrame(room, filled), 5 * Fps + 15 - 2, 5 * Fps + 15 + 2);
        Assert.False(host.playersRoom.Single(p => !p.isLocalPlayer).allClientReady);
        room.StepUntil(() => room.Control(1).isGameStart, what: "the client's start");
    }

    [Theory]
    [InlineData(false, 5 * Fps + 15)]        // the others report ready as soon as their own wait ends
    [InlineData(true, 10 * Fps + 15)]        // worst case: one present device never reports ready either
    public void A_player_who_never_arrives_times_the_match_out_and_a_second_later_ends_the_competition(bool oneNeverReady, int frames)
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(3);
        // device 2 hangs the moment the room is full and ready: it never loads the play scene
        room.StepUntil(() => Log.CapturedLines.Any(l => l.Contains("Room full and ready")), what: "the full room");
        room.Frozen.Add(2);
        // the host's handshake starts in the play scene's first frame
        room.StepUntil(() => room.InMatch(0) && room.Manager(0) != null, what: "the play scene on the host");
        var host = room.Manager(0);
        var hostControl = room.Control(0);
        double start = room.Engine(0).GameTime;
        room.StepUntil(() => room.InMatch(1) && room.Manager(1)?.isActiveAndEnabled == true, what: "the play scene on device 1");
        if (oneNeverReady) room.On(1, () => room.Manager(1).StopAllCoroutines());
        room.StepUntil(() => Log.CapturedLines.Any(l => l.Contains("Match time-out: 2 of 3 players present")), maxRounds: 500,
            what: $"the time-out (roster {host.playersRoom.Count})");
        int timedOut = HostFrame(room, start);
        Assert.InRange(timedOut, frames - 3, frames + 4);
        Assert.True(room.Lobby(0).serverActive);
        room.StepUntil(() => !room.Lobby(0).serverActive, maxRounds: 60, what: "the end of the competition");
        Assert.InRange(HostFrame(room, start) - timedOut, Fps - 1, Fps + 2);
        Assert.False(hostControl.isGameStart);
        Assert.Contains(Log.CapturedLines, l => l.Contains("Match time-out: the competition is closed"));
    }
}
