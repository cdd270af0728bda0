using Zenthrall.Platform;

namespace Zenthrall.Tests.Capture;

/// <summary>
/// A synthetic view for the headless renderer: every pixel has a colour and a coverage, and a render
/// over a background blends the two the way a window does (the result is opaque). Images handed out
/// are remembered so tests can see whether they were freed.
/// </summary>
internal sealed class CaptureScene
{
    public readonly int Width, Height;
    private readonly Color[] colour;
    private readonly float[] coverage;
    public readonly List<Image> Handed = new();
    public readonly List<Color> Backgrounds = new();
    /// <summary>Overrides the render of one pixel over a given background (tests of odd renders).</summary>
    public Func<Color, int, int, Color?> Override;

    public CaptureScene(int width, int height, Color fill, float fillCoverage)
    {
        Width = width;
        Height = height;
        colour = Enumerable.Repeat(fill, width * height).ToArray();
        coverage = Enumerable.Repeat(fillCoverage, width * height).ToArray();
    }

    public void Set(int x, int y, Color c, float cover)
    {
        colour[y * Width + x] = c;
        coverage[y * Width + x] = cover;
    }

    public Image Render(Color background, int x0, int y0, int w, int h)
    {
        Backgrounds.Add(background);
        var img = new Image(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int sx = x0 + x, sy = y0 + y;
            var over = Override?.Invoke(background, sx, sy);
            if (over != null) { img.SetPixel(x, y, over.Value); continue; }
            var c = colour[sy * Width + sx];
            float a = coverage[sy * Width + sx];
            img.SetPixel(x, y, new Color(
                c.r * a + background.r * (1 - a),
                c.g * a + background.g * (1 - a),
                c.b * a + background.b * (1 - a),
                1));
        }
        Handed.Add(img);
        return img;
    }

    public void InstallOn(HeadlessBackend backend) => backend.Renderer = Render;
}

/// <summary>A scratch folder that is deleted afterwards; optionally also the current folder.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public readonly string Path;
    private readonly string previousCurrent;

    public ScratchFolder(bool makeCurrent = false)
    {
        Path = Directory.CreateTempSubdirectory("zenthrall-capture-").FullName;
        if (makeCurrent)
        {
            previousCurrent = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(Path);
        }
    }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public string[] Files(string sub = "") =>
        Directory.Exists(this[sub])
            ? Directory.GetFiles(this[sub]).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();

    public void Dispose()
    {
        if (previousCurrent != null) Directory.SetCurrentDirectory(previousCurrent);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class Png
{
    /// <summary>Decodes a PNG file into 8-bit RGBA.</summary>
    public static StbImageSharp.ImageResult Read(string path)
    {
        using var fs = File.OpenRead(path);
        return StbImageSharp.ImageResult.FromStream(fs, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
    }

    public static (byte r, byte g, byte b, byte a) Pixel(StbImageSharp.ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2], img.Data[i + 3]);
    }
}
