/*
 * Measures turning a message envelope into bytes and packing five such messages into a batch,
 * without opening a connection. Setup creates the transport from a fixed configuration and
 * serializes the envelope once, so the batch benchmark starts from finished bytes.
 */
using BenchmarkDotNet.Attributes;
using Backend.Client;
using Backend.Client.Transports;

namespace Benchmarks;

/// <summary>One envelope to its WebSocket message bytes, plain and over the compression threshold.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WebSocketTransportBenchmarks
{
    private sealed class Settings : IWebSocketTransportConfig
    {
        public bool CompressionEnabled => true;
        /// <summary>
        /// Lies between the two DataLength values: the envelope with 200 characters of text stays
        /// well below it, and the one with 20,000 exceeds it before compression.
        /// </summary>
        public int MinMessageBytesToCompress => 13312;
        public TavrixConfig.WebSocketImplementations WebSocketImplementation => TavrixConfig.WebSocketImplementations.LibraryWebSocket;
        public int MaxWebSocketMessageBytes => WebSocketWrapper.DEFAULT_MAX_MESSAGE_BYTES;
        public UdpAddress GetUdpAddress() => default;
        public bool NextUdpUrl() => false;
        public string? GetWebSocketUrl() => null;
        public void NextWebSocketUrl() { }
    }

    private WebSocketTransport _transport = null!;
    private TavrixObject _envelope = null!;
    private byte[] _message = [];

    [Params(200, 20000)]
    public int DataLength { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _transport = new WebSocketTransport(new Settings(), new NullTransportAnalytics());
        _envelope = new TavrixObject
        {
            ["t"] = "room.event",
            ["id"] = 42,
            ["data"] = new TavrixObject { ["action"] = "game.click", ["index"] = 3, ["text"] = new string('d', DataLength) },
        };
        // Kept so that BatchOfFive measures packing alone; serializing there would mix in the cost
        // that Serialize already reports.
        _message = _transport.InternalSerializeMessage(_envelope);
    }

    [GlobalCleanup]
    public void Cleanup() => _transport.Dispose();

    [Benchmark]
    public byte[] Serialize() => _transport.InternalSerializeMessage(_envelope);

    [Benchmark]
    public byte[] BatchOfFive() => WebSocketMessageFormat.Batch([_message, _message, _message, _message, _message]);
}
