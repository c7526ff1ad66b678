/*
 * Runs the HTTP transport against a loopback server and checks its paths, headers, logging,
 * batching, refusals and time limits. InitializeAsync starts a server for each test; Open then
 * creates a transport, connects it and waits for the handshake. The handlers set in Create record
 * what happens in _events and _messages, and the endpoint records what arrived. Sends finish in
 * the background, so tests poll these records before asserting. Transport and endpoint share one
 * fake clock, so their time limits move when a test advances it.
 */
using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;
using Framework;
using LocalBackend;
using LocalBackend.Messaging;
using LocalBackend.Web;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Transports;

public sealed class HttpTransportTests : IAsyncLifetime
{
    /// <summary>
    /// Token and Password are distinctive strings, so finding one in a log line means the secret
    /// itself was written there.
    /// </summary>
    private const string Token = "tok-7f3a9c2e51";
    private const string Password = "pw-b81d44e0c9";
    /// <summary>
    /// Stands still unless a test advances it, which makes timestamps exact and puts requests sent
    /// back to back at the same instant.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 26, 5, 0, 0, TimeSpan.Zero));
    private readonly TestTransportSettings _settings = new();
    private readonly TestTransportAnalytics _analytics = new();
    private readonly ListLoggerFactory _logs = new();
    private readonly MemorySharedPrefs _prefs = new();
    private readonly ConcurrentQueue<string> _events = new();
    private readonly ConcurrentQueue<TavrixObject> _messages = new();
    private HttpRequestEndpoint _endpoint = null!;
    /// <summary>
    /// Null until StartServer first runs; that null is how StartServer knows there is no earlier
    /// server to dispose.
    /// </summary>
    private LocalBackendServer _server = null!;

    public Task InitializeAsync() => StartServer(new HttpRequestEndpointOptions { RecordedRequests = 1000, BasePaths = ["", "/base"], TimeProvider = _time });

