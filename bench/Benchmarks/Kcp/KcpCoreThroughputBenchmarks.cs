using BenchmarkDotNet.Attributes;
using KcpCore = Backend.Client.Transports.Kcp.Kcp;

namespace Benchmarks.Kcp;

/// <summary>
/// CPU and allocation cost of the KCP core alone: 1,000 messages through two cores wired back to
/// back (no loss), with the game's settings, until every one has been received and acknowledged.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class KcpCoreThroughputBenchmarks
{
    private KcpCore _a = null!;
    private KcpCore _b = null!;
    private byte[] _message = Array.Empty<byte>();
    private byte[] _receive = new byte[2048];
    private uint _now;

    [Params(100, 1000)]
    public int MessageBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _a = new KcpCore(0, (buf, len) => _b.Input(buf, 0, len));
        _b = new KcpCore(0, (buf, len) => _a.Input(buf, 0, len));
        foreach (var k in new[] { _a, _b })
        {
            k.SetNoDelay(1, 10, 2, true);
            k.SetWindowSize(4096, 4096);
            k.SetMtu(1199);
        }
        _message = new byte[MessageBytes];
        Array.Resize(ref _receive, Math.Max(_receive.Length, MessageBytes));
        Run(); // warm the segment and buffer pools
    }

    [Benchmark]
    public int ThousandMessages() => Run();

    private int Run()
    {
        for (var i = 0; i < 1000; i++) _a.Send(_message);
        var received = 0;
        while (received < 1000 || _a.WaitSendCount > 0)
        {
            _now += 10;
            _a.Update(_now);
            _b.Update(_now);
            while (_b.Receive(_receive, _receive.Length) > 0) received++;
        }
        return received;
    }
}
