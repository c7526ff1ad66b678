/*
 * Builds the housing screen in code and turns its button presses into popups and a hide event.
 * Build creates the rooms, slots, bars and tutorial pointers and stores the parts in properties;
 * HousingViewService then calls Init to connect the buttons, and fills the texts, sliders, rooms
 * and slots from the house data. Closing runs through HideHousingViewEvent, which the service
 * answers by destroying the screen. Update watches the back key and remembers the popup state of
 * the previous frame, so that popups are closed before the screen.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;

namespace Game.Rewards.Housing;

/// <summary>
/// The housing screen: the level bar and number, the house money, the rooms with their slots, the free
/// bills countdown and the chest; its buttons open the map, the free bills, the chest, the settings and
/// the points bubble, and its back button (and the back key) closes it.
/// </summary>
public sealed class HousingViewManager : Component
{
    public const string BillKey = "Housing/Bill";
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// The slots are scaled first and lifted afterwards: a slot laid out at height 200 lands at 200
    /// × 0.88 + 70 = 246.
    /// </summary>
    private const float SlotsScale = 0.88f, SlotsLift = 70f;

    public Popup? View { get; set; }
    public Slider? HouseLevelSlider { get; set; }
    public Label? HouseLevelText { get; set; }
    public Label? HouseMoneyText { get; set; }
    /// <summary>
    /// Indexed by location number minus one; an entry stays null when the layout has no location of
    /// that number.
    /// </summary>
    public SceneObject?[] HouseLocations { get; set; } = [];
    /// <summary>
    /// Sorted by slot id. HousingViewService uses the array position as the slot id, so the order
    /// matters.
    /// </summary>
    public HousingSlot[] HouseSlots { get; set; } = [];
    public Label? FreeBillsTimerText { get; set; }
    public SceneObject? ChestGameObject { get; set; }
    public Slider? ChestItemsCountSlider { get; set; }
    public Label? ChestCounterText { get; set; }
    public Button? ChestBt { get; set; }
    public SceneObject? TutorialPointer0 { get; set; }
    public SceneObject? TutorialPointer1 { get; set; }
    /// <summary>
    /// How long the service holds IsItemAnimationPlaying, in milliseconds; it outlasts the 0.45
    /// second pop of the slot picture.
    /// </summary>
    public int AnimationDelayMs { get; set; } = 900;

    /// <summary>Where the screen's pictures come from; the popups take theirs from it too.</summary>
    public IHousingArt? Art { get; set; }

    /// <summary>The house money's bill picture, reused by the popups.</summary>
    public Image? BillImage { get; set; }

    public Button? BackButton { get; set; }
    public Button? MapButton { get; set; }
    public Button? FreeBillsButton { get; set; }
    public Button? OptionButton { get; set; }
    public Button? LevelButton { get; set; }

    private IPopupFactoryService? _popupFactoryService;
    private HousingViewService? _housingViewService;
    /// <summary>
    /// The size passed to Init, kept for the map popup, which takes it as its argument.
    /// </summary>
    private Vector2 _popupCanvasSize;

    /// <summary>
    /// A screen without a popup component counts as showing, so the back key still works on it.
    /// </summary>
    public bool IsShowing => View == null || View.IsVisible;

    /// <summary>
    /// Must run after Build, since it connects the buttons that Build stored. The chest button is
    /// not among them: HousingViewService sets its handler when it opens the screen. Missing
    /// buttons are skipped.
    /// </summary>
    public void Init(IPopupFactoryService? popupFactoryService, HousingViewService? housingViewService, float width, float height)
    {
        _popupFactoryService = popupFactoryService;
        _housingViewService = housingViewService;
        _popupCanvasSize = new Vector2(width, height);
        BackButton?.OnPointerDownEvent.Set(Hide);
        MapButton?.OnPointerDownEvent.Set(OpenMap);
        FreeBillsButton?.OnPointerDownEvent.Set(OpenFreeBills);
        OptionButton?.OnPointerDownEvent.Set(OnOptionButton);
        // The points bubble lives as long as the press: pointer down opens it and pointer up hides
        // it.
        LevelButton?.OnPointerDownEvent.Set(() => SwitchExpoPopup(true));
        LevelButton?.OnPointerUpEvent.Set(() => SwitchExpoPopup(false));
    }

    /// <summary>
    /// Asks for the close without doing it. HousingViewService hears the event, runs the curtains
    /// if needed and destroys the screen.
    /// </summary>
    public void Hide() => EventDispatcher.Dispatch(new HideHousingViewEvent());

    public void OpenMap()
    {
        // The map stays shut while an item animation runs, the same rule that the unlocked slots
        // follow. Without a service the comparison is false and the map opens.
        if (_housingViewService?.IsItemAnimationPlaying == true) return;
        _popupFactoryService?.ShowPopup<HousingMapPopup>(_popupCanvasSize);
    }

    public void OpenFreeBills() => _popupFactoryService?.ShowPopup<HousingFreeBillsPopup>();

    public void OnOptionButton() => _popupFactoryService?.ShowPopup<OptionPopup>();

    /// <summary>
    /// Closing looks for the open popup first, because the release can arrive when the bubble is
    /// already gone; then nothing happens.
    /// </summary>
    public void SwitchExpoPopup(bool open)
    {
        if (open)
            _popupFactoryService?.ShowPopup<HousingExpoPopup>();
        else if (_popupFactoryService?.TryGetPopup<HousingExpoPopup>(out var popup) == true)
            popup!.Hide();
    }

    /// <summary>
    /// The popup state seen by the previous Update, needed to notice a popup that closed during
    /// this frame.
    /// </summary>
    private bool _popupWasOpen;

    protected override void Update()
    {
        // The popups over the screen take the back key first: a popup that closed on this very press
        // (before this update ran) still counts, so one press never closes both.
        var popupOpen = _popupFactoryService?.IsPopupCanvasEmpty() == false;
        // With a popup open in the last frame and closed by this press, popupOpen is false but
        // _popupWasOpen is true, so the screen stays. On the next press both are false and Hide
        // runs.
        if (UiSystem.Of(Host).Events.BackPressedThisFrame && !popupOpen && !_popupWasOpen && IsShowing)
            Hide();
        // Written after the test above; storing it earlier would wipe out the previous frame's
        // value that the test relies on.
        _popupWasOpen = popupOpen;
    }

    protected override void OnDestroy()
    {
        // Tells the service when the screen goes for another reason, such as its parent being
        // destroyed. When the service itself destroys the screen, its opened flag is already
        // cleared and the event has no effect.
        EventDispatcher.Dispatch(new HideHousingViewEvent());
        base.OnDestroy();
    }

    /// <summary>
    /// Builds the screen: the rooms (one per location) with their slots where the layout puts them, a top bar with
    /// the back button, the house level on a star with its bar and the house money, and a bottom bar with the map,
    /// the free bills with their countdown, the chest with its progress and the settings.
    /// </summary>
    public static HousingViewManager Build(SceneObject parent, HousingLayout layout, IHousingArt art)
    {
        var root = parent.CreateUiChild("HousingView");
        root.Rect().Stretch();
        root.AddComponent<CanvasGroup>();
        var backdrop = root.CreateUiChild("Backdrop");
        backdrop.Rect().Stretch();
        backdrop.AddComponent<Image>().Color = Palette.Shift(Palette.BackgroundTop, -0.45f);
        var popup = root.AddComponent<Popup>();
        popup.PopupName = "HousingView";
        // Hiding the popup must leave the object alive, because HousingViewService destroys it at
        // the end of its own closing steps.
        popup.DestroyOnHide = false;
        popup.ScaleFrom = 1.04f;
        var view = root.AddComponent<HousingViewManager>();
        view.View = popup;
        view.Art = art;

        var rooms = root.CreateUiChild("Rooms");
        rooms.Rect().Stretch();
        // Sized by the number of locations and filled by their numbers: with three locations,
        // numbers 1 to 3 go to indexes 0 to 2.
        var locations = new SceneObject?[layout.Locations.Count];
        var slots = new List<HousingSlot>();
        foreach (var location in layout.Locations.OrderBy(l => l.Number))
        {
            var room = rooms.CreateUiChild("Location" + location.Number);
            room.Rect().Stretch();
            var picture = room.AddComponent<Image>();
            picture.Color = Color.White;
            picture.RaycastTarget = false;
            // The location names its own room picture, and the art source binds it to this image.
            art.Bind(picture, location.Room);
            // The slots draw in a little from the edges, clear of the two bars.
            var area = room.CreateUiChild("Slots");
            area.Rect().Stretch();
            area.Rect().LocalScale = new Vector2(SlotsScale);
            area.Rect().AnchoredPosition = new Vector2(0, SlotsLift);
            foreach (var place in location.Slots.OrderBy(s => s.Slot))
                slots.Add(HousingSlot.Build(area, place, art));
            // Rooms start hidden; UpdateHouseStates shows the one for the current location.
            room.SetActive(false);
            // A number outside the array is left out of it, so that room stays hidden, though its
            // slots have already joined the list.
            if (location.Number >= 1 && location.Number <= locations.Length) locations[location.Number - 1] = room;
        }

        view.HouseLocations = locations;
        // Slot ids should run from 0 without gaps: UpdateHouseStates writes the array position
        // into Id, and the outline and picture lookups use that position too.
        view.HouseSlots = slots.OrderBy(s => s.Id).ToArray();
        TopBar(root, view, art);
        BottomBar(root, view, art);
        view.TutorialPointer0 = Pointer(root, "TutorialPointer0", HousingTexts.TutorialSlots, new Vector2(0, 260));
        view.TutorialPointer1 = Pointer(root, "TutorialPointer1", HousingTexts.TutorialMap, new Vector2(-250, -600));
        return view;
    }

    private static void TopBar(SceneObject root, HousingViewManager view, IHousingArt art)
    {
        var bar = UiFactory.DarkPanel(root, "TopBar", new Vector2(1040, 190)).Owner;
        bar.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(1040, 190));
        view.BackButton = UiFactory.IconButton(bar, "BackButton", IconKind.Back, Metrics.RoundButtonSize, new Vector2(-450, 0));

        var level = bar.CreateUiChild("Level");
        level.Rect().Place(Centre, new Vector2(-130, 0), new Vector2(520, 170));
        // Makes the whole level panel pressable, not just its drawn parts; the star below gives up
        // its raycasts so that it does not stand in the way.
        level.AddComponent<NonDrawingGraphic>().RaycastTarget = true;
        view.LevelButton = level.AddComponent<Button>();
        var star = UiFactory.Icon(level, IconKind.Star, 140, new Vector2(-190, 0));
        star.RaycastTarget = false;
        view.HouseLevelText = UiFactory.LightText(star.Owner, "HouseLevelText", "1", TextStyles.Number with { Size = 50 }, new Vector2(120, 80), new Vector2(0, -6));
        var caption = UiFactory.LightText(level, "Caption", "", TextStyles.Small with { Bold = true }, new Vector2(340, 46), new Vector2(60, 38));
        UiFactory.Localize(caption, HousingTexts.HouseLevel);
        view.HouseLevelSlider = UiFactory.ShowingSlider(level, "HouseLevelSlider", new Vector2(340, 44), new Vector2(60, -22));

        var money = UiFactory.DarkPanel(bar, "HouseMoney", new Vector2(300, 96), new Vector2(340, 0)).Owner;
        var bill = money.CreateUiChild("Bill");
        bill.Rect().Place(Centre, new Vector2(-100, 0), new Vector2(110, 72));
        var billImage = bill.AddComponent<Image>();
        billImage.PreserveAspect = true;
        billImage.RaycastTarget = false;
        art.Bind(billImage, BillKey);
        // Kept so that BillSprite can lend the loaded picture to the popups.
        view.BillImage = billImage;
        view.HouseMoneyText = UiFactory.LightText(money, "HouseMoneyText", "0", TextStyles.Number with { Size = 46 }, new Vector2(180, 80), new Vector2(46, 0));
    }

    private static void BottomBar(SceneObject root, HousingViewManager view, IHousingArt art)
    {
        var bar = UiFactory.DarkPanel(root, "BottomBar", new Vector2(1040, 210)).Owner;
        bar.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(1040, 210));

        view.MapButton = UiFactory.Button(bar, "MapButton", "", new Vector2(220, 150), new Vector2(-380, 0), ButtonKind.Secondary);
        // Single demands exactly one label in the button and throws if the button's structure ever
        // gives none or several.
        UiFactory.Localize(view.MapButton.Owner.GetComponentsInChildren<Label>().Single(), HousingTexts.Map);

        view.FreeBillsButton = UiFactory.Button(bar, "FreeBillsButton", "", new Vector2(260, 150), new Vector2(-130, 0), ButtonKind.Primary);
        var face = view.FreeBillsButton.Owner.FindChild("Face")!;
        // The stock label is hidden because the face carries a bill picture with the countdown
        // beneath it.
        face.FindChild("Label")?.SetActive(false);
        var bill = face.CreateUiChild("Bill");
        bill.Rect().Place(Centre, new Vector2(0, 26), new Vector2(110, 64));
        var billImage = bill.AddComponent<Image>();
        billImage.PreserveAspect = true;
        billImage.RaycastTarget = false;
        art.Bind(billImage, BillKey);
        view.FreeBillsTimerText = UiFactory.LightText(face, "FreeBillsTimerText", "", TextStyles.Small with { Bold = true }, new Vector2(240, 44), new Vector2(0, -36));

        var chest = bar.CreateUiChild("Chest");
        chest.Rect().Place(Centre, new Vector2(170, 0), new Vector2(300, 180));
        chest.AddComponent<NonDrawingGraphic>().RaycastTarget = true;
        // The press handler comes later from HousingViewService, which opens the chest popup with
        // its own arguments.
        view.ChestBt = chest.AddComponent<Button>();
        view.ChestGameObject = chest;
        UiFactory.Icon(chest, IconKind.Chest, 110, new Vector2(0, 30));
        view.ChestItemsCountSlider = UiFactory.ShowingSlider(chest, "ChestItemsCountSlider", new Vector2(260, 40), new Vector2(0, -50));
        // "0/0" stands here until the first redraw writes the real count and target.
        view.ChestCounterText = UiFactory.LightText(chest, "ChestCounterText", "0/0", TextStyles.Small with { Bold = true }, new Vector2(240, 40), new Vector2(0, -50));

        view.OptionButton = UiFactory.IconButton(bar, "OptionButton", IconKind.Gear, Metrics.RoundButtonSize, new Vector2(420, 0));
    }

    /// <summary>A once-only hint: a bright star bobbing over a short line.</summary>
    private static SceneObject Pointer(SceneObject root, string name, string textKey, Vector2 at)
    {
        var node = root.CreateUiChild(name);
        node.Rect().Place(Centre, at, new Vector2(560, 200));
        var box = UiFactory.DarkPanel(node, "Box", new Vector2(560, 100), new Vector2(0, -50));
        UiFactory.Localize(UiFactory.LightText(box.Owner, "Text", "", TextStyles.Body with { Size = 34 }, new Vector2(520, 90)), textKey);
        var star = UiFactory.Icon(node, IconKind.Star, 90, new Vector2(0, 60));
        star.Owner.AddComponent<Bob>();
        // Hidden until the service's tutorial code switches it on and later off again.
        node.SetActive(false);
        return node;
    }

    /// <summary>Bobs its object up and down to draw the eye.</summary>
    private sealed class Bob : Component
    {
        private float _t;
        /// <summary>
        /// Taken at the first Update, after the star has been placed, and kept as the fixed centre
        /// of the movement.
        /// </summary>
        private Vector2? _base;

        protected override void Update()
        {
            var rt = Owner.Rect();
            _base ??= rt.AnchoredPosition;
            // Unscaled time keeps the star moving when the game's time scale is zero.
            _t += Host.Time.UnscaledDeltaTime;
            // Offsets from the fixed base, so the star cannot drift. The sine moves it 14 units
            // either way and repeats about every 1.26 seconds (2π / 5).
            rt.AnchoredPosition = _base.Value + new Vector2(0, 14 * MathF.Sin(_t * 5));
        }
    }
}
