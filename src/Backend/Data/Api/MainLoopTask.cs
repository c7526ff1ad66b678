using Engine;

namespace Backend.Data;

/// <summary>Starts work whose awaits must resume on the main loop, wherever the call comes from.</summary>
internal static class MainLoopTask
{
    /// <summary>
    /// Runs <paramref name="work"/> up to its first await under the host's main-thread context, so
    /// every frame wait resumes inline in the frame that completed it. The task is not awaited.
    /// </summary>
    public static void Start(EngineHost host, Func<Task> work)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.MainThread.Context);
        try
        {
            _ = work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
