using System.Collections;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Match;

/// <summary>
/// One player of a running match, on every device. On its owner's device it carries the player's
/// progress to the host (ready, each correct digit, the stop); on every device it writes what
/// arrives for the player into the player's roster entry, which the board shows. The host's copy
/// holds the values every device is sent.
/// </summary>
public sealed class NetPlayerData : NetworkBehaviour
{
    /// <summary>The class name both sides compare when a device connects.</summary>
    public const string ClassName = "NetPlayerData";

    /// <summary>Method hashes of the commands and the RPC.</summary>
    public static class Hashes
    {
        public const int CmdAllClientReady = 0x23DD2B1F;
        public const int CmdUpdateCurrentDigitCount = 0x04554A8A;
        public const int CmdStopGame = 0x41FD43FC;
        public const int RpcShowGameStopped = 0x6F1EB9C0;
    }

    /// <summary>Dirty bits of the synchronised values, in wire order.</summary>
    public static class Bits
    {
        public const uint PlayerIndex = 1, PlayerName = 2, NumberOfPlayer = 4, AllClientReady = 8, CurrentDigit = 16, IsStopped = 32, HeadStart = 64;
        public const uint All = 127;
    }

    /// <summary>Largest name accepted from the wire, in bytes.</summary>
    public const int MaxNameBytes = PlayerName.MaxBytes;
    /// <summary>Most players a room can hold.</summary>
    public const int MaxPlayers = 5;

    private int _playerIndex;
    private string _playerName = "";
    private int _numberOfPlayer;
    private bool _allClientReady;
    private int _currentDigit;
    private bool _isStopped;
    private int _headStart;

    /// <summary>The player's index in the match (0 to room size − 1). Bit 1.</summary>
    public int playerIndex { get => _playerIndex; set => SetSyncVar(ref _playerIndex, value, Bits.PlayerIndex); }
    /// <summary>The player's name from the lobby. Bit 2.</summary>
    public string playerName { get => _playerName; set => SetSyncVar(ref _playerName, value ?? "", Bits.PlayerName); }
    /// <summary>The room size. Bit 4.</summary>
    public int numberOfPlayer { get => _numberOfPlayer; set => SetSyncVar(ref _numberOfPlayer, value, Bits.NumberOfPlayer); }
    /// <summary>The player's device has reported ready. Bit 8.</summary>
    public bool allClientReady { get => _allClientReady; set => SetSyncVar(ref _allClientReady, value, Bits.AllClientReady); }

    public NetPlayerManager netManager;
    public NetworkGameControl gameControl;
    /// <summary>This player's board on this device; none for the device's own player.</summary>
    public SmallBoard smallBoard;
    /// <summary>This player's facts on this device (written here: what arrives for the player, its
    /// stop), in the coordinator's roster once the coordinator is found.</summary>
    public RosterEntry entry;

    /// <summary>The player's count of correct digits as last reported (a count, despite the name); the
    /// roster entry follows it. Bit 16.</summary>
    public int currentDigit
    {
        get => _currentDigit;
        set
        {
            SetSyncVar(ref _currentDigit, value, Bits.CurrentDigit);
            entry?.SetCount(_currentDigit);
        }
    }
    /// <summary>The player's game has stopped (set on the host). Bit 32.</summary>
    public bool isStopped { get => _isStopped; set => SetSyncVar(ref _isStopped, value, Bits.IsStopped); }
    /// <summary>The digits the host gave this player's seat in the room (0 to 100 in steps of 10):
    /// the count starts there. Set on the host with the count at the hand-over. Bit 64.</summary>
    public int headStart
    {
        get => _headStart;
        set
        {
            SetSyncVar(ref _headStart, value, Bits.HeadStart);
            entry?.SetHeadStart(_headStart);
        }
    }

    // refused digit reports of this player, logged the first time and then now and then
    private int refusedReports;
    // reports against the rules (wrong digit, faster than a person types): the connection is closed at the limit
    private int brokenRules;
    private CountPace pace;

    /// <summary>Reports against the rules after which the host closes the player's connection.</summary>
    public const int BrokenRulesLimit = 10;

