/*
 * Drives the boards from events: entering the lobby runs Init, which sends the requests, and the
 * answers come back through ProcessTavrixMessage, which picks a handler by board and starting
 * place. A weekly answer may trigger a second request for the rows around the player;
 * InitLeaderboard then joins both parts and announces the result. The methods that fill a view
 * wait for the lobby and their board, and a disconnect cancels those waits. The three
 * finished-week handlers share one flag, so the first sign to arrive blocks the others.
 */
using Backend.Client;
using Engine;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Match.Rooms;
using Game.Services.Analytics;
using Game.Shell;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Competitive;

/// <summary>The weekly, previous-week, hall-of-fame and battle royale boards as the backend sends them.</summary>
public interface ILeaderboardService : IDisposable
{
    bool IsWeeklyLeaderboardLoaded { get; }
    bool IsBattleRoyaleLeaderboardLoaded { get; }
    LeaderboardRewardModel? LeaderboardReward { get; }
    bool IsFameHallLeaderboardLoaded { get; }
    void LoadLeaderboardAvatar(string? avatarUrl, Image? avatar, ProgressBar? preloader, int avatarId);
    /// <summary>The own social-profile picture into an image, built-in avatar <paramref name="avatarId"/> (from 0) as the fallback.</summary>
    void LoadPlayerLeaderboardAvatar(Image? avatar, ProgressBar? preloader, int avatarId);
    void SetLeaderboardObjectModelComparer(IComparer<LeaderboardObjectModel?> comparer);
    /// <summary>
    /// The rows for the weekly panel to draw: the current board, or after a climb the rows as they
    /// stood before it.
    /// </summary>
    List<LeaderboardObjectModel> TempList { get; }
    LeaderboardModel? PrevLeaderboard { get; }
    /// <summary>
    /// An index into TempList counted from 0, not a place. Once a window is merged the two drift
    /// apart: the row right after place 100 can hold place 160.
    /// </summary>
    int IndexOfCurPlace { get; }
    LeaderboardModel? WeeklyLeaderboard { get; }
    LeaderboardModel? FameHallLeaderboard { get; }
    LeaderboardModel? BattleRoyaleLeaderboard { get; }
    string GetCoins(int place);
    void InitLeaderboard(Action? callback);
    void ResetLeaderboardGotten();
    void OnBattleRoyaleLeaderboard(IBoardList? battleRoyaleLbManager);
    void RequestSelfLeaderboard();
    Task RequestBattleRoyaleLeaderboard();
    void Init();
    int GetBattleRoyaleSelfPlace();
    int GetFameHallSelfPlace();
    int GetFameHallSelfScore();
    void OnHallOfFameLeaderboard(IHallOfFameView hallOfFamePopupView);
}

/// <summary>A list of board rows that the leaderboard service fills (the battle royale board).</summary>
public interface IBoardList
{
    bool IsActive { get; }

    void Init(System.Collections.IList rows, int index, float animationTime);
}

/// <summary>What the hall-of-fame popup's view offers to be filled.</summary>
public interface IHallOfFameView
{
    bool IsAlive { get; }

    /// <summary>The board; the own picture is the player's social photo (<paramref name="ownAvatarUrl"/>), else built-in avatar <paramref name="ownAvatarId"/>.</summary>
    void Fill(List<LeaderboardObjectModel> rows, int ownUserId, string? ownAvatarUrl, int ownAvatarId);
}

/// <summary>
/// Keeps the four leaderboards: sorts every "leaderboard.get" answer into its board by the keys the backend
/// echoes, merges the window around the player's own row past place 100, tops up a short royale board, tells the
/// lobby panel when the weekly board is ready, and turns the three signs of a finished week into the result popups.
/// </summary>
public sealed class LeaderboardService : ILeaderboardService
{
    public const string EXPA_DELTA_WEEK_BOARD_ID = "exp_delta_week";
    public const string FAME_HALL_BOARD_ID = "fameHall";
    public const string BOARD_ID = "boardID";

    private readonly ICompetitivePlayer _userDataService;
    private readonly GameStateService _gameStateService;
    private readonly RoomStatesService _roomStatesService;
    private readonly IPopupFactoryService _popupFactoryService;
    private readonly ICompetitiveBackend _tavrix;
    private readonly ICompetitiveScenes _scenes;

