/*
 * Plays the LAN competition through its menus and checks what each device ends up showing:
 * searching, filling a room, starting a match, and leaving, losing or being refused one. A test
 * builds a LanRig, lets one device host and others search and tap an entry, then reads slot
 * labels, screens and lobby state. Engines move only while the rig steps them, so an expected
 * change is awaited with StepUntil, and the absence of one is checked after StepFor has given it
 * time to happen. The devices of a rig share one captured log, so a log count covers them all
 * together.
 */
using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Lobby;

/// <summary>Whole devices — main scene, screens, lobby manager, discovery — over real UDP on
/// loopback, several engines in this process.</summary>
[Trait("Category", "Network")]
public class LoopbackLobbyTests
{
    /// <summary>Host opens a room for <paramref name="players"/>; each client searches and taps the
    /// entry; returns once each client's player has a slot on the host.</summary>
    private static void OpenRoomAndJoin(LanRig rig, int players, params int[] clients)
    {
        var host = rig[0];
        host.Host(players);
        Assert.True(rig.StepUntil(() => host.Lobby.serverActive, 5), "the host did not start");
        // The host holds the first slot, so the client at position 0 of the list must bring the
        // count to 2, the next to 3. Joining one after another is what makes seat order follow the
        // order of the arguments.
        foreach (var c in clients) JoinFirstEntry(rig, rig[c], expectedSlots: Array.IndexOf(clients, c) + 2);
    }

    /// <summary>
    /// Searches, taps the topmost entry and waits until the seat is visible at both ends. The slot
    /// count alone could be reached before the name has travelled, so the client's name must also
    /// stand in the host's labels and in its own.
    /// </summary>
    private static void JoinFirstEntry(LanRig rig, LanRig.Device client, int expectedSlots)
    {
        client.Search();
        Assert.True(rig.StepUntil(() => client.Entries.Count > 0, 5), $"{client.Name} heard no competition");
        client.Tap(client.Entries[0].GetComponent<Button>());
        Assert.True(rig.StepUntil(() => OccupiedSlots(rig[0]) >= expectedSlots && client.Lobby.clientActive
                && SlotTexts(rig[0]).Contains(client.Name) && SlotTexts(client).Contains(client.Name), 8),
            $"{client.Name} did not get a slot; host has {OccupiedSlots(rig[0])}");
    }

    /// <summary>
    /// Counts seats with a living player; lobbySlots can hold null or destroyed entries, so its
    /// length says nothing about how many have joined.
    /// </summary>
    private static int OccupiedSlots(LanRig.Device host) => host.Lobby.lobbySlots.Count(s => s != null && !s.IsDestroyed);

    /// <summary>
    /// Label texts from top to bottom, so the array index is the seat number: index 0 is the host's
    /// seat.
    /// </summary>
    private static string[] SlotTexts(LanRig.Device d) => d.Slots.Select(l => l.text).ToArray();

    // ------------------------------------------------------------------ discovery

    [Fact]
    public void A_search_lists_each_host_once_and_at_most_five()
    {
        // Six hosts and one searcher: one host more than the list may show, so the limit of five
        // is really put to the test.
        using var rig = new LanRig(7);
        for (int i = 0; i < 6; i++) rig[i].Host(2);
        var searcher = rig[6];
        searcher.Search();
        Assert.True(rig.StepUntil(() => searcher.Entries.Count >= 5, 8), $"heard {searcher.Entries.Count}");
        // Every host has been heard several times by now (an announcement each 500 ms).
        rig.StepFor(1.6);
        // The wait above ends at five or more entries; after three further announcement periods
        // the count must still be exactly five, with neither a repeat nor the sixth host added.
        Assert.Equal(5, searcher.Entries.Count);
        Assert.Equal(5, searcher.Entries.Select(e => e.ipAddress).Distinct().Count());
        Assert.Equal(5, searcher.Lobby.foundBattleAddress.Count);
        var hostPorts = rig.Devices.Take(6).Select(d => d.GamePort.ToString()).ToHashSet();
        // An entry's ipAddress has the form address:port. The part after the colon must be the
        // game port of one of the six hosts, not the discovery port they all share.
        Assert.All(searcher.Entries, e => Assert.Contains(e.ipAddress.Split(':')[1], hostPorts));
        // Entries stand 120 apart and centred on zero: 240 - 120 * i for i from 0 to 4.
        Assert.Equal(new[] { 240f, 120f, 0f, -120f, -240f }, searcher.Entries.Select(e => e.gameObject.LocalPosition.Y));
        // Repeated announcements and the host beyond the limit must not log a line either.
        Assert.Equal(5, Log.Captured.Count(l => l.StartsWith("Competition heard")));
    }

