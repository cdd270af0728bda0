using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Zenthrall.Platform.Net;

/// <summary>The IPv4 socket of a transport in manual mode, so that the frame loop's wait can end
/// when a datagram arrives (the transport reads it only when the loop polls it). The transport
/// does not show its socket: it is found among its fields by type; null when it cannot be.</summary>
internal static class TransportSocket
{
    private static readonly FieldInfo[] SocketFields = typeof(LiteNetManager)
        .GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        .Where(f => f.FieldType == typeof(Socket))
        .ToArray();

    public static Socket Of(LiteNetManager transport)
    {
        if (transport == null) return null;
        foreach (var f in SocketFields)
            if (f.GetValue(transport) is Socket s && s.AddressFamily == AddressFamily.InterNetwork) return s;
        return null;
    }
}
