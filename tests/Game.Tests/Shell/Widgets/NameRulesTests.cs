/*
 * Checks how player names are cleaned by NameVerifier and how Cyrillic is written in Latin letters
 * by Translit. Most cases are pure input and output and need no host. Only the overload that takes
 * its locale from stored preferences needs a running one, so it has its own class in the shared
 * collection.
 */
using Game.Shell.Widgets;

namespace Game.Tests.Shell.Widgets;

public sealed class NameRulesTests
{
    /// <summary>
    /// Unsupported characters are removed one by one, so "a😀b" keeps its letters. If nothing is
    /// left, the result is User plus the id, or plain User when the id is null.
    /// </summary>
    [Theory]
    [InlineData("  Лес  ", "5", "Лес")]
    [InlineData("\"Sky\"", "5", "Sky")]
    [InlineData("😀😎", "5", "User5")]
    [InlineData(null, null, "User")]
    [InlineData("   ", "7", "User7")]
    [InlineData("Ωμέγα", "9", "User9")]
    [InlineData("玩家名字", "9", "User9")]
    [InlineData("\u00A0Ann\u00A0", "1", "Ann")]
    [InlineData("Jo\u00A4e\u00AAy", "1", "Joey")]
    [InlineData("Ёжик ёлка", "1", "Ёжик ёлка")]
    [InlineData("Zoë ¿Qué?", "1", "Zoë ¿Qué?")]
    [InlineData("a😀b", "1", "ab")]
    public void ValidateNameCleansOrFallsBack(string? name, string? id, string expected) =>
        Assert.Equal(expected, NameVerifier.ValidateName(name, id));

    [Fact]
    public void LongNameKeepsItsFirstTwentyUnitsTrailingSpaceIncluded()
    {
        // Trimming is not repeated after the cut, so the space in place 20 stays at the end.
        var name = "abcdefghijklmnopqrs tuvwx"; // 25 characters, the 20th a space
        Assert.Equal("abcdefghijklmnopqrs ", NameVerifier.ValidateName(name, "1"));
    }

    [Fact]
    public void CutHappensAfterTheTrim()
    {
        // If the cut came first, the three leading spaces would use up places and leave only 17
        // digits.
        Assert.Equal("12345678901234567890", NameVerifier.ValidateName("   123456789012345678901234", "1"));
    }

    /// <summary>
    /// A capital that becomes several letters keeps only its first one large when a character other
    /// than a capital follows: "Жук" gives Zhuk and "Ж1" gives Zh1. Before another capital, or at
    /// the end of the text, all stay large, as in ZHUK. Only the ru locale leaves text alone; an
    /// empty one does not.
    /// </summary>
    [Theory]
    [InlineData("Пётр Ильич", "en", "Petr Ilich")]
    [InlineData("Пётр Ильич", "", "Petr Ilich")]
    [InlineData("Пётр Ильич", "ru", "Пётр Ильич")]
    [InlineData("Жук", "en", "Zhuk")]
    [InlineData("ЖУК", "en", "ZHUK")]
    [InlineData("ёж Ж", "en", "ezh ZH")]
    [InlineData("Щука", "en", "Shchuka")]
    [InlineData("Ж1", "en", "Zh1")]
    [InlineData("Объект", "en", "Ob'ekt")]
    [InlineData("Юля Яна Цой Хан Чак Шах", "en", "Yulya Yana Tsoy Khan Chak Shakh")]
    [InlineData("Sky-42 !#$", "en", "Sky-42 !#$")]
    [InlineData("", "en", "")]
    [InlineData(null, "en", "")]
    public void TransliterateWritesCyrillicInLatin(string? input, string locale, string expected) =>
        Assert.Equal(expected, Translit.Transliterate(input, locale));

    [Fact]
    public void TableHoldsSixtySixLetters()
    {
        // 33 letters in two cases, each with its own entry. The soft sign maps to an empty string,
        // so it vanishes from the output.
        Assert.Equal(66, Translit.Table.Count);
        Assert.Equal("", Translit.Table["Ь"]);
        Assert.Equal("SHCH", Translit.Table["Щ"]);
        Assert.Equal("shch", Translit.Table["щ"]);
        Assert.Equal("E", Translit.Table["Ё"]);
    }
}

[Collection(ShellWidgetsCollection.Name)]
public sealed class TranslitPreferenceTests
{
    [Fact]
    public void StoredRussianLocaleLeavesNamesUntouched()
    {
        using var env = new WidgetsHost();
        string? ru = null, en = null, none = null;
        env.OnMain(() =>
        {
            // The preference is read on each call: nothing stored and "fr" both transliterate, and
            // only "ru" leaves the name as it is.
            none = Translit.Transliterate("Пётр");
            env.Host.Preferences.SetString(Game.Player.Data.Prefs.LOCALE, "ru");
            ru = Translit.Transliterate("Пётр");
            env.Host.Preferences.SetString(Game.Player.Data.Prefs.LOCALE, "fr");
            en = Translit.Transliterate("Пётр");
        });
        Assert.Equal("Petr", none);
        Assert.Equal("Пётр", ru);
        Assert.Equal("Petr", en);
    }
}
