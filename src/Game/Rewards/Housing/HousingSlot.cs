/*
 * Builds and drives one tappable place of the house, which shows a locked marker, a ready marker
 * or an item picture. Build makes the objects, HousingViewService then sets the state and calls
 * Init with the services a tap needs, and Start joins the button to OnButtonClick. SetState is the
 * shared path for redraws and previews: _currentItemId remembers the placed item, while
 * SwitchItemOutline shows another picture without touching it and later restores the saved state.
 * SwitchSlotOutline and PlayItemAnimation change the look and leave the state alone.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Style;

namespace Game.Rewards.Housing;

/// <summary>
/// One slot of the house: three item pictures (one per place, one shown when an item is placed), the
/// locked marker with the level that opens it and the ready marker. A tap opens the slot's item popup, or
/// the locked notice with the opening level.
/// </summary>
public sealed class HousingSlot : Component
{
    public const string SlotKey = "Housing/Slot", SlotLockedKey = "Housing/SlotLocked";
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Makes the picture key from an object id, so 12 gives "HouseObject12"; the invariant culture
    /// keeps the player's locale out of the key.
    /// </summary>
    public static string ObjectKey(int id) => "HouseObject" + id.ToString(CultureInfo.InvariantCulture);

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

    /// <summary>
    /// Saved when a preview starts, so that ending the preview can restore it.
    /// </summary>
    private States _previousState;
    /// <summary>
    /// Written by SetState in the Busy state when setCurrentItemId is true; −1 until then.
    /// </summary>
    private int _currentItemId = -1;
    private IPopupFactoryService? _popupFactoryService;
    private HousingViewService? _housingViewService;
    private CanvasScaler? _mainViewCanvasScaler;

    /// <summary>Builds the slot where the layout puts it in a room, its pictures bound to <paramref name="art"/>.</summary>
    public static HousingSlot Build(SceneObject room, HousingLayout.SlotPlace place, IHousingArt art)
    {
        var node = room.CreateUiChild("Slot" + place.Slot);
        node.Rect().Place(Centre, place.At, new Vector2(place.Size));
        // The node draws nothing itself, so this graphic takes the taps. The item and marker
        // images switch RaycastTarget off to let taps through to it.
        var hit = node.AddComponent<NonDrawingGraphic>();
        hit.RaycastTarget = true;
        var button = node.AddComponent<Button>();
        var slot = node.AddComponent<HousingSlot>();
        slot.Id = place.Slot;
        slot._button = button;
        for (var p = 0; p < HousingRules.PlacesPerSlot; p++)
        {
            var icon = node.CreateUiChild("Item" + p);
            icon.Rect().Stretch();
            var image = icon.AddComponent<Image>();
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            art.Bind(image, ObjectKey(HousingRules.ObjectId(place.Slot, p)));
            var outline = icon.AddComponent<Outline>();
            outline.EffectColor = Palette.Gold;
            outline.EffectDistance = new Vector2(6, -6);
            outline.Enabled = false;
            icon.SetActive(false);
            slot._itemIcons[p] = image;
        }

        // The marker follows the slot size within limits: size 250 gives 137.5, size 400 would
        // give 220 and is held at 170.
        var marker = Math.Clamp(place.Size * 0.55f, 110, 170);
        var locked = node.CreateUiChild("Locked");
        locked.Rect().Place(Centre, Vector2.Zero, new Vector2(marker));
        var lockedImage = locked.AddComponent<Image>();
        lockedImage.RaycastTarget = false;
        lockedImage.Color = new Color(1, 1, 1, 0.9f);
        art.Bind(lockedImage, SlotLockedKey);
        UiFactory.Icon(locked, IconKind.Lock, marker * 0.42f, new Vector2(0, marker * 0.1f));
        var level = UiFactory.DarkPanel(locked, "LevelPill", new Vector2(marker * 0.78f, 46), new Vector2(0, -marker * 0.42f));
        slot.LockLevelText = UiFactory.LightText(level.Owner, "Level", "1", TextStyles.Small with { Bold = true }, new Vector2(marker * 0.78f, 44));
        var ready = node.CreateUiChild("Ready");
        ready.Rect().Place(Centre, Vector2.Zero, new Vector2(marker));
        var readyImage = ready.AddComponent<Image>();
        readyImage.RaycastTarget = false;
        art.Bind(readyImage, SlotKey);
        var glow = ready.AddComponent<Outline>();
        glow.EffectColor = Palette.Gold;
        glow.EffectDistance = new Vector2(5, -5);
        glow.Enabled = false;
        UiFactory.LightText(ready, "Plus", "+", TextStyles.Display with { Size = marker * 0.55f }, new Vector2(marker));
        // Ready starts hidden while Locked stays shown, which matches the initial CurrentState
        // until the first SetState.
        ready.SetActive(false);
        slot._stateIcons[0] = locked;
        slot._stateIcons[1] = ready;
        return slot;
    }

    /// <summary>The place of the shown item, −1 for none.</summary>
    public int CurrentItemId => _currentItemId;

    /// <summary>
    /// Id must be final before this call, because the opening level is worked out from it here and
    /// written once. Null services are accepted; a tap then opens nothing.
    /// </summary>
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

    /// <summary>
    /// Locked and Ready return before _currentItemId is written, so setCurrentItemId matters for
    /// Busy alone. An itemId of −1 hides the whole row of pictures, and the range check keeps it
    /// from being used as an index. SetState(Busy, 1, true, …) hides pictures 0 and 2, shows 1,
    /// stores 1 and hides both markers.
    /// </summary>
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

    /// <summary>
    /// A locked slot answers even during an item animation; the buy popup waits until the animation
    /// is over. Ready and Busy slots both open that popup, which receives the slot's Id.
    /// </summary>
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
        // A preview on a Ready slot saves Ready and shows the picture as Busy; disabling returns
        // to Ready with _currentItemId still −1, which hides the picture again. Follow an enable
        // with its disable before the next enable, or the preview's own Busy state is saved as the
        // one to restore.
        if (place < 0 || place >= _itemIcons.Length || _itemIcons[place] is not { } icon) return;
        if (enable) _previousState = CurrentState;
        foreach (var effect in icon.Owner.GetComponents<Shadow>()) effect.Enabled = enable;
        if (enable)
            SetState(States.Busy, place, false, false);
        else
            SetState(_previousState, _currentItemId, false, false);
    }

    /// <summary>
    /// Glows and enlarges the ready marker without activating it, so the effect shows only while
    /// the slot is Ready.
    /// </summary>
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
        // The scale jumps to 0.4 before the tween starts, and OutBack carries it a little past 1
        // before it settles.
        rect.LocalScale = new Vector2(0.4f);
        rect.ScaleTo(1f, 0.45f).SetEase(Engine.Tweening.Ease.OutBack);
    }
}
