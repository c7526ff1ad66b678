/*
 * Keeps the backend's player data in memory and turns backend messages into refreshes and events.
 * Construction subscribes to the event bus and starts a wait for the context; Init, which also
 * runs on each relogin, pushes the configuration's attributes, picks prices and sends five
 * requests. Their callbacks fill the user info, game variables and badges and raise five private
 * flags that together make IsReady true. The flags stay raised, so IsReady says that each answer
 * has come once, not that the data is current. Later messages enter through ProcessTavrixMessage,
 * which repeats some of the requests.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Backend.Client;
using Backend.Data;
using UserBadge = Game.Api.UserBadge;
using Engine;
using Engine.Logging;
using Framework;
using Game.Api;
using Game.Services.Analytics;
using Game.Services.Platform;
using Game.Services.Social;
using Game.Shell;
using Game.Shell.Assets;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace Game.Player.Data;

/// <summary>The content of a "user.info" answer as the game keeps it.</summary>
public sealed class UserInfoModel
{
    public string? name;
    /// <summary>
    /// OnUserInfo puts an empty list in place of a null one, so readers can index it after a range
    /// check alone.
    /// </summary>
    public List<Episode> episodes = new();
    public int regTs;
    public int regSince;
    /// <summary>
    /// Seconds left. LoseTimer lowers this value in place, so readers see the remaining time
    /// without asking the backend again.
    /// </summary>
    public int loseTimeout;
    public string? royaleStage;
    public MoneyboxInfo? moneyboxInfo;
}

/// <summary>The game variables of the last successful "vars.getAll" answer.</summary>
public sealed class UserAttributesModel
{
    /// <summary>
    /// Each successful answer replaces the whole list, so a reference taken earlier keeps the older
    /// variables.
    /// </summary>
    public List<GameVariable> data = new();
}

/// <summary>The content of a "user.level" message.</summary>
public sealed class LevelUpDataModel
{
    /// <summary>
    /// ReadLevelUp fills both values from JSON; a key missing from the message leaves 0.
    /// </summary>
    public int level { get; set; }
    public int coins { get; set; }
}

/// <summary>
/// The player's data as the game reads it: after every login the user info, the attributes, the
/// logic trees, the game variables and the badges; the configuration's switches pushed to the
/// backend first; the hint and lose-timeout prices; the small player requests; and the messages that
/// turn into refreshes and events. One instance for the whole run; it never removes its listeners.
/// </summary>
public sealed partial class UserDataService : IDisposable
{
    public const int InitRetriesBeforeDisconnectPopup = 2;

    private readonly UnixEpochService _unixEpochService;
    private readonly IPopupFactoryService _popupFactoryService;
    private readonly ITableService _tableService;
    private readonly GameStateService _gameStateService;
    private readonly AnalyticsService _analyticsService;
    private readonly AppConfig _appConfig;
    private readonly AddressablesService _addressablesService;
    private readonly ITavrixContextHolder _holder;
    private readonly Random _random = new();

    /// <summary>
    /// Each flag is raised only on the success path of its request, so one failed answer keeps
    /// IsReady false until a later request succeeds.
    /// </summary>
    private bool _userInfoReceived;
    private bool _userDataReceived;
    private bool _gameVarsReceived;
    private bool _logicReceived;
    private bool _badgesReceived;
    /// <summary>
    /// Counts the Init calls that found the data incomplete. Showing the disconnect popup sets it
    /// back to 0.
    /// </summary>
    private int _initCounter;
    /// <summary>
    /// Limits the random first avatar to once per run, because the tutorial preference may still be
    /// 0 when Init runs again.
    /// </summary>
    private bool _firstAvatarHasSet;
    /// <summary>
    /// Keeps the registration and advertising data from being sent to analytics again on each user
    /// info refresh.
    /// </summary>
    private bool _wasInitialDataSet;
    /// <summary>
    /// Belongs to the countdown of the current UserInfo; it is cancelled and replaced with every
    /// new user info, so one countdown runs at a time.
    /// </summary>
    private CancellationTokenSource? _loseTimerCancellationTokenSource;

    public UserDataService(UnixEpochService unixEpochService, IPopupFactoryService popupFactoryService, ITableService tableService,
        GameStateService gameStateService, AnalyticsService analyticsService, AppConfig appConfig, AddressablesService addressablesService,
        ITavrixContextHolder holder)
    {
        // HintPrices and TimeoutPayPrice hold these values until Init picks others.
        // WinnerChestReplayPrices has no setter and keeps its array.
        HintPrices = [10];
        TimeoutPayPrice = 30;
        WinnerChestReplayPrices = [30, 50];
        _unixEpochService = unixEpochService;
        _popupFactoryService = popupFactoryService;
        _tableService = tableService;
        _gameStateService = gameStateService;
        _analyticsService = analyticsService;
        _appConfig = appConfig;
        _addressablesService = addressablesService;
        _holder = holder;
        // The fields are assigned before this point because the handlers use them. Each listener
        // added here needs its matching removal in Dispose.
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.AddListener<ServerResponseEvent>(ProcessTavrixMessage);
        EventDispatcher.AddListener<LogicVarIncRequestEvent>(OnLogicVarIncRequest);
        EventDispatcher.AddListener<GamePayTimeoutEvent>(OnGamePayTimeout);
        EventDispatcher.AddListener<WinnerChestReplayEvent>(OnWinnerChestReplay);
        EventDispatcher.AddListener<AttrSetEvent>(OnAttrSet);
        EventDispatcher.AddListener<GetAllAttrsEvent>(OnGetAllAttrsEvent);
        EventDispatcher.AddListener<ReloginEvent>(OnRelogined);
        // Not awaited, since a constructor cannot wait: the service exists before the context
        // does, and the method logs its own failures.
        InitializeAsync().Forget();
    }

    /// <summary>
    /// Lets go of the event bus when the app's root container goes. The service lives as long as the app, so
    /// this changes nothing in a run; it keeps a container built after it (each test's app) from hearing the
    /// events twice.
    /// </summary>
    public void Dispose()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.RemoveListener<ServerResponseEvent>(ProcessTavrixMessage);
        EventDispatcher.RemoveListener<LogicVarIncRequestEvent>(OnLogicVarIncRequest);
        EventDispatcher.RemoveListener<GamePayTimeoutEvent>(OnGamePayTimeout);
        EventDispatcher.RemoveListener<WinnerChestReplayEvent>(OnWinnerChestReplay);
        EventDispatcher.RemoveListener<AttrSetEvent>(OnAttrSet);
        EventDispatcher.RemoveListener<GetAllAttrsEvent>(OnGetAllAttrsEvent);
        EventDispatcher.RemoveListener<ReloginEvent>(OnRelogined);
        // Stops the running countdown, which would otherwise go on lowering the timeout after the
        // service is gone.
        _loseTimerCancellationTokenSource?.Cancel();
        _loseTimerCancellationTokenSource?.Dispose();
        _loseTimerCancellationTokenSource = null;
    }

    /// <summary>The platform's device id; a player whose name contains it gets a generated name.</summary>
    public static Func<string> DeviceUniqueIdentifier { get; set; } = () => Environment.MachineName;

    /// <summary>
    /// Null until the first successful "user.info" answer, then replaced by a new object with each
    /// further one. Hold the service, not the model, to see current data.
    /// </summary>
    public UserInfoModel? UserInfo { get; set; }
    public bool IsUserInfoReceived { get; set; }
    /// <summary>
    /// Lowered when attributes are requested and when the main scene loads or unloads, raised by
    /// the next successful answer. It therefore tells whether fresh attributes are in, unlike
    /// _userDataReceived, which stays raised.
    /// </summary>
    public bool IsAttributesReceived { get; set; }
    public UserAttributesModel? GameVars { get; set; }
    public List<UserBadge>? Badges { get; set; }
    public LevelUpDataModel? LevelUpData { get; set; }
    /// <summary>
    /// Raised after LevelUpData is filled, so a reader that finds it true also finds the data.
    /// </summary>
    public bool IsLevelUp { get; set; }
    public int[] HintPrices { get; set; }
    public int HintPriceIndex { get; set; }
    public int TimeoutPayPrice { get; set; }

    /// <summary>Element 0 while the attribute winnerChest is 1, element 1 otherwise.</summary>
    public int[] WinnerChestReplayPrices { get; }

    /// <summary>
    /// With the prices 30 and 50, a winnerChest of 1 costs 30 and any other value, 0 included,
    /// costs 50.
    /// </summary>
    public int WinnerChestReplayPrice => WinnerChest == 1 ? WinnerChestReplayPrices[0] : WinnerChestReplayPrices[1];

    public int InitCounter => _initCounter;

    private static EngineHost? Host => EngineHost.Current;

    /// <summary>
    /// Looked up on each use and not kept, so a call works with the context the holder has at that
    /// moment. While it is null the requests below are not sent and their callbacks do not run.
    /// </summary>
    private TavrixApiContext? Context => _holder.TryGetContext(out var context) ? context : null;

    public bool IsReady() => _userInfoReceived && _userDataReceived && _gameVarsReceived && _logicReceived && _badgesReceived;

    private async Task InitializeAsync()
    {
        try
        {
            var host = Host;
            // Without a running engine host there is no task scheduler to wait on, so the context
            // hooks are left out.
            if (host == null) return;
            await host.Tasks.WaitUntil(() => _gameStateService.ContextInitialized);
            // This wait ends only once a context exists and its attributes are initialized, which
            // is what permits the null-forgiving read that follows.
            await host.Tasks.WaitUntil(() => Context?.Api.UserAttr.Initialized == true);
            var context = Context!;
            context.Auth.AccountBindingCollision += OnAccountBindingCollision;
            context.Api.Logic.OnExitNode += OnLogicNodeExit;
            // Applies the attributes the API already holds. This raises none of the ready flags
            // and dispatches no GetAllAttributesEvent; only an answer to GetAllAttrs does.
            Refresh(context.Api.UserAttr.UserAttributes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.LogError("[UserDataService] Initialize failed: " + e.Message);
        }
    }

    public void Init()
    {
        // The very first call counts too, as nothing has arrived by then. With a limit of 2, the
        // first and second incomplete calls pass quietly and the third shows the popup and
        // restarts the count. The requests below are sent in every case.
        if (!IsReady())
        {
            _initCounter++;
            EngineLog.Log("[UserDataService] - Init. initCounter: " + _initCounter.ToString(CultureInfo.InvariantCulture));
            if (_initCounter > InitRetriesBeforeDisconnectPopup)
            {
                EngineLog.Log("[UserDataService] - Init. Show DisconnectPopup");
                _popupFactoryService.ShowPopup<DisconnectPopup>([]);
                _initCounter = 0;
            }
        }

        // Goes out ahead of GetAllAttrs, so the attributes are asked for after the switches were
        // sent.
        SetStartAttributes();
        var vars = Context?.Api.Vars;
        // The price follows the configured balance group. Without a context either branch gives 0,
        // which replaces the constructor's 30.
        TimeoutPayPrice = _appConfig.GetAbSkipBalance() == 1 ? vars?.gameLoseSkipPrice2 ?? 0 : vars?.gameLoseSkipPrice ?? 0;
        // A first choice from the configuration, used until the attributes answer names the
        // backend's group.
        PickHintPrices(_appConfig.GetAbTipPrice());

        // No request waits for the one before it, so the callbacks must not count on an order
        // among the answers.
        GetUserInfo(OnInitUserInfo);
        GetAllAttrs(OnInitAttributes);
        GetLogic();
        GetGameVars().Forget();
        GetBadges();
    }

    private void OnInitUserInfo(string errorCode, string name, int regTS, int regSince, int loseTimeout, List<Episode> episodes, string royaleStage)
    {
        // Runs only where this callback is passed, as Init does. The plain refreshes call
        // GetUserInfo without it, so they do not raise the fame hall level again.
        if (_appConfig.GetAbEndgame() == 1 && IsAllLevelsFullyCompleted && _gameStateService.GameWasWon && Attributes is { } a)
            a.fameHallLevelID.Increase(1);
        if (_analyticsService.IsAdditionalEventsAvailable()) _analyticsService.TrackAttributesRequested();
    }

    private void OnInitAttributes(string errorCode, UserAttributes attributes)
    {
        // The backend decides the price group it charges by; its answer replaces the configuration's.
        if (errorCode == "ok") PickHintPrices(attributes.abTipPrice.GetValue());
        MigrateOnNewMap();
        // The level limits are inclusive: a player exactly at the minimum level has the feature
        // ready. They are judged here, after the new attributes were applied, and again with each
        // Init.
        _gameStateService.IsTasksReady = GameLevelID >= _appConfig.GetDailyTaskMinLevel();
        _gameStateService.IsCollectionsReady = GameLevelID >= _appConfig.GetCollectionMinLevel();
        if (_analyticsService.IsAdditionalEventsAvailable()) _analyticsService.TrackAttributesReceivedSuccessfully();
        if (Host is not { } host) return;
        var tutorial = host.Preferences.GetInt(Prefs.TUTORIAL, 0);
        // A player at level 2 or above whose stored step is 0 to 3 is moved to step 4. The avatar
        // check below reads the preference again, so it can find 0 only for a player still under
        // level 2.
        if (tutorial <= 3 && GameLevelID >= 2)
        {
            host.Preferences.SetInt(Prefs.TUTORIAL, 4);
            host.Preferences.SetInt(Prefs.TUTORIAL_DAILY, 1);
        }
        if (host.Preferences.GetInt(Prefs.TUTORIAL, 0) == 0 && !_firstAvatarHasSet)
        {
            // The upper bound of Next is exclusive, so the avatar is 1 to 5. SetUserAvatar then
            // reads the attributes again without this callback, so the two do not call each other
            // in a loop.
            SetUserAvatar(_random.Next(1, 6));
            _firstAvatarHasSet = true;
        }
    }

    /// <summary>Hint prices from the game variable list of the group: "tipPrices2" for 1, else "tipPrices1"; kept when that list is empty.</summary>
    private void PickHintPrices(int group)
    {
        var vars = Context?.Api.Vars;
        var tips = group == 1 ? vars?.tipPrices2 : vars?.tipPrices1;
        // Copies the list, so later changes to the API's own list do not reach the prices.
        // HintPriceIndex stays as it is; CurrentHintPrice clamps it, so a shorter list cannot put
        // it out of range.
        if (tips is { Count: > 0 }) HintPrices = tips.ToArray();
    }

    /// <summary>One "attr.setMulti" with the configuration's switches, in a fixed order.</summary>
    public void SetStartAttributes()
    {
        var c = _appConfig;
        // The value's form matters. Entries compared with 1 are sent as a boolean, or as 1 or 0,
        // so a configured 2 goes out as false or 0; the others pass the configured value on,
        // except botPressureK, which is parsed into a list.
        var data = new List<UserAttributeSetMulti>
        {
            Entry("moneyboxOn", c.GetPiggyBank()),
            Entry("mysticChestKeyOn", c.GetMysticChest() == 1 ? 1 : 0),
            Entry("winnerChestOn", c.GetWinnerChest() == 1 ? 1 : 0),
            Entry("botPressureK", ReadFloats(c.GetBotPressureK())),
            Entry("gameBotsV2", c.GetGameBotsV2() == 1),
            Entry("abEasyStartK", c.GetEasyStartK()),
            Entry("disableLose", c.GetGameProducer() == 1),
            Entry("abHardImages", c.GetAbHardImages() == 1),
            Entry("abHouseEnabled", c.GetAbHousing() == 1),
            Entry("abGameLevels", c.GetAbGameLevels()),
            Entry("abFameHall", c.GetAbEndgame() == 1),
            Entry("houseChestEnabled", c.GetHouseChestEnabled()),
            Entry("houseMinLevel", c.GetHouseMinLevel()),
            Entry("abSkipBalance", c.GetAbSkipBalance()),
            Entry("abTipPrice", c.GetAbTipPrice()),
            Entry("abFakeMode", c.GetAbFakeMode() == 1),
            Entry("abDisablePenalty", c.GetAbDisablePenalty() == 1),
        };
        Context?.Api.UserAttr.SetMulti(data);
    }

    private static UserAttributeSetMulti Entry(string key, object? val) => new() { key = key, val = val, action = "set" };

    /// <summary>The configuration text as a JSON array of numbers; text that is not one sends an empty list.</summary>
    internal static List<object?> ReadFloats(string text)
    {
        // Elements that are not numbers are skipped: [0.5, "x", 2] gives 0.5 and 2. Valid JSON
        // that is not an array, such as {}, gives an empty list without a log line.
        var list = new List<object?>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Array)
                foreach (var e in doc.RootElement.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.Number) list.Add(e.GetSingle());
        }
        catch (JsonException)
        {
            EngineLog.LogError("[UserDataService] botPressureK is not a JSON array of numbers: " + text);
        }
        return list;
    }

    /// <summary>
    /// Leaves out the moneybox. A callback that needs it reads UserInfo, which already holds the
    /// new answer when the callback runs.
    /// </summary>
    public delegate void UserInfoCallback(string errorCode, string name, int regTS, int regSince, int loseTimeout, List<Episode> episodes, string royaleStage);

    public void GetUserInfo(UserInfoCallback? callback = null)
    {
        Context?.Api.Action.UserInfo((errorCode, name, regTS, regSince, loseTimeout, episodes, royaleStage, moneybox) =>
        {
            // A failed answer leaves the earlier user info in place and does not reach the
            // callback, so a caller must not wait for the callback alone.
            if (errorCode != TavrixErrorCodes.OK) return;
            // The model is stored first because callbacks such as OnInitUserInfo judge the
            // player's progress. The ready flag comes last, so the callback of the first answer
            // still sees IsReady as false.
            OnUserInfo(name, regTS, regSince, loseTimeout, episodes, royaleStage, moneybox);
            callback?.Invoke(errorCode, name, regTS, regSince, loseTimeout, episodes, royaleStage);
            _userInfoReceived = true;
        });
    }

    public void GetAllAttrs(Action<string, UserAttributes>? callback = null)
    {
        // Lowered at once, before any answer. After a failed answer, or without a context, it
        // stays false until a later request succeeds.
        IsAttributesReceived = false;
        Context?.Api.UserAttr.GetAll((errorCode, attributes) =>
        {
            if (errorCode != TavrixErrorCodes.OK) return;
            // Dispatches GetAllAttributesEvent before the callback is invoked, so listeners must
            // not rely on what the callback sets, such as the hint prices picked in
            // OnInitAttributes.
            OnGetAllAttributes(attributes);
            callback?.Invoke(errorCode, attributes);
        });
    }

    /// <param name="callbackOnError">Also call back on an answer other than "ok" (the lobby goes on either way).</param>
    public void GetLogic(Action<string, List<UserLogicTree>>? callback = null, bool callbackOnError = false)
    {
        Context?.Api.Logic.Get(false, (errorCode, trees) =>
        {
            if (errorCode != TavrixErrorCodes.OK)
            {
                // Gives a waiting caller its answer on failure too, but neither the event nor the
                // ready flag follows.
                if (callbackOnError) callback?.Invoke(errorCode, trees);
                return;
            }
            // The event goes out before the callback, and the ready flag is raised after both.
            EventDispatcher.Dispatch(new GetLogicEvent());
            callback?.Invoke(errorCode, trees);
            _logicReceived = true;
        });
    }

    /// <summary>"vars.getAll" at most twice: a second try only when the first answer was a failure.</summary>
    public async Task GetGameVars()
    {
        try
        {
            var done = false;
            var index = 1;
            // Serves both tries through the shared locals. An answer of either kind sets done,
            // which ends the wait; index only numbers the failures in the log.
            void OnAnswer(string errorCode, List<GameVariable> list)
            {
                if (errorCode != TavrixErrorCodes.OK)
                {
                    EngineLog.LogError("GetGameVars error, operation index : " + index.ToString(CultureInfo.InvariantCulture));
                }
                else
                {
                    GameVars ??= new UserAttributesModel();
                    GameVars.data = list;
                    _gameVarsReceived = true;
                }
                done = true;
                index++;
            }

            // With no context or host nothing is sent, and the ready flag stays as it was.
            if (Context is not { } context || Host is not { } host) return;
            context.Api.Vars.GetAll(OnAnswer);
            await host.Tasks.WaitUntil(() => done);
            // The flag covers the whole run, so a second try is sent only while no list has
            // arrived yet. Its answer is not awaited: the returned task can finish before it
            // comes.
            if (!_gameVarsReceived) Context?.Api.Vars.GetAll(OnAnswer);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.LogError("[UserDataService] GetGameVars failed: " + e.Message);
        }
    }

    /// <param name="callbackOnError">Also call back on an answer other than "ok" (the lobby goes on either way).</param>
    public void GetBadges(Action<string, List<UserBadge>>? callback = null, bool callbackOnError = false)
    {
        Context?.Api.Badge.Get((errorCode, list) =>
        {
            if (errorCode != TavrixErrorCodes.OK)
            {
                if (callbackOnError) callback?.Invoke(errorCode, list);
                return;
            }
            Badges = list;
            // Badges without a stringID are passed over, and the match is case-sensitive.
            var items = list.Count(b => b.stringID != null && b.stringID.Contains("CollectionItem", StringComparison.Ordinal));
            // A started group of five counts as a whole one: 11 items give 11 / 5.0 = 2.2, rounded
            // up to 3, and 0 items give 0. The divisor must stay a double, or the fraction is lost
            // before the rounding.
            _gameStateService.CollectionsAmount = (int)Math.Ceiling(items / 5.0);
            callback?.Invoke(errorCode, list);
            // Badges and CollectionsAmount are both set before the callback and this event, so
            // either may read them.
            EventDispatcher.Dispatch(new GetBadgesEvent());
            _badgesReceived = true;
        });
    }

    public void LogicVarIncRequest(string name) => Context?.LogicManager?.IncVar(name, 0);

    public void SetAttr(string attrName, object? val) => Context?.Api.UserAttr.Set(attrName, val);

    /// <summary>
    /// Sends the name; once the backend takes it, the user info holds it before the user info is asked for
    /// again, so that whatever fills the own name meanwhile (a board answer that overtook) shows the new one.
    /// </summary>
    public void SetUserName(string name) =>
        Context?.Api.Action.UserSetName(name, errorCode =>
        {
            // UserInfo is read when the answer comes, so the name goes into the model that is
            // current then, even if a refresh replaced it meanwhile.
            if (errorCode == TavrixErrorCodes.OK && UserInfo != null) UserInfo.name = name;
        });

    /// <summary>
    /// The callback ignores its arguments, so the attributes are read again whether or not the
    /// change was accepted.
    /// </summary>
    public void SetUserAvatar(int id) => Context?.Api.UserAttr.Set("avatarID", id, (_, _, _) => GetAllAttrs());

    public void SetUserProps(int avatarID, string name)
    {
        // Neither call passes a callback, so unlike SetUserAvatar this method does not itself read
        // anything back.
        Context?.Api.UserAttr.Set("avatarID", avatarID);
        Context?.Api.Action.UserSetName(name);
    }

    public void OnGetAllAttrs() => GetAllAttrs();

    private void OnUserInfo(string name, int regTs, int regSince, int loseTimeout, List<Episode> episodes, string royaleStage, MoneyboxInfo moneybox)
    {
        // Builds a new model and does not change the old one, so a countdown that is still ending
        // cannot lower the new timeout.
        UserInfo = new UserInfoModel
        {
            name = name, regTs = regTs, regSince = regSince, loseTimeout = loseTimeout, episodes = episodes ?? new List<Episode>(),
            royaleStage = royaleStage, moneyboxInfo = moneybox,
        };
        // The old countdown holds the model it was started with and would go on counting it, so it
        // is cancelled before a new source is made.
        _loseTimerCancellationTokenSource?.Cancel();
        _loseTimerCancellationTokenSource?.Dispose();
        _loseTimerCancellationTokenSource = new CancellationTokenSource();
        LoseTimer(UserInfo, _loseTimerCancellationTokenSource.Token).Forget();
        IsUserInfoReceived = true;
        // Everything above is repeated for each answer; everything below is for analytics and is
        // done once per run.
        if (_wasInitialDataSet) return;

        var text = DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var days = 0;
        var registration = _unixEpochService.UnixEpoch.AddSeconds(regTs);
        // A registration time that falls in 1970, such as a timestamp of 0, counts as unknown: the
        // install date is then today's and the day number 0.
        if (registration.Year != 1970)
        {
            text = registration.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            // The cast drops the started day: 172799 seconds are just under two days and give 1.
            days = (int)TimeSpan.FromSeconds(regSince).TotalDays;
        }
        AnalyticsEventHolder.SetStaticData("installDate", text);
        _analyticsService.SetUserProperty("Install date", registration.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        AnalyticsEventHolder.SetStaticData("day", days);
        _analyticsService.SetUserProperty("Day", days);
        var advertisingId = AdvertisingId();
        // The identifier goes to analytics only; the log, which is uploaded, gets it masked.
        LogMasking.RegisterSecret(advertisingId);
        EngineLog.Log("advertisingId " + LogMasking.Apply(advertisingId) + " " + (AdvertisingTrackingEnabled() ? "True" : "False") + " ");
        if (!string.IsNullOrEmpty(advertisingId)) _analyticsService.SetUserProperty("Advertising ID", advertisingId);
        // Set last, so if a step above throws, the next user info answer goes through them again.
        _wasInitialDataSet = true;
    }

    /// <summary>The platform's advertising id; the desktop has none.</summary>
    public static Func<string> AdvertisingId { get; set; } = () => "";

    /// <summary>Whether the platform lets the advertising id be used for tracking; the desktop has no such consent.</summary>
    public static Func<bool> AdvertisingTrackingEnabled { get; set; } = () => false;

    /// <summary>
    /// Lowers the timeout of one model by 1 each second until it is 0. A timeout of 0 or less ends
    /// it at once. Cancellation is its normal end when a newer user info arrives or the service is
    /// disposed, so that exception is swallowed.
    /// </summary>
    private static async Task LoseTimer(UserInfoModel info, CancellationToken token)
    {
        try
        {
            if (Host is not { } host) return;
            while (info.loseTimeout > 0)
            {
                // Ignores the time scale, so the countdown keeps to real seconds while the game is
                // slowed or paused.
                await host.Tasks.Delay(1000, ignoreTimeScale: true, token);
                info.loseTimeout--;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void OnGetAllAttributes(UserAttributes attributes)
    {
        _userDataReceived = true;
        Refresh(attributes);
        // Not awaited. With a filled attribute it finishes before its first wait, so the profile
        // is set before the event below; with an empty one it may still be waiting for the user
        // info when the event goes out.
        OnFacebookAttribute().Forget();
        IsAttributesReceived = true;
        EventDispatcher.Dispatch(new GetAllAttributesEvent());
    }

    private void Refresh(UserAttributes attributes)
    {
        UpdateFeatureFlags(attributes);
        var facebook = attributes.facebook.GetValue();
        // Parses only while no profile is held, so a refresh does not replace one that is already
        // there.
        if (FacebookProfile == null && !string.IsNullOrEmpty(facebook))
        {
            try
            {
                FacebookProfile = SocialUserProfile.FromJSON(facebook);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
            {
                EngineLog.LogError("Failed to parse FacebookBlob: " + e.Message);
                // Empties the unreadable attribute and lets the refresh go on, so bad profile text
                // does not stop the attributes from being applied.
                attributes.facebook.SetValue("");
            }
        }
    }

    public SocialUserProfile? FacebookProfile { get; set; }

    public string? FacebookProfileData
    {
        get => FacebookProfile?.ToJSONString(true);
        // Empty text clears the profile. Parse errors go to the caller here, while Refresh catches
        // them itself.
        set => FacebookProfile = string.IsNullOrEmpty(value) ? null : SocialUserProfile.FromJSON(value);
    }

    private async Task OnFacebookAttribute()
    {
        try
        {
            var facebook = Attributes?.facebook.GetValue();
            if (!string.IsNullOrEmpty(facebook))
            {
                // Removes backslash escapes before parsing: {\"a\":1} becomes {"a":1}. This also
                // replaces a profile that Refresh has just read from the raw text.
                FacebookProfileData = Regex.Unescape(facebook);
                return;
            }
            if (Host is not { } host) return;
            // The attributes can arrive before the user info, and the name checked below comes
            // from the latter.
            await host.Tasks.WaitUntil(() => UserInfo != null);
            var info = UserInfo!;
            var device = DeviceUniqueIdentifier();
            if (!string.IsNullOrEmpty(device) && info.name != null && info.name.Contains(device, StringComparison.Ordinal))
            {
                // At least 1 even when the sprites are not loaded, because Next needs its upper
                // bound above the lower one here. That bound is exclusive, hence the + 1: eight
                // sprites give 1 to 8.
                var avatars = Math.Max(1, _addressablesService.AddressablesContainer?.AvatarSprites.Asset?.Sprites.Count ?? 1);
                var userId = Context?.Auth.UserID ?? 0;
                // A user id of 42 gives the name "User42"; without a context the id is taken as 0.
                SetUserProps(_random.Next(1, avatars + 1), string.Format(CultureInfo.InvariantCulture, "User{0}", userId));
            }
            // The name goes to analytics; the uploaded log must not carry it.
            LogMasking.RegisterSecret(info.name);
            // SetUserProps only sends its requests, so the name dispatched here is still the one
            // from the user info answer.
            EventDispatcher.Dispatch(new SetOptionUserNameEvent(info.name ?? "", false));
            _analyticsService.SetUserProperty("Facebook ID", "");
            _analyticsService.SetUserProperty("Username", info.name ?? "");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.LogError("[UserDataService] OnFacebookAttribute failed: " + e.Message);
        }
    }

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        // Whoever waits for the attributes on the main scene must then get a new answer and not
        // accept one from before the change.
        if (e.Scene == ScenesInfo.MainSceneIndex) IsAttributesReceived = false;
    }

    private void OnSceneUnloaded(SceneUnloadedEvent e)
    {
        if (e.Scene == ScenesInfo.MainSceneIndex) IsAttributesReceived = false;
    }

    /// <summary>
    /// Runs the whole login sequence again; data still incomplete at this point counts towards the
    /// disconnect popup.
    /// </summary>
    private void OnRelogined(ReloginEvent _) => Init();

    private void OnLogicVarIncRequest(LogicVarIncRequestEvent e) => LogicVarIncRequest(e.Name);

    private void OnGamePayTimeout(GamePayTimeoutEvent _) => GamePayTimeout();

    private void OnWinnerChestReplay(WinnerChestReplayEvent _) => WinnerChestReplay();

    private void OnAttrSet(AttrSetEvent e) => SetAttr(e.AttrName, e.Val);

    private void OnGetAllAttrsEvent(GetAllAttrsEvent _) => GetAllAttrs();

    private void ProcessTavrixMessage(ServerResponseEvent e)
    {
        // Dispatched for every message, also for types not handled below, and before this service
        // has acted on it.
        EventDispatcher.Dispatch(new EventProcessTavrixMessage());
        switch (e.MessageType)
        {
            case "action.run":
                // Action results are dropped outside the main scene, so no refresh follows from
                // them there.
                if (ScenesInfo.IsOnMainScene()) OnActionSelf(e.Data, e.ErrorCode);
                break;
            case "user.level":
                LevelUpData = ReadLevelUp(e.Data);
                IsLevelUp = true;
                break;
            case "logic.incVar":
                // This variable only marks the reward in the preferences and skips the refresh
                // below. A message without data does not match and takes the refresh path.
                if (e.Data?.SafeGetString("name", null) == "fb_login")
                {
                    Host?.Preferences.SetInt(Prefs.FB_REWARD, 1);
                    break;
                }
                // The event below does not wait for these two answers. A listener that needs the
                // new values should use GetBadgesEvent or GetAllAttributesEvent.
                GetBadges();
                GetAllAttrs();
                EventDispatcher.Dispatch(new IncVarEvent());
                break;
            case "leaderboard.reward":
                EventDispatcher.Dispatch(new LeaderboardRewardEvent(e.Data));
                break;
        }
    }

    internal static LevelUpDataModel ReadLevelUp(TavrixObject? data)
    {
        try
        {
            // Missing data is read as "{}" and gives level 0 and 0 coins. The JSON text null and
            // malformed JSON end in the same empty model, so the result is not null.
            return JsonSerializer.Deserialize(data?.ToJSONString() ?? "{}", Game.Shell.Util.GameJson.Default.LevelUpDataModel) ?? new LevelUpDataModel();
        }
        catch (JsonException)
        {
            return new LevelUpDataModel();
        }
    }

    private void OnActionSelf(TavrixObject? data, string errorCode)
    {
        if (errorCode != TavrixErrorCodes.OK) return;
        switch (data?.SafeGetString("actionID", null))
        {
            case "user.setName":
                // Step 4 is the one OnInitAttributes stores for players past the first level; at
                // other steps the rename only refreshes the data.
                if (Host?.Preferences.GetInt(Prefs.TUTORIAL, 0) == 4) EventDispatcher.Dispatch(new UsernameUpdatedEvent());
                GetUserInfo();
                GetAllAttrs();
                break;
            // Both royale actions share one path: the attributes are requested again and the event
            // goes out without waiting for them.
            case "royale.crown":
            case "royale.reward":
                GetAllAttrs();
                EventDispatcher.Dispatch(new RoyaleRewardEvent());
                break;
        }
    }

    public void GamePayTimeout()
    {
        // Set before the balance check, so it is in place for the not-enough-money event as well.
        AnalyticsEventHolder.SetDynamicData("Location", "LevelPurchaseStartCooldown");
        // Saves a request that the known balance cannot cover. Exactly enough passes: 30 coins at
        // a price of 30 leave 0. The backend still decides, as its own "notEnoughMoney" answer
        // below shows.
        if (Coins - TimeoutPayPrice < 0)
        {
            EventDispatcher.Dispatch(new NotEnoughMoneyEvent(NotEnoughMoneyType.PayTimeout, -1));
            return;
        }
        Context?.Api.Action.GamePayTimeout(errorCode =>
        {
            // "noTimeout" means there is nothing left to pay for, so it is handled like a success
            // and the waiting ends.
            if (errorCode is TavrixErrorCodes.OK or "noTimeout")
            {
                EventDispatcher.Dispatch(new GamePayNoTimeoutEvent());
                // Coins are not lowered locally; the new balance comes with this answer.
                GetAllAttrs();
            }
            else if (errorCode == "notEnoughMoney")
            {
                EventDispatcher.Dispatch(new NotEnoughMoneyEvent(NotEnoughMoneyType.PayTimeout, -1));
            }
        });
    }

    public void WinnerChestReplay()
    {
        AnalyticsEventHolder.SetDynamicData("Location", "MapPurchaseWinnerChestReplay");
        // The price depends on the winnerChest attribute: with 40 coins the replay passes at 30
        // and is refused at 50.
        if (Coins - WinnerChestReplayPrice < 0)
        {
            EventDispatcher.Dispatch(new NotEnoughMoneyEvent(NotEnoughMoneyType.WinnerChestReplay, -1));
            return;
        }
        Context?.Api.Action.WinnerChestReplay(errorCode =>
        {
            // Only "ok" counts as success here. Codes other than this and "notEnoughMoney"
            // dispatch nothing and leave the data as it was.
            if (errorCode == TavrixErrorCodes.OK)
            {
                EventDispatcher.Dispatch(new EventWinnerChestReplay());
                GetAllAttrs();
            }
            else if (errorCode == "notEnoughMoney")
            {
                EventDispatcher.Dispatch(new NotEnoughMoneyEvent(NotEnoughMoneyType.WinnerChestReplay, -1));
            }
        });
    }

    // The social login belongs to another account: this installation gives up its own login, binds the
    // provider's account from now on, and the session reconnects as that account.
    private void OnAccountBindingCollision(AuthBinding binding, string userName)
    {
        EngineLog.Log("[AccountManager] OnAccountBindingCollision " + binding.ProviderId + " - " + LogMasking.Apply(userName));
        binding.ResetAuth(code =>
        {
            // The bindings are cleared only after the reset succeeded; on a failure the session
            // stays as it is and no reconnect is asked for.
            if (code != "ok")
            {
                EngineLog.LogError("ResetAuth failed");
                return;
            }

            // The context is looked up again because the answer comes later and the holder may
            // have none by then.
            if (_holder.TryGetContext(out var context))
            {
                context!.Auth.ClearAllBindings();
                // Set before the reconnect event, so the login that follows already finds it.
                context.Auth.AutomaticallyBindCollisions = true;
            }
            EventDispatcher.Dispatch(new ReconnectEvent());
        });
    }

    private void OnLogicNodeExit(int id, int treeId, string name, List<TavrixObject?> results)
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[CharacterService]: OnLogicNodeExit: id = {0} | treeId = {1} | name = {2}", id, treeId, name));
        // Every node exit is logged, but only node 72 of tree 3 goes on to the reset.
        if (id != 72 || treeId != 3 || Host is not { } host) return;
        // Both loops count from 1 and include their upper bound: 30 task entries and 90 icon
        // entries go back to 0. Entries numbered higher would keep their old values, so the bounds
        // must grow with them.
        for (var n = 1; n <= 30; n++) host.Preferences.SetInt(Prefs.TASKNAME + n.ToString(CultureInfo.InvariantCulture), 0);
        for (var n = 1; n <= 90; n++) host.Preferences.SetInt(string.Format(CultureInfo.InvariantCulture, "{0}_TaskItemIcon{1}", Prefs.TASKICON, n), 0);
    }
}
