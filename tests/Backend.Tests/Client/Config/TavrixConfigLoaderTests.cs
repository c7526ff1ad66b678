/*
 * Tests how the remote configuration is requested, parsed, cached and handed on, against a local
 * HTTP server whose answers ConfigStringsFeature sets. The tests climb three layers:
 * TavrixConfigLoader makes one request, TavrixConfigLoadingService shares and keeps the result,
 * and TavrixConfigProvider adds saved parameters and a callback. The requests recorded by the
 * feature show whether the network was really used. The static services are reset for each test
 * and must exist before a loader is created.
 */
using Backend.Client;
using Framework.Configuration;
using LocalBackend;

namespace Backend.Tests.Client;

[Collection(TavrixServicesCollection.Name)]
public sealed class TavrixConfigLoaderTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance per test, so this initializer resets the static services before
    /// InitializeAsync starts the server.
    /// </summary>
    private readonly TestServicesFactory _services = TestServices.Reset();
    private readonly ConfigStringsFeature _feature = new();
    private LocalBackendServer _server = null!;

    private string Url => new Uri(_server.HttpBaseAddress, ConfigStringsFeature.Path).ToString();

    public async Task InitializeAsync()
    {
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(_feature);
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so lines logged during its shutdown are checked too. Standing
        // here, the assertion covers each test of the class.
        await _server.DisposeAsync();
        // The request body carries the device id; no line of any load may.
        Assert.DoesNotContain(TraceLines, l => l.Contains(TestServicesFactory.Facts.DeviceIdentifier, StringComparison.Ordinal));
    }

    private TavrixConfigLoader CreateLoader() => new("o0001_wv_rizoza", TavrixServices.ApplicationInfo, Url);

    /// <summary>
    /// The query is lazy: each enumeration reads the log again and sees lines written since the
    /// last one.
    /// </summary>
    private IEnumerable<string> TraceLines => _services.Logs.Lines.Select(l => l.Text);

    [Fact]
    public async Task Data_and_ab_tests_become_one_dictionary()
    {
        _feature.SetData(new Dictionary<string, object?> { ["key"] = 1L });
        _feature.AddAbTest("s1", 2L);
        _feature.RawAnswer = null;
        var statistics = new TavrixConfigLoadingStatistics();
        var config = await CreateLoader().Load(null, statistics);

        Assert.NotNull(config);
        // One data key and one test make two entries. Variant 2 of test s1 is stored under test_s1
        // with the value test_s1_Variant2.
        Assert.Equal(2, config!.Count);
        Assert.Equal(1L, config["key"]);
        Assert.Equal("test_s1_Variant2", config["test_s1"]);
        Assert.Equal("SystemHttpClient", statistics.ClientImplementation);
    }

    /// <summary>
    /// An expected count of -1 stands for a null result. In the first row k and s1 give 2, because
    /// the test without a variant and the bare 5 are dropped. Missing or null data gives null
    /// without an expected trace, while data of the wrong type or broken JSON must also leave a
    /// failure line.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"k\":1},\"abTests\":[{\"stringID\":\"s1\",\"variantID\":2},{\"stringID\":\"s2\"},5]}", 2, null)]
    [InlineData("{\"abTests\":[]}", -1, null)]
    [InlineData("{\"data\":null}", -1, null)]
    [InlineData("{\"data\":[1,2]}", -1, "loader failed: ")]
    [InlineData("[1,2]", -1, "loader failed: ")]
    [InlineData("not json", -1, "loader failed: ")]
    [InlineData("null", -1, null)]
    public async Task Answers_of_every_shape(string answer, int expectedCount, string? expectedTrace)
    {
        _feature.RawAnswer = answer;
        var config = await CreateLoader().Load(null, null);
        if (expectedCount < 0) Assert.Null(config);
        else Assert.Equal(expectedCount, config!.Count);
        if (expectedTrace != null) Assert.Contains(TraceLines, l => l.StartsWith(expectedTrace, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_500_answer_gives_none_with_the_status_trace_line()
    {
        _feature.FailWithStatus = 500;
        Assert.Null(await CreateLoader().Load(null, null));
        Assert.Contains("loader failed. Status Code: 500; Error Message: '500 InternalServerError'", TraceLines);
    }

    [Fact]
    public async Task A_plain_http_address_elsewhere_is_refused_without_a_request()
    {
        var loader = new TavrixConfigLoader("p", TavrixServices.ApplicationInfo, "http://config.example.org/api/v1/configStrings");
        // A refusal returns null just as a failed request does, so callers have one case to
        // handle.
        Assert.Null(await loader.Load(null, null));
        Assert.Empty(_feature.Requests);
    }

    [Fact]
    public async Task The_request_body_keeps_its_key_order_and_parameters_replace_in_place()
    {
        _feature.SetData(new Dictionary<string, object?> { ["k"] = "v" });
        // One parameter replaces a standard key and one is new: platform keeps its fifth place
        // with the new value, and campaign is appended at the end.
        await CreateLoader().Load(new Dictionary<string, object?> { ["platform"] = "Custom", ["campaign"] = "c1" }, null);
        var body = (Dictionary<string, object?>)ConfigJson.Parse(Assert.Single(_feature.Requests))!;
        Assert.Equal(new[] { "project", "deviceID", "identifier", "version", "platform", "packageVersion", "deviceName", "osName", "osVersion", "campaign" }, body.Keys);
        Assert.Equal("Custom", body["platform"]);
        Assert.Equal("o0001_wv_rizoza", body["project"]);
        Assert.Equal("7.5.1", body["packageVersion"]);
    }

    [Fact]
    public async Task The_service_loads_once_shares_a_running_load_and_loads_again_after_reset()
    {
        var app = new FakeAppTracker();
        TavrixServices.Analytics.SetTracker(app);
        _feature.SetData(new Dictionary<string, object?> { ["k"] = "v" });
        using var service = new TavrixConfigLoadingService("proj", Url);
        // Both loads start before either is awaited, so the second has to join the request already
        // running.
        var first = service.Load(null, CancellationToken.None);
        var second = service.Load(null, CancellationToken.None);
        Assert.True(service.Loading);
        var a = await first;
        var b = await second;
        Assert.NotNull(a);
        Assert.Same(a, b);
        // With a config in hand, a later load returns the same instance; the single recorded
        // request covers all three calls.
        Assert.Same(a, await service.Load(null, CancellationToken.None));
        Assert.Single(_feature.Requests);
        Assert.False(service.Loading);

        Assert.Equal(new[] { LoadingState.Initialization, LoadingState.Loading, LoadingState.Finished }, service.Statistics.StateChanges.Select(c => c.State));
        Assert.True(service.Statistics.Success);
        Assert.Equal("SystemHttpClient", service.Statistics.ClientImplementation);
        Assert.Single(app.Stats);

        // Reset drops the kept config, so the next load makes a second request. The statistics are
        // not reported to the tracker again: its count stays at one.
        service.Reset();
        Assert.Null(service.Config);
        Assert.NotNull(await service.Load(null, CancellationToken.None));
        Assert.Equal(2, _feature.Requests.Count);
        Assert.Single(app.Stats);
    }

    [Fact]
    public async Task A_failed_load_leaves_no_config_so_the_next_load_asks_again()
    {
        _feature.FailWithStatus = 503;
        using var service = new TavrixConfigLoadingService("proj", Url);
        // A failure returns null and is not kept as a result, which is why the same service
        // succeeds below without a Reset.
        Assert.Null(await service.Load(null, CancellationToken.None));
        Assert.False(service.Statistics.Success);
        _feature.FailWithStatus = null;
        Assert.NotNull(await service.Load(null, CancellationToken.None));
        Assert.Equal(2, _feature.Requests.Count);
    }

    [Fact]
    public async Task A_load_before_the_locator_exists_waits_and_a_cancellation_ends_it_quietly()
    {
        // With the locator gone the load has nothing to read the application's facts from, so it
        // stays pending until cancelled.
        TavrixServices.Dispose();
        using var service = new TavrixConfigLoadingService("proj", Url);
        using var cancellation = new CancellationTokenSource();
        var load = service.Load(null, cancellation.Token);
        Assert.False(load.IsCompleted);
        cancellation.Cancel();
        // Cancelling completes the task with null instead of throwing, and the server has seen no
        // request.
        Assert.Null(await load);
        Assert.Equal(LoadingState.Cancelled, service.Statistics.State);
        Assert.Empty(_feature.Requests);

        TestServices.Reset();
        // The cancelled load does not block the service: once the locator is back, the same
        // instance loads normally.
        var waiting = service.Load(null, CancellationToken.None);
        Assert.NotNull(await waiting);
    }

    [Fact]
    public async Task The_provider_fetches_with_the_saved_parameters()
    {
        var folder = Path.Combine(Path.GetTempPath(), "provider-" + Guid.NewGuid().ToString("N"));
        try
        {
            _feature.SetData(new Dictionary<string, object?> { ["k"] = "v" });
            var provider = new TavrixConfigProvider(new TavrixConfigLoadingService("proj", Url), folder, "1.4.2");
            // Before initialization the parameters and the config are null, and reading a value
            // gives the caller's default.
            Assert.Null(provider.AdditionalParams);
            Assert.Null(provider.GetConfig());
            Assert.Equal("d", provider.GetConfigValue("k", "d"));
            provider.Initialize(null);
            Assert.True(provider.Initialized);

            // Fetch reports through a callback; the completion source turns that into something
            // the test can await.
            var first = new TaskCompletionSource<bool>();
            provider.Fetch(first.SetResult);
            Assert.True(await first.Task);
            // After a fetch with nothing saved the parameters are an empty set, no longer null.
            Assert.Empty(provider.AdditionalParams!);
            Assert.Equal("v", provider.GetConfigValue<object>("k", "d"));

            provider.SaveAdditionalParams(new Dictionary<string, string> { ["campaign"] = "summer" });
            // Without the reset the service would answer from its kept config and the saved
            // campaign would not reach a request.
            provider.Reset();
            var second = new TaskCompletionSource<bool>();
            provider.Fetch(second.SetResult);
            Assert.True(await second.Task);
            Assert.Equal("summer", provider.AdditionalParams!["campaign"]);
            var body = (Dictionary<string, object?>)ConfigJson.Parse(_feature.Requests.Last())!;
            Assert.Equal("summer", body["campaign"]);
            Assert.True(File.Exists(Path.Combine(folder, "additionalParams1.4.2.json")));

            // The file must hold an object. An array makes the fetch report false through its
            // callback, not throw to the caller.
            File.WriteAllText(Path.Combine(folder, "additionalParams1.4.2.json"), "[1]");
            provider.Reset();
            var third = new TaskCompletionSource<bool>();
            provider.Fetch(third.SetResult);
            Assert.False(await third.Task);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The switch picks the key and the mode together, so a dev key is not paired with the live
    /// mode.
    /// </summary>
    [Theory]
    [InlineData(true, "dev-key", TavrixProjectMode.Dev)]
    [InlineData(false, "live-key", TavrixProjectMode.Live)]
    public void The_project_info_follows_the_dev_switch(bool dev, string key, TavrixProjectMode mode)
    {
        var info = TavrixConfigExtention.BuildProjectInfo(new Framework.TavrixProjectKeys("proj", "live-key", "dev-key"), dev);
        Assert.Equal("proj", info.ProjectID);
        Assert.Equal(key, info.ClientKey);
        Assert.Equal(mode, info.Mode);
    }
}
