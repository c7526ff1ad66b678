using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Backend.Client;
using LocalBackend.Accounts;

namespace LocalBackend;

/// <summary>
/// "/api/v1/analytics/collect": takes the batches the desktop analytics services post and appends
/// each record as one JSON line to "{service}/{account}.jsonl" under <see cref="Folder"/>, so a
/// developer reads exactly what each service would have received. A file past
/// <see cref="MaxFileBytes"/> moves to "{account}.1.jsonl" (replacing the older one) and a new one
/// starts. Service and account names are checked before they become a path. Anyone holding the public client
/// key can post, so the collector is bounded: each source address may send <see cref="PerSource"/> bytes per
/// window (429 past it), records of an account that does not exist are refused (403), and past
/// <see cref="MaxTotalBytes"/> on disk the files written longest ago are deleted. Credentials in a record are
/// masked as in the log lines, and the files are the owner's alone.
/// </summary>
public sealed partial class AnalyticsCollectorFeature(string folder) : ILocalBackendFeature
{
    public const string Path = "/api/v1/analytics/collect";
    public const string AnonymousAccount = "anonymous";
    private const int MaxBodyBytes = 4 * 1024 * 1024;

    private readonly object _writeLock = new();
    private readonly object _keysLock = new();
    private HashSet<string> _clientKeys = new(StringComparer.Ordinal);
    private long _records;
    private int _requests;
    private int _inFlight;
    private long _bytesSinceReturn;

    public string Folder { get; } = System.IO.Path.GetFullPath(folder);

    public long MaxFileBytes { get; init; } = 4L * 1024 * 1024;

    /// <summary>All the collector's files together, at most; the oldest go first.</summary>
    public long MaxTotalBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Body bytes one source address may post per window.</summary>
    public RateLimit PerSource { get; init; } = new(16 * 1024 * 1024, TimeSpan.FromMinutes(1));

    /// <summary>Whether an account id is one of this backend's accounts; none takes every id.</summary>
    public Func<int, bool>? AccountExists { get; init; }

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    private SourceRateLimit? _perSource;
    private long? _diskBytes;

    private SourceRateLimit PerSourceLimit => LazyInitializer.EnsureInitialized(ref _perSource, () => new SourceRateLimit(PerSource, TimeProvider));

    /// <summary>When set, every request is answered with this status (a collector that is down).</summary>
    public int? FailWithStatus { get; set; }

    public ILogger Logger { get; init; } = NullLogger.Instance;

    public long Records => Interlocked.Read(ref _records);

    /// <summary>Gives back the memory a flood of large batches used once it is over.</summary>
    internal Web.MemoryReturn Memory { get; } = new();

    public int Requests => _requests;

    /// <summary>The client keys whose holders may post; with none, any poster is taken.</summary>
    public IReadOnlyCollection<string> ClientKeys
    {
        get { lock (_keysLock) return _clientKeys.ToList(); }
        init { lock (_keysLock) _clientKeys = new HashSet<string>(value.Where(k => !string.IsNullOrEmpty(k)), StringComparer.Ordinal); }
    }

    [GeneratedRegex("^[a-z][a-z0-9_-]{0,31}$", RegexOptions.CultureInvariant)]
    private static partial Regex ServicePattern();

    [GeneratedRegex("^[0-9]{1,19}$", RegexOptions.CultureInvariant)]
    private static partial Regex AccountPattern();

    /// <summary>The file a service's records for an account go to.</summary>
    public string FileFor(string service, string account) => System.IO.Path.Combine(Folder, service, account + ".jsonl");

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.MapPost(Path, HandleAsync);

    private bool Accepts(HttpContext context)
    {
        HashSet<string> keys;
        lock (_keysLock) keys = _clientKeys;
        if (keys.Count == 0) return true;
        var authorization = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return authorization.StartsWith(scheme, StringComparison.Ordinal) && keys.Contains(authorization[scheme.Length..].Trim());
    }

    private async Task HandleAsync(HttpContext context)
    {
        Interlocked.Increment(ref _requests);
        Interlocked.Increment(ref _inFlight);
        bool kept;
        try
        {
            kept = await HandleBatchAsync(context);
        }
        finally
        {
            GiveMemoryBack();
        }
        if (!kept) return;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync("{\"errorCode\":\"ok\"}", Encoding.UTF8);
    }

    /// <summary>
    /// Batches come one after another as often as together, so a flood is the bytes read since memory was last given
    /// back; the first moment no batch is being handled after enough of them asks for it.
    /// </summary>
    private void GiveMemoryBack()
    {
        if (Interlocked.Decrement(ref _inFlight) != 0 || Interlocked.Read(ref _bytesSinceReturn) < Web.MemoryReturn.Threshold) return;
        var bytes = Interlocked.Exchange(ref _bytesSinceReturn, 0);
        if (bytes < Web.MemoryReturn.Threshold) return;
        Memory.Held(bytes);
        Memory.Held(0);
    }

