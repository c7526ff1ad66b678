/*
 * Checks on a square of side 4 which points Hull keeps and which Contains puts inside.
 */
namespace PictureGen.Tests;

public sealed class PolygonTests
{
    [Fact]
    public void HullDropsInnerAndCollinearPoints()
    {
        // Here (2, 0) lies on an edge, and (2, 2) and (1, 3) lie inside.
        var hull = Polygon.Hull([(0, 0), (4, 0), (2, 0), (4, 4), (0, 4), (2, 2), (1, 3)]);
        Assert.Equal(4, hull.Count);
        Assert.DoesNotContain((2f, 2f), hull);
        Assert.DoesNotContain((2f, 0f), hull);
    }

    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(5, 2, false)]
    [InlineData(-1, 2, false)]
    [InlineData(3.9f, 0.1f, true)]
    public void ContainsTellsInsideFromOutside(float x, float y, bool inside) =>
        Assert.Equal(inside, Polygon.Contains([(0, 0), (4, 0), (4, 4), (0, 4), (0, 2)], x, y));
}
