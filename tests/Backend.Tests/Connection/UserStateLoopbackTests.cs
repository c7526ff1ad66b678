/*
 * Checks that user state held by the client and by a local backend stays in step, whichever side
 * makes the change. The fixture seeds the backend's state handler, logs a client in and hands out
 * both ends. A test then changes state through the client's attributes and managers, or directly
 * through the backend's handler, and pumps the harness until the other side has followed. Counts
 * of received envelopes show that changes are batched and that pushes are not echoed back. The
 * attribute synchronizer is one shared instance, so the fixture clears it before and after each
 * test.
 */
using System.Globalization;
using Backend.Client;
using Backend.Data;
using Backend.Tests.Client;
using Backend.Tests.Data;
using LocalBackend.Accounts;
using LocalBackend.Messaging;

namespace Backend.Tests.Connection;

/// <summary>Attributes, logic trees, badges and graphs against the local backend over real loopback sockets.</summary>
[Collection(TavrixServicesCollection.Name)]
public class UserStateLoopbackTests
{
    /// <summary>
    /// The client's static description of tree 7. Its tree and node ids must match the seed; the
    /// tag, the string id and the second node's name are found only here, while current values and
    /// limits come from the backend.
    /// </summary>
    private const string LogicTableJson = """
        {"list":[{"id":7,"stringID":"daily_stringid","tags":["daily"],"nodes":[
          {"id":101,"name":"Task1","vars":[{"type":"counter","name":"TaskItemTake"}]},
          {"id":102,"name":"Task2","vars":[{"type":"counter","name":"TaskItemTake"}]}]}]}
        """;

    private sealed class Service(TavrixCommunicator communicator, AuthSubsystem auth) : AbstractTavrixApiService(communicator, auth);

