using System.Globalization;
using System.Net;
using Framework.Configuration;

namespace Backend.Client;

/// <summary>
/// The addresses of one backend (live or development) as the build ships them.
/// </summary>
public sealed class TavrixEndpointSettings
{
    public string UdpHost { get; init; } = "";
    public ushort UdpPort { get; init; }
    public IReadOnlyList<string> WebSocketUrls { get; init; } = Array.Empty<string>();
    public IReadOnlyList<string> HttpUrls { get; init; } = Array.Empty<string>();
    public string LogReporterUrl { get; init; } = "";

    /// <summary>Static-content base URLs; the tables live below them under the project name.</summary>
    public IReadOnlyList<string> ContentUrls { get; init; } = Array.Empty<string>();
}

/// <summary>
/// Build settings: backend addresses and the built-in keys of the outside services. They are read
/// from "build_settings.json" in the application's data folder (or the file named by the
/// environment variable <see cref="PathEnvironmentVariable"/>), so another backend is a setting,
/// not a code change. Without a file every endpoint points at the local backend on loopback and
/// no key is known.
/// </summary>
public sealed class TavrixBuildSettings
{
    public const string FileName = "build_settings.json";
    public const string PathEnvironmentVariable = "WISPREVEL_BUILD_SETTINGS";
    public const string DataFolderName = "Data";

    public const string KeyClientLive = "tavrixClientKeyLive";
    public const string KeyClientDev = "tavrixClientKeyDev";
    public const string KeyAmplitudeApi = "amplitudeApiKey";
    public const string KeyAdjustAppToken = "adjustAppToken";

    public const long DefaultLogFileMaxBytes = 4L * 1024 * 1024;

    // The loopback backend's well-known ports (the local backend listens there by default).
    public const int LoopbackUdpPort = 7400;
    public const int LoopbackHttpPort = 7401;

    private static readonly object s_lock = new();
    private static TavrixBuildSettings? s_current;

    public TavrixEndpointSettings Live { get; init; } = LoopbackEndpoints("wss_16000");
    public TavrixEndpointSettings Dev { get; init; } = LoopbackEndpoints("wss_11000");
    public string ConfigStringsUrl { get; init; } = $"http://127.0.0.1:{LoopbackHttpPort}/api/v1/configStrings";
    public long LogFileMaxBytes { get; init; } = DefaultLogFileMaxBytes;

    /// <summary>Where the desktop analytics services post their records; empty sends none.</summary>
    public string AnalyticsCollectorUrl { get; init; } = $"http://127.0.0.1:{LoopbackHttpPort}{AnalyticsCollectorPath}";

    public const string AnalyticsCollectorPath = "/api/v1/analytics/collect";

