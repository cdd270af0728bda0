using System.Diagnostics;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>
/// Attacks from outside the game, in a network lab, against real headless copies: an attacker on
/// its own machine of the lab sends raw datagrams with forged source addresses (it can send, not
/// read). Nothing it sends may change a match, silence discovery or hide a real room.
/// </summary>
[Trait("Category", "Lab")]
[Collection(Collections.Display)]
public class AttackLabTests
{
    static readonly TimeSpan Start = TimeSpan.FromSeconds(40);

    static AppProcess Game(NetLab lab, int machine, params string[] args)
    {
        var p = new AppProcess(lab.Launcher(machine), args.Concat(new[] { "--player-name", $"lab-{machine}", "--headless" }).ToArray());
        lab.Track(p.Process);
        return p;
    }

    /// <summary>The raw sender: IPv4 and UDP headers written by hand, any source address.</summary>
    const string Sender = """
import socket, struct, sys, random, time
def csum(b):
    s = sum(struct.unpack('!10H', b)); s = (s >> 16) + (s & 0xffff); s += s >> 16
    return (~s) & 0xffff
def datagram(src, sport, dst, dport, payload):
    ip = struct.pack('!BBHHHBBH4s4s', 0x45, 0, 28 + len(payload), random.randint(0, 65535), 0, 64, 17, 0, socket.inet_aton(src), socket.inet_aton(dst))
    ip = ip[:10] + struct.pack('!H', csum(ip)) + ip[12:]
    return ip + struct.pack('!HHHH', sport, dport, 8 + len(payload), 0) + payload
s = socket.socket(socket.AF_INET, socket.SOCK_RAW, socket.IPPROTO_RAW)
s.setsockopt(socket.SOL_SOCKET, socket.SO_BROADCAST, 1)
mode, a = sys.argv[1], sys.argv[2:]
n, t0 = 0, time.time()
def send(src, sport, dst, dport, payload):
    global n
    try: s.sendto(datagram(src, sport, dst, dport, payload), (dst, 0)); n += 1
    except OSError: pass
if mode == 'spoof':
    # every kind of packet, from one address and port, to every port of another
    src, sport, dst, lo, hi = a[0], int(a[1]), a[2], int(a[3]), int(a[4])
    extra = [bytes.fromhex(h) for h in a[5].split(',')] if len(a) > 5 and a[5] else []
    kinds = [bytes([k]) + random.randbytes(11) for k in (0, 1, 2, 3, 4, 6, 7, 8, 13)] + extra
    for port in range(lo, hi):
        for p in kinds: send(src, sport, dst, port, p)
elif mode == 'spoof-from':
    # from every port of one address, to one port of another
    src, dst, dport, lo, hi = a[0], a[1], int(a[2]), int(a[3]), int(a[4])
    kinds = [bytes([k]) + random.randbytes(11) for k in (0, 1, 6, 8)]
    for port in range(lo, hi):
        for p in kinds: send(src, port, dst, dport, p)
elif mode == 'empty':
    send(a[0], 40000, a[1], int(a[2]), b'')
elif mode == 'announce':
    # forged announcements from many addresses of the lab, each naming a port where no room is
    subnet, dst, dport, payloads, seconds, rate = a[0], a[1], int(a[2]), a[3].split(','), float(a[4]), int(a[5])
    end = time.time() + seconds
    while time.time() < end:
        for i in range(rate // 10):
            send(subnet + '.' + str(random.randint(100, 250)), 40000, dst, dport, bytes.fromhex(random.choice(payloads)))
        time.sleep(0.1)
print(n, round(time.time() - t0, 1))
""";

    static string Python => AppProcess.Which("python3");

