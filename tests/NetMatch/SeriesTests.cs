/*
 * Plays series of matches between headless devices and checks that tally, seats and room
 * announcement survive the way from match to room and back. MatchSeries is first tested alone, for
 * its winner rule and its wire format. The room tests then use Win to play a match to a chosen
 * seat; those that go on click the host's Play again and wait for InRoom before the next match.
 * Device numbers and seats need not agree, so tests translate between them with Seat.
 */
using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>A room's series over loopback: matches played to a series winner with "Play again",
/// every device showing the same tally; seats kept between matches; a seat freed between matches
/// announced again and taken by a newcomer.</summary>
public class SeriesTests
{
    /// <summary>
    /// The wins needed are more than half the length: 1 of 1, 2 of 3, 3 of 5. Reaching them is not
    /// enough, the seat must also be alone in front: 2–2 in a best of 3 gives −1, while 3 against 2
    /// gives the seat with 3.
    /// </summary>
    [Theory]
    // wins per seat → the series winner (−1: not yet), for a best of 3 and of 5
    [InlineData(3, new[] { 1, 0, 0 }, -1)]
    [InlineData(3, new[] { 2, 1, 0 }, 0)]
    [InlineData(3, new[] { 2, 2, 0 }, -1)]   // a tie for first at the wins needed: one more match
    [InlineData(3, new[] { 0, 3, 2 }, 1)]
    [InlineData(5, new[] { 2, 1, 0 }, -1)]
    [InlineData(5, new[] { 1, 3, 2, 0, 0 }, 1)]
    [InlineData(1, new[] { 0, 1 }, 1)]
    [InlineData(1, new[] { 1, 1 }, -1)]
    public void A_series_goes_to_the_one_seat_that_has_the_wins_it_needs(int length, int[] wins, int winner) =>
        Assert.Equal(winner, MatchSeries.Decide(wins, length));

    /// <summary>
    /// The bytes the series would send: its whole state when initial is true, otherwise a delta.
    /// </summary>
    static byte[] State(MatchSeries s, bool initial)
    {
        var w = new Zenthrall.Platform.Net.NetWriter();
        s.OnSerialize(w, initial);
        return w.ToArray();
    }

