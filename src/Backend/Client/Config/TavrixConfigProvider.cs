/*
 * Presents the backend's configuration strings as a configuration provider and passes them on to
 * the connection settings. Fetch first reads the extra request parameters from a file and then
 * asks the loading service for the strings, which GetConfig and GetConfigValue read from that
 * service without a copy kept here. SaveAdditionalParams writes the file in the background, and a
 * fetch waits for the writes queued before it. TavrixConfigExtention later picks the project keys
 * and mode out of the loaded configuration.
 */
using Engine;
using Framework;
using Framework.Configuration;
using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>
/// The remote-configuration provider over the backend's configuration strings; keeps the extra
/// request parameters of the attribution re-fetch in "additionalParams{version}.json".
/// </summary>
public sealed class TavrixConfigProvider : IConfigProviderWithParams
{
    /// <summary>
    /// Version 1.2.0 gives "additionalParams1.2.0.json", so parameters saved under one app version
    /// are not read by another.
    /// </summary>
    public const string FileNamePattern = "additionalParams{0}.json";

    private readonly ITavrixConfigLoadingService _tavrixConfigLoadingService;
    private readonly string _savedFilePath;
    private IDictionary<string, object?>? _loadedAdditionalParams;
    /// <summary>
    /// The tail of the chain of file writes; it starts completed so that a first fetch has nothing
    /// to wait for.
    /// </summary>
    private Task _pendingSave = Task.CompletedTask;

    public TavrixConfigProvider(string projectId)
        : this(new TavrixConfigLoadingService(projectId), ConfigPaths.PersistentDataPath, ConfigPaths.ApplicationVersion)
    {
    }

    public TavrixConfigProvider(ITavrixConfigLoadingService loadingService, string persistentDataPath, string applicationVersion)
    {
        _tavrixConfigLoadingService = loadingService;
        _savedFilePath = Path.Combine(persistentDataPath, string.Format(System.Globalization.CultureInfo.InvariantCulture, FileNamePattern, applicationVersion));
    }

    public string SavedFilePath => _savedFilePath;

    public IDictionary<string, object?>? AdditionalParams => _loadedAdditionalParams;

    public bool Initialized { get; private set; }

    public bool Available => true;

    public void Initialize(Action? callback)
    {
        Initialized = true;
        callback?.Invoke();
    }

    public void Fetch(Action<bool> callback) => FetchAsync(callback).Forget();

    /// <summary>
    /// An unreadable or malformed parameter file counts as a failed fetch, just as a null
    /// configuration does.
    /// </summary>
    private async Task FetchAsync(Action<bool> callback)
    {
        bool result;
        try
        {
            var parameters = await LoadAdditionalParams();
            _loadedAdditionalParams = parameters;
            var loaded = await _tavrixConfigLoadingService.Load(parameters, CancellationToken.None);
            result = loaded != null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger()?.LogWarning("[TavrixConfigProvider] Fetch failed: {0}", LogUtil.GetReducedException(e));
            result = false;
        }
        // Called outside the try, so an exception thrown by the callback is not taken for a failed
        // fetch and does not cause a second call.
        callback(result);
    }

    public IDictionary<string, object?>? GetConfig() => _tavrixConfigLoadingService.Config;

    public T GetConfigValue<T>(string key, T defaultValue)
    {
        var config = _tavrixConfigLoadingService.Config;
        if (config == null || !config.TryGetValue(key, out var value)) return defaultValue;
        // The default covers only a missing configuration or key. A stored value is cast directly,
        // so T must match its boxed type.
        return (T)value!;
    }

    public void SaveAdditionalParams(IDictionary<string, string>? parameters)
    {
        if (parameters == null) return;
        // Serialized at once on the caller's thread, so later changes to the dictionary do not
        // reach the file.
        var text = ConfigJson.Write(parameters);
        var path = _savedFilePath;
        // The fetch that follows reads the file; it waits for this write first.
        _pendingSave = _pendingSave.ContinueWith(async _ =>
        {
            try
            {
                var folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                await File.WriteAllTextAsync(path, text).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Logger()?.LogError("[TavrixConfigProvider] Failed to save additional params: {0}", e.Message);
            }
        }, TaskScheduler.Default).Unwrap();
    }

    public void Reset() => _tavrixConfigLoadingService.Reset();

    public async Task<IDictionary<string, object?>> LoadAdditionalParams()
    {
        await _pendingSave;
        // No file is the normal state before the first save and means no extra parameters.
        if (!File.Exists(_savedFilePath)) return new Dictionary<string, object?>(StringComparer.Ordinal);
        var text = await File.ReadAllTextAsync(_savedFilePath);
        if (!ConfigJson.TryParseObject(text, out var map, out var error) || map == null)
            throw new FormatException("additional parameters are not a JSON object: " + (error ?? "empty"));
        return map;
    }

    /// <summary>
    /// Null until the services are initialized, since a save or fetch may run earlier; callers then
    /// skip the log line.
    /// </summary>
    private static ILogger? Logger() => TavrixServices.IsInitialized ? TavrixServices.LogService.GetLogger(nameof(TavrixConfigProvider)) : null;
}

/// <summary>Feeds the initialized remote configuration into a context's connection settings.</summary>
public static class TavrixConfigExtention
{
    public static TavrixProjectInfo BuildProjectInfo(TavrixProjectKeys keys, bool dev) =>
        new(keys.ProjectId, dev ? keys.ClientKeyDev : keys.ClientKeyLive, dev ? TavrixProjectMode.Dev : TavrixProjectMode.Live);

    public static void InitializeTavrixConfig(Config config, TavrixConfig tavrixConfig)
    {
        // A missing "tavrixDev" means live: the live client key and Live mode are chosen together,
        // as are the dev key and Dev mode.
        var dev = config.GetConfigValue("tavrixDev", false);
        var keys = config.GetTavrixProjectKeys();
        tavrixConfig.Initialize(BuildProjectInfo(keys, dev), config.GetTavrixConfig());
    }
}
