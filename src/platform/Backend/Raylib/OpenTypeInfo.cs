/*
 * Extracts from raw font bytes the vertical metrics and the set of mapped characters that text
 * layout asks about. Parse walks the table directory, takes metrics from head and hhea, then
 * passes the cmap position to ReadCmap, which sends each Unicode subtable of a supported format to
 * its reader. Both readers add to one shared set. Positions are absolute within the same span, and
 * Read turns a read outside it into InvalidDataException. Plain skips parsing and leaves the set
 * empty.
 */
using System.Buffers.Binary;

namespace Zenthrall.Platform;

/// <summary>
/// The few facts of an OpenType/TrueType font file that text layout needs: units per em, the
/// horizontal ascender and descender, and the characters the font maps to glyphs (cmap formats
/// 4 and 12). Reads one font file, not a collection.
/// </summary>
public sealed class OpenTypeInfo
{
    /// <summary>
    /// Divides the em properties. It stays 1000 when a font has no head table, and Parse raises a
    /// smaller stored value to 16, so a zero in a file never becomes the divisor.
    /// </summary>
    public int UnitsPerEm { get; private set; } = 1000;
    /// <summary>hhea ascender (positive, font units).</summary>
    public int Ascender { get; private set; }
    /// <summary>hhea descender (negative, font units).</summary>
    public int Descender { get; private set; }

    private readonly HashSet<int> codepoints = new();
    public IReadOnlySet<int> Codepoints => codepoints;

    public bool HasGlyph(int codepoint) => codepoints.Contains(codepoint);

    /// <summary>Line box height (ascender − descender) in ems.</summary>
    public float LineBoxEm => (Ascender - Descender) / (float)UnitsPerEm;
    public float AscenderEm => Ascender / (float)UnitsPerEm;

    /// <summary>Metrics of a font known only by its line height (raylib's built-in font).</summary>
    internal static OpenTypeInfo Plain(int ascender, int descender, int unitsPerEm) =>
        new() { Ascender = ascender, Descender = descender, UnitsPerEm = unitsPerEm };

    public static OpenTypeInfo Read(string path) => Read(File.ReadAllBytes(path));

    /// <summary>Parses the font; throws <see cref="InvalidDataException"/> on a damaged file.</summary>
    public static OpenTypeInfo Read(ReadOnlySpan<byte> data)
    {
        try { return Parse(data); }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException("Font file is truncated"); }
        catch (IndexOutOfRangeException) { throw new InvalidDataException("Font file is truncated"); }
    }

    private static OpenTypeInfo Parse(ReadOnlySpan<byte> d)
    {
        uint tag = U32(d, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */)
            throw new InvalidDataException("Not an OpenType font");
        var info = new OpenTypeInfo();
        int numTables = U16(d, 4);
        int cmap = -1, head = -1, hhea = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Records of 16 bytes follow a 12-byte header, so record 2 starts at 44 and its table
            // offset is read at 52.
            int rec = 12 + i * 16;
            uint t = U32(d, rec);
            int offset = checked((int)U32(d, rec + 8));
            switch (t)
            {
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
            }
        }
        if (cmap < 0) throw new InvalidDataException("Font has no cmap table");
        if (head >= 0) info.UnitsPerEm = Math.Max(16, (int)U16(d, head + 18));
        if (hhea >= 0)
        {
            info.Ascender = I16(d, hhea + 4);
            info.Descender = I16(d, hhea + 6);
        }
        // Covers a missing hhea as well as a zero or inverted line box: 1000 units per em gives
        // 800 and -200, a box of one em.
        if (info.Ascender - info.Descender <= 0) { info.Ascender = info.UnitsPerEm * 8 / 10; info.Descender = -info.UnitsPerEm / 5; }
        info.ReadCmap(d, cmap);
        return info;
    }

    private void ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int count = U16(d, cmap + 2);
        // Prefer a full-repertoire table (format 12), else the BMP one (format 4); read every
        // Unicode subtable so that nothing a renderer could pick is missed.
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Subtable offsets count from the start of cmap, not of the file.
            int sub = cmap + checked((int)U32(d, rec + 4));
            int format = U16(d, sub);
            if (format == 4) { ReadFormat4(d, sub); any = true; }
            else if (format == 12) { ReadFormat12(d, sub); any = true; }
        }
        if (!any) throw new InvalidDataException("Font has no Unicode cmap of format 4 or 12");
    }

    private void ReadFormat4(ReadOnlySpan<byte> d, int sub)
    {
        int segX2 = U16(d, sub + 6);
        // Four parallel arrays of segX2 bytes each, with one unused 16-bit word after the first.
        // With segX2 = 8 they start at sub + 14, 24, 32 and 40.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = I16(d, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int rangeOffset = U16(d, rangeAt);
            // 0xFFFF is left out because the closing segment uses it as an end marker, not as a
            // character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Glyph numbers wrap at 16 bits: c = 10 with delta = -20 gives 65526.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of its own word: rangeAt = 100,
                    // rangeOffset = 8 and the fourth character give 114.
                    int at = rangeAt + rangeOffset + (c - start) * 2;
                    glyph = U16(d, at);
                    // Zero means no glyph and must be tested before delta is added, which would
                    // make it look mapped.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) codepoints.Add(c);
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> d, int sub)
    {
        uint groups = U32(d, sub + 12);
        // The cap also keeps the group position below, 12 bytes per group, within int range.
        if (groups > 1_000_000) throw new InvalidDataException("cmap format 12 is damaged");
        for (uint g = 0; g < groups; g++)
        {
            int at = sub + 16 + (int)g * 12;
            uint start = U32(d, at), end = U32(d, at + 4), glyph = U32(d, at + 8);
            if (end < start || end > 0x10FFFF || end - start > 0x10FFFF) throw new InvalidDataException("cmap format 12 is damaged");
            // Glyphs rise with the characters, so a group starting at glyph 0 loses only its first
            // character.
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) codepoints.Add((int)c);
        }
    }

    /// <summary>
    /// Slice throws when the position is negative or too near the end, so the parsing code does no
    /// bounds checks of its own.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static short I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
