/*
 * Composes a random scene by proposing items and keeping those that fit. Compose settles theme,
 * hour, palette and horizon, then hands one Builder to the method of the theme, which asks for
 * kinds and counts in a chosen order. For each request the Builder lets Make propose a random
 * item, tests its box against the picture edges and the boxes already taken, and tries again on
 * failure. The same Builder is then switched to spare mode, so spares avoid the whole scene as
 * well as each other. Choices are drawn in sequence from PairRandom, so adding, removing or
 * reordering a draw alters the scenes that follow from a seed.
 */
using SkiaSharp;

namespace PictureGen;

/// <summary>
/// Builds a scene from a seed: picks the theme, hour and palette, lays the backdrop out and places the
/// theme's items so that they overlap little, nearer ones lower and larger, plus spare items in free
/// places for differences that add something.
/// </summary>
public static class SceneComposer
{
    /// <summary>
    /// The theme comes first because hour, palette and horizon depend on it, and all of these must
    /// be settled before the Builder captures them. The spares in the result can number fewer than
    /// spareCount when free room runs out.
    /// </summary>
    public static Scene Compose(PairRandom rnd, int width, int height, int spareCount)
    {
        // The cast relies on the enum values running from 0 without gaps. A new theme joins the
        // draw by itself, but gets no items until the switch below has a case for it.
        var theme = (SceneTheme)rnd.Int(0, Enum.GetValues<SceneTheme>().Length);
        // Day fills two of the five slots in each list. Underwater is fixed to Day and takes no
        // draw.
        var time = theme switch
        {
            SceneTheme.Underwater => TimeOfDay.Day,
            SceneTheme.StillLife or SceneTheme.Room => rnd.Pick([TimeOfDay.Day, TimeOfDay.Day, TimeOfDay.Morning, TimeOfDay.Evening, TimeOfDay.Night]),
            _ => rnd.Pick([TimeOfDay.Day, TimeOfDay.Day, TimeOfDay.Morning, TimeOfDay.Evening, TimeOfDay.Night]),
        };
        // Palettes are told apart by name: First throws if none is called "winter", and the other
        // themes leave that one out.
        var palette = theme == SceneTheme.Winter ? Palette.All.First(p => p.Name == "winter")
            : rnd.Pick(Palette.All.Where(p => p.Name != "winter").ToList());
        // The switch binds tighter than the multiplication, so each arm is a share of the height
        // measured from the top: a Sky scene 1000 pixels high gets a horizon between 800 and 860.
        // The Underwater range must stay above 0.7, because Make tests for that before it uses its
        // seabed placement.
        var horizon = height * theme switch
        {
            SceneTheme.Sky => rnd.Range(0.8f, 0.86f),
            SceneTheme.Garden => rnd.Range(0.34f, 0.42f),
            SceneTheme.Street => rnd.Range(0.46f, 0.52f),
            SceneTheme.Room => rnd.Range(0.62f, 0.7f),
            SceneTheme.StillLife => rnd.Range(0.46f, 0.54f),
            SceneTheme.Underwater => rnd.Range(0.74f, 0.8f),
            _ => rnd.Range(0.42f, 0.52f),
        };
        var b = new Builder(rnd.Fork(2), width, height, horizon, palette, time);
        switch (theme)
        {
            case SceneTheme.Countryside: Countryside(b, winter: false); break;
            case SceneTheme.Winter: Countryside(b, winter: true); break;
            case SceneTheme.Garden: Garden(b); break;
            case SceneTheme.Street: Street(b); break;
            case SceneTheme.Farm: Farm(b); break;
            case SceneTheme.Sky: Sky(b); break;
            case SceneTheme.Room: Room(b); break;
            case SceneTheme.StillLife: StillLife(b); break;
            case SceneTheme.Underwater: Underwater(b); break;
        }
        // This must be a copy, since b.Items goes on growing with the spares; otherwise they would
        // show up in the first picture too.
        var items = b.Items.ToList();
        b.Spares = true;
        var spareKinds = SpareKinds(theme);
        // Add can give up without placing anything, so the loop is bounded by tries as well as by
        // successes. With spareCount 5 it makes at most 20 calls and stops early once 5 spares
        // stand; with 0 it does not run.
        for (var i = 0; i < spareCount * 4 && b.Items.Count - items.Count < spareCount; i++) b.Add(spareKinds[b.Rnd.Int(0, spareKinds.Length)]);
        // Items is only ever appended to, so whatever lies past the copied count is a spare.
        var spares = b.Items.Skip(items.Count).ToList();
        return new Scene(width, height, theme, time, palette, rnd.NextULong(), horizon, items, spares);
    }

