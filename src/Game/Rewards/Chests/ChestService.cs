using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Competitive;
using Game.Lobby;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace Game.Rewards.Chests;

/// <summary>
/// The lobby's episode chest widget: opens a due key chest and claims a due golden chest at lobby entry,
/// shows the star counters of the episode on screen and counts flying stars in, flies the key of an opened
/// chest, and once every level is done shows the perfection or the hall-of-fame plate. The backend decides
/// what a chest holds; the client only asks it to open the chest that is due.
/// </summary>
public sealed class ChestService : IDisposable, IChestActions
{
    public const string NOT_ENOUGH_STARS_CODE = "notEnoughStars";
    public const string KEY_FLIGHT_ANIM_NAME = "KeyFlight";
    public const string MAIN_EPISODE_NUMBER_TEXT_KEY = "MAIN_EPISODE_NUMBER";
    public const string EPISODE_NUMBER_VAR_KEY = "%NUMBER%";
    public const string PERFECT_LEVEL_TEXT_KEY = "PERFECT_LEVEL";
    public const string LEVEL_VAR_KEY = "%LEVEL%";
    public const string FAME_HALL_PLACE_TEXT_KEY = "FAME_HALL_PLACE";
    public const int STAR_DELAY = ChestStarFlight.STAR_DELAY;
    public const int AFTER_STARS_DELAY = ChestStarFlight.AFTER_STARS_DELAY;

    private readonly UserDataService _userDataService;
    private readonly GameStateService _gameStateService;
    private readonly IPopupFactoryService _popupFactory;
    private readonly ITavrixContextHolder _tavrix;
    private readonly MapCameraService _mapCameraService;
    private readonly ILeaderboardService _leaderboardService;
    private readonly AppConfig _appConfig;
    private readonly ITableService _tableService;
    private readonly CancellationTokenSource _commonCancellationTokenSource = new();
    private readonly bool[] _newChests = new bool[3];
    private ChestView? _chestView;
    private MapView? _mapView;
    private CanvasScaler? _mainViewCanvasScaler;
    private bool _isChestTextWasSettled;
    private int _episodeForChest;

    public ChestService(UserDataService userDataService, GameStateService gameStateService, IPopupFactoryService popupFactory, ITavrixContextHolder tavrix,
        MapCameraService mapCameraService, ILeaderboardService leaderboardService, AppConfig appConfig, ITableService tableService)
    {
        _userDataService = userDataService;
        _gameStateService = gameStateService;
        _popupFactory = popupFactory;
        _tavrix = tavrix;
        _mapCameraService = mapCameraService;
        _leaderboardService = leaderboardService;
        _appConfig = appConfig;
        _tableService = tableService;
        EventDispatcher.AddListener<CheckEpisodeChestEvent>(OnCheckEpisodeChest);
        EventDispatcher.AddListener<ChestCloseEvent>(OnChestPopupClose);
        EventDispatcher.AddListener<GetAllAttributesEvent>(UpdateUserAvatarAndName);
        EventDispatcher.AddListener<SceneUnloadedEvent>(OnSceneUnloaded);
        LocalizableText.OnLocalizableTextUpdate += OnLocalizableTextUpdate;
    }

    public EngineHost Host { get; set; } = EngineHost.Current!;

    /// <summary>Coins of the last chest opened through "chest.open"; 0 until then.</summary>
    public int ChestCoins { get; private set; }

    /// <summary>The 1-based episode the widget shows: the map camera's episode on screen.</summary>
    public int CurrentMapEpisode => Math.Max(1, _mapCameraService.CurrentMapEpisode);

    /// <param name="mainViewCanvasScaler">The lobby's main canvas scaler, handed to the golden chest's coin counter.</param>
    public void Construct(ChestView chestView, MapView? mapView = null, CanvasScaler? mainViewCanvasScaler = null)
    {
        _chestView = chestView;
        _mapView = mapView;
        _mainViewCanvasScaler = mainViewCanvasScaler;
        chestView.BindInfoBubble(_popupFactory);
    }

