using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>A list of actions that can be added to, removed from or replaced as a whole.</summary>
[CopiedWithHolder]
public sealed class UiEvent
{
    // Replaced, never changed in place: a listener that removes itself (or adds another) while the event
    // runs cannot make the running pass skip or repeat one, and invoking allocates nothing.
    private Action[] _listeners = [];

    public int Count => _listeners.Length;
    public void AddListener(Action a) => Listeners.Add(ref _listeners, a);
    public void RemoveListener(Action a) => Listeners.Remove(ref _listeners, a);
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Replaces every listener with <paramref name="a"/>.</summary>
    public void Set(Action a) => _listeners = [a];

    public void Invoke()
    {
        foreach (var a in _listeners) a();
    }
}

[CopiedWithHolder]
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int Count => _listeners.Length;
    public void AddListener(Action<T> a) => Listeners.Add(ref _listeners, a);
    public void RemoveListener(Action<T> a) => Listeners.Remove(ref _listeners, a);
    public void RemoveAllListeners() => _listeners = [];
    public void Set(Action<T> a) => _listeners = [a];

    public void Invoke(T value)
    {
        foreach (var a in _listeners) a(value);
    }
}

internal static class Listeners
{
    public static void Add<TAction>(ref TAction[] list, TAction a) => list = [.. list, a];

    public static void Remove<TAction>(ref TAction[] list, TAction a) where TAction : Delegate
    {
        var i = Array.IndexOf(list, a);
        if (i < 0) return;
        list = [.. list.AsSpan(0, i), .. list.AsSpan(i + 1)];
    }
}

/// <summary>Base of widgets the pointer can use: interactable, with a tinted target graphic.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    /// <summary>Interactable and no canvas group above forbids it.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Owner);

    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    protected internal override void Awake() => TargetGraphic ??= Owner.GetComponent<Graphic>();
    protected internal override void OnEnable() => ApplyTint();

    protected void ApplyTint()
    {
        Tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;
        if (TargetGraphic is not null) TargetGraphic.StateTint = Tint;
    }

    /// <summary>The state colour; the target graphic's colour is multiplied by it when drawn.</summary>
    public Color Tint { get; private set; } = Color.White;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData e) { IsHovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { IsHovered = false; ApplyTint(); }
}

/// <summary>A button: actions on pointer down and on click, both replaceable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();
    public UiEvent OnPointerDownEvent { get; } = new();
    public UiEvent OnPointerUpEvent { get; } = new();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) OnPointerDownEvent.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (IsInteractable) OnPointerUpEvent.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) OnClick.Invoke();
    }

    /// <summary>Runs the click as if tapped (keyboard, tests).</summary>
    public void Press()
    {
        if (IsInteractable) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; the graphic shows when on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while on (the check mark).</summary>
    public SceneObject? Graphic { get; set; }
    public ToggleGroup? Group { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { Graphic?.SetActive(value); return; }
        _isOn = value;
        Graphic?.SetActive(value);
        if (value) Group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        if (_isOn && Group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }

    public void Add(Toggle t) { _toggles.Add(t); t.Group = this; }

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles) if (t != on && t.IsOn) t.IsOn = false;
    }
}

