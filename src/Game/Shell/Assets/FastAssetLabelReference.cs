/*
 * Downloads the files behind one label and tells every queued caller whether that worked. Download
 * starts DownloadAsync, which waits for the bundle base address, queues the callback and then
 * joins a running attempt or starts one. A failed attempt goes to Retry, which raises
 * OnAddressableLoadFailed, waits and calls DownloadAsync again. Success or the last failure goes
 * to Finish, which calls and empties the queue. The flags and the retry count are shared by all
 * calls on one instance.
 */
using Engine;
using Engine.Assets;
using Framework;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Assets;

/// <summary>Every asset that carries one label: downloads their files with the same retries as an asset reference.</summary>
public class FastAssetLabelReference : DisposableClass
{
    public const int MAX_RETRY_COUNT = 5;
    public const int MAX_RETRY_DELAY = 1000;

    private AssetOperation? _downloadHandle;
    private readonly List<Action<bool>?> _downloadCallbacks = [];
    private int _retryCount;
    /// <summary>
    /// True while Retry waits out its delay. IsDownloading is already false then, so this flag is
    /// what makes new callers join instead of starting a second download.
    /// </summary>
    private bool _retryPending;

    public FastAssetLabelReference()
    {
    }

    public FastAssetLabelReference(string? label) => Label = label;

    public string? Label { get; set; }

    public bool IsDownloaded { get; private set; }
    public bool IsDownloading { get; private set; }

    private string Text => Label ?? "";

    /// <summary>Runs in the background; the result reaches the callback and <see cref="IsDownloaded"/>.</summary>
    public void Download(Action<bool>? callback = null) => DownloadAsync(callback).Forget();

    private async Task DownloadAsync(Action<bool>? callback)
    {
        Addressables.Log(LogLevel.Information, $"[FastAssetLabelReference]: Start Download (try {_retryCount + 1}) | AssetGUID = {Text}");
        Initialize();
        var host = Addressables.RequireHost();
        await host.Tasks.WaitUntil(() => !string.IsNullOrWhiteSpace(AddressablesService.BundlesPath));
        _downloadCallbacks.Add(callback);
        // The callback is queued before this check, so a caller that joins is still answered by
        // Finish. Once IsDownloaded is true, a new call passes and runs a new download operation.
        if ((IsDownloading || _retryPending) && !IsDownloaded) return;

        IsDownloading = true;
        await Addressables.EnsureCatalogAsync();
        var handle = Addressables.RequireSystem().DownloadDependenciesAsync(Text);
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
                Addressables.Log(LogLevel.Information, $"[FastAssetLabelReference]: Finish Download | AssetGUID = {Text} | status = {handle.Status}");
                Finish(handle);
                return;
            }
            reason = "Not Downloaded";
        }
        else
        {
            reason = "Handler not valid";
        }

        // The count starts at 0 and rises by one per retry, so a label that keeps failing gets six
        // attempts: counts 0 to 4 lead to Retry, and count 5 ends here with false.
        if (_retryCount >= MAX_RETRY_COUNT)
        {
            Finish(handle);
            return;
        }

        // The retry runs on by itself; its last attempt calls the queued callbacks.
        Retry(reason, handle, host).Forget();
    }

    private async Task Retry(string reason, AssetOperation handle, EngineHost host)
    {
        Addressables.Log(LogLevel.Warning, "[FastAssetLabelReference]: Failed | " + reason + " = " + Text);
        _retryCount++;
        _retryPending = true;
        try
        {
            EventDispatcher.Dispatch(new OnAddressableLoadFailed());
            if (handle.IsValid) Addressables.System?.Release(handle);
            await host.Tasks.Delay(MAX_RETRY_DELAY);
        }
        finally
        {
            // Cleared before the next attempt starts; left true, it would make that attempt return
            // at the join check and leave the queue uncalled.
            _retryPending = false;
        }
        DownloadAsync(null).Forget();
    }

    private void Finish(AssetOperation handle)
    {
        _retryCount = 0;
        // Worked out before the release below, because the answer depends on the handle still
        // being valid.
        var result = handle.IsValid && IsDownloaded;
        if (handle.IsValid) Addressables.System?.Release(handle);
        FastAssetReference<object>.InvokeAll(_downloadCallbacks, result, "FastAssetLabelReference");
    }

    public float GetDownloadProgress() => _downloadHandle is { IsValid: true } h ? h.GetDownloadStatus().Percent : 0f;

    public virtual void ReleaseAsset()
    {
        if (_downloadHandle is { IsValid: true } h) Addressables.System?.Release(h);
    }

    public override void Dispose()
    {
        IsDownloaded = false;
        IsDownloading = false;
    }
}
