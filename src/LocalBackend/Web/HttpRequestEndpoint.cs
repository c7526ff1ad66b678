using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend.Messaging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend.Web;

/// <summary>
/// The loopback backend's HTTP request endpoints on the shared Kestrel host: the connection test
/// "test_connect.html", and POST "api/v1/request/{type}" with one envelope as JSON ("server.batch"
/// carries several, "server.ping" keeps the session). Envelopes go to the shared message handler;
/// everything it sends back for the session goes out in the response, several at a time as
/// "server.responses".
/// Before login a session is the client's "DeviceID" (the connection test starts a new one);
/// the login answer gives it a token, and from then on only a request bearing that token reaches
/// it, so another caller with the same header can neither act as it nor close it. Silent sessions
/// are closed and every table is bounded.
/// </summary>
public sealed partial class HttpRequestEndpoint : ILocalBackendFeature
{
    private const string DeviceIdHeader = "DeviceID";

    private readonly HttpRequestEndpointOptions _options;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, HttpSession> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HttpSession> _byToken = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HttpSession> _byDevice = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<HttpRequestRecord> _requests = new();
    private ILogger _logger = NullLogger.Instance;
    private ITimer? _sweepTimer;
    private long _nextSessionId;
    private long _lastSweep;

    public HttpRequestEndpoint(HttpRequestEndpointOptions? options = null, ILocalBackendMessageHandler? handler = null)
    {
        _options = options ?? new HttpRequestEndpointOptions();
        _time = _options.TimeProvider;
        Handler = handler ?? new EchoMessageHandler();
        _lastSweep = _time.GetTimestamp();
    }

    public ILocalBackendMessageHandler Handler { get; }

    /// <summary>When set, every request is answered with this status (tests of the fall-through).</summary>
    public int? RefuseWithStatus { get; set; }

    /// <summary>
    /// The latest requests (as many as <see cref="HttpRequestEndpointOptions.RecordedRequests"/>, none
    /// by default): path, DeviceID and Authorization headers, and the body with its passwords masked.
    /// </summary>
    public IReadOnlyCollection<HttpRequestRecord> Requests => _requests;

    public IReadOnlyCollection<HttpSession> Sessions
    {
        get { lock (_lock) return _pending.Values.Concat(_byToken.Values).Where(s => s.IsOpen).Distinct().ToList(); }
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        _logger = endpoints.ServiceProvider.GetService(typeof(ILoggerFactory)) is ILoggerFactory factory
            ? factory.CreateLogger<HttpRequestEndpoint>()
            : NullLogger.Instance;
        foreach (var basePath in _options.BasePaths)
        {
            var prefix = basePath.TrimEnd('/');
            endpoints.MapGet(prefix + "/test_connect.html", HandleConnectTest);
            endpoints.MapPost(prefix + "/" + HttpTransportPaths.API_PATH + "{type}", HandleRequest);
        }
    }

    public Task StartAsync(LocalBackendServer server, CancellationToken cancellationToken)
    {
        var period = TimeSpan.FromSeconds(30);
        _sweepTimer = _time.CreateTimer(_ => Sweep(force: true), null, period, period);
        return Task.CompletedTask;
    }

    public Task StopAsync()
    {
        _sweepTimer?.Dispose();
        List<HttpSession> all;
        lock (_lock)
        {
            all = _pending.Values.Concat(_byToken.Values).Distinct().ToList();
            _pending.Clear();
            _byToken.Clear();
            _byDevice.Clear();
        }
        foreach (var session in all) CloseSession(session);
        return Task.CompletedTask;
    }

    private async Task HandleConnectTest(HttpContext context)
    {
        Record(context, "");
        if (RefuseWithStatus is { } status)
        {
            context.Response.StatusCode = status;
            return;
        }
        Sweep(force: false);
        // A connection test starts a new connection: this client's session that has not logged in
        // ends; a logged-in one stays until its own installation logs in again or it goes silent.
        var session = NewPending(context);
        Guard(session, () => Handler.OnSessionOpened(session));
        context.Response.ContentType = "text/html";
        await context.Response.WriteAsync("ok");
    }

    private async Task HandleRequest(HttpContext context, string type)
    {
        if (RefuseWithStatus is { } status)
        {
            Record(context, "");
            context.Response.StatusCode = status;
            return;
        }
        if (!HttpTransportPaths.IsValidMessageType(type))
        {
            Record(context, "");
            await Fail(context, StatusCodes.Status400BadRequest, "bad message type");
            return;
        }
        var reserved = new BodyReservation(this);
        try
        {
            await HandleBodyAsync(context, type, reserved);
        }
        finally
        {
            reserved.Release();
        }
    }

    /// <summary>Gives the memory of a burst of large bodies back once it is over.</summary>
    internal MemoryReturn Memory { get; } = new();

    /// <summary>Body bytes held by requests being read and handled now.</summary>
    public long BodyBytesInFlight => Interlocked.Read(ref _bodyBytesInFlight);

    private long _bodyBytesInFlight;

