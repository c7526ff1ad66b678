namespace Backend.Client.Transports;

/// <summary>What the WebSocket transport reads of the connection settings.</summary>
public interface IWebSocketTransportConfig : ITransportConfig
{
    TavrixConfig.WebSocketImplementations WebSocketImplementation { get; }

    /// <summary>Largest incoming WebSocket message accepted; larger ones end the connection.</summary>
    int MaxWebSocketMessageBytes { get; }

    string? GetWebSocketUrl();

    /// <summary>Moves to the next WebSocket URL and stores the position.</summary>
    void NextWebSocketUrl();
}

/// <summary>What the HTTP transport reads of the connection settings.</summary>
public interface IHttpTransportConfig : ITransportConfig
{
    /// <summary>Interval of the keep-alive request; below one second means none.</summary>
    TimeSpan HttpHeartbeatInterval { get; }

    string? GetHttpAddress();

    /// <summary>Moves to the next HTTP address and stores the position.</summary>
    bool NextHttpUrl();
}

/// <summary>Connection analytics with the heartbeat's round-trip time.</summary>
public interface IWebSocketTransportAnalytics : ITransportAnalytics
{
    TimeSpan PingTime { get; set; }
}

/// <summary>The settings of one backend context as every transport reads them.</summary>
public sealed class TavrixTransportConfig(TavrixConfig config) : IWebSocketTransportConfig, IHttpTransportConfig
{
    public TavrixConfig Config { get; } = config;

    public bool CompressionEnabled => Config.CompressionEnabled;
    public int MinMessageBytesToCompress => Config.MinMessageBytesToCompress;
    public TavrixConfig.WebSocketImplementations WebSocketImplementation => Config.WebSocketImplementation;
    public int MaxWebSocketMessageBytes => Config.MaxWebSocketMessageBytes;
    public TimeSpan HttpHeartbeatInterval => Config.HttpHeartbeatInterval;

    public UdpAddress GetUdpAddress() => Config.GetUdpAddress() is { } address ? new UdpAddress(address.Host, address.Port) : default;
    public bool NextUdpUrl() => Config.NextUdpUrl();
    public string? GetWebSocketUrl() => Config.GetWebSocketUrl();
    public void NextWebSocketUrl() => Config.NextWebSocketUrl();
    public string? GetHttpAddress() => Config.GetHttpAddress();
    public bool NextHttpUrl() => Config.NextHttpUrl();
}

/// <summary>The context's analytics tracker as the transports report to it.</summary>
public sealed class TavrixTransportAnalytics(TavrixAnalyticsTracker tracker) : IWebSocketTransportAnalytics
{
    public TavrixAnalyticsTracker Tracker { get; } = tracker;

    public string? ConnectionUrl
    {
        get => Tracker.ConnectionUrl;
        set => Tracker.ConnectionUrl = value;
    }

    public TimeSpan PingTime
    {
        get => Tracker.PingTime;
        set => Tracker.PingTime = value;
    }

    public void TrackError(string name, Exception exception, IDictionary<string, object?>? properties) =>
        Tracker.TrackError(name, exception, properties);
}

/// <summary>The service locator's log service as a logger factory (the transports' base takes one).</summary>
internal sealed class LogServiceLoggerFactory(ILogService logService) : Microsoft.Extensions.Logging.ILoggerFactory
{
    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => logService.GetLogger(categoryName);

    public void AddProvider(Microsoft.Extensions.Logging.ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }
}
