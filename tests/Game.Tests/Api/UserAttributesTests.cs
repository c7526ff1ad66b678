/*
 * Pins down the client's attribute set: its keys and their order, value types, writability,
 * defaults and arithmetic, and its agreement with the lists the local backend uses to accept or
 * refuse writes. One expectation table feeds the structural tests and both backend comparisons.
 * The other tests build a module over a recording link, where requests are collected instead of
 * sent; the test then answers a request by hand or pushes a message as the backend would. Answers
 * and pushes are separate paths, and several tests depend on that difference.
 */
using Backend.Client;
using Backend.Data;
using Engine;
using Game.Api;

namespace Game.Tests.Api;

public class UserAttributesTests
{
    // The game's keys in registration order: value type, writable.
    private static readonly (string Key, Type Type, bool Writable)[] Expected =
    {
        ("_version", typeof(int), false),
        ("_ts", typeof(int), false),
        ("infiniteTwoStarsLevels", typeof(List<int>), true),
        ("isCollectionsUnlockShown", typeof(bool), true),
        ("isDailyTasksUnlockShown", typeof(bool), true),
        ("infiniteLevelID", typeof(int), true),
        ("isChampTournUnlockShown", typeof(bool), true),
        ("isBattleRoyaleUnlockShown", typeof(bool), true),
        ("isHousingUnlockShown", typeof(bool), true),
        ("coins", typeof(int), false),
        ("exp", typeof(int), false),
        ("episodeID", typeof(int), false),
        ("loseTimeoutTS", typeof(int), false),
        ("numPayments", typeof(int), false),
        ("avatarID", typeof(int), true),
        ("botPressureK", typeof(object), true),
        ("regTS", typeof(int), false),
        ("lbExpDeltaWeekPlace", typeof(int), false),
        ("champTourStartTS", typeof(int), false),
        ("lastImageID5", typeof(int), false),
        ("lastImageID6", typeof(int), false),
        ("lastImageID7", typeof(int), false),
        ("lastImageID8", typeof(int), false),
        ("lastImageID9", typeof(int), false),
        ("lastImageID10", typeof(int), false),
        ("gameLevelID", typeof(int), false),
        ("collection", typeof(int), false),
        ("lastLoginTS", typeof(int), false),
        ("titleCollection", typeof(int), true),
        ("facebook", typeof(string), true),
        ("avatarURL", typeof(string), true),
        ("moneybox", typeof(int), true),
        ("level", typeof(int), false),
        ("champTourUpdateTS", typeof(int), false),
        ("disableLose", typeof(bool), true),
        ("mysticChestKey", typeof(int), true),
        ("mysticChestKeyOn", typeof(int), true),
        ("winnerChest", typeof(int), true),
        ("winnerChestOn", typeof(int), true),
        ("moneyboxOn", typeof(int), true),
        ("abHardImages", typeof(bool), true),
        ("lastHardImageID5", typeof(int), false),
        ("lastHardImageID6", typeof(int), false),
        ("housePoints", typeof(int), false),
        ("houseMoney", typeof(int), false),
        ("houseLevel", typeof(int), false),
        ("houseObjectsOwned", typeof(List<int>), false),
        ("houseObjectsSelected", typeof(List<int>), false),
        ("gameBotsV2", typeof(bool), true),
        ("lastHardImageID7", typeof(int), false),
        ("lastHardImageID8", typeof(int), false),
        ("lastHardImageID9", typeof(int), false),
        ("lastHardImageID10", typeof(int), false),
        ("abEasyStartK", typeof(float), true),
        ("abStarsV2", typeof(int), true),
        ("houseCurrentLocation", typeof(int), true),
        ("abGameLevels", typeof(int), true),
        ("abHouseEnabled", typeof(bool), true),
        ("houseChestObjectsCount", typeof(int), false),
        ("houseChestTaken", typeof(int), false),
        ("housePrizeID", typeof(int), false),
        ("houseChestEnabled", typeof(int), true),
        ("houseMinLevel", typeof(int), true),
        ("abFameHall", typeof(bool), true),
        ("fameHallLevelID", typeof(int), true),
        ("vip", typeof(int), false),
        ("abSkipBalance", typeof(int), true),
        ("abTipPrice", typeof(int), true),
        ("abFakeMode", typeof(bool), true),
        ("abDisablePenalty", typeof(bool), true),
        ("fakeImageID10", typeof(int), false),
        ("fakeImageID5", typeof(int), false),
        ("fakeImageID6", typeof(int), false),
        ("fakeImageID7", typeof(int), false),
        ("fakeImageID8", typeof(int), false),
        ("fakeImageID9", typeof(int), false),
        ("offerID", typeof(int), true),
        ("offerTS", typeof(int), true),
        ("isPerfectionUnlockShown", typeof(bool), true),
        ("isHallOfFameUnlockShown", typeof(bool), true),
    };

