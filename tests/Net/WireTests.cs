/*
 * Pins the network format byte by byte: what the writer produces is compared with hex written by
 * hand, and the reader is then fed those bytes. The tests build upwards, from packed integers,
 * strings, bools and floats to call arguments, then the state of behaviours, then whole messages.
 * A reader does not throw on bad input but records a problem, so the tests look at Failed, Problem
 * or IsCompleteAndValid after reading. Since devices must agree on these bytes, a changed
 * expectation here means a changed protocol.
 */
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Net;

/// <summary>The wire primitives and message formats, against bytes written out by hand.</summary>
public class WireTests
{
    /// <summary>
    /// Spaces may be used to group the digits; they are removed because FromHexString rejects them.
    /// </summary>
    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Gives upper-case hex without separators, so expected strings must be written in the same
    /// way.
    /// </summary>
    private static string Hex(NetWriter w) => Convert.ToHexString(w.ToArray());

    /// <summary>
    /// Seven bits go into each byte, lowest first, and the top bit says that another byte follows.
    /// 300 is 2 * 128 + 44, so it becomes 44 with the top bit set (AC) and then 02. The rows sit on
    /// both sides of the steps in length: 127 and 128, 16383 and 16384, 268435455 and 268435456.
    /// </summary>
    [Theory]
    [InlineData(0u, "00")]
    [InlineData(1u, "01")]
    [InlineData(127u, "7F")]
    [InlineData(128u, "8001")]
    [InlineData(300u, "AC02")]
    [InlineData(16383u, "FF7F")]
    [InlineData(16384u, "808001")]
    [InlineData(2097151u, "FFFF7F")]
    [InlineData(268435455u, "FFFFFF7F")]
    [InlineData(268435456u, "8080808001")]
    [InlineData(0x1A2B3C4Du, "CDF8ACD101")]
    [InlineData(uint.MaxValue, "FFFFFFFF0F")]
    public void Packed_integers_take_the_shortest_form_and_read_back(uint value, string hex)
    {
        var w = new NetWriter();
        w.WritePackedUInt32(value);
        Assert.Equal(hex, Hex(w));
        var r = new NetReader(Bytes(hex));
        Assert.Equal(value, r.ReadPackedUInt32());
        Assert.True(r.IsCompleteAndValid);
    }

    /// <summary>
    /// There is no zigzag step, so a negative number always has its top bit set and takes five
    /// bytes: -1 is packed as 0xFFFFFFFF. Small negative values are therefore the costly ones.
    /// </summary>
    [Theory]
    [InlineData(-1, "FFFFFFFF0F")]
    [InlineData(-1070683185, "CFD7BA810C")] // a method hash that is negative as a signed int
    [InlineData(int.MinValue, "8080808008")]
    [InlineData(int.MaxValue, "FFFFFFFF07")]
    public void Signed_ints_are_packed_from_their_32_bit_pattern(int value, string hex)
    {
        var w = new NetWriter();
        w.WritePackedInt32(value);
        Assert.Equal(hex, Hex(w));
        Assert.Equal(value, new NetReader(Bytes(hex)).ReadPackedInt32());
    }

    /// <summary>
    /// Three kinds of fault: bytes that end while the top bit still promises more, a value padded
    /// with a needless last byte (8000 is 0 in two bytes), and a value that does not fit. Four
    /// bytes carry 28 bits, so the fifth may hold only four more: 0F is its highest value, 10 would
    /// set bit 32, and a sixth byte is too many.
    /// </summary>
    [Theory]
    [InlineData("", "truncated")]
    [InlineData("80", "truncated")]
    [InlineData("FFFFFF", "truncated")]
    [InlineData("8000", "shortest form")]
    [InlineData("FF80808000", "shortest form")]
    [InlineData("FFFFFFFF10", "above 32 bits")]
    [InlineData("FFFFFFFFFF01", "above 32 bits")]
    public void Malformed_packed_integers_fail_without_throwing(string hex, string problem)
    {
        var r = new NetReader(Bytes(hex));
        // A failed read gives zero, which is also a valid value, so a caller can tell them apart
        // only by Failed.
        Assert.Equal(0u, r.ReadPackedUInt32());
        Assert.True(r.Failed);
        Assert.Contains(problem, r.Problem);
        // the failure is sticky: later reads fail too
        Assert.Equal(0, r.ReadByte());
        Assert.True(r.Failed);
    }

