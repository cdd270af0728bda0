/*
 * Checks the options that host, join or watch a competition, first in memory and then through the
 * real program. The in-memory tests go through Parse, which fills a HostOptions from an argument
 * array and hands the host, port and series texts to ValidateCompetition; a null result means the
 * options were accepted, and other text says why they were refused. The last test starts the built
 * program with one bad option and reads its exit code and error output, so it also covers the
 * program's own reading of the command line, which Parse replaces.
 */
using System.Diagnostics;
using Zenthrall.Host;

namespace Zenthrall.Tests.Host;

public class CompetitionOptionsTests
{
    public static TheoryData<string[], string> Bad => new()
    {
        { new[] { "--host", "1" }, "--host expects a player count from 2 to 5" },
        { new[] { "--host", "6" }, "--host expects a player count from 2 to 5" },
        { new[] { "--host", "three" }, "--host expects a player count from 2 to 5" },
        { new[] { "--host", "3", "--join" }, "cannot be used together" },
        { new[] { "--join", "--scene", "GameScene" }, "leave out --scene GameScene" },
        { new[] { "--join", "host.local" }, "--join expects the IPv4 address" },
        { new[] { "--join", "10.1" }, "--join expects the IPv4 address" },
        { new[] { "--join", "::1" }, "--join expects the IPv4 address" },
        { new[] { "--join", "10.0.0.5:0" }, "--join expects the IPv4 address" },
        { new[] { "--join", "10.0.0.5:1:2" }, "--join expects the IPv4 address" },
        { new[] { "--watch", "--join" }, "--watch cannot be used with --join" },
        { new[] { "--host", "2", "--watch" }, "--watch cannot be used with --host" },
        { new[] { "--watch", "--scene", "GameScene" }, "leave out --scene GameScene" },
        { new[] { "--watch", "10.0.0" }, "--watch expects the IPv4 address" },
        { new[] { "--watch", "10.0.0.5:99999" }, "--watch expects the IPv4 address" },
        { new[] { "--game-port", "0" }, "--game-port expects a port from 1 to 65535" },
        { new[] { "--game-port", "abc" }, "--game-port expects a port from 1 to 65535" },
        { new[] { "--game-port", "70000" }, "--game-port expects a port from 1 to 65535" },
        { new[] { "--game-port", "21017" }, "--game-port cannot be 21017" },
        { new[] { "--broadcast-address", "127.255.255.255", "--broadcast-address", "everyone" }, "--broadcast-address expects an IPv4 address" },
        { new[] { "--bind-address", "localhost" }, "--bind-address expects an IPv4 address" },
        { new[] { "--player-name", "\u0007\u0008" }, "--player-name needs at least one printable character" },
        { new[] { "--host", "3", "--series", "2" }, "--series expects 1 (one match), 3 (best of 3) or 5" },
        { new[] { "--join", "--series", "3" }, "--series goes with --host" },
    };

    /// <summary>The options as the program reads them, without starting anything.</summary>
    private static (HostOptions options, string problem) Parse(string[] args)
    {
        var o = new HostOptions();
        // These stay text because ValidateCompetition does the number checks: "three" or "abc" has
        // to reach it unparsed to get its message.
        string host = null, port = null, series = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the following argument as a value and steps the loop past it, unless it is
            // missing or starts with "--". So "--join --scene GameScene" leaves JoinAddress null
            // and still reads --scene, while "--join 10.1" consumes both.
            string Next() => i + 1 < args.Length && !args[i + 1].StartsWith("--") ? args[++i] : null;
            switch (args[i])
            {
                case "--host": host = Next(); break;
                case "--join": o.Join = true; o.JoinAddress = Next(); break;
                case "--watch": o.Watch = true; o.WatchAddress = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--game-port": port = Next(); break;
                case "--broadcast-address": o.BroadcastAddresses.Add(Next()); break;
                case "--bind-address": o.BindAddress = Next(); break;
                case "--player-name": o.PlayerName = Next(); break;
                case "--series": series = Next(); break;
            }
        }
        // Validation waits for the whole command line, because a later option can change an
        // earlier one: --game-port may come after the --join address it completes.
        return (o, o.ValidateCompetition(host, port, series));
    }

    [Theory]
    [MemberData(nameof(Bad))]
    public void Bad_competition_options_are_explained(string[] args, string expected) =>
        Assert.Contains(expected, Parse(args).problem);

    /// <summary>
    /// A null player count means the run does not host. The row with " 2 " shows that spaces around
    /// the count are accepted, and the last row that a port given on its own is appended to an
    /// address without one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--host", "5" }, 5, false, null)]
    [InlineData(new[] { "--host", "3", "--series", "5" }, 3, false, null)]
    [InlineData(new[] { "--host", " 2 ", "--scene", "MainScene" }, 2, false, null)]
    [InlineData(new[] { "--join" }, null, true, null)]
    [InlineData(new[] { "--join", "10.0.0.5:40000" }, null, true, "10.0.0.5:40000")]
    [InlineData(new[] { "--join", "192.168.1.20", "--player-name", "desk", "--game-port", "40000" }, null, true, "192.168.1.20:40000")]
    public void Good_competition_options_are_taken(string[] args, int? players, bool join, string address)
    {
        var (o, problem) = Parse(args);
        Assert.Null(problem);
        Assert.Equal((players, join, address), (o.HostPlayers, o.Join, o.JoinAddress));
    }

    [Theory]
    [InlineData(new[] { "--watch" }, null)]
    [InlineData(new[] { "--watch", "10.0.0.5:40000", "--player-name", "sofa" }, "10.0.0.5:40000")]
    [InlineData(new[] { "--watch", "10.0.0.5", "--game-port", "40000" }, "10.0.0.5:40000")]
    public void Watch_options_are_taken(string[] args, string address)
    {
        var (o, problem) = Parse(args);
        Assert.Null(problem);
        // Watching counts as starting a competition but must leave Join false, so the two stay
        // distinguishable.
        Assert.Equal((true, address, true, false), (o.Watch, o.WatchAddress, o.StartsCompetition, o.Join));
    }

    [SkippableTheory]
    [InlineData("--watch", "nowhere")]
    [InlineData("--host", "7")]
    [InlineData("--join", "nowhere")]
    [InlineData("--broadcast-address", "255.255.255.256")]
    [InlineData("--game-port", "abc")]
    public void The_program_ends_with_code_2_and_says_why(string option, string value)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Zenthrall.dll");
        Skip.IfNot(File.Exists(dll), "the game is not built beside the tests");
        // Both streams are redirected, so both have to be drained below; redirection also requires
        // UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Should the bad option be accepted by mistake, the headless run still ends after one
        // frame instead of staying open.
        foreach (var a in new[] { dll, option, value, "--headless", "--quit-after-frames", "1" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Error output is read in the background while standard output is read to its end; reading
        // them one after the other could deadlock once the child fills the pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(option, err.Result);
    }
}
