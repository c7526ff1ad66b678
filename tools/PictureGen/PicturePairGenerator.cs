using System.Runtime.InteropServices;
using SkiaSharp;

namespace PictureGen;

/// <summary>
/// Makes a picture pair from (difference count, id) alone: composes a scene, then tries changes to its
/// items one at a time (remove, add, recolour, move, resize, mirror, a detail) and keeps those that show
/// clearly, do not crowd each other and are not too large, until it has as many as asked. Each kept
/// difference's outline is the hull of the 8×8 pixel blocks it changes, so a baseline JPEG, which codes
/// every block on its own, decodes to the same pixels in both pictures outside the outlines.
/// </summary>
public sealed class PicturePairGenerator
{
    /// <summary>Changes whenever the drawings change, so caches of older pairs are not served as new.</summary>
    public const int Version = 2;

    public const int MinDifferences = 1;
    public const int MaxDifferences = 12;
    private const int Block = 8;
    private const int MaxAttempts = 12;

    /// <summary>The sizes in the proportions the game shows each orientation at (1000 × 330 and 495 × 680), so a picture fills its room.</summary>
    public static readonly (int Width, int Height) Landscape = (1200, 396);
    public static readonly (int Width, int Height) Portrait = (704, 960);

    /// <summary>Receives a line about each attempt (why it was given up), for looking into the generator.</summary>
    public Action<string>? Trace { get; init; }

    /// <summary>JPEG quality, 1 to 100.</summary>
    public int Quality { get; init; } = 90;

