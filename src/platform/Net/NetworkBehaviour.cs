namespace Zenthrall.Platform.Net;

/// <summary>
/// Base of a networked behaviour: synchronised variables with dirty bits, initial-state and delta
/// serialisation, commands (owner to host) and RPCs (host to every client). Main thread only.
/// <para>A synchronised variable is a property whose setter calls <see cref="SetSyncVar{T}"/>; the host
/// sends the changed ones to every client once per frame at most, as the mask (always written, even
/// 0) followed by the fields whose bits are set, in bit order.</para>
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    private NetworkIdentity identity;
    private uint dirtyBits;

    /// <summary>The object's identity (added with the first networked behaviour of the object).</summary>
    public NetworkIdentity netIdentity => identity ??= gameObject.GetComponent<NetworkIdentity>();

    /// <summary>Number of the object, the same on every device; 0 before it is spawned.</summary>
    public uint netId => netIdentity?.netId ?? 0;

    /// <summary>True on the host while the object is spawned.</summary>
    public bool isServer => netIdentity?.isServer == true;

    /// <summary>True where a client runs and has the object (on the host as well).</summary>
    public bool isClient => netIdentity?.isClient == true;

    /// <summary>True on the device that owns the object.</summary>
    public bool isLocalPlayer => netIdentity?.isLocalPlayer == true;

    /// <summary>Same as <see cref="isLocalPlayer"/>.</summary>
    public bool hasAuthority => isLocalPlayer;

    /// <summary>On the host: the connection that owns the object; null elsewhere.</summary>
    public NetConnection connectionToClient => netIdentity?.connectionToClient;

    internal override void OnAttached()
    {
        // The identity comes first, so that it is created before the behaviours of its object.
        var id = gameObject.GetComponent<NetworkIdentity>();
        if (id == null) gameObject.Attach(id = new NetworkIdentity());
        id.behaviours.Add(this);
    }

    // ---------------------------------------------------------------- synchronised variables

    /// <summary>The bits of the variables changed since the last delta was sent.</summary>
    protected uint DirtyBits => dirtyBits;

    /// <summary>Marks <paramref name="bit"/> (1, 2, 4, …) changed.</summary>
    protected void SetDirtyBit(uint bit) => dirtyBits |= bit;

    /// <summary>Stores <paramref name="value"/> in <paramref name="field"/> and marks <paramref name="bit"/>,
    /// only when the value differs. Returns true when it changed.</summary>
    protected bool SetSyncVar<T>(ref T field, T value, uint bit)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        dirtyBits |= bit;
        return true;
    }

    /// <summary>Forgets the changes (the layer calls it after a delta or a spawn was written).</summary>
    public void ClearDirtyBits() => dirtyBits = 0;

    internal virtual bool IsDirtyForSync => dirtyBits != 0;

    /// <summary>Writes the state. <paramref name="initialState"/>: every variable, without a mask, for
    /// an object that appears on a device. Otherwise a delta: <see cref="DirtyBits"/> as a packed
    /// integer, then the fields of the set bits in bit order.</summary>
    public virtual void OnSerialize(NetWriter writer, bool initialState)
    {
        if (!initialState) writer.WritePackedUInt32(0);
    }

    /// <summary>Reads what <see cref="OnSerialize"/> wrote; runs change hooks for a delta, never for the
    /// initial state. A read that fails sets <see cref="NetReader.Failed"/> and the layer drops the
    /// message; check it before acting on a value read.</summary>
    public virtual void OnDeserialize(NetReader reader, bool initialState)
    {
        if (!initialState) reader.ReadPackedUInt32();
    }

    // the lobby player base writes its own state first
    internal virtual void SerializeAll(NetWriter w, bool initial) => OnSerialize(w, initial);
    internal virtual void DeserializeAll(NetReader r, bool initial) => OnDeserialize(r, initial);
    internal virtual void ClearAllDirty() => ClearDirtyBits();

    // ---------------------------------------------------------------- commands and RPCs

    // The arguments travel as a struct handed down by value: a send builds no closure, boxes no
    // argument and leaves nothing for the collector, however often a player types.

    /// <summary>Sends the command <paramref name="hash"/> to the host. On the host its effect runs at
    /// once, without a message. Returns false, sending nothing, where no client is running or this
    /// device does not own the object.</summary>
    protected bool SendCommand(int hash) => netIdentity?.session?.SendCommand(this, hash, default(NoArgs)) == true;

    /// <summary>Sends the command <paramref name="hash"/> with one argument (see <see cref="SendCommand(int)"/>).</summary>
    protected bool SendCommand<A>(int hash, A a) =>
        netIdentity?.session?.SendCommand(this, hash, new CallArgs<A>(a)) == true;

    /// <summary>Sends the command <paramref name="hash"/> with two arguments, written in this order.</summary>
    protected bool SendCommand<A, B>(int hash, A a, B b) =>
        netIdentity?.session?.SendCommand(this, hash, new CallArgs<A, B>(a, b)) == true;

    /// <summary>Sends the RPC <paramref name="hash"/> to every client; the host's own client runs it at
    /// once. Returns false, sending nothing, where no server is running.</summary>
    protected bool SendRpc(int hash) => netIdentity?.session?.SendRpc(this, hash, default(NoArgs)) == true;

    /// <summary>Sends the RPC <paramref name="hash"/> with one argument (see <see cref="SendRpc(int)"/>).</summary>
    protected bool SendRpc<A>(int hash, A a) =>
        netIdentity?.session?.SendRpc(this, hash, new CallArgs<A>(a)) == true;

    /// <summary>Sends the RPC <paramref name="hash"/> with two arguments, written in this order.</summary>
    protected bool SendRpc<A, B>(int hash, A a, B b) =>
        netIdentity?.session?.SendRpc(this, hash, new CallArgs<A, B>(a, b)) == true;

    // ---------------------------------------------------------------- notifications

    /// <summary>On the host, when the object has been spawned (before its Start).</summary>
    public virtual void OnStartServer() { }

    /// <summary>On every client (the host's too), when the object has reached it.</summary>
    public virtual void OnStartClient() { }

    /// <summary>On the owner's device, after <see cref="OnStartClient"/>.</summary>
    public virtual void OnStartLocalPlayer() { }
}
