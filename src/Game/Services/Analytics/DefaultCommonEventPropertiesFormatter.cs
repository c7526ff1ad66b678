/*
 * Flattens a common-properties object into key/value pairs. The dictionary overload only wraps its
 * map in a setter callback and passes it on, so the virtual callback overload does all the writing
 * and overriding it changes the result of both.
 */
namespace Game.Services.Analytics;

/// <summary>Writes the common properties under the keys the product and in-game services read.</summary>
public class DefaultCommonEventPropertiesFormatter : ICommonEventPropertiesFormatter
{
    private static readonly object s_lock = new();
    private static DefaultCommonEventPropertiesFormatter? s_instance;

    public static DefaultCommonEventPropertiesFormatter Instance
    {
        get
        {
            lock (s_lock) return s_instance ??= new DefaultCommonEventPropertiesFormatter();
        }
    }

    public void Fill(IDictionary<string, object?> map, ICommonAnalyticsEventProperties common) =>
        Fill(common, (key, value) => map[key] = value);

    public virtual void Fill(ICommonAnalyticsEventProperties common, Action<string, object?> setValue)
    {
        // The cast drops the fraction: 59.9 s is sent as 59.
        var appTime = (int)common.SessionTime.TotalSeconds;
        setValue("appTime", appTime);
        setValue("time_from_session_start", appTime);
        setValue("app_version", common.AppVersion);
        setValue("session", common.SessionId);
        setValue("in_game_time", (int)common.TotalInAppTime.TotalSeconds);
        setValue("max_level", common.MaxLevel);
        setValue("day", common.Day);
        // Custom pairs are written last, so in the dictionary overload a custom key such as "day"
        // replaces the built-in value.
        if (common.TryGetCustomProperties(out var custom) && custom != null)
            foreach (var pair in custom)
                setValue(pair.Key, pair.Value);
    }
}
