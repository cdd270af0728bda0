/*
 * Runs several NetDevice instances in one process, joined over real ports, and checks joining,
 * refusal, command ownership, leaving and lost connections. Nothing moves by itself: NetSteps
 * steps the devices it is given until a condition holds or a limit is reached, so a device left
 * out of the list is silent. Outcomes are read from the lobby's counters, its slots and
 * connections, the objects each device holds and the captured log. Tests dispose their devices in
 * finally blocks, which also releases the ports for later tests.
 */
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

/// <summary>Who may join, who may command, and what each side sees when a connection ends.</summary>
public class ConnectionTests
{
    /// <summary>
    /// The client gets a clone of the options, so a change made by clientOptions leaves the host's
    /// untouched while both still share the port. The list holds both devices for stepping and
    /// disposal.
    /// </summary>
    private static (NetDevice host, NetDevice client, List<NetDevice> all) Pair(Action<NetOptions> clientOptions = null, Action<TestLobby> clientLobby = null)
    {
        var options = FreePorts.Options();
        var host = new NetDevice(options);
        var co = options.Clone();
        clientOptions?.Invoke(co);
        var client = new NetDevice(co, clientLobby);
        return (host, client, new List<NetDevice> { host, client });
    }

    private static void Join(NetDevice client, NetDevice host) => client.Join(host);

