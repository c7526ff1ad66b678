using System.Globalization;
using Engine.Assets;
using Engine.UI;
using Game.Shell.Assets;
using Microsoft.Extensions.Logging;

namespace Game.Rewards.Collectables;

/// <summary>
/// The round's item sprites from the bundles: a sprite list by its label, one sprite by its key. A load
/// that cannot be made (no bundle system, a failed download) gives nothing, with a warning: the slots
/// then keep their drawn pictures.
/// </summary>
public static class RoundItemArt
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> s_loaded = new(StringComparer.Ordinal);

    /// <summary>A sprite of the lists loaded so far, by name; none before its list is in.</summary>
    public static Sprite? Find(string name) => s_loaded.GetValueOrDefault(name);

    private static void Keep(Sprite sprite) => s_loaded[sprite.Name] = sprite;

    /// <summary>The sprites of a label in the order of the numbers in their names ("CollectionItem_2_5" before "CollectionItem_10_1").</summary>
    public static async Task<IReadOnlyList<Sprite>> LoadListAsync(string label)
    {
        if (Addressables.System is not { } system)
            return [];
        try
        {
            await Addressables.EnsureCatalogAsync();
            var op = system.LoadAssetsAsync<Sprite>(label);
            await op.Task;
            if (op.Status == OperationStatus.Succeeded && op.Result is { } sprites)
            {
                foreach (var sprite in sprites) Keep(sprite);
                return sprites.OrderBy(s => s.Name, NumberedNames.Instance).ToList();
            }
            Addressables.Log(LogLevel.Warning, "[CollectablesService]: sprite list " + label + " did not load: " + op.OperationException?.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or KeyNotFoundException)
        {
            Addressables.Log(LogLevel.Warning, "[CollectablesService]: sprite list " + label + " did not load: " + e.Message);
        }

        return [];
    }

    public static async Task<Sprite?> LoadAsync(string key)
    {
        if (Addressables.System is not { } system)
            return null;
        try
        {
            await Addressables.EnsureCatalogAsync();
            var op = system.LoadAssetAsync<Sprite>(key);
            await op.Task;
            if (op.Status == OperationStatus.Succeeded && op.Result is { } sprite)
            {
                Keep(sprite);
                return sprite;
            }
            Addressables.Log(LogLevel.Warning, "[CollectablesService]: sprite " + key + " did not load: " + op.OperationException?.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or KeyNotFoundException)
        {
            Addressables.Log(LogLevel.Warning, "[CollectablesService]: sprite " + key + " did not load: " + e.Message);
        }

        return null;
    }

    /// <summary>Compares names part by part at "_", numbers by value.</summary>
    public sealed class NumberedNames : IComparer<string>
    {
        public static readonly NumberedNames Instance = new();

        public int Compare(string? x, string? y)
        {
            var a = (x ?? "").Split('_');
            var b = (y ?? "").Split('_');
            for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            {
                var order = int.TryParse(a[i], NumberStyles.None, CultureInfo.InvariantCulture, out var m) && int.TryParse(b[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                    ? m.CompareTo(n)
                    : string.CompareOrdinal(a[i], b[i]);
                if (order != 0)
                    return order;
            }

            return a.Length.CompareTo(b.Length);
        }
    }
}
