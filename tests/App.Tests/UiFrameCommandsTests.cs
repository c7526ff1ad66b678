/*
 * Checks that a recorded UI frame leaves out screen draws which later opaque quads hide
 * completely, and replays everything else in the order it was recorded. Each frame test records
 * draws between Begin and End, replays them into a Sink that turns every call into a short string,
 * then compares that list and the frame's Hidden count. The last test covers the pixel check in
 * RaylibUiRenderer, which tells whether image data is opaque throughout.
 */
using System.Numerics;
using Engine.Raylib;
using Engine.UI;

namespace App.Tests;

public sealed class UiFrameCommandsTests
{
    private static readonly Vector2 Screen = new(540, 960);

    private sealed class Sink : IUiDrawSink
    {
        public List<string> Drawn { get; } = new();
        public void DrawQuad(Texture? texture, in Quad quad, Color color) => Drawn.Add("quad " + (texture?.Name ?? "-"));
        public void DrawGlyph(int codePoint, Vector2 topLeft, float size, bool bold, Color color) => Drawn.Add("glyph " + (char)codePoint);
        public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed) => Drawn.Add("line " + points.Length);
        public void BeginTarget(RenderTexture target, Color clear) => Drawn.Add("begin " + target.Name);
        public void EndTarget() => Drawn.Add("end");
        public void PushClip(Rect rect) => Drawn.Add("clip");
        public void PopClip() => Drawn.Add("unclip");
    }

    /// <summary>
    /// Corners run from (x0, y0) through (x1, y0), so passing x0 greater than x1 gives a mirrored
    /// quad over the same area.
    /// </summary>
    private static Quad Rectangle(float x0, float y0, float x1, float y1) => new()
    {
        P0 = new(x0, y0), P1 = new(x1, y0), P2 = new(x1, y1), P3 = new(x0, y1),
        Uv0 = new(0, 0), Uv1 = new(1, 0), Uv2 = new(1, 1), Uv3 = new(0, 1),
    };

    /// <summary>
    /// Even after the turn of 0.1 radians this quad still contains the whole 540 by 960 screen, so
    /// the "turned" case fails to hide because of its slanted edges, not because of a gap.
    /// </summary>
    private static Quad Rotated()
    {
        var q = Rectangle(-200, -200, 740, 1160);
        var c = new Vector2(270, 480);
        var m = Matrix3x2.CreateRotation(0.1f, c);
        q.P0 = Vector2.Transform(q.P0, m); q.P1 = Vector2.Transform(q.P1, m); q.P2 = Vector2.Transform(q.P2, m); q.P3 = Vector2.Transform(q.P3, m);
        return q;
    }

    /// <summary>
    /// The text is both the case's label and the key the test branches on. A label the switch there
    /// doesn't list gets the plain full-screen quad.
    /// </summary>
    public static TheoryData<string, bool> Covers() => new()
    {
        { "opaque over the screen", true },
        { "larger than the screen", true },
        { "mirrored", true },
        { "two halves together", true },
        { "see-through colour", false },
        { "texture not known opaque", false },
        { "beside what lies under", false },
        { "turned", false },
        { "inside a clip", false },
        { "inside a render target", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void DrawsOnTheScreenUnderAnOpaqueCoverAreLeftOutAndEverythingElseIsDrawnInOrder(string cover, bool hides)
    {
        var frame = new UiFrameCommands();
        var target = new RenderTexture(64, 64, "rt");
        frame.Begin(Screen);
        frame.DrawQuad(new Texture(4, 4, name: "under"), Rectangle(10, 10, 100, 100), Color.White, opaqueTexture: true);
        frame.DrawGlyph('a', new Vector2(20, 20), 16, false, Color.White);
        // A stroke 2 wide starting in the corner can reach past the screen edge, yet a cover that
        // begins exactly at 0 must still hide it.
        frame.DrawPolyline([new Vector2(0, 0), new Vector2(5, 5)], 2, Color.White, false);
        // Draws into a render target are not on the screen, so this group must survive every cover
        // and is not counted in Hidden.
        frame.BeginTarget(target, Color.Clear);
        frame.DrawQuad(null, Rectangle(0, 0, 64, 64), Color.White, opaqueTexture: true);
        frame.EndTarget();
        // The clip is as large as the screen, so the case shows that a quad inside any open clip
        // is not taken as a cover.
        if (cover == "inside a clip") frame.PushClip(new Rect(0, 0, 540, 960));
        if (cover == "inside a render target") frame.BeginTarget(target, Color.Clear);
        var quad = cover switch
        {
            "larger than the screen" => Rectangle(-50, -80, 600, 1000),
            "mirrored" => Rectangle(540, 0, 0, 960),
            "beside what lies under" => Rectangle(200, 0, 540, 960),
            "turned" => Rotated(),
            _ => Rectangle(0, 0, 540, 960),
        };
        if (cover == "two halves together")
        {
            frame.DrawQuad(new Texture(4, 4, name: "left"), Rectangle(0, 0, 280, 960), Color.White, opaqueTexture: true);
            // The halves overlap from x 260 to 280 and neither fills the screen alone.
            quad = Rectangle(260, 0, 540, 960);
        }

        frame.DrawQuad(new Texture(4, 4, name: "cover"), quad, cover == "see-through colour" ? new Color(1, 1, 1, 0.99f) : Color.White, opaqueTexture: cover != "texture not known opaque");
        if (cover == "inside a clip") frame.PopClip();
        if (cover == "inside a render target") frame.EndTarget();
        // Sits exactly where glyph 'a' does but comes after the cover, so it must always be drawn.
        frame.DrawGlyph('b', new Vector2(20, 20), 16, false, Color.White);
        frame.End();

        var sink = new Sink();
        frame.Replay(sink);

        var under = new[] { "quad under", "glyph a", "line 2" };
        var expected = (hides ? [] : under).Concat(["begin rt", "quad -", "end"])
            .Concat(cover switch
            {
                "inside a clip" => ["clip", "quad cover", "unclip"],
                "inside a render target" => ["begin rt", "quad cover", "end"],
                "two halves together" => ["quad left", "quad cover"],
                _ => ["quad cover"],
            })
            .Append("glyph b");
        Assert.Equal(expected, sink.Drawn);
        Assert.Equal(hides ? 3 : 0, frame.Hidden);
    }

    [Fact]
    public void ADrawPartlyOutsideTheCoversIsDrawnAndOneUnderTwoOverlappingCoversIsNot()
    {
        var frame = new UiFrameCommands();
        frame.Begin(Screen);
        // Spans x 100 to 300: the first cover ends at 200 and the second starts at 150, so only
        // both together hide it.
        frame.DrawQuad(null, Rectangle(100, 100, 300, 300), Color.White, opaqueTexture: true); // under both covers
        frame.DrawQuad(null, Rectangle(100, 590, 300, 700), Color.White, opaqueTexture: true); // reaches below them
        // Starts at y 595 with size 20, so its box ends near 615, past the covers' lower edge at
        // 600.
        frame.DrawGlyph('x', new Vector2(150, 595), 20, false, Color.White); // its box reaches below them
        frame.DrawQuad(null, Rectangle(0, 0, 200, 600), Color.White, opaqueTexture: true);
        frame.DrawQuad(null, Rectangle(150, 0, 540, 600), Color.White, opaqueTexture: true);
        frame.End();
        var sink = new Sink();
        frame.Replay(sink);
        Assert.Equal(["quad -", "glyph x", "quad -", "quad -"], sink.Drawn);
        Assert.Equal(1, frame.Hidden);
    }

    [Fact]
    public void OnlyPixelsThatAreAllFullyCoveredCountAsOpaque()
    {
        // 37 pixels make 148 bytes, which is not a multiple of 16, so the last pixel lies beyond
        // the last whole 16-byte block.
        var rgba = Enumerable.Repeat((byte)255, 4 * 37).ToArray();
        Assert.True(RaylibUiRenderer.AllOpaque(rgba));
        // Alpha is the fourth byte of a pixel; these are the alphas of pixels 0, 20 and 36, the
        // first, a middle one and the last.
        foreach (var at in new[] { 3, 4 * 20 + 3, 4 * 36 + 3 })
        {
            var copy = (byte[])rgba.Clone();
            copy[at] = 254;
            Assert.False(RaylibUiRenderer.AllOpaque(copy), "a see-through pixel at byte " + at);
        }
        rgba[0] = 0; // colour bytes do not matter
        Assert.True(RaylibUiRenderer.AllOpaque(rgba));
    }
}
