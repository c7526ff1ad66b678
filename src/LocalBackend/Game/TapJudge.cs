namespace LocalBackend.Game;

/// <summary>
/// Which difference of a picture a tap lands in, judged as the client judges its own taps: the segment
/// from a far point below and left of the picture to the tap is tested against every edge of an outline,
/// ends included, and an odd number of crossings puts the tap inside. First region first. So a tap on an
/// edge that faces the far point is inside, one on an edge facing away is outside, and the server and the
/// client agree on every edge and corner of an outline with whole-pixel corners.
/// </summary>
public static class TapJudge
{
    /// <summary>The far end of every tested segment, in picture pixels (y down): far below and left, as the client's is.</summary>
    public static readonly PicturePoint FarPoint = new(-5000, 5000);

    /// <summary>The index of the first region containing (x, y), or -1.</summary>
    public static int Find(IReadOnlyList<PictureRegion> regions, float x, float y)
    {
        for (var i = 0; i < regions.Count; i++)
            if (Inside(regions[i].Path, x, y)) return i;
        return -1;
    }

    /// <summary>An odd count of edges that the segment from <see cref="FarPoint"/> to (x, y) meets; an outline without points holds nothing.</summary>
    public static bool Inside(IReadOnlyList<PicturePoint> path, float x, float y)
    {
        var crossings = 0;
        var tap = new PicturePoint(x, y);
        for (var j = 0; j < path.Count; j++)
            if (Crosses(FarPoint, tap, path[j], path[j == path.Count - 1 ? 0 : j + 1])) crossings++;
        return crossings % 2 == 1;
    }

    /// <summary>Closed segments p1–p2 and p3–p4 meet, ends included; parallel or collinear ones never do. Single precision, no division, as the client computes it.</summary>
    public static bool Crosses(PicturePoint p1, PicturePoint p2, PicturePoint p3, PicturePoint p4)
    {
        float ax = p2.X - p1.X, ay = p2.Y - p1.Y;
        float bx = p3.X - p4.X, by = p3.Y - p4.Y;
        float cx = p1.X - p3.X, cy = p1.Y - p3.Y;
        var den = ay * bx - ax * by;
        if (den == 0f) return false;
        var alpha = by * cx - bx * cy;
        var beta = ax * cy - ay * cx;
        if (den > 0f) return alpha >= 0f && alpha <= den && beta >= 0f && beta <= den;
        return alpha <= 0f && alpha >= den && beta <= 0f && beta >= den;
    }
}
