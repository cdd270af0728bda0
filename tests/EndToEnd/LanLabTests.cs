/*
 * Starts game processes inside a NetLab and judges them by their log lines and by whether they are
 * still running. Game launches a copy on a machine and names it after that machine's number, and
 * the slot messages are matched on that name. In each test the host must have taken its own slot
 * before a client is started. Where a display exists, one copy is clicked through its menus, at
 * positions UiLocator works out in the test process, so both must use the same window size. Copies
 * are disposed before the lab they run in.
 */
using System.Text.RegularExpressions;
using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Menus;

namespace Zenthrall.Tests.EndToEnd;

/// <summary>
/// Real copies of the game, each on its own machine of a network lab (namespaces on one bridge):
/// they find each other by broadcast, fill a room and reach the play scene; faults are a cut
/// cable, a killed host and a lossy link. Copies run headless (keeping wall-clock time) except one
/// that is driven through its window when there is a display.
/// </summary>
[Trait("Category", "Lab")]
[Collection(Collections.Display)]
public class LanLabTests
{
    /// <summary>
    /// Limit for a single wait, not for a whole test: several waits in a row may each use it up.
    /// </summary>
    private static readonly TimeSpan Start = TimeSpan.FromSeconds(40);
    /// <summary>
    /// Group 1 is the player's index, so "Match player 3 of 5: 'lab-4' (this device)" gives 3.
    /// Index and count are matched as single digits, which holds for rooms of up to nine players.
    /// </summary>
    private static readonly Regex MatchLine = new(@"Match player (\d) of (\d): '([^']*)' \(this device\)");

    private static AppProcess Game(NetLab lab, int machine, params string[] args)
    {
        var all = args.Concat(new[] { "--player-name", $"lab-{machine}" });
        // The caller picks the mode by passing --window or leaving it out: "--join" on machine 3
        // becomes "--join --player-name lab-3 --headless".
        if (!all.Contains("--window")) all = all.Append("--headless");
        var p = new AppProcess(lab.Launcher(machine), all.ToArray());
        lab.Track(p.Process);
        return p;
    }

    /// <summary>
    /// Null when the variable is unset, and Shot then returns at once, so a normal run neither
    /// writes pictures nor spends the pause before them.
    /// </summary>
    private static string Shots => Environment.GetEnvironmentVariable("ZENTHRALL_E2E_SHOTS");

    private static void Shot(AppProcess app, string name)
    {
        // The window check lets tests call Shot without asking whether this copy was started
        // headless.
        if (Shots == null || app.WindowId == null) return;
        Directory.CreateDirectory(Shots);
        Thread.Sleep(400); // the pop-up effect has ended
        app.Screenshot(Path.Combine(Shots, name + ".png"));
    }

    private static int OwnIndex(AppProcess app)
    {
        // A copy logs a match line for every player, and only its own carries "(this device)".
        // Nothing waits here, so the caller must first have waited for the match lines.
        var m = app.LogLines("(this device)").Select(l => MatchLine.Match(l)).FirstOrDefault(x => x.Success);
        Assert.True(m != null, "no own match player in the log:\n" + app.StdErr);
        return int.Parse(m.Groups[1].Value);
    }

