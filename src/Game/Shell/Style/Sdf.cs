using System.Numerics;

namespace Game.Shell.Style;

/// <summary>
/// Signed distances of simple shapes (negative inside), the building blocks of the drawn icons, avatars and
/// panels. Shapes combine by <see cref="Union"/> and <see cref="Subtract"/>; the painter turns a distance
/// into anti-aliased coverage.
/// </summary>
public delegate float Shape(Vector2 p);

public static class Sdf
{
    public static Shape Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>An ellipse; the distance is approximate but exact enough for edges a pixel wide.</summary>
    public static Shape Ellipse(Vector2 centre, Vector2 radii) => p =>
    {
        var q = (p - centre) / radii;
        var len = q.Length();
        return (len - 1f) * MathF.Min(radii.X, radii.Y);
    };

    public static Shape RoundedRect(float x, float y, float width, float height, float radius)
    {
        var centre = new Vector2(x + width / 2, y + height / 2);
        var half = new Vector2(width / 2, height / 2);
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return p =>
        {
            var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    /// <summary>A stroke of <paramref name="width"/> along the segment, with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float width) => p => SegmentDistance(p, a, b) - width / 2;

    /// <summary>A stroke along connected points, with round joints.</summary>
    public static Shape Polyline(Vector2[] points, float width, bool closed = false) => p =>
    {
        var d = float.MaxValue;
        for (var i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, SegmentDistance(p, points[i], points[i + 1]));
        if (closed && points.Length > 2) d = MathF.Min(d, SegmentDistance(p, points[^1], points[0]));
        return d - width / 2;
    };

    /// <summary>A ring of <paramref name="width"/> centred on the circle.</summary>
    public static Shape Ring(Vector2 centre, float radius, float width) => p => MathF.Abs(Vector2.Distance(p, centre) - radius) - width / 2;

    /// <summary>A filled polygon (any winding, even-odd inside).</summary>
    public static Shape Polygon(Vector2[] points) => p =>
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            d = MathF.Min(d, SegmentDistance(p, a, b));
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -d : d;
    };

    /// <summary>A regular star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] StarPoints(Vector2 centre, float outer, float inner, int points = 5, float turn = 0f)
    {
        var list = new Vector2[points * 2];
        for (var i = 0; i < list.Length; i++)
        {
            var a = turn + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            list[i] = centre + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
        }
        return list;
    }

    public static Shape Union(params Shape[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    public static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));

    public static Shape Subtract(Shape from, Shape cut) => p => MathF.Max(from(p), -cut(p));

    /// <summary>Grows (positive) or shrinks the shape, rounding its corners.</summary>
    public static Shape Offset(Shape s, float by) => p => s(p) - by;

    public static Shape Move(Shape s, Vector2 by) => p => s(p - by);

    /// <summary>The half-plane below (larger y than) <paramref name="y"/>.</summary>
    public static Shape Below(float y) => p => y - p.Y;

    public static Shape Above(float y) => p => p.Y - y;

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len <= 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
