using System.Numerics;

namespace Engine.Tweening;

/// <summary>Punch, shake and jump: movements that come back to (or land on) a point.</summary>
public static class TweenShapes
{
    /// <summary>Springs away by <paramref name="punch"/> and back, ending at the start value.</summary>
    public static ShapeTween<Vector2> Punch(this TweenRunner runner, Func<Vector2> getter, Action<Vector2> setter,
        Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var v = Math.Max(1, vibrato);
        var e = Math.Clamp(elasticity, 0f, 1f);
        return runner.Add(new ShapeTween<Vector2>(getter, setter, (start, t) =>
        {
            var s = MathF.Sin(t * MathF.PI * v);
            if (s < 0f) s *= e;
            return start + punch * (s * (1f - t));
        }, duration));
    }

    public static ShapeTween<Vector3> Punch(this TweenRunner runner, Func<Vector3> getter, Action<Vector3> setter,
        Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var v = Math.Max(1, vibrato);
        var e = Math.Clamp(elasticity, 0f, 1f);
        return runner.Add(new ShapeTween<Vector3>(getter, setter, (start, t) =>
        {
            var s = MathF.Sin(t * MathF.PI * v);
            if (s < 0f) s *= e;
            return start + punch * (s * (1f - t));
        }, duration));
    }

    /// <summary>Shakes around the start value with fading strength, ending at it. The same seed gives the same shake.</summary>
    public static ShapeTween<Vector2> Shake(this TweenRunner runner, Func<Vector2> getter, Action<Vector2> setter,
        float strength, float duration, int vibrato = 10, int seed = 1)
    {
        var rng = new Random(seed);
        float px = rng.NextSingle() * MathF.Tau, py = rng.NextSingle() * MathF.Tau;
        var v = Math.Max(1, vibrato);
        return runner.Add(new ShapeTween<Vector2>(getter, setter, (start, t) =>
        {
            var fade = strength * (1f - t);
            return start + new Vector2(MathF.Sin(t * v * MathF.Tau + px), MathF.Sin(t * v * 1.37f * MathF.Tau + py)) * fade;
        }, duration));
    }

    /// <summary>Moves to <paramref name="end"/> in <paramref name="jumps"/> hops of height <paramref name="power"/> (upwards is +y).</summary>
    public static ShapeTween<Vector2> Jump(this TweenRunner runner, Func<Vector2> getter, Action<Vector2> setter,
        Vector2 end, float power, int jumps, float duration)
    {
        var n = Math.Max(1, jumps);
        return runner.Add(new ShapeTween<Vector2>(getter, setter, (start, t) => t >= 1f ? end :
            Vector2.Lerp(start, end, t) + new Vector2(0f, power * MathF.Abs(MathF.Sin(MathF.PI * n * t))), duration));
    }
}
