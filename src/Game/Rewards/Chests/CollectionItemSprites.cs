using Engine;
using Engine.Assets;
using Engine.UI;
using Game.Rewards.Collectables;
using Game.Shell.Assets;

namespace Game.Rewards.Chests;

/// <summary>The collection item sprites a prize window pictures: the collections' bundles downloaded, the list loaded and held while the window shows.</summary>
public interface ICollectionItemSprites
{
    /// <summary>Downloads the collections' bundles; false when they cannot be had.</summary>
    Task<bool> DownloadAsync();

    /// <summary>Loads and holds the item sprites, five a collection in order.</summary>
    Task<IReadOnlyList<Sprite>> LoadAsync();

    /// <summary>Gives back what <see cref="LoadAsync"/> holds; nothing before it.</summary>
    void Release();
}

/// <summary>The item sprites from the bundles.</summary>
public sealed class CollectionItemSprites : ICollectionItemSprites
{
    private HeldSprites? _held;
    private bool _released;

    /// <summary>Makes the source of each new prize window.</summary>
    public static Func<ICollectionItemSprites> Create { get; set; } = () => new CollectionItemSprites();

    public Task<bool> DownloadAsync() => DownloadCollectionsAsync();

    public async Task<IReadOnlyList<Sprite>> LoadAsync()
    {
        var held = await RoundItemArt.LoadHeldListAsync(BundleKeys.CollectionItemsLabel);
        // A window that went while the list loaded gives it back at once.
        if (_released) held.Release();
        else _held = held;
        return held.Sprites;
    }

    public void Release()
    {
        _released = true;
        _held?.Release();
        _held = null;
    }

    /// <summary>
    /// Downloads, then loads and holds the item sprites of a prize window; a failed download logs the window's
    /// own <paramref name="downloadFailedError"/> and gives false (the window keeps its images as they are).
    /// </summary>
    public static async Task<bool> PrepareAsync(ICollectionItemSprites items, string downloadFailedError)
    {
        bool ok;
        try
        {
            ok = await items.DownloadAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or HttpRequestException)
        {
            ok = false;
        }

        if (!ok)
        {
            Engine.Logging.EngineLog.LogError(downloadFailedError);
            return false;
        }

        await items.LoadAsync();
        return true;
    }

    /// <summary>The dependencies of the collections' label: true when every bundle is on disk.</summary>
    public static async Task<bool> DownloadCollectionsAsync()
    {
        if (Addressables.System is not { } system || EngineHost.Current is not { } host) return false;
        await Addressables.EnsureCatalogAsync();
        var handle = system.DownloadDependenciesAsync(BundleKeys.CollectionsLabel);
        await host.Tasks.WaitUntil(() => handle.IsDone || !handle.IsValid);
        return handle.IsValid && handle.Status == OperationStatus.Succeeded;
    }
}
