/*
 * Checks store helpers with hand-built inputs and no running store client. The statistic, language
 * and image tests work only on values they create. The debug test swaps a static logger for a list
 * and puts it back afterwards.
 */
using Game.Services.Platform;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Services;

/// <summary>The desktop store build's statistics, language codes, texture flip and debug commands, without the store SDK.</summary>
public sealed class DesktopStoreTests
{
    [Fact]
    public void A_limited_statistic_stops_at_its_maximum_and_says_so_once()
    {
        // The arguments are name, maximum and starting value. Starting at 3 of 3, neither Increase
        // nor SetValue(1) moves the value, and no event is raised.
        var full = new SteamLimitedIntStat("wins", 3, 3);
        var reachedFull = 0;
        full.ReachedLimitEvent += _ => reachedFull++;
        full.Increase();
        full.SetValue(1);
        Assert.Equal((3, 0, true), (full.Value, reachedFull, full.CheckIsMax()));

        var below = new SteamLimitedIntStat("wins", 3, 2);
        var reached = new List<string>();
        below.ReachedLimitEvent += reached.Add;
        // The first step goes from 2 to 3 and raises the event; the second step and AddValue(5)
        // leave 3 in place silently.
        below.Increase();
        below.Increase();
        below.AddValue(5);
        Assert.Equal(3, below.Value);
        Assert.Equal(["wins"], reached);
    }

    [Theory]
    [InlineData("russian", "ru")]
    [InlineData("ukrainian", "uk")]
    [InlineData("klingon", "en")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    // The lookup is exact.
    [InlineData("German", "en")]
    public void A_store_language_name_gives_its_two_letter_code(string? name, string code) => Assert.Equal(code, SteamLanguageConverter.GetLanguageCode(name));

    /// <summary>
    /// The image is 1 wide and 2 high with four bytes per pixel, so a row is four bytes. Rows trade
    /// places while the bytes inside each keep their order.
    /// </summary>
    [Fact]
    public void Flipping_an_image_swaps_its_rows() =>
        Assert.Equal([5, 6, 7, 8, 1, 2, 3, 4], TextureUtils.FlipTextureBytesVertically(1, 2, [1, 2, 3, 4, 5, 6, 7, 8]));

    [Fact]
    public void Without_the_store_sdk_nothing_starts_and_the_debug_reset_only_says_so()
    {
        var lines = new List<string>();
        var logger = new ListLogger(lines);
        SteamWVDebugService.Logger = logger;
        try
        {
            var debug = new SteamWVDebugService(null!, new SteamWVCommonService(null!));
            debug.ResetBinding();
            debug.ResetAllStatsAndAchievements();
        }
        finally
        {
            // The logger is static, so it is restored even when a call above throws.
            SteamWVDebugService.Logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        }
        Assert.Equal(["<color=blue>[SteamDebugService]</color> Reset all steam stats"], lines);
        Assert.False(SteamManager.Initialized);
    }

    private sealed class ListLogger(List<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Keeps the formatted text and drops the level, so the test compares whole messages.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Add(formatter(state, exception));
    }
}
