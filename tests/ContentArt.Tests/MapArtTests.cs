/*
 * Checks the generated episode map art: the geometry of a piece, the painted backdrop and sprites,
 * the strip layout and the bundle that packs them. MapGeometry.For is the common source, and both
 * the painters' output and MapBundle's data are compared with it, so a change to the geometry can
 * show up in several tests. Images are encoded bytes, decoded just to read a size or a pixel,
 * while repeatability is checked on the bytes themselves. The tests share no state and can run in
 * any order.
 */
using System.Numerics;
using ContentArt;
using ContentArt.Map;
using Engine.Assets;
using SkiaSharp;

namespace ContentArt.Tests;

public sealed class MapArtTests
{
    /// <summary>
    /// The second argument of Range is a count, so the episodes run from 1 through
    /// MapGeometry.Episodes.
    /// </summary>
    public static TheoryData<int> AllEpisodes() => new(Enumerable.Range(1, MapGeometry.Episodes));

    [Theory]
    [MemberData(nameof(AllEpisodes))]
    public void EveryPieceHasFifteenCupPlacesOnItsPathInsideItsBoundsAndAGateAtItsEnd(int episode)
    {
        var map = MapGeometry.For(episode);
        Assert.Equal(15, map.Cups.Count);
        // Level numbers run on from piece to piece: episode 3 starts at (3 - 1) * 15 + 1 = 31 and
        // ends at 45.
        Assert.Equal(Enumerable.Range((episode - 1) * 15 + 1, 15), map.Cups.Select(c => c.Level));
        // A cup (about 200 wide and 260 tall above its place) and its stars fit inside the piece.
        foreach (var cup in map.Cups)
        {
            Assert.InRange(cup.At.X, 110, MapGeometry.Width - 110);
            // In the lobby's middle band, between its top and bottom rows of widgets (the curve overshoots its turns a little).
            Assert.InRange(cup.At.Y, -MapGeometry.MaxFall - 20, MapGeometry.MaxRise + 20);
            // Cup places and path points use different coordinates, so a place goes through
            // ToDrawing before its distance to the path is measured.
            Assert.True(map.DistanceToPath(MapGeometry.ToDrawing(cup.At)) < 2, $"cup {cup.Level} is off the path");
        }
        // Cups follow each other left to right along the path with room between them.
        for (var i = 1; i < 15; i++)
        {
            var a = MapGeometry.ToDrawing(map.Cups[i - 1].At);
            var b = MapGeometry.ToDrawing(map.Cups[i].At);
            // i is the zero-based index of the later cup, so counted from one the pair is i and i
            // + 1.
            Assert.True(Vector2.Distance(a, b) > 150, $"cups {i} and {i + 1} overlap");
        }
        Assert.True(map.Gate.X > map.Cups[^1].At.X + 150);
        Assert.InRange(map.Gate.X, MapGeometry.Width - 400, MapGeometry.Width - 100);
        // The path leaves at the middle height on both edges, so pieces join.
        Assert.Equal(MapGeometry.Height / 2, map.PathPoints.First(p => p.X >= 0).Y, 1f);
        Assert.Equal(MapGeometry.Height / 2, map.PathPoints.Last(p => p.X <= MapGeometry.Width).Y, 1f);
    }

    [Fact]
    public void SameEpisodeSameBytesAndEpisodesDiffer()
    {
        var first = EpisodeMapPainter.Draw(MapGeometry.For(4));
        // The geometry is built anew for the second drawing, so both the layout and the encoded
        // image must repeat exactly.
        Assert.Equal(first, EpisodeMapPainter.Draw(MapGeometry.For(4)));
        Assert.NotEqual(first, EpisodeMapPainter.Draw(MapGeometry.For(10)));
        using var image = SKBitmap.Decode(first);
        // The casts drop a fraction, so the expected pixel size is rounded down.
        Assert.Equal(((int)(MapGeometry.Width * MapGeometry.BackdropScale), (int)(MapGeometry.Height * MapGeometry.BackdropScale)), (image.Width, image.Height));
    }

