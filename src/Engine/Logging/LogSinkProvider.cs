/*
 * Routes Microsoft.Extensions.Logging calls into EngineLog, with one class acting as both provider
 * and factory. Each logger it creates keeps a reference to it and reads MinimumLevel on every
 * call, so changing the level also affects loggers already handed out.
 */
using Microsoft.Extensions.Logging;

namespace Engine.Logging;

/// <summary>
/// Microsoft.Extensions.Logging provider over <see cref="EngineLog"/>: Trace to Information become Log
/// lines, Warning a Warning, Error and Critical an Error (or an Exception line when an exception is given).
/// Each line reads "[category] message".
/// </summary>
public sealed class LogSinkProvider : ILoggerProvider, ILoggerFactory
{
    public static LogSinkProvider Shared { get; } = new();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Trace;

    public ILogger CreateLogger(string categoryName) => new LogSinkLogger(categoryName ?? "", this);

    public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException("The engine log sink has no further providers.");

    public void Dispose()
    {
    }
}

internal sealed class LogSinkLogger(string category, LogSinkProvider owner) : ILogger
{
    private readonly string _scope = "[" + category + "]";

    /// <summary>
    /// Scope state is discarded and never reaches the output; a using statement accepts the null.
    /// </summary>
    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    /// <summary>
    /// None is the highest LogLevel value, so the comparison alone would let it through.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= owner.MinimumLevel;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Checked again because a caller may log without asking IsEnabled first; the formatter
        // runs only for lines that pass.
        if (!IsEnabled(logLevel))
        {
            return;
        }

        var text = _scope + " " + formatter(state, exception);
        switch (logLevel)
        {
            case LogLevel.Warning:
                EngineLog.Write(LogType.Warning, text);
                break;
            case LogLevel.Error or LogLevel.Critical:
                EngineLog.Write(LogType.Error, exception == null ? text : text + " " + exception);
                break;
            default:
                // Trace, Debug and Information land here.
                EngineLog.Write(LogType.Log, exception == null ? text : text + " " + exception);
                break;
        }
    }
}