    /// <summary>
    /// The last arm serves Underwater, and would also catch a theme added without an arm of its
    /// own. Kinds may repeat among the spares, as each is drawn afresh.
    /// </summary>
    private static ItemKind[] SpareKinds(SceneTheme theme) => theme switch
    {
        SceneTheme.Countryside or SceneTheme.Winter => [ItemKind.Bush, ItemKind.Flower, ItemKind.Rock, ItemKind.Mushroom, ItemKind.Bird, ItemKind.Cloud, ItemKind.Sheep],
        SceneTheme.Garden => [ItemKind.Flower, ItemKind.Butterfly, ItemKind.Mushroom, ItemKind.Rock, ItemKind.Bird, ItemKind.Bush],
        SceneTheme.Street => [ItemKind.Bird, ItemKind.Cloud, ItemKind.Bush, ItemKind.Flower, ItemKind.Cat],
        SceneTheme.Farm => [ItemKind.Chicken, ItemKind.Sheep, ItemKind.Flower, ItemKind.Bird, ItemKind.Mushroom, ItemKind.Rock],
        SceneTheme.Sky => [ItemKind.Bird, ItemKind.Cloud, ItemKind.Balloon, ItemKind.Kite],
        SceneTheme.Room => [ItemKind.PottedPlant, ItemKind.PictureFrame, ItemKind.Cat, ItemKind.Clock, ItemKind.SideTable, ItemKind.FloorLamp],
        SceneTheme.StillLife => [ItemKind.Apple, ItemKind.Pear, ItemKind.Cup, ItemKind.Candle, ItemKind.Bottle],
        _ => [ItemKind.Fish, ItemKind.Starfish, ItemKind.Shell, ItemKind.Bubbles, ItemKind.Rock, ItemKind.Seaweed],
    };

    /// <summary>
    /// The order of requests decides who gets room, not who is drawn on top: early items find the
    /// picture empty and later ones must fit around them. Scene.DrawingOrder sorts by layer and Y
    /// afterwards.
    /// </summary>
    private static void Countryside(Builder b, bool winter)
    {
        b.Add(b.Time == TimeOfDay.Night ? ItemKind.Moon : ItemKind.Sun);
        b.Repeat(ItemKind.Cloud, 2, 4);
        b.Repeat(ItemKind.Bird, 1, 3);
        b.Repeat(ItemKind.House, 2, 4);
        // The kind is picked once, before Repeat runs, so this whole group is of one species. In
        // winter both tree groups are pines, which makes 4 to 8 requests together.
        b.Repeat(winter ? ItemKind.PineTree : b.Rnd.Pick([ItemKind.PineTree, ItemKind.RoundTree]), 3, 5);
        b.Repeat(winter ? ItemKind.PineTree : ItemKind.RoundTree, 1, 3);
        b.Repeat(ItemKind.Fence, 1, 3);
        b.Repeat(ItemKind.Bush, 2, 4);
        if (winter) { b.Repeat(ItemKind.StreetLamp, 1, 3); b.Repeat(ItemKind.Rock, 2, 4); }
        else { b.Repeat(ItemKind.Flower, 4, 8); b.Repeat(ItemKind.Sheep, 1, 3); b.Repeat(ItemKind.Mushroom, 1, 3); }
        // This comes on top of the winter rocks above, so a winter scene asks for 2 to 6 in all.
        b.Repeat(ItemKind.Rock, 0, 2);
        if (b.Rnd.Chance(0.5f)) b.Add(ItemKind.Cat);
    }

