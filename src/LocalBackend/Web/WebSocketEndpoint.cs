using System.Net.WebSockets;
using Backend.Client;
using Backend.Client.Transports;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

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
}

/// <summary>
/// The loopback backend's WebSocket endpoint on the shared Kestrel host: binary messages in the
/// plain, compressed (0xAA 0xBB) and batch (0xAA 0xBC) forms in, plain or compressed out. Kestrel
/// answers pings itself. Decoded envelopes go to <see cref="MessageReceived"/>.
/// </summary>
public sealed class WebSocketEndpoint : ILocalBackendFeature
{
    private readonly WebSocketEndpointOptions _options;
    private readonly List<WebSocketSession> _sessions = new();
    private ILogger _logger = NullLogger.Instance;
    private long _nextSessionId;

    public WebSocketEndpoint(WebSocketEndpointOptions? options = null) => _options = options ?? new WebSocketEndpointOptions();

    /// <summary>One decoded envelope from a client; runs on that session's receive loop.</summary>
    public Action<WebSocketSession, TavrixObject>? MessageReceived { get; set; }

    public event Action<WebSocketSession>? SessionOpened;
    public event Action<WebSocketSession>? SessionClosed;

    /// <summary>When set, new connections are refused with this status (tests of the fall-through).</summary>
    public int? RefuseWithStatus { get; set; }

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
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var session = new WebSocketSession(Interlocked.Increment(ref _nextSessionId), socket, _options, _logger);
        lock (_sessions) _sessions.Add(session);
        _logger.LogInformation("[WebSocketEndpoint] session {Id} opened from {Remote}", session.Id, context.Connection.RemoteIpAddress);
        SessionOpened?.Invoke(session);
        try
        {
            await session.ReceiveLoopAsync(message => MessageReceived?.Invoke(session, message), context.RequestAborted);
        }
        finally
        {
            lock (_sessions) _sessions.Remove(session);
            session.MarkClosed();
            _logger.LogInformation("[WebSocketEndpoint] session {Id} closed", session.Id);
            SessionClosed?.Invoke(session);
        }
    }
}

/// <summary>The server's end of one WebSocket client.</summary>
public sealed class WebSocketSession
{
    private readonly System.Net.WebSockets.WebSocket _socket;
    private readonly WebSocketEndpointOptions _options;
    private readonly ILogger _logger;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly TavrixMessageCompressor _compressor;
    private readonly MessagePackSerializer _serializer = new();
    private readonly CancellationTokenSource _closed = new();

    internal WebSocketSession(long id, System.Net.WebSockets.WebSocket socket, WebSocketEndpointOptions options, ILogger logger)
    {
        Id = id;
        _socket = socket;
        _options = options;
        _logger = logger;
        _compressor = new TavrixMessageCompressor(options.MaxMessageBytes);
    }

    public long Id { get; }

    public bool IsOpen => _socket.State == WebSocketState.Open;

    /// <summary>Raw messages received (before decoding), for tests that check the wire forms.</summary>
    public event Action<byte[]>? RawMessageReceived;

    /// <summary>Sends one envelope, compressed when it is large.</summary>
    public Task SendAsync(TavrixObject message)
    {
        byte[] bytes;
        lock (_serializer)
        {
            var view = _serializer.Serialize(message);
            bytes = WebSocketMessageFormat.ShouldCompress(view.Count, _options.CompressionEnabled, _options.MinMessageBytesToCompress)
                ? WebSocketMessageFormat.Compressed(_compressor.Compress(view))
                : WebSocketMessageFormat.Plain(view);
        }
        return SendRawAsync(bytes);
    }

    /// <summary>Sends bytes as one binary message as they are.</summary>
    public async Task SendRawAsync(byte[] bytes)
    {
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_socket.State != WebSocketState.Open) return;
            await _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, _closed.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            _logger.LogWarning("[WebSocketEndpoint] session {Id}: send failed: {Error}", Id, e.Message);
        }
        finally
        {
            _sendLock.Release();
        }
    }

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
        try { _closed.Cancel(); } catch (ObjectDisposedException) { }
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
