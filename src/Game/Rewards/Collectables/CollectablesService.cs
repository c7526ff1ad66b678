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
using Game.Shell.Widgets;
using Engine.Tweening;
using Engine.UI;
using Framework;
using Game.Match.Environment;
using Game.Shell.Assets;

namespace Game.Rewards.Collectables;

/// <summary>
/// The items hidden in the differences of a classic round: builds (or reads back) the round's plan,
/// shows the planned items as silhouettes in the slot bar and the player's panel, carries a find's item
/// into its slot, and credits what the local player finds, once per difference (a find replayed before
/// the level is set up is shown and not credited). Also the round's tasks button and collections label.
/// </summary>
public sealed class CollectablesService : IDisposable, ICollectablesCredit, IRoundCollectables
{
    public const string TaskItemFragment = "TaskItemIcon";
    public const string CollectionItemFragment = "CollectionItem";
    public const string MysticChestNodeFragment = "mysticChest_stringid";

    public const int CollectableEffectMilliseconds = 1000;
    public const int KeyToastMilliseconds = 2000;

    private static readonly SoundNames[] GoalSounds = [SoundNames.Match_goal, SoundNames.Match_goal_2, SoundNames.Match_goal_3];

    private readonly IRewardsUserData _userDataService;
    private readonly GameStateService _gameStateService;
    private readonly RoomService _roomService;
    private readonly IImagesDataLoader _imagesDataLoader;
    private readonly AppConfig _appConfig;
    private readonly IMatchBackend _tavrix;
    private readonly IPopupFactoryService _popupFactory;
    private readonly IMatchAnalytics? _analytics;
    private readonly List<TavrixLogicNodeVar> _tasksTavrixLogicNodeVars = new();
    private readonly List<Tween> _slotEffectTweens = new();
    private List<KeyValuePair<int, LogicNode>> _collectionsLogicNodes = new();
    private CancellationTokenSource? _commonCancellationTokenSource = new();
    private CollectablesView? _collectablesView;
    private LevelView? _levelView;
    private int _logicTreeId = DailyTaskTree.DefaultTreeId;
    private Sprite? _currentSprite;
    private SceneObject? _currentClickFX;
    private bool _currentCredited;
    private bool _tasksPopupQueued;
    private Type? _openedCollectablesCorePopup;
    private IReadOnlyList<Sprite> _taskItems = [], _collectionItems = [], _collectionLabels = [], _collectionFrames = [];
    private HeldSprites? _framesHeld;
    private Sprite? _keySprite;

    public CollectablesService(IRewardsUserData userDataService, GameStateService gameStateService, RoomService roomService,
        IImagesDataLoader imagesDataLoader, AppConfig appConfig, IMatchBackend tavrix, IPopupFactoryService popupFactory,
        IMatchAnalytics? analytics = null)
    {
        _userDataService = userDataService;
        _gameStateService = gameStateService;
        _roomService = roomService;
        _imagesDataLoader = imagesDataLoader;
        _appConfig = appConfig;
        _tavrix = tavrix;
        _popupFactory = popupFactory;
        _analytics = analytics;
        Host = EngineHost.Current!;
    }

    private EngineHost _host = null!;

    /// <summary>The engine the service runs on; its scene events are heard from the one set last.</summary>
    public EngineHost Host
    {
        get => _host;
        set
        {
            if (_host != null)
            {
                _host.Scenes.SceneLoaded -= OnSceneLoaded;
                _host.Scenes.SceneUnloaded -= OnSceneUnloaded;
            }

            _host = value;
            if (value == null)
                return;
            value.Scenes.SceneLoaded += OnSceneLoaded;
            value.Scenes.SceneUnloaded += OnSceneUnloaded;
        }
    }

    /// <summary>Uniform integer from the first (inclusive) to the second (exclusive) bound.</summary>
    public Func<int, int, int> Range { get; set; } = Random.Shared.Next;