    public PicturePair Generate(int differences, int id)
    {
        if (differences is < MinDifferences or > MaxDifferences)
            throw new ArgumentOutOfRangeException(nameof(differences), differences, $"between {MinDifferences} and {MaxDifferences}");
        if (id < 1) throw new ArgumentOutOfRangeException(nameof(id), id, "ids start at 1");
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var pair = TryGenerate(differences, id, attempt);
            if (pair != null) return pair;
        }
        throw new InvalidOperationException($"No pair with {differences} differences found for id {id}");
    }

    private PicturePair? TryGenerate(int differences, int id, int attempt)
    {
        var rnd = PairRandom.For(differences, id, attempt);
        var (width, height) = rnd.Chance(0.4f) ? Portrait : Landscape;
        var scene = SceneComposer.Compose(rnd.Fork(1), width, height, differences + 4);
        var changes = Candidates(scene, rnd.Fork(3));

        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Opaque);
        using var first = new SKBitmap(info);
        using var work = new SKBitmap(info);
        using var renderer = new SceneRenderer(scene);
        renderer.Render(first, scene.Items);

        var accepted = new List<(Change Change, Footprint Footprint)>();
        var touched = new HashSet<int>();
        foreach (var change in changes)
        {
            if (accepted.Count == differences) break;
            if (change.Target >= 0 && touched.Contains(change.Target)) continue;
            // Not the same change to the same kind over and over.
            if (accepted.Count(a => a.Change.Kind == change.Kind && a.Change.Item.Kind == change.Item.Kind) >= (change.Target < 0 ? 1 : 2)) continue;
            var footprint = Measure(scene, renderer, first, work, change);
            if (footprint == null || !Shows(footprint, width, height)) continue;
            var box = footprint.Box;
            box.Inflate(5 * Block, 5 * Block);
            if (accepted.Any(a => a.Footprint.Box.IntersectsWith(box))) continue;
            accepted.Add((change, footprint));
            if (change.Target >= 0) touched.Add(change.Target);
        }
        if (accepted.Count < differences)
        {
            Trace?.Invoke(FormattableString.Invariant($"{differences}/{id} attempt {attempt}: {scene.Theme}, {scene.Items.Count} items, {changes.Count} changes, only {accepted.Count} kept"));
            return null;
        }

        // The whole second picture decides: clipped drawing can differ from full drawing by a shade at
        // the edges, and changes can meet. Every changed block must belong to one difference (lie in or
        // next to its box), and joins that difference's outline.
        renderer.Render(work, Apply(scene, accepted.Select(a => a.Change)));
        var together = ChangedBlocks(first, work, new SKRectI(0, 0, width, height));
        foreach (var block in together.Blocks)
        {
            var bx = block % together.BlocksPerRow * Block + Block / 2;
            var by = block / together.BlocksPerRow * Block + Block / 2;
            var owner = accepted.FindIndex(a => a.Footprint.Blocks.Contains(block));
            if (owner < 0) owner = accepted.FindIndex(a => Near(a.Footprint.Box, bx, by));
            if (owner < 0)
            {
                Trace?.Invoke(FormattableString.Invariant($"{differences}/{id} attempt {attempt}: {scene.Theme}, a change reaches ({bx},{by}), outside every difference [{string.Join("; ", accepted.Select(a => a.Change + " " + a.Footprint.Box))}]"));
                return null;
            }
            accepted[owner].Footprint.Blocks.Add(block);
        }
        foreach (var (_, footprint) in accepted)
            footprint.Blocks.RemoveWhere(b => !together.Blocks.Contains(b));
        if (accepted.Any(a => a.Footprint.Blocks.Count == 0)) return null;

        // Reading order on the first picture, so the list does not give away which change came first.
        var regions = accepted.Select(a => Region(a.Footprint, a.Change, width, height))
            .OrderBy(r => r.Y + r.Height / 2).ThenBy(r => r.X).ToList();
        return new PicturePair(differences, id, width, height, Encode(first), Encode(work), regions);
    }

    // ---- changes ----

    /// <summary>One change of the second picture: the item at <see cref="Target"/> becomes <see cref="After"/>
    /// (none: removed), or, with no target, <see cref="After"/> is added.</summary>
    private sealed record Change(string Kind, int Target, SceneItem? Before, SceneItem? After)
    {
        public SceneItem Item => (Before ?? After)!;

        public override string ToString() => $"{Kind} {Item.Kind}";
    }

    private static IEnumerable<SceneItem> Apply(Scene scene, IEnumerable<Change> changes)
    {
        var items = scene.Items.ToList<SceneItem?>();
        foreach (var change in changes)
        {
            if (change.Target >= 0) items[change.Target] = change.After;
            else items.Add(change.After);
        }
        return items.Where(i => i != null)!;
    }

    private static List<Change> Candidates(Scene scene, PairRandom rnd)
    {
        var byKind = new Dictionary<string, List<Change>>();
        void Offer(Change c)
        {
            if (!byKind.TryGetValue(c.Kind, out var list)) byKind[c.Kind] = list = new List<Change>();
            list.Add(c);
        }
        for (var i = 0; i < scene.Items.Count; i++)
        {
            var item = scene.Items[i];
            var traits = item.Traits;
            if (item.Kind is not (ItemKind.Sun or ItemKind.Moon or ItemKind.Rug))
                Offer(new Change("removed", i, item, null));
            if (item.Kind is not (ItemKind.Cloud or ItemKind.Bubbles or ItemKind.Moon or ItemKind.Sun or ItemKind.Sheep or ItemKind.StreetLamp or ItemKind.Plate))
                Offer(new Change("recoloured", i, item, item with { Main = OtherColour(item, scene.Palette, rnd) }));
            var shift = Math.Max(item.Bounds.Width * rnd.Range(0.55f, 0.9f), scene.Width * 0.045f) * (rnd.Chance(0.5f) ? 1 : -1);
            if (item.X + shift - item.Bounds.Width / 2 < 6 || item.X + shift + item.Bounds.Width / 2 > scene.Width - 6) shift = -shift;
            var lift = item.Layer != 1 && rnd.Chance(0.5f) ? item.Size * rnd.Range(-0.6f, 0.6f) : 0;
            Offer(new Change("moved", i, item, item with { X = item.X + shift, Y = item.Y + lift }));
            Offer(new Change("resized", i, item, item with { Size = item.Size * (rnd.Chance(0.5f) ? 0.7f : 1.32f) }));
            if (traits.Asymmetric) Offer(new Change("mirrored", i, item, item with { Mirror = !item.Mirror }));
            if (traits.DetailBits > 0)
                Offer(new Change("detail", i, item, item with { Details = item.Details ^ (1 << rnd.Int(0, traits.DetailBits)) }));
        }
        foreach (var spare in scene.Spares) Offer(new Change("added", -1, null, spare));

        // Take the kinds of change in turn, so a pair mixes them.
        var kinds = byKind.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        rnd.Shuffle(kinds);
        foreach (var list in byKind.Values) rnd.Shuffle(list);
        var ordered = new List<Change>();
        for (var round = 0; ordered.Count < byKind.Values.Sum(l => l.Count); round++)
            foreach (var kind in kinds)
                if (round < byKind[kind].Count) ordered.Add(byKind[kind][round]);
        return ordered;
    }

    // Leaves turn to colours leaves can have.
    private static readonly SKColor[] Leaves = [new(0xFFD9822B), new(0xFFE8B33C), new(0xFFC2452D), new(0xFF2F8C74), new(0xFF9ACD32), new(0xFF2E6B3F)];

    private static SKColor OtherColour(SceneItem item, Palette palette, PairRandom rnd)
    {
        var colour = item.Main;
        if (item.Kind is ItemKind.PineTree or ItemKind.RoundTree or ItemKind.Bush or ItemKind.PottedPlant or ItemKind.Seaweed)
        {
            var leaves = Leaves.Where(c => Colors.Distance(c, colour) >= 150).ToList();
            if (leaves.Count > 0) return rnd.Pick(leaves);
        }
        var choices = palette.Bright.Concat(palette.Flowers).Where(c => Colors.Distance(c, colour) >= 170).ToList();
        return choices.Count > 0 && rnd.Chance(0.6f) ? rnd.Pick(choices) : Colors.TurnHue(colour, rnd.Range(100, 160) * (rnd.Chance(0.5f) ? 1 : -1));
    }

    // ---- measuring ----

    /// <summary>The blocks a change touches, how many pixels change clearly, and the box of its blocks.</summary>
    private sealed record Footprint(HashSet<int> Blocks, int Strong, SKRectI Box, int BlocksPerRow);

    private static Footprint? Measure(Scene scene, SceneRenderer renderer, SKBitmap first, SKBitmap work, Change change)
    {
        var area = SKRect.Empty;
        foreach (var item in new[] { change.Before, change.After })
        {
            if (item == null) continue;
            var b = item.Bounds;
            b.Inflate(item.Size * 0.3f + 8, item.Size * 0.3f + 8);
            area = area.IsEmpty ? b : SKRect.Union(area, b);
        }
        var clip = SKRectI.Intersect(
            new SKRectI((int)MathF.Floor(area.Left / Block) * Block, (int)MathF.Floor(area.Top / Block) * Block,
                (int)MathF.Ceiling(area.Right / Block) * Block, (int)MathF.Ceiling(area.Bottom / Block) * Block),
            new SKRectI(0, 0, scene.Width, scene.Height));
        if (clip.IsEmpty) return null;
        renderer.Render(work, Apply(scene, [change]), clip);
        var footprint = ChangedBlocks(first, work, clip);
        return footprint.Blocks.Count == 0 ? null : footprint;
    }

    private static bool Near(SKRectI box, int x, int y) =>
        x >= box.Left - 2 * Block && x < box.Right + 2 * Block && y >= box.Top - 2 * Block && y < box.Bottom + 2 * Block;

    private static Footprint ChangedBlocks(SKBitmap a, SKBitmap b, SKRectI rect)
    {
        var width = a.Width;
        var perRow = (width + Block - 1) / Block;
        var blocks = new HashSet<int>();
        var strong = 0;
        var pa = MemoryMarshal.Cast<byte, uint>(a.GetPixelSpan());
        var pb = MemoryMarshal.Cast<byte, uint>(b.GetPixelSpan());
        var stride = a.RowBytes / 4;
        for (var y = rect.Top; y < rect.Bottom; y++)
        {
            var rowA = pa.Slice(y * stride + rect.Left, rect.Width);
            var rowB = pb.Slice(y * stride + rect.Left, rect.Width);
            var x = 0;
            while (true)
            {
                var rest = rowA[x..].CommonPrefixLength(rowB[x..]);
                x += rest;
                if (x >= rowA.Length) break;
                uint p = rowA[x], q = rowB[x];
                blocks.Add(y / Block * perRow + (rect.Left + x) / Block);
                // Clear to the eye: one channel moves a quarter of its range, which the JPEG round trip keeps.
                var d = Math.Max(Math.Abs((int)(p & 0xFF) - (int)(q & 0xFF)), Math.Max(Math.Abs((int)((p >> 8) & 0xFF) - (int)((q >> 8) & 0xFF)),
                    Math.Abs((int)((p >> 16) & 0xFF) - (int)((q >> 16) & 0xFF))));
                if (d >= 64) strong++;
                x++;
            }
        }
        var box = SKRectI.Empty;
        foreach (var block in blocks)
        {
            var bx = block % perRow * Block;
            var by = block / perRow * Block;
            var r = new SKRectI(bx, by, Math.Min(bx + Block, width), Math.Min(by + Block, a.Height));
            box = box.IsEmpty ? r : SKRectI.Union(box, r);
        }
        return new Footprint(blocks, strong, box, perRow);
    }

    /// <summary>
    /// Clear enough to be found by a player who looks, small enough not to jump out. The bounds follow the item scale,
    /// so a wide picture's larger items give as findable differences as a tall one's.
    /// </summary>
    private static bool Shows(Footprint footprint, int width, int height)
    {
        float area = width * height;
        var scale = SceneComposer.ItemScale(width, height);
        var box = footprint.Box;
        return footprint.Strong >= area * 0.0006f * scale * scale
            && footprint.Strong <= area * 0.03f * scale
            && box.Width * (float)box.Height <= area * 0.06f * scale
            && box.Width <= width * 0.3f && box.Height <= height * 0.35f * scale;
    }

    // ---- outlines ----

    private const float Margin = 3;

    private static DifferenceRegion Region(Footprint footprint, Change change, int width, int height)
    {
        // Block corners of each row's outermost blocks are enough for the hull.
        var corners = new List<(float X, float Y)>();
        foreach (var row in footprint.Blocks.GroupBy(b => b / footprint.BlocksPerRow))
        {
            var y = row.Key * Block;
            foreach (var x in new[] { row.Min() % footprint.BlocksPerRow * Block, (row.Max() % footprint.BlocksPerRow + 1) * Block })
            {
                corners.Add((x, y));
                corners.Add((x, y + Block));
            }
        }
        var hull = Polygon.Hull(corners);
        var grown = new List<(float X, float Y)>();
        foreach (var (x, y) in hull)
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4;
                grown.Add((Math.Clamp(x + Margin * MathF.Cos(a), 0, width), Math.Clamp(y + Margin * MathF.Sin(a), 0, height)));
            }
        var outline = Polygon.Hull(grown);
        var cx = outline.Average(p => p.X);
        var cy = outline.Average(p => p.Y);
        var path = outline
            .Select(p => (X: Math.Clamp(p.X < cx ? MathF.Floor(p.X) : MathF.Ceiling(p.X), 0, width),
                          Y: Math.Clamp(p.Y < cy ? MathF.Floor(p.Y) : MathF.Ceiling(p.Y), 0, height)))
            .Distinct().ToList();
        while (path.Count < 5)
        {
            var longest = Enumerable.Range(0, path.Count)
                .OrderByDescending(i => Dist(path[i], path[(i + 1) % path.Count])).First();
            var next = path[(longest + 1) % path.Count];
            path.Insert(longest + 1, ((path[longest].X + next.X) / 2, (path[longest].Y + next.Y) / 2));
        }
        var minX = path.Min(p => p.X);
        var minY = path.Min(p => p.Y);
        return new DifferenceRegion(minX, minY, path.Max(p => p.X) - minX, path.Max(p => p.Y) - minY, path, change.ToString());
    }

    private static float Dist((float X, float Y) a, (float X, float Y) b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private byte[] Encode(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKJpegEncoderOptions(Quality, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore))
            ?? throw new InvalidOperationException("JPEG encoding failed");
        return data.ToArray();
    }
}
