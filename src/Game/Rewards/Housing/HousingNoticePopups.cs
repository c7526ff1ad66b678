using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Game.Rewards.Housing;

/// <summary>
/// The house's locations: the open ones can be chosen (the screen then shows that room), the locked ones
/// name the house level that opens them while pressed. One choice per opening.
/// </summary>
public sealed class HousingMapPopup(HousingViewService housingViewService) : BasePopup
{
    private HousingMapPopupView? _view;

    private IHousingData Data => housingViewService.Data;

    public override Type ViewType => typeof(HousingMapPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not HousingMapPopupView own || PopupView != view) return;
        _view = own;
        own._closeButton?.OnPointerDownEvent.Set(Hide);
        InitInternal();
    }

    public void InitInternal()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        var view = _view!;
        var current = Data.CurrentLocation;
        var levels = Data.Levels;
        var open = HousingRules.OpenLocations(levels, Data.HouseLevel);
        for (var i = 0; i < view.LocationsViewsCount; i++)
        {
            var location = view.GetLocationView(i);
            location.Pointer?.SetActive(current == i + 1 || (current <= 0 && i == 0));
            location.ResetButtonEventsListeners();
            location.Lock?.SetActive(i >= open);
            if (location.Picture is { } picture && housingViewService.RoomSprite(i + 1) is { } room) picture.Sprite = room;
            if (i < open) MarkLocationAsUnlocked(location, i);
            else MarkLocationAsLocked(location, i);
        }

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

    public void MarkLocationAsLocked(MapLocationView view, int index)
    {
        var level = HousingRules.FirstLevelOf(Data.Levels, index + 1).ToString(CultureInfo.InvariantCulture);
        view.SetLockConditionText(LocaleManager.GetString(HousingTexts.LockedItemNote).Replace(HousingTexts.LevelPlaceholder, level, StringComparison.Ordinal));
        view.SetLabelViewText(LocaleManager.GetString(HousingTexts.LocationLockLevel).Replace(HousingTexts.LevelPlaceholder, level, StringComparison.Ordinal));
        view.HideLabelView();
        view.Button?.OnPointerDownEvent.AddListener(view.ShowLabelView);
        view.Button?.OnPointerUpEvent.AddListener(view.HideLabelView);
    }

    public void MarkLocationAsUnlocked(MapLocationView view, int index)
    {
        view.SetLockConditionText("");
        view.HideLabelView();
        view.Button?.OnPointerDownEvent.AddListener(() =>
        {
            foreach (var location in _view!._locationViews) location.ResetButtonEventsListeners();
            view.Spinner?.SetActive(true);
            if (Data.CurrentLocation != index + 1)
                Data.SetCurrentLocation(index + 1, _ => UpdateStates().Forget());
            else
                UpdateStates().Forget();
        });
    }

    public async Task UpdateStates()
    {
        Data.GetAllAttrs();
        await EngineHost.Current!.Tasks.WaitUntil(() => Data.IsAttributesReceived);
        housingViewService.UpdateHouseStates(false).Forget();
        Hide();
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}

/// <summary>One location on the house map: its room, the lock with its condition, the "here" pointer, the spinner and a label shown while pressed.</summary>
public sealed class MapLocationView
{
    public Image? Picture { get; set; }
    public SceneObject? Lock { get; set; }
    public SceneObject? Pointer { get; set; }
    public SceneObject? Spinner { get; set; }
    public Button? Button { get; set; }
    public Label? ConditionText { get; set; }
    public SceneObject? LabelView { get; set; }
    public Label? LabelText { get; set; }

    public void ResetButtonEventsListeners()
    {
        Button?.OnPointerDownEvent.RemoveAllListeners();
        Button?.OnPointerUpEvent.RemoveAllListeners();
    }

    public void SetLockConditionText(string text)
    {
        if (ConditionText != null) ConditionText.Text = text;
    }

    public void SetLabelViewText(string text)
    {
        if (LabelText != null) LabelText.Text = text;
    }

    public void ShowLabelView() => LabelView?.SetActive(true);

    public void HideLabelView() => LabelView?.SetActive(false);
}

public sealed class HousingMapPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(HousingMapPopup);

    public Button? _closeButton { get; set; }
    public MapLocationView[] _locationViews { get; set; } = [];
    public SceneObject? _tutorialPointer0 { get; set; }
    public SceneObject? _tutorialPointer1 { get; set; }

    public int LocationsViewsCount => _locationViews.Length;

    public MapLocationView GetLocationView(int index) => _locationViews[index];
}

/// <summary>The points bubble while the level bar is held: the points within the level and the points the level spans.</summary>
public sealed class HousingExpoPopup(HousingViewService housingViewService) : BasePopup, IBackgroundPopup
{
    public override Type ViewType => typeof(HousingExpoPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not HousingExpoPopupView own || PopupView != view) return;
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        var data = housingViewService.Data;
        var (start, next) = HousingRules.LevelSpan(data.Levels, data.HouseLevel);
        own.Init(this, data.HousePoints - start, next - start);
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}

public sealed class HousingExpoPopupView : PopupView
{
    public override Type ServiceType => typeof(HousingExpoPopup);

    public Label? CurrentPointsText { get; set; }
    public Label? ToNextLevelText { get; set; }

    public void Init(IPopupService popup, int currentPointsCount, int pointsLeftToNextLevel)
    {
        _popup = popup;
        if (CurrentPointsText != null) CurrentPointsText.Text = LocaleManager.GetString(HousingTexts.ExpoPoints).Replace("%POINTS%", currentPointsCount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (ToNextLevelText != null) ToNextLevelText.Text = LocaleManager.GetString(HousingTexts.ExpoNext).Replace("%POINTS%", pointsLeftToNextLevel.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}

/// <summary>The notice that housing is open; it closes itself after 5.5 s and is marked shown even without a view.</summary>
public sealed class UnlockHousingPopup(HousingViewService housingViewService) : BasePopup
{
    public const int ShowMs = 5500;

    public override Type ViewType => typeof(UnlockHousingPopupView);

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
        var widget = Popup;
        await EngineHost.Current!.Tasks.Delay(ShowMs);
        if (ReferenceEquals(widget, Popup)) Hide();
    }
}

public sealed class UnlockHousingPopupView : HideOnBackPressedPopupView, IDisposable
{
    public override Type ServiceType => typeof(UnlockHousingPopup);

    public Button? _closeBt { get; set; }

    public void Init(IPopupService popup)
    {
        _popup = popup;
        _closeBt?.OnPointerDownEvent.AddListener(InternalHidePopup);
    }

    public void InternalHidePopup() => HidePopup();

    public void Dispose() => _closeBt?.OnPointerDownEvent.RemoveListener(InternalHidePopup);

    protected override void OnDestroy()
    {
        Dispose();
        base.OnDestroy();
    }
}

/// <summary>A notice with a back button about a newly opened slot.</summary>
public sealed class HousingNewSlotPopup : BasePopup
{
    public override Type ViewType => typeof(HousingNewSlotPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is HousingNewSlotPopupView own && PopupView == view) own._backBt?.OnPointerDownEvent.Set(Hide);
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}

public sealed class HousingNewSlotPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(HousingNewSlotPopup);

    public Button? _backBt { get; set; }
}
