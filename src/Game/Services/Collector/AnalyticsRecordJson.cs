/*
 * Turns one value into JSON on a writer the caller owns, by matching its runtime type case by case
 * and calling itself for the contents of maps and lists. The order of the cases carries meaning:
 * strings come before sequences and maps before lists, because the wider type would otherwise take
 * them. Nothing is flushed here, and a value without a case of its own ends as a JSON string.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Game.Services.Collector;

/// <summary>Writes analytics values as JSON: numbers, texts, booleans, maps and lists as themselves, anything else as its text.</summary>
public static class AnalyticsRecordJson
{
    /// <summary>
    /// Containers at depths 0 to 7 are expanded; one met at depth 8 falls through to the default
    /// case and becomes its ToString text. This also ends the recursion for a map that contains
    /// itself.
    /// </summary>
    private const int MaxDepth = 8;

    public static void WriteValue(Utf8JsonWriter writer, object? value, int depth = 0)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case short sh: writer.WriteNumberValue(sh); break;
            case byte by: writer.WriteNumberValue(by); break;
            case uint ui: writer.WriteNumberValue(ui); break;
            case ulong ul: writer.WriteNumberValue(ul); break;
            // WriteNumberValue throws for NaN and the infinities, so the filter lets them fall to
            // the shared float and double case below, which writes them as strings such as "NaN".
            case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
            case decimal m: writer.WriteNumberValue(m); break;
            case float or double: writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            case DateTime dt: writer.WriteStringValue(dt.ToString("O", CultureInfo.InvariantCulture)); break;
            case DateTimeOffset dto: writer.WriteStringValue(dto.ToString("O", CultureInfo.InvariantCulture)); break;
            // A span of 1.5 seconds is written as the number 1500.
            case TimeSpan ts: writer.WriteNumberValue(ts.TotalMilliseconds); break;
            case Enum e: writer.WriteStringValue(e.ToString()); break;
            case IDictionary<string, object?> map when depth < MaxDepth:
                writer.WriteStartObject();
                foreach (var pair in map)
                {
                    writer.WritePropertyName(pair.Key);
                    WriteValue(writer, pair.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IDictionary dictionary when depth < MaxDepth:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    // Keys need not be strings here: an int key 7 becomes the property "7",
                    // whatever the machine's culture.
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable list when depth < MaxDepth:
                writer.WriteStartArray();
                foreach (var item in list) WriteValue(writer, item, depth + 1);
                writer.WriteEndArray();
                break;
            // Number types without a case also land here, so a ushort 5 is written as the string
            // "5".
            default: writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
