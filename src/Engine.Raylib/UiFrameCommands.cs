using System.Numerics;
using Engine.UI;
using UiColor = Engine.UI.Color;
using UiRect = Engine.UI.Rect;
using UiTexture = Engine.UI.Texture;
using UiRenderTexture = Engine.UI.RenderTexture;

namespace Engine.Raylib;

/// <summary>Where a kept frame is drawn in the end.</summary>
internal interface IUiDrawSink
{
    void DrawQuad(UiTexture? texture, in Quad quad, UiColor color);
    void DrawGlyph(int codePoint, Vector2 topLeft, float size, bool bold, UiColor color);
    void DrawPolyline(ReadOnlySpan<Vector2> points, float width, UiColor color, bool closed);
    void BeginTarget(UiRenderTexture target, UiColor clear);
    void EndTarget();
    void PushClip(UiRect rect);
    void PopClip();
}

/// <summary>
/// One frame of the UI's drawing, kept until the frame is complete so that what large opaque quads hide
/// (one over the whole screen, or the two closed curtains together) is not drawn at all. Without a GPU every
/// pixel drawn costs the software renderer's threads, and screens stack their backgrounds: the lobby lays its
/// map's backdrop over the style's. Render targets are drawn in full (later quads may show them); clips are kept.
/// </summary>
internal sealed class UiFrameCommands
{
    private enum Op : byte { Quad, Glyph, Polyline, BeginTarget, EndTarget, PushClip, PopClip }

    private struct Command
    {
        public Op Op;
        public bool OnScreen; // drawn onto the screen itself, not into a render target
        public bool Hidden;
        public UiTexture? Texture;
        public Quad Quad;
        public UiColor Color;
        public UiRect Rect;
        public Vector2 At;
        public float Size;
        public int CodePoint;
        public bool Flag;
        public int First;
        public int Count;
    }

    private readonly List<Command> _commands = new();
    private readonly List<Vector2> _points = new();
    private readonly List<(int At, UiRect Rect)> _covers = new();
    private readonly List<UiRect> _seen = new();
    private Vector2 _screen;
    private int _targets;
    private int _clips;

    public bool Recording { get; private set; }

    /// <summary>How many screen draws the last frame left out under opaque covers.</summary>
    public int Hidden { get; private set; }

    public void Begin(Vector2 screen)
    {
        _commands.Clear();
        _points.Clear();
        _covers.Clear();
        _screen = screen;
        _targets = 0;
        _clips = 0;
        Recording = true;
    }

    public void End() => Recording = false;

    public void BeginTarget(UiRenderTexture target, UiColor clear)
    {
        Add(new Command { Op = Op.BeginTarget, Texture = target, Color = clear });
        _targets++;
    }

    public void EndTarget()
    {
        Add(new Command { Op = Op.EndTarget });
        _targets = Math.Max(0, _targets - 1);
        _clips = 0; // ending a target lifts every clip
    }

    public void PushClip(UiRect rect)
    {
        Add(new Command { Op = Op.PushClip, Rect = rect });
        _clips++;
    }

    public void PopClip()
    {
        Add(new Command { Op = Op.PopClip });
        _clips = Math.Max(0, _clips - 1);
    }

    public void DrawQuad(UiTexture? texture, in Quad quad, UiColor color, bool opaqueTexture)
    {
        var bounds = Bounds(quad);
        // Only large covers are worth checking everything drawn before against.
        if (_targets == 0 && _clips == 0 && opaqueTexture && color.A8 == 255 && IsRectangle(quad)
            && Visible(bounds) is { } shown && shown.Width * shown.Height * 16f >= _screen.X * _screen.Y)
        {
            // The last ones drawn are kept: they lie over the most.
            if (_covers.Count == MaxCovers) _covers.RemoveAt(0);
            _covers.Add((_commands.Count, shown));
        }

        Add(new Command { Op = Op.Quad, Texture = texture, Quad = quad, Color = color, Rect = bounds });
    }

