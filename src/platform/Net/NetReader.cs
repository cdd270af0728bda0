using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Zenthrall.Platform.Net;

/// <summary>
/// Reads the wire primitives (see <see cref="NetWriter"/>) with bounds. It never throws: a read past
/// the end or of a malformed value returns a default and sets <see cref="Failed"/>, which stays set;
/// the layer then drops the message and logs it. Main thread only.
/// </summary>
public sealed class NetReader
{
    private byte[] buffer;
    private int position, end;

    /// <summary>A reader over <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    public NetReader(byte[] data, int offset, int length) => Reset(data, offset, length);

    public NetReader(byte[] data) : this(data, 0, data.Length) { }

    internal void Reset(byte[] data, int offset, int length)
    {
        buffer = data;
        position = offset;
        end = offset + length;
        Failed = false;
        Problem = null;
    }

    /// <summary>True once any read ran past the end or met a malformed value.</summary>
    public bool Failed { get; private set; }

    /// <summary>What failed first (for the log line), or null.</summary>
    public string Problem { get; private set; }

    internal byte[] Buffer => buffer;

    /// <summary>Position of the next byte in the buffer.</summary>
    internal int Offset => position;

    /// <summary>Bytes not read yet.</summary>
    public int Remaining => end - position;

    /// <summary>True when every byte was read and nothing failed.</summary>
    public bool IsCompleteAndValid => !Failed && position == end;

    private T Fail<T>(string why, T value = default)
    {
        if (!Failed) { Failed = true; Problem = why; }
        position = end;
        return value;
    }

    public byte ReadByte()
    {
        if (position >= end) return Fail<byte>("truncated");
        return buffer[position++];
    }

    public uint ReadPackedUInt32()
    {
        uint value = 0;
        for (int i = 0; i < 5; i++)
        {
            if (position >= end) return Fail<uint>("truncated packed integer");
            byte b = buffer[position++];
            if (i == 4 && b > 0x0F) return Fail<uint>("packed integer above 32 bits");
            value |= (uint)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
            {
                if (b == 0 && i > 0) return Fail<uint>("packed integer not in its shortest form");
                return value;
            }
        }
        return Fail<uint>("packed integer above 32 bits");
    }

    /// <summary>An int from the packed form of its 32-bit pattern.</summary>
    public int ReadPackedInt32() => unchecked((int)ReadPackedUInt32());

    /// <summary>Reads a string of at most <paramref name="maxBytes"/> UTF-8 bytes (never more than
    /// <see cref="NetWriter.MaxStringBytes"/>); longer or invalid UTF-8 fails.</summary>
    public string ReadString(int maxBytes = NetWriter.MaxStringBytes)
    {
        uint n = ReadPackedUInt32();
        if (Failed) return "";
        if (n > (uint)Math.Min(maxBytes, NetWriter.MaxStringBytes)) return Fail("string longer than allowed", "");
        if (n > (uint)Remaining) return Fail("truncated string", "");
        var span = new ReadOnlySpan<byte>(buffer, position, (int)n);
        if (!Utf8.IsValid(span)) return Fail("string is not UTF-8", "");
        position += (int)n;
        return n == 0 ? "" : Encoding.UTF8.GetString(span);
    }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) return Fail("bool neither 0 nor 1", false);
        return b == 1;
    }

    public float ReadFloat()
    {
        if (Remaining < 4) return Fail<float>("truncated float");
        float v = BinaryPrimitives.ReadSingleLittleEndian(new ReadOnlySpan<byte>(buffer, position, 4));
        position += 4;
        return v;
    }

    /// <summary>A fixed 4-byte little-endian int.</summary>
    public int ReadInt32()
    {
        if (Remaining < 4) return Fail<int>("truncated int");
        int v = BinaryPrimitives.ReadInt32LittleEndian(new ReadOnlySpan<byte>(buffer, position, 4));
        position += 4;
        return v;
    }

    /// <summary>Marks the message malformed (a value out of its range) with <paramref name="why"/>.</summary>
    public void Reject(string why) => Fail<int>(why);

    internal ReadOnlySpan<byte> ReadSpan(int n)
    {
        if (n < 0 || n > Remaining) { Fail<int>("truncated"); return default; }
        var s = new ReadOnlySpan<byte>(buffer, position, n);
        position += n;
        return s;
    }
}
