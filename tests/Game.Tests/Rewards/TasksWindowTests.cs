/*
 * Drives the daily tasks window through a month of thirty days, checking progress bars, buttons,
 * coins, saved marks and the countdown. A test puts the task tree on a day with StandOn, opens the
 * window with Open, then runs frames and reads the view. StandOn must come first, since the window
 * reads its node on opening. Listeners on the static dispatcher collect the events the window
 * sends, and Logic counts its requests and keeps its update handlers so a test can fire them.
 */
using Backend.Client;
using Backend.Data;
using Engine.UI;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Player.Data;
using Game.Rewards;
using Game.Rewards.Tasks;
using Game.Shell.Popups;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Tests.Shell.Widgets;
using UserBadge = Game.Api.UserBadge;

namespace Game.Tests.Rewards;

/// <summary>The daily tasks window opened through the popup system with its code-built view, on the engine clock.</summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class TasksWindowTests : IDisposable
{
    /// <summary>
    /// Used both as the tree's id in the parsed table and as the key of the player's current node,
    /// so the two must agree.
    /// </summary>
    private const int TaskTree = 3;

    private readonly RewardsPopupHost _host;
    /// <summary>
    /// Rewards follow the day number, so the expected texts can be worked out: day 7 gives 70, day
    /// 3 gives x30 and day 30 gives 300.
    /// </summary>
    private readonly RewardsUserDataFake _data = new() { DailyQuests = Enumerable.Range(1, 30).ToDictionary(d => d, d => new TavrixTableDailyQuestsItem { reward = 10 * d, reward2 = 20 * d }) };
    private readonly Logic _logic = new();
    private readonly List<string> _incVars = [];
    private readonly List<int> _coinSteps = [];
    private readonly List<ManualNextGameEvent> _games = [];
    private int _attrRequests;
    private TavrixTable<TavrixTableLogicItem>? _table;

    /// <summary>
    /// Answers a request at once on the caller's stack, so Gets and any reaction are visible
    /// without running frames. Update handlers are only stored; nothing calls them until a test
    /// does.
    /// </summary>
    private sealed class Logic : ITasksLogic
    {
        public int Gets { get; private set; }
        public List<Action> Waiting { get; } = [];

        public void GetLogic(Action<string>? answered)
        {
            Gets++;
            answered?.Invoke("ok");
        }

        public void WhenUpdated(Action handler) => Waiting.Add(handler);
    }

    public TasksWindowTests()
    {
        // The tasks logic is added through the callback because the host registers only the
        // services common to the reward popups.
        _host = new RewardsPopupHost(_data, builder => builder.RegisterInstance<ITasksLogic>(_logic));
        LocalizationManager.AddTexts(LocalizationManager.CurrentLanguage,
        [
            KeyValuePair.Create("TASKITEMICON19", "Find %AMOUNT% differences"),
            KeyValuePair.Create("TASKITEMICON20", "Win %AMOUNT% rounds"),
            KeyValuePair.Create("TASKITEMICON21", "Use %AMOUNT% hints"),
            KeyValuePair.Create("TASKS_WINDOW_DAY", "Day %DAY%"),
        ]);
        // This hook is static and shared by the whole process; names that don't begin with
        // TaskItemIcon get null, as for a missing icon.
        TasksPopup.TaskIcons = name => name.StartsWith("TaskItemIcon", StringComparison.Ordinal) ? Sprite.Create(Texture.Solid(2, 2, Color.White)) : null;
        EventDispatcher.AddListener<LogicVarIncRequestEvent>(OnIncVar);
        EventDispatcher.AddListener<CoinsChangeAnimEvent>(OnCoins);
        EventDispatcher.AddListener<GetAllAttrsEvent>(OnAttrs);
        EventDispatcher.AddListener<ManualNextGameEvent>(OnGame);
    }

    public void Dispose()
    {
        // The icon hook and the listeners outlive this object unless undone here; left in place,
        // they would feed later tests' events into these lists.
        TasksPopup.TaskIcons = null;
        EventDispatcher.RemoveListener<LogicVarIncRequestEvent>(OnIncVar);
        EventDispatcher.RemoveListener<CoinsChangeAnimEvent>(OnCoins);
        EventDispatcher.RemoveListener<GetAllAttrsEvent>(OnAttrs);
        EventDispatcher.RemoveListener<ManualNextGameEvent>(OnGame);
        _host.Dispose();
    }

    private void OnIncVar(LogicVarIncRequestEvent e) => _incVars.Add(e.Name);
    private void OnCoins(CoinsChangeAnimEvent e) => _coinSteps.Add(e.Coins);
    private void OnAttrs(GetAllAttrsEvent e) => _attrRequests++;
    private void OnGame(ManualNextGameEvent e) => _games.Add(e);

    // The task tree as the tables hold it: day d's node 13 + 2(d-1) with three items and the take, then its waiting node.
    private TavrixTable<TavrixTableLogicItem> Table()
    {
        // Built once per test instance, so moving to another day reuses the same parsed table.
        if (_table != null) return _table;
        var nodes = new List<string>();
        for (var d = 1; d <= 30; d++)
        {
            // Day d owns icons 3d-2 to 3d. Day 7 therefore has 19, 20 and 21, the three names
            // given texts in the constructor, and its nodes are 25 for the tasks and 26 for the
            // wait.
            var icons = Enumerable.Range(3 * d - 2, 3).Select(n => "TaskItemIcon" + n).ToList();
            var vars = string.Join(",", icons.Append("TaskItemTake").Select(n => $"{{\"type\":\"counter\",\"name\":\"{n}\"}}"));
            var checks = string.Join(",", icons.Append("TaskItemTake").Select(n => $"{{\"type\":\"counter\",\"name\":\"{n}\",\"operator\":\">=\",\"value\":1}}"));
            // The note is JSON held inside a JSON string, so its quotes need one more level of
            // escaping than the fields around it.
            var note = "[" + string.Join(",", icons.Select(n => $"{{\\\"type\\\":\\\"counter\\\",\\\"name\\\":\\\"{n}\\\",\\\"stringID\\\":\\\"\\\",\\\"maxValue\\\":1,\\\"value\\\":1}}")) + "]";
            nodes.Add($"{{\"id\":{13 + 2 * (d - 1)},\"name\":\"DailyTasks_day_{d}\",\"vars\":[{vars}],\"checks\":[{checks}],\"results\":[{{\"type\":\"attr\",\"name\":\"coins\",\"value\":0}}]}}");
            nodes.Add($"{{\"id\":{14 + 2 * (d - 1)},\"name\":\"DailyTasks_wait_{d}\",\"note\":\"{note}\",\"vars\":[],\"checks\":[{{\"type\":\"timer\",\"value\":86400}}]}}");
        }

        var table = new TavrixTable<TavrixTableLogicItem>();
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(),
            "{\"list\":[{\"id\":" + TaskTree + ",\"nodes\":[" + string.Join(",", nodes) + "]}]}");
        // The parser receives only the item list, so the table itself has to be marked as loaded
        // by hand.
        table.Loaded = true;
        return _table = table;
    }

    /// <summary>Puts the tree on day <paramref name="day"/>: its task node with the found counts, or its waiting node with a countdown.</summary>
    private void StandOn(int day, int[]? found = null, int? waitSeconds = null)
    {
        string json;
        if (waitSeconds is { } left)
            json = $"{{\"id\":{14 + 2 * (day - 1)},\"vars\":[{{\"type\":\"timer\",\"name\":\"\",\"value\":{left},\"maxValue\":86400}}]}}";
        else
        {
            var vars = Enumerable.Range(0, 3).Select(k => $"{{\"type\":\"counter\",\"name\":\"TaskItemIcon{3 * day - 2 + k}\",\"value\":{found![k]},\"maxValue\":1}}")
                .Append("{\"type\":\"counter\",\"name\":\"TaskItemTake\",\"value\":0,\"maxValue\":1}");
            json = $"{{\"id\":{13 + 2 * (day - 1)},\"vars\":[{string.Join(",", vars)}]}}";
        }

        // The dictionary is changed in place because the fake's LogicNodes refers to the same
        // object; the window sees the new node the next time it reads.
        _data.Nodes.Clear();
        _data.Nodes[TaskTree] = new LogicNode(TavrixObject.FromJSONString(json), Table());
    }

    /// <summary>
    /// The popup is shown on the main thread and then given frames to build and start. The default
    /// 30 frames are half a second at the 60 per second used by Seconds. The 7 is the level that
    /// later comes back in the play event.
    /// </summary>
    private (TasksPopup Popup, TaskPopupView View) Open(int frames = 30)
    {
        TasksPopup? popup = null;
        _host.Ui.Env.OnMain(() => popup = _host.Factory.ShowPopup<TasksPopup>(null!, 7));
        _host.Ui.Frames(frames);
        return (popup!, (TaskPopupView)popup!.PopupView!);
    }

    /// <summary>
    /// Rounds up, so at least the asked time passes: 1.2 s becomes 72 frames.
    /// </summary>
    private void Seconds(double seconds) => _host.Ui.Frames((int)Math.Ceiling(seconds * 60));

    [Fact]
    public void A_day_with_its_items_found_shows_them_done_and_plays_the_completion_once_a_day()
    {
        var prefs = _host.Ui.Env.Host.Preferences;
        StandOn(7, [1, 1, 1]);
        // Only 12 frames, 0.2 s, so the state is read before the delayed completion begins.
        var (popup, view) = Open(frames: 12);
        Assert.Equal(1, prefs.GetInt(Prefs.TASKS_OPEN));
        Assert.Equal(1, _logic.Gets);
        Assert.Equal(["Find 1 differences", "Win 1 rounds", "Use 1 hints"], view.TaskDescriptions.Select(d => d!.Text));
        Assert.All(view.TaskProgressors, b => Assert.Equal(1f, b!.Value));
        Assert.False(view.PlayBtn!.Owner.ActiveSelf);
        Assert.True(view.TakePrize!.ActiveSelf);
        Assert.True(view.TakeButton!.Interactable);
        Assert.Equal("70", view.RewardText!.Text);
        // The strip counts days from zero, so day 7 stands at 6.
        Assert.Equal(6f, view.Controller!.Value);
        // A day's bar has three resting values here: 2 for a day that is over, 1 for today with
        // its items found, 0 for a day still to come.
        Assert.Equal([2f, 2f, 2f, 2f, 2f, 2f, 1f, 0f], view.DayProgressors.Take(8).Select(b => b!.Value));
        Assert.Equal(("Day 3", "x30"), (view.DaysText[2]!.Text, view.CoinsText[2]!.Text));
        // The first opening of the day: the marks pop in, and after 1.1 s the day's bar runs to 1.
        Assert.All(view.TaskAnimators, a => Assert.False(a!.GetBool(TaskPopupView.INSTANT)));
        // With the opening's 0.2 s this makes 0.7 s, still short of the 1.1 s delay; the next 1.5
        // s carries it past, to 2.2 s.
        Seconds(0.5);
        Assert.Equal(0f, view.TasksProgressor!.Value);
        Seconds(1.5);
        Assert.Equal(1f, view.TasksProgressor.Value);
        Assert.Equal(1, prefs.GetInt(Prefs.TASKS_COMPLETE_ANIMATION));
        // The first window gets a second to finish closing before another opens. The preference
        // saved above is what makes the second opening skip the animation.
        _host.Ui.Env.OnMain(popup.Hide);
        _host.Ui.Frames(60);

        // The second opening the same day shows everything done at once.
        (_, view) = Open(frames: 12);
        Assert.All(view.TaskAnimators, a => Assert.True(a!.GetBool(TaskPopupView.INSTANT)));
        Assert.Equal(1f, view.TasksProgressor!.Value);
    }

    [Fact]
    public void A_day_in_progress_keeps_the_play_button_and_the_take_shut_and_play_starts_the_lobby_level()
    {
        StandOn(2, [1, 0, 0]);
        var (popup, view) = Open();
        Assert.True(view.PlayBtn!.Owner.ActiveSelf);
        Assert.True(view.TakePrize!.ActiveSelf);
        Assert.False(view.TakeButton!.Interactable);
        // Shut, it does not wear the green of an action to press.
        Assert.Equal(UiFactory.ColorOf(ButtonKind.Neutral), view.TakeButton.TargetGraphic!.Color);
        Assert.Equal([1f, 0f, 0f], view.TaskProgressors.Select(b => b!.Value));
        Assert.Equal(["1/1", "0/1", "0/1"], view.TaskCounters.Select(c => c!.Text));
        // No picture has come (no loader here): each card shows its item's icon, not a bare spinner.
        Assert.All(Enumerable.Range(0, 3), k => Assert.Same(view.TaskItems[k]!.Sprite, view.TaskImages[k]!.Sprite));
        Assert.All(view.Preloaders, p => Assert.False(p!.ActiveSelf));
        // Well past the delay after which a completed day fills its bar, so the 0 shows that one
        // item of three doesn't start the completion.
        Seconds(2);
        Assert.Equal(0f, view.TasksProgressor!.Value);
        // Play must both close the window and send one event with the level passed to Open, not
        // the player's current level, which is 12 in the fake.
        _host.Ui.Env.OnMain(popup.OnPlayClick);
        _host.Ui.Frames(30);
        Assert.Equal([new ManualNextGameEvent(7, GameMode.Classic)], _games);
        Assert.False(popup.IsVisible);
    }

    [Fact]
    public void A_waiting_day_shows_it_done_counts_down_to_the_next_and_at_zero_closes_and_asks_for_the_logic()
    {
        // The 3 s countdown outlasts the opening's 0.5 s and the 1.2 s step, 1.7 s in all, and
        // runs out during the last step.
        StandOn(4, waitSeconds: 3);
        var (popup, view) = Open();
        Assert.Equal(2f, view.DayProgressors[3]!.Value);
        Assert.Equal(2f, view.TasksProgressor!.Value);
        Assert.False(view.TakePrize!.ActiveSelf);
        Assert.All(view.TaskAnimators, a => Assert.False(a!.Enabled));
        Assert.True(view.NextTaskTimerText!.Owner.ActiveSelf);
        Assert.False(view.EndTaskTimerText!.Owner.ActiveSelf);
        var before = view.NextTaskTimerText.Text;
        Seconds(1.2);
        Assert.NotEqual(before, view.NextTaskTimerText.Text);
        // Still the one request made on opening: a ticking countdown alone asks for nothing.
        Assert.Equal(1, _logic.Gets);
        Seconds(3);
        Assert.Equal(TasksPopup.TIMER_END_TEXT, view.NextTaskTimerText.Text);
        Assert.False(popup.IsVisible);
        // The second request is the one sent when the countdown reaches zero.
        Assert.Equal(2, _logic.Gets);
    }

    /// <summary>
    /// Task nodes carry no timer variable. The window must not take that absence for a countdown at
    /// zero, which would close it and ask for the logic again.
    /// </summary>
    [Fact]
    public void A_task_day_without_a_countdown_stays_open()
    {
        StandOn(5, [0, 0, 0]);
        var (popup, view) = Open();
        Seconds(3);
        Assert.True(popup.IsVisible);
        Assert.False(view.EndTaskTimerText!.Owner.ActiveSelf);
        Assert.Equal(1, _logic.Gets);
    }

    [Fact]
    public void Taking_the_day_counts_the_coins_up_then_brings_the_close_button_back_and_clears_the_marks()
    {
        var prefs = _host.Ui.Env.Host.Preferences;
        StandOn(7, [1, 1, 1]);
        var (popup, view) = Open();
        // Lets the completion play out so that its marks are saved; otherwise the check that
        // taking clears them would prove nothing.
        Seconds(2);
        Assert.Equal(1, prefs.GetInt(Prefs.TASK_1_COMPLETE_ANIMATION));
        _host.Ui.Env.OnMain(popup.OnTakeButtonClick);
        Assert.Equal(["TaskItemTake"], _incVars);
        Assert.Equal(1, _attrRequests);
        Assert.False(view.CloseBt!.Owner.ActiveSelf);
        Assert.True(view.CurrencyGameObject!.ActiveSelf);
        Assert.False(view.TakeButton!.Interactable);
        Assert.Equal(UiFactory.ColorOf(ButtonKind.Neutral), view.TakeButton.TargetGraphic!.Color);
        // Presses the button itself rather than calling the popup's handler, to show that the
        // disabled button lets no second take through: the list still holds one name.
        _host.Ui.Env.OnMain(() => view.TakeButton.OnPointerDown(new PointerEventData()));
        Assert.Equal(["TaskItemTake"], _incVars);
        // Both marks must be cleared, or the next day's first opening would count as already
        // played.
        Assert.Equal(0, prefs.GetInt(Prefs.TASKS_COMPLETE_ANIMATION) + prefs.GetInt(Prefs.TASK_1_COMPLETE_ANIMATION));
        // The fake starts with 1000 coins and day 7 pays 70.
        _host.Ui.Env.Host.RunUntil(() => view.CurrencyText!.Text == "1070", 400);
        Assert.Equal(1070, _coinSteps[^1]);
        // Before the final event, checked above, the steps rise one by one from 1001 with no gap
        // or repeat.
        Assert.Equal(Enumerable.Range(1001, _coinSteps.Count - 1), _coinSteps.SkipLast(1));
        // Reaching the total isn't enough: the close button returns only after a further pause,
        // covered by the 2.2 s below.
        Assert.False(view.CloseBt.Owner.ActiveSelf);
        Seconds(2.2);
        Assert.True(view.CloseBt.Owner.ActiveSelf);
        // The day's items are found: the coins keep the play button's row.
        Assert.True(view.CurrencyGameObject.ActiveSelf);

        // The backend moves the tree to the waiting node: its update restarts the countdown, now to the next day,
        // and the day shows as done.
        StandOn(7, waitSeconds: 600);
        // Assert.Single also checks that the window registered exactly one update handler over its
        // life; invoking it plays the part of the backend's update.
        _host.Ui.Env.OnMain(() => Assert.Single(_logic.Waiting).Invoke());
        Seconds(1);
        Assert.Equal((2f, 2f), (view.TasksProgressor!.Value, view.DayProgressors[6]!.Value));
        Assert.True(view.NextTaskTimerText!.Owner.ActiveSelf);
        // About one second of the 600 has run, so a bound of 590 proves the new countdown is in
        // force while leaving slack for frame timing.
        Assert.True(Game.Shell.Widgets.TimersController.GetTimeLeftByTag(TasksPopup.TIMER_TAG) > 590);
    }

    [Fact]
    public void Day_thirty_runs_the_strip_on_to_its_chest_and_taking_it_closes_the_day_at_once()
    {
        StandOn(30, [1, 1, 1]);
        var (popup, view) = Open();
        // Day 30 first stands at 29, like any day counted from zero; the strip then runs one step
        // further, to 30, where the chest is.
        Assert.Equal(29f, view.Controller!.Value);
        Seconds(2.5);
        Assert.Equal(30f, view.Controller.Value);
        Assert.True(view.LastDayPrize!.ActiveSelf);
        Assert.Equal("300", view.ChestCoinsText!.Text);
        // All items are found and 2.5 s have passed, yet the bar stays at 0, unlike day 7, whose
        // bar fills by itself.
        Assert.Equal(0f, view.TasksProgressor!.Value);
        _host.Ui.Env.OnMain(popup.OnTakeButtonClick);
        // Here the take alone sets the bar to 2, with no frame run and no logic update, whereas
        // the day 7 test checks for 2 only after the tree has moved to its waiting node.
        Assert.Equal(2f, view.TasksProgressor.Value);
    }
}
