/*
 * Checks user attributes from backend message to stored value, and from local set to outgoing
 * request. Attributes are registered in a set that applies "attr.getAll" and "attr.changed"
 * messages, while local sets of writable attributes gather in one static synchronizer that sends
 * them 900 ms after the first change. The tests raise messages on a fake connection, move a fake
 * clock and inspect the recorded requests. A set must have had its first full answer before local
 * changes are sent, which is why many tests begin with Loaded. The synchronizer and its clock are
 * shared by the whole process, so the base class resets both around each test.
 */
using Backend.Client;
using Backend.Data;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Data;

/// <summary>The batch and its delay are process-wide: these tests never run beside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AttributeBatchCollection
{
    public const string Name = "attribute batch";
}

/// <summary>Shared set-up: an empty batch on a virtual clock.</summary>
public abstract class AttributeBatchTest : IDisposable
{
    protected readonly FakeTimeProvider Time = new();

    protected AttributeBatchTest()
    {
        // Entries left pending by an earlier test would otherwise be sent during this one and
        // upset its request counts.
        TavrixApiUserAttributeSyncronizer.Instance.Clear();
        TavrixApiUserAttributeSyncronizer.TimeProvider = Time;
        // The delay stays the shipped one, 900 ms: the timings below are those a player's sets get.
    }

    public void Dispose()
    {
        // The queue is emptied before the clock is released, so nothing from this test is pending
        // once the fake clock is gone.
        TavrixApiUserAttributeSyncronizer.Instance.Clear();
        TavrixApiUserAttributeSyncronizer.TimeProvider = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A set with the value kinds the tests need: numbers, a flag, text, a list and one read-only
    /// attribute. The registration order is also the order that Keys reports.
    /// </summary>
    internal sealed class TestAttributes : TavrixApiUserAttributes
    {
        public TestAttributes(AbstractTavrixApiService api) : base(api)
        {
            Avatar = RegisterAttribute(new TavrixApiUserAttribute<int>(api, "avatarID"));
            Shown = RegisterAttribute(new TavrixApiUserAttribute<bool>(api, "isShown"));
            Coins = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(api, "coins"));
            Owned = RegisterAttribute(new TavrixApiUserAttribute<List<int>?>(api, "owned"));
            Ratio = RegisterAttribute(new TavrixApiUserAttribute<float>(api, "ratio"));
            Name = RegisterAttribute(new TavrixApiUserAttribute<string?>(api, "name"));
        }

        public TavrixApiUserAttribute<int> Avatar { get; }
        public TavrixApiUserAttribute<bool> Shown { get; }
        public TavrixApiReadOnlyUserAttribute<int> Coins { get; }
        public TavrixApiUserAttribute<List<int>?> Owned { get; }
        public TavrixApiUserAttribute<float> Ratio { get; }
        public TavrixApiUserAttribute<string?> Name { get; }
    }

    /// <summary>An attribute set whose first "attr.getAll" answer has arrived.</summary>
    internal static (FakeApi Api, TestAttributes Set) Loaded(string data = "[{'key':'avatarID','val':1},{'key':'isShown','val':false},{'key':'coins','val':10},{'key':'owned','val':[1,2]},{'key':'ratio','val':0.5},{'key':'name','val':'a'}]")
    {
        // The raised answer marks the attributes as initialized; without it, a local set is stored
        // but not sent. The data argument replaces the whole list, so a key it leaves out starts
        // at its default.
        var api = new FakeApi();
        var set = new TestAttributes(api.Service);
        api.Link.Raise("attr.getAll", Json.Obj("{'data':" + data + "}"), requestId: 1);
        return (api, set);
    }

    /// <summary>
    /// Due timers run inside Advance, so a test can assert right after this call.
    /// </summary>
    protected void Wait(int milliseconds) => Time.Advance(TimeSpan.FromMilliseconds(milliseconds));
}

