using System.Diagnostics;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Platform;

/// <summary>The system fonts stand in for the characters the bundled faces lack.</summary>
public class SystemFontTests
{
    /// <summary>Whether fontconfig lists a font for both Chinese scripts (CI installs one).</summary>
    internal static bool HasChineseSystemFont()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var psi = new ProcessStartInfo("fc-list", ":charset=5f20:lang=zh-cn") { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            return output.Trim().Length > 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [SkippableFact]
    public void A_character_is_found_in_a_system_face_that_has_it_and_one_no_font_has_is_not()
    {
        WindowTestGate.Need(HasChineseSystemFont(), "no Chinese system font (fontconfig lists none for :lang=zh-cn; CI installs fonts-wqy-microhei)");
        var fonts = new SystemFonts();
        foreach (var (ch, traditional) in new[] { ("张", false), ("伟", false), ("偉", true), ("張", true) })
        {
            var face = fonts.Find(char.ConvertToUtf32(ch, 0), traditional);
            Assert.NotNull(face);
            Assert.True(face.Info.HasGlyph(char.ConvertToUtf32(ch, 0)), $"{face.Name} lacks {ch}");
            Assert.NotEqual("ttcf", System.Text.Encoding.ASCII.GetString(face.Data, 0, 4)); // a single font, not a collection
        }
        Assert.Null(fonts.Find(0x10FFFD, false)); // a private sign of the last plane: in no font
    }

    [Fact]
    public void A_face_of_a_collection_becomes_a_font_file_of_its_own()
    {
        // two faces sharing one table, as font collections do
        var single = File.ReadAllBytes(Path.Combine(RepoPaths.Assets, "fonts", "NotoSansCJKsc-Regular.otf"));
        var info = OpenTypeInfo.Read(single);
        int tables = single[4] << 8 | single[5];
        int body = 12 + 4 * 2 + 2 * (12 + 16 * tables); // the collection's header, two directories, then the tables
        var ttc = new byte[body + single.Length];
        "ttcf"u8.CopyTo(ttc);
        ttc[5] = 1; // version 1.0
        ttc[11] = 2; // two faces
        for (int face = 0; face < 2; face++)
        {
            int at = 20 + face * (12 + 16 * tables);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12 + 4 * face), (uint)at);
            single.AsSpan(0, 12 + 16 * tables).CopyTo(ttc.AsSpan(at));
            for (int i = 0; i < tables; i++)
            {
                var rec = ttc.AsSpan(at + 12 + 16 * i + 8);
                uint offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rec);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(rec, offset + (uint)body);
            }
        }
        single.CopyTo(ttc, body);
        var extracted = SystemFonts.FaceData(ttc, 1);
        var again = OpenTypeInfo.Read(extracted);
        Assert.Equal(info.Codepoints.Count, again.Codepoints.Count);
        Assert.Equal((info.Ascender, info.Descender, info.UnitsPerEm), (again.Ascender, again.Descender, again.UnitsPerEm));
        Assert.Same(single, SystemFonts.FaceData(single, 0)); // a single font is used as it is
    }
}
