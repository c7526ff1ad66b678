/*
 * Reads the Calendar table into events with stages and answers, from those items and a clock, what
 * is running now. FromTableData and ReadStage fill the items; CalendarManager only reads them and
 * searches the table anew for each question. An event is judged by its Unix dates alone, a stage
 * by hour, repeat cycle and day, so the stage methods that take ids test the event first. After
 * Dispose the manager has no table and finds no events.
 */
using System.Collections;
using Backend.Client;

namespace Backend.Data;

/// <summary>One timed event of the Calendar table.</summary>
public class TavrixTableCalendarItem : TavrixTableItem
{
    public string? name;
    public string? stringID;
    /// <summary>Unix seconds (UTC); 64-bit so dates after January 2038 are not lost.</summary>
    public long startDate;
    public long endDate;
    public bool isInfinite;
    /// <summary>The event's free data; absent when the value is not an object. Nothing in the game reads it.</summary>
    public TavrixObject? data;
    public List<TavrixTableCalendarItemStage> stages = new();
}

public class TavrixTableCalendarItemStage
{
    public int id;
    public string? name;
    public string? stringID;
    /// <summary>First hour of the daily window in server time.</summary>
    public int minHour;
    /// <summary>Hour the window closes; 24 when 0 or below.</summary>
    public int maxHour;
    /// <summary>"day", "week" or "month"; anything else means always.</summary>
    public string? repeatType;
    public int repeatNumber;
    /// <summary>Monday 1 to Sunday 7.</summary>
    public int[] repeatWeekDays = Array.Empty<int>();
    /// <summary>
    /// Compared with the day of the month in server time, so 31 never matches in shorter months and
    /// the default 0 matches no day.
    /// </summary>
    public int repeatMonthDay;
    public TavrixObject? data;
}

public class TavrixTableCalendarItemsWrapper : TavrixTableItemsListWrapper<TavrixTableCalendarItem>
{
    /// <summary>
    /// Null means there is no usable "list". A missing key leaves the default: an event without
    /// dates has start and end 0 and so is not active unless isInfinite is set.
    /// </summary>
    public static TavrixTableCalendarItemsWrapper? FromTableData(IReadOnlyDictionary<string, object?>? table_data)
    {
        if (table_data == null || !table_data.TryGetValue("list", out var listValue) || listValue is not IList)
            return null;
        var wrapper = new TavrixTableCalendarItemsWrapper { list = new List<TavrixTableCalendarItem>() };
        foreach (var e in TableValue.Objects(listValue, "list"))
        {
            var item = new TavrixTableCalendarItem();
            wrapper.list.Add(item);
            if (e.TryGetValue("id", out var v)) item.id = TableValue.ToInt(v);
            if (e.TryGetValue("name", out v)) item.name = TableValue.ToText(v);
            if (e.TryGetValue("stringID", out v)) item.stringID = TableValue.ToText(v);
            if (e.TryGetValue("startDate", out v)) item.startDate = TableValue.ToLong(v);
            if (e.TryGetValue("endDate", out v)) item.endDate = TableValue.ToLong(v);
            if (e.TryGetValue("isInfinite", out v)) item.isInfinite = TableValue.ToBool(v);
            if (e.TryGetValue("data", out v)) item.data = ToTavrixObject(v);
            if (e.TryGetValue("stages", out v))
                foreach (var s in TableValue.Objects(v, "stages"))
                    item.stages.Add(ReadStage(s));
        }
        return wrapper;
    }

    /// <summary>A JSON object as a data object, nested objects included; anything else is absent.</summary>
    internal static TavrixObject? ToTavrixObject(object? value) =>
        value is IReadOnlyDictionary<string, object?> obj ? (TavrixObject)Convert(obj)! : null;

    /// <summary>
    /// Rebuilds objects and lists recursively, so {"a":[{"b":1}]} becomes a TavrixObject whose list
    /// holds another TavrixObject; other values pass through unchanged. An object takes the first
    /// arm, which is why the cast in ToTavrixObject holds.
    /// </summary>
    private static object? Convert(object? value) => value switch
    {
        IReadOnlyDictionary<string, object?> obj => new TavrixObject(obj.Select(p => new KeyValuePair<string, object?>(p.Key, Convert(p.Value)))),
        IList list => list.Cast<object?>().Select(Convert).ToList(),
        _ => value,
    };

