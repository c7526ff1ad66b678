using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading.Channels;
using Backend.Client;
using Backend.Client.Transports;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using LocalBackend.Messaging;

namespace LocalBackend.Web;

public sealed class WebSocketEndpointOptions
{
    /// <summary>The paths the endpoint answers on (the live and the development path).</summary>
    public IReadOnlyList<string> Paths { get; init; } = ["/wss_16000", "/wss_11000"];

    /// <summary>Incoming messages above this close the connection with 1009.</summary>
    public int MaxMessageBytes { get; init; } = WebSocketWrapper.DEFAULT_MAX_MESSAGE_BYTES;

    /// <summary>Outgoing envelopes of at least this many bytes are sent compressed.</summary>
    public int MinMessageBytesToCompress { get; init; } = 13312;

    public bool CompressionEnabled { get; init; } = true;

    /// <summary>Open connections, at most; more are refused with 503.</summary>
    public int MaxConnections { get; init; } = 1024;

    /// <summary>
    /// Open connections that have not logged in, at most; past it the oldest of the network holding the most of them
    /// is closed for the newcomer, so idle connections cannot hold the door shut.
    /// </summary>
    public int MaxConnectionsNotLoggedIn { get; init; } = 64;

    /// <summary>Open connections from one address that have not logged in, at most; past it that address's oldest is closed.</summary>
    public int MaxConnectionsNotLoggedInPerSource { get; init; } = 16;

    /// <summary>Bytes waiting to be sent to all clients together; a client whose message finds it full is dropped.</summary>
    public long MaxQueuedBytesTotal { get; init; } = 256L * 1024 * 1024;

    /// <summary>A connection that has not logged in by then is closed: the game logs in at once after it connects.</summary>
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Bytes waiting to be sent to one client; a client that does not read past it is dropped.</summary>
    public int MaxQueuedBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Messages waiting to be sent to one client; a client that does not read past it is dropped.</summary>
    public int MaxQueuedMessages { get; init; } = 4096;

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}

/// <summary>
/// The loopback backend's WebSocket endpoint on the shared Kestrel host: binary messages in the
/// plain, compressed (0xAA 0xBB) and batch (0xAA 0xBC) forms in, plain or compressed out. Kestrel
/// answers pings itself. Decoded envelopes go, in arrival order, to the shared message handler.
/// </summary>
public sealed class WebSocketEndpoint : ILocalBackendFeature
{
    private readonly WebSocketEndpointOptions _options;
    private readonly List<WebSocketSession> _sessions = new();
    private ILogger _logger = NullLogger.Instance;
    private readonly WebSocketAdmission _admission;
    private readonly WebSocketSendBudget _sendBudget;
    private long _nextSessionId;

    public WebSocketEndpoint(WebSocketEndpointOptions? options = null, ILocalBackendMessageHandler? handler = null)
    {
        _options = options ?? new WebSocketEndpointOptions();
        _sendBudget = new WebSocketSendBudget(_options.MaxQueuedBytesTotal, Memory);
        _admission = new WebSocketAdmission(_options);
        Handler = handler ?? new EchoMessageHandler();
    }

    public ILocalBackendMessageHandler Handler { get; }

    public event Action<WebSocketSession>? SessionOpened;
    public event Action<WebSocketSession>? SessionClosed;

    /// <summary>When set, new connections are refused with this status (tests of the fall-through).</summary>
    public int? RefuseWithStatus { get; set; }

    /// <summary>Bytes waiting to be sent to all clients together.</summary>
    public long QueuedBytes => _sendBudget.Used;

    /// <summary>Gives the memory of full send queues back once they have drained.</summary>
    internal MemoryReturn Memory { get; } = new();

    public IReadOnlyList<WebSocketSession> Sessions
    {
        get { lock (_sessions) return _sessions.ToList(); }
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        _logger = endpoints.ServiceProvider.GetService(typeof(ILoggerFactory)) is ILoggerFactory factory
            ? factory.CreateLogger<WebSocketEndpoint>()
            : NullLogger.Instance;
        foreach (var path in _options.Paths)
            endpoints.Map(path.TrimEnd('/'), HandleAsync);
    }

