using System.Numerics;
using Zenthrall.Match;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Lobby;

/// <summary>
/// The lobby manager: creates a competition for 2 to 5 players, finds the competitions announced on
/// the local network and joins one; when the room is full and everyone is ready it moves every device
/// to the play scene and hands each player's lobby data to its match player. A pause or a lost
/// connection ends the competition, and the next main menu says so.
/// </summary>
public sealed class GameNetworkControl : NetworkLobbyManager, IMatchRoom
{
    /// <summary>Pause between closing the room and stopping the network, seconds.</summary>
    public const float StopDelay = 0.05f;
    /// <summary>Pause between the last player being ready and the scene change, seconds.</summary>
    public const float LoadDelay = 0.2f;
    /// <summary>Most competitions listed in one search.</summary>
    public const int MaxFoundBattles = 5;

    public bool isHost;
    public bool isDisconnected;
    public int playerNumberCount;
    public int playerIndex;
    public Dictionary<string, string> foundBattleAddress;
    public Action<string, string> addBattleDetail;
    public NetworkAddressControl addressControl;

    public static GameNetworkControl share => singleton as GameNetworkControl;

    bool IMatchRoom.IsNetworkActive => isNetworkActive;
    int IMatchRoom.SeatCount => playerNumberCount;
    void IMatchRoom.Leave() => GameDisconnected();

    private NetworkAddressControl Discovery => addressControl ??= NetworkAddressControl.share;

    protected override void Start()
    {
        base.Start();
        addressControl = NetworkAddressControl.share;
    }

    protected override void RegisterClasses(NetRegistry registry)
    {
        GameRoomData.Register(registry);
        NetPlayerData.Register(registry);
        NetPlayerManager.Register(registry);
    }

    // ------------------------------------------------------------------ operations

    public bool isNetworkPortAvailable() => Discovery.isPortAvailable;

    /// <summary>Hosts a competition for <paramref name="numberOfPlayer"/> players and announces it.</summary>
    public void CreateBattle(int numberOfPlayer)
    {
        playerIndex = 0;
        maxPlayers = minPlayers = numberOfPlayer;
        playerNumberCount = numberOfPlayer;
        isHost = true;
        lobbySlots = new NetworkLobbyPlayer[numberOfPlayer];
        // The host first: a room whose port cannot be opened is not announced, and the player
        // learns it at once instead of waiting in a room nobody can reach.
        if (!StartHost())
        {
            Log.Warn($"Cannot host a competition on port {networkPort}");
            var ui = NetworkUIModule.share;
            if (ui != null) ui.HostCannotStart();
            return;
        }
        Discovery.BroadcastAddress();
        Log.Info($"Hosting a competition for {numberOfPlayer} players on port {networkPort}");
    }

    /// <summary>Closes the room or leaves it: the announcement stops at once, the network a moment later.</summary>
    public void StopCreateBattle()
    {
        Discovery.StopNetwork();
        Invoke(nameof(GameDisconnected), StopDelay);
    }

    public void FindBattle()
    {
        foundBattleAddress = new Dictionary<string, string>();
        Discovery.foundBattleDetail = FoundBattleDetail;
        Discovery.ListenBroadcastedAddress();
    }

    public void StopFindingBattle()
    {
        foundBattleAddress = null;
        Discovery.foundBattleDetail = null;
        Discovery.StopNetwork();
    }

    /// <summary>An announcement heard (every 500 ms per host): each host is listed once, five at most.</summary>
    public void FoundBattleDetail(string battleAddress, string battleName)
    {
        if (foundBattleAddress == null || foundBattleAddress.Count >= MaxFoundBattles || foundBattleAddress.ContainsKey(battleAddress)) return;
        foundBattleAddress[battleAddress] = battleName;
        Log.Info($"Competition heard: '{PlayerName.Clean(battleName)}' at {battleAddress}");
        addBattleDetail?.Invoke(battleAddress, battleName);
    }

    public bool CanJoinNewBattle() => !isNetworkActive;

    public void JoinBattle(string ipAddress)
    {
        if (isNetworkActive) return;
        networkAddress = ipAddress;
        isHost = false;
        Log.Info($"Joining the competition at {ipAddress}");
        if (!StartClient())
        {
            // The room is already open: without this the player would wait in it for nobody.
            // (The layer has logged why.)
            ReportLostConnection();
        }
    }

    public void GameDisconnected()
    {
        if (!isNetworkActive) return;
        if (isHost) StopHost();
        else StopClient();
    }

    /// <summary>Every device changes to the play scene (on the host).</summary>
    public void LoadGame() => ServerChangeScene(playScene);

    // ------------------------------------------------------------------ callbacks of the base

    public override void ClientDisconnected(NetConnection conn) => ReportLostConnection();

    private void ReportLostConnection()
    {
        var ui = NetworkUIModule.share;
        if (ui != null) ui.ClientLostConnectionInGameroom();
        isDisconnected = true;
    }

    public override void ClientJoinRefused()
    {
        var ui = NetworkUIModule.share;
        if (ui != null) ui.GameroomFullClientCannotJoin();
    }

    public override GameObject MakeRoomPlayer(NetConnection conn, short playerControllerId)
    {
        var go = GameObject.Instantiate(lobbyPlayerTemplate, null, Vector3.Zero, Vector3.One);
        go.GetComponent<GameRoomData>().numberOfPlayer = playerNumberCount;
        return go;
    }

    public override void AllPlayersReady()
    {
        Log.Info($"Room full and ready: {playerNumberCount} players");
        if (playerNumberCount < 2)
        {
            ServerChangeScene(playScene);
            return;
        }
        Discovery.StopNetwork();
        Invoke(nameof(LoadGame), LoadDelay);
    }

    public override GameObject MakeMatchPlayer(NetConnection conn, short playerControllerId) =>
        GameObject.Instantiate(gamePlayerTemplate, null, Vector3.Zero, Vector3.One);

    public override bool HandOverPlayer(GameObject lobbyPlayer, GameObject gamePlayer)
    {
        var room = lobbyPlayer.GetComponent<GameRoomData>();
        var player = gamePlayer.GetComponent<NetPlayerData>();
        player.playerName = room.playerName;
        player.numberOfPlayer = room.numberOfPlayer;
        player.playerIndex = playerIndex;
        playerIndex++;
        return true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        if (!paused || !isNetworkActive || playerNumberCount == 1) return;
        Log.Info("Paused during a competition: leaving it");
        GameDisconnected();
        // In the main scene the room stays on screen with no network behind it: the player
        // learns it at once on coming back, as after a lost connection.
        ReportLostConnection();
    }
}
