using Engine;
using Engine.Assets;
using Framework;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Assets;

/// <summary>
/// One authored asset of the bundles: waits for the bundle base address, runs one download and one
/// load at a time with later callers queued behind it, retries five times one second apart and
/// reports every failed attempt on the event bus, so the bundle service can switch to its fallback.
/// </summary>
public class FastAssetReference<T> : DisposableClass
{
    public const int MAX_RETRY_COUNT = 5;
    public const int MAX_RETRY_DELAY = 1000;

    private T? _cachedAsset;
    private AssetOperation? _loadHandle;
    private readonly List<Action<AssetOperation?>?> _loadCallbacks = [];
    private AssetOperation? _downloadHandle;
    private readonly List<Action<bool>?> _downloadCallbacks = [];
    private int _loadRetryCount;
    private int _downloadRetryCount;
    // A chain waiting out its retry delay still owns the operation: callers then join it.
    private bool _downloadRetryPending;
    private bool _loadRetryPending;

    public FastAssetReference()
    {
    }

    public FastAssetReference(string? assetGuid) => AssetGUID = assetGuid;

    /// <summary>The authored key of the asset; may be absent.</summary>
    public string? AssetGUID { get; set; }

    public bool IsLoaded { get; private set; }
    public bool IsLoading { get; private set; }
    public bool IsDownloaded { get; private set; }
    public bool IsDownloading { get; private set; }

    public bool IsExist => !string.IsNullOrWhiteSpace(AssetGUID);

    protected string Guid => AssetGUID ?? "";

    /// <summary>Downloads the asset's files with retries; the callback gets true when the last attempt succeeded.</summary>
    public async Task Download(Action<bool>? callback = null)
    {
        Addressables.Log(LogLevel.Information, $"[FastAssetReference]: Start Download (try {_downloadRetryCount + 1}) | AssetGUID = {Guid}");
        Initialize();
        var host = Addressables.RequireHost();
        await host.Tasks.WaitUntil(() => !string.IsNullOrWhiteSpace(AddressablesService.BundlesPath));
        _downloadCallbacks.Add(callback);
        if ((IsDownloading || _downloadRetryPending) && !IsDownloaded) return;
        await RunDownloadChain(host);
    }

    private async Task RunDownloadChain(EngineHost host)
    {
        AssetOperation handle;
        while (true)
        {
            IsDownloading = true;
            handle = await StartDownload();
            _downloadHandle = handle;
            await host.Tasks.WaitUntil(() => handle.IsDone || !handle.IsValid);
            await host.Tasks.EndOfFrame();
            IsDownloading = false;

            string reason;
            if (handle.IsValid)
            {
                IsDownloaded = handle.Status == OperationStatus.Succeeded;
                if (IsDownloaded)
                {
                    Addressables.Log(LogLevel.Information, $"[FastAssetReference]: Finish Download | AssetGUID = {Guid} | status = {handle.Status}");
                    break;
                }
                reason = "Not Downloaded";
            }
            else
            {
                reason = "Handler not valid";
            }

            if (_downloadRetryCount >= MAX_RETRY_COUNT) break;

            Addressables.Log(LogLevel.Warning, "[FastAssetReference]: Download Failed | " + reason + " = " + Guid);
            _downloadRetryCount++;
            _downloadRetryPending = true;
            try
            {
                EventDispatcher.Dispatch(new OnAddressableLoadFailed());
                Release(handle);
                await host.Tasks.Delay(MAX_RETRY_DELAY);
            }
            finally
            {
                _downloadRetryPending = false;
            }
            Addressables.Log(LogLevel.Information, $"[FastAssetReference]: Start Download (try {_downloadRetryCount + 1}) | AssetGUID = {Guid}");
            await host.Tasks.WaitUntil(() => !string.IsNullOrWhiteSpace(AddressablesService.BundlesPath));
        }

        _downloadRetryCount = 0;
        var result = handle.IsValid && handle.Status == OperationStatus.Succeeded;
        Release(handle);
        InvokeAll(_downloadCallbacks, result);
    }

    private async Task<AssetOperation> StartDownload()
    {
        await Addressables.EnsureCatalogAsync();
        return Addressables.RequireSystem().DownloadDependenciesAsync(Guid);
    }

