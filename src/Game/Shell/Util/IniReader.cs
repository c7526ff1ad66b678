namespace Game.Shell.Util;

/// <summary>
/// INI text read into sections of keys and values. Section names and keys compare ignoring case
/// (invariant rules); the unnamed section "" always exists and holds what comes before any header.
/// </summary>
public class IniReader
{
    public readonly OrderedDictionary<string, OrderedDictionary<string, string>> ini =
        new(StringComparer.InvariantCultureIgnoreCase);

    public IniReader(string text)
    {
        var current = NewSection();
        ini[""] = current;
        foreach (var piece in (text ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var line = piece.Trim();
            if (line.StartsWith(';') || line.StartsWith('#')) continue;
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                // A repeated header starts the section afresh: the keys read under the earlier one are dropped.
                current = NewSection();
                ini[line.Substring(1, line.LastIndexOf(']') - 1)] = current;
                continue;
            }
            var equals = line.IndexOf('=');
            if (equals < 0)
            {
                current[line] = "";
                continue;
            }
            current[line[..equals].Trim()] = line[(equals + 1)..].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
        }
    }

    private static OrderedDictionary<string, string> NewSection() => new(StringComparer.InvariantCultureIgnoreCase);

    public string GetValue(string? key) => GetValue(key, "", "");

    public string GetValue(string? key, string section) => GetValue(key, section, "");

    /// <summary>The stored value, or <paramref name="defaultValue"/> for a null key, a missing section or a missing key. A null section throws.</summary>
    public string GetValue(string? key, string section, string defaultValue)
    {
        if (!ini.TryGetValue(section, out var keys) || key == null) return defaultValue;
        return keys.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>The section's keys in the order first stored; empty when the section does not exist.</summary>
    public string[] GetKeys(string section) => ini.TryGetValue(section, out var keys) ? keys.Keys.ToArray() : [];

    /// <summary>Every section name except the unnamed one.</summary>
    public string[] GetSections() => ini.Keys.Where(name => name.Length > 0).ToArray();
}