    // The royale board's filler rows are drawn alike at every load of a session: a visit that shows other
    // names and scores than the last one looks like a board gone wrong.
    private readonly int _royaleFillerSeed = Random.Shared.Next();
    private EngineHost? _host;

    private IBoardList? _battleRoyaleLeaderboardManager;
    private LeaderboardModel? _weeklyLeaderboard;
    private LeaderboardModel? _prevLeaderboard;
    /// <summary>
    /// Holds the second answer for the previous week until InitLastTournamentLeaderboard appends
    /// its rows to the board and clears the field.
    /// </summary>
    private LeaderboardModel? _prevMinPlaceLeaderboard;
    private LeaderboardModel? _battleRoyaleLeaderboard;
    private LeaderboardModel? _fameHallLeaderboard;
    private List<LeaderboardObjectModel> _tempList = new();
    /// <summary>
    /// Copies of the weekly rows taken by Init. Together with _prevPlace they are the starting
    /// point of a climb animation.
    /// </summary>
    private List<LeaderboardObjectModel> _prevLeaderboardList = new();
    /// <summary>
    /// The window around the own place, waiting to be merged by InitLeaderboard; null when there is
    /// nothing to merge.
    /// </summary>
    private LeaderboardModel? _minPlaceLeaderboard;
    private bool _isPrevLeaderboardGotten;
    /// <summary>
    /// The own place that a new answer is compared with. While it is 0 no climb is seen, since no
    /// place is lower.
    /// </summary>
    private int _prevPlace;
    private int _indexOfCurPlace;
    /// <summary>
    /// Shared by the reward push, the player attribute and the changed period. Nothing in this
    /// class clears it, so a single sign is acted on during the life of the service.
    /// </summary>
    private bool _isLBRewardRequested;
    /// <summary>
    /// Replaced at each disconnect. A method takes the token before it waits, which ties the wait
    /// to the connection it began under.
    /// </summary>
    private CancellationTokenSource _disconnectCancellationTokenSource = new();
    private IComparer<LeaderboardObjectModel?> _leaderboardObjectPlaceByAscendingComparer = new LeaderboardObjectPlaceByAscendingComparer();

    private AnalyticsService? _analytics;

    /// <summary>Where the player's weekly place is reported; absent in a service built alone.</summary>
    [Framework.Container.Resolve]
    public void Construct(AnalyticsService? analytics = null) => _analytics = analytics;

    public LeaderboardService(ICompetitivePlayer userDataService, GameStateService gameStateService, RoomStatesService roomStatesService,
        IPopupFactoryService popupFactoryService, ICompetitiveBackend tavrix, ICompetitiveScenes scenes)
    {
        _userDataService = userDataService;
        _gameStateService = gameStateService;
        _roomStatesService = roomStatesService;
        _popupFactoryService = popupFactoryService;
        _tavrix = tavrix;
        _scenes = scenes;
        // Both delegates look up Host when they are called, not here, so the service can be built
        // before an engine host exists.
        ReadLastPeriod = () => Host.Preferences.GetString(Prefs.LAST_TOURNAMENT_PERIOD_ID);
        WriteLastPeriod = period => Host.Preferences.SetString(Prefs.LAST_TOURNAMENT_PERIOD_ID, period);
        // Each listener added here is removed in Dispose. Keep the two lists in step, or the
        // dispatcher would go on calling a disposed service.
        EventDispatcher.AddListener<ServerResponseEvent>(ProcessTavrixMessage);
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.AddListener<DisconnectEvent>(OnDisconnect);
        EventDispatcher.AddListener<GetPrevLeaderboardEvent>(OnGetPrevLeaderboard);
        EventDispatcher.AddListener<GetAllAttributesEvent>(OnGetAllAttributes);
        EventDispatcher.AddListener<EventProcessTavrixMessage>(OnProcessTavrixMessage);
        EventDispatcher.AddListener<LeaderboardRewardEvent>(OnLeaderboardReward);
        EventDispatcher.AddListener<UsernameUpdatedEvent>(OnUsernameUpdated);
    }

    public EngineHost Host
    {
        get => _host ?? EngineHost.Current ?? throw new InvalidOperationException("No engine host.");
        set => _host = value;
    }

    /// <summary>The stored last previous-week period; the preferences of the host unless a test sets its own.</summary>
    public Func<string> ReadLastPeriod { get; set; }

