using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Lobby;

// Watching: a device that joins a room to watch it and its match, and the host's announcements
// that say whether a room can still be joined or watched.
public sealed partial class GameNetworkControl
{
    /// <summary>This device joined (or is joining) a room to watch it, without a seat (set before
    /// the connection exists, unlike the layer's <see cref="NetworkLobbyManager.isSpectator"/>).</summary>
    public bool joinedToWatch;

    /// <summary>Receives the address and the new payload of a listed competition whose state changed.</summary>
    public Action<string, string> changeBattleDetail;

    /// <summary>Watches the competition at <paramref name="ipAddress"/>: the room, then its match.</summary>
    public void WatchBattle(string ipAddress)
    {
        if (isNetworkActive) return;
        networkAddress = ipAddress;
        isHost = false;
        joinedToWatch = true;
        Log.Info($"Watching the competition at {ipAddress}");
        if (!StartWatching()) ReportEnd(LostTitleKey, LostTextKey);
    }

    /// <summary>The host had every spectator place taken: the pop-up says so; the connection is over.</summary>
    private void WatchersFull()
    {
        var ui = NetworkUIModule.share;
        if (ui != null) ui.WatchersFullCannotWatch();
    }

    // ------------------------------------------------------------------ the host's announcements

    private RoomState announced = new(-1, 0, 0, 0, false);
    private bool announcedToSpectators;

    /// <summary>Host, every frame: the state of the room as its announcements say it. In the match
    /// the room is announced again (to spectators) once the scene has changed.</summary>
    private void AnnounceRoomState()
    {
        if (!isHost || !serverActive)
        {
            announcedToSpectators = false;
            announced = new(-1, 0, 0, 0, false);
            return;
        }
        var discovery = Discovery;
        bool started = roomLocked || isChangingScene || Engine.Current.ActiveSceneName == playScene;
        int taken = 0;
        if (started) taken = playerNumberCount;
        else foreach (var p in lobbySlots) if (p != null && !p.IsDestroyed) taken++;
        var state = new RoomState(taken, playerNumberCount, spectatorCount, options.MaxSpectators, started);
        if (state != announced)
        {
            announced = state;
            discovery.broadcastData = RoomAnnouncement.Write(SystemInfo.deviceModel, state);
        }
        // back in the room after a match ("Play again"): the race is over, and the room announces
        // itself as it does while a seat is free
        if (Engine.Current.ActiveSceneName != playScene && !isChangingScene)
        {
            if (announcedToSpectators && discovery.isAnnouncing) discovery.StopNetwork();
            announcedToSpectators = false;
        }
        if (!announcedToSpectators && !isChangingScene && Engine.Current.ActiveSceneName == playScene && !discovery.running && options.MaxSpectators > 0)
        {
            announcedToSpectators = true;
            Log.Info("The race is announced to spectators");
            discovery.BroadcastAddress();
        }
    }
}
