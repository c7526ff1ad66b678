/*
 * Drives LogicManager through a fake link and a virtual clock, and checks the nodes it holds, the
 * events it raises and the requests it sends. Each test raises messages such as logic.get or
 * logic.progress on the link, then reads the manager or counts the logic.get requests recorded by
 * the fake API. Countdowns and throttling advance only when the engine host runs frames, so tests
 * move time with RunSeconds. The table parsed in the constructor supplies names, trees, checks and
 * variable descriptions, while the answers supply the current values.
 */
using Backend.Client;
using Backend.Data;
using Engine;

namespace Backend.Tests.Data;

public class LogicManagerTests : IDisposable
{
    // 60 frames per second of virtual time.
    private const int FramesPerSecond = 60;

    /// <summary>
    /// Trees 7 and 8 share the tag "daily", so a tag lookup has two candidates. Node 101 has a
    /// timer check and 201 a timeout check, both of which give a countdown; 301 has neither. Node 0
    /// shows that zero is a usable id.
    /// </summary>
    private const string LogicTableJson = """
        {"list":[
          {"id":7,"name":"daily","stringID":"daily_stringid","tags":["daily"],"nodes":[
            {"id":101,"name":"Day1","checks":[{"type":"timer","value":86400},{"type":"counter","name":"c"},{"type":"relative","name":"r","operator":">","value":2}],
             "vars":[{"type":"counter","name":"TaskItemTake"},{"type":"condCounter","name":"cc","condValue":0.5},{"type":"timer","name":"t"}],
             "results":[{"type":"item","itemID":3,"amount":2}]},
            {"id":102,"name":"Day2"}]},
          {"id":8,"stringID":"winnerChest_stringid","tags":["daily","chest",""],"nodes":[
            {"id":201,"name":"Chest","checks":[{"type":"timeout","value":60}]},
            {"id":202,"name":"Chest2"}]},
          {"id":9,"stringID":"plain","nodes":[{"id":301,"name":"Plain","vars":[{"type":"counter","name":"n"}]},{"id":0,"name":"Zero"}]}
        ]}
        """;

    private readonly EngineHost _host = new();
    private readonly FakeApi _api = new();
    private readonly TavrixTable<TavrixTableLogicItem> _table = new();

