using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Something drawn for a rect transform; a raycast target takes pointer events.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rt;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Grows the raycast area (left, bottom, right, top) beyond the rectangle; negative shrinks it.</summary>
    public Vector4 RaycastPadding { get; set; }

    public RectTransform RectTransform => _rt ??= Owner.Rect();

    /// <summary>Draws in the node's frame through the context.</summary>
    public abstract void Draw(UiDrawContext ctx);

    /// <summary>True when the world point falls on this graphic.</summary>
    public virtual bool HitTest(Vector2 world)
    {
        var p = RectTransform.InverseTransformPoint(world);
        var r = RectTransform.Rect;
        var pad = RaycastPadding;
        return p.X >= r.XMin - pad.X && p.X <= r.XMax + pad.Z && p.Y >= r.YMin - pad.Y && p.Y <= r.YMax + pad.W;
    }

    /// <summary>Colour of the owning widget's state (pressed, disabled …).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    protected Color Tinted(UiDrawContext ctx, Color c)
    {
        var t = c * StateTint;
        return t with { A = t.A * ctx.Alpha };
    }

    protected internal override void Awake() => _rt = Owner.Rect();
}

/// <summary>Alpha, interactivity and raycast blocking for a node and everything below it.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When set, groups above this one do not apply.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether selectables below <paramref name="obj"/> may be used.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}

/// <summary>Clips the node's children to its rectangle (scroll views).</summary>
public sealed class RectMask : Component
{
    public Vector4 Padding { get; set; }
}

/// <summary>Draws a dark copy of the node's text or image offset behind it.</summary>
public class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1, -1);
}

/// <summary>Draws the node's text or image four times around itself.</summary>
public sealed class Outline : Shadow
{
}

/// <summary>Draws nothing but takes pointer hits (an invisible drag area).</summary>
public sealed class NonDrawingGraphic : Graphic
{
    public override void Draw(UiDrawContext ctx) { }
}
