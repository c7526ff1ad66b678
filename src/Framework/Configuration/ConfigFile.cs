/*
 * Loads a configuration map from JSON on disk and writes it back in the background. A load parses
 * the saved file into the caller's dictionary and turns to the built-in defaults only if that
 * dictionary is still empty. Each save copies the map, takes a generation number and is chained
 * behind the previous save, so two writes by one instance never overlap. The last task and the
 * generation counter are the shared state, both changed under one lock. A static class supplies
 * the default folders and version, which the parameterless constructor reads once.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Framework.Configuration;

/// <summary>
/// The saved configuration ("appconfig{version}.json" in the persistent data folder) and the
/// built-in defaults ("remote_config_defaults.json" in the package data folder).
/// </summary>
public sealed partial class ConfigFile
{
    public const string CACHE_FILENAME_PATTERN = "appconfig{0}.json";
    public const string SA_FILENAME = "remote_config_defaults.json";

    private readonly string _savedFilePath;
    private readonly string _builtinFilePath;
    private readonly TextFileLoader _textLoader = new();
    private readonly ILogger _logger;
    private readonly object _saveLock = new();
    private Task _lastSave = Task.CompletedTask;
    /// <summary>
    /// Number of the newest requested save. It is raised under the lock but read by the background
    /// save without it, hence the interlocked read there.
    /// </summary>
    private long _saveGeneration;

    public ConfigFile()
        : this(ConfigPaths.PersistentDataPath, ConfigPaths.ApplicationVersion, Path.Combine(ConfigPaths.PackageDataPath, SA_FILENAME))
    {
    }

    public ConfigFile(string persistentDataPath, string applicationVersion, string builtinFilePath, ILogger? logger = null)
    {
        // The version is part of the name, so version 0.0.0 uses appconfig0.0.0.json and a new
        // version starts without a saved file.
        _savedFilePath = Path.Combine(persistentDataPath, string.Format(System.Globalization.CultureInfo.InvariantCulture, CACHE_FILENAME_PATTERN, applicationVersion));
        _builtinFilePath = builtinFilePath;
        _logger = logger ?? EngineLoggerFactory.Default.CreateLogger("Config");
    }

    public string SavedFilePath => _savedFilePath;
    public string BuiltinFilePath => _builtinFilePath;

    /// <summary>Completes when every save requested so far has finished (tests, shutdown).</summary>
    public Task WhenSaved
    {
        get
        {
            lock (_saveLock) return _lastSave;
        }
    }

    /// <summary>
    /// The choice of file rests on config.Count after the first merge. Entries already in the map
    /// when it is passed in therefore also keep the built-in file from being read, while a saved
    /// "{}" parses well, adds nothing and lets the defaults load.
    /// </summary>
    public async Task LoadAndMerge(IDictionary<string, object?> config)
    {
        var saved = await _textLoader.ReadTextFromFile(_savedFilePath);
        if (TryParse(saved, out var savedConfig)) DictionaryUtility.Merge(config, savedConfig!);
        // The built-in file is read only when the saved one gave nothing; it is never layered under it.
        if (config.Count > 0) return;
        var builtin = await _textLoader.ReadTextFromStreamingAssets(_builtinFilePath);
        if (TryParse(builtin, out var builtinConfig)) DictionaryUtility.Merge(config, builtinConfig!);
        else _logger.LogText(LogLevel.Error, "[Config] Failed to load config from StreamingAssets");
    }

    public bool TryParse(string? text, out Dictionary<string, object?>? config)
    {
        config = null;
        if (string.IsNullOrEmpty(text)) return false;
        // A JSON text of just null gives false without an error, so it is not logged, unlike
        // malformed text or an array at the top level.
        if (ConfigJson.TryParseObject(text, out config, out var error)) return true;
        if (error != null) _logger.LogText(LogLevel.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Config] Failed to parse: {0}", error));
        return false;
    }

    /// <summary>Queues a save of a copy of the map on the thread pool; saves run one after another.</summary>
    public Task SaveConfig(IDictionary<string, object?> config)
    {
        // Copied on the calling thread, so later additions or removals in the caller's map do not
        // reach the queued save. The copy is shallow: nested maps and lists are still shared and
        // must not change until the save has finished.
        var snapshot = new Dictionary<string, object?>(config, StringComparer.Ordinal);
        lock (_saveLock)
        {
            var generation = ++_saveGeneration;
            var previous = _lastSave;
            // The default scheduler keeps file work off the caller's thread. If three saves are
            // requested before the first one starts, they hold generations 1, 2 and 3; the first
            // two return at once and only the third writes.
            _lastSave = previous.ContinueWith(_ => Save(snapshot, generation), CancellationToken.None,
                TaskContinuationOptions.RunContinuationsAsynchronously, TaskScheduler.Default);
            return _lastSave;
        }
    }

    private void Save(Dictionary<string, object?> snapshot, long generation)
    {
        // A newer save is already queued: its content wins, so this one may be skipped.
        if (generation != Interlocked.Read(ref _saveGeneration)) return;
        _logger.LogText(LogLevel.Information, "[Config] SaveConfig");
        try
        {
            var folder = Path.GetDirectoryName(_savedFilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var temporary = _savedFilePath + ".tmp";
            // The text goes to a neighbouring file first and then replaces the real one, so a
            // write that fails halfway leaves the previous saved file intact.
            File.WriteAllText(temporary, ConfigJson.Write(snapshot));
            File.Move(temporary, _savedFilePath, overwrite: true);
        }
        catch (Exception e)
        {
            // The exception ends here, so the returned task completes normally even when nothing
            // was written; the log is the only sign of failure.
            _logger.LogText(LogLevel.Error, "[Config] Failed to save: " + e.Message);
        }
        DeleteOldFiles();
    }

    private void DeleteOldFiles()
    {
        try
        {
            var folder = Path.GetDirectoryName(_savedFilePath);
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
            var ownName = Path.GetFileName(_savedFilePath);
            foreach (var path in Directory.EnumerateFiles(folder, string.Format(System.Globalization.CultureInfo.InvariantCulture, CACHE_FILENAME_PATTERN, "*")))
            {
                var name = Path.GetFileName(path);
                // The wildcard search can be looser than the expression, for instance by ignoring
                // case on Windows, so each name is checked again. The current version's own file
                // is kept, and a ".tmp" file does not match.
                if (!SavedNamePattern().IsMatch(name) || string.Equals(name, ownName, StringComparison.Ordinal)) continue;
                File.Delete(path);
            }
        }
        catch (Exception e)
        {
            _logger.LogText(LogLevel.Error, "[Config] Failed deleting old files: " + e.Message);
        }
    }

    [GeneratedRegex("^appconfig.*\\.json$", RegexOptions.CultureInvariant)]
    private static partial Regex SavedNamePattern();
}

/// <summary>Where the configuration files live; the app sets these at start from the engine's folders.</summary>
public static class ConfigPaths
{
    private static string? s_persistentDataPath;
    private static string? s_packageDataPath;
    private static string? s_applicationVersion;

    public static string PersistentDataPath
    {
        // An explicitly set value wins, then the running host's folder, then a per-user folder.
        // Nothing is cached, so the answer can change once a host exists.
        get => s_persistentDataPath ?? Engine.EngineHost.Current?.Folders.PersistentDataPath
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "wisp-revel");
        set => s_persistentDataPath = value;
    }

    public static string PackageDataPath
    {
        get => s_packageDataPath ?? Engine.EngineHost.Current?.Folders.PackageDataPath ?? StreamingAssetsReader.DataPath;
        set => s_packageDataPath = value;
    }

    public static string ApplicationVersion
    {
        // Without a set value or a host, the first three parts of the assembly version are used.
        get => s_applicationVersion ?? Engine.EngineHost.Current?.Application.Version ?? (typeof(ConfigPaths).Assembly.GetName().Version?.ToString(3) ?? "0.0.0");
        set => s_applicationVersion = value;
    }
}