    public Action<string> WriteLastPeriod { get; set; }

    /// <summary>
    /// Turned on by the callback given to InitLeaderboard. In the lobby that callback travels with
    /// LeaderboardInitedEvent, so the flag waits for a listener to run it.
    /// </summary>
    public bool IsWeeklyLeaderboardLoaded { get; private set; }
    public bool IsBattleRoyaleLeaderboardLoaded { get; private set; }
    public bool IsFameHallLeaderboardLoaded { get; private set; }
    public LeaderboardRewardModel? LeaderboardReward { get; private set; }
    public List<LeaderboardObjectModel> TempList => _tempList;
    public LeaderboardModel? PrevLeaderboard => _prevLeaderboard;
    public int IndexOfCurPlace => _indexOfCurPlace;
    public LeaderboardModel? WeeklyLeaderboard => _weeklyLeaderboard;
    public LeaderboardModel? FameHallLeaderboard => _fameHallLeaderboard;
    public LeaderboardModel? BattleRoyaleLeaderboard => _battleRoyaleLeaderboard;

    public string GetCoins(int place) => LeaderboardRules.GetCoins(place);

    public void SetLeaderboardObjectModelComparer(IComparer<LeaderboardObjectModel?> comparer) => _leaderboardObjectPlaceByAscendingComparer = comparer;

    /// <summary>
    /// Gives -1 until the previous week's board is complete, meaning that any window around the own
    /// place has been merged.
    /// </summary>
    public int GetPrevLeaderboardPeriod() => _isPrevLeaderboardGotten && _prevLeaderboard != null ? _prevLeaderboard.period : -1;

    // ---- requests ----

    public void RequestSelfLeaderboard() => _tavrix.GetLeaderboard(EXPA_DELTA_WEEK_BOARD_ID, getSelf: true);

    private void RequestPrevLeaderboard(int place, int limit)
    {
        // Once the board is complete further requests are dropped, until ResetLeaderboardGotten or
        // a disconnect clears the flag.
        if (_isPrevLeaderboardGotten) return;
        _tavrix.GetLeaderboard(EXPA_DELTA_WEEK_BOARD_ID, place, limit, getSelf: true, getPrev: true);
    }

    private void RequestMinPlaceLeaderboard(int place) => _tavrix.GetLeaderboard(EXPA_DELTA_WEEK_BOARD_ID, place);

    private void RequestFameHallLeaderboard() => _tavrix.GetLeaderboard(FAME_HALL_BOARD_ID, limit: 100, getSelf: true);

    public async Task RequestBattleRoyaleLeaderboard()
    {
        // The version is part of the board id, for example "royale3" for version 3, so nothing can
        // be asked for while it is still 0.
        if (_gameStateService.BattleRoyaleVersion == 0) await Host.Tasks.WaitUntil(() => _gameStateService.BattleRoyaleVersion != 0);
        _tavrix.GetLeaderboard(RoyaleBoardId, limit: 100, getSelf: true);
    }

    private string RoyaleBoardId => "royale" + _gameStateService.BattleRoyaleVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void ResetLeaderboardGotten() => _isPrevLeaderboardGotten = false;

    /// <summary>The lobby entry: the previous week's winners, the snapshot to animate a climb from, the current week and the hall of fame.</summary>
    public void Init()
    {
        if (!_tavrix.LoggedIn) EventDispatcher.Dispatch(new GameResetEvent());
        RequestPrevLeaderboard(1, 3);
        // The snapshot has to come before the new request, because the answer replaces
        // _weeklyLeaderboard. Without an own row there is no place to climb from, and the earlier
        // snapshot stays.
        if (_weeklyLeaderboard?.self is { } own)
        {
            _prevLeaderboardList = _weeklyLeaderboard.list.Select(r => r.Copy()).ToList();
            _prevPlace = own.place;
        }
        RequestSelfLeaderboard();
        RequestFameHallLeaderboard();
    }

    // ---- answers ----

