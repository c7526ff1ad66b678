/*
 * Turns JSON text or UTF-8 bytes into a tree of plain .NET values for code that reads tables by
 * hand. Both Parse overloads end in one Utf8JsonReader, which ReadValue walks recursively, one
 * call per value. ToUtf8 is a separate step for raw file bytes, giving the byte overload input
 * without a byte order mark. No state is kept between calls.
 */
using System.Text;
using System.Text.Json;

namespace Backend.Data;

/// <summary>
/// Reads JSON text into plain values: objects become string-keyed dictionaries (in file order),
/// arrays lists, integers <see cref="long"/> (or <see cref="double"/> when they do not fit), other
/// numbers <see cref="double"/>, plus text, booleans and null.
/// </summary>
internal static class TableJson
{
    private static readonly JsonReaderOptions Options = new() { MaxDepth = 256 };

    public static object? Parse(string json) => Parse(Encoding.UTF8.GetBytes(json));

    public static object? Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, Options);
        if (!reader.Read()) throw new JsonException("Empty JSON text");
        var value = ReadValue(ref reader);
        if (reader.Read()) throw new JsonException("Trailing data after the JSON value");
        return value;
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on that value's last token.
    /// Passing it by ref makes nested calls advance the same reader.
    /// </summary>
    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var obj = new Dictionary<string, object?>(StringComparer.Ordinal);
                // The span is the whole input, so text cut off inside an object throws here
                // instead of ending the loop.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    // A repeated key overwrites the earlier value, so the last one wins.
                    obj[key] = ReadValue(ref reader);
                }
                return obj;
            }
            case JsonTokenType.StartArray:
            {
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader));
                return list;
            }
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                // Only plain integers in range pass: 5 gives a long, while 5.0 and 1e3 give
                // doubles.
                if (reader.TryGetInt64(out var l)) return l;
                return reader.GetDouble();
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Null:
                return null;
            default:
                throw new JsonException($"Unexpected JSON token {reader.TokenType}");
        }
    }

    /// <summary>UTF-8 bytes of a decoded file, honouring a byte order mark when there is one.</summary>
    public static ReadOnlyMemory<byte> ToUtf8(byte[] data, int length)
    {
        // Except for re-encoded UTF-16 input, the result is a slice of data, not a copy, so the
        // array must stay unchanged while it is used.
        var span = data.AsSpan(0, length);
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
            return data.AsMemory(3, length - 3);
        if (span.Length >= 2 && ((span[0] == 0xFE && span[1] == 0xFF) || (span[0] == 0xFF && span[1] == 0xFE)))
        {
            using var reader = new StreamReader(new MemoryStream(data, 0, length), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return Encoding.UTF8.GetBytes(reader.ReadToEnd());
        }
        return data.AsMemory(0, length);
    }
}
