/*
 * Drives a real collector client against the collector feature hosted in a local HTTP server, so a
 * record's path from Send through the queue and a POST to a JSON-lines file on disk is checked end
 * to end. Each test gets its own server and temporary folder, started in InitializeAsync and torn
 * down in DisposeAsync. Setting FailWithStatus on the feature simulates an outage while the server
 * stays reachable. Most tests post by calling FlushAsync themselves; the back-off test turns
 * AutoFlush on and moves a fake clock instead.
 */
using System.Text.Json;
using Game.Services.Collector;
using LocalBackend;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Services;

public sealed class AnalyticsCollectorTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-collector-" + Guid.NewGuid().ToString("N"));
    private AnalyticsCollectorFeature _feature = null!;
    private LocalBackendServer _server = null!;
    /// <summary>
    /// Stands at the start of 2026 (1970 + 56) and moves only when a test calls Advance, so
    /// back-off waits cost no real waiting of the same length.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(DateTimeOffset.UnixEpoch.AddYears(56));

    public async Task InitializeAsync()
    {
        // The 64 KiB limit is low enough for a single test to overflow a file, yet leaves room for
        // the few short records the other tests write.
        _feature = new AnalyticsCollectorFeature(_root) { ClientKeys = new[] { "client-key-1" }, MaxFileBytes = 64 * 1024 };
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(_feature);
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server goes first so that it no longer writes into the folder being deleted. The
        // catch below also covers a folder that was never created, because
        // DirectoryNotFoundException is an IOException.
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Without its leading slash the path resolves relative to the base address instead of
    /// replacing that address's own path. Valid only after InitializeAsync, since _server is null
    /// until then.
    /// </summary>
    private string Endpoint => new Uri(_server.HttpBaseAddress, AnalyticsCollectorFeature.Path.TrimStart('/')).ToString();

    /// <summary>
    /// With AutoFlush off, nothing is posted until the test flushes, which keeps Pending and
    /// Dropped predictable. MaxBatch is kept below the 50 records of the outage test, so emptying
    /// that queue takes more than one batch.
    /// </summary>
    private AnalyticsCollectorClient Client(int cap = 1000, bool autoFlush = false, string? token = "client-key-1") => new(new AnalyticsCollectorOptions
    {
        Endpoint = Endpoint,
        BearerToken = token,
        MaxQueuedPerStream = cap,
        MaxBatch = 20,
        Clock = _clock,
        // A loaded machine may answer slowly; a slow answer is not what these tests are about.
        PostTimeout = TimeSpan.FromMinutes(1),
        AutoFlush = autoFlush,
    });

    /// <summary>
    /// Reads one JSON object per line in the order written; a file that does not exist yet counts
    /// as no records. Clone detaches each element from the JsonDocument it was parsed from.
    /// </summary>
    private List<JsonElement> Lines(string service, string account)
    {
        var path = _feature.FileFor(service, account);
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : new();
    }

    [Fact]
    public async Task ACollectorThatIsDownLosesNothingWithinTheCapAndRecovers()
    {
        using var client = Client();
        client.Account = "42";
        _feature.FailWithStatus = 503;
        for (var i = 0; i < 50; i++) client.GetStream("product").Send("event", "e" + i, [new("i", i)]);
        client.GetStream("attribution").Send("event", "w4hydn");

        // Flushing twice during the outage shows that a failed attempt neither loses nor doubles
        // records: 50 product records plus 1 attribution record stay 51.
        Assert.False(await client.FlushAsync());
        Assert.False(await client.FlushAsync());
        Assert.Equal(51, client.Pending);

        _feature.FailWithStatus = null;
        Assert.True(await client.FlushAsync());
        Assert.Equal(0, client.Pending);
        // Comparing the full sequence e0 to e49 catches lost, repeated and reordered records at
        // once.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "e" + i), Lines("product", "42").Select(l => l.GetProperty("name").GetString()));
        Assert.Equal(49, Lines("product", "42")[49].GetProperty("data").GetProperty("i").GetInt32());
        Assert.Single(Lines("attribution", "42"));
    }

    [Fact]
    public async Task PastTheCapTheOldestRecordsGo()
    {
        using var client = Client(cap: 10);
        _feature.FailWithStatus = 500;
        // Fifteen records into a cap of ten push out e0 to e4, hence 10 pending and 5 dropped. No
        // account is set, so the records end up in the anonymous account's file.
        for (var i = 0; i < 15; i++) client.GetStream("ingame").Send("event", "e" + i);
        Assert.False(await client.FlushAsync());
        Assert.Equal(10, client.Pending);
        Assert.Equal(5, client.Dropped);
        _feature.FailWithStatus = null;
        Assert.True(await client.FlushAsync());
        // Range takes a start and a count, so this expects e5 to e14.
        Assert.Equal(Enumerable.Range(5, 10).Select(i => "e" + i), Lines("ingame", AnalyticsCollectorFeature.AnonymousAccount).Select(l => l.GetProperty("name").GetString()));
    }

    [Fact]
    public void ThePosterRetriesAfterItsBackOffOnTheClock()
    {
        using var client = Client(autoFlush: true);
        _feature.FailWithStatus = 503;
        client.GetStream("cloud").Send("event", "push_open");
        // The poster sets its next wait on the clock when it gets there; the clock moves until it has acted.
        for (var i = 0; i < 300 && _feature.Requests == 0; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(2));
            SpinWait.SpinUntil(() => _feature.Requests > 0, TimeSpan.FromMilliseconds(100));
        }
        Assert.True(_feature.Requests > 0);
        // The refused record must still be queued, otherwise the second loop would have nothing to
        // retry.
        Assert.Equal(1, client.Pending);
        _feature.FailWithStatus = null;
        for (var i = 0; i < 300 && client.Pending > 0; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(2));
            SpinWait.SpinUntil(() => client.Pending == 0, TimeSpan.FromMilliseconds(100));
        }
        Assert.Equal(0, client.Pending);
        Assert.Single(Lines("cloud", AnalyticsCollectorFeature.AnonymousAccount));
    }

    [Fact]
    public async Task RecordsAreMaskedLikeLogLinesBeforeTheyLeave()
    {
        using var client = Client();
        Backend.Client.LogMasking.RegisterSecret("device-1234-abcd");
        // The first two values are not registered as secrets here, while the device id is and sits
        // inside longer text under an ordinary key. Both situations have to come out masked.
        client.GetStream("product").Send("event", "Notify token", [new("token", "secret-push-token"), new("password", "hunter2"), new("note", "on device-1234-abcd")]);
        Assert.True(await client.FlushAsync());
        var text = File.ReadAllText(_feature.FileFor("product", AnalyticsCollectorFeature.AnonymousAccount));
        Assert.DoesNotContain("secret-push-token", text, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", text, StringComparison.Ordinal);
        Assert.DoesNotContain("device-1234-abcd", text, StringComparison.Ordinal);
        // The event name contains the word "token" and must still arrive unchanged, so masking may
        // not blank names on that word.
        Assert.Contains("Notify token", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first address is local but not HTTP; the second is unencrypted HTTP to a host that is
    /// not this machine.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("http://example.com/collect")]
    public void AnAddressThatMayNotCarryTheKeyGetsNothing(string endpoint)
    {
        using var client = new AnalyticsCollectorClient(new AnalyticsCollectorOptions { Endpoint = endpoint, AutoFlush = false });
        client.GetStream("product").Send("event", "x");
        Assert.False(client.HasEndpoint);
        // Without a usable endpoint the record is not even queued, so nothing piles up that could
        // never be sent.
        Assert.Equal(0, client.Pending);
    }

    [Fact]
    public async Task TheCollectorRefusesStrangersAndBadNamesAndCapsItsFiles()
    {
        using (var stranger = Client(token: "someone-else"))
        {
            stranger.GetStream("product").Send("event", "x");
            Assert.False(await stranger.FlushAsync());
        }
        using var http = new HttpClient();
        // Built by hand to put a path-like service name on the wire together with a valid key, so
        // the 400 answer concerns the name and not the authorisation.
        using var request = new HttpRequestMessage(HttpMethod.Post, Endpoint)
        {
            Content = new StringContent("{\"service\":\"../etc\",\"account\":\"1\",\"events\":[]}"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "client-key-1");
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await http.SendAsync(request)).StatusCode);

        using var client = Client();
        // An account that looks like a path must not steer where the file lands; the records are
        // expected under the anonymous account instead.
        client.Account = "../../7";
        var big = new string('x', 1000);
        // 200 records of at least 1000 characters make over 200,000 bytes against a limit of
        // 65,536, which forces the file to be rolled over.
        for (var i = 0; i < 200; i++) client.GetStream("product").Send("event", "e" + i, [new("pad", big)]);
        Assert.True(await client.FlushAsync());
        var path = _feature.FileFor("product", AnalyticsCollectorFeature.AnonymousAccount);
        Assert.True(new FileInfo(path).Length <= _feature.MaxFileBytes);
        // ChangeExtension swaps the last extension for .1.jsonl, which is the name the rolled-over
        // file carries next to the current one.
        Assert.True(File.Exists(Path.ChangeExtension(path, ".1.jsonl")));
    }
}
