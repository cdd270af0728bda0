using System.Diagnostics;
using Zenthrall.Lobby;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;
using Xunit.Abstractions;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>
/// Floods from another machine of a network lab against a real hosting copy of the game: clients of
/// the game's own transport that each send one huge message (the host's memory must stay near its
/// idle size), and a million bad datagrams at the game and discovery ports (the logs must stay
/// short, the library must print nothing, and the host must still take a player afterwards).
/// </summary>
[Trait("Category", "Lab")]
[Collection(Collections.Display)]
public class FloodLabTests
{
    static readonly TimeSpan Start = TimeSpan.FromSeconds(40);
    private readonly ITestOutputHelper output;

    public FloodLabTests(ITestOutputHelper output) => this.output = output;

    static AppProcess Game(NetLab lab, int machine, string name, params string[] args)
    {
        var p = new AppProcess(lab.Launcher(machine), args.Concat(new[] { "--player-name", name, "--headless" }).ToArray());
        lab.Track(p.Process);
        return p;
    }

    static string Python => AppProcess.Which("python3");

    /// <summary>Runs a process inside machine <paramref name="machine"/> and returns what it printed.</summary>
    static string RunIn(NetLab lab, int machine, TimeSpan timeout, params string[] command)
    {
        var psi = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var w in new[] { "netns", "exec", lab.Namespace(machine) }.Concat(command)) psi.ArgumentList.Add(w);
        using var p = Process.Start(psi)!;
        lab.Track(p);
        var said = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit((int)timeout.TotalMilliseconds), $"{string.Join(' ', command)} did not finish in {timeout.TotalSeconds} s");
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{string.Join(' ', command)} failed: {errors.Result}");
        return said.Result.Trim();
    }

    /// <summary>Clients of the game's transport on machine <paramref name="machine"/> (see <see cref="LabTools"/>).</summary>
    static Dictionary<string, int> Peers(NetLab lab, int machine, string host, int count, int megabytes, double seconds)
    {
        var said = RunIn(lab, machine, TimeSpan.FromSeconds(seconds + 30), "dotnet", Path.Combine(AppContext.BaseDirectory, "Zenthrall.Tests.dll"),
            "flood-peers", host, NetOptions.DefaultGamePort.ToString(), count.ToString(), megabytes.ToString(), seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var words = said.Split(' ');
        var figures = new Dictionary<string, int>();
        for (int i = 0; i + 1 < words.Length; i += 2) figures[words[i]] = int.Parse(words[i + 1]);
        return figures;
    }

    static long RssKb(Process p)
    {
        foreach (var l in File.ReadLines($"/proc/{p.Id}/status"))
            if (l.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        throw new InvalidOperationException("no VmRSS");
    }

    /// <summary>The highest resident size of <paramref name="p"/>, sampled every 20 ms while
    /// <paramref name="run"/> runs and for <paramref name="afterMs"/> after it, in kB.</summary>
    static long PeakWhile(Process p, Action run, int afterMs)
    {
        long peak = RssKb(p);
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested && !p.HasExited)
            {
                try { peak = Math.Max(peak, RssKb(p)); } catch (IOException) { } catch (InvalidOperationException) { }
                Thread.Sleep(20);
            }
        });
        try
        {
            run();
            Thread.Sleep(afterMs);
        }
        finally
        {
            stop.Cancel();
            sampler.Wait();
        }
        return peak;
    }

    [SkippableFact]
    public void Twenty_peers_each_sending_a_60_MB_message_keep_the_host_under_1_2_times_its_idle_memory()
    {
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        using var lab = new NetLab(2);
        using var host = Game(lab, 1, "Flood host", "--host", "2", "--broadcast-address", lab.Broadcast);
        host.WaitForLog("Hosting a competition", Start);
        Assert.Equal("dotnet", File.ReadAllText($"/proc/{host.Process.Id}/comm").Trim()); // the game itself, not a launcher
        // warm-up: the paths of a connection run once (their code compiled), then the host idles
        var warm = Peers(lab, 2, lab.Address(1), 2, 0, 1.5);
        Assert.True(warm["connected"] >= 1, "no warm-up peer connected; the host said:\n" + host.StdErr);
        Thread.Sleep(4000);
        long idle = Enumerable.Range(0, 5).Select(_ => { Thread.Sleep(200); return RssKb(host.Process); }).Max();

        Dictionary<string, int> flood = null;
        long peak = Math.Max(idle, PeakWhile(host.Process, () => flood = Peers(lab, 2, lab.Address(1), 20, 60, 10), afterMs: 3000));
        long after = RssKb(host.Process);

        var report = $"idle {idle / 1024.0:0.0} MB, peak {peak / 1024.0:0.0} MB = {peak / (double)idle:0.00}× idle, {after / 1024.0:0.0} MB after; " +
                     $"peers: {string.Join(", ", flood.Select(kv => kv.Key + " " + kv.Value))}";
        output.WriteLine(report);
        Assert.False(host.Process.HasExited, host.StdErr);
        // the flood reached the host: connections were made and huge messages sent on them
        Assert.True(flood["sent"] >= 1, report);
        Assert.True(flood["connected"] <= 4, "more connections than the room's seat and three more: " + report);
        Assert.True(peak < idle * 1.2, report + "\n" + host.StdErr);
        Assert.NotEmpty(host.LogLines("a message in more fragments than"));
    }

    /// <summary>The bad-datagram sender: plain UDP from its own address, paced by the receivers'
    /// counters (read through their processes' /proc entries, which show their machines' network),
    /// so that what is sent is read rather than lost in a full socket buffer.</summary>
    const string BadSender = """
import socket, sys, random, time
total, limit = int(sys.argv[1]), float(sys.argv[2])
announce = bytes.fromhex(sys.argv[3])
targets = []
for t in sys.argv[4:]:
    addr, port, pid = t.split(':')
    targets.append(((addr, int(port)), int(pid)))
rnd = random.Random(14)
def shaped():
    # the library's header: a packet kind in the low bits, now and then the fragment bit
    b = bytearray(rnd.randbytes(rnd.randint(1, 64)))
    b[0] = rnd.randint(0, 18) | (0x80 if rnd.random() < 0.3 else 0)
    return bytes(b)
pool = [b''] * 32 + [rnd.randbytes(rnd.randint(1, 600)) for _ in range(2000)] + [shaped() for _ in range(2000)]
pool += [announce[:rnd.randint(0, len(announce))] + rnd.randbytes(rnd.randint(0, 40)) for _ in range(500)]
def taken(pid):
    for line in open('/proc/%d/net/snmp' % pid):
        if line.startswith('Udp: ') and not line[5].isalpha():
            f = [int(x) for x in line.split()[1:]]
            return f[0] + f[2]  # read by the process, or dropped (InDatagrams + InErrors)
    return 0
s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
base = [taken(pid) for _, pid in targets]
sent = [0] * len(targets)
t0 = time.time()
n, burst, window = 0, 200, 400
while n < total and time.time() - t0 < limit:
    for i, (to, pid) in enumerate(targets):
        for _ in range(burst):
            try: s.sendto(pool[rnd.randrange(len(pool))], to); sent[i] += 1; n += 1
            except OSError: pass
    # wait until the receivers have taken most of it (bounded: a receiver that stalls is not waited for)
    for i, (to, pid) in enumerate(targets):
        until = time.time() + 0.2
        while sent[i] - (taken(pid) - base[i]) > window and time.time() < until: time.sleep(0.0002)
time.sleep(0.5)
elapsed = time.time() - t0
print('sent', n, 'seconds', round(elapsed, 1), 'taken', sum(taken(pid) - base[i] for i, (_, pid) in enumerate(targets)))
""";

    static string Announcement()
    {
        var w = new NetWriter();
        new DiscoveryMessage(NetworkAddressControl.BroadcastKey, NetworkAddressControl.BroadcastVersion,
            NetworkAddressControl.BroadcastSubVersion, NetOptions.DefaultGamePort, "x").Write(w);
        return Convert.ToHexString(w.ToArray());
    }

    static int Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

    static int FileLines(AppProcess app)
    {
        var path = Path.Combine(app.DataDir, Log.FileName);
        if (!File.Exists(path)) return 0;
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        int n = 0;
        while (r.ReadLine() != null) n++;
        return n;
    }

    [SkippableFact]
    public void A_million_bad_datagrams_write_fewer_than_100_log_lines_and_the_host_still_takes_a_player()
    {
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        WindowTestGate.Need(Python != null, "the bad-datagram sender needs python3");
        using var lab = new NetLab(5);
        // the host's room is announced only inside its own machine, so that the searching copy on
        // machine 3 keeps listening through the flood
        using var host = Game(lab, 1, "Host", "--host", "2", "--broadcast-address", "127.255.255.255");
        using var searcher = Game(lab, 3, "Searcher", "--join", "--broadcast-address", lab.Broadcast);
        host.WaitForLog("Hosting a competition", Start);
        searcher.WaitForLog("First frame presented", Start);
        Thread.Sleep(1500);
        var watched = new[] { host, searcher };
        var before = watched.Select(a => (Err: Lines(a.StdErr), Out: Lines(a.StdOut), File: FileLines(a))).ToArray();

        var script = Path.Combine(Path.GetTempPath(), $"zenthrall-bad-{Environment.ProcessId}.py");
        File.WriteAllText(script, BadSender);
        string said = null;
        long idle = RssKb(host.Process), peak;
        try
        {
            peak = PeakWhile(host.Process, () => said = RunIn(lab, 2, TimeSpan.FromSeconds(90), Python, script, "1000000", "60", Announcement(),
                $"{lab.Address(1)}:{NetOptions.DefaultGamePort}:{host.Process.Id}",
                $"{lab.Address(3)}:{NetOptions.DefaultDiscoveryPort}:{searcher.Process.Id}"), afterMs: 2000);
        }
        finally { File.Delete(script); }
        var w = said.Split(' ');
        long sent = long.Parse(w[1]), taken = long.Parse(w[5]);
        var report = new List<string>
        {
            $"{sent} bad datagrams in {w[3]} s, {taken} taken from the receivers' sockets; the host's memory {idle / 1024.0:0.0} MB before, peak {peak / 1024.0:0.0} MB = {peak / (double)idle:0.00}×",
        };
        for (int i = 0; i < watched.Length; i++)
        {
            var a = watched[i];
            var err = a.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(before[i].Err).ToList();
            var stdout = a.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(before[i].Out).ToList();
            int file = FileLines(a) - before[i].File;
            report.Add($"{(i == 0 ? "host" : "searcher")}: {err.Count} lines on standard error, {file} in its log file, {stdout.Count} on standard output"
                       + (err.Count > 0 ? "\n    " + string.Join("\n    ", err.Take(12)) : ""));
            Assert.False(a.Process.HasExited, string.Join("\n", report));
            Assert.True(err.Count < 100 && file < 100, string.Join("\n", report));
            Assert.True(stdout.Count(l => l.Contains("[NM]", StringComparison.Ordinal)) == 0, string.Join("\n", report) + "\n" + string.Join("\n", stdout.Take(5)));
        }
        output.WriteLine(string.Join("\n", report));
        Assert.True(sent >= 1_000_000, string.Join("\n", report));

        // the host still takes a player and starts the match; the searcher still finds a room
        using var joiner = Game(lab, 4, "Joiner", "--join", lab.Address(1));
        host.WaitForLog("Player 'Joiner' took slot", Start);
        host.WaitForLog("Match started", Start);
        joiner.WaitForLog("Match started", Start);
        using var second = Game(lab, 5, "Second host", "--host", "2", "--broadcast-address", lab.Broadcast);
        searcher.WaitForLog("Connected to " + lab.Address(5), Start);
    }
}
