/*
 * Collects notifications as text ids with local times, and on ApplyNotifications sorts them,
 * resolves the texts and passes them one by one to the subclass's ScheduleNotification. Adding and
 * applying do nothing until the subclass reports itself initialized. Applying leaves the pending
 * list filled, so a caller that rebuilds the schedule calls ClearNotifications first, or the same
 * items are handed over again.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Game.Services.Notifications;

/// <summary>
/// The pending list of local notifications, independent of the facility that shows them: sorted by
/// time and handed over in one go. The first application logs the whole list.
/// </summary>
public abstract class AbstractLocalNotificationsService : ILocalNotificationsService
{
    public sealed record NotificationsListItem(DateTime time, string titleId, string textId);

    private readonly List<NotificationsListItem> _pending = new();
    private bool _logFullList = true;

    protected AbstractLocalNotificationsService(TimeProvider clock, ILogger logger)
    {
        Clock = clock;
        Logger = logger;
        PrepareTextFunc = text => text;
    }

    protected TimeProvider Clock { get; }

    protected ILogger Logger { get; }

    public Action<string?>? NotificationReceived { get; set; }

    public virtual string SmallIcon => "icon_1";

    public virtual string LargeIcon => "icon_common";

    public Func<string, string?>? PrepareTextFunc { get; set; }

    public bool Initialized => IsInitialized();

    /// <summary>The items waiting for the next application (tests).</summary>
    public IReadOnlyList<NotificationsListItem> Pending => _pending;

    public abstract void Init();

    protected abstract bool IsInitialized();

    /// <summary>
    /// Receives the prepared title and text, while the payload is the text id exactly as it was
    /// added. It runs inside the loop over the pending list, so an override must not add to or
    /// clear that list.
    /// </summary>
    protected abstract void ScheduleNotification(DateTime time, string title, string text, string payload);

    public virtual void ClearNotifications() => _pending.Clear();

    public void AddNotification(DateTime time, string titleId, string textId)
    {
        // An empty title is accepted; an empty text id drops the notification silently.
        if (!Initialized || string.IsNullOrEmpty(textId)) return;
        _pending.Add(new NotificationsListItem(time, titleId, textId));
    }

    /// <summary>
    /// A null result from the function falls back to the id itself, but an empty string is kept as
    /// the text.
    /// </summary>
    public string PrepareText(string textId) => PrepareTextFunc == null ? textId : PrepareTextFunc(textId) ?? textId;

    public void ApplyNotifications()
    {
        if (!Initialized) return;
        var now = Clock.GetLocalNow().DateTime;
        // Comparing whole seconds makes times within the same second equal, and List.Sort is not
        // stable, so their order among themselves is not guaranteed.
        _pending.Sort((a, b) => ToUnixSeconds(a.time).CompareTo(ToUnixSeconds(b.time)));
        var log = _logFullList ? new StringBuilder("NOTIFICATIONS:\n") : null;
        foreach (var item in _pending)
        {
            string title, text;
            if (PrepareTextFunc != null)
            {
                title = PrepareTextFunc(item.titleId) ?? item.titleId;
                text = PrepareTextFunc(item.textId) ?? item.textId;
            }
            else
            {
                title = item.titleId;
                text = item.textId;
            }
            // The second column is the distance in hours: at 10:00 an item for 12:30 shows 2.5.
            log?.AppendFormat(CultureInfo.InvariantCulture, "{0:dd.MM.yyyy HH:mm:ss} - {1:F1} - {2} - {3}", item.time, (item.time - now).TotalHours, title, text).Append('\n');
            ScheduleNotification(item.time, title, text, item.textId);
        }
        Logger.LogInformation("{0}", log != null ? log.ToString() : "NOTIFICATIONS SCHEDULED");
        _logFullList = false;
    }

    /// <summary>
    /// The kind is overwritten because a DateTime marked as UTC would otherwise get a zero offset;
    /// the clock reading is taken as the machine's local time. In a zone at +02:00, 12:00 counts as
    /// 10:00 UTC.
    /// </summary>
    private static long ToUnixSeconds(DateTime local) => new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Local)).ToUnixTimeSeconds();
}
