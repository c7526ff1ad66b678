using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend.Messaging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend.Web;

public sealed class HttpRequestEndpointOptions
{
    /// <summary>Path prefixes the endpoints are mapped under ("" is the root).</summary>
    public IReadOnlyList<string> BasePaths { get; init; } = [""];

    /// <summary>Request bodies above this are refused with 413.</summary>
    public int MaxBodyBytes { get; init; } = WebSocketWrapper.DEFAULT_MAX_MESSAGE_BYTES;

    /// <summary>Requests per session and second before 429 answers; 0 for no limit.</summary>
    public int MaxRequestsPerSecond { get; init; }

    /// <summary>Several answers go as {"t": "server.responses", "data": [..]} instead of {"data": {"list": [..]}}.</summary>
    public bool ResponsesAsPlainList { get; init; }

    /// <summary>Once a session was given a login token, requests without it get "notLoggedIn".</summary>
    public bool RequireBearerAfterLogin { get; init; } = true;

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}

/// <summary>
/// The loopback backend's HTTP request endpoints on the shared Kestrel host: the connection test
/// "test_connect.html", and POST "api/v1/request/{type}" with one envelope as JSON ("server.batch"
/// carries several, "server.ping" keeps the session). Envelopes go to the shared message handler;
/// everything it sends back for the session goes out in the response, several at a time as
/// "server.responses". A session is the client's "DeviceID".
/// </summary>
public sealed class HttpRequestEndpoint : ILocalBackendFeature
{
    private const string DeviceIdHeader = "DeviceID";

    private readonly HttpRequestEndpointOptions _options;
    private readonly ConcurrentDictionary<string, HttpSession> _sessions = new();
    private ILogger _logger = NullLogger.Instance;
    private long _nextSessionId;

    public HttpRequestEndpoint(HttpRequestEndpointOptions? options = null, ILocalBackendMessageHandler? handler = null)
    {
        _options = options ?? new HttpRequestEndpointOptions();
        Handler = handler ?? new EchoMessageHandler();
    }

    public ILocalBackendMessageHandler Handler { get; }

    /// <summary>When set, every request is answered with this status (tests of the fall-through).</summary>
    public int? RefuseWithStatus { get; set; }

    /// <summary>Every request as it arrived: path, DeviceID header, Authorization header and body.</summary>
    public ConcurrentQueue<HttpRequestRecord> Requests { get; } = new();

    public IReadOnlyCollection<HttpSession> Sessions => _sessions.Values.ToList();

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

    public Task StopAsync()
    {
        foreach (var session in _sessions.Values) CloseSession(session);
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
        // A connection test starts a new connection: the old session of this client ends.
        var key = SessionKey(context);
        if (_sessions.TryRemove(key, out var old)) CloseSession(old);
        GetSession(key);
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
        var body = await ReadBodyAsync(context);
        Record(context, body ?? "");
        if (body == null)
        {
            await Fail(context, StatusCodes.Status413PayloadTooLarge, "body too large");
            return;
        }
        TavrixObject? envelope;
        try { envelope = TavrixObject.FromJSONString(body); }
        catch (TavrixDecodeException e)
        {
            _logger.LogWarning("[HttpRequestEndpoint] {Type}: body is not a JSON object: {Error}", type, e.Message);
            await Fail(context, StatusCodes.Status400BadRequest, "body is not a JSON object");
            return;
        }
        if (envelope == null || envelope.SafeGetString("t", "") != type)
        {
            await Fail(context, StatusCodes.Status400BadRequest, "message type of path and body differ");
            return;
        }

        var session = GetSession(SessionKey(context));
        if (!session.TakeRequestSlot(_options.MaxRequestsPerSecond, _options.TimeProvider))
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }
        var bearer = BearerToken(context);
        session.LastBearer = bearer;
        var items = type == "server.batch" ? BatchItems(envelope) : [envelope];
        foreach (var item in items)
        {
            var itemType = item.SafeGetString("t", "") ?? "";
            if (_options.RequireBearerAfterLogin && session.Token != null && bearer != session.Token && itemType is not ("user.login" or "user.register"))
            {
                session.Send(LocalBackendSessionExtensions.Answer(item, "notLoggedIn"));
                continue;
            }
            Guard(session, () => Handler.OnMessage(session, item));
        }

