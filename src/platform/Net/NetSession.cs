using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zenthrall.Platform.Net;

/// <summary>
/// The running network state of one lobby manager: the transport, the host's connections, the
/// networked objects and the messages between them. Everything runs on the main thread: the
/// transport (<see cref="ITransport"/>) has no thread of its own; <see cref="Poll"/> receives once per frame
/// before the frame's updates and <see cref="Flush"/> sends once per frame after them.
/// </summary>
internal sealed partial class NetSession : ITransportEvents
{
    /// <summary>The session of an engine's lobby manager, or null.</summary>
    public static NetSession ForEngine(Engine e) => e.Singletons.Get<NetSession>();

    // Messages a connection may have waiting before it counts as a flood and is closed.
    private const int MaxWaitingMessages = 4096;
    private const int MaxWaitingBytes = 4 << 20;
    // Log lines about dropped messages per connection, before the rest are only counted.
    private const int LoggedDropsPerConnection = 10;
    /// <summary>Most objects a client keeps from its host; further spawns are dropped.</summary>
    internal const int MaxObjects = 1024;

    private readonly Engine engine;
    private readonly NetworkLobbyManager manager;
    private NetOptions options => manager.options;
    internal NetRegistry registry = new();
    private readonly Dictionary<string, Template> templates = new();

    private ITransport net;
    /// <summary>Tests: the open transport, or null.</summary>
    internal ITransport Transport => net;
    // the transport's socket, which ends the engine's wait between frames when a datagram arrives
    private System.Net.Sockets.Socket wakeSocket;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastUpdateMs;
    private bool stopping;

    public bool ServerActive { get; private set; }
    public bool ClientActive { get; private set; }
    public bool ClientConnecting { get; private set; }
    public NetConnection ClientConnection { get; private set; }
    public IReadOnlyList<NetConnection> Connections => connections;

    private readonly List<NetConnection> connections = new();
    private readonly Dictionary<TransportPeer, NetConnection> byPeer = new();
    private NetConnection localConnection;
    private int nextConnectionId = 1;

    private readonly Dictionary<uint, NetworkIdentity> objects = new();
    private uint nextNetId = 1;

    private readonly NetWriter writer = new();      // one message at a time
    private readonly NetWriter stateWriter = new(); // object state inside a message
    private readonly NetReader reader = new(Array.Empty<byte>());

    // Made once: a method group passed as a delegate would be a new delegate at every call.
    private readonly Action<NetConnection, NetReader> serverHandle, clientHandle;
    // The connections the host's poll walks this frame.
    private readonly List<NetConnection> polled = new();
    private readonly LogLimiter refusedLog = new("refused connections");
    private readonly LogLimiter connectLog = new("connect and leave lines");
    private readonly LogLimiter closeLog = new("closed connections");
    private double nextSweep;
    private readonly List<NetConnection> swept = new();

    public NetSession(Engine engine, NetworkLobbyManager manager)
    {
        this.engine = engine;
        this.manager = manager;
        serverHandle = ServerHandle;
        clientHandle = ClientHandle;
        engine.FramePoll += Poll;
        engine.FrameFlush += Flush;
        engine.SceneLoaded += OnSceneLoaded;
        engine.Singletons.Set(this);
    }

    /// <summary>Stops networking and leaves the engine (the manager is gone).</summary>
    public void Dispose()
    {
        Stop(returnOffline: false);
        engine.FramePoll -= Poll;
        engine.FrameFlush -= Flush;
        engine.SceneLoaded -= OnSceneLoaded;
        engine.Singletons.Remove(this);
    }

    public bool IsServerObject(NetworkIdentity id) => ServerActive && id.netId != 0 && id.session == this;
    public bool IsClientObject(NetworkIdentity id) => ClientActive && id.netId != 0 && id.session == this;

    public void RegisterTemplate(Template t)
    {
        if (t != null) templates[t.Name] = t;
    }

    // ---------------------------------------------------------------- starting and stopping

    private bool Running => ServerActive || ClientActive || ClientConnecting;

    private void PrepareStart()
    {
        registry = new NetRegistry();
        manager.CallRegisterClasses(registry);
        RegisterTemplate(manager.lobbyPlayerTemplate);
        RegisterTemplate(manager.gamePlayerTemplate);
        stopping = false;
        lastUpdateMs = clock.Elapsed.TotalMilliseconds;
    }

    private ITransport MakeTransport() => new LiteNetTransport(this, options);

