using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Client.Transports;

/// <summary>
/// The last transport: every envelope (or batch) is one POST of JSON to the HTTP address followed
/// by "api/v1/request/" and the message type; the answer's body holds the reply or a container of
/// several. A heartbeat request keeps the session alive, which counts only while the last answer
/// is younger than 301 seconds.
/// </summary>
public sealed class HttpTransport : Transport
{
    public const string API_PATH = HttpTransportPaths.API_PATH;
    public const string PREFS_PERSISTENT_CLIENT_ID = TavrixPrefs.HttpPersistentClientId;

    private static readonly TavrixObject s_pingMessage = new() { ["t"] = "server.ping", ["id"] = -1 };
    private static readonly TimeSpan s_sessionDuration = TimeSpan.FromSeconds(301);
    private static readonly TimeSpan s_requestTimeout = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan s_idPollInterval = TimeSpan.FromMilliseconds(16);

    private IHttpClient? _client;
    private volatile string? _persistentClientId;
    private TimeSpan _heartbeatInterval;
    private long _sessionAliveTillTicks;
    private Uri? _baseUrl;
    private volatile bool _started;
    private volatile bool _connected;
    private volatile bool _connectionEstablished;
    private readonly object _lock = new();
    private readonly AlterSemaphore _sendSemaphore = new(1, 1);
    private CancellationTokenSource? _heartbeatCancellation;
    private CancellationTokenSource? _attemptCancellation;

    private readonly IHttpTransportConfig _settings;
    private readonly TimeProvider _time;
    private readonly IHttpClientFactory? _httpClientFactory;

    public HttpTransport(TavrixConfig config, TavrixAnalyticsTracker analytics)
        : this(new TavrixTransportConfig(config), new TavrixTransportAnalytics(analytics), new LogServiceLoggerFactory(TavrixServices.LogService))
    {
    }

    /// <param name="timeProvider">Clock of the alive window and the heartbeat (virtual in tests).</param>
    /// <param name="httpClientFactory">The service locator's factory by default.</param>
    /// <param name="sharedPrefs">Where the installation's client id is kept; the service locator's store by default.</param>
    /// <param name="mainThreadRunner">Where the preference store is used; the service locator's runner by default.</param>
    public HttpTransport(IHttpTransportConfig config, ITransportAnalytics analytics, ILoggerFactory? loggerFactory = null,
        TimeProvider? timeProvider = null, IHttpClientFactory? httpClientFactory = null, ISharedPrefs? sharedPrefs = null,
        IMainThreadRunner? mainThreadRunner = null)
        : base(config, analytics, loggerFactory)
    {
        _settings = config;
        _time = timeProvider ?? TimeProvider.System;
        _httpClientFactory = httpClientFactory;
        // The store belongs to the main thread; off the caller's thread so that creating the
        // transport never waits for a frame. The handshake waits for the id instead.
        var runner = mainThreadRunner ?? TavrixServices.MainThreadRunner;
        var prefs = sharedPrefs;
        AlterTask.RunAndForget(() => runner.RunInMainThread(() => LoadPersistentClientId(prefs ?? TavrixServices.SharedPrefs)));
    }

    public override bool Started => _started;
    public override bool Connected => _connected;
    public override bool ConnectionEstablished => _connectionEstablished;
    public override bool ConnectionVerified => _connectionEstablished;

    internal string? PersistentClientId => _persistentClientId;
    internal IHttpClient? Client => _client;

    private void LoadPersistentClientId(ISharedPrefs prefs)
    {
        var id = prefs.GetString(PREFS_PERSISTENT_CLIENT_ID, "");
        if (string.IsNullOrEmpty(id))
        {
            id = Guid.NewGuid().ToString("D");
            prefs.SetString(PREFS_PERSISTENT_CLIENT_ID, id);
            prefs.Save();
        }
        _persistentClientId = id;
    }

    public override void Connect()
    {
        CancellationToken attempt;
        lock (_lock)
        {
            if (_started) return;
            _started = true;
            _baseUrl = GetBaseUrl(_settings.GetHttpAddress());
            if (_client != null) _client.SetAuthToken(null);
            else _client = (_httpClientFactory ?? TavrixServices.HttpClientFactory).CreateHttpClient();
            Info = new TransportInfo(TransportProtocol.Http, _client.GetType().Name);
            var cancellation = new CancellationTokenSource();
            Interlocked.Exchange(ref _attemptCancellation, cancellation)?.Cancel();
            attempt = cancellation.Token;
        }
        // Off the caller's thread: a handshake answered at once would run the opened handler inside Connect.
        _ = Task.Run(() => SendHandshake(attempt));
    }

    private static Uri? GetBaseUrl(string? address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        try { return HttpTransportPaths.GetBaseUrl(address); }
        catch (UriFormatException) { return null; }
    }

