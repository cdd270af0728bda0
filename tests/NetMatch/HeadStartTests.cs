using Zenthrall.Game;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>Head starts: what the host may give, and the lag rule counted from the start gap.</summary>
public class HeadStartRuleTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(10, true)]
    [InlineData(100, true)]
    [InlineData(5, false)]
    [InlineData(-10, false)]
    [InlineData(110, false)]
    [InlineData(int.MinValue, false)]
    public void A_head_start_is_a_step_of_ten_from_0_to_100(int digits, bool valid) =>
        Assert.Equal(valid, HeadStarts.IsValid(digits));

    [Fact]
    public void The_steps_stop_at_0_and_100_and_read_as_plus_n()
    {
        Assert.Equal((10, 0, 100, 90), (HeadStarts.Stepped(0, 1), HeadStarts.Stepped(0, -1), HeadStarts.Stepped(100, 1), HeadStarts.Stepped(100, -1)));
        Assert.Equal(("+20", "+100", ""), (HeadStarts.Text(20), HeadStarts.Text(100), HeadStarts.Text(0)));
    }

    [Theory]
    // own head start, most head start of the match, own count, highest count, fallen behind
    [InlineData("no head starts: 50 behind stops", 0, 0, 3, 53, true)]
    [InlineData("a 0 player at the start, the other given 50", 0, 50, 0, 50, false)]
    [InlineData("a 0 player at the start, the other given 100", 0, 100, 0, 100, false)]
    [InlineData("the +50 player typed 49 more than the 0 player", 0, 50, 1, 100, false)]
    [InlineData("the +50 player typed 50 more than the 0 player", 0, 50, 0, 100, true)]
    [InlineData("a +50 player who falls 50 behind a 0 player's count", 50, 50, 60, 110, true)]
    [InlineData("a +50 player 49 behind a 0 player's count", 50, 50, 61, 110, false)]
    [InlineData("+20 and +50: the +20 player may lag 30 more", 20, 50, 20, 99, false)]
    [InlineData("+20 and +50: 80 behind stops the +20 player", 20, 50, 20, 100, true)]
    public void The_lag_rule_counts_from_the_gap_the_head_starts_made(string why, int own, int most, int count, int highest, bool fallen) =>
        Assert.True(fallen == MatchJudge.HasFallenBehind(count, highest, HeadStarts.LagAllowance(own, most)), why);
}

/// <summary>The play core with a head start in its rules.</summary>
public class HeadStartRunTests
{
    [Fact]
    public void The_given_places_count_as_correct_the_first_key_is_judged_against_the_next_and_the_hundredth_count_refills()
    {
        var text = File.ReadAllText(Path.Combine(RepoPaths.Assets, "pi.txt")).Trim()[..300];
        var digits = new DigitText(text);
        var run = new DigitRun(PlayRules.Match with { HeadStart = 90 }, digits, 1, DigitRun.Unlimited);
        Assert.Equal((90, 91, 1, digits.DigitAt(91)), (run.CorrectCount, run.NextPlace, run.FirstPlace, run.Expected));
        Assert.Equal(Enumerable.Range(91, DigitRun.Ahead).Select(digits.DigitAt), Enumerable.Range(0, DigitRun.Ahead).Select(run.Upcoming));
        var wrong = run.Press((run.Expected + 1) % 10, 0f);
        Assert.Equal((91, false, 2), (wrong.Value.Place, wrong.Value.Correct, run.Lives));
        int refills = 0;
        run.LivesRefilled += () => refills++;
        for (int i = 0; i < 10; i++) Assert.True(run.Press(run.Expected, 1f).Value.Correct);
        Assert.Equal((100, 101, 1, 3), (run.CorrectCount, run.NextPlace, refills, run.Lives));
    }
}

/// <summary>The match screen of a player given a head start, with a stand-in competition.</summary>
public class HeadStartScreenTests
{
    static MatchFixture Given(int headStart, int opponentHeadStart = 0, int language = 0)
    {
        var m = new MatchFixture(start: false, language: language);
        m.Session.Roster.Join(0, "Me", isLocal: true).SetHeadStart(headStart);
        m.Control.AddSmallBoard(m.Session.Roster.Join(1, "Rival")).entry.SetHeadStart(opponentHeadStart);
        m.Session.HighestDigitCount = Math.Max(headStart, opponentHeadStart);
        m.Control.StartGame();
        return m;
    }

