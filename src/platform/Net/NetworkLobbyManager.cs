namespace Zenthrall.Platform.Net;

/// <summary>
/// Base of the game's lobby manager: runs a host (a server and a local client in one process) or a
/// client, keeps one lobby player per joined device in <see cref="lobbySlots"/>, tells the host when
/// every player is ready, changes the scene of every device, and hands each player over to the
/// play scene. The game derives from it and overrides the callbacks. One per engine, kept alive
/// across scene loads (a second one built by a later scene removes itself). Everything runs on the
/// main thread: the layer receives once per frame before Update and sends once per frame at its end.
/// </summary>
public class NetworkLobbyManager : Behaviour
{
    /// <summary>The engine's lobby manager, or null.</summary>
    public static NetworkLobbyManager singleton => Engine.Current?.Singletons.Get<NetworkLobbyManager>();

    /// <summary>The host's reasons a client may read in <see cref="NetConnection.hostReason"/>.</summary>
    public const string RefusedStarted = "the competition has already started";
    public const string RefusedFull = "the room is full";
    public const string HostClosed = "the host closed the competition";
    public const string RefusedWatchersFull = "the room has as many spectators as it takes";
    /// <summary>The starts of the reasons a host gives a device of another build: another
    /// application key, protocol version or set of networked classes.</summary>
    public const string RefusedOtherApplication = "another application", RefusedVersionPrefix = "protocol version ",
        RefusedClassesPrefix = "networked classes differ";

    /// <summary>True when <paramref name="hostReason"/> refused a device because it runs another
    /// build of the game (see <see cref="RefusedVersionPrefix"/>).</summary>
    public static bool RefusedOtherVersion(string hostReason) =>
        hostReason != null && (hostReason == RefusedOtherApplication
            || hostReason.StartsWith(RefusedVersionPrefix, StringComparison.Ordinal)
            || hostReason.StartsWith(RefusedClassesPrefix, StringComparison.Ordinal));

    // ---------------------------------------------------------------- settings (scene configuration)

    /// <summary>Most players of a room; a device that finds every slot taken is refused.</summary>
    public int maxPlayers = 4;
    /// <summary>Fewest ready players before <see cref="AllPlayersReady"/> is called.</summary>
    public int minPlayers = 1;
    /// <summary>The room's slots (the host's view); replace with a new array to size the room.
    /// A free slot is null.</summary>
    public NetworkLobbyPlayer[] lobbySlots = new NetworkLobbyPlayer[4];
    /// <summary>Address a client connects to: "a.b.c.d" or "a.b.c.d:port" (IPv4; "localhost" too).</summary>
    public string networkAddress = "127.0.0.1";
    /// <summary>UDP port of the host, and of a client when <see cref="networkAddress"/> names none.
    /// From <see cref="NetOptions.GamePort"/> when created.</summary>
    public int networkPort = NetOptions.DefaultGamePort;
    /// <summary>Template of the lobby player (its root carries a <see cref="NetworkLobbyPlayer"/>).</summary>
    public Template lobbyPlayerTemplate;
    /// <summary>Template of the match player made for each player when the play scene has loaded.</summary>
    public Template gamePlayerTemplate;
    /// <summary>Scene the room lives in.</summary>
    public string lobbyScene = "MainScene";
    /// <summary>Scene every device changes to when all players are ready.</summary>
    public string playScene;
    /// <summary>Scene a device returns to when its networking stops (unless already there).</summary>
    public string offlineScene = "MainScene";

    // ---------------------------------------------------------------- state

    /// <summary>True while a host or a client runs.</summary>
    public bool isNetworkActive => session?.ServerActive == true || session?.ClientActive == true;
    /// <summary>True on a host while it runs.</summary>
    public bool serverActive => session?.ServerActive == true;
    /// <summary>True while a client runs (on a host, its local client; on a client, once connected).</summary>
    public bool clientActive => session?.ClientActive == true;
    /// <summary>True while the host's scene change is under way on this device (objects of the old
    /// scene go because of it, not because their players left).</summary>
    public bool isChangingScene => session?.SceneChanging == true;
    /// <summary>On the host: every seat is ready and the start is under way; ready flags no longer change.</summary>
    public bool roomLocked => session?.RoomLocked == true;
    /// <summary>On a client: it joined (or is joining) to watch, without a seat.</summary>
    public bool isSpectator => session?.ClientConnection?.isSpectator == true && session?.ServerActive != true;
    /// <summary>On a host: the spectators connected now.</summary>
    public int spectatorCount => session?.ServerActive == true ? session.SpectatorCount : 0;
    /// <summary>On a client: its connection to the host, once connected; on a host its local client.</summary>
    public NetConnection clientConnection => session?.ClientConnection;
    /// <summary>On a host: every connection, the local client's first.</summary>
    public IReadOnlyList<NetConnection> connections => session?.Connections ?? Array.Empty<NetConnection>();
    /// <summary>The options this manager was made with (a copy of the engine's).</summary>
    public NetOptions options { get; private set; }

