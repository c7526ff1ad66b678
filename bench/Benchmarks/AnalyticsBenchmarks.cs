/*
 * Measures what analytics cost the game: one tracked event on the calling thread, with background
 * posting on and off, and the queueing and posting of 10,000 records. `Setup` starts a local
 * backend that collects into a temporary folder and opens three clients to it, which differ in
 * flushing and queue length. Two hubs carry the same set of trackers, one over the posting client
 * and one over the idle one, so the two event benchmarks differ only in the poster. `Cleanup`
 * takes everything down again, the users before what they use.
 */
using BenchmarkDotNet.Attributes;
using Engine.Storage;
using Game.Services.Analytics;
using Game.Services.Collector;
using Game.Services.Trackers;
using LocalBackend;

namespace Benchmarks;

/// <summary>The hub with the game's five modules on their desktop forms, without the service's event wrappers.</summary>
internal sealed class BenchAnalyticsHub : BasicAnalyticsTracker
{
    public BenchAnalyticsHub(AnalyticsEnvironment environment, IAnalyticsCollector collector)
        : base(environment)
    {
        var sdks = AnalyticsSdks.Desktop(collector);
        // Firebase and ByteBrew go through helpers that are configured here with this hub's
        // collector; the configuration comes before `Init`, and `Init` before the tracker is made.
        FirebaseHelper.Configure(new DesktopFirebaseSdk(collector.GetStream(AnalyticsStreams.Cloud), () => Task.FromResult(true)), environment);
        ByteBrewHelper.Configure(new DesktopByteBrewSdk(collector.GetStream(AnalyticsStreams.InGame)), environment);
        RegisterTracker(AmplitudeTrackerFabric.CreateAmplitudeTracker(sdks.Amplitude, environment, "bench-key"), "use_amplitude");
        RegisterTracker(AdjustTrackerFabric.CreateAdjustTracker(sdks.Adjust, environment, null, "bench-token"), null);
        RegisterTracker(new FacebookTracker(sdks.SocialAppEvents), null);
        FirebaseHelper.Init(null);
        RegisterTracker(new FirebaseTracker(), null);
        ByteBrewHelper.Init(null);
        RegisterTracker(new ByteBrewTracker(true, environment), null);
    }
}

/// <summary>
/// A Track call on the calling (main) thread with every module on the collector client, which posts
/// to the local backend in the background; and 10,000 records queued and posted to the collector.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    /// <summary>
    /// The random part of the name keeps runs from sharing preferences or collected files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-bench-analytics-" + Guid.NewGuid().ToString("N"));
    private LocalBackendServer _server = null!;
    private AnalyticsCollectorClient _collector = null!;
    private AnalyticsCollectorClient _bulk = null!;
    private AnalyticsCollectorClient _quietCollector = null!;
    private BenchAnalyticsHub _hub = null!;
    private BenchAnalyticsHub _quietHub = null!;
    /// <summary>
    /// Built once and reused, so the memory figures do not include making the dictionary.
    /// </summary>
    private readonly Dictionary<string, object?> _properties = new() { ["type"] = "HINT USED", ["level"] = 12, ["mode"] = "Classic" };

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_root);
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new AnalyticsCollectorFeature(Path.Combine(_root, "collected")) { MaxFileBytes = 16L * 1024 * 1024 });
        // The server has to be listening before the next line reads its address.
        _server.StartAsync().GetAwaiter().GetResult();
        // Without its leading slash the path is resolved below the base address instead of
        // replacing the path in it.
        var endpoint = new Uri(_server.HttpBaseAddress, AnalyticsCollectorFeature.Path.TrimStart('/')).ToString();
        _collector = new AnalyticsCollectorClient(new AnalyticsCollectorOptions { Endpoint = endpoint, FlushInterval = TimeSpan.FromMilliseconds(200) });
        // Nothing leaves this queue until the benchmark flushes it, and 20,000 places hold the
        // 10,000 records of one call.
        _bulk = new AnalyticsCollectorClient(new AnalyticsCollectorOptions { Endpoint = endpoint, AutoFlush = false, MaxQueuedPerStream = 20_000 });
        var environment = new AnalyticsEnvironment { Prefs = new Preferences(Path.Combine(_root, "prefs.json")), Clock = TimeProvider.System, AppVersion = "2.0.104" };
        _hub = new BenchAnalyticsHub(environment, _collector);
        // The same calls with the poster idle: only the main thread's share. A short queue keeps the dropped records young, as a draining poster would.
        _quietCollector = new AnalyticsCollectorClient(new AnalyticsCollectorOptions { Endpoint = endpoint, AutoFlush = false, MaxQueuedPerStream = 64 });
        _quietHub = new BenchAnalyticsHub(environment, _quietCollector);
        // Longer than the 200 ms flush interval, so the poster has a chance to send what the setup
        // queued before measuring begins.
        Thread.Sleep(300);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _hub.Dispose();
        _quietHub.Dispose();
        _collector.Dispose();
        _quietCollector.Dispose();
        _bulk.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void TrackEvent() => _hub.TrackEvent("Hint used", _properties);

    [Benchmark]
    public void TrackEventPosterIdle() => _quietHub.TrackEvent("Hint used", _properties);

    /// <summary>
    /// Time and memory are divided by 10,000, so the result reads per record.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 10_000)]
    public async Task TenThousandQueuedAndPosted()
    {
        var stream = _bulk.GetStream(AnalyticsStreams.Product);
        for (var i = 0; i < 10_000; i++) stream.Send("event", "Hint used", _properties);
        // A flush that reports failure stops the benchmark, as the time of records that were not
        // taken would mean nothing.
        if (!await _bulk.FlushAsync()) throw new InvalidOperationException("the collector took nothing");
    }
}