    public static void Register(NetRegistry r) =>
        r.Register<NetPlayerData>(ClassName, channel: 0)
         .Command(Hashes.CmdAllClientReady, nameof(CmdAllClientReady), p => p.ServerAllClientReady())
         .Command<int, int>(Hashes.CmdUpdateCurrentDigitCount, nameof(CmdUpdateCurrentDigitCount), (p, n, d) => p.ServerUpdateCurrentDigitCount(n, d))
         .Command(Hashes.CmdStopGame, nameof(CmdStopGame), p => p.ServerStopGame())
         .Rpc(Hashes.RpcShowGameStopped, nameof(RpcShowGameStopped), p => p.ClientShowGameStopped());

    // ---------------------------------------------------------------- state on the wire

    public override void OnSerialize(NetWriter w, bool initialState)
    {
        if (initialState)
        {
            w.WritePackedInt32(_playerIndex);
            w.WriteString(_playerName);
            w.WritePackedInt32(_numberOfPlayer);
            w.WriteBool(_allClientReady);
            w.WritePackedInt32(_currentDigit);
            w.WriteBool(_isStopped);
            w.WritePackedInt32(_headStart);
            return;
        }
        uint mask = DirtyBits;
        w.WritePackedUInt32(mask);
        if ((mask & Bits.PlayerIndex) != 0) w.WritePackedInt32(_playerIndex);
        if ((mask & Bits.PlayerName) != 0) w.WriteString(_playerName);
        if ((mask & Bits.NumberOfPlayer) != 0) w.WritePackedInt32(_numberOfPlayer);
        if ((mask & Bits.AllClientReady) != 0) w.WriteBool(_allClientReady);
        if ((mask & Bits.CurrentDigit) != 0) w.WritePackedInt32(_currentDigit);
        if ((mask & Bits.IsStopped) != 0) w.WriteBool(_isStopped);
        if ((mask & Bits.HeadStart) != 0) w.WritePackedInt32(_headStart);
    }

    public override void OnDeserialize(NetReader r, bool initialState)
    {
        uint mask = initialState ? Bits.All : r.ReadPackedUInt32();
        if (mask > Bits.All) r.Reject("unknown player bits");
        int index = (mask & Bits.PlayerIndex) != 0 ? r.ReadPackedInt32() : _playerIndex;
        string name = (mask & Bits.PlayerName) != 0 ? r.ReadString(MaxNameBytes) : _playerName;
        int players = (mask & Bits.NumberOfPlayer) != 0 ? r.ReadPackedInt32() : _numberOfPlayer;
        bool ready = (mask & Bits.AllClientReady) != 0 ? r.ReadBool() : _allClientReady;
        int count = (mask & Bits.CurrentDigit) != 0 ? r.ReadPackedInt32() : _currentDigit;
        bool stopped = (mask & Bits.IsStopped) != 0 ? r.ReadBool() : _isStopped;
        int given = (mask & Bits.HeadStart) != 0 ? r.ReadPackedInt32() : _headStart;
        if (r.Failed) return;
        if (index < 0 || index >= MaxPlayers) r.Reject($"player index {index} out of range");
        else if (players < 0 || players > MaxPlayers) r.Reject($"room size {players} out of range");
        else if (count < 0) r.Reject($"negative count {count}");
        else if (!HeadStarts.IsValid(given)) r.Reject($"head start {given} out of range");
        if (r.Failed) return;
        _playerIndex = index;
        _playerName = name ?? "";
        _numberOfPlayer = players;
        _allClientReady = ready;
        _currentDigit = count;
        _isStopped = stopped;
        _headStart = given;
        entry?.SetName(_playerName);
        entry?.SetHeadStart(_headStart);
        entry?.SetCount(_currentDigit);
    }

    // ---------------------------------------------------------------- commands (the owner's stubs)

    /// <summary>Tells the host that this device is ready for the start.</summary>
    public void CmdAllClientReady() => SendCommand(Hashes.CmdAllClientReady);

