namespace Framework;

/// <summary>Console channels of the application log.</summary>
public enum LogChannel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>Where formatted log lines end up (the application log).</summary>
public interface ILogConsole
{
    void Write(LogChannel channel, string line);

    void WriteException(Exception exception);
}

/// <summary>The process-wide application log the framework's loggers write to.</summary>
public static class LogConsole
{
    private static ILogConsole s_current = new EngineLogConsole();

    /// <summary>The sink used by loggers created from now on; replaced by the host at start-up.</summary>
    public static ILogConsole Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Forwards to whatever sink is current at the time of the call.</summary>
    internal static ILogConsole Forwarder { get; } = new ForwardingLogConsole();

    private sealed class ForwardingLogConsole : ILogConsole
    {
        public void Write(LogChannel channel, string line) => Current.Write(channel, line);

        public void WriteException(Exception exception) => Current.WriteException(exception);
    }
}

/// <summary>The engine's application log (its console and its log-line event).</summary>
public sealed class EngineLogConsole : ILogConsole
{
    public void Write(LogChannel channel, string line)
    {
        var type = channel switch
        {
            LogChannel.Warning => Engine.Logging.LogType.Warning,
            LogChannel.Error => Engine.Logging.LogType.Error,
            _ => Engine.Logging.LogType.Log,
        };
        Engine.Logging.EngineLog.Write(type, line);
    }

    public void WriteException(Exception exception) => Engine.Logging.EngineLog.LogException(exception);
}

/// <summary>Standard output for info, standard error for the rest.</summary>
public sealed class StandardLogConsole : ILogConsole
{
    private readonly object _gate = new();

    public void Write(LogChannel channel, string line)
    {
        lock (_gate)
        {
            var writer = channel == LogChannel.Info ? Console.Out : Console.Error;
            writer.WriteLine(line);
        }
    }

    public void WriteException(Exception exception)
    {
        lock (_gate)
            Console.Error.WriteLine(exception.ToString());
    }
}
