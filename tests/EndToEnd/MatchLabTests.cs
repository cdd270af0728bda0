using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>One copy of the game in a window, running inside a machine of a <see cref="NetLab"/>.
/// Its log (standard error) is kept; every wait is bounded.</summary>
sealed class LabApp : IDisposable
{
    public readonly int Machine;
    public readonly string DataDir;
    public readonly Process Process;
    public string WindowId { get; private set; }
    private readonly System.Text.StringBuilder log = new();

    public LabApp(NetLab lab, int machine, params string[] args) : this(lab, machine, null, args) { }

    /// <summary>The same, with these variables added to its environment.</summary>
    public LabApp(NetLab lab, int machine, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        Machine = machine;
        DataDir = Path.Combine(Path.GetTempPath(), $"zenthrall-lab-{lab.Prefix}-{machine}");
        Directory.CreateDirectory(DataDir);
        Process = AppProcess.Launch(lab.Launcher(machine), args, DataDir, log, environment);
        lab.Track(Process);
    }

    public string Log { get { lock (log) return log.ToString(); } }

    public bool Said(string text) => Log.Contains(text, StringComparison.Ordinal);

    /// <summary>How many times the log has said <paramref name="text"/>.</summary>
    public int Times(string text) => Regex.Matches(Log, Regex.Escape(text)).Count;

    public System.Text.RegularExpressions.Match Find(string pattern) => Regex.Match(Log, pattern);

