/*
 * Holds what the lobby controller's methods share: the injected services, the event subscriptions
 * and one cancellation token for its asynchronous waits. Control arrives mainly through the event
 * dispatcher: the constructor stores the services and then subscribes the handlers, and Dispose
 * cancels the waits, removes the same handlers and releases the map. Small properties look up the
 * host, the API context and the current scene afresh on each use, since these can be absent or
 * change during the service's life. A listener added in the constructor needs its matching removal
 * in Dispose.
 */
using Engine;
using Framework;
using Game.Api;
using Game.Competitive;
using Game.Player.Data;
using Game.Match.Matchmaking;
using Game.Match.Pictures;
using Game.Match.Rooms;
using Game.Rewards;
using Game.Rewards.Chests;
using Game.Rewards.Housing;
using Game.Rewards.Tasks;
using Game.Services.Analytics;
using Game.Services.Notifications;
using Game.Services.Platform;
using Game.Shell.Assets;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Lobby;

/// <summary>
/// The lobby scene's controller: the one place a game is started from (Play, a level cup, the battle
/// royale screen, the automatic next game), and the return from a game in its order: attributes and
/// readiness, curtains, the result windows, the popup queue, the level pass with its win animations.
/// </summary>
public sealed partial class LobbyService : Game.Shell.SceneBoundService
{
    public const int SOFT_LOCK_TRACK_TRY_COUNT = 3;
    public const int SOFT_LOCK_TRACK_DELAY = 8000;

    /// <summary>
    /// Looked up by position through StateName, so the order is part of the contract: index 4 gives
    /// "WaitForLevels 1". Inserting a label in the middle shifts the later ones; new labels belong
    /// at the end, and valid indexes run from 0 to 9.
    /// </summary>
    private readonly string[] _debugStateNames =
    [
        "PopupQueueCompleteAsync 1", "PopupQueueCompleteAsync 2", "GameLevelsInit 1", "GameLevelsInit 2", "WaitForLevels 1", "WaitForLevels 2",
        "SetGameLevelsStars", "SetLevelsCup 1", "SetLevelsCup 2", "SetLevelsCup 3",
    ];

    private readonly UserDataService _userDataService;
    private readonly GameStateService _gameStateService;
    private readonly AddressablesService _addressablesService;
    private readonly ITableService _tableService;
    private readonly MapCameraService _mapCameraService;
    private readonly IMatchmakingService _matchmakingService;
    private readonly IPopupFactoryService _popupFactoryService;
    private readonly RoomService _roomService;
    private readonly ITavrixContextHolder _contextHolder;
    private readonly FeatureService _featureService;
    private readonly ChestService _chestService;
    private readonly HousingService _housingService;
    private readonly LeaderboardViewService _leaderboardViewService;
    private readonly IImagesDataLoader _imagesDataLoader;
    private readonly AppConfig _appConfig;
    private readonly CurtainsService _curtainsService;
    private readonly RoomStatesService _roomStatesService;
    private readonly AnalyticsService _analyticsService;
    private readonly StoreReviewService _storeReviewService;
    private readonly NotificationsService _notificationsService;
    private readonly Game.Player.PiggyBank.PiggyBankService _piggyBankService;
    private readonly Game.Player.Currency.CurrencyService _currencyService;
    /// <summary>
    /// One source for the service's whole life, not one per visit to the lobby. It is readonly and
    /// a cancelled source cannot be reset, so cancelling it ends the waits for good; a wait that
    /// should stop earlier needs a condition of its own, as the cup animation has with OnLobby.
    /// </summary>
    private readonly CancellationTokenSource _commonCancellationTokenSource = new();

    /// <summary>
    /// Empty until a first label is stored, and read from outside through DebugLobbyState.
    /// </summary>
    private string _debugLobbyState = "";
    /// <summary>
    /// Keeps the value of the latest IsRaceEvent; false until one arrives.
    /// </summary>
    private bool _isRaceEvent;

