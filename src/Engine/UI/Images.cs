/*
 * Draws UI pictures and lines: sprites, bare textures and lists of points. Each Draw sends nothing
 * when there is no area (or fewer than two points) or the tinted colour has no alpha; otherwise it
 * hands geometry from the node's own frame to ctx.Renderer. Rectangular pieces go through
 * ctx.QuadOf, while the radial fill and the polyline transform their points with LocalToWorld *
 * WorldToScreen. An Image draws the copies for its node's Shadow and Outline components before its
 * body, all through DrawBody, so effects take the same sliced or filled shape.
 */
using System.Numerics;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain colour without one): simple, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    /// <summary>
    /// Kept in 0..1 by the FillAmount setter; the fill code relies on that and only checks for
    /// zero.
    /// </summary>
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>0 fills from left / bottom / top (radial, clockwise); 1 from right / top.</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the node to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectTransform.Size = Sprite.Size;
    }

    private Rect SpriteUv()
    {
        if (Sprite is null) return new Rect(0, 0, 1, 1);
        var t = Sprite.Texture;
        var r = Sprite.Rect;
        // Turns the sprite's pixel rectangle into 0..1 texture coordinates; a 64 pixel wide sprite
        // in a 256 pixel wide texture spans 0.25.
        return new Rect(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height);
    }

    public override void Draw(UiDrawContext ctx)
    {
        var rect = RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // A null sprite passes this test and is drawn as plain colour; only a destroyed sprite or
        // texture stops the drawing.
        if (Sprite is { IsDestroyed: true } or { Texture.IsDestroyed: true }) return;
        var color = Tinted(ctx, Color);
        if (color.A <= 0f) return;
        var tex = Sprite?.Texture;
        var uv = SpriteUv();
        if (PreserveAspect && Sprite is not null) rect = FitAspect(rect, Sprite.Size);
        var comps = Owner.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // Outline derives from Shadow, so this pattern catches both. A shadow adds one copy;
            // an outline adds three more with the signs flipped, so the default distance (1, -1)
            // gives (1, -1), (-1, -1), (1, 1) and (-1, 1). The copies use the effect's colour, not
            // the image's.
            if (comps[i] is not Shadow { Enabled: true } fx) continue;
            var effect = Tinted(ctx, fx.EffectColor);
            var d = fx.EffectDistance;
            DrawBody(ctx, tex, OffsetRect(rect, d), uv, effect);
            if (fx is not Outline) continue;
            DrawBody(ctx, tex, OffsetRect(rect, new Vector2(-d.X, d.Y)), uv, effect);
            DrawBody(ctx, tex, OffsetRect(rect, new Vector2(d.X, -d.Y)), uv, effect);
            DrawBody(ctx, tex, OffsetRect(rect, -d), uv, effect);
        }
        DrawBody(ctx, tex, rect, uv, color);
    }

    private static Rect OffsetRect(Rect r, Vector2 d) => new(r.X + d.X, r.Y + d.Y, r.Width, r.Height);

    private void DrawBody(UiDrawContext ctx, Texture? tex, Rect rect, Rect uv, Color color)
    {
        switch (Type)
        {
            // A sliced image without a border fails this guard and falls to the default case, one
            // stretched quad. The guard also proves Sprite non-null for DrawSliced.
            case ImageType.Sliced when Sprite is { HasBorder: true }:
                DrawSliced(ctx, tex!, rect, uv, color);
                break;
            case ImageType.Filled when FillMethod == FillMethod.Radial360:
                DrawRadial(ctx, tex, rect, uv, color);
                break;
            case ImageType.Filled:
                if (_fill <= 0f) return;
                var horizontal = FillMethod == FillMethod.Horizontal;
                var r = rect;
                var u = uv;
                // Rectangle and uv are cut by the same fraction, so the picture is cropped, not
                // squeezed. At width 200 and fill 0.25, origin 0 shows the left 50 units; any
                // other origin starts at XMax - 50.
                if (horizontal)
                {
                    var w = rect.Width * _fill;
                    var uw = uv.Width * _fill;
                    r = FillOrigin == 0 ? rect with { Width = w } : new Rect(rect.XMax - w, rect.Y, w, rect.Height);
                    u = FillOrigin == 0 ? uv with { Width = uw } : new Rect(uv.XMax - uw, uv.Y, uw, uv.Height);
                }
                else
                {
                    var h = rect.Height * _fill;
                    var uh = uv.Height * _fill;
                    r = FillOrigin == 0 ? rect with { Height = h } : new Rect(rect.X, rect.YMax - h, rect.Width, h);
                    u = FillOrigin == 0 ? uv with { Height = uh } : new Rect(uv.X, uv.YMax - uh, uv.Width, uh);
                }
                ctx.Renderer.DrawQuad(tex, ctx.QuadOf(RectTransform, r, u), color);
                break;
            default:
                ctx.Renderer.DrawQuad(tex, ctx.QuadOf(RectTransform, rect, uv), color);
                break;
        }
    }

    private void DrawSliced(UiDrawContext ctx, Texture tex, Rect rect, Rect uv, Color color)
    {
        var b = Sprite!.Border; // left, bottom, right, top in pixels
        // Shrinks the borders when both don't fit: with 20 + 20 and a width of 30 the factor is
        // 0.75, so each side gets 15 and the middle 0. The inner Max avoids dividing by zero when
        // an axis has no border.
        var sx = Math.Min(1f, rect.Width / Math.Max(1f, b.X + b.Z));
        var sy = Math.Min(1f, rect.Height / Math.Max(1f, b.Y + b.W));
        Span<float> xs = [rect.XMin, rect.XMin + b.X * sx, rect.XMax - b.Z * sx, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + b.Y * sy, rect.YMax - b.W * sy, rect.YMax];
        var tw = (float)tex.Width;
        var th = (float)tex.Height;
        // The uv cuts use the full border without sx or sy, so a shrunken corner still shows its
        // whole picture.
        Span<float> us = [uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + b.Y / th, uv.YMax - b.W / th, uv.YMax];
        for (var iy = 0; iy < 3; iy++)
        for (var ix = 0; ix < 3; ix++)
        {
            var r = new Rect(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]);
            // Skips cells without area, such as the column of a zero border or a middle squeezed
            // to nothing.
            if (r.Width <= 0 || r.Height <= 0) continue;
            var u = new Rect(us[ix], vs[iy], us[ix + 1] - us[ix], vs[iy + 1] - vs[iy]);
            ctx.Renderer.DrawQuad(tex, ctx.QuadOf(RectTransform, r, u), color);
        }
    }

    private void DrawRadial(UiDrawContext ctx, Texture? tex, Rect rect, Rect uv, Color color)
    {
        if (_fill <= 0f) return;
        const int segments = 36;
        var m = RectTransform.LocalToWorld * ctx.WorldToScreen;
        var center = rect.Center;
        // A full circle takes 36 slices of 10 degrees; a fill of 0.25 takes 9. Rounding up gives
        // even a tiny fill one slice, and the angles are divided so the last slice ends exactly at
        // the fill.
        var n = (int)MathF.Ceiling(segments * _fill);
        var end = _fill * MathF.Tau;
        Vector2 Edge(float angle)
        {
            // clockwise from the top, clamped onto the rectangle's edge
            var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
            // Distance from the centre to the nearer of the side and top or bottom edges along d.
            // In a 100 x 50 rectangle, angle 0 gives 25, the middle of the top edge. The 1e-5
            // floor prevents division by zero when d lies along an axis.
            var k = MathF.Min(rect.Width / 2f / MathF.Max(1e-5f, MathF.Abs(d.X)), rect.Height / 2f / MathF.Max(1e-5f, MathF.Abs(d.Y)));
            return center + d * k;
        }
        // Maps a local point to texture coordinates with v flipped: for a full uv rectangle the
        // bottom edge gets 1 and the top 0.
        Vector2 Uv(Vector2 local) => new(uv.X + (local.X - rect.X) / rect.Width * uv.Width, 1f - (uv.Y + (local.Y - rect.Y) / rect.Height * uv.Height));
        for (var i = 0; i < n; i++)
        {
            var a0 = end * i / n;
            var a1 = end * (i + 1) / n;
            // Both origins start at the top; a non-zero one negates the angles, so the sweep runs
            // anticlockwise.
            var e0 = Edge(FillOrigin == 0 ? a0 : -a0);
            var e1 = Edge(FillOrigin == 0 ? a1 : -a1);
            // Each slice is a triangle sent as a quad, with its last corner repeated.
            var q = new Quad
            {
                P0 = Vector2.Transform(center, m), P1 = Vector2.Transform(e0, m), P2 = Vector2.Transform(e1, m), P3 = Vector2.Transform(e1, m),
                Uv0 = Uv(center), Uv1 = Uv(e0), Uv2 = Uv(e1), Uv3 = Uv(e1),
            };
            ctx.Renderer.DrawQuad(tex, q, color);
        }
    }

    /// <summary>
    /// Returns the largest centred rectangle with the sprite's proportions. A square sprite in 200
    /// x 100 becomes 100 x 100, moved 50 to the right. Draw has already ruled out a zero height,
    /// which the ratio divides by.
    /// </summary>
    private static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return r;
        var aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
    }
}