    internal NetSession session;
    private bool duplicate;

    // Set-up happens on attach, not in Awake, so that a derived Awake cannot skip it.
    internal override void OnAttached()
    {
        var engine = gameObject.engine;
        var existing = engine.Singletons.Get<NetworkLobbyManager>();
        if (existing != null && existing != this)
        {
            // the scene that made the first one was loaded again: the first one stays
            duplicate = true;
            GameObject.Destroy(gameObject);
            return;
        }
        engine.Singletons.Set<NetworkLobbyManager>(this);
        gameObject.MarkSurvivesSceneLoad();
        options = engine.Options.Network.Clone();
        networkPort = options.GamePort;
        session = new NetSession(engine, this);
    }

    internal override void OnDetached()
    {
        if (duplicate || session == null) return;
        session.Dispose();
        session = null;
        gameObject.engine.Singletons.Remove<NetworkLobbyManager>(this);
    }

    /// <summary>True for a second manager built by a scene loaded again; it removes itself at the end
    /// of the frame and does nothing.</summary>
    protected bool isDuplicate => duplicate;

    // ---------------------------------------------------------------- operations

    /// <summary>Starts a host on <see cref="networkPort"/> (bound to <see cref="NetOptions.BindAddress"/>;
    /// 0 picks a free port and stores it in <see cref="networkPort"/>) and its local client, whose lobby
    /// player is made on the next frame. Returns false, with a log line, when the port cannot be bound
    /// or networking already runs.</summary>
    public bool StartHost() => session?.StartHost(networkPort) == true;

    /// <summary>Starts connecting to <see cref="networkAddress"/> ("a.b.c.d" or "a.b.c.d:port"). Returns false,
    /// with a log line, when the address cannot be read or networking already runs; a host that never
    /// answers ends in <see cref="ClientDisconnected"/> after about 5 seconds.</summary>
    public bool StartClient() => session?.StartClient(networkAddress, networkPort) == true;

    /// <summary>Starts connecting to <see cref="networkAddress"/> to watch the room and its match (as
    /// <see cref="StartClient"/>): the device takes no seat and its commands are refused. A host with
    /// every spectator place taken refuses it (<see cref="RefusedWatchersFull"/>).</summary>
    public bool StartWatching() => session?.StartClient(networkAddress, networkPort, watch: true) == true;

    /// <summary>Stops the host: every client loses its connection, every networked object is destroyed,
    /// and the device returns to <see cref="offlineScene"/>. Nothing when no host runs.</summary>
    public void StopHost()
    {
        if (session?.ServerActive == true) session.Stop();
    }

    /// <summary>Stops the client (on a host: the whole host), also while it is still connecting. Objects
    /// of the session are destroyed and the device returns to <see cref="offlineScene"/>. Nothing when
    /// no client runs.</summary>
    public void StopClient()
    {
        if (session != null && (session.ClientActive || session.ClientConnecting)) session.Stop();
    }

    /// <summary>On the host: every device loads <paramref name="sceneName"/> (the host at the end of this
    /// frame); each reports when it has, and then receives the objects. Into <see cref="playScene"/>, each
    /// seated player's match player is made (<see cref="MakeMatchPlayer"/>, <see cref="HandOverPlayer"/>)
    /// and replaces its lobby player, the host's own player first.</summary>
    public void ServerChangeScene(string sceneName) => session?.ServerChangeScene(sceneName);

    /// <summary>On the host: closes the connection of a device (a cheat, a squatter); its objects are
    /// destroyed everywhere. Nothing for the host's own client or an ended connection.</summary>
    public void Disconnect(NetConnection conn, string why = "closed by the host")
    {
        if (session?.ServerActive == true && conn != null && !conn.isLocal) session.Close(conn, why);
    }

    /// <summary>Lets clients build objects of <paramref name="template"/> that the host spawns (the two
    /// player templates are registered at each start).</summary>
    public void RegisterTemplate(Template template) => session?.RegisterTemplate(template);

