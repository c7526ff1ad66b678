/*
 * Feeds hand-written hex through MessagePackDeserializer.Parse and checks the value, its .NET kind
 * and how far the position moves. The Parse overload with a ref position reads one value and
 * leaves the position on the next, so several values can be read in sequence. Hostile lengths,
 * excessive nesting and truncated input must end in TavrixDecodeException, and GreedyNesting
 * builds inputs that also put a bound on the memory spent before that error.
 */
using Backend.Client;

namespace Backend.Tests.Client;

public class MessagePackReaderTests
{
    private static object? Read(string hex) => MessagePackDeserializer.Parse(Convert.FromHexString(hex));

    /// <summary>
    /// The format code decides the kind, not the size of the value: cd0005 is a ushort although 5
    /// would fit an int, and cf with value 1 stays ulong. One-byte integers, the 8-bit forms and
    /// the signed forms up to 32 bits become int. The unused code c1 reads as null, like nil. In
    /// a2c328 the byte c3 lacks its continuation, so it becomes U+FFFD and 28 is read as "(".
    /// </summary>
    public static TheoryData<string, object?> Scalars => new()
    {
        { "00", 0 },
        { "7f", 127 },
        { "ff", -1 },
        { "e0", -32 },
        { "c0", null },
        { "c1", null },
        { "c2", false },
        { "c3", true },
        { "ccc8", 200 },
        { "cd0005", (ushort)5 },
        { "ceb2d05e00", 3_000_000_000u },
        { "cf0000000000000001", 1UL },
        { "d080", -128 },
        { "d1ff7f", -129 },
        { "d280000000", int.MinValue },
        { "d30000000100000000", 1L << 32 },
        { "ca3fc00000", 1.5f },
        { "cb3ff8000000000000", 1.5 },
        { "a3616263", "abc" },
        { "d903616263", "abc" },
        { "da0003616263", "abc" },
        { "db00000003616263", "abc" },
        { "a2c328", "\ufffd(" },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Reads_each_code_as_its_kind(string hex, object? expected)
    {
        var value = Read(hex);
        Assert.Equal(expected, value);
        Assert.Equal(expected?.GetType(), value?.GetType());
    }

    [Fact]
    public void Typed_reads_take_the_unsigned_kinds()
    {
        var map = Assert.IsType<TavrixObject>(Read("81a161cd0005"));
        // The stored value is a boxed ushort, which a plain cast to int would reject; SafeGetValue
        // converts it to the type of the default.
        Assert.Equal(5, map.SafeGetValue("a", 0));
    }

    [Theory]
    [InlineData("c40101", new byte[] { 1 })]
    [InlineData("c5000101", new byte[] { 1 })]
    [InlineData("c600000001ff", new byte[] { 255 })]
    public void Binary_is_a_copy(string hex, byte[] expected) => Assert.Equal(expected, Read(hex));

    [Fact]
    public void Long_strings_and_binaries_are_read_whole()
    {
        var text = new byte[3 + 40000];
        text[0] = 0xda;
        // The length is big-endian: 40000 is 0x9c40, giving the bytes 9c and 40.
        text[1] = 40000 >> 8;
        text[2] = 40000 & 0xff;
        text.AsSpan(3).Fill((byte)'z');
        Assert.Equal(new string('z', 40000), MessagePackDeserializer.Parse(text));

        // Str 16 and bin 16 share the layout of one code byte and a two-byte length, so changing
        // the first byte alone turns the same buffer into a binary.
        text[0] = 0xc5;
        Assert.Equal(40000, Assert.IsType<byte[]>(MessagePackDeserializer.Parse(text)).Length);
    }

    [Fact]
    public void Maps_and_arrays_nest_as_data_objects_and_lists()
    {
        // Decodes to {a: [1, {b: true}], c: [null, ""]}; the second array uses the 16-bit count
        // form dc.
        var map = Assert.IsType<TavrixObject>(Read("82a1619201" + "81a162c3" + "a163dc0002c0a0"));
        var list = Assert.IsType<List<object?>>(map["a"]);
        Assert.Equal(1, list[0]);
        Assert.Equal(true, Assert.IsType<TavrixObject>(list[1])["b"]);
        Assert.Equal(new List<object?> { null, "" }, map["c"]);
        // Zero counts in the wide forms must give empty containers, not null.
        Assert.IsType<TavrixObject>(Read("de0000"));
        Assert.IsType<TavrixObject>(Read("df00000000"));
        Assert.IsType<List<object?>>(Read("dd00000000"));
    }

    [Fact]
    public void A_repeated_key_keeps_the_last_value() =>
        Assert.Equal(2, Assert.IsType<TavrixObject>(Read("82a16101a16102"))["a"]);

    [Theory]
    [InlineData("8201c3a16202")]                    // int key
    [InlineData("82920102c3a16202")]                // array key, consumed whole
    [InlineData("8281a178c0c3a16202")]              // map key, consumed whole
    [InlineData("82d40501c3a16202")]                // fixext key
    public void A_key_that_is_not_text_is_consumed_and_stands_as_empty(string hex)
    {
        var map = Assert.IsType<TavrixObject>(Read(hex));
        Assert.Equal(true, map[""]);
        // Finding b proves that the reader stayed aligned: had it left part of the odd key unread,
        // those bytes would have been taken for the value or the next key.
        Assert.Equal(2, map["b"]);
    }

    [Theory]
    [InlineData("d40501", 3)]
    [InlineData("d5050102", 4)]
    [InlineData("d605" + "01020304", 6)]
    [InlineData("d705" + "0102030405060708", 10)]
    [InlineData("d805" + "0102030405060708090a0b0c0d0e0f10", 18)]
    [InlineData("c70205" + "0102", 5)]
    [InlineData("c8000205" + "0102", 6)]
    [InlineData("c90000000205" + "0102", 8)]
    public void Ext_values_give_null_and_are_skipped_whole(string hex, int length)
    {
        // Appends 2a, the integer 42, as a marker. The expected length counts code, length field,
        // type byte and data, so c70205 with two data bytes is 1 + 1 + 1 + 2 = 5, and the next
        // read must then return 42.
        var bytes = Convert.FromHexString(hex + "2a");
        var position = 0;
        Assert.Null(MessagePackDeserializer.Parse(bytes, ref position));
        Assert.Equal(length, position);
        Assert.Equal(42, MessagePackDeserializer.Parse(bytes, ref position));
    }

    [Fact]
    public void Parse_at_a_position_reads_one_value_and_advances()
    {
        ReadOnlySpan<byte> bytes = Convert.FromHexString("ffff81a16101c3");
        var position = 2;
        var map = Assert.IsType<TavrixObject>(MessagePackDeserializer.Parse(bytes, ref position));
        Assert.Equal(1, map["a"]);
        // The map 81 a1 61 01 takes four bytes from position 2, so the position ends at 6, on the
        // c3 that the next call reads as true.
        Assert.Equal(6, position);
        Assert.Equal(true, MessagePackDeserializer.Parse(bytes, ref position));
        // The segment holds ff and 81. Parse returns the first value and does not complain about
        // the byte left over.
        Assert.Equal(-1, MessagePackDeserializer.Parse(new ArraySegment<byte>(bytes.ToArray(), 1, 2)));
    }

    /// <summary>
    /// Counts and lengths come from the input, so they have to be checked before they are used to
    /// allocate or index. A huge or negative one must give the same exception type as plain
    /// truncation, not an out-of-memory or range error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a5616263")]              // cut short inside a string
    [InlineData("cd00")]
    [InlineData("cb3ff8")]
    [InlineData("c40501")]
    [InlineData("8301")]
    [InlineData("dcffff")]                // 65535 items claimed, none there
    [InlineData("ddffffffff")]            // negative count
    [InlineData("dd7fffffff")]            // huge count, nothing there
    [InlineData("df7fffffff")]
    [InlineData("dbffffffff")]
    [InlineData("c67fffffff00")]
    [InlineData("c9ffffffff05")]
    [InlineData("d8050102")]
    [InlineData("81a161")]                // key without value
    public void Malformed_input_is_a_decode_error(string hex)
    {
        var e = Assert.Throws<TavrixDecodeException>(() => Read(hex));
        Assert.StartsWith("MessagePack: ", e.Message);
    }

    [Fact]
    public void Position_outside_the_input_is_a_decode_error()
    {
        var position = 5;
        Assert.Throws<TavrixDecodeException>(() => MessagePackDeserializer.Parse(new byte[2], ref position));
    }

    [Fact]
    public void Deep_nesting_is_a_decode_error_not_a_crash()
    {
        // 0x91 is an array of one element, so this is 100,000 nested arrays around a nil; 200
        // levels must still be read.
        var deep = Enumerable.Repeat((byte)0x91, 100_000).Append((byte)0xc0).ToArray();
        Assert.Throws<TavrixDecodeException>(() => MessagePackDeserializer.Parse(deep));
        var fine = Enumerable.Repeat((byte)0x91, 200).Append((byte)0xc0).ToArray();
        Assert.IsType<List<object?>>(MessagePackDeserializer.Parse(fine));
    }

    /// <summary>
    /// The deepest allowed nesting where every container claims as many elements as bytes remain,
    /// then a tail: the input is 64 KiB however the containers are nested.
    /// </summary>
    private static byte[] GreedyNesting(bool maps, string tail)
    {
        const int size = 64 * 1024;
        var bytes = new List<byte>(size);
        for (var level = 0; level < MessagePackDeserializer.MaxDepth; level++)
        {
            // A header is one code byte and a four-byte count; for maps the two bytes of the key
            // "k" follow.
            var headerEnd = bytes.Count + 5 + (maps ? 2 : 0);
            // Claims as many elements as the remaining bytes could hold at best, so comparing the
            // count with the input left cannot reject it. A map entry needs at least two bytes,
            // hence the halving. At the first level this is 65536 - 5 = 65531 for arrays and
            // (65536 - 7) / 2 = 32764 for maps.
            var claimed = (uint)(size - headerEnd) / (maps ? 2u : 1u);
            bytes.Add(maps ? (byte)0xdf : (byte)0xdd);
            bytes.AddRange(new[] { (byte)(claimed >> 24), (byte)(claimed >> 16), (byte)(claimed >> 8), (byte)claimed });
            if (maps) bytes.AddRange(new byte[] { 0xa1, 0x6b }); // key "k", the next level is its value
        }

        var left = size - bytes.Count;
        if (tail == "bin")
        {
            // Five bytes go to the bin 32 header, so the blob fills the input to exactly 64 KiB.
            var length = left - 5;
            bytes.Add(0xc6);
            bytes.AddRange(new[] { (byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length });
            bytes.AddRange(new byte[length]);
        }
        else
        {
            bytes.AddRange(Enumerable.Repeat((byte)0x01, left));
        }

        return bytes.ToArray();
    }

    [Theory]
    [InlineData(false, "fixints")]
    [InlineData(false, "bin")]
    [InlineData(true, "fixints")]
    [InlineData(true, "bin")]
    public void Nested_counts_claiming_the_whole_input_cost_memory_in_proportion_to_it(bool maps, string tail)
    {
        var input = GreedyNesting(maps, tail);
        // The first run may also allocate for one-time setup, which must not count towards the
        // measurement below.
        Assert.Throws<TavrixDecodeException>(() => MessagePackDeserializer.Parse(input)); // warm-up

        // This counter is cumulative per thread and does not drop when garbage is collected, so
        // the difference covers temporary objects too. The parse has to stay on this thread to be
        // counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<TavrixDecodeException>(() => MessagePackDeserializer.Parse(input));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Makes sure the parser got through the nesting and ran out of bytes; a rejection for
        // depth would allocate little and make the memory check meaningless.
        Assert.Contains("input ends", e.Message);
        // A list slot is 8 bytes per 1-byte element and grows by doubling: about 17 times the input
        // at most, where reserving every claimed count up front took thousands of times the input.
        Assert.InRange(allocated, 0, 32L * input.Length);
    }

    [Fact]
    public void Round_trip_keeps_values_and_kinds()
    {
        // 0.1f and 0.1 differ once widened, so a float written as a double would be noticed. The
        // long is above the uint range because smaller ones are written in shorter forms and come
        // back as another kind.
        var original = new TavrixObject
        {
            ["b"] = true,
            ["i"] = -70000,
            ["s"] = "héllo \ud83d\ude00",
            ["f"] = 0.1f,
            ["d"] = 0.1,
            ["l"] = 1L << 40,
            ["bin"] = new byte[] { 0, 1, 2 },
            ["list"] = new List<object?> { 1, "two", null, new TavrixObject { ["x"] = false } },
            ["nested"] = new TavrixObject { ["deeper"] = new TavrixObject { ["n"] = 5 } },
            ["empty"] = new TavrixObject(),
        };
        var bytes = new MessagePackSerializer().Serialize(original).ToArray();
        var back = Assert.IsType<TavrixObject>(MessagePackDeserializer.Parse(bytes));
        Assert.Equal(original.Keys, back.Keys);
        Assert.Equal(0.1f, back["f"]);
        Assert.Equal(0.1, back["d"]);
        Assert.Equal(1L << 40, back["l"]);
        Assert.Equal(new byte[] { 0, 1, 2 }, back["bin"]);
        // Compares the nested parts that the lines above do not look at one by one.
        Assert.Equal(original.ToJSONString(), back.ToJSONString());
    }
}