/// <summary>A texture with a uv rectangle (pictures, render targets).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>Part of the texture shown, bottom-left origin, in 0..1.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public void SetNativeSize()
    {
        if (Texture is null) return;
        // Counts only the part shown: a 512 x 256 texture with a uv width of 0.5 gives 256 x 256.
        RectTransform.Size = new Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
    }

    public override void Draw(UiDrawContext ctx)
    {
        var rect = RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0 || Texture is { IsDestroyed: true }) return;
        var color = Tinted(ctx, Color);
        if (color.A <= 0f) return;
        ctx.Renderer.DrawQuad(Texture, ctx.QuadOf(RectTransform, rect, UvRect), color);
    }
}

/// <summary>A line through points in the node's frame (difference outlines).</summary>
public sealed class Polyline : Graphic
{
    /// <summary>
    /// Scratch buffer reused between draws. It grows but doesn't shrink, so only the first
    /// Points.Count entries are valid.
    /// </summary>
    private Vector2[] _screen = new Vector2[16];

    public Polyline() => RaycastTarget = false;

    public List<Vector2> Points { get; } = new();
    public float Width { get; set; } = 2f;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public void SetPoints(IEnumerable<Vector2> points)
    {
        // Clears before reading, so the sequence passed in must not depend on Points.
        Points.Clear();
        Points.AddRange(points);
    }

