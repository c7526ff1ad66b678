/*
 * Runs a backend session over one replaceable transport. Connect queues transport factories in
 * order of preference, and StartNextTransport takes them one by one until a transport is in place;
 * a close before verification moves on to the next. Outgoing requests get their id and envelope in
 * SendRequest, then go out directly or through the batch queue. Incoming messages enter at
 * ProcessMessage, which updates login state before passing them to listeners. Transport callbacks
 * and callers may race, so the current transport is swapped atomically, and callbacks from a
 * replaced one are ignored.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Backend.Client.Transports;
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>
/// One connection to the backend: holds at most one transport, taken in order from KCP, WebSocket
/// and HTTP, falling through to the next when one closes before any message arrived; wraps every
/// request in the envelope {"t", "id", "data"}, batches while batch mode is on, recognises the
/// login answer, acknowledges messages that ask for it, and raises every event on the main thread.
/// </summary>
public sealed class TavrixClient : IDisposable
{
    public const int TAVRIX_VERSION = 6;
    public const int MAX_BATCH_SIZE = 5;

    public event MessageReceivedHandler? MessageReceived;
    public event Action? ConnectionOpened;
    public event Action? ConnectionClosed;
    public event Action? LoginSucceeded;
    public event Action<string>? LoginFailed;
    public event Action? UdpConnectionFailed;
    public event Action? ConnectionDisrupted;

    /// <summary>
    /// Whoever swaps a transport out of this field disposes it. The swap is atomic, so Disconnect
    /// and a close callback cannot both tear down the same one.
    /// </summary>
    private volatile Transport? _transport;
    private volatile bool _loggedIn;
    private long _connectionStartTimestamp;
    /// <summary>
    /// Stopwatch ticks of the latest request sent by DoSendRequest; zero until the first one.
    /// </summary>
    private long _serverReactionStartTimestamp;
    /// <summary>
    /// Doubles as the batch mode flag: null means batching is off.
    /// </summary>
    private volatile ConcurrentQueue<TavrixObject>? _batchedRequests;
    private readonly Lock _batchLock = new();
    /// <summary>
    /// Candidates not tried yet. Connect refills it and StartNextTransport consumes it, so after a
    /// failure it holds only the less preferred protocols.
    /// </summary>
    private readonly Queue<Func<Transport?>> _transportFactoriesQueue = new(3);
    private readonly Lock _factoriesLock = new();
    /// <summary>
    /// Incremented before use, so the first request gets 1 and a return value of 0 can mean "not
    /// accepted". Reconnecting does not restart it.
    /// </summary>
    private int _requestId;
    private readonly TavrixConfig _config;
    private readonly TavrixAnalyticsTracker _analytics;
    private readonly ResponseMonitor _responseMonitor;
    private readonly IMainThreadRunner _mainThreadRunner;
    private readonly ILogger _logger;
    private readonly TavrixTransportConfig _transportConfig;
    private readonly TavrixTransportAnalytics _transportAnalytics;
    private readonly ILoggerFactory _transportLoggers;

    public TavrixClient(TavrixConfig config)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _analytics = TavrixServices.Analytics.GetTracker(config.ContextId);
        _responseMonitor = new ResponseMonitor(_analytics);
        _mainThreadRunner = TavrixServices.MainThreadRunner;
        _logger = TavrixServices.LogService.GetLogger("TavrixClient");
        _transportConfig = new TavrixTransportConfig(config);
        _transportAnalytics = new TavrixTransportAnalytics(_analytics);
        _transportLoggers = new LogServiceLoggerFactory(TavrixServices.LogService);
    }

    /// <summary>Replaces how a transport of a protocol is made (tests); none means the built-in one.</summary>
    internal Func<TransportProtocol, Transport?>? TransportFactoryOverride { get; set; }

    internal Transport? CurrentTransport => _transport;

    internal ResponseMonitor Monitor => _responseMonitor;

    public bool Connected => _transport is { Connected: true };

    public bool LoggedIn => _loggedIn && Connected;

    public bool UdpClientConnected => _transport is KcpTransport { Connected: true };

    public bool WebSocketConnected => _transport is WebSocketTransport { Connected: true };

    public bool HttpClientConnected => _transport is HttpTransport { Connected: true };

    public string ConnectionId { get; set; } = "";

    public TimeSpan CurrentRequestElapsed => GetElapsedTime(Interlocked.Read(ref _serverReactionStartTimestamp));

    public bool BatchMode
    {
        get => _batchedRequests != null;
        set
        {
            // Setting true twice must not replace the queue, which would lose the requests already
            // waiting in it.
            if (value == BatchMode) return;
            if (value)
            {
                _batchedRequests = new ConcurrentQueue<TavrixObject>();
            }
            else
            {
                FlushBatchedRequests();
                // Whatever slipped in after the flush still goes out.
                var queue = Interlocked.Exchange(ref _batchedRequests, null);
                if (queue != null) FlushQueue(queue);
            }
            _logger.LogTrace("BatchMode = {0}", value);
        }
    }

    public void Connect()
    {
        // Leftovers from an earlier attempt are cleared, so a new Connect starts again from the
        // most preferred protocol. Factories are queued rather than transports, so a fallback is
        // built only when its turn comes.
        lock (_factoriesLock)
        {
            _transportFactoriesQueue.Clear();
            if (_config.CheckUdpAvailable()) _transportFactoriesQueue.Enqueue(CreateKcpTransport);
            if (_config.CheckWebSocketAvailable()) _transportFactoriesQueue.Enqueue(CreateWebSocketTransport);
            if (_config.CheckHttpAvailable()) _transportFactoriesQueue.Enqueue(CreateHttpTransport);
        }
        StartNextTransport();
    }

    public void Disconnect() => Disconnect(true);

    /// <summary>
    /// Pass false for a silent teardown, as StartTransport and Dispose do; ConnectionDisrupted can
    /// still be raised by DropTransport.
    /// </summary>
    public void Disconnect(bool raiseEvent)
    {
        ResetConnectionState();
        // Detaching comes before disposing: a close callback fired by the disposal then no longer
        // matches _transport and cannot start the next candidate.
        var transport = Interlocked.Exchange(ref _transport, null);
        if (transport != null) DropTransport(transport);
        if (raiseEvent) RaiseConnectionClosedEvent();
    }

    /// <summary>
    /// Returns the request id, or 0 when there is no connected transport. A null data leaves the
    /// "data" entry out here, though the overload may add one.
    /// </summary>
    public int SendRequest(string messageType, TavrixObject? data)
    {
        if (_transport is not { Connected: true }) return 0;
        var message = new TavrixObject { ["t"] = messageType };
        if (data != null) message.Add("data", data);
        return SendRequest(message);
    }

    /// <summary>
    /// Writes the id, and possibly "data", into the caller's own object, so a message should not be
    /// reused while it may still be queued. In batch mode the id can be returned before anything is
    /// sent.
    /// </summary>
    public int SendRequest(TavrixObject? message)
    {
        if (_transport is not { Connected: true } || message == null) return 0;
        var id = Interlocked.Increment(ref _requestId);
        message["id"] = id;

        // Read once, because the BatchMode setter can set the field to null on another thread
        // between the checks below and the enqueue.
        var queue = _batchedRequests;
        TavrixObject? body = null;
        // Before login the client key goes on each unbatched request, but only on the first of a
        // batch. With three requests queued before login, the first finds the queue empty and
        // carries "ckey"; the other two do not.
        if (!_loggedIn && (queue == null || queue.IsEmpty))
        {
            body = message["data"] as TavrixObject ?? new TavrixObject();
            body["ckey"] = _config.ClientKey ?? "";
            message["data"] = body;
        }
        var debugId = _config.DebugId;
        if (!string.IsNullOrEmpty(debugId))
        {
            // Reuses the body prepared for the client key if there is one, so both values end up
            // in the same "data" object.
            body ??= message["data"] as TavrixObject;
            if (body == null)
            {
                body = new TavrixObject();
                message["data"] = body;
            }
            body["debugID"] = debugId;
        }

        if (queue != null)
        {
            queue.Enqueue(message);
            // The fifth queued request triggers the flush on the caller's thread; batch mode stays
            // on and the next request begins a new batch.
            if (queue.Count >= MAX_BATCH_SIZE) FlushBatchedRequests();
        }
        else
        {
            DoSendRequest(message);
        }
        return id;
    }

    public void FlushBatchedRequests()
    {
        var queue = _batchedRequests;
        if (queue != null) FlushQueue(queue);
    }

    public TransportInfo GetTransportInfo() => _transport?.Info ?? new TransportInfo(TransportProtocol.Undefined, null!);

    /// <summary>
    /// Disconnects without ConnectionClosed, and only then disposes the monitor, because
    /// ResetConnectionState still calls Stop on it.
    /// </summary>
    public void Dispose()
    {
        Disconnect(false);
        _responseMonitor.Dispose();
    }

    // ---- transports -----------------------------------------------------------------------------

    private bool StartNextTransport()
    {
        while (true)
        {
            Func<Transport?> factory;
            lock (_factoriesLock)
            {
                // The lock covers only the dequeue, so no transport is created or connected while
                // it is held. False means the candidates are used up.
                if (!_transportFactoriesQueue.TryDequeue(out factory!)) return false;
            }
            // True means no further candidate is needed now, not that a connection is open; the
            // outcome arrives later through the handlers.
            if (StartTransport(factory)) return true;
        }
    }

    /// <summary>False when the factory could not make a transport (the next candidate is tried).</summary>
    private bool StartTransport(Func<Transport?> factory)
    {
        if (_transport is { Started: true }) return true;
        // Clears away a transport that was set but not started. No ConnectionClosed is raised,
        // since a replacement is about to be tried.
        Disconnect(false);
        Transport? transport;
        try
        {
            transport = factory();
        }
        catch (Exception e)
        {
            _logger.LogTrace("StartTransport - could not create a transport: {0}", LogUtil.GetReducedException(e));
            transport = null;
        }
        if (transport == null) return false;
        // Another thread installed its transport first. Ours was not connected yet, so it is
        // disposed, and the result is true because a transport is in place.
        if (Interlocked.CompareExchange(ref _transport, transport, null) != null)
        {
            transport.Dispose();
            return true;
        }
        // Stamped before Connect, so that a transport which opens during the call is still
        // measured from the right moment.
        Interlocked.Exchange(ref _connectionStartTimestamp, Stopwatch.GetTimestamp());
        try
        {
            transport.Connect();
        }
        catch (Exception e)
        {
            _logger.LogTrace("StartTransport - Connect failed: {0}", LogUtil.GetReducedException(e));
            // A throwing Connect is handled as a close, which itself starts the next candidate or
            // raises ConnectionClosed. That is why true is returned below: false would make the
            // calling loop start yet another candidate.
            OnTransportConnectionClosed(transport);
        }
        return true;
    }

    /// <summary>
    /// Attaches the handlers before the transport is published or connected, so early events are
    /// not missed. KCP gets its own open and close handlers, which add UDP reporting and then call
    /// the common ones. A null result makes the caller try the next protocol.
    /// </summary>
    private Transport? Create(TransportProtocol protocol, Func<Transport?> builtIn)
    {
        var factory = TransportFactoryOverride;
        var transport = factory != null ? factory(protocol) : builtIn();
        if (transport == null) return null;
        transport.ConnectionOpenedHandler = protocol == TransportProtocol.Kcp ? OnKcpConnectionOpened : OnTransportConnectionOpened;
        transport.ConnectionClosedHandler = protocol == TransportProtocol.Kcp ? OnKcpConnectionClosed : OnTransportConnectionClosed;
        transport.MessageReceivedHandler = ProcessMessage;
        return transport;
    }

    private Transport? CreateKcpTransport() =>
        Create(TransportProtocol.Kcp, () => new KcpTransport(_transportConfig, _transportAnalytics, _transportLoggers));

    private Transport? CreateWebSocketTransport() =>
        Create(TransportProtocol.WebSocket, () => new WebSocketTransport(_transportConfig, _transportAnalytics, _transportLoggers, mainThreadRunner: _mainThreadRunner));

    private Transport? CreateHttpTransport() =>
        Create(TransportProtocol.Http, () => new HttpTransport(_transportConfig, _transportAnalytics, _transportLoggers, mainThreadRunner: _mainThreadRunner));

    private void OnKcpConnectionOpened(Transport transport)
    {
        // Ignores a late callback from a transport that has already been replaced or detached.
        if (transport != _transport) return;
        _analytics.UdpConnectionTime = GetElapsedTime(Interlocked.Read(ref _connectionStartTimestamp));
        OnTransportConnectionOpened(transport);
    }

    private void OnKcpConnectionClosed(Transport transport)
    {
        if (transport != _transport) return;
        // Raised whether or not the transport was verified, and in addition to what the common
        // close handling raises.
        RunOnMainThread(() => UdpConnectionFailed?.Invoke());
        OnTransportConnectionClosed(transport);
    }

    private void OnTransportConnectionOpened(Transport transport)
    {
        if (transport != _transport) return;
        // Counted from the start of this transport, not from Connect, so time spent on earlier
        // failed candidates is not included.
        _analytics.ConnectionEstablishmentTime = GetElapsedTime(Interlocked.Read(ref _connectionStartTimestamp));
        RunOnMainThread(() =>
        {
            try
            {
                ConnectionOpened?.Invoke();
            }
            catch (Exception e)
            {
                _logger.LogError("ConnectionOpened invocation error: {0}", e);
                _analytics.TrackError("ConnectionOpened invocation error", e, null);
            }
        });
    }

    private void OnTransportConnectionClosed(Transport transport)
    {
        // Verified must be read before the transport is disposed.
        var verified = transport.ConnectionVerified;
        // Only the caller that detaches the transport goes on. A repeated close, or one that
        // follows Disconnect, finds another value in the field and returns.
        if (Interlocked.CompareExchange(ref _transport, null, transport) != transport) return;
        ResetConnectionState();
        DropTransport(transport);
        // If KCP closes unverified with WebSocket and HTTP still queued, WebSocket is started and
        // ConnectionClosed is not raised. Once verified, a close is reported instead and the
        // remaining candidates are left alone.
        if (!verified && StartNextTransport()) return;
        RaiseConnectionClosedEvent();
    }

    private void ResetConnectionState()
    {
        // Runs on silent drops too. With _loggedIn cleared, the first request on the next
        // transport carries the client key again.
        ConnectionId = "";
        _loggedIn = false;
        _analytics.PingTime = TimeSpan.Zero;
        _analytics.ServerReaction = TimeSpan.Zero;
        _responseMonitor.Stop();
    }

    /// <summary>Disposes a transport already detached, then tells the listeners it was dropped.</summary>
    private void DropTransport(Transport transport)
    {
        try
        {
            transport.Dispose();
        }
        catch (Exception e)
        {
            _logger.LogTrace("Disconnect - transport dispose failed: {0}", LogUtil.GetReducedException(e));
        }
        // Also raised when another transport takes over, where ConnectionClosed is not. The second
        // null check is needed because listeners may unsubscribe before the main thread runs the
        // action.
        if (ConnectionDisrupted != null) RunOnMainThread(() => ConnectionDisrupted?.Invoke());
    }

    private void RaiseConnectionClosedEvent()
    {
        RunOnMainThread(() =>
        {
            try
            {
                ConnectionClosed?.Invoke();
            }
            catch (Exception e)
            {
                _logger.LogError("ConnectionClosed invocation error: {0}", e);
                _analytics.TrackError("ConnectionClosed invocation error", e, null);
            }
        });
    }

    // ---- sending --------------------------------------------------------------------------------

    private void FlushQueue(ConcurrentQueue<TavrixObject> queue)
    {
        List<TavrixObject> items;
        // Keeps two concurrent flushes from splitting one batch between them. The lock is released
        // before sending, so a slow transport does not hold up other flushes.
        lock (_batchLock)
        {
            if (queue.IsEmpty) return;
            items = new List<TavrixObject>(queue.Count);
            while (queue.TryDequeue(out var item)) items.Add(item);
        }
        // A lone request goes out in the plain form, with the monitor entry and timestamp that
        // DoSendRequest adds, rather than as a batch of one.
        if (items.Count == 1)
        {
            DoSendRequest(items[0]);
            return;
        }
        foreach (var item in items) _logger.LogTrace("Request batched - {0}", TavrixLogText.ToMaskedJson(item));
        DoSendBatch(items);
    }

    private void DoSendRequest(TavrixObject message)
    {
        // The local copy keeps the checked transport and the one used for sending the same, even
        // if the field is swapped meanwhile.
        var transport = _transport;
        if (transport is not { Connected: true }) return;
        if (_logger.IsEnabled(LogLevel.Trace)) _logger.LogTrace("SendRequest - {0}", TavrixLogText.ToMaskedJson(message));
        var id = message.SafeGetValue("id", 0);
        var type = message.SafeGetString("t", "");
        // Watched before it is handed over, so an answer that arrives at once always finds its entry.
        _responseMonitor.Add(id, type);
        Interlocked.Exchange(ref _serverReactionStartTimestamp, Stopwatch.GetTimestamp());
        transport.SendMessage(message);
    }

    private void DoSendBatch(List<TavrixObject> messages)
    {
        var transport = _transport;
        if (transport is not { Connected: true } || messages.Count == 0) return;
        _logger.LogTrace("DoSendBatch - {0} items", messages.Count);
        transport.SendBatch(messages);
    }

    // ---- receiving ------------------------------------------------------------------------------

    private void ProcessMessage(TavrixObject? message)
    {
        if (message == null) return;
        var reactionStart = Interlocked.Read(ref _serverReactionStartTimestamp);
        // Zero means nothing has been timed yet, so the previous value is kept. Otherwise the time
        // runs from the latest DoSendRequest, whichever request this message answers.
        if (reactionStart > 0) _analytics.ServerReaction = GetElapsedTime(reactionStart);

        var type = message.SafeGetString("t", "");
        var errorCode = message.SafeGetString("errorCode", "");
        var id = message.SafeGetValue("id", 0);
        var ackId = message.SafeGetValue("ackID", 0);
        var data = message["data"] as TavrixObject;

        // A message without an id is looked up as 0, an id that SendRequest does not assign until
        // the counter wraps.
        _responseMonitor.Remove(id, type);
        if (_logger.IsEnabled(LogLevel.Trace))
            _logger.LogTrace("[{0}] ProcessMessage - {1} - {2} {3} {4}", ConnectionId, id, type, errorCode, data == null ? null : TavrixLogText.ToMaskedJson(data));

        // Handled before the listeners are called, so a MessageReceived handler for the login
        // answer already finds the login state and ConnectionId updated. Later login messages in
        // the same session skip this step.
        if (!_loggedIn && type == TavrixMessageTypes.USER_LOGIN) ProcessLoginResponse(errorCode, data);
        InvokeMessageReceived(type, errorCode, id, data);

        // The acknowledgement is an ordinary request with its own id, so it is queued in batch
        // mode. An incoming "ackID" of 7 is answered with "data" holding "ackID" 7; a missing or
        // zero value needs no answer.
        if (ackId > 0) SendRequest(TavrixMessageTypes.ACK_ACK, new TavrixObject { ["ackID"] = ackId });
    }

    private void ProcessLoginResponse(string errorCode, TavrixObject? data)
    {
        // Being already logged in counts as success, since the session is usable either way.
        if (errorCode is TavrixErrorCodes.OK or TavrixErrorCodes.ALREADY_LOGGED_IN)
        {
            _logger.LogTrace("[{0}] ProcessMessage - Login Succeeded", ConnectionId);
            // From here on SendRequest stops adding the client key.
            _loggedIn = true;
            if (_transport is WebSocketTransport webSocket) webSocket.SetLoggedIn(true);
            ConnectionId = data == null ? "" : data.SafeGetString("connectionID", "");
            // Skips the main thread hop when nobody listens; the login state above is already set
            // by then.
            if (LoginSucceeded == null) return;
            RunOnMainThread(() =>
            {
                try
                {
                    LoginSucceeded?.Invoke();
                }
                catch (Exception e)
                {
                    _logger.LogError("[{0}] ProcessMessage - LoginSucceeded invocation error: {1}", ConnectionId, e);
                    _analytics.TrackError("LoginSucceeded invocation error", e, null);
                }
            });
            return;
        }

        // Any other code ends here. The transport stays open and _loggedIn stays false, so another
        // login can be sent over the same connection.
        _logger.LogTrace("[{0}] ProcessMessage - Login Failed", ConnectionId);
        if (LoginFailed == null) return;
        RunOnMainThread(() =>
        {
            try
            {
                LoginFailed?.Invoke(errorCode);
            }
            catch (Exception e)
            {
                _logger.LogError("[{0}] ProcessMessage - LoginFailed invocation error: {1}", ConnectionId, e);
                _analytics.TrackError("LoginFailed invocation error", e, null);
            }
        });
    }

    private void InvokeMessageReceived(string messageType, string errorCode, int requestId, TavrixObject? data)
    {
        if (MessageReceived == null)
        {
            _logger.LogTrace("[{0}] ProcessMessage - no MessageReceived listeners", ConnectionId);
            return;
        }
        // The values are captured now, but the listeners are read when the action runs. A throwing
        // listener is logged and tracked, so its exception does not reach the main thread runner.
        RunOnMainThread(() =>
        {
            try
            {
                MessageReceived?.Invoke(messageType, errorCode, data, requestId);
            }
            catch (Exception e)
            {
                _logger.LogError("[{0}] ProcessMessage - {1} - MessageReceived invocation error: {2}", ConnectionId, messageType, e);
                _analytics.TrackError("MessageReceived invocation error", e, new Dictionary<string, object?>
                {
                    ["messageType"] = messageType,
                    ["errorCode"] = errorCode,
                });
            }
        });
    }

    private void RunOnMainThread(Action action) => _mainThreadRunner.RunInMainThread(action);

    /// <summary>
    /// An unset timestamp of 0 gives TimeSpan.Zero; without the check, the result would be the
    /// whole reading of the Stopwatch clock.
    /// </summary>
    internal static TimeSpan GetElapsedTime(long startTimestamp) =>
        startTimestamp <= 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(startTimestamp);
}
