/*
 * Keeps one preference store for the whole process and forwards the static getters and setters to
 * it. The first access to Instance builds the store through the CreateSharedPrefs delegate, so a
 * replacement delegate has to be assigned before that.
 */
namespace Backend.Client;

/// <summary>The static facade of the backend client's preference store.</summary>
public static class SharedPrefs
{
    private static readonly object s_lock = new();
    /// <summary>
    /// Null until the first access. Passing null to SetInstanceForTests empties it again, so the
    /// next access builds a new store.
    /// </summary>
    private static ISharedPrefs? s_instance;

    /// <summary>Builds the store on first use.</summary>
    public static Func<ISharedPrefs> CreateSharedPrefs { get; set; } = CreateDefault;

    private static ISharedPrefs CreateDefault()
    {
        var host = Engine.EngineHost.Current;
        if (host != null) return EngineSharedPrefs.CreateForHost(host);
        Engine.Logging.EngineLog.LogWarning("[SharedPrefs] No engine host: values are kept in memory for this run only");
        return new MemorySharedPrefs();
    }

    public static ISharedPrefs Instance
    {
        get
        {
            // Holding the lock while building makes racing first callers share one store.
            lock (s_lock) return s_instance ??= CreateSharedPrefs();
        }
    }

    public static int GetInt(string key, int defaultValue) => Instance.GetInt(key, defaultValue);

    public static string? GetString(string key, string? defaultValue) => Instance.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Instance.SetInt(key, value);

    public static void SetString(string key, string value) => Instance.SetString(key, value);

    /// <summary>Replaces the store in use (tests).</summary>
    internal static void SetInstanceForTests(ISharedPrefs? instance)
    {
        lock (s_lock) s_instance = instance;
    }
}
