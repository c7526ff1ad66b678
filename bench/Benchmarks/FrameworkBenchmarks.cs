/*
 * Compares resolving a singleton and a three-dependency transient from DIContainer and from
 * Microsoft's ServiceProvider, and separately times sending a struct event to ten listeners
 * through EventDispatcher. Both containers receive matching registrations and are resolved from
 * during setup, so first-resolve work is not timed. EventDispatcher is static, so its listeners
 * outlive the benchmark object unless cleanup removes them.
 */
using BenchmarkDotNet.Attributes;
using Framework;
using Framework.Container;
using Microsoft.Extensions.DependencyInjection;

namespace Benchmarks;

public interface IBenchSingleton
{
}

public sealed class BenchSingleton : IBenchSingleton
{
}

public sealed class BenchDep1
{
}

public sealed class BenchDep2
{
}

public sealed class BenchDep3
{
}

public sealed class BenchTransient
{
    /// <summary>
    /// The three dependencies are registered as singletons in both containers, so a timed resolve
    /// creates only this object and looks the others up.
    /// </summary>
    public BenchTransient(BenchDep1 a, BenchDep2 b, BenchDep3 c)
    {
        A = a;
        B = b;
        C = c;
    }

    public BenchDep1 A { get; }

    public BenchDep2 B { get; }

    public BenchDep3 C { get; }
}

/// <summary>Our container against Microsoft.Extensions.DependencyInjection on the same graph.</summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ContainerBenchmarks
{
    private DIContainer _container = null!;
    private ServiceProvider _provider = null!;

    [GlobalSetup]
    public void Setup()
    {
        var builder = new DIService();
        // The container is generated before anything is registered, so it relies on registrations
        // made later through the same builder reaching it.
        _container = builder.GenerateContainer(false);
        builder.RegisterSingleton<IBenchSingleton, BenchSingleton>();
        builder.RegisterSingleton<BenchDep1>();
        builder.RegisterSingleton<BenchDep2>();
        builder.RegisterSingleton<BenchDep3>();
        builder.RegisterTransient<BenchTransient>();
        _container.Resolve(typeof(IBenchSingleton));
        _container.Resolve(typeof(BenchTransient));

        var services = new ServiceCollection();
        services.AddSingleton<IBenchSingleton, BenchSingleton>();
        services.AddSingleton<BenchDep1>();
        services.AddSingleton<BenchDep2>();
        services.AddSingleton<BenchDep3>();
        services.AddTransient<BenchTransient>();
        _provider = services.BuildServiceProvider();
        // Microsoft's provider begins with an interpreted resolver and switches to a compiled one
        // after repeated calls, so one resolve would not be enough warm-up.
        for (var i = 0; i < 10; i++)
        {
            _provider.GetService(typeof(IBenchSingleton));
            _provider.GetService(typeof(BenchTransient));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _provider.Dispose();

    /// <summary>
    /// Grouping by category allows one baseline per category, so singleton and transient ratios are
    /// each computed against their own Microsoft result.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Singleton")]
    public object? MediSingleton() => _provider.GetService(typeof(IBenchSingleton));

    [Benchmark]
    [BenchmarkCategory("Singleton")]
    public object? OursSingleton() => _container.Resolve(typeof(IBenchSingleton));

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Transient")]
    public object? MediTransientThreeParameters() => _provider.GetService(typeof(BenchTransient));

    [Benchmark]
    [BenchmarkCategory("Transient")]
    public object? OursTransientThreeParameters() => _container.Resolve(typeof(BenchTransient));
}

public readonly record struct BenchEvent(int Value) : IEvent;

[ShortRunJob]
[MemoryDiagnoser]
public class EventDispatchBenchmarks
{
    /// <summary>
    /// Keeps the delegates so that Cleanup can remove the very instances that were added; a new
    /// lambda with the same body would not be equal to them.
    /// </summary>
    private readonly Action<BenchEvent>[] _listeners = new Action<BenchEvent>[10];
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < _listeners.Length; i++)
        {
            // A copy per iteration: capturing i itself would share one variable, and all ten
            // listeners would add its final value, 10.
            var offset = i;
            // With Value 1 the ten listeners add 1 to 10, so one dispatch raises _sum by 55; the
            // total carries over between operations.
            _listeners[i] = e => _sum += e.Value + offset;
            EventDispatcher.AddListener(_listeners[i]);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var listener in _listeners)
            EventDispatcher.RemoveListener(listener);
    }

    [Benchmark]
    public int DispatchToTenListeners()
    {
        EventDispatcher.Dispatch(new BenchEvent(1));
        return _sum;
    }

    [Benchmark]
    public int DispatchToTenListenersAsIEvent()
    {
        // The cast boxes the struct and leaves IEvent as the static type, so this shows the
        // allocation and the cost of dispatching without the concrete type known at compile time.
        EventDispatcher.Dispatch((IEvent)new BenchEvent(1));
        return _sum;
    }
}
