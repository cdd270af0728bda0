using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Zenthrall.Platform.Net;

/// <summary>
/// Base of the LAN discovery: a host announces itself by UDP broadcast every
/// <see cref="broadcastInterval"/> ms; a listener reports each announcement whose key, version and
/// sub-version equal its own, with the sender's address as "address:port" of its game port (what
/// <see cref="NetworkLobbyManager.networkAddress"/> takes). The sockets are non-blocking and read once
/// per frame on the main thread (engine hook <c>FramePoll</c>); several listeners on one machine share
/// the port. One announcing or listening at a time.
/// </summary>
public class NetworkDiscovery : Behaviour
{
    /// <summary>The payload is at most this many characters minus one.</summary>
    public const int MaxPayloadLength = 1024;
    // Datagrams read per frame at most; the rest wait (a flood cannot stall a frame).
    private const int MaxDatagramsPerFrame = 64;

    /// <summary>UDP port announcements go to and are heard on (from <see cref="NetOptions.DiscoveryPort"/>).</summary>
    public int broadcastPort = NetOptions.DefaultDiscoveryPort;
    /// <summary>Same on every device of the application.</summary>
    public int broadcastKey;
    public int broadcastVersion;
    public int broadcastSubVersion;
    /// <summary>Milliseconds between two announcements.</summary>
    public int broadcastInterval = 500;
    /// <summary>Text carried by each announcement (fewer than <see cref="MaxPayloadLength"/> characters).</summary>
    public string broadcastData = "";
    /// <summary>Game port announced with each announcement (from <see cref="NetOptions.GamePort"/>).</summary>
    public int gamePort = NetOptions.DefaultGamePort;
    /// <summary>Where announcements go: null for the directed broadcast address of every IPv4 interface
    /// that is up; otherwise only these (from <see cref="NetOptions.BroadcastAddresses"/>).</summary>
    public IReadOnlyList<string> broadcastAddresses;
    /// <summary>Address announcements are sent from, and so the address listeners report
    /// (from <see cref="NetOptions.BindAddress"/>); null: the system's choice.</summary>
    public string bindAddress;

    /// <summary>Listen only for rooms that answer: an announced room is reported only once its game
    /// port has answered a probe with the random number it was sent (a forged announcement names an
    /// address where no room answers), and one room is kept per sender address.</summary>
    public bool probeGamePort;

    /// <summary>A sender not heard for this long, seconds, is forgotten (and probed again when it comes back).</summary>
    public const double ForgetSenderSeconds = 3;
    /// <summary>Probes sent a second at most, and senders remembered at most.</summary>
    public const int ProbesPerSecond = 20, MaxSenders = 64;

    /// <summary>True while announcing.</summary>
    public bool isAnnouncing { get; private set; }
    /// <summary>True while listening.</summary>
    public bool isListening { get; private set; }
    /// <summary>True while announcing or listening.</summary>
    public bool running => isAnnouncing || isListening;

    /// <summary>Announcements sent since the start (figures and tests).</summary>
    public int announcementsSent { get; private set; }

    private Socket socket;
    private Socket probeSocket;
    private bool initialised;

    private sealed class Sender
    {
        public int GamePort;
        public ulong Nonce;
        public bool Answered;
        public double HeardAt, ProbedAt = double.NegativeInfinity;
        public string Payload;
    }

    private readonly Dictionary<IPAddress, Sender> senders = new();
    private double probeWindow;
    private int probesInWindow;
    private double nextAnnounceAt;
    private readonly byte[] receiveBuffer = new byte[8192];
    private readonly NetWriter writer = new();
    private readonly NetReader reader = new(Array.Empty<byte>());
    private List<IPEndPoint> targets;
    private bool hooked;

    // Set-up happens on attach, not in Awake, so that a derived Awake cannot skip it.
    internal override void OnAttached()
    {
        var o = gameObject.engine.Options.Network;
        broadcastPort = o.DiscoveryPort;
        gamePort = o.GamePort;
        broadcastAddresses = o.BroadcastAddresses;
        bindAddress = o.BindAddress;
        gameObject.engine.FramePoll += Poll;
        hooked = true;
    }