    /// <summary>The body bytes one request holds against <see cref="HttpRequestEndpointOptions.MaxBodyBytesInFlight"/>.</summary>
    private sealed class BodyReservation(HttpRequestEndpoint owner)
    {
        private long _bytes;

        public bool TryTake(long bytes)
        {
            _bytes += bytes;
            var held = Interlocked.Add(ref owner._bodyBytesInFlight, bytes);
            owner.Memory.Held(held);
            return held <= owner._options.MaxBodyBytesInFlight;
        }

        public void Release()
        {
            if (_bytes == 0) return;
            owner.Memory.Held(Interlocked.Add(ref owner._bodyBytesInFlight, -_bytes));
            _bytes = 0;
        }
    }

    private async Task HandleBodyAsync(HttpContext context, string type, BodyReservation reserved)
    {
        var (body, busy) = await ReadBodyAsync(context, reserved);
        if (busy)
        {
            reserved.Release();
            Record(context, "");
            _logger.LogWarning("[HttpRequestEndpoint] {Type} refused: request bodies in flight are past {Max} bytes", type, _options.MaxBodyBytesInFlight);
            context.Response.Headers.RetryAfter = "1";
            await Fail(context, StatusCodes.Status503ServiceUnavailable, "busy: too many request bytes in flight");
            return;
        }
        if (body == null)
        {
            Record(context, "");
            await Fail(context, StatusCodes.Status413PayloadTooLarge, "body too large");
            return;
        }
        TavrixObject? envelope;
        try { envelope = TavrixObject.FromJSONString(body); }
        catch (TavrixDecodeException e)
        {
            Record(context, "");
            _logger.LogWarning("[HttpRequestEndpoint] {Type}: body is not a JSON object: {Error}", type, e.Message);
            await Fail(context, StatusCodes.Status400BadRequest, "body is not a JSON object");
            return;
        }
        Record(context, body);
        if (envelope == null || envelope.SafeGetString("t", "") != type)
        {
            await Fail(context, StatusCodes.Status400BadRequest, "message type of path and body differ");
            return;
        }

        Sweep(force: false);
        var items = type == "server.batch" ? BatchItems(envelope) : [envelope];
        var session = FindSession(context, out var opened);
        if (session == null)
        {
            // A token this endpoint does not know, or a logged-in installation that lost its token.
            await Reply(context, items.Select(i => LocalBackendSessionExtensions.Answer(i, "notLoggedIn")).ToList());
            return;
        }
        if (opened) Guard(session, () => Handler.OnSessionOpened(session));
        if (!session.TakeRequestSlot(_options.MaxRequestsPerSecond, _time))
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }
        foreach (var item in items) Guard(session, () => Handler.OnMessage(session, item));
        Promote(session);
        await Reply(context, session.Drain());
    }

    private async Task Reply(HttpContext context, List<TavrixObject> outgoing)
    {
        context.Response.ContentType = "application/json";
        if (outgoing.Count == 0) return;
        var reply = outgoing.Count == 1 ? outgoing[0] : Container(outgoing);
        await context.Response.WriteAsync(reply.ToJSONString());
    }

    /// <summary>The session a request belongs to: by its bearer token, else the installation's session that has not logged in.</summary>
    private HttpSession? FindSession(HttpContext context, out bool opened)
    {
        opened = false;
        var now = _time.GetTimestamp();
        var bearer = BearerToken(context);
        lock (_lock)
        {
            if (bearer != null)
            {
                if (!_byToken.TryGetValue(bearer, out var held) || !held.IsOpen) return null;
                held.LastRequest = now;
                return held;
            }
            var device = DeviceKey(context);
            if (_pending.TryGetValue(device, out var pending) && pending.IsOpen)
            {
                pending.LastRequest = now;
                return pending;
            }
            if (_byDevice.TryGetValue(device, out var loggedIn) && loggedIn.IsOpen) return null;
        }
        opened = true;
        return NewPending(context);
    }

    private HttpSession NewPending(HttpContext context)
    {
        var device = DeviceKey(context);
        var session = new HttpSession("http-" + Interlocked.Increment(ref _nextSessionId).ToString(CultureInfo.InvariantCulture),
            device, context.Connection.RemoteIpAddress?.ToString() ?? "", _options.MaxQueuedMessages, _time.GetTimestamp());
        var closed = new List<HttpSession>();
        lock (_lock)
        {
            // Only a connection test comes here while the installation's pending session is open.
            if (_pending.Remove(device, out var old)) closed.Add(old);
            while (_pending.Count >= Math.Max(1, _options.MaxPendingSessions))
            {
                var oldest = _pending.MinBy(p => p.Value.LastRequest);
                _pending.Remove(oldest.Key);
                closed.Add(oldest.Value);
            }
            _pending[device] = session;
        }
        foreach (var old in closed) CloseSession(old);
        _logger.LogInformation("[HttpRequestEndpoint] session {Id} opened", session.Id);
        return session;
    }

    /// <summary>A session whose login answer gave it a token moves to the token table.</summary>
    private void Promote(HttpSession session)
    {
        var token = session.Token;
        if (token == null) return;
        var closed = new List<HttpSession>();
        lock (_lock)
        {
            if (_byToken.ContainsKey(token)) return;
            if (_pending.TryGetValue(session.DeviceId, out var pending) && pending == session) _pending.Remove(session.DeviceId);
            _byToken[token] = session;
            _byDevice[session.DeviceId] = session;
            while (_byToken.Count > Math.Max(1, _options.MaxSessions))
            {
                var oldest = _byToken.Where(p => p.Value != session).MinBy(p => p.Value.LastRequest);
                Forget(oldest.Value);
                closed.Add(oldest.Value);
            }
        }
        foreach (var old in closed) CloseSession(old);
    }

    private void Forget(HttpSession session)
    {
        if (session.Token != null && _byToken.TryGetValue(session.Token, out var held) && held == session) _byToken.Remove(session.Token);
        if (_byDevice.TryGetValue(session.DeviceId, out var device) && device == session) _byDevice.Remove(session.DeviceId);
        if (_pending.TryGetValue(session.DeviceId, out var pending) && pending == session) _pending.Remove(session.DeviceId);
    }

    /// <summary>Closes sessions that went silent or were closed by the handler; at most once a second unless forced.</summary>
    private void Sweep(bool force)
    {
        var now = _time.GetTimestamp();
        var closed = new List<HttpSession>();
        lock (_lock)
        {
            if (!force && _time.GetElapsedTime(_lastSweep, now) < TimeSpan.FromSeconds(1)) return;
            _lastSweep = now;
            foreach (var session in _pending.Values.Concat(_byToken.Values).Distinct().ToList())
            {
                var limit = session.Token == null ? _options.PendingSessionTimeout : _options.SessionTimeout;
                if (session.IsOpen && _time.GetElapsedTime(session.LastRequest, now) < limit) continue;
                Forget(session);
                closed.Add(session);
            }
        }
        foreach (var session in closed)
        {
            if (session.IsOpen) _logger.LogInformation("[HttpRequestEndpoint] session {Id} timed out", session.Id);
            CloseSession(session);
        }
    }

    private TavrixObject Container(List<TavrixObject> messages)
    {
        var list = messages.Cast<object?>().ToList();
        return new TavrixObject
        {
            ["t"] = "server.responses",
            ["data"] = _options.ResponsesAsPlainList ? list : new TavrixObject { ["list"] = list },
        };
    }

    private static List<TavrixObject> BatchItems(TavrixObject batch) =>
        batch["data"] is TavrixObject data && data["list"] is System.Collections.IList list and not TavrixObject
            ? list.OfType<TavrixObject>().ToList()
            : [];

    /// <summary>The body as text (none when past the cap), or busy when the bodies in flight are past their bound.</summary>
    private async Task<(string? Body, bool Busy)> ReadBodyAsync(HttpContext context, BodyReservation reserved)
    {
        var declared = context.Request.ContentLength;
        if (declared > _options.MaxBodyBytes) return (null, false);
        // The declared length is held at once, so a burst of large requests is refused before any is read.
        if (declared > 0 && !reserved.TryTake(declared.Value)) return (null, true);
        var held = Math.Max(0, declared ?? 0);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > _options.MaxBodyBytes) return (null, false);
            buffer.Write(chunk, 0, read);
            if (buffer.Length > held)
            {
                if (!reserved.TryTake(buffer.Length - held)) return (null, true);
                held = buffer.Length;
            }
        }
        return (Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), false);
    }

    private static Task Fail(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsync(text);
    }

    private static string? BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }

    private static string DeviceKey(HttpContext context)
    {
        var device = context.Request.Headers[DeviceIdHeader].ToString();
        return device.Length is > 0 and <= 128
            ? "device:" + device
            : "remote:" + context.Connection.RemoteIpAddress + ":" + context.Connection.RemotePort;
    }

    [GeneratedRegex("(\"(?:auth|authInt|password)\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.CultureInvariant)]
    private static partial Regex PasswordMember();

    private void Record(HttpContext context, string body)
    {
        if (_options.RecordedRequests <= 0) return;
        _requests.Enqueue(new HttpRequestRecord(
            context.Request.Method,
            context.Request.Path + context.Request.QueryString,
            context.Request.Headers[DeviceIdHeader].ToString(),
            context.Request.Headers.Authorization.ToString(),
            PasswordMember().Replace(body, "$1\"" + LogMasking.Mask + "\"")));
        while (_requests.Count > _options.RecordedRequests) _requests.TryDequeue(out _);
    }

    private void CloseSession(HttpSession session)
    {
        session.Close();
        Guard(session, () => Handler.OnSessionClosed(session));
    }

    private void Guard(HttpSession session, Action action)
    {
        try { action(); }
        catch (Exception e) { _logger.LogError(e, "[HttpRequestEndpoint] session {Id}: handler failed", session.Id); }
    }
}

public sealed record HttpRequestRecord(string Method, string PathAndQuery, string DeviceId, string Authorization, string Body);