[Collection(AttributeBatchCollection.Name)]
public class UserAttributeModelTests : AttributeBatchTest
{
    /// <summary>
    /// Null and an empty list count as equal, but a list with entries must match in length, order
    /// and list type. Numbers must share their type, so 5L and 5 differ. Floats compare without
    /// tolerance, yet NaN equals NaN and the two zeroes are equal.
    /// </summary>
    public static TheoryData<object?, object?, bool> EqualityCases => new()
    {
        { null, null, true },
        { null, new List<int>(), true },
        { new List<int>(), null, true },
        { null, new List<int> { 1 }, false },
        { new List<int> { 1, 2 }, new List<int> { 1, 2 }, true },
        { new List<int> { 1, 2 }, new List<int> { 2, 1 }, false },
        { new List<int> { 1, 2 }, new List<int> { 1, 2, 3 }, false },
        { new List<int> { 1 }, new List<object?> { 1 }, false },
        { 5L, 5, false },
        { 5, 5, true },
        { float.NaN, float.NaN, true },
        { 0.0f, -0.0f, true },
        { 0.1f, 0.1000001f, false },
        { "a", "A", false },
        { "", null, false },
        { true, true, true },
    };

    [Theory]
    [MemberData(nameof(EqualityCases))]
    public void EqualityDecidesWhatCounts(object? a, object? b, bool equal) =>
        Assert.Equal(equal, TavrixApiUserAttribute.AreEqual(a, b));

    [Fact]
    public void DataObjectsCompareTheirEntriesInOrderAndNestedValuesByIdentity()
    {
        // The same list instance goes into both objects of the first comparison, which is what
        // makes them equal. The last comparison builds two lists with the same content and gets
        // false.
        var nested = new List<object?> { 1 };
        Assert.True(TavrixApiUserAttribute.AreEqual(new TavrixObject { ["a"] = 1, ["b"] = nested }, new TavrixObject { ["a"] = 1, ["b"] = nested }));
        Assert.False(TavrixApiUserAttribute.AreEqual(new TavrixObject { ["a"] = 1, ["b"] = 2 }, new TavrixObject { ["b"] = 2, ["a"] = 1 }));
        Assert.False(TavrixApiUserAttribute.AreEqual(new TavrixObject { ["b"] = new List<object?> { 1 } }, new TavrixObject { ["b"] = new List<object?> { 1 } }));
    }

    [Fact]
    public void TheFirstAnswerSetsEveryAttributeQuietly()
    {
        var api = new FakeApi();
        var set = new TestAttributes(api.Service);
        var changes = 0;
        set.Avatar.ValueChanged += (_, _) => changes++;
        set.Coins.ValueChanged += (_, _) => changes++;

        // Text is converted to the attribute's type, so '12' becomes 12 and '4' in the list
        // becomes 4. The key 'other' has no attribute and is passed over.
        api.Link.Raise("attr.getAll", Json.Obj("{'data':[{'key':'avatarID','val':4},{'key':'coins','val':'12'},{'key':'owned','val':[3,'4']},{'key':'other','val':1}]}"), requestId: 1);
        Wait(5000);

        Assert.Equal(4, set.Avatar.GetValue());
        Assert.Equal(12, (int)set.Coins);
        Assert.Equal(new List<int> { 3, 4 }, set.Owned.GetValue());
        Assert.True(set.Avatar.Initialized);
        Assert.Equal(0, changes);
        Assert.Empty(api.Requests);
    }

    [Fact]
    public void AKeyTheFullRecordLeavesOutHoldsItsDefaultAndItsFirstChangeIsSent()
    {
        var api = new FakeApi();
        var set = new TestAttributes(api.Service);
        // A change push initializes just the attributes it names, so Shown is still uninitialized
        // after it. The full record below initializes Shown too, although its key is missing
        // there.
        api.Link.Raise("attr.changed", Json.Obj("{'list':[{'key':'avatarID','val':4}]}"));
        Assert.False(set.Shown.Initialized);

        api.Link.Raise("attr.getAll", Json.Obj("{'data':[{'key':'avatarID','val':4}]}"), requestId: 1);
        Assert.True(set.Shown.Initialized);
        Assert.False(set.Shown.GetValue());

        // True differs from the default false, so this is a real change and is queued; a set to
        // false would be equal and send nothing.
        set.Shown.SetValue(true);
        Wait(900);
        Assert.Equal(Json.Text("{'key':'isShown','val':true}"), Assert.Single(api.Requests).Body);
    }

