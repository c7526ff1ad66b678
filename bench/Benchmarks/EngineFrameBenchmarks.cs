/*
 * Times EngineHost.RunFrame without rendering, once with only the components' Update calls and
 * once with posted actions and frame waits added. Setup builds one root with a child object per
 * component, and both benchmarks keep advancing that same host.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scenes;

namespace Benchmarks;

/// <summary>Cost of one headless frame: component hooks, frame awaitables and posted work.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private EngineHost _host = null!;

    [Params(1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        var root = _host.Scenes.CreateObject("root");
        for (var i = 0; i < Components; i++)
        {
            root.CreateChild("c" + i).AddComponent<Counter>();
        }

        // Runs one frame early, so that anything done only on a component's first frame stays out
        // of the timings.
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWithComponents() => _host.RunFrame();

    [Benchmark]
    public void FrameWith100PostsAndNextFrameWaits()
    {
        for (var i = 0; i < 100; i++)
        {
            _host.MainThread.Post(static () => { });
            _ = _host.Tasks.NextFrame();
        }

        // Two frames run per operation, so the result includes two passes over the components and
        // is not directly comparable with FrameWithComponents.
        _host.RunFrame();
        _host.RunFrame();
    }

    private sealed class Counter : Component
    {
        private int _n;

        protected override void Update() => _n++;
    }
}