    /// <summary>UDP packets this session's socket has sent (tests and figures); 0 without a socket.</summary>
    internal long PacketsSent => net?.PacketsSent ?? 0;

    /// <summary>UDP payload bytes this session's socket has sent since it opened (figures); 0 without a socket.</summary>
    internal long BytesSent => net?.BytesSent ?? 0;

    /// <summary>UDP payload bytes this session's socket has received since it opened (figures); 0 without a socket.</summary>
    internal long BytesReceived => net?.BytesReceived ?? 0;

    public bool StartHost(int port)
    {
        if (Running) { Log.Warn("Cannot host: networking already runs."); return false; }
        PrepareStart();
        var bind = IPAddress.Any;
        if (!string.IsNullOrEmpty(options.BindAddress) && !IPAddress.TryParse(options.BindAddress, out bind))
        {
            Log.Error($"Cannot host: bind address \"{options.BindAddress}\" is not an IPv4 address.");
            return false;
        }
        net = MakeTransport();
        if (!net.StartHost(bind, port))
        {
            Log.Warn($"Cannot host on {bind}:{port}: the port is in use or the address is not this machine's.");
            net = null;
            return false;
        }
        manager.networkPort = net.LocalPort;
        WakeOnReceive();
        ServerActive = true;
        ClientActive = true;
        localConnection = new NetConnection(0, "local", true);
        connections.Add(localConnection);
        ClientConnection = localConnection;
        pendingLocalJoin = true;
        SpawnSceneObjects();
        Log.Info($"Hosting on {bind}:{net.LocalPort}");
        return true;
    }

    /// <param name="watch">Join as a spectator: no seat, nothing that changes the match.</param>
    public bool StartClient(string address, int defaultPort, bool watch = false)
    {
        if (Running) { Log.Warn("Cannot join: networking already runs."); return false; }
        if (!TryParseEndPoint(address, defaultPort, out var endPoint))
        {
            Log.Warn($"Cannot join \"{address}\": not an address.");
            return false;
        }
        PrepareStart();
        net = MakeTransport();
        writer.Reset();
        new ConnectRequest(options.ApplicationKey, (uint)options.ProtocolVersion, registry.Classes.ToList(), watch).Write(writer);
        var peer = net.StartClient(endPoint, writer.Span);
        if (peer == null)
        {
            Log.Warn($"Cannot join {endPoint}: no UDP socket.");
            net = null;
            return false;
        }
        WakeOnReceive();
        ClientConnecting = true;
        ClientConnection = new NetConnection(0, endPoint.ToString(), false) { peer = peer, isConnected = false, isSpectator = watch };
        Log.Info(watch ? $"Joining {endPoint} to watch" : $"Joining {endPoint}");
        return true;
    }

    internal static bool TryParseEndPoint(string address, int defaultPort, out IPEndPoint endPoint)
    {
        endPoint = null;
        if (string.IsNullOrWhiteSpace(address)) return false;
        address = address.Trim();
        int port = defaultPort;
        string host = address;
        int colon = address.LastIndexOf(':');
        if (colon > 0 && address.IndexOf(':') == colon)
        {
            if (!int.TryParse(address.AsSpan(colon + 1), out port) || port <= 0 || port > 65535) return false;
            host = address[..colon];
        }
        // IPv4 literals only: a name lookup would block the frame, and discovery reports literals
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) host = "127.0.0.1";
        if (!IPAddress.TryParse(host, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork || host.Count(ch => ch == '.') != 3) return false;
        endPoint = new IPEndPoint(ip, port);
        return true;
    }

    /// <summary>Stops the host or the client: peers are told, objects of the session are destroyed,
    /// and the device returns to the offline scene.</summary>
    public void Stop(bool returnOffline = true)
    {
        if (!Running && net == null) return;
        stopping = true;
        engine.StopWakingOn(wakeSocket);
        wakeSocket = null;
        if (net != null)
        {
            try
            {
                net.Stop(ServerActive ? NetworkLobbyManager.HostClosed : null);
            }
            catch (Exception ex) { Log.Warn($"Network stop: {ex.Message}"); }
            net = null;
        }
        bool wasServer = ServerActive;
        ServerActive = false;
        ClientActive = false;
        ClientConnecting = false;
        foreach (var c in connections) { c.isConnected = false; ReleaseInbox(c); }
        if (ClientConnection != null) { ClientConnection.isConnected = false; ReleaseInbox(ClientConnection); }
        connections.Clear();
        byPeer.Clear();
        localConnection = null;
        ClientConnection = null;
        pendingLocalJoin = false;
        pendingWatchers.Clear();
        serverSceneChanging = null;
        clientPendingScene = null;
        allReadyCalled = false;
        DestroyAllObjects();
        for (int i = 0; i < manager.lobbySlots.Length; i++) manager.lobbySlots[i] = null;
        Log.Info(wasServer ? "Host stopped" : "Client stopped");
        stopping = false;
        if (returnOffline) ReturnOffline();
    }

