using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A root of UI drawn over the screen. Canvases draw in ascending <see cref="SortOrder"/>, so a
/// popup canvas with a higher order is drawn, and hit, above the main one.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;
    private bool _overrideSorting;

    public int SortOrder
    {
        get => _sortOrder;
        set { if (_sortOrder != value) { _sortOrder = value; OrderChanged(); } }
    }

    /// <summary>
    /// For a canvas inside another: drawn and hit in its own turn by <see cref="SortOrder"/> among the canvases
    /// (a highlighted item above a dimming layer) instead of in its place in the tree.
    /// </summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting != value) { _overrideSorting = value; OrderChanged(); } }
    }

    /// <summary>No ancestor holds a canvas: this one is fitted to the screen.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var o = Owner.Parent; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    internal bool DrawsInOwnTurn => _overrideSorting || IsRootCanvas;

    private void OrderChanged()
    {
        if (Owner is not null && IsLive) UiSystem.Of(Host).MarkCanvasOrderDirty();
    }

    public RectTransform RectTransform => Owner.Rect();
    public float ScaleFactor { get; internal set; } = 1f;

    protected internal override void OnEnable() => UiSystem.Of(Host).Register(this);
    protected internal override void OnDisable() => UiSystem.Of(Host).Unregister(this);
    protected internal override void OnDestroy() => UiSystem.Of(Host).Unregister(this);

    /// <summary>Fits the canvas over a screen of the given size.</summary>
    internal void Fit(Vector2 screen)
    {
        var scaler = Owner.GetComponent<CanvasScaler>();
        ScaleFactor = scaler is { Enabled: true } ? RectMath.ScaleFactor(screen, scaler.ReferenceResolution, scaler.MatchWidthOrHeight) : 1f;
        var size = screen / ScaleFactor;
        var rt = RectTransform;
        rt.RootRect = new Rect(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
        rt.RootPosition = screen / 2f;
        rt.LocalScale = new Vector2(ScaleFactor);
        rt.LocalRotation = 0;
    }

    /// <summary>Gives a canvas that was a root and now sits inside another its place in the parent back.</summary>
    internal void Unfit()
    {
        var rt = RectTransform;
        if (rt.RootRect is null) return;
        rt.RootRect = null;
        rt.LocalScale = Vector2.One;
        ScaleFactor = 1f;
    }
}

/// <summary>Scales a canvas from a reference resolution, matching width (0) or height (1) or between.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
}

/// <summary>Draws the sub-tree under it into <see cref="Target"/> instead of the screen.</summary>
public sealed class RenderTargetView : Component
{
    public RenderTexture? Target { get; set; }
    public Color ClearColor { get; set; } = Color.Clear;

    protected internal override void OnEnable() => UiSystem.Of(Host).Register(this);
    protected internal override void OnDisable() => UiSystem.Of(Host).Unregister(this);
    protected internal override void OnDestroy()
    {
        UiSystem.Of(Host).Unregister(this);
    }

    /// <summary>Makes a texture of the given size (dropping an older one) and returns it.</summary>
    public RenderTexture CreateTarget(int width, int height)
    {
        Target?.Destroy();
        Target = new RenderTexture(width, height, Owner.Name);
        return Target;
    }
}

/// <summary>Walks UI trees: drawing and pointer hits share one order (later siblings on top).</summary>
internal static class UiTree
{
    public static void Draw(SceneObject obj, UiDrawContext ctx, RenderTargetView? drawingTarget, bool isRoot = false)
    {
        if (!obj.ActiveInHierarchy) return;
        var previousAlpha = ctx.Alpha;
        var comps = obj.ComponentList;
        CanvasGroup? group = null;
        RectMask? mask = null;
        RenderTargetView? rtv = null;
        var canvasSeen = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !isRoot && !c.IsDestroyed && !canvasSeen:
                    if (c is { Enabled: true, OverrideSorting: true }) return; // drawn in its own turn
                    canvasSeen = true;
                    break;
                case RenderTargetView v when rtv == null && !v.IsDestroyed: rtv = v; break;
                case CanvasGroup g when g.Enabled: group = g; break;
                case RectMask m when m.Enabled: mask = m; break;
            }
        }
        if (rtv is { Enabled: true } && rtv != drawingTarget) return; // it draws into its texture
        if (group != null)
        {
            ctx.Alpha = group.IgnoreParentGroups ? group.Alpha : ctx.Alpha * group.Alpha;
            if (ctx.Alpha <= 0f) { ctx.Alpha = previousAlpha; return; }
        }
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, IsDestroyed: false } g) g.Draw(ctx);
        var children = obj.ChildList;
        if (mask != null)
        {
            var rt = obj.Rect();
            var r = rt.Rect;
            var p = mask.Padding;
            ctx.Renderer.PushClip(ctx.ScreenBounds(rt) is var b && p == Vector4.Zero ? b : ScreenOf(ctx, rt, new Rect(r.X + p.X, r.Y + p.Y, r.Width - p.X - p.Z, r.Height - p.Y - p.W)));
        }
        for (var i = 0; i < children.Count; i++) Draw(children[i], ctx, drawingTarget);
        if (mask != null) ctx.Renderer.PopClip();
        ctx.Alpha = previousAlpha;
    }

    private static Rect ScreenOf(UiDrawContext ctx, RectTransform rt, Rect local)
    {
        var q = ctx.QuadOf(rt, local, new Rect(0, 0, 1, 1));
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3)), Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3)));
    }

    /// <summary>The topmost raycast target under a world point, or null.</summary>
    public static Graphic? Raycast(SceneObject obj, Vector2 world, bool isRoot = false)
    {
        if (!obj.ActiveInHierarchy) return null;
        var comps = obj.ComponentList;
        var canvasSeen = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !isRoot && !c.IsDestroyed && !canvasSeen:
                    if (c is { Enabled: true, OverrideSorting: true }) return null;
                    canvasSeen = true;
                    break;
                case CanvasGroup { Enabled: true, BlocksRaycasts: false }: return null;
                case RenderTargetView { Enabled: true }: return null;
                case RectMask { Enabled: true } when !obj.Rect().ContainsWorldPoint(world): return null;
            }
        }
        var children = obj.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Raycast(children[i], world);
            if (hit != null) return hit;
        }
        for (var i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true, IsDestroyed: false } g && g.HitTest(world)) return g;
        return null;
    }
}
