using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Lobby;

/// <summary>The lobby player's and the match player's state on the wire, byte by byte.</summary>
public class LobbyWireTests
{
    private static byte[] Write(NetworkBehaviour b, bool initial)
    {
        var w = new NetWriter();
        b.OnSerialize(w, initial);
        return w.ToArray();
    }

    private static T Make<T>() where T : NetworkBehaviour, new() => new GameObject(typeof(T).Name).AddComponent<T>();

    [Fact]
    public void The_command_hash_is_fixed() => Assert.Equal(0x4780FC6C, GameRoomData.Hashes.CmdUpdatePlayerName);

    [Fact]
    public void The_room_player_writes_its_name_then_the_room_size_then_the_head_start()
    {
        using var t = new TestEngine();
        var p = Make<GameRoomData>();
        p.playerName = "ab";
        p.numberOfPlayer = 3;
        // initial state: the string (length first), the packed count, the packed head start, the
        // seats of head starts carried (none but on the host's own seat); no mask
        Assert.Equal(new byte[] { 2, (byte)'a', (byte)'b', 3, 0, 0 }, Write(p, true));
        // a delta carries the mask, then the fields of its bits
        Assert.Equal(new byte[] { 3, 2, (byte)'a', (byte)'b', 3 }, Write(p, false));
        p.ClearDirtyBits();
        p.headStart = 20;
        Assert.Equal(new byte[] { 4, 20 }, Write(p, false));
        Assert.Equal(new byte[] { 2, (byte)'a', (byte)'b', 3, 20, 0 }, Write(p, true));
        // the host's own seat carries every seat's head start: the number of seats, then each
        p.ClearDirtyBits();
        p.CarryRoomHeadStarts(new[] { 0, 20, 100 }, 3);
        Assert.Equal(new byte[] { 8, 3, 0, 20, 100 }, Write(p, false));
        p.ClearDirtyBits();
        p.CarryRoomHeadStarts(new[] { 0, 20, 100 }, 3); // the same values mark nothing
        Assert.Equal(new byte[] { 0 }, Write(p, false));
        var copy = Make<GameRoomData>();
        copy.OnDeserialize(new NetReader(Write(p, true)), true);
        Assert.Equal((20, 0, 20, 100, 0), (copy.headStart, copy.RoomHeadStart(0), copy.RoomHeadStart(1), copy.RoomHeadStart(2), copy.RoomHeadStart(3)));
        p.ClearDirtyBits();
        Assert.Equal(new byte[] { 0 }, Write(p, false));
        p.numberOfPlayer = 3; // the same value marks nothing
        Assert.Equal(new byte[] { 0 }, Write(p, false));
        p.numberOfPlayer = 200;
        Assert.Equal(new byte[] { 2, 0xC8, 0x01 }, Write(p, false));
    }

