/*
 * Pins down the client's tap judge and the picture geometry that feeds it, with plain numbers and
 * no game host. IsPointInsidePolygon counts the polygon edges met by the segment from a far point
 * to the tap, and an odd count means inside. PictureGeometry turns picture pixels and screen taps
 * into the centred, y-up, whole-number frame in which that count is made, so rounding and sign
 * there decide finds at the edges.
 */
using System.Numerics;
using Game.Match;
using Game.Match.Pictures;

namespace Game.Tests.Match.Round;

public class TapJudgeTests
{
    private static readonly List<PointModel> Square = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];

    /// <summary>
    /// The count is passed apart from the list, so a test can give the judge a shorter length than
    /// the list holds.
    /// </summary>
    private static bool Inside(IReadOnlyList<PointModel> polygon, float x, float y, int? count = null) =>
        DifferenceCheckService.IsPointInsidePolygon(polygon, count ?? polygon.Count, new Vector2(x, y));

    /// <summary>
    /// For (3, 6) the segment enters through the left side near (0, 3) and meets nothing else: one
    /// crossing, inside. For (10, 5) it enters through the bottom near (5, 0) and also ends on the
    /// right side: two crossings, outside.
    /// </summary>
    [Theory]
    [InlineData(3, 6, true)]
    [InlineData(0, 5, true)] // left side
    [InlineData(5, 0, true)] // bottom side
    [InlineData(10, 5, false)] // right side
    [InlineData(5, 10, false)] // top side
    [InlineData(0, 0, false)] // the corner: the ray meets both edges there
    [InlineData(5, 5, false)] // the ray runs through the corner (0, 0) on its way
    [InlineData(-1, 5, false)]
    [InlineData(11, 11, false)]
    public void A_tap_on_a_square_counts_by_the_ray_rule(float x, float y, bool inside) => Assert.Equal(inside, Inside(Square, x, y));

    [Fact]
    public void A_ray_through_a_vertex_crosses_both_edges_that_meet_there()
    {
        // The ray from (-5000, -5000) to (25, 25) runs through the vertex (10, 10): both edges there count,
        // so this point inside the triangle is judged outside; one off the diagonal is inside.
        List<PointModel> triangle = [new(10, 10), new(40, 20), new(20, 40)];
        var crossings = 0;
        // The remainder closes the outline: for j = 2 the edge runs from the last vertex back to
        // the first.
        for (var j = 0; j < 3; j++)
            if (DifferenceCheckService.FasterLineSegmentIntersection(new Vector2(-5000), new Vector2(25, 25), triangle[j], triangle[(j + 1) % 3])) crossings++;
        Assert.Equal(2, crossings);
        Assert.False(Inside(triangle, 25, 25));
        // Here the segment meets only the edge between (20, 40) and (10, 10), near (15, 25), so
        // the count is odd.
        Assert.True(Inside(triangle, 20, 30));
    }

    [Fact]
    public void Parallel_segments_never_cross_and_a_polygon_of_length_zero_holds_nothing()
    {
        // These two lie on one line and even overlap, yet parallel segments are ruled out before
        // any overlap could count.
        Assert.False(DifferenceCheckService.FasterLineSegmentIntersection(Vector2.Zero, new Vector2(10, 10), new Vector2(0, 0), new Vector2(5, 5)));
        Assert.False(Inside(Square, 5, 5, 0));
        Assert.False(Inside([], 5, 5));
    }

    /// <summary>
    /// Vertical means strictly taller than wide: 599 x 600 is vertical by one pixel, while the
    /// square 800 x 800 counts as horizontal.
    /// </summary>
    [Theory]
    [InlineData(600, 800, true, 495, 680)]
    [InlineData(800, 800, false, 1000, 330)]
    [InlineData(1000, 600, false, 1000, 330)]
    [InlineData(599, 600, true, 495, 680)]
    public void Orientation_follows_the_first_picture_and_picks_the_render_target_size(int w, int h, bool vertical, int rtw, int rth)
    {
        Assert.Equal(vertical, PictureGeometry.IsVertical(w, h));
        Assert.Equal((rtw, rth), PictureGeometry.RenderTargetSize(vertical));
    }

    /// <summary>
    /// For (10.9, 20.5) in 601 x 801, x is 10.9 - 300.5 = -289.6, which becomes -289 where flooring
    /// would give -290, and y is 400.5 - 20.5 = 380.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 600, 800, -300, 400)]
    [InlineData(300.7f, 400.2f, 600, 800, 0, 0)]
    [InlineData(10.9f, 20.5f, 601, 801, -289, 380)]
    [InlineData(599.9f, 799.9f, 600, 800, 299, -399)]
    public void Polygon_points_are_centred_with_y_up_and_truncated_toward_zero(float x, float y, float w, float h, int px, int py)
    {
        var point = PictureGeometry.ToPolygonPoint(PictureGeometry.ToPicture(x, y, w, h));
        Assert.Equal((px, py), (point.x, point.y));
    }

    /// <summary>
    /// The container's position is taken off before dividing by its scale: (50 - 10) / 2 = 20 and
    /// (50 - 20) / 2 = 15. The result is truncated, so -0.9 and 0.9 both land on 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 1, 0, 0)]
    [InlineData(82.5f, -41.25f, 0, 0, 0.825f, 100, -50)]
    [InlineData(50, 50, 10, 20, 2, 20, 15)]
    [InlineData(-0.9f, 0.9f, 0, 0, 1, 0, 0)]
    public void A_tap_maps_into_the_picture_through_the_container(float lx, float ly, float px, float py, float s, int x, int y)
    {
        var tap = PictureGeometry.TapToPicture(new Vector2(lx, ly), new Vector2(px, py), s, new Vector2(0.5f, 0.5f), new Vector2(495, 680));
        Assert.Equal(new Vector2(x, y), tap);
    }

    /// <summary>
    /// The box spans 0..10 by 0..8, giving (5, 4); the average of the points would be (4, 4). An
    /// empty list gives zero instead of failing.
    /// </summary>
    [Fact]
    public void The_centre_of_points_is_the_middle_of_their_box()
    {
        Assert.Equal(new Vector2(5, 4), PictureGeometry.GetPointsCentre([new(0, 0), new(10, 4), new(2, 8)]));
        Assert.Equal(Vector2.Zero, PictureGeometry.GetPointsCentre([]));
    }
}