    // ------------------------------------------------------------------ the room fills and starts

    [Fact]
    public void A_three_player_room_starts_when_the_third_is_in_and_ready_and_hands_out_indices_0_1_2()
    {
        using var rig = new LanRig(3);
        var host = rig[0];
        // -1 means not seen yet; both moments are read from the host engine's GameTime, so their
        // difference does not mix clocks of different engines.
        double announcementStopped = -1, hostSceneChanged = -1;
        host.Engine.SceneLoaded += s => { if (s == Scenes.Match) hostSceneChanged = host.Engine.GameTime; };

        // Only device 1 joins here; device 2 is held back to fill the last seat later.
        OpenRoomAndJoin(rig, 3, 1);
        rig.StepFor(0.5); // two of three, both ready: nothing starts
        Assert.All(rig.Devices, d => Assert.Equal(Scenes.Main, d.Scene));
        Assert.True(host.Discovery.isAnnouncing);
        Assert.Equal(new[] { "Player 0", "Player 1", "Waiting for a player..." }, SlotTexts(host));
        Assert.Equal(new[] { "Player 0", "Player 1", "Waiting for a player..." }, SlotTexts(rig[1]));

        rig[2].Search();
        Assert.True(rig.StepUntil(() => rig[2].Entries.Count > 0, 5));
        rig[2].Tap(rig[2].Entries[0].GetComponent<Button>());
        Assert.True(rig.StepUntil(() =>
        {
            // The condition runs before each round, so it doubles as a probe: it notes the first
            // moment the host is seen no longer announcing, and the check for a negative value
            // keeps later rounds from overwriting it.
            if (announcementStopped < 0 && !host.Discovery.isAnnouncing) announcementStopped = host.Engine.GameTime;
            return rig.Devices.All(d => d.Scene == Scenes.Match && d.All<NetPlayerData>().Count == 3);
        }, 10), "not every device reached the play scene with three players");

        // The host stops announcing when the room is complete and loads the match LoadDelay later.
        // The stop is only sampled between rounds while the load is noted inside a frame, hence
        // the small tolerance on both sides.
        Assert.InRange(hostSceneChanged - announcementStopped, GameNetworkControl.LoadDelay - 0.04, GameNetworkControl.LoadDelay + 0.07);
        foreach (var d in rig.Devices)
        {
            var players = d.All<NetPlayerData>();
            // Sorted first, because the order in which a device's scene holds the players is not
            // what is being checked; the set of indices is.
            Assert.Equal(new[] { 0, 1, 2 }, players.Select(p => p.playerIndex).OrderBy(i => i));
            Assert.All(players, p => Assert.Equal(3, p.numberOfPlayer));
            Assert.Equal(new[] { "Player 0", "Player 1", "Player 2" }, players.Select(p => p.playerName).OrderBy(n => n));
            // Each device has all three players, but exactly one is its own, and that one must
            // carry the device's name.
            Assert.Single(players, p => p.isLocalPlayer);
            Assert.Equal(d.Name, players.Single(p => p.isLocalPlayer).playerName);
        }
        // One line for three devices: the start is decided once, not once per device.
        Assert.Single(Log.Captured, l => l.StartsWith("Room full and ready: 3 players"));
    }

    // ------------------------------------------------------------------ failures

