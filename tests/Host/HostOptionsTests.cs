using Zenthrall.Game;
using Zenthrall.Host;

namespace Zenthrall.Tests.Host;

public class HostOptionsTests
{
    /// <summary>
    /// Blank values count as not given: the option "  " and the empty environment variable both
    /// fall through to the next source.
    /// </summary>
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
        // The variables come from a dictionary through the lookup function, so the test neither
        // reads nor changes the real environment.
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
        // Sizes are compared for accepted texts alone; in the refused rows the numbers are not
        // checked.
        if (ok) Assert.Equal((w, h), (pw, ph));
    }

    /// <summary>
    /// Options left out give 1, 5000 and 5000. Values out of range are clamped, not refused: 0
    /// becomes 1, start 999,999 becomes 999,900 and length 9000 becomes 5000. Training overrides
    /// length and thinking time, so 25 and 3 both end as 5000, but it keeps the start digit.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, false, 1, 5000, 5000)]
    [InlineData(7, 25, 3, false, 7, 25, 3)]
    [InlineData(0, 0, 0, false, 1, 1, 1)]
    [InlineData(999_999, 9000, 9000, false, 999_900, 5000, 5000)]
    [InlineData(12, 25, 3, true, 12, 5000, 5000)]
    public void GameOptionsSetWhatTheSetupMenuWould(int? start, int? length, int? thinking, bool training, int eStart, int eLength, int eThinking)
    {
        // The options are written into static state, so it is cleared first to keep earlier values
        // out of the result and again at the end for later tests.
        GameState.ResetStatics();
        GameHost.ApplyGameOptions(new HostOptions { StartDigit = start, Length = length, Thinking = thinking, Training = training });
        Assert.Equal((eStart, eLength, eThinking, training),
            (GameState.StartDigit, GameState.gameDigits, GameState.ThinkingTime, GameState.isTrainingMode));
        GameState.ResetStatics();
    }

    static (int code, string errors, HostOptions started) Parse(params string[] args)
    {
        // Stays null unless Program.Run calls the start function, which is how the tests tell a
        // refusal from a start.
        HostOptions started = null;
        var errors = new StringWriter();
        int code = Program.Run(args, o => { started = o; return 0; }, errors);
        return (code, errors.ToString(), started);
    }

    /// <summary>
    /// Lines are split at spaces, so each row is a list of plain words. An option that needs a
    /// value does not swallow a following option: "--sweep --help" reports the missing value
    /// instead of showing help.
    /// </summary>
    [Theory]
    [InlineData("--quit-after-frames 0", "--quit-after-frames expects a number of frames of 1 or more (got 0)")]
    [InlineData("--quit-after-frames -5", "--quit-after-frames expects a number of frames of 1 or more (got -5)")]
    [InlineData("--headless --quit-after-frames many", "many")]
    [InlineData("--data-dir --headless", "--data-dir needs a value, but is followed by the option --headless")]
    [InlineData("--scene --training", "--scene needs a value, but is followed by the option --training")]
    [InlineData("--sweep --help", "--sweep needs a value, but is followed by the option --help")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--window 10x10", "each from 200 to 8192")]
    [InlineData("--window 600*800", "--window expects WIDTHxHEIGHT in logical pixels, each from 200 to 8192, for example 600x800 (got '600*800')")]
    [InlineData("--window 9000x800", "each from 200 to 8192")]
    [InlineData("--no-such-option", "--no-such-option")]
    public void A_refused_command_line_says_why_and_ends_with_status_2(string line, string error)
    {
        var (code, errors, started) = Parse(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Null(started);
        Assert.Contains(error, errors);
    }

    /// <summary>
    /// These values need a test of their own, since splitting a line at spaces cannot produce an
    /// argument of blanks.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_data_folder_is_refused(string folder)
    {
        var (code, errors, started) = Parse("--data-dir", folder);
        Assert.Equal((2, (HostOptions)null), (code, started));
        Assert.Contains("--data-dir needs a folder, not an empty value", errors);
    }

    [Fact]
    public void An_accepted_command_line_starts_the_game_with_its_values()
    {
        // A single leading dash is still a value, unlike "--". The size 8192x200 sits on both ends
        // of the allowed range, and 1 is the smallest accepted frame count.
        var (code, errors, o) = Parse("--data-dir", "-odd folder", "--window", "8192x200", "--quit-after-frames", "1", "--headless");
        Assert.Equal((0, ""), (code, errors));
        Assert.Equal(("-odd folder", 8192, 200, (int?)1, true), (o.DataDirectory, o.WindowWidth, o.WindowHeight, o.QuitAfterFrames, o.Headless));
    }
}
