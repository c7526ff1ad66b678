/*
 * Queues outgoing messages and passes incoming ones to the base class over one wrapper, which
 * Connect creates and Disconnect discards. SendMessage and SendBatch only enqueue; the first of
 * them starts the loop that serializes messages under a shared gate and gives the bytes to the
 * wrapper. Incoming bytes cancel the silence watch, go to the base for decoding and postpone the
 * next heartbeat. The heartbeat and the watch need SetLoggedIn(true) first, and each background
 * task has its own cancellation source. A close reported by the wrapper and a ping without an
 * answer end in the same OnWebSocketClosed path.
 */
using System.Collections.Concurrent;
using Backend.Client;
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Client.Transports;

/// <summary>
/// The second transport: every envelope is one binary WebSocket message (MessagePack, DEFLATE
/// when large, several in one batch message), handed to the wrapper by a 30 ms send loop; a
/// heartbeat and a watch for silent connections run beside it.
/// </summary>
public sealed class WebSocketTransport : Transport
{
    /// <summary>
    /// In seconds, unlike the two values below, which are milliseconds. It counts from the last
    /// ping or incoming message, so a busy link is hardly pinged.
    /// </summary>
    public const double HEARTBEAT_INTERVAL = 30.0;
    /// <summary>
    /// How often the heartbeat loop wakes to look at the trigger, so a ping can go out up to this
    /// much late. After a ping at 0 s and a message at 7 s the next one is due at 37 s and leaves
    /// in the 40 s round.
    /// </summary>
    public const int HEARTBEAT_TASK_DELAY = 5000;
    /// <summary>
    /// Silence allowed after the last queued single message was sent before the link counts as bad
    /// and is pinged.
    /// </summary>
    public const int CHECK_CONNECTION_TIMEOUT = 5000;
    private const int SendLoopDelayMs = 30;

    /// <summary>
    /// Two bytes put before a compressed message; ProcessWebSocketMessage cuts the same two off an
    /// incoming one.
    /// </summary>
    private readonly byte[] COMPRESSED_HEADER;
    private readonly byte[] BATCH_HEADER;
    private bool _heartbeatEnabled;
    private WebSocketWrapper? _webSocket;
    /// <summary>
    /// Held during teardown, single sends and pings, so Disconnect cannot dispose the wrapper in
    /// the middle of such a call. It also guards the creation of the batch queue.
    /// </summary>
    private readonly object _lock;
    /// <summary>
    /// Doubles as the sign that a send loop was started: null until the first send and again after
    /// StopSendTask.
    /// </summary>
    private ConcurrentQueue<TavrixObject>? _sendMessages;
    private ConcurrentQueue<IList<TavrixObject>>? _batchMessages;
    /// <summary>
    /// Set when the link opens and cleared only by Disconnect, not by a close. OnWebSocketClosed
    /// relies on this to tell an attempt that never opened from a link that dropped.
    /// </summary>
    private volatile bool _connected;
    private volatile bool _loggedIn;
    /// <summary>
    /// This source and the two below are replaced through Interlocked.Exchange, so just one caller
    /// gets hold of an old source to cancel and dispose it.
    /// </summary>
    private CancellationTokenSource? _sendTaskCancellation;
    /// <summary>
    /// UTC ticks at which the next ping is due. Both the receive path and the heartbeat loop write
    /// it, so it goes through Interlocked, which also keeps 64-bit reads whole on 32-bit platforms.
    /// </summary>
    private long _heartbeatTriggerTicks;
    private CancellationTokenSource? _heartbeatCancellation;
    /// <summary>
    /// True from the moment the silence limit has passed until a message, a ping result or a stop
    /// settles the question.
    /// </summary>
    private volatile bool _badConnection;
    private CancellationTokenSource? _checkConnectionCancellation;

    private readonly IWebSocketTransportConfig _settings;
    private readonly IMainThreadRunner? _mainThreadRunner;

    public WebSocketTransport(TavrixConfig config, TavrixAnalyticsTracker analytics)
        : this(new TavrixTransportConfig(config), new TavrixTransportAnalytics(analytics),
            TavrixServices.LogService is { } logs ? new LogServiceLoggerFactory(logs) : null)
    {
    }