    /// <summary>Drops points closer than <paramref name="tolerance"/> to the line through their neighbours (Ramer–Douglas–Peucker).</summary>
    public void Simplify(float tolerance)
    {
        if (Points.Count < 3) return;
        var keep = new bool[Points.Count];
        keep[0] = keep[^1] = true;
        var stack = new Stack<(int, int)>();
        stack.Push((0, Points.Count - 1));
        // Each popped span keeps its farthest inner point if that exceeds the tolerance, then both
        // halves are checked in turn. For (0,0), (5,0.5), (10,0), a tolerance of 1 drops the
        // middle point and 0.2 keeps it. The explicit stack avoids deep recursion on long lines.
        while (stack.Count > 0)
        {
            var (a, b) = stack.Pop();
            var max = 0f;
            var idx = -1;
            for (var i = a + 1; i < b; i++)
            {
                var d = DistanceToSegment(Points[i], Points[a], Points[b]);
                if (d > max) { max = d; idx = i; }
            }
            if (idx >= 0 && max > tolerance)
            {
                keep[idx] = true;
                stack.Push((a, idx));
                stack.Push((idx, b));
            }
        }
        var kept = new List<Vector2>();
        for (var i = 0; i < Points.Count; i++) if (keep[i]) kept.Add(Points[i]);
        Points.Clear();
        Points.AddRange(kept);
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // When both ends coincide, as in an outline that returns to its start, there is no
        // direction to project on, so the distance to that point is used.
        if (len <= 1e-12f) return Vector2.Distance(p, a);
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Lines take no pointer hits, even if RaycastTarget is switched on later.
    /// </summary>
    public override bool HitTest(Vector2 world) => false;

    public override void Draw(UiDrawContext ctx)
    {
        if (Points.Count < 2) return;
        var color = Tinted(ctx, Color);
        if (color.A <= 0f) return;
        if (_screen.Length < Points.Count) _screen = new Vector2[Math.Max(Points.Count, _screen.Length * 2)];
        var m = RectTransform.LocalToWorld * ctx.WorldToScreen;
        for (var i = 0; i < Points.Count; i++) _screen[i] = Vector2.Transform(Points[i], m);
        // Length of the transformed x axis, which carries Width into screen units: at a scale of
        // 2, a width of 2 becomes 4. Scaling along y alone doesn't change the thickness.
        var scale = new Vector2(m.M11, m.M12).Length();
        ctx.Renderer.DrawPolyline(_screen.AsSpan(0, Points.Count), Width * scale, color, Loop);
    }
}
