/*
 * Starts a LocalBackendServer with an AnalyticsCollectorFeature on a temporary folder, posts
 * batches to it and checks both the status and the files left on disk. Start sets the limits loose
 * by default, so each test tightens only the one it is about: account, bytes per source, total on
 * disk. Post builds the request with the shared key. The per-source window runs on _time, which
 * moves only when a test advances it, while file ages come from the file system.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using LocalBackend.Accounts;
using Microsoft.Extensions.Time.Testing;

namespace LocalBackend.Tests.Analytics;

/// <summary>The analytics collector over real sockets: anyone with the public key may post, so what it keeps is bounded.</summary>
public sealed class AnalyticsCollectorBoundsTests : IDisposable
{
    private const string Key = "client-key-1";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-collect-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _time = new(DateTimeOffset.UnixEpoch.AddYears(56));

    public void Dispose()
    {
        // Refused posts may leave the folder uncreated; the DirectoryNotFoundException that Delete
        // then throws is an IOException and is swallowed here.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The defaults are out of reach for these tests: 1L &lt;&lt; 30 is 1,073,741,824 bytes for the
    /// total and for a file, and int.MaxValue bytes per source and minute. The caller owns the
    /// returned server and must dispose it.
    /// </summary>
    private async Task<(LocalBackendServer Server, AnalyticsCollectorFeature Feature)> Start(long maxTotal = 1L << 30, RateLimit? perSource = null)
    {
        var feature = new AnalyticsCollectorFeature(_root)
        {
            ClientKeys = [Key], MaxTotalBytes = maxTotal, MaxFileBytes = 1L << 30, TimeProvider = _time,
            PerSource = perSource ?? new RateLimit(int.MaxValue, TimeSpan.FromMinutes(1)),
            AccountExists = id => id is 1001 or 1002 or 1003 or 1004 or 1005,
        };
        var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(feature);
        await server.StartAsync();
        return (server, feature);
    }

    /// <summary>Posts one batch of one record carrying <paramref name="bytes"/> characters; the status of the answer.</summary>
    private static async Task<HttpStatusCode> Post(LocalBackendServer server, string account, int bytes = 10, string from = "127.0.0.1", string? events = null)
    {
        // A new client per post, so no connection opened from one source address is reused for
        // another.
        using var http = new HttpClient(RawSockets.Handler(IPAddress.Parse(from))) { Timeout = TimeSpan.FromMinutes(1) };
        events ??= "[{\"name\":\"" + new string('e', bytes) + "\"}]";
        var body = "{\"service\":\"product\",\"account\":\"" + account + "\",\"events\":" + events + "}";
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.HttpBaseAddress, AnalyticsCollectorFeature.Path.TrimStart('/')))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Key);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// 1006 is one past the accounts that exist, and the eleven-digit number exceeds a 32-bit
    /// integer; both get the same refusal as any unknown account. An empty account is not looked up
    /// as a number but filed under AnonymousAccount.
    /// </summary>
    [Theory]
    [InlineData("1001", HttpStatusCode.OK, "1001")]
    [InlineData("999999", HttpStatusCode.Forbidden, null)]
    [InlineData("1006", HttpStatusCode.Forbidden, null)]
    [InlineData("99999999999", HttpStatusCode.Forbidden, null)]
    [InlineData("", HttpStatusCode.OK, AnalyticsCollectorFeature.AnonymousAccount)]
    public async Task Records_of_an_account_that_does_not_exist_are_refused(string account, HttpStatusCode expected, string? file)
    {
        var (server, feature) = await Start();
        await using var _ = server;
        Assert.Equal(expected, await Post(server, account));
        // The folder may not exist when nothing was written, and enumerating it would then throw,
        // so that case counts as no files.
        var written = Directory.Exists(feature.Folder) ? Directory.EnumerateFiles(feature.Folder, "*.jsonl", SearchOption.AllDirectories).Select(Path.GetFileNameWithoutExtension).ToList() : [];
        Assert.Equal(file == null ? [] : [file], written);
    }

    [Fact]
    public async Task One_source_past_its_bytes_of_the_window_is_refused_while_another_is_taken()
    {
        // With 4,000 letters the whole body is 4,061 bytes: two make 8,122, under the limit of
        // 10,000, and a third would make 12,183.
        var (server, feature) = await Start(perSource: new RateLimit(10_000, TimeSpan.FromMinutes(1)));
        await using var _ = server;
        // Each post is a little over 4,000 bytes: two fit in the window, the third does not.
        Assert.Equal(HttpStatusCode.OK, await Post(server, "1001", 4_000, "127.0.0.2"));
        Assert.Equal(HttpStatusCode.OK, await Post(server, "1001", 4_000, "127.0.0.2"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Post(server, "1001", 4_000, "127.0.0.2"));
        Assert.Equal(HttpStatusCode.OK, await Post(server, "1002", 4_000, "127.0.0.3"));
        // Two records from the first source and one from the second; the refused post adds none.
        Assert.Equal(3, feature.Records);
        _time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, await Post(server, "1001", 4_000, "127.0.0.2"));
    }

    [Fact]
    public async Task Past_the_total_on_disk_the_files_written_longest_ago_go_first()
    {
        const long cap = 20_000;
        var (server, feature) = await Start(maxTotal: cap);
        await using var _ = server;
        // These times lie far behind the real clock, so a file just posted is the newest until its
        // own time is set back after the answer.
        var epoch = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var accounts = new[] { "1001", "1002", "1003", "1004", "1005" };
        for (var i = 0; i < accounts.Length; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await Post(server, accounts[i], 6_000));
            // Written a minute apart, whatever the file system's clock resolution.
            File.SetLastWriteTimeUtc(feature.FileFor("product", accounts[i]), epoch.AddMinutes(i));
            // A record of 6,000 letters takes 6,012 bytes with its JSON and newline, so three
            // files make 18,036 and a fourth would make 24,048. After the fourth post 1001 must be
            // gone and 1002 to 1004 left, already when the answer arrives.
            var kept = accounts.Take(i + 1).Where(a => File.Exists(feature.FileFor("product", a))).ToList();
            var total = kept.Sum(a => new FileInfo(feature.FileFor("product", a)).Length);
            Assert.InRange(total, 0, cap);
            // Three files of about 6,000 bytes fit; the newest are the ones kept.
            Assert.Equal(accounts.Take(i + 1).TakeLast(3), kept);
        }
    }

    [Fact]
    public async Task A_record_is_kept_with_its_credentials_masked_in_files_only_the_owner_reads()
    {
        var (server, feature) = await Start();
        await using var _ = server;
        const string events = """[{"name":"login","password":"hunter2-secret","params":{"token":"tk-998877","level":3}}]""";
        Assert.Equal(HttpStatusCode.OK, await Post(server, "1001", events: events));

        var file = feature.FileFor("product", "1001");
        // The whole file is compared: masking reaches into nested objects, leaves other values
        // such as level as they were, and ends the record with a newline. Service and account are
        // not in the record; they choose the file.
        Assert.Equal("""{"name":"login","password":"***","params":{"token":"***","level":3}}""" + "\n", File.ReadAllText(file));
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // Folders need the execute bit as well, or their owner could not enter them.
        foreach (var folder in new[] { feature.Folder, Path.GetDirectoryName(file)! })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [Fact]
    public async Task A_flood_of_large_batches_gives_its_memory_back_once_it_is_over()
    {
        var (server, feature) = await Start();
        await using var _ = server;
        // One after another, never together: a flood is what passed, not what is held at once.
        for (var i = 0; i < 9; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await Post(server, "1001", 4_000_000));
            // The counter must stay 0 through the eighth post and be 1 right after the ninth, when
            // about 36 million characters have passed. One request covers the whole flood, not one
            // per batch.
            Assert.Equal(i < 8 ? 0 : 1, feature.Memory.Requested);
        }
    }
}
