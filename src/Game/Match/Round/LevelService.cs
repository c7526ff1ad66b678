using System.Globalization;
using System.Numerics;
using Engine;
using Framework;
using Game.Api;
using Game.Match.Environment;
using Game.Match.Pictures;
using Game.Match.Requests;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match;

/// <summary>
/// The round presenter: sets every round and picture up on screen (marks, slot bar, player panels),
/// opens the shutters once a picture is ready, and owns the state the round loop, the tap judge and
/// the round windows read.
/// </summary>
public sealed partial class LevelService : IDisposable
{
    private readonly IImagesDataLoader _imagesDataLoader;
    private readonly IMatchUserData _userDataService;
    private readonly IPopupFactoryService _popupFactory;
    private readonly ITableService _tableService;
    private readonly GameStateService _gameStateService;
    private readonly OfflineRequestService _offlineRequestService;
    private readonly LevelViewService _levelViewService;
    private readonly IMatchAnalytics _analyticsService;
    private readonly RoomService _roomService;
    private readonly IMatchBackend _tavrix;
    private readonly IMatchScenes _scenes;
    private readonly UserPointsByDescendingComparer _userPointsByDescendingComparer = new(false);
    private readonly ILogger _logger = EngineLoggerFactory.Default.CreateLogger("LevelService");
    private CancellationTokenSource? _commonCancellationTokenSource = new();
    private LevelView? _levelView;
    private Vector2 _clickPos;
    private bool _switchUsers, _queueSwitchUsers;
    private bool _tutorial;
    // The slot jumps of the finds on show; emptied (not stopped) when the game scene loads.
    private readonly List<Engine.Tweening.Tween> _slotEffectTweens = new();

    public LevelService(IImagesDataLoader imagesDataLoader, IMatchUserData userDataService, IPopupFactoryService popupFactoryService,
        ITableService tableService, GameStateService gameStateService, OfflineRequestService offlineRequestService,
        LevelViewService levelViewService, IMatchAnalytics analyticsService, RoomService roomService, IMatchBackend tavrixContextHolder,
        IMatchScenes scenes)
    {
        _imagesDataLoader = imagesDataLoader;
        _userDataService = userDataService;
        _popupFactory = popupFactoryService;
        _tableService = tableService;
        _gameStateService = gameStateService;
        _offlineRequestService = offlineRequestService;
        _levelViewService = levelViewService;
        _analyticsService = analyticsService;
        _roomService = roomService;
        _tavrix = tavrixContextHolder;
        _scenes = scenes;
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.AddListener<DisconnectEvent>(OnDisconnect);
        EventDispatcher.AddListener<ShutterResetEvent>(OnShutterReset);
        EventDispatcher.AddListener<GameLeaveEvent>(OnGameLeave);
        EventDispatcher.AddListener<Rooms.InitAvatarsEvent>(OnInitAvatars);
    }

    public EngineHost Host { get; set; } = EngineHost.Current!;

    /// <summary>The items hidden in the pictures, when the game scene has them.</summary>
    public IRoundCollectables? Collectables { get; set; }

    public List<User> Users { get; set; } = new();

    public List<User> PreviousUsers { get; set; } = new();

    public int MarksLeftInRound { get; set; }

    public int MissWarnings { get; set; }

    public int ImagesPairAmount { get; set; }

    public bool IsLevelInited { get; set; }

    /// <summary>Seconds the losing panel fades before the panels are rebuilt.</summary>
    public int RemoveLosersDelayMilliseconds { get; set; } = 2100;

    private CancellationToken Token => _commonCancellationTokenSource?.Token ?? new CancellationToken(true);

    private int Tutorial => Host.Preferences.GetInt(PrefKeys.TUTORIAL);

    private string OwnId => _tavrix.UserID.ToString(CultureInfo.InvariantCulture);

    private int DiffAmount => _imagesDataLoader.CurrentImagePair?.DiffAmount ?? 0;

    public void Construct(LevelView levelView)
    {
        _levelView = levelView;
        levelView.InputSystem.buttonExit?.OnClick.Set(OnExitBtClick);
    }

