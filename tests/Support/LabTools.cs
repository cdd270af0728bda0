using System.Diagnostics;
using System.Net;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform.Net;
using Zenthrall.Lab;

namespace Zenthrall.Tests;

/// <summary>
/// The test assembly doubles as a small program for the network labs, so that C# attackers can run
/// inside a lab's machine (a namespace is entered only by a new process):
///
///   dotnet Zenthrall.Tests.dll flood-peers HOST PORT PEERS MEGABYTES SECONDS
///
/// starts PEERS clients of the game's own transport (its real handshake and packet tags) that each
/// send one message of MEGABYTES MB once connected (0: nothing, they connect and wait), for at most
/// SECONDS; prints "peers P connected C sent S refused R closed K".
/// </summary>
public static class LabTools
{
    public static int Main(string[] args)
    {
        if (args.Length == 6 && args[0] == "flood-peers")
        {
            FloodPeers(new IPEndPoint(IPAddress.Parse(args[1]), int.Parse(args[2])), int.Parse(args[3]), int.Parse(args[4]), double.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        Console.Error.WriteLine("usage: flood-peers HOST PORT PEERS MEGABYTES SECONDS");
        return 2;
    }

    static void FloodPeers(IPEndPoint host, int count, int megabytes, double seconds)
    {
        // the sender's own limit lets the message go: the host's is the one under test
        var options = new NetOptions { MaxMessageBytes = Math.Max(megabytes, 1) * (1 << 20) + 1024 };
        var peers = Enumerable.Range(0, count).Select(_ => new FloodPeer(options.Clone(), host)).ToList();
        var message = megabytes > 0 ? new byte[megabytes << 20] : null;
        if (message != null) message[0] = 7; // a command
        var sent = new HashSet<FloodPeer>();
        var t = Stopwatch.StartNew();
        while (t.Elapsed.TotalSeconds < seconds && (message == null || peers.Any(p => !p.Ended)))
        {
            foreach (var p in peers)
            {
                p.Step();
                if (message != null && p.Connected && !p.Ended && sent.Add(p)) p.Transport.Send(p.Handle, message);
            }
            Thread.Sleep(1);
        }
        Console.WriteLine($"peers {count} connected {peers.Count(p => p.Connected)} sent {sent.Count} refused {peers.Count(p => p.Refusal != null && !p.Connected)} closed {peers.Count(p => p.Ended)}");
        foreach (var p in peers) p.Transport.Stop();
    }
}
