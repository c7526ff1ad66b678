/*
 * Sends game events to the product-analytics SDK, adding the common properties to each event. The
 * desktop implementation writes every call to a collector stream. Events go through TrackEvent,
 * which drops them while the tracker is disabled or not initialised, and which hands over a lazy
 * view instead of a merged copy. Since that view is read later, the tracker copies its common map
 * before changing it whenever an event may still refer to it. The enabled state is kept in the
 * preferences and decides whether the SDK is started in the constructor or when the tracker is
 * first switched on.
 */
using System.Globalization;
using System.Text;
using Backend.Client;
using Game.Services.Analytics;
using Game.Services.Collector;
using Microsoft.Extensions.Logging;

namespace Game.Services.Trackers;

/// <summary>The product-analytics SDK as its tracker calls it.</summary>
public interface IAmplitudeSdk
{
    void Init(string apiKey, bool trackSessionEvents, bool logging);

    /// <summary>Logs an event; the properties are handed over and read later, once.</summary>
    void LogEvent(string type, IEnumerable<KeyValuePair<string, object?>>? properties);

    void SetUserId(string? id);

    void SetUserProperty(string name, object? value);
}

/// <summary>The product-analytics SDK on the desktop: everything goes to the collector's "product" stream.</summary>
public sealed class DesktopAmplitudeSdk(IAnalyticsStream stream) : IAmplitudeSdk
{
    /// <summary>
    /// Only the session flag is written to the stream; the API key and the logging flag are left
    /// out.
    /// </summary>
    public void Init(string apiKey, bool trackSessionEvents, bool logging) =>
        stream.Send("session", "start", [new("sessionEvents", trackSessionEvents)]);

    /// <summary>
    /// The sequence is passed on without being read here, so the stream decides when it is
    /// enumerated.
    /// </summary>
    public void LogEvent(string type, IEnumerable<KeyValuePair<string, object?>>? properties) => stream.Send("event", type, properties);

    public void SetUserId(string? id) => stream.Send("userId", id ?? "");

    public void SetUserProperty(string name, object? value) => stream.Send("userProperty", name, [new("value", value)]);
}

