using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Framework.Configuration;
using LocalBackend.Udp;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend;

/// <summary>
/// "/api/v1/configStrings": answers the client's configuration request with {"data","abTests"}.
/// Built over a data file (<see cref="ConfigStringsFeature(string, ILogger?)"/>), it answers each
/// project the file lists with that project's configuration and tests, and an unknown project
/// with 404; the file is read again when it changes, so a developer's edit applies to the next
/// request. Built without one, it answers every project with what the owner (a test) sets here.
/// </summary>
/// <remarks>
/// Texts of the file may name this backend's own addresses, filled in per request:
/// "{localHttp}" (the HTTP base address, ending in "/"), "{localWs}" (the same as ws://),
/// "{localHost}" and "{localUdpPort}" (a number when it is the whole text). A key that names the
/// UDP port while no UDP endpoint runs is left out, so the client does not try it.
/// </remarks>
public sealed class ConfigStringsFeature : ILocalBackendFeature
{
    public const string Path = "/api/v1/configStrings";

    /// <summary>The data file's name; the app ships it in the "LocalBackend" folder beside the executable.</summary>
    public const string DataFileName = "config_strings.json";

    public const string LocalHttp = "{localHttp}";
    public const string LocalWs = "{localWs}";
    public const string LocalHost = "{localHost}";
    public const string LocalUdpPort = "{localUdpPort}";

    private const int MaxBodyBytes = 64 * 1024;

    private readonly object _lock = new();
    private readonly string? _dataFile;
    private readonly ILogger _logger;
    private Dictionary<string, object?> _data = new(StringComparer.Ordinal);
    private List<(string StringId, object VariantId)> _abTests = new();
    private Dictionary<string, ProjectConfig>? _projects;
    private (DateTime WrittenUtc, long Length) _loadedStamp;
    private LocalBackendServer? _server;

    public ConfigStringsFeature()
    {
        _logger = NullLogger.Instance;
    }

    /// <param name="dataFile">The projects' configuration (see <see cref="ReadProjects"/> for its form).</param>
    public ConfigStringsFeature(string dataFile, ILogger? logger = null)
    {
        _dataFile = dataFile;
        _logger = logger ?? NullLogger.Instance;
    }

    /// <summary>The data file that ships with the local backend.</summary>
    public static string DefaultDataFile => System.IO.Path.Combine(AppContext.BaseDirectory, "LocalBackend", DataFileName);

    /// <summary>Request bodies as received, oldest first (the last <see cref="MaxRecordedRequests"/>).</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public const int MaxRecordedRequests = 64;

    /// <summary>When set, every request is answered with this status and no body.</summary>
    public int? FailWithStatus { get; set; }

    /// <summary>When set, this text is the whole answer (malformed answers in tests).</summary>
    public string? RawAnswer { get; set; }

    /// <summary>A delay before answering (time-out tests).</summary>
    public TimeSpan AnswerDelay { get; set; }

    /// <summary>What every project is answered with when the feature has no data file.</summary>
    public void SetData(IDictionary<string, object?> data)
    {
        lock (_lock) _data = new Dictionary<string, object?>(data, StringComparer.Ordinal);
    }

    public void AddAbTest(string stringId, object variantId)
    {
        lock (_lock) _abTests.Add((stringId, variantId));
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(Path, HandleAsync);
    }

