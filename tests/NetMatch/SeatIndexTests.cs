using Zenthrall.Lobby;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>A player's index in the match is its seat in the room, on every device, whatever order
/// the devices load the play scene in.</summary>
public class SeatIndexTests
{
    static int OwnSeat(MatchRoom room, int i) => room.On(i, () =>
    {
        var list = new List<GameRoomData>();
        foreach (var r in room.Engine(i).Roots) if (!r.IsDestroyed) r.GetComponentsInChildren(list);
        return list.Single(p => p.isLocalPlayer).slot;
    });

    [Fact]
    public void The_device_of_the_last_seat_loading_the_match_first_still_gets_the_last_index()
    {
        using var room = new MatchRoom(3);
        room.StepUntil(() => room.Lobby(0).roomLocked, what: "the room locking");
        var seats = Enumerable.Range(0, 3).Select(i => OwnSeat(room, i)).ToArray();
        Assert.Equal(0, seats[0]);
        int second = Array.IndexOf(seats, 1), last = Array.IndexOf(seats, 2);
        // the device of seat 1 hangs until the host has handed the last seat's player over
        room.Frozen.Add(second);
        room.StepUntil(() => room.InMatch(last) && room.Manager(0)?.playersRoom.Count == 2, what: "the last seat in the match first");
        room.Frozen.Remove(second);
        room.StartMatch();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(seats[i], room.Manager(i).localPlayer.playerIndex);
            // and every device knows each seat's player by the same index
            foreach (var p in room.Manager(i).playersRoom)
                Assert.Equal($"Player {Array.IndexOf(seats, p.playerIndex)}", p.playerName);
        }
    }
}
