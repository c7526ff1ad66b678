/*
 * Tests how TavrixConfig turns remote configuration strings and build settings into the addresses,
 * limits and identifiers a client connects with. Most tests parse a small JSON text over the
 * shared Settings and read the resulting properties; others go on to a client or communicator to
 * see which transports are tried. Where a usable address is given, the build's defaults stay out,
 * so many inputs carry a WebSocket URL merely to hold them back. Positions in the URL lists live
 * in the preferences, and the tables' addresses are static, so the services are reset for each
 * test.
 */
using Backend.Client;
using Backend.Client.Transports;
using Framework.Configuration;
using Microsoft.Extensions.Logging;

namespace Backend.Tests.Client;

/// <summary>
/// The services, preferences and tables' addresses are static, so these tests must not overlap with
/// others that use them.
/// </summary>
[Collection(TavrixServicesCollection.Name)]
public sealed class TavrixConfigTests
{
    private static readonly TavrixProjectInfo Live = new("proj", "client-live", TavrixProjectMode.Live);
    private static readonly TavrixProjectInfo Dev = new("proj", "client-dev", TavrixProjectMode.Dev);

    /// <summary>
    /// Live and dev differ in each address and port, so a value tells which section it came from.
    /// KCP to remote hosts is allowed because the UDP hosts here are remote, and the second content
    /// URL lacks its final slash to show that one is added.
    /// </summary>
    private static readonly TavrixBuildSettings Settings = new()
    {
        AllowKcpToRemoteHosts = true,
        Live = new TavrixEndpointSettings
        {
            UdpHost = "live.example.org", UdpPort = 16666,
            WebSocketUrls = new[] { "wss://live.example.org/wss_16000/", "wss://proxy.example.org/wss_16000/" },
            HttpUrls = new[] { "https://live.example.org/" },
            LogReporterUrl = "https://logs.example.org/api/v1/log/batch",
            ContentUrls = new[] { "https://cdn1.example.org/", "https://cdn2.example.org", "https://cdn3.example.org/" },
        },
        Dev = new TavrixEndpointSettings
        {
            UdpHost = "dev.example.org", UdpPort = 10666,
            WebSocketUrls = new[] { "wss://dev.example.org/wss_11000/" },
            HttpUrls = new[] { "https://dev.example.org/" },
            LogReporterUrl = "https://devlogs.example.org/api/v1/log/batch",
            ContentUrls = new[] { "https://devcdn.example.org/" },
        },
    };

    private readonly TestServicesFactory _services = TestServices.Reset();

    /// <summary>
    /// Starts from the live project. The context selects the preference entries for the URL
    /// positions, so tests with different contexts do not share a position.
    /// </summary>
    private static TavrixConfig Parse(string json, int context = 0)
    {
        var config = new TavrixConfig(context, Settings);
        config.Initialize(Live, (Dictionary<string, object?>)ConfigJson.Parse(json)!);
        return config;
    }

    [Fact]
    public void A_single_wss_url_is_trimmed_and_nothing_else_is_set()
    {
        // Only the surrounding spaces go; the case of scheme and host is kept. One usable URL is
        // enough to leave the other addresses empty instead of taking them from the build
        // settings.
        var config = Parse("{\"tavrixWssUrl\":\" WSS://Host/Path \"}");
        Assert.Equal(new[] { "WSS://Host/Path" }, config.ServerWebSocketUrls);
        Assert.Empty(config.ServerUdpUrls);
        Assert.Empty(config.ServerHttpUrls);
        Assert.Null(config.LogReporterUrl);
        Assert.Equal(TimeSpan.FromMinutes(1), config.HttpHeartbeatInterval);
        Assert.Equal("proj_live", config.ProjectName);
    }

    /// <summary>
    /// The port may be a number or a string of digits from the 16-bit range: 70000, -1 and 12.5
    /// drop the whole address, as does a blank host.
    /// </summary>
    [Theory]
    [InlineData("\" h.example.org \"", "\"70000\"", null, 0)]
    [InlineData("\" h.example.org \"", "16666", "h.example.org", 16666)]
    [InlineData("\" h.example.org \"", "\"16666\"", "h.example.org", 16666)]
    [InlineData("\"  \"", "16666", null, 0)]
    [InlineData("\"h.example.org\"", "-1", null, 0)]
    [InlineData("\"h.example.org\"", "\"12.5\"", null, 0)]
    public void Udp_address_needs_a_host_and_a_16_bit_port(string host, string port, string? expectedHost, int expectedPort)
    {
        // The WebSocket URL keeps the config usable when the UDP address is dropped; without it
        // the defaults would put their own UDP host in the list.
        var config = Parse("{\"tavrixUdpHost\":" + host + ",\"tavrixUdpPort\":" + port + ",\"tavrixWssUrl\":\"wss://w.example.org/\"}");
        if (expectedHost == null)
        {
            Assert.Empty(config.ServerUdpUrls);
            return;
        }
        var address = Assert.Single(config.ServerUdpUrls);
        Assert.Equal(expectedHost, address.Host);
        Assert.Equal(expectedPort, address.Port);
    }

