using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Game.Shell.Widgets;

namespace Game.Shell.Style;

/// <summary>
/// Builds the full-screen curtains in the game's style: two velvet drapes, a pelmet and the picture-loading
/// bar that shows under the closed curtains, wired into a <see cref="CurtainsView"/>.
/// </summary>
public static class CurtainsLook
{
    /// <summary>How long the curtains take between two positions.</summary>
    public const float MoveSeconds = 0.6f;

    /// <summary>Builds the curtains on a canvas root (1080×1920 reference); the returned view lives across scenes.</summary>
    public static CurtainsView Build(SceneObject canvasRoot)
    {
        var root = canvasRoot.CreateUiChild("Curtains");
        // Filled while inactive, so the view wakes with every reference in place.
        root.SetActive(false);
        root.Rect().Stretch();
        var panel = root.CreateUiChild("Panel");
        panel.Rect().Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        var sprites = StyleSprites.Of(root.Host);

        var left = Drape(panel, "Left", sprites.Curtain(left: true));
        var right = Drape(panel, "Right", sprites.Curtain(left: false));
        var valance = panel.CreateUiChild("Valance");
        valance.Rect().Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1200, 170), new Vector2(0.5f, 1f));
        var valanceImage = valance.AddComponent<RawImage>();
        valanceImage.Texture = sprites.Valance;
        valanceImage.RaycastTarget = false;

        var progressorNode = root.CreateUiChild("Progressor");
        progressorNode.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.One);
        var progressor = progressorNode.AddComponent<ProgressBar>();
        progressor.MinValue = CurtainsStates.Start;
        progressor.MaxValue = CurtainsStates.Opened;
        progressor.AnimationSeconds = MoveSeconds;
        progressor.Ease = Ease.InOutQuad;
        progressor.IgnoreTimeScale = true;

        // The picture-loading bar under the closed curtains, a clock beside it.
        var slider = UiFactory.ShowingSlider(panel, "ImagesLoading", new Vector2(560, Metrics.BarHeight), new Vector2(40, -200));
        var clock = UiFactory.Icon(slider.Owner, IconKind.Clock, 96);
        clock.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(-70, 0), new Vector2(96, 96), new Vector2(0.5f, 0.5f));
        clock.Owner.AddComponent<Bob>().Height = 6;
        slider.Owner.SetActive(false);

        var animator = root.AddComponent<CurtainsAnimator>();
        animator.Progressor = progressor;
        animator.Left = left;
        animator.Right = right;
        animator.Valance = valance.Rect();
        animator.Group = group;

        var view = root.AddComponent<CurtainsView>();
        view.CurtainsProgressor = progressor;
        view.GameImagesLoadingSlider = slider;
        view.Panel = panel;
        root.SetActive(true);
        return view;
    }

    private static RectTransform Drape(SceneObject panel, string name, Texture texture)
    {
        var node = panel.CreateUiChild(name);
        var rt = node.Rect();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(0, 1);
        rt.SizeDelta = Vector2.Zero;
        var image = node.AddComponent<RawImage>();
        image.Texture = texture;
        return rt;
    }
}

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
