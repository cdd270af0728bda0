using System.Net;
using Zenthrall.Lobby;
using Zenthrall.Platform.Net;

namespace Zenthrall.Lab;

/// <summary>A client of the game's transport that speaks the real connection request (the game's
/// key, version and networked classes, the packet tags): the attacker of the flood figures and of
/// the flood lab, which compiles this file too.</summary>
internal sealed class FloodPeer : ITransportEvents
{
    public readonly LiteNetTransport Transport;
    public readonly TransportPeer Handle;
    public bool Connected, Ended;
    public string Refusal;

    public FloodPeer(NetOptions options, IPEndPoint host)
    {
        Transport = new LiteNetTransport(this, options);
        var r = new NetRegistry();
        GameNetworkControl.RegisterGameClasses(r);
        var w = new NetWriter();
        new ConnectRequest(options.ApplicationKey, (uint)options.ProtocolVersion, r.Classes.ToList()).Write(w);
        Handle = Transport.StartClient(host, w.ToArray());
    }

    public void Step() { Transport.Receive(); Transport.Update(15); }
    string ITransportEvents.ConnectRequested(IPEndPoint from, NetReader request) => "no";
    void ITransportEvents.Connected(TransportPeer peer) => Connected = true;
    void ITransportEvents.Disconnected(TransportPeer peer, string reason, string otherEndSays) { Ended = true; Refusal = otherEndSays; }
    void ITransportEvents.Received(TransportPeer peer, ReadOnlySpan<byte> message) { }
}