    [Fact]
    public void ALaterChangeRaisesOnceAndTheHeldValueRaisesNothing()
    {
        var (api, set) = Loaded();
        var seen = new List<(int, int)>();
        set.Coins.ValueChanged += (o, n) => seen.Add((o, n));

        api.Link.Raise("attr.changed", Json.Obj("{'list':[{'key':'coins','val':15}]}"));
        api.Link.Raise("attr.changed", Json.Obj("{'list':[{'key':'coins','val':15}]}"));
        // A later full answer raises events like a push does; just the first one is quiet.
        api.Link.Raise("attr.getAll", Json.Obj("{'data':[{'key':'coins','val':20}]}"), requestId: 2);

        Assert.Equal(new[] { (10, 15), (15, 20) }, seen);
    }

    [Fact]
    public void ABackendValueOfAWritableAttributeIsAppliedButNotSentBack()
    {
        var (api, set) = Loaded();
        var seen = new List<(int, int)>();
        set.Avatar.ValueChanged += (o, n) => seen.Add((o, n));

        // Both message kinds update the value and raise the event, but neither goes through the
        // send queue. The empty queue at the end proves this beyond the missing request.
        api.Link.Raise("attr.changed", Json.Obj("{'list':[{'key':'avatarID','val':7}]}"));
        api.Link.Raise("attr.getAll", Json.Obj("{'data':[{'key':'avatarID','val':8}]}"), requestId: 2);
        Wait(2000);

        Assert.Equal(new[] { (1, 7), (7, 8) }, seen);
        Assert.Equal(8, set.Avatar.GetValue());
        Assert.Empty(api.Requests);
        Assert.Equal(0, TavrixApiUserAttributeSyncronizer.Instance.PendingCount);
    }

    [Fact]
    public void ALocalSetBeforeTheFirstAnswerStoresAndCallsBackButSendsNothing()
    {
        var api = new FakeApi();
        var set = new TestAttributes(api.Service);
        var calls = new List<(string, string, object?)>();
        var changes = new List<(int, int)>();
        set.Avatar.ValueChanged += (o, n) => changes.Add((o, n));

        // Before the first answer the value is stored and the callback gets "ok", but no event is
        // raised: the later list of changes holds only (3, 5).
        set.Avatar.SetValue(3, (e, k, v) => calls.Add((e, k, v)));
        Wait(2000);
        Assert.Equal(new[] { ("ok", "avatarID", (object?)3) }, calls);
        Assert.Empty(api.Requests);

        // The backend's different value then counts as a change, and is not queued either.
        api.Link.Raise("attr.getAll", Json.Obj("{'data':[{'key':'avatarID','val':5}]}"), requestId: 1);
        Wait(2000);
        Assert.Equal(new[] { (3, 5) }, changes);
        Assert.Empty(api.Requests);
    }

    [Fact]
    public void ALocalSetOfAReadOnlyAttributeChangesOnlyTheLocalCopy()
    {
        var api = new FakeApi();
        var set = new TestAttributes(api.Service);
        var changes = new List<(int, int)>();
        set.Coins.ValueChanged += (o, n) => changes.Add((o, n));
        string? code = null;

        set.Coins.SetValue(50, (e, _, _) => code = e);
        Assert.Equal("ok", code);
        Assert.Empty(changes);

        // The earlier local 50 counts as a held value, so even this first answer raises a change,
        // from 50 to 40. Once initialized, the local set to 45 raises one as well, still without a
        // request.
        api.Link.Raise("attr.getAll", Json.Obj("{'data':[{'key':'coins','val':40}]}"), requestId: 1);
        set.Coins.SetValue(45);
        Wait(2000);

        Assert.Equal(new[] { (50, 40), (40, 45) }, changes);
        Assert.Empty(api.Requests);
    }

