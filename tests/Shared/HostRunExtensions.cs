using Engine;

namespace TestSupport;

internal static class HostRunExtensions
{
    /// <summary>
    /// Like <see cref="EngineHost.Run"/>, but bounded in real time: work that waits on the thread pool
    /// finishes in real time, however many cheap virtual frames a busy machine runs meanwhile.
    /// <paramref name="seconds"/> is a hang guard, stretched so that a busy machine never fails a test that would pass.
    /// </summary>
    public static void RunReal(this EngineHost host, Func<Task> work, double seconds = 30)
    {
        Task? task = null;
        host.MainThread.Post(() => task = work());
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (task?.IsCompleted != true && watch.Elapsed < TimeSpan.FromSeconds(Math.Max(seconds * 4, 240))) host.RunFrame();
        Assert.True(task?.IsCompleted == true, "the work did not finish in time");
        task!.GetAwaiter().GetResult();
    }
}
