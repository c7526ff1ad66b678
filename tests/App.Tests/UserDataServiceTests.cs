using System.Collections.Concurrent;
using Backend.Client;
using Engine;
using Engine.Logging;
using Framework;
using Game.Api;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Popups;
using Game.Shell.Util;
using Framework.Container;
using Game.Shell.Startup;
using LocalBackend.Messaging;

namespace App.Tests;

/// <summary>
/// The player data service of the running app against the local backend: what it sends at each
/// Init, the prices it takes, its retries and counters, its paid actions and its progress reckoning.
/// What the client sent is read where the backend received it.
/// </summary>
[Collection(ProcessWideBackendCollection.Name)]
public sealed class UserDataServiceTests
{
    /// <summary>Records every logged-in envelope the backend receives; can turn "vars.getAll" down.</summary>
    private sealed class Wire(ILocalBackendMessageHandler inner) : ILocalBackendMessageHandler
    {
        private readonly ConcurrentQueue<TavrixObject> _received = new();
        private int _probe;

        public volatile bool FailVars;

        public TavrixObject[] Received => _received.ToArray();

        public void OnSessionOpened(ILocalBackendSession session) => inner.OnSessionOpened(session);

        public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
        {
            _received.Enqueue(envelope);
            if (FailVars && Type(envelope) == "vars.getAll")
            {
                session.SendAnswer(envelope, "internalError", new TavrixObject());
                return;
            }
            inner.OnMessage(session, envelope);
        }

        public void OnSessionClosed(ILocalBackendSession session) => inner.OnSessionClosed(session);

        /// <summary>
        /// Sends a marker attribute and waits for its answer: requests share one ordered session and
        /// are answered in order, so whatever the client sent before has arrived and been answered.
        /// </summary>
        public void Settle(RoadHarness road)
        {
            var n = Interlocked.Increment(ref _probe);
            var answered = false;
            Assert.True(Context(road).Api.UserAttr.Set("probe", n, (_, _, _) => answered = true), "no marker request");
            Assert.True(road.Until(() => answered), "the marker was never answered");
        }

        public TavrixObject[] Since(int count) => Received.Skip(count).ToArray();
    }

    private static string Type(TavrixObject envelope) => envelope.SafeGetString("t", "");

    private static TavrixObject Data(TavrixObject envelope) => envelope["data"] as TavrixObject ?? new TavrixObject();

    private static string ActionId(TavrixObject envelope) => Type(envelope) == "action.run" ? Data(envelope).SafeGetString("actionID", "") : "";

