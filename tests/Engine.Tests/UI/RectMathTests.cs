/*
 * Checks the geometry below the UI: anchored rectangles, local matrices, canvas scaling, rectangle
 * tests and the window of a recycled list. RectMath is tested as pure functions with worked
 * numbers. RecyclingWindow gets callbacks that create, bind and activate plain Row objects, so the
 * tests can see which rows exist and what they show without a canvas.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(Engine.Tests.Support.UiCollection.Name)]
public class RectMathTests
{
    /// <summary>
    /// Spans -400 to 400 and -300 to 300 around the origin, with y pointing up.
    /// </summary>
    private static readonly Rect Parent = new(-400, -300, 800, 600); // centred pivot

    [Theory]
    // anchors at centre, fixed size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, 10f, 20f)]
    // stretched full, inset by 20 on each side
    [InlineData(0f, 0f, 1f, 1f, -40f, -40f, 0.5f, 0.5f, 0f, 0f, 760f, 560f, 0f, 0f)]
    // top-left anchor, pivot top-left
    [InlineData(0f, 1f, 0f, 1f, 100f, 50f, 0f, 1f, 5f, -5f, 100f, 50f, -395f, 295f)]
    // stretched horizontally at the bottom
    [InlineData(0f, 0f, 1f, 0f, 0f, 80f, 0.5f, 0f, 0f, 0f, 800f, 80f, 0f, -300f)]
    public void SizeAndPivotPosition(float aminx, float aminy, float amaxx, float amaxy, float sdx, float sdy,
        float px, float py, float apx, float apy, float w, float h, float lx, float ly)
    {
        var amin = new Vector2(aminx, aminy);
        var amax = new Vector2(amaxx, amaxy);
        var pivot = new Vector2(px, py);
        // Size is the anchor span times the parent's size plus the size delta: stretched full with
        // -40 gives 800 - 40 = 760.
        var rect = RectMath.LocalRect(Parent, amin, amax, new Vector2(sdx, sdy), pivot);
        Assert.Equal(w, rect.Width, 3);
        Assert.Equal(h, rect.Height, 3);
        // The rectangle is relative to its own pivot, so its left edge lies the pivot's share of
        // the width to the left of zero.
        Assert.Equal(-px * w, rect.X, 3);
        // For the top-left case the anchor point is (-400, 300), and the anchored offset (5, -5)
        // gives (-395, 295).
        var pos = RectMath.PivotInParent(Parent, amin, amax, new Vector2(apx, apy), pivot);
        Assert.Equal(lx, pos.X, 3);
        Assert.Equal(ly, pos.Y, 3);
        // The inverse must return the offset that produced pos, here without tolerance.
        Assert.Equal(new Vector2(apx, apy), RectMath.AnchoredPositionFor(Parent, amin, amax, pivot, pos));
    }

    [Fact]
    public void LocalMatrixScalesThenRotatesThenMoves()
    {
        var m = RectMath.LocalMatrix(new Vector2(10, 0), 90f, new Vector2(2, 2));
        // (1, 0) scales to (2, 0), turns by 90 degrees to (0, 2) and moves to (10, 2). Moving
        // before the turn would swing the offset around as well.
        var p = Vector2.Transform(new Vector2(1, 0), m);
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        Assert.True(Matrix3x2.Invert(m, out var inv));
        var back = Vector2.Transform(p, inv);
        Assert.Equal(1f, back.X, 3);
        Assert.Equal(0f, back.Y, 3);
    }

    /// <summary>
    /// A match of 0 takes the width ratio and 1 the height ratio. Halfway, ratios of 2 and 1 give
    /// √2, the geometric mean, not 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 0f, 1f)]
    [InlineData(960f, 540f, 0f, 0.5f)]
    [InlineData(1920f, 2160f, 1f, 2f)]
    [InlineData(1920f, 2160f, 0f, 1f)]
    [InlineData(3840f, 1080f, 0.5f, 1.41421f)]
    public void ScalerMatchesWidthOrHeight(float sw, float sh, float match, float expected) =>
        Assert.Equal(expected, RectMath.ScaleFactor(new Vector2(sw, sh), new Vector2(1920, 1080), match), 3);

    [Fact]
    public void RectIntersectAndContains()
    {
        var a = new Rect(0, 0, 10, 10);
        var b = new Rect(5, 5, 10, 10);
        Assert.Equal(new Rect(5, 5, 5, 5), a.Intersect(b));
        // Rectangles that do not meet give a width of zero, not a negative one.
        Assert.Equal(0f, a.Intersect(new Rect(20, 20, 1, 1)).Width);
        // The far edges count as inside.
        Assert.True(a.Contains(new Vector2(10, 10)));
        Assert.False(a.Contains(new Vector2(10.1f, 0)));
    }
}

[Collection(Engine.Tests.Support.UiCollection.Name)]
public class RecyclingWindowTests
{
    /// <summary>
    /// Index starts at -1, so a row that was never bound cannot pass for row 0.
    /// </summary>
    private sealed class Row { public int Index = -1; public bool Active; }

    /// <summary>
    /// Four rows of 50 fill the viewport of 200 exactly.
    /// </summary>
    private static RecyclingWindow<Row> Make(List<Row> created) => new(
        () => { var r = new Row(); created.Add(r); return r; },
        (r, i) => r.Index = i,
        (r, a) => r.Active = a) { ItemHeight = 50, ViewportHeight = 200 };

    [Fact]
    public void CreatesRowsForTheVisibleWindowOnly()
    {
        var created = new List<Row>();
        var w = Make(created);
        w.SetCount(1000, 0);
        Assert.Equal(0, w.FirstVisible);
        // The fifth row only touches the bottom edge at offset 200, yet it counts as visible.
        Assert.Equal(4, w.LastVisible);
        Assert.Equal(5, created.Count);
        Assert.Equal(50000f, w.ContentHeight);
    }

    [Fact]
    public void ScrollingRebindsRecycledRowsWithoutCreatingMore()
    {
        var created = new List<Row>();
        var w = Make(created);
        w.SetCount(1000, 0);
        // Steps of 37 do not line up with the row height of 50, so the window stops at many
        // partial offsets.
        for (var offset = 0f; offset <= 20000f; offset += 37f) w.Update(offset);
        Assert.True(created.Count <= 6);
        // 10025 / 50 = 200.5 puts row 200 at the top, and the bottom edge at 10225 falls in row
        // 204.
        w.Update(10025f);
        Assert.Equal(200, w.FirstVisible);
        Assert.Equal(204, w.LastVisible);
        var shown = w.ShownRows.Keys.OrderBy(i => i).ToArray();
        Assert.Equal(new[] { 200, 201, 202, 203, 204 }, shown);
        Assert.All(w.ShownRows, kv => Assert.Equal(kv.Key, kv.Value.Index));
        Assert.All(w.ShownRows, kv => Assert.True(kv.Value.Active));
        // Rows beyond the five shown are kept for reuse but must be inactive.
        Assert.Equal(created.Count - 5, created.Count(r => !r.Active));
    }

    /// <summary>
    /// Far past the end the window still holds five rows, so it starts at 995 and not at 49800 / 50
    /// = 996.
    /// </summary>
    [Theory]
    [InlineData(-20f, 0, 4)]
    [InlineData(1e9f, 995, 999)]
    public void OffsetsPastTheEndsClamp(float offset, int first, int last)
    {
        var w = Make(new List<Row>());
        w.SetCount(1000, 0);
        w.Update(offset);
        Assert.Equal(first, w.FirstVisible);
        Assert.Equal(last, w.LastVisible);
    }

    [Fact]
    public void ShrinkingTheCountReleasesRowsAndEmptyListShowsNone()
    {
        var created = new List<Row>();
        var w = Make(created);
        w.SetCount(1000, 0);
        // Three of the five rows lose their item and are released; the zero count then releases
        // the other two. The objects stay in created, now inactive.
        w.SetCount(2, 0);
        Assert.Equal(2, w.ShownRows.Count);
        w.SetCount(0, 0);
        Assert.Empty(w.ShownRows);
        Assert.All(created, r => Assert.False(r.Active));
    }
}
