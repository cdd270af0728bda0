using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zenthrall.Tests;

/// <summary>
/// A throw-away LAN in a box: N network namespaces ("machines"), each cabled by a veth pair to
/// one bridge that lives in a namespace of its own, so nothing touches the machine's real
/// network and broadcasts stay inside the lab.
///
///   {prefix}-1 … {prefix}-N   eth0 = {subnet}.i/24, broadcast {subnet}.255, lo up, and a route
///                             for the limited broadcast 255.255.255.255 (a socket bound to
///                             0.0.0.0 needs one to send to it)
///   {prefix}-sw               bridge br0 with the ports p1 … pN (no STP, no forwarding delay)
///
/// Several labs run on one machine at once (other test runs, other developers): each takes a
/// name prefix of its own (made from the process id) and a /24 that no namespace uses yet. Dispose
/// ends the processes started in the lab (by id), then deletes its namespaces; leftovers of a
/// run that died are removed by the next lab of this helper once their process is gone.
/// Needs root and iproute2; <see cref="SetLoss"/> needs nftables, <see cref="SetDelay"/> vde2.
/// </summary>
public sealed class NetLab : IDisposable
{
    public readonly string Prefix;
    /// <summary>First three octets, "10.123.7".</summary>
    public readonly string Subnet;
    public readonly int Count;
    private readonly List<Process> started = new();
    private bool disposed;

    private const string NamePrefix = "zlab";
    private static int serial;

    /// <summary>Why a lab cannot be made here, or null when it can.</summary>
    public static string Unavailable { get; } = Probe();

    public NetLab(int machines)
    {
        if (Unavailable != null) throw new InvalidOperationException(Unavailable);
        if (machines < 1 || machines > 250) throw new ArgumentOutOfRangeException(nameof(machines));
        RemoveDeadLabs();
        Count = machines;
        Prefix = $"{NamePrefix}{Environment.ProcessId}x{Interlocked.Increment(ref serial)}";
        Subnet = PickSubnet();
        // Labs of one test run are made one at a time: `ip netns add` racing another one (this process's
        // or another's) now and then fails; a lab that failed half-way is removed and made once more.
        lock (buildLock)
        {
            try { Build(); }
            catch (Exception)
            {
                Remove(Prefix);
                try { Build(); }
                catch { Dispose(); throw; }
            }
        }
    }

    private static readonly object buildLock = new();

    public string Namespace(int i) => $"{Prefix}-{i}";
    public string Switch => $"{Prefix}-sw";
    public string Address(int i) => $"{Subnet}.{i}";
    public string Broadcast => $"{Subnet}.255";

    private void Build()
    {
        Ip($"netns add {Switch}");
        Ip($"-n {Switch} link set lo up");
        Ip($"-n {Switch} link add br0 type bridge stp_state 0 forward_delay 0 mcast_snooping 0");
        Ip($"-n {Switch} link set br0 up");
        for (int i = 1; i <= Count; i++)
        {
            var ns = Namespace(i);
            Ip($"netns add {ns}");
            Ip($"-n {ns} link set lo up"); // without lo even a machine's own address is unreachable
            Ip($"link add p{i} netns {Switch} type veth peer name eth0 netns {ns}");
            Ip($"-n {Switch} link set p{i} master br0");
            Ip($"-n {Switch} link set p{i} up");
            Ip($"-n {ns} addr add {Address(i)}/24 broadcast {Broadcast} dev eth0");
            Ip($"-n {ns} link set eth0 up");
            BroadcastRoute(i);
        }
    }

    private void BroadcastRoute(int i) =>
        Ip($"-n {Namespace(i)} route replace broadcast 255.255.255.255 dev eth0 table local src {Address(i)}");

    // ------------------------------------------------------------------ faults

    /// <summary>Unplugs machine i at the switch: its link stays up, everything it sends is lost.</summary>
    public void Cut(int i) => Ip($"-n {Switch} link set p{i} down");

    public void Heal(int i)
    {
        Ip($"-n {Switch} link set p{i} up");
        Ip($"-n {Namespace(i)} link set eth0 up");
        BroadcastRoute(i);
    }

