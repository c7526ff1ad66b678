/*
 * Generates picture pairs from fixed difference counts and ids and checks what a player and a
 * client would get. The largest test decodes both JPEGs, marks which pixels belong to which
 * outline, then compares the pictures pixel by pixel against that map. Other tests check
 * repeatability, JPEG format, the JSON difference list, scene variety, argument ranges and the
 * files in the package folder. Distance supplies the pixel comparison and Markers the walk through
 * the JPEG headers.
 */
using System.Text.Json;
using SkiaSharp;

namespace PictureGen.Tests;

public sealed class PicturePairGeneratorTests
{
    private static readonly PicturePairGenerator Generator = new();

    // A spread of difference counts and ids that covers both orientations and many themes.
    public static TheoryData<int, int> Pairs => new() { { 5, 1 }, { 5, 2 }, { 6, 3 }, { 7, 4 }, { 8, 5 }, { 9, 6 }, { 10, 7 }, { 10, 8 }, { 5, 9 }, { 7, 10 } };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void EveryOutlineLiesInThePictureAndCoversAChangeAndNothingChangesOutsideThem(int differences, int id)
    {
        var pair = Generator.Generate(differences, id);
        Assert.Equal(differences, pair.Regions.Count);
        using var first = SKBitmap.Decode(pair.Image0);
        using var second = SKBitmap.Decode(pair.Image1);
        Assert.Equal((pair.Width, pair.Height), (first.Width, first.Height));
        Assert.Equal((pair.Width, pair.Height), (second.Width, second.Height));

        // One cell per pixel: 0 for a pixel in no outline, otherwise the region's index plus one.
        // The shift keeps region 0 apart from "no region", which is why the index is taken back by
        // one below.
        var owner = new int[pair.Width * pair.Height];
        for (var r = 0; r < pair.Regions.Count; r++)
        {
            var region = pair.Regions[r];
            Assert.True(region.Path.Count >= 5, $"region {r} has {region.Path.Count} points");
            Assert.All(region.Path, p => Assert.True(p.X >= 0 && p.X <= pair.Width && p.Y >= 0 && p.Y <= pair.Height, $"({p.X},{p.Y}) outside"));
            // The box must be the exact bounds of the outline: its corner is the smallest
            // coordinates, and corner plus size the largest.
            Assert.Equal(region.X, region.Path.Min(p => p.X));
            Assert.Equal(region.Y, region.Path.Min(p => p.Y));
            Assert.Equal(region.X + region.Width, region.Path.Max(p => p.X));
            Assert.Equal(region.Y + region.Height, region.Path.Max(p => p.Y));
            // Only the region's own box is scanned, and a pixel counts as inside when its centre
            // does, hence the added 0.5. A cell that is already taken means that two outlines
            // overlap.
            for (var y = (int)region.Y; y < (int)(region.Y + region.Height); y++)
                for (var x = (int)region.X; x < (int)(region.X + region.Width); x++)
                    if (Polygon.Contains(region.Path, x + 0.5f, y + 0.5f))
                    {
                        Assert.True(owner[y * pair.Width + x] == 0, $"regions {owner[y * pair.Width + x] - 1} and {r} overlap at ({x},{y})");
                        owner[y * pair.Width + x] = r + 1;
                    }
        }

        // For each region, counts the pixels that differ by 60 or more, so faint compression noise
        // inside an outline does not pass for a change.
        var clear = new int[pair.Regions.Count];
        var outsideMax = 0;
        for (var y = 0; y < pair.Height; y++)
            for (var x = 0; x < pair.Width; x++)
            {
                var d = Distance(first.GetPixel(x, y), second.GetPixel(x, y));
                var r = owner[y * pair.Width + x];
                if (r == 0) outsideMax = Math.Max(outsideMax, d);
                else if (d >= 60) clear[r - 1]++;
            }
        // Baseline JPEG codes each 8×8 block alone and every changed block lies inside an outline, so
        // outside them the decoded pictures agree exactly (measured: 0).
        Assert.Equal(0, outsideMax);
        // The message names the kind of change, so a failing region can be traced to what was
        // drawn there.
        for (var r = 0; r < clear.Length; r++)
            Assert.True(clear[r] >= 150, $"region {r} ({pair.Regions[r].Change}) has only {clear[r]} clearly changed pixels");
    }

    [Fact]
    public void TheSameSeedGivesTheSameBytesAndOtherSeedsOtherPictures()
    {
        // One pair comes from the shared generator and one from a new instance, so a result that
        // depended on earlier calls would show up here. Changing either the id or the difference
        // count must change the first picture.
        var a = Generator.Generate(6, 11);
        var b = new PicturePairGenerator().Generate(6, 11);
        Assert.Equal(a.Image0, b.Image0);
        Assert.Equal(a.Image1, b.Image1);
        Assert.Equal(a.DataJson(), b.DataJson());
        Assert.NotEqual(a.Image0, Generator.Generate(6, 12).Image0);
        Assert.NotEqual(a.Image0, Generator.Generate(7, 11).Image0);
    }

