/*
 * Starts the game as a child process, sends it three floods over loopback and prints its resident
 * memory and log line count for each. Run drives the sequence, Host owns the process and collects
 * its output, and PeakWhile samples memory around each flood. A flood's line count and memory are
 * noted just before it, and its peak is compared with that memory and with the idle figure taken
 * after the warm-up. One host serves all three floods, so memory it keeps from one is part of the
 * next one's starting figure. Memory comes from /proc, which ties the figures to Linux.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform.Net;
using Zenthrall.Lab;

namespace Zenthrall.Bench;

/// <summary>
/// The host's memory and log lines under floods, measured on a real copy of the game (headless,
/// hosting a room of 2 on a loopback address) attacked from this process over loopback: a million
/// bad datagrams, 20 connected peers that each send one 60 MB message, and 1,000 peers that connect
/// and then say nothing. `dotnet run -c Release --project bench -- --flood-figures`
/// </summary>
public static class FloodFigures
{
    sealed class Host : IDisposable
    {
        public readonly Process Process;
        /// <summary>
        /// Filled by the output callbacks on other threads while the measuring thread reads it, so
        /// every access holds its lock.
        /// </summary>
        private readonly List<string> lines = new();
        public readonly string DataDir = Path.Combine(Path.GetTempPath(), "zenthrall-flood-" + Environment.ProcessId);

        public Host(string address, int port)
        {
            Directory.CreateDirectory(DataDir);
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = DataDir,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zenthrall.dll"), "--headless", "--host", "2",
                         "--bind-address", address, "--game-port", port.ToString(), "--broadcast-address", "127.255.255.255",
                         "--player-name", "Flood host", "--data-dir", DataDir })
                psi.ArgumentList.Add(a);
            Process = Process.Start(psi)!;
            // A null Data marks the end of the stream and is not a line.
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add("[stdout] " + e.Data); };
            // Reading both pipes all the time also keeps the child from blocking on a full one.
            Process.BeginErrorReadLine();
            Process.BeginOutputReadLine();
        }

        public int Lines { get { lock (lines) return lines.Count; } }
        /// <summary>
        /// Given an earlier value of Lines, returns a copy of what was said after it; the copy is
        /// made under the lock, so callers can go through it while lines still arrive.
        /// </summary>
        public List<string> Since(int n) { lock (lines) return lines.Skip(n).ToList(); }

        /// <summary>
        /// Resident memory in kB, from a status line such as "VmRSS:   51200 kB": split at the
        /// spaces, the second part is 51200. Returns 0 when there is no such line.
        /// </summary>
        public long RssKb()
        {
            foreach (var l in File.ReadLines($"/proc/{Process.Id}/status"))
                if (l.StartsWith("VmRSS:")) return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            return 0;
        }

        /// <summary>
        /// Looks through all lines so far every 50 ms, so a text said before the call is found at
        /// once. An early exit of the host ends the wait with the same exception as running out of
        /// time.
        /// </summary>
        public void WaitFor(string text, int ms)
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < ms && !Process.HasExited) { lock (lines) if (lines.Any(l => l.Contains(text))) return; Thread.Sleep(50); }
            throw new TimeoutException($"the host did not say '{text}'");
        }

        public void Dispose()
        {
            // The process goes first, since the directory deleted next is its working and data
            // directory.
            try { if (!Process.HasExited) { Process.Kill(); Process.WaitForExit(5000); } } catch (InvalidOperationException) { }
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    static int FreePort(string address)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose a free one; the socket closes on return so that the host
        // can bind it.
        s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>Samples the host's resident memory while <paramref name="run"/> runs; returns the highest, in kB.</summary>
    static long PeakWhile(Host host, Action run)
    {
        long peak = host.RssKb();
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(() => { while (!stop.IsCancellationRequested) { peak = Math.Max(peak, host.RssKb()); Thread.Sleep(20); } });
        run();
        // Half a second more catches memory that grows while the host works through what has
        // already been sent.
        Thread.Sleep(500);
        stop.Cancel();
        // The sampler also writes peak, so it must have ended before the last comparison.
        sampler.Wait();
        return Math.Max(peak, host.RssKb());
    }

    public static void Run()
    {
        const string address = "127.0.0.61";
        int port = FreePort(address);
        var endPoint = new IPEndPoint(IPAddress.Parse(address), port);
        // Disposed on every way out of Run, so an exception in a flood still kills the child and
        // removes its directory.
        using var host = new Host(address, port);
        host.WaitFor("Hosting a competition", 60_000);
        // warm-up: each path the floods take runs once (its code compiled), then the host idles
        var warm = new List<FloodPeer> { new(new NetOptions(), endPoint), new(new NetOptions(), endPoint) };
        // The first byte runs through 0 to 18, the same range of packet kinds that the third flood
        // uses.
        using (var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            for (int i = 0; i < 2000; i++) s.SendTo(new byte[] { (byte)(i % 19), 1, 2, 3 }, endPoint);
        for (var t = Stopwatch.StartNew(); t.ElapsedMilliseconds < 1500;) { foreach (var p in warm) p.Step(); Thread.Sleep(2); }
        foreach (var p in warm) p.Transport.Stop();
        Thread.Sleep(4000);
        long idle = host.RssKb();
        Console.WriteLine($"Flood figures: a real host (headless, a room of 2) on {address}:{port}; idle {idle / 1024.0:0.0} MB resident after a warm-up");

        long peak;
        List<string> said;
        // 1. 20 peers, each sending one 60 MB message once connected
        int before = host.Lines;
        long pre = host.RssKb();
        // 64 << 20 is 67,108,864 bytes, room for the 60 << 20 (62,914,560) byte message. These
        // options apply to the peers in this process; the host is started without them.
        var big = new NetOptions { MaxMessageBytes = 64 << 20 };
        var peers = new List<FloodPeer>();
        peak = PeakWhile(host, () =>
        {
            for (int i = 0; i < 20; i++) peers.Add(new FloodPeer(big, endPoint));
            var sent = new HashSet<FloodPeer>();
            var message = new byte[60 << 20];
            message[0] = 7; // a command
            var t = Stopwatch.StartNew();
            // Ends once every peer is closed, or after 8 seconds if some stay open.
            while (t.ElapsedMilliseconds < 8000 && peers.Any(p => !p.Ended))
            {
                foreach (var p in peers)
                {
                    p.Step();
                    // Add returns false for a peer already in the set, so each connected peer
                    // sends its message once.
                    if (p.Connected && !p.Ended && sent.Add(p)) p.Transport.Send(p.Handle, message);
                }
                Thread.Sleep(1);
            }
        });
        said = host.Since(before);
        // Connected stays true after a disconnect, so a peer that got in and was then closed
        // counts under both headings.
        Console.WriteLine($"  20 peers x one 60 MB message: {peers.Count(p => p.Connected)} connected, {peers.Count(p => p.Refusal == NetworkLobbyManager.RefusedFull)} refused as the room is full, {peers.Count(p => p.Ended)} closed; peak {peak / 1024.0:0.0} MB ({peak / (double)idle:0.00}x idle, {peak / (double)pre:0.00}x before it); {said.Count} log lines");
        foreach (var p in peers) p.Transport.Stop();

        // 2. 1,000 peers that connect and say nothing
        before = host.Lines;
        pre = host.RssKb();
        int connected = 0, refused = 0;
        peak = PeakWhile(host, () =>
        {
            for (int batch = 0; batch < 10; batch++)
            {
                var idlers = Enumerable.Range(0, 100).Select(_ => new FloodPeer(new NetOptions(), endPoint)).ToList();
                var t = Stopwatch.StartNew();
                // A batch is done when each peer has either connected or ended, or after 1.5
                // seconds.
                while (t.ElapsedMilliseconds < 1500 && idlers.Any(p => !p.Ended && !p.Connected)) { foreach (var p in idlers) p.Step(); Thread.Sleep(1); }
                connected += idlers.Count(p => p.Connected);
                refused += idlers.Count(p => p.Refusal != null);
                // Stopped before the next batch is made, so no more than 100 of these peers run at
                // a time.
                foreach (var p in idlers) p.Transport.Stop();
            }
        });
        said = host.Since(before);
        Console.WriteLine($"  1,000 idle peers: {connected} connected (at most the seats and three more at a time), {refused} refused; peak {peak / 1024.0:0.0} MB ({peak / (double)idle:0.00}x idle, {peak / (double)pre:0.00}x before it); {said.Count} log lines");
        foreach (var l in said.Take(12)) Console.WriteLine("    " + l);

        // 3. a million bad datagrams: random bytes, every packet kind of the library, empty ones
        before = host.Lines;
        pre = host.RssKb();
        var sw = Stopwatch.StartNew();
        peak = PeakWhile(host, () =>
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // The fixed seed gives the same lengths and bytes on every run.
            var rnd = new Random(7);
            var buf = new byte[600];
            for (int i = 0; i < 1_000_000; i++)
            {
                // Every 50th datagram is empty, 20,000 in all; the others have 1 to 599 bytes, as
                // the upper bound is exclusive.
                int n = i % 50 == 0 ? 0 : rnd.Next(1, buf.Length);
                rnd.NextBytes(buf.AsSpan(0, n));
                // Even turns step through the kinds 0 to 18: i = 2 gives 1, i = 36 gives 18, i =
                // 38 gives 0 again. Odd turns keep their random first byte.
                if (n > 0 && i % 2 == 0) buf[0] = (byte)(i / 2 % 19); // a well-formed kind of packet
                // A send that fails is passed over, so one error does not end the flood.
                try { s.SendTo(buf, 0, n, SocketFlags.None, endPoint); } catch (SocketException) { }
                if (i % 20_000 == 0) Thread.Sleep(1); // the host's socket buffer, not this loop, is the limit
            }
        });
        said = host.Since(before);
        Console.WriteLine($"  1,000,000 bad datagrams in {sw.Elapsed.TotalSeconds:0.0} s: {said.Count} log lines (stdout {said.Count(l => l.StartsWith("[stdout]"))}), peak {peak / 1024.0:0.0} MB ({peak / (double)idle:0.00}x idle, {peak / (double)pre:0.00}x before it)");
        foreach (var l in said.Take(8)) Console.WriteLine("    " + l);

        bool alive = !host.Process.HasExited;
        long end = host.RssKb();
        Console.WriteLine($"  host alive after all floods: {alive}; resident {end / 1024.0:0.0} MB ({end / (double)idle:0.00}x idle)");
    }
}