    [Fact]
    public void AnEqualListKeepsTheHeldObjectOnAWritableAttributeOnly()
    {
        var (api, set) = Loaded("[{'key':'owned','val':[1,2]}]");
        var held = set.Owned.GetValue();
        // The new list equals the held one, so the set stops before storing and the old reference
        // stays. The read-only attribute below stores the new reference even when the content is
        // equal.
        set.Owned.SetValue(new List<int> { 1, 2 });
        Assert.Same(held, set.Owned.GetValue());

        var readOnly = new TavrixApiReadOnlyUserAttribute<List<int>?>(api.Service, "x");
        var first = new List<int> { 1 };
        var second = new List<int> { 1 };
        readOnly.SetValue(first);
        readOnly.SetValue(second);
        Assert.Same(second, readOnly.GetValue());
        Wait(2000);
        Assert.Empty(api.Requests);
    }

    [Fact]
    public void FloatsCompareExactlyWithNaNAndSignedZeroesEqual()
    {
        var (_, set) = Loaded("[{'key':'ratio','val':0.0}]");
        var changes = 0;
        set.Ratio.ValueChanged += (_, _) => changes++;
        // Going from 0.0 to -0.0 is no change, to NaN is one, and NaN again is none, hence a
        // single event.
        set.Ratio.SetValue(-0.0f);
        set.Ratio.SetValue(float.NaN);
        set.Ratio.SetValue(float.NaN);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void ABadEntryEndsThePushWhereItStands()
    {
        var (api, set) = Loaded();
        // Entries are applied one by one: coins becomes 11, 'abc' fails to convert, and name is
        // never reached. In the next push the bare 5 is the bad entry, after isShown was applied.
        // That the second push is read at all shows that the error does not end the subscription.
        api.Link.Raise("attr.changed", Json.Obj("{'list':[{'key':'coins','val':11},{'key':'avatarID','val':'abc'},{'key':'name','val':'b'}]}"));
        api.Link.Raise("attr.changed", Json.Obj("{'list':[{'key':'isShown','val':true},5,{'key':'name','val':'c'}]}"));

        Assert.Equal(2, api.Link.SubscriberErrors.Count);
        Assert.Equal(11, set.Coins.GetValue());
        Assert.Equal(1, set.Avatar.GetValue());
        Assert.True(set.Shown.GetValue());
        Assert.Equal("a", set.Name.GetValue());
    }

    /// <summary>
    /// "attr.changed" is read from 'list' and "attr.getAll" from 'data', which must be an array.
    /// Each case breaks one of these rules or uses another message type, so coins keeps 10.
    /// </summary>
    [Theory]
    [InlineData("attr.changed", "{'data':[{'key':'coins','val':99}]}")]
    [InlineData("attr.getAll", "{'list':[{'key':'coins','val':99}]}")]
    [InlineData("attr.getAll", "{'data':{'key':'coins','val':99}}")]
    [InlineData("attr.set", "{'data':[{'key':'coins','val':99}]}")]
    public void OnlyTheListOfEachMessageIsRead(string type, string data)
    {
        var (api, set) = Loaded();
        api.Link.Raise(type, Json.Obj(data));
        Assert.Equal(10, set.Coins.GetValue());
    }

    [Fact]
    public void AnEntryWithoutValueGivesTheDefaultAndTheLaterOfTwoAttributesOfAKeyReceives()
    {
        var api = new FakeApi();
        var set = new TestAttributes(api.Service);
        // Registering a key again moves delivery to the new attribute, so the first Coins stays at
        // 0. The key keeps its place and is not listed twice in Keys.
        var replacement = set.RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(api.Service, "coins"));
        api.Link.Raise("attr.getAll", Json.Obj("{'data':[{'key':'coins','val':3},{'key':'name'}]}"));
        Assert.Equal(3, replacement.GetValue());
        Assert.Equal(0, set.Coins.GetValue());
        Assert.Null(set.Name.GetValue());
        Assert.Equal(new[] { "avatarID", "isShown", "coins", "owned", "ratio", "name" }, set.Keys);
    }

