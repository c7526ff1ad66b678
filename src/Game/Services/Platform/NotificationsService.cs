using Engine;
using Engine.Logging;
using Game.Player.Data;

namespace Game.Services.Platform;

/// <summary>The game's local notifications; the desktop has none yet, so only the switch is kept.</summary>
public interface INotificationsService
{
    void Init();

    bool IsNotificationEnabled();

    void CreateNotification(TimeSpan delay, string title, string body);
}

/// <summary>Starts once; notifications count as enabled from then on while the stored toggle is "1".</summary>
public class NotificationsService : INotificationsService
{
    public bool IsInitialized { get; private set; }

    public void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        EngineLog.Log("[NotificationsService] Init");
    }

    public bool IsNotificationEnabled()
    {
        if (!IsInitialized || EngineHost.Current is not { } host) return false;
        if (string.IsNullOrEmpty(host.Preferences.GetString(Prefs.NOTIFY_TOGGLE))) host.Preferences.SetString(Prefs.NOTIFY_TOGGLE, Prefs.VALUE_1);
        return host.Preferences.GetString(Prefs.NOTIFY_TOGGLE) == Prefs.VALUE_1;
    }

    public void CreateNotification(TimeSpan delay, string title, string body)
    {
        if (!IsNotificationEnabled()) return;
        EngineLog.Log("[NotificationsService] Notification in " + (int)delay.TotalSeconds + " s");
    }
}
