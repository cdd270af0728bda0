using Zenthrall.Platform;
using Color = Zenthrall.Platform.Color;

namespace Zenthrall.Tests;

/// <summary>Sprite files decoded off the drawing thread: mipmap levels built on the CPU, the
/// bleed of transparent surrounds only where a file lacks it, and the hand-over between the worker
/// that decodes ahead and the renderer that takes them.</summary>
public sealed class SpriteImageTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zenthrall-sprite-images-");

    public void Dispose() => dir.Delete(true);

    [Theory]
    [InlineData(256, 256, 9)]
    [InlineData(128, 32, 8)]
    [InlineData(3, 5, 3)]
    [InlineData(1, 1, 1)]
    public void The_mipmap_chain_goes_down_to_one_pixel(int w, int h, int levels) =>
        Assert.Equal(levels, SpriteImages.LevelCount(w, h));

    [Fact]
    public unsafe void Each_level_averages_two_by_two_pixels_of_the_one_above()
    {
        // 4×2: left half black and white columns, right half a red pair over a blue pair
        byte[] level0 =
        {
            0, 0, 0, 255,   255, 255, 255, 255,   255, 0, 0, 255,   255, 0, 0, 255,
            0, 0, 0, 255,   255, 255, 255, 255,   0, 0, 255, 0,     0, 0, 255, 0,
        };
        var all = new byte[(8 + 2 + 1) * 4];
        level0.CopyTo(all, 0);
        fixed (byte* p = all) SpriteImages.BuildMipmaps(p, 4, 2, 3);
        Assert.Equal(new byte[] { 128, 128, 128, 255, 128, 0, 128, 128 }, all[32..40]); // 2×1
        Assert.Equal(new byte[] { 128, 64, 128, 192 }, all[40..44]);                   // 1×1
    }

    [Fact]
    public unsafe void A_single_column_halves_along_its_length_only()
    {
        byte[] column = { 0, 0, 0, 0, 200, 200, 200, 200, 100, 100, 100, 100, 50, 50, 50, 50 };
        var all = new byte[(4 + 2 + 1) * 4];
        column.CopyTo(all, 0);
        fixed (byte* p = all) SpriteImages.BuildMipmaps(p, 1, 4, 3);
        Assert.Equal(new byte[] { 100, 100, 100, 100, 75, 75, 75, 75, 88, 88, 88, 88 }, all[16..28]);
    }

    public static TheoryData<string, Color, Color, bool> Surrounds() => new()
    {
        // name, shape colour, colour stored under the transparent surround, needs a bleed
        { "red disc over transparent black", new Color(1, 0, 0, 1), new Color(0, 0, 0, 0), true },
        { "white shape bled when made", Color.White, new Color(1, 1, 1, 0), false },
        { "black shape over transparent black", Color.Black, new Color(0, 0, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Surrounds))]
    public void Only_a_surround_darker_than_its_shape_is_bled(string name, Color shape, Color surround, bool bleeds)
    {
        var img = Disc(16, shape, surround);
        Assert.True(bleeds == SpriteImages.NeedsBleed(img.ToRgba32(), 16, 16), name);
    }

    [Fact]
    public void A_bled_file_comes_out_with_coloured_edges_and_every_level()
    {
        File.WriteAllBytes(Path.Combine(dir.FullName, "Disc.png"), Disc(16, new Color(1, 0, 0, 1), new Color(0, 0, 0, 0)).EncodeToPng());
        var p = SpriteImages.Decode(Path.Combine(dir.FullName, "Disc.png"));
        try
        {
            Assert.Equal((16, 16, 5), (p.Width, p.Height, p.Levels));
            var level0 = Level0(p);
            Assert.False(SpriteImages.NeedsBleed(level0, 16, 16));
            Assert.Equal(new byte[] { 255, 0, 0, 0 }, level0[..4]); // a corner, far from the disc
        }
        finally { SpriteImages.Free(p); }
    }

    [Fact]
    public void Sprites_decoded_ahead_come_out_whole_whether_the_worker_got_there_first_or_not()
    {
        string[] names = { "A", "B", "C" };
        for (int i = 0; i < names.Length; i++)
            File.WriteAllBytes(Path.Combine(dir.FullName, names[i] + ".png"), Disc(8 + 8 * i, Color.White, new Color(1, 1, 1, 0)).EncodeToPng());
        using var sprites = new SpriteImages(dir.FullName);
        sprites.Preload();

        for (int i = names.Length - 1; i >= 0; i--) // the last first: perhaps before the worker reached it
        {
            var p = sprites.Take(names[i]);
            try
            {
                Assert.Equal((8 + 8 * i, 8 + 8 * i), (p.Width, p.Height));
                Assert.Equal(SpriteImages.LevelCount(p.Width, p.Height), p.Levels);
            }
            finally { SpriteImages.Free(p); }
        }
        Assert.True(sprites.Take("Missing").IsEmpty);
    }

    /// <summary>A disc of <paramref name="shape"/> colour filling most of the square, edges soft.</summary>
    internal static Image Disc(int size, Color shape, Color surround)
    {
        var img = new Image(size, size);
        float c = (size - 1) / 2f, r = size * 0.4f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = Math.Clamp(r - MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)), 0, 1);
                img.SetPixel(x, y, a > 0 ? shape.WithAlpha(a) : surround);
            }
        return img;
    }

    private static unsafe byte[] Level0(SpriteImages.Pixels p) => new ReadOnlySpan<byte>(p.Data, p.Width * p.Height * 4).ToArray();
}
