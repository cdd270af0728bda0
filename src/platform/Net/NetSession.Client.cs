/*
 * Runs a client's side of the session, together with the host's half of a scene change.
 * ClientHandle decodes each message from the host; scene orders go through ClientGoToScene to the
 * engine, and OnSceneLoaded then answers with SceneReady, which is what makes the host send its
 * objects. ClientSpawn enters those objects in the shared objects table, where later state, RPC
 * and destroy messages find them by net id. On the host, ServerChangeScene sends the order and
 * OnSceneLoaded finishes it. Outgoing messages share one writer, so each is reset, written and
 * sent before the next begins.
 */
namespace Zenthrall.Platform.Net;

// The client side: the host's messages, scene changes and object copies.
internal sealed partial class NetSession
{
    // Objects built by the scene on a client, hidden until the host sends their state, by scene path.
    private readonly Dictionary<string, NetworkIdentity> waitingSceneObjects = new();
    /// <summary>
    /// Scene the host ordered and this client is still loading, or null. A newer order overwrites
    /// it, so only the latest scene gets reported as ready.
    /// </summary>
    private string clientPendingScene;

    /// <summary>True while every device moves to another scene (the host's order is under way).</summary>
    public bool SceneChanging => serverSceneChanging != null || clientPendingScene != null;

    /// <summary>State messages received (tests and figures).</summary>
    internal int StatesReceived;

    private void ClientHandle(NetConnection c, NetReader r)
    {
        var type = (MsgType)r.ReadByte();
        switch (type)
        {
            case MsgType.Welcome:
            case MsgType.ChangeScene:
                if (!SceneMessage.TryRead(type, r, out var sm)) { Drop(c, "malformed scene message"); return; }
                ClientGoToScene(sm);
                return;
            case MsgType.Spawn:
                if (!SpawnMessage.TryRead(r, r.Buffer, out var spawn)) { Drop(c, $"malformed spawn ({r.Problem ?? "bad values"})"); return; }
                ClientSpawn(c, spawn);
                return;
            case MsgType.Destroy:
                if (!DestroyMessage.TryRead(r, out var d)) { Drop(c, "malformed destroy"); return; }
                // Leaving the table and zeroing the net id come before Destroy, so
                // IdentityDestroyed has no table entry left to remove for this object.
                if (!objects.Remove(d.NetId, out var gone)) { Drop(c, $"destroy of unknown object {d.NetId}"); return; }
                gone.netId = 0;
                if (!gone.IsDestroyed) GameObject.Destroy(gone.gameObject);
                return;
            case MsgType.State:
                StatesReceived++;
                if (!StateMessage.TryReadHeader(r, out var st)) { Drop(c, "malformed state"); return; }
                if (!objects.TryGetValue(st.NetId, out var sid) || sid.IsDestroyed) { Drop(c, $"state of unknown object {st.NetId}"); return; }
                // The behaviours read one after another from the same reader, so their order must
                // match the one in which the host's SendDeltas wrote them.
                foreach (var b in sid.behaviours)
                {
                    b.DeserializeAll(r, false);
                    if (r.Failed) break;
                }
                // Leftover bytes count as malformed too. The reader has no Problem to report then,
                // hence the "extra bytes" fallback.
                if (!r.IsCompleteAndValid) Drop(c, $"malformed state of {sid.gameObject.Name} ({r.Problem ?? "extra bytes"})");
                return;
            case MsgType.Rpc:
                if (!CallMessage.TryReadHeader(MsgType.Rpc, r, out var call)) { Drop(c, "malformed RPC"); return; }
                if (!registry.rpcs.TryGetValue(call.Hash, out var m)) { Drop(c, $"unknown RPC hash {call.Hash}"); return; }
                if (!objects.TryGetValue(call.NetId, out var rid) || rid.IsDestroyed) { Drop(c, $"RPC {m.Name} for unknown object {call.NetId}"); return; }
                var target = rid.FindBehaviour(m.Class.Type);
                if (target == null) { Drop(c, $"RPC {m.Name} for {rid.gameObject.Name}, which has no {m.Class.Name}"); return; }
                if (!m.Invoke(target, r)) Drop(c, $"RPC {m.Name} with malformed arguments ({r.Problem ?? "extra bytes"})");
                return;
            case MsgType.JoinRefused:
                if (!JoinRefusedMessage.TryRead(r)) { Drop(c, "malformed refusal"); return; }
                Log.Warn("The host refused to seat this device: the room is full.");
                manager.CallClientJoinRefused();
                return;
            default:
                Drop(c, $"unexpected message type {(int)type}");
                return;
        }
    }

