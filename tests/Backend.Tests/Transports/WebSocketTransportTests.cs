/*
 * Exercises WebSocketTransport end to end against a local server, from opening and framing to the
 * silence watch, the heartbeat and the choice of the next URL. xUnit builds a new instance for
 * each test, so the server, settings, logs and queues are never shared between tests. The server
 * handler records what arrives and answers it unless _silent is set, while the transport's
 * callbacks are written to _events and _messages. Network traffic runs in real time but the
 * transport's timers follow _time, so tests first wait for real traffic with VirtualTime.Until and
 * only then move the clock.
 */
using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend;
using LocalBackend.Web;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Transports;

public sealed class WebSocketTransportTests : IAsyncLifetime
{
    private readonly WebSocketEndpoint _endpoint;
    /// <summary>
    /// Holds messages as they came off the wire, prefixes included; _received holds the same
    /// traffic after decoding. A batch is one entry here and several there.
    /// </summary>
    private readonly ConcurrentQueue<byte[]> _raw = new();
    private readonly ConcurrentQueue<TavrixObject> _received = new();
    private readonly TestTransportSettings _settings = new();
    private readonly TestTransportAnalytics _analytics = new();
    private readonly ListLoggerFactory _logs = new();
    private readonly FakeTimeProvider _time = new();
    /// <summary>
    /// A readable trace of the callbacks in the order they were raised, which lets a test compare
    /// the whole history at once.
    /// </summary>
    private readonly ConcurrentQueue<string> _events = new();
    private readonly ConcurrentQueue<TavrixObject> _messages = new();
    private readonly ConcurrentQueue<byte[]> _compressedFrames = new();
    private LocalBackendServer _server = null!;
    /// <summary>
    /// Volatile because the test sets it while server threads read it in the handler.
    /// </summary>
    private volatile bool _silent;

    public WebSocketTransportTests()
    {
        _endpoint = new WebSocketEndpoint(handler: new DelegateHandler((session, message) =>
        {
            // Recorded before the silence check, so a silent test can still wait until its message
            // has reached the server.
            _received.Enqueue(message);
            if (_silent) return;
            // Echoing "t" and "id" lets a test recognise the answer to its own request.
            var answer = new TavrixObject { ["t"] = message["t"], ["id"] = message["id"], ["errorCode"] = "ok" };
            if (message.SafeGetString("t", "") == "big")
            {
                // Sent compressed whatever the endpoint's own threshold: the client must inflate it.
                answer["data"] = new string('y', 20000);
                var frame = WebSocketMessageFormat.Compressed(new TavrixMessageCompressor().Compress(new MessagePackSerializer().Serialize(answer)));
                // Queued before sending, so the frame is already there when the client reports the
                // answer.
                _compressedFrames.Enqueue(frame);
                ((WebSocketSession)session).SendRaw(frame);
                return;
            }
            session.Send(answer);
        }));
    }

