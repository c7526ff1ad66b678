/*
 * Puts interfaces between the attribution tracker and the SDK, so the tracker works with any
 * implementation its factory supplies. The factory creates the SDK wrapper, its config and one
 * event object per tracked event. The config is filled with settings and callbacks first and then
 * given to InitSdk.
 */
namespace Game.Services.Trackers;

// The attribution SDK as the attribution tracker calls it; the tracker never touches SDK types.

public enum AdjustWrapperLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Assert,
    Suppress,
}

public interface IAdjustWrapperFactory
{
    IAdjustWrapper CreateAdjustWrapper();

    IAdjustConfigWrapper CreateConfigWrapper(string appToken, bool isProduction, bool suppressLogLevel);

    IAdjustEventWrapper CreateEventWrapper(string eventToken);
}

public interface IAdjustWrapper
{
    void InitSdk(IAdjustConfigWrapper config);

    void TrackEvent(IAdjustEventWrapper adjustEvent);

    void GetAttribution();

    /// <summary>
    /// AttributionService sets this in its constructor, well before InitSdk. The argument may be
    /// null, which the handler ignores.
    /// </summary>
    void SetAttributionCallback(Action<IAdjustAttributionWrapper?>? callback);

    void AddGlobalCallbackParameter(string key, string value);
}

public interface IAdjustConfigWrapper
{
    void SetLogLevel(AdjustWrapperLogLevel level);

    void SetSendingInBackgroundEnabled(bool enabled);

    void SetDeferredDeeplinkOpeningEnabled(bool enabled);

    void SetEventSuccessDelegate(Action<IAdjustEventResultWrapper> callback);

    void SetEventFailureDelegate(Action<IAdjustEventResultWrapper> callback);

    void SetSessionSuccessDelegate(Action<IAdjustSessionResultWrapper> callback);

    void SetSessionFailureDelegate(Action<IAdjustSessionResultWrapper> callback);

    void SetAttributionChangedDelegate(Action<IAdjustAttributionWrapper?> callback);

    void SetDeferredDeeplinkDelegate(Action<string?> callback);
}

public interface IAdjustItemWithCallbackParameters
{
    /// <summary>
    /// A null value is allowed: the tracker passes null on for a property without a value.
    /// </summary>
    void AddCallbackParameter(string key, string? value);
}

public interface IAdjustEventWrapper : IAdjustItemWithCallbackParameters
{
    void AddPartnerParameter(string key, string? value);
}

public interface IAdjustAttributionWrapper
{
    /// <summary>
    /// AttributionService drops an attribution whose network is "fake".
    /// </summary>
    string? Network { get; }

    /// <summary>
    /// Called once per accepted attribution; the result is shared by the receivers.
    /// </summary>
    IDictionary<string, object?> GetAttributionProperties();
}

public interface IAdjustEventResultWrapper
{
    string? Message { get; }

    string? EventToken { get; }
}

public interface IAdjustSessionResultWrapper
{
    string? Message { get; }
}
