/*
 * Opens economy, shell and match popups through a real popup factory and checks what their views
 * show and which events they send. The constructor fills a container with fake user data and the
 * popup registrations, then puts the factory behind a late-bound proxy. A test sets up its data
 * first, opens a popup with Show, which also runs frames, and then reads the view's widgets or
 * presses its buttons. The listeners hooked up in the constructor write into _events in order of
 * arrival. Dispose removes those listeners and clears the timers, because both live in static
 * classes that outlast a test.
 */
using Engine.UI;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Player;
using Game.Player.Data;
using Game.Player.Offers;
using Game.Player.PiggyBank;
using Game.Player.Shop;
using Game.Player.Timeout;
using Game.Player.Vip;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Game.Tests.Shell.Widgets;

namespace Game.Tests.Player.Economy;

/// <summary>The screens opened through the popup system with their registered code-built views.</summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class PopupFlowTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly FakeUserData _data = new();
    private readonly PopupFactoryService _factory;
    private readonly List<string> _events = [];


    public PopupFlowTests()
    {
        EconomyPrefs.EnsureKeys();
        // Timers are static, so one left running by an earlier test could fire into this one;
        // Dispose clears them again for the next.
        TimersController.Clear();
        var host = _ui.Env.Host;
        var config = TestConfig.With(host, new() { ["abVIPSubscription"] = 1 });
        // OfferService and the registered popups need a popup factory, but the real factory needs
        // the finished container. The proxy breaks this circle: it is handed out now and gets its
        // Inner once the factory exists, so no popup may be opened before that assignment.
        var proxy = new LateBoundPopupFactory();
        var builder = new DIService();
        builder.RegisterInstance<IEconomyUserData>(_data);
        builder.RegisterInstance<IPopupFactoryService>(proxy);
        builder.RegisterInstance(config);
        builder.RegisterInstance(new ShopItemValuesDatabaseService(config));
        builder.RegisterInstance<IOfferService>(new OfferService(_data, config, proxy));
        builder.RegisterInstance<IDailyBonusLogic>(new FakeDailyBonus());
        PlayerRegistration.RegisterPopups(builder, () => _ui.Canvas.Owner);
        Game.Shell.ShellRegistration.RegisterPopups(builder, () => _ui.Canvas.Owner);
        Game.Match.MatchRegistration.RegisterPopups(builder, () => _ui.Canvas.Owner);
        var container = builder.GenerateContainer(false);
        container.Host = host;
        _factory = new PopupFactoryService(container, new GameStateService(), null);
        proxy.Inner = _factory;
        EventDispatcher.AddListener<GamePayTimeoutEvent>(OnPay);
        EventDispatcher.AddListener<IsPlayEvent>(OnIsPlay);
    }

    public void Dispose()
    {
        EventDispatcher.RemoveListener<GamePayTimeoutEvent>(OnPay);
        EventDispatcher.RemoveListener<IsPlayEvent>(OnIsPlay);
        _factory.Dispose();
        TimersController.Clear();
        _ui.Dispose();
    }

    private void OnPay(GamePayTimeoutEvent e) => _events.Add("pay");

    private void OnIsPlay(IsPlayEvent e) => _events.Add("isPlay " + e.Value);

    /// <summary>
    /// Opens the popup on the main thread, then runs 30 frames so that showing, or an immediate
    /// hide, can play out before the test looks. The "!" merely silences the compiler: a test that
    /// expects no popup asks IsPopupOpened instead of using the result.
    /// </summary>
    private T Show<T>(params object[] args) where T : class, IPopupService
    {
        T? popup = null;
        _ui.Env.OnMain(() => popup = _factory.ShowPopup<T>(args));
        _ui.Frames(30);
        return popup!;
    }

    [Fact]
    public void TheClockCountsDownAndAPaidSkipSendsItsEventsOnceAfterTheHide()
    {
        // 75 seconds are one minute and fifteen, hence "01:15" below. The value has to be set
        // before the popup opens.
        _data.LoseTimeout = 75;
        var clock = Show<ClockPopup>();
        var view = (ClockPopupView)clock.PopupView!;
        Assert.Equal("01:15", view._timerText!.Text);
        Assert.Equal("50", view._priceText!.Text);
        Assert.True(view._vipButton!.Owner.ActiveSelf);
        // Both presses happen inside one main-thread call, so no frame passes between them and the
        // second arrives while the popup is still closing. One "pay" followed by one "isPlay
        // False" shows that the second press was ignored.
        _ui.Env.OnMain(() =>
        {
            view._payButton!.OnPointerDownEvent.Invoke();
            view._payButton.OnPointerDownEvent.Invoke();
        });
        _ui.Frames(30);
        Assert.Equal(["pay", "isPlay False"], _events);
        Assert.False(_factory.IsPopupOpened<ClockPopup>());
    }

    [Fact]
    public void TheShopOpeningOverTheMissPenaltyMakesItsPayButtonPayAgain()
    {
        var paid = 0;
        void OnPayMiss(GamePayMissEvent e) => paid++;
        EventDispatcher.AddListener<GamePayMissEvent>(OnPayMiss);
        try
        {
            var penalty = Show<Game.Match.Windows.PenaltyPopup>();
            var view = (Game.Match.Windows.PenaltyPopupView)penalty.PopupView!;
            _ui.Env.OnMain(() =>
            {
                view.OnPayButtonClick();
                view.OnPayButtonClick();
            });
            Assert.Equal(1, paid);
            // After the double click above has counted once, opening the shop over the penalty
            // makes its button live again, so the next click raises the count from 1 to 2.
            Show<ShopPopup>(null!, false, 30, true, "");
            _ui.Env.OnMain(view.OnPayButtonClick);
            Assert.Equal(2, paid);
        }
        finally
        {
            // The dispatcher is static; without this the local handler would stay subscribed after
            // a failed assertion.
            EventDispatcher.RemoveListener<GamePayMissEvent>(OnPayMiss);
        }
    }

    [Fact]
    public void NoTimeoutOrASubscribedVipShowsNoClock()
    {
        _data.LoseTimeout = 0;
        Show<ClockPopup>();
        Assert.False(_factory.IsPopupOpened<ClockPopup>());
        // The timeout is now positive, so the VIP value alone can be what keeps the clock away.
        _data.LoseTimeout = 30;
        _data.Vip = 1;
        Show<ClockPopup>();
        Assert.False(_factory.IsPopupOpened<ClockPopup>());
    }

    [Fact]
    public void TheClockHidesItselfWhenTheTimeoutRunsOut()
    {
        _data.LoseTimeout = 2;
        var clock = Show<ClockPopup>();
        var view = (ClockPopupView)clock.PopupView!;
        // The remaining time drops to zero while the popup is open. Running out must close it
        // without the pay and play events that a paid skip sends.
        _data.LoseTimeout = 0;
        _ui.Env.Seconds(1.5);
        Assert.Equal("00:00", view._timerText!.Text);
        Assert.False(_factory.IsPopupOpened<ClockPopup>());
        Assert.Empty(_events);
    }

    [Fact]
    public void TheLastChancePiggyBankShowsItsPanelAndHidesTheBarAndTheCloseButton()
    {
        // Skin 7 lies past the last skin, and the view is expected to settle on the last index.
        // The 250 coins sit between the minimum of 100 and the capacity of 500.
        _data.Moneybox = new MoneyboxInfo { state = "lastChance", coins = 250, skinID = 7 };
        _data.GameVars = [new GameVariable { key = "moneyboxMaxCapacity", val = 500 }, new GameVariable { key = "moneyboxMinCapacity", val = 100 }];
        _data.Coins = 40;
        // The explicit array matters: a lone null would be taken as the whole params array, not as
        // one null argument.
        var piggy = Show<PiggyBankPopup>(new object[] { null! });
        var view = (PiggyBankPopupView)piggy.PopupView!;
        Assert.True(view.LastChance!.ActiveSelf);
        Assert.Equal("250", view.LastChanceCoinCount!.Text);
        Assert.False(view.MainProgressor!.Owner.ActiveSelf);
        Assert.False(view.CloseButton!.Owner.ActiveSelf);
        Assert.False(view.EnoughRect!.Owner.ActiveSelf); // 250 coins passed the minimum
        Assert.Equal("40", view.CurrencyText!.Text);
        Assert.Equal("100", view.MediumValue!.Text);
        Assert.Equal(PiggyBankArt.SkinColors.Length - 1, view.Skin);
        // With the close button hidden, the dismiss button is the way out tested here.
        _ui.Env.OnMain(() => view.LastChanceDismiss!.OnPointerDownEvent.Invoke());
        _ui.Frames(30);
        Assert.False(_factory.IsPopupOpened<PiggyBankPopup>());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void APiggyBankSkinsBagKeepsItsPlaceWhenItIsPutUnderTheBagRoot(int skin)
    {
        PiggyBankPopupView view = null!;
        System.Numerics.Vector2 before = default, after = default;
        // Everything runs in one main-thread call, so no frame, and with it no animation step,
        // comes between the two position readings.
        _ui.Env.OnMain(() =>
        {
            view = PiggyBankPopupView.Build(_ui.Canvas.Owner);
            view.Owner.SetActive(true);
            // The root stands apart from the bags, so a move under it that kept the local placement would show.
            view.BagRoot!.Rect().AnchoredPosition += new System.Numerics.Vector2(120, -90);
            before = view._bankBags[skin]!.Rect().Position;
            view.SetSkin(skin);
            after = view._bankBags[skin]!.Rect().Position;
        });
        // Skin 1 is the exception: its bag stays where it was built, while those of skins 0 and 2
        // move under the bag root.
        Assert.Equal(skin != 1, view._bankBags[skin]!.Parent == view.BagRoot);
        Assert.Equal(before.X, after.X, 1);
        Assert.Equal(before.Y, after.Y, 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EachPiggyBankSkinShowsItsOwnPicturesAndPlaysItsOwnAnimation(int skin)
    {
        _data.Moneybox = new MoneyboxInfo { state = "game", coins = 120, skinID = skin };
        _data.GameVars = [new GameVariable { key = "moneyboxMaxCapacity", val = 500 }, new GameVariable { key = "moneyboxMinCapacity", val = 100 }];
        var piggy = Show<PiggyBankPopup>(new object[] { null! });
        var view = (PiggyBankPopupView)piggy.PopupView!;
        var art = PiggyBankArt.Of(_ui.Env.Host);
        Assert.Equal(skin, view.Skin);
        // Assert.Same compares references, so the art fetched here must hold the very sprites that
        // the view was given.
        Assert.Same(art.Frames[skin], view._progressFrameImage!.Sprite);
        Assert.Same(art.Fills[skin], view._progressFillImage!.Sprite);
        Assert.Same(art.Overlays[skin], view._overlayImage!.Sprite);
        Assert.Equal(PiggyBankArt.OverlayColors[skin], view._overlayImage.Color);
        // Three skins, each with pictures of its own.
        Assert.Equal(9, art.Frames.Concat(art.Fills).Concat(art.Overlays).Select(s => s.Texture).Distinct().Count());

        Assert.Same(view._animatorControllers[skin], view.MainAnimator!.Controller);
        Assert.Equal(PiggyBankArt.IdleState, view.MainAnimator.CurrentStateName);
        Assert.Equal(3, view._animatorControllers.Distinct().Count());
        // For the chosen skin all decorations must be on; for the others that must not hold. All()
        // is true for an empty list, so a skin without decorations would fail here whenever
        // another one is chosen.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(i == skin, view._decorations[i].All(d => d.ActiveSelf)));

        // The skin's bag stands where it stood, under the bag root unless it is skin 1, and moves with the animation.
        var bag = view._bankBags[skin]!;
        Assert.Equal(skin != 1, bag.Parent == view.BagRoot);
        Assert.Equal(view.BagRoot!.Rect().Position.X, bag.Rect().Position.X, 1);
        // Collects the distinct poses of the bag, sampled 12 times at five-frame steps. Rounding
        // keeps tiny float differences from counting as movement; more than three different poses
        // prove that the animation drives this bag.
        var looks = new HashSet<(float, float, float, float)>();
        for (var i = 0; i < 12; i++)
        {
            var r = bag.Rect();
            looks.Add((MathF.Round(r.AnchoredPosition.Y, 1), MathF.Round(r.LocalRotation, 1), MathF.Round(r.LocalScale.X, 3), MathF.Round(r.LocalScale.Y, 3)));
            _ui.Frames(5);
        }
        Assert.True(looks.Count > 3, $"the bag of skin {skin} stood still");
    }

    [Fact]
    public void TheVipScreenShowsItsDecorationForAnyVipAboveZeroAndTheShopMarksIt()
    {
        _data.Vip = 2;
        var vip = Show<VIPPopup>();
        Assert.True(((VIPPopupView)vip.PopupView!)._activeEffect!.ActiveSelf);
        // The VIP popup is closed and given frames to go before the shop opens, so the shop's VIP
        // marks are checked on their own.
        _ui.Env.OnMain(vip.Hide);
        _ui.Frames(30);
        var shop = Show<ShopPopup>();
        var view = shop.View!;
        Assert.True(view._vipButton!.Owner.ActiveSelf);
        Assert.True(view.vipActiveState!.ActiveSelf);
        Assert.False(view.vipInactiveState!.ActiveSelf);
    }

    [Fact]
    public void AShopForMissingCoinsShowsTheAmountAndTheReason()
    {
        // The 25 and the text come back as the amount and the reason, and the shop counts as a
        // fast shop. The panel's scale serves as its visibility: 1 here, and 0 for the later
        // opening without arguments, which proves that nothing lingers.
        var shop = Show<ShopPopup>(null!, true, 25, true, "Get coins to play now");
        var view = shop.View!;
        Assert.True(shop.IsFastShop);
        Assert.Equal("25", view.needMoneyText!.Text);
        Assert.Equal("Get coins to play now", view.needMoneyReasonText!.Text);
        Assert.Equal(1f, view.needMoneyRectTransform!.LocalScale.X, 2);

        _ui.Env.OnMain(shop.Hide);
        _ui.Frames(30);
        var plain = Show<ShopPopup>();
        Assert.False(plain.IsFastShop);
        Assert.Equal(0f, plain.View!.needMoneyRectTransform!.LocalScale.X, 2);
    }

    /// <summary>
    /// Level 1 with 40 points: the next level is 2, which starts at 100, so 100 - 40 = 60 are
    /// missing, 40 - 0 = 40 are gained, the span is 100 and the reward 30. Level 2 with 150 gives
    /// 300 - 150 = 150, 150 - 100 = 50, 300 - 100 = 200 and 40. Level 3 has no next entry in the
    /// table, so the result is null.
    /// </summary>
    [Theory]
    [InlineData(1, 40, new object[] { 2, 60, 40, 100, 30, 0 })]
    [InlineData(2, 150, new object[] { 3, 150, 50, 200, 40, 0 })]
    [InlineData(3, 350, null)]
    public void TheExperiencePanelArgumentsFollowTheLevelTable(int level, int exp, object[]? expected)
    {
        var table = new Dictionary<int, (int Exp, int Reward)> { [1] = (0, 0), [2] = (100, 30), [3] = (300, 40) };
        Assert.Equal(expected, ExpoPopup.ArgumentsFor(level, exp, table));
    }
}
