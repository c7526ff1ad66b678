/*
 * Checks the render phase and the types it draws with: renderer order, nested clips, hex colours,
 * image decoding and texture sizes. The headless backend draws on a RecordingSurface, which keeps
 * each command as text, so tests compare strings instead of pixels. Tests of the render phase go
 * through a host and RunFrame; the others call the surface or the parsers directly.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Tests;

public class RenderingTests
{
    /// <summary>
    /// Logs its name before it may throw, so the log shows that a failing renderer was called,
    /// while the missing FillRect shows that it drew nothing.
    /// </summary>
    private sealed class Painter(int order, string name, List<string> log, bool fail = false) : IRenderer
    {
        public int Order => order;

        public void Render(IDrawSurface surface)
        {
            log.Add(name);
            if (fail)
            {
                throw new InvalidOperationException("render boom 6b6b");
            }

            surface.FillRect(new Rect(0, 0, 10, 10), Color.FromHex("#FF0000"));
        }
    }

    [Fact]
    public void HeadlessRenderPhaseRunsRenderersByOrderAndSurvivesAFailingOne()
    {
        using var capture = new LogCapture();
        using var host = new EngineHost();
        var log = new List<string>();
        host.Renderers.Add(new Painter(5, "late", log));
        host.Renderers.Add(new Painter(0, "first", log));
        host.Renderers.Add(new Painter(0, "bad", log, fail: true));
        host.RunFrame();
        // Lower Order runs first whatever the order of adding, and the two renderers with Order 0
        // keep the order in which they were added.
        Assert.Equal(["first", "bad", "late"], log);
        var surface = ((HeadlessBackend)host.Backend).Surface;
        Assert.Equal("Clear #181426FF", surface.Commands[0]);
        // Three renderers ran but only two drew, because "bad" throws before its FillRect.
        Assert.Equal(2, surface.Commands.Count(c => c == "FillRect 0,0,10,10 #FF0000FF"));
        Assert.Single(capture.Containing("render boom 6b6b"));
    }

    [Fact]
    public void ClipsNestByIntersection()
    {
        var s = new RecordingSurface();
        s.PushClip(new Rect(0, 0, 100, 100));
        s.PushClip(new Rect(50, 50, 100, 100));
        s.PopClip();
        s.PopClip();
        // The second clip is recorded already cut to the first: 50 to 150 within 0 to 100 leaves
        // 50 to 100 on each axis, a size of 50.
        Assert.Equal(["PushClip 0,0,100,100", "PushClip 50,50,50,50", "PopClip", "PopClip"], s.Commands);
        // The pushes and pops are balanced by now, so one more pop has nothing to remove and must
        // throw.
        Assert.Throws<InvalidOperationException>(s.PopClip);
    }

    /// <summary>
    /// The leading # is optional. Six digits give an opaque colour, and with eight the last pair is
    /// alpha: hex 40 is 64.
    /// </summary>
    [Theory]
    [InlineData("#102030", 16, 32, 48, 255)]
    [InlineData("10203040", 16, 32, 48, 64)]
    public void ColoursParseFromHex(string hex, byte r, byte g, byte b, byte a) =>
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void BadHexIsAFormatError(string hex) => Assert.Throws<FormatException>(() => Color.FromHex(hex));

    [Fact]
    public void ImageDecodeGivesNullForNonImages()
    {
        // Undecodable bytes are an expected outcome reported as null, so callers test the result
        // instead of catching an exception.
        Assert.Null(ImageData.TryDecode([]));
        Assert.Null(ImageData.TryDecode("not an image"u8));
        Assert.Null(ImageData.TryDecode([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0]));
    }

    [Fact]
    public void TextureSizeMustMatchThePixels()
    {
        var s = new RecordingSurface(new Vector2(10, 10));
        // A pixel takes four bytes, so 2 by 1 needs exactly 8; the 2 by 2 texture below would need
        // 16 and is refused.
        var t = s.CreateTexture(2, 1, new byte[8]);
        Assert.Equal((2, 1), (t.Width, t.Height));
        Assert.Throws<ArgumentException>(() => s.CreateTexture(2, 2, new byte[8]));
    }
}

public class SurfaceAccessTests
{
    [Fact]
    public void HeadlessSurfaceIsReachableFromTheFirstFrame()
    {
        using var host = new EngineHost();
        // The surface doesn't exist until a frame has run, so code that creates textures earlier
        // must allow for null.
        Assert.Null(host.Renderers.Surface);
        host.RunFrame();
        var surface = Assert.IsType<RecordingSurface>(host.Renderers.Surface);
        var texture = surface.CreateTexture(new ImageData(1, 1, [1, 2, 3, 4]));
        Assert.Equal(1, texture.Width);
    }
}
