/*
 * Renders a list of picture pairs into one PNG for checking by eye, with a row per pair and three
 * columns: first picture, second picture, difference. Write finds a scale for each pair, sizes the
 * sheet from those scales, then draws the rows from the top down. Difference supplies the third
 * column and needs two bitmaps of equal size, because it reads both at the same coordinates.
 */
using PictureGen;
using SkiaSharp;

namespace PictureGen.Cli;

/// <summary>
/// A PNG for looking pairs over: per pair the first picture, the second with every outline drawn, and
/// their difference brightened, so a change outside its outline stands out.
/// </summary>
internal static class ContactSheet
{
    /// <summary>
    /// The longer side of a picture is scaled to this many pixels, so the columns have a fixed
    /// width.
    /// </summary>
    private const int Cell = 360;

    public static void Write(string path, IReadOnlyList<PicturePair> pairs)
    {
        var rows = pairs.Select(p => (Pair: p, Scale: Cell / (float)Math.Max(p.Width, p.Height))).ToList();
        // Each row adds its scaled height and a gap of 8; the last 8 is the margin on top.
        var height = rows.Sum(r => (int)(r.Pair.Height * r.Scale) + 8) + 8;
        using var sheet = new SKBitmap(3 * Cell + 32, height);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0xFF202024));
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(0xFFFF2050) };
        using var sampling = new SKPaint();
        var top = 8f;
        foreach (var (pair, scale) in rows)
        {
            using var a = SKBitmap.Decode(pair.Image0);
            using var b = SKBitmap.Decode(pair.Image1);
            using var diff = Difference(a, b);
            var w = pair.Width * scale;
            var h = pair.Height * scale;
            var images = new[] { a, b, diff };
            for (var i = 0; i < 3; i++)
            {
                var left = 8 + i * (Cell + 8);
                canvas.DrawBitmap(images[i], new SKRect(left, top, left + w, top + h), sampling);
                // The first column stays bare, so the outlined pictures can be compared with it.
                if (i == 0) continue;
                foreach (var region in pair.Regions)
                {
                    using var outline = new SKPath();
                    outline.MoveTo(left + region.Path[0].X * scale, top + region.Path[0].Y * scale);
                    foreach (var (x, y) in region.Path.Skip(1)) outline.LineTo(left + x * scale, top + y * scale);
                    outline.Close();
                    canvas.DrawPath(outline, stroke);
                }
            }
            top += h + 8;
        }
        using var data = sheet.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    private static SKBitmap Difference(SKBitmap a, SKBitmap b)
    {
        var result = new SKBitmap(a.Width, a.Height);
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                // The summed channel differences are multiplied by 4: 10 in each channel gives
                // 120, and a sum of 64 or more gives white.
                var d = Math.Min(255, (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue)) * 4);
                result.SetPixel(x, y, new SKColor((byte)d, (byte)d, (byte)d));
            }
        return result;
    }
}
