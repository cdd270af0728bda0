using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>A window minimised under a window manager keeps its process running: its logic, its
/// network and its signals.</summary>
[Trait("Category", "Window")]
[Collection(Collections.Display)]
public class MinimisedWindowTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    [SkippableFact]
    public void A_player_who_minimises_leaves_the_race_at_once_and_a_minimised_copy_quits_on_SIGTERM()
    {
        WindowTestGate.Need(WindowManagerDisplay.CanRun, "needs Xvfb, openbox, xdotool and import");
        using var x = new WindowManagerDisplay(1400, 900);
        var port = FreeUdpPort().ToString();
        string[] common = { "--game-port", port, "--bind-address", "127.0.0.1", "--broadcast-address", "127.255.255.255", "--window", "450x600" };
        string[] onDisplay = { "env", "DISPLAY=" + x.Display };
        using var host = new AppProcess(onDisplay, new[] { "--player-name", "Host", "--host", "2" }.Concat(common).ToArray());
        host.WaitForLog("Hosting", TimeSpan.FromSeconds(60));
        using var ada = new AppProcess(onDisplay, new[] { "--player-name", "Ada", "--join", "127.0.0.1" }.Concat(common).ToArray());
        ada.WaitForLog("Match started", TimeSpan.FromSeconds(60));
        host.WaitForLog("Match started", TimeSpan.FromSeconds(10));

        string window = "";
        for (int i = 0; i < 50 && window.Length == 0; i++, Thread.Sleep(100))
            window = x.Tool("xdotool", "search", "--onlyvisible", "--pid", ada.Process.Id.ToString()).Split('\n')[0].Trim();
        Assert.False(window.Length == 0, "no window of the joined player");
        x.Tool("xdotool", "windowminimize", window);

        // the pause reaches the lobby manager at once: the host hears Ada leave, not time out
        ada.WaitForLog("Paused during a competition", TimeSpan.FromSeconds(3));
        host.WaitForLog("Player 1 (Ada) left the match", TimeSpan.FromSeconds(3));
        Assert.DoesNotContain(host.LogLines("Device left"), l => l.Contains("Timeout"));

        // still minimised, the copy runs its frames and serves its signals
        Thread.Sleep(1000);
        Assert.False(ada.Process.HasExited);
        var term = Stopwatch.StartNew();
        Assert.Equal(0, kill(ada.Process.Id, 15));
        Assert.True(ada.WaitForExit(TimeSpan.FromSeconds(5)), "a minimised copy ignored SIGTERM; log:\n" + ada.StdErr);
        Assert.InRange(term.Elapsed.TotalSeconds, 0, 3);
        Assert.Contains("Quit on SIGTERM", ada.StdErr);
    }
}
