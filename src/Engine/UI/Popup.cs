/*
 * Runs a popup's show and hide animations as one tween sequence at a time, held in _running. Show
 * and Hide each kill the running sequence before starting their own, so either can interrupt the
 * other. Both work around a rest position recorded on first use. Every completed hide, animated or
 * not, goes through FinishHide, which restores the placement, deactivates the node, raises the
 * event and may destroy the object.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// The popup widget: shows and hides its node with move, scale and fade animations, reports
/// whether it is visible, and raises <see cref="HideFinished"/> when the hide animation ends —
/// after which it destroys its object when <see cref="DestroyOnHide"/> is set.
/// </summary>
public sealed class Popup : Component
{
    private Sequence? _running;
    /// <summary>
    /// Recorded once, by the first Show or Hide; moving the node afterwards does not change where
    /// the popup settles.
    /// </summary>
    private Vector2 _restPosition;
    private bool _restKnown;

    public string PopupName { get; set; } = "";
    public bool IsVisible { get; private set; }
    public bool IsAnimating => _running is { IsActive: true };

    public float ShowSeconds { get; set; } = 0.25f;
    public float HideSeconds { get; set; } = 0.2f;
    /// <summary>Slides in from this offset (from below with a negative y).</summary>
    public Vector2? MoveFrom { get; set; }
    /// <summary>Grows from this scale.</summary>
    public float? ScaleFrom { get; set; } = 0.8f;
    public bool Fade { get; set; } = true;
    public Ease ShowEase { get; set; } = Ease.OutBack;
    public Ease HideEase { get; set; } = Ease.InQuad;
    public bool DestroyOnHide { get; set; } = true;
    /// <summary>Starts hidden; <see cref="Show"/> makes it visible.</summary>
    public bool StartHidden { get; set; } = true;

    public event Action<Popup>? ShowFinished;
    public event Action<Popup>? HideFinished;

    protected internal override void Awake()
    {
        // Show sets IsVisible before it activates the node, so a popup already shown by the time
        // Awake runs is not hidden again.
        if (StartHidden && !IsVisible) Owner.SetActive(false);
    }

    private CanvasGroup Group => Owner.GetComponent<CanvasGroup>() ?? Owner.AddComponent<CanvasGroup>();

    public void Show(bool animated = true)
    {
        if (IsDestroyed || Owner.IsDestroyed) return;
        var rt = Owner.Rect();
        // Must be read before any offset is applied; reading it again after an interrupted
        // animation would take a halfway position as the rest.
        if (!_restKnown) { _restPosition = rt.AnchoredPosition; _restKnown = true; }
        _running?.Kill();
        IsVisible = true;
        Owner.SetActive(true);
        var group = Group;
        group.BlocksRaycasts = true;
        var tweens = UiSystem.Of(Host).Tweens;
        // All three properties are set, as an interrupted hide may have left them partway.
        if (!animated || ShowSeconds <= 0f)
        {
            rt.AnchoredPosition = _restPosition;
            rt.LocalScale = Vector2.One;
            group.Alpha = 1f;
            ShowFinished?.Invoke(this);
            return;
        }
        var seq = tweens.Sequence();
        seq.SetTarget(this).SetUpdate(true);
        if (MoveFrom is { } from)
        {
            // The start value is written at once, so the popup is not seen at rest before the
            // first tween step.
            rt.AnchoredPosition = _restPosition + from;
            seq.Join(new ValueTween<Vector2>(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, _restPosition, ShowSeconds, Vector2.Lerp).SetEase(ShowEase));
        }
        if (ScaleFrom is { } s)
        {
            rt.LocalScale = new Vector2(s);
            seq.Join(new ValueTween<Vector2>(() => rt.LocalScale, v => rt.LocalScale = v, Vector2.One, ShowSeconds, Vector2.Lerp).SetEase(ShowEase));
        }
        if (Fade)
        {
            group.Alpha = 0f;
            // Linear instead of ShowEase, whose default OutBack overshoots and would carry alpha
            // past 1.
            seq.Join(new ValueTween<float>(() => group.Alpha, v => group.Alpha = v, 1f, ShowSeconds, Lerps.Float).SetEase(Ease.Linear));
        }
        seq.AppendInterval(0f);
        // With no move, scale or fade the sequence has no length; the interval keeps ShowFinished
        // arriving after ShowSeconds.
        if (seq.Duration <= 0f) seq.AppendInterval(ShowSeconds);
        // Cleared before the event, so handlers see IsAnimating as false and may start a new
        // animation.
        seq.OnComplete(() => { _running = null; ShowFinished?.Invoke(this); });
        _running = seq;
    }

    public void Hide(bool animated = true)
    {
        if (IsDestroyed || Owner.IsDestroyed) return;
        // A node that is still active can be hidden even if Show was never called, as happens when
        // StartHidden is false.
        if (!IsVisible && !IsAnimating && !Owner.ActiveSelf) return;
        var rt = Owner.Rect();
        if (!_restKnown) { _restPosition = rt.AnchoredPosition; _restKnown = true; }
        _running?.Kill();
        // Turns false as hiding begins, not when the animation ends.
        IsVisible = false;
        var group = Group;
        group.BlocksRaycasts = false;
        // Under an inactive ancestor the hide completes immediately, without animating.
        if (!animated || HideSeconds <= 0f || !Owner.ActiveInHierarchy)
        {
            FinishHide();
            return;
        }
        var seq = UiSystem.Of(Host).Tweens.Sequence();
        seq.SetTarget(this).SetUpdate(true);
        // No start value is set, so hiding continues from wherever an interrupted show stopped.
        // With rest (0, 50) and MoveFrom (0, -200) it ends at (0, -150).
        if (MoveFrom is { } from)
            seq.Join(new ValueTween<Vector2>(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, _restPosition + from, HideSeconds, Vector2.Lerp).SetEase(HideEase));
        if (ScaleFrom is { } s)
            seq.Join(new ValueTween<Vector2>(() => rt.LocalScale, v => rt.LocalScale = v, new Vector2(s), HideSeconds, Vector2.Lerp).SetEase(HideEase));
        if (Fade)
            seq.Join(new ValueTween<float>(() => group.Alpha, v => group.Alpha = v, 0f, HideSeconds, Lerps.Float).SetEase(Ease.Linear));
        if (seq.Duration <= 0f) seq.AppendInterval(HideSeconds);
        seq.OnComplete(() => { _running = null; FinishHide(); });
        _running = seq;
    }

    private void FinishHide()
    {
        var rt = Owner.Rect();
        // Undoes the hide offset and scale, so the node is back at rest for the next Show.
        rt.AnchoredPosition = _restPosition;
        rt.LocalScale = Vector2.One;
        Owner.SetActive(false);
        // Raised before destruction, so handlers still get a live popup and can change
        // DestroyOnHide, which is read afterwards.
        HideFinished?.Invoke(this);
        if (DestroyOnHide) Owner.Destroy();
    }

    /// <summary>
    /// The tweens hold the transform and canvas group, and must not keep writing to them after
    /// destruction.
    /// </summary>
    protected internal override void OnDestroy() => _running?.Kill();
}
