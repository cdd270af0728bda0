namespace Zenthrall.Platform.Net;

/// <summary>
/// The network identity of one object: its number, its owning connection, and how every device
/// builds it (the template it came from, or its place in a scene). Added by the first
/// <see cref="NetworkBehaviour"/> of an object; game code reads it, never sets it.
/// </summary>
public sealed class NetworkIdentity : Behaviour
{
    /// <summary>Number of the object, the same on every device; 0 until the host spawned it.</summary>
    public uint netId { get; internal set; }

    /// <summary>On the host: the connection that owns the object (null: the host's own object, such
    /// as a scene coordinator). Null on clients.</summary>
    public NetConnection connectionToClient { get; internal set; }

    /// <summary>True on the host while the object is spawned.</summary>
    public bool isServer => session != null && session.IsServerObject(this);

    /// <summary>True where a client is running and the object has reached it (the host's objects
    /// are its local client's too).</summary>
    public bool isClient => session != null && session.IsClientObject(this);

    /// <summary>True on the device that owns the object: its player.</summary>
    public bool isLocalPlayer { get; internal set; }

    /// <summary>Same as <see cref="isLocalPlayer"/>: only the owner may send the object's commands.</summary>
    public bool hasAuthority => isLocalPlayer;

    internal NetSession session;
    internal string templateName;   // set when made from a template
    internal string sceneKey;       // set for objects built by a scene
    internal readonly List<NetworkBehaviour> behaviours = new(); // in the order they were added
    internal bool spawnedOnClient;  // a client copy that arrived with a spawn message

    protected internal override void Awake()
    {
        templateName = gameObject.SourceTemplate?.Name;
        NetSession.ForEngine(gameObject.engine)?.IdentityAwake(this);
    }

    protected internal override void OnDestroy() => session?.IdentityDestroyed(this);

    internal NetworkBehaviour FindBehaviour(Type t)
    {
        foreach (var b in behaviours) if (b.GetType() == t) return b;
        return null;
    }

    internal bool AnyDirty()
    {
        foreach (var b in behaviours) if (b.IsDirtyForSync) return true;
        return false;
    }
}
