/*
 * Bridges the engine's atlas event to Addressables by using the requested name as the asset key.
 * Awake subscribes the handler, which starts a separate asynchronous request per event; each one
 * waits, loads, then passes the atlas to the engine's callback. These requests share one
 * cancellation source, which lives from Awake to OnDestroy and ends those still waiting.
 */
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Assets;

/// <summary>
/// Answers the engine's late sprite-atlas requests from the downloadable bundles, once the internet
/// connection is verified. One listener serves the whole run; a second one destroys itself.
/// </summary>
public sealed class SpriteAtlasRequestListener : Component
{
    private CancellationTokenSource? _cancellation;

    public static SpriteAtlasRequestListener? Instance { get; private set; }

    protected override void Awake()
    {
        // A destroyed holder counts as vacant, so a later listener can take its place.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        else if (Instance != this) DestroyAtEndOfFrame().Forget();
        Owner.SurviveSceneChanges();
        SpriteAtlasManager.AtlasRequested += OnSpriteAtlasRequested;
        _cancellation = new CancellationTokenSource();
    }

    protected override void OnDestroy()
    {
        // The static event would otherwise keep this component reachable and still call it.
        SpriteAtlasManager.AtlasRequested -= OnSpriteAtlasRequested;
        _cancellation?.Cancel();
        _cancellation?.Dispose();
        _cancellation = null;
        // A duplicate's removal leaves the first listener registered.
        if (Instance == this) Instance = null;
    }

    private async Task DestroyAtEndOfFrame()
    {
        await Host.Tasks.EndOfFrame();
        Owner.Destroy();
    }

    public void OnSpriteAtlasRequested(string name, Action<SpriteAtlas> callback)
    {
        Addressables.Log(LogLevel.Information, "[SpriteAtlasResolver] OnSpriteAtlasRequested " + name);
        // With the source gone after OnDestroy, a late request is dropped.
        if (_cancellation is not { } source) return;
        Request(name, callback, source.Token).Forget();
    }

    private async Task Request(string name, Action<SpriteAtlas> callback, CancellationToken token)
    {
        try
        {
            await Host.Tasks.NextFrame(token);
            // The condition reads Instance afresh, so a replaced verifier or changed status is
            // noticed while waiting.
            await Host.Tasks.WaitUntil(() => InternetReachabilityVerifier.Instance.Status == InternetStatus.NetVerified, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (token.IsCancellationRequested) return;
        Addressables.Log(LogLevel.Information, "[SpriteAtlasResolver] LoadRequestedSpriteAtlas " + name);
        if (Addressables.System is not { } system)
        {
            Addressables.Log(LogLevel.Information, "[SpriteAtlasResolver] Failed load atlas " + name);
            return;
        }

        // The handle stays held for the run: the atlas stays loaded.
        var load = system.LoadAssetAsync<SpriteAtlas>(name);
        load.Completed += op =>
        {
            // The callback runs only for a non-null atlas; a failed load is just logged.
            if (op is AssetOperation<SpriteAtlas> { Result: { } atlas }) callback(atlas);
            else Addressables.Log(LogLevel.Information, "[SpriteAtlasResolver] Failed load atlas " + name);
        };
    }
}
