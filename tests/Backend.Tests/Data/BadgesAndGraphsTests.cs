/*
 * Drives the badge manager and the graph manager through FakeApi: a test raises a server message,
 * then checks the state the manager holds, the events and callbacks it runs and the requests it
 * sends. Both managers hold messages back until their table is loaded, so the fixtures load it up
 * front, apart from the test about waiting. Host, API and table are instance fields, and xUnit
 * creates a new instance for each test, so nothing carries over between them.
 */
using Backend.Client;
using Backend.Data;
using Engine;

namespace Backend.Tests.Data;

public class BadgesManagerTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly FakeApi _api = new();
    /// <summary>
    /// Marked loaded from the start, so messages are handled at once. No rows are parsed into it,
    /// which shows that badges are kept without a matching table row.
    /// </summary>
    private readonly TavrixTable<TavrixTableBadgesItem> _table = new() { Loaded = true };

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    private BadgesManager NewManager() => new(_api.Link, _api.Factory, _table, _host);

    [Fact]
    public void OneAnswerCallsEveryWaitingCallbackOnceInOrder()
    {
        using var manager = NewManager();
        var calls = new List<string>();
        Assert.True(manager.Get((e, _) => calls.Add("first " + e)));
        Assert.True(manager.Get((e, _) => calls.Add("second " + e)));
        Assert.Equal(2, _api.Requests.Count);
        Assert.All(_api.Requests, r => Assert.Equal(("badgeV2.get", "{}"), (r.MessageType, r.Body)));

        // An answer with an error code leaves the callbacks waiting. The next good answer runs
        // both in the order they were added, and the one after that finds none left, though it
        // still empties the badge list.
        _api.Link.Raise("badgeV2.get", Json.Obj("{'list':[]}"), errorCode: "notReady");
        Assert.Empty(calls);
        _api.Link.Raise("badgeV2.get", Json.Obj("{'list':[{'id':4,'stringID':'w','level':1,'progress':2,'start':0,'target':5},null]}"));
        _api.Link.Raise("badgeV2.get", Json.Obj("{'list':[]}"));
        Assert.Equal(new[] { "first ok", "second ok" }, calls);
        Assert.Empty(manager.Badges);
    }

    [Fact]
    public void AnAnswerWithoutListKeepsTheBadgesAndStillCallsBack()
    {
        using var manager = NewManager();
        _api.Link.Raise("badgeV2.get", Json.Obj("{'list':[{'id':4}]}"));
        var updated = 0;
        manager.BadgesUpdated += _ => updated++;
        List<UserBadge>? got = null;
        manager.Get((_, list) => got = list);
        // Without a "list" key there is no update event and the held badges stay; the callback
        // receives that same list instance, not a copy.
        _api.Link.Raise("badgeV2.get", Json.Obj("{}"));
        Assert.Equal(0, updated);
        Assert.Same(manager.Badges, got);
        Assert.Single(manager.Badges);
    }

    [Fact]
    public void APushSetsEveryFieldOfAHeldBadge()
    {
        using var manager = NewManager();
        _api.Link.Raise("badgeV2.get", Json.Obj("{'list':[{'id':4,'stringID':'w','level':2,'progress':6,'start':5,'target':10}]}"));
        UserBadge? changed = null;
        manager.BadgeProgress += b => changed = b;
        // A push replaces the whole badge instead of patching it: only id and progress are sent,
        // so level 2, start 5 and target 10 fall to 0 and "w" becomes an empty string. The object
        // itself is kept, so references held elsewhere see the change.
        _api.Link.Raise("badgeV2.progress", Json.Obj("{'id':4,'progress':7}"));
        // A push for an id that is not held adds no badge.
        _api.Link.Raise("badgeV2.level", Json.Obj("{'id':9,'level':7}"));

        Assert.True(manager.TryGetBadge(4, out var badge));
        Assert.Same(badge, changed);
        Assert.Equal((7, 0, 0, 0, ""), (badge!.currentValue, badge.startValue, badge.targetValue, badge.level, badge.stringID));
        Assert.False(manager.TryGetBadge(9, out _));
    }

    [Fact]
    public void ABadListElementAbortsTheAnswer()
    {
        using var manager = NewManager();
        var called = false;
        manager.Get((_, _) => called = true);
        // Elements are added one by one, so badge 1 is already held when the number 5 throws.
        // Badge 2 is never reached, and the exception leaves before the waiting callbacks run. A
        // null element, by contrast, is tolerated.
        _api.Link.Raise("badgeV2.get", Json.Obj("{'list':[{'id':1},5,{'id':2}]}"));
        Assert.Single(_api.Link.SubscriberErrors);
        Assert.False(called);
        Assert.Single(manager.Badges);
    }

    /// <summary>
    /// The wire names differ from the fields: currentValue is written as progress, startValue as
    /// start and targetValue as target. The comparison is on text, so key order counts too, and an
    /// unset stringID is written as an empty string.
    /// </summary>
    [Fact]
    public void ABadgeConvertsToItsWireKeys() =>
        Assert.Equal(
            Json.Text("{'id':2,'stringID':'','level':1,'progress':3,'start':0,'target':5}"),
            new UserBadge(null) { id = 2, level = 1, currentValue = 3, targetValue = 5 }.ConvertToTavrixObject().ToJSONString());

    [Fact]
    public void MessagesWaitForTheBadgesTable()
    {
        var table = new TavrixTable<TavrixTableBadgesItem>();
        using var manager = new BadgesManager(_api.Link, _api.Factory, table, _host);
        _api.Link.Raise("badgeV2.get", Json.Obj("{'list':[{'id':1}]}"));
        // The message stays queued for these frames because the table is not loaded; the ten
        // frames after loading are enough for the replay.
        _host.RunFrames(3);
        Assert.Empty(manager.Badges);
        table.Loaded = true;
        _host.RunFrames(10);
        Assert.Single(manager.Badges);
    }

    [Fact]
    public void TheDedicatedReaderSkipsLevelsThatAreNotObjects()
    {
        // Of the three levels only the object survives; the 7 and the null are dropped without
        // failing the read, unlike a bad element in a server answer.
        var wrapper = TavrixTableBadgesItemsWrapper.FromTableData((IReadOnlyDictionary<string, object?>)TableJson.Parse(
            """{"list":[{"id":3,"stringID":"w","isDown":true,"start":2,"levels":[{"id":1,"name":"a","target":5},7,null]}]}""")!)!;
        var item = Assert.Single(wrapper.list!);
        Assert.Equal((3, "w", true, 2), (item.id, item.stringID, item.isDown, item.start));
        Assert.Equal(5, Assert.Single(item.levels).target);
    }
}