    /// <summary>Lobby entry: a due key chest, then a due golden chest; <paramref name="callback"/> runs once.</summary>
    public void ChestInit(Action callback) =>
        ChestInitFlow.Run(new ChestInitFlow.Input(Host.Scenes.ActiveScene.BuildIndex == ScenesInfo.MainSceneIndex, _userDataService.UserInfo?.episodes,
            _userDataService.GetEpisode(), _userDataService.PreviousPlayedLevelID), _gameStateService, this, callback);

    public void OpenChest(Action continuation)
    {
        var episodeIndex = _gameStateService.NewEpisode ? _gameStateService.PrevEpisode : _userDataService.GetEpisode();
        Services.Analytics.AnalyticsEventHolder.SetDynamicData("Location", "MapOpenChest");
        var sent = _tavrix.TryGetContext(out var context) && context!.Api.Action.ChestOpen((errorCode, coins) =>
        {
            if (errorCode != "ok")
            {
                continuation();
                return;
            }

            ChestCoins = coins;
            _popupFactory.AddPopupToQueue<ChestPopup>(null, coins);
            var keys = _userDataService.UserInfo?.episodes is { } list && episodeIndex >= 0 && episodeIndex < list.Count ? list[episodeIndex].keys : -1;
            if (keys is >= 0 and < 3) _newChests[keys] = true;
            _userDataService.GetUserInfo((_, _, _, _, _, _, _) => continuation());
            EventDispatcher.Dispatch(new GetAllAttrsEvent());
        });
        if (!sent) continuation();
    }

    public void ClaimGold(int episodeId)
    {
        Services.Analytics.AnalyticsEventHolder.SetDynamicData("Location", "MapGoldChestReward");
        if (!_tavrix.TryGetContext(out var context)) return;
        context!.Api.Action.ChestGold(episodeId, (errorCode, coins) =>
        {
            if (errorCode == "ok") _popupFactory.AddPopupToQueue<GoldenChestPopup>(null, coins, _mainViewCanvasScaler!);
        });
    }

    /// <summary>
    /// The lobby-entry layout: the whole refresh of the episode on screen (counters, chest icons, caption). The map
    /// camera's first episode notice comes while the lobby's services are still being built, before this widget
    /// is handed its view, so entry does not rely on it.
    /// </summary>
    public void SetTexts() => CheckEpisodeChest();

    /// <summary>Lays the widget out for a 1-based episode: key-chest counters, golden chest, the completed plate or an endgame plate.</summary>
    public void SetChestsText(int episode)
    {
        if (episode <= 0 || _chestView is not { } view) return;
        var li = _userDataService.CurrentLevelID - 1;
        if (li < 0) return;
        if (episode != _userDataService.EpisodeID) li = _gameStateService.LevelIndex;
        var episodes = _userDataService.UserInfo?.episodes;
        int stars = 0, last = 0;
        if (episodes != null && episodes.Count >= episode)
        {
            var e = episodes[episode - 1];
            stars = e.stars;
            if (e.starsArray is { Count: > 0 } array)
                last = array[Math.Clamp(li < 16 ? li - 1 : li - 1 - ChestRules.LevelsPerEpisode * (episode - 1), 0, array.Count - 1)];
        }

        if (_isChestTextWasSettled) return;
        _isChestTextWasSettled = true;
        // The earned stars of a won level fly in afterwards.
        if (_gameStateService.IsLevelStarsAnimationPlaying && _gameStateService.GameWasWon && _userDataService.CurrentLevelID == _userDataService.PreviousPlayedLevelID + 1)
            stars -= last;

        var plate = Endgame;
        if (plate != ChestRules.EndgamePlate.None)
        {
            ShowEndgame(view, plate);
            return;
        }

        view.ShowStars(stars);
    }

    private ChestRules.EndgamePlate Endgame =>
        ChestRules.Endgame(_appConfig.GetAbEndgame(), _userDataService.IsAllLevelsCompleted, _userDataService.IsAllLevelsFullyCompleted);