    private void ProcessTavrixMessage(ServerResponseEvent e)
    {
        if (e.MessageType != "leaderboard.get" || e.Data == null) return;
        var body = e.Data;
        var boardId = body.SafeGetString(BOARD_ID, "") ?? "";
        var getPrev = body.SafeGetValue("getPrev", false);
        var minPlace = LeaderboardRules.ToInt(body["minPlace"]);
        var model = LeaderboardModel.From(body);
        if (boardId == EXPA_DELTA_WEEK_BOARD_ID)
        {
            // The echoed keys tell four answers of the same board apart: a start at place 1 is the
            // top of the week, any other start is a window. A missing minPlace reads as 0 and so
            // counts as a window.
            if (getPrev && minPlace == 1) OnPrevTopAnswer(model);
            else if (getPrev)
            {
                _prevMinPlaceLeaderboard = model;
                InitLastTournamentLeaderboard();
            }
            else if (minPlace == 1) OnCurrentWeekAnswer(model);
            else
            {
                _minPlaceLeaderboard = model;
                InitLeaderboard(() => IsWeeklyLeaderboardLoaded = true);
            }
        }
        else if (_gameStateService.BattleRoyaleVersion != 0 && boardId == RoyaleBoardId)
        {
            // Reached only with a known version; without that check an answer for "royale0" would
            // match while the version is still unset.
            _battleRoyaleLeaderboard = model;
            InitBattleRoyaleLeaderboard();
        }
        else if (boardId == FAME_HALL_BOARD_ID)
        {
            _fameHallLeaderboard = model;
            foreach (var row in model.list) row.ReadInfo();
            model.self?.ReadInfo();
            IsFameHallLeaderboardLoaded = true;
        }
    }

    private void OnCurrentWeekAnswer(LeaderboardModel model)
    {
        _weeklyLeaderboard = model;
        if (model.self == null)
        {
            // With no own row there is no place to build a window around, so a row for the player
            // is added instead. That may have to wait for the user info, hence the task that is
            // not awaited.
            _ = AddPlayerLeaderboardItemAsync();
            return;
        }

        AnalyticsEventHolder.SetStaticData("place", model.self.place);
        AnalyticsEventHolder.SetStaticData("placeScore", model.self.score);
        _analytics?.SetUserProperty(AnalyticsEventHolder.USER_PROPERTY_USER_PLACE, model.self.place);
        _analytics?.SetUserProperty(AnalyticsEventHolder.USER_PROPERTY_USER_PLACE_SCORE, model.self.score);
        MinPlaceLeaderboard(model.self.place);
    }

    private void MinPlaceLeaderboard(int ownPlace)
    {
        var start = LeaderboardRules.WindowStart(ownPlace, _prevPlace);
        // Place 180 after 240 is a climb, so the window starts at 160; without a climb it would
        // start at 130. Place 120 gives 101, and place 80 gives 0 and needs no window. When a
        // window is requested, its answer calls InitLeaderboard instead.
        if (start != 0) RequestMinPlaceLeaderboard(start);
        else InitLeaderboard(() => IsWeeklyLeaderboardLoaded = true);
    }

    public void InitLeaderboard(Action? callback)
    {
        // The window is cleared once merged, as this method can run again on the same board and
        // would otherwise append the rows twice.
        if (_minPlaceLeaderboard != null && _weeklyLeaderboard != null)
        {
            _weeklyLeaderboard.list.AddRange(_minPlaceLeaderboard.list);
            _minPlaceLeaderboard = null;
        }
        // Outside the lobby no LeaderboardInitedEvent is sent. The callback runs at once, and
        // TempList and the previous place stay as they are.
        if (!_scenes.IsOnMainScene())
        {
            callback?.Invoke();
            return;
        }

        var changePos = false;
        var own = _weeklyLeaderboard?.self;
        // A lower number is a better place. With 40 before and 25 now, the panel gets the old rows
        // and changePos is true; storing 25 uses the climb up, so the next call takes the current
        // board.
        if (own != null && own.place < _prevPlace && _prevLeaderboardList.Count > 0)
        {
            _tempList = _prevLeaderboardList;
            _prevPlace = own.place;
            changePos = true;
        }
        else
        {
            _tempList = _weeklyLeaderboard?.list ?? new List<LeaderboardObjectModel>();
        }

        var userId = _tavrix.UserId;
        for (var i = 0; i < _tempList.Count; i++)
        {
            var row = _tempList[i];
            // Only rows without info are parsed, which saves repeated work on rows already read,
            // including those copied into the snapshot.
            if (row.deserializedInfo == null) row.ReadInfo();
            if (row.deserializedInfo != null && row.deserializedInfo.id == userId) _indexOfCurPlace = i;
        }
        // The callback is passed on rather than run here, so the listener decides when the board
        // counts as loaded.
        EventDispatcher.Dispatch(new LeaderboardInitedEvent(changePos, callback));
    }

