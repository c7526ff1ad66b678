using System.Text;
using System.Text.Json;
using Engine.Assets;

namespace ContentArt;

/// <summary>One file of a bundle set and its catalog entry.</summary>
public sealed record BundleFile(string Key, string File, AssetKind Kind, string[] Labels, byte[] Bytes, string[]? Dependencies = null);

/// <summary>
/// A complete set of downloadable asset bundles: the files by their catalog file name and the
/// "catalog.json" that lists them with their hashes, as the engine's asset-bundle system reads them.
/// </summary>
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The templates' anonymous types are in an assembly the native build keeps whole.")]
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The templates' anonymous types are reference types, which need no generated code.")]
public sealed class ContentBundle
{
    public const string CatalogFileName = "catalog.json";

    private ContentBundle(IReadOnlyDictionary<string, byte[]> files, AssetCatalog catalog)
    {
        Files = files;
        Catalog = catalog;
    }

    /// <summary>Every file by its name relative to the bundle base, "catalog.json" included.</summary>
    public IReadOnlyDictionary<string, byte[]> Files { get; }

    public AssetCatalog Catalog { get; }

    public static ContentBundle Create(IEnumerable<BundleFile> files)
    {
        var map = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var entries = new List<CatalogEntry>();
        foreach (var f in files)
        {
            if (f.File == CatalogFileName || !map.TryAdd(f.File, f.Bytes))
                throw new ArgumentException($"Bundle file '{f.File}' is named twice", nameof(files));
            entries.Add(new CatalogEntry
            {
                Key = f.Key,
                File = f.File,
                Kind = f.Kind,
                Hash = AssetCatalog.HashOf(f.Bytes),
                Size = f.Bytes.Length,
                Labels = f.Labels,
                Dependencies = f.Dependencies is { Length: > 0 } d ? d : null,
            });
        }
        if (entries.Select(e => e.Key).Distinct(StringComparer.Ordinal).Count() != entries.Count)
            throw new ArgumentException("Bundle keys must be distinct", nameof(files));
        var catalog = new AssetCatalog(entries);
        map[CatalogFileName] = Encoding.UTF8.GetBytes(catalog.ToJson());
        return new ContentBundle(map, catalog);
    }

    /// <summary>JSON text of a value, indented, for templates and data files.</summary>
    internal static byte[] Json(object value) => JsonSerializer.SerializeToUtf8Bytes(value, JsonOptions.GetTypeInfo(value.GetType()));

    /// <summary>A view template: the builder the client runs and its data.</summary>
    internal static byte[] Template(string builder, object data) => Json(new { builder, data });

    // Templates and layouts are anonymous objects: their contract comes from reflection, also in a native build,
    // which keeps this assembly whole.
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };
}
