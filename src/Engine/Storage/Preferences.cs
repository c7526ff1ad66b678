using System.Globalization;
using System.Text.Json;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// Stored key-value preferences (int, float, string). Changes are visible at once and written by
/// <see cref="Save"/> (the host also saves at quit). The store is one JSON file, replaced atomically
/// (written to a temporary file, then renamed over the old one) and readable by its owner only.
/// Damage costs only what is damaged: entries that cannot be read are dropped with one error line naming
/// them, the rest are kept, and the file as it was is kept beside it as "*.corrupt" before anything
/// replaces it. A file that cannot be read at all (or copied) is never overwritten: changes then stay
/// unsaved, and the log says so. Safe to use from any thread.
/// </summary>
public sealed class Preferences
{
    public const string DefaultFileName = "prefs.json";

    private readonly object _gate = new();
    private Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _dirty;

    // Set when the file on disk could not be read and no copy of it exists: it must not be replaced.
    private string? _keepFileReason;
    private bool _keepFileLogged;

    public Preferences(string filePath) => FilePath = Path.GetFullPath(filePath);

    public string FilePath { get; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    /// <summary>Runs after the temporary file is written and before it replaces the store (tests simulate a crash here).</summary>
    internal Action? BeforeReplace { get; set; }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            _dirty |= _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            EnsureLoaded();
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes the store when it changed. False (and one error line) when the write failed; the changes stay pending.</summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (!_dirty)
            {
                return true;
            }

            EnsureLoaded();
            if (_keepFileReason != null)
            {
                if (!_keepFileLogged)
                {
                    _keepFileLogged = true;
                    EngineLog.LogError($"[Preferences] Changes are not saved: '{FilePath}' {_keepFileReason}, so it is left as it is");
                }

                return false;
            }

            try
            {
                Write();
                _dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError($"[Preferences] Could not save '{FilePath}': {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>Forgets unsaved changes and reads the file again on next use.</summary>
    public void Reload()
    {
        lock (_gate)
        {
            _loaded = false;
            _dirty = false;
            _keepFileReason = null;
            _keepFileLogged = false;
            _values = new(StringComparer.Ordinal);
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.TryGetValue(key, out var old) && old.Equals(value))
            {
                return;
            }

            _values[key] = value;
            _dirty = true;
        }
    }

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        _loaded = true;
        if (Directory.Exists(FilePath))
        {
            _keepFileReason = "is a folder";
            EngineLog.LogError($"[Preferences] Could not read '{FilePath}' (it is a folder); starting with empty preferences");
            return;
        }

        if (!File.Exists(FilePath))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _keepFileReason = "could not be read";
            EngineLog.LogError($"[Preferences] Could not read '{FilePath}' ({ex.Message}); starting with empty preferences, the file is left as it is");
            return;
        }

        var (values, dropped, unreadable) = Parse(bytes);
        _values = values;
        if (dropped.Count == 0 && unreadable == null)
        {
            return;
        }

        var kept = KeepCorruptCopy(bytes);
        if (kept == null)
        {
            _keepFileReason = "could not be read in full and no copy of it could be made";
        }

        var what = unreadable != null
            ? $"Could not read '{FilePath}' ({unreadable}); starting with empty preferences"
            : $"Dropped {dropped.Count} unreadable {(dropped.Count == 1 ? "entry" : "entries")} of '{FilePath}' ({string.Join(", ", dropped)}); kept {values.Count}";
        EngineLog.LogError("[Preferences] " + what +
            (kept != null ? $"; the file as it was is kept as '{kept}'" : "; no copy could be made, so the file is left as it is"));
    }

    private string? KeepCorruptCopy(byte[] bytes)
    {
        var copy = FilePath + ".corrupt";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(copy, options))
            {
                stream.Write(bytes);
            }

            return copy;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The readable entries, the keys (with why) of those that are not, and why the whole file is unreadable, if it is.</summary>
    private static (Dictionary<string, object> Values, List<string> Dropped, string? Unreadable) Parse(byte[] bytes)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var dropped = new List<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            return (values, dropped, ex.Message);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                return (values, dropped, "not a preferences file");
            }

            foreach (var entry in entries.EnumerateObject())
            {
                try
                {
                    values[entry.Name] = ParseValue(entry.Value);
                }
                catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException)
                {
                    dropped.Add($"'{entry.Name}': {ex.Message}");
                }
            }
        }

        return (values, dropped, null);
    }

    private static object ParseValue(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("not a typed value");
        }

        var typed = value.EnumerateObject().ToList();
        if (typed.Count != 1)
        {
            throw new FormatException("not one typed value");
        }

        var (type, v) = (typed[0].Name, typed[0].Value);
        return type switch
        {
            "int" => v.GetInt32(),
            "float" => v.ValueKind == JsonValueKind.String
                ? float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                : v.GetSingle(),
            "string" => v.GetString() ?? "",
            _ => throw new FormatException($"unknown value type '{type}'"),
        };
    }

    private void Write()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var temp = FilePath + ".tmp";
        File.Delete(temp); // a leftover from a crash could carry wider permissions

        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteNumber("version", 1);
                writer.WriteStartObject("values");
                foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    writer.WriteStartObject(key);
                    switch (value)
                    {
                        case int i:
                            writer.WriteNumber("int", i);
                            break;
                        case float f when float.IsFinite(f):
                            writer.WriteNumber("float", f);
                            break;
                        case float f:
                            writer.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                            break;
                        default:
                            writer.WriteString("string", (string)value);
                            break;
                    }

                    writer.WriteEndObject();
                }

                writer.WriteEndObject();
                writer.WriteEndObject();
            }

            stream.Flush(flushToDisk: true);
        }

        BeforeReplace?.Invoke();
        File.Move(temp, FilePath, overwrite: true);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
