/*
 * Carries a tap on a housing slot from the choice of an item to the redraw after the backend's
 * answer. The slot's shop places an owned item, buys one directly, or hands the purchase to the
 * confirmation, which normally leads back to the shop when closed. After a placement or purchase
 * the window requests all attributes again, waits for them, and has the shared HousingViewService
 * update the house and animate the item. Placing and buying take an object id, while outlines,
 * sprites, animations and the confirmation take that id minus one. View classes build and hold the
 * widgets; popup classes fill and bind them.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;
using static Game.Rewards.Housing.HousingPopupParts;

namespace Game.Rewards.Housing;

/// <summary>
/// The three items of a slot: the placed one is marked, an owned one can be placed ("house.set"), the
/// others bought ("house.buy") when the house money covers the price, through the confirmation when
/// "abHousingConfirm" is on. After the answer the screen is redrawn with the animated level bar and the
/// item pops in; a purchase that completes the housing chest opens the chest when that animation ends.
/// </summary>
public sealed class HousingBuyItemPopup(HousingViewService housingViewService, IPopupFactoryService popupFactoryService)
    : HousingPanelPopup<HousingBuyItemPopupView>
{
    private HousingBuyItemPopupView? _view;
    private int _currentSlotId;
    /// <summary>
    /// Object id minus one of the item found to be placed, or -1 while none has been found. This is
    /// the index the outline calls take, so object id 5 is kept as 4.
    /// </summary>
    private int _outlinedItem = -1;
    /// <summary>
    /// Handed to PlayItemAnimation after the redraw. SetItem and BuyItem clear it first, so that a
    /// chest from an earlier purchase does not open after a mere placement; an "ok" answer to a
    /// direct purchase may fill it.
    /// </summary>
    private Action? _onPurchaseAnimationEnd;
    private CanvasScaler? _mainViewCanvasScaler;

    private IHousingData Data => housingViewService.Data;

    public int CurrentSlotId => _currentSlotId;

    /// <summary>
    /// Expects the slot id at args[0] and the main view's scaler at args[1]. A missing or
    /// differently typed scaler becomes null and is passed on as null to the popups opened from
    /// here.
    /// </summary>
    protected override void Open(HousingBuyItemPopupView view, object[]? args)
    {
        _view = view;
        _mainViewCanvasScaler = args is { Length: > 1 } ? args[1] as CanvasScaler : null;
        InitInternal(args);
    }

    /// <summary>
    /// Shows at once what is already known, the slot outline and the held house money, and leaves
    /// the item buttons to the callback of the houseMoney request.
    /// </summary>
    public void InitInternal(object[]? args)
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        _currentSlotId = HousingPopupArgs.Int(args, 0);
        housingViewService.SwitchSlotOutline(_currentSlotId, true);
        HousingPopupArgs.Set(_view!.HouseMoneyText, Data.HouseMoney);
        // The buttons are drawn on the backend's word for the house money, whatever the answer's code.
        var view = _view;
        Data.GetAttribute("houseMoney", _ =>
        {
            // The answer can arrive after the window has closed or has been opened again with
            // another view. Comparing with the view captured above keeps a late answer from
            // drawing on a destroyed view or on one it was not requested for.
            if (_view == view && !view.IsDestroyed) UpdateItemsStates();
        });
        if (EconomyPrefs.GetInt(Prefs.HOUSING_TUTORIAL_1) == 0)
        {
            // The flag is written when the hint is shown, not when the player acts on it, so later
            // openings go without the hint.
            EconomyPrefs.SetInt(Prefs.HOUSING_TUTORIAL_1, 1);
            _view.TutorialPointer?.SetActive(true);
        }
    }

    /// <summary>
    /// Sorts the slot's items into placed, owned and for sale, and shows the widgets of that state.
    /// It does not hide the widgets of another state, so the view must either be fresh from Build,
    /// where they start hidden, or have gone through ResetItems.
    /// </summary>
    public void UpdateItemsStates()
    {
        if (_view == null) return;
        foreach (var p in _view.Preloaders) p?.SetActive(false);
        // Has to stay outside the loop, because the place handlers capture the variable and read
        // it when tapped. If place 0 is owned and place 2 is the placed one, a tap on place 0
        // still passes the id that was found two rounds later. It remains 0 when nothing in the
        // slot is placed.
        var placedId = 0;
        var owned = Data.Owned;
        var selected = Data.Selected;
        var objects = Data.Objects;
        for (var p = 0; p < HousingRules.PlacesPerSlot; p++)
        {
            var id = HousingRules.ObjectId(_currentSlotId, p);
            // When the service has no sprite for the item, the picture already on the icon stays.
            if (_view.Icons[p] is { } icon) icon.Sprite = housingViewService.ItemSprite(id - 1) ?? icon.Sprite;
            // An object without a row counts as price 0 with 0 points, so the lookup does not
            // throw.
            var (price, points) = objects.TryGetValue(id, out var row) ? row : (0, 0);
            if (owned.Contains(id) && selected.Contains(id))
            {
                _view.ButtonsActive[p]?.SetActive(true);
                placedId = id;
                _outlinedItem = id - 1;
                housingViewService.SwitchItemOutline(id - 1, true);
            }
            else if (owned.Contains(id))
            {
                _view.ButtonsSet[p]?.Owner.SetActive(true);
                SetInteractable(_view.ButtonsSet[p], true);
                var plate = _view.ButtonsBuyPlate[p];
                SetInteractable(plate, true);
                plate?.OnPointerDownEvent.Set(() =>
                {
                    SetInteractable(plate, false);
                    SetItem(id, placedId);
                });
            }
            else
            {
                _view.BeautyLevels[p]?.SetActive(true);
                HousingPopupArgs.Set(_view.BeautyLevelsValue[p], points);
                _view.ButtonsBuy[p]?.Owner.SetActive(true);
                HousingPopupArgs.Set(_view.ItemsPrices[p], price);
                // Money equal to the price is enough: with 300, an item at 300 can be bought and
                // one at 301 cannot.
                var affordable = Data.HouseMoney >= price;
                SetInteractable(_view.ButtonsBuy[p], affordable);
                var plate = _view.ButtonsBuyPlate[p];
                if (!affordable)
                {
                    // The plate is what takes the taps, so without its listeners a tap on an item
                    // the money does not cover never reaches BuyItem.
                    plate?.OnPointerDownEvent.RemoveAllListeners();
                    continue;
                }

                SetInteractable(plate, true);
                plate?.OnPointerDownEvent.Set(() =>
                {
                    SetInteractable(plate, false);
                    BuyItem(id);
                });
            }
        }
    }

    /// <summary>
    /// Both arguments are object ids; previousItemId is 0 when the slot had nothing placed. The
    /// answer's content is ignored, so the redraw follows whatever it says. Hide does not wait for
    /// the answer, which means the redraw usually runs without this window.
    /// </summary>
    public void SetItem(int itemId, int previousItemId)
    {
        if (_outlinedItem != -1) housingViewService.SwitchItemOutline(_outlinedItem, false);
        housingViewService.Analytics?.TrackHousingChanged(previousItemId, itemId);
        ShowPreloaders();
        _onPurchaseAnimationEnd = null;
        Data.HouseSet(itemId, _ => WaitAttributesAndUpdateStates(itemId - 1).Forget());
        Hide();
    }

    /// <summary>
    /// Buys directly or through the confirmation. On the direct way the spinners show and the
    /// window stays until the answer arrives; otherwise no purchase is sent from here and
    /// HousingConfirmPopup makes it.
    /// </summary>
    public void BuyItem(int itemId)
    {
        AnalyticsLocation.Set(AnalyticsEventHolder.DYNAMIC_PROPERTY_LOCATION_HOUSING_BUY_ITEM);
        if (_outlinedItem != -1) housingViewService.SwitchItemOutline(_outlinedItem, false);
        var (price, points) = Data.Objects.TryGetValue(itemId, out var row) ? row : (0, 0);
        housingViewService.Analytics?.TrackHousingShop(itemId, price, points, _currentSlotId);
        _onPurchaseAnimationEnd = null;
        if (Data.AbHousingConfirm != 1)
        {
            ShowPreloaders();
            // Worked out before HouseBuy, while level and points are still those without this
            // item. After the refresh they could already include its points, which would then be
            // counted twice.
            var opensLocation = HousingRules.OpensNewLocation(Data.Levels, Data.HouseLevel, Data.HousePoints, points);
            Data.HouseBuy(itemId, (code, coins) =>
            {
                // Stored before the refresh starts, because WaitAttributesAndUpdateStates hands it
                // to the animation. With any other code it stays null, while the refresh and Hide
                // still run.
                if (code == "ok") _onPurchaseAnimationEnd = HousingPurchase.AfterPurchase(housingViewService, popupFactoryService, opensLocation, coins, _mainViewCanvasScaler);
                WaitAttributesAndUpdateStates(itemId - 1).Forget();
                Hide();
            });
            return;
        }

        // HousingConfirmPopup reads these by position: item index, price, slot, scaler. Object id
        // 5 goes over as 4, and the confirmation adds the 1 again for HouseBuy.
        popupFactoryService.ShowPopup<HousingConfirmPopup>(itemId - 1, price, _currentSlotId, _mainViewCanvasScaler!);
        Hide();
    }

    /// <summary>
    /// Holds the redraw back until the attributes have been received, so that the house is drawn
    /// from the state after the change. The callers do not await it and hide the window, so the
    /// view may be gone when it resumes; ResetItems checks for that, and the other steps go through
    /// the service. It needs a current EngineHost.
    /// </summary>
    public async Task WaitAttributesAndUpdateStates(int itemIndex)
    {
        Data.GetAllAttrs();
        await EngineHost.Current!.Tasks.WaitUntil(() => Data.IsAttributesReceived);
        ResetItems();
        housingViewService.UpdateHouseStates(true).Forget();
        housingViewService.PlayItemAnimation(itemIndex, _onPurchaseAnimationEnd).Forget();
    }

    /// <summary>
    /// Undoes what UpdateItemsStates switched on, so that an item can change state without showing
    /// two at once. Dropping the plates' listeners also discards handlers that hold the earlier
    /// ids. Icons, prices and points keep their last values.
    /// </summary>
    public void ResetItems()
    {
        if (_view == null || _view.IsDestroyed) return;
        for (var p = 0; p < HousingRules.PlacesPerSlot; p++)
        {
            _view.ButtonsActive[p]?.SetActive(false);
            _view.ButtonsSet[p]?.Owner.SetActive(false);
            _view.BeautyLevels[p]?.SetActive(false);
            _view.ButtonsBuy[p]?.Owner.SetActive(false);
            SetInteractable(_view.ButtonsSet[p], false);
            SetInteractable(_view.ButtonsBuy[p], false);
            _view.ButtonsBuyPlate[p]?.OnPointerDownEvent.RemoveAllListeners();
        }
    }

    /// <summary>
    /// Both outlines are switched through the house view service and not through this window's
    /// view, so they have to be taken off here before the window goes.
    /// </summary>
    public override void Hide()
    {
        housingViewService.SwitchSlotOutline(_currentSlotId, false);
        if (_outlinedItem != -1) housingViewService.SwitchItemOutline(_outlinedItem, false);
        base.Hide();
    }

    private void ShowPreloaders()
    {
        if (_view == null) return;
        foreach (var p in _view.Preloaders) p?.SetActive(true);
    }

    private static void SetInteractable(Selectable? button, bool on)
    {
        if (button != null) button.Interactable = on;
    }
}

/// <summary>A slot's shop panel: the house money and, per item, its picture, beauty points, price and buy, place or placed plate.</summary>
public sealed class HousingBuyItemPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(HousingBuyItemPopup);

    public Label? HouseMoneyText { get; set; }
    /// <summary>
    /// This array and the ones below run in parallel: index p means the same place in each. Their
    /// length of 3 has to cover HousingRules.PlacesPerSlot, which bounds the loops over them, or
    /// those loops would run out of range.
    /// </summary>
    public Image?[] Icons { get; set; } = new Image?[3];
    public Button?[] ButtonsBuy { get; set; } = new Button?[3];
    public Button?[] ButtonsBuyPlate { get; set; } = new Button?[3];
    public Button?[] ButtonsSet { get; set; } = new Button?[3];
    public SceneObject?[] ButtonsActive { get; set; } = new SceneObject?[3];
    public SceneObject?[] BeautyLevels { get; set; } = new SceneObject?[3];
    public Label?[] BeautyLevelsValue { get; set; } = new Label?[3];
    public Label?[] ItemsPrices { get; set; } = new Label?[3];
    public SceneObject?[] Preloaders { get; set; } = new SceneObject?[3];
    public Button? _closeBt { get; set; }
    public SceneObject? TutorialPointer { get; set; }

    protected override IEnumerable<Button?> CloseButtons => [_closeBt];

    /// <summary>
    /// The plates are listed, and not ButtonsBuy or ButtonsSet, because the plates carry the tap
    /// listeners.
    /// </summary>
    protected override IEnumerable<Button?> OtherButtons => ButtonsBuyPlate;

    public static HousingBuyItemPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingBuyItemPopup");
        var view = root.AddComponent<HousingBuyItemPopupView>();
        var size = new Vector2(980, 900);
        var panel = ScreenFrame.Panel(root, "", size, new Vector2(0, -260));
        Title(panel, HousingTexts.ShopTitle);
        view._closeBt = UiFactory.CloseButton(panel);
        view.HouseMoneyText = MoneyPill(panel, new Vector2(0, 310));
        for (var p = 0; p < HousingRules.PlacesPerSlot; p++)
        {
            // Centres the row on place 1: x is -310, 0 and 310 for places 0, 1 and 2. Cards 290
            // wide then leave gaps of 20.
            var x = (p - 1) * 310f;
            var card = UiFactory.RoundedImage(panel, "Item" + p, Palette.PanelInner, Metrics.SmallRadius, new Vector2(290, 560), new Vector2(x, -60)).Owner;
            var icon = card.CreateUiChild("Icon");
            icon.Rect().Place(Centre, new Vector2(0, 130), new Vector2(230, 230));
            var image = icon.AddComponent<Image>();
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            view.Icons[p] = image;

            var beauty = card.CreateUiChild("Beauty");
            beauty.Rect().Place(Centre, new Vector2(0, -25), new Vector2(240, 60));
            UiFactory.Icon(beauty, IconKind.Heart, 48, new Vector2(-60, 0));
            view.BeautyLevelsValue[p] = UiFactory.Text(beauty, "Value", "0", TextStyles.Number, Palette.Text, new Vector2(140, 56), new Vector2(30, 0));
            beauty.SetActive(false);
            view.BeautyLevels[p] = beauty;

            var plate = card.CreateUiChild("Plate");
            plate.Rect().Place(Centre, new Vector2(0, -170), new Vector2(260, 130));
            // Gives the plate's button an area that receives taps without drawing anything over
            // the card.
            plate.AddComponent<NonDrawingGraphic>().RaycastTarget = true;
            view.ButtonsBuyPlate[p] = plate.AddComponent<Button>();

            // The plate takes the taps: the buttons on it only show.
            var buy = UiFactory.Button(plate, "Buy", "", new Vector2(250, 110), Vector2.Zero, ButtonKind.Primary);
            buy.Owner.GetComponent<Image>()!.RaycastTarget = false;
            view.ItemsPrices[p] = PriceFace(buy, new Vector2(-70, 0), 0.7f, TextStyles.Number, new Vector2(150, 80), new Vector2(30, 0));
            buy.Owner.SetActive(false);
            view.ButtonsBuy[p] = buy;

            var set = UiFactory.Button(plate, "Set", "", new Vector2(250, 110), Vector2.Zero, ButtonKind.Secondary);
            set.Owner.GetComponent<Image>()!.RaycastTarget = false;
            Caption(set, HousingTexts.Place);
            set.Owner.SetActive(false);
            view.ButtonsSet[p] = set;

            // Hangs on the card at the plate's centre, so the badge appears where the buy or place
            // button would be.
            var active = UiFactory.RoundedImage(card, "Placed", Palette.Gold, 30, new Vector2(250, 90), new Vector2(0, -170)).Owner;
            UiFactory.Localize(UiFactory.LightText(active, "Text", "", TextStyles.Body with { Bold = true }, new Vector2(240, 80)), HousingTexts.Placed);
            active.SetActive(false);
            view.ButtonsActive[p] = active;
            view.Preloaders[p] = Spinner(card, new Vector2(0, -170), 90);
        }

        view.TutorialPointer = Hint(panel, HousingTexts.TutorialItem, new Vector2(0, -520));
        return view;
    }
}

/// <summary>The purchase confirmation: the item, its price and the buy button; closing it goes back to the slot's items.</summary>
public sealed class HousingConfirmPopup(HousingViewService housingViewService, IPopupFactoryService popupFactoryService)
    : HousingPanelPopup<HousingConfirmPopupView>, ITopLevelPopup
{
    private HousingConfirmPopupView? _view;
    /// <summary>
    /// Object id minus one, as BuyItem passes it. Lookups in Data.Objects and HouseBuy need 1
    /// added: 4 here is object id 5.
    /// </summary>
    private int _currentItemId;
    private int _currentSlotId;
    private Action? _onPurchaseAnimationEnd;
    private CanvasScaler? _mainViewCanvasScaler;

    private IHousingData Data => housingViewService.Data;

    /// <summary>
    /// The scaler comes fourth here, at args[3], after item index, price and slot; it is kept for
    /// reopening the shop and for the chest.
    /// </summary>
    protected override void Open(HousingConfirmPopupView view, object[]? args)
    {
        _view = view;
        _mainViewCanvasScaler = args is { Length: > 3 } ? args[3] as CanvasScaler : null;
        InitInternal(args);
    }

    public void InitInternal(object[]? args)
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        HousingPopupArgs.Set(_view!.HouseMoneyText, Data.HouseMoney);
        _currentItemId = HousingPopupArgs.Int(args, 0);
        _currentSlotId = HousingPopupArgs.Int(args, 2);
        housingViewService.SwitchItemOutline(_currentItemId, true);
        if (_view.ItemImage is { } image) image.Sprite = housingViewService.ItemSprite(_currentItemId) ?? image.Sprite;
        HousingPopupArgs.Set(_view.ItemPriceText, HousingPopupArgs.Int(args, 1));
        _view.BuyButton?.OnPointerDownEvent.Set(OnButtonBuy);
        _view.CloseButton?.OnPointerDownEvent.Set(Close);
        // The back key gets the same action as the close button, so both ways out remove the
        // outline and lead back to the shop.
        _view.OnBack = Close;
        if (EconomyPrefs.GetInt(Prefs.HOUSING_TUTORIAL_2) == 0)
        {
            EconomyPrefs.SetInt(Prefs.HOUSING_TUTORIAL_2, 1);
            _view.TutorialPointer?.SetActive(true);
        }
    }

    /// <summary>
    /// Leaves without buying. This window hides before the shop is shown again for the same slot;
    /// while an item animation is playing, the shop stays closed.
    /// </summary>
    private void Close()
    {
        housingViewService.SwitchItemOutline(_currentItemId, false);
        Hide();
        if (!housingViewService.IsItemAnimationPlaying)
            popupFactoryService.ShowPopup<HousingBuyItemPopup>(_currentSlotId, _mainViewCanvasScaler!);
    }

    /// <summary>
    /// Disables both buttons before sending, so that the purchase is not left or repeated while the
    /// answer is pending. The close button's state also stops the back key, through
    /// OnButtonClosePressed. Nothing enables them again here, since either outcome ends in Hide.
    /// </summary>
    public void OnButtonBuy()
    {
        AnalyticsLocation.Set(AnalyticsEventHolder.DYNAMIC_PROPERTY_LOCATION_HOUSING_BUY_ITEM);
        housingViewService.Analytics?.TrackHousingShop(_currentItemId, _currentSlotId);
        if (_view?.BuyButton != null) _view.BuyButton.Interactable = false;
        if (_view?.CloseButton != null) _view.CloseButton.Interactable = false;
        var points = Data.Objects.TryGetValue(_currentItemId + 1, out var row) ? row.Points : 0;
        // Taken before the request for the same reason as in the shop: level and points must not
        // include this item yet.
        var opensLocation = HousingRules.OpensNewLocation(Data.Levels, Data.HouseLevel, Data.HousePoints, points);
        Data.HouseBuy(_currentItemId + 1, (code, coins) =>
        {
            if (code == "ok")
            {
                _onPurchaseAnimationEnd = HousingPurchase.AfterPurchase(housingViewService, popupFactoryService, opensLocation, coins, _mainViewCanvasScaler);
                WaitAttributesAndUpdateStates().Forget();
            }
            else
            {
                // On "ok" the outline stays until WaitAttributesAndUpdateStates has the new
                // attributes and removes it. That method does not run for other codes, so the
                // outline is removed here.
                housingViewService.SwitchItemOutline(_currentItemId, false);
            }

            // Hide and not Close, because Close could reopen the shop after the purchase has been
            // answered.
            Hide();
        });
    }

    /// <summary>
    /// Waits like the shop's method of the same name, but has no item rows to reset. It continues
    /// after Hide and therefore does not touch _view; the item index and the follow-up come from
    /// fields.
    /// </summary>
    public async Task WaitAttributesAndUpdateStates()
    {
        Data.GetAllAttrs();
        await EngineHost.Current!.Tasks.WaitUntil(() => Data.IsAttributesReceived);
        housingViewService.SwitchItemOutline(_currentItemId, false);
        housingViewService.UpdateHouseStates(true).Forget();
        housingViewService.PlayItemAnimation(_currentItemId, _onPurchaseAnimationEnd).Forget();
    }
}

/// <summary>The confirmation panel: the house money, the item's picture and the buy button with its price.</summary>
public sealed class HousingConfirmPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(HousingConfirmPopup);

    public Label? HouseMoneyText { get; set; }
    public Image? ItemImage { get; set; }
    public Label? ItemPriceText { get; set; }
    public Button? BuyButton { get; set; }
    public Button? CloseButton { get; set; }
    public SceneObject? TutorialPointer { get; set; }

    /// <summary>What the back key does: the close button's action.</summary>
    public Action? OnBack { get; set; }

    // Its close button goes back to the slot's items: the window binds it.
    protected override IEnumerable<Button?> OtherButtons => [BuyButton, CloseButton];

    public static HousingConfirmPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingConfirmPopup");
        var view = root.AddComponent<HousingConfirmPopupView>();
        var panel = ScreenFrame.Panel(root, "", new Vector2(820, 860));
        Title(panel, HousingTexts.ConfirmTitle);
        view.CloseButton = UiFactory.CloseButton(panel);
        view.HouseMoneyText = MoneyPill(panel, new Vector2(0, 290));
        var icon = panel.CreateUiChild("Item");
        icon.Rect().Place(Centre, new Vector2(0, 40), new Vector2(320, 320));
        var image = icon.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        view.ItemImage = image;
        view.BuyButton = UiFactory.Button(panel, "BuyButton", "", new Vector2(420, 130), new Vector2(0, -290), ButtonKind.Primary);
        view.ItemPriceText = PriceFace(view.BuyButton, new Vector2(-120, 0), 0.8f, TextStyles.Number with { Size = 50 }, new Vector2(240, 90), new Vector2(40, 0));
        view.TutorialPointer = Hint(panel, HousingTexts.TutorialConfirm, new Vector2(0, -460));
        return view;
    }

    /// <summary>
    /// A disabled close button means a purchase is being answered, so the press is ignored.
    /// Otherwise the bound action runs, and the base behaviour serves only a view whose OnBack has
    /// not been set.
    /// </summary>
    public override void OnButtonClosePressed()
    {
        if (CloseButton is { Interactable: false }) return;
        if (OnBack != null) OnBack();
        else base.OnButtonClosePressed();
    }
}

/// <summary>A locked slot's notice: the house level that opens it.</summary>
public sealed class HousingLockedPopup : HousingPanelPopup<HousingLockedPopupView>
{
    /// <summary>
    /// Expects the opening level at args[0]. With 5 the placeholder in the localized note is
    /// replaced by "5"; a missing or non-numeric argument gives "0".
    /// </summary>
    protected override void Open(HousingLockedPopupView view, object[]? args)
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        if (view._lockLabel != null)
            view._lockLabel.Text = LocaleManager.GetString(HousingTexts.LockedItemNote)
                .Replace(HousingTexts.LevelPlaceholder, HousingPopupArgs.Int(args, 0).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}

/// <summary>The locked notice's panel: a lock, the note with the opening level and the back button.</summary>
public sealed class HousingLockedPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(HousingLockedPopup);

    public Label? _lockLabel { get; set; }
    public Button? _backButton { get; set; }

    protected override IEnumerable<Button?> CloseButtons => [_backButton];

    public static HousingLockedPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingLockedPopup");
        var view = root.AddComponent<HousingLockedPopupView>();
        var panel = ScreenFrame.Panel(root, "", new Vector2(780, 620));
        Title(panel, HousingTexts.LockedTitle);
        UiFactory.Icon(panel, IconKind.Lock, 180, new Vector2(0, 100));
        view._lockLabel = ScreenFrame.Body(panel, "LockLabel", "", new Vector2(680, 120), new Vector2(0, -70));
        view._backButton = UiFactory.LocalizedButton(panel, "BackButton", "HOUSING_OK", new Vector2(340, 120), new Vector2(0, -220), ButtonKind.Secondary);
        Caption(view._backButton, HousingTexts.Ok);
        return view;
    }
}

/// <summary>What follows a successful purchase once the item has popped in: the map hint for a new location, the chest when one was completed.</summary>
internal static class HousingPurchase
{
    /// <summary>
    /// Call it once per successful purchase, with opensLocation worked out before buying. The map
    /// hint is started during this call, and its flag is written first so that it is not started
    /// again; only the chest waits in the returned action.
    /// </summary>
    public static Action? AfterPurchase(HousingViewService viewService, IPopupFactoryService popups, bool opensLocation, int coins, CanvasScaler? scaler)
    {
        if (opensLocation && EconomyPrefs.GetInt(Prefs.HOUSING_TUTORIAL_4) == 0)
        {
            EconomyPrefs.SetInt(Prefs.HOUSING_TUTORIAL_4, 1);
            viewService.ShowMapTutorial().Forget();
        }

        // No coins means no chest, and the null tells the animation that nothing follows. With 50
        // coins the caller gets an action that opens the chest popup with 50.
        if (coins <= 0) return null;
        return () =>
        {
            // Set inside the action, so the analytics location changes when the chest opens and
            // not while the item is still being animated.
            AnalyticsLocation.Set(AnalyticsEventHolder.DYNAMIC_PROPERTY_LOCATION_HOUSING_CHEST_REWARD);
            popups.ShowPopup<HousingChestPopup>(coins, scaler!);
        };
    }
}

/// <summary>Reads popup arguments by position.</summary>
internal static class HousingPopupArgs
{
    /// <summary>
    /// Goes through text, so the number 7 and the string "7" both give 7. A null array, a position
    /// past the end, a null entry, a fraction such as 2.5 or a number too large for an int gives 0,
    /// so callers cannot tell a missing argument from a real 0.
    /// </summary>
    public static int Int(object[]? args, int index) =>
        args != null && index < args.Length && args[index] != null && int.TryParse(Convert.ToString(args[index], CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>
    /// A view without this label is skipped, and the invariant culture keeps the digits independent
    /// of the device's language.
    /// </summary>
    public static void Set(Label? label, int value)
    {
        if (label != null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
