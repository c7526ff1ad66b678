/*
 * Covers helpers that need no scene: tolerant dictionary reads, timestamps, task wrappers, text
 * file loading and the logger. Time-dependent code is given a fake clock, so delays and log lines
 * come out the same on each run. The logging tests send messages through a logger into
 * CapturingConsole and compare the finished lines, while file tests work in a temporary folder
 * that they delete afterwards.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Framework.Tests;

public class DictionaryUtilityTests
{
    /// <summary>
    /// Numbers count as true when they are not zero, and text may be a number or a Boolean word
    /// with spaces around it.
    /// </summary>
    public static TheoryData<object?, bool> BoolCases => new()
    {
        { 1, true }, { "1", true }, { 2.5, true }, { "True", true }, { " false ", false },
        { 0, false }, { "0", false }, { true, true }, { 0.0, false },
    };

    [Theory]
    [MemberData(nameof(BoolCases))]
    public void GetValueBool(object? stored, bool expected)
    {
        var map = new Dictionary<string, object?> { ["k"] = stored };
        // The default is the opposite of the expected value, so falling back to it by mistake
        // fails the test.
        Assert.Equal(expected, DictionaryUtility.GetValue(map, "k", !expected));
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("")]
    [InlineData(null)]
    public void GetValueBoolFallsBackToDefault(string? stored)
    {
        var map = new Dictionary<string, object?> { ["k"] = stored };
        // Asked with both defaults, since a single one could agree with a wrongly converted value
        // by chance.
        Assert.True(DictionaryUtility.GetValue(map, "k", true));
        Assert.False(DictionaryUtility.GetValue(map, "k", false));
    }

    /// <summary>
    /// Fractions round to the nearest even number at the midpoint, so 2.5 gives 2 and 3.5 gives 4.
    /// Unreadable text, a list, null and a number too large for int all give the default -1.
    /// </summary>
    public static TheoryData<object?, int> IntCases => new()
    {
        { 5L, 5 }, { "12", 12 }, { 2.5, 2 }, { 3.5, 4 }, { true, 1 },
        { "abc", -1 }, { new List<object>(), -1 }, { null, -1 }, { long.MaxValue, -1 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void GetValueInt(object? stored, int expected)
    {
        var map = new Dictionary<string, object?> { ["k"] = stored };
        Assert.Equal(expected, DictionaryUtility.GetValue(map, "k", -1));
    }

    [Fact]
    public void GetValueTextKeepsStoredNullAndWritesNumbersInvariantly()
    {
        var map = new Dictionary<string, object?> { ["n"] = null, ["d"] = 2.5, ["b"] = true };
        // A key stored with null counts as present for a type that can hold null, so the default
        // is used only for a missing key or a missing map.
        Assert.Null(DictionaryUtility.GetValue<string?>(map, "n", "default"));
        // The decimal point must not depend on the machine's culture, or this would read "2,5" on
        // some systems.
        Assert.Equal("2.5", DictionaryUtility.GetValue<string?>(map, "d", null));
        Assert.Equal("True", DictionaryUtility.GetValue<string?>(map, "b", null));
        Assert.Equal("default", DictionaryUtility.GetValue<string?>(map, "missing", "default"));
        Assert.Equal("default", DictionaryUtility.GetValue<string?>(null, "n", "default"));
    }

    [Fact]
    public void TryGetValueReportsFailureWithEmptyValue()
    {
        var map = new Dictionary<string, object?> { ["s"] = "x", ["n"] = null };
        Assert.False(DictionaryUtility.TryGetValue<int>(map, "s", out var v));
        Assert.Equal(0, v);
        // Null cannot become an int, so this fails, while the same entry read as object succeeds
        // with null.
        Assert.False(DictionaryUtility.TryGetValue<int>(map, "n", out _));
        Assert.True(DictionaryUtility.TryGetValue<object?>(map, "n", out var o));
        Assert.Null(o);
    }

    [Fact]
    public void MergeIsShallow()
    {
        var inner = new Dictionary<string, object?> { ["x"] = 1 };
        var source = new Dictionary<string, object?> { ["a"] = 1, ["b"] = inner };
        var destination = new Dictionary<string, object?>
        {
            ["b"] = new Dictionary<string, object?> { ["y"] = 2 }, ["c"] = 3,
        };
        DictionaryUtility.Merge(destination, source);
        // Existing keys keep their position when overwritten and new ones follow, so "a" comes
        // last although the source lists it first.
        Assert.Equal(new[] { "b", "c", "a" }, destination.Keys);
        // The nested dictionary is replaced by the source's own instance, not combined with it, so
        // the old "y" entry is gone.
        Assert.Same(inner, destination["b"]);
        Assert.Equal(3, destination["c"]);
    }

    [Fact]
    public void Timestamps()
    {
        Assert.Equal(1, TimestampUtil.GetTimestamp(new DateTime(1970, 1, 1, 0, 0, 1, 999, DateTimeKind.Utc)));
        // Fractions are cut toward zero: 1.999 seconds gives 1, and -1.5 gives -1 where rounding
        // down would give -2.
        Assert.Equal(-1, TimestampUtil.GetTimestamp(TimestampUtil.UnixEpoch.AddSeconds(-1.5)));
        var epoch = TimestampUtil.UtcDateTimeFromTimestamp(0);
        Assert.Equal(TimestampUtil.UnixEpoch, epoch);
        Assert.Equal(DateTimeKind.Utc, epoch.Kind);
        Assert.Throws<ArgumentOutOfRangeException>(() => TimestampUtil.UtcDateTimeFromTimestamp(long.MaxValue));
    }
}

public class TaskUtilityTests
{
    // Waits for work certain to run; only a hang meets it, however busy the machine.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task RunAndDelayOnVirtualTime()
    {
        Assert.Equal(42, await AlterTask.Run(() => 42));
        var time = new FakeTimeProvider();
        var delay = AlterTask.Delay(TimeSpan.FromSeconds(5), time);
        // The fake clock stands still until advanced, so the delay cannot have ended here however
        // slow the machine is.
        Assert.False(delay.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(5));
        await delay.WaitAsync(HangGuard);
    }

    [Fact]
    public async Task DelayCancelledEndsWithCancellation()
    {
        using var cts = new CancellationTokenSource();
        // A full minute, so that the delay can end early only through the cancellation.
        var delay = AlterTask.Delay(60_000, cts.Token);
        cts.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => delay);
    }

    [Fact]
    public async Task RunAndForgetSkipsCancelledAndRunsOtherwise()
    {
        var ran = new TaskCompletionSource();
        AlterTask.RunAndForget(() => ran.TrySetResult());
        await ran.Task.WaitAsync(HangGuard);

        var cancelled = false;
        AlterTask.RunAndForget(() => cancelled = true, new CancellationToken(true));
        // A short real wait gives a wrongly started action the chance to run before the flag is
        // checked.
        await Task.Delay(20);
        Assert.False(cancelled);
    }

    [Fact]
    public async Task SemaphoreIsAOneAtATimeGate()
    {
        using var gate = new AlterSemaphore(1, 1);
        await gate.WaitAsync();
        // A timeout of zero returns at once, and the only slot is taken, so the answer is false.
        Assert.False(await gate.WaitAsync(0));
        gate.Release();
        // The slot is already free again, and a further release would exceed the maximum of 1.
        Assert.Throws<SemaphoreFullException>(() => gate.Release());
    }

    [Fact]
    public async Task TextFileLoaderReadsWithOrWithoutBom()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var bom = Path.Combine(dir.FullName, "bom.txt");
            await File.WriteAllTextAsync(bom, "héllo", new System.Text.UTF8Encoding(true));
            var loader = new TextFileLoader();
            // Equality also shows that the byte order mark was removed, as it would otherwise lead
            // the text.
            Assert.Equal("héllo", await loader.ReadTextFromFile(bom));
            Assert.Null(await loader.ReadTextFromFile(Path.Combine(dir.FullName, "missing.txt")));
            Assert.Null(await loader.ReadTextFromStreamingAssets(Path.Combine(dir.FullName, "missing.txt")));
            Assert.Equal("héllo", await loader.ReadTextFromStreamingAssets(bom));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}

public sealed class CapturingConsole : ILogConsole
{
    public List<(LogChannel Channel, string Line)> Lines { get; } = new();

    public List<Exception> Exceptions { get; } = new();

    public void Write(LogChannel channel, string line)
    {
        // Locks the list itself, so lines written from several threads do not corrupt it.
        lock (Lines)
            Lines.Add((channel, line));
    }

    public void WriteException(Exception exception)
    {
        lock (Exceptions)
            Exceptions.Add(exception);
    }
}

public class LoggingTests
{
    private static (EngineLogger, CapturingConsole) Make(string category = "Cat")
    {
        // A fixed clock with 89 milliseconds makes the whole line predictable and shows the
        // padding to .089.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 89, TimeSpan.Zero));
        var console = new CapturingConsole();
        return (new EngineLogger(category, console, time), console);
    }

    /// <summary>
    /// Critical goes to the warning channel, not to the error channel, so the mapping does not
    /// follow severity.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Trace, LogChannel.Info)]
    [InlineData(LogLevel.Debug, LogChannel.Info)]
    [InlineData(LogLevel.Information, LogChannel.Info)]
    [InlineData(LogLevel.Warning, LogChannel.Warning)]
    [InlineData(LogLevel.Critical, LogChannel.Warning)]
    [InlineData(LogLevel.Error, LogChannel.Error)]
    public void LevelsGoToTheirChannelWithTimeAndCategory(LogLevel level, LogChannel channel)
    {
        var (logger, console) = Make();
        logger.Log(level, "value {V}", 3);
        var (c, line) = Assert.Single(console.Lines);
        Assert.Equal(channel, c);
        Assert.Equal("[2026-03-04 05:06:07.089 UTC] [Cat] value 3", line);
    }

    /// <summary>
    /// The tag is recognised only with its closing bracket: "[Category]" begins like "[Cat" but is
    /// another tag, so the category is still put in front.
    /// </summary>
    [Theory]
    [InlineData("[Cat]: shown", "[2026-03-04 05:06:07.089 UTC] [Cat]: shown")]
    [InlineData("[Cat] shown", "[2026-03-04 05:06:07.089 UTC] [Cat] shown")]
    [InlineData("[Category] shown", "[2026-03-04 05:06:07.089 UTC] [Cat] [Category] shown")]
    public void AMessageThatCarriesItsClassTagGetsItOnce(string message, string expected)
    {
        var (logger, console) = Make();
        logger.LogInformation(message);
        Assert.Equal(expected, Assert.Single(console.Lines).Line);
    }

    [Fact]
    public void ErrorWithExceptionWritesOnlyTheException()
    {
        var (logger, console) = Make();
        var boom = new InvalidOperationException("boom");
        // The text passed along with the exception is dropped, and the console receives the same
        // exception object.
        logger.LogError(boom, "ignored");
        Assert.Empty(console.Lines);
        Assert.Same(boom, Assert.Single(console.Exceptions));
    }

    [Fact]
    public void NoneWritesNothing()
    {
        var (logger, console) = Make("");
        Assert.False(logger.IsEnabled(LogLevel.None));
        Assert.True(logger.IsEnabled(LogLevel.Trace));
        logger.Log(LogLevel.None, "x");
        Assert.Empty(console.Lines);
        logger.LogInformation("y");
        // An empty category still prints its brackets, so the line keeps its shape.
        Assert.EndsWith(" [] y", console.Lines[0].Line);
    }

    [Fact]
    public void ExtensionLogsAtTraceAndKeepsBracesWithoutArguments()
    {
        var (logger, console) = Make();
        // Without arguments the text must not be read as a template, or the braces would be
        // treated as a placeholder.
        logger.Log("{not a template}");
        logger.Log("a {0} b {1}", 1, "two");
        Assert.EndsWith("[Cat] {not a template}", console.Lines[0].Line);
        Assert.EndsWith("[Cat] a 1 b two", console.Lines[1].Line);
        new NoStackLogger(logger).Log("{braces}");
        Assert.EndsWith("[Cat] {braces}", console.Lines[2].Line);
    }

    [Fact]
    public void SharedFactoryIsStableAndASecondFactoryStaysSeparate()
    {
        var shared = EngineLoggerFactory.Default;
        Assert.Same(shared, EngineLoggerFactory.Default);
        // Creating and disposing a separate factory must neither replace nor close the shared one,
        // which is checked again afterwards.
        using (var other = new EngineLoggerFactory())
            Assert.IsType<EngineLogger>(other.CreateLogger("x"));
        Assert.Same(shared, EngineLoggerFactory.Default);
        // The generic overload uses the full type name with its namespace as the category.
        Assert.Equal("Framework.Tests.LoggingTests",
            ((EngineLogger)shared.CreateLogger<LoggingTests>()).CategoryName);
    }
}
