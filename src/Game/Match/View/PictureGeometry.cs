using System.Numerics;
using Game.Match.Pictures;

namespace Game.Match;

/// <summary>
/// The picture's coordinate rules: picture data (pixels, y from the top) becomes picture-centred
/// coordinates with y up, and the polygons keep those truncated toward zero.
/// </summary>
public static class PictureGeometry
{
    public static readonly Vector2 VerticalImagesSize = new(495, 680);
    public static readonly Vector2 HorizontalImagesSize = new(1000, 330);

    /// <summary>A pair is shown in portrait (side by side) when its first picture is narrower than tall.</summary>
    public static bool IsVertical(int width, int height) => width < height;

    /// <summary>The render-target size of each picture, whole pixels.</summary>
    public static (int Width, int Height) RenderTargetSize(bool isVertical)
    {
        var size = isVertical ? VerticalImagesSize : HorizontalImagesSize;
        return ((int)size.X, (int)size.Y);
    }

    public static Vector2 ToPicture(float x, float y, float width, float height) => new(x - width / 2f, height / 2f - y);

    public static PointModel ToPolygonPoint(Vector2 picture) => new((int)picture.X, (int)picture.Y);

    /// <summary>
    /// A tap's picture point from its position in the raw image's local space and the picture
    /// container's place, x scale, pivot and size; each axis truncated toward zero.
    /// </summary>
    public static Vector2 TapToPicture(Vector2 local, Vector2 containerPosition, float scale, Vector2 pivot, Vector2 size)
    {
        var x = -(int)(containerPosition.X / scale - local.X / scale - (pivot.X * size.X - 0.5f * size.X));
        var y = -(int)(containerPosition.Y / scale - local.Y / scale - (pivot.Y * size.Y - 0.5f * size.Y));
        return new Vector2(x, y);
    }

    /// <summary>The centre of the bounding box of some points; (0, 0) for none.</summary>
    public static Vector2 GetPointsCentre(IReadOnlyList<Vector2> points)
    {
        if (points.Count == 0) return Vector2.Zero;
        var lo = new Vector2(9999, 9999);
        var hi = new Vector2(-9999, -9999);
        foreach (var p in points)
        {
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }

        return lo + (hi - lo) * 0.5f;
    }
}
