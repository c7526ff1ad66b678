/*
 * Fetches the app's configuration strings from the backend and holds the result for readers.
 * TavrixConfigLoader makes one POST: it builds the JSON body, checks the address and turns the
 * reply into a dictionary, folding A/B test variants in as extra keys. TavrixConfigLoadingService
 * sits on top of it: its Load waits for TavrixServices, creates the loader on first need, stores
 * the reply in Config and lets callers who arrive meanwhile wait for the same load. Reset drops
 * the stored result so that a later Load asks the backend again.
 */
using System.Globalization;
using Framework;
using Framework.Configuration;
using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>One request to the backend's configuration-strings service.</summary>
public sealed class TavrixConfigLoader
{
    public const string Path = "/api/v1/configStrings";
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(3);

    private readonly string _projectID;
    private readonly string _url;
    private readonly IApplicationInfo _appInfo;
    private readonly ILogger _logger;

    public TavrixConfigLoader(string projectID, IApplicationInfo appInfo)
        : this(projectID, appInfo, TavrixBuildSettings.Current.ConfigStringsUrl)
    {
    }

    public TavrixConfigLoader(string projectID, IApplicationInfo appInfo, string url)
    {
        _projectID = projectID;
        _appInfo = appInfo;
        _url = url;
        // Needs TavrixServices to be ready, which is why the loading service waits for
        // WhenInitialized before it constructs a loader.
        _logger = TavrixServices.LogService.GetLogger<TavrixConfigLoader>();
    }

    public string Url => _url;

    /// <summary>
    /// Gives null when the address is refused, the status is not a success or the reply has no
    /// "data" object. Failures inside the try are logged, not thrown; the body is built before it,
    /// so a serialization error does reach the caller.
    /// </summary>
    public async Task<Dictionary<string, object?>?> Load(IDictionary<string, object?>? additionalParams, TavrixConfigLoadingStatistics? loadingStatistics)
    {
        var body = BuildRequestParamsJson(additionalParams);
        // Declared outside the try so that the catch can still return the strings already read
        // when merging the tests fails.
        Dictionary<string, object?>? config = null;
        // The body carries the device's identity: only https, or plain http to this machine.
        if (!TavrixEndpointPolicy.IsSafeForCredentials(_url) || !Uri.TryCreate(_url, UriKind.Absolute, out var uri))
        {
            _logger.LogWarning("loader refused address '{Url}': https or a loopback address is required", _url);
            return null;
        }
        var client = TavrixServices.HttpClientFactory.CreateHttpClient();
        try
        {
            if (loadingStatistics != null) loadingStatistics.ClientImplementation = client.GetType().Name;
            using var response = await client.PostJson(uri, body, RequestTimeout);
            if (!response.IsSuccess)
            {
                _logger.LogTrace("loader failed. Status Code: {0}; Error Message: '{1}'", response.ResponseCode, response.Error);
                return null;
            }
            var text = await response.GetStringContentAsync();
            _logger.LogTrace("loader response: {0}", LogMasking.Apply(text));
            // A missing body becomes a FormatException, which the catch below turns into a logged
            // null result.
            var parsed = ConfigJson.Parse(text ?? throw new FormatException("empty response body"));
            if (parsed == null) return null;
            if (parsed is not Dictionary<string, object?> root) throw new FormatException("the response is not a JSON object");
            if (root.TryGetValue("data", out var data))
            {
                config = data switch
                {
                    null => null,
                    Dictionary<string, object?> map => map,
                    _ => throw new FormatException("\"data\" is not an object"),
                };
            }
            // Tests only add keys to an existing map, so without "data" they are ignored.
            if (config == null) return null;
            if (root.TryGetValue("abTests", out var tests) && tests is List<object?> list)
            {
                foreach (var item in list)
                {
                    // An entry that is not an object or lacks either ID is skipped, so one bad
                    // entry does not cost the others.
                    if (item is not Dictionary<string, object?> test
                        || !test.TryGetValue("stringID", out var stringId)
                        || !test.TryGetValue("variantID", out var variantId)) continue;
                    var id = ToText(stringId);
                    // A stringID of 12 with a variantID of 3 gives config["test_12"] =
                    // "test_12_Variant3", replacing a string already stored under that key.
                    config["test_" + id] = "test_" + id + "_Variant" + ToText(variantId);
                }
            }
            return config;
        }
        catch (Exception e)
        {
            _logger.LogTrace("loader failed: {0}", LogUtil.GetReducedException(e));
            return config;
        }
        finally
        {
            (client as IDisposable)?.Dispose();
        }
    }

    public string BuildRequestParamsJson(IDictionary<string, object?>? additionalParams)
    {
        var body = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["project"] = _projectID,
            ["deviceID"] = _appInfo.DeviceIdentifier,
            ["identifier"] = _appInfo.ApplicationIdentifier,
            ["version"] = _appInfo.ApplicationVersion,
            ["platform"] = _appInfo.ApplicationPlatform,
            ["packageVersion"] = PackageInfo.VERSION_CODE,
            ["deviceName"] = _appInfo.DeviceManufacturer,
            ["osName"] = _appInfo.OperatingSystemFamily,
            ["osVersion"] = _appInfo.OperatingSystemVersion,
        };
        // Extra parameters go in last, so one named "version" replaces the standard value. Keys
        // compare ordinally: "Version" would be sent as a second member.
        if (additionalParams != null)
            foreach (var pair in additionalParams) body[pair.Key] = pair.Value;
        return ConfigJson.Write(body);
    }

    /// <summary>
    /// Formats with the invariant culture so that test keys do not depend on the device's language:
    /// 1.5 gives "1.5", never "1,5". Null gives an empty string.
    /// </summary>
    private static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

