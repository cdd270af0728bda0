using System.Numerics;
using Zenthrall.Match;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Lobby;

// The room's series and the way back to the room after a match ("Play again").
public sealed partial class GameNetworkControl
{
    /// <summary>Pause between the last player being ready and the next match of a room that has
    /// played one, seconds: time to read the tally in the room (and to leave it).</summary>
    public const float NextMatchDelay = 3f;

    /// <summary>The room's series (the host's, or this device's copy); null before the room opens.</summary>
    public MatchSeries series => MatchSeries.share;

    // host: the name of each device's player, for its seat when the room opens again
    private readonly Dictionary<NetConnection, string> seatNames = new();
    // host: the room was left (its announcement stops, the network a moment later)
    private bool leaving;
    // host: every device came back to the room from a match
    private bool backInRoom;

    private void SpawnSeries()
    {
        var go = GameObject.Instantiate(LobbyManagerScene.Series, null, Vector3.Zero, Vector3.One);
        go.GetComponent<MatchSeries>().SetLength(seriesLength);
        if (!Spawn(go)) GameObject.Destroy(go);
        else Log.Info($"The room plays {(seriesLength == 1 ? "one match" : $"a best of {seriesLength}")}");
    }

    private void ForgetSeries()
    {
        seatNames.Clear();
        backInRoom = false;
    }

    /// <summary>Host, once the match is decided: every device goes back to the room, each player to
    /// its seat; a decided series gives way to a new one. Nothing elsewhere, or twice.</summary>
    public void PlayAgain()
    {
        if (!isHost || !serverActive || leaving || isChangingScene) return;
        if (Engine.Current.ActiveSceneName != playScene) return;
        series?.NewSeriesIfOver();
        backInRoom = true;
        Log.Info("Play again: every device goes back to the room");
        ServerChangeScene(lobbyScene);
    }

    /// <summary>Host: a device left; its seat's wins go with its player.</summary>
    public override void ServerDisconnected(NetConnection conn)
    {
        base.ServerDisconnected(conn);
        if (conn == null) return;
        seatNames.Remove(conn);
        series?.ClearSeat(conn.seatIndex);
    }

    /// <summary>Host, back in the room after a match: while a seat is free the room is announced,
    /// as when it was opened, until it fills and locks.</summary>
    private void AnnounceWhileASeatIsFree()
    {
        if (!backInRoom || leaving || !isHost || !serverActive || roomLocked || isChangingScene) return;
        if (Engine.Current.ActiveSceneName != lobbyScene || Discovery.isAnnouncing) return;
        // the players still here: seated, or back from the match and about to take their seat again
        int present = 0;
        foreach (var c in connections) if (c.isConnected && c.seatIndex >= 0) present++;
        if (present >= playerNumberCount) return;
        Log.Info($"{playerNumberCount - present} of {playerNumberCount} seats free: the room is announced again");
        Discovery.BroadcastAddress();
    }
}
