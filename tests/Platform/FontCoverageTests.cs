/*
 * Checks that the bundled fonts can draw the game's texts, and that the helpers behind this check
 * work. GameTexts yields the localization table and the literals that CSharpLiterals finds in the
 * game's sources; the coverage test looks up their characters in the font's character map through
 * OpenTypeInfo. Further tests hold the font files to a size and a few fixed signs, feed
 * OpenTypeInfo damaged data and a hand-built font, and run the literal scanner on short sources.
 * The real fonts and sources are read from the repository, so results depend on the checkout.
 */
using System.Text;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests;

/// <summary>Every character the game can show must have a glyph in the bundled font that draws it
/// (the fonts are cut down by tools/subset_fonts.py).</summary>
public class FontCoverageTests
{
    static string FontPath(string file) => Path.Combine(RepoPaths.Assets, "fonts", file);

    // The traditional face draws under "Chinese-T"; the simplified one under every other language.
    public static TheoryData<string> Fonts => new()
    {
        "NotoSansCJKsc-Regular.otf", "NotoSansCJKsc-Bold.otf", "NotoSansCJKtc-Regular.otf", "NotoSansCJKtc-Bold.otf",
    };

    /// <summary>
    /// The table comes as one whole text, so keys and all language columns count for whichever font
    /// is under test: the traditional faces need the simplified texts too, and the other way round.
    /// A missing table adds nothing and raises no error. Sources give only their literals, so a
    /// character used just in a code comment needs no glyph.
    /// </summary>
    static IEnumerable<(string where, string text)> GameTexts()
    {
        var table = Path.Combine(RepoPaths.Assets, "localization.csv");
        if (File.Exists(table)) yield return ("localization.csv", File.ReadAllText(table, Encoding.UTF8));
        var game = Path.Combine(RepoPaths.Root, "src", "Zenthrall");
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // Build output is passed over at any depth, so generated or stale copies cannot demand
            // glyphs.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            foreach (var lit in CSharpLiterals.Scan(File.ReadAllText(file)))
                yield return (Path.GetRelativePath(RepoPaths.Root, file), lit);
        }
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Every_text_of_the_game_has_glyphs(string font)
    {
        var info = OpenTypeInfo.Read(FontPath(font));
        // Keyed by character and sorted, so a character used in many places gives one line naming
        // its files once each, in a stable order.
        var missing = new SortedDictionary<string, SortedSet<string>>();
        foreach (var (where, text) in GameTexts())
            foreach (var r in text.EnumerateRunes())
            {
                // Line breaks and other control characters, and the byte order mark, are not drawn
                // and so need no glyph.
                if (Rune.IsControl(r) || r.Value == 0xFEFF || info.HasGlyph(r.Value)) continue;
                if (!missing.TryGetValue(r.ToString(), out var files)) missing[r.ToString()] = files = new SortedSet<string>();
                files.Add(where);
            }
        Assert.True(missing.Count == 0,
            $"{font} lacks {missing.Count} characters; run /usr/bin/python3 tools/subset_fonts.py\n" +
            string.Join("\n", missing.Select(m => $"  '{m.Key}' U+{char.ConvertToUtf32(m.Key, 0):X4} in {string.Join(", ", m.Value)}")));
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Fonts_are_small_and_hold_the_fixed_signs(string font)
    {
        var path = FontPath(font);
        Assert.True(new FileInfo(path).Length < 1_000_000, $"{font} is {new FileInfo(path).Length} bytes");
        var info = OpenTypeInfo.Read(path);
        foreach (var ch in "0123456789.?∞π…←→ABCxyz,")
            Assert.True(info.HasGlyph(ch), $"{font} has no '{ch}'");
        // The coverage test demands a glyph for every text, so this assertion can hold only while
        // no game text uses this character.
        Assert.False(info.HasGlyph(0x9F98), "the subset should not carry unused ideographs"); // 龘
        Assert.Equal(1000, info.UnitsPerEm);
        Assert.True(info.Ascender > 0 && info.Descender < 0);
    }

    [Fact]
    public void System_font_collection_face_is_rejected_and_damaged_data_reported()
    {
        // Assert.Throws accepts just this exception type, so an index or range error escaping from
        // the parser fails the test. The 200-byte slice starts like a real font, but the table
        // data lies beyond its end.
        Assert.Throws<InvalidDataException>(() => OpenTypeInfo.Read(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }));
        var bytes = File.ReadAllBytes(FontPath("NotoSansCJKsc-Regular.otf"));
        Assert.Throws<InvalidDataException>(() => OpenTypeInfo.Read(bytes.AsSpan(0, 200)));
    }