    private void WakeOnReceive()
    {
        wakeSocket = net?.Socket;
        engine.WakeOnReceive(wakeSocket);
    }

    private void ReturnOffline()
    {
        var scene = manager.offlineScene;
        if (!string.IsNullOrEmpty(scene) && engine.ActiveSceneName != scene && engine.HasScene(scene))
            engine.LoadScene(scene);
    }

    private void DestroyAllObjects()
    {
        var all = objects.Values.ToList();
        objects.Clear();
        foreach (var id in all)
        {
            id.netId = 0;
            id.isLocalPlayer = false;
            id.connectionToClient = null;
            if (!id.IsDestroyed) GameObject.Destroy(id.gameObject);
        }
        waitingSceneObjects.Clear();
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Once per frame, before updates: receive, then handle what each connection sent, at most
    /// <see cref="NetOptions.MaxMessagesPerConnectionPerFrame"/> messages each.</summary>
    private void Poll()
    {
        if (net == null) return;
        try { net.Receive(); }
        catch (Exception ex) { Log.Error($"Network receive failed: {ex.Message}", ex); }
        if (ServerActive && Seconds >= nextSweep) SweepConnections();
        if (pendingLocalJoin && ServerActive)
        {
            pendingLocalJoin = false;
            SpawnSceneObjects();
            manager.CallServerConnected(localConnection);
            ServerSceneReady(localConnection);
        }
        int cap = Math.Max(1, options.MaxMessagesPerConnectionPerFrame);
        if (ServerActive)
        {
            // a handler may end connections (or the whole session): walk a copy, kept from frame to frame
            polled.Clear();
            polled.AddRange(connections);
            for (int i = 0; i < polled.Count; i++) Drain(polled[i], cap, serverHandle);
            polled.Clear();
        }
        else if (ClientConnection != null)
        {
            Drain(ClientConnection, cap, clientHandle);
        }
    }

    /// <summary>Once per frame, after the frame's changes: the host sends the deltas of changed
    /// objects, then the transport sends everything queued this frame.</summary>
    private void Flush()
    {
        if (ServerActive) SendDeltas();
        if (net == null) return;
        double now = clock.Elapsed.TotalMilliseconds;
        float elapsed = (float)Math.Max(0, now - lastUpdateMs);
        lastUpdateMs = now;
        try { net.Update(elapsed); }
        catch (Exception ex) { Log.Error($"Network send failed: {ex.Message}", ex); }
    }

    private double Seconds => clock.Elapsed.TotalSeconds;

    /// <summary>Host, a few times a second: closes devices that hold a connection without a use — no
    /// seat after <see cref="NetOptions.UnseatedTimeoutSeconds"/>, a refused seat, a seat never
    /// reported ready after <see cref="NetOptions.ReadyTimeoutSeconds"/>.</summary>
    private void SweepConnections()
    {
        double now = Seconds;
        nextSweep = now + 0.25;
        bool inRoom = serverSceneChanging == null && engine.ActiveSceneName == manager.lobbyScene;
        swept.Clear();
        swept.AddRange(connections);
        foreach (var c in swept)
        {
            if (c.isLocal || !c.isConnected) continue;
            if (!double.IsNaN(c.refusedAt) && now - c.refusedAt >= options.RefusedCloseSeconds)
                Close(c, "refused a seat");
            else if (c.isSpectator)
            {
                // a spectator takes no seat and may idle, once it has joined the host's scene
                if (!c.watching && options.UnseatedTimeoutSeconds > 0 && now - c.connectedAt >= options.UnseatedTimeoutSeconds)
                    Close(c, $"not watching within {options.UnseatedTimeoutSeconds:0.#} s");
            }
            else if (c.seat == null && double.IsNaN(c.refusedAt) && options.UnseatedTimeoutSeconds > 0 && now - c.connectedAt >= options.UnseatedTimeoutSeconds)
                Close(c, $"no seat taken within {options.UnseatedTimeoutSeconds:0.#} s");
            else if (inRoom && !allReadyCalled && c.seat != null && !c.seat.IsDestroyed && !c.seat.readyToBegin
                     && options.ReadyTimeoutSeconds > 0 && now - c.seatedAt >= options.ReadyTimeoutSeconds)
                Close(c, $"not ready within {options.ReadyTimeoutSeconds:0.#} s of taking a seat");
        }
        swept.Clear();
    }

    private void Drain(NetConnection c, int cap, Action<NetConnection, NetReader> handle)
    {
        for (int n = 0; n < cap && c.inbox.Count > 0 && c.isConnected; n++)
        {
            engine.NoteNetworkNews();
            var (data, length) = c.inbox.Dequeue();
            c.inboxBytes -= length;
            try
            {
                reader.Reset(data, 0, length);
                handle(c, reader);
            }
            catch (Exception ex)
            {
                Drop(c, $"handling failed: {ex.Message}");
            }
            finally { ArrayPool<byte>.Shared.Return(data); }
        }
    }

    private static void ReleaseInbox(NetConnection c)
    {
        while (c.inbox.Count > 0) ArrayPool<byte>.Shared.Return(c.inbox.Dequeue().Data);
        c.inboxBytes = 0;
    }

    /// <summary>One log line for a dropped message (the first few of each connection; then counted).</summary>
    private void Drop(NetConnection c, string why)
    {
        c.drops++;
        if (c.drops <= LoggedDropsPerConnection)
            Log.Warn($"Dropped a message from {c}: {why}");
        else if (c.drops == LoggedDropsPerConnection + 1)
            Log.Warn($"Further dropped messages from {c} are not logged.");
    }

    /// <summary>Drops the message and closes the connection that sent it (a broken or hostile peer).</summary>
    private void DropAndClose(NetConnection c, string why)
    {
        Drop(c, why + "; connection closed");
        if (c.peer != null && net != null) net.Disconnect(c.peer);
        c.isConnected = false;
        ReleaseInbox(c);
    }

    /// <summary>Closes a device's connection on the host's own decision (the game's rules).</summary>
    internal void Close(NetConnection c, string why)
    {
        if (!c.isConnected || c.peer == null) return;
        closeLog.Info($"Closing {c}: {why}");
        net?.Disconnect(c.peer, why);
        c.isConnected = false;
        ReleaseInbox(c);
    }

    private void Send(NetConnection c, NetWriter w)
    {
        if (c.peer == null || !c.isConnected) return;
        net?.Send(c.peer, w.Span);
    }

    // ---------------------------------------------------------------- transport events (inside Poll)

    void ITransportEvents.Received(TransportPeer peer, ReadOnlySpan<byte> message)
    {
        NetConnection c = ServerActive ? byPeer.GetValueOrDefault(peer)
            : (ClientConnection?.peer == peer ? ClientConnection : null);
        if (c == null || !c.isConnected) return;
        Accept(c, message);
    }

    /// <summary>Queues one received message for the frame's handling, after the checks of size and backlog.</summary>
    private void Accept(NetConnection c, ReadOnlySpan<byte> message)
    {
        int length = message.Length;
        if (length <= 0) { Drop(c, "empty"); return; }
        if (length > options.MaxMessageBytes) { DropAndClose(c, $"{length} bytes, more than {options.MaxMessageBytes}"); return; }
        if (c.inbox.Count >= MaxWaitingMessages || c.inboxBytes + length > MaxWaitingBytes)
        {
            DropAndClose(c, "more messages than it may send");
            return;
        }
        var copy = ArrayPool<byte>.Shared.Rent(length);
        message.CopyTo(copy);
        c.inbox.Enqueue((copy, length));
        c.inboxBytes += length;
    }

    // ---------------------------------------------------------------- tests: messages without a socket

    /// <summary>Tests: a host connection without a socket, ready, as if a device had joined and loaded the scene.</summary>
    internal NetConnection AddTestConnection()
    {
        var c = new NetConnection(nextConnectionId++, "test", false) { isReady = true };
        connections.Add(c);
        return c;
    }

    /// <summary>Tests: <paramref name="message"/> arrives from <paramref name="c"/> (on a client: from the
    /// host) and is handled now, through the same checks as a received one.</summary>
    internal void Receive(NetConnection c, ReadOnlySpan<byte> message)
    {
        Accept(c, message);
        Drain(c, int.MaxValue, ServerActive ? serverHandle : clientHandle);
    }

    /// <summary>Tests: queues <paramref name="message"/> from <paramref name="c"/> for the next frames.</summary>
    internal void Enqueue(NetConnection c, ReadOnlySpan<byte> message) => Accept(c, message);

    internal int Waiting(NetConnection c) => c.inbox.Count;

    internal IReadOnlyDictionary<uint, NetworkIdentity> Objects => objects;

    string ITransportEvents.ConnectRequested(IPEndPoint from, NetReader r)
    {
        if (!ServerActive) return "no competition runs here";
        string problem = null;
        if (!ConnectRequest.TryRead(r, out var req)) problem = "malformed connection request";
        else if (req.Key != options.ApplicationKey) problem = NetworkLobbyManager.RefusedOtherApplication;
        else if (req.Version != (uint)options.ProtocolVersion) problem = $"{NetworkLobbyManager.RefusedVersionPrefix}{req.Version}, this host speaks {options.ProtocolVersion}";
        else problem = CompareClasses(registry.Classes, req.Classes);
        if (problem == null && req.Watch) problem = WatchProblem(from);
        // a device that arrives after the room moved on would only watch
        else if (problem == null && (serverSceneChanging != null || engine.ActiveSceneName != manager.lobbyScene))
            problem = NetworkLobbyManager.RefusedStarted;
        // the room's seats and a few more: a crowd of idle connections cannot pile up
        else if (problem == null && PlayerConnections - 1 >= Math.Max(0, manager.maxPlayers - 1) + Math.Max(0, options.ExtraConnections))
            problem = NetworkLobbyManager.RefusedFull;
        if (problem != null) refusedLog.Warn($"Connection from {from} refused: {problem}");
        return problem;
    }

    /// <summary>Null when both sides run the same networked classes on the same channels; else what differs.</summary>
    internal static string CompareClasses(IReadOnlyList<(string Name, int Channel)> ours, IReadOnlyList<(string Name, int Channel)> theirs)
    {
        var a = ours.OrderBy(c => c.Name, StringComparer.Ordinal).ToList();
        var b = theirs.OrderBy(c => c.Name, StringComparer.Ordinal).ToList();
        var onlyHere = a.Except(b).Select(c => $"{c.Name}/{c.Channel}").ToList();
        var onlyThere = b.Except(a).Select(c => $"{c.Name}/{c.Channel}").ToList();
        if (onlyHere.Count == 0 && onlyThere.Count == 0) return null;
        return "networked classes differ (host only: " + (onlyHere.Count == 0 ? "none" : string.Join(", ", onlyHere))
            + "; client only: " + (onlyThere.Count == 0 ? "none" : string.Join(", ", onlyThere)) + ")";
    }

    void ITransportEvents.Connected(TransportPeer peer)
    {
        if (ServerActive)
        {
            var c = new NetConnection(nextConnectionId++, peer.Address, false)
                { peer = peer, connectedAt = Seconds, isSpectator = pendingWatchers.Remove(peer.Address) };
            connections.Add(c);
            byPeer[peer] = c;
            connectLog.Info(c.isSpectator ? $"Spectator connected: {c}" : $"Device connected: {c}");
            manager.CallServerConnected(c);
            writer.Reset();
            new SceneMessage(MsgType.Welcome, serverSceneChanging ?? engine.ActiveSceneName).Write(writer);
            Send(c, writer);
        }
        else if (ClientConnection != null && ClientConnection.peer == peer)
        {
            ClientConnecting = false;
            ClientActive = true;
            ClientConnection.isConnected = true;
            Log.Info($"Connected to {ClientConnection.address}");
            manager.CallClientConnected(ClientConnection);
        }
    }

    void ITransportEvents.Disconnected(TransportPeer peer, string reason, string otherEndSays)
    {
        if (stopping) return;
        if (ServerActive)
        {
            if (!byPeer.Remove(peer, out var c)) { pendingWatchers.Remove(peer.Address); return; }
            connections.Remove(c);
            c.isConnected = false;
            ReleaseInbox(c);
            connectLog.Info($"Device left: {c} ({reason})");
            manager.CallServerDisconnected(c);
            DestroyOwnedBy(c);
            return;
        }
        var conn = ClientConnection;
        if (conn == null || conn.peer != peer) return;
        if (otherEndSays != null) reason = (ClientConnecting ? "refused by the host: " : "closed by the host: ") + otherEndSays;
        Log.Warn($"Connection to {conn.address} ended: {reason}");
        conn.hostReason = otherEndSays;
        conn.isConnected = false;
        try { manager.CallClientDisconnected(conn); }
        catch (Exception ex) { Log.Error($"ClientDisconnected failed: {ex.Message}", ex); }
        Stop();
    }
}
