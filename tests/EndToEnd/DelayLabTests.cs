using System.Text.RegularExpressions;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>
/// Three copies of the game on three machines of a lab network, one of the joined players behind a
/// slow link (delay ± jitter both ways, vde2's wire filter). The match must run as on a fast network,
/// and that player's board on the others' screens may lag by the link and one frame, no more: the
/// host relays a count on receipt, and every device draws what arrived within half a frame.
/// Each copy logs, on the clock the processes share, when it judged its own digits and when it first
/// drew an opponent's new count (ZENTHRALL_BOARD_TIMES=1).
/// </summary>
[Trait("Category", "Window")]
[Collection(Collections.Display)]
public class DelayLabTests
{
    static readonly string Pi = File.ReadAllText(Path.Combine(RepoPaths.Assets, "pi.txt"));
    static readonly TimeSpan Long = TimeSpan.FromSeconds(90);
    const int Machines = 3, Slow = 3, DelayMs = 50, JitterMs = 20;
    const double FrameMs = 1000.0 / 30;

    static string Shots => Environment.GetEnvironmentVariable("ZENTHRALL_MATCH_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "zenthrall-match-shots");

    static string Digits(int from, int count) => Pi.Substring(from - 1, count);
    static string Wrong(int place) => ((Pi[place - 1] - '0' + 1) % 10).ToString();

    /// <summary>(player, count) → when: "typed" on the typist's device, "shown" on an observer's.</summary>
    static Dictionary<(int player, int count), long> Times(LabApp app, string kind)
    {
        var times = new Dictionary<(int, int), long>();
        foreach (System.Text.RegularExpressions.Match m in Regex.Matches(app.Log, $@"Board time: {kind} (\d+) (\d+) at (\d+) ns"))
            times.TryAdd((int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)), long.Parse(m.Groups[3].Value));
        return times;
    }

    /// <summary>Milliseconds from the key judged on <paramref name="typist"/> to its count drawn on <paramref name="observer"/>, in order.</summary>
    static List<double> Lags(LabApp typist, int player, LabApp observer)
    {
        var typed = Times(typist, "typed");
        return Times(observer, "shown").Where(s => s.Key.player == player && typed.ContainsKey(s.Key))
            .Select(s => (s.Value - typed[s.Key]) / 1e6).OrderBy(v => v).ToList();
    }