    /// <summary>
    /// Also called by tests that need other endpoint options. It replaces the server from
    /// InitializeAsync and rewrites the address list, because the new server has its own port; call
    /// it before connecting a transport.
    /// </summary>
    private async Task StartServer(HttpRequestEndpointOptions options)
    {
        if (_server != null) await _server.DisposeAsync();
        _endpoint = new HttpRequestEndpoint(options, new DelegateHandler(Handle));
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(_endpoint);
        await _server.StartAsync();
        _settings.HttpUrls.Clear();
        _settings.HttpUrls.Add($"http://127.0.0.1:{_server.HttpPort}/");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Plays the server's application logic. By default it answers "ok" and echoes the request's
    /// data. "twice" yields two messages for one request, an answer and a push, which lets tests
    /// check unpacking and order.
    /// </summary>
    private static void Handle(ILocalBackendSession session, TavrixObject request)
    {
        switch (request.SafeGetString("t", ""))
        {
            case "user.register":
                session.SendAnswer(request, "ok", new TavrixObject { ["login"] = "u1", ["password"] = Password });
                break;
            case "user.login":
                session.SendAnswer(request, "ok", new TavrixObject { ["token"] = Token, ["connectionID"] = "c1" });
                break;
            case "twice":
                session.SendAnswer(request, "ok");
                session.SendPush("push.after");
                break;
            case "silent":
                break;
            default:
                session.SendAnswer(request, "ok", request["data"] as TavrixObject);
                break;
        }
    }

    private sealed class Factory(TimeProvider time) : Framework.IHttpClientFactory
    {
        public IHttpClient CreateHttpClient() => new SystemHttpClient(time);
    }

    /// <summary>
    /// Builds a transport with recording handlers but does not connect it, for tests that act
    /// before the handshake or expect it to fail.
    /// </summary>
    private HttpTransport Create()
    {
        var transport = new HttpTransport(_settings, _analytics, _logs, _time, new Factory(_time), _prefs, new InlineRunner());
        transport.ConnectionOpenedHandler = t => _events.Enqueue("opened");
        // The verified flag is read while the close is being reported, so the recorded text tells
        // a lost working link ("closed verified") from a handshake that never succeeded
        // ("closed").
        transport.ConnectionClosedHandler = t => _events.Enqueue(t.ConnectionVerified ? "closed verified" : "closed");
        transport.MessageReceivedHandler = m =>
        {
            // The message is stored before its event, so a test that has seen "message x" in
            // _events can rely on finding it in _messages.
            _messages.Enqueue(m);
            _events.Enqueue("message " + m.SafeGetString("t", ""));
        };
        return transport;
    }

    /// <summary>
    /// Waits for an "opened" entry in _events, so a test that opens a second transport must clear
    /// the queue first or the old entry ends the wait at once.
    /// </summary>
    private async Task<HttpTransport> Open()
    {
        var transport = Create();
        transport.Connect();
        await VirtualTime.Until(() => _events.Contains("opened"));
        Assert.True(transport.Connected);
        Assert.True(transport.ConnectionVerified);
        return transport;
    }

    /// <summary>
    /// Builds a new list from the endpoint's records on each read. The handshake is a GET and is
    /// left out, so index 0 is the first message sent.
    /// </summary>
    private List<HttpRequestRecord> Posts => _endpoint.Requests.Where(r => r.Method == "POST").ToList();

    /// <summary>
    /// Leaves the "data" key out entirely when there is none, which matters where a body is
    /// compared as text.
    /// </summary>
    private static TavrixObject Envelope(string type, int id, TavrixObject? data = null)
    {
        var envelope = new TavrixObject { ["t"] = type, ["id"] = id };
        if (data != null) envelope["data"] = data;
        return envelope;
    }

    /// <summary>
    /// For "base" without a slash the handshake goes to the root while requests go below /base;
    /// with the slash both stay below it.
    /// </summary>
    [Theory]
    [InlineData("", "/test_connect.html?t=", "/api/v1/request/room.join")]
    [InlineData("base", "/test_connect.html?t=", "/base/api/v1/request/room.join")]
    [InlineData("base/", "/base/test_connect.html?t=", "/base/api/v1/request/room.join")]
    public async Task HandshakeAndRequestPathsFollowTheAddress(string path, string handshake, string request)
    {
        _settings.HttpUrls[0] = $"http://127.0.0.1:{_server.HttpPort}/{path}";
        using var transport = await Open();
        Assert.Equal(new TransportInfo(TransportProtocol.Http, nameof(SystemHttpClient)), transport.Info);
        var get = Assert.Single(_endpoint.Requests);
        // The t parameter is the current Unix time in seconds, predictable here because the fake
        // clock has not moved.
        Assert.Equal(handshake + _time.GetUtcNow().ToUnixTimeSeconds(), get.PathAndQuery);
        transport.SendMessage(Envelope("room.join", 4, new TavrixObject { ["room"] = 9 }));
        await VirtualTime.Until(() => _events.Contains("message room.join"));
        var post = Assert.Single(Posts);
        Assert.Equal(request, post.PathAndQuery);
        // Compared as text, so the order of the keys and the absence of extra fields are checked
        // too.
        Assert.Equal("""{"t":"room.join","id":4,"data":{"room":9}}""", post.Body);
        Assert.Equal(9, _messages.Single()["data"] is TavrixObject d ? d.SafeGetValue("room", 0) : 0);
    }

    [Fact]
    public async Task EveryRequestCarriesTheInstallationsPersistentId()
    {
        // The first transport is disposed before the second is opened, so the id can only be
        // carried over by the shared preferences.
        using (var transport = await Open())
        {
            transport.SendMessage(Envelope("a", 1));
            await VirtualTime.Until(() => _messages.Count == 1);
        }
        var id = _prefs.GetString(HttpTransport.PREFS_PERSISTENT_CLIENT_ID, "");
        // Format "D" is the hyphenated form without braces; the next check requires lower case as
        // well.
        Assert.True(Guid.TryParseExact(id, "D", out _));
        Assert.Equal(id!.ToLowerInvariant(), id);
        // Covers the handshake GET as well as the POST, so the id has to be set before the first
        // contact.
        Assert.All(_endpoint.Requests, r => Assert.Equal(id, r.DeviceId));

        // A second transport (another context, or after a restart) keeps the same id.
        _events.Clear();
        using var second = await Open();
        Assert.Equal(id, second.PersistentClientId);
        Assert.Equal(id, _endpoint.Requests.Last().DeviceId);
    }

    [Fact]
    public async Task LoginTokenBecomesTheBearerAndNeverReachesTheLog()
    {
        using var transport = await Open();
        transport.SendMessage(Envelope("user.register", 1, new TavrixObject { ["ckey"] = "client-key-99" }));
        await VirtualTime.Until(() => _messages.Count == 1);
        transport.SendMessage(Envelope("user.login", 2, new TavrixObject { ["login"] = "u1", ["password"] = Password }));
        await VirtualTime.Until(() => _messages.Count == 2);
        transport.SendMessage(Envelope("attr.set", 3));
        await VirtualTime.Until(() => _messages.Count == 3);
        var posts = Posts;
        // Index 1 is the login itself, sent before there was a token, so its header is empty. The
        // token from its answer first appears on the next request, index 2.
        Assert.Equal("", posts[1].Authorization);
        Assert.Equal("Bearer " + Token, posts[2].Authorization);
        Assert.DoesNotContain(_logs.Log.Lines, l => l.Contains(Token, StringComparison.Ordinal));
        Assert.DoesNotContain(_logs.Log.Lines, l => l.Contains(Password, StringComparison.Ordinal));
        Assert.DoesNotContain(_logs.Log.Lines, l => l.Contains("client-key-99", StringComparison.Ordinal));
        // The login request must still be logged. Without this check the three above would also
        // pass if nothing were logged at all.
        Assert.Contains(_logs.Log.Lines, l => l.StartsWith("<<< request [id: 2] user.login", StringComparison.Ordinal));
    }

    [Fact]
    public async Task NotLoggedInClosesTheConnectionAndIsNotHandedOn()
    {
        using var transport = await Open();
        transport.SendMessage(Envelope("user.login", 1));
        await VirtualTime.Until(() => _messages.Count == 1);
        // The server now expects the bearer; a client that lost it is told "notLoggedIn".
        transport.Client!.SetAuthToken(null);
        // Sent without the bearer the server now expects, so the "notLoggedIn" refusal comes back
        // in place of a normal answer.
        transport.SendMessage(Envelope("attr.set", 2));
        await VirtualTime.Until(() => _events.Contains("closed verified"));
        // The one message is the login answer; the refusal was used up by the transport and did
        // not reach the handler.
        Assert.Single(_messages);
        Assert.False(transport.Connected);
        Assert.False(transport.ConnectionVerified);
    }

    /// <summary>
    /// Every answer is ready before the call returns: a loopback server answers while the sender is
    /// descheduled, and the exchange then completes without ever waiting.
    /// </summary>
    private sealed class AnswersAtOnce : IHttpClient, Framework.IHttpClientFactory
    {
        public IHttpClient CreateHttpClient() => this;

        public void Reset()
        {
        }

        public void SetAuthToken(string? token)
        {
        }

        public void SetPersistentClientId(string? id)
        {
        }

        /// <summary>
        /// The handshake accepts this body, so the transport opens without a server.
        /// </summary>
        public Task<IHttpClientResponse> Get(Uri uri) => Answer("ok");

        public Task<IHttpClientResponse> Get(Uri uri, TimeSpan timeout) => Answer("ok");

        public Task<IHttpClientResponse> PostJson(Uri uri, string content, TimeSpan timeout)
        {
            var request = TavrixObject.FromJSONString(content)!;
            // Copies type and id from the request, so the test can match each answer to the
            // message that caused it.
            return Answer(new TavrixObject { ["t"] = request["t"], ["id"] = request["id"], ["errorCode"] = "ok" }.ToJSONString());
        }

        /// <summary>
        /// Task.FromResult is already complete, so awaiting it continues on the caller's own stack.
        /// That is the situation in which a handler could run inside SendMessage.
        /// </summary>
        private static Task<IHttpClientResponse> Answer(string body) => Task.FromResult<IHttpClientResponse>(
            SystemHttpClientResponse.FromMessage(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(body) }));
    }

