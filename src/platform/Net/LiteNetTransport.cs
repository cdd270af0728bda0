using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Zenthrall.Platform.Net;

/// <summary>
/// The transport over LiteNetLib, the only code that touches it. Runs in the library's manual mode
/// (no library thread): <see cref="Receive"/> polls the socket and <see cref="Update"/> sends. Only
/// messages of the reliable ordered channel of an open connection reach the session, and every
/// datagram is signed and checked below the library (<see cref="PacketAuthenticator"/>): a forged
/// datagram never reaches it. The client's connection request begins with the connection's secret.
/// </summary>
internal sealed class LiteNetTransport : ITransport, ILiteNetEventListener
{
    private const DeliveryMethod Channel = DeliveryMethod.ReliableOrdered;

    private readonly ITransportEvents events;
    private readonly NetOptions options;
    private LiteNetManager net;
    private PacketAuthenticator auth;
    private readonly NetWriter refusalWriter = new();
    private readonly NetWriter requestWriter = new();

    private sealed class Peer : TransportPeer
    {
        public readonly LiteNetPeer Native;
        private readonly string address;
        public Peer(LiteNetPeer native) { Native = native; address = $"{native.Address}:{native.Port}"; }
        public override string Address => address;
    }

    static LiteNetTransport() => NetDebug.Logger = LibraryLog.Instance;

    public LiteNetTransport(ITransportEvents events, NetOptions options)
    {
        this.events = events;
        this.options = options;
    }

    public int LocalPort => net?.LocalPort ?? 0;

    // The library does not show its socket: it is found among its fields by type.
    private static readonly System.Reflection.FieldInfo[] SocketFields = typeof(LiteNetManager)
        .GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
        .Where(f => f.FieldType == typeof(Socket))
        .ToArray();

    public Socket Socket
    {
        get
        {
            if (net == null) return null;
            foreach (var f in SocketFields)
                if (f.GetValue(net) is Socket s && s.AddressFamily == AddressFamily.InterNetwork) return s;
            return null;
        }
    }
    public long PacketsSent => net?.Statistics.PacketsSent ?? 0;
    public long BytesSent => net?.Statistics.BytesSent ?? 0;
    public long BytesReceived => net?.Statistics.BytesReceived ?? 0;

    /// <summary>Datagrams dropped for a wrong or missing tag (tests and figures).</summary>
    public long Rejected => auth?.Rejected ?? 0;

    private LiteNetManager Make(bool host)
    {
        auth = new PacketAuthenticator(host);
        // fragments of a message larger than the limit are dropped before they are put together
        int fragment = 400;
        maxFragments = Math.Clamp(options.MaxMessageBytes / fragment + 2, 2, ushort.MaxValue);
        return new LiteNetManager(this, new AuthLayer(this, auth, options.DatagramFilter?.Invoke()))
        {
            MaxFragmentsCount = (ushort)maxFragments,
            // IPv4 only: with IPv6 on, a second host on a taken port failed to bind yet reported success.
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            MaxPacketPerManualReceive = 1024,
            UnconnectedMessagesEnabled = false,
            ReuseAddress = false,
            EnableStatistics = true,
        };
    }

    public bool StartHost(IPAddress bind, int port)
    {
        net = Make(host: true);
        bool started = false;
        try { started = net.StartInManualMode(bind, IPAddress.IPv6Any, port); }
        catch (Exception ex) { Log.Warn($"Cannot host: {ex.Message}"); }
        // a socket that did not get the port asked for is not ours to serve on
        if (started && (port == 0 || net.LocalPort == port)) return true;
        net.Stop();
        net = null;
        return false;
    }