    public LobbyService(UserDataService userDataService, GameStateService gameStateService, AddressablesService addressablesService, ITableService tableService,
        MapCameraService mapCameraService, IMatchmakingService matchmakingService, IPopupFactoryService popupFactoryService, RoomService roomService,
        ITavrixContextHolder contextHolder, FeatureService featureService, ChestService chestService, HousingService housingService,
        LeaderboardViewService leaderboardViewService, IImagesDataLoader imagesDataLoader, AppConfig appConfig, CurtainsService curtainsService,
        RoomStatesService roomStatesService, AnalyticsService analyticsService, StoreReviewService storeReviewService, NotificationsService notificationsService,
        Game.Player.PiggyBank.PiggyBankService piggyBankService, Game.Player.Currency.CurrencyService currencyService)
    {
        _userDataService = userDataService;
        _gameStateService = gameStateService;
        _addressablesService = addressablesService;
        _tableService = tableService;
        _mapCameraService = mapCameraService;
        _matchmakingService = matchmakingService;
        _popupFactoryService = popupFactoryService;
        _roomService = roomService;
        _contextHolder = contextHolder;
        _featureService = featureService;
        _chestService = chestService;
        _housingService = housingService;
        _leaderboardViewService = leaderboardViewService;
        _imagesDataLoader = imagesDataLoader;
        _appConfig = appConfig;
        _curtainsService = curtainsService;
        _roomStatesService = roomStatesService;
        _analyticsService = analyticsService;
        _storeReviewService = storeReviewService;
        _notificationsService = notificationsService;
        _piggyBankService = piggyBankService;
        _currencyService = currencyService;

        // Subscribing comes after the field assignments, so a handler called straight away already
        // finds its services in place.
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.AddListener<GetAllAttributesEvent>(OnGetAllAttributes);
        EventDispatcher.AddListener<ManualNextGameEvent>(OnManualNextGame);
        EventDispatcher.AddListener<PopupQueueCompleteEvent>(OnPopupQueueComplete);
        EventDispatcher.AddListener<EventWinnerChestReplay>(OnWinnerChestReplay);
        EventDispatcher.AddListener<GamePayNoTimeoutEvent>(OnGamePayTimeout);
        EventDispatcher.AddListener<DisconnectEvent>(OnDisconnect);
        EventDispatcher.AddListener<NextGameEvent>(OnNextGame);
        EventDispatcher.AddListener<MoveViewCameraEvent>(MoveCamera);
        EventDispatcher.AddListener<SetGameLevelsStarsEvent>(SetLevelsStars);
        EventDispatcher.AddListener<UdpateLevelsInfinityMapEvent>(UdpateLevelsInfiniteMap);
        EventDispatcher.AddListener<UpdateGateStatesEvent>(UpdateGateStates);
        EventDispatcher.AddListener<KeyHolderCloseEvent>(OnKeyHolderPopupClose);
        EventDispatcher.AddListener<LobbyGameLeaveEvent>(OnLobbyGameLeave);
        EventDispatcher.AddListener<RoomJoinWrongStateEvent>(OnRoomJoinWrongState);
        EventDispatcher.AddListener<IsPlayEvent>(IsPlay);
        EventDispatcher.AddListener<PopupHiddenEvent>(OnPopupHidden);
        EventDispatcher.AddListener<IsRaceEvent>(IsRaceEvent);
        // Clears the stored review mark whenever the service is constructed, which limits the mark
        // to one life of the service. With no current host the write is skipped.
        Host?.Preferences.SetInt(Prefs.REVIEW_ALREADY_SHOWN, 0);
        // Starts as not ready, so a value left in the shared game state by an earlier lobby does
        // not carry over.
        _gameStateService.MainSceneReady = false;
    }

    /// <summary>The last progress label of the lobby's start, for the soft-lock report.</summary>
    public string DebugLobbyState => _debugLobbyState;

    /// <summary>
    /// Read anew on each access and null when no host is current. Code that may run without a host
    /// uses the null-conditional form, as the constructor does; the animation waits assert that it
    /// exists.
    /// </summary>
    private static EngineHost? Host => EngineHost.Current;