    private static TavrixTableCalendarItemStage ReadStage(IReadOnlyDictionary<string, object?> s)
    {
        var stage = new TavrixTableCalendarItemStage();
        if (s.TryGetValue("id", out var v)) stage.id = TableValue.ToInt(v);
        if (s.TryGetValue("name", out v)) stage.name = TableValue.ToText(v);
        if (s.TryGetValue("stringID", out v)) stage.stringID = TableValue.ToText(v);
        if (s.TryGetValue("repeatType", out v)) stage.repeatType = TableValue.ToText(v);
        if (s.TryGetValue("repeatNumber", out v)) stage.repeatNumber = TableValue.ToInt(v);
        if (s.TryGetValue("repeatMonthDay", out v)) stage.repeatMonthDay = TableValue.ToInt(v);
        if (s.TryGetValue("data", out v)) stage.data = ToTavrixObject(v);
        // Without a list the stage keeps its empty array, which IsListedWeekDay takes as no day at
        // all, so a "week" stage then stays off.
        if (s.TryGetValue("repeatWeekDays", out v) && v is IList days)
        {
            var result = new int[days.Count];
            for (var i = 0; i < result.Length; i++) result[i] = TableValue.ToInt(days[i]);
            stage.repeatWeekDays = result;
        }
        return stage;
    }
}

/// <summary>A runtime pairing of an event id with its table item.</summary>
public class CalendarItem
{
    public int id;
    public TavrixTableCalendarItem? node { get; set; }
    public int timeleft = -1;
    public bool isTimeout { get; set; }

    /// <summary>Takes the id from the data's "id" (0 when missing); the item is looked up by its owner.</summary>
    public CalendarItem(TavrixObject? data, ITavrixTable<TavrixTableCalendarItem>? table)
    {
        id = data?.SafeGetValue("id", 0) ?? 0;
    }

    public string? name => node?.name;
    public string? stringID => node?.stringID;
    public List<TavrixTableCalendarItemStage>? stages => node?.stages;
}

/// <summary>
/// Answers from the Calendar table and the clock whether an event or one of its stages is on and
/// how long it lasts. Stages are judged in the server's time zone.
/// </summary>
public class CalendarManager : IDisposable
{
    private readonly TimeProvider _time;
    private ITavrixTable<TavrixTableCalendarItem>? _calendarTable;

    public CalendarManager(ITavrixTable<TavrixTableCalendarItem>? calendar_table, TimeZoneInfo serverTimeZone, TimeProvider? timeProvider = null)
    {
        _calendarTable = calendar_table;
        ServerTimeZone = serverTimeZone;
        _time = timeProvider ?? TimeProvider.System;
    }

    public TimeZoneInfo ServerTimeZone { get; }

    private long Now => _time.GetUtcNow().ToUnixTimeSeconds();

    private DateTimeOffset ServerNow => TimeZoneInfo.ConvertTime(_time.GetUtcNow(), ServerTimeZone);

    private IEnumerable<TavrixTableCalendarItem> Items()
    {
        // The local copy keeps the enumeration going if Dispose clears the field meanwhile. The
        // table's Loaded state is not looked at here.
        var table = _calendarTable;
        if (table == null) yield break;
        foreach (var (_, item) in table)
            if (item != null) yield return item;
    }

    /// <summary>
    /// A linear, case-sensitive search: the first item in the table's order wins, and a null
    /// eventID matches an item whose stringID is null.
    /// </summary>
    public TavrixTableCalendarItem? GetItem(string? eventID)
    {
        foreach (var item in Items())
            if (string.Equals(item.stringID, eventID, StringComparison.Ordinal)) return item;
        return null;
    }

    public bool IsEventActive(string? eventID) => IsActive(GetItem(eventID), Now);

    /// <summary>
    /// Both ends are exclusive: with startDate 1000 and endDate 2000 the event is active from
    /// second 1001 to 1999. An infinite event ignores endDate.
    /// </summary>
    private static bool IsActive(TavrixTableCalendarItem? item, long now) =>
        item != null && item.startDate < now && (item.isInfinite || now < item.endDate);

    public List<TavrixTableCalendarItem> GetActiveEvents()
    {
        var now = Now;
        var result = new List<TavrixTableCalendarItem>();
        // Each item is judged by the first item carrying its stringID, the one IsEventActive would
        // find, so items sharing a stringID are listed together or not at all.
        foreach (var item in Items())
            if (IsActive(GetItem(item.stringID), now)) result.Add(item);
        return result;
    }

    public bool IsEventStageActive(string? eventID, string? stageID)
    {
        var item = GetItem(eventID);
        if (!IsActive(item, Now)) return false;
        var stage = FindStage(item!, stageID);
        return stage != null && IsEventStageActive(item, stage);
    }

