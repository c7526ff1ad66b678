using Engine;
using Framework;
using Game.Player.Data;
using Game.Shell.Assets;
using Game.Shell.Startup;

namespace Game.Services.Analytics;

/// <summary>
/// The game's analytics calls: the events and properties the shell and the player data send. Every
/// call goes to one <see cref="IAnalyticsSink"/>; the tracker hub replaces the sink, not the callers.
/// </summary>
public class AnalyticsService : IBootstrapAnalyticsTracker, IAppUpdateAnalytics, IAssetErrorTracker
{
    private readonly IAnalyticsSink _sink;

    public AnalyticsService()
        : this(DefaultSink)
    {
    }

    public AnalyticsService(IAnalyticsSink sink) => _sink = sink ?? throw new ArgumentNullException(nameof(sink));

    /// <summary>The sink the container's instance uses; set before the container builds the service.</summary>
    public static IAnalyticsSink DefaultSink { get; set; } = new LogAnalyticsSink();

    public IAnalyticsSink Sink => _sink;

    /// <summary>The early-funnel events are sent only while the stored game level id is below 4.</summary>
    public bool IsAdditionalEventsAvailable() =>
        (EngineHost.Current?.Preferences.GetInt(Prefs.GAMELEVELID, 0) ?? 0) < 4;

    public void TrackLoadProcess(IDictionary<string, object> values, bool isDebug) =>
        Track(isDebug ? "Load process debug" : "Load process", values.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal));

    public void TrackAppConfigInit() => Track("AppConfig Init");

    public void TrackMainSceneStartLoading() => Track("Main Scene Start Loading");

    public void TrackCurtainsShown() => Track("Curtains shown");

    public void TrackAppUpdateError(int errorCode) => Track("App update error", ("error", errorCode));

    public void TrackConnectionStart(int reconnectionCounter) =>
        Track("ServerService - ConnectionStart", ("removePrefs", Game.Shell.Util.DebugRoot.removePrefs), ("reconnectionCounter", reconnectionCounter));

    public void TrackLoadConfigRoutine() => Track("StartCoroutine - LoadConfigRoutine");

    public void TrackStartLoadingLocale() => Track("Start loading locale strings");

    public void TrackStringsLoaded() => Track("Strings loaded");

    public void TrackLocaleManagerInitialized() => Track("LocaleManager initialized");

    public void TrackReadyToConnect() => Track("Ready to connect");

    public void TrackLocale() => Track("Locale");

    public void TrackServerLogin(bool isReconnect, int connectionId = 0) =>
        Track("Server login", ("result", "success"), ("type", isReconnect ? "reconnect" : "onstart"), ("connectionId", connectionId));

    public void TrackServerRegister(int connectionId = 0) => Track("Server register", ("result", "success"), ("connectionid", connectionId));

    public void TrackAnalyticsSetStaticDataException(Exception exception) =>
        Track("Analytics SetStaticData Exception", ("Exception", exception.Message));

    public void TrackDisconnectWindow() => Track("Disconnect Window");

    public void TrackAttributesRequested() => Track("Attributes Requested");

    public void TrackAttributesReceivedSuccessfully() => Track("Attributes Received Successfully");

    public void TrackError(string result, string type, string url) => Track("Error", ("result", result), ("type", type), ("url", url));

    public void TrackSupport(string value) => Track("Support", ("value", value));

    public void TrackDailyBonus() => Track("Daily bonus");

    public void SetUserId(string id) => _sink.SetUserId(id);

    public void SetUserProperty(string name, object? value) => _sink.SetUserProperty(name, value);

    private void Track(string name, params (string Key, object? Value)[] properties)
    {
        Dictionary<string, object?>? map = null;
        if (properties.Length > 0)
        {
            map = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (key, value) in properties) map[key] = value;
        }
        Track(name, map);
    }

    private void Track(string name, Dictionary<string, object?>? properties)
    {
        if (AnalyticsEventHolder.StaticData.Count > 0)
        {
            properties ??= new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (key, value) in AnalyticsEventHolder.StaticData) properties.TryAdd(key, value);
        }
        _sink.TrackEvent(name, properties);
    }
}
