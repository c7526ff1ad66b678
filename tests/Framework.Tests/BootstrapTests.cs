/*
 * Runs a Bootstrap inside an engine host and checks the progress it reports, when its segments
 * start and finish, and what it sends to the analytics tracker. Start builds a first scene whose
 * TrackerRoot registers a RecordingTracker, then loads scene 2 with a TestBootstrap, whose Flow
 * delegate registers the segments for that test. Segments with fixed delays take the place of real
 * work, so durations and their order are known beforehand. The tests then advance the host's
 * frames and read the recorded values.
 */
using Engine;
using Engine.Scenes;
using Framework.Container;

namespace Framework.Tests;

public sealed class RecordingTracker : IBootstrapAnalyticsTracker
{
    public List<(Dictionary<string, object> Values, bool IsDebug)> Reports { get; } = new();

    /// <summary>
    /// Copies the dictionary on arrival, so a stored report cannot change if the caller goes on
    /// filling the same one. That matters where a debug report is compared after the final one has
    /// been sent.
    /// </summary>
    public void TrackLoadProcess(IDictionary<string, object> values, bool isDebug) =>
        Reports.Add((new Dictionary<string, object>(values), isDebug));
}

public sealed class TrackerRoot : RootContainer
{
    public RecordingTracker Tracker { get; } = new();

    protected override void Register(IBaseDIService builder) => builder.RegisterInstance<IBootstrapAnalyticsTracker>(Tracker);
}

public abstract class DelaySegment : LoadingSegment
{
    protected abstract int Milliseconds { get; }

    /// <summary>
    /// The segment's work is nothing but this wait. It ignores the time scale, so the delay is the
    /// same at any game speed.
    /// </summary>
    protected override Task Init() => Host.Tasks.Delay(Milliseconds, ignoreTimeScale: true);
}

public sealed class Seg1 : DelaySegment
{
    protected override int Milliseconds => 100;
}

public sealed class Seg2 : DelaySegment
{
    protected override int Milliseconds => 200;
}

public sealed class Seg3 : DelaySegment
{
    protected override int Milliseconds => 300;
}

public sealed class Seg4 : DelaySegment
{
    protected override int Milliseconds => 400;
}

public sealed class Seg5 : DelaySegment
{
    protected override int Milliseconds => 500;
}

public sealed class SlowSegment : DelaySegment
{
    protected override int Milliseconds => 3000;
}

/// <summary>
/// Overrides nothing and so adds no wait of its own, which lets a flow become ready without a frame
/// in between.
/// </summary>
public sealed class InstantSegment : LoadingSegment
{
}

/// <summary>
/// Is not added to any flow here; it serves only as the target of a dependency that cannot be met.
/// </summary>
public sealed class NotInFlow : LoadingSegment
{
}

public sealed class TestBootstrap : Bootstrap
{
    /// <summary>
    /// Has to be set before the object becomes active, because RegisterLoadingFlow calls it; the
    /// default registers nothing.
    /// </summary>
    public Action<TestBootstrap> Flow = _ => { };
    public List<float> Progress { get; } = new();
    public int ReadyCalls;

    public LoadingFlowElement Add<T>() => RegisterLoadingSegment<T>();

    protected override void RegisterLoadingFlow() => Flow(this);

    protected override void UpdateProgressor(float value) => Progress.Add(value);

    protected override void OnReady()
    {
        ReadyCalls++;
        base.OnReady();
    }
}

public class BootstrapTests
{
    private static (EngineHost host, RecordingTracker tracker, TestBootstrap bootstrap) Start(Action<TestBootstrap> flow,
        Action<TestBootstrap>? settings = null, int frames = 2)
    {
        var host = SceneContainerTests.NewHost();
        var (_, roots) = SceneContainerTests.StartScene(host, holder => new[] { holder.AddComponent<TrackerRoot>() });
        TestBootstrap bootstrap = null!;
        host.Scenes.AddBuilder(2, scene =>
        {
            var holder = scene.CreateObject("Bootstrap");
            // The object is inactive while the component is added, so that Flow and the settings
            // are in place before the bootstrap starts. On an active object it could run with the
            // empty default flow.
            holder.SetActive(false);
            bootstrap = holder.AddComponent<TestBootstrap>();
            bootstrap.Flow = flow;
            settings?.Invoke(bootstrap);
            holder.SetActive(true);
        });
        host.Scenes.LoadSceneAsync(2);
        // The builder runs during the load and assigns the captured variable, which is null until
        // then. The extra frames come on top; passing 0 lets a test see the state right after the
        // scene was built.
        host.RunUntil(() => bootstrap != null, 20);
        host.RunFrames(frames);
        return (host, roots[0].Tracker, bootstrap);
    }

