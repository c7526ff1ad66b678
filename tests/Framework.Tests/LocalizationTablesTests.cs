/*
 * Checks that tab-separated text becomes one dictionary per language column, that malformed text
 * is refused with a message saying where, and that a failed load leaves the loaded texts in place.
 */
namespace Framework.Tests;

[Collection("Locale")]
public class LocalizationTablesTests
{
    [Fact]
    public void ParseReadsOneColumnPerLanguageAndSkipsBlankLines()
    {
        // The leading byte order mark must not become part of the "key" heading, and the empty
        // line between the rows must not count as a short row.
        var tables = LocalizationTables.Parse("\uFEFFkey\ten\tru\nHELLO\tHello\tПривет\n\nLEVEL\tLevel %LEVEL%\tУровень %LEVEL%\n");
        Assert.Equal(["en", "ru"], tables.Keys);
        Assert.Equal("Привет", tables["ru"]["HELLO"]);
        Assert.Equal("Level %LEVEL%", tables["en"]["LEVEL"]);
        Assert.Equal(2, tables["en"].Count);
    }

    /// <summary>
    /// Rows are numbered from 1 with the heading included, so the first data row is reported as row
    /// 2.
    /// </summary>
    [Theory]
    [InlineData("", "first row")]
    [InlineData("name\ten\nA\tB\n", "first row")]
    [InlineData("key\ten\tru\nA\tonly one\n", "Row 2 has 2 columns, not 3")]
    public void ParseRejectsAMalformedTable(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => LocalizationTables.Parse(text));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AMissingTableIsReportedAndKeepsTheTextsThereAre()
    {
        LocalizationManager.SetTexts("xx", new Dictionary<string, string> { ["KEEP"] = "kept" });
        var previous = LocalizationManager.CurrentLanguage;
        try
        {
            LocalizationManager.CurrentLanguage = "xx";
            // The random name makes sure that no such table exists, so loading has to return false
            // instead of throwing.
            Assert.False(await LocalizationTables.LoadAsync("no-such-table-" + Guid.NewGuid().ToString("N") + ".tsv"));
            Assert.Equal("kept", LocaleManager.GetString("KEEP"));
        }
        finally
        {
            LocalizationManager.CurrentLanguage = previous;
        }
    }
}
