using System.Net;
using System.Net.Sockets;

namespace Zenthrall.Bench;

/// <summary>Free UDP ports for the figures' engines, so that runs side by side never share one.</summary>
public static class LoopbackPorts
{
    /// <summary>A UDP port no socket of this machine holds now. It is asked of the wildcard address:
    /// a port free there is free on loopback too, for engines bound to either.</summary>
    public static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