    private void ClientGoToScene(SceneMessage sm)
    {
        if (!engine.HasScene(sm.Scene))
        {
            Drop(ClientConnection, $"the host is in scene {sm.Scene}, which this device does not have");
            return;
        }
        // A client already in the welcomed scene loads nothing, so OnSceneLoaded would not report
        // it; the report goes out here instead. A ChangeScene order loads even a scene of the same
        // name.
        if (sm.Type == MsgType.Welcome && engine.ActiveSceneName == sm.Scene)
        {
            SendSceneReady(sm.Scene);
            return;
        }
        // Set before the load starts, because OnSceneLoaded reports only a scene that matches this
        // field.
        clientPendingScene = sm.Scene;
        engine.LoadScene(sm.Scene);
    }

    private void SendSceneReady(string scene)
    {
        writer.Reset();
        new SceneMessage(MsgType.SceneReady, scene).Write(writer);
        Send(ClientConnection, writer);
    }

    private void OnSceneLoaded(string scene)
    {
        if (ServerActive)
        {
            if (serverSceneChanging == null) return;
            // Cleared before anything spawns: while it is set, ServerSetReady ignores ready
            // changes and CheckAllReady does nothing.
            serverSceneChanging = null;
            // Scene objects get their net ids first, so ServerSceneReady below can send them to
            // each device with the rest of the table.
            SpawnSceneObjects();
            if (localConnection != null) ServerSceneReady(localConnection);
            // Serves devices that loaded faster than the host. Their SceneReady came while
            // serverSceneChanging still named this scene, so ServerHandle only stored it in
            // earlyReadyScene.
            foreach (var c in connections.ToArray())
                if (c.earlyReadyScene == scene && !c.isReady) { c.earlyReadyScene = null; ServerSceneReady(c); }
            return;
        }
        if (ClientActive && clientPendingScene == scene)
        {
            clientPendingScene = null;
            SendSceneReady(scene);
        }
    }

    public void ServerChangeScene(string scene)
    {
        if (!ServerActive) { Log.Warn($"Cannot change every device to {scene}: no host runs."); return; }
        if (string.IsNullOrEmpty(scene) || !engine.HasScene(scene)) { Log.Error($"Cannot change to scene \"{scene}\": not registered."); return; }
        // once is enough: a second call for the scene being loaded, or already open, changes nothing
        if (serverSceneChanging == scene || (serverSceneChanging == null && engine.ActiveSceneName == scene))
        {
            Log.Info($"Every device is already changing to {scene}");
            return;
        }
        // From here on, IdentityDestroyed sends no destroy messages for objects that go away with
        // the old scene, since each device's own scene change removes them.
        serverSceneChanging = scene;
        // back to the room after a match: every device comes along and takes its seat again
        bool toRoom = scene == manager.lobbyScene;
        // Clears every connection's seat, which is why the seat check in the loop below applies
        // only when the target is not the room.
        if (toRoom) PrepareReturnToRoom();
        List<NetConnection> unseated = null;
        writer.Reset();
        new SceneMessage(MsgType.ChangeScene, scene).Write(writer);
        foreach (var c in connections)
        {
            // Stops spawns and deltas to this device until it reports the new scene. SendDeltas
            // holds back changes to objects it already knows until then.
            c.isReady = false;
            // a device without a seat would only watch (or haunt the match): it stays behind, closed
            if (c.isLocal) continue;
            if (c.isSpectator) { Send(c, writer); continue; } // spectators follow the room into the match and back
            if (!toRoom && (c.seat == null || c.seat.IsDestroyed)) { (unseated ??= new()).Add(c); continue; }
            Send(c, writer);
        }
        // Closed only after the loop, so that closing cannot alter the connection list while it is
        // being enumerated.
        if (unseated != null) foreach (var c in unseated) Close(c, "no seat in the competition");
        engine.LoadScene(scene);
        Log.Info($"Every device changes to {scene}");
    }

