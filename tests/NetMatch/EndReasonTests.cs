/*
 * Checks what players are shown or told about others when the host has the last word. The first
 * class ends a device's competition in two ways, by joining too late and by the host closing a
 * finished one, and reads the title, text and visibility of the pop-up. The second sends a dirty
 * name from a client and waits until the cleaned form stands on the host and on a third device.
 * Each test steps a shared MatchRoom until a condition holds.
 */
using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>A device whose competition ends hears why: a race already under way, or a host that closed
/// the finished competition, is not a lost connection.</summary>
public class EndReasonTests
{
    /// <summary>
    /// Runs as device i, so that the static share gives that device's own interface.
    /// </summary>
    static (string title, string text, bool shown) Popup(MatchRoom room, int i) => room.On(i, () =>
    {
        var ui = NetworkUIModule.share;
        return (ui.disconnectedTitle.GetComponent<Label>().text, ui.disconnectedText.GetComponent<Label>().text, ui.disconnectedMenu.gameObject.ActiveSelf);
    });

    [Fact]
    public void A_device_that_joins_a_race_under_way_is_told_the_race_has_already_started()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(2);
        room.StartMatch();
        // Added only after the start, so its join meets a race already under way.
        int late = room.AddDevice();
        room.Step(2);
        room.Join(late);
        room.StepUntil(() => room.Lobby(late).isDisconnected, what: "the refusal");
        room.Step(30);
        Assert.Equal(("Race Under Way", "The race has already started.", true), Popup(room, late));
        Assert.Contains(Log.CapturedLines, l => l.Contains("Pop-up: the race has already started"));
        // The refusal must not disturb the race that is running.
        Assert.True(room.Control(0).isGameStart && !room.Control(0).isGameover);
    }

    [Fact]
    public void A_client_on_its_result_screen_is_told_the_host_closed_the_competition()
    {
        using var room = new MatchRoom(2);
        room.StartMatch();
        room.TypeCorrect(0, 3);
        room.TypeCorrect(1, 2);
        room.Step(10);
        room.TypeWrong(1, 3);
        room.TypeWrong(0, 3);
        // Both must be finished before the host leaves, as the message is meant for a completed
        // competition.
        room.StepUntil(() => room.Control(1).isGameover && room.Control(0).isGameover, what: "the verdicts");
        room.On(0, () => room.Lobby(0).GameDisconnected());
        room.StepUntil(() => room.Engine(1).ActiveSceneName == Scenes.Main, what: "the client back in the main scene");
        room.Step(30);
        Assert.Equal(("Competition Closed", "The host closed the competition.", true), Popup(room, 1));
    }
}

/// <summary>What another device says its player is called reaches the others only cleaned by the host.</summary>
public class ForgedNameTests
{
    [Fact]
    public void A_forged_name_command_is_cleaned_by_the_host_before_it_reaches_the_other_devices()
    {
        using var room = new MatchRoom(4, join: false);
        room.Join(1);
        room.Join(2);
        // The result is a function, not a player: it searches anew on each call and gives null
        // until device 1 has its own.
        var forger = room.On(1, () => FindOwn(room, 1));
        room.StepUntil(() => forger() != null && Names(room, 2).Count == 3, what: "three seats on device 2");
        // Mixes control characters, a direction override, 300 combining marks (600 bytes in UTF-8)
        // and a double space, so both content and length need cleaning.
        var dirty = "Zo\u00EB\u0007\n\u202E" + new string('\u0301', 300) + "  x";
        // Sends the command directly with the raw text, leaving the cleaning to the host.
        room.On(1, () => forger().CallCmdUpdatePlayerName(dirty));
        var clean = PlayerName.Clean(dirty);
        room.StepUntil(() => Names(room, 2).Contains(clean) && Names(room, 0).Contains(clean), what: "the cleaned name everywhere");
        Assert.DoesNotContain(dirty, Names(room, 2));
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(clean) <= PlayerName.MaxBytes);
    }

    static Func<GameRoomData> FindOwn(MatchRoom room, int i) => () => All(room, i).FirstOrDefault(p => p.isLocalPlayer);

    static List<string> Names(MatchRoom room, int i) => All(room, i).Select(p => p.playerName).ToList();

    /// <summary>
    /// Builds a fresh list on each call, so a condition polled between steps sees the present
    /// players; destroyed roots are passed over.
    /// </summary>
    static List<GameRoomData> All(MatchRoom room, int i)
    {
        var list = new List<GameRoomData>();
        foreach (var r in room.Engine(i).Roots) if (!r.IsDestroyed) r.GetComponentsInChildren(list);
        return list;
    }
}
