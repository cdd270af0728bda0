using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>Lists the players of the match in index order, the device's own marked, and leads out of
/// the competition.</summary>
public sealed class MatchRoster : Behaviour
{
    public Template rowTemplate;
    private readonly List<NetPlayerData> players = new();
    private string shown = "";
    private float nextLook;

    protected override void Update()
    {
        if (Time.time < nextLook) return;
        nextLook = Time.time + 0.25f;
        players.Clear();
        foreach (var root in Engine.Current.Roots)
        {
            var p = root.IsDestroyed ? null : root.GetComponent<NetPlayerData>();
            if (p != null && !p.IsDestroyed) players.Add(p);
        }
        players.Sort((a, b) => a.playerIndex.CompareTo(b.playerIndex));
        var key = string.Join("|", players.Select(p => $"{p.playerIndex}:{p.playerName}:{p.isLocalPlayer}"));
        if (key == shown) return;
        shown = key;
        gameObject.DestroyChildren();
        for (int i = 0; i < players.Count; i++)
        {
            var row = GameObject.Instantiate(rowTemplate, gameObject, new Vector3(0, 220 - 110 * i, 0), Vector3.One);
            row.FindChild("Index").GetComponent<Label>().text = (players[i].playerIndex + 1).ToString();
            row.FindChild("Name").GetComponent<Label>().text = PlayerName.Clean(players[i].playerName);
            row.FindChild("You").SetActive(players[i].isLocalPlayer);
        }
    }

    /// <summary>Stops the competition on this device; the lobby returns it to the main scene.</summary>
    public void OnClickLeave()
    {
        var lobby = GameNetworkControl.share;
        if (lobby != null && lobby.isNetworkActive) lobby.GameDisconnected();
        else Engine.Current.LoadScene(Scenes.Main);
    }
}
