using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Storage;

namespace Engine.Assets;

public enum AssetKind { Bytes, Text, Json, Texture, Sprite, Audio, Template }

/// <summary>One downloadable file of the catalog.</summary>
public sealed record CatalogEntry
{
    public required string Key { get; init; }
    /// <summary>File name relative to the bundle base address.</summary>
    public required string File { get; init; }
    public AssetKind Kind { get; init; } = AssetKind.Bytes;
    /// <summary>SHA-256 of the file, lower-case hex; also its name in the disk cache.</summary>
    public required string Hash { get; init; }
    public long Size { get; init; }
    public string[] Labels { get; init; } = [];
    /// <summary>Keys of further assets this one needs (a template's sprites); downloading it fetches them too.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string[]? Dependencies { get; init; }
}

/// <summary>Keys and labels → asset files, as read from the bundle folder's "catalog.json".</summary>
public sealed class AssetCatalog
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter<AssetKind>(JsonNamingPolicy.CamelCase) },
        WriteIndented = true,
        TypeInfoResolver = AssetCatalogJson.Default,
    };

    private readonly Dictionary<string, CatalogEntry> _byKey = new(StringComparer.Ordinal);

    public AssetCatalog(IEnumerable<CatalogEntry> entries)
    {
        foreach (var e in entries)
        {
            if (string.IsNullOrWhiteSpace(e.Key) || string.IsNullOrWhiteSpace(e.File) || !IsHash(e.Hash))
                throw new FormatException($"Catalog entry '{e.Key}' lacks a key, a file or a SHA-256 hash.");
            if (!IsSafeRelative(e.File))
                throw new FormatException($"Catalog entry '{e.Key}' names an unsafe file '{e.File}'.");
            _byKey[e.Key] = e;
        }
        foreach (var e in _byKey.Values)
            foreach (var d in e.Dependencies ?? [])
                if (!_byKey.ContainsKey(d))
                    throw new FormatException($"Catalog entry '{e.Key}' depends on '{d}', which the catalog does not list.");
    }

    public IReadOnlyCollection<CatalogEntry> Entries => _byKey.Values;

    public bool TryGet(string key, out CatalogEntry entry) => _byKey.TryGetValue(key, out entry!);

    /// <summary>The entry of a key, or every entry that carries the label.</summary>
    public IReadOnlyList<CatalogEntry> Resolve(string keyOrLabel)
    {
        if (_byKey.TryGetValue(keyOrLabel, out var e)) return [e];
        return _byKey.Values.Where(x => x.Labels.Contains(keyOrLabel, StringComparer.Ordinal)).OrderBy(x => x.Key, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// What downloading a key or label fetches: its entries, then the dependencies they name (and
    /// theirs), each once, in that order.
    /// </summary>
    public IReadOnlyList<CatalogEntry> ResolveWithDependencies(string keyOrLabel)
    {
        var result = new List<CatalogEntry>(Resolve(keyOrLabel));
        var seen = new HashSet<string>(result.Select(e => e.Key), StringComparer.Ordinal);
        for (var i = 0; i < result.Count; i++)
            foreach (var d in result[i].Dependencies ?? [])
                if (seen.Add(d)) result.Add(_byKey[d]);
        return result;
    }

    public static AssetCatalog Parse(string json)
    {
        CatalogFile? file;
        try
        {
            file = JsonSerializer.Deserialize(json, Json.For<CatalogFile>());
        }
        catch (JsonException e)
        {
            throw new FormatException("The asset catalog is not valid JSON: " + e.Message, e);
        }
        if (file?.Assets is null) throw new FormatException("The asset catalog has no \"assets\" list.");
        return new AssetCatalog(file.Assets);
    }

    public string ToJson() => JsonSerializer.Serialize(new CatalogFile { Assets = _byKey.Values.OrderBy(x => x.Key, StringComparer.Ordinal).ToList() }, Json.For<CatalogFile>());

    /// <summary>Builds a catalog for files of a folder; each item is (key, file, kind, labels).</summary>
    public static AssetCatalog Build(string folder, IEnumerable<(string Key, string File, AssetKind Kind, string[] Labels)> items) =>
        new(items.Select(i =>
        {
            var bytes = System.IO.File.ReadAllBytes(Path.Combine(folder, i.File));
            return new CatalogEntry { Key = i.Key, File = i.File, Kind = i.Kind, Hash = HashOf(bytes), Size = bytes.Length, Labels = i.Labels };
        }));

    public static string HashOf(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>
    /// The hash of a file's contents, read through one small borrowed buffer: checking a folder of files this way
    /// leaves no file-sized arrays for the collector.
    /// </summary>
    public static string HashOfFile(string path)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long offset = 0;
            int n;
            while ((n = RandomAccess.Read(file, buffer, offset)) > 0)
            {
                sha.AppendData(buffer, 0, n);
                offset += n;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static bool IsHash(string? h) => h is { Length: 64 } && h.All(c => char.IsAsciiHexDigitLower(c) || char.IsAsciiDigit(c));

    // Files are fetched relative to the base address; a catalog must not point elsewhere.
    private static bool IsSafeRelative(string f) =>
        !f.Contains("..", StringComparison.Ordinal) && !f.StartsWith('/') && !f.Contains('\\') && !f.Contains(':') && !f.Contains('?') && !f.Contains('#');

    internal sealed class CatalogFile
    {
        public int Version { get; set; } = 1;
        public List<CatalogEntry>? Assets { get; set; }
    }
}

[JsonSerializable(typeof(AssetCatalog.CatalogFile))]
internal sealed partial class AssetCatalogJson : JsonSerializerContext;