    [Fact]
    public async Task AnAnswerBackAtOnceIsHandedOnOnlyAfterTheSendingCallReturned()
    {
        // A handler run inside SendMessage runs before the sender has the request's id, and the
        // sender's request then never recognises its answer.
        var sending = new ThreadLocal<bool>();
        // Collects handler calls made on the sending thread during a call. The flag is per thread,
        // so a handler running at the same moment on another thread sees false and is not counted.
        var insideTheCall = new ConcurrentQueue<string>();
        using var transport = new HttpTransport(_settings, _analytics, _logs, _time, new AnswersAtOnce(), _prefs, new InlineRunner());
        transport.ConnectionOpenedHandler = _ =>
        {
            if (sending.Value) insideTheCall.Enqueue("opened");
            _events.Enqueue("opened");
        };
        transport.MessageReceivedHandler = m =>
        {
            if (sending.Value) insideTheCall.Enqueue(m.SafeGetString("t", "") ?? "");
            _messages.Enqueue(m);
        };
        // The persistent id arrives without a Connect; waiting for it keeps that start-up step out
        // of the flagged calls below.
        await VirtualTime.Until(() => transport.PersistentClientId != null);

        sending.Value = true;
        transport.Connect();
        // Lowered as soon as the call returns, because from then on a handler may run on this
        // thread too.
        sending.Value = false;
        await VirtualTime.Until(() => _events.Contains("opened"));
        sending.Value = true;
        transport.SendMessage(Envelope("attr.getAll", 7));
        transport.SendMessage(Envelope("action.run", 8));
        sending.Value = false;
        await VirtualTime.Until(() => _messages.Count == 2);

        Assert.Empty(insideTheCall);
        // Being handed on later must not change the order either: 7 was sent first and arrives
        // first.
        Assert.Equal([7, 8], _messages.Select(m => m.SafeGetValue("id", 0)));
    }