    // withGame: the backend serves the game's pictures too, so the first game's picture loader does not give up
    // and reset the game while a test still watches what it sent.
    private static async Task<(RoadHarness Road, Wire Wire, UserDataService User)> Arrived(Dictionary<string, object?>? config = null, bool withGame = false)
    {
        Wire? wire = null;
        var road = new RoadHarness(wrap: inner => wire = new Wire(inner), config: config == null ? null : c => c.SetData(config), withGame: withGame);
        await road.StartBackend();
        road.Begin();
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName), "the road did not reach the game scene");
        var user = road.Container.Resolve<UserDataService>();
        Assert.True(user.IsReady());
        // The game scene's own Inits are answered: identical requests still on their way would take ours in.
        var room = road.Container.Resolve<Game.Match.Rooms.RoomService>();
        Assert.True(road.Until(() => room.IsGameStarted), "the first game never started");
        wire!.Settle(road);
        return (road, wire, user);
    }

    private static readonly string[] StartAttributeKeys =
    [
        "moneyboxOn", "mysticChestKeyOn", "winnerChestOn", "botPressureK", "gameBotsV2", "abEasyStartK", "disableLose", "abHardImages",
        "abHouseEnabled", "abGameLevels", "abFameHall", "houseChestEnabled", "houseMinLevel", "abSkipBalance", "abTipPrice", "abFakeMode",
        "abDisablePenalty",
    ];

    // The local backend's game variables: "game.loseSkipPrice" 50, "game.loseSkipPrice2" 100, "tipPrices1" [10, 20, 30], "tipPrices2" [20, 40, 60].
    [Theory]
    [InlineData(0, 0, 0, 0, "[1,1,1,1,1]", 50, new[] { 10, 20, 30 })]
    [InlineData(1, 1, 1, 1, "[1.5,0.5]", 100, new[] { 20, 40, 60 })]
    [InlineData(1, 0, 3, 2, "[2]", 100, new[] { 10, 20, 30 })]
    public async Task EveryInitPushesTheSwitchesInOrderAndTakesThePricesOfTheChosenVariables(int skipBalance, int tipPrice, int piggyBank, int mysticChest,
        string botPressure, int timeoutPrice, int[] hintPrices)
    {
        var (road, wire, user) = await Arrived(new Dictionary<string, object?>
        {
            ["abSkipBalance"] = skipBalance, ["abTipPrice"] = tipPrice, ["piggyBank"] = piggyBank, ["mysticChest"] = mysticChest,
            ["botPressureK"] = botPressure,
        });
        await using var _ = road;
        user.TimeoutPayPrice = -1;
        user.HintPrices = [];
        var before = wire.Received.Length;
        user.Init();
        Assert.Equal(timeoutPrice, user.TimeoutPayPrice);
        Assert.Equal(hintPrices, user.HintPrices);
        wire.Settle(road);

        // Settled before: the first one after the call is this Init's.
        var multi = wire.Since(before).First(e => Type(e) == "attr.setMulti");
        var entries = ((List<object?>)Data(multi)["data"]!).Cast<TavrixObject>().ToList();
        Assert.Equal(StartAttributeKeys, entries.Select(e => e.SafeGetString("key", "")));
        Assert.All(entries, e => Assert.Equal("set", e.SafeGetString("action", "")));
        int Int(string key) => entries.Single(e => e.SafeGetString("key", "") == key).SafeGetValue("val", -1);
        Assert.Equal(piggyBank, Int("moneyboxOn"));
        Assert.Equal(mysticChest == 1 ? 1 : 0, Int("mysticChestKeyOn"));
        Assert.Equal(skipBalance, Int("abSkipBalance"));
        Assert.Equal(tipPrice, Int("abTipPrice"));
        var pressure = (List<object?>)entries[3]["val"]!;
        Assert.Equal(System.Text.Json.JsonSerializer.Deserialize<double[]>(botPressure), pressure.Select(v => Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(entries[4]["val"] is bool, "gameBotsV2 goes as a bool");
        Assert.True(entries[5]["val"] is not bool, "abEasyStartK goes as a number");
        // The requests of every Init go out again, answered or not.
        Assert.All(new[] { "attr.getAll", "logic.get", "vars.getAll", "badge.get" }, t => Assert.Contains(wire.Since(before), e => Type(e) == t));
        Assert.Contains(wire.Since(before), e => ActionId(e) == "user.info");
    }

    [Fact]
    public async Task InitCountsOnlyWhileTheDataAreIncompleteAndTheGameVariablesAreAskedTwiceUntilOneAnswerSucceeds()
    {
        var (road, wire, user) = await Arrived();
        await using var _ = road;
        var lines = new ConcurrentQueue<string>();
        void OnLog(string message, string stack, LogType type) => lines.Enqueue(message);
        EngineLog.MessageReceived += OnLog;
        try
        {
            // Ready: nothing is counted, however often.
            var counted = user.InitCounter;
            for (var i = 0; i < 4; i++) user.Init();
            Assert.Equal(counted, user.InitCounter);
            Assert.DoesNotContain(lines, l => l.Contains("Show DisconnectPopup", StringComparison.Ordinal));
            wire.Settle(road);

            // Once one answer has come in this run, a failed one is not tried again. The game's own Inits ask
            // for the variables too, so the retry is told by its log line, which none of them may write.
            wire.FailVars = true;
            var task = user.GetGameVars();
            Assert.True(road.Until(() => task.IsCompleted), "the game variables were never answered");
            wire.Settle(road);
            Assert.Contains("GetGameVars error, operation index : 1", lines);
            Assert.DoesNotContain("GetGameVars error, operation index : 2", lines);
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public async Task WithoutGameVariablesEveryThirdInitShowsTheDisconnectScreenAndEachTryAsksTwice()
    {
        Wire? wire = null;
        await using var road = new RoadHarness(wrap: inner => wire = new Wire(inner));
        var lines = new ConcurrentQueue<string>();
        void OnLog(string message, string stack, LogType type) => lines.Enqueue(message);
        EngineLog.MessageReceived += OnLog;
        try
        {
            await road.StartBackend();
            wire!.FailVars = true;
            road.Begin();
            // The login's own Init has asked twice and been turned down twice.
            Assert.True(road.Until(() => lines.Contains("GetGameVars error, operation index : 2")), "the game variables were not asked again");
            var user = road.Container.Resolve<UserDataService>();
            Assert.False(user.IsReady());

            var before = wire.Received.Length;
            var task = user.GetGameVars();
            Assert.True(road.Until(() => task.IsCompleted), "the first answer never came");
            wire.Settle(road);
            Assert.Equal(2, wire.Since(before).Count(e => Type(e) == "vars.getAll"));
            Assert.DoesNotContain(lines, l => l.StartsWith("GetGameVars error, operation index : 3", StringComparison.Ordinal));

            // Counted from wherever the start-up left it: the call that reaches 3 shows the screen and starts again at 0.
            var shows = 0;
            for (var i = 0; i < 6; i++)
            {
                var counter = user.InitCounter;
                var shown = lines.Count(l => l == "[UserDataService] - Init. Show DisconnectPopup");
                user.Init();
                var expected = counter + 1 > UserDataService.InitRetriesBeforeDisconnectPopup ? 0 : counter + 1;
                Assert.Equal(expected, user.InitCounter);
                var showsNow = lines.Count(l => l == "[UserDataService] - Init. Show DisconnectPopup") - shown;
                Assert.Equal(expected == 0 ? 1 : 0, showsNow);
                shows += showsNow;
            }
            Assert.Equal(2, shows);
            Assert.True(road.Until(() => road.Popups.IsPopupVisible<DisconnectPopup>()), "the disconnect screen did not show");

            wire.FailVars = false;
            user.Init();
            Assert.True(road.Until(() => user.IsReady()), "the data never became complete");
            var settled = user.InitCounter;
            user.Init();
            Assert.Equal(settled, user.InitCounter);
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public async Task APaidActionIsSentOnlyWhenTheCoinsCoverItsPrice()
    {
        var (road, wire, user) = await Arrived();
        await using var _ = road;
        var shortages = new List<NotEnoughMoneyEvent>();
        void OnShort(NotEnoughMoneyEvent e) => shortages.Add(e);
        EventDispatcher.AddListener<NotEnoughMoneyEvent>(OnShort);
        try
        {
            var cases = new (NotEnoughMoneyType Type, int WinnerChest, int Price, int Short)[]
            {
                (NotEnoughMoneyType.PayTimeout, 0, user.TimeoutPayPrice, 0),
                (NotEnoughMoneyType.PayTimeout, 0, user.TimeoutPayPrice, 1),
                (NotEnoughMoneyType.WinnerChestReplay, 1, 30, 0),
                (NotEnoughMoneyType.WinnerChestReplay, 1, 30, 1),
                (NotEnoughMoneyType.WinnerChestReplay, 0, 50, 0),
                (NotEnoughMoneyType.WinnerChestReplay, 2, 50, 1),
            };
            Assert.Equal(50, user.TimeoutPayPrice);
            foreach (var c in cases)
            {
                var label = c.ToString();
                var timeout = c.Type == NotEnoughMoneyType.PayTimeout;
                var action = timeout ? "game.payTimeout" : "winnerChest.replay";
                if (!timeout) user.WinnerChest = c.WinnerChest;
                Assert.Equal(c.Price, timeout ? user.TimeoutPayPrice : user.WinnerChestReplayPrice);
                var before = wire.Received.Length;
                shortages.Clear();
                user.Coins = c.Price - c.Short;
                // Called, not dispatched: the services of earlier tests in this process still hear the bus and have no coins.
                if (timeout) user.GamePayTimeout();
                else user.WinnerChestReplay();
                Assert.Equal(timeout ? "LevelPurchaseStartCooldown" : "MapPurchaseWinnerChestReplay", AnalyticsLocationOf());
                if (c.Short > 0)
                {
                    Assert.Equal([new NotEnoughMoneyEvent(c.Type, -1)], shortages);
                    wire.Settle(road);
                    Assert.DoesNotContain(wire.Since(before), e => ActionId(e) == action);
                    continue;
                }
                // The request is the signal: the harness's backend, busy with the game's own requests, may answer late.
                Assert.True(road.Until(() => wire.Since(before).Any(e => ActionId(e) == action)), label + ": not sent");
                Assert.Single(wire.Since(before), e => ActionId(e) == action);
                Assert.Empty(shortages);
            }
        }
        finally
        {
            EventDispatcher.RemoveListener<NotEnoughMoneyEvent>(OnShort);
        }
    }

    [Fact]
    public async Task ANameTheBackendTookIsTheUserInfosFromItsAnswerOnAnyScene()
    {
        var (road, wire, user) = await Arrived(withGame: true);
        await using var _ = road;
        // On the game scene no user info is asked for after a rename; the answer itself carries the name over.
        Assert.NotEqual("Mirela Zoe", user.UserInfo!.name);
        user.SetUserName("Mirela Zoe");
        wire.Settle(road);
        // The action's answer reaches its callback in a frame of its own, which may come after the marker's.
        Assert.True(road.Until(() => user.UserInfo!.name == "Mirela Zoe"), "the answer did not carry the name over");
        string? stored = null;
        user.GetUserInfo((_, name, _, _, _, _, _) => stored = name);
        Assert.True(road.Until(() => stored != null), "no user info came");
        Assert.Equal("Mirela Zoe", stored);
    }

    private static object? AnalyticsLocationOf() =>
        Game.Services.Analytics.AnalyticsEventHolder.GetDynamicData("Location");

    [Fact]
    public async Task TheSocialLoginCounterOnlyMarksItsRewardWhileOtherCountersRefreshTheBadgesAndAttributes()
    {
        var (road, wire, user) = await Arrived();
        await using var _ = road;
        var incVars = 0;
        void OnIncVar(IncVarEvent _) => incVars++;
        EventDispatcher.AddListener<IncVarEvent>(OnIncVar);
        try
        {
            road.Host.Preferences.DeleteKey(Prefs.FB_REWARD);
            var before = wire.Received.Length;
            user.LogicVarIncRequest("fb_login");
            Assert.True(road.Until(() => road.Host.Preferences.GetInt(Prefs.FB_REWARD, 0) == 1), "the reward mark was not stored");
            wire.Settle(road);
            Assert.Single(wire.Since(before), e => Type(e) == "logic.incVar");
            // The refresh and the event go together; the game's own Inits ask for badges and attributes as well.
            Assert.Equal(0, incVars);

            // Any other counter, as the session hands its message on (the harness's backend may be too busy to answer a
            // second counter request soon): badges, attributes and the event, once: earlier tests' services went with their apps.
            road.Host.Preferences.DeleteKey(Prefs.FB_REWARD);
            user.IsAttributesReceived = true;
            ((ServerService)road.Container.Resolve<IServerService>()).OnMessageReceived("logic.incVar", "ok", new TavrixObject { ["name"] = "login" }, 0);
            Assert.Equal(1, incVars);
            // Asking for the attributes again clears their mark at once; a badge read still on its way would take in the new one.
            Assert.False(user.IsAttributesReceived);
            Assert.False(road.Host.Preferences.HasKey(Prefs.FB_REWARD));
        }
        finally
        {
            EventDispatcher.RemoveListener<IncVarEvent>(OnIncVar);
        }
    }

    private static Episode EpisodeOf(params int[] stars) => new() { starsArray = stars.ToList(), stars = stars.Sum() };

    private static Episode Full(int stars) => EpisodeOf(Enumerable.Repeat(stars, UserDataService.EpisodeLevelAmount).ToArray());

    [Fact]
    public async Task TheMapWindowTheFirstLevelWithoutStarsAndTheEndlessProgressFollowThePlayersStars()
    {
        var (road, wire, user) = await Arrived();
        await using var _ = road;

        foreach (var (mode, episode, gameLevel, previous, expected) in new (GameMode, int, int, int, int)[]
        {
            (GameMode.Classic, -1, 1, 0, 0), (GameMode.Classic, -1, 31, 0, 15), (GameMode.Classic, -1, 45, 0, 15), (GameMode.Classic, -1, 46, 0, 30),
            (GameMode.Classic, -1, 300, 0, 240), (GameMode.Classic, -1, 0, 0, 0), (GameMode.Classic, -1, 1, 46, 30), (GameMode.Classic, -1, 300, 46, 30),
            (GameMode.Royale, -1, 1, 46, 0), (GameMode.Royale, -1, 300, 46, 240), (GameMode.Royale, 2, 1, 0, 15), (GameMode.Classic, 2, 300, 46, 15),
            (GameMode.Classic, 17, 1, 0, 240), (GameMode.Royale, 30, 1, 0, 240), (GameMode.Classic, 1, 300, 0, 0),
        })
        {
            user.GameLevelID = gameLevel;
            user.SetPreviousLevelID(previous);
            Assert.True(expected == user.GetStartLevelIndex(mode, episode), $"{mode} episode {episode}, level {gameLevel}, previous {previous}");
        }

        var fourthUnstarred = EpisodeOf(3, 1, 2, 0, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3);
        foreach (var (episodes, expected) in new (Episode[], int)[]
        {
            ([Full(3), fourthUnstarred], 19),
            ([Full(1), Full(2)], 30),
            ([EpisodeOf(0, 3, 3), Full(3), EpisodeOf(3, 0)], 17),
            ([EpisodeOf(2, 2)], 2),
            ([Full(3), EpisodeOf(3, 3, 3)], 18),
        })
        {
            user.UserInfo = new UserInfoModel { episodes = episodes.ToList() };
            Assert.Equal(expected, user.GetFirstNotCompletedLevelIndex(1));
        }

        var attributes = Context(road).Api.UserAttr.UserAttributes;
        Assert.Equal(0, user.InfiniteLevelID);
        Assert.Null(user.InfiniteTwoStarsLevels);
        var first = true;
        foreach (var (level, stars, sent) in new (int, int, int[]?)[]
        {
            (300, 2, [300]), (280, 1, [300, 280]), (290, 2, [300, 290, 280]), (290, 1, null), (290, 3, [300, 280]), (280, 0, [300]), (300, 3, [1]), (310, 3, null),
        })
        {
            var before = wire.Received.Length;
            user.SaveInfiniteAttrs(level, stars);
            wire.Settle(road);
            var sets = wire.Since(before).Where(e => Type(e) == "attr.set").Select(Data).ToList();
            // Not in endless mode yet: the first save also sends the next endless level.
            if (first) Assert.Contains(sets, d => d.SafeGetString("key", "") == "infiniteLevelID" && d.SafeGetValue("val", 0) == level + 1);
            first = false;
            var list = sets.Where(d => d.SafeGetString("key", "") == "infiniteTwoStarsLevels").ToList();
            if (sent == null)
            {
                Assert.True(list.Count == 0, $"({level}, {stars}) sent a list");
                continue;
            }
            Assert.True(list.Count == 1, $"({level}, {stars}) sent " + string.Join(" | ", list.Select(d => d.ToJSONString())));
            var value = (List<object?>)list[0]["val"]!;
            Assert.Equal(sent, value.Select(v => Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)));
            // The local list is the backend's: the next save starts from what it stored.
            Assert.True(road.Until(() => user.InfiniteTwoStarsLevels is { } held && held.SequenceEqual(sent)), $"({level}, {stars}): the backend's list never came back");
        }

        // A full list of higher levels takes no lower one.
        var high = Enumerable.Range(0, 65).Select(i => 1000 - i).ToList();
        attributes.infiniteTwoStarsLevels.SetValue(high);
        user.SaveInfiniteAttrs(500, 2);
        Assert.Equal(65, user.InfiniteTwoStarsLevels!.Count);
        Assert.DoesNotContain(500, user.InfiniteTwoStarsLevels!);
    }

    [Fact]
    public async Task TheHousingAndPictureAttributesReadThroughTheServiceAndOnlyTheHouseLocationIsSent()
    {
        var (road, wire, user) = await Arrived();
        await using var _ = road;
        var a = Context(road).Api.UserAttr.UserAttributes;
        a.houseMoney.SetValue(120);
        a.housePoints.SetValue(45);
        a.houseChestObjectsCount.SetValue(3);
        a.houseChestTaken.SetValue(1);
        a.housePrizeID.SetValue(7);
        a.houseObjectsOwned.SetValue([2, 5]);
        a.houseObjectsSelected.SetValue([5]);
        var last = new[] { a.lastImageID5, a.lastImageID6, a.lastImageID7, a.lastImageID8, a.lastImageID9, a.lastImageID10 };
        var fake = new[] { a.fakeImageID5, a.fakeImageID6, a.fakeImageID7, a.fakeImageID8, a.fakeImageID9, a.fakeImageID10 };
        for (var i = 0; i < 6; i++)
        {
            last[i].SetValue(200 + i);
            fake[i].SetValue(300 + i);
        }

        Assert.Equal((120, 45, 3, 1, 7), (user.HouseMoney, user.HousePoints, user.HouseChestObjectsCount, user.HouseChestTaken, user.HousePrizeID));
        Assert.Equal([2, 5], user.HouseObjectsOwned!);
        Assert.Equal([5], user.HouseObjectsSelected!);
        Assert.Equal([200, 201, 202, 203, 204, 205],
            new[] { user.LastImageID5, user.LastImageID6, user.LastImageID7, user.LastImageID8, user.LastImageID9, user.LastImageID10 });
        Assert.Equal([300, 301, 302, 303, 304, 305],
            new[] { user.FakeImageID5, user.FakeImageID6, user.FakeImageID7, user.FakeImageID8, user.FakeImageID9, user.FakeImageID10 });
        Assert.Equal(Enumerable.Range(300, 6), Enumerable.Range(5, 6).Select(user.GetFakeImageID));

        // The location shown is the player's and goes to the backend; the level and the last pictures are the backend's.
        var before = wire.Received.Length;
        user.HouseCurrentLocation = user.HouseCurrentLocation + 2;
        var location = user.HouseCurrentLocation;
        user.HouseLevel = 4;
        user.LastImageID7 = 12;
        List<(string, int)> Sent() => wire.Since(before).Where(e => Type(e) is "attr.set" or "attr.setMulti")
            .SelectMany(e => Type(e) == "attr.set" ? [Data(e)] : ((List<object?>)Data(e)["data"]!).Cast<TavrixObject>())
            .Select(d => (d.SafeGetString("key", ""), d.SafeGetValue("val", -1)))
            .Where(k => k.Item1 is "houseCurrentLocation" or "houseLevel" or "lastImageID7").ToList();
        // The writable attribute goes in the attribute set's next batch; the other two would have gone with it.
        Assert.True(road.Until(() => Sent().Count > 0, 30), "the location was never sent");
        wire.Settle(road);
        Assert.Equal([("houseCurrentLocation", location)], Sent());
        Assert.Equal((4, 12), (user.HouseLevel, user.LastImageID7));
    }

    [Fact]
    public async Task ThePaymentCountIsTheBackendsAttribute()
    {
        var (road, _, user) = await Arrived();
        await using var _ = road;
        Assert.Equal(0, user.NumPayments);
        Context(road).Api.UserAttr.UserAttributes.numPayments.SetValue(2);
        Assert.Equal(2, user.NumPayments);
    }

    private static TavrixApiContext Context(RoadHarness road)
    {
        Assert.True(road.Container.Resolve<ITavrixContextHolder>().TryGetContext(out var context));
        return context!;
    }
}
