/*
 * Drives UserStateMessageHandler directly, without a server or socket, through in-memory sessions
 * that record what they are sent. Open or a test builds the handler from a seed and announces the
 * sessions; requests then go in through OnMessage, and the assertions read replies and pushes back
 * from Session.Sent as JSON text. Sessions must be opened with the handler first, because pushes
 * go to the open sessions of an account. Tests of timed logic move a FakeTimeProvider instead of
 * waiting. Where values must outlive the handler, an account store is passed in, and GatedStore
 * lets a test hold or fail its commit.
 */
using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;
using Backend.Data;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using Microsoft.Extensions.Time.Testing;

namespace LocalBackend.Tests;

public class UserStateMessageHandlerTests
{
    /// <summary>
    /// Stands in for a connection: the handler finds the player through the account entry in Items,
    /// and a session built without an account has no such entry.
    /// </summary>
    private sealed class Session(string id, int? account = null) : ILocalBackendSession
    {
        public string Id { get; } = id;
        public TransportProtocol Protocol => TransportProtocol.Kcp;
        public bool IsOpen { get; set; } = true;
        public ConcurrentDictionary<string, object?> Items { get; } = account is { } a ? new() { [UserStateMessageHandler.AccountItem] = a } : new();
        public List<TavrixObject> Sent { get; } = new();

        /// <summary>
        /// Keeps envelopes in sending order and reports success even after Close, so a test can't
        /// see a failed send here.
        /// </summary>
        public bool Send(TavrixObject envelope)
        {
            Sent.Add(envelope);
            return true;
        }

        public void Close() => IsOpen = false;

        /// <summary>
        /// The newest envelope of any type, reply or push; it throws when nothing was sent. Where a
        /// push may follow the reply, tests pick by OfType instead.
        /// </summary>
        public TavrixObject Last => Sent[^1];

        public List<TavrixObject> OfType(string type) => Sent.Where(e => (string?)e["t"] == type).ToList();
    }

    /// <summary>
    /// Shared by the tests of this class, so each request carries an id not used before it.
    /// </summary>
    private static int s_ids;

    /// <summary>
    /// Bodies are written with single quotes for readability and turned into JSON here, so a value
    /// must not itself contain an apostrophe.
    /// </summary>
    private static TavrixObject Request(string type, string data = "{}") => new()
    {
        ["t"] = type,
        ["id"] = Interlocked.Increment(ref s_ids),
        ["data"] = TavrixObject.FromJSONString(data.Replace('\'', '"')),
    };

    /// <summary>
    /// The reverse of Request's quoting. An envelope without data gives "", which differs from an
    /// empty object's "{}"; comparisons also depend on the order of the keys.
    /// </summary>
    private static string Data(TavrixObject envelope) => ((TavrixObject?)envelope["data"])?.ToJSONString().Replace('"', '\'') ?? "";

    /// <summary>
    /// Builds a new seed on each call, so a test may add to its own without touching another's. The
    /// client may not write coins, as it is server-owned, while facebook holds text to try number
    /// operations on. Both trees have a counter of the same name, so a request needs treeID to mean
    /// just one of them.
    /// </summary>
    private static LocalUserStateSeed Seed() => new()
    {
        Attributes = new(StringComparer.Ordinal) { ["avatarID"] = 1, ["coins"] = 100, ["facebook"] = "x" },
        ServerOwnedAttributes = new(StringComparer.Ordinal) { "coins" },
        Logic =
        {
            new LocalLogicTree
            {
                // Two steps fill this node's counter and lead to 102, which then runs with the
                // same counter limit and the same 60 seconds but has no next node.
                TreeId = 7, NodeId = 101, NextNodeId = 102, TimerSeconds = 60,
                Vars = { new LocalLogicVar { Name = "TaskItemTake", MaxValue = 2 } },
            },
            new LocalLogicTree { TreeId = 8, NodeId = 201, Vars = { new LocalLogicVar { Name = "TaskItemTake", MaxValue = 5 } } },
        },
    };