    /// <summary>Drops <paramref name="percent"/> % of the packets machine i receives (0: none).</summary>
    public void SetLoss(int i, int percent)
    {
        if (percent is < 0 or > 100) throw new ArgumentOutOfRangeException(nameof(percent));
        var ns = Namespace(i);
        Run("ip", $"netns exec {ns} nft delete table inet zlab", check: false);
        if (percent == 0) return;
        var match = percent == 100 ? "" : $"numgen random mod 100 < {percent} ";
        Run("ip", $"netns exec {ns} nft add table inet zlab");
        Run("ip", $"netns exec {ns} nft add chain inet zlab in {{ type filter hook input priority 0 ; policy accept ; }}");
        Run("ip", $"netns exec {ns} nft add rule inet zlab in iifname eth0 {match}counter drop");
    }

    /// <summary>Packets dropped so far by <see cref="SetLoss"/> on machine i.</summary>
    public long DroppedPackets(int i)
    {
        var rules = Run("ip", $"netns exec {Namespace(i)} nft list table inet zlab", check: false);
        var m = Regex.Match(rules, @"counter packets (\d+)");
        return m.Success ? long.Parse(m.Groups[1].Value) : 0;
    }

    public static bool HasNft => Which("nft") != null;

    // ------------------------------------------------------------------ delay and jitter

    /// <summary>Whether <see cref="SetDelay"/> can work here: vde2's switch and wire filter (this
    /// kernel has no netem).</summary>
    public static bool HasVde => Which("vde_switch") != null && Which("wirefilter") != null;

    private sealed class DelayedLink
    {
        public string Dir;
        public int SwitchPid, FilterGroup;
    }
    private readonly Dictionary<int, DelayedLink> delayed = new();

    /// <summary>
    /// Delays everything machine i sends and receives by <paramref name="delayMs"/> ±
    /// <paramref name="jitterMs"/> (each direction; in order, no packet overtakes another):
    ///
    ///   eth0 ─veth─ p{i} ─ bridge d{i} ─ tap a{i} ═ vde_switch (hub) ═ wirefilter ═ tap b{i} ─ br0
    ///
    /// in the switch's namespace. Every machine is given the others' hardware addresses, so that no
    /// address lookup waits for the slow link. A second call replaces the first; 0 and 0 remove it.
    /// </summary>
    public void SetDelay(int i, int delayMs, int jitterMs)
    {
        if (i < 1 || i > Count) throw new ArgumentOutOfRangeException(nameof(i));
        if (delayMs < 0 || jitterMs < 0 || jitterMs > delayMs) throw new ArgumentOutOfRangeException(nameof(jitterMs), "0 ≤ jitter ≤ delay");
        ClearDelay(i);
        if (delayMs == 0) return;
        if (!HasVde) throw new InvalidOperationException("vde2 (vde_switch, wirefilter) is not installed");
        StaticNeighbours();
        var link = new DelayedLink { Dir = Path.Combine(Path.GetTempPath(), $"{Prefix}-vde{i}") };
        delayed[i] = link;
        try
        {
            if (Directory.Exists(link.Dir)) Directory.Delete(link.Dir, true);
            Directory.CreateDirectory(link.Dir);
            var sw = Switch;
            Ip($"-n {sw} link add d{i} type bridge stp_state 0 forward_delay 0 mcast_snooping 0");
            Ip($"-n {sw} link set p{i} nomaster");
            Ip($"-n {sw} link set p{i} master d{i}");
            Ip($"-n {sw} tuntap add dev a{i} mode tap");
            Ip($"-n {sw} tuntap add dev b{i} mode tap");
            Ip($"-n {sw} link set a{i} master d{i}");
            Ip($"-n {sw} link set b{i} master br0");
            foreach (var dev in new[] { $"d{i}", $"a{i}", $"b{i}" }) Ip($"-n {sw} link set {dev} up");
            string socks = Path.Combine(link.Dir, "hub"), switchPid = Path.Combine(link.Dir, "hub.pid"), filterPid = Path.Combine(link.Dir, "filter.pid");
            Shell($"ip netns exec {sw} vde_switch --daemon --hub --tap a{i} --sock {socks} --pidfile {switchPid} </dev/null >{link.Dir}/hub.log 2>&1");
            link.SwitchPid = WaitForPid(switchPid, Path.Combine(socks, "ctl"));
            // wirefilter ends when its standard input does; setsid makes the shell the leader of a
            // process group of its own, so that the shell, sleep and wirefilter end together
            Shell($"ip netns exec {sw} setsid -f sh -c 'echo $$ >{filterPid}; sleep infinity | wirefilter -v {socks}:tap://b{i} -d {delayMs}+{jitterMs}' </dev/null >{link.Dir}/filter.log 2>&1");
            link.FilterGroup = WaitForPid(filterPid, null);
            var end = DateTime.UtcNow.AddSeconds(10);
            while (!File.ReadAllText(Path.Combine(link.Dir, "filter.log")).Contains("starting", StringComparison.Ordinal))
            {
                if (DateTime.UtcNow > end) throw new InvalidOperationException($"wirefilter did not start: {File.ReadAllText(Path.Combine(link.Dir, "filter.log"))}");
                Thread.Sleep(50);
            }
        }
        catch
        {
            ClearDelay(i);
            throw;
        }
    }