    public TransportPeer StartClient(IPEndPoint host, ReadOnlySpan<byte> request)
    {
        net = Make(host: false);
        if (!net.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0)) { net = null; return null; }
        var secret = PacketAuthenticator.NewSecret();
        auth.Install(host, secret);
        requestWriter.Reset();
        requestWriter.WriteBytes(secret);
        requestWriter.WriteBytes(request);
        var native = net.Connect(host, requestWriter.Span);
        if (native == null)
        {
            net.Stop();
            net = null;
            return null;
        }
        var peer = new Peer(native);
        native.Tag = peer;
        // the first packets go out now, not at the end of the frame
        net.ManualUpdate(0);
        return peer;
    }

    public void Receive()
    {
        if (net == null) return;
        net.PollEvents();
        AnswerProbes();
        // a device that sent a message larger than the limit in fragments: closed, its fragments never kept
        if (oversized.Count == 0) return;
        foreach (var ep in oversized)
            if (peers.TryGetValue(ep, out var p))
            {
                Log.Warn($"Closing the connection of {p}: a message in more fragments than {maxFragments} (over {options.MaxMessageBytes} bytes)");
                net.DisconnectPeer(p.Native);
            }
        oversized.Clear();
    }

    // ---------------------------------------------------------------- room probes (host)

    private readonly List<(IPEndPoint From, byte[] Answer)> probes = new();
    private double probeWindow;
    private int probesAnswered;
    private readonly System.Diagnostics.Stopwatch probeClock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>Probes answered a second at most: an answer is no bigger than its probe, and few.</summary>
    public const int ProbeAnswersPerSecond = 50;

    private void ProbeHeard(IPEndPoint from, ReadOnlySpan<byte> probe)
    {
        if (probes.Count >= 64) return;
        probes.Add((new IPEndPoint(from.Address, from.Port), RoomProbe.Answer(probe)));
    }

    private void AnswerProbes()
    {
        if (probes.Count == 0) return;
        double now = probeClock.Elapsed.TotalSeconds;
        if (now - probeWindow >= 1) { probeWindow = now; probesAnswered = 0; }
        foreach (var (from, answer) in probes)
            if (probesAnswered++ < ProbeAnswersPerSecond) net.SendUnconnectedMessage(answer, from);
        probes.Clear();
    }

    // open connections by address, for closing the sender of an oversized message
    private readonly Dictionary<IPEndPoint, Peer> peers = new();
    private readonly HashSet<IPEndPoint> oversized = new();
    private int maxFragments;

    public void Update(float elapsedMs) => net?.ManualUpdate(elapsedMs);

    public void Send(TransportPeer peer, ReadOnlySpan<byte> message) => ((Peer)peer).Native.Send(message, Channel);

    public void Disconnect(TransportPeer peer, string why = null)
    {
        if (net == null) return;
        if (why == null) net.DisconnectPeer(((Peer)peer).Native);
        else net.DisconnectPeer(((Peer)peer).Native, Reason(why));
    }

    public void Stop(string why = null)
    {
        if (net == null) return;
        var n = net;
        net = null;
        if (why == null) n.DisconnectAll();
        else n.DisconnectAll(Reason(why));
        n.ManualUpdate(0);
        n.Stop(true);
    }

    // a reason rides in the goodbye datagram: short
    private ReadOnlySpan<byte> Reason(string why)
    {
        refusalWriter.Reset();
        refusalWriter.WriteString(why.Length > 200 ? why[..200] : why);
        return refusalWriter.Span;
    }

    private static Peer Of(LiteNetPeer native)
    {
        if (native.Tag is Peer p) return p;
        p = new Peer(native);
        native.Tag = p;
        return p;
    }

    // ---------------------------------------------------------------- library events (inside Receive)

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        var data = request.Data;
        string refusal;
        if (data.AvailableBytes < PacketAuthenticator.SecretBytes) refusal = "malformed connection request";
        else
        {
            int body = data.Position + PacketAuthenticator.SecretBytes;
            refusal = events.ConnectRequested(request.RemoteEndPoint, new NetReader(data.RawData, body, data.AvailableBytes - PacketAuthenticator.SecretBytes));
        }
        if (refusal == null)
        {
            // the accept itself goes out signed with the secret
            auth.Install(request.RemoteEndPoint, new ReadOnlySpan<byte>(data.RawData, data.Position, PacketAuthenticator.SecretBytes));
            request.Accept();
            return;
        }
        refusalWriter.Reset();
        refusalWriter.WriteString(refusal.Length > 1000 ? refusal[..1000] : refusal);
        request.Reject(refusalWriter.Span);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        var p = Of(peer);
        peers[new IPEndPoint(peer.Address, peer.Port)] = p;
        events.Connected(p);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        var ep = new IPEndPoint(peer.Address, peer.Port);
        auth?.Forget(ep);
        peers.Remove(ep);
        string refusal = null;
        if (info.Reason is DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose
            && info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
        {
            var r = new NetReader(info.AdditionalData.RawData, info.AdditionalData.Position, info.AdditionalData.AvailableBytes);
            var text = r.ReadString(1024);
            if (!r.Failed) refusal = text;
        }
        events.Disconnected(Of(peer), info.Reason.ToString(), refusal);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader packet, DeliveryMethod method)
    {
        // game messages travel only on the reliable ordered channel; a packet of another kind
        // needs no sequence number and so proves nothing about its sender
        if (method != Channel) return;
        events.Received(Of(peer), new ReadOnlySpan<byte>(packet.RawData, packet.Position, packet.AvailableBytes));
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Warn($"Network error {socketError} ({endPoint})");

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    // ---------------------------------------------------------------- datagram layers

    /// <summary>Between the library and the socket: signs what goes out and drops what arrives without
    /// a right tag; a test's filter (loss) sits outside it, on the datagrams as they travel.</summary>
    private sealed class AuthLayer : PacketLayerBase
    {
        private readonly LiteNetTransport transport;
        private readonly PacketAuthenticator auth;
        private readonly IDatagramFilter filter;

        public AuthLayer(LiteNetTransport transport, PacketAuthenticator auth, IDatagramFilter filter) : base(PacketAuthenticator.TagBytes)
        {
            this.transport = transport;
            this.auth = auth;
            this.filter = filter;
        }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (filter != null && !filter.Inbound(endPoint, new ReadOnlySpan<byte>(data, 0, length))) { length = 0; return; }
            length = auth.Check(endPoint, data, length);
            if (length == RoomProbe.ProbeBodyBytes && RoomProbe.IsProbe(new ReadOnlySpan<byte>(data, 0, length)))
            {
                transport.ProbeHeard(endPoint, new ReadOnlySpan<byte>(data, 0, length));
                length = 0;
                return;
            }
            if (length > 0 && Oversized(new ReadOnlySpan<byte>(data, 0, length), transport.maxFragments))
            {
                transport.oversized.Add(new IPEndPoint(endPoint.Address, endPoint.Port));
                length = 0;
            }
        }

        // The library's packet header: property in the low 5 bits of the first byte, the top bit
        // marks a fragment; a channeled packet has sequence (2), channel (1), then for a fragment
        // its id (2), part (2) and total (2). A merged packet holds packets, each after its size (2).
        private const int Channeled = 1, Merged = 13;

        private static bool Oversized(ReadOnlySpan<byte> p, int maxFragments)
        {
            if (p.Length < 1) return false;
            int property = p[0] & 0x1F;
            if (property == Merged)
            {
                for (int at = 1; at + 2 <= p.Length;)
                {
                    int size = p[at] | p[at + 1] << 8;
                    at += 2;
                    if (size == 0 || at + size > p.Length) return false;
                    if (Oversized(p.Slice(at, size), maxFragments)) return true;
                    at += size;
                }
                return false;
            }
            if (property != Channeled || (p[0] & 0x80) == 0 || p.Length < 10) return false;
            int total = p[8] | p[9] << 8;
            return total > maxFragments;
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            length = auth.Sign(endPoint, data, offset, length);
            if (filter != null && !filter.Outbound(endPoint, new ReadOnlySpan<byte>(data, offset, length))) length = 0;
        }
    }

    /// <summary>The datagrams of a room probe: a searching device asks the game port of an announced room
    /// whether a room answers there, with a random number the answer must carry back (a forged
    /// announcement names an address where no room answers). The probe is a bare datagram with the
    /// open tag; the answer an unconnected message of the library with the open tag.</summary>
    internal static class RoomProbe
    {
        private static readonly byte[] ProbeMagic = "ZPRB"u8.ToArray(), AnswerMagic = "ZANS"u8.ToArray();
        public const int ProbeBodyBytes = 4 + 8;
        private const int UnconnectedMessage = 9;

        /// <summary>A probe datagram carrying <paramref name="nonce"/>.</summary>
        public static byte[] Probe(ulong nonce)
        {
            var d = new byte[ProbeBodyBytes + PacketAuthenticator.TagBytes];
            ProbeMagic.CopyTo(d, 0);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(4), nonce);
            PacketAuthenticator.SignOpen(d, ProbeBodyBytes);
            return d;
        }

        public static bool IsProbe(ReadOnlySpan<byte> body) => body.Length == ProbeBodyBytes && body[..4].SequenceEqual(ProbeMagic);

        /// <summary>The answer's payload for a probe's body: the magic and the same number.</summary>
        public static byte[] Answer(ReadOnlySpan<byte> probe)
        {
            var a = new byte[ProbeBodyBytes];
            AnswerMagic.CopyTo(a, 0);
            probe[4..].CopyTo(a.AsSpan(4));
            return a;
        }

        /// <summary>True when <paramref name="datagram"/> is a room's answer; its number in <paramref name="nonce"/>.</summary>
        public static bool TryReadAnswer(ReadOnlySpan<byte> datagram, out ulong nonce)
        {
            nonce = 0;
            int body = PacketAuthenticator.CheckOpen(datagram);
            if (body != 1 + ProbeBodyBytes || (datagram[0] & 0x1F) != UnconnectedMessage || !datagram.Slice(1, 4).SequenceEqual(AnswerMagic)) return false;
            nonce = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(datagram.Slice(5, 8));
            return true;
        }
    }

    /// <summary>The library's own diagnostics go into the game's log, capped, never to the console
    /// (a flood of bad packets made it print a line for each).</summary>
    private sealed class LibraryLog : INetLogger
    {
        public static readonly LibraryLog Instance = new();
        private readonly LogLimiter limit = new("transport messages");
        private readonly object gate = new();

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (level == NetLogLevel.Trace) return;
            // the library may write from its own threads (a socket's close)
            lock (gate)
            {
                if (!limit.WouldWrite) { limit.Count(); return; }
                string text;
                try { text = args == null || args.Length == 0 ? str : string.Format(str, args); }
                catch (FormatException) { text = str; }
                limit.Warn("Transport: " + text);
            }
        }
    }
}