    /// <summary>The strip's texts left of the digit due, left to right.</summary>
    static List<string> GivenOnStrip(MatchFixture m)
    {
        var c = m.Control;
        return c.numberList.Children.Where(g => g.ActiveSelf && !g.IsDestroyed && g.LocalPosition.X < c.centerShift - 1)
            .OrderBy(g => g.LocalPosition.X).Select(g => g.GetComponent<NumberLabel>().label.text).ToList();
    }

    [Theory]
    [InlineData(0, "Count 20 (+20)")]
    [InlineData(1, "點數 20（+20）")]
    [InlineData(2, "点数 20（+20）")]
    public void A_head_start_of_20_starts_the_count_at_20_and_the_first_key_is_judged_against_decimal_21(int language, string caption)
    {
        using var m = Given(20, language: language);
        var pi = m.Control.pi;
        Assert.Equal((20, 21), (m.Control.pressedCount, m.Control.currentDigit));
        Assert.Equal(pi.DigitAt(21), m.Head);
        Assert.Equal(caption, m.Control.CurrentCountLabel.text);
        // the given decimals stand left of the centre as typed ones, as many as the strip shows (the "3." is off it)
        var shown = GivenOnStrip(m);
        Assert.InRange(shown.Count, 4, 20);
        Assert.Equal(Enumerable.Range(21 - shown.Count, shown.Count).Select(p => pi.DigitAt(p).ToString()), shown);
        // decimal 21 is the first reported, and a wrong key costs a life as always
        m.TypeWrong();
        Assert.Equal((20, 2), (m.Control.pressedCount, m.Control.lifeCount));
        m.TypeCorrect(2);
        Assert.Equal(new[] { 21, 22 }, m.Session.Reports);
        Assert.Equal(m.Control.pressedCount, 22);
    }

    [Fact]
    public void A_winner_given_20_is_told_the_digits_typed_not_the_ones_given()
    {
        using var m = Given(20);
        m.ScoreDigits(5);
        m.Control.ShowWinState(0);
        Assert.Contains(m.MessagesOver(200), x => x.text == "You have memorized 5 digits of π");
    }

    [Fact]
    public void A_small_head_start_shows_the_three_and_every_given_decimal()
    {
        using var m = Given(3);
        Assert.Equal(new[] { "3.", "1", "4", "1" }, GivenOnStrip(m));
        Assert.Equal("Digit 4", m.Keypad.CurrentDigit.text);
    }

    [Fact]
    public void An_opponents_board_shows_the_head_start_beside_the_name()
    {
        using var m = Given(0, opponentHeadStart: 50);
        var board = m.Control.smallBoards.Single();
        Assert.Equal("Rival +50", board.nameLabel.text);
        board.entry.SetCount(50);
        Assert.Equal("50", board.countLabel.text);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void A_player_given_nothing_is_not_stopped_by_the_others_head_start_only_by_falling_50_further_behind(int rivalTyped, bool stops)
    {
        using var m = Given(0, opponentHeadStart: 50);
        m.T.Frames(2);
        Assert.False(m.Control.isGameover);
        Assert.Equal("Gap: \u221250", m.Control.DeltaLabel.text);
        m.Session.HighestDigitCount = 50 + rivalTyped;
        m.T.Frames(1);
        Assert.Equal(stops, m.Control.isGameover);
        Assert.Equal(stops ? 1 : 0, m.Session.Stops);
    }
}

/// <summary>Head starts over loopback: set in the host's room, carried to every device, raced from.</summary>
public class HeadStartRoomTests
{
    static List<T> All<T>(Engine e) where T : class
    {
        var list = new List<T>();
        foreach (var r in e.Roots) if (!r.IsDestroyed) r.GetComponentsInChildren(list);
        return list;
    }

    static GameRoomMenu RoomMenu(MatchRoom room, int i) => room.On(i, () => NetworkUIModule.share.gameRoomMenu);
    static GameRoomData OwnSeat(MatchRoom room, int i) => room.On(i, () => All<GameRoomData>(room.Engine(i)).FirstOrDefault(p => p.isLocalPlayer));

