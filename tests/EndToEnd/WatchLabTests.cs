using System.Text.RegularExpressions;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>
/// Five players and three spectators on eight machines of a lab network, real copies of the game:
/// the players type through their windows, one spectator watches in a window and two without one;
/// every device must end with the same boards, and a fourth spectator is refused and stays on its
/// pop-up. Run under a display as root (namespaces); skipped otherwise.
/// </summary>
[Trait("Category", "Lab")]
[Collection(Collections.Display)]
public class WatchLabTests
{
    static readonly string Pi = File.ReadAllText(Path.Combine(RepoPaths.Assets, "pi.txt"));
    static readonly TimeSpan Long = TimeSpan.FromSeconds(90);
    const int Players = 5;

    static string Shots => Environment.GetEnvironmentVariable("ZENTHRALL_MATCH_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "zenthrall-match-shots");
    static string Digits(int from, int count) => Pi.Substring(from - 1, count);
    static string Wrong(int place) => ((Pi[place - 1] - '0' + 1) % 10).ToString();

    static string[] Common(NetLab lab, int machine, string role, params string[] more) =>
        role.Split(' ', StringSplitOptions.RemoveEmptyEntries).Concat(new[]
        {
            "--touch", "--language", "en", "--player-name", $"Machine {machine}", "--broadcast-address", lab.Broadcast,
        }).Concat(more).ToArray();

    /// <summary>The last "Boards at the end" line of a log: every player's count as that device shows it.</summary>
    static string EndBoards(string log) => Regex.Matches(log, @"Boards at the end: (.*)").Select(m => m.Groups[1].Value.Trim()).LastOrDefault();

    /// <summary>The standings as a device shows them ("1. player 0 56, 2. …").</summary>
    static string Standings(string log) => Regex.Matches(log, @"Standings shown: (.*)").Select(m => m.Groups[1].Value.Trim()).LastOrDefault();

    [SkippableFact]
    public void Five_players_and_three_spectators_end_with_the_same_boards_and_a_fourth_spectator_is_refused()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        Directory.CreateDirectory(Shots);
        using var lab = new NetLab(Players + 4);
        var players = new List<LabApp>();
        var watchers = new List<LabApp>();
        LabApp fourth = null;
        try
        {
            players.Add(new LabApp(lab, 1, Common(lab, 1, $"--host {Players}", "--window", "360x480")));
            players[0].WaitFor("Hosting a competition", Long);
            // two spectators find the room by its announcement, the third watches it by address;
            // one in a window, two without
            watchers.Add(new LabApp(lab, 6, Common(lab, 6, "--watch", "--window", "360x480")));
            watchers.Add(new LabApp(lab, 7, Common(lab, 7, "--watch", "--headless")));
            watchers.Add(new LabApp(lab, 8, Common(lab, 8, $"--watch {lab.Address(1)}", "--headless")));
            foreach (var w in watchers) w.WaitFor("Connected to", Long);
            // the fourth is refused, and stays on its pop-up
            fourth = new LabApp(lab, 9, Common(lab, 9, $"--watch {lab.Address(1)}", "--headless"));
            fourth.WaitFor("Pop-up: no room to watch", Long);
            Assert.Contains("refused by the host: the room has as many spectators as it takes", fourth.Log);
            for (int m = 2; m <= Players; m++) players.Add(new LabApp(lab, m, Common(lab, m, "--join", "--window", "360x480")));
            for (int m = 0; m < Players; m++) players[m].WaitForWindow(Long, 10 + 380 * m, 10);
            watchers[0].WaitForWindow(Long, 10, 560);
            foreach (var a in players) a.WaitFor("Match started", Long);
            foreach (var w in watchers) w.WaitFor("Match started: watching", Long);
            var index = players.Select(a => int.Parse(a.Find(@"Match started: player (\d+) of 5").Groups[1].Value)).ToArray();
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, index.OrderBy(i => i));

            // machine 3 stops at 6 with three wrong keys, machine 5 at 12, machine 4 at 18, machine 2
            // at 24; the host types on and wins
            players[2].Type(Digits(1, 6) + Wrong(7) + Wrong(7) + Wrong(7));
            foreach (var m in new[] { 0, 1, 3, 4 }) players[m].Type(Digits(1, 12));
            players[4].Type(Wrong(13) + Wrong(13) + Wrong(13));
            foreach (var m in new[] { 0, 1, 3 }) players[m].Type(Digits(13, 6));
            players[3].Type(Wrong(19) + Wrong(19) + Wrong(19));
            Thread.Sleep(1500);
            AppProcess.Tool("import", "-window", "root", "-crop", "1910x1190+0+0", Path.Combine(Shots, "watch-lab-midway.png"));
            players[1].Type(Digits(19, 6) + Wrong(25) + Wrong(25) + Wrong(25));
            players[0].Type(Digits(19, 10));
            foreach (var a in players.Concat(watchers)) a.WaitFor("Boards at the end: ", Long);
            Thread.Sleep(1000);
            AppProcess.Tool("import", "-window", "root", "-crop", "1910x1190+0+0", Path.Combine(Shots, "watch-lab-end.png"));

            // every device shows the same boards and the same standings
            var expected = EndBoards(players[0].Log);
            var counts = expected.Split(' ').Select(x => x.Split('=')).ToDictionary(x => int.Parse(x[0]), x => int.Parse(x[1]));
            Assert.Equal(new[] { 24, 6, 18, 12 }, new[] { 1, 2, 3, 4 }.Select(m => counts[index[m]]));
            // the host wins the moment it passes 24 (a key or two more may be typed before the verdict)
            Assert.InRange(counts[index[0]], 25, 28);
            foreach (var a in players.Concat(watchers))
            {
                Assert.Equal(expected, EndBoards(a.Log));
                Assert.Equal(Standings(players[0].Log), Standings(a.Log));
                Assert.False(a.Process.HasExited, a.Log);
            }
            for (int m = 0; m < Players; m++)
                players[m].WaitFor($"Verdict applied: player {index[m]} {(m == 0 ? "wins" : "loses")} (this device)", Long);
            foreach (var w in watchers)
            {
                Assert.Contains("Match watched: this device is a spectator", w.Log);
                for (int m = 0; m < Players; m++)
                    Assert.Contains($"Verdict applied: player {index[m]} {(m == 0 ? "wins" : "loses")} (board)", w.Log);
                Assert.DoesNotContain("Dropped a message", w.Log);
            }
            // the spectators counted for nothing: five players started, the host judged five
            Assert.Equal(Players, Regex.Matches(players[0].Log, "Verdict sent").Count);
            Assert.DoesNotContain("Refused a command", players[0].Log);
            // the refused device is still on its pop-up, its network stopped
            Assert.False(fourth.Process.HasExited, fourth.Log);
            Assert.DoesNotContain("Match watched", fourth.Log);
        }
        finally
        {
            foreach (var a in players.Concat(watchers).Append(fourth).Where(a => a != null))
            {
                try { File.WriteAllText(Path.Combine(Shots, $"watch-lab-machine{a.Machine}.log"), a.Log); } catch (IOException) { }
                a.Dispose();
            }
        }
    }
}