    public async Task StopAsync()
    {
        foreach (var session in Sessions) session.Abort();
        await Task.CompletedTask;
    }

    private async Task HandleAsync(HttpContext context)
    {
        if (RefuseWithStatus is { } status)
        {
            context.Response.StatusCode = status;
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("WebSocket requests only");
            return;
        }
        // Counted with the upgrade still to come, so a burst of upgrades cannot pass the caps together.
        var source = context.Connection.RemoteIpAddress?.ToString() ?? "";
        var slot = TakeSlot(source);
        if (slot != null)
        {
            _logger.LogWarning("[WebSocketEndpoint] connection from {Remote} refused: {Reason}", context.Connection.RemoteIpAddress, slot);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        WebSocketSession session;
        try
        {
            var socket = await context.WebSockets.AcceptWebSocketAsync();
            session = new WebSocketSession(Interlocked.Increment(ref _nextSessionId), socket, _options, _logger, source, _sendBudget);
            // Listed before the slot is given back: the client may already be open, and a connection
            // counted in neither would let the next upgrade past the caps.
            lock (_sessions) _sessions.Add(session);
        }
        finally
        {
            ReleaseSlot(source);
        }
        using var socketOwner = session.Socket;
        _logger.LogInformation("[WebSocketEndpoint] session {Id} opened from {Remote}", session.Id, context.Connection.RemoteIpAddress);
        using var loginTimer = _options.TimeProvider.CreateTimer(_ =>
        {
            if (session.IsLoggedIn()) return;
            _logger.LogInformation("[WebSocketEndpoint] session {Id} did not log in within {Timeout}; closing", session.Id, _options.LoginTimeout);
            _ = session.CloseAsync(WebSocketCloseStatus.PolicyViolation, "Login timeout");
        }, null, _options.LoginTimeout, Timeout.InfiniteTimeSpan);
        SessionOpened?.Invoke(session);
        Guard(session, () => Handler.OnSessionOpened(session));
        try
        {
            await session.ReceiveLoopAsync(message => Guard(session, () => Handler.OnMessage(session, message)), context.RequestAborted);
        }
        finally
        {
            lock (_sessions) _sessions.Remove(session);
            session.MarkClosed();
            _logger.LogInformation("[WebSocketEndpoint] session {Id} closed", session.Id);
            Guard(session, () => Handler.OnSessionClosed(session));
            SessionClosed?.Invoke(session);
        }
    }

    /// <summary>Why a new connection is refused, or none when it may come in (then it holds an accepting slot).</summary>
    private string? TakeSlot(string source)
    {
        var evicted = new List<IAdmittedConnection>();
        string? reason;
        lock (_sessions) reason = _admission.Take(source, _sessions, evicted);
        foreach (WebSocketSession session in evicted)
        {
            _logger.LogInformation("[WebSocketEndpoint] session {Id} from {Remote} closed before it logged in: a newer connection needs its place", session.Id, session.RemoteAddress);
            session.Abort();
        }
        return reason;
    }

    private void ReleaseSlot(string source)
    {
        lock (_sessions) _admission.Release(source);
    }

    private void Guard(WebSocketSession session, Action action)
    {
        try { action(); }
        catch (Exception e) { _logger.LogError(e, "[WebSocketEndpoint] session {Id}: handler failed", session.Id); }
    }
}

/// <summary>The server's end of one WebSocket client.</summary>
public sealed class WebSocketSession : ILocalBackendSession, IAdmittedConnection
{
    private readonly System.Net.WebSockets.WebSocket _socket;
    private readonly WebSocketEndpointOptions _options;
    private readonly ILogger _logger;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly TavrixMessageCompressor _compressor;
    private readonly MessagePackSerializer _serializer = new();
    private readonly CancellationTokenSource _closed = new();
    private readonly Channel<byte[]> _outgoing;
    private readonly WebSocketSendBudget _budget;
    private long _queuedBytes;

