namespace Zenthrall.Platform.Net;

// Networked objects on the host: spawning, state, destruction, commands and RPCs.
internal sealed partial class NetSession
{
    private bool pendingLocalJoin;
    private string serverSceneChanging;
    // Objects built by the scene on the host, spawned once the scene is complete.
    private readonly List<NetworkIdentity> pendingSceneSpawns = new();
    // Scene paths handed out in the current scene (both sides derive the same keys).
    private readonly Dictionary<string, int> sceneKeyCounts = new();
    private int sceneKeyLoad = -1;

    /// <summary>An identity woke up: a scene object gets its key; the host spawns it, a client hides it
    /// until the host's state arrives.</summary>
    public void IdentityAwake(NetworkIdentity id)
    {
        id.session = this;
        if (id.netId != 0 || id.templateName != null) return; // a spawned copy, or made from a template
        id.sceneKey = MakeSceneKey(id.gameObject);
        if (ServerActive) pendingSceneSpawns.Add(id);
        else if (ClientActive || ClientConnecting)
        {
            waitingSceneObjects[id.sceneKey] = id;
            id.gameObject.SetActive(false);
        }
    }

    private string MakeSceneKey(GameObject go)
    {
        if (sceneKeyLoad != engine.SceneLoads) { sceneKeyCounts.Clear(); sceneKeyLoad = engine.SceneLoads; }
        var path = go.Name;
        for (var p = go.Parent; p != null; p = p.Parent) path = p.Name + "/" + path;
        var key = engine.ActiveSceneName + ":" + path;
        int n = sceneKeyCounts.GetValueOrDefault(key) + 1;
        sceneKeyCounts[key] = n;
        return n == 1 ? key : key + "#" + n;
    }

    private void SpawnSceneObjects()
    {
        if (!ServerActive) return;
        if (pendingSceneSpawns.Count == 0)
        {
            // objects of the scene that was open before the host started
            var found = new List<NetworkIdentity>();
            foreach (var r in engine.Roots) r.GetComponentsInChildren(found);
            foreach (var id in found)
                if (id.netId == 0 && id.templateName == null && !id.IsDestroyed)
                {
                    id.session = this;
                    id.sceneKey ??= MakeSceneKey(id.gameObject);
                    pendingSceneSpawns.Add(id);
                }
        }
        var batch = pendingSceneSpawns.ToArray();
        pendingSceneSpawns.Clear();
        foreach (var id in batch)
            if (!id.IsDestroyed && id.netId == 0) Spawn(id.gameObject, null);
    }

    public bool Spawn(GameObject go, NetConnection owner)
    {
        if (!ServerActive) { Log.Warn($"Cannot spawn {go?.Name}: no host runs."); return false; }
        var id = go?.GetComponent<NetworkIdentity>();
        if (id == null || id.IsDestroyed) { Log.Error($"Cannot spawn {go?.Name}: it has no networked behaviour."); return false; }
        if (id.netId != 0) return true;
        if (id.templateName == null && id.sceneKey == null)
        {
            Log.Error($"Cannot spawn {go.Name}: it was neither made from a template nor built by the scene.");
            return false;
        }
        if (id.templateName != null && !templates.ContainsKey(id.templateName))
        {
            Log.Error($"Cannot spawn {go.Name}: its template {id.templateName} is not registered.");
            return false;
        }
        foreach (var b in id.behaviours)
            if (registry.Find(b.GetType()) == null)
                Log.Warn($"{b.GetType().Name} on {go.Name} is not a registered networked class.");
        id.session = this;
        id.netId = nextNetId++;
        id.connectionToClient = owner;
        id.isLocalPlayer = owner != null && owner.isLocal;
        objects[id.netId] = id;
        foreach (var b in id.behaviours.ToArray()) b.OnStartServer();
        foreach (var b in id.behaviours.ToArray()) b.OnStartClient();
        if (id.isLocalPlayer) foreach (var b in id.behaviours.ToArray()) b.OnStartLocalPlayer();
        foreach (var c in connections)
            if (!c.isLocal && c.isReady) SendSpawn(id, c);
        foreach (var b in id.behaviours) b.ClearAllDirty();
        return true;
    }

