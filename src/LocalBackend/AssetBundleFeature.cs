using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

/// <summary>
/// Serves a folder of downloadable asset bundles (its "catalog.json" and the files it names) under
/// "/bundles/" and under the built-in bundle path "/wvrizoza/". Only files inside the folder are served.
/// </summary>
public sealed class AssetBundleFeature(string folder) : ILocalBackendFeature
{
    private readonly string _root = Path.GetFullPath(folder);

    public const string Prefix = "/bundles";

    /// <summary>The path of the built-in bundle addresses, which serves the same folder.</summary>
    public const string BuiltInPrefix = "/wvrizoza";

    /// <summary>Answers 503 on the primary address while set; the mirror address keeps serving (fallback tests).</summary>
    public bool FailPrimary { get; set; }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(Prefix + "/{**path}", Serve);
        endpoints.MapGet(BuiltInPrefix + "/{**path}", Serve);
    }

    private IResult Serve(HttpContext context, string? path)
    {
        if (FailPrimary && !context.Request.PathBase.HasValue) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        if (string.IsNullOrEmpty(path)) return Results.NotFound();
        var full = Path.GetFullPath(Path.Combine(_root, path));
        var inside = full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!inside || !File.Exists(full)) return Results.NotFound();
        return Results.File(full, Bundles.ContentBundleFeature.ContentType(full));
    }
}
