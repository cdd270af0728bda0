using System.Buffers.Binary;
using System.Diagnostics;

namespace Zenthrall.Platform;

/// <summary>
/// The system's own fonts, for the characters the bundled faces lack (names from the network in
/// any script). A character is looked up once, on a worker: on Linux through fontconfig's
/// <c>fc-list</c> (when the machine has it), on Windows and macOS among the fonts those systems
/// ship for Chinese and symbols. A face found is read once and kept; a font collection gives
/// the face fontconfig names (the first elsewhere), rewritten as a font file of its own.
/// </summary>
internal sealed class SystemFonts
{
    /// <summary>A face of a system font file, at <paramref name="Index"/> in a collection.</summary>
    internal readonly record struct Candidate(string Path, int Index);

    private readonly object gate = new();
    private readonly Dictionary<(int cp, bool tc, bool bold), FontCache.Face> found = new();
    private readonly Dictionary<Candidate, FontCache.Face> faces = new();
    private readonly HashSet<(int cp, bool tc, bool bold)> wanted = new();
    private readonly Func<int, bool, bool, IEnumerable<Candidate>> candidates;
    private bool working;
    private int version;

    /// <summary>Rises each time a lookup ends: the labels that waited for it are laid out again.</summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>Whether a lookup is under way.</summary>
    public bool Busy { get { lock (gate) return working; } }

    public SystemFonts(Func<int, bool, bool, IEnumerable<Candidate>> candidates = null)
    {
        this.candidates = candidates ?? PlatformCandidates;
    }

    /// <summary>The face that has <paramref name="codepoint"/> (null when no system font has it),
    /// preferring the traditional Chinese forms when <paramref name="traditional"/>. False while
    /// the lookup runs: ask again once <see cref="Version"/> has changed. A bold face is
    /// preferred for a <paramref name="bold"/> label.</summary>
    public bool TryFind(int codepoint, bool traditional, out FontCache.Face face, bool bold = false)
    {
        var key = (codepoint, traditional, bold);
        lock (gate)
        {
            if (found.TryGetValue(key, out face)) return true;
            wanted.Add(key);
            if (!working)
            {
                working = true;
                Task.Run(Work);
            }
            return false;
        }
    }

    /// <summary>Looks a character up now, on the calling thread (tests, tools).</summary>
    public FontCache.Face Find(int codepoint, bool traditional, bool bold = false)
    {
        lock (gate) if (found.TryGetValue((codepoint, traditional, bold), out var f)) return f;
        var face = Resolve(codepoint, traditional, bold);
        lock (gate) found[(codepoint, traditional, bold)] = face;
        return face;
    }

    private void Work()
    {
        while (true)
        {
            (int cp, bool tc, bool bold) key;
            lock (gate)
            {
                if (wanted.Count == 0) { working = false; return; }
                key = wanted.First();
                wanted.Remove(key);
            }
            FontCache.Face face = null;
            try { face = Resolve(key.cp, key.tc, key.bold); }
            catch (Exception ex) { Log.Warn($"System fonts: looking up U+{key.cp:X4} failed ({ex.Message})"); }
            lock (gate) found[key] = face;
            Interlocked.Increment(ref version);
        }
    }

    private FontCache.Face Resolve(int codepoint, bool traditional, bool bold)
    {
        foreach (var c in candidates(codepoint, traditional, bold))
        {
            var face = FaceOf(c);
            if (face != null && face.Info.HasGlyph(codepoint)) return face;
        }
        return null;
    }

