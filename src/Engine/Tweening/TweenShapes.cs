using System.Numerics;

namespace Engine.Tweening;

/// <summary>Punch, shake and jump: movements that come back to (or land on) a point.</summary>
public static class TweenShapes
{
    /// <summary>Springs away by <paramref name="punch"/> and back, ending at the start value.</summary>
    public static ShapeTween<Vector2> Punch(this TweenRunner runner, Func<Vector2> getter, Action<Vector2> setter,
        Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var (v, e) = PunchShape(vibrato, elasticity);
        return runner.Add(new ShapeTween<Vector2>(getter, setter, (start, t) => start + punch * PunchAt(t, v, e), duration));
    }

    public static ShapeTween<Vector3> Punch(this TweenRunner runner, Func<Vector3> getter, Action<Vector3> setter,
        Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var (v, e) = PunchShape(vibrato, elasticity);
        return runner.Add(new ShapeTween<Vector3>(getter, setter, (start, t) => start + punch * PunchAt(t, v, e), duration));
    }

    private static (int Vibrato, float Elasticity) PunchShape(int vibrato, float elasticity) =>
        (Math.Max(1, vibrato), Math.Clamp(elasticity, 0f, 1f));

    /// <summary>Share of the punch at progress t: a decaying swing whose backswings are scaled by the elasticity.</summary>
    private static float PunchAt(float t, int vibrato, float elasticity)
    {
        var s = MathF.Sin(t * MathF.PI * vibrato);
        if (s < 0f) s *= elasticity;
        return s * (1f - t);
    }

    /// <summary>
    /// Shakes around the start value in <paramref name="vibrato"/> kicks, ending at it. Each kick turns back from
    /// the last by 180° give or take up to <paramref name="randomness"/> degrees; with <paramref name="fadeOut"/>
    /// the kicks shrink to nothing. The same seed gives the same shake.
    /// </summary>
    public static ShapeTween<Vector2> Shake(this TweenRunner runner, Func<Vector2> getter, Action<Vector2> setter,
        float strength, float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true, int seed = 1)
    {
        var n = Math.Max(1, vibrato);
        var rng = new Random(seed);
        var spread = Math.Clamp(randomness, 0f, 180f);
        // Offsets at the ends of the segments: rest, n kicks, rest; computed once so each frame only interpolates.
        var points = new Vector2[n + 2];
        var angle = rng.NextSingle() * 360f;
        for (var k = 1; k <= n; k++)
        {
            var amplitude = fadeOut ? strength * (1f - (k - 1f) / n) : strength;
            var rad = angle * MathF.PI / 180f;
            points[k] = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * amplitude;
            angle += 180f + (rng.NextSingle() * 2f - 1f) * spread;
        }
        return runner.Add(new ShapeTween<Vector2>(getter, setter, (start, t) =>
        {
            if (t >= 1f) return start;
            var f = Math.Max(t, 0f) * (n + 1);
            var k = Math.Min((int)f, n);
            return start + Vector2.Lerp(points[k], points[k + 1], f - k);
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
