/*
 * Checks two HTTP services of the backend: the configuration read from a data file, and the
 * endpoint that takes log batches. Each test starts its own backend and posts raw JSON to it, so
 * status codes and exact bodies can be compared. The configuration tests cover addresses filled in
 * for the running server, edits picked up between requests, and the second path prefix. The log
 * tests cover who may post and how much of a batch is kept.
 */
using System.Net;
using System.Text;
using Framework.Configuration;

namespace LocalBackend.Tests.Peer;

/// <summary>The configuration the local backend serves from its data file, and the log batch endpoint's gate.</summary>
public sealed class ServedConfigurationTests : IDisposable
{
    /// <summary>
    /// A project that the default data file contains; tests that write their own file use other
    /// names.
    /// </summary>
    private const string GameProject = "o0001_wv_rizoza";
    /// <summary>
    /// The test framework creates the class anew for each test, so each has its own folder and
    /// edited files do not mix.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "served-config-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();

    public ServedConfigurationTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _http.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// A path with a leading slash replaces the whole path of the base address, while one without
    /// is appended to it. With no bearer the header is left out, which is how a caller without
    /// credentials is tested.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Post(Uri baseAddress, string path, string body, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseAddress, path)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (bearer != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static Dictionary<string, object?> DataOf(string answer)
    {
        // The parser's error text becomes the assertion message, so a malformed answer explains
        // itself.
        Assert.True(ConfigJson.TryParseObject(answer, out var root, out var error), error);
        return Assert.IsType<Dictionary<string, object?>>(root!["data"]);
    }

