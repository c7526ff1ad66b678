/*
 * Waits in the background for two conditions, then sends one event by two routes, FirebaseHelper
 * and the tracker. Start registers a callback only for session 0 without a stored flag; the
 * callback launches WaitAndSend, which polls with 200 ms pauses, first for the consent state and
 * then for the fetched configuration. The stored preference guards against a second send, and Stop
 * or Dispose cancels the running wait.
 */
using Framework;
using Game.Services.Platform;
using Game.Services.Trackers;
using Microsoft.Extensions.Logging;

namespace Game.Services.Analytics;

/// <summary>
/// Sends the first start's tests-activation event "TutorialDecide" once the configuration is
/// fetched and the tracking-consent answer is known. Later starts end it for good.
/// </summary>
public sealed class TestsActivationService : IDisposable
{
    public const string PREFS_ACTIVATION_EVENT_SENT = "ActivationEventSent";
    public const string TESTS_ACTIVATION_EVENT_NAME = "TutorialDecide";

    private readonly BasicAnalyticsTracker _tracker;
    private CancellationTokenSource? _cancellation;

    public TestsActivationService(BasicAnalyticsTracker tracker) => _tracker = tracker;

    private AnalyticsEnvironment Env => _tracker.Environment;

    /// <summary>The running wait, for tests; none when idle.</summary>
    internal Task? Wait { get; private set; }

    public void Start(int sessionId, Config config)
    {
        if (sessionId > 0)
        {
            // Writing the flag here closes the event even if the first start ended before it could
            // be sent.
            Env.Prefs.SetInt(PREFS_ACTIVATION_EVENT_SENT, 1);
            return;
        }
        if (Env.Prefs.HasKey(PREFS_ACTIVATION_EVENT_SENT)) return;
        config.AddOnInitializedCallback(OnConfigInitialized);
    }

    private void OnConfigInitialized(Config config)
    {
        // Cancels a wait left from an earlier callback, so two waits do not race to send.
        Stop();
        _cancellation = new CancellationTokenSource();
        Wait = WaitAndSend(config, _cancellation.Token);
    }

    private async Task WaitAndSend(Config config, CancellationToken token)
    {
        try
        {
            // The extra 100 ms applies only when consent was still open on entry; if it was ready,
            // the configuration check follows at once.
            if (!ATTInitializer.Ready)
            {
                while (!ATTInitializer.Ready) await Env.Delay(200, token);
                await Env.Delay(100, token);
            }
            if (token.IsCancellationRequested) return;
            while (!config.Fetched) await Env.Delay(200, token);
            // The flag is read again because it may have been set during the wait, after Start had
            // checked it.
            if (!token.IsCancellationRequested && !Env.Prefs.HasKey(PREFS_ACTIVATION_EVENT_SENT)) DoSendTestsActivationEvent(config);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void DoSendTestsActivationEvent(Config config)
    {
        var logger = Env.Logger;
        logger.LogInformation("[TestsActivationService] DoSendTestsActivationEvent");
        FirebaseHelper.LogEvent(TESTS_ACTIVATION_EVENT_NAME);
        logger.LogInformation("TutorialDecide sent");
        _tracker.SetUserProperty(TESTS_ACTIVATION_EVENT_NAME, true);
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in config.GetKeysByPrefix("test_").ToList()) map[key] = config.GetConfigValue<string?>(key, null);
        _tracker.SendTestsActivationEvent(TESTS_ACTIVATION_EVENT_NAME, map);
        // Written last, so an exception in the steps above leaves the event unmarked and a later
        // attempt possible.
        Env.Prefs.SetInt(PREFS_ACTIVATION_EVENT_SENT, 1);
    }

    public void Stop()
    {
        var cancellation = _cancellation;
        if (cancellation == null) return;
        // The field is cleared before cancelling, so a Stop call made from a cancellation callback
        // finds null and returns.
        _cancellation = null;
        if (!cancellation.IsCancellationRequested) cancellation.Cancel();
        cancellation.Dispose();
    }

    public void Dispose() => Stop();
}