    public async Task InitializeAsync()
    {
        // Subscribed before the server starts, so even the first session has its raw messages
        // recorded.
        _endpoint.SessionOpened += session => session.RawMessageReceived += raw => _raw.Enqueue(raw);
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(_endpoint);
        await _server.StartAsync();
        // The port is known only after the server has started, so the URL is added last.
        _settings.WebSocketUrls.Add($"ws://127.0.0.1:{_server.HttpPort}/wss_16000/");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private WebSocketTransport Create(TavrixConfig.WebSocketImplementations kind = TavrixConfig.WebSocketImplementations.LibraryWebSocket)
    {
        _settings.WebSocketImplementation = kind;
        var transport = new WebSocketTransport(_settings, _analytics, _logs, _time, new InlineRunner());
        transport.ConnectionOpenedHandler = t => _events.Enqueue("opened");
        // The verified state is written down inside the callback because it does not outlast it:
        // once the close has been handled, ConnectionVerified reads false again.
        transport.ConnectionClosedHandler = t => _events.Enqueue(t.ConnectionVerified ? "closed verified" : "closed");
        transport.MessageReceivedHandler = m =>
        {
            _messages.Enqueue(m);
            _events.Enqueue("message " + m.SafeGetString("t", ""));
        };
        return transport;
    }

    /// <summary>
    /// Returns only when both sides know of the connection, so tests may use _endpoint.Sessions
    /// straight away.
    /// </summary>
    private async Task<WebSocketTransport> Open(TavrixConfig.WebSocketImplementations kind = TavrixConfig.WebSocketImplementations.LibraryWebSocket)
    {
        var transport = Create(kind);
        transport.Connect();
        await VirtualTime.Until(() => _events.Contains("opened"));
        Assert.True(transport.Connected);
        Assert.True(transport.ConnectionEstablished);
        // The client can report the upgrade before the endpoint has listed its side of it.
        await VirtualTime.Until(() => _endpoint.Sessions.Count > 0);
        return transport;
    }

    private static TavrixObject Envelope(string type, int id = 1) => new() { ["t"] = type, ["id"] = id };

    /// <summary>
    /// Measures an envelope with the serializer itself, so thresholds are set against its real size
    /// rather than a guessed one.
    /// </summary>
    private static int EncodedLength(TavrixObject envelope) => new MessagePackSerializer().Serialize(envelope).Count;

    /// <summary>
    /// AlternativeWebSocket is served by the same wrapper as LibraryWebSocket, so three settings
    /// lead to two implementations.
    /// </summary>
    [Theory]
    [InlineData(TavrixConfig.WebSocketImplementations.LibraryWebSocket, "WebSocketLibraryWrapper")]
    [InlineData(TavrixConfig.WebSocketImplementations.ClientWebSocket, "WebSocketClientWrapper")]
    [InlineData(TavrixConfig.WebSocketImplementations.AlternativeWebSocket, "WebSocketLibraryWrapper")]
    public async Task OpensAndExchangesMessagesThroughEitherWrapper(TavrixConfig.WebSocketImplementations kind, string wrapper)
    {
        using var transport = await Open(kind);
        Assert.Equal(new TransportInfo(TransportProtocol.WebSocket, wrapper), transport.Info);
        Assert.Equal(_settings.WebSocketUrls[0], _analytics.ConnectionUrl);
        transport.SendMessage(Envelope("room.join", 5));
        await VirtualTime.Until(() => _events.Contains("message room.join"));
        // Exchanging messages does not verify a connection; the other tests get that state through
        // SetLoggedIn.
        Assert.False(transport.ConnectionVerified);
    }

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, -1, false)]
    [InlineData(false, 0, false)]
    public async Task CompressionStartsAtExactlyTheThreshold(bool enabled, int offset, bool compressed)
    {
        var envelope = new TavrixObject { ["t"] = "attr.set", ["id"] = 3, ["data"] = new string('a', 400) };
        _settings.CompressionEnabled = enabled;
        // Offset 0 puts the threshold at the encoded size, which is compressed. Offset -1 puts it
        // one byte above, so the message stays plain.
        _settings.MinMessageBytesToCompress = EncodedLength(envelope) - offset;
        using var transport = await Open();
        transport.SendMessage(envelope);
        // The endpoint shows the raw message before it decodes it: wait for both.
        await VirtualTime.Until(() => !_raw.IsEmpty && !_received.IsEmpty);
        _raw.TryDequeue(out var raw);
        // 0xAA 0xBB is the compressed prefix. The decoded check below shows that the server reads
        // the same envelope either way.
        Assert.Equal(compressed, raw![0] == 0xAA && raw[1] == 0xBB);
        var decoded = Assert.Single(_received);
        Assert.Equal(400, decoded.SafeGetString("data", "")!.Length);
    }

    [Fact]
    public async Task BatchOfTenAndThreeHundredByteEnvelopesIsOneMessageOnTheWire()
    {
        // In MessagePack the map header takes 1 byte and the key "t" takes 2. "abcdef" adds 1 + 6,
        // giving 10; 294 characters need a three-byte string header, giving 1 + 2 + 3 + 294 = 300.
        var small = new TavrixObject { ["t"] = "abcdef" };
        var large = new TavrixObject { ["t"] = new string('q', 294) };
        Assert.Equal(10, EncodedLength(small));
        Assert.Equal(300, EncodedLength(large));
        using var transport = await Open();
        transport.SendBatch([small, large]);
        await VirtualTime.Until(() => _received.Count == 2);
        var raw = Assert.Single(_raw);
        // 2 header bytes, then 3 + 10 and 3 + 300, make 318. The second length therefore starts at
        // offset 15.
        Assert.Equal(318, raw.Length);
        Assert.Equal(new byte[] { 0xAA, 0xBC, 0x0A, 0x00, 0x00 }, raw[..5]);
        Assert.Equal(new byte[] { 0x2C, 0x01, 0x00 }, raw[15..18]);
        Assert.Equal(["abcdef", new string('q', 294)], _received.Select(m => m.SafeGetString("t", "")!));
    }

    [Fact]
    public async Task AnEmptyBatchIsNotSent()
    {
        using var transport = await Open();
        transport.SendBatch([]);
        // Messages keep their order on one connection, so once this one has arrived, anything sent
        // for the empty batch would already be in _raw.
        transport.SendMessage(Envelope("after"));
        await VirtualTime.Until(() => _received.Count == 1);
        Assert.Single(_raw);
    }

    [Fact]
    public async Task CompressedAnswersAreInflated()
    {
        using var transport = await Open();
        transport.SendMessage(Envelope("big"));
        await VirtualTime.Until(() => _events.Contains("message big"));

        var frame = Assert.Single(_compressedFrames);
        Assert.Equal(WebSocketMessageKind.Compressed, WebSocketMessageFormat.Classify(frame));
        // The answer carries 20000 equal characters, so a frame of at most 1000 bytes shows that
        // it really travelled compressed.
        Assert.InRange(frame.Length, 1, 1000);
        var answer = Assert.Single(_messages, m => m.SafeGetString("t", "") == "big");
        Assert.Equal(new string('y', 20000), answer.SafeGetString("data", ""));
        Assert.Equal("ok", answer.SafeGetString("errorCode", ""));
    }

    [Fact]
    public async Task ConcurrentFirstSendsLoseNoEnvelope()
    {
        using var transport = await Open();
        // The event holds all eight threads back and releases them together, so that their sends
        // overlap as far as possible.
        var start = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.Wait();
            transport.SendMessage(Envelope("race", i));
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        threads.ForEach(t => t.Join());
        await VirtualTime.Until(() => _received.Count == 8);
        // Sorted first, because the arrival order of competing threads is not fixed; only a
        // missing or doubled id may fail the test.
        Assert.Equal(Enumerable.Range(0, 8), _received.Select(m => m.SafeGetValue("id", -1)).Order());
    }

    [Fact]
    public async Task AVerifiedConnectionThatDropsIsReportedVerified()
    {
        using var transport = await Open();
        transport.SetLoggedIn(true);
        Assert.True(transport.ConnectionVerified);
        // Cuts the connection from the server without a closing handshake.
        _endpoint.Sessions.Single().Abort();
        await VirtualTime.Until(() => _events.Any(e => e.StartsWith("closed", StringComparison.Ordinal)));
        Assert.Contains("closed verified", _events);
        Assert.False(transport.ConnectionVerified);
        // A connection that had opened does not count against its URL, so the position in the list
        // stays where it was.
        Assert.Equal(0, _settings.WebSocketMoves);
    }

    /// <summary>
    /// An orderly close after opening is treated like a drop: it is reported, but the next attempt
    /// starts from the same URL.
    /// </summary>
    [Fact]
    public async Task AServerCloseAfterOpenKeepsTheUrlPosition()
    {
        using var transport = await Open(TavrixConfig.WebSocketImplementations.ClientWebSocket);
        await _endpoint.Sessions.Single().CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "bye");
        await VirtualTime.Until(() => _events.Contains("closed"));
        Assert.Equal(0, _settings.WebSocketMoves);
    }

    [Theory]
    [InlineData(TavrixConfig.WebSocketImplementations.LibraryWebSocket)]
    [InlineData(TavrixConfig.WebSocketImplementations.ClientWebSocket)]
    public async Task ARefusedConnectionMovesToTheNextUrl(TavrixConfig.WebSocketImplementations kind)
    {
        _endpoint.RefuseWithStatus = 503;
        // A second entry gives the index somewhere to go. The test never connects again, so
        // nothing has to listen there.
        _settings.WebSocketUrls.Add("ws://127.0.0.1:1/second/");
        using var transport = Create(kind);
        transport.Connect();
        await VirtualTime.Until(() => _events.Contains("closed"));
        // The server refuses the upgrade with 503, so the connection never opens. Only such a
        // failed attempt moves the position, here from 0 to 1.
        Assert.Equal(1, _settings.WebSocketMoves);
        Assert.Equal(1, _settings.WebSocketIndex);
        Assert.False(transport.ConnectionEstablished);
    }

    /// <summary>
    /// An address outside loopback and text that is no URL must both end in the closed callback and
    /// a move to the next URL, not in an exception from Connect.
    /// </summary>
    [Theory]
    [InlineData("ws://example.com/wss_16000/")]
    [InlineData("no url at all")]
    public async Task AnUnusableUrlIsAFailedAttempt(string url)
    {
        _settings.WebSocketUrls[0] = url;
        using var transport = Create();
        transport.Connect();
        await VirtualTime.Until(() => _events.Contains("closed"));
        Assert.Equal(1, _settings.WebSocketMoves);
    }

    [Fact]
    public async Task SilenceAfterASendIsADisconnectWithThePlatformClient()
    {
        using var transport = await Open(TavrixConfig.WebSocketImplementations.ClientWebSocket);
        transport.SetLoggedIn(true);
        // This wrapper answers every ping with false at once, so there is no heartbeat and no pong
        // that could rescue a silent connection.
        Assert.False(transport.HeartbeatEnabled);
        _silent = true;
        transport.SendMessage(Envelope("room.event"));
        // The message must have reached the server before the clock moves; otherwise the measured
        // wait could begin before the send.
        await VirtualTime.Until(() => _received.Count == 1);
        var waited = await VirtualTime.AdvanceUntil(_time, () => _events.Contains("closed verified"), TimeSpan.FromSeconds(20));
        // Measured on the fake clock: the watch gives up about five seconds after the send, and
        // the failed ping turns that into a disconnect with almost no further wait.
        Assert.InRange(waited.TotalMilliseconds, 5000, 5300);
        Assert.True(_logs.Log.Contains("CheckConnectionTask - Bad connection detected"));
        Assert.True(_logs.Log.Contains("CheckConnectionTask - Disconnect detected"));
    }

    [Fact]
    public async Task SilenceAfterASendIsSavedByAPongWithOurClient()
    {
        // The default wrapper can send a real ping, and the server's socket answers it even though
        // the handler stays silent.
        using var transport = await Open();
        transport.SetLoggedIn(true);
        _silent = true;
        transport.SendMessage(Envelope("room.event"));
        await VirtualTime.Until(() => _received.Count == 1);
        await VirtualTime.AdvanceUntil(_time, () => _logs.Log.Contains("CheckConnectionTask - Bad connection detected"), TimeSpan.FromSeconds(20));
        // The ping goes out as the silence is noticed; its pong comes back in real time, and the clock
        // stays put meanwhile so that a busy machine cannot run the ping's own time-out out first.
        await VirtualTime.Until(() => _logs.Log.Contains("CheckConnectionTask - pong received"));
        // The pong clears the suspicion, so the same five seconds of silence that end the platform
        // client's connection leave this one open.
        Assert.False(transport.BadConnection);
        Assert.True(transport.Connected);
        Assert.DoesNotContain(_events, e => e.StartsWith("closed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnAnswerWithinTheWatchStopsIt()
    {
        using var transport = await Open(TavrixConfig.WebSocketImplementations.ClientWebSocket);
        transport.SetLoggedIn(true);
        transport.SendMessage(Envelope("room.event"));
        await VirtualTime.Until(() => _events.Contains("message room.event"));
        // Ten seconds is well past the five-second watch. The short real delay then gives any late
        // continuation a chance to run before its absence is checked.
        _time.Advance(TimeSpan.FromSeconds(10));
        await Task.Delay(100);
        Assert.DoesNotContain(_events, e => e.StartsWith("closed", StringComparison.Ordinal));
        Assert.False(_logs.Log.Contains("CheckConnectionTask - Bad connection detected"));
    }

    [Fact]
    public async Task DisconnectWhileTheWatchWaitsRaisesNothing()
    {
        using var transport = await Open(TavrixConfig.WebSocketImplementations.ClientWebSocket);
        transport.SetLoggedIn(true);
        _silent = true;
        transport.SendMessage(Envelope("room.event"));
        await VirtualTime.Until(() => _received.Count == 1);
        // Disconnecting in the middle of the watch must cancel it. If it survived, the ten seconds
        // below would mark the connection bad or raise a closed event.
        transport.Disconnect();
        _time.Advance(TimeSpan.FromSeconds(10));
        await Task.Delay(100);
        Assert.False(transport.BadConnection);
        Assert.Equal(["opened"], _events);
    }

    [Fact]
    public async Task HeartbeatPingsAtLoginAndThirtySecondsAfterTheLastMessage()
    {
        using var transport = await Open();
        transport.SetLoggedIn(true);
        // The repeated login must not cause another ping, which is why the count below is exactly
        // one.
        transport.SetLoggedIn(true);
        await VirtualTime.Until(() => _logs.Log.Lines.Count(l => l == "Heartbeat ping") == 1);
        await VirtualTime.Until(() => _logs.Log.Lines.Any(l => l.StartsWith("Heartbeat pong ", StringComparison.Ordinal) && l.EndsWith(" ms", StringComparison.Ordinal)));
        // No second ping before 30 s of silence; the tests run every 5 s.
        var waited = await VirtualTime.AdvanceUntil(_time, () => _logs.Log.Lines.Count(l => l == "Heartbeat ping") >= 2, TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(1));
        // Silence reaches the limit at 30 s, but it is noticed only by the next five-second check,
        // so the ping may come as late as about 35 s.
        Assert.InRange(waited.TotalSeconds, 30, 36);
        Assert.Equal(2, _logs.Log.Lines.Count(l => l == "Heartbeat ping"));
    }

    /// <summary>
    /// The client does not split incoming batches. By the batch layout the twelve zero bytes would
    /// be four empty items, yet no message is raised, and the envelope sent next still arrives over
    /// the same connection.
    /// </summary>
    [Fact]
    public async Task AnIncomingBatchHeaderIsDecodedWholeAndYieldsNothing()
    {
        using var transport = await Open();
        var session = _endpoint.Sessions.Single();
        var bogus = new byte[14];
        bogus[0] = 0xAA;
        bogus[1] = 0xBC;
        session.SendRaw(bogus);
        session.SendRaw(new MessagePackSerializer().Serialize(Envelope("after")).ToArray());
        await VirtualTime.Until(() => _events.Contains("message after"));
        Assert.Equal(["opened", "message after"], _events);
    }

    /// <summary>
    /// One byte is too short to count as a sign of life, so the watch runs out and closes the
    /// connection. Two bytes stop it.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public async Task OnlyMessagesOfTwoBytesOrMoreStopTheWatch(int length, bool closes)
    {
        using var transport = await Open(TavrixConfig.WebSocketImplementations.ClientWebSocket);
        transport.SetLoggedIn(true);
        _silent = true;
        transport.SendMessage(Envelope("room.event"));
        await VirtualTime.Until(() => _received.Count == 1);
        // An empty map (0x80) and one byte of it.
        _endpoint.Sessions.Single().SendRaw(length == 1 ? [0x80] : [0x80, 0x80]);
        // The two-byte message surfaces as an envelope without a "t", hence the event text with
        // nothing after the space. The one-byte message leaves nothing to wait for, so a fixed
        // pause stands in.
        if (length == 2) await VirtualTime.Until(() => _events.Contains("message "));
        else await Task.Delay(100);
        _time.Advance(TimeSpan.FromSeconds(6));
        await Task.Delay(300);
        Assert.Equal(closes, _events.Contains("closed verified"));
    }
}
