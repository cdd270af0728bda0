using Zenthrall.Match;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Lobby;

/// <summary>
/// One player in the game room, from joining until the play scene has loaded: carries the player's
/// name, the room size and the head start of the player's seat to every device, shows the name in a
/// slot of the room, and declares the player ready shortly after it starts. The lobby manager hands
/// its data to the match player. The host's head start command is in GameRoomData.HeadStart.cs.
/// </summary>
public sealed partial class GameRoomData : NetworkLobbyPlayer
{
    public static class Hashes
    {
        /// <summary>0x4780FC6C.</summary>
        public const int CmdUpdatePlayerName = 1199635564;
        /// <summary>0x5E7A3B21.</summary>
        public const int CmdSetHeadStart = 0x5E7A3B21;
    }

    public const string ClassName = "GameRoomData";
    /// <summary>Pause between the player's start and its ready message, seconds.</summary>
    public const float ReadyDelay = 0.2f;
    /// <summary>Longest name read from the network, in bytes (the shown name is cleaned and shorter).</summary>
    public const int MaxNameBytes = PlayerName.MaxBytes;

    private string _playerName = "";
    private int _numberOfPlayer;
    /// <summary>This player's slot in the game room; none when every slot was taken.</summary>
    public Label label;
    private bool inHook;
    private bool tookSlot;

    /// <summary>Synchronised (bit 1): the device's player name; empty until the owner's command arrives.</summary>
    public string playerName
    {
        get => _playerName;
        set
        {
            // The host's own client gets no update message: it shows the change at once.
            if (isServer && isClient && !inHook) ChangePlayerNameLabel(value);
            SetSyncVar(ref _playerName, value ?? "", 1u);
        }
    }

    /// <summary>Synchronised (bit 2): the competition's number of players.</summary>
    public int numberOfPlayer
    {
        get => _numberOfPlayer;
        set => SetSyncVar(ref _numberOfPlayer, value, 2u);
    }

    public static void Register(NetRegistry r) =>
        r.Register<GameRoomData>(ClassName, channel: 0)
         .Command<string>(Hashes.CmdUpdatePlayerName, nameof(CmdUpdatePlayerName), (p, name) => p.CmdUpdatePlayerName(name))
         .Command<int, int>(Hashes.CmdSetHeadStart, nameof(CmdSetHeadStart), (p, seat, digits) => p.CmdSetHeadStart(seat, digits));

    protected override void Awake()
    {
        base.Awake();
        // Still there when the play scene has loaded and the lobby manager hands the data over.
        gameObject.MarkSurvivesSceneLoad();
    }

    protected override void Start()
    {
        base.Start();
        var ui = NetworkUIModule.share;
        if (ui != null)
        {
            ui.CreateGameroomSpace(numberOfPlayer);
            label = ui.RequestGameroomPlayerLabel(slot);
        }
        if (isLocalPlayer)
        {
            CallCmdUpdatePlayerName(SystemInfo.deviceModel);
            Invoke(nameof(SendIamReady), ReadyDelay);
        }
        if (!string.IsNullOrEmpty(playerName)) ShowName();
        ShowHeadStart();
        ShowRoomHeadStarts();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var ui = NetworkUIModule.share;
        if (ui == null) return; // the play scene: the player was handed over
        if (!tookSlot) { ui.RemoveGameroomPlayerLabel(label); return; }
        var lobby = GameNetworkControl.share;
        if (lobby != null && (lobby.isChangingScene || lobby.roomLocked))
            Log.Info($"Player '{PlayerName.Clean(playerName)}' went from slot {slot} to the match");
        else if (lobby != null) lobby.seatLog.Info($"Player '{PlayerName.Clean(playerName)}' left slot {slot}");
        else Log.Info($"Player '{PlayerName.Clean(playerName)}' left slot {slot}");
        ui.RemoveGameroomPlayerLabel(label);
    }

    // ------------------------------------------------------------------ name

    /// <summary>The client stub of the command: on the host it sets the name at once.</summary>
    public void CallCmdUpdatePlayerName(string nameOfPlayer)
    {
        if (!isClient)
        {
            Log.Error("Command function CmdUpdatePlayerName called on server.");
            return;
        }
        if (!SendCommand(Hashes.CmdUpdatePlayerName, nameOfPlayer ?? ""))
            Log.Warn("Command function CmdUpdatePlayerName called for a player of another device.");
    }

