/*
 * Checks which addresses UrlOpener accepts, how it builds the opener's command line, and how it
 * judges the process it starts. The last test passes its own start info through Shell, so a small
 * script plays the opener and no browser is launched.
 */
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
        // Open is called only for rejected addresses, so the test never starts a real opener.
        if (!accepted) Assert.False(UrlOpener.Open(url));
    }

    [Fact]
    public void The_address_is_one_argument_and_no_shell_is_involved()
    {
        const string url = "https://example.org/a b?x=1&y=$(id)|z";
        var psi = UrlOpener.StartInfo(url);
        Assert.False(psi.UseShellExecute);
        // The address stays one list entry, spaces and $(id) included, so nothing splits or
        // expands it.
        Assert.Equal(url, psi.ArgumentList[^1]);
        Assert.DoesNotContain(psi.FileName, new[] { "sh", "bash", "/bin/sh", "cmd", "cmd.exe" });
        Assert.Equal("", psi.Arguments);
    }

    private static System.Diagnostics.ProcessStartInfo Shell(string script, string url)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        // After -c and the script, sh takes the next argument as $0, so the address becomes $1.
        psi.ArgumentList.Add("opener");
        psi.ArgumentList.Add(url);
        return psi;
    }

    [SkippableTheory]
    [InlineData("exit 0", true)]
    [InlineData("echo 'no method available for opening' >&2; exit 3", false)] // xdg-open without a browser
    [InlineData("sleep 2", true)]                                             // a browser still starting
    public void An_opener_that_fails_at_once_is_a_failure_and_a_slow_one_does_not_hold_up_the_frame(string script, bool opened)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "the stand-in opener is a shell script");
        using var log = Log.StartCapture();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(opened, UrlOpener.Open("https://example.org/page", url => Shell(script, url)));
        // The sleeping script runs for 2 seconds, so finishing within 1.5 shows that Open did not
        // wait for its end and counted a running opener as success.
        Assert.True(clock.ElapsedMilliseconds < 1500, $"took {clock.ElapsedMilliseconds} ms");
        if (!opened) Assert.Contains(Log.CapturedLines, l => l.Contains("exit code 3") && l.Contains("no method available"));
    }
}
