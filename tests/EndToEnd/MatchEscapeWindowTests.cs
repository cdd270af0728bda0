namespace Zenthrall.Tests.EndToEnd;

/// <summary>Escape in a race between two real windows over loopback: it asks first and the race
/// goes on; a second Escape leaves, and the host hears of it; on the decided match's screen
/// Escape goes back to the menu.</summary>
[Trait("Category", "Window")]
[Collection(Collections.Display)]
public class MatchEscapeWindowTests
{
    [SkippableFact]
    public void Escape_asks_before_leaving_a_race_and_leaves_the_decided_match_at_once()
    {
        WindowTestGate.Need(WindowManagerDisplay.CanRun, "needs Xvfb, openbox, xdotool and import");
        using var x = new WindowManagerDisplay(1400, 900);
        using var race = WindowRace.Start(x, "600x800");
        var (host, ada) = (race.Host, race.Ada);

        void Keys(string window, params string[] keys)
        {
            x.Tool("xdotool", "windowactivate", "--sync", window);
            foreach (var k in keys)
            {
                x.Tool("xdotool", "key", "--window", window, k);
                Thread.Sleep(150);
            }
        }
        string adaWindow = race.WindowOf(ada), hostWindow = race.WindowOf(host);

        // Ada types three digits, then Escape: the question, and the race goes on
        Keys(adaWindow, "1", "4", "1", "Escape");
        ada.WaitForLog("Asking before leaving the match", TimeSpan.FromSeconds(5));
        Thread.Sleep(1000);
        Assert.Equal(1, ada.LogLines("Scene MainScene opened").Length);
        Assert.Empty(host.LogLines("left the match"));
        // Enter stays; asked again, a second Escape leaves
        Keys(adaWindow, "Return", "Escape");
        ada.WaitForLog("Asking before leaving the match", TimeSpan.FromSeconds(5), times: 2);
        Keys(adaWindow, "Escape");
        ada.WaitForLog("Scene MainScene opened", TimeSpan.FromSeconds(10), times: 2);
        host.WaitForLog("Player 1 (Ada) left the match", TimeSpan.FromSeconds(5));

        // the host, alone in the race, wins once ahead of Ada's three; Escape on its result screen
        // goes back to the menu without asking
        Keys(hostWindow, "1", "4", "1", "5");
        host.WaitForLog("Verdict applied: player 0 wins", TimeSpan.FromSeconds(10));
        Thread.Sleep(6500);
        Keys(hostWindow, "Escape");
        host.WaitForLog("Scene MainScene opened", TimeSpan.FromSeconds(10), times: 2);
        Assert.Empty(host.LogLines("Asking before leaving"));
    }
}