    private async Task SendHandshake(CancellationToken attempt)
    {
        var taken = false;
        try
        {
            while (string.IsNullOrEmpty(_persistentClientId))
                await Task.Delay(s_idPollInterval, attempt).ConfigureAwait(false);
            var client = _client!;
            client.SetPersistentClientId(_persistentClientId);
            await _sendSemaphore.WaitAsync(attempt).ConfigureAwait(false);
            taken = true;
            var address = _settings.GetHttpAddress();
            // Requests carry the bearer token and the device id: plain http only to this machine.
            if (!TransportUrlPolicy.TryValidate(address, "https", "http", out _, out var refusal) || _baseUrl == null)
            {
                _logger.LogError("SendHandshake refused: {0}", refusal.Length > 0 ? refusal : $"no usable HTTP address '{address}'");
            }
            else
            {
                var uri = HttpTransportPaths.GetHandshakeUri(address!, _time.GetUtcNow().ToUnixTimeSeconds());
                _logger.LogTrace("<<< request ({0})", uri);
                using var response = await client.Get(uri).ConfigureAwait(false);
                _logger.LogTrace(">>> response {0} ({1}) {2}", uri, response.ResponseCode, response.Error);
                if (response.IsSuccess && !attempt.IsCancellationRequested) ConfirmConnectionEstablished();
            }
        }
        catch (OperationCanceledException) when (attempt.IsCancellationRequested)
        {
            // The attempt was ended meanwhile.
        }
        catch (Exception e)
        {
            var text = e.InnerException != null ? LogUtil.GetReducedException(e) : e.ToString();
            if (_connectionEstablished) _logger.LogError(e, "Request failed {0}", text);
            else _logger.LogTrace("SendHandshake error: {0}", text);
        }
        finally
        {
            if (taken) _sendSemaphore.Release();
        }
        if (!_connected && !attempt.IsCancellationRequested)
        {
            InternalDisconnect();
            _settings.NextHttpUrl();
        }
    }

    private void ConfirmConnectionEstablished()
    {
        _connected = true;
        _connectionEstablished = true;
        RefreshSessionAliveTimestamp();
        _logger.LogTrace("OnClientConnected");
        ConnectionOpenedHandler?.Invoke(this);
        StartHeartbeat();
    }

    public override void Disconnect()
    {
        // Test and clear together: a "notLoggedIn" answer and the heartbeat may both end the
        // connection at once, and the closed handler must run once.
        lock (_lock)
        {
            if (!_connected) return;
            _connected = false;
        }
        InternalDisconnect();
    }

    public override void SendMessage(TavrixObject message)
    {
        if (CheckSessionAlive()) _ = DoSendRequest(message);
        else Disconnect();
    }

    public override void SendBatch(IList<TavrixObject> messages)
    {
        if (!CheckSessionAlive()) Disconnect();
        else if (messages.Count == 1) _ = DoSendRequest(messages[0]);
        else _ = DoSendBatch(messages);
    }

    private Task DoSendBatch(IList<TavrixObject> messages) => DoSendRequest(new TavrixObject
    {
        ["t"] = "server.batch",
        ["id"] = -100,
        ["data"] = new TavrixObject { ["list"] = messages.ToList<object?>() },
    });

    private Task DoSendRequest(TavrixObject message)
    {
        var type = message.SafeGetString("t", "") ?? "";
        var id = message.SafeGetValue("id", 0);
        if (!HttpTransportPaths.IsValidMessageType(type))
        {
            // The type becomes part of the URL that carries the bearer token; only plain names go.
            _logger.LogError("Request refused [id: {0}]: message type '{1}' cannot form a request path", id, type);
            return Task.CompletedTask;
        }
        var json = message.ToJSONString();
        Task slot;
        try
        {
            // Queued here, on the sender's thread, so the exchanges go out in the order they were sent.
            slot = _sendSemaphore.WaitAsync();
        }
        catch (ObjectDisposedException) when (_disposed)
        {
            return Task.CompletedTask;
        }
        // The exchange never runs inside the sender's call: a loopback answer can be back before the
        // POST's task is first awaited (the sender was descheduled meanwhile), and its handlers would
        // then run before the sender has even noted the request's id, so the answer would go unheard.
        return Task.Run(() => Exchange(slot, type, id, json));
    }