    private static void Garden(Builder b)
    {
        b.Add(b.Time == TimeOfDay.Night ? ItemKind.Moon : ItemKind.Sun);
        b.Repeat(ItemKind.Cloud, 1, 3);
        b.Repeat(ItemKind.RoundTree, 2, 3);
        b.Repeat(ItemKind.Fence, 2, 4);
        b.Repeat(ItemKind.Bush, 2, 4);
        b.Repeat(ItemKind.Flower, 10, 15);
        b.Repeat(ItemKind.Mushroom, 1, 3);
        b.Repeat(ItemKind.Butterfly, 2, 4);
        b.Repeat(ItemKind.Rock, 1, 2);
        b.Repeat(ItemKind.Bird, 1, 2);
        b.Add(ItemKind.Cat);
    }

    /// <summary>
    /// Houses are requested before trees, lamps and cars, while the ground is still empty. Cars and
    /// lamps then get their own narrow bands of Y in Make, nearer the front than a house can stand.
    /// </summary>
    private static void Street(Builder b)
    {
        b.Add(b.Time == TimeOfDay.Night ? ItemKind.Moon : ItemKind.Sun);
        b.Repeat(ItemKind.Cloud, 2, 4);
        b.Repeat(ItemKind.Bird, 1, 3);
        b.Repeat(ItemKind.House, 4, 6);
        b.Repeat(ItemKind.RoundTree, 1, 3);
        b.Repeat(ItemKind.StreetLamp, 2, 4);
        b.Repeat(ItemKind.Bush, 1, 3);
        b.Repeat(ItemKind.Car, 2, 3);
        b.Repeat(ItemKind.Flower, 0, 3);
        b.Add(ItemKind.Cat);
    }

    private static void Farm(Builder b)
    {
        b.Add(b.Time == TimeOfDay.Night ? ItemKind.Moon : ItemKind.Sun);
        b.Repeat(ItemKind.Cloud, 2, 4);
        // One enlarged house is placed before the other ground items, when there is most room for
        // it. Only the House case in Make reads sizeScale; passing it for another kind has no
        // effect.
        b.Add(ItemKind.House, sizeScale: 1.4f);
        b.Repeat(ItemKind.House, 0, 2);
        b.Repeat(ItemKind.RoundTree, 2, 4);
        b.Repeat(ItemKind.Fence, 2, 4);
        b.Repeat(ItemKind.Sheep, 2, 5);
        b.Repeat(ItemKind.Chicken, 2, 5);
        b.Repeat(ItemKind.Bush, 1, 3);
        b.Repeat(ItemKind.Flower, 2, 5);
        b.Repeat(ItemKind.Bird, 0, 3);
    }

    /// <summary>
    /// Balloons come before clouds because a cloud may land on anything, while a balloon is refused
    /// where it overlaps a taken box too much. With the horizon at 0.8 or lower in the picture,
    /// houses and trees share a thin strip at the bottom.
    /// </summary>
    private static void Sky(Builder b)
    {
        b.Add(b.Time == TimeOfDay.Night ? ItemKind.Moon : ItemKind.Sun);
        b.Repeat(ItemKind.Balloon, 3, 5);
        b.Repeat(ItemKind.Cloud, 4, 7);
        b.Repeat(ItemKind.Bird, 3, 6);
        b.Repeat(ItemKind.Kite, 1, 3);
        b.Repeat(ItemKind.House, 1, 3);
        b.Repeat(ItemKind.RoundTree, 2, 4);
        b.Repeat(ItemKind.PineTree, 1, 3);
    }

