using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Popups;

namespace Game.Rewards.Housing;

/// <summary>
/// One slot of the house: three item pictures (one per place, one shown when an item is placed), the
/// locked marker with the level that opens it and the ready marker. A tap opens the slot's item popup, or
/// the locked notice with the opening level.
/// </summary>
public sealed class HousingSlot : Component
{
    public enum States
    {
        Locked = 0,
        Ready = 1,
        Busy = 2,
    }

    public Image?[] _itemIcons { get; set; } = new Image?[HousingRules.PlacesPerSlot];

    /// <summary>[0] the locked marker, [1] the ready marker.</summary>
    public SceneObject?[] _stateIcons { get; set; } = new SceneObject?[2];

    public Button? _button { get; set; }

    public Label? LockLevelText { get; set; }

    public int Id { get; set; }

    public States CurrentState { get; private set; } = States.Locked;

    private States _previousState;
    private int _currentItemId = -1;
    private IPopupFactoryService? _popupFactoryService;
    private HousingViewService? _housingViewService;
    private CanvasScaler? _mainViewCanvasScaler;

    /// <summary>The place of the shown item, −1 for none.</summary>
    public int CurrentItemId => _currentItemId;

    public void Init(IPopupFactoryService? popupFactoryService, HousingViewService? housingViewService, CanvasScaler? mainViewCanvasScaler)
    {
        _popupFactoryService = popupFactoryService;
        _housingViewService = housingViewService;
        _mainViewCanvasScaler = mainViewCanvasScaler;
        if (LockLevelText != null) LockLevelText.Text = HousingRules.OpeningLevel(Id).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start() => _button?.OnPointerDownEvent.AddListener(OnButtonClick);

    protected override void OnDestroy()
    {
        _button?.OnPointerDownEvent.RemoveListener(OnButtonClick);
        base.OnDestroy();
    }

    public void SetState(States state, int itemId, bool setCurrentItemId, bool instantUpdate)
    {
        CurrentState = state;
        for (var p = 0; p < _itemIcons.Length; p++)
            if (p != itemId) _itemIcons[p]?.Owner.SetActive(false);
        if (state is States.Locked or States.Ready)
        {
            _stateIcons[0]?.SetActive(state == States.Locked);
            _stateIcons[1]?.SetActive(state != States.Locked);
            return;
        }

        if (itemId >= 0 && itemId < _itemIcons.Length) _itemIcons[itemId]?.Owner.SetActive(true);
        if (setCurrentItemId) _currentItemId = itemId;
        _stateIcons[0]?.SetActive(false);
        _stateIcons[1]?.SetActive(false);
    }

    public void OnButtonClick()
    {
        if (CurrentState == States.Locked)
        {
            _popupFactoryService?.ShowPopup<HousingLockedPopup>(HousingRules.OpeningLevel(Id));
            return;
        }

        if (_housingViewService?.IsItemAnimationPlaying == true) return;
        _popupFactoryService?.ShowPopup<HousingBuyItemPopup>(Id, _mainViewCanvasScaler!);
    }

    /// <summary>Shows an item as a preview with its outline, or goes back to what the slot showed.</summary>
    public void SwitchItemOutline(int place, bool enable)
    {
        if (place < 0 || place >= _itemIcons.Length || _itemIcons[place] is not { } icon) return;
        if (enable) _previousState = CurrentState;
        foreach (var effect in icon.Owner.GetComponents<Shadow>()) effect.Enabled = enable;
        if (enable)
            SetState(States.Busy, place, false, false);
        else
            SetState(_previousState, _currentItemId, false, false);
    }

    public void SwitchSlotOutline(bool enable)
    {
        if (_stateIcons[1]?.GetComponent<Outline>() is { } outline) outline.Enabled = enable;
        if (_stateIcons[1] is { } ready) ready.Rect().LocalScale = new Vector2(enable ? 1.15f : 1f);
    }

    /// <summary>The item pops in: a short punch of its picture.</summary>
    public void PlayItemAnimation(int place)
    {
        if (place < 0 || place >= _itemIcons.Length || _itemIcons[place] is not { } icon) return;
        var rect = icon.RectTransform;
        rect.LocalScale = new Vector2(0.4f);
        rect.ScaleTo(1f, 0.45f).SetEase(Engine.Tweening.Ease.OutBack);
    }
}
