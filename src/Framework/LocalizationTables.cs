using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Framework;

/// <summary>
/// The text tables of the localisation manager, read from one package data file: a tab-separated table whose
/// first row is "key" and the language codes, then one row per key with its text in each language.
/// </summary>
public static class LocalizationTables
{
    public const string FileName = "localization.tsv";

    private static ILogger? s_logger;

    private static ILogger Logger => s_logger ??= EngineLoggerFactory.Default.CreateLogger(nameof(LocalizationTables));

    /// <summary>The texts by language and key. Blank lines are skipped; a row with too few columns is an error.</summary>
    public static Dictionary<string, Dictionary<string, string>> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var reader = new StringReader(text);
        var header = reader.ReadLine()?.TrimStart('\uFEFF').Split('\t');
        if (header is not { Length: > 1 } || header[0] != "key")
            throw new FormatException("The first row must be \"key\" and the language codes.");
        var languages = header[1..];
        var tables = languages.ToDictionary(l => l, _ => new Dictionary<string, string>(StringComparer.Ordinal), StringComparer.Ordinal);
        var row = 1;
        while (reader.ReadLine() is { } line)
        {
            row++;
            if (line.Length == 0)
                continue;
            var cells = line.Split('\t');
            if (cells.Length != header.Length)
                throw new FormatException(string.Format(CultureInfo.InvariantCulture, "Row {0} has {1} columns, not {2}.", row, cells.Length, header.Length));
            for (var i = 0; i < languages.Length; i++)
                tables[languages[i]][cells[0]] = cells[i + 1];
        }

        return tables;
    }

    /// <summary>
    /// Reads the table from the package data (through the package data reader) and gives every language to the
    /// localisation manager. A missing or malformed file is logged and leaves the tables as they were.
    /// </summary>
    public static async Task<bool> LoadAsync(string fileName = FileName, CancellationToken cancellation = default)
    {
        var text = await StreamingAssetsReader.ReadTextAsync(fileName, cancellation);
        if (string.IsNullOrEmpty(text))
        {
            Logger.LogText(LogLevel.Error, "[LocalizationTables] No text table: " + fileName);
            return false;
        }

        Dictionary<string, Dictionary<string, string>> tables;
        try
        {
            // Parsed on a worker: the start screen is being built on the main thread meanwhile.
            tables = await Task.Run(() => Parse(text), cancellation);
        }
        catch (FormatException e)
        {
            Logger.LogText(LogLevel.Error, "[LocalizationTables] Unreadable text table " + fileName + ": " + e.Message);
            return false;
        }

        foreach (var (language, texts) in tables)
            LocalizationManager.SetTexts(language, texts);
        return true;
    }
}