    /// <summary>
    /// The rug itself may lie over anything, but its box is then taken, so the furniture requested
    /// after it is held to the usual small overlap with it.
    /// </summary>
    private static void Room(Builder b)
    {
        b.Repeat(ItemKind.Window, 1, 3);
        b.Repeat(ItemKind.PictureFrame, 1, 3);
        b.Add(ItemKind.Clock);
        b.Add(ItemKind.Rug);
        b.Add(ItemKind.Sofa);
        b.Repeat(ItemKind.Bookshelf, 1, 2);
        b.Add(ItemKind.FloorLamp);
        b.Repeat(ItemKind.PottedPlant, 1, 3);
        b.Repeat(ItemKind.SideTable, 1, 2);
        b.Repeat(ItemKind.Cat, 1, 2);
    }

    /// <summary>
    /// Frames, windows and clocks are placed above the horizon and the rest below it, so the two
    /// groups mostly compete among themselves for room. Tall vases and the teapot go before the
    /// small fruit, which fits into the gaps left over.
    /// </summary>
    private static void StillLife(Builder b)
    {
        b.Repeat(ItemKind.PictureFrame, 0, 2);
        b.Repeat(ItemKind.Window, 0, 2);
        b.Repeat(ItemKind.Clock, 0, 2);
        b.Repeat(ItemKind.Vase, 1, 2);
        b.Add(ItemKind.Teapot);
        b.Repeat(ItemKind.Cup, 1, 3);
        b.Repeat(ItemKind.Plate, 1, 2);
        b.Repeat(ItemKind.Apple, 2, 4);
        b.Repeat(ItemKind.Pear, 1, 3);
        b.Repeat(ItemKind.Candle, 1, 2);
        b.Repeat(ItemKind.Bottle, 0, 2);
    }

    /// <summary>
    /// Fish and bubbles are anchored no lower than the horizon, here the top of the seabed, and the
    /// remaining kinds below it. Rocks have no seabed case and take the general ground placement in
    /// Make.
    /// </summary>
    private static void Underwater(Builder b)
    {
        b.Repeat(ItemKind.Fish, 5, 9);
        b.Repeat(ItemKind.Bubbles, 2, 5);
        b.Repeat(ItemKind.Seaweed, 4, 7);
        b.Repeat(ItemKind.Coral, 2, 4);
        b.Repeat(ItemKind.Rock, 2, 4);
        b.Repeat(ItemKind.Shell, 1, 3);
        b.Repeat(ItemKind.Starfish, 1, 3);
    }

    /// <summary>Places items of a scene: where each kind goes, how large, in which colours.</summary>
    /// <summary>How much larger against its height a wide picture's items are drawn than a tall one's against its width.</summary>
    public const float WideItemScale = 1.45f;

    /// <summary>The item scale of a picture of this size, relative to its shorter side.</summary>
    public static float ItemScale(int width, int height) => width > height ? Math.Min(WideItemScale, width / (float)height) : 1f;

    /// <summary>
    /// Holds the state of one composition: the accepted items and their boxes, which grow together.
    /// One instance must serve both the scene and its spares, or the spares would not know what is
    /// already taken.
    /// </summary>
    private sealed class Builder(PairRandom rnd, int width, int height, float horizon, Palette palette, TimeOfDay time)
    {

        /// <summary>
        /// Boxes of all accepted items, sky and wall included. A sun or cloud that was itself free
        /// to overlap therefore still blocks birds and others placed later.
        /// </summary>
        private readonly List<SKRect> _taken = new();

        public PairRandom Rnd { get; } = rnd;
        public TimeOfDay Time { get; } = time;
        public List<SceneItem> Items { get; } = new();

        /// <summary>Spares go only where nothing is, so an added item stands in the open.</summary>
        public bool Spares { get; set; }

        /// <summary>
        /// The scale of every item. A wide picture is shown only a third as tall as it is wide, so its items are drawn
        /// larger against its height: the scene holds as much as a 3:2 one, and its smallest items stay findable.
        /// </summary>
        private float Unit => Math.Min(width, height) * ItemScale(width, height);

