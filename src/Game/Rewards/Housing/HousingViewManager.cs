using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Util;

namespace Game.Rewards.Housing;

/// <summary>
/// The housing screen: the level bar and number, the house money, the rooms with their slots, the free
/// bills countdown and the chest; its buttons open the map, the free bills, the chest, the settings and
/// the points bubble, and its back button (and the back key) closes it.
/// </summary>
public sealed class HousingViewManager : Component
{
    public Popup? View { get; set; }
    public Slider? HouseLevelSlider { get; set; }
    public Label? HouseLevelText { get; set; }
    public Label? HouseMoneyText { get; set; }
    public SceneObject?[] HouseLocations { get; set; } = [];
    public HousingSlot[] HouseSlots { get; set; } = [];
    public Label? FreeBillsTimerText { get; set; }
    public SceneObject? ChestGameObject { get; set; }
    public Slider? ChestItemsCountSlider { get; set; }
    public Label? ChestCounterText { get; set; }
    public Button? ChestBt { get; set; }
    public SceneObject? TutorialPointer0 { get; set; }
    public SceneObject? TutorialPointer1 { get; set; }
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
    private System.Numerics.Vector2 _popupCanvasSize;

    public bool IsShowing => View == null || View.IsVisible;

    public void Init(IPopupFactoryService? popupFactoryService, HousingViewService? housingViewService, float width, float height)
    {
        _popupFactoryService = popupFactoryService;
        _housingViewService = housingViewService;
        _popupCanvasSize = new System.Numerics.Vector2(width, height);
        BackButton?.OnPointerDownEvent.Set(Hide);
        MapButton?.OnPointerDownEvent.Set(OpenMap);
        FreeBillsButton?.OnPointerDownEvent.Set(OpenFreeBills);
        OptionButton?.OnPointerDownEvent.Set(OnOptionButton);
        LevelButton?.OnPointerDownEvent.Set(() => SwitchExpoPopup(true));
        LevelButton?.OnPointerUpEvent.Set(() => SwitchExpoPopup(false));
    }

    public void Hide() => EventDispatcher.Dispatch(new HideHousingViewEvent());

    public void OpenMap()
    {
        if (_housingViewService?.IsItemAnimationPlaying == true) return;
        _popupFactoryService?.ShowPopup<HousingMapPopup>(_popupCanvasSize);
    }

    public void OpenFreeBills() => _popupFactoryService?.ShowPopup<HousingFreeBillsPopup>();

    public void OnOptionButton() => _popupFactoryService?.ShowPopup<OptionPopup>();

    public void SwitchExpoPopup(bool open)
    {
        if (open)
            _popupFactoryService?.ShowPopup<HousingExpoPopup>();
        else if (_popupFactoryService?.TryGetPopup<HousingExpoPopup>(out var popup) == true)
            popup!.Hide();
    }

    private bool _popupWasOpen;

    protected override void Update()
    {
        // The popups over the screen take the back key first: a popup that closed on this very press
        // (before this update ran) still counts, so one press never closes both.
        var popupOpen = _popupFactoryService?.IsPopupCanvasEmpty() == false;
        if (UiSystem.Of(Host).Events.BackPressedThisFrame && !popupOpen && !_popupWasOpen && IsShowing)
            Hide();
        _popupWasOpen = popupOpen;
    }

    protected override void OnDestroy()
    {
        EventDispatcher.Dispatch(new HideHousingViewEvent());
        base.OnDestroy();
    }
}
