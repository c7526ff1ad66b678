/*
 * Checks how the build settings text is parsed and which addresses may receive credentials. One
 * test reads the settings file deployed beside the tests and holds it to the local backend's
 * ports; the others parse short inline texts, so they show which members may be missing and which
 * texts are rejected. The endpoint policy is tested on its own with a table of URLs.
 */
using Backend.Client;

namespace Backend.Tests.Client;

public class TavrixBuildSettingsTests
{
    private static string ShippedFile => Path.Combine(AppContext.BaseDirectory, "Data", TavrixBuildSettings.FileName);

    [Fact]
    public void The_shipped_settings_point_every_endpoint_at_the_loopback_backend()
    {
        var settings = TavrixBuildSettings.Parse(File.ReadAllText(ShippedFile), ShippedFile);
        // Live and dev are held to the same loopback address, so switching the mode does not leave
        // the machine.
        foreach (var endpoints in new[] { settings.Live, settings.Dev })
        {
            Assert.Equal("127.0.0.1", endpoints.UdpHost);
            Assert.Equal(LocalBackend.LocalBackendOptions.DefaultUdpPort, endpoints.UdpPort);
            var http = $"127.0.0.1:{LocalBackend.LocalBackendOptions.DefaultHttpPort}/";
            Assert.All(endpoints.HttpUrls, u => Assert.Contains(http, u));
            Assert.All(endpoints.WebSocketUrls, u => Assert.Contains(http, u));
            Assert.All(endpoints.ContentUrls, u => Assert.Contains(http, u));
            Assert.Contains(http, endpoints.LogReporterUrl);
            Assert.True(TavrixEndpointPolicy.IsSafeForCredentials(endpoints.LogReporterUrl));
        }
        Assert.True(TavrixEndpointPolicy.IsSafeForCredentials(settings.ConfigStringsUrl));
        Assert.Matches("^client-[A-Za-z0-9]{12}$", settings.GetKey(TavrixBuildSettings.KeyClientLive));
        Assert.Matches("^client-[A-Za-z0-9]{12}$", settings.GetKey(TavrixBuildSettings.KeyClientDev));
        // The accepted range runs from 1 MiB to 16 MiB, both ends included.
        Assert.InRange(settings.LogFileMaxBytes, 1024 * 1024, 16 * 1024 * 1024);
    }

    [Fact]
    public void The_loopback_ports_match_the_local_backend_defaults()
    {
        // Client and backend declare these ports separately; a change on one side has to be
        // repeated on the other, or the defaults stop meeting.
        Assert.Equal(LocalBackend.LocalBackendOptions.DefaultUdpPort, TavrixBuildSettings.LoopbackUdpPort);
        Assert.Equal(LocalBackend.LocalBackendOptions.DefaultHttpPort, TavrixBuildSettings.LoopbackHttpPort);
    }

    [Fact]
    public void Missing_members_keep_the_loopback_defaults_and_another_backend_is_a_setting()
    {
        // The spaces around the URL must be trimmed. The missing UDP host falls back to loopback,
        // while a missing key reads as an empty string and not as an error.
        var settings = TavrixBuildSettings.Parse("{\"tavrix\":{\"live\":{\"httpUrls\":[\" https://api.example.org/ \"]}}}");
        Assert.Equal(new[] { "https://api.example.org/" }, settings.Live.HttpUrls);
        Assert.Equal("127.0.0.1", settings.Live.UdpHost);
        Assert.Equal("", settings.GetKey(TavrixBuildSettings.KeyClientLive));
    }

    /// <summary>
    /// Being valid JSON is not enough: an empty object, keys without a tavrix section and a tavrix
    /// section holding just dev are rejected like broken text.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"keys\":{\"tavrixClientKeyLive\":\"k\"}}")]
    [InlineData("{\"tavrix\":{\"dev\":{}}}")]
    public void Unusable_settings_text_is_a_format_error(string text)
    {
        Assert.Throws<FormatException>(() => TavrixBuildSettings.Parse(text));
    }

    [Theory]
    [InlineData("https://logs.example.org/api/v1/log/batch", true)]
    [InlineData("HTTPS://logs.example.org/x", true)]
    [InlineData("http://127.0.0.1:7401/api/v1/log/batch", true)]
    [InlineData("http://127.8.9.10/x", true)]
    [InlineData("http://localhost:5000/x", true)]
    [InlineData("http://[::1]:5000/x", true)]
    [InlineData("ws://127.0.0.1:7401/wss_16000/", true)]
    [InlineData("http://logs.example.org/x", false)]
    [InlineData("http://128.0.0.1/x", false)]
    [InlineData("http://127.0.0.1.evil.example/x", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void Credentials_go_only_to_https_or_this_machine(string url, bool safe)
    {
        Assert.Equal(safe, TavrixEndpointPolicy.IsSafeForCredentials(url));
    }
}
