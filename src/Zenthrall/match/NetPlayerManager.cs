using System.Collections;
using Zenthrall.Game;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Match;

/// <summary>
/// The match-wide networked object of the play scene, on every device: the roster of the players
/// present here and this device's own player, the start handshake (wait for everyone and their
/// ready reports, then start every device at once, or time out and close the competition), the
/// highest count of the match, and the host's calls to every match screen (message, start,
/// verdicts). The screen sees it as an <see cref="IMatchSession"/>.
/// </summary>
public sealed class NetPlayerManager : NetworkBehaviour, IMatchSession
{
    /// <summary>The name of the scene object that carries the coordinator; players look it up.</summary>
    public const string ObjectName = "NetPlayerManager";
    /// <summary>The class name both sides compare when a device connects.</summary>
    public const string ClassName = "NetPlayerManager";

    /// <summary>Method hashes of the RPCs.</summary>
    public static class Hashes
    {
        public const int RpcShowMessage = 0x440453E5;
        public const int RpcStartGame = unchecked((int)0xC02EABCF);
        public const int RpcShowWinState = 0x14A839F7;
        public const int RpcShowLossState = unchecked((int)0xCE06DF8C);
        public const int RpcStandingRow = 0x5A17D0E1;
    }

    /// <summary>Dirty bit of the highest count.</summary>
    public const uint HighestDigitCountBit = 1;

    /// <summary>Receives the coordinator's messages: a localisation key and how long it is meant to show, in seconds.</summary>
    public delegate void ShowMessage(string text, float displayTime);
    /// <summary>Called once on the host when the coordinator starts.</summary>
    public delegate void ConfigServerUI();

    /// <summary>The coordinator of the current engine's play scene, or null.</summary>
    public static NetPlayerManager share => Engine.Current?.Singletons.Get<NetPlayerManager>();

    public ShowMessage message;
    /// <summary>The players of the match as this device knows them (the screen reads it).</summary>
    public MatchRoster Roster { get; } = new();
    public ConfigServerUI useServerUI;
    public List<NetPlayerData> playersRoom;
    public NetPlayerData localPlayer;
    public int numberOfPlayer;
    /// <summary>Limit of each waiting phase of the handshakes, in seconds.</summary>
    public const float timeOutConstant = 5.0f;
    public NetworkGameControl control;

    private int _highestDigitCount;
    /// <summary>The highest count reported by anyone; written only on the host. Bit 1.</summary>
    public int highestDigitCount
    {
        get => _highestDigitCount;
        set => SetSyncVar(ref _highestDigitCount, value, HighestDigitCountBit);
    }

    /// <summary>Display time of every message the coordinator sends, seconds.</summary>
    public const float MessageTime = 0.6f;

    public static void Register(NetRegistry r) =>
        r.Register<NetPlayerManager>(ClassName, channel: 0)
         .Rpc<string, float>(Hashes.RpcShowMessage, nameof(RpcShowMessage), (m, text, time) => m.ClientShowMessage(text, time))
         .Rpc(Hashes.RpcStartGame, nameof(RpcStartGame), m => m.ClientStartGame())
         .Rpc<int>(Hashes.RpcShowWinState, nameof(RpcShowWinState), (m, i) => m.ClientVerdict(i, true))
         .Rpc<int>(Hashes.RpcShowLossState, nameof(RpcShowLossState), (m, i) => m.ClientVerdict(i, false))
         .Rpc<int, int>(Hashes.RpcStandingRow, nameof(RpcStandingRow), (m, packed, count) => m.ClientStandingRow(packed, count));

    // ---------------------------------------------------------------- state on the wire

    public override void OnSerialize(NetWriter w, bool initialState)
    {
        if (initialState)
        {
            w.WritePackedInt32(_highestDigitCount);
            return;
        }
        w.WritePackedUInt32(DirtyBits);
        if ((DirtyBits & HighestDigitCountBit) != 0) w.WritePackedInt32(_highestDigitCount);
    }

