using System.Net;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

/// <summary>The tags below the transport: a datagram not signed with the connection's secret never
/// reaches the library, whatever address it claims to come from.</summary>
public class PacketAuthenticatorTests
{
    static readonly IPEndPoint Host = new(IPAddress.Parse("10.0.0.1"), 21018);
    static readonly IPEndPoint Client = new(IPAddress.Parse("10.0.0.2"), 40000);

    static byte[] Datagram(params byte[] body)
    {
        var d = new byte[body.Length + PacketAuthenticator.TagBytes];
        body.CopyTo(d, 0);
        return d;
    }

    static int Sign(PacketAuthenticator a, IPEndPoint to, byte[] d, int bodyLength) => a.Sign(to, d, 0, bodyLength);

    /// <summary>A connected pair: request (open key), accept (secret), first client datagram (secret).</summary>
    static (PacketAuthenticator host, PacketAuthenticator client) Connected(byte[] secret)
    {
        var host = new PacketAuthenticator(isHost: true);
        var client = new PacketAuthenticator(isHost: false);
        client.Install(Host, secret);
        var request = Datagram(6, 1, 2, 3);
        Assert.Equal(4, host.Check(Client, request, Sign(client, Host, request, 4)));
        host.Install(Client, secret);
        var accept = Datagram(7, 9);
        Assert.Equal(2, client.Check(Host, accept, Sign(host, Client, accept, 2)));
        var first = Datagram(1, 0, 0, 5);
        Assert.Equal(4, host.Check(Client, first, Sign(client, Host, first, 4)));
        return (host, client);
    }

    [Fact]
    public void After_the_handshake_only_datagrams_signed_with_the_connection_secret_pass_either_way()
    {
        var secret = PacketAuthenticator.NewSecret();
        var (host, client) = Connected(secret);
        var stranger = new PacketAuthenticator(isHost: false); // knows the open key, not the secret
        var other = new PacketAuthenticator(isHost: false);
        other.Install(Host, PacketAuthenticator.NewSecret());

        // forged as the client, to the host: open key (a connect request, an unreliable packet) or another secret
        var open = Datagram(0, 1, 2, 3);
        Assert.Equal(0, host.Check(Client, open, Sign(stranger, Host, open, 4)));
        var forged = Datagram(6, 1, 2, 3);
        Assert.Equal(0, host.Check(Client, forged, Sign(other, Host, forged, 4)));
        // forged as the host, to the client: the open key (a refusal, a verdict)
        var verdict = Datagram(1, 8, 8, 8);
        Assert.Equal(0, client.Check(Host, verdict, Sign(new PacketAuthenticator(isHost: true), Client, verdict, 4)));
        // a right datagram reflected back to its sender is refused (each direction has its own key)
        var reflected = Datagram(1, 2);
        Assert.Equal(0, client.Check(Host, reflected, Sign(client, Host, reflected, 2)));
        // and the honest traffic still passes both ways
        var up = Datagram(1, 4, 4);
        Assert.Equal(3, host.Check(Client, up, Sign(client, Host, up, 3)));
        var down = Datagram(1, 5, 5);
        Assert.Equal(3, client.Check(Host, down, Sign(host, Client, down, 3)));
        Assert.Equal(4, host.Rejected + client.Rejected);
    }

    [Theory]
    [InlineData("empty", 0)]
    [InlineData("shorter than a tag", 10)]
    [InlineData("a tag and nothing else", 16)]
    [InlineData("random bytes", 200)]
    [InlineData("one bit flipped", -1)]
    [InlineData("tag cut by one byte", -2)]
    public void Malformed_or_altered_datagrams_are_dropped(string _, int length)
    {
        var (host, client) = Connected(PacketAuthenticator.NewSecret());
        byte[] d;
        int n;
        if (length >= 0)
        {
            d = new byte[Math.Max(length, 1)];
            new Random(length).NextBytes(d);
            n = length;
        }
        else
        {
            d = Datagram(1, 2, 3, 4, 5);
            n = Sign(client, Host, d, 5);
            if (length == -1) d[2] ^= 0x10; else n--;
        }
        Assert.Equal(0, host.Check(Client, d, n));
    }

    [Fact]
    public void A_refusal_before_the_connection_opens_reaches_the_client_and_keys_of_a_closed_connection_go()
    {
        var client = new PacketAuthenticator(isHost: false);
        client.Install(Host, PacketAuthenticator.NewSecret());
        var host = new PacketAuthenticator(isHost: true); // refuses: installs no key
        var refusal = Datagram(8, 1);
        Assert.Equal(2, client.Check(Host, refusal, Sign(host, Client, refusal, 2)));

        var (h, _) = Connected(PacketAuthenticator.NewSecret());
        Assert.Equal(1, h.KeyCount);
        h.Forget(Client);
        Assert.Equal(1, h.KeyCount); // the goodbye is still signed
    }
}
