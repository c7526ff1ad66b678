/*
 * Keeps configuration values in one dictionary that is filled in stages. The constructor starts
 * LoadLocal, which merges the local values and then asks the provider controller to fetch.
 * OnRemoteConfigUpdated brings remote values in through UpdateConfig, and OnStoppedWaitingFetching
 * marks the store initialized and runs the queued callbacks. SetAttribution can trigger a second
 * fetch with an extra parameter; while that is pending, its own result handler does the
 * initializing instead. After initialization a normal update changes just the keys named in
 * "updatable_values", so settings stay stable during a session.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Framework.Analytics;
using Framework.Configuration;
using Microsoft.Extensions.Logging;

namespace Framework;

/// <summary>The backend project id and the client keys of its live and development servers.</summary>
public readonly record struct TavrixProjectKeys(string ProjectId, string ClientKeyLive, string ClientKeyDev);

/// <summary>
/// The remote configuration store: the saved copy (or the built-in defaults), then one fetch from
/// the provider, abandoned when the time-out started by the app elapses. Typed reads with defaults
/// work in every state.
/// </summary>
public abstract partial class Config : IAttributionReceiver
{
    public const string PREFS_DISABLE_FETCH_WITH_PARAMS = "Config.DisableFetchWithParams";

    /// <summary>Which attribution substring becomes which extra fetch parameter.</summary>
    public readonly record struct ModifiableParameter(string AttributionSubstringKey, string Name);

    /// <summary>Reads an integer preference of the platform store (the app wires the engine's store).</summary>
    public static Func<string, int, int> ReadIntPreference { get; set; } =
        (key, defaultValue) => EngineHost.Current?.Preferences.GetInt(key, defaultValue) ?? defaultValue;

    private readonly ModifiableParameter? _modifiableParameter;
    /// <summary>
    /// True from a matching attribution until the extra fetch answers. Meanwhile
    /// OnStoppedWaitingFetching leaves Initialized and the callbacks to that fetch.
    /// </summary>
    private volatile bool _waitingFetchWithParams;
    private Action<Config>? _onInitializedCallback;
    /// <summary>
    /// Guards the callback queue together with the switch to Initialized, so a callback is either
    /// queued before the run or sees Initialized and runs at once.
    /// </summary>
    private readonly object _callbackLock = new();
    private readonly Dictionary<string, object?> _config = new(StringComparer.Ordinal);
    private readonly ConfigFile _configFile;
    private readonly IConfigProvider _configProvider;
    private readonly ConfigProviderController _configProviderController;
    private readonly TimeSpan _timeout;
    private readonly EngineHost? _host;
    private readonly ILogger _logger;

    protected Config(IConfigProvider provider, TimeSpan timeout, ModifiableParameter? modifiableParameter = null)
        : this(provider, timeout, modifiableParameter, null, null)
    {
    }

    protected Config(IConfigProvider provider, TimeSpan timeout, ModifiableParameter? modifiableParameter, ConfigFile? configFile, EngineHost? host, ILogger? logger = null)
    {
        _host = host ?? EngineHost.Current;
        _logger = logger ?? EngineLoggerFactory.Default.CreateLogger("Config");
        _configFile = configFile ?? new ConfigFile();
        _configProvider = provider ?? throw new ArgumentNullException(nameof(provider));
        _configProviderController = new ConfigProviderController(provider, _host);
        _modifiableParameter = modifiableParameter;
        _timeout = timeout;
        // Comes last because LoadLocal uses the fields set above. It runs up to its first wait
        // inside this constructor, so loading begins before the body of a derived constructor.
        LoadLocal().Forget();
    }

    public bool Initialized { get; private set; }
    public bool LocalLoaded { get; private set; }
    public bool Fetched { get; private set; }
    public bool DevMode { get; protected set; }

    /// <summary>The saved and built-in files (tests wait for <see cref="ConfigFile.WhenSaved"/>).</summary>
    public ConfigFile File => _configFile;

    /// <summary>
    /// A failed load is logged and the fetch still starts, so a damaged file does not block
    /// initialization. The fetch waits for the local values, so remote ones are merged over them
    /// and not the other way round.
    /// </summary>
    private async Task LoadLocal()
    {
        try
        {
            await _configFile.LoadAndMerge(_config);
        }
        catch (Exception e)
        {
            _logger.LogText(LogLevel.Error, "[Config] Failed to load local config: " + e.Message);
        }
        LocalLoaded = true;
        _configProviderController.Fetch(OnRemoteConfigUpdated, OnStoppedWaitingFetching);
    }

    /// <summary>
    /// After initialization the callback runs at once on the calling thread, inside the lock, and
    /// its exceptions reach the caller. Before that it is queued; null is ignored.
    /// </summary>
    public void AddOnInitializedCallback(Action<Config>? callback)
    {
        lock (_callbackLock)
        {
            if (Initialized)
            {
                callback?.Invoke(this);
                return;
            }
            if (callback == null) return;
            // Removing before adding keeps a callback that is registered twice from running twice.
            _onInitializedCallback -= callback;
            _onInitializedCallback += callback;
        }
    }

    public T GetConfigValue<T>(string key, T defaultValue) => DictionaryUtility.GetValue(_config, key, defaultValue);

    /// <summary>
    /// Evaluated lazily while the caller iterates, so a key added to the store in the middle of the
    /// loop makes the enumeration throw. Copy the result first if the loop body updates the config.
    /// </summary>
    public IEnumerable<string> GetKeysByPrefix(string prefix)
    {
        foreach (var key in _config.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) yield return key;
    }

    /// <summary>
    /// Stays false until initialization, even when the saved copy already holds "disabled" as true.
    /// </summary>
    public bool GetDisabled() => Initialized && GetConfigValue("disabled", false);

    /// <summary>Ends the wait for the provider once the time-out has passed from this call.</summary>
    public async Task StartTimeoutTimer()
    {
        // Looks for the running engine again, because there may have been none when the
        // constructor ran.
        var host = _host ?? EngineHost.Current;
        if (host == null)
        {
            await Task.Delay(_timeout);
            BypassFetching();
            return;
        }
        var start = host.Time.RealtimeSinceStartup;
        // Counts on the engine's clock, checked once per frame. With a time-out of 5 s started at
        // 12.0, the wait ends on the first frame whose clock is past 17.0.
        while (host.Time.RealtimeSinceStartup - start <= _timeout.TotalSeconds)
            await host.Tasks.NextFrame();
        BypassFetching();
    }

    public void BypassFetching() => _configProviderController.BypassFetching();

    private void OnRemoteConfigUpdated()
    {
        var remote = _configProvider.GetConfig();
        IDictionary<string, object?> map;
        if (remote is { Count: > 0 })
        {
            map = remote;
        }
        else
        {
            map = remote ?? new Dictionary<string, object?>(StringComparer.Ordinal);
            // With no remote map to take over, the provider is asked for each key already known,
            // with the current value as the default. Keys unknown to the local config are
            // therefore not picked up this way.
            foreach (var pair in _config.ToArray()) map[pair.Key] = _configProvider.GetConfigValue<object?>(pair.Key, pair.Value);
        }
        // Without overwrite, a result that arrives before initialization is merged whole, while a
        // late one is limited to the updatable keys.
        UpdateConfig(map, false);
        RefreshDevMode();
    }

    /// <summary>
    /// Merges the whole map before initialization or when overwrite is set. Otherwise it copies
    /// just the keys named in "updatable_values", and with an empty list it returns without
    /// changing or saving anything.
    /// </summary>
    public void UpdateConfig(IDictionary<string, object?> config, bool overwrite)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (Initialized && !overwrite)
        {
            var updatable = config.TryGetValue("updatable_values", out var listed) ? DictionaryUtility.GetValue<string?>(config, "updatable_values", "") : null;
            // The list in the incoming map takes precedence; the stored one is the fallback when
            // that is missing or empty.
            if (string.IsNullOrEmpty(updatable)) updatable = GetConfigValue<string?>("updatable_values", "");
            if (string.IsNullOrEmpty(updatable)) return;
            // Names are runs of word characters, so any other character separates them: "speed,
            // color" gives the keys speed and color. A listed key that the incoming map lacks
            // keeps its stored value.
            foreach (Match match in WordPattern().Matches(updatable))
            {
                var key = match.Value;
                if (!config.TryGetValue(key, out var value)) continue;
                _config.TryGetValue(key, out var old);
                _config[key] = value;
                if (!ReferenceEquals(old, value))
                    _logger.LogText(LogLevel.Information, string.Format(CultureInfo.InvariantCulture, "[{0}] Updated: {1} = {2}", "Config", key, FormatValue(value)));
            }
        }
        else
        {
            DictionaryUtility.Merge(_config, config);
        }
        RefreshDevMode();
        // Saving before the local load has finished could replace the saved file with a config
        // that lacks its values.
        if (LocalLoaded) _configFile.SaveConfig(_config);
    }

    private void RefreshDevMode() => DevMode = GetConfigValue("debug", false);

    /// <summary>
    /// The argument tells whether the fetch finished; initialization goes ahead either way, with
    /// the values present by then.
    /// </summary>
    private void OnStoppedWaitingFetching(bool fetchingFinished)
    {
        _logger.LogText(LogLevel.Information, string.Format(CultureInfo.InvariantCulture, "[{0}] OnConfigProviderInitialized - Fetching task finished = {1}", "Config", fetchingFinished ? "True" : "False"));
        Fetched = fetchingFinished;
        RefreshDevMode();
        LogConfigValues();
        lock (_callbackLock)
        {
            if (_waitingFetchWithParams)
            {
                _logger.LogText(LogLevel.Information, "[Config] Skipping callback invocation due to pending SetAttribution fetch.");
                return;
            }
            // Set before the callbacks run and under the same lock, so that they already see an
            // initialized store.
            Initialized = true;
            RunQueuedCallbacks();
        }
    }

    /// <summary>
    /// Both callers hold _callbackLock. The queue is emptied first, so each queued callback runs
    /// once. The lock is re-entrant, so a callback may itself call AddOnInitializedCallback, which
    /// then runs the new one at once.
    /// </summary>
    private void RunQueuedCallbacks()
    {
        var callbacks = _onInitializedCallback;
        _onInitializedCallback = null;
        if (callbacks == null) return;
        // Calling the delegates one by one, each with its own catch, lets the rest run after one
        // has thrown.
        foreach (var callback in callbacks.GetInvocationList().Cast<Action<Config>>())
        {
            try
            {
                callback(this);
            }
            catch (Exception e)
            {
                _logger.LogText(LogLevel.Error, "[Config] Initialized callback failed: " + e);
            }
        }
    }

    private void LogConfigValues()
    {
        var builder = new StringBuilder();
        builder.Append("---- RC values ---- ").Append(_config.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var pair in _config)
            builder.Append('\n').Append("  ").Append(pair.Key).Append(" = ").Append(FormatValue(pair.Value));
        _logger.LogText(LogLevel.Information, builder.ToString());
    }

    /// <summary>
    /// The order of the cases matters: a string is also enumerable and must be matched before the
    /// JSON case. Numbers are formatted with the invariant culture, so logs do not vary with the
    /// device's language.
    /// </summary>
    private static string FormatValue(object? value) => value switch
    {
        null => "",
        bool b => b ? "True" : "False",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        System.Collections.IEnumerable => ConfigJson.Write(value),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Starts a second fetch when a string value of the attribution contains the configured
    /// substring. With the substring "abc", a value "x_abc_1" matches and the parameter is saved as
    /// "abc", not as the whole value. The comparison is case-sensitive, and each unmet condition
    /// ends the method with a log line.
    /// </summary>
    public virtual void SetAttribution(IDictionary<string, object?> attribution)
    {
        if (ReadIntPreference(PREFS_DISABLE_FETCH_WITH_PARAMS, 0) == 1)
        {
            _logger.LogText(LogLevel.Information, "Config Fetch for IConfigProviderWithParams disabled");
            return;
        }
        if (_modifiableParameter is not { } parameter)
        {
            _logger.LogText(LogLevel.Information, "Config No modifiable parameter specified");
            return;
        }
        var substring = GetConfigValue<string?>(parameter.AttributionSubstringKey, null);
        _logger.LogText(LogLevel.Information, "Config SetAttribution - attributionSubstring = " + substring);
        if (string.IsNullOrEmpty(substring) || _configProvider is not IConfigProviderWithParams provider)
        {
            _logger.LogText(LogLevel.Information, "Config attributionSubstring is empty or config provider does not support additional parameters");
            return;
        }
        // The same substring was saved before, so fetches already carry it and a repeated
        // attribution needs no new one.
        if (provider.AdditionalParams is { } existing && existing.Values.Any(v => v is string s && s == substring))
        {
            _logger.LogText(LogLevel.Information, "Config additional parameters are already defined");
            return;
        }
        if (attribution != null)
        {
            foreach (var pair in attribution)
            {
                if (pair.Value is string text && text.Contains(substring, StringComparison.Ordinal))
                {
                    // Raised before the fetch starts, so that a first fetch ending in the meantime
                    // does not initialize the store.
                    _waitingFetchWithParams = true;
                    break;
                }
            }
        }
        if (!_waitingFetchWithParams)
        {
            _logger.LogText(LogLevel.Information, "Config the substring is not found in attribution");
            return;
        }
        // Saved before Reset and Fetch, so that the new request can include the parameter.
        provider.SaveAdditionalParams(new Dictionary<string, string> { [parameter.Name] = substring });
        provider.Reset();
        _logger.LogText(LogLevel.Information, "Config fetch '" + parameter.Name + "' = '" + substring + "'");
        provider.Fetch(result =>
        {
            _logger.LogText(LogLevel.Information, string.Format(CultureInfo.InvariantCulture, "{0} fetching result = {1}", "Config", result ? "True" : "False"));
            _waitingFetchWithParams = false;
            lock (_callbackLock)
            {
                // Done even when the fetch failed, since code waiting for initialization would
                // otherwise wait forever after OnStoppedWaitingFetching stepped back.
                Initialized = true;
                RunQueuedCallbacks();
            }
            if (result)
            {
                _logger.LogText(LogLevel.Information, "Config Update config with new additionalParams!");
                // Initialized is true by now, so without overwrite the new values would be limited
                // to the updatable keys.
                if (provider.GetConfig() is { } fetched) UpdateConfig(fetched, true);
                LogConfigValues();
            }
        });
    }

    public abstract TavrixProjectKeys GetTavrixProjectKeys();

    /// <summary>The keys forwarded to the backend connection settings, those with a non-null value.</summary>
    public Dictionary<string, object?> GetTavrixConfig()
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in TavrixConfigKeys)
            if (_config.TryGetValue(key, out var value) && value != null) result[key] = value;
        return result;
    }

    /// <summary>
    /// The keys GetTavrixConfig copies; a setting missing from this list is not forwarded, even
    /// when the config holds it.
    /// </summary>
    public static readonly IReadOnlyList<string> TavrixConfigKeys = new[]
    {
        "tavrixUdpHost", "tavrixUdpPort", "tavrixHttpUrl", "tavrixWssUrl", "tavrixDev", "log_reporter", "compression",
    };

    [GeneratedRegex("\\w+", RegexOptions.CultureInvariant)]
    private static partial Regex WordPattern();
}