        /// <summary>
        /// The upper bound of Rnd.Int is exclusive, hence the + 1. The number drawn counts
        /// requests, not results: in a crowded scene Add drops some, so even min is not guaranteed.
        /// </summary>
        public void Repeat(ItemKind kind, int min, int maxInclusive)
        {
            var n = Rnd.Int(min, maxInclusive + 1);
            for (var i = 0; i < n; i++) Add(kind);
        }

        /// <summary>
        /// Tries up to 40 complete proposals, each with new position, size and colours, and gives
        /// up silently if none fits. Failed proposals use up random draws too, so a change to the
        /// limits here also changes the items that come after.
        /// </summary>
        public void Add(ItemKind kind, float sizeScale = 1f)
        {
            for (var attempt = 0; attempt < 40; attempt++)
            {
                var item = Make(kind, sizeScale);
                if (item == null) return;
                var bounds = item.Bounds;
                // Make draws X over the full width without regard to the item's own width, so this
                // is where items cut by an edge are refused. The box includes glow and shadow, and
                // the bottom margin is 2 pixels instead of 4.
                if (bounds.Left < 4 || bounds.Right > width - 4 || bounds.Top < 4 || bounds.Bottom > height - 2) continue;
                // In spare mode the allowance of the kind is ignored, so even a cloud must then
                // find an empty place.
                if (!Fits(bounds, Spares ? 0f : Allowance(kind))) continue;
                _taken.Add(bounds);
                Items.Add(item);
                return;
            }
        }

        /// <summary>
        /// The share of the smaller of two boxes that may be covered. It belongs to the item being
        /// placed, not to the one already there: a house may cover 0.3 of a bush, but a bush added
        /// after the house is held to 0.15.
        /// </summary>
        private static float Allowance(ItemKind kind) => kind switch
        {
            ItemKind.Rug or ItemKind.Cloud or ItemKind.Sun or ItemKind.Moon => 1f,
            ItemKind.Fence or ItemKind.House or ItemKind.PineTree or ItemKind.RoundTree => 0.3f,
            _ => 0.15f,
        };

        /// <summary>
        /// Compares with each taken box separately; overlaps with several neighbours are not added
        /// up. For a new box of 100 by 100 against one of 40 by 50, the smaller area is 2000, so an
        /// allowance of 0.15 permits 300 square pixels. Boxes that merely touch overlap by zero and
        /// pass even at allowance 0.
        /// </summary>
        private bool Fits(SKRect bounds, float allowance)
        {
            if (allowance >= 1f) return true;
            foreach (var other in _taken)
            {
                var overlap = SKRect.Intersect(bounds, other);
                if (overlap.IsEmpty) continue;
                var smaller = Math.Min(bounds.Width * bounds.Height, other.Width * other.Height);
                if (overlap.Width * overlap.Height > allowance * smaller) return false;
            }
            return true;
        }

        private SKColor Pick(SKColor[] colors) => Rnd.Pick(colors);

