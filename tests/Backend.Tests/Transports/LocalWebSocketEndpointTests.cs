/*
 * Drives a WebSocketEndpoint on a local server with a real LiteWebSocket client, covering message
 * forms, compression, pings, bad input and the size cap. The handler built in the constructor puts
 * each decoded envelope into _received and then answers it, so a test can check both what the
 * server understood and what came back. ConnectAsync opens a socket and exposes its incoming
 * messages as a channel and its closing as a task. Reads from either side are bounded by Wait.
 */
using System.Threading.Channels;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend;
using LocalBackend.Web;

namespace Backend.Tests.Transports;

public sealed class LocalWebSocketEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Upper limit for a single await: a message that never comes fails the test with a
    /// TimeoutException instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly WebSocketEndpoint _endpoint;
    /// <summary>
    /// Filled by the server's handler and read by the test in arrival order; being unbounded, it
    /// takes each TryWrite without blocking the handler.
    /// </summary>
    private readonly Channel<TavrixObject> _received = Channel.CreateUnbounded<TavrixObject>();
    private LocalBackendServer _server = null!;

    public LocalWebSocketEndpointTests()
    {
        // Both limits are crossed on purpose: the 5000-character "big" answer passes the 1000-byte
        // compression threshold, and a 100,001-byte message passes the cap by one.
        _endpoint = new WebSocketEndpoint(new WebSocketEndpointOptions { MaxMessageBytes = 100_000, MinMessageBytesToCompress = 1000 },
            new DelegateHandler((session, message) =>
            {
                _received.Writer.TryWrite(message);
                // Echoes type and id so that a test can match an answer to its request.
                var answer = new TavrixObject { ["t"] = message["t"], ["id"] = message["id"], ["errorCode"] = "ok" };
                if (message.SafeGetString("t", "") == "big") answer["data"] = new string('x', 5000);
                session.Send(answer);
            }));
    }

    public async Task InitializeAsync()
    {
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(_endpoint);
        await _server.StartAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static byte[] Encode(TavrixObject envelope) => new MessagePackSerializer().Serialize(envelope).ToArray();

    private static TavrixObject Envelope(string type, int id) => new() { ["t"] = type, ["id"] = id };

    /// <summary>
    /// Returns only once the socket is open. The caller owns the socket and must dispose of it.
    /// </summary>
    private async Task<(LiteWebSocket Socket, Channel<byte[]> Messages, TaskCompletionSource<LiteWebSocketCloseEventArgs> Closed)> ConnectAsync(string path = "wss_16000/")
    {
        var socket = new LiteWebSocket($"ws://127.0.0.1:{_server.HttpPort}/{path}");
        var messages = Channel.CreateUnbounded<byte[]>();
        // Continuations run asynchronously so that the test's code does not carry on inside the
        // socket's event callback.
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var closed = new TaskCompletionSource<LiteWebSocketCloseEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Handlers are attached before ConnectAsync is called, so an early open, message or close
        // is not missed.
        socket.OnOpen += (_, _) => opened.TrySetResult();
        socket.OnMessage += (_, e) => messages.Writer.TryWrite(e.RawData);
        // A close before opening makes the wait below fail at once with an IOException; after
        // opening, TrySetException has no effect and only the closed task completes.
        socket.OnClose += (_, e) => { opened.TrySetException(new IOException("closed")); closed.TrySetResult(e); };
        socket.ConnectAsync();
        await opened.Task.WaitAsync(Wait);
        return (socket, messages, closed);
    }

    /// <summary>
    /// The path is tried with two different numbers, and once without its trailing slash.
    /// </summary>
    [Theory]
    [InlineData("wss_16000/")]
    [InlineData("wss_11000/")]
    [InlineData("wss_16000")]
    public async Task DecodesAllThreeFormsAndAnswers(string path)
    {
        var (socket, messages, _) = await ConnectAsync(path);
        using var _s = socket;
        var compressor = new TavrixMessageCompressor();
        socket.SendAsync(Encode(Envelope("plain", 1)));
        socket.SendAsync(WebSocketMessageFormat.Compressed(compressor.Compress(Encode(Envelope("compressed", 2)))));
        // One batch mixes a plain and a compressed entry, so the three sends must yield four
        // envelopes.
        socket.SendAsync(WebSocketMessageFormat.Batch([
            Encode(Envelope("batch.a", 3)),
            WebSocketMessageFormat.Compressed(compressor.Compress(Encode(Envelope("batch.b", 4)))),
        ]));
        var types = new List<string>();
        for (var i = 0; i < 4; i++) types.Add((await _received.Reader.ReadAsync().AsTask().WaitAsync(Wait)).SafeGetString("t", "")!);
        Assert.Equal(["plain", "compressed", "batch.a", "batch.b"], types);
        // The first answer belongs to the first message sent, "plain" with id 1; the other three
        // answers are left unread.
        var answer = (TavrixObject)MessagePackDeserializer.Parse(await messages.Reader.ReadAsync().AsTask().WaitAsync(Wait))!;
        Assert.Equal("plain", answer.SafeGetString("t", ""));
        Assert.Equal(1, answer.SafeGetValue("id", 0));
    }

    [Fact]
    public async Task LargeAnswersGoOutCompressed()
    {
        var (socket, messages, _) = await ConnectAsync();
        using var _s = socket;
        socket.SendAsync(Encode(Envelope("big", 7)));
        var raw = await messages.Reader.ReadAsync().AsTask().WaitAsync(Wait);
        Assert.Equal(WebSocketMessageKind.Compressed, WebSocketMessageFormat.Classify(raw));
        // The first two bytes mark the message as compressed and are not part of the compressed
        // data, so they are skipped.
        var inflated = new TavrixMessageCompressor().Decompress(new ArraySegment<byte>(raw, 2, raw.Length - 2));
        var answer = (TavrixObject)MessagePackDeserializer.Parse(inflated)!;
        Assert.Equal(5000, answer.SafeGetString("data", "")!.Length);
    }

    [Fact]
    public async Task PingsAreAnswered()
    {
        var (socket, _, _) = await ConnectAsync();
        using var _s = socket;
        var pong = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.PingAsync(pong.SetResult);
        Assert.True(await pong.Task.WaitAsync(Wait));
    }

    [Fact]
    public async Task BadMessagesAreDroppedAndTheSessionLives()
    {
        var (socket, messages, _) = await ConnectAsync();
        using var _s = socket;
        socket.SendAsync([0xAA]);                       // too short
        socket.SendAsync([0xAA, 0xBB, 0xFF, 0xFF]);     // not DEFLATE
        socket.SendAsync([0xAA, 0xBC, 9, 0, 0, 1]);     // batch cut short
        socket.SendAsync([0x93, 1, 2, 3]);              // an array, not an envelope
        socket.SendAsync(Encode(Envelope("after", 9)));
        // The channel keeps arrival order, so reading "after" first proves that none of the four
        // bad messages reached the handler.
        var message = await _received.Reader.ReadAsync().AsTask().WaitAsync(Wait);
        Assert.Equal("after", message.SafeGetString("t", ""));
        // An answer on the same socket shows that the session can still send as well as receive.
        Assert.NotNull(await messages.Reader.ReadAsync().AsTask().WaitAsync(Wait));
    }

    [Fact]
    public async Task MessagesOverTheCapCloseWith1009()
    {
        var (socket, _, closed) = await ConnectAsync();
        using var _s = socket;
        // One byte over the cap of 100,000. Close code 1009 is the WebSocket standard's "message
        // too big".
        socket.SendAsync(new byte[100_001]);
        Assert.Equal(1009, (await closed.Task.WaitAsync(Wait)).Code);
    }

    [Fact]
    public async Task PlainHttpRequestsToTheSocketPathAreRefused()
    {
        using var http = new HttpClient();
        // A plain GET carries no upgrade headers, so the endpoint must answer 400 instead of
        // opening a session.
        var response = await http.GetAsync($"http://127.0.0.1:{_server.HttpPort}/wss_16000/");
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, response.StatusCode);
    }
}
