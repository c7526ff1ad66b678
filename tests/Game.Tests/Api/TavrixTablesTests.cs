/*
 * Checks the game-data tables against the JSON copies kept in the repository. A helper walks up
 * from the test output folder to find the data, builds environments that force the built-in
 * copies, and shares one loaded table set between the tests that need real data. The tests go from
 * registration, through numeric relations between table rows and the naming scheme of the logic
 * trees, to the calendar run on a fake clock. The last test skips the data files and feeds the
 * gzip reader a small hand-made stream.
 */
using Backend.Client;
using Backend.Data;
using Game.Api;

namespace Game.Tests.Api;

internal static class BuiltInTables
{
    /// <summary>
    /// Filled by the static initialiser, so a failed search surfaces as a
    /// TypeInitializationException in whichever test first touches the class.
    /// </summary>
    public static string Folder { get; } = Find();

    /// <summary>
    /// Climbs one parent at a time from the test binaries until a folder has the tables file under
    /// src/App/Data. The file itself is checked, so a Data folder without it is passed over.
    /// </summary>
    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "App", "Data");
            if (File.Exists(Path.Combine(candidate, "tavrix_tables.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("src/App/Data not found");
    }

    /// <summary>An offline environment that reads the repository's built-in copies.</summary>
    public static TablesEnvironment Environment(out string persistent)
    {
        // The GUID gives every call its own path, so one table set cannot pick up files another
        // has stored. Nothing is created on disk here.
        persistent = Path.Combine(Path.GetTempPath(), "game-tables-" + Guid.NewGuid().ToString("N"));
        return new TablesEnvironment
        {
            PackageDataPath = Folder,
            PersistentDataPath = persistent,
            Versioning = TablesConfig.VersionsResolution.ForceBuiltIn,
        };
    }

    /// <summary>
    /// Lazy around a Task means the load starts once, on first use, and later callers await that
    /// same task. A failed load is kept too and rethrown to each awaiting test. Tests should treat
    /// the shared tables as read-only.
    /// </summary>
    private static readonly Lazy<Task<TavrixTables>> Shared = new(async () =>
    {
        var tables = new TavrixTables(Environment(out _));
        await tables.Load(false);
        return tables;
    });

    public static Task<TavrixTables> Loaded() => Shared.Value;
}

public class TavrixTablesTests
{
    [Fact]
    public void RegistersTheElevenTablesInOrder()
    {
        var tables = new TavrixTables(BuiltInTables.Environment(out _));
        Assert.Equal(
            ["GameLevels", "PlayerLevels", "DailyQuests", "RoyalBattleLevels", "ChampTour", "HouseObjects", "HouseLevels", "GameLevels2", "GameLevels3", "Calendar", "Logic"],
            tables.TableNames);
        TavrixTable[] members = [tables.GameLevels, tables.PlayerLevels, tables.DailyQuests, tables.RoyalBattleLevels, tables.ChampTour,
            tables.HouseObjects, tables.HouseLevels, tables.GameLevels2, tables.GameLevels3, tables.Calendar, tables.Logic];
        // Ties the properties to the name list checked above: position n in Tables must be the
        // table whose name is at position n.
        Assert.Equal(members, tables.Tables);
        Assert.All(members, t => Assert.False(t.Loaded));
        Assert.All(members, t => Assert.Empty(t.GetItems()));
        Assert.Same(tables.GameLevels, tables.GetTable<TavrixTableGameLevelsItem>());
        // Two tables could share a row type, so this guards against both properties returning one
        // instance.
        Assert.NotSame(tables.GameLevels2, tables.GameLevels3);
    }

    [Fact]
    public async Task TheBuiltInCopiesLoadAndHoldConsistentGameData()
    {
        var tables = await BuiltInTables.Loaded();
        Assert.True(tables.Loaded);
        Assert.All(tables.Tables, t => Assert.Equal(TavrixTable.LoadingLocation.BuiltIn, t.LoadedFrom));

        foreach (var levels in new[] { tables.GameLevels, tables.GameLevels2, tables.GameLevels3 })
        {
            Assert.Equal(270, levels.Count);
            // Sorted keys must equal 1 to 270, which rules out gaps as well as a numbering that
            // starts at zero.
            Assert.Equal(Enumerable.Range(1, 270), levels.Keys.Order());
            foreach (var level in levels.Values)
            {
                Assert.InRange(level.diffAmount, 5, 10);
                Assert.InRange(level.playerAmount, 2, 4);
                Assert.InRange(level.diffGrade, 1, 3);
                Assert.InRange(level.imagesAmount, 1, 3);
                // The total must split evenly over imagesAmount, so 6 images fit an amount of 1, 2
                // or 3, while 5 fit only 1.
                Assert.Equal(0, level.imagesTotal % level.imagesAmount);
                Assert.Equal(level.imagesTotal, level.imagesCount);
                Assert.Equal(level.diffAmount * level.imagesTotal, level.diffTotal);
                // Episodes are blocks of 15 levels, both numbers counted from 1. Level 15 gives
                // episode 1, index 15; level 16 gives episode 2, index 1; level 270 gives episode
                // 18, index 15.
                Assert.Equal((level.id - 1) / 15 + 1, level.episodeID);
                Assert.Equal((level.id - 1) % 15 + 1, level.index);
                Assert.True(level.houseMoneyK > 0);
            }
        }
        Assert.NotEqual(tables.GameLevels[30].playerAmount, tables.GameLevels2[30].playerAmount);

        Assert.Equal(0, tables.PlayerLevels[1].exp);
        // Zipping the values with themselves shifted by one compares neighbours, so experience
        // must rise strictly in the table's own enumeration order; two equal thresholds fail.
        Assert.True(tables.PlayerLevels.Values.Zip(tables.PlayerLevels.Values.Skip(1)).All(p => p.First.exp < p.Second.exp));
        Assert.Equal(30, tables.DailyQuests.Count);
        Assert.All(tables.RoyalBattleLevels.Values, r => Assert.Equal(0, r.playerAmount % 4));
        Assert.All(tables.RoyalBattleLevels.Values, r => Assert.True(r.botMinClickTime < r.botMaxClickTime));
        Assert.True(tables.ChampTour[1].reward > tables.ChampTour[2].reward);
        // Three objects per house slot.
        Assert.Equal(tables.HouseLevels.Count * 3, tables.HouseObjects.Count);
        Assert.All(tables.HouseObjects.Values, o => Assert.Contains(tables.HouseLevels.Values, l => l.location == o.location && l.slot == o.slot));
        Assert.NotEmpty(tables.Calendar.Values);
    }

    [Fact]
    public async Task TheLogicTableHoldsTheDailyBonusAndBothTaskTrees()
    {
        var logic = (await BuiltInTables.Loaded()).Logic;
        var bonus = logic[1];
        Assert.Contains(bonus.nodes, n => n.name!.Contains("wait"));
        Assert.All(bonus.nodes, n => Assert.Contains("day", n.name!));
        // The second underscore-separated piece of the note must be a whole number. A note without
        // an underscore fails with an index error rather than a failed assertion.
        Assert.All(bonus.nodes, n => Assert.True(int.TryParse(n.note!.Split('_')[1], out _)));
        Assert.Contains(bonus.nodes, n => n.vars.Any(v => v.name == "login"));
        Assert.Contains(bonus.nodes, n => n.checks.Any(c => c.type == TavrixTableLogicNodeCheck.TYPE_TIMEOUT));

        foreach (var treeId in new[] { 3, 98 })
        {
            var tree = logic[treeId];
            var taskNodes = tree.nodes.Where(n => !n.name!.Contains("wait")).ToArray();
            Assert.Equal(30, taskNodes.Length);
            // No sorting here: the number in the third piece of the name must already run 1 to 30
            // in node order.
            Assert.Equal(Enumerable.Range(1, 30), taskNodes.Select(n => int.Parse(n.name!.Split('_')[2])));
            var icons = taskNodes.SelectMany(n => n.vars).Where(v => v.name!.Contains("TaskItemIcon")).Select(v => v.name).ToArray();
            // The 90 icon variables are read across the 30 nodes in sequence, so a swapped or
            // repeated icon breaks the comparison.
            Assert.Equal(Enumerable.Range(1, 90).Select(i => "TaskItemIcon" + i), icons);
            Assert.All(taskNodes, n => Assert.Contains(n.vars, v => v.name == "TaskItemTake"));
            // The note holds JSON with backslash escapes, which have to be undone before parsing;
            // the result must be an array of three entries.
            foreach (var wait in tree.nodes.Where(n => n.name!.Contains("wait")))
                Assert.Equal(3, System.Text.Json.JsonDocument.Parse(System.Text.RegularExpressions.Regex.Unescape(wait.note!)).RootElement.GetArrayLength());
        }
        Assert.Contains(logic[3].nodes, n => n.id == 72);
        var allIds = logic.Values.SelectMany(t => t.nodes).Select(n => n.id).ToArray();
        // Node ids must be unique across all trees together, not just within one.
        Assert.Equal(allIds.Length, allIds.Distinct().Count());
        Assert.Contains(logic.Values, t => t.stringID == "winnerChest_stringid" && t.nodes.Any(n => n.name == "WinnerChest General"));
        Assert.Contains(logic.Values, t => t.stringID == "mysticChest_stringid");
    }

    [Fact]
    public async Task TheCalendarAnswersFromTheBuiltInTable()
    {
        var tables = await BuiltInTables.Loaded();
        // A custom zone has a fixed offset and no daylight saving, so the result does not depend
        // on the machine's zone data.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Server+3", TimeSpan.FromHours(3), "Server+3", "Server+3");
        var saturday = new DateTimeOffset(2026, 1, 3, 12, 0, 0, TimeSpan.FromHours(3));
        using var calendar = new CalendarManager(tables.Calendar, zone, new Microsoft.Extensions.Time.Testing.FakeTimeProvider(saturday));
        Assert.True(calendar.IsEventActive("weekendBonus"));
        Assert.True(calendar.IsEventStageActive("weekendBonus", "weekend"));
        Assert.Equal(3, calendar.GetActiveEvents().Count);
    }

    [Fact]
    public async Task AnItemKeyWithoutAPropertyIsIgnoredAndAMissingKeyStaysZero()
    {
        var items = new Dictionary<int, TavrixTablePlayerLevelsItem>();
        using var stream = new MemoryStream();
        // The true argument leaves the memory stream open, and disposing the gzip stream writes
        // its remaining data. Both must happen before the position is reset and the stream read.
        using (var gz = new System.IO.Compression.GZipStream(stream, System.IO.Compression.CompressionMode.Compress, true))
            gz.Write("""{"list":[{"id":2,"exp":10,"bonus":3}]}"""u8);
        stream.Position = 0;
        await TavrixTableGZipReader.ReadAsync(typeof(TavrixTableItemsListWrapper<TavrixTablePlayerLevelsItem>), items, stream);
        // The unknown "bonus" key is skipped without an error, and "reward", absent from the JSON,
        // keeps the int default of 0.
        Assert.Equal((10, 0), (items[2].exp, items[2].reward));
    }
}
