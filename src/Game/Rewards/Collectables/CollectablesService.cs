using Backend.Data;
using Engine;
using Engine.Scenes;
using Game.Api;
using Game.Match;
using Game.Match.Pictures;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Rewards.Tasks;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace Game.Rewards.Collectables;

/// <summary>
/// The items hidden in the differences of a classic round: builds (or reads back) the round's plan,
/// shows the planned items in the slots, and credits what the local player finds, once per difference.
/// A find replayed before the level is set up is shown and not credited.
/// </summary>
public sealed class CollectablesService : IDisposable, ICollectablesCredit, IRoundCollectables
{
    public const string TaskItemFragment = "TaskItemIcon";
    public const string CollectionItemFragment = "CollectionItem";
    public const string MysticChestNodeFragment = "mysticChest_stringid";

    private readonly UserDataService _userDataService;
    private readonly GameStateService _gameStateService;
    private readonly RoomService _roomService;
    private readonly IImagesDataLoader _imagesDataLoader;
    private readonly AppConfig _appConfig;
    private readonly ITavrixContextHolder _tavrix;
    private readonly IPopupFactoryService _popupFactory;
    private readonly List<TavrixLogicNodeVar> _tasksTavrixLogicNodeVars = new();
    private List<KeyValuePair<int, LogicNode>> _collectionsLogicNodes = new();
    private LevelView? _levelView;
    private int _logicTreeId = DailyTaskTree.DefaultTreeId;

    public CollectablesService(UserDataService userDataService, GameStateService gameStateService, RoomService roomService,
        IImagesDataLoader imagesDataLoader, AppConfig appConfig, ITavrixContextHolder tavrix, IPopupFactoryService popupFactory)
    {
        _userDataService = userDataService;
        _gameStateService = gameStateService;
        _roomService = roomService;
        _imagesDataLoader = imagesDataLoader;
        _appConfig = appConfig;
        _tavrix = tavrix;
        _popupFactory = popupFactory;
        Host.Scenes.SceneUnloaded += OnSceneUnloaded;
    }

    public EngineHost Host { get; set; } = EngineHost.Current!;

    /// <summary>Uniform integer from the first (inclusive) to the second (exclusive) bound.</summary>
    public Func<int, int, int> Range { get; set; } = Random.Shared.Next;

    public bool IsCollectablesComplete { get; private set; } = true;

    public bool IsCollectablesLoaded { get; private set; }

    public bool IsAnyCollectablesOnLevel { get; private set; }

    public int ImagesPairAmount { get; set; }

    /// <summary>The finds against the plan of this round.</summary>
    public CollectableFinds Finds { get; } = new();

    public CollectablesListModel? Collectables => Finds.Plan;

    private Dictionary<int, LogicNode>? Nodes =>
        _tavrix.TryGetContext(out var context) && context?.LogicManager is { } logic ? logic.Nodes : null;

    public void Construct(LevelView? levelView)
    {
        _levelView = levelView;
        _logicTreeId = DailyTaskTree.TreeId(_userDataService.GameVars?.data);
    }

    public void SetImagesPairAmount(int imagesPairAmount) => ImagesPairAmount = imagesPairAmount;

    /// <summary>Round start: refreshes the variables and builds or reads the plan; then <paramref name="onComplete"/>.</summary>
    public Task InitCollectables(Action? onComplete)
    {
        if (IsCollectablesReady())
        {
            IsCollectablesLoaded = true;
            UpdateCollectables();
        }

        onComplete?.Invoke();
        return Task.CompletedTask;
    }

    public bool IsCollectablesReady() =>
        Host.Preferences.GetInt(Prefs.TUTORIAL) >= 4
        && _roomService.CurrentGameMode != GameMode.Royale
        && (_gameStateService.IsTasksReady || _gameStateService.IsCollectionsReady);

    public void UpdateCollectables()
    {
        if (!IsCollectablesReady())
            return;
        UpdateCollectablesVars();
        CreateCollectables();
    }

