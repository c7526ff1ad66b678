using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Game.Shell.Style;

/// <summary>
/// The pressed state of a styled button: while held, its face sinks onto the darker lip below it and the
/// whole button shrinks a little, so a tap is felt even before anything happens.
/// </summary>
public sealed class PressFeedback : Component
{
    public const float PressedScale = 0.95f;

    private bool _shown;

    public Button? Button { get; set; }

    /// <summary>The face that sinks; stretched over the button with its bottom raised by <see cref="Depth"/>.</summary>
    public RectTransform? Face { get; set; }

    public float Depth { get; set; }

    public bool IsShownPressed => _shown;

    protected override void Awake()
    {
        // A copy of a template still points at the template's objects: take this button's own.
        Button = Owner.GetComponent<Button>();
        if (Face != null && !Owns(Owner, Face.Owner))
            Face = Owner.FindChild("Face")?.Rect();
        if (Button is { TargetGraphic: { } g } && !Owns(Owner, g.Owner))
            Button.TargetGraphic = Face?.Owner.GetComponent<Graphic>() ?? Owner.GetComponent<Graphic>();
    }

    /// <summary>True when <paramref name="node"/> is <paramref name="root"/> or below it.</summary>
    internal static bool Owns(SceneObject root, SceneObject node)
    {
        for (var o = node; o != null; o = o.Parent)
            if (ReferenceEquals(o, root)) return true;
        return false;
    }

    protected override void Update()
    {
        var pressed = Button is { IsPressed: true, IsInteractable: true };
        if (pressed == _shown)
            return;
        _shown = pressed;
        var rt = Owner.Rect();
        rt.LocalScale = pressed ? new Vector2(PressedScale) : Vector2.One;
        if (Face != null)
        {
            // The face is stretched with its bottom inset by the depth (resting at half of it); sinking lowers both edges.
            Face.AnchoredPosition = new Vector2(0, Depth / 2 - (pressed ? Depth * 0.8f : 0f));
        }
    }
}

/// <summary>
/// Shows a slider's or progress bar's value as a rounded fill that grows from the left, keeping its round ends (a
/// filled image would squash them), with an optional "NN%" label.
/// </summary>
public sealed class StyledBar : Component
{
    public Slider? Bar { get; set; }

    public RectTransform? Fill { get; set; }

    public Label? PercentLabel { get; set; }

    private float _shown = -1f;

    protected override void Awake()
    {
        Bar = Owner.GetComponent<Slider>() ?? Bar;
        if (Fill != null && !PressFeedback.Owns(Owner, Fill.Owner))
            Fill = Owner.FindChild("Fill")?.Rect();
        if (PercentLabel != null && !PressFeedback.Owns(Owner, PercentLabel.Owner))
            PercentLabel = Owner.FindChild("Percent")?.GetComponent<Label>();
        _shown = -1f;
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Updates the fill now (it also follows the bar every frame).</summary>
    public void Refresh()
    {
        if (Bar == null || Fill == null)
            return;
        var n = Math.Clamp(Bar.NormalizedValue, 0f, 1f);
        if (n == _shown)
            return;
        _shown = n;
        var track = Owner.Rect().Rect;
        // Never narrower than it is high, so a small value still shows a round dot.
        var minimum = track.Width > 0 ? MathF.Min(1f, (Fill.Rect.Height - Fill.SizeDelta.X) / track.Width) : 0f;
        Fill.Owner.SetActive(n > 0f);
        Fill.AnchorMax = new Vector2(MathF.Max(minimum, n), Fill.AnchorMax.Y);
        if (PercentLabel != null)
            PercentLabel.Text = $"{(int)MathF.Round(n * 100)}%";
    }
}