    [Fact]
    public async Task TooManyRequestsDropsTheMessageAndKeepsTheLink()
    {
        // One request per second on a clock that stands still: "first" uses the allowance,
        // "second" and "third" are refused. The handshake does not count against it, or "first"
        // would fail too.
        await StartServer(new HttpRequestEndpointOptions { RecordedRequests = 1000, MaxRequestsPerSecond = 1, TimeProvider = _time });
        using var transport = await Open();
        transport.SendMessage(Envelope("first", 1));
        transport.SendMessage(Envelope("second", 2));
        transport.SendMessage(Envelope("third", 3));
        await VirtualTime.Until(() => Posts.Count == 3);
        // There is no event to wait for when nothing should happen, so a short real delay gives a
        // wrong message or close time to show up.
        await Task.Delay(100);
        Assert.Equal(["first"], _messages.Select(m => m.SafeGetString("t", "")));
        Assert.True(transport.Connected);
        Assert.DoesNotContain(_events, e => e.StartsWith("closed", StringComparison.Ordinal));
        // A new second on the fake clock brings a new allowance, and the same connection goes on
        // working without a reconnect.
        _time.Advance(TimeSpan.FromSeconds(1));
        transport.SendMessage(Envelope("later", 4));
        await VirtualTime.Until(() => _events.Contains("message later"));
    }

    [Fact]
    public async Task BatchesGoAsServerBatchAndAnswersComeBackInOrder()
    {
        using var transport = await Open();
        // A batch of one is not wrapped; it goes out under its own type like a single message.
        transport.SendBatch([Envelope("one", 1)]);
        await VirtualTime.Until(() => _messages.Count == 1);
        Assert.Equal("/api/v1/request/one", Posts[0].PathAndQuery);

        transport.SendBatch([Envelope("a", 2), Envelope("twice", 3), Envelope("b", 4)]);
        // Five is the answer to "one", plus three answers and the push that "twice" adds.
        await VirtualTime.Until(() => _messages.Count == 5);
        var batch = Posts[1];
        Assert.Equal("/api/v1/request/server.batch", batch.PathAndQuery);
        var sent = TavrixObject.FromJSONString(batch.Body)!;
        // The wrapper has its own fixed id, -100, distinct from the ids 2 to 4 of the messages
        // inside it.
        Assert.Equal(-100, sent.SafeGetValue("id", 0));
        Assert.Equal(["one", "a", "twice", "push.after", "b"], _messages.Select(m => m.SafeGetString("t", "")));
    }

    [Fact]
    public async Task ResponsesAsAPlainListAreUnpackedToo()
    {
        // The server now puts the answers directly in the data array instead of in data.list; the
        // transport must deliver the same two messages.
        await StartServer(new HttpRequestEndpointOptions { RecordedRequests = 1000, ResponsesAsPlainList = true, TimeProvider = _time });
        using var transport = await Open();
        transport.SendMessage(Envelope("twice", 1));
        await VirtualTime.Until(() => _messages.Count == 2);
        Assert.Equal(["twice", "push.after"], _messages.Select(m => m.SafeGetString("t", "")));
    }

    /// <summary>
    /// A bad type costs that one message and not the connection. The valid message sent after it
    /// gives the test something to wait for, and its path must be the only one the server saw.
    /// </summary>
    [Theory]
    [InlineData("../../steal")]
    [InlineData("//evil.example/x")]
    [InlineData("..")]
    [InlineData("room join")]
    public async Task TypesThatWouldLeaveTheRequestPathAreRefused(string type)
    {
        using var transport = await Open();
        transport.SendMessage(Envelope(type, 1));
        transport.SendMessage(Envelope("after", 2));
        await VirtualTime.Until(() => _messages.Count == 1);
        Assert.Equal(["/api/v1/request/after"], Posts.Select(p => p.PathAndQuery));
        Assert.True(_logs.Log.Contains("cannot form a request path"));
        Assert.True(transport.Connected);
    }

