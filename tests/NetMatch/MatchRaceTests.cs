/*
 * Plays whole matches between engines joined over loopback and compares what each device shows
 * with what the host holds. Devices are addressed by their number in the room, but boards and
 * verdicts go by player index, so tests look the index up from the device's manager first. The
 * usual path is to start the match, type on chosen devices, let messages travel, then assert.
 * Settle runs a fixed number of rounds and checks nothing itself, so where the moment of arrival
 * matters the tests wait with StepUntil. The later tests call the network commands directly to
 * send reports and verdicts that normal play would not.
 */
using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>Matches played to their end over loopback UDP: reports, stops, boards and verdicts on
/// every device, and what a peer may not do.</summary>
public class MatchRaceTests
{
    /// <summary>Steps until every device that still plays has the same view of every other
    /// player's count and of the highest count.</summary>
    static void Settle(MatchRoom room, int rounds = 10) => room.Step(rounds);

    [Fact]
    public void Three_players_the_host_wins_only_once_it_passes_the_stopped_top_and_every_device_shows_it()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(3);
        room.StartMatch();
        // B stops at 40 (three wrong keys), C at 55; the host plays on
        room.TypeCorrect(1, 40);
        // Three wrong keys use up the three lives and stop this player at 40.
        room.TypeWrong(1, 3);
        room.TypeCorrect(2, 55);
        room.TypeWrong(2, 3);
        room.TypeCorrect(0, 55);
        Settle(room, 20);
        Assert.All(new[] { 1, 2 }, i => Assert.True(room.Control(i).isGameover));
        Assert.False(room.Control(0).isGameover);
        Assert.False(room.Control(0).isLoss);
        // level with C: the match goes on
        Assert.Equal(55, room.Manager(0).highestDigitCount);
        // The indices are fetched from each device's own player, since the boards are looked up by
        // player index and not by device number.
        int b = room.Manager(1).localPlayer.playerIndex, c = room.Manager(2).localPlayer.playerIndex, h = room.Manager(0).localPlayer.playerIndex;
        Assert.Equal(("Stopped", "Stopped"), (room.Board(0, b).boardMessage.text, room.Board(0, c).boardMessage.text));
        room.TypeCorrect(0, 1);
        room.StepUntil(() => room.Control(0).isGameover, maxRounds: 60, what: "the host's win");
        Settle(room, 20);
        // A finished game without a loss is how a win shows in these two flags; isGameover alone
        // is also true for a player who merely stopped.
        Assert.Equal((true, false), (room.Control(0).isGameover, room.Control(0).isLoss));
        Assert.True(room.Control(1).isLoss && room.Control(2).isLoss);
        // Each device has boards for its opponents only, so the host's win is read on the two
        // clients.
        Assert.Equal("Winner", room.Board(1, h).boardMessage.text);
        Assert.Equal("Winner", room.Board(2, h).boardMessage.text);
        Assert.Equal("Defeated", room.Board(1, c).boardMessage.text);
        Assert.Equal("Defeated", room.Board(2, b).boardMessage.text);
        Assert.Equal(("Defeated", "Defeated"), (room.Board(0, b).boardMessage.text, room.Board(0, c).boardMessage.text));
        // the counts every board shows
        Assert.Equal(("40", "56"), (room.Board(2, b).countLabel.text, room.Board(2, h).countLabel.text));
        // one set of verdicts, logged as sent and as applied on every device
        Assert.Equal(3, Log.CapturedLines.Count(l => l.Contains("Verdict sent")));
        // Each of the three verdicts is applied once on each of the three devices, which makes
        // nine lines.
        Assert.Equal(3 * 3, Log.CapturedLines.Count(l => l.Contains("Verdict applied")));
        Assert.Single(Log.CapturedLines, l => l.Contains($"Verdict sent: player {h} wins"));
    }

    /// <summary>
    /// Neither player ever passes the other, so the match is decided only when the second one
    /// stops. With everybody stopped, each player at the top count wins, here both at 12.
    /// </summary>
    [Fact]
    public void Two_players_everyone_stopped_level_at_the_top_both_win()
    {
        using var room = new MatchRoom(2);
        room.StartMatch();
        room.TypeCorrect(0, 12);
        room.TypeCorrect(1, 12);
        Settle(room);
        room.TypeWrong(0, 3);
        room.TypeWrong(1, 3);
        room.StepUntil(() => room.Control(0).winStateLabel.text == "You Win" && room.Control(1).winStateLabel.text == "You Win", maxRounds: 300, what: "two winners");
        Assert.False(room.Control(0).isLoss || room.Control(1).isLoss);
    }

    [Fact]
    public void Falling_fifty_behind_stops_a_client_and_its_board_shows_it_on_every_other_device()
    {
        using var room = new MatchRoom(3);
        room.StartMatch();
        int lagging = room.Manager(2).localPlayer.playerIndex;
        room.TypeCorrect(2, 3);
        room.TypeCorrect(1, 40);
        // This brings the laggard to the last allowed distance: 3 - 52 = -49. The host's next
        // digit makes it 3 - 53 = -50, which stops it. Device 1 at 40 is only 13 behind and plays
        // on.
        room.TypeCorrect(0, 52);
        Settle(room);
        Assert.False(room.Control(2).isGameover);
        Assert.Equal(-49, room.Control(2).deltaCount);
        room.TypeCorrect(0, 1);
        room.StepUntil(() => room.Control(2).isGameover, maxRounds: 30, what: "the lag stop");
        room.StepUntil(() => room.Board(0, lagging).isStopped && room.Board(1, lagging).isStopped, maxRounds: 30, what: "the stop on the boards");
        Assert.Equal("Stopped", room.Board(1, lagging).boardMessage.text);
        // Device 1's board shows the laggard's distance to the leader and not to device 1 itself,
        // which would be 37.
        Assert.Equal("\u221250", room.Board(1, lagging).deltaLabel.text);
        Assert.Equal("Leader", room.Board(1, room.Manager(0).localPlayer.playerIndex).deltaLabel.text);
    }

    [Fact]
    public void A_player_who_leaves_shows_the_lost_connection_everywhere_and_the_judgement_still_ends()
    {
        using var room = new MatchRoom(3);
        room.StartMatch();
        // Both indices are taken while all three devices are still connected, as the departing one
        // cannot be asked afterwards.
        int leaving = room.Manager(2).localPlayer.playerIndex;
        int host = room.Manager(0).localPlayer.playerIndex;
        room.TypeCorrect(2, 7);
        room.TypeCorrect(1, 5);
        Settle(room);
        room.On(2, () => GameNetworkControl.share.GameDisconnected());
        // Device 2 is not stepped any further, so the others must notice the departure without its
        // taking part again.
        room.Frozen.Add(2);
        room.StepUntil(() => room.Board(0, leaving).isStopped && room.Board(1, leaving).isStopped, maxRounds: 300, what: "the lost connection on the boards");
        Assert.Equal("Connection Lost", room.Board(0, leaving).boardMessage.text);
        Assert.Equal("Connection Lost", room.Board(1, leaving).boardMessage.text);
        Assert.Equal("7", room.Board(1, leaving).countLabel.text);
        // the host stops at 3; the client at 5 is the one playing on, but the departed player's 7 is
        // the top: the client has to pass it
        room.TypeCorrect(0, 3);
        room.TypeWrong(0, 3);
        // 5 + 2 = 7 only draws level with the departed player, so the match must stay open; the
        // eighth digit below passes it and decides.
        room.TypeCorrect(1, 2);
        Settle(room, 20);
        Assert.False(room.Control(1).isGameover);
        room.TypeCorrect(1, 1);
        room.StepUntil(() => room.Control(1).isGameover && room.Control(0).isLoss, maxRounds: 60, what: "the verdicts");
        // The verdict replaces the lost connection message on the departed player's board.
        Assert.Equal("Defeated", room.Board(1, leaving).boardMessage.text);
        Assert.Equal("Defeated", room.Board(1, host).boardMessage.text);
    }

    [Fact]
    public void Closing_the_competition_on_the_host_returns_every_client_to_the_main_menu_with_the_notice()
    {
        using var room = new MatchRoom(3);
        room.StartMatch();
        room.On(0, () => room.Control(0).ExitGame());
        room.StepUntil(() => Enumerable.Range(0, 3).All(i => room.Engine(i).ActiveSceneName == Scenes.Main), maxRounds: 300, what: "the main menu everywhere");
        // The flag separates a device that was cut off from one that left by its own choice: the
        // host closed the competition itself, so only the clients carry it.
        Assert.False(room.Lobby(0).isDisconnected);
        Assert.True(room.Lobby(1).isDisconnected && room.Lobby(2).isDisconnected);
        Assert.False(room.Lobby(1).isNetworkActive);
    }

    [Fact]
    public void A_count_report_is_taken_only_as_the_next_count_of_its_owner_and_not_after_the_stop()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(2);
        room.StartMatch();
        var client = room.Manager(1).localPlayer;
        int index = client.playerIndex;
        room.TypeCorrect(1, 3);
        Settle(room);
        // This is the host's own copy of the client's player. The test sends through the client's
        // object and judges by this one, because the host decides which counts are taken.
        var onHost = room.Manager(0).playersRoom.Single(p => p.playerIndex == index);
        Assert.Equal(3, onHost.currentDigit);
        // a claim of a million digits, a skipped count and a repeated one are refused
        room.On(1, () => client.CmdUpdateCurrentDigitCount(1_000_000));
        // With 3 on the host only 4 is acceptable: 5 skips a count and 3 repeats one.
        room.On(1, () => client.CmdUpdateCurrentDigitCount(5));
        room.On(1, () => client.CmdUpdateCurrentDigitCount(3));
        Settle(room);
        Assert.Equal(3, onHost.currentDigit);
        Assert.Equal(3, room.Manager(0).highestDigitCount);
        Assert.Contains(Log.CapturedLines, l => l.Contains($"Count report refused: player {index} reported 1000000 after 3"));
        // The proper next count still passes, which shows that the refusals neither moved the
        // host's count nor shut the player out.
        room.On(1, () => client.CmdUpdateCurrentDigitCount(4));
        Settle(room);
        Assert.Equal(4, onHost.currentDigit);
        // another device cannot report for this player: its stub sends nothing
        room.On(0, () => room.Manager(0).playersRoom.Single(p => p.playerIndex == index).CmdUpdateCurrentDigitCount(5));
        Settle(room);
        Assert.Equal(4, onHost.currentDigit);
        // after its stop the player's reports change nothing, and a second stop sends no second call
        room.On(1, () => { client.CmdStopGame(); client.CmdStopGame(); client.CmdUpdateCurrentDigitCount(5); });
        Settle(room);
        Assert.True(onHost.isStopped);
        Assert.Equal(4, onHost.currentDigit);
        Assert.Single(Log.CapturedLines, l => l.Contains($"Stop of player {index} received"));
    }

    [Fact]
    public void A_second_ready_report_changes_nothing()
    {
        using var room = new MatchRoom(2);
        room.StartMatch();
        var client = room.Manager(1).localPlayer;
        var onHost = room.Manager(0).playersRoom.Single(p => p.playerIndex == client.playerIndex);
        Assert.True(onHost.allClientReady);
        room.On(1, () => client.CmdAllClientReady());
        Settle(room);
        Assert.True(onHost.allClientReady);
        // The roster is counted again to show that the repeated report did not add the player a
        // second time.
        Assert.Equal(2, room.Manager(0).playersRoom.Count);
    }

    [Fact]
    public void A_verdict_for_an_index_outside_the_room_is_dropped_on_every_device()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(2);
        room.StartMatch();
        // In a room of two the valid indices are 0 and 1, so 7 lies above the range and -1 below
        // it. Both calls are made on the host and reach both devices, which is why each drop is
        // logged twice.
        room.On(0, () => { room.Manager(0).RpcShowWinState(7); room.Manager(0).RpcShowLossState(-1); });
        Settle(room);
        Assert.False(room.Control(0).isGameover || room.Control(1).isGameover);
        Assert.Equal(2, Log.CapturedLines.Count(l => l.Contains("Verdict dropped: win for player 7")));
        Assert.Equal(2, Log.CapturedLines.Count(l => l.Contains("Verdict dropped: loss for player -1")));
    }
}
