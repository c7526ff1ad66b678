/*
 * Measures the steady per-frame cost of a crowded UI with no real drawing. Setup builds the
 * panels, tweens, waits and scrolling list on one canvas, then runs the same Frame method that the
 * benchmark calls, so measuring starts after the first-time work. Frame moves the list, advances
 * the host and renders, in that order, and carries the scroll position and direction over from
 * call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Text;

namespace Benchmarks;

/// <summary>
/// One headless frame of a busy screen: 200 visible widgets, 100 running tweens, 500 pending
/// wait-untils and a 1,000-row recycling list scrolled every frame, then drawn (to a renderer that
/// draws nothing, so the UI's own cost is measured).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private EngineHost _host = null!;
    private UiSystem _ui = null!;
    private ScrollView _scroll = null!;
    private NullUiRenderer _renderer = null!;
    private CancellationTokenSource _cancel = null!;
    private float _position = 1f;
    private float _direction = -1f;

    private sealed class NullUiRenderer : IUiRenderer
    {
        public IFontMetrics Font { get; } = new FixedFontMetrics();
        public int Calls;
        public void BeginTarget(RenderTexture target, Color clear) { }
        public void EndTarget() { }
        public void PushClip(Rect screenRect) => Calls++;
        public void PopClip() { }
        public void DrawQuad(Texture? texture, in Quad quad, Color color) => Calls++;
        public void DrawGlyph(int codePoint, Vector2 topLeft, float size, bool bold, Color color) => Calls++;
        public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed) => Calls++;
        public void OnText(ReadOnlySpan<char> text, Rect screenBounds, Color color) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _ui = UiSystem.Of(_host);
        _ui.ScreenSize = new Vector2(1080, 1920);
        var canvas = _ui.CreateCanvas("Bench", 0, new Vector2(1080, 1920), 0.5f);
        var root = canvas.Owner;
        _renderer = new NullUiRenderer();

        // 200 widgets: 100 panels with a label each, in a grid
        for (var i = 0; i < 100; i++)
        {
            // Ten panels to a row, 100 apart, with rows 60 apart going down: panel 57 is column 7,
            // row 5, at (250, 600). The variable is declared inside the loop, so the tween
            // closures below each capture their own panel. Tween durations grow from 0.5 to 1.49,
            // which keeps the pulses out of step.
            var panel = root.CreateUiChild("Panel" + i);
            panel.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(-450 + i % 10 * 100, 900 - i / 10 * 60), new Vector2(90, 50));
            panel.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.5f);
            panel.AddComponent<Button>();
            var text = panel.CreateUiChild("Label");
            text.Rect().Stretch();
            var label = text.AddComponent<Label>();
            label.Text = "<b>Item</b> " + i;
            label.FontSize = 20;
            // 100 tweens: each panel pulses forever
            _ui.Tweens.To(() => panel.Rect().LocalScale, s => panel.Rect().LocalScale = s, new Vector2(1.1f), 0.5f + i * 0.01f)
                .SetLoops(-1, LoopType.Yoyo).SetTarget(panel);
        }

        // 500 pending wait-untils that never come true
        _cancel = new CancellationTokenSource();
        // Nothing sets this flag, so the waits stay pending and their conditions remain part of
        // the load until Cleanup cancels the token.
        var never = false;
        for (var i = 0; i < 500; i++) _ = _host.Tasks.WaitUntil(() => never, _cancel.Token);

        // A 1,000-row recycling list
        var view = root.CreateUiChild("List");
        view.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -400), new Vector2(900, 900));
        view.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f);
        view.AddComponent<RectMask>();
        var content = view.CreateUiChild("Content");
        var crt = content.Rect();
        // Anchored to the top edge across the full width with its pivot at the top, so the
        // content's height extends downwards from the first row.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        _scroll = view.AddComponent<ScrollView>();
        _scroll.Content = crt;
        var rows = Enumerable.Range(0, 1000).Select(i => $"Row {i + 1}  <color=#ffcc33>{(1000 - i) * 10}</color>").ToArray();
        var list = view.AddComponent<RecyclingList>();
        list.ScrollView = _scroll;
        list.ItemHeight = 80;
        // Maps a row object to its label, so binding is a lookup and not a search through
        // children. BuildRow must add the entry before BindRow is called for that row.
        var labels = new Dictionary<Engine.Scenes.SceneObject, Label>();
        list.BuildRow = parent =>
        {
            var row = parent.CreateUiChild("Row");
            row.AddComponent<Image>();
            var t = row.CreateUiChild("Text");
            t.Rect().Stretch(10, 0, 10, 0);
            var label = t.AddComponent<Label>();
            label.FontSize = 28;
            labels[row] = label;
            return row;
        };
        list.BindRow = h => labels[h.Root].Text = rows[h.ItemIndex];
        list.ResetItems(1000);

        // Warm up every path (layouts of all rows, pools, dictionaries).
        for (var i = 0; i < 2000; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The pending waits are cancelled while the host they belong to still exists.
        _cancel.Cancel();
        _host.Dispose();
    }

    private void Frame()
    {
        // The list sweeps between its ends, about 250 frames each way at 0.004 a frame, so setup's
        // 2,000 frames make about eight sweeps. A step may land slightly past an end; the
        // direction then flips, and the clamp keeps the value given to the scroll view within 0 to
        // 1.
        _position += _direction * 0.004f;
        if (_position <= 0f || _position >= 1f) _direction = -_direction;
        _scroll.VerticalNormalizedPosition = Math.Clamp(_position, 0f, 1f);
        _host.RunFrame();
        _ui.Render(_renderer);
    }

    [Benchmark]
    public void BusyUiFrame() => Frame();
}