    internal WebSocketSession(long number, System.Net.WebSockets.WebSocket socket, WebSocketEndpointOptions options, ILogger logger, string remoteAddress = "",
        WebSocketSendBudget? budget = null)
    {
        _budget = budget ?? new WebSocketSendBudget(long.MaxValue);
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Math.Max(1, options.MaxQueuedMessages))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        RemoteAddress = remoteAddress;
        _network = WebSocketAdmission.NetworkOf(remoteAddress);
        Number = number;
        Id = "ws-" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _socket = socket;
        _options = options;
        _logger = logger;
        _compressor = new TavrixMessageCompressor(options.MaxMessageBytes);
        _ = Task.Run(WriteLoopAsync);
    }

    public long Number { get; }

    public string Id { get; }

    public string RemoteAddress { get; }

    private readonly string _network;
    private bool _evicted;

    string IAdmittedConnection.Network => _network;

    bool IAdmittedConnection.LoggedIn => this.IsLoggedIn();

    bool IAdmittedConnection.Evicted
    {
        get => _evicted;
        set => _evicted = value;
    }

    internal System.Net.WebSockets.WebSocket Socket => _socket;

    /// <summary>Bytes queued for the client and not yet sent.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    public Backend.Client.Transports.TransportProtocol Protocol => Backend.Client.Transports.TransportProtocol.WebSocket;

    public ConcurrentDictionary<string, object?> Items { get; } = new();

    public bool IsOpen => _socket.State == WebSocketState.Open && !_closed.IsCancellationRequested;

    /// <summary>Queues one envelope, compressed when it is large; sends keep their order.</summary>
    public bool Send(TavrixObject envelope)
    {
        if (!IsOpen) return false;
        byte[] bytes;
        try
        {
            lock (_serializer)
            {
                var view = _serializer.Serialize(envelope);
                bytes = WebSocketMessageFormat.ShouldCompress(view.Count, _options.CompressionEnabled, _options.MinMessageBytesToCompress)
                    ? WebSocketMessageFormat.Compressed(_compressor.Compress(view))
                    : WebSocketMessageFormat.Plain(view);
            }
        }
        catch (Exception e)
        {
            _logger.LogWarning("[WebSocketEndpoint] session {Id}: envelope not encodable: {Error}", Id, e.Message);
            return false;
        }
        return Enqueue(bytes);
    }

    /// <summary>Queues bytes to go as one binary message as they are (tests of the client's decoding).</summary>
    public bool SendRaw(byte[] bytes) => IsOpen && Enqueue(bytes);

    /// <summary>Queues one message; a client that lets the queue fill up is not reading and is dropped.</summary>
    private bool Enqueue(byte[] bytes)
    {
        var queued = Interlocked.Add(ref _queuedBytes, bytes.Length);
        var shared = _budget.Take(bytes.Length);
        if (queued <= _options.MaxQueuedBytes && shared && _outgoing.Writer.TryWrite(bytes)) return true;
        Interlocked.Add(ref _queuedBytes, -bytes.Length);
        _budget.Release(bytes.Length);
        if (!_closed.IsCancellationRequested)
        {
            _logger.LogWarning("[WebSocketEndpoint] session {Id}: {Reason} ({Bytes} bytes waiting); dropping it", Id,
                shared ? "the client reads nothing" : "the send queues of all clients are full", queued);
            MarkClosed();
            Abort();
        }
        return false;
    }

