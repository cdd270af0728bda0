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

    [SkippableFact]
    public void A_player_who_minimises_leaves_the_race_at_once_and_a_minimised_copy_quits_on_SIGTERM()
    {
        WindowTestGate.Need(WindowManagerDisplay.CanRun, "needs Xvfb, openbox, xdotool and import");
        using var x = new WindowManagerDisplay(1400, 900);
        using var race = WindowRace.Start(x, "450x600");
        var (host, ada) = (race.Host, race.Ada);

        string window = race.WindowOf(ada);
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