    [Fact]
    public void ProgressClimbsInStepsOfNinetyPercentOverTheCountThenOne()
    {
        var (host, tracker, bootstrap) = Start(b =>
        {
            b.Add<Seg3>();
            b.Add<Seg1>();
            b.Add<Seg5>();
            b.Add<Seg2>();
            b.Add<Seg4>();
        });
        using (host)
        {
            host.RunUntil(() => bootstrap.Reported, 200);
            // Each finished segment adds 0.9 / 5 = 0.18, and the final 1 comes after all five. The
            // sums are not exact floats, hence the comparer with a tolerance.
            Assert.Equal(new[] { 0f, 0.18f, 0.36f, 0.54f, 0.72f, 0.9f, 1f }, bootstrap.Progress.ToArray(),
                new FloatComparer());
            var (values, isDebug) = Assert.Single(tracker.Reports);
            Assert.False(isDebug);
            // The keys follow the order of registration, although Seg1 finishes first. The total
            // is about 0.5 s, the longest delay, and not the sum of 1.5 s, because the segments
            // run side by side.
            Assert.Equal(new[] { "-Seg3", "-Seg1", "-Seg5", "-Seg2", "-Seg4", "-LoadTime" }, values.Keys);
            Assert.Equal("0.30", values["-Seg3"]);
            Assert.Equal("0.50", values["-Seg5"]);
            Assert.Matches(@"^0\.5\d$", (string)values["-LoadTime"]);
        }
    }

    [Fact]
    public void OneInstantSegmentIsReadyDuringResolve()
    {
        var (host, tracker, bootstrap) = Start(b => b.Add<InstantSegment>(), frames: 0);
        using (host)
        {
            // No frame has run since the load, yet the segment already counts as ready: 0.9 / 1 =
            // 0.9. The last step to 1 and the OnReady call wait for the next frame.
            Assert.Equal(new[] { 0f, 0.9f }, bootstrap.Progress);
            Assert.Equal(0, bootstrap.ReadyCalls);
            host.RunFrame();
            Assert.Equal(new[] { 0f, 0.9f, 1f }, bootstrap.Progress);
            Assert.Equal(1, bootstrap.ReadyCalls);
            Assert.True(bootstrap.Reported);
            Assert.Equal("0.00", tracker.Reports[0].Values["-InstantSegment"]);
        }
    }

    [Fact]
    public void DependenciesMayBeDeclaredLaterAndAreWaitedFor()
    {
        var (host, _, bootstrap) = Start(b =>
        {
            // This element is not the one registered below; the dependency is matched by segment
            // type. Seg1 starts only after the 0.2 s of Seg2 and then needs 0.1 s itself, so the
            // check for 0.09 s leaves a little room.
            var later = new LoadingFlowElement(typeof(Seg2));
            b.Add<Seg1>().AddDependency(later);
            b.Add<Seg2>();
        });
        using (host)
        {
            host.RunUntil(() => bootstrap.Reported, 200);
            Assert.True(bootstrap.TryGetSegment<Seg1>(out var first));
            Assert.True(bootstrap.TryGetSegment<Seg2>(out var second));
            Assert.True(first!.ReadyTime > second!.ReadyTime + 0.09f);
            Assert.False(bootstrap.TryGetSegment<Seg3>(out var missing));
            Assert.Null(missing);
        }
    }

    // The log event is process-wide: other tests' hosts may add lines while this one reads.
    private static string[] Snapshot(List<string> lines)
    {
        // The handler adds lines under the same lock, so the copy cannot meet a list that is being
        // changed, and the assertion can go through it without holding the lock.
        lock (lines) return lines.ToArray();
    }

