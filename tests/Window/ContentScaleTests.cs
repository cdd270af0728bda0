using Zenthrall.Platform;

namespace Zenthrall.Tests.Window;

public sealed class ContentScaleTests
{
    [Theory]
    [InlineData("Xft.dpi: 192", 2f)]
    [InlineData("Xft.dpi:\t144\n", 1.5f)]
    [InlineData("Xcursor.size: 48\nXft.antialias: 1\nXft.dpi: 120\nXft.hinting: 1\n", 1.25f)]
    [InlineData("  Xft.dpi :  96.0  ", 1f)]
    [InlineData("Xcursor.size: 48\n", 1f)]     // no Xft.dpi
    [InlineData("Xft.dpi: big", 1f)]            // not a number
    [InlineData("Xft.dpi: 0", 1f)]              // not a scale anyone means
    [InlineData("Xft.dpi: 9600", 1f)]
    [InlineData("*Xft.dpi: 192", 2f)]           // loosely bound
    [InlineData("*dpi: 144\nXft.dpi: 192", 2f)]  // the exact name first
    [InlineData("Xft.dpiX: 192", 1f)]           // another resource
    [InlineData("", 1f)]
    [InlineData(null, 1f)]
    public void The_scale_before_the_window_opens_is_read_from_Xft_dpi(string resources, float scale)
    {
        Assert.Equal(scale, ContentScale.FromResources(resources));
    }
}
