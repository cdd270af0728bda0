namespace Zenthrall.Tests.EndToEnd;

/// <summary>
/// Cheats from a seated device, in a network lab, against real copies of the game: two honest
/// players type through their windows; the third seat is a real copy whose client reports right
/// counts far faster than anyone types (the count-bot test hook). The host must stop the bot and
/// close its connection, and the honest match must go on to its verdict.
/// </summary>
[Trait("Category", "Lab")]
[Collection(Collections.Display)]
public class CheatLabTests
{
    static readonly string Pi = File.ReadAllText(Path.Combine(RepoPaths.Assets, "pi.txt"));
    static readonly TimeSpan Long = TimeSpan.FromSeconds(90);

    static string Digits(int from, int count) => Pi.Substring(from - 1, count);
    static string Wrong(int place) => ((Pi[place - 1] - '0' + 1) % 10).ToString();

    static LabApp Honest(NetLab lab, int machine, params string[] role) =>
        new(lab, machine, role.Concat(new[]
        {
            "--window", "360x480", "--touch", "--language", "en", "--player-name", $"Machine {machine}",
            "--broadcast-address", lab.Broadcast,
        }).ToArray());

    [SkippableFact]
    public void A_bot_at_a_thousand_counts_a_second_is_stopped_and_the_honest_match_goes_on()
    {
        WindowTestGate.Need(AppProcess.CanRun, "needs an X display and xdotool");
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        using var lab = new NetLab(3);
        var apps = new List<LabApp>();
        AppProcess bot = null;
        try
        {
            apps.Add(Honest(lab, 1, "--host", "3"));
            apps[0].WaitFor("Hosting a competition", Long);
            apps.Add(Honest(lab, 2, "--join"));
            apps[0].WaitForWindow(Long, 10, 10);
            apps[1].WaitForWindow(Long, 390, 10);
            apps[1].WaitFor("Connected to", Long);
            // the bot: a real copy, seated through the real protocol, its client driven by the test hook
            bot = new AppProcess(lab.Launcher(3).Concat(new[] { "env", "ZENTHRALL_TEST_HOOK_COUNT_BOT_RATE=1000" }).ToArray(),
                new[] { "--join", "--headless", "--player-name", "Bot", "--broadcast-address", lab.Broadcast });
            lab.Track(bot.Process);
            foreach (var a in apps) a.WaitFor("Match started", Long);
            bot.WaitForLog("Match started", Long);
            int Index(string log) => int.Parse(System.Text.RegularExpressions.Regex.Match(log, @"Match started: player (\d+) of 3").Groups[1].Value);
            int botIndex = Index(bot.StdErr), host = Index(apps[0].Log), other = Index(apps[1].Log);
            Assert.Equal(new[] { 0, 1, 2 }, new[] { botIndex, host, other }.OrderBy(i => i));

            // the host stops the bot and closes its connection, well before anyone is 50 behind it
            apps[0].WaitFor($"Player {botIndex} reports counts faster than a person types: stopped, and its connection closed", TimeSpan.FromSeconds(10));
            Assert.Contains("Test hook: reporting counts at 1000/s", bot.StdErr);
            apps[0].WaitFor("breaks the rules of the count", TimeSpan.FromSeconds(5));
            Assert.Matches(@"Closing connection \d+ \(" + System.Text.RegularExpressions.Regex.Escape(lab.Address(3)) + @":\d+\): breaks the rules of the count", apps[0].Log);
            var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (DateTime.UtcNow < end && !apps[0].Said($"Stop of player {botIndex} received")) Thread.Sleep(100);
            Assert.True(apps[0].Said($"Stop of player {botIndex} received"), apps[0].Log);
            bot.WaitForLog("ended: closed by the host: breaks the rules of the count", TimeSpan.FromSeconds(5));

            // the honest players play on: machine 2 loses its lives at 10, the host types on and wins
            apps[1].Type(Digits(1, 10));
            apps[0].Type(Digits(1, 20));
            apps[1].Type(Wrong(11) + Wrong(11) + Wrong(11));
            apps[0].Type(Digits(21, 20));
            apps[0].WaitFor($"Verdict applied: player {host} wins (this device)", Long);
            apps[1].WaitFor($"Verdict applied: player {other} loses (this device)", Long);
            Assert.Matches($"Player {other} stopped at 10 digits: lives used up", apps[1].Log);
            foreach (var a in apps)
            {
                Assert.DoesNotContain("behind the leader", a.Log);
                Assert.False(a.Process.HasExited);
            }
        }
        finally
        {
            foreach (var a in apps) a.Dispose();
            bot?.Dispose();
        }
    }

