using SkiaSharp;

namespace PictureGen;

/// <summary>What an item is; each kind has its own drawing in <see cref="ItemPainter"/>.</summary>
public enum ItemKind
{
    PineTree, RoundTree, Bush, Flower, Mushroom, Rock, Cloud, Sun, Moon, Bird, Butterfly, Sheep, Chicken, Cat,
    Fence, House, Balloon, Kite, StreetLamp, Car,
    Window, PictureFrame, Clock, FloorLamp, Sofa, SideTable, PottedPlant, Bookshelf, Rug,
    Apple, Pear, Vase, Cup, Teapot, Candle, Plate, Bottle,
    Fish, Seaweed, Coral, Shell, Starfish, Bubbles,
}

/// <summary>
/// One object of a scene, anchored at its bottom centre (<see cref="X"/>, <see cref="Y"/>) and
/// <see cref="Size"/> pixels tall. <see cref="Details"/> holds switchable details, one bit each;
/// <see cref="Variant"/> picks among shapes of the kind. Items are drawn by <see cref="Layer"/> (sky or
/// wall first), then from the back (smaller <see cref="Y"/>) to the front.
/// </summary>
public sealed record SceneItem(
    ItemKind Kind,
    float X,
    float Y,
    float Size,
    SKColor Main,
    SKColor Accent,
    bool Mirror = false,
    int Details = 0,
    int Variant = 0,
    int Layer = 1)
{
    public ItemTraits Traits => ItemTraits.Of(Kind);

    /// <summary>The box the drawing fills, in picture pixels (a little generous).</summary>
    public SKRect Bounds
    {
        get
        {
            var t = Traits;
            var half = Size * t.Width / 2;
            return new SKRect(X - half, Y - Size * (1 + t.Above), X + half, Y + Size * t.Below);
        }
    }
}

/// <summary>
/// What a kind allows: its width for one unit of height, how far it reaches below its anchor (shadows,
/// lying objects) and above (glows), whether mirroring changes it, and how many detail bits it has.
/// </summary>
public sealed record ItemTraits(float Width, int DetailBits, bool Asymmetric, float Below = 0.08f, float Above = 0.04f)
{
    public static ItemTraits Of(ItemKind kind) => kind switch
    {
        ItemKind.PineTree => new(0.7f, 2, false),
        ItemKind.RoundTree => new(0.95f, 2, false),
        ItemKind.Bush => new(1.6f, 1, false),
        ItemKind.Flower => new(0.6f, 2, true),
        ItemKind.Mushroom => new(1.0f, 1, false),
        ItemKind.Rock => new(1.7f, 1, true),
        ItemKind.Cloud => new(2.3f, 1, true, 0.02f),
        ItemKind.Sun => new(1.5f, 1, false, 0.25f, 0.25f),
        ItemKind.Moon => new(1.1f, 1, true, 0.1f, 0.1f),
        ItemKind.Bird => new(1.5f, 1, true, 0.02f),
        ItemKind.Butterfly => new(1.3f, 1, false, 0.02f),
        ItemKind.Sheep => new(1.45f, 1, true),
        ItemKind.Chicken => new(1.0f, 1, true),
        ItemKind.Cat => new(1.05f, 2, true),
        ItemKind.Fence => new(2.6f, 1, false),
        ItemKind.House => new(1.1f, 3, true),
        ItemKind.Balloon => new(0.85f, 1, false, 0.02f),
        ItemKind.Kite => new(1.3f, 1, true, 0.02f),
        ItemKind.StreetLamp => new(0.5f, 1, false, 0.04f, 0.12f),
        ItemKind.Car => new(2.3f, 2, true),
        ItemKind.Window => new(0.95f, 2, false, 0.04f),
        ItemKind.PictureFrame => new(1.3f, 1, true, 0.03f),
        ItemKind.Clock => new(1.05f, 1, false, 0.03f),
        ItemKind.FloorLamp => new(0.75f, 1, false, 0.06f, 0.15f),
        ItemKind.Sofa => new(2.2f, 1, false),
        ItemKind.SideTable => new(1.2f, 1, false),
        ItemKind.PottedPlant => new(0.95f, 1, true),
        ItemKind.Bookshelf => new(1.0f, 1, true),
        ItemKind.Rug => new(2.6f, 1, false, 0.05f),
        ItemKind.Apple => new(1.1f, 1, true),
        ItemKind.Pear => new(0.85f, 1, true),
        ItemKind.Vase => new(0.9f, 1, false),
        ItemKind.Cup => new(1.4f, 2, true),
        ItemKind.Teapot => new(1.75f, 1, true),
        ItemKind.Candle => new(0.5f, 1, false, 0.08f, 0.2f),
        ItemKind.Plate => new(2.4f, 1, false),
        ItemKind.Bottle => new(0.5f, 1, false),
        ItemKind.Fish => new(1.9f, 2, true, 0.04f),
        ItemKind.Seaweed => new(0.7f, 1, true),
        ItemKind.Coral => new(1.2f, 1, true),
        ItemKind.Shell => new(1.25f, 1, false),
        ItemKind.Starfish => new(1.1f, 1, true),
        ItemKind.Bubbles => new(0.9f, 0, true, 0.02f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}