    /// <summary>A font file holding only a cmap with a format 4 table (A..C, and a segment that maps
    /// through the glyph array with one hole) and a format 12 table (three emoji).</summary>
    static byte[] TinyFont()
    {
        var cmap = new List<byte>();
        void U16(List<byte> b, int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
        void U32(List<byte> b, long v) { U16(b, (int)(v >> 16)); U16(b, (int)(v & 0xFFFF)); }
        // format 4: segments [0x41..0x43 delta], [0x61..0x62 via glyph array: 7, 0], [0xFFFF]
        var f4 = new List<byte>();
        // Twice the segment count, as the format stores it: 3 segments give 6.
        int segX2 = 6;
        U16(f4, 4); U16(f4, 0); U16(f4, 0); U16(f4, segX2); U16(f4, 0); U16(f4, 0); U16(f4, 0);
        U16(f4, 0x43); U16(f4, 0x62); U16(f4, 0xFFFF);   // ends
        U16(f4, 0);                                      // pad
        U16(f4, 0x41); U16(f4, 0x61); U16(f4, 0xFFFF);   // starts
        // Glyph = code + delta, modulo 65536. For 'A' the delta is -64, stored as 0xFFC0, and 0x41
        // + 0xFFC0 wraps to 1. In the closing segment 0xFFFF + 1 wraps to 0, which means no glyph.
        U16(f4, 1 - 0x41); U16(f4, 0); U16(f4, 1);       // deltas
        U16(f4, 0); U16(f4, 4); U16(f4, 0);              // range offsets: segment 1 points 4 bytes ahead, at the glyph array
        U16(f4, 7); U16(f4, 0);                          // glyph array: 'a' -> 7, 'b' -> none
        // The length is known only once the body is written, so it replaces the zero put there
        // before: 14 header bytes + 26 for the segment arrays and pad + 4 for the glyph array =
        // 44.
        f4[2] = (byte)(f4.Count >> 8); f4[3] = (byte)f4.Count;
        var f12 = new List<byte>();
        U16(f12, 12); U16(f12, 0); U32(f12, 28); U32(f12, 0); U32(f12, 1);
        U32(f12, 0x1F600); U32(f12, 0x1F602); U32(f12, 5);
        U16(cmap, 0); U16(cmap, 2);
        // Subtable offsets count from the start of the cmap: 4 header bytes and two 8-byte records
        // put format 4 at 20, and its 44 bytes put format 12 at 64. Adding a record moves both.
        U16(cmap, 3); U16(cmap, 1); U32(cmap, 4 + 16);
        U16(cmap, 3); U16(cmap, 10); U32(cmap, 4 + 16 + f4.Count);
        cmap.AddRange(f4); cmap.AddRange(f12);
        var file = new List<byte>();
        U32(file, 0x00010000); U16(file, 1); U16(file, 16); U16(file, 0); U16(file, 0);
        // The table starts at byte 28, after the 12-byte file header and this single 16-byte
        // directory entry.
        file.AddRange("cmap"u8.ToArray()); U32(file, 0); U32(file, 12 + 16); U32(file, cmap.Count);
        file.AddRange(cmap);
        return file.ToArray();
    }

    [Fact]
    public void Cmap_formats_4_and_12_are_read()
    {
        var info = OpenTypeInfo.Read(TinyFont());
        // Both subtables are merged. 0x62 is absent because its glyph array entry is 0, and 0xFFFF
        // because its delta leads to glyph 0.
        Assert.Equal(new[] { 0x41, 0x42, 0x43, 0x61, 0x1F600, 0x1F601, 0x1F602 }, info.Codepoints.OrderBy(c => c).ToArray());
    }

    /// <summary>
    /// The cases fix what counts as text: escapes are decoded, a doubled quote in a verbatim string
    /// becomes one, interpolation holes stay as written, raw strings keep their line breaks and
    /// indentation, and quotes inside comments are ignored.
    /// </summary>
    [Theory]
    [InlineData("var a = \"Count \";", new[] { "Count " })]
    [InlineData("x = \"{0}分 {1:00}秒\"; // 注释 is not text", new[] { "{0}分 {1:00}秒" })]
    [InlineData("/* \"哈\" */ y = @\"a\"\"b\";", new[] { "a\"b" })]
    [InlineData("z = $\"第{n}個\" + '\\u221E';", new[] { "第{n}個", "∞" })]
    [InlineData("r = \"\"\"\n  raw \"quoted\" 頁\n  \"\"\";", new[] { "\n  raw \"quoted\" 頁\n  " })]
    [InlineData("s = \"esc \\\" \\u03C0\\n\";", new[] { "esc \" π\n" })]
    [InlineData("c = '\\''; d = 'x';", new[] { "'", "x" })]
    public void Literal_scanner_finds_the_texts_of_a_source(string source, string[] expected)
    {
        Assert.Equal(expected, CSharpLiterals.Scan(source).ToArray());
    }
}
