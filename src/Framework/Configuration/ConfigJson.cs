/*
 * Converts between JSON text and plain dictionaries, lists and scalars. Reading parses a document
 * and copies it recursively into ordinary objects; writing walks a value graph recursively into a
 * UTF-8 buffer and decodes that to a string. Both directions limit nesting to about 128 levels.
 * Types are not fully preserved over a round trip: an int returns as long, a char or byte array as
 * string, and a double of 2.0 is written as 2 and returns as long.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Framework.Configuration;

/// <summary>
/// JSON text to and from plain value graphs: objects become <see cref="Dictionary{TKey,TValue}"/>
/// of string to object (member order kept), arrays <see cref="List{T}"/> of object, integers
/// <see cref="long"/> (<see cref="ulong"/> or <see cref="double"/> when they do not fit), other
/// numbers <see cref="double"/>, plus string, bool and null.
/// </summary>
public static class ConfigJson
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 128,
    };

    /// <summary>Parses one JSON value; throws <see cref="JsonException"/> on malformed text.</summary>
    public static object? Parse(string text)
    {
        using var document = JsonDocument.Parse(text, ReadOptions);
        // The document is disposed on return, so everything must be copied out of its elements
        // before then; no JsonElement may end up in the result.
        return Convert(document.RootElement);
    }

    /// <summary>Parses a JSON object; false (with the reason) for bad JSON or another top level.</summary>
    public static bool TryParseObject(string? text, out Dictionary<string, object?>? result, out string? error)
    {
        result = null;
        error = null;
        // False with a null error means there was no text, or that it was the JSON literal null.
        // Callers can use this to tell "nothing there" from "bad content".
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            var value = Parse(text);
            if (value is Dictionary<string, object?> map)
            {
                result = map;
                return true;
            }
            if (value != null) error = "the top level is not an object";
            return false;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static object? Convert(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                // Assigning through the indexer makes the last duplicate win: {"a":1,"a":2} gives
                // a = 2, where Add would throw. Names that differ only in case stay separate.
                foreach (var property in element.EnumerateObject()) map[property.Name] = Convert(property.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray()) list.Add(Convert(item));
                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                // The order decides the type: 5 becomes long, 18446744073709551615 fails as long
                // and becomes ulong, and 1.5 or 1.0 fails both and becomes double.
                if (element.TryGetInt64(out var l)) return l;
                if (element.TryGetUInt64(out var ul)) return ul;
                return element.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    /// <summary>Writes a value graph as compact JSON text.</summary>
    public static string Write(object? value)
    {
        var buffer = new MemoryStream();
        // Validation is off, so WriteValue itself must pair every start with its end and put a
        // name before each member value.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, SkipValidation = true }))
        {
            WriteValue(writer, value, 0);
        }
        // Read only after the writer's disposal has flushed it. GetBuffer avoids a copy but may
        // have spare capacity at its end, so Length limits what is decoded.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, int depth)
    {
        // The root has depth 0. With 128 lists nested in each other, the innermost is at 127 and
        // its items at 128, which still passes; one level more throws. This also stops a map that
        // contains itself.
        if (depth > 128) throw new InvalidOperationException("Value graph is nested too deeply (or cyclic).");
        // Case order matters. Strings, maps and byte arrays are enumerable too, so they must come
        // before the general IEnumerable case or they would be written as arrays.
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case short sh: writer.WriteNumberValue(sh); break;
            case byte by: writer.WriteNumberValue(by); break;
            case sbyte sb: writer.WriteNumberValue(sb); break;
            case ushort us: writer.WriteNumberValue(us); break;
            case uint ui: writer.WriteNumberValue(ui); break;
            case ulong ul: writer.WriteNumberValue(ul); break;
            case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
            case decimal m: writer.WriteNumberValue(m); break;
            // Reached only by NaN and the infinities, which JSON numbers cannot express; they
            // become null.
            case float or double: writer.WriteNullValue(); break;
            case char c: writer.WriteStringValue(c.ToString()); break;
            // Written as the underlying number, so renaming an enum member keeps saved data valid
            // but renumbering does not. A value above the long range throws.
            case Enum e: writer.WriteNumberValue(System.Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            case IDictionary<string, object?> map:
                writer.WriteStartObject();
                foreach (var pair in map)
                {
                    writer.WritePropertyName(pair.Key);
                    WriteValue(writer, pair.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IDictionary<string, string> texts:
                writer.WriteStartObject();
                foreach (var pair in texts) writer.WriteString(pair.Key, pair.Value);
                writer.WriteEndObject();
                break;
            // Takes maps with other key or value types; a key of 7 becomes the name "7".
            case System.Collections.IDictionary dictionary:
                writer.WriteStartObject();
                foreach (System.Collections.DictionaryEntry entry in dictionary)
                {
                    writer.WritePropertyName(System.Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case byte[] bytes: writer.WriteBase64StringValue(bytes); break;
            case System.Collections.IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items) WriteValue(writer, item, depth + 1);
                writer.WriteEndArray();
                break;
            default:
                // Types without a case of their own are saved as culture-independent text and read
                // back as strings.
                writer.WriteStringValue(System.Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
