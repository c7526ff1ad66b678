/*
 * Feeds generated data to the MessagePack reader, the JSON reader and the decompressor.
 * RandomObject and RandomValue call each other to build nested values, which the round-trip tests
 * encode and read back undamaged. In the survival tests every fourth input is pure noise and the
 * others are valid encodings with a few edits, so that damage also reaches the deeper parts of a
 * reader. Seeds are fixed and each test draws from one Random in sequence, so adding or reordering
 * a draw changes all the inputs after it.
 */
using System.Text;
using Backend.Client;

namespace Backend.Tests.Client;

/// <summary>
/// Seeded replays of random and mutated inputs: every input either decodes or raises
/// <see cref="TavrixDecodeException"/>; nothing else escapes and nothing hangs.
/// </summary>
public class ReplayTests
{
    private const int Cases = 4000;

    /// <summary>
    /// Objects get 0 to 7 entries, or 0 to 2 once depth is above 2, which keeps the tree small.
    /// Keys have 0 to 5 characters, so the same key, such as the empty one, can be drawn twice.
    /// </summary>
    internal static TavrixObject RandomObject(Random random, int depth)
    {
        var map = new TavrixObject();
        var count = random.Next(depth > 2 ? 3 : 8);
        for (var i = 0; i < count; i++)
        {
            map[RandomText(random, 6)] = RandomValue(random, depth + 1);
        }

        return map;
    }

    internal static object? RandomValue(Random random, int depth)
    {
        // Cases 9 and up build lists and objects and can't be drawn once depth is above 3, which
        // ends the recursion. From a root at depth 0, values sit at depth 1, a nested object at 2,
        // its values at 3, an object in those at 4, and its values at 5 are scalars only.
        switch (random.Next(depth > 3 ? 9 : 11))
        {
            case 0: return null;
            case 1: return random.Next(2) == 0;
            // A narrow range around zero, because MessagePack has several short integer forms that
            // a draw over the full int range would almost never hit.
            case 2: return random.Next(-200, 200);
            case 3: return random.Next(int.MinValue, int.MaxValue);
            case 4: return random.NextInt64(long.MinValue, long.MaxValue);
            case 5: return (float)(random.NextDouble() * 1000 - 500);
            case 6: return random.NextDouble() * 1e10;
            case 7: return RandomText(random, 40);
            case 8:
                var bytes = new byte[random.Next(20)];
                random.NextBytes(bytes);
                return bytes;
            case 9:
                var list = new List<object?>();
                var items = random.Next(6);
                for (var i = 0; i < items; i++)
                {
                    list.Add(RandomValue(random, depth + 1));
                }

                return list;
            default:
                return RandomObject(random, depth + 1);
        }
    }

    private static string RandomText(Random random, int maxLength)
    {
        var length = random.Next(maxLength);
        var builder = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            // About seven in ten characters are printable ASCII; the rest are control characters,
            // U+0080 to U+07FF, or picks from a short literal. The emoji takes two chars in that
            // literal, hence Next(6), and a pick can return just one half of it, so lone
            // surrogates occur.
            builder.Append(random.Next(10) switch
            {
                0 => (char)random.Next(0, 32),
                1 => (char)random.Next(0x80, 0x800),
                2 => "\"\\/é😀"[random.Next(6)],
                _ => (char)random.Next(32, 127),
            });
        }