    public IReadOnlyDictionary<string, string> Keys { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// KCP carries the login and every message unencrypted: off, it goes only to this machine and
    /// a remote backend is reached over WebSocket with TLS. On ("tavrix": {"allowKcpToRemoteHosts": true}),
    /// KCP is tried first for any host.
    /// </summary>
    public bool AllowKcpToRemoteHosts { get; init; }

    /// <summary>Where the settings came from (a path), or null for the loopback fallback.</summary>
    public string? Source { get; init; }

    /// <summary>The settings in use; loaded on first read (see the class remarks).</summary>
    public static TavrixBuildSettings Current
    {
        get
        {
            lock (s_lock)
            {
                if (s_current != null) return s_current;
                s_current = LoadDefault(out var problem);
                if (s_current.Source == null)
                    Engine.Logging.EngineLog.LogWarning("[TavrixBuildSettings] Using loopback endpoints without keys: " + (problem ?? "no settings file"));
                return s_current;
            }
        }
        set
        {
            lock (s_lock) s_current = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public TavrixEndpointSettings For(bool dev) => dev ? Dev : Live;

    /// <summary>A built-in key by name, empty when the settings do not hold it.</summary>
    public string GetKey(string name) => Keys.TryGetValue(name, out var value) ? value : "";

    public static TavrixEndpointSettings LoopbackEndpoints(string webSocketPath, int udpPort = LoopbackUdpPort, int httpPort = LoopbackHttpPort) => new()
    {
        UdpHost = "127.0.0.1",
        UdpPort = (ushort)udpPort,
        WebSocketUrls = new[] { $"ws://127.0.0.1:{httpPort}/{webSocketPath}/" },
        HttpUrls = new[] { $"http://127.0.0.1:{httpPort}/" },
        LogReporterUrl = $"http://127.0.0.1:{httpPort}/api/v1/log/batch",
        ContentUrls = new[] { $"http://127.0.0.1:{httpPort}/content/" },
    };

    /// <summary>Every endpoint on one loopback backend (tests pick their ports).</summary>
    public static TavrixBuildSettings ForLoopback(int udpPort, int httpPort, IReadOnlyDictionary<string, string>? keys = null) => new()
    {
        Live = LoopbackEndpoints("wss_16000", udpPort, httpPort),
        Dev = LoopbackEndpoints("wss_11000", udpPort, httpPort),
        ConfigStringsUrl = $"http://127.0.0.1:{httpPort}/api/v1/configStrings",
        AnalyticsCollectorUrl = $"http://127.0.0.1:{httpPort}{AnalyticsCollectorPath}",
        Keys = keys ?? new Dictionary<string, string>(),
    };

    /// <summary>The candidate files, in the order they are tried.</summary>
    public static IEnumerable<string> CandidatePaths()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(PathEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) yield return fromEnvironment.Trim();
        var baseDirectory = AppContext.BaseDirectory;
        yield return Path.Combine(baseDirectory, DataFolderName, FileName);
        yield return Path.Combine(baseDirectory, FileName);
    }

    /// <summary>
    /// Loads the first existing candidate; the loopback fallback when none loads. A file named by
    /// <see cref="PathEnvironmentVariable"/> must load: pointing the app elsewhere and silently getting
    /// the built-in backend instead would be worse than not starting.
    /// </summary>
    /// <exception cref="TavrixBuildSettingsException">The environment variable names an unusable file.</exception>
    public static TavrixBuildSettings LoadDefault(out string? problem)
    {
        problem = null;
        var fromEnvironment = Environment.GetEnvironmentVariable(PathEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return LoadNamed(fromEnvironment.Trim());
        foreach (var path in CandidatePaths())
        {
            if (!File.Exists(path))
            {
                problem ??= $"no build settings at '{path}'";
                continue;
            }
            try
            {
                return Parse(File.ReadAllText(path), path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                problem = $"build settings '{path}' unusable: {e.Message}";
            }
        }
        return new TavrixBuildSettings();
    }

    private static TavrixBuildSettings LoadNamed(string path)
    {
        var named = $"{PathEnvironmentVariable} names '{path}'";
        if (Directory.Exists(path)) throw new TavrixBuildSettingsException(named + ", which is a folder, not a settings file");
        if (!File.Exists(path)) throw new TavrixBuildSettingsException(named + ", which does not exist");
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TavrixBuildSettingsException(named + ", which cannot be read: " + e.Message, e);
        }
        catch (FormatException e)
        {
            throw new TavrixBuildSettingsException(named + ", which is not a usable settings file: " + e.Message, e);
        }
    }

    /// <summary>
    /// Parses the settings text; missing members keep the loopback defaults, but the text must name
    /// a backend (a "tavrix" object with "live" endpoints).
    /// </summary>
    public static TavrixBuildSettings Parse(string text, string? source = null)
    {
        if (!ConfigJson.TryParseObject(text, out var root, out var error) || root == null)
            throw new FormatException(error ?? "the settings are empty");
        var tavrix = root.TryGetValue("tavrix", out var t) ? t as Dictionary<string, object?> : null;
        if (tavrix == null || !tavrix.TryGetValue("live", out var live) || live is not Dictionary<string, object?>)
            throw new FormatException("it names no backend (no \"tavrix\" object with \"live\" endpoints)");
        var logReporter = root.TryGetValue("logReporter", out var lr) ? lr as Dictionary<string, object?> : null;
        var analytics = root.TryGetValue("analytics", out var an) ? an as Dictionary<string, object?> : null;
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetValue("keys", out var k) && k is Dictionary<string, object?> keyMap)
            foreach (var pair in keyMap)
                if (pair.Value is string s) keys[pair.Key] = s;
        var fallback = new TavrixBuildSettings();
        return new TavrixBuildSettings
        {
            Live = ParseEndpoints(tavrix, "live", fallback.Live),
            Dev = ParseEndpoints(tavrix, "dev", fallback.Dev),
            ConfigStringsUrl = Text(tavrix, "configStringsUrl") ?? fallback.ConfigStringsUrl,
            LogFileMaxBytes = Number(logReporter, "maxFileBytes") is { } max && max > 0 ? max : DefaultLogFileMaxBytes,
            AnalyticsCollectorUrl = Text(analytics, "collectorUrl") ?? fallback.AnalyticsCollectorUrl,
            AllowKcpToRemoteHosts = tavrix != null && tavrix.TryGetValue("allowKcpToRemoteHosts", out var allow) && allow is true,
            Keys = keys,
            Source = source,
        };
    }

    private static TavrixEndpointSettings ParseEndpoints(Dictionary<string, object?>? tavrix, string name, TavrixEndpointSettings fallback)
    {
        if (tavrix == null || !tavrix.TryGetValue(name, out var value) || value is not Dictionary<string, object?> map) return fallback;
        var port = Number(map, "udpPort");
        return new TavrixEndpointSettings
        {
            UdpHost = Text(map, "udpHost") ?? fallback.UdpHost,
            UdpPort = port is >= 0 and <= ushort.MaxValue ? (ushort)port.Value : fallback.UdpPort,
            WebSocketUrls = Texts(map, "webSocketUrls") ?? fallback.WebSocketUrls,
            HttpUrls = Texts(map, "httpUrls") ?? fallback.HttpUrls,
            LogReporterUrl = Text(map, "logReporterUrl") ?? fallback.LogReporterUrl,
            ContentUrls = Texts(map, "contentUrls") ?? fallback.ContentUrls,
        };
    }

    private static string? Text(Dictionary<string, object?>? map, string key) =>
        map != null && map.TryGetValue(key, out var v) && v is string s && !string.IsNullOrWhiteSpace(s) ? s.Trim() : null;

    private static long? Number(Dictionary<string, object?>? map, string key)
    {
        if (map == null || !map.TryGetValue(key, out var v)) return null;
        return v switch
        {
            long l => l,
            double d when d % 1 == 0 && d is >= long.MinValue and <= long.MaxValue => (long)d,
            string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) => p,
            _ => null,
        };
    }

    private static IReadOnlyList<string>? Texts(Dictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out var v) || v is not List<object?> list) return null;
        var result = new List<string>(list.Count);
        foreach (var item in list)
            if (item is string s && !string.IsNullOrWhiteSpace(s)) result.Add(s.Trim());
        return result;
    }
}

/// <summary>The build settings the environment names cannot be used; the message says which file and why.</summary>
public sealed class TavrixBuildSettingsException : Exception
{
    public TavrixBuildSettingsException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Which addresses may carry the client key, the bearer token or the device's identity: https
/// anywhere, plain http (or ws) only to this machine (127.0.0.0/8, ::1, "localhost").
/// </summary>
public static class TavrixEndpointPolicy
{
    public static bool IsSafeForCredentials(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        var scheme = uri.Scheme.ToLowerInvariant();
        if (scheme is "https" or "wss") return !string.IsNullOrEmpty(uri.Host);
        if (scheme is not ("http" or "ws")) return false;
        return IsLoopbackHost(uri.Host);
    }

    /// <summary>KCP is unencrypted: this machine always, another host only when the settings say so.</summary>
    public static bool IsAllowedForKcp(string? host, bool allowRemoteHosts) =>
        !string.IsNullOrWhiteSpace(host) && (allowRemoteHosts || IsLoopbackHost(host.Trim()));

    public static bool IsLoopbackHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        var trimmed = host.Trim('[', ']');
        return IPAddress.TryParse(trimmed, out var address) && IPAddress.IsLoopback(address);
    }
}
