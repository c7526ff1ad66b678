using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.Text;
using Game.Lobby;
using Game.Lobby.Map;

namespace Benchmarks;

/// <summary>
/// One lobby frame while the map scrolls: the lobby screen over the map strip with three map pieces,
/// their gates, the 150-cup pool and the marker; the camera glides across the pieces (a drag, then its
/// inertia, back and forth), the strip follows, the episode window is looked at one frame in eleven,
/// and the frame runs (layout, tweens, tasks). The drawing walk is left out: the headless host's
/// style sprites have no drawing surface behind them.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LobbyMapBenchmarks
{
    private EngineHost _host = null!;
    private MapView _view = null!;
    private MapCamera _camera = null!;
    private NullRenderer _renderer = null!;
    private UiSystem _ui = null!;
    private float[] _gates = [];
    private int _frame;
    private float _viewport = 0.8f;
    private float _step = -0.01f;

    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _ui = UiSystem.Of(_host);
        _ui.ScreenSize = new Vector2(1080, 1920);
        var canvas = _ui.CreateCanvas("LobbyCanvas", 0, new Vector2(1080, 1920)).Owner;
        _view = MapView.Build(canvas);
        // The style backdrop's texture needs a drawing surface, which a headless host has not got; the pieces cover it anyway.
        canvas.FindChild("Backdrop")?.SetActive(false);
        LobbyView.Build(canvas);
        var piece = Json("""{"episode":0,"width":3240,"height":1920,"pivot":{"x":0,"y":0.5},"backdrop":""}""");
        var gate = Json("""{"episode":0,"width":300,"height":420,"button":{"x":0,"y":0,"width":300,"height":420},"progressor":{"x":0,"y":-240,"width":240,"height":30},"keySlots":{"x":0,"y":250,"count":3}}""");
        var cup = Json("""{"width":200,"height":240,"activeSprites":["a"],"disableSprites":["d"],"currentAnim":{"x":0,"y":0,"size":260},"done":{"x":0,"y":0,"size":220},"stars":[{"x":-60,"y":100},{"x":0,"y":120},{"x":60,"y":100}],"plate":{"x":0,"y":-110,"width":120,"height":50},"levelNumText":{"x":0,"y":-110,"fontSize":34},"button":{"x":0,"y":0,"width":200,"height":240}}""");
        for (var e = 0; e < 3; e++)
        {
            var p = MapTemplates.Piece(piece, _view.MapParents[e]);
            p.GetComponent<Image>()!.Color = new Color(0.3f + 0.1f * e, 0.7f, 0.3f);
            MapTemplates.BuildGate(gate, _view.GateParents[e]);
        }
        _view.Levels = new Level?[MapView.PoolLevelCount];
        for (var i = 0; i < MapView.PoolLevelCount; i++)
        {
            var level = MapTemplates.Cup(cup, _view.LevelsParent[i]);
            level.Show(i + 1, 1 + i % 3, i < 20, i % 4, i == 20);
            _view.Levels[i] = level;
        }
        _view.currEpisodeCamera = 1;
        _view.User!.Owner.SetActive(true);
        _view.UpdateGatesArray();
        _gates = new float[_view.GateParents.Count];
        _camera = new MapCamera { MinX = 0, MaxX = 3 * MapView.PieceWidth / MapCamera.StripUnitsPerCameraUnit };
        for (var i = 0; i < 3000; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Frame()
    {
        // Eight frames of drag, then the glide until the inertia has died out, then the other way.
        var phase = _frame++ % 120;
        if (phase < 8) _camera.Drag(1 + (_viewport += _step));
        else if (phase == 8) _camera.Release();
        else if (!_camera.Glide(1 / 60f) && phase > 100) _step = _viewport < 0.3f || _viewport > 0.9f ? -_step : _step;
        var strip = _view.CameraTransform!;
        strip.AnchoredPosition = new Vector2(-_camera.X * MapCamera.StripUnitsPerCameraUnit, strip.AnchoredPosition.Y);
        if (_frame % (MapCameraService.FramesToPass + 1) == 0)
        {
            for (var i = 0; i < _gates.Length; i++) _gates[i] = _view.GateParents[i].Rect().AnchoredPosition.X;
            var episode = MapCamera.Episode(_gates, _camera.X * MapCamera.StripUnitsPerCameraUnit + 540);
            _view.RearrangingLevels(Math.Max(0, episode - 1));
        }
        _host.RunFrame();
        if (DrawToo) _ui.Render(_renderer);
    }

    /// <summary>Also walks the drawing of the canvas (its quads go to a renderer that draws nothing).</summary>
    [Params(false)]
    public bool DrawToo { get; set; }

    [Benchmark]
    public void ScrollingLobbyFrame() => Frame();
}