    /// <summary>
    /// The keys must match those in the seed. RegisterAttribute returns the attribute it was given,
    /// so each property holds the registered instance; "coins" and "houseObjectsOwned" are
    /// read-only on the client.
    /// </summary>
    private sealed class Attributes : TavrixApiUserAttributes
    {
        public Attributes(AbstractTavrixApiService api) : base(api)
        {
            Avatar = RegisterAttribute(new TavrixApiUserAttribute<int>(api, "avatarID"));
            Name = RegisterAttribute(new TavrixApiUserAttribute<string?>(api, "facebook"));
            Coins = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(api, "coins"));
            Owned = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<List<int>?>(api, "houseObjectsOwned"));
        }

        public TavrixApiUserAttribute<int> Avatar { get; }
        public TavrixApiUserAttribute<string?> Name { get; }
        public TavrixApiReadOnlyUserAttribute<int> Coins { get; }
        public TavrixApiReadOnlyUserAttribute<List<int>?> Owned { get; }
    }

    /// <summary>
    /// Builds new objects on each call, so changes made in one test do not reach the next. Listing
    /// "coins" as server-owned is what makes the backend refuse a client's write to it.
    /// </summary>
    private static LocalUserStateSeed Seed() => new()
    {
        Attributes = new(StringComparer.Ordinal)
        {
            ["avatarID"] = 1,
            ["facebook"] = "",
            ["coins"] = 100,
            ["houseObjectsOwned"] = new List<object?> { 3, 4 },
        },
        ServerOwnedAttributes = new(StringComparer.Ordinal) { "coins" },
        Logic =
        {
            new LocalLogicTree
            {
                // Two increments take the variable from 0 to its maximum of 2, which completes
                // node 101 and moves the tree on to node 102.
                TreeId = 7, NodeId = 101, Name = "Task1", NextNodeId = 102,
                Vars = { new LocalLogicVar { Name = "TaskItemTake", Value = 0, MaxValue = 2 } },
                Results = { new TavrixObject { ["type"] = "item", ["itemID"] = 5, ["amount"] = 1 } },
            },
        },
        Badges = { new LocalBadge { Id = 4, StringId = "winner", Level = 1, Progress = 2, Start = 0, Target = 10 } },
        Graphs = { new LocalGraph { Id = 3, NodeId = 11, Vars = new TavrixObject { ["x"] = 10 } } },
    };

    /// <summary>
    /// A logged-in client with its backend. Construction returns only after the login has
    /// succeeded, so tests can send requests straight away.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Given to both the state handler and the harness, so the account that logs in is the one
        /// whose attributes are stored.
        /// </summary>
        public readonly MemoryAccountStore Store = new();
        public readonly UserStateMessageHandler State;
        public readonly ConnectionHarness Harness;
        public readonly TavrixCommunicator Communicator;
        public readonly AuthSubsystem Auth;
        public readonly Service Api;

        public Fixture()
        {
            // Drops attributes that an earlier test may have left in the shared instance, before
            // this fixture's client exists.
            TavrixApiUserAttributeSyncronizer.Instance.Clear();
            TavrixApiUserAttributeSyncronizer.TimeProvider = null;
            State = new UserStateMessageHandler(new GameApiMessageHandler(), Seed(), accountStore: Store);
            Harness = new ConnectionHarness(State, store: Store);
            (Communicator, Auth) = Harness.Context();
            Api = new Service(Communicator, Auth);
            var logins = 0;
            // Hooked before Start so that the first login cannot be missed.
            Auth.LoginSucceeded += () => logins++;
            Communicator.Start();
            Assert.True(Harness.PumpUntil(() => logins > 0), "login did not succeed");
        }

        /// <summary>
        /// The user id as culture-independent text, the form in which the state handler is asked
        /// for an account.
        /// </summary>
        public string Account => Auth.UserID.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Sends without a callback; a test sees the result through the state that changes. A null
        /// body is sent as an empty object.
        /// </summary>
        public void Send(string type, TavrixObject? body = null) => Api.CreateRequest(type, body ?? new TavrixObject())!.Request(null);

        public void Dispose()
        {
            TavrixApiUserAttributeSyncronizer.Instance.Clear();
            Harness.Dispose();
        }
    }

    /// <summary>
    /// Follows one set of attributes through loading, a batched write from the client and changes
    /// made by the backend, counting the set envelopes after each stage.
    /// </summary>
    [Fact]
    public void AttributesLoadBatchAndFollowTheBackend()
    {
        using var f = new Fixture();
        var set = new Attributes(f.Api);
        f.Send("attr.getAll");
        // One "attr.getAll" fills the whole set, so waiting for a single attribute is enough
        // before the others are read.
        Assert.True(f.Harness.PumpUntil(() => set.Coins.Initialized), "no attr.getAll answer");
        Assert.Equal(1, set.Avatar.GetValue());
        Assert.Equal(new List<int> { 3, 4 }, set.Owned.GetValue());

        // Three quick changes of two attributes: one "attr.setMulti", every callback with its own key.
        var calls = new List<(string, string, object?)>();
        // The three calls come without pumping in between, so they fall into one batch. "avatarID"
        // is set to 2 and then 3: the last value wins, and both of its callbacks report 3.
        set.Avatar.SetValue(2, (e, k, v) => calls.Add((e, k, v)));
        set.Name.SetValue("fb-1", (e, k, v) => calls.Add((e, k, v)));
        set.Avatar.SetValue(3, (e, k, v) => calls.Add((e, k, v)));
        Assert.True(f.Harness.PumpUntil(() => calls.Count == 3), "the batch was not answered");
        Assert.Single(f.Harness.ReceivedOfType("attr.setMulti"));
        Assert.Empty(f.Harness.ReceivedOfType("attr.set"));
        // Sorted by key because the order of callbacks between keys is not part of the check.
        // Values are compared as text, so their numeric type does not matter.
        Assert.Equal(
            new[] { ("ok", "avatarID", "3"), ("ok", "avatarID", "3"), ("ok", "facebook", "fb-1") },
            calls.Select(c => (c.Item1, c.Item2, Convert.ToString(c.Item3, CultureInfo.InvariantCulture) ?? "")).OrderBy(c => c.Item2));
        Assert.Equal(3, Convert.ToInt32(f.State.AttributeValue(f.Account, "avatarID"), CultureInfo.InvariantCulture));
        Assert.Equal("fb-1", f.State.AttributeValue(f.Account, "facebook"));
        // Other players read the same value through the account store.
        Assert.Equal(3, f.Store.Use(a => a.Single(x => x.Id == f.Auth.UserID).Attributes["avatarID"].GetInt32()));

        // The backend's echo ("attr.changed") of the client's own set ends at the equal value.
        f.Harness.PumpFor(TimeSpan.FromSeconds(2));
        // Still one envelope after two seconds, counting both kinds of set, so the echo did not
        // start another write.
        var sets = f.Harness.ReceivedOfType("attr.setMulti").Count + f.Harness.ReceivedOfType("attr.set").Count;
        Assert.Equal(1, sets);

        // A change the backend makes arrives as "attr.changed" and is never sent back.
        var coinChanges = new List<(int, int)>();
        // The handlers are added after the load and the client's own writes, so they record only
        // what the backend changes from here: 100 to 150 and 3 to 8.
        set.Coins.ValueChanged += (o, n) => coinChanges.Add((o, n));
        var avatarChanges = new List<(int, int)>();
        set.Avatar.ValueChanged += (o, n) => avatarChanges.Add((o, n));
        f.State.SetAttribute(f.Account, "coins", 150);
        f.State.SetAttribute(f.Account, "avatarID", 8);
        Assert.True(f.Harness.PumpUntil(() => set.Avatar.GetValue() == 8), "no attr.changed push");
        // The wait above ends with the avatar. This gives repeated change events, or a write sent
        // back, time to appear.
        f.Harness.PumpFor(TimeSpan.FromSeconds(2));
        Assert.Equal(new[] { (100, 150) }, coinChanges);
        Assert.Equal(new[] { (3, 8) }, avatarChanges);
        Assert.Equal(1, f.Harness.ReceivedOfType("attr.setMulti").Count + f.Harness.ReceivedOfType("attr.set").Count);
    }

    /// <summary>
    /// Sends a raw "attr.set", since the client's own "coins" attribute is read-only. The backend
    /// must answer with an error and also keep the seeded 100.
    /// </summary>
    [Fact]
    public void AServerOwnedAttributeIsNotWrittenByTheClient()
    {
        using var f = new Fixture();
        string? code = null;
        f.Api.CreateRequest("attr.set", new TavrixObject { ["key"] = "coins", ["val"] = 999999 })!.Request((e, _) => code = e);
        Assert.True(f.Harness.PumpUntil(() => code != null));
        Assert.Equal("accessDenied", code);
        Assert.Equal(100, f.State.AttributeValue(f.Account, "coins"));
    }

    [Fact]
    public void LogicTreesProgressAndMoveOn()
    {
        using var f = new Fixture();
        var table = new TavrixTable<TavrixTableLogicItem>();
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(), LogicTableJson);
        // The table is parsed from the text above rather than loaded, so it has to be marked as
        // loaded by hand.
        table.Loaded = true;
        using var logic = new LogicManager(new TavrixCommunicatorLink(f.Communicator), f.Api.CreateRequest, table, f.Harness.Host);
        var updates = 0;
        var exits = new List<int?>();
        var progress = new List<int>();
        logic.LogicUpdated += _ => updates++;
        // Receives the node being left, not the one entered: the list ends up with 101 while the
        // tree already stands at 102.
        logic.ExitNode += (node, results) => exits.Add(node?.id);
        logic.NodeProgress += (_, v, _) => progress.Add(v.value);

        logic.RequestLogicGet(true);
        Assert.True(f.Harness.PumpUntil(() => updates == 1), "no logic.get answer");
        Assert.Equal("Task1", logic.GetNodeByTag("daily")!.name);

        // Goes from 0 to 1, below the maximum of 2, so it raises progress and the tree stays on
        // node 101.
        logic.IncVar(logic.GetNodeByTreeId(7), "TaskItemTake");
        Assert.True(f.Harness.PumpUntil(() => progress.Count == 1));
        Assert.Equal(1, logic.GetNodeById(101)!.vars![0].value);

        // The other overload, by variable name and tree id. This second step reaches 2 and
        // completes the node; the wait covers both the exit event and the arrival at node 102.
        logic.IncVar("TaskItemTake", 7);
        Assert.True(f.Harness.PumpUntil(() => exits.Count == 1 && logic.GetNodeByTreeId(7)?.id == 102), "the node was not left");
        Assert.Equal(new int?[] { 101 }, exits);
        Assert.Equal("Task2", logic.GetNodeByTreeStringID("daily_stringid")!.name);
        // Both nodes use the same variable name, yet the new node starts at 0 instead of carrying
        // over the 2.
        Assert.Equal(0, logic.GetNodeById(102)!.vars![0].value);
    }

    [Fact]
    public void BadgesAndGraphsFollowAnswersAndPushes()
    {
        using var f = new Fixture();
        // Left without items: the badge's string id and numbers come from the backend's seed. The
        // graph table, in contrast, gets an entry for graph 3.
        var badgeTable = new TavrixTable<TavrixTableBadgesItem> { Loaded = true };
        var graphTable = new TavrixTable<TavrixTableGraphsItem> { Loaded = true };
        graphTable.GetItems()[3] = new TavrixTableGraphsItem { id = 3, name = "g" };
        var link = new TavrixCommunicatorLink(f.Communicator);
        using var badges = new BadgesManager(link, f.Api.CreateRequest, badgeTable, f.Harness.Host);
        using var graphs = new GraphLogicManager(link, f.Api.CreateRequest, graphTable, f.Harness.Host);

        List<UserBadge>? got = null;
        Assert.True(badges.Get((e, list) => got = list));
        var progressed = new List<int>();
        // Hooked before the first answer is pumped in. As the first recorded value must be 7,
        // loading the badge at 2 does not count as progress.
        badges.BadgeProgress += b => progressed.Add(b.currentValue);
        Assert.True(f.Harness.PumpUntil(() => got != null));
        Assert.Equal(("winner", 2, 10), (got![0].stringID, got[0].currentValue, got[0].targetValue));
        f.State.UpdateBadge(f.Account, 4, level: 1, progress: 7, start: 0, target: 10);
        Assert.True(f.Harness.PumpUntil(() => progressed.Count == 1));
        Assert.Equal(7, progressed[0]);

        Dictionary<int, LogicGraph>? held = null;
        graphs.RequestGraphGet(g => held = g);
        Assert.True(f.Harness.PumpUntil(() => held != null && held.Count == 1));
        Assert.Equal(11, held![3].State.NodeID);

        var updates = 0;
        // Added after the first load, so it counts only what follows: one update from the change's
        // answer and a second when the graph ends.
        graphs.GraphUpdated += _ => updates++;
        graphs.DecGraphVar(3, "x", 2);
        // The change shows at once, 10 less 2, before anything is pumped or the backend has
        // answered.
        Assert.Equal(8, graphs.Graphs[3].State.Vars!["x"]);
        // The answer to "graph.change" refreshes from the backend, which holds the same value.
        Assert.True(f.Harness.PumpUntil(() => updates == 1));
        Assert.Equal(8, Convert.ToInt32(graphs.Graphs[3].State.Vars!["x"], CultureInfo.InvariantCulture));

        var finished = new List<int>();
        graphs.GraphFinished += g => finished.Add(g.ID);
        // Ending the graph on the backend must raise both the finished event and one more update
        // on the client.
        f.State.EndGraph(f.Account, 3, "finished");
        Assert.True(f.Harness.PumpUntil(() => finished.Count == 1 && updates == 2));
    }
}
