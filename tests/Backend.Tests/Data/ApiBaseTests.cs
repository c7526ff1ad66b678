/*
 * Exercises the API service, the table-gated module manager and the module variable store without
 * a live communicator. FakeLink takes the link's place: a test pushes a message, the link raises
 * it to whatever the object under test subscribed, and small nested subclasses record what reached
 * them. Where a table is involved, messages that arrive before it has loaded are queued, so a test
 * marks the table loaded and then runs frames on its EngineHost to let the replay happen.
 */
using Backend.Client;
using Backend.Data;
using Engine;

namespace Backend.Tests.Data;

internal sealed class FakeLink : ITavrixApiLink
{
    public event MessageReceivedHandler? MessageReceived;

    public event TavrixCommunicator.PreDestroyHandler? PreDestroy;

    public TavrixCommunicator? Communicator => null;

    public List<TavrixRequestDescriptor> Mergeable { get; } = new();

    /// <summary>
    /// A field-like event is null when nobody is subscribed, so that case counts as 0 and a test
    /// can check that disposal really unsubscribed.
    /// </summary>
    public int Subscribers => MessageReceived?.GetInvocationList().Length ?? 0;

    public int PreDestroySubscribers => PreDestroy?.GetInvocationList().Length ?? 0;

    public void AddMergeableRequestType(TavrixRequestDescriptor descriptor) => Mergeable.Add(descriptor);

    /// <summary>
    /// This is a plain multicast call: an exception from one handler would reach the test and skip
    /// the handlers after it.
    /// </summary>
    public void Push(string type, string code = "ok", TavrixObject? data = null, int id = 0) => MessageReceived?.Invoke(type, code, data, id);

    public void Destroy() => PreDestroy?.Invoke();
}

public class ApiServiceTests
{
    private sealed class Service : AbstractTavrixApiService
    {
        /// <summary>
        /// The list is static, so each Service built in this class adds to it. A test that reads it
        /// has to clear it first; xUnit runs the tests of one class one after another, so clearing
        /// at the start is enough.
        /// </summary>
        public static readonly List<string> Order = new();

        public Service(ITavrixApiLink link) : base(link, static (_, _) => null)
        {
            Order.Add("derived body");
        }

        /// <summary>
        /// The base constructor calls this before the derived constructor body runs, so an override
        /// must not rely on anything that body assigns.
        /// </summary>
        protected override void InitMergeableRequestTypes()
        {
            Order.Add("init mergeable");
            AddMergeableRequestType("badge.get");
            AddMergeableRequestType(new TavrixRequestDescriptor("action.run", new TavrixObject { ["actionID"] = "champ.get" }));
        }
    }

    private sealed class ModuleA(AbstractTavrixApiService service) : TavrixApiModule(service);

    private sealed class ModuleB(AbstractTavrixApiService service) : TavrixApiModule(service);

    [Fact]
    public void Mergeable_types_are_declared_inside_the_base_construction()
    {
        Service.Order.Clear();
        var link = new FakeLink();
        _ = new Service(link);
        Assert.Equal(["init mergeable", "derived body"], Service.Order);
        Assert.Equal(["badge.get", "action.run"], link.Mergeable.Select(d => d.MessageType));
    }

