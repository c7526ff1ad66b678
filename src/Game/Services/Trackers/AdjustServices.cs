/*
 * Holds the helpers the attribution tracker delegates to, and the factory that builds that
 * tracker. Common properties are reduced to four values and pushed to the SDK as global parameters
 * only when one of them changes. Attribution and deep links arrive through callbacks and are
 * passed on to the registered receivers. The daily service stores the first input of a UTC day in
 * the preferences and sends milestone events through the tracker, which in turn calls its Update
 * after an accepted event. The factory sets the tokens first and then starts the tracker.
 */
using System.Globalization;
using System.Text;
using Framework.Analytics;
using Game.Services.Analytics;
using Microsoft.Extensions.Logging;

namespace Game.Services.Trackers;

/// <summary>Exactly four common properties for the attribution service: version, session, in-game time and best level.</summary>
public sealed class AdjustCommonEventPropertiesFormatter : DefaultCommonEventPropertiesFormatter
{
    /// <summary>
    /// The base method is not called, so these four keys are all that gets set.
    /// SetCommonEventProperties compares the same four values to detect a change, so a property
    /// added here must join that tuple too, or a change in it alone goes unnoticed.
    /// </summary>
    public override void Fill(ICommonAnalyticsEventProperties common, Action<string, object?> setValue)
    {
        setValue("app_version", common.AppVersion);
        setValue("session_id", common.SessionId);
        setValue("in_game_time", (int)common.TotalInAppTime.TotalSeconds);
        setValue("max_level", common.MaxLevel);
    }
}

/// <summary>The last common properties as the attribution SDK's global callback parameters and as log text.</summary>
public sealed class CommonPropertiesService(IAdjustWrapper wrapper)
{
    private readonly AdjustCommonEventPropertiesFormatter _formatter = new();

    public ICommonAnalyticsEventProperties? Properties { get; private set; }

    public string PropertiesString { get; private set; } = "";

    public Dictionary<string, string> Formatted { get; } = new(StringComparer.Ordinal);

    private (string, int, int, int)? _lastValues;

    public void SetCommonEventProperties(ICommonAnalyticsEventProperties properties)
    {
        Properties = properties;
        // The four values change at most once a second; the global parameters are set again only then.
        var values = (properties.AppVersion, properties.SessionId, (int)properties.TotalInAppTime.TotalSeconds, properties.MaxLevel);
        // Seconds are cut to whole numbers: 61.2 and 61.9 both give 61 and end here, while 62.0
        // goes on. On the first call _lastValues is null, which equals no tuple, so the parameters
        // are set at least once.
        if (_lastValues == values) return;
        _lastValues = values;
        var log = new StringBuilder("{");
        var first = true;
        _formatter.Fill(properties, (key, value) =>
        {
            var text = value == null ? "" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            Formatted[key] = text;
            wrapper.AddGlobalCallbackParameter(key, text);
            if (!first) log.Append(',');
            first = false;
            log.Append(" \"").Append(key).Append("\": \"").Append(text).Append('"');
        });
        PropertiesString = log.Append(" }").ToString();
    }
}

/// <summary>Hands the install attribution and deferred deep links to the receiving modules.</summary>
public sealed class AttributionService
{
    private readonly List<IAttributionReceiver> _receivers = new();
    private readonly ILogger _logger;
    private readonly IAdjustWrapper _wrapper;

    public AttributionService(IAdjustWrapperFactory factory, ILogger logger)
    {
        _logger = logger;
        _wrapper = factory.CreateAdjustWrapper();
        // The same handler is also set on the config in Initialize, so an attribution can arrive
        // by either route and the handler must cope with more than one call.
        _wrapper.SetAttributionCallback(OnAttributionReceived);
    }

    public void Initialize(IAdjustConfigWrapper config)
    {
        config.SetDeferredDeeplinkDelegate(DeferredDeeplinkCallback);
        config.SetAttributionChangedDelegate(OnAttributionReceived);
    }

    public void GetAttribution() => _wrapper.GetAttribution();

    public void RegisterAttributionTracker(IAttributionReceiver receiver)
    {
        if (_receivers.Contains(receiver)) return;
        _receivers.Add(receiver);
        // The prefix has to be in place before an attribution arrives, because the
        // product-analytics tracker puts it in front of the keys: "network" becomes
        // "adjust_network".
        if (receiver is IAttributionAnalyticsTracker tracker) tracker.AttributionPropertyPrefix = "adjust_";
    }

    public void OnAttributionReceived(IAdjustAttributionWrapper? attribution)
    {
        if (attribution == null || attribution.Network == "fake") return;
        var map = attribution.GetAttributionProperties();
        // The array copy lets a receiver register another one during the call without breaking the
        // loop. The receivers share one map, so none should change it; one registered later does
        // not get this attribution.
        foreach (var receiver in _receivers.ToArray()) receiver.SetAttribution(map);
    }