    public void Close() => _ = CloseAsync(WebSocketCloseStatus.NormalClosure, "");

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var bytes in _outgoing.Reader.ReadAllAsync(_closed.Token).ConfigureAwait(false))
            {
                try
                {
                    await _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, _closed.Token).ConfigureAwait(false);
                }
                finally
                {
                    Interlocked.Add(ref _queuedBytes, -bytes.Length);
                    _budget.Release(bytes.Length);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!_closed.IsCancellationRequested) _logger.LogWarning("[WebSocketEndpoint] session {Id}: send failed: {Error}", Id, e.Message);
        }
    }

    /// <summary>Raw messages received (before decoding), for tests that check the wire forms.</summary>
    public event Action<byte[]>? RawMessageReceived;

    public async Task CloseAsync(WebSocketCloseStatus status, string description)
    {
        try { await _socket.CloseOutputAsync(status, description, CancellationToken.None).ConfigureAwait(false); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
    }

    /// <summary>Drops the connection without a close handshake (a dead link, for tests).</summary>
    public void Abort()
    {
        try { _socket.Abort(); } catch (ObjectDisposedException) { }
    }

    internal void MarkClosed()
    {
        _outgoing.Writer.TryComplete();
        try { _closed.Cancel(); } catch (ObjectDisposedException) { }
        // What will never be sent gives its share of the shared bound back.
        while (_outgoing.Reader.TryRead(out var bytes))
        {
            Interlocked.Add(ref _queuedBytes, -bytes.Length);
            _budget.Release(bytes.Length);
        }
    }

    internal async Task ReceiveLoopAsync(Action<TavrixObject> deliver, CancellationToken aborted)
    {
        var buffer = new byte[8192];
        var message = new byte[8192];
        var length = 0;
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var result = await _socket.ReceiveAsync(buffer, aborted).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (_socket.State == WebSocketState.CloseReceived)
                        await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                if (length + result.Count > _options.MaxMessageBytes)
                {
                    _logger.LogWarning("[WebSocketEndpoint] session {Id}: message over {Max} bytes, closing", Id, _options.MaxMessageBytes);
                    await CloseAsync(WebSocketCloseStatus.MessageTooBig, "Message too big").ConfigureAwait(false);
                    return;
                }
                if (message.Length < length + result.Count)
                    Array.Resize(ref message, Math.Min(Math.Max(length + result.Count, message.Length * 2), _options.MaxMessageBytes));
                Buffer.BlockCopy(buffer, 0, message, length, result.Count);
                length += result.Count;
                if (!result.EndOfMessage) continue;
                var whole = message.AsSpan(0, length).ToArray();
                length = 0;
                RawMessageReceived?.Invoke(whole);
                foreach (var envelope in Decode(whole)) deliver(envelope);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            _logger.LogInformation("[WebSocketEndpoint] session {Id}: connection ended: {Error}", Id, e.Message);
        }
    }

    /// <summary>The envelopes of one message in any of the three forms; bad parts are logged and skipped.</summary>
    internal List<TavrixObject> Decode(byte[] message)
    {
        var result = new List<TavrixObject>();
        switch (WebSocketMessageFormat.Classify(message))
        {
            case WebSocketMessageKind.Empty:
                break;
            case WebSocketMessageKind.Batch:
                List<ArraySegment<byte>> items;
                try { items = WebSocketMessageFormat.SplitBatch(message); }
                catch (FormatException e)
                {
                    _logger.LogWarning("[WebSocketEndpoint] session {Id}: bad batch: {Error}", Id, e.Message);
                    break;
                }
                foreach (var item in items) DecodeOne(item, result);
                break;
            default:
                DecodeOne(message, result);
                break;
        }
        return result;
    }

    private void DecodeOne(ArraySegment<byte> item, List<TavrixObject> result)
    {
        try
        {
            object? value = WebSocketMessageFormat.Classify(item) == WebSocketMessageKind.Compressed
                ? MessagePackDeserializer.Parse(_compressor.Decompress(item.Slice(2)))
                : MessagePackDeserializer.Parse(item);
            if (value is TavrixObject envelope) result.Add(envelope);
            else _logger.LogWarning("[WebSocketEndpoint] session {Id}: message is not a map", Id);
        }
        catch (Exception e)
        {
            _logger.LogWarning("[WebSocketEndpoint] session {Id}: message dropped: {Error}", Id, e.Message);
        }
    }
}
