/*
 * Checks the economy rules against tables of expected numbers: offer rotation and cooldown, shop
 * packs, piggy bank, quick coin buying, lobby coin display and short payments. Each test sets the
 * fake player data and configuration, builds the real service or view over them, triggers it by a
 * call or a dispatched event, and compares stored values, texts or recorded popups. The offer
 * tests move a clock field that the service reads through a delegate. Event dispatcher, analytics
 * location and analytics sink are static, so what a test puts there has to be taken back.
 */
using Engine.UI;
using Framework;
using Game.Api;
using Game.Player;
using Game.Player.Currency;
using Game.Player.Data;
using Game.Player.Offers;
using Game.Player.PiggyBank;
using Game.Player.Shop;
using Game.Player.Timeout;
using Game.Shell.Util;
using Game.Tests.Shell.Widgets;

namespace Game.Tests.Player.Economy;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they share
/// static events and analytics state.
/// </summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class EconomyTableTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly FakeUserData _data = new();
    private readonly RecordingPopups _popups = new();
    /// <summary>
    /// Offers reads this through a lambda, so assigning a later time also moves the clock of a
    /// service that already exists.
    /// </summary>
    private DateTime _now = new(2026, 12, 26, 12, 0, 0);

    public EconomyTableTests()
    {
        EconomyPrefs.EnsureKeys();
        // The location is static, and the short-payment test depends on starting with none set.
        AnalyticsLocation.Clear();
    }

    public void Dispose()
    {
        AnalyticsLocation.Clear();
        _ui.Dispose();
    }

    /// <summary>
    /// Without a configuration, offers are switched on. Automatic start is off so a test can
    /// arrange the stored offer first and call Init itself; the fixed seed makes the random choice
    /// repeatable.
    /// </summary>
    private OfferService Offers(Dictionary<string, object?>? config = null) =>
        new(_data, TestConfig.With(_ui.Env.Host, config ?? new() { ["specialOffers"] = 1 }), _popups, () => _now, new Random(7), startInit: false);

    /// <summary>
    /// Within one to four the next number follows, and 4 wraps to 1. A stored 7 lies outside that
    /// cycle and also restarts at 1. The new offer is stamped with the current time and has its
    /// full 600 seconds left.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 1)]
    [InlineData(7, 1)]
    public void WithoutPaymentsTheOffersCycleOneToFour(int stored, int next)
    {
        _data.OfferID = stored;
        _data.OfferTS = OfferService.ToOfferSeconds(_now) - 10_000; // long over
        using var offers = Offers();
        offers.Init();
        Assert.Equal(next, _data.OfferID);
        Assert.Equal(OfferService.ToOfferSeconds(_now), _data.OfferTS);
        Assert.Equal(600, offers.GetTimeLeft());
        Assert.True(offers.IsOfferActive);
    }

    [Fact]
    public void PayingPlayersRotateAmongFiveToNine()
    {
        _data.NumPayments = 2;
        for (var i = 0; i < 20; i++)
        {
            // A start time of 0 makes the previous offer long over, so Init has to choose again in
            // each round. OfferID carries over, so a round begins from the offer the round before
            // chose.
            _data.OfferTS = 0;
            using var offers = Offers();
            offers.Init();
            Assert.InRange(_data.OfferID, 5, 9);
        }
    }

    /// <summary>
    /// The offer runs 600 seconds. At 650 it is over but cooling down, so offer 1 stays stored and
    /// the popup count stays at 1; at 700 the cooldown has passed, offer 2 starts and a second
    /// popup is recorded.
    /// </summary>
    [Theory]
    [InlineData(650, 1, false)]
    [InlineData(700, 2, true)]
    public void ALobbyLoadInTheCooldownShowsNothingAndAfterItTheNextOffer(int secondsAfterStart, int offerAfter, bool shown)
    {
        using var offers = Offers();
        offers.Init(); // offer 1 starts now
        EventDispatcher.Dispatch(new SceneLoadedEvent(2));
        Assert.Single(_popups.Shown); // the first lobby load shows it (last shown 0)
        _now = _now.AddSeconds(secondsAfterStart);
        EventDispatcher.Dispatch(new SceneLoadedEvent(2));
        Assert.Equal(offerAfter, _data.OfferID);
        Assert.Equal(shown ? 2 : 1, _popups.Shown.Count);
        Assert.Equal(secondsAfterStart == 650, offers.IsCooldown());
    }

    [Fact]
    public void OffersOffOrBelowTheLevelWriteNothingAndShowNothing()
    {
        // The block disposes this service before the next one is built, so the two cases do not
        // overlap on the static dispatcher.
        using (var off = Offers(new() { ["specialOffers"] = 0 }))
        {
            off.Init();
            EventDispatcher.Dispatch(new SceneLoadedEvent(2));
        }

        // One below the fake's default of 3, the level at which the other offer tests do get an
        // offer.
        _data.GameLevelID = 2;
        using (var low = Offers())
        {
            low.Init();
            EventDispatcher.Dispatch(new SceneLoadedEvent(2));
        }

        Assert.Equal(0, _data.OfferID);
        Assert.Empty(_popups.Shown);
    }

    [Fact]
    public void TwoLobbyLoadsWithinTheIntervalShowThePopupOnce()
    {
        using var offers = Offers();
        offers.Init();
        EventDispatcher.Dispatch(new SceneLoadedEvent(2));
        // The offer still has 500 of its 600 seconds left, so only the interval between showings
        // can hold the second popup back.
        _now = _now.AddSeconds(100);
        EventDispatcher.Dispatch(new SceneLoadedEvent(2));
        Assert.Single(_popups.Shown);
    }

    /// <summary>
    /// Whole hours are dropped, not turned into minutes: 3700 seconds are 1 hour, 1 minute and 40
    /// seconds, and the text is 01:40.
    /// </summary>
    [Theory]
    [InlineData(75, "01:15")]
    [InlineData(3700, "01:40")]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    public void TheClockShowsMinutesAndSecondsWithoutHours(int seconds, string text) =>
        Assert.Equal(text, ClockPopup.FormatTime(seconds));

    /// <summary>
    /// Balances 0 and 2 share one set of packs, and 1 has its own. The first pack carries no bonus,
    /// hence five percentages for six packs. The granted amounts are round figures near base plus
    /// bonus: 155 with +50% is 232.5 and shows 230, 330 with +75% is 577.5 and shows 580.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "20", "85", "155", "330", "600", "1115" }, new[] { "20", "110", "230", "580", "1200", "2450" })]
    [InlineData(0, new[] { "20", "85", "160", "285", "550", "1000" }, new[] { "20", "110", "240", "500", "1100", "2200" })]
    [InlineData(2, new[] { "20", "85", "160", "285", "550", "1000" }, new[] { "20", "110", "240", "500", "1100", "2200" })]
    public void TheShopShowsThePacksOfEachBalance(int balance, string[] baseCoins, string[] granted)
    {
        var config = TestConfig.With(_ui.Env.Host, new() { ["abShopBalance3"] = balance });
        using var offers = Offers();
        var shop = new ShopPopup(_data, _popups, offers, config, new ShopItemValuesDatabaseService(config), new FakeDailyBonus());
        var view = ShopPopupView.Build(_ui.Canvas.Owner);
        shop.Init(view, view.Owner.GetComponent<Popup>()!, []);
        Assert.Equal(baseCoins, view.coinsItemText.Select(l => l!.Text));
        Assert.Equal(granted, view.coinsMultipliedItemText.Select(l => l!.Text));
        Assert.Equal(["+30%", "+50%", "+75%", "+100%", "+120%"], view.coinsItemPercantageText.Select(l => l!.Text));
        shop.Hide();
    }

    /// <summary>
    /// The marker is measured from the middle of the bar: 400 * 100 / 500 - 400 / 2 = -120, and 600
    /// * 250 / 500 - 600 / 2 = 0. Once the coins reach the minimum, equality included, there is no
    /// position and the result is null.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 500, 400f, -120f)]
    [InlineData(250, 100, 500, 400f, null)]
    [InlineData(100, 100, 500, 400f, null)]
    [InlineData(500, 100, 500, 400f, null)]
    [InlineData(50, 250, 500, 600f, 0f)]
    public void ThePiggyMarkerSitsAtTheMinimumOnTheBar(int coins, int min, int max, float width, float? x) =>
        Assert.Equal(x, PiggyBankCapacity.EnoughPosition(width, max, min, coins));

    [Fact]
    public void AMissingCapacityReadsZeroAndASkinBeyondTheSkinsIsClamped()
    {
        var vars = new List<GameVariable> { new() { key = "moneyboxMaxCapacity", val = 500 } };
        Assert.Equal(500, PiggyBankCapacity.Read(vars, PiggyBankCapacity.MaxKey));
        // The list holds only the maximum, so the minimum reads 0 just as it does from an empty
        // list.
        Assert.Equal(0, PiggyBankCapacity.Read(vars, PiggyBankCapacity.MinKey));
        Assert.Equal(0, PiggyBankCapacity.Read([], PiggyBankCapacity.MinKey));
        // Three skins have indexes 0 to 2, so 9 becomes 2 and -1 becomes 0. The view applies the
        // same upper limit to its own colour table below.
        Assert.Equal(2, PiggyBankCapacity.ClampSkin(9, 3));
        Assert.Equal(0, PiggyBankCapacity.ClampSkin(-1, 3));

        var view = PiggyBankPopupView.Build(_ui.Canvas.Owner);
        view.SetSkin(42);
        Assert.Equal(PiggyBankArt.SkinColors.Length - 1, view.Skin);
    }

    /// <summary>
    /// The limit of 29 is inclusive. Null stands for no change: with the tutorial at 3 the button
    /// must keep its state even though 0 coins would otherwise show it.
    /// </summary>
    [Theory]
    [InlineData(29, 4, true)]
    [InlineData(30, 4, false)]
    [InlineData(0, 3, null)]
    public void TheQuickCoinButtonShowsAtTwentyNineCoinsAndHidesAtThirty(int coins, int tutorial, bool? shown)
    {
        _ui.Env.Host.Preferences.SetInt(Prefs.TUTORIAL, tutorial);
        var fast = new FastBuyService(_data, TestConfig.With(_ui.Env.Host, new() { ["abFastbuy"] = 1, ["fastbuyMaxCoins"] = 29 }));
        var button = _ui.Canvas.Owner.CreateUiChild("FastBuy");
        button.SetActive(true);
        var viewNode = _ui.Canvas.Owner.CreateUiChild("FastBuyView");
        fast.Construct(viewNode.AddComponent<FastBuyView>());
        viewNode.GetComponent<FastBuyView>()!.fastBuyButton = button;
        var shownCoins = viewNode.CreateUiChild("Coins").AddComponent<Label>();
        viewNode.GetComponent<FastBuyView>()!.currencyText = shownCoins;
        // Starts 30 above the wanted amount so the reduction below lands on it, for example 59 -
        // 30 = 29. This also shows that the local count and its label follow a spend without the
        // player data changing.
        _data.Coins = coins + 30;
        fast.Init();
        Assert.Equal((coins + 30).ToString(System.Globalization.CultureInfo.InvariantCulture), shownCoins.Text);
        fast.ReduceLocalCoinsCount(30);
        Assert.Equal(coins, fast.LocalCoinsCount);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), shownCoins.Text);
        // For the null row this hides the button, so a wrongly made show would be noticed.
        button.SetActive(!(shown ?? true)); // the opposite, so a change shows
        var before = button.ActiveSelf;
        fast.CheckLocalCoinsForFastBuy();
        Assert.Equal(shown ?? before, button.ActiveSelf);
    }

    private sealed class RecordingAnalytics : IEconomyAnalytics
    {
        public List<string> Events { get; } = [];
        public void TrackShopOpen(string mode) => Events.Add("Shop open " + mode);
        /// <summary>
        /// The product id is left out of the recorded text, so the test compares offer ids only.
        /// </summary>
        public void TrackSpecialOfferOpen(string offerID, string productID) => Events.Add("SpecialOffer Open " + offerID);
        public void TrackDailyBonus() => Events.Add("Daily bonus");
        public void TrackSupport(string value) => Events.Add("Support " + value);
    }

    [Fact]
    public void TheShopTheSpecialOfferAndTheSupportButtonSendTheirAnalytics()
    {
        var analytics = new RecordingAnalytics();
        // The sink is static; the finally block clears it even when an assertion fails, so later
        // tests do not report into this list.
        EconomyAnalytics.Current = analytics;
        try
        {
            var config = TestConfig.With(_ui.Env.Host);
            using var offers = Offers();
            offers.Init();
            var shop = new ShopPopup(_data, _popups, offers, config, new ShopItemValuesDatabaseService(config), new FakeDailyBonus());
            var view = ShopPopupView.Build(_ui.Canvas.Owner);
            shop.Init(view, view.Owner.GetComponent<Popup>()!, []);
            shop.Hide();
            // Loading the lobby makes the offer service show its popup, which is what sends the
            // special offer event between the shop and support ones.
            EventDispatcher.Dispatch(new SceneLoadedEvent(Game.Shell.Startup.ScenesInfo.MainSceneIndex));
            new Game.Shell.Screens.OptionPopup(_data).FeedBackButton();
            Assert.Equal(["Shop open Classic", "SpecialOffer Open " + offers.GetCurrentOffer()!.OfferID, "Support -"], analytics.Events);
        }
        finally
        {
            EconomyAnalytics.Current = null;
        }
    }

    [Fact]
    public void TheLobbyShowsTheOfferDotWhileAnOfferRunsAndTheVipFrameForAVip()
    {
        Game.Lobby.LobbyScreen? screen = null;
        _ui.Env.OnMain(() => screen = Game.Lobby.LobbyScreen.Build(_ui.Canvas.Owner));
        _ui.Frames(2);
        var dot = _ui.Canvas.Owner.GetComponentsInChildren<OfferAttentionView>().Single().Owner.GetComponent<Image>()!;
        Assert.False(dot.Enabled);
        _ui.Env.OnMain(() => EventDispatcher.Dispatch(new OfferActiveEvent()));
        Assert.True(dot.Enabled);
        _ui.Env.OnMain(() => EventDispatcher.Dispatch(new OfferInactiveEvent()));
        Assert.False(dot.Enabled);

        var vip = screen!.Lobby.VipAvatarView!;
        // VIP comes first so that the second pass proves Init hides a frame that was already
        // showing.
        foreach (var (level, shown) in new[] { (1, true), (0, false) })
        {
            _data.Vip = level;
            _ui.Env.OnMain(() => vip.Init(_data));
            Assert.Equal(shown, vip._avatar!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void ThePiggyBankWidgetShowsWhileSwitchedOnAndItsButtonOpensThePopup(int piggyBank, bool shown)
    {
        using var service = new PiggyBankService(TestConfig.With(_ui.Env.Host, new() { ["piggyBank"] = piggyBank }), _data, new GameStateService(), _popups);
        PiggyBankView? view = null;
        _ui.Env.OnMain(() =>
        {
            view = PiggyBankView.Build(_ui.Canvas.Owner);
            service.Construct(view, null, null);
        });
        Assert.Equal(shown, view!.Owner.ActiveSelf);
        // The press event is invoked directly, so it reaches the button even in the row where the
        // widget is inactive; both rows expect the popup request.
        _ui.Env.OnMain(() => Assert.Single(view.PiggyBankBts)!.OnPointerDownEvent.Invoke());
        Assert.Equal(typeof(PiggyBankPopup), Assert.Single(_popups.Shown).Type);
    }

    /// <summary>
    /// Each pending reward is subtracted once, and the result stops at 0: 30 - 50 shows 0. The
    /// level reward counts when either the level-up flag is set or its popup is queued. With all
    /// three, 200 - 40 - 50 - 25 = 85.
    /// </summary>
    [Theory]
    [InlineData(120, false, "", 120)]
    [InlineData(120, false, "chest", 70)]
    [InlineData(30, false, "chest", 0)]
    [InlineData(120, true, "", 80)]
    [InlineData(120, false, "levelUp", 80)]
    [InlineData(120, false, "golden", 95)]
    [InlineData(200, true, "chest golden", 85)]
    public void TheLobbyHoldsBackTheCoinsThatQueuedRewardWindowsAreAboutToCountUp(int coins, bool levelUp, string queued, int shown)
    {
        // Level 6 rewards 40 coins, the chest opened last 50, the golden chest 25.
        _data.Coins = coins;
        _data.Level = 6;
        _data.IsLevelUp = levelUp;
        _data.LevelRewards[6] = 40;
        _data.GameVars = [new GameVariable { key = "goldChestRewardCoins", val = 25 }];
        if (queued.Contains("chest", StringComparison.Ordinal)) _popups.Queued.Add(typeof(Game.Rewards.Chests.ChestPopup));
        if (queued.Contains("golden", StringComparison.Ordinal)) _popups.Queued.Add(typeof(Game.Rewards.Chests.GoldenChestPopup));
        if (queued.Contains("levelUp", StringComparison.Ordinal)) _popups.Queued.Add(typeof(Game.Shell.Screens.LevelUpPopup));
        using var currency = new CurrencyService(_data, new GameStateService { IsFirstTimeMainSceneLoaded = true }, _popups) { ChestCoins = () => 50 };
        // Stays null if no update event arrives, which fails the final comparison.
        string? text = null;
        void OnUpdate(UpdateCurrencyEvent e) => text = e.Value;
        EventDispatcher.AddListener<UpdateCurrencyEvent>(OnUpdate);
        try
        {
            currency.OnCoinsAttribute(default);
        }
        finally
        {
            EventDispatcher.RemoveListener<UpdateCurrencyEvent>(OnUpdate);
        }

        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
    }

    /// <summary>
    /// The missing amount is price minus coins: 50 - 30 = 20 for the timeout and 10 - 3 = 7 for the
    /// hint. The chest replay uses the 40 from the fake's price list, and 40 - 50 = -10 is passed
    /// on without being raised to 0. Only the timeout row carries a reason text.
    /// </summary>
    [Theory]
    [InlineData(NotEnoughMoneyType.PayTimeout, 30, 20, "NEED_MONEY_TOPLAY")]
    [InlineData(NotEnoughMoneyType.PayHint, 3, 7, "")]
    [InlineData(NotEnoughMoneyType.WinnerChestReplay, 50, -10, "")]
    public void AShortPaymentInTheLobbyOpensTheShopWithTheMissingAmountOnlyWhileALocationIsSet(NotEnoughMoneyType type, int coins, int missing, string reasonKey)
    {
        using var currency = new CurrencyService(_data, new GameStateService(), _popups);
        // No location is set yet, so this call must leave the recorder empty; the same call after
        // Set opens the shop.
        currency.NotEnoughMoney(type, coins);
        Assert.Empty(_popups.Shown);
        AnalyticsLocation.Set("LevelPurchaseStartCooldown");
        currency.NotEnoughMoney(type, coins);
        var (shownType, args) = Assert.Single(_popups.Shown);
        Assert.Equal(typeof(ShopPopup), shownType);
        Assert.Equal(missing, args![2]);
        Assert.Equal(true, args[3]);
        Assert.Equal(reasonKey.Length == 0 ? "" : LocaleManager.GetString(reasonKey), args[4]);
    }
}
