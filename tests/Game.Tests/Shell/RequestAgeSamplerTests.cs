using System.Diagnostics;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class RequestAgeSamplerTests
{
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000);

    /// <summary>
    /// Each row is a history of events at given milliseconds: "req" a request goes out, "msg" a backend
    /// message comes, "s" a sample is taken, which must read the age in seconds that follows it (within 1 ms).
    /// </summary>
    [Theory]
    // An answer 37 ms after its request, before the next sample: the request counts as answered, however long it stays quiet.
    [InlineData("req@1000 msg@1037 s@1050=0 s@4400=0 s@60000=0")]
    // No answer: the age counts from the request's own send time, not from the sample that first saw it.
    [InlineData("req@1000 s@1050=0.05 s@4000=3")]
    // A message that came before the request does not answer it.
    [InlineData("msg@990 req@1000 s@1030=0.03 s@4100=3.1")]
    // A second request sent less than one sample after the first is still seen, and its own age is counted.
    [InlineData("req@1000 s@1030=0.03 req@1060 msg@1070 s@1080=0 req@1090 s@1130=0.04 s@4130=3.04")]
    // An answer after a long wait clears the age at the next sample.
    [InlineData("req@1000 s@5000=4 msg@5010 s@5050=0")]
    // Before the first request nothing is waiting.
    [InlineData("msg@500 s@1000=0 s@9000=0")]
    public void TheAgeIsThatOfTheLastRequestUntilAnyMessageComesAfterItsSending(string history)
    {
        var sampler = new RequestAgeSampler();
        long sentAt = 0, message = 0;
        foreach (var step in history.Split(' '))
        {
            var at = step.Split('@')[1].Split('=');
            var t = Ms(double.Parse(at[0], System.Globalization.CultureInfo.InvariantCulture)) + Ms(1_000_000);
            switch (step.Split('@')[0])
            {
                case "req": sentAt = t; break;
                case "msg": message = t; break;
                default:
                    var elapsed = sentAt == 0 ? TimeSpan.Zero : TimeSpan.FromSeconds((t - sentAt) / (double)Stopwatch.Frequency);
                    var age = sampler.Sample(elapsed, t, message);
                    Assert.True(Math.Abs(age - double.Parse(at[1], System.Globalization.CultureInfo.InvariantCulture)) < 0.001, step + " read " + age);
                    break;
            }
        }
    }
}
