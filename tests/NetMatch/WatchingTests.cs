using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.NetMatch;

/// <summary>Devices that watch a room and its match, over loopback in one process: they see every
/// player's board as the players do, they change nothing, and the fourth is refused.</summary>
public class WatchingTests
{
    /// <summary>Device <paramref name="i"/> watches the room of the match room's host.</summary>
    static void Watch(MatchRoom room, int i) =>
        room.On(i, () => GameNetworkControl.share.WatchBattle($"127.0.0.1:{room.Options.GamePort}"));

    static bool Watching(MatchRoom room, int i) => room.Lobby(i).clientActive && room.Lobby(i).joinedToWatch;

    /// <summary>Count, gap and status line of each board on device <paramref name="i"/>, by player index.</summary>
    static Dictionary<int, (string Count, string Delta, string Status)> Boards(MatchRoom room, int i) =>
        room.Control(i).smallBoards.ToDictionary(b => b.playerIndex, b => (b.countLabel.text, b.deltaLabel.text, b.boardMessage.text));

    static int HostCount(MatchRoom room, int index) =>
        room.Manager(0).playersRoom.Single(p => p.playerIndex == index).currentDigit;

    [Fact]
    public void Three_spectators_see_every_players_board_live_and_the_standings_and_a_fourth_is_refused()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(2, join: false);
        var spectators = new[] { room.AddDevice(), room.AddDevice(), room.AddDevice() };
        room.Step(2);
        // two watch the room before the race, the third comes once the race is under way
        Watch(room, spectators[0]);
        Watch(room, spectators[1]);
        room.StepUntil(() => Watching(room, spectators[0]) && Watching(room, spectators[1]) && room.Lobby(0).spectatorCount == 2,
            what: "two spectators in the room");
        // a spectator takes no seat: the room waits for its second player
        room.Step(30);
        Assert.False(room.InMatch(0));
        Assert.Single(room.Lobby(0).lobbySlots, s => s != null);
        room.Join(1);
        room.StepUntil(() => room.InMatch(0) && room.Control(0).isGameStart && room.Control(1)?.isGameStart == true
            && room.InMatch(spectators[0]) && room.InMatch(spectators[1]), what: "the start, watched");
        Watch(room, spectators[2]);
        room.StepUntil(() => room.InMatch(spectators[2]) && room.Control(spectators[2]).smallBoards.Count == 2, what: "the late spectator's boards");
        Assert.Equal(3, room.Lobby(0).spectatorCount);

        // the fourth is refused and stays on its pop-up
        int fourth = room.AddDevice();
        room.Step(2);
        Watch(room, fourth);
        room.StepUntil(() => room.On(fourth, () => NetworkUIModule.share.watchersFull.gameObject.ActiveSelf), what: "the fourth spectator's pop-up");
        room.Step(20);
        Assert.False(room.Lobby(fourth).isNetworkActive);
        Assert.True(room.On(fourth, () => NetworkUIModule.share.watchersFull.gameObject.ActiveSelf));
        Assert.False(room.On(fourth, () => NetworkUIModule.share.disconnectedMenu.gameObject.ActiveSelf));
        Assert.Contains(Log.CapturedLines, l => l.Contains("refused: " + NetworkLobbyManager.RefusedWatchersFull));
        Assert.Equal(3, room.Lobby(0).spectatorCount);

        int a = room.Manager(0).localPlayer.playerIndex, b = room.Manager(1).localPlayer.playerIndex;
        room.TypeCorrect(0, 7);
        room.TypeCorrect(1, 12);
        room.Step(10);
        foreach (int s in spectators)
        {
            Assert.True(room.Manager(s).localPlayer == null, $"spectator {s} has a player");
            var boards = Boards(room, s);
            Assert.Equal(new[] { a, b }, boards.Keys.OrderBy(k => k));
            Assert.Equal((HostCount(room, a).ToString(), "−5"), (boards[a].Count, boards[a].Delta));
            Assert.Equal((HostCount(room, b).ToString(), "Leader"), (boards[b].Count, boards[b].Delta));
            // no keypad, no strip: the boards fill the screen
            Assert.False(room.Control(s).keypad.gameObject.ActiveSelf);
            Assert.True(room.Control(s).watch.Grown);
            Assert.False(room.Control(s).isGameStart);
        }
        Assert.Equal(("7", "12"), (HostCount(room, a).ToString(), HostCount(room, b).ToString()));

        // the leader stops: it keeps watching the other, whose board grows
        room.TypeWrong(1, 3);
        room.StepUntil(() => room.Control(1).watch.Grown, maxRounds: 120, what: "the stopped player's grown boards");
        Assert.True(room.Control(1).smallBoards[0].gameObject.LocalScale.X > 1.2f);
        foreach (int s in spectators) Assert.Equal("Stopped", Boards(room, s)[b].Status);

