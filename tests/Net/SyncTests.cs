/*
 * Tests how state travels from host to client: changes gathered into deltas, a host playing alone,
 * and a scene object shared by both devices. Each test changes fields on the host's objects, steps
 * the engines and compares the client's copies or the session's counters. Where a counter must
 * match exactly, the order of steps matters, because stepping a device is what lets it send or
 * receive.
 */
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

public class SyncTests
{
    [Fact]
    public void Changes_made_in_one_frame_go_out_as_one_delta_at_its_end_and_a_quiet_frame_sends_none()
    {
        var options = FreePorts.Options();
        var host = new NetDevice(options);
        var client = new NetDevice(options);
        var all = new List<NetDevice> { host, client };
        try
        {
            Assert.True(host.Lobby.StartHost());
            client.Join(host);
            Assert.True(NetSteps.Until(() => client.All<TestRoomPlayer>().Count == 2, all));
            // Lets what is left of the join go out first; a late delta would upset the exact count
            // taken next.
            NetSteps.Frames(5, all);
            var session = host.Lobby.session;
            int before = session.DeltasSent;
            // The host's object for the client's player, hence not local here; the client finds
            // its own copy below with isLocalPlayer.
            var p = host.All<TestRoomPlayer>().Single(x => !x.isLocalPlayer);
            // Three writes to the number and one to the name set two bits, so the single delta
            // carries "X" and 3 and the values 1 and 2 are never sent.
            p.number = 1;
            p.number = 2;
            p.playerName = "X";
            p.number = 3;
            host.Engine.Step();
            Assert.Equal(before + 1, session.DeltasSent);
            // With nothing changed since the last delta, two more steps must leave the counter
            // alone.
            host.Engine.Step();
            host.Engine.Step();
            Assert.Equal(before + 1, session.DeltasSent);

            var copy = client.All<TestRoomPlayer>().Single(x => x.isLocalPlayer);
            // The client has not been stepped since the changes, so this count is taken before it
            // can process the delta. Stepping it earlier would spoil the comparison.
            int received = client.Lobby.session.StatesReceived;
            Assert.True(NetSteps.Until(() => copy.number == 3, all));
            Assert.Equal(received + 1, client.Lobby.session.StatesReceived);
            // One entry shows that the name arrived in a delta, once.
            Assert.Equal(new[] { "X" }, copy.hookCalls);
            Assert.Equal("X", copy.playerName);
        }
        finally { all.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void A_host_alone_plays_through_room_and_scene_change_without_sending_a_packet()
    {
        // With minPlayers at 1, the host's own ready report is enough to start the match.
        var host = new NetDevice(FreePorts.Options(), l => { l.minPlayers = 1; });
        try
        {
            Assert.True(host.Lobby.StartHost());
            host.Test.Frames(2);
            var me = host.All<TestRoomPlayer>().Single();
            Assert.True(me.isLocalPlayer && me.isServer && me.isClient);
            // the command's server effect and the ready flag take effect inside the call
            Assert.True(me.CallCmdSetName("Solo"));
            // Checked without a step in between, so a command that waited for the next frame would
            // fail here.
            Assert.Equal("Solo", me.playerName);
            Assert.True(me.SendReadyToBeginMessage());
            Assert.True(me.readyToBegin);
            Assert.Equal(1, me.readyReports);
            Assert.Equal(1, host.Lobby.allReady);
            host.Test.Frames(3);
            Assert.Equal(NetDevice.PlayScene, host.Engine.ActiveSceneName);
            var match = host.All<TestMatchPlayer>().Single();
            Assert.True(match.isLocalPlayer);
            // The name set in the room has come through HandOverPlayer, and 0 is the first index
            // it gives out.
            Assert.Equal(("Solo", 0), (match.handedName, match.index));
            var coordinator = host.Find<TestCoordinator>();
            Assert.True(coordinator.isServer && coordinator.startedAsServer);
            Assert.True(coordinator.CallRpcStart());
            Assert.Equal(1, coordinator.starts);
            Assert.Equal(0, host.Lobby.session.PacketsSent);
        }
        finally { host.Dispose(); }
    }

    [Fact]
    public void A_scene_object_reaches_a_client_hidden_until_its_state_arrives_and_follows_the_host()
    {
        var options = FreePorts.Options();
        // Both devices get two seats, with the slot array resized to match maxPlayers.
        var host = new NetDevice(options, l => { l.minPlayers = 2; l.maxPlayers = 2; l.lobbySlots = new NetworkLobbyPlayer[2]; });
        var client = new NetDevice(options, l => { l.minPlayers = 2; l.maxPlayers = 2; l.lobbySlots = new NetworkLobbyPlayer[2]; });
        var all = new List<NetDevice> { host, client };
        try
        {
            Assert.True(host.Lobby.StartHost());
            client.Join(host);
            Assert.True(NetSteps.Until(() => client.All<TestRoomPlayer>().Count == 2, all));
            host.Lobby.ServerChangeScene(NetDevice.PlayScene);
            host.Engine.Step();
            var onHost = host.Find<TestCoordinator>();
            // Set before the client is stepped again, so the client has to learn 41 from the host,
            // as its own coordinator starts at 0.
            onHost.count = 41;
            // Find may give null until the client has built the scene, and the object stays
            // inactive until its state arrives, so the condition covers both.
            Assert.True(NetSteps.Until(() => client.Find<TestCoordinator>()?.gameObject.ActiveInHierarchy == true, all));
            var onClient = client.Find<TestCoordinator>();
            Assert.Equal(onHost.netId, onClient.netId);
            NetSteps.Frames(2, all);
            Assert.Equal(41, onClient.count);
            Assert.True(onClient.startedAsClient && !onClient.startedAsServer);
            onHost.count = 42;
            Assert.True(onHost.CallRpcStart());
            // Waits for the new count and the RPC together, without asserting which comes first.
            Assert.True(NetSteps.Until(() => onClient.count == 42 && onClient.starts == 1, all));
        }
        finally { all.ForEach(x => x.Dispose()); }
    }
}