public class GraphLogicManagerTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly FakeApi _api = new();
    private readonly TavrixTable<TavrixTableGraphsItem> _table = new();

    public GraphLogicManagerTests()
    {
        // Rows are parsed straight into the table's own dictionary, and Loaded is set by hand
        // afterwards so that a manager never sees a loaded but empty table.
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableGraphsItem>), _table.GetItems(),
            """{"list":[{"id":3,"name":"g","nodes":[{"id":11,"type":"start","inputs":[],"outputs":[12]}]},{"id":4,"name":"h"},{"id":5}]}""");
        _table.Loaded = true;
    }

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    private GraphLogicManager Loaded()
    {
        var manager = new GraphLogicManager(_api.Link, _api.Factory, _table, _host);
        // Graph 3 stands at node 11 with variables, 4 has node id 0, 5 has no state, 99 is missing
        // from the table and 7 is not an object. Only 3, 4 and 5 are kept, and the bad elements do
        // not abort the answer.
        _api.Link.Raise("graph.get", Json.Obj(
            "{'list':[{'id':3,'state':{'id':11,'errorCode':'ok','vars':{'x':5,'n':'t'}}},{'id':4,'state':{'id':0}},{'id':5},{'id':99,'state':{'id':1}},7]}"));
        // Drops whatever was requested during setup, so a test counts only the requests it causes
        // itself.
        _api.Requests.Clear();
        return manager;
    }

    [Fact]
    public void AnAnswerKeepsTheGraphsTheTableKnows()
    {
        using var manager = Loaded();
        Assert.Equal(new[] { 3, 4, 5 }, manager.Graphs.Keys.OrderBy(k => k));
        Assert.Equal("g", manager.Graphs[3].TableItem!.name);
        Assert.Equal(("ok", 11), (manager.Graphs[3].State.Code, manager.Graphs[3].State.NodeID));
        Assert.Null(manager.Graphs[5].State.Vars);
        Assert.Equal(12, _table[3].nodes[0].outputs[0]);
    }

    [Fact]
    public void SetSendsOnlyAChangedValue()
    {
        using var manager = Loaded();
        manager.SetGraphVar(3, "x", 5);
        Assert.Empty(_api.Requests);
        // The comparison includes the type: the held value is an int, so the long 5 counts as a
        // change and is sent, while the int 5 above is not.
        manager.SetGraphVar(3, "x", 5L);
        manager.SetGraphVar(3, "x", 6);
        Assert.Equal(
            new[] { "{'graphID':3,'name':'x','val':5}", "{'graphID':3,'name':'x','val':6}" }.Select(Json.Text),
            _api.Requests.Select(r => r.Body));
        // The local value changes as soon as the request is made, without waiting for an answer.
        Assert.Equal(6, manager.Graphs[3].State.Vars!["x"]);
    }

    [Fact]
    public void ChangeAddsTheDeltaAndSendsIt()
    {
        using var manager = Loaded();
        // The message carries the delta, not the new total: 5 - 2 = 3 is held locally while -2 is
        // sent. The increment then gives 3 + 4 = 7.
        manager.DecGraphVar(3, "x", 2);
        Assert.Equal(3, manager.Graphs[3].State.Vars!["x"]);
        Assert.Equal(("graph.change", Json.Text("{'graphID':3,'name':'x','val':-2}")), (_api.Last.MessageType, _api.Last.Body));
        manager.IncGraphVar(3, "x", 4);
        Assert.Equal(7, manager.Graphs[3].State.Vars!["x"]);
        // "n" holds the text "t", which cannot be read as a number. The exception comes before
        // anything is sent, so the request count stays at 2.
        Assert.ThrowsAny<FormatException>(() => manager.ChangeGraphVar(3, "n", 1));
        Assert.Equal(2, _api.Requests.Count);
    }

    /// <summary>
    /// Graph 3 is held but has no variable called "missing", and a write does not create one. Graph
    /// 8 is not held at all.
    /// </summary>
    [Theory]
    [InlineData(4, "x")] // node id 0: refuses writes
    [InlineData(3, "missing")]
    [InlineData(8, "x")]
    [InlineData(5, "x")] // no variables
    public void WritesToWhatIsNotHeldSendNothing(int graph, string name)
    {
        using var manager = Loaded();
        manager.SetGraphVar(graph, name, 1);
        manager.ChangeGraphVar(graph, name, 1);
        Assert.Empty(_api.Requests);
    }

    [Fact]
    public void AFailedAnswerKeepsTheGraphsAndStillRunsTheCallbacks()
    {
        using var manager = Loaded();
        var updated = 0;
        manager.GraphUpdated += _ => updated++;
        var calls = 0;
        manager.RequestGraphGet(_ => calls++);
        manager.RequestGraphGet(_ => calls++);
        _api.Link.Raise("graph.get", null, errorCode: "notReady");
        _api.Link.Raise("graph.get", Json.Obj("{'list':[]}"));
        // Counted after both answers: each waiting callback has run once, giving 2 and not 4, and
        // only the successful answer raised GraphUpdated.
        Assert.Equal(2, calls);
        Assert.Equal(1, updated);
        Assert.Empty(manager.Graphs);
    }

    [Fact]
    public void EndedGraphsRaiseWhenHeldAndAlwaysRefresh()
    {
        using var manager = Loaded();
        var seen = new List<string>();
        manager.GraphFinished += g => seen.Add("finished " + g.ID);
        manager.GraphAborted += g => seen.Add("aborted " + g.ID);
        manager.GraphRestarted += g => seen.Add("restarted " + g.ID);
        // Graph 42 is not held, so no event is raised; graph 3 is held and raises aborted. The
        // failed restart and the failed set raise nothing. All four messages still request the
        // graphs again, hence the 4 below.
        _api.Link.Raise("graph.finished", Json.Obj("{'id':42}"));
        _api.Link.Raise("graph.aborted", Json.Obj("{'id':3}"));
        _api.Link.Raise("graph.restarted", Json.Obj("{'id':3}"), errorCode: "wrongState");
        _api.Link.Raise("graph.set", null, errorCode: "paramsWrong");

        Assert.Equal(new[] { "aborted 3" }, seen);
        Assert.Equal(4, _api.Requests.Count(r => r.MessageType == "graph.get"));
    }

    [Fact]
    public void DisposeClearsTheGraphs()
    {
        var manager = Loaded();
        manager.Dispose();
        Assert.Empty(manager.Graphs);
        // Dispose has ended message handling, so a late answer cannot fill the cleared dictionary
        // again.
        _api.Link.Raise("graph.get", Json.Obj("{'list':[{'id':3}]}"));
        Assert.Empty(manager.Graphs);
    }
}
