using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zenthrall.Platform;

/// <summary>
/// Sprite files decoded into pixels that only need uploading: RGBA, bled where a transparent
/// surround has no colour of its own, with every mipmap level built on the CPU (building them on
/// the GPU made the first frame wait for the driver under software OpenGL). <see cref="Preload"/>
/// decodes the whole folder on a worker while the window opens; the drawing thread takes the
/// images with <see cref="Take"/>, and decodes one itself when it asks before the worker got there.
/// Decoding touches no OpenGL state; only the upload does, on the drawing thread. The images the
/// first screen did not ask for (about 15 MB for the bundled sprites) are let go once it is on the
/// screen (<see cref="ReleaseUntaken"/>), and decoded again when a later screen asks: uploading
/// them all ahead made every frame slower to draw under software OpenGL.
/// </summary>
internal sealed class SpriteImages : IDisposable
{
    /// <summary>Pixels of all levels, level 0 first, each level half the size of the one before
    /// (at least 1), as raylib uploads them. Native memory, freed by <see cref="Free"/>.</summary>
    internal readonly unsafe struct Pixels
    {
        public readonly byte* Data;
        public readonly int Width, Height, Levels;
        public Pixels(byte* data, int width, int height, int levels) { Data = data; Width = width; Height = height; Levels = levels; }
        public bool IsEmpty => Data == null;
    }

    private readonly string directory;
    private readonly ConcurrentDictionary<string, Lazy<Pixels>> entries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> taken = new(StringComparer.Ordinal);
    private Task worker;
    private volatile bool disposed, released;

    public SpriteImages(string spriteDirectory)
    {
        directory = spriteDirectory;
    }

    /// <summary>Starts decoding every sprite of the folder on a worker thread.</summary>
    public void Preload()
    {
        if (worker != null || !Directory.Exists(directory)) return;
        worker = Task.Run(() =>
        {
            try
            {
                foreach (var path in Directory.EnumerateFiles(directory, "*.png"))
                {
                    if (disposed || released) return;
                    var name = Path.GetFileNameWithoutExtension(path);
                    if (taken.ContainsKey(name)) continue;
                    _ = Entry(name).Value;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // what the worker could not list is decoded when it is asked for
            }
        });
    }

    /// <summary>The pixels of sprite <paramref name="name"/>, decoded now unless the worker has them
    /// (or is decoding them); empty when there is no such file or it cannot be read. The caller owns
    /// the pixels and gives them back to <see cref="Free"/> (or <see cref="Upload"/>).</summary>
    public Pixels Take(string name)
    {
        if (disposed) return default;
        taken[name] = 0;
        var pixels = Entry(name).Value;
        entries.TryRemove(name, out _);
        return pixels;
    }

    private Lazy<Pixels> Entry(string name) =>
        entries.GetOrAdd(name, n => new Lazy<Pixels>(() => Decode(Path.Combine(directory, n + ".png")), LazyThreadSafetyMode.ExecutionAndPublication));

    /// <summary>Decodes a PNG into upload-ready pixels (empty when it cannot).</summary>
    internal static unsafe Pixels Decode(string path)
    {
        if (!File.Exists(path)) return default;
        var img = Raylib.LoadImage(path);
        if (img.Width <= 0 || img.Height <= 0 || img.Data == null) { Raylib.UnloadImage(img); return default; }
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        // The copy below reads four bytes a pixel: only from an image that has them.
        if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Data == null) { Raylib.UnloadImage(img); return default; }
        int w = img.Width, h = img.Height;
        int levels = LevelCount(w, h);
        long bytes = 0;
        for (int k = 0; k < levels; k++) bytes += (long)LevelSize(w, k) * LevelSize(h, k) * 4;
        var data = (byte*)NativeMemory.Alloc((nuint)bytes);
        var level0 = new Span<byte>(data, w * h * 4);
        new Span<byte>(img.Data, w * h * 4).CopyTo(level0);
        Raylib.UnloadImage(img);
        if (NeedsBleed(level0, w, h)) AlphaBleed(level0, w, h);
        BuildMipmaps(data, w, h, levels);
        return new Pixels(data, w, h, levels);
    }

    public static unsafe void Free(Pixels p)
    {
        if (p.Data != null) NativeMemory.Free(p.Data);
    }