    /// <summary>
    /// Gives two sessions of account 5, so a test can act on one and watch the pushes on the other.
    /// There is no account store, so values come from the seed and the handler's memory.
    /// </summary>
    private static (UserStateMessageHandler Handler, Session Session, Session Other) Open(FakeTimeProvider? time = null, ILocalBackendMessageHandler? next = null)
    {
        var handler = new UserStateMessageHandler(next, Seed(), time);
        var session = new Session("kcp-1", 5);
        var other = new Session("ws-2", 5);
        handler.OnSessionOpened(session);
        handler.OnSessionOpened(other);
        return (handler, session, other);
    }

    [Fact]
    public void SetsAreAnsweredAndPushedToEverySessionOfTheAccount()
    {
        var (handler, session, other) = Open();
        var stranger = new Session("http-3", 6);
        handler.OnSessionOpened(stranger);

        handler.OnMessage(session, Request("attr.set", "{'key':'avatarID','val':4}"));
        // Index 0 is the reply: it goes out before the push that the same write causes, and the
        // writer receives both.
        Assert.Equal(("attr.set", "ok", "{'key':'avatarID','val':4}"), ((string?)session.Sent[0]["t"], (string?)session.Sent[0]["errorCode"], Data(session.Sent[0])));
        Assert.Equal("{'list':[{'key':'avatarID','val':4}]}", Data(Assert.Single(session.OfType("attr.changed"))));
        Assert.Single(other.OfType("attr.changed"));
        Assert.Empty(stranger.Sent);

        // An equal value pushes nothing.
        handler.OnMessage(session, Request("attr.set", "{'key':'avatarID','val':4}"));
        Assert.Single(other.OfType("attr.changed"));

        // Account 6 still reads avatarID as 1 from the seed, so account 5's write changed neither
        // the seed nor another player.
        handler.OnMessage(stranger, Request("attr.getAll"));
        Assert.Equal("{'data':[{'key':'avatarID','val':1},{'key':'coins','val':100},{'key':'facebook','val':'x'}]}", Data(stranger.Last));
    }

    [Fact]
    public void ARefusedEntryLeavesTheWholeSetMultiUnapplied()
    {
        var (handler, session, _) = Open();
        // The permitted avatarID entry comes first on purpose: a handler that applied entries as
        // it checked them would already have stored 9 when coins is refused.
        handler.OnMessage(session, Request("attr.setMulti", "{'data':[{'key':'avatarID','val':9,'action':'set'},{'key':'coins','val':1e6,'action':'set'}]}"));
        Assert.Equal("accessDenied", session.Last["errorCode"]);
        // Here the second entry is a bare number, not an object, so the form of the list is
        // refused rather than the right to write.
        handler.OnMessage(session, Request("attr.setMulti", "{'data':[{'key':'avatarID','val':9,'action':'set'},7]}"));
        Assert.Equal("paramsWrong", session.Last["errorCode"]);
        Assert.Equal(1, handler.AttributeValue("5", "avatarID"));
        Assert.Empty(session.OfType("attr.changed"));

        // facebook already holds 'x': the reply lists both entries, but the push names only
        // avatarID, whose value really changed.
        handler.OnMessage(session, Request("attr.setMulti", "{'data':[{'key':'avatarID','val':9,'action':'set'},{'key':'facebook','val':'x','action':'set'}]}"));
        Assert.Equal("{'data':[{'key':'avatarID','val':9},{'key':'facebook','val':'x'}]}", Data(session.OfType("attr.setMulti")[^1]));
        Assert.Equal("{'list':[{'key':'avatarID','val':9}]}", Data(Assert.Single(session.OfType("attr.changed"))));
    }

