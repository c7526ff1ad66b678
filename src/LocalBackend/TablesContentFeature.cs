using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

/// <summary>
/// The content network's static tables: "tables/version.json" and "tables/{version}_{Name}.json.gz",
/// served from a folder that holds either those files or the package's built-in copies
/// ("tavrix_tables.json" and "{version}_{name}.jsongz").
/// </summary>
public sealed partial class TablesContentFeature : ILocalBackendFeature
{
    public const string RoutePrefix = "tables";
    private const string BuiltInList = "tavrix_tables.json";

    private readonly string? _folder;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<int>> _scripted = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private LocalBackendServer? _server;

    /// <param name="folder">The folder to serve; null takes the server's content folder.</param>
    public TablesContentFeature(string? folder = null) => _folder = folder;

    /// <summary>The tables base URL, ending in "/". Known once the server has started.</summary>
    public Uri BaseUrl => new(_server?.HttpBaseAddress ?? throw new InvalidOperationException("The server has not started"), RoutePrefix + "/");

    private string? Folder => _folder ?? _server?.Options.ContentFolder;

    /// <summary>Answers the next requests for a file with these statuses before serving it again.</summary>
    public void Script(string fileName, params int[] statuses)
    {
        var queue = _scripted.GetOrAdd(fileName, _ => new ConcurrentQueue<int>());
        foreach (var status in statuses) queue.Enqueue(status);
    }

    /// <summary>How many requests a file has had.</summary>
    public int Requests(string fileName) => _requests.TryGetValue(fileName, out var n) ? n : 0;

    public int TotalRequests => _requests.Values.Sum();

    public Task StartAsync(LocalBackendServer server, CancellationToken cancellationToken)
    {
        _server = server;
        return Task.CompletedTask;
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet("/" + RoutePrefix + "/{file}", (string file) => Serve(file));
        // The client's own layout: the content base URL, then the project folder ("wisp-revel_live/").
        endpoints.MapGet("/" + ContentPrefix + "/{project}/{file}", (string project, string file) => Serve(file));
    }

    /// <summary>The content network's root as the build settings name it ("content/{project}/").</summary>
    public const string ContentPrefix = "content";

    [GeneratedRegex(@"^(-?\d{1,19})_([A-Za-z0-9]+)\.json\.gz$", RegexOptions.CultureInvariant)]
    private static partial Regex TableFileName();

    /// <summary>File names whose requests are counted, at most: names that do not exist cannot grow the table.</summary>
    public const int MaxCountedNames = 1024;

    private IResult Serve(string file)
    {
        if (_requests.ContainsKey(file) || _requests.Count < MaxCountedNames) _requests.AddOrUpdate(file, 1, (_, n) => n + 1);
        if (_scripted.TryGetValue(file, out var queue) && queue.TryDequeue(out var status))
            return Results.StatusCode(status);

        var folder = Folder;
        if (folder == null || !Directory.Exists(folder)) return Results.NotFound();

        if (file == "version.json")
        {
            var listed = Find(folder, "version.json");
            if (listed != null) return Results.File(listed, "application/json");
            var builtIn = Find(folder, BuiltInList);
            return builtIn == null ? Results.NotFound() : Results.Text(VersionList(builtIn), "application/json");
        }

        var match = TableFileName().Match(file);
        if (!match.Success) return Results.NotFound();
        var path = Find(folder, file)
            ?? Find(folder, match.Groups[1].Value + "_" + match.Groups[2].Value.ToLowerInvariant() + ".jsongz");
        return path == null ? Results.NotFound() : Results.File(path, "application/gzip");
    }

    /// <summary>A file of the folder by exact name: names never become paths.</summary>
    private static string? Find(string folder, string name)
    {
        foreach (var path in Directory.EnumerateFiles(folder))
            if (string.Equals(Path.GetFileName(path), name, StringComparison.Ordinal)) return path;
        return null;
    }

    /// <summary>The built-in list in the shape of "version.json": names and integer versions only.</summary>
    private static string VersionList(string builtInPath)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(builtInPath));
        using var output = new MemoryStream();
        using (var writer = new Utf8JsonWriter(output))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("tables");
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("tables", out var tables)
                && tables.ValueKind == JsonValueKind.Array)
            {
                foreach (var entry in tables.EnumerateArray())
                {
                    if (entry.ValueKind != JsonValueKind.Object
                        || !entry.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                        || !entry.TryGetProperty("version", out var version) || !version.TryGetInt64(out var v))
                        continue;
                    writer.WriteStartObject();
                    writer.WriteString("name", name.GetString());
                    writer.WriteNumber("version", v);
                    writer.WriteEndObject();
                }
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(output.ToArray());
    }
}
