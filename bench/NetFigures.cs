/*
 * Measures discovery, connecting, a reliable round trip and the size of an update by running host
 * and client engines in one process. Run calls one method per figure; these return a millisecond
 * sample per run, which Report sorts and prints, while UpdateBytes prints its own result. Engines
 * advance only when Until steps them, so a figure covers the work of the engines passed to it.
 * Device wraps one engine with a lobby, ConnectedPair joins two of them, and EagerHost replaces
 * the host engine with a bare transport on its own thread. BenchPlayer carries the ping, the pong
 * and the synchronised count.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Zenthrall.Host;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Bench;

/// <summary>
/// Figures of the multiplayer layer over loopback UDP, with headless engines stepped in one process:
/// discovery latency, connect time (this layer, and the transport in its threaded mode for
/// comparison), a reliable round trip, and the bytes of one synchronised update.
/// <c>dotnet run -c Release --project bench -- --net-figures [runs]</c>. Every run takes its own free
/// ports and announces on 127.255.255.255 only.
/// </summary>
public static class NetFigures
{
    /// <summary>
    /// Needs at least one run, since Report reads the first and last sample of each list.
    /// </summary>
    public static void Run(int runs)
    {
        Log.Init(null, toStdErr: false);
        Console.WriteLine($"Multiplayer layer over loopback, {runs} runs each; engines stepped without a frame cap");
        Console.WriteLine("(in the game add up to one frame, 33 ms at 30 fps, to the first three figures)\n");
        Report("announcement to listener callback", Discovery(runs));
        Report("connect (StartClient to connected)", Connect(runs, seated: false));
        Report("connect to own lobby player", Connect(runs, seated: true));
        var (threaded, layer) = EagerConnect(runs);
        Report("host on its own thread: transport threaded", threaded);
        Report("host on its own thread: this layer", layer);
        Report("reliable round trip (command, RPC back)", RoundTrip(runs));
        UpdateBytes();
    }

    /// <summary>
    /// Sorts the caller's list in place; the minimum, the percentiles and the maximum are then read
    /// by index.
    /// </summary>
    private static void Report(string what, List<double> ms)
    {
        ms.Sort();
        // Nearest-rank percentile on the sorted list: with 200 samples, P(0.99) is 0.99 * 199 =
        // 197.01, so index 197. A half rounds to the even index, so the median is index 100 (from
        // 99.5), not an average of two samples.
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Round(q * (ms.Count - 1)))];
        // A connect that had to wait for the transport's 500 ms retry lands in this count.
        int slow = ms.Count(x => x > 400);
        Console.WriteLine($"{what,-42} min {ms[0],7:0.00}  median {P(0.5),7:0.00}  p99 {P(0.99),7:0.00}  max {ms[^1],7:0.00} ms   over 400 ms: {slow}/{ms.Count}");
    }

    /// <summary>
    /// Each call picks new ports, so devices that are to reach each other must be built from the
    /// result of the same call.
    /// </summary>
    private static NetOptions Options() => new()
    {
        GamePort = LoopbackPorts.FreeUdpPort(),
        DiscoveryPort = LoopbackPorts.FreeUdpPort(),
        BroadcastAddresses = new[] { "127.255.255.255" },
    };

    /// <summary>
    /// Steps the engines in the order given until the condition holds. The condition is tested
    /// before the first step, so one that is already true costs no step. On timeout it returns
    /// false and leaves the reaction to the caller; the limit is checked only between rounds, so a
    /// slow step can overrun it.
    /// </summary>
    private static bool Until(Func<bool> done, IEnumerable<Engine> engines, int maxMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        var list = engines.ToList();
        while (!done())
        {
            if (sw.ElapsedMilliseconds > maxMs) return false;
            foreach (var e in list) e.Step();
        }
        return true;
    }

    // ---------------------------------------------------------------- discovery

    private static List<double> Discovery(int runs)
    {
        var result = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var o = Options();
            // The host works on a copy, so that its bind address does not end up in the listener's
            // options; the ports stay common to both.
            var hostOptions = o.Clone();
            hostOptions.BindAddress = "127.0.0.2";
            using var host = new Device(hostOptions);
            using var listener = new Device(o);
            var announcer = host.AddDiscovery("Host");
            var ear = listener.AddDiscovery("");
            if (!announcer.Initialise() || !ear.Initialise() || !ear.StartListening()) throw new InvalidOperationException("discovery");
            // The clock starts once both sides are initialised and the listener is listening, so
            // setup is not part of the latency.
            var sw = Stopwatch.StartNew();
            announcer.StartAnnouncing();
            if (!Until(() => ear.heard > 0, new[] { listener.Engine, host.Engine })) throw new TimeoutException("not heard");
            result.Add(sw.Elapsed.TotalMilliseconds);
        }
        return result;
    }

    // ---------------------------------------------------------------- connect

    private static List<double> Connect(int runs, bool seated)
    {
        var result = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var o = Options();
            using var host = new Device(o);
            using var client = new Device(o);
            if (!host.Lobby.StartHost()) throw new InvalidOperationException("host");
            // Gives the host two frames before the clock starts, keeping its start-up work out of
            // the client's connect time.
            host.Engine.StepFrames(2);
            client.Lobby.networkAddress = "127.0.0.1:" + host.Lobby.networkPort;
            var sw = Stopwatch.StartNew();
            client.Lobby.StartClient();
            // Seated waits for the client's own player, a later point than the connection alone.
            // FindComponent comes first so that the walk and the list in Mine are spent only once
            // some player exists.
            Func<bool> done = seated
                ? () => client.Engine.FindComponent<BenchPlayer>() is { } p && Mine(client) != null
                : () => client.Lobby.clientActive;
            if (!Until(done, new[] { client.Engine, host.Engine })) throw new TimeoutException("connect");
            result.Add(sw.Elapsed.TotalMilliseconds);
        }
        return result;
    }

    /// <summary>
    /// Finds the player this device controls, or null while there is none. The isLocalPlayer test
    /// is needed because a device can also hold copies of other devices' players.
    /// </summary>
    private static BenchPlayer Mine(Device d)
    {
        var list = new List<BenchPlayer>();
        foreach (var r in d.Engine.Roots) if (!r.IsDestroyed) r.GetComponentsInChildren(list);
        return list.FirstOrDefault(p => p.isLocalPlayer);
    }

    /// <summary>A host that answers at once, as one in another process does: the transport in its
    /// threaded mode, polled on its own thread, accepting every request.</summary>
    private sealed class EagerHost : IDisposable
    {
        private readonly NetManager server;
        private readonly Thread thread;
        /// <summary>
        /// Written by the disposing thread and read by the polling thread; volatile makes the loop
        /// see the change.
        /// </summary>
        private volatile bool stop;
        public readonly int Port = LoopbackPorts.FreeUdpPort();

        public EagerHost()
        {
            var events = new EventBasedNetListener();
            // The transport leaves a connection request pending until it is answered, so without
            // this handler no client would get connected.
            events.ConnectionRequestEvent += r => r.Accept();
            server = new NetManager(events) { IPv6Enabled = false };
            server.Start(IPAddress.Loopback, IPAddress.IPv6Any, Port);
            // Sleep(0) gives up the time slice without a fixed wait, so requests are answered with
            // little delay. As a background thread it cannot keep the process alive.
            thread = new Thread(() => { while (!stop) { server.PollEvents(); Thread.Sleep(0); } }) { IsBackground = true };
            thread.Start();
        }

        public void Dispose()
        {
            stop = true;
            // Joining first ensures that PollEvents is no longer running when the server is
            // stopped.
            thread.Join();
            server.Stop();
        }
    }

    /// <summary>Connect time to a host that answers at once: a client of the transport in its threaded
    /// mode (the first connect now and then waits for the 500 ms retry: the answer can arrive before
    /// the client has registered its peer), and this layer's client (manual mode: the answer waits in
    /// the socket until the frame's poll).</summary>
    private static (List<double> threaded, List<double> layer) EagerConnect(int runs)
    {
        var threaded = new List<double>();
        var layer = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            using (var host = new EagerHost())
            {
                var clientEvents = new EventBasedNetListener();
                // A plain local is enough: the transport raises its events inside PollEvents,
                // which the loop below calls on this same thread.
                bool connected = false;
                clientEvents.PeerConnectedEvent += _ => connected = true;
                var client = new NetManager(clientEvents) { IPv6Enabled = false };
                client.Start();
                var sw = Stopwatch.StartNew();
                client.Connect("127.0.0.1", host.Port, "");
                while (!connected && sw.ElapsedMilliseconds < 5000) client.PollEvents();
                // A connect that does not complete is not an error here: the loop ends after 5000
                // ms and that time becomes the sample. The layer's half below throws instead.
                threaded.Add(sw.Elapsed.TotalMilliseconds);
                client.Stop();
            }
            using (var host = new EagerHost())
            {
                var o = Options();
                using var device = new Device(o);
                device.Lobby.networkAddress = "127.0.0.1:" + host.Port;
                var sw = Stopwatch.StartNew();
                device.Lobby.StartClient();
                // Only the client's engine is stepped, as the host polls on its own thread. That
                // host accepts connections but runs no lobby, so the wait is for clientActive and
                // not for a player.
                if (!Until(() => device.Lobby.clientActive, new[] { device.Engine })) throw new TimeoutException("connect");
                layer.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        return (threaded, layer);
    }

    // ---------------------------------------------------------------- round trip and bytes

    private static List<double> RoundTrip(int runs)
    {
        var result = new List<double>();
        // One connection serves all runs, so connecting is not in the samples.
        using var pair = new ConnectedPair();
        var (engines, me) = (pair.Engines, pair.Mine);
        for (int i = 0; i < runs; i++)
        {
            // Read before sending, so that only a pong arriving after this ping ends the wait. The
            // ping runs on the host as a command, whose handler sends the RPC that raises pongs on
            // the client.
            int before = me.pongs;
            var sw = Stopwatch.StartNew();
            me.CallCmdPing(i);
            if (!Until(() => me.pongs > before, engines)) throw new TimeoutException("pong");
            result.Add(sw.Elapsed.TotalMilliseconds);
        }
        return result;
    }

    private static void UpdateBytes()
    {
        using var pair = new ConnectedPair();
        var (host, engines, mine) = (pair.Host, pair.Engines, pair.Mine);
        var onHost = new List<BenchPlayer>();
        foreach (var r in host.Engine.Roots) r.GetComponentsInChildren(onHost);
        // The host's copy of the client's player, matched by network id. Changes are made on this
        // copy and awaited on the client's; Single throws unless exactly one matches.
        var theirs = onHost.Single(p => p.netId == mine.netId);
        // The condition is never true, so this simply steps both engines for about 300 ms, and the
        // false result is expected.
        Until(() => false, engines, 300); // settle: pings and acks of the connection

        // the message itself
        var w = new NetWriter();
        new StateMessage(theirs.netId).WriteHeader(w);
        theirs.count = 1000;
        theirs.SerializeAll(w, false);
        // The change was written only to the local writer. Clearing the dirty bits drops it, so
        // the loop below starts with a clean mask.
        theirs.ClearAllDirty();
        // Only the total is measured. The id's size is what remains after the other parts, 1 + 1 +
        // 1 + 2 = 5 bytes, so a total of 6 means a one-byte id. The split holds for the value 1000
        // and needs redoing if that changes.
        Console.WriteLine($"\nbytes of one update of one packed int (value 1000), message alone: {w.Length} " +
            $"(type 1, object id {w.Length - 5}, lobby base mask 1, mask 1, value 2)");

        const int updates = 200;
        // These are totals of the host's session, so the loop works with differences from here.
        long sent0 = host.Lobby.session.PacketsSent, bytes0 = host.Lobby.session.BytesSent;
        for (int i = 0; i < updates; i++)
        {
            // Every value, 2000 to 2199, differs from the one before. A repeated value would
            // satisfy the wait at once, without a step.
            theirs.count = 2000 + i;
            int target = 2000 + i;
            if (!Until(() => mine.count == target, engines)) throw new TimeoutException("update");
        }
        long packets = host.Lobby.session.PacketsSent - sent0, bytes = host.Lobby.session.BytesSent - bytes0;
        // The cast keeps the fraction: 1500 bytes over 200 updates print as 7.5, where integer
        // division would give 7.
        Console.WriteLine($"{updates} updates, one per frame: host sent {packets} UDP packets, {bytes} UDP payload bytes, " +
            $"{bytes / (double)updates:0.0} bytes per update (+28 bytes IPv4/UDP headers per packet)");
    }

    // ---------------------------------------------------------------- the devices

    /// <summary>A host and one client of it over loopback, stepped until the client has its own
    /// lobby player.</summary>
    private sealed class ConnectedPair : IDisposable
    {
        public readonly Device Host, Client;
        /// <summary>The two engines, client first, to step together.</summary>
        public readonly Engine[] Engines;
        /// <summary>The client's own lobby player.</summary>
        public readonly BenchPlayer Mine;

        public ConnectedPair()
        {
            var o = Options();
            Host = new Device(o);
            Client = new Device(o);
            try
            {
                Host.Lobby.StartHost();
                Client.Lobby.networkAddress = "127.0.0.1:" + Host.Lobby.networkPort;
                Client.Lobby.StartClient();
                Engines = new[] { Client.Engine, Host.Engine };
                if (!Until(() => NetFigures.Mine(Client) != null, Engines)) throw new TimeoutException("connect");
                Mine = NetFigures.Mine(Client);
            }
            catch
            {
                // When a constructor throws, the caller's using never receives the object, so both
                // engines have to be shut down here.
                Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Client.Dispose();
            Host.Dispose();
        }
    }

    private sealed class Device : IDisposable
    {
        public readonly Engine Engine;
        public readonly BenchLobby Lobby;
        private static readonly Template RoomTemplate = new("BenchPlayer", go => go.AddComponent<BenchPlayer>());

        public Device(NetOptions options)
        {
            Engine = new Engine(new HeadlessBackend(), new MemoryStore(), new EngineOptions { Network = options.Clone(), DeviceModel = "Bench" });
            // The scene builder runs during LoadSceneNow and hands the lobby out through this
            // local, because a readonly field cannot be assigned inside a lambda.
            BenchLobby lobby = null;
            Engine.RegisterScene(Scenes.Main, () =>
            {
                lobby = new GameObject("Lobby").AddComponent<BenchLobby>();
                lobby.lobbyPlayerTemplate = RoomTemplate;
                lobby.maxPlayers = 5;
                lobby.lobbySlots = new NetworkLobbyPlayer[5];
            });
            Engine.LoadSceneNow(Scenes.Main);
            Lobby = lobby;
        }

        public BenchDiscovery AddDiscovery(string payload)
        {
            // Several engines live in this process and new GameObject names none, so the intended
            // one must be current while the object is created.
            using (Engine.MakeCurrent())
            {
                var d = new GameObject("Discovery").AddComponent<BenchDiscovery>();
                d.broadcastData = payload;
                return d;
            }
        }

        public void Dispose() => Engine.Shutdown();
    }
}

public sealed class BenchLobby : NetworkLobbyManager
{
    /// <summary>
    /// Host and client both use this lobby, so they register the same command and RPC ids.
    /// </summary>
    protected override void RegisterClasses(NetRegistry registry) => BenchPlayer.Register(registry);
}

public sealed class BenchDiscovery : NetworkDiscovery
{
    public int heard;

    /// <summary>
    /// Gives announcer and listener the same three values, set before Discovery calls Initialise.
    /// </summary>
    protected internal override void Awake()
    {
        broadcastKey = 77;
        broadcastVersion = 4000;
        broadcastSubVersion = 100;
    }

    protected override void OnAnnouncementReceived(string fromAddress, string payload) => heard++;
}

public sealed class BenchPlayer : NetworkLobbyPlayer
{
    private const int CmdPing = 0x70000001, RpcPong = 0x70000002;
    private int _count;
    public int pongs;
    /// <summary>
    /// The 1u is this field's dirty bit and must match the bit tested in OnSerialize and
    /// OnDeserialize.
    /// </summary>
    public int count { get => _count; set => SetSyncVar(ref _count, value, 1u); }

    /// <summary>
    /// An initial state is the bare value; an update is the mask, then the value if bit 1 is set.
    /// OnDeserialize must read in the same order.
    /// </summary>
    public override void OnSerialize(NetWriter w, bool initialState)
    {
        if (!initialState) w.WritePackedUInt32(DirtyBits);
        if (initialState || (DirtyBits & 1) != 0) w.WritePackedInt32(_count);
    }

    public override void OnDeserialize(NetReader r, bool initialState)
    {
        uint mask = initialState ? 1u : r.ReadPackedUInt32();
        int c = (mask & 1) != 0 ? r.ReadPackedInt32() : _count;
        // A failed read leaves the old count in place. Assigning the field and not the property
        // keeps a received value from being marked dirty again.
        if (!r.Failed) _count = c;
    }

    public void CallCmdPing(int n) => SendCommand(CmdPing, n);

    public static void Register(NetRegistry r) =>
        r.Register<BenchPlayer>("BenchPlayer")
         .Command<int>(CmdPing, "CmdPing", (p, n) => p.SendRpc(RpcPong, n))
         .Rpc<int>(RpcPong, "RpcPong", (p, _) => p.pongs++);
}
