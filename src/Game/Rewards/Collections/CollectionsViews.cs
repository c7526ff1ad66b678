using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Rewards.Collections;

/// <summary>
/// The collections window, built in code: a scrolling list of set rows (five item cards each), the title
/// choice under it and the balance; a pressed item opens its info bubble.
/// </summary>
public sealed class CollectionsPopupView : HideOnBackPressedPopupView
{
    public const float RowHeight = 300;
    public const float ListHeight = 1080;
    public const string TitleCaptionKey = "COLLECTION_TITLE_CHOICE";
    public const string NoTitleKey = "COLLECTION_NONAME";

    public override Type ServiceType => typeof(CollectionsPopup);

    public Label? currencyText { get; set; }
    public Button? closeBt { get; set; }
    public ScrollView? list { get; set; }
    public SceneObject? content { get; set; }
    public SceneObject? titles { get; set; }

    /// <summary>Every row's item cards, by row then item; none for a row not built yet (rows are built as they scroll into view).</summary>
    public List<ItemCard[]?> Rows { get; } = new();

    private CollectionsPopup? _owner;

    public sealed class ItemCard
    {
        public Image Face = null!;
        public Image Picture = null!;
        public Label Counter = null!;
        public SceneObject Lock = null!;
        public SceneObject Done = null!;
        public Button Take = null!;
        public Label TakeText = null!;
    }

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        closeBt?.OnPointerDownEvent.Set(HidePopup);
    }

    public static CollectionsPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "CollectionsPopup");
        var panel = ScreenFrame.Panel(root, "COLLECTIONS", new Vector2(1010, 1700));
        var view = root.AddComponent<CollectionsPopupView>();
        view.closeBt = UiFactory.CloseButton(panel);
        view.currencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(0, 720), out _);
        var strip = UiFactory.RoundedImage(panel, "List", Palette.PanelInner, Metrics.SmallRadius, new Vector2(940, ListHeight), new Vector2(0, 110));
        strip.RaycastTarget = true;
        strip.Owner.AddComponent<RectMask>();
        var content = strip.Owner.CreateUiChild("Content");
        var rect = content.Rect();
        rect.AnchorMin = new Vector2(0.5f, 1);
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(920, RowHeight);
        rect.AnchoredPosition = Vector2.Zero;
        var scroll = strip.Owner.AddComponent<ScrollView>();
        scroll.Content = rect;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        view.list = scroll;
        view.content = content;
        UiFactory.Localize(UiFactory.Text(panel, "TitleCaption", "", TextStyles.Heading, Palette.Text, new Vector2(900, 56), new Vector2(0, -500)), TitleCaptionKey);
        var titles = panel.CreateUiChild("Titles");
        titles.Rect().Place(ScreenFrame.Centre, new Vector2(0, -600), new Vector2(940, 110));
        view.titles = titles;
        return view;
    }

    public void SetCurrency(int coins)
    {
        if (currencyText != null) currencyText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void SetPrizeRunning(bool running) => closeBt?.Owner.SetActive(!running);

    /// <summary>Sizes the list for <paramref name="rows"/> set rows; the rows on screen are built and bound at once, the others as they scroll in.</summary>
    public void Build(CollectionsPopup popup, int rows)
    {
        if (content == null) return;
        _owner = popup;
        foreach (var child in content.Children.ToList()) child.Destroy();
        Rows.Clear();
        Rows.AddRange(Enumerable.Repeat<ItemCard[]?>(null, rows));
        content.Rect().SizeDelta = new Vector2(920, Math.Max(1, rows) * RowHeight);
        list?.OnValueChanged.Set(_ =>
        {
            BuildVisibleRows();
            // A drag of the list closes an open info bubble.
            if (list.IsDragging) popup.HideLabelPopups();
        });
        BuildVisibleRows();
    }

    /// <summary>Builds the rows that the list's window shows now, and one more on each side.</summary>
    public void BuildVisibleRows()
    {
        if (content == null || _owner == null) return;
        var top = content.Rect().AnchoredPosition.Y;
        var first = Math.Max(0, (int)MathF.Floor(top / RowHeight) - 1);
        var last = Math.Min(Rows.Count - 1, (int)MathF.Ceiling((top + ListHeight) / RowHeight));
        for (var r = first; r <= last; r++)
            Rows[r] ??= BuildRow(_owner, r);
    }

    private ItemCard[] BuildRow(CollectionsPopup popup, int r)
    {
        var row = content!.CreateUiChild("CollectionSet" + (r + 1));
        row.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -r * RowHeight - RowHeight / 2), new Vector2(900, RowHeight - 16));
        UiFactory.Rounded(row, r == popup.CollectionInProcessIndex ? Palette.Wisp : Palette.Panel, Metrics.SmallRadius);
        var key = string.Format(CultureInfo.InvariantCulture, "COLLECTION_NAME_{0}", r + 1);
        var title = Framework.LocaleManager.GetString(key);
        UiFactory.Text(row, "Name", title == key || title.Length == 0 ? "Collection " + (r + 1) : title, TextStyles.Small with { Bold = true },
            Palette.Text, new Vector2(860, 40), new Vector2(0, 118));
        var cards = new ItemCard[CollectionsRules.MAX_ITEMS_IN_COLLECTION];
        for (var i = 0; i < cards.Length; i++)
            cards[i] = Card(row, popup, r, i);
        return cards;
    }

    private ItemCard Card(SceneObject row, CollectionsPopup popup, int r, int i)
    {
        var at = new Vector2((i - 2) * 176, -18);
        var face = UiFactory.RoundedImage(row, "Item" + (i + 1), Palette.PanelInner, 22, new Vector2(164, 220), at);
        face.RaycastTarget = true;
        var card = new ItemCard { Face = face };
        card.Picture = UiFactory.Icon(face.Owner, IconKind.Star, 118, new Vector2(0, 26));
        RewardArt.Apply(card.Picture, CollectionsRules.NodeName(r + 1, i + 1));
        card.Counter = UiFactory.Text(face.Owner, "Counter", "", TextStyles.Small with { Bold = true, Size = 26 }, Palette.Text, new Vector2(150, 36), new Vector2(0, -60));
        card.Lock = UiFactory.Icon(face.Owner, IconKind.Lock, 70, new Vector2(0, 26)).Owner;
        card.Done = UiFactory.Icon(face.Owner, IconKind.Star, 54, new Vector2(52, 84)).Owner;
        card.Take = UiFactory.Button(face.Owner, "Take", "", new Vector2(150, 56), new Vector2(0, -84), ButtonKind.Accent);
        card.TakeText = card.Take.Owner.GetComponentsInChildren<Label>().First();
        var press = face.Owner.AddComponent<Button>();
        press.OnPointerDownEvent.Set(() =>
        {
            // A press that starts a drag of the list shows nothing.
            if (list is not { IsDragging: true }) popup.ShowInfo(r, i);
        });
        press.OnPointerUpEvent.Set(popup.HideLabelPopups);
        card.Take.OnPointerDownEvent.Set(() =>
        {
            card.Take.Interactable = false;
            popup.OnGetPrize(r, i, () => Bind(card, popup, r, i));
        });
        Bind(card, popup, r, i);
        return card;
    }

    private static void Bind(ItemCard card, CollectionsPopup popup, int r, int i)
    {
        var (look, value, max, prize, canTake) = popup.ItemState(r, i);
        var locked = look == CollectionsRules.ItemLook.Locked;
        card.Lock.SetActive(locked);
        card.Picture.Owner.SetActive(!locked);
        card.Picture.Color = look == CollectionsRules.ItemLook.InProgress && !canTake ? new Color(0.55f, 0.5f, 0.65f, 0.9f) : Color.White;
        card.Done.SetActive(look == CollectionsRules.ItemLook.Completed);
        card.Face.Color = look == CollectionsRules.ItemLook.Completed ? Palette.Primary.WithAlpha(0.35f) : locked ? Palette.Neutral.WithAlpha(0.6f) : Palette.PanelInner;
        card.Counter.Owner.SetActive(look == CollectionsRules.ItemLook.InProgress && !canTake);
        card.Counter.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, max);
        card.Take.Owner.SetActive(canTake);
        card.Take.Interactable = canTake;
        card.TakeText.Text = "+" + prize.ToString(CultureInfo.InvariantCulture);
    }

    public void BuildTitles(CollectionsPopup popup, int options, int selected)
    {
        if (titles == null) return;
        foreach (var child in titles.Children.ToList()) child.Destroy();
        var count = options + 1;
        // Three to a row, so a set's name stays readable however many sets the player finished.
        const int perRow = 3;
        const float width = 300;
        for (var k = 0; k < count; k++)
        {
            var id = k;
            var inRow = Math.Min(perRow, count - k / perRow * perRow);
            var x = (k % perRow - (inRow - 1) / 2f) * (width + 10);
            var button = UiFactory.Button(titles, "Title" + k, "", new Vector2(width, 90), new Vector2(x, -(k / perRow) * 100),
                k == selected ? ButtonKind.Primary : ButtonKind.Secondary);
            UiFactory.Localize(button.Owner.GetComponentInChildren<Label>()!,
                k == 0 ? NoTitleKey : string.Format(CultureInfo.InvariantCulture, "COLLECTION_NAME_{0}", k));
            button.OnPointerDownEvent.Set(() =>
            {
                popup.OnTitleSelect(id);
                BuildTitles(popup, options, id);
            });
        }
    }

    public void ScrollTo(int row)
    {
        if (content == null) return;
        var max = Math.Max(0, content.Rect().SizeDelta.Y - ListHeight);
        content.Rect().AnchoredPosition = new Vector2(0, Math.Clamp(row * RowHeight, 0, max));
        BuildVisibleRows();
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
        pill.Owner.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(520, 150));
        var view = root.AddComponent<CollectionsCorePopupView>();
        view.collectionImage = UiFactory.Icon(pill.Owner, IconKind.Star, 110, new Vector2(-180, 0));
        view.collectionProgressor = UiFactory.ProgressBar(pill.Owner, "Progress", new Vector2(300, 44), new Vector2(60, -20));
        view.counter = UiFactory.LightText(pill.Owner, "Counter", "", TextStyles.Small with { Bold = true }, new Vector2(300, 40), new Vector2(60, 34));
        return view;
    }

    public void Show(int value, int maxValue, string? spriteName)
    {
        collectionProgressor?.SetValue(maxValue <= 0 ? 0 : Math.Clamp(value / (float)maxValue, 0, 1), animated: true);
        if (counter != null) counter.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, maxValue);
        if (spriteName != null) RewardArt.Apply(collectionImage, spriteName);
    }
}
