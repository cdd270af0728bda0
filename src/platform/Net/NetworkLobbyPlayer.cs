namespace Zenthrall.Platform.Net;

/// <summary>
/// Base of the lobby player: the networked object that stands for one player in the room, made by
/// the lobby manager on the host for each joining device and reproduced on every device. It keeps
/// the player's slot and ready flag, synchronised ahead of the derived class's own state (initial
/// state: slot as a packed integer, then ready as a bool; delta: its own mask, bit 1 slot, bit 2
/// ready, then those fields), and sends the ready message. Main thread only.
/// </summary>
public class NetworkLobbyPlayer : NetworkBehaviour
{
    private int _slot = -1;
    private bool _readyToBegin;
    private uint baseDirty;

    /// <summary>Index of the player's slot in the lobby manager's <c>lobbySlots</c>; −1 until given.</summary>
    public int slot
    {
        get => _slot;
        internal set { if (_slot != value) { _slot = value; baseDirty |= 1; } }
    }

    /// <summary>True once the owner's ready message reached the host.</summary>
    public bool readyToBegin
    {
        get => _readyToBegin;
        internal set { if (_readyToBegin != value) { _readyToBegin = value; baseDirty |= 2; } }
    }

    /// <summary>Tells the host that this player is ready. Only on the owner's device; on the host it
    /// takes effect at once. Returns false, sending nothing, elsewhere.</summary>
    public bool SendReadyToBeginMessage() => netIdentity?.session?.SendLobbyReady(this, true) == true;

    /// <summary>Tells the host that this player is no longer ready (same rules).</summary>
    public bool SendNotReadyToBeginMessage() => netIdentity?.session?.SendLobbyReady(this, false) == true;

    /// <summary>On every device, when the ready flag arrives or changes.</summary>
    public virtual void OnClientReady(bool readyState) { }

    internal override bool IsDirtyForSync => baseDirty != 0 || base.IsDirtyForSync;

    internal override void SerializeAll(NetWriter w, bool initial)
    {
        if (initial)
        {
            w.WritePackedInt32(_slot);
            w.WriteBool(_readyToBegin);
        }
        else
        {
            w.WritePackedUInt32(baseDirty);
            if ((baseDirty & 1) != 0) w.WritePackedInt32(_slot);
            if ((baseDirty & 2) != 0) w.WriteBool(_readyToBegin);
        }
        OnSerialize(w, initial);
    }

    internal override void DeserializeAll(NetReader r, bool initial)
    {
        bool readyBefore = _readyToBegin;
        if (initial)
        {
            int s = r.ReadPackedInt32();
            bool ready = r.ReadBool();
            if (r.Failed) return;
            _slot = s;
            _readyToBegin = ready;
        }
        else
        {
            uint mask = r.ReadPackedUInt32();
            if (mask > 3) r.Reject("unknown lobby player bits");
            int s = (mask & 1) != 0 ? r.ReadPackedInt32() : _slot;
            bool ready = (mask & 2) != 0 ? r.ReadBool() : _readyToBegin;
            if (r.Failed) return;
            _slot = s;
            _readyToBegin = ready;
        }
        OnDeserialize(r, initial);
        if (!r.Failed && (initial || readyBefore != _readyToBegin)) OnClientReady(_readyToBegin);
    }

    internal override void ClearAllDirty()
    {
        baseDirty = 0;
        ClearDirtyBits();
    }
}
