/*
 * Decides when a popup may open and gets it from a service type to a shown view. ShowPopup<T>
 * applies the opening rules at once, while AddPopupToQueue stores an action that a background
 * check runs once the game state permits. Both paths enter the popup in the opened table before
 * its view exists, then either start a download or build the view through the container, and meet
 * in the private ShowPopup. When a view hides, OnPopupHidden drops its entry and starts the next
 * queue check if none is running. Each check takes at most one item.
 */
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Framework.Container;
using Game.Player.Data;
using Game.Shell.Assets;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Popups;

/// <summary>
/// Creates popup services through the container, decides whether they may open now, finds or downloads
/// their views, keeps one opened popup per type and shows queued popups one at a time. Main thread only.
/// </summary>
public sealed class PopupFactoryService : IPopupFactoryService, IDisposable
{
    private static ILogger? s_logger;

    private readonly IContainer _container;
    private readonly GameStateService _gameStateService;
    /// <summary>
    /// Keyed by the type the caller asked for. An entry is added before the view arrives, so a
    /// popup still downloading already counts as opened.
    /// </summary>
    private readonly Dictionary<Type, IPopupService?> _openedPopups = new();
    private readonly Queue<PopupQueueItem> _popupQueue = new();
    private Task? _checkQueueTask;
    private bool _inCheck;
    /// <summary>
    /// Belongs to the current queue check; StartPopupQueue cancels and replaces it, which keeps two
    /// checks from waiting side by side.
    /// </summary>
    private CancellationTokenSource _cancellationTokenSource = new();

    public PopupFactoryService(IContainer container, GameStateService gameStateService, AddressablesService? addressablesService)
    {
        _container = container;
        _gameStateService = gameStateService;
        _ = addressablesService; // the views' downloads go through it; held so it exists before any popup
        EventDispatcher.AddListener<SceneLoadedEvent>(OnActiveSceneChanged);
    }

    /// <summary>
    /// Only the type and an action are queued. The popup itself is resolved when the action runs,
    /// so a waiting item holds no popup instance.
    /// </summary>
    public readonly record struct PopupQueueItem(Type type, Action showAction);

    internal static ILogger Logger
    {
        get => s_logger ??= EngineLoggerFactory.Default.CreateLogger("PopupFactoryService");
        set => s_logger = value;
    }

    public Queue<PopupQueueItem> PopupQueue => _popupQueue;

    /// <summary>The opened table, for the developer overlays and tests.</summary>
    public IReadOnlyDictionary<Type, IPopupService?> OpenedPopups => _openedPopups;

    /// <summary>
    /// Two signs are needed because _checkQueueTask is assigned only once CheckQueue returns to its
    /// caller. If the wait ends at once, the show action runs while the field still holds the
    /// earlier, completed task, and only _inCheck tells that a check is under way.
    /// </summary>
    private bool IsCheckRunning => _inCheck || _checkQueueTask is { IsCompleted: false };

    private static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");

    /// <summary>
    /// Returns null only when the type can't be resolved. A refused popup is still returned,
    /// unshown, so a non-null result doesn't prove that it opened; an addressable one may also
    /// still be downloading.
    /// </summary>
    public T? ShowPopup<T>(params object[]? args) where T : class, IPopupService
    {
        Logger.LogWarning("[PopupFactoryService]: ShowPopup {Name}", typeof(T).Name);
        if (ResolvePopup(typeof(T)) is not T popup)
            return null;

        if (popup is ILockedByQueuePopup && _popupQueue.Count > 0)
        {
            Logger.LogWarning("[PopupFactoryService]: {Name} locked by queue!", typeof(T).Name);
            return popup;
        }

        // Tested before the popup enters the table, since its own entry would otherwise make the
        // canvas count as occupied. For example, with one ordinary popup open, a second is refused
        // unless it is an ITopLevelPopup; with only an IBackgroundPopup open, it goes on.
        if ((!IsPopupCanvasEmpty() && popup is not ITopLevelPopup) || (popup.IsVisible && !popup.MultipleInstancesAllowed))
            return popup;

        AddOpenedPopupToDictionary(typeof(T), popup);
        if (popup is AddressablePopup addressable)
            StartDownload(addressable, args);
        else
            ShowPopup(popup, null, args);
        return popup;
    }

