/*
 * Drives DailyTasksService on a test UI host, with its download, lobby and room checks replaced by
 * delegates the tests control. StandOn or BonusOn first puts a logic node into the fake data, then
 * LogicArrives dispatches the event the service reacts to, and Downloaded answers the request it
 * made. Results are read from the recorded popups, the game state, the view and the collected
 * error messages. Calls that touch the service or the UI go through the host's main thread.
 */
using Backend.Client;
using Backend.Data;
using Engine.Scenes;
using Framework;
using Game.Api;
using Game.Player.Data;
using Game.Rewards;
using Game.Rewards.Tasks;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Tests.Competitive;
using Game.Tests.Shell.Widgets;
using UserBadge = Game.Api.UserBadge;

namespace Game.Tests.Rewards;

/// <summary>The lobby's daily tasks check after each "logic.get": the task assets, the button, the window's queueing, readiness.</summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class DailyTasksServiceTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly RewardsUserDataFake _data = new();
    private readonly QueueRecordingPopups _popups = new();
    private readonly GameStateService _gameState = new();
    /// <summary>
    /// Callbacks of download requests still waiting for an answer. The service adds to it through
    /// DownloadTaskAssets and Downloaded empties it, so its count tells whether a request is open.
    /// </summary>
    private readonly List<Action<bool>?> _downloads = [];
    private readonly List<string> _errors = [];
    private readonly DailyTasksService _service;
    private readonly DailyTasksView _view;
    /// <summary>
    /// Read through a delegate on every call, so changing it at once changes what the service is
    /// told about the assets.
    /// </summary>
    private bool _downloaded;

    public DailyTasksServiceTests()
    {
        Prefs.UpdatePrefs();
        _ui.Env.Host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        // The log event is static, so Dispose has to detach this handler; otherwise the finished
        // test would be kept alive and go on collecting messages.
        Engine.Logging.EngineLog.MessageReceived += OnLog;
        // Readonly fields cannot be assigned inside a lambda, so the objects are built into locals
        // on the main thread and stored afterwards.
        DailyTasksService service = null!;
        DailyTasksView view = null!;
        _ui.Env.OnMain(() =>
        {
            view = DailyTasksView.Build(_ui.Canvas.Owner, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero);
            // The delegates are set before Construct is called with the view, so anything
            // Construct starts already uses the test's versions.
            service = new DailyTasksService(_data, _gameState, _popups, new AppConfig(), null, null, null, null, null)
            {
                Host = _ui.Env.Host,
                IsOnLobby = () => true,
                DownloadTaskAssets = done => _downloads.Add(done),
                IsTaskAssetsDownloaded = () => _downloaded,
            };
            service.Construct(view);
        });
        _service = service;
        _view = view;
    }

    public void Dispose()
    {
        Engine.Logging.EngineLog.MessageReceived -= OnLog;
        _service.Dispose();
        _ui.Dispose();
    }

    private void OnLog(string message, string stackTrace, Engine.Logging.LogType type)
    {
        if (type == Engine.Logging.LogType.Error && message.Contains("[DailyTasksService]", StringComparison.Ordinal)) _errors.Add(message);
    }

    // Tree 3 on day 2's task node with the given found counts (goal 1 each).
    private void StandOn(params int[] found)
    {
        // Both the table row and the player's node use id 15 and the same names, TaskItemIcon4 to
        // TaskItemIcon6; the table is marked loaded before the node is built on it. Three counts
        // are needed, since each name reads its own: StandOn(1, 1, 0) leaves TaskItemIcon6 at 0 of
        // 1.
        var icons = Enumerable.Range(4, 3).Select(n => "TaskItemIcon" + n).ToList();
        var table = new TavrixTable<TavrixTableLogicItem>();
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(),
            "{\"list\":[{\"id\":3,\"nodes\":[{\"id\":15,\"name\":\"DailyTasks_day_2\",\"vars\":["
            + string.Join(",", icons.Select(n => $"{{\"type\":\"counter\",\"name\":\"{n}\"}}")) + "]}]}]}");
        table.Loaded = true;
        var vars = string.Join(",", icons.Select((n, k) => $"{{\"type\":\"counter\",\"name\":\"{n}\",\"value\":{found[k]},\"maxValue\":1}}"));
        _data.Nodes[3] = new LogicNode(TavrixObject.FromJSONString("{\"id\":15,\"vars\":[" + vars + "]}"), table);
    }

    // The button sits at the canvas centre.
    private void Press()
    {
        _ui.PointerDown(new System.Numerics.Vector2(640, 360));
        _ui.PointerUp(new System.Numerics.Vector2(640, 360));
    }

    private void LogicArrives() => _ui.Env.OnMain(() => EventDispatcher.Dispatch(new GetLogicEvent()));

    /// <summary>
    /// Answers the latest request. Indexing from the end throws when nothing was requested, so the
    /// call also proves that the service asked. The list is emptied and the flag set before the
    /// callback runs, so a request made from inside it is kept and the service sees the new state.
    /// </summary>
    private void Downloaded(bool ok)
    {
        var done = _downloads[^1];
        _downloads.Clear();
        _downloaded = ok;
        _ui.Env.OnMain(() => done?.Invoke(ok));
    }

    /// <summary>
    /// The first row meets both conditions, and the other two each break one: the game mode, then
    /// the third item, which is still missing.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Classic, new[] { 1, 1, 1 }, true)]
    [InlineData(GameMode.Royale, new[] { 1, 1, 1 }, false)]
    [InlineData(GameMode.Classic, new[] { 1, 1, 0 }, false)]
    public void The_three_items_found_queue_the_tasks_window_except_after_a_royale_game(GameMode lastGame, int[] found, bool queued)
    {
        _service.CurrentGameMode = () => lastGame;
        StandOn(found);
        LogicArrives();
        Downloaded(true);
        Assert.Equal(queued, _popups.Queued.Contains(typeof(TasksPopup)));
        // The readiness for the round does not depend on the mode of the last game.
        Assert.True(_gameState.IsTasksReady);
    }

    // The daily bonus tree (1) on a node of the given name.
    private void BonusOn(string name)
    {
        // Has no counters, because here only the node's name differs between the cases.
        var table = new TavrixTable<TavrixTableLogicItem>();
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(),
            "{\"list\":[{\"id\":1,\"nodes\":[{\"id\":5,\"name\":\"" + name + "\",\"vars\":[]}]}]}");
        table.Loaded = true;
        _data.Nodes[1] = new LogicNode(TavrixObject.FromJSONString("{\"id\":5,\"vars\":[]}"), table);
    }

    /// <summary>
    /// Only the first row offers at once. The second has to wait for the running game to end, the
    /// third stands on a waiting node, and the fourth is below tutorial step 4.
    /// </summary>
    [Theory]
    [InlineData(4, "DailyBonus_day_2", false, 1)]
    [InlineData(4, "DailyBonus_day_2", true, 0)]
    [InlineData(4, "DailyBonus_wait", false, 0)]
    [InlineData(3, "DailyBonus_day_2", false, 0)]
    public void The_daily_bonus_is_offered_once_in_the_lobby_never_while_a_game_runs(int tutorial, string node, bool inGame, int offers)
    {
        _ui.Env.Host.Preferences.SetInt(Prefs.TUTORIAL, tutorial);
        BonusOn(node);
        // The delegate captures this variable, so setting it to false later is enough to bring the
        // player back to the lobby.
        var inRoom = inGame;
        _service.IsRoomJoined = () => inRoom;
        _ui.Env.OnMain(_service.CheckDailyBonus);
        // The repeated call must not queue a second offer.
        _ui.Env.OnMain(_service.CheckDailyBonus);
        Assert.Equal(offers, _popups.Queued.Count(t => t == typeof(Game.Player.Shop.ShopPopup)));
        // The request flag follows the tutorial step alone: it is set even while a game runs or
        // the node is a waiting one.
        Assert.Equal(tutorial >= 4, _gameState.IsDailyRewardRequested);
        // Back in the lobby after the game, the bonus that waited is offered, once.
        inRoom = false;
        _ui.Env.OnMain(_service.CheckDailyBonus);
        _ui.Env.OnMain(_service.CheckDailyBonus);
        // Counts the whole test, not just the last two calls. In the first row the 1 is the
        // earlier offer, in the second it is made only now.
        Assert.Equal(tutorial >= 4 && !node.Contains("wait", StringComparison.Ordinal) ? 1 : 0, _popups.Queued.Count(t => t == typeof(Game.Player.Shop.ShopPopup)));
    }

    [Fact]
    public void A_failed_download_is_logged_and_tried_again_each_second_with_the_preloader_shown_until_it_arrives()
    {
        StandOn(1, 0, 0);
        LogicArrives();
        Assert.False(_view.TasksButtonLocker!.ActiveSelf);
        Assert.True(_view.TasksPreloader!.ActiveSelf);
        Downloaded(false);
        Assert.Equal([DailyTasksService.DownloadFailedError], _errors);
        Assert.Empty(_downloads);
        // After 30 frames there must be no new request, and after 75 exactly one, so the retry
        // waits its time and is not sent again while it is open.
        _ui.Frames(30);
        Assert.Empty(_downloads);
        _ui.Frames(45);
        Assert.Single(_downloads);
        Assert.True(_view.TasksPreloader.ActiveSelf);
        Assert.False(_gameState.IsTasksReady);

        // The button (pressed on screen) opens nothing until the assets are there.
        Press();
        Assert.Empty(_popups.Shown);
        Downloaded(true);
        Assert.False(_view.TasksPreloader.ActiveSelf);
        Assert.True(_gameState.IsTasksReady);
        Press();
        Assert.Equal([typeof(TasksPopup)], _popups.Shown);
        // Still the single error of the first attempt: neither the retry nor its success logs
        // another.
        Assert.Single(_errors);
    }

    [Fact]
    public void A_player_below_the_unlock_level_keeps_the_locker_and_is_never_ready_although_the_assets_arrive()
    {
        _data.GameLevelID = 4;
        // Switched on by hand, so the check further down shows that the service left it on; for a
        // player of sufficient level it is off once the logic has arrived.
        _ui.Env.OnMain(() => _view.TasksButtonLocker!.SetActive(true));
        StandOn(0, 0, 0);
        LogicArrives();
        Downloaded(true);
        Assert.True(_view.TasksButtonLocker!.ActiveSelf);
        Assert.False(_gameState.IsTasksReady);
        Assert.DoesNotContain(typeof(UnlockTasksPopup), _popups.Queued);
    }
}
