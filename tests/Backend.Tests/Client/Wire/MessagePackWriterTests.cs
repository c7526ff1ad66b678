/*
 * Pins the exact bytes MessagePackSerializer writes, compared as lowercase hex. Encode uses a new
 * serializer per value for the tables, while the later tests keep one serializer across calls to
 * check its shared state. That state is one buffer and a position: a call starts at the head size
 * given by the caller, grows the buffer when needed and returns a view of it, so a result must be
 * used or copied before the next call on the same serializer.
 */
using Backend.Client;

namespace Backend.Tests.Client;

public class MessagePackWriterTests
{
    /// <summary>
    /// Enums are written as their underlying number. A byte-based one shrinks to 07, whereas the
    /// ulong-based one below keeps the nine-byte form even for 1.
    /// </summary>
    private enum Small : byte
    {
        Seven = 7,
    }

    private enum Huge : ulong
    {
        One = 1,
    }

    private sealed record Point(int X) : ITavrixObjectConvertable
    {
        public TavrixObject ConvertToTavrixObject() => new() { ["x"] = X };
    }

    private static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    /// <summary>
    /// Starts with a 16-byte buffer and no head, so the longer values in the tables also pass
    /// through buffer growth.
    /// </summary>
    private static string Encode(object? value) => Hex(new MessagePackSerializer(16).SerializeValue(0, value));