    /// <param name="timeProvider">Clock of the heartbeat and the silence watch (virtual in tests).</param>
    /// <param name="mainThreadRunner">Where the platform client's wrapper raises its callbacks; the service locator's by default.</param>
    public WebSocketTransport(IWebSocketTransportConfig config, ITransportAnalytics analytics, ILoggerFactory? loggerFactory = null,
        TimeProvider? timeProvider = null, IMainThreadRunner? mainThreadRunner = null)
        : base(config, analytics, loggerFactory)
    {
        COMPRESSED_HEADER = [WebSocketMessageFormat.HeaderByte, WebSocketMessageFormat.CompressedMarker];
        BATCH_HEADER = [WebSocketMessageFormat.HeaderByte, WebSocketMessageFormat.BatchMarker];
        _heartbeatEnabled = true;
        _lock = new object();
        _settings = config;
        Time = timeProvider ?? TimeProvider.System;
        _mainThreadRunner = mainThreadRunner;
    }

    internal TimeProvider Time { get; }

    /// <summary>Makes the wrapper of an attempt; tests replace it to choose the client's options.</summary>
    internal Func<TavrixConfig.WebSocketImplementations, WebSocketWrapper>? WrapperFactory { get; set; }

    internal WebSocketWrapper? Wrapper => _webSocket;

    internal byte[] CompressedHeader => COMPRESSED_HEADER;
    internal byte[] BatchHeader => BATCH_HEADER;

    /// <summary>
    /// True as soon as Connect has made a wrapper, before the link is open; Connected asks the
    /// wrapper itself.
    /// </summary>
    public override bool Started => _webSocket != null;
    public override bool Connected => _webSocket is { } socket && socket.IsConnected();
    public override bool ConnectionEstablished => _connected;
    public override bool ConnectionVerified => _loggedIn;

    public bool BadConnection
    {
        get => _badConnection;
        set => _badConnection = value;
    }

    public bool HeartbeatEnabled
    {
        get => _heartbeatEnabled;
        set
        {
            if (_heartbeatEnabled == value) return;
            _heartbeatEnabled = value;
            // Switching on before login starts nothing here; SetLoggedIn does it later because the
            // flag is now set.
            if (!value) StopHeartbeat();
            else if (_loggedIn) StartHeartbeat();
        }
    }

    public override void Connect()
    {
        var url = _settings.GetWebSocketUrl() ?? "";
        _logger.LogTrace("WebSocket Connect to {0}", url);
        var wrapper = CreateWrapper(_settings.WebSocketImplementation);
        // Stored before the background connect starts, since the tasks and Disconnect find the
        // wrapper through this field.
        _webSocket = wrapper;
        Info = new TransportInfo(TransportProtocol.WebSocket, wrapper.GetType().Name);
        // The callbacks must be in place before wrapper.Connect runs below, or an early open or
        // message would go unnoticed.
        wrapper.OnConnectionOpened = OnWebSocketConnected;
        wrapper.OnConnectionClosed = OnWebSocketClosed;
        wrapper.ProcessMessage = ProcessWebSocketMessage;
        AlterTask.RunAndForget(() =>
        {
            try
            {
                _analytics.ConnectionUrl = url;
                wrapper.Connect(url);
            }
            catch (Exception e)
            {
                _logger.LogTrace("Failed to connect to {url} - {error}", url, e);
            }
        });
    }

    private WebSocketWrapper CreateWrapper(TavrixConfig.WebSocketImplementations implementation)
    {
        // A factory takes precedence over the configured implementation. Without one,
        // ClientWebSocket selects the platform wrapper and any other value the library wrapper.
        if (WrapperFactory != null) return WrapperFactory(implementation);
        var maxMessageBytes = _settings.MaxWebSocketMessageBytes;
        return implementation == TavrixConfig.WebSocketImplementations.ClientWebSocket
            ? new WebSocketClientWrapper(4096, 10240, _mainThreadRunner ?? TavrixServices.MainThreadRunner,
                LoggerFactory.CreateLogger(nameof(WebSocketClientWrapper)), maxMessageBytes)
            : new WebSocketLibraryWrapper(LoggerFactory.CreateLogger(nameof(WebSocketLibraryWrapper)),
                new LiteWebSocketOptions { MaxMessageBytes = maxMessageBytes, TimeProvider = Time });
    }