    [Fact]
    public void A_device_that_finds_the_room_full_sees_the_room_full_popup_and_its_button_leads_home()
    {
        using var rig = new LanRig(3);
        var host = rig[0];
        host.Host(2);
        Assert.True(rig.StepUntil(() => host.Lobby.serverActive, 5));
        // The second player joins; its device is then held still, so it never reports ready and the
        // full room waits for it.
        var second = rig[1];
        // Joins by address without searching; the test only needs this device to occupy the second
        // seat.
        second.Do(() => second.Lobby.JoinBattle($"{host.Address}:{host.GamePort}"));
        Assert.True(rig.StepUntil(() => OccupiedSlots(host) == 2, 5));
        var late = rig[2];
        // From here on each wait steps just these two. Stepping the second device as well would
        // let it report ready, and the room would start instead of staying full.
        var stepped = new[] { host, late };
        late.Search();
        Assert.True(rig.StepUntil(() => late.Entries.Count > 0, 5, only: stepped));
        late.Tap(late.Entries[0].GetComponent<Button>());
        Assert.True(rig.StepUntil(() => late.Shown(late.Ui.fullGameroom), 8, only: stepped), "no room-full pop-up");
        // A refusal must look different from a lost connection: neither the room nor the
        // disconnected pop-up may open, and the host's two seats stay as they were.
        Assert.False(late.Ui.gameRoomMenu.gameObject.ActiveSelf);
        Assert.False(late.Shown(late.Ui.disconnectedMenu));
        Assert.Equal(2, OccupiedSlots(host));

        late.Tap(late.Ui.fullGameroom.gameObject.Find("OK Button").GetComponent<Button>());
        // The button must do three things: shut the network down, close the pop-up and bring back
        // the main menu.
        Assert.True(rig.StepUntil(() => !late.Lobby.isNetworkActive && !late.Shown(late.Ui.fullGameroom) && late.Menu.mainMenu.ActiveSelf, 5, only: stepped));
    }

    [Fact]
    public void Closing_the_room_on_the_host_gives_every_client_the_lost_popup_and_the_next_main_menu_the_flag()
    {
        using var rig = new LanRig(3);
        // A room for four with three devices keeps a seat open, so the match cannot start while
        // the room is being closed.
        OpenRoomAndJoin(rig, 4, 1, 2);
        var host = rig[0];
        host.Tap(host.Ui.gameRoomMenu.gameObject.Find("Leave Button").GetComponent<Button>());
        // No frame is stepped between the tap and these two checks, so they see what the click
        // itself did.
        Assert.False(host.Discovery.isAnnouncing); // at once
        Assert.True(host.Lobby.serverActive);      // the network a moment later
        Assert.True(rig.StepUntil(() => !host.Lobby.isNetworkActive, 2));
        Assert.True(rig.StepUntil(() => rig.Devices.Skip(1).All(c => c.Shown(c.Ui.disconnectedMenu)), 8), "a client saw no lost pop-up");
        foreach (var c in rig.Devices.Skip(1))
        {
            Assert.True(c.Lobby.isDisconnected);
            Assert.False(c.Lobby.isNetworkActive);
            Assert.False(c.Shown(c.Ui.networkErrorMenu));
        }
        // The host closed the room by choice, so it gets no flag and goes straight to the main
        // menu, whereas each client keeps isDisconnected set.
        Assert.False(host.Lobby.isDisconnected);
        Assert.True(host.Menu.mainMenu.ActiveSelf);

        // The next main scene shows the pop-up instead of the main screen, until its button is pressed.
        var client = rig[1];
        // Reloading the scene builds the menus anew; isDisconnected outlives that and decides
        // which screen opens first.
        client.Do(() => client.Engine.LoadScene(Scenes.Main));
        rig.StepFor(0.4, new[] { client });
        Assert.False(client.Menu.mainMenu.ActiveSelf);
        Assert.True(client.Shown(client.Ui.disconnectedMenu));
        client.Tap(client.Ui.disconnectedMenu.gameObject.Find("OK Button").GetComponent<Button>());
        rig.StepFor(0.5, new[] { client });
        // The button clears the flag; otherwise the next main scene would open with the pop-up
        // again.
        Assert.False(client.Lobby.isDisconnected);
        Assert.True(client.Menu.mainMenu.ActiveSelf);
        // A scale of one shows that the menu is back at full size, not merely active.
        Assert.Equal(System.Numerics.Vector3.One, client.Menu.mainMenu.LocalScale);
    }

