namespace Zenthrall.Platform.Net;

/// <summary>First byte of every game message. Client to host: SceneReady, Command, LobbyReady;
/// host to client: the others.</summary>
internal enum MsgType : byte
{
    Welcome = 1,
    ChangeScene = 2,
    SceneReady = 3,
    Spawn = 4,
    Destroy = 5,
    State = 6,
    Command = 7,
    Rpc = 8,
    LobbyReady = 9,
    JoinRefused = 10,
}

// Each message's wire format, written and read side by side so that the field order is written once.
// TryRead reads what follows the type byte and fails on a short, long or malformed message.

/// <summary>Host → client after the connection is accepted, and at each scene change: the scene to be in.</summary>
internal readonly record struct SceneMessage(MsgType Type, string Scene)
{
    public const int MaxSceneBytes = 128;

    public void Write(NetWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteString(Scene);
    }

    public static bool TryRead(MsgType type, NetReader r, out SceneMessage m)
    {
        m = new SceneMessage(type, r.ReadString(MaxSceneBytes));
        return r.IsCompleteAndValid && m.Scene.Length > 0;
    }
}

/// <summary>Host → client: an object appears, with its initial state. Made from a template (its name) or
/// found in the scene (its path), owned by the receiving device or not.</summary>
internal readonly record struct SpawnMessage(uint NetId, bool IsOwner, bool FromScene, string Key, byte[] State, int StateOffset, int StateLength)
{
    public const int MaxKeyBytes = 256;

    public void Write(NetWriter w)
    {
        w.WriteByte((byte)MsgType.Spawn);
        w.WritePackedUInt32(NetId);
        w.WriteBool(IsOwner);
        w.WriteBool(FromScene);
        w.WriteString(Key);
        w.WritePackedUInt32((uint)StateLength);
        w.WriteBytes(new ReadOnlySpan<byte>(State, StateOffset, StateLength));
    }

    public static bool TryRead(NetReader r, byte[] buffer, out SpawnMessage m)
    {
        uint id = r.ReadPackedUInt32();
        bool owner = r.ReadBool();
        bool scene = r.ReadBool();
        string key = r.ReadString(MaxKeyBytes);
        uint n = r.ReadPackedUInt32();
        int offset = r.Offset;
        if (!r.Failed && n != r.Remaining) r.Reject("spawn state length differs from the message");
        r.ReadSpan(r.Failed ? 0 : (int)n);
        m = new SpawnMessage(id, owner, scene, key, buffer, offset, (int)n);
        return r.IsCompleteAndValid && id != 0 && key.Length > 0;
    }
}

/// <summary>Host → client: an object is gone.</summary>
internal readonly record struct DestroyMessage(uint NetId)
{
    public void Write(NetWriter w)
    {
        w.WriteByte((byte)MsgType.Destroy);
        w.WritePackedUInt32(NetId);
    }

    public static bool TryRead(NetReader r, out DestroyMessage m)
    {
        m = new DestroyMessage(r.ReadPackedUInt32());
        return r.IsCompleteAndValid && m.NetId != 0;
    }
}

/// <summary>Host → client: the deltas of one object's behaviours, in their order; each begins with its
/// mask. What follows the object's id is read by the behaviours themselves.</summary>
internal readonly record struct StateMessage(uint NetId)
{
    public void WriteHeader(NetWriter w)
    {
        w.WriteByte((byte)MsgType.State);
        w.WritePackedUInt32(NetId);
    }

    public static bool TryReadHeader(NetReader r, out StateMessage m)
    {
        m = new StateMessage(r.ReadPackedUInt32());
        return !r.Failed && m.NetId != 0;
    }
}

/// <summary>A command (owner → host) or an RPC (host → client): the method hash (packed), the object's
/// id (packed), then the arguments, which the registered method reads.</summary>
internal readonly record struct CallMessage(MsgType Type, int Hash, uint NetId)
{
    public void WriteHeader(NetWriter w)
    {
        w.WriteByte((byte)Type);
        w.WritePackedInt32(Hash);
        w.WritePackedUInt32(NetId);
    }

    public static bool TryReadHeader(MsgType type, NetReader r, out CallMessage m)
    {
        int hash = r.ReadPackedInt32();
        uint id = r.ReadPackedUInt32();
        m = new CallMessage(type, hash, id);
        return !r.Failed && id != 0;
    }
}

/// <summary>Owner → host: the lobby player is ready, or no longer.</summary>
internal readonly record struct LobbyReadyMessage(uint NetId, bool Ready)
{
    public void Write(NetWriter w)
    {
        w.WriteByte((byte)MsgType.LobbyReady);
        w.WritePackedUInt32(NetId);
        w.WriteBool(Ready);
    }

    public static bool TryRead(NetReader r, out LobbyReadyMessage m)
    {
        uint id = r.ReadPackedUInt32();
        bool ready = r.ReadBool();
        m = new LobbyReadyMessage(id, ready);
        return r.IsCompleteAndValid && id != 0;
    }
}

/// <summary>Host → client: no slot was free for the device's lobby player. No fields.</summary>
internal readonly record struct JoinRefusedMessage
{
    public void Write(NetWriter w) => w.WriteByte((byte)MsgType.JoinRefused);
    public static bool TryRead(NetReader r) => r.IsCompleteAndValid;
}

/// <summary>The data of a connection request: application key, protocol version, the networked
/// classes (count, then each name and channel), compared by the host with its own, then whether the
/// device only watches (a bool; a request of an older version ends before it).</summary>
internal readonly record struct ConnectRequest(string Key, uint Version, List<(string Name, int Channel)> Classes, bool Watch = false)
{
    public const int MaxClasses = 64;
    public const int MaxNameBytes = 128;

    public void Write(NetWriter w)
    {
        w.WriteString(Key);
        w.WritePackedUInt32(Version);
        w.WritePackedUInt32((uint)Classes.Count);
        foreach (var (name, channel) in Classes)
        {
            w.WriteString(name);
            w.WritePackedInt32(channel);
        }
        w.WriteBool(Watch);
    }

    public static bool TryRead(NetReader r, out ConnectRequest m)
    {
        string key = r.ReadString(MaxNameBytes);
        uint version = r.ReadPackedUInt32();
        uint count = r.ReadPackedUInt32();
        var classes = new List<(string, int)>();
        if (count > MaxClasses) r.Reject("too many classes");
        for (uint i = 0; i < count && !r.Failed; i++)
            classes.Add((r.ReadString(MaxNameBytes), r.ReadPackedInt32()));
        // an older version's request has no such field: its version is refused with the reason
        bool watch = !r.Failed && r.Remaining > 0 && r.ReadBool();
        m = new ConnectRequest(key, version, classes, watch);
        return r.IsCompleteAndValid;
    }
}
