using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Zenthrall.Platform.Net;

/// <summary>
/// Signs and checks every datagram of the game traffic. Each connection has its own random secret,
/// chosen by the client and carried in its connection request; from it each direction gets its own
/// key, and every datagram ends in a 16-byte tag (HMAC-SHA256, cut). Until a connection is open,
/// datagrams carry a tag made with a key every copy of the game knows (any version, so that a device
/// of another version still hears why it is refused): it turns away stray traffic, not an attacker. Once a datagram signed with the connection's
/// secret has arrived from the other end, only such datagrams are taken from its address.
/// <para>This stops an attacker on the network who can send datagrams with any source address but
/// cannot read the traffic (see the layer's README for the threat model).</para>
/// Main thread only (the transport runs without a thread).
/// </summary>
internal sealed class PacketAuthenticator
{
    public const int TagBytes = 16;
    public const int SecretBytes = 32;
    /// <summary>How long a closed connection's keys stay, seconds: its last datagrams (the goodbye)
    /// are still signed and checked.</summary>
    public const double ForgetAfterSeconds = 3;

    private readonly bool isHost;
    private readonly byte[] openKey;
    private readonly Dictionary<IPEndPoint, Keys> keys = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly byte[] tag = new byte[32];

    private sealed class Keys
    {
        public byte[] Send, Receive;
        public bool Confirmed;
        public double ForgetAt = double.PositiveInfinity;
    }

    /// <summary>Datagrams dropped for a wrong or missing tag (tests and figures).</summary>
    public long Rejected { get; private set; }

    private static readonly byte[] OpenKey = SHA256.HashData(Encoding.ASCII.GetBytes("Zenthrall LAN open key"));

    public PacketAuthenticator(bool isHost)
    {
        this.isHost = isHost;
        openKey = OpenKey;
    }

    /// <summary>Appends the open key's tag to <paramref name="body"/> (the buffer has room after it); returns the new length.</summary>
    public static int SignOpen(Span<byte> buffer, int bodyLength)
    {
        Span<byte> t = stackalloc byte[32];
        HMACSHA256.HashData(OpenKey, buffer[..bodyLength], t);
        t[..TagBytes].CopyTo(buffer.Slice(bodyLength, TagBytes));
        return bodyLength + TagBytes;
    }

    /// <summary>The body's length when <paramref name="datagram"/> ends in the open key's tag; else −1.</summary>
    public static int CheckOpen(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length <= TagBytes) return -1;
        int body = datagram.Length - TagBytes;
        Span<byte> t = stackalloc byte[32];
        HMACSHA256.HashData(OpenKey, datagram[..body], t);
        return CryptographicOperations.FixedTimeEquals(t[..TagBytes], datagram[body..]) ? body : -1;
    }

    /// <summary>A new random secret for one connection.</summary>
    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(SecretBytes);

    /// <summary>From now on, datagrams to and from <paramref name="endPoint"/> are signed with
    /// <paramref name="secret"/> (a client: the host's address; a host: the accepted device's).</summary>
    public void Install(IPEndPoint endPoint, ReadOnlySpan<byte> secret)
    {
        if (keys.Count > 64) Sweep();
        var toClient = Derive(secret, "host to client");
        var toHost = Derive(secret, "client to host");
        keys[new IPEndPoint(endPoint.Address, endPoint.Port)] = new Keys
        {
            Send = isHost ? toClient : toHost,
            Receive = isHost ? toHost : toClient,
        };
    }

    /// <summary>The connection with <paramref name="endPoint"/> has ended: its keys go after a short while.</summary>
    public void Forget(IPEndPoint endPoint)
    {
        if (keys.TryGetValue(endPoint, out var k)) k.ForgetAt = Now + ForgetAfterSeconds;
    }

    /// <summary>Number of addresses with keys (tests).</summary>
    public int KeyCount => keys.Count;

    private double Now => clock.Elapsed.TotalSeconds;

    private static byte[] Derive(ReadOnlySpan<byte> secret, string purpose) =>
        HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(purpose));

    private void Sweep()
    {
        double now = Now;
        List<IPEndPoint> gone = null;
        foreach (var (ep, k) in keys) if (k.ForgetAt <= now) (gone ??= new()).Add(ep);
        if (gone != null) foreach (var ep in gone) keys.Remove(ep);
    }

    private Keys Find(IPEndPoint endPoint)
    {
        if (!keys.TryGetValue(endPoint, out var k)) return null;
        if (k.ForgetAt <= Now) { keys.Remove(endPoint); return null; }
        return k;
    }

    /// <summary>Appends the tag to the datagram <paramref name="data"/>[<paramref name="offset"/>..+<paramref name="length"/>]
    /// (the buffer has room for it) and returns the new length.</summary>
    public int Sign(IPEndPoint to, byte[] data, int offset, int length)
    {
        var k = Find(to);
        // a client signs with the open key until the host has shown it holds the secret
        byte[] key = k == null || (!isHost && !k.Confirmed) ? openKey : k.Send;
        HMACSHA256.HashData(key, new ReadOnlySpan<byte>(data, offset, length), tag);
        tag.AsSpan(0, TagBytes).CopyTo(data.AsSpan(offset + length, TagBytes));
        return length + TagBytes;
    }

    /// <summary>The datagram's length without its tag when the tag is right; 0 when it is not (drop it).</summary>
    public int Check(IPEndPoint from, byte[] data, int length)
    {
        if (length <= TagBytes) { Rejected++; return 0; }
        int body = length - TagBytes;
        var k = Find(from);
        if (k != null && Matches(k.Receive, data, body))
        {
            k.Confirmed = true;
            return body;
        }
        // before the other end has used the secret: the handshake (or a refusal) with the open key
        if ((k == null || !k.Confirmed) && Matches(openKey, data, body)) return body;
        Rejected++;
        return 0;
    }

    private bool Matches(byte[] key, byte[] data, int body)
    {
        HMACSHA256.HashData(key, new ReadOnlySpan<byte>(data, 0, body), tag);
        return CryptographicOperations.FixedTimeEquals(tag.AsSpan(0, TagBytes), new ReadOnlySpan<byte>(data, body, TagBytes));
    }
}
