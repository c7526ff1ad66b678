/*
 * Builds the collections window and the found-item toast in code, and turns the state held by
 * their popup services into colours, texts and visibility. For the window, the static build step
 * creates the parts, and the popup then hands its set models over through a fill call once the
 * list has started. From then on the list calls back for each row it shows, and the row binder
 * asks the popup for the state of every item, so the view keeps no progress of its own. Presses go
 * the other way, to the popup, which dispatches the request and has the rows in view rebound when
 * the prize has been counted. The toast only draws the numbers its own popup passes in.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Rewards.Collections;

/// <summary>
/// The collections window, built in code: the recycling list of set rows (five item cards each), the title
/// choice under it and the balance; a pressed item opens its info bubble.
/// </summary>
public sealed class CollectionsPopupView : PanelPopupView
{
    /// <summary>
    /// The row template, the list's item height and the smooth-scroll arithmetic share this value,
    /// so they stay in step only if all keep using it.
    /// </summary>
    public const float RowHeight = 300;
    /// <summary>
    /// Height of the visible strip: 1080 / 300 shows 3.6 rows, so scrolling starts with the fourth
    /// set.
    /// </summary>
    public const float ListHeight = 1080;
    public const string TitleCaptionKey = "COLLECTION_TITLE_CHOICE";
    public const string NoTitleKey = "COLLECTION_NONAME";

    public override Type ServiceType => typeof(CollectionsPopup);

    public Label? currencyText { get; set; }
    /// <summary>The balance pill: shown while a prize counts up.</summary>
    public SceneObject? currencyGameObject { get; set; }
    public Button? closeBt { get; set; }
    public Button? goOnBt { get; set; }
    public Image? userAvatarImage { get; set; }
    public CollectionsOptimizedList? collectionsOptimizedList { get; set; }
    public SceneObject? titles { get; set; }

    /// <summary>
    /// Null until Fill runs; BindRow does nothing without it, because every item state and press
    /// goes through this popup.
    /// </summary>
    private CollectionsPopup? _owner;

    protected override IEnumerable<Button?> CloseButtons => [closeBt, goOnBt];

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        BindClose(HidePopup);
        // The balance stays hidden from the start and appears only while SetPrizeRunning is on.
        currencyGameObject?.SetActive(false);
    }

    /// <summary>
    /// Creates the parts and stores them in the properties that Init, Fill and BuildTitles read
    /// later. The rows and the title buttons are not made here: they depend on the player's badges,
    /// which the popup supplies afterwards.
    /// </summary>
    public static CollectionsPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<CollectionsPopupView>(parent, "CollectionsPopup", "COLLECTIONS_TITLE", new Vector2(1010, 1700), out var panel);
        view.closeBt = UiFactory.CloseButton(panel);
        view.currencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(0, 720), out var currency);
        view.currencyGameObject = currency;
        var strip = UiFactory.RoundedImage(panel, "List", Palette.PanelInner, Metrics.SmallRadius, new Vector2(940, ListHeight), new Vector2(0, 110));
        strip.RaycastTarget = true;
        // Clips the rows to the strip, since the content grows taller than it.
        strip.Owner.AddComponent<RectMask>();
        var content = strip.Owner.CreateUiChild("Content");
        var rect = content.Rect();
        // Anchors and pivot sit at the top centre, so the content hangs from the strip's upper
        // edge and extra rows extend it downwards.
        rect.AnchorMin = new Vector2(0.5f, 1);
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(920, RowHeight);
        rect.AnchoredPosition = Vector2.Zero;
        var scroll = strip.Owner.AddComponent<ScrollView>();
        scroll.Content = rect;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        var list = strip.Owner.AddComponent<CollectionsOptimizedList>();
        list.ScrollView = scroll;
        list.ItemHeight = RowHeight;
        list.ItemPrefab = RowTemplate(strip.Owner);
        view.collectionsOptimizedList = list;
        // Avatar 0 only fills the place until the popup's UpdateUserAvatar sets the player's own
        // picture.
        view.userAvatarImage = UiFactory.Avatar(panel, 0, 80, new Vector2(-400, -500));
        UiFactory.Localize(UiFactory.Text(panel, "TitleCaption", "", TextStyles.Heading, Palette.Text, new Vector2(700, 56), new Vector2(30, -500)), TitleCaptionKey);
        view.goOnBt = UiFactory.LocalizedButton(panel, "GoOn", "BUTTON_OK", new Vector2(320, 100), new Vector2(0, -760));
        var titles = panel.CreateUiChild("Titles");
        titles.Rect().Place(ScreenFrame.Centre, new Vector2(0, -600), new Vector2(940, 110));
        view.titles = titles;
        return view;
    }

    /// <summary>The row template the list copies: a plate, the set's name and five item cards.</summary>
    private static SceneObject RowTemplate(SceneObject parent)
    {
        var row = parent.CreateUiChild("CollectionSet");
        row.Rect().Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(920, RowHeight), new Vector2(0.5f, 1));
        var set = row.AddComponent<CollectionSet>();
        set.plate = UiFactory.RoundedImage(row, "Plate", Palette.Panel, Metrics.SmallRadius, new Vector2(900, RowHeight - 16));
        set.collectionName = UiFactory.Text(row, "Name", "", TextStyles.Small with { Bold = true }, Palette.Text, new Vector2(860, 40), new Vector2(0, 118));
        var n = CollectionsRules.MAX_ITEMS_IN_COLLECTION;
        set.collectionItemFaces = new Image[n];
        set.collectionItemImage = new Image[n];
        set.collectionCounter = new Label[n];
        set.collectionItemLocks = new SceneObject[n];
        set.collectionItemComplete = new SceneObject[n];
        set.collectionItemUnlocks = new SceneObject[n];
        set.collectionItemButtons = new Button[n];
        set.collectionPrizeText = new Label[n];
        set.collectionInfoEventTriggers = new Button[n];
        for (var i = 0; i < n; i++)
        {
            // Card centres are 176 apart around the middle index 2, giving x = -352, -176, 0, 176,
            // 352. The 2 fits five items only, so another item count needs a new offset and width.
            // The glow is made before the card and is 20 larger each way, which leaves a 10-wide
            // rim around it.
            var glow = UiFactory.RoundedImage(row, "Unlock" + (i + 1), Palette.Gold.WithAlpha(0.8f), 28, new Vector2(184, 240), new Vector2((i - 2) * 176, -18));
            set.collectionItemUnlocks[i] = glow.Owner;
            glow.Owner.SetActive(false);
            var face = UiFactory.RoundedImage(row, "Item" + (i + 1), Palette.PanelInner, 22, new Vector2(164, 220), new Vector2((i - 2) * 176, -18));
            face.RaycastTarget = true;
            set.collectionItemFaces[i] = face;
            set.collectionItemImage[i] = UiFactory.Icon(face.Owner, IconKind.Star, 118, new Vector2(0, 26));
            set.collectionCounter[i] = UiFactory.Text(face.Owner, "Counter", "", TextStyles.Small with { Bold = true, Size = 26 }, Palette.Text, new Vector2(150, 36), new Vector2(0, -60));
            set.collectionItemLocks[i] = UiFactory.Icon(face.Owner, IconKind.Lock, 70, new Vector2(0, 26)).Owner;
            set.collectionItemComplete[i] = UiFactory.Icon(face.Owner, IconKind.Star, 54, new Vector2(52, 84)).Owner;
            var take = UiFactory.Button(face.Owner, "Take", "", new Vector2(150, 72), new Vector2(0, -72), ButtonKind.Accent);
            set.collectionItemButtons[i] = take;
            // The factory returns only the button, so its caption is looked up among the children;
            // First throws if the button has no label.
            set.collectionPrizeText[i] = take.Owner.GetComponentsInChildren<Label>().First();
            // The info press area is the card itself, so it exists in every state of the item,
            // while the take button comes and goes.
            set.collectionInfoEventTriggers[i] = face.Owner.AddComponent<Button>();
        }

        // The template itself must not appear as a row.
        row.SetActive(false);
        return row;
    }

    public void SetCurrency(int coins)
    {
        if (currencyText != null) currencyText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>While a prize counts up the balance shows and the close button hides.</summary>
    public void SetPrizeRunning(bool running)
    {
        // The popup counts the takes that are running and passes false only after the last one
        // ends.
        closeBt?.Owner.SetActive(!running);
        currencyGameObject?.SetActive(running);
    }

    /// <summary>Hands the sets to the list, which builds and binds the rows in view as they scroll in, and jumps to row <paramref name="jumpTo"/>.</summary>
    public void Fill(CollectionsPopup popup, IList<CollectionSetModel> sets, int jumpTo)
    {
        var list = collectionsOptimizedList;
        if (list == null) return;
        // The owner and the callbacks are set before the items, because the list binds its rows
        // through them. The popup calls this again when the number of complete sets changes, which
        // replaces the models and callbacks.
        _owner = popup;
        list.onUpdateViewsHolder = BindRow;
        // Beginning and ending a drag of the list close an open info bubble.
        list.onBeginDragAction = popup.HideLabelPopups;
        list.onEndDragAction = popup.HideLabelPopups;
        list.SetItems(sets);
        list.ScrollTo(jumpTo);
    }

    /// <summary>Lets go of the list's callbacks (the window closes).</summary>
    public void Unbind()
    {
        // Called from the popup's Hide; after it the list no longer reaches BindRow or the popup
        // until Fill sets the callbacks again.
        if (collectionsOptimizedList is not { } list) return;
        list.onUpdateViewsHolder = null;
        list.onBeginDragAction = null;
        list.onEndDragAction = null;
    }

    /// <summary>The rows in view rebound (the data behind them changed).</summary>
    public void Refresh() => collectionsOptimizedList?.Refresh();

    /// <summary>The row that shows set row <paramref name="row"/> now; null while it is out of view.</summary>
    public CollectionSet? RowOf(int row) =>
        collectionsOptimizedList is { } list && list.VisibleItems.TryGetValue(row, out var holder) ? holder.CollectionSet as CollectionSet : null;

    /// <summary>Scrolls to row <paramref name="row"/> over <paramref name="seconds"/> (eased).</summary>
    public void ScrollSmoothlyTo(int row, float seconds)
    {
        if (collectionsOptimizedList?.ScrollView is not { } scroll || collectionsOptimizedList.Data is not { Count: > 0 } data) return;
        // The distance the content can travel: 10 rows give 3000 - 1080 = 1920.
        var range = data.Count * RowHeight - ListHeight;
        // With three rows or fewer everything fits, and the division below would have a negative
        // range.
        if (range <= 0) return;
        // Position 1 is the top and 0 the bottom, hence the inversion. With 10 rows, row 3 gives
        // 900 / 1920 = 0.469 and a target of 0.531, which puts that row at the strip's top edge.
        // Row 7 gives 2100 / 1920, clamped to 1, so the list stops at its end.
        var target = 1f - Math.Clamp(row * RowHeight / range, 0f, 1f);
        UiSystem.Of(Host).Tweens.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, target, seconds).SetTarget(scroll);
    }

    /// <summary>
    /// Runs for each row the list shows or refreshes. The holder's index is the 0-based set row,
    /// and it selects the state for everything drawn here.
    /// </summary>
    private void BindRow(CollectionSetItemViewsHolder holder, CollectionSetModel? model)
    {
        if (_owner is not { } popup || holder.CollectionSet is not CollectionSet set) return;
        var r = holder.ItemIndex;
        // Covers a missing model or an empty name, numbering the set from 1.
        if (set.collectionName != null)
            set.collectionName.Text = model?.CollectionName is { Length: > 0 } name ? name : "Collection " + (r + 1);
        if (set.plate != null) set.plate.Color = r == popup.CollectionInProcessIndex ? Palette.Wisp : Palette.Panel;
        for (var i = 0; i < set.collectionItemFaces.Length; i++)
            BindItem(set, popup, r, i);
    }

    /// <summary>
    /// Sets every part of one card from the popup's ItemState. Each part is switched both on and
    /// off, because a recycled row still carries the look of the set it showed before.
    /// </summary>
    private void BindItem(CollectionSet set, CollectionsPopup popup, int r, int i)
    {
        var (look, value, max, prize, canTake) = popup.ItemState(r, i);
        var locked = look == CollectionsRules.ItemLook.Locked;
        var picture = set.collectionItemImage[i];
        // Node names count from 1, so row 0, item 0 uses "CollectionItem_1_1".
        RewardArt.Apply(picture, CollectionsRules.NodeName(r + 1, i + 1));
        set.collectionItemLocks[i].SetActive(locked);
        picture.Owner.SetActive(!locked);
        // Dimmed only while finds are missing; a card whose prize can be taken is already at full
        // colour.
        picture.Color = look == CollectionsRules.ItemLook.InProgress && !canTake ? new Color(0.55f, 0.5f, 0.65f, 0.9f) : Color.White;
        set.collectionItemComplete[i].SetActive(look == CollectionsRules.ItemLook.Completed);
        set.collectionItemFaces[i].Color = look == CollectionsRules.ItemLook.Completed ? Palette.Primary.WithAlpha(0.35f) : locked ? Palette.Neutral.WithAlpha(0.6f) : Palette.PanelInner;
        var counter = set.collectionCounter[i];
        // The counter and the take button overlap on the card, so only one shows: at 3/5 the
        // counter, at 5/5 the button.
        counter.Owner.SetActive(look == CollectionsRules.ItemLook.InProgress && !canTake);
        counter.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, max);
        var unlock = set.collectionItemUnlocks[i];
        // Only unfinished items of the set in progress glow, and only on the first bind after that
        // set changed under the open window.
        var unlocking = popup.PlayNewCollectionAnimation && r == popup.CollectionInProcessIndex && look == CollectionsRules.ItemLook.InProgress;
        unlock.SetActive(unlocking);
        if (unlocking) _ = HideLater(unlock);
        // The flag is cleared at the last item, since clearing it sooner would leave the remaining
        // cards of this row without their glow. Later binds then show the row plainly.
        if (popup.PlayNewCollectionAnimation && r == popup.CollectionInProcessIndex && i == set.collectionItemFaces.Length - 1)
            popup.NewCollectionAnimationShown();
        var take = set.collectionItemButtons[i];
        take.Owner.SetActive(canTake);
        take.Interactable = canTake;
        // A finished item names its prize in coins; an unfinished one shows no take button.
        if (canTake) set.collectionPrizeText[i].Text = PrizeText(prize);
        // A recycled row shows another set next time: the presses are set again on every bind.
        take.OnPointerDownEvent.Set(() =>
        {
            // Disabled at once, so a second press during the count does not send the take again.
            // Refresh runs after the count, when the popup already lists the item as taken, and so
            // redraws it as completed.
            take.Interactable = false;
            popup.OnGetPrize(r, i, Refresh);
        });
        var press = set.collectionInfoEventTriggers[i];
        press.OnPointerDownEvent.Set(() =>
        {
            // A press that starts a drag of the list shows nothing.
            if (collectionsOptimizedList?.ScrollView is not { IsDragging: true }) popup.ShowInfo(r, i);
        });
        // The bubble lasts only as long as the press is held.
        press.OnPointerUpEvent.Set(popup.HideLabelPopups);
    }

    /// <summary>
    /// Placeholder 0 is the localised word and placeholder 1 the coin amount; the rest is rich-text
    /// markup that sizes the number and adds an inline sprite.
    /// </summary>
    public const string PRIZE_TEXT_FORMAT = "{0}:\n<size=36>{1} <sprite=0>";
    public const string PRIZE_TEXT_KEY = "COLLECTIONS_PRIZE_TEXT";

    /// <summary>The take button's text: the localised prize word over the coins.</summary>
    public static string PrizeText(int coins) =>
        string.Format(CultureInfo.InvariantCulture, PRIZE_TEXT_FORMAT, LocaleManager.GetString(PRIZE_TEXT_KEY), coins);

    /// <summary>The new-set glow goes after a moment.</summary>
    private async Task HideLater(SceneObject glow)
    {
        try
        {
            await Host.Tasks.Delay(1500);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        // The window may have been torn down during the wait of 1.5 s.
        if (!glow.IsDestroyed)
            glow.SetActive(false);
    }

    /// <summary>
    /// Rebuilds all title buttons: index 0 is "no title" and index n is set n, so the index is also
    /// the id sent to the popup. The popup calls this at opening and when attributes arrive.
    /// </summary>
    public void BuildTitles(CollectionsPopup popup, int options, int selected)
    {
        if (titles == null) return;
        // Iterates over a copy, because destroying a child changes the collection being walked.
        foreach (var child in titles.Children.ToList()) child.Destroy();
        var count = options + 1;
        // Three to a row, so a set's name stays readable however many sets the player finished.
        const int perRow = 3;
        const float width = 300;
        for (var k = 0; k < count; k++)
        {
            // A for loop has one variable shared by all its lambdas; without this copy every
            // button would select the final value of k.
            var id = k;
            // Integer division finds the first index of k's row, so a short last row is centred by
            // its own size. With 5 buttons, k = 3 gives 5 - 3 = 2 in the row and x = -155, and k =
            // 4 gives 155; a full row uses -310, 0 and 310.
            var inRow = Math.Min(perRow, count - k / perRow * perRow);
            var x = (k % perRow - (inRow - 1) / 2f) * (width + 10);
            var button = UiFactory.Button(titles, "Title" + k, "", new Vector2(width, 90), new Vector2(x, -(k / perRow) * 100),
                k == selected ? ButtonKind.Primary : ButtonKind.Secondary);
            UiFactory.Localize(button.Owner.GetComponentInChildren<Label>()!,
                k == 0 ? NoTitleKey : string.Format(CultureInfo.InvariantCulture, "COLLECTION_NAME_{0}", k));
            button.OnPointerDownEvent.Set(() =>
            {
                popup.OnTitleSelect(id);
                // Redraws with the pressed id, so the mark moves at once instead of waiting for
                // the attribute to come back.
                BuildTitles(popup, options, id);
            });
        }
    }
}

/// <summary>The toast of a found collection item: its picture and progress bar.</summary>
public sealed class CollectionsCorePopupView : PopupView
{
    public override Type ServiceType => typeof(CollectionsCorePopup);

    public ProgressBar? collectionProgressor { get; set; }
    public Image? collectionImage { get; set; }
    public Label? counter { get; set; }

    public static CollectionsCorePopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "CollectionsCorePopup", shade: false);
        var pill = UiFactory.DarkPanel(root, "Toast", new Vector2(520, 150));
        // Places the toast at the top centre, 260 below the upper edge.
        pill.Owner.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(520, 150));
        var view = root.AddComponent<CollectionsCorePopupView>();
        view.collectionImage = UiFactory.Icon(pill.Owner, IconKind.Star, 110, new Vector2(-180, 0));
        view.collectionProgressor = UiFactory.ProgressBar(pill.Owner, "Progress", new Vector2(300, 44), new Vector2(60, -20));
        view.counter = UiFactory.LightText(pill.Owner, "Counter", "", TextStyles.Small with { Bold = true }, new Vector2(300, 40), new Vector2(60, 34));
        return view;
    }

    /// <summary>
    /// Called by the toast's popup on opening and on each further find.
    /// </summary>
    public void Show(int value, int maxValue, string? spriteName)
    {
        // The float cast keeps 3 of 5 at 0.6 instead of 0, and a maximum of zero or less shows an
        // empty bar rather than dividing. A value above the maximum fills the bar, while the
        // counter still prints the real numbers.
        collectionProgressor?.SetValue(maxValue <= 0 ? 0 : Math.Clamp(value / (float)maxValue, 0, 1), animated: true);
        if (counter != null) counter.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, maxValue);
        // Without a sprite name the picture stays as it was.
        if (spriteName != null) RewardArt.Apply(collectionImage, spriteName);
    }
}
