/*
 * Starts a local backend that serves the configuration file over HTTP, lets AppConfig fetch it
 * through TavrixConfigProvider, and compares the resulting addresses with those the server really
 * listens on. The values then pass through InitializeTavrixConfig into a TavrixConfig, which shows
 * that the connection gets the same addresses. The server has to be running before the engine host
 * and the provider are made, because its base address goes into the provider's URL.
 */
using Backend.Client;
using Engine;
using Engine.Storage;
using Framework;
using Framework.Configuration;
using Game.Shell.Startup;
using Game.Tests.Player;
using LocalBackend;
using LocalBackend.Udp;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Tests.Shell;

/// <summary>The game's configuration as the local backend serves it from its data file, read through the real provider.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class ServedAppConfigTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so a configuration kept by another run
    /// cannot be read here.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "served-appconfig-" + Guid.NewGuid().ToString("N"));
    private LocalBackendServer _server = null!;
    private EngineHost _host = null!;

    public async Task InitializeAsync()
    {
        _server = new LocalBackendServer(LocalBackendOptions.ForTests())
            .Add(new KcpUdpEndpoint())
            .Add(new ConfigStringsFeature(ConfigStringsFeature.DefaultDataFile));
        await _server.StartAsync();
        // Real time: the configuration's fetch time-out must not run out on a racing virtual clock.
        _host = new EngineHost(new EngineHostOptions { Headless = false, Folders = AppFolders.UnderRoot(_root), Version = "1.0.0" });
    }

    public async Task DisposeAsync()
    {
        // The static services go first, while the host they were set up under still exists, and
        // the server last. A file still held open only leaves the temporary folder behind; it does
        // not fail the test.
        TavrixServices.Dispose();
        _host.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void AppConfig_reads_the_served_configuration_and_hands_its_addresses_to_the_connection()
    {
        // The leading slash is trimmed because Uri would otherwise resolve the path from the
        // host's root and drop any path in the base address.
        var url = new Uri(_server.HttpBaseAddress, ConfigStringsFeature.Path.TrimStart('/')).ToString();
        var persistent = _host.Folders.PersistentDataPath;
        AppConfig? config = null;
        _host.Run(() =>
        {
            // TavrixServices is static, so whatever an earlier test left in it is cleared before
            // this test's factory is installed.
            TavrixServices.Dispose();
            TavrixServices.Initialize(new EngineTavrixServicesFactory());
            var provider = new TavrixConfigProvider(new TavrixConfigLoadingService(AppConfig.PROJECT_ID, url), persistent, "1.0.0");
            // The config file points at none.json, which this test never creates.
            config = new AppConfig(provider, new ConfigFile(persistent, "1.0.0", Path.Combine(_root, "none.json"), NullLogger.Instance), _host, NullLogger.Instance);
            return Task.CompletedTask;
        });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Frames are run by hand because the fetch needs the main loop to advance. The
        // one-millisecond sleep leaves real time for the server to answer, and the four-minute
        // limit ends a fetch that hangs.
        while (!config!.Initialized && watch.Elapsed < TimeSpan.FromMinutes(4))
        {
            _host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(config.Initialized);
        Assert.True(config.Fetched);

        var http = _server.HttpBaseAddress.ToString();
        Assert.Equal(0, config.GetAbFakeMode());
        Assert.False(config.GetTavrixDev());
        // Only the start of each list is compared, so entries may be added at the end of the data
        // file without breaking the test, but reordering the first ones will.
        Assert.StartsWith("[\"" + http + "qz/\",\"" + http + "mirror/qz/\",\"" + http + "file/wv-cdn/Content/\"", config.GetUrlBalanceNew(), StringComparison.Ordinal);
        Assert.StartsWith("[\"" + http + "wvrizoza/{platform}/{version}/\",\"" + http + "mirror/wvrizoza/", config.GetBundlesPath(), StringComparison.Ordinal);

        TavrixConfig? settings = null;
        _host.Run(() =>
        {
            settings = new TavrixConfig(0, TavrixBuildSettings.ForLoopback(1, 2));
            TavrixConfigExtention.InitializeTavrixConfig(config, settings);
            return Task.CompletedTask;
        });
        Assert.Equal(AppConfig.PROJECT_ID + "_live", settings!.ProjectName);
        // Single also demands exactly one UDP address. Its port is compared with the one the
        // running endpoint reports, not with a constant.
        Assert.Equal(_server.Get<KcpUdpEndpoint>()!.Port, settings.ServerUdpUrls.Single().Port);
        Assert.Equal(new[] { "ws://" + _server.HttpBaseAddress.Authority + "/wss_16000/" }, settings.ServerWebSocketUrls);
        Assert.Equal(new[] { http }, settings.ServerHttpUrls);
        Assert.Equal(http + "api/v1/log/batch", settings.LogReporterUrl);
    }
}