    /// <summary>Reports the player's count after a correct digit, with the digit typed (the digit of π
    /// at that place, which the host checks).</summary>
    public void CmdUpdateCurrentDigitCount(int number) => CmdUpdateCurrentDigitCount(number, DigitAt(number));

    /// <summary>Reports a count and the digit typed for it.</summary>
    public void CmdUpdateCurrentDigitCount(int number, int digit) => SendCommand(Hashes.CmdUpdateCurrentDigitCount, number, digit);

    /// <summary>The decimal of π at 1-based <paramref name="place"/> from the match screen's digits; −1 when unknown.</summary>
    private int DigitAt(int place)
    {
        var text = ((netManager ?? NetPlayerManager.share)?.control?.pi ?? gameControl?.pi)?.data;
        if (text == null || place < 1 || place > text.Length) return -1;
        int d = text[place - 1] - '0';
        return (uint)d < 10 ? d : -1;
    }

    /// <summary>Reports that the player's game has stopped.</summary>
    public void CmdStopGame() => SendCommand(Hashes.CmdStopGame);

    /// <summary>Host: tells every device that this player has stopped.</summary>
    public void RpcShowGameStopped() => SendRpc(Hashes.RpcShowGameStopped);

    // ---------------------------------------------------------------- their effects

    private void ServerAllClientReady() => allClientReady = true;

    /// <summary>A count report is taken only as the next count after the last one (an honest device
    /// reports every correct digit in order on a reliable channel), with the right digit of π for it,
    /// neither before the start (a head start) nor after the stop. The count rises at most at a pace
    /// a person can type: reports that come faster (a burst after a network hiccup) wait and are
    /// counted as the pace allows; a device that keeps breaking the rules, or is far ahead of the
    /// pace, is a cheat: its player is stopped and its connection closed.</summary>
    private void ServerUpdateCurrentDigitCount(int number, int digit)
    {
        if (_isStopped) { Refuse(number, "after its stop"); return; }
        // an honest device's keypad opens with the start, which the host sends before any device has it
        var match = netManager ?? NetPlayerManager.share;
        if (match != null && !match.HasStarted) { Refuse(number, "before the start"); BreakRule(); return; }
        int next = _currentDigit + waitingCounts + 1;
        if (number != next) { Refuse(number, "out of order"); BreakRule(); return; }
        int expected = DigitAt(number);
        if (expected >= 0 && digit != expected) { Refuse(number, $"with the digit {digit}, not {expected}"); BreakRule(); return; }
        var room = IMatchRoom.Current;
        pace ??= new CountPace(room?.CountRate ?? CountPace.DefaultRate, room?.CountBurst ?? CountPace.DefaultBurst);
        if (waitingCounts == 0 && pace.Take(Time.timeAsDouble)) { TakeCount(number); return; }
        waitingCounts++;
        if (waitingCounts > Math.Max(CountPace.MaxWaiting, pace.Burst))
        {
            Refuse(number, "faster than a person types");
            Cheated("reports counts faster than a person types");
        }
    }

    private void TakeCount(int number)
    {
        currentDigit = number;
        (netManager ?? NetPlayerManager.share)?.UpdateHighestDigitCount(number);
    }

    // reports of the right digits that came faster than the pace: counted as the pace allows
    private int waitingCounts;

    private void CountWaiting()
    {
        while (waitingCounts > 0 && !_isStopped && pace.Take(Time.timeAsDouble))
        {
            waitingCounts--;
            TakeCount(_currentDigit + 1);
        }
    }

    private void Refuse(int number, string why)
    {
        refusedReports++;
        refusedLog ??= new LogLimiter("refused count reports");
        if (refusedLog.WouldWrite)
            refusedLog.Warn($"Count report refused: player {_playerIndex} reported {number} after {_currentDigit} {why} ({refusedReports} refused)");
        else refusedLog.Count();
    }

    private LogLimiter refusedLog;

    private void BreakRule()
    {
        if (++brokenRules == BrokenRulesLimit) Cheated("keeps breaking the rules of the count");
    }