    private void OnWebSocketConnected()
    {
        _connected = true;
        _logger.LogTrace("OnWebSocketConnected");
        ConnectionOpenedHandler?.Invoke(this);
    }

    private void OnWebSocketClosed()
    {
        _logger.LogTrace("OnWebSocketClosed");
        // The link never opened, so move the settings on to another URL for the next attempt. A
        // drop after a successful open keeps the current URL.
        if (!_connected) _settings.NextWebSocketUrl();
        // The handler decides from ConnectionVerified whether this was a drop of a working link
        // (restore it) or a failed attempt (try the next transport): it must still read true here.
        ConnectionClosedHandler?.Invoke(this);
        _loggedIn = false;
    }

    public override void Disconnect()
    {
        _connected = false;
        _loggedIn = false;
        lock (_lock)
        {
            // Tasks are stopped before the wrapper goes away. Messages still queued are dropped
            // here, because stopping the loop discards both queues.
            StopSendTask();
            StopHeartbeat();
            StopCheckConnection();
            var wrapper = _webSocket;
            if (wrapper == null) return;
            // Detached first, so that closing from this side does not come back as
            // OnWebSocketClosed and look like a lost link to the owner.
            wrapper.OnConnectionOpened = null;
            wrapper.OnConnectionClosed = null;
            wrapper.ProcessMessage = null;
            wrapper.Disconnect();
            _webSocket = null;
            wrapper.Dispose();
        }
    }

    public void SetLoggedIn(bool value)
    {
        // A repeated value is ignored, so calling this twice with true does not restart a running
        // heartbeat.
        if (value == _loggedIn) return;
        _loggedIn = value;
        if (value && _heartbeatEnabled) StartHeartbeat();
    }

    public override void SendMessage(TavrixObject message) => EnsureSendQueue().Enqueue(message);

    public override void SendBatch(IList<TavrixObject> messages)
    {
        // Without the lock two first calls could each create a queue, and the batch in the
        // overwritten one would be lost.
        lock (_lock)
        {
            var batches = _batchMessages;
            if (batches == null)
            {
                batches = new ConcurrentQueue<IList<TavrixObject>>();
                _batchMessages = batches;
            }
            batches.Enqueue(messages);
            // Called for its side effect: the loop that also drains the batches is started only
            // together with the queue of single messages.
            EnsureSendQueue();
        }
    }

    /// <summary>
    /// The queue of single envelopes, created with the send loop on first use. Two racing first
    /// sends agree on one queue, so neither envelope lands in a queue nobody reads.
    /// </summary>
    private ConcurrentQueue<TavrixObject> EnsureSendQueue()
    {
        var queue = Volatile.Read(ref _sendMessages);
        if (queue != null) return queue;
        var fresh = new ConcurrentQueue<TavrixObject>();
        // CompareExchange returns the earlier value: null means our queue was installed, otherwise
        // another thread's queue is used and ours is dropped. Only the winner starts the loop, so
        // there is one loop per queue.
        queue = Interlocked.CompareExchange(ref _sendMessages, fresh, null) ?? fresh;
        if (ReferenceEquals(queue, fresh)) StartSendTask();
        return queue;
    }

    private void StartSendTask()
    {
        var old = Interlocked.Exchange(ref _sendTaskCancellation, new CancellationTokenSource());
        if (old != null)
        {
            old.Cancel();
            old.Dispose();
        }
        AlterTask.RunAndForget(() =>
        {
            CancellationToken? token;
            // The source may have been disposed by StopSendTask before this delegate runs; Token
            // then throws and no loop is started.
            try { token = _sendTaskCancellation?.Token; }
            catch (ObjectDisposedException) { return Task.CompletedTask; }
            return SendTask(token);
        });
    }

