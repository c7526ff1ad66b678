/*
 * Decides which UDP, WebSocket and HTTP addresses a backend context may try, and remembers the
 * position reached in each list. Initialize takes the addresses from supplied data and falls back
 * to InitializeDefault, which uses the build settings, when the data is empty or yields no usable
 * transport. Both paths set the project first, filter addresses through TavrixEndpointPolicy, then
 * fill the shared TablesConfig list, load the saved positions and build the app description.
 * Afterwards the Get methods return the current address and the Next methods advance and save the
 * position, both through GetValidIndex.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Framework;
using Framework.Configuration;
using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>
/// Connection settings of one backend context: project, the UDP, WebSocket and HTTP addresses with
/// the position reached in each list, compression, the log upload address, the app description
/// sent at login and the debug id.
/// </summary>
public sealed partial class TavrixConfig
{
    public sealed class UdpAddress
    {
        public UdpAddress(string host, ushort port)
        {
            Host = host;
            Port = port;
        }

        public string Host { get; }
        public ushort Port { get; }

        public override string ToString() => Host + ":" + Port.ToString(CultureInfo.InvariantCulture);
    }

    public enum WebSocketImplementations
    {
        LibraryWebSocket = 0,
        ClientWebSocket = 1,
        AlternativeWebSocket = 2,
    }

    public const int DefaultMinMessageBytesToCompress = 13312;

    private readonly List<string> _serverWebSocketUrls = new();
    private readonly List<UdpAddress> _serverUdpUrls = new();
    private readonly List<string> _serverHttpUrls = new();
    private TavrixProjectInfo _project;
    /// <summary>
    /// The three positions may lie outside their lists after loading or after a list changes;
    /// GetValidIndex corrects them on use and gives -1 for an empty list.
    /// </summary>
    private int _serverWebSocketUrlIndex;
    private int _serverUdpUrlIndex;
    private int _serverHttpUrlIndex;
    private readonly IMainThreadRunner _mainThreadRunner;
    private readonly IApplicationInfo _applicationInfo;
    private readonly ISharedPrefs _sharedPrefs;
    private readonly ILogger _logger;
    private readonly TavrixBuildSettings _buildSettings;
    /// <summary>
    /// Refusals collected for DescribeNoTransport. SetProject clears them, so after a fallback to
    /// the defaults only the refusals of the default addresses remain.
    /// </summary>
    private readonly List<string> _refusedTransports = new();

    /// <summary>
    /// Reading TavrixBuildSettings.Current may load the settings file, and throws
    /// TavrixBuildSettingsException when the environment variable names an unusable one.
    /// </summary>
    public TavrixConfig(int contextId)
        : this(contextId, TavrixBuildSettings.Current)
    {
    }

    public TavrixConfig(int contextId, TavrixBuildSettings buildSettings)
    {
        ContextId = contextId;
        _buildSettings = buildSettings;
        // These services are captured once, so TavrixServices must be set up before construction
        // and a later replacement is not noticed here. Analytics is the exception:
        // InitializeAppInfo looks it up on each run.
        _mainThreadRunner = TavrixServices.MainThreadRunner;
        _applicationInfo = TavrixServices.ApplicationInfo;
        _sharedPrefs = TavrixServices.SharedPrefs;
        _logger = TavrixServices.LogService.GetLogger(nameof(TavrixConfig));
    }

    public WebSocketImplementations WebSocketImplementation { get; set; } = WebSocketImplementations.LibraryWebSocket;
    public int ContextId { get; }
    public string? ProjectName { get; set; }
    public string? AppInfo { get; set; }
    public string? DebugId { get; set; }
    public bool AutoJoinRoom { get; set; } = true;
    /// <summary>
    /// The three list properties return the live lists, so a caller's change takes effect at the
    /// next Get, Next or Check call.
    /// </summary>
    public List<string> ServerWebSocketUrls => _serverWebSocketUrls;
    public List<UdpAddress> ServerUdpUrls => _serverUdpUrls;
    public List<string> ServerHttpUrls => _serverHttpUrls;
    public TimeSpan HttpHeartbeatInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Largest incoming WebSocket message accepted; a larger one ends the connection.</summary>
    public int MaxWebSocketMessageBytes { get; set; } = 16 * 1024 * 1024;
    public bool CompressionEnabled { get; set; } = true;
    public int MinMessageBytesToCompress { get; set; } = DefaultMinMessageBytesToCompress;
    public IDictionary<string, object?>? LoginParameters { get; set; }
    public string? LogReporterUrl { get; set; }

    public TavrixProjectInfo Project => _project;
    public string? ClientKey => _project.ClientKey;

    /// <summary>
    /// Null or empty data goes straight to the defaults. Otherwise ParseNew overwrites only what
    /// the data supplies in usable form, and everything else keeps its present value.
    /// </summary>
    public void Initialize(TavrixProjectInfo project, IDictionary<string, object?>? data)
    {
        if (data == null || data.Count == 0)
        {
            InitializeDefault(project);
            return;
        }
        SetProject(project);
        ParseNew(data);
        // One usable transport is enough to keep the supplied data. The check has to come before
        // the saved positions are loaded, because it corrects the in-memory positions as a side
        // effect.
        if (!CheckConnectionParametersValid())
        {
            InitializeDefault(project);
            return;
        }
        InitializeTablesUrls(project.Mode);
        InitializeUrlIndices();
        InitializeAppInfo();
    }

    /// <summary>
    /// Replaces all three address lists with the build settings' endpoints for the project's mode,
    /// so entries from earlier data or added by hand are lost.
    /// </summary>
    public void InitializeDefault(TavrixProjectInfo project)
    {
        SetProject(project);
        var dev = project.Mode == TavrixProjectMode.Dev;
        var endpoints = _buildSettings.For(dev);
        _serverUdpUrls.Clear();
        if (!string.IsNullOrWhiteSpace(endpoints.UdpHost)) AddUdpAddress(endpoints.UdpHost.Trim(), endpoints.UdpPort, "udpHost");
        _serverWebSocketUrls.Clear();
        foreach (var url in endpoints.WebSocketUrls)
            if (PassesWebSocketCheck(url)) _serverWebSocketUrls.Add(url);
        _serverHttpUrls.Clear();
        foreach (var url in endpoints.HttpUrls)
            if (PassesHttpListCheck(url)) _serverHttpUrls.Add(url);
        // Cleared first, so a refused default address leaves no upload address instead of one from
        // an earlier call.
        LogReporterUrl = null;
        if (TavrixEndpointPolicy.IsSafeForCredentials(endpoints.LogReporterUrl)) LogReporterUrl = endpoints.LogReporterUrl;
        else RefuseInsecure("log_reporter", endpoints.LogReporterUrl);
        // Among the initializers only this one sets the interval; a successful Initialize from
        // data keeps the value already there.
        HttpHeartbeatInterval = dev ? TimeSpan.FromMinutes(1) : TimeSpan.Zero;
        InitializeTablesUrls(project.Mode);
        InitializeUrlIndices();
        InitializeAppInfo();
    }

    /// <summary>
    /// Has to run before InitializeTablesUrls, which uses ProjectName as a folder. A project id
    /// "abc" becomes "abc_dev" in Dev mode and "abc_live" in any other.
    /// </summary>
    private void SetProject(TavrixProjectInfo project)
    {
        _refusedTransports.Clear();
        _project = project;
        ProjectName = project.ProjectID + (project.Mode == TavrixProjectMode.Dev ? "_dev" : "_live");
    }

    private void ParseNew(IDictionary<string, object?> data)
    {
        // Host and port count only as a pair: if either is missing or unusable, the present UDP
        // list stays. Once both parse, the list is cleared before the KCP check, so a refused host
        // leaves it empty.
        if (TryReadText(data, "tavrixUdpHost", out var host) && !string.IsNullOrWhiteSpace(host)
            && data.TryGetValue("tavrixUdpPort", out var portValue) && TryParsePort(portValue, out var port))
        {
            _serverUdpUrls.Clear();
            AddUdpAddress(host.Trim(), port, "tavrixUdpHost");
        }

        // The presence of "tavrixHttpUrls" decides, not its content: even with an unusable value
        // there, the single "tavrixHttpUrl" is not read.
        if (data.TryGetValue("tavrixHttpUrls", out var httpUrls))
        {
            ParseUrls(_serverHttpUrls, httpUrls, PassesHttpListCheck);
        }
        else if (TryReadText(data, "tavrixHttpUrl", out var httpUrl) && !string.IsNullOrWhiteSpace(httpUrl))
        {
            var trimmed = httpUrl.Trim();
            // The HTTP transport sends the client key and the bearer token to this address.
            if (TavrixEndpointPolicy.IsSafeForCredentials(trimmed))
            {
                _serverHttpUrls.Clear();
                _serverHttpUrls.Add(trimmed);
            }
            else
            {
                RefuseInsecure("tavrixHttpUrl", trimmed);
            }
        }

        if (data.TryGetValue("tavrixWssUrl", out var wssUrls)) ParseUrls(_serverWebSocketUrls, wssUrls, PassesWebSocketCheck);

        if (data.TryGetValue("tavrixDev", out var devValue) && ValueConversion.TryGet(devValue, out bool dev))
            _project.Mode = dev ? TavrixProjectMode.Dev : TavrixProjectMode.Live;

        if (data.TryGetValue("log_reporter", out var logReporter)) ParseLogReporter(logReporter);
        if (data.TryGetValue("compression", out var compression)) ParseCompression(compression);
    }

    /// <summary>
    /// Accepts a single URL, a JSON array written as text, or a list. A single URL replaces the
    /// output only if it passes the check, whereas a non-empty list replaces it even when all its
    /// entries are refused. Blank text, an empty list and other types change nothing.
    /// </summary>
    private void ParseUrls(List<string> output, object? value, Func<string, bool> check)
    {
        switch (value)
        {
            case string text when !string.IsNullOrWhiteSpace(text):
                var trimmed = text.Trim();
                // A leading "[" marks a JSON array in text form; anything else is taken as one
                // URL.
                if (!trimmed.StartsWith('['))
                {
                    if (check(trimmed))
                    {
                        output.Clear();
                        output.Add(trimmed);
                    }
                    return;
                }
                object? parsed;
                try
                {
                    parsed = ConfigJson.Parse(trimmed);
                }
                catch (System.Text.Json.JsonException)
                {
                    // Malformed JSON leaves the output as it was.
                    return;
                }
                if (parsed is System.Collections.IList { Count: > 0 } parsedList) SetUrls(output, parsedList, check);
                return;
            case System.Collections.IList { Count: > 0 } list:
                SetUrls(output, list, check);
                return;
        }
    }

    private static void SetUrls(List<string> output, System.Collections.IList items, Func<string, bool> check)
    {
        output.Clear();
        foreach (var item in items)
        {
            if (item is not string text || string.IsNullOrWhiteSpace(text)) continue;
            var trimmed = text.Trim();
            if (check(trimmed)) output.Add(trimmed);
        }
    }

    /// <summary>
    /// Tests the scheme without regard to case: https passes, http passes only to this machine.
    /// Http to another host is logged and recorded as refused; other schemes are dropped without a
    /// record.
    /// </summary>
    private bool PassesHttpListCheck(string url)
    {
        if (url.ToLowerInvariant().StartsWith("https://", StringComparison.Ordinal)) return true;
        if (url.ToLowerInvariant().StartsWith("http://", StringComparison.Ordinal) && TavrixEndpointPolicy.IsSafeForCredentials(url)) return true;
        if (url.ToLowerInvariant().StartsWith("http://", StringComparison.Ordinal)) RefuseInsecure("tavrixHttpUrls", url);
        return false;
    }

    /// <summary>
    /// The WebSocket counterpart of PassesHttpListCheck: wss passes, ws passes only to this machine
    /// and is otherwise recorded as refused, and other schemes are dropped without a record.
    /// </summary>
    private bool PassesWebSocketCheck(string url)
    {
        if (url.ToLowerInvariant().StartsWith("wss://", StringComparison.Ordinal)) return true;
        if (url.ToLowerInvariant().StartsWith("ws://", StringComparison.Ordinal) && TavrixEndpointPolicy.IsSafeForCredentials(url)) return true;
        if (url.ToLowerInvariant().StartsWith("ws://", StringComparison.Ordinal)) RefuseInsecure("tavrixWssUrl", url);
        return false;
    }

    /// <summary>
    /// The value may be a section with a "url", a plain address, or a JSON object as text. Other
    /// types, and text that is neither address nor object, keep the present upload address.
    /// </summary>
    private void ParseLogReporter(object? value)
    {
        switch (value)
        {
            case IDictionary<string, object?> section:
                SetLogReporterUrl(ReadSectionUrl(section));
                return;
            // Must stand before the general string case, which would otherwise try to parse the
            // address as JSON.
            case string text when HttpUrlPattern().IsMatch(text):
                SetLogReporterUrl(text);
                return;
            case string text:
                if (ConfigJson.TryParseObject(text, out var parsed, out _) && parsed != null) SetLogReporterUrl(ReadSectionUrl(parsed));
                return;
        }
    }

    private static string ReadSectionUrl(IDictionary<string, object?> section) =>
        TavrixObject.SafeGetString(section, "url", "").Trim();

    /// <summary>
    /// A refused address keeps the present LogReporterUrl, unlike in InitializeDefault, where it
    /// ends up null.
    /// </summary>
    private void SetLogReporterUrl(string url)
    {
        // The upload carries the client key as its bearer token; an empty address switches it off.
        if (url.Length == 0 || TavrixEndpointPolicy.IsSafeForCredentials(url)) LogReporterUrl = url;
        else RefuseInsecure("log_reporter", url);
    }

    private void ParseCompression(object? value)
    {
        if (value is not IDictionary<string, object?> section) return;
        // A section turns compression on only with a convertible, true "enabled"; if that is
        // missing or unreadable, compression goes off and the size is not read.
        CompressionEnabled = section.TryGetValue("enabled", out var enabled) && ValueConversion.TryGet(enabled, out bool on) && on;
        if (!CompressionEnabled) return;
        // "min_size" wins; "minSize" is consulted only when the first is missing or does not
        // convert. With neither, the present threshold stays.
        if (section.TryGetValue("min_size", out var minSize) && ValueConversion.TryGet(minSize, out int size)) MinMessageBytesToCompress = size;
        else if (section.TryGetValue("minSize", out var minSize2) && ValueConversion.TryGet(minSize2, out int size2)) MinMessageBytesToCompress = size2;
    }

    /// <summary>
    /// The key only names the setting in the refusal text; it has no part in the decision.
    /// </summary>
    private void AddUdpAddress(string host, ushort port, string key)
    {
        if (KcpAllowedTo(host)) _serverUdpUrls.Add(new UdpAddress(host, port));
        else RefuseKcp(key, host);
    }

    private bool KcpAllowedTo(string host) => TavrixEndpointPolicy.IsAllowedForKcp(host, _buildSettings.AllowKcpToRemoteHosts);

    private void RefuseKcp(string key, string host)
    {
        _refusedTransports.Add($"KCP to {key} '{host}'");
        _logger.LogWarning("[TavrixConfig] Skipped KCP to {Key} '{Host}': KCP is unencrypted, so it goes only to this machine unless the build settings set \"allowKcpToRemoteHosts\"", key, host);
    }

    private void RefuseInsecure(string key, string? url)
    {
        // The log upload is not a transport, so its refusal is logged but kept out of the list
        // DescribeNoTransport reports.
        if (key != "log_reporter") _refusedTransports.Add($"{key} '{url}'");
        _logger.LogWarning("[TavrixConfig] Refused {Key} address '{Url}': credentials go only over https or to this machine", key, url);
    }

    /// <summary>Why no transport can be tried: what the settings allow, and the addresses refused.</summary>
    public string DescribeNoTransport()
    {
        var text = "no transport is allowed by the settings (KCP only to this machine unless \"allowKcpToRemoteHosts\" is set, "
            + "WebSocket over wss:// and HTTP over https://, plain ws:// and http:// only to this machine)";
        // An empty refusal list is reported as no address configured; otherwise each refused
        // address is named.
        return _refusedTransports.Count == 0 ? text + "; no address is configured" : text + "; refused: " + string.Join(", ", _refusedTransports);
    }

    private void InitializeTablesUrls(TavrixProjectMode mode)
    {
        // The table list is shared by the whole process, so the context initialized last
        // determines it for all of them. A base ending in "content" with project name "abc_live"
        // gives "content/abc_live/".
        TablesConfig.ResetTablesUrls();
        foreach (var baseUrl in _buildSettings.For(mode == TavrixProjectMode.Dev).ContentUrls)
        {
            var root = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
            TablesConfig.AddTableUrl(root + ProjectName + "/");
        }
    }

    /// <summary>
    /// Loads the positions saved under this context's keys, 0 when none is saved. They are not
    /// checked against the lists here: a saved 3 for a list of two becomes 0 at the first Get call.
    /// </summary>
    private void InitializeUrlIndices()
    {
        _serverWebSocketUrlIndex = _sharedPrefs.GetInt(TavrixPrefs.GetWebSocketUrlIndex(ContextId), 0);
        _serverUdpUrlIndex = _sharedPrefs.GetInt(TavrixPrefs.GetUdpUrlIndex(ContextId), 0);
        _serverHttpUrlIndex = _sharedPrefs.GetInt(TavrixPrefs.GetHttpUrlIndex(ContextId), 0);
    }

    private void InitializeAppInfo()
    {
        // The object is disposed when the method ends, so its JSON text has to be taken before
        // that.
        using var info = new TavrixObject
        {
            ["identifier"] = _applicationInfo.ApplicationIdentifier,
            ["version"] = _applicationInfo.ApplicationVersion,
            ["platform"] = _applicationInfo.ApplicationPlatform,
            ["packageVersion"] = PackageInfo.VERSION_CODE,
            ["packageVersionName"] = PackageInfo.VERSION_NAME,
            ["deviceName"] = _applicationInfo.DeviceManufacturer,
            ["osName"] = _applicationInfo.OperatingSystemFamily,
            ["osVersion"] = _applicationInfo.OperatingSystemVersion,
        };
        AppInfo = info.ToJSONString();
        DebugId = GenerateDebugId(_applicationInfo.DeviceIdentifier, _applicationInfo.ApplicationIdentifier);
        // The tracker gets the same id that DebugId holds, so the two must be set together.
        TavrixServices.Analytics.GetTracker(ContextId).SetDebugId(DebugId);
    }

    /// <summary>16 characters from the MD5 of device id and application id, Base64 with non-word characters as "0".</summary>
    public static string GenerateDebugId(string? deviceIdentifier, string? applicationIdentifier)
    {
        // Null ids count as empty text. Equal inputs give the same id each time, so changing the
        // order or encoding here would change the id of an existing installation.
        var digest = MD5.HashData(Encoding.UTF8.GetBytes((deviceIdentifier ?? "") + (applicationIdentifier ?? "")));
        var text = NonWordPattern().Replace(Convert.ToBase64String(digest), "0");
        // The 16 digest bytes give 24 Base64 characters, of which the last two are padding, so
        // this cut is always in range and never reaches the padding.
        return text[..16];
    }

    /// <summary>
    /// Like the other two getters, corrects the position in memory without saving it, and returns
    /// null when the list is empty.
    /// </summary>
    public UdpAddress? GetUdpAddress()
    {
        _serverUdpUrlIndex = GetValidIndex(_serverUdpUrls, _serverUdpUrlIndex, false);
        return _serverUdpUrlIndex < 0 ? null : _serverUdpUrls[_serverUdpUrlIndex];
    }

    public string? GetWebSocketUrl()
    {
        _serverWebSocketUrlIndex = GetValidIndex(_serverWebSocketUrls, _serverWebSocketUrlIndex, false);
        return _serverWebSocketUrlIndex < 0 ? null : _serverWebSocketUrls[_serverWebSocketUrlIndex];
    }

    public string? GetHttpAddress()
    {
        _serverHttpUrlIndex = GetValidIndex(_serverHttpUrls, _serverHttpUrlIndex, false);
        return _serverHttpUrlIndex < 0 ? null : _serverHttpUrls[_serverHttpUrlIndex];
    }

    /// <summary>
    /// Returns true while the position moves forward and false once it wraps or the list is empty,
    /// so a caller can tell when the list has been gone through. With two entries, 0 to 1 gives
    /// true and 1 to 0 gives false; a single entry gives false at once.
    /// </summary>
    public bool NextUdpUrl()
    {
        var old = _serverUdpUrlIndex;
        _serverUdpUrlIndex = GetValidIndex(_serverUdpUrls, old, true);
        StoreIndex(TavrixPrefs.GetUdpUrlIndex(ContextId), _serverUdpUrlIndex);
        return old < _serverUdpUrlIndex;
    }

    /// <summary>
    /// Advances and saves as NextUdpUrl does, but gives the caller no sign that the list has
    /// wrapped.
    /// </summary>
    public void NextWebSocketUrl()
    {
        _serverWebSocketUrlIndex = GetValidIndex(_serverWebSocketUrls, _serverWebSocketUrlIndex, true);
        StoreIndex(TavrixPrefs.GetWebSocketUrlIndex(ContextId), _serverWebSocketUrlIndex);
    }

    public bool NextHttpUrl()
    {
        var old = _serverHttpUrlIndex;
        _serverHttpUrlIndex = GetValidIndex(_serverHttpUrls, old, true);
        StoreIndex(TavrixPrefs.GetHttpUrlIndex(ContextId), _serverHttpUrlIndex);
        return old < _serverHttpUrlIndex;
    }

    /// <summary>
    /// Saves through the main thread runner. The in-memory position has already moved, so the
    /// getters do not depend on when the write happens.
    /// </summary>
    private void StoreIndex(string key, int index)
    {
        var prefs = _sharedPrefs;
        _mainThreadRunner.RunInMainThread(() => prefs.SetInt(key, index));
    }

    /// <summary>An address to try KCP on, and one KCP may go to (an address added to the list by hand is checked too).</summary>
    public bool CheckUdpAvailable() =>
        GetUdpAddress() is { } address && !string.IsNullOrEmpty(address.Host) && address.Port != 0 && KcpAllowedTo(address.Host);

    /// <summary>
    /// Counts entries only; the initializers have already applied the scheme check when filling the
    /// list.
    /// </summary>
    public bool CheckWebSocketAvailable() => _serverWebSocketUrls.Count > 0;

    public bool CheckHttpAvailable()
    {
        // Only the current entry is tested, not the whole list.
        var url = GetHttpAddress();
        return !string.IsNullOrEmpty(url) && HttpAvailablePattern().IsMatch(url);
    }

    /// <summary>
    /// Stops at the first usable transport. The UDP and HTTP checks may correct their positions on
    /// the way.
    /// </summary>
    public bool CheckConnectionParametersValid() => CheckUdpAvailable() || CheckWebSocketAvailable() || CheckHttpAvailable();

    /// <summary>-1 for no entries; else the index (or 0 when out of range), or with <paramref name="next"/> the following one, wrapping.</summary>
    public static int GetValidIndex<T>(IReadOnlyCollection<T>? list, int index, bool next)
    {
        if (list == null || list.Count == 0) return -1;
        // Without next, a valid index stays and any other becomes 0: in a list of three, 2 stays 2
        // and 5 becomes 0.
        if (!next) return index >= 0 && index < list.Count ? index : 0;
        // In a list of three, 0 goes to 1, while 2 and 7 both go to 0. Math.Max turns a negative
        // start into 0, so -5 gives 0, not -4.
        return index < list.Count - 1 ? Math.Max(index + 1, 0) : 0;
    }

    /// <summary>
    /// False means missing or null, and text is then "". An empty string in the data still returns
    /// true, which is why the callers also test for blank text.
    /// </summary>
    private static bool TryReadText(IDictionary<string, object?> data, string key, out string text)
    {
        text = TavrixObject.TryGetValue(data, key, out string? value) ? value ?? "" : "";
        return value != null;
    }

    private static bool TryParsePort(object? value, out ushort port)
    {
        port = 0;
        switch (value)
        {
            case string s:
                // NumberStyles.None admits digits only, so "+80" and "-1" fail, and "70000" fails
                // as too large. Blanks around the number are trimmed first.
                return ushort.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out port);
            case double or float:
                var d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // The checks come before the cast, which would drop a fraction: 7400.0 is accepted
                // and 7400.5 is not. Infinity fails too, since its remainder is NaN.
                if (double.IsNaN(d) || d % 1 != 0 || d < 0 || d > ushort.MaxValue) return false;
                port = (ushort)d;
                return true;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                // Decimal holds each of these integer types exactly, so the range is tested before
                // narrowing: 65536 is rejected, not wrapped to 0. Port 0 passes here, but
                // CheckUdpAvailable turns it down.
                var n = Convert.ToDecimal(value, CultureInfo.InvariantCulture);
                if (n < 0 || n > ushort.MaxValue) return false;
                port = (ushort)n;
                return true;
            default:
                return false;
        }
    }

    [GeneratedRegex("^https?://..*\\..*", RegexOptions.CultureInvariant)]
    private static partial Regex HttpAvailablePattern();

    /// <summary>
    /// Only tells a plain address from JSON text for ParseLogReporter; whether the address is
    /// accepted is decided in SetLogReporterUrl.
    /// </summary>
    [GeneratedRegex("^http.?://.*", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex HttpUrlPattern();

    /// <summary>
    /// In Base64 text this matches "+", "/" and the "=" padding.
    /// </summary>
    [GeneratedRegex("\\W", RegexOptions.CultureInvariant)]
    private static partial Regex NonWordPattern();
}
