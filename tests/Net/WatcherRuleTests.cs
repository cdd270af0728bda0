/*
 * Runs a host, spectators and players in one process and checks how the host treats devices that
 * only watch. Both tests give the host time-outs of half a second, drive devices frame by frame
 * until a condition holds, and read the outcome from the lobby's counters and the captured log.
 * The first follows spectators from the room into the match beside a full set of seats; the second
 * uses peers that connect to watch and go no further. Devices and peers are disposed in a finally
 * block, so a failed assertion does not leave them running.
 */
using System.Net;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

/// <summary>Spectators in the layer: counted apart from the seats, never seated, kept while they
/// idle once they watch, and closed when they never finish joining.</summary>
public class WatcherRuleTests
{
    /// <summary>
    /// A true result means only that the attempt began. The fourth spectator passes this assertion
    /// too and is refused later, so callers must still wait for the outcome.
    /// </summary>
    static void Watch(NetDevice d, NetDevice host)
    {
        d.Lobby.networkAddress = "127.0.0.1:" + host.Lobby.networkPort;
        Assert.True(d.Lobby.StartWatching());
    }

    [Fact]
    public void Three_spectators_watch_beside_a_full_room_idle_without_being_closed_follow_it_to_the_match_and_a_fourth_is_refused()
    {
        using var log = Log.StartCapture();
        var options = FreePorts.Options();
        // The short time-outs go on a clone, so the other devices keep the options as FreePorts
        // made them while the host alone closes idlers after 0.5 s.
        var hostOptions = options.Clone();
        hostOptions.UnseatedTimeoutSeconds = 0.5;
        hostOptions.ReadyTimeoutSeconds = 0.5;
        var host = new NetDevice(hostOptions);
        var watchers = Enumerable.Range(0, 4).Select(_ => new NetDevice(options)).ToList();
        var players = Enumerable.Range(0, 2).Select(_ => new NetDevice(options)).ToList();
        var all = new List<NetDevice> { host };
        all.AddRange(watchers);
        all.AddRange(players);
        try
        {
            Assert.True(host.Lobby.StartHost());
            foreach (var w in watchers.Take(3)) Watch(w, host);
            // Each spectator must see one room player, the host's own, which shows that the room's
            // objects have reached it.
            Assert.True(NetSteps.Until(() => host.Lobby.spectatorCount == 3 && watchers.Take(3).All(w => w.Lobby.clientActive && w.All<TestRoomPlayer>().Count == 1), all));
            Watch(watchers[3], host);
            Assert.True(NetSteps.Until(() => watchers[3].Lobby.disconnects == 1, all));
            Assert.False(watchers[3].Lobby.isNetworkActive);
            Assert.Contains(Log.CapturedLines, l => l.Contains("refused by the host: " + NetworkLobbyManager.RefusedWatchersFull));
            // they take no seat, and they idle past the time-outs of the seats
            NetSteps.Frames(60, all);
            // The time-outs run in real time, so 0.7 s of sleep outlasts the 0.5 s; the frames
            // after it let the host act on any that expired.
            Thread.Sleep(700);
            NetSteps.Frames(30, all);
            Assert.Equal(3, host.Lobby.spectatorCount);
            Assert.All(watchers.Take(3), w => Assert.True(w.Lobby.clientActive && w.Lobby.isSpectator));
            // The one taken slot is the host's own.
            Assert.Single(host.Lobby.lobbySlots, s => s != null);
            Assert.All(watchers.Take(3), w => Assert.False(w.All<TestRoomPlayer>().Single().isLocalPlayer));
            // the seats are still free for the players: the room fills and starts, watched
            foreach (var p in players) p.Join(host);
            Assert.True(NetSteps.Until(() => host.Lobby.lobbySlots.All(s => s != null && !s.IsDestroyed), all));
            foreach (var d in players.Prepend(host)) d.All<TestRoomPlayer>().Single(p => p.isLocalPlayer).SendReadyToBeginMessage();
            Assert.True(NetSteps.Until(() => all.Where(d => d != watchers[3]).All(d => d.Engine.ActiveSceneName == NetDevice.PlayScene && d.All<TestMatchPlayer>().Count == 3), all));
            Assert.All(watchers.Take(3), w => Assert.DoesNotContain(w.All<TestMatchPlayer>(), p => p.isLocalPlayer));
            // One hand-over for the host and one for each of the two players; the three spectators
            // cause none.
            Assert.Equal(3, host.Lobby.calls.Count(c => c.StartsWith("HandOverPlayer")));
            // a match player's state reaches the spectators like the players
            host.Find<TestCoordinator>().count = 42;
            Assert.True(NetSteps.Until(() => watchers.Take(3).All(w => w.Find<TestCoordinator>().count == 42), all));
            // The host's own connection, two players and three spectators; the refused fourth
            // leaves none behind.
            Assert.Equal(1 + 2 + 3, host.Lobby.connections.Count);
        }
        finally { all.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void A_spectator_that_never_loads_the_room_is_closed_and_spectators_do_not_use_up_the_joining_places()
    {
        using var log = Log.StartCapture();
        var options = FreePorts.Options();
        var hostOptions = options.Clone();
        hostOptions.UnseatedTimeoutSeconds = 0.5;
        var host = new NetDevice(hostOptions);
        var silent = new List<IdlePeer>();
        try
        {
            Assert.True(host.Lobby.StartHost());
            for (int i = 0; i < 5; i++) silent.Add(new IdlePeer(options, host.Lobby.networkPort, watch: true));
            // The peak is sampled after each round, because the count falls again once the host
            // closes the silent peers.
            int most = 0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!silent.All(s => s.ended) && sw.ElapsedMilliseconds < 5000)
            {
                host.Engine.Step();
                foreach (var s in silent) s.Step();
                most = Math.Max(most, host.Lobby.spectatorCount);
                Thread.Sleep(1);
            }
            Assert.True(silent.All(s => s.ended));
            Assert.Equal(3, most);
            // Of five peers, three got a spectator's place and were closed by the time-out, and
            // two were refused at once for lack of places.
            Assert.Equal(3, silent.Count(s => s.connected));
            Assert.Equal(2, silent.Count(s => s.refusal == NetworkLobbyManager.RefusedWatchersFull));
            Assert.Contains(Log.CapturedLines, l => l.Contains("not watching within 0.5 s"));
            Assert.Single(host.Lobby.connections);
        }
        finally { silent.ForEach(p => p.Dispose()); host.Dispose(); }
    }
}