    /// <summary>
    /// Each row holds a label for the test's name, a change to the client's options or null, a
    /// change to its lobby or null, and a piece of the reason expected in both logs.
    /// </summary>
    public static IEnumerable<object[]> Refusals => new[]
    {
        new object[] { "another application key", (Action<NetOptions>)(o => o.ApplicationKey = "SomeOtherGame"), null, "another application" },
        new object[] { "another protocol version", (Action<NetOptions>)(o => o.ProtocolVersion = 99), null, "protocol version 99" },
        new object[] { "a class the host lacks", null, (Action<TestLobby>)(l => l.extraClasses = r => r.Register<ExtraBehaviour>("ExtraBehaviour")), "client only: ExtraBehaviour/0" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_host_refuses_a_device_that_differs_and_both_log_why(string _, Action<NetOptions> clientOptions, Action<TestLobby> clientLobby, string reason)
    {
        var (host, client, all) = Pair(clientOptions, clientLobby);
        try
        {
            using var log = Log.StartCapture();
            Assert.True(host.Lobby.StartHost());
            Join(client, host);
            // A refusal for a mismatch reaches the client as a disconnect, unlike the full room
            // below, which is counted in refusals.
            Assert.True(NetSteps.Until(() => client.Lobby.disconnects == 1, all));
            Assert.False(client.Lobby.isNetworkActive);
            Assert.Single(host.Lobby.connections); // the host's own client only
            // Both devices write to the same captured log. "Connection from" marks the host's line
            // and "refused by the host" the client's, so the two checks cannot be met by one side
            // alone.
            Assert.Contains(Log.CapturedLines, l => l.Contains("refused") && l.Contains(reason) && l.Contains("Connection from"));
            Assert.Contains(Log.CapturedLines, l => l.Contains("refused by the host") && l.Contains(reason));
        }
        finally { all.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void A_device_that_finds_every_slot_taken_is_refused_and_hears_it()
    {
        var options = FreePorts.Options();
        // The host's own player takes one of the three slots and two clients take the others,
        // which leaves the fourth device without one.
        var all = Enumerable.Range(0, 4).Select(_ => new NetDevice(options)).ToList();
        try
        {
            var host = all[0];
            Assert.True(host.Lobby.StartHost());
            for (int i = 1; i < 3; i++) Join(all[i], host);
            // The slots must be filled before the last device joins, or it could be given a free
            // one.
            Assert.True(NetSteps.Until(() => host.Lobby.lobbySlots.All(s => s != null), all));
            using var log = Log.StartCapture();
            Join(all[3], host);
            Assert.True(NetSteps.Until(() => all[3].Lobby.refusals == 1, all));
            Assert.Equal(0, all[3].All<TestRoomPlayer>().Count(p => p.isLocalPlayer));
            Assert.Contains(Log.CapturedLines, l => l.Contains("Room full"));
            // the refused device stops itself, which is not a lost connection
            all[3].Lobby.StopClient();
            NetSteps.Frames(3, all);
            // Stopping a client on purpose must not raise the disconnect count, even after further
            // frames.
            Assert.Equal(0, all[3].Lobby.disconnects);
            Assert.Equal(3, host.Lobby.lobbySlots.Count(s => s != null));
        }
        finally { all.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void A_command_for_an_object_the_sender_does_not_own_is_dropped_and_logged()
    {
        var (host, client, all) = Pair();
        try
        {
            Assert.True(host.Lobby.StartHost());
            Join(client, host);
            // Two players on the client means that its own and the host's have both arrived; the
            // latter is the target of the command.
            Assert.True(NetSteps.Until(() => client.All<TestRoomPlayer>().Count == 2, all));
            var hostPlayerOnClient = client.All<TestRoomPlayer>().Single(p => !p.isLocalPlayer);
            // the layer does not send it ...
            Assert.False(hostPlayerOnClient.CallCmdSetName("stolen"));
            // ... and a forged one is refused by the host
            hostPlayerOnClient.netIdentity.isLocalPlayer = true;
            using var log = Log.StartCapture();
            Assert.True(hostPlayerOnClient.CallCmdSetName("stolen"));
            Assert.True(NetSteps.Until(() => Log.CapturedLines.Any(l => l.Contains("does not own")), all));
            // The command had no effect on the host's object, and dropping it did not cost the
            // sender its connection.
            Assert.Equal("", host.All<TestRoomPlayer>().Single(p => p.isLocalPlayer).playerName);
            Assert.True(client.Lobby.clientActive);
        }
        finally { all.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void A_client_that_leaves_has_its_objects_destroyed_everywhere_and_its_slot_freed()
    {
        var options = FreePorts.Options();
        var all = Enumerable.Range(0, 3).Select(_ => new NetDevice(options)).ToList();
        try
        {
            var host = all[0];
            Assert.True(host.Lobby.StartHost());
            Join(all[1], host);
            Join(all[2], host);
            Assert.True(NetSteps.Until(() => all.All(x => x.All<TestRoomPlayer>().Count == 3), all));
            // Read before the client stops, because its player is gone afterwards. The id is the
            // same on each device, so the third one can be searched for it.
            uint leaving = all[1].All<TestRoomPlayer>().Single(p => p.isLocalPlayer).netId;
            all[1].Lobby.StopClient();
            // Checked with no step in between: stopping must clear the networked objects at once.
            // One still listed is accepted if it is destroyed or its netId is back at 0.
            Assert.Empty(all[1].All<TestRoomPlayer>().Where(p => !p.IsDestroyed && p.netId != 0));
            Assert.True(NetSteps.Until(() => host.All<TestRoomPlayer>().Count == 2 && all[2].All<TestRoomPlayer>().Count == 2, all));
            Assert.DoesNotContain(all[2].All<TestRoomPlayer>(), p => p.netId == leaving);
            // Slot 0 belongs to the host and slot 1 to all[1], the first to join.
            Assert.Null(host.Lobby.lobbySlots[1]);
            Assert.Equal(0, all[1].Lobby.disconnects); // its own stop
            // the freed slot is handed out again
            Join(all[1], host);
            Assert.True(NetSteps.Until(() => host.Lobby.lobbySlots[1] != null, all));
        }
        finally { all.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void Stopping_the_host_disconnects_every_client_which_returns_to_the_offline_scene()
    {
        var (host, client, all) = Pair();
        try
        {
            Assert.True(host.Lobby.StartHost());
            Join(client, host);
            Assert.True(NetSteps.Until(() => client.All<TestRoomPlayer>().Count == 2, all));
            host.Lobby.ServerChangeScene(NetDevice.PlayScene);
            // Waits until the client has loaded the scene and holds both match players, so the
            // competition is running when the late device tries to join.
            Assert.True(NetSteps.Until(() => client.Engine.ActiveSceneName == NetDevice.PlayScene && client.All<TestMatchPlayer>().Count == 2, all));

            // a late device is refused while the competition runs
            var late = new NetDevice(host.Engine.Options.Network);
            // Being in the list gets the late device stepped by the waits below and disposed at
            // the end, even if an assertion fails.
            all.Add(late);
            Join(late, host);
            Assert.True(NetSteps.Until(() => late.Lobby.disconnects == 1, all));
            // The host's own client and the first one; the late device left no connection behind.
            Assert.Equal(2, host.Lobby.connections.Count);

            host.Lobby.StopHost();
            Assert.False(host.Lobby.isNetworkActive);
            Assert.Equal(0, host.Lobby.disconnects); // a host that stops itself has lost nothing
            // told at once, well before the silence timeout (2 s here)
            Assert.True(NetSteps.Until(() => client.Lobby.disconnects == 1 && client.Engine.ActiveSceneName == "MainScene"
                && host.Engine.ActiveSceneName == "MainScene", all, maxMs: 1000));
            Assert.False(client.Lobby.isNetworkActive);
            Assert.Empty(client.All<TestMatchPlayer>());
            Assert.Empty(host.All<TestMatchPlayer>());
            // the manager survived and is still the engine's one
            Assert.Same(client.Lobby, NetworkLobbyManagerOf(client));
        }
        finally { all.ForEach(x => x.Dispose()); }
    }

    private static NetworkLobbyManager NetworkLobbyManagerOf(NetDevice d) => d.Engine.Singletons.Get<NetworkLobbyManager>();

    [Fact]
    public void A_host_cannot_start_on_a_port_another_host_holds()
    {
        // Both devices get the same options and therefore the same port. The second StartHost must
        // report the failure by returning false, leave the lobby inactive and log the reason.
        var options = FreePorts.Options();
        var a = new NetDevice(options);
        var b = new NetDevice(options);
        try
        {
            using var log = Log.StartCapture();
            Assert.True(a.Lobby.StartHost());
            Assert.False(b.Lobby.StartHost());
            Assert.False(b.Lobby.isNetworkActive);
            Assert.Contains(Log.CapturedLines, l => l.Contains("Cannot host"));
        }
        finally { a.Dispose(); b.Dispose(); }
    }

    [Fact]
    public void Joining_a_host_that_is_not_there_ends_in_a_lost_connection()
    {
        var options = FreePorts.Options();
        // Shortened so that the wait for an answer that never comes ends soon; the limits given to
        // the wait below are far wider.
        options.DisconnectTimeoutMs = 500;
        var client = new NetDevice(options);
        try
        {
            client.Lobby.networkAddress = "127.0.0.1:" + FreePorts.Next();
            // Starting succeeds because the address is well formed. That nobody answers shows
            // later, as a disconnect.
            Assert.True(client.Lobby.StartClient());
            Assert.True(NetSteps.Until(() => client.Lobby.disconnects == 1, new[] { client }, maxFrames: 100000, maxMs: 15000));
            Assert.False(client.Lobby.isNetworkActive);
        }
        finally { client.Dispose(); }
    }

    /// <summary>
    /// Covers empty text, plain words, a port above 65535, a port that is no number, an octet above
    /// 255, a host name, and the short form 127.1, which common address parsers accept as
    /// 127.0.0.1. StartClient must return false for each and leave the lobby inactive.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("127.0.0.1:99999")]
    [InlineData("127.0.0.1:x")]
    [InlineData("300.1.2.3")]
    [InlineData("some-pc.example")]
    [InlineData("127.1")]
    public void An_unreadable_address_is_refused_before_anything_starts(string address)
    {
        var client = new NetDevice(FreePorts.Options());
        try
        {
            client.Lobby.networkAddress = address;
            Assert.False(client.Lobby.StartClient());
            Assert.False(client.Lobby.isNetworkActive);
        }
        finally { client.Dispose(); }
    }
}

/// <summary>
/// Has no members because its registration is what counts: the refusal test registers it on the
/// client alone, which makes the two class lists differ.
/// </summary>
public sealed class ExtraBehaviour : NetworkBehaviour { }

public class SilentHostTests
{
    [Fact]
    public void A_host_that_falls_silent_without_a_word_is_a_lost_connection_after_the_timeout()
    {
        var options = FreePorts.Options();
        options.DisconnectTimeoutMs = 600;
        var host = new NetDevice(options);
        var client = new NetDevice(options);
        var both = new List<NetDevice> { host, client };
        try
        {
            Assert.True(host.Lobby.StartHost());
            client.Join(host);
            Assert.True(NetSteps.Until(() => client.All<TestRoomPlayer>().Count == 2, both));
            // the host's process is gone: it never steps again and says nothing
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // The host is left out of the stepped devices, so it sends nothing more, not even a
            // goodbye. The client can notice the loss by its timeout alone.
            Assert.True(NetSteps.Until(() => client.Lobby.disconnects == 1, new[] { client }, maxFrames: 1_000_000, maxMs: 5000));
            // The timeout is 600 ms. The lower bound rules out a loss reported at once, and the
            // upper one leaves room for slow machines.
            Assert.InRange(sw.ElapsedMilliseconds, 300, 4000);
            Assert.False(client.Lobby.isNetworkActive);
            Assert.Empty(client.All<TestRoomPlayer>().Where(p => p.netId != 0));
        }
        finally { both.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void A_scene_report_that_arrives_before_the_host_has_loaded_the_scene_counts_once_it_has()
    {
        var host = new NetDevice(FreePorts.Options());
        try
        {
            Assert.True(host.Lobby.StartHost());
            host.Test.Frames(2);
            var session = host.Lobby.session;
            // A connection made for the test lets the message be handed straight to Receive, so
            // its arrival can be placed exactly between the scene change request and the load.
            var c = session.AddTestConnection();
            // Set by hand so that the check after ServerChangeScene proves a reset and not just a
            // starting value.
            c.isReady = true;
            host.Lobby.ServerChangeScene(NetDevice.PlayScene);
            Assert.False(c.isReady);
            var w = new NetWriter();
            new SceneMessage(MsgType.SceneReady, NetDevice.PlayScene).Write(w);
            session.Receive(c, w.ToArray());
            // The report names the right scene, but the host has not loaded it yet, so the
            // connection may not count as ready. The report has to be remembered, because the Step
            // below loads the scene and must make the connection ready without a second message.
            Assert.False(c.isReady);
            host.Engine.Step();
            Assert.Equal(NetDevice.PlayScene, host.Engine.ActiveSceneName);
            Assert.True(c.isReady);
        }
        finally { host.Dispose(); }
    }
}
