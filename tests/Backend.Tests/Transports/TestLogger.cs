using Microsoft.Extensions.Logging;

namespace Backend.Tests.Transports;

/// <summary>Keeps every rendered line, for asserting on log output.</summary>
internal sealed class ListLogger : ILogger
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public bool Contains(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines) _lines.Add(formatter(state, exception));
    }
}

/// <summary>Runs main-thread work at once on the calling thread, counting the hand-overs.</summary>
internal sealed class InlineRunner(Action? onRun = null) : Framework.IMainThreadRunner
{
    public void RunInMainThread(Action action)
    {
        onRun?.Invoke();
        try { action(); }
        catch (Exception) { /* like the real runner: a failing action is not the caller's problem */ }
    }
}