    private async Task AddPlayerLeaderboardItemAsync()
    {
        var token = _disconnectCancellationTokenSource.Token;
        try
        {
            if (!_userDataService.IsUserInfoReceived) await Host.Tasks.WaitUntil(() => _userDataService.IsUserInfoReceived, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The wait may have lasted a while, so both the connection and the board are checked again
        // before the row is added.
        if (token.IsCancellationRequested || _weeklyLeaderboard == null) return;
        var userId = _tavrix.UserId;
        // Place 0 is shown as "-". The board's self stays null, so this row neither counts as a
        // climb nor leads Init to take a snapshot.
        _weeklyLeaderboard.list.Add(new LeaderboardObjectModel
        {
            place = 0,
            score = 0,
            id = userId,
            info = "",
            deserializedInfo = new LeaderboardInfoModel
            {
                avatarID = _userDataService.AvatarID > 0 ? _userDataService.AvatarID : 1,
                id = userId,
                name = _userDataService.UserName,
                avatarURL = _userDataService.FacebookProfile?.PhotoSmallURL ?? "",
            },
        });
        InitLeaderboard(() => IsWeeklyLeaderboardLoaded = true);
    }

    private void OnPrevTopAnswer(LeaderboardModel model)
    {
        _prevLeaderboard = model;
        foreach (var row in model.list) row.ReadInfo();
        // Init asks for just 3 rows, the winners, and such an answer is announced without marking
        // the board complete. Four or more rows mean that the full board was asked for, and it
        // goes on to the window step.
        if (model.list.Count >= 4) MinPrevPlaceLeaderboard();
        else EventDispatcher.Dispatch(new PrevTopPlaceReceivedEvent());
    }

    private void MinPrevPlaceLeaderboard()
    {
        // Place 230 asks for 100 rows from 180, place 120 for 100 rows from 101, and place 60
        // needs no second request. The climb rule of the current week plays no part here.
        var start = _prevLeaderboard?.self is { } own ? LeaderboardRules.GetMinPlace(own.place) : 0;
        if (start != 0) RequestPrevLeaderboard(start, 100);
        else InitLastTournamentLeaderboard();
    }

    private void InitLastTournamentLeaderboard()
    {
        // Set only at this last step: RequestPrevLeaderboard refuses to send once it is true, so
        // setting it earlier would block the request for the window.
        _isPrevLeaderboardGotten = true;
        if (_prevLeaderboard == null) return;
        if (_prevMinPlaceLeaderboard != null)
        {
            _prevLeaderboard.list.AddRange(_prevMinPlaceLeaderboard.list);
            _prevMinPlaceLeaderboard = null;
        }
        foreach (var row in _prevLeaderboard.list) row.ReadInfo();
    }

    private void InitBattleRoyaleLeaderboard()
    {
        _battleRoyaleLeaderboard ??= new LeaderboardModel();
        foreach (var row in _battleRoyaleLeaderboard.list) row.ReadInfo();
        // A new generator with the same seed draws the same names for each load, and the same
        // scores too unless a low last score caps them. A board of 98 rows gets 2 fillers, one of
        // 40 rows gets 3.
        LeaderboardRules.AddFillers(_battleRoyaleLeaderboard.list, new Random(_royaleFillerSeed), DateTime.Now.Day, Avatars.Count);
        IsBattleRoyaleLeaderboardLoaded = true;
    }

    // ---- places ----

    public int GetBattleRoyaleSelfPlace() => _battleRoyaleLeaderboard?.self is { } own ? own.place : -1;

    /// <summary>
    /// Gives 0 both when no board has arrived and when it has no own row, where the royale
    /// counterpart gives -1.
    /// </summary>
    public int GetFameHallSelfPlace() => _fameHallLeaderboard?.self?.place ?? 0;

    public int GetFameHallSelfScore() => _fameHallLeaderboard?.self?.score ?? 0;

    // ---- screens ----

    public async void OnBattleRoyaleLeaderboard(IBoardList? battleRoyaleLbManager)
    {
        var token = _disconnectCancellationTokenSource.Token;
        try
        {
            await Host.Tasks.WaitUntil(_scenes.IsOnMainScene, token);
            _battleRoyaleLeaderboardManager = battleRoyaleLbManager;
            // The old board and its flag are cleared before the request, so that the wait below
            // ends with a new answer and not with the board of an earlier visit.
            _battleRoyaleLeaderboard = null;
            IsBattleRoyaleLeaderboardLoaded = false;
            _ = RequestBattleRoyaleLeaderboard();
            await Host.Tasks.WaitUntil(() => IsBattleRoyaleLeaderboardLoaded, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // Read from the field after the wait: if another list was handed in meanwhile, the rows go
        // to that one.
        var manager = _battleRoyaleLeaderboardManager;
        if (manager == null || _battleRoyaleLeaderboard == null) return;
        var rows = _battleRoyaleLeaderboard.list;
        var userId = _tavrix.UserId;
        // Stays 0 when the player is not on the board, which opens the list at the top.
        var index = 0;
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].deserializedInfo?.id == userId) index = i;
        // The list may have been closed or destroyed during the wait, so it is filled only while
        // active.
        if (manager.IsActive) manager.Init(rows, index, 1f);
    }

    public async void OnHallOfFameLeaderboard(IHallOfFameView hallOfFamePopupView)
    {
        try
        {
            // Sends no request of its own: the board comes from the one Init sends on entering the
            // lobby.
            await Host.Tasks.WaitUntil(() => _scenes.IsOnMainScene() && _fameHallLeaderboard != null, _disconnectCancellationTokenSource.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The popup can close before the board arrives, so its view is checked after the wait.
        if (!hallOfFamePopupView.IsAlive || _fameHallLeaderboard == null) return;
        hallOfFamePopupView.Fill(_fameHallLeaderboard.list, _tavrix.UserId, _userDataService.FacebookProfile?.PhotoSmallURL, _userDataService.AvatarID);
        _fameHallLeaderboard.list.Sort(_leaderboardObjectPlaceByAscendingComparer);
    }

    public void LoadLeaderboardAvatar(string? avatarUrl, Image? avatar, ProgressBar? preloader, int avatarId)
    {
        if (avatar == null || avatar.IsDestroyed || !_scenes.IsOnMainScene()) return;
        var callerId = avatar.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sprites = StyleSprites.Of(avatar.Host);
        if (string.IsNullOrEmpty(avatarUrl))
        {
            // Rows are recycled, so this image may still have a load under way for the player it
            // showed before. Dropping that callback keeps a late picture from covering the
            // built-in avatar.
            ImagesLoader.ClearCallbackById(callerId);
            // Row avatars count from 1: id 1 is sprite 0, and id 0 is clamped to sprite 0 as well.
            SetAvatar(avatar, sprites.Avatar(Math.Clamp(avatarId - 1, 0, Avatars.Count - 1)), preloader);
            return;
        }
        _ = ImagesLoader.LoadImage(avatarUrl, sprite => SetAvatar(avatar, sprite, preloader), callerId, sprites.Avatar(0));
    }

    public void LoadPlayerLeaderboardAvatar(Image? avatar, ProgressBar? preloader, int avatarId)
    {
        if (!_scenes.IsOnMainScene()) return;
        // Here the id counts from 0 and is used as it stands, unlike in LoadLeaderboardAvatar,
        // which subtracts 1.
        var fallback = avatar == null ? null : StyleSprites.Of(avatar.Host).Avatar(Math.Clamp(avatarId, 0, Avatars.Count - 1));
        _ = ImagesLoader.LoadImage(_userDataService.FacebookProfile?.PhotoSmallURL ?? "", sprite => SetAvatar(avatar, sprite, preloader), "", fallback);
    }

    private static void SetAvatar(Image? avatar, Engine.UI.Sprite? sprite, ProgressBar? preloader)
    {
        // Runs as a load callback, when the image may already be gone. Without a sprite the old
        // picture and the preloader are left as they are.
        if (avatar == null || avatar.IsDestroyed || sprite == null) return;
        avatar.Sprite = sprite;
        preloader?.SetValue(1f, animated: false);
    }

    // ---- a finished week ----

    private void OnLeaderboardReward(LeaderboardRewardEvent e)
    {
        if (_isLBRewardRequested) return;
        LeaderboardReward = LeaderboardRewardModel.From(e.Data);
        AnalyticsEventHolder.SetDynamicData("Place", LeaderboardReward.place);
        AnalyticsEventHolder.SetDynamicData("Place score", LeaderboardReward.score);
        _isLBRewardRequested = true;
        // During a match the reward is kept and the flag is set, but no popup is queued.
        if (_roomStatesService.IsRoomJoined) return;
        _popupFactoryService.AddPopupToQueue<TournamentPrizePopup>(null);
        _popupFactoryService.AddPopupToQueue<LastTournamentPopup>(null);
    }

    private void OnGetAllAttributes(GetAllAttributesEvent e)
    {
        var place = _userDataService.LbExpDeltaWeekPlace;
        // A place of 0 or less means no finished week to report. Otherwise the reward holds the
        // place alone, with score 0, and only the prize popup is queued.
        if (place <= 0 || _isLBRewardRequested) return;
        LeaderboardReward = new LeaderboardRewardModel { place = place };
        _isLBRewardRequested = true;
        _popupFactoryService.AddPopupToQueue<TournamentPrizePopup>(null);
    }

    private void OnProcessTavrixMessage(EventProcessTavrixMessage e)
    {
        // Needs the complete previous board, since its period is what gets compared with the
        // stored one.
        if (!_isPrevLeaderboardGotten || _prevLeaderboard == null || _prevLeaderboard.period < 0) return;
        var period = _prevLeaderboard.period.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var stored = ReadLastPeriod();
        // With nothing stored there is no earlier week to compare with, so the period is noted
        // without a popup.
        if (stored.Length == 0)
        {
            WriteLastPeriod(period);
            return;
        }
        // With "41" stored and period 42, a new week has ended: the popup is queued unless a room
        // is joined, and "42" is stored either way, so the same week is not announced twice.
        if (stored == period || _isLBRewardRequested) return;
        _isLBRewardRequested = true;
        if (!_roomStatesService.IsRoomJoined) _popupFactoryService.AddPopupToQueue<LastTournamentPopup>(null);
        WriteLastPeriod(period);
    }

    // ---- scenes and connection ----

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene == ScenesInfo.MainSceneIndex) Init();
        else if (e.Scene == ScenesInfo.GameSceneIndex && Host.Preferences.GetInt(Prefs.TUTORIAL) > 0) RequestSelfLeaderboard();
    }

    private void OnSceneUnloaded(SceneUnloadedEvent e)
    {
        // Only the flag falls; the board itself is kept, because Init takes its snapshot from it
        // on the next lobby entry.
        if (e.Scene == ScenesInfo.MainSceneIndex) IsWeeklyLeaderboardLoaded = false;
    }

    private void OnDisconnect(DisconnectEvent e)
    {
        _isPrevLeaderboardGotten = false;
        var old = _disconnectCancellationTokenSource;
        // The new source is in place before the old one is cancelled, since cancelling can run
        // waiting code at once, and a wait started from there must get a live token.
        _disconnectCancellationTokenSource = new CancellationTokenSource();
        old.Cancel();
        old.Dispose();
    }

    private void OnGetPrevLeaderboard(GetPrevLeaderboardEvent e) => RequestPrevLeaderboard(e.Place, e.Limit);

    private void OnUsernameUpdated(UsernameUpdatedEvent e) => RequestSelfLeaderboard();

    public void Dispose()
    {
        EventDispatcher.RemoveListener<ServerResponseEvent>(ProcessTavrixMessage);
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.RemoveListener<DisconnectEvent>(OnDisconnect);
        EventDispatcher.RemoveListener<GetPrevLeaderboardEvent>(OnGetPrevLeaderboard);
        EventDispatcher.RemoveListener<GetAllAttributesEvent>(OnGetAllAttributes);
        EventDispatcher.RemoveListener<EventProcessTavrixMessage>(OnProcessTavrixMessage);
        EventDispatcher.RemoveListener<LeaderboardRewardEvent>(OnLeaderboardReward);
        EventDispatcher.RemoveListener<UsernameUpdatedEvent>(OnUsernameUpdated);
        // Ends the waits that hold this token; their methods catch the cancellation and return
        // without touching a view.
        _disconnectCancellationTokenSource.Cancel();
        _disconnectCancellationTokenSource.Dispose();
    }
}
