namespace LocalBackend.Game;

/// <summary>Which difference of a picture a tap lands in: an even-odd test of the point against each outline, first region first.</summary>
public static class TapJudge
{
    /// <summary>The index of the first region containing (x, y), or -1.</summary>
    public static int Find(IReadOnlyList<PictureRegion> regions, float x, float y)
    {
        for (var i = 0; i < regions.Count; i++)
        {
            var region = regions[i];
            // The bounding box rules most regions out cheaply.
            if (x < region.X || y < region.Y || x > region.X + region.Width || y > region.Y + region.Height) continue;
            if (region.Path.Count < 3 ? true : Inside(region.Path, x, y)) return i;
        }
        return -1;
    }

    /// <summary>Even-odd rule with a horizontal ray; a region without an outline is its box.</summary>
    public static bool Inside(IReadOnlyList<PicturePoint> path, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = path.Count - 1; i < path.Count; j = i++)
        {
            var a = path[i];
            var b = path[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
