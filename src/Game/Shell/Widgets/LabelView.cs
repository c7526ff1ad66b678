/*
 * Animates a label's scale and opacity for showing and hiding. Show and Hide both go through
 * Animate, which kills the running sequence before storing a new one, so the latest call wins and
 * two sequences never pull on the same scale.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Game.Shell.Widgets;

/// <summary>A label that pops in and out; a hide leaves the object active at scale 0.</summary>
public sealed class LabelView : Component
{
    public const float ShowScaleSeconds = 0.3f;
    public const float HideScaleSeconds = 0.4f;
    public const float ShowFadeSeconds = 0f;
    public const float HideFadeSeconds = 0.2f;

    private Sequence? _sequence;

    public Label? _label { get; set; }
    public CanvasGroup? _canvasGroup { get; set; }
    public RectTransform? _rectTransform { get; set; }

    public bool IsAnimating => _sequence is { IsActive: true };

    public void SetText(string value)
    {
        if (_label != null)
            _label.Text = value;
    }

    public void Show() => Animate(Vector2.One, ShowScaleSeconds, Ease.OutBack, 1f, ShowFadeSeconds, 0f);

    /// <summary>
    /// The fade waits 0.2 s and lasts 0.2 s, ending together with the 0.4 s scale. Alpha stops at
    /// 0.2, so it is the zero scale that makes the label vanish.
    /// </summary>
    public void Hide() => Animate(Vector2.Zero, HideScaleSeconds, Ease.InBack, 0.2f, HideFadeSeconds, 0.2f);

    private void Animate(Vector2 scale, float scaleSeconds, Ease ease, float alpha, float fadeSeconds, float fadeDelay)
    {
        Kill();
        var rect = _rectTransform ?? Owner.Rect();
        // Finds or adds the group on first use and stores it for later calls.
        var group = _canvasGroup ?? Owner.GetComponent<CanvasGroup>() ?? Owner.AddComponent<CanvasGroup>();
        _canvasGroup = group;
        var tweens = UiSystem.Of(Host).Tweens;
        var sequence = tweens.Sequence();
        sequence.Join(rect.ScaleTo(scale, scaleSeconds).SetEase(ease));
        if (fadeSeconds <= 0f && fadeDelay <= 0f)
            group.Alpha = alpha; // a zero-length fade lands at once, before the first tween step
        else
            sequence.Insert(fadeDelay, group.FadeTo(alpha, fadeSeconds));
        _sequence = sequence;
    }

    private void Kill()
    {
        _sequence?.Kill();
        _sequence = null;
    }

    /// <summary>
    /// Stops the sequence so it cannot go on driving a destroyed object.
    /// </summary>
    protected override void OnDestroy() => Kill();
}