    public void AddPopupToQueue<T>(Action<T>? callback, params object[]? args) where T : class, IPopupService
    {
        Logger.LogWarning("[PopupFactoryService]: AddPopupToQueue {Name}", typeof(T).Name);
        // A type that is already waiting or opened is dropped, and the callback given with the
        // dropped request is not called.
        if (IsPopupInQueue<T>() || IsPopupOpened<T>())
        {
            Logger.LogInformation("[PopupFactoryService]: {Name} already in queue", typeof(T).Name);
            return;
        }

        _popupQueue.Enqueue(new PopupQueueItem(typeof(T), () => ShowQueuedPopup(callback, args)));
        if (!IsCheckRunning)
            StartPopupQueue();
    }

    public bool IsPopupInQueue<T>() where T : class, IPopupService
    {
        foreach (var item in _popupQueue)
        {
            if (item.type == typeof(T))
                return true;
        }

        return false;
    }

    public bool IsPopupVisible<T>() where T : class, IPopupService => TryGetPopup<T>(out var popup) && popup!.IsVisible;

    public bool IsPopupOpened<T>() where T : class, IPopupService =>
        _openedPopups.TryGetValue(typeof(T), out var popup) && popup != null;

    /// <summary>
    /// True guarantees a non-null popup, which IsPopupVisible relies on. A null entry is removed on
    /// the way and reported as not found.
    /// </summary>
    public bool TryGetPopup<T>(out T? popup) where T : class, IPopupService
    {
        popup = null;
        if (!_openedPopups.TryGetValue(typeof(T), out var entry))
            return false;
        if (entry == null)
        {
            _openedPopups.Remove(typeof(T));
            return false;
        }

        popup = entry as T;
        return popup != null;
    }

    /// <summary>
    /// Cancelling first makes a check that is still waiting return before it dequeues, so
    /// restarting loses no item. On an empty queue the new check still waits for its conditions and
    /// then announces completion.
    /// </summary>
    public void StartPopupQueue()
    {
        _cancellationTokenSource.Cancel();
        _cancellationTokenSource.Dispose();
        _cancellationTokenSource = new CancellationTokenSource();
        _checkQueueTask = CheckQueue(_cancellationTokenSource.Token);
    }

    public bool IsQueueEmpty() => _popupQueue.Count == 0;

    public bool IsPopupCanvasEmpty()
    {
        foreach (var popup in _openedPopups.Values)
        {
            if (popup is not (IBackgroundPopup or ConnectionProblemPopup or DisconnectPopup))
                return false;
        }

        return true;
    }

    /// <summary>
    /// Unlike IsPopupCanvasEmpty, this makes no exception for ConnectionProblemPopup and
    /// DisconnectPopup: unless they are marked as background, the count can be 1 while the canvas
    /// counts as empty.
    /// </summary>
    public int GetActivePopupCount(bool includeBackground)
    {
        var count = 0;
        foreach (var popup in _openedPopups.Values)
        {
            if (includeBackground || popup is not IBackgroundPopup)
                count++;
        }

        return count;
    }