    /// <summary>
    /// Each row breaks one rule. The known mask bits are 1, 2, 4 and 8, so 16 is unknown; a length
    /// must be 1, 3 or 5; five seats make 4 the highest winner; and the last row announces five
    /// wins but carries only two. The text only names the case in the test's output.
    /// </summary>
    [Theory]
    // a delta: mask, then the fields of its bits (length; played; five wins; winner)
    [InlineData("a bit the series does not have", new byte[] { 16 })]
    [InlineData("a series of 2", new byte[] { 1, 2 })]
    [InlineData("a negative match count", new byte[] { 2, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    [InlineData("a hundred wins", new byte[] { 4, 100, 0, 0, 0, 0 })]
    [InlineData("a winner outside the room", new byte[] { 8, 5 })]
    [InlineData("the wins cut short", new byte[] { 4, 1, 1 })]
    public void The_series_crosses_the_wire_whole_and_a_forged_state_changes_nothing(string _, byte[] forged)
    {
        using var t = new TestEngine();
        var host = new GameObject("Host Series").AddComponent<MatchSeries>();
        host.SetLength(3);
        // RecordMatch takes the seats that won. Seat 2 wins alone, then shares a win with seat 0,
        // which gives 2 wins to 1 after two matches and makes seat 2 the winner of a best of 3.
        host.RecordMatch(new[] { 2 });
        host.RecordMatch(new[] { 2, 0 });
        var copy = new GameObject("Copy").AddComponent<MatchSeries>();
        copy.OnDeserialize(new Zenthrall.Platform.Net.NetReader(State(host, true)), true);
        Assert.Equal((3, 2, 2, 1, 0, 2), (copy.Length, copy.Played, copy.WinsOf(2), copy.WinsOf(0), copy.WinsOf(1), copy.Winner));
        // The forged delta is applied to a copy that already holds a good state, so a field
        // written before the error was noticed would show in the comparison below.
        var r = new Zenthrall.Platform.Net.NetReader(forged);
        copy.OnDeserialize(r, false);
        // The refusal is signalled through the reader's Failed flag, not by an exception.
        Assert.True(r.Failed);
        Assert.Equal((3, 2, 2, 1, 2), (copy.Length, copy.Played, copy.WinsOf(2), copy.WinsOf(0), copy.Winner));
    }

    /// <summary>
    /// The shared instance belongs to the engine that is current, so it must be read through On;
    /// the helpers below that search one engine's components do not need that.
    /// </summary>
    static MatchSeries Series(MatchRoom room, int i) => room.On(i, () => MatchSeries.share);
    static SeriesStandingsLine Line(MatchRoom room, int i) => room.Engine(i).FindComponent<SeriesStandingsLine>();
    static PlayAgainButton Again(MatchRoom room, int i) => room.Engine(i).FindComponent<PlayAgainButton>();
    static SeriesRoomTally RoomTally(MatchRoom room, int i) => room.Engine(i).FindComponent<SeriesRoomTally>();
    static string[] Seats(MatchRoom room, int i) => room.On(i, () => NetworkUIModule.share.gameRoomMenu.Slots.Select(l => l.text).ToArray());
    /// <summary>
    /// Needs the manager and the local player of a running match, so call it only after StartMatch.
    /// </summary>
    static int Seat(MatchRoom room, int i) => room.Manager(i).localPlayer.playerIndex;

    /// <summary>
    /// Being in the main scene is not enough: the room menu must be open and have as many entries
    /// in full as it has slots. The order matters, as the last part reads the menu without a null
    /// check and relies on the one before it.
    /// </summary>
    static bool InRoom(MatchRoom room, int i) =>
        room.Engine(i).ActiveSceneName == Scenes.Main && room.On(i, () => NetworkUIModule.share?.gameRoomMenu.isEnable == true)
        && room.On(i, () => NetworkUIModule.share.gameRoomMenu.full.Count) == room.On(i, () => NetworkUIModule.share.gameRoomMenu.Slots.Count);

    /// <summary>Seat <paramref name="winner"/> wins the match: its player types five digits, every
    /// other player three wrong keys; then the standings are up everywhere and the host's Play again.</summary>
    static void Win(MatchRoom room, int winner, IReadOnlyList<int> devices)
    {
        // Seats can be read only once the match runs, so this wait comes before the loop.
        room.StartMatch();
        foreach (var i in devices)
        {
            // Three wrong keys use up all three lives, so every other player is out and only the
            // chosen seat, with five digits, is left.
            if (Seat(room, i) == winner) room.TypeCorrect(i, 5);
            else room.TypeWrong(i, 3);
        }
        // Waits for the series line as well as the panel, since a panel that is already up does
        // not prove that the line has its text.
        room.StepUntil(() => devices.All(i => room.Control(i).standings.panel.ActiveSelf && Line(room, i).ResultText.Length > 0),
            maxRounds: 400, what: "the standings and the series line on every device");
        // The first entry of devices must be the host, because the button is shown only there.
        room.StepUntil(() => Again(room, devices[0]).IsShown, maxRounds: 400, what: "the host's Play again");
    }

    [Fact]
    public void A_best_of_three_is_played_to_its_winner_and_every_device_shows_the_same_tally_and_seats()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(3, series: 3);
        var all = new[] { 0, 1, 2 };
        room.StartMatch();
        // Two maps from the first match: device to seat, and seat to player name. Later matches
        // and rooms are compared with them.
        var seat = all.ToDictionary(i => i, i => Seat(room, i));
        var name = all.ToDictionary(i => Seat(room, i), i => room.Manager(i).localPlayer.playerName);
        var seatsBefore = Enumerable.Range(0, 3).Select(s => name[s]).ToArray();

        // match 1 to seat 1, match 2 to seat 2, match 3 to seat 1: 2–1
        int[] winners = { 1, 2, 1 };
        for (int m = 0; m < winners.Length; m++)
        {
            Win(room, winners[m], all);
            foreach (var i in all)
            {
                // the same tally and the same standings everywhere, the players' seats unchanged
                Assert.Equal(Line(room, 0).TallyText, Line(room, i).TallyText);
                Assert.Equal(Line(room, 0).ResultText, Line(room, i).ResultText);
                Assert.Equal(room.Control(0).standings.Shown, room.Control(i).standings.Shown);
                Assert.Equal(seat[i], Seat(room, i));
                Assert.Equal(m + 1, Series(room, i).Played);
                // Holds for the host, device 0, and must be false on the others.
                Assert.Equal(Again(room, i).IsShown, i == 0);
            }
            if (m == 0)
            {
                Assert.Equal("Best of 3 · First to 2 wins", Line(room, 1).ResultText);
                // Ordered by wins, and by seat among equals: seat 1 leads with its win, then seats
                // 0 and 2 with none.
                Assert.Equal($"{name[1]} 1 · {name[0]} 0 · {name[2]} 0", Line(room, 2).TallyText);
            }
            if (m < 2)
            {
                // After the first match it stands 1–0 and after the second 1–1, so nobody has the
                // two wins yet.
                Assert.Equal(-1, Series(room, 2).Winner);
                room.On(0, () => Again(room, 0).OnClick());
                room.StepUntil(() => all.All(i => InRoom(room, i)), maxRounds: 300, what: "every device back in the room");
                foreach (var i in all)
                {
                    // every player in the seat it had, the tally beside it
                    Assert.Equal(seatsBefore, Seats(room, i));
                    // The counter m starts at 0 and match m + 1 has just ended, so the room
                    // announces match m + 2: after the first match, "Match 2".
                    Assert.Equal($"Best of 3 · Match {m + 2}", RoomTally(room, i).heading.text);
                    // The winner of the match just played has one win in both rounds: seat 1 after
                    // the first, seat 2 after the second.
                    Assert.Equal("1 win", RoomTally(room, i).WinsText(winners[m]));
                }
            }
        }
        foreach (var i in all)
        {
            Assert.Equal(1, Series(room, i).Winner);
            // The score sets the winner's wins against the runner-up's: seat 1 has 2 and seat 2
            // has 1.
            Assert.Equal($"{name[1]} wins the series 2–1", Line(room, i).ResultText);
        }
        Assert.Equal($"{name[1]} 2 · {name[2]} 1 · {name[0]} 0", Line(room, 0).TallyText);

        // after the series, Play again starts a new one
        room.On(0, () => Again(room, 0).OnClick());
        room.StepUntil(() => all.All(i => InRoom(room, i)), maxRounds: 300, what: "every device back in the room");
        foreach (var i in all)
        {
            // The new series is checked already in the room, before its first match: nothing
            // played, no winner, and the old winner's count back at 0.
            Assert.Equal((0, -1, 0), (Series(room, i).Played, Series(room, i).Winner, Series(room, i).WinsOf(1)));
            Assert.Equal("Best of 3 · Match 1", RoomTally(room, i).heading.text);
            Assert.Equal("0 wins", RoomTally(room, i).WinsText(1));
        }
        room.StartMatch();
        Assert.Equal(seat, all.ToDictionary(i => i, i => Seat(room, i)));
        // four matches and three returns, each change once
        Assert.Equal(7, Log.CapturedLines.Count(l => l.Contains("Every device changes to")));
        // One for each match started: three in the first series and one in the new one.
        Assert.Equal(4, Log.CapturedLines.Count(l => l.Contains("All 3 players ready")));
        // nobody left: going back to the room is not leaving
        Assert.DoesNotContain(Log.CapturedLines, l => l.Contains("left the match") || l.Contains("left slot"));
    }

    /// <summary>The host's room is announced as one a player can join.</summary>
    static bool OfferedToJoin() =>
        NetworkAddressControl.share.isAnnouncing && RoomAnnouncement.Read(NetworkAddressControl.share.broadcastData).State.CanJoin;

    [Fact]
    public void A_device_that_leaves_between_matches_frees_its_seat_and_the_room_is_announced_until_a_newcomer_takes_it()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(3, series: 3);
        var all = new[] { 0, 1, 2 };
        room.StartMatch();
        // Looked up by seat, since the device with number 2 need not sit in seat 2.
        int leaver = all.Single(i => Seat(room, i) == 2);
        var stay = all.Where(i => i != leaver).ToArray();
        var seat = stay.ToDictionary(i => i, i => Seat(room, i));
        Win(room, 2, all);
        // Being announced does not settle it, as a race is announced too; OfferedToJoin also reads
        // CanJoin from the announcement.
        Assert.False(room.On(0, OfferedToJoin)); // (announced during a race only to spectators)
        room.On(0, () => Again(room, 0).OnClick());
        room.StepUntil(() => all.All(i => InRoom(room, i)), maxRounds: 300, what: "every device back in the room");
        Assert.Equal("1 win", RoomTally(room, 0).WinsText(2));

        // the winner of the first match leaves the room: its seat is free, its win gone, the room announced
        room.On(leaver, () => NetworkUIModule.share.OnClickCloseGameRoomButton());
        // The leaving device needs a few rounds to get its goodbye out before it is frozen. Once
        // frozen, StartMatch leaves it out of its wait; otherwise that wait could not end.
        room.Step(10);
        room.Frozen.Add(leaver);
        // Both remaining devices must show seat 2 as freed, so the change has reached the other
        // client and not just the host.
        room.StepUntil(() => stay.All(i => Seats(room, i)[2] == GameRoomMenu.FreedSlotText), maxRounds: 200, what: "the seat freed");
        room.StepUntil(() => room.On(0, () => NetworkAddressControl.share.isAnnouncing), maxRounds: 30, what: "the room announced again");
        // With a seat free nothing may start by itself, however long the room stands; 120 rounds
        // test that.
        room.Step(120);
        Assert.True(stay.All(i => room.Engine(i).ActiveSceneName == Scenes.Main));
        foreach (var i in stay)
        {
            // The win belonged to the player who left, so the seat drops from 1 to 0, and its
            // label is empty instead of "0 wins".
            Assert.Equal(0, Series(room, i).WinsOf(2));
            Assert.Equal("", RoomTally(room, i).WinsText(2));
        }

        // a newcomer takes the free seat; the next match starts with every player in its seat
        int newcomer = room.AddDevice();
        room.Join(newcomer);
        // A start that fails leaves the captured log on disk, and the exception is thrown on so
        // that the test still fails with its own message.
        try { room.StartMatch(); }
        catch (Exception) { File.WriteAllLines("/tmp/series18-log.txt", Log.CapturedLines); throw; }
        Assert.Equal(2, Seat(room, newcomer));
        foreach (var i in stay) Assert.Equal(seat[i], Seat(room, i));
        Assert.False(room.On(0, OfferedToJoin)); // (announced during a race only to spectators)
        // The newcomer was not there for the first match, yet it knows of it: the series' state
        // reaches a device that joins late.
        Assert.Equal(1, Series(room, newcomer).Played);
        Assert.Contains(Log.CapturedLines, l => l.Contains("seats free: the room is announced again"));
    }

    [Fact]
    public void Back_in_the_room_a_device_that_never_comes_back_is_closed_and_a_ready_toggler_cannot_restart_the_start()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(3, series: 3);
        var all = new[] { 0, 1, 2 };
        room.StartMatch();
        // Set on the host, so that a device that takes no seat is given up after one second and
        // the test stays short.
        room.Lobby(0).options.UnseatedTimeoutSeconds = 1;
        // The ghost comes from seat 2 and the toggler from seat 1; seat 1 wins the match, so its
        // win can be followed through the change of players.
        int ghost = all.Single(i => Seat(room, i) == 2), toggler = all.Single(i => Seat(room, i) == 1);
        Win(room, 1, all);

        // one machine hangs as the host plays again: it never loads the room
        room.Frozen.Add(ghost);
        room.On(0, () => Again(room, 0).OnClick());
        room.StepUntil(() => Log.CapturedLines.Any(l => l.Contains("no seat taken within")), maxRounds: 5000, what: "the silent device closed");
        room.StepUntil(() => room.On(0, () => NetworkAddressControl.share.isAnnouncing), maxRounds: 60, what: "the room announced again");
        // The host has emptied the seat itself, and its wins are cleared just as when a player
        // leaves on purpose.
        Assert.Null(room.Lobby(0).lobbySlots[2]);
        Assert.Equal(0, Series(room, 0).WinsOf(2));

        // a newcomer fills the room; in the pause before the match the toggler changes nothing
        int newcomer = room.AddDevice();
        room.Join(newcomer);
        room.StepUntil(() => room.Lobby(0).roomLocked, maxRounds: 600, what: "the room locking");
        var own = room.On(toggler, () => AllRoomPlayers(room, toggler).Single(p => p.isLocalPlayer));
        // Runs until the toggler is in the match. Each round ends with it ready again, so an
        // unlocked room would have a new reason to start every time.
        for (int f = 0; f < 60 && !room.InMatch(toggler); f++)
        {
            room.On(toggler, () => { own.SendNotReadyToBeginMessage(); own.SendReadyToBeginMessage(); });
            room.Step();
        }
        room.StartMatch();
        room.Step(30);
        // The first match, the return to the room and the second match make three; a restarted
        // start would add a fourth.
        Assert.Equal(3, Log.CapturedLines.Count(l => l.Contains("Every device changes to")));
        Assert.Contains(Log.CapturedLines, l => l.Contains("ignored: the room is locked for the start"));
        // The ghost is left out, as it is frozen and no longer in the room.
        foreach (var i in new[] { 0, toggler, newcomer })
        {
            Assert.Equal(new[] { 0, 1, 2 }, room.Manager(i).playersRoom.Select(p => p.playerIndex).OrderBy(x => x));
            Assert.Equal(1, Series(room, i).WinsOf(1));
        }
        Assert.DoesNotContain(Log.CapturedLines, l => l.Contains("Match time-out"));
    }

