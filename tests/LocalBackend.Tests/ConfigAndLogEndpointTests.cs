/*
 * Checks the status codes and results of the configuration and log endpoints on one running
 * server. InitializeAsync starts the server with both features before a test case and DisposeAsync
 * stops it afterwards. The tests keep hold of the feature objects, to set the data to be served
 * and to look at the log portions received.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using LocalBackend;

namespace LocalBackend.Tests;

public sealed class ConfigAndLogEndpointTests : IAsyncLifetime
{
    private readonly ConfigStringsFeature _config = new();
    /// <summary>
    /// The test framework makes a new instance for each case, so Portions starts empty and holds
    /// only what that case sent.
    /// </summary>
    private readonly LogBatchFeature _log = new() { ExpectedBearerToken = "client-abc" };
    private readonly HttpClient _http = new();
    private LocalBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(_config).Add(_log);
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private Task<HttpResponseMessage> Post(string path, string body, string? bearer = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.HttpBaseAddress, path))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // Without a key the header is left out entirely, which is a different case from sending a
        // wrong one.
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return _http.SendAsync(request);
    }

    [Theory]
    [InlineData("{\"project\":\"p\"}", HttpStatusCode.OK)]
    [InlineData("{\"deviceID\":\"d\"}", HttpStatusCode.BadRequest)]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    public async Task Config_strings_need_a_project(string body, HttpStatusCode expected)
    {
        // The data is set while the server is already running and must appear in the next answer.
        _config.SetData(new Dictionary<string, object?> { ["k"] = 1L });
        using var response = await Post(ConfigStringsFeature.Path, body);
        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK) Assert.Equal("{\"data\":{\"k\":1},\"abTests\":[]}", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The key is checked as well as the body: a missing or wrong key gives 401 even with a valid
    /// list, and the right key without a list gives 400.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"list\":[]}", HttpStatusCode.Unauthorized)]
    [InlineData("wrong", "{\"list\":[]}", HttpStatusCode.Unauthorized)]
    [InlineData("client-abc", "{\"nolist\":1}", HttpStatusCode.BadRequest)]
    [InlineData("client-abc", "{\"connectionID\":3,\"userID\":4,\"list\":[{\"msg\":\"m\"}]}", HttpStatusCode.OK)]
    public async Task Log_batches_need_the_bearer_key_and_a_list(string? bearer, string body, HttpStatusCode expected)
    {
        using var response = await Post(LogBatchFeature.Path, body, bearer);
        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            var portion = Assert.Single(_log.Portions);
            Assert.Equal(3, portion.ConnectionId);
            Assert.Equal(4, portion.UserId);
        }
        else
        {
            // A refused batch must leave nothing behind, whichever check turned it away.
            Assert.Empty(_log.Portions);
        }
    }

    [Fact]
    public async Task An_oversized_log_body_is_refused()
    {
        // The body holds 3,145,728 characters inside a valid list and carries the right key, so
        // only its size can be the reason for the refusal.
        using var response = await Post(LogBatchFeature.Path, "{\"list\":[\"" + new string('x', 3 * 1024 * 1024) + "\"]}", "client-abc");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }
}
