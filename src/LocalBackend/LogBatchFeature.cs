using System.Collections.Concurrent;
using System.Text;
using Framework.Configuration;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend;

/// <summary>
/// "/api/v1/log/batch": takes the client's log portions. The bearer token must be one of the
/// project's client keys or the login token of a logged-in session. Nothing of a batch outlives
/// its answer but a bounded record: the last <see cref="MaxRecordedPortions"/> portions, each with
/// its body only when it is no longer than a client's portion can be.
/// </summary>
public sealed class LogBatchFeature : ILocalBackendFeature
{
    public const string Path = "/api/v1/log/batch";
    private const int MaxBodyBytes = 2 * 1024 * 1024;

    /// <summary>How many portions the record keeps, newest last.</summary>
    public const int MaxRecordedPortions = 16;

    /// <summary>Bodies above this are recorded without their text (a client's portion holds at most 204800 characters of lines).</summary>
    public const int MaxRecordedBodyChars = 256 * 1024;

    // Bodies read at once: the rest wait, so parallel uploads cannot pile up in memory.
    private const int MaxConcurrentBatches = 4;

    private readonly SemaphoreSlim _reading = new(MaxConcurrentBatches, MaxConcurrentBatches);
    private readonly object _keysLock = new();
    private HashSet<string> _clientKeys = new(StringComparer.Ordinal);
    private int _requestCount;

    /// <summary>One accepted portion as recorded: its body (empty when it was too long to keep) and what it said.</summary>
    public sealed record Portion(string Body, string BearerToken, int ConnectionId, int UserId, int LineCount, int BodyLength)
    {
        /// <summary>The portion's log lines, read from the kept body (none when the body was not kept).</summary>
        public IReadOnlyList<object?> Lines =>
            ConfigJson.TryParseObject(Body, out var portion, out _) && portion?.GetValueOrDefault("list") is List<object?> lines ? lines : Array.Empty<object?>();
    }

    /// <summary>The last portions accepted, oldest first.</summary>
    public ConcurrentQueue<Portion> Portions { get; } = new();

    /// <summary>The client keys whose holders may upload; with none (and no session check) any non-empty token is taken.</summary>
    public IReadOnlyCollection<string> ClientKeys
    {
        get { lock (_keysLock) return _clientKeys.ToList(); }
        init => SetClientKeys(value);
    }

    /// <summary>A single accepted client key (tests).</summary>
    public string? ExpectedBearerToken
    {
        get { lock (_keysLock) return _clientKeys.FirstOrDefault(); }
        set => SetClientKeys(value == null ? Array.Empty<string>() : new[] { value });
    }

    /// <summary>Whether a token is the login token of a logged-in session.</summary>
    public Func<string, bool>? IsSessionToken { get; set; }

    /// <summary>When set, every request is answered with this status.</summary>
    public int? FailWithStatus { get; set; }

    public ILogger Logger { get; init; } = NullLogger.Instance;

    public int RequestCount => _requestCount;

    public void SetClientKeys(IEnumerable<string> keys)
    {
        var set = new HashSet<string>(keys.Where(k => !string.IsNullOrEmpty(k)), StringComparer.Ordinal);
        lock (_keysLock) _clientKeys = set;
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(Path, HandleAsync);
    }

    private bool Accepts(string token)
    {
        if (token.Length == 0) return false;
        HashSet<string> keys;
        lock (_keysLock) keys = _clientKeys;
        if (keys.Contains(token)) return true;
        var isSession = IsSessionToken;
        if (isSession != null && isSession(token)) return true;
        return keys.Count == 0 && isSession == null;
    }

    private async Task HandleAsync(HttpContext context)
    {
        Interlocked.Increment(ref _requestCount);
        var authorization = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        var token = authorization.StartsWith(scheme, StringComparison.Ordinal) ? authorization[scheme.Length..].Trim() : "";
        if (!Accepts(token))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        await _reading.WaitAsync(context.RequestAborted);
        string? body;
        try
        {
            body = await ConfigStringsFeature.ReadBodyAsync(context.Request, MaxBodyBytes);
            if (body == null)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            if (FailWithStatus is { } status)
            {
                context.Response.StatusCode = status;
                return;
            }
            if (!ConfigJson.TryParseObject(body, out var portion, out _) || portion == null || portion.GetValueOrDefault("list") is not List<object?> lines)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            var connectionId = ToInt(portion.GetValueOrDefault("connectionID"));
            var userId = ToInt(portion.GetValueOrDefault("userID"));
            Record(new Portion(body.Length <= MaxRecordedBodyChars ? body : "", token, connectionId, userId, lines.Count, body.Length));
            Logger.LogInformation("[LogBatch] {Lines} log lines from user {UserId}, connection {ConnectionId}", lines.Count, userId, connectionId);
        }
        finally
        {
            _reading.Release();
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync("{\"errorCode\":\"ok\"}", Encoding.UTF8);
    }

    private void Record(Portion portion)
    {
        Portions.Enqueue(portion);
        while (Portions.Count > MaxRecordedPortions) Portions.TryDequeue(out _);
    }

    private static int ToInt(object? value) => value is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : 0;
}
