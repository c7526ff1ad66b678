/*
 * Checks how parsed table JSON becomes logic trees and calendar values. The logic tests hand a
 * parsed dictionary to TavrixTableLogicItemsWrapper.FromTableData, then turn raw check and result
 * entries into typed objects through the From methods. The calendar tests fill a table through
 * TavrixTableParser and read its variables through CalendarV2Manager, which picks the dev or the
 * normal value and converts its text to the requested type.
 */
using Backend.Data;

namespace Backend.Tests.Data;

public class LogicTableFormatTests
{
    private static Dictionary<string, object?> Json(string text) => (Dictionary<string, object?>)TableJson.Parse(text)!;

    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"list":5}""")]
    public void NoListGivesNoWrapper(string json) => Assert.Null(TavrixTableLogicItemsWrapper.FromTableData(Json(json)));

    [Fact]
    public void ReadsTreesNodesAndRawEntries()
    {
        // The entries mix JSON types: hasConfirm is text, sendProgress is a number and one check
        // value is a string, so the asserts below also cover the conversions.
        var wrapper = TavrixTableLogicItemsWrapper.FromTableData(Json("""
            {"list":[{"id":3,"name":"DailyTasks","stringID":"t","tags":["daily","",null,7],"entryNodeID":13,
              "nodes":[{"id":13,"name":"n","hasConfirm":"TRUE","sendProgress":1,
                "checks":[{"type":"timer","value":2.5},{"type":"counter","name":"c","value":3.5},{"type":"x","value":"15"}],
                "results":[{"type":"node","nodeID":12,"onFail":true},{"type":"exitTree","onFail":true},{"type":"reward"}],
                "vars":[{"type":"condCounter","name":"v","condValue":0.5}]}]},
             {"id":4}]}
            """))!;
        Assert.Equal(2, wrapper.list!.Count);
        var tree = wrapper.list[0];
        // The empty and null tags are dropped and the number 7 becomes text, so four entries leave
        // two.
        Assert.Equal(["daily", "7"], tree.tags);
        Assert.Empty(wrapper.list[1].nodes);
        var node = Assert.Single(tree.nodes);
        Assert.True(node.hasConfirm);
        Assert.True(node.sendProgress);
        Assert.Empty(node.requires);
        // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4, while the text "15" is
        // parsed.
        Assert.Equal([2, 4, 15], node.checks.Select(c => c.value));
        Assert.Equal(0.5f, node.vars[0].condValue);

        // A node keeps its results and checks as raw entries. From picks the class by the entry's
        // type and returns null for a type it does not map, here "reward" and "x".
        var asNode = Assert.IsType<TavrixTableLogicNodeResultNode>(TavrixTableLogicNodeResult.From(node.results[0]));
        Assert.Equal((12, true), (asNode.nodeID, asNode.onFail));
        var exit = Assert.IsType<TavrixTableLogicNodeResultExitTree>(TavrixTableLogicNodeResult.From(node.results[1]));
        Assert.True(exit.onFail);
        Assert.Null(TavrixTableLogicNodeResult.From(node.results[2]));
        Assert.IsType<TavrixTableLogicNodeCheckTimer>(TavrixTableLogicNodeCheck.From(node.checks[0]));
        Assert.Null(TavrixTableLogicNodeCheck.From(node.checks[2]));
        Assert.Null(TavrixTableLogicNodeCheck.From(null));
    }

    /// <summary>
    /// One bad element anywhere in the tree throws, so no partial list comes back. The text "yes"
    /// is no boolean, although "TRUE" is.
    /// </summary>
    [Theory]
    [InlineData("""{"list":[5]}""")]
    [InlineData("""{"list":[{"nodes":[null]}]}""")]
    [InlineData("""{"list":[{"nodes":[{"checks":[{"value":"abc"}]}]}]}""")]
    [InlineData("""{"list":[{"nodes":[{"hasConfirm":"yes"}]}]}""")]
    public void ABadElementFailsTheWholeReading(string json) =>
        Assert.ThrowsAny<Exception>(() => TavrixTableLogicItemsWrapper.FromTableData(Json(json)));

    [Fact]
    public void TheTableParserSelectsTheLogicReader()
    {
        var items = new Dictionary<int, TavrixTableLogicItem>();
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), items,
            """{"list":[{"id":1,"name":"DailyBonus","nodes":[{"id":101}]}]}""");
        Assert.Equal(101, items[1].nodes[0].id);
    }
}

public class CalendarV2Tests
{
    private static TavrixTable<TavrixTableCalendarV2Item> Table(string json)
    {
        // Parsing only fills the items; Loaded has to be set by hand, since a table's lookups find
        // nothing before that.
        var table = new TavrixTable<TavrixTableCalendarV2Item>();
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableCalendarV2Item>), table.GetItems(), json);
        table.Loaded = true;
        return table;
    }

    /// <summary>
    /// valueDev is used when the item has devOverride and the caller asks for dev values; with
    /// either one off the result is the normal 25.
    /// </summary>
    [Theory]
    [InlineData(true, false, 25)]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 25)]
    public void DevValuesOnlyWithTheOverride(bool devOverride, bool dev, int expected)
    {
        var table = Table($$"""{"list":[{"id":1,"devOverride":{{(devOverride ? "true" : "false")}},"vars":[{"stringID":"reward","value":"25","valueDev":"1"}]}]}""");
        using var manager = new CalendarV2Manager(table, TimeZoneInfo.Utc);
        Assert.Equal(expected, manager.GetValueByName<int>(1, "reward", dev));
    }

    [Fact]
    public void EmptyDevValueFallsBackAndMissingGivesDefault()
    {
        var table = Table("""{"list":[{"id":1,"devOverride":true,"vars":[{"stringID":"k","value":"1.5","valueDev":""},{"stringID":"b","value":"TRUE"}]}]}""");
        var manager = new CalendarV2Manager(table, TimeZoneInfo.Utc);
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // French writes decimals with a comma, so "1.5" would not read as 1.5 if the conversion
        // followed the current culture.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
        try
        {
            Assert.Equal(1.5f, manager.GetValueByName<float>(1, "k", true));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
        Assert.True(manager.GetValueByName<bool>(1, "b", false));
        Assert.Equal(0, manager.GetValueByName<int>(1, "missing", false));
        Assert.Equal(0, manager.GetValueByName<int>(2, "k", false));
        // A value that exists but does not convert throws, unlike a missing name or item, which
        // gives the type's default.
        Assert.Throws<FormatException>(() => manager.GetValueByName<int>(1, "b", false));
        manager.Dispose();
        Assert.Equal(0f, manager.GetValueByName<float>(1, "k", false));
    }
}
