/*
 * Checks how a host gets rid of connections that take up room without playing. One test floods it
 * with IdlePeer connections, one seats a device that never reports ready, and one sends a fourth
 * device to a room with three seats. Each shortens one timeout in the host's copy of the options
 * and then steps host and peers together until the closing shows in lobby counters, slots or the
 * peers' own flags.
 */
using System.Net;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

/// <summary>Connections that hold the host's memory or a seat without playing: capped, closed.</summary>
public class SeatRuleTests
{
    /// <summary>
    /// Counterpart of NetSteps.Until for peers that are not NetDevices. It pauses after every round
    /// and is bounded by time alone.
    /// </summary>
    static bool Until(Func<bool> done, NetDevice host, List<IdlePeer> peers, int maxMs = 5000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && sw.ElapsedMilliseconds < maxMs)
        {
            host.Engine.Step();
            foreach (var p in peers) p.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public void Connections_are_capped_at_the_seats_plus_a_few_and_an_idle_peer_without_a_seat_is_closed()
    {
        var options = FreePorts.Options();
        var hostOptions = options.Clone();
        // Set on the host's clone and far below the 5000 ms wait, so the idle peers are closed
        // before the test gives up.
        hostOptions.UnseatedTimeoutSeconds = 0.5;
        var host = new NetDevice(hostOptions); // three seats: the host's and two
        var peers = new List<IdlePeer>();
        try
        {
            using var log = Log.StartCapture();
            Assert.True(host.Lobby.StartHost());
            for (int i = 0; i < 12; i++) peers.Add(new IdlePeer(options, host.Lobby.networkPort));
            int most = 0;
            // The condition also samples the connection count before each step. The peak has to be
            // caught on the way, because the connections are closed again by the time the wait
            // ends.
            Assert.True(Until(() => { most = Math.Max(most, host.Lobby.connections.Count); return peers.All(p => p.ended); }, host, peers));
            // two seats and three more joining, beside the host's own client
            Assert.Equal(1 + 2 + options.ExtraConnections, most);
            // Two free seats and three extra connections let 5 of the 12 in, which leaves 7
            // refused. The figure 5 is written out, so it must change if ExtraConnections does.
            Assert.Equal(12 - 5, peers.Count(p => p.refusal == "the room is full"));
            Assert.Equal(5, peers.Count(p => p.connected));
            // What remains is the host's own client.
            Assert.Single(host.Lobby.connections);
            Assert.Contains(Log.CapturedLines, l => l.Contains("no seat taken within 0.5 s"));
            // a flood of refusals writes a few lines, and counts the rest
            Assert.InRange(Log.CapturedLines.Count(l => l.Contains("refused: the room is full")), 1, LogLimiter.Burst);
        }
        finally { peers.ForEach(p => p.Dispose()); host.Dispose(); }
    }

    [Fact]
    public void A_seated_device_that_never_reports_ready_loses_its_seat()
    {
        var options = FreePorts.Options();
        var hostOptions = options.Clone();
        hostOptions.ReadyTimeoutSeconds = 0.5;
        var host = new NetDevice(hostOptions);
        var squatter = new NetDevice(options);
        var all = new List<NetDevice> { host, squatter };
        try
        {
            Assert.True(host.Lobby.StartHost());
            squatter.Join(host);
            // The squatter must hold its seat before the wait for its loss means anything; the
            // host has the other one.
            Assert.True(NetSteps.Until(() => host.Lobby.lobbySlots.Count(s => s != null) == 2, all));
            Assert.True(NetSteps.Until(() => squatter.Lobby.disconnects == 1, all, maxMs: 5000));
            // A slot may still refer to a destroyed player, so a null test alone could count the
            // lost seat as taken.
            Assert.True(NetSteps.Until(() => host.Lobby.lobbySlots.Count(s => s != null && !s.IsDestroyed) == 1, all));
            // the host's own seat is not its to lose
            Assert.True(host.Lobby.serverActive);
        }
        finally { all.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void A_device_refused_a_seat_is_disconnected_and_does_not_follow_the_room_to_the_match()
    {
        var options = FreePorts.Options();
        var hostOptions = options.Clone();
        hostOptions.RefusedCloseSeconds = 0.2;
        var all = new List<NetDevice> { new(hostOptions), new(options), new(options), new(options) };
        try
        {
            var host = all[0];
            Assert.True(host.Lobby.StartHost());
            all[1].Join(host);
            all[2].Join(host);
            // The three seats must be full before the last device joins, or it might take one of
            // them.
            Assert.True(NetSteps.Until(() => host.Lobby.lobbySlots.All(s => s != null), all));
            all[3].Join(host);
            // Waits for the refusal first and the disconnection second, which shows that the
            // device was told before it was closed.
            Assert.True(NetSteps.Until(() => all[3].Lobby.refusals == 1, all));
            // the test lobby does not stop itself on the refusal: the host closes it
            Assert.True(NetSteps.Until(() => !all[3].Lobby.isNetworkActive, all));
            // The three seated devices report ready, which meets minPlayers without the refused
            // one.
            foreach (var d in all.Take(3)) d.All<TestRoomPlayer>().Single(p => p.isLocalPlayer).SendReadyToBeginMessage();
            Assert.True(NetSteps.Until(() => all.Take(3).All(d => d.Engine.ActiveSceneName == NetDevice.PlayScene && d.All<TestMatchPlayer>().Count == 3), all));
            Assert.Equal("MainScene", all[3].Engine.ActiveSceneName);
            // The host's own client and the two seated devices.
            Assert.Equal(3, host.Lobby.connections.Count);
        }
        finally { all.ForEach(x => x.Dispose()); }
    }
}
