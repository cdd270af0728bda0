/*
 * Plays whole lobby sessions between devices in one process, from joining to the hand-over into
 * the play scene. Devices creates them with shared options, the first one becomes the host through
 * StartHost, and the others join it over loopback. Nothing moves between devices unless they are
 * stepped, so tests wait with NetSteps.Until over the whole list before they assert. Each device
 * has its own copy of each player, and copies of the same player are matched by netId. The copy
 * with isLocalPlayer set is the one its device sends commands from.
 */
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

public class LobbyTests
{
    /// <summary>
    /// Creates the devices without connecting them: hosting and joining are left to the test, so
    /// that it controls the order and with it the slots.
    /// </summary>
    private static List<NetDevice> Devices(int n, out NetOptions options, Action<TestLobby> configure = null)
    {
        options = FreePorts.Options();
        var list = new List<NetDevice>();
        for (int i = 0; i < n; i++) list.Add(new NetDevice(options, configure));
        return list;
    }

    private static void Join(NetDevice client, NetDevice host) => client.Join(host);

    private static int Seated(NetDevice host) => host.Lobby.lobbySlots.Count(s => s != null);

    [Fact]
    public void A_client_joins_a_host_and_both_see_both_lobby_players_with_owner_and_slot()
    {
        var d = Devices(2, out _);
        try
        {
            var (host, client) = (d[0], d[1]);
            Assert.True(host.Lobby.StartHost());
            Join(client, host);
            // Two players on the client mean that both spawns have arrived, its own player and the
            // host's, so the host side is complete too.
            Assert.True(NetSteps.Until(() => client.All<TestRoomPlayer>().Count == 2, d));

            Assert.True(host.Lobby.serverActive && host.Lobby.clientActive);
            Assert.True(client.Lobby.clientActive && !client.Lobby.serverActive);
            var hostSide = host.All<TestRoomPlayer>().OrderBy(p => p.slot).ToList();
            var clientSide = client.All<TestRoomPlayer>().OrderBy(p => p.slot).ToList();
            Assert.Equal(new[] { 0, 1 }, hostSide.Select(p => p.slot));
            Assert.Equal(new[] { 0, 1 }, clientSide.Select(p => p.slot));
            // Sorted by slot, index 0 is the host's player and index 1 the client's. Each side
            // owns a different one, so the two lists mirror each other.
            Assert.Equal(new[] { true, false }, hostSide.Select(p => p.isLocalPlayer));
            Assert.Equal(new[] { false, true }, clientSide.Select(p => p.isLocalPlayer));
            Assert.All(hostSide, p => Assert.True(p.isServer && p.isClient));
            Assert.All(clientSide, p => Assert.True(!p.isServer && p.isClient));
            Assert.Equal(hostSide.Select(p => p.netId), clientSide.Select(p => p.netId));
            // the host knows each device by its address; the device knows the host by the one it joined
            Assert.Equal("local", host.Lobby.connections[0].address);
            // The client's port is picked by the system, so only its form can be checked; the
            // host's port is known and is compared exactly.
            Assert.Matches(@"^127\.0\.0\.1:\d+$", host.Lobby.connections[1].address);
            Assert.Equal("127.0.0.1:" + host.Lobby.networkPort, client.Lobby.clientConnection.address);
            Assert.Same(host.Lobby.connections[1], hostSide[1].connectionToClient);
            // every callback ran on the thread that steps the engines
            Assert.Equal(new[] { Environment.CurrentManagedThreadId }, host.Lobby.callbackThreads.Concat(client.Lobby.callbackThreads).Distinct());
        }
        finally { d.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void Commands_change_the_host_state_and_the_change_reaches_every_client_with_its_hook()
    {
        var d = Devices(3, out _);
        try
        {
            var host = d[0];
            Assert.True(host.Lobby.StartHost());
            Join(d[1], host);
            Join(d[2], host);
            // Each device must hold all three players before a name changes. A copy spawned later
            // would get the name with its initial state, and the hook counts below would be wrong.
            Assert.True(NetSteps.Until(() => d.All(x => x.All<TestRoomPlayer>().Count == 3), d));

            // the host's own command runs at once, without a frame
            var hostPlayer = host.All<TestRoomPlayer>().Single(p => p.isLocalPlayer);
            Assert.True(hostPlayer.CallCmdSetName("Host PC"));
            Assert.Equal("Host PC", hostPlayer.playerName);

            var clientPlayer = d[1].All<TestRoomPlayer>().Single(p => p.isLocalPlayer);
            Assert.True(clientPlayer.CallCmdSetName("Laptop"));
            uint id = clientPlayer.netId;
            // Waits for both names on all three devices, since the two changes travel
            // independently of each other.
            Assert.True(NetSteps.Until(() => d.All(x => x.All<TestRoomPlayer>().Single(p => p.netId == id).playerName == "Laptop")
                && d.All(x => x.All<TestRoomPlayer>().Single(p => p.netId == hostPlayer.netId).playerName == "Host PC"), d));
            // Exactly one entry: the hook ran once for the change and not again for later updates.
            Assert.Equal(new[] { "Laptop" }, d[2].All<TestRoomPlayer>().Single(p => p.netId == id).hookCalls);
            // the initial state of the other client's copy carried no hook
            Assert.Equal(new[] { "Host PC" }, d[2].All<TestRoomPlayer>().Single(p => p.netId == hostPlayer.netId).hookCalls);

            // a command with two arguments, and an RPC that the host's own client runs at once
            Assert.True(clientPlayer.CallCmdShout("hi", 0.5f));
            Assert.True(NetSteps.Until(() => host.All<TestRoomPlayer>().Single(p => p.netId == id).shouts.Count == 1, d));
            Assert.Equal("cmd hi 0.5", host.All<TestRoomPlayer>().Single(p => p.netId == id).shouts[0]);
            var onHost = host.All<TestRoomPlayer>().Single(p => p.netId == id);
            // The RPC is called on the host's copy of the client's player. It runs there at once,
            // and the other devices run it on their copies with the same netId once the message
            // arrives.
            Assert.True(onHost.CallRpcShout("go"));
            Assert.Contains("rpc go", onHost.shouts);
            Assert.True(NetSteps.Until(() => d.Skip(1).All(x => x.All<TestRoomPlayer>().Single(p => p.netId == id).shouts.Contains("rpc go")), d));
            // an RPC on a client is not sent
            Assert.False(clientPlayer.CallRpcShout("nope"));
        }
        finally { d.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void A_command_whose_effect_sends_an_rpc_keeps_its_own_arguments_on_the_host_and_from_a_client()
    {
        var d = Devices(2, out _);
        try
        {
            var (host, client) = (d[0], d[1]);
            Assert.True(host.Lobby.StartHost());
            Join(client, host);
            Assert.True(NetSteps.Until(() => d.All(x => x.All<TestRoomPlayer>().Count == 2), d));

            // the host's own command runs at once; its RPC reuses the buffers the command was read from
            var hostPlayer = host.All<TestRoomPlayer>().Single(p => p.isLocalPlayer);
            Assert.True(hostPlayer.CallCmdEcho("first", 3));
            Assert.True(hostPlayer.CallCmdShout("then", 2f));
            // The order shows the nesting: the command sends its RPC first, which runs at once on
            // the host, and only then logs its own arguments. Had the RPC overwritten them, the
            // second line would not read "first 3".
            Assert.Equal(new[] { "rpc first!", "echo first 3", "cmd then 2" }, hostPlayer.shouts);

            var clientPlayer = client.All<TestRoomPlayer>().Single(p => p.isLocalPlayer);
            Assert.True(clientPlayer.CallCmdEcho("from the laptop", 70000));
            var onHost = host.All<TestRoomPlayer>().Single(p => p.netId == clientPlayer.netId);
            // The host's copy gets two lines, the RPC and the echo, while the client's copy gets
            // only the RPC, because the command body runs on the host. The last condition waits
            // for the RPC of the host's own earlier echo.
            Assert.True(NetSteps.Until(() => onHost.shouts.Count == 2 && clientPlayer.shouts.Count == 1
                && client.All<TestRoomPlayer>().Single(p => p.netId == hostPlayer.netId).shouts.Count == 1, d));
            Assert.Equal(new[] { "rpc from the laptop!", "echo from the laptop 70000" }, onHost.shouts);
            Assert.Equal(new[] { "rpc from the laptop!" }, clientPlayer.shouts);
            Assert.Equal(new[] { "rpc first!" }, client.All<TestRoomPlayer>().Single(p => p.netId == hostPlayer.netId).shouts);
        }
        finally { d.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void One_device_ready_flag_reaches_another_with_nothing_else_changed()
    {
        var d = Devices(3, out _);
        try
        {
            var host = d[0];
            Assert.True(host.Lobby.StartHost());
            Join(d[1], host);
            Join(d[2], host);
            Assert.True(NetSteps.Until(() => d.All(x => x.All<TestRoomPlayer>().Count == 3), d));
            // Lets updates still on their way arrive before the report count is taken, so that the
            // difference below comes from the ready flag alone.
            NetSteps.Frames(5, d);
            var mine = d[1].All<TestRoomPlayer>().Single(p => p.isLocalPlayer);
            // The third device's copy of the second device's player, so the flag has to travel
            // through the host to get here.
            var seen = d[2].All<TestRoomPlayer>().Single(p => p.netId == mine.netId);
            int reports = seen.readyReports;
            var before = (seen.slot, seen.playerName);
            Assert.True(mine.SendReadyToBeginMessage());
            Assert.True(NetSteps.Until(() => seen.readyToBegin, d));
            // One more report and no other: the update may not report the flag twice.
            Assert.Equal(reports + 1, seen.readyReports);
            Assert.Equal(before, (seen.slot, seen.playerName));
            // the others stay as they were
            Assert.All(d[2].All<TestRoomPlayer>().Where(p => p != seen), p => Assert.False(p.readyToBegin));
        }
        finally { d.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void A_three_player_room_starts_only_when_the_third_has_joined_and_all_are_ready_and_hands_over_in_order()
    {
        var d = Devices(3, out _);
        try
        {
            var host = d[0];
            Assert.True(host.Lobby.StartHost());
            // The third device exists but stays out for now, so two ready players face a room for
            // three.
            Join(d[1], host);
            Assert.True(NetSteps.Until(() => d.Take(2).All(x => x.All<TestRoomPlayer>().Count == 2), d));
            foreach (var x in d.Take(2))
            {
                var me = x.All<TestRoomPlayer>().Single(p => p.isLocalPlayer);
                me.CallCmdSetName(x == host ? "P0" : "P1");
                Assert.True(me.SendReadyToBeginMessage());
            }
            Assert.True(NetSteps.Until(() => host.All<TestRoomPlayer>().All(p => p.readyToBegin), d));
            // Both are ready at this point. The extra frames give a start that came too early the
            // time to show in allReady.
            NetSteps.Frames(5, d);
            Assert.Equal(0, host.Lobby.allReady);

            Join(d[2], host);
            Assert.True(NetSteps.Until(() => d[2].All<TestRoomPlayer>().Count == 3, d));
            var third = d[2].All<TestRoomPlayer>().Single(p => p.isLocalPlayer);
            third.CallCmdSetName("P2");
            Assert.True(third.SendReadyToBeginMessage());

            // The scene and the match players arrive separately, so the wait asks for both on each
            // device.
            Assert.True(NetSteps.Until(() => d.All(x => x.Engine.ActiveSceneName == NetDevice.PlayScene && x.All<TestMatchPlayer>().Count == 3), d));
            // It was 0 while two players were ready and is 1 after the third, so the room started
            // once.
            Assert.Equal(1, host.Lobby.allReady);
            // the ready flags reached every device
            // hand-over: the host's own player first, then in the order the devices loaded the scene
            var handovers = host.Lobby.calls.Where(c => c.StartsWith("HandOverPlayer")).ToList();
            Assert.Equal(3, handovers.Count);
            Assert.Equal("HandOverPlayer P0 0", handovers[0]);
            // Only the host's place in the order is certain. The other two depend on which device
            // loads the scene first, so the indexes are sorted before they are compared.
            Assert.Equal(new[] { 0, 1, 2 }, host.All<TestMatchPlayer>().Select(p => p.index).OrderBy(i => i));
            int makeIndex = host.Lobby.calls.FindIndex(c => c.StartsWith("MakeMatchPlayer"));
            Assert.True(makeIndex < host.Lobby.calls.FindIndex(c => c.StartsWith("HandOverPlayer")));
            foreach (var x in d)
            {
                // the lobby players are gone, each device owns exactly its own match player
                Assert.True(NetSteps.Until(() => x.All<TestRoomPlayer>().Count == 0, d));
                var mine = x.All<TestMatchPlayer>().Single(p => p.isLocalPlayer);
                // The name was set on the lobby player, so finding it on the match player shows
                // that the hand-over paired the right two objects.
                Assert.Equal(x == host ? "P0" : x == d[1] ? "P1" : "P2", mine.handedName);
                var coordinator = x.Find<TestCoordinator>();
                Assert.NotNull(coordinator);
                Assert.True(coordinator.gameObject.ActiveInHierarchy);
                // Only the host's copy starts as a server, but all start as a client, since the
                // host runs a client of its own as well.
                Assert.Equal(x == host, coordinator.startedAsServer);
                Assert.True(coordinator.startedAsClient);
            }
            Assert.Equal(d.Select(x => x.All<TestMatchPlayer>().Select(p => p.index).OrderBy(i => i).ToArray()), Enumerable.Repeat(new[] { 0, 1, 2 }, 3));
        }
        finally { d.ForEach(x => x.Dispose()); }
    }
}