    private async Task Exchange(Task slot, string type, int id, string json)
    {
        var taken = false;
        string? body = null;
        try
        {
            await slot.ConfigureAwait(false);
            taken = true;
            var baseUrl = _baseUrl;
            var client = _client;
            if (!_connected || baseUrl == null || client == null) return;
            var uri = HttpTransportPaths.GetRequestUri(baseUrl, type);
            if (_logger.IsEnabled(LogLevel.Trace))
                _logger.LogTrace("<<< request [id: {0}] {1} {2}", id, type, LogMasking.Apply(json));
            try
            {
                using var response = await client.PostJson(uri, json, s_requestTimeout).ConfigureAwait(false);
                _logger.LogTrace(">>> response [id: {0}] {1} ({2}) {3}", id, type, response.ResponseCode, response.Error);
                if (response.IsSuccess)
                {
                    body = await response.GetStringContentAsync().ConfigureAwait(false);
                    if (_logger.IsEnabled(LogLevel.Trace)) _logger.LogTrace("{0}", LogMasking.Apply(body));
                }
                else if (response.ResponseCode != 429)
                {
                    Disconnect();
                }
            }
            catch (Exception e)
            {
                var text = e.InnerException != null ? LogUtil.GetReducedException(e) : e.ToString();
                _logger.LogError(e, "Request failed {0}", text);
                if (e is HttpRequestException) _settings.NextHttpUrl();
            }
            if (!string.IsNullOrEmpty(body)) ProcessMessage(body);
        }
        catch (ObjectDisposedException) when (_disposed)
        {
        }
        finally
        {
            if (taken)
            {
                try { _sendSemaphore.Release(); }
                catch (ObjectDisposedException) { }
            }
        }
    }

    private void ProcessMessage(string json)
    {
        TavrixObject? message;
        try
        {
            message = TavrixObject.FromJSONString(json);
        }
        catch (TavrixDecodeException e)
        {
            _logger.LogTrace("ProcessMessage - ignored an answer that is not a JSON object: {0}", e.Message);
            return;
        }
        if (message == null) return;
        if (message.SafeGetString("errorCode", "") == "notLoggedIn")
        {
            Disconnect();
            return;
        }
        RefreshSessionAliveTimestamp();
        foreach (var one in HttpTransportPaths.UnpackResponses(message))
            InternalProcessMessage(one.SafeGetString("t", "") ?? "", one);
    }

    private void InternalProcessMessage(string type, TavrixObject message)
    {
        if (_logger.IsEnabled(LogLevel.Trace)) _logger.LogTrace("{0}", LogMasking.Apply(message.ToJSONString()));
        if (type == "user.login")
        {
            var token = HttpTransportPaths.ExtractAuthToken(message);
            if (!string.IsNullOrEmpty(token)) _client?.SetAuthToken(token);
        }
        try
        {
            MessageReceivedHandler?.Invoke(message);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "MessageReceivedHandler failed");
        }
    }

    private void RefreshSessionAliveTimestamp() =>
        Interlocked.Exchange(ref _sessionAliveTillTicks, _time.GetTimestamp() + (long)(s_sessionDuration.TotalSeconds * _time.TimestampFrequency));

    private bool CheckSessionAlive() => _time.GetTimestamp() < Interlocked.Read(ref _sessionAliveTillTicks);

    private void StartHeartbeat()
    {
        StopHeartbeat();
        var interval = _settings.HttpHeartbeatInterval;
        if (interval < TimeSpan.FromSeconds(1)) return;
        _heartbeatInterval = interval;
        var cancellation = new CancellationTokenSource();
        _heartbeatCancellation = cancellation;
        var token = cancellation.Token;
        AlterTask.RunAndForget(() => HeartbeatLoop(token));
    }

    private async Task HeartbeatLoop(CancellationToken token)
    {
        while (!token.IsCancellationRequested && Connected)
        {
            try { await Task.Delay(_heartbeatInterval, _time, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            if (token.IsCancellationRequested || !Connected) return;
            if (!CheckSessionAlive())
            {
                Disconnect();
                return;
            }
            SendMessage(s_pingMessage);
        }
    }

    private void StopHeartbeat()
    {
        var cancellation = Interlocked.Exchange(ref _heartbeatCancellation, null);
        if (cancellation == null) return;
        cancellation.Cancel();
        cancellation.Dispose();
    }

    private void InternalDisconnect()
    {
        _started = false;
        _connected = false;
        Interlocked.Exchange(ref _sessionAliveTillTicks, 0);
        StopHeartbeat();
        _client?.Reset();
        ConnectionClosedHandler?.Invoke(this);
        // Cleared only now: the handler reads ConnectionVerified of the connection that closed.
        _connectionEstablished = false;
    }

    protected override TavrixObject? ReadMessage(ArraySegment<byte> bytes, bool compressed) => null;

    public override void Dispose()
    {
        if (_disposed) return;
        Interlocked.Exchange(ref _attemptCancellation, null)?.Cancel();
        base.Dispose();
        (_client as IDisposable)?.Dispose();
        _sendSemaphore.Dispose();
    }
}