    /// <summary>
    /// The count is in bytes: the two characters of the last row take three bytes each, hence the
    /// prefix 06.
    /// </summary>
    [Theory]
    [InlineData("", "00")]
    [InlineData("Ann", "03416E6E")]
    [InlineData("π", "02CF80")]
    [InlineData("中文", "06E4B8ADE69687")]
    public void Strings_are_their_utf8_byte_count_then_the_bytes(string text, string hex)
    {
        var w = new NetWriter();
        w.WriteString(text);
        Assert.Equal(hex, Hex(w));
        var r = new NetReader(Bytes(hex));
        Assert.Equal(text, r.ReadString());
        Assert.True(r.IsCompleteAndValid);
    }

    [Fact]
    public void A_null_string_is_written_as_the_empty_one()
    {
        var w = new NetWriter();
        w.WriteString(null);
        // Null does not survive the trip: the reader gets an empty string, so code that needs the
        // difference must send it separately.
        Assert.Equal("00", Hex(w));
    }

    [Fact]
    public void Strings_longer_than_the_limit_are_refused_on_both_sides()
    {
        var w = new NetWriter();
        // Exactly the limit is still accepted; one byte more throws in the writer, where the fault
        // is the caller's own.
        w.WriteString(new string('a', NetWriter.MaxStringBytes));
        Assert.Equal(new string('a', NetWriter.MaxStringBytes), new NetReader(w.ToArray()).ReadString());
        Assert.Throws<ArgumentException>(() => new NetWriter().WriteString(new string('a', NetWriter.MaxStringBytes + 1)));
        // three bytes per character: the limit is in bytes, not characters
        Assert.Throws<ArgumentException>(() => new NetWriter().WriteString(new string('中', NetWriter.MaxStringBytes / 3 + 1)));

        // a reader refuses a length above its own limit before looking at the bytes
        var tooLong = new NetWriter();
        // Only the length is written, with no text after it. The problem must read "longer" and
        // not "truncated", which proves that the length is judged before the missing bytes are
        // noticed.
        tooLong.WritePackedUInt32(NetWriter.MaxStringBytes + 1);
        var r = new NetReader(tooLong.ToArray());
        Assert.Equal("", r.ReadString());
        Assert.Contains("longer", r.Problem);

        // A caller can pass a tighter limit for one field: 65 bytes are fine for the writer but
        // fail a read that allows 64.
        var name = new NetWriter();
        name.WriteString(new string('n', 65));
        var limited = new NetReader(name.ToArray());
        limited.ReadString(64);
        Assert.True(limited.Failed);
    }

    /// <summary>
    /// The first row promises five bytes and has two. In the second, C3 opens a two-byte character
    /// but 28 cannot continue one, and FF occurs nowhere in UTF-8. Bad bytes fail the read and are
    /// not replaced by a substitute character.
    /// </summary>
    [Theory]
    [InlineData("05416E", "truncated string")]
    [InlineData("02C328", "not UTF-8")]
    [InlineData("01FF", "not UTF-8")]
    public void Malformed_strings_fail(string hex, string problem)
    {
        var r = new NetReader(Bytes(hex));
        Assert.Equal("", r.ReadString());
        Assert.Contains(problem, r.Problem);
    }