    public LogicManagerTests()
    {
        // Fills the shared table before any manager exists.
        // MessagesBeforeTheTableLoadsAreAppliedInOrderOnceItHas passes its own empty table
        // instead, to start unloaded.
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), _table.GetItems(), LogicTableJson);
        _table.Loaded = true;
    }

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The manager subscribes to the link that Answer raises on, so it must be created before the
    /// first Answer call or it would miss the message.
    /// </summary>
    private LogicManager NewManager(ITavrixTable<TavrixTableLogicItem>? table = null) => new(_api.Link, _api.Factory, table ?? _table, _host);

    /// <summary>
    /// Builds one answer entry, with the id both outside and inside the node. The vars text is
    /// pasted in as it is, so it must be a complete JSON array.
    /// </summary>
    private static string Node(int id, string vars = "[]") => "{'id':" + id + ",'node':{'id':" + id + ",'completion':0,'vars':" + vars + "}}";

    /// <summary>
    /// Raises a successful logic.get message that lists just the given nodes. The manager treats
    /// the list as complete, so a later call also removes the held nodes it leaves out.
    /// </summary>
    private void Answer(params string[] nodes) =>
        _api.Link.Raise("logic.get", Json.Obj("{'logic':[" + string.Join(",", nodes) + "]}"), requestId: 3);

    private int LogicGets => _api.Requests.Count(r => r.MessageType == "logic.get");

    /// <summary>
    /// Rounds to whole frames, so 0.7 seconds runs 42 of them.
    /// </summary>
    private void RunSeconds(double seconds) => _host.RunFrames((int)Math.Round(seconds * FramesPerSecond));

    [Fact]
    public void NodesAreBuiltFromTheTableAndTheAnswer()
    {
        // Entries find their description by name first or else by type: 'cc' has no type and is
        // found by name, while the unnamed timer is found by type. The null entry is dropped, so
        // six entries give five variables.
        var node = new LogicNode(Json.Obj("{'id':101,'vars':[{'type':'counter','name':'TaskItemTake','value':2,'maxValue':5},{'type':'timer','value':120},{'type':'counter','name':'nope'},{'name':'cc','value':1},null,{'type':'relative','value':9}]}"), _table);

        Assert.Equal("Day1", node.name);
        Assert.Equal(7, node.tree!.id);
        Assert.Single(node.results!);
        // The answer's unnamed timer value of 120 takes the place of the 86400 in the table's
        // timer check.
        Assert.Equal(120, node.timeleft);
        Assert.False(node.isTimeout);
        Assert.True(node.HasCheckType("relative"));
        Assert.True(node.HasCheckName("c"));
        // TaskItemTake is a variable of the node and not one of its checks, so the check lookup
        // must not find it.
        Assert.False(node.HasCheckName("TaskItemTake"));

        var vars = node.vars!;
        Assert.Equal(5, vars.Count);
        Assert.Equal(("TaskItemTake", 2, 5), (vars[0].name, vars[0].value, vars[0].maxValue));
        Assert.IsType<TavrixTableLogicNodeVarTimer>(vars[1].var);
        Assert.Null(vars[1].name);
        // A counter type matched among the checks keeps no description.
        Assert.Null(vars[2].var);
        Assert.Equal(0.5f, vars[3].condValue);
        Assert.Equal(0f, vars[0].condValue);
        Assert.IsType<TavrixTableLogicNodeVarCheckRelative>(vars[4].var);
    }

    /// <summary>
    /// The table's timer check gives 86400 seconds. In the last row an unnamed timer entry replaces
    /// that with 5.
    /// </summary>
    [Theory]
    [InlineData("[]", 86400)]
    [InlineData("[{'type':'timer','name':'t','value':5}]", 86400)] // matched by name: a plain variable
    [InlineData("[{'type':'timer','value':5}]", 5)]
    public void TheCountdownComesFromTheTableUnlessTheAnswerCarriesOne(string vars, int timeleft) =>
        Assert.Equal(timeleft, new LogicNode(Json.Obj("{'id':101,'vars':" + vars + "}"), _table).timeleft);

    [Fact]
    public void ANodeWithoutTimerChecksHasNoCountdownAndAnUnknownNodeNoTableData()
    {
        // Node 301 has no timer or timeout check in the table, so the timer value in the answer is
        // ignored and -1 stands for no countdown.
        Assert.Equal(-1, new LogicNode(Json.Obj("{'id':301,'vars':[{'type':'timer','value':5}]}"), _table).timeleft);
        var unknown = new LogicNode(Json.Obj("{'id':999,'vars':[{'name':'n'}]}"), _table);
        Assert.Null(unknown.name);
        Assert.Null(unknown.tree);
        // Without table data the variables are left null rather than empty, so code that reads
        // vars must allow for null on unknown nodes.
        Assert.Null(unknown.vars);
        Assert.Equal(-1, unknown.timeleft);
    }

    [Fact]
    public void ACountdownBeyond32BitsIsHeldAtTheTopNotReadAsExpired()
    {
        // 5000000000 is above int.MaxValue, 2147483647. A plain cast would wrap to another number,
        // so the value is capped instead.
        var node = new LogicNode(Json.Obj("{'id':201,'vars':[{'type':'timeout','value':5000000000}]}"), _table);
        Assert.Equal(int.MaxValue, node.timeleft);
        Assert.True(node.isTimeout);
    }

    [Fact]
    public void TheFirstAnswerRaisesTheUpdateEvenForNodesAtZero()
    {
        using var manager = NewManager();
        var updates = 0;
        manager.LogicUpdated += nodes => updates++;

        // With no nodes held yet, the answer counts as the first: it raises the event and sends no
        // request, even though node 201 is already at zero.
        Answer(Node(201, "[{'type':'timeout','value':0}]"), Node(0));
        Assert.Equal(1, updates);
        Assert.Equal(0, LogicGets);
        Assert.NotNull(manager.GetNodeById(0));

        // The same nodes in a later answer ask again instead of raising.
        Answer(Node(201, "[{'type':'timeout','value':0}]"));
        Assert.Equal(1, updates);
        Assert.Equal(1, LogicGets);
        Assert.Equal(Json.Text("{'noDump':false}"), _api.Last.Body);
    }

    [Fact]
    public void ALaterAnswerMergesKeepsIdentityAndRemovesWhatItDoesNotList()
    {
        using var manager = NewManager();
        Answer(Node(101, "[{'name':'TaskItemTake','value':1,'maxValue':3}]"), Node(301), Node(0));
        // Keeps a reference from before the second answer, to prove below that merging updates the
        // same object instead of replacing it. Code that holds a node can therefore go on reading
        // it.
        var held = manager.GetNodeById(101)!;

        Dictionary<int, LogicNode>? seen = null;
        manager.LogicUpdated += nodes => seen = nodes;
        Answer(Node(101, "[{'name':'TaskItemTake','value':2,'maxValue':3}]"), Node(0, "[{'name':'n'}]"), Node(201));

        // Handlers receive the manager's own dictionary and not a copy, so its content changes
        // with later answers.
        Assert.Same(manager.Nodes, seen);
        Assert.Same(held, manager.GetNodeById(101));
        Assert.Equal(2, held.vars![0].value);
        // Node 301 was held but is missing from the second answer, so it is removed, while the
        // newly listed 201 is added.
        Assert.Null(manager.GetNodeById(301));
        Assert.NotNull(manager.GetNodeById(201));
        // The held node 0 stays and is not merged.
        Assert.Empty(manager.GetNodeById(0)!.vars!);
        Assert.Equal(new[] { 101, 0, 201 }.OrderBy(i => i), manager.Nodes.Keys.OrderBy(i => i));
    }

    [Fact]
    public void AnEmptyLaterAnswerClearsAndTheNextCountsAsFirst()
    {
        using var manager = NewManager();
        Answer(Node(101));
        var updates = new List<int>();
        manager.LogicUpdated += nodes => updates.Add(nodes.Count);

        // An answer without a 'logic' list counts as an empty one: the held node goes and the
        // event is raised with zero nodes.
        _api.Link.Raise("logic.get", Json.Obj("{}"));
        Assert.Equal(new[] { 0 }, updates);

        // With nothing held, this answer is treated as a first one again, so a node at zero raises
        // the event and does not trigger a request.
        Answer(Node(201, "[{'type':'timeout','value':0}]"));
        Assert.Equal(new[] { 0, 1 }, updates);
        Assert.Equal(0, LogicGets);
    }

    [Fact]
    public void FailedAnswersAndBadVariablesChangeNothing()
    {
        using var manager = NewManager();
        Answer(Node(101));
        var updates = 0;
        manager.LogicUpdated += _ => updates++;

        // The empty list would clear the held nodes if it were applied; the error code makes the
        // manager ignore it.
        _api.Link.Raise("logic.get", Json.Obj("{'logic':[]}"), errorCode: "notReady");
        // The 7 is not a variable object, so handling this answer throws and the link records the
        // error. Node 201 comes earlier in the same answer and is still not added, so nothing is
        // applied unless the whole answer can be read.
        Answer(Node(201), Node(101, "[{'name':'n'},7]"));

        Assert.Equal(0, updates);
        Assert.Single(_api.Link.SubscriberErrors);
        Assert.NotNull(manager.GetNodeById(101));
        Assert.Null(manager.GetNodeById(201));
    }

    [Fact]
    public void LookupsByTreeNameStringIdAndTag()
    {
        using var manager = NewManager();
        // A tag lookup before the first answer returns null and does not throw.
        Assert.Null(manager.GetNodeByTag("daily"));
        Answer(Node(101), Node(201), Node(999));

        Assert.Equal(101, manager.GetNodeByTreeId(7)!.id);
        Assert.Equal(201, manager.GetNodeByName("Chest")!.id);
        Assert.Equal(201, manager.GetNodeByTreeStringID("winnerChest_stringid")!.id);
        // Node 999 is not in the table and so has no name, which makes it the match for a null
        // name.
        Assert.Equal(999, manager.GetNodeByName(null)!.id);
        // Nodes 101 and 201 both carry this tag through their trees; the later one in the answer
        // is returned.
        Assert.Equal(201, manager.GetNodeByTag("daily")!.id);
        Assert.Equal(201, manager.GetNodeByTag("chest")!.id);
        // Tree 8 lists an empty tag, but it is dropped when the table is read, so it finds no
        // node.
        Assert.Null(manager.GetNodeByTag(""));
        Assert.Null(manager.GetNodeById(5));
    }

    [Fact]
    public void IncVarBodies()
    {
        using var manager = NewManager();
        Answer(Node(101));
        manager.IncVar(null, "x");
        manager.IncVar("x", 0);
        manager.IncVar(manager.GetNodeById(101), "x");
        // treeID is sent when a node is given, 7 being the tree of node 101. A null node or a tree
        // id of 0 leaves the key out of the body.
        Assert.Equal(
            new[] { "{'name':'x'}", "{'name':'x'}", "{'name':'x','treeID':7}" }.Select(Json.Text),
            _api.Requests.Select(r => r.Body));
        Assert.All(_api.Requests, r => Assert.Equal("logic.incVar", r.MessageType));

        // Its answer (or push) refreshes.
        _api.Link.Raise("logic.incVar", null, errorCode: "paramsWrong");
        // The message carried an error code and no body, and still triggers the refresh.
        Assert.Equal(1, LogicGets);
    }

    [Fact]
    public void NonForcedRequestsAreThrottledForThirtySeconds()
    {
        using var manager = NewManager();
        // The thirty seconds are first measured from the manager's creation, so a request made at
        // once is held back.
        manager.RequestLogicGet(false);
        Assert.Equal(0, LogicGets);

        RunSeconds(30);
        manager.RequestLogicGet(false);
        Assert.Equal(1, LogicGets);
        RunSeconds(10);
        // Only 10 seconds have passed since the last request, so this one is dropped, while the
        // forced one below ignores the limit.
        manager.RequestLogicGet(false);
        Assert.Equal(1, LogicGets);
        manager.RequestLogicGet(true);
        Assert.Equal(2, LogicGets);

        // An answer resets the mark: the next request is measured from the manager's start again.
        Answer(Node(101));
        // About 40 seconds have passed since the manager's start, so this request goes out. It
        // sets the mark again, which blocks the next one.
        manager.RequestLogicGet(false);
        Assert.Equal(3, LogicGets);
        manager.RequestLogicGet(false);
        Assert.Equal(3, LogicGets);
    }

    [Fact]
    public void TheCountdownTicksOncePerSecondAndOneTickSendsOneRequest()
    {
        using var manager = NewManager();
        Answer(Node(201, "[{'type':'timeout','value':1}]"), Node(101, "[{'type':'timer','value':1}]"), Node(301));
        Assert.Equal(-1, manager.GetNodeById(301)!.timeleft);

        // Half a second is less than one tick. With the next 0.6 the total is 1.1 seconds, enough
        // for exactly one.
        RunSeconds(0.5);
        Assert.Equal(1, manager.GetNodeById(201)!.timeleft);
        RunSeconds(0.6);
        Assert.Equal(0, manager.GetNodeById(201)!.timeleft);
        Assert.Equal(0, manager.GetNodeById(101)!.timeleft);
        Assert.Equal(-1, manager.GetNodeById(301)!.timeleft);
        // Nodes 201 and 101 reach zero in the same tick and share a single request.
        Assert.Equal(1, LogicGets);

        // A node that stays at zero is neither counted below zero nor asked about again.
        RunSeconds(3);
        Assert.Equal(1, LogicGets);
        Assert.Equal(0, manager.GetNodeById(201)!.timeleft);
    }

    [Fact]
    public void ABackendThatKeepsReportingZeroIsAskedAtMostOncePerSecond()
    {
        using var manager = NewManager();
        Answer(Node(201, "[{'type':'timeout','value':5}]"));
        for (var i = 0; i < 20; i++)
        {
            // Each of these is a later answer with a node at zero, which would send a request
            // every time if there were no limit.
            Answer(Node(201, "[{'type':'timeout','value':0}]"));
            _host.RunFrame();
        }
        // 20 answers within a third of a second: one request now, one deferred.
        Assert.Equal(1, LogicGets);
        // The 20 frames above and these 42 make just over one second, so the deferred request is
        // now due.
        RunSeconds(0.7);
        Assert.Equal(2, LogicGets);
        RunSeconds(3);
        Assert.Equal(2, LogicGets);
    }

    [Fact]
    public void ProgressPushesUpdateTheVariable()
    {
        using var manager = NewManager();
        Answer(Node(101, "[{'name':'TaskItemTake','value':1,'maxValue':3}]"));
        var seen = new List<(int, string?, int, int)>();
        manager.NodeProgress += (n, v, old) => seen.Add((n.id, v.name, v.value, old));

        // Only this push names both a held node and one of its variables. The three after it have
        // an empty name, an unknown name and an unknown node, and raise nothing.
        _api.Link.Raise("logic.progress", Json.Obj("{'id':101,'name':'TaskItemTake','value':2,'oldValue':1,'maxValue':9}"));
        _api.Link.Raise("logic.progress", Json.Obj("{'id':101,'name':'','value':3}"));
        _api.Link.Raise("logic.progress", Json.Obj("{'id':101,'name':'other','value':3}"));
        _api.Link.Raise("logic.progress", Json.Obj("{'id':55,'name':'TaskItemTake','value':3}"));

        Assert.Equal(new[] { (101, (string?)"TaskItemTake", 2, 1) }, seen);
        // The push carried a maxValue of 9, but progress changes only the value; the maximum stays
        // as the answer gave it.
        Assert.Equal(3, manager.GetNodeById(101)!.vars![0].maxValue);
        Assert.Equal(0, LogicGets);
    }

    [Fact]
    public void ExitNodeRaisesWithTheHeldNodeOrNullAndRefreshes()
    {
        using var manager = NewManager();
        Answer(Node(101));
        var seen = new List<(int?, int?)>();
        manager.ExitNode += (n, results) => seen.Add((n?.id, results?.Count));

        _api.Link.Raise("logic.exitNode", Json.Obj("{'id':101,'results':[{'a':1},{'b':2}]}"));
        // Moves past the limit of one request per second, so the second exit sends its own refresh
        // at once.
        RunSeconds(1.1);
        // The event is raised even with an error code. Node 5 is not held and 'results' is not a
        // list, so both arguments are null.
        _api.Link.Raise("logic.exitNode", Json.Obj("{'id':5,'results':3}"), errorCode: "wrongState");

        Assert.Equal(new[] { ((int?)101, (int?)2), ((int?)null, (int?)null) }, seen);
        Assert.Equal(2, LogicGets);
    }

    [Fact]
    public void MessagesBeforeTheTableLoadsAreAppliedInOrderOnceItHas()
    {
        var table = new TavrixTable<TavrixTableLogicItem>();
        using var manager = NewManager(table);
        var updates = new List<int>();
        manager.LogicUpdated += nodes => updates.Add(nodes.Count);

        // This answer and the progress push are kept until the table has loaded, because nodes
        // cannot be built without it.
        Answer(Node(101, "[{'name':'TaskItemTake','value':1}]"), Node(301));
        _api.Link.Raise("logic.progress", Json.Obj("{'id':101,'name':'TaskItemTake','value':2,'oldValue':1}"));
        _host.RunFrames(10);
        Assert.Empty(updates);

        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(), LogicTableJson);
        table.Loaded = true;
        RunSeconds(0.2);

        // Two nodes in one update show that the answer was applied once. The value 2 below shows
        // that the progress push was applied after it, since the answer alone would leave 1.
        Assert.Equal(new[] { 2 }, updates);
        Assert.Equal(2, manager.GetNodeById(101)!.vars![0].value);
    }

    [Fact]
    public void DisposeStopsEverything()
    {
        var manager = NewManager();
        Answer(Node(201, "[{'type':'timeout','value':1}]"));
        manager.Dispose();
        // Node 201 would reach zero in this time and send a request if the countdown were still
        // running.
        RunSeconds(3);
        Answer(Node(101));

        Assert.Empty(manager.Nodes);
        Assert.Null(manager.GetNodeByTag("daily"));
        Assert.Equal(0, LogicGets);
    }

    [Fact]
    public void TheCommunicatorsTeardownDisposesTheManager()
    {
        var manager = NewManager();
        Answer(Node(101));
        // Destroying the link must also dispose the manager, although the test never calls Dispose
        // itself.
        _api.Link.Destroy();
        Assert.Empty(manager.Nodes);
    }
}