    [Fact]
    public void PicturesAreBaselineJpegsOfSensibleSizeInBothOrientations()
    {
        var pairs = Enumerable.Range(1, 12).Select(id => Generator.Generate(5, id)).ToList();
        Assert.Contains(pairs, p => p.Width > p.Height);
        Assert.Contains(pairs, p => p.Width < p.Height);
        foreach (var image in pairs.SelectMany(p => new[] { p.Image0, p.Image1 }))
        {
            Assert.True(image.Length is > 30_000 and < 400_000, $"{image.Length} bytes");
            // Codes C0 to CF start a frame, except C4 (Huffman tables), C8 (reserved) and CC
            // (arithmetic coding). A lone C0 therefore means one baseline frame; a progressive
            // file would show C2.
            var frames = Markers(image).Where(m => m is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC).ToList();
            Assert.Equal([0xC0], frames);
        }
    }

    [Fact]
    public void DifferenceListHasTheContentNetworkShape()
    {
        var pair = Generator.Generate(8, 3);
        using var json = JsonDocument.Parse(pair.DataJson());
        Assert.Equal(8, json.RootElement.GetArrayLength());
        foreach (var entry in json.RootElement.EnumerateArray())
        {
            // The names are compared as a sequence, so their order in the JSON matters as well.
            Assert.Equal(["x", "y", "width", "height", "length", "path"], entry.EnumerateObject().Select(p => p.Name));
            var length = entry.GetProperty("length").GetInt32();
            Assert.True(length >= 5);
            // The path is one flat array with two numbers for each point: a length of 5 needs 10
            // entries.
            Assert.Equal(2 * length, entry.GetProperty("path").GetArrayLength());
            Assert.True(entry.GetProperty("width").GetSingle() > 0 && entry.GetProperty("height").GetSingle() > 0);
        }
    }

    [Fact]
    public void ScenesVaryInThemeAndHour()
    {
        // Composes the scenes directly instead of going through Generate, so 40 ids can be
        // compared by theme, hour and palette without decoding a picture.
        var scenes = Enumerable.Range(1, 40).Select(id => SceneComposer.Compose(PairRandom.For(5, id).Fork(1), PicturePairGenerator.Landscape.Width, PicturePairGenerator.Landscape.Height, 5)).ToList();
        Assert.True(scenes.Select(s => s.Theme).Distinct().Count() >= 7);
        Assert.True(scenes.Select(s => s.Time).Distinct().Count() >= 3);
        Assert.True(scenes.Select(s => s.Palette.Name).Distinct().Count() >= 4);
    }

    /// <summary>
    /// Each row has one bad argument beside a good one, so the exception can only come from that
    /// argument.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(13, 1)]
    [InlineData(5, 0)]
    public void OutOfRangeArgumentsAreRefused(int differences, int id) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Generator.Generate(differences, id));

    [Fact]
    public void ThePackageShipsTheBuiltInPairsAsTheGeneratorMakesThem()
    {
        var package = Path.Combine(AppContext.BaseDirectory, "Package");
        Assert.Equal(PicturePairFiles.VersionJson, File.ReadAllText(Path.Combine(package, "CachedImagesVersion", "Version.txt")));
        for (var id = 1; id <= 4; id++)
        {
            var pair = Generator.Generate(5, id);
            // The difference list must match to the character; the pictures are compared by their
            // size.
            Assert.Equal(pair.DataJson(), File.ReadAllText(Path.Combine(package, "CachedImageDiffsData", $"5_{id}")));
            foreach (var index in new[] { 0, 1 })
            {
                using var shipped = SKBitmap.Decode(File.ReadAllBytes(Path.Combine(package, "CachedImages", $"5_{id}_{index}")));
                Assert.Equal((pair.Width, pair.Height), (shipped.Width, shipped.Height));
            }
        }
        // Four ids with two pictures each make eight files, so a stray or missing picture fails
        // the test.
        Assert.Equal(8, Directory.GetFiles(Path.Combine(package, "CachedImages")).Length);
    }

    /// <summary>
    /// The largest difference in a single colour channel, with alpha ignored: (10, 20, 30) against
    /// (10, 90, 25) gives 70.
    /// </summary>
    private static int Distance(SKColor a, SKColor b) =>
        Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));

    /// <summary>The JPEG marker codes up to the start of the scan.</summary>
    private static IEnumerable<int> Markers(byte[] jpeg)
    {
        // Skips the two-byte start-of-image marker, which has no length field.
        var i = 2;
        while (i + 4 <= jpeg.Length && jpeg[i] == 0xFF)
        {
            var marker = jpeg[i + 1];
            yield return marker;
            if (marker == 0xDA) yield break;
            // The big-endian length counts its own two bytes but not the marker's, so FF E0 00 10
            // moves on by 2 + 16 = 18. The walk ends at DA because compressed data without such
            // lengths follows that header.
            i += 2 + (jpeg[i + 2] << 8 | jpeg[i + 3]);
        }
    }
}