        /// <summary>
        /// Proposes one item without checking whether it fits, which is left to Add. A new kind
        /// needs a row in ItemTraits first, since Of throws for a kind it does not know.
        /// </summary>
        private SceneItem? Make(ItemKind kind, float sizeScale)
        {
            float w = width, h = height, u = Unit;
            var traits = ItemTraits.Of(kind);
            // A place on the ground: depth 0 at the horizon, 1 at the front.
            (float Y, float Scale) Ground(float nearest = 0.95f, float farthest = 0.04f)
            {
                // One depth sets both place and scale, so nearer items stand lower and larger.
                // With the horizon at 500 of 1000 pixels, depth 0.5 gives Y 750 and scale 0.9.
                var depth = Rnd.Range(farthest, nearest);
                return (horizon + (h - horizon) * depth, 0.55f + 0.7f * depth);
            }
            float x = Rnd.Range(0, w);
            float y, size;
            var layer = 1;
            SKColor main, accent;
            switch (kind)
            {
                case ItemKind.Sun:
                    // Y is the bottom of the item, so the size is drawn first and sets the least Y
                    // that keeps the top near or inside the picture. The other sky and wall kinds
                    // follow the same pattern.
                    layer = 0; size = u * Rnd.Range(0.14f, 0.2f); y = Rnd.Range(size * 1.2f, horizon * 0.55f);
                    main = Time == TimeOfDay.Evening ? new SKColor(0xFFFF8A4C) : new SKColor(0xFFFFD54A); accent = main; break;
                case ItemKind.Moon:
                    layer = 0; size = u * Rnd.Range(0.1f, 0.15f); y = Rnd.Range(size * 1.2f, horizon * 0.5f);
                    main = new SKColor(0xFFF4F1DE); accent = main; break;
                case ItemKind.Cloud:
                    layer = 0; size = u * Rnd.Range(0.08f, 0.14f); y = Rnd.Range(size * 1.3f, horizon * 0.75f);
                    main = SKColors.White; accent = main; break;
                case ItemKind.Bird:
                    layer = 0; size = u * Rnd.Range(0.045f, 0.07f); y = Rnd.Range(size * 1.5f, horizon * 0.85f);
                    main = Pick(palette.Bright); accent = Pick(palette.Bright); break;
                case ItemKind.Balloon:
                    layer = 0; size = u * Rnd.Range(0.14f, 0.24f); y = Rnd.Range(size * 1.1f, horizon - 20);
                    main = Pick(palette.Bright); accent = Pick(palette.Flowers); break;
                case ItemKind.Kite:
                    layer = 0; size = u * Rnd.Range(0.1f, 0.15f); y = Rnd.Range(size * 1.1f, horizon * 0.8f);
                    main = Pick(palette.Bright); accent = Pick(palette.Flowers); break;
                case ItemKind.Butterfly:
                    // Layer 2 puts butterflies in front of all ground items, whatever their Y.
                    layer = 2; size = u * Rnd.Range(0.045f, 0.065f); y = Rnd.Range(horizon + 20, h - 40);
                    main = Pick(palette.Flowers); accent = Pick(palette.Bright); break;
                case ItemKind.House:
                {
                    // Depth ends at 0.45, which keeps houses in the back part of the ground. With
                    // u at 1000 the nearest one is about 225 pixels tall, or 315 with the farm's
                    // scale of 1.4.
                    var (gy, s) = Ground(0.45f, 0.02f);
                    y = gy; size = u * 0.26f * s * sizeScale;
                    main = Pick(palette.Walls); accent = Pick(palette.Roofs); break;
                }
                case ItemKind.PineTree or ItemKind.RoundTree:
                {
                    var (gy, s) = Ground(0.75f, 0.02f);
                    y = gy; size = u * Rnd.Range(0.26f, 0.36f) * s;
                    main = Pick(palette.Foliage); accent = Pick(palette.Flowers); break;
                }
                case ItemKind.Window:
                    // Wall items keep their bottom edge a fixed distance above the horizon, which
                    // acts as the foot of the wall.
                    layer = 0; size = u * Rnd.Range(0.26f, 0.34f); y = Rnd.Range(size + 20, horizon - 30);
                    main = new SKColor(0xFFF7F4EE); accent = Pick(palette.Bright); break;
                case ItemKind.PictureFrame:
                    layer = 0; size = u * Rnd.Range(0.14f, 0.2f); y = Rnd.Range(size + 20, horizon - 40);
                    main = Pick(palette.Foliage); accent = Pick(palette.Woods); break;
                case ItemKind.Clock:
                    layer = 0; size = u * Rnd.Range(0.1f, 0.14f); y = Rnd.Range(size + 20, horizon - 40);
                    main = Pick(palette.Bright); accent = Pick(palette.Bright); break;
                case ItemKind.Rug:
                    size = u * 0.14f; y = horizon + (h - horizon) * Rnd.Range(0.45f, 0.8f);
                    main = Pick(palette.Bright); accent = Pick(palette.Flowers); break;
                case ItemKind.Sofa or ItemKind.Bookshelf or ItemKind.FloorLamp or ItemKind.SideTable or ItemKind.PottedPlant:
                {
                    var baseSize = kind switch { ItemKind.Sofa => 0.22f, ItemKind.Bookshelf => 0.42f, ItemKind.FloorLamp => 0.34f, ItemKind.SideTable => 0.17f, _ => 0.2f };
                    // Unlike the outdoor kinds, furniture does not grow with depth; its size
                    // varies by a tenth either way, whatever its Y.
                    y = horizon + (h - horizon) * Rnd.Range(0.1f, 0.6f); size = u * baseSize * Rnd.Range(0.9f, 1.1f);
                    main = kind is ItemKind.PottedPlant ? Pick(palette.Foliage) : kind is ItemKind.Bookshelf or ItemKind.SideTable ? Pick(palette.Woods) : Pick(palette.Bright);
                    accent = Pick(palette.Bright); break;
                }
                case ItemKind.Vase or ItemKind.Teapot or ItemKind.Cup or ItemKind.Plate or ItemKind.Apple or ItemKind.Pear or ItemKind.Candle or ItemKind.Bottle:
                {
                    var depth = Rnd.Range(0.12f, 0.9f);
                    y = horizon + (h - horizon) * depth;
                    var baseSize = kind switch { ItemKind.Vase => 0.42f, ItemKind.Teapot => 0.24f, ItemKind.Cup => 0.15f, ItemKind.Plate => 0.08f, ItemKind.Candle => 0.28f, ItemKind.Bottle => 0.36f, _ => 0.13f };
                    // Place and size share the depth here as well, but with a gentler slope than
                    // Ground: the factor runs from about 0.9 at the back to about 1.26 at the
                    // front.
                    size = u * baseSize * (0.85f + 0.45f * depth);
                    main = kind switch
                    {
                        ItemKind.Apple => Rnd.Pick([new SKColor(0xFFD7263D), new SKColor(0xFF8CC63F), new SKColor(0xFFE85D3A)]),
                        ItemKind.Pear => Rnd.Pick([new SKColor(0xFFC9D45C), new SKColor(0xFFE2B84A)]),
                        ItemKind.Plate => new SKColor(0xFFF6F4EF),
                        ItemKind.Candle => Rnd.Pick([new SKColor(0xFFF7F1E3), new SKColor(0xFFE74C3C), new SKColor(0xFF5DADE2)]),
                        _ => Pick(palette.Bright),
                    };
                    accent = Pick(palette.Flowers);
                    // An accent too close to the main colour would hide the parts painted with it,
                    // so it is replaced by the main colour with its hue turned. This needs no
                    // further draw.
                    if (Colors.Distance(accent, main) < 90) accent = Colors.TurnHue(main, 150);
                    break;
                }
                case ItemKind.Fish:
                    layer = 2; size = u * Rnd.Range(0.07f, 0.12f); y = Rnd.Range(size + 10, horizon - 10);
                    main = Pick(palette.Bright); accent = Pick(palette.Flowers);
                    if (Colors.Distance(accent, main) < 90) accent = Colors.TurnHue(main, 140);
                    break;
                case ItemKind.Bubbles:
                    layer = 2; size = u * Rnd.Range(0.1f, 0.16f); y = Rnd.Range(size + 10, horizon);
                    main = SKColors.White; accent = main; break;
                // The condition covers all four kinds. With a horizon at 0.7 of the height or
                // higher up they fall through to the default case, which has no sizes or colours
                // of their own for them.
                case ItemKind.Seaweed or ItemKind.Coral or ItemKind.Shell or ItemKind.Starfish when horizon > h * 0.7f:
                {
                    var depth = Rnd.Range(0.0f, 0.85f);
                    y = horizon + (h - horizon) * depth + 8;
                    var baseSize = kind switch { ItemKind.Seaweed => 0.3f, ItemKind.Coral => 0.2f, ItemKind.Shell => 0.07f, _ => 0.08f };
                    size = u * baseSize * Rnd.Range(0.85f, 1.2f);
                    main = kind == ItemKind.Seaweed ? Rnd.Pick([new SKColor(0xFF3E9B5A), new SKColor(0xFF5DAA3E), new SKColor(0xFF2F8C74)])
                        : Rnd.Pick([new SKColor(0xFFFF7F6E), new SKColor(0xFFFFB347), new SKColor(0xFFE86AA8), new SKColor(0xFFB19CD9), new SKColor(0xFFF25F5C)]);
                    accent = Rnd.Pick([new SKColor(0xFFFFF3B0), new SKColor(0xFF7B2D26), new SKColor(0xFFFFFFFF)]);
                    break;
                }
                // Handles the ordinary ground items, and any kind without a case above, which gets
                // size 0.1 and bright colours.
                default:
                {
                    var (gy, s) = Ground();
                    y = gy;
                    var baseSize = kind switch
                    {
                        ItemKind.Bush => 0.095f, ItemKind.Flower => 0.085f, ItemKind.Mushroom => 0.055f, ItemKind.Rock => 0.06f,
                        ItemKind.Sheep => 0.1f, ItemKind.Chicken => 0.08f, ItemKind.Cat => 0.1f, ItemKind.Fence => 0.08f,
                        ItemKind.StreetLamp => 0.3f, ItemKind.Car => 0.1f, _ => 0.1f,
                    };
                    // Cars ignore the depth drawn by Ground and stand near the lower edge; setting
                    // s to 1 drops the scale that belonged to that depth.
                    if (kind == ItemKind.Car) { y = h * Rnd.Range(0.88f, 0.96f); s = 1f; }
                    // With the horizon above 0.6 of the height, lamps stand almost on one line at
                    // equal scale. Otherwise they keep their place and scale from Ground.
                    if (kind == ItemKind.StreetLamp && horizon < h * 0.6f && h * 0.8f > horizon) { y = h * Rnd.Range(0.78f, 0.8f); s = 1f; }
                    size = u * baseSize * s * Rnd.Range(0.85f, 1.2f);
                    main = kind switch
                    {
                        ItemKind.Bush => Pick(palette.Foliage),
                        ItemKind.Flower => Pick(palette.Flowers),
                        ItemKind.Mushroom => Rnd.Pick([new SKColor(0xFFD7263D), new SKColor(0xFFC8693B), new SKColor(0xFFE8A33D)]),
                        ItemKind.Rock => Rnd.Pick([new SKColor(0xFF9A9A9F), new SKColor(0xFFA89F91), new SKColor(0xFF8893A0)]),
                        ItemKind.Sheep => new SKColor(0xFFF5F2EA),
                        ItemKind.Chicken => Rnd.Pick([new SKColor(0xFFFFFFFF), new SKColor(0xFFC9733B), new SKColor(0xFFE8C07D)]),
                        ItemKind.Cat => Rnd.Pick([new SKColor(0xFFE8913A), new SKColor(0xFF6D6D72), new SKColor(0xFFF3EDE2), new SKColor(0xFF3B3436)]),
                        ItemKind.Fence => Pick(palette.Woods),
                        ItemKind.StreetLamp => new SKColor(0xFF2F3640),
                        _ => Pick(palette.Bright),
                    };
                    accent = kind == ItemKind.Rock ? new SKColor(0xFF6FA04A) : Pick(palette.Bright);
                    if (Colors.Distance(accent, main) < 90) accent = Colors.TurnHue(main, 150);
                    break;
                }
            }
            var details = 0;
            // Each detail bit is set with an even chance, so a kind with two bits gets a value
            // from 0 to 3, and Bubbles, with none, gets 0.
            for (var bit = 0; bit < traits.DetailBits; bit++)
                if (Rnd.Chance(0.5f)) details |= 1 << bit;
            // Kinds that look the same mirrored skip the mirror draw because && stops early, so
            // marking a kind asymmetric in ItemTraits shifts the draws after it.
            return new SceneItem(kind, x, y, size, main, accent, traits.Asymmetric && Rnd.Chance(0.5f), details, Rnd.Int(0, 1000), layer);
        }
    }
}