    public override void OnDeserialize(NetReader r, bool initialState)
    {
        uint mask = initialState ? HighestDigitCountBit : r.ReadPackedUInt32();
        if (mask > HighestDigitCountBit) r.Reject("unknown coordinator bits");
        int h = (mask & HighestDigitCountBit) != 0 ? r.ReadPackedInt32() : _highestDigitCount;
        if (r.Failed) return;
        if (h < 0) { r.Reject($"negative highest count {h}"); return; }
        _highestDigitCount = h;
    }

    // ---------------------------------------------------------------- life

    protected override void Awake()
    {
        Engine.Current.Singletons.Set(this);
        playersRoom = new List<NetPlayerData>(5);
    }

    protected override void OnDestroy() => Engine.Current?.Singletons.Remove(this);

    protected override void Start()
    {
        if (isServer)
        {
            useServerUI?.Invoke();
            StartCoroutine(ServerWaitingPlayerLogin());
        }
        if (isClient)
        {
            ShowWelcomeMessage();
            StartCoroutine(CheckClientPlayerLogin());
        }
    }

    // ---------------------------------------------------------------- roster

    public void PlayerLogin(NetPlayerData player, bool islocal)
    {
        playersRoom.Add(player);
        if (islocal) localPlayer = player;
    }

    public void PlayerLogout(NetPlayerData player)
    {
        if (!playersRoom.Contains(player)) return;
        player.entry?.MarkDisconnected();
        if (isServer) RecordStop(player.playerIndex, StopReason.Left);
        playersRoom.Remove(player);
        // when this device's own networking stops, every player goes at once: that is no news; nor
        // when every device goes back to the room
        if (IMatchRoom.Current?.IsNetworkActive == true && NetworkLobbyManager.singleton?.isChangingScene != true)
            Log.Info($"Player {player.playerIndex} ({player.playerName}) left the match");
    }

    /// <summary>Host only: raises the highest count when <paramref name="number"/> is above it.</summary>
    public void UpdateHighestDigitCount(int number)
    {
        if (!isServer) return;
        if (number > highestDigitCount) highestDigitCount = number;
    }

    /// <summary>Ends networking through the room (the host closes the competition).</summary>
    public void DisconnectGame() => IMatchRoom.Current?.Leave();

    // ---------------------------------------------------------------- the start handshake

    public void ShowWelcomeMessage()
    {
        if (!isClient) return;
        // a spectator that comes while the race runs is not told to get ready
        if (_highestDigitCount > 0 && IMatchRoom.Current?.IsWatching == true) return;
        if (message != null) message(MatchTexts.ReadyKey, MessageTime);
        else Log.Info("Local NetManager Started");
    }

    /// <summary>Every device: wait for the first player, then up to 5 s for the whole room (as many
    /// as the host says are still coming: a seat that left before the start is not waited for);
    /// settle the player count and report ready.</summary>
    public IEnumerator CheckClientPlayerLogin()
    {
        float t = 0;
        while (playersRoom.Count == 0) yield return null;
        numberOfPlayer = playersRoom[0].numberOfPlayer;
        while (playersRoom.Count != (numberOfPlayer = Coming()) && t < timeOutConstant)
        {
            yield return WaitForEndOfFrame.Instance;
            t += Time.deltaTime;
        }
        numberOfPlayer = playersRoom.Count;
        localPlayer?.CmdAllClientReady();
    }

    // the players the host says take part (it lowers the number on each player when a seat goes)
    private int Coming()
    {
        int n = numberOfPlayer;
        foreach (var p in playersRoom) if (p != null && !p.IsDestroyed) n = Math.Min(n, p.numberOfPlayer);
        return n;
    }

    /// <summary>Host: the seats still there for the start (the room's, or all seats without a room).</summary>
    private int SeatsPresent(int seats) => IMatchRoom.Current?.SeatsPresent ?? seats;

    /// <summary>Host: players here whose device is still connected (a closed one's object goes a moment later).</summary>
    private int PlayersPresent()
    {
        int n = 0;
        foreach (var p in playersRoom) if (p.connectionToClient?.isConnected != false) n++;
        return n;
    }

