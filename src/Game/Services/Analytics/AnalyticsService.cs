/*
 * Builds the central analytics object, wires it to the game and sends the start-up, connection and
 * scene events. The constructor registers the trackers, then subscribes to server responses, scene
 * loads and, if there is a container, focus and pause; Dispose undoes these subscriptions. Events
 * from the Track methods go to the inherited TrackEvent, directly or through Gated. The small
 * helpers here, such as Map, Dynamic and VisualLevel, also serve the other event methods of the
 * class.
 */
using System.Globalization;
using Backend.Client;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Services.Trackers;
using Microsoft.Extensions.Logging;
using static Game.Services.Analytics.AnalyticsEventHolder;

namespace Game.Services.Analytics;

/// <summary>
/// The game's one analytics object: the hub with the five tracker modules, the backend's A/B
/// entries, scene loads, pause and focus, the static analytics data in every event, and one Track
/// operation per game event. The early-funnel events go out only while
/// <see cref="IsAdditionalEventsAvailable"/> is true.
/// </summary>
public partial class AnalyticsService : BasicAnalyticsTracker, IBootstrapAnalyticsTracker, Player.Data.IEconomyAnalytics
{
    /// <summary>
    /// Inclusive: a stored level id of 3 still sends the early events, and 4 no longer does.
    /// </summary>
    public const int MAX_GAMELEVELID_ADDITIONAL_EVENTS = 3;

    private readonly AdjustTracker _adjustTracker;
    private readonly IContainerLifeCycle? _containerLifeCycle;
    private readonly ITableService? _tableService;
    private readonly ITavrixContextHolder? _tavrix;
    /// <summary>
    /// Local time of the latest level start, set by TrackLevelStart or restored from the
    /// preferences when the service is created. The level durations are measured from it.
    /// </summary>
    private DateTime _levelStartTime;
    private readonly Collector.IAnalyticsCollector? _collector;

    public AnalyticsService(AppConfig config, IContainerLifeCycle? containerLifeCycle, ITableService? tableService, ITavrixContextHolder? tavrix,
        AnalyticsEnvironment environment, AnalyticsSdks sdks)
        : base(environment)
    {
        ArgumentNullException.ThrowIfNull(sdks);
        _containerLifeCycle = containerLifeCycle;
        _tableService = tableService;
        _tavrix = tavrix;
        _collector = sdks.Collector;

        // The modules that must see the start events, then the hub's initialisation, then the in-game module.
        _adjustTracker = AdjustTrackerFabric.CreateAdjustTracker(sdks.Adjust, environment, sdks.FirstInput, sdks.AdjustAppToken);
        RegisterTracker(AmplitudeTrackerFabric.CreateAmplitudeTracker(sdks.Amplitude, environment, sdks.AmplitudeApiKey), "use_amplitude");
        RegisterTracker(_adjustTracker, null);
        RegisterTracker(new FacebookTracker(sdks.SocialAppEvents), null);
        FirebaseHelper.Init(null);
        RegisterTracker(new FirebaseTracker(), null);
        Initialize(config);
        ByteBrewHelper.Init(null);
        RegisterTracker(new ByteBrewTracker(true, environment), null);

        // Subscribed after the trackers are registered, so an event raised by one of these
        // handlers finds all of them in place.
        EventDispatcher.AddListener<ServerResponseEvent>(ProcessTavrixMessage);
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        if (_containerLifeCycle != null)
        {
            _containerLifeCycle.OnContainerApplicationFocus += OnAppFocus;
            _containerLifeCycle.OnContainerApplicationPause += OnAppPause;
        }
        RestoreLevelStart();
    }

    public AdjustTracker AttributionTracker => _adjustTracker;

    /// <summary>Also files the collector's records under the user from here on.</summary>
    public override void SetUserId(string? id)
    {
        // Set before the base call, so that records written while the trackers learn the new id
        // are already filed under it.
        if (_collector != null) _collector.Account = id;
        base.SetUserId(id);
    }

    private DateTime Now => Clock.GetLocalNow().DateTime;

