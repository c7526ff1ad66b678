/*
 * Lets tests talk to the backend through one interface whichever transport carries the messages.
 * Both transports write what they receive into the Incoming channel; NextAsync moves messages from
 * there to Received until one matches. A request is a send followed by a wait for the message with
 * the same id. The socket fills the channel from a background loop, while HTTP fills it from the
 * response to each post, so waiting over HTTP has to post pings.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Backend.Client;
using Backend.Client.Transports;

namespace LocalBackend.Tests.Peer;

/// <summary>
/// A client of the local backend written from the wire format alone: envelopes out, answers and
/// pushes in, over WebSocket (MessagePack frames) or HTTP (JSON posts; pushes come with the next
/// answer, so waiting for one pings).
/// </summary>
internal abstract class PeerClient : IAsyncDisposable
{
    /// <summary>
    /// Limits one whole wait in NextAsync, however many messages that do not match arrive
    /// meanwhile.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);

    protected readonly Channel<TavrixObject> Incoming = Channel.CreateUnbounded<TavrixObject>();
    /// <summary>
    /// The first id handed out is 1. Ids stay positive, apart from the -1 and -100 that the HTTP
    /// peer uses for its own envelopes.
    /// </summary>
    private int _nextId;

    /// <summary>Everything received, in order.</summary>
    public List<TavrixObject> Received { get; } = new();

    public static async Task<PeerClient> ConnectAsync(string transport, Uri httpBase) =>
        transport switch
        {
            "ws" => await WebSocketPeer.ConnectAsync(httpBase),
            "http" => new HttpPeer(httpBase),
            _ => throw new ArgumentOutOfRangeException(nameof(transport)),
        };

    /// <summary>Sends an envelope as given (a test may leave out "t" or make it a number).</summary>
    public abstract Task SendRawAsync(TavrixObject envelope);

    /// <summary>Sends {"t", "id", "data"} and returns the answer carrying that id.</summary>
    public async Task<TavrixObject> RequestAsync(string type, TavrixObject? data = null)
    {
        var envelope = new TavrixObject { ["t"] = type, ["id"] = Interlocked.Increment(ref _nextId) };
        if (data != null) envelope["data"] = data;
        return await RequestRawAsync(envelope);
    }

    public async Task<TavrixObject> RequestRawAsync(TavrixObject envelope)
    {
        // The caller sets the id beforehand. Without one the id reads as 0, and the wait would
        // take the first message that has no id, such as a push.
        var id = envelope.SafeGetValue("id", 0);
        await SendRawAsync(envelope);
        return await NextAsync(m => m.SafeGetValue("id", 0) == id);
    }

    public int NextId() => Interlocked.Increment(ref _nextId);

    /// <summary>The first message received (or received from now on) that matches.</summary>
    public async Task<TavrixObject> NextAsync(Func<TavrixObject, bool> match)
    {
        // Looks through earlier messages first, because a wait for one message also files the
        // others it passes. Nothing is removed on a match: the same condition asked twice returns
        // the same message, so a test waiting for a second push must exclude the first.
        lock (Received)
        {
            var seen = Received.FirstOrDefault(match);
            if (seen != null) return seen;
        }
        using var timeout = new CancellationTokenSource(s_wait);
        while (true)
        {
            // Queued messages are used up before polling, so HTTP sends no ping while an unread
            // message is waiting.
            if (!Incoming.Reader.TryRead(out var message))
            {
                // Over HTTP this posts a ping, and the reply is queued by the time it returns. If
                // a push came along with the ping's answer, the loop takes both in turn and stops
                // at the one that matches.
                await Poll(timeout.Token);
                message = await Incoming.Reader.ReadAsync(timeout.Token);
            }
            // Filed before the match is tested, so a message that this caller skips can still be
            // found by a later call.
            lock (Received) Received.Add(message);
            if (match(message)) return message;
        }
    }

    /// <summary>Asks for what waits on the server (HTTP); nothing on a socket.</summary>
    protected virtual Task Poll(CancellationToken cancellation) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();

    private sealed class WebSocketPeer : PeerClient
    {
        private readonly ClientWebSocket _socket = new();
        private readonly CancellationTokenSource _stop = new();
        private readonly MessagePackSerializer _serializer = new();
        /// <summary>
        /// Starts as a finished task, so disposal can await it even when no loop was started.
        /// </summary>
        private Task _receiving = Task.CompletedTask;

        public static async Task<PeerClient> ConnectAsync(Uri httpBase)
        {
            var peer = new WebSocketPeer();
            var url = new Uri("ws://" + httpBase.Authority + "/wss_16000/");
            await peer._socket.ConnectAsync(url, CancellationToken.None);
            // The loop starts after the connection is open, since a receive needs an open socket.
            peer._receiving = peer.ReceiveLoop();
            return peer;
        }

        public override async Task SendRawAsync(TavrixObject envelope)
        {
            byte[] bytes;
            // The lock gives the serializer to one sender at a time, and the bytes are copied out
            // before it is released.
            lock (_serializer) bytes = _serializer.Serialize(envelope).ToArray();
            await _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);
        }

        private async Task ReceiveLoop()
        {
            // A message may be longer than this buffer or come in several frames. One of 100,000
            // bytes needs at least two receives, whose pieces are gathered in the stream until the
            // end of the message.
            var buffer = new byte[64 * 1024];
            var message = new MemoryStream();
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var result = await _socket.ReceiveAsync(buffer, _stop.Token);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    message.Write(buffer, 0, result.Count);
                    if (!result.EndOfMessage) continue;
                    var bytes = message.ToArray();
                    // Empties the stream for the next message; the bytes were copied just before.
                    message.SetLength(0);
                    // This exception is not among those caught below. It ends the loop, closes the
                    // channel and comes up again when disposal awaits the loop, so the test fails.
                    if (WebSocketMessageFormat.Classify(bytes) != WebSocketMessageKind.Plain) throw new InvalidDataException("unexpected frame kind");
                    if (MessagePackDeserializer.Parse(bytes) is TavrixObject envelope) Incoming.Writer.TryWrite(envelope);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException)
            {
            }
            finally
            {
                // Closing the channel wakes a waiting reader with an exception at once, instead of
                // leaving it to run into the timeout.
                Incoming.Writer.TryComplete();
            }
        }

        public override async ValueTask DisposeAsync()
        {
            // Cancelling ends a pending receive and can abort the socket, so the close that
            // follows may fail; those failures are expected and dropped.
            _stop.Cancel();
            try { await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None); }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException or OperationCanceledException) { }
            // The loop must have ended before the socket and the token source it uses are
            // disposed.
            await _receiving;
            _socket.Dispose();
            _stop.Dispose();
        }
    }

    private sealed class HttpPeer(Uri httpBase) : PeerClient
    {
        private readonly HttpClient _http = new() { BaseAddress = httpBase };
        /// <summary>
        /// One device name for the life of the peer, sent with each post, so the posts are
        /// recognisable as one client.
        /// </summary>
        private readonly string _device = "peer-" + Guid.NewGuid().ToString("N");

        /// <summary>The login token the backend gave, sent as the bearer from then on.</summary>
        public string? Token { get; private set; }

        public override async Task SendRawAsync(TavrixObject envelope)
        {
            // A message without a text type has no path of its own: it goes inside a batch.
            var type = envelope["t"] as string;
            // The type becomes part of the URL, so it must be a text that the path rules accept.
            // For {"t":5} the cast gives null and the envelope travels in a batch, keeping its own
            // id for matching the answer.
            var valid = type != null && HttpTransportPaths.IsValidMessageType(type);
            var body = valid ? envelope : new TavrixObject
            {
                ["t"] = "server.batch",
                ["id"] = -100,
                ["data"] = new TavrixObject { ["list"] = new List<object?> { envelope } },
            };
            await Post(valid ? type! : "server.batch", body, CancellationToken.None);
        }

        /// <summary>
        /// The answer carries id -1, which no id from the counter equals, so a waiting request does
        /// not take it for its own.
        /// </summary>
        protected override Task Poll(CancellationToken cancellation) =>
            Post("server.ping", new TavrixObject { ["t"] = "server.ping", ["id"] = -1 }, cancellation);

        private async Task Post(string type, TavrixObject body, CancellationToken cancellation)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, HttpTransportPaths.API_PATH + type)
            {
                Content = new StringContent(body.ToJSONString(), Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("DeviceID", _device);
            if (Token != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Token);
            using var response = await _http.SendAsync(request, cancellation);
            // A refusal by the protocol arrives as an "errorCode" in a successful response; an
            // HTTP error status is unexpected here and throws.
            response.EnsureSuccessStatusCode();
            var text = await response.Content.ReadAsStringAsync(cancellation);
            if (text.Length == 0) return;
            var reply = TavrixObject.FromJSONString(text) ?? throw new InvalidDataException("not an object: " + text);
            // One response can hold several messages, such as an answer and waiting pushes; each
            // is queued separately.
            foreach (var message in HttpTransportPaths.UnpackResponses(reply))
            {
                // The token is kept before the message is queued, so whoever reads the login
                // message already sends with it. An empty token leaves the earlier one in place.
                if (message.SafeGetString("t", "") == "user.login" && HttpTransportPaths.ExtractAuthToken(message) is { Length: > 0 } token) Token = token;
                Incoming.Writer.TryWrite(message);
            }
        }

        public override ValueTask DisposeAsync()
        {
            _http.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
