using System.Globalization;
using Backend.Data;
using Engine;
using Engine.UI;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Player.Data;
using Game.Shell.Assets;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Rewards.Tasks;

/// <summary>
/// The daily tasks window: the day's three items with their pictures, descriptions and progress, the day's
/// coins with the take button (once the three are found), the countdown to the day's end or to the next day,
/// the play button and the strip of the 30 days with their rewards. Taking sends "logic.incVar"
/// "TaskItemTake"; the backend pays the coins and moves the tree to its waiting node.
/// </summary>
public sealed class TasksPopup(IRewardsUserData userDataService) : RewardPopup<TaskPopupView>
{
    public const string TIMER_TAG = TimerTags.TASKS;
    public const string TIMER_END_TEXT = "00:00";
    public const float COMPLETE_FIRST_WAIT = 0.1f;
    public const float COMPLETE_ANIMATION_WAIT = 1f;

    // The window whose countdown runs under the tag: a window torn down after the next one opened leaves it alone.
    private static TasksPopup? s_timerOwner;

    private readonly CancellationTokenSource _commonCancellationTokenSource = new();
    private readonly List<FastAssetReferenceSprite> _iconReferences = [];
    private TaskPopupView? _view;
    private ITasksLogic? _logic;
    private int _playLevel;

    public int TreeId { get; private set; } = DailyTaskTree.DefaultTreeId;

    public int Day { get; private set; }

    public int Reward { get; private set; }

    /// <summary>The coins of day 30's chest: the cycle's last DailyQuests row.</summary>
    public int LastDayReward { get; private set; }

    public bool IsWaiting { get; private set; }

    public IReadOnlyList<DailyTaskTree.TaskItem> Items { get; private set; } = [];

    /// <summary>The running completion wait of the day (three items found), for those who wait on it.</summary>
    public Task? CompletionWait { get; private set; }

    /// <summary>The icon of a task item by its variable name; the bundles' sprite unless art is handed in.</summary>
    public static Func<string, Sprite?>? TaskIcons { get; set; }

