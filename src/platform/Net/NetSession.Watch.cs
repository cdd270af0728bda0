using System.Net;

namespace Zenthrall.Platform.Net;

// Spectators on the host: devices that watch the room and its match. They take no seat, own no
// object and are sent every object and every change like a player's device; what they send that
// would change anything (a command, a ready flag) is refused.
internal sealed partial class NetSession
{
    // spectators accepted by the transport and not yet connected, by "address:port"
    private readonly HashSet<string> pendingWatchers = new();
    private readonly LogLimiter watcherLog = new("refused spectator messages");

    /// <summary>Host: the spectators connected now.</summary>
    public int SpectatorCount
    {
        get
        {
            int n = 0;
            foreach (var c in connections) if (c.isSpectator) n++;
            return n;
        }
    }

    /// <summary>Host: the connections that count against the seats (the local client's too).</summary>
    private int PlayerConnections => connections.Count - SpectatorCount;

    /// <summary>Null when a spectator from <paramref name="from"/> may watch; else why not. A room can
    /// be watched from the room and in its match; the spectators are capped apart from the seats.</summary>
    private string WatchProblem(IPEndPoint from)
    {
        var scene = serverSceneChanging ?? engine.ActiveSceneName;
        if (scene != manager.lobbyScene && scene != manager.playScene) return NetworkLobbyManager.RefusedStarted;
        if (SpectatorCount + pendingWatchers.Count >= Math.Max(0, options.MaxSpectators)) return NetworkLobbyManager.RefusedWatchersFull;
        // at most one pending spectator per address (a request sent again before the first was accepted)
        pendingWatchers.Add(from.ToString());
        return null;
    }

    /// <summary>A spectator has loaded the host's scene: it has every object (sent by the caller) and
    /// never a seat.</summary>
    private void WatcherReady(NetConnection c)
    {
        if (!c.watching) connectLog.Info($"Spectator watching: {c}");
        c.watching = true;
    }

    private void RefuseFromWatcher(NetConnection c, MsgType type, NetReader r)
    {
        string what = type == MsgType.Command ? "command" : "ready message";
        if (type == MsgType.Command && CallMessage.TryReadHeader(MsgType.Command, r, out var call) && registry.commands.TryGetValue(call.Hash, out var m))
            what = $"command {m.Name}";
        watcherLog.Warn($"Refused a {what} from spectator {c}: a spectator changes nothing");
    }
}
