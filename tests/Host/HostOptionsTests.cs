namespace Zenthrall.Tests.Host;

public class HostOptionsTests
{
    [SkippableTheory]
    // option wins over everything
    [InlineData("/opt/zz", "/env/dir", "/xdg", "/home/p", "/opt/zz")]
    // then the environment variable
    [InlineData(null, "/env/dir", "/xdg", "/home/p", "/env/dir")]
    // then XDG_CONFIG_HOME
    [InlineData(null, null, "/xdg", "/home/p", "/xdg/zenthrall")]
    // a relative XDG_CONFIG_HOME is ignored, as the base-directory rules say
    [InlineData(null, "", "rel/xdg", "/home/p", "/home/p/.config/zenthrall")]
    [InlineData("  ", null, null, "/home/p", "/home/p/.config/zenthrall")]
    public void DataFolderIsChosenInOrder(string option, string env, string xdg, string home, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var vars = new Dictionary<string, string> { ["ZENTHRALL_DATA_DIR"] = env, ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, HostOptions.ResolveDataDirectory(option, k => vars.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData("600x800", true, 600, 800)]
    [InlineData("1242X2208", true, 1242, 2208)]
    [InlineData("600*800", false, 0, 0)]
    [InlineData("10x10", false, 10, 10)]
    [InlineData("x800", false, 0, 0)]
    public void WindowSizeIsParsed(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, HostOptions.TryParseSize(text, out var pw, out var ph));
        if (ok) Assert.Equal((w, h), (pw, ph));
    }

    [Theory]
    [InlineData(null, null, null, false, 1, 5000, 5000)]
    [InlineData(7, 25, 3, false, 7, 25, 3)]
    [InlineData(0, 0, 0, false, 1, 1, 1)]
    [InlineData(999_999, 9000, 9000, false, 999_900, 5000, 5000)]
    [InlineData(12, 25, 3, true, 12, 5000, 5000)]
    public void GameOptionsSetWhatTheSetupMenuWould(int? start, int? length, int? thinking, bool training, int eStart, int eLength, int eThinking)
    {
        GameState.ResetStatics();
        GameHost.ApplyGameOptions(new HostOptions { StartDigit = start, Length = length, Thinking = thinking, Training = training });
        Assert.Equal((eStart, eLength, eThinking, training),
            (GameState.StartDigit, GameState.gameDigits, GameState.ThinkingTime, GameState.isTrainingMode));
        GameState.ResetStatics();
    }
}
