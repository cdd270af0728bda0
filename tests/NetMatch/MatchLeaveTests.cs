/*
 * Covers the question that Escape opens during a race: what closes it, what leaves the match, and
 * that the race runs on behind it. Most tests drive a MatchFixture whose fake session counts
 * disconnects, with a bare main scene registered so that leaving has somewhere to go. They read
 * the outcome as a pair, the active scene and the number of disconnects. The last class repeats
 * the departure between three networked devices, to see what the remaining players' standings
 * record.
 */
using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>Escape during a race asks before it leaves, and the race does not wait for the answer;
/// on the decided match's screen Escape is the way out.</summary>
public class MatchLeaveTests
{
    static LeaveConfirm Confirm(MatchFixture m) => m.Control.leaveConfirm;

    /// <summary>
    /// Two frames are stepped so that the key's press and its release are both over before the
    /// caller looks at the result or taps again.
    /// </summary>
    static void Escape(MatchFixture m)
    {
        m.T.Backend.Tap(KeyCode.Escape);
        m.T.Frames(2);
    }

    static Button ButtonOf(MatchFixture m, string name) => Confirm(m).box.Find(name).GetComponent<Button>();

    [Fact]
    public void Escape_asks_while_the_race_goes_on_and_a_second_escape_leaves()
    {
        using var m = new MatchFixture(mainScene: true);
        m.ScoreDigits(3);
        m.T.Seconds(1.1);
        Escape(m);
        Assert.True(Confirm(m).IsOpen);
        Assert.Equal((MatchScene.Name, 0), (m.T.Engine.ActiveSceneName, m.Session.Disconnects));
        // the race goes on: the clock runs, the opponents' counts come in, and keys still count
        int t0 = m.Control.timeCount;
        m.Session.HighestDigitCount = 9;
        m.T.Seconds(2.05);
        // The clock counts whole seconds, so 2.05 seconds add two or three to it, depending on how
        // far into a second the wait began.
        Assert.InRange(m.Control.timeCount, t0 + 2, t0 + 3);
        // Three digits were scored and the highest count was set to 9, hence 3 - 9 = -6, written
        // with the minus sign U+2212 and not a hyphen.
        Assert.Equal("Gap: \u22126", m.Control.DeltaLabel.text);
        Assert.False(m.Control.sequencesHeld || m.Keypad.sequencesHeld);
        Assert.True(Confirm(m).IsOpen);
        Escape(m);
        Assert.Equal((Scenes.Main, 1), (m.T.Engine.ActiveSceneName, m.Session.Disconnects));
    }

    /// <summary>
    /// KeyCode.None stands for a click on the Stay button, and Alpha0 for whichever digit is at the
    /// head, since the strip decides which key is correct. The second value is the number of digits
    /// that closing the question has scored.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Return, 0)]
    [InlineData(KeyCode.KeypadEnter, 0)]
    [InlineData(KeyCode.None, 0)]      // the Stay button
    [InlineData(KeyCode.Alpha0, 1)]    // typing on: the head digit, judged as ever
    public void Enter_stay_or_typing_on_closes_the_question_and_the_race_continues(KeyCode key, int counted)
    {
        using var m = new MatchFixture(mainScene: true);
        Escape(m);
        if (key == KeyCode.None) ButtonOf(m, "Stay Button").SimulateClick();
        else m.T.Backend.Tap(key == KeyCode.Alpha0 ? KeyCode.Alpha0 + m.Head : key);
        m.T.Frames(2);
        Assert.False(Confirm(m).IsOpen);
        Assert.Equal((MatchScene.Name, 0), (m.T.Engine.ActiveSceneName, m.Session.Disconnects));
        Assert.Equal(counted, m.Control.pressedCount);
        m.TypeCorrect(2);
        // The session's reports include the digit that closed the question: typing on gives 1 + 2
        // = 3, the other ways 0 + 2 = 2.
        Assert.Equal(counted + 2, m.Session.Reports.Count);
        // asking again works the same way
        Escape(m);
        Assert.True(Confirm(m).IsOpen);
    }

    [Fact]
    public void Leave_leaves_and_the_shade_keeps_clicks_off_the_keys_and_the_exit_action()
    {
        using var m = new MatchFixture(mainScene: true);
        Escape(m);
        // The key clicked is the correct one, so a click that got through the shade would raise
        // the count; a wrong key would leave it at 0 either way and prove nothing.
        ClickAt(m, m.Keypad.keys[m.Head].gameObject);
        Assert.Equal(0, m.Control.pressedCount);
        ClickAt(m, m.Control.exitMenuLabel.gameObject);
        Assert.Equal(0, m.Session.Disconnects);
        ClickAt(m, Confirm(m).box.Find("Leave Button"));
        Assert.Equal((Scenes.Main, 1), (m.T.Engine.ActiveSceneName, m.Session.Disconnects));
    }

    /// <summary>
    /// Clicks by position through the backend rather than on the button object, so whatever lies on
    /// top receives the click. The part's UI position is first converted to screen pixels.
    /// </summary>
    static void ClickAt(MatchFixture m, GameObject go)
    {
        var p = go.WorldPosition;
        var at = UIRoot.Current.UiToScreen(new Vector2(p.X, p.Y));
        m.T.Backend.Click(at.X, at.Y);
        m.T.Frames(3);
    }

