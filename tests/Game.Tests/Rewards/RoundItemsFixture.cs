using Backend.Client;
using Backend.Data;
using Engine.UI;
using Game.Api;
using Game.Match.Environment;
using Game.Rewards;
using Game.Rewards.Collectables;
using Game.Shell.Startup;
using Game.Tests.Match.Round;
using PrefKeys = Game.Player.Data.Prefs;
using UserBadge = Game.Api.UserBadge;

namespace Game.Tests.Rewards;

/// <summary>The round's items on a round rig: a stored plan, today's task node and one collection node, sprites drawn on demand.</summary>
internal static class RoundItemsFixture
{
    // Picture 1: a collection item at difference 0 and a task item at 2; picture 2: a key at 4.
    public const string Plan = "{\"collectablesList\":[[{\"SpriteName\":\"CollectionItem_3_2\",\"Place\":0,\"\u0421ollectablesType\":1},"
        + "{\"SpriteName\":\"TaskItemIcon1\",\"Place\":2,\"\u0421ollectablesType\":0}],[{\"SpriteName\":null,\"Place\":4,\"\u0421ollectablesType\":2}]]}";

    /// <summary>The player data of the round's items: no coins, set 10 done, three mystic keys at the goal.</summary>
    /// <summary>The labels of the held sprite lists given back, in order.</summary>
    public static List<string> ReleasedLists { get; } = new();

    public static RewardsUserDataFake NewData() => new()
    {
        Coins = 0,
        Collection = 10,
        GameVariables = [new GameVariable { key = "mysticChestKeyCount", val = 3 }],
        LogicNodes = null,
    };

    /// <summary>Today's task node (tree 3) with the task items' counts, and the collection node of item 2 of set 3, found 2 of 3.</summary>
    public static Dictionary<int, LogicNode> Nodes(int task1 = 0, int task2 = 1, int task3 = 1)
    {
        var table = new TavrixTable<TavrixTableLogicItem>();
        static string Vars(params string[] names) => string.Join(",", names.Select(n => "{\"type\":\"counter\",\"name\":\"" + n + "\"}"));
        var trees = "{\"list\":[{\"id\":3,\"nodes\":[{\"id\":17,\"name\":\"Day1\",\"vars\":[" + Vars("TaskItemIcon1", "TaskItemIcon2", "TaskItemIcon3") + "]}]},"
            + "{\"id\":12,\"nodes\":[{\"id\":1012,\"name\":\"CollectionItem_3_2\",\"vars\":[" + Vars("CollectionItem_3_2", "CollectionItem_3_2_take") + "]}]}]}";
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(), trees);
        table.Loaded = true;
        LogicNode Node(int id, string vars) => new(TavrixObject.FromJSONString("{\"id\":" + id + ",\"vars\":" + vars + "}"), table);
        return new Dictionary<int, LogicNode>
        {
            [17] = Node(17, "[{\"type\":\"counter\",\"name\":\"TaskItemIcon1\",\"value\":" + task1 + ",\"maxValue\":3},"
                + "{\"type\":\"counter\",\"name\":\"TaskItemIcon2\",\"value\":" + task2 + ",\"maxValue\":1},{\"type\":\"counter\",\"name\":\"TaskItemIcon3\",\"value\":" + task3 + ",\"maxValue\":1}]"),
            [1012] = Node(1012, "[{\"type\":\"counter\",\"name\":\"CollectionItem_3_2\",\"value\":2,\"maxValue\":3},{\"type\":\"counter\",\"name\":\"CollectionItem_3_2_take\",\"value\":0,\"maxValue\":1}]"),
        };
    }

    private static Sprite Named(string name) => Sprite.Create(new Texture(2, 2, null, name));

    private static IReadOnlyList<Sprite> Art(string label) => label switch
    {
        "TaskItems" => Enumerable.Range(1, 3).Select(i => Named("TaskItemIcon" + i)).ToList(),
        "CollectionItems" => Enumerable.Range(0, 20).Select(i => Named($"CollectionItem_{i / 5 + 1}_{i % 5 + 1}")).ToList(),
        "CollectionFrames" => Enumerable.Range(1, 4).Select(i => Named("CollectionFrame_" + i)).ToList(),
        _ => [],
    };

    /// <summary>Gives the rig's round the items service over a new slot-bar view, before the game starts.</summary>
    public static (CollectablesService Items, CollectablesView View) Attach(RoundRig rig, RewardsUserDataFake data, IMatchAnalytics analytics, bool tasks = true, bool collections = true)
    {
        rig.Match.Prefs.SetString(PrefKeys.COLLECTABLES, Plan);
        rig.Match.GameState.IsTasksReady = tasks;
        rig.Match.GameState.IsCollectionsReady = collections;
        data.LogicNodes = Nodes();
        var items = new CollectablesService(data, rig.Match.GameState, rig.Match.Room, rig.Pictures, new AppConfig(), rig.Match.MatchBackend, rig.Match.Popups, analytics)
        {
            Host = rig.Match.Host.Host,
            IsOnGameScene = () => true,
            LoadSprites = label => Task.FromResult(Art(label)),
            HoldSprites = label => Task.FromResult(new HeldSprites(Art(label), () => ReleasedLists.Add(label))),
            LoadSprite = key => Task.FromResult<Sprite?>(Named(key)),
            Range = (low, _) => low,
        };
        CollectablesView view = null!;
        rig.Match.Host.OnMain(() =>
        {
            view = CollectablesView.Build(rig.LevelView);
            items.Construct(view, rig.LevelView);
        });
        rig.Level.Collectables = items;
        return (items, view);
    }
}