    /// <summary>
    /// Integers other than ulong take the shortest form, and non-negative ones use the unsigned
    /// codes up to 32 bits: 128 is cc80, but 4294967296L needs the signed d3. A ulong is written
    /// with cf whatever its value. A char is written as its number and a decimal as a double. A
    /// byte array is a binary, while a List&lt;byte&gt; is an array of integers, so swapping those
    /// types changes the format.
    /// </summary>
    public static TheoryData<object?, string> Values => new()
    {
        { null, "c0" },
        { true, "c3" },
        { false, "c2" },
        { 0, "00" },
        { 127, "7f" },
        { 128, "cc80" },
        { 255, "ccff" },
        { 256, "cd0100" },
        { 65535, "cdffff" },
        { 65536, "ce00010000" },
        { 4294967295L, "ceffffffff" },
        { 4294967296L, "d30000000100000000" },
        { -1, "ff" },
        { -32, "e0" },
        { -33, "d0df" },
        { -128, "d080" },
        { -129, "d1ff7f" },
        { -32768, "d18000" },
        { -32769, "d2ffff7fff" },
        { int.MinValue, "d280000000" },
        { int.MinValue - 1L, "d3ffffffff7fffffff" },
        { (byte)200, "ccc8" },
        { (sbyte)-5, "fb" },
        { (short)300, "cd012c" },
        { (ushort)5, "05" },
        { 'A', "41" },
        { 3_000_000_000u, "ceb2d05e00" },
        { 1UL, "cf0000000000000001" },
        { 1.5f, "ca3fc00000" },
        { 1.5, "cb3ff8000000000000" },
        { 1.5m, "cb3ff8000000000000" },
        { Small.Seven, "07" },
        { Huge.One, "cf0000000000000001" },
        { "", "a0" },
        { "abc", "a3616263" },
        { "é", "a2c3a9" },
        { new byte[] { 1, 2 }, "c4020102" },
        { new List<byte> { 1, 200 }, "9201ccc8" },
        { new int[] { 1, 200, -5 }, "9301ccc8fb" },
        { new List<ulong> { 1 }, "91cf0000000000000001" },
        { new long[] { 1L << 32 }, "91d30000000100000000" },
        { new float[] { 1.5f }, "91ca3fc00000" },
        { new List<double> { 1.5 }, "91cb3ff8000000000000" },
        { new bool[] { true, false }, "92c3c2" },
        { new List<bool>(), "90" },
        { new short[0], "90" },
        { new char[] { 'a' }, "9161" },
        { new decimal[] { 1.5m }, "91cb3ff8000000000000" },
        { new object?[] { null, "a" }, "92c0a161" },
        { new List<object?> { 1, null }, "9201c0" },
        { new List<string> { "a" }, "91a161" },
        { new TavrixObject(), "80" },
        { new TavrixObject { ["a"] = 1 }, "81a16101" },
        { new Dictionary<int, string> { [1] = "a" }, "8101a161" },
        { new Point(3), "81a17803" },
        { new TavrixObject { ["b"] = new byte[] { 9 } }, "81a162c40109" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Writes_the_smallest_form(object? value, string expected) => Assert.Equal(expected, Encode(value));

    [Theory]
    [InlineData(31, "bf")]
    [InlineData(32, "d920")]
    [InlineData(255, "d9ff")]
    [InlineData(256, "da0100")]
    [InlineData(65535, "daffff")]
    [InlineData(65536, "db00010000")]
    public void String_headers_count_bytes(int length, string header)
    {
        Assert.StartsWith(header, Encode(new string('x', length)));
        // Two hex digits make one byte, and x is one byte in UTF-8. For length 32 the header d920
        // is 2 bytes, so the total must be 34.
        Assert.Equal((header.Length / 2) + length, Encode(new string('x', length)).Length / 2);
    }

    [Fact]
    public void String_length_counts_utf8_bytes_not_characters()
    {
        // 16 two-byte characters are 32 bytes: str 8, not fixstr.
        Assert.StartsWith("d920", Encode(new string('é', 16)));
        // Fifteen two-byte characters and the x make 31 bytes, the last length that fits in the
        // one-byte header.
        Assert.StartsWith("bf", Encode(new string('é', 15) + "x"));
        // A lone surrogate becomes the replacement character (3 bytes).
        Assert.Equal("a3efbfbd", Encode("\ud800"));
    }

    [Theory]
    [InlineData(15, "8f")]
    [InlineData(16, "de0010")]
    [InlineData(65536, "df00010000")]
    public void Map_headers(int count, string header)
    {
        var map = new TavrixObject();
        for (var i = 0; i < count; i++)
        {
            // The keys must differ, since a repeated one would replace an entry and lower the
            // count in the header.
            map["k" + i] = i;
        }

        Assert.StartsWith(header, Encode(map));
    }

    [Theory]
    [InlineData(15, "9f")]
    [InlineData(16, "dc0010")]
    [InlineData(65536, "dd00010000")]
    public void Array_headers(int count, string header) =>
        Assert.StartsWith(header, Encode(new List<object?>(Enumerable.Repeat<object?>(0, count))));

    /// <summary>
    /// Binaries have no one-byte header like short strings, so lengths up to 255 all use c4 and a
    /// length byte.
    /// </summary>
    [Theory]
    [InlineData(255, "c4ff")]
    [InlineData(256, "c50100")]
    [InlineData(65536, "c600010000")]
    public void Binary_headers(int length, string header) => Assert.StartsWith(header, Encode(new byte[length]));

    [Fact]
    public void Map_entries_keep_insertion_order()
    {
        var map = new TavrixObject { ["t"] = "room.event", ["id"] = 7, ["data"] = new TavrixObject { ["params"] = 1 } };
        // The inner key is written as a6 and the six letters of "params"; the renaming done by
        // ToJSONString does not apply to this format.
        Assert.Equal("83a174aa726f6f6d2e6576656e74a2696407a4646174618" + "1a6706172616d7301", Encode(map));
    }

    [Fact]
    public void Unsupported_values_raise_or_are_skipped()
    {
        var map = new TavrixObject { ["when"] = DateTime.UnixEpoch };
        var e = Assert.Throws<MessagePackSerializationUnsupportedTypeException>(() => new MessagePackSerializer(64, true).Serialize(map));
        // The exception carries the type that could not be written, so a caller can report it
        // without parsing the message.
        Assert.Equal(typeof(DateTime), e.UnsupportedType);
        Assert.IsAssignableFrom<MessagePackException>(e);

        var lenient = new MessagePackSerializer(64, false);
        Assert.Equal("81a47768656e", Hex(lenient.Serialize(map)));
    }

    [Fact]
    public void Header_room_is_left_untouched_and_the_view_starts_at_zero()
    {
        var serializer = new MessagePackSerializer(8);
        var first = serializer.Serialize(4, new TavrixObject { ["a"] = 1 });
        // The four bytes in front are reserved for the caller, who fills them after serializing,
        // for instance with a frame header.
        first.AsSpan(0, 4).Fill(0xee);
        Assert.Equal("eeeeeeee81a16101", Hex(first));

        var second = serializer.Serialize(2, new TavrixObject { ["b"] = "text that needs the buffer to grow a lot" });
        Assert.Equal(0, second.Offset);
        // The result is not a copy but a view of the serializer's current buffer, here the larger
        // one that replaced the 8-byte buffer.
        Assert.Same(serializer.GetBuffer(), second.Array);
        // The ee bytes are left from the fill above: the second call neither clears its head nor
        // loses it when the buffer grows.
        Assert.Equal("eeee81a162", Hex(second.AsSpan(0, 5)));
        // Position counts the head as well as the written bytes, so it equals the length of the
        // whole view.
        Assert.Equal(second.Count, serializer.Position);
        Assert.Equal(Hex(second), Hex(serializer.GetBufferSegment(second.Count)));

        // A head larger than the buffer grows it.
        var third = serializer.Serialize(10_000, new TavrixObject());
        // The 10,000 reserved bytes plus the single byte 80 of an empty map.
        Assert.Equal(10_001, third.Count);
        Assert.Equal(0x80, third[10_000]);
    }

    [Fact]
    public void Buffer_is_reused_and_grows_by_doubling()
    {
        var serializer = new MessagePackSerializer(10240);
        var buffer = serializer.GetBuffer();
        serializer.Serialize(new TavrixObject { ["a"] = 1 });
        serializer.Serialize(new TavrixObject { ["b"] = 2 });
        Assert.Same(buffer, serializer.GetBuffer());
        // 15000 bytes and their headers do not fit in 10240 but do fit in 20480, so a single
        // doubling is enough.
        serializer.Serialize(new TavrixObject { ["big"] = new byte[15000] });
        Assert.Equal(20480, serializer.GetBuffer().Length);
    }

    [Fact]
    public void A_failed_write_leaves_the_serializer_usable()
    {
        var serializer = new MessagePackSerializer(64);
        // Fails partway, after the map header, the key and the first list item have been written,
        // so the position is already past the head.
        Assert.Throws<MessagePackSerializationUnsupportedTypeException>(() =>
            serializer.Serialize(3, new TavrixObject { ["a"] = new List<object?> { 1, new object() } }));
        Assert.Equal("00000081a16101", Hex(new MessagePackSerializer(64).Serialize(3, new TavrixObject { ["a"] = 1 })));
        // A new call starts again at its own head, wherever the failed one stopped. The head is
        // left out of the comparison because Serialize does not write it.
        Assert.Equal("81a16101", Hex(serializer.Serialize(3, new TavrixObject { ["a"] = 1 }).AsSpan(3)));
    }

    [Fact]
    public void A_map_holding_itself_raises_instead_of_overflowing()
    {
        var map = new TavrixObject();
        // The depth limit raises here, whereas the JSON writer cuts the same map off with null.
        map["self"] = map;
        Assert.Throws<MessagePackException>(() => new MessagePackSerializer().Serialize(map));
    }

    [Fact]
    public void Typed_loops_write_the_same_bytes_as_boxed_values()
    {
        var typed = new MessagePackSerializer(16);
        var boxed = new MessagePackSerializer(16);
        // Covers the one-byte, 8-bit, 32-bit and 64-bit forms, so the separate loops for long[]
        // and List<long> cannot choose a different width than the boxed path does.
        long[] values = [0, 127, 128, -33, 65536, 1L << 33, long.MinValue];
        Assert.Equal(Hex(boxed.SerializeValue(0, values.Select(v => (object?)v).ToList())), Hex(typed.SerializeValue(0, values)));
        Assert.Equal(Hex(boxed.SerializeValue(0, values.Select(v => (object?)v).ToList())), Hex(typed.SerializeValue(0, values.ToList())));
    }

    [Fact]
    public void Typed_helpers_write_no_header()
    {
        var serializer = new MessagePackSerializer(16);
        serializer.SerializeValue(0, new TavrixObject());
        // The helpers append at the current position and write items only, so a caller must have
        // written a matching array header. Expected are 80 from the map, 01 and ff from the
        // shorts, nothing for the empty list, and nine bytes for the ulong.
        serializer.WriteArrayItems(new short[] { 1, -1 });
        serializer.WriteListItems<uint>(new List<uint>());
        serializer.WriteListItems<ulong>(new ulong[] { 1 });
        Assert.Equal("8001ffcf0000000000000001", Hex(serializer.GetBufferSegment(serializer.Position)));
    }
}
