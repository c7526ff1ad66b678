/*
 * Animates UI nodes by handing property getters and setters to a tween runner. Each shortcut finds
 * the runner of its component's host, starts a tween, punch, shake or jump on one property, and
 * tags the result with that component through SetTarget. UiSystem.Tick advances the runner after
 * it has processed pointer events, passing both scaled and unscaled frame time. The lambdas
 * capture the component, so they read and write its live state whenever the runner calls them.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>Tween shortcuts for UI nodes; each tween has the node (or graphic) as its target.</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// UiSystem.Of creates the host's UI and its ticking driver object on first use, so a tween may
    /// be started before any canvas exists.
    /// </summary>
    private static TweenRunner Runner(Scenes.Component c) => UiSystem.Of(c.Host).Tweens;

    public static Tween MoveTo(this RectTransform rt, Vector2 anchoredPosition, float seconds) =>
        Runner(rt).To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, anchoredPosition, seconds).SetTarget(rt);

    /// <summary>Moves the pivot's vertical position in the parent's frame.</summary>
    public static Tween MoveLocalY(this RectTransform rt, float y, float seconds) =>
        Runner(rt).To(() => rt.LocalPosition.Y, v => rt.LocalPosition = rt.LocalPosition with { Y = v }, y, seconds).SetTarget(rt);

    /// <summary>Moves the pivot to a world position.</summary>
    public static Tween MoveToWorld(this RectTransform rt, Vector2 world, float seconds) =>
        Runner(rt).To(() => rt.Position, v => rt.Position = v, world, seconds).SetTarget(rt);

    public static Tween ScaleTo(this RectTransform rt, Vector2 scale, float seconds) =>
        Runner(rt).To(() => rt.LocalScale, v => rt.LocalScale = v, scale, seconds).SetTarget(rt);

    /// <summary>
    /// Uses one factor for both axes: 1.5 becomes (1.5, 1.5). The target is already set by the
    /// overload it calls.
    /// </summary>
    public static Tween ScaleTo(this RectTransform rt, float scale, float seconds) => rt.ScaleTo(new Vector2(scale), seconds);

    /// <summary>
    /// The angle is passed on as a plain number without wrapping: at 350 degrees, a target of 10 is
    /// handed over as 10, not 370.
    /// </summary>
    public static Tween RotateTo(this RectTransform rt, float degrees, float seconds) =>
        Runner(rt).To(() => rt.LocalRotation, v => rt.LocalRotation = v, degrees, seconds).SetTarget(rt);

    /// <summary>
    /// Drives SizeDelta, which is not the rectangle's final size: Scrollbar sets it to zero on a
    /// handle that its anchors stretch.
    /// </summary>
    public static Tween SizeTo(this RectTransform rt, Vector2 size, float seconds) =>
        Runner(rt).To(() => rt.SizeDelta, v => rt.SizeDelta = v, size, seconds).SetTarget(rt);

    /// <summary>
    /// Takes no end value, only the punch. It writes LocalScale, as ScaleTo and ShakeScale do, so
    /// overlapping tweens of these kinds compete for one property.
    /// </summary>
    public static Tween PunchScale(this RectTransform rt, Vector2 punch, float seconds, int vibrato = 10, float elasticity = 1f) =>
        Runner(rt).Punch(() => rt.LocalScale, v => rt.LocalScale = v, punch, seconds, vibrato, elasticity).SetTarget(rt);

    /// <summary>
    /// Writes AnchoredPosition, the property that MoveTo, ShakePosition and Jump also drive.
    /// </summary>
    public static Tween PunchPosition(this RectTransform rt, Vector2 punch, float seconds, int vibrato = 10, float elasticity = 1f) =>
        Runner(rt).Punch(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, punch, seconds, vibrato, elasticity).SetTarget(rt);

    public static Tween ShakePosition(this RectTransform rt, float strength, float seconds, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Runner(rt).Shake(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, strength, seconds, vibrato, randomness, fadeOut).SetTarget(rt);

    public static Tween ShakeScale(this RectTransform rt, float strength, float seconds, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Runner(rt).Shake(() => rt.LocalScale, v => rt.LocalScale = v, strength, seconds, vibrato, randomness, fadeOut).SetTarget(rt);

    public static Tween Jump(this RectTransform rt, Vector2 anchoredEnd, float power, int jumps, float seconds) =>
        Runner(rt).Jump(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, anchoredEnd, power, jumps, seconds).SetTarget(rt);

    /// <summary>Jumps the pivot to a point of its parent's frame: the hop keeps its place when the parent scrolls under it.</summary>
    public static Tween JumpToLocal(this RectTransform rt, Vector2 localEnd, float power, int jumps, float seconds) =>
        Runner(rt).Jump(() => rt.LocalPosition, v => rt.LocalPosition = v, localEnd, power, jumps, seconds).SetTarget(rt);

    /// <summary>Jumps the pivot to a world position (a marker hopping between map slots in other parents).</summary>
    public static Tween JumpToWorld(this RectTransform rt, Vector2 worldEnd, float power, int jumps, float seconds) =>
        Runner(rt).Jump(() => rt.Position, v => rt.Position = v, worldEnd, power, jumps, seconds).SetTarget(rt);

    /// <summary>
    /// Each write copies the current colour and replaces only its alpha, so red, green and blue
    /// changed during the fade are kept.
    /// </summary>
    public static Tween FadeTo(this Graphic g, float alpha, float seconds) =>
        Runner(g).To(() => g.Color.A, a => g.Color = g.Color with { A = a }, alpha, seconds).SetTarget(g);

    public static Tween FadeTo(this CanvasGroup group, float alpha, float seconds) =>
        Runner(group).To(() => group.Alpha, a => group.Alpha = a, alpha, seconds).SetTarget(group);

    /// <summary>
    /// Writes all four channels, alpha included, so it competes with a FadeTo running on the same
    /// graphic.
    /// </summary>
    public static Tween ColorTo(this Graphic g, Color color, float seconds) =>
        Runner(g).To(() => g.Color, c => g.Color = c, color, seconds).SetTarget(g);

    /// <summary>Counts a label's number up or down.</summary>
    public static Tween CountTo(this Label label, int from, int to, float seconds, string format = "{0}") =>
        Runner(label).To(() => from, v => { from = v; label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, v); }, to, seconds).SetTarget(label);
}
