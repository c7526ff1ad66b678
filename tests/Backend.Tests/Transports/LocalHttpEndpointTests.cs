/*
 * Runs an HttpRequestEndpoint inside a started LocalBackendServer and checks its replies with an
 * ordinary HttpClient. InitializeAsync must start the server before it builds the client, because
 * the base address is read from the server. xUnit creates a new instance for each test, so
 * sessions made by one test are not seen by another. Post sends a JSON envelope, and the tests
 * check the status or parse the reply back into a TavrixObject.
 */
using System.Net;
using System.Text;
using Backend.Client;
using LocalBackend;
using LocalBackend.Messaging;
using LocalBackend.Web;

namespace Backend.Tests.Transports;

public sealed class LocalHttpEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// The cap is low so that a body of about one kilobyte exceeds it, while the other tests'
    /// bodies stay far below.
    /// </summary>
    private readonly HttpRequestEndpoint _endpoint = new(new HttpRequestEndpointOptions { MaxBodyBytes = 1000 }, new EchoMessageHandler());
    private LocalBackendServer _server = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(_endpoint);
        await _server.StartAsync();
        _http = new HttpClient { BaseAddress = _server.HttpBaseAddress };
        // As a default header this goes out with each request; the push test needs both of its
        // posts to reach one session.
        _http.DefaultRequestHeaders.Add("DeviceID", "device-1");
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The type in the path and the "t" in the body are passed separately, so a test can make them
    /// disagree.
    /// </summary>
    private Task<HttpResponseMessage> Post(string type, string body) =>
        _http.PostAsync("api/v1/request/" + type, new StringContent(body, Encoding.UTF8, "application/json"));

    [Fact]
    public async Task ConnectTestAnswersOk()
    {
        var response = await _http.GetAsync("test_connect.html?t=1700000000");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Single(_endpoint.Sessions);
    }

    [Fact]
    public async Task ARequestIsAnsweredWithItsEnvelope()
    {
        var response = await Post("room.join", """{"t":"room.join","id":5,"data":{"room":2}}""");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = TavrixObject.FromJSONString(await response.Content.ReadAsStringAsync())!;
        Assert.Equal("room.join", answer.SafeGetString("t", ""));
        Assert.Equal(5, answer.SafeGetValue("id", 0));
        Assert.Equal("ok", answer.SafeGetString("errorCode", ""));
    }

    [Fact]
    public async Task ABatchIsAnsweredAsServerResponsesInOrder()
    {
        var response = await Post("server.batch", """{"t":"server.batch","id":-100,"data":{"list":[{"t":"a","id":1},{"t":"b","id":2}]}}""");
        var answer = TavrixObject.FromJSONString(await response.Content.ReadAsStringAsync())!;
        Assert.Equal("server.responses", answer.SafeGetString("t", ""));
        var list = (System.Collections.IList)((TavrixObject)answer["data"]!)["list"]!;
        Assert.Equal(["a", "b"], list.Cast<TavrixObject>().Select(m => m.SafeGetString("t", "")));
    }

    /// <summary>
    /// The cases are a path type that differs from "t", text that is not JSON, and JSON that is an
    /// array instead of an object. With "..", Uri resolves the dot segment before sending, so the
    /// request goes to /api/v1/ and gets 404, not 400.
    /// </summary>
    [Theory]
    [InlineData("room.join", """{"t":"other","id":1}""", HttpStatusCode.BadRequest)]
    [InlineData("room.join", "not json", HttpStatusCode.BadRequest)]
    [InlineData("room.join", "[1,2]", HttpStatusCode.BadRequest)]
    [InlineData("..", """{"t":"..","id":1}""", HttpStatusCode.NotFound)]
    public async Task BadRequestsAreRefused(string type, string body, HttpStatusCode status) =>
        Assert.Equal(status, (await Post(type, body)).StatusCode);

    [Fact]
    public async Task BodiesOverTheCapAreRefused()
    {
        // The JSON around the filler takes 26 bytes, so the body is 1026 bytes against a cap of
        // 1000.
        var body = "{\"t\":\"x\",\"id\":1,\"data\":\"" + new string('a', 1000) + "\"}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post("x", body)).StatusCode);
    }

    [Fact]
    public async Task PushesWaitForTheNextRequest()
    {
        // This first post creates the session that the push is sent to; its reply is not examined.
        await Post("server.ping", """{"t":"server.ping","id":-1}""");
        var session = Assert.Single(_endpoint.Sessions);
        session.SendPush("game.score", new TavrixObject { ["score"] = 3 });
        var response = await Post("server.ping", """{"t":"server.ping","id":-1}""");
        var answer = TavrixObject.FromJSONString(await response.Content.ReadAsStringAsync())!;
        var list = (System.Collections.IList)((TavrixObject)answer["data"]!)["list"]!;
        // The waiting push comes ahead of the ping's own answer in the list.
        Assert.Equal(["game.score", "server.ping"], list.Cast<TavrixObject>().Select(m => m.SafeGetString("t", "")));
    }
}