    public Task StartAsync(LocalBackendServer server, CancellationToken cancellationToken)
    {
        _server = server;
        if (_dataFile != null && Projects() == null)
            _logger.LogError("[ConfigStrings] No usable configuration in '{File}': every project is answered 500 until it is mended", _dataFile);
        return Task.CompletedTask;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var body = await ReadBodyAsync(context.Request, MaxBodyBytes);
        if (body == null)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        Requests.Enqueue(body);
        while (Requests.Count > MaxRecordedRequests) Requests.TryDequeue(out _);
        if (AnswerDelay > TimeSpan.Zero) await Task.Delay(AnswerDelay, context.RequestAborted);
        if (FailWithStatus is { } status)
        {
            context.Response.StatusCode = status;
            return;
        }
        if (!ConfigJson.TryParseObject(body, out var request, out _) || request == null || request.GetValueOrDefault("project") is not string { Length: > 0 } project)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        string answer;
        if (RawAnswer != null)
        {
            answer = RawAnswer;
        }
        else if (_dataFile != null)
        {
            var projects = Projects();
            if (projects == null)
            {
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            }
            if (!projects.TryGetValue(project, out var config))
            {
                _logger.LogWarning("[ConfigStrings] Unknown project '{Project}'", project.Length > 64 ? project[..64] : project);
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                await context.Response.WriteAsync("unknown project");
                return;
            }
            answer = Answer(Resolve(config.Data), config.AbTests);
        }
        else
        {
            lock (_lock)
                answer = Answer(_data, _abTests.Select(t => (object?)new Dictionary<string, object?> { ["stringID"] = t.StringId, ["variantID"] = t.VariantId }).ToList());
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(answer, Encoding.UTF8);
    }

    private static string Answer(Dictionary<string, object?> data, List<object?> tests) =>
        ConfigJson.Write(new Dictionary<string, object?> { ["data"] = data, ["abTests"] = tests });

    internal sealed record ProjectConfig(Dictionary<string, object?> Data, List<object?> AbTests);

    /// <summary>The file's projects, read again when the file changed; the last good ones when it cannot be read.</summary>
    private Dictionary<string, ProjectConfig>? Projects()
    {
        lock (_lock)
        {
            try
            {
                var info = new FileInfo(_dataFile!);
                if (!info.Exists) throw new FileNotFoundException("the file does not exist", _dataFile);
                var stamp = (info.LastWriteTimeUtc, info.Length);
                if (_projects != null && stamp == _loadedStamp) return _projects;
                _projects = ReadProjects(File.ReadAllText(_dataFile!));
                _loadedStamp = stamp;
                _logger.LogInformation("[ConfigStrings] Read {Count} project(s) from '{File}'", _projects.Count, _dataFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                _logger.LogError("[ConfigStrings] Cannot read '{File}': {Error}{Kept}", _dataFile, e.Message, _projects != null ? "; the last good configuration stays" : "");
            }
            return _projects;
        }
    }

    /// <summary>
    /// The data file: {"projects": {"&lt;project id&gt;": {"data": {key: value, ...}, "abTests":
    /// [{"stringID", "variantID"}, ...]}}}. Throws <see cref="FormatException"/> for another form.
    /// </summary>
    internal static Dictionary<string, ProjectConfig> ReadProjects(string text)
    {
        if (!ConfigJson.TryParseObject(text, out var root, out var error) || root == null)
            throw new FormatException(error ?? "the file is empty");
        if (root.GetValueOrDefault("projects") is not Dictionary<string, object?> projects)
            throw new FormatException("\"projects\" is not an object");
        var result = new Dictionary<string, ProjectConfig>(StringComparer.Ordinal);
        foreach (var (id, value) in projects)
        {
            if (value is not Dictionary<string, object?> project || project.GetValueOrDefault("data") is not Dictionary<string, object?> data)
                throw new FormatException($"project '{id}' has no \"data\" object");
            var tests = new List<object?>();
            if (project.TryGetValue("abTests", out var listed) && listed != null)
            {
                if (listed is not List<object?> list) throw new FormatException($"\"abTests\" of project '{id}' is not a list");
                foreach (var test in list)
                {
                    if (test is not Dictionary<string, object?> entry || !entry.ContainsKey("stringID") || !entry.ContainsKey("variantID"))
                        throw new FormatException($"an A/B test of project '{id}' lacks \"stringID\" or \"variantID\"");
                    tests.Add(entry);
                }
            }
            result[id] = new ProjectConfig(data, tests);
        }
        return result;
    }

    /// <summary>The data with this backend's addresses filled in; keys that need a missing UDP endpoint left out.</summary>
    private Dictionary<string, object?> Resolve(Dictionary<string, object?> data)
    {
        var server = _server;
        var http = server?.HttpBaseAddress.ToString() ?? "";
        var udp = server?.Get<KcpUdpEndpoint>() is { Port: > 0 } endpoint ? endpoint.Port : (int?)null;
        var host = server?.Options.Host ?? "";
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in data)
        {
            var resolved = Fill(value, http, host, udp, out var missing);
            if (missing) continue;
            result[key] = resolved;
        }
        return result;
    }

    private static object? Fill(object? value, string http, string host, int? udp, out bool missing)
    {
        missing = false;
        switch (value)
        {
            case string text when text == LocalUdpPort:
                missing = udp == null;
                return udp;
            case string text when text.Contains('{'):
                if (text.Contains(LocalUdpPort, StringComparison.Ordinal))
                {
                    if (udp == null)
                    {
                        missing = true;
                        return null;
                    }
                    text = text.Replace(LocalUdpPort, udp.Value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
                }
                return text.Replace(LocalHttp, http, StringComparison.Ordinal)
                    .Replace(LocalWs, "ws" + http["http".Length..], StringComparison.Ordinal)
                    .Replace(LocalHost, host, StringComparison.Ordinal);
            case Dictionary<string, object?> map:
                var filled = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (key, item) in map)
                {
                    filled[key] = Fill(item, http, host, udp, out var inner);
                    missing |= inner;
                }
                return filled;
            case List<object?> list:
                var items = new List<object?>(list.Count);
                foreach (var item in list)
                {
                    items.Add(Fill(item, http, host, udp, out var inner));
                    missing |= inner;
                }
                return items;
            default:
                return value;
        }
    }

    /// <summary>The body as UTF-8 text, or null when it is longer than <paramref name="limit"/> bytes.</summary>
    internal static async Task<string?> ReadBodyAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