    public void DrawGlyph(int codePoint, Vector2 topLeft, float size, bool bold, UiColor color) =>
        // A glyph stays inside a box of a few times its size around its line's top-left corner.
        Add(new Command { Op = Op.Glyph, CodePoint = codePoint, At = topLeft, Size = size, Flag = bold, Color = color, Rect = new UiRect(topLeft.X - size, topLeft.Y - size, size * 4, size * 4) });

    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, UiColor color, bool closed)
    {
        var first = _points.Count;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            _points.Add(p);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var rect = points.Length == 0 ? default : UiRect.FromMinMax(min - new Vector2(width), max + new Vector2(width));
        Add(new Command { Op = Op.Polyline, First = first, Count = points.Length, Size = width, Color = color, Flag = closed, Rect = rect });
    }

    public void Replay(IUiDrawSink to)
    {
        var hidden = MarkHidden();
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);
        var commands = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);
        foreach (ref readonly var c in commands)
        {
            if (c.Hidden) continue;
            switch (c.Op)
            {
                case Op.Quad: to.DrawQuad(c.Texture, c.Quad, c.Color); break;
                case Op.Glyph: to.DrawGlyph(c.CodePoint, c.At, c.Size, c.Flag, c.Color); break;
                case Op.Polyline: to.DrawPolyline(points.Slice(c.First, c.Count), c.Size, c.Color, c.Flag); break;
                case Op.BeginTarget: to.BeginTarget((UiRenderTexture)c.Texture!, c.Color); break;
                case Op.EndTarget: to.EndTarget(); break;
                case Op.PushClip: to.PushClip(c.Rect); break;
                case Op.PopClip: to.PopClip(); break;
            }
        }

        Hidden = hidden;
        // Textures are not kept alive past the frame.
        _commands.Clear();
    }

    // Each cover can split what it partly hides into four pieces for the next one to check.
    private const int MaxCovers = 4;

    // From the last draw back, each screen draw is checked against the covers drawn after it.
    private int MarkHidden()
    {
        if (_covers.Count == 0) return 0;
        var hidden = 0;
        var next = _covers.Count - 1;
        _seen.Clear();
        var commands = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);
        for (var i = commands.Length - 1; i >= 0; i--)
        {
            ref var c = ref commands[i];
            if (c.OnScreen && c.Op is Op.Quad or Op.Glyph or Op.Polyline && _seen.Count > 0 && Visible(c.Rect) is { } shown && CoveredBy(shown, _seen, 0))
            {
                c.Hidden = true;
                hidden++;
            }

            // A cover hides what lies under it, not itself.
            if (next >= 0 && _covers[next].At == i) _seen.Add(_covers[next--].Rect);
        }

        return hidden;
    }

    // Whether the covers from index <paramref name="from"/> on cover the rectangle (the parts left over by one
    // cover are checked against the next ones).
    private static bool CoveredBy(UiRect r, List<UiRect> covers, int from)
    {
        if (r.Width <= 0 || r.Height <= 0) return true;
        for (var k = from; k < covers.Count; k++)
        {
            var c = covers[k];
            if (c.X >= r.XMax || c.XMax <= r.X || c.Y >= r.YMax || c.YMax <= r.Y) continue;
            // The parts of r outside c: above, below, left and right of it.
            return CoveredBy(new UiRect(r.X, r.Y, r.Width, c.Y - r.Y), covers, k + 1)
                && CoveredBy(new UiRect(r.X, c.YMax, r.Width, r.YMax - c.YMax), covers, k + 1)
                && CoveredBy(UiRect.FromMinMax(new Vector2(r.X, MathF.Max(r.Y, c.Y)), new Vector2(c.X, MathF.Min(r.YMax, c.YMax))), covers, k + 1)
                && CoveredBy(UiRect.FromMinMax(new Vector2(c.XMax, MathF.Max(r.Y, c.Y)), new Vector2(r.XMax, MathF.Min(r.YMax, c.YMax))), covers, k + 1);
        }

        return false;
    }

    private UiRect? Visible(UiRect r)
    {
        var min = Vector2.Max(new Vector2(r.X, r.Y), Vector2.Zero);
        var max = Vector2.Min(new Vector2(r.XMax, r.YMax), _screen);
        return max.X > min.X && max.Y > min.Y ? UiRect.FromMinMax(min, max) : null;
    }

    private static UiRect Bounds(in Quad q)
    {
        var min = Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3));
        var max = Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3));
        return UiRect.FromMinMax(min, max);
    }

    // Axis-aligned (mirrored ones too); a turned quad does not fill its bounds.
    private static bool IsRectangle(in Quad q)
    {
        const float e = 0.01f;
        return (MathF.Abs(q.P0.Y - q.P1.Y) < e && MathF.Abs(q.P2.Y - q.P3.Y) < e && MathF.Abs(q.P0.X - q.P3.X) < e && MathF.Abs(q.P1.X - q.P2.X) < e)
            || (MathF.Abs(q.P0.X - q.P1.X) < e && MathF.Abs(q.P2.X - q.P3.X) < e && MathF.Abs(q.P0.Y - q.P3.Y) < e && MathF.Abs(q.P1.Y - q.P2.Y) < e);
    }

    private void Add(Command c)
    {
        c.OnScreen = _targets == 0;
        _commands.Add(c);
    }
}