    /// <summary>
    /// Wires a module to a link that collects its traffic. The factory passed to the service stores
    /// each request before returning it, so requests[0] is the first one the module made and can be
    /// answered later by the test. Every call gives a fresh link, list and module.
    /// </summary>
    private static (RecordingLink Link, List<RecordingRequest> Requests, TavrixApiModuleUserAttr Module) NewModule()
    {
        var link = new RecordingLink();
        var requests = new List<RecordingRequest>();
        var service = new TestApiService(link, (type, data) =>
        {
            var request = new RecordingRequest(type, data);
            requests.Add(request);
            return request;
        });
        return (link, requests, new TavrixApiModuleUserAttr(service));
    }

    [Fact]
    public void TheSetHoldsTheGamesKeysInOrderWithTheirKinds()
    {
        var (_, _, module) = NewModule();
        var set = module.UserAttributes;
        // A fixed count makes adding or removing a key a deliberate change in two places.
        Assert.Equal(80, Expected.Length);
        // Compares sequences, so a key registered in a different position fails even when the set
        // of keys is the same.
        Assert.Equal(Expected.Select(e => e.Key), set.Keys);

        foreach (var (key, type, writable) in Expected)
        {
            // The property is looked up by the key itself, so property name and key must match
            // exactly, including case and the leading underscore of "_ts". A missing property
            // fails here with a null reference.
            var attribute = typeof(UserAttributes).GetProperty(key)!.GetValue(set)!;
            var attributeType = attribute.GetType();
            // Writability is expressed by the class, not a flag. The exact generic definition is
            // compared, so a read-only attribute cannot pass as a writable one even if one type
            // derives from the other.
            Assert.Equal(writable ? typeof(TavrixApiUserAttribute<>) : typeof(TavrixApiReadOnlyUserAttribute<>), attributeType.GetGenericTypeDefinition());
            Assert.Equal(type, attributeType.GetGenericArguments()[0]);
            // The cast goes to the non-generic base because the value type is known only at run
            // time here.
            Assert.Equal(key, ((TavrixApiUserAttribute)attribute).Key);
            // Invoked by reflection for the same reason; the result is boxed, and Equal compares
            // the boxed values.
            var value = attributeType.GetMethod("GetValue")!.Invoke(attribute, null);
            // Before any answer, value types hold their zero value (0, false, 0f), while strings,
            // objects and lists are null. A list attribute is therefore null at first, not empty.
            Assert.Equal(type.IsValueType ? Activator.CreateInstance(type) : null, value);
        }
    }

    /// <summary>
    /// The rows cover a plain step, a result below zero and the upper limit: 0 less 4 gives -4, so
    /// there is no floor at zero, and int.MaxValue plus 1 stays at int.MaxValue instead of wrapping
    /// to a negative number.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 8, 2)]
    [InlineData(0, 4, 4, -4)]
    [InlineData(int.MaxValue, 1, int.MaxValue, int.MaxValue - 1)]
    public void AWritableNumberStepsUpAndDownByTheAmount(int start, int amount, int up, int down)
    {
        var (_, _, module) = NewModule();
        var moneybox = module.UserAttributes.moneybox;
        moneybox.SetValue(start);
        moneybox.Increase(amount);
        Assert.Equal(up, moneybox.GetValue());
        // Goes back to the start value, since the increase has already changed it; without this 5
        // would end at 5 rather than 2.
        moneybox.SetValue(start);
        moneybox.Decrease(amount);
        Assert.Equal(down, moneybox.GetValue());
    }