    static double Percentile(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    /// <summary>Lags across the slow link: never sooner than its shortest delay (less a little for the
    /// filter's timer), and within the link's longest delay and one frame; a frame that ran late on a
    /// loaded machine (three windows drawn in software, other tests beside them) may pass that by a
    /// few milliseconds now and then, never by half a frame.</summary>
    static void AssertLags(List<double> lags, double limit, string why)
    {
        Assert.True(lags[0] >= DelayMs - JitterMs - 5, why);
        Assert.True(Percentile(lags, 0.95) <= limit, why);
        Assert.True(lags[^1] <= limit + FrameMs / 2, why);
    }

    [SkippableFact]
    public void A_player_behind_a_slow_jittery_link_plays_a_fair_match_and_their_board_lags_by_the_link_only()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        Skip.If(NetLab.Unavailable != null, NetLab.Unavailable ?? "");
        WindowTestGate.Need(NetLab.HasVde, "needs vde2 (vde_switch, wirefilter) for delay and jitter");
        Directory.CreateDirectory(Shots);
        using var lab = new NetLab(Machines);
        lab.SetDelay(Slow, DelayMs, JitterMs);
        var env = new Dictionary<string, string> { ["ZENTHRALL_BOARD_TIMES"] = "1" };
        var apps = new List<LabApp>();
        try
        {
            for (int m = 1; m <= Machines; m++)
            {
                var role = m == 1 ? new[] { "--host", Machines.ToString() } : new[] { "--join" };
                apps.Add(new LabApp(lab, m, env, role.Concat(new[]
                {
                    "--window", "360x480", "--touch", "--language", "en", "--player-name", $"Machine {m}",
                    "--broadcast-address", lab.Broadcast,
                }).ToArray()));
                if (m == 1) apps[0].WaitFor("Hosting a competition", Long);
            }
            for (int m = 0; m < Machines; m++) apps[m].WaitForWindow(Long, 10 + 380 * m, 10);
            foreach (var a in apps) a.WaitFor("Match started", Long);
            var index = apps.Select(a => int.Parse(a.Find($@"Match started: player (\d+) of {Machines}").Groups[1].Value)).ToArray();
            Assert.Equal(Enumerable.Range(0, Machines), index.OrderBy(i => i));

            // the three type 40 digits at once, each at a pace of its own (about 11, 13 and 15 a
            // second), so that the frame loops do not sit at one offset to each other
            var paces = new[] { 90, 77, 67 };
            Task.WaitAll(Enumerable.Range(0, Machines).Select(m => Task.Run(() => apps[m].Type(Digits(1, 40), paces[m]))).ToArray());
            // machine 2 and the host use up their lives at 40; the slow player is the one left and
            // wins with its 41st digit
            apps[1].Type(Wrong(41) + Wrong(41) + Wrong(41), 120);
            apps[0].Type(Wrong(41) + Wrong(41) + Wrong(41), 120);
            foreach (var m in new[] { 0, 1 }) apps[m].WaitFor($"Player {index[m]} stopped at 40 digits: lives used up", Long);
            apps[2].Type(Digits(41, 5), 90);
            for (int m = 0; m < Machines; m++)
            {
                apps[m].WaitFor($"Verdict applied: player {index[m]} {(m == Slow - 1 ? "wins" : "loses")} (this device)", Long);
                for (int o = 0; o < Machines; o++)
                    if (o != m)
                        Assert.True(apps[m].Said($"Verdict applied: player {index[o]} {(o == Slow - 1 ? "wins" : "loses")} (board)"),
                            $"machine {m + 1} has no verdict for machine {o + 1}'s board:\n{apps[m].Log}");
            }

            // the slow player's board on the host's and on the other player's screen
            double limit = DelayMs + JitterMs + FrameMs;
            var report = new List<string>();
            foreach (var observer in new[] { 0, 1 })
            {
                var lags = Lags(apps[Slow - 1], index[Slow - 1], apps[observer]);
                Assert.True(lags.Count >= 35, $"machine {observer + 1} drew {lags.Count} of the slow player's 45 counts");
                report.Add($"slow player -> machine {observer + 1}: {lags.Count} counts, min {lags[0]:0.0} ms, median {Percentile(lags, 0.5):0.0} ms, " +
                           $"95 % {Percentile(lags, 0.95):0.0} ms, max {lags[^1]:0.0} ms (limit {limit:0.0} ms)");
            }
            for (int t = 0; t < Machines; t++)
                for (int o = 0; o < Machines; o++)
                {
                    if (t == o) continue;
                    var l = Lags(apps[t], index[t], apps[o]);
                    if (l.Count > 0) report.Add($"machine {t + 1} -> machine {o + 1}: {l.Count}, median {Percentile(l, 0.5):0.0} ms, 95 % {Percentile(l, 0.95):0.0} ms, max {l[^1]:0.0} ms");
                }
            File.WriteAllLines(Path.Combine(Shots, "delay-lags.txt"), report);
            foreach (var observer in new[] { 0, 1 })
            {
                var lags = Lags(apps[Slow - 1], index[Slow - 1], apps[observer]);
                var why = string.Join("\n", report);
                AssertLags(lags, limit, why);
            }
            // and the others' boards on the slow player's screen, the same way back
            foreach (var typist in new[] { 0, 1 })
            {
                var lags = Lags(apps[typist], index[typist], apps[Slow - 1]);
                Assert.True(lags.Count >= 35, string.Join("\n", report));
                AssertLags(lags, limit, string.Join("\n", report));
            }
            // the fast pair is not held up by the slow link (which would add its delay)
            var fast = Lags(apps[1], index[1], apps[0]);
            Assert.True(fast.Count >= 35 && Percentile(fast, 0.95) <= FrameMs, string.Join("\n", report));
        }
        finally
        {
            foreach (var a in apps)
            {
                try { File.WriteAllText(Path.Combine(Shots, $"delay-machine{a.Machine}.log"), a.Log); } catch (IOException) { }
                a.Dispose();
            }
        }
    }
}
