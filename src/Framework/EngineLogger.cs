/*
 * Connects the standard logging interfaces to the application log. A logger comes from
 * EngineLoggerFactory, usually the shared Default, through its provider; EngineLogger then formats
 * each message and picks a console channel by level. The extension methods add plain-text logging
 * that skips template parsing. NoStackLogger builds on them and switches off stack traces around
 * each write. Shared state is the static factory instance and the static stack trace mode.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Framework;

/// <summary>Logger that writes "[time UTC] [category] message" lines to the application log.</summary>
public sealed class EngineLogger : ILogger
{
    private readonly string _categoryName;
    /// <summary>
    /// Built once, as it serves both as the prefix and as the test for messages that already carry
    /// it.
    /// </summary>
    private readonly string _scopeString;
    private readonly ILogConsole _console;
    private readonly TimeProvider _timeProvider;

    public EngineLogger(string categoryName)
        : this(categoryName, LogConsole.Forwarder, TimeProvider.System)
    {
    }

    /// <summary>
    /// Takes the console and clock from outside, so output and timestamps can be controlled.
    /// </summary>
    public EngineLogger(string categoryName, ILogConsole console, TimeProvider timeProvider)
    {
        _categoryName = categoryName ?? string.Empty;
        _scopeString = "[" + _categoryName + "]";
        _console = console;
        _timeProvider = timeProvider;
    }

    public string CategoryName => _categoryName;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter)
    {
        // LogLevel.None matches no case, so nothing is written, in line with IsEnabled.
        switch (logLevel)
        {
            case LogLevel.Trace:
            case LogLevel.Debug:
            case LogLevel.Information:
                _console.Write(LogChannel.Info, Format(state, exception, formatter));
                break;
            case LogLevel.Warning:
            case LogLevel.Critical:
                _console.Write(LogChannel.Warning, Format(state, exception, formatter));
                break;
            case LogLevel.Error:
                // With an exception present the formatter does not run, and the exception object
                // itself goes to the console.
                if (exception != null)
                    _console.WriteException(exception);
                else
                    _console.Write(LogChannel.Error, Format(state, null, formatter));
                break;
        }
    }

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    /// <summary>
    /// Scopes are not tracked; a using statement accepts the null.
    /// </summary>
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    private string Format<TState>(TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var message = formatter(state, exception);
        // The invariant culture matters because ":" in a format string stands for the culture's
        // own time separator.
        var time = "[" + _timeProvider.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff",
            CultureInfo.InvariantCulture) + " UTC]";
        // Messages that already carry their class tag ("[PopupFactoryService]: ...") get it once.
        return message.StartsWith(_scopeString, StringComparison.Ordinal)
            ? time + " " + message
            : string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", time, _scopeString, message);
    }
}

/// <summary>Provider of <see cref="EngineLogger"/>s; a new logger per call.</summary>
public sealed class EngineLoggerProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new EngineLogger(categoryName);

    public void Dispose()
    {
    }
}

/// <summary>Logger factory over <see cref="EngineLoggerProvider"/>, with one shared instance.</summary>
public sealed class EngineLoggerFactory : ILoggerFactory
{
    /// <summary>
    /// The factory behind Default; null before the first one is constructed and again after that
    /// one is disposed.
    /// </summary>
    private static EngineLoggerFactory? s_instance;
    private ILoggerProvider? _provider;
    private readonly EventHandler _quitHandler;

    public EngineLoggerFactory()
    {
        // Sets the shared instance only if there is none, so the first factory constructed becomes
        // Default, even when made directly with new. Later ones leave it alone.
        Interlocked.CompareExchange(ref s_instance, this, null);
        // Kept in a field because unsubscribing in Dispose needs an equal delegate; a second
        // lambda written there would not match.
        _quitHandler = (_, _) => Dispose();
        AppDomain.CurrentDomain.ProcessExit += _quitHandler;
    }

    /// <summary>The shared factory; created on first read.</summary>
    public static EngineLoggerFactory Default => s_instance ?? new EngineLoggerFactory();

    public ILogger CreateLogger(string categoryName)
    {
        _provider ??= new EngineLoggerProvider();
        return _provider.CreateLogger(categoryName);
    }

    public ILogger CreateLogger<T>() => CreateLogger(typeof(T).FullName ?? typeof(T).Name);

    public void AddProvider(ILoggerProvider provider)
    {
        // One provider only: the application log.
    }

    public void Dispose()
    {
        // Clears the shared slot only if this factory holds it, so disposing another factory
        // leaves Default intact. The next read of Default then builds a new one. Loggers already
        // handed out keep working, as they hold no reference to the factory.
        Interlocked.CompareExchange(ref s_instance, null, this);
        AppDomain.CurrentDomain.ProcessExit -= _quitHandler;
        _provider?.Dispose();
    }
}

public static class LoggerExtension
{
    /// <summary>Writes a finished text at a level, without template parsing (braces stay as they are).</summary>
    public static void LogText(this ILogger logger, LogLevel level, string text) =>
        logger.Log(level, default, text, null, static (s, _) => s);

    /// <summary>Logs a message template at trace level; without arguments the text is written as is.</summary>
    public static void Log(this ILogger logger, string message, params object?[] args)
    {
        // Without arguments a text such as "{id}" must not be treated as a template, so it takes
        // the plain route. EngineLogger sends trace level to its Info channel.
        if (args.Length == 0)
            logger.LogText(LogLevel.Trace, message);
        else
            logger.Log(LogLevel.Trace, message, args);
    }
}

public interface ISimpleLogger
{
    void Log(string text);
}

/// <summary>Writes plain info lines (no stack trace) for one service.</summary>
public sealed class NoStackLogger : ISimpleLogger
{
    private readonly ILogger _logger;

    public NoStackLogger(string serviceName) => _logger = EngineLoggerFactory.Default.CreateLogger(serviceName);

    internal NoStackLogger(ILogger logger) => _logger = logger;

    public void Log(string text)
    {
        // Remembers the current mode so the finally block can put it back even if the write
        // throws. The mode is static, so it applies beyond this logger and is held at None only
        // for the one write.
        var mode = Engine.Logging.EngineLog.GetStackTraceMode(Engine.Logging.LogType.Log);
        Engine.Logging.EngineLog.SetStackTraceMode(Engine.Logging.LogType.Log, Engine.Logging.StackTraceMode.None);
        try
        {
            _logger.Log(text);
        }
        finally
        {
            Engine.Logging.EngineLog.SetStackTraceMode(Engine.Logging.LogType.Log, mode);
        }
    }
}

public static class NoStackLoggerFactory
{
    public static ISimpleLogger CreateLogger(string serviceName) => new NoStackLogger(serviceName);
}
