using PictureGen;
using SkiaSharp;

namespace ContentArt.Rewards;

/// <summary>One object drawn by the picture generator's item painter, with its colours.</summary>
public sealed record ItemLook(ItemKind Kind, SKColor Main, SKColor Accent, int Details, int Variant, bool Mirror = false);

/// <summary>
/// Draws single objects of the picture generator fitted into a box: the task items, collection
/// items and house objects are all such objects, so they look like the things in the rounds.
/// </summary>
internal static class ItemArt
{
    /// <summary>Kinds that read well alone as an icon.</summary>
    public static readonly ItemKind[] IconKinds =
    [
        ItemKind.Apple, ItemKind.Teapot, ItemKind.Butterfly, ItemKind.Mushroom, ItemKind.Balloon, ItemKind.Fish, ItemKind.Cup,
        ItemKind.Flower, ItemKind.Starfish, ItemKind.House, ItemKind.Candle, ItemKind.Cat, ItemKind.Kite, ItemKind.Pear,
        ItemKind.Shell, ItemKind.Bird, ItemKind.Vase, ItemKind.Car, ItemKind.Clock, ItemKind.Chicken, ItemKind.PottedPlant,
        ItemKind.Bottle, ItemKind.Sheep, ItemKind.RoundTree, ItemKind.Coral, ItemKind.StreetLamp, ItemKind.PineTree,
        ItemKind.Sun, ItemKind.Moon, ItemKind.PictureFrame, ItemKind.FloorLamp, ItemKind.Plate, ItemKind.Rock, ItemKind.Seaweed,
    ];

    /// <summary>A look for an item of a kind, coloured by a hue (degrees) so a series differs in colour too.</summary>
    public static ItemLook Look(ItemKind kind, float hue, int seed)
    {
        var rnd = new PairRandom(0x4954454D_00000000UL ^ (ulong)(uint)seed * 0x9E3779B1UL);
        var main = kind switch
        {
            ItemKind.Sheep => new SKColor(0xFFF5F2EA),
            ItemKind.Plate => new SKColor(0xFFF6F4EF),
            ItemKind.Sun => new SKColor(0xFFFFC83D),
            ItemKind.Moon => new SKColor(0xFFF3E7B0),
            ItemKind.Rock => new SKColor(0xFF9A9A9F),
            ItemKind.RoundTree or ItemKind.PineTree or ItemKind.Seaweed or ItemKind.PottedPlant => Colors.Hsv(95 + hue % 50, 60, 70),
            _ => Colors.Hsv(hue, rnd.Range(55, 80), rnd.Range(75, 95)),
        };
        var accent = Colors.Hsv(hue + 150 + rnd.Range(-30, 30), 60, 90);
        var traits = ItemTraits.Of(kind);
        var details = 0;
        for (var bit = 0; bit < traits.DetailBits; bit++)
            if (rnd.Chance(0.6f)) details |= 1 << bit;
        return new ItemLook(kind, main, accent, details, rnd.Int(0, 1000));
    }

    /// <summary>The item's height and the y it stands on when drawn as large as fits the box, centred in it.</summary>
    public static (float Size, float Bottom) Fit(ItemLook look, SKRect box)
    {
        var t = ItemTraits.Of(look.Kind);
        var size = Math.Min(box.Height / (1 + t.Above + t.Below), box.Width / Math.Max(t.Width, 0.4f));
        return (size, box.MidY + size * (1 + t.Above + t.Below) / 2 - size * t.Below);
    }

    /// <summary>Draws the item as large as fits the box, centred in it.</summary>
    public static void Draw(SKCanvas canvas, ItemLook look, SKRect box, TimeOfDay time = TimeOfDay.Day)
    {
        var (size, bottom) = Fit(look, box);
        using var painter = new ItemPainter(canvas, time);
        painter.Draw(new SceneItem(look.Kind, box.MidX, bottom, size, look.Main, look.Accent, look.Mirror, look.Details, look.Variant));
    }

    /// <summary>A transparent square icon of the item.</summary>
    public static byte[] Icon(ItemLook look, int size) => Raster.DrawPng(size, size, c =>
    {
        var m = size * 0.08f;
        Draw(c, look, new SKRect(m, m, size - m, size - m));
    });

    /// <summary>A square JPEG picture of the item on a soft backdrop in its complementary colour.</summary>
    public static byte[] Picture(ItemLook look, int size, float hue)
    {
        using var bitmap = Raster.Opaque(size, size);
        using (var c = new SKCanvas(bitmap))
        {
            using (var shader = SKShader.CreateRadialGradient(new SKPoint(size / 2f, size * 0.45f), size * 0.75f,
                       [Colors.Hsv(hue + 180, 12, 100), Colors.Hsv(hue + 180, 30, 92), Colors.Hsv(hue + 200, 45, 70)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp))
            using (var paint = new SKPaint { Shader = shader })
                c.DrawRect(0, 0, size, size, paint);
            using (var rays = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(40) })
                for (var i = 0; i < 12; i += 2)
                {
                    using var ray = new SKPath();
                    var a0 = i * MathF.Tau / 12;
                    var a1 = (i + 1) * MathF.Tau / 12;
                    ray.MoveTo(size / 2f, size * 0.45f);
                    ray.LineTo(size / 2f + MathF.Cos(a0) * size, size * 0.45f + MathF.Sin(a0) * size);
                    ray.LineTo(size / 2f + MathF.Cos(a1) * size, size * 0.45f + MathF.Sin(a1) * size);
                    ray.Close();
                    c.DrawPath(ray, rays);
                }
            var box = new SKRect(size * 0.14f, size * 0.1f, size * 0.86f, size * 0.86f);
            var (height, bottom) = Fit(look, box);
            var half = Math.Min(height * ItemTraits.Of(look.Kind).Width * 0.55f, size * 0.36f);
            using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 40) })
                c.DrawOval(size / 2f, bottom, half, size * 0.035f, shadow);
            Draw(c, look, box);
        }
        return Raster.Jpeg(bitmap, 90);
    }
}