    /// <summary>
    /// The value is a text that itself holds a JSON list, so it has to be parsed a second time.
    /// </summary>
    private static List<string> Urls(object? jsonText) => ((List<object?>)ConfigJson.Parse((string)jsonText!)!).Cast<string>().ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_game_project_gets_a_configuration_that_points_at_this_backend(bool withUdp)
    {
        // The server's address is known after the start, so the expected URLs are built from the
        // running backend.
        await using var backend = await PeerBackend.StartAsync(withUdp: withUdp);
        var (status, body) = await Post(backend.HttpBase, ConfigStringsFeature.Path, "{\"project\":\"" + GameProject + "\",\"deviceID\":\"d\"}");
        Assert.Equal(HttpStatusCode.OK, status);
        var data = DataOf(body);
        // Ends in a slash, so the paths below are joined to it without one.
        var http = backend.HttpBase.ToString();

        Assert.Equal(http, data["tavrixHttpUrl"]);
        Assert.Equal(new List<object?> { "ws://" + backend.HttpBase.Authority + "/wss_16000/" }, data["tavrixWssUrl"]);
        Assert.Equal(http + "api/v1/log/batch", ((Dictionary<string, object?>)data["log_reporter"]!)["url"]);
        // Without a UDP endpoint the client is not sent to try one.
        Assert.Equal(withUdp ? (long?)backend.UdpPort : null, data.GetValueOrDefault("tavrixUdpPort") as long?);
        // The three switches must be present and false; a missing key would throw.
        foreach (var key in new[] { "tavrixDev", "debug", "disabled" }) Assert.Equal(false, data[key]);

        // Each list needs at least two addresses on this server, and the first two must differ, so
        // that a client has somewhere else to go when the first fails.
        foreach (var key in new[] { "url_balance_new", "bundles_path" })
        {
            var urls = Urls(data[key]);
            Assert.True(urls.Count >= 2, key);
            Assert.All(urls, u => Assert.StartsWith(http, u, StringComparison.Ordinal));
            Assert.NotEqual(urls[0], urls[1]);
        }
        // Looks for the start of a placeholder such as "{localHttp}"; one left in the body was
        // never replaced by an address.
        Assert.DoesNotContain("{local", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// An unknown project is "not found", while a request without a project, or one that is not an
    /// object, is a bad request.
    /// </summary>
    [Theory]
    [InlineData("{\"project\":\"" + GameProject + "\"}", HttpStatusCode.OK)]
    [InlineData("{\"project\":\"another_project\"}", HttpStatusCode.NotFound)]
    [InlineData("{\"deviceID\":\"d\"}", HttpStatusCode.BadRequest)]
    [InlineData("[1]", HttpStatusCode.BadRequest)]
    public async Task Only_a_project_of_the_file_is_answered(string request, HttpStatusCode expected)
    {
        await using var backend = await PeerBackend.StartAsync();
        Assert.Equal(expected, (await Post(backend.HttpBase, ConfigStringsFeature.Path, request)).Status);
    }

    [Fact]
    public async Task A_developers_edit_of_the_file_applies_to_the_next_request_and_a_broken_one_keeps_the_last_good()
    {
        var file = Path.Combine(_folder, ConfigStringsFeature.DataFileName);
        // The file is written before the backend starts, so its first answer already comes from
        // this text.
        File.WriteAllText(file, """{"projects":{"p1":{"data":{"winnerChest":1,"url":"{localHttp}x/"},"abTests":[{"stringID":"shop","variantID":2}]}}}""");
        await using var backend = await PeerBackend.StartAsync(configFile: file);

        var first = await Post(backend.HttpBase, ConfigStringsFeature.Path, "{\"project\":\"p1\"}");
        // The placeholder becomes the server's address, while the other values and the tests list
        // come back as written, in the same order.
        Assert.Equal("{\"data\":{\"winnerChest\":1,\"url\":\"" + backend.HttpBase + "x/\"},\"abTests\":[{\"stringID\":\"shop\",\"variantID\":2}]}", first.Body);

        // This version drops the tests list, which must be answered as an empty list, and adds a
        // project that was unknown before.
        File.WriteAllText(file, """{"projects":{"p1":{"data":{"winnerChest":0}},"p2":{"data":{}}}}""");
        // Both writes can fall within one tick of the file system's clock. Moving the time a
        // minute ahead makes the edit visible as a change; the next edit uses two minutes to
        // differ again.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal("{\"data\":{\"winnerChest\":0},\"abTests\":[]}", (await Post(backend.HttpBase, ConfigStringsFeature.Path, "{\"project\":\"p1\"}")).Body);
        Assert.Equal(HttpStatusCode.OK, (await Post(backend.HttpBase, ConfigStringsFeature.Path, "{\"project\":\"p2\"}")).Status);

        // Valid JSON, but "data" is a list where an object is needed. The file is refused and the
        // answer stays that of the previous version.
        File.WriteAllText(file, """{"projects":{"p1":{"data":[1]}}}""");
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(2));
        Assert.Equal("{\"data\":{\"winnerChest\":0},\"abTests\":[]}", (await Post(backend.HttpBase, ConfigStringsFeature.Path, "{\"project\":\"p1\"}")).Body);
    }

    [Fact]
    public async Task A_file_that_never_read_answers_every_project_with_an_error()
    {
        // The file is never created, so there is no earlier good version to fall back on. Even a
        // project name that the default file knows gets a server error, not "not found".
        var file = Path.Combine(_folder, "missing.json");
        await using var backend = await PeerBackend.StartAsync(configFile: file);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Post(backend.HttpBase, ConfigStringsFeature.Path, "{\"project\":\"" + GameProject + "\"}")).Status);
    }

    [Fact]
    public async Task The_fallback_prefix_serves_what_the_primary_serves()
    {
        await using var backend = await PeerBackend.StartAsync();
        var primary = await Post(backend.HttpBase, ConfigStringsFeature.Path.TrimStart('/'), "{\"project\":\"" + GameProject + "\"}");
        // The same request under the second prefix must give the same body to the last character,
        // including the addresses in it.
        var mirror = await Post(backend.HttpBase, LocalBackendOptions.DefaultMirrorPathBase.TrimStart('/') + ConfigStringsFeature.Path, "{\"project\":\"" + GameProject + "\"}");
        Assert.Equal((HttpStatusCode.OK, primary.Body), mirror);
        using var connect = await _http.GetAsync(new Uri(backend.HttpBase, "mirror/test_connect.html"));
        Assert.Equal(HttpStatusCode.OK, connect.StatusCode);
    }

    /// <summary>
    /// Accepted are a client key that this backend serves and the one token the check below
    /// recognises. The last two rows show that serving development does not loosen this for other
    /// texts or for a missing bearer.
    /// </summary>
    [Theory]
    [InlineData(PeerBackend.LiveKey, false, HttpStatusCode.OK)]
    [InlineData(PeerBackend.DevKey, true, HttpStatusCode.OK)]
    [InlineData(PeerBackend.DevKey, false, HttpStatusCode.Unauthorized)]
    [InlineData("session-token-1", false, HttpStatusCode.OK)]
    [InlineData("session-token-2", false, HttpStatusCode.Unauthorized)]
    [InlineData("anything", true, HttpStatusCode.Unauthorized)]
    [InlineData(null, true, HttpStatusCode.Unauthorized)]
    public async Task Log_batches_need_a_client_key_or_a_logged_in_sessions_token(string? bearer, bool servesDevelopment, HttpStatusCode expected)
    {
        await using var backend = await PeerBackend.StartAsync(servesDevelopment);
        // Replaces the session check with a fixed answer, so no player has to log in. It must be
        // set before the post.
        backend.Log.IsSessionToken = token => token == "session-token-1";
        var (status, _) = await Post(backend.HttpBase, LogBatchFeature.Path.TrimStart('/'), "{\"connectionID\":3,\"userID\":4,\"list\":[{\"msg\":\"m\"}]}", bearer);
        Assert.Equal(expected, status);
        // A refused batch leaves no record.
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, backend.Log.Portions.Count);
    }

    [Fact]
    public async Task Nothing_of_a_log_batch_outlives_its_answer_but_a_bounded_record()
    {
        await using var backend = await PeerBackend.StartAsync();
        // One line has 100,000 message characters, so the batch of 15 is over 1.5 million
        // characters long and the single-line batch just over 100,000.
        var line = "{\"time\":1,\"level\":\"Log\",\"msg\":\"" + new string('m', 100_000) + "\",\"stack\":\"\"}";
        var big = "{\"connectionID\":1,\"userID\":2,\"list\":[" + string.Join(",", Enumerable.Repeat(line, 15)) + "]}";
        // Eight posts more than the record holds, so old entries have to make room.
        for (var i = 0; i < LogBatchFeature.MaxRecordedPortions + 8; i++)
            Assert.Equal(HttpStatusCode.OK, (await Post(backend.HttpBase, LogBatchFeature.Path.TrimStart('/'), big, PeerBackend.LiveKey)).Status);
        var small = "{\"connectionID\":5,\"userID\":6,\"list\":[" + line + "]}";
        Assert.Equal(HttpStatusCode.OK, (await Post(backend.HttpBase, LogBatchFeature.Path.TrimStart('/'), small, PeerBackend.LiveKey)).Status);

        Assert.Equal(LogBatchFeature.MaxRecordedPortions, backend.Log.Portions.Count);
        // Requests go on being counted when entries are dropped: the limit plus 8 large posts and
        // 1 small one.
        Assert.Equal(LogBatchFeature.MaxRecordedPortions + 9, backend.Log.RequestCount);
        // Nine entries have been dropped from the front, so the oldest one left is a large batch.
        // It keeps its line count and length but neither its body nor its lines.
        var oversized = backend.Log.Portions.First();
        Assert.Equal(("", 15, big.Length), (oversized.Body, oversized.LineCount, oversized.BodyLength));
        Assert.Empty(oversized.Lines);
        var last = backend.Log.Portions.Last();
        // The small batch is kept in full, which shows that the body is dropped because of its
        // size and not for every batch.
        Assert.Equal((5, 6, small), (last.ConnectionId, last.UserId, last.Body));
        Assert.Single(last.Lines);
    }
}
