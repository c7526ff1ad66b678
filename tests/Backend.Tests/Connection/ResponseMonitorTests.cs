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

    private const int CheckIntervalMs = ResponseMonitor.CheckIntervalMs;

    private sealed class Rig : IDisposable
    {
        public readonly ConnectionHarness Harness = new(startServer: false);
        public readonly ManualStopwatch Clock = new();
        public readonly FakeTimeProvider LoopTime = new();
        public readonly ResponseMonitor Monitor;

        public Rig() => Monitor = new ResponseMonitor(TavrixServices.Analytics.GetTracker(0), Clock, LoopTime);

        public List<string> Reports => Harness.Analytics.Names.Where(n => n is "Response not found" or "Wrong response type").ToList();

        /// <summary>
        /// Moves the monitor's clock, then drives its check loop until one whole check has run
        /// after the move, so what is (not) reported afterwards is what a check decided.
        /// </summary>
        public void Advance(int milliseconds)
        {
            Clock.Elapsed += TimeSpan.FromMilliseconds(milliseconds);
            var checks = Monitor.Checks;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (Monitor.Checks == checks)
            {
                Assert.True(DateTime.UtcNow < deadline, "the check loop never ran");
                // The loop may not be waiting yet: each step fires its wait once it is. A report
                // goes through the main thread, which must run for the check to finish.
                LoopTime.Advance(TimeSpan.FromMilliseconds(CheckIntervalMs));
                SpinWait.SpinUntil(() => Monitor.Checks != checks, 20);
                Harness.Host.RunFrame();
            }
            DrainMainThread();
        }

        /// <summary>Reports reach the app's analytics on the main thread: let it run.</summary>
        public void DrainMainThread()
        {
            for (var i = 0; i < 3; i++) Harness.Host.RunFrame();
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
        // No loop runs now; a check of its own finds nothing left to report.
        rig.Clock.Elapsed += TimeSpan.FromSeconds(5);
        rig.Monitor.ProcessItems();
        rig.DrainMainThread();
        Assert.Empty(rig.Reports);
        Assert.Equal(0, rig.Monitor.Count);
        rig.Monitor.Dispose();
        Assert.Throws<ObjectDisposedException>(() => rig.Monitor.Add(2, "a.read"));
        rig.Monitor.Stop();
        rig.Monitor.Remove(2, "a.read");
    }
}
