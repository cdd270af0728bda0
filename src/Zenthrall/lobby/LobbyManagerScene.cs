using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>The lobby manager's object, made by the main scene the first time it opens; it then
/// outlives every scene.</summary>
public static class LobbyManagerScene
{
    public static GameNetworkControl EnsureLobbyManager()
    {
        var lobby = GameNetworkControl.share;
        if (lobby != null) return lobby;
        var go = new GameObject("Lobby Manager");
        go.MarkSurvivesSceneLoad();
        return go.AddComponent<GameNetworkControl>();
    }
}
