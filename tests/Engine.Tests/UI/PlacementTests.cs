/*
 * Reads a UI node's world position, changes something that position depends on, and checks that
 * the next read follows. The case name picks one arm of a switch, which passes its change and the
 * expected position to Do; Do applies the change and runs a frame. The host, canvas and 800 × 600
 * screen come from the base class.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Placements worked out once are kept only while nothing they come from changes.</summary>
[Collection(Engine.Tests.Support.UiCollection.Name)]
public sealed class PlacementTests() : Engine.Tests.Support.UiScreen(new Vector2(800, 600))
{
    public static TheoryData<string> Changes => new()
    {
        "parent moved", "parent scaled", "parent rotated", "parent resized", "parent placed", "parent stretched",
        "moved under another parent", "parent's transform destroyed", "copied under another parent", "screen resized",
    };

    // The canvas centre is (400, 300); the parent sits 100 to its right, the node 10 to the parent's right and
    // 20 below its top edge (anchored to the top of a 200 × 100 parent), another parent 100 to the left.
    [Theory]
    [MemberData(nameof(Changes))]
    public void AWorldPositionReadBeforeAChangeFollowsIt(string change)
    {
        var parent = _canvas.Owner.CreateUiChild("Parent");
        parent.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(200, 100));
        var other = _canvas.Owner.CreateUiChild("Other");
        other.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(-100, 0), new Vector2(200, 100));
        var node = parent.CreateUiChild("Node");
        node.Rect().Place(new Vector2(0.5f, 1f), new Vector2(10, -20), new Vector2(20, 20), new Vector2(0.5f, 0.5f));
        // Needed beyond its own check: the read makes the node work out its placement, so the
        // change below has an earlier result to outdate.
        Assert.Equal(new Vector2(510, 330), node.Rect().Position);
        Assert.Equal(new Rect(-10, -10, 20, 20), node.Rect().Rect);

        // Separate from node because the copy case has to measure the clone instead.
        var measured = node;
        // Scaling by 2 doubles the node's offset from the parent's centre, (10, 30) to (20, 60),
        // giving (520, 360). A stretched parent and a destroyed parent transform both leave the
        // canvas as the box, so the node sits 20 below its top edge, at (410, 580).
        var expected = change switch
        {
            "parent moved" => Do(() => parent.Rect().AnchoredPosition = new Vector2(150, 0), new Vector2(560, 330)),
            "parent scaled" => Do(() => parent.Rect().LocalScale = new Vector2(2, 2), new Vector2(520, 360)),
            "parent rotated" => Do(() => parent.Rect().LocalRotation = 180, new Vector2(490, 270)),
            "parent resized" => Do(() => parent.Rect().SizeDelta = new Vector2(200, 200), new Vector2(510, 380)),
            "parent placed" => Do(() => parent.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(200, 100)), new Vector2(410, 330)),
            "parent stretched" => Do(() => parent.Rect().Stretch(), new Vector2(410, 580)),
            "moved under another parent" => Do(() => node.SetParent(other), new Vector2(310, 330)),
            "parent's transform destroyed" => Do(() => parent.Rect().Destroy(), new Vector2(410, 580)),
            "copied under another parent" => Do(() => measured = node.Instantiate(other), new Vector2(310, 330)),
            "screen resized" => Do(() => _ui.ScreenSize = new Vector2(1000, 600), new Vector2(610, 330)),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };

        var at = measured.Rect().Position;
        Assert.Equal(expected.X, at.X, 3);
        Assert.Equal(expected.Y, at.Y, 3);
    }

    /// <summary>
    /// Hands back the expected value so that each switch arm can be a single expression.
    /// </summary>
    private Vector2 Do(Action change, Vector2 expected)
    {
        change();
        _host.RunFrame();
        return expected;
    }
}