    /// <summary>
    /// Tests only the stage; whether the event itself is within its dates is left to the caller.
    /// </summary>
    public bool IsEventStageActive(TavrixTableCalendarItem? item, TavrixTableCalendarItemStage? stage)
    {
        if (item == null || stage == null) return false;
        var now = Now;
        var serverNow = ServerNow;

        var windowEnd = stage.maxHour > 0 ? stage.maxHour : 24;
        // With minHour 9 and maxHour 17 the stage is on from 9:00 to 16:59. The check stands
        // before the switch, so it limits stages of each repeat type, including those that are
        // otherwise always on.
        if (serverNow.Hour < stage.minHour || serverNow.Hour >= windowEnd) return false;

        // Days of 86400 seconds counted from startDate itself, so a cycle moves on at the event's
        // starting time of day, not at server midnight.
        var days = (now - item.startDate) / 86400.0;
        switch (stage.repeatType)
        {
            case "day":
            {
                // Needed before the remainder: k % 1 is 0 and never equals 1, and a divisor of 0
                // would throw. With repeatNumber 3, 2.5 days after the start gives k = 3, which is
                // off; 3.2 days gives k = 4, and 4 % 3 = 1 is on.
                if (stage.repeatNumber < 2) return true;
                var k = (long)Math.Truncate(days) + 1;
                return k % stage.repeatNumber == 1;
            }
            case "week":
                return WeekCycleOn(stage, days) && IsListedWeekDay(stage, serverNow);
            case "month":
            {
                var start = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(item.startDate), ServerTimeZone);
                int a = serverNow.Month, b = start.Month;
                // Carries the count over a new year: a start in November seen in January gives m =
                // 13 and 13 - 11 + 1 = 3, the third month, which is on for repeatNumber 2.
                var m = b < a ? a : a + 12;
                if (stage.repeatNumber >= 2 && (m - b + 1) % stage.repeatNumber != 1) return false;
                return serverNow.Day == stage.repeatMonthDay;
            }
            default:
                return true;
        }
    }

    private static bool WeekCycleOn(TavrixTableCalendarItemStage stage, double days)
    {
        if (stage.repeatNumber < 2) return true;
        // With repeatNumber 2, day 10 falls in week 2 and is off, while day 15 falls in week 3 and
        // is on.
        var k = (long)Math.Truncate(days / 7) + 1;
        return k % stage.repeatNumber == 1;
    }

    private static bool IsListedWeekDay(TavrixTableCalendarItemStage stage, DateTimeOffset serverNow)
    {
        if (stage.repeatWeekDays == null || stage.repeatWeekDays.Length == 0) return false;
        // DayOfWeek has Sunday as 0 and Monday to Saturday as 1 to 6, so only Sunday needs mapping
        // to the table's 7.
        var weekday = serverNow.DayOfWeek == DayOfWeek.Sunday ? 7 : (int)serverNow.DayOfWeek;
        return Array.IndexOf(stage.repeatWeekDays, weekday) >= 0;
    }

    public TavrixTableCalendarItemStage? GetActiveEventStage(string? eventID)
    {
        var item = GetItem(eventID);
        if (!IsActive(item, Now)) return null;
        // The order of stages in the table decides when several are on at once.
        foreach (var stage in item!.stages)
            if (IsEventStageActive(item, stage)) return stage;
        return null;
    }

    /// <summary>
    /// Zero for an unknown event or one that has not started, TimeSpan.MaxValue for an infinite
    /// one. Once endDate has passed, the difference is negative.
    /// </summary>
    public TimeSpan GetEvetTimeLeft(string? eventID)
    {
        var item = GetItem(eventID);
        var now = Now;
        if (item == null || item.startDate >= now) return TimeSpan.Zero;
        if (item.isInfinite) return TimeSpan.MaxValue;
        return TimeSpan.FromSeconds(item.endDate - now);
    }

    /// <summary>
    /// A weekly stage counts to the next server midnight, not to maxHour or the event's end: at
    /// 21:30 on a listed day that is two and a half hours. Other repeat types get the time to the
    /// event's end. An inactive event, an unknown stage or a week or day that is off gives zero.
    /// </summary>
    public TimeSpan GetEvetStageTimeLeft(string? eventID, string? stageID)
    {
        var item = GetItem(eventID);
        var now = Now;
        if (!IsActive(item, now)) return TimeSpan.Zero;
        var stage = FindStage(item!, stageID);
        if (stage == null) return TimeSpan.Zero;
        if (stage.repeatType != "week") return TimeSpan.FromSeconds(item!.endDate - now);

        var serverNow = ServerNow;
        if (!WeekCycleOn(stage, (now - item!.startDate) / 86400.0)) return TimeSpan.Zero;
        if (!IsListedWeekDay(stage, serverNow)) return TimeSpan.Zero;
        var midnight = new DateTimeOffset(serverNow.Date.AddDays(1), serverNow.Offset);
        return midnight - serverNow;
    }

    private static TavrixTableCalendarItemStage? FindStage(TavrixTableCalendarItem item, string? stageID)
    {
        foreach (var stage in item.stages)
            if (string.Equals(stage.stringID, stageID, StringComparison.Ordinal)) return stage;
        return null;
    }

    public virtual void Dispose()
    {
        _calendarTable = null;
        GC.SuppressFinalize(this);
    }
}