    /// <summary>On the host: the owner's name. It is cleaned here too: what another machine sends
    /// is shown on every device of the room.</summary>
    private void CmdUpdatePlayerName(string nameOfPlayer)
    {
        if (!isServer)
        {
            Log.Error("Command CmdUpdatePlayerName called on client.");
            return;
        }
        playerName = PlayerName.Clean(nameOfPlayer);
    }

    /// <summary>The change hook of the name: stores it and shows it in the slot.</summary>
    public void ChangePlayerNameLabel(string labelName)
    {
        inHook = true;
        try { playerName = labelName; }
        finally { inHook = false; }
        ShowName();
    }

    private void ShowName()
    {
        if (label == null) return;
        label.text = PlayerName.Clean(playerName);
        label.color = MenuStyle.Ink;
        if (!tookSlot && playerName.Length > 0)
        {
            tookSlot = true;
            var lobby = GameNetworkControl.share;
            if (lobby != null) lobby.seatLog.Info($"Player '{label.text}' took slot {slot}");
            else Log.Info($"Player '{label.text}' took slot {slot}");
        }
    }

    /// <summary>The ready message of this player, to the host.</summary>
    public void SendIamReady()
    {
        SendReadyToBeginMessage();
        if (TestHookReadyToggles > 0 && !isServer) { toggling = true; Log.Warn($"Test hook: toggling ready {TestHookReadyToggles} times"); }
    }

    /// <summary>TEST HOOK, for the lab tests of the room lock only: once ready, a client that turns
    /// its ready flag off and on again this many times (a few a frame), as a troublemaker would.
    /// Zero in every real game; set only by the game's start-up from the environment variable
    /// <c>ZENTHRALL_TEST_HOOK_READY_TOGGLES</c> (not an option, not in --help).</summary>
    public static int TestHookReadyToggles;

    private bool toggling;
    private int toggled;

    protected override void Update()
    {
        if (!toggling) return;
        for (int i = 0; i < 4 && toggled < TestHookReadyToggles; i++, toggled++)
        {
            SendNotReadyToBeginMessage();
            SendReadyToBeginMessage();
        }
        if (toggled >= TestHookReadyToggles) toggling = false;
    }

    // ------------------------------------------------------------------ state on the wire

    public override void OnSerialize(NetWriter w, bool initialState)
    {
        if (initialState)
        {
            w.WriteString(_playerName);
            w.WritePackedInt32(_numberOfPlayer);
            w.WritePackedInt32(_headStart);
            WriteRoomHeadStarts(w);
            return;
        }
        uint mask = DirtyBits & 15u;
        w.WritePackedUInt32(mask);
        if ((mask & 1) != 0) w.WriteString(_playerName);
        if ((mask & 2) != 0) w.WritePackedInt32(_numberOfPlayer);
        if ((mask & 4) != 0) w.WritePackedInt32(_headStart);
        if ((mask & 8) != 0) WriteRoomHeadStarts(w);
    }

    public override void OnDeserialize(NetReader r, bool initialState)
    {
        if (initialState)
        {
            string name = r.ReadString(MaxNameBytes);
            int count = r.ReadPackedInt32();
            int given = r.ReadPackedInt32();
            if (!HeadStarts.IsValid(given)) r.Reject($"head start {given} out of range");
            if (!ReadRoomHeadStarts(r) || r.Failed) return;
            _playerName = name;   // no hook for the initial state
            _numberOfPlayer = count;
            _headStart = given;   // shown once the player has its slot
            TakeRoomHeadStarts();
            return;
        }
        uint mask = r.ReadPackedUInt32();
        if ((mask & ~15u) != 0) r.Reject("unknown GameRoomData bits");
        string n = (mask & 1) != 0 ? r.ReadString(MaxNameBytes) : _playerName;
        int c = (mask & 2) != 0 ? r.ReadPackedInt32() : _numberOfPlayer;
        int h = (mask & 4) != 0 ? r.ReadPackedInt32() : _headStart;
        if (!r.Failed && !HeadStarts.IsValid(h)) r.Reject($"head start {h} out of range");
        if ((mask & 8) != 0 && !ReadRoomHeadStarts(r)) return;
        if (r.Failed) return;
        if ((mask & 1) != 0) ChangePlayerNameLabel(n);
        if ((mask & 2) != 0) _numberOfPlayer = c;
        if ((mask & 4) != 0) ChangeHeadStart(h);
        if ((mask & 8) != 0) { TakeRoomHeadStarts(); ShowRoomHeadStarts(); }
    }
}
