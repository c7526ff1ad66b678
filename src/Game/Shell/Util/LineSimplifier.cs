using System.Numerics;

namespace Game.Shell.Util;

/// <summary>Ramer-Douglas-Peucker polyline simplification, with an explicit stack instead of recursion.</summary>
public static class LineSimplifier
{
    /// <summary>Removes, in place, the points that lie within <paramref name="tolerance"/> of the simplified line. The ends stay.</summary>
    public static void Simplify(List<Vector3>? points, float tolerance)
    {
        if (points == null || points.Count < 3) return;
        var count = points.Count;
        var keep = new bool[count];
        keep[0] = true;
        keep[count - 1] = true;
        var stack = new Stack<(int Start, int End)>();
        stack.Push((0, count - 1));
        while (stack.Count > 0)
        {
            var (start, end) = stack.Pop();
            if (start + 1 >= end) continue;
            var greatest = 0f;
            var index = 0;
            for (var i = start + 1; i < end; i++)
            {
                var distance = PerpendicularDistance(points[i], points[start], points[end]);
                if (distance > greatest)
                {
                    greatest = distance;
                    index = i;
                }
            }
            if (greatest > tolerance)
            {
                keep[index] = true;
                stack.Push((start, index));
                stack.Push((index, end));
            }
        }
        for (var i = count - 2; i >= 1; i--)
            if (!keep[i]) points.RemoveAt(i);
    }

    /// <summary>The distance from p to the segment a-b (not to the infinite line).</summary>
    public static float PerpendicularDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var d = b - a;
        var squared = d.LengthSquared();
        if (squared == 0f) return Vector3.Distance(p, a);
        var t = Math.Clamp(Vector3.Dot(p - a, d) / squared, 0f, 1f);
        return Vector3.Distance(p, a + d * t);
    }
}
