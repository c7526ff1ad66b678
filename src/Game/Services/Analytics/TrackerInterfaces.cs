/*
 * Splits the analytics calls into one small interface per capability, so that a module implements
 * just those it can serve. The capability interfaces do not extend IAnalyticsTrackerModule, so a
 * module has to declare the marker as well as each capability. The formatter at the end is no
 * capability: it turns the common properties into key/value pairs.
 */
using Backend.Client;
using Framework.Analytics;

namespace Game.Services.Analytics;

// What a tracker module receives is decided by which of these it implements; the hub fans each
// call out to the modules that declare the matching capability.

/// <summary>Marks an object the analytics hub can hold as a tracker module.</summary>
public interface IAnalyticsTrackerModule
{
}

public interface IEventAnalyticsTracker
{
    bool Enabled { get; set; }

    void TrackEvent(string type, IDictionary<string, object?>? properties);
}

public interface IErrorAnalyticsTracker
{
    void TrackError(string condition, string? stackTrace);

    /// <summary>
    /// The exception comes first here, whereas the other overload starts with the condition text.
    /// </summary>
    void TrackError(Exception exception, string condition);
}

public interface ILevelProgressAnalyticsTracker
{
    void TrackLevelStarted(ILevelStartedAnalyticsProperties properties);

    void TrackLevelCompleted(ILevelCompletedAnalyticsProperties properties);

    void TrackLevelFailed(ILevelFailedAnalyticsProperties properties);
}

/// <summary>
/// The overloads let a module keep the value's type instead of receiving everything as text or
/// boxed. A bare null literal does not compile, since it fits both the string and the dictionary
/// overload; cast it to the one meant.
/// </summary>
public interface ISetUserPropertyAnalyticsTracker
{
    void SetUserProperty(string name, string? value);

    void SetUserProperty(string name, int value);

    void SetUserProperty(string name, long value);

    void SetUserProperty(string name, float value);

    void SetUserProperty(string name, double value);

    void SetUserProperty(string name, bool value);

    void SetUserProperty(string name, IDictionary<string, object?>? value);
}

public interface IUserIdAnalyticsTracker
{
    void SetUserId(string? id);
}

public interface ICommonEventPropertiesTracker
{
    void SetCommonEventProperties(ICommonAnalyticsEventProperties properties);
}

public interface IABTestsAnalyticsTracker
{
    void TrackABTests(IDictionary<string, string?> tests);
}

/// <summary>
/// The call carries no event name, only the property map.
/// </summary>
public interface ITestsActivationAnalyticsTracker
{
    void TrackTestsActivationEvent(IDictionary<string, object?> properties);
}

public interface IAttributionAnalyticsSource
{
    void RegisterAttributionTracker(IAttributionReceiver receiver);
}

/// <summary>
/// Being an IAttributionReceiver itself, such a tracker can be passed straight to
/// RegisterAttributionTracker of a source.
/// </summary>
public interface IAttributionAnalyticsTracker : IAttributionReceiver
{
    string AttributionPropertyPrefix { set; }

    void SetDeeplink(string? link);
}

public interface INotificationsAnalyticsTracker
{
    void TrackNotificationReceived(INotificationReceivedAnalyticsProperties properties);
}

public interface IAppPauseListener
{
    void OnAppPause(bool paused);
}

public interface IAppFocusListener
{
    void OnAppFocus(bool focused);
}

public interface IStoreReviewAnalyticsTracker
{
    void TrackStoreReview();
}

/// <summary>The hub's side towards the modules: <see cref="ITavrixConfigLoadingAnalyticsTracker"/> is the backend client's.</summary>
public interface ICommonEventPropertiesFormatter
{
    /// <summary>
    /// Both overloads should yield the same pairs; the callback form serves targets that are not a
    /// dictionary. Note the reversed position of the common properties.
    /// </summary>
    void Fill(IDictionary<string, object?> map, ICommonAnalyticsEventProperties common);

    void Fill(ICommonAnalyticsEventProperties common, Action<string, object?> setValue);
}