    /// <summary>Uploads the pixels as a texture (drawing thread only) and frees them.</summary>
    public static unsafe Texture2D Upload(Pixels p)
    {
        if (p.IsEmpty) return default;
        var img = new Raylib_cs.Image { Data = p.Data, Width = p.Width, Height = p.Height, Mipmaps = p.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(img);
        Free(p);
        return tex;
    }

    internal static int LevelSize(int size, int level) => Math.Max(1, size >> level);

    /// <summary>Levels down to 1×1.</summary>
    internal static int LevelCount(int w, int h)
    {
        int n = 1;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); n++; }
        return n;
    }

    /// <summary>Each level is the 2×2 box average of the one above it (a single row or column
    /// when the other side is already 1).</summary>
    internal static unsafe void BuildMipmaps(byte* data, int w, int h, int levels)
    {
        byte* src = data;
        int sw = w, sh = h;
        for (int k = 1; k < levels; k++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + sw * sh * 4;
            int stepX = sw > 1 ? 1 : 0, stepY = sh > 1 ? 1 : 0;
            for (int y = 0; y < dh; y++)
            {
                byte* row0 = src + (2 * y * stepY) * sw * 4;
                byte* row1 = src + (2 * y * stepY + stepY) * sw * 4;
                byte* o = dst + y * dw * 4;
                for (int x = 0; x < dw; x++)
                {
                    int a = 2 * x * stepX * 4, b = a + stepX * 4;
                    for (int c = 0; c < 4; c++)
                        o[x * 4 + c] = (byte)((row0[a + c] + row0[b + c] + row1[a + c] + row1[b + c] + 2) >> 2);
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>True when a fully transparent pixel next to a visible one is black while that
    /// neighbour is not: filtering would pull the black into the edge. The bundled sprites are bled
    /// when they are made and never need it; a file from elsewhere may.</summary>
    internal static bool NeedsBleed(ReadOnlySpan<byte> rgba, int w, int h)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (rgba[i + 3] != 0 || rgba[i] != 0 || rgba[i + 1] != 0 || rgba[i + 2] != 0) continue;
                if ((x > 0 && Coloured(rgba, i - 4)) || (x < w - 1 && Coloured(rgba, i + 4))
                    || (y > 0 && Coloured(rgba, i - w * 4)) || (y < h - 1 && Coloured(rgba, i + w * 4)))
                    return true;
            }
        return false;

        static bool Coloured(ReadOnlySpan<byte> p, int j) => p[j + 3] != 0 && (p[j] | p[j + 1] | p[j + 2]) != 0;
    }

    /// <summary>Gives fully transparent pixels the colour of their visible neighbours (a few pixels
    /// deep, the rest the mean colour), so that filtering and mipmaps do not pull dark fringes into
    /// the edges.</summary>
    internal static void AlphaBleed(Span<byte> rgba, int w, int h, int passes = 8)
    {
        int n = w * h;
        var filled = new bool[n];
        long sr = 0, sg = 0, sb = 0, count = 0;
        for (int i = 0; i < n; i++)
            if (rgba[i * 4 + 3] != 0)
            {
                filled[i] = true;
                sr += rgba[i * 4]; sg += rgba[i * 4 + 1]; sb += rgba[i * 4 + 2]; count++;
            }
        if (count == 0 || count == n) return;
        var next = new List<(int at, byte r, byte g, byte b)>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (filled[i]) continue;
                    int r = 0, g = 0, b = 0, k = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx, yy = y + dy;
                            if ((uint)xx >= (uint)w || (uint)yy >= (uint)h) continue;
                            int j = yy * w + xx;
                            if (!filled[j]) continue;
                            r += rgba[j * 4]; g += rgba[j * 4 + 1]; b += rgba[j * 4 + 2]; k++;
                        }
                    if (k > 0) next.Add((i, (byte)(r / k), (byte)(g / k), (byte)(b / k)));
                }
            if (next.Count == 0) break;
            foreach (var (at, r, g, b) in next)
            {
                rgba[at * 4] = r; rgba[at * 4 + 1] = g; rgba[at * 4 + 2] = b;
                filled[at] = true;
            }
        }
        byte mr = (byte)(sr / count), mg = (byte)(sg / count), mb = (byte)(sb / count);
        for (int i = 0; i < n; i++)
            if (!filled[i]) { rgba[i * 4] = mr; rgba[i * 4 + 1] = mg; rgba[i * 4 + 2] = mb; }
    }

    /// <summary>Stops the worker and frees what it decoded that nobody took: the images are decoded
    /// when they are asked for from now on.</summary>
    public void ReleaseUntaken()
    {
        released = true;
        try { worker?.Wait(); } catch (AggregateException) { }
        foreach (var (name, e) in entries)
            if (e.IsValueCreated && entries.TryRemove(name, out _)) Free(e.Value);
        GiveBackFreedMemory();
    }

    /// <summary>Hands back to the system what the freed images left in the C allocator's heaps.</summary>
    internal static void GiveBackFreedMemory() => NativeHeap.GiveBackFreed();

    /// <summary>Waits for the worker and frees what was never taken.</summary>
    public void Dispose()
    {
        disposed = true;
        try { worker?.Wait(); } catch (AggregateException) { }
        foreach (var e in entries.Values)
            if (e.IsValueCreated) Free(e.Value);
        entries.Clear();
    }
}
