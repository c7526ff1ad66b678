/*
 * Checks when calendar events and their stages count as active and how much time they have left,
 * in a server zone fixed at UTC+3 and against a fake clock. Calendar builds a table with one event
 * from JSON and returns the manager together with its clock; a test then moves the clock with At
 * and queries the manager. The event starts at server midnight on a Monday, which is still Sunday
 * in UTC, so a calculation in the wrong zone would land on the wrong day.
 */
using Backend.Data;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Data;

public class CalendarTests
{
    /// <summary>
    /// A custom zone has no daylight saving and does not depend on the zones installed on the
    /// machine.
    /// </summary>
    private static readonly TimeZoneInfo ServerZone = TimeZoneInfo.CreateCustomTimeZone("Server+3", TimeSpan.FromHours(3), "Server+3", "Server+3");

    // 2025-03-03 00:00 in the server zone (a Monday) = 2025-03-02 21:00 UTC.
    private static readonly DateTimeOffset Start = new(2025, 3, 3, 0, 0, 0, TimeSpan.FromHours(3));

    /// <summary>
    /// By default the event starts at Start and is endless, with endDate written as 0. The
    /// stagesJson text is inserted unquoted, so it must be a complete JSON array.
    /// </summary>
    private static (CalendarManager Manager, FakeTimeProvider Time) Calendar(string stagesJson, bool infinite = true, long? end = null, long? start = null)
    {
        var s = start ?? Start.ToUnixTimeSeconds();
        var json = $$"""
            {"list":[{"id":1,"stringID":"ev","startDate":{{s}},"endDate":{{end ?? 0}},"isInfinite":{{(infinite ? "true" : "false")}},
              "data":{"k":1},"stages":{{stagesJson}}}]}
            """;
        var table = new TavrixTable<TavrixTableCalendarItem>();
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableCalendarItem>), table.GetItems(), json);
        table.Loaded = true;
        // FakeTimeProvider refuses to go backwards, so the clock begins a year before the event
        // and tests must set their times in ascending order.
        var time = new FakeTimeProvider(Start.AddYears(-1));
        return (new CalendarManager(table, ServerZone, time), time);
    }

    private static void At(FakeTimeProvider time, DateTimeOffset serverTime) => time.SetUtcNow(serverTime.ToUniversalTime());

    private static DateTimeOffset Server(int year, int month, int day, int hour = 12, int minute = 0) =>
        new(year, month, day, hour, minute, 0, TimeSpan.FromHours(3));

    [Theory]
    [InlineData(0, true)]   // k = 1
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]   // k = 4
    [InlineData(6, true)]
    public void DayStageEveryThirdDay(int dayOfEvent, bool on)
    {
        // Days are counted from one, so day 0 is k = 1, and the stage is on when k mod 3 = 1: k =
        // 1, 4 and 7 are on, 2 and 3 are off.
        var (calendar, time) = Calendar("""[{"stringID":"s","repeatType":"day","repeatNumber":3}]""");
        // The extra hour keeps day 0 clear of the start instant, which does not belong to the
        // event.
        At(time, Start.AddDays(dayOfEvent).AddHours(1));
        Assert.Equal(on, calendar.IsEventStageActive("ev", "s"));
    }

    [Theory]
    [InlineData(2025, 3, 8, 12, true)]   // Saturday
    [InlineData(2025, 3, 9, 23, true)]   // Sunday, late
    [InlineData(2025, 3, 10, 1, false)]  // Monday 01:00 server time, still Sunday in UTC
    [InlineData(2025, 3, 14, 12, false)] // Friday
    [InlineData(2025, 4, 19, 12, true)]  // a Saturday weeks later
    public void WeekStageOnListedWeekdaysOfTheServerZone(int y, int m, int d, int hour, bool on)
    {
        // Weekdays run from 1 for Monday to 7 for Sunday. Monday 01:00 server time is Sunday 22:00
        // UTC, so judging the day in UTC would wrongly turn the stage on.
        var (calendar, time) = Calendar("""[{"stringID":"w","repeatType":"week","repeatNumber":1,"repeatWeekDays":[6,7]}]""");
        At(time, Server(y, m, d, hour));
        Assert.Equal(on, calendar.IsEventStageActive("ev", "w"));
        Assert.Equal(on ? "w" : null, calendar.GetActiveEventStage("ev")?.stringID);
    }

    [Fact]
    public void WeekStageWithACycleSkipsOddWeeks()
    {
        // All seven weekdays are listed, so only the week cycle decides. Counted from the start, 5
        // March is in week one, 12 March in week two and 19 March in week three, giving on, off,
        // on.
        var (calendar, time) = Calendar("""[{"stringID":"w","repeatType":"week","repeatNumber":2,"repeatWeekDays":[1,2,3,4,5,6,7]}]""");
        At(time, Server(2025, 3, 5));
        Assert.True(calendar.IsEventStageActive("ev", "w"));
        At(time, Server(2025, 3, 12));
        Assert.False(calendar.IsEventStageActive("ev", "w"));
        Assert.Equal(TimeSpan.Zero, calendar.GetEvetStageTimeLeft("ev", "w"));
        At(time, Server(2025, 3, 19));
        Assert.True(calendar.IsEventStageActive("ev", "w"));
    }

    [Theory]
    [InlineData(2025, 3, 10, true)]
    [InlineData(2025, 3, 11, false)] // not the month day
    [InlineData(2025, 4, 10, false)] // off month of the cycle
    [InlineData(2025, 5, 10, true)]
    [InlineData(2026, 1, 10, true)]  // m = 13: (13 - 3 + 1) mod 2 = 1
    public void MonthStageEverySecondMonth(int y, int m, int d, bool on)
    {
        // Months are counted from the start month: March is 1, April 2, May 3, and with a cycle of
        // 2 the odd ones are on. The year is included, so January 2026 counts as month 13 and not
        // as month 1.
        var (calendar, time) = Calendar("""[{"stringID":"m","repeatType":"month","repeatNumber":2,"repeatMonthDay":10}]""");
        At(time, Server(y, m, d));
        Assert.Equal(on, calendar.IsEventStageActive("ev", "m"));
    }

    [Fact]
    public void EventBoundsAreExclusive()
    {
        var end = Start.AddDays(2).ToUnixTimeSeconds();
        var (calendar, time) = Calendar("""[]""", infinite: false, end: end);
        // The start second itself is outside the event and one second later is inside; the end
        // second is outside again.
        At(time, Start);
        Assert.False(calendar.IsEventActive("ev"));
        Assert.Equal(TimeSpan.Zero, calendar.GetEvetTimeLeft("ev"));
        At(time, Start.AddSeconds(1));
        Assert.True(calendar.IsEventActive("ev"));
        Assert.Single(calendar.GetActiveEvents());
        Assert.Equal(TimeSpan.FromDays(2) - TimeSpan.FromSeconds(1), calendar.GetEvetTimeLeft("ev"));
        At(time, DateTimeOffset.FromUnixTimeSeconds(end));
        Assert.False(calendar.IsEventActive("ev"));
        Assert.Empty(calendar.GetActiveEvents());
    }

    [Fact]
    public void AnEndlessEventHasTheLargestTimeLeft()
    {
        var (calendar, time) = Calendar("""[]""");
        At(time, Start.AddDays(1));
        // An endless event ignores its endDate of 0 and reports the largest span, while an unknown
        // event reports zero.
        Assert.Equal(TimeSpan.MaxValue, calendar.GetEvetTimeLeft("ev"));
        Assert.Equal(TimeSpan.Zero, calendar.GetEvetTimeLeft("other"));
    }

    [Fact]
    public void AWeeklyStageAt2330ServerTimeHasHalfAnHourLeft()
    {
        // The weekly stage lists only Saturday, so it ends at the next server midnight, 30 minutes
        // after 23:30. The daily stage has no gap between its days, so its time left runs to the
        // end of the event.
        var (calendar, time) = Calendar("""[{"stringID":"w","repeatType":"week","repeatWeekDays":[6]},{"stringID":"d","repeatType":"day"}]""",
            infinite: false, end: Server(2025, 6, 1).ToUnixTimeSeconds());
        At(time, Server(2025, 3, 8, 23, 30));
        Assert.Equal(TimeSpan.FromMinutes(30), calendar.GetEvetStageTimeLeft("ev", "w"));
        Assert.Equal(Server(2025, 6, 1) - Server(2025, 3, 8, 23, 30), calendar.GetEvetStageTimeLeft("ev", "d"));
        At(time, Server(2025, 3, 9, 0, 30));
        Assert.Equal(TimeSpan.Zero, calendar.GetEvetStageTimeLeft("ev", "w"));
    }

    [Fact]
    public void StagesFromTheTableCoverTheWholeDayAndOtherTypesAreAlwaysOn()
    {
        // No hours are given, so both bounds read as 0, which means the whole day and not an empty
        // window; the clock stands at exactly midnight to show it. A missing repeatType behaves
        // like "always".
        var (calendar, time) = Calendar("""[{"stringID":"a","repeatType":"always","data":{"x":1}},{"stringID":"b"}]""");
        At(time, Server(2025, 3, 4, 0, 0));
        var item = calendar.GetItem("ev")!;
        Assert.Equal((0, 0), (item.stages[0].minHour, item.stages[0].maxHour));
        Assert.True(calendar.IsEventStageActive("ev", "a"));
        Assert.True(calendar.IsEventStageActive("ev", "b"));
        // Whole numbers in free-form data are read as long.
        Assert.Equal(1L, item.data!["k"]);
        Assert.Equal(1L, item.stages[0].data!["x"]);
        Assert.Null(item.stages[1].data);
        Assert.False(calendar.IsEventStageActive("ev", "missing"));
        // A null event is answered with false instead of an exception.
        Assert.False(calendar.IsEventStageActive(null, item.stages[0]));
    }

    [Fact]
    public void AHourWindowIsJudgedInTheServerZone()
    {
        var (calendar, time) = Calendar("""[]""");
        var item = calendar.GetItem("ev")!;
        // The window includes its first hour and excludes its last: 10:00 is on, 12:00 is off. In
        // UTC the first check would be at 07:00, outside the window.
        var stage = new TavrixTableCalendarItemStage { minHour = 10, maxHour = 12 };
        At(time, Server(2025, 3, 4, 10, 0)); // 07:00 UTC
        Assert.True(calendar.IsEventStageActive(item, stage));
        At(time, Server(2025, 3, 4, 12, 0));
        Assert.False(calendar.IsEventStageActive(item, stage));
    }

    [Fact]
    public void ADisposedManagerAnswersNothing()
    {
        var (calendar, time) = Calendar("""[{"stringID":"a"}]""");
        At(time, Start.AddDays(1));
        Assert.True(calendar.IsEventActive("ev"));
        // After disposal, lookups answer null, false or an empty list instead of throwing, even
        // for an event that was active a moment before.
        calendar.Dispose();
        Assert.Null(calendar.GetItem("ev"));
        Assert.False(calendar.IsEventActive("ev"));
        Assert.Empty(calendar.GetActiveEvents());
        Assert.Null(calendar.GetActiveEventStage("ev"));
    }

    /// <summary>
    /// Calendar rows are read strictly: a number among the stages or a null in the list fails the
    /// whole read instead of being skipped.
    /// </summary>
    [Theory]
    [InlineData("""{"list":[{"stages":[3]}]}""")]
    [InlineData("""{"list":[null]}""")]
    public void BadCalendarElementsFailTheReading(string json) =>
        Assert.ThrowsAny<Exception>(() => TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableCalendarItem>), new Dictionary<int, TavrixTableCalendarItem>(), json));

    [Fact]
    public void DatesAfter2038AreKeptWhole()
    {
        // The start is 2,208,988,800 seconds, above the int maximum of 2,147,483,647, so the dates
        // must stay long all the way from the JSON to the time calculation.
        var start = new DateTimeOffset(2040, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        var end = new DateTimeOffset(2040, 2, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        var (calendar, time) = Calendar("""[]""", infinite: false, end: end, start: start);
        Assert.Equal(start, calendar.GetItem("ev")!.startDate);
        At(time, new DateTimeOffset(2040, 1, 31, 0, 0, 0, TimeSpan.Zero));
        Assert.True(calendar.IsEventActive("ev"));
        Assert.Equal(TimeSpan.FromDays(1), calendar.GetEvetTimeLeft("ev"));
    }
}
