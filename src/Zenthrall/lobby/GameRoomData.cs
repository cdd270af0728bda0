using Zenthrall.Match;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Lobby;

/// <summary>
/// One player in the game room, from joining until the play scene has loaded: carries the player's
/// name and the room size to every device, shows the name in a slot of the room, and declares the
/// player ready shortly after it starts. The lobby manager hands its data to the match player.
/// </summary>
public sealed class GameRoomData : NetworkLobbyPlayer
{
    public static class Hashes
    {
        /// <summary>0x4780FC6C.</summary>
        public const int CmdUpdatePlayerName = 1199635564;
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
         .Command<string>(Hashes.CmdUpdatePlayerName, nameof(CmdUpdatePlayerName), (p, name) => p.CmdUpdatePlayerName(name));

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
    public void SendIamReady() => SendReadyToBeginMessage();

    // ------------------------------------------------------------------ state on the wire

    public override void OnSerialize(NetWriter w, bool initialState)
    {
        if (initialState)
        {
            w.WriteString(_playerName);
            w.WritePackedInt32(_numberOfPlayer);
            return;
        }
        uint mask = DirtyBits & 3u;
        w.WritePackedUInt32(mask);
        if ((mask & 1) != 0) w.WriteString(_playerName);
        if ((mask & 2) != 0) w.WritePackedInt32(_numberOfPlayer);
    }

    public override void OnDeserialize(NetReader r, bool initialState)
    {
        if (initialState)
        {
            string name = r.ReadString(MaxNameBytes);
            int count = r.ReadPackedInt32();
            if (r.Failed) return;
            _playerName = name;   // no hook for the initial state
            _numberOfPlayer = count;
            return;
        }
        uint mask = r.ReadPackedUInt32();
        if ((mask & ~3u) != 0) r.Reject("unknown GameRoomData bits");
        string n = (mask & 1) != 0 ? r.ReadString(MaxNameBytes) : _playerName;
        int c = (mask & 2) != 0 ? r.ReadPackedInt32() : _numberOfPlayer;
        if (r.Failed) return;
        if ((mask & 1) != 0) ChangePlayerNameLabel(n);
        if ((mask & 2) != 0) _numberOfPlayer = c;
    }
}
