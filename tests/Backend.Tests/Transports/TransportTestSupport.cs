using Backend.Client;
using Backend.Client.Transports;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Transports;

/// <summary>Connection settings with plain lists; counts the position moves.</summary>
internal sealed class TestTransportSettings : IWebSocketTransportConfig, IHttpTransportConfig
{
    public List<string> WebSocketUrls { get; } = new();
    public List<string> HttpUrls { get; } = new();
    public int WebSocketIndex;
    public int HttpIndex;
    public int WebSocketMoves;
    public int HttpMoves;

    public bool CompressionEnabled { get; set; } = true;
    public int MinMessageBytesToCompress { get; set; } = 13312;
    public TavrixConfig.WebSocketImplementations WebSocketImplementation { get; set; } = TavrixConfig.WebSocketImplementations.LibraryWebSocket;
    public int MaxWebSocketMessageBytes { get; set; } = WebSocketWrapper.DEFAULT_MAX_MESSAGE_BYTES;
    public TimeSpan HttpHeartbeatInterval { get; set; } = TimeSpan.FromMinutes(1);

    public UdpAddress GetUdpAddress() => new("127.0.0.1", 9);
    public bool NextUdpUrl() => false;

    public string? GetWebSocketUrl() => WebSocketUrls.Count == 0 ? null : WebSocketUrls[WebSocketIndex % WebSocketUrls.Count];

    public void NextWebSocketUrl()
    {
        Interlocked.Increment(ref WebSocketMoves);
        WebSocketIndex = WebSocketUrls.Count == 0 ? 0 : (WebSocketIndex + 1) % WebSocketUrls.Count;
    }

    public string? GetHttpAddress() => HttpUrls.Count == 0 ? null : HttpUrls[HttpIndex % HttpUrls.Count];

    public bool NextHttpUrl()
    {
        Interlocked.Increment(ref HttpMoves);
        var old = HttpIndex;
        HttpIndex = HttpUrls.Count == 0 ? 0 : (HttpIndex + 1) % HttpUrls.Count;
        return old < HttpIndex;
    }
}

internal sealed class TestTransportAnalytics : IWebSocketTransportAnalytics
{
    public string? ConnectionUrl { get; set; }
    public TimeSpan PingTime { get; set; }
    public List<string> Errors { get; } = new();

    public void TrackError(string name, Exception exception, IDictionary<string, object?>? properties)
    {
        lock (Errors) Errors.Add(name);
    }
}

/// <summary>Loggers that all write into one list.</summary>
internal sealed class ListLoggerFactory : ILoggerFactory
{
    public ListLogger Log { get; } = new();

    public ILogger CreateLogger(string categoryName) => Log;

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }
}

internal static class VirtualTime
{
    /// <summary>
    /// How long a wait for something certain to happen may take before it counts as a hang: long
    /// enough that a busy machine never meets it (the pass condition is the event, never the time).
    /// </summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Moves the fake clock forward in steps until the condition holds (each step lets the thread
    /// pool run what became due). Returns the virtual time advanced; fails past <paramref name="max"/>.
    /// </summary>
    public static async Task<TimeSpan> AdvanceUntil(FakeTimeProvider time, Func<bool> condition, TimeSpan max, TimeSpan? step = null)
    {
        var by = step ?? TimeSpan.FromMilliseconds(100);
        var advanced = TimeSpan.Zero;
        while (!condition())
        {
            if (advanced >= max) throw new TimeoutException($"condition not met within {max} of virtual time");
            time.Advance(by);
            advanced += by;
            for (var i = 0; i < 20 && !condition(); i++) await Task.Delay(1);
        }
        return advanced;
    }

    public static async Task Until(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + (long)HangGuard.TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("condition not met");
            await Task.Delay(5);
        }
    }
}

/// <summary>A message handler made of a delegate.</summary>
internal sealed class DelegateHandler(Action<LocalBackend.Messaging.ILocalBackendSession, TavrixObject> onMessage) : LocalBackend.Messaging.ILocalBackendMessageHandler
{
    public void OnMessage(LocalBackend.Messaging.ILocalBackendSession session, TavrixObject envelope) => onMessage(session, envelope);
}
