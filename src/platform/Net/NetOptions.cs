namespace Zenthrall.Platform.Net;

/// <summary>
/// Ports, addresses and limits of the multiplayer layer and the LAN discovery, given to an engine
/// in <see cref="EngineOptions.Network"/>. The lobby manager and the discovery read them when they
/// are created; their own fields may still be changed before a start.
/// </summary>
public sealed class NetOptions
{
    /// <summary>UDP port of the competition traffic when nothing else is chosen.</summary>
    public const int DefaultGamePort = 21018;
    /// <summary>UDP port that LAN announcements are sent to and heard on.</summary>
    public const int DefaultDiscoveryPort = 21017;

    /// <summary>UDP port a host serves on and a client connects to when the address names none.</summary>
    public int GamePort = DefaultGamePort;

    /// <summary>UDP port of the LAN announcements.</summary>
    public int DiscoveryPort = DefaultDiscoveryPort;

    /// <summary>IPv4 address a host binds its game port to and sends its announcements from;
    /// null binds every address. Several hosts on one machine use 127.0.0.2, 127.0.0.3, …</summary>
    public string BindAddress;

    /// <summary>IPv4 broadcast addresses that announcements go to; null means the directed broadcast
    /// address of every IPv4 interface that is up. Tests and trials pass "127.255.255.255".</summary>
    public IReadOnlyList<string> BroadcastAddresses;

    /// <summary>Carried by every connection request; a host refuses requests with another key.</summary>
    public string ApplicationKey = "Zenthrall-LAN";

    /// <summary>Carried by every connection request; a host refuses requests of another version.</summary>
    public int ProtocolVersion = 4;

    /// <summary>Most messages taken from one connection in one frame; the rest wait for the next frames.</summary>
    public int MaxMessagesPerConnectionPerFrame = 64;

    /// <summary>Largest message accepted, in bytes; larger ones are dropped and their sender is disconnected.</summary>
    public int MaxMessageBytes = 16 * 1024;

    /// <summary>Devices a host lets connect beyond the room's seats (joining, or about to hear that
    /// the room is full); further connection requests are refused.</summary>
    public int ExtraConnections = 3;

    /// <summary>Devices a host lets watch a room and its match beside the players: they take no seat,
    /// are counted apart from the seats and the joining devices, and further ones are refused.</summary>
    public int MaxSpectators = 3;

    /// <summary>A device connected this long, in seconds, without a seat is closed (0: never).</summary>
    public double UnseatedTimeoutSeconds = 10;

    /// <summary>A seated device that has not reported ready this long, in seconds, is closed and its
    /// seat freed (0: never).</summary>
    public double ReadyTimeoutSeconds = 10;

    /// <summary>A device refused a seat is closed this long, in seconds, after the refusal (time for it to arrive).</summary>
    public double RefusedCloseSeconds = 1;

    /// <summary>A connection that stays silent this long, in milliseconds, is lost.</summary>
    public int DisconnectTimeoutMs = 5000;

    /// <summary>Tests only: a filter between the game traffic and the socket (loss, a cut cable).</summary>
    internal Func<IDatagramFilter> DatagramFilter;

    /// <summary>A copy, for one engine.</summary>
    public NetOptions Clone() => (NetOptions)MemberwiseClone();
}