    [Fact]
    public void Bools_are_one_byte_0_or_1_and_floats_four_bytes_little_endian()
    {
        var w = new NetWriter();
        w.WriteBool(true);
        w.WriteBool(false);
        w.WriteFloat(1f);
        w.WriteFloat(0.6f);
        // 1f has the bit pattern 3F800000, so its lowest byte comes first and 3F last.
        Assert.Equal("0100" + "0000803F" + "9A99193F", Hex(w));
        var r = new NetReader(w.ToArray());
        Assert.True(r.ReadBool());
        Assert.False(r.ReadBool());
        Assert.Equal(1f, r.ReadFloat());
        Assert.Equal(0.6f, r.ReadFloat());
        Assert.True(r.IsCompleteAndValid);

        // Only 0 and 1 are bools; 2 fails and is not taken as true, so each value has one form on
        // the wire.
        var two = new NetReader(Bytes("02"));
        two.ReadBool();
        Assert.True(two.Failed);
        // Three of the four bytes of 1f: a float cut short must fail.
        var shortFloat = new NetReader(Bytes("0000803F").AsSpan(0, 3).ToArray());
        shortFloat.ReadFloat();
        Assert.True(shortFloat.Failed);
    }

    // ---------------------------------------------------------------- arguments of commands and RPCs

    public static IEnumerable<object[]> Arguments => new[]
    {
        new object[] { "int", (Action<NetWriter>)(w => new CallArgs<int>(-1).Write(w)), "FFFFFFFF0F", (Func<NetReader, object>)(r => ArgCodec<int>.Read(r)), -1 },
        new object[] { "uint", (Action<NetWriter>)(w => new CallArgs<uint>(300).Write(w)), "AC02", (Func<NetReader, object>)(r => ArgCodec<uint>.Read(r)), 300u },
        new object[] { "bool", (Action<NetWriter>)(w => new CallArgs<bool>(true).Write(w)), "01", (Func<NetReader, object>)(r => ArgCodec<bool>.Read(r)), true },
        new object[] { "float", (Action<NetWriter>)(w => new CallArgs<float>(1f).Write(w)), "0000803F", (Func<NetReader, object>)(r => ArgCodec<float>.Read(r)), 1f },
        new object[] { "string", (Action<NetWriter>)(w => new CallArgs<string>("Bo").Write(w)), "02426F", (Func<NetReader, object>)(r => ArgCodec<string>.Read(r)), "Bo" },
        new object[] { "no string", (Action<NetWriter>)(w => new CallArgs<string>(null).Write(w)), "00", (Func<NetReader, object>)(r => ArgCodec<string>.Read(r)), "" },
        new object[] { "string, float", (Action<NetWriter>)(w => new CallArgs<string, float>("hi", 0.5f).Write(w)), "026869" + "0000003F",
            (Func<NetReader, object>)(r => (ArgCodec<string>.Read(r), ArgCodec<float>.Read(r))), ("hi", 0.5f) },
        new object[] { "int, bool", (Action<NetWriter>)(w => new CallArgs<int, bool>(128, false).Write(w)), "8001" + "00",
            (Func<NetReader, object>)(r => (ArgCodec<int>.Read(r), ArgCodec<bool>.Read(r))), (128, false) },
        new object[] { "none", (Action<NetWriter>)(w => default(NoArgs).Write(w)), "", (Func<NetReader, object>)(r => null), null },
    };

    /// <summary>
    /// Each case writes through CallArgs and reads through ArgCodec, so the two sides are checked
    /// against each other as well as against the hex. Tuple elements are evaluated from left to
    /// right, which makes the reads follow the order of writing. A call without arguments adds no
    /// bytes, and a null string comes back empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arguments))]
    public void Call_arguments_are_the_wire_primitives_in_their_order_and_read_back(string kind, Action<NetWriter> write, string hex, Func<NetReader, object> read, object expected)
    {
        var w = new NetWriter();
        write(w);
        Assert.Equal(hex, Hex(w));
        var r = new NetReader(w.ToArray());
        Assert.Equal(expected, read(r));
        Assert.True(r.IsCompleteAndValid, kind);
    }

    // ---------------------------------------------------------------- behaviour state

    [Fact]
    public void A_delta_with_nothing_changed_is_the_mask_0_alone()
    {
        var p = new TestRoomPlayer();
        var w = new NetWriter();
        p.OnSerialize(w, false);
        Assert.Equal("00", Hex(w));

        // the base's own default writes the mask too
        var plain = new NetWriter();
        new ExtraBehaviour().OnSerialize(plain, false);
        Assert.Equal("00", Hex(plain));
    }

