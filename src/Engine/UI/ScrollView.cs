/*
 * Moves a content rectangle under a viewport and reports where it stands as a normalized position.
 * Drag, wheel, the position setters and the per-frame LateUpdate each measure the content in the
 * viewport's frame, shift it through MoveContent and end in Notify, which refreshes the scrollbars
 * and raises OnValueChanged. Overshoot is the shared edge test. Dragging also feeds _velocity,
 * which LateUpdate turns into a glide or drops for a spring back once the drag has ended.
 * OnBeginDrag must run before OnDrag because it records the start points, and Start links the
 * scrollbars back to the position.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Unrestricted gets no edge correction from dragging or inertia, Elastic damps the drag past an
/// edge and springs back, and Clamped cuts a move off at the edge. A wheel step is pulled back
/// inside in all three modes.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content node inside a viewport by drag and wheel, with inertia and elastic edges.
/// Normalized position: 0..1 per axis, 1 at the top (vertical) and 0 at the left (horizontal).
/// </summary>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Units per second in the viewport's frame, so a positive Y carries the content up.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    /// <summary>
    /// Lower-left corner of the content when the drag began, in the viewport's frame like
    /// _pointerStartLocal, so the two can be combined directly.
    /// </summary>
    private Vector2 _contentStart;
    /// <summary>
    /// Starts outside 0..1 so that the first Notify with content inside its limits raises the
    /// event.
    /// </summary>
    private Vector2 _lastNormalized = new(-1, -1);

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Seconds in which the spring closes about 90% of the gap; values below 0.01 count as 0.01.
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 40f;
    public Scrollbar? VerticalScrollbar { get; set; }
    public Scrollbar? HorizontalScrollbar { get; set; }
    public UiEvent<Vector2> OnValueChanged { get; } = new();
    public bool IsDragging => _dragging;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    private RectTransform ViewRect => Viewport ?? Owner.Rect();

    /// <summary>How far the content may move: content size minus viewport size (never below 0).</summary>
    private Vector2 Range
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            // An axis where the content fits gives 0, which NormalizedPosition tests before
            // dividing.
            return Vector2.Max(Vector2.Zero, Content.Rect.Size - ViewRect.Rect.Size);
        }
    }

    /// <summary>Content bounds in the viewport's frame.</summary>
    private Rect ContentInView()
    {
        // Callers check Content for null first.
        var c = Content!;
        var view = ViewRect;
        var r = c.Rect;
        var m = c.LocalToWorld * view.WorldToLocal;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        // Sorting the two corners again keeps min below max even if the mapping flips an axis.
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>How far the content must move to come back inside its limits.</summary>
    private Vector2 Overshoot(Vector2 extra)
    {
        var view = ViewRect.Rect;
        var cb = ContentInView();
        // The extra move is one planned but not yet made; passing zero tests the content where it
        // stands.
        cb = new Rect(cb.X + extra.X, cb.Y + extra.Y, cb.Width, cb.Height);
        var o = Vector2.Zero;
        if (cb.Width <= view.Width) o.X = Horizontal ? view.XMin - cb.XMin : 0; // short content sticks to the left
        else if (cb.XMin > view.XMin) o.X = view.XMin - cb.XMin;
        else if (cb.XMax < view.XMax) o.X = view.XMax - cb.XMax;
        if (cb.Height <= view.Height) o.Y = view.YMax - cb.YMax; // and to the top
        else if (cb.YMax < view.YMax) o.Y = view.YMax - cb.YMax;
        else if (cb.YMin > view.YMin) o.Y = view.YMin - cb.YMin;
        if (!Horizontal) o.X = 0;
        if (!Vertical) o.Y = 0;
        return o;
    }

    /// <summary>
    /// X is 0 at the left edge and 1 at the right. With content 1000 high in a view of 400 the
    /// range is 600: at the top the content's bottom lies 600 below the view's, giving 600 / 600 =
    /// 1. An axis with no range reads 0 for X and 1 for Y. Stretching past an edge gives values
    /// outside 0..1, and the setter does not clamp either.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return new Vector2(0, 1);
            var view = ViewRect.Rect;
            var cb = ContentInView();
            var range = Range;
            var x = range.X > 0 ? (view.XMin - cb.XMin) / range.X : 0f;
            var y = range.Y > 0 ? (view.YMin - cb.YMin) / range.Y : 1f;
            return new Vector2(x, y);
        }
        set
        {
            if (Content is null) return;
            var current = NormalizedPosition;
            var range = Range;
            // a higher value shows what is further up (or left): the content moves down (or right)
            MoveContent(new Vector2(-(value.X - current.X) * range.X, -(value.Y - current.Y) * range.Y));
            _velocity = Vector2.Zero;
            Notify();
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        // Passing the current X back leaves that axis in place, but the setter still clears the
        // velocity of both axes.
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    private void MoveContent(Vector2 viewDelta)
    {
        if (Content is null || viewDelta == Vector2.Zero) return;
        var parent = Content.ParentRect;
        var view = ViewRect;
        // viewDelta is in the viewport's frame; bring it to the content's parent frame
        var world = Vector2.TransformNormal(viewDelta, view.LocalToWorld);
        // TransformNormal leaves out translation, as this is a displacement and not a point.
        // Without a parent the world value is used as it is.
        var inParent = parent is null ? world : Vector2.TransformNormal(world, parent.WorldToLocal);
        Content.AnchoredPosition += inParent;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Drops leftover inertia, so the velocity that OnDrag blends does not begin with an old glide.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null) return;
        _dragging = true;
        _pointerStartLocal = ViewRect.InverseTransformPoint(e.Position);
        _contentStart = ContentInView().Min;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null) return;
        var local = ViewRect.InverseTransformPoint(e.Position);
        // The target is worked out from the drag's start and not from the last event, so damping
        // does not build up from one event to the next.
        var want = _contentStart + (local - _pointerStartLocal);
        var now = ContentInView().Min;
        var delta = want - now;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (MovementType == MovementType.Elastic)
        {
            // Past an edge the content follows the pointer less and less.
            var o = Overshoot(delta);
            var view = ViewRect.Rect.Size;
            // Adding o would put the content exactly on the edge; subtracting the rubber value
            // leaves part of the stretch. With a view of 400 and a pull of 100 past the edge,
            // RubberDelta gives about 48, so the content rests 48 past it. The result stays below
            // the view size however far the pull goes.
            if (o.X != 0) delta.X += o.X - RubberDelta(o.X, view.X);
            if (o.Y != 0) delta.Y += o.Y - RubberDelta(o.Y, view.Y);
        }
        else if (MovementType == MovementType.Clamped)
        {
            delta += Overshoot(delta);
        }
        MoveContent(delta);
        // The floor keeps the division below finite when no time has passed.
        var dt = Math.Max(1e-4f, Host.Time.UnscaledDeltaTime);
        // Averaging with the previous velocity evens out jumps between single pointer events.
        _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
        Notify();
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / Math.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// The velocity is kept on purpose: LateUpdate continues from it.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        // wheel up (positive) moves towards the top: the content moves down
        var d = new Vector2(-e.ScrollDelta.X, -e.ScrollDelta.Y) * ScrollSensitivity;
        // With vertical scrolling off, the wheel drives the horizontal axis: one unit up at
        // sensitivity 40 gives d.Y = -40, hence X = +40, towards the left edge.
        if (!Vertical) d = new Vector2(d.X - d.Y, 0);
        if (!Horizontal) d.X = 0;
        MoveContent(d);
        var o = Overshoot(Vector2.Zero);
        MoveContent(o);
        Notify();
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Host.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var o = Overshoot(Vector2.Zero);
        var moved = false;
        if (!_dragging)
        {
            var delta = Vector2.Zero;
            for (var axis = 0; axis < 2; axis++)
            {
                var over = axis == 0 ? o.X : o.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                float step;
                if (MovementType == MovementType.Elastic && over != 0)
                {
                    // Spring back over about Elasticity seconds.
                    var k = 1f - MathF.Exp(-dt / Math.Max(0.01f, Elasticity) * 2.3f);
                    // The exponential makes the motion independent of frame rate: at 1/60 s and
                    // Elasticity 0.1, k is about 0.32. It would never quite arrive, so a remainder
                    // under half a unit is closed at once.
                    step = over * k;
                    if (MathF.Abs(over - step) < 0.5f) step = over;
                    v = 0;
                }
                else if (Inertia)
                {
                    // At the default rate, 1000 units per second drops to about 967 after 1/60 s
                    // and to 135 after a full second. Speeds under 1 are cut to 0 so that the
                    // glide ends.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                    step = v * dt;
                }
                else
                {
                    v = 0;
                    step = 0;
                }
                if (axis == 0) { delta.X = step; _velocity.X = v; } else { delta.Y = step; _velocity.Y = v; }
            }
            if (delta != Vector2.Zero)
            {
                MoveContent(delta);
                moved = true;
                if (MovementType == MovementType.Clamped) MoveContent(Overshoot(Vector2.Zero));
                else if (MovementType == MovementType.Elastic && o == Vector2.Zero)
                {
                    // Inertia ran past an edge: the spring takes over next frame.
                    var after = Overshoot(Vector2.Zero);
                    if (after != Vector2.Zero) { _velocity = Vector2.Zero; }
                }
            }
        }
        if (moved) Notify();
        else if (NormalizedPosition != _lastNormalized) Notify();
    }

    private void Notify()
    {
        var n = NormalizedPosition;
        // The bars are updated before the equality test because their size can change while the
        // position stays the same.
        UpdateBars(n);
        if (n == _lastNormalized) return;
        // Stored before the event is raised, so a listener that sets the same position again does
        // not cause another event.
        _lastNormalized = n;
        OnValueChanged.Invoke(n);
    }

    private void UpdateBars(Vector2 n)
    {
        if (Content is null) return;
        var view = ViewRect.Rect.Size;
        var content = Content.Rect.Size;
        if (VerticalScrollbar != null)
        {
            VerticalScrollbar.Size = content.Y > 0 ? Math.Clamp(view.Y / content.Y, 0f, 1f) : 1f;
            // A bar event here would reach the listener added in Start, whose position setter
            // clears _velocity and would end the glide.
            VerticalScrollbar.SetValueWithoutNotify(n.Y);
        }
        if (HorizontalScrollbar != null)
        {
            HorizontalScrollbar.Size = content.X > 0 ? Math.Clamp(view.X / content.X, 0f, 1f) : 1f;
            HorizontalScrollbar.SetValueWithoutNotify(n.X);
        }
    }

    protected internal override void Start()
    {
        // Bars must be assigned before Start for their input to move the content, since the
        // listeners are added only here.
        VerticalScrollbar?.OnValueChanged.AddListener(v => VerticalNormalizedPosition = v);
        HorizontalScrollbar?.OnValueChanged.AddListener(v => HorizontalNormalizedPosition = v);
        Notify();
    }
}
