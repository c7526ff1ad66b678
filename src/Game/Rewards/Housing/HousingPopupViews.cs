/*
 * Builds the view of each housing popup in code and registers popups and views with the container.
 * Register binds the popup classes by type and the views through factories, so a view's objects
 * are created when the container resolves it. The builders share one path: make the root, add the
 * view component, lay out the panel, and store the controls the popup needs in the view's fields.
 * Parts that depend on state mostly start hidden with placeholder text, and the popup class fills
 * and shows them later. Where a view keeps arrays, the loop index ties together the parts of one
 * card.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework.Container;
using Game.Player;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Rewards.Housing;

/// <summary>The housing popups' views, built in code in the shared style, and their registration.</summary>
public static class HousingPopupViews
{
    /// <summary>
    /// Anchor at the middle of the parent, so the offsets given to Place count from the parent's
    /// centre.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Registers the housing popups as transient services and their views as copies built under the popup canvas.</summary>
    public static void Register(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        // Transient means a new popup object for each resolve, so fields such as the map's view
        // reference are not shared between two openings that resolve separately.
        builder.RegisterTransient<HousingBuyItemPopup>();
        builder.RegisterTransient<HousingConfirmPopup>();
        builder.RegisterTransient<HousingLockedPopup>();
        builder.RegisterTransient<HousingChestPopup>();
        builder.RegisterTransient<HousingFreeBillsPopup>();
        builder.RegisterTransient<HousingMapPopup>();
        builder.RegisterTransient<HousingExpoPopup>();
        builder.RegisterTransient<UnlockHousingPopup>();
        builder.RegisterTransient<HousingNewSlotPopup>();
        // The canvas is asked for inside the factory, at resolve time. Register can therefore run
        // before the canvas exists, and a canvas replaced later is picked up by the next view.
        builder.RegisterTransient(() => BuyItem(popupCanvas()));
        builder.RegisterTransient(() => Confirm(popupCanvas()));
        builder.RegisterTransient(() => Locked(popupCanvas()));
        builder.RegisterTransient(() => Chest(popupCanvas()));
        builder.RegisterTransient(() => FreeBills(popupCanvas()));
        builder.RegisterTransient(() => Map(popupCanvas()));
        builder.RegisterTransient(() => Expo(popupCanvas()));
        builder.RegisterTransient(() => Unlock(popupCanvas()));
        builder.RegisterTransient(() => NewSlot(popupCanvas()));
    }

    /// <summary>
    /// Returns the label from UiFactory.Localize, so a call can wrap a freshly created label and
    /// still yield it.
    /// </summary>
    private static Label Localized(Label label, string key) => UiFactory.Localize(label, key);

    private static Label Title(SceneObject panel, string key) => Localized(UiFactory.TitleBar(panel, ""), key);

    /// <summary>The house money pill: a green bill and the balance.</summary>
    private static Label MoneyPill(SceneObject parent, Vector2 at)
    {
        // The returned label starts at 0; the popup that owns the view has to write the real
        // balance into it.
        var pill = UiFactory.DarkPanel(parent, "HouseMoney", new Vector2(280, 84), at).Owner;
        BillIcon(pill, new Vector2(-90, 0), 0.8f);
        return UiFactory.LightText(pill, "HouseMoneyText", "0", TextStyles.Number with { Size = 42 }, new Vector2(170, 76), new Vector2(40, 0));
    }

    /// <summary>A small green bill drawn in code (the bundle's bill replaces it where the screen has one).</summary>
    private static Image BillIcon(SceneObject parent, Vector2 at, float scale)
    {
        // Size, corner radius and mark shrink together: at scale 0.8 the bill is 72 by 44.8 with a
        // radius of 6.4, and its mark is 20.8 square.
        var bill = UiFactory.RoundedImage(parent, "Bill", Palette.Primary, 8 * scale, new Vector2(90, 56) * scale, at);
        UiFactory.RoundedImage(bill.Owner, "Mark", Palette.Shift(Palette.Primary, -0.3f), 12 * scale, new Vector2(26, 26) * scale);
        return bill;
    }

    /// <summary>
    /// Returned inactive, with the turning already attached as a component, so a popup just
    /// switches the object on and off.
    /// </summary>
    private static SceneObject Spinner(SceneObject parent, Vector2 at, float size)
    {
        var icon = UiFactory.Icon(parent, IconKind.Gear, size, at);
        icon.Owner.AddComponent<Spin>();
        icon.Owner.SetActive(false);
        return icon.Owner;
    }

    /// <summary>
    /// The star sits at x -270, ten units beyond the left edge of the 520 wide box, so it overlaps
    /// the corner. The node is returned inactive until a popup decides to show it.
    /// </summary>
    private static SceneObject Hint(SceneObject parent, string key, Vector2 at)
    {
        var node = parent.CreateUiChild("TutorialPointer");
        node.Rect().Place(Centre, at, new Vector2(520, 90));
        var box = UiFactory.RoundedImage(node, "Box", Palette.TitleBar, 30, new Vector2(520, 80));
        Localized(UiFactory.LightText(box.Owner, "Text", "", TextStyles.Small with { Bold = true }, new Vector2(500, 76)), key);
        UiFactory.Icon(node, IconKind.Star, 70, new Vector2(-270, 10));
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Builds one card per place of a slot. Index p addresses the same card in each of the view's
    /// arrays, so those arrays must hold at least PlacesPerSlot entries.
    /// </summary>
    public static HousingBuyItemPopupView BuyItem(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingBuyItemPopup");
        var view = root.AddComponent<HousingBuyItemPopupView>();
        // The panel is 900 high and centred at y -260, so its top edge lies at y 190 and the
        // screen above it stays free.
        var size = new Vector2(980, 900);
        var panel = ScreenFrame.Panel(root, "", size, new Vector2(0, -260));
        Title(panel, HousingTexts.ShopTitle);
        view._closeBt = UiFactory.CloseButton(panel);
        view.HouseMoneyText = MoneyPill(panel, new Vector2(0, 310));
        for (var p = 0; p < HousingRules.PlacesPerSlot; p++)
        {
            // Centres three cards: p = 0, 1, 2 give x -310, 0 and 310, which leaves 20 units
            // between cards 290 wide. Another number of places would need a different offset than
            // 1.
            var x = (p - 1) * 310f;
            var card = UiFactory.RoundedImage(panel, "Item" + p, Palette.PanelInner, Metrics.SmallRadius, new Vector2(290, 560), new Vector2(x, -60)).Owner;
            var icon = card.CreateUiChild("Icon");
            icon.Rect().Place(Centre, new Vector2(0, 130), new Vector2(230, 230));
            var image = icon.AddComponent<Image>();
            // Item pictures of differing proportions fit the square without being stretched.
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            view.Icons[p] = image;

            var beauty = card.CreateUiChild("Beauty");
            beauty.Rect().Place(Centre, new Vector2(0, -25), new Vector2(240, 60));
            UiFactory.Icon(beauty, IconKind.Heart, 48, new Vector2(-60, 0));
            view.BeautyLevelsValue[p] = UiFactory.Text(beauty, "Value", "0", TextStyles.Number, Palette.Text, new Vector2(140, 56), new Vector2(30, 0));
            // Hidden together with its heart and value; the popup activates the group stored in
            // BeautyLevels.
            beauty.SetActive(false);
            view.BeautyLevels[p] = beauty;

            // The plate is an invisible press area under the buy and set faces. Its graphic draws
            // nothing but catches the pointer, so one button, ButtonsBuyPlate, can receive the
            // press whichever face is showing.
            var plate = card.CreateUiChild("Plate");
            plate.Rect().Place(Centre, new Vector2(0, -170), new Vector2(260, 130));
            plate.AddComponent<NonDrawingGraphic>().RaycastTarget = true;
            view.ButtonsBuyPlate[p] = plate.AddComponent<Button>();

            var buy = UiFactory.Button(plate, "Buy", "", new Vector2(250, 110), Vector2.Zero, ButtonKind.Primary);
            // The face's image must let the pointer through, as the set face below does too, or it
            // would catch the press meant for the plate.
            buy.Owner.GetComponent<Image>()!.RaycastTarget = false;
            var face = buy.Owner.FindChild("Face")!;
            // The price face replaces the button's normal label, which is hidden rather than
            // removed. The child named Face has to exist, since it is used without a null check.
            face.FindChild("Label")?.SetActive(false);
            BillIcon(face, new Vector2(-70, 0), 0.7f);
            view.ItemsPrices[p] = UiFactory.LightText(face, "Price", "0", TextStyles.Number, new Vector2(150, 80), new Vector2(30, 0));
            // The buy face, the set face, the placed badge and the spinner share one spot at the
            // bottom of the card. All start hidden, so a card shows none of them until the popup
            // picks its state.
            buy.Owner.SetActive(false);
            view.ButtonsBuy[p] = buy;

            var set = UiFactory.Button(plate, "Set", "", new Vector2(250, 110), Vector2.Zero, ButtonKind.Secondary);
            set.Owner.GetComponent<Image>()!.RaycastTarget = false;
            // Single throws unless the button holds exactly one label, so add any second label
            // after this call.
            Localized(set.Owner.GetComponentsInChildren<Label>().Single(), HousingTexts.Place);
            set.Owner.SetActive(false);
            view.ButtonsSet[p] = set;

            // Attached to the card and not to the plate, so it stays independent of the plate
            // being switched off.
            var active = UiFactory.RoundedImage(card, "Placed", Palette.Gold, 30, new Vector2(250, 90), new Vector2(0, -170)).Owner;
            Localized(UiFactory.LightText(active, "Text", "", TextStyles.Body with { Bold = true }, new Vector2(240, 80)), HousingTexts.Placed);
            active.SetActive(false);
            view.ButtonsActive[p] = active;
            view.Preloaders[p] = Spinner(card, new Vector2(0, -170), 90);
        }

        // At y -520 the hint lies below the panel, whose bottom edge is at y -450 from its own
        // centre.
        view.TutorialPointer = Hint(panel, HousingTexts.TutorialItem, new Vector2(0, -520));
        return view;
    }

    /// <summary>
    /// Shows one item large with its price on the buy button. The item picture has no sprite yet
    /// and both numbers read 0, so the popup must fill ItemImage, ItemPriceText and HouseMoneyText.
    /// </summary>
    public static HousingConfirmPopupView Confirm(SceneObject parent)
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
        // Keeps the item's proportions inside the 320 square.
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        view.ItemImage = image;
        view.BuyButton = UiFactory.Button(panel, "BuyButton", "", new Vector2(420, 130), new Vector2(0, -290), ButtonKind.Primary);
        var face = view.BuyButton.Owner.FindChild("Face")!;
        // Same arrangement as the shop's price face: the normal label is hidden, and the bill and
        // the price take its place.
        face.FindChild("Label")?.SetActive(false);
        BillIcon(face, new Vector2(-120, 0), 0.8f);
        view.ItemPriceText = UiFactory.LightText(face, "Price", "0", TextStyles.Number with { Size = 50 }, new Vector2(240, 90), new Vector2(40, 0));
        // Below the panel again: half of 860 puts the bottom edge at y -430, and the hint is
        // centred at y -460, overlapping it slightly.
        view.TutorialPointer = Hint(panel, HousingTexts.TutorialConfirm, new Vector2(0, -460));
        return view;
    }

    public static HousingLockedPopupView Locked(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingLockedPopup");
        var view = root.AddComponent<HousingLockedPopupView>();
        var panel = ScreenFrame.Panel(root, "", new Vector2(780, 620));
        Title(panel, HousingTexts.LockedTitle);
        UiFactory.Icon(panel, IconKind.Lock, 180, new Vector2(0, 100));
        // Left empty here because the text depends on what is locked; the popup writes it through
        // the view.
        view._lockLabel = ScreenFrame.Body(panel, "LockLabel", "", new Vector2(680, 120), new Vector2(0, -70));
        view._backButton = UiFactory.LocalizedButton(panel, "BackButton", "HOUSING_OK", new Vector2(340, 120), new Vector2(0, -220), ButtonKind.Secondary);
        Localized(view._backButton.Owner.GetComponentsInChildren<Label>().Single(), HousingTexts.Ok);
        return view;
    }

    /// <summary>
    /// Builds two states of one panel: an info group that starts visible and a reward group that
    /// starts hidden. The chest, the progress bar and the close button sit outside both groups, so
    /// switching between them does not affect those.
    /// </summary>
    public static HousingChestPopupView Chest(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingChestPopup");
        var view = root.AddComponent<HousingChestPopupView>();
        // The coin counter hangs on the root, outside the panel. Its widget is kept because the
        // coin particles further down need its rect, so the counter has to be built before them.
        view.CurrencyText = ScreenFrame.CoinCounter(root, "Currency", new Vector2(330, 860), out var widget);
        var panel = ScreenFrame.Panel(root, "", new Vector2(860, 900));
        Title(panel, HousingTexts.ChestTitle);
        view.CloseButton = UiFactory.CloseButton(panel);
        UiFactory.Icon(panel, IconKind.Chest, 300, new Vector2(0, 170));
        view.MainProgressor = UiFactory.ShowingSlider(panel, "MainProgressor", new Vector2(600, 56), new Vector2(0, -40));
        // A child of the slider, so the count moves and hides with the bar.
        view.ProgressText = UiFactory.LightText(view.MainProgressor.Owner, "Count", "0/0", TextStyles.Small with { Bold = true }, new Vector2(600, 56));

        var info = panel.CreateUiChild("Info");
        info.Rect().Stretch();
        ScreenFrame.Body(info, "Text", "", new Vector2(740, 200), new Vector2(0, -220));
        // The label is found again by the name given one line earlier; both names must change
        // together, as a missing child would throw here.
        Localized(info.FindChild("Text")!.GetComponent<Label>()!, HousingTexts.ChestInfo);
        view.InfoGroup = info;

        var reward = panel.CreateUiChild("Reward");
        reward.Rect().Stretch();
        UiFactory.Icon(reward, IconKind.Coin, 90, new Vector2(-90, -150));
        view.CoinsPrizeText = UiFactory.Text(reward, "CoinsPrizeText", "0", TextStyles.Title, Palette.GoldDark, new Vector2(240, 90), new Vector2(60, -150));
        // The view's array length sets how many prizes are built. Index 0 goes to the left of the
        // chest at x -300 and any other index to the right at x 300, so the layout suits two
        // prizes.
        for (var i = 0; i < view.CollectionPrizeImages.Length; i++)
        {
            var prize = UiFactory.RoundedImage(reward, "Prize" + i, Palette.PanelInner, Metrics.SmallRadius, new Vector2(150, 150), new Vector2(i == 0 ? -300 : 300, 170)).Owner;
            var picture = prize.CreateUiChild("Picture");
            picture.Rect().Stretch(12, 12, 12, 12);
            var image = picture.AddComponent<Image>();
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            // The array holds the inner picture, while the object hidden below is the frame around
            // it. Showing a prize therefore means activating the picture's parent as well as
            // setting its sprite.
            view.CollectionPrizeImages[i] = image;
            prize.SetActive(false);
        }

        view.TakeButton = UiFactory.Button(reward, "TakeButton", "", new Vector2(380, 130), new Vector2(0, -320), ButtonKind.Primary);
        Localized(view.TakeButton.Owner.GetComponentsInChildren<Label>().Single(), HousingTexts.ChestTake);
        var fx = reward.CreateUiChild("CoinsParticles");
        // Placed at the height of the coin prize, y -150, as the starting point, with the
        // counter's rect passed along to the particles.
        fx.Rect().Place(Centre, new Vector2(0, -150), new Vector2(10, 10));
        view.CoinsParticles = Game.Player.Currency.CoinParticles.Build(fx, widget.Rect());
        view.CoinsParticles.Duration = 1f;
        view.CoinsParticles.StartLifetime = 1.5f;
        // Hides the whole group in one step once its children are built; the prizes inside stay
        // individually hidden even when the group is shown.
        reward.SetActive(false);
        view.RewardGroup = reward;
        return view;
    }

    public static HousingFreeBillsPopupView FreeBills(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingFreeBillsPopup");
        var view = root.AddComponent<HousingFreeBillsPopupView>();
        var panel = ScreenFrame.Panel(root, "", new Vector2(1000, 1000));
        Title(panel, HousingTexts.FreeBillsTitle);
        view._housingMoneyLabel = MoneyPill(panel, new Vector2(0, 350));
        // Sits directly beside the money pill: the pill ends at x 140, and this badge, 200 wide
        // and centred at x 240, begins there. It stays hidden until there is income to show.
        var income = UiFactory.RoundedImage(panel, "Income", Palette.Primary, 30, new Vector2(200, 70), new Vector2(240, 350)).Owner;
        view._incomeValueLabel = UiFactory.LightText(income, "IncomeValue", "+0", TextStyles.Number, new Vector2(190, 66));
        income.SetActive(false);
        view._incomeValueParent = income;
        ScreenFrame.Body(panel, "Info", "", new Vector2(880, 100), new Vector2(0, 240), TextStyles.Small);
        Localized(panel.FindChild("Info")!.GetComponent<Label>()!, HousingTexts.FreeBillsInfo);

        var bills = new List<FreeBillsView>();
        // For five bills the positions are x -290, 0 and 290 at y 40, then x -145 and 145 at y
        // -240; the 3.5 centres the pair under the three.
        for (var i = 0; i < HousingRules.Bills; i++)
        {
            // Three on the first row, two under them.
            var at = i < 3 ? new Vector2((i - 1) * 290f, 40) : new Vector2((i - 3.5f) * 290f, -240);
            var card = UiFactory.RoundedImage(panel, "Bill" + i, Palette.PanelInner, Metrics.SmallRadius, new Vector2(260, 250), at).Owner;
            // The drawn bill is visible from the start and the picture over it is hidden, both
            // centred at y 40, so a card has something to show before a sprite is set. The popup
            // has to swap the two.
            var bill = new FreeBillsView { Fallback = BillIcon(card, new Vector2(0, 40), 1.6f).Owner };
            var picture = card.CreateUiChild("Picture");
            picture.Rect().Place(Centre, new Vector2(0, 40), new Vector2(180, 110));
            bill.Picture = picture.AddComponent<Image>();
            bill.Picture.PreserveAspect = true;
            bill.Picture.RaycastTarget = false;
            picture.SetActive(false);
            bill.Amount = UiFactory.Text(card, "Amount", "0", TextStyles.Number, Palette.Text, new Vector2(240, 56), new Vector2(0, -50));
            var timer = UiFactory.DarkPanel(card, "Timer", new Vector2(230, 56), new Vector2(0, -100)).Owner;
            bill.TimerLabel = UiFactory.LightText(timer, "TimerText", "", TextStyles.Small with { Bold = true }, new Vector2(220, 52));
            timer.SetActive(false);
            bill.Timer = timer;
            // Same size as the card and partly transparent, so a collected bill stays visible but
            // dimmed beneath it.
            var done = UiFactory.RoundedImage(card, "Completed", new Color(0.16f, 0.10f, 0.33f, 0.55f), Metrics.SmallRadius, new Vector2(260, 250)).Owner;
            UiFactory.Icon(done, IconKind.Star, 120, new Vector2(0, 20));
            Localized(UiFactory.LightText(done, "Text", "", TextStyles.Small with { Bold = true }, new Vector2(240, 50), new Vector2(0, -80)), "HOUSING_COLLECTED");
            done.SetActive(false);
            bill.Completed = done;
            bills.Add(bill);
        }

        // Array order follows the loop, so entry i is the bill at position i on the panel.
        view._billsViews = bills.ToArray();
        view._okButton = UiFactory.Button(panel, "OkButton", "", new Vector2(340, 120), new Vector2(0, -420), ButtonKind.Primary);
        Localized(view._okButton.Owner.GetComponentsInChildren<Label>().Single(), HousingTexts.Ok);
        return view;
    }

    /// <summary>
    /// Lays out one card per location and leaves the lock, the room picture and the pointer for
    /// HousingMapPopup to set when it opens.
    /// </summary>
    public static HousingMapPopupView Map(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingMapPopup");
        var view = root.AddComponent<HousingMapPopupView>();
        var panel = ScreenFrame.Panel(root, "", new Vector2(1000, 1300));
        Title(panel, HousingTexts.MapTitle);
        view._closeButton = UiFactory.CloseButton(panel);
        var locations = new List<MapLocationView>();
        for (var i = 0; i < HousingLayout.LocationCount; i++)
        {
            var at = new Vector2(i % 2 == 0 ? -230 : 230, i < 2 ? 250 : -330);
            var card = UiFactory.RoundedImage(panel, "Location" + (i + 1), Palette.PanelBorder, Metrics.SmallRadius, new Vector2(420, 540), at).Owner;
            card.GetComponent<Image>()!.RaycastTarget = true;
            // The button shares the card object with the image that catches the pointer, so the
            // whole card is the press area.
            var location = new MapLocationView { Button = card.AddComponent<Button>() };
            var picture = card.CreateUiChild("Room");
            picture.Rect().Stretch(10, 60, 10, 10);
            location.Picture = picture.AddComponent<Image>();
            location.Picture.Color = Color.White;
            location.Picture.RaycastTarget = false;
            var name = UiFactory.Text(card, "Name", "", TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(400, 50), new Vector2(0, -240));
            Localized(name, string.Format(System.Globalization.CultureInfo.InvariantCulture, HousingTexts.LocationName, i + 1));
            // The lock cover spans the card's full 420 by 540, and its alpha of 0.72 lets the room
            // show through. It starts active; the popup turns it off for open locations.
            var locked = UiFactory.RoundedImage(card, "Lock", new Color(0.16f, 0.10f, 0.33f, 0.72f), Metrics.SmallRadius, new Vector2(420, 540)).Owner;
            UiFactory.Icon(locked, IconKind.Lock, 140, new Vector2(0, 60));
            location.ConditionText = UiFactory.LightText(locked, "Condition", "", TextStyles.Small with { Bold = true }, new Vector2(380, 100), new Vector2(0, -70));
            location.Lock = locked;
            var pointer = UiFactory.RoundedImage(card, "Pointer", Palette.TitleBar, 28, new Vector2(250, 60), new Vector2(0, 240)).Owner;
            UiFactory.Icon(pointer, IconKind.Star, 50, new Vector2(-95, 0));
            Localized(UiFactory.LightText(pointer, "Here", "", TextStyles.Small with { Bold = true }, new Vector2(190, 56), new Vector2(22, 0)), "HOUSING_HERE");
            pointer.SetActive(false);
            location.Pointer = pointer;
            location.Spinner = Spinner(card, new Vector2(0, 30), 120);
            var label = UiFactory.RoundedImage(card, "Label", Palette.TitleBar, 30, new Vector2(300, 80), new Vector2(0, 30)).Owner;
            location.LabelText = UiFactory.LightText(label, "Text", "", TextStyles.Body with { Bold = true }, new Vector2(290, 76));
            // Shown just while a locked card is held down, so it must start hidden.
            label.SetActive(false);
            location.LabelView = label;
            locations.Add(location);
        }

        // Index i has to remain location i + 1, which the popup relies on when it stores a choice.
        view._locationViews = locations.ToArray();
        view._tutorialPointer0 = Hint(panel, "HOUSING_TUTORIAL_MAP0", new Vector2(0, -620));
        view._tutorialPointer1 = Hint(panel, "HOUSING_TUTORIAL_MAP1", new Vector2(0, -620));
        return view;
    }

    /// <summary>
    /// Built without a panel frame or any button, so the view offers no control of its own for
    /// closing it.
    /// </summary>
    public static HousingExpoPopupView Expo(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingExpoPopup", shade: false);
        var view = root.AddComponent<HousingExpoPopupView>();
        var panel = UiFactory.DarkPanel(root, "Panel", new Vector2(560, 180), new Vector2(-130, 600)).Owner;
        view.CurrentPointsText = UiFactory.LightText(panel, "CurrentPointsText", "", TextStyles.Body with { Bold = true }, new Vector2(520, 60), new Vector2(0, 36));
        view.ToNextLevelText = UiFactory.LightText(panel, "ToNextLevelText", "", TextStyles.Small, new Vector2(520, 50), new Vector2(0, -36));
        return view;
    }

    /// <summary>
    /// Nothing here depends on player data, so the view is complete once built, apart from the
    /// close listener that its Init adds.
    /// </summary>
    public static UnlockHousingPopupView Unlock(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "UnlockHousingPopup");
        var view = root.AddComponent<UnlockHousingPopupView>();
        var panel = ScreenFrame.Panel(root, "", new Vector2(860, 760));
        Title(panel, HousingTexts.UnlockTitle);
        var house = panel.CreateUiChild("House");
        house.Rect().Place(Centre, new Vector2(0, 130), new Vector2(260, 260));
        var badge = HousingButton.Build(house);
        // Access and its display are set by hand so that the button appears open regardless of the
        // player's real state.
        badge.SetAccess(1);
        badge.ShowAccessState(true);
        if (badge.Button != null) badge.Button.Interactable = false;
        var text = ScreenFrame.Body(panel, "Text", "", new Vector2(760, 160), new Vector2(0, -120));
        Localized(text, HousingTexts.UnlockText);
        view._closeBt = UiFactory.Button(panel, "CloseButton", "", new Vector2(340, 120), new Vector2(0, -280), ButtonKind.Primary);
        Localized(view._closeBt.Owner.GetComponentsInChildren<Label>().Single(), HousingTexts.Ok);
        return view;
    }

    /// <summary>
    /// Complete as built: the popup writes no text, and the back button is the one control stored
    /// in the view.
    /// </summary>
    public static HousingNewSlotPopupView NewSlot(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingNewSlotPopup");
        var view = root.AddComponent<HousingNewSlotPopupView>();
        var panel = ScreenFrame.Panel(root, "", new Vector2(780, 560));
        UiFactory.Icon(panel, IconKind.Star, 160, new Vector2(0, 100));
        Localized(ScreenFrame.Body(panel, "Text", "", new Vector2(680, 120), new Vector2(0, -60)), HousingTexts.NewSlotText);
        view._backBt = UiFactory.Button(panel, "BackButton", "", new Vector2(340, 120), new Vector2(0, -190), ButtonKind.Secondary);
        Localized(view._backBt.Owner.GetComponentsInChildren<Label>().Single(), HousingTexts.Ok);
        return view;
    }
}
