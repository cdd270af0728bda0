using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall;

/// <summary>
/// One player of a running match, spawned on every device when the play scene has loaded. The lobby
/// manager fills in the player's name, room size and index on the host; the match itself builds on
/// the remaining state (ready flag, count of correct digits, stop).
/// </summary>
public sealed class NetPlayerData : NetworkBehaviour
{
    public const string ClassName = "NetPlayerData";
    public const int MaxNameBytes = 1024;

    private int _playerIndex;
    private string _playerName = "";
    private int _numberOfPlayer;
    private bool _allClientReady;
    private int _currentDigit;
    private bool _isStopped;

    public int playerIndex { get => _playerIndex; set => SetSyncVar(ref _playerIndex, value, 1u); }
    public string playerName { get => _playerName; set => SetSyncVar(ref _playerName, value ?? "", 2u); }
    public int numberOfPlayer { get => _numberOfPlayer; set => SetSyncVar(ref _numberOfPlayer, value, 4u); }
    public bool allClientReady { get => _allClientReady; set => SetSyncVar(ref _allClientReady, value, 8u); }
    public int currentDigit { get => _currentDigit; set => SetSyncVar(ref _currentDigit, value, 16u); }
    public bool isStopped { get => _isStopped; set => SetSyncVar(ref _isStopped, value, 32u); }

    public static void Register(NetRegistry r) => r.Register<NetPlayerData>(ClassName, channel: 0);

    protected override void Start()
    {
        base.Start();
        Log.Info($"Match player {playerIndex} of {numberOfPlayer}: '{PlayerName.Clean(playerName)}'{(isLocalPlayer ? " (this device)" : "")}");
    }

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
            return;
        }
        uint mask = DirtyBits & 63u;
        w.WritePackedUInt32(mask);
        if ((mask & 1) != 0) w.WritePackedInt32(_playerIndex);
        if ((mask & 2) != 0) w.WriteString(_playerName);
        if ((mask & 4) != 0) w.WritePackedInt32(_numberOfPlayer);
        if ((mask & 8) != 0) w.WriteBool(_allClientReady);
        if ((mask & 16) != 0) w.WritePackedInt32(_currentDigit);
        if ((mask & 32) != 0) w.WriteBool(_isStopped);
    }

    public override void OnDeserialize(NetReader r, bool initialState)
    {
        uint mask = initialState ? 63u : r.ReadPackedUInt32();
        if ((mask & ~63u) != 0) r.Reject("unknown NetPlayerData bits");
        int index = (mask & 1) != 0 ? r.ReadPackedInt32() : _playerIndex;
        string name = (mask & 2) != 0 ? r.ReadString(MaxNameBytes) : _playerName;
        int count = (mask & 4) != 0 ? r.ReadPackedInt32() : _numberOfPlayer;
        bool ready = (mask & 8) != 0 ? r.ReadBool() : _allClientReady;
        int digit = (mask & 16) != 0 ? r.ReadPackedInt32() : _currentDigit;
        bool stopped = (mask & 32) != 0 ? r.ReadBool() : _isStopped;
        if (r.Failed) return;
        _playerIndex = index;
        _playerName = name;
        _numberOfPlayer = count;
        _allClientReady = ready;
        _currentDigit = digit;
        _isStopped = stopped;
    }
}
