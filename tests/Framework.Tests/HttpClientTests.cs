/*
 * Runs SystemHttpClient against a real web server on the loopback interface, covering status
 * codes, size limits, timeouts, headers and failed connections. LoopbackServer is started once for
 * the class and shared; its routes keep no state between requests, so the tests don't affect one
 * another through it. Each test makes its own client and reads the result from the response
 * object, because HTTP errors, timeouts and refused connections come back as codes and texts, not
 * as exceptions. The timeout tests pass in a fake clock and move it by hand.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Framework.Tests;

public sealed class LoopbackServer : IAsyncLifetime
{
    private WebApplication? _app;

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the first test of the class; null until
    /// then.
    /// </summary>
    public Uri BaseUri { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so parallel runs don't collide. The real
        // number is known only after StartAsync, which is why the address is read afterwards.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/missing", (HttpContext c) => Results.Text("nothing here", statusCode: 404));
        app.MapGet("/ok", () => Results.Text("hello"));
        // Never answers; the delay ends only when the client drops the connection or the server
        // aborts it, so no handler is left waiting after a timeout test.
        app.MapGet("/silent", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted));
        app.MapPost("/silent", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted));
        // Echoes the two client headers, one line per value and sorted, so a header sent twice
        // would show up as an extra line. The name match is case-sensitive.
        app.MapGet("/headers", (HttpContext c) =>
        {
            var lines = c.Request.Headers
                .Where(h => h.Key is "DeviceID" or "Authorization")
                .SelectMany(h => h.Value.Select(v => h.Key + "=" + v))
                .OrderBy(x => x);
            return Results.Text(string.Join("\n", lines));
        });
        app.MapGet("/sized/{size:int}", (int size) => Results.Bytes(new byte[size], "application/octet-stream"));
        app.MapGet("/endless", async (HttpContext c) =>
        {
            // No declared length: the client only learns the size by reading.
            var chunk = new byte[64 * 1024];
            while (!c.RequestAborted.IsCancellationRequested)
                await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
        });
        app.MapPost("/echo", async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body);
            var body = await reader.ReadToEndAsync();
            return Results.Text(c.Request.ContentType + "|" + body);
        });
        await app.StartAsync();
        var address = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : throw new InvalidOperationException();
        // The trailing slash makes the address a base against which At can resolve relative paths
        // such as "sized/1048576".
        BaseUri = new Uri(address.Replace("[::]", "127.0.0.1") + "/");
        _app = app;
    }

    public async Task DisposeAsync()
    {
        if (_app != null)
            await _app.DisposeAsync();
    }
}

public class HttpClientTests : IClassFixture<LoopbackServer>
{
    private readonly LoopbackServer _server;

    public HttpClientTests(LoopbackServer server) => _server = server;

    private Uri At(string path) => new(_server.BaseUri, path);

    [Fact]
    public async Task NotFoundIsAnAnswerWithReasonAndReadableBody()
    {
        using var client = new SystemHttpClient();
        using var response = await client.Get(At("missing"));
        Assert.False(response.IsSuccess);
        Assert.Equal(404, response.ResponseCode);
        // Error is built from the code and its name, while the body stays readable separately.
        Assert.Equal("404 NotFound", response.Error);
        Assert.Equal("nothing here", await response.GetStringContentAsync());
    }

    [Fact]
    public async Task SuccessHasNoError()
    {
        using var client = new SystemHttpClient();
        using var response = await client.Get(At("ok"), TimeSpan.FromSeconds(30));
        Assert.True(response.IsSuccess);
        Assert.Equal(200, response.ResponseCode);
        Assert.Null(response.Error);
        Assert.Equal("hello"u8.ToArray(), await response.GetBinaryContentAsync());
    }

    /// <summary>
    /// The limit is inclusive: 1048576 bytes pass and one more fails. A declared length can be
    /// refused up front, but the endless route reveals its size only while being read, so the
    /// client has to count as it goes and stop; reading to the end would never finish.
    /// </summary>
    [Theory]
    [InlineData("sized/1048576", true)]
    [InlineData("sized/1048577", false)] // declared too long
    [InlineData("endless", false)]        // found too long while reading
    public async Task ResponseBodiesAreCappedAndReadNoFurther(string path, bool fits)
    {
        using var client = new SystemHttpClient(TimeProvider.System, maxResponseBytes: 1024 * 1024);
        using var response = await client.Get(At(path), TimeSpan.FromMinutes(5));
        Assert.Equal(fits, response.IsSuccess);
        if (fits)
        {
            Assert.Equal(1024 * 1024, (await response.GetBinaryContentAsync())!.Length);
            return;
        }
        // An oversized answer is reported as 400 although the server sent 200, and the part
        // already read is not handed out.
        Assert.Equal(400, response.ResponseCode);
        Assert.Equal("The response body is larger than the limit of 1048576 bytes", response.Error);
        Assert.Null(await response.GetBinaryContentAsync());
    }

    [Fact]
    public async Task PostJsonSendsUtf8Json()
    {
        using var client = new SystemHttpClient();
        using var response = await client.PostJson(At("echo"), "{\"a\":\"é\"}", TimeSpan.FromSeconds(30));
        // The é shows the encoding: the server decodes the body as UTF-8, so bytes in another
        // encoding such as Latin-1 would not come back as the same character.
        Assert.Equal("application/json; charset=utf-8|{\"a\":\"é\"}", await response.GetStringContentAsync());
    }

    [Fact]
    public async Task SilentServerGivesRequestTimeoutAfterFourSecondsOfPost()
    {
        var time = new FakeTimeProvider();
        using var client = new SystemHttpClient(time);
        // The request allows 10 seconds, but the client's own limit of 4 ends it first. The client
        // must have created its timer by the time this call returns: one created after Advance
        // would count from the later time and not fire.
        var pending = client.PostJson(At("silent"), "{}", TimeSpan.FromSeconds(10));
        time.Advance(TimeSpan.FromSeconds(3.9));
        // Real time, giving a timeout that fired too early the chance to complete the task before
        // the check.
        await Task.Delay(50);
        Assert.False(pending.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(0.1));
        // The 20 seconds are real time and only stop the test from hanging; the fake clock has
        // already reached 3.9 + 0.1 = 4 seconds.
        using var response = await pending.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(408, response.ResponseCode);
        Assert.Equal("408 RequestTimeout", response.Error);
        Assert.False(response.IsSuccess);
        Assert.Null(await response.GetStringContentAsync());
    }

    [Fact]
    public async Task ShortRequestTimeOutWinsOverClientLimit()
    {
        var time = new FakeTimeProvider();
        using var client = new SystemHttpClient(time);
        var pending = client.Get(At("silent"), TimeSpan.FromSeconds(1));
        // One second is enough here because the shorter of the two limits, 1 and 4 seconds,
        // decides.
        time.Advance(TimeSpan.FromSeconds(1));
        using var response = await pending.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(408, response.ResponseCode);
    }

    [Fact]
    public async Task PlainGetToSilentServerGivesBadRequestWithCancellationText()
    {
        var time = new FakeTimeProvider();
        using var client = new SystemHttpClient(time);
        // Without a timeout argument the same 4-second limit is reported differently: as 400 with
        // a text naming the limit, not as 408. Callers that look for 408 depend on which overload
        // they use.
        var pending = client.Get(At("silent"));
        time.Advance(TimeSpan.FromSeconds(4));
        using var response = await pending.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(400, response.ResponseCode);
        Assert.Contains("4 seconds", response.Error);
    }

    [Fact]
    public async Task RefusedConnectionGivesBadRequest()
    {
        // Opens and closes a listener just to learn a port number on which nothing is listening
        // any more, so the connection is refused.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var client = new SystemHttpClient();
        using var response = await client.PostJson(new Uri($"http://127.0.0.1:{port}/x"), "{}", TimeSpan.FromSeconds(30));
        Assert.Equal(400, response.ResponseCode);
        // Only the presence of a text is checked, since the wording of a socket error differs
        // between platforms.
        Assert.False(string.IsNullOrEmpty(response.Error));
    }

    [Fact]
    public async Task HeadersAreReplacedNeverDuplicated()
    {
        using var client = new SystemHttpClient();
        client.SetPersistentClientId("first");
        client.SetPersistentClientId("second");
        client.SetAuthToken("tok");
        Assert.Equal("Authorization=Bearer tok\nDeviceID=second", await Body(client));

        // An empty token removes the header altogether instead of sending a bare "Bearer", and
        // null does the same for the client id below.
        client.SetAuthToken("");
        Assert.Equal("DeviceID=second", await Body(client));

        client.SetAuthToken("t2");
        client.SetPersistentClientId(null);
        Assert.Equal("Authorization=Bearer t2", await Body(client));

        client.SetPersistentClientId("x");
        // Both headers are set at this point, token t2 and id x, so the empty answer proves that
        // Reset drops both.
        client.Reset();
        Assert.Equal("", await Body(client));
    }

    /// <summary>
    /// Returns the headers the server actually received, which also shows that changes apply to the
    /// next request of a client already in use.
    /// </summary>
    private async Task<string?> Body(SystemHttpClient client)
    {
        using var response = await client.Get(At("headers"), TimeSpan.FromSeconds(30));
        return await response.GetStringContentAsync();
    }

    /// <summary>
    /// A code without a name repeats its number, as in "499 499". The 300 row matters because
    /// HttpStatusCode has two names for that value, Ambiguous and MultipleChoices, and enum
    /// formatting doesn't promise which one it returns.
    /// </summary>
    [Theory]
    [InlineData(404, "404 NotFound")]
    [InlineData(429, "429 TooManyRequests")]
    [InlineData(503, "503 ServiceUnavailable")]
    [InlineData(416, "416 RequestedRangeNotSatisfiable")]
    [InlineData(300, "300 MultipleChoices")]
    [InlineData(499, "499 499")]
    public void ReasonNamesComeFromTheFixedTable(long code, string text) =>
        Assert.Equal(text, HttpStatusNames.ErrorText(code));

    [Fact]
    public async Task ResponseFromCodeAndTextHasNoBody()
    {
        // Built from a code and a text, the response gives that text back unchanged and returns
        // null for both body forms, not an empty string or array.
        IHttpClientResponse response = new SystemHttpClientResponse(400, "boom");
        Assert.Null(await response.GetStringContentAsync());
        Assert.Null(await response.GetBinaryContentAsync());
        Assert.Equal("boom", response.Error);
    }

    [Fact]
    public void FactoryBuildsANewClientEachTime()
    {
        var factory = new DefaultHttpClientFactory();
        var a = factory.CreateHttpClient();
        var b = factory.CreateHttpClient();
        Assert.IsType<SystemHttpClient>(a);
        // Each caller needs a client of its own, because the auth token and client id are kept on
        // the client and would otherwise be shared.
        Assert.NotSame(a, b);
        ((IDisposable)a).Dispose();
        ((IDisposable)b).Dispose();
    }
}
