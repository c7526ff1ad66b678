/*
 * Builds convex hulls with a sorted two-pass chain and tests points by counting edge crossings;
 * the two methods share no state, and each works on its arguments alone.
 */
namespace PictureGen;

/// <summary>Convex hulls and point tests for difference outlines.</summary>
public static class Polygon
{
    /// <summary>The convex hull, counter-clockwise in screen terms, without repeated or collinear points.</summary>
    public static List<(float X, float Y)> Hull(IEnumerable<(float X, float Y)> points)
    {
        var p = points.Distinct().OrderBy(q => q.X).ThenBy(q => q.Y).ToList();
        if (p.Count < 3) return p;
        var hull = new List<(float X, float Y)>(p.Count * 2);
        static double Cross((float X, float Y) o, (float X, float Y) a, (float X, float Y) b) =>
            ((double)a.X - o.X) * ((double)b.Y - o.Y) - ((double)a.Y - o.Y) * ((double)b.X - o.X);
        foreach (var q in p)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], q) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(q);
        }
        // The second pass may pop its own points but not those of the finished first chain, so
        // popping needs at least one point beyond it.
        var lower = hull.Count + 1;
        for (var i = p.Count - 2; i >= 0; i--)
        {
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p[i]) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p[i]);
        }
        // The second pass ends on p[0], which already opens the list.
        hull.RemoveAt(hull.Count - 1);
        return hull;
    }

    /// <summary>Even-odd test; points on an edge may fall either way.</summary>
    public static bool Contains(IReadOnlyList<(float X, float Y)> polygon, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var (xi, yi) = polygon[i];
            var (xj, yj) = polygon[j];
            // The first condition also rules out horizontal edges, so yj - yi is not zero when the
            // division runs.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }
}
