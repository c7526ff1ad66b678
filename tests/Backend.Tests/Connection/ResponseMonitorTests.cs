using Backend.Client;
using Backend.Tests.Client;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Connection;

[Collection(TavrixServicesCollection.Name)]
public class ResponseMonitorTests
{
    private sealed class ManualStopwatch : IStopwatch
    {
        public TimeSpan Elapsed { get; set; }

        public void Start()
        {
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly ConnectionHarness Harness = new(startServer: false);
        public readonly ManualStopwatch Clock = new();
        public readonly FakeTimeProvider LoopTime = new();
        public readonly ResponseMonitor Monitor;

        public Rig() => Monitor = new ResponseMonitor(TavrixServices.Analytics.GetTracker(0), Clock, LoopTime);

        public List<string> Reports => Harness.Analytics.Names.Where(n => n is "Response not found" or "Wrong response type").ToList();

        /// <summary>Moves the monitor's clock and lets its once-a-second check run.</summary>
        public void Advance(int milliseconds)
        {
            Clock.Elapsed += TimeSpan.FromMilliseconds(milliseconds);
            LoopTime.Advance(TimeSpan.FromMilliseconds(milliseconds));
            // Reports reach the app's analytics on the main thread: let it run.
            for (var i = 0; i < 3; i++)
            {
                Thread.Sleep(10);
                Harness.Host.RunFrame();
            }
        }

        public void Dispose()
        {
            Monitor.Dispose();
            Harness.Dispose();
        }
    }

    [Fact]
    public void AnUnansweredRequestIsReportedOnceBetweenThreeAndFourSeconds()
    {
        using var rig = new Rig();
        rig.Monitor.Add(4, "vars.getAll");
        // The check loop starts on a worker; let it take its first wait before time moves.
        Thread.Sleep(100);
        for (var i = 0; i < 3; i++) rig.Advance(1000);
        Assert.Empty(rig.Reports);
        rig.Advance(1000);
        Assert.Equal(new[] { "Response not found" }, rig.Reports);
        var report = rig.Harness.Analytics.Events.Single(e => e.Name == "Response not found").Properties;
        Assert.Equal(4, report["request_id"]);
        Assert.Equal("vars.getAll", report["message_type"]);
        for (var i = 0; i < 5; i++) rig.Advance(1000);
        rig.Monitor.Remove(4, "vars.getAll");
        Assert.Single(rig.Reports);
    }

    [Fact]
    public void AnAnswerInTimeOrALoginIsNotReported()
    {
        using var rig = new Rig();
        rig.Monitor.Add(1, "a.read");
        rig.Monitor.Add(2, "user.login");
        rig.Advance(1000);
        rig.Monitor.Remove(1, "a.read");
        for (var i = 0; i < 6; i++) rig.Advance(1000);
        Assert.Empty(rig.Reports);
        Assert.Equal(0, rig.Monitor.Count);
    }

    [Fact]
    public void AnAnswerOfAnotherTypeIsReportedAndEndsTheWatch()
    {
        using var rig = new Rig();
        rig.Monitor.Add(3, "a.read");
        rig.Monitor.Remove(3, "b.other");
        var report = rig.Harness.Analytics.Events.Single(e => e.Name == "Wrong response type").Properties;
        Assert.Equal("a.read", report["request_type"]);
        Assert.Equal("b.other", report["response_type"]);
        for (var i = 0; i < 5; i++) rig.Advance(1000);
        Assert.Equal(new[] { "Wrong response type" }, rig.Reports);
    }

    [Fact]
    public void StoppingForgetsEverythingAndAddAfterDisposeFails()
    {
        using var rig = new Rig();
        rig.Monitor.Add(1, "a.read");
        Assert.True(rig.Monitor.Running);
        rig.Monitor.Stop();
        Assert.False(rig.Monitor.Running);
        for (var i = 0; i < 5; i++) rig.Advance(1000);
        Assert.Empty(rig.Reports);
        rig.Monitor.Dispose();
        Assert.Throws<ObjectDisposedException>(() => rig.Monitor.Add(2, "a.read"));
        rig.Monitor.Stop();
        rig.Monitor.Remove(2, "a.read");
    }
}
