using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>The pointer as the UI sees it in one event.</summary>
public sealed class PointerEventData
{
    /// <summary>World (screen pixels, y up).</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The raycast target under the pointer.</summary>
    public Graphic? Hit { get; internal set; }
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the pointer-down.</summary>
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public double PressTime { get; internal set; }
    /// <summary>A handler sets this to stop the event reaching parents (bubbling stops at the first handler anyway).</summary>
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface ILongPressHandler { void OnLongPress(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Gets typed text and editing keys while selected.</summary>
public interface ITextInputHandler
{
    void OnTextInput(string text);
    void OnKey(UiKey key);
    void OnDeselect();
}

public enum UiKey { Backspace, Enter, Escape, Left, Right, Delete, Home, End, SelectAll }

/// <summary>A key press (<see cref="Text"/> none) or typed text for the selected text field, in the order they came.</summary>
public readonly record struct UiTyped(UiKey Key, string? Text);

/// <summary>One frame of input for the UI. Backends and tests fill it.</summary>
public sealed class UiInput
{
    private readonly List<UiKey> _keys = new();
    private readonly List<UiTyped> _typed = new();

    /// <summary>World (screen pixels, y up).</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public Vector2 Wheel { get; set; }
    /// <summary>This frame's typed text; setting it replaces the text in <see cref="TypedInOrder"/> with this one, after the keys.</summary>
    public string TypedText
    {
        get => string.Concat(_typed.Where(t => t.Text != null).Select(t => t.Text));
        set
        {
            _typed.RemoveAll(t => t.Text != null);
            if (!string.IsNullOrEmpty(value)) _typed.Add(new UiTyped(default, value));
        }
    }

    public IReadOnlyList<UiKey> KeysPressed => _keys;

    /// <summary>Key presses and typed text in their order.</summary>
    public IReadOnlyList<UiTyped> TypedInOrder => _typed;

    public bool BackPressed => _keys.Contains(UiKey.Escape);

    public void PressKey(UiKey key)
    {
        _keys.Add(key);
        _typed.Add(new UiTyped(key, null));
    }

    /// <summary>Text typed after the keys and text so far.</summary>
    public void Type(string text)
    {
        if (!string.IsNullOrEmpty(text)) _typed.Add(new UiTyped(default, text));
    }

    /// <summary>Clears the one-frame parts (presses, releases, wheel, keys, text).</summary>
    public void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Wheel = Vector2.Zero;
        _typed.Clear();
        _keys.Clear();
    }

    // Scripted helpers for tests and demos.
    public void MoveTo(Vector2 p) => PointerPosition = p;
    public void Press(Vector2 p) { PointerPosition = p; PointerHeld = true; PointerPressed = true; }
    public void Release() { PointerHeld = false; PointerReleased = true; }
    public void Release(Vector2 p) { PointerPosition = p; Release(); }
}

/// <summary>
/// Routes the pointer to the topmost raycast target and up its parents to the first handler of
/// each event: down, up, click, enter, exit, drag (after a threshold), long press, scroll.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem _ui;
    private readonly PointerEventData _data = new();
    private readonly List<SceneObject> _hovered = new();
    private readonly List<SceneObject> _newHover = new();
    private bool _longPressFired;

    internal EventSystem(UiSystem ui) => _ui = ui;

    public float DragThreshold { get; set; } = 10f;
    public float LongPressSeconds { get; set; } = 0.5f;
    public ITextInputHandler? Selected { get; private set; }
    public PointerEventData Pointer => _data;

    /// <summary>Raised when the device back key (Escape) goes down.</summary>
    public event Action? BackPressed;

    public bool BackPressedThisFrame { get; private set; }

    public void Select(ITextInputHandler? handler)
    {
        if (Selected == handler) return;
        var old = Selected;
        Selected = handler;
        old?.OnDeselect();
    }

    internal void Process(UiInput input, double now)
    {
        BackPressedThisFrame = input.BackPressed;
        var e = _data;
        e.Delta = input.PointerPosition - e.Position;
        e.Position = input.PointerPosition;
        e.Used = false;
        var hit = _ui.Raycast(e.Position);
        e.Hit = hit;

        UpdateHover(hit?.Owner);

        if (input.PointerPressed)
        {
            e.PressPosition = e.Position;
            e.PressTime = now;
            e.EligibleForClick = true;
            e.Dragging = false;
            _longPressFired = false;
            var target = hit?.Owner;
            var down = Find<IPointerDownHandler>(target);
            Send<IPointerDownHandler>(down.Obj, e, static (h, ev) => h.OnPointerDown(ev));
            // The press belongs to whatever takes the click (or the down) on this branch.
            e.PointerPress = down.Obj ?? Find<IPointerClickHandler>(target).Obj;
            var drag = Find<IDragHandler>(target);
            e.PointerDrag = drag.Obj;
            Send<IInitializePotentialDragHandler>(Find<IInitializePotentialDragHandler>(target).Obj, e, static (h, ev) => h.OnInitializePotentialDrag(ev));
            if (Selected != null && (target == null || Find<ITextInputHandler>(target).Handler != Selected)) Select(null);
        }

        if (input.PointerHeld && e.PointerPress != null || input.PointerHeld && e.PointerDrag != null)
        {
            if (!e.Dragging && e.PointerDrag != null && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
            {
                e.Dragging = true;
                e.EligibleForClick = false;
                Send<IBeginDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnBeginDrag(ev));
            }
            if (e.Dragging && e.PointerDrag != null && e.Delta != Vector2.Zero) Send<IDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnDrag(ev));
            if (!e.Dragging && !_longPressFired && e.PointerPress != null && now - e.PressTime >= LongPressSeconds)
            {
                _longPressFired = true;
                var lp = Find<ILongPressHandler>(e.PointerPress);
                if (lp.Handler != null)
                {
                    lp.Handler.OnLongPress(e);
                    e.EligibleForClick = false;
                }
            }
        }

        if (input.PointerReleased)
        {
            var press = e.PointerPress;
            Send<IPointerUpHandler>(press, e, static (h, ev) => h.OnPointerUp(ev));
            var clickTarget = Find<IPointerClickHandler>(hit?.Owner);
            if (press != null && e.EligibleForClick && clickTarget.Obj == press)
            {
                e.ClickCount++;
                Send<IPointerClickHandler>(press, e, static (h, ev) => h.OnPointerClick(ev));
            }
            if (e.Dragging && e.PointerDrag != null) Send<IEndDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnEndDrag(ev));
            e.Dragging = false;
            e.PointerPress = null;
            e.PointerDrag = null;
        }

