/*
 * Opens the mystic, winner, golden, episode and key holder popups, and the chest widget, on a host
 * whose frames and seconds the tests advance by hand. A test sets the fake user data and logic
 * nodes first, opens a popup through Show, steps the clock, then reads the view and the events
 * recorded in the fields. The event dispatcher, the timers and the item sprite factory are static,
 * so the constructor takes them over and Dispose hands them back. The widget tests build a chest
 * view straight on the host's canvas through Widget instead.
 */
using Backend.Client;
using Backend.Data;
using Engine;
using Engine.UI;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Player.Data;
using Game.Rewards;
using Game.Rewards.Chests;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Game.Tests.Shell.Widgets;
using UserBadge = Game.Api.UserBadge;

namespace Game.Tests.Rewards;

/// <summary>The mystic, winner and golden chests opened through the popup system with their code-built views.</summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class ChestPopupsTests : IDisposable
{
    private readonly RewardsPopupHost _host;
    /// <summary>
    /// Both targets are 3, so three keys or three wins make a full chest and one key leaves it
    /// short. Nodes and episodes start as null, and a test that needs them must set them before it
    /// opens a popup.
    /// </summary>
    private readonly RewardsUserDataFake _data = new() { Episodes = null, LogicNodes = null, GameVariables = [new GameVariable { key = "mysticChestKeyCount", val = 3 }, new GameVariable { key = "winnerChestWins", val = 3 }] };
    /// <summary>
    /// Names of requested increments in the order they arrive; the tests compare that order as well
    /// as the content.
    /// </summary>
    private readonly List<string> _incVars = [];
    private readonly List<(string, object?)> _attrs = [];
    private int _allAttrs;
    /// <summary>
    /// Captured in a field initializer, which runs before the constructor body replaces the static
    /// factory.
    /// </summary>
    private readonly Func<ICollectionItemSprites> _previousItems = CollectionItemSprites.Create;
    /// <summary>
    /// Holds every source the factory made, used or not, so a test picks out the used one by its
    /// recorded calls.
    /// </summary>
    private readonly List<FakeItemSprites> _itemSources = [];
    /// <summary>
    /// Read when the factory runs, so a test must set it before it shows the popup.
    /// </summary>
    private bool _itemsDownload = true;

    /// <summary>Records the prize window's download, load and release of the item sprites.</summary>
    internal sealed class FakeItemSprites(bool download) : ICollectionItemSprites
    {
        public List<string> Calls { get; } = [];

        public Task<bool> DownloadAsync()
        {
            // The returned task is already complete, so the popup needs no extra frames to get
            // past the download.
            Calls.Add("download");
            return Task.FromResult(download);
        }

        public Task<IReadOnlyList<Sprite>> LoadAsync()
        {
            // The list is empty, yet two prize images are expected after a good download, so their
            // visibility cannot hang on real sprites.
            Calls.Add("load");
            return Task.FromResult<IReadOnlyList<Sprite>>([]);
        }

        public void Release() => Calls.Add("release");
    }

    /// <summary>
    /// Stands for a client that is not logged in: TryGetContext answers false, and code that reads
    /// Context without asking first throws and fails its test.
    /// </summary>
    private sealed class NoContext : ITavrixContextHolder
    {
        /// <summary>
        /// Empty accessors drop the handlers, because no context ever appears or goes away here.
        /// </summary>
        public event Action? ContextInitialized { add { } remove { } }
        public event Action? ContextDisposing { add { } remove { } }
        public event Action<string>? LoggedIn { add { } remove { } }
        public TavrixApiContext Context => throw new InvalidOperationException();

        public bool TryGetContext(out TavrixApiContext? context)
        {
            context = null;
            return false;
        }
    }

    /// <summary>
    /// Runs anew for each test case, so the recording lists start empty. The sprite factory is
    /// replaced before the host exists, and listeners are method groups so that Dispose can remove
    /// the very same ones.
    /// </summary>
    public ChestPopupsTests()
    {
        TimersController.Clear();
        // The lambda reads the download flag at the time of the call, and keeps the source so that
        // its calls can be checked later.
        CollectionItemSprites.Create = () =>
        {
            var items = new FakeItemSprites(_itemsDownload);
            _itemSources.Add(items);
            return items;
        };
        _host = new RewardsPopupHost(_data, builder => builder.RegisterInstance<ITavrixContextHolder>(new NoContext()));
        EventDispatcher.AddListener<LogicVarIncRequestEvent>(OnIncVar);
        EventDispatcher.AddListener<AttrSetEvent>(OnAttr);
        EventDispatcher.AddListener<GetAllAttrsEvent>(OnAllAttrs);
    }

    /// <summary>
    /// Undoes the constructor. The sprite factory is restored last, so the fake stays in force
    /// while the host shuts down, and the next test class finds the previous one.
    /// </summary>
    public void Dispose()
    {
        EventDispatcher.RemoveListener<LogicVarIncRequestEvent>(OnIncVar);
        EventDispatcher.RemoveListener<AttrSetEvent>(OnAttr);
        EventDispatcher.RemoveListener<GetAllAttrsEvent>(OnAllAttrs);
        TimersController.Clear();
        _host.Dispose();
        CollectionItemSprites.Create = _previousItems;
    }

    private void OnIncVar(LogicVarIncRequestEvent e) => _incVars.Add(e.Name);
    private void OnAttr(AttrSetEvent e) => _attrs.Add((e.AttrName, e.Val));
    private void OnAllAttrs(GetAllAttrsEvent e) => _allAttrs++;

    /// <summary>
    /// Current nodes: the chest trees ("mysticChest_stringid" 40, "winnerChest_stringid" 41) at the named
    /// node with a one-hour countdown, and set 2 of the collections with item i found i − 1 times of 3 and
    /// its prize taken when i is 1.
    /// </summary>
    private static Dictionary<int, LogicNode> Nodes(string? mysticNode, string? winnerNode)
    {
        // Two halves of the same state: the trees describe the nodes for the table, and the
        // dictionary holds the current values keyed by node id. The ids must agree, or a node
        // would not find its description.
        var trees = new List<string>();
        var data = new Dictionary<int, string>();
        // A null name leaves the chest out of both halves. Otherwise the node id is the tree id
        // times 100, so tree 40 gets node 4000 and tree 41 gets node 4100.
        void Chest(int tree, string stringId, string? name)
        {
            if (name == null) return;
            trees.Add($"{{\"id\":{tree},\"stringID\":\"{stringId}\",\"nodes\":[{{\"id\":{tree * 100},\"name\":\"{name}\",\"vars\":[],\"checks\":[{{\"type\":\"timer\",\"value\":3600}}]}}]}}");
            data[tree * 100] = $"{{\"id\":{tree * 100},\"vars\":[{{\"type\":\"timer\",\"name\":\"\",\"value\":3600,\"maxValue\":3600}}]}}";
        }

        Chest(40, "mysticChest_stringid", mysticNode);
        Chest(41, "winnerChest_stringid", winnerNode);
        // Items get trees 11 to 15 and nodes 1001 to 1005, clear of the chests' ids.
        for (var i = 1; i <= 5; i++)
        {
            trees.Add($"{{\"id\":{10 + i},\"nodes\":[{{\"id\":{1000 + i},\"name\":\"CollectionItem_2_{i}\",\"vars\":[{{\"type\":\"counter\",\"name\":\"CollectionItem_2_{i}\"}},{{\"type\":\"counter\",\"name\":\"CollectionItem_2_{i}_take\"}}],\"checks\":[]}}]}}");
            // Finds run 0, 1, 2, 3, 4 against a maximum of 3, so items 1 to 3 are unfinished while
            // 4 and 5 are full. Only item 1 has its take set. The two ways of testing for an open
            // item therefore give different answers: 1 to 3 by finds, 2 to 5 by take.
            data[1000 + i] = $"{{\"id\":{1000 + i},\"vars\":[{{\"type\":\"counter\",\"name\":\"CollectionItem_2_{i}\",\"value\":{i - 1},\"maxValue\":3}},{{\"type\":\"counter\",\"name\":\"CollectionItem_2_{i}_take\",\"value\":{(i == 1 ? 1 : 0)},\"maxValue\":1}}]}}";
        }

        var table = new TavrixTable<TavrixTableLogicItem>();
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(), "{\"list\":[" + string.Join(",", trees) + "]}");
        // Marked as loaded by hand, since the rows were parsed from text here, and before the
        // nodes are built against the table.
        table.Loaded = true;
        return data.ToDictionary(p => p.Key, p => new LogicNode(TavrixObject.FromJSONString(p.Value), table));
    }

    /// <summary>
    /// Opens the popup on the main thread and runs ten frames so that it can settle before the
    /// caller looks at it. Two null arguments arrive as an array of two nulls, but a lone null
    /// binds to the parameter array itself, so the factory then receives a null array.
    /// </summary>
    private T Show<T>(params object[] args) where T : class, IPopupService
    {
        T? popup = null;
        _host.Ui.Env.OnMain(() => popup = _host.Factory.ShowPopup<T>(args));
        _host.Ui.Frames(10);
        return popup!;
    }

    /// <summary>
    /// Follows one full chest from opening to closing; each wait is counted from the step before
    /// it, so changing one shifts the later checks.
    /// </summary>
    [Fact]
    public void A_full_mystic_chest_waits_for_a_positive_reward_opens_and_counts_its_coins_up_on_take()
    {
        _data.MysticChestKey = 3;
        _data.LogicNodes = Nodes("MysticChest General", null);
        var chest = Show<MysticChestPopup>(null!, null!);
        var view = (CountedChestPopupView)chest.PopupView!;
        // A full chest requests its take as soon as it is shown, before any reward is known.
        Assert.Equal(["MysticChestTake"], _incVars);
        Assert.False(view.CloseButton!.Owner.ActiveSelf);
        Assert.False(view.TakeButton!.Interactable);

        // A reward of 0 must not start the opening: four seconds later, well past the normal
        // opening time, the chest is still closed.
        _host.Ui.Env.OnMain(() => chest.OnReward(0));
        _host.Ui.Env.Seconds(4);
        Assert.Equal(ChestArt.ClosedState, view.ChestAnimator!.CurrentStateName);
        Assert.False(view.TakeButton.Interactable);

        _host.Ui.Env.OnMain(() => chest.OnReward(150));
        // The two waits bracket the opening delay: closed at 0.9 seconds after the reward, open at
        // 1.1.
        _host.Ui.Env.Seconds(0.9);
        Assert.Equal(ChestArt.ClosedState, view.ChestAnimator.CurrentStateName);
        _host.Ui.Env.Seconds(0.2);
        Assert.Equal(ChestArt.OpenState, view.ChestAnimator.CurrentStateName);
        Assert.Equal("150", view.CoinsPrizeText!.Text);
        // The same bracket for the take button: 2.9 seconds after the reward it is still locked,
        // at 3.2 it can be pressed.
        _host.Ui.Env.Seconds(1.8);
        Assert.False(view.TakeButton.Interactable);
        _host.Ui.Env.Seconds(0.3);
        Assert.True(view.TakeButton.Interactable);

        // The prize is an item whose take is still open: items 2 to 5 of set 2.
        Assert.NotEmpty(chest.PrizeNames);
        Assert.All(chest.PrizeNames, n => Assert.Contains(n, new[] { "CollectionItem_2_2", "CollectionItem_2_3", "CollectionItem_2_4", "CollectionItem_2_5" }));
        // Drops the take requested at opening, so that what follows comes from pressing the
        // button.
        _incVars.Clear();
        _host.Ui.Env.OnMain(chest.OnTakePrize);
        Assert.Equal("MapMysticChestReward", AnalyticsEventHolder.GetDynamicData("Location"));
        Assert.Equal(chest.PrizeNames, _incVars);
        _host.Ui.Env.Seconds(0.5);
        var midway = int.Parse(view.CurrencyText!.Text, System.Globalization.CultureInfo.InvariantCulture);
        // The bounds leave out both the starting 1000 and the final 1150, which proves that the
        // figure is moving rather than jumping.
        Assert.InRange(midway, 1001, 1149);
        Assert.True(chest.IsVisible);
        _host.Ui.Env.Seconds(1);
        Assert.Equal("1150", view.CurrencyText.Text);
        Assert.False(chest.IsVisible);
        Assert.Equal(1, _allAttrs);
    }

    /// <summary>
    /// The last value says whether a timer must run. The mystic chest has one at both of its nodes,
    /// the winner chest only at its countdown node, where it also borrows the mystic chest's note.
    /// </summary>
    [Theory]
    [InlineData("mystic", "MysticChest General", false, MysticChestPopup.NOTE_TEXT_KEY, true)]
    [InlineData("mystic", "MysticChest Countdown", false, MysticChestPopup.NOTE_COUNTDOWN_TEXT_KEY, true)]
    [InlineData("winner", "WinnerChest General", false, WinnerChestPopup.NOTE_TEXT_KEY, false)]
    [InlineData("winner", "WinnerChest General", true, WinnerChestPopup.NOTE_REPLAY_TEXT_KEY, false)]
    [InlineData("winner", "WinnerChest Countdown", false, MysticChestPopup.NOTE_COUNTDOWN_TEXT_KEY, true)]
    public void The_note_and_the_countdown_follow_the_chest_node(string chest, string node, bool replay, string noteKey, bool countdown)
    {
        var mystic = chest == "mystic";
        // The other chest gets null and so has no node at all, which keeps its timer from being
        // mistaken for the one under test.
        _data.LogicNodes = Nodes(mystic ? node : null, mystic ? null : node);
        var popup = mystic ? (CountedChestPopup)Show<MysticChestPopup>(null!, null!) : Show<WinnerChestPopup>(null!, replay ? WinnerChestPopup.Replay : "");
        var view = (CountedChestPopupView)popup.PopupView!;
        var tag = mystic ? TimerTags.MYSTIC_CHEST : TimerTags.WINNER_CHEST;

        Assert.Equal(LocaleManager.GetString(noteKey), view.NoteText!.Text);
        Assert.Equal(countdown, TimersController.IsTimerExist(tag));
        if (!mystic) Assert.Equal(countdown, view.TimerGO!.ActiveSelf);
        if (!countdown) return;
        // Allows up to ten seconds to have gone by since the node's 3600.
        Assert.InRange(TimersController.GetTimeLeftByTag(tag), 3590, 3600);
        // About 3598 seconds are left after this wait, which is 59 minutes and some seconds, so
        // the text must contain 59.
        _host.Ui.Env.Seconds(1.5);
        Assert.Contains("59", view.TimerText!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The after-game argument makes the popup close itself unless the chest is at its general node
    /// and at least one key is held.
    /// </summary>
    [Fact]
    public void Mystic_chest_after_a_game_hides_at_once_while_counting_down_or_without_a_key()
    {
        // Each case breaks one condition only: keys held but counting down, then the right node
        // but no key.
        foreach (var (keys, node) in new[] { (2, "MysticChest Countdown"), (0, "MysticChest General") })
        {
            _data.MysticChestKey = keys;
            _data.LogicNodes = Nodes(node, null);
            var chest = Show<MysticChestPopup>(null!, MysticChestPopup.AfterGame);
            Assert.False(chest.IsVisible);
        }

        // The counterpart that stays open. Two keys are still short of three, so even this visible
        // chest requests no take, and the list stays empty over all three openings.
        _data.MysticChestKey = 2;
        _data.LogicNodes = Nodes("MysticChest General", null);
        Assert.True(Show<MysticChestPopup>(null!, MysticChestPopup.AfterGame).IsVisible);
        Assert.Empty(_incVars);
    }

    /// <summary>
    /// Covers both chests with a good and a failed download, since each runs its own opening code
    /// with its own error text.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void An_opening_chest_downloads_the_item_sprites_before_choosing_its_items_and_gives_them_back_when_it_goes(bool mystic, bool downloads)
    {
        _itemsDownload = downloads;
        // Both counters are filled, and the node alone decides which chest has something to open.
        _data.MysticChestKey = 3;
        _data.WinnerChest = 3;
        _data.LogicNodes = Nodes(mystic ? "MysticChest General" : null, mystic ? null : "WinnerChest General");
        var errors = new List<string>();
        // Lets through only the download failure, so other log messages cannot upset the
        // comparison below.
        void OnLog(string message, string stack, Engine.Logging.LogType type)
        {
            if (type == Engine.Logging.LogType.Error && message.Contains("CollectionAssets.Download failed", StringComparison.Ordinal)) errors.Add(message);
        }

        // The log event is static, so the handler must come off in the finally block even when an
        // assertion fails.
        Engine.Logging.EngineLog.MessageReceived += OnLog;
        try
        {
            CountedChestPopup chest = mystic ? Show<MysticChestPopup>(null!, null!) : Show<WinnerChestPopup>(null!);
            var view = (CountedChestPopupView)chest.PopupView!;
            // Other sources may have been created, but only one may have been touched, and it must
            // be the one the popup holds.
            var items = Assert.Single(_itemSources, i => i.Calls.Count > 0);
            Assert.Same(items, chest.CollectionItems);
            // A failed download must end the sequence: no load follows, and no items are chosen.
            Assert.Equal(downloads ? ["download", "load"] : ["download"], items.Calls);
            Assert.Equal(downloads ? 2 : 0, chest.PrizeNames.Count);
            // A failed download leaves the images as the template has them (hidden).
            Assert.Equal(downloads ? 2 : 0, view.CollectionPrizeImages.Count(image => image!.Owner.ActiveSelf));
            Assert.Equal(downloads ? [] : [mystic
                ? "[MysticChestPopup] OnMysticChest - CollectionAssets.Download failed!"
                : "[WinnerChestPopup] InitInternal - CollectionAssets.Download failed!"], errors);
            // Hiding needs time to finish, so the release is looked for a second later. It must be
            // the last call and happen once, even when nothing was downloaded.
            _host.Ui.Env.OnMain(chest.Hide);
            _host.Ui.Env.Seconds(1);
            Assert.Equal("release", items.Calls[^1]);
            Assert.Single(items.Calls, c => c == "release");
        }
        finally
        {
            Engine.Logging.EngineLog.MessageReceived -= OnLog;
        }
    }

    /// <summary>
    /// One key of three: the popup shows, but neither fetches sprites nor requests a take.
    /// </summary>
    [Fact]
    public void A_chest_below_its_target_downloads_nothing()
    {
        _data.MysticChestKey = 1;
        _data.LogicNodes = Nodes("MysticChest General", null);
        var chest = Show<MysticChestPopup>(null!, null!);
        Assert.DoesNotContain("download", ((FakeItemSprites)chest.CollectionItems).Calls);
        Assert.Empty(_incVars);
    }

    /// <summary>
    /// Differs from the mystic chest at the take: the button requests the chest's take a second
    /// time and sets the win count back to 0.
    /// </summary>
    [Fact]
    public void A_full_winner_chest_takes_again_resets_the_streak_and_increments_its_items()
    {
        _data.WinnerChest = 3;
        _data.LogicNodes = Nodes(null, "WinnerChest General");
        var chest = Show<WinnerChestPopup>(null!);
        var view = (CountedChestPopupView)chest.PopupView!;
        _host.Ui.Env.OnMain(() => chest.OnReward(200));
        // Waits until the take button would be free, by the timing the mystic chest test brackets.
        _host.Ui.Env.Seconds(3.2);
        // Removes the take from the opening, so the one expected next can only come from the
        // button.
        _incVars.Clear();
        _host.Ui.Env.OnMain(chest.OnTakePrize);
        // Order matters here: the chest's own take comes first, then the items in the order they
        // were chosen.
        Assert.Equal(new[] { "WinnerChestTake" }.Concat(chest.PrizeNames), _incVars);
        // The winner chest tests the items' progress: items 1 to 3 are still below their three finds.
        Assert.All(chest.PrizeNames, n => Assert.Contains(n, new[] { "CollectionItem_2_1", "CollectionItem_2_2", "CollectionItem_2_3" }));
        Assert.Equal([("winnerChest", (object?)0)], _attrs);
        // Long enough for the count from 1000 to 1200 and for the popup to close after it.
        _host.Ui.Env.Seconds(1.2);
        Assert.Equal("1200", view.CurrencyText!.Text);
        Assert.False(chest.IsVisible);
    }

    /// <summary>
    /// The flag picks the test for an open item: true looks at the take counter and leaves out item
    /// 1, false looks at the finds and leaves out the full items 4 and 5.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 2, 3, 4, 5 })]
    [InlineData(false, new[] { 1, 2, 3 })]
    public void The_collection_prizes_are_two_distinct_items_of_the_set_in_progress_still_open(bool testTake, int[] open)
    {
        var nodes = Nodes(null, null);
        // Fixed seeds vary the draw while keeping a failure repeatable.
        for (var seed = 0; seed < 20; seed++)
        {
            var prizes = CollectionPrizeChoice.Choose(nodes, testTake, new Random(seed));
            Assert.Equal(2, prizes.Count);
            Assert.NotEqual(prizes[0], prizes[1]);
            Assert.All(prizes, p => Assert.True(p.Set == 2 && open.Contains(p.Item)));
        }

        // Without nodes the choice is empty rather than an exception; the golden chest relies on
        // this when no nodes are loaded.
        Assert.Empty(CollectionPrizeChoice.Choose(null, testTake, Random.Shared));
    }

    /// <summary>
    /// Builds the widget on the main thread, directly on the canvas and with no stars shown yet;
    /// callers set the count themselves.
    /// </summary>
    private ChestView Widget()
    {
        ChestView? view = null;
        _host.Ui.Env.OnMain(() => view = ChestView.Build(_host.Ui.Canvas.Owner, new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(-205, 420)));
        return view!;
    }

    /// <summary>
    /// Presses at 20 stars, with chests still to earn, and again at 45, where the episode is
    /// complete and the bubble must stay away.
    /// </summary>
    [Fact]
    public void Pressing_the_key_chests_holds_the_info_bubble_until_the_release_but_not_once_the_episode_is_done()
    {
        var widget = Widget();
        _host.Ui.Env.OnMain(() =>
        {
            widget.BindInfoBubble(_host.Factory);
            widget.ShowStars(20);
            widget.Chests!.OnPointerDownEvent.Invoke();
        });
        _host.Ui.Frames(5);
        Assert.True(_host.Factory.TryGetPopup<ChestInfoPopup>(out var info) && info!.IsVisible);
        // The bubble counts as a background popup, so it does not show up among the active ones.
        Assert.Equal(0, _host.Factory.GetActivePopupCount(includeBackground: false));
        _host.Ui.Env.OnMain(() => widget.Chests!.OnPointerUpEvent.Invoke());
        _host.Ui.Frames(30);
        Assert.False(info!.IsVisible);

        _host.Ui.Env.OnMain(() =>
        {
            widget.ShowStars(45);
            widget.Chests!.OnPointerDownEvent.Invoke();
        });
        _host.Ui.Frames(5);
        // The popup from the first press may still be known to the factory, so absent and hidden
        // both pass.
        Assert.False(_host.Factory.TryGetPopup<ChestInfoPopup>(out var again) && again!.IsVisible);
    }

    /// <summary>
    /// Walks the widget through its stages by landing stars: the key chests up to 39, the golden
    /// chest from 40, the completed plate at 45.
    /// </summary>
    [Fact]
    public void Landing_stars_open_the_key_chests_then_give_way_to_the_golden_chest_at_40_and_the_completed_plate_at_45()
    {
        var widget = Widget();
        _host.Ui.Env.OnMain(() =>
        {
            widget.ShowStars(23);
            widget.LandStar(24, lastStar: false, allLevelsCompleted: false);
            widget.LandStar(25, lastStar: true, allLevelsCompleted: false);
        });
        // Each figure stops at its chest's target: with 25 stars the first reads 15 of 15, the
        // second has just filled, and the third is at 25 of 40.
        Assert.Equal(["15 / 15", "25 / 25", "25 / 40"], widget.ChestsText.Select(t => t!.Text));
        Assert.Equal([true, true, false], widget.OpenIcons.Select(o => o!.ActiveSelf));

        _host.Ui.Env.OnMain(() => widget.LandStar(40, lastStar: false, allLevelsCompleted: false));
        Assert.False(widget.Chests!.Owner.ActiveSelf);
        Assert.True(widget.GoldenChest!.ActiveSelf);
        Assert.Equal("40 / 45", widget.GoldenChestText!.Text);

        // The completed plate appears only while levels remain; with all levels completed both it
        // and the golden chest stay hidden.
        foreach (var (all, completedShown) in new[] { (false, true), (true, false) })
        {
            _host.Ui.Env.OnMain(() =>
            {
                // Goes back to 44 so that the second case starts from the golden chest again.
                widget.ShowStars(44);
                widget.LandStar(45, lastStar: true, allLevelsCompleted: all);
            });
            Assert.False(widget.GoldenChest.ActiveSelf);
            Assert.Equal(completedShown, widget.EpisodeCompleted!.ActiveSelf);
        }
    }

    /// <summary>
    /// Starts at 38 so that three stars cross the change at 40: the first two go to the third key
    /// chest, the last to the golden chest.
    /// </summary>
    [Fact]
    public void A_won_levels_stars_fly_to_the_chest_they_count_toward_count_where_they_land_and_from_the_40th_fly_to_the_golden_chest()
    {
        var widget = Widget();
        var stars = new ParticleSystem[3];
        ChestStarFlight flight = null!;
        _host.Ui.Env.OnMain(() =>
        {
            widget.ShowStars(38);
            for (var i = 0; i < stars.Length; i++)
            {
                var node = _host.Ui.Canvas.Owner.CreateUiChild("Star" + i);
                node.Rect().Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(-200 + i * 200, -500), new System.Numerics.Vector2(10, 10));
                stars[i] = node.AddComponent<ParticleSystem>();
                // A short burst with a long lifetime: the particles stay alive after emission
                // ends, which leaves them time to reach their target.
                stars[i].Duration = 0.1f;
                stars[i].StartLifetime = 10f;
            }

            flight = new ChestStarFlight(widget, _host.Ui.Env.Host, () => false);
            // The flight is not awaited, because this test itself runs the frames that move it
            // along.
            flight.FlyAsync(stars, 3, 2, 38, CancellationToken.None).Forget();
        });
        Assert.True(_host.Ui.Env.Host.RunUntil(() => stars[0].IsPlaying, 120), "the first star did not fly");
        // Index 2 is the third key chest, the one being filled between 25 and 40 stars.
        Assert.Same(widget.ChestForceFields[2], stars[0].AttractTarget);
        // In flight it has not counted yet.
        Assert.Equal("38 / 40", widget.ChestsText[2]!.Text);
        Assert.True(_host.Ui.Env.Host.RunUntil(() => flight.Count == 39, 600), "the first star never landed");
        Assert.Equal("39 / 40", widget.ChestsText[2]!.Text);
        Assert.True(_host.Ui.Env.Host.RunUntil(() => flight.Count == 40, 600), "the second star never landed");
        // The 40th star turns the row into the golden chest, which the last star now flies to.
        Assert.True(widget.GoldenChest!.ActiveSelf);
        Assert.Same(widget.GoldenChestParticleForceField, stars[2].AttractTarget);
        Assert.True(_host.Ui.Env.Host.RunUntil(() => flight.Count == 41, 600), "the last star never landed");
        Assert.Equal("41 / 45", widget.GoldenChestText!.Text);
    }

    /// <summary>
    /// Values sit on both sides of the thresholds 15 and 25, and 39 is the last count before the
    /// row gives way to the golden chest.
    /// </summary>
    [Theory]
    [InlineData(14, new[] { false, false, false })]
    [InlineData(15, new[] { true, false, false })]
    [InlineData(24, new[] { true, false, false })]
    [InlineData(25, new[] { true, true, false })]
    [InlineData(39, new[] { true, true, false })]
    public void A_landing_star_opens_a_key_chest_exactly_at_its_count(int stars, bool[] open)
    {
        var widget = Widget();
        _host.Ui.Env.OnMain(() =>
        {
            // Starts one star short, so the chest must open through the landing and not through
            // the initial display.
            widget.ShowStars(stars - 1);
            widget.LandStar(stars, lastStar: true, allLevelsCompleted: false);
        });
        Assert.Equal(open, widget.OpenIcons.Select(o => o!.ActiveSelf));
        Assert.Equal(open.Select(o => !o), widget.ClosedIcons.Select(o => o!.ActiveSelf));
    }

    /// <summary>
    /// One plate shows at a time: perfection hides the chests, and the hall of fame then hides
    /// perfection.
    /// </summary>
    [Fact]
    public void The_endgame_plates_replace_the_chests_the_perfection_plate_with_the_level_s_stars()
    {
        var widget = Widget();
        _host.Ui.Env.OnMain(() => widget.ShowPerfection("Get 3 stars on level 17", 2));
        Assert.True(widget.EpisodePerfection!.ActiveSelf);
        Assert.False(widget.Chests!.Owner.ActiveSelf || widget.GoldenChest!.ActiveSelf || widget.EpisodeCompleted!.ActiveSelf || widget.EpisodeHallOfFame!.ActiveSelf);
        Assert.Equal("Get 3 stars on level 17", widget.PerfectionLevelText!.Text);
        Assert.Equal([true, true, false], widget.PerfectionStarsFilled.Select(s => s!.ActiveSelf));

        _host.Ui.Env.OnMain(() =>
        {
            widget.ShowHallOfFame();
            // The score is cut to whole thousands, so 2500 shows as 2k. The name has 16 letters,
            // for which a font size of 24 is expected.
            widget.SetHallOfFame("Place 4", "Abcdefghijklmnop", ChestRules.HallOfFameScore(2500));
        });
        Assert.True(widget.EpisodeHallOfFame.ActiveSelf);
        Assert.False(widget.EpisodePerfection.ActiveSelf);
        Assert.Equal("2k", widget.HallOfFameScore!.Text);
        Assert.Equal(24, widget.HallOfFameName!.FontSize);
    }

    /// <summary>
    /// Checks the screen test and the flight separately; the flight is started directly and does
    /// not ask where the slots are.
    /// </summary>
    [Fact]
    public void A_key_flies_only_toward_key_slots_off_screen_and_its_copy_goes_after_the_flight()
    {
        var widget = Widget();
        Engine.UI.RectTransform? slots = null;
        _host.Ui.Env.OnMain(() => slots = _host.Ui.Node(_host.Ui.Canvas.Owner, "KeySlots", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 60)).Rect());
        Assert.True(ChestService.KeySlotsOnScreen(slots!));
        // Moving the slots sideways by a full screen width puts them wholly outside.
        _host.Ui.Env.OnMain(() => slots!.AnchoredPosition = new System.Numerics.Vector2(_host.Ui.Ui.ScreenSize.X, 0));
        Assert.False(ChestService.KeySlotsOnScreen(slots!));

        Engine.Scenes.SceneObject? key = null;
        // The number is appended to the constant, which gives the state name KeyFlight2.
        _host.Ui.Env.OnMain(() => key = widget.FlyKey(ChestService.KEY_FLIGHT_ANIM_NAME + 2));
        Assert.Equal("KeyFlight2", key!.GetComponent<GetKey>()!.animator!.CurrentStateName);
        _host.Ui.Env.Seconds(2);
        Assert.True(key.IsDestroyed);
    }

    /// <summary>
    /// Items must be given exactly once whichever way the popup goes, and with no nodes loaded
    /// there are none to give.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_golden_chest_gives_its_items_once_taken_or_closed_and_counts_its_coins_up_on_take(bool collections, bool take)
    {
        _data.LogicNodes = collections ? Nodes(null, null) : null;
        var checks = 0;
        void OnCheck(CheckEpisodeChestEvent e) => checks++;
        EventDispatcher.AddListener<CheckEpisodeChestEvent>(OnCheck);
        try
        {
            var chest = Show<GoldenChestPopup>(100, null!);
            var view = (GoldenChestPopupView)chest.PopupView!;
            Assert.Equal(collections ? 2 : 0, chest.PrizeNames.Count);
            Assert.Equal(chest.PrizeNames.Count, view.CollectionPrizeImages.Count(i => i!.Owner.ActiveSelf));
            if (take)
            {
                _host.Ui.Env.OnMain(() => chest.OnTakePrize().Forget());
                // The increments go out with the press, before the coins have finished counting.
                Assert.Equal(chest.PrizeNames, _incVars);
                _host.Ui.Env.Seconds(0.5);
                Assert.InRange(int.Parse(view.CurrencyText!.Text, System.Globalization.CultureInfo.InvariantCulture), 1001, 1099);
                _host.Ui.Env.Seconds(4);
                Assert.Equal("1100", view.CurrencyText.Text);
                Assert.False(chest.IsVisible);
            }
            else
            {
                _host.Ui.Env.OnMain(() => view.OnButtonClosePressed());
            }

            // Leaves time for the view to be destroyed, then compares again: on the take path this
            // shows that the teardown did not give the items a second time.
            _host.Ui.Env.Seconds(1);
            Assert.True(view.IsDestroyed);
            Assert.Equal(chest.PrizeNames, _incVars);
            // Only a close that gave items asks for all attributes, while the episode chest check
            // is sent once on each path.
            Assert.Equal(!take && collections ? 1 : 0, _allAttrs);
            Assert.Equal(1, checks);
        }
        finally
        {
            EventDispatcher.RemoveListener<CheckEpisodeChestEvent>(OnCheck);
        }
    }

    /// <summary>
    /// The count must start at the lobby's 960 and not at the balance of 1000, or it would run on
    /// to 1040.
    /// </summary>
    [Fact]
    public void An_episode_chest_over_the_lobby_counts_up_from_the_coins_the_lobby_shows()
    {
        _host.Ui.Env.OnMain(() =>
        {
            var lobby = _host.Ui.Canvas.Owner.CreateUiChild("LobbyCoins").AddComponent<Game.Lobby.LobbyCoinsView>();
            lobby.Text = _host.Ui.Canvas.Owner.CreateUiChild("CoinsText").AddComponent<Label>();
            // The balance already holds the chest's 40 coins; the lobby holds them back.
            lobby.SetCoins(960);
        });
        var steps = new List<int>();
        void OnCoins(CoinsChangeAnimEvent e) => steps.Add(e.Coins);
        EventDispatcher.AddListener<CoinsChangeAnimEvent>(OnCoins);
        try
        {
            var chest = Show<ChestPopup>(40);
            _host.Ui.Env.OnMain(chest.OnTakeButtonClick);
            _host.Ui.Env.Seconds(5);
            Assert.Equal(1000, steps[^1]);
            // The first step is already above 960 and none goes past 1000, so neither the start
            // nor the end is overshot.
            Assert.All(steps, c => Assert.InRange(c, 961, 1000));
        }
        finally
        {
            EventDispatcher.RemoveListener<CoinsChangeAnimEvent>(OnCoins);
        }
    }

    /// <summary>
    /// With two keys stored, the click state shows two, while the complete state and the call
    /// without arguments show three.
    /// </summary>
    [Theory]
    [InlineData(KeyholderPopup.CLICK_STRING, new[] { true, true, false })]
    [InlineData(KeyholderPopup.COMPLETE_STRING, new[] { true, true, true })]
    [InlineData("", new[] { true, true, true })]
    public void The_key_holder_fills_its_slots_with_the_keys_of_its_state(string state, bool[] keys)
    {
        _data.Episodes = [new Episode { id = 1, stars = 31, keys = 2 }];
        // An empty state stands for a call with no arguments, which takes the animated path.
        var holder = state.Length == 0 ? Show<KeyholderPopup>() : Show<KeyholderPopup>(state);
        var view = (KeyholderPopupView)holder.PopupView!;
        Assert.Equal(keys, view.Keys.Select(k => k!.ActiveSelf));
        // The end of the third chest's road: the holder fades in with its keys' arrival, and closing opens the gate.
        Assert.Equal(state.Length == 0, view.IsOpenChestNeedOpen);
        Assert.Equal(1f, view.CanvasGroup!.Alpha);
        Assert.Equal(state.Length == 0 ? KeyholderPopup.ANIMATION_NAME : "Idle", view.Animator!.CurrentStateName);
    }
}
