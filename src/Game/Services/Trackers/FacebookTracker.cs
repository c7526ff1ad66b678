using Game.Services.Analytics;
using Game.Services.Collector;

namespace Game.Services.Trackers;

/// <summary>The social network's app-events SDK as its tracker calls it.</summary>
public interface ISocialAppEventsSdk
{
    bool IsInitialized { get; }

    void Init(Action onInitComplete);

    void ActivateApp();
}

/// <summary>The social network's app events on the desktop: initialised at once; activations go to the "social" stream.</summary>
public sealed class DesktopSocialAppEventsSdk(IAnalyticsStream stream) : ISocialAppEventsSdk
{
    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() => stream.Send("event", "fb_mobile_activate_app");
}

/// <summary>The hub's module for the social network: an app activation at start and at every return from the background.</summary>
public sealed class FacebookTracker : IAnalyticsTrackerModule, IAppPauseListener
{
    private readonly ISocialAppEventsSdk _sdk;
    private readonly Action _onInitComplete;

    public FacebookTracker(ISocialAppEventsSdk sdk)
    {
        _sdk = sdk;
        _onInitComplete = sdk.ActivateApp;
        TrackAppActivated();
    }

    public void OnAppPause(bool paused)
    {
        if (!paused) TrackAppActivated();
    }

    public void TrackAppActivated()
    {
        if (_sdk.IsInitialized) _sdk.ActivateApp();
        else _sdk.Init(_onInitComplete);
    }
}
