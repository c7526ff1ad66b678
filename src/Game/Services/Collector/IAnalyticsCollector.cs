namespace Game.Services.Collector;

/// <summary>Where the desktop forms of the analytics services send what their service would have received.</summary>
public interface IAnalyticsCollector
{
    /// <summary>The stream of one service ("attribution", "product", ...); the same object for the same name.</summary>
    IAnalyticsStream GetStream(string service);

    /// <summary>The backend account the records are filed under; none until the player is logged in.</summary>
    string? Account { get; set; }
}

/// <summary>One service's records in the order they were made. <see cref="Send"/> never blocks and never throws.</summary>
public interface IAnalyticsStream
{
    string Service { get; }

    /// <summary>
    /// Queues one record: its kind ("event", "userProperty", "userId", ...), its name and its data.
    /// The data is kept as given and read when the record is posted: hand over a map made for it.
    /// </summary>
    void Send(string kind, string name, IEnumerable<KeyValuePair<string, object?>>? data = null);
}

/// <summary>A collector that keeps nothing (analytics switched off in a build).</summary>
public sealed class NullAnalyticsCollector : IAnalyticsCollector, IAnalyticsStream
{
    public static NullAnalyticsCollector Instance { get; } = new();

    public string? Account { get; set; }

    public string Service => "";

    public IAnalyticsStream GetStream(string service) => this;

    public void Send(string kind, string name, IEnumerable<KeyValuePair<string, object?>>? data = null)
    {
    }
}
