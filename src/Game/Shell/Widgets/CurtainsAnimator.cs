using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Game.Shell.Widgets;

/// <summary>
/// Moves the drapes to the curtains value: 0 open, 1 the briefing position (drawn nearly shut, a gap in the
/// middle), 2 closed, 3 open again. While open they neither show nor take taps.
/// </summary>
public sealed class CurtainsAnimator : Component
{
    /// <summary>How much of the screen width each drape covers at most, a little past the middle so they overlap.</summary>
    public const float DrapeWidth = 0.56f;

    private float _shown = -1f;

    public ProgressBar? Progressor { get; set; }
    public RectTransform? Left { get; set; }
    public RectTransform? Right { get; set; }
    public RectTransform? Valance { get; set; }
    public CanvasGroup? Group { get; set; }

    /// <summary>How far the drapes are drawn, 0 (open) to 1 (closed).</summary>
    public static float ClosureOf(float value) => value switch
    {
        <= CurtainsStates.Start => 0f,
        <= CurtainsStates.Briefing => value * 0.7f,
        <= CurtainsStates.Closed => 0.7f + (value - 1f) * 0.3f,
        < CurtainsStates.Opened => CurtainsStates.Opened - value,
        _ => 0f,
    };

    public float Closure => ClosureOf(Progressor?.Value ?? 0f);

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var c = Closure;
        if (c == _shown)
            return;
        _shown = c;
        var edge = c * 0.52f; // the inner edge of the left drape, as a fraction of the screen width
        if (Left != null)
        {
            Left.AnchorMin = new Vector2(edge - DrapeWidth, 0);
            Left.AnchorMax = new Vector2(edge, 1);
            Left.SizeDelta = Vector2.Zero;
            Left.AnchoredPosition = Vector2.Zero;
        }
        if (Right != null)
        {
            Right.AnchorMin = new Vector2(1 - edge, 0);
            Right.AnchorMax = new Vector2(1 - edge + DrapeWidth, 1);
            Right.SizeDelta = Vector2.Zero;
            Right.AnchoredPosition = Vector2.Zero;
        }
        if (Valance != null)
            Valance.AnchoredPosition = new Vector2(0, (1 - MathF.Min(1f, c * 2f)) * Valance.Rect.Height);
        if (Group != null)
        {
            Group.Alpha = c > 0f ? 1f : 0f;
            Group.BlocksRaycasts = c > 0.01f;
        }
    }
}
