namespace Zenthrall.Platform;

/// <summary>An RGBA image with float colour components, row 0 at the top.</summary>
public sealed class Image
{
    public readonly int Width, Height;
    private readonly Color[] pixels;

    public Image(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        pixels = new Color[width * height];
    }

    public Color GetPixel(int x, int y) => pixels[y * Width + x];
    public void SetPixel(int x, int y, Color c) => pixels[y * Width + x] = c;
    public Span<Color> Pixels => pixels;

    /// <summary>8-bit RGBA bytes, row 0 first.</summary>
    public byte[] ToRgba32()
    {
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
        for (int i = 0; i < img.pixels.Length; i++)
            img.pixels[i] = new Color(rgba[i * 4] / 255f, rgba[i * 4 + 1] / 255f, rgba[i * 4 + 2] / 255f, rgba[i * 4 + 3] / 255f);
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
