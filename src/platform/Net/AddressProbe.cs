using System.Net;
using System.Net.Sockets;

namespace Zenthrall.Platform.Net;

/// <summary>
/// Asks one address whether a room answers on its game port: the probe the discovery sends to an
/// announced room before listing it, here for an address the player typed. A probe carries a random
/// number; only an answer from that address and port with that number counts. Probes go again every
/// <see cref="RetrySeconds"/> (a datagram may be lost) until <see cref="Poll"/> sees the answer or the
/// caller gives up. Main thread; its socket is non-blocking and read in <see cref="Poll"/>.
/// </summary>
public sealed class AddressProbe : IDisposable
{
    /// <summary>Seconds between two probes of one try.</summary>
    public const double RetrySeconds = 0.5;

    private readonly string bindAddress;
    private Socket socket;
    private IPEndPoint target;
    private ulong nonce;
    private double sentAt;
    private readonly byte[] buffer = new byte[512];

    /// <param name="bindAddress">Local IPv4 address to send from (<see cref="NetOptions.BindAddress"/>); null: any.</param>
    public AddressProbe(string bindAddress = null) => this.bindAddress = bindAddress;

    /// <summary>True while a try runs (between <see cref="Start"/> and its answer or <see cref="Stop"/>).</summary>
    public bool running => socket != null;

    /// <summary>True once the room at the target answered; stays so until the next <see cref="Start"/>.</summary>
    public bool answered { get; private set; }

    /// <summary>Sends the first probe to <paramref name="to"/> (an IPv4 end point) at game time
    /// <paramref name="now"/> (seconds). False, with a log line, when no socket can be made.</summary>
    public bool Start(IPEndPoint to, double now)
    {
        Stop();
        answered = false;
        if (to == null || to.AddressFamily != AddressFamily.InterNetwork) return false;
        try
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            socket.Bind(new IPEndPoint(string.IsNullOrEmpty(bindAddress) ? IPAddress.Any : IPAddress.Parse(bindAddress), 0));
        }
        catch (Exception ex) when (ex is SocketException or FormatException)
        {
            Log.Warn($"Cannot probe {to}: {ex.Message}");
            Stop();
            return false;
        }
        target = to;
        Span<byte> b = stackalloc byte[8];
        System.Security.Cryptography.RandomNumberGenerator.Fill(b);
        nonce = BitConverter.ToUInt64(b);
        Send(now);
        return true;
    }

    /// <summary>Reads what arrived and probes again when it is time. True once the room has answered
    /// (the socket is then closed). Call once a frame with the game time in seconds.</summary>
    public bool Poll(double now)
    {
        if (socket == null) return answered;
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        // a few datagrams a frame: anything else sent to this port cannot hold the frame up
        for (int i = 0; i < 16 && socket != null; i++)
        {
            int n;
            try { n = socket.ReceiveFrom(buffer, ref from); }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.WouldBlock or SocketError.TryAgain) { break; }
            catch (SocketException) { continue; } // an error report (nothing listens there): wait on
            catch (ObjectDisposedException) { break; }
            var ep = (IPEndPoint)from;
            if (!ep.Address.Equals(target.Address) || ep.Port != target.Port) continue;
            if (!LiteNetTransport.RoomProbe.TryReadAnswer(new ReadOnlySpan<byte>(buffer, 0, n), out var got) || got != nonce) continue;
            answered = true;
            Stop();
            return true;
        }
        if (socket != null && now - sentAt >= RetrySeconds) Send(now);
        return false;
    }

    private void Send(double now)
    {
        sentAt = now;
        try { socket.SendTo(LiteNetTransport.RoomProbe.Probe(nonce), target); }
        catch (SocketException) { } // no route now: the next probe tries again, the caller's wait decides
    }

    /// <summary>Ends the try and closes its socket; nothing when idle.</summary>
    public void Stop()
    {
        try { socket?.Close(); } catch (SocketException) { }
        socket = null;
    }

    public void Dispose() => Stop();
}
