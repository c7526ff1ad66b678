using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend.Bundles;

/// <summary>
/// Serves the generated asset bundles at "wvrizoza/{platform}/{version}/" (and, through the server's
/// mirror path, at "mirror/wvrizoza/{platform}/{version}/"), the two addresses the served configuration's
/// "bundles_path" names. Every platform and version gets the same set. Only names the set's catalog
/// lists are served: a request path never becomes a file path.
/// </summary>
public sealed partial class ContentBundleFeature(ContentBundleStore store, ILogger? logger = null) : ILocalBackendFeature
{
    public const string Prefix = "/wvrizoza";

    /// <summary>The address earlier builds named, still served for a configuration saved by one of them.</summary>
    public const string FormerPrefix = "/bundles";

    /// <summary>The platform words the client puts in the address.</summary>
    public static readonly IReadOnlySet<string> Platforms = new HashSet<string>(["Android", "Windows", "iOS", "UWP"], StringComparer.Ordinal);

    private readonly ILogger _logger = logger ?? NullLogger.Instance;

    public ContentBundleStore Store { get; } = store;

    [GeneratedRegex("^[0-9A-Za-z][0-9A-Za-z._+-]{0,31}$", RegexOptions.CultureInvariant)]
    private static partial Regex VersionText();

    /// <summary>
    /// Whether starting the server starts readying the set (checking the shipped one, or drawing one when
    /// none is sound), so that no client request waits for it.
    /// </summary>
    public bool WarmUp { get; init; }

    public Task StartAsync(LocalBackendServer server, CancellationToken cancellationToken)
    {
        if (!WarmUp) return Task.CompletedTask;
        _ = Store.EnsureAsync().ContinueWith(
            t => _logger.LogError(t.Exception, "[Bundles] The bundle set could not be made"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return Task.CompletedTask;
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(Prefix + "/{platform}/{version}/{**file}", (Func<string, string, string?, Task<IResult>>)ServeAsync);
        endpoints.MapGet(FormerPrefix + "/{platform}/{version}/{**file}", (Func<string, string, string?, Task<IResult>>)ServeAsync);
    }

    private async Task<IResult> ServeAsync(string platform, string version, string? file)
    {
        if (!Platforms.Contains(platform) || !VersionText().IsMatch(version) || string.IsNullOrEmpty(file)) return Results.NotFound();
        string? path;
        try
        {
            path = await Store.GetFileAsync(file).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _logger.LogError(e, "[Bundles] The bundle set could not be made");
            return Results.StatusCode(StatusCodes.Status500InternalServerError);
        }
        if (path == null) return Results.NotFound();
        return Results.File(path, ContentType(path));
    }

    internal static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".wav" => "audio/wav",
        ".ogg" => "audio/ogg",
        _ => "application/octet-stream",
    };
}