    /// <summary>Runs the raw sender on machine <paramref name="machine"/>; returns what it printed (datagrams, seconds).</summary>
    static string Attack(NetLab lab, int machine, params string[] args)
    {
        var script = Path.Combine(Path.GetTempPath(), $"zenthrall-raw-{Environment.ProcessId}.py");
        File.WriteAllText(script, Sender);
        var psi = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var w in new[] { "netns", "exec", lab.Namespace(machine), Python, script }.Concat(args)) psi.ArgumentList.Add(w);
        using var p = Process.Start(psi)!;
        lab.Track(p);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the raw sender did not finish");
        Assert.True(p.ExitCode == 0, "the raw sender failed: " + errors.Result);
        return output.Result.Trim();
    }

    static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>Game messages an attacker would like a client to take: a win for one player, a stop.</summary>
    static string ForgedGameMessages()
    {
        var list = new List<string>();
        for (uint id = 1; id <= 8; id++)
        {
            foreach (var (hash, arg) in new[] { (NetPlayerManager.Hashes.RpcShowWinState, 1), (NetPlayerManager.Hashes.RpcShowLossState, 0), (NetPlayerData.Hashes.RpcShowGameStopped, -1) })
            {
                var w = new NetWriter();
                w.WriteByte(0); // an unreliable packet of the library: no sequence number
                new CallMessage(MsgType.Rpc, hash, id).WriteHeader(w);
                if (arg >= 0) w.WritePackedInt32(arg);
                list.Add(Hex(w.ToArray()));
            }
        }
        return string.Join(",", list);
    }

    [SkippableFact]
    public void Blind_spoofed_packets_of_every_kind_on_every_port_change_nothing()
    {
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        WindowTestGate.Need(Python != null, "the raw sender needs python3");
        using var lab = new NetLab(4);
        using var host = Game(lab, 1, "--host", "3");
        host.WaitForLog("Player 'lab-1' took slot", Start);
        using var a = Game(lab, 2, "--join");
        using var b = Game(lab, 3, "--join");
        foreach (var g in new[] { host, a, b }) g.WaitForLog("Match started", Start);
        Thread.Sleep(1000);
        var before = new[] { host.StdErr.Length, a.StdErr.Length, b.StdErr.Length };

        // as the host, to every port of each client (one of them is its connection); as each client, from every port, to the host
        var forged = ForgedGameMessages();
        var sent = new List<string>();
        foreach (int c in new[] { 2, 3 })
        {
            sent.Add(Attack(lab, 4, "spoof", lab.Address(1), NetOptions.DefaultGamePort.ToString(), lab.Address(c), "32768", "61000", forged));
            sent.Add(Attack(lab, 4, "spoof-from", lab.Address(c), lab.Address(1), NetOptions.DefaultGamePort.ToString(), "32768", "61000"));
        }
        Thread.Sleep(3000);

        long datagrams = sent.Sum(s => long.Parse(s.Split(' ')[0]));
        Assert.True(datagrams > 1_000_000, $"only {datagrams} datagrams sent");
        foreach (var g in new[] { host, a, b })
        {
            Assert.False(g.Process.HasExited);
            Assert.Empty(g.LogLines("Verdict"));
            Assert.Empty(g.LogLines("stopped"));
            Assert.Empty(g.LogLines("Connection to"));
            Assert.Empty(g.LogLines("Device left"));
            Assert.Empty(g.LogLines("Dropped a message"));
        }
        // the whole attack wrote no line anywhere
        var added = string.Concat(new[] { host, a, b }.Select((g, i) => g.StdErr[before[i]..]));
        Assert.True(added.Length == 0, "the attack was logged:\n" + added);
    }

    static string Announcement(int gamePort, string name)
    {
        var w = new NetWriter();
        new DiscoveryMessage(NetworkAddressControl.BroadcastKey, NetworkAddressControl.BroadcastVersion,
            NetworkAddressControl.BroadcastSubVersion, gamePort, name).Write(w);
        return Hex(w.ToArray());
    }

    [SkippableFact]
    public void An_empty_datagram_on_the_discovery_port_does_not_delay_discovery()
    {
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        WindowTestGate.Need(Python != null, "the raw sender needs python3");
        using var lab = new NetLab(3);
        using var joiner = Game(lab, 2, "--join");
        joiner.WaitForLog("First frame presented", Start);
        Thread.Sleep(1500); // listening
        Attack(lab, 3, "empty", lab.Address(3), lab.Address(2), NetOptions.DefaultDiscoveryPort.ToString());
        using var host = Game(lab, 1, "--host", "2");
        host.WaitForLog("Hosting a competition", Start);
        var hosted = DateTime.UtcNow;
        joiner.WaitForLog("Competition heard", TimeSpan.FromSeconds(5));
        Assert.True(DateTime.UtcNow - hosted < TimeSpan.FromSeconds(5));
        joiner.WaitForLog("Connected to", TimeSpan.FromSeconds(10));
    }

    [SkippableFact]
    public void Forged_announcements_do_not_hide_a_real_room()
    {
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        WindowTestGate.Need(Python != null, "the raw sender needs python3");
        using var lab = new NetLab(3);
        using var joiner = Game(lab, 2, "--join");
        joiner.WaitForLog("First frame presented", Start);
        var payloads = string.Join(",", Enumerable.Range(0, 20).Select(i => Announcement(30000 + i, $"Fake room {i}")));
        var flood = Task.Run(() => Attack(lab, 3, "announce", lab.Subnet, lab.Broadcast, NetOptions.DefaultDiscoveryPort.ToString(), payloads, "12", "300"));
        Thread.Sleep(3000);
        using var host = Game(lab, 1, "--host", "2");
        joiner.WaitForLog("Connected to", TimeSpan.FromSeconds(15));
        Assert.Contains(joiner.LogLines("Connected to"), l => l.Contains(lab.Address(1)));
        Assert.Empty(joiner.LogLines("Fake room"));
        Assert.True(flood.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(long.Parse(flood.Result.Split(' ')[0]) > 2000, "the flood sent " + flood.Result);
    }
}