    public void OnExitBtClick() => _popupFactory.ShowPopup<Windows.ExitWindowPopup>();

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene == 3)
        {
            _gameStateService.IsPlay = false;
            AudioManager.Instance?.InitMusicLoop();
            ShowHintPrice();
            _slotEffectTweens.Clear();
            FillBattleRoyaleTeams();
            _analyticsService.SetDynamicData("Boosters image", 0);
            _tutorial = Tutorial < 2;
        }
        else if (e.Scene == 2)
        {
            IsLevelInited = false;
            _gameStateService.IsLoseWarningShown = false;
        }
    }

    private void OnSceneUnloaded(SceneUnloadedEvent e)
    {
        if (e.Scene == 2)
        {
            MarksLeftInRound = 0;
            BattleRoyaleTeams.Clear();
            _isUserCanvasRebuilded = false;
        }
        else if (e.Scene == 1) Users.Clear();
    }

    private void OnDisconnect(DisconnectEvent e) => IsLevelInited = false;

    private void OnGameLeave(GameLeaveEvent e)
    {
        _levelView?.InputSystem.arrowAnim?.SetActive(false);
        _levelViewService.WarningLoseOff();
    }

    private void OnInitAvatars(Rooms.InitAvatarsEvent e) => InitAvatars(e.RoomData);

    /// <summary>The misclick warnings left: the level's allowance, less those a rejoined game already spent.</summary>
    public void SetMissWarnings(int missCount, bool isReconnecting)
    {
        var baseCount = 1;
        try
        {
            if (_roomService.CurrentGameMode == GameMode.Royale) baseCount = _tableService.GetBattleRoyaleGameLevel(_roomService.LevelID).missWarnings;
            else if (_roomService.CurrentGameMode == GameMode.Classic) baseCount = _tableService.GetGameLevel(_roomService.LevelID).missWarnings;
        }
        catch (ArgumentOutOfRangeException)
        {
            _logger.LogError("[LevelService] No level row for {Level}", _roomService.LevelID);
        }

        MissWarnings = isReconnecting ? baseCount - (missCount + 1) / 3 : baseCount;
    }

    /// <summary>
    /// A rejoined game whose misses reached the room's maximum: with no warning left the penalty window opens and
    /// its miss is reported, as a penalty miss in play is; a round that set the warnings anew starts clear.
    /// </summary>
    private void ReportSpentMisses()
    {
        if (MissWarnings > 0)
        {
            _roomService.TooManyMisses = false;
            return;
        }

        if (_popupFactory.ShowPopup<Windows.PenaltyPopup>() is not null) _tavrix.Room?.GameClick(false, 0);
    }

    /// <summary>Returns the warnings left, then spends one (the warning window shows the returned number).</summary>
    public int GetMissWarnings() => MissWarnings--;

    /// <summary>Sets a round up: game variables, marks, panels, slot bar; then the callback and the picture becomes playable.</summary>
    public async Task OnNextRound(RoomModel roomData, Dictionary<int, PlayerResultsModel>? playerResults, bool isReconnecting, Action? callback)
    {
        try
        {
            await Host.Tasks.WaitUntil(_scenes.IsOnGameScene, Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        _fastBuyService?.Init();
        InitGameVariables();
        Collectables?.SetImagesPairAmount(ImagesPairAmount);
        // The round's items are set up before the marks and panels that show them.
        if (Collectables is { } collectables)
        {
            try
            {
                await collectables.InitCollectables(null);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            if (!_scenes.IsOnGameScene()) return;
            collectables.KillSlotEffectTweens();
        }

        _levelViewService.UpdateGameStars(playerResults);
        _offlineRequestService.CreateOfflineRequestList(DiffAmount, roomData.imageIndex);
        _levelViewService.InitMarks(roomData.imageIndex, _roomService.CurrentGameMode, false);
        try
        {
            await InitUsers(roomData);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (!_scenes.IsOnGameScene()) return;
        _levelViewService.InitSlotsUI(_roomService.LevelID, ImagesPairAmount, roomData.imageIndex);
        if (isReconnecting) RestoreGameProgressOnReconnect(true, roomData, playerResults);
        if (_roomService.TooManyMisses) ReportSpentMisses();
        InitTutorialSettings(isReconnecting, roomData, playerResults);
        ResetHintPrice();
        callback?.Invoke();
        _gameStateService.StartZoneTime = (float)Host.Time.RealtimeSinceStartup;
        _gameStateService.IsLastDiffFoundedWithHint = false;
        IsLevelInited = true;
        _gameStateService.IsFirstTimeStart = false;
        if (_hints is { ArrowTimerOn: true } hints) hints.HintArrowTimer().Forget(_logger);
    }

    public void InitGameVariables()
    {
        var pair = _imagesDataLoader.CurrentImagePair;
        _analyticsService.SetDynamicData("Diffs all", (pair?.DiffAmount ?? 0) * (pair?.ImagePairsAmount ?? 0));
        Users.Clear();
        _levelViewService.Clear();
        try
        {
            if (_roomService.CurrentGameMode == GameMode.Royale)
            {
                ImagesPairAmount = _tableService.GetBattleRoyaleGameLevel(_roomService.LevelID).imagesAmount;
                _levelView?.starsRoot?.SetActive(false);
            }
            else if (_roomService.CurrentGameMode == GameMode.Classic) ImagesPairAmount = _tableService.GetGameLevel(_roomService.LevelID).imagesAmount;
        }
        catch (ArgumentOutOfRangeException)
        {
            _logger.LogError("[LevelService] No level row for {Level}", _roomService.LevelID);
        }

        MarksLeftInRound = DiffAmount * ImagesPairAmount;
        if (_levelView?.usersParent is { } parent)
        {
            var scale = ImagesPairAmount >= 3 ? 0.9f : 1f;
            Engine.UI.UiObjects.Rect(parent).LocalScale = new Vector2(scale, scale);
        }
    }

    public void InitTutorialSettings(bool isReconnecting, RoomModel roomData, Dictionary<int, PlayerResultsModel>? playerResults)
    {
        _levelView?.InputSystem.buttonExit?.Owner.SetActive(Tutorial > 3);
        if (Tutorial == 0)
        {
            _hints?.TutorialHintAsync(1, isReconnecting, roomData, playerResults).Forget(_logger);
            _levelView?.InputSystem.tutorialHint?.SetActive(true);
            _analyticsService.LogFirebaseEvent("start_tutorial");
        }
        else if (Tutorial == 3) EventDispatcher.Dispatch(new TutorialHintArrowEvent());
    }

    /// <summary>
    /// While the first pictures of the tutorial are played, reports a touch's first moment in the lobby with its screen
    /// position. No frame callback calls it: the service is not driven by frames.
    /// </summary>
    public void Update(float unscaledDeltaTime)
    {
        if (!_scenes.IsOnMainScene() || !_tutorial || !Host.Input.PointerDown || !_analyticsService.IsAdditionalEventsAvailable()) return;
        var position = Host.Input.PointerPosition;
        _analyticsService.TrackTapScreen(position.X, position.Y);
    }

    /// <summary>Sets the next picture of a round up; with <paramref name="resetShutter"/> the shutters open once it is ready.</summary>
    public void OnNextImage(bool resetShutter)
    {
        // The server starts every picture at the first hint price: so does the button.
        ResetHintPrice();
        Collectables?.UpdateCollectables();
        _levelViewService.Clear();
        if (_levelView is not null)
            foreach (var slot in _levelView.slots)
                if (slot.Children.Count > 0) slot.Children[0].SetActive(false);
        if (Collectables is { } collectables)
        {
            collectables.ClearSlots();
            collectables.UpdateCollectablesSlots(true);
            collectables.KillSlotEffectTweens();
        }

        var imageIndex = _roomService.RoomData.imageIndex;
        _offlineRequestService.CreateOfflineRequestList(DiffAmount, imageIndex);
        _levelViewService.InitMarks(imageIndex, _roomService.CurrentGameMode, true);
        Collectables?.SetCollectablesIconToUser(Users);
        if (resetShutter) ShutterReset().Forget(_logger);
        IsLevelInited = true;
        _gameStateService.IsLastDiffFoundedWithHint = false;
    }

    private void OnShutterReset(ShutterResetEvent e) => OnShutterReset();

    /// <summary>Opens the shutters in the background once the picture is ready.</summary>
    public void OnShutterReset() => ShutterReset().Forget(_logger);

    public async Task ShutterReset()
    {
        _gameStateService.StartZoneTime = (float)Host.Time.RealtimeSinceStartup;
        _analyticsService.SetDynamicData("Missclicks image", 0);
        _analyticsService.SetDynamicData("Boosters image", 0);
        try
        {
            await Host.Tasks.WaitUntil(() => IsLevelInited, Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        _levelViewService.ResetShutter();
    }

    public void Dispose()
    {
        if (_commonCancellationTokenSource is { } source)
        {
            source.Cancel();
            source.Dispose();
            _commonCancellationTokenSource = null;
        }

        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.RemoveListener<DisconnectEvent>(OnDisconnect);
        EventDispatcher.RemoveListener<ShutterResetEvent>(OnShutterReset);
        EventDispatcher.RemoveListener<GameLeaveEvent>(OnGameLeave);
        EventDispatcher.RemoveListener<Rooms.InitAvatarsEvent>(OnInitAvatars);
        DisposePayments();
    }
}
