/*
 * Checks that the reward and housing bundles hold their pictures under keys built from set, item
 * and object numbers, and that house objects sit where the shipped table puts them. Both bundles
 * are generated once, on first use, and kept in static lists that the tests just read. The housing
 * test also reads a gzipped JSON table from the Tables folder beside the test binaries.
 */
using System.IO.Compression;
using System.Text.Json;
using ContentArt.Rewards;
using Engine.Assets;
using SkiaSharp;

namespace ContentArt.Tests;

public sealed class RewardsArtTests
{
    /// <summary>
    /// ToList runs the generator to its end once, so later passes over the list read finished bytes
    /// and draw nothing again.
    /// </summary>
    private static readonly Lazy<List<BundleFile>> Rewards = new(() => RewardsBundle.Files().ToList());
    private static readonly Lazy<List<BundleFile>> Housing = new(() => HousingBundle.Files().ToList());

    [Fact]
    public void EveryTaskItemHasAnIconAndAPictureUnderTheNamesTheGameAsksFor()
    {
        // ToDictionary throws on a repeated key, so this step also proves that the bundle's keys
        // are unique.
        var keys = Rewards.Value.ToDictionary(f => f.Key);
        for (var n = 1; n <= RewardsBundle.TaskItems; n++)
        {
            Assert.Contains(RewardsBundle.TaskItemsLabel, keys["TaskItemIcon" + n].Labels);
            var picture = keys["TaskItemComplete" + n];
            Assert.Equal("TasksImages/TaskItemComplete" + n + ".jpg", picture.File);
            using var image = SKBitmap.Decode(picture.Bytes);
            Assert.Equal((512, 512), (image.Width, image.Height));
        }
    }

    [Fact]
    public void EveryCollectionHasFiveItemsAFrameAndALabel()
    {
        var keys = Rewards.Value.Select(f => f.Key).ToHashSet();
        for (var set = 1; set <= RewardsBundle.Collections; set++)
        {
            for (var item = 1; item <= 5; item++) Assert.Contains($"CollectionItem_{set}_{item}", keys);
            Assert.Contains("CollectionFrame_" + set, keys);
            Assert.Contains("CollectionLabel_" + set, keys);
        }
        foreach (var kind in Enum.GetValues<ChestKind>())
        {
            Assert.Contains(RewardsBundle.Chest(kind, open: false), keys);
            Assert.Contains(RewardsBundle.Chest(kind, open: true), keys);
        }
        Assert.Contains(RewardsBundle.MysticChestKey, keys);
    }

    [Fact]
    public void RewardArtIsTheSameEachTime()
    {
        var again = RewardsBundle.Files().ToList();
        // The sequences are compared pair by pair, so the order of the files must repeat as well
        // as their contents.
        Assert.Equal(Rewards.Value.Select(f => (f.Key, AssetCatalog.HashOf(f.Bytes))), again.Select(f => (f.Key, AssetCatalog.HashOf(f.Bytes))));
    }

    /// <summary>The HouseObjects table the package ships: id → (location, slot).</summary>
    private static Dictionary<int, (int Location, int Slot)> HouseObjectsTable()
    {
        // Single throws when the folder holds no matching table or more than one, so a stale
        // second copy fails the test.
        var file = Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Tables"), "*_houseobjects.jsongz").Single();
        using var gz = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
        using var doc = JsonDocument.Parse(gz);
        // The numbers are copied out before the document is disposed, and a repeated id throws.
        return doc.RootElement.GetProperty("list").EnumerateArray().ToDictionary(
            e => e.GetProperty("id").GetInt32(), e => (e.GetProperty("location").GetInt32(), e.GetProperty("slot").GetInt32()));
    }

    [Fact]
    public void EveryHouseObjectOfTheTableHasAPictureInTheSlotTheLayoutGivesIt()
    {
        var table = HouseObjectsTable();
        Assert.Equal(HousingBundle.Objects, table.Count);
        var keys = Housing.Value.ToDictionary(f => f.Key);
        using var layout = JsonDocument.Parse(keys[HousingBundle.Layout].Bytes);
        // Turns the layout inside out, from location, slot and objects to object key → (location,
        // slot), so that each table row can be looked up directly.
        var slotOf = new Dictionary<string, (int, int)>();
        foreach (var location in layout.RootElement.GetProperty("locations").EnumerateArray())
            foreach (var slot in location.GetProperty("slots").EnumerateArray())
                foreach (var o in slot.GetProperty("objects").EnumerateArray())
                    slotOf[o.GetString()!] = (location.GetProperty("location").GetInt32(), slot.GetProperty("slot").GetInt32());
        foreach (var (id, where) in table)
        {
            Assert.True(keys.ContainsKey(HousingBundle.Object(id)), $"no picture for house object {id}");
            // An object the layout leaves out throws here, which fails the test too. The next line
            // holds HousingBundle.Where to the same table, so layout, code and table must agree.
            Assert.Equal(where, slotOf[HousingBundle.Object(id)]);
            Assert.Equal(where, (HousingBundle.Where(id).Location, HousingBundle.Where(id).Slot));
        }
        for (var l = 1; l <= HousingBundle.Locations; l++) Assert.True(keys.ContainsKey(HousingBundle.Room(l)));
    }
}
