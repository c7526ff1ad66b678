/*
 * Benchmarks two parts of the rewards code: building a collectables plan as JSON text, and opening
 * the collections window. The plan needs only a fixed input and a seeded random source. For the
 * window, SetupWindow builds a host, a popup canvas, logic data and a popup container; each
 * iteration then shows the popup, runs a frame and renders it, and CloseWindow hides it before the
 * next. The nested Player class supplies the window's player data.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Backend.Client;
using Backend.Data;
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Framework.Container;
using Game.Api;
using Game.Player.Data;
using Game.Rewards;
using Game.Rewards.Collectables;
using Game.Rewards.Collections;
using Game.Shell.Popups;
using UserBadge = Game.Api.UserBadge;

namespace Benchmarks;

/// <summary>
/// Building the collectables plan of a six-picture game (three task items, five collection items, three
/// missing keys, seven differences a picture) with its stored text; and opening the collections window with
/// 37 collection badges (seven rows) to its first drawn frame, to a renderer that draws nothing.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 30)]
[MemoryDiagnoser]
public class RewardsBenchmarks
{
    /// <summary>
    /// The seed fixes the sequence from run to run, but the generator keeps advancing between
    /// calls, so successive plans are drawn from different numbers.
    /// </summary>
    private readonly Random _random = new(7);
    private readonly CollectablesPlanInput _input = new()
    {
        PairCount = 6,
        DiffCount = 7,
        TaskItems = [new("TaskItemIcon7", 0, 1), new("TaskItemIcon8", 0, 1), new("TaskItemIcon9", 0, 1)],
        CollectionItems = [new("CollectionItem_3_1", 1, 3), new("CollectionItem_3_2", 0, 3), new("CollectionItem_3_3", 2, 4), new("CollectionItem_3_4", 0, 4), new("CollectionItem_3_5", 1, 5)],
        MissingKeys = 3,
    };

    internal sealed class Player : IRewardsUserData
    {
        public int Coins => 1250;
        public int CurrentLevelID => 12;
        public int GameLevelID => 12;
        public bool IsDailyTasksUnlockShown => true;
        public int EpisodeID => 1;
        public IReadOnlyList<Episode>? Episodes { get; set; } = [new Episode { id = 1, stars = 31, keys = 2 }];
        public int MysticChestKey { get; set; }
        public int WinnerChest => 0;
        public int WinnerChestReplayPrice => 30;
        public int Collection => 5;
        public int TitleCollection => 1;
        public IReadOnlyList<GameVariable>? GameVariables => [];
        public IReadOnlyList<UserBadge>? UserBadges { get; init; }
        public IReadOnlyDictionary<int, LogicNode>? LogicNodes { get; init; }
        public IReadOnlyDictionary<int, TavrixTableDailyQuestsItem> DailyQuests { get; } = new Dictionary<int, TavrixTableDailyQuestsItem>();
        public void LogicVarIncRequest(string name) { }
        public void SetDailyTasksUnlockShown() { }
        public void SetCollectionsUnlockShown() { }
    }

    [Benchmark]
    public string BuildSixPicturePlan() => CollectablesPlan.Build(_input, _random.Next, out _).ToJson();
}

/// <summary>Opening the collections window with 37 collection badges (seven rows) to its first drawn frame.</summary>
// One open per iteration (the window closes between them).
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
[MemoryDiagnoser]
public class CollectionsWindowBenchmarks
{
    private EngineHost _host = null!;
    private UiSystem _ui = null!;
    private PopupFactoryService _factory = null!;
    private NullRenderer _renderer = null!;

    [GlobalSetup]
    public void SetupWindow()
    {
        _host = new EngineHost();
        _ui = UiSystem.Of(_host);
        _ui.ScreenSize = new Vector2(1080, 1920);
        var popups = _ui.CreateCanvas("Popups", 10, new Vector2(1080, 1920), 0.5f);
        _renderer = new NullRenderer();
        var table = new TavrixTable<TavrixTableLogicItem>();
        // Builds five trees with one node each. For i = 3, tree 13 holds node 1003, whose check
        // wants the counter CollectionItem_2_3 at 3 or more and whose result is 100 coins.
        var trees = string.Join(",", Enumerable.Range(1, 5).Select(i =>
            $"{{\"id\":{10 + i},\"nodes\":[{{\"id\":{1000 + i},\"name\":\"CollectionItem_2_{i}\",\"vars\":[{{\"type\":\"counter\",\"name\":\"CollectionItem_2_{i}\"}},{{\"type\":\"counter\",\"name\":\"CollectionItem_2_{i}_take\"}}],\"checks\":[{{\"type\":\"counter\",\"name\":\"CollectionItem_2_{i}\",\"operator\":\">=\",\"value\":3}}],\"results\":[{{\"type\":\"attr\",\"name\":\"coins\",\"value\":100}}]}}]}}"));
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(), "{\"list\":[" + trees + "]}");
        table.Loaded = true;
        // Each node carries the player's own counter value, i % 4: 1, 2, 3, 0 and 1 for the five
        // items, so only item 3 reaches the 3 its check asks for. The table is filled first
        // because the nodes are built with it.
        var nodes = Enumerable.Range(1, 5).ToDictionary(i => 1000 + i, i => new LogicNode(TavrixObject.FromJSONString(
            $"{{\"id\":{1000 + i},\"vars\":[{{\"type\":\"counter\",\"name\":\"CollectionItem_2_{i}\",\"value\":{i % 4},\"maxValue\":3}}]}}"), table));
        // Names run in fives: b = 7 gives CollectionItem_2_3 and the last, b = 36, gives
        // CollectionItem_8_2. The first five badges have level 1 and the rest 0.
        var badges = Enumerable.Range(0, 37).Select(b => new UserBadge { id = b + 1, stringID = $"CollectionItem_{b / 5 + 1}_{b % 5 + 1}", level = b < 5 ? 1 : 0 }).ToList();

        // The registrations need a popup factory before the real one exists, and the real one
        // needs the finished container. The proxy breaks that circle and is pointed at the real
        // factory below, before the window is opened.
        var proxy = new LateBoundPopupFactory();
        var builder = new DIService();
        builder.RegisterInstance<IRewardsUserData>(new RewardsBenchmarks.Player { UserBadges = badges, LogicNodes = nodes });
        builder.RegisterInstance<IPopupFactoryService>(proxy);
        builder.RegisterInstance(new GameStateService());
        RewardsRegistration.RegisterPopups(builder, () => popups.Owner);
        var container = builder.GenerateContainer(false);
        container.Host = _host;
        _factory = new PopupFactoryService(container, new GameStateService(), null);
        proxy.Inner = _factory;
        _host.RunFrame();
        // Opens the window once to prove that it shows its 37 badges and to keep first-use costs
        // out of the measurement, then closes it so that the first iteration starts with it shut.
        OpenCollectionsWindow();
        if (!_factory.TryGetPopup<CollectionsPopup>(out var popup) || popup!.Badges.Count != 37)
            throw new InvalidOperationException("The collections window did not open with its 37 badges.");
        CloseWindow();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _factory.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Runs after each iteration so the next open starts from a closed window; when no popup is
    /// found, only the two frames run.
    /// </summary>
    [IterationCleanup]
    public void CloseWindow()
    {
        if (_factory.TryGetPopup<CollectionsPopup>(out var popup))
            popup!.HideInstantly();
        _host.RunFrame();
        _host.RunFrame();
    }

    [Benchmark]
    public void OpenCollectionsWindow()
    {
        _factory.ShowPopup<CollectionsPopup>();
        _host.RunFrame();
        _ui.Render(_renderer);
    }
}
