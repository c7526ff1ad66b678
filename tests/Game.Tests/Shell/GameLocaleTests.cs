/*
 * Checks that a system culture or a stored choice ends up as one of the game's language codes,
 * with English for a language outside the set.
 */
using System.Globalization;
using Framework;
using Game.Shell.Startup;

namespace Game.Tests.Shell;

public sealed class GameLocaleTests
{
    [Theory]
    [InlineData("fr-FR", "fr")]
    [InlineData("fr-CA", "fr")]
    [InlineData("de-AT", "de")]
    [InlineData("ru-RU", "ru")]
    [InlineData("es-MX", "es")]
    [InlineData("en-GB", "en")]
    [InlineData("it-IT", "it")]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("pt-PT", "pt-BR")]
    [InlineData("ja-JP", "en")]
    public void TheSystemLanguagePicksOneOfTheGamesLanguages(string culture, string expected) =>
        Assert.Equal(expected, GameLocale.FromSystemLanguage(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void AStoredChoiceWinsOnlyWhenTheTablesKnowIt()
    {
        // An empty table is enough to make "de" a known language, which the first assertion below
        // depends on.
        LocalizationManager.SetTexts("de", new Dictionary<string, string>());
        var french = CultureInfo.GetCultureInfo("fr-FR");
        Assert.Equal("de", GameLocale.Choose("de", french));
        // An unknown, empty or null choice falls back to the system culture.
        Assert.Equal("fr", GameLocale.Choose("pt-BR-unknown", french));
        Assert.Equal("fr", GameLocale.Choose("", french));
        Assert.Equal("fr", GameLocale.Choose(null, french));
    }
}
