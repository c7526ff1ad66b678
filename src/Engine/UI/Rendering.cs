using System.Numerics;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>Four corners on screen (pixels, y down): top-left, top-right, bottom-right, bottom-left, with texture coordinates (v down).</summary>
public struct Quad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
}

/// <summary>What a drawing backend offers the UI. Everything is in screen pixels, y down.</summary>
public interface IUiRenderer
{
    IFontMetrics Font { get; }

    /// <summary>Draws into <paramref name="target"/> until <see cref="EndTarget"/>.</summary>
    void BeginTarget(RenderTexture target, Color clear);
    void EndTarget();

    /// <summary>Clips to the intersection of the rectangle and the current clip.</summary>
    void PushClip(Rect screenRect);
    void PopClip();

    /// <summary>A textured (or, with no texture, plain) quad.</summary>
    void DrawQuad(Texture? texture, in Quad quad, Color color);

    /// <summary>One glyph; <paramref name="topLeft"/> is the top of the line box the glyph sits in.</summary>
    void DrawGlyph(int codePoint, Vector2 topLeft, float size, bool bold, Color color);

    void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed);

    /// <summary>Told once per label drawn, with its plain text and screen bounds (for recording; backends may ignore it).</summary>
    void OnText(ReadOnlySpan<char> text, Rect screenBounds, Color color);
}

/// <summary>Per-draw state passed down the tree: the world → screen mapping, group alpha, clipping.</summary>
public sealed class UiDrawContext
{
    public IUiRenderer Renderer { get; internal set; } = null!;
    /// <summary>World (y up) to screen (y down).</summary>
    public Matrix3x2 WorldToScreen { get; internal set; }
    public float Alpha { get; internal set; } = 1f;

    public Vector2 ToScreen(Vector2 world) => Vector2.Transform(world, WorldToScreen);

    /// <summary>Screen corners of a local rectangle.</summary>
    public Quad QuadOf(RectTransform rt, Rect local, Rect uv)
    {
        var m = rt.LocalToWorld * WorldToScreen;
        return new Quad
        {
            P0 = Vector2.Transform(new Vector2(local.XMin, local.YMax), m),
            P1 = Vector2.Transform(new Vector2(local.XMax, local.YMax), m),
            P2 = Vector2.Transform(new Vector2(local.XMax, local.YMin), m),
            P3 = Vector2.Transform(new Vector2(local.XMin, local.YMin), m),
            // uv rects are authored bottom-left origin; screens read top-down
            Uv0 = new Vector2(uv.XMin, 1f - uv.YMax),
            Uv1 = new Vector2(uv.XMax, 1f - uv.YMax),
            Uv2 = new Vector2(uv.XMax, 1f - uv.YMin),
            Uv3 = new Vector2(uv.XMin, 1f - uv.YMin),
        };
    }

    public Rect ScreenBounds(RectTransform rt)
    {
        var q = QuadOf(rt, rt.Rect, new Rect(0, 0, 1, 1));
        var min = Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3));
        var max = Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3));
        return Rect.FromMinMax(min, max);
    }
}

/// <summary>Draws nothing and remembers what it was asked to draw, so tests can check a frame.</summary>
public sealed class RecordingRenderer(IFontMetrics? font = null) : IUiRenderer
{
    public enum Kind { Quad, Glyph, Polyline, Text, BeginTarget, EndTarget, Clip }

    public readonly record struct Command(Kind Kind, Rect Bounds, Color Color, Texture? Texture = null, string? Text = null, int CodePoint = 0);

    private readonly Stack<Rect> _clips = new();

    public IFontMetrics Font { get; } = font ?? new FixedFontMetrics();
    public List<Command> Commands { get; } = new();
    /// <summary>When false only labels, quads and lines are kept (glyphs skipped).</summary>
    public bool RecordGlyphs { get; set; }

    public void Clear() => Commands.Clear();

    public void BeginTarget(RenderTexture target, Color clear) => Commands.Add(new Command(Kind.BeginTarget, new Rect(0, 0, target.Width, target.Height), clear, target));
    public void EndTarget() => Commands.Add(new Command(Kind.EndTarget, default, default));

    public void PushClip(Rect screenRect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(screenRect) : screenRect;
        _clips.Push(r);
        Commands.Add(new Command(Kind.Clip, r, default));
    }

    public void PopClip() => _clips.TryPop(out _);

    public void DrawQuad(Texture? texture, in Quad q, Color color)
    {
        var min = Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3));
        var max = Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3));
        var b = Rect.FromMinMax(min, max);
        if (_clips.Count > 0) b = b.Intersect(_clips.Peek());
        if (b.Width <= 0 || b.Height <= 0) return;
        Commands.Add(new Command(Kind.Quad, b, color, texture));
    }

    public void DrawGlyph(int codePoint, Vector2 topLeft, float size, bool bold, Color color)
    {
        if (RecordGlyphs) Commands.Add(new Command(Kind.Glyph, new Rect(topLeft.X, topLeft.Y, size, size), color, CodePoint: codePoint));
    }

    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed)
    {
        if (points.Length == 0) return;
        var min = points[0];
        var max = points[0];
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Commands.Add(new Command(Kind.Polyline, Rect.FromMinMax(min, max), color));
    }

    public void OnText(ReadOnlySpan<char> text, Rect screenBounds, Color color) => Commands.Add(new Command(Kind.Text, screenBounds, color, Text: text.ToString()));

    /// <summary>The label commands whose text contains <paramref name="text"/>.</summary>
    public IEnumerable<Command> TextsContaining(string text) => Commands.Where(c => c.Kind == Kind.Text && c.Text!.Contains(text, StringComparison.Ordinal));

    /// <summary>The topmost quad drawn over a screen point, or null.</summary>
    public Command? TopQuadAt(Vector2 screen)
    {
        for (var i = Commands.Count - 1; i >= 0; i--)
            if (Commands[i].Kind == Kind.Quad && Commands[i].Bounds.Contains(screen)) return Commands[i];
        return null;
    }
}