    /// <summary>
    /// An initial state has no mask: all fields follow in a fixed order, so the reader must be told
    /// by the flag which of the two forms it holds. Reading a delta as an initial state would take
    /// the mask for the length of the name.
    /// </summary>
    [Fact]
    public void An_initial_state_with_a_string_then_a_packed_int_reads_back_without_hooks()
    {
        var p = new TestRoomPlayer { playerName = "Ann", number = 300 };
        var w = new NetWriter();
        p.OnSerialize(w, true);
        Assert.Equal("03416E6E" + "AC02", Hex(w));

        var copy = new TestRoomPlayer();
        var r = new NetReader(w.ToArray());
        copy.OnDeserialize(r, true);
        Assert.True(r.IsCompleteAndValid);
        Assert.Equal(("Ann", 300), (copy.playerName, copy.number));
        // Both values changed on the copy, yet no hook ran; hooks belong to deltas.
        Assert.Empty(copy.hookCalls);
    }

    [Fact]
    public void A_delta_carries_the_mask_then_only_the_fields_of_its_bits_in_bit_order()
    {
        var p = new TestRoomPlayer();
        p.number = 5;
        var w = new NetWriter();
        p.OnSerialize(w, false);
        // The name is bit 0 and the number bit 1, so a changed number alone gives mask 2 and then
        // its value.
        Assert.Equal("02" + "05", Hex(w));

        // Serializing does not need to be trusted to clear the mask: it is cleared here, so both
        // bits in the next delta come from the two new assignments.
        p.ClearDirtyBits();
        p.playerName = "Bo";
        p.number = 6;
        // The writer is reused, and without the reset the first delta would still stand before the
        // second.
        w.Reset();
        p.OnSerialize(w, false);
        Assert.Equal("03" + "02426F" + "06", Hex(w));

        var copy = new TestRoomPlayer();
        copy.OnDeserialize(new NetReader(w.ToArray()), false);
        Assert.Equal(("Bo", 6), (copy.playerName, copy.number));
        // The name's change is the only one recorded, with its new value; the number arrives
        // without an entry.
        Assert.Equal(new[] { "Bo" }, copy.hookCalls);
    }

    [Fact]
    public void A_setter_marks_its_bit_only_when_the_value_changes()
    {
        var p = new TestRoomPlayer();
        // Both values equal what a new player already holds, so neither assignment may raise a
        // bit.
        p.number = 0;
        p.playerName = "";
        var w = new NetWriter();
        p.OnSerialize(w, false);
        Assert.Equal("00", Hex(w));
        p.number = 7;
        p.ClearDirtyBits();
        // Compared with the current value, not with the default: 7 over 7 stays quiet after the
        // clear.
        p.number = 7;
        w.Reset();
        p.OnSerialize(w, false);
        Assert.Equal("00", Hex(w));
    }

    [Fact]
    public void The_lobby_player_base_writes_its_slot_and_ready_flag_first()
    {
        var p = new TestRoomPlayer { playerName = "A", number = 2 };
        p.slot = 1;
        p.readyToBegin = true;
        var w = new NetWriter();
        // SerializeAll covers the base class's state as well as the class's own, while OnSerialize
        // above gives only the latter. Slot 1 and the ready flag come first, then "A" and 2.
        p.SerializeAll(w, true);
        Assert.Equal("01" + "01" + "0141" + "02", Hex(w));

        // Clears the masks of both levels; the next delta would otherwise repeat values already
        // sent.
        p.ClearAllDirty();
        w.Reset();
        p.SerializeAll(w, false);
        Assert.Equal("00" + "00", Hex(w)); // the base's mask, then the class's mask

        p.readyToBegin = false;
        w.Reset();
        p.SerializeAll(w, false);
        // The base's mask 2 marks the ready flag, 00 is its new value false, and the last 00 is
        // the class's own empty mask.
        Assert.Equal("02" + "00" + "00", Hex(w));
    }

    // ---------------------------------------------------------------- messages

