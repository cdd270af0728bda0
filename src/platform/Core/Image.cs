using System.Buffers;

namespace Zenthrall.Platform;

/// <summary>
/// An RGBA image with float colour components, row 0 at the top, starting transparent black.
/// Large images borrow their pixels from a shared pool: <see cref="Dispose"/> gives them back
/// (an image that is never disposed is simply collected). A disposed image has no pixels.
/// </summary>
public sealed class Image : IDisposable
{
    /// <summary>Images of at least this many pixels use pooled storage.</summary>
    internal const int PoolThreshold = 64 * 1024;

    public readonly int Width, Height;
    private Color[] pixels;
    private readonly int count;
    private readonly bool pooled;

    public Image(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        count = checked(width * height);
        if (count >= PoolThreshold)
        {
            pooled = true;
            pixels = ArrayPool<Color>.Shared.Rent(count);
            Array.Clear(pixels, 0, count);
        }
        else pixels = new Color[count];
    }

    public bool IsDisposed => pixels == null;

    /// <summary>Releases the pixels; later pixel access throws <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        var p = pixels;
        if (p == null) return;
        pixels = null;
        if (pooled) ArrayPool<Color>.Shared.Return(p);
    }

    private Color[] Store => pixels ?? throw new ObjectDisposedException(nameof(Image));

    public Color GetPixel(int x, int y)
    {
        CheckInside(x, y);
        return Store[y * Width + x];
    }

    public void SetPixel(int x, int y, Color c)
    {
        CheckInside(x, y);
        Store[y * Width + x] = c;
    }

    private void CheckInside(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside a {Width}x{Height} image.");
    }

    /// <summary>All pixels, row 0 first.</summary>
    public Span<Color> Pixels => Store.AsSpan(0, count);

    /// <summary>8-bit RGBA bytes, row 0 first.</summary>
    public byte[] ToRgba32()
    {
        var pixels = Pixels;
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            bytes[i * 4] = ToByte(c.r);
            bytes[i * 4 + 1] = ToByte(c.g);
            bytes[i * 4 + 2] = ToByte(c.b);
            bytes[i * 4 + 3] = ToByte(c.a);
        }
        return bytes;
    }

    public static Image FromRgba32(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var img = new Image(width, height);
        var pixels = img.Pixels;
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color(rgba[i * 4] / 255f, rgba[i * 4 + 1] / 255f, rgba[i * 4 + 2] / 255f, rgba[i * 4 + 3] / 255f);
        return img;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>PNG encoding of the image.</summary>
    public byte[] EncodeToPng()
    {
        var writer = new StbImageWriteSharp.ImageWriter();
        using var ms = new MemoryStream();
        writer.WritePng(ToRgba32(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
