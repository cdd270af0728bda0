namespace Zenthrall.Platform.Net;

/// <summary>
/// Base of the LAN discovery: a host announces itself by UDP broadcast every
/// <see cref="broadcastInterval"/> ms; a listener reports each announcement whose key, version and
/// sub-version equal its own, with the sender's address as "address:port" (what
/// <see cref="NetworkLobbyManager.networkAddress"/> takes). Sockets are polled once per frame on the
/// main thread; several listeners on one machine share the port. One announcing or listening at a time.
/// </summary>
public class NetworkDiscovery : Behaviour
{
    /// <summary>The payload is at most this many characters minus one.</summary>
    public const int MaxPayloadLength = 1024;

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

    /// <summary>True while announcing.</summary>
    public bool isAnnouncing { get; private set; }
    /// <summary>True while listening.</summary>
    public bool isListening { get; private set; }
    /// <summary>True while announcing or listening.</summary>
    public bool running => isAnnouncing || isListening;

    /// <summary>Prepares the discovery. Returns false (with a log line) when the payload is too long or
    /// no UDP socket can be made; true means announcing and listening can start.</summary>
    public bool Initialise() => false;

    /// <summary>Starts announcing: one announcement now, then every <see cref="broadcastInterval"/> ms.
    /// Returns false when already running or not initialised.</summary>
    public bool StartAnnouncing() => false;

    /// <summary>Starts listening on <see cref="broadcastPort"/>. Returns false when already running, not
    /// initialised or the port cannot be shared.</summary>
    public bool StartListening() => false;

    /// <summary>Stops announcing or listening and releases the port; nothing when idle.</summary>
    public void Stop() { }

    /// <summary>Called on the main thread for each matching announcement heard while listening (a host is
    /// heard again at every interval). <paramref name="fromAddress"/>: "address:port" to join.</summary>
    protected virtual void OnAnnouncementReceived(string fromAddress, string payload) { }
}
