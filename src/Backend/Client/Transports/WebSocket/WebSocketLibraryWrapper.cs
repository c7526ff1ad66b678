using Backend.Client;
using Microsoft.Extensions.Logging;

namespace Backend.Client.Transports;

/// <summary>
/// The wrapper over our own client (<see cref="LiteWebSocket"/>): it adds the connection time-out
/// and a lock, and passes the client's events straight through on the client's own threads. It
/// can ping, so the transport runs its heartbeat over it.
/// </summary>
public sealed class WebSocketLibraryWrapper : WebSocketWrapper
{
    private LiteWebSocket? _webSocket;
    private CancellationTokenSource? _connectionWaitingCancellation;
    private readonly object _lock = new();
    private readonly ILogger _logger;
    private readonly LiteWebSocketOptions _options;

    public WebSocketLibraryWrapper(int maxMessageBytes = DEFAULT_MAX_MESSAGE_BYTES)
        : this(TavrixServices.LogService.GetLogger(nameof(WebSocketLibraryWrapper)), new LiteWebSocketOptions { MaxMessageBytes = maxMessageBytes })
    {
    }

    public WebSocketLibraryWrapper(ILogger logger, LiteWebSocketOptions? options = null)
    {
        _logger = logger;
        _options = options ?? new LiteWebSocketOptions();
    }

    public override bool AutoPing => false;

    private TimeProvider Time => _options.TimeProvider;

    public override void Connect(string url)
    {
        Disconnect();
        lock (_lock)
        {
            LiteWebSocket socket;
            try
            {
                if (!TryValidateUrl(url, out _, out var urlError)) throw new ArgumentException(urlError, nameof(url));
                socket = new LiteWebSocket(url, [], _options);
            }
            catch (ArgumentException e)
            {
                // An address the client cannot use is a failed attempt, reported like any other.
                _logger.LogTrace("OnWebSocketClosed: {Reason}", e.Message);
                OnConnectionClosed?.Invoke();
                return;
            }
            _webSocket = socket;
            socket.OnOpen += OnWebSocketConnected;
            socket.OnClose += OnWebSocketClosed;
            socket.OnMessage += OnWebSocketMessage;
            socket.OnError += OnWebSocketError;
            socket.NoDelay = true;
            socket.ConnectAsync();
        }
        var waiting = new CancellationTokenSource();
        _connectionWaitingCancellation = waiting;
        _ = WaitThenForget(waiting);
    }

    private async Task WaitThenForget(CancellationTokenSource waiting)
    {
        await WaitForConnection(waiting.Token).ConfigureAwait(false);
        // Only this attempt's source: a newer Connect may have put its own in the field.
        if (Interlocked.CompareExchange(ref _connectionWaitingCancellation, null, waiting) == waiting) waiting.Dispose();
    }

    private async Task WaitForConnection(CancellationToken token)
    {
        try { await Task.Delay(TimeSpan.FromMilliseconds(CONNECTION_TIMEOUT), Time, token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        if (token.IsCancellationRequested || IsConnected()) return;
        _logger.LogTrace("WaitForConnection - Connection timed out");
        OnWebSocketClosed(null, new LiteWebSocketCloseEventArgs(0, "WebSocketWrapper - Connection timed out", false));
    }

    private void DisposeConnectionWaitingCancellation(bool cancel)
    {
        var waiting = Interlocked.Exchange(ref _connectionWaitingCancellation, null);
        if (waiting == null) return;
        if (cancel) waiting.Cancel();
        waiting.Dispose();
    }

    public override void Disconnect()
    {
        DisposeConnectionWaitingCancellation(true);
        lock (_lock)
        {
            var socket = _webSocket;
            if (socket == null) return;
            socket.OnOpen -= OnWebSocketConnected;
            socket.OnClose -= OnWebSocketClosed;
            socket.OnMessage -= OnWebSocketMessage;
            socket.CloseAsync();
            _webSocket = null;
        }
    }

    private void OnWebSocketConnected(object? sender, EventArgs args)
    {
        // An open of a client we already let go of (a raise already under way when we unsubscribed).
        if (!ReferenceEquals(sender, _webSocket)) return;
        DisposeConnectionWaitingCancellation(false);
        OnConnectionOpened?.Invoke();
    }

    private void OnWebSocketClosed(object? sender, LiteWebSocketCloseEventArgs? args)
    {
        // A close of a client we already let go of is old news.
        if (sender != null && !ReferenceEquals(sender, _webSocket)) return;
        _logger.LogTrace("OnWebSocketClosed: {Reason}", args?.Reason ?? "");
        Disconnect();
        OnConnectionClosed?.Invoke();
    }

    private void OnWebSocketMessage(object? sender, LiteWebSocketMessageEventArgs args) => ProcessMessage?.Invoke(args.RawData);

    private void OnWebSocketError(object? sender, LiteWebSocketErrorEventArgs args) =>
        _logger.LogTrace("OnWebSocketError: {0}", args.Message);

    public override void SendRequest(byte[] bytes)
    {
        if (!IsConnected()) return;
        lock (_lock) _webSocket?.SendAsync(bytes);
    }

    public override void SendRequest(ArraySegment<byte> data) => SendRequest(data.AsSpan().ToArray());

    public override void Ping(Action<bool> callback)
    {
        var socket = _webSocket;
        if (socket == null || socket.ReadyState != LiteWebSocketState.Open)
        {
            callback(false);
            return;
        }
        socket.PingAsync(callback);
    }

    public override bool IsConnected() => _webSocket is { ReadyState: LiteWebSocketState.Open };
}
