using Zenthrall.Match;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.NetMatch;

/// <summary>Calls that an honest device never sends, written onto a client's real connection: the
/// host drops them and the results of the match do not change.</summary>
public class ForgedCallTests
{
    /// <summary>Sends a command or RPC message from client device <paramref name="i"/> to the host as its
    /// own connection would, with one packed integer argument.</summary>
    static void SendFromClient(MatchRoom room, int i, MsgType type, int hash, uint netId, int argument)
    {
        var w = new NetWriter();
        new CallMessage(type, hash, netId).WriteHeader(w);
        w.WritePackedInt32(argument);
        var session = NetSession.ForEngine(room.Engine(i));
        session.Transport.Send(session.ClientConnection.peer, w.Span);
    }

    [Fact]
    public void A_win_verdict_sent_by_a_client_is_dropped_by_the_host_and_wins_nothing()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(3);
        room.StartMatch();
        int own = room.Manager(1).localPlayer.playerIndex;
        SendFromClient(room, 1, MsgType.Rpc, NetPlayerManager.Hashes.RpcShowWinState, room.Manager(0).netId, own);
        room.Step(20);
        // the host closes the forging device's connection: its board reads as a lost connection
        Assert.Contains(Log.CapturedLines, l => l.Contains("unexpected message type 8"));
        Assert.Equal("Connection Lost", room.Board(0, own).boardMessage.text);
        foreach (int i in new[] { 0, 2 })
        {
            Assert.False(room.Control(i).isGameover || room.Control(i).isLoss, $"device {i}");
            Assert.DoesNotContain(room.Control(i).smallBoards, b => b.boardMessage.text is "Winner" or "Defeated");
        }
        Assert.DoesNotContain(Log.CapturedLines, l => l.Contains("Verdict"));
    }

    [Fact]
    public void A_count_report_for_another_players_object_is_dropped_by_the_host()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(3);
        room.StartMatch();
        var victim = room.Manager(0).playersRoom.Single(p => p.playerIndex == room.Manager(2).localPlayer.playerIndex);
        SendFromClient(room, 1, MsgType.Command, NetPlayerData.Hashes.CmdUpdateCurrentDigitCount, victim.netId, 1);
        room.Step(20);
        Assert.Equal(0, victim.currentDigit);
        Assert.Equal(0, room.Manager(0).highestDigitCount);
        Assert.Contains(Log.CapturedLines, l => l.Contains("which it does not own"));
    }
}