        Assert.False(room.Control(0).isGameover);
        // the host passes it: the verdicts and the standings reach the spectators as well
        room.TypeCorrect(0, 6);
        room.StepUntil(() => spectators.All(s => room.Control(s).standings.panel.ActiveSelf && room.Control(s).GameExitButton.ActiveSelf),
            maxRounds: 200, what: "the standings on every spectator");
        var table = room.Control(0).standings.Shown.ToList();
        Assert.Equal(2, table.Count);
        foreach (int s in spectators)
        {
            Assert.Equal(table, room.Control(s).standings.Shown);
            Assert.Equal(("Winner", "Defeated"), (Boards(room, s)[a].Status, Boards(room, s)[b].Status));
            Assert.False(room.Control(s).watch.Grown); // back in their row above the standings
            Assert.Equal("Stop Watching", room.Control(s).exitButtonLabel.text);
        }
        // the spectators never counted: two players, two verdicts
        Assert.Equal(2, room.Manager(0).playersRoom.Count);
        Assert.Equal(2, Log.CapturedLines.Count(l => l.Contains("Verdict sent")));
        room.StepUntil(() => Log.CapturedLines.Count(l => l.Contains("Boards at the end: ")) == 5, maxRounds: 60, what: "every device's boards at the end");
        var ends = Log.CapturedLines.Where(l => l.Contains("Boards at the end: ")).Select(l => l[l.IndexOf("Boards at the end: ")..]).ToList();
        Assert.Equal(5, ends.Count);
        Assert.Single(ends.Distinct());
    }

    /// <summary>Sends a message from device <paramref name="i"/> to the host as its connection would.</summary>
    static void Send(MatchRoom room, int i, Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        var session = NetSession.ForEngine(room.Engine(i));
        session.Transport.Send(session.ClientConnection.peer, w.Span);
    }

    [Fact]
    public void A_spectators_forged_counts_stops_and_ready_flags_change_nothing_and_are_logged_a_few_times()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(2);
        room.StartMatch();
        int s = room.AddDevice();
        room.Step(2);
        Watch(room, s);
        room.StepUntil(() => room.InMatch(s) && room.Control(s).smallBoards.Count == 2, what: "the spectator's boards");
        var victim = room.Manager(0).playersRoom[0];
        for (int k = 0; k < 40; k++)
        {
            Send(room, s, w => { new CallMessage(MsgType.Command, NetPlayerData.Hashes.CmdUpdateCurrentDigitCount, victim.netId).WriteHeader(w); w.WritePackedInt32(1); w.WritePackedInt32(1); });
            Send(room, s, w => new CallMessage(MsgType.Command, NetPlayerData.Hashes.CmdStopGame, victim.netId).WriteHeader(w));
            Send(room, s, w => new LobbyReadyMessage(victim.netId, true).Write(w));
        }
        room.Step(30);
        Assert.Equal(0, victim.currentDigit);
        Assert.False(victim.isStopped);
        Assert.Equal(0, room.Manager(0).highestDigitCount);
        Assert.All(new[] { 0, 1, s }, i => Assert.All(room.Control(i).smallBoards, bd => Assert.Equal(("0", ""), (bd.countLabel.text, bd.boardMessage.text))));
        // refused, logged a few times, the rest counted; the spectator may go on watching
        int lines = Log.CapturedLines.Count(l => l.Contains("from spectator") && l.Contains("a spectator changes nothing"));
        Assert.InRange(lines, 1, LogLimiter.Burst);
        Assert.Contains(Log.CapturedLines, l => l.Contains("Refused a command CmdUpdateCurrentDigitCount from spectator"));
        Assert.True(room.Lobby(s).clientActive);
        Assert.DoesNotContain(Log.CapturedLines, l => l.Contains("Count report refused"));
        // the race goes on as if nothing had been sent
        room.TypeCorrect(0, 3);
        room.Step(10);
        Assert.Equal("3", room.Control(s).smallBoards.Single(bd => bd.playerIndex == room.Manager(0).localPlayer.playerIndex).countLabel.text);
    }

    [Fact]
    public void A_spectator_follows_play_again_back_to_the_room_and_into_the_next_match_of_the_series()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(2, series: 3);
        int s = room.AddDevice();
        room.Step(2);
        Watch(room, s);
        bool Started(int i) => room.InMatch(i) && room.Control(i)?.isGameStart == true;
        room.StepUntil(() => Started(0) && Started(1) && room.InMatch(s) && room.Control(s).smallBoards.Count == 2, what: "the first match, watched");
        int winner = room.Manager(0).localPlayer.playerIndex == 0 ? 0 : 1;
        room.TypeCorrect(winner, 5);
        room.TypeWrong(1 - winner, 3);
        room.StepUntil(() => room.Control(s).standings.panel.ActiveSelf && room.Engine(0).FindComponent<PlayAgainButton>()?.IsShown == true,
            maxRounds: 400, what: "the standings on the spectator and the host's Play again");
        room.On(0, () => room.Engine(0).FindComponent<PlayAgainButton>().OnClick());
        room.StepUntil(() => Enumerable.Range(0, 3).All(i => room.Engine(i).ActiveSceneName == Scenes.Main)
            && room.On(s, () => NetworkUIModule.share.gameRoomMenu.isEnable), maxRounds: 400, what: "every device back in the room");
        Assert.True(Watching(room, s));
        Assert.Equal(1, room.On(s, () => MatchSeries.share.Played));
        // the room fills again (the spectator takes no seat) and the next match is watched too
        room.StepUntil(() => Started(0) && Started(1) && room.InMatch(s) && room.Control(s).smallBoards.Count == 2,
            maxRounds: 600, what: "the second match, watched");
        Assert.Equal(1, room.Lobby(0).spectatorCount);
        Assert.Equal(2, room.Manager(0).playersRoom.Count);
        Assert.True(room.Control(s).watch.IsSpectator);
    }
}

