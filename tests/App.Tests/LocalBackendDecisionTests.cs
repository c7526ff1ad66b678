/*
 * Checks how the app decides from its build settings whether to run a backend of its own.
 * `LoopbackPorts` must give a UDP and HTTP port pair when the live endpoints lie on this machine,
 * and null with a reason when they point elsewhere. `ServesDevelopment` must tell whether the
 * development endpoints are that same backend. `Elsewhere` and `Development` supply the rows for
 * these two questions. The remaining tests hold the served configuration against the shipped
 * defaults and try the command-line options.
 */
using Backend.Client;

namespace App.Tests;

public class LocalBackendDecisionTests
{
    /// <summary>
    /// Sets only the live endpoints and the configuration address, which stays on loopback port
    /// 7401 unless a row overrides it, so a refusal can be traced to the one endpoint the row
    /// changed.
    /// </summary>
    private static TavrixBuildSettings With(TavrixEndpointSettings live, string? configStrings = null) => new()
    {
        Live = live,
        ConfigStringsUrl = configStrings ?? "http://127.0.0.1:7401/api/v1/configStrings",
    };

    [Fact]
    public void TheShippedLoopbackSettingsStartTheLocalBackendOnTheirPorts()
    {
        Assert.Equal((7400, 7401), LocalBackendHost.LoopbackPorts(new TavrixBuildSettings(), dev: false, out _));
        // The JSON file beside the tests must lead to the same pair as the defaults in code, so
        // changing the ports in one of them alone fails here.
        Assert.Equal((7400, 7401), LocalBackendHost.LoopbackPorts(TavrixBuildSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "build_settings.json"))), false, out _));
        // Ports other than the defaults show that the pair is read from the settings, UDP first
        // and HTTP second.
        Assert.Equal((9000, 9001), LocalBackendHost.LoopbackPorts(TavrixBuildSettings.ForLoopback(9000, 9001), false, out _));
    }

    public static TheoryData<string, TavrixBuildSettings> Elsewhere()
    {
        var loopback = TavrixBuildSettings.LoopbackEndpoints("wss_16000");
        return new TheoryData<string, TavrixBuildSettings>
        {
            { "remote UDP", With(new TavrixEndpointSettings { UdpHost = "203.0.113.7", UdpPort = 7400, WebSocketUrls = loopback.WebSocketUrls, HttpUrls = loopback.HttpUrls, LogReporterUrl = loopback.LogReporterUrl, ContentUrls = loopback.ContentUrls }) },
            { "no UDP", With(new TavrixEndpointSettings { UdpHost = "", WebSocketUrls = loopback.WebSocketUrls, HttpUrls = loopback.HttpUrls, LogReporterUrl = loopback.LogReporterUrl, ContentUrls = loopback.ContentUrls }) },
            { "remote WebSocket", With(new TavrixEndpointSettings { UdpHost = "127.0.0.1", UdpPort = 7400, WebSocketUrls = new[] { "wss://play.example.com/wss_16000/" }, HttpUrls = loopback.HttpUrls, LogReporterUrl = loopback.LogReporterUrl, ContentUrls = loopback.ContentUrls }) },
            { "remote content", With(new TavrixEndpointSettings { UdpHost = "127.0.0.1", UdpPort = 7400, WebSocketUrls = loopback.WebSocketUrls, HttpUrls = loopback.HttpUrls, LogReporterUrl = loopback.LogReporterUrl, ContentUrls = new[] { "https://cdn.example.com/" } }) },
            { "two HTTP ports", With(new TavrixEndpointSettings { UdpHost = "127.0.0.1", UdpPort = 7400, WebSocketUrls = new[] { "ws://127.0.0.1:8000/wss_16000/" }, HttpUrls = loopback.HttpUrls, LogReporterUrl = loopback.LogReporterUrl, ContentUrls = loopback.ContentUrls }) },
            { "remote configuration", With(loopback, "https://config.example.com/api/v1/configStrings") },
        };
    }

    [Theory]
    [MemberData(nameof(Elsewhere))]
    public void SettingsThatPointElsewhereStartNoLocalBackend(string label, TavrixBuildSettings settings)
    {
        Assert.Null(LocalBackendHost.LoopbackPorts(settings, false, out var reason));
        // A refusal must come with a reason; the label names the failing row.
        Assert.False(string.IsNullOrEmpty(reason), label);
    }

    /// <summary>
    /// The last value of a row is the expected answer. In the final row development is on loopback
    /// as well, but on 9100 and 9101 instead of the live ports, so comparing hosts alone would not
    /// be enough to get false.
    /// </summary>
    public static TheoryData<string, TavrixBuildSettings, bool> Development()
    {
        var loopback = TavrixBuildSettings.LoopbackEndpoints("wss_16000");
        return new TheoryData<string, TavrixBuildSettings, bool>
        {
            { "the shipped settings", TavrixBuildSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "build_settings.json"))), true },
            { "one loopback backend", TavrixBuildSettings.ForLoopback(9000, 9001), true },
            { "development elsewhere", new TavrixBuildSettings { Live = loopback, Dev = new TavrixEndpointSettings { UdpHost = "203.0.113.7", UdpPort = 10666, WebSocketUrls = new[] { "wss://dev.example.com/wss_11000/" } } }, false },
            { "development on other loopback ports", new TavrixBuildSettings { Live = loopback, Dev = TavrixBuildSettings.LoopbackEndpoints("wss_11000", 9100, 9101) }, false },
        };
    }

    [Theory]
    [MemberData(nameof(Development))]
    public void TheDevelopmentKeyIsAcceptedOnlyWhereTheDevelopmentEndpointsAreThisBackend(string label, TavrixBuildSettings settings, bool serves) =>
        Assert.True(serves == LocalBackendHost.ServesDevelopment(settings), label);

    [Fact]
    public void TheServedConfigurationHasEveryKeyOfTheShippedDefaultsWithItsType()
    {
        var defaults = (Dictionary<string, object?>)Framework.Configuration.ConfigJson.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "remote_config_defaults.json")))!;
        var served = (Dictionary<string, object?>)Framework.Configuration.ConfigJson.Parse(File.ReadAllText(LocalBackend.ConfigStringsFeature.DefaultDataFile))!;
        // The defaults are a flat map, while the served file nests its values under projects, then
        // the project id, then data; a missing level throws here before any key is compared.
        var data = (Dictionary<string, object?>)((Dictionary<string, object?>)((Dictionary<string, object?>)served["projects"]!)[Game.Shell.Startup.AppConfig.PROJECT_ID]!)["data"]!;
        // The check runs one way: a key that only the served file has does not fail it.
        foreach (var (key, value) in defaults)
        {
            Assert.True(data.ContainsKey(key), "the served configuration lacks " + key);
            // Runtime types are compared, not values: a number served as a string fails, and a
            // null default is matched only by a served null.
            Assert.True(value?.GetType() == data[key]?.GetType(), key + " is served as " + data[key]?.GetType().Name + ", not " + value?.GetType().Name);
        }
        // The backend's own connection keys, filled in with this backend's addresses when served.
        foreach (var key in Framework.Config.TavrixConfigKeys) Assert.True(data.ContainsKey(key), "the served configuration lacks " + key);
    }

    /// <summary>
    /// Bad arguments show as null `Options`: user 7 is accepted, while user 0 and an option without
    /// its value are refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--portal-user", "7" }, true)]
    [InlineData(new[] { "--portal-user", "0" }, false)]
    [InlineData(new[] { "--portal-user" }, false)]
    [InlineData(new[] { "--exit-when-ready", "--no-local-udp", "--headless" }, true)]
    public void SessionOptionsParse(string[] args, bool valid) => Assert.Equal(valid, AppOptions.Parse(args).Options != null);
}
