/*
 * Records attribution sessions and events on an analytics stream behind the wrapper interfaces.
 * The factory makes the wrapper, configuration and event objects, and the wrapper recognises the
 * latter two by their private types. A caller fills an event with parameters and passes it to
 * TrackEvent, which sends one record. Global parameters live in the factory, so its wrappers share
 * them under one lock. No order is enforced: an event tracked before InitSdk is sent as well.
 */
using Game.Services.Collector;

namespace Game.Services.Trackers;

/// <summary>
/// The attribution SDK on the desktop: sessions and events go to the collector's "attribution"
/// stream with their callback, partner and global parameters. A desktop install has no attribution
/// network, so no attribution or deferred deep link ever arrives.
/// </summary>
public sealed class DesktopAdjustWrapperFactory(IAnalyticsStream stream) : IAdjustWrapperFactory
{
    private readonly IAnalyticsStream _stream = stream;
    private readonly Dictionary<string, string> _globalParameters = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public IAdjustWrapper CreateAdjustWrapper() => new Wrapper(this);

    /// <summary>
    /// Just the production flag is kept, since it is what InitSdk reads.
    /// </summary>
    public IAdjustConfigWrapper CreateConfigWrapper(string appToken, bool isProduction, bool suppressLogLevel) => new Config(isProduction);

    public IAdjustEventWrapper CreateEventWrapper(string eventToken) => new Event(eventToken);

    private sealed class Wrapper(DesktopAdjustWrapperFactory owner) : IAdjustWrapper
    {
        /// <summary>
        /// A configuration of another implementation is recorded as "sandbox", the same as a
        /// non-production one.
        /// </summary>
        public void InitSdk(IAdjustConfigWrapper config)
        {
            // The app token identifies the game at the service; it stays out of the record.
            var environment = config is Config c && c.IsProduction ? "production" : "sandbox";
            owner._stream.Send("session", "start", [new("environment", environment)]);
        }

        public void TrackEvent(IAdjustEventWrapper adjustEvent)
        {
            // An event that this factory's type did not create has no readable token or
            // parameters, so it is ignored.
            if (adjustEvent is not Event e) return;
            var data = new List<KeyValuePair<string, object?>>(4);
            // The callback entry is present even when empty, while the partner and global entries
            // appear when they hold something.
            data.Add(new("callback", e.Callback));
            if (e.Partner.Count > 0) data.Add(new("partner", e.Partner));
            // The global parameters are copied under the lock, so the record keeps their values
            // even if another thread adds one during the send.
            lock (owner._lock)
                if (owner._globalParameters.Count > 0) data.Add(new("global", new Dictionary<string, object?>(owner._globalParameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)))));
            owner._stream.Send("event", e.Token, data);
        }

        public void GetAttribution()
        {
        }

        /// <summary>
        /// The callback is not stored, so a caller must not wait for it.
        /// </summary>
        public void SetAttributionCallback(Action<IAdjustAttributionWrapper?>? callback)
        {
        }

        public void AddGlobalCallbackParameter(string key, string value)
        {
            // A repeated key replaces the earlier value, and events already sent keep the old one.
            lock (owner._lock) owner._globalParameters[key] = value;
        }
    }

    /// <summary>
    /// The setters accept their values and drop them; handlers passed here are not called.
    /// </summary>
    private sealed class Config(bool isProduction) : IAdjustConfigWrapper
    {
        public bool IsProduction { get; } = isProduction;

        public void SetLogLevel(AdjustWrapperLogLevel level) { }

        public void SetSendingInBackgroundEnabled(bool enabled) { }

        public void SetDeferredDeeplinkOpeningEnabled(bool enabled) { }

        public void SetEventSuccessDelegate(Action<IAdjustEventResultWrapper> callback) { }

        public void SetEventFailureDelegate(Action<IAdjustEventResultWrapper> callback) { }

        public void SetSessionSuccessDelegate(Action<IAdjustSessionResultWrapper> callback) { }

        public void SetSessionFailureDelegate(Action<IAdjustSessionResultWrapper> callback) { }

        public void SetAttributionChangedDelegate(Action<IAdjustAttributionWrapper?> callback) { }

        public void SetDeferredDeeplinkDelegate(Action<string?> callback) { }
    }

    private sealed class Event(string token) : IAdjustEventWrapper
    {
        public string Token { get; } = token;

        /// <summary>
        /// A repeated key keeps the last value, and a null value stays as an entry.
        /// </summary>
        public Dictionary<string, object?> Callback { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, object?> Partner { get; } = new(StringComparer.Ordinal);

        public void AddCallbackParameter(string key, string? value) => Callback[key] = value;

        public void AddPartnerParameter(string key, string? value) => Partner[key] = value;
    }
}
