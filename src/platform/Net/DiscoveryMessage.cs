namespace Zenthrall.Platform.Net;

/// <summary>The wire format of one LAN announcement: a format byte, the key (4 bytes), the version and
/// sub-version (packed), the host's game port (packed), then the payload (string).</summary>
internal readonly record struct DiscoveryMessage(int Key, uint Version, uint SubVersion, int GamePort, string Payload)
{
    public const byte Format = 0x5A;
    /// <summary>Payloads are fewer than this many characters; their UTF-8 bytes at most three times as many.</summary>
    public const int MaxPayloadChars = NetworkDiscovery.MaxPayloadLength;
    public const int MaxPayloadBytes = MaxPayloadChars * 3;

    public void Write(NetWriter w)
    {
        w.WriteByte(Format);
        w.WriteInt32(Key);
        w.WritePackedUInt32(Version);
        w.WritePackedUInt32(SubVersion);
        w.WritePackedInt32(GamePort);
        w.WriteString(Payload);
    }

    public static bool TryRead(NetReader r, out DiscoveryMessage m)
    {
        m = default;
        if (r.ReadByte() != Format) return false;
        int key = r.ReadInt32();
        uint version = r.ReadPackedUInt32();
        uint sub = r.ReadPackedUInt32();
        int port = r.ReadPackedInt32();
        string payload = r.ReadString(MaxPayloadBytes);
        if (!r.IsCompleteAndValid || port <= 0 || port > 65535 || payload.Length >= MaxPayloadChars) return false;
        m = new DiscoveryMessage(key, version, sub, port, payload);
        return true;
    }
}
