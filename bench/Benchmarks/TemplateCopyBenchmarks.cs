/*
 * Measures instantiating a small UI hierarchy under a canvas and destroying it again. Setup builds
 * the template once and deactivates it, and the benchmark then copies it under the same parent,
 * destroys the copy and runs a host frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace Benchmarks;

/// <summary>Cost of one copy of a list-row template (a button with a face, a caption and an icon).</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TemplateCopyBenchmarks
{
    private EngineHost _host = null!;
    private SceneObject _template = null!;
    private SceneObject _parent = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        var canvas = UiSystem.Of(_host).CreateCanvas("Main");
        _parent = canvas.Owner;
        _template = _parent.CreateUiChild("Row");
        var face = _template.CreateUiChild("Face").AddComponent<Image>();
        _template.CreateUiChild("Caption").AddComponent<Label>().Text = "Row";
        var icon = _template.CreateUiChild("Icon").AddComponent<Image>();
        icon.Sprite = new Sprite(new Texture(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var button = _template.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(() => face.Color = Color.White);
        _template.SetActive(false);
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void CopyAndDestroyARow()
    {
        // The frame belongs to the measured cost: it takes in whatever work the copy and its
        // removal leave to the host, so that work cannot pile up across invocations.
        _template.Instantiate(_parent).Destroy();
        _host.RunFrame();
    }
}
