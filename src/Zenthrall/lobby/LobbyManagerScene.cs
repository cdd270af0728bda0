using Zenthrall.Host;
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Lobby;

/// <summary>The lobby manager's object with its scene settings: the two player templates, the play
/// scene and the offline scene. The main scene makes it the first time it opens; it then outlives
/// every scene.</summary>
public static class LobbyManagerScene
{
    public static readonly Template LobbyPlayer = new(GameRoomData.ClassName, go => go.AddComponent<GameRoomData>());
    public static readonly Template MatchPlayer = new(NetPlayerData.ClassName, go => go.AddComponent<NetPlayerData>());
    /// <summary>The room's series, spawned by the host when the room opens.</summary>
    public static readonly Template Series = new(MatchSeries.ClassName, go => go.AddComponent<MatchSeries>());

    public static GameNetworkControl EnsureLobbyManager()
    {
        var lobby = GameNetworkControl.share;
        if (lobby != null) return lobby;
        var go = new GameObject("Lobby Manager");
        go.MarkSurvivesSceneLoad();
        lobby = go.AddComponent<GameNetworkControl>();
        lobby.lobbyPlayerTemplate = LobbyPlayer;
        lobby.gamePlayerTemplate = MatchPlayer;
        lobby.lobbyScene = Scenes.Main;
        lobby.offlineScene = Scenes.Main;
        lobby.playScene = Scenes.Match;
        return lobby;
    }
}
