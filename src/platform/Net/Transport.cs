using System.Net;

namespace Zenthrall.Platform.Net;

/// <summary>One connection as the transport knows it. The session keeps its own state in
/// <see cref="NetConnection"/>; this is only the handle it sends and disconnects with.</summary>
internal abstract class TransportPeer
{
    /// <summary>The other end, "address:port".</summary>
    public abstract string Address { get; }
    public override string ToString() => Address;
}

/// <summary>What the transport tells the session. Every call comes from inside
/// <see cref="ITransport.Receive"/> or <see cref="ITransport.Update"/>, on the main thread.</summary>
internal interface ITransportEvents
{
    /// <summary>Host: a device asks to join, with the request data its session wrote. Null accepts
    /// it; a text refuses it, and the device is told the text.</summary>
    string ConnectRequested(IPEndPoint from, NetReader request);

    /// <summary>A connection is open (host: a device joined; client: the host accepted).</summary>
    void Connected(TransportPeer peer);

    /// <summary>A connection ended. <paramref name="otherEndSays"/>: the other end's text, when it
    /// refused this client or closed the connection with a reason; else null.</summary>
    void Disconnected(TransportPeer peer, string reason, string otherEndSays);

    /// <summary>One whole message of the reliable, ordered channel of an open connection. The span
    /// is valid only during the call.</summary>
    void Received(TransportPeer peer, ReadOnlySpan<byte> message);
}

/// <summary>Test hook: sees every datagram before it is sent or after it arrives, and may drop it
/// (loss, a cut cable). True keeps the datagram.</summary>
internal interface IDatagramFilter
{
    bool Inbound(IPEndPoint from, ReadOnlySpan<byte> datagram);
    bool Outbound(IPEndPoint to, ReadOnlySpan<byte> datagram);
}

/// <summary>
/// The seam between the multiplayer layer and the UDP library: connections, one reliable ordered
/// channel, and nothing else. Runs without a thread of its own: <see cref="Receive"/> reads the
/// socket and raises the events, <see cref="Update"/> sends what was queued. Swapping the library
/// means writing one new implementation (today <see cref="LiteNetTransport"/>).
/// </summary>
internal interface ITransport
{
    /// <summary>The bound UDP port, once started.</summary>
    int LocalPort { get; }

    /// <summary>The IPv4 socket datagrams arrive on, so that the frame loop's wait can end when one
    /// arrives (the transport reads it only when polled); null when it cannot be had.</summary>
    System.Net.Sockets.Socket Socket { get; }

    /// <summary>Datagrams and payload bytes of the socket since it opened (tests and figures).</summary>
    long PacketsSent { get; }
    long BytesSent { get; }
    long BytesReceived { get; }

    /// <summary>Listens on <paramref name="bind"/>:<paramref name="port"/> (0: any free port). False
    /// when the socket cannot be opened on exactly that port.</summary>
    bool StartHost(IPAddress bind, int port);

    /// <summary>Opens a socket and asks <paramref name="host"/> to connect, carrying
    /// <paramref name="request"/>. Null when no socket could be opened.</summary>
    TransportPeer StartClient(IPEndPoint host, ReadOnlySpan<byte> request);

    /// <summary>Reads what arrived and raises the events.</summary>
    void Receive();

    /// <summary>Sends what was queued; <paramref name="elapsedMs"/> since the last call drives resends and time-outs.</summary>
    void Update(float elapsedMs);

    /// <summary>Queues <paramref name="message"/> on the reliable ordered channel of <paramref name="peer"/>.</summary>
    void Send(TransportPeer peer, ReadOnlySpan<byte> message);

    /// <summary>Ends one connection; the other end is told, with <paramref name="why"/> when given.</summary>
    void Disconnect(TransportPeer peer, string why = null);

    /// <summary>Tells every peer (with <paramref name="why"/> when given), sends it, and closes the socket.</summary>
    void Stop(string why = null);
}
