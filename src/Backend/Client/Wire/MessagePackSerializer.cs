/*
 * Encodes object graphs as MessagePack into one reusable byte array. Serialize and SerializeValue
 * reset the write position and the nesting depth, then pick a writer from the type of each value;
 * containers write a header holding their count and recurse into their items. The scalar writers
 * first reserve room for their largest form, then write and advance the shared position, so calls
 * must be made in the order the bytes should appear. Growing replaces the array, which is why
 * writers read the buffer field only after reserving room and why returned segments are built
 * last.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Backend.Client;

/// <summary>A value the MessagePack writer cannot encode (or nesting too deep to be real data).</summary>
public class MessagePackException : Exception
{
    public MessagePackException()
    {
    }

    public MessagePackException(string message) : base(message)
    {
    }
}

/// <summary>
/// Raised from WriteInternalValueType when the serializer was built to throw. It derives from
/// MessagePackException, so one catch of the base type covers this, excessive nesting and oversized
/// messages.
/// </summary>
public sealed class MessagePackSerializationUnsupportedTypeException : MessagePackException
{
    public MessagePackSerializationUnsupportedTypeException()
    {
    }

    public MessagePackSerializationUnsupportedTypeException(Type type) : base("No MessagePack encoding for " + type.FullName)
    {
        UnsupportedType = type;
    }

    /// <summary>
    /// Null when the exception was created without a type.
    /// </summary>
    public Type? UnsupportedType { get; }
}

/// <summary>
/// Writes a <see cref="TavrixObject"/> (and everything it can hold) as MessagePack into one
/// buffer that is kept from message to message, grown when needed and never shrunk.
/// </summary>
/// <remarks>
/// To put a frame head in front of a message without copying it, serialize after room for the
/// head, then fill the head in place:
/// <code>
/// var view = serializer.Serialize(HeadSize, message);   // view = bytes 0 .. end of the message
/// WriteHead(view.AsSpan(0, HeadSize), view.Count - HeadSize);
/// socket.Send(view);
/// </code>
/// The view points into the serializer's buffer and is valid until the next call on the same
/// serializer. One serializer serves one message at a time (it is not thread-safe).
/// </remarks>
public sealed class MessagePackSerializer
{
    /// <summary>Nesting deeper than this raises <see cref="MessagePackException"/> (a map holding itself would never end).</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// Read only in WriteInternalValueType, after every known type has failed to match.
    /// </summary>
    private readonly bool _throwUnsupportedType;
    /// <summary>
    /// Replaced by Grow, never resized in place. A segment or array handed out before a growth
    /// keeps pointing at the old array and sees none of the later writes.
    /// </summary>
    private byte[] _buffer;
    /// <summary>
    /// Index of the next byte to write, counted from the start of the buffer and so including any
    /// head room the caller asked for.
    /// </summary>
    private int _position;
    /// <summary>
    /// Number of containers currently open. Nested raises it and each container writer lowers it
    /// after its last item. An exception skips the lowering, so Begin sets it back to zero for the
    /// next message.
    /// </summary>
    private int _depth;

    /// <param name="initialBufferSize">Starting size of the output buffer (the transports use 10240).</param>
    /// <param name="throwUnsupportedType">Raise on a value without an encoding (true), or skip it (false).</param>
    public MessagePackSerializer(int initialBufferSize = 10240, bool throwUnsupportedType = true)
    {
        // A zero or negative size is raised to 16 bytes, so the allocation cannot fail on a bad
        // argument.
        _buffer = new byte[Math.Max(16, initialBufferSize)];
        _throwUnsupportedType = throwUnsupportedType;
    }

    /// <summary>Write position: the end of what the last call wrote.</summary>
    public int Position => _position;

    /// <summary><see cref="Serialize(int, IDictionary{string, object?})"/> from offset 0.</summary>
    public ArraySegment<byte> Serialize(IDictionary<string, object?> map) => Serialize(0, map);

    /// <summary>
    /// Writes the map from <paramref name="position"/> on and returns the buffer from byte 0 to the
    /// end of the message; bytes before <paramref name="position"/> are left for the caller's head.
    /// </summary>
    /// <exception cref="MessagePackSerializationUnsupportedTypeException">A value has no encoding.</exception>
    public ArraySegment<byte> Serialize(int position, IDictionary<string, object?> map)
    {
        // Both checks run before Begin, so a rejected call leaves the position and the previous
        // message untouched.
        ArgumentNullException.ThrowIfNull(map);
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        Begin(position);
        // Overloads are chosen at compile time from the interface type, so this test is what
        // routes a TavrixObject to its own WriteMap. Both overloads emit the same layout.
        if (map is TavrixObject tavrix)
        {
            WriteMap(tavrix);
        }
        else
        {
            WriteMap(map);
        }

        // Built from the field after writing, because any write may have swapped in a larger
        // array.
        return new ArraySegment<byte>(_buffer, 0, _position);
    }

    /// <summary>Writes any single value (map, list, scalar) from <paramref name="position"/>.</summary>
    public ArraySegment<byte> SerializeValue(int position, object? value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        Begin(position);
        // The type argument is object here, so this goes straight to WriteObject and is dispatched
        // on the runtime type; null becomes a single nil byte.
        DoSerialize(value);
        return new ArraySegment<byte>(_buffer, 0, _position);
    }

    /// <summary>
    /// Hands out the live array, not a copy. It usually extends past Position, and the bytes there
    /// may be left over from earlier, longer messages.
    /// </summary>
    public byte[] GetBuffer() => _buffer;

    /// <summary>The buffer's first <paramref name="length"/> bytes, without a copy.</summary>
    public ArraySegment<byte> GetBufferSegment(int length) => new(_buffer, 0, length);

    /// <summary>Makes room for <paramref name="additional"/> bytes after the write position.</summary>
    public void EnsureBufferCapacity(int additional)
    {
        // Subtracting from the length avoids the integer overflow that adding a large request to
        // the position could cause.
        if (_buffer.Length - _position < additional)
        {
            Grow(additional);
        }
    }

    /// <summary>
    /// Starts a message at the given offset. Existing bytes before the offset are not cleared, so
    /// the caller has to fill the whole head itself.
    /// </summary>
    private void Begin(int position)
    {
        _depth = 0;
        _position = position;
        if (position > _buffer.Length)
        {
            // Grow copies everything before the write position, and an offset beyond the array
            // would make that slice throw. With the position at zero nothing is copied and the
            // offset itself becomes the needed size; the real offset is restored afterwards.
            _position = 0;
            Grow(position);
            _position = position;
        }
    }

    /// <summary>
    /// Kept out of line so that the capacity check made before each write stays small.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int additional)
    {
        // Computed as a long, since the sum of two ints could wrap to a negative number and slip
        // past the limit check.
        var needed = (long)_position + additional;
        if (needed > Array.MaxLength)
        {
            throw new MessagePackException("Message too large to encode");
        }

        // At least doubles, so a long run of small writes causes few copies. With 10240 bytes,
        // position 10000 and a request for 500, 10500 are needed and 20480 are allocated; a
        // request for 30000 gives 40000. The cap keeps doubling within the largest array the
        // runtime allows.
        var size = (int)Math.Min(Array.MaxLength, Math.Max(needed, (long)_buffer.Length * 2));
        var grown = new byte[size];
        // Only bytes before the write position are carried over, so a writer must not place
        // anything beyond it and then ask for more room.
        _buffer.AsSpan(0, _position).CopyTo(grown);
        _buffer = grown;
    }

    /// <summary>
    /// Writes one value at the write position. For the numeric and boolean element types the type
    /// test folds away, so typed arrays and lists are written without boxing.
    /// </summary>
    public void DoSerialize<T>(T value)
    {
        if (typeof(T) == typeof(int))
        {
            WriteInteger((int)(object)value!);
        }
        else if (typeof(T) == typeof(long))
        {
            WriteInteger((long)(object)value!);
        }
        else if (typeof(T) == typeof(bool))
        {
            WriteBoolean((bool)(object)value!);
        }
        else if (typeof(T) == typeof(float))
        {
            WriteSingle((float)(object)value!);
        }
        else if (typeof(T) == typeof(double))
        {
            WriteDouble((double)(object)value!);
        }
        else if (typeof(T) == typeof(byte))
        {
            WriteInteger((byte)(object)value!);
        }
        else if (typeof(T) == typeof(sbyte))
        {
            WriteInteger((sbyte)(object)value!);
        }
        else if (typeof(T) == typeof(short))
        {
            WriteInteger((short)(object)value!);
        }
        else if (typeof(T) == typeof(ushort))
        {
            WriteInteger((ushort)(object)value!);
        }
        else if (typeof(T) == typeof(char))
        {
            WriteInteger((char)(object)value!);
        }
        else if (typeof(T) == typeof(uint))
        {
            // A uint binds to the long overload and gets the smallest form, while a ulong binds to
            // the unsigned one and takes nine bytes even for a small number.
            WriteInteger((uint)(object)value!);
        }
        else if (typeof(T) == typeof(ulong))
        {
            WriteInteger((ulong)(object)value!);
        }
        else if (typeof(T) == typeof(decimal))
        {
            // Decimals travel as doubles, so digits beyond double precision are rounded and the
            // value reads back as a double.
            WriteDouble((double)(decimal)(object)value!);
        }
        else
        {
            // Remaining types are dispatched on their runtime type. An int? lands here too: boxing
            // turns it into a plain int, or into null and hence nil.
            WriteObject(value);
        }
    }

    /// <summary>Every element of the array in index order; the caller has written the array header.</summary>
    public void WriteArrayItems<T>(T[] array)
    {
        foreach (var item in array)
        {
            DoSerialize(item);
        }
    }

    /// <summary>Every element of the list in order; the caller has written the array header.</summary>
    public void WriteListItems<T>(IList<T> list)
    {
        if (list is List<T> concrete)
        {
            // Walks the list's backing storage directly, without the enumerator's change checks,
            // so the list must not be added to or removed from while it is written.
            foreach (var item in CollectionsMarshal.AsSpan(concrete))
            {
                DoSerialize(item);
            }

            return;
        }

        // TryWriteGenericListItems passes only List<T>, so this path serves direct callers with
        // other IList<T> types.
        using var items = list.GetEnumerator();
        while (items.MoveNext())
        {
            DoSerialize(items.Current);
        }
    }

    private void WriteObject(object? value)
    {
        // The order of the cases matters, because a value can match several of them and the first
        // match decides the encoding.
        switch (value)
        {
            case null:
                WriteNil();
                return;
            case string s:
                WriteString(s);
                return;
            case int i:
                WriteInteger(i);
                return;
            case TavrixObject map:
                WriteMap(map);
                return;
            case bool b:
                WriteBoolean(b);
                return;
            case long l:
                WriteInteger(l);
                return;
            // Has its own case because this is the list type MessagePackDeserializer produces; it
            // avoids the type probing in WirteArray.
            case List<object?> list:
                WriteArrayHeader(list.Count);
                Nested();
                foreach (var item in CollectionsMarshal.AsSpan(list))
                {
                    WriteObject(item);
                }

                _depth--;
                return;
            case float f:
                WriteSingle(f);
                return;
            case double d:
                WriteDouble(d);
                return;
            // Tested before the non-generic interface, which Dictionary<string, object?> also
            // implements. A Dictionary<string, int> does not match here and falls to the next
            // case.
            case IDictionary<string, object?> map:
                WriteMap(map);
                return;
            case IDictionary map:
                WriteMap(map);
                return;
            // Must come before IList, which arrays also implement; otherwise the bytes would be
            // written as an array of integers instead of one bin value.
            case byte[] bytes:
                WriteBinary(bytes);
                return;
            case IList list:
                WirteArray(list);
                return;
            // Reached only by objects that are neither dictionaries nor lists. The map they supply
            // counts as a nesting level like any other.
            case ITavrixObjectConvertable convertable:
                WriteMap(convertable.ConvertToTavrixObject());
                return;
            default:
                WriteInternalValueType(value);
                return;
        }
    }

    /// <summary>Booleans, integers, floats and decimals (enumerations as their integer); anything else is unsupported.</summary>
    public void WriteInternalValueType(object value)
    {
        // WriteObject has already handled bool, int, long, float and double, so those cases matter
        // only to direct callers.
        switch (value)
        {
            case bool b: WriteBoolean(b); return;
            case int i: WriteInteger(i); return;
            case long l: WriteInteger(l); return;
            case uint u: WriteInteger(u); return;
            case ulong ul: WriteInteger(ul); return;
            case short s: WriteInteger(s); return;
            case ushort us: WriteInteger(us); return;
            case byte by: WriteInteger(by); return;
            case sbyte sb: WriteInteger(sb); return;
            case char c: WriteInteger(c); return;
            case float f: WriteSingle(f); return;
            case double d: WriteDouble(d); return;
            case decimal m: WriteDouble((double)m); return;
            case Enum e:
                // Convert.ToInt64 throws for values above the signed range, so enumerations based
                // on ulong need the unsigned conversion. The others fit in a long and get the
                // smallest form.
                if (Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64)
                {
                    WriteInteger(Convert.ToUInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                }
                else
                {
                    WriteInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                }

                return;
        }

        if (_throwUnsupportedType)
        {
            throw new MessagePackSerializationUnsupportedTypeException(value.GetType());
        }
    }

    private void Nested()
    {
        // The 256th open container is accepted and the 257th throws. MessagePackDeserializer
        // applies the same limit, so raising only this one would produce messages it rejects.
        if (++_depth > MaxDepth)
        {
            throw new MessagePackException("Nesting deeper than " + MaxDepth + " levels");
        }
    }

    public void WriteMap(TavrixObject map)
    {
        // The count goes out before the entries, so the map must not change while it is being
        // written, or readers would lose their place.
        WriteMapHeader(map.Count);
        Nested();
        foreach (var entry in map)
        {
            WriteString(entry.Key);
            WriteObject(entry.Value);
        }

        _depth--;
    }

    public void WriteMap(IDictionary<string, object?> map)
    {
        WriteMapHeader(map.Count);
        Nested();
        foreach (var entry in map)
        {
            WriteString(entry.Key);
            WriteObject(entry.Value);
        }

        _depth--;
    }

    public void WriteMap(IDictionary map)
    {
        WriteMapHeader(map.Count);
        Nested();
        // Entry exposes key and value of a non-generic dictionary as one pair. The enumerator
        // interface does not itself include IDisposable, hence the explicit test for it in the
        // finally block.
        var entries = map.GetEnumerator();
        try
        {
            while (entries.MoveNext())
            {
                var entry = entries.Entry;
                // Keys keep their own type, so an integer key is written as an integer.
                // MessagePackDeserializer reads any key that is not text as the empty string.
                WriteObject(entry.Key);
                WriteObject(entry.Value);
            }
        }
        finally
        {
            (entries as IDisposable)?.Dispose();
        }

        _depth--;
    }

    /// <summary>An array header, then the items: typed arrays and lists of numbers without boxing.</summary>
    public void WirteArray(IList list)
    {
        WriteArrayHeader(list.Count);
        Nested();
        // Each helper writes either all items or nothing, so a false result leaves the position
        // right behind the header and the next route can start there. Lists neither helper knows,
        // such as List<string>, are read by index.
        if (!TryWriteArrayItems(list) && !TryWriteGenericListItems(list))
        {
            for (var i = 0; i < list.Count; i++)
            {
                WriteObject(list[i]);
            }
        }

        _depth--;
    }

    private bool TryWriteArrayItems(IList list)
    {
        switch (list)
        {
            // Array covariance makes this match string[] and other arrays of reference types,
            // whose items each need runtime dispatch.
            case object?[] a: foreach (var item in a) { WriteObject(item); } return true;
            case int[] a: WriteArrayItems(a); return true;
            case uint[] a: WriteArrayItems(a); return true;
            case char[] a: WriteArrayItems(a); return true;
            case short[] a: WriteArrayItems(a); return true;
            case ushort[] a: WriteArrayItems(a); return true;
            case long[] a: WriteArrayItems(a); return true;
            case ulong[] a: WriteArrayItems(a); return true;
            case float[] a: WriteArrayItems(a); return true;
            case double[] a: WriteArrayItems(a); return true;
            case decimal[] a: WriteArrayItems(a); return true;
            case bool[] a: WriteArrayItems(a); return true;
            case sbyte[] a: WriteArrayItems(a); return true;
            default: return false;
        }
    }

    private bool TryWriteGenericListItems(IList list)
    {
        switch (list)
        {
            case List<int> l: WriteListItems(l); return true;
            case List<long> l: WriteListItems(l); return true;
            case List<float> l: WriteListItems(l); return true;
            case List<double> l: WriteListItems(l); return true;
            case List<bool> l: WriteListItems(l); return true;
            case List<uint> l: WriteListItems(l); return true;
            case List<ulong> l: WriteListItems(l); return true;
            case List<short> l: WriteListItems(l); return true;
            case List<ushort> l: WriteListItems(l); return true;
            // Unlike byte[], a List<byte> becomes an array of integers and so reads back as a
            // list, not as a byte array.
            case List<byte> l: WriteListItems(l); return true;
            case List<sbyte> l: WriteListItems(l); return true;
            case List<char> l: WriteListItems(l); return true;
            case List<decimal> l: WriteListItems(l); return true;
            default: return false;
        }
    }

    public void WriteNil()
    {
        EnsureBufferCapacity(1);
        _buffer[_position++] = 0xc0;
    }

    public void WriteBoolean(bool value)
    {
        EnsureBufferCapacity(1);
        _buffer[_position++] = value ? (byte)0xc3 : (byte)0xc2;
    }

    public void WriteSingle(float value)
    {
        // Always the code byte plus four big-endian bytes, even for whole numbers, so a float
        // reads back as a float.
        EnsureBufferCapacity(5);
        var b = _buffer.AsSpan(_position, 5);
        b[0] = 0xca;
        BinaryPrimitives.WriteSingleBigEndian(b[1..], value);
        _position += 5;
    }

    public void WriteDouble(double value)
    {
        // Never narrowed to the four-byte form, even when the value would fit, so a double reads
        // back as a double.
        EnsureBufferCapacity(9);
        var b = _buffer.AsSpan(_position, 9);
        b[0] = 0xcb;
        BinaryPrimitives.WriteDoubleBigEndian(b[1..], value);
        _position += 9;
    }

    /// <summary>The smallest integer form; values of 2^32 and above take the signed 64-bit form.</summary>
    public void WriteInteger(long value)
    {
        // Nine bytes cover the longest form, so one check serves all branches below.
        EnsureBufferCapacity(9);
        // Copied after the capacity check, since Grow may just have replaced the array.
        var b = _buffer;
        var p = _position;
        if (value >= 0)
        {
            // Non-negative values use the unsigned codes: 5 becomes 05, 200 becomes cc c8 and 300
            // becomes cd 01 2c. The source type is not recorded, so an int of 300 reads back as a
            // ushort.
            if (value <= 127)
            {
                b[p] = (byte)value;
                _position = p + 1;
            }
            else if (value <= byte.MaxValue)
            {
                b[p] = 0xcc;
                b[p + 1] = (byte)value;
                _position = p + 2;
            }
            else if (value <= ushort.MaxValue)
            {
                b[p] = 0xcd;
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(p + 1), (ushort)value);
                _position = p + 3;
            }
            else if (value <= uint.MaxValue)
            {
                b[p] = 0xce;
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(p + 1), (uint)value);
                _position = p + 5;
            }
            else
            {
                b[p] = 0xd3;
                BinaryPrimitives.WriteInt64BigEndian(b.AsSpan(p + 1), value);
                _position = p + 9;
            }
        }
        else if (value >= -32)
        {
            // The low byte of the two's complement form is already the encoding: -1 gives ff and
            // -32 gives e0. One lower, -33, would give df, which is outside the negative fixint
            // range and so takes the 0xd0 form.
            b[p] = (byte)value;
            _position = p + 1;
        }
        else if (value >= sbyte.MinValue)
        {
            b[p] = 0xd0;
            b[p + 1] = (byte)value;
            _position = p + 2;
        }
        else if (value >= short.MinValue)
        {
            b[p] = 0xd1;
            BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(p + 1), (short)value);
            _position = p + 3;
        }
        else if (value >= int.MinValue)
        {
            b[p] = 0xd2;
            BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(p + 1), (int)value);
            _position = p + 5;
        }
        else
        {
            b[p] = 0xd3;
            BinaryPrimitives.WriteInt64BigEndian(b.AsSpan(p + 1), value);
            _position = p + 9;
        }
    }

    /// <summary>Unsigned 64-bit values always take 0xcf and 8 bytes.</summary>
    public void WriteInteger(ulong value)
    {
        EnsureBufferCapacity(9);
        _buffer[_position] = 0xcf;
        BinaryPrimitives.WriteUInt64BigEndian(_buffer.AsSpan(_position + 1), value);
        _position += 9;
    }

    /// <summary>UTF-8 text with the smallest header for its byte count (not its character count).</summary>
    public void WriteString(string value)
    {
        var length = value.Length;
        // UTF-16 to UTF-8 takes at most 3 bytes per unit (a surrogate pair: 4 for 2).
        var maxBytes = length * 3;
        // The header's size depends on the byte count, which is known only after encoding. Room is
        // left for the header of the worst case and the text is encoded behind it, which saves a
        // separate counting pass.
        var reserved = HeaderSize(maxBytes);
        EnsureBufferCapacity(reserved + maxBytes);
        var written = Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_position + reserved));
        var header = HeaderSize(written);
        // The real header can only be the same size or smaller. Twenty ASCII letters allow for 60
        // bytes and reserve a 2-byte header, but take 20 bytes and need a 1-byte one, so the text
        // moves back by one. Span copying handles the overlap.
        if (header != reserved)
        {
            _buffer.AsSpan(_position + reserved, written).CopyTo(_buffer.AsSpan(_position + header));
        }

        var b = _buffer;
        var p = _position;
        switch (header)
        {
            case 1:
                // Up to 31 bytes, the length fits in the low five bits of the code: 20 bytes give
                // b4.
                b[p] = (byte)(0xa0 | written);
                break;
            case 2:
                b[p] = 0xd9;
                b[p + 1] = (byte)written;
                break;
            case 3:
                b[p] = 0xda;
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(p + 1), (ushort)written);
                break;
            default:
                b[p] = 0xdb;
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(p + 1), (uint)written);
                break;
        }

        _position = p + header + written;

        // Thresholds follow the four string forms: 31 bytes need 1 header byte, 32 need 2, 256
        // need 3 and 65536 need 5. The switch above relies on exactly these results.
        static int HeaderSize(int bytes) => bytes <= 31 ? 1 : bytes <= byte.MaxValue ? 2 : bytes <= ushort.MaxValue ? 3 : 5;
    }

    public void WriteBinary(ReadOnlySpan<byte> value)
    {
        var length = value.Length;
        // Five is the largest bin header; shorter values leave the spare room unused.
        EnsureBufferCapacity(length + 5);
        var b = _buffer;
        var p = _position;
        // There is no single-byte form for bin, so an empty value still takes two bytes, c4 00.
        if (length <= byte.MaxValue)
        {
            b[p] = 0xc4;
            b[p + 1] = (byte)length;
            p += 2;
        }
        else if (length <= ushort.MaxValue)
        {
            b[p] = 0xc5;
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(p + 1), (ushort)length);
            p += 3;
        }
        else
        {
            b[p] = 0xc6;
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(p + 1), (uint)length);
            p += 5;
        }

        value.CopyTo(b.AsSpan(p));
        _position = p + length;
    }

    /// <summary>
    /// Direct callers must follow this with exactly that many key and value pairs; nothing checks
    /// it.
    /// </summary>
    public void WriteMapHeader(int count)
    {
        EnsureBufferCapacity(5);
        WriteCollectionHeader(count, 0x80, 15, 0xde, 0xdf);
    }

    /// <summary>
    /// The count is the number of items that must follow, not their size in bytes.
    /// </summary>
    public void WriteArrayHeader(int count)
    {
        EnsureBufferCapacity(5);
        WriteCollectionHeader(count, 0x90, 15, 0xdc, 0xdd);
    }

    /// <summary>
    /// Does not reserve room itself: both callers ensure five bytes, the longest form, beforehand.
    /// </summary>
    private void WriteCollectionHeader(int count, byte fix, int fixMax, byte code16, byte code32)
    {
        var b = _buffer;
        var p = _position;
        if (count <= fixMax)
        {
            // The count sits in the low four bits of the code, so a map of 3 gives 83 and one of
            // 15 gives 8f. Sixteen would spill into the type bits, so it is written as de 00 10.
            b[p] = (byte)(fix | count);
            _position = p + 1;
        }
        else if (count <= ushort.MaxValue)
        {
            b[p] = code16;
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(p + 1), (ushort)count);
            _position = p + 3;
        }
        else
        {
            b[p] = code32;
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(p + 1), (uint)count);
            _position = p + 5;
        }
    }
}
