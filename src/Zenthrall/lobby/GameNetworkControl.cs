using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>The lobby manager (provisional until the network layer is in).</summary>
public sealed class GameNetworkControl : Behaviour
{
    public bool isHost;
    public bool isDisconnected;
    public int playerNumberCount;
    public int playerIndex;
    public Dictionary<string, string> foundBattleAddress;
    public Action<string, string> addBattleDetail;
    public NetworkAddressControl addressControl;

    private static readonly PerEngine<GameNetworkControl> instances = new();
    public static GameNetworkControl share => instances.Get();

    protected override void Awake() => instances.Set(this);

    public bool isNetworkPortAvailable() => NetworkAddressControl.share.isPortAvailable;
    public void CreateBattle(int numberOfPlayer) { playerNumberCount = numberOfPlayer; isHost = true; }
    public void StopCreateBattle() { }
    public void FindBattle() { foundBattleAddress = new(); }
    public void StopFindingBattle() { foundBattleAddress = null; }
    public bool CanJoinNewBattle() => true;
    public void JoinBattle(string ipAddress) { }
    public void GameDisconnected() { }
}
