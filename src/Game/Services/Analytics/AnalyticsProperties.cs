/*
 * Holds the typed data that analytics events carry, and a nested store of named values. The
 * interfaces expose getters only, while the level and notification classes add setters, so a
 * sender fills an object and a receiver just reads it. Those classes inherit a map, built on
 * demand, for values without a typed member. AnalyticsContext stands apart from that hierarchy and
 * merges a tree of contexts into one new map.
 */
using System.Collections.Concurrent;

namespace Game.Services.Analytics;

public interface IAnalyticsEventProperties
{
    IDictionary<string, object?> CustomProperties { get; }

    bool TryGetCustomProperties(out IDictionary<string, object?>? properties);
}

/// <summary>A property object with a map of free-form properties, created on first use.</summary>
public class AnalyticsEventProperties : IAnalyticsEventProperties
{
    private ConcurrentDictionary<string, object?>? _customProperties;

    /// <summary>
    /// Threads racing on the first read all get the same map. CompareExchange stores the new map
    /// only while the field is null and returns the former value: a loser receives the winner's
    /// map, and the winner receives null and falls through to read the field.
    /// </summary>
    public IDictionary<string, object?> CustomProperties =>
        _customProperties ?? Interlocked.CompareExchange(ref _customProperties, new ConcurrentDictionary<string, object?>(StringComparer.Ordinal), null) ?? _customProperties!;

    /// <summary>
    /// Never creates the map. True can still come with an empty map, because merely reading
    /// CustomProperties creates one.
    /// </summary>
    public bool TryGetCustomProperties(out IDictionary<string, object?>? properties)
    {
        properties = _customProperties;
        return properties != null;
    }
}

public interface ICommonAnalyticsEventProperties : IAnalyticsEventProperties
{
    string AppVersion { get; }

    int SessionId { get; }

    TimeSpan SessionTime { get; }

    TimeSpan TotalInAppTime { get; }

    int MaxLevel { get; }

    int Day { get; }
}

public interface ILevelProgressAnalyticsProperties : IAnalyticsEventProperties
{
    int LevelNumber { get; }

    string? LevelName { get; }

    string? LevelLine { get; }
}

public interface ILevelStartedAnalyticsProperties : ILevelProgressAnalyticsProperties
{
}

public interface ILevelFinishedAnalyticsProperties : ILevelProgressAnalyticsProperties
{
    TimeSpan LevelTime { get; }
}

public interface ILevelCompletedAnalyticsProperties : ILevelFinishedAnalyticsProperties
{
}

public interface ILevelFailedAnalyticsProperties : ILevelFinishedAnalyticsProperties
{
    string? Reason { get; }
}

public abstract class LevelProgressAnalyticsProperties : AnalyticsEventProperties, ILevelProgressAnalyticsProperties
{
    public int LevelNumber { get; set; }

    public string? LevelName { get; set; }

    /// <summary>Never set by this game.</summary>
    public string? LevelLine { get; protected init; }
}

public class LevelStartedAnalyticsProperties : LevelProgressAnalyticsProperties, ILevelStartedAnalyticsProperties
{
}

public abstract class LevelFinishedAnalyticsProperties : LevelProgressAnalyticsProperties, ILevelFinishedAnalyticsProperties
{
    public TimeSpan LevelTime { get; set; }
}

public class LevelCompletedAnalyticsProperties : LevelFinishedAnalyticsProperties, ILevelCompletedAnalyticsProperties
{
}

public class LevelFailedAnalyticsProperties : LevelFinishedAnalyticsProperties, ILevelFailedAnalyticsProperties
{
    public string? Reason { get; set; }
}

public interface INotificationReceivedAnalyticsProperties : IAnalyticsEventProperties
{
    string? NotificationType { get; }

    string? Payload { get; }
}

public sealed class NotificationReceivedAnalyticsProperties : AnalyticsEventProperties, INotificationReceivedAnalyticsProperties
{
    public string? NotificationType { get; set; }

    public string? Payload { get; set; }
}

/// <summary>A named place with its own properties and child contexts, flattened into one map.</summary>
public sealed class AnalyticsContext
{
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);
    private readonly List<AnalyticsContext> _subcontexts = new();

    public AnalyticsContext(string? location)
    {
        // Written straight to the map, so Version is still 0 for a context that has only its
        // location.
        if (!string.IsNullOrEmpty(location)) _properties["Location"] = location;
    }

    /// <summary>Grows with every change, so a reader can tell whether its flattened copy is current.</summary>
    public int Version { get; private set; }

    public void Set(string name, object? value)
    {
        _properties[name] = value;
        Version++;
    }

    /// <summary>
    /// Keeps the child by reference, so values set on it later appear in the next Flatten. A
    /// context must not end up beneath itself, or Flatten would recurse without end.
    /// </summary>
    public void Add(AnalyticsContext child)
    {
        _subcontexts.Add(child);
        Version++;
    }

    /// <summary>
    /// Children are merged after the own values, in the order they were added, so the last writer
    /// wins: with Location "A" here and "B" in a child, the result holds "B". The caller owns the
    /// returned map.
    /// </summary>
    public Dictionary<string, object?> Flatten()
    {
        var result = new Dictionary<string, object?>(_properties, StringComparer.Ordinal);
        foreach (var child in _subcontexts)
            foreach (var pair in child.Flatten())
                result[pair.Key] = pair.Value;
        return result;
    }
}
