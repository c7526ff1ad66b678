namespace Backend.Client;

/// <summary>The backend client's small stored values. Main thread only.</summary>
public interface ISharedPrefs
{
    void DeleteKey(string key);

    /// <summary>Writes pending changes to storage.</summary>
    void Save();

    int GetInt(string key, int defaultValue);

    /// <summary>The stored text, or <paramref name="defaultValue"/> (null stays null) when absent.</summary>
    string? GetString(string key, string? defaultValue);

    void SetInt(string key, int value);

    void SetString(string key, string value);
}