        var outgoing = session.Drain();
        context.Response.ContentType = "application/json";
        if (outgoing.Count == 0) return;
        var reply = outgoing.Count == 1 ? outgoing[0] : Container(outgoing);
        await context.Response.WriteAsync(reply.ToJSONString());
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

    private async Task<string?> ReadBodyAsync(HttpContext context)
    {
        if (context.Request.ContentLength > _options.MaxBodyBytes) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > _options.MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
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

    private static string SessionKey(HttpContext context)
    {
        var device = context.Request.Headers[DeviceIdHeader].ToString();
        return device.Length > 0 ? "device:" + device : "remote:" + context.Connection.RemoteIpAddress + ":" + context.Connection.RemotePort;
    }

    private void Record(HttpContext context, string body) => Requests.Enqueue(new HttpRequestRecord(
        context.Request.Method,
        context.Request.Path + context.Request.QueryString,
        context.Request.Headers[DeviceIdHeader].ToString(),
        context.Request.Headers.Authorization.ToString(),
        body));

    private HttpSession GetSession(string key)
    {
        while (true)
        {
            if (_sessions.TryGetValue(key, out var existing) && existing.IsOpen) return existing;
            var session = new HttpSession("http-" + Interlocked.Increment(ref _nextSessionId).ToString(CultureInfo.InvariantCulture));
            if (existing != null)
            {
                if (!_sessions.TryUpdate(key, session, existing)) continue;
                Guard(existing, () => Handler.OnSessionClosed(existing));
            }
            else if (!_sessions.TryAdd(key, session))
            {
                continue;
            }
            _logger.LogInformation("[HttpRequestEndpoint] session {Id} opened", session.Id);
            Guard(session, () => Handler.OnSessionOpened(session));
            return session;
        }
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

/// <summary>
/// One HTTP client as the handler sees it: what the handler sends waits here and leaves with the
/// response to the client's next request.
/// </summary>
public sealed class HttpSession : ILocalBackendSession
{
    private readonly object _lock = new();
    private readonly List<TavrixObject> _outbox = new();
    private long _windowStart = long.MinValue;
    private int _windowCount;
    private volatile bool _closed;

    internal HttpSession(string id) => Id = id;

    public string Id { get; }

    public TransportProtocol Protocol => TransportProtocol.Http;

    public bool IsOpen => !_closed;

    public ConcurrentDictionary<string, object?> Items { get; } = new();

    /// <summary>The login token given to this client, once it has logged in.</summary>
    public string? Token { get; private set; }

    /// <summary>The bearer token of the client's latest request.</summary>
    public string? LastBearer { get; internal set; }

    public bool Send(TavrixObject envelope)
    {
        if (_closed) return false;
        if (envelope.SafeGetString("t", "") == "user.login" && envelope.SafeGetString("errorCode", "") is "ok" or "alreadyLoggedIn")
        {
            var token = HttpTransportPaths.ExtractAuthToken(envelope);
            if (token.Length > 0) Token = token;
        }
        lock (_lock) _outbox.Add(envelope);
        return true;
    }

    public void Close() => _closed = true;

    internal List<TavrixObject> Drain()
    {
        lock (_lock)
        {
            var all = _outbox.ToList();
            _outbox.Clear();
            return all;
        }
    }

    internal bool TakeRequestSlot(int perSecond, TimeProvider time)
    {
        if (perSecond <= 0) return true;
        lock (_lock)
        {
            var now = time.GetTimestamp();
            if (_windowStart == long.MinValue || time.GetElapsedTime(_windowStart, now) >= TimeSpan.FromSeconds(1))
            {
                _windowStart = now;
                _windowCount = 0;
            }
            return ++_windowCount <= perSecond;
        }
    }
}