    private void SendSpawn(NetworkIdentity id, NetConnection c)
    {
        stateWriter.Reset();
        foreach (var b in id.behaviours) b.SerializeAll(stateWriter, true);
        var state = stateWriter.Buffer;
        writer.Reset();
        new SpawnMessage(id.netId, id.connectionToClient == c, id.sceneKey != null && id.templateName == null,
            id.templateName ?? id.sceneKey, state, 0, stateWriter.Length).Write(writer);
        Send(c, writer);
        c.known.Add(id.netId);
    }

    /// <summary>Deltas of every changed object to every ready device: one message per object per frame.</summary>
    private void SendDeltas()
    {
        foreach (var id in objects.Values)
        {
            if (id.IsDestroyed || !id.AnyDirty()) continue;
            bool anyone = false, loading = false;
            foreach (var c in connections)
            {
                if (!c.known.Contains(id.netId)) continue;
                if (c.isReady) anyone = true;
                else if (c.isConnected) loading = true;
            }
            // a device that has the object is still loading the host's scene (an object that outlives
            // the change): the change waits for it, as it would never be sent again
            if (loading) continue;
            if (anyone)
            {
                writer.Reset();
                new StateMessage(id.netId).WriteHeader(writer);
                try
                {
                    foreach (var b in id.behaviours) b.SerializeAll(writer, false);
                    foreach (var c in connections)
                        if (c.isReady && c.known.Contains(id.netId)) Send(c, writer);
                    DeltasSent++;
                }
                catch (Exception ex)
                {
                    // one object's fault must not hold back the others' state
                    Log.Error($"State of {id.gameObject.Name} could not be written: {ex.Message}", ex);
                }
            }
            foreach (var b in id.behaviours) b.ClearAllDirty();
        }
    }

    /// <summary>Delta messages sent since the session was made (tests and figures).</summary>
    internal int DeltasSent;

    /// <summary>Removes an object from every device now (its game object is destroyed by the caller).</summary>
    private void Unspawn(NetworkIdentity id)
    {
        if (id.netId == 0 || !objects.Remove(id.netId)) return;
        writer.Reset();
        new DestroyMessage(id.netId).Write(writer);
        foreach (var c in connections)
            if (c.known.Remove(id.netId)) Send(c, writer);
        ForgetLobbyPlayer(id);
        id.netId = 0;
    }

    public void IdentityDestroyed(NetworkIdentity id)
    {
        waitingSceneObjects.Remove(id.sceneKey ?? "");
        pendingSceneSpawns.Remove(id);
        if (id.netId == 0 || !objects.TryGetValue(id.netId, out var known) || known != id) return;
        if (!ServerActive) { objects.Remove(id.netId); return; }
        // objects the scene change removes are removed on every device by the same change
        if (serverSceneChanging != null && !id.gameObject.SurvivesSceneLoad)
        {
            objects.Remove(id.netId);
            ForgetLobbyPlayer(id);
            return;
        }
        Unspawn(id);
    }

    private void DestroyOwnedBy(NetConnection c)
    {
        foreach (var id in objects.Values.Where(o => o.connectionToClient == c).ToList())
        {
            Unspawn(id);
            if (!id.IsDestroyed) GameObject.Destroy(id.gameObject);
        }
    }

    // ---------------------------------------------------------------- commands and RPCs

    // The host's own calls run from this reader over the buffer their arguments were just written
    // into. A method reads all its arguments before its effect runs, so an effect that sends again
    // (and so rewrites the buffer or resets this reader) never disturbs a read in progress.
    private readonly NetReader localCallReader = new(Array.Empty<byte>());

    /// <summary>Sends the command <paramref name="hash"/> of <paramref name="b"/> with
    /// <paramref name="args"/> to the host; on the host the effect runs now. False: not sent (no
    /// client, not the owner, or not registered; the last two are logged).</summary>
    public bool SendCommand<TArgs>(NetworkBehaviour b, int hash, in TArgs args) where TArgs : struct, ICallArgs
    {
        var id = b.netIdentity;
        if (!ClientActive || id == null || id.netId == 0) return false;
        if (!id.isLocalPlayer)
        {
            Log.Warn($"Command {hash} of {b.GetType().Name}: this device does not own {b.gameObject.Name}; not sent.");
            return false;
        }
        if (!registry.commands.TryGetValue(hash, out var m) || m.Class.Type != b.GetType())
        {
            Log.Error($"Command {hash} is not registered for {b.GetType().Name}.");
            return false;
        }
        if (ServerActive)
        {
            // the host's own player: the effect runs now, without a message
            stateWriter.Reset();
            args.Write(stateWriter);
            localCallReader.Reset(stateWriter.Buffer, 0, stateWriter.Length);
            if (!m.Invoke(b, localCallReader)) Log.Error($"Command {m.Name}: its arguments did not read back.");
            return true;
        }
        writer.Reset();
        new CallMessage(MsgType.Command, hash, id.netId).WriteHeader(writer);
        args.Write(writer);
        Send(ClientConnection, writer);
        return true;
    }

