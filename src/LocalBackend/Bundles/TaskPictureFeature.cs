using System.Text.RegularExpressions;
using ContentArt.Rewards;
using LocalBackend.Pictures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend.Bundles;

/// <summary>
/// The daily tasks window's large item pictures on the picture content network:
/// "{base}TasksImages/TaskItemComplete{n}.jpg" under each picture base (and, through the server's
/// mirror path, under "mirror/"). The pictures are files of the generated bundle set. A base the
/// client joins with a second slash ("content/qz//TasksImages/…") is answered the same.
/// </summary>
public sealed partial class TaskPictureFeature(ContentBundleStore store, IReadOnlyList<string>? basePaths = null) : ILocalBackendFeature
{
    private readonly IReadOnlyList<string> _basePaths = (basePaths ?? PicturePairContentFeature.DefaultBasePaths).Select(p => p.Trim('/') + "/").ToList();

    [GeneratedRegex("^TaskItemComplete[1-9][0-9]{0,3}\\.jpg$", RegexOptions.CultureInvariant)]
    private static partial Regex PictureName();

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        foreach (var b in _basePaths)
        {
            endpoints.MapGet("/" + b + RewardsBundle.TaskPictureFolder + "/{file}", (Func<string, Task<IResult>>)ServeAsync);
            // "//" leaves an empty segment that no route template can name: the rest is matched by hand.
            endpoints.MapGet("/" + b + "{**rest}", (string? rest) =>
            {
                var prefix = "/" + RewardsBundle.TaskPictureFolder + "/";
                return rest != null && rest.StartsWith(prefix, StringComparison.Ordinal)
                    ? ServeAsync(rest[prefix.Length..])
                    : Task.FromResult(Results.NotFound());
            });
        }
    }

    private async Task<IResult> ServeAsync(string file)
    {
        if (!PictureName().IsMatch(file)) return Results.NotFound();
        try
        {
            var path = await store.GetFileAsync(RewardsBundle.TaskPictureFolder + "/" + file).ConfigureAwait(false);
            return path == null ? Results.NotFound() : Results.File(path, "image/jpeg");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            return Results.StatusCode(StatusCodes.Status500InternalServerError);
        }
    }
}