    /// <summary>
    /// Returns the room players of everyone that this device knows, so callers pick their own by
    /// isLocalPlayer.
    /// </summary>
    static List<GameRoomData> AllRoomPlayers(MatchRoom room, int i)
    {
        var list = new List<GameRoomData>();
        foreach (var r in room.Engine(i).Roots) if (!r.IsDestroyed) r.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void Five_lines_and_the_series_under_them_stay_clear_of_the_boards()
    {
        using var room = new MatchRoom(5, series: 5);
        var all = Enumerable.Range(0, 5).ToArray();
        Win(room, 0, all);
        room.Step(2);
        foreach (var i in all)
        {
            var c = room.Control(i);
            var table = c.standings;
            var go = table.gameObject;
            // The table's height with every rank in use, before scaling. It is centred, so its top
            // edge lies at full / 2.
            float full = table.headingHeight + table.rowHeight * table.ranks.Length;
            // The part really taken up: from the top edge down to the end of the lines, plus the
            // footer with the series.
            float used = full / 2 - table.LinesBottom + table.footerHeight;
            // The panel is a child of the table's object, so both scales multiply. The top edge
            // below also adds the panel's own offset, scaled by its parent.
            float s = go.LocalScale.Y * table.panel.LocalScale.Y;
            float top = go.LocalPosition.Y + go.LocalScale.Y * (table.panel.LocalPosition.Y + table.panel.LocalScale.Y * full / 2);
            float bottom = top - s * used;
            float boardsTop = c.SmallBoardArea.LocalPosition.Y + c.SmallBoardArea.LocalScale.Y * MatchLayout.BoardHeight / 2;
            Assert.Equal(5, table.Shown.Count);
            // Y grows upwards, so the standings stay clear when their lower end is not below the
            // upper edge of the boards.
            Assert.True(bottom >= boardsTop, $"device {i}: the standings end at {bottom}, the boards begin at {boardsTop}");
            // The right height is that of a panel without a scale or offset of its own: fitting
            // the five lines may shrink the panel, but its top edge must stay in place to within
            // one unit.
            Assert.Equal(go.LocalPosition.Y + go.LocalScale.Y * full / 2, top, 1f);
            Assert.Equal("Best of 5 · First to 3 wins", Line(room, i).ResultText);
        }
        // Escape at the host's Play again leaves, as at the way out it stands in for; nothing asks
        using var log = Log.StartCapture();
        room.Devices[0].Backend.Tap(KeyCode.Escape);
        // The host's network going down is the sign that it left.
        room.StepUntil(() => !room.Lobby(0).isNetworkActive, maxRounds: 30, what: "the host leaving on Escape");
        Assert.DoesNotContain(Log.CapturedLines, l => l.Contains("Asking before leaving"));
    }

    [Fact]
    public void In_the_next_match_every_count_starts_again_and_is_held_to_a_persons_pace()
    {
        using var log = Log.StartCapture();
        // With humanPace the constructor leaves the host's count limit as it is; the five digits
        // typed by Win have to pass under it.
        using var room = new MatchRoom(3, humanPace: true, series: 3);
        var all = new[] { 0, 1, 2 };
        Win(room, 0, all);
        room.On(0, () => Again(room, 0).OnClick());
        room.StepUntil(() => all.All(i => InRoom(room, i)), maxRounds: 300, what: "every device back in the room");
        room.StartMatch();
        // Read from the host's copy, which is the one that judges the reports; a count left over
        // from the first match would show here.
        Assert.All(all, i => Assert.Equal(0, room.Manager(0).playersRoom.Single(p => p.playerIndex == Seat(room, i)).currentDigit));
        Assert.Equal(0, room.Manager(0).highestDigitCount);
        // a bot on the second device: the right digits, far faster than a person types
        var bot = room.Manager(1).localPlayer;
        // The digit for count n is at index n − 1, as the first decimal stands at index 0.
        var pi = room.Control(1).pi.data;
        int next = 1;
        // Stops early once the connection is closed, so no more reports are sent over it.
        for (int f = 0; f < 120 && room.Lobby(1).isNetworkActive; f++)
        {
            // Seventeen reports a round with next running on: 1 to 17, then 18 to 34, then 35 to
            // 51. All digits are right, so only the pace can give the bot away.
            room.On(1, () => { for (int k = 0; k < 17; k++, next++) bot.CmdUpdateCurrentDigitCount(next, pi[next - 1] - '0'); });
            room.Step();
        }
        room.StepUntil(() => !room.Lobby(1).isNetworkActive, maxRounds: 400, what: "the bot's connection closing");
        Assert.Contains(Log.CapturedLines, l => l.Contains($"Player {bot.playerIndex} reports counts faster than a person types"));
        // At most 45 counts got through, so the host stopped accepting them before the end of the
        // bot's third round, at 51.
        Assert.InRange(room.Manager(0).highestDigitCount, 0, 45);
    }
}
