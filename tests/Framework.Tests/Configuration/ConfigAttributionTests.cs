/*
 * Checks how a config store reacts when attribution data arrives: a match saves a parameter and
 * starts a second fetch, other input is refused with a log line. ParamsProvider queues fetch
 * callbacks, so a test decides when and with what each fetch is answered. Create builds the store
 * on the engine host and returns while the first fetch is still open; the test then mixes
 * SetAttribution with AnswerNext. Config.ReadIntPreference is static, so the constructor replaces
 * it and Dispose puts it back.
 */
using Engine;
using Framework.Configuration;
using Microsoft.Extensions.Logging;

namespace Framework.Tests.Configuration;

internal sealed class ParamsProvider : IConfigProviderWithParams
{
    /// <summary>
    /// Unanswered fetches, oldest first. Two can be open at once when an attribution arrives during
    /// the first fetch.
    /// </summary>
    private readonly List<Action<bool>> _pending = new();

    public bool Initialized { get; private set; }
    public bool Available => true;
    public IDictionary<string, object?>? AdditionalParams { get; private set; }
    public IDictionary<string, string>? Saved { get; private set; }
    public Dictionary<string, object?>? Remote { get; set; }
    public int FetchCount { get; private set; }
    public int ResetCount { get; private set; }

    public void Initialize(Action? callback)
    {
        Initialized = true;
        callback?.Invoke();
    }

    public void Fetch(Action<bool> callback)
    {
        FetchCount++;
        // Built from Saved at the moment of the fetch, so parameters must be saved before Fetch to
        // be part of it.
        AdditionalParams = Saved == null ? new Dictionary<string, object?>() : Saved.ToDictionary(p => p.Key, p => (object?)p.Value);
        _pending.Add(callback);
    }

    public void AnswerNext(bool result, Dictionary<string, object?>? remote)
    {
        // Set before the callback runs, so a GetConfig call made from inside the callback already
        // sees this answer. With no open fetch the index below throws.
        Remote = remote;
        var callback = _pending[0];
        _pending.RemoveAt(0);
        callback(result);
    }

    public IDictionary<string, object?>? GetConfig() => Remote;
    /// <summary>
    /// Returns the default whatever the key, so a remote value seen in an assertion must have come
    /// through GetConfig.
    /// </summary>
    public T GetConfigValue<T>(string key, T defaultValue) => defaultValue;
    public void SaveAdditionalParams(IDictionary<string, string>? parameters) => Saved = parameters;
    public void Reset() => ResetCount++;
}

internal sealed class AttributionConfig : Config
{
    public AttributionConfig(IConfigProvider provider, ConfigFile file, EngineHost host, ILogger logger)
        : base(provider, TimeSpan.FromSeconds(4), new ModifiableParameter("attributionKey", "campaign"), file, host, logger)
    {
    }

    public override TavrixProjectKeys GetTavrixProjectKeys() => new("p", "l", "d");
}

[Collection(ConfigHostCollection.Name)]
public sealed class ConfigAttributionTests : IDisposable
{
    private readonly ConfigFolders _folders = new();
    private readonly ListLogger _logger = new();
    private readonly EngineHost _host = new(new EngineHostOptions());
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the delegate from before
    /// the override.
    /// </summary>
    private readonly Func<string, int, int> _previousPreference = Config.ReadIntPreference;

    public ConfigAttributionTests()
    {
        File.WriteAllText(_folders.BuiltinPath, "{\"attributionKey\":\"fb_ads\",\"v\":\"local\"}");
        Config.ReadIntPreference = (_, d) => d;
    }

    public void Dispose()
    {
        Config.ReadIntPreference = _previousPreference;
        _host.Dispose();
        _folders.Dispose();
    }

    private AttributionConfig Create(ParamsProvider provider)
    {
        AttributionConfig? config = null;
        _host.Run(() =>
        {
            config = new AttributionConfig(provider, _folders.CreateFile(_logger), _host, _logger);
            return Task.CompletedTask;
        });
        // The built-in file is read in real time, hence the real-time wait. The first fetch is
        // left unanswered on purpose.
        _host.RunUntilReal(() => provider.FetchCount == 1);
        return config!;
    }

    [Fact]
    public void A_matching_attribution_starts_one_refetch_and_a_second_one_is_refused()
    {
        var provider = new ParamsProvider();
        var config = Create(provider);
        provider.AnswerNext(true, new() { ["v"] = "first" });
        _host.RunUntilReal(() => config.Initialized);

        // The built-in file sets attributionKey to fb_ads, and x_fb_ads_y contains it. The match
        // is by substring, and the found text is saved under the name campaign.
        config.SetAttribution(new Dictionary<string, object?> { ["network"] = "x_fb_ads_y" });
        Assert.Equal(2, provider.FetchCount);
        Assert.Equal(1, provider.ResetCount);
        Assert.Equal("fb_ads", provider.Saved!["campaign"]);
        Assert.Contains("Config fetch 'campaign' = 'fb_ads'", _logger.Lines);
        provider.AnswerNext(true, new() { ["v"] = "refetched" });
        Assert.Equal("refetched", config.GetConfigValue("v", ""));

        // This value matches too; it is refused because parameters were already saved by the first
        // call.
        config.SetAttribution(new Dictionary<string, object?> { ["network"] = "fb_ads" });
        Assert.Equal(2, provider.FetchCount);
        Assert.Contains("Config additional parameters are already defined", _logger.Lines);
    }

    [Fact]
    public void An_attribution_during_the_first_fetch_initializes_after_the_refetch()
    {
        var provider = new ParamsProvider();
        var config = Create(provider);
        var seen = new List<string>();
        config.AddOnInitializedCallback(c => seen.Add(c.GetConfigValue("v", "")));

        config.SetAttribution(new Dictionary<string, object?> { ["campaign"] = "fb_ads" });
        // Answers the first fetch while the refetch is still queued behind it.
        provider.AnswerNext(true, new() { ["v"] = "first" });
        _host.RunFrames(10);
        Assert.False(config.Initialized);
        Assert.Contains("[Config] Skipping callback invocation due to pending SetAttribution fetch.", _logger.Lines);

        provider.AnswerNext(true, new() { ["v"] = "second" });
        Assert.True(config.Initialized);
        // The callback saw the first answer although the store ends with the second: callbacks run
        // before the refetched values are merged.
        Assert.Equal(new[] { "first" }, seen);
        Assert.Equal("second", config.GetConfigValue("v", ""));
    }

    [Theory]
    [InlineData(1, "nothing here", "Config Fetch for IConfigProviderWithParams disabled")]
    [InlineData(0, "nothing here", "Config the substring is not found in attribution")]
    public void Refusals_end_with_their_log_line(int disabled, string attribution, string expected)
    {
        Config.ReadIntPreference = (key, d) => key == Config.PREFS_DISABLE_FETCH_WITH_PARAMS ? disabled : d;
        var provider = new ParamsProvider();
        var config = Create(provider);
        // The long value under n shows that attribution entries need not be text.
        config.SetAttribution(new Dictionary<string, object?> { ["network"] = attribution, ["n"] = 1L });
        Assert.Contains(expected, _logger.Lines);
        Assert.Equal(1, provider.FetchCount);
    }
}