    [Fact]
    public void AnyValueAttributeHoldsWhatTheBackendSends()
    {
        var api = new FakeApi();
        // With object as its type the attribute does no conversion and holds the parsed
        // TavrixObject itself.
        var attribute = new TavrixApiUserAttribute<object?>(api.Service, "k");
        var set = new TestAttributes(api.Service);
        set.RegisterAttribute(attribute);
        var data = Json.Obj("{'data':[{'key':'k','val':{'a':[1]}}]}");
        api.Link.Raise("attr.getAll", data);
        Assert.IsType<TavrixObject>(attribute.GetValue());
        Assert.Equal("{\"a\":[1]}", ((TavrixObject)attribute.GetValue()!).ToJSONString());
    }
}

/// <summary>
/// The delay runs from the first change of a batch and later changes do not restart it. One changed
/// key goes out as "attr.set", several as "attr.setMulti".
/// </summary>
[Collection(AttributeBatchCollection.Name)]
public class AttributeBatchingTests : AttributeBatchTest
{
    [Fact]
    public void ThreeChangesWithinTheDelayGoAsOneSetWithTheLastValue()
    {
        var (api, set) = Loaded();
        var calls = new List<(string, string, object?)>();
        set.Avatar.SetValue(2, (e, k, v) => calls.Add((e, k, v)));
        Wait(300);
        set.Avatar.SetValue(3, (e, k, v) => calls.Add((e, k, v)));
        Wait(300);
        set.Avatar.SetValue(4, (e, k, v) => calls.Add((e, k, v)));
        // 300 + 300 + 299 is 899 ms after the first set, one short of the delay. If each set
        // restarted it, the request would not be due until 1500 ms.
        Wait(299);
        Assert.Empty(api.Requests);

        Wait(1);
        var request = Assert.Single(api.Requests);
        Assert.Equal("attr.set", request.MessageType);
        Assert.Equal(Json.Text("{'key':'avatarID','val':4}"), request.Body);
        Assert.True(request.Sent);

        // One answer serves all three callbacks, and each receives the answered 4, even those that
        // had set 2 and 3.
        request.Answer("ok", Json.Obj("{'key':'avatarID','val':4}"));
        Assert.Equal(3, calls.Count);
        Assert.All(calls, c => Assert.Equal(("ok", "avatarID", (object?)4), c));
        Wait(5000);
        Assert.Single(api.Requests);
    }

    [Fact]
    public void TwoAttributesGoAsOneSetMultiInFirstChangeOrderEachCallbackWithItsOwnKey()
    {
        var (api, set) = Loaded();
        var calls = new List<(string, string, object?)>();
        set.Shown.SetValue(true, (e, k, v) => calls.Add((e, k, v)));
        Wait(100);
        set.Avatar.SetValue(9, (e, k, v) => calls.Add((e, k, v)));
        // Shown goes to false and back while queued: it keeps its first place in the batch and
        // carries its last value. The 100 and 800 ms waits add up to the delay counted from the
        // first set.
        set.Shown.SetValue(false);
        set.Shown.SetValue(true);
        Wait(800);

        var request = Assert.Single(api.Requests);
        Assert.Equal("attr.setMulti", request.MessageType);
        Assert.Equal(Json.Text("{'data':[{'key':'isShown','val':true,'action':'set'},{'key':'avatarID','val':9,'action':'set'}]}"), request.Body);

        // The answer lists the keys in the opposite order to the request, so the values must be
        // matched by key and not by position.
        request.Answer("ok", Json.Obj("{'data':[{'key':'avatarID','val':9},{'key':'isShown','val':true}]}"));
        Assert.Equal(new[] { ("ok", "isShown", (object?)true), ("ok", "avatarID", (object?)9) }, calls);
    }