    private void StopSendTask()
    {
        StopCheckConnection();
        var cancellation = Interlocked.Exchange(ref _sendTaskCancellation, null);
        if (cancellation != null)
        {
            cancellation.Cancel();
            cancellation.Dispose();
        }
        // With the field empty, the next send creates a new queue and with it a new loop.
        _sendMessages = null;
        _batchMessages = null;
    }

    private async Task SendTask(CancellationToken? token)
    {
        try
        {
            while (!(token?.IsCancellationRequested ?? false) && Connected)
            {
                // Each round takes at most one batch and one single message, so five queued
                // singles need five rounds, about 150 ms. An empty batch is dequeued and dropped.
                var batches = _batchMessages;
                if (batches != null && !batches.IsEmpty && batches.TryDequeue(out var batch) && batch.Count > 0)
                    _ = DoSendBatch(batch);
                var singles = _sendMessages;
                // Not awaited, so slow serialization does not hold up the loop. Failures are
                // caught and logged inside the called method and never reach the catch below.
                if (singles != null && !singles.IsEmpty && singles.TryDequeue(out var message))
                    _ = DoSendRequest(message);
                await AlterTask.Delay(SendLoopDelayMs).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            _logger.LogTrace("SendTask Exception: {0}", LogUtil.GetReducedException(e));
            _analytics.TrackError("WebSocket SendTask error", e is AggregateException { InnerException: { } inner } ? inner : e, null);
            // Clears the queues too, so a later send starts afresh instead of filling a queue
            // whose loop has ended.
            StopSendTask();
        }
    }

    private async Task DoSendRequest(TavrixObject message)
    {
        try
        {
            var bytes = await SerializeMessage(message).ConfigureAwait(false);
            if (bytes == null) return;
            lock (_lock) _webSocket?.SendRequest(bytes);
            var singles = _sendMessages;
            // The watch starts only once the queue has run empty. Each such send restarts its five
            // seconds, and any incoming message of two bytes or more ends it.
            if (singles != null && singles.IsEmpty) StartCheckConnection();
        }
        catch (Exception e)
        {
            _logger.LogTrace("DoSendRequest failed: {0}", LogUtil.GetReducedException(e));
        }
    }

    private async Task DoSendBatch(IList<TavrixObject> messages)
    {
        try
        {
            var data = new byte[messages.Count][];
            for (var i = 0; i < messages.Count; i++)
            {
                var bytes = await SerializeMessage(messages[i]).ConfigureAwait(false);
                // Null means the gate was disposed, so the whole batch is given up rather than
                // sent in part.
                if (bytes == null) return;
                data[i] = bytes;
            }
            var wrapper = _webSocket;
            if (wrapper == null) return;
            if (WebSocketMessageFormat.CanBatch(data))
            {
                wrapper.SendRequest(WebSocketMessageFormat.Batch(data));
                return;
            }
            // An item too long for the 24-bit length goes out on its own rather than being lost.
            var fitting = data.Where(d => d.Length <= WebSocketMessageFormat.MaxBatchItemLength).ToArray();
            // Oversized items follow the batch, which changes the order: for A, B, C with B too
            // long, one message carries A and C and the next carries B.
            if (fitting.Length > 0) wrapper.SendRequest(WebSocketMessageFormat.Batch(fitting));
            foreach (var item in data.Where(d => d.Length > WebSocketMessageFormat.MaxBatchItemLength)) wrapper.SendRequest(item);
        }
        catch (Exception e)
        {
            _logger.LogTrace("DoSendBatch failed: {0}", LogUtil.GetReducedException(e));
        }
    }

    /// <summary>One envelope's message bytes; none when the transport was disposed meanwhile.</summary>
    private async Task<byte[]?> SerializeMessage(TavrixObject message)
    {
        try
        {
            // The serializer and compressor are shared by concurrent sends, so the gate is held
            // until the finished bytes are returned; the finally releases it even if serialization
            // throws.
            await _messageSerializationSemaphore.WaitAsync().ConfigureAwait(false);
        }
        catch (ObjectDisposedException)
        {
            return null;
        }
        try
        {
            return await AlterTask.Run(() => InternalSerializeMessage(message)).ConfigureAwait(false);
        }
        finally
        {
            ReleaseGate(_messageSerializationSemaphore, true);
        }
    }

    internal byte[] InternalSerializeMessage(TavrixObject message)
    {
        var view = _messageSerializer.Serialize(message);
        if (WebSocketMessageFormat.ShouldCompress(view.Count, _settings.CompressionEnabled, _settings.MinMessageBytesToCompress))
        {
            _logger.LogTrace("compress message");
            var compressed = _messageCompressor.Compress(view);
            // The header goes in front of the compressed bytes in a new array: 500 compressed
            // bytes become a message of 502.
            var result = new byte[COMPRESSED_HEADER.Length + compressed.Length];
            COMPRESSED_HEADER.CopyTo(result, 0);
            compressed.CopyTo(result, COMPRESSED_HEADER.Length);
            return result;
        }
        return WebSocketMessageFormat.Plain(view);
    }

    private void ProcessWebSocketMessage(byte[] rawData)
    {
        // Too short to hold the two header bytes. Such a message is ignored and neither stops the
        // watch nor postpones the heartbeat.
        if (rawData.Length < 2) return;
        // Any real message proves the link alive, so the watch is cancelled before decoding and
        // BadConnection is cleared.
        StopCheckConnection();
        _logger.LogTrace("ProcessWebSocketMessage");
        // Decoded in arrival order by the base; the heartbeat counts the arrival.
        if (WebSocketMessageFormat.Classify(rawData) == WebSocketMessageKind.Compressed)
            ProcessMessage(rawData.AsSpan(2), true);
        else
            ProcessMessage(rawData, false);
        if (_heartbeatEnabled) ResetHeartbeatTimer();
    }

    protected override TavrixObject? ReadMessage(ArraySegment<byte> bytes, bool compressed)
    {
        // Inflated bytes live in the compressor's buffer: parsed here, under the base's decode gate.
        var value = compressed
            ? MessagePackDeserializer.Parse(_messageCompressor.Decompress(bytes))
            : MessagePackDeserializer.Parse(bytes);
        // A parsed value of another type becomes null instead of raising a cast error.
        return value as TavrixObject;
    }

    // Heartbeat

    private void StartHeartbeat()
    {
        // The previous loop is cancelled first, so that two heartbeats do not ping side by side.
        var old = Interlocked.Exchange(ref _heartbeatCancellation, null);
        if (old != null)
        {
            old.Cancel();
            old.Dispose();
        }
        var wrapper = _webSocket;
        if (wrapper != null && !wrapper.AutoPing)
        {
            var cancellation = new CancellationTokenSource();
            _heartbeatCancellation = cancellation;
            var token = cancellation.Token;
            AlterTask.RunAndForget(() => HeartbeatTask(token));
        }
        else
        {
            // There is no wrapper, or it pings by itself. Clearing the flag also stops the receive
            // path from moving the timer, and it stays off until HeartbeatEnabled is set again.
            _heartbeatEnabled = false;
        }
    }

    private void StopHeartbeat()
    {
        var cancellation = Interlocked.Exchange(ref _heartbeatCancellation, null);
        if (cancellation == null) return;
        cancellation.Cancel();
        cancellation.Dispose();
    }

    private async Task HeartbeatTask(CancellationToken token)
    {
        var pinging = false;
        var forcePing = false;
        long pingStart = 0;
        // Zero lies in the past, so the first round pings at once.
        Interlocked.Exchange(ref _heartbeatTriggerTicks, 0);
        while (!token.IsCancellationRequested && Connected)
        {
            if (pinging)
            {
                // A whole round passed without a ping result. This round only notes it and the
                // next one pings regardless of the trigger: ping at 0 s, no result at 5 s, ping
                // again at 10 s.
                pinging = false;
                forcePing = true;
            }
            else if (forcePing || Time.GetUtcNow().UtcTicks >= Interlocked.Read(ref _heartbeatTriggerTicks))
            {
                lock (_lock)
                {
                    // Set before Ping, because a callback that ran before Ping returned would
                    // otherwise have its false overwritten.
                    pinging = true;
                    pingStart = Time.GetTimestamp();
                    _webSocket?.Ping(pong =>
                    {
                        pinging = false;
                        forcePing = false;
                        if (pong)
                        {
                            var pingTime = Time.GetElapsedTime(pingStart);
                            if (_analytics is IWebSocketTransportAnalytics timed) timed.PingTime = pingTime;
                            _logger.LogTrace("Heartbeat pong {0} ms", pingTime.TotalMilliseconds);
                        }
                        else
                        {
                            if (_analytics is IWebSocketTransportAnalytics timed) timed.PingTime = TimeSpan.Zero;
                            _logger.LogTrace("Heartbeat pong NOT RECEIVED");
                        }
                    });
                }
                ResetHeartbeatTimer();
                _logger.LogTrace("Heartbeat ping");
            }
            if (token.IsCancellationRequested) return;
            // Waits on the injected clock, so a virtual one can drive the rounds; cancellation
            // ends the loop quietly.
            try { await Task.Delay(TimeSpan.FromMilliseconds(HEARTBEAT_TASK_DELAY), Time, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    private void ResetHeartbeatTimer() =>
        Interlocked.Exchange(ref _heartbeatTriggerTicks, (Time.GetUtcNow() + TimeSpan.FromSeconds(HEARTBEAT_INTERVAL)).UtcTicks);

    // Bad-connection watch

    private void StartCheckConnection()
    {
        // Silence is judged only on a logged-in link.
        if (!_loggedIn) return;
        var cancellation = new CancellationTokenSource();
        var old = Interlocked.Exchange(ref _checkConnectionCancellation, cancellation);
        if (old != null)
        {
            old.Cancel();
            old.Dispose();
        }
        var token = cancellation.Token;
        AlterTask.RunAndForget(() => CheckConnectionTask(token));
    }

    private void StopCheckConnection()
    {
        var cancellation = Interlocked.Exchange(ref _checkConnectionCancellation, null);
        if (cancellation != null)
        {
            cancellation.Cancel();
            cancellation.Dispose();
        }
        BadConnection = false;
    }

    private async Task CheckConnectionTask(CancellationToken token)
    {
        var pinging = false;
        BadConnection = false;
        try { await Task.Delay(TimeSpan.FromMilliseconds(CHECK_CONNECTION_TIMEOUT), Time, token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        if (token.IsCancellationRequested) return;
        BadConnection = true;
        _logger.LogTrace("CheckConnectionTask - Bad connection detected");
        // Ends when a ping result clears BadConnection, when the wrapper is no longer connected,
        // or when the token is cancelled.
        while (Connected && BadConnection)
        {
            if (token.IsCancellationRequested)
            {
                BadConnection = false;
                return;
            }
            if (pinging)
            {
                // A ping is still open: look again every 30 ms instead of sending another.
                await AlterTask.Delay(SendLoopDelayMs).ConfigureAwait(false);
                continue;
            }
            lock (_lock)
            {
                pinging = true;
                _webSocket?.Ping(pong =>
                {
                    pinging = false;
                    if (pong)
                    {
                        BadConnection = false;
                        _logger.LogTrace("CheckConnectionTask - pong received");
                    }
                    else
                    {
                        _logger.LogTrace("CheckConnectionTask - pong NOT received");
                        OnDisconnectDetected();
                        // Reported once: the watch ends here rather than pinging a link it has
                        // already declared dead (until the owner disposes the transport).
                        BadConnection = false;
                    }
                });
            }
        }
    }

    private void OnDisconnectDetected()
    {
        // A link already down needs no second report. Otherwise the silent link is treated like a
        // close, though the wrapper is not shut here; Disconnect does that.
        if (!Connected) return;
        _logger.LogTrace("CheckConnectionTask - Disconnect detected");
        OnWebSocketClosed();
    }
}
