/*
 * Runs the NetLab helper against the real ip and nft tools and reads back from them, and from
 * /proc, what each step changed. The tests build labs, alter routes, loss rules, links or delays,
 * and check both the change and its removal. Name prefixes and process handles or ids are held in
 * variables outside the using blocks, because a search for leftovers is meaningful once the lab
 * has been disposed. Namespaces and Alive provide that search.
 */
using System.Diagnostics;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>The network lab helper itself: it must leave nothing behind on a shared machine.</summary>
[Trait("Category", "Lab")]
[Collection(Collections.Display)]
public class NetLabTests
{
    /// <summary>
    /// Takes the first word of a line, since ip may append an id to the name, as in "name (id: 0)".
    /// </summary>
    private static string[] Namespaces() =>
        AppProcess.Tool("ip", "netns", "list").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[0]).ToArray();

    [SkippableFact]
    public void Two_labs_at_once_have_their_own_names_and_subnets_and_leave_nothing_behind()
    {
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        Process sleeper;
        string prefixA, prefixB;
        using (var a = new NetLab(2))
        using (var b = new NetLab(1))
        {
            prefixA = a.Prefix;
            prefixB = b.Prefix;
            Assert.NotEqual(a.Prefix, b.Prefix);
            Assert.NotEqual(a.Subnet, b.Subnet);
            Assert.Contains($"{a.Address(2)}/24", a.Exec(2, "ip", "-4 addr show dev eth0"));
            // machine 1 reaches machine 2 across the bridge (an unused UDP port answers with nothing, but the route exists)
            Assert.Contains("dev eth0", a.Exec(1, "ip", $"route get {a.Address(2)}"));
            // The local table is named because ip shows the main table by default.
            Assert.Contains("broadcast 255.255.255.255", a.Exec(1, "ip", "route show table local"));

            var psi = new ProcessStartInfo("ip") { UseShellExecute = false };
            // The launcher's first word is dropped because ip is already the program to start; the
            // rest becomes its arguments.
            foreach (var w in a.Launcher(1).Skip(1).Append("sleep").Append("60")) psi.ArgumentList.Add(w);
            sleeper = Process.Start(psi)!;
            a.Track(sleeper);
        }
        // The sleep lasts 60 s, so an exit within 5 s shows that disposing the lab ended it.
        Assert.True(sleeper.WaitForExit(5000), "a process of the lab outlived it");
        var left = Namespaces();
        // The dash keeps a longer prefix apart: "x1-" does not match "x12-a".
        Assert.DoesNotContain(left, n => n.StartsWith(prefixA + "-") || n.StartsWith(prefixB + "-"));
    }

    [SkippableFact]
    public void Loss_rules_go_on_and_off_inside_one_machine_only()
    {
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        WindowTestGate.Need(NetLab.HasNft, "needs nftables");
        using var lab = new NetLab(2);
        lab.SetLoss(1, 30);
        // The random number runs from 0 to 99, so 30 of its 100 values match.
        Assert.Contains("numgen random mod 100 < 30", lab.Exec(1, "nft", "list ruleset"));
        Assert.DoesNotContain("zlab", lab.Exec(2, "nft", "list ruleset"));
        lab.SetLoss(1, 0);
        Assert.DoesNotContain("zlab", lab.Exec(1, "nft", "list ruleset"));
        lab.Cut(2);
        // The link is read at its switch end, p2, in the switch's own namespace.
        Assert.Contains("state DOWN", AppProcess.Tool("ip", "-n", lab.Switch, "link", "show", "p2"));
        lab.Heal(2);
        Assert.DoesNotContain("state DOWN", AppProcess.Tool("ip", "-n", lab.Switch, "link", "show", "p2"));
    }

    [SkippableFact]
    public void A_delayed_link_goes_through_the_wire_filter_and_leaves_nothing_behind()
    {
        Skip.If(NetLab.Unavailable != null, NetLab.Unavailable ?? "");
        WindowTestGate.Need(NetLab.HasVde, "needs vde2 (vde_switch, wirefilter)");
        int[] carriers;
        string prefix;
        using (var lab = new NetLab(2))
        {
            prefix = lab.Prefix;
            lab.SetDelay(2, 40, 10);
            // Read now, because after the next SetDelay the lab reports the new processes.
            carriers = lab.DelayProcesses(2);
            Assert.All(carriers, pid => Assert.True(Alive(pid), $"process {pid} of the delay is not running"));
            // With a delay p2 hangs on d2 and b2 joins br0; without one p2 is back on br0 itself.
            Assert.Contains("master d2", AppProcess.Tool("ip", "-n", lab.Switch, "link", "show", "p2"));
            Assert.Contains("master br0", AppProcess.Tool("ip", "-n", lab.Switch, "link", "show", "b2"));
            Assert.Contains("PERMANENT", lab.Exec(1, "ip", $"neigh show {lab.Address(2)}"));
            // set again: the first filter's processes are gone, the new ones run
            lab.SetDelay(2, 20, 0);
            Assert.All(carriers, pid => Assert.False(Alive(pid), $"process {pid} of the replaced delay still runs"));
            carriers = lab.DelayProcesses(2);
            Assert.All(carriers, pid => Assert.True(Alive(pid)));
            lab.SetDelay(2, 0, 0);
            Assert.Contains("master br0", AppProcess.Tool("ip", "-n", lab.Switch, "link", "show", "p2"));
            Assert.Empty(lab.DelayProcesses(2));
            Assert.All(carriers, pid => Assert.False(Alive(pid)));
            // This delay is still on when the block ends, so the checks below test disposal.
            lab.SetDelay(1, 30, 5);
            carriers = lab.DelayProcesses(1);
        }
        Assert.All(carriers, pid => Assert.False(Alive(pid), $"process {pid} of a delay outlived its lab"));
        Assert.DoesNotContain(Namespaces(), n => n.StartsWith(prefix + "-"));
        Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), prefix + "-*"));
    }

    /// <summary>Running: there and not a zombie (ended, not yet reaped by its parent).</summary>
    private static bool Alive(int pid)
    {
        string text;
        // An ended and reaped process has no /proc entry, which counts as not running.
        try { text = File.ReadAllText($"/proc/{pid}/stat"); } catch (IOException) { return false; }
        // The name may itself hold brackets or spaces, so the state is read after the last ')':
        // "12 (a b) Z 1" gives "Z 1".
        return !text[(text.LastIndexOf(')') + 2)..].StartsWith('Z');
    }
}
