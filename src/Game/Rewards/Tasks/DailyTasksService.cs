using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Match;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Player.Shop;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace Game.Rewards.Tasks;

/// <summary>
/// Watches the daily-task and daily-bonus trees from the lobby: after every successful "logic.get" it
/// offers the daily bonus once per visit, unlocks the tasks button, queues the tasks window when the
/// day's three items are found, marks the tasks ready for the round and reports completions once.
/// </summary>
public sealed class DailyTasksService : IDisposable
{
    private readonly UserDataService _userDataService;
    private readonly GameStateService _gameStateService;
    private readonly IPopupFactoryService _popupFactory;
    private readonly AppConfig _appConfig;
    private readonly AnalyticsService _analyticsService;
    private readonly RoomService _roomService;
    private readonly ITavrixContextHolder _tavrix;
    private DailyTasksView? _view;
    private bool _isDailyRewardGotten;

    public DailyTasksService(UserDataService userDataService, GameStateService gameStateService, IPopupFactoryService popupFactory, AppConfig appConfig,
        AnalyticsService analyticsService, RoomService roomService, RoomStatesService roomStates, ITavrixContextHolder tavrix)
    {
        _userDataService = userDataService;
        _gameStateService = gameStateService;
        _popupFactory = popupFactory;
        _appConfig = appConfig;
        _analyticsService = analyticsService;
        _roomService = roomService;
        _tavrix = tavrix;
        IsRoomJoined = () => roomStates.IsRoomJoined;
        EventDispatcher.AddListener<GetLogicEvent>(OnGetLogic);
    }

    public EngineHost Host { get; set; } = EngineHost.Current!;

    /// <summary>Whether the player is in a game room (the daily bonus waits for the lobby).</summary>
    public Func<bool> IsRoomJoined { get; set; } = () => false;

    private Dictionary<int, Backend.Data.LogicNode>? Nodes =>
        _tavrix.TryGetContext(out var context) && context?.LogicManager is { } logic ? logic.Nodes : null;

    public void Construct(DailyTasksView view)
    {
        _view = view;
        view.BtnTasks?.OnPointerDownEvent.Set(OnShowTaskWindowButton);
        if (view.TasksUnlockLevelText is { } unlock)
        {
            // Kept localised, so the lock's text follows a language change.
            var level = _appConfig.GetDailyTaskMinLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
            var localized = unlock.Owner.GetComponent<LocalizableText>() ?? unlock.Owner.AddComponent<LocalizableText>();
            localized.Value = "BUTTON_LOCKED";
            localized.Replace("%LEVEL%", level, false);
            unlock.Text = LocaleManager.GetString("BUTTON_LOCKED").Replace("%LEVEL%", level, StringComparison.Ordinal);
        }
    }

    public void OnShowTaskWindowButton()
    {
        // The locked button's bubble is the lobby's feature check's.
        if (_view?.TasksButtonLocker is { ActiveInHierarchy: true })
            return;

        _popupFactory.ShowPopup<TasksPopup>();
    }

    private void OnGetLogic(GetLogicEvent _)
    {
        if (Host.Scenes.ActiveScene.BuildIndex != ScenesInfo.MainSceneIndex)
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
        var node = KvpLogicNodeUtils.GetKvpLogicNodeByTreeId(nodes, DailyTaskTree.TreeId(_userDataService.GameVars?.data)).Value;
        if (node == null)
            return;
        var unlocked = _userDataService.GameLevelID >= _appConfig.GetDailyTaskMinLevel();
        if (unlocked) _view?.TasksButtonLocker?.SetActive(false);
        var outcome = DailyTasksProgress.Check(node.name, DailyTaskTree.Items(node), _roomService.CurrentGameMode == GameMode.Royale, Host.Preferences);
        if (outcome.ShowTasksWindow)
            _popupFactory.AddPopupToQueue<TasksPopup>(null);
        foreach (var task in outcome.CompletedTasks)
            _analyticsService.TrackTaskCompleted(task);
        if (outcome.CompletedQuest != null)
            _analyticsService.TrackQuestCompleted(outcome.CompletedQuest);
        if (!unlocked)
            return;
        _gameStateService.IsTasksReady = true;
        if (!_userDataService.IsDailyTasksUnlockShown)
            _popupFactory.AddPopupToQueue<UnlockTasksPopup>(null);
    }

    public void Dispose() => EventDispatcher.RemoveListener<GetLogicEvent>(OnGetLogic);
}

/// <summary>The lobby's tasks button group.</summary>
public sealed class DailyTasksView : Component
{
    public Button? BtnTasks { get; set; }
    public SceneObject? TasksButtonLocker { get; set; }
    public Label? TasksUnlockLevelText { get; set; }
}