    private void Cheated(string what)
    {
        if (cheated) return;
        cheated = true;
        waitingCounts = 0;
        Log.Warn($"Player {_playerIndex} {what}: stopped, and its connection closed");
        ServerStopGame();
        NetworkLobbyManager.singleton?.Disconnect(connectionToClient, "breaks the rules of the count");
    }

    private bool cheated;

    private void ServerStopGame()
    {
        if (_isStopped) return;
        isStopped = true;
        var manager = netManager ?? NetPlayerManager.share;
        manager?.RecordStop(_playerIndex, cheated ? StopReason.Left
            : MatchJudge.HasFallenBehind(_currentDigit, manager.highestDigitCount, manager.Roster.LagAllowance(_playerIndex))
                ? StopReason.FellBehind : StopReason.WrongKeys);
        Log.Info($"Stop of player {_playerIndex} received at {_currentDigit} digits");
        RpcShowGameStopped();
    }

    private void ClientShowGameStopped() => entry?.MarkStopped();

    // ---------------------------------------------------------------- life on each device

    protected override void Start()
    {
        Log.Info($"Match player {_playerIndex} of {_numberOfPlayer}: '{PlayerName.Clean(_playerName)}'{(isLocalPlayer ? " (this device)" : "")}");
        StartCoroutine(LookingForNetManager());
    }

    /// <summary>Finds the coordinator of the scene (at least one frame later), enters this player in
    /// its roster, makes the player's board unless it is this device's own, and logs the player in.</summary>
    public IEnumerator LookingForNetManager()
    {
        NetPlayerManager found = null;
        while (found == null)
        {
            var go = GameObject.FindByName(NetPlayerManager.ObjectName);
            yield return WaitForEndOfFrame.Instance;
            found = go != null && !go.IsDestroyed ? go.GetComponent<NetPlayerManager>() : null;
        }
        netManager = found;
        gameControl = found.control;
        entry = found.Roster.Join(_playerIndex, _playerName, isLocalPlayer);
        entry.SetHeadStart(_headStart);
        entry.SetCount(_currentDigit);
        if (_isStopped) entry.MarkStopped(); // (a spectator that came late)
        // a head start is a count: the leader's count starts at the largest one
        if (isServer) found.UpdateHighestDigitCount(_currentDigit);
        if (!isLocalPlayer) gameControl?.AddSmallBoard(this);
        found.PlayerLogin(this, isLocalPlayer);
    }

    protected override void Update()
    {
        // counts that came faster than the pace are taken as it allows
        if (waitingCounts > 0 && isServer) CountWaiting();
        if (TestHookCountBotRate > 0 && isLocalPlayer && !isServer && gameControl != null && (gameControl.isGameStart || TestHookCountBotEarly))
        {
            if (botStart < 0 && !gameControl.isGameStart) Log.Warn("Test hook: the bot reports before the start");
            RunCountBot();
        }
    }

    /// <summary>TEST HOOK, for the lab tests of the host's pace check only: a client that reports
    /// right counts (with the right digits) at this many a second, as a cheating bot would. Zero in
    /// every real game; set only by the game's start-up from the environment variable
    /// <c>ZENTHRALL_TEST_HOOK_COUNT_BOT_RATE</c> (not an option, not in --help).</summary>
    public static int TestHookCountBotRate;

    /// <summary>TEST HOOK, with <see cref="TestHookCountBotRate"/>: the bot reports from the moment its
    /// player is in the match, before the start (<c>ZENTHRALL_TEST_HOOK_COUNT_BOT_EARLY=1</c>).</summary>
    public static bool TestHookCountBotEarly;

    private double botStart = -1;
    private int botSent;

    private void RunCountBot()
    {
        if (botStart < 0) { botStart = Time.timeAsDouble; botSent = _headStart; Log.Warn($"Test hook: reporting counts at {TestHookCountBotRate}/s"); }
        int due = _headStart + Math.Min(5000, (int)((Time.timeAsDouble - botStart) * TestHookCountBotRate));
        while (botSent < due) CmdUpdateCurrentDigitCount(++botSent);
    }

    protected override void OnDestroy()
    {
        if (netManager != null) netManager.PlayerLogout(this);
    }
}