        if (input.Wheel != Vector2.Zero)
        {
            e.ScrollDelta = input.Wheel;
            Send<IScrollHandler>(Find<IScrollHandler>(hit?.Owner).Obj, e, static (h, ev) => h.OnScroll(ev));
        }

        if (Selected != null)
        {
            // In the order typed: a Backspace between two letters deletes the first of them.
            foreach (var t in input.TypedInOrder.ToArray())
            {
                if (Selected == null) break;
                if (t.Text != null) Selected.OnTextInput(t.Text);
                else Selected.OnKey(t.Key);
            }
        }

        if (input.BackPressed) BackPressed?.Invoke();
    }

    private void UpdateHover(SceneObject? target)
    {
        _newHover.Clear();
        for (var o = target; o != null; o = o.Parent) _newHover.Add(o);
        for (var i = 0; i < _hovered.Count; i++)
        {
            var o = _hovered[i];
            if (!_newHover.Contains(o) && !o.IsDestroyed)
            {
                var comps = o.Components;
                for (var k = 0; k < comps.Count; k++) if (comps[k] is IPointerExitHandler h && comps[k].IsActiveAndEnabled) h.OnPointerExit(_data);
            }
        }
        for (var i = _newHover.Count - 1; i >= 0; i--)
        {
            var o = _newHover[i];
            if (!_hovered.Contains(o))
            {
                var comps = o.Components;
                for (var k = 0; k < comps.Count; k++) if (comps[k] is IPointerEnterHandler h && comps[k].IsActiveAndEnabled) h.OnPointerEnter(_data);
            }
        }
        _hovered.Clear();
        _hovered.AddRange(_newHover);
        _data.PointerEnter = target;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled component of type T.</summary>
    private static (SceneObject? Obj, T? Handler) Find<T>(SceneObject? start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            var h = Get<T>(o);
            if (h != null) return (o, h);
        }
        return (null, null);
    }

    /// <summary>
    /// Gives the event to every enabled handler on <paramref name="o"/>, so that a component placed next to a
    /// widget (a list beside its scroll view, a drag forwarder) hears it too.
    /// </summary>
    private static void Send<T>(SceneObject? o, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (o is null) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].IsActiveAndEnabled) call(t, e);
    }

    private static T? Get<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        return null;
    }
}
