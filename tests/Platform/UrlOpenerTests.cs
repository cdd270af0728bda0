using Zenthrall.Platform;

namespace Zenthrall.Tests;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.org/page?a=1&b=2;rm -rf", true)]
    [InlineData("market://details?id=com.example.game", true)]
    [InlineData("mailto:someone@example.org", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("-h", false)]                        // would be read as an option of the opener
    [InlineData("--help https://example.org", false)]
    [InlineData("relative/path", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://example.org/\nsecond line", false)]
    public void Only_absolute_addresses_are_opened(string url, bool accepted)
    {
        Assert.Equal(accepted, UrlOpener.IsAcceptable(url));
        if (!accepted) Assert.False(UrlOpener.Open(url));
    }

    [Fact]
    public void The_address_is_one_argument_and_no_shell_is_involved()
    {
        const string url = "https://example.org/a b?x=1&y=$(id)|z";
        var psi = UrlOpener.StartInfo(url);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(url, psi.ArgumentList[^1]);
        Assert.DoesNotContain(psi.FileName, new[] { "sh", "bash", "/bin/sh", "cmd", "cmd.exe" });
        Assert.Equal("", psi.Arguments);
    }
}
