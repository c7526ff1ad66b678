using LocalBackend.Accounts;
using Microsoft.Extensions.Time.Testing;

namespace LocalBackend.Tests.Accounts;

/// <summary>The per-source limit table: bounded by its cap whether or not windows expired, and never closed to a new source.</summary>
public sealed class SourceRateLimitTests
{
    private const int Cap = SourceRateLimit.MaxSources;

    // Sources past the cap with no window expired (the window is an hour and the clock stands): the table stays at
    // its cap, the newest source is counted, and each of them still had its event.
    [Theory]
    [InlineData(Cap - 1)]
    [InlineData(Cap)]
    [InlineData(Cap + 1)]
    [InlineData(Cap + 500)]
    public void The_table_never_grows_past_its_cap(int sources)
    {
        var limit = new SourceRateLimit(new RateLimit(1, TimeSpan.FromHours(1)), new FakeTimeProvider());
        for (var i = 0; i < sources; i++) Assert.True(limit.TryTake("s" + i), "source " + i + " was held back");
        Assert.Equal(Math.Min(sources, Cap), limit.SourceCount);
        // The newest source's window is kept: its second event waits for the window.
        Assert.False(limit.TryTake("s" + (sources - 1)));
        Assert.InRange(limit.SourceCount, 0, Cap);
    }

    // Events of one source in one window: exactly the limit passes, one more does not, and the next window opens again.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(10, 3)]
    public void A_source_has_exactly_its_events_per_window(int count, int amount)
    {
        var time = new FakeTimeProvider();
        var limit = new SourceRateLimit(new RateLimit(count, TimeSpan.FromMinutes(1)), time);
        var taken = 0;
        while (limit.TryTake("a", amount)) taken += amount;
        Assert.Equal(count / amount * amount, taken);
        Assert.True(limit.TryTake("b", amount));
        time.Advance(TimeSpan.FromSeconds(59));
        Assert.False(limit.TryTake("a", amount));
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(limit.TryTake("a", amount));
    }
}