    /// <summary>A room of <paramref name="players"/> whose seat 1 the host gives <paramref name="headStart"/>
    /// before anyone joins; the others join one after another.</summary>
    static MatchRoom Room(int players, int headStart, bool humanPace = false, Action<MatchRoom> beforeLastJoins = null)
    {
        var room = new MatchRoom(players, join: false, humanPace: humanPace);
        room.StepUntil(() => OwnSeat(room, 0) != null, what: "the host's seat");
        Assert.True(room.On(0, () => room.Lobby(0).AskHeadStart(1, headStart)));
        for (int i = 1; i < players; i++)
        {
            if (i == players - 1) beforeLastJoins?.Invoke(room);
            room.Join(i);
            int k = i;
            room.StepUntil(() => OwnSeat(room, k) != null || room.InMatch(k), what: $"device {k} seated");
        }
        return room;
    }

    [Fact]
    public void A_seat_given_20_is_shown_in_every_room_and_its_player_races_from_decimal_21_with_plus_20_on_every_board()
    {
        using var log = Log.StartCapture();
        using var room = Room(3, 20, beforeLastJoins: r =>
        {
            // the host's room shows the value with its buttons; the seated client sees the value only
            r.StepUntil(() => RoomMenu(r, 1).HeadStartShown(1) == 20, maxRounds: 200, what: "the head start in the client's room");
            Assert.Equal(20, RoomMenu(r, 0).HeadStartShown(1));
            Assert.Equal(0, RoomMenu(r, 1).HeadStartShown(0));
            var hostView = r.On(0, () => All<SeatHeadStart>(r.Engine(0)).Single(v => v.seat == 1));
            var clientView = r.On(1, () => All<SeatHeadStart>(r.Engine(1)).Single(v => v.seat == 1));
            Assert.Equal(("+20", true, true), (hostView.valueLabel.text, hostView.editable, hostView.plusButton.ActiveSelf));
            Assert.Equal(("+20", false, false), (clientView.valueLabel.text, clientView.editable, clientView.plusButton.ActiveSelf));
            Assert.True(r.On(1, () => RoomMenu(r, 1).headStartNote.gameObject.ActiveSelf));
        });
        room.StartMatch();
        int given = room.DeviceOf(room.Manager(1).localPlayer.playerIndex);
        Assert.Equal(1, given);
        int index = room.Manager(1).localPlayer.playerIndex;
        var onHost = room.Manager(0).playersRoom.Single(p => p.playerIndex == index);
        Assert.Equal((20, 20), (onHost.headStart, onHost.currentDigit));
        Assert.Equal(20, room.Manager(0).highestDigitCount);
        var c = room.Control(1);
        Assert.Equal((20, 21), (c.pressedCount, c.currentDigit));
        Assert.Equal("Count 20 (+20)", c.CurrentCountLabel.text);
        foreach (int i in new[] { 0, 2 })
        {
            var board = room.Board(i, index);
            Assert.Equal(($"Player 1 +20", "20"), (board.nameLabel.text, board.countLabel.text));
            Assert.Equal(0, room.Control(i).pressedCount);
        }
        // the first key of the player given 20 is decimal 21, and the host takes it as count 21
        room.TypeCorrect(1, 3);
        room.StepUntil(() => onHost.currentDigit == 23 && room.Board(2, index).countLabel.text == "23", maxRounds: 200, what: "the count after the head start");
        Assert.DoesNotContain(Log.CapturedLines, l => l.Contains("Count report refused"));
        // three wrong keys: the host's player passes 23 and wins; the standings show the head start
        room.TypeWrong(1, 3);
        room.TypeCorrect(2, 2);
        room.TypeWrong(2, 3);
        room.Step(20);
        room.TypeCorrect(0, 24);
        room.StepUntil(() => Enumerable.Range(0, 3).All(i => room.Control(i).standings.panel.ActiveSelf), maxRounds: 200, what: "the standings");
        for (int i = 0; i < 3; i++)
        {
            var table = room.Control(i).standings;
            int line = table.Shown.FindIndex(r => r.PlayerIndex == index);
            Assert.Equal((2, 23, 20), (table.Shown[line].Rank, table.Shown[line].Count, table.Shown[line].HeadStart));
            Assert.EndsWith(" +20", table.names[line].text);
        }
    }

