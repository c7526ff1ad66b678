/*
 * Measures masking a payload, writing a frame header and packing five items into one batch, on
 * pseudo-random bytes from a fixed seed, so runs see equal data.
 */
using BenchmarkDotNet.Attributes;
using Backend.Client.Transports;

namespace Benchmarks;

/// <summary>The per-byte work of our WebSocket client and the batch framing of the transport.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WebSocketFrameBenchmarks
{
    private byte[] _payload = [];
    private byte[][] _items = [];

    [Params(128, 16384)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _payload = new byte[Size];
        new Random(1).NextBytes(_payload);
        // Items are capped at 512 bytes: size 128 batches five of 128, while size 16384 batches
        // five of 512, not five full payloads.
        _items = Enumerable.Range(0, 5).Select(_ => _payload[..Math.Min(Size, 512)]).ToArray();
    }

    [Benchmark]
    public void Mask() => WebSocketFrame.Mask(_payload, 0x37FA213D);

    [Benchmark]
    public int Header()
    {
        Span<byte> header = stackalloc byte[WebSocketFrame.MaxHeaderLength];
        return WebSocketFrame.WriteHeader(header, true, WebSocketOpcode.Binary, Size, 0x37FA213D);
    }

    [Benchmark]
    public byte[] BatchOfFive() => WebSocketMessageFormat.Batch(_items);
}