    private void ClientSpawn(NetConnection c, SpawnMessage m)
    {
        if (objects.ContainsKey(m.NetId)) { Drop(c, $"second spawn of object {m.NetId}"); return; }
        if (objects.Count >= MaxObjects) { Drop(c, $"more than {MaxObjects} objects"); return; }
        // A separate reader limited to the state bytes, so IsCompleteAndValid judges the state
        // alone and a behaviour cannot read beyond it.
        var state = new NetReader(m.State, m.StateOffset, m.StateLength);
        NetworkIdentity id;
        if (m.FromScene)
        {
            // The key is the one MakeSceneKey built here from scene name, object path and a
            // counter: the second object with the same path gets "#2". Both sides must therefore
            // build the scene's objects in the same order.
            if (!waitingSceneObjects.TryGetValue(m.Key, out id) || id.IsDestroyed) { Drop(c, $"spawn of unknown scene object {m.Key}"); return; }
            if (!ApplyInitialState(id, m, state)) { Drop(c, $"malformed state of {m.Key} ({state.Problem ?? "extra bytes"})"); return; }
            // Taken off the waiting list only once its state has been read in full, then listed in
            // objects before it becomes active.
            waitingSceneObjects.Remove(m.Key);
            objects[id.netId] = id;
            id.gameObject.SetActive(true);
        }
        else
        {
            if (!templates.TryGetValue(m.Key, out var template)) { Drop(c, $"spawn of unknown template {m.Key}"); return; }
            GameObject go;
            // Objects wake when the build scope ends. By then the state is applied and the net id
            // set, so IdentityAwake returns early instead of treating the copy as a scene object
            // and hiding it.
            using (engine.BeginBuild())
            {
                go = new GameObject(template.Name) { SourceTemplate = template };
                template.Build(go);
                id = go.GetComponent<NetworkIdentity>();
                if (id == null || !ApplyInitialState(id, m, state))
                {
                    // never woken: hidden before the build ends, then removed
                    go.SetActive(false);
                    GameObject.Destroy(go);
                    Drop(c, id == null ? $"template {m.Key} has no networked behaviour" : $"malformed state of {m.Key} ({state.Problem ?? "extra bytes"})");
                    return;
                }
                objects[id.netId] = id;
            }
        }
        // Start callbacks run last, with state applied and the object listed, and in the same
        // order as in Spawn on the host: client first, then local player. The copies let a
        // callback change the behaviour list.
        foreach (var b in id.behaviours.ToArray()) b.OnStartClient();
        if (id.isLocalPlayer) foreach (var b in id.behaviours.ToArray()) b.OnStartLocalPlayer();
    }

    /// <summary>
    /// Gives the object its identity, then reads every behaviour's full state in list order, as
    /// SendSpawn wrote it. Returns true only if the state is used up exactly; the caller then adds
    /// the object to the table.
    /// </summary>
    private bool ApplyInitialState(NetworkIdentity id, SpawnMessage m, NetReader state)
    {
        id.session = this;
        id.netId = m.NetId;
        id.isLocalPlayer = m.IsOwner;
        foreach (var b in id.behaviours)
        {
            b.DeserializeAll(state, true);
            if (state.Failed) break;
        }
        if (state.IsCompleteAndValid) return true;
        // Net id 0 means not spawned: SendCommand refuses such an object, and IdentityDestroyed
        // leaves the objects table alone when it is destroyed.
        id.netId = 0;
        id.isLocalPlayer = false;
        return false;
    }
}