    [Fact]
    public void Nobody_stops_for_the_gap_a_head_start_of_50_makes_and_the_lag_rule_stops_the_player_given_nothing_50_further_behind()
    {
        using var room = Room(2, 50);
        room.StartMatch();
        room.Step(30);
        Assert.False(room.Control(0).isGameover || room.Control(1).isGameover);
        Assert.Equal(("Gap: \u221250", 50), (room.Control(0).DeltaLabel.text, room.Control(1).pressedCount));
        room.TypeCorrect(1, 49);
        room.StepUntil(() => room.Manager(0).highestDigitCount == 99, maxRounds: 200, what: "the count of 99");
        room.Step(5);
        Assert.False(room.Control(0).isGameover);
        room.TypeCorrect(1, 1);
        room.StepUntil(() => Enumerable.Range(0, 2).All(i => room.Control(i).standings.panel.ActiveSelf), maxRounds: 200, what: "the standings");
        Assert.True(room.Control(0).isGameover && room.Control(0).isLoss);
        var table = room.Control(0).standings.Shown;
        Assert.Equal(new[] { (100, StopReason.Playing, 50), (0, StopReason.FellBehind, 0) }, table.Select(r => (r.Count, r.Reason, r.HeadStart)));
    }

    [Fact]
    public void A_clients_head_start_command_is_refused_and_changes_no_seat()
    {
        using var log = Log.StartCapture();
        using var room = Room(3, 10, beforeLastJoins: r =>
        {
            var own = OwnSeat(r, 1);
            // its own object's command reaches the host, which refuses it
            r.On(1, () => own.CallCmdSetHeadStart(own.slot, 100));
            r.On(1, () => own.CallCmdSetHeadStart(2, 50));
            // the host's object is not its own: the layer drops the command
            var hostSeat = r.On(1, () => All<GameRoomData>(r.Engine(1)).Single(p => p.slot == 0));
            SendCommand(r, 1, hostSeat.netId, 0, 100);
            r.Step(20);
            Assert.Contains(Log.CapturedLines, l => l.Contains("Head start command refused") && l.Contains("is not the host"));
            Assert.Contains(Log.CapturedLines, l => l.Contains("which it does not own"));
            Assert.Equal((0, 10, 0), (r.Lobby(0).SeatHeadStart(0), r.Lobby(0).SeatHeadStart(1), r.Lobby(0).SeatHeadStart(2)));
            Assert.Equal(10, RoomMenu(r, 1).HeadStartShown(1));
            // the host's own values outside 0 to 100, or not a step of ten, or for a seat the room has not, are refused too
            Assert.False(r.On(0, () => r.Lobby(0).SetSeatHeadStart(1, 110)));
            Assert.False(r.On(0, () => r.Lobby(0).SetSeatHeadStart(1, 15)));
            Assert.False(r.On(0, () => r.Lobby(0).SetSeatHeadStart(3, 10)));
            Assert.Equal(10, r.Lobby(0).SeatHeadStart(1));
            // the host's own change of the free seat: the seated client sees it before anyone sits there
            Assert.True(r.On(0, () => r.Lobby(0).AskHeadStart(2, 40)));
            r.StepUntil(() => RoomMenu(r, 1).HeadStartShown(2) == 40, maxRounds: 200, what: "the free seat's head start on the client");
        });
        room.StartMatch();
        // the forging device still plays, with the head start the host gave it, and the last one with the free seat's
        Assert.Equal(new[] { 0, 10, 40 }, Enumerable.Range(0, 3).Select(i => room.Manager(0).playersRoom.Single(p => p.playerIndex == room.Manager(i).localPlayer.playerIndex).headStart).OrderBy(x => x));
        Assert.Equal(40, room.Control(2).pressedCount);
        Assert.Equal(10, room.Control(1).pressedCount);
    }

    static void SendCommand(MatchRoom room, int i, uint netId, int seat, int digits)
    {
        var w = new Zenthrall.Platform.Net.NetWriter();
        new Zenthrall.Platform.Net.CallMessage(Zenthrall.Platform.Net.MsgType.Command, GameRoomData.Hashes.CmdSetHeadStart, netId).WriteHeader(w);
        w.WritePackedInt32(seat);
        w.WritePackedInt32(digits);
        var session = Zenthrall.Platform.Net.NetSession.ForEngine(room.Engine(i));
        session.Transport.Send(session.ClientConnection.peer, w.Span);
    }

