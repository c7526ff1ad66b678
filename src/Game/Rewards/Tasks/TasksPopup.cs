using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Rewards.Tasks;

/// <summary>
/// The daily tasks window: the day's three items with their pictures and counters, the day's coins with
/// the take button (once the three are found), the countdown, and the strip of the 30 days with their
/// rewards. Taking sends "logic.incVar" "TaskItemTake"; the backend pays the coins and moves to the waiting node.
/// </summary>
public sealed class TasksPopup(IRewardsUserData userDataService) : AddressablePopup
{
    private TaskPopupView? _view;

    public override Type ViewType => typeof(TaskPopupView);

    public override bool NeedLoadBeforeShowing => false;

    public int TreeId { get; private set; } = DailyTaskTree.DefaultTreeId;

    public int Day { get; private set; }

    public int Reward { get; private set; }

    public bool IsWaiting { get; private set; }

    public IReadOnlyList<DailyTaskTree.TaskItem> Items { get; private set; } = [];

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        var host = EngineHost.Current!;
        if (host.Preferences.GetInt(Prefs.TASKS_OPEN) == 0) host.Preferences.SetInt(Prefs.TASKS_OPEN, 1);
        _view = view as TaskPopupView;
        _view?.Init(this, args);
        TreeId = DailyTaskTree.TreeId(userDataService.GameVariables);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        _view?.SetCoins(userDataService.Coins);
        var node = KvpLogicNodeUtils.GetKvpLogicNodeByTreeId(userDataService.LogicNodes, TreeId).Value;
        if (node == null)
            return;
        IsWaiting = DailyTaskTree.IsWaiting(node);
        Items = DailyTaskTree.Items(node);
        Day = DailyTaskTree.Day(node.name);
        var quests = userDataService.DailyQuests;
        Reward = RewardOf(node, quests, Day, TreeId);
        var canTake = !IsWaiting && (node.vars ?? []).Any(v => v.name?.Contains(DailyTaskTree.TakeVariable, StringComparison.Ordinal) == true)
            && Items.Count > 0 && Items.All(i => i.IsDone);
        var rewards = Enumerable.Range(1, DailyTaskTree.CycleDays).Select(d => DailyTaskTree.Reward(quests.GetValueOrDefault(d), TreeId)).ToArray();
        int? timer = (node.vars ?? []).FirstOrDefault(v => v.var?.type is "timer" or "timeout")?.value ?? (node.timeleft >= 0 ? node.timeleft : null);
        _view?.Show(this, Items, Day, IsWaiting, Reward, canTake, rewards, timer);
        _view?.TakeButton?.OnPointerDownEvent.Set(OnTakeButtonClick);
        var imagesLoader = TasksImagesLoader.Current;
        for (var i = 0; i < Items.Count; i++)
        {
            var slot = i;
            var picture = TasksImagesLoader.PictureName(Items[i].Name);
            if (imagesLoader != null)
                imagesLoader.GetTaskImage(picture, sprite => _view?.SetPicture(slot, sprite)).Forget();
            else if (RewardArt.Sprite(picture) is { } drawn)
                _view?.SetPicture(slot, drawn);
        }
    }

    /// <summary>
    /// The day's coins: the node's "coins" result, or the DailyQuests row of the day when the result carries
    /// none (the shipped tables keep the day's coins in DailyQuests only).
    /// </summary>
    public static int RewardOf(Backend.Data.LogicNode node, IReadOnlyDictionary<int, TavrixTableDailyQuestsItem> quests, int day, int treeId)
    {
        var result = node.results?.FirstOrDefault(r => r.name == "coins")?.value ?? 0;
        return result > 0 ? result : DailyTaskTree.Reward(quests.GetValueOrDefault(day), treeId);
    }

    public void OnTakeButtonClick()
    {
        Services.Analytics.AnalyticsEventHolder.SetDynamicData("Location", "MapTasksReward");
        if (_view?.TakeButton is { } take) take.Interactable = false;
        EventDispatcher.Dispatch(new LogicVarIncRequestEvent(DailyTaskTree.TakeVariable));
        EventDispatcher.Dispatch(new GetAllAttrsEvent());
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Congratulation_jingle1);
        var end = userDataService.Coins + Reward;
        _view?.SetCoins(end);
        EventDispatcher.Dispatch(new CoinsChangeAnimEvent(end));
        var prefs = EngineHost.Current!.Preferences;
        foreach (var key in new[] { Prefs.TASKS_COMPLETE_ANIMATION, Prefs.TASK_1_COMPLETE_ANIMATION, Prefs.TASK_2_COMPLETE_ANIMATION, Prefs.TASK_3_COMPLETE_ANIMATION }) prefs.SetInt(key, 0);
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}

/// <summary>The window's view; built in code by <see cref="TasksViews"/>.</summary>
public sealed class TaskPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(TasksPopup);

    public Label? CurrencyText { get; set; }
    public Label? RewardText { get; set; }
    public Label? TimerText { get; set; }
    public Label? DayText { get; set; }
    public Button? TakeButton { get; set; }
    public Button? CloseBt { get; set; }
    public Image?[] TaskImages { get; set; } = new Image?[3];
    public Label?[] TaskCounters { get; set; } = new Label?[3];
    public SceneObject?[] TaskDone { get; set; } = new SceneObject?[3];
    public SceneObject?[] Preloaders { get; set; } = new SceneObject?[3];
    public Image?[] DayFaces { get; set; } = [];
    public Label?[] DayCoins { get; set; } = [];

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        CloseBt?.OnPointerDownEvent.Set(HidePopup);
    }

    public void SetCoins(int coins)
    {
        if (CurrencyText != null) CurrencyText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void SetPicture(int slot, Sprite sprite)
    {
        if (slot < TaskImages.Length && TaskImages[slot] is { } image)
        {
            image.Sprite = sprite;
            image.Color = Engine.UI.Color.White;
        }

        if (slot < Preloaders.Length) Preloaders[slot]?.SetActive(false);
    }

    public void Show(TasksPopup popup, IReadOnlyList<DailyTaskTree.TaskItem> items, int day, bool waiting, int reward, bool canTake, int[] rewards, int? secondsLeft)
    {
        for (var i = 0; i < TaskCounters.Length; i++)
        {
            var has = i < items.Count;
            if (TaskCounters[i] is { } counter) counter.Text = has ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", items[i].Value, items[i].MaxValue) : "";
            if (i < TaskDone.Length) TaskDone[i]?.SetActive(has && items[i].IsDone);
        }

        if (RewardText != null) RewardText.Text = reward.ToString(CultureInfo.InvariantCulture);
        if (DayText != null) DayText.Text = LocaleManager.GetString("TASKS_WINDOW_DAY").Replace("%DAY%", day.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        TakeButton?.Owner.SetActive(canTake);
        TimerText?.Owner.SetActive(secondsLeft != null);
        if (TimerText != null && secondsLeft is { } left) TimerText.Text = TimeSpan.FromSeconds(Math.Max(0, left)).ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
        for (var d = 0; d < DayFaces.Length; d++)
        {
            var done = d + 1 < day || (d + 1 == day && waiting);
            if (DayFaces[d] is { } face) face.Color = done ? Shell.Style.Palette.Primary : d + 1 == day ? Shell.Style.Palette.Accent : Shell.Style.Palette.Neutral;
            if (d < DayCoins.Length && DayCoins[d] is { } coins && d < rewards.Length) coins.Text = "x" + rewards[d].ToString(CultureInfo.InvariantCulture);
        }
    }
}
