using Engine.Storage;

namespace Game.Services.Analytics;

/// <summary>
/// The properties every event carries: version, session, times, best level and install day. The
/// session id, total in-app time and best level persist in the stored preferences; the first read
/// of the session id counts the app start, so the very first start is session 0.
/// </summary>
public sealed class CommonAnalyticsEventProperties : AnalyticsEventProperties, ICommonAnalyticsEventProperties
{
    public const string PREFS_APP_STARTS_COUNT = "AppStartsCount";
    public const string PREFS_MAX_LEVEL = "Analytics.MaxLevel";
    public const string PREFS_TOTAL_IN_APP_TIME = "Analytics.TotalInAppTime";

    private readonly Preferences _prefs;
    private readonly TimeProvider _clock;
    private int _sessionId = -1;
    private TimeSpan _totalInAppTime = TimeSpan.MinValue;
    private int _maxLevel = -1;

    public CommonAnalyticsEventProperties(Preferences prefs, TimeProvider clock)
    {
        _prefs = prefs;
        _clock = clock;
    }

    public string AppVersion { get; set; } = "";

    public TimeSpan SessionTime { get; set; }

    public int Day { get; private set; }

    public int SessionId
    {
        get
        {
            if (_sessionId < 0)
            {
                _sessionId = _prefs.GetInt(PREFS_APP_STARTS_COUNT, 0);
                _prefs.SetInt(PREFS_APP_STARTS_COUNT, _sessionId + 1);
                _prefs.Save();
            }
            return _sessionId;
        }
    }

    public TimeSpan TotalInAppTime
    {
        get
        {
            if (_totalInAppTime == TimeSpan.MinValue)
                _totalInAppTime = TimeSpan.FromSeconds(_prefs.GetInt(PREFS_TOTAL_IN_APP_TIME, 0));
            return _totalInAppTime;
        }
        set
        {
            if (_totalInAppTime == TimeSpan.MinValue) return;
            _totalInAppTime = value;
            _prefs.SetInt(PREFS_TOTAL_IN_APP_TIME, (int)value.TotalSeconds);
        }
    }

    public int MaxLevel
    {
        get
        {
            if (_maxLevel < 0) _maxLevel = _prefs.GetInt(PREFS_MAX_LEVEL, 0);
            return _maxLevel;
        }
        set
        {
            if (value <= MaxLevel) return;
            _maxLevel = value;
            _prefs.SetInt(PREFS_MAX_LEVEL, value);
        }
    }

    private int _customVersion;
    private (int, int, int, int, int, int) _lastStamp;
    private int _version;

    /// <summary>Says that the hub changed the custom properties.</summary>
    public void TouchCustomProperties() => _customVersion++;

    /// <summary>
    /// Changes whenever a value the formatters write has changed (the times count in whole seconds),
    /// so a module can skip refilling its copy between two events of the same second.
    /// </summary>
    public int Version
    {
        get
        {
            var stamp = ((int)SessionTime.TotalSeconds, SessionId, (int)TotalInAppTime.TotalSeconds, MaxLevel, Day, _customVersion);
            if (stamp != _lastStamp)
            {
                _lastStamp = stamp;
                _version++;
            }
            return _version;
        }
    }

    public void SetInstallDate(long unixSeconds)
    {
        var days = (int)(_clock.GetUtcNow() - DateTimeOffset.FromUnixTimeSeconds(unixSeconds)).TotalDays;
        Day = Math.Max(0, days);
    }
}
