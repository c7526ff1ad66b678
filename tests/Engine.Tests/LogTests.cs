/*
 * Checks that log calls and ILogger output reach EngineLog.MessageReceived with the right type,
 * text and stack. That event is static and shared with other tests, so each test opens a
 * LogCapture before it logs and puts a marker in its text to pick out its own lines.
 */
using Engine.Logging;
using Microsoft.Extensions.Logging;

namespace Engine.Tests;

public class LogTests
{
    [Fact]
    public void EveryLineReachesTheEventFromAnyThreadWithTypeAndStack()
    {
        using var capture = new LogCapture();
        var worker = new Thread(() => EngineLog.LogError("worker error c81f"));
        worker.Start();
        // Joining first makes sure the worker's line has been raised before the captured lines are
        // read.
        worker.Join();
        EngineLog.Log("plain c81f");
        EngineLog.LogWarning("warn c81f");
        EngineLog.LogException(new InvalidOperationException("ex c81f"));

        var lines = capture.Containing("c81f").ToList();
        Assert.Contains(lines, l => l.Type == LogType.Error && l.Message == "worker error c81f" && l.Stack.Length > 0);
        Assert.Contains(lines, l => l.Type == LogType.Log && l.Message == "plain c81f");
        Assert.Contains(lines, l => l.Type == LogType.Warning && l.Message == "warn c81f");
        Assert.Contains(lines, l => l.Type == LogType.Exception && l.Message.Contains("InvalidOperationException: ex c81f", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LogLevel.Trace, LogType.Log)]
    [InlineData(LogLevel.Debug, LogType.Log)]
    [InlineData(LogLevel.Information, LogType.Log)]
    [InlineData(LogLevel.Warning, LogType.Warning)]
    [InlineData(LogLevel.Error, LogType.Error)]
    [InlineData(LogLevel.Critical, LogType.Error)]
    public void LoggerLevelsMapToLineTypes(LogLevel level, LogType expected)
    {
        using var capture = new LogCapture();
        var logger = LogSinkProvider.Shared.CreateLogger("Cat");
        var marker = "level " + level + " 4e0a";
        // The marker goes in as a template argument, so the expected line also proves that the
        // template is formatted and the category put in front, as in "[Cat] level Error 4e0a".
        logger.Log(level, "{Marker}", marker);
        var line = Assert.Single(capture.Containing(marker));
        Assert.Equal(expected, line.Type);
        Assert.Equal("[Cat] " + marker, line.Message);
    }

    [Fact]
    public void NoneLevelWritesNothing()
    {
        var logger = LogSinkProvider.Shared.CreateLogger("Cat");
        Assert.False(logger.IsEnabled(LogLevel.None));
    }

    [Fact]
    public void HandlerThatLogsOrThrowsDoesNotBreakLogging()
    {
        using var capture = new LogCapture();
        // Reacts only to its own marker because other tests' lines reach it too. The nested line
        // carries the same marker, so unless the log guards against re-entry this handler would
        // call itself without end.
        LogMessageHandler bad = (m, _, _) =>
        {
            if (m.Contains("9a9a", StringComparison.Ordinal))
            {
                EngineLog.Log("nested 9a9a");
                throw new InvalidOperationException("handler");
            }
        };
        EngineLog.MessageReceived += bad;
        try
        {
            EngineLog.Log("outer 9a9a");
        }
        finally
        {
            // The event outlives the test, so a handler left attached would go on receiving lines
            // from later tests.
            EngineLog.MessageReceived -= bad;
        }

        Assert.Contains(capture.Lines, l => l.Message == "outer 9a9a");
    }
}
