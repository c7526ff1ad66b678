/*
 * Follows a configuration from a loopback server through the fetch and the game's config object
 * into the connection settings. InitializeAsync starts the server and the engine host; the test
 * then sets the served data, builds the config inside the host and runs frames until it reports
 * itself initialized. InitializeTavrixConfig copies the result into a TavrixConfig, whose values
 * are compared with what was served.
 */
using Backend.Client;
using Engine;
using Engine.Storage;
using Framework;
using Framework.Configuration;
using LocalBackend;

namespace Backend.Tests.Client;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the static services reset here
/// are not replaced under another class's running test.
/// </summary>
[Collection(TavrixServicesCollection.Name)]
public sealed class ConfigWiringTests : IAsyncLifetime
{
    private sealed class GameConfig : Config
    {
        public GameConfig(IConfigProvider provider, ConfigFile file, EngineHost host)
            : base(provider, TimeSpan.FromSeconds(4), null, file, host)
        {
        }

        /// <summary>
        /// The live and dev keys differ, so the key that reaches the settings shows which way the
        /// dev switch went.
        /// </summary>
        public override TavrixProjectKeys GetTavrixProjectKeys() => new("o0001_wv_rizoza", "client-live-key1", "client-dev-key12");
    }

    private readonly string _root = Path.Combine(Path.GetTempPath(), "wiring-" + Guid.NewGuid().ToString("N"));
    private readonly ConfigStringsFeature _feature = new();
    private LocalBackendServer _server = null!;
    private EngineHost _host = null!;

    public async Task InitializeAsync()
    {
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(_feature);
        await _server.StartAsync();
        _host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(_root), Version = "2.0.0" });
        TestServices.Reset();
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
        // The fetched configuration is saved from a worker, which may still be writing into the folder.
        for (var attempt = 0; Directory.Exists(_root); attempt++)
        {
            try
            {
                Directory.Delete(_root, true);
            }
            catch (IOException) when (attempt < 100)
            {
                // A hundred failures are waited out, about five seconds in all; the next
                // IOException no longer passes the filter and fails the test.
                await Task.Delay(50);
            }
        }
    }

    [Theory]
    [InlineData(true, "client-dev-key12", "o0001_wv_rizoza_dev")]
    [InlineData(false, "client-live-key1", "o0001_wv_rizoza_live")]
    public void The_fetched_configuration_feeds_the_connection_settings(bool dev, string expectedKey, string expectedProject)
    {
        // The reporter section is served as a string holding JSON, the compression section as a
        // nested object, so both shapes pass through the whole chain.
        _feature.SetData(new Dictionary<string, object?>
        {
            ["tavrixDev"] = dev,
            ["tavrixWssUrl"] = "wss://remote.example.org/wss_16000/",
            ["log_reporter"] = "{\"url\":\"https://logs.example.org/api/v1/log/batch\"}",
            ["compression"] = new Dictionary<string, object?> { ["enabled"] = true, ["minSize"] = 512L },
        });
        var url = new Uri(_server.HttpBaseAddress, ConfigStringsFeature.Path).ToString();
        var persistent = _host.Folders.PersistentDataPath;
        var provider = new TavrixConfigProvider(new TavrixConfigLoadingService("o0001_wv_rizoza", url), persistent, "2.0.0");
        GameConfig? config = null;
        _host.Run(() =>
        {
            config = new GameConfig(provider, new ConfigFile(persistent, "2.0.0", Path.Combine(_root, "none.json")), _host);
            return Task.CompletedTask;
        });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Nothing else drives the host, so the loop has to run its frames. The four minutes are a
        // ceiling; running into it shows up in the assertion below.
        while (!config!.Initialized && watch.Elapsed < TimeSpan.FromMinutes(4))
        {
            _host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(config.Initialized);
        Assert.True(config.Fetched);

        var settings = new TavrixConfig(0, TavrixBuildSettings.ForLoopback(1, 2));
        TavrixConfigExtention.InitializeTavrixConfig(config, settings);
        Assert.Equal(expectedKey, settings.ClientKey);
        Assert.Equal(expectedProject, settings.ProjectName);
        Assert.Equal(new[] { "wss://remote.example.org/wss_16000/" }, settings.ServerWebSocketUrls);
        Assert.Equal("https://logs.example.org/api/v1/log/batch", settings.LogReporterUrl);
        Assert.Equal(512, settings.MinMessageBytesToCompress);
        // No UDP host was served, and the served WebSocket URL is enough to keep the build's own
        // addresses from filling the list.
        Assert.Empty(settings.ServerUdpUrls);
    }
}