    [Fact]
    public void A_freed_slot_reads_dashes_until_the_next_player_takes_that_seat_and_every_device_shows_the_host_seats()
    {
        using var rig = new LanRig(5);
        var host = rig[0];
        OpenRoomAndJoin(rig, 4, 1, 2);
        Assert.Equal(new[] { "Player 0", "Player 1", "Player 2", "Waiting for a player..." }, SlotTexts(host));

        rig[1].Tap(rig[1].Ui.gameRoomMenu.gameObject.Find("Leave Button").GetComponent<Button>());
        // A seat that was used and left reads FreedSlotText, while the never used seat 3 keeps its
        // waiting text. Seat 2 does not move up.
        Assert.True(rig.StepUntil(() => OccupiedSlots(host) == 2 && SlotTexts(host)[1] == GameRoomMenu.FreedSlotText, 5));
        Assert.True(rig.StepUntil(() => SlotTexts(rig[2])[1] == GameRoomMenu.FreedSlotText, 5));
        Assert.Contains(Log.Captured, l => l == "Player 'Player 1' left slot 1");

        // the host seats the next player in the freed seat, and every device shows it there
        JoinFirstEntry(rig, rig[3], 3);
        var seats = new[] { "Player 0", "Player 3", "Player 2", "Waiting for a player..." };
        Assert.True(rig.StepUntil(() => SlotTexts(host).SequenceEqual(seats), 5));
        Assert.True(rig.StepUntil(() => SlotTexts(rig[2]).SequenceEqual(seats) && SlotTexts(rig[3]).SequenceEqual(seats), 5));
        // the last seat (the room then fills and starts)
        rig[4].Search();
        Assert.True(rig.StepUntil(() => rig[4].Entries.Count > 0, 5));
        rig[4].Tap(rig[4].Entries[0].GetComponent<Button>());
        // The full room stays in the main scene for a short delay before the match loads. The
        // scene check makes sure the labels are read within that time.
        Assert.True(rig.StepUntil(() => host.Scene == Scenes.Main && SlotTexts(host)[3] == "Player 4", 8));
        Assert.Equal(new[] { "Player 0", "Player 3", "Player 2", "Player 4" }, SlotTexts(host));
    }