    static AppProcess Headless(NetLab lab, int machine, string name, string[] role, params string[] env)
    {
        var launcher = env.Length == 0 ? lab.Launcher(machine) : lab.Launcher(machine).Concat(env.Prepend("env")).ToArray();
        var p = new AppProcess(launcher, role.Concat(new[] { "--headless", "--player-name", name, "--broadcast-address", lab.Broadcast }).ToArray());
        lab.Track(p.Process);
        return p;
    }

    static int Count(string log, string text) => System.Text.RegularExpressions.Regex.Matches(log, System.Text.RegularExpressions.Regex.Escape(text)).Count;

    [SkippableFact]
    public void A_ready_toggler_cannot_restart_the_scene_change()
    {
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        using var lab = new NetLab(3);
        using var host = Headless(lab, 1, "Host", new[] { "--host", "3" });
        host.WaitForLog("Player 'Host' took slot 0", Long);
        using var honest = Headless(lab, 2, "Honest", new[] { "--join" });
        host.WaitForLog("Player 'Honest' took slot 1", Long);
        // the last seat: once it is ready, everyone is; then it turns its flag off and on 400 times
        using var toggler = Headless(lab, 3, "Toggler", new[] { "--join" }, "ZENTHRALL_TEST_HOOK_READY_TOGGLES=400");
        var all = new[] { host, honest, toggler };
        foreach (var g in all) g.WaitForLog("Match started", Long);
        Thread.Sleep(8000); // past the match's wait for its players
        Assert.Contains("Test hook: toggling ready 400 times", toggler.StdErr);

        var log = host.StdErr;
        Assert.Contains("Player 'Toggler' took slot 2", log);
        Assert.Equal(1, Count(log, "All 3 players ready"));
        Assert.Equal(1, Count(log, "Every device changes to MatchScene"));
        Assert.DoesNotContain("Match time-out", log);
        for (int i = 0; i < all.Length; i++)
        {
            var own = all[i].StdErr;
            Assert.Equal(1, Count(own, "Scene MatchScene opened"));
            Assert.Equal(1, Count(own, "Match started"));
            // one player object per seat, at its seat's index, on every device
            Assert.Equal(3, Count(own, "Match player "));
            // (by index: a device may log a seat's player before its name has reached it)
            for (int s = 0; s < 3; s++) Assert.Equal(1, Count(own, $"Match player {s} of 3: "));
            // each device's own player at its seat's index (the host 0, the honest device 1, the toggler 2),
            // whichever device reported the play scene loaded first
            Assert.Contains($"Match started: player {i} of 3", own);
            Assert.False(all[i].Process.HasExited);
            Assert.DoesNotContain("Connection to", own);
        }
        // the toggles reached the host after the room was full and ready
        Assert.Contains("ignored: the room is locked for the start", log);
    }

    [SkippableTheory]
    [InlineData(3)]
    [InlineData(2)]
    public void A_bot_closed_before_the_start_is_not_waited_for(int seats)
    {
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        using var lab = new NetLab(seats);
        using var host = Headless(lab, 1, "Host", new[] { "--host", seats.ToString() });
        host.WaitForLog("Player 'Host' took slot 0", Long);
        using var honest = seats == 3 ? Headless(lab, 2, "Honest", new[] { "--join" }) : null;
        if (honest != null) host.WaitForLog("Player 'Honest' took slot 1", Long);
        // the last seat: reports right counts at 1,000 a second from the moment its player is in the match
        using var bot = Headless(lab, seats, "Bot", new[] { "--join" }, "ZENTHRALL_TEST_HOOK_COUNT_BOT_RATE=1000", "ZENTHRALL_TEST_HOOK_COUNT_BOT_EARLY=1");
        bot.WaitForLog("ended: closed by the host: breaks the rules of the count", Long);
        Assert.Contains("Test hook: the bot reports before the start", bot.StdErr);
        Assert.DoesNotContain("Match started", bot.StdErr);
        if (honest != null)
        {
            host.WaitForLog("Match started: player 0 of ", TimeSpan.FromSeconds(10));
            honest.WaitForLog("Match started: player 1 of ", TimeSpan.FromSeconds(10));
            Assert.Contains("Match start without 1 of 3 seats", host.StdErr);
            Assert.False(honest.Process.HasExited);
            Assert.DoesNotContain("Connection to", honest.StdErr);
        }
        else
        {
            host.WaitForLog("Pop-up: the others left before the start (the last competition)", TimeSpan.FromSeconds(10));
            Assert.Contains("Match called off: 1 of 2 seats still here", host.StdErr);
            Assert.DoesNotContain("Match started", host.StdErr);
        }
        var log = host.StdErr;
        Assert.Contains("reported 1 after 0 before the start", log);
        Assert.Contains($"Player {seats - 1} keeps breaking the rules of the count: stopped, and its connection closed", log);
        Assert.DoesNotContain("Match time-out", log);
        Assert.False(host.Process.HasExited);
    }
}
