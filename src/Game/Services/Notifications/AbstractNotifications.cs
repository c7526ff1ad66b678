/*
 * Drives the local notification service on behalf of a subclass that knows what to schedule.
 * RefreshNotifications is the centre: it clears the old set, lets CreateNotifications call
 * AddNotification for the new one, then applies it. AddNotification also arms the timer that leads
 * back to RefreshNotifications. Readiness is the local service's own state, which may come some
 * time after Initialize returns; until then adding and applying are silently skipped.
 */
using Engine;
using Framework;
using Game.Services.Analytics;
using Microsoft.Extensions.Logging;

namespace Game.Services.Notifications;

/// <summary>
/// The base of a notification schedule: asks the subclass for the full set and rebuilds it as a
/// whole (cancel all, add, apply) when the app is paused and one minute before the earliest
/// pending notification; reports delivered notifications to analytics and listeners.
/// </summary>
public abstract class AbstractNotifications : IAppPauseListener, IDisposable
{
    private readonly ILocalNotificationsService _localService;
    private readonly INotificationsAnalyticsTracker? _analyticsTracker;
    private readonly TimeSpan _refreshOffset = TimeSpan.FromMinutes(1);
    /// <summary>
    /// The refresh moment, one minute ahead of the notification it was computed from, not that
    /// notification's own time. MinValue means that none has been set since the last rebuild.
    /// </summary>
    private DateTime _closestNotificationTime = DateTime.MinValue;
    private readonly FrameRateDrivenTimer _refreshTimer;

    protected AbstractNotifications(EngineHost host, ILocalNotificationsService localService, INotificationsAnalyticsTracker? analyticsTracker, ILogger logger)
    {
        Host = host;
        Logger = logger;
        _localService = localService;
        _analyticsTracker = analyticsTracker;
        _refreshTimer = new FrameRateDrivenTimer(host, TimeSpan.FromSeconds(30), false, RefreshNotifications);
    }

    public event Action<string?>? LocalNotificationReceived;

    protected EngineHost Host { get; }

    protected ILogger Logger { get; }

    protected ILocalNotificationsService LocalService => _localService;

    protected DateTime Now => Host.TimeProvider.GetLocalNow().DateTime;

    public bool Initialized => _localService.Initialized;

    /// <summary>The refresh timer's interval while it runs (tests).</summary>
    public TimeSpan? RefreshInterval => _refreshTimer.IsRunning ? _refreshTimer.Interval : null;

    public void Initialize()
    {
        if (Initialized || !CheckNotificationsEnabled()) return;
        Logger.LogInformation("[NotificationsManager] InitNotifications");
        // The callback and the text function are put in place before Init, so they are already
        // there when the service starts to deliver or prepare texts.
        _localService.NotificationReceived += OnNotificationReceived;
        _localService.PrepareTextFunc = PrepareText;
        _localService.Init();
    }

    public void ClearNotifications() => _localService.ClearNotifications();

    public void AddNotification(DateTime time, string titleId, string textId)
    {
        if (!Initialized) return;
        // The comparison is with the refresh moment: after an item for 12:00 the field holds
        // 11:59, so one for 11:59:30 leaves the timer alone and one for 11:00 re-arms it.
        if (_closestNotificationTime == DateTime.MinValue || time < _closestNotificationTime)
        {
            _closestNotificationTime = time - _refreshOffset;
            var untilRefresh = _closestNotificationTime - Now;
            // A refresh one minute away or nearer, or already past, is replaced by a 30 second
            // wait, so the interval is never zero or negative. At 10:00 an item for 12:00 gives 1
            // h 59 min, and one for 10:01:30 gives 30 seconds.
            _refreshTimer.Interval = untilRefresh > _refreshOffset ? untilRefresh : TimeSpan.FromTicks(_refreshOffset.Ticks / 2);
            _refreshTimer.Start();
        }
        _localService.AddNotification(time, titleId, textId);
    }

    public void ApplyNotifications()
    {
        if (Initialized) _localService.ApplyNotifications();
    }

    public void RefreshNotifications()
    {
        if (!Initialized)
        {
            Initialize();
            // Initialize may only have begun the work, in which case this rebuild is given up and
            // a later call has to do it.
            if (!Initialized) return;
        }
        // Without this reset the refresh moment of the old set would stay the earliest, and the
        // new items would not re-arm the timer.
        _closestNotificationTime = DateTime.MinValue;
        ClearNotifications();
        CreateNotifications();
        ApplyNotifications();
    }

    public virtual void OnAppPause(bool paused)
    {
        if (paused && Initialized && CheckNotificationsEnabled()) RefreshNotifications();
    }

    private void OnNotificationReceived(string? textId)
    {
        // The tracker is optional; listeners are told with or without it, after the analytics
        // call.
        _analyticsTracker?.TrackNotificationReceived(new NotificationReceivedAnalyticsProperties { NotificationType = "local", Payload = textId });
        LocalNotificationReceived?.Invoke(textId);
    }

    protected virtual bool CheckNotificationsEnabled() => true;

    protected virtual string? PrepareText(string textId) => textId;

    protected abstract void CreateNotifications();

    public virtual void Dispose()
    {
        _refreshTimer.Dispose();
        GC.SuppressFinalize(this);
    }
}
