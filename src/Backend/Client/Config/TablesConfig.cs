/*
 * Holds one process-wide list of table base URLs and a cursor into it. Init or AddTableUrl fills
 * the list; GetTablesPath then returns the current entry, or the following one, and remembers
 * where it landed.
 */
namespace Backend.Client;

/// <summary>Process-wide base URLs of the static data tables and how table versions are chosen.</summary>
public static class TablesConfig
{
    public enum VersionsResolution
    {
        Default = 0,
        ForceBuiltIn = 1,
        ForceExternal = 2,
    }

    private static readonly List<string> s_tablesUrls = new();
    /// <summary>
    /// At -1 nothing has been handed out yet, so GetTablesPath returns entry 0 whether or not next
    /// is set.
    /// </summary>
    private static int s_tablesUrlIndex = -1;

    public static VersionsResolution Versioning { get; set; } = VersionsResolution.Default;

    public static IReadOnlyList<string> TablesUrls => s_tablesUrls;

    public static void ResetTablesUrls()
    {
        s_tablesUrls.Clear();
        s_tablesUrlIndex = -1;
    }

    public static void AddTableUrl(string? url)
    {
        var trimmed = url?.Trim();
        if (string.IsNullOrEmpty(trimmed)) return;
        if (!trimmed.EndsWith('/')) trimmed += "/";
        s_tablesUrls.Add(trimmed);
    }

    public static void Init(IDictionary<string, object?>? data)
    {
        // The old URLs go before data is checked, so null data or a missing "tables_path" list
        // leaves no URLs.
        ResetTablesUrls();
        if (data == null || !data.TryGetValue("tables_path", out var value) || value is not System.Collections.IList list) return;
        foreach (var item in list)
            if (item is string text) AddTableUrl(text);
    }

    public static string? GetTablesPath(bool next)
    {
        var index = TavrixConfig.GetValidIndex(s_tablesUrls, s_tablesUrlIndex, next);
        s_tablesUrlIndex = index;
        return index < 0 ? null : s_tablesUrls[index];
    }
}
