using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Backend.Client;

/// <summary>
/// Reads one MessagePack value: maps become <see cref="TavrixObject"/>s (at any depth), arrays
/// lists of boxed values, text strings, bin byte arrays. Integers keep the width their code
/// announces: fixints, uint 8 and int 8/16/32 give int; uint 16/32/64 give ushort/uint/ulong;
/// int 64 gives long. nil gives null; ext values are skipped whole and give null.
/// </summary>
/// <remarks>
/// Input from the network is untrusted: every length and count is checked against the bytes that
/// remain before anything is allocated, containers grow as their elements are read (so memory and
/// work stay proportional to the input), and any malformed, truncated or too deeply nested input
/// raises <see cref="TavrixDecodeException"/> and nothing else. Stateless; safe on any thread.
/// </remarks>
public static class MessagePackDeserializer
{
    /// <summary>Deeper nesting is rejected rather than allowed to exhaust the stack.</summary>
    public const int MaxDepth = 256;

    // A declared count only bounds what may follow; room beyond this grows as elements arrive, so
    // nested containers that each claim the whole input cannot reserve more than the input holds.
    private const int MaxReservedElements = 16;

    /// <summary>Reads the value at the start of the bytes; bytes after it are ignored.</summary>
    public static object? Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var position = 0;
        return Parse(bytes, ref position);
    }

    public static object? Parse(ArraySegment<byte> segment)
    {
        var position = 0;
        return Parse(segment.AsSpan(), ref position);
    }

    public static object? Parse(ReadOnlySpan<byte> view)
    {
        var position = 0;
        return Parse(view, ref position);
    }

    /// <summary>Reads the value at <paramref name="position"/> and moves it past the value.</summary>
    public static object? Parse(ReadOnlySpan<byte> view, ref int position)
    {
        if ((uint)position > (uint)view.Length)
        {
            throw new TavrixDecodeException("MessagePack: start position " + position.ToString(CultureInfo.InvariantCulture) + " is outside the input");
        }

        var reader = new Reader(view, position);
        var value = reader.ReadValue(0);
        position = reader.Position;
        return value;
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _position;

        public Reader(ReadOnlySpan<byte> data, int position)
        {
            _data = data;
            _position = position;
        }

        public readonly int Position => _position;

        private readonly int Remaining => _data.Length - _position;

        public object? ReadValue(int depth)
        {
            var code = ReadByte();
            switch (code)
            {
                case <= 0x7f:
                    return BoxedNumbers.Int(code);
                case <= 0x8f:
                    return ReadMap(code & 0x0f, depth);
                case <= 0x9f:
                    return ReadArray(code & 0x0f, depth);
                case <= 0xbf:
                    return ReadString(code & 0x1f);
                case >= 0xe0:
                    return BoxedNumbers.Int((sbyte)code);
            }

            switch (code)
            {
                case 0xc0:
                case 0xc1:
                    return null;
                case 0xc2:
                    return BoxedFalse;
                case 0xc3:
                    return BoxedTrue;
                case 0xc4:
                    return ReadBinary(ReadByte());
                case 0xc5:
                    return ReadBinary(ReadUInt16());
                case 0xc6:
                    return ReadBinary(ReadLength32());
                case 0xc7:
                    SkipExt(ReadByte());
                    return null;
                case 0xc8:
                    SkipExt(ReadUInt16());
                    return null;
                case 0xc9:
                    SkipExt(ReadLength32());
                    return null;
                case 0xca:
                    return BinaryPrimitives.ReadSingleBigEndian(Take(4));
                case 0xcb:
                    return BinaryPrimitives.ReadDoubleBigEndian(Take(8));
                case 0xcc:
                    return BoxedNumbers.Int(ReadByte());
                case 0xcd:
                    return ReadUInt16Value();
                case 0xce:
                    return BinaryPrimitives.ReadUInt32BigEndian(Take(4));
                case 0xcf:
                    return BinaryPrimitives.ReadUInt64BigEndian(Take(8));
                case 0xd0:
                    return BoxedNumbers.Int((sbyte)ReadByte());
                case 0xd1:
                    return BoxedNumbers.Int(BinaryPrimitives.ReadInt16BigEndian(Take(2)));
                case 0xd2:
                    return BoxedNumbers.Int(BinaryPrimitives.ReadInt32BigEndian(Take(4)));
                case 0xd3:
                    return BinaryPrimitives.ReadInt64BigEndian(Take(8));
                case 0xd4:
                    SkipExt(1);
                    return null;
                case 0xd5:
                    SkipExt(2);
                    return null;
                case 0xd6:
                    SkipExt(4);
                    return null;
                case 0xd7:
                    SkipExt(8);
                    return null;
                case 0xd8:
                    SkipExt(16);
                    return null;
                case 0xd9:
                    return ReadString(ReadByte());
                case 0xda:
                    return ReadString(ReadUInt16());
                case 0xdb:
                    return ReadString(ReadLength32());
                case 0xdc:
                    return ReadArray(ReadUInt16(), depth);
                case 0xdd:
                    return ReadArray(ReadLength32(), depth);
                case 0xde:
                    return ReadMap(ReadUInt16(), depth);
                default:
                    return ReadMap(ReadLength32(), depth);
            }
        }

        private object ReadUInt16Value()
        {
            var value = BinaryPrimitives.ReadUInt16BigEndian(Take(2));
            return value;
        }

        private TavrixObject ReadMap(int count, int depth)
        {
            if (++depth > MaxDepth)
            {
                throw Fail("nesting deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels");
            }

            // Every entry takes at least two bytes, so a larger count cannot be real.
            if (count > Remaining / 2)
            {
                throw Fail("map of " + count.ToString(CultureInfo.InvariantCulture) + " entries with only " + Remaining.ToString(CultureInfo.InvariantCulture) + " bytes left");
            }

            var map = new TavrixObject(Math.Min(count, MaxReservedElements));
            for (var i = 0; i < count; i++)
            {
                var key = ReadKey(depth);
                map[key] = ReadValue(depth);
            }

            return map;
        }

        private string ReadKey(int depth)
        {
            var code = ReadByte();
            int length;
            if (code is >= 0xa0 and <= 0xbf)
            {
                length = code & 0x1f;
            }
            else if (code == 0xd9)
            {
                length = ReadByte();
            }
            else if (code == 0xda)
            {
                length = ReadUInt16();
            }
            else if (code == 0xdb)
            {
                length = ReadLength32();
            }
            else
            {
                // Keys are text; any other key is read whole (so the reader keeps its place) and
                // stands as the empty text.
                _position--;
                ReadValue(depth);
                return string.Empty;
            }

            return KeyCache.Get(Take(length));
        }

        private List<object?> ReadArray(int count, int depth)
        {
            if (++depth > MaxDepth)
            {
                throw Fail("nesting deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels");
            }

            // Every item takes at least one byte.
            if (count > Remaining)
            {
                throw Fail("array of " + count.ToString(CultureInfo.InvariantCulture) + " items with only " + Remaining.ToString(CultureInfo.InvariantCulture) + " bytes left");
            }

            var list = new List<object?>(Math.Min(count, MaxReservedElements));
            for (var i = 0; i < count; i++)
            {
                list.Add(ReadValue(depth));
            }

            return list;
        }

        private string ReadString(int length) => length == 0 ? string.Empty : Encoding.UTF8.GetString(Take(length));

        private byte[] ReadBinary(int length) => Take(length).ToArray();

        private void SkipExt(int length)
        {
            // The ext type byte, then the payload.
            Take(1);
            Take(length);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private byte ReadByte()
        {
            if (_position >= _data.Length)
            {
                throw Truncated(1);
            }

            return _data[_position++];
        }

        private int ReadUInt16() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

        /// <summary>A 4-byte length or count; above the signed 32-bit range it cannot describe real input.</summary>
        private int ReadLength32()
        {
            var value = BinaryPrimitives.ReadUInt32BigEndian(Take(4));
            if (value > int.MaxValue)
            {
                throw Fail("length " + value.ToString(CultureInfo.InvariantCulture) + " out of range");
            }

            return (int)value;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private ReadOnlySpan<byte> Take(int length)
        {
            if ((uint)length > (uint)Remaining)
            {
                throw Truncated(length);
            }

            var span = _data.Slice(_position, length);
            _position += length;
            return span;
        }

        private readonly TavrixDecodeException Truncated(int wanted) =>
            Fail("input ends after " + Remaining.ToString(CultureInfo.InvariantCulture) + " of " + wanted.ToString(CultureInfo.InvariantCulture) + " bytes needed");

        private readonly TavrixDecodeException Fail(string what) =>
            new("MessagePack: " + what + " at byte " + _position.ToString(CultureInfo.InvariantCulture));
    }

    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;
}
