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

/// <summary>
/// The UI, asset and animation test classes run one at a time, so they do not crowd out tests
/// elsewhere in the assembly that hand work between threads within a bounded number of frames.
/// </summary>
[CollectionDefinition(Name)]
public sealed class UiCollection
{
    public const string Name = "UI";
}
