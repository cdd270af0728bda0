using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Lobby;

/// <summary>The join list's rooms that can be watched: what the announcement says, what the entry
/// shows, and the Watch button that takes a device into the room and its match as a spectator.</summary>
[Trait("Category", "Network")]
public class WatchListTests
{
    [Theory]
    // payload → name, seats taken, seats, spectators, places, under way
    [InlineData("Ada\u001F2/3 1/3", "Ada", 2, 3, 1, 3, false)]
    [InlineData("Ada\u001F5/5 3/3 r", "Ada", 5, 5, 3, 3, true)]
    [InlineData("Ada", "Ada", 0, 1, 0, 0, false)]               // an older copy's: a name only
    [InlineData("Ada\u001F9/99 -1/3", "Ada", 0, 1, 0, 0, false)] // unreadable state
    [InlineData("Ada\u001F9/99 7/3", "Ada", 5, 5, 3, 3, false)]  // out of range: clamped
    [InlineData("Ada\u001F2/3 1/3 x", "Ada", 0, 1, 0, 0, false)]
    public void An_announcement_says_the_rooms_seats_spectators_and_race(string payload, string name, int taken, int seats, int watchers, int places, bool started)
    {
        var (n, s) = RoomAnnouncement.Read(payload);
        Assert.Equal((name, taken, seats, watchers, places, started), (n, s.SeatsTaken, s.Seats, s.Watchers, s.MaxWatchers, s.Started));
        var written = RoomAnnouncement.Write("A\u001Fda", new RoomState(2, 3, 1, 3, false));
        Assert.Equal(("Ada", new RoomState(2, 3, 1, 3, false)), RoomAnnouncement.Read(written));
    }

    [Fact]
    public void A_found_room_can_be_watched_before_and_during_its_race_and_the_entry_says_how_it_stands()
    {
        using var rig = new LanRig(4);
        var host = rig[0];
        host.Host(2);
        Assert.True(rig.StepUntil(() => host.Lobby.serverActive, 5));
        var watcher = rig[1];
        watcher.Search();
        Assert.True(rig.StepUntil(() => watcher.Entries.Count == 1 && watcher.Entries[0].room != RoomState.Unknown, 5), "no room heard with its state");
        var entry = watcher.Entries[0];
        Assert.True(entry.watchButton.ActiveSelf && entry.joinIcon.ActiveSelf);
        Assert.Equal($"{host.Address}:{host.GamePort} · 1 of 2 players", entry.addressLabel.text);
        watcher.Tap(entry.watchButton.GetComponent<Button>());
        Assert.True(rig.StepUntil(() => watcher.Lobby.clientActive && host.Lobby.spectatorCount == 1 && watcher.Slots.Count(l => l.text == "Player 0") == 1, 5), "the watcher did not get in");
        Assert.True(watcher.Lobby.joinedToWatch);
        Assert.True(watcher.Shown(watcher.Ui.gameRoomMenu.menuEffet));
        Assert.Equal("You are watching: the race appears here once every seat is taken.",
            watcher.Ui.gameRoomMenu.gameObject.FindChild("Hint").GetComponent<Label>().text);
        Assert.Equal(new[] { "Player 0", "Waiting for a player..." }, watcher.Slots.Select(l => l.text));

        // a player fills the room: the race starts with the spectator watching
        rig[2].Do(() => rig[2].Lobby.JoinBattle($"{host.Address}:{host.GamePort}"));
        Assert.True(rig.StepUntil(() => rig.Devices.Take(3).All(d => d.Scene == Scenes.Match), 10), "the match did not open everywhere");
        var control = watcher.Engine.FindComponent<NetworkGameControl>();
        Assert.True(rig.StepUntil(() => control.smallBoards.Count == 2 && control.watch?.Grown == true, 5));
        Assert.Equal("Watching", control.GameMessageLabel.text);

        // the room is announced again during its race: a late device can watch it, not join it
        var late = rig[3];
        late.Search();
        Assert.True(rig.StepUntil(() => late.Entries.Count == 1 && late.Entries[0].room.Started, 8), "the race was not announced to spectators");
        var racing = late.Entries[0];
        Assert.Equal($"{host.Address}:{host.GamePort} · Race Under Way · 1 watching", racing.addressLabel.text);
        Assert.True(racing.watchButton.ActiveSelf);
        Assert.False(racing.joinIcon.ActiveSelf);
        late.Tap(racing.watchButton.GetComponent<Button>());
        Assert.True(rig.StepUntil(() => late.Scene == Scenes.Match && late.Engine.FindComponent<NetworkGameControl>()?.smallBoards.Count == 2, 8), "the late spectator saw no boards");
        Assert.Equal(2, host.Lobby.spectatorCount);
        // leaving the match ends the host's announcements with it
        host.Do(() => host.Engine.FindComponent<NetworkGameControl>().ExitGame());
        Assert.False(host.Discovery.running);
    }
}