    public void DeferredDeeplinkCallback(string? url)
    {
        foreach (var receiver in _receivers.OfType<IAttributionAnalyticsTracker>().ToArray()) receiver.SetDeeplink(url);
        _logger.LogInformation("Deeplink URL: " + url);
    }
}

/// <summary>The day's first input time and the lifetime milestones counted from it.</summary>
public sealed class DailyUserLifetimeService(AdjustTracker tracker, AnalyticsEnvironment environment, IFirstInputHook? firstInput)
{
    public const string PREFS_FIRST_TAP = "Analytics.Adjust.DailyFirstTapTimestamp";
    public const string PREFS_SENT_VALUE = "Analytics.Adjust.DailyUserLifetimeSentValue";

    private DateTime _dailyFirstTapTime = DateTime.MinValue;
    /// <summary>
    /// Seconds value of the last milestone sent for the current day; -1 means it has not been read
    /// from the preferences yet.
    /// </summary>
    private int _lastSentSeconds = -1;

    public void Initialize()
    {
        var stored = environment.Prefs.GetInt(PREFS_FIRST_TAP, 0);
        _dailyFirstTapTime = stored <= 0 ? DateTime.MinValue : DateTimeOffset.FromUnixTimeSeconds(stored).UtcDateTime;
        firstInput?.OnFirstPress(SaveFirstTapTime);
    }

    private DateTime UtcNow => environment.Clock.GetUtcNow().UtcDateTime;

    public void SaveFirstTapTime()
    {
        // Only the first press of a UTC day gets past this check. Without a stored tap the date is
        // MinValue, which never equals today.
        if (_dailyFirstTapTime.Date == UtcNow.Date) return;
        tracker.InternalTrackEvent(tracker.FirstTapToken, null, null);
        _dailyFirstTapTime = UtcNow;
        environment.Prefs.SetInt(PREFS_FIRST_TAP, (int)new DateTimeOffset(_dailyFirstTapTime).ToUnixTimeSeconds());
        _lastSentSeconds = 0;
    }

    public void Update()
    {
        if (_dailyFirstTapTime.Date != UtcNow.Date) return;
        var elapsed = (int)(UtcNow - _dailyFirstTapTime).TotalSeconds;
        if (_lastSentSeconds < 0) _lastSentSeconds = environment.Prefs.GetInt(PREFS_SENT_VALUE, 0);
        // With milestones at 60 and 300 and 90 seconds elapsed, 60 is sent and 300 waits for a
        // later call. The map must list them in ascending order, because once 300 is sent a
        // smaller value is skipped.
        foreach (var (seconds, token) in tracker.DailyUserLifeTimeTokens)
        {
            if (_lastSentSeconds >= seconds || elapsed < seconds) continue;
            environment.Logger.LogInformation("[AdjustTracker] seconds : {0}, lastSendSeconds : {1}, secondsSinceFirstTap : {2}", seconds, _lastSentSeconds, elapsed);
            // InternalTrackEvent is used here because TrackEvent would call Update again from
            // inside this loop.
            tracker.InternalTrackEvent(token, null, null);
            _lastSentSeconds = seconds;
        }
        environment.Prefs.SetInt(PREFS_SENT_VALUE, _lastSentSeconds);
    }
}

/// <summary>The attribution tracker with the game's event tokens, and its app token from the build settings.</summary>
public static class AdjustTrackerFabric
{
    public static AdjustTracker CreateAdjustTracker(IAdjustWrapperFactory factory, AnalyticsEnvironment environment, IFirstInputHook? firstInput, string? appToken)
    {
        if (string.IsNullOrEmpty(appToken)) Engine.Logging.EngineLog.LogWarning("[AdjustTracker] The build settings carry no app token; the attribution service is started without one");
        var tracker = new AdjustTracker(factory, environment, firstInput)
        {
            LevelStartToken = "e6nrcx",
            LevelFinishToken = "w4hydn",
            TestsActivationToken = "n6pgcz",
            RewardedAdToken = "",
            InterstitialAdToken = "",
            BannerAdToken = "",
        };
        foreach (var (level, token) in new[] { (1, "g8zqum"), (10, "r2xbnh"), (12, "u3dpsk"), (25, "c1sumr"), (50, "z8wbti"), (100, "q9tlmb"), (250, "b7xqet"), (500, "m5ceyz"), (1000, "k5bnwy"), (2500, "x2vhrd") })
            tracker.LevelsStartedCountTokens[level] = token;
        foreach (var count in new[] { 1, 5, 25, 50 }) tracker.RewardedAdsCountTokens[count] = "";
        tracker.Initialize(appToken ?? "");
        return tracker;
    }
}