    [Fact]
    public void AFailedSetMultiStillReachesEveryCallbackWithItsKey()
    {
        var (api, set) = Loaded();
        var calls = new List<(string, string, object?)>();
        set.Shown.SetValue(true, (e, k, v) => calls.Add((e, k, v)));
        set.Avatar.SetValue(9, (e, k, v) => calls.Add((e, k, v)));
        Wait(900);
        // The failed answer carries no data, so the callbacks get their own key with a null value.
        // The local value is not rolled back and stays 9.
        api.Last.Answer("notReady", new TavrixObject());
        Assert.Equal(new[] { ("notReady", "isShown", (object?)null), ("notReady", "avatarID", (object?)null) }, calls);
        Assert.Equal(9, set.Avatar.GetValue());
    }

    [Fact]
    public void AChangeBackWithinTheWindowSendsTheFirstValue()
    {
        var (api, set) = Loaded("[{'key':'name','val':'A'}]");
        set.Name.SetValue("B");
        // The value is again what the backend already has, but the entry is queued by then and is
        // sent anyway; nothing compares it with the value before the batch.
        set.Name.SetValue("A");
        Wait(900);
        Assert.Equal(Json.Text("{'key':'name','val':'A'}"), Assert.Single(api.Requests).Body);
    }

    [Fact]
    public void AnEqualValueQueuesNothingAndCallsBackAtOnce()
    {
        var (api, set) = Loaded();
        (string, string, object?)? call = null;
        // The held value is already 1, so the callback runs inside SetValue, which is why it can
        // be checked before any wait.
        set.Avatar.SetValue(1, (e, k, v) => call = (e, k, v));
        Assert.Equal(("ok", "avatarID", (object?)1), call);
        Wait(2000);
        Assert.Empty(api.Requests);
    }

    [Fact]
    public void DisposeDuringTheDelaySendsNothingAndTheNextChangeStartsAfresh()
    {
        var (api, set) = Loaded();
        var called = false;
        set.Avatar.SetValue(2, (_, _, _) => called = true);
        Wait(500);
        // Shown has nothing pending, yet disposing it drops the queued Avatar set, since both
        // belong to the same service. The dropped callback is not called later either.
        set.Shown.Dispose();
        Wait(2000);
        Assert.Empty(api.Requests);

        // This change gets a full 900 ms of its own and not the rest of the abandoned delay.
        set.Avatar.SetValue(3);
        Wait(899);
        Assert.Empty(api.Requests);
        Wait(1);
        Assert.Equal(Json.Text("{'key':'avatarID','val':3}"), Assert.Single(api.Requests).Body);
        Assert.False(called);
    }

    [Fact]
    public void DisposingTheSetDropsItsPendingSets()
    {
        var (api, set) = Loaded();
        set.Avatar.SetValue(2);
        set.Dispose();
        Wait(2000);
        Assert.Empty(api.Requests);

        // The set still applies messages afterwards.
        api.Link.Raise("attr.changed", Json.Obj("{'list':[{'key':'coins','val':1}]}"));
        Assert.Equal(1, set.Coins.GetValue());
    }

