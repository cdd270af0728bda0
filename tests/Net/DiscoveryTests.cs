/*
 * Tests LAN discovery by running several devices in one process and letting them find each other
 * over UDP on loopback addresses. Device builds a NetDevice with a TestDiscovery on it. The test
 * then calls Initialise, which must succeed before the discovery can take a role, and
 * StartAnnouncing or StartListening. Stepping the devices moves game time on and lets listeners
 * read their sockets, and what they accept ends up in the heard list that the assertions read.
 * Devices hold real sockets, so each test disposes its devices in a finally block.
 */
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

/// <summary>A discovery that records what it hears.</summary>
public sealed class TestDiscovery : NetworkDiscovery
{
    public readonly List<(string Address, string Payload)> heard = new();

    /// <summary>
    /// Gives the test discoveries one common key, version and sub-version, so they accept each
    /// other unless a test overwrites a value after Device returns and before Initialise.
    /// </summary>
    protected internal override void Awake()
    {
        broadcastKey = 0x2A2A2A2A;
        broadcastVersion = 4000;
        broadcastSubVersion = 100;
    }

    protected override void OnAnnouncementReceived(string fromAddress, string payload) => heard.Add((fromAddress, payload));
}

public class DiscoveryTests
{
    /// <summary>
    /// The options are cloned because tests pass one instance to several devices: only the bind
    /// address may differ, while the ports stay shared so that the devices can hear each other.
    /// Listeners pass null as the address.
    /// </summary>
    private static (NetDevice device, TestDiscovery discovery) Device(NetOptions options, string bindAddress, string payload)
    {
        var o = options.Clone();
        o.BindAddress = bindAddress;
        var d = new NetDevice(o);
        TestDiscovery disc;
        // GameObject's constructor takes no engine, so this device's engine must be the current
        // one while the object and its component are made; several engines live in the process.
        using (d.Engine.MakeCurrent())
        {
            var go = new GameObject("Discovery");
            disc = go.AddComponent<TestDiscovery>();
        }
        disc.broadcastData = payload;
        return (d, disc);
    }

