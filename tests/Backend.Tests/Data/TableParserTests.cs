/*
 * Checks how a compressed table file is turned into items keyed by id. The tests compress JSON in
 * memory and pass it to TavrixTableGZipReader, whose Read is used where success is expected and
 * whose TryRead reports failure as false. LevelItem and RewardPart supply the member kinds to
 * fill: numbers, text, a nested list, an array, a read-only property and a plain field. A file
 * either loads as a whole or leaves the dictionary as it was.
 */
using System.Collections;
using System.Globalization;
using Backend.Data;

namespace Backend.Tests.Data;

public class LevelItem : TavrixTableItem
{
    public int exp { get; set; }
    public int reward { get; set; }
    public float houseMoneyK { get; set; }
    public string? title { get; set; }
    public List<RewardPart>? parts { get; set; }
    public int[]? weekDays { get; set; }
    /// <summary>
    /// Has no setter, so a file that names this key fails; see the readOnly row of the bad files
    /// below.
    /// </summary>
    public int readOnly => 1;
    /// <summary>
    /// A plain field, to prove that keys are mapped onto fields as well as properties.
    /// </summary>
    public int field;
}

public class RewardPart
{
    public string? kind { get; set; }
    public int amount { get; set; }
}

public class TableParserTests
{
    private static readonly Type Wrapper = typeof(TavrixTableItemsListWrapper<LevelItem>);

    private static Dictionary<int, LevelItem> Read(string json, bool bom = false)
    {
        var items = new Dictionary<int, LevelItem>();
        TavrixTableGZipReader.Read(Wrapper, items, new MemoryStream(Gz.Compress(json, bom)));
        return items;
    }

    [Fact]
    public void MapsKeysOntoPropertiesAndFields()
    {
        // The keys "unknown" and "other" match no member and are ignored, whereas a known key with
        // a bad value fails the file.
        var items = Read("""
            {"list":[{"id":3,"exp":120,"reward":50,"houseMoneyK":2,"field":9,"unknown":{"x":1},
              "parts":[{"kind":"coins","amount":5}],"weekDays":[6,7]}],"other":1}
            """);
        var item = Assert.Single(items).Value;
        Assert.Equal((3, 120, 50, 2f, 9), (item.id, item.exp, item.reward, item.houseMoneyK, item.field));
        Assert.Equal("coins", Assert.Single(item.parts!).kind);
        Assert.Equal([6, 7], item.weekDays!);
    }

    /// <summary>
    /// The last item with an id replaces earlier ones. Numbers in text are parsed, 2.5 becomes 2
    /// and true becomes 1.
    /// </summary>
    [Theory]
    [InlineData("""{"list":[{"id":1,"exp":1},{"id":1,"exp":2}]}""", 1, 2)]
    [InlineData("""{"list":[{"id":"7","exp":3}]}""", 7, 3)]
    [InlineData("""{"list":[{"id":4,"exp":"15"}]}""", 4, 15)]
    [InlineData("""{"list":[{"id":5,"exp":2.5}]}""", 5, 2)]
    [InlineData("""{"list":[{"id":6,"exp":true}]}""", 6, 1)]
    public void ConvertsValuesAndLaterDuplicatesWin(string json, int id, int exp)
    {
        var items = Read(json);
        Assert.Equal(exp, items[id].exp);
        Assert.Single(items);
    }

    [Fact]
    public void AnEmptyListLoadsNoItems()
    {
        var items = new Dictionary<int, LevelItem>();
        // An empty list is a success with no items, unlike a missing or null list, which fails.
        Assert.True(TavrixTableGZipReader.TryRead(Wrapper, items, new MemoryStream(Gz.Compress("""{"list":[]}"""))));
        Assert.Empty(items);
    }

    [Theory]
    [InlineData("""{}""")] // no list: a failed file, not an empty table
    [InlineData("""{"list":null}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"list":[{"id":1,"exp":"many"}]}""")]
    [InlineData("""{"list":[{"id":1,"exp":null}]}""")]
    [InlineData("""{"list":[{"id":1,"exp":99999999999}]}""")]
    [InlineData("""{"list":[{"id":1,"readOnly":2}]}""")]
    [InlineData("""{"list":[{"id":1,"exp":[1]}]}""")]
    [InlineData("""{"list":[{"id":1,"weekDays":[{"a":1}]}]}""")]
    [InlineData("""{"list":[{"id":1,""")]
    public void BadFilesFailAndLeaveTheItemsAlone(string json)
    {
        // The item with id 9 is there beforehand, so the test can tell whether a failed read
        // cleared or changed the dictionary.
        var items = new Dictionary<int, LevelItem> { [9] = new() { id = 9, exp = 1 } };
        Assert.False(TavrixTableGZipReader.TryRead(Wrapper, items, new MemoryStream(Gz.Compress(json))));
        Assert.Equal(9, Assert.Single(items).Key);
    }

    [Fact]
    public void NotGzipIsAFailure()
    {
        var items = new Dictionary<int, LevelItem>();
        // These bytes are valid JSON without compression; the reader does not fall back to plain
        // text.
        Assert.False(TavrixTableGZipReader.TryRead(Wrapper, items, new MemoryStream("{\"list\":[]}"u8.ToArray())));
    }

    [Fact]
    public void AByteOrderMarkParsesLikeNone()
    {
        const string json = """{"list":[{"id":2,"title":"Été","reward":4}]}""";
        Assert.Equal("Été", Read(json, bom: true)[2].title);
        Assert.Equal(4, Read(json)[2].reward);
    }

    [Fact]
    public async Task ParsingIgnoresTheDeviceCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German uses a comma for decimals and a dot for grouping, so "1.5" would be misread and
        // 2.25 would be written as "2,25" if the culture were used.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var items = new Dictionary<int, LevelItem>();
            await TavrixTableGZipReader.ReadAsync(Wrapper, items,
                new MemoryStream(Gz.Compress("""{"list":[{"id":1,"houseMoneyK":"1.5","title":2.25}]}""")));
            Assert.Equal(1.5f, items[1].houseMoneyK);
            Assert.Equal("2.25", items[1].title);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void ElementsThatAreNotItemsAreSkipped()
    {
        var items = new Hashtable();
        // With object as the element type, nothing read from the list is a table item with an id
        // to store it under, so all three are skipped without an error.
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<object>), items, """{"list":[1,"a",{"id":1}]}""");
        Assert.Empty(items);
    }
}