    /// <summary>
    /// A waiting check ends without showing anything. The token source is not replaced, so
    /// StartPopupQueue must not be called afterwards: cancelling a disposed source throws.
    /// </summary>
    public void Dispose()
    {
        _cancellationTokenSource.Cancel();
        _cancellationTokenSource.Dispose();
        _popupQueue.Clear();
        _openedPopups.Clear();
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnActiveSceneChanged);
    }

    /// <summary>
    /// Turns the container's failures for an unregistered type into a logged null; other exception
    /// types pass through to the caller.
    /// </summary>
    private IPopupService? ResolvePopup(Type type)
    {
        try
        {
            return _container.Resolve(type) as IPopupService;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            Logger.LogError("[PopupFactoryService]: {Name} is not registered ({Error})", type.Name, e.Message);
            return null;
        }
    }

    private async Task CheckQueue(CancellationToken ct)
    {
        Logger.LogInformation("[PopupFactoryService] CheckQueue (started waiting for conditions)");
        try
        {
            await Host.Tasks.WaitUntil(CanShowNextPopup, ct);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        Logger.LogInformation("[{Class}] CheckQueue (finished waiting. isAnyPopupInQueue {Any})", nameof(PopupFactoryService), _popupQueue.Count > 0);
        if (_popupQueue.Count == 0)
        {
            EventDispatcher.Dispatch(new PopupQueueCompleteEvent());
            return;
        }

        var item = _popupQueue.Dequeue();
        _inCheck = true;
        try
        {
            // Runs outside any awaiting caller, so a failure is logged here instead of being left
            // in the task.
            item.showAction();
        }
        catch (Exception e)
        {
            Logger.LogError(e, "[PopupFactoryService]: queued {Name} failed to show", item.type.Name);
        }
        finally
        {
            _inCheck = false;
        }
    }

    // Nothing queued belongs to a round: over a running game it would cover the pictures while the others play on,
    // so what it has to show waits for the lobby.
    private bool CanShowNextPopup() =>
        !ScenesInfo.IsOnGameScene(Host.Scenes)
        && (_gameStateService.IsPlay
            || (_gameStateService.IsDailyRewardRequested && _gameStateService.IsFinishWindowOpened && IsPopupCanvasEmpty()));

    private void ShowQueuedPopup<T>(Action<T>? callback, object[]? args) where T : class, IPopupService
    {
        Logger.LogInformation("[PopupFactoryService]: ShowQueuedPopup {Name}", typeof(T).Name);
        if (ShowDequeuedPopup<T>(args, out var popup))
            callback?.Invoke(popup!);
        else if (!IsCheckRunning)
            StartPopupQueue();
    }

    /// <summary>
    /// Skips the queue lock and canvas rules of ShowPopup&lt;T&gt;, because CanShowNextPopup has
    /// already gated the check. For an addressable popup, true means only that the download was
    /// started, so the callback may run before the view exists.
    /// </summary>
    private bool ShowDequeuedPopup<T>(object[]? args, out T? popup) where T : class, IPopupService
    {
        Logger.LogInformation("[PopupFactoryService]: ShowQueuedPopup {Name}", typeof(T).Name);
        popup = ResolvePopup(typeof(T)) as T;
        if (popup == null)
            return false;
        if (popup.IsVisible && !popup.MultipleInstancesAllowed)
            return false;
        AddOpenedPopupToDictionary(typeof(T), popup);
        if (popup is not AddressablePopup addressable)
            return ShowPopup(popup, null, args);
        Logger.LogInformation("ShowQueuedPopup AddressablePopup {Name}", typeof(T).Name);
        StartDownload(addressable, args);
        return true;
    }

    /// <summary>
    /// Built from the runtime type, so StartDownload and OnAssetDownloaded arrive at the same tag
    /// for one popup, and two downloads of one type share it.
    /// </summary>
    internal static string WaitTimerTag(IPopupService popup) => $"[PopupFactoryService]: Wait for {popup.GetType().Name} Download";

    private void StartDownload(AddressablePopup popup, object[]? args)
    {
        // The timer starts before the download: if the asset reported back at once, the removal
        // would come too early and the preloader would appear later with nothing to wait for.
        TimersController.StartTimer(WaitTimerTag(popup), 1, () => ShowPopup<PreloaderPopup>());
        popup.DownloadAsset(OnAssetDownloaded, args);
    }

    private void OnAssetDownloaded(FastAssetReferenceGameObject? reference, bool success, IPopupService popup, object[]? args)
    {
        if (TryGetPopup<PreloaderPopup>(out var preloader))
            preloader!.Hide();
        TimersController.RemoveTimer(WaitTimerTag(popup));
        if (!success)
        {
            Logger.LogError("[PopupFactoryService] OnPopupLoaded - {Name} failed!", popup.GetType().Name);
            return;
        }

        // Without an existing asset reference, a successful result falls back to a view resolved
        // from the container.
        if (popup is AddressablePopup addressable && reference is { IsExist: true })
            LoadAndShowAddressablePopup(addressable, reference, args).Forget();
        else
            ShowPopup(popup, null, args);
    }

    /// <summary>
    /// Started without being awaited, so it catches and logs its own exceptions. The instance may
    /// be a scene object or a component, whose owner is then used; anything else shows nothing.
    /// </summary>
    private async Task LoadAndShowAddressablePopup(AddressablePopup popup, FastAssetReferenceGameObject? reference, object[]? args)
    {
        if (reference == null)
        {
            Logger.LogError("[PopupFactoryService] Can't find asset reference for popup {Name}", popup.GetType().Name);
            return;
        }

        try
        {
            var instance = await popup.InstantiateViewAsync(reference);
            var sceneObject = instance switch
            {
                SceneObject o => o,
                Component c => c.Owner,
                _ => null,
            };
            if (sceneObject != null)
                ShowPopup(popup, sceneObject, args);
        }
        catch (Exception e)
        {
            Logger.LogError(e, "[PopupFactoryService] Instantiation of {Name} failed", popup.GetType().Name);
        }
    }

    /// <summary>Attaches the popup to its view (given when downloaded, or built fresh by the view's registered <c>Build</c>) and shows it.</summary>
    private bool ShowPopup(IPopupService popup, SceneObject? popupGameObject, object[]? args)
    {
        PopupView? view;
        if (popupGameObject != null)
        {
            view = popupGameObject.GetComponent<PopupView>();
        }
        else
        {
            object? resolved;
            try
            {
                resolved = _container.Resolve(popup.ViewType);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException or NotImplementedException)
            {
                resolved = null;
            }

            view = resolved as PopupView;
        }

        if (view == null)
        {
            Logger.LogError("[PopupFactoryService] Failed to resolve PopupView for {Name}", popup.GetType().Name);
            return false;
        }

        // Subscribed before Init so that a hide raised during Init is also handled.
        view.OnHide += OnPopupHidden;
        var widget = view.Owner.GetComponent<Popup>();
        if (widget == null)
            return false;
        popup.Init(view, widget, args);
        if (popup is BasePopup shown && !ReferenceEquals(shown.Popup, widget))
        {
            // Hidden before its view arrived: Init destroyed it instead, so it leaves the table as a hide would.
            OnPopupHidden(view);
            return true;
        }

        widget.Show();
        Logger.LogInformation("[PopupFactoryService] Show {Name}", widget.PopupName);
        return true;
    }

    private void AddOpenedPopupToDictionary(Type type, IPopupService popup)
    {
        if (_openedPopups.TryGetValue(type, out var older))
        {
            // The older popup is hidden before the new one is stored. Hiding can lead to
            // OnPopupHidden, which removes by type and would otherwise take out the new entry.
            if (older is { IsVisible: true })
                older.Hide();
            _openedPopups.Remove(type);
        }

        _openedPopups[type] = popup;
    }

    private void OnPopupHidden(PopupView view)
    {
        Logger.LogWarning("[PopupFactoryService]: OnPopupHidden {Name}", view.ServiceType?.Name);
        view.OnHide -= OnPopupHidden;
        // Sent before the entry is removed, so a listener called during the dispatch still finds
        // this popup in the table.
        EventDispatcher.Dispatch(new PopupHiddenEvent());
        if (view.ServiceType is { } type)
            _openedPopups.Remove(type);
        if (!IsCheckRunning)
            StartPopupQueue();
        else
            Logger.LogInformation("[PopupFactoryService]: Queue status is pending, wait");
    }

    /// <summary>
    /// Forgets the entries without hiding the popups; queued items stay.
    /// </summary>
    private void OnActiveSceneChanged(SceneLoadedEvent e) => _openedPopups.Clear();
}