    /// <summary>Loads a sprite list of the bundles by its label; an empty list when it cannot.</summary>
    public Func<string, Task<IReadOnlyList<Sprite>>> LoadSprites { get; set; } = RoundItemArt.LoadListAsync;

    /// <summary>Loads a sprite list of the bundles by its label and holds it until released (the collection frames).</summary>
    public Func<string, Task<HeldSprites>> HoldSprites { get; set; } = RoundItemArt.LoadHeldListAsync;

    /// <summary>Loads one sprite of the bundles by its key; none when it cannot.</summary>
    public Func<string, Task<Sprite?>> LoadSprite { get; set; } = RoundItemArt.LoadAsync;

    /// <summary>Whether the game scene is the active loaded scene.</summary>
    public Func<bool> IsOnGameScene { get; set; } = () => ScenesInfo.IsOnGameScene();

    public bool IsCollectablesComplete { get; private set; } = true;

    public bool IsCollectablesLoaded { get; private set; }

    public bool IsAnyCollectablesOnLevel { get; private set; }

    public int ImagesPairAmount { get; set; }

    /// <summary>The finds against the plan of this round.</summary>
    public CollectableFinds Finds { get; } = new();

    public CollectablesListModel? Collectables => Finds.Plan;

    public IReadOnlyList<Sprite> CollectionItemSprites => _collectionItems;

    public IReadOnlyList<Sprite> CollectionFrameSprites => _collectionFrames;

    private CancellationToken Token => _commonCancellationTokenSource?.Token ?? new CancellationToken(true);

    private IReadOnlyDictionary<int, LogicNode>? Nodes => _userDataService.LogicNodes;

    /// <summary>Wires the tasks button and the collections label of the round, then writes the label's text.</summary>
    public void Construct(CollectablesView? collectablesView, LevelView? levelView)
    {
        _collectablesView = collectablesView;
        _levelView = levelView;
        if (collectablesView?.collectionLabelET is { } label)
        {
            label.onPointerDown.Set(OnCollectionsLabelDown);
            label.onPointerUp.Set(OnCollectionsLabelUp);
        }

        if (collectablesView?.tasksButton is { } tasks)
        {
            tasks.OnPointerDownEvent.Set(OnTasksClick);
            tasks.OnPointerUpEvent.Set(OnTaskCloseClick);
        }

        _logicTreeId = DailyTaskTree.TreeId(_userDataService.GameVariables);
        Initialize();
    }