    /// <summary>The transports a client tries, in order (none of them connects).</summary>
    private static List<TransportProtocol> TriedTransports(TavrixConfig config)
    {
        var tried = new List<TransportProtocol>();
        // Returning null for a transport makes the client move on to the next one, so a single
        // Connect walks through the whole order and records it.
        using var client = new TavrixClient(config) { TransportFactoryOverride = p => { tried.Add(p); return null; } };
        client.Connect();
        return tried;
    }

    [Theory]
    [InlineData("127.0.0.1", false, true)]
    [InlineData("127.8.9.10", false, true)]
    [InlineData("localhost", false, true)]
    [InlineData("::1", false, true)]
    [InlineData("backend.example.org", false, false)]
    [InlineData("10.0.0.5", false, false)]
    [InlineData("127.0.0.1.evil.example", false, false)]
    [InlineData("backend.example.org", true, true)]
    public void Kcp_goes_to_another_host_only_when_the_build_settings_allow_it(string host, bool allow, bool kcp)
    {
        var settings = new TavrixBuildSettings
        {
            AllowKcpToRemoteHosts = allow,
            Live = new TavrixEndpointSettings { UdpHost = host, UdpPort = 16666, WebSocketUrls = new[] { "wss://backend.example.org/wss_16000/" } },
        };
        // The same host arrives by three routes: the build settings, the remote strings and a
        // direct edit of the list. The rule has to hold for each.
        var fromBuild = new TavrixConfig(0, settings);
        fromBuild.InitializeDefault(Live);
        var fromStrings = new TavrixConfig(0, settings);
        fromStrings.Initialize(Live, new Dictionary<string, object?> { ["tavrixUdpHost"] = host, ["tavrixUdpPort"] = 16666L, ["tavrixWssUrl"] = "wss://backend.example.org/" });
        // An address put in the list by hand is held to the same rule when the client connects.
        var byHand = new TavrixConfig(0, settings);
        byHand.InitializeDefault(Live);
        byHand.ServerUdpUrls.Clear();
        byHand.ServerUdpUrls.Add(new TavrixConfig.UdpAddress(host, 16666));

        foreach (var config in new[] { fromBuild, fromStrings, byHand })
        {
            Assert.Equal(kcp, config.CheckUdpAvailable());
            // WebSocket is tried in both cases; KCP comes before it when allowed and is left out
            // otherwise.
            Assert.Equal(kcp ? new[] { TransportProtocol.Kcp, TransportProtocol.WebSocket } : new[] { TransportProtocol.WebSocket }, TriedTransports(config));
        }
        // A refused address from the build settings does not even enter the list, and a warning
        // naming the host is logged exactly when KCP is refused.
        Assert.Equal(kcp ? 1 : 0, fromBuild.ServerUdpUrls.Count);
        Assert.Equal(!kcp, _services.Logs.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("Skipped KCP", StringComparison.Ordinal) && l.Text.Contains(host, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The setting takes the JSON value true and nothing looser: the string "yes" and a missing
    /// member both leave it off.
    /// </summary>
    [Theory]
    [InlineData("\"allowKcpToRemoteHosts\":true,", true)]
    [InlineData("\"allowKcpToRemoteHosts\":\"yes\",", false)]
    [InlineData("", false)]
    public void The_remote_kcp_setting_is_off_unless_it_is_true(string setting, bool allowed) =>
        Assert.Equal(allowed, TavrixBuildSettings.Parse("{\"tavrix\":{" + setting + "\"live\":{\"httpUrls\":[\"http://127.0.0.1:7401/\"]}}}").AllowKcpToRemoteHosts);

    [Fact]
    public void With_no_transport_allowed_the_communicator_fails_for_good_and_says_why()
    {
        // Each address fails for its own reason: KCP to a remote host is not enabled, and the
        // WebSocket and HTTP addresses are unencrypted and not on this machine.
        var settings = new TavrixBuildSettings
        {
            Live = new TavrixEndpointSettings
            {
                UdpHost = "backend.example.org", UdpPort = 16666,
                WebSocketUrls = new[] { "ws://backend.example.org/wss_16000/" },
                HttpUrls = new[] { "http://backend.example.org/" },
            },
        };
        var config = new TavrixConfig(0, settings);
        config.InitializeDefault(Live);
        Assert.False(config.CheckConnectionParametersValid());
        var message = config.DescribeNoTransport();
        // The message has to name each refused address, since it is what the communicator logs as
        // its error below.
        Assert.Contains("no transport is allowed", message);
        Assert.Contains("KCP to udpHost 'backend.example.org'", message);
        Assert.Contains("ws://backend.example.org/wss_16000/", message);
        Assert.Contains("http://backend.example.org/", message);

        using var communicator = new TavrixCommunicator(config);
        var failures = new List<bool>();
        // The handler is attached before Start because the failure is raised during that call; the
        // list is checked right after it.
        communicator.ConnectionFailed += willRestore => failures.Add(willRestore);
        communicator.Start();
        // There is one failure and it says that no restore will follow, since retrying could not
        // make a refused address allowed. No client is left behind.
        Assert.Equal(new[] { false }, failures);
        Assert.Null(communicator.Client);
        Assert.Contains(_services.Logs.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// A list may come as JSON or as a string holding JSON; entries that are not strings or have
    /// the wrong scheme are skipped and the rest trimmed. A value without a usable URL keeps the
    /// earlier list. Unencrypted ws is taken for loopback but not for a remote host.
    /// </summary>
    [Theory]
    [InlineData("[\"http://x.example.org/\", 5, \" wss://ok.example.org/a \"]", new[] { "wss://ok.example.org/a" })]
    [InlineData("\"[\\\"wss://a.example.org/\\\",\\\"wss://b.example.org/\\\"]\"", new[] { "wss://a.example.org/", "wss://b.example.org/" })]
    [InlineData("\"[not json\"", new[] { "wss://kept.example.org/" })]
    [InlineData("\"ws://remote.example.org/\"", new[] { "wss://kept.example.org/" })]
    [InlineData("\"ws://127.0.0.1:7401/wss_16000/\"", new[] { "ws://127.0.0.1:7401/wss_16000/" })]
    [InlineData("7", new[] { "wss://kept.example.org/" })]
    public void WebSocket_url_lists(string value, string[] expected)
    {
        var config = new TavrixConfig(0, Settings);
        // The first call sets the URL that a rejected value must leave in place. The UDP address
        // in both calls keeps the second from falling back to the build defaults.
        config.Initialize(Live, new Dictionary<string, object?> { ["tavrixWssUrl"] = "wss://kept.example.org/", ["tavrixUdpHost"] = "u.example.org", ["tavrixUdpPort"] = 1L });
        var data = (Dictionary<string, object?>)ConfigJson.Parse("{\"tavrixWssUrl\":" + value + ",\"tavrixUdpHost\":\"u.example.org\",\"tavrixUdpPort\":1}")!;
        config.Initialize(Live, data);
        Assert.Equal(expected, config.ServerWebSocketUrls);
    }

    [Fact]
    public void A_list_without_usable_url_and_no_other_address_falls_back_to_the_defaults()
    {
        // Neither entry is a WebSocket URL and no other address is given, so the live build
        // settings supply the WebSocket, UDP and reporter addresses.
        var config = Parse("{\"tavrixWssUrl\":[\"http://x/\", 1]}");
        Assert.Equal(Settings.Live.WebSocketUrls, config.ServerWebSocketUrls);
        Assert.Equal("live.example.org", Assert.Single(config.ServerUdpUrls).Host);
        Assert.Equal(Settings.Live.LogReporterUrl, config.LogReporterUrl);
        // The fallback leaves the interval at zero, whereas the live project with a usable URL of
        // its own gets one minute.
        Assert.Equal(TimeSpan.Zero, config.HttpHeartbeatInterval);
    }

    [Fact]
    public void The_http_url_list_wins_over_the_single_url()
    {
        // The presence of the list decides, not its content: an empty list still hides the single
        // URL.
        var config = Parse("{\"tavrixHttpUrls\":[],\"tavrixHttpUrl\":\"https://single.example.org/\",\"tavrixWssUrl\":\"wss://w.example.org/\"}");
        Assert.Empty(config.ServerHttpUrls);
    }

    [Theory]
    [InlineData("https://single.example.org/", true)]
    [InlineData("http://127.0.0.1:7401/", true)]
    [InlineData("http://plain.example.org/", false)]
    public void A_plain_http_address_is_refused_unless_it_is_this_machine(string url, bool accepted)
    {
        var config = Parse("{\"tavrixHttpUrl\":\"" + url + "\",\"tavrixWssUrl\":\"wss://w.example.org/\"}");
        Assert.Equal(accepted, config.ServerHttpUrls.Contains(url));
        // A refusal is logged under the key's name, and an accepted address must not leave that
        // line.
        Assert.Equal(!accepted, _services.Logs.Lines.Any(l => l.Text.Contains("Refused tavrixHttpUrl")));
    }

    /// <summary>
    /// When both spellings are given, min_size wins over minSize. With enabled false the given size
    /// is ignored and the default 13312 stays; a value that is not an object can still switch
    /// compression on, with the default size.
    /// </summary>
    [Theory]
    [InlineData("{}", false, 13312)]
    [InlineData("{\"enabled\":true,\"minSize\":100}", true, 100)]
    [InlineData("{\"enabled\":true,\"min_size\":50,\"minSize\":100}", true, 50)]
    [InlineData("{\"enabled\":false,\"min_size\":100}", false, 13312)]
    [InlineData("\"on\"", true, 13312)]
    public void Compression_section(string section, bool enabled, int minSize)
    {
        var config = Parse("{\"compression\":" + section + ",\"tavrixWssUrl\":\"wss://w.example.org/\"}");
        Assert.Equal(enabled, config.CompressionEnabled);
        Assert.Equal(minSize, config.MinMessageBytesToCompress);
    }

    /// <summary>
    /// A URL given directly keeps its trailing space, while one inside an object, nested or as
    /// text, is trimmed. An object without a url gives an empty string; text that is neither, or a
    /// plain http address elsewhere, gives null.
    /// </summary>
    [Theory]
    [InlineData("\"HTTPS://logs.example.org/api/v1/log/batch \"", "HTTPS://logs.example.org/api/v1/log/batch ")]
    [InlineData("\"{\\\"url\\\":\\\" https://l.example.org/x \\\"}\"", "https://l.example.org/x")]
    [InlineData("{\"url\":\" https://l.example.org/y \"}", "https://l.example.org/y")]
    [InlineData("{\"other\":1}", "")]
    [InlineData("\"neither url nor json\"", null)]
    [InlineData("\"http://logs.example.org/x\"", null)]
    [InlineData("\"http://127.0.0.1:7401/api/v1/log/batch\"", "http://127.0.0.1:7401/api/v1/log/batch")]
    public void Log_reporter_section(string section, string? expected)
    {
        var config = Parse("{\"log_reporter\":" + section + ",\"tavrixWssUrl\":\"wss://w.example.org/\"}");
        Assert.Equal(expected, config.LogReporterUrl);
    }

    [Fact]
    public void A_stale_stored_position_is_corrected_to_the_first_url()
    {
        // Position 7 lies outside the four URLs, as after a list has become shorter. Reading must
        // start again at the first, and the next move then stores 1, not 8.
        _services.Prefs.SetInt(TavrixPrefs.GetWebSocketUrlIndex(0), 7);
        var config = new TavrixConfig(0, Settings);
        config.Initialize(Live, new Dictionary<string, object?> { ["tavrixWssUrl"] = new List<object?> { "wss://a.example.org/", "wss://b.example.org/", "wss://c.example.org/", "wss://d.example.org/" } });
        Assert.Equal("wss://a.example.org/", config.GetWebSocketUrl());
        config.NextWebSocketUrl();
        Assert.Equal("wss://b.example.org/", config.GetWebSocketUrl());
        Assert.Equal(1, _services.Prefs.GetInt(TavrixPrefs.GetWebSocketUrlIndex(0), -1));
    }

    [Fact]
    public void Next_http_url_with_one_url_stays_and_with_two_moves_and_stores()
    {
        // Contexts 4 and 5 keep the two stored positions apart. The default of -1 in the reads
        // tells a stored 0 from nothing stored.
        var one = Parse("{\"tavrixHttpUrl\":\"https://one.example.org/\"}", context: 4);
        Assert.False(one.NextHttpUrl());
        Assert.Equal(0, _services.Prefs.GetInt(TavrixPrefs.GetHttpUrlIndex(4), -1));
        Assert.True(one.CheckHttpAvailable());

        var two = Parse("{\"tavrixHttpUrls\":[\"https://one.example.org/\",\"https://two.example.org/\"]}", context: 5);
        Assert.True(two.NextHttpUrl());
        Assert.Equal(1, _services.Prefs.GetInt(TavrixPrefs.GetHttpUrlIndex(5), -1));
        Assert.Equal("https://two.example.org/", two.GetHttpAddress());
        // With two URLs the first move goes from 0 to 1 and returns true; the second wraps to 0
        // and returns false, which tells the caller that the list has been gone through.
        Assert.False(two.NextHttpUrl());
        Assert.True(_services.Runner.Count >= 3);
    }

    [Fact]
    public void Dev_defaults_and_tables_urls_follow_the_project_mode()
    {
        var config = new TavrixConfig(0, Settings);
        // Null data takes the dev section of the build settings, with the suffix _dev on the
        // project name.
        config.Initialize(Dev, null);
        Assert.Equal("proj_dev", config.ProjectName);
        Assert.Equal(10666, Assert.Single(config.ServerUdpUrls).Port);
        Assert.Equal(TimeSpan.FromMinutes(1), config.HttpHeartbeatInterval);
        // The tables' addresses are static and follow the config initialized last. The project
        // name is added as a folder to each content URL.
        Assert.Equal(new[] { "https://devcdn.example.org/proj_dev/" }, TablesConfig.TablesUrls);

        config.InitializeDefault(Live);
        Assert.Equal(new[] { "https://cdn1.example.org/proj_live/", "https://cdn2.example.org/proj_live/", "https://cdn3.example.org/proj_live/" }, TablesConfig.TablesUrls);
        // Passing false returns the current address; true moves on first and then returns it.
        // Three moves over three addresses come back to the first.
        Assert.Equal("https://cdn1.example.org/proj_live/", TablesConfig.GetTablesPath(false));
        Assert.Equal("https://cdn2.example.org/proj_live/", TablesConfig.GetTablesPath(true));
        Assert.Equal("https://cdn3.example.org/proj_live/", TablesConfig.GetTablesPath(true));
        Assert.Equal("https://cdn1.example.org/proj_live/", TablesConfig.GetTablesPath(true));
    }

    [Fact]
    public void The_tavrixDev_key_changes_only_the_stored_mode()
    {
        // The key arrives after the project info was built, so the name and client key stay live.
        // Choosing the dev key is the work of BuildProjectInfo.
        var config = Parse("{\"tavrixDev\":true,\"tavrixWssUrl\":\"wss://w.example.org/\"}");
        Assert.Equal(TavrixProjectMode.Dev, config.Project.Mode);
        Assert.Equal("proj_live", config.ProjectName);
        Assert.Equal("client-live", config.ClientKey);
    }

    [Fact]
    public void Debug_id_and_app_info()
    {
        // Pins the exact result for fixed input, so a change to the algorithm that would give
        // devices new ids fails here.
        Assert.Equal("wgrU120pd1mqJ6DJ", TavrixConfig.GenerateDebugId("1", "2"));
        var config = Parse("{\"tavrixWssUrl\":\"wss://w.example.org/\"}");
        Assert.Equal(TavrixConfig.GenerateDebugId(TestServicesFactory.Facts.DeviceIdentifier, TestServicesFactory.Facts.ApplicationIdentifier), config.DebugId);
        Assert.Equal(16, config.DebugId!.Length);
        var info = (Dictionary<string, object?>)ConfigJson.Parse(config.AppInfo!)!;
        // Comparing the key sequence fixes the order of the members as well as their names.
        Assert.Equal(new[] { "identifier", "version", "platform", "packageVersion", "packageVersionName", "deviceName", "osName", "osVersion" }, info.Keys);
        Assert.Equal("LinuxPlayerRizoza", info["platform"]);
        Assert.Equal("7.5.1", info["packageVersion"]);
    }

    /// <summary>
    /// An empty list gives -1. With three entries, index 1 moves to 2, a forward move, while index
    /// 2 wraps to 0 and does not count as forward.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(3, 2, false)]
    [InlineData(3, 1, true)]
    public void Next_index_wraps_and_reports_forward_moves(int count, int index, bool forward)
    {
        var list = Enumerable.Range(0, count).ToList();
        var next = TavrixConfig.GetValidIndex(list, index, true);
        Assert.Equal(count == 0 ? -1 : index < count - 1 ? index + 1 : 0, next);
        Assert.Equal(forward, index < next);
    }
}
