using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using PictureGen;

namespace LocalBackend.Pictures;

/// <summary>How one picture base address answers.</summary>
public enum PictureBaseMode
{
    Normal,

    /// <summary>Every request gets HTTP 500.</summary>
    Fail,

    /// <summary>Requests get no answer until the client gives up or the server stops.</summary>
    Stall,
}

/// <summary>
/// The picture pairs as the content network serves them, under several base addresses of the one HTTP
/// server (by default the two paths the built-in remote configuration names): "version.json",
/// "{d}/{id}_data.json", "{d}/{id}_0.jpg" and "{d}/{id}_1.jpg". Each base can be set to fail or stall,
/// so the client's move to the next base can be tried.
/// </summary>
public sealed partial class PicturePairContentFeature : ILocalBackendFeature
{
    /// <summary>
    /// The base paths of "url_balance_new" in the built-in remote configuration, then the paths that earlier
    /// builds named (a configuration saved by one of them still finds its pictures).
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultBasePaths = ["qz/", "file/wv-cdn/Content/", "content/qz/", "content/file/wv-cdn/Content/"];

    private readonly IReadOnlyList<string> _basePaths;
    private readonly int[] _modes;
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private LocalBackendServer? _server;

    public PicturePairContentFeature(PicturePairStore store, IReadOnlyList<string>? basePaths = null)
    {
        Store = store;
        _basePaths = (basePaths ?? DefaultBasePaths).Select(p => p.Trim('/') + "/").ToList();
        if (_basePaths.Count == 0 || _basePaths.Distinct(StringComparer.Ordinal).Count() != _basePaths.Count)
            throw new ArgumentException("Base paths must be distinct and at least one", nameof(basePaths));
        _modes = new int[_basePaths.Count];
    }

    public PicturePairStore Store { get; }

    /// <summary>Raised with the base index when a request starts to stall.</summary>
    public event Action<int>? Stalled;

    /// <summary>The absolute base URLs, each ending in "/", once the server has started.</summary>
    public IReadOnlyList<Uri> BaseUrls =>
        _basePaths.Select(p => new Uri(_server?.HttpBaseAddress ?? throw new InvalidOperationException("The server has not started"), p)).ToList();

    public PictureBaseMode GetMode(int baseIndex) => (PictureBaseMode)Volatile.Read(ref _modes[Checked(baseIndex)]);

    public void SetMode(int baseIndex, PictureBaseMode mode) => Volatile.Write(ref _modes[Checked(baseIndex)], (int)mode);

    private int Checked(int baseIndex) =>
        (uint)baseIndex < (uint)_modes.Length ? baseIndex : throw new ArgumentOutOfRangeException(nameof(baseIndex));

    /// <summary>Reads modes such as "fail", "normal,stall" (one per base, in order); unknown words are errors.</summary>
    public void SetModes(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        var words = text.Split(',', StringSplitOptions.TrimEntries);
        for (var i = 0; i < words.Length && i < _modes.Length; i++)
            SetMode(i, Enum.TryParse<PictureBaseMode>(words[i], ignoreCase: true, out var mode) && Enum.IsDefined(mode)
                ? mode
                : throw new FormatException($"'{words[i]}' is not a picture base mode (normal, fail, stall)"));
    }

    /// <summary>Requests a base has had, by file ("version.json", "5/12_0.jpg").</summary>
    public int Requests(int baseIndex, string file) => _requests.TryGetValue(Key(baseIndex, file), out var n) ? n : 0;

    public Task StartAsync(LocalBackendServer server, CancellationToken cancellationToken)
    {
        _server = server;
        return Task.CompletedTask;
    }

    public Task StopAsync()
    {
        _stopping.Cancel();
        return Task.CompletedTask;
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        for (var i = 0; i < _basePaths.Count; i++)
        {
            var index = i;
            var prefix = "/" + _basePaths[i];
            endpoints.MapGet(prefix + PicturePairFiles.VersionFileName, (Func<HttpContext, Task<IResult>>)(context =>
                ServeAsync(index, PicturePairFiles.VersionFileName, context, () => Task.FromResult(Results.Text(PicturePairFiles.VersionJson, "application/json")))));
            endpoints.MapGet(prefix + "{differences}/{file}", (string differences, string file, HttpContext context) =>
                ServeAsync(index, differences + "/" + file, context, () => PairFileAsync(differences, file)));
        }
    }

    [GeneratedRegex(@"^([1-9][0-9]{0,3})(_data\.json|_0\.jpg|_1\.jpg)$", RegexOptions.CultureInvariant)]
    private static partial Regex PairFileName();

    private async Task<IResult> PairFileAsync(string differencesText, string file)
    {
        var match = PairFileName().Match(file);
        // One spelling per file: "05" is not "5".
        if (!match.Success || differencesText.Length > 2
            || !int.TryParse(differencesText, NumberStyles.None, CultureInfo.InvariantCulture, out var differences)
            || differencesText != differences.ToString(CultureInfo.InvariantCulture))
            return Results.NotFound();
        var id = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        if (!PicturePairStore.Exists(differences, id)) return Results.NotFound();
        var suffix = match.Groups[2].Value;
        try
        {
            var path = await Store.GetFileAsync(differences, id, suffix).ConfigureAwait(false);
            return Results.File(path, suffix == PicturePairFiles.DataSuffix ? "application/json" : "image/jpeg");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            return Results.StatusCode(StatusCodes.Status500InternalServerError);
        }
    }

    private async Task<IResult> ServeAsync(int baseIndex, string file, HttpContext context, Func<Task<IResult>> serve)
    {
        _requests.AddOrUpdate(Key(baseIndex, file), 1, (_, n) => n + 1);
        switch (GetMode(baseIndex))
        {
            case PictureBaseMode.Fail:
                return Results.StatusCode(StatusCodes.Status500InternalServerError);
            case PictureBaseMode.Stall:
                using (var wait = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token))
                {
                    Stalled?.Invoke(baseIndex);
                    try { await Task.Delay(Timeout.Infinite, wait.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { }
                }
                return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            default:
                return await serve().ConfigureAwait(false);
        }
    }

    private static string Key(int baseIndex, string file) => baseIndex.ToString(CultureInfo.InvariantCulture) + ":" + file;
}
