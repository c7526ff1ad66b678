using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;

namespace Framework;

/// <summary>Thread-pool runs and real-time delays for background work (off the main loop).</summary>
public static class AlterTask
{
    private static ILogger? s_logger;

    private static ILogger Logger => s_logger ??= EngineLoggerFactory.Default.CreateLogger(nameof(AlterTask));

    public static Task<T> Run<T>(Func<T> func) => Task.Run(func);

    public static Task Run(Action action) => Task.Run(action);

    public static Task<T> Run<T>(Func<Task<T>> func) => Task.Run(func);

    public static Task Run(Func<Task> func) => Task.Run(func);

    /// <summary>Queues the action and returns; failures go to the application log.</summary>
    public static void RunAndForget(Action action, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested)
            return;
        ThreadPool.QueueUserWorkItem(static state =>
        {
            try
            {
                state();
            }
            catch (Exception e)
            {
                ReportBackgroundFailure(e);
            }
        }, action, preferLocal: false);
    }

    /// <summary>Runs an asynchronous function on the pool without waiting; failures go to the application log.</summary>
    public static void RunAndForget(Func<Task> func, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested)
            return;
        _ = Task.Run(async () =>
        {
            try
            {
                await func().ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                ReportBackgroundFailure(e);
            }
        }, CancellationToken.None);
    }

    public static Task Delay(TimeSpan delay, CancellationToken cancellationToken = default) =>
        Task.Delay(delay, cancellationToken);

    /// <summary>A delay on the given clock (virtual time in tests).</summary>
    public static Task Delay(TimeSpan delay, TimeProvider timeProvider, CancellationToken cancellationToken = default) =>
        Task.Delay(delay, timeProvider, cancellationToken);

    public static Task Delay(int milliseconds) => Task.Delay(milliseconds);

    public static Task Delay(int milliseconds, CancellationToken cancellationToken) =>
        Task.Delay(milliseconds, cancellationToken);

    public static YieldAwaitable Yield() => Task.Yield();

    internal static void ReportBackgroundFailure(Exception e) => Logger.LogError(e, "Background work failed");
}

/// <summary>The counting semaphore of the background work; used as a one-at-a-time gate (1, 1).</summary>
public class AlterSemaphore : SemaphoreSlim
{
    public AlterSemaphore(int initialCount, int maxCount)
        : base(initialCount, maxCount)
    {
    }
}
