/*
 * Tests pure helper code that needs no running engine: polyline simplification, ini parsing,
 * shuffling, a two-level dictionary, vector maths and sort comparers. The tests build small inputs
 * in memory, call the helper directly and compare the exact result, so no state passes from one
 * test to another. Several helpers change their argument in place or write through a ref
 * parameter, so the tests check the variable passed in rather than a return value. Edge cases such
 * as null, empty input and a value exactly on a limit are pinned as part of the contract.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Backend.Data;
using Game.Shell.Util;
using UserBadge = Game.Api.UserBadge;
using TavrixTableHouseLevelsItem = Game.Api.TavrixTableHouseLevelsItem;

namespace Game.Tests.Shell;

public sealed class LineSimplifierTests
{
    /// <summary>
    /// Reads the numbers as x, y pairs with z at 0, so Line(0, 0, 5, 5) gives two points. The count
    /// must be even, or the read of xy[i + 1] runs past the end.
    /// </summary>
    private static List<Vector3> Line(params float[] xy)
    {
        var list = new List<Vector3>();
        for (var i = 0; i < xy.Length; i += 2) list.Add(new Vector3(xy[i], xy[i + 1], 0));
        return list;
    }

    [Fact]
    public void NullAndTwoPointsStayUnchanged()
    {
        LineSimplifier.Simplify(null, 1);
        var two = Line(0, 0, 5, 5);
        LineSimplifier.Simplify(two, 0);
        Assert.Equal(Line(0, 0, 5, 5), two);
    }

    /// <summary>
    /// A middle point on the chord lies at distance 0, which does not exceed even a tolerance of 0,
    /// so it is dropped in both cases.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void CollinearMiddlePointGoes(float tolerance)
    {
        var line = Line(0, 0, 1, 0, 2, 0);
        LineSimplifier.Simplify(line, tolerance);
        Assert.Equal(Line(0, 0, 2, 0), line);
    }

    /// <summary>
    /// The point farthest from the chord (0,0)-(10,0) is (5,2), at distance 2. A tolerance of 2 is
    /// not exceeded, so only the ends remain. At 1.999 the line splits at (5,2), and (3,1) and
    /// (7,1) then lie about 0.19 from the new chords and go.
    /// </summary>
    [Theory]
    [InlineData(2f, new float[] { 0, 0, 10, 0 })]
    [InlineData(1.999f, new float[] { 0, 0, 5, 2, 10, 0 })]
    public void ASegmentSplitsOnlyWhenItsGreatestDistanceExceedsTheTolerance(float tolerance, float[] expected)
    {
        var line = Line(0, 0, 3, 1, 5, 2, 7, 1, 10, 0);
        LineSimplifier.Simplify(line, tolerance);
        Assert.Equal(Line(expected), line);
    }

    [Fact]
    public void KeepsTheCornersOfAZigzag()
    {
        // Against the chord from (0,0) to (2,10) the corner (2,0) is farthest, at about 1.96, so
        // the line splits there. The other inner points are then no more than 0.01 from their
        // half's chord and go.
        var line = Line(0, 0, 1, 0.01f, 2, 0, 2, 5, 2.01f, 6, 2, 10);
        LineSimplifier.Simplify(line, 0.5f);
        Assert.Equal(Line(0, 0, 2, 0, 2, 10), line);
    }

    /// <summary>
    /// With both ends equal the distance is to that point. For (13,4) and (-3,4) the foot of the
    /// perpendicular falls outside the segment, so the nearer end counts: offsets 3 and 4 give 5,
    /// not 4.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0, 0, 0, 0, 5)]
    [InlineData(13, 4, 0, 0, 10, 0, 5)]
    [InlineData(-3, 4, 0, 0, 10, 0, 5)]
    [InlineData(5, 4, 0, 0, 10, 0, 4)]
    public void DistanceIsToTheSegment(float px, float py, float ax, float ay, float bx, float by, float expected) =>
        Assert.Equal(expected, LineSimplifier.PerpendicularDistance(new(px, py, 0), new(ax, ay, 0), new(bx, by, 0)), 4);
}

public sealed class IniReaderTests
{
    [Fact]
    public void ReadsSectionsKeysAndEscapes()
    {
        // Covers several rules at once: text before a header belongs to the section named "",
        // spaces around names and values are trimmed, and a backslash followed by n becomes a line
        // break.
        var ini = new IniReader("top = 1\r\n; note\r\n# note\r\n[Main]\r\nName = Wisp Revel \r\ntext=a\\nb\r\nflag\r\nKEY=first\r\nkey = second\r\n");
        Assert.Equal("1", ini.GetValue("top"));
        Assert.Equal("Wisp Revel", ini.GetValue("name", "main"));
        Assert.Equal("a\nb", ini.GetValue("text", "MAIN"));
        // A key without an equals sign is present with an empty value, so the default "x" is not
        // used.
        Assert.Equal("", ini.GetValue("flag", "Main", "x"));
        Assert.Equal("second", ini.GetValue("Key", "Main"));
        // A repeated key takes the later value but keeps its first place and spelling, so KEY is
        // listed although "key = second" supplied the value.
        Assert.Equal(["Name", "text", "flag", "KEY"], ini.GetKeys("Main"));
        Assert.Equal(["Main"], ini.GetSections());
    }

    [Fact]
    public void ABlankCarriageReturnLineAddsTheEmptyKey()
    {
        // The line that holds just a carriage return is stored as an entry with an empty key and
        // value, between a and b.
        var ini = new IniReader("a=1\r\n\r\nb=2\r\n");
        Assert.Equal(["a", "", "b"], ini.GetKeys(""));
        Assert.Equal("", ini.GetValue("", "", "x"));
    }

    [Fact]
    public void ARepeatedHeaderKeepsOnlyTheLaterKeys()
    {
        // Section names ignore case, so [A] replaces the earlier [a] with a new, empty section and
        // x is lost.
        var ini = new IniReader("[a]\nx=1\n[b]\ny=2\n[A]\nz=3\n");
        Assert.Equal(["z"], ini.GetKeys("a"));
        Assert.Equal("d", ini.GetValue("x", "a", "d"));
        Assert.DoesNotContain("", ini.GetSections());
    }

    [Fact]
    public void MissingThingsGiveTheDefault()
    {
        var ini = new IniReader("[s]\nk=v\n");
        Assert.Equal("d", ini.GetValue(null, "s", "d"));
        Assert.Equal("d", ini.GetValue("k", "none", "d"));
        Assert.Equal("d", ini.GetValue("none", "s", "d"));
        Assert.Empty(ini.GetKeys("none"));
        // A null key gives the default, but a null section throws.
        Assert.Throws<ArgumentNullException>(() => ini.GetValue("k", null!, "d"));
    }
}

public sealed class SmallUtilitiesTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(20, 20)]
    public void ShuffleDrawsOncePerElementAndKeepsTheElements(int count, int calls)
    {
        var list = Enumerable.Range(0, count).ToList();
        var drawn = new List<int>();
        CollectionUtils.Shuffle(list, drawn.Add);
        Assert.Equal(calls, drawn.Count);
        // Draw i must lie between i and the last index, as in a shuffle that swaps position i with
        // itself or a later one. With 20 elements, draw 18 can be just 18 or 19. The bounds hold
        // for any random order, so the test needs no seed.
        for (var i = 0; i < drawn.Count; i++) Assert.InRange(drawn[i], i, count - 1);
        Assert.Equal(Enumerable.Range(0, count), list.Order());
        if (count == 1) Assert.Equal([0], drawn);
        // The callback is optional.
        CollectionUtils.Shuffle(list, null);
    }

    [Fact]
    public void MultiKeyDictionaryAddsOnReadButNotOnTest()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        Assert.False(map.ContainsKey("a", 1));
        Assert.Empty(map);
        // Reading map["a"] creates the inner dictionary, which makes this chained write possible.
        // Reading map["b"] below also leaves an empty entry, hence the final count of 2, while
        // ContainsKey adds nothing.
        map["a"][1] = "one";
        Assert.True(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("a", 2));
        Assert.Empty(map["b"]);
        Assert.Equal(2, map.Count);
    }

    [Fact]
    public void NearestHitAndPoint()
    {
        var hits = new[]
        {
            new RaycastHit(null, new Vector3(0, 0, 1), 1),
            new RaycastHit("far", new Vector3(0, 0, 8), 8),
            new RaycastHit("near", new Vector3(0, 0, 3), 3),
        };
        var hit = default(RaycastHit);
        MathHelper.GetNearestHit(hits, Vector3.Zero, ref hit);
        Assert.Equal("near", hit.Collider);
        // With no usable hit the ref value must not keep "near" from the call before.
        MathHelper.GetNearestHit([hits[0]], Vector3.Zero, ref hit);
        Assert.Null(hit.Collider);

        var point = default(Vector3);
        MathHelper.GetNearestPoint([new(5, 0, 0), new(0, 2, 0), new(2, 0, 0)], Vector3.Zero, ref point);
        Assert.Equal(new Vector3(0, 2, 0), point);
        // Guards against a search that starts from a fixed largest distance: points 10000 away
        // must still be found.
        MathHelper.GetNearestPoint([new(10000, 0, 0), new(20000, 0, 0)], Vector3.Zero, ref point);
        Assert.Equal(new Vector3(10000, 0, 0), point);
        Assert.Throws<IndexOutOfRangeException>(() => MathHelper.GetNearestPoint([], Vector3.Zero, ref point));
    }

    [Fact]
    public void VectorHelpers()
    {
        var v = new Vector2(30, 40);
        var result = Vector2.One;
        // The length of (30,40) is 50, so a limit of 5 scales it by 0.1 to (3,4). The source stays
        // as it was, unlike in ClampMagnitude, which changes its argument.
        MathHelper.ClampMagnitudeNonAlloc(v, ref result, 5);
        Assert.Equal(new Vector2(30, 40), v);
        Assert.Equal(3, result.X, 4);
        Assert.Equal(4, result.Y, 4);
        // A length equal to the limit is left alone.
        MathHelper.ClampMagnitude(ref v, 50);
        Assert.Equal(new Vector2(30, 40), v);
        MathHelper.ClampMagnitude(ref v, 10);
        Assert.Equal(10, v.Length(), 4);

        var lerp = Vector3.Zero;
        // A factor of 2 is held to 1, so the result stops at the end point.
        MathHelper.LerpNonAlloc(Vector3.Zero, new Vector3(10, 20, 30), ref lerp, 2);
        Assert.Equal(new Vector3(10, 20, 30), lerp);
        MathHelper.LerpNonAlloc(Vector3.Zero, new Vector3(10, 20, 30), ref lerp, 0.5f);
        Assert.Equal(new Vector3(5, 10, 15), lerp);
        MathHelper.ToZero(ref lerp);
        Assert.Equal(Vector3.Zero, lerp);
        // A difference equal to the threshold still counts as close.
        Assert.True(MathHelper.FastApproximately(1f, 1.5f, 0.5f));
        Assert.False(MathHelper.FastApproximately(1f, 1.6f, 0.5f));
    }
}

public sealed class ComparersTests
{
    private static LogicNode Node(TavrixTableLogicItem? tree)
    {
        // Creates the node without running a constructor and sets tree by reflection, where
        // GetSetMethod(true) also finds a setter that is not public. Other members keep their
        // default values, so use these nodes just for code that reads tree.
        var node = (LogicNode)RuntimeHelpers.GetUninitializedObject(typeof(LogicNode));
        typeof(LogicNode).GetProperty(nameof(LogicNode.tree))!.GetSetMethod(true)!.Invoke(node, [tree]);
        return node;
    }

    [Fact]
    public void LogicNodesSortByTreeIdWithMissingOnesFirst()
    {
        var list = new List<KeyValuePair<int, LogicNode>>
        {
            new(1, Node(new TavrixTableLogicItem { id = 3 })),
            new(2, Node(null)),
            new(3, null!),
            new(4, Node(new TavrixTableLogicItem { id = 1 })),
        };
        list.Sort(new KvpLogicNodeTreeIdByAscendingComparer());
        // The missing node (3) comes before the node without a tree (2), then ids 1 and 3 follow.
        Assert.Equal([3, 2, 4, 1], list.Select(p => p.Key));
    }

    [Fact]
    public void NullsFirstAndEqualKeysEqual()
    {
        var badges = new List<UserBadge?> { new() { id = 5 }, null, new() { id = 2 } };
        badges.Sort(new UserBadgeIdByAscendingComparer());
        Assert.Equal(new int?[] { null, 2, 5 }, badges.Select(b => b?.id));
        Assert.Equal(0, new UserBadgeIdByAscendingComparer().Compare(null, null));
        Assert.Equal(0, new UserBadgeIdByAscendingComparer().Compare(new UserBadge { id = 1 }, new UserBadge { id = 1 }));

        var houses = new KvpHouseLevelItemKeyByAscendingComparer();
        // A missing value outranks the key: 9 with null sorts before 1. With both values present
        // the keys decide.
        Assert.True(houses.Compare(new(9, null!), new(1, new TavrixTableHouseLevelsItem())) < 0);
        Assert.True(houses.Compare(new(9, new TavrixTableHouseLevelsItem()), new(1, new TavrixTableHouseLevelsItem())) > 0);
        Assert.True(new UserComparer().Compare(1, 2) < 0);
    }
}
