namespace Zenthrall.Platform.Net;

// The room on the host: slots, ready flags, and the hand-over to the play scene.
internal sealed partial class NetSession
{
    private bool allReadyCalled;

    /// <summary>A device has loaded the host's scene: it gets every object; in the room it gets a
    /// lobby player, in the play scene its match player.</summary>
    private void ServerSceneReady(NetConnection c)
    {
        c.isReady = true;
        if (!c.isLocal)
            foreach (var id in objects.Values.OrderBy(o => o.netId).ToList())
                if (!id.IsDestroyed && !c.known.Contains(id.netId)) SendSpawn(id, c);
        var scene = engine.ActiveSceneName;
        if (c.isSpectator) { WatcherReady(c); return; }
        if (scene == manager.lobbyScene && !c.lobbyPlayerMade)
        {
            c.lobbyPlayerMade = true;
            AddLobbyPlayer(c);
        }
        else if (!string.IsNullOrEmpty(manager.playScene) && scene == manager.playScene)
            HandOver(c);
    }

    private void AddLobbyPlayer(NetConnection c)
    {
        var slots = manager.lobbySlots;
        int capacity = Math.Min(slots.Length, manager.maxPlayers);
        int index = FreeSeatFor(c, slots, capacity);
        if (index < 0)
        {
            refusedLog.Info($"Room full: {c} refused");
            if (c.isLocal) manager.CallClientJoinRefused();
            else
            {
                writer.Reset();
                new JoinRefusedMessage().Write(writer);
                Send(c, writer);
                // closed once the refusal has had time to arrive; it never follows the room
                c.refusedAt = Seconds;
            }
            return;
        }
        var go = manager.CallMakeRoomPlayer(c);
        if (go == null && manager.lobbyPlayerTemplate != null)
            go = engine.Instantiate(manager.lobbyPlayerTemplate, null, System.Numerics.Vector3.Zero, System.Numerics.Vector3.One);
        var player = go?.GetComponent<NetworkLobbyPlayer>();
        if (player == null)
        {
            Log.Error("No lobby player made: the lobby player template has no lobby player behaviour.");
            if (go != null) GameObject.Destroy(go);
            return;
        }
        player.slot = index;
        slots[index] = player;
        c.seat = player;
        c.seatIndex = index;
        c.seatedAt = Seconds;
        allReadyCalled = false;
        Spawn(go, c);
    }

    /// <summary>The seat <paramref name="c"/> gets: the one it held before the room was left for the
    /// match, while free; else the first seat that is free and not kept for another device coming
    /// back to the room; −1 when none is.</summary>
    private int FreeSeatFor(NetConnection c, NetworkLobbyPlayer[] slots, int capacity)
    {
        static bool Free(NetworkLobbyPlayer p) => p == null || p.IsDestroyed;
        if (c.seatIndex >= 0 && c.seatIndex < capacity && Free(slots[c.seatIndex])) return c.seatIndex;
        for (int i = 0; i < capacity; i++)
        {
            if (!Free(slots[i])) continue;
            bool kept = false;
            foreach (var other in connections)
                if (other != c && other.isConnected && other.seatIndex == i && (other.seat == null || other.seat.IsDestroyed)) { kept = true; break; }
            if (!kept) return i;
        }
        return -1;
    }

    /// <summary>Host, when every device goes back to the room after a match: each connection will
    /// take a seat again (its own, kept for it) once it has loaded the room; until then it counts as
    /// unseated, so a device that never comes back is closed after the unseated time-out.</summary>
    private void PrepareReturnToRoom()
    {
        allReadyCalled = false;
        double now = Seconds;
        foreach (var c in connections)
        {
            c.lobbyPlayerMade = false;
            c.seat = null;
            c.seatedAt = double.NaN;
            c.connectedAt = now;
        }
    }

    public bool SendLobbyReady(NetworkLobbyPlayer p, bool ready)
    {
        var id = p.netIdentity;
        if (!ClientActive || id == null || id.netId == 0 || !id.isLocalPlayer) return false;
        if (ServerActive)
        {
            ServerSetReady(p, ready, localConnection);
            return true;
        }
        writer.Reset();
        new LobbyReadyMessage(id.netId, ready).Write(writer);
        Send(ClientConnection, writer);
        return true;
    }

    /// <summary>True on the host once every seat is ready: the room is locked, ready flags no longer
    /// change, and the start follows (once). A player who leaves unlocks it.</summary>
    public bool RoomLocked => allReadyCalled && ServerActive;

    private readonly LogLimiter lockedLog = new("ready changes in a locked room");

    private void ServerSetReady(NetworkLobbyPlayer p, bool ready, NetConnection from)
    {
        if (p.connectionToClient != from) { Drop(from, $"ready message for {p.gameObject.Name}, which it does not own"); return; }
        if (p.readyToBegin == ready) return;
        if (allReadyCalled || serverSceneChanging != null)
        {
            lockedLog.Info($"Ready change of {from} ignored: the room is locked for the start");
            return;
        }
        p.readyToBegin = ready;
        // the host's own client shares the object: it hears the change at once
        p.OnClientReady(ready);
        CheckAllReady();
    }

    private void CheckAllReady()
    {
        if (allReadyCalled || !ServerActive || serverSceneChanging != null) return;
        int occupied = 0;
        foreach (var p in manager.lobbySlots)
        {
            if (p == null || p.IsDestroyed) continue;
            occupied++;
            if (!p.readyToBegin) return;
        }
        if (occupied == 0 || occupied < manager.minPlayers) return;
        allReadyCalled = true;
        Log.Info($"All {occupied} players ready");
        manager.CallAllPlayersReady();
    }

    /// <summary>A lobby player left the session: its slot is free again.</summary>
    private void ForgetLobbyPlayer(NetworkIdentity id)
    {
        var slots = manager.lobbySlots;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] != null && slots[i].netIdentity == id)
            {
                slots[i] = null;
                allReadyCalled = false;
            }
    }

    private void HandOver(NetConnection c)
    {
        NetworkLobbyPlayer lobby = null;
        foreach (var p in manager.lobbySlots)
            if (p != null && !p.IsDestroyed && p.connectionToClient == c) { lobby = p; break; }
        if (lobby == null) return; // not seated in the room
        var game = manager.CallMakeMatchPlayer(c);
        if (game == null && manager.gamePlayerTemplate != null)
            game = engine.Instantiate(manager.gamePlayerTemplate, null, System.Numerics.Vector3.Zero, System.Numerics.Vector3.One);
        if (game == null) { Log.Error($"No match player made for {c}."); return; }
        if (!manager.CallHandOverPlayer(lobby.gameObject, game))
        {
            GameObject.Destroy(game);
            return;
        }
        Unspawn(lobby.netIdentity);
        GameObject.Destroy(lobby.gameObject);
        Spawn(game, c);
    }
}
