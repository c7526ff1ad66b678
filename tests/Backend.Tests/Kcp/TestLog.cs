/*
 * Gathers log output in memory so that tests can search it or print it when an assertion fails.
 * Each logger it creates appends to the one shared queue, which takes lines from several threads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Backend.Tests.Kcp;

/// <summary>Collects every log line written through it (category, level, text).</summary>
public sealed class TestLog : ILoggerFactory, ILoggerProvider
{
    public readonly ConcurrentQueue<(string Category, LogLevel Level, string Text)> Lines = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void AddProvider(ILoggerProvider provider) { }
    /// <summary>
    /// Empty, so the lines stay readable after disposal.
    /// </summary>
    public void Dispose() { }

    public bool Has(LogLevel level, string fragment) => Lines.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));

    public override string ToString() => string.Join("\n", Lines.Select(l => $"{l.Level} {l.Category}: {l.Text}"));

    private sealed class Logger(TestLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Nothing is filtered, since tests also look for Trace lines.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue((category, logLevel, formatter(state, exception)));
    }
}
