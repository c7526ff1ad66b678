using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Game.Shell.Widgets;

/// <summary>
/// Keeps a window's panel only as tall as what it shows: the footer goes under the lowest shown row (or under the
/// fixed content when no row shows) and the panel ends a margin below it. The content hangs from the panel's top,
/// so it stays in place while the panel's height follows.
/// </summary>
public sealed class PanelRowsFit : Component
{
    public RectTransform? Panel { get; set; }

    /// <summary>The node holding the content, anchored at the panel's top.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>Rows that come and go.</summary>
    public List<SceneObject> Rows { get; } = new();

    /// <summary>Content that is always there; the rows and the footer go below it.</summary>
    public List<RectTransform> Fixed { get; } = new();

    /// <summary>Placed under the rows whether shown or not, so the panel keeps its size when it appears.</summary>
    public RectTransform? Footer { get; set; }

    public float Gap { get; set; } = 24;
    public float BottomMargin { get; set; } = 48;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (Panel is null || Content is null) return;
        var lowest = float.MaxValue;
        foreach (var item in Fixed) lowest = MathF.Min(lowest, Bottom(item));
        foreach (var row in Rows)
            if (row.ActiveInHierarchy) lowest = MathF.Min(lowest, Bottom(row.Rect()));
        if (lowest == float.MaxValue) return;
        var contentTop = Content.Rect.Height / 2;
        var end = lowest;
        if (Footer is not null)
        {
            var height = Footer.Rect.Height;
            Footer.AnchoredPosition = new Vector2(Footer.AnchoredPosition.X, lowest - Gap - height / 2);
            end = lowest - Gap - height;
        }

        var wanted = MathF.Min(contentTop - end + BottomMargin, Content.Rect.Height);
        if (MathF.Abs(Panel.SizeDelta.Y - wanted) > 0.5f) Panel.SizeDelta = new Vector2(Panel.SizeDelta.X, wanted);
    }

    /// <summary>The node's lower edge in the content's frame (y up, 0 at the content's centre).</summary>
    private float Bottom(RectTransform node)
    {
        var b = node.WorldBounds;
        var a = Content!.InverseTransformPoint(new Vector2(b.Center.X, b.YMin)).Y;
        var c = Content.InverseTransformPoint(new Vector2(b.Center.X, b.YMax)).Y;
        return MathF.Min(a, c);
    }
}
