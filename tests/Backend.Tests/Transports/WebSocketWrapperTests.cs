/*
 * Holds WebSocketClientWrapper and WebSocketLibraryWrapper to one contract for connecting,
 * sending, closing and disposing, and checks the points where they differ. A Probe builds the
 * wrapper and turns its callbacks into channel entries, so a test reads events and messages in the
 * order they were raised. Most tests talk to the Kestrel paths of WebSocketTestEndpoints. The two
 * connection time-out tests use a RawWebSocketPeer and a fake clock instead, because they need
 * control over when the handshake is answered.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Backend.Client.Transports;
using LocalBackend;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Transports;

public sealed class WebSocketWrapperTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds every wait for a callback, so one that never comes fails the test with a time-out
    /// instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly WebSocketTestEndpoints _endpoints = new();
    private LocalBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(_endpoints);
        await _server.StartAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private string Url(string path) => $"ws://127.0.0.1:{_server.HttpPort}/{path}";

    /// <summary>
    /// Public because the theory methods that take it are public, and C# does not allow a less
    /// accessible parameter type there.
    /// </summary>
    public enum Kind { Client, Library }

    private sealed class Probe
    {
        /// <summary>
        /// Unbounded, so a callback can always write without blocking the wrapper's thread. Entries
        /// stay queued until the test asks for them.
        /// </summary>
        public readonly Channel<string> Events = Channel.CreateUnbounded<string>();
        public readonly Channel<byte[]> Messages = Channel.CreateUnbounded<byte[]>();
        public readonly ListLogger Log = new();
        /// <summary>
        /// Counts the callbacks that pass through the runner. Only the client wrapper is given one,
        /// so the count stays 0 for the library wrapper.
        /// </summary>
        public int OnMainThread;

        /// <summary>Set once the wrapper's Dispose has returned; a callback that starts later is marked "late".</summary>
        public volatile bool Disposed;

        /// <summary>
        /// When options are passed, the library wrapper takes its message cap from them and
        /// maxMessageBytes is not used. The callbacks are attached here, before the test can call
        /// Connect, so no early event is missed.
        /// </summary>
        public WebSocketWrapper Create(Kind kind, LiteWebSocketOptions? options = null, int maxMessageBytes = WebSocketWrapper.DEFAULT_MAX_MESSAGE_BYTES)
        {
            WebSocketWrapper wrapper = kind == Kind.Client
                ? new WebSocketClientWrapper(4096, 10240, new InlineRunner(() => Interlocked.Increment(ref OnMainThread)), Log, maxMessageBytes)
                : new WebSocketLibraryWrapper(Log, options ?? new LiteWebSocketOptions { MaxMessageBytes = maxMessageBytes });
            wrapper.OnConnectionOpened = () => Events.Writer.TryWrite(Disposed ? "late open" : "open");
            wrapper.OnConnectionClosed = () => Events.Writer.TryWrite(Disposed ? "late closed" : "closed");
            // A late message gets the bytes of "late" in front of its payload, because a byte
            // array has no other place for the mark.
            wrapper.ProcessMessage = m => Messages.Writer.TryWrite(Disposed ? [.. "late"u8, .. m] : m);
            return wrapper;
        }

        public async Task<string> Next() => await Events.Reader.ReadAsync().AsTask().WaitAsync(Wait);

        public async Task<byte[]> NextMessage() => await Messages.Reader.ReadAsync().AsTask().WaitAsync(Wait);

        /// <summary>
        /// Allows 200 ms of real time for a stray event. It looks at events only; unread messages
        /// do not make it fail.
        /// </summary>
        public async Task NoMoreEvents()
        {
            await Task.Delay(200);
            Assert.False(Events.Reader.TryRead(out var e), $"unexpected event {e}");
        }
    }

    [Theory]
    [InlineData(Kind.Client)]
    [InlineData(Kind.Library)]
    public async Task SendsAndReceivesWholeMessages(Kind kind)
    {
        var probe = new Probe();
        using var wrapper = probe.Create(kind);
        wrapper.Connect(Url("echo"));
        Assert.Equal("open", await probe.Next());
        Assert.True(wrapper.Connected);
        var payload = WebSocketTestEndpoints.Pattern(3000);
        wrapper.SendRequest(payload);
        // Sends a slice from the middle of the array. Receiving exactly bytes 10 to 29 shows that
        // the segment's offset and count are both respected.
        wrapper.SendRequest(new ArraySegment<byte>(payload, 10, 20));
        Assert.Equal(payload, await probe.NextMessage());
        Assert.Equal(payload[10..30], await probe.NextMessage());
    }

    [Theory]
    [InlineData(Kind.Client)]
    [InlineData(Kind.Library)]
    public async Task FragmentsOf4096And4096And100ArriveAsOne8292ByteMessage(Kind kind)
    {
        var probe = new Probe();
        using var wrapper = probe.Create(kind);
        wrapper.Connect(Url("fragments"));
        var message = await probe.NextMessage();
        Assert.Equal(8292, message.Length);
        Assert.Equal(WebSocketTestEndpoints.Pattern(8292), message);
        // 8292 bytes fit into the initial 10240, so joining the fragments must not have enlarged
        // the buffer.
        if (wrapper is WebSocketClientWrapper client) Assert.Equal(10240, client.MessageBufferLength);
    }

    [Fact]
    public async Task ClientWrapperGrowsItsMessageBufferToExactlyTheLargestMessage()
    {
        var probe = new Probe();
        using var wrapper = (WebSocketClientWrapper)probe.Create(Kind.Client);
        wrapper.Connect(Url("big?size=20000"));
        Assert.Equal(20000, (await probe.NextMessage()).Length);
        // Growth goes from 10240 straight to the size needed; doubling would have given 20480.
        Assert.Equal(20000, wrapper.MessageBufferLength);
    }

    [Theory]
    [InlineData(Kind.Client)]
    [InlineData(Kind.Library)]
    public async Task MessageOverTheCapClosesTheConnection(Kind kind)
    {
        var probe = new Probe();
        using var wrapper = probe.Create(kind, maxMessageBytes: 15000);
        wrapper.Connect(Url("big?size=20000"));
        var events = new List<string> { await probe.Next() };
        // The oversized message may end the connection before an open event is seen, so the test
        // accepts "closed" alone or "open" followed by "closed".
        if (events[0] == "open") events.Add(await probe.Next());
        Assert.Equal("closed", events[^1]);
        Assert.False(probe.Messages.Reader.TryRead(out _));
        // The cap also limits the buffer: it must not be enlarged for a message that is going to
        // be refused.
        if (wrapper is WebSocketClientWrapper client) Assert.True(client.MessageBufferLength <= 15000);
    }

    /// <summary>
    /// The server closes with PolicyViolation and "go away", but this wrapper replies with its own
    /// status and text instead of echoing them.
    /// </summary>
    [Fact]
    public async Task ClientWrapperAnswersAServerCloseWith1000ServerDisconnected()
    {
        var probe = new Probe();
        using var wrapper = probe.Create(Kind.Client);
        wrapper.Connect(Url("close"));
        Assert.Equal("open", await probe.Next());
        Assert.Equal("closed", await probe.Next());
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await _endpoints.ServerSawClose.Task.WaitAsync(Wait));
        // The endpoint completes the task just before it stores the close text, so a short pause
        // lets the text arrive in the list.
        await Task.Delay(50);
        lock (_endpoints.Received) Assert.Equal("Server disconnected", Encoding.UTF8.GetString(_endpoints.Received.Single()));
        Assert.Contains(probe.Log.Lines, l => l == "[WebSocketWrapper] OnWebSocketClosed: Server disconnected");
        Assert.False(wrapper.Connected);
        await probe.NoMoreEvents();
    }

    [Fact]
    public async Task LibraryWrapperReportsAServerClose()
    {
        var probe = new Probe();
        using var wrapper = probe.Create(Kind.Library);
        wrapper.Connect(Url("close"));
        Assert.Equal("open", await probe.Next());
        Assert.Equal("closed", await probe.Next());
        // Here the log carries the server's own reason, where the client wrapper logs its fixed
        // text.
        Assert.Contains(probe.Log.Lines, l => l == "OnWebSocketClosed: go away");
        await probe.NoMoreEvents();
    }

    /// <summary>
    /// The server drops the connection without a close frame. However many parts of a wrapper
    /// notice the loss, only one closed event may come out.
    /// </summary>
    [Theory]
    [InlineData(Kind.Client)]
    [InlineData(Kind.Library)]
    public async Task ADroppedConnectionRaisesClosedOnce(Kind kind)
    {
        var probe = new Probe();
        using var wrapper = probe.Create(kind);
        wrapper.Connect(Url("abort"));
        Assert.Equal("open", await probe.Next());
        Assert.Equal("closed", await probe.Next());
        Assert.False(wrapper.Connected);
        await probe.NoMoreEvents();
    }

    /// <summary>
    /// Text that is no URL, a host outside loopback and a scheme other than WebSocket all give a
    /// single closed event. Connect itself must not throw, so callers have one failure path to
    /// handle.
    /// </summary>
    [Theory]
    [InlineData(Kind.Client, "not a url")]
    [InlineData(Kind.Library, "not a url")]
    [InlineData(Kind.Client, "ws://example.com/socket")]
    [InlineData(Kind.Library, "ws://example.com/socket")]
    [InlineData(Kind.Client, "http://127.0.0.1/socket")]
    [InlineData(Kind.Library, "ftp://127.0.0.1/socket")]
    public async Task UnusableUrlsReportAFailedAttempt(Kind kind, string url)
    {
        var probe = new Probe();
        using var wrapper = probe.Create(kind);
        wrapper.Connect(url);
        Assert.Equal("closed", await probe.Next());
        await probe.NoMoreEvents();
    }

    [Theory]
    [InlineData(Kind.Client)]
    [InlineData(Kind.Library)]
    public async Task RefusedConnectionReportsClosed(Kind kind)
    {
        // Starting and stopping a listener yields a port that was free a moment ago, so connecting
        // to it is refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var probe = new Probe();
        using var wrapper = probe.Create(kind);
        wrapper.Connect($"ws://127.0.0.1:{port}/x");
        Assert.Equal("closed", await probe.Next());
        await probe.NoMoreEvents();
    }

    [Theory]
    [InlineData(Kind.Client)]
    [InlineData(Kind.Library)]
    public async Task ConnectAgainTearsTheOldConnectionDownWithoutAClose(Kind kind)
    {
        var probe = new Probe();
        using var wrapper = probe.Create(kind);
        wrapper.Connect(Url("echo"));
        Assert.Equal("open", await probe.Next());
        // Replacing a live connection is silent: the test sees a second open with no closed
        // between them. The echo afterwards shows that sends use the new socket.
        wrapper.Connect(Url("echo"));
        Assert.Equal("open", await probe.Next());
        wrapper.SendRequest([1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, await probe.NextMessage());
        await probe.NoMoreEvents();
    }

    [Theory]
    [InlineData(Kind.Client)]
    [InlineData(Kind.Library)]
    public async Task DisconnectRaisesNothingAndCanBeRepeated(Kind kind)
    {
        var probe = new Probe();
        using var wrapper = probe.Create(kind);
        // Disconnect must be harmless before any Connect, and again when the connection has
        // already gone.
        wrapper.Disconnect();
        wrapper.Connect(Url("echo"));
        Assert.Equal("open", await probe.Next());
        wrapper.Disconnect();
        wrapper.Disconnect();
        Assert.False(wrapper.Connected);
        // Sending while disconnected is expected neither to throw nor to raise an event.
        wrapper.SendRequest([1]);
        await probe.NoMoreEvents();
    }

    [Fact]
    public void ClientWrapperPingAnswersFalseAtOnceOnTheCallersThread()
    {
        var probe = new Probe();
        using var wrapper = probe.Create(Kind.Client);
        var thread = Environment.CurrentManagedThreadId;
        int? calledOn = null;
        bool? result = null;
        wrapper.Ping(r => { result = r; calledOn = Environment.CurrentManagedThreadId; });
        // The result is already set when Ping returns, so the callback ran synchronously. Callers
        // must be ready for it to run before their next line.
        Assert.False(result);
        Assert.Equal(thread, calledOn);
        Assert.True(wrapper.AutoPing);
    }

    [Fact]
    public async Task LibraryWrapperPingsThroughTheServer()
    {
        var probe = new Probe();
        using var wrapper = probe.Create(Kind.Library);
        Assert.False(wrapper.AutoPing);
        var early = new TaskCompletionSource<bool>();
        wrapper.Ping(early.SetResult);
        // Without a connection the answer is false, given through the callback and not as an
        // exception.
        Assert.False(await early.Task);
        // This path never sends data, so a true result can only come from a pong.
        wrapper.Connect(Url("silent"));
        Assert.Equal("open", await probe.Next());
        var pong = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        wrapper.Ping(pong.SetResult);
        Assert.True(await pong.Task.WaitAsync(Wait));
    }

    [Fact]
    public async Task ClientWrapperRaisesEveryCallbackThroughTheMainThreadRunner()
    {
        var probe = new Probe();
        using var wrapper = probe.Create(Kind.Client);
        wrapper.Connect(Url("fragments"));
        Assert.Equal("open", await probe.Next());
        await probe.NextMessage();
        // One call for the open and one for the message. The three fragments do not count
        // separately, because only the joined message is raised.
        Assert.Equal(2, probe.OnMainThread);
    }

    [Theory]
    [InlineData(Kind.Client)]
    [InlineData(Kind.Library)]
    public async Task AfterDisposeNoCallbackIsRaised(Kind kind)
    {
        var probe = new Probe();
        var wrapper = probe.Create(kind);
        // This path would produce an open and a closed event if the wrapper were still listening,
        // which gives a late callback something to report.
        wrapper.Connect(Url("close"));
        wrapper.Dispose();
        // Set only after Dispose has returned, so callbacks that ran before or during it are not
        // marked late.
        probe.Disposed = true;
        // A busy machine may let the handshake finish before Dispose runs; only callbacks after it count.
        await Task.Delay(200);
        while (probe.Events.Reader.TryRead(out var e)) Assert.DoesNotContain("late", e);
        while (probe.Messages.Reader.TryRead(out var m)) Assert.False(m.AsSpan().StartsWith("late"u8), "a message after dispose");
    }

    [Fact]
    public async Task LibraryWrapperTimesOutAfter5SecondsWithoutOpen()
    {
        var time = new FakeTimeProvider();
        await using var peer = new RawWebSocketPeer();
        var probe = new Probe();
        using var wrapper = probe.Create(Kind.Library, new LiteWebSocketOptions { TimeProvider = time });
        wrapper.Connect(peer.Url);
        // Takes the request but sends no reply, leaving the client in mid-handshake. Awaiting it
        // also makes sure the request is out before the clock moves.
        await peer.AcceptAsync(_ => "");
        // One millisecond short of five seconds must raise nothing; the next millisecond completes
        // the limit and closes the attempt.
        time.Advance(TimeSpan.FromMilliseconds(4999));
        await probe.NoMoreEvents();
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal("closed", await probe.Next());
        Assert.Contains("WaitForConnection - Connection timed out", probe.Log.Lines);
        Assert.Contains("OnWebSocketClosed: WebSocketWrapper - Connection timed out", probe.Log.Lines);
        await probe.NoMoreEvents();
    }

    [Fact]
    public async Task LibraryWrapperOpenAt4SecondsIsNotTimedOutAt5()
    {
        var time = new FakeTimeProvider();
        await using var peer = new RawWebSocketPeer();
        var probe = new Probe();
        using var wrapper = probe.Create(Kind.Library, new LiteWebSocketOptions { TimeProvider = time });
        wrapper.Connect(peer.Url);
        // Started but not awaited, so the clock can move to four seconds while the handshake is
        // still under way.
        var accept = peer.AcceptAsync(key => "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + WebSocketFrame.ComputeAccept(key) + "\r\n\r\n");
        time.Advance(TimeSpan.FromSeconds(4));
        await accept;
        Assert.Equal("open", await probe.Next());
        // This brings the clock to six seconds, past the five-second limit. The time-out must have
        // been dropped at the open, or it would close a working connection.
        time.Advance(TimeSpan.FromSeconds(2));
        await probe.NoMoreEvents();
        Assert.True(wrapper.Connected);
    }
}