    [Fact]
    public void InvalidDependencyIsRefusedBeforeAnySegmentStarts()
    {
        var errors = new List<string>();
        Engine.Logging.LogMessageHandler handler = (m, _, t) =>
        {
            if (t == Engine.Logging.LogType.Exception)
                lock (errors)
                    errors.Add(m);
        };
        // Subscribed before Start, because the error is logged while the scene is starting up. The
        // event is static, so without the removal in the finally block the handler would outlive
        // the test.
        Engine.Logging.EngineLog.MessageReceived += handler;
        try
        {
            var (host, tracker, bootstrap) = Start(b => b.Add<Seg1>().AddDependency(new LoadingFlowElement(typeof(NotInFlow))));
            using (host)
            {
                Assert.Contains(Snapshot(errors), e => e.Contains("Invalid dependency: Framework.Tests.NotInFlow"));
                Assert.True(bootstrap.TryGetSegment<Seg1>(out var segment));
                // A null Stage shows that the segment was created and can be found but has not
                // begun its work.
                Assert.Null(segment!.Stage);
                Assert.Empty(tracker.Reports);
            }
        }
        finally
        {
            Engine.Logging.EngineLog.MessageReceived -= handler;
        }
    }

    [Fact]
    public void SegmentRefusesItselfAndNone()
    {
        var segment = new InstantSegment();
        // Needs no host: AddDependency itself rejects the segment, before a flow exists.
        var self = Assert.Throws<ArgumentException>(() => segment.AddDependency(segment));
        Assert.Equal("dependency", self.ParamName);
        Assert.StartsWith("Circular dependency", self.Message);
        Assert.Equal("dependency", Assert.Throws<ArgumentNullException>(() => segment.AddDependency(null!)).ParamName);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void SlowLoadingSendsOneDebugReportWhenEnabled(bool enabled, int debugReports)
    {
        var (host, tracker, bootstrap) = Start(b =>
        {
            b.Add<SlowSegment>();
            b.Add<Seg1>();
        }, b =>
        {
            b.DebugEventEnabled = enabled;
            b.DebugEventDelay = 1;
        });
        using (host)
        {
            host.RunUntil(() => bootstrap.Reported, 400);
            Assert.Equal(debugReports, tracker.Reports.Count(r => r.IsDebug));
            var final = tracker.Reports.Last();
            Assert.False(final.IsDebug);
            if (enabled)
            {
                // The debug report comes first, one second in. Seg1 is done by then and shows its
                // time, while SlowSegment, which needs 3 s, shows the name of the stage it is in.
                var debug = tracker.Reports[0].Values;
                Assert.Equal("Init", debug["-SlowSegment"]);
                Assert.Equal("0.10", debug["-Seg1"]);
                Assert.Matches(@"^1\.0\d$", (string)debug["-LoadTime"]);
            }
        }
    }

    [Fact]
    public void FastLoadingSendsNoDebugReport()
    {
        var (host, tracker, bootstrap) = Start(b => b.Add<Seg1>(), b =>
        {
            b.DebugEventEnabled = true;
            b.DebugEventDelay = 1;
        });
        using (host)
        {
            // Runs a fixed number of frames instead of stopping at Reported, so that a debug
            // report arriving after the load would still be caught.
            host.RunFrames(200);
            Assert.True(bootstrap.Reported);
            Assert.DoesNotContain(tracker.Reports, r => r.IsDebug);
        }
    }

    [Fact]
    public void HeldSceneIsActivatedWhenAllAreReadyAndTheReportFollowsTheSceneChange()
    {
        SceneLoadOperation? seen = null;
        var (host, tracker, bootstrap) = Start(b =>
        {
            b.Add<SceneLoadingSegment>();
            b.Add<Seg3>();
        });
        using (host)
        {
            var intermediateBuilt = false;
            // Registering the builder this late works because scene 1 is not built until it is
            // activated, and activation waits for Seg3. The flag therefore tells whether the scene
            // is still held.
            host.Scenes.AddBuilder(1, _ => intermediateBuilt = true);
            host.RunUntil(() => host.Scenes.CurrentLoad?.BuildIndex == 1, 50);
            seen = host.Scenes.CurrentLoad!;
            host.RunFrames(8);
            // Loaded and held at 0.9 while the other segment still works.
            Assert.Equal(0.9f, seen.Progress);
            Assert.False(seen.AllowSceneActivation);
            Assert.False(intermediateBuilt);
            host.RunUntil(() => bootstrap.Reported, 200);
            Assert.True(intermediateBuilt);
            Assert.Equal(1, host.Scenes.ActiveScene.BuildIndex);
            var (values, isDebug) = Assert.Single(tracker.Reports);
            Assert.False(isDebug);
            // The activation time appears here in addition to the segments; the flow without a
            // scene segment in the first test has no such key. It can be reported only because the
            // report is sent after scene 1 has become active.
            Assert.Equal(new[] { "-SceneLoadingSegment", "-Seg3", "-SceneActivationTime", "-LoadTime" }, values.Keys);
        }
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-5f;

        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
