/*
 * Builds and drives the devices of the networked tests. A test takes options from FreePorts,
 * constructs a NetDevice for each participant, starts the host's lobby, joins the clients and
 * advances the engines through NetSteps until a condition holds. TestLobby and the behaviours
 * record what reaches them, so tests assert on their lists and counters. Synchronised fields go
 * through SetSyncVar into DirtyBits, then OnSerialize and OnDeserialize, and each such pair must
 * agree on the order of its fields.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

/// <summary>Free UDP ports for one test, so that parallel runs on this machine never hear each other.</summary>
public static class FreePorts
{
    /// <summary>
    /// Guards the set below, since tests running in parallel threads ask for ports at the same
    /// time.
    /// </summary>
    private static readonly object gate = new();
    private static readonly HashSet<int> given = new();

    /// <summary>A UDP port that is free on every loopback address now, never handed out before in this process.</summary>
    public static int Next()
    {
        lock (gate)
        {
            for (int attempt = 0; attempt < 200; attempt++)
            {
                // Binding to port 0 makes the system choose a free port. The socket is closed when
                // the iteration ends, so the caller can bind the port itself.
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Any, 0));
                int port = ((IPEndPoint)s.LocalEndPoint).Port;
                // The system may offer a port again once its socket is closed. Add then returns
                // false and the loop asks again, up to 200 times before it throws.
                if (given.Add(port)) return port;
            }
            throw new InvalidOperationException("No free UDP port.");
        }
    }

    /// <summary>Options for every engine of one test: its own game and discovery ports, announcements on loopback only.</summary>
    public static NetOptions Options() => new()
    {
        GamePort = Next(),
        DiscoveryPort = Next(),
        BroadcastAddresses = new[] { "127.255.255.255" },
        DisconnectTimeoutMs = 2000,
    };
}

/// <summary>A lobby player with a name (bit 1, hook) and a number (bit 2), a command and an RPC.</summary>
public sealed class TestRoomPlayer : NetworkLobbyPlayer
{
    public static class Hashes
    {
        public const int CmdSetName = 0x1A2B3C4D;
        public const int RpcShout = 0x0BADF00D;
        public const int CmdShout = 0x2C0FFEE0;
        public const int CmdEcho = 0x3E0C4001;
    }

    /// <summary>
    /// Starts as an empty string and the setter turns null into one, so WriteString is not handed a
    /// null from here.
    /// </summary>
    private string _playerName = "";
    private int _number;
    public readonly List<string> hookCalls = new();
    public readonly List<string> shouts = new();
    public int readyReports;

    /// <summary>
    /// The last argument is the field's bit in DirtyBits, the one OnSerialize tests: 1 for the
    /// name, 2 for the number. A further field would need bit 4 and a wider mask check in
    /// OnDeserialize.
    /// </summary>
    public string playerName { get => _playerName; set => SetSyncVar(ref _playerName, value ?? "", 1u); }
    public int number { get => _number; set => SetSyncVar(ref _number, value, 2u); }

    protected internal override void Awake() => gameObject.MarkSurvivesSceneLoad();

    public override void OnSerialize(NetWriter w, bool initialState)
    {
        // The full state carries no mask, because both fields are present and the reader is told
        // through initialState which form it has.
        if (initialState) { w.WriteString(_playerName); w.WritePackedInt32(_number); return; }
        // A delta opens with the mask so the reader knows which fields follow. With the name "X"
        // and the number 3 changed it is 3, "X", 3; with the number alone it is 2, 3.
        w.WritePackedUInt32(DirtyBits);
        if ((DirtyBits & 1) != 0) w.WriteString(_playerName);
        if ((DirtyBits & 2) != 0) w.WritePackedInt32(_number);
    }

    public override void OnDeserialize(NetReader r, bool initialState)
    {
        if (initialState)
        {
            var n = r.ReadString(64);
            int k = r.ReadPackedInt32();
            // Values are read into locals and stored after this check, so a message that breaks
            // off half way leaves the object as it was.
            if (r.Failed) return;
            _playerName = n;
            _number = k;
            return;
        }
        uint mask = r.ReadPackedUInt32();
        // The known bits add up to 3. A mask of 4 or more announces a field this reader cannot
        // skip, so the message is rejected before anything is stored.
        if (mask > 3) { r.Reject("unknown bits"); return; }
        string name = (mask & 1) != 0 ? r.ReadString(64) : _playerName;
        int num = (mask & 2) != 0 ? r.ReadPackedInt32() : _number;
        if (r.Failed) return;
        _number = num;
        // The hook is recorded for a delta that carries the name, not for the initial state, and
        // after the number is stored. A test can therefore count name changes by the length of
        // hookCalls.
        if ((mask & 1) != 0) { _playerName = name; hookCalls.Add(name); }
    }

    public override void OnClientReady(bool readyState) => readyReports++;

    public bool CallCmdSetName(string name) => SendCommand(Hashes.CmdSetName, name);
    public bool CallCmdShout(string text, float volume) => SendCommand(Hashes.CmdShout, text, volume);
    public bool CallRpcShout(string text) => SendRpc(Hashes.RpcShout, text);
    public bool CallCmdEcho(string text, int times) => SendCommand(Hashes.CmdEcho, text, times);

    // a command whose effect sends an RPC before it records its own arguments
    private void ServerEcho(string text, int times)
    {
        CallRpcShout(text + "!");
        shouts.Add($"echo {text} {times}");
    }

    /// <summary>
    /// Ties each hash to the handler run on arrival. The type arguments must match, in order, what
    /// the CallCmd and CallRpc methods pass, for example string then float for CmdShout.
    /// </summary>
    public static void Register(NetRegistry r) =>
        r.Register<TestRoomPlayer>("TestRoomPlayer")
         .Command<string>(Hashes.CmdSetName, "CmdSetName", (p, n) => p.playerName = n)
         .Command<string, float>(Hashes.CmdShout, "CmdShout", (p, t, v) => p.shouts.Add($"cmd {t} {v}"))
         .Command<string, int>(Hashes.CmdEcho, "CmdEcho", (p, t, n) => p.ServerEcho(t, n))
         .Rpc<string>(Hashes.RpcShout, "RpcShout", (p, t) => p.shouts.Add("rpc " + t));
}

/// <summary>A match player with one synchronised index (bit 1).</summary>
public sealed class TestMatchPlayer : NetworkBehaviour
{
    /// <summary>
    /// Stays at -1 until HandOverPlayer assigns an index from 0 upwards, so an unassigned player
    /// can be told from the first one.
    /// </summary>
    private int _index = -1;
    public int index { get => _index; set => SetSyncVar(ref _index, value, 1u); }
    public string handedName = "";

    public override void OnSerialize(NetWriter w, bool initialState)
    {
        // The full state is the index and then the name. A delta is the mask and, with bit 1, the
        // index; handedName has no bit, so a change to it after the full state has gone out does
        // not travel.
        if (!initialState) w.WritePackedUInt32(DirtyBits);
        if (initialState || (DirtyBits & 1) != 0) w.WritePackedInt32(_index);
        if (initialState) w.WriteString(handedName);
    }

    public override void OnDeserialize(NetReader r, bool initialState)
    {
        // The full state has no mask on the wire, so a mask of 1 is assumed and the next line
        // reads the index in both forms. A delta without bit 1 keeps the present index.
        uint mask = initialState ? 1u : r.ReadPackedUInt32();
        int i = (mask & 1) != 0 ? r.ReadPackedInt32() : _index;
        string n = initialState ? r.ReadString(64) : handedName;
        if (r.Failed) return;
        _index = i;
        handedName = n;
    }

    public static void Register(NetRegistry r) => r.Register<TestMatchPlayer>("TestMatchPlayer");
}

/// <summary>A coordinator built by the play scene on every device, with a synchronised count and an RPC.</summary>
public sealed class TestCoordinator : NetworkBehaviour
{
    public const int RpcStartHash = 0x3000_0001;
    private int _count;
    public int count { get => _count; set => SetSyncVar(ref _count, value, 1u); }
    public int starts;
    public bool startedAsServer, startedAsClient;

    protected internal override void Start()
    {
        // Copies the roles as they stand when Start runs, so a test can check later that they were
        // already set by then.
        startedAsServer = isServer;
        startedAsClient = isClient;
    }

    public override void OnSerialize(NetWriter w, bool initialState)
    {
        if (!initialState) w.WritePackedUInt32(DirtyBits);
        if (initialState || (DirtyBits & 1) != 0) w.WritePackedInt32(_count);
    }

    public override void OnDeserialize(NetReader r, bool initialState)
    {
        uint mask = initialState ? 1u : r.ReadPackedUInt32();
        int c = (mask & 1) != 0 ? r.ReadPackedInt32() : _count;
        // A failed read leaves the old count in place.
        if (!r.Failed) _count = c;
    }

    public bool CallRpcStart() => SendRpc(RpcStartHash);

    /// <summary>
    /// The handler adds one on the device where it runs, so starts shows how often the RPC took
    /// effect there.
    /// </summary>
    public static void Register(NetRegistry r) =>
        r.Register<TestCoordinator>("TestCoordinator").Rpc(RpcStartHash, "RpcStart", c => c.starts++);
}

/// <summary>A lobby manager that records its callbacks and hands the room number over.</summary>
public class TestLobby : NetworkLobbyManager
{
    public readonly List<string> calls = new();
    public int disconnects, refusals, allReady;
    public int nextIndex;
    public Action<NetRegistry> extraClasses;

    protected override void RegisterClasses(NetRegistry registry)
    {
        TestRoomPlayer.Register(registry);
        TestMatchPlayer.Register(registry);
        TestCoordinator.Register(registry);
        // Runs after the three standard classes, and is skipped when no test has set it.
        extraClasses?.Invoke(registry);
    }

    /// <summary>
    /// Collects the ids of the threads the connect callbacks run on. It is a set, so one entry
    /// means they all came on the same thread.
    /// </summary>
    public readonly HashSet<int> callbackThreads = new();

    public override void ClientConnected(NetConnection conn) => callbackThreads.Add(Environment.CurrentManagedThreadId);
    public override void ServerConnected(NetConnection conn) => callbackThreads.Add(Environment.CurrentManagedThreadId);
    public override void ClientDisconnected(NetConnection conn) { disconnects++; calls.Add("ClientDisconnected"); }
    public override void ClientJoinRefused() { refusals++; calls.Add("ClientJoinRefused"); }
    /// <summary>
    /// Counted before the base method runs, so the record is there whatever the base method goes on
    /// to do.
    /// </summary>
    public override void AllPlayersReady() { allReady++; calls.Add("AllPlayersReady"); base.AllPlayersReady(); }

    public override GameObject MakeMatchPlayer(NetConnection conn, short playerControllerId)
    {
        calls.Add("MakeMatchPlayer " + conn.connectionId);
        // Builds nothing itself: null leaves the match player to the manager, which was given
        // gamePlayerTemplate.
        return null;
    }

    public override bool HandOverPlayer(GameObject lobbyPlayer, GameObject gamePlayer)
    {
        var room = lobbyPlayer.GetComponent<TestRoomPlayer>();
        var match = gamePlayer.GetComponent<TestMatchPlayer>();
        // The name is set here, during hand-over, because it reaches clients with the full state
        // alone. The index is taken from the counter, so three players get 0, 1 and 2 in the order
        // they are handed over.
        match.handedName = room.playerName;
        match.index = nextIndex++;
        calls.Add($"HandOverPlayer {room.playerName} {match.index}");
        return true;
    }
}

/// <summary>One device of a networked test: an engine with a main scene (the lobby manager) and a play
/// scene (a coordinator), over real UDP on loopback.</summary>
public sealed class NetDevice : IDisposable
{
    public const string PlayScene = "TestPlayScene";
    public static readonly Template RoomTemplate = new("RoomPlayer", go => go.AddComponent<TestRoomPlayer>());
    public static readonly Template MatchTemplate = new("MatchPlayer", go => go.AddComponent<TestMatchPlayer>());

    /// <summary>Starts this device's client towards <paramref name="host"/>'s room on loopback.</summary>
    public void Join(NetDevice host)
    {
        // The port is read from the host's lobby at the time of the call, so start the host before
        // joining.
        Lobby.networkAddress = "127.0.0.1:" + host.Lobby.networkPort;
        Assert.True(Lobby.StartClient());
    }

    public readonly TestEngine Test;
    public Engine Engine => Test.Engine;
    public TestLobby Lobby { get; private set; }

    public NetDevice(NetOptions options, Action<TestLobby> configure = null)
    {
        // The engine gets its own clone, so several devices can be built from one options object.
        Test = new TestEngine(configure: o => o.Network = options.Clone());
        Engine.RegisterScene("MainScene", () =>
        {
            var go = new GameObject("Lobby");
            var lobby = go.AddComponent<TestLobby>();
            lobby.lobbyPlayerTemplate = RoomTemplate;
            lobby.gamePlayerTemplate = MatchTemplate;
            lobby.playScene = PlayScene;
            lobby.maxPlayers = 3;
            // Three players must be ready by default. A test with fewer changes this through
            // configure, and one that changes maxPlayers replaces lobbySlots with an array of the
            // same length.
            lobby.minPlayers = 3;
            lobby.lobbySlots = new NetworkLobbyPlayer[3];
            // Keeps the first lobby if the main scene is built again, so tests go on holding the
            // same object.
            Lobby ??= lobby;
            // Comes last so that a test's settings override the defaults above.
            configure?.Invoke(lobby);
        });
        Engine.RegisterScene(PlayScene, () =>
        {
            var root = new GameObject("Match");
            new GameObject("Coordinator", root).AddComponent<TestCoordinator>();
        });
        // Both scenes must be registered by now. Loading at once runs the main scene's builder,
        // which sets Lobby before the constructor returns.
        Engine.LoadSceneNow("MainScene");
    }

    public T Find<T>() where T : class => Engine.FindComponent<T>();

    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        // Walks the roots afresh at each call and skips destroyed ones, so the list is a snapshot;
        // call again after stepping.
        foreach (var r in Engine.Roots) if (!r.IsDestroyed) r.GetComponentsInChildren(list);
        return list;
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>Steps several devices in turn until a condition holds, bounded by frames and wall-clock.</summary>
public static class NetSteps
{
    public static bool Until(Func<bool> done, IReadOnlyList<NetDevice> devices, int maxFrames = 20_000, int maxMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        // Stops at whichever bound comes first. The condition is tested before each round, so one
        // that already holds costs no step.
        for (int i = 0; i < maxFrames && sw.ElapsedMilliseconds < maxMs; i++)
        {
            if (done()) return true;
            foreach (var d in devices) d.Engine.Step();
            // real packets need real time to travel: a short pause every few rounds
            if (i % 4 == 3) Thread.Sleep(1);
        }
        // Tests once more, since the last round may have brought the condition about.
        return done();
    }

    /// <summary>
    /// Steps a fixed number of rounds without a pause or a condition. It suits letting things
    /// settle; to wait for packets, use Until.
    /// </summary>
    public static void Frames(int n, IReadOnlyList<NetDevice> devices)
    {
        for (int i = 0; i < n; i++) foreach (var d in devices) d.Engine.Step();
    }
}
