using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using LocalBackend.Game;
using Microsoft.Extensions.Logging;
using PictureGen;

namespace LocalBackend.Pictures;

/// <summary>
/// The local backend's picture pairs: made by the generator the first time one is asked for, kept on
/// disk in the content network's layout under a folder per generator version, and checked when first
/// read in a run (a damaged file is made again). Concurrent first requests for one pair share one
/// generation. Also the game server's view of the pairs' difference regions.
/// </summary>
public sealed class PicturePairStore : IPicturePairSource
{
    public const int MinDifferences = 5;
    public const int MaxDifferences = 10;

    /// <summary>Pair ids 1..N exist for every difference count from 5 to 10.</summary>
    public const int PairsPerDifferenceCount = 100;

    private readonly string _root;
    private readonly PicturePairGenerator _generator = new();
    private readonly ConcurrentDictionary<(int, int), Lazy<Task<IReadOnlyList<PictureRegion>>>> _pairs = new();
    private readonly SemaphoreSlim _generating = new(Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
    private readonly ILogger _logger;
    private int _generated;

    /// <param name="cacheFolder">Where pairs are kept; a sub-folder per generator version is made inside.</param>
    public PicturePairStore(string cacheFolder, ILogger? logger = null)
    {
        _root = Path.Combine(Path.GetFullPath(cacheFolder), "v" + PicturePairGenerator.Version.ToString(CultureInfo.InvariantCulture));
        _logger = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }

    /// <summary>The folder holding "{d}/{id}_data.json", "{d}/{id}_0.jpg" and "{d}/{id}_1.jpg".</summary>
    public string Folder => _root;

    /// <summary>How many pairs this store has generated (not found on disk) since it was made.</summary>
    public int Generated => Volatile.Read(ref _generated);

    public static bool Exists(int differences, int id) =>
        differences is >= MinDifferences and <= MaxDifferences && id is >= 1 and <= PairsPerDifferenceCount;

    public int Count(int differences) => differences is >= MinDifferences and <= MaxDifferences ? PairsPerDifferenceCount : 0;

    public IReadOnlyList<PictureRegion>? GetRegions(int differences, int id) =>
        Exists(differences, id) ? Task.Run(() => EnsureAsync(differences, id)).GetAwaiter().GetResult() : null;

    /// <summary>The path of one of the pair's files ("_data.json", "_0.jpg" or "_1.jpg"), made first when missing.</summary>
    public async Task<string> GetFileAsync(int differences, int id, string suffix)
    {
        if (!Exists(differences, id)) throw new ArgumentOutOfRangeException(nameof(id), $"no pair {differences}/{id}");
        if (suffix is not (PicturePairFiles.DataSuffix or "_0.jpg" or "_1.jpg")) throw new ArgumentOutOfRangeException(nameof(suffix), suffix, null);
        await EnsureAsync(differences, id).ConfigureAwait(false);
        return PicturePairFiles.ContentPath(_root, differences, id, suffix);
    }

    /// <summary>Makes sure the pair is on disk and sound; its regions.</summary>
    public Task<IReadOnlyList<PictureRegion>> EnsureAsync(int differences, int id)
    {
        var lazy = _pairs.GetOrAdd((differences, id), key => new Lazy<Task<IReadOnlyList<PictureRegion>>>(() => LoadOrMakeAsync(key.Item1, key.Item2)));
        return lazy.Value;
    }

    private async Task<IReadOnlyList<PictureRegion>> LoadOrMakeAsync(int differences, int id)
    {
        await Task.Yield();
        var cached = TryLoad(differences, id);
        if (cached != null) return cached;
        await _generating.WaitAsync().ConfigureAwait(false);
        try
        {
            var pair = _generator.Generate(differences, id);
            PicturePairFiles.WriteContent(_root, pair);
            Interlocked.Increment(ref _generated);
            _logger.LogInformation("[Pictures] Made pair {Differences}/{Id} ({Width}x{Height})", differences, id, pair.Width, pair.Height);
            return ReadRegions(pair.DataJson())!;
        }
        catch (Exception e)
        {
            _logger.LogError(e, "[Pictures] Pair {Differences}/{Id} could not be made", differences, id);
            // Forgotten, so the next request tries again.
            _pairs.TryRemove((differences, id), out _);
            throw;
        }
        finally
        {
            _generating.Release();
        }
    }

    /// <summary>The cached pair's regions when all three files are there and look sound; else none.</summary>
    private IReadOnlyList<PictureRegion>? TryLoad(int differences, int id)
    {
        try
        {
            var json = PicturePairFiles.ContentPath(_root, differences, id, PicturePairFiles.DataSuffix);
            if (!File.Exists(json)) return null;
            foreach (var suffix in new[] { "_0.jpg", "_1.jpg" })
                if (!LooksLikeJpeg(PicturePairFiles.ContentPath(_root, differences, id, suffix)))
                {
                    _logger.LogWarning("[Pictures] Cached picture {Differences}/{Id}{Suffix} is damaged; making the pair again", differences, id, suffix);
                    return null;
                }
            var regions = ReadRegions(File.ReadAllText(json));
            if (regions == null || regions.Count != differences)
            {
                _logger.LogWarning("[Pictures] Cached differences of {Differences}/{Id} are damaged; making the pair again", differences, id);
                return null;
            }
            return regions;
        }
        catch (IOException e)
        {
            _logger.LogWarning(e, "[Pictures] Cached pair {Differences}/{Id} could not be read; making it again", differences, id);
            return null;
        }
    }

    private static bool LooksLikeJpeg(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length < 4) return false;
        using var file = File.OpenRead(path);
        Span<byte> head = stackalloc byte[2];
        Span<byte> tail = stackalloc byte[2];
        file.ReadExactly(head);
        file.Seek(-2, SeekOrigin.End);
        file.ReadExactly(tail);
        return head[0] == 0xFF && head[1] == 0xD8 && tail[0] == 0xFF && tail[1] == 0xD9;
    }

    /// <summary>The regions of a "_data.json" text; none when it is not a list of sound outlines.</summary>
    public static IReadOnlyList<PictureRegion>? ReadRegions(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Array) return null;
            var regions = new List<PictureRegion>();
            foreach (var entry in document.RootElement.EnumerateArray())
            {
                var length = entry.GetProperty("length").GetInt32();
                var flat = entry.GetProperty("path").EnumerateArray().Select(v => v.GetSingle()).ToList();
                if (length < 3 || flat.Count < length * 2) return null;
                var path = Enumerable.Range(0, length).Select(i => new PicturePoint(flat[2 * i], flat[2 * i + 1])).ToList();
                regions.Add(new PictureRegion(entry.GetProperty("x").GetSingle(), entry.GetProperty("y").GetSingle(),
                    entry.GetProperty("width").GetSingle(), entry.GetProperty("height").GetSingle(), path));
            }
            return regions;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
