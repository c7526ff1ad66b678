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
    public static async Task<IReadOnlyList<Sprite>> LoadListAsync(string label) => (await LoadHeldListAsync(label)).Sprites;

    /// <summary>
    /// The sprites of a label, ordered as <see cref="LoadListAsync"/> orders them, held until the result is
    /// released: a window that shows them for a while gives them back when it goes.
    /// </summary>
    public static async Task<HeldSprites> LoadHeldListAsync(string label)
    {
        if (Addressables.System is not { } system)
            return HeldSprites.None;
        try
        {
            await Addressables.EnsureCatalogAsync();
            var op = system.LoadAssetsAsync<Sprite>(label);
            await op.Task;
            if (op.Status == OperationStatus.Succeeded && op.Result is { } sprites)
            {
                foreach (var sprite in sprites) Keep(sprite);
                return new HeldSprites(sprites.OrderBy(s => s.Name, NumberedNames.Instance).ToList(), () => Release(system, op, sprites));
            }
            Addressables.Log(LogLevel.Warning, "[CollectablesService]: sprite list " + label + " did not load: " + op.OperationException?.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or KeyNotFoundException)
        {
            Addressables.Log(LogLevel.Warning, "[CollectablesService]: sprite list " + label + " did not load: " + e.Message);
        }

        return HeldSprites.None;
    }

    // Sprites nothing else holds are destroyed with the release; they must not be found by name afterwards.
    private static void Release(AssetBundleSystem system, AssetOperation op, IReadOnlyList<Sprite> sprites)
    {
        system.Release(op);
        foreach (var sprite in sprites)
            if (sprite.IsDestroyed && s_loaded.TryGetValue(sprite.Name, out var kept) && ReferenceEquals(kept, sprite))
                s_loaded.TryRemove(sprite.Name, out _);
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

/// <summary>A loaded sprite list and the hold on it; <see cref="Release"/> gives it back once.</summary>
public sealed class HeldSprites(IReadOnlyList<Sprite> sprites, Action? release)
{
    public static HeldSprites None => new([], null);

    private Action? _release = release;

    public IReadOnlyList<Sprite> Sprites { get; } = sprites;

    public bool IsReleased => _release is null;

    public void Release()
    {
        var release = _release;
        _release = null;
        release?.Invoke();
    }
}