    /// <summary>Reads and keeps one batch; false when it was refused (the status is set).</summary>
    private async Task<bool> HandleBatchAsync(HttpContext context)
    {
        if (!Accepts(context))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return false;
        }
        if (FailWithStatus is { } status)
        {
            context.Response.StatusCode = status;
            return false;
        }
        var body = await ConfigStringsFeature.ReadBodyAsync(context.Request, MaxBodyBytes);
        if (body == null)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return false;
        }
        Interlocked.Add(ref _bytesSinceReturn, body.Length);
        var source = context.Connection.RemoteIpAddress?.ToString() ?? "";
        if (!PerSourceLimit.TryTake(source, Encoding.UTF8.GetByteCount(body)))
        {
            Logger.LogWarning("[AnalyticsCollector] {Source} refused: past its bytes of this minute", source);
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return false;
        }
        string service, account;
        List<string> lines;
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            service = root.TryGetProperty("service", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() ?? "" : "";
            account = root.TryGetProperty("account", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() ?? "" : "";
            if (!ServicePattern().IsMatch(service) || !root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return false;
            }
            if (!AccountPattern().IsMatch(account)) account = AnonymousAccount;
            else if (AccountExists is { } exists && !(int.TryParse(account, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) && exists(id)))
            {
                Logger.LogWarning("[AnalyticsCollector] records for account {Account} refused: no such account", account);
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return false;
            }
            lines = events.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object).Select(e => LogMasking.Apply(e.GetRawText())).ToList();
        }
        catch (JsonException)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return false;
        }
        try
        {
            Append(service, account, lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("[AnalyticsCollector] Cannot write {Service}/{Account}: {Message}", service, account, e.Message);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return false;
        }
        Logger.LogDebug("[AnalyticsCollector] {Count} {Service} records for {Account}", lines.Count, service, account);
        return true;
    }

    private void Append(string service, string account, List<string> lines)
    {
        var path = FileFor(service, account);
        lock (_writeLock)
        {
            CreateOwnerOnlyFolder(Folder);
            CreateOwnerOnlyFolder(System.IO.Path.GetDirectoryName(path)!);
            _diskBytes ??= FolderBytes();
            var size = File.Exists(path) ? new FileInfo(path).Length : 0;
            var pending = new StringBuilder();
            long pendingBytes = 0;
            foreach (var line in lines)
            {
                var bytes = Encoding.UTF8.GetByteCount(line) + 1;
                if (size + pendingBytes > 0 && size + pendingBytes + bytes > MaxFileBytes)
                {
                    if (pending.Length > 0) AppendOwnerOnly(path, pending.ToString());
                    _diskBytes += pendingBytes;
                    var older = System.IO.Path.ChangeExtension(path, ".1.jsonl");
                    if (File.Exists(older)) _diskBytes -= new FileInfo(older).Length;
                    if (File.Exists(path)) File.Move(path, older, overwrite: true);
                    pending.Clear();
                    size = 0;
                    pendingBytes = 0;
                }
                pending.Append(line).Append('\n');
                pendingBytes += bytes;
            }
            if (pending.Length > 0) AppendOwnerOnly(path, pending.ToString());
            _diskBytes += pendingBytes;
            Interlocked.Add(ref _records, lines.Count);
            if (_diskBytes > MaxTotalBytes) Prune(keep: path);
        }
    }

    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static void CreateOwnerOnlyFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, OwnerReadWrite | UnixFileMode.UserExecute);
        // A folder an older version made with the default mode is closed too.
        if ((File.GetUnixFileMode(folder) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            File.SetUnixFileMode(folder, OwnerReadWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Appends to a file only its owner may read, created so or closed if an older version left it open.</summary>
    private static void AppendOwnerOnly(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerReadWrite;
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
        {
            writer.Write(text);
        }
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != OwnerReadWrite) File.SetUnixFileMode(path, OwnerReadWrite);
    }

    private long FolderBytes() =>
        Directory.Exists(Folder) ? new DirectoryInfo(Folder).EnumerateFiles("*.jsonl", SearchOption.AllDirectories).Sum(f => f.Length) : 0;

    /// <summary>Deletes the files written longest ago until the folder is within its bound; the file just written stays.</summary>
    private void Prune(string keep)
    {
        var files = new DirectoryInfo(Folder).EnumerateFiles("*.jsonl", SearchOption.AllDirectories)
            .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.FullName.EndsWith(".1.jsonl", StringComparison.Ordinal) ? 0 : 1).ToList();
        var total = files.Sum(f => f.Length);
        var deleted = 0;
        foreach (var file in files)
        {
            if (total <= MaxTotalBytes) break;
            if (string.Equals(file.FullName, keep, StringComparison.Ordinal)) continue;
            // Read before the delete: a deleted file's info has no length.
            var length = file.Length;
            try
            {
                file.Delete();
                total -= length;
                deleted++;
            }
            catch (IOException) { }
        }
        _diskBytes = total;
        Logger.LogWarning("[AnalyticsCollector] {Count} oldest files deleted: the collector keeps at most {Max} bytes", deleted, MaxTotalBytes);
    }
}
