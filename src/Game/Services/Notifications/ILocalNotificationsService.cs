namespace Game.Services.Notifications;

/// <summary>The local-notification layer a notification schedule fills and applies.</summary>
public interface ILocalNotificationsService
{
    bool Initialized { get; }

    /// <summary>Called with the payload of a notification delivered while the app runs.</summary>
    Action<string?>? NotificationReceived { get; set; }

    Func<string, string?>? PrepareTextFunc { set; }

    void Init();

    void ClearNotifications();

    void AddNotification(DateTime time, string titleId, string textId);

    void ApplyNotifications();
}
