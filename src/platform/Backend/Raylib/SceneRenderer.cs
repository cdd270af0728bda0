using System.Text;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Zenthrall.Platform;

/// <summary>
/// Draws the scene graph with raylib: every active root in order, children after their parent
/// (later siblings on top), sprites and labels at their world position and scale mapped from UI
/// units (origin at the centre, y up) to window pixels (origin top left, y down).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly string spriteDirectory;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    public readonly FontCache Fonts;

    // per-label layout, recomputed when its inputs change
    private sealed class LabelCache
    {
        public int Version = -1; // the label's TextVersion laid out
        public float Em, MaxWidth;
        public bool Shrink, Full;
        public FontCache.FaceId Face;
        public FontCache.Loaded Font;
        public float DrawEm;
        public DrawnLine[] Lines = new DrawnLine[1];
        public int LineCount;
        public readonly List<TextLine> Wrapped = new(); // what the line breaker made of a wrapped text
        public float LastRequestEm;
        public bool Exact;
        public long Frame;
        /// <summary>Set when some character is drawn from a system face (or waits for one):
        /// <see cref="FontCache.ExtrasVersion"/> when laid out.</summary>
        public bool UsesExtras;
        public int ExtrasVersion;
        public bool Looking;
    }

    private struct DrawnLine
    {
        public float Width;  // font pixels at the font's raster size
        public byte[] Utf8;  // zero-terminated text for raylib, kept for the next layout (so often longer)
        public bool Empty;
        /// <summary>A line of several faces: its runs, each in one font (null for a line of the label's font).</summary>
        public List<Run> Runs;
    }

    /// <summary>A stretch of a line drawn in one font; <see cref="X"/> in the label font's pixels.</summary>
    internal sealed class Run
    {
        public FontCache.Loaded Font;
        public byte[] Utf8;
        public string Text;
        public float X;
    }

    private readonly Dictionary<Label, LabelCache> labelCache = new(ReferenceEqualityComparer.Instance);
    private long frame;

    // set per frame
    private float unitToPixel, centreX, centreY, dpiScale = 1f, textScale = 1f, minTextPixels;

    private readonly SpriteImages sprites;

    public SceneRenderer(string assetDirectory, int fontCacheSize = 32) : this(Prepare(assetDirectory), fontCacheSize)
    {
    }

    public SceneRenderer(Preparation prepared, int fontCacheSize = 32)
    {
        spriteDirectory = prepared.SpriteDirectory;
        sprites = prepared.Sprites;
        Fonts = new FontCache(prepared.Faces.GetAwaiter().GetResult(), fontCacheSize);
    }

    /// <summary>What a renderer reads from its asset folder before it can draw: the font faces and
    /// the sprite images, read on worker threads from the moment it is made (no OpenGL needed).</summary>
    public sealed class Preparation
    {
        public string SpriteDirectory;
        public Task<FontCache.FaceSet> Faces;
        public SpriteImages Sprites;
    }

    /// <summary>Starts reading the assets of <paramref name="assetDirectory"/> (before the window
    /// opens, so that the two overlap).</summary>
    public static Preparation Prepare(string assetDirectory)
    {
        var fonts = Path.Combine(assetDirectory ?? "", "fonts");
        var p = new Preparation
        {
            SpriteDirectory = Path.Combine(assetDirectory ?? "", "sprites"),
            Faces = Task.Run(() =>
            {
                var faces = FontCache.ReadFaces(fonts);
                CompileAhead();
                return faces;
            }),
        };
        p.Sprites = new SpriteImages(p.SpriteDirectory);
        p.Sprites.Preload();
        return p;
    }

    /// <summary>The collections over the renderer's own value types have no code compiled ahead
    /// (that covers the framework's own instantiations only): the first frame would compile them
    /// on the drawing thread. Using each once on a worker, while the window opens, compiles them
    /// there.</summary>
    private static void CompileAhead()
    {
        var fonts = new Dictionary<(int face, string set, int size), FontCache.Loaded>();
        fonts[(0, "L", 1)] = null;
        fonts.TryGetValue((0, "L", 1), out _);
        _ = fonts.ContainsKey((1, "L", 1));
        foreach (var (_, _) in fonts) { }
        foreach (var _ in fonts.Values) { }
        fonts.Remove((0, "L", 1));
        fonts.Clear();
        var textures = new Dictionary<string, Texture2D?>(StringComparer.Ordinal) { ["x"] = null };
        textures.TryGetValue("x", out var t);
        _ = t.HasValue && t.Value.Id > 0;
        foreach (var _ in textures.Values) { }
        textures.Clear();
        var advances = new Dictionary<int, float>(4) { [32] = 1 };
        advances.TryGetValue(32, out _);
        var lines = new List<TextLine> { new("", 0) };
        foreach (var _ in lines) { }
        lines.Clear();
    }

    /// <summary>Draws the scene into the current target of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    /// <summary>Lets go of the sprite images decoded ahead that the first screen did not show.</summary>
    public void ReleaseUnusedSprites() => sprites.ReleaseUntaken();

    /// <summary>Set by the last <see cref="DrawScene"/> when a label was drawn with a stand-in font
    /// (its own size was still to be loaded): the same scene looks better in the next frame.</summary>
    public bool Unsettled { get; private set; }

    public void DrawScene(Engine engine, int width, int height, float dpi)
    {
        frame++;
        Unsettled = false;
        Fonts.BeginFrame();
        dpiScale = dpi <= 0 ? 1f : dpi;
        var language = engine.Texts.Info;
        regularFace = Fonts.FaceFor(language, false);
        boldFace = Fonts.FaceFor(language, true);
        var root = UIRoot.Current;
        unitToPixel = root == null || root.manualWidth <= 0 ? 1f : root.ScaleOf(width, height);
        textScale = engine.TextScale > 0 ? engine.TextScale : 1f;
        minTextPixels = engine.MinTextPixels;
        centreX = width * 0.5f;
        centreY = height * 0.5f;
        var roots = engine.Roots;
        if (!ReferenceEquals(fontsLoadedFor, engine.ActiveSceneName))
        {
            fontsLoadedFor = engine.ActiveSceneName;
            LoadFontsAhead(roots);
        }
        for (int i = 0; i < roots.Count; i++)
            Visit(roots[i], Vector3.Zero, Vector3.One);
        if ((frame & 255) == 0) PruneLabels();
    }

    // the faces of the engine's language, found once a frame
    private FontCache.FaceId regularFace, boldFace;

    private void Visit(GameObject go, Vector3 parentPos, Vector3 parentScale)
    {
        if (!go.ActiveInHierarchy) return;
        var pos = parentPos + go.LocalPosition * parentScale;
        var scale = parentScale * go.LocalScale;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Sprite s: DrawSprite(s, pos, scale); break;
                case Label l: DrawLabel(l, pos, scale); break;
            }
        }
        var ch = go.Children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i], pos, scale);
    }

    // The first frame of a scene loads what it shows at once: the fonts of its labels are
    // rasterised side by side on workers while this thread uploads the textures of its sprites.
    private string fontsLoadedFor;
    private readonly List<FontCache.Request> fontsWanted = new();
    private readonly List<string> spritesWanted = new();

    private void LoadFontsAhead(IReadOnlyList<GameObject> roots)
    {
        fontsWanted.Clear();
        spritesWanted.Clear();
        for (int i = 0; i < roots.Count; i++) CollectAhead(roots[i], Vector3.One);
        Fonts.LoadAhead(fontsWanted, () =>
        {
            foreach (var name in spritesWanted) GetTexture(name);
        });
    }

    /// <summary>The fonts the labels under <paramref name="go"/> ask for at their own size (as
    /// <see cref="DrawLabel"/> asks first), and the sprites they show.</summary>
    private void CollectAhead(GameObject go, Vector3 parentScale)
    {
        if (!go.ActiveInHierarchy) return;
        var scale = parentScale * go.LocalScale;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Sprite s && !string.IsNullOrEmpty(s.spriteName) && s.color.a > 0) spritesWanted.Add(s.spriteName);
            if (comps[i] is not Label l || l.Chars.IsEmpty || l.color.a <= 0) continue;
            float em = l.fontSize * MathF.Abs(scale.Y) * unitToPixel * TextScaleOf(l.fontSize);
            if (em >= 1f) fontsWanted.Add(Fonts.RequestFor((l.bold ? boldFace : regularFace), l.Chars, em * dpiScale));
        }
        var ch = go.Children;
        for (int i = 0; i < ch.Count; i++) CollectAhead(ch[i], scale);
    }

    /// <summary>The player's text size applies in full to the small texts (captions, hints, body
    /// text: 26 units and less) and not to the display sizes (titles, the digits of the strip
    /// and the keys: 48 and more), whose places are laid out for them; in between in proportion.</summary>
    private float TextScaleOf(float fontSize) =>
        textScale == 1f ? 1f : 1f + (textScale - 1f) * Math.Clamp((48f - fontSize) / 22f, 0f, 1f);

    private Vector2 ToPixels(Vector3 ui) => new(centreX + ui.X * unitToPixel, centreY - ui.Y * unitToPixel);

    internal static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    // ---------------------------------------------------------------- sprites

    private void DrawSprite(Sprite s, Vector3 pos, Vector3 scale)
    {
        if (s.color.a <= 0) return;
        float w = s.width * MathF.Abs(scale.X) * unitToPixel;
        float h = s.height * MathF.Abs(scale.Y) * unitToPixel;
        if (w < 0.01f || h < 0.01f) return;
        var c = ToPixels(pos);
        var dest = new Rectangle(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
        var tint = ToRaylib(s.color);
        float borderPx = s.border * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * unitToPixel;

        Texture2D? tex = string.IsNullOrEmpty(s.spriteName) ? null : GetTexture(s.spriteName);
        if (tex == null)
        {
            if (borderPx > 0.5f) DrawNineSlice(RoundedBox(), dest, RoundedBoxRadius, borderPx, tint);
            else Raylib.DrawRectangleRec(dest, tint);
            return;
        }
        var t = tex.Value;
        bool flipX = scale.X < 0, flipY = scale.Y < 0;
        if (borderPx <= 0.5f)
        {
            var src = new Rectangle(0, 0, flipX ? -t.Width : t.Width, flipY ? -t.Height : t.Height);
            Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0, tint);
            return;
        }
        DrawNineSlice(t, dest, s.sourceBorder > 0 ? s.sourceBorder : DefaultSourceBorder(t), borderPx, tint);
    }

    // A plain rounded box: a white box with round corners whose edges carry their coverage, with
    // mipmaps, stretched over the sprite by its nine slices. Its corners are antialiased at every
    // size without multisampling.
    internal const int RoundedBoxRadius = 64;
    private Texture2D roundedBox;

    private Texture2D RoundedBox()
    {
        if (roundedBox.Id != 0) return roundedBox;
        var img = RoundedBoxImage();
        roundedBox = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref roundedBox);
        Raylib.SetTextureFilter(roundedBox, roundedBox.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(roundedBox, TextureWrap.Clamp);
        return roundedBox;
    }

    /// <summary>The rounded box's pixels: a straight middle of two pixels between four quarter
    /// circles of <see cref="RoundedBoxRadius"/>, each pixel's alpha the share of it inside.</summary>
    internal static unsafe Raylib_cs.Image RoundedBoxImage()
    {
        const int r = RoundedBoxRadius, size = 2 * r + 2;
        var img = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        var px = (byte*)img.Data;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                px[(y * size + x) * 4 + 3] = (byte)MathF.Round(255 * RoundedBoxCoverage(x, y));
            }
        return img;
    }

    /// <summary>Share of pixel (<paramref name="x"/>, <paramref name="y"/>) inside the rounded box, from
    /// the signed distance of its centre to the box's outline.</summary>
    internal static float RoundedBoxCoverage(int x, int y)
    {
        const float r = RoundedBoxRadius, half = RoundedBoxRadius + 1;
        // distance from the centre of the box, folded into one quarter
        float qx = MathF.Abs(x + 0.5f - half) - (half - r), qy = MathF.Abs(y + 0.5f - half) - (half - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        float d = outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        return Math.Clamp(0.5f - d, 0f, 1f);
    }

    /// <summary>Corner size assumed in a texture when the sprite does not give one.</summary>
    internal static int DefaultSourceBorder(Texture2D t) => Math.Max(1, (int)(Math.Min(t.Width, t.Height) * 0.35f));

    private static void DrawNineSlice(Texture2D t, Rectangle dest, float srcBorder, float dstBorder, RColor tint)
    {
        srcBorder = MathF.Min(srcBorder, MathF.Min(t.Width, t.Height) * 0.5f);
        dstBorder = MathF.Min(dstBorder, MathF.Min(dest.Width, dest.Height) * 0.5f);
        Span<float> sx = stackalloc float[] { 0, srcBorder, t.Width - srcBorder, t.Width };
        Span<float> sy = stackalloc float[] { 0, srcBorder, t.Height - srcBorder, t.Height };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + dstBorder, dest.X + dest.Width - dstBorder, dest.X + dest.Width };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + dstBorder, dest.Y + dest.Height - dstBorder, dest.Y + dest.Height };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                if (w <= 0 || h <= 0) continue;
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                Raylib.DrawTexturePro(t, src, new Rectangle(dx[col], dy[row], w, h), Vector2.Zero, 0, tint);
            }
    }

    internal Texture2D? GetTexture(string name)
    {
        if (textures.TryGetValue(name, out var cached)) return cached;
        Texture2D? result = null;
        if (name.IndexOfAny(PathSeparators) < 0 && name != "..")
            result = Upload(sprites.Take(name));
        if (result == null && reported.Add(name)) Log.Warn($"Sprite '{name}' not found in {spriteDirectory}");
        textures[name] = result;
        return result;
    }

    private static readonly char[] PathSeparators = { '/', '\\' };

    private static Texture2D? Upload(SpriteImages.Pixels pixels)
    {
        if (pixels.IsEmpty) return null;
        var tex = SpriteImages.Upload(pixels);
        if (tex.Id == 0) return null;
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }


    // ---------------------------------------------------------------- labels

    private void DrawLabel(Label l, Vector3 pos, Vector3 scale)
    {
        if (l.Chars.IsEmpty || l.color.a <= 0) return;
        float sy = MathF.Abs(scale.Y), sx = MathF.Abs(scale.X);
        float em = l.fontSize * sy * unitToPixel * TextScaleOf(l.fontSize); // window pixels
        if (em < 1f) return;
        if (em < minTextPixels && sy > 0.9f) em = minTextPixels;
        float maxW = l.maxWidth > 0 ? l.maxWidth * sx * unitToPixel : 0;
        var face = (l.bold ? boldFace : regularFace);
        bool full = TextLayout.NeedsCjk(l.Chars);

        if (!labelCache.TryGetValue(l, out var lc)) labelCache[l] = lc = new LabelCache();
        // Load a new size only once a label's size has settled (not during a scale animation).
        bool settled = MathF.Abs(lc.LastRequestEm - em) < 0.01f;
        lc.LastRequestEm = em;
        lc.Frame = frame;

        bool stale = lc.Font == null || lc.Font.Released || lc.Version != l.TextVersion || lc.Em != em || lc.MaxWidth != maxW || lc.Shrink != l.shrinkToFit
                     || lc.Face != face || lc.Full != full || (!lc.Exact && settled)
                     || (lc.UsesExtras && lc.ExtrasVersion != Fonts.ExtrasVersion);
        if (stale) Relayout(l, lc, em, maxW, face, full, settled);
        else lc.Font.LastUsedFrame = frame;
        if (!lc.Exact || lc.Looking) Unsettled = true;
        if (lc.Font == null) return;
        var f = lc.Font;
        float drawEm = lc.DrawEm;
        float scaleToFont = drawEm / f.EmPixels;   // font pixels -> window pixels (the dpi cancels)
        float px = f.RasterSize * scaleToFont;     // raylib size that draws at this em
        float pitch = drawEm * l.lineSpacing;
        var c = ToPixels(pos);
        int n = lc.LineCount;
        float ascent = drawEm * f.Face.Info.AscenderEm;
        var tint = ToRaylib(l.color);
        for (int i = 0; i < n; i++)
        {
            ref var line = ref lc.Lines[i];
            if (line.Empty) continue;
            float w = line.Width * scaleToFont;
            float x = l.alignment switch
            {
                TextAlign.Left => c.X,
                TextAlign.Right => c.X - w,
                _ => c.X - w * 0.5f,
            };
            // the visual middle of a line (about the middle of capitals and ideographs) sits on the label's line centre
            float lineCentre = c.Y + (i - (n - 1) * 0.5f) * pitch;
            float top = lineCentre + 0.37f * drawEm - ascent;
            if (line.Runs != null)
            {
                // each face sits on the same baseline, at the label's em size
                float baseline = lineCentre + 0.37f * drawEm;
                foreach (var run in line.Runs)
                {
                    var rf = run.Font;
                    float rx = x + run.X * scaleToFont, rtop = baseline - drawEm * rf.Face.Info.AscenderEm;
                    var rp = new Vector2(MathF.Round(rx * dpiScale) / dpiScale, MathF.Round(rtop * dpiScale) / dpiScale);
                    DrawUtf8(rf.Font, run.Utf8, rp, rf.RasterSize * (drawEm / rf.EmPixels), tint);
                }
                continue;
            }
            var p = new Vector2(MathF.Round(x * dpiScale) / dpiScale, MathF.Round(top * dpiScale) / dpiScale);
            DrawUtf8(f.Font, line.Utf8, p, px, tint);
        }
    }

    /// <summary>The runs <paramref name="l"/> was last drawn with, as (text, face name); one run in
    /// the label's font when it needs no other.</summary>
    internal List<(string Text, string Face)> RunsOf(Label l)
    {
        var list = new List<(string, string)>();
        if (!labelCache.TryGetValue(l, out var lc) || lc.Font == null) return list;
        for (int i = 0; i < lc.LineCount; i++)
        {
            if (lc.Lines[i].Runs == null) { list.Add((System.Text.Encoding.UTF8.GetString(lc.Lines[i].Utf8, 0, Array.IndexOf(lc.Lines[i].Utf8, (byte)0)), lc.Font.Face.Name)); continue; }
            foreach (var r in lc.Lines[i].Runs) list.Add((r.Text, r.Font.Face.Name));
        }
        return list;
    }

    private static unsafe void DrawUtf8(Font font, byte[] text, Vector2 p, float size, RColor tint)
    {
        fixed (byte* t = text) Raylib.DrawTextEx(font, (sbyte*)t, p, size, 0, tint);
    }

    private void Relayout(Label l, LabelCache lc, float em, float maxW, FontCache.FaceId face, bool full, bool settled)
    {
        lc.Version = l.TextVersion; lc.Em = em; lc.MaxWidth = maxW; lc.Shrink = l.shrinkToFit; lc.Face = face; lc.Full = full;
        lc.ExtrasVersion = Fonts.ExtrasVersion; lc.UsesExtras = false; lc.Looking = false;
        float drawEm = em;
        var font = Fonts.Get(face, l.Chars, drawEm * dpiScale, settled || lc.Font == null);
        if (font == null) { lc.Font = null; return; }
        LayoutWith(l, lc, font, drawEm, maxW, face);
        if (l.shrinkToFit && maxW > 0)
        {
            float widest = Widest(lc, font, drawEm);
            for (int tries = 0; widest > maxW + 0.01f && tries < 4; tries++)
            {
                drawEm = MathF.Max(1f, drawEm * maxW / widest * (tries == 0 ? 1f : 0.97f));
                font = Fonts.Get(face, l.Chars, drawEm * dpiScale, settled) ?? font;
                LayoutWith(l, lc, font, drawEm, 0, face);
                widest = Widest(lc, font, drawEm);
            }
        }
        lc.Font = font;
        lc.DrawEm = drawEm;
        lc.Exact = Fonts.IsExact(font, face, l.Chars, drawEm * dpiScale);
    }

    private static float Widest(LabelCache lc, FontCache.Loaded font, float drawEm)
    {
        float k = drawEm / font.EmPixels;
        float w = 0;
        for (int i = 0; i < lc.LineCount; i++) w = MathF.Max(w, lc.Lines[i].Width);
        return w * k;
    }

    private void LayoutWith(Label l, LabelCache lc, FontCache.Loaded font, float drawEm, float maxW, FontCache.FaceId face)
    {
        // widths are kept in font pixels (device pixels at the font's raster size)
        float toWindow = drawEm / font.EmPixels; // font px -> window px
        float wrap = maxW > 0 && !l.shrinkToFit ? maxW / toWindow : 0;
        var text = l.Chars;
        var chain = Lacks(text, font) ? Chain(text, font, face, lc) : null;
        var advance = chain != null ? chain.AdvanceFunc : font.AdvanceFunc;
        if (wrap <= 0 && text.IndexOfAny('\n', '\r') < 0)
        {
            // One line, measured and encoded from the label's characters: a count or a clock that
            // changes every frame is laid out without garbage.
            SetLineCount(lc, 1);
            SetLine(ref lc.Lines[0], text, font, TextLayout.Measure(text, advance), chain);
            return;
        }
        TextLayout.Layout(l.text, wrap, advance, lc.Wrapped);
        SetLineCount(lc, lc.Wrapped.Count);
        for (int i = 0; i < lc.Wrapped.Count; i++) SetLine(ref lc.Lines[i], lc.Wrapped[i].Text, font, lc.Wrapped[i].Width, chain);
    }

    /// <summary>Whether the font lacks a visible character of the text.</summary>
    private static bool Lacks(ReadOnlySpan<char> text, FontCache.Loaded font)
    {
        if (font == null || font.BuiltIn) return false;
        foreach (var r in text.EnumerateRunes())
            if (!Rune.IsWhiteSpace(r) && !Rune.IsControl(r) && !font.HasGlyph(r.Value)) return true;
        return false;
    }

    /// <summary>The fonts that draw a text the label's font cannot draw whole: for each missing
    /// character the system face that has it, at the label's size.</summary>
    private sealed class FontChain
    {
        public FontCache.Loaded Main;
        public readonly Dictionary<int, FontCache.Loaded> Others = new();
        private Func<int, float> advance;
        public Func<int, float> AdvanceFunc => advance ??= Advance;

        /// <summary>The font a character is drawn with; null for one no font has (drawn as the box).</summary>
        public FontCache.Loaded FontOf(int cp) =>
            Main.HasGlyph(cp) ? Main : Others.TryGetValue(cp, out var f) ? f : null;

        /// <summary>Advance in the label font's pixels.</summary>
        public float Advance(int cp)
        {
            if (Main.HasGlyph(cp)) return Main.Advance(cp);
            if (Others.TryGetValue(cp, out var f)) return f.Advance(cp) * Main.EmPixels / f.EmPixels;
            return Main.Advance(Rune.IsWhiteSpace(new Rune(cp)) || Rune.IsControl(new Rune(cp)) ? cp : Placeholder);
        }
    }

    private FontChain Chain(ReadOnlySpan<char> text, FontCache.Loaded font, FontCache.FaceId face, LabelCache lc)
    {
        lc.UsesExtras = true;
        bool traditional = Fonts.Traditional(face);
        Dictionary<FontCache.Face, List<int>> byFace = null;
        foreach (var r in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(r) || Rune.IsControl(r) || font.HasGlyph(r.Value)) continue;
            if (!Fonts.SystemFaces.TryFind(r.Value, traditional, out var sys, FontCache.IsBold(face))) { lc.Looking = true; continue; }
            if (sys == null) continue;
            byFace ??= new();
            if (!byFace.TryGetValue(sys, out var cps)) byFace[sys] = cps = new List<int>();
            if (!cps.Contains(r.Value)) cps.Add(r.Value);
        }
        if (byFace == null) return null;
        var chain = new FontChain { Main = font };
        int before = Fonts.ExtrasVersion;
        foreach (var (sys, cps) in byFace)
        {
            var extra = Fonts.Extra(sys, cps, font.EmPixels);
            if (extra == null) continue;
            foreach (var c in cps) if (extra.HasGlyph(c)) chain.Others[c] = extra;
        }
        // Building a font raises the version: this layout already has it, while the labels drawn
        // before it in this frame are laid out again (and drawn) in the next.
        lc.ExtrasVersion = Fonts.ExtrasVersion;
        if (lc.ExtrasVersion != before) Unsettled = true;
        return chain.Others.Count > 0 ? chain : null;
    }

    /// <summary>What the window library draws for a character the font lacks is a question mark,
    /// which reads as part of a name ("Zoë ??"): such a character is drawn as a box instead.</summary>
    public const char Placeholder = '\u25A1';

    /// <summary>The text, or (only when the font lacks one of its characters) a copy in which each
    /// missing character is the <see cref="Placeholder"/>.</summary>
    internal static ReadOnlySpan<char> WithPlaceholders(ReadOnlySpan<char> text, FontCache.Loaded font)
    {
        if (font == null || font.BuiltIn || !font.HasGlyph(Placeholder)) return text;
        bool missing = false;
        foreach (var r in text.EnumerateRunes())
            if (!Rune.IsWhiteSpace(r) && !Rune.IsControl(r) && !font.HasGlyph(r.Value)) { missing = true; break; }
        if (!missing) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in text.EnumerateRunes())
        {
            if (!Rune.IsWhiteSpace(r) && !Rune.IsControl(r) && !font.HasGlyph(r.Value)) sb.Append(Placeholder);
            else sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    private static void SetLineCount(LabelCache lc, int n)
    {
        if (lc.Lines.Length < n) Array.Resize(ref lc.Lines, n);
        lc.LineCount = n;
    }

    /// <summary>A line from the label's own characters: boxes where no face has one, and runs by
    /// face when <paramref name="chain"/> brings other faces.</summary>
    private static void SetLine(ref DrawnLine line, ReadOnlySpan<char> text, FontCache.Loaded font, float width, FontChain chain)
    {
        SetLine(ref line, WithPlaceholders(text, font), width);
        line.Runs = null;
        if (chain != null) SetRuns(ref line, text, chain);
    }

    private static void SetRuns(ref DrawnLine line, ReadOnlySpan<char> text, FontChain chain)
    {
        var runs = new List<Run>();
        var sb = new System.Text.StringBuilder();
        FontCache.Loaded current = null;
        float x = 0, start = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            var s = sb.ToString();
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
            System.Text.Encoding.UTF8.GetBytes(s, bytes);
            runs.Add(new Run { Font = current, Utf8 = bytes, Text = s, X = start });
            sb.Clear();
        }
        foreach (var r in text.EnumerateRunes())
        {
            bool blank = Rune.IsWhiteSpace(r) || Rune.IsControl(r);
            var f = blank ? current ?? chain.Main : chain.FontOf(r.Value);
            string ch = r.ToString();
            if (f == null) { f = chain.Main; if (f.HasGlyph(Placeholder)) ch = Placeholder.ToString(); }
            if (f != current) { Flush(); current = f; start = x; }
            sb.Append(ch);
            x += chain.Advance(r.Value);
        }
        Flush();
        line.Runs = runs;
    }

    private static void SetLine(ref DrawnLine line, ReadOnlySpan<char> text, float width)
    {
        int n = System.Text.Encoding.UTF8.GetByteCount(text);
        if (line.Utf8 == null || line.Utf8.Length < n + 1) line.Utf8 = new byte[Math.Max(32, n + 1)];
        System.Text.Encoding.UTF8.GetBytes(text, line.Utf8);
        line.Utf8[n] = 0;
        line.Width = width;
        line.Empty = n == 0;
    }

    private void PruneLabels()
    {
        List<Label> dead = null;
        foreach (var (l, c) in labelCache)
            if (l.gameObject == null || l.gameObject.IsDestroyed || frame - c.Frame > 600) (dead ??= new()).Add(l);
        if (dead != null) foreach (var l in dead) labelCache.Remove(l);
    }

    public void Dispose()
    {
        sprites.Dispose();
        foreach (var t in textures.Values) if (t != null) Raylib.UnloadTexture(t.Value);
        textures.Clear();
        if (roundedBox.Id != 0) Raylib.UnloadTexture(roundedBox);
        roundedBox = default;
        Fonts.Dispose();
    }
}
