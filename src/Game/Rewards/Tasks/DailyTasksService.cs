using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Engine.Logging;
using Game.Api;
using Game.Lobby;
using Game.Match;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Player.Shop;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Assets;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Rewards.Tasks;

/// <summary>
/// Watches the daily-task and daily-bonus trees from the lobby: after every successful "logic.get" it
/// offers the daily bonus once per visit, downloads the task assets (retrying each second while that fails),
/// unlocks the tasks button, queues the tasks window when the day's three items are found, marks the tasks
/// ready for the round and reports completions once.
/// </summary>
public sealed class DailyTasksService : IDisposable
{
    public const string DownloadFailedError = "[DailyTasksService] CheckDailyTasks - TaskAssets.Download failed!";
    public const double RetrySeconds = 1;

    private readonly IRewardsUserData _userDataService;
    private readonly GameStateService _gameStateService;
    private readonly IPopupFactoryService _popupFactory;
    private readonly AppConfig _appConfig;
    private readonly AnalyticsService? _analyticsService;
    private DailyTasksView? _view;
    private CanvasScaler? _lobbyScaler;
    private bool _isDailyRewardGotten;

    public DailyTasksService(IRewardsUserData userDataService, GameStateService gameStateService, IPopupFactoryService popupFactory, AppConfig appConfig,
        AnalyticsService? analyticsService, RoomService? roomService, RoomStatesService? roomStates, AddressablesService? addressables, LobbyService? lobby)
    {
        _userDataService = userDataService;
        _gameStateService = gameStateService;
        _popupFactory = popupFactory;
        _appConfig = appConfig;
        _analyticsService = analyticsService;
        IsRoomJoined = () => roomStates?.IsRoomJoined == true;
        CurrentGameMode = () => roomService?.CurrentGameMode ?? GameMode.Classic;
        LobbyLevel = () => lobby?.LevelID ?? userDataService.CurrentLevelID;
        TaskAssets = () => addressables?.AddressablesContainer?.TaskAssets;
        DownloadTaskAssets = done =>
        {
            if (TaskAssets() is { } assets) assets.Download(done);
            else done?.Invoke(false);
        };
        IsTaskAssetsDownloaded = () => TaskAssets()?.IsDownloaded == true;
        IsOnLobby = () => Host.Scenes.ActiveScene.BuildIndex == ScenesInfo.MainSceneIndex;
        EventDispatcher.AddListener<GetLogicEvent>(OnGetLogic);
    }

    public EngineHost Host { get; set; } = EngineHost.Current!;

    /// <summary>Whether the player is in a game room (the daily bonus waits for the lobby).</summary>
    public Func<bool> IsRoomJoined { get; set; }

    /// <summary>The mode of the last game; after a battle royale game the tasks window is not queued.</summary>
    public Func<GameMode> CurrentGameMode { get; set; }

    /// <summary>The level the lobby offers; the tasks window's play button starts it.</summary>
    public Func<int> LobbyLevel { get; set; }

    /// <summary>Whether the lobby scene is the active scene.</summary>
    public Func<bool> IsOnLobby { get; set; }

    private Func<FastAssetLabelReference?> TaskAssets { get; }

    /// <summary>Starts the download of the task assets' label; the step, when given, gets its success.</summary>
    public Action<Action<bool>?> DownloadTaskAssets { get; set; }

    public Func<bool> IsTaskAssetsDownloaded { get; set; }

    private IReadOnlyDictionary<int, Backend.Data.LogicNode>? Nodes => _userDataService.LogicNodes;

    /// <summary>The arguments the tasks window opens with: the lobby's canvas scaler and the level its play button starts.</summary>
    private object[] WindowArgs() => [_lobbyScaler!, LobbyLevel()];

    public void Construct(DailyTasksView view, CanvasScaler? lobbyScaler = null)
    {
        _view = view;
        _lobbyScaler = lobbyScaler;
        view.BtnTasks?.OnPointerDownEvent.Set(OnShowTaskWindowButton);
        if (view.TasksUnlockLevelText is { } unlock)
        {
            // Kept localised, so the lock's text follows a language change.
            var level = _appConfig.GetDailyTaskMinLevel();
            var localized = unlock.Owner.GetComponent<LocalizableText>() ?? unlock.Owner.AddComponent<LocalizableText>();
            Game.Shell.Widgets.UnlockCaption.Follow(localized, level);
            unlock.Text = Game.Shell.Widgets.UnlockCaption.Text(level);
        }
    }

