using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Backend.Client;

public partial class TavrixObject
{
    /// <summary>
    /// The object as compact JSON text (no white space; keys and text escaped, every unit outside
    /// 32..126 as \uXXXX; the key "params" written as "param"). This is the HTTP request body.
    /// </summary>
    public string ToJSONString() => JsonTextWriter.ToText(this);

    /// <summary>The same text as <see cref="ToJSONString"/>, as its (ASCII, hence UTF-8) bytes.</summary>
    public void WriteJSON(IBufferWriter<byte> output) => JsonTextWriter.WriteTo(this, output);

    /// <summary>JSON text of any value the data object can hold; values without a JSON form become null.</summary>
    public static string ConvertToJSONString(object? value) => JsonTextWriter.ToText(value);

    /// <summary>Appends one JSON string literal (a null text as "").</summary>
    public static void SerializeString(StringBuilder builder, string? text)
    {
        builder.Append('"');
        AppendEscaped(builder, text);
        builder.Append('"');
    }

    /// <summary>Appends the text escaped for a JSON string literal: printable ASCII as it is, anything else escaped.</summary>
    internal static void AppendEscaped(StringBuilder builder, string? text)
    {
        foreach (var c in text ?? string.Empty)
        {
            switch (c)
            {
                case '\b': builder.Append("\\b"); break;
                case '\t': builder.Append("\\t"); break;
                case '\n': builder.Append("\\n"); break;
                case '\f': builder.Append("\\f"); break;
                case '\r': builder.Append("\\r"); break;
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                default:
                    if (c >= ' ' && c <= '~')
                    {
                        builder.Append(c);
                    }
                    else
                    {
                        builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Parses JSON text strictly into an object. The text "null" gives null; any other top-level
    /// value, or text that does not parse, raises <see cref="TavrixDecodeException"/>.
    /// </summary>
    public static TavrixObject? FromJSONString(string text) => FromJSONString(text, true);

    /// <summary>
    /// Parses JSON text; non-strict mode also accepts trailing input, 0x numbers, NaN and trailing
    /// or lone commas. Failures raise <see cref="TavrixDecodeException"/>.
    /// </summary>
    public static TavrixObject? FromJSONString(string text, bool strict)
    {
        if (text is null)
        {
            throw new TavrixDecodeException("TavrixObjectJSONParserError : no text");
        }

        var value = new JSONDecoder(text, strict).value;
        return value switch
        {
            null => null,
            TavrixObject map => map,
            _ => throw new TavrixDecodeException("TavrixObjectJSONParserError : the text holds " + KindName(value) + ", not an object"),
        };
    }

    private static string KindName(object value) => value switch
    {
        IList => "an array",
        string => "a string",
        bool => "a boolean",
        _ => "a number",
    };

    /// <summary>JSON text through the framework's general writer; for rendering bodies in log lines.</summary>
    public string ToFastJSONString() => ToPlatformJSONString();

    /// <summary>JSON text through the framework's general writer (System.Text.Json).</summary>
    public string ToPlatformJSONString()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            PlatformWrite(writer, this, 0);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Parses with the framework's general reader. A top-level map becomes the object (nested maps
    /// stay plain dictionaries); any other value is wrapped under "data".
    /// </summary>
    public static TavrixObject FromPlatformJSONString(string text)
    {
        if (text is null)
        {
            throw new TavrixDecodeException("Invalid JSON text: no text");
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            var value = PlatformRead(document.RootElement);
            return value is Dictionary<string, object?> map ? new TavrixObject(map) : new TavrixObject { ["data"] = value };
        }
        catch (JsonException e)
        {
            throw new TavrixDecodeException("Invalid JSON text: " + e.Message, e);
        }
    }

    private static object? PlatformRead(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    map[property.Name] = PlatformRead(property.Value);
                }

                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray())
                {
                    list.Add(PlatformRead(item));
                }

                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                return element.TryGetInt64(out var l) ? l : element.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    private static void PlatformWrite(Utf8JsonWriter writer, object? value, int depth)
    {
        if (depth > JsonTextWriter.MaxDepth)
        {
            writer.WriteNullValue();
            return;
        }

        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case uint or ushort or short or byte or sbyte:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong ul:
                writer.WriteNumberValue(ul);
                break;
            case float f when float.IsFinite(f):
                writer.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                writer.WriteNumberValue(d);
                break;
            case decimal m:
                writer.WriteNumberValue(m);
                break;
            case char c:
                writer.WriteStringValue(c.ToString());
                break;
            case byte[] bytes:
                writer.WriteBase64StringValue(bytes);
                break;
            case IDictionary<string, object?> map:
                writer.WriteStartObject();
                foreach (var entry in map)
                {
                    writer.WritePropertyName(entry.Key);
                    PlatformWrite(writer, entry.Value, depth + 1);
                }

                writer.WriteEndObject();
                break;
            case IDictionary other:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in other)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    PlatformWrite(writer, entry.Value, depth + 1);
                }

                writer.WriteEndObject();
                break;
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items)
                {
                    PlatformWrite(writer, item, depth + 1);
                }

                writer.WriteEndArray();
                break;
            case ITavrixObjectConvertable convertable:
                PlatformWrite(writer, convertable.ConvertToTavrixObject(), depth + 1);
                break;
            case Enum e:
                writer.WriteStringValue(e.ToString());
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
