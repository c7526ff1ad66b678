/*
 * Exercises the housing screen and its popups together: slots, purchases, free bills, location map
 * and reward chest. HousingViewService owns the screen and reads the in-memory data, which records
 * requests in Sent and can hold back its answers; popups that the code asks for land in a recorder
 * instead of opening. A test prepares the data, usually calls Open, then builds a popup with its
 * view by hand and hands both to Init, since the recorder creates none. Actions run on the main
 * thread, and frames or seconds are pumped until the effect is due. Static timers are cleared
 * before and after a test.
 */
using Engine;
using Engine.UI;
using Game.Player.Data;
using Game.Rewards.Chests;
using Game.Rewards.Housing;
using Game.Shell.Popups;
using Game.Shell.Widgets;
using Game.Tests.Player.Economy;
using Game.Tests.Shell.Widgets;

namespace Game.Tests.Rewards;

/// <summary>The housing screen and its popups over a house kept in memory, on a headless host.</summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class HousingScreenTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly RecordingPopups _popups = new();
    /// <summary>
    /// Many expected numbers rest on these values: level 3 opens slots 0 to 2 and locks slot 3, and
    /// 500 is the money from which prices and prizes are counted.
    /// </summary>
    private readonly SampleHousingData _data = new() { HouseLevel = 3, HousePoints = 65, HouseMoney = 500 };
    private readonly HousingViewService _service;

    public HousingScreenTests()
    {
        EconomyPrefs.EnsureKeys();
        TimersController.Clear();
        // The once-only hints have been seen.
        foreach (var key in new[] { Prefs.HOUSING_TUTORIAL_0, Prefs.HOUSING_TUTORIAL_1, Prefs.HOUSING_TUTORIAL_2, Prefs.HOUSING_TUTORIAL_4 })
            _ui.Env.Host.Preferences.SetInt(key, 1);
        _service = HousingViewService.Create(_data, _popups);
        _service.IsLobbyCurrent = () => true;
        // Supplies the screen from code as a finished task with an empty picture set, so opening
        // depends on no asset loading.
        _service.ScreenFactory = parent => Task.FromResult<HousingViewManager?>(HousingViewManager.Build(parent, HousingLayout.Default, new MemoryHousingArt(new Dictionary<string, Sprite>())));
        _service.Construct(HousingView.Build(_ui.Canvas.Owner), null);
    }

    public void Dispose()
    {
        _service.Dispose();
        TimersController.Clear();
        _ui.Dispose();
    }

    /// <summary>
    /// The show call isn't awaited, so frames are pumped until the screen reports itself showing,
    /// 120 at most. Once the assertion has passed, Screen is known not to be null. Tests that
    /// change the held answers do so after this call, so that opening itself isn't held up.
    /// </summary>
    private HousingViewManager Open()
    {
        _ui.Env.OnMain(() => _service.ShowHousingViewAsync().Forget());
        Assert.True(_ui.Env.Host.RunUntil(() => _service.Screen is { IsShowing: true }, 120), "the screen did not open");
        return _service.Screen!;
    }

    [Fact]
    public void EachSlotShowsItsPlacedItemOrWhetherItIsOpen()
    {
        // Ids map to slots by threes: 2 is slot 0, place 1; 9 is slot 2, place 2; 7 is slot 2,
        // place 0. Item 7 is owned but not placed, so it must not take the slot from item 9.
        _data.Give(2, place: true);
        _data.Give(9, place: true);
        _data.Give(7, place: false);
        var screen = Open();
        var states = screen.HouseSlots.Take(4).Select(s => (s.CurrentState, s.CurrentItemId)).ToArray();
        // A busy slot reports the place of its item (0 to 2), not the object id, and a slot
        // without an item reports -1. Slot 1 is open and empty; slot 3 needs level 4.
        Assert.Equal([(HousingSlot.States.Busy, 1), (HousingSlot.States.Ready, -1), (HousingSlot.States.Busy, 2), (HousingSlot.States.Locked, -1)], states);
        Assert.True(screen.HouseSlots[2]._itemIcons[2]!.Owner.ActiveSelf);
        Assert.False(screen.HouseSlots[2]._itemIcons[0]!.Owner.ActiveSelf);
        Assert.Equal("3", screen.HouseLevelText!.Text);
        Assert.Equal("500", screen.HouseMoneyText!.Text);
        Assert.Equal("0/5", screen.ChestCounterText!.Text);
        Assert.True(screen.HouseLocations[0]!.ActiveSelf);
        Assert.False(screen.HouseLocations[1]!.ActiveSelf);
    }

    [Fact]
    public void WhileTheScreenIsOpenTheMapTakesNoInputAndClosingItChecksTheFeaturesAndBringsTheMapBack()
    {
        Game.Lobby.Map.MapCameraView camera = null!;
        _ui.Env.OnMain(() =>
        {
            camera = _ui.Canvas.Owner.AddComponent<Game.Lobby.Map.MapCameraView>();
            // Constructs the service again, this time with a camera, which has to happen before
            // the screen opens for the screen to be registered with it.
            _service.Construct(HousingView.Build(_ui.Canvas.Owner), null, camera);
        });
        // Both handlers write to one list, so the assertion also fixes their order: the feature
        // check comes before the camera move.
        var heard = new List<string>();
        void OnCheck(Game.Shell.Util.CheckAllFeaturesEvent e) => heard.Add("features");
        void OnCamera(Game.Shell.Util.MoveViewCameraEvent e) => heard.Add("camera");
        Framework.EventDispatcher.AddListener<Game.Shell.Util.CheckAllFeaturesEvent>(OnCheck);
        Framework.EventDispatcher.AddListener<Game.Shell.Util.MoveViewCameraEvent>(OnCamera);
        try
        {
            var screen = Open();
            // The open screen's object is listed with the camera for as long as it is up; if
            // closing left it there, the map would go on ignoring input.
            Assert.Equal([screen.Owner], camera.OtherGameViews);
            _ui.Env.OnMain(() => _service.HideHousingView().Forget());
            Assert.True(_ui.Env.Host.RunUntil(() => _service.Screen == null, 200), "the screen stayed");
            Assert.Empty(camera.OtherGameViews);
            Assert.Equal(["features", "camera"], heard);
        }
        finally
        {
            Framework.EventDispatcher.RemoveListener<Game.Shell.Util.CheckAllFeaturesEvent>(OnCheck);
            Framework.EventDispatcher.RemoveListener<Game.Shell.Util.MoveViewCameraEvent>(OnCamera);
        }
    }

    [Fact]
    public void ALockedSlotOpensTheNoticeWithTheLevelThatOpensItAndAnOpenOneItsItems()
    {
        // The two popups take different numbers: the locked notice gets the opening level, 3 + 1 =
        // 4, while the item popup gets the slot index itself, 1.
        var screen = Open();
        _ui.Env.OnMain(() => screen.HouseSlots[3].OnButtonClick());
        _ui.Env.OnMain(() => screen.HouseSlots[1].OnButtonClick());
        Assert.Equal(typeof(HousingLockedPopup), _popups.Shown[0].Type);
        Assert.Equal(4, _popups.Shown[0].Args![0]);
        Assert.Equal(typeof(HousingBuyItemPopup), _popups.Shown[1].Type);
        Assert.Equal(1, _popups.Shown[1].Args![0]);
    }

    [Fact]
    public void APurchaseAnsweredWithChestCoinsOpensTheChestWithThemAfterTheItemAnimation()
    {
        // Four is one short of the first chest target of 5, so a single purchase can complete the
        // chest. The 120 coins must travel from the purchase's answer to the chest popup's first
        // argument.
        _data.ChestCount = 4;
        _data.ChestCoins = 120;
        var screen = Open();
        var popup = new HousingBuyItemPopup(_service, _popups);
        var view = HousingBuyItemPopupView.Build(_ui.Canvas.Owner);
        // Init takes the popup's arguments as the popup system would pass them; the first is the
        // slot index, so the buttons stand for objects 4, 5 and 6.
        _ui.Env.OnMain(() => popup.Init(view, view.Owner.GetComponent<Popup>()!, [1, null!]));
        Assert.True(view.ButtonsBuy[0]!.Interactable);
        // The press goes to the plate while the enabled state is read from the button, so the two
        // are separate objects to keep in step. Plate 0 of slot 1 is object 1 * 3 + 0 + 1 = 4.
        _ui.Env.OnMain(() => view.ButtonsBuyPlate[0]!.OnPointerDownEvent.Invoke());
        Assert.Contains("house.buy 4", _data.Sent);
        // The chest waits for the item animation, hence the pumping. By then the slot must be
        // filled and the animation flag lowered, or the chest would have opened over a running
        // animation.
        Assert.True(_ui.Env.Host.RunUntil(() => _popups.Shown.Any(s => s.Type == typeof(HousingChestPopup)), 200), "no chest");
        var chest = _popups.Shown.Single(s => s.Type == typeof(HousingChestPopup));
        Assert.Equal(120, chest.Args![0]);
        Assert.Equal(HousingSlot.States.Busy, screen.HouseSlots[1].CurrentState);
        Assert.False(_service.IsItemAnimationPlaying);
    }

    [Fact]
    public void TheItemPopupDrawsItsButtonsOnTheBackendsAnswerForTheHouseMoney()
    {
        // One below the price of object 4, the first item of slot 1, so the popup would draw it as
        // too dear from the value held locally.
        _data.HouseMoney = _data.Objects[4].Price - 1;
        Open();
        // Set once the screen is open, so that the popup's own request for houseMoney is what
        // stays pending while the money is changed below.
        _data.HoldAnswers = true;
        var popup = new HousingBuyItemPopup(_service, _popups);
        var view = HousingBuyItemPopupView.Build(_ui.Canvas.Owner);
        _ui.Env.OnMain(() => popup.Init(view, view.Owner.GetComponent<Popup>()!, [1, null!]));
        Assert.Contains("attr.get houseMoney", _data.Sent);
        // The answer brings the money the last game earned: the item is affordable after all.
        _data.HouseMoney = _data.Objects[4].Price;
        // Releasing the answer has to redraw the buttons; a popup that kept its first drawing
        // would leave the item disabled.
        _ui.Env.OnMain(_data.Answer);
        Assert.True(view.ButtonsBuy[0]!.Owner.ActiveSelf);
        Assert.True(view.ButtonsBuy[0]!.Interactable);
    }

    [Fact]
    public void AnItemTheHouseMoneyDoesNotCoverCannotBeBoughtAndSendsNothing()
    {
        _data.HouseMoney = _data.Objects[4].Price - 1;
        Open();
        var popup = new HousingBuyItemPopup(_service, _popups);
        var view = HousingBuyItemPopupView.Build(_ui.Canvas.Owner);
        _ui.Env.OnMain(() => popup.Init(view, view.Owner.GetComponent<Popup>()!, [1, null!]));
        // An item that is too dear stays visible but disabled. The plate can still be pressed, so
        // the purchase code has to check the price itself and not rely on the button's state.
        Assert.True(view.ButtonsBuy[0]!.Owner.ActiveSelf);
        Assert.False(view.ButtonsBuy[0]!.Interactable);
        _ui.Env.OnMain(() => view.ButtonsBuyPlate[0]!.OnPointerDownEvent.Invoke());
        Assert.DoesNotContain(_data.Sent, s => s.StartsWith("house.buy", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    public void AnAnimatedRedrawEndsOnTheNewLevelAndFraction(int pointsAfter, int levelsUp)
    {
        var screen = Open();
        _data.HouseLevel += levelsUp;
        // Points are set relative to the start of the new level, whose span is 20 here, so 3
        // points over should end at 3 / 20 = 0.15 and 4 points at 0.2.
        _data.HousePoints = _data.Levels[_data.HouseLevel].Points + pointsAfter;
        _ui.Env.OnMain(() => _service.UpdateHouseStates(true).Forget());
        if (levelsUp > 0)
        {
            // Just past the first half-second fill. In the two-level case the label must read 4
            // here, not jump straight to 5.
            _ui.Env.Seconds(0.55);
            Assert.Equal("4", screen.HouseLevelText!.Text);
        }

        // Covers the remaining steps with time to spare: two levels take three half-second fills,
        // 1.5 s, and by now 0.55 + 1.6 = 2.15 s have passed.
        _ui.Env.Seconds(levelsUp * 0.5 + 0.6);
        Assert.Equal((3 + levelsUp).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.HouseLevelText!.Text);
        Assert.Equal(pointsAfter / 20f, screen.HouseLevelSlider!.Value, 2);
    }

    [Fact]
    public void FreeBillsWithPrizeThreeShowThreeClaimedAndTheFourthCountingDown()
    {
        _data.PrizeId = 3;
        Open();
        // A running timer is what keeps the fourth bill counting down; without it, opening the
        // popup would claim the bill, and ClaimsSent would not stay 0.
        _ui.Env.OnMain(() => TimersController.StartTimer(TimerTags.HOUSING_FREE_BILLS, 600));
        var popup = new HousingFreeBillsPopup(_service);
        var view = HousingFreeBillsPopupView.Build(_ui.Canvas.Owner);
        _ui.Env.OnMain(() => popup.Init(view, view.Owner.GetComponent<Popup>()!, null));
        var bills = view._billsViews;
        Assert.Equal([true, true, true, false, false], bills.Select(b => b.Completed!.ActiveSelf));
        Assert.Equal([false, false, false, true, false], bills.Select(b => b.Timer!.ActiveSelf));
        Assert.Equal("150", bills[3].Amount!.Text);
        Assert.Equal(0, popup.ClaimsSent);
    }

    [Fact]
    public void OpeningTheBillsWhenTheTimerHasRunOutClaimsTheBillOnce()
    {
        // No timer runs, as the constructor cleared them, so the next bill is due the moment the
        // popup opens. Holding the answers keeps that claim in flight.
        _data.PrizeId = 1;
        _data.HoldAnswers = true;
        var popup = new HousingFreeBillsPopup(_service);
        var view = HousingFreeBillsPopupView.Build(_ui.Canvas.Owner);
        _ui.Env.OnMain(() => popup.Init(view, view.Owner.GetComponent<Popup>()!, null));
        // Updates again while the claim is unanswered. The popup must remember that it has asked,
        // or the same bill would be requested twice.
        _ui.Env.OnMain(() => popup.UpdatePrizes());
        Assert.Equal(1, _data.Sent.Count(s => s == "house.prize"));
        _ui.Env.OnMain(_data.Answer);
        _ui.Env.OnMain(_data.Answer);
        // Leaves time for the money label to settle on the new sum. The bill adds 75 to 500; the
        // claim also restarts the timer and moves the completed marks on by one.
        _ui.Env.Seconds(2.2);
        Assert.Equal(1, _data.Sent.Count(s => s == "house.prize"));
        Assert.Equal(575, _data.HouseMoney);
        Assert.Equal("575", view._housingMoneyLabel!.Text);
        Assert.True(TimersController.GetTimeLeftByTag(TimerTags.HOUSING_FREE_BILLS) > 0);
        Assert.Equal([true, true, false, false, false], view._billsViews.Select(b => b.Completed!.ActiveSelf));
    }

    [Fact]
    public void PressingAnOpenLocationOnTheMapShowsThatRoomAndALockedOneNamesItsLevelWhileHeld()
    {
        // Level 9 is enough for the second location but not for the third, which needs 17, so one
        // map shows both kinds.
        _data.HouseLevel = 9;
        // The label text is built from this template, so it has to be registered before the popup
        // fills in the level.
        Framework.LocalizationManager.AddTexts(Framework.LocalizationManager.CurrentLanguage, [new(HousingTexts.LocationLockLevel, "Level %LEVEL%")]);
        var screen = Open();
        var popup = new HousingMapPopup(_service);
        var view = HousingMapPopupView.Build(_ui.Canvas.Owner);
        _ui.Env.OnMain(() => popup.Init(view, view.Owner.GetComponent<Popup>()!, null));
        // The locked location is tried first because choosing an open one uses up the popup's
        // single choice and takes the press listeners off.
        var locked = view.GetLocationView(2);
        Assert.True(locked.Lock!.ActiveSelf);
        Assert.Equal("Level 17", locked.LabelText!.Text);
        _ui.Env.OnMain(() => locked.Button!.OnPointerDownEvent.Invoke());
        Assert.True(locked.LabelView!.ActiveSelf);
        _ui.Env.OnMain(() => locked.Button!.OnPointerUpEvent.Invoke());
        Assert.False(locked.LabelView!.ActiveSelf);

        var second = view.GetLocationView(1);
        Assert.False(second.Lock!.ActiveSelf);
        _ui.Env.OnMain(() => second.Button!.OnPointerDownEvent.Invoke());
        _ui.Env.Host.RunFrames(3);
        // The view counts locations from 0 and the data from 1, so view index 1 is stored as
        // location 2.
        Assert.Equal(2, _data.CurrentLocation);
        Assert.True(screen.HouseLocations[1]!.ActiveSelf);
        Assert.False(screen.HouseLocations[0]!.ActiveSelf);
        // One choice per opening.
        Assert.Equal(0, view.GetLocationView(0).Button!.OnPointerDownEvent.Count);
    }

    [Fact]
    public void WithTheConfirmationOnABuyGoesThroughItWithTheItemAndPrice()
    {
        _data.AbHousingConfirm = 1;
        Open();
        var popup = new HousingBuyItemPopup(_service, _popups);
        var view = HousingBuyItemPopupView.Build(_ui.Canvas.Owner);
        _ui.Env.OnMain(() => popup.Init(view, view.Owner.GetComponent<Popup>()!, [1, null!]));
        _ui.Env.OnMain(() => view.ButtonsBuyPlate[1]!.OnPointerDownEvent.Invoke());
        var confirm = Assert.Single(_popups.Shown, s => s.Type == typeof(HousingConfirmPopup));
        // Plate 1 of slot 1 is object 5, and the confirmation gets its zero-based index 4, then
        // its price, then the slot. The values are boxed, so they are converted to int before they
        // are compared.
        Assert.Equal([4, _data.Objects[5].Price, 1], confirm.Args!.Take(3).Select(a => Convert.ToInt32(a, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.DoesNotContain(_data.Sent, s => s.StartsWith("house.buy", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheChestsCollectionItemsAreCreditedOnTheTakeOrWhenItGoesBeforeIt(bool take)
    {
        _data.ChestTaken = 1;
        // Item 1 is already complete, which leaves item 4 as the one prize: the first image shows
        // and the second stays hidden.
        _data.CollectionNodes = [new(1, 1, 1, 1), new(1, 4, 0, 1)];
        Open();
        var credited = new List<string>();
        void OnInc(Game.Shell.Util.LogicVarIncRequestEvent e) => credited.Add(e.Name);
        Framework.EventDispatcher.AddListener<Game.Shell.Util.LogicVarIncRequestEvent>(OnInc);
        try
        {
            var popup = new HousingChestPopup(_service) { CollectionItems = new ChestPopupsTests.FakeItemSprites(true) };
            var view = HousingChestPopupView.Build(_ui.Canvas.Owner);
            _ui.Env.OnMain(() =>
            {
                popup.Init(view, view.Owner.GetComponent<Popup>()!, [120, null!]);
                view.Owner.GetComponent<Popup>()!.Show(false);
            });
            _ui.Env.Host.RunFrames(2);
            Assert.True(popup.IsRewardMode);
            Assert.Equal("120", view.CoinsPrizeText!.Text);
            // The chest can't be closed while its reward is waiting; the take button, or the
            // window going away, ends it.
            Assert.False(view.CloseButton!.Interactable);
            Assert.True(view.CollectionPrizeImages[0]!.Owner.Parent!.ActiveSelf);
            Assert.False(view.CollectionPrizeImages[1]!.Owner.Parent!.ActiveSelf);
            if (take)
            {
                // A second press must not credit the item again, and neither must the destruction
                // that follows.
                _ui.Env.OnMain(() => view.TakeButton!.OnPointerDownEvent.Invoke());
                _ui.Env.OnMain(() => view.TakeButton!.OnPointerDownEvent.Invoke());
            }

            // Without a take, destroying the window is what credits the item, so a player who
            // leaves early still gets it. Both cases therefore expect exactly one credit.
            _ui.Env.OnMain(() => view.Owner.Destroy());
            _ui.Env.Host.RunFrames(2);
            Assert.Equal(["CollectionItem_1_4"], credited);
        }
        finally
        {
            Framework.EventDispatcher.RemoveListener<Game.Shell.Util.LogicVarIncRequestEvent>(OnInc);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRewardChestOpensHoldsTheItemPicturesWhileItShowsAndPulsesAtTheTake(bool downloads)
    {
        _data.ChestTaken = 1;
        _data.CollectionNodes = [new(1, 2, 0, 1), new(1, 4, 0, 1)];
        Open();
        var errors = new List<string>();
        // Collects errors under a lock because log messages may arrive from another thread. The
        // event is static, so the handler is removed in the finally block.
        Engine.Logging.LogMessageHandler logged = (message, _, type) =>
        {
            if (type == Engine.Logging.LogType.Error) lock (errors) errors.Add(message);
        };
        Engine.Logging.EngineLog.MessageReceived += logged;
        try
        {
            var items = new ChestPopupsTests.FakeItemSprites(downloads);
            var popup = new HousingChestPopup(_service) { CollectionItems = items };
            var view = HousingChestPopupView.Build(_ui.Canvas.Owner);
            _ui.Env.OnMain(() =>
            {
                popup.Init(view, view.Owner.GetComponent<Popup>()!, [120, null!]);
                view.Owner.GetComponent<Popup>()!.Show(false);
            });
            _ui.Env.Host.RunFrames(40);
            Assert.Equal(ChestArt.OpenState, view.ChestAnimator!.CurrentStateName);
            // Pictures are loaded after a successful download only. A failed one logs a single
            // known error and the chest still opens, so the reward doesn't depend on the art.
            Assert.Equal(downloads ? ["download", "load"] : ["download"], items.Calls);
            Assert.Equal(downloads ? [] : [HousingChestPopup.DownloadFailedError], errors);
            // A failed download leaves the images as the view has them (hidden).
            Assert.Equal(downloads ? 2 : 0, view.CollectionPrizeImages.Count(i => i!.Owner.Parent!.ActiveSelf));

            _ui.Env.OnMain(() => view.TakeButton!.OnPointerDownEvent.Invoke());
            _ui.Env.Host.RunFrames(5);
            Assert.Equal(ChestArt.TakenState, view.ChestAnimator.CurrentStateName);
            // The pictures are given back at the end of the take, once, even when the download
            // failed and nothing was loaded.
            Assert.True(_ui.Env.Host.RunUntil(() => items.Calls.Contains("release"), 600), "the pictures were not given back");
            Assert.Single(items.Calls, c => c == "release");
        }
        finally
        {
            Engine.Logging.EngineLog.MessageReceived -= logged;
        }
    }

    [Theory]
    [InlineData("shop")]
    [InlineData("locked")]
    [InlineData("chest")]
    [InlineData("bills")]
    [InlineData("map")]
    [InlineData("new-slot")]
    public void APanelsCloseButtonHidesItsWindow(string window)
    {
        // The constructor marks the other hints as seen but leaves this one out; it is set here
        // before the windows open.
        _ui.Env.Host.Preferences.SetInt(Prefs.HOUSING_TUTORIAL_3, 1);
        Open();
        // With time left on the bills timer, opening that window claims nothing and its button
        // simply closes it.
        _ui.Env.OnMain(() => TimersController.StartTimer(TimerTags.HOUSING_FREE_BILLS, 600));
        // Each arm pairs a popup with its own view type, its close button and the arguments Init
        // expects. The chest gets 0 coins, and the new-slot window is the default arm.
        var canvas = _ui.Canvas.Owner;
        (BasePopup popup, PopupView view, Func<Button?> close, object[]? args) = window switch
        {
            "shop" => Window(new HousingBuyItemPopup(_service, _popups), HousingBuyItemPopupView.Build(canvas), v => v._closeBt, [1, null!]),
            "locked" => Window(new HousingLockedPopup(), HousingLockedPopupView.Build(canvas), v => v._backButton, [4]),
            "chest" => Window(new HousingChestPopup(_service), HousingChestPopupView.Build(canvas), v => v.CloseButton, [0, null!]),
            "bills" => Window(new HousingFreeBillsPopup(_service), HousingFreeBillsPopupView.Build(canvas), v => v._okButton, null),
            "map" => Window(new HousingMapPopup(_service), HousingMapPopupView.Build(canvas), v => v._closeButton, null),
            _ => Window(new HousingNewSlotPopup(), HousingNewSlotPopupView.Build(canvas), v => v._backBt, null),
        };
        _ui.Env.OnMain(() => popup.Init(view, view.Owner.GetComponent<Popup>()!, args));
        Assert.True(popup.IsVisible);
        _ui.Env.OnMain(() => close()!.OnPointerDownEvent.Invoke());
        Assert.False(popup.IsVisible);
        // Hiding must also let go of the view, and closing must not lead to another popup.
        Assert.Null(popup.PopupView);
        Assert.Empty(_popups.Shown);
    }

    [Fact]
    public void TheConfirmationsCloseButtonGoesBackToTheSlotsItems()
    {
        Open();
        var popup = new HousingConfirmPopup(_service, _popups);
        var view = HousingConfirmPopupView.Build(_ui.Canvas.Owner);
        // Uses the argument order of the confirmation opened by a buy: item index, price, slot.
        // The slot is what the way back needs, since the item popup opens by slot.
        _ui.Env.OnMain(() => popup.Init(view, view.Owner.GetComponent<Popup>()!, [4, _data.Objects[5].Price, 1, null!]));
        _ui.Env.OnMain(() => view.CloseButton!.OnPointerDownEvent.Invoke());
        Assert.False(popup.IsVisible);
        var back = Assert.Single(_popups.Shown);
        Assert.Equal(typeof(HousingBuyItemPopup), back.Type);
        Assert.Equal(1, back.Args![0]);
        Assert.DoesNotContain(_data.Sent, s => s.StartsWith("house.buy", StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns a typed close-button selector into a parameterless function, so that windows with
    /// different view types fit one tuple. The button is looked up when the function is called,
    /// after Init has run.
    /// </summary>
    private static (BasePopup, PopupView, Func<Button?>, object[]?) Window<TView>(BasePopup popup, TView view, Func<TView, Button?> close, object[]? args)
        where TView : PopupView => (popup, view, () => close(view), args);
}