public interface ITavrixConfigLoadingService
{
    IDictionary<string, object?>? Config { get; }

    Task<IDictionary<string, object?>?> Load(IDictionary<string, object?>? additionalRequestParams, CancellationToken cancellationToken);

    void Reset();
}

/// <summary>
/// Loads the configuration strings at most once per reset; concurrent callers share one load.
/// The statistics of the first load are reported once to the app's analytics.
/// </summary>
public sealed class TavrixConfigLoadingService : ITavrixConfigLoadingService, IDisposable
{
    private IDictionary<string, object?>? _config;
    /// <summary>
    /// Created by the first load that gets past initialization and kept through Reset, so later
    /// loads skip that wait.
    /// </summary>
    private TavrixConfigLoader? _loader;
    private readonly string _projectID;
    private readonly string? _url;
    private readonly object _statisticsLock = new();
    /// <summary>
    /// Set by the first report and not cleared by Reset, so reloads report nothing more.
    /// </summary>
    private bool _statisticsSent;
    /// <summary>
    /// Non-null means a load is in progress; Loading is derived from it.
    /// </summary>
    private CancellationTokenSource? _loadingCancellation;
    /// <summary>
    /// Completes without result or error when the owning load ends; waiters then read _config.
    /// </summary>
    private Task? _runningLoad;

    public TavrixConfigLoadingService(string projectID)
        : this(projectID, null)
    {
    }

    /// <summary>With an explicit service address (else the build settings' one).</summary>
    public TavrixConfigLoadingService(string projectID, string? url)
    {
        _projectID = projectID;
        _url = url;
    }

    public TavrixConfigLoadingStatistics Statistics { get; } = new();

    public IDictionary<string, object?>? Config => _config;

    public bool Loading => _loadingCancellation != null;

    public async Task<IDictionary<string, object?>?> Load(IDictionary<string, object?>? additionalRequestParams, CancellationToken cancellationToken)
    {
        if (_config != null) return _config;
        var running = _runningLoad;
        // The first caller owns the load. One who arrives meanwhile only waits, and its own
        // parameters are not sent. No await lies between this check and the assignment of
        // _runningLoad, so callers on one thread cannot both become owners.
        if (Loading && running != null)
        {
            try
            {
                await running.WaitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                // The caller stopped waiting; the shared load goes on.
            }
            catch (Exception)
            {
                // The owner of the load sees its failure.
            }
            // Null here means that the shared load brought nothing or that this caller stopped
            // waiting early.
            return _config;
        }

        lock (_statisticsLock) Statistics.SetState(LoadingState.Initialization);
        // Cancelled by the owner's token or by Reset. It ends the wait for initialization below;
        // the HTTP request does not take it and is bounded by RequestTimeout.
        var source = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        _loadingCancellation = source;
        // Waiters resume on their own instead of running inside the owner's finally block.
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _runningLoad = completion.Task;
        try
        {
            if (_loader == null)
            {
                try
                {
                    await TavrixServices.WhenInitialized.WaitAsync(source.Token);
                }
                catch (OperationCanceledException)
                {
                }
                // The swallowed cancellation is judged here: without initialized services no
                // loader can be built, so the load ends as Cancelled.
                if (source.IsCancellationRequested || !TavrixServices.IsInitialized)
                {
                    lock (_statisticsLock) Statistics.SetState(LoadingState.Cancelled);
                    ReportStatistics();
                    return _config;
                }
                _loader = _url == null
                    ? new TavrixConfigLoader(_projectID, TavrixServices.ApplicationInfo)
                    : new TavrixConfigLoader(_projectID, TavrixServices.ApplicationInfo, _url);
            }
            lock (_statisticsLock) Statistics.SetState(LoadingState.Loading);
            var result = await _loader.Load(additionalRequestParams, Statistics);
            _config = result;
            lock (_statisticsLock)
            {
                Statistics.Success = result != null;
                Statistics.SetState(LoadingState.Finished);
            }
            ReportStatistics();
            return _config;
        }
        finally
        {
            // The loading mark is cleared before the waiters are released, so one that calls Load
            // again does not find this finished load still running.
            EndLoad(source);
            completion.TrySetResult();
        }
    }

    private void ReportStatistics()
    {
        // The flag is tested and set under one lock, so two callers cannot both report; the
        // tracker is called outside it.
        lock (_statisticsLock)
        {
            if (_statisticsSent) return;
            _statisticsSent = true;
        }
        if (TavrixServices.IsInitialized) TavrixServices.Analytics.GetTracker(0).TrackTavrixConfigLoadingStats(Statistics);
    }

    private void EndLoad(CancellationTokenSource source)
    {
        source.Dispose();
        // After a Reset a newer load may own the field; only the load that set it may clear it.
        if (ReferenceEquals(_loadingCancellation, source)) _loadingCancellation = null;
    }

    public void Reset()
    {
        var source = _loadingCancellation;
        if (source != null)
        {
            try
            {
                // The load may finish and dispose its source between the read above and this call,
                // hence the catch.
                source.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
            _loadingCancellation = null;
        }
        _config = null;
    }

    public void Dispose()
    {
        _loadingCancellation = null;
    }
}