    /// <summary>The collections label's text: "COLLECTION" and the name of the collection being gathered.</summary>
    public void Initialize()
    {
        if (_collectablesView?.collectionLabelText is not { } text)
            return;
        var n = Math.Clamp(_userDataService.Collection / 5 + 1, 1, 18);
        text.Text = LocaleManager.GetString("COLLECTION") + " " + LocaleManager.GetString("COLLECTION_NAME_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void SetImagesPairAmount(int imagesPairAmount) => ImagesPairAmount = imagesPairAmount;

    /// <summary>
    /// Round start: loads the item sprites of the features that are on and shows the tasks button and the
    /// collections label; then refreshes the variables, builds or reads the plan and fills the slots. Calls
    /// <paramref name="onComplete"/> at once when the round has no items, and not at all when the game scene
    /// is gone by the time the sprites are in.
    /// </summary>
    public async Task InitCollectables(Action? onComplete)
    {
        if (!IsCollectablesReady())
        {
            onComplete?.Invoke();
            return;
        }

        var status = new int[2];
        var loads = new List<Task>();
        if (_gameStateService.IsTasksReady)
            loads.Add(LoadTasks(status));
        else status[0] = 1;
        if (_gameStateService.IsCollectionsReady)
            loads.Add(LoadCollections(status));
        else status[1] = 1;
        await Host.Tasks.WaitUntil(() => !IsOnGameScene() || status.All(x => x == 1) || status.Any(x => x == -1), Token);
        if (!IsOnGameScene())
            return;
        IsCollectablesLoaded = status.All(x => x == 1);
        if (IsCollectablesLoaded)
        {
            UpdateCollectables();
            UpdateCollectablesSlots(true);
        }

        onComplete?.Invoke();
    }

    private async Task LoadTasks(int[] status)
    {
        var items = LoadSprites(BundleKeys.TaskItemsLabel);
        var key = LoadSprite(BundleKeys.MysticChestKey);
        _taskItems = await items;
        _keySprite = await key;
        var node = KvpLogicNodeUtils.GetKvpLogicNodeByTreeId(Nodes, _logicTreeId).Value;
        _collectablesView?.tasksButton?.Owner.SetActive(node != null && !DailyTaskTree.IsWaiting(node));
        status[0] = 1;
    }

    private async Task LoadCollections(int[] status)
    {
        var listed = KvpLogicNodeUtils.GetKvpLogicNodesListByName(Nodes, CollectionItemFragment, true);
        var labels = LoadSprites(BundleKeys.CollectionLabelsLabel);
        var frames = HoldSprites(BundleKeys.CollectionFramesLabel);
        var items = LoadSprites(BundleKeys.CollectionItemsLabel);
        _collectionLabels = await labels;
        var heldFrames = await frames;
        _framesHeld?.Release();
        _framesHeld = heldFrames;
        _collectionFrames = heldFrames.Sprites;
        _collectionItems = await items;
        if (_collectablesView?.collectionsLabel is { } label)
        {
            label.SetActive(listed.Count > 0);
            var c = Math.Clamp(_userDataService.Collection / 5, 0, Math.Max(0, _gameStateService.CollectionsAmount - 1));
            if (c < _collectionLabels.Count && label.Children.Count > 0 && label.Children[0].GetComponent<Image>() is { } icon)
            {
                icon.Sprite = _collectionLabels[c];
                icon.Color = Color.White;
            }
        }

        status[1] = 1;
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

    /// <summary>
    /// A difference found by the local player: selects its item (none when it hides nothing) and shows it in
    /// the player's panel at (<paramref name="imagePairId"/>, <paramref name="indexForSlot"/>).
    /// </summary>
    public void SetCollectableInUserSlot(int imagePairId, int imageIndex, int indexForSlot, User? user)
    {
        _currentCredited = false;
        if (Host.Preferences.GetInt(Prefs.TUTORIAL) != 4 || IsCollectablesComplete || Finds.Plan == null || imagePairId >= Finds.Plan.collectablesList.Count)
        {
            Finds.Clear();
            return;
        }

        if (Finds.Select(imageIndex - 1, indexForSlot) is not { } item)
            return;
        _currentSprite = ItemSprite(item);
        user?.SetFoundItemSprite(imagePairId, indexForSlot, _currentSprite);
        user?.SetFoundItemActive(imagePairId, indexForSlot, true);
    }

    /// <summary>Credits the selected item to the backend (once per difference of the round).</summary>
    public void UpdateServerCollectablesInfo()
    {
        var item = Finds.Current;
        if (item == null)
            return;
        var keyGoalReached = item.CollectablesType == CollectablesModel.CollectableType.MysticKey && MysticChestKey + 1 >= MysticChestKeyGoal;
        _currentCredited = Finds.Credit(this);
        if (_currentCredited && keyGoalReached)
            _popupFactory.AddPopupToQueue<Chests.MysticChestPopup>(null, null!, Chests.MysticChestPopup.AfterGame);
    }

    /// <summary>
    /// Takes over the effect of a find on the picture on show: it carries the found item, jumps into slot
    /// <paramref name="indexForSlot"/> of the slot bar and lights it; the key and collection toasts follow.
    /// </summary>
    public void SetSlot(int indexForSlot, SceneObject clickFX, bool isReconnecting)
    {
        _currentClickFX = clickFX;
        var image = clickFX.GetComponentInChildren<Image>();
        if (Finds.Current != null && image != null && _currentSprite != null)
        {
            image.Sprite = _currentSprite;
            image.Enabled = true;
        }

        MysticsChestFX();
        CollectablesFX().Forget();
        PlaySlotFX(image, indexForSlot, isReconnecting);
    }

    private void MysticsChestFX()
    {
        if (Finds.Current is not { CollectablesType: CollectablesModel.CollectableType.MysticKey } || !_currentCredited)
            return;
        ShowMysticChestPopup().Forget();
    }

    private async Task ShowMysticChestPopup()
    {
        _popupFactory.ShowPopup<Chests.MysticChestCorePopup>(MysticChestKey, MysticChestKeyGoal);
        if (_openedCollectablesCorePopup == typeof(Collections.CollectionsCorePopup) && _popupFactory.TryGetPopup<Collections.CollectionsCorePopup>(out var other))
            other!.Hide();
        _openedCollectablesCorePopup = typeof(Chests.MysticChestCorePopup);
        await Host.Tasks.Delay(KeyToastMilliseconds);
        if (_popupFactory.TryGetPopup<Chests.MysticChestCorePopup>(out var toast) && toast!.IsVisible) toast.Hide();
    }

    private async Task CollectablesFX()
    {
        if (Finds.Current is not { CollectablesType: CollectablesModel.CollectableType.Collection, SpriteName: { } name } item || !_currentCredited)
            return;
        try
        {
            await Host.Tasks.Delay(CollectableEffectMilliseconds, cancellationToken: Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        // The variable counts the find already: it is the local copy, moved when the item was credited.
        if (Finds.Variables.TryGetValue(name, out var variable))
            await ShowCollectablePopup(item, variable.Value, variable.MaxValue, name);
    }

    /// <summary>The collection toast: a new one, or the open one of the same item advanced; then the find's analytics.</summary>
    private async Task ShowCollectablePopup(CollectablesModel model, int value, int maxValue, string name)
    {
        if (!_popupFactory.TryGetPopup<Collections.CollectionsCorePopup>(out var open) || open is not { IsVisible: true })
            _popupFactory.ShowPopup<Collections.CollectionsCorePopup>(value, maxValue, model.SpriteName!);
        else
        {
            try
            {
                await Host.Tasks.WaitUntil(() => open.IsInitialized, Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            if (open.GetCollectionSpriteName() == name)
                open.IncCurrentProgress();
            else
            {
                open.Hide();
                _popupFactory.ShowPopup<Collections.CollectionsCorePopup>(value, maxValue, model.SpriteName!);
            }
        }

        SendCollectableAnalytics(value, maxValue, name);
        if (_openedCollectablesCorePopup == typeof(Chests.MysticChestCorePopup) && _popupFactory.TryGetPopup<Chests.MysticChestCorePopup>(out var key))
            key!.Hide();
        _openedCollectablesCorePopup = typeof(Collections.CollectionsCorePopup);
    }

    /// <summary>"CollectionItem_{set}_{item}": one "Part collected" with the count, and a second one when the item is full.</summary>
    public void SendCollectableAnalytics(int value, int maxValue, string name)
    {
        var parts = name.Split('_');
        if (parts.Length < 3)
            return;
        var (collectionNum, collectionElement) = (parts[1], parts[2]);
        _analytics?.TrackPartCollected(value, collectionElement, collectionNum);
        if (value == maxValue)
            _analytics?.TrackElementCollected(collectionElement, collectionNum);
    }

    private void PlaySlotFX(Image? image, int indexForSlot, bool isReconnecting)
    {
        var item = Finds.Current;
        var sprite = _currentSprite;
        var fx = _currentClickFX;
        if (_levelView is not { } level || fx == null || indexForSlot < 0 || indexForSlot >= level.slots.Count)
            return;
        var slot = level.slots[indexForSlot];
        var tween = fx.Rect().JumpToWorld(slot.Rect().TransformPoint(System.Numerics.Vector2.Zero), 200f, 1, 1f);
        _slotEffectTweens.Add(tween);
        tween.OnComplete(() =>
        {
            if (!isReconnecting)
                AudioManager.Instance?.PlaySoundEffect(GoalSounds[Range(0, GoalSounds.Length)], 0.6f);
            if (image != null) image.Enabled = false;
            DestroyLater(fx).Forget();
            if (slot.IsDestroyed)
                return;
            if (slot.Children.Count > 0)
            {
                slot.Children[0].SetActive(true);
                slot.Children[0].Rect().PunchScale(new System.Numerics.Vector2(0.4f, 0.4f), 0.7f, 1, 1f);
            }

            if (item != null)
            {
                _collectablesView?.SetFoundItemSprite(indexForSlot, sprite);
                _collectablesView?.SetFoundItemActive(indexForSlot, true);
                if (item.CollectablesType != CollectablesModel.CollectableType.MysticKey && item.SpriteName is { } name && Finds.Variables.TryGetValue(name, out var variable))
                {
                    ShowCounter(indexForSlot, variable, sprite, true);
                    SetCollider(indexForSlot, true);
                }
            }

            UpdateCollectablesSlots(false);
        });
    }

    private async Task DestroyLater(SceneObject fx)
    {
        await Host.Tasks.Delay(1000);
        if (!fx.IsDestroyed) fx.Destroy();
    }

    /// <summary>A find replayed before the level is set up: shown in its slot, not credited again.</summary>
    public void SetCollectableInMainSlot(int indexForSlot)
    {
        if (_levelView != null && indexForSlot >= 0 && indexForSlot < _levelView.slots.Count && _levelView.slots[indexForSlot].Children.Count > 0)
            _levelView.slots[indexForSlot].Children[0].SetActive(true);
        if (Finds.Current is { } item)
        {
            _collectablesView?.SetFoundItemSprite(indexForSlot, ItemSprite(item));
            _collectablesView?.SetFoundItemActive(indexForSlot, true);
        }

        Finds.MarkReplayed();
    }

    /// <summary>Ends the slot jumps still running; each one's landing runs at once.</summary>
    public void KillSlotEffectTweens()
    {
        foreach (var tween in _slotEffectTweens.ToList())
        {
            if (tween.IsActive && tween.IsPlaying)
                tween.Kill(complete: true);
            _slotEffectTweens.Remove(tween);
        }
    }

    // ---- slots of the picture on show ----

    private int PairOnShow => _roomService.RoomData.imageIndex - 1;

    private int SlotCount => _collectablesView?.ItemSilhouettes.Count ?? 0;

    /// <summary>Switches off every item widget of the slot bar.</summary>
    public void ClearSlots()
    {
        for (var i = 0; i < SlotCount; i++)
        {
            SetCollider(i, false);
            _collectablesView!.SetFoundItemActive(i, false);
            _collectablesView.SetSilhouetteActive(i, false);
            // A counter belongs to the picture it was found on.
            if (i < _collectablesView.itemCollectPopups.Count) _collectablesView.itemCollectPopups[i].Owner.SetActive(false);
        }
    }

    /// <summary>The tasks button and, while something is left to collect, the silhouettes and counters of the picture on show.</summary>
    public void UpdateCollectablesSlots(bool resetCollectables)
    {
        if (!IsCollectablesReady() || !IsCollectablesLoaded)
            return;
        if (_tasksTavrixLogicNodeVars.Count == 0 && _collectionsLogicNodes.Count == 0)
            return;
        if (_tasksTavrixLogicNodeVars.Count > 0 && _gameStateService.IsTasksReady)
            UpdateTasksButton();
        if (IsCollectablesComplete)
            return;
        if (resetCollectables)
            ResetCollectablesSlots();
        SetCollectablesSlots();
    }

    /// <summary>The task items done today, on the tasks button's bar; the daily tasks window is queued once when all three are.</summary>
    private void UpdateTasksButton()
    {
        var node = KvpLogicNodeUtils.GetKvpLogicNodeByTreeId(Nodes, _logicTreeId).Value;
        if (node == null || DailyTaskTree.IsWaiting(node) || _tasksTavrixLogicNodeVars.Count == 0)
            return;
        var done = _tasksTavrixLogicNodeVars.Count(v => Variable(v.name!) is { } current && current.Value == current.MaxValue);
        if (done >= 3 && !_tasksPopupQueued)
        {
            _tasksPopupQueued = true;
            _popupFactory.AddPopupToQueue<TasksPopup>(null);
        }

        if (_collectablesView?.tasksProgress is not { } progress)
            return;
        progress.SetValue(done, false);
        progress.Owner.SetActive(done > 0);
    }

    private void ResetCollectablesSlots()
    {
        if (Finds.Plan == null)
            return;
        for (var i = 0; i < SlotCount; i++)
        {
            _collectablesView!.SetFoundItemActive(i, false);
            _collectablesView.SetSilhouetteActive(i, false);
            SetCollider(i, false);
            if (Finds.Plan.At(PairOnShow, i) is not { } item)
                continue;
            _collectablesView.SetSilhouetteSprite(i, ItemSprite(item));
            _collectablesView.SetSilhouetteActive(i, true);
            SetCollider(i, item.CollectablesType != CollectablesModel.CollectableType.MysticKey);
        }
    }

    private void SetCollectablesSlots()
    {
        for (var i = 0; i < SlotCount; i++)
        {
            if (Finds.Plan?.At(PairOnShow, i) is not { CollectablesType: not CollectablesModel.CollectableType.MysticKey, SpriteName: { } name } item)
                continue;
            if (Variable(name) is not { } variable || ItemSprite(item) is not { } sprite)
                continue;
            ShowCounter(i, variable, sprite, false);
            SetCollider(i, true);
        }
    }

    private void ShowCounter(int slot, PlanVariable variable, Sprite? sprite, bool show)
    {
        if (_collectablesView is not { } view || slot >= view.itemCollectPopups.Count)
            return;
        var counter = view.itemCollectPopups[slot];
        if (counter.countText != null) counter.countText.Text = CounterText(variable.Value, variable.MaxValue);
        counter.complete?.SetActive(variable.Value == variable.MaxValue);
        if (counter.icon != null && sprite != null) counter.icon.Sprite = sprite;
        if (show) counter.Owner.SetActive(true);
    }

    public static string CounterText(int value, int maxValue) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/<color=green>{1}", value, maxValue);

    private void SetCollider(int slot, bool on)
    {
        if (_collectablesView is { } view && slot >= 0 && slot < view.itemColliders.Count) view.itemColliders[slot].SetActive(on);
    }

    /// <summary>The silhouettes of the round's planned items in the local player's panel, row by picture.</summary>
    public void SetCollectablesIconToUser(IReadOnlyList<User> users)
    {
        if (Host.Preferences.GetInt(Prefs.TUTORIAL) < 4 || IsCollectablesComplete || !IsCollectablesLoaded || users.Count == 0 || Finds.Plan is not { } plan)
            return;
        var own = _tavrix.UserID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var user = users.FirstOrDefault(u => u.userId == own);
        if (user == null)
            return;
        var diffs = _imagesDataLoader.CurrentImagePair?.DiffAmount ?? 0;
        for (var s = 0; s < diffs; s++)
            for (var p = 0; p < ImagesPairAmount && p < plan.collectablesList.Count; p++)
            {
                if (plan.At(p, s) is not { } item)
                    continue;
                user.SetSilhouetteSprite(p, s, ItemSprite(item));
                user.SetSilhouetteActive(p, s, true);
            }
    }

    /// <summary>The current value of a task or collection variable: the local copy once the round has one.</summary>
    private PlanVariable? Variable(string name) => Finds.Variables.TryGetValue(name, out var v) ? v : null;

    /// <summary>An item's sprite: the key sprite for a key, else the sprite of its list named like the item.</summary>
    public Sprite? ItemSprite(CollectablesModel item) => item.CollectablesType switch
    {
        CollectablesModel.CollectableType.MysticKey => _keySprite ?? RewardArt.Sprite(BundleKeys.MysticChestKey),
        CollectablesModel.CollectableType.Collection => Named(_collectionItems, item.SpriteName),
        _ => Named(_taskItems, item.SpriteName),
    };

    private static Sprite? Named(IReadOnlyList<Sprite> sprites, string? name) =>
        name == null ? null : sprites.FirstOrDefault(s => s.Name == name) ?? RewardArt.Sprite(name);

    // ---- input ----

    /// <summary>The tasks button pressed: the daily tasks window once all three items are done (when the round may open it), else the task bar.</summary>
    public void OnTasksClick()
    {
        if (Host.Preferences.GetInt(Prefs.TUTORIAL) <= 3)
            return;
        var progress = _collectablesView?.tasksProgress?.Value ?? 0f;
        if (_appConfig.GetTasksGameWindow() == 1 && Math.Abs(progress - 3f) < 1e-4f)
        {
            if (!_popupFactory.IsPopupOpened<TasksPopup>()) _popupFactory.ShowPopup<TasksPopup>();
        }
        else if (!_popupFactory.IsPopupOpened<TasksCorePopup>())
            _popupFactory.ShowPopup<TasksCorePopup>();
    }

    /// <summary>The tasks button released: the task bar goes.</summary>
    public void OnTaskCloseClick()
    {
        if (Host.Preferences.GetInt(Prefs.TUTORIAL) >= 4 && _popupFactory.TryGetPopup<TasksCorePopup>(out var bar) && bar!.IsVisible)
            bar.Hide();
    }

    public void OnCollectionsLabelDown() => _collectablesView?.collectionLabelView?.SetActive(true);

    public void OnCollectionsLabelUp() => _collectablesView?.collectionLabelView?.SetActive(false);

    // ---- credit ----

    void ICollectablesCredit.IncVar(string name) => _userDataService.LogicVarIncRequest(name);

    public int MysticChestKey
    {
        get => _userDataService.MysticChestKey;
        set => _userDataService.MysticChestKey = value;
    }

    public int MysticChestKeyGoal => GameVariables.Int(_userDataService.GameVariables, "mysticChestKeyCount");

    private static TavrixLogicNodeVar? ProgressVar(LogicNode node) =>
        (node.vars ?? []).FirstOrDefault(v => v.name is { Length: > 0 } n && !n.Contains("take", StringComparison.Ordinal));

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.BuildIndex == ScenesInfo.GameSceneIndex)
        {
            _slotEffectTweens.Clear();
            IsCollectablesLoaded = false;
        }
        else if (scene.BuildIndex == ScenesInfo.MainSceneIndex) _collectionsLogicNodes.Clear();
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (scene.BuildIndex != ScenesInfo.MainSceneIndex)
            return;
        Finds.Plan = null;
        IsAnyCollectablesOnLevel = false;
        _collectionsLogicNodes.Clear();
        _tasksTavrixLogicNodeVars.Clear();
        // The badge frames are loaded again for the next game; the lobby does not show them.
        _framesHeld?.Release();
        _framesHeld = null;
        _collectionFrames = [];
    }

    public void Dispose()
    {
        Host = null!;
        if (_commonCancellationTokenSource is not { } source)
            return;
        _commonCancellationTokenSource = null;
        source.Cancel();
        source.Dispose();
    }
}
