using Xunit.Abstractions;

namespace Backend.Tests.Kcp;

public class KcpLatencyTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("fast")]
    [InlineData("game")]
    [InlineData("normal")]
    [InlineData("nocwnd")]
    public void EchoRunCompletesInOrderOnTheVirtualClock(string mode)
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
        }
    }
}