    /// <summary>
    /// Reads back what TrackLevelStart stored, so that a level begun before a restart still gets a
    /// duration. Without a stored text the field is left alone, and a text that cannot be parsed is
    /// only logged, so construction goes on.
    /// </summary>
    private void RestoreLevelStart()
    {
        var text = Prefs.GetString(Player.Data.Prefs.LEVEL_START_TIME, "");
        if (string.IsNullOrEmpty(text)) return;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var parsed))
        {
            // A time-of-day text is that time on the current day.
            _levelStartTime = Now.Date + parsed.TimeOfDay;
            return;
        }
        Logger.LogError("[AnalyticsService] Cannot restore the level start time '{0}'", text);
    }

    /// <summary>Whether the early-funnel events go out: while the stored game level id is at most 3.</summary>
    public bool IsAdditionalEventsAvailable() => Prefs.GetInt(Player.Data.Prefs.GAMELEVELID, 0) <= MAX_GAMELEVELID_ADDITIONAL_EVENTS;

    /// <summary>
    /// Starts at -1 so that the first update copies the data even when both versions are still 0.
    /// </summary>
    private int _copiedStaticDataVersion = -1;

    protected override void UpdateCommonEventProperties()
    {
        // The context's own "installDate" is written again at each context change, so the static datum is copied again then too.
        var version = StaticDataVersion ^ (Context.Version << 16);
        if (version == _copiedStaticDataVersion) return;
        _copiedStaticDataVersion = version;
        // Adds or overwrites entries but removes none, so a key that disappears from the static
        // data keeps its last copied value.
        foreach (var pair in GetStaticData()) CommonEventProperties.CustomProperties[pair.Key] = pair.Value;
        CommonEventProperties.TouchCustomProperties();
    }

    private void ProcessTavrixMessage(ServerResponseEvent e)
    {
        // Only a successful answer to "ab.enter" is an A/B entry; all other responses are ignored.
        // Missing fields become "noName" and "-1", so the entry is still tracked.
        if (e.ErrorCode != "ok" || e.MessageType != "ab.enter") return;
        TrackABEnter(Text(e.Data, "stringID", "noName"), Text(e.Data, "variant", "-1"));
    }

    /// <summary>
    /// The fallback covers a null map, a missing key and a null value, but not an empty string,
    /// which is returned as it is. Other types are formatted independently of culture, so the
    /// number 5 gives "5".
    /// </summary>
    private static string Text(IDictionary<string, object?>? data, string key, string fallback)
    {
        if (data == null || !data.TryGetValue(key, out var value) || value == null) return fallback;
        return value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? fallback;
    }

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        // Scenes are told apart by number: 2 is the main scene and 3 the game scene. Loading any
        // other scene sends nothing.
        if (e.Scene == 2) TrackEvent(EVENT_MAINSCENE_LOADED, null);
        else if (e.Scene == 3) TrackEvent(EVENT_GAMESCENE_LOADED, null);
    }

    public virtual void TrackLoadProcess(IDictionary<string, object> values, bool isDebug)
    {
        // Copied because the event takes nullable values, which also leaves the caller's map
        // untouched.
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var pair in values) map[pair.Key] = pair.Value;
        TrackEvent(isDebug ? "App Load Process [DEBUG]" : "App Load Process", map);
    }

    private void Gated(string name, IDictionary<string, object?>? properties = null)
    {
        if (IsAdditionalEventsAvailable()) TrackEvent(name, properties);
    }

    /// <summary>
    /// Returns a new map each time, so a caller may add to it before sending. A repeated key keeps
    /// its last value, and keys differing only in case stay separate.
    /// </summary>
    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] pairs)
    {
        var map = new Dictionary<string, object?>(pairs.Length, StringComparer.Ordinal);
        foreach (var (key, value) in pairs) map[key] = value;
        return map;
    }

    /// <summary>
    /// Replaces a missing datum with an empty string, so the property is present in the event
    /// without being null.
    /// </summary>
    private static object Dynamic(string name) => GetDynamicData(name) ?? "";

    /// <summary>
    /// Falls back to the level id itself while no visual level is stored: level 12 is then reported
    /// as 12.
    /// </summary>
    private int VisualLevel(int levelId) => Prefs.GetInt(Player.Data.Prefs.VISUAL_LEVEL, levelId);

    public override void Dispose()
    {
        // Unsubscribes before the base class is disposed, so that no focus, pause, scene or server
        // event reaches a half-disposed service.
        if (_containerLifeCycle != null)
        {
            _containerLifeCycle.OnContainerApplicationFocus -= OnAppFocus;
            _containerLifeCycle.OnContainerApplicationPause -= OnAppPause;
        }
        EventDispatcher.RemoveListener<ServerResponseEvent>(ProcessTavrixMessage);
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    // ---- start-up, connection and scene events

    public void TrackAppConfigInit() => TrackEvent("AppConfig Init", null);

    /// <summary>
    /// Passes the exception object itself, not its text, so turning it into something sendable is
    /// left to the code behind TrackEvent.
    /// </summary>
    public void TrackAppConfigInitException(Exception exception) => TrackEvent("AppConfig.Init Exception", Map(("Exception", exception)));

    public void TrackAppStarted() => TrackEvent(EVENT_APP_STARTED, null);

    public void TrackConnectionStart(bool removePrefs, int reconnectionCounter) =>
        TrackEvent("ServerService - ConnectionStart", Map(("removePrefs", removePrefs), ("reconnectionCounter", reconnectionCounter)));

    public void TrackLoadConfigRoutine() => TrackEvent("StartCoroutine - LoadConfigRoutine", null);

    public void TrackLoadConfigRoutineStartFailed() => TrackEvent("CoroutineController.StartCoroutine Failed to start LoadConfigRoutine", null);

    public void TrackLocale() => TrackEvent("Locale", null);

    public void TrackStartLoadingLocale() => TrackEvent("Start loading locale strings", null);

    public void TrackStringsLoaded() => TrackEvent("Strings loaded", null);

    public void TrackLocaleManagerInitialized() => TrackEvent("LocaleManager initialized", null);

    public void TrackReadyToConnect() => TrackEvent("Ready to connect", null);

    public void TrackAnalyticsSetStaticDataException(Exception exception) => TrackEvent("Analytics SetStaticData Exception", Map(("Exception", exception)));

    /// <summary>
    /// Null while there is no server context; login and registration are still tracked then, with a
    /// null connection id.
    /// </summary>
    private string? ConnectionId() => _tavrix != null && _tavrix.TryGetContext(out var context) ? context!.Communicator.ConnectionId : null;

    public void TrackServerLogin(bool isReconnect) =>
        TrackEvent(EVENT_SERVER_LOGIN, Map(("result", "success"), ("type", isReconnect ? "reconnect" : "onstart"), ("connectionId", ConnectionId())));

    public void TrackServerRegister() => TrackEvent(EVENT_SERVER_REGISTER, Map(("result", "success"), ("connectionid", ConnectionId())));

    public void TrackAttributesRequested() => Gated(EVENT_ATTRIBUTES_REQUESTED);

    public void TrackAttributesReceivedSuccessfully() => Gated(EVENT_ATTRIBUTES_RECEIVED_SUCCESSFULLY);

    /// <summary>
    /// Not gated, unlike the request and success events, so failed attempts are reported at every
    /// level.
    /// </summary>
    public void TrackAttributesReceivedFailed(int indexTry) => TrackEvent(EVENT_ATTRIBUTES_RECEIVED_FAILED, Map(("Attempt number", indexTry)));

    public void TrackManualDisconnect(bool isAttributesReceived, bool isAllFeaturesChecked, bool viewActive, bool isMapLoaded) =>
        TrackEvent(EVENT_MANUAL_DISCONNECT, Map(("Is Attributes Received", isAttributesReceived), ("Is AllFeatures Checked", isAllFeaturesChecked),
            ("Map Loaded", isMapLoaded), ("View Active", viewActive)));

    public void TrackMainSceneStartLoading() => TrackEvent(EVENT_MAINSCENE_START_LOADING, null);

    public void TrackDisconnectWindow() => TrackEvent(EVENT_DISCONNECT_WINDOW, null);

    public void TrackAppUpdateError(int error) => TrackEvent("App update error", Map(("error", error)));
}