    [Fact]
    public void Tapping_an_entry_twice_joins_once()
    {
        using var rig = new LanRig(2);
        var host = rig[0];
        // Three seats for two devices: a second join would find a free seat and show up in the
        // counts below.
        host.Host(3);
        Assert.True(rig.StepUntil(() => host.Lobby.serverActive, 5));
        var client = rig[1];
        client.Search();
        Assert.True(rig.StepUntil(() => client.Entries.Count > 0, 5));
        var entry = client.Entries[0].GetComponent<Button>();
        client.Tap(entry);
        // One frame lets the first tap take effect, so the second one meets a join already under
        // way. The button is kept from before, as the list may have closed by then.
        client.T.Frames(1);
        client.Tap(entry);
        Assert.True(rig.StepUntil(() => OccupiedSlots(host) == 2, 5));
        // Time for a wrongly started second join to reach the host before counting.
        rig.StepFor(0.5);
        Assert.Equal(2, OccupiedSlots(host));
        Assert.Equal(2, host.All<GameRoomData>().Count);
        Assert.Single(Log.Captured, l => l.StartsWith("Joining the competition at"));
        Assert.True(client.Ui.gameRoomMenu.gameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_the_network_cannot_be_used_only_the_network_error_popup_opens(bool create)
    {
        // A name this long cannot be announced: the discovery refuses to start.
        using var rig = new LanRig(1, _ => new string('n', NetworkDiscovery.MaxPayloadLength + 10));
        var d = rig[0];
        if (create) d.Host(3); else d.Search();
        rig.StepFor(0.5);
        Assert.True(d.Shown(d.Ui.networkErrorMenu));
        Assert.False(d.Lobby.isNetworkActive);
        Assert.False(d.Discovery.running);
        // The error pop-up must stand alone, whether the failure came from creating or from
        // searching.
        foreach (var other in new[] { d.Ui.gameRoomMenu.gameObject, d.Ui.findBattleMenu.gameObject, d.Ui.disconnectedMenu.gameObject, d.Ui.fullGameroom.gameObject, d.Menu.mainMenu })
            Assert.False(other.ActiveSelf, other.Name);

        d.Tap(d.Ui.networkErrorMenu.gameObject.Find("OK Button").GetComponent<Button>());
        rig.StepFor(0.5);
        Assert.True(d.Menu.mainMenu.ActiveSelf);
        // A network that never started is not a lost competition, so the next main scene has
        // nothing to report.
        Assert.False(d.Lobby.isDisconnected);
    }

    // ------------------------------------------------------------------ pause, menus, command line

    [Theory]
    [InlineData(1)] // a joined player minimises its window
    [InlineData(0)] // the host does
    public void A_pause_in_the_room_ends_the_competition_for_that_device_and_the_next_main_menu_says_so(int paused)
    {
        using var rig = new LanRig(2);
        OpenRoomAndJoin(rig, 3, 1);
        // With two devices, 1 - paused is the index of the other one: 0 gives 1 and 1 gives 0.
        var other = rig[1 - paused];
        rig[paused].T.Backend.Minimized = true;
        // The minimised engine is still stepped, so it can notice the pause and leave the network
        // by itself.
        Assert.True(rig.StepUntil(() => !rig[paused].Lobby.isNetworkActive, 3));
        Assert.True(rig[paused].Lobby.isDisconnected);
        rig[paused].T.Backend.Minimized = false;
        rig.StepFor(0.3, new[] { rig[paused] });
        Assert.True(rig[paused].Shown(rig[paused].Ui.disconnectedMenu));
        Assert.False(rig[paused].Ui.gameRoomMenu.gameObject.ActiveSelf);
        // The outcome depends on who paused. A joined player only frees seat 1 and the host's room
        // lives on; a pausing host takes the room with it, so the other device loses its
        // competition too.
        if (paused == 1)
            Assert.True(rig.StepUntil(() => OccupiedSlots(other) == 1 && SlotTexts(other)[1] == GameRoomMenu.FreedSlotText, 8));
        else
            Assert.True(rig.StepUntil(() => other.Shown(other.Ui.disconnectedMenu) && other.Lobby.isDisconnected, 8));

        var d = rig[paused];
        d.Do(() => d.Engine.LoadScene(Scenes.Main));
        rig.StepFor(0.4, new[] { d });
        Assert.True(d.Shown(d.Ui.disconnectedMenu));
        Assert.False(d.Menu.mainMenu.ActiveSelf);
    }

    [Fact]
    public void Creating_hides_the_player_count_screen_and_closing_the_room_brings_back_the_main_screen()
    {
        using var rig = new LanRig(1);
        var d = rig[0];
        d.Host(4);
        rig.StepFor(0.5);
        Assert.False(d.Menu.createCompetitionMenu.ActiveSelf);
        Assert.False(d.Menu.competitionMenu.ActiveSelf);
        Assert.False(d.Menu.mainMenu.ActiveSelf);
        Assert.True(d.Ui.gameRoomMenu.gameObject.ActiveSelf);
        // The room shows a label for each of its four seats from the start, with the host's own
        // name already in the first.
        Assert.Equal(new[] { "Player 0", "Waiting for a player...", "Waiting for a player...", "Waiting for a player..." }, SlotTexts(d));

        d.Tap(d.Ui.gameRoomMenu.gameObject.Find("Leave Button").GetComponent<Button>());
        rig.StepFor(0.5);
        Assert.False(d.Lobby.isNetworkActive);
        Assert.True(d.Menu.mainMenu.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.One, d.Menu.mainMenu.LocalScale);
        Assert.False(d.Ui.gameRoomMenu.gameObject.ActiveSelf);
        Assert.False(d.Menu.createCompetitionMenu.ActiveSelf);
        Assert.False(d.Lobby.isDisconnected);
    }

    [Fact]
    public void Closing_the_search_stops_listening_and_leads_home()
    {
        using var rig = new LanRig(1);
        var d = rig[0];
        d.Search();
        rig.StepFor(0.3);
        Assert.True(d.Discovery.isListening);
        d.Tap(d.Ui.findBattleMenu.gameObject.Find("Close Button").GetComponent<Button>());
        rig.StepFor(0.4);
        Assert.False(d.Discovery.running);
        // Null, not an empty list: the addresses heard are dropped with the search.
        Assert.Null(d.Lobby.foundBattleAddress);
        Assert.True(d.Menu.mainMenu.ActiveSelf);
        Assert.False(d.Ui.findBattleMenu.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_command_line_hosts_and_joins_the_first_competition_heard_or_an_address()
    {
        using var rig = new LanRig(3);
        // Create runs inside Do because it works on the current engine. The three calls cover
        // hosting, joining the first room heard and joining by address; both joiners are needed to
        // fill the three seats and start the match.
        rig[0].Do(() => CommandLineCompetition.Create(new HostOptions { HostPlayers = 3 }));
        rig[1].Do(() => CommandLineCompetition.Create(new HostOptions { Join = true }));
        rig[2].Do(() => CommandLineCompetition.Create(new HostOptions { Join = true, JoinAddress = $"{rig[0].Address}:{rig[0].GamePort}" }));
        Assert.True(rig.StepUntil(() => rig.Devices.All(d => d.Scene == Scenes.Match && d.All<NetPlayerData>().Count == 3), 10),
            string.Join(", ", rig.Devices.Select(d => d.Scene)));
        Assert.Contains(Log.Captured, l => l.StartsWith("Joining the first competition heard"));
    }

    [Fact]
    public void The_host_names_itself_at_once_and_nobody_renames_a_player_of_another_device()
    {
        using var rig = new LanRig(3);
        var host = rig[0];
        host.Host(4);
        host.T.Frames(3); // the host's own player: made, started, named without a message
        Assert.Equal("Player 0", SlotTexts(host)[0]);

        OpenRoomAndJoinFromHere(rig, 1, 2);
        // This is device 1's own copy of device 2's player, so the command below is called from a
        // device that does not own the player.
        var onFirst = rig[1].All<GameRoomData>().Single(p => p.playerName == "Player 2");
        rig[1].Do(() => onFirst.CallCmdUpdatePlayerName("hijack"));
        // Time for the new name to spread, had it been accepted; the checks then cover both the
        // host's labels and the player data on every device.
        rig.StepFor(0.5);
        Assert.DoesNotContain("hijack", SlotTexts(host));
        Assert.All(rig.Devices, d => Assert.DoesNotContain(d.All<GameRoomData>(), p => p.playerName == "hijack"));
        Assert.Contains(Log.Captured, l => l.Contains("CmdUpdatePlayerName called for a player of another device"));
    }

    /// <summary>
    /// Joins clients to a room that the test has already opened itself; OpenRoomAndJoin would tap
    /// through the create menus a second time.
    /// </summary>
    private static void OpenRoomAndJoinFromHere(LanRig rig, params int[] clients)
    {
        Assert.True(rig.StepUntil(() => rig[0].Lobby.serverActive, 5));
        foreach (var c in clients) JoinFirstEntry(rig, rig[c], expectedSlots: Array.IndexOf(clients, c) + 2);
    }
}
