using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Overrides the size a layout group gives a child.</summary>
public sealed class LayoutElement : Component
{
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public bool IgnoreLayout { get; set; }
}

/// <summary>Stacks active children in a column or a row (lists of player panels and rows).</summary>
public abstract class LayoutGroup : Component
{
    public float Spacing { get; set; }
    /// <summary>left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }
    /// <summary>Children fill the group across the stacking direction.</summary>
    public bool ControlChildWidth { get; set; } = true;
    /// <summary>The group's length along the stacking direction follows its children.</summary>
    public bool FitContent { get; set; }
    /// <summary>Where children sit across the stacking axis when not stretched: 0 start, 0.5 middle, 1 end.</summary>
    public float ChildAlignment { get; set; }

    protected abstract bool IsVertical { get; }

    protected internal override void LateUpdate() => Apply();

    /// <summary>Places the children now (it also runs every frame).</summary>
    public void Apply()
    {
        var rt = Owner.Rect();
        var rect = rt.Rect;
        var pad = Padding;
        var cursor = IsVertical ? pad.W : pad.X;
        var children = Owner.Children;
        var placed = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var le = child.GetComponent<LayoutElement>();
            if (le is { IgnoreLayout: true }) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is null) continue;
            if (placed++ > 0) cursor += Spacing;
            var size = crt.Rect.Size;
            if (IsVertical)
            {
                var h = le is { PreferredHeight: >= 0 } ? le.PreferredHeight : size.Y;
                var across = rect.Width - pad.X - pad.Z;
                var w = ControlChildWidth ? across : le is { PreferredWidth: >= 0 } ? le.PreferredWidth : size.X;
                crt.AnchorMin = crt.AnchorMax = new Vector2(0, 1);
                crt.Pivot = new Vector2(0, 1);
                crt.SizeDelta = new Vector2(w, h);
                crt.AnchoredPosition = new Vector2(pad.X + (across - w) * ChildAlignment, -cursor);
                cursor += h;
            }
            else
            {
                var w = le is { PreferredWidth: >= 0 } ? le.PreferredWidth : size.X;
                var across = rect.Height - pad.Y - pad.W;
                var h = ControlChildWidth ? across : le is { PreferredHeight: >= 0 } ? le.PreferredHeight : size.Y;
                crt.AnchorMin = crt.AnchorMax = new Vector2(0, 1);
                crt.Pivot = new Vector2(0, 1);
                crt.SizeDelta = new Vector2(w, h);
                crt.AnchoredPosition = new Vector2(cursor, -pad.W - (across - h) * ChildAlignment);
                cursor += w;
            }
        }
        cursor += IsVertical ? pad.Y : pad.Z;
        if (FitContent)
        {
            if (IsVertical) rt.SetSizeWithCurrentAnchors(1, cursor);
            else rt.SetSizeWithCurrentAnchors(0, cursor);
        }
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool IsVertical => false;
}

public static class LayoutRebuilder
{
    /// <summary>Places the children of every layout group on and below the node now, deepest first.</summary>
    public static void ForceRebuild(RectTransform root)
    {
        foreach (var child in root.Owner.Children)
            if (child.GetComponent<RectTransform>() is { } rt) ForceRebuild(rt);
        foreach (var group in root.Owner.GetComponents<LayoutGroup>()) group.Apply();
    }

    /// <summary>Bounds of a node and everything below it, in the frame of <paramref name="space"/>.</summary>
    public static Rect BoundsIn(RectTransform node, RectTransform space)
    {
        var min = new System.Numerics.Vector2(float.MaxValue);
        var max = new System.Numerics.Vector2(float.MinValue);
        Grow(node, space.WorldToLocal, ref min, ref max);
        return min.X > max.X ? new Rect(0, 0, 0, 0) : Rect.FromMinMax(min, max);
    }

    private static void Grow(RectTransform node, System.Numerics.Matrix3x2 toSpace, ref System.Numerics.Vector2 min, ref System.Numerics.Vector2 max)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        node.GetWorldCorners(c);
        foreach (var p in c)
        {
            var q = System.Numerics.Vector2.Transform(p, toSpace);
            min = System.Numerics.Vector2.Min(min, q);
            max = System.Numerics.Vector2.Max(max, q);
        }
        foreach (var child in node.Owner.Children)
            if (child.ActiveSelf && child.GetComponent<RectTransform>() is { } rt) Grow(rt, toSpace, ref min, ref max);
    }
}
