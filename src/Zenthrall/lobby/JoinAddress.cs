using System.Net;

namespace Zenthrall.Lobby;

/// <summary>
/// The address of a hosting computer as a player types it: an IPv4 dotted quad, optionally with a
/// port ("192.168.1.20" or "192.168.1.20:21018"). One parser for the join screen's field and the
/// command line's --join. Strict on purpose: four decimal parts without leading zeros (elsewhere
/// "010" means 8), a port from 1 to 65535, nothing else — no names, no IPv6, no spaces inside.
/// Addresses no computer of a room can have (0.x.x.x, multicast, broadcast and reserved) are refused
/// as such. Any text is safe to hand it: a long one is refused before it is looked at.
/// </summary>
public readonly struct JoinAddress : IEquatable<JoinAddress>
{
    /// <summary>The longest address there is: "255.255.255.255:65535".</summary>
    public const int MaxLength = 21;

    public enum Problem
    {
        None,
        /// <summary>Nothing was typed.</summary>
        Empty,
        /// <summary>Not four numbers from 0 to 255 separated by dots (a name, IPv6, garbage).</summary>
        Malformed,
        /// <summary>The part after the colon is not a port from 1 to 65535.</summary>
        BadPort,
        /// <summary>A well-formed address that no computer has (0.x.x.x, 224.0.0.0 and above).</summary>
        NotAHost,
    }

    /// <summary>The host's address: four bytes, most significant first.</summary>
    public readonly uint Bits;
    public readonly int Port;

    public JoinAddress(uint bits, int port)
    {
        Bits = bits;
        Port = port;
    }

    public IPAddress Address => new(new[] { (byte)(Bits >> 24), (byte)(Bits >> 16), (byte)(Bits >> 8), (byte)Bits });

    public IPEndPoint EndPoint => new(Address, Port);

    /// <summary>"a.b.c.d:port", the form the lobby manager connects to and the recent list keeps.</summary>
    public override string ToString() => $"{Bits >> 24}.{(Bits >> 16) & 255}.{(Bits >> 8) & 255}.{Bits & 255}:{Port}";

    public bool Equals(JoinAddress other) => Bits == other.Bits && Port == other.Port;
    public override bool Equals(object obj) => obj is JoinAddress a && Equals(a);
    public override int GetHashCode() => HashCode.Combine(Bits, Port);

    /// <summary>Reads <paramref name="text"/> (spaces around it are allowed); the port is
    /// <paramref name="defaultPort"/> when none is given. <see cref="Problem.None"/> and the address, or
    /// what is wrong with the text.</summary>
    public static Problem TryParse(string text, int defaultPort, out JoinAddress address)
    {
        address = default;
        if (text == null) return Problem.Empty;
        // a pasted novel is no address: refused before anything is split
        if (text.Length > 4 * MaxLength) return Problem.Malformed;
        var s = text.AsSpan().Trim();
        if (s.IsEmpty) return Problem.Empty;
        if (s.Length > MaxLength) return Problem.Malformed;

        int colon = s.IndexOf(':');
        var host = colon < 0 ? s : s[..colon];
        int port = defaultPort;
        if (colon >= 0)
        {
            // a second colon is IPv6, or nothing
            if (s[(colon + 1)..].IndexOf(':') >= 0) return Problem.Malformed;
            if (!TryQuad(host, out _)) return Problem.Malformed;
            if (!TryNumber(s[(colon + 1)..], 5, out port) || port < 1 || port > 65535) return Problem.BadPort;
        }
        if (!TryQuad(host, out uint bits)) return Problem.Malformed;
        if (port < 1 || port > 65535) return Problem.BadPort;
        uint first = bits >> 24;
        if (first == 0 || first >= 224) return Problem.NotAHost;
        address = new JoinAddress(bits, port);
        return Problem.None;
    }

    /// <summary>The address as text ("a.b.c.d:port"), or null when <paramref name="text"/> is none.</summary>
    public static string Normalise(string text, int defaultPort) =>
        TryParse(text, defaultPort, out var a) == Problem.None ? a.ToString() : null;

    private static bool TryQuad(ReadOnlySpan<char> s, out uint bits)
    {
        bits = 0;
        int parts = 0;
        while (true)
        {
            int dot = s.IndexOf('.');
            var part = dot < 0 ? s : s[..dot];
            if (!TryNumber(part, 3, out int v) || v > 255) return false;
            bits = bits << 8 | (uint)v;
            parts++;
            if (dot < 0) break;
            if (parts == 4) return false;
            s = s[(dot + 1)..];
        }
        return parts == 4;
    }

    /// <summary>1 to <paramref name="maxDigits"/> ASCII digits, without a leading zero (but "0" itself).</summary>
    private static bool TryNumber(ReadOnlySpan<char> s, int maxDigits, out int value)
    {
        value = 0;
        if (s.IsEmpty || s.Length > maxDigits || (s.Length > 1 && s[0] == '0')) return false;
        foreach (char c in s)
        {
            if (!char.IsAsciiDigit(c)) return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }
}