    public void UpdateCollectablesVars()
    {
        if (Host.Preferences.GetInt(Prefs.TUTORIAL) != 4 || !_gameStateService.IsTasksReady || Nodes is not { Count: > 0 })
            return;
        UpdateCollectablesTasksVars();
        UpdateCollectablesCollectionsVars();
        Finds.Variables.Clear();
        foreach (var v in _tasksTavrixLogicNodeVars)
            Finds.Variables[v.name!] = new PlanVariable(v.name!, v.value, v.maxValue);
        foreach (var (_, node) in _collectionsLogicNodes)
            if (ProgressVar(node) is { name: { } name } progress)
                Finds.Variables[name] = new PlanVariable(name, progress.value, progress.maxValue);
    }

    public void UpdateCollectablesTasksVars()
    {
        IsCollectablesComplete = true;
        var node = KvpLogicNodeUtils.GetKvpLogicNodeByTreeId(Nodes, _logicTreeId).Value;
        if (node == null || (node.name ?? "").Contains(DailyTaskTree.WaitFragment, StringComparison.Ordinal))
            return;
        _tasksTavrixLogicNodeVars.Clear();
        _tasksTavrixLogicNodeVars.AddRange((node.vars ?? []).Where(v => v.name != null && v.name.Contains(TaskItemFragment, StringComparison.Ordinal)));
        if (_tasksTavrixLogicNodeVars.Any(v => v.value != v.maxValue))
            IsCollectablesComplete = false;
    }

    public void UpdateCollectablesCollectionsVars()
    {
        var listed = KvpLogicNodeUtils.GetKvpLogicNodesListByName(Nodes, CollectionItemFragment, true);
        if (!_gameStateService.IsCollectionsReady || listed.Count == 0)
            return;
        IsCollectablesComplete = false;
        if (_collectionsLogicNodes.Count == 0)
        {
            _collectionsLogicNodes = CollectablesPlan.ShuffleList(listed, true, 0, Range);
            return;
        }

        // The kept order survives; each entry takes the node's current variables.
        _collectionsLogicNodes = _collectionsLogicNodes
            .Select(kept => listed.FirstOrDefault(l => l.Value.name == kept.Value.name))
            .Where(l => l.Value != null)
            .ToList();
    }

    /// <summary>Reads the stored plan, or builds one and stores it.</summary>
    public void CreateCollectables()
    {
        var stored = Host.Preferences.GetString(Prefs.COLLECTABLES);
        if (stored.Length > 0 && CollectablesListModel.FromJson(stored) is { } plan)
        {
            Finds.Plan = plan;
            return;
        }

        var nodes = Nodes;
        var taskNode = KvpLogicNodeUtils.GetKvpLogicNodeByTreeId(nodes, _logicTreeId).Value;
        var waiting = taskNode != null && (taskNode.name ?? "").Contains(DailyTaskTree.WaitFragment, StringComparison.Ordinal);
        var tasks = nodes is { Count: > 0 } && taskNode != null && !waiting
            ? (taskNode.vars ?? []).Where(v => v.name != null && v.name.Contains(TaskItemFragment, StringComparison.Ordinal))
                .Select(v => new PlanVariable(v.name!, v.value, v.maxValue)).ToList()
            : null;
        var collections = _collectionsLogicNodes
            .Select(n => ProgressVar(n.Value))
            .Where(v => v?.name != null)
            .Select(v => new PlanVariable(v!.name!, v.value, v.maxValue))
            .ToList();
        var diffs = _imagesDataLoader.CurrentImagePair?.DiffAmount ?? 0;
        int? missingKeys = KvpLogicNodeUtils.GetKvpLogicNodeByName(nodes, MysticChestNodeFragment).Value != null && _appConfig.GetMysticChest() == 1
            ? MysticChestKeyGoal - _userDataService.MysticChestKey
            : null;
        var built = CollectablesPlan.Build(new CollectablesPlanInput
        {
            PairCount = ImagesPairAmount,
            DiffCount = diffs,
            TaskItems = tasks,
            CollectionItems = collections,
            CollectionDrawSize = DebugRoot.debug && waiting ? diffs : 3,
            MissingKeys = missingKeys,
        }, Range, out var any);
        IsAnyCollectablesOnLevel |= any;
        Finds.Plan = built;
        Host.Preferences.SetString(Prefs.COLLECTABLES, built.ToJson());
    }

