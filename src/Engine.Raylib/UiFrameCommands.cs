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
/// One frame of the UI's drawing, kept until the frame is complete so that what an opaque quad over the
/// whole screen hides is not drawn at all. Without a GPU every pixel drawn costs the software renderer's
/// threads, and the screens stack their backgrounds: the lobby's map backdrop lies over the start screen's,
/// a game's over the lobby's. Render targets are drawn in full (later quads may show them); clips are kept.
/// </summary>
internal sealed class UiFrameCommands
{
    private enum Op : byte { Quad, Glyph, Polyline, BeginTarget, EndTarget, PushClip, PopClip }

    private struct Command
    {
        public Op Op;
        public bool OnScreen; // drawn onto the screen itself, not into a render target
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
    private Vector2 _screen;
    private int _targets;
    private int _clips;
    private int _lastCover = -1;

    public bool Recording { get; private set; }

    /// <summary>How many screen draws the last frame left out under an opaque cover.</summary>
    public int Hidden { get; private set; }

    public void Begin(Vector2 screen)
    {
        _commands.Clear();
        _points.Clear();
        _screen = screen;
        _targets = 0;
        _clips = 0;
        _lastCover = -1;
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
        if (_targets == 0 && _clips == 0 && opaqueTexture && color.A8 == 255 && Covers(quad)) _lastCover = _commands.Count;
        Add(new Command { Op = Op.Quad, Texture = texture, Quad = quad, Color = color });
    }

    public void DrawGlyph(int codePoint, Vector2 topLeft, float size, bool bold, UiColor color) =>
        Add(new Command { Op = Op.Glyph, CodePoint = codePoint, At = topLeft, Size = size, Flag = bold, Color = color });

    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, UiColor color, bool closed)
    {
        var first = _points.Count;
        foreach (var p in points) _points.Add(p);
        Add(new Command { Op = Op.Polyline, First = first, Count = points.Length, Size = width, Color = color, Flag = closed });
    }

    public void Replay(IUiDrawSink to)
    {
        var hidden = 0;
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);
        for (var i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if (i < _lastCover && c.OnScreen && c.Op is Op.Quad or Op.Glyph or Op.Polyline)
            {
                hidden++;
                continue;
            }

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

    // An axis-aligned quad over the whole screen (mirrored ones too).
    private bool Covers(in Quad q)
    {
        const float e = 0.01f;
        var axisAligned = (MathF.Abs(q.P0.Y - q.P1.Y) < e && MathF.Abs(q.P2.Y - q.P3.Y) < e && MathF.Abs(q.P0.X - q.P3.X) < e && MathF.Abs(q.P1.X - q.P2.X) < e)
            || (MathF.Abs(q.P0.X - q.P1.X) < e && MathF.Abs(q.P2.X - q.P3.X) < e && MathF.Abs(q.P0.Y - q.P3.Y) < e && MathF.Abs(q.P1.Y - q.P2.Y) < e);
        if (!axisAligned) return false;
        var min = Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3));
        var max = Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3));
        return min.X <= 0f && min.Y <= 0f && max.X >= _screen.X && max.Y >= _screen.Y;
    }

    private void Add(Command c)
    {
        c.OnScreen = _targets == 0;
        _commands.Add(c);
    }
}
