using Engine;
using Engine.Storage;

namespace Backend.Client;

/// <summary>The backend client's values in the engine's stored preferences (the game's store too).</summary>
public sealed class EngineSharedPrefs : ISharedPrefs
{
    private readonly Preferences _preferences;

    public EngineSharedPrefs(Preferences preferences)
    {
        _preferences = preferences;
    }

    public void DeleteKey(string key) => _preferences.DeleteKey(key);

    public void Save() => _preferences.Save();

    public int GetInt(string key, int defaultValue) => _preferences.GetInt(key, defaultValue);

    public string? GetString(string key, string? defaultValue) =>
        _preferences.HasKey(key) ? _preferences.GetString(key, defaultValue ?? "") : defaultValue;

    public void SetInt(string key, int value) => _preferences.SetInt(key, value);

    public void SetString(string key, string value) => _preferences.SetString(key, value);

    /// <summary>The store of the running engine, with the credentials protected at rest.</summary>
    public static ISharedPrefs CreateForHost(EngineHost host) =>
        new ProtectedSharedPrefs(
            new EngineSharedPrefs(host.Preferences),
            Path.Combine(host.Folders.PersistentDataPath, ProtectedSharedPrefs.KeyFileName),
            text => Engine.Logging.EngineLog.LogWarning(text));
}
