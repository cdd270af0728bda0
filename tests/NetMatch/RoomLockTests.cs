/*
 * Brings rooms of three devices to the lock, the pause between the last ready and the scene
 * change, and disturbs them there. One test toggles ready on device 2, the other disconnects it;
 * both then let the match start. The captured log carries much of the proof, since a start made
 * twice could end in the same scene as a start made once.
 */
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>Once every seat is ready the room is locked: toggling ready changes nothing, and the
/// start and the scene change happen once.</summary>
public class RoomLockTests
{
    /// <summary>
    /// The same list goes to each root, so the finds of all roots add up in it. Destroyed roots are
    /// skipped.
    /// </summary>
    static List<T> All<T>(Engine e) where T : class
    {
        var list = new List<T>();
        foreach (var r in e.Roots) if (!r.IsDestroyed) r.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void A_ready_toggler_after_everyone_is_ready_cannot_restart_the_scene_change()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(3);
        room.StepUntil(() => room.Lobby(0).roomLocked, what: "the room locking");
        Assert.False(room.InMatch(0));
        var toggler = room.On(2, () => All<GameRoomData>(room.Engine(2)).Single(p => p.isLocalPlayer));
        // The toggling ends as soon as this device enters the match, or after 40 rounds at the
        // latest.
        for (int f = 0; f < 40 && !room.InMatch(2); f++)
        {
            room.On(2, () =>
            {
                // Not ready and then ready within one frame ends in the ready state, so a room
                // that still listened would see everyone become ready anew each round.
                toggler.SendNotReadyToBeginMessage();
                toggler.SendReadyToBeginMessage();
            });
            room.Step();
        }
        room.StartMatch();
        // Thirty more rounds give a second start or scene change time to show up in the log.
        room.Step(30);
        Assert.Single(Log.CapturedLines, l => l.Contains("All 3 players ready"));
        Assert.Single(Log.CapturedLines, l => l.Contains("Every device changes to"));
        Assert.Contains(Log.CapturedLines, l => l.Contains("ignored: the room is locked for the start"));
        for (int i = 0; i < 3; i++)
        {
            Assert.Single(All<NetPlayerManager>(room.Engine(i)));
            // Sorted before comparing: each index must be there once, in whatever order the
            // players were added.
            Assert.Equal(new[] { 0, 1, 2 }, room.Manager(i).playersRoom.Select(p => p.playerIndex).OrderBy(x => x));
        }
        Assert.DoesNotContain(Log.CapturedLines, l => l.Contains("Match time-out"));
        // at the scene change the clients say where the players went, not that they left
        Assert.DoesNotContain(Log.CapturedLines, l => l.Contains("left slot"));
        Assert.Contains(Log.CapturedLines, l => l.Contains("Player 'Player 0' went from slot 0 to the match"));
    }

    [Fact]
    public void A_player_who_leaves_during_the_pause_before_the_start_calls_it_off_and_the_room_is_announced_again()
    {
        using var log = Log.StartCapture();
        using var room = new MatchRoom(3);
        room.StepUntil(() => room.Lobby(0).roomLocked, what: "the room locking");
        room.On(2, () => room.Lobby(2).StopClient());
        // Long enough for the pause to run out, so a start that had not been called off would show
        // here.
        room.Step(40);
        Assert.False(room.InMatch(0));
        Assert.Contains(Log.CapturedLines, l => l.Contains("The start is off"));
        Assert.DoesNotContain(Log.CapturedLines, l => l.Contains("Every device changes to"));
        Assert.True(room.On(0, () => NetworkAddressControl.share.isAnnouncing));
        // the seat is taken again: the room fills, locks and starts
        room.Join(2);
        room.StartMatch();
        // One scene change in the whole log means the cancelled start did not fire later beside
        // the new one.
        Assert.Single(Log.CapturedLines, l => l.Contains("Every device changes to"));
    }
}
