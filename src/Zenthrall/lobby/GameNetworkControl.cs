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
public sealed partial class GameNetworkControl : NetworkLobbyManager, IMatchRoom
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
    /// <summary>Host: the pace at which a player's count may rise, digits a second, and the burst
    /// above it (<see cref="CountPace"/>).</summary>
    public float countRate = CountPace.DefaultRate;
    public int countBurst = CountPace.DefaultBurst;
    public int playerIndex;
    /// <summary>Host: the series of the next room, 1, 3 or 5 matches (the room-creation screen's choice).</summary>
    public int seriesLength = 1;
    public Dictionary<string, string> foundBattleAddress;
    public Action<string, string> addBattleDetail;
    /// <summary>Receives the address of a listed competition that stopped announcing.</summary>
    public Action<string> removeBattleDetail;
    /// <summary>A listed competition not heard for this long, seconds, leaves the list.</summary>
    public const float ForgetBattleSeconds = 3f;
    /// <summary>The room's seat lines ("took slot", "left slot"): a device that joins and leaves over
    /// and over writes a few of them a minute.</summary>
    public readonly LogLimiter seatLog = new("seat lines", burst: 30);
    // when each listed competition was last heard (game time)
    private readonly Dictionary<string, double> lastHeard = new();
    public NetworkAddressControl addressControl;

    public static GameNetworkControl share => singleton as GameNetworkControl;

    bool IMatchRoom.IsNetworkActive => isNetworkActive;
    int IMatchRoom.SeatCount => playerNumberCount;
    void IMatchRoom.Leave() => GameDisconnected();
    void IMatchRoom.PlayAgain() => PlayAgain();
    int IMatchRoom.SeatsPresent => startSeats == null ? playerNumberCount : startSeats.Count(c => c.isConnected);

    void IMatchRoom.CallOff()
    {
        Log.Info("The race is called off: the other players left before the start");
        GameDisconnected();
        ReportEnd(CalledOffTitleKey, CalledOffTextKey);
    }

    // host: the connections of the seats at the scene change into the match
    private List<NetConnection> startSeats;

    private void TakeStartSeats()
    {
        startSeats = new List<NetConnection>(lobbySlots.Length);
        foreach (var p in lobbySlots)
            if (p != null && !p.IsDestroyed && p.connectionToClient != null) startSeats.Add(p.connectionToClient);
    }
    float IMatchRoom.CountRate => countRate;
    int IMatchRoom.CountBurst => countBurst;
    bool IMatchRoom.IsWatching => joinedToWatch;

    private NetworkAddressControl Discovery => addressControl ??= NetworkAddressControl.share;

    protected override void Start()
    {
        base.Start();
        addressControl = NetworkAddressControl.share;
    }

    protected override void RegisterClasses(NetRegistry registry)
    {
        RegisterGameClasses(registry);
        RegisterTemplate(LobbyManagerScene.Series);
    }

    /// <summary>The networked classes of the game, in their order: a connection request names them
    /// (also the one a bench or lab peer sends).</summary>
    public static void RegisterGameClasses(NetRegistry registry)
    {
        GameRoomData.Register(registry);
        NetPlayerData.Register(registry);
        NetPlayerManager.Register(registry);
        MatchSeries.Register(registry);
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
        joinedToWatch = false;
        leaving = false;
        lobbySlots = new NetworkLobbyPlayer[numberOfPlayer];
        ForgetHeadStarts();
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
        SpawnSeries();
        Log.Info($"Hosting a competition for {numberOfPlayer} players on port {networkPort}");
    }

    /// <summary>Closes the room or leaves it: the announcement stops at once, the network a moment later.</summary>
    public void StopCreateBattle()
    {
        leaving = true;
        Discovery.StopNetwork();
        Invoke(nameof(GameDisconnected), StopDelay);
    }

    public void FindBattle()
    {
        foundBattleAddress = new Dictionary<string, string>();
        lastHeard.Clear();
        Discovery.foundBattleDetail = FoundBattleDetail;
        Discovery.ListenBroadcastedAddress();
    }

    public void StopFindingBattle()
    {
        foundBattleAddress = null;
        Discovery.foundBattleDetail = null;
        Discovery.StopNetwork();
    }

    /// <summary>An announcement heard (every 500 ms per host): each sender address is listed once,
    /// five at most; one that stops announcing leaves the list after <see cref="ForgetBattleSeconds"/>.</summary>
    public void FoundBattleDetail(string battleAddress, string battleName)
    {
        if (foundBattleAddress == null) return;
        if (foundBattleAddress.TryGetValue(battleAddress, out var before))
        {
            lastHeard[battleAddress] = Time.timeAsDouble;
            // the room's state changed (a seat taken, the race begun): its entry says so
            if (before != battleName) { foundBattleAddress[battleAddress] = battleName; changeBattleDetail?.Invoke(battleAddress, battleName); }
            return;
        }
        string ip = HostOf(battleAddress);
        foreach (var known in foundBattleAddress.Keys) if (HostOf(known) == ip) return; // one entry per sender
        if (foundBattleAddress.Count >= MaxFoundBattles) return;
        foundBattleAddress[battleAddress] = battleName;
        lastHeard[battleAddress] = Time.timeAsDouble;
        Log.Info($"Competition heard: '{PlayerName.Clean(RoomAnnouncement.Read(battleName).Name)}' at {battleAddress}");
        addBattleDetail?.Invoke(battleAddress, battleName);
    }

    private static string HostOf(string address)
    {
        int colon = address.LastIndexOf(':');
        return colon > 0 ? address[..colon] : address;
    }

    protected override void Update()
    {
        base.Update();
        AnnounceRoomState();
        AnnounceWhileASeatIsFree();
        // the list is kept only while searching: once in a room the announcements stop, rightly
        if (foundBattleAddress == null || foundBattleAddress.Count == 0 || isNetworkActive || addressControl == null || !addressControl.isListening) return;
        double now = Time.timeAsDouble;
        List<string> gone = null;
        foreach (var a in foundBattleAddress.Keys)
            if (now - lastHeard.GetValueOrDefault(a, now) > ForgetBattleSeconds) (gone ??= new()).Add(a);
        if (gone == null) return;
        foreach (var a in gone)
        {
            foundBattleAddress.Remove(a);
            lastHeard.Remove(a);
            Log.Info($"Competition no longer heard: {a}");
            removeBattleDetail?.Invoke(a);
        }
    }

    public bool CanJoinNewBattle() => !isNetworkActive;

    public void JoinBattle(string ipAddress)
    {
        if (isNetworkActive) return;
        networkAddress = ipAddress;
        isHost = false;
        joinedToWatch = false;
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
        ForgetSeries();
        if (!isNetworkActive) return;
        // a host announces its race to spectators during the match too: that ends with it
        if (isHost) Discovery.StopNetwork();
        if (isHost) StopHost();
        else StopClient();
    }

    /// <summary>Every device changes to the play scene (on the host), once, and only while the room
    /// is still full and ready (a player may have left during the pause).</summary>
    public void LoadGame()
    {
        if (!roomLocked)
        {
            // someone left during the pause: the room waits again, and is announced again
            Log.Info("The start is off: the room is no longer full and ready");
            if (isHost && isNetworkActive && !Discovery.running) Discovery.BroadcastAddress();
            return;
        }
        TakeStartSeats();
        ServerChangeScene(playScene);
    }

    // ------------------------------------------------------------------ callbacks of the base

    /// <summary>Texts of the pop-up about the end of the last competition (the host's reason, or a lost connection).</summary>
    public string endTitleKey = LostTitleKey, endTextKey = LostTextKey;
    public const string LostTitleKey = "net_lost_title", LostTextKey = "net_lost_text";
    public const string StartedTitleKey = "net_started_title", StartedTextKey = "net_started_text";
    public const string ClosedTitleKey = "net_closed_title", ClosedTextKey = "net_closed_text";
    public const string CalledOffTitleKey = "net_called_off_title", CalledOffTextKey = "net_called_off_text";
    public const string VersionTitleKey = "net_version_title", VersionTextKey = "net_version_text";

    /// <summary>The connection to the host ended: the pop-up says why, when the host said so.</summary>
    public override void ClientDisconnected(NetConnection conn)
    {
        switch (conn?.hostReason)
        {
            case RefusedFull:
                ClientJoinRefused();
                return;
            case RefusedStarted:
                ReportEnd(StartedTitleKey, StartedTextKey);
                return;
            case RefusedWatchersFull:
                WatchersFull();
                return;
            case HostClosed:
                ReportEnd(ClosedTitleKey, ClosedTextKey);
                return;
            case var reason when RefusedOtherVersion(reason):
                ReportEnd(VersionTitleKey, VersionTextKey);
                return;
            default:
                ReportLostConnection();
                return;
        }
    }

    private void ReportLostConnection() => ReportEnd(LostTitleKey, LostTextKey);

    private void ReportEnd(string titleKey, string textKey)
    {
        endTitleKey = titleKey;
        endTextKey = textKey;
        var ui = NetworkUIModule.share;
        if (ui != null) ui.ClientLostConnectionInGameroom();
        isDisconnected = true;
    }

    /// <summary>The host had no seat for this device: the room-full pop-up, and the connection ends
    /// here (a device without a seat must not follow the room into the match).</summary>
    public override void ClientJoinRefused()
    {
        var ui = NetworkUIModule.share;
        if (ui != null) ui.GameroomFullClientCannotJoin();
        if (!isHost) StopClient();
    }

    public override GameObject MakeRoomPlayer(NetConnection conn, short playerControllerId)
    {
        var go = GameObject.Instantiate(lobbyPlayerTemplate, null, Vector3.Zero, Vector3.One);
        var room = go.GetComponent<GameRoomData>();
        room.numberOfPlayer = playerNumberCount;
        // back from a match: the seat shows its player's name at once
        if (conn != null && seatNames.TryGetValue(conn, out var name)) room.playerName = name;
        return go;
    }

    public override void AllPlayersReady()
    {
        Log.Info($"Room full and ready: {playerNumberCount} players");
        if (playerNumberCount < 2)
        {
            TakeStartSeats();
            ServerChangeScene(playScene);
            return;
        }
        Discovery.StopNetwork();
        Invoke(nameof(LoadGame), series != null && series.Played > 0 ? NextMatchDelay : LoadDelay);
    }

    public override GameObject MakeMatchPlayer(NetConnection conn, short playerControllerId) =>
        GameObject.Instantiate(gamePlayerTemplate, null, Vector3.Zero, Vector3.One);

    public override bool HandOverPlayer(GameObject lobbyPlayer, GameObject gamePlayer)
    {
        var room = lobbyPlayer.GetComponent<GameRoomData>();
        var player = gamePlayer.GetComponent<NetPlayerData>();
        player.playerName = room.playerName;
        player.numberOfPlayer = room.numberOfPlayer;
        // the seat's head start: the count starts there
        player.headStart = room.headStart;
        player.currentDigit = room.headStart;
        // the player's index is its seat, the same on every device, whatever order the devices
        // reported the play scene loaded in
        player.playerIndex = room.slot;
        if (room.connectionToClient != null) seatNames[room.connectionToClient] = room.playerName;
        return true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        // a spectator changes nothing in the race: it may watch from a minimised window
        if (!paused || !isNetworkActive || playerNumberCount == 1 || joinedToWatch) return;
        Log.Info("Paused during a competition: leaving it");
        GameDisconnected();
        // In the main scene the room stays on screen with no network behind it: the player
        // learns it at once on coming back, as after a lost connection.
        ReportLostConnection();
    }
}