    [SkippableFact]
    public void Five_copies_on_five_machines_find_the_room_by_broadcast_and_reach_the_play_scene_as_players_0_to_4()
    {
        // Unavailable is null when a lab can be built and otherwise holds the reason; the empty
        // string only fills the argument when there is nothing to report.
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        using var lab = new NetLab(5);
        // Created outside the try so that the finally can dispose whichever copies had started
        // when a step failed.
        var apps = new List<AppProcess>();
        try
        {
            apps.Add(Game(lab, 1, "--host", "5"));
            apps[0].WaitForLog("Player 'lab-1' took slot", Start);
            for (int i = 2; i <= 4; i++) apps.Add(Game(lab, i, "--join"));

            // the fifth player finds the room through the menus of its window
            bool window = WindowTestGate.Want(AppProcess.CanRun, "needs an X display and xdotool");
            // The windowed copy gets no --join, because it has to find and enter the room by
            // clicks alone.
            var fifth = window ? Game(lab, 5, "--window", "600x800", "--language", Language)
                               : Game(lab, 5, "--join");
            apps.Add(fifth);
            if (window) JoinThroughTheWindow(fifth);

            foreach (var a in apps) a.WaitForLog("Scene MatchScene opened", Start);
            // One line per player must be in each log before OwnIndex reads it.
            foreach (var a in apps) a.WaitForLog("Match player", TimeSpan.FromSeconds(10), times: 5);
            Shot(fifth, "lab-match");
            // Clients join in no fixed order, so the indexes are sorted first; a duplicate such as
            // 0, 1, 1, 3, 4 or a gap still fails.
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, apps.Select(OwnIndex).OrderBy(i => i));
            Assert.Equal(0, OwnIndex(apps[0])); // the host's own player is handed over first
            Assert.Single(apps[0].LogLines("Room full and ready: 5 players"));
            // The clients were given no address, so a connection to machine 1 shows that they
            // learned it from the broadcast.
            foreach (var a in apps.Skip(1)) Assert.Contains(a.LogLines("Connected to"), l => l.Contains(lab.Address(1)));
        }
        finally { foreach (var a in apps) a.Dispose(); }
    }

    /// <summary>
    /// Works only for a room of five whose other players are joining, since it ends by waiting for
    /// five slot messages.
    /// </summary>
    private static void JoinThroughTheWindow(AppProcess app)
    {
        const int W = 600, H = 800;
        var competition = UiLocator.Find(Scenes.Main, W, H, new[] { "Competition Button" });
        var join = UiLocator.Find(Scenes.Main, W, H, new[] { "Competition Menu", "Join Button" },
            () => UiLocator.Component<MenuControl>().OnClickLoadCompletitionMenu());
        // The room list has no row to locate until a room is added, so a made-up one is put in
        // just to get the position of the first row.
        var entry = UiLocator.Find(Scenes.Main, W, H, new[] { "Find Battle Menu", "Game Rooms", "Battle Detail" }, () =>
        {
            var ui = UiLocator.Component<MenuControl>().control;
            ui.findBattleMenu.gameObject.SetActive(true);
            ui.findBattleMenu.GetComponent<FindBattleMenu>().AddBattleDetail("10.0.0.1:21018", "x");
        });

        app.WaitForWindow(Start);
        Shot(app, "lab-main");
        app.Click(competition.x, competition.y);
        Shot(app, "lab-competition");
        app.Click(join.x, join.y);
        // The row exists in the real window only once a room has been heard, so a click before
        // this would hit nothing.
        app.WaitForLog("Competition heard", TimeSpan.FromSeconds(15));
        Shot(app, "lab-found");
        app.Click(entry.x, entry.y);
        app.WaitForLog("Connected to", TimeSpan.FromSeconds(15));
        app.WaitForLog("took slot", TimeSpan.FromSeconds(10), times: 5);
        Shot(app, "lab-room");
    }

    [SkippableFact]
    public void A_client_whose_cable_is_cut_in_the_room_frees_its_slot_on_the_host()
    {
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        using var lab = new NetLab(3);
        // with a display the host opens its room through the menus of its window
        bool window = WindowTestGate.Want(AppProcess.CanRun, "needs an X display and xdotool");
        // Room for four but only three copies: the room never fills, no match starts, and the cut
        // happens while everyone is still in the room.
        using var host = window ? Game(lab, 1, "--window", "600x800", "--language", Language) : Game(lab, 1, "--host", "4");
        if (window) HostThroughTheWindow(host, 4);
        host.WaitForLog("Player 'lab-1' took slot", Start);
        using var stays = Game(lab, 2, "--join");
        using var cut = Game(lab, 3, "--join");
        host.WaitForLog("Player 'lab-3' took slot", Start);
        host.WaitForLog("Player 'lab-2' took slot", Start);
        Shot(host, "lab-host-room");

        lab.Cut(3);
        // The cut-off copy cannot say goodbye, so the host has to notice its silence, hence a wait
        // of up to 20 seconds.
        host.WaitForLog("Player 'lab-3' left slot", TimeSpan.FromSeconds(20));
        Shot(host, "lab-host-freed");
        // The other client must keep its slot and its connection; otherwise a host that dropped
        // everybody would pass too.
        Assert.Empty(host.LogLines("Player 'lab-2' left slot"));
        Assert.Empty(stays.LogLines("Connection to"));
        Assert.False(stays.Process.HasExited);
    }

    private static string Language => Environment.GetEnvironmentVariable("ZENTHRALL_E2E_LANGUAGE") ?? "en";

    /// <summary>
    /// A button named for the player count must exist, such as "4 Players Button" for 4.
    /// </summary>
    private static void HostThroughTheWindow(AppProcess app, int players)
    {
        const int W = 600, H = 800;
        var competition = UiLocator.Find(Scenes.Main, W, H, new[] { "Competition Button" });
        var create = UiLocator.Find(Scenes.Main, W, H, new[] { "Competition Menu", "Create Button" },
            () => UiLocator.Component<MenuControl>().OnClickLoadCompletitionMenu());
        // This screen is two menus deep, so the lookup opens them in the same order as the clicks
        // below.
        var count = UiLocator.Find(Scenes.Main, W, H, new[] { "Create Competition Menu", $"{players} Players Button" }, () =>
        {
            var menu = UiLocator.Component<MenuControl>();
            menu.OnClickLoadCompletitionMenu();
            menu.OnClickLoadCreateCompetitionMenu();
        });
        app.WaitForWindow(Start);
        app.Click(competition.x, competition.y);
        app.Click(create.x, create.y);
        Shot(app, "lab-players");
        app.Click(count.x, count.y);
        // The count in the message confirms that the click landed on the intended button.
        app.WaitForLog($"Hosting a competition for {players} players", TimeSpan.FromSeconds(15));
    }

    [SkippableFact]
    public void Killing_the_host_gives_every_client_the_connection_lost_popup()
    {
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        using var lab = new NetLab(4);
        // Five seats for four copies keep the room open, so the host dies in the lobby and not in
        // a match.
        var host = Game(lab, 1, "--host", "5");
        var clients = new List<AppProcess>();
        try
        {
            host.WaitForLog("Player 'lab-1' took slot", Start);
            for (int i = 2; i <= 3; i++) clients.Add(Game(lab, i, "--join"));
            bool window = WindowTestGate.Want(AppProcess.CanRun, "needs an X display and xdotool");
            clients.Add(window ? Game(lab, 4, "--window", "600x800", "--join", "--language", Language)
                               : Game(lab, 4, "--join"));
            if (window) clients[^1].WaitForWindow(Start);
            for (int i = 2; i <= 4; i++) host.WaitForLog($"Player 'lab-{i}' took slot", Start);
            // Every client has seen all four slots taken, so all are fully in the room before the
            // host is killed.
            foreach (var c in clients) c.WaitForLog("took slot", Start, times: 4);

            host.Process.Kill(); // SIGKILL: no goodbye reaches anyone
            foreach (var c in clients) c.WaitForLog("Pop-up: connection lost", TimeSpan.FromSeconds(20));
            Shot(clients[^1], "lab-lost");
            foreach (var c in clients)
            {
                Assert.NotEmpty(c.LogLines("Connection to"));
                Assert.False(c.Process.HasExited);
            }
        }
        finally
        {
            host.Dispose();
            foreach (var c in clients) c.Dispose();
        }
    }

    [SkippableFact]
    public void A_client_losing_30_percent_of_its_packets_still_fills_the_room()
    {
        WindowTestGate.Need(NetLab.Unavailable == null, NetLab.Unavailable ?? "");
        WindowTestGate.Need(NetLab.HasNft, "packet loss needs nftables");
        using var lab = new NetLab(3);
        // Set before machine 3's copy starts, so its search, its connection and the match start
        // all run over the lossy link.
        lab.SetLoss(3, 30);
        var apps = new List<AppProcess>();
        try
        {
            apps.Add(Game(lab, 1, "--host", "3"));
            apps[0].WaitForLog("Player 'lab-1' took slot", Start);
            apps.Add(Game(lab, 2, "--join"));
            apps.Add(Game(lab, 3, "--join"));
            // Longer than the usual limit, as lost packets have to be sent again before the room
            // can fill.
            foreach (var a in apps) a.WaitForLog("Scene MatchScene opened", TimeSpan.FromSeconds(60));
            foreach (var a in apps) a.WaitForLog("Match player", TimeSpan.FromSeconds(15), times: 3);
            Assert.Equal(new[] { 0, 1, 2 }, apps.Select(OwnIndex).OrderBy(i => i));
            // Without this the test could pass on a link where the loss rule never took effect.
            Assert.True(lab.DroppedPackets(3) > 0, "the lossy link dropped nothing");
        }
        finally { foreach (var a in apps) a.Dispose(); }
    }
}
