namespace Game.Services.Analytics;

/// <summary>
/// Where the game's analytics events go until the tracker hub with its adapters exists: one call per
/// event with its properties, one per user property and user id.
/// </summary>
public interface IAnalyticsSink
{
    void TrackEvent(string name, IReadOnlyDictionary<string, object?>? properties);

    void SetUserProperty(string name, object? value);

    void SetUserId(string id);
}

/// <summary>Writes each event as one log line; keeps the names of the events sent, for the developer and tests.</summary>
public sealed class LogAnalyticsSink : IAnalyticsSink
{
    private readonly List<string> _events = new();
    private readonly object _gate = new();

    public IReadOnlyList<string> Events
    {
        get
        {
            lock (_gate) return _events.ToArray();
        }
    }

    public void TrackEvent(string name, IReadOnlyDictionary<string, object?>? properties)
    {
        lock (_gate) _events.Add(name);
        var text = properties is { Count: > 0 }
            ? name + " " + string.Join(", ", properties.Select(p => p.Key + "=" + Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)))
            : name;
        Engine.Logging.EngineLog.Log("[AnalyticsService] Event " + text);
    }

    public void SetUserProperty(string name, object? value) =>
        Engine.Logging.EngineLog.Log("[AnalyticsService] User property " + name);

    public void SetUserId(string id) => Engine.Logging.EngineLog.Log("[AnalyticsService] User id set");
}
