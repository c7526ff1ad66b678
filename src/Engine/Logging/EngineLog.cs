using System.Diagnostics;

namespace Engine.Logging;

/// <summary>Kind of a log line, as the engine console names it ("Error", "Assert", "Warning", "Log", "Exception").</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>How much stack trace the console captures for one kind of line.</summary>
public enum StackTraceMode
{
    None = 0,
    ScriptOnly = 1,
    Full = 2,
}

/// <summary>Receives every log line; may run on any thread.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The engine console: the one process-wide log sink. Every line written here (by the engine, by the
/// <see cref="LogSinkProvider"/> loggers, or by game code) goes to the console writer and is raised on
/// <see cref="MessageReceived"/> on the writing thread, so capture code must be thread-safe.
/// </summary>
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Method names in a caller stack are best effort: a frame without one logs without it.")]
public static class EngineLog
{
    private static readonly object s_gate = new();
    private static readonly StackTraceMode[] s_modes =
    [
        StackTraceMode.ScriptOnly, // Error
        StackTraceMode.ScriptOnly, // Assert
        StackTraceMode.ScriptOnly, // Warning
        StackTraceMode.None, // Log: plain lines are frequent; capturing a trace for each is costly
        StackTraceMode.ScriptOnly, // Exception (the exception's own trace)
    ];

    [ThreadStatic] private static int t_depth;
    // Until set, the writers follow Console.Out and Console.Error, also when those are redirected later.
    private static TextWriter? s_out;
    private static TextWriter? s_error;
    private static bool s_outSet;
    private static bool s_errorSet;

    /// <summary>Raised for every line, on the thread that wrote it. Handler failures are written to the console and swallowed.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>Writer for Log and Warning lines (null: not written). Defaults to standard output.</summary>
    public static TextWriter? Out
    {
        get => s_outSet ? s_out : System.Console.Out;
        set
        {
            s_out = value;
            s_outSet = true;
        }
    }

    /// <summary>Writer for Error, Assert and Exception lines (null: not written). Defaults to standard error.</summary>
    public static TextWriter? ErrorOut
    {
        get => s_errorSet ? s_error : System.Console.Error;
        set
        {
            s_error = value;
            s_errorSet = true;
        }
    }

    public static StackTraceMode GetStackTraceMode(LogType type) => s_modes[Index(type)];

    public static void SetStackTraceMode(LogType type, StackTraceMode mode) => s_modes[Index(type)] = mode;

    public static void Log(string message) => Write(LogType.Log, message);

    public static void LogWarning(string message) => Write(LogType.Warning, message);

    public static void LogError(string message) => Write(LogType.Error, message);

    /// <summary>Writes the exception (type, message and its own stack trace) as an Exception line.</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var message = exception.GetType().FullName + ": " + exception.Message;
        var stack = GetStackTraceMode(LogType.Exception) == StackTraceMode.None ? "" : exception.ToString();
        Emit(LogType.Exception, message, stack);
    }

    /// <summary>Writes one line of the given kind, with a stack trace as the kind's mode asks.</summary>
    public static void Write(LogType type, string message)
    {
        message ??= "";
        var stack = GetStackTraceMode(type) switch
        {
            StackTraceMode.None => "",
            StackTraceMode.Full => new StackTrace(1, true).ToString(),
            _ => CallerStack(),
        };
        Emit(type, message, stack);
    }

    private static void Emit(LogType type, string message, string stack)
    {
        var writer = type is LogType.Log or LogType.Warning ? Out : ErrorOut;
        if (writer != null)
        {
            var prefix = type switch
            {
                LogType.Warning => "Warning: ",
                LogType.Error => "Error: ",
                LogType.Assert => "Assert: ",
                LogType.Exception => "Exception: ",
                _ => "",
            };
            // Plain and warning lines stay one line on the console; the event still carries their stack.
            var text = type == LogType.Exception && stack.Length > 0
                ? prefix + stack.TrimEnd()
                : stack.Length == 0 || type is LogType.Log or LogType.Warning ? prefix + message : prefix + message + Environment.NewLine + stack.TrimEnd();
            lock (s_gate)
            {
                try
                {
                    writer.WriteLine(text);
                }
                catch (ObjectDisposedException)
                {
                    // The writer went away at shutdown; the event below still carries the line.
                }
            }
        }

        // A handler that logs would otherwise recurse without end.
        if (t_depth > 0)
        {
            return;
        }

        var handlers = MessageReceived;
        if (handlers == null)
        {
            return;
        }

        t_depth++;
        try
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try
                {
                    ((LogMessageHandler)d)(message, stack, type);
                }
                catch (Exception ex)
                {
                    ErrorOut?.WriteLine("Exception: log handler failed: " + ex);
                }
            }
        }
        finally
        {
            t_depth--;
        }
    }

    private static string CallerStack()
    {
        // Skip the frames of this class and of logger adapters so the trace starts at the caller.
        var frames = new StackTrace(2, false).GetFrames();
        var sb = new System.Text.StringBuilder();
        foreach (var frame in frames)
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            if (type == null || type == typeof(EngineLog) || type.Namespace?.StartsWith("Microsoft.Extensions.Logging", StringComparison.Ordinal) == true
                || type == typeof(LogSinkLogger))
            {
                continue;
            }

            if (type.Namespace?.StartsWith("System.", StringComparison.Ordinal) == true && sb.Length == 0)
            {
                continue;
            }

            sb.Append(type.FullName).Append(':').Append(method!.Name).Append('\n');
        }

        return sb.ToString();
    }

    private static int Index(LogType type)
    {
        var i = (int)type;
        if (i < 0 || i >= s_modes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(type));
        }

        return i;
    }
}