    protected internal override void OnDestroy() => Shutdown();

    protected internal override void OnApplicationQuit() => Stop();

    internal override void OnDetached() => Shutdown();

    private void Shutdown()
    {
        Stop();
        if (hooked && gameObject != null) gameObject.engine.FramePoll -= Poll;
        hooked = false;
    }

    /// <summary>Prepares the discovery. Returns false (with a log line) when the payload is too long or
    /// no UDP socket can be made on <see cref="bindAddress"/>; true means announcing and listening can
    /// start. True again at once while running.</summary>
    public bool Initialise()
    {
        if (running) return true;
        initialised = false;
        if ((broadcastData ?? "").Length >= MaxPayloadLength)
        {
            Log.Warn($"Discovery: the payload has {broadcastData.Length} characters, at most {MaxPayloadLength - 1} are sent.");
            return false;
        }
        if (broadcastPort <= 0 || broadcastPort > 65535) { Log.Warn($"Discovery: port {broadcastPort} is not a port."); return false; }
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(ParseBind(), 0));
        }
        catch (Exception ex) when (ex is SocketException or FormatException)
        {
            Log.Warn($"Discovery: no UDP socket on {bindAddress ?? "any address"}: {ex.Message}");
            return false;
        }
        initialised = true;
        return true;
    }

    private IPAddress ParseBind() => string.IsNullOrEmpty(bindAddress) ? IPAddress.Any : IPAddress.Parse(bindAddress);

    /// <summary>Starts announcing: one announcement now, then every <see cref="broadcastInterval"/> ms of
    /// game time. Returns false when already running, not initialised or no socket can be made.</summary>
    public bool StartAnnouncing()
    {
        if (running || !initialised) return false;
        try
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true, Blocking = false };
            socket.Bind(new IPEndPoint(ParseBind(), 0));
        }
        catch (SocketException ex)
        {
            Log.Warn($"Discovery: cannot announce: {ex.Message}");
            CloseSocket();
            return false;
        }
        targets = BroadcastTargets();
        if (targets.Count == 0) Log.Warn("Discovery: no network to announce on.");
        isAnnouncing = true;
        Announce();
        return true;
    }

    /// <summary>Starts listening on <see cref="broadcastPort"/>. Returns false when already running, not
    /// initialised or the port cannot be shared.</summary>
    public bool StartListening()
    {
        if (running || !initialised) return false;
        try
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            // several copies of the game on one machine listen at once
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.EnableBroadcast = true;
            socket.Bind(new IPEndPoint(IPAddress.Any, broadcastPort));
        }
        catch (SocketException ex)
        {
            Log.Warn($"Discovery: cannot listen on port {broadcastPort}: {ex.Message}");
            CloseSocket();
            return false;
        }
        if (probeGamePort)
        {
            try
            {
                // its own port: the answer to a probe must come back to this copy, not to another
                // copy of the game listening on the shared discovery port
                probeSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                probeSocket.Bind(new IPEndPoint(ParseBind(), 0));
            }
            catch (SocketException ex)
            {
                Log.Warn($"Discovery: cannot probe rooms: {ex.Message}");
                CloseSocket();
                return false;
            }
        }
        senders.Clear();
        isListening = true;
        return true;
    }

    /// <summary>Stops announcing or listening and releases the port; nothing when idle.</summary>
    public void Stop()
    {
        if (!running) return;
        isAnnouncing = false;
        isListening = false;
        CloseSocket();
    }

    private void CloseSocket()
    {
        try { socket?.Close(); } catch (SocketException) { }
        try { probeSocket?.Close(); } catch (SocketException) { }
        socket = null;
        probeSocket = null;
    }

    /// <summary>Called on the main thread for each matching announcement heard while listening (a host is
    /// heard again at every interval). <paramref name="fromAddress"/>: "address:port" to join.</summary>
    protected virtual void OnAnnouncementReceived(string fromAddress, string payload) { }

    // ---------------------------------------------------------------- the frame

    private void Poll()
    {
        if (isAnnouncing && gameObject.engine.GameTime + 1e-9 >= nextAnnounceAt) Announce();
        if (isListening) Receive();
        if (isListening && probeSocket != null) ReceiveAnswers();
    }

    private void Announce()
    {
        // networks come and go (a VPN, a cable): look at the interfaces again now and then
        if (broadcastAddresses == null && announcementsSent > 0 && announcementsSent % 20 == 0) targets = BroadcastTargets();
        nextAnnounceAt = gameObject.engine.GameTime + Math.Max(1, broadcastInterval) / 1000.0;
        writer.Reset();
        new DiscoveryMessage(broadcastKey, (uint)broadcastVersion, (uint)broadcastSubVersion, gamePort, broadcastData ?? "").Write(writer);
        var data = writer.ToArray();
        foreach (var t in targets)
        {
            try { socket.SendTo(data, t); }
            catch (SocketException ex) { Log.Warn($"Discovery: announcement to {t} failed: {ex.SocketErrorCode}"); }
        }
        announcementsSent++;
    }

    private void Receive()
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        // Read until the socket says it would block: its Available is 0 for a queued empty datagram,
        // so asking it first left one empty datagram in front of every announcement behind it.
        for (int i = 0; i < MaxDatagramsPerFrame && socket != null; i++)
        {
            int n;
            try
            {
                n = socket.ReceiveFrom(receiveBuffer, ref from);
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.WouldBlock or SocketError.TryAgain)
            {
                return;
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.MessageSize or SocketError.ConnectionReset)
            {
                continue; // one datagram, too long or an error report: the next may be fine
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                Log.Warn($"Discovery: receive failed: {ex.Message}");
                return;
            }
            if (n == 0) continue; // an empty datagram is one datagram
            reader.Reset(receiveBuffer, 0, n);
            if (!DiscoveryMessage.TryRead(reader, out var m)) continue;
            if (m.Key != broadcastKey || m.Version != (uint)broadcastVersion || m.SubVersion != (uint)broadcastSubVersion) continue;
            var sender = (IPEndPoint)from;
            if (probeGamePort && !Heard(sender.Address, m.GamePort, m.Payload)) continue;
            Report(sender.Address, m.GamePort, m.Payload);
            if (!isListening) return; // the handler stopped listening
        }
    }

    private void Report(IPAddress address, int gamePort, string payload)
    {
        try { OnAnnouncementReceived($"{address}:{gamePort}", payload); }
        catch (Exception ex)
        {
            Log.Error($"{GetType().Name}.{nameof(OnAnnouncementReceived)} failed: {ex.Message}", ex);
            if (gameObject.engine.Options.RethrowBehaviourErrors) throw;
        }
    }

    private double Now => gameObject.engine.GameTime;

    /// <summary>An announcement from <paramref name="address"/>: true when its room has answered a probe
    /// (report it); else a probe goes out, now and then, and it waits.</summary>
    private bool Heard(IPAddress address, int gamePort, string payload)
    {
        double now = Now;
        if (!senders.TryGetValue(address, out var s) || now - s.HeardAt > ForgetSenderSeconds)
        {
            if (s == null && senders.Count >= MaxSenders)
            {
                // room for a new sender only by forgetting a silent one
                IPAddress silent = null;
                foreach (var (a, o) in senders) if (now - o.HeardAt > ForgetSenderSeconds) { silent = a; break; }
                if (silent == null) return false;
                senders.Remove(silent);
            }
            s = new Sender { GamePort = gamePort, Nonce = NewNonce() };
            senders[address] = s;
        }
        // one room per sender address: the first game port it named
        if (s.GamePort != gamePort) return false;
        s.HeardAt = now;
        s.Payload = payload;
        if (s.Answered) return true;
        if (now - s.ProbedAt >= 0.5) Probe(address, s, now);
        return false;
    }

    private static ulong NewNonce()
    {
        Span<byte> b = stackalloc byte[8];
        System.Security.Cryptography.RandomNumberGenerator.Fill(b);
        return BitConverter.ToUInt64(b);
    }

    private void Probe(IPAddress address, Sender s, double now)
    {
        if (now - probeWindow >= 1) { probeWindow = now; probesInWindow = 0; }
        if (probesInWindow >= ProbesPerSecond) return;
        probesInWindow++;
        s.ProbedAt = now;
        try { probeSocket.SendTo(LiteNetTransport.RoomProbe.Probe(s.Nonce), new IPEndPoint(address, s.GamePort)); }
        catch (SocketException) { }
    }

    private void ReceiveAnswers()
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        for (int i = 0; i < MaxDatagramsPerFrame && probeSocket != null; i++)
        {
            int n;
            try { n = probeSocket.ReceiveFrom(receiveBuffer, ref from); }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.WouldBlock or SocketError.TryAgain) { return; }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            var ep = (IPEndPoint)from;
            if (!LiteNetTransport.RoomProbe.TryReadAnswer(new ReadOnlySpan<byte>(receiveBuffer, 0, n), out var nonce)) continue;
            if (!senders.TryGetValue(ep.Address, out var s) || s.Answered || s.GamePort != ep.Port || s.Nonce != nonce) continue;
            s.Answered = true;
            Report(ep.Address, s.GamePort, s.Payload);
            if (!isListening) return;
        }
    }

    /// <summary>The addresses announcements go to: the given ones, or the directed broadcast address of
    /// every IPv4 interface that is up (a machine on a LAN and a VPN announces on both).</summary>
    private List<IPEndPoint> BroadcastTargets()
    {
        var list = new List<IPEndPoint>();
        if (broadcastAddresses != null)
        {
            foreach (var a in broadcastAddresses)
                if (IPAddress.TryParse(a, out var ip) && ip.AddressFamily == AddressFamily.InterNetwork) list.Add(new IPEndPoint(ip, broadcastPort));
                else Log.Warn($"Discovery: \"{a}\" is not an IPv4 broadcast address.");
            return list;
        }
        foreach (var ip in InterfaceBroadcastAddresses()) list.Add(new IPEndPoint(ip, broadcastPort));
        return list;
    }

    /// <summary>The directed broadcast address of every IPv4 interface that is up. Loopback only when the
    /// machine has no other network: a copy on the same machine hears the LAN broadcast anyway, and
    /// would otherwise list the host twice, under two addresses.</summary>
    internal static List<IPAddress> InterfaceBroadcastAddresses()
    {
        var found = new List<IPAddress>();
        IPAddress loopbackBroadcast = null;
        NetworkInterface[] interfaces;
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return found; }
        foreach (var nic in interfaces)
        {
            bool loopback = nic.NetworkInterfaceType == NetworkInterfaceType.Loopback;
            // Linux reports the loopback interface's state as unknown
            if (nic.OperationalStatus != OperationalStatus.Up && !(loopback && nic.OperationalStatus == OperationalStatus.Unknown)) continue;
            foreach (var u in nic.GetIPProperties().UnicastAddresses)
            {
                if (u.Address.AddressFamily != AddressFamily.InterNetwork || u.IPv4Mask == null) continue;
                var b = DirectedBroadcast(u.Address, u.IPv4Mask);
                if (b == null) continue;
                if (loopback || IPAddress.IsLoopback(u.Address)) loopbackBroadcast ??= b;
                else if (!found.Contains(b)) found.Add(b);
            }
        }
        if (found.Count == 0 && loopbackBroadcast != null) found.Add(loopbackBroadcast);
        return found;
    }

    /// <summary>The directed broadcast address of <paramref name="address"/> in its network, or null for a
    /// point-to-point link (/31, /32) that has none.</summary>
    internal static IPAddress DirectedBroadcast(IPAddress address, IPAddress mask)
    {
        var a = address.GetAddressBytes();
        var m = mask.GetAddressBytes();
        if (a.Length != 4 || m.Length != 4) return null;
        uint maskBits = (uint)(m[0] << 24 | m[1] << 16 | m[2] << 8 | m[3]);
        if (maskBits == 0 || (~maskBits) < 3) return null;
        var b = new byte[4];
        for (int i = 0; i < 4; i++) b[i] = (byte)(a[i] | ~m[i]);
        return new IPAddress(b);
    }
}
