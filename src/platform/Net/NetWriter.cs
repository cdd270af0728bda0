using System.Text;
using System.Buffers.Binary;

namespace Zenthrall.Platform.Net;

/// <summary>
/// Writes the wire primitives of the layer into a growing buffer. Main thread only.
/// <para>The wire primitives, in one place:</para>
/// <list type="bullet">
/// <item>Packed unsigned 32-bit integer: little-endian groups of 7 bits, lowest group first; every
/// byte but the last has its high bit set. 0…127 take one byte, up to 2^14−1 two, up to 2^21−1
/// three, up to 2^28−1 four, the rest five. Only the shortest form is valid (a last byte of 0 after
/// another byte is refused), and a fifth byte above 0x0F is refused. A signed int is written from its
/// 32-bit pattern (−1 is five bytes FF FF FF FF 0F).</item>
/// <item>String: its UTF-8 byte count as a packed integer, then the bytes. At most
/// <see cref="MaxStringBytes"/> bytes; null is written as the empty string.</item>
/// <item>Bool: one byte, 0 or 1 (any other byte is refused).</item>
/// <item>Float: 32-bit IEEE 754, little endian.</item>
/// </list>
/// </summary>
public sealed class NetWriter
{
    /// <summary>Longest string on the wire, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 4096;

    private static readonly UTF8Encoding Utf8 = new(false, true);
    private byte[] buffer = new byte[64];
    private int length;

    /// <summary>Bytes written so far.</summary>
    public int Length => length;

    /// <summary>The buffer; its first <see cref="Length"/> bytes are the ones written.</summary>
    internal byte[] Buffer => buffer;

    /// <summary>A copy of the bytes written.</summary>
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    internal ReadOnlySpan<byte> Span => new(buffer, 0, length);

    /// <summary>Empties the buffer (keeps its memory).</summary>
    public void Reset() => length = 0;

    private Span<byte> Grow(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var span = new Span<byte>(buffer, length, n);
        length += n;
        return span;
    }

    public void WriteByte(byte value) => Grow(1)[0] = value;

    public void WritePackedUInt32(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>An int as the packed form of its 32-bit pattern.</summary>
    public void WritePackedInt32(int value) => WritePackedUInt32(unchecked((uint)value));

    /// <summary>Writes a string. Throws <see cref="ArgumentException"/> for more than
    /// <see cref="MaxStringBytes"/> UTF-8 bytes (a fault of the caller: names are cut before they are sent).</summary>
    public void WriteString(string value)
    {
        value ??= "";
        int n = Utf8.GetByteCount(value);
        if (n > MaxStringBytes) throw new ArgumentException($"String of {n} bytes is longer than {MaxStringBytes}.", nameof(value));
        WritePackedUInt32((uint)n);
        if (n == 0) return;
        Utf8.GetBytes(value, Grow(n));
    }

    public void WriteBool(bool value) => WriteByte((byte)(value ? 1 : 0));

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    /// <summary>A fixed 4-byte little-endian int (keys, not counts).</summary>
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    internal void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));
}
