using Backend.Client.Transports;

namespace LocalBackend.Web;

public sealed class HttpRequestEndpointOptions
{
    /// <summary>Path prefixes the endpoints are mapped under ("" is the root).</summary>
    public IReadOnlyList<string> BasePaths { get; init; } = [""];

    /// <summary>Request bodies above this are refused with 413.</summary>
    public int MaxBodyBytes { get; init; } = WebSocketWrapper.DEFAULT_MAX_MESSAGE_BYTES;

    /// <summary>
    /// Request body bytes all requests being read may hold together; a request past it is refused
    /// with 503, so a flood of large bodies cannot take the process's memory.
    /// </summary>
    public long MaxBodyBytesInFlight { get; init; } = 64L * 1024 * 1024;

    /// <summary>Requests per session and second before 429 answers; 0 for no limit.</summary>
    public int MaxRequestsPerSecond { get; init; }

    /// <summary>Several answers go as {"t": "server.responses", "data": [..]} instead of {"data": {"list": [..]}}.</summary>
    public bool ResponsesAsPlainList { get; init; }

    /// <summary>A logged-in session that has had no request for this long is closed (the client's own alive window is 301 s).</summary>
    public TimeSpan SessionTimeout { get; init; } = TimeSpan.FromSeconds(330);

    /// <summary>A session that has not logged in is closed after this long without a request.</summary>
    public TimeSpan PendingSessionTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Sessions that have not logged in, at most; the one silent longest makes room.</summary>
    public int MaxPendingSessions { get; init; } = 256;

    /// <summary>Logged-in sessions, at most; the one silent longest makes room.</summary>
    public int MaxSessions { get; init; } = 4096;

    /// <summary>Answers and pushes one session holds for its next request; the oldest go past it.</summary>
    public int MaxQueuedMessages { get; init; } = 1024;

    /// <summary>How many requests <see cref="HttpRequestEndpoint.Requests"/> keeps (tests); 0 keeps none.</summary>
    public int RecordedRequests { get; init; }

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}
