using Xunit.Abstractions;

namespace Backend.Tests.Kcp;

public class KcpLatencyTests(ITestOutputHelper output)
{
    /// <summary>
    /// Mean and largest round trip of each seed's run. The link and the clock are virtual and
    /// seeded, so every figure is exact: a change to a timing rule (time-out growth, fast-resend
    /// threshold, window) moves them.
    /// </summary>
    public static TheoryData<string, double[], int[]> Runs => new()
    {
        { "fast", new[] { 147.4, 132.6, 140.8, 135.6, 142.3 }, new[] { 435, 401, 389, 412, 401 } },
        { "game", new[] { 147.4, 132.6, 140.8, 135.6, 144.9 }, new[] { 435, 401, 389, 412, 398 } },
        { "normal", new[] { 4185.9, 2923.0, 3391.6, 3246.1, 5264.3 }, new[] { 7200, 5032, 8228, 5146, 9470 } },
        { "nocwnd", new[] { 165.1, 160.2, 171.4, 164.3, 153.8 }, new[] { 547, 543, 648, 738, 519 } },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void EchoRunCompletesInOrderOnTheVirtualClock(string mode, double[] averages, int[] maxima)
    {
        var settings = mode switch
        {
            "fast" => KcpLatencySimulation.Settings.Fast,
            "game" => KcpLatencySimulation.Settings.Game,
            "nocwnd" => KcpLatencySimulation.Settings.NormalNoCwnd,
            _ => KcpLatencySimulation.Settings.Normal,
        };
        for (var seed = 1; seed <= 5; seed++)
        {
            var r = KcpLatencySimulation.Run(settings, seed);
            output.WriteLine($"{mode} seed {seed}: avg {r.AverageRtt:F1} ms, max {r.MaxRtt} ms, sent {r.Sent}, dropped {r.Dropped}, resent {r.Retransmitted}");
            Assert.Equal(1000, r.Messages);
            Assert.Equal(averages[seed - 1], Math.Round(r.AverageRtt, 1));
            Assert.Equal(maxima[seed - 1], r.MaxRtt);
        }
    }
}
