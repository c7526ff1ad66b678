using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace LocalBackend.Storage;

/// <summary>
/// Reads a JSON object of values into one document that every value points into, with the keys taken from a
/// shared pool, and writes it back byte for byte as the default converter does.
/// </summary>
/// <remarks>
/// The default converter gives each value a document of its own: with a hundred thousand accounts of a few dozen
/// attributes each held in memory, that is millions of small objects a full collection walks through, and its
/// pause grows with them. One document per object and pooled keys keep the count per account small.
/// </remarks>
internal sealed class SharedElementsConverter : JsonConverter<Dictionary<string, JsonElement>>
{
    // Attribute names are few and repeat in every account; past this many distinct ones a name is not pooled.
    private const int PoolCap = 4096;
    private static readonly ConcurrentDictionary<string, string> Pool = new(StringComparer.Ordinal);

    public override Dictionary<string, JsonElement> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("An object of values was expected");
        // Not disposed: the values point into it for as long as the account lives.
        var document = JsonDocument.ParseValue(ref reader);
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject()) values[Pooled(property.Name)] = property.Value;
        return values;
    }

    public override void Write(Utf8JsonWriter writer, Dictionary<string, JsonElement> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (var (key, element) in value)
        {
            writer.WritePropertyName(key);
            element.WriteTo(writer);
        }
        writer.WriteEndObject();
    }

    private static string Pooled(string name)
    {
        if (Pool.TryGetValue(name, out var pooled)) return pooled;
        return Pool.Count < PoolCap ? Pool.GetOrAdd(name, name) : name;
    }
}