    private void ShowEndgame(ChestView view, ChestRules.EndgamePlate plate)
    {
        if (plate == ChestRules.EndgamePlate.HallOfFame)
        {
            view.ShowHallOfFame();
            SetHallOfFameAsync().Forget();
            return;
        }

        var f = _userDataService.FirstNotFullyCompletedLevelIndex;
        view.ShowPerfection(PerfectionText(f), ChestRules.LevelStars(_userDataService.UserInfo?.episodes, f));
        view.PerfectionFindButton?.OnPointerDownEvent.Set(() => _mapCameraService.MoveViewCamera(f + 1, _tableService.GetGameLevelsCount(), true, () =>
        {
            _mapView?.UpdateGatesArray();
            EventDispatcher.Dispatch(new UpdateGateStatesEvent());
        }));
    }

    private static string PerfectionText(int levelIndex) =>
        LocaleManager.GetString(PERFECT_LEVEL_TEXT_KEY).Replace(LEVEL_VAR_KEY, (levelIndex + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Refreshes the widget for the episode on screen: counters, chest icons, caption; a bounce when the episode changed.</summary>
    public void CheckEpisodeChest()
    {
        _isChestTextWasSettled = false;
        var ep = CurrentMapEpisode;
        SetChestsText(ep);
        if (_chestView is not { } view || Host.Scenes.ActiveScene.BuildIndex != ScenesInfo.MainSceneIndex || _userDataService.UserInfo?.episodes is not { } episodes) return;
        if (episodes.Count < ep)
        {
            view.SetCounters(0);
            for (var i = 0; i < 3; i++) view.SetChestOpen(i, false);
        }
        else
        {
            view.ShowKeys(episodes[ep - 1].keys, _newChests);
        }

        if (view.EpisodeText != null) view.EpisodeText.Text = EpisodeCaption(ep);
        if (ep == _episodeForChest) return;
        view.PlayPressAnimation();
        _episodeForChest = ep;
    }

    private static string EpisodeCaption(int episode) =>
        LocaleManager.GetString(MAIN_EPISODE_NUMBER_TEXT_KEY).Replace(EPISODE_NUMBER_VAR_KEY, episode.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private void OnCheckEpisodeChest(CheckEpisodeChestEvent _) => CheckEpisodeChest();

    private void OnSceneUnloaded(SceneUnloadedEvent e)
    {
        if (e.Scene == ScenesInfo.IntermediateSceneIndex) _isChestTextWasSettled = false;
    }

    /// <summary>The language changed: the caption and the perfection plate in the new language.</summary>
    private void OnLocalizableTextUpdate()
    {
        if (_chestView is not { } view) return;
        if (view.EpisodeText != null && view.EpisodeText.Text.Split(' ') is { Length: > 1 } words
                                     && int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var episode))
            view.EpisodeText.Text = EpisodeCaption(episode);
        if (Endgame != ChestRules.EndgamePlate.None && view.PerfectionLevelText != null)
            view.PerfectionLevelText.Text = PerfectionText(_userDataService.FirstNotFullyCompletedLevelIndex);
    }

    /// <summary>
    /// The chest's coins have landed: the third key of an episode opens the key holder, and the key flies
    /// toward its gate when the gate's key slots are not on screen.
    /// </summary>
    private void OnChestPopupClose(ChestCloseEvent _)
    {
        var index = _gameStateService.NewEpisode ? _gameStateService.PrevEpisode : _userDataService.GetEpisode();
        var gates = _mapView?.Gates;
        var episodes = _userDataService.UserInfo?.episodes;
        if (gates == null || episodes == null || index < 0 || index >= gates.Length || index >= episodes.Count) return;
        var state = KEY_FLIGHT_ANIM_NAME + episodes[index].keys.ToString(CultureInfo.InvariantCulture);
        if (_gameStateService.NewEpisode)
            _popupFactory.AddPopupToQueue<KeyholderPopup>(null);
        // The gate always shows its new key; the flight only points at a gate that is off screen.
        EventDispatcher.Dispatch(new UpdateGateStatesEvent());
        if (gates[index] is not { KeySlots: { } slots } || KeySlotsOnScreen(slots)) return;
        _chestView?.FlyKey(state);
    }

    /// <summary>Whether all four corners of the gate's key slots lie on the screen.</summary>
    public static bool KeySlotsOnScreen(RectTransform slots)
    {
        var root = slots;
        while (root.ParentRect is { } parent) root = parent;
        var screen = root.WorldBounds;
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        slots.GetWorldCorners(corners);
        foreach (var corner in corners)
            if (!screen.Contains(corner)) return false;
        return true;
    }

    /// <summary>
    /// The star flight of a won level (<see cref="ChestStarFlight"/>): each landed star adds one to the
    /// counters; then the new-chest flags clear and the callback runs.
    /// </summary>
    public async Task SetStarsAsync(IReadOnlyList<ParticleSystem?> starsParticles, int starsCount, int currentChestID, int chestStarsCount, Action? callback)
    {
        if (_chestView is null)
        {
            callback?.Invoke();
            return;
        }

        var flight = new ChestStarFlight(_chestView, Host, () => _userDataService.IsAllLevelsCompleted);
        if (!await flight.FlyAsync(starsParticles, starsCount, currentChestID, chestStarsCount, _commonCancellationTokenSource.Token)) return;
        ResetNewChests();
        callback?.Invoke();
    }

    public void ResetNewChests() => Array.Clear(_newChests);

    private void UpdateUserAvatarAndName(GetAllAttributesEvent _)
    {
        if (_chestView?.EpisodeHallOfFame is { ActiveSelf: true }) SetHallOfFameAsync().Forget();
    }

    /// <summary>Fills the hall-of-fame plate once the board is in: place, score in thousands, name and avatar.</summary>
    public async Task SetHallOfFameAsync()
    {
        try
        {
            await Host.Tasks.WaitUntil(() => _leaderboardService.IsFameHallLeaderboardLoaded, _commonCancellationTokenSource.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (Host.Scenes.ActiveScene.BuildIndex != ScenesInfo.MainSceneIndex || _chestView is not { } view) return;
        var place = LocaleManager.GetString(FAME_HALL_PLACE_TEXT_KEY)
            .Replace(LEVEL_VAR_KEY, _leaderboardService.GetFameHallSelfPlace().ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        view.SetHallOfFame(place, _userDataService.UserInfo?.name ?? "", ChestRules.HallOfFameScore(_leaderboardService.GetFameHallSelfScore()));
        if (view.HallOfFameAvatar is not { } avatar) return;
        var fallback = Shell.Style.StyleSprites.Of(avatar.Host).Avatar(Math.Clamp(_userDataService.AvatarID - 1, 0, Shell.Style.Avatars.Count - 1));
        var url = _userDataService.FacebookProfile?.PhotoSmallURL;
        if (string.IsNullOrEmpty(url))
        {
            avatar.Sprite = fallback;
            return;
        }

        await Shell.Widgets.ImagesLoader.LoadImage(url, sprite =>
        {
            if (!avatar.IsDestroyed) avatar.Sprite = sprite;
        }, "", fallback);
    }

    public void Dispose()
    {
        EventDispatcher.RemoveListener<CheckEpisodeChestEvent>(OnCheckEpisodeChest);
        EventDispatcher.RemoveListener<ChestCloseEvent>(OnChestPopupClose);
        EventDispatcher.RemoveListener<GetAllAttributesEvent>(UpdateUserAvatarAndName);
        EventDispatcher.RemoveListener<SceneUnloadedEvent>(OnSceneUnloaded);
        LocalizableText.OnLocalizableTextUpdate -= OnLocalizableTextUpdate;
        _commonCancellationTokenSource.Cancel();
        _commonCancellationTokenSource.Dispose();
    }
}

/// <summary>The key-flight object's part: the animator whose "KeyFlight{keys}" state flies the key.</summary>
public sealed class GetKey : Component
{
    public Animator? animator { get; set; }
}
