/*
 * Compares the project's MessagePack and JSON code with widely used libraries, for writing and for
 * reading. The four benchmark classes take their message from WireData by name, and their setups
 * convert it to the form a side needs: a TavrixObject, plain dictionaries, bytes or text. The
 * library is the baseline in each class, so the other results read as ratios to it. Benchmarks
 * return a count, a length or the parsed object, which keeps the work from being optimized away.
 */
using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;
using Backend.Client;
using BenchmarkDotNet.Attributes;
using MP = MessagePack;

namespace Benchmarks;

/// <summary>MessagePack encode: ours into its reused buffer against MessagePack-CSharp into a reused buffer writer.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MessagePackEncodeBenchmarks
{
    private static readonly MP.MessagePackSerializerOptions Options = MP.MessagePackSerializerOptions.Standard;
    private readonly MessagePackSerializer _ours = new(10240, true);
    private readonly ArrayBufferWriter<byte> _theirsBuffer = new(10240);
    private TavrixObject _message = null!;
    private Dictionary<string, object?> _dictionary = null!;

    [Params(WireData.Envelope, WireData.Answer1K, WireData.RoomJoin)]
    public string Data { get; set; } = WireData.Envelope;

    [GlobalSetup]
    public void Setup()
    {
        _message = WireData.Build(Data);
        _dictionary = WireData.ToDictionary(_message);
    }

    [Benchmark(Baseline = true)]
    public int MessagePackCSharp()
    {
        // Rewinds the buffer but keeps its memory. Without it every call would append to the last,
        // and the buffer would grow throughout the run.
        _theirsBuffer.ResetWrittenCount();
        MP.MessagePackSerializer.Serialize(_theirsBuffer, _dictionary, Options);
        return _theirsBuffer.WrittenCount;
    }

    [Benchmark]
    public int Ours() => _ours.Serialize(4, _message).Count;
}

/// <summary>MessagePack decode of the same bytes: ours into TavrixObjects, MessagePack-CSharp into dictionaries of objects.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MessagePackDecodeBenchmarks
{
    private static readonly MP.MessagePackSerializerOptions Options = MP.MessagePackSerializerOptions.Standard;
    private byte[] _bytes = null!;

    [Params(WireData.Envelope, WireData.Answer1K, WireData.RoomJoin)]
    public string Data { get; set; } = WireData.Envelope;

    /// <summary>
    /// Both decoders get the bytes our serializer wrote, so they read identical input. ToArray
    /// makes a separate array of exactly the message's length.
    /// </summary>
    [GlobalSetup]
    public void Setup() => _bytes = new MessagePackSerializer().Serialize(WireData.Build(Data)).ToArray();

    [Benchmark(Baseline = true)]
    public object MessagePackCSharp() => MP.MessagePackSerializer.Deserialize<Dictionary<string, object>>(_bytes, Options);

    [Benchmark]
    public object? Ours() => MessagePackDeserializer.Parse(_bytes);
}

