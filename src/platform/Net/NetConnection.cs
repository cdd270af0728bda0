namespace Zenthrall.Platform.Net;

/// <summary>
/// One connection as the layer sees it: on a host, each joined device and the host's own local
/// client; on a client, its connection to the host. Handed to the lobby callbacks; get-only state.
/// </summary>
public sealed class NetConnection
{
    internal NetConnection(int id, string address, bool isLocal)
    {
        connectionId = id;
        this.address = address;
        this.isLocal = isLocal;
    }

    /// <summary>Number of the connection on this device, unique while the session runs (0 is the host's local client).</summary>
    public int connectionId { get; }

    /// <summary>The other end as "address:port"; "local" for the host's own client.</summary>
    public string address { get; }

    /// <summary>True for the host's own client, whose traffic never touches a socket.</summary>
    public bool isLocal { get; }

    /// <summary>On a host: the device has loaded the host's scene and receives objects and state.</summary>
    public bool isReady { get; internal set; }

    /// <summary>On a client whose connection ended: what the host said — why it refused the device
    /// (<see cref="NetworkLobbyManager.RefusedStarted"/>, <see cref="NetworkLobbyManager.RefusedFull"/>, …)
    /// or why it closed the connection (<see cref="NetworkLobbyManager.HostClosed"/>, …); null when it
    /// said nothing (a lost connection).</summary>
    public string hostReason { get; internal set; }

    /// <summary>The device watches the room and its match: it takes no seat, owns nothing and may send
    /// nothing that changes the match (on a host: that device; on a client: this one).</summary>
    public bool isSpectator { get; internal set; }
    /// <summary>On a host: the seat this device holds, or held before the room was left for the match
    /// (kept for it when every device comes back to the room); −1 before it took one.</summary>
    public int seatIndex { get; internal set; } = -1;

    /// <summary>False once the connection has ended.</summary>
    public bool isConnected { get; internal set; } = true;

    internal TransportPeer peer;
    internal readonly Queue<(byte[] Data, int Length)> inbox = new();
    internal int inboxBytes;
    internal int drops;
    // objects this device has been sent and not yet told are gone
    internal readonly HashSet<uint> known = new();
    internal int messagesThisFrame;
    internal bool lobbyPlayerMade;
    // host: when it connected, got its seat, was refused one (session clock, seconds); NaN: not yet
    internal double connectedAt, seatedAt = double.NaN, refusedAt = double.NaN;
    internal NetworkLobbyPlayer seat;
    internal string earlyReadyScene; // reported ready for the scene the host is still loading
    internal bool watching; // host: a spectator that has loaded a scene of the host's at least once

    public override string ToString() => $"connection {connectionId} ({address})";
}
