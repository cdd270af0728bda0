using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zenthrall.Platform;

/// <summary>
/// The bundled interface fonts, rasterised on demand at the pixel sizes the labels need.
/// A font is loaded per (face, glyph set, pixel size): texts without Chinese characters use the
/// small Latin set, others the full set of the face; large sizes carry only the text's own glyphs. The cache is bounded; fonts unused for a
/// while are unloaded first, never one drawn in the current frame.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>A face file and what its cmap says.</summary>
    internal sealed class Face
    {
        public string Name;
        public byte[] Data;
        public string FileType;
        public OpenTypeInfo Info;
        public int[] Latin, All;
    }

    internal sealed class Loaded
    {
        public Font Font;
        public int RasterSize;      // raylib font size (line box height), device pixels
        public float EmPixels;      // em size at RasterSize, device pixels
        public Face Face;
        public string Set;         // "L", "F" or "T" + the characters
        public long LastUsedFrame;
        public Dictionary<int, float> Advances; // device pixels at RasterSize
        public float FallbackAdvance;
        public bool BuiltIn;
        /// <summary>Set when the cache has released the font: holders must ask again.</summary>
        public bool Released;
        public bool HasGlyph(int codepoint) => Advances.ContainsKey(codepoint);
        /// <summary>Advance of a codepoint (the fallback glyph's for one the font lacks).</summary>
        public float Advance(int codepoint) => Advances.TryGetValue(codepoint, out var a) ? a : FallbackAdvance;
        private Func<int, float> advance;
        /// <summary><see cref="Advance"/> as a delegate made once, for the layout functions.</summary>
        public Func<int, float> AdvanceFunc => advance ??= Advance;
    }

    /// <summary>A face: 2 × (the family's place in <see cref="LanguageTable.Faces"/>) + 1 when bold.
    /// The names are those of the game's two families.</summary>
    public enum FaceId { ScRegular, ScBold, TcRegular, TcBold }

    private readonly Face[] faces;
    private readonly IReadOnlyList<string> families;
    private readonly Dictionary<(int face, string set, int size), Loaded> fonts = new();
    private readonly int capacity;
    private long frame;
    private int loadsThisFrame;
    private bool reportedMissing;

    /// <summary>New sizes loaded per frame beyond the first (further requests use the nearest cached size).</summary>
    public int LoadBudgetPerFrame = 2;
    public int LoadedCount => fonts.Count;
    public long TotalLoads { get; private set; }

    public FontCache(string fontDirectory, int capacity = 32) : this(ReadFaces(fontDirectory), capacity)
    {
    }

    /// <summary>A cache over faces read beforehand (<see cref="ReadFaces"/> may run on another thread).</summary>
    internal FontCache(FaceSet read, int capacity = 32)
    {
        this.capacity = Math.Max(4, capacity);
        faces = (Face[])read.Faces.Clone();
        families = read.Families;
        if (read.Problem != null)
        {
            Log.Warn(read.Problem);
            reportedMissing = true;
        }
    }

    /// <summary>The bundled faces as read from their files, with the first problem met (not yet logged).</summary>
    internal sealed class FaceSet
    {
        public Face[] Faces;
        public IReadOnlyList<string> Families;
        public string Problem;
    }

    /// <summary>Reads and indexes the regular and bold faces of every family the languages use
    /// (<paramref name="languages"/>, the game's by default). Touches no raylib or log state: it may
    /// run on a worker while the window opens.</summary>
    internal static FaceSet ReadFaces(string fontDirectory, LanguageTable languages = null)
    {
        var families = (languages ?? LanguageTable.Default).Faces;
        var set = new FaceSet { Families = families, Faces = new Face[2 * families.Count] };
        var faces = set.Faces;
        for (int i = 0; i < faces.Length; i++)
        {
            var path = Path.Combine(fontDirectory, families[i / 2] + (i % 2 == 0 ? "-Regular.otf" : "-Bold.otf"));
            try
            {
                var data = File.ReadAllBytes(path);
                var info = OpenTypeInfo.Read(data);
                var all = info.Codepoints.Where(c => c >= 0x20).OrderBy(c => c).ToArray();
                faces[i] = new Face
                {
                    Name = Path.GetFileName(path), Data = data, Info = info, FileType = Path.GetExtension(path).ToLowerInvariant(),
                    All = all, Latin = all.Where(c => !TextLayout.IsCjk(c) && c < 0x2E80).ToArray(),
                };
            }
            catch (Exception ex)
            {
                set.Problem ??= $"Font {path} could not be loaded ({ex.Message}); the built-in font is used";
            }
        }
        // A missing bold face falls back to the regular one of the first family, a missing face of
        // another family to the first family's.
        faces[1] ??= faces[0];
        for (int i = 2; i < faces.Length; i += 2)
        {
            faces[i] ??= faces[0];
            faces[i + 1] ??= faces[1] ?? faces[i];
        }
        faces[0] ??= (faces.Length > 2 ? faces[2] : null) ?? faces[1];
        faces[1] ??= faces[0];
        return set;
    }

    public bool HasFaces => faces[0] != null;

    public Face GetFace(FaceId id) => faces[(int)id];

    public void BeginFrame()
    {
        frame++;
        loadsThisFrame = 0;
    }

    /// <summary>The face that draws a label in <paramref name="language"/>: its family's regular or
    /// bold face (the first family's when the cache has no faces of that family).</summary>
    public FaceId FaceFor(LanguageInfo language, bool bold)
    {
        int family = 0;
        if (language != null)
            for (int i = 0; i < families.Count; i++)
                if (string.Equals(families[i], language.Face, StringComparison.Ordinal)) { family = i; break; }
        return (FaceId)(2 * family + (bold ? 1 : 0));
    }

    /// <summary>The Latin glyphs of every family are the same: the first family's are shared.</summary>
    private static int Resolve(FaceId id, bool cjk) => cjk ? (int)id : (int)id % 2;

    /// <summary>Above this em size (device pixels) a font carries only the glyphs of the text that
    /// asks for it (plus digits and a few signs): whole sets would make atlases of many megabytes.</summary>
    public const float LargeEm = 48f;

    private const string AlwaysInTextSets = "0123456789 .,:?-+%";

    /// <summary>The glyph set a text needs at a size: "L" (Latin), "F" (the face's full set) or
    /// "T" followed by the text's own characters.</summary>
    internal static string SetFor(ReadOnlySpan<char> text, float emDevicePixels)
    {
        bool cjk = TextLayout.NeedsCjk(text);
        if (emDevicePixels <= LargeEm) return cjk ? "F" : "L";
        // The large texts that change as the game runs (digits, counts) hold only characters that
        // every text set has: they share one set, found without building its name again.
        if (text.IndexOfAnyExcept(AlwaysInTextSetsValues) < 0) return CommonTextSet;
        return TextSet(text);
    }

    private static readonly System.Buffers.SearchValues<char> AlwaysInTextSetsValues = System.Buffers.SearchValues.Create(AlwaysInTextSets);
    private static readonly string CommonTextSet = TextSet("");

    private static string TextSet(ReadOnlySpan<char> text)
    {
        var cps = new SortedSet<int>();
        foreach (var r in text.EnumerateRunes()) if (r.Value >= 0x20) cps.Add(r.Value);
        foreach (var c in AlwaysInTextSets) cps.Add(c);
        var sb = new System.Text.StringBuilder("T");
        foreach (var c in cps) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }

    /// <summary>True when <paramref name="font"/> is the one that would be loaded for this text and size.</summary>
    public bool IsExact(Loaded font, FaceId id, ReadOnlySpan<char> text, float emDevicePixels)
    {
        if (font == null) return false;
        if (font.BuiltIn) return true;
        int faceIndex = Resolve(id, TextLayout.NeedsCjk(text));
        return font.Face == faces[faceIndex] && font.RasterSize == RasterSizeFor((FaceId)faceIndex, emDevicePixels)
               && font.Set == SetFor(text, emDevicePixels);
    }

    /// <summary>Raylib size (line box height in device pixels) that gives this em size.</summary>
    public int RasterSizeFor(FaceId id, float emDevicePixels)
    {
        var f = faces[(int)id];
        float box = f?.Info.LineBoxEm ?? 1.2f;
        return Math.Clamp((int)MathF.Round(Quantise(emDevicePixels) * box), 4, 1024);
    }

    /// <summary>Small sizes load exactly; large ones in steps of about 3 %.</summary>
    internal static float Quantise(float em)
    {
        if (em <= 48) return MathF.Max(1, MathF.Round(em));
        float step = MathF.Max(2, MathF.Round(em * 0.03f));
        return MathF.Round(em / step) * step;
    }

    /// <summary>A font that draws <paramref name="text"/> in the face at the wanted em size. When that
    /// size is not loaded and <paramref name="mayLoad"/> is false (or this frame's budget is used),
    /// the nearest loaded size with the same glyphs is returned instead, to be scaled.</summary>
    public Loaded Get(FaceId id, ReadOnlySpan<char> text, float emDevicePixels, bool mayLoad)
    {
        int faceIndex = Resolve(id, TextLayout.NeedsCjk(text));
        var face = faces[faceIndex];
        if (face == null) return BuiltIn();
        string set = SetFor(text, emDevicePixels);
        int size = RasterSizeFor((FaceId)faceIndex, emDevicePixels);
        if (fonts.TryGetValue((faceIndex, set, size), out var hit))
        {
            hit.LastUsedFrame = frame;
            return hit;
        }
        Loaded near = Nearest(faceIndex, set, size);
        bool budget = loadsThisFrame < 1 + LoadBudgetPerFrame;
        if (near != null && (!mayLoad || !budget))
        {
            // A size in motion (a scale animation) is served by a coarse ladder of sizes that every
            // animation shares, so that it is not blown up from a much smaller font.
            if (!mayLoad && budget && near.RasterSize * 1.5f < size)
            {
                var rung = Add(face, faceIndex, set, LadderSize(size));
                if (rung != null) return rung;
            }
            near.LastUsedFrame = frame;
            return near;
        }
        return Add(face, faceIndex, set, size) ?? near;
    }

    /// <summary>A font <see cref="Get"/> would load: face, glyph set and raster size.</summary>
    internal sealed class Request
    {
        public int Face, Size;
        public string Set;
        public bool Same(Request o) => o.Face == Face && o.Size == Size && o.Set == Set;
    }

    /// <summary>Which font <see cref="Get"/> would load for this text and size.</summary>
    public Request RequestFor(FaceId id, ReadOnlySpan<char> text, float emDevicePixels)
    {
        int faceIndex = Resolve(id, TextLayout.NeedsCjk(text));
        return new Request { Face = faceIndex, Set = SetFor(text, emDevicePixels), Size = RasterSizeFor((FaceId)faceIndex, emDevicePixels) };
    }

    /// <summary>Loads the fonts of <paramref name="wanted"/> that are not loaded yet, as many as this
    /// frame's budget allows, side by side: the glyphs are rasterised on workers and the atlases
    /// uploaded here. <paramref name="meanwhile"/> runs on this thread while the workers rasterise.
    /// A screen that opens with several new sizes waits for the largest only.</summary>
    public void LoadAhead(List<Request> wanted, Action meanwhile = null)
    {
        var todo = new List<Request>();
        int room = 1 + LoadBudgetPerFrame - loadsThisFrame;
        foreach (var r in wanted)
        {
            if (todo.Count >= room) break;
            if (faces[r.Face] == null || fonts.ContainsKey((r.Face, r.Set, r.Size))) continue;
            bool listed = false;
            foreach (var t in todo) listed |= t.Same(r);
            if (!listed) todo.Add(r);
        }
        if (todo.Count == 0)
        {
            meanwhile?.Invoke();
            return;
        }
        var rasters = new Raster[todo.Count];
        var workers = new Task[todo.Count];
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // a glyph that misses the atlas is handled (and said) here
        for (int i = 0; i < todo.Count; i++)
        {
            int k = i;
            workers[i] = Task.Run(() => rasters[k] = Raster.Make(faces[todo[k].Face], todo[k].Set, todo[k].Size));
        }
        try { meanwhile?.Invoke(); }
        finally
        {
            Task.WaitAll(workers);
            Raylib.SetTraceLogLevel(RaylibBackend.LogLevel);
        }
        for (int i = 0; i < todo.Count; i++)
        {
            var loaded = Finish(rasters[i]);
            if (loaded == null) continue;
            loadsThisFrame++;
            TotalLoads++;
            loaded.LastUsedFrame = frame;
            fonts[(todo[i].Face, todo[i].Set, todo[i].Size)] = loaded;
        }
        Evict();
    }

    private Loaded Add(Face face, int faceIndex, string set, int size)
    {
        if (fonts.TryGetValue((faceIndex, set, size), out var have)) { have.LastUsedFrame = frame; return have; }
        var loaded = Load(face, set, size);
        if (loaded == null) return null;
        loadsThisFrame++;
        TotalLoads++;
        loaded.LastUsedFrame = frame;
        fonts[(faceIndex, set, size)] = loaded;
        Evict();
        return loaded;
    }

    /// <summary>The smallest size of the ladder 12·1.5^k at or above <paramref name="size"/>.</summary>
    internal static int LadderSize(int size)
    {
        float rung = 12;
        while (rung < size && rung < 1024) rung *= 1.5f;
        return (int)MathF.Round(rung);
    }

    private Loaded builtIn;

    /// <summary>raylib's own small font, when the bundled fonts are missing: ugly but readable.</summary>
    private unsafe Loaded BuiltIn()
    {
        if (builtIn != null) return builtIn;
        var font = Raylib.GetFontDefault();
        var adv = new Dictionary<int, float>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
            adv[font.Glyphs[i].Value] = (font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width) + 1; // raylib spaces it by 1 at size 10
        adv.TryGetValue('?', out var q);
        var face = new Face { Name = "built-in", Info = OpenTypeInfo.Plain(8, -2, 10), All = Array.Empty<int>(), Latin = Array.Empty<int>() };
        return builtIn = new Loaded { Font = font, RasterSize = font.BaseSize, EmPixels = font.BaseSize, Face = face, Advances = adv, FallbackAdvance = q, BuiltIn = true };
    }

    private Loaded Nearest(int face, string set, int size)
    {
        Loaded best = null;
        float bestScore = float.MaxValue;
        foreach (var (key, f) in fonts)
        {
            if (key.face != face || key.set != set) continue;
            // prefer scaling down (sharper) over scaling up
            float ratio = key.size / (float)size;
            float score = ratio >= 1 ? ratio - 1 : (1 / ratio - 1) * 3;
            if (score < bestScore) { bestScore = score; best = f; }
        }
        return best;
    }

    private Loaded Load(Face face, string set, int size)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // a glyph that misses the atlas is handled (and said) here
        var raster = Raster.Make(face, set, size);
        Raylib.SetTraceLogLevel(RaylibBackend.LogLevel);
        return Finish(raster);
    }

    /// <summary>A font's glyphs rasterised and packed into an atlas image, not yet uploaded: the part
    /// of loading a font that needs no OpenGL, and so may run on a worker.</summary>
    private sealed unsafe class Raster
    {
        public Face Face;
        public string Set;
        public int Size, Count, Retries;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;

        public static Raster Make(Face face, string set, int size)
        {
            int[] cps = set == "F" ? face.All : set == "L" ? face.Latin
                : set.Substring(1).EnumerateRunes().Select(r => r.Value).Where(face.Info.HasGlyph).ToArray();
            if (cps.Length == 0) cps = face.Latin;
            var r = new Raster { Face = face, Set = set, Size = size };
            // raylib sizes the glyph atlas from the glyphs' total area, and with few large glyphs the
            // last ones can fail to fit (they come out empty). Such a font is made again with more
            // glyphs, which gives it a larger atlas.
            for (int attempt = 0; ; attempt++)
            {
                r.Rasterise(cps);
                if (r.Glyphs == null || r.AllPacked() || attempt == 2) return r;
                r.Free();
                r.Retries++;
                // The second retry repeats the Latin glyphs: the atlas grows with every glyph asked for.
                cps = attempt == 0 ? cps.Union(face.Latin).ToArray() : cps.Concat(face.Latin).ToArray();
            }
        }

        private void Rasterise(int[] cps)
        {
            fixed (int* cp = cps)
            fixed (byte* data = Face.Data)
            {
                Glyphs = Raylib.LoadFontData(data, Face.Data.Length, Size, cp, cps.Length, FontType.Default);
                Count = cps.Length;
                if (Glyphs == null) return;
                Rectangle* recs = null;
                Atlas = Raylib.GenImageFontAtlas(Glyphs, &recs, Count, Size, GlyphPadding, 0);
                Recs = recs;
                // When a glyph does not fit, raylib empties the rectangles of the glyphs after it but
                // leaves that glyph's own as the allocator gave it: a rectangle that does not lie in
                // the atlas did not fit, and is emptied, or that garbage is drawn (a large
                // translucent block, or a piece of another glyph).
                if (Recs != null)
                    for (int i = 0; i < Count; i++)
                        if (!InAtlas(Recs[i], Atlas.Width, Atlas.Height)) Recs[i] = default;
                // A few large glyphs (a system face's letters for a name drawn large) can miss
                // raylib's atlas at any size it picks: they are packed here instead.
                if (Recs != null && !AllPacked()) PackOwn();
                // Each glyph's own bitmap is in the atlas now, and drawing reads only the atlas:
                // the copies would stay in the C heap for the font's life (raylib's unloading
                // frees the null that is left).
                for (int i = 0; i < Count; i++)
                {
                    Raylib.MemFree(Glyphs[i].Image.Data);
                    Glyphs[i].Image.Data = null;
                }
            }
        }

        /// <summary>Whether <paramref name="r"/> is a place in an atlas of <paramref name="atlasW"/> ×
        /// <paramref name="atlasH"/> pixels: whole pixels, inside it (memory never written is neither).</summary>
        internal static bool InAtlas(Rectangle r, int atlasW, int atlasH) =>
            r.X >= 0 && r.Y >= 0 && r.Width >= 0 && r.Height >= 0 && r.X + r.Width <= atlasW && r.Y + r.Height <= atlasH
            && r.X == MathF.Floor(r.X) && r.Y == MathF.Floor(r.Y) && r.Width == MathF.Floor(r.Width) && r.Height == MathF.Floor(r.Height);

        /// <summary>Packs every glyph in rows into the smallest square atlas (a power of two) that holds
        /// them all, as raylib's own atlas is laid out: grey and alpha, the glyph's pixels in the
        /// alpha. False (the atlas as it was) when a glyph's image is not plain grey.</summary>
        private bool PackOwn()
        {
            for (int i = 0; i < Count; i++)
                if (Glyphs[i].Image.Data != null && Glyphs[i].Image.Format != PixelFormat.UncompressedGrayscale) return false;
            var places = new Rectangle[Count];
            for (int side = 64; side <= 8192; side *= 2)
            {
                int x = GlyphPadding, y = GlyphPadding, row = 0;
                bool fits = true;
                for (int i = 0; i < Count && fits; i++)
                {
                    int w = Math.Max(0, Glyphs[i].Image.Width), h = Math.Max(0, Glyphs[i].Image.Height);
                    if (x + w + GlyphPadding > side) { x = GlyphPadding; y += row + 2 * GlyphPadding; row = 0; }
                    if (x + w + GlyphPadding > side || y + h + GlyphPadding > side) { fits = false; break; }
                    places[i] = new Rectangle(x, y, w, h);
                    x += w + 2 * GlyphPadding;
                    row = Math.Max(row, h);
                }
                if (!fits) continue;
                byte* pixels = (byte*)Raylib.MemAlloc((uint)(side * side * 2));
                for (int k = 0; k < side * side; k++) { pixels[2 * k] = 255; pixels[2 * k + 1] = 0; }
                for (int i = 0; i < Count; i++)
                {
                    var src = (byte*)Glyphs[i].Image.Data;
                    if (src == null) continue;
                    int w = (int)places[i].Width, h = (int)places[i].Height, px = (int)places[i].X, py = (int)places[i].Y;
                    for (int yy = 0; yy < h; yy++)
                        for (int xx = 0; xx < w; xx++)
                            pixels[((py + yy) * side + px + xx) * 2 + 1] = src[yy * w + xx];
                }
                if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
                Atlas = new Raylib_cs.Image { Data = pixels, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                for (int i = 0; i < Count; i++) Recs[i] = places[i];
                return true;
            }
            return false;
        }

        /// <summary>False when some visible glyph got no place in the atlas.</summary>
        private bool AllPacked()
        {
            for (int i = 0; i < Count; i++)
                if (Recs[i].Width <= 0 && Glyphs[i].Value > ' ' && Glyphs[i].Value != 0xA0) return false;
            return true;
        }

        public void Free()
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs != null) Raylib.MemFree(Recs);
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
            Glyphs = null;
            Recs = null;
            Atlas = default;
        }
    }

    /// <summary>raylib's padding around each glyph in the atlas (as its own font loading uses).</summary>
    private const int GlyphPadding = 4;

    /// <summary>Uploads the atlas and makes the font (the drawing thread's part of loading one).</summary>
    private static unsafe Loaded Finish(Raster r)
    {
        if (r.Glyphs == null || r.Atlas.Data == null)
        {
            r.Free();
            Log.Warn($"Font {r.Face.Name} could not be rasterised at {r.Size} px");
            return null;
        }
        if (r.Retries > 0) Log.Info($"Font {r.Face.Name} at {r.Size} px: not every glyph fitted its atlas; loaded it with more glyphs");
        var font = new Font
        {
            BaseSize = r.Size, GlyphCount = r.Count, GlyphPadding = GlyphPadding,
            Glyphs = r.Glyphs, Recs = r.Recs, Texture = CoverageTexture.Load(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        r.Atlas = default;
        if (font.Texture.Id == 0)
        {
            r.Free();
            Log.Warn($"Font {r.Face.Name} could not be rasterised at {r.Size} px");
            return null;
        }
        // the font owns glyphs and rectangles now (raylib's UnloadFont frees them)
        r.Glyphs = null;
        r.Recs = null;
        return Wrap(font, r.Face, r.Set, r.Size);
    }

    private static unsafe Loaded Wrap(Font font, Face face, string set, int size)
    {
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var adv = new Dictionary<int, float>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            adv[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        adv.TryGetValue('?', out var q);
        return new Loaded
        {
            Font = font, RasterSize = size, Face = face, Set = set, Advances = adv,
            EmPixels = size / face.Info.LineBoxEm, FallbackAdvance = q,
        };
    }

    private void Evict()
    {
        while (fonts.Count > capacity)
        {
            (int, string, int) oldestKey = default;
            Loaded oldest = null;
            foreach (var (k, f) in fonts)
                if (f.LastUsedFrame < frame && (oldest == null || f.LastUsedFrame < oldest.LastUsedFrame)) { oldest = f; oldestKey = k; }
            if (oldest == null) return; // everything is in use this frame
            fonts.Remove(oldestKey);
            oldest.Released = true;
            Raylib.UnloadFont(oldest.Font);
        }
    }

    // ---------------------------------------------------------------- system faces

    /// <summary>The system's fonts, for the characters the bundled faces lack.</summary>
    public readonly SystemFonts SystemFaces = new();

    /// <summary>A system face at one size, with only the glyphs asked of it so far.</summary>
    private sealed class ExtraFont
    {
        public readonly SortedSet<int> Codepoints = new();
        public Loaded Font;
        public long LastUsedFrame;
    }

    private readonly Dictionary<(Face face, int size), ExtraFont> extras = new();
    private int extrasBuilt;

    /// <summary>Rises when a system face's glyphs change (rebuilt, released) or a lookup ends: a label
    /// drawn with such glyphs is laid out again.</summary>
    public int ExtrasVersion => extrasBuilt + SystemFaces.Version;

    /// <summary>Whether the bundled faces stand for the Chinese characters in traditional forms.</summary>
    public bool Traditional(FaceId id) => faces[(int)id]?.Name.Contains("CJKtc", StringComparison.OrdinalIgnoreCase) == true;

    /// <summary>Whether a face is the bold one of its family.</summary>
    public static bool IsBold(FaceId id) => (int)id % 2 == 1;

    private const int ExtraCapacity = 12;

    /// <summary>A font of the system face <paramref name="face"/> at the em size, with the glyphs of
    /// <paramref name="codepoints"/> (and those asked for before at that size). Glyphs missing from
    /// the small atlas rebuild it once with all of them.</summary>
    public Loaded Extra(Face face, IReadOnlyCollection<int> codepoints, float emDevicePixels)
    {
        int size = Math.Clamp((int)MathF.Round(Quantise(emDevicePixels) * face.Info.LineBoxEm), 4, 1024);
        if (!extras.TryGetValue((face, size), out var x)) extras[(face, size)] = x = new ExtraFont();
        x.LastUsedFrame = frame;
        bool complete = x.Font != null;
        foreach (var c in codepoints) complete &= x.Font != null && x.Font.HasGlyph(c);
        if (complete) { x.Font.LastUsedFrame = frame; return x.Font; }
        foreach (var c in codepoints) if (face.Info.HasGlyph(c)) x.Codepoints.Add(c);
        if (x.Codepoints.Count == 0) return null;
        var set = new System.Text.StringBuilder("T");
        foreach (var c in x.Codepoints) set.Append(char.ConvertFromUtf32(c));
        var made = Load(face, set.ToString(), size);
        if (made == null) return x.Font;
        if (x.Font != null)
        {
            Rlgl.DrawRenderBatchActive(); // what is drawn with the old atlas so far goes out first
            x.Font.Released = true;
            Raylib.UnloadFont(x.Font.Font);
        }
        x.Font = made;
        made.LastUsedFrame = frame;
        TotalLoads++;
        extrasBuilt++;
        while (extras.Count > ExtraCapacity)
        {
            var oldest = extras.Where(e => e.Value.LastUsedFrame < frame).OrderBy(e => e.Value.LastUsedFrame).FirstOrDefault();
            if (oldest.Value == null) break;
            extras.Remove(oldest.Key);
            if (oldest.Value.Font != null) { Rlgl.DrawRenderBatchActive(); oldest.Value.Font.Released = true; Raylib.UnloadFont(oldest.Value.Font.Font); }
        }
        return made;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) { f.Released = true; Raylib.UnloadFont(f.Font); }
        fonts.Clear();
        foreach (var x in extras.Values) if (x.Font != null) { x.Font.Released = true; Raylib.UnloadFont(x.Font.Font); }
        extras.Clear();
    }
}