    /// <summary>
    /// moneybox is not in the seed and counts from 0, giving 3; avatarID goes from 1 to -1, so
    /// results below zero are allowed. Text can't be counted, and 1 + 2147483647 would pass the
    /// largest int, so both give paramsWrong. A refusal names the key, but a request without val is
    /// answered with no data at all.
    /// </summary>
    [Theory]
    [InlineData("attr.inc", "{'key':'moneybox','val':3}", "ok", "{'key':'moneybox','val':3}")]
    [InlineData("attr.dec", "{'key':'avatarID','val':2}", "ok", "{'key':'avatarID','val':-1}")]
    [InlineData("attr.inc", "{'key':'facebook','val':1}", "paramsWrong", "{'key':'facebook'}")]
    [InlineData("attr.inc", "{'key':'lives','val':3}", "paramsWrong", "{'key':'lives'}")]
    [InlineData("attr.inc", "{'key':'coins','val':1}", "accessDenied", "{'key':'coins'}")]
    [InlineData("attr.inc", "{'key':'avatarID','val':2147483647}", "paramsWrong", "{'key':'avatarID'}")]
    [InlineData("attr.inc", "{'key':'avatarID'}", "paramsWrong", "")]
    public void IncrementsAndDecrements(string type, string body, string code, string answer)
    {
        var (handler, session, _) = Open();
        handler.OnMessage(session, Request(type, body));
        var reply = session.OfType(type)[0];
        Assert.Equal((code, answer), ((string?)reply["errorCode"], Data(reply)));
    }

    /// <summary>
    /// Counter: 0 to 1 is progress, 1 to 2 reaches the maximum and leaves node 101. Node 102 is
    /// entered at that moment with its counter back at 0, so 20 seconds later its timer shows 60 -
    /// 20 = 40, and 40 more seconds end it.
    /// </summary>
    [Fact]
    public void IncVarProgressesLeavesFullNodesAndTimersRunOut()
    {
        var time = new FakeTimeProvider();
        var (handler, session, _) = Open(time);

        // A client asking for more than one step still gets one.
        handler.OnMessage(session, Request("logic.incVar", "{'name':'TaskItemTake','treeID':7,'amount':5}"));
        Assert.Equal("{'id':101,'treeID':7,'name':'TaskItemTake','oldValue':0,'value':1,'maxValue':2}", Data(Assert.Single(session.OfType("logic.progress"))));
        Assert.Empty(session.OfType("logic.exitNode"));
        handler.OnMessage(session, Request("logic.incVar", "{'name':'TaskItemTake','treeID':7}"));
        var exit = Assert.Single(session.OfType("logic.exitNode"));
        Assert.Equal(101, ((TavrixObject)exit["data"]!)["id"]);
        Assert.Equal("ok", session.OfType("logic.incVar")[^1]["errorCode"]);

        time.Advance(TimeSpan.FromSeconds(20));
        handler.OnMessage(session, Request("logic.get"));
        var logic = Data(session.OfType("logic.get")[^1]);
        Assert.Contains("{'id':7,'node':{'id':102,'completion':0,'vars':[{'type':'counter','name':'TaskItemTake','value':0,'maxValue':2},{'type':'timer','name':'','value':40,'maxValue':60}]}}", logic);

        // The node's countdown runs out: it is left and the tree, having no next node, ends.
        time.Advance(TimeSpan.FromSeconds(40));
        handler.OnMessage(session, Request("logic.get"));
        Assert.Equal(2, session.OfType("logic.exitNode").Count);
        Assert.DoesNotContain("'id':7,", Data(session.OfType("logic.get")[^1]));

        // No tree has a counter of this name, so the request is refused instead of being answered
        // as a step that changed nothing.
        handler.OnMessage(session, Request("logic.incVar", "{'name':'nothing'}"));
        Assert.Equal("paramsWrong", session.OfType("logic.incVar")[^1]["errorCode"]);
    }

    [Fact]
    public void OtherMessagesGoToTheNextHandler()
    {
        // The echo handler answers with the type and data it was given, so getting them back shows
        // the message was passed on unchanged.
        var (handler, session, _) = Open(next: new EchoMessageHandler());
        handler.OnMessage(session, Request("room.join", "{'a':1}"));
        Assert.Equal(("room.join", "{'a':1}"), ((string?)session.Last["t"], Data(session.Last)));
    }

