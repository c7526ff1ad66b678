/*
 * Turns one SceneItem at a time into canvas drawing. Draw resets the shared paints, moves and
 * scales the canvas to the item, sets the outline width, then hands over to the method for the
 * item's kind, which builds on the helpers below. Those helpers share _fill, _stroke and _line, so
 * an instance handles one Draw at a time. Helpers that fill with a gradient leave the fill shader
 * null again, because the plain-colour ones set only a colour.
 */
using SkiaSharp;

namespace PictureGen;

/// <summary>
/// Draws scene items on a canvas: each kind in unit coordinates (anchor at the bottom centre, one unit
/// tall, y up is negative), filled with a top-to-bottom shade of its colour, outlined in a darker one,
/// with a soft ground shadow where it stands.
/// </summary>
public sealed partial class ItemPainter : IDisposable
{
    /// <summary>
    /// Borrowed from the caller: Dispose frees the two paints but leaves the canvas alone.
    /// </summary>
    private readonly SKCanvas _canvas;
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
    private readonly TimeOfDay _time;
    /// <summary>
    /// Basic outline width in the current item's unit coordinates. Draw sets it before any helper
    /// runs, and it fits only that item's size.
    /// </summary>
    private float _line;

    public ItemPainter(SKCanvas canvas, TimeOfDay time)
    {
        _canvas = canvas;
        _time = time;
    }

    private bool Dark => _time is TimeOfDay.Night or TimeOfDay.Evening;

    public void Draw(SceneItem item)
    {
        // Nothing of one item's paint state may reach the next: removing an item must not change another.
        _fill.Shader = null;
        _fill.Color = SKColors.Black;
        _stroke.Color = SKColors.Black;
        _canvas.Save();
        _canvas.Translate(item.X, item.Y);
        // A negative x scale flips the drawing about the anchor, so a mirrored item stays on the
        // same spot.
        _canvas.Scale(item.Mirror ? -item.Size : item.Size, item.Size);
        // The clamp works in canvas units and the division cancels the canvas scale. Size 50 gives
        // 0.8, raised to 1.3, stored as 0.026; size 300 gives 4.8, cut to 3, stored as 0.01. Size
        // must not be zero.
        _line = Math.Clamp(item.Size * 0.016f, 1.3f, 3.0f) / item.Size;
        // Seeded from variant and kind only, so an item that is moved, resized, recoloured or
        // mirrored keeps the same random details, and only the intended change shows in the second
        // picture.
        var rnd = new PairRandom((ulong)item.Variant * 7919UL + (ulong)item.Kind);
        switch (item.Kind)
        {
            case ItemKind.PineTree: PineTree(item, rnd); break;
            case ItemKind.RoundTree: RoundTree(item); break;
            case ItemKind.Bush: Bush(item); break;
            case ItemKind.Flower: Flower(item); break;
            case ItemKind.Mushroom: Mushroom(item); break;
            case ItemKind.Rock: Rock(item); break;
            case ItemKind.Cloud: Cloud(item); break;
            case ItemKind.Sun: Sun(item); break;
            case ItemKind.Moon: Moon(item); break;
            case ItemKind.Bird: Bird(item); break;
            case ItemKind.Butterfly: Butterfly(item); break;
            case ItemKind.Sheep: Sheep(item); break;
            case ItemKind.Chicken: Chicken(item); break;
            case ItemKind.Cat: Cat(item); break;
            case ItemKind.Fence: Fence(item); break;
            case ItemKind.House: House(item); break;
            case ItemKind.Balloon: Balloon(item); break;
            case ItemKind.Kite: Kite(item); break;
            case ItemKind.StreetLamp: StreetLamp(item); break;
            case ItemKind.Car: Car(item); break;
            case ItemKind.Window: Window(item); break;
            case ItemKind.PictureFrame: PictureFrame(item); break;
            case ItemKind.Clock: Clock(item); break;
            case ItemKind.FloorLamp: FloorLamp(item); break;
            case ItemKind.Sofa: Sofa(item); break;
            case ItemKind.SideTable: SideTable(item); break;
            case ItemKind.PottedPlant: PottedPlant(item); break;
            case ItemKind.Bookshelf: Bookshelf(item, rnd); break;
            case ItemKind.Rug: Rug(item); break;
            case ItemKind.Apple: Apple(item); break;
            case ItemKind.Pear: Pear(item); break;
            case ItemKind.Vase: Vase(item); break;
            case ItemKind.Cup: Cup(item); break;
            case ItemKind.Teapot: Teapot(item); break;
            case ItemKind.Candle: Candle(item); break;
            case ItemKind.Plate: Plate(item); break;
            case ItemKind.Bottle: Bottle(item); break;
            case ItemKind.Fish: Fish(item); break;
            case ItemKind.Seaweed: Seaweed(item, rnd); break;
            case ItemKind.Coral: Coral(item); break;
            case ItemKind.Shell: Shell(item); break;
            case ItemKind.Starfish: Starfish(item); break;
            case ItemKind.Bubbles: Bubbles(rnd); break;
        }
        // Drops the translation and scale, so the next item starts from the caller's coordinates.
        _canvas.Restore();
    }

