/*
 * Stores the applied notifications through NotificationScheduleStore and shows them from a step of
 * the engine's frame loop. Init loads the kept set and starts an asynchronous search for a
 * presenter; its result is posted to the main thread, where it makes the service initialized and
 * adds the delivery step. From then on DeliverDue takes due items out of the store, shows them and
 * raises NotificationReceived. ScheduleNotification, called by the base class on applying, is what
 * fills the store.
 */
using Engine;
using Microsoft.Extensions.Logging;

namespace Game.Services.Notifications;

/// <summary>
/// The local notifications of the desktop: the scheduled set is kept across runs, and while the app
/// runs each notification is shown at its time through the desktop's notification service on the
/// session bus (or written to the log where there is none) and reported as delivered.
/// </summary>
public sealed class DesktopNotificationsService : AbstractLocalNotificationsService, IDisposable
{
    private const string Tag = "[EngineMobileNotificationsService]";

    private readonly EngineHost _host;
    private readonly NotificationScheduleStore _store;
    private readonly Func<Task<INotificationPresenter>> _presenterFactory;
    private readonly FrameStep _deliveryStep;
    /// <summary>
    /// Doubles as the readiness flag: IsInitialized is true once this is set, which happens in the
    /// callback StartAsync posts.
    /// </summary>
    private INotificationPresenter? _presenter;
    private bool _initStarted;
    private bool _stepAdded;

    public DesktopNotificationsService(EngineHost host, ILogger logger, Func<Task<INotificationPresenter>>? presenterFactory = null, string? schedulePath = null)
        : base(host.TimeProvider, logger)
    {
        _host = host;
        _store = new NotificationScheduleStore(schedulePath ?? Path.Combine(host.Folders.PersistentDataPath, NotificationScheduleStore.FileName), logger);
        _presenterFactory = presenterFactory ?? (() => DefaultPresenterAsync(host.Application.ProductName, logger));
        _deliveryStep = new FrameStep(typeof(DesktopNotificationsService), DeliverDue);
    }

    /// <summary>The scheduled set (tests).</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => _store.Items;

    /// <summary>
    /// A null from the session bus attempt selects the log presenter. The cast gives both sides of
    /// the ?? a common type.
    /// </summary>
    public static async Task<INotificationPresenter> DefaultPresenterAsync(string appName, ILogger logger) =>
        (INotificationPresenter?)await DBusNotificationPresenter.TryConnectAsync(appName, logger).ConfigureAwait(false) ?? new LogNotificationPresenter(logger);

    public override void Init()
    {
        Logger.LogInformation("{0} InitNotifications", Tag);
        // A second call changes nothing, even while the first is still looking for a presenter; a
        // reload here would replace the set in memory.
        if (_initStarted) return;
        _initStarted = true;
        // Loading comes before StartAsync so that the kept items are in the store when delivery
        // begins.
        _store.Load(Clock.GetUtcNow());
        _ = StartAsync();
    }

    private async Task StartAsync()
    {
        INotificationPresenter presenter;
        try
        {
            presenter = await _presenterFactory().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A failing factory still ends with a presenter, because without one the service would
            // stay uninitialized and ignore every added notification.
            Logger.LogWarning("{0} No notification service: {1}", Tag, e.Message);
            presenter = new LogNotificationPresenter(Logger);
        }
        // After ConfigureAwait(false) this may be running on a pool thread, so the field and the
        // frame loop are touched from a callback on the main thread.
        _host.MainThread.Post(() =>
        {
            _presenter = presenter;
            Logger.LogInformation("{0} Notifications through the {1}", Tag, presenter.Kind);
            if (!_stepAdded)
            {
                _stepAdded = true;
                _host.Loop.AddStep(_deliveryStep);
            }
        });
    }

    protected override bool IsInitialized() => _presenter != null;

    public override void ClearNotifications()
    {
        base.ClearNotifications();
        // Before a presenter is there, only the pending list is emptied and the set kept from the
        // previous run stays in the store.
        if (Initialized) _store.Clear();
    }

    protected override void ScheduleNotification(DateTime time, string title, string text, string payload)
    {
        if (string.IsNullOrEmpty(text))
        {
            Logger.LogInformation("{0} ScheduleNotification - text is null", Tag);
            return;
        }
        // The time is fixed as an instant with the local offset valid on that date, so a later
        // change of the machine's time zone does not move it.
        _store.Add(new ScheduledNotification(new DateTimeOffset(DateTime.SpecifyKind(time, DateTimeKind.Local)), title, text, payload, SmallIcon, LargeIcon, "Default"));
    }

    private void DeliverDue()
    {
        var presenter = _presenter;
        if (presenter == null || _store.Items.Count == 0) return;
        // TakeDue removes the items and saves before they are shown, so one whose display fails is
        // not tried again.
        foreach (var item in _store.TakeDue(Clock.GetUtcNow()))
        {
            var shown = presenter.ShowAsync(item.Title, item.Body, item.LargeIcon);
            // The task is not awaited, so the frame loop does not wait for the reply; this
            // continuation logs a failure that would otherwise go unnoticed. The exception is an
            // AggregateException, hence the inner one's message.
            shown.ContinueWith(t => Logger.LogWarning("{0} Showing failed: {1}", Tag, t.Exception?.InnerException?.Message),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            // Reported at once, without waiting to learn whether the display succeeded.
            OnDelivered(item);
        }
    }

    private void OnDelivered(ScheduledNotification? item)
    {
        Logger.LogInformation("{0} OnLocalNotificationOpened {1}", Tag, item?.Title);
        NotificationReceived?.Invoke(item?.Data);
    }

    public void Dispose()
    {
        if (_stepAdded) _host.Loop.RemoveStep(_deliveryStep);
        (_presenter as IDisposable)?.Dispose();
    }
}
