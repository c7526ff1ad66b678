using System.Numerics;
using Game.Match;
using LocalBackend.Game;

namespace Game.Tests.Match.Round;

/// <summary>
/// One table of taps on the edges and corners of outlines, run against the client's judge (after the
/// client's own conversion of the picture data) and the local server's: the two must agree, or a tap the
/// client counts as a find would be a miss on the server, or the other way round. The answers follow the
/// client's rule: the segment from the far point below and left to the tap meets an odd number of edges.
/// </summary>
public class SharedTapJudgeTests
{
    private const int Width = 1000, Height = 800;

    // Picture pixels, y down. 0: the square 100..200 x 100..200. 1: an L in 300..400 x 100..200 whose
    // lower right quarter (350..400 x 150..200) is left out. 2: a triangle with a long slanted edge.
    private static readonly (float X, float Y)[][] Outlines =
    [
        [(100, 100), (200, 100), (200, 200), (100, 200)],
        [(300, 100), (400, 100), (400, 150), (350, 150), (350, 200), (300, 200)],
        [(500, 300), (700, 300), (500, 500)],
    ];

    public static TheoryData<int, int, int, string> Taps => new()
    {
        { 150, 150, 0, "inside the square" },
        { 100, 150, 0, "the square's left edge, facing the far point" },
        { 150, 200, 0, "its lower edge, facing the far point" },
        { 200, 150, -1, "its right edge, facing away" },
        { 150, 100, -1, "its upper edge, facing away" },
        { 100, 200, -1, "its lower left corner: both edges meet the segment there" },
        { 100, 100, -1, "its upper left corner" },
        { 200, 200, -1, "its lower right corner" },
        { 200, 100, 0, "its upper right corner: the segment enters first" },
        { 99, 150, -1, "a pixel left of the square" },
        { 150, 201, -1, "a pixel below it" },
        { 375, 175, -1, "the L's cut-out quarter" },
        { 350, 175, -1, "the cut-out's inner side, facing away from the far point" },
        { 375, 150, 1, "the cut-out's upper side, facing the far point across the cut-out" },
        { 350, 150, 1, "the L's inner corner" },
        { 300, 150, 1, "the L's left edge" },
        { 325, 200, 1, "the L's lower edge" },
        { 400, 125, -1, "the L's right edge" },
        { 550, 350, 2, "inside the triangle" },
        { 500, 400, 2, "the triangle's left edge" },
        { 600, 400, -1, "the middle of its slanted edge, facing away" },
        { 600, 300, -1, "its upper edge" },
        { 500, 500, -1, "its lower corner" },
        { 601, 401, -1, "just beyond the slanted edge" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void The_client_and_the_server_judge_a_tap_alike(int x, int y, int expected, string where)
    {
        var server = TapJudge.Find(Outlines.Select(o => new PictureRegion(0, 0, Width, Height, o.Select(p => new PicturePoint(p.X, p.Y)).ToList())).ToList(), x, y);
        Assert.True(expected == server, $"{where}: the server judged {server}, expected {expected}");
        var client = Client(x, y);
        Assert.True(expected == client, $"{where}: the client judged {client}, expected {expected}");
    }

    // Segments that meet exactly at an end of one of them, each edge in both directions (so in both signs of the
    // judges' denominator): the ends count, so a tap exactly on an edge, or an edge's end exactly on the segment, crosses.
    public static TheoryData<int, int, int, int, int, int, int, int, string> Ends => new()
    {
        { 0, 0, 2, 0, 2, -1, 2, 1, "the tap on the middle of an upward edge" },
        { 0, 0, 2, 0, 2, 1, 2, -1, "the tap on the middle of a downward edge" },
        { 2, 0, 4, 0, 2, -1, 2, 1, "the far point on an upward edge" },
        { 2, 0, 4, 0, 2, 1, 2, -1, "the far point on a downward edge" },
        { 0, 0, 4, 0, 2, 0, 2, 1, "an edge starting on the segment, going up" },
        { 0, 0, 4, 0, 2, 0, 2, -1, "an edge starting on the segment, going down" },
        { 0, 0, 4, 0, 2, 1, 2, 0, "an edge ending on the segment, coming down" },
        { 0, 0, 4, 0, 2, -1, 2, 0, "an edge ending on the segment, coming up" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Both_judges_count_segments_meeting_at_an_end_as_crossing(int x1, int y1, int x2, int y2, int x3, int y3, int x4, int y4, string where)
    {
        Assert.True(DifferenceCheckService.FasterLineSegmentIntersection(new Vector2(x1, y1), new Vector2(x2, y2), new Vector2(x3, y3), new Vector2(x4, y4)), "client: " + where);
        Assert.True(TapJudge.Crosses(new PicturePoint(x1, y1), new PicturePoint(x2, y2), new PicturePoint(x3, y3), new PicturePoint(x4, y4)), "server: " + where);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_exactly_on_an_edge_facing_the_far_point_is_a_find_whichever_way_the_outline_runs(bool reversed)
    {
        (float X, float Y)[] square = [(100, 100), (200, 100), (200, 200), (100, 200)];
        if (reversed) Array.Reverse(square);
        var server = TapJudge.Find([new PictureRegion(0, 0, Width, Height, square.Select(p => new PicturePoint(p.X, p.Y)).ToList())], 100, 150);
        Assert.Equal(0, server);
        var tap = PictureGeometry.ToPicture(100, 150, Width, Height);
        var polygon = square.Select(p => PictureGeometry.ToPolygonPoint(PictureGeometry.ToPicture(p.X, p.Y, Width, Height))).ToList();
        Assert.True(DifferenceCheckService.IsPointInsidePolygon(polygon, polygon.Count, new Vector2(tap.X, tap.Y)));
    }

    // The client's frame: picture-centred, y up, corners truncated toward zero, as its picture view builds them.
    private static int Client(int x, int y)
    {
        var tap = PictureGeometry.ToPicture(x, y, Width, Height);
        for (var i = 0; i < Outlines.Length; i++)
        {
            var polygon = Outlines[i].Select(p => PictureGeometry.ToPolygonPoint(PictureGeometry.ToPicture(p.X, p.Y, Width, Height))).ToList();
            if (DifferenceCheckService.IsPointInsidePolygon(polygon, polygon.Count, new Vector2(tap.X, tap.Y))) return i;
        }

        return -1;
    }
}