    [Fact]
    public void Before_the_start_and_after_the_own_game_stopped_escape_asks_too()
    {
        // The inner block disposes the waiting fixture before the second one is built.
        using (var waiting = new MatchFixture(start: false, mainScene: true))
        {
            Escape(waiting);
            Assert.True(Confirm(waiting).IsOpen);
        }
        using var m = new MatchFixture(mainScene: true, ownIndex: 1);
        // The player has typed nothing, so a highest count of 50 puts it exactly 50 behind, where
        // the lag rule stops its game without any wrong key.
        m.Session.HighestDigitCount = 50;
        m.T.Seconds(4);
        Assert.True(m.Control.isGameover);
        Escape(m);
        Assert.True(Confirm(m).IsOpen);
        Assert.Equal(0, m.Session.Disconnects);
    }

    [Fact]
    public void Once_the_match_is_decided_an_open_question_goes_and_escape_leaves_at_once()
    {
        using var m = new MatchFixture(mainScene: true, ownIndex: 0);
        m.ScoreDigits(4);
        Escape(m);
        Assert.True(Confirm(m).IsOpen);
        // Index 0 is the local player's own, so this verdict reads as a win on this screen.
        m.Control.ShowWinState(0);
        m.FramesUntil(() => m.Control.GameExitButton.ActiveSelf);
        m.T.Frames(1);
        Assert.False(Confirm(m).IsOpen);
        Assert.Equal("You Win", m.Control.winStateLabel.text);
        // One Escape is enough here, whereas during the race the first only opens the question.
        Escape(m);
        Assert.Equal((Scenes.Main, 1), (m.T.Engine.ActiveSceneName, m.Session.Disconnects));
    }

    [Theory]
    [InlineData(0, false, "Leave this race?", "If you leave, you are out", "Stay", "Leave")]
    [InlineData(0, true, "Leave this race?", "it ends for everyone", "Stay", "Leave")]
    [InlineData(1, false, "退出這場比賽？", "你退出後就出局了", "繼續", "退出")]
    [InlineData(1, true, "退出這場比賽？", "所有人的比賽都會結束", "繼續", "退出")]
    [InlineData(2, false, "退出这场比赛？", "你退出后就出局了", "继续", "退出")]
    [InlineData(2, true, "退出这场比赛？", "所有人的比赛都会结束", "继续", "退出")]
    public void The_question_says_the_race_goes_on_and_what_leaving_does_in_each_language(int language, bool host,
        string question, string note, string stay, string leave)
    {
        using var m = new MatchFixture(language: language, host: host, mainScene: true);
        Escape(m);
        // The texts carry a Label themselves, while the buttons have none and keep theirs on a
        // Caption child; the fallback lets one helper read both.
        string Text(string name) => Confirm(m).box.Find(name).GetComponent<Label>()?.text
            ?? Confirm(m).box.Find(name).Find("Caption").GetComponent<Label>().text;
        Assert.Equal(question, Text("Question"));
        Assert.Contains(note, Text("Note"));
        // The language number doubles as the index into this array, so its entries must stay in
        // the order of the InlineData rows.
        Assert.Contains(new[] { "The race goes on", "比賽不會暫停", "比赛不会暂停" }[language], Text("Note"));
        Assert.Equal((stay, leave), (Text("Stay Button"), Text("Leave Button")));
    }
}

/// <summary>Leaving a race through its question, over loopback: the host takes the player for
/// gone, and the standings say so.</summary>
public class MatchLeaveNetworkTests
{
    [Fact]
    public void A_player_who_leaves_through_the_question_is_in_the_standings_as_left()
    {
        using var room = new MatchRoom(3);
        room.StartMatch();
        // Read before the departure, because a device's number in the room need not equal its
        // player index, and device 2 later gives up its match scene.
        int leaving = room.Manager(2).localPlayer.playerIndex;
        room.TypeCorrect(2, 4);
        room.Step(10);
        room.Devices[2].Backend.Tap(KeyCode.Escape);
        room.Step(3);
        Assert.True(room.Control(2).leaveConfirm.IsOpen);
        room.Devices[2].Backend.Tap(KeyCode.Escape);
        room.StepUntil(() => room.Engine(2).ActiveSceneName == Scenes.Main, maxRounds: 60, what: "the way back to the menu");
        // A board that is not there gives null, which compares as not stopped, so the wait simply
        // goes on.
        room.StepUntil(() => room.Board(0, leaving)?.isStopped == true, maxRounds: 300, what: "the departure on the host");
        // The match must be decided before the standings open. Device 1 stops at 0, the departed
        // player stays at 4, and the host's fifth digit passes them both.
        room.TypeWrong(1, 3);
        room.TypeCorrect(0, 5);
        room.StepUntil(() => room.Control(0).standings.panel.ActiveSelf && room.Control(1).standings.panel.ActiveSelf,
            maxRounds: 120, what: "the standings");
        var left = room.Control(1).standings.Shown.Single(r => r.PlayerIndex == leaving);
        Assert.Equal((4, StopReason.Left), (left.Count, left.Reason));
    }
}
