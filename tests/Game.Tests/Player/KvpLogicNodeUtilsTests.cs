/*
 * Checks lookups over a dictionary of logic nodes, where a node's JSON carries just an id and
 * variables and its tree and name come from a parsed table. The constructor fills the table first
 * and then builds four nodes against it, inserted in an order that differs from tree order, so the
 * tests can tell dictionary order from sorted order. A miss comes back as the default pair with
 * key 0, which no node here uses.
 */
using Backend.Client;
using Backend.Data;
using Game.Player.Data;

namespace Game.Tests.Player;

public sealed class KvpLogicNodeUtilsTests
{
    private const string LogicTableJson = """
        {"list":[
          {"id":1,"stringID":"daily","nodes":[{"id":101,"name":"DailyBonus","vars":[{"type":"counter","name":"TaskItemTake"},{"type":"counter","name":"TaskItemIcon1"},{"type":"counter"}]}]},
          {"id":2,"stringID":"chest","nodes":[{"id":201,"name":"GoldenChest"}]},
          {"id":3,"stringID":"tasks","nodes":[{"id":301,"name":"DailyTasks_wait"},{"id":302}]}
        ]}
        """;

    private readonly Dictionary<int, LogicNode> _nodes = new();

    public KvpLogicNodeUtilsTests()
    {
        var table = new TavrixTable<TavrixTableLogicItem>();
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(), LogicTableJson);
        table.Loaded = true;
        // The node finds its table entry by id: 301 leads to tree 3 and the name DailyTasks_wait,
        // and 302 to tree 3 without a name.
        LogicNode Node(int id, string vars = "[]") => new(TavrixObject.FromJSONString("{\"id\":" + id + ",\"vars\":" + vars + "}"), table);
        // Dictionary order: tree 3, then 1, then 2.
        _nodes[30] = Node(301);
        _nodes[10] = Node(101, "[{\"type\":\"counter\",\"name\":\"TaskItemTake\",\"value\":1,\"maxValue\":2},{\"type\":\"counter\",\"name\":\"TaskItemIcon1\",\"value\":0,\"maxValue\":1}]");
        _nodes[20] = Node(201);
        _nodes[31] = Node(302);
    }

    [Theory]
    [InlineData(1, "Daily", 10)]
    [InlineData(3, "Daily", 30)]
    [InlineData(2, "Chest", 20)]
    [InlineData(2, "chest", 0)]
    [InlineData(1, "Golden", 0)]
    [InlineData(9, "", 0)]
    public void LookupsByTreeAndNamePartAreOrdinalAndFindTheFirstInDictionaryOrder(int tree, string part, int key)
    {
        // The part is sought in the node's name, not in the tree's stringID: tree 2 has the
        // stringID chest, yet that part finds nothing, while Chest matches GoldenChest.
        var found = KvpLogicNodeUtils.GetKvpLogicNodeByTreeIdAndName(_nodes, tree, part);
        Assert.Equal(key, found.Key);
        Assert.Equal(key != 0, found.Value != null);
        Assert.Equal(key != 0, KvpLogicNodeUtils.AnyKvpLogicNodeByTreeIdAndName(_nodes, tree, part));
    }

    [Fact]
    public void AnEmptyPartMatchesEveryNamedNodeAndSortingOrdersByTreeId()
    {
        Assert.Equal(30, KvpLogicNodeUtils.GetKvpLogicNodeByName(_nodes, "").Key);
        Assert.Equal(20, KvpLogicNodeUtils.GetKvpLogicNodeByTreeId(_nodes, 2).Key);
        var sorted = KvpLogicNodeUtils.GetKvpLogicNodesListByName(_nodes, "", sort: true);
        // The node without a name never matches; trees 3, 1, 2 come back as 1, 2, 3.
        Assert.Equal([10, 20, 30], sorted.Select(p => p.Key));
        Assert.Equal([30, 10, 20], KvpLogicNodeUtils.GetKvpLogicNodesListByName(_nodes, "", sort: false).Select(p => p.Key));
        // A null dictionary counts as one without matches: an empty list here, the default pair
        // below.
        Assert.Empty(KvpLogicNodeUtils.GetKvpLogicNodesListByName(null, "", sort: true));
        Assert.Equal(default, KvpLogicNodeUtils.GetKvpLogicNodeByName(null, "x"));
    }

    [Fact]
    public void VariableLookupsSkipUnnamedVariablesAndKeepTheirOrder()
    {
        var pair = new KeyValuePair<int, LogicNode>(10, _nodes[10]);
        Assert.Equal(["TaskItemTake", "TaskItemIcon1"], KvpLogicNodeUtils.GetLogicNodeVarsByName(pair, "TaskItem").Select(v => v.name));
        Assert.Equal("TaskItemIcon1", KvpLogicNodeUtils.GetLogicNodeVarByName(pair, "Icon")!.name);
        Assert.Null(KvpLogicNodeUtils.GetLogicNodeVarByName(pair, "icon"));
        // The default pair holds a null node, so the result of a failed lookup can be passed
        // straight in.
        Assert.Empty(KvpLogicNodeUtils.GetLogicNodeVarsByName(default, ""));
    }
}
