/*
 * Loads tables through a loader that is given no environment, so its services come from the static
 * TavrixServices and its URLs and version mode from the static TablesConfig. A local server offers
 * a newer GameLevels, while the package folder serves as the built-in data. After the load the
 * test checks the source of two tables, the cached file, the analytics event and the log line.
 * Because this state is process-wide, the class joins a shared collection and Dispose puts the
 * state back.
 */
using Backend.Client;
using Backend.Tests.Client;
using Framework;
using LocalBackend;

namespace Backend.Tests.Data;

/// <summary>The loader as the app builds it: services from the locator, URLs and mode from the tables configuration.</summary>
[Collection(TavrixServicesCollection.Name)]
public sealed class TavrixTablesEnvironmentTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavrix-tables-env-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// DataPath is static, so the value found at the start is kept here and written back in
    /// Dispose.
    /// </summary>
    private readonly string? _previousDataPath;

    public TavrixTablesEnvironmentTests()
    {
        Directory.CreateDirectory(_root);
        _previousDataPath = StreamingAssetsReader.DataPath;
    }

    /// <summary>
    /// Gives the locator in-memory preferences and a log that can be read back, and roots
    /// persistent data in this test's own temp folder.
    /// </summary>
    private sealed class Factory(string persistent) : ITavrixServiceLocatorFactory
    {
        public CapturingLoggerFactory Logs { get; } = new();
        public ISharedPrefs CreateSharedPrefs() => new MemorySharedPrefs();
        public ILogService CreateLogService() => new FactoryLogService(Logs);
        public ITavrixAnalyticsService CreateAnalyticsService() => new TavrixAnalyticsService(null);
        public IMainThreadRunner CreateMainThreadRunner() => new CountingMainThreadRunner();
        public IApplicationInfo CreateApplicationInfo() =>
            new EngineApplicationInfo(TestServicesFactory.Facts with { PersistentDataPath = persistent }, new SystemInformation("m", "Linux", "Linux"));
        public IStopwatchFactory CreateFuzzyStopwatchFactory() => throw new NotSupportedException();
        public Framework.IHttpClientFactory CreateHttpClientFactory() => new DefaultHttpClientFactory();
        public IInternetReachabilityProvider CreateInternetReachabilityProvider() => new EngineInternetReachabilityProvider();
    }

    [Fact]
    public async Task ALoaderWithoutAnEnvironmentUsesTheBackendClientServices()
    {
        var env = new TablesTestEnvironment();
        var folder = ContentRig.NewerOnNetwork(env, "GameLevels", 43);
        var content = new TablesContentFeature(folder);
        await using var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(content);
        await server.StartAsync();

        // Services left by an earlier user are dropped first, so the load runs on those this
        // factory creates.
        TavrixServices.Dispose();
        var factory = new Factory(_root);
        TavrixServices.Initialize(factory);
        var app = new FakeAppTracker();
        TavrixServices.Analytics.SetTracker(app);
        TablesConfig.Versioning = TablesConfig.VersionsResolution.Default;
        TablesConfig.ResetTablesUrls();
        TablesConfig.AddTableUrl(content.BaseUrl.ToString());
        StreamingAssetsReader.DataPath = PackageData.Folder;

        // The null is the case under test: no environment is handed in.
        var tables = new TestTables(null);
        await tables.Load(false);

        Assert.True(tables.Loaded);
        Assert.Equal(Backend.Data.TavrixTable.LoadingLocation.Network, tables.From("GameLevels"));
        Assert.Equal(Backend.Data.TavrixTable.LoadingLocation.BuiltIn, tables.From("Logic"));
        // The 43 given to NewerOnNetwork becomes the prefix of the cached file's name, under the
        // factory's persistent path.
        Assert.True(File.Exists(Path.Combine(_root, "TavrixTables", "43_GameLevels.json.gz")));
        Assert.Contains(app.Events, e => e.Name == "Tavrix Event" && (string?)e.Properties["event_type"] == "TablesLoader - Loaded");
        Assert.Contains(factory.Logs.Lines, l => l.Category == "TavrixTable" && l.Text == "Table ready - GameLevels");
        env.Dispose();
    }

    public void Dispose()
    {
        StreamingAssetsReader.DataPath = _previousDataPath!;
        TablesConfig.ResetTablesUrls();
        TavrixServices.Dispose();
        // An IOException here is swallowed, so a file still held open does not fail a test that
        // has passed.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }
}
