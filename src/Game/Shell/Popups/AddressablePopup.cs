using Engine;
using Engine.UI;
using Game.Shell.Assets;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Popups;

/// <summary>A popup whose view template comes from the asset-bundle system and is released after the hide.</summary>
public class AddressablePopup : BasePopup
{
    public virtual bool NeedReleaseAfterHidding => true;

    public virtual bool NeedLoadBeforeShowing => true;

    public virtual FastAssetReferenceGameObject? GetAssetReference() => null;

    public virtual Task[] GetLoadingTasks()
    {
        var reference = GetAssetReference();
        return reference == null ? [] : [reference.Download()];
    }

    public virtual async Task DownloadAssetAsync(Action<FastAssetReferenceGameObject?, bool, IPopupService, object[]?> callback, object[]? args)
    {
        var reference = GetAssetReference();
        if (NeedLoadBeforeShowing)
            await Task.WhenAll(GetLoadingTasks());
        callback(reference, true, this, args);
    }

    public void DownloadAsset(Action<FastAssetReferenceGameObject?, bool, IPopupService, object[]?> callback, object[]? args) =>
        Forget(DownloadAssetAsync(callback, args), "download");

    /// <summary>The copy of the downloaded template the view sits on.</summary>
    public virtual Task<object?> InstantiateViewAsync(FastAssetReferenceGameObject reference) => reference.InstantiateAsync((Engine.Scenes.SceneObject?)null);

    public override void Hide() => Forget(HidePopupAsync(), "hide");

    public async Task HidePopupAsync()
    {
        var widget = Popup;
        base.Hide();
        if (!NeedReleaseAfterHidding)
            return;
        if (IsLive(widget))
        {
            var host = widget!.Host;
            await host.Tasks.WaitUntil(() => !IsLive(widget));
        }

        GetAssetReference()?.ReleaseAsset();
    }

    private void Forget(Task task, string what)
    {
        if (task.IsCompleted)
        {
            if (task.IsFaulted)
                Log(task.Exception!, what);
            return;
        }

        task.ContinueWith(t => Log(t.Exception!, what), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Log(Exception error, string what) =>
        PopupFactoryService.Logger.LogError(error.GetBaseException(), "[{Class}] {What} failed", GetType().Name, what);
}

/// <summary>
/// An asset-bundle popup of one view type. Once the view is taken (a popup killed on arrival never touches the
/// view it was handed), <see cref="Open"/> fills and binds it.
/// </summary>
public abstract class AddressablePopup<TView> : AddressablePopup where TView : PopupView
{
    public sealed override Type ViewType => typeof(TView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is TView own && PopupView == view) Open(own, args);
    }

    /// <summary>Fills and binds the shown view.</summary>
    protected virtual void Open(TView view, object[]? args)
    {
    }
}
