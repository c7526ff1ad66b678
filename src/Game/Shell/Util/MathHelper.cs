using System.Numerics;

namespace Game.Shell.Util;

/// <summary>One hit of a ray cast: what was hit (none for an empty slot), where, and how far along the ray.</summary>
public readonly record struct RaycastHit(object? Collider, Vector3 Point, float Distance);

/// <summary>Vector helpers that write into caller-supplied variables and allocate nothing.</summary>
public static class MathHelper
{
    private const float FarAway = 9999f;

    public static bool FastApproximately(float a, float b, float threshold) => MathF.Abs(a - b) <= threshold;

    /// <summary>The hit with a collider nearest along the ray; the first hit when none qualifies. Needs at least one hit.</summary>
    public static void GetNearestHit(RaycastHit[] hits, Vector3 origin, ref RaycastHit result)
    {
        var best = FarAway;
        var chosen = 0;
        for (var i = 0; i < hits.Length; i++)
        {
            if (hits[i].Collider == null || !(hits[i].Distance < best)) continue;
            chosen = i;
            best = Vector3.Distance(origin, hits[i].Point);
        }
        result = hits[chosen];
    }

    /// <summary>The point nearest to origin (the first of equally near ones); the first point when all are 9999 or more away.</summary>
    public static void GetNearestPoint(Vector3[] points, Vector3 origin, ref Vector3 result)
    {
        var best = FarAway;
        var chosen = 0;
        for (var i = 0; i < points.Length; i++)
        {
            var distance = Vector3.Distance(origin, points[i]);
            if (!(distance < best)) continue;
            chosen = i;
            best = distance;
        }
        result = points[chosen];
    }

    public static void ToZero(ref Vector2 vector) => vector = Vector2.Zero;

    public static void ToZero(ref Vector3 vector) => vector = Vector3.Zero;

    public static void LerpNonAlloc(Vector3 a, Vector3 b, ref Vector3 result, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        result = new Vector3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
    }

    public static void ClampMagnitude(ref Vector2 vector, float maxLength)
    {
        var result = vector;
        ClampMagnitudeNonAlloc(vector, ref result, maxLength);
        vector = result;
    }

    public static void ClampMagnitudeNonAlloc(Vector2 vector, ref Vector2 result, float maxLength)
    {
        var squared = (double)vector.X * vector.X + (double)vector.Y * vector.Y;
        if (squared > (double)maxLength * maxLength)
        {
            var length = Math.Sqrt(squared);
            result = new Vector2((float)(vector.X / length * maxLength), (float)(vector.Y / length * maxLength));
        }
        else
        {
            result = vector;
        }
    }
}