    private FontCache.Face FaceOf(Candidate c)
    {
        lock (gate) if (faces.TryGetValue(c, out var known)) return known;
        FontCache.Face face = null;
        try
        {
            if (File.Exists(c.Path))
            {
                var data = FaceData(File.ReadAllBytes(c.Path), c.Index);
                face = new FontCache.Face
                {
                    Name = Path.GetFileName(c.Path) + (c.Index > 0 ? $"#{c.Index}" : ""), Data = data,
                    FileType = ".ttf", Info = OpenTypeInfo.Read(data), All = Array.Empty<int>(), Latin = Array.Empty<int>(),
                };
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or OverflowException or ArgumentException)
        {
            Log.Info($"System font {c.Path} is not usable ({ex.Message})");
        }
        lock (gate) faces[c] = face;
        return face;
    }

    /// <summary>The font file of face <paramref name="index"/>: the file itself, or for a collection
    /// (<c>ttcf</c>) a file made of that face's tables (the rasteriser reads single fonts).</summary>
    internal static byte[] FaceData(byte[] file, int index)
    {
        var d = file.AsSpan();
        if (d.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(d) != 0x74746366 /* ttcf */) return file;
        int count = checked((int)BinaryPrimitives.ReadUInt32BigEndian(d[8..]));
        if (index < 0 || index >= count) index = 0;
        int dir = checked((int)BinaryPrimitives.ReadUInt32BigEndian(d[(12 + 4 * index)..]));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[(dir + 4)..]);
        int header = 12 + 16 * tables;
        long size = header;
        for (int i = 0; i < tables; i++)
            size += (BinaryPrimitives.ReadUInt32BigEndian(d[(dir + 12 + 16 * i + 12)..]) + 3) & ~3u;
        var output = new byte[checked((int)size)];
        d.Slice(dir, 12).CopyTo(output);
        int at = header;
        for (int i = 0; i < tables; i++)
        {
            var rec = d.Slice(dir + 12 + 16 * i, 16);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]));
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
            var o = output.AsSpan(12 + 16 * i, 16);
            rec.CopyTo(o);
            BinaryPrimitives.WriteUInt32BigEndian(o[8..], (uint)at);
            d.Slice(offset, length).CopyTo(output.AsSpan(at));
            at += (length + 3) & ~3;
        }
        return output;
    }

    // ---------------------------------------------------------------- where each system keeps them

    private static IEnumerable<Candidate> PlatformCandidates(int codepoint, bool traditional, bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            var names = traditional
                ? new[] { "msjh.ttc", "msyh.ttc", "mingliub.ttc", "simsun.ttc" }
                : new[] { "msyh.ttc", "msjh.ttc", "simsun.ttc", "mingliub.ttc" };
            if (bold) names = names.Select(n => n.Replace("msyh.", "msyhbd.").Replace("msjh.", "msjhbd.")).Concat(names).ToArray();
            return names.Concat(new[] { "segoeui.ttf", "seguisym.ttf", "seguiemj.ttf", "arialuni.ttf", "malgun.ttf", "meiryo.ttc" })
                .Select(n => new Candidate(Path.Combine(dir, n), 0));
        }
        if (OperatingSystem.IsMacOS())
        {
            const string sys = "/System/Library/Fonts/", sup = "/System/Library/Fonts/Supplemental/";
            return new[]
            {
                new Candidate(sys + "PingFang.ttc", traditional ? 1 : 0), new Candidate(sys + "Hiragino Sans GB.ttc", 0),
                new Candidate(sys + "STHeiti Light.ttc", 0), new Candidate(sys + "Apple Symbols.ttf", 0),
                new Candidate(sup + "Arial Unicode.ttf", 0), new Candidate(sys + "AppleSDGothicNeo.ttc", 0),
            };
        }
        return FontConfig(codepoint, traditional, bold);
    }

    private static bool noFontConfig;

    /// <summary>The fonts fontconfig lists as having the character, those for the wanted Chinese
    /// script first, regular sans faces before the others.</summary>
    private static IEnumerable<Candidate> FontConfig(int codepoint, bool traditional, bool bold)
    {
        if (noFontConfig) return Array.Empty<Candidate>();
        var list = new List<(Candidate c, int rank)>();
        string[] langs = traditional ? new[] { ":lang=zh-tw", ":lang=zh-cn", "" } : new[] { ":lang=zh-cn", ":lang=zh-tw", "" };
        for (int pass = 0; pass < langs.Length && list.Count == 0; pass++)
        {
            var lines = Run("fc-list", "--format=%{file}|%{index}|%{family[0]}|%{style[0]}\\n", $":charset={codepoint:x}{langs[pass]}");
            if (lines == null) { noFontConfig = true; break; }
            foreach (var line in lines)
            {
                var parts = line.Split('|');
                if (parts.Length < 4 || parts[0].Length == 0 || !int.TryParse(parts[1], out int index)) continue;
                string family = parts[2], style = parts[3];
                bool styleWanted = bold ? style is "Bold" : style is "Regular" or "Book" or "Normal";
                int rank = (styleWanted ? 0 : 2)
                           + (family.Contains("Mono", StringComparison.OrdinalIgnoreCase) || family.Contains("Serif", StringComparison.OrdinalIgnoreCase) ? 1 : 0)
                           + (family.Contains(traditional ? " TC" : " SC", StringComparison.Ordinal) ? 0 : 4);
                list.Add((new Candidate(parts[0], index), rank));
            }
        }
        return list.OrderBy(x => x.rank).ThenBy(x => x.c.Path, StringComparer.Ordinal).Select(x => x.c).Take(4).ToList();
    }

    /// <summary>The output lines of a program, or null when it cannot be run.</summary>
    private static List<string> Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return new List<string>(); }
            return output.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