    public void OnShowTaskWindowButton()
    {
        // The locked button's bubble is the lobby's feature check's; the window needs its assets.
        if (_view?.TasksButtonLocker is { ActiveInHierarchy: true } || !IsTaskAssetsDownloaded())
        {
            EngineLog.Log("[DailyTasksService] tasks button: " + (IsTaskAssetsDownloaded() ? "locked" : "task assets not downloaded yet"));
            return;
        }

        _popupFactory.ShowPopup<TasksPopup>(WindowArgs());
    }

    private void OnGetLogic(GetLogicEvent _)
    {
        if (!IsOnLobby())
            return;
        CheckDailyBonus();
        CheckDailyTasks();
    }

    public void CheckDailyBonus()
    {
        var nodes = Nodes;
        if (Host.Preferences.GetInt(Prefs.TUTORIAL) < 4)
            return;
        // Without logic trees there is no bonus to offer, but the lobby's queued windows must not wait for one forever.
        var bonusWaiting = nodes is not { Count: > 0 }
            || KvpLogicNodeUtils.AnyKvpLogicNodeByTreeIdAndName(nodes, DailyTaskTree.DailyBonusTreeId, DailyTaskTree.WaitFragment);
        if (!bonusWaiting && !_isDailyRewardGotten && !IsRoomJoined())
        {
            _isDailyRewardGotten = true;
            _popupFactory.AddPopupToQueue<ShopPopup>(null);
        }

        _gameStateService.IsDailyRewardRequested = true;
    }

    public void CheckDailyTasks()
    {
        if (Host.Preferences.GetInt(Prefs.TUTORIAL) < 4)
        {
            _view?.TasksButtonLocker?.SetActive(true);
            return;
        }

        var nodes = Nodes;
        if (nodes is not { Count: > 0 })
            return;
        var node = KvpLogicNodeUtils.GetKvpLogicNodeByTreeId(nodes, DailyTaskTree.TreeId(_userDataService.GameVariables)).Value;
        if (node == null)
        {
            DownloadTaskAssets(null);
            return;
        }

        if (_userDataService.GameLevelID >= _appConfig.GetDailyTaskMinLevel())
        {
            _view?.TasksButtonLocker?.SetActive(false);
            _view?.TasksPreloader?.SetActive(true);
        }

        DownloadTaskAssets(ok => OnTaskAssets(ok, node));
    }

    private void OnTaskAssets(bool ok, Backend.Data.LogicNode node)
    {
        if (!IsOnLobby())
            return;
        if (!ok)
        {
            EngineLog.LogError(DownloadFailedError);
            TimersController.StartTimer(null, RetrySeconds, () =>
            {
                if (IsOnLobby()) CheckDailyTasks();
            });
            return;
        }

        _view?.TasksPreloader?.SetActive(false);
        var outcome = DailyTasksProgress.Check(node.name, DailyTaskTree.Items(node), CurrentGameMode() == GameMode.Royale, Host.Preferences);
        if (outcome.ShowTasksWindow)
            _popupFactory.AddPopupToQueue<TasksPopup>(null, WindowArgs());
        foreach (var task in outcome.CompletedTasks)
            _analyticsService?.TrackTaskCompleted(task);
        if (outcome.CompletedQuest != null)
            _analyticsService?.TrackQuestCompleted(outcome.CompletedQuest);
        if (_userDataService.GameLevelID < _appConfig.GetDailyTaskMinLevel())
            return;
        _gameStateService.IsTasksReady = true;
        if (!_userDataService.IsDailyTasksUnlockShown)
            _popupFactory.AddPopupToQueue<UnlockTasksPopup>(null);
    }

    public void Dispose() => EventDispatcher.RemoveListener<GetLogicEvent>(OnGetLogic);
}