/// <summary>JSON text: our writer against System.Text.Json's Utf8JsonWriter over the same content.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class JsonWriteBenchmarks
{
    private readonly ArrayBufferWriter<byte> _buffer = new(10240);
    private Utf8JsonWriter _writer = null!;
    private TavrixObject _message = null!;
    private Dictionary<string, object?> _dictionary = null!;

    [Params(WireData.Envelope, WireData.Answer1K, WireData.RoomJoin)]
    public string Data { get; set; } = WireData.Envelope;

    [GlobalSetup]
    public void Setup()
    {
        _message = WireData.Build(Data);
        _dictionary = WireData.ToDictionary(_message);
        _writer = new Utf8JsonWriter(_buffer);
    }

    [Benchmark(Baseline = true)]
    public int SystemTextJson()
    {
        _buffer.ResetWrittenCount();
        // The writer remembers that it has finished a root value and would reject a second one, so
        // its state is reset along with the buffer.
        _writer.Reset(_buffer);
        Write(_writer, _dictionary);
        // The writer holds back output until it is flushed; reading WrittenCount earlier would
        // miss bytes.
        _writer.Flush();
        return _buffer.WrittenCount;
    }

    [Benchmark]
    public int Ours()
    {
        _buffer.ResetWrittenCount();
        _message.WriteJSON(_buffer);
        return _buffer.WrittenCount;
    }

    [Benchmark]
    public int SystemTextJsonToString()
    {
        // Repeats the byte version and adds the decoding to a string, to set against OursToString,
        // which also ends in a string.
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        Write(_writer, _dictionary);
        _writer.Flush();
        return Encoding.UTF8.GetString(_buffer.WrittenSpan).Length;
    }

    [Benchmark]
    public int OursToString() => _message.ToJSONString().Length;

    /// <summary>
    /// Walks maps and lists recursively and picks the writer call by runtime type. The cases cover
    /// the kinds of value WireData builds. There is no default case, so a value of another type
    /// writes nothing; a new type in WireData needs a case here.
    /// </summary>
    private static void Write(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case float f: writer.WriteNumberValue(f); break;
            case double d: writer.WriteNumberValue(d); break;
            case Dictionary<string, object?> map:
                writer.WriteStartObject();
                foreach (var (key, item) in map)
                {
                    writer.WritePropertyName(key);
                    Write(writer, item);
                }

                writer.WriteEndObject();
                break;
            case IList list:
                writer.WriteStartArray();
                foreach (var item in list)
                {
                    Write(writer, item);
                }

                writer.WriteEndArray();
                break;
        }
    }
}

/// <summary>JSON parse of the same text: ours into TavrixObjects against System.Text.Json's JsonDocument.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class JsonReadBenchmarks
{
    private string _text = null!;
    private byte[] _utf8 = null!;

    [Params(WireData.Envelope, WireData.Answer1K, WireData.RoomJoin)]
    public string Data { get; set; } = WireData.Envelope;

    [GlobalSetup]
    public void Setup()
    {
        _text = WireData.Build(Data).ToJSONString();
        _utf8 = Encoding.UTF8.GetBytes(_text);
    }

    [Benchmark(Baseline = true)]
    public int JsonDocumentFromText()
    {
        // Parsing from a string includes converting it to UTF-8. The document rents pooled memory,
        // and disposing it hands that back, so later iterations can reuse it.
        using var document = JsonDocument.Parse(_text);
        return document.RootElement.GetPropertyCount();
    }

    [Benchmark]
    public int JsonDocumentFromUtf8()
    {
        // Starts from bytes encoded in Setup, so the difference from the text version shows the
        // cost of that conversion.
        using var document = JsonDocument.Parse(_utf8);
        return document.RootElement.GetPropertyCount();
    }

    /// <summary>What JsonDocument costs once its values are taken out into maps and lists, as ours delivers them.</summary>
    [Benchmark]
    public int JsonDocumentMaterialized()
    {
        // The values are copied out while the document is open, since its elements cannot be read
        // after disposal. The cast holds because the messages have an object at the root.
        using var document = JsonDocument.Parse(_text);
        return ((Dictionary<string, object?>)Materialize(document.RootElement)!).Count;
    }

    [Benchmark]
    public int Ours() => TavrixObject.FromJSONString(_text)!.Count;

    /// <summary>
    /// Builds the tree depth first, so a map or list is returned with its children already
    /// converted. A repeated property name keeps its last value, as the indexer overwrites, and a
    /// JSON null becomes a null reference through the default case.
    /// </summary>
    private static object? Materialize(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>();
                foreach (var property in element.EnumerateObject())
                {
                    map[property.Name] = Materialize(property.Value);
                }

                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray())
                {
                    list.Add(Materialize(item));
                }

                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                return element.TryGetInt32(out var i) ? i : element.TryGetInt64(out var l) ? l : element.GetSingle();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }
}