    /// <summary>Loads the asset; the callback gets the load handle (a failed one after a failed load).</summary>
    public async Task LoadAsync(Action<AssetOperation?>? callback = null)
    {
        Addressables.Log(LogLevel.Information, $"[FastAssetReference]: Start Load (try {_loadRetryCount + 1}) | AssetGUID = {Guid}");
        Initialize();
        var host = Addressables.RequireHost();
        await host.Tasks.WaitUntil(() => !string.IsNullOrWhiteSpace(AddressablesService.BundlesPath));
        _loadCallbacks.Add(callback);
        if ((IsLoading || _loadRetryPending) && !IsLoaded) return;

        IsLoading = true;
        await Addressables.EnsureCatalogAsync();
        var handle = Addressables.RequireSystem().LoadAssetAsync<T>(Guid);
        ReplaceLoadHandle(handle);
        await host.Tasks.WaitUntil(() => handle.IsDone || !handle.IsValid);
        await host.Tasks.EndOfFrame();
        IsLoading = false;

        string? reason = null;
        if (handle.IsValid)
        {
            IsLoaded = handle.Status == OperationStatus.Succeeded;
            if (IsLoaded)
            {
                Addressables.Log(LogLevel.Information, $"[FastAssetReference]: Finish Load | AssetGUID = {Guid} | status = {handle.Status}");
                _cachedAsset = handle.Result;
            }
            else
            {
                reason = "Not Loaded";
            }
        }
        else
        {
            reason = "Handler not valid";
        }

        if (reason != null && _loadRetryCount < MAX_RETRY_COUNT)
        {
            _loadRetryCount++;
            _loadRetryPending = true;
            try
            {
                Addressables.Log(LogLevel.Warning, "[FastAssetReference]: Load Failed | " + reason + " = " + Guid);
                EventDispatcher.Dispatch(new OnAddressableLoadFailed());
                await host.Tasks.Delay(MAX_RETRY_DELAY);
                // The load is not started again: callers that need the asset read Asset, which loads
                // it from the freshly downloaded files.
                await Download();
            }
            finally
            {
                _loadRetryPending = false;
            }
        }

        _loadRetryCount = 0;
        InvokeAll<AssetOperation?>(_loadCallbacks, handle);
    }

    /// <summary>The cached asset; without one, loads it now and blocks until the load is done.</summary>
    public T? Asset
    {
        get
        {
            if (_cachedAsset is not null) return _cachedAsset;
            Initialize();
            var system = Addressables.RequireSystem();
            if (system.Catalog is null)
            {
                var catalog = system.InitializeAsync();
                Addressables.Block(catalog);
            }
            var handle = system.LoadAssetAsync<T>(Guid);
            Addressables.Block(handle);
            ReplaceLoadHandle(handle);
            if (handle.Status == OperationStatus.Succeeded) _cachedAsset = handle.Result;
            return _cachedAsset;
        }
    }

    // The earlier load holds a share of the loaded asset; it is given back once the new load holds its own.
    private void ReplaceLoadHandle(AssetOperation handle)
    {
        var old = _loadHandle;
        _loadHandle = handle;
        if (old is not null && !ReferenceEquals(old, handle) && old.IsDone) Release(old);
        else if (old is not null && !old.IsDone) old.Completed += o => Release(o);
    }

    public virtual float GetLoadProgress() => _loadHandle is { IsValid: true } h ? h.PercentComplete : 0f;

    public float GetDownloadProgress() => _downloadHandle is { IsValid: true } h ? h.GetDownloadStatus().Percent : 0f;

    /// <summary>Gives back the load and the download; queued callbacks are dropped. The flags stay.</summary>
    public virtual void ReleaseAsset()
    {
        if (!IsExist) return;
        if (_loadHandle is { IsValid: true } load) Release(load);
        if (_downloadHandle is { IsValid: true } download) Release(download);
        _loadHandle = null;
        _downloadHandle = null;
        _loadCallbacks.Clear();
        _downloadCallbacks.Clear();
        _cachedAsset = default;
    }

    public override void Dispose()
    {
        IsLoaded = false;
        IsLoading = false;
        IsDownloaded = false;
        IsDownloading = false;
    }

    protected static void Release(AssetOperation? op)
    {
        if (op is { IsValid: true }) Addressables.System?.Release(op);
    }

    internal static void InvokeAll<TArg>(List<Action<TArg>?> callbacks, TArg value, string tag = "FastAssetReference")
    {
        // Callbacks queued while the list is being called are called too.
        for (var i = 0; i < callbacks.Count; i++)
        {
            try
            {
                callbacks[i]?.Invoke(value);
            }
            catch (Exception e)
            {
                Addressables.Log(LogLevel.Error, $"[{tag}]: Invoke callback error = {e}");
            }
        }
        callbacks.Clear();
    }
}