    /// <summary>
    /// Stored values win over the seed: avatarID reads 6, not 1. Keys the account lacks, coins and
    /// facebook, come from the seed, and a stored key unknown to the seed is listed as well, with
    /// its array intact.
    /// </summary>
    [Fact]
    public void ValuesAreWrittenToTheAccountStoreAndReadFromIt()
    {
        var store = new MemoryAccountStore();
        // Use has to return something, hence the 0. The account is in place before the session
        // opens.
        store.Use(a =>
        {
            a.Add(new LocalAccount { Id = 5, Uid = "u" });
            a[0].Attributes["avatarID"] = System.Text.Json.JsonSerializer.SerializeToElement(6);
            a[0].Attributes["owned"] = System.Text.Json.JsonSerializer.SerializeToElement(new[] { 1, 2 });
            return 0;
        });
        var handler = new UserStateMessageHandler(seed: Seed(), accountStore: store);
        var session = new Session("kcp-1", 5);
        handler.OnSessionOpened(session);

        handler.OnMessage(session, Request("attr.getAll"));
        Assert.Equal("{'data':[{'key':'avatarID','val':6},{'key':'coins','val':100},{'key':'facebook','val':'x'},{'key':'owned','val':[1,2]}]}", Data(session.Last));

        handler.OnMessage(session, Request("attr.set", "{'key':'facebook','val':'y'}"));
        // Reads the store itself, not the handler, so a value kept only in the handler's memory
        // would fail here.
        Assert.Equal("y", store.Use(a => a[0].Attributes["facebook"].GetString()));
    }

    /// <summary>
    /// Accounts whose writes are kept at the end of a together (as the database's commit is), which waits on a gate there;
    /// a write outside a together waits on the same gate, as a commit under the caller's locks would.
    /// </summary>
    private sealed class GatedStore : IAccountStore
    {
        private readonly MemoryAccountStore _inner = new();
        /// <summary>
        /// Per thread, so a Together on one thread does not make a Use on another skip its own
        /// commit. The work must therefore stay on the thread that called Together.
        /// </summary>
        [ThreadStatic] private static bool t_together;
        /// <summary>
        /// Starts open so that filling the store does not block; a test closes it just before the
        /// write it wants to hold.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(initialState: true);
        /// <summary>
        /// Set whenever a commit is reached, including those made while filling the store, so it
        /// must be reset before a test waits on it.
        /// </summary>
        public readonly ManualResetEventSlim Waiting = new();
        public bool FailCommit;

        /// <summary>
        /// Inside a Together the commit is left to its end, so several writes there wait only once.
        /// Outside, the commit follows the finished work.
        /// </summary>
        public T Use<T>(Func<List<LocalAccount>, T> work)
        {
            var result = _inner.Use(work);
            if (!t_together) Commit();
            return result;
        }

        /// <summary>
        /// Makes no commit, so a reader is not held by the gate; only locks held by its caller or
        /// the handler could delay it.
        /// </summary>
        public T Read<T>(Func<IReadOnlyList<LocalAccount>, T> work) => _inner.Use(work);

        /// <summary>
        /// The flag is cleared even when the work throws, and the exception then skips the commit.
        /// </summary>
        public void Together(Action work)
        {
            t_together = true;
            try { work(); }
            finally { t_together = false; }
            Commit();
        }

        /// <summary>
        /// Signals before it blocks, otherwise a test waiting for Waiting with the gate closed
        /// would never see it. A failure is thrown after the work has already changed the inner
        /// list.
        /// </summary>
        private void Commit()
        {
            Waiting.Set();
            Assert.True(Gate.Wait(TimeSpan.FromSeconds(30)), "hang guard");
            if (FailCommit) throw new LocalBackend.Storage.StoreWriteException("disk full");
        }
    }