    [Fact]
    public void Modules_register_in_order_and_lookup_returns_the_first_of_a_type()
    {
        var service = new Service(new FakeLink());
        var first = new ModuleA(service);
        // Constructing a module registers it with the service, so the instance itself can be
        // discarded.
        _ = new ModuleB(service);
        _ = new ModuleA(service);
        Assert.Equal(3, service.Modules.Count);
        Assert.True(service.TryGetModule<ModuleA>(out var found));
        Assert.Same(first, found);
        // Lookup matches by assignability, not exact type: asking for the base class yields the
        // module registered first.
        Assert.True(service.TryGetModule<TavrixApiModule>(out var any));
        Assert.Same(first, any);
        Assert.False(new Service(new FakeLink()).TryGetModule<ModuleA>(out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Subscribing_one_handler_twice_leaves_it_once()
    {
        var link = new FakeLink();
        var service = new Service(link);
        var calls = 0;
        MessageReceivedHandler handler = (_, _, _, _) => calls++;
        service.SubscribeOnMessageReceived(handler);
        // The module passes the subscription on to its service, so the duplicate is recognised
        // even though it arrives by another route. One push then gives one call, not two.
        new ModuleA(service).SubscribeOnMessageReceived(handler);
        link.Push("x");
        Assert.Equal(1, calls);
        Assert.Equal(1, link.Subscribers);
    }

    [Fact]
    public void Missing_request_means_nothing_sent()
    {
        // The request factory of this Service returns null for everything, and CreateRequest hands
        // that null back instead of throwing.
        var service = new Service(new FakeLink());
        Assert.Null(new ModuleA(service).CreateRequest("badge.get", new TavrixObject()));
    }
}

public class ApiModuleManagerTests
{
    private sealed class Table : ITavrixTable
    {
        public bool Loaded { get; set; }
    }

    private sealed class Manager : AbstractTavrixApiModuleManagerWithTable
    {
        public Manager(ITavrixApiLink link, ITavrixTable? table, EngineHost host) : base(link, static (_, _) => null, table, host)
        {
        }

        public List<string> Handled { get; } = new();

        public bool Throw { get; set; }

        public int Queued => QueuedMessageCount;

        public bool Waiting => _waitingTableCancellation is not null;

        /// <summary>
        /// ProcessMessage decides whether the callback runs now or the message waits. The callback
        /// gets only code and data, while requestId is captured from this call; a replay comes
        /// through here again, which is why replayed entries show id 0.
        /// </summary>
        protected override void OnTavrixMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId) =>
            ProcessMessage(messageType, errorCode, data, (code, d) =>
            {
                if (Throw && messageType == "bad") throw new InvalidOperationException("bad message");
                Handled.Add($"{messageType}:{code}:{requestId}");
            });
    }

    private static EngineHost Host() => new();

    [Fact]
    public void Table_loaded_at_construction_starts_no_wait()
    {
        using var host = Host();
        var link = new FakeLink();
        var manager = new Manager(link, new Table { Loaded = true }, host);
        Assert.False(manager.Waiting);
        Assert.Equal(0, host.Tasks.PendingCount);
        link.Push("a", id: 5);
        Assert.Equal(["a:ok:5"], manager.Handled);
    }

    [Fact]
    public void Early_messages_replay_in_order_with_request_id_zero_after_the_table_loads()
    {
        using var host = Host();
        var link = new FakeLink();
        var table = new Table();
        var manager = new Manager(link, table, host);
        host.RunFrame();
        link.Push("a", id: 1);
        link.Push("b", "wrongState", id: 2);
        link.Push("c", id: 3);
        // Thirty frames are half a second, so several polls pass while the table is still not
        // loaded, and none may release the queue.
        host.RunFrames(30);
        Assert.Empty(manager.Handled);
        Assert.Equal(3, manager.Queued);

        table.Loaded = true;
        // A live message before the next poll is handled at once, ahead of the queue.
        link.Push("d", id: 4);
        Assert.Equal(["d:ok:4"], manager.Handled);

        // 100 ms is six frames at 60 per second.
        host.RunFrames(7);
        // The queue keeps type, error code and order but not the request id: ids 1, 2 and 3 come
        // back as 0, while "b" still carries wrongState. The live "d" keeps its 4.
        Assert.Equal(["d:ok:4", "a:ok:0", "b:wrongState:0", "c:ok:0"], manager.Handled);
        Assert.Equal(0, manager.Queued);
        Assert.Equal(0, host.Tasks.PendingCount);
    }

    [Fact]
    public void Disposing_while_waiting_drops_the_queue_and_unsubscribes()
    {
        using var host = Host();
        var link = new FakeLink();
        var table = new Table();
        var manager = new Manager(link, table, host);
        link.Push("a");
        manager.Dispose();
        Assert.Equal(0, link.Subscribers);
        Assert.Equal(0, link.PreDestroySubscribers);
        table.Loaded = true;
        // Twenty frames are about 333 ms, more than three poll intervals, so a wait that had
        // survived Dispose would have replayed "a" by now.
        host.RunFrames(20);
        Assert.Empty(manager.Handled);
        link.Push("b");
        Assert.Empty(manager.Handled);
        Assert.Equal(0, host.Tasks.PendingCount);
        // A second Dispose must be harmless.
        manager.Dispose();
    }

    [Fact]
    public void Communicator_teardown_disposes_the_manager()
    {
        using var host = Host();
        var link = new FakeLink();
        var manager = new Manager(link, new Table(), host);
        // The manager listens to PreDestroy and disposes itself, which ends the table wait and
        // removes its message subscription.
        link.Destroy();
        Assert.False(manager.Waiting);
        Assert.Equal(0, link.Subscribers);
    }

    [Fact]
    public void Failing_replayed_message_ends_the_replay_and_keeps_the_rest()
    {
        using var host = Host();
        var link = new FakeLink();
        var table = new Table();
        var manager = new Manager(link, table, host) { Throw = true };
        link.Push("a");
        link.Push("bad");
        link.Push("c");
        table.Loaded = true;
        host.RunFrames(10);
        Assert.Equal(["a:ok:0"], manager.Handled);
        // A message leaves the queue before it is handled. From a, bad, c the replay handles a,
        // removes bad and fails on it, so only c remains and the count is 1.
        Assert.Equal(1, manager.Queued);
    }

    [Fact]
    public void Manager_without_a_table_drops_messages()
    {
        using var host = Host();
        var link = new FakeLink();
        var manager = new Manager(link, null, host);
        link.Push("a");
        Assert.Empty(manager.Handled);
    }
}

public class BaseModuleVarsTests
{
    private sealed class Service(ITavrixApiLink link) : AbstractTavrixApiService(link, static (_, _) => null);

    [Fact]
    public void Values_are_read_by_name_and_type()
    {
        var vars = new TavrixApiBaseModuleVars(new Service(new FakeLink()));
        vars.Register(new TavrixApiGameVar<float>("speed", 1.5f));
        vars.Register(new TavrixApiGameVar<int>("count", 3));
        Assert.Equal(1.5f, vars.GetValue("speed", 0f));
        // A value is returned only for the type it was registered with: the float 1.5 asked for as
        // int gives the fallback -1, not a rounded number.
        Assert.Equal(-1, vars.GetValue("speed", -1));
        Assert.False(vars.TryGetValue("speed", out int wrong));
        Assert.Equal(0, wrong);
        Assert.True(vars.TryGetValue("count", out int count));
        Assert.Equal(3, count);
        // Registering an existing name replaces the entry, so the count stays at 2. The returned
        // variable converts implicitly to its value.
        var replaced = vars.Register(new TavrixApiGameVar<int>("count", 9));
        Assert.Equal(9, vars.GetValue("count", 0));
        int implicitValue = replaced;
        Assert.Equal(9, implicitValue);
        Assert.Equal(2, vars.Count());
        Assert.True(vars.ContainsKey("speed"));
    }

    [Fact]
    public void Initialisation_is_announced_once()
    {
        var vars = new TavrixApiBaseModuleVars(new Service(new FakeLink()));
        var raised = 0;
        vars.ValuesInitializationFinished += () => raised++;
        vars.SetValuesInitialized();
        // The second call leaves the flag set and raises nothing, so listeners can treat the event
        // as a one-time signal.
        vars.SetValuesInitialized();
        Assert.True(vars.ValuesInitialized);
        Assert.Equal(1, raised);
    }
}
