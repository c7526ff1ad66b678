using System.Numerics;
using System.Text.RegularExpressions;
using App.Gallery;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Startup;

namespace App.Tests;

/// <summary>
/// The screens' drawn texts in each language come from the text table: every word a screen draws is a word of
/// that language's texts, or of the sample data the screen is filled with.
/// </summary>
[Collection(nameof(VisibleTextsTests))]
[CollectionDefinition(nameof(VisibleTextsTests), DisableParallelization = true)]
public sealed partial class VisibleTextsTests
{
    private static readonly Dictionary<string, Dictionary<string, string>> Tables =
        LocalizationTables.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", LocalizationTables.FileName)));

    // The sample data the screens are filled with: players' names, the game's name, language codes, the profile's
    // id and version lines.
    private static readonly string[] SampleWords =
    [
        "Wisp", "Walker", "Revel", "Player", "Yuki", "Mira", "Tobias", "Lena", "Oskar", "Ivy", "Rafael", "Nora", "Felix", "Alina", "Bruno",
        "Clara", "Dmitri", "EN", "RU", "DE", "ES", "FR", "IT", "PT", "ID", "Ver",
    ];

    public static TheoryData<string> Screens() => new(ScreensScene.Names);

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryWordAScreenDrawsComesFromTheTable(string screen)
    {
        var foreign = new List<string>();
        foreach (var language in GameLocale.Languages.Where(l => l != GameLocale.English))
        {
            var culture = System.Globalization.CultureInfo.GetCultureInfo(language).DateTimeFormat;
            var words = Tables[language].Values.Concat(SampleWords).Concat(culture.MonthGenitiveNames).Concat(culture.MonthNames)
                .SelectMany(Words).ToHashSet(StringComparer.Ordinal);
            foreach (var text in DrawnTexts(screen, language))
                foreach (var word in Words(text).Where(w => !words.Contains(w)))
                    foreign.Add($"{language}: \"{word}\" in \"{text}\"");
        }
        Assert.Empty(foreign.Distinct());
    }

    private static List<string> DrawnTexts(string screen, string language)
    {
        var previous = ScreensScene.Language;
        ScreensScene.Language = language;
        try
        {
            using var host = new EngineHost();
            var ui = UiSystem.Of(host);
            ui.ScreenSize = new Vector2(540, 960);
            ScreensScene.Show(host, false, screen);
            // The tables load on a worker: the frames run until the screen's language has held for a while.
            host.RunFrames(30);
            var deadline = DateTime.UtcNow.AddMinutes(1);
            for (var held = 0; held < 10 && DateTime.UtcNow < deadline;)
            {
                held = LocalizationManager.CurrentLanguage == language ? held + 1 : 0;
                host.RunFrames(5);
                Thread.Sleep(10);
            }
            host.RunFrames(60);
            var rec = new RecordingRenderer();
            ui.Render(rec);
            return rec.Commands.Where(c => c.Kind == RecordingRenderer.Kind.Text && !string.IsNullOrWhiteSpace(c.Text)).Select(c => c.Text!).ToList();
        }
        finally
        {
            ScreensScene.Language = previous;
        }
    }

    private static IEnumerable<string> Words(string text) => WordPattern().Matches(text).Select(m => m.Value);

    [GeneratedRegex(@"\p{L}{2,}")]
    private static partial Regex WordPattern();
}
