using System.Numerics;
using Game.Shell.Util;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Match;

/// <summary>
/// One hint's light on one picture: it flies from the hint button onto the difference's outline, then
/// runs round the outline until released. Points are picture coordinates, centred, y up.
/// </summary>
public sealed class HintEffect : IndexedPoolObject
{
    public const float FlightSeconds = 1f;
    public const float JumpHeight = -200f;

    /// <summary>Seconds per unit of distance on the run round the outline.</summary>
    public const float SecondsPerUnit = 0.003f;

    private readonly List<Vector2> _polygonPoints = new();
    private RectTransform? _stage1Parent, _stage2Parent;
    private Vector2 _flightFrom, _flightTo, _startScale;
    private float _flightElapsed;
    private int _currentIndex;
    private Image? _glow, _core;
    private Polyline? _outline;

    public Color Color { get; private set; }

    /// <summary>True from <see cref="Init"/> until <see cref="Release"/>.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>False while the effect still flies from the button.</summary>
    public bool IsOnOutline { get; private set; }

    public IReadOnlyList<Vector2> PolygonPoints => _polygonPoints;

    public void Init(RectTransform? stage1Parent, RectTransform stage2Parent, IReadOnlyList<float> path, Vector2 imageSize, Vector2 startPoint,
        Vector2 startScale, int hintInd, bool skipFirstStage, Color color)
    {
        Color = color;
        Id = hintInd;
        _startScale = startScale;
        _stage1Parent = stage1Parent;
        _stage2Parent = stage2Parent;
        IsRunning = true;
        Owner.SetActive(true);
        EnsureLook();
        _glow!.Color = color with { A = 0.35f };
        _core!.Color = color;

        var outline = new List<Vector3>(path.Count / 2);
        for (var i = 0; i + 1 < path.Count; i += 2)
            outline.Add(new Vector3(path[i] - imageSize.X / 2, imageSize.Y / 2 - path[i + 1], 0));
        LineSimplifier.Simplify(outline, 1f);
        _polygonPoints.Clear();
        foreach (var p in outline) _polygonPoints.Add(new Vector2(p.X, p.Y));

        if (skipFirstStage || stage1Parent is null || _polygonPoints.Count == 0) StartOutline();
        else StartFlight(startPoint);
    }

    /// <summary>Stops the light; the pool may hand the effect out again.</summary>
    public override void Release()
    {
        IsRunning = false;
        if (_outline is { IsDestroyed: false }) _outline.Owner.SetActive(false);
        if (!IsDestroyed && !Owner.IsDestroyed) Owner.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_outline is { IsDestroyed: false }) _outline.Owner.Destroy();
    }

    private void EnsureLook()
    {
        if (_core is not null) return;
        _glow = UiFactory.RoundedImage(Owner, "Glow", Color.White, 40, new Vector2(80, 80));
        _core = UiFactory.RoundedImage(Owner, "Core", Color.White, 17, new Vector2(34, 34));
        _glow.RaycastTarget = false;
        _core.RaycastTarget = false;
    }

    private void StartFlight(Vector2 startWorld)
    {
        IsOnOutline = false;
        var rt = Owner.Rect();
        rt.SetParent(_stage1Parent!.Owner, false);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52, 52));
        rt.LocalScale = Vector2.One;
        _flightFrom = _stage1Parent.InverseTransformPoint(startWorld);
        // The outline's first point as the raw image shows it: the picture sits in its container.
        var container = _stage2Parent!.ParentRect;
        var scale = container?.LocalScale.X ?? 1f;
        _flightTo = (container?.LocalPosition ?? Vector2.Zero) + _polygonPoints[0] * scale;
        _flightElapsed = 0;
        rt.LocalPosition = _flightFrom;
    }

    private void StartOutline()
    {
        if (!IsRunning || _stage2Parent is null || _stage2Parent.IsDestroyed) return;
        IsOnOutline = true;
        var rt = Owner.Rect();
        rt.SetParent(_stage2Parent.Owner, false);
        rt.Place(new Vector2(0.5f, 0.5f), _polygonPoints.Count > 0 ? _polygonPoints[0] : Vector2.Zero, new Vector2(52, 52));
        rt.LocalScale = _startScale / 4f;
        _currentIndex = _polygonPoints.Count > 1 ? 1 : 0;
        ShowOutline();
    }

    /// <summary>A soft line along the outline behind the running light, so the difference reads at a glance.</summary>
    private void ShowOutline()
    {
        if (_outline is null || _outline.IsDestroyed || _outline.Owner.Parent != _stage2Parent!.Owner)
        {
            if (_outline is { IsDestroyed: false }) _outline.Owner.Destroy();
            var node = _stage2Parent!.Owner.CreateUiChild("HintOutline");
            node.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            _outline = node.AddComponent<Polyline>();
            _outline.Width = 7f;
        }

        _outline.Owner.SetActive(true);
        _outline.Color = Color with { A = 0.55f };
        _outline.Points.Clear();
        _outline.Points.AddRange(_polygonPoints);
        if (_polygonPoints.Count > 2) _outline.Points.Add(_polygonPoints[0]);
        _outline.Enabled = true;
        // The light runs above its outline.
        Owner.Rect().SetAsLastSibling();
    }

    protected override void Update()
    {
        if (!IsRunning) return;
        var dt = Host.Time.DeltaTime;
        var rt = Owner.Rect();
        if (!IsOnOutline)
        {
            _flightElapsed += dt;
            var t = Math.Clamp(_flightElapsed / FlightSeconds, 0f, 1f);
            var arc = JumpHeight * 4 * t * (1 - t);
            rt.LocalPosition = Vector2.Lerp(_flightFrom, _flightTo, t) + new Vector2(0, arc);
            if (t >= 1f) StartOutline();
            return;
        }

        if (_polygonPoints.Count < 2) return;
        // Each step moves at a fixed speed toward the next outline point; the first point is visited only at the start.
        var budget = dt / SecondsPerUnit;
        var at = rt.AnchoredPosition;
        while (budget > 0)
        {
            var target = _polygonPoints[_currentIndex];
            var distance = Vector2.Distance(at, target);
            if (distance > budget)
            {
                at += (target - at) / distance * budget;
                break;
            }

            at = target;
            budget -= distance;
            _currentIndex++;
            if (_currentIndex >= _polygonPoints.Count) _currentIndex = 1;
            if (distance == 0 && _polygonPoints.Count == 2) break;
        }

        rt.AnchoredPosition = at;
        var pulse = 1f + 0.2f * MathF.Sin((float)Host.Time.UnscaledTime * 10f);
        if (_glow is not null) _glow.Owner.Rect().LocalScale = new Vector2(pulse, pulse);
    }
}
