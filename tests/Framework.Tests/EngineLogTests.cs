/*
 * Checks what reaches subscribers of the static EngineLog.MessageReceived event. Each test
 * attaches a handler that collects lines into a local list, makes the code under test log
 * something, and asserts on the list. The event and the stack trace mode are static, so each test
 * undoes its changes in a finally block; otherwise they would carry over into later tests.
 */
using Engine.Logging;
using Framework.Container;

namespace Framework.Tests;

public class EngineLogTests
{
    [Fact]
    public void FrameworkLinesReachTheEngineLogWithTimeAndCategory()
    {
        var lines = new List<(string Message, LogType Type)>();
        LogMessageHandler handler = (m, _, t) =>
        {
            // The list is locked here and at the asserts because a message may be raised from
            // another thread.
            lock (lines)
                lines.Add((m, t));
        };
        EngineLog.MessageReceived += handler;
        try
        {
            new DIService().GenerateContainer(false);
            var logger = EngineLoggerFactory.Default.CreateLogger("EngineLogTests.Category");
            Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(logger, "careful {0}", 1);
            lock (lines)
            {
                Assert.Contains(lines, l => l.Type == LogType.Log &&
                    l.Message.EndsWith("[DIContainer] <color=green> New scope has been created with ID: 0</color>"));
                // Anchored at both ends, so the pattern covers the whole message: time stamp,
                // category, then the text with {0} already replaced by 1.
                Assert.Contains(lines, l => l.Type == LogType.Warning &&
                    System.Text.RegularExpressions.Regex.IsMatch(l.Message,
                        @"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} UTC\] \[EngineLogTests\.Category\] careful 1$"));
            }
        }
        finally
        {
            EngineLog.MessageReceived -= handler;
        }
    }

    /// <summary>
    /// Two modes are needed: a logger that finished by setting one fixed mode would pass with a
    /// single row.
    /// </summary>
    [Theory]
    [InlineData(StackTraceMode.Full)]
    [InlineData(StackTraceMode.None)]
    public void NoStackLoggerRestoresTheInfoStackTraceMode(StackTraceMode mode)
    {
        var before = EngineLog.GetStackTraceMode(LogType.Log);
        var stacks = new List<string>();
        LogMessageHandler handler = (m, stack, _) =>
        {
            if (m.Contains("[NoStackTest] {plain}"))
                lock (stacks)
                    stacks.Add(stack);
        };
        EngineLog.MessageReceived += handler;
        try
        {
            EngineLog.SetStackTraceMode(LogType.Log, mode);
            NoStackLoggerFactory.CreateLogger("NoStackTest").Log("{plain}");
            Assert.Equal(mode, EngineLog.GetStackTraceMode(LogType.Log));
            // Single also fails when the line arrived twice or not at all. The stack is empty even
            // in the Full row, and the braces of {plain} come through untouched.
            lock (stacks)
                Assert.Equal("", Assert.Single(stacks));
        }
        finally
        {
            EngineLog.MessageReceived -= handler;
            EngineLog.SetStackTraceMode(LogType.Log, before);
        }
    }
}
