/*
 * Checks text lookup by language, both through direct calls and through a component that writes
 * the translation of its key to a label on the same object. Each test fills the static
 * LocalizationManager with small tables, picks a language and reads the results back. That
 * language outlives the test, so the finally blocks set it back to English, which later tests can
 * then start from.
 */
namespace Framework.Tests;

/// <summary>
/// Texts and current language are static, so classes in this collection must not run beside others,
/// or one test would switch the language under another.
/// </summary>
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
        // Subscribed after the tables are set, so the counter covers only the language assignments
        // below.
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
            // A missing key comes back as its own text, so "42" parses to 42 and the default 7 is
            // not used.
            Assert.Equal(42, LocaleManager.GetInt("42", 7));
            Assert.Equal(1.5f, LocaleManager.GetFloat("no.such", 1.5f));
            Assert.Equal("1 of 2", LocaleManager.FormatString("fmt", 1, 2));
            Assert.Throws<FormatException>(() => LocaleManager.FormatString("fmt", 1));

            LocalizationManager.CurrentLanguage = "German";
            // Two assignments but one notification: setting English while it is already current
            // raises no event, so this count needs English at the start.
            Assert.Equal(1, changes);
            Assert.Equal("Hallo", LocaleManager.GetString("hello"));
            // The German table lacks this key and the lookup does not turn to English, which would
            // give "12".
            Assert.Equal("count", LocaleManager.GetString("count"));
        }
        finally
        {
            LocalizationManager.OnLocalizeEvent -= onChange;
            LocalizationManager.CurrentLanguage = "English";
        }
    }
}

public sealed class FakeLabel : Engine.Scenes.Component
{
    public string Text { get; set; } = "unset";
}

[Collection("Locale")]
public class LocalizableTextTests
{
    [Fact]
    public void LabelShowsTrimmedKeyTranslationFollowsLanguageAndSubstitutesInOrder()
    {
        LocalizationManager.SetTexts("English", new Dictionary<string, string>
        {
            ["greeting"] = "Hello {n}", ["blank"] = "",
        });
        LocalizationManager.SetTexts("French", new Dictionary<string, string> { ["greeting"] = "Bonjour {n}", ["blank"] = "" });
        LocalizationManager.CurrentLanguage = "English";
        using var host = SceneContainerTests.NewHost();
        host.RunFrame();
        var obj = host.Scenes.CreateObject("Label");
        obj.SetActive(false);
        var label = obj.AddComponent<FakeLabel>();
        var text = obj.AddComponent<LocalizableText>();
        text.Value = "  greeting ";
        obj.SetActive(true);
        host.RunFrame();
        try
        {
            Assert.Equal("greeting", text.Value);
            Assert.Equal("Hello {n}", label.Text);

            // With false the pair is stored but the label keeps its text until the next refresh,
            // which then turns {n} into 1 and 1 into one.
            text.Replace("{n}", "1", false);
            Assert.Equal("Hello {n}", label.Text);
            text.Replace("1", "one", true);
            Assert.Equal("Hello one", label.Text);
            // A repeated pair keeps its place in the order; moved behind the other one, it would
            // leave "Hello 1".
            text.Replace("{n}", "1", true);
            Assert.Equal("Hello one", label.Text);

            LocalizationManager.CurrentLanguage = "French";
            Assert.Equal("Bonjour one", label.Text);

            text.Value = "blank";
            text.UpdateValue();
            // An empty translation leaves the label untouched, whereas an unknown key below is
            // shown as it stands.
            Assert.Equal("Bonjour one", label.Text);
            text.Value = "no.such.key";
            LocalizableText.UpdateAll();
            Assert.Equal("no.such.key", label.Text);

            obj.Destroy();
            host.RunFrame();
            label.Text = "gone";
            LocalizationManager.CurrentLanguage = "English";
            LocalizableText.UpdateAll();
            Assert.Equal("gone", label.Text);
        }
        finally
        {
            LocalizationManager.CurrentLanguage = "English";
        }
    }
}
