/*
 * Feeds damaged, random and excessive messages to the network readers and checks what they may
 * change. Msg turns a writer callback into bytes, each test builds a corpus of such messages, and
 * Messages_ turns the corpus into a generator of mutations and noise. The host and client tests
 * pass the bytes straight to session.Receive, without a socket, and check their invariants after
 * each message. The announcement test calls the TryRead methods directly, and the flood test goes
 * through session.Enqueue, where the limits per frame and per connection apply. Samples run on one
 * thread because the iterations share a session and plain counters.
 */
using CsCheck;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

/// <summary>Random and mutated messages into the host's and a client's readers: nothing throws, nothing
/// changes that a valid message of that sender could not change, and a flood is taken a bounded slice
/// per frame.</summary>
public class FuzzTests
{
    /// <summary>
    /// The number of iterations in each sample. The host and client tests also compare it with
    /// their own counter, which shows that the callback ran that many times.
    /// </summary>
    private const int Messages = 100_000;

    private static byte[] Msg(Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>Valid messages, then cut, stretched, overwritten and spliced copies of them, and noise.</summary>
    private static Gen<byte[]> Messages_(byte[][] corpus)
    {
        // Both ends of these ranges are included: op covers the five numbered cases plus the
        // default, and bytes has at least one element, which case 3 relies on.
        var mutated = Gen.Select(Gen.Int[0, corpus.Length - 1], Gen.Int[0, 5], Gen.Int[0, 64], Gen.Byte.Array[1, 8])
            .Select(t =>
            {
                var (which, op, at, bytes) = t;
                // ToList copies the message, so a mutation never damages the corpus that later
                // iterations draw from.
                var m = corpus[which].ToList();
                // Keeps the position inside the message: at 64 in a message of 10 bytes gives 4.
                // An empty message takes 0, as the remainder by zero would throw.
                int pos = m.Count == 0 ? 0 : at % m.Count;
                switch (op)
                {
                    // pos is below the length, so a cut of a non-empty message loses at least its
                    // last byte and can leave nothing at all.
                    case 0: return m.Take(pos).ToArray();                              // cut
                    case 1: m.InsertRange(pos, bytes); return m.ToArray();              // inserted bytes
                    // Overwrites in place and stops at the end of the message, so the length stays
                    // the same while the content no longer fits it.
                    case 2: for (int i = 0; i < bytes.Length && pos + i < m.Count; i++) m[pos + i] = bytes[i]; return m.ToArray();
                    // The low three bits of the first random byte choose the bit to flip: 10 & 7
                    // is 2, so the mask is 4.
                    case 3: if (m.Count > 0) m[pos] ^= (byte)(1 << (bytes[0] & 7)); return m.ToArray(); // one bit
                    case 4: m.AddRange(bytes); return m.ToArray();                      // trailing bytes
                    // The remainder wraps round, so the last corpus entry is glued to the first.
                    default: return m.Concat(corpus[(which + 1) % corpus.Length]).ToArray(); // two glued
                }
            });
        var noise = Gen.Byte.Array[0, 48];
        var typedNoise = Gen.Select(Gen.Byte[1, 11], Gen.Byte.Array[0, 24]).Select(t => new[] { t.Item1 }.Concat(t.Item2).ToArray());
        // The weights add up to ten: about six in ten messages are mutated, two are typed noise,
        // one is plain noise and one is an unchanged corpus entry. The unchanged ones keep the
        // valid paths in play.
        return Gen.Frequency((1, noise), (2, typedNoise), (6, mutated), (1, Gen.OneOf(corpus.Select(Gen.Const).ToArray())));
    }

    [Fact]
    public void The_host_survives_random_and_mutated_messages_from_a_device_and_only_its_own_player_changes()
    {
        var host = new NetDevice(FreePorts.Options());
        try
        {
            Assert.True(host.Lobby.StartHost());
            host.Test.Frames(2);
            var session = host.Lobby.session;
            var mine = host.All<TestRoomPlayer>().Single();
            mine.CallCmdSetName("Host");
            // A connection without a remote device behind it; the test plays the sender by handing
            // bytes to session.Receive under its name.
            var c = session.AddTestConnection();
            GameObject go;
            using (host.Engine.MakeCurrent()) go = GameObject.Instantiate(NetDevice.RoomTemplate, null, default, System.Numerics.Vector3.One);
            // Spawning with c makes c the owner of this player, which is what separates the
            // permitted commands in the corpus from the forbidden ones.
            Assert.True(host.Lobby.Spawn(go, c));
            var theirs = go.GetComponent<TestRoomPlayer>();
            host.Test.Frames(1);
            uint mineId = mine.netId, theirsId = theirs.netId;

            // Mixes what the sender may do to its own player with the same messages aimed at the
            // host's player, a command hash that is not taken from Hashes, and destroy and state
            // messages about the host's object. A mutation can also turn one id into the other.
            byte[][] corpus =
            {
                Msg(w => { new CallMessage(MsgType.Command, TestRoomPlayer.Hashes.CmdSetName, theirsId).WriteHeader(w); w.WriteString("Guest"); }),
                Msg(w => { new CallMessage(MsgType.Command, TestRoomPlayer.Hashes.CmdShout, theirsId).WriteHeader(w); w.WriteString("hi"); w.WriteFloat(1); }),
                Msg(w => { new CallMessage(MsgType.Command, TestRoomPlayer.Hashes.CmdSetName, mineId).WriteHeader(w); w.WriteString("Stolen"); }),
                Msg(w => { new CallMessage(MsgType.Command, 12345, theirsId).WriteHeader(w); }),
                Msg(w => new LobbyReadyMessage(theirsId, true).Write(w)),
                Msg(w => new LobbyReadyMessage(mineId, true).Write(w)),
                Msg(w => new SceneMessage(MsgType.SceneReady, "MainScene").Write(w)),
                Msg(w => new DestroyMessage(mineId).Write(w)),
                Msg(w => { new StateMessage(mineId).WriteHeader(w); w.WritePackedUInt32(3); w.WriteString("X"); }),
            };
            int closed = 0, sent = 0;
            using var log = Log.StartCapture();
            Messages_(corpus).Sample(bytes =>
            {
                sent++;
                session.Receive(c, bytes);
                // A message can get the connection closed. It is marked open again so that the
                // rest of the run still tests the readers and not merely a closed connection.
                if (!c.isConnected) { closed++; c.isConnected = true; }
                // what a device may change: its own player's name and ready flag, nothing of the host's
                Assert.Equal("Host", mine.playerName);
                Assert.False(mine.readyToBegin);
                // The two objects are the host's player and the one spawned for c; no message may
                // add or remove one.
                Assert.Equal(2, session.Objects.Count);
                Assert.Equal(0, mine.slot);
            }, iter: Messages, threads: 1, seed: "0N0XIzNsQ0O2");
            host.Test.Frames(2);
            Assert.Equal(Messages, sent);
            // Shows that the sample did contain messages bad enough to close the connection, so
            // the checks above were put to the test.
            Assert.True(closed > 0);
            Assert.Same(mine, session.Objects[mineId].GetComponent<TestRoomPlayer>());
            Assert.False(theirs.IsDestroyed);
            // The sender may have made its own player ready, but the host's player never is, so
            // the room must not have started.
            Assert.Equal(0, host.Lobby.allReady);
            Assert.True(Log.CapturedLines.Count < 100); // drops are logged a few at a time, then counted
        }
        finally { host.Dispose(); }
    }

    [Fact]
    public void A_client_survives_random_and_mutated_messages_from_its_host()
    {
        var options = FreePorts.Options();
        // The messages are fed without a poll between them; on a busy machine (tests run side by
        // side) that takes longer than the usual 2 s without a packet, which is not what this tests.
        options.DisconnectTimeoutMs = 30_000;
        var host = new NetDevice(options);
        var client = new NetDevice(options);
        var all = new List<NetDevice> { host, client };
        try
        {
            Assert.True(host.Lobby.StartHost());
            client.Join(host);
            // The client must hold both players before their ids are read, since the corpus below
            // is built from those ids.
            Assert.True(NetSteps.Until(() => client.All<TestRoomPlayer>().Count == 2, all));
            var session = client.Lobby.session;
            var c = client.Lobby.clientConnection;
            var ids = client.All<TestRoomPlayer>().Select(p => p.netId).ToArray();
            byte[] stateOf(uint id) => Msg(w => { new StateMessage(id).WriteHeader(w); w.WritePackedUInt32(3); w.WritePackedInt32(1); w.WriteBool(true); w.WritePackedUInt32(3); w.WriteString("N"); w.WritePackedInt32(9); });
            // Holds the same kinds of value in the same order as stateOf (int, bool, string, int),
            // but without the packed number that stateOf writes before each pair.
            var roomState = Msg(s => { s.WritePackedInt32(2); s.WriteBool(false); s.WriteString("S"); s.WritePackedInt32(1); });
            // Besides valid updates this holds messages that must not upset a client: a spawn
            // naming a scene object called Nothing, a destroy for id 9999, a refusal after
            // joining, an unknown scene, and a command, which is a message for a host.
            byte[][] corpus =
            {
                stateOf(ids[0]), stateOf(ids[1]),
                Msg(w => { new StateMessage(ids[0]).WriteHeader(w); w.WritePackedUInt32(0); w.WritePackedUInt32(0); }),
                Msg(w => { new CallMessage(MsgType.Rpc, TestRoomPlayer.Hashes.RpcShout, ids[1]).WriteHeader(w); w.WriteString("x"); }),
                Msg(w => new SpawnMessage(900, false, false, NetDevice.RoomTemplate.Name, roomState, 0, roomState.Length).Write(w)),
                Msg(w => new SpawnMessage(901, false, true, "MainScene:Nothing", Array.Empty<byte>(), 0, 0).Write(w)),
                Msg(w => new DestroyMessage(9999).Write(w)),
                Msg(w => new JoinRefusedMessage().Write(w)),
                Msg(w => new SceneMessage(MsgType.Welcome, "NoSuchScene").Write(w)),
                Msg(w => new CallMessage(MsgType.Command, TestRoomPlayer.Hashes.CmdSetName, ids[0]).WriteHeader(w)),
            };
            int n = 0;
            using var log = Log.StartCapture();
            Messages_(corpus).Sample(bytes =>
            {
                session.Receive(c, bytes);
                // every object the client holds is one it was sent, under its own number
                foreach (var (id, identity) in session.Objects) Assert.Equal(id, identity.netId);
                // With 100,000 messages this steps the engine 20 times, so the changes deferred to
                // a frame also mix with the messages that follow.
                if (++n % 5000 == 0) client.Engine.Step(); // destroys and scene loads take effect
            }, iter: Messages, threads: 1, seed: "0N0XIzNsQ0O3");
            client.Engine.Step();
            Assert.Equal(Messages, n);
            // Refusals were among the messages, yet a client that has already joined must still be
            // active.
            Assert.True(client.Lobby.clientActive);
            // Spawn messages with mutated ids can add objects, so the session has to keep its own
            // upper bound.
            Assert.True(session.Objects.Count <= NetSession.MaxObjects);
        }
        finally { all.ForEach(x => x.Dispose()); }
    }

    [Fact]
    public void Announcements_and_connection_requests_of_any_bytes_read_without_throwing_and_round_trip_when_valid()
    {
        byte[][] corpus =
        {
            Msg(w => new DiscoveryMessage(7, 4000, 100, 21018, "Pixel 7").Write(w)),
            Msg(w => new DiscoveryMessage(-1, 0, uint.MaxValue, 65535, new string('中', 300)).Write(w)),
            Msg(w => new ConnectRequest("Zenthrall-LAN", 1, new List<(string, int)> { ("GameRoomData", 0), ("NetPlayerData", 0) }).Write(w)),
        };
        int valid = 0;
        Messages_(corpus).Sample(bytes =>
        {
            if (DiscoveryMessage.TryRead(new NetReader(bytes), out var a))
            {
                valid++;
                // A message that was accepted must come out equal after being written and read
                // again. Read ignores TryRead's result, so a failed second read shows up here as a
                // difference.
                Assert.Equal(a, Read(Msg(a.Write)));
                // What TryRead accepts is already within range: the payload is shorter than the
                // limit and port 0 is refused, so callers need not check again.
                Assert.True(a.Payload.Length < NetworkDiscovery.MaxPayloadLength && a.GamePort is > 0 and <= 65535);
            }
            if (ConnectRequest.TryRead(new NetReader(bytes), out var c))
            {
                Assert.True(c.Classes.Count <= ConnectRequest.MaxClasses);
                Assert.True(ConnectRequest.TryRead(new NetReader(Msg(c.Write)), out var again));
                Assert.Equal(c.Classes, again.Classes);
            }
        }, iter: Messages, threads: 1, seed: "0N0XIzNsQ0O4");
        // Without this the test would also pass if TryRead refused everything.
        Assert.True(valid > 0);

        static DiscoveryMessage Read(byte[] b) { DiscoveryMessage.TryRead(new NetReader(b), out var m); return m; }
    }

    [Fact]
    public void A_flood_is_handled_a_bounded_slice_per_frame_and_a_sender_that_keeps_on_is_closed()
    {
        var options = FreePorts.Options();
        options.MaxMessagesPerConnectionPerFrame = 64;
        var host = new NetDevice(options);
        try
        {
            Assert.True(host.Lobby.StartHost());
            host.Test.Frames(2);
            var session = host.Lobby.session;
            var c = session.AddTestConnection();
            GameObject go;
            using (host.Engine.MakeCurrent()) go = GameObject.Instantiate(NetDevice.RoomTemplate, null, default, System.Numerics.Vector3.One);
            Assert.True(host.Lobby.Spawn(go, c));
            var theirs = go.GetComponent<TestRoomPlayer>();
            var cmd = Msg(w => { new CallMessage(MsgType.Command, TestRoomPlayer.Hashes.CmdShout, theirs.netId).WriteHeader(w); w.WriteString("spam"); w.WriteFloat(1); });
            // Enqueue only stores the messages; the command runs when the engine steps, which is
            // why the counts below move by 64 for each step.
            for (int i = 0; i < 1000; i++) session.Enqueue(c, cmd);
            host.Engine.Step();
            Assert.Equal(64, theirs.shouts.Count);
            Assert.Equal(1000 - 64, session.Waiting(c));
            host.Engine.Step();
            Assert.Equal(128, theirs.shouts.Count);

            using var log = Log.StartCapture();
            // The queue still holds 872 messages here. No step empties it, so it grows until
            // Enqueue closes the connection; the bound of 5000 ends the loop if that never
            // happens.
            for (int i = 0; i < 5000 && c.isConnected; i++) session.Enqueue(c, cmd);
            Assert.False(c.isConnected);
            // Closing also drops what was waiting, so a closed sender's commands do not run in
            // later frames.
            Assert.Equal(0, session.Waiting(c));
            Assert.Contains(Log.CapturedLines, l => l.Contains("more messages than it may send"));

            var d = session.AddTestConnection();
            // One byte over the limit closes the connection within Enqueue, before any frame.
            session.Enqueue(d, new byte[options.MaxMessageBytes + 1]);
            Assert.False(d.isConnected);
        }
        finally { host.Dispose(); }
    }
}
