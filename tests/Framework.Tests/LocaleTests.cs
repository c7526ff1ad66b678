namespace Framework.Tests;

[CollectionDefinition("Locale", DisableParallelization = true)]
public class LocaleCollection
{
}

[Collection("Locale")]
public class LocaleTests
{
    [Fact]
    public void LookupFallsBackToTheKeyAndFollowsTheLanguage()
    {
        LocalizationManager.SetTexts("English", new Dictionary<string, string>
        {
            ["hello"] = "Hello", ["count"] = "12", ["mixed"] = "12abc", ["empty"] = "", ["fmt"] = "{0} of {1}",
        });
        LocalizationManager.SetTexts("German", new Dictionary<string, string> { ["hello"] = "Hallo" });
        var changes = 0;
        Action onChange = () => changes++;
        LocalizationManager.OnLocalizeEvent += onChange;
        try
        {
            LocalizationManager.CurrentLanguage = "English";
            Assert.Equal("Hello", LocaleManager.GetString("hello"));
            Assert.Equal("missing.key", LocaleManager.GetString("missing.key"));
            Assert.Equal("", LocaleManager.GetString("empty"));
            Assert.Equal(12, LocaleManager.GetInt("count", 7));
            Assert.Equal(7, LocaleManager.GetInt("mixed", 7));
            Assert.Equal(7, LocaleManager.GetInt("no.such", 7));
            Assert.Equal(42, LocaleManager.GetInt("42", 7));
            Assert.Equal(1.5f, LocaleManager.GetFloat("no.such", 1.5f));
            Assert.Equal("1 of 2", LocaleManager.FormatString("fmt", 1, 2));
            Assert.Throws<FormatException>(() => LocaleManager.FormatString("fmt", 1));

            LocalizationManager.CurrentLanguage = "German";
            Assert.Equal(1, changes);
            Assert.Equal("Hallo", LocaleManager.GetString("hello"));
            Assert.Equal("count", LocaleManager.GetString("count"));
        }
        finally
        {
            LocalizationManager.OnLocalizeEvent -= onChange;
            LocalizationManager.CurrentLanguage = "English";
        }
    }
}
