/*
 * Checks that Backend.Client and the MessagePack library can read each other's bytes. Random
 * objects come from ReplayTests.RandomObject: one test writes them here and reads them there,
 * another turns them into plain dictionaries and arrays with ToForeign and goes the other way. The
 * two sides return different container types, so results are compared as text from Interop.Render
 * instead of as objects.
 */
using Backend.Client;
using MP = MessagePack;

namespace Backend.Tests.Client;

/// <summary>Our MessagePack against an independent implementation, in both directions.</summary>
public class InteropTests
{
    private static readonly MP.MessagePackSerializerOptions Options = MP.MessagePackSerializerOptions.Standard;

    /// <summary>
    /// Builds a plain dictionary so the library's object serializer meets no client type. Nested
    /// values go through the switch overload, which calls back here for inner maps.
    /// </summary>
    private static Dictionary<object, object?> ToForeign(TavrixObject map)
    {
        var result = new Dictionary<object, object?>();
        foreach (var (key, value) in map)
        {
            result[key] = ToForeign(value);
        }

        return result;
    }

    private static object? ToForeign(object? value) => value switch
    {
        TavrixObject map => ToForeign(map),
        List<object?> list => list.Select(ToForeign).ToArray(),
        _ => value,
    };

    [Fact]
    public void Our_bytes_decode_to_equal_values_elsewhere()
    {
        // A fixed seed yields the same 500 objects on a rerun, so a failure can be repeated.
        var random = new Random(31);
        var serializer = new MessagePackSerializer();
        for (var i = 0; i < 500; i++)
        {
            var original = ReplayTests.RandomObject(random, 0);
            var bytes = serializer.Serialize(original).ToArray();
            var foreign = MP.MessagePackSerializer.Deserialize<object>(bytes, Options);
            Assert.Equal(Interop.Render(original), Interop.Render(foreign));
        }
    }

    [Fact]
    public void Foreign_bytes_decode_to_equal_values_here()
    {
        var random = new Random(32);
        for (var i = 0; i < 500; i++)
        {
            var original = ReplayTests.RandomObject(random, 0);
            var bytes = MP.MessagePackSerializer.Serialize<object>(ToForeign(original), Options);
            var ours = MessagePackDeserializer.Parse(bytes);
            Assert.Equal(Interop.Render(original), Interop.Render(ours));
        }
    }

    [Fact]
    public void Edge_numbers_agree_both_ways()
    {
        // Several values sit at format limits: 127 is the last one-byte positive integer and 128
        // needs a second byte, while 70000 characters or bytes exceed a 16-bit length.
        var map = new TavrixObject
        {
            ["a"] = 127, ["b"] = 128, ["c"] = 65536, ["d"] = -33, ["e"] = 4294967296L, ["f"] = ulong.MaxValue,
            ["g"] = long.MinValue, ["h"] = uint.MaxValue, ["i"] = (ushort)65535, ["j"] = 1.5f, ["k"] = -0.0,
            ["l"] = new string('x', 70000), ["m"] = new byte[70000], ["n"] = new int[] { 1, -1, 300 },
            ["o"] = new List<ulong> { 0, 1 }, ["p"] = float.NaN,
        };
        var bytes = new MessagePackSerializer().Serialize(map).ToArray();
        var foreign = MP.MessagePackSerializer.Deserialize<object>(bytes, Options);
        Assert.Equal(Interop.Render(map), Interop.Render(foreign));

        // The library re-encodes what it decoded, so this leg feeds the client reader the
        // library's choice of number formats.
        var back = MessagePackDeserializer.Parse(MP.MessagePackSerializer.Serialize<object>(foreign, Options));
        Assert.Equal(Interop.Render(map), Interop.Render(back));
    }
}