    [Fact]
    public void The_hosts_digit_check_takes_the_keys_after_the_offset_refuses_a_head_start_sized_jump_and_spends_no_pace_on_the_head_start()
    {
        using var log = Log.StartCapture();
        using var room = Room(3, 100, humanPace: true);
        room.StartMatch();
        var given = room.Manager(1).localPlayer;
        var plain = room.Manager(2).localPlayer;
        var givenOnHost = room.Manager(0).playersRoom.Single(p => p.playerIndex == given.playerIndex);
        var plainOnHost = room.Manager(0).playersRoom.Single(p => p.playerIndex == plain.playerIndex);
        Assert.Equal((100, 0), (givenOnHost.currentDigit, plainOnHost.currentDigit));
        int Digit(int place) => room.Control(0).pi.DigitAt(place);

        // the player given nothing claims the head start's digits: out of order
        room.On(2, () => plain.CmdUpdateCurrentDigitCount(101, Digit(101)));
        // the player given 100 claims a second head start: out of order
        room.On(1, () => given.CmdUpdateCurrentDigitCount(201, Digit(201)));
        // and reports its count from 1, as if it had no head start: out of order
        room.On(1, () => given.CmdUpdateCurrentDigitCount(1, Digit(1)));
        room.Step(10);
        Assert.Equal((100, 0), (givenOnHost.currentDigit, plainOnHost.currentDigit));
        Assert.Contains(Log.CapturedLines, l => l.Contains($"player {plain.playerIndex} reported 101 after 0 out of order"));
        Assert.Contains(Log.CapturedLines, l => l.Contains($"player {given.playerIndex} reported 201 after 100 out of order"));
        Assert.Contains(Log.CapturedLines, l => l.Contains($"player {given.playerIndex} reported 1 after 100 out of order"));

        // the wrong digit for decimal 101 is refused; the right keys after the head start are taken,
        // a whole burst of them at once: the head start spent none of the pace
        room.On(1, () => given.CmdUpdateCurrentDigitCount(101, (Digit(101) + 1) % 10));
        room.Step(5);
        Assert.Contains(Log.CapturedLines, l => l.Contains($"reported 101 after 100 with the digit {(Digit(101) + 1) % 10}, not {Digit(101)}"));
        room.TypeCorrect(1, Zenthrall.Match.CountPace.DefaultBurst);
        room.Step(3);
        Assert.Equal(100 + Zenthrall.Match.CountPace.DefaultBurst, givenOnHost.currentDigit);
        Assert.True(room.Lobby(1).isNetworkActive);
        Assert.False(room.Control(1).isGameover);
        Assert.False(room.Control(2).isGameover); // 120 against 0 is within the head start's gap and 50
    }
}

/// <summary>The match screen of a player given the largest head start, in every screen class and
/// language: the count with its head start and the boards' names with theirs overlap nothing.</summary>
public class HeadStartLayoutTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public HeadStartLayoutTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(Zenthrall.Device.DeviceCallManager.ScreenType._4_3)]
    [InlineData(Zenthrall.Device.DeviceCallManager.ScreenType._15_10)]
    [InlineData(Zenthrall.Device.DeviceCallManager.ScreenType._16_10)]
    [InlineData(Zenthrall.Device.DeviceCallManager.ScreenType._16_9)]
    public void A_count_of_1000_with_plus_100_and_four_boards_with_head_starts_fit(Zenthrall.Device.DeviceCallManager.ScreenType screen)
    {
        var problems = new List<string>();
        for (int language = 0; language < 3; language++)
        {
            using var m = new MatchFixture(start: false, language: language, screen: screen, players: 5);
            m.Session.Roster.Join(0, "Me", isLocal: true).SetHeadStart(100);
            for (int i = 1; i < 5; i++) m.Control.AddSmallBoard(m.Session.Roster.Join(i, $"Player name {i}")).entry.SetHeadStart(100);
            m.Control.StartGame();
            m.ScoreDigits(900);
            // a long race: the clock at its widest
            m.Control.timeCount = 59 * 60 + 58;
            m.Control.ShowClock();
            m.T.Frames(20);
            Assert.Equal(GameState.Pick("Count 1000 (+100)", "點數 1000（+100）", "点数 1000（+100）"), m.Control.CurrentCountLabel.text);
            foreach (var p in Zenthrall.Capture.LayoutCheck.Problems(m.T.Engine, smallTextsOf: Zenthrall.Capture.LayoutCheck.AllButNames)) problems.Add($"{language}: {p}");
        }
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }
}