    [Fact]
    public void Two_hosts_on_their_own_loopback_addresses_are_heard_by_two_listeners_and_can_be_joined()
    {
        var options = FreePorts.Options();
        var (h1, a1) = Device(options, "127.0.0.2", "Same Model");
        var (h2, a2) = Device(options, "127.0.0.3", "Same Model");
        var (l1, s1) = Device(options, null, "");
        var (l2, s2) = Device(options, null, "");
        var all = new List<NetDevice> { h1, h2, l1, l2 };
        try
        {
            // both hosts serve the same port, each on its own address
            Assert.True(h1.Lobby.StartHost());
            Assert.True(h2.Lobby.StartHost());
            foreach (var d in new[] { a1, a2, s1, s2 }) Assert.True(d.Initialise());
            Assert.True(s1.StartListening());
            Assert.True(s2.StartListening());
            Assert.True(a1.StartAnnouncing());
            Assert.True(a2.StartAnnouncing());
            Assert.False(a1.StartListening()); // one role at a time

            // The heard address joins the announcer's own IP with the game port, not the discovery
            // port, which is why it can be handed to the lobby unchanged further down.
            string want1 = "127.0.0.2:" + options.GamePort, want2 = "127.0.0.3:" + options.GamePort;
            bool HeardBoth(TestDiscovery s) => s.heard.Any(h => h.Address == want1) && s.heard.Any(h => h.Address == want2);
            Assert.True(NetSteps.Until(() => HeardBoth(s1) && HeardBoth(s2), all));
            Assert.All(s1.heard.Concat(s2.heard), h => Assert.Equal("Same Model", h.Payload));

            // the heard address is what the lobby manager connects to
            l1.Lobby.networkAddress = want2;
            Assert.True(l1.Lobby.StartClient());
            // Two seats on h2 are its own player and l1's. h1 serves the same port and still has
            // one seat, so the address alone decided which host was joined.
            Assert.True(NetSteps.Until(() => h2.Lobby.lobbySlots.Count(s => s != null) == 2, all));
            Assert.Equal(1, h1.Lobby.lobbySlots.Count(s => s != null));
        }
        finally { all.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void A_host_announces_at_once_and_then_every_interval_of_game_time()
    {
        var options = FreePorts.Options();
        var (h, a) = Device(options, "127.0.0.2", "Host");
        try
        {
            Assert.True(a.Initialise());
            Assert.True(a.StartAnnouncing());
            // No frame has run yet, so this first announcement was sent by StartAnnouncing itself.
            Assert.Equal(1, a.announcementsSent);
            h.Test.Seconds(1.0);
            Assert.Equal(3, a.announcementsSent); // 0, 0.5 and 1.0 s
            a.Stop();
            h.Test.Seconds(1.0);
            Assert.Equal(3, a.announcementsSent);
            a.Stop(); // idle: nothing
        }
        finally { h.Dispose(); }
    }

    /// <summary>
    /// Each case changes one value and leaves the other two equal, so a listener that skipped any
    /// one of the three comparisons would fail a case.
    /// </summary>
    public static IEnumerable<object[]> Mismatches => new[]
    {
        new object[] { (Action<TestDiscovery>)(d => d.broadcastKey = 7) },
        new object[] { (Action<TestDiscovery>)(d => d.broadcastVersion = 4001) },
        new object[] { (Action<TestDiscovery>)(d => d.broadcastSubVersion = 101) },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_listener_reports_only_announcements_with_its_own_key_version_and_sub_version(Action<TestDiscovery> differ)
    {
        var options = FreePorts.Options();
        var (h, a) = Device(options, "127.0.0.2", "Other");
        var (g, good) = Device(options, "127.0.0.3", "Good");
        var (l, s) = Device(options, null, "");
        var all = new List<NetDevice> { h, g, l };
        try
        {
            differ(a);
            Assert.True(s.Initialise() && s.StartListening());
            Assert.True(a.Initialise() && a.StartAnnouncing());
            Assert.True(good.Initialise() && good.StartAnnouncing());
            // Waiting for a second announcement lets at least one more interval of the good host
            // pass, which gives the differing host time to be heard wrongly if its announcements
            // were let through.
            Assert.True(NetSteps.Until(() => s.heard.Count >= 2, all, maxMs: 3000));
            Assert.All(s.heard, x => Assert.Equal("Good", x.Payload));
        }
        finally { all.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void A_payload_of_1024_characters_cannot_be_prepared()
    {
        var (d, disc) = Device(FreePorts.Options(), null, new string('x', 1024));
        try
        {
            Assert.False(disc.Initialise());
            Assert.False(disc.StartAnnouncing());
            // The limit is exclusive: 1024 characters fail and 1023 pass. The same component can
            // be initialised again after a failure.
            disc.broadcastData = new string('x', 1023);
            Assert.True(disc.Initialise());
        }
        finally { d.Dispose(); }
    }

    [Theory]
    [InlineData("192.168.1.20", "255.255.255.0", "192.168.1.255")]
    [InlineData("10.8.0.6", "255.255.252.0", "10.8.3.255")]
    [InlineData("127.0.0.1", "255.0.0.0", "127.255.255.255")]
    [InlineData("10.0.0.1", "255.255.255.255", null)] // a point-to-point link has no broadcast
    [InlineData("10.0.0.1", "255.255.255.254", null)]
    public void The_directed_broadcast_address_of_an_interface(string address, string mask, string broadcast)
    {
        var b = NetworkDiscovery.DirectedBroadcast(System.Net.IPAddress.Parse(address), System.Net.IPAddress.Parse(mask));
        Assert.Equal(broadcast, b?.ToString());
    }

    [Fact]
    public void Garbage_on_the_discovery_port_is_ignored()
    {
        var options = FreePorts.Options();
        var (l, s) = Device(options, null, "");
        try
        {
            Assert.True(s.Initialise() && s.StartListening());
            using var udp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            var rnd = new Random(5);
            for (int i = 0; i < 200; i++)
            {
                // Lengths run from 0 to 299, so empty datagrams can occur and the next line has to
                // check the length before it writes.
                var junk = new byte[rnd.Next(0, 300)];
                rnd.NextBytes(junk);
                // Non-empty datagrams with an even index get the right format byte, so they get
                // past a check of that byte and test the reading behind it.
                if (junk.Length > 0 && i % 2 == 0) junk[0] = DiscoveryMessage.Format;
                udp.Send(junk, junk.Length, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, options.DiscoveryPort));
            }
            l.Test.Frames(10);
            Assert.Empty(s.heard);
            Assert.True(s.isListening);
        }
        finally { l.Dispose(); }
    }

    [Fact]
    public void An_empty_datagram_on_the_discovery_port_delays_nothing()
    {
        var options = FreePorts.Options();
        var (l, s) = Device(options, null, "");
        var (h, a) = Device(options, "127.0.0.1", "Room");
        try
        {
            Assert.True(s.Initialise() && s.StartListening());
            using var udp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            udp.Send(Array.Empty<byte>(), 0, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, options.DiscoveryPort));
            // Gives the empty datagram time to arrive first; the order in the socket's queue is
            // what this test depends on.
            Thread.Sleep(20);
            Assert.True(a.Initialise() && a.StartAnnouncing());
            Thread.Sleep(20);
            // the announcement queued behind the empty datagram is heard in the same frame
            l.Test.Frames(1);
            // Exactly one is expected because h is never stepped: its game time stands still, so
            // only the announcement from StartAnnouncing was sent.
            Assert.Single(s.heard);
            Assert.Equal("Room", s.heard[0].Payload);
        }
        finally { l.Dispose(); h.Dispose(); }
    }
}
