using System.Runtime.CompilerServices;

namespace Engine.Tests.Support;

internal static class ThreadPoolWarmup
{
    // Many test classes run frames on pool threads at once; without spare threads a test's worker
    // can wait longer than the frames its test runs, and that test then reports a false failure.
    [ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out var worker, out var io);
        ThreadPool.SetMinThreads(Math.Max(worker, 32), Math.Max(io, 32));
    }
}
