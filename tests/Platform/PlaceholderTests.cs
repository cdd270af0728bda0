using Zenthrall.Platform;

namespace Zenthrall.Tests.Platform;

/// <summary>A character the font lacks (a name from the network in a script the bundled faces do
/// not carry) is drawn as a box, never as the window library's question mark.</summary>
public class PlaceholderTests
{
    static FontCache.Loaded FontWith(string chars)
    {
        var f = new FontCache.Loaded { Advances = new Dictionary<int, float>() };
        foreach (var r in chars.EnumerateRunes()) f.Advances[r.Value] = 10;
        return f;
    }

    [Theory]
    [InlineData("Zoë 张伟", "Zoë□", "Zoë □□")]           // the Chinese letters the face lacks
    [InlineData("Zoë 张伟", "Zoë张伟□", "Zoë 张伟")]        // all there: the text as it is
    [InlineData("A😀B", "AB□", "A□B")]                    // a sign outside the basic plane is one box
    [InlineData("Zoë 张伟", "Zoë", "Zoë 张伟")]           // a font without the box keeps the text
    public void Missing_characters_become_boxes(string text, string inFont, string drawn)
    {
        Assert.Equal(drawn, SceneRenderer.WithPlaceholders(text, FontWith(inFont)).ToString());
    }
}