    [Fact]
    public void The_lobby_base_state_comes_first()
    {
        using var t = new TestEngine();
        var p = Make<GameRoomData>();
        p.playerName = "Z";
        p.numberOfPlayer = 2;
        var w = new NetWriter();
        p.SerializeAll(w, true);
        // slot −1 (a packed 32-bit pattern: five bytes), not ready, then the room player's own state
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0, 1, (byte)'Z', 2, 0, 0 }, w.ToArray());
    }

    [Fact]
    public void A_name_update_reaches_the_slot_through_the_hook_and_the_initial_state_runs_no_hook()
    {
        using var t = new TestEngine();
        var source = Make<GameRoomData>();
        source.playerName = "desk";
        source.numberOfPlayer = 4;
        var copy = Make<GameRoomData>();
        var slot = new GameObject("Slot").AddComponent<Label>();
        slot.text = "waiting";
        copy.label = slot;

        copy.OnDeserialize(new NetReader(Write(source, true)), true);
        Assert.Equal(("desk", 4), (copy.playerName, copy.numberOfPlayer));
        Assert.Equal("waiting", slot.text);

        source.ClearDirtyBits();
        source.playerName = "kitchen";
        copy.OnDeserialize(new NetReader(Write(source, false)), false);
        Assert.Equal("kitchen", copy.playerName);
        Assert.Equal("kitchen", slot.text);
    }

    [Theory]
    [InlineData(new byte[] { 16 })]                // a bit the class does not have
    [InlineData(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0 })] // head starts of more seats than a room has
    [InlineData(new byte[] { 8, 2, 0, 30 + 5 })]   // a seat's head start that is not a step
    [InlineData(new byte[] { 8, 2, 0 })]           // a seat's head start is missing
    [InlineData(new byte[] { 4, 25 })]             // a head start that is not a step of ten
    [InlineData(new byte[] { 4, 110 })]            // a head start past 100
    [InlineData(new byte[] { 1, 5, (byte)'a' })]   // a string shorter than its length
    [InlineData(new byte[] { 2 })]                 // the count is missing
    [InlineData(new byte[] { 0x80 })]              // a cut packed integer
    public void A_broken_update_changes_nothing(byte[] update)
    {
        using var t = new TestEngine();
        var copy = Make<GameRoomData>();
        var slot = new GameObject("Slot").AddComponent<Label>();
        slot.text = "waiting";
        copy.label = slot;
        var r = new NetReader(update);
        copy.OnDeserialize(r, false);
        Assert.True(r.Failed);
        Assert.Equal(("", 0, "waiting"), (copy.playerName, copy.numberOfPlayer, slot.text));
    }

    [Theory]
    [InlineData("a match player bit past its seven", "NetPlayerData", 128u)]
    [InlineData("a match player head start that is not a step", "NetPlayerData", 64u)]
    [InlineData("a match player mask of every bit", "NetPlayerData", 0xFFFFFFFFu)]
    [InlineData("a coordinator bit past its one", "NetPlayerManager", 2u)]
    [InlineData("a coordinator mask with its bit and another", "NetPlayerManager", 3u)]
    public void Unknown_dirty_bits_of_the_match_objects_are_refused_and_change_nothing(string _, string cls, uint mask)
    {
        using var t = new TestEngine();
        var w = new NetWriter();
        w.WritePackedUInt32(mask);
        for (int i = 0; i < 8; i++) w.WritePackedInt32(1); // values for whatever bits it may read
        var r = new NetReader(w.ToArray());
        if (cls == "NetPlayerData")
        {
            var p = Make<NetPlayerData>();
            p.OnDeserialize(r, false);
            Assert.Equal((0, 0, false), (p.playerIndex, p.currentDigit, p.isStopped));
        }
        else
        {
            var m = Make<NetPlayerManager>();
            m.OnDeserialize(r, false);
            Assert.Equal(0, m.highestDigitCount);
        }
        Assert.True(r.Failed);
    }

    [Fact]
    public void The_match_player_writes_its_seven_fields_in_order()
    {
        using var t = new TestEngine();
        var p = Make<NetPlayerData>();
        p.playerIndex = 2;
        p.playerName = "Li";
        p.numberOfPlayer = 5;
        p.allClientReady = true;
        p.currentDigit = 130;
        Assert.Equal(new byte[] { 2, 2, (byte)'L', (byte)'i', 5, 1, 0x82, 0x01, 0, 0 }, Write(p, true));
        p.ClearDirtyBits();
        Assert.Equal(new byte[] { 0 }, Write(p, false));
        p.currentDigit = 131;
        Assert.Equal(new byte[] { 16, 0x83, 0x01 }, Write(p, false));
        p.isStopped = true;
        p.playerIndex = 1;
        Assert.Equal(new byte[] { 49, 1, 0x83, 0x01, 1 }, Write(p, false));
        p.ClearDirtyBits();
        p.headStart = 30;
        Assert.Equal(new byte[] { 64, 30 }, Write(p, false));

        var copy = Make<NetPlayerData>();
        copy.OnDeserialize(new NetReader(Write(p, true)), true);
        Assert.Equal((1, "Li", 5, true, 131, true, 30),
            (copy.playerIndex, copy.playerName, copy.numberOfPlayer, copy.allClientReady, copy.currentDigit, copy.isStopped, copy.headStart));
    }
}