    [Fact]
    public void A_command_message_is_its_type_the_packed_hash_the_object_id_then_the_arguments()
    {
        var w = new NetWriter();
        new CallMessage(MsgType.Command, TestRoomPlayer.Hashes.CmdSetName, 2).WriteHeader(w);
        w.WriteString("Bo");
        Assert.Equal("07" + "CDF8ACD101" + "02" + "02426F", Hex(w));

        var r = new NetReader(w.ToArray());
        // The type byte must be consumed first: TryReadHeader is given the type and starts at the
        // hash. It leaves the reader at the first argument.
        Assert.Equal(MsgType.Command, (MsgType)r.ReadByte());
        Assert.True(CallMessage.TryReadHeader(MsgType.Command, r, out var m));
        Assert.Equal((TestRoomPlayer.Hashes.CmdSetName, 2u), (m.Hash, m.NetId));
        Assert.Equal("Bo", r.ReadString());
    }

    public static IEnumerable<object[]> Messages => new[]
    {
        new object[] { "scene", (Action<NetWriter>)(w => new SceneMessage(MsgType.ChangeScene, "PlayScene").Write(w)), "02" + "09" + "506C61795363656E65" },
        new object[] { "destroy", (Action<NetWriter>)(w => new DestroyMessage(300).Write(w)), "05" + "AC02" },
        new object[] { "ready", (Action<NetWriter>)(w => new LobbyReadyMessage(3, true).Write(w)), "09" + "03" + "01" },
        new object[] { "refused", (Action<NetWriter>)(w => new JoinRefusedMessage().Write(w)), "0A" },
        new object[] { "spawn", (Action<NetWriter>)(w => new SpawnMessage(4, true, false, "Room", new byte[] { 0xAA, 0xBB }, 0, 2).Write(w)),
            "04" + "04" + "01" + "00" + "04526F6F6D" + "02" + "AABB" },
    };

    /// <summary>
    /// Every proper prefix and one added byte must be refused, so a message cannot be mistaken for
    /// a shorter or longer one. The refusal message is a single byte: the loop has nothing to cut
    /// there, and only the added byte tests it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_has_one_fixed_layout_and_refuses_a_byte_too_few_or_too_many(string kind, Action<NetWriter> write, string hex)
    {
        var w = new NetWriter();
        write(w);
        Assert.Equal(hex, Hex(w));
        var bytes = w.ToArray();
        Assert.True(ReadBody(bytes), kind);
        for (int n = 1; n < bytes.Length; n++) Assert.False(ReadBody(bytes[..n]), $"{kind} cut to {n} bytes");
        Assert.False(ReadBody(bytes.Append((byte)0).ToArray()), $"{kind} with an extra byte");
    }

    /// <summary>
    /// Reads the type byte and passes the rest to that message's own reader, which decides whether
    /// the body is whole. A new message type needs an arm here before it can be added to the cases,
    /// or it falls to false.
    /// </summary>
    private static bool ReadBody(byte[] bytes)
    {
        var r = new NetReader(bytes);
        var type = (MsgType)r.ReadByte();
        return type switch
        {
            MsgType.ChangeScene => SceneMessage.TryRead(type, r, out _),
            MsgType.Destroy => DestroyMessage.TryRead(r, out _),
            MsgType.LobbyReady => LobbyReadyMessage.TryRead(r, out _),
            MsgType.JoinRefused => JoinRefusedMessage.TryRead(r),
            MsgType.Spawn => SpawnMessage.TryRead(r, bytes, out _),
            _ => false,
        };
    }

