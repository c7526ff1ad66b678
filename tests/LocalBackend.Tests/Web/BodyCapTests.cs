using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Backend.Client;
using LocalBackend.Web;

namespace LocalBackend.Tests.Web;

/// <summary>Request bodies against their caps, with a declared length and without one (chunked), over real sockets.</summary>
public sealed class BodyCapTests
{
    private const string Key = "ck-test";

    /// <summary>A stream that does not know its length, so the client sends it chunked with no Content-Length.</summary>
    private sealed class UnknownLength(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }

    private static HttpContent Content(byte[] bytes, bool declared)
    {
        HttpContent content = declared ? new ByteArrayContent(bytes) : new StreamContent(new UnknownLength(bytes));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    /// <summary>A JSON body of exactly <paramref name="size"/> bytes: <paramref name="head"/>, a padded string, <paramref name="tail"/>.</summary>
    private static byte[] Body(int size, string head, string tail) =>
        Encoding.UTF8.GetBytes(head + new string('p', size - Encoding.UTF8.GetByteCount(head + tail)) + tail);

    // The cap is the cap with or without a declared length: exactly its bytes are read, one more is refused (413).
    [Theory]
    [InlineData(true, -1)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(false, -1)]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(false, 100_000)]
    public async Task A_request_body_is_read_up_to_its_cap_and_no_further(bool declared, int past)
    {
        const int cap = 20_000;
        await using var backend = await AccountsBackend.Start(http: new HttpRequestEndpointOptions { MaxBodyBytes = cap });
        using var http = new HttpClient { BaseAddress = backend.Server.HttpBaseAddress, Timeout = TimeSpan.FromMinutes(1) };
        http.DefaultRequestHeaders.Add("DeviceID", "body-cap");
        var body = Body(cap + past, "{\"t\":\"auth.exists\",\"id\":1,\"data\":{\"pad\":\"", "\"}}");
        using var answer = await http.PostAsync(Backend.Client.Transports.HttpTransportPaths.API_PATH + "auth.exists", Content(body, declared));
        Assert.Equal(past > 0 ? HttpStatusCode.RequestEntityTooLarge : HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(0, backend.Http.BodyBytesInFlight);
    }

    // The analytics collector's body cap (4 MB) holds for a chunked body too.
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    public async Task A_collector_body_is_read_up_to_its_cap_and_no_further(bool declared, int past)
    {
        const int cap = 4 * 1024 * 1024;
        var folder = Path.Combine(Path.GetTempPath(), "wr-bodycap-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new AnalyticsCollectorFeature(folder) { ClientKeys = [Key] });
            await server.StartAsync();
            using var http = new HttpClient { BaseAddress = server.HttpBaseAddress, Timeout = TimeSpan.FromMinutes(1) };
            using var request = new HttpRequestMessage(HttpMethod.Post, AnalyticsCollectorFeature.Path.TrimStart('/'))
            {
                Content = Content(Body(cap + past, "{\"service\":\"product\",\"account\":\"\",\"events\":[{\"pad\":\"", "\"}]}"), declared),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Key);
            using var answer = await http.SendAsync(request);
            Assert.Equal(past > 0 ? HttpStatusCode.RequestEntityTooLarge : HttpStatusCode.OK, answer.StatusCode);
        }
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (DirectoryNotFoundException) { }
        }
    }
}
