using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Shell.Widgets;

namespace Benchmarks;

/// <summary>
/// One headless frame of the shell in steady state: 500 pending wait-untils (the services' per-frame
/// waits), 50 countdown timers with three bound labels each, and 20 running tweens. Target: under
/// 0.5 ms and no allocation per frame.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ShellFrameBenchmarks
{
    private EngineHost _host = null!;
    private CancellationTokenSource _stop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _stop = new CancellationTokenSource();
        var never = false;
        for (var i = 0; i < 500; i++) _ = _host.Tasks.WaitUntil(() => never, _stop.Token);
        var ui = UiSystem.Of(_host);
        var canvas = ui.CreateCanvas("Bench").Owner;
        for (var t = 0; t < 50; t++)
        {
            var tag = TimersController.StartTimer("bench" + t, 1_000_000);
            for (var l = 0; l < 3; l++)
                TimersController.BindTextFieldToTimer(tag, canvas.CreateUiChild("L" + t + "_" + l).AddComponent<Label>(), false);
        }

        var value = 0f;
        for (var i = 0; i < 20; i++)
            ui.Tweens.To(() => value, v => value = v, 1f, 1_000_000f);
        // Warm up: the first frames size the lists and format the first texts.
        for (var i = 0; i < 120; i++) _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop.Cancel();
        _host.Dispose();
    }

    [Benchmark]
    public void FrameWith500WaitsAnd50TimersAnd20Tweens() => _host.RunFrame();
}