    /// <summary>Machine i's link straight to the bridge again: the delay's processes ended (by id),
    /// its taps and bridge removed.</summary>
    public void ClearDelay(int i)
    {
        if (!delayed.Remove(i, out var link)) return;
        if (link.FilterGroup > 0) Run("kill", $"-TERM -- -{link.FilterGroup}", check: false);
        if (link.SwitchPid > 0) Run("kill", $"-TERM {link.SwitchPid}", check: false);
        var end = DateTime.UtcNow.AddSeconds(3);
        while (DateTime.UtcNow < end && (Running(link.FilterGroup) || Running(link.SwitchPid))) Thread.Sleep(20);
        var sw = Switch;
        Run("ip", $"-n {sw} link set p{i} nomaster", check: false);
        Run("ip", $"-n {sw} link set p{i} master br0", check: false);
        foreach (var dev in new[] { $"a{i}", $"b{i}", $"d{i}" }) Run("ip", $"-n {sw} link del {dev}", check: false);
        try { Directory.Delete(link.Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The processes that carry machine i's delayed link (none when it has none).</summary>
    public int[] DelayProcesses(int i) =>
        delayed.TryGetValue(i, out var l) ? new[] { l.SwitchPid, l.FilterGroup } : Array.Empty<int>();

    private bool neighboursSet;

    /// <summary>Every machine knows every other's hardware address (permanent entries).</summary>
    private void StaticNeighbours()
    {
        if (neighboursSet) return;
        neighboursSet = true;
        var mac = new string[Count + 1];
        for (int m = 1; m <= Count; m++)
            mac[m] = Regex.Match(Run("ip", $"-n {Namespace(m)} link show dev eth0"), @"link/ether ([0-9a-f:]{17})").Groups[1].Value;
        var batch = Path.Combine(Path.GetTempPath(), $"{Prefix}-neigh");
        for (int m = 1; m <= Count; m++)
        {
            var lines = Enumerable.Range(1, Count).Where(o => o != m && mac[o].Length > 0)
                .Select(o => $"neigh replace {Address(o)} lladdr {mac[o]} dev eth0 nud permanent");
            File.WriteAllLines(batch, lines);
            Run("ip", $"-n {Namespace(m)} -batch {batch}");
        }
        File.Delete(batch);
    }

    /// <summary>The process is there and not a zombie (ended, not yet reaped).</summary>
    private static bool Running(int pid)
    {
        if (pid <= 0) return false;
        string stat;
        try { stat = File.ReadAllText($"/proc/{pid}/stat"); } catch (IOException) { return false; }
        return !stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
    }

    private static int WaitForPid(string pidFile, string andFile)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            if (File.Exists(pidFile) && (andFile == null || File.Exists(andFile))
                && int.TryParse(File.ReadAllText(pidFile).Trim(), out int pid) && pid > 0) return pid;
            if (DateTime.UtcNow > end) throw new InvalidOperationException($"no process id in {pidFile}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Runs a line of sh (its redirections let a daemon go without holding our pipes).</summary>
    private static void Shell(string command)
    {
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException($"sh -c {command}: no answer in 20 s");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"sh -c {command}: {err.Result.Trim()}");
    }

    // ------------------------------------------------------------------ processes

    /// <summary>The words that run a command inside machine i.</summary>
    public string[] Launcher(int i) => new[] { "ip", "netns", "exec", Namespace(i) };

    /// <summary>Remembers a process started in the lab, so that Dispose ends it.</summary>
    public void Track(Process p) { lock (started) started.Add(p); }

    /// <summary>Runs a short command inside machine i and returns what it printed.</summary>
    public string Exec(int i, string command, string args) => Run("ip", $"netns exec {Namespace(i)} {command} {args}");

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var i in delayed.Keys.ToList()) ClearDelay(i);
        lock (started)
        {
            foreach (var p in started)
            {
                try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } }
                catch (InvalidOperationException) { }
            }
        }
        Remove(Prefix);
    }

    // ------------------------------------------------------------------ housekeeping

    /// <summary>Ends whatever still runs in the lab's namespaces (every one of them is this lab's
    /// own: the names are unique), then deletes them.</summary>
    private static void Remove(string prefix)
    {
        var mine = Namespaces().Where(n => n.StartsWith(prefix + "-", StringComparison.Ordinal)).ToList();
        var pids = new List<int>();
        foreach (var ns in mine)
            foreach (var line in Run("ip", $"netns pids {ns}", check: false).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (int.TryParse(line.Trim(), out var pid) && pid != Environment.ProcessId) pids.Add(pid);
        foreach (var pid in pids)
        {
            try { using var p = Process.GetProcessById(pid); p.Kill(); p.WaitForExit(3000); }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
        }
        foreach (var ns in mine) Run("ip", $"netns del {ns}", check: false);
    }

    private static readonly Regex LabName = new($"^{NamePrefix}(\\d+)x\\d+-", RegexOptions.CultureInvariant);

    private static void RemoveDeadLabs()
    {
        foreach (var prefix in Namespaces().Select(n => LabName.Match(n)).Where(m => m.Success)
                     .Select(m => (m.Value.TrimEnd('-'), int.Parse(m.Groups[1].Value))).Distinct())
        {
            if (ProcessAlive(prefix.Item2)) continue;
            Remove(prefix.Item1);
        }
    }

    private static bool ProcessAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static List<string> Namespaces() =>
        Run("ip", "netns list", check: false).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ')[0].Trim()).Where(n => n.Length > 0).ToList();

    private static readonly object subnetLock = new();

    /// <summary>A random 10.x.y /24 (x from 77 to 250) that no address of the root namespace or of
    /// any namespace on the machine lies in.</summary>
    private static string PickSubnet()
    {
        lock (subnetLock)
        {
            var used = new HashSet<string>();
            void Collect(string output)
            {
                foreach (System.Text.RegularExpressions.Match m in Regex.Matches(output, @"inet (\d+\.\d+\.\d+)\.\d+")) used.Add(m.Groups[1].Value);
                foreach (System.Text.RegularExpressions.Match m in Regex.Matches(output, @"^(\d+\.\d+\.\d+)\.\d+", RegexOptions.Multiline)) used.Add(m.Groups[1].Value);
            }
            Collect(Run("ip", "-4 addr", check: false));
            Collect(Run("ip", "-4 route", check: false));
            foreach (var ns in Namespaces()) Collect(Run("ip", $"-n {ns} -4 addr", check: false));
            var rng = new Random(Environment.ProcessId * 7919 + Environment.TickCount);
            for (int attempt = 0; attempt < 200; attempt++)
            {
                var s = $"10.{rng.Next(77, 251)}.{rng.Next(0, 256)}";
                if (!used.Contains(s)) return s;
            }
            throw new InvalidOperationException("No free 10.x.y.0/24 for a lab");
        }
    }

    private void Ip(string args) => Run("ip", args);

    private static string Probe()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces need Linux";
        if (Which("ip") == null) return "iproute2 ('ip') is not installed";
        if (Environment.UserName != "root" && Run("id", "-u", check: false).Trim() != "0") return "making network namespaces needs root";
        var probe = $"{NamePrefix}{Environment.ProcessId}x0-probe";
        try
        {
            Run("ip", $"netns add {probe}");
            Run("ip", $"netns del {probe}");
            return null;
        }
        catch (InvalidOperationException ex) { return "this machine cannot make network namespaces: " + ex.Message; }
    }

    public static string Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static string Run(string tool, string args, bool check = true)
    {
        var psi = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException($"{tool} {args}: no answer in 20 s");
        }
        var output = outTask.Result;
        if (check && p.ExitCode != 0) throw new InvalidOperationException($"{tool} {args}: {errTask.Result.Trim()}");
        return output;
    }
}