    [Fact]
    public void APushDuringAPendingSetReplacesTheQueuedValue()
    {
        var (api, set) = Loaded();
        var changes = new List<(int, int)>();
        set.Avatar.ValueChanged += (o, n) => changes.Add((o, n));
        var answers = new List<(string, string, object?)>();
        set.Avatar.SetValue(2, (c, k, v) => answers.Add((c, k, v)));
        set.Shown.SetValue(true);
        Wait(300);

        // The push arrives 300 ms into the delay and overwrites the queued 2 with 5. It neither
        // restarts the delay nor sends early: 300 + 599 + 1 is still 900 ms. The callback of the
        // set to 2 is therefore answered with 5.
        api.Link.Raise("attr.changed", Json.Obj("{'list':[{'key':'avatarID','val':5}]}"));
        Assert.Equal(5, set.Avatar.GetValue());
        Wait(599);
        Assert.Empty(api.Requests);
        Wait(1);

        // The batch keeps its shape and its first-change order; the key now carries the pushed value.
        var request = Assert.Single(api.Requests);
        Assert.Equal(Json.Text("{'data':[{'key':'avatarID','val':5,'action':'set'},{'key':'isShown','val':true,'action':'set'}]}"), request.Body);
        request.Answer("ok", Json.Obj("{'data':[{'key':'avatarID','val':5},{'key':'isShown','val':true}]}"));
        Assert.Equal(new[] { ("ok", "avatarID", (object?)5) }, answers);

        // The backend's echo of the set changes nothing and sends nothing.
        api.Link.Raise("attr.changed", Json.Obj("{'list':[{'key':'avatarID','val':5}]}"));
        Wait(2000);
        Assert.Equal(new[] { (1, 2), (2, 5) }, changes);
        Assert.Single(api.Requests);
    }

    [Fact]
    public void APushForAKeyWithNothingPendingQueuesNothing()
    {
        var (api, set) = Loaded();
        set.Shown.SetValue(true);
        // Avatar is updated locally but does not join the batch, so the request stays a plain
        // "attr.set" for Shown.
        api.Link.Raise("attr.changed", Json.Obj("{'list':[{'key':'avatarID','val':5}]}"));
        Wait(900);
        Assert.Equal(Json.Text("{'key':'isShown','val':true}"), Assert.Single(api.Requests).Body);
    }

    [Fact]
    public void APushOfTheHeldValueDuringAPendingSetChangesNothing()
    {
        var (api, set) = Loaded();
        var changes = 0;
        set.Avatar.SetValue(2);
        // The handler is added after the local set so that it counts only what the push causes.
        // The pushed 2 equals the held value, and the queued entry is sent unchanged.
        set.Avatar.ValueChanged += (_, _) => changes++;
        api.Link.Raise("attr.changed", Json.Obj("{'list':[{'key':'avatarID','val':2}]}"));
        Wait(900);
        Assert.Equal(0, changes);
        Assert.Equal(Json.Text("{'key':'avatarID','val':2}"), Assert.Single(api.Requests).Body);
    }

    [Fact]
    public void AChangeAfterTheFlushOpensTheNextBatch()
    {
        var (api, set) = Loaded();
        set.Avatar.SetValue(2);
        Wait(900);
        set.Avatar.SetValue(3);
        // The flush closed the first batch, so the new change waits out its own 900 ms; at 899 the
        // first request is still the only one.
        Wait(899);
        Assert.Single(api.Requests);
        Wait(1);
        Assert.Equal(2, api.Requests.Count);
        Assert.Equal(Json.Text("{'key':'avatarID','val':3}"), api.Last.Body);
    }

    [Fact]
    public void EachBackendContextSendsItsOwnSetsThroughItsOwnConnection()
    {
        // Each Loaded call makes its own fake connection, while the queue is shared, so the flush
        // has to split the entries by service. The first sends one key with "attr.set", the second
        // two with "attr.setMulti".
        var (first, firstSet) = Loaded();
        var (second, secondSet) = Loaded();
        firstSet.Avatar.SetValue(2);
        secondSet.Name.SetValue("z");
        secondSet.Shown.SetValue(true);
        Wait(900);

        Assert.Equal(Json.Text("{'key':'avatarID','val':2}"), Assert.Single(first.Requests).Body);
        Assert.Equal("attr.setMulti", Assert.Single(second.Requests).MessageType);
    }

    [Fact]
    public void DisposingOneContextKeepsTheOthersPendingSets()
    {
        var (first, firstSet) = Loaded();
        var (second, secondSet) = Loaded();
        firstSet.Avatar.SetValue(2);
        secondSet.Avatar.SetValue(3);
        Wait(400);
        // This drops just the second service's entry. The first keeps its timing and is sent at
        // 400 + 500 ms.
        secondSet.Dispose();
        Wait(500);
        Assert.Equal(Json.Text("{'key':'avatarID','val':2}"), Assert.Single(first.Requests).Body);
        Assert.Empty(second.Requests);
    }

