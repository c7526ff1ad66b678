/*
 * Sends an event to the attribution SDK only if its name is a known token, either one set through
 * a token property or one found in the count maps. Level, tests and generic events all pass
 * through TrackEvent to InternalTrackEvent, which resolves the token, builds the SDK event and a
 * matching log line, and sends it. After an accepted event the daily lifetime milestones are
 * checked. Tokens should be set before Initialize, which waits for the consent answer, fills the
 * SDK config with callbacks and then starts the SDK. Common properties and attribution are left to
 * two helper services.
 */
using System.Globalization;
using System.Text;
using Framework.Analytics;
using Game.Services.Analytics;
using Game.Services.Platform;
using Microsoft.Extensions.Logging;

namespace Game.Services.Trackers;

/// <summary>
/// The hub's module for the attribution service: turns a small fixed set of occasions (level
/// starts and finishes, milestones, tests activation) into events named by six-character tokens,
/// drops everything else, forwards attribution and deep links to the other modules and keeps four
/// global parameters in step with the common properties. Always on.
/// </summary>
public sealed class AdjustTracker : IABTestsAnalyticsTracker, IAnalyticsTrackerModule, IEventAnalyticsTracker, ICommonEventPropertiesTracker,
    IAttributionAnalyticsSource, ITestsActivationAnalyticsTracker, IUserIdAnalyticsTracker, ILevelProgressAnalyticsTracker
{
    private readonly CommonPropertiesService _commonProperties;
    private readonly AttributionService _attributionService;
    private readonly DailyUserLifetimeService _dailyUserLifetimeService;
    private readonly ILogger _logger;
    private readonly IAdjustWrapper _adjustWrapper;
    private readonly IAdjustWrapperFactory _wrapperFactory;
    private readonly AnalyticsEnvironment _environment;
    private string? _userID;
    /// <summary>
    /// Maps a token to the name of the property that holds it, and so decides which tokens count as
    /// known. Only SetToken writes it; the count maps below are searched separately.
    /// </summary>
    private readonly Dictionary<string, string> _registeredTokens = new(StringComparer.Ordinal);
    private string _rewardedAdToken = "", _interstitialAdToken = "", _bannerAdToken = "", _testsActivationToken = "", _levelStartToken = "", _levelFinishToken = "";

    public AdjustTracker(IAdjustWrapperFactory factory, AnalyticsEnvironment environment, IFirstInputHook? firstInput)
    {
        _wrapperFactory = factory;
        _environment = environment;
        _logger = environment.LoggerFactory.CreateLogger("AdjustTracker");
        _adjustWrapper = factory.CreateAdjustWrapper();
        _commonProperties = new CommonPropertiesService(_adjustWrapper);
        _attributionService = new AttributionService(factory, _logger);
        _dailyUserLifetimeService = new DailyUserLifetimeService(this, environment, firstInput);
    }

    public string RewardedAdToken { get => _rewardedAdToken; set => SetToken(ref _rewardedAdToken, value, nameof(RewardedAdToken)); }

    public string InterstitialAdToken { get => _interstitialAdToken; set => SetToken(ref _interstitialAdToken, value, nameof(InterstitialAdToken)); }

    public string BannerAdToken { get => _bannerAdToken; set => SetToken(ref _bannerAdToken, value, nameof(BannerAdToken)); }

    public string TestsActivationToken { get => _testsActivationToken; set => SetToken(ref _testsActivationToken, value, nameof(TestsActivationToken)); }

    public string LevelStartToken { get => _levelStartToken; set => SetToken(ref _levelStartToken, value, nameof(LevelStartToken)); }

    public string LevelFinishToken { get => _levelFinishToken; set => SetToken(ref _levelFinishToken, value, nameof(LevelFinishToken)); }

    public string ABTestToken { get; } = "";

    public string FirstTapToken { get; } = "";

    /// <summary>
    /// Keyed by level number. TokenName searches the map at each lookup, so entries can be added
    /// directly, with no registration step.
    /// </summary>
    public Dictionary<int, string> LevelsStartedCountTokens { get; } = new();

    public Dictionary<int, string> RewardedAdsCountTokens { get; } = new();

    /// <summary>
    /// Keyed by seconds since the day's first tap. DailyUserLifetimeService walks it in enumeration
    /// order, so add the entries from the smallest to the largest.
    /// </summary>
    public Dictionary<int, string> DailyUserLifeTimeTokens { get; } = new();

    /// <summary>The start-up, for tests; none before <see cref="Initialize"/>.</summary>
    internal Task? Startup { get; private set; }

    public bool Enabled
    {
        get => true;
        set { }
    }

    /// <summary>
    /// Drops the old token before registering the new one, so a replaced token is no longer
    /// accepted. An empty value is stored in the field but not registered, which turns that event
    /// off.
    /// </summary>
    private void SetToken(ref string field, string? value, string name)
    {
        if (!string.IsNullOrEmpty(field)) _registeredTokens.Remove(field);
        if (!string.IsNullOrEmpty(value)) _registeredTokens[value] = name;
        field = value ?? "";
    }

    /// <summary>Starts the SDK once the tracking-consent answer is known; returns at once.</summary>
    public void Initialize(string appToken) => Startup = StartAsync(appToken);

    /// <summary>
    /// If consent is already known, no await is reached and the whole start-up runs before
    /// Initialize returns. Exceptions are logged and not rethrown, because Initialize does not
    /// await the task; Startup therefore completes normally even after a failure.
    /// </summary>
    private async Task StartAsync(string appToken)
    {
        try
        {
            while (!ATTInitializer.Ready) await _environment.NextFrame(CancellationToken.None);
            var config = _wrapperFactory.CreateConfigWrapper(appToken, true, false);
            config.SetLogLevel(AdjustWrapperLogLevel.Info);
            config.SetSendingInBackgroundEnabled(false);
            config.SetDeferredDeeplinkOpeningEnabled(true);
            config.SetEventSuccessDelegate(r => _logger.LogInformation("EventSuccessCallback " + r.Message + ", " + r.EventToken));
            config.SetEventFailureDelegate(r => _logger.LogInformation("EventFailureCallback " + r.Message + ", " + r.EventToken));
            config.SetSessionSuccessDelegate(r => _logger.LogInformation("SessionSuccessCallback " + r.Message));
            config.SetSessionFailureDelegate(r => _logger.LogInformation("SessionFailureCallback " + r.Message));
            // Has to run before InitSdk, since it places the attribution and deep-link callbacks
            // in the config that InitSdk receives.
            _attributionService.Initialize(config);
            _dailyUserLifetimeService.Initialize();
            _logger.LogInformation("Adjust start");
            _adjustWrapper.InitSdk(config);
            _attributionService.GetAttribution();
        }
        catch (Exception e)
        {
            _logger.LogError("[AdjustTracker] Start-up failed: {0}", e.Message);
        }
    }

    /// <summary>
    /// The generic event type is taken as a token, so an ordinary event name that matches none is
    /// dropped without a log line.
    /// </summary>
    public void TrackEvent(string type, IDictionary<string, object?>? properties) => TrackEvent(type, properties, null);

    public void TrackEvent(string eventToken, IDictionary<string, object?>? properties, Action<IAdjustEventWrapper, StringBuilder>? populate)
    {
        if (InternalTrackEvent(eventToken, properties, populate)) _dailyUserLifetimeService.Update();
    }

    /// <summary>
    /// Returns false when the token is empty or unknown, and true once the event has been handed to
    /// the wrapper. It leaves out the lifetime check so that DailyUserLifetimeService can send from
    /// its own Update without recursion.
    /// </summary>
    internal bool InternalTrackEvent(string? token, IEnumerable<KeyValuePair<string, object?>>? properties, Action<IAdjustEventWrapper, StringBuilder>? populate)
    {
        if (string.IsNullOrEmpty(token) || TokenName(token) is not { } name) return false;
        var adjustEvent = _wrapperFactory.CreateEventWrapper(token);
        var log = new StringBuilder("TrackEvent ").Append(name).Append(' ').Append(token).Append(" {");
        var first = true;
        if (properties != null)
        {
            foreach (var pair in properties)
            {
                var text = pair.Value == null ? null : Convert.ToString(pair.Value, CultureInfo.InvariantCulture);
                adjustEvent.AddCallbackParameter(pair.Key, text);
                if (!first) log.Append(',');
                first = false;
                log.Append(" \"").Append(pair.Key).Append("\": \"").Append(text).Append('"');
            }
        }
        // Runs after the callback parameters, so the level-finished delegate can begin its log
        // text with a comma: at least one property has been written by then.
        populate?.Invoke(adjustEvent, log);
        log.Append(" }\n session: ").Append(_commonProperties.PropertiesString);
        // The text goes in as an argument because it contains braces, which the logger would
        // otherwise read as template placeholders.
        _logger.LogInformation("{0}", log.ToString());
        _adjustWrapper.TrackEvent(adjustEvent);
        return true;
    }

    /// <summary>
    /// Gives the readable name used in the log, or null for an unknown token. For example, "r2xbnh"
    /// is not held by a property, is found under key 10 and gives "LevelsStartedCountTokens[10]".
    /// </summary>
    private string? TokenName(string token)
    {
        if (_registeredTokens.TryGetValue(token, out var name)) return name;
        return Lookup("LevelsStartedCountTokens", LevelsStartedCountTokens, token) ?? Lookup("RewardedAdsCountTokens", RewardedAdsCountTokens, token)
            ?? Lookup("DailyUserLifeTimeTokens", DailyUserLifeTimeTokens, token);
    }

    private static string? Lookup(string mapName, Dictionary<int, string> map, string token)
    {
        foreach (var pair in map)
            if (pair.Value == token) return string.Format(CultureInfo.InvariantCulture, "{0}[{1}]", mapName, pair.Key);
        return null;
    }

    /// <summary>
    /// Builds a new list on each call, so TrackLevelFinished can append its own entries to it.
    /// </summary>
    private static List<KeyValuePair<string, object?>> LevelParameters(ILevelProgressAnalyticsProperties p) =>
    [
        new("level_id", p.LevelNumber.ToString(CultureInfo.InvariantCulture)),
        new("level_name", p.LevelName),
        new("level_line", p.LevelLine),
    ];

    /// <summary>
    /// Starting level 10 sends the start event and then the milestone event; level 11 sends only
    /// the start event. Nothing here remembers earlier starts, so replaying level 10 sends its
    /// milestone again.
    /// </summary>
    public void TrackLevelStarted(ILevelStartedAnalyticsProperties properties)
    {
        if (!string.IsNullOrEmpty(LevelStartToken)) TrackEvent(LevelStartToken, ToMap(LevelParameters(properties)), null);
        if (LevelsStartedCountTokens.TryGetValue(properties.LevelNumber, out var milestone)) TrackEvent(milestone, null, null);
    }

    public void TrackLevelCompleted(ILevelCompletedAnalyticsProperties properties) => TrackLevelFinished(properties, "win", true);

    /// <summary>
    /// The failure reason takes the place of "win" as level_result, and the false flag leaves out
    /// the partner parameters.
    /// </summary>
    public void TrackLevelFailed(ILevelFailedAnalyticsProperties properties) => TrackLevelFinished(properties, properties.Reason, false);

    private void TrackLevelFinished(ILevelFinishedAnalyticsProperties p, string? result, bool completed)
    {
        if (string.IsNullOrEmpty(LevelFinishToken)) return;
        var parameters = LevelParameters(p);
        // Whole seconds, cut and not rounded: 59.9 becomes "59".
        parameters.Add(new("level_time", ((int)p.LevelTime.TotalSeconds).ToString(CultureInfo.InvariantCulture)));
        parameters.Add(new("level_result", result));
        Action<IAdjustEventWrapper, StringBuilder>? populate = null;
        if (completed)
        {
            var userId = _userID;
            populate = (e, log) =>
            {
                // Padded with zeros to at least four digits: level 7 gives "0007", while 12345
                // stays as it is.
                var level = p.LevelNumber.ToString("D4", CultureInfo.InvariantCulture);
                e.AddPartnerParameter("level_complete", level);
                log.Append(", \"level_complete\": \"").Append(level).Append('"');
                if (!string.IsNullOrEmpty(userId))
                {
                    e.AddPartnerParameter("user_id", userId);
                    log.Append(", \"user_id\": \"").Append(userId).Append('"');
                }
            };
        }
        TrackEvent(LevelFinishToken, ToMap(parameters), populate);
    }

    /// <summary>
    /// Keeps the insertion order, so callback parameters and log text follow the order of the list.
    /// The indexer lets a repeated key overwrite the earlier value where Add would throw.
    /// </summary>
    private static IDictionary<string, object?> ToMap(List<KeyValuePair<string, object?>> pairs)
    {
        var map = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var pair in pairs) map[pair.Key] = pair.Value;
        return map;
    }

    public void TrackTestsActivationEvent(IDictionary<string, object?> properties) => TrackEvent(TestsActivationToken, properties, null);

    public void TrackABTests(IDictionary<string, string?> tests)
    {
        if (string.IsNullOrEmpty(ABTestToken)) return;
        foreach (var pair in tests)
            TrackEvent(ABTestToken, new Dictionary<string, object?> { ["test_name"] = pair.Key, ["test_group"] = pair.Value }, null);
    }

    /// <summary>
    /// Used only as a partner parameter of completed levels, so a new id takes effect from the next
    /// completion.
    /// </summary>
    public void SetUserId(string? id) => _userID = id;

    public void SetCommonEventProperties(ICommonAnalyticsEventProperties properties) => _commonProperties.SetCommonEventProperties(properties);

    public void RegisterAttributionTracker(IAttributionReceiver receiver) => _attributionService.RegisterAttributionTracker(receiver);

    /// <summary>The attribution forwarding, reachable for the desktop SDK's callbacks and tests.</summary>
    internal AttributionService Attribution => _attributionService;

    internal CommonPropertiesService CommonProperties => _commonProperties;
}
