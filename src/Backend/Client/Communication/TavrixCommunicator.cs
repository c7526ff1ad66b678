/*
 * Start leads to InitClient, which creates the client once, subscribes to its events and connects.
 * When the connection closes, OnClientConnectionClosed queues OnConnectionFailed, which tells the
 * listeners and schedules DelayedInitClient; that waits and calls InitClient again, until the
 * attempts run out or Disconnect has been called. A successful opening resets the attempt count.
 * Incoming messages change the room state first and are then passed to listeners through the main
 * thread runner. Dispose unsubscribes from the client before it disconnects.
 */
using Backend.Client.Transports;
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>
/// The backend connection as the rest of the system sees it: owns one <see cref="TavrixClient"/>,
/// restores the connection after a drop with a randomised back-off and a limited number of
/// attempts, tracks the room state, keeps the pending requests and the mergeable read types, and
/// republishes the client's events on the main thread.
/// </summary>
public sealed class TavrixCommunicator : IDisposable
{
    /// <summary>
    /// Milliseconds added to the wait for each further restore attempt; the random part comes on
    /// top and the minimum and maximum bound the sum.
    /// </summary>
    public const int RETRY_INIT_CLIENT_DELAY = 500;
    public const int RETRY_INIT_CLIENT_MIN_DELAY = 500;
    public const int RETRY_INIT_CLIENT_MAX_DELAY = 10000;
    public const int RETRY_INIT_CLIENT_RANDOM_DELAY = 500;

    public delegate void ConnectionSucceededHandler();

    public delegate void ConnectionFailedHandler(bool willRestore);

    public delegate void PreDestroyHandler();

    /// <summary>
    /// Marks this communicator's log lines. It is drawn at random, so it is not guaranteed to be
    /// unique.
    /// </summary>
    public readonly int InstanceId;

    public event ConnectionSucceededHandler? ConnectionSucceeded;
    public event ConnectionFailedHandler? ConnectionFailed;
    public event MessageReceivedHandler? MessageReceived;
    public event PreDestroyHandler? PreDestroy;
    public event Action? ConnectionDisrupted;

    /// <summary>
    /// A handler of an answer or of one of these events threw: what it was handling, and the error.
    /// The failure is logged as an error already; start-up listens so that it fails instead of waiting.
    /// </summary>
    public event Action<string, Exception>? HandlerFailed;

    /// <summary>
    /// Restore attempts scheduled since the connection last opened; OnClientConnectionOpened sets
    /// it back to zero.
    /// </summary>
    private int _restoreConnectionAttempt;
    private List<AbstractCommunicatorRequest>? _requests;
    /// <summary>
    /// True after a "room.join" answer of "ok" or "alreadyInRoom", false after any other join
    /// answer or "room.dead", and null before either arrives or once the connection has closed.
    /// </summary>
    private bool? _roomJoined;
    /// <summary>
    /// While this is set, a closed connection is final and is not restored. Disconnect sets it;
    /// InitClient and a successful opening clear it.
    /// </summary>
    private bool _disconnecting;
    private readonly Lock _clientLock = new();
    /// <summary>
    /// Not null while a restore attempt is scheduled, which keeps OnConnectionFailed from
    /// scheduling a second one.
    /// </summary>
    private CancellationTokenSource? _delayedInitCancellation;
    private readonly TavrixConfig _config;
    private readonly TavrixAnalyticsTracker _analytics;
    private readonly IMainThreadRunner _mainThreadRunner;
    private readonly ILogger _logger;

