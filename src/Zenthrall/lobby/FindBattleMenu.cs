using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall.Lobby;

/// <summary>
/// The found-battles screen: one entry per competition heard, top to bottom. Shows its message
/// until the first entry arrives, then the list's heading.
/// </summary>
public sealed class FindBattleMenu : Behaviour
{
    public Template BattleDetailPrefab;
    public GameObject GameRooms;
    public GameObject message;
    public GameObject title;
    public NetworkUIModule control;
    public int count;

    /// <summary>Connects the screen to the lobby manager: it receives each newly found competition.</summary>
    public void Initial()
    {
        var lobby = GameNetworkControl.share;
        if (lobby != null)
        {
            lobby.addBattleDetail = AddBattleDetail;
            lobby.removeBattleDetail = RemoveBattleDetail;
            lobby.changeBattleDetail = ChangeBattleDetail;
        }
    }

    protected override void OnEnable()
    {
        if (message != null) message.SetActive(true);
        if (title != null) title.SetActive(false);
        if (GameRooms != null) GameRooms.DestroyChildren();
    }

    protected override void OnDisable() => count = 0;

    // The lobby manager outlives the scene: it must not call into a screen that is gone.
    protected override void OnDestroy()
    {
        var lobby = GameNetworkControl.share;
        if (lobby != null && lobby.addBattleDetail == AddBattleDetail) lobby.addBattleDetail = null;
        if (lobby != null && lobby.removeBattleDetail == RemoveBattleDetail) lobby.removeBattleDetail = null;
        if (lobby != null && lobby.changeBattleDetail == ChangeBattleDetail) lobby.changeBattleDetail = null;
    }

    /// <summary>A listed competition stopped announcing: its entry goes, the ones below move up.</summary>
    public void RemoveBattleDetail(string battleAddress)
    {
        if (GameRooms == null) return;
        var kept = new List<GameObject>();
        for (int i = 0; i < GameRooms.ChildCount; i++)
        {
            var child = GameRooms.GetChild(i);
            if (child.IsDestroyed) continue;
            if (child.GetComponent<GameBattleDetail>()?.ipAddress == battleAddress) GameObject.Destroy(child);
            else kept.Add(child);
        }
        for (int i = 0; i < kept.Count; i++) kept[i].LocalPosition = EntryPosition(i);
        count = kept.Count;
        if (count == 0)
        {
            if (message != null) message.SetActive(true);
            if (title != null) title.SetActive(false);
        }
    }

    /// <summary>A listed competition's state changed (a seat taken, the race begun): its entry says so.</summary>
    public void ChangeBattleDetail(string battleAddress, string payload)
    {
        if (GameRooms == null) return;
        for (int i = 0; i < GameRooms.ChildCount; i++)
        {
            var d = GameRooms.GetChild(i).GetComponent<GameBattleDetail>();
            if (d != null && !d.IsDestroyed && d.ipAddress == battleAddress) d.Refresh(payload);
        }
    }

    public void AddBattleDetail(string battleAddress, string battleName)
    {
        var go = GameObject.Instantiate(BattleDetailPrefab, GameRooms, EntryPosition(count), Vector3.One);
        var detail = go.GetComponent<GameBattleDetail>();
        detail.control = control;
        detail.Initial(battleAddress, battleName);
        if (message != null) message.SetActive(false);
        if (title != null) title.SetActive(true);
        count++;
    }

    public static Vector3 EntryPosition(int i) => new(0, 240 - 120 * i, 0);
}
