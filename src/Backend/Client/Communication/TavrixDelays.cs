using Engine;

namespace Backend.Client;

/// <summary>
/// Waits on the engine's frame loop (virtual time when headless), so continuations come back on
/// the main thread; without a running engine they fall back to the system clock.
/// </summary>
internal static class TavrixDelays
{
    public static Task Delay(int milliseconds, CancellationToken cancellationToken = default)
    {
        var host = EngineHost.Current;
        return host != null
            ? host.Tasks.Delay(milliseconds, ignoreTimeScale: true, cancellationToken)
            : Task.Delay(Math.Max(0, milliseconds), cancellationToken);
    }

    public static Task NextFrame(CancellationToken cancellationToken = default)
    {
        var host = EngineHost.Current;
        return host != null ? host.Tasks.NextFrame(cancellationToken) : Task.Delay(1, cancellationToken);
    }
}