    [Fact]
    public async Task AServerWriteWaitingForItsCommitHoldsNoOtherAccount()
    {
        var store = new GatedStore();
        store.Use(a =>
        {
            a.Add(new LocalAccount { Id = 5, Uid = "u5" });
            a.Add(new LocalAccount { Id = 6, Uid = "u6" });
            return 0;
        });
        var handler = new UserStateMessageHandler(seed: Seed(), accountStore: store);
        // Must come after the accounts are added, since their own commit would wait on a closed
        // gate.
        store.Gate.Reset();
        store.Waiting.Reset();
        // Runs on another thread because the call blocks until the gate opens. SetAttribute is the
        // server's way in and may write coins, which attr.set from a client may not.
        var writing = Task.Run(() => handler.SetAttribute("5", "coins", 300));
        Assert.True(store.Waiting.Wait(TimeSpan.FromSeconds(30)), "hang guard");

        // While account 5's commit is on its way, account 6 is read without waiting for it.
        var reading = Task.Run(() => handler.AttributeValue("6", "coins"));
        // The outcome is only noted here and asserted after the gate is open, so a failing run
        // does not leave the writer blocked.
        var answered = await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(10))) == reading;
        store.Gate.Set();
        await writing.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(answered);
        Assert.Equal(100, await reading);
        Assert.Equal(300, store.Use(a => a[0].Attributes["coins"].GetInt32()));
    }

    [Fact]
    public void AServerWriteNotKeptLeavesTheValueThePlayerHad()
    {
        var store = new GatedStore();
        store.Use(a =>
        {
            a.Add(new LocalAccount { Id = 5, Uid = "u5" });
            return 0;
        });
        // Set after the account was added, so only the write under test fails.
        store.FailCommit = true;
        var handler = new UserStateMessageHandler(seed: Seed(), accountStore: store);
        Assert.Throws<LocalBackend.Storage.StoreWriteException>(() => handler.SetAttribute("5", "coins", 300));
        // The account has no stored coins, so 100 is the seed's value; a handler that kept 300 in
        // memory after the failed commit would be caught here.
        Assert.Equal(100, handler.AttributeValue("5", "coins"));
    }

    /// <summary>
    /// change adds, so x becomes 10 - 4 = 6, while set creates y although the graph did not have
    /// it. Graph 9 does not exist, so the second graph.set is the refused one.
    /// </summary>
    [Fact]
    public void GraphWritesAndBadgeLists()
    {
        var seed = Seed();
        seed.Graphs.Add(new LocalGraph { Id = 3, NodeId = 11, Vars = new TavrixObject { ["x"] = 10 } });
        seed.Badges.Add(new LocalBadge { Id = 4, StringId = "w", Level = 1, Progress = 2, Target = 9 });
        var handler = new UserStateMessageHandler(seed: seed);
        var session = new Session("kcp-1", 5);
        handler.OnSessionOpened(session);

        handler.OnMessage(session, Request("graph.change", "{'name':'x','graphID':3,'val':-4}"));
        handler.OnMessage(session, Request("graph.set", "{'name':'y','graphID':3,'val':'on'}"));
        handler.OnMessage(session, Request("graph.set", "{'name':'y','graphID':9,'val':1}"));
        handler.OnMessage(session, Request("graph.get"));
        Assert.Equal("paramsWrong", session.OfType("graph.set")[1]["errorCode"]);
        Assert.Equal("{'list':[{'id':3,'state':{'id':11,'errorCode':'ok','vars':{'x':6,'y':'on'}}}]}", Data(session.Last));

        // One badge is answered in two shapes: progress 2 and target 9 appear as count and total
        // in the older message.
        handler.OnMessage(session, Request("badge.get"));
        handler.OnMessage(session, Request("badgeV2.get"));
        Assert.Equal("{'list':[{'id':4,'stringID':'w','level':1,'count':2,'total':9,'condValue':0}]}", Data(session.OfType("badge.get")[0]));
        Assert.Equal("{'list':[{'id':4,'stringID':'w','level':1,'progress':2,'start':0,'target':9}]}", Data(session.OfType("badgeV2.get")[0]));

        Assert.True(handler.UpdateBadge("5", 4, 2, 0, 0, 20));
        Assert.Single(session.OfType("badgeV2.level"));
        // The reason given becomes part of the pushed message's type, graph.aborted, and the data
        // carries only the graph's id.
        Assert.True(handler.EndGraph("5", 3, "aborted"));
        Assert.Equal("{'id':3}", Data(Assert.Single(session.OfType("graph.aborted"))));
    }

    /// <summary>
    /// One step meets login &gt;= 1 in node 101, which adds 50 to coins (100 to 150) and moves to
    /// 102. That node waits 86400 seconds: 400 remain after 86000. Node 103 wants its own step, as
    /// its login counter starts afresh, and attrSet then replaces coins with 7 instead of adding.
    /// With no node among the last results, the tree ends and the list is empty.
    /// </summary>
    [Fact]
    public void WithTheLogicTableTreesStartAtTheirEntryAndFollowTheirResults()
    {
        var table = new TavrixTable<TavrixTableLogicItem>();
        // The parser fills the table's own item collection, so table.Values holds the tree only
        // after this call.
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(), """
            {"list":[{"id":1,"name":"DailyBonus","entryNodeID":101,"nodes":[
              {"id":101,"name":"Day1","vars":[{"type":"counter","name":"login"},{"type":"attr","name":"lastLoginTS"}],
               "checks":[{"type":"counter","name":"login","operator":">=","value":1}],
               "results":[{"type":"attr","name":"coins","value":50},{"type":"node","nodeID":102}]},
              {"id":102,"name":"Wait1","checks":[{"type":"timeout","value":86400}],"results":[{"type":"node","nodeID":103}]},
              {"id":103,"name":"Day2","vars":[{"type":"counter","name":"login"}],"checks":[{"type":"counter","name":"login","value":1}],
               "results":[{"type":"attrSet","name":"coins","value":7}]}]}]}
            """);
        var time = new FakeTimeProvider();
        var seed = new LocalUserStateSeed { Attributes = new(StringComparer.Ordinal) { ["coins"] = 100 }, LogicTable = table.Values.ToList() };
        var handler = new UserStateMessageHandler(seed: seed, timeProvider: time);
        var session = new Session("kcp-1", 5);
        handler.OnSessionOpened(session);

        handler.OnMessage(session, Request("logic.get"));
        Assert.Equal("{'logic':[{'id':1,'node':{'id':101,'completion':0,'vars':[{'type':'counter','name':'login','value':0,'maxValue':1}]}}]}", Data(session.Last));

        handler.OnMessage(session, Request("logic.incVar", "{'name':'login'}"));
        var exit = (TavrixObject)Assert.Single(session.OfType("logic.exitNode"))["data"]!;
        // The exit message carries both results of the node, the coins and the move to the next
        // node.
        Assert.Equal(2, ((System.Collections.IList)exit["results"]!).Count);
        Assert.Equal("{'list':[{'key':'coins','val':150}]}", Data(Assert.Single(session.OfType("attr.changed"))));

        time.Advance(TimeSpan.FromSeconds(86000));
        handler.OnMessage(session, Request("logic.get"));
        Assert.Contains("'id':102,'completion':0,'vars':[{'type':'timeout','name':'','value':400,'maxValue':86400}]", Data(session.Last));

        time.Advance(TimeSpan.FromSeconds(400));
        handler.OnMessage(session, Request("logic.get"));
        Assert.Contains("'id':103,", Data(session.Last));

        handler.OnMessage(session, Request("logic.incVar", "{'name':'login','treeID':1}"));
        Assert.Equal(7, handler.AttributeValue("5", "coins"));
        handler.OnMessage(session, Request("logic.get"));
        Assert.Equal("{'logic':[]}", Data(session.Last));
    }
}