    [Fact]
    public void A_connection_request_carries_key_version_and_classes_and_reads_back()
    {
        var req = new ConnectRequest("Key", 1, new List<(string, int)> { ("GameRoomData", 0) });
        var w = new NetWriter();
        req.Write(w);
        // key, version, one class (name, channel), then whether the device only watches
        Assert.Equal("034B6579" + "01" + "01" + "0C47616D65526F6F6D44617461" + "00" + "00", Hex(w));
        Assert.True(ConnectRequest.TryRead(new NetReader(w.ToArray()), out var back));
        Assert.Equal(("Key", 1u, false), (back.Key, back.Version, back.Watch));
        // Compared element by element, so the order of the classes is kept on the wire too.
        Assert.Equal(req.Classes, back.Classes);
        var watcher = new NetWriter();
        (req with { Watch = true }).Write(watcher);
        Assert.True(ConnectRequest.TryRead(new NetReader(watcher.ToArray()), out var watching));
        Assert.True(watching.Watch);
        // an older version's request ends after its classes: it reads, and is refused for its version
        var older = w.ToArray()[..^1];
        Assert.True(ConnectRequest.TryRead(new NetReader(older), out var old));
        Assert.Equal((1u, false), (old.Version, old.Watch));

        var many = new NetWriter();
        many.WriteString("Key");
        many.WritePackedUInt32(1);
        many.WritePackedUInt32(100000); // a count that would make a huge list
        // The count is followed by no entries at all, so the request must be refused.
        Assert.False(ConnectRequest.TryRead(new NetReader(many.ToArray()), out _));
    }

    /// <summary>
    /// A match gives null, and otherwise a text that names what each side has alone. The two sides
    /// are not interchangeable: the first list is the host's.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A/0", "B/0" }, new[] { "B/0", "A/0" }, null)]
    [InlineData(new[] { "A/0" }, new[] { "A/0", "B/0" }, "host only: none; client only: B/0")]
    [InlineData(new[] { "A/0", "C/0" }, new[] { "A/0" }, "host only: C/0; client only: none")]
    public void The_class_check_compares_names_and_channels_in_any_order(string[] host, string[] client, string problem)
    {
        // Turns "A/0" into the name A and channel 0.
        static List<(string, int)> L(string[] s) => s.Select(x => (x.Split('/')[0], int.Parse(x.Split('/')[1]))).ToList();
        var result = NetSession.CompareClasses(L(host), L(client));
        if (problem == null) Assert.Null(result);
        else Assert.Contains(problem, result);
    }

    [Fact]
    public void An_announcement_reads_back_and_refuses_a_payload_of_1024_characters()
    {
        var w = new NetWriter();
        new DiscoveryMessage(0x12345678, 4000, 100, 21018, "Pixel").Write(w);
        // The second field is a fixed four bytes, lowest first, whereas the next three are packed:
        // 4000 is 31 * 128 + 32 and becomes A01F. The text comes last, after its length 5.
        Assert.Equal("5A" + "78563412" + "A01F" + "64" + "9AA401" + "05506978656C", Hex(w));
        Assert.True(DiscoveryMessage.TryRead(new NetReader(w.ToArray()), out var m));
        Assert.Equal(new DiscoveryMessage(0x12345678, 4000, 100, 21018, "Pixel"), m);

        var big = new NetWriter();
        // Writing 1024 characters succeeds; it is the reader of announcements that refuses them.
        new DiscoveryMessage(1, 4000, 100, 21018, new string('x', 1024)).Write(big);
        Assert.False(DiscoveryMessage.TryRead(new NetReader(big.ToArray()), out _));
    }

    /// <summary>
    /// These are programming errors and throw at registration, unlike bad bytes from the network,
    /// which only fail a read.
    /// </summary>
    [Fact]
    public void Registering_a_hash_twice_or_an_argument_type_the_wire_cannot_carry_is_a_fault_of_the_caller()
    {
        var r = new NetRegistry();
        r.Register<TestRoomPlayer>("TestRoomPlayer").Command(1, "A", _ => { });
        Assert.Throws<ArgumentException>(() => r.Register<TestRoomPlayer>("TestRoomPlayer").Command(1, "B", _ => { }));
        // The class already has a name in this registry and may not get a second one.
        Assert.Throws<ArgumentException>(() => r.Register<TestRoomPlayer>("Other"));
        // Class, name and hash are all new here, which leaves the type double as the thing
        // refused.
        Assert.Throws<ArgumentException>(() => r.Register<TestMatchPlayer>("X").Command<double>(2, "C", (_, _) => { }));
        Assert.Throws<ArgumentException>(() => r.Register<TestCoordinator>("Y", channel: 1));
    }
}