    /// <summary>Sends the RPC <paramref name="hash"/> of <paramref name="b"/> with <paramref name="args"/>
    /// to every ready client that has the object; the host's own client runs it now. False: no host
    /// runs, the object is not spawned, or the RPC is not registered (logged).</summary>
    public bool SendRpc<TArgs>(NetworkBehaviour b, int hash, in TArgs args) where TArgs : struct, ICallArgs
    {
        var id = b.netIdentity;
        if (!ServerActive || id == null || id.netId == 0) return false;
        if (!registry.rpcs.TryGetValue(hash, out var m) || m.Class.Type != b.GetType())
        {
            Log.Error($"RPC {hash} is not registered for {b.GetType().Name}.");
            return false;
        }
        writer.Reset();
        new CallMessage(MsgType.Rpc, hash, id.netId).WriteHeader(writer);
        int header = writer.Length;
        args.Write(writer);
        foreach (var c in connections)
            if (c.isReady && c.known.Contains(id.netId)) Send(c, writer);
        // the host's own client runs it now, reading the arguments where they were written
        localCallReader.Reset(writer.Buffer, header, writer.Length - header);
        if (!m.Invoke(b, localCallReader)) Log.Error($"RPC {m.Name}: its arguments did not read back.");
        return true;
    }

    // ---------------------------------------------------------------- messages from devices

    private void ServerHandle(NetConnection c, NetReader r)
    {
        var type = (MsgType)r.ReadByte();
        if (c.isSpectator && type is MsgType.Command or MsgType.LobbyReady) { RefuseFromWatcher(c, type, r); return; }
        switch (type)
        {
            case MsgType.SceneReady:
                if (!SceneMessage.TryRead(type, r, out var ready)) { DropAndClose(c, "malformed scene report"); return; }
                if (serverSceneChanging == ready.Scene) { c.earlyReadyScene = ready.Scene; return; } // the host is still loading it
                if (serverSceneChanging != null || ready.Scene != engine.ActiveSceneName) return; // an older scene
                if (!c.isReady) ServerSceneReady(c);
                return;
            case MsgType.Command:
                HandleCommand(c, r);
                return;
            case MsgType.LobbyReady:
                if (!LobbyReadyMessage.TryRead(r, out var lr)) { DropAndClose(c, "malformed ready message"); return; }
                if (!objects.TryGetValue(lr.NetId, out var lid)) { Drop(c, $"ready for unknown object {lr.NetId}"); return; }
                var player = lid.gameObject.GetComponent<NetworkLobbyPlayer>();
                if (player == null) { Drop(c, $"ready for {lid.gameObject.Name}, not a lobby player"); return; }
                ServerSetReady(player, lr.Ready, c);
                return;
            default:
                DropAndClose(c, $"unexpected message type {(int)type}");
                return;
        }
    }

    private void HandleCommand(NetConnection c, NetReader r)
    {
        if (!CallMessage.TryReadHeader(MsgType.Command, r, out var call)) { DropAndClose(c, "malformed command"); return; }
        if (!registry.commands.TryGetValue(call.Hash, out var m)) { DropAndClose(c, $"unknown command hash {call.Hash}"); return; }
        if (!objects.TryGetValue(call.NetId, out var id) || id.IsDestroyed) { Drop(c, $"command {m.Name} for unknown object {call.NetId}"); return; }
        var target = id.FindBehaviour(m.Class.Type);
        if (target == null) { Drop(c, $"command {m.Name} for {id.gameObject.Name}, which has no {m.Class.Name}"); return; }
        if (id.connectionToClient != c) { Drop(c, $"command {m.Name} for {id.gameObject.Name}, which it does not own"); return; }
        if (!m.Invoke(target, r)) DropAndClose(c, $"command {m.Name} with malformed arguments ({r.Problem ?? "extra bytes"})");
    }
}