    public TavrixCommunicator(TavrixConfig config)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        InstanceId = new Random().Next(0, int.MaxValue);
        _mainThreadRunner = TavrixServices.MainThreadRunner;
        _analytics = TavrixServices.Analytics.GetTracker(config.ContextId);
        _logger = TavrixServices.LogService.GetLogger("TavrixCommunicator");
        _logger.LogTrace("PACKAGE VERSION: " + PackageInfo.VERSION_NAME);
    }

    public TavrixClient? Client { get; private set; }

    public TavrixConfig Config => _config;

    public bool AllowRequestsToWaitForLogin { get; set; } = true;

    /// <summary>
    /// Retries allowed after a drop. With 3, a drop followed by failing retries raises
    /// ConnectionFailed(true) three times, as the count goes 0, 1, 2, and then
    /// ConnectionFailed(false) at 3. Zero turns restoring off.
    /// </summary>
    public int RestoreConnectionAttempts { get; set; } = 3;

    public HashSet<TavrixRequestDescriptor> MergeableRequestTypes { get; } = new();

    /// <summary>Replaces how the client's transports are made (tests).</summary>
    internal Func<TransportProtocol, Transport?>? TransportFactoryOverride { get; set; }

    public bool Connected => Client?.Connected ?? false;
    public bool LoggedIn => Client?.LoggedIn ?? false;
    public bool ConnectedKcp => Client?.UdpClientConnected ?? false;
    public bool ConnectedWebSocket => Client?.WebSocketConnected ?? false;
    public bool ConnectedHttp => Client?.HttpClientConnected ?? false;
    public string? ConnectionId => Client?.ConnectionId;
    public TimeSpan CurrentRequestElapsed => Client?.CurrentRequestElapsed ?? TimeSpan.Zero;

    /// <summary>The room state while logged in; unset otherwise.</summary>
    public bool? RoomJoined => LoggedIn ? _roomJoined : null;

    /// <summary>
    /// The value lives in the client: without one it reads false and setting it has no effect.
    /// </summary>
    public bool BatchMode
    {
        get => Client?.BatchMode ?? false;
        set
        {
            if (Client != null) Client.BatchMode = value;
        }
    }

    /// <summary>
    /// Created on first use. DisposeRequests lets go of the list, so the next access makes a new
    /// one and a reference kept from before no longer shows the pending requests.
    /// </summary>
    public List<AbstractCommunicatorRequest> Requests => _requests ??= new List<AbstractCommunicatorRequest>();

    internal int RestoreAttempt => _restoreConnectionAttempt;

    public void Start()
    {
        // Being offline at the start is reported as final: no client is created and no retry is
        // scheduled.
        if (!TavrixServices.InternetReachabilityProvider.IsInternetAvailable)
        {
            _logger.LogInformation("Internet is not available");
            RaiseConnectionFailed(false);
            return;
        }
        InitClient();
    }

    internal void InitClient()
    {
        // Drops a retry that is still waiting, and also clears the field after a retry has led
        // here. Without that, OnConnectionFailed would take the finished retry for a waiting one
        // and schedule no more.
        CancelDelayedInit();
        if (Client is { LoggedIn: true })
        {
            _logger.LogWarning("({0}) InitClient - already logged in", InstanceId);
            return;
        }
        if (!_config.CheckConnectionParametersValid())
        {
            // Nothing would ever be tried, so nothing would ever report back: fail now, for good.
            _logger.LogError("({0}) Cannot connect: {1}", InstanceId, _config.DescribeNoTransport());
            RaiseConnectionFailed(false);
            return;
        }
        // The client is kept across reconnects and its events are subscribed only here, at
        // creation. Subscribing on each attempt would make every handler run several times per
        // event.
        if (Client == null)
        {
            var client = new TavrixClient(_config) { TransportFactoryOverride = TransportFactoryOverride };
            client.ConnectionOpened += OnClientConnectionOpened;
            client.ConnectionClosed += OnClientConnectionClosed;
            client.ConnectionDisrupted += OnClientConnectionDisrupted;
            client.UdpConnectionFailed += OnClientUdpConnectionFailed;
            client.MessageReceived += OnMessageReceived;
            Client = client;
        }
        lock (_clientLock)
        {
            if (Client.Connected) return;
            // An earlier Disconnect leaves this set. It is cleared before Connect so that a
            // failure of this very attempt can already be restored.
            _disconnecting = false;
            Client.Connect();
            // Read now and not in the queued action, since the client's transport may have changed
            // by the time that runs.
            var info = Client.GetTransportInfo();
            _mainThreadRunner.RunInMainThread(() => TrackStartConnection(info));
        }
    }

    public void Disconnect()
    {
        _logger.LogTrace("({0}) Disconnect", InstanceId);
        _roomJoined = null;
        // Set before the client is told to disconnect, so that the close event this causes is
        // treated as final and not as a drop to restore.
        _disconnecting = true;
        CancelDelayedInit();
        if (Client is { Connected: true }) Client.Disconnect();
    }

    /// <summary>Drops every pending request without calling it back.</summary>
    public void DisposeRequests()
    {
        _logger.LogTrace("({0}) DisposeRequests", InstanceId);
        var requests = _requests;
        // The field is cleared first, so a request added while the old ones are being disposed
        // goes into a new list and is kept.
        _requests = null;
        if (requests == null) return;
        foreach (var request in requests.ToArray()) request.Dispose();
    }

    /// <summary>
    /// Drops the pending requests left over from an earlier connection (sent there, never
    /// answered); requests still waiting for this connection or its login stay.
    /// </summary>
    public void DisposeStaleRequests()
    {
        var requests = _requests;
        if (requests == null) return;
        // Loops over a copy, so that disposing a request may change the list. A SentRequestId of 0
        // marks a request that has not been sent yet.
        foreach (var request in requests.ToArray())
            if (request.SentRequestId != 0) request.Dispose();
    }

    public void DisposeRoomRequests()
    {
        _logger.LogTrace("({0}) DisposeRoomRequests", InstanceId);
        var requests = _requests;
        if (requests == null) return;
        // The prefix also covers "room.join" and "room.leave", so pending ones are dropped with
        // the rest.
        var room = requests.Where(r => r.MessageType != null && r.MessageType.StartsWith(TavrixMessageTypes.PREFIX_ROOM, StringComparison.Ordinal)).ToList();
        foreach (var request in room) request.Dispose();
    }

    public void Dispose()
    {
        _logger.LogTrace("({0}) Dispose", InstanceId);
        var client = Client;
        if (client != null)
        {
            // Unsubscribing comes first, so the close caused by Disconnect below neither raises
            // ConnectionFailed nor schedules a retry on an object that is going away.
            client.ConnectionOpened -= OnClientConnectionOpened;
            client.ConnectionClosed -= OnClientConnectionClosed;
            client.ConnectionDisrupted -= OnClientConnectionDisrupted;
            client.UdpConnectionFailed -= OnClientUdpConnectionFailed;
            client.MessageReceived -= OnMessageReceived;
        }
        Disconnect();
        DisposeRequests();
        try
        {
            // Raised while Client is still set, so listeners can still reach it; the requests are
            // already gone by then.
            RaiseSafely(PreDestroy, h => ((PreDestroyHandler)h)());
        }
        catch (Exception)
        {
            // Disposal goes on whatever a listener does.
        }
        Client = null;
        client?.Dispose();
    }

    // ---- client events (all on the main thread) -------------------------------------------------

    private void OnClientConnectionOpened()
    {
        _logger.LogTrace("({0}) Client connection opened", InstanceId);
        // Each successful opening gives the next drop the full number of attempts again.
        _restoreConnectionAttempt = 0;
        _disconnecting = false;
        // Turned off while restoring. It goes back on before TrackConnected is queued, which is
        // why that method does not test it.
        _analytics.ConnectionEventsEnabled = true;
        var info = Client?.GetTransportInfo() ?? default;
        _mainThreadRunner.RunInMainThread(() =>
        {
            TrackConnected(info);
            RaiseSafely(ConnectionSucceeded, h => ((ConnectionSucceededHandler)h)());
        });
    }

    private void OnClientConnectionClosed()
    {
        _logger.LogTrace("({0}) [{1}] Client connection closed", InstanceId, Client?.ConnectionId);
        _roomJoined = null;
        // Transport and connection id are read before queueing, because a reconnect could replace
        // them before the action runs.
        var info = Client?.GetTransportInfo() ?? default;
        var connectionId = Client?.ConnectionId;
        // Requests hear the failure and decide themselves: sent ones are called back "notReady",
        // unsent ones wait for the restored connection or, when none follows, are dropped.
        _mainThreadRunner.RunInMainThread(() =>
        {
            // Must come before OnConnectionFailed, which turns connection events off. In this
            // order the first drop is tracked, while the failed retries after it are not.
            TrackDisconnected(info, connectionId);
            OnConnectionFailed();
        });
    }

    private void OnClientConnectionDisrupted()
    {
        _logger.LogTrace("({0}) [{1}] Client connection disrupted", InstanceId, Client?.ConnectionId);
        // The dropped transport's answers will never come: sent requests are called back now,
        // unsent ones wait for the next transport.
        var requests = _requests;
        if (requests != null)
            foreach (var request in requests.ToArray())
                request.OnConnectionClosed(true);
        ConnectionDisrupted?.Invoke();
    }

    private void OnClientUdpConnectionFailed()
    {
        var info = Client?.GetTransportInfo() ?? default;
        _mainThreadRunner.RunInMainThread(() => TrackUdpDisconnected(info));
    }

    private void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        // The room state changes here, before the message is queued for listeners. Requests that
        // wait for the room read RoomJoined when a message reaches them, so they must find the new
        // value.
        if (messageType == TavrixMessageTypes.ROOM_JOIN)
        {
            if (errorCode is TavrixErrorCodes.OK or TavrixErrorCodes.ALREADY_IN_ROOM)
            {
                _roomJoined = true;
            }
            else
            {
                _roomJoined = false;
                DisposeRoomRequests();
            }
        }
        else if (messageType == TavrixMessageTypes.ROOM_DEAD)
        {
            _roomJoined = false;
            DisposeRoomRequests();
        }

        if (MessageReceived != null)
        {
            // The event is read again when the action runs, so a listener that unsubscribed in the
            // meantime is not called. RaiseSafely accepts null if none is left.
            _mainThreadRunner.RunInMainThread(() =>
                RaiseSafely(MessageReceived, h => ((MessageReceivedHandler)h)(messageType, errorCode, data, requestId)));
        }

        if (errorCode != TavrixErrorCodes.OK)
            _mainThreadRunner.RunInMainThread(() => _analytics.TrackErrorCodeNotOk(messageType, errorCode, data));
    }

    private void OnConnectionFailed()
    {
        if (_restoreConnectionAttempt >= RestoreConnectionAttempts || _disconnecting)
        {
            RaiseConnectionFailed(false);
            return;
        }
        RaiseConnectionFailed(true);
        _restoreConnectionAttempt++;
        _logger.LogTrace("({0}) Attempt to restore connection {1}", InstanceId, _restoreConnectionAttempt);
        _analytics.ConnectionEventsEnabled = false;
        // A retry already waiting serves this failure too, though the failure has still been
        // counted as an attempt.
        if (_delayedInitCancellation != null) return;
        var cancellation = new CancellationTokenSource();
        _delayedInitCancellation = cancellation;
        _ = DelayedInitClient(cancellation.Token);
    }

    /// <summary>The wait before restore attempt <paramref name="attempt"/>, in ms.</summary>
    internal static int RestoreDelay(int attempt, int random) =>
        Math.Clamp(random + attempt * RETRY_INIT_CLIENT_DELAY, RETRY_INIT_CLIENT_MIN_DELAY, RETRY_INIT_CLIENT_MAX_DELAY);

    private async Task DelayedInitClient(CancellationToken cancellation)
    {
        _logger.LogTrace("({0}) WaitAndInitClient - start delay", InstanceId);
        // The count was raised before this call, so the first retry passes 1 and waits 500 to 999
        // ms, the second 1000 to 1499 ms. The upper limit of 10000 ms is reached at attempt 20,
        // beyond the default of three.
        var delay = RestoreDelay(_restoreConnectionAttempt, new Random().Next(0, RETRY_INIT_CLIENT_RANDOM_DELAY));
        try
        {
            await TavrixDelays.Delay(delay, cancellation);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (cancellation.IsCancellationRequested) return;
        _logger.LogTrace("({0}) WaitAndInitClient - delay finished", InstanceId);
        _mainThreadRunner.RunInMainThread(() =>
        {
            // Tested again because Disconnect or another InitClient may have cancelled the retry
            // between the queueing and this moment.
            if (!cancellation.IsCancellationRequested) InitClient();
        });
    }

    private void CancelDelayedInit()
    {
        var cancellation = _delayedInitCancellation;
        _delayedInitCancellation = null;
        if (cancellation == null) return;
        cancellation.Cancel();
        cancellation.Dispose();
    }

    private void RaiseConnectionFailed(bool willRestore) =>
        RaiseSafely(ConnectionFailed, h => ((ConnectionFailedHandler)h)(willRestore));

    private void RaiseSafely(Delegate? handlers, Action<Delegate> invoke)
    {
        if (handlers == null) return;
        // Listeners are called one by one, so that one that throws is logged and reported while
        // the others still run.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                invoke(handler);
            }
            catch (Exception e)
            {
                _logger.LogError("({0}) RaiseEvent - Error in the handler {1}: {2}", InstanceId, handler.Method.Name, LogUtil.GetReducedException(e));
                ReportHandlerFailure("the handler " + handler.Method.Name, e);
            }
        }
    }

    /// <summary>Tells the <see cref="HandlerFailed"/> listeners; a listener that throws itself is only logged.</summary>
    public void ReportHandlerFailure(string what, Exception error)
    {
        var listeners = HandlerFailed;
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<string, Exception>)listener)(what, error);
            }
            catch (Exception e)
            {
                // Not passed to ReportHandlerFailure, since that would call the same failing
                // listener again without end.
                _logger.LogError("({0}) HandlerFailed listener {1} failed: {2}", InstanceId, listener.Method.Name, LogUtil.GetReducedException(e));
            }
        }
    }

    // ---- connection analytics -------------------------------------------------------------------

    private static Dictionary<string, object?> TransportProperties(TransportInfo info) => new()
    {
        ["transport_protocol"] = info.Protocol.ToString(),
        ["transport_implementation"] = info.ClientImplementation,
    };

    private void TrackStartConnection(TransportInfo info)
    {
        // Silent during retries, when the events are off, so a series of attempts yields a single
        // start event.
        if (!_analytics.ConnectionEventsEnabled) return;
        _analytics.TrackEvent("Communicator Start Connection", TransportProperties(info));
    }

    private void TrackConnected(TransportInfo info)
    {
        var properties = TransportProperties(info);
        properties["connection_url"] = _analytics.ConnectionUrl;
        if (info.Protocol == TransportProtocol.Kcp)
        {
            properties["connection_type"] = "udp";
            properties["connection_time"] = _analytics.UdpConnectionTime.TotalMilliseconds;
        }
        else
        {
            var connection = _analytics.ConnectionEstablishmentTime.TotalMilliseconds;
            var tcp = _analytics.WebSocketTcpClientConnectionTime.TotalMilliseconds;
            var ssl = _analytics.WebSocketSslAuthenticateTime.TotalMilliseconds;
            var upgrade = _analytics.WebSocketHandshakeTime.TotalMilliseconds;
            properties["connection_type"] = "websocket";
            properties["connection_time"] = connection;
            properties["ws tcp client connection"] = tcp;
            properties["ws ssl auth"] = ssl;
            properties["ws upgrade request"] = upgrade;
            // Time not covered by the three measured steps: 300 ms in total with 80, 120 and 60 ms
            // gives 40. Without a measured total it is 0, since the subtraction could turn
            // negative.
            properties["ws misc"] = connection > 0 ? connection - tcp - ssl - upgrade : 0.0;
        }
        _analytics.TrackEvent("Communicator Connected", properties);
    }

    private void TrackDisconnected(TransportInfo info, string? connectionId)
    {
        if (!_analytics.ConnectionEventsEnabled) return;
        var properties = TransportProperties(info);
        properties["connection_id"] = connectionId;
        properties["connection_url"] = _analytics.ConnectionUrl;
        properties["ws tcp client connection"] = _analytics.WebSocketTcpClientConnectionTime.TotalMilliseconds;
        properties["ws ssl auth"] = _analytics.WebSocketSslAuthenticateTime.TotalMilliseconds;
        properties["ws upgrade request"] = _analytics.WebSocketHandshakeTime.TotalMilliseconds;
        properties["ws disconnect reason"] = _analytics.WebSocketDisconnectReason;
        _analytics.TrackEvent("Communicator Disconnected", properties);
    }

    private void TrackUdpDisconnected(TransportInfo info)
    {
        if (!_analytics.ConnectionEventsEnabled) return;
        var properties = TransportProperties(info);
        properties["connection_type"] = "udp";
        properties["connection_time"] = _analytics.UdpConnectionTime.TotalMilliseconds;
        properties["connection_url"] = _analytics.ConnectionUrl;
        _analytics.TrackEvent("Communicator Disconnected UDP", properties);
    }
}