    /// <summary>Host: a seat has gone before the start: every device is told how many still take part.</summary>
    private void ShareSeatsPresent(int present)
    {
        foreach (var p in playersRoom)
            if (p.connectionToClient?.isConnected != false && p.numberOfPlayer > present) p.numberOfPlayer = present;
    }

    /// <summary>The host: up to 5 s for the whole room, up to 5 s more for the ready reports, half a
    /// second, then the start, or the time-out and, a second later, the end of the competition. A
    /// seat whose device left (or was closed for cheating) before the start is not waited for; when
    /// fewer than two players are left the race is called off.</summary>
    public IEnumerator ServerWaitingPlayerLogin()
    {
        int seats = IMatchRoom.Current?.SeatCount ?? 0;
        int expected = SeatsPresent(seats);
        float t = 0;
        while (PlayersPresent() != expected && t < timeOutConstant)
        {
            yield return WaitForEndOfFrame.Instance;
            t += Time.deltaTime;
            expected = SeatsPresent(seats);
            if (expected < seats) ShareSeatsPresent(expected);
        }
        t = 0;
        while (AnyoneNotReady())
        {
            yield return WaitForEndOfFrame.Instance;
            t += Time.deltaTime;
            if (SeatsPresent(seats) < seats) ShareSeatsPresent(SeatsPresent(seats));
            if (t >= timeOutConstant) break;
        }
        yield return Waits.HalfSecond;
        expected = SeatsPresent(seats);
        if (expected < 2 && seats >= 2)
        {
            Log.Warn($"Match called off: {expected} of {seats} seats still here");
            RpcShowMessage(MatchTexts.OthersLeftKey, MessageTime);
            yield return Waits.OneSecond;
            IMatchRoom.Current?.CallOff();
            yield break;
        }
        if (expected < seats) Log.Info($"Match start without {seats - expected} of {seats} seats: left before the start");
        if (PlayersPresent() == expected)
        {
            Log.Info($"Match start: {expected} of {expected} players present");
            RpcShowMessage(MatchTexts.StartBattleKey, MessageTime);
            InitialSequence();
            yield break;
        }
        Log.Warn($"Match time-out: {PlayersPresent()} of {expected} players present");
        RpcShowMessage(MatchTexts.ConnectionTimeOutKey, MessageTime);
        yield return Waits.OneSecond;
        Log.Info("Match time-out: the competition is closed");
        IMatchRoom.Current?.Leave();
    }

    private bool AnyoneNotReady()
    {
        for (int i = 0; i < playersRoom.Count; i++)
            if (!playersRoom[i].allClientReady && playersRoom[i].connectionToClient?.isConnected != false) return true;
        return false;
    }

    public void InitialSequence() => RpcStartGame();

    // ---------------------------------------------------------------- RPCs: the host's stubs

    public void RpcShowMessage(string text, float displaytime) => SendRpc(Hashes.RpcShowMessage, text, displaytime);
    public void RpcStartGame() => SendRpc(Hashes.RpcStartGame);
    public void RpcShowWinState(int playerIndex) => SendRpc(Hashes.RpcShowWinState, playerIndex);
    public void RpcShowLossState(int playerIndex) => SendRpc(Hashes.RpcShowLossState, playerIndex);

    // ---------------------------------------------------------------- RPCs: their effect on every device

    private void ClientShowMessage(string text, float displayTime)
    {
        if (message != null) message(text, displayTime);
        else Log.Info("All Clients ready!");
    }

    /// <summary>True once the match has started on this device (on the host: once it sent the start).</summary>
    public bool HasStarted => startTime >= 0;

    private void ClientStartGame()
    {
        startTime = Time.timeAsDouble;
        control?.StartGame();
    }

    // ---------------------------------------------------------------- standings

    // host: when the match started here, and how and when each player's race ended
    private double startTime = -1;
    private readonly Dictionary<int, (StopReason Reason, int Seconds)> stops = new();

