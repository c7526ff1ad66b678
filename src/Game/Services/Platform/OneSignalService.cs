/*
 * Connects the game's login to a push-notification SDK. InitOneSignal starts the SDK and listens
 * for LoginEvent; the event's user id then goes through SetUserId to the SDK's Login. The first
 * valid id ends the listening, so later login events are ignored, while a direct SetUserId call
 * still logs in again. DesktopPushSdk fills the SDK's place by logging or ignoring the calls.
 */
using System.Globalization;
using Framework;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;

namespace Game.Services.Platform;

public interface IOneSignalService
{
    void InitOneSignal();

    void SetUserId(int userId);
}

/// <summary>The push-notification SDK as the push service calls it.</summary>
public interface IPushSdk
{
    void RequireConsent(bool required);

    void Initialize(string appId);

    void ConsentGiven(bool given);

    void Login(string externalId);

    event Action? NotificationClicked;
}

/// <summary>The desktop has no push service: every call is declined and logged.</summary>
public sealed class DesktopPushSdk(ILogger logger) : IPushSdk
{
    /// <summary>
    /// Handlers are discarded, so a subscriber is never called on the desktop.
    /// </summary>
    public event Action? NotificationClicked
    {
        add { }
        remove { }
    }

    public void RequireConsent(bool required) { }

    public void Initialize(string appId) => logger.LogInformation("[OneSignalService] Push notifications are not supported on the desktop");

    public void ConsentGiven(bool given) { }

    public void Login(string externalId) => logger.LogInformation("[OneSignalService] No push login on the desktop");
}

/// <summary>Starts the push service and logs the player in under the backend user id, once per run.</summary>
public sealed class OneSignalService(IPushSdk sdk, ILogger logger, string appId) : IOneSignalService, IDisposable
{
    /// <summary>The push service's application id when the build settings carry none.</summary>
    public const string KEY = "9c4e2a71-3b8d-4f60-a2c5-7d19e8b304fa";

    private int _userId;
    /// <summary>
    /// True while the LoginEvent listener added by InitOneSignal still waits for a valid id.
    /// </summary>
    private bool _listening;

    public int UserId => _userId;

    public void InitOneSignal()
    {
        logger.LogInformation("[OneSignalService] Init");
        // Consent is made a requirement before the SDK starts and is granted right after, without
        // asking the player here.
        sdk.RequireConsent(true);
        sdk.Initialize(string.IsNullOrEmpty(appId) ? KEY : appId);
        sdk.ConsentGiven(true);
        sdk.NotificationClicked += HandleNotificationOpened;
        EventDispatcher.AddListener<LoginEvent>(OnLogin);
        _listening = true;
    }

    private void OnLogin(LoginEvent e) => SetUserId(e.UserId);

    public void SetUserId(int userId)
    {
        // Returning before the listener is removed keeps it alive, so an event with id 0 does not
        // use up the login and a later one still counts.
        if (userId <= 0) return;
        _userId = userId;
        logger.LogInformation("[OneSignalService] SetUserId {0}", userId);
        sdk.Login(userId.ToString(CultureInfo.InvariantCulture));
        if (_listening)
        {
            EventDispatcher.RemoveListener<LoginEvent>(OnLogin);
            _listening = false;
        }
    }

    private void HandleNotificationOpened() => logger.LogInformation("[OneSignalService] HandleNotificationOpened");

    public void Dispose()
    {
        // The SDK and the dispatcher hold delegates to this instance and would go on calling it
        // after disposal.
        sdk.NotificationClicked -= HandleNotificationOpened;
        EventDispatcher.RemoveListener<LoginEvent>(OnLogin);
    }
}
