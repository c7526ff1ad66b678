using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Assets;

namespace Game.Lobby.Map;

/// <summary>
/// The sprites a map template instance shows, loaded from the bundle system after the instance is
/// built (the template's download has already cached them) and released with the instance.
/// </summary>
public sealed class BundleSprites : Component
{
    private readonly List<AssetOperation> _loads = [];
    private readonly Dictionary<string, Sprite> _ready = new(StringComparer.Ordinal);
    private bool _destroyed;

    /// <summary>Shows the sprite of <paramref name="key"/> on <paramref name="image"/> once it has loaded; an empty key leaves the image as it is.</summary>
    public void Bind(Image image, string? key, Action<Sprite>? loaded = null)
    {
        if (string.IsNullOrEmpty(key) || Addressables.System is not { } system) return;
        if (_ready.TryGetValue(key, out var held))
        {
            image.Sprite = held;
            loaded?.Invoke(held);
            return;
        }
        var op = system.LoadAssetAsync<Sprite>(key);
        _loads.Add(op);
        op.Completed += o =>
        {
            if (_destroyed || o.Status != OperationStatus.Succeeded || op.Result is not { } sprite) return;
            _ready[key] = sprite;
            image.Sprite = sprite;
            loaded?.Invoke(sprite);
        };
    }

    /// <summary>Whether a sprite this instance asked for is still on its way.</summary>
    public bool Loading => _loads.Exists(o => !o.IsDone);

    /// <summary>A sprite this instance has already loaded, by key.</summary>
    public Sprite? Get(string key) => _ready.GetValueOrDefault(key);

    protected override void OnDestroy()
    {
        _destroyed = true;
        if (Addressables.System is { } system)
            foreach (var op in _loads) system.Release(op);
        _loads.Clear();
        base.OnDestroy();
    }
}
