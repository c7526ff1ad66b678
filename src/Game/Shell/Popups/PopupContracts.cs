using Engine.UI;

namespace Game.Shell.Popups;

/// <summary>Does not count as an open popup on the popup canvas.</summary>
public interface IBackgroundPopup
{
}

/// <summary>May open while other popups are open.</summary>
public interface ITopLevelPopup
{
}

/// <summary>Does not open while the popup queue holds anything.</summary>
public interface ILockedByQueuePopup
{
}

/// <summary>The logic half of a screen; a new one is resolved for every show.</summary>
public interface IPopupService
{
    Type ViewType { get; }

    bool IsVisible { get; }

    bool MultipleInstancesAllowed { get; }

    void Init(PopupView view, Popup popup, object[]? args);

    void Hide();
}

public interface IPopupView
{
    void Init(IPopupService popup, object[]? args);
}

/// <summary>The only way screens open: refusal rules, the opened table and the queue.</summary>
public interface IPopupFactoryService
{
    T? ShowPopup<T>(params object[]? args) where T : class, IPopupService;

    void AddPopupToQueue<T>(Action<T>? callback, params object[]? args) where T : class, IPopupService;

    bool IsPopupInQueue<T>() where T : class, IPopupService;

    bool IsPopupVisible<T>() where T : class, IPopupService;

    bool IsPopupOpened<T>() where T : class, IPopupService;

    bool TryGetPopup<T>(out T? popup) where T : class, IPopupService;

    Queue<PopupFactoryService.PopupQueueItem> PopupQueue { get; }

    void StartPopupQueue();

    bool IsQueueEmpty();

    bool IsPopupCanvasEmpty();
}