    [Resolve]
    public void Construct(ITasksLogic? logic = null) => _logic = logic;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        var host = EngineHost.Current!;
        _view = view as TaskPopupView;
        _view?.Init(this, args);
        if (host.Preferences.GetInt(Prefs.TASKS_OPEN) == 0) host.Preferences.SetInt(Prefs.TASKS_OPEN, 1);
        TreeId = DailyTaskTree.TreeId(userDataService.GameVariables);
        _playLevel = args is { Length: > 1 } && args[1] is int level && level > 0 ? level : userDataService.CurrentLevelID;
        _view?.PlayBtn?.OnPointerDownEvent.Set(OnPlayClick);
        _view?.TakeButton?.OnPointerDownEvent.Set(OnTakeButtonClick);
        _view?.TakeButton2?.OnPointerDownEvent.Set(OnTakeButtonClick);
        var nodes = userDataService.LogicNodes;
        var node = nodes == null ? null : KvpLogicNodeUtils.GetKvpLogicNodeByTreeId(nodes, TreeId).Value;
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open, 1f);
        _view?.SetCoins(userDataService.Coins);
        if (nodes is not { Count: > 0 } || node == null)
            return;
        _logic?.GetLogic(OnLogicGet);
        TasksInit(node);
    }

    private LogicNode? CurrentNode()
    {
        var nodes = userDataService.LogicNodes;
        return nodes == null ? null : KvpLogicNodeUtils.GetKvpLogicNodeByTreeId(nodes, TreeId).Value;
    }

    private void TasksInit(LogicNode node)
    {
        var view = _view;
        IsWaiting = DailyTaskTree.IsWaiting(node);
        Items = DailyTaskTree.Items(node);
        Day = DailyTaskTree.Day(node.name);
        var quests = userDataService.DailyQuests;
        Reward = RewardOf(node, quests, Day, TreeId);
        LastDayReward = DailyTaskTree.Reward(quests.GetValueOrDefault(DailyTaskTree.CycleDays), TreeId);
        if (view == null)
            return;
        view.TakePrize?.SetActive(!IsWaiting && (node.vars ?? []).Any(v => v.name?.Contains(DailyTaskTree.TakeVariable, StringComparison.Ordinal) == true));
        // The reward shows all day, but it can be taken only once the day's items are found: the backend
        // refuses an early take, and the coins would count up on screen all the same.
        view.SetTakeAvailable(Items.Count > 0 && Items.All(i => i.IsDone));
        view.SetReward(Reward);
        view.SetDay(Day);
        for (var i = 0; i < Items.Count && i < view.TaskProgressors.Length; i++)
        {
            var item = Items[i];
            var icon = TaskIcon(item.Name);
            view.SetIcon(i, icon);
            // Until the picture arrives the item's icon stands in for it, rather than a bare spinner.
            if (icon != null) view.ShowStandIn(i, icon);
            LoadTaskImage(TasksImagesLoader.PictureName(item.Name), i, 0);
            if (icon != null && i < view.TaskDescriptions.Length && view.TaskDescriptions[i] is { } description)
                description.Text = LocaleManager.GetString(item.Name.ToUpperInvariant())
                    .Replace("%AMOUNT%", item.MaxValue.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            view.SetItemProgress(i, item.Value, item.MaxValue);
            if (item.IsDone)
                SetTaskAnimation(i).Forget();
            if (i == Items.Count - 1 && item.IsDone)
                view.ShowCoinsInPlayRow();
        }

        for (var j = 0; j < view.DaysText.Length; j++)
        {
            if (view.DaysText[j] is { } caption)
                caption.Text = LocaleManager.GetString("TASKS_WINDOW_DAY").Replace("%DAY%", (j + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            if (j < view.CoinsText.Length && view.CoinsText[j] is { } coins)
                coins.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", DailyTaskTree.Reward(quests.GetValueOrDefault(j + 1), TreeId));
            if (j + 1 == Day && Day - 1 < view.DayProgressors.Length)
            {
                view.DayProgressors[Day - 1]?.SetValue(IsWaiting ? 2 : 1, animated: false);
                CompletionWait = WaitForTasksWindowInitAsync();
                CompletionWait.Forget();
            }
            else if (j < Day - 1)
            {
                view.Controller?.SetValue(Day - 1, animated: false);
                if (j < view.DayProgressors.Length) view.DayProgressors[j]?.SetValue(2, animated: false);
            }
        }

        if (IsWaiting)
        {
            foreach (var animator in view.TaskAnimators)
                if (animator != null) animator.Enabled = false;
            foreach (var trigger in view.TaskProgressTargetActions)
                trigger?.Reset();
            view.TasksProgressor?.SetValue(2, animated: false);
        }
    }

    /// <summary>
    /// The day's coins: the node's "coins" result, or the DailyQuests row of the day when the result carries
    /// none (the shipped tables keep the day's coins in DailyQuests only).
    /// </summary>
    public static int RewardOf(LogicNode node, IReadOnlyDictionary<int, TavrixTableDailyQuestsItem> quests, int day, int treeId)
    {
        var result = node.results?.FirstOrDefault(r => r.name == "coins")?.value ?? 0;
        return result > 0 ? result : DailyTaskTree.Reward(quests.GetValueOrDefault(day), treeId);
    }

    private Sprite? TaskIcon(string name)
    {
        if (TaskIcons?.Invoke(name) is { } given) return given;
        if (RewardArt.Sprite(name) is { } drawn) return drawn;
        if (Addressables.System == null) return null;
        try
        {
            var reference = new FastAssetReferenceSprite(name);
            _iconReferences.Add(reference);
            return reference.Asset;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or IOException)
        {
            Engine.Logging.EngineLog.LogWarning("[TasksPopup] no icon " + name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Puts the item's large picture into its slot once it arrives, fading in over 0.2 s; the attempt is not used.</summary>
    public void LoadTaskImage(string imageName, int imageSlot, int attempt)
    {
        _ = attempt;
        // The drawn picture stands in at once, so the card never shows a bare spinner while the download runs.
        if (RewardArt.Sprite(imageName) is { } drawn) _view?.SetPicture(imageSlot, drawn);
        if (TasksImagesLoader.Current is not { } loader)
            return;

        loader.GetTaskImage(imageName, sprite =>
        {
            if (_view is { IsDestroyed: false } view) view.SetPicture(imageSlot, sprite);
        }).Forget();
    }

    /// <summary>Once the day's three items are found: the day's completion, with its animation the first time of the day.</summary>
    public async Task WaitForTasksWindowInitAsync()
    {
        var token = _commonCancellationTokenSource.Token;
        var host = EngineHost.Current!;
        try
        {
            await host.Tasks.WaitUntil(() => userDataService.LogicNodes is { Count: > 0 }, token);
            if (IsWaiting || _view is not { IsDestroyed: false } view)
                return;
            for (var i = 0; i < Items.Count && i < view.TaskProgressors.Length; i++)
                if (view.TaskProgressors[i] is { } bar && bar.Value < bar.MaxValue)
                    return;
            if (Items.Count == 0)
                return;
            await host.Tasks.Delay(TimeSpan.FromSeconds(COMPLETE_FIRST_WAIT), cancellationToken: token);
            if (host.Preferences.GetInt(Prefs.TASKS_COMPLETE_ANIMATION) == 1)
            {
                view.OnTaskComplete(false);
                return;
            }

            await host.Tasks.Delay(TimeSpan.FromSeconds(COMPLETE_ANIMATION_WAIT), cancellationToken: token);
            view.OnTaskComplete(true);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>An item's completion plays its animation once a day; later openings show it done at once.</summary>
    public async Task SetTaskAnimation(int index)
    {
        if (_view is not { } view || index >= view.TaskAnimators.Length || view.TaskAnimators[index] is not { } animator)
            return;
        var host = EngineHost.Current!;
        // The wait ends with the window too, or a window closed before its marks showed would leave it running.
        await host.Tasks.WaitUntil(() => animator.IsDestroyed || animator.Owner.ActiveInHierarchy);
        if (animator.IsDestroyed || index > 2)
            return;
        var key = index switch { 0 => Prefs.TASK_1_COMPLETE_ANIMATION, 1 => Prefs.TASK_2_COMPLETE_ANIMATION, _ => Prefs.TASK_3_COMPLETE_ANIMATION };
        var played = host.Preferences.GetInt(key) == 1;
        host.Preferences.SetInt(key, 1);
        if (played) animator.SetBool(TaskPopupView.INSTANT, true);
    }

    public void OnLogicGet(string errorCode)
    {
        _ = errorCode;
        if (CurrentNode() is { } node) UpdateTimer(node);
    }

    public void OnLogicUpdated()
    {
        if (_view is not { IsDestroyed: false } view || CurrentNode() is not { } node) return;
        UpdateTimer(node);
        // The backend took the reward and moved the day on: the day shows as done, as it does on the next opening.
        if (!DailyTaskTree.IsWaiting(node)) return;
        IsWaiting = true;
        view.SetTakeAvailable(false);
        view.TasksProgressor?.SetValue(2, animated: true);
        if (Day >= 1 && Day - 1 < view.DayProgressors.Length) view.DayProgressors[Day - 1]?.SetValue(2, animated: true);
    }

    /// <summary>
    /// The countdown "TasksTimer" from the node's timer: to the next day on a waiting node, to the day's end on a
    /// task node. Its end writes "00:00", closes the window and asks for the logic again.
    /// </summary>
    public void UpdateTimer(LogicNode node)
    {
        if (_view is not { IsDestroyed: false } view)
            return;
        var waiting = DailyTaskTree.IsWaiting(node);
        var label = waiting ? view.NextTaskTimerText : view.EndTaskTimerText;
        var other = waiting ? view.EndTaskTimerText : view.NextTaskTimerText;
        TimersController.RemoveTimer(TIMER_TAG);
        if (other != null) other.Owner.SetActive(false);
        var timer = (node.vars ?? []).FirstOrDefault(v => v.var?.type is TavrixTableLogicNodeVar.TYPE_TIMER or TavrixTableLogicNodeVar.TYPE_TIMEOUT);
        // A node without a countdown has no end to show: a made-up second would close the window at once
        // and ask for the logic again, which reopens it while the day's items are found.
        if (timer == null)
        {
            label?.Owner.SetActive(false);
            return;
        }

        TimersController.StartTimer(TIMER_TAG, Math.Max(timer.value, 1));
        s_timerOwner = this;
        if (label == null)
            return;
        label.Owner.SetActive(true);
        TimersController.BindTextFieldToTimer(TIMER_TAG, label, true, () =>
        {
            if (!label.IsDestroyed) label.Text = TIMER_END_TEXT;
            Hide();
            _logic?.GetLogic(null);
        });
    }

    public void OnPlayClick()
    {
        EventDispatcher.Dispatch(new ManualNextGameEvent(_playLevel, GameMode.Classic));
        Hide();
    }

    public void OnTakeButtonClick()
    {
        Services.Analytics.AnalyticsEventHolder.SetDynamicData("Location", "MapTasksReward");
        _logic?.WhenUpdated(OnLogicUpdated);
        EventDispatcher.Dispatch(new LogicVarIncRequestEvent(DailyTaskTree.TakeVariable));
        EventDispatcher.Dispatch(new GetAllAttrsEvent());
        _view?.StartTakeAnim(_commonCancellationTokenSource.Token);
        ResetAnimPrefs();
    }

    public static void ResetAnimPrefs()
    {
        var prefs = EngineHost.Current!.Preferences;
        foreach (var key in new[] { Prefs.TASKS_COMPLETE_ANIMATION, Prefs.TASK_1_COMPLETE_ANIMATION, Prefs.TASK_2_COMPLETE_ANIMATION, Prefs.TASK_3_COMPLETE_ANIMATION })
            prefs.SetInt(key, 0);
    }

    public override void Hide()
    {
        if (_view is { IsDestroyed: false } view && view.Owner.ActiveInHierarchy)
            AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close, 1f);
        base.Hide();
    }

    /// <summary>The window's end: its countdown and waits stop and the icons it loaded are given back.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(s_timerOwner, this))
        {
            TimersController.RemoveTimer(TIMER_TAG);
            s_timerOwner = null;
        }

        if (!_commonCancellationTokenSource.IsCancellationRequested) _commonCancellationTokenSource.Cancel();
        foreach (var reference in _iconReferences) reference.ReleaseAsset();
        _iconReferences.Clear();
    }
}
