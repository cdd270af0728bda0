/*
 * Runs the shell scripts under .ci with a temporary folder of small fake tools placed first in
 * PATH. Some of the fakes append their arguments to a shared calls file, and the tests judge a run
 * by that file, the exit code and the error output. StandIn writes one fake and RunScript prepares
 * the full set for the main script; the Wine test sets up its own process. The last test starts no
 * process and checks WindowTestGate directly.
 */
using System.Diagnostics;

namespace Zenthrall.Tests.Host;

/// <summary>The CI script, run with stand-ins for the package manager, the X server wrapper and
/// dotnet (nothing is installed and no tests run), and the rule it sets for window tests.</summary>
[Collection(Collections.Display)]
public sealed class CiScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives each its own
    /// folder and calls file.
    /// </summary>
    readonly string tools = Path.Combine(Path.GetTempPath(), "zenthrall-ci-" + Guid.NewGuid().ToString("N")[..8]);
    string Calls => Path.Combine(tools, "calls");

    public CiScriptTests() => Directory.CreateDirectory(tools);

    public void Dispose()
    {
        try { Directory.Delete(tools, true); } catch (IOException) { }
    }

    void StandIn(string name, string body)
    {
        var path = Path.Combine(tools, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The bits are rwxr-xr-x (755). Without the execute bit the PATH search would pass over
        // the fake and could reach the real tool. This call is not supported on Windows, so tests
        // skip there before they get here.
        File.SetUnixFileMode(path, (UnixFileMode)0b111_101_101);
    }

    (int code, string calls, string stderr) RunScript(int updateStatus, int installStatus)
    {
        // The shell expands $1, while C# fills in the path and the two statuses. A subcommand
        // other than update or install succeeds.
        StandIn("apt-get", $"echo \"apt-get $1\" >> '{Calls}'\ncase \"$1\" in update) exit {updateStatus};; install) exit {installStatus};; esac");
        // The wrapped command is recorded but not started, so "dotnet test" shows up only as
        // arguments on this line.
        StandIn("xvfb-run", $"echo \"xvfb-run $* require=$ZENTHRALL_REQUIRE_DISPLAY\" >> '{Calls}'");
        // "dotnet publish … -o DIR" leaves a build that runs, as the publish check expects
        StandIn("dotnet", $"echo \"dotnet $*\" >> '{Calls}'\n" +
            "if [ \"$1\" = publish ]; then while [ $# -gt 0 ]; do [ \"$1\" = -o ] && out=$2; shift; done\n" +
            "  mkdir -p \"$out\"; printf '#!/bin/sh\\nexit 0\\n' > \"$out/Zenthrall\"; chmod +x \"$out/Zenthrall\"\n" +
            "  touch \"$out/zenthrall.desktop\" \"$out/zenthrall.png\"; fi");
        // These only have to be found and succeed; their calls are not recorded.
        StandIn("xdotool", "exit 0");
        StandIn("openbox", "exit 0");
        StandIn("Xvfb", "exit 0");
        StandIn("import", "exit 0");
        StandIn("wine64", "exit 0");
        StandIn("wineserver", "exit 0");
        StandIn("sqlite3", "exit 0");

        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(RepoPaths.Root, ".ci", "run"));
        // The fakes come first and so win over installed tools, while the old PATH still supplies
        // the ordinary commands.
        psi.Environment["PATH"] = tools + ":" + Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(psi)!;
        // Error output is read in the background while standard output is drained. Reading them
        // one after the other could hang once the script filled the pipe nobody was reading.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the CI script did not end");
        return (p.ExitCode, File.Exists(Calls) ? File.ReadAllText(Calls) : "", stderr.Result);
    }

    [SkippableFact]
    public void A_failed_install_stops_the_run_before_any_test()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the CI script is for Linux");
        var (code, calls, stderr) = RunScript(updateStatus: 0, installStatus: 100);
        Assert.NotEqual(0, code);
        Assert.Contains("apt-get install", calls);
        Assert.DoesNotContain("xvfb-run", calls);
        Assert.Contains("could not be installed", stderr);
    }

    [SkippableFact]
    public void A_failed_update_is_tolerated_and_the_tests_run_with_windows_required()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the CI script is for Linux");
        var (code, calls, _) = RunScript(updateStatus: 100, installStatus: 0);
        Assert.Equal(0, code);
        // The fake prints its arguments with $*, which drops the quoting, so the screen options
        // after -s appear as plain words.
        Assert.Contains("xvfb-run -a -s -screen 0 1920x1200x24 -noreset dotnet test require=1", calls);
    }

    [SkippableTheory]
    [InlineData("true")]
    [InlineData("")]
    public void The_wine_check_without_wine_says_so_and_fails_only_under_ci(string ci)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the CI script is for Linux");
        // Replaces dotnet with a recorder, so an attempt to publish would create the calls file
        // that the last assertion requires to be absent.
        StandIn("dotnet", $"echo \"dotnet $*\" >> '{Calls}'");
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(RepoPaths.Root, ".ci", "wine-check"));
        psi.Environment["PATH"] = tools + ":" + Environment.GetEnvironmentVariable("PATH");
        // Names a file that does not exist, so the result is the same on a machine that has Wine.
        psi.Environment["WINE"] = Path.Combine(tools, "no-wine-here");
        psi.Environment["CI"] = ci;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the Wine check did not end");
        // CI changes only the exit code; both messages are expected either way.
        Assert.Equal(ci == "true" ? 1 : 0, p.ExitCode);
        Assert.Contains("Wine is not installed", stderr.Result);
        Assert.Contains("the Windows build was not tried", stderr.Result);
        Assert.False(File.Exists(Calls), "nothing is published without Wine");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_window_test_without_its_window_skips_on_a_desktop_and_fails_where_windows_are_required(bool required)
    {
        // The exception is caught and examined because its type is the result: an xUnit failure
        // where windows are required, a skip elsewhere.
        var ex = Record.Exception(() => WindowTestGate.Need(false, "no display", required));
        if (required) Assert.IsAssignableFrom<Xunit.Sdk.XunitException>(ex);
        else Assert.IsType<SkipException>(ex);
        Assert.Contains("no display", ex.Message);
        // When the window is there, the gate lets the test go on under either rule.
        Assert.Null(Record.Exception(() => WindowTestGate.Need(true, "no display", required)));
    }
}
