using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Assets;

namespace Game.Rewards.Housing;

/// <summary>Puts the house's pictures (rooms, objects, the slot marker, the bill) on images by their bundle keys.</summary>
public interface IHousingArt
{
    void Bind(Image image, string key);
}

/// <summary>The pictures from the downloaded "Housing" bundles, released with the screen.</summary>
public sealed class BundleHousingArt : Component, IHousingArt
{
    private readonly List<AssetOperation> _loads = [];
    private readonly Dictionary<string, Sprite> _ready = new(StringComparer.Ordinal);
    private bool _destroyed;

    public void Bind(Image image, string key)
    {
        if (_ready.TryGetValue(key, out var held))
        {
            image.Sprite = held;
            return;
        }

        if (Addressables.System is not { } system) return;
        var op = system.LoadAssetAsync<Sprite>(key);
        _loads.Add(op);
        op.Completed += o =>
        {
            if (_destroyed || o.Status != OperationStatus.Succeeded || op.Result is not { } sprite) return;
            _ready[key] = sprite;
            if (!image.IsDestroyed) image.Sprite = sprite;
        };
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        if (Addressables.System is { } system)
            foreach (var op in _loads) system.Release(op);
        _loads.Clear();
        base.OnDestroy();
    }
}

/// <summary>Pictures already in memory by key (samples, tests).</summary>
public sealed class MemoryHousingArt(IReadOnlyDictionary<string, Sprite> sprites) : IHousingArt
{
    public void Bind(Image image, string key)
    {
        if (sprites.TryGetValue(key, out var sprite)) image.Sprite = sprite;
    }
}