/// <summary>A value between min and max shown by a fill; drag to change it when interactive.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1f;

    public UiEvent<float> OnValueChanged { get; } = new();
    /// <summary>Filled horizontally (or vertically) by the normalized value.</summary>
    public Image? Fill { get; set; }
    /// <summary>Moved along the track.</summary>
    public RectTransform? Handle { get; set; }
    public bool Vertical { get; set; }
    public bool WholeNumbers { get; set; }
    /// <summary>Takes pointer drags (a progress bar turns this off).</summary>
    public bool Draggable { get; set; } = true;

    public float MinValue { get => _min; set { _min = value; SetValueCore(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; SetValueCore(_value, false); } }
    public float Value { get => _value; set => SetValueCore(value, true); }
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => SetValueCore(v, false);

    protected void SetValueCore(float v, bool notify)
    {
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
        OnValueSet(v);
    }

    /// <summary>Runs after every change of the value, notified or not.</summary>
    protected virtual void OnValueSet(float value) { }

    protected void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (Fill != null)
        {
            Fill.Type = ImageType.Filled;
            Fill.FillMethod = Vertical ? FillMethod.Vertical : FillMethod.Horizontal;
            Fill.FillAmount = n;
        }
        if (Handle != null)
        {
            var a = Vertical ? new Vector2(0.5f, n) : new Vector2(n, 0.5f);
            Handle.AnchorMin = Handle.AnchorMax = a;
            Handle.AnchoredPosition = Vector2.Zero;
        }
    }

    protected internal override void Start() => UpdateVisuals();

    public void OnInitializePotentialDrag(PointerEventData e) => SetFromPointer(e);
    public void OnDrag(PointerEventData e) => SetFromPointer(e);

    private void SetFromPointer(PointerEventData e)
    {
        if (!Draggable || !IsInteractable) return;
        var rt = Owner.Rect();
        var p = rt.InverseTransformPoint(e.Position);
        var r = rt.Rect;
        NormalizedValue = Vertical ? (p.Y - r.YMin) / Math.Max(1f, r.Height) : (p.X - r.XMin) / Math.Max(1f, r.Width);
    }
}

/// <summary>A slider the player does not drag, whose value can move there animated and report arriving.</summary>
public sealed class ProgressBar : Slider
{
    private Tween? _tween;

    public ProgressBar() => Draggable = false;

    /// <summary>Raised when an animated (or instant) set reaches its target.</summary>
    public UiEvent<float> OnTargetReached { get; } = new();
    public float AnimationSeconds { get; set; } = 0.3f;
    public Ease Ease { get; set; } = Ease.OutQuad;
    /// <summary>Animates on unscaled time, so a paused or slowed game still fills the bar (loading screens).</summary>
    public bool IgnoreTimeScale { get; set; }
    public bool IsAnimating => _tween is { IsActive: true };

    public void SetValue(float value, bool animated = true, float? seconds = null)
    {
        _tween?.Kill();
        _tween = null;
        var target = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (!animated || (seconds ?? AnimationSeconds) <= 0f || Owner is null || !Owner.ActiveInHierarchy)
        {
            Value = target;
            OnTargetReached.Invoke(target);
            return;
        }
        _tween = UiSystem.Of(Host).Tweens.To(() => Value, v => Value = v, target, seconds ?? AnimationSeconds)
            .SetEase(Ease).SetUpdate(IgnoreTimeScale).SetTarget(this).OnComplete(() => { _tween = null; OnTargetReached.Invoke(target); });
    }

    protected internal override void OnDestroy() => _tween?.Kill();

    /// <summary>Triggers fired when the value reaches their trigger values.</summary>
    public List<ProgressTargetAction> TargetActions { get; } = new();

    /// <summary>Checks the triggers against the present value (after one was added, reset or moved).</summary>
    public void RefreshTargets() => OnValueSet(Value);

    protected override void OnValueSet(float value)
    {
        foreach (var t in TargetActions) t.Check(value);
    }
}

/// <summary>Fires its actions once when a progress bar reaches the trigger value; <see cref="Reset"/> arms it again.</summary>
public sealed class ProgressTargetAction
{
    public float TriggerValue { get; set; }
    public UiEvent Actions { get; } = new();
    public bool HasFired { get; private set; }

    public void Reset() => HasFired = false;

    internal void Check(float value)
    {
        if (HasFired || value < TriggerValue) return;
        HasFired = true;
        Actions.Invoke();
    }
}

