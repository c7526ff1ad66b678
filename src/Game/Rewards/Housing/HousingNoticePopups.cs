/*
 * Runs the house map, the level points bubble, the housing unlock notice and the new slot notice,
 * each as a popup class paired with a view that holds the controls. The popup fills its view when
 * it opens, and the view hands its buttons back to the popup. On the map, pressing an open
 * location stores the choice, requests the attributes again, waits for them, starts the house
 * refresh and closes the window. The unlock notice instead runs a timer that closes it unless it
 * has been closed or replaced before. Locations and levels come from the shared housing data
 * through HousingRules.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;
using static Game.Rewards.Housing.HousingPopupParts;

namespace Game.Rewards.Housing;

/// <summary>
/// The house's locations: the open ones can be chosen (the screen then shows that room), the locked ones
/// name the house level that opens them while pressed. One choice per opening.
/// </summary>
public sealed class HousingMapPopup(HousingViewService housingViewService) : HousingPanelPopup<HousingMapPopupView>
{
    /// <summary>
    /// Handed to HousingRules.FirstLevelOf for each locked card; one instance serves the whole
    /// popup instead of a new one per card.
    /// </summary>
    private readonly KvpHouseLevelItemKeyByAscendingComparer _kvpHouseLevelItemKeyByAscendingComparer = new();
    /// <summary>
    /// Set in Open before InitInternal runs. InitInternal and the press handlers read it with a
    /// null-forgiving operator, so neither may run earlier.
    /// </summary>
    private HousingMapPopupView? _view;

    private IHousingData Data => housingViewService.Data;

    protected override void Open(HousingMapPopupView view, object[]? args)
    {
        _view = view;
        InitInternal();
    }

    /// <summary>
    /// Brings each card in line with the current data. Cards are indexed from 0 while locations
    /// count from 1, so card i stands for location i + 1; keep that shift in mind wherever an index
    /// meets Data or HousingRules.
    /// </summary>
    public void InitInternal()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        var view = _view!;
        var current = Data.CurrentLocation;
        var levels = Data.Levels;
        // This is a count from the first location: with open = 2, cards 0 and 1 can be chosen and
        // cards 2 and 3 are locked.
        var open = HousingRules.OpenLocations(levels, Data.HouseLevel);
        for (var i = 0; i < view.LocationsViewsCount; i++)
        {
            var location = view.GetLocationView(i);
            // A current location of 0 or less means none is set, and the pointer then falls back
            // to the first card.
            location.Pointer?.SetActive(current == i + 1 || (current <= 0 && i == 0));
            // Clearing comes before the marking below, which adds listeners; otherwise a second
            // run would stack handlers and one press would act twice.
            location.ResetButtonEventsListeners();
            location.Lock?.SetActive(i >= open);
            // When there is no room sprite the picture keeps whatever it showed before.
            if (location.Picture is { } picture && housingViewService.RoomSprite(i + 1) is { } room) picture.Sprite = room;
            if (i < open) MarkLocationAsUnlocked(location, i);
            else MarkLocationAsLocked(location, i);
        }

        // At most one hint appears per opening. With open = 1 the first is tried, with open = 2 or
        // more the second, and each is recorded in its own preference when shown, so a later
        // opening that finds the preference set skips it.
        if (open <= 1 && EconomyPrefs.GetInt(Prefs.HOUSING_TUTORIAL_3) == 0)
        {
            EconomyPrefs.SetInt(Prefs.HOUSING_TUTORIAL_3, 1);
            view._tutorialPointer0?.SetActive(true);
        }
        else if (open >= 2 && EconomyPrefs.GetInt(Prefs.HOUSING_TUTORIAL_5) == 0)
        {
            EconomyPrefs.SetInt(Prefs.HOUSING_TUTORIAL_5, 1);
            view._tutorialPointer1?.SetActive(true);
        }
    }

    /// <summary>
    /// Expects the card's listeners to have been cleared by the caller. The same level number fills
    /// two texts: the condition on the lock cover and the label that appears while the card is
    /// pressed.
    /// </summary>
    public void MarkLocationAsLocked(MapLocationView view, int index)
    {
        // FirstLevelOf takes a location number, hence index + 1; card 2 asks for the first level
        // of location 3.
        var level = HousingRules.FirstLevelOf(Data.Levels, index + 1, _kvpHouseLevelItemKeyByAscendingComparer).ToString(CultureInfo.InvariantCulture);
        view.SetLockConditionText(LocaleManager.GetString(HousingTexts.LockedItemNote).Replace(HousingTexts.LevelPlaceholder, level, StringComparison.Ordinal));
        view.SetLabelViewText(LocaleManager.GetString(HousingTexts.LocationLockLevel).Replace(HousingTexts.LevelPlaceholder, level, StringComparison.Ordinal));
        // The label starts hidden on each pass, so one left visible by an interrupted press does
        // not stay up.
        view.HideLabelView();
        view.Button?.OnPointerDownEvent.AddListener(view.ShowLabelView);
        view.Button?.OnPointerUpEvent.AddListener(view.HideLabelView);
    }

    /// <summary>
    /// Attaches a handler that acts on pointer down, not on release, and captures both the card and
    /// its index. It never shows the label, so the text left in it does not matter.
    /// </summary>
    public void MarkLocationAsUnlocked(MapLocationView view, int index)
    {
        view.SetLockConditionText("");
        view.HideLabelView();
        view.Button?.OnPointerDownEvent.AddListener(() =>
        {
            // Removing the listeners of all cards before any asynchronous work starts is what
            // limits an opening to one choice: further presses find no handler while the data is
            // loading.
            foreach (var location in _view!._locationViews) location.ResetButtonEventsListeners();
            view.Spinner?.SetActive(true);
            // Choosing the room already shown skips the store step but still refreshes and closes.
            // Otherwise the refresh waits for the callback, whose argument is ignored.
            if (Data.CurrentLocation != index + 1)
                Data.SetCurrentLocation(index + 1, _ => UpdateStates().Forget());
            else
                UpdateStates().Forget();
        });
    }

    /// <summary>
    /// Last step of a choice. The order matters: the attributes are requested, then awaited, and
    /// the house is refreshed from them afterwards.
    /// </summary>
    public async Task UpdateStates()
    {
        Data.GetAllAttrs();
        // The window stays open with its spinner turning until the flag is true.
        await EngineHost.Current!.Tasks.WaitUntil(() => Data.IsAttributesReceived);
        // Started without being awaited, so the window hides while the house may still be
        // updating.
        housingViewService.UpdateHouseStates(false).Forget();
        Hide();
    }
}

/// <summary>One location on the house map: its room, the lock with its condition, the "here" pointer, the spinner and a label shown while pressed.</summary>
public sealed class MapLocationView
{
    /// <summary>
    /// The parts are nullable, and the methods below skip a missing one instead of throwing.
    /// </summary>
    public Image? Picture { get; set; }
    public SceneObject? Lock { get; set; }
    public SceneObject? Pointer { get; set; }
    public SceneObject? Spinner { get; set; }
    public Button? Button { get; set; }
    public Label? ConditionText { get; set; }
    public SceneObject? LabelView { get; set; }
    public Label? LabelText { get; set; }

    /// <summary>
    /// Drops every code-added listener on both events, not just those of the map, so anything else
    /// attached to the card's button must be added again afterwards.
    /// </summary>
    public void ResetButtonEventsListeners()
    {
        Button?.OnPointerDownEvent.RemoveAllListeners();
        Button?.OnPointerUpEvent.RemoveAllListeners();
    }

    /// <summary>
    /// In the built view this text is a child of the lock cover, so it is visible just while the
    /// cover is active.
    /// </summary>
    public void SetLockConditionText(string text)
    {
        if (ConditionText != null) ConditionText.Text = text;
    }

    public void SetLabelViewText(string text)
    {
        if (LabelText != null) LabelText.Text = text;
    }

    /// <summary>
    /// Passed with HideLabelView as a listener pair: pointer down shows the label and pointer up
    /// hides it.
    /// </summary>
    public void ShowLabelView() => LabelView?.SetActive(true);

    public void HideLabelView() => LabelView?.SetActive(false);
}

/// <summary>The map's panel: the four locations, each a card with its room, name, lock, pointer, spinner and label, and the two map hints.</summary>
public sealed class HousingMapPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(HousingMapPopup);

    public Button? _closeButton { get; set; }
    /// <summary>
    /// The order is part of the contract: position i must hold the card of location i + 1, because
    /// InitInternal derives the lock, the room and the stored choice from the position.
    /// </summary>
    public MapLocationView[] _locationViews { get; set; } = [];
    public SceneObject? _tutorialPointer0 { get; set; }
    public SceneObject? _tutorialPointer1 { get; set; }

    public int LocationsViewsCount => _locationViews.Length;

    public MapLocationView GetLocationView(int index) => _locationViews[index];

    /// <summary>
    /// Evaluated on each read, so it picks up the button assigned after the component was added.
    /// </summary>
    protected override IEnumerable<Button?> CloseButtons => [_closeButton];

    protected override IEnumerable<Button?> OtherButtons => _locationViews.Select(l => l.Button);

    public static HousingMapPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingMapPopup");
        var view = root.AddComponent<HousingMapPopupView>();
        var panel = ScreenFrame.Panel(root, "", new Vector2(1000, 1300));
        Title(panel, HousingTexts.MapTitle);
        view._closeButton = UiFactory.CloseButton(panel);
        var locations = new List<MapLocationView>();
        for (var i = 0; i < HousingLayout.LocationCount; i++)
        {
            // Gives a grid of two by two: cards 0 and 1 at y 250, cards 2 and 3 at y -330. The
            // steps of 460 and 580 leave 40 units between cards of 420 by 540. A fifth card would
            // land on the third.
            var at = new Vector2(i % 2 == 0 ? -230 : 230, i < 2 ? 250 : -330);
            var card = UiFactory.RoundedImage(panel, "Location" + (i + 1), Palette.PanelBorder, Metrics.SmallRadius, new Vector2(420, 540), at).Owner;
            // The card's own image has to catch the pointer for the button on it, while the room
            // picture inside it lets the pointer through.
            card.GetComponent<Image>()!.RaycastTarget = true;
            var location = new MapLocationView { Button = card.AddComponent<Button>() };
            var picture = card.CreateUiChild("Room");
            picture.Rect().Stretch(10, 60, 10, 10);
            location.Picture = picture.AddComponent<Image>();
            location.Picture.Color = Color.White;
            location.Picture.RaycastTarget = false;
            var name = UiFactory.Text(card, "Name", "", TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(400, 50), new Vector2(0, -240));
            // LocationName is a format for the text key, so each location gets its own key from
            // its number, and the invariant culture keeps that key the same on every device.
            UiFactory.Localize(name, string.Format(CultureInfo.InvariantCulture, HousingTexts.LocationName, i + 1));
            var locked = UiFactory.RoundedImage(card, "Lock", new Color(0.16f, 0.10f, 0.33f, 0.72f), Metrics.SmallRadius, new Vector2(420, 540)).Owner;
            UiFactory.Icon(locked, IconKind.Lock, 140, new Vector2(0, 60));
            location.ConditionText = UiFactory.LightText(locked, "Condition", "", TextStyles.Small with { Bold = true }, new Vector2(380, 100), new Vector2(0, -70));
            location.Lock = locked;
            var pointer = UiFactory.RoundedImage(card, "Pointer", Palette.TitleBar, 28, new Vector2(250, 60), new Vector2(0, 240)).Owner;
            UiFactory.Icon(pointer, IconKind.Star, 50, new Vector2(-95, 0));
            UiFactory.Localize(UiFactory.LightText(pointer, "Here", "", TextStyles.Small with { Bold = true }, new Vector2(190, 56), new Vector2(22, 0)), "HOUSING_HERE");
            pointer.SetActive(false);
            location.Pointer = pointer;
            location.Spinner = Spinner(card, new Vector2(0, 30), 120);
            var label = UiFactory.RoundedImage(card, "Label", Palette.TitleBar, 30, new Vector2(300, 80), new Vector2(0, 30)).Owner;
            location.LabelText = UiFactory.LightText(label, "Text", "", TextStyles.Body with { Bold = true }, new Vector2(290, 76));
            label.SetActive(false);
            location.LabelView = label;
            locations.Add(location);
        }

        view._locationViews = locations.ToArray();
        // Both hints share one position, which works because InitInternal shows no more than one
        // of them per opening.
        view._tutorialPointer0 = Hint(panel, "HOUSING_TUTORIAL_MAP0", new Vector2(0, -620));
        view._tutorialPointer1 = Hint(panel, "HOUSING_TUTORIAL_MAP1", new Vector2(0, -620));
        return view;
    }
}

/// <summary>The points bubble while the level bar is held: the points within the level and the points the level spans.</summary>
public sealed class HousingExpoPopup(HousingViewService housingViewService) : HousingPanelPopup<HousingExpoPopupView>, IBackgroundPopup
{
    protected override void Open(HousingExpoPopupView view, object[]? args)
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        var data = housingViewService.Data;
        // HousePoints is compared with the level's start, so the bubble counts within the level.
        // For example, with start 100, next 250 and 180 points it shows 80 and 150.
        var (start, next) = HousingRules.LevelSpan(data.Levels, data.HouseLevel);
        view.Init(this, data.HousePoints - start, next - start);
    }
}

/// <summary>The points bubble: a dark pill under the level bar, over the screen without a shade.</summary>
public sealed class HousingExpoPopupView : PopupView
{
    public override Type ServiceType => typeof(HousingExpoPopup);

    public Label? CurrentPointsText { get; set; }
    public Label? ToNextLevelText { get; set; }

    /// <summary>
    /// The third argument receives the full span of the level from Open, not the points still
    /// missing. Both numbers replace a placeholder in the localized text; a text without the
    /// placeholder is shown unchanged.
    /// </summary>
    public void Init(IPopupService popup, int currentPointsCount, int pointsLeftToNextLevel)
    {
        _popup = popup;
        if (CurrentPointsText != null) CurrentPointsText.Text = LocaleManager.GetString(HousingTexts.ExpoPoints).Replace("%POINTS%", currentPointsCount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (ToNextLevelText != null) ToNextLevelText.Text = LocaleManager.GetString(HousingTexts.ExpoNext).Replace("%POINTS%", pointsLeftToNextLevel.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public static HousingExpoPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingExpoPopup", shade: false);
        var view = root.AddComponent<HousingExpoPopupView>();
        var panel = UiFactory.DarkPanel(root, "Panel", new Vector2(560, 180), new Vector2(-130, 600)).Owner;
        view.CurrentPointsText = UiFactory.LightText(panel, "CurrentPointsText", "", TextStyles.Body with { Bold = true }, new Vector2(520, 60), new Vector2(0, 36));
        view.ToNextLevelText = UiFactory.LightText(panel, "ToNextLevelText", "", TextStyles.Small, new Vector2(520, 50), new Vector2(0, -36));
        return view;
    }
}

/// <summary>The notice that housing is open; it closes itself after 5.5 s and is marked shown even without a view.</summary>
public sealed class UnlockHousingPopup(HousingViewService housingViewService) : BasePopup<UnlockHousingPopupView>
{
    public const int ShowMs = 5500;

    /// <summary>
    /// The base call comes first because it decides whether the view is taken: PopupView equals the
    /// view afterwards just in that case, and the sound, button and timer are set up for no other
    /// view.
    /// </summary>
    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is UnlockHousingPopupView own && PopupView == view)
        {
            own.Init(this);
            InitInternal().Forget();
        }

        housingViewService.Data.SetUnlockShown();
    }

    public async Task InitInternal()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        // Remembers which popup this timer belongs to. If Popup has changed by the end of the
        // delay, the reference check fails and the stale timer leaves the newer state alone.
        var widget = Popup;
        await EngineHost.Current!.Tasks.Delay(ShowMs);
        if (ReferenceEquals(widget, Popup)) Hide();
    }
}

/// <summary>The notice's panel: the open housing button, the text and the button that closes it.</summary>
public sealed class UnlockHousingPopupView : HideOnBackPressedPopupView, IDisposable
{
    public override Type ServiceType => typeof(UnlockHousingPopup);

    public Button? _closeBt { get; set; }

    public static UnlockHousingPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "UnlockHousingPopup");
        var view = root.AddComponent<UnlockHousingPopupView>();
        var panel = ScreenFrame.Panel(root, "", new Vector2(860, 760));
        Title(panel, HousingTexts.UnlockTitle);
        var house = panel.CreateUiChild("House");
        house.Rect().Place(Centre, new Vector2(0, 130), new Vector2(260, 260));
        var badge = HousingButton.Build(house);
        // The notice reuses the real housing button as a picture: access is set so that it looks
        // open, and it is then made non-interactable so a press on it does nothing.
        badge.SetAccess(1);
        badge.ShowAccessState(true);
        if (badge.Button != null) badge.Button.Interactable = false;
        var text = ScreenFrame.Body(panel, "Text", "", new Vector2(760, 160), new Vector2(0, -120));
        UiFactory.Localize(text, HousingTexts.UnlockText);
        view._closeBt = UiFactory.Button(panel, "CloseButton", "", new Vector2(340, 120), new Vector2(0, -280), ButtonKind.Primary);
        // Caption looks up the button's label with Single, so the button must contain exactly one
        // label at this point.
        Caption(view._closeBt, HousingTexts.Ok);
        return view;
    }

    /// <summary>
    /// Call once per view: each call adds a listener, while Dispose removes it with a single call.
    /// </summary>
    public void Init(IPopupService popup)
    {
        _popup = popup;
        _closeBt?.OnPointerDownEvent.AddListener(InternalHidePopup);
    }

    /// <summary>
    /// A named method rather than a lambda, so that Dispose can remove the very listener that Init
    /// added.
    /// </summary>
    public void InternalHidePopup() => HidePopup();

    public void Dispose() => _closeBt?.OnPointerDownEvent.RemoveListener(InternalHidePopup);

    /// <summary>
    /// Detaches the listener before the base class tears the view down.
    /// </summary>
    protected override void OnDestroy()
    {
        Dispose();
        base.OnDestroy();
    }
}

/// <summary>A notice with a back button about a newly opened slot.</summary>
public sealed class HousingNewSlotPopup : HousingPanelPopup<HousingNewSlotPopupView>;

/// <summary>The new slot notice's panel: a star, the text and the back button.</summary>
public sealed class HousingNewSlotPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(HousingNewSlotPopup);

    public Button? _backBt { get; set; }

    protected override IEnumerable<Button?> CloseButtons => [_backBt];

    /// <summary>
    /// The text is fixed by its key, so the popup class has nothing to fill in and stays empty.
    /// </summary>
    public static HousingNewSlotPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HousingNewSlotPopup");
        var view = root.AddComponent<HousingNewSlotPopupView>();
        var panel = ScreenFrame.Panel(root, "", new Vector2(780, 560));
        UiFactory.Icon(panel, IconKind.Star, 160, new Vector2(0, 100));
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(680, 120), new Vector2(0, -60)), HousingTexts.NewSlotText);
        view._backBt = UiFactory.Button(panel, "BackButton", "", new Vector2(340, 120), new Vector2(0, -190), ButtonKind.Secondary);
        Caption(view._backBt, HousingTexts.Ok);
        return view;
    }
}