    [Fact]
    public void TheLocalBackendRefusesClientWritesOfExactlyTheReadOnlyKeys()
    {
        // Both sides are sorted the same way, so order does not count but a missing, extra or
        // repeated key does. Ordinal comparison keeps the sort independent of the machine's
        // culture.
        var readOnly = Expected.Where(e => !e.Writable).Select(e => e.Key).OrderBy(k => k, StringComparer.Ordinal);
        Assert.Equal(readOnly, LocalBackend.Messaging.LocalUserStateSeed.GameServerOwnedAttributes.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void TheLocalBackendTakesClientWritesOfExactlyTheWritableKeysWithTheirTypes()
    {
        // Translates the client's value types into the backend's kinds. A writable key with a type
        // not listed here fails with a KeyNotFoundException, so a new type needs an entry.
        var kinds = new Dictionary<Type, LocalBackend.Messaging.LocalAttributeKind>
        {
            [typeof(int)] = LocalBackend.Messaging.LocalAttributeKind.Integer,
            [typeof(bool)] = LocalBackend.Messaging.LocalAttributeKind.Flag,
            [typeof(float)] = LocalBackend.Messaging.LocalAttributeKind.Number,
            [typeof(string)] = LocalBackend.Messaging.LocalAttributeKind.Text,
            [typeof(List<int>)] = LocalBackend.Messaging.LocalAttributeKind.IntegerList,
            [typeof(object)] = LocalBackend.Messaging.LocalAttributeKind.Any,
        };
        // Pairs key and kind, so a key accepted by the backend under the wrong kind fails as
        // surely as a missing one.
        var writable = Expected.Where(e => e.Writable).OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => (e.Key, kinds[e.Type]));
        var served = LocalBackend.Messaging.LocalUserStateSeed.GameClientWritableAttributes.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value));
        Assert.Equal(writable, served);
    }

    [Fact]
    public void AnswersLandInTheirAttributes()
    {
        var (link, requests, module) = NewModule();
        var set = module.UserAttributes;
        // Pushed without a preceding GetAll call, which shows that the module fills its set from
        // the message itself. The data mixes plain numbers, a nested object, a list, a fraction, a
        // number meant for a flag, and a key the set does not have.
        link.Push("attr.getAll", Json.Obj("{'data':[{'key':'_version','val':3},{'key':'coins','val':250},{'key':'botPressureK','val':{'a':[1,2]}},"
            + "{'key':'houseObjectsOwned','val':[4,5]},{'key':'abEasyStartK','val':0.25},{'key':'facebook','val':'fb'},{'key':'isHallOfFameUnlockShown','val':1},{'key':'unknown','val':1}]}"), requestId: 1);

        Assert.Equal(3, set._version.GetValue());
        // Reads through the attribute's conversion to its value type instead of GetValue.
        Assert.Equal(250, (int)set.coins);
        int avatar = set.avatarID;
        // The avatar was not in the answer, so it stays at its default.
        Assert.Equal(0, avatar);
        // An attribute typed as object keeps a nested structure in its parsed form.
        Assert.IsType<TavrixObject>(set.botPressureK.GetValue());
        Assert.Equal(new List<int> { 4, 5 }, set.houseObjectsOwned.GetValue());
        Assert.Equal(0.25f, set.abEasyStartK.GetValue());
        Assert.Equal("fb", set.facebook.GetValue());
        // The number 1 arrives for a bool attribute and must read as true.
        Assert.True(set.isHallOfFameUnlockShown.GetValue());
        // Values coming from the backend must not be treated as local changes and sent back.
        Assert.Empty(requests);
    }

    [Fact]
    public void GetAllMarksTheModuleInitialisedWhateverTheAnswerAndCallsBackAfterEveryOtherHandler()
    {
        using var host = new EngineHost();
        var (link, requests, module) = NewModule();
        var order = new List<string>();
        // The callback notes both the code and whether it was handed the module's own set rather
        // than a copy.
        Assert.True(module.GetAll((e, set) => order.Add("callback " + e + " " + ReferenceEquals(set, module.UserAttributes))));
        Assert.Equal(("attr.getAll", "{}"), (requests[0].MessageType, requests[0].Body));
        // Subscribed after GetAll, so this listener comes behind the module's earlier
        // subscriptions. The callback must still run after it.
        link.MessageReceived += (_, _, _, _) => order.Add("later listener");

        // Answer and push happen in one main-thread job, as a single delivery would. "delivered"
        // is noted at its end, so a callback run directly from the answer would appear too early
        // in the list.
        host.MainThread.Post(() =>
        {
            requests[0].Answer("notReady", new TavrixObject());
            link.Push("attr.getAll", new TavrixObject(), "notReady", 1);
            order.Add("delivered");
        });
        // The callback is deferred beyond the delivering job, so frames have to run before it
        // shows up.
        host.RunFrames(3);

        Assert.True(module.Initialized);
        // Even the refusal code "notReady" leads to an initialised module, and that code is passed
        // on to the callback.
        Assert.Equal(new[] { "later listener", "delivered", "callback notReady True" }, order);
    }

    [Fact]
    public void GetAllWithoutCallbackStillInitialises()
    {
        var (_, requests, module) = NewModule();
        Assert.False(module.Initialized);
        module.GetAll();
        // An answer with no data object at all must be tolerated, and the flag is set without
        // running any frames.
        requests[0].Answer("ok", null);
        Assert.True(module.Initialized);
    }

    [Fact]
    public void SetGoesAtOnceAndLeavesTheLocalCopyToTheBackend()
    {
        var (link, requests, module) = NewModule();
        link.Push("attr.getAll", Json.Obj("{'data':[{'key':'avatarID','val':1}]}"), requestId: 1);
        (string, string, object?)? answer = null;
        module.Set("avatarID", 3, (e, k, v) => answer = (e, k, v));
        Assert.Single(requests);
        // The request is out but the local value is still the old 1: Set does not write ahead of
        // the backend.
        Assert.Equal(1, module.UserAttributes.avatarID.GetValue());
        requests[0].Answer("ok", Json.Obj("{'key':'avatarID','val':3}"));
        // The answer feeds the callback, with the key and value taken from its body.
        Assert.Equal(("ok", "avatarID", (object?)3), answer);
        // This push is what carries the new value into the set.
        link.Push("attr.changed", Json.Obj("{'list':[{'key':'avatarID','val':3}]}"));
        Assert.Equal(3, module.UserAttributes.avatarID.GetValue());
    }

    [Fact]
    public void AnswersAreReadWithDefaults()
    {
        var (_, requests, module) = NewModule();
        (string, List<UserAttribute>, string, string, string, string, int)? multi = null;
        (string, string, string, string, int, object?)? single = null;
        int? inc = null;
        module.GetMulti(new List<string> { "a" }, callback: (e, d, k, l, p, t, u) => multi = (e, d, k, l, p, t, u));
        module.Get("a", callback: (e, k, l, p, u, v) => single = (e, k, l, p, u, v));
        module.Inc("a", 1, (_, _, v) => inc = v);
        // The list contains a null entry, and the user id comes as text. The null still counts as
        // an item, giving two in all, and "7" is read as the number 7.
        requests[0].Answer("ok", Json.Obj("{'data':[{'key':'a','val':2},null],'userID':'7'}"));
        requests[1].Answer("notReady", new TavrixObject());
        requests[2].Answer("ok", Json.Obj("{'key':'a','val':'4'}"));

        Assert.Equal(2, multi!.Value.Item2.Count);
        Assert.Equal(("a", (object?)2), (multi.Value.Item2[0].key, multi.Value.Item2[0].val));
        Assert.Equal(7, multi.Value.Item7);
        // With an empty answer, missing texts become empty strings, the user id 0 and the value
        // null, so callbacks need no null checks on the texts.
        Assert.Equal(("notReady", "", "", "", 0, (object?)null), single);
        // The increment result came as the text "4" and is converted to an int.
        Assert.Equal(4, inc);
    }
}
