using Zenthrall.Platform;

namespace Zenthrall.Lobby;

// The network screens' part in watching: the room opened for a spectator and the pop-up of a room
// whose spectator places are all taken.
public sealed partial class NetworkUIModule
{
    /// <summary>The pop-up of a room that has as many spectators as it takes.</summary>
    public NetworkUIMenuEffect watchersFull;

    /// <summary>A found room is watched: the list goes, the room opens (the match follows it).</summary>
    public void WatchedBattleGotoGameroom() => JoinedBattleGotoGameroom();

    /// <summary>The host refused this device as a spectator: the room goes, the pop-up stays until its button.</summary>
    public void WatchersFullCannotWatch()
    {
        gameRoomMenu.HideNow();
        findBattleMenu.HideNow();
        watchersFull.Popup();
        Log.Info("Pop-up: no room to watch");
    }

    public void OnClickWatchersFullButton()
    {
        watchersFull.GoDown();
        onClickBackFromNetworkUI?.Invoke();
        control.StopCreateBattle();
    }
}