    [Fact]
    public void NoRequestMeansTheSetsAreDropped()
    {
        var (api, set) = Loaded();
        // While the fake refuses, the flush gets no request. The entries are then discarded and
        // not retried, so nothing goes out after refusing ends, and the callback is never called.
        api.Refuse = true;
        var called = false;
        set.Avatar.SetValue(2, (_, _, _) => called = true);
        Wait(900);
        api.Refuse = false;
        Wait(2000);
        Assert.Empty(api.Requests);
        Assert.False(called);
        Assert.Equal(0, TavrixApiUserAttributeSyncronizer.Instance.PendingCount);
    }

    [Fact]
    public void AValueChangedHandlerThatChangesTheValueAgainSendsTheCurrentOne()
    {
        var (api, set) = Loaded();
        // The handler sets the value again from inside the change event. Its own set raises the
        // event with 6, where the condition is false, so the recursion ends after one step. The
        // request then carries 6 and not the outer 2.
        set.Avatar.ValueChanged += (_, n) =>
        {
            if (n == 2) set.Avatar.SetValue(6);
        };
        set.Avatar.SetValue(2);
        Wait(900);
        Assert.Equal(Json.Text("{'key':'avatarID','val':6}"), Assert.Single(api.Requests).Body);
    }
}

/// <summary>
/// The provider wraps an attribute as an observable value with a getter and, for writable
/// attributes, a setter.
/// </summary>
[Collection(AttributeBatchCollection.Name)]
public class ValueProviderTests : AttributeBatchTest
{
    private sealed class Observer : IObserver<int>
    {
        public List<int> Values { get; } = new();
        public void OnCompleted() { }
        public void OnError(Exception error) { }
        public void OnNext(int value) => Values.Add(value);
    }

    [Fact]
    public void ObserversAreToldChangesOnly()
    {
        var api = new FakeApi();
        var set = new TestAttributes(api.Service);
        using var provider = new TavrixUserAttributeValueProvider<int>(set.Coins);
        var observer = new Observer();
        provider.Subscribe(observer);
        // Subscribing the same observer twice has no added effect: the single 4 below would
        // otherwise arrive twice.
        provider.Subscribe(observer);

        // The first answer sets 3 quietly and the repeated 3 is no change, so the observer hears
        // nothing until 4. A read-only attribute leaves Setter null.
        api.Link.Raise("attr.getAll", Json.Obj("{'data':[{'key':'coins','val':3}]}"));
        api.Link.Raise("attr.changed", Json.Obj("{'list':[{'key':'coins','val':3}]}"));
        api.Link.Raise("attr.changed", Json.Obj("{'list':[{'key':'coins','val':4}]}"));

        Assert.Equal(new[] { 4 }, observer.Values);
        Assert.Equal(4, provider.Getter());
        Assert.Null(provider.Setter);
    }

    [Fact]
    public void TheSetterOfAWritableAttributeIsALocalSetWithoutCallback()
    {
        var (api, set) = Loaded();
        var provider = new TavrixUserAttributeValueProvider<int>(set.Avatar);
        var observer = new Observer();
        var handle = provider.Subscribe(observer);
        // The observer is told at once, inside the setter, while the request still waits for the
        // batch delay.
        provider.Setter!(5);
        Assert.Equal(new[] { 5 }, observer.Values);
        Wait(900);
        Assert.Equal(Json.Text("{'key':'avatarID','val':5}"), Assert.Single(api.Requests).Body);

        // Disposing the handle ends this subscription, so the later 6 does not reach the observer.
        handle.Dispose();
        set.Avatar.SetValue(6);
        Assert.Equal(new[] { 5 }, observer.Values);
    }
}