    /// <summary>
    /// The rows hold functions, not bytes, so that the test can draw each sprite twice and compare.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Sprites() => new()
    {
        { "cup", () => MapSprites.Cup(2, played: true) },
        { "gate", () => MapSprites.Gate(7, open: false) },
        { "marker", MapSprites.Marker },
        { "cloud", () => MapSprites.CloudLayer(1) },
    };

    [Theory]
    [MemberData(nameof(Sprites))]
    public void SpritesAreTheSameEachTimeAndTransparentAroundTheirShape(string name, Func<byte[]> draw)
    {
        var bytes = draw();
        Assert.Equal(bytes, draw());
        using var image = SKBitmap.Decode(bytes);
        Assert.True(image.GetPixel(0, 0).Alpha == 0, name + " has a background");
    }

    [Fact]
    public void LayoutCoversEveryLevelSlotTheLobbyWindowReachesAndMatchesThePieces()
    {
        var layout = MapBundle.Layout();
        Assert.Equal(MapGeometry.Episodes, layout.Episodes.Count);
        var levels = layout.Episodes.SelectMany(e => e.Cups).Concat(layout.Endless).ToList();
        // The endless slots are appended after the episodes, so their levels must carry on where
        // the last episode stops, without a gap or a repeat.
        Assert.Equal(Enumerable.Range(1, MapBundle.LayoutLevels), levels.Select(c => c.Level));
        Assert.True(levels.Zip(levels.Skip(1)).All(p => p.Second.X > p.First.X), "the strip runs left to right");
        // Index 4 is episode 5. Pieces lie side by side from 0, so its left edge is four widths
        // along, and its cups and gate are the piece's own places shifted by that much.
        var five = layout.Episodes[4];
        var piece = MapGeometry.For(5);
        Assert.Equal(4 * MapGeometry.Width, five.Left);
        Assert.Equal(piece.Cups.Select(c => (c.Level, five.Left + c.At.X, c.At.Y)), five.Cups.Select(c => (c.Level, c.X, c.Y)));
        Assert.Equal((five.Left + piece.Gate.X, piece.Gate.Y), (five.Gate.X, five.Gate.Y));
    }

    [Fact]
    public void TheMapSetIsACatalogWhoseTemplatesNameOnlyListedSprites()
    {
        var bundle = ContentBundle.Create(MapBundle.Files(episodes: 2));
        var catalog = AssetCatalog.Parse(System.Text.Encoding.UTF8.GetString(bundle.Files[ContentBundle.CatalogFileName]));
        foreach (var e in catalog.Entries)
        {
            Assert.Equal(e.Hash, AssetCatalog.HashOf(bundle.Files[e.File]));
            Assert.Contains(MapAssetKeys.Label, e.Labels);
        }
        Assert.True(catalog.TryGet(MapAssetKeys.Piece(2), out var piece));
        Assert.Equal(AssetKind.Template, piece.Kind);
        Assert.Equal([MapAssetKeys.PieceBackdrop(2)], piece.Dependencies ?? []);
        using var doc = System.Text.Json.JsonDocument.Parse(bundle.Files[piece.File]);
        Assert.Equal(MapAssetKeys.PieceBuilder, doc.RootElement.GetProperty("builder").GetString());
        Assert.Equal(15, doc.RootElement.GetProperty("data").GetProperty("cups").GetArrayLength());
        // Every sprite a template names is in the catalog and among its dependencies.
        foreach (var t in catalog.Entries.Where(e => e.Kind == AssetKind.Template))
        {
            var text = System.Text.Encoding.UTF8.GetString(bundle.Files[t.File]);
            // The key is searched for with its quotes, so a key that merely begins another key
            // does not count as named.
            foreach (var sprite in catalog.Entries.Where(e => e.Kind == AssetKind.Sprite && text.Contains('"' + e.Key + '"', StringComparison.Ordinal)))
                Assert.Contains(sprite.Key, t.Dependencies ?? []);
        }
    }
}
