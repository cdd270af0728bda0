/*
 * Checks the sprite images in two directions: each PNG in the source folder must already have its
 * transparent surround coloured, and each name constant in Sprites must have a PNG.
 */
using StbImageSharp;
using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Tests.AssetTests;

public class SpriteAssetTests
{
    public static TheoryData<string> AllSprites()
    {
        var data = new TheoryData<string>();
        // Listed from the source tree and sorted for a steady case order; the test itself reads
        // through PathOf, which prefers the copy in the test output.
        foreach (var f in Directory.GetFiles(Path.Combine(AssetFiles.SourceAssetFolder(), "sprites"), "*.png").Order())
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(AllSprites))]
    public void Is_bled_when_made_so_the_game_need_not_bleed_it_at_start(string name)
    {
        // tools/SpriteGen gives the transparent surround the colour of the shape
        var img = ImageResult.FromMemory(File.ReadAllBytes(AssetFiles.PathOf("sprites/" + name)), ColorComponents.RedGreenBlueAlpha);
        Assert.False(SpriteImages.NeedsBleed(img.Data, img.Width, img.Height), $"{name} has a dark transparent surround");
    }

    [Fact]
    public void Every_sprite_name_the_screens_use_has_its_image()
    {
        // IsLiteral picks the public constants, whose values must be strings for the cast.
        var names = typeof(Sprites).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()).ToList();
        Assert.NotEmpty(names);
        var missing = names.Where(n => !File.Exists(Path.Combine(AssetFiles.SourceAssetFolder(), "sprites", n + ".png")));
        Assert.Empty(missing);
    }
}