    public void WaitFor(string text, TimeSpan timeout, int times = 1)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end && !Process.HasExited && Times(text) < times) Thread.Sleep(100);
        if (Times(text) < times) throw new TimeoutException($"machine {Machine} did not say '{text}' ({times}×). Its log:\n{Log}");
    }

    /// <summary>Finds the window, moves it to (<paramref name="x"/>, <paramref name="y"/>) on the display.</summary>
    public void WaitForWindow(TimeSpan timeout, int x, int y)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end && !Process.HasExited)
        {
            var ids = AppProcess.Tool("xdotool", "search", "--onlyvisible", "--pid", Process.Id.ToString()).Trim();
            if (ids.Length > 0)
            {
                WindowId = ids.Split('\n')[0].Trim();
                AppProcess.Tool("xdotool", "windowmove", WindowId, x.ToString(), y.ToString());
                WaitFor("First frame presented", end - DateTime.UtcNow);
                return;
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"machine {Machine} showed no window. Its log:\n{Log}");
    }

    /// <summary>Types keys into the window, <paramref name="delayMs"/> apart.</summary>
    public void Type(string keys, int delayMs = 40)
    {
        if (keys.Length == 0) return;
        var args = new List<string> { "key", "--window", WindowId, "--delay", delayMs.ToString() };
        args.AddRange(keys.Select(c => c.ToString()));
        AppProcess.Tool("xdotool", args.ToArray());
    }

    public void Dispose()
    {
        try { if (!Process.HasExited) { Process.Kill(entireProcessTree: true); Process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        Process.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Five copies of the game on five machines of a lab network, the room found by broadcast, every
/// device typing through its window. Run under a display as root (namespaces); skipped otherwise.
/// </summary>
[Trait("Category", "Window")]
[Collection(Collections.Display)]
public class MatchLabTests
{
    static readonly string Pi = File.ReadAllText(Path.Combine(RepoPaths.Assets, "pi.txt"));
    static readonly TimeSpan Long = TimeSpan.FromSeconds(90);
    const int Machines = 5;

    static string Shots => Environment.GetEnvironmentVariable("ZENTHRALL_MATCH_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "zenthrall-match-shots");

    /// <summary>Starts the five copies (machine 1 hosts) and waits until every one has started the match.
    /// Returns the copies and each one's player index.</summary>
    static (List<LabApp> apps, int[] index) StartRace(NetLab lab, string language = "en")
    {
        var apps = new List<LabApp>();
        for (int m = 1; m <= Machines; m++)
        {
            var role = m == 1 ? new[] { "--host", Machines.ToString() } : new[] { "--join" };
            apps.Add(new LabApp(lab, m, role.Concat(new[]
            {
                "--window", "360x480", "--touch", "--language", language, "--player-name", $"Machine {m}",
                "--broadcast-address", lab.Broadcast,
            }).ToArray()));
            if (m == 1) apps[0].WaitFor("Hosting a competition", Long);
        }
        for (int m = 0; m < Machines; m++) apps[m].WaitForWindow(Long, 10 + 380 * m, 10);
        foreach (var a in apps) a.WaitFor("Match started", Long);
        var index = apps.Select(a => int.Parse(a.Find(@"Match started: player (\d+) of 5").Groups[1].Value)).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, index.OrderBy(i => i));
        Assert.Contains("host", apps[0].Find("Match started: .*").Value);
        return (apps, index);
    }

    /// <summary>The digits from decimal place <paramref name="from"/> (1-based), <paramref name="count"/> of them.</summary>
    static string Digits(int from, int count) => Pi.Substring(from - 1, count);

    static string Wrong(int place) => ((Pi[place - 1] - '0' + 1) % 10).ToString();

    static void Shot(string name) => AppProcess.Tool("import", "-window", "root", "-crop", "1910x500+0+0", Path.Combine(Shots, name));

    /// <summary>Machine 3 makes three wrong keys at 10, machine 4 stops typing at 5 and falls 50
    /// behind, machine 5 makes three wrong keys at 60, machine 2 stops typing at 40; the host types
    /// on and wins when machine 2 falls behind. Typing goes window by window in short bursts, so
    /// that nobody falls behind by accident.</summary>
    static void Race(List<LabApp> apps, Action midway = null, Action afterMachine4 = null)
    {
        var a = apps;
        a[3].Type(Digits(1, 5));
        afterMachine4?.Invoke();
        a[2].Type(Digits(1, 10));
        a[2].Type(Wrong(11) + Wrong(11) + Wrong(11));
        for (int from = 1; from <= 21; from += 10)
            foreach (var m in new[] { 0, 1, 4 }) a[m].Type(Digits(from, 10));
        a[1].Type(Digits(31, 10));
        a[0].Type(Digits(31, 26));
        a[4].Type(Digits(31, 30));
        midway?.Invoke();
        a[4].Type(Wrong(61) + Wrong(61) + Wrong(61));
        a[0].Type(Digits(57, 40), 60);
    }

    static void AssertVerdicts(List<LabApp> apps, int[] index, int winnerMachine)
    {
        for (int m = 0; m < Machines; m++)
        {
            var own = apps[m];
            bool wins = m == winnerMachine;
            own.WaitFor($"Verdict applied: player {index[m]} {(wins ? "wins" : "loses")} (this device)", Long);
            for (int o = 0; o < Machines; o++)
            {
                if (o == m) continue;
                bool other = o == winnerMachine;
                Assert.True(own.Said($"Verdict applied: player {index[o]} {(other ? "wins" : "loses")} (board)"),
                    $"machine {m + 1} has no verdict for machine {o + 1}'s board:\n{own.Log}");
            }
        }
    }

    /// <summary>Keeps every machine's log beside the pictures, then ends the copies.</summary>
    static void Close(List<LabApp> apps, [System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        foreach (var a in apps)
        {
            try { File.WriteAllText(Path.Combine(Shots, $"{test}-machine{a.Machine}.log"), a.Log); } catch (IOException) { }
            a.Dispose();
        }
    }

    [SkippableFact]
    public void Five_machines_race_and_every_device_shows_the_right_verdict()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        Directory.CreateDirectory(Shots);
        using var lab = new NetLab(Machines);
        var (apps, index) = StartRace(lab);
        try
        {
            Race(apps, () => Shot("race-midway.png"));
            AssertVerdicts(apps, index, winnerMachine: 0);
            // why each stopped, on the stopping device
            Assert.Matches($"Player {index[2]} stopped at 10 digits: lives used up", apps[2].Log);
            Assert.Matches($"Player {index[3]} stopped at 5 digits: 5\\d behind the leader", apps[3].Log);
            Assert.Matches($"Player {index[4]} stopped at 60 digits: lives used up", apps[4].Log);
            Assert.Matches($"Player {index[1]} stopped at 40 digits: 50 behind the leader", apps[1].Log);
            Thread.Sleep(6000); // the end sequences run to their last text
            Shot("race-end.png");
        }
        finally { Close(apps); }
    }

    [SkippableFact]
    public void A_cut_cable_and_lossy_links_still_end_with_the_right_verdicts()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        WindowTestGate.Need(NetLab.HasNft, "needs nftables");
        Directory.CreateDirectory(Shots);
        using var lab = new NetLab(Machines);
        var (apps, index) = StartRace(lab);
        try
        {
            lab.SetLoss(2, 10);
            lab.SetLoss(5, 10);
            // machine 4 types 5 digits, then its cable is cut while it still plays: every device
            // shows its board as lost once the host has given up on it
            Race(apps, afterMachine4: () => lab.Cut(4), midway: () =>
            {
                foreach (var m in new[] { 0, 1, 2, 4 })
                    apps[m].WaitFor($"Player {index[3]} (Machine 4) left the match", Long);
                Shot("cut-lost-connection.png");
            });
            foreach (var m in new[] { 0, 1, 2, 4 })
            {
                var own = apps[m];
                bool wins = m == 0;
                own.WaitFor($"Verdict applied: player {index[m]} {(wins ? "wins" : "loses")} (this device)", Long);
                // the cut machine still gets its verdict on the boards: it had stopped playing with 5
                Assert.True(own.Said($"Verdict applied: player {index[3]} loses") || m == 3, own.Log);
            }
            Assert.True(lab.DroppedPackets(2) > 0 && lab.DroppedPackets(5) > 0, "a lossy link dropped nothing");
            Thread.Sleep(6000);
            Shot("cut-end.png");
        }
        finally { Close(apps); }
    }

    [SkippableFact]
    public void Killing_the_host_brings_every_client_back_to_the_main_menu_with_the_connection_lost_notice()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        Directory.CreateDirectory(Shots);
        using var lab = new NetLab(Machines);
        var (apps, _) = StartRace(lab);
        try
        {
            apps[1].Type(Digits(1, 8));
            apps[0].Process.Kill(); // SIGKILL
            // every client gives up on the host and opens the main menu a second time
            for (int m = 1; m < Machines; m++)
            {
                apps[m].WaitFor("Client stopped", Long);
                apps[m].WaitFor("Scene MainScene opened", Long, times: 2);
            }
            Thread.Sleep(1500);
            Shot("host-killed.png");
            for (int m = 1; m < Machines; m++) Assert.False(apps[m].Process.HasExited, apps[m].Log);
        }
        finally { Close(apps); }
    }
}
