using Zenthrall.Platform;

namespace Zenthrall.Tests.Platform;

/// <summary>The texture that antialiases plain rounded boxes: each pixel's alpha is its share inside.</summary>
public class RoundedBoxTests
{
    const int R = SceneRenderer.RoundedBoxRadius, Size = 2 * R + 2;

    [Theory]
    [InlineData(0, 0, 0f, 0f)]              // the very corner is outside
    [InlineData(R, R, 1f, 1f)]              // the middle is inside
    [InlineData(R, 0, 0.99f, 1f)]           // the straight top edge is fully covered
    [InlineData(0, R + 1, 0.99f, 1f)]       // and so is the straight left edge
    [InlineData(Size - 1, Size - 1, 0f, 0f)]
    public void Coverage_at_telling_pixels(int x, int y, float low, float high)
    {
        Assert.InRange(SceneRenderer.RoundedBoxCoverage(x, y), low, high);
    }

    [Fact]
    public void The_edge_of_a_corner_is_soft_and_the_four_corners_are_alike()
    {
        // along the diagonal of the top left corner the coverage climbs from 0 to 1 over about a pixel
        int soft = 0;
        for (int i = 0; i <= R; i++)
        {
            float c = SceneRenderer.RoundedBoxCoverage(i, i);
            if (c > 0.02f && c < 0.98f) soft++;
            if (i > 0) Assert.True(c >= SceneRenderer.RoundedBoxCoverage(i - 1, i - 1));
        }
        Assert.InRange(soft, 1, 2);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float c = SceneRenderer.RoundedBoxCoverage(x, y);
                Assert.Equal(c, SceneRenderer.RoundedBoxCoverage(Size - 1 - x, y), 4);
                Assert.Equal(c, SceneRenderer.RoundedBoxCoverage(x, Size - 1 - y), 4);
            }
    }
}