    /// <summary>On the host: spawns <paramref name="go"/> (made from a registered template, or built by
    /// the scene) on every device, owned by <paramref name="owner"/> (null: the host's). Destroy it to
    /// remove it everywhere. False, with a log line, when it cannot be spawned.</summary>
    public bool Spawn(GameObject go, NetConnection owner = null) => session?.Spawn(go, owner) == true;

    // Callbacks are game code: a failure is logged and the layer goes on.
    internal void CallRegisterClasses(NetRegistry r) => Guard(() => RegisterClasses(r), nameof(RegisterClasses));
    internal void CallClientDisconnected(NetConnection c) => Guard(() => ClientDisconnected(c), nameof(ClientDisconnected));
    internal void CallClientJoinRefused() => Guard(ClientJoinRefused, nameof(ClientJoinRefused));
    internal void CallClientConnected(NetConnection c) => Guard(() => ClientConnected(c), nameof(ClientConnected));
    internal void CallServerConnected(NetConnection c) => Guard(() => ServerConnected(c), nameof(ServerConnected));
    internal void CallServerDisconnected(NetConnection c) => Guard(() => ServerDisconnected(c), nameof(ServerDisconnected));
    internal void CallAllPlayersReady() => Guard(AllPlayersReady, nameof(AllPlayersReady));
    internal GameObject CallMakeRoomPlayer(NetConnection c) { GameObject g = null; Guard(() => g = MakeRoomPlayer(c, 0), nameof(MakeRoomPlayer)); return g; }
    internal GameObject CallMakeMatchPlayer(NetConnection c) { GameObject g = null; Guard(() => g = MakeMatchPlayer(c, 0), nameof(MakeMatchPlayer)); return g; }
    internal bool CallHandOverPlayer(GameObject lobby, GameObject game) { bool ok = false; Guard(() => ok = HandOverPlayer(lobby, game), nameof(HandOverPlayer)); return ok; }

    private void Guard(Action call, string what)
    {
        try { call(); }
        catch (Exception ex)
        {
            Log.Error($"{GetType().Name}.{what} failed: {ex.Message}", ex);
            if (gameObject.engine.Options.RethrowBehaviourErrors && what == nameof(RegisterClasses)) throw;
        }
    }

    // ---------------------------------------------------------------- callbacks

    /// <summary>Registers the networked classes (names, channels, commands, RPCs) in
    /// <paramref name="registry"/>; called before each start. Host and client must register the same.</summary>
    protected virtual void RegisterClasses(NetRegistry registry) { }

    /// <summary>On a client whose connection to the host ended without its own stop (host gone, network
    /// lost, refused). The base then stops the client and returns to <see cref="offlineScene"/>.</summary>
    public virtual void ClientDisconnected(NetConnection conn) { }

    /// <summary>On a client whose lobby player the host refused: every slot was taken.</summary>
    public virtual void ClientJoinRefused() { }

    /// <summary>On the host, for each joining player: returns the lobby player's object, or null for a
    /// new one from <see cref="lobbyPlayerTemplate"/>.</summary>
    public virtual GameObject MakeRoomPlayer(NetConnection conn, short playerControllerId) => null;

    /// <summary>On the host, once, when every occupied slot is ready and at least <see cref="minPlayers"/>
    /// are. The base changes to <see cref="playScene"/>.</summary>
    public virtual void AllPlayersReady() => ServerChangeScene(playScene);

    /// <summary>On the host, for each player once its device has loaded the play scene: returns the
    /// match player's object, or null for a new one from <see cref="gamePlayerTemplate"/>.</summary>
    public virtual GameObject MakeMatchPlayer(NetConnection conn, short playerControllerId) => null;

    /// <summary>On the host, for each player, before the match player replaces the lobby player (which is
    /// then destroyed everywhere). Return false to keep the lobby player and drop the match player.</summary>
    public virtual bool HandOverPlayer(GameObject lobbyPlayer, GameObject gamePlayer) => true;

    /// <summary>On the host, when a device has connected (its lobby player follows).</summary>
    public virtual void ServerConnected(NetConnection conn) { }

    /// <summary>On the host, when a device's connection ended; its objects are destroyed everywhere after.</summary>
    public virtual void ServerDisconnected(NetConnection conn) { }

    /// <summary>On a client, when its connection to the host is accepted.</summary>
    public virtual void ClientConnected(NetConnection conn) { }
}