/// <summary>
/// The hub's module for the product-analytics service: every generic event with the common
/// properties merged in, user id and properties, the forwarded attribution and deep link, pause and
/// resume, and the backend configuration's loading statistics. Remotely switched by "use_amplitude".
/// </summary>
public sealed class AmplitudeTracker : IAttributionAnalyticsTracker, IAnalyticsTrackerModule, IEventAnalyticsTracker, ICommonEventPropertiesTracker,
    IAppPauseListener, ITavrixConfigLoadingAnalyticsTracker, IUserIdAnalyticsTracker, ISetUserPropertyAnalyticsTracker
{
    public const string PREFS_ENABLED = "AmplitudeTrackingEnabled";

    private readonly IAmplitudeSdk _amplitude;
    private readonly string _apiKey;
    private readonly AnalyticsEnvironment _environment;
    private readonly ILogger _logger;
    private Dictionary<string, object?>? _commonEventProperties;
    /// <summary>
    /// True while an event may still be reading the current common map. TrackEvent sets it, and
    /// SetCommon clears it after swapping in a copy.
    /// </summary>
    private bool _commonHandedOut;
    private readonly ICommonEventPropertiesFormatter _commonEventPropertiesFormatter;
    /// <summary>
    /// Created once, so each Fill call reuses the same delegate.
    /// </summary>
    private readonly Action<string, object?> _setCommon;
    private bool _enabled;

    public AmplitudeTracker(IAmplitudeSdk sdk, string apiKey, bool enabledByDefault, AnalyticsEnvironment environment)
    {
        _amplitude = sdk;
        _apiKey = apiKey;
        _environment = environment;
        _logger = environment.LoggerFactory.CreateLogger("AmplitudeTracker");
        // A stored value wins over enabledByDefault, which matters only while the preference is
        // absent. Any stored value other than 1 means disabled.
        _enabled = environment.Prefs.GetInt(PREFS_ENABLED, enabledByDefault ? 1 : 0) == 1;
        if (_enabled) InitSdk();
        _commonEventPropertiesFormatter = DefaultCommonEventPropertiesFormatter.Instance;
        _setCommon = SetCommon;
    }

    public string AttributionPropertyPrefix { get; set; } = "";

    /// <summary>
    /// Never goes back to false, so switching the tracker off and on again does not start the SDK
    /// twice.
    /// </summary>
    public bool Initialized { get; private set; }

    private void InitSdk()
    {
        _amplitude.Init(_apiKey, trackSessionEvents: true, logging: true);
        Initialized = true;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            _environment.Prefs.SetInt(PREFS_ENABLED, value ? 1 : 0);
            if (value && !Initialized) InitSdk();
        }
    }

    /// <summary>
    /// The caller's map is not copied and is read only when the record is posted, so it must not be
    /// changed after this call. With no own properties and no common ones yet, the SDK gets null.
    /// </summary>
    public void TrackEvent(string type, IDictionary<string, object?>? properties)
    {
        if (!_enabled || !Initialized) return;
        if ((properties == null || properties.Count == 0) && _commonEventProperties == null)
        {
            _amplitude.LogEvent(type, null);
            return;
        }
        // The common map is handed out as it is and copied before its next change, so the event keeps the values it was sent with.
        if (_commonEventProperties != null) _commonHandedOut = true;
        _amplitude.LogEvent(type, new MergedProperties(_commonEventProperties, properties));
    }

    /// <summary>
    /// Version of the properties last copied into the map, or -1 when they carried none.
    /// </summary>
    private int _commonVersion = -1;

    public void SetCommonEventProperties(ICommonAnalyticsEventProperties properties)
    {
        // An unchanged version means the map is already up to date and the fill can be skipped.
        // Properties of another type have no version and are filled in each time.
        if (properties is CommonAnalyticsEventProperties versioned && _commonEventProperties != null && versioned.Version == _commonVersion) return;
        _commonVersion = (properties as CommonAnalyticsEventProperties)?.Version ?? -1;
        _commonEventProperties ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        _commonEventPropertiesFormatter.Fill(properties, _setCommon);
    }

    /// <summary>
    /// Suppose an event holds the map with a level of 4 and the level becomes 5. The event keeps
    /// the old map, a copy receives 5, and further changes go into that copy until the next event
    /// is sent. Equal values return early, so they cause no copy. The map is never null here,
    /// because SetCommonEventProperties creates it before Fill runs.
    /// </summary>
    private void SetCommon(string key, object? value)
    {
        var map = _commonEventProperties!;
        if (map.TryGetValue(key, out var old) && Equals(old, value)) return;
        if (_commonHandedOut)
        {
            map = _commonEventProperties = new Dictionary<string, object?>(map, StringComparer.Ordinal);
            _commonHandedOut = false;
        }
        map[key] = value;
    }

    /// <summary>The common properties with the event's own written over them, read once when the record is posted.</summary>
    private sealed class MergedProperties(Dictionary<string, object?>? common, IDictionary<string, object?>? own) : IEnumerable<KeyValuePair<string, object?>>
    {
        /// <summary>
        /// Yields a key found in both maps only once, with the event's value. Common values level 3
        /// and session 7 with an own level 4 give session 7, then level 4. The body runs during
        /// enumeration, not when the object is created.
        /// </summary>
        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
        {
            if (common != null)
                foreach (var pair in common)
                    if (own == null || !own.ContainsKey(pair.Key)) yield return pair;
            if (own != null)
                foreach (var pair in own) yield return pair;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// Goes through TrackEvent, so it is dropped while the tracker is disabled and carries the
    /// common properties otherwise.
    /// </summary>
    public void OnAppPause(bool paused) => TrackEvent(paused ? "Application Paused" : "Application Unpaused", null);

    /// <summary>
    /// Reports the attribution twice: as one user property per entry and as a single "Attribution"
    /// event. RegisterAttributionTracker sets the prefix beforehand, so "network" is sent as
    /// "adjust_network".
    /// </summary>
    public void SetAttribution(IDictionary<string, object?> attribution)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var pair in attribution)
        {
            var key = AttributionPropertyPrefix + pair.Key;
            map[key] = pair.Value;
            // The user property is culture-independent text with null turned into an empty string,
            // while the event's map keeps the original value.
            _amplitude.SetUserProperty(key, pair.Value == null ? "" : Convert.ToString(pair.Value, CultureInfo.InvariantCulture));
        }
        // Serialised from the incoming map, so the keys inside the JSON have no prefix; only the
        // entry that holds it does, as in "adjust_json".
        var json = TavrixObject.ConvertToJSONString(new Dictionary<string, object?>(attribution));
        map[AttributionPropertyPrefix + "json"] = json;
        _logger.LogInformation("Adjust attribution: " + json);
        TrackEvent("Attribution", map);
    }

    public void SetDeeplink(string? link)
    {
        _amplitude.SetUserProperty(AttributionPropertyPrefix + "deeplink", link);
        _logger.LogInformation(AttributionPropertyPrefix + " deeplink complete");
    }

    /// <summary>
    /// Writes the state changes as a JSON array inside one string property, so the event itself
    /// stays flat. Times are whole milliseconds: a change at 1.5 seconds is written as "Time":1500.
    /// No changes give "[]".
    /// </summary>
    public void TrackTavrixConfigLoadingStats(TavrixConfigLoadingStatistics statistics)
    {
        var history = new StringBuilder("[");
        for (var i = 0; i < statistics.StateChanges.Count; i++)
        {
            var change = statistics.StateChanges[i];
            if (i > 0) history.Append(',');
            history.Append("{\"Time\":").Append(((long)change.Time.TotalMilliseconds).ToString(CultureInfo.InvariantCulture))
                .Append(",\"State\":\"").Append(change.State).Append("\"}");
        }
        history.Append(']');
        TrackEvent("TavrixConfigLoadingStats", new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["fire_count"] = statistics.FireCount,
            ["package_version"] = statistics.PackageVersionName,
            ["state"] = statistics.State,
            ["success"] = statistics.Success,
            ["duration"] = (int)statistics.CurrentStateTime.TotalMilliseconds,
            ["client"] = statistics.ClientImplementation,
            ["history"] = history.ToString(),
        });
    }

    public void SetUserId(string? id) => _amplitude.SetUserId(id);

    /// <summary>
    /// The overloads pass the value on with its own type, so a number reaches the SDK as a number
    /// and not as text.
    /// </summary>
    public void SetUserProperty(string name, string? value) => _amplitude.SetUserProperty(name, value);

    public void SetUserProperty(string name, int value) => _amplitude.SetUserProperty(name, value);

    public void SetUserProperty(string name, long value) => _amplitude.SetUserProperty(name, value);

    public void SetUserProperty(string name, float value) => _amplitude.SetUserProperty(name, value);

    public void SetUserProperty(string name, double value) => _amplitude.SetUserProperty(name, value);

    public void SetUserProperty(string name, bool value) => _amplitude.SetUserProperty(name, value);

    public void SetUserProperty(string name, IDictionary<string, object?>? value) => _amplitude.SetUserProperty(name, value);
}

/// <summary>The product-analytics tracker with the game's API key from the build settings, enabled by default.</summary>
public static class AmplitudeTrackerFabric
{
    public static AmplitudeTracker CreateAmplitudeTracker(IAmplitudeSdk sdk, AnalyticsEnvironment environment, string? apiKey)
    {
        // The key lives only in the build settings; without it the service cannot tell the game's events apart.
        if (string.IsNullOrEmpty(apiKey)) Engine.Logging.EngineLog.LogWarning("[AmplitudeTracker] The build settings carry no API key; events go out without one");
        // The constructor may call Init on the SDK straight away, so the SDK object has to be
        // ready for use when it is passed in. The default of true gives way to a stored
        // preference.
        return new AmplitudeTracker(sdk, apiKey ?? "", true, environment);
    }
}
