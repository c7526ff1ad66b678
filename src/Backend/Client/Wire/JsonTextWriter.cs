/*
 * Writes a value and what is nested in it as compact ASCII JSON into a growing byte buffer. The
 * static entry points take the thread's writer from Rent, run WriteValue at depth 0 and copy the
 * result out as a string, an array or into a buffer writer. WriteValue picks the form by runtime
 * type, and the container methods call it again with depth + 1. Output is appended at _position,
 * with room made before bytes are stored. Because the writer is shared per thread, Written has to
 * be used up before the next Rent there.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Backend.Client;

/// <summary>
/// The data object's own JSON writer: no white space, every UTF-16 unit outside 32..126 escaped as
/// \uXXXX, so the output is pure ASCII and goes straight into a byte buffer.
/// </summary>
internal sealed class JsonTextWriter
{
    /// <summary>Nesting beyond this is written as null, so a map that contains itself cannot overflow the stack.</summary>
    internal const int MaxDepth = 256;

    /// <summary>
    /// Characters copied unchanged: the 95 from space to '~' less the quote and the backslash.
    /// </summary>
    private static readonly SearchValues<char> Plain = SearchValues.Create(BuildPlainSet());
    private static readonly byte[] Hex = "0123456789abcdef"u8.ToArray();

    [ThreadStatic]
    private static JsonTextWriter? _cached;

    private byte[] _buffer;
    private int _position;

    private JsonTextWriter(int capacity)
    {
        _buffer = new byte[capacity];
    }

    /// <summary>
    /// A view into the buffer and not a copy: the next Rent on this thread or further writing makes
    /// it stale, which is why ToBytes copies it.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _position);

    /// <summary>Buffers past this size are not kept for the next call, so one huge text does not pin memory.</summary>
    private const int MaxKeptBuffer = 1 << 20;

    /// <summary>A per-thread writer, emptied; its buffer is kept from call to call.</summary>
    public static JsonTextWriter Rent()
    {
        var writer = _cached;
        // Doubling from 1024 reaches 1 << 20 exactly, and a buffer of that size is still kept;
        // only a larger one is replaced.
        if (writer is null || writer._buffer.Length > MaxKeptBuffer)
        {
            writer = _cached = new JsonTextWriter(1024);
        }

        writer._position = 0;
        return writer;
    }

    public static string ToText(object? value)
    {
        var writer = Rent();
        writer.WriteValue(value, 0);
        // Nothing is lost in this decoding, since the bytes written are all ASCII.
        return Encoding.ASCII.GetString(writer.Written);
    }

    public static byte[] ToBytes(object? value)
    {
        var writer = Rent();
        writer.WriteValue(value, 0);
        return writer.Written.ToArray();
    }

    public static void WriteTo(object? value, IBufferWriter<byte> output)
    {
        var writer = Rent();
        writer.WriteValue(value, 0);
        output.Write(writer.Written);
    }

    public void WriteValue(object? value, int depth)
    {
        // Applies to plain values too: the contents of a container at depth 256 come out as null,
        // while its brackets and keys are still written.
        if (depth > MaxDepth)
        {
            WriteRaw("null"u8);
            return;
        }

        // The order matters: strings, maps and lists are also IEnumerable, so they have to be
        // matched before that case or they would be written as plain arrays of their elements.
        switch (value)
        {
            case null:
                WriteRaw("null"u8);
                return;
            case string s:
                WriteString(s);
                return;
            case int i:
                WriteFormattable(i);
                return;
            case long l:
                WriteFormattable(l);
                return;
            case bool b:
                WriteRaw(b ? "true"u8 : "false"u8);
                return;
            case TavrixObject map:
                WriteMap(map, depth);
                return;
            case float f:
                WriteFloat(f);
                return;
            case double d:
                WriteFloat(d);
                return;
            case char c:
                WriteString(c.ToString());
                return;
            case IDictionary<string, object?> map:
                WriteMap(map, depth);
                return;
            case IDictionary other:
                // Keys of other kinds become their invariant text, so no entry is lost.
                WriteOtherMap(other, depth);
                return;
            case IList<object?> list:
                WriteList(list, depth);
                return;
            // Arrays of value types land here, so a byte[] holding 1 and 2 is written as [1,2].
            case IEnumerable items:
                WriteEnumerable(items, depth);
                return;
            case uint or ulong or ushort or short or byte or sbyte:
                WriteFormattable((IUtf8SpanFormattable)value);
                return;
            case ITavrixObjectConvertable convertable:
                // Keeps the same depth, because the converted map takes the value's place and adds
                // no level.
                WriteMap(convertable.ConvertToTavrixObject(), depth);
                return;
            default:
                // Enumerations, decimals, dates and other objects have no JSON form here.
                WriteRaw("null"u8);
                return;
        }
    }

    private void WriteMap(TavrixObject map, int depth)
    {
        WriteByte((byte)'{');
        var first = true;
        foreach (var entry in map)
        {
            if (!first)
            {
                WriteByte((byte)',');
            }

            first = false;
            WriteKey(entry.Key);
            WriteValue(entry.Value, depth + 1);
        }

        WriteByte((byte)'}');
    }

    private void WriteMap(IDictionary<string, object?> map, int depth)
    {
        WriteByte((byte)'{');
        var first = true;
        foreach (var entry in map)
        {
            if (!first)
            {
                WriteByte((byte)',');
            }

            first = false;
            WriteKey(entry.Key);
            WriteValue(entry.Value, depth + 1);
        }

        WriteByte((byte)'}');
    }

    private void WriteOtherMap(IDictionary map, int depth)
    {
        WriteByte((byte)'{');
        var first = true;
        // Walked by hand because Entry gives key and value together. The enumerator's interface is
        // not disposable by declaration, so the finally block has to test for it.
        var entries = map.GetEnumerator();
        try
        {
            while (entries.MoveNext())
            {
                if (!first)
                {
                    WriteByte((byte)',');
                }

                first = false;
                var entry = entries.Entry;
                // A key that ValueConversion cannot turn into text falls back to its ToString; a
                // null key, or a null from ToString, becomes an empty name.
                WriteKey(entry.Key is null ? string.Empty : ValueConversion.ToText(entry.Key, out var text) == ValueConversion.Status.Ok ? text! : entry.Key.ToString() ?? string.Empty);
                WriteValue(entry.Value, depth + 1);
            }
        }
        finally
        {
            (entries as IDisposable)?.Dispose();
        }

        WriteByte((byte)'}');
    }

    /// <summary>
    /// The renaming applies to maps at every depth. JSONDecoder does not reverse it, so text read
    /// back has the key "param".
    /// </summary>
    private void WriteKey(string key)
    {
        // The backend's HTTP side reads this one key under a shorter name.
        WriteString(key == "params" ? "param" : key);
        WriteByte((byte)':');
    }

    private void WriteList(IList<object?> list, int depth)
    {
        WriteByte((byte)'[');
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0)
            {
                WriteByte((byte)',');
            }

            WriteValue(list[i], depth + 1);
        }

        WriteByte((byte)']');
    }

    private void WriteEnumerable(IEnumerable items, int depth)
    {
        WriteByte((byte)'[');
        var first = true;
        foreach (var item in items)
        {
            if (!first)
            {
                WriteByte((byte)',');
            }

            first = false;
            WriteValue(item, depth + 1);
        }

        WriteByte((byte)']');
    }

    /// <summary>
    /// Formats straight into the free end of the buffer. A failed try means too little room: the
    /// buffer grows and the same value is tried again, and _position moves only on success.
    /// </summary>
    private void WriteFormattable<T>(T value) where T : IUtf8SpanFormattable
    {
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_position), out written, default, CultureInfo.InvariantCulture))
        {
            Grow(32);
        }

        _position += written;
    }

    /// <summary>
    /// Whole numbers come out without a decimal point, so 1f is written as 1 and JSONDecoder reads
    /// it back as an int.
    /// </summary>
    private void WriteFloat<T>(T value) where T : IUtf8SpanFormattable, IFloatingPointIeee754<T>
    {
        if (!T.IsFinite(value))
        {
            // NaN and the infinities are not JSON; null keeps the text readable by every peer.
            WriteRaw("null"u8);
            return;
        }

        var start = _position;
        WriteFormattable(value);
        var digits = _buffer.AsSpan(start, _position - start);
        // Only the exponent mark changes: 1E+20 becomes 1e+20.
        var e = digits.IndexOf((byte)'E');
        if (e >= 0)
        {
            digits[e] = (byte)'e';
        }
    }

    /// <summary>
    /// Alternates between runs of plain characters, copied in bulk, and single escapes. A character
    /// above 0xffff is written as two escapes, one for each surrogate.
    /// </summary>
    public void WriteString(string text)
    {
        Ensure(text.Length + 2);
        _buffer[_position++] = (byte)'"';
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            var stop = rest.IndexOfAnyExcept(Plain);
            var run = stop < 0 ? rest : rest[..stop];
            if (!run.IsEmpty)
            {
                // The first reservation covers only text without escapes. An escape takes two or
                // six bytes for one character, so room is checked again, with one byte spare for
                // the closing quote.
                Ensure(run.Length + 1);
                System.Text.Ascii.FromUtf16(run, _buffer.AsSpan(_position), out var copied);
                _position += copied;
            }

            if (stop < 0)
            {
                break;
            }

            WriteEscape(rest[stop]);
            rest = rest[(stop + 1)..];
        }

        Ensure(1);
        _buffer[_position++] = (byte)'"';
    }

    private void WriteEscape(char c)
    {
        Ensure(6);
        var b = _buffer;
        var p = _position;
        b[p] = (byte)'\\';
        switch (c)
        {
            case '"': b[p + 1] = (byte)'"'; _position = p + 2; return;
            case '\\': b[p + 1] = (byte)'\\'; _position = p + 2; return;
            case '\b': b[p + 1] = (byte)'b'; _position = p + 2; return;
            case '\t': b[p + 1] = (byte)'t'; _position = p + 2; return;
            case '\n': b[p + 1] = (byte)'n'; _position = p + 2; return;
            case '\f': b[p + 1] = (byte)'f'; _position = p + 2; return;
            case '\r': b[p + 1] = (byte)'r'; _position = p + 2; return;
        }

        b[p + 1] = (byte)'u';
        // Highest four bits first: U+00E9 gives 0, 0, e, 9.
        b[p + 2] = Hex[(c >> 12) & 0xf];
        b[p + 3] = Hex[(c >> 8) & 0xf];
        b[p + 4] = Hex[(c >> 4) & 0xf];
        b[p + 5] = Hex[c & 0xf];
        _position = p + 6;
    }

    private void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_position));
        _position += bytes.Length;
    }

    private void WriteByte(byte value)
    {
        if (_position == _buffer.Length)
        {
            Grow(1);
        }

        _buffer[_position++] = value;
    }

    private void Ensure(int count)
    {
        if (_buffer.Length - _position < count)
        {
            Grow(count);
        }
    }

    /// <summary>
    /// Takes the larger of twice the size and what is needed: 1024 bytes with 1000 used and 3000
    /// asked for become 4000. Array.Resize puts a new array in _buffer, so spans taken earlier no
    /// longer point at it.
    /// </summary>
    private void Grow(int count)
    {
        var size = Math.Max(_buffer.Length * 2, _position + count);
        Array.Resize(ref _buffer, size);
    }

    private static string BuildPlainSet()
    {
        var set = new StringBuilder();
        for (var c = ' '; c <= '~'; c++)
        {
            if (c is not '"' and not '\\')
            {
                set.Append(c);
            }
        }

        return set.ToString();
    }
}