    /// <summary>
    /// Messages sent before the handshake are dropped and not queued, so nothing is posted even
    /// after the connection opens.
    /// </summary>
    [Fact]
    public async Task AMessageBeforeTheHandshakeIsDropped()
    {
        using var transport = Create();
        transport.SendMessage(Envelope("early", 1));
        transport.Connect();
        await VirtualTime.Until(() => _events.Contains("opened"));
        await Task.Delay(100);
        Assert.Empty(Posts);
    }

    [Fact]
    public async Task AFailedHandshakeClosesUnverifiedAndMovesToTheNextAddress()
    {
        // The server answers the handshake itself with 503, so the transport never becomes
        // verified.
        _endpoint.RefuseWithStatus = 503;
        using var transport = Create();
        transport.Connect();
        // The address moves right after the close is reported.
        await VirtualTime.Until(() => _events.Contains("closed") && _settings.HttpMoves > 0);
        Assert.Equal(1, _settings.HttpMoves);
        Assert.False(transport.Started);
    }

    /// <summary>
    /// An unusable address counts as a failed attempt: the transport reports an unverified close
    /// and moves on once. Contains compares whole entries, so "closed verified" would not end the
    /// wait.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("")]
    public async Task UnsafeOrUnusableAddressesAreNotContacted(string address)
    {
        _settings.HttpUrls[0] = address;
        using var transport = Create();
        transport.Connect();
        await VirtualTime.Until(() => _events.Contains("closed") && _settings.HttpMoves > 0);
        Assert.Empty(_endpoint.Requests);
        Assert.Equal(1, _settings.HttpMoves);
    }

    [Fact]
    public async Task AfterThreeHundredAndOneSilentSecondsASendCloses()
    {
        _settings.HttpHeartbeatInterval = TimeSpan.FromMilliseconds(500);
        using var transport = await Open();
        // Exactly 300 seconds of silence is still within the window, so this send goes through,
        // and its answer starts the window again.
        _time.Advance(TimeSpan.FromSeconds(300));
        transport.SendMessage(Envelope("still", 1));
        await VirtualTime.Until(() => _messages.Count == 1);
        // Counted from the last answer, not from the opening: 301 seconds is one too many,
        // although the link has already lasted 300 before.
        _time.Advance(TimeSpan.FromSeconds(301));
        transport.SendMessage(Envelope("late", 2));
        await VirtualTime.Until(() => _events.Contains("closed verified"));
        // "late" closes the connection without being posted, so "still" remains the only POST. No
        // heartbeat ping is expected either, so none can have extended the window.
        Assert.Single(Posts);
        Assert.DoesNotContain(Posts, p => p.PathAndQuery.EndsWith("server.ping", StringComparison.Ordinal));
    }

    [Fact]
    public async Task HeartbeatPostsServerPingAtItsInterval()
    {
        _settings.HttpHeartbeatInterval = TimeSpan.FromSeconds(60);
        using var transport = await Open();
        // Moves the fake clock in small steps, up to 70 seconds, so the heartbeat's timer fires on
        // the way at 60.
        await VirtualTime.AdvanceUntil(_time, () => Posts.Count == 1, TimeSpan.FromSeconds(70), TimeSpan.FromSeconds(1));
        var ping = Posts.Single();
        Assert.Equal("/api/v1/request/server.ping", ping.PathAndQuery);
        // The ping uses id -1 and has no data. Its answer is handed to the message handler like
        // any other.
        Assert.Equal("""{"t":"server.ping","id":-1}""", ping.Body);
        await VirtualTime.Until(() => _events.Contains("message server.ping"));
    }

    [Fact]
    public async Task AHeartbeatAfterTheAliveWindowCloses()
    {
        // The interval of 400 seconds is longer than the 300-second window, so the first heartbeat
        // finds the link silent for too long and closes it instead of posting a ping.
        _settings.HttpHeartbeatInterval = TimeSpan.FromSeconds(400);
        await StartServer(new HttpRequestEndpointOptions { RecordedRequests = 1000, TimeProvider = _time });
        using var transport = await Open();
        await VirtualTime.AdvanceUntil(_time, () => _events.Contains("closed verified"), TimeSpan.FromSeconds(420), TimeSpan.FromSeconds(5));
        Assert.Empty(Posts);
    }
}