        return builder.ToString();
    }

    /// <summary>
    /// Makes one to four edits on a copy, leaving the input as it was. The guarded cases need at
    /// least one byte; on an empty list they fall through to the default, which can insert into
    /// nothing.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] input)
    {
        var bytes = new List<byte>(input);
        var edits = 1 + random.Next(4);
        for (var e = 0; e < edits; e++)
        {
            switch (random.Next(6))
            {
                case 0 when bytes.Count > 0:
                    // Flips exactly one bit, so this edit always changes the byte, while the
                    // random overwrite in the next case may write the same value again.
                    bytes[random.Next(bytes.Count)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                    break;
                case 2 when bytes.Count > 0:
                    bytes.RemoveRange(random.Next(bytes.Count), 1);
                    break;
                case 3:
                    bytes.Insert(random.Next(bytes.Count + 1), (byte)random.Next(256));
                    break;
                case 4 when bytes.Count > 0:
                    // Cuts off everything from a random position, as in a message that was only
                    // partly received. A cut at 0 leaves an empty input.
                    var cut = random.Next(bytes.Count);
                    bytes.RemoveRange(cut, bytes.Count - cut);
                    break;
                default:
                    // Lengths and counts are where readers go wrong: plant big ones.
                    var code = new byte[] { 0xdd, 0xdf, 0xdb, 0xc6, 0xc9, 0xdc, 0xde, 0xda, 0xc5 }[random.Next(9)];
                    var at = random.Next(bytes.Count + 1);
                    bytes.InsertRange(at, [code, 0x7f, 0xff, 0xff, 0xff]);
                    break;
            }
        }

        return bytes.ToArray();
    }

    /// <summary>
    /// Assertions made inside decode are caught by the general handler too, so a failed range check
    /// is reported together with the input that caused it.
    /// </summary>
    private static void DecodesOrRaisesDecodeError(Action decode, string input)
    {
        try
        {
            decode();
        }
        catch (TavrixDecodeException)
        {
        }
        catch (Exception e)
        {
            Assert.Fail($"{e.GetType().Name} escaped for input {input}: {e}");
        }
    }

    [Fact]
    public void MessagePack_reader_survives_random_and_mutated_input()
    {
        var random = new Random(20260101);
        var serializer = new MessagePackSerializer();
        var decoded = 0;
        for (var i = 0; i < Cases; i++)
        {
            byte[] input;
            if (i % 4 == 0)
            {
                input = new byte[random.Next(64)];
                random.NextBytes(input);
            }
            else
            {
                input = Mutate(random, serializer.Serialize(RandomObject(random, 0)).ToArray());
            }

            DecodesOrRaisesDecodeError(() =>
            {
                var position = 0;
                MessagePackDeserializer.Parse(input, ref position);
                // A successful parse must consume at least one byte and not run past the end.
                // Noise can have length 0, and such an input has to raise the decode error, since
                // no position would satisfy this range.
                Assert.InRange(position, 1, input.Length);
                decoded++;
            }, Convert.ToHexString(input));
        }

        // Guards against an empty success: a reader that rejected everything would pass the loop,
        // but at least 400 of the 4000 inputs must decode.
        Assert.InRange(decoded, Cases / 10, Cases);
    }

    [Fact]
    public void MessagePack_round_trip_of_random_objects()
    {
        var random = new Random(7);
        var serializer = new MessagePackSerializer(64);
        for (var i = 0; i < 1000; i++)
        {
            var original = RandomObject(random, 0);
            // The message is written from offset 3, so the three bytes in front are skipped before
            // reading it back.
            var bytes = serializer.Serialize(3, original).AsSpan(3).ToArray();
            var position = 0;
            var back = Assert.IsType<TavrixObject>(MessagePackDeserializer.Parse(bytes, ref position));
            // The reader must stop exactly at the end, with no bytes left over.
            Assert.Equal(bytes.Length, position);
            Assert.Equal(Interop.Render(original), Interop.Render(back));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void JSON_reader_survives_random_and_mutated_text(bool strict)
    {
        var random = new Random(strict ? 11 : 12);
        // Made of JSON punctuation, digits and the letters of words such as true, null and NaN, so
        // noise often comes close to real syntax. About one character in eight is drawn from
        // U+0000 to U+2FFF instead.
        const string alphabet = "{}[],:\"\\/*-+.0123456789eExabtrufnlsNaA \n\t";
        var decoded = 0;
        for (var i = 0; i < Cases; i++)
        {
            string text;
            if (i % 4 == 0)
            {
                var chars = new char[random.Next(40)];
                for (var c = 0; c < chars.Length; c++)
                {
                    chars[c] = random.Next(8) == 0 ? (char)random.Next(0, 0x3000) : alphabet[random.Next(alphabet.Length)];
                }

                text = new string(chars);
            }
            else
            {
                var json = RandomObject(random, 0).ToJSONString().ToCharArray().ToList();
                var edits = 1 + random.Next(3);
                // Removals can empty the text before all edits are done, and there would then be
                // no character to index.
                for (var e = 0; e < edits && json.Count > 0; e++)
                {
                    var at = random.Next(json.Count);
                    switch (random.Next(3))
                    {
                        case 0: json[at] = alphabet[random.Next(alphabet.Length)]; break;
                        case 1: json.RemoveAt(at); break;
                        default: json.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                    }
                }

                text = new string(json.ToArray());
            }

            DecodesOrRaisesDecodeError(() =>
            {
                TavrixObject.FromJSONString(text, strict);
                decoded++;
            }, text);
        }

        Assert.InRange(decoded, 1, Cases);
    }

    [Fact]
    public void JSON_round_trip_of_random_objects()
    {
        var random = new Random(99);
        for (var i = 0; i < 1000; i++)
        {
            var original = RandomObject(random, 0);
            // Numbers read back as int, long or 32-bit float, so a double settles after one trip.
            var once = TavrixObject.FromJSONString(original.ToJSONString())!.ToJSONString();
            var twice = TavrixObject.FromJSONString(once)!.ToJSONString();
            Assert.Equal(once, twice);
            // Keys must match the original after the trip, unlike the values, which are only
            // compared from the first trip to the second.
            Assert.Equal(original.Keys, TavrixObject.FromJSONString(once)!.Keys);
        }
    }

    [Fact]
    public void Decompressor_survives_random_and_mutated_streams()
    {
        var random = new Random(5);
        // Limits inflated output to 1,048,576 bytes, so a damaged stream can't expand without
        // bound.
        var compressor = new TavrixMessageCompressor(maxDecompressedBytes: 1 << 20);
        var serializer = new MessagePackSerializer();
        for (var i = 0; i < Cases; i++)
        {
            byte[] input;
            if (i % 4 == 0)
            {
                input = new byte[random.Next(64)];
                random.NextBytes(input);
            }
            else
            {
                // The edits hit the compressed bytes, so the decompressor meets the damage first.
                input = Mutate(random, compressor.Compress(serializer.Serialize(RandomObject(random, 0))));
            }

            DecodesOrRaisesDecodeError(() =>
            {
                var inflated = compressor.Decompress(input);
                // What inflates goes on to the MessagePack reader, which must hold too.
                if (inflated.Count > 0)
                {
                    // Skipped for an empty result, which holds no value to read.
                    MessagePackDeserializer.Parse(inflated);
                }
            }, Convert.ToHexString(input));
        }
    }
}
