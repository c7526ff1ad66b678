/*
 * Runs a headless engine for tests and keeps analytics records in memory so they can be asserted
 * on. AnalyticsHost builds the engine and environment, Config makes a configuration from fixed
 * values, and Start points the helpers and the service at one RecordingCollector. Tests push work
 * through OnMain, Frames or WaitInitialized, then read the collector by stream and kind.
 * ATTInitializer and AnalyticsEventHolder hold process-wide state, cleared on construction and
 * again on disposal, so two hosts should not be in use at once.
 */
using Engine;
using Engine.Storage;
using Framework.Configuration;
using Game.Services.Analytics;
using Game.Services.Collector;
using Game.Services.Platform;
using Game.Services.Trackers;
using Game.Shell.Startup;
using Game.Tests.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Tests.Services;

/// <summary>One record a service's stream received.</summary>
public sealed record Recorded(string Service, string Kind, string Name, Dictionary<string, object?> Data);

/// <summary>A collector that keeps every record in memory, per stream, in order.</summary>
public sealed class RecordingCollector : IAnalyticsCollector
{
    private readonly Dictionary<string, Stream> _streams = new(StringComparer.Ordinal);

    public List<Recorded> All { get; } = new();

    public string? Account { get; set; }

    public IAnalyticsStream GetStream(string service)
    {
        // The dictionary has its own lock, separate from the one on All, and holds one stream per
        // exact, case-sensitive name.
        lock (_streams)
        {
            if (!_streams.TryGetValue(service, out var stream)) _streams[service] = stream = new Stream(this, service);
            return stream;
        }
    }

    public List<Recorded> Of(string service, string? kind = "event")
    {
        // ToList runs inside the lock, so the caller gets a snapshot that later sends do not
        // change. A null kind matches every kind, while the default returns only "event" records.
        lock (All) return All.Where(r => r.Service == service && (kind == null || r.Kind == kind)).ToList();
    }

    public List<string> Names(string service, string? kind = "event") => Of(service, kind).Select(r => r.Name).ToList();

    public void Clear()
    {
        lock (All) All.Clear();
    }

    private sealed class Stream(RecordingCollector owner, string service) : IAnalyticsStream
    {
        public string Service => service;

        public void Send(string kind, string name, IEnumerable<KeyValuePair<string, object?>>? data = null)
        {
            // The pairs are copied into a new dictionary, so a record does not follow later
            // changes to the sender's data. A duplicate key makes ToDictionary throw.
            lock (owner.All) owner.All.Add(new Recorded(service, kind, name, data == null ? new() : data.ToDictionary(p => p.Key, p => p.Value)));
        }
    }
}

/// <summary>A headless engine with its own preferences, a recording collector and the analytics service's pieces.</summary>
public sealed class AnalyticsHost : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsHost(string? prefsRoot = null)
    {
        // A supplied root lets preferences outlive this host, because Dispose deletes only _root.
        PrefsRoot = prefsRoot ?? _root;
        Host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(PrefsRoot) });
        Environment = new AnalyticsEnvironment { Prefs = Host.Preferences, Clock = Host.TimeProvider, Host = Host, AppVersion = "2.0.104" };
        ATTInitializer.Reset();
        AnalyticsEventHolder.Clear();
    }

    public string PrefsRoot { get; }

    public EngineHost Host { get; }

    public AnalyticsEnvironment Environment { get; }

    public RecordingCollector Collector { get; } = new();

    public AnalyticsService? Service { get; private set; }

    public void Frames(int count = 1) => Host.RunFrames(count);

    public void OnMain(Action action)
    {
        // Set only after the action returns, so an action that never ran or did not finish cannot
        // pass the assertion.
        var done = false;
        Host.MainThread.Post(() =>
        {
            action();
            done = true;
        });
        Host.RunUntil(() => done, 10);
        Assert.True(done);
    }

    public AppConfig Config(Dictionary<string, object?>? remote = null, bool answers = true)
    {
        // Each configuration gets a fresh folder under _root, so two of them in one test share no
        // files.
        var folder = Path.Combine(_root, "config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return new AppConfig(new FixedProvider(remote ?? new Dictionary<string, object?>(), answers), new ConfigFile(folder, "1.0.0", Path.Combine(folder, "none.json"), NullLogger.Instance),
            Host, NullLogger.Instance);
    }

    public void WaitInitialized(Framework.Config config) => Assert.True(Host.RunUntil(() => config.Initialized, 600), "configuration never initialised");

    /// <summary>The game's analytics service with every module on the recording collector.</summary>
    public AnalyticsService Start(AppConfig config, IByteBrewSdk? byteBrew = null, IFirebaseSdk? firebase = null)
    {
        // Both static helpers are configured before the service is constructed. An SDK left null
        // becomes the desktop one writing to the collector.
        FirebaseHelper.Configure(firebase ?? new DesktopFirebaseSdk(Collector.GetStream(AnalyticsStreams.Cloud), () => Task.FromResult(true)), Environment);
        ByteBrewHelper.Configure(byteBrew ?? new DesktopByteBrewSdk(Collector.GetStream(AnalyticsStreams.InGame)), Environment);
        AnalyticsService? service = null;
        OnMain(() => service = new AnalyticsService(config, null, null, null, Environment, AnalyticsSdks.Desktop(Collector)));
        Service = service;
        return service!;
    }

    public void Dispose()
    {
        Service?.Dispose();
        Host.Dispose();
        ATTInitializer.Reset();
        AnalyticsEventHolder.Clear();
        try
        {
            // Runs after the engine is disposed. A missing folder also raises an IOException,
            // which happens when a supplied root was used and Config was never called.
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