/// <summary>
/// A one-line text input: typed characters, backspace, value changed and end edit; Control+A selects the
/// whole text (drawn in the selection colour), which the next character, Backspace or Delete replaces.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ITextInputHandler
{
    private string _text = "";
    private bool _allSelected;
    private Color? _unselectedColor;

    public Label? TextLabel { get; set; }
    public Label? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public bool IsFocused { get; private set; }

    /// <summary>Whether the whole text is selected (Control+A).</summary>
    public bool IsAllSelected => _allSelected;

    /// <summary>The text's colour while it is selected.</summary>
    public Color SelectionColor { get; set; } = new(0.16f, 0.42f, 0.9f);

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { Refresh(); return; }
        _text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void Select(bool all)
    {
        _allSelected = all && _text.Length > 0;
        if (TextLabel == null) return;
        if (_allSelected)
        {
            _unselectedColor ??= TextLabel.Color;
            TextLabel.Color = SelectionColor;
        }
        else if (_unselectedColor is { } color)
        {
            TextLabel.Color = color;
            _unselectedColor = null;
        }
    }

    private void Refresh()
    {
        if (TextLabel != null) TextLabel.Text = _text + (IsFocused && !_allSelected ? "|" : "");
        Placeholder?.Owner.SetActive(_text.Length == 0 && !IsFocused);
    }

    protected internal override void Start() => Refresh();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        Focus();
    }

    public void Focus()
    {
        IsFocused = true;
        UiSystem.Of(Host).Events.Select(this);
        Refresh();
    }

    public void OnTextInput(string text)
    {
        if (!IsFocused) return;
        var sb = new System.Text.StringBuilder(_allSelected ? "" : _text);
        foreach (var ch in text) if (!char.IsControl(ch)) sb.Append(ch);
        if (sb.Length == 0 && _allSelected) return;
        Select(false);
        SetText(sb.ToString(), notify: true);
    }

    public void OnKey(UiKey key)
    {
        if (!IsFocused) return;
        switch (key)
        {
            case UiKey.SelectAll:
                Select(true);
                Refresh();
                break;
            case UiKey.Backspace or UiKey.Delete when _allSelected:
                Select(false);
                SetText("", notify: true);
                break;
            case UiKey.Backspace when _text.Length > 0:
                var cut = _text.Length >= 2 && char.IsSurrogatePair(_text[^2], _text[^1]) ? 2 : 1;
                SetText(_text[..^cut], notify: true);
                break;
            case UiKey.Left or UiKey.Right or UiKey.Home or UiKey.End when _allSelected:
                Select(false);
                Refresh();
                break;
            case UiKey.Enter:
                UiSystem.Of(Host).Events.Select(null);
                break;
        }
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Select(false);
        Refresh();
        OnEndEdit.Invoke(_text);
    }
}

/// <summary>A bar whose handle shows (and sets) a scroll position 0..1.</summary>
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _size = 0.2f;

    public RectTransform? Handle { get; set; }
    public bool Vertical { get; set; } = true;
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value { get => _value; set => SetValue(value, true); }
    /// <summary>Handle length as a fraction of the bar.</summary>
    public float Size { get => _size; set { _size = Math.Clamp(value, 0.05f, 1f); UpdateHandle(); } }

    public void SetValueWithoutNotify(float v) => SetValue(v, false);

    private void SetValue(float v, bool notify)
    {
        v = Math.Clamp(v, 0f, 1f);
        var changed = v != _value;
        _value = v;
        UpdateHandle();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateHandle()
    {
        if (Handle is null) return;
        var free = 1f - _size;
        if (Vertical)
        {
            Handle.AnchorMin = new Vector2(0, free * _value);
            Handle.AnchorMax = new Vector2(1, free * _value + _size);
        }
        else
        {
            Handle.AnchorMin = new Vector2(free * _value, 0);
            Handle.AnchorMax = new Vector2(free * _value + _size, 1);
        }
        Handle.SizeDelta = Vector2.Zero;
        Handle.AnchoredPosition = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => FromPointer(e);
    public void OnDrag(PointerEventData e) => FromPointer(e);

    private void FromPointer(PointerEventData e)
    {
        if (!IsInteractable) return;
        var rt = Owner.Rect();
        var p = rt.InverseTransformPoint(e.Position);
        var r = rt.Rect;
        var t = Vertical ? (p.Y - r.YMin) / Math.Max(1f, r.Height) : (p.X - r.XMin) / Math.Max(1f, r.Width);
        Value = (t - _size / 2f) / Math.Max(1e-5f, 1f - _size);
    }
}
