using BenchmarkDotNet.Attributes;
using Backend.Tests.Kcp;

namespace Benchmarks.Kcp;

/// <summary>
/// The KCP echo latency run on a virtual clock (8-byte message every 20 ms until 1,000 are
/// echoed, 5 % loss each way, 60–125 ms round trip, windows 128). The measured time is the
/// simulation's CPU cost; the round-trip figures are printed once per mode, over ten seeds.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class KcpLatencyBenchmarks
{
    [Params("fast", "game")]
    public string Mode { get; set; } = "fast";

    private KcpLatencySimulation.Settings Settings => Mode == "fast" ? KcpLatencySimulation.Settings.Fast : KcpLatencySimulation.Settings.Game;

    [GlobalSetup]
    public void Report()
    {
        double sum = 0;
        var maxSum = 0;
        var worst = 0;
        const int seeds = 10;
        for (var seed = 1; seed <= seeds; seed++)
        {
            var r = KcpLatencySimulation.Run(Settings, seed);
            sum += r.AverageRtt;
            maxSum += r.MaxRtt;
            worst = Math.Max(worst, r.MaxRtt);
        }
        Console.WriteLine($"// KCP latency [{Mode}]: average RTT {sum / seeds:F1} ms, maximum RTT {maxSum / (double)seeds:F1} ms (mean over {seeds} seeds; worst {worst} ms)");
    }

    [Benchmark]
    public double EchoThousandMessages() => KcpLatencySimulation.Run(Settings, 1).AverageRtt;
}
