namespace Game.Shell.Popups;

/// <summary>
/// A popup factory handed to services before the real one exists: the real factory needs the container
/// those services are registered in, so it is set here once the container is built.
/// </summary>
public sealed class LateBoundPopupFactory : IPopupFactoryService
{
    public IPopupFactoryService Inner { get; set; } = null!;
    public T? ShowPopup<T>(params object[]? args) where T : class, IPopupService => Inner.ShowPopup<T>(args);
    public void AddPopupToQueue<T>(Action<T>? callback, params object[]? args) where T : class, IPopupService => Inner.AddPopupToQueue(callback, args);
    public bool IsPopupInQueue<T>() where T : class, IPopupService => Inner.IsPopupInQueue<T>();
    public bool IsPopupVisible<T>() where T : class, IPopupService => Inner.IsPopupVisible<T>();
    public bool IsPopupOpened<T>() where T : class, IPopupService => Inner.IsPopupOpened<T>();
    public bool TryGetPopup<T>(out T? popup) where T : class, IPopupService => Inner.TryGetPopup(out popup);
    public Queue<PopupFactoryService.PopupQueueItem> PopupQueue => Inner.PopupQueue;
    public void StartPopupQueue() => Inner.StartPopupQueue();
    public bool IsQueueEmpty() => Inner.IsQueueEmpty();
    public bool IsPopupCanvasEmpty() => Inner.IsPopupCanvasEmpty();
}
