/*
 * Makes instances of view templates, and narrows the base asset reference to sprites and sprite
 * lists. In FastAssetReferenceGameObject the blocking, task and callback forms all start in Begin,
 * which drops stale entries and stores the new handle; they differ in how they wait and in how a
 * failure shows. _handles is what ReleaseAsset uses to destroy instances, while
 * InstantiatedGameObjects lists the finished ones for callers.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Assets;

/// <summary>
/// A view template of the bundles and the instances made from it. Every instance is tracked by the
/// asset-bundle system, so releasing the reference destroys them all.
/// </summary>
public class FastAssetReferenceGameObject : FastAssetReference<TemplateAsset>
{
    /// <summary>
    /// In start order, with running and failed instantiations included, since Begin adds a handle
    /// before its outcome is known.
    /// </summary>
    private readonly List<AssetOperation> _handles = [];

    public FastAssetReferenceGameObject()
    {
    }

    public FastAssetReferenceGameObject(string? assetGuid) : base(assetGuid)
    {
    }

    /// <summary>
    /// Filled in order of completion, so its indexes need not match _handles. The callback form
    /// adds its instance only after an end-of-frame wait.
    /// </summary>
    public List<object?> InstantiatedGameObjects { get; set; } = [];

    /// <summary>The last instance made; the list must not be empty.</summary>
    public object? LastInstantiated => InstantiatedGameObjects[^1];

    public AssetOperation InstantiateAsync(Action<AssetOperation>? callback) => StartInstance(null, callback, null);

    public AssetOperation InstantiateAsync(SceneObject? parent, Action<AssetOperation>? callback) => StartInstance(parent, callback, null);

    public AssetOperation InstantiateAsync(Vector2 position, float rotation, Action<AssetOperation>? callback) =>
        StartInstance(null, callback, (position, rotation));

    /// <summary>The new instance under the parent; a failed instantiation fails the task.</summary>
    public async Task<object?> InstantiateAsync(SceneObject? parent)
    {
        var handle = Begin(parent);
        await handle.Task;
        if (handle.Status != OperationStatus.Succeeded)
            throw handle.OperationException ?? new InvalidOperationException($"Instantiation of '{Guid}' failed.");
        // No await separates this from the read below, so LastInstantiated is this call's instance
        // even when several calls overlap.
        InstantiatedGameObjects.Add(handle.Result);
        return LastInstantiated;
    }

    public object? Instantiate() => InstantiateBlocking(null, null);

    public object? Instantiate(SceneObject? parent) => InstantiateBlocking(parent, null);

    public object? Instantiate(Vector2 position, float rotation) => InstantiateBlocking(null, (position, rotation));

    private object? InstantiateBlocking(SceneObject? parent, (Vector2, float)? placement)
    {
        var handle = Begin(parent);
        Addressables.Block(handle);
        if (placement is { } p) Place(handle.Result, p);
        InstantiatedGameObjects.Add(handle.Result);
        return LastInstantiated;
    }

    private AssetOperation Begin(SceneObject? parent)
    {
        // Instances destroyed with their scene are gone; holding them would keep their whole trees.
        _handles.RemoveAll(h => !h.IsValid || h.Result is SceneObject { IsDestroyed: true });
        // Only destroyed scene objects leave the list: with A destroyed, [A, B] becomes [B] here
        // and [B, C] once the next instance is added.
        InstantiatedGameObjects.RemoveAll(o => o is SceneObject { IsDestroyed: true });
        Initialize();
        var handle = Addressables.RequireSystem().InstantiateAsync(Guid, parent);
        _handles.Add(handle);
        return handle;
    }

    private AssetOperation StartInstance(SceneObject? parent, Action<AssetOperation>? callback, (Vector2, float)? placement)
    {
        var handle = Begin(parent);
        Complete(handle, callback, placement).Forget();
        return handle;
    }

    /// <summary>
    /// Second half of the callback form, run with nobody awaiting it. A failed instantiation is
    /// logged and ends here without the callback, so a caller that must know of a failure has to
    /// look at the handle it got from InstantiateAsync.
    /// </summary>
    private async Task Complete(AssetOperation handle, Action<AssetOperation>? callback, (Vector2, float)? placement)
    {
        await handle.Task;
        if (handle.Status != OperationStatus.Succeeded)
        {
            Addressables.Log(LogLevel.Warning, $"[FastAssetReferenceGameObject]: Instantiate failed | AssetGUID = {Guid} | {handle.OperationException?.Message}");
            return;
        }
        if (placement is { } p) Place(handle.Result, p);
        await Addressables.RequireHost().Tasks.EndOfFrame();
        // ReleaseAsset may have run during the wait and cleared the list; adding the instance now
        // would put a released one back.
        if (!handle.IsValid) return;
        InstantiatedGameObjects.Add(handle.Result);
        try
        {
            callback?.Invoke(handle);
        }
        catch (Exception e)
        {
            Addressables.Log(LogLevel.Error, $"[FastAssetReference]: Invoke callback error = {e}");
        }
    }

    private static void Place(object? instance, (Vector2 Position, float Rotation) p)
    {
        // An instance that is no scene object or has no RectTransform is left where it is, with no
        // error.
        if (instance is not SceneObject o || o.GetComponent<RectTransform>() is not { } rect) return;
        rect.Position = p.Position;
        rect.LocalRotation = p.Rotation;
    }

    /// <summary>Completion of the last instantiation; 0 without one.</summary>
    public override float GetLoadProgress() => _handles.Count > 0 && _handles[^1].IsValid ? _handles[^1].PercentComplete : 0f;

    /// <summary>Destroys every tracked instance, then gives back the template.</summary>
    public override void ReleaseAsset()
    {
        // Runs from the end because RemoveAt shifts later entries down; going forward would skip
        // the neighbour of each removed handle. Handles already invalid stay until the next Begin
        // removes them.
        for (var i = _handles.Count - 1; i >= 0; i--)
        {
            if (!_handles[i].IsValid) continue;
            Release(_handles[i]);
            _handles.RemoveAt(i);
        }
        InstantiatedGameObjects.Clear();
        base.ReleaseAsset();
    }
}

public class FastAssetReferenceSprite : FastAssetReference<Sprite>
{
    public FastAssetReferenceSprite()
    {
    }

    public FastAssetReferenceSprite(string? assetGuid) : base(assetGuid)
    {
    }
}

/// <summary>An authored list of sprites, kept together in the bundles.</summary>
public sealed class SpriteList
{
    public List<Sprite> Sprites { get; set; } = [];
}

/// <summary>
/// The list is one asset to the base class, so all its sprites share one load handle, one cached
/// object and one release.
/// </summary>
public class FastAssetReferenceSpriteList : FastAssetReference<SpriteList>
{
    public FastAssetReferenceSpriteList()
    {
    }

    public FastAssetReferenceSpriteList(string? assetGuid) : base(assetGuid)
    {
    }
}