    /// <summary>
    /// Bits count from 0: with Details 5 (binary 101), bits 0 and 2 are on and bit 1 is off. A
    /// "detail" change in PicturePairGenerator flips one such bit.
    /// </summary>
    private static bool Has(SceneItem item, int bit) => (item.Details & (1 << bit)) != 0;

    // ---- drawing helpers (unit coordinates) ----

    private void Shade(SKPath path, SKColor color, float light = 0.22f, float dark = 0.2f)
    {
        var b = path.Bounds;
        // The end point lies a quarter of the width to the right, so the shade leans slightly
        // instead of running straight down.
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(b.Left, b.Top), new SKPoint(b.Left + b.Width * 0.25f, b.Bottom),
            [Colors.Lighter(color, light), color, Colors.Darker(color, dark)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        UseShader(shader);
        _canvas.DrawPath(path, _fill);
        // The shader is disposed when this method ends, and a later Flat or Dot would otherwise
        // paint with it instead of its colour.
        _fill.Shader = null;
    }

    /// <summary>Paint alpha scales a shader, so the colour is made opaque with it.</summary>
    private void UseShader(SKShader shader)
    {
        _fill.Color = SKColors.White;
        _fill.Shader = shader;
    }

    private void Flat(SKPath path, SKColor color)
    {
        _fill.Color = color;
        _canvas.DrawPath(path, _fill);
    }

    /// <summary>
    /// The width is a multiple of _line, so outlines stay within the clamped range whatever the
    /// item's size.
    /// </summary>
    private void Outline(SKPath path, SKColor color, float width = 1f)
    {
        _stroke.Color = Colors.Darker(color, 0.55f);
        _stroke.StrokeWidth = _line * width;
        _canvas.DrawPath(path, _stroke);
    }

    private void Shape(SKPath path, SKColor color)
    {
        // Fill first: the stroke is centred on the edge, and its inner half would be covered by a
        // later fill.
        Shade(path, color);
        Outline(path, color);
    }

    /// <summary>
    /// Unlike in Outline, the width is in unit coordinates and grows with the item: 0.02 on an item
    /// of size 100 is 2 canvas units.
    /// </summary>
    private void Line(float x0, float y0, float x1, float y1, SKColor color, float width)
    {
        _stroke.Color = color;
        _stroke.StrokeWidth = width;
        _canvas.DrawLine(x0, y0, x1, y1, _stroke);
    }

    private void Dot(float cx, float cy, float r, SKColor color)
    {
        _fill.Color = color;
        _canvas.DrawCircle(cx, cy, r, _fill);
    }

    private void Ball(float cx, float cy, float rx, float ry, SKColor color, bool outline = true)
    {
        using var path = Oval(cx, cy, rx, ry);
        // The highlight sits up and to the left of the centre, or to the right on a mirrored item.
        // For a unit circle the far edge is about 1.53 from it, beyond the 1.35 radius, so
        // clamping keeps that rim at the darkest shade.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(cx - rx * 0.35f, cy - ry * 0.4f), Math.Max(rx, ry) * 1.35f,
            [Colors.Lighter(color, 0.35f), color, Colors.Darker(color, 0.25f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
        UseShader(shader);
        _canvas.DrawPath(path, _fill);
        _fill.Shader = null;
        if (outline) Outline(path, color);
    }

    private void Glow(float cx, float cy, float r, SKColor color)
    {
        // Alpha falls to 0 exactly at the circle's radius, so the glow has no visible rim.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
            [color.WithAlpha(150), color.WithAlpha(60), color.WithAlpha(0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        UseShader(shader);
        _canvas.DrawCircle(cx, cy, r, _fill);
        _fill.Shader = null;
    }

    private void GroundShadow(float halfWidth, float height = 0.06f)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), halfWidth,
            [new SKColor(0, 0, 0, 70), new SKColor(0, 0, 0, 0)], SKShaderTileMode.Clamp);
        UseShader(shader);
        _canvas.Save();
        // Squashes the circle and its gradient together into an ellipse: halfWidth 0.5 and height
        // 0.06 scale y by 0.12, giving a vertical radius of 0.06. It is centred on the anchor, and
        // halfWidth must not be zero.
        _canvas.Scale(1, height / halfWidth);
        _canvas.DrawCircle(0, 0, halfWidth, _fill);
        _canvas.Restore();
        _fill.Shader = null;
    }

    /// <summary>
    /// The caller owns the returned path and must dispose it, or pass it to Paint, which does so.
    /// </summary>
    private static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    private static SKPath Rect(float l, float t, float r, float b, float radius = 0)
    {
        var p = new SKPath();
        if (radius > 0) p.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        else p.AddRect(new SKRect(l, t, r, b));
        return p;
    }

    /// <summary>
    /// Takes x, y pairs, so the count must be even and at least two; an odd count would index past
    /// the end. The last point is joined to the first.
    /// </summary>
    private static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    /// <summary>
    /// Takes ownership: the path is disposed after drawing, so pass a fresh one and don't reuse it.
    /// Shape leaves the path to its caller.
    /// </summary>
    private void Paint(SKPath path, SKColor color)
    {
        using (path) Shape(path, color);
    }

    public void Dispose()
    {
        _fill.Dispose();
        _stroke.Dispose();
    }
}