    /// <summary>
    /// Reading this after Dispose throws ObjectDisposedException, because the source is gone. A
    /// token obtained earlier remains usable and reports the cancellation, so work that outlives
    /// the service should take its copy at the start.
    /// </summary>
    private CancellationToken Token => _commonCancellationTokenSource.Token;

    /// <summary>
    /// Null when the holder has no context to give. As each access asks again, a caller should keep
    /// the result in a local while it tests and uses it, or the two reads may differ.
    /// </summary>
    private TavrixApiContext? Context => _contextHolder.TryGetContext(out var context) ? context : null;

    /// <summary>
    /// Passes null scenes on when there is no host. Asynchronous code calls it again after a wait,
    /// since the scene may have changed in the meantime.
    /// </summary>
    private static bool OnLobby() => ScenesInfo.IsOnMainScene(Host?.Scenes);

    /// <summary>
    /// Copies the event's value into the shared game state, where other holders of that service can
    /// read it; the lobby keeps no copy.
    /// </summary>
    private void IsPlay(IsPlayEvent e) => _gameStateService.IsPlay = e.Value;

    /// <summary>
    /// The method has the same name as its event type. In
    /// AddListener&lt;IsRaceEvent&gt;(IsRaceEvent) the type argument means the event and the call
    /// argument means this method.
    /// </summary>
    private void IsRaceEvent(IsRaceEvent e) => _isRaceEvent = e.Value;

    /// <summary>
    /// An index outside the label array throws, so a new progress step needs its label added first.
    /// </summary>
    private string StateName(int index) => _debugStateNames[index];

    public override void Dispose()
    {
        // Cancelling comes before disposing: pending waits must see the cancellation, and a
        // disposed source can no longer be cancelled. For the same reason Dispose is meant to run
        // once. The awaiting animations catch the resulting exception and return without invoking
        // their callbacks.
        _commonCancellationTokenSource.Cancel();
        _commonCancellationTokenSource.Dispose();
        // Mirrors the constructor's subscriptions one for one, with the same event type and
        // method. A listener left out here would keep the dispatcher holding this service and
        // calling it after its disposal.
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.RemoveListener<GetAllAttributesEvent>(OnGetAllAttributes);
        EventDispatcher.RemoveListener<ManualNextGameEvent>(OnManualNextGame);
        EventDispatcher.RemoveListener<PopupQueueCompleteEvent>(OnPopupQueueComplete);
        EventDispatcher.RemoveListener<EventWinnerChestReplay>(OnWinnerChestReplay);
        EventDispatcher.RemoveListener<GamePayNoTimeoutEvent>(OnGamePayTimeout);
        EventDispatcher.RemoveListener<DisconnectEvent>(OnDisconnect);
        EventDispatcher.RemoveListener<NextGameEvent>(OnNextGame);
        EventDispatcher.RemoveListener<MoveViewCameraEvent>(MoveCamera);
        EventDispatcher.RemoveListener<SetGameLevelsStarsEvent>(SetLevelsStars);
        EventDispatcher.RemoveListener<UdpateLevelsInfinityMapEvent>(UdpateLevelsInfiniteMap);
        EventDispatcher.RemoveListener<UpdateGateStatesEvent>(UpdateGateStates);
        EventDispatcher.RemoveListener<KeyHolderCloseEvent>(OnKeyHolderPopupClose);
        EventDispatcher.RemoveListener<LobbyGameLeaveEvent>(OnLobbyGameLeave);
        EventDispatcher.RemoveListener<RoomJoinWrongStateEvent>(OnRoomJoinWrongState);
        EventDispatcher.RemoveListener<IsPlayEvent>(IsPlay);
        EventDispatcher.RemoveListener<PopupHiddenEvent>(OnPopupHidden);
        EventDispatcher.RemoveListener<IsRaceEvent>(IsRaceEvent);
        // The map is released only after the listeners are gone, so no event handler can reach for
        // it halfway through; the base class cleans up last.
        ReleaseMap();
        base.Dispose();
    }
}