    /// <summary>Seconds since the start of the match on this device; 0 before it.</summary>
    public int SecondsSinceStart => startTime < 0 ? 0 : (int)Math.Max(0, Time.timeAsDouble - startTime);

    /// <summary>Host: the race of <paramref name="playerIndex"/> ended now, for <paramref name="reason"/>;
    /// only the first end of a player counts.</summary>
    public void RecordStop(int playerIndex, StopReason reason)
    {
        if (!isServer || stops.ContainsKey(playerIndex)) return;
        stops[playerIndex] = (reason, SecondsSinceStart);
    }

    /// <summary>Host: the standings of every player of the roster, as they stand now.</summary>
    public List<StandingRow> MakeStandings()
    {
        var now = SecondsSinceStart;
        var players = new List<StandingInput>(Roster.Entries.Count);
        foreach (var e in Roster.Entries)
        {
            var (reason, seconds) = stops.TryGetValue(e.PlayerIndex, out var s) ? s : (StopReason.Playing, now);
            players.Add(new StandingInput(e.PlayerIndex, PlayerName.Clean(e.Name), e.Count, reason, seconds, e.HeadStart));
        }
        return Standings.Rank(players);
    }

    /// <summary>Host: sends the standings to every device, a line each, best first.</summary>
    public void SendStandings()
    {
        var rows = MakeStandings();
        foreach (var row in rows)
        {
            Log.Info($"Standing sent: {row.Rank}. player {row.PlayerIndex} {row.Count} {row.Reason} {row.Seconds}s");
            RpcStandingRow(Standings.Pack(row, rows.Count), row.Count);
        }
    }

    public void RpcStandingRow(int packed, int count) => SendRpc(Hashes.RpcStandingRow, packed, count);

    /// <summary>The standings as they arrived from the host; complete once every line is here.</summary>
    public readonly List<StandingRow> ReceivedStandings = new(NetPlayerData.MaxPlayers);
    private int standingLines;

    private void ClientStandingRow(int packed, int count)
    {
        if (!Standings.TryUnpack(packed, count, NetPlayerData.MaxPlayers, out var row, out int lines)
            || (standingLines != 0 && lines != standingLines) || ReceivedStandings.Count >= lines)
        {
            Log.Warn($"Standing line dropped: {packed:X} {count}");
            return;
        }
        standingLines = lines;
        var entry = Roster.Find(row.PlayerIndex);
        ReceivedStandings.Add(row with { Name = PlayerName.Clean(entry?.Name ?? ""), HeadStart = entry?.HeadStart ?? 0 });
        if (ReceivedStandings.Count == lines) control?.ShowStandings(ReceivedStandings);
    }

    private void ClientVerdict(int playerIndex, bool win)
    {
        if (playerIndex < 0 || playerIndex >= NetPlayerData.MaxPlayers)
        {
            Log.Warn($"Verdict dropped: {(win ? "win" : "loss")} for player {playerIndex}, out of range");
            return;
        }
        if (control == null) return;
        if (win) control.ShowWinState(playerIndex);
        else control.ShowLossState(playerIndex);
    }

    // ---------------------------------------------------------------- what the match screen reads

    bool IMatchSession.IsServer => isServer;
    int IMatchSession.HighestDigitCount => _highestDigitCount;
    int IMatchSession.NumberOfPlayer => numberOfPlayer;
    int IMatchSession.LocalPlayerIndex => localPlayer != null ? localPlayer.playerIndex : -1;
    void IMatchSession.ReportDigitCount(int count) => localPlayer?.CmdUpdateCurrentDigitCount(count);
    void IMatchSession.ReportStop() => localPlayer?.CmdStopGame();
    void IMatchSession.Disconnect() => DisconnectGame();
    void IMatchSession.SendStandings() => SendStandings();

    void IMatchSession.SendVerdict(int playerIndex, bool win)
    {
        if (win) RpcShowWinState(playerIndex);
        else RpcShowLossState(playerIndex);
    }
}
