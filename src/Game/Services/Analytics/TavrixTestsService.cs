/*
 * Turns A/B test entries into a user property plus an activation event, but only while _sent is
 * false. Initialize decides that from the session number and the stored flag, and it must run
 * before the first TrackABEnter: _sent starts out false, so entries of a later start would
 * otherwise be reported.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Game.Services.Analytics;

/// <summary>Reports every "ab.enter" of the app's first start as a tests-activation event; later starts report none.</summary>
public sealed class TavrixTestsService
{
    public const string PREFS_ACTIVATION_EVENT_SENT = "Analytics.TavrixTestsActivationSent";
    public const string TESTS_ACTIVATION_EVENT_NAME = "TutorialDecide";

    private readonly BasicAnalyticsTracker _tracker;
    private bool _sent;

    public TavrixTestsService(BasicAnalyticsTracker tracker) => _tracker = tracker;

    public void Initialize(int sessionId)
    {
        var prefs = _tracker.Environment.Prefs;
        if (sessionId == 0)
        {
            // Session 0 can be initialized again in a later run; a flag stored by an earlier entry
            // then closes reporting.
            _sent = prefs.HasKey(PREFS_ACTIVATION_EVENT_SENT);
            return;
        }
        prefs.SetInt(PREFS_ACTIVATION_EVENT_SENT, 1);
        _sent = true;
    }

    public void TrackABEnter(string name, string variant)
    {
        if (_sent) return;
        _tracker.Environment.Logger.LogInformation("[TavrixTestsService] DoSendTestsActivationEvent");
        var key = "test_" + name;
        // A whole-number variant goes through its parsed value: name "shop" with "2" or "02" gives
        // "test_shop_Variant2", while "b" gives "test_shop_b".
        var value = int.TryParse(variant, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
            ? string.Format(CultureInfo.InvariantCulture, "test_{0}_Variant{1}", name, number)
            : "test_" + name + "_" + variant;
        _tracker.SetUserProperty(key, value);
        _tracker.SendTestsActivationEvent(TESTS_ACTIVATION_EVENT_NAME, new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["appVersion"] = _tracker.CommonEventProperties.AppVersion,
            [key] = value,
        });
        // _sent stays: every further entry of this first start is reported too.
        _tracker.Environment.Prefs.SetInt(PREFS_ACTIVATION_EVENT_SENT, 1);
    }
}