    /// <summary>A difference found by the local player: selects its item (none when it hides nothing).</summary>
    public void SetCollectableInUserSlot(int imagePairId, int imageIndex, int indexForSlot)
    {
        if (Host.Preferences.GetInt(Prefs.TUTORIAL) == 4 && !IsCollectablesComplete && Finds.Plan != null && imagePairId < Finds.Plan.collectablesList.Count)
            Finds.Select(imageIndex - 1, indexForSlot);
        else
            Finds.Clear();
    }

    /// <summary>Credits the selected item to the backend (once per difference of the round).</summary>
    public void UpdateServerCollectablesInfo()
    {
        var item = Finds.Current;
        if (item == null)
            return;
        var keyGoalReached = item.CollectablesType == CollectablesModel.CollectableType.MysticKey && MysticChestKey + 1 >= MysticChestKeyGoal;
        if (!Finds.Credit(this))
            return;
        if (keyGoalReached)
            _popupFactory.AddPopupToQueue<Chests.MysticChestPopup>(null, null!, Chests.MysticChestPopup.AfterGame);
        ShowToast(item);
    }

    /// <summary>The small toast of a find: the key count, or the collection item's progress (one toast per item, advanced by a second find).</summary>
    private void ShowToast(CollectablesModel item)
    {
        switch (item.CollectablesType)
        {
            case CollectablesModel.CollectableType.MysticKey:
                if (_popupFactory.TryGetPopup<Collections.CollectionsCorePopup>(out var collection)) collection!.Hide();
                _popupFactory.ShowPopup<Chests.MysticChestCorePopup>(MysticChestKey, MysticChestKeyGoal);
                HideKeyToastLater().Forget();
                break;
            case CollectablesModel.CollectableType.Collection when item.SpriteName is { } name && Finds.Variables.TryGetValue(name, out var v):
                if (_popupFactory.TryGetPopup<Chests.MysticChestCorePopup>(out var key)) key!.Hide();
                if (_popupFactory.TryGetPopup<Collections.CollectionsCorePopup>(out var open) && open!.IsVisible)
                {
                    if (open.GetCollectionSpriteName() == name)
                    {
                        open.IncCurrentProgress();
                        break;
                    }

                    open.Hide();
                }

                _popupFactory.ShowPopup<Collections.CollectionsCorePopup>(v.Value, v.MaxValue, name);
                break;
        }
    }

    private async Task HideKeyToastLater()
    {
        await Host.Tasks.Delay(2000);
        if (_popupFactory.TryGetPopup<Chests.MysticChestCorePopup>(out var toast) && toast!.IsVisible) toast.Hide();
    }

    /// <summary>A find replayed before the level is set up: shown in its slot, not credited again.</summary>
    public void SetCollectableInMainSlot(int indexForSlot)
    {
        if (_levelView != null && indexForSlot >= 0 && indexForSlot < _levelView.slots.Count && _levelView.slots[indexForSlot].Children.Count > 0)
            _levelView.slots[indexForSlot].Children[0].SetActive(true);
        Finds.MarkReplayed();
    }

    // ---- credit ----

    void ICollectablesCredit.IncVar(string name) => _userDataService.LogicVarIncRequest(name);

    public int MysticChestKey
    {
        get => _userDataService.MysticChestKey;
        set => _userDataService.MysticChestKey = value;
    }

    public int MysticChestKeyGoal => GameVariables.Int(_userDataService.GameVars?.data, "mysticChestKeyCount");

    private static TavrixLogicNodeVar? ProgressVar(LogicNode node) =>
        (node.vars ?? []).FirstOrDefault(v => v.name is { Length: > 0 } n && !n.Contains("take", StringComparison.Ordinal));

    private void OnSceneUnloaded(Scene scene)
    {
        if (scene.BuildIndex != ScenesInfo.MainSceneIndex)
            return;
        Finds.Plan = null;
        IsAnyCollectablesOnLevel = false;
        _collectionsLogicNodes.Clear();
        _tasksTavrixLogicNodeVars.Clear();
    }

    public void Dispose() => Host.Scenes.SceneUnloaded -= OnSceneUnloaded;
}
