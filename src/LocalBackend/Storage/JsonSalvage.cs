/*
 * Walks the top level of the text with a forward reader and copies each value's raw bytes into a
 * new object; a syntax error ends the walk and comes back as the damage note beside what was
 * copied.
 */
using System.Globalization;
using System.Text.Json;

namespace LocalBackend.Storage;

/// <summary>What can be read of a JSON object that broke off: its members up to the break.</summary>
internal static class JsonSalvage
{
    private static readonly JsonReaderOptions s_reader = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The object made of every whole top-level member, and the damage found (none when the text is whole).</summary>
    public static (byte[] Json, string? Damage) CompleteMembers(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        // Blank text has no token to read and would throw below, so it counts as an undamaged
        // empty object.
        if (bytes.Trim(" \t\r\n"u8).IsEmpty) return ("{}"u8.ToArray(), null);
        using var output = new MemoryStream();
        string? damage = null;
        using (var writer = new Utf8JsonWriter(output))
        {
            writer.WriteStartObject();
            var reader = new Utf8JsonReader(bytes, s_reader);
            try
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject) damage = "not an object";
                else
                {
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var name = reader.GetString()!;
                        reader.Read();
                        var start = (int)reader.TokenStartIndex;
                        // Throws if the value is broken, before its name is written, so no name is
                        // left without a value: {"a":1,"b":[2 gives {"a":1}.
                        reader.Skip();
                        writer.WritePropertyName(name);
                        writer.WriteRawValue(bytes[start..(int)reader.BytesConsumed], skipInputValidation: true);
                    }
                    if (reader.TokenType != JsonTokenType.EndObject) damage = "the object ends early";
                }
            }
            catch (JsonException e)
            {
                damage = "broken JSON on line " + ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture);
            }
            writer.WriteEndObject();
        }
        // The writer is disposed by now, which flushed its buffered bytes into the stream.
        return (output.ToArray(), damage);
    }
}
