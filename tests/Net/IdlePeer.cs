/*
 * Connects to a host on loopback with a real connect request and then sends no messages of its
 * own. The constructor starts the connection, the owner must call Step repeatedly to move it on,
 * and the transport's callbacks set the flags that a test reads.
 */
using System.Net;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

/// <summary>A bare connection that speaks the real handshake (to play, or only to watch) and then
/// says nothing more.</summary>
sealed class IdlePeer : ITransportEvents, IDisposable
{
    public readonly LiteNetTransport Transport;
    public bool connected, ended;
    public string refusal;

    public IdlePeer(NetOptions options, int port, bool watch = false)
    {
        Transport = new LiteNetTransport(this, options);
        var w = new NetWriter();
        // The request carries the list of network classes, so the same test classes are registered
        // here before it is written.
        var classes = new NetRegistry();
        TestRoomPlayer.Register(classes);
        TestMatchPlayer.Register(classes);
        TestCoordinator.Register(classes);
        new ConnectRequest(options.ApplicationKey, (uint)options.ProtocolVersion, classes.Classes.ToList(), Watch: watch).Write(w);
        Assert.NotNull(Transport.StartClient(new IPEndPoint(IPAddress.Loopback, port), w.ToArray()));
    }

    public void Step() { Transport.Receive(); Transport.Update(16); }
    /// <summary>
    /// Any answer but acceptance would do: this peer only dials out.
    /// </summary>
    string ITransportEvents.ConnectRequested(IPEndPoint from, NetReader request) => "no";
    void ITransportEvents.Connected(TransportPeer peer) => connected = true;
    void ITransportEvents.Disconnected(TransportPeer peer, string reason, string refusal) { ended = true; this.refusal = refusal; }
    void ITransportEvents.Received(TransportPeer peer, ReadOnlySpan<byte> message) { }
    public void Dispose() => Transport.Stop();
}
