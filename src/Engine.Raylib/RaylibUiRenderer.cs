/*
 * Draws the UI in two passes: Render lets the UI call the public drawing methods, which record
 * into a frame, then replays that frame through the IUiDrawSink methods, which call Raylib. The
 * public methods also feed a fingerprint of what is drawn, while Fingerprint runs the UI into a
 * second one without drawing. Textures are uploaded when a replayed quad first needs them, and
 * destroyed ones wait in a queue until the next Render. Fonts are rasterised by tasks started in
 * the constructor and uploaded by the first Render or Fingerprint, which therefore need an open
 * window. The metrics class measures text from the same fonts the glyphs are drawn with.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using UiColor = Engine.UI.Color;
using UiRect = Engine.UI.Rect;
using UiTexture = Engine.UI.Texture;
using UiRenderTexture = Engine.UI.RenderTexture;

namespace Engine.Raylib;

/// <summary>
/// Draws the host's UI with Raylib. It is one of the host's renderers (the window's draw pass),
/// and draws with Raylib directly because the UI needs rotated quads, glyphs of its own fonts and
/// render targets. Textures are uploaded on the main thread the first time they are drawn.
/// </summary>
public sealed class RaylibUiRenderer : IUiRenderer, IFingerprintRenderer, IUiDrawSink
{
    /// <summary>Latin, Latin-1, Latin Extended-A, Cyrillic and a few signs.</summary>
    public static readonly int[] CodePoints = BuildCodePoints();

    private readonly UiSystem _ui;
    private readonly string _fontFolder;
    /// <summary>
    /// The Destroyed handler only queues the texture; Render unloads it, because Raylib's unload
    /// calls belong on the thread that owns the graphics context.
    /// </summary>
    private readonly ConcurrentQueue<UiTexture> _destroyed = new();
    private readonly Stack<UiRect> _clips = new();
    private readonly UiFrameCommands _frame = new();
    private RaylibFontMetrics? _metrics;
    private Font _regular;
    private Font _bold;
    private bool _fontsTried;
    private readonly Task<FontRaster?>? _regularRaster;
    private readonly Task<FontRaster?>? _boldRaster;
    private float _targetHeight;
    private bool _inTarget;
    /// <summary>
    /// Kept apart from _probe, so that calling Fingerprint leaves the value of the last drawn frame
    /// untouched.
    /// </summary>
    private UiFingerprint? _drawn;
    private UiFingerprint? _probe;

    private RaylibUiRenderer(UiSystem ui, string fontFolder)
    {
        _ui = ui;
        _fontFolder = fontFolder;
        UiTexture.Destroyed += t => _destroyed.Enqueue(t);
        // The fonts are rasterised while the window opens; the first frame only uploads them.
        if (File.Exists(RegularFont))
        {
            // A null _regularRaster later tells EnsureFonts that the regular file was missing. The
            // bold file is looked for only when the regular one exists.
            _regularRaster = FontRaster.Start(RegularFont, FontPixels, CodePoints);
            _boldRaster = File.Exists(BoldFont) ? FontRaster.Start(BoldFont, FontPixels, CodePoints) : null;
        }
    }

    /// <summary>
    /// The pixel size glyphs are rasterised at, by the tasks and by the fallback load alike; other
    /// text sizes are scaled from it.
    /// </summary>
    private const int FontPixels = 48;

    private string RegularFont => Path.Combine(_fontFolder, "DejaVuSans.ttf");

    private string BoldFont => Path.Combine(_fontFolder, "DejaVuSans-Bold.ttf");

    /// <summary>Puts the host's UI on its window: drawing, screen size and the fonts under <paramref name="fontFolder"/>.</summary>
    public static RaylibUiRenderer Attach(EngineHost host, string? fontFolder = null)
    {
        var ui = UiSystem.Of(host);
        var r = new RaylibUiRenderer(ui, fontFolder ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        host.Renderers.Add(r);
        // Raylib's screen size is asked for only once the window is ready; until then the UI's own
        // value is returned.
        ui.ScreenSizeSource = () => RL.IsWindowReady() ? new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight()) : ui.ScreenSize;
        return r;
    }

    public int Order => 100;

    /// <summary>
    /// Before EnsureFonts has run there are no metrics, and the UI's own font answers instead.
    /// </summary>
    public IFontMetrics Font => (IFontMetrics?)_metrics ?? _ui.Font;

    /// <summary>Code points of the last drawn frames that the font had no glyph for.</summary>
    public int MissingGlyphs { get; private set; }

    /// <summary>
    /// Gives 95 + 224 + 256 + 11 = 586 code points, leaving out the control characters 127 to 159.
    /// The fonts are rasterised from this list, so a character must be added here before it can
    /// have a glyph.
    /// </summary>
    private static int[] BuildCodePoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        for (var c = 0x400; c <= 0x4FF; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20BD, 0x2116]);
        return list.ToArray();
    }

    private void EnsureFonts()
    {
        if (_fontsTried) return;
        // Set before loading, so the fonts are tried once and a missing file is logged once, not
        // on each frame.
        _fontsTried = true;
        if (_regularRaster == null)
        {
            EngineLog.LogWarning($"[RaylibUiRenderer] Font missing: {RegularFont}; using the built-in font");
            _regular = RL.GetFontDefault();
            _bold = _regular;
        }
        else
        {
            // Waits here for the raster task if it has not finished yet.
            _regular = Load(_regularRaster, RegularFont);
            // Without a bold file the regular font stands in, so _bold can be used without a
            // check.
            _bold = _boldRaster != null ? Load(_boldRaster, BoldFont) : _regular;
            RL.SetTextureFilter(_regular.Texture, TextureFilter.Bilinear);
            RL.SetTextureFilter(_bold.Texture, TextureFilter.Bilinear);
        }
        _metrics = new RaylibFontMetrics(_regular, _bold);
        // The UI now lays out text with the same fonts it is drawn with; this must happen before
        // the UI renders.
        _ui.Font = _metrics;
    }

    // A font the worker could not make is loaded here as before, which falls back to the built-in one.
    private static Font Load(Task<FontRaster?> raster, string path) =>
        raster.GetAwaiter().GetResult()?.Upload() ?? RL.LoadFontEx(path, FontPixels, CodePoints, CodePoints.Length);

    /// <summary>
    /// Zero until the first Render.
    /// </summary>
    public ulong DrawnFingerprint => _drawn?.Value ?? 0;

    /// <summary>
    /// Runs the UI against the probe alone, so nothing reaches the window. The font is set again
    /// and the probe reset on each call, since the same object is reused.
    /// </summary>
    public ulong Fingerprint()
    {
        EnsureFonts();
        _probe ??= new UiFingerprint(Font);
        _probe.Font = Font;
        _probe.Reset();
        _ui.Render(_probe);
        return _probe.Value;
    }

    public void Render(IDrawSurface surface)
    {
        EnsureFonts();
        while (_destroyed.TryDequeue(out var t)) Release(t);
        _drawn ??= new UiFingerprint(Font);
        _drawn.Font = Font;
        _drawn.Reset();
        // From here until End the public drawing methods record instead of drawing.
        _frame.Begin(ScreenSize());
        _ui.Render(this);
        _frame.End();
        // Replay comes back through the IUiDrawSink methods below. The loop after it closes clips
        // the UI left open, so they do not reach into later drawing.
        _frame.Replay(this);
        while (_clips.Count > 0) DoPopClip();
    }

    /// <summary>
    /// These explicit versions go straight to the Do methods. Calling the public ones during replay
    /// would add each command to the drawn fingerprint a second time.
    /// </summary>
    void IUiDrawSink.DrawQuad(UiTexture? texture, in Quad quad, UiColor color) => DoDrawQuad(texture, quad, color);
    void IUiDrawSink.DrawGlyph(int codePoint, Vector2 topLeft, float size, bool bold, UiColor color) => DoDrawGlyph(codePoint, topLeft, size, bold, color);
    void IUiDrawSink.DrawPolyline(ReadOnlySpan<Vector2> points, float width, UiColor color, bool closed) => DoDrawPolyline(points, width, color, closed);
    void IUiDrawSink.BeginTarget(UiRenderTexture target, UiColor clear) => DoBeginTarget(target, clear);
    void IUiDrawSink.EndTarget() => DoEndTarget();
    void IUiDrawSink.PushClip(UiRect rect) => DoPushClip(rect);
    void IUiDrawSink.PopClip() => DoPopClip();

    private static Vector2 ScreenSize() => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>
    /// Static, so shared by all renderers: raised when a texture or target is created, lowered in
    /// Release. An update in place leaves it alone.
    /// </summary>
    private static int s_held;

    /// <summary>Textures and render targets the window holds for the UI now (uploaded and not yet destroyed).</summary>
    public static int HeldTextures => Volatile.Read(ref s_held);

    /// <summary>
    /// A texture that was never uploaded has no handle, so nothing is unloaded or counted. Clearing
    /// the handle makes a second release harmless.
    /// </summary>
    private static void Release(UiTexture t)
    {
        switch (t.BackendHandle)
        {
            case UploadedTexture u: RL.UnloadTexture(u.Texture); Interlocked.Decrement(ref s_held); break;
            case RenderTexture2D rt: RL.UnloadRenderTexture(rt); Interlocked.Decrement(ref s_held); break;
        }
        t.BackendHandle = null;
    }

    /// <summary>
    /// Version is the texture's version at its last upload; when the two differ, the pixels have
    /// changed and must be sent again.
    /// </summary>
    private sealed class UploadedTexture(Texture2D texture, int version, bool opaque)
    {
        public Texture2D Texture { get; } = texture;
        public int Version { get; set; } = version;
        public bool Opaque { get; set; } = opaque;
    }

    // Known only once uploaded (the pixels are let go then); a texture not yet drawn hides nothing.
    private static bool IsOpaque(UiTexture? t) =>
        t is null || (t.BackendHandle is UploadedTexture { Opaque: true } up && up.Version == t.Version && !t.IsDestroyed);

    /// <summary>
    /// True when each pixel has alpha 255, and also for an empty span. Alpha is the fourth byte,
    /// which is the top byte of the uint on a little-endian machine: bytes FF 00 00 80 read as
    /// 0x800000FF, and the mask leaves 0x80000000, so the answer is false.
    /// </summary>
    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        // Trailing bytes that do not fill a pixel are dropped: 10 bytes give 2 pixels.
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba[..(rgba.Length / 4 * 4)]);
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var mask = new Vector<uint>(alpha);
            // Whole vectors only; the loop below takes the rest. With 8 lanes and 20 pixels, this
            // checks 0 to 15 and the next loop 16 to 19.
            for (; i + Vector<uint>.Count <= pixels.Length; i += Vector<uint>.Count)
            {
                if (!Vector.EqualsAll(new Vector<uint>(pixels[i..]) & mask, mask)) return false;
            }
        }
        for (; i < pixels.Length; i++)
        {
            if ((pixels[i] & alpha) != alpha) return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the window's texture for t, creating or refreshing it if needed, or null when t is
    /// destroyed or has no pixels to send. flipV tells the caller to turn the V coordinate over.
    /// </summary>
    private static Texture2D? Upload(UiTexture t, out bool flipV)
    {
        flipV = false;
        if (t.IsDestroyed) return null;
        if (t is UiRenderTexture)
        {
            if (t.BackendHandle is not RenderTexture2D rt)
            {
                rt = RL.LoadRenderTexture(t.Width, t.Height);
                Interlocked.Increment(ref s_held);
                RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                t.BackendHandle = rt;
            }
            flipV = true; // render textures are stored bottom-up
            return rt.Texture;
        }
        // The usual path once uploaded: same version, no work.
        if (t.BackendHandle is UploadedTexture up && up.Version == t.Version) return up.Texture;
        if (t.NativePixels is { } native)
        {
            // Unmanaged memory does not move, so it needs no pinning, unlike the managed array
            // below.
            return Upload(t, native.Pointer, native.Span);
        }

        if (t.Pixels is null) return null;
        var handle = GCHandle.Alloc(t.Pixels, GCHandleType.Pinned);
        try
        {
            return Upload(t, handle.AddrOfPinnedObject(), t.Pixels);
        }
        finally
        {
            handle.Free();
        }
    }

    // The pixels at the address (pinned or unmanaged) to the window, then let go: the window keeps its own copy.
    private static unsafe Texture2D Upload(UiTexture t, IntPtr pixels, ReadOnlySpan<byte> rgba)
    {
        // Worked out before ReleasePixels, as the pixels cannot be counted on afterwards. A buffer
        // shorter than width * height * 4 makes the slice throw.
        var opaque = AllOpaque(rgba[..(t.Width * t.Height * 4)]);
        // An older version is overwritten in place, keeping its texture id and its place in the
        // count. Raylib copies as many pixels as the existing texture holds, so the size must be
        // unchanged.
        if (t.BackendHandle is UploadedTexture stale)
        {
            RL.UpdateTexture(stale.Texture, (void*)pixels);
            stale.Version = t.Version;
            stale.Opaque = opaque;
            t.ReleasePixels();
            return stale.Texture;
        }

        // The image only borrows the address for the upload and must not be unloaded, since Raylib
        // did not allocate the memory.
        var image = new Raylib_cs.Image { Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8, Data = (void*)pixels };
        var tex = RL.LoadTextureFromImage(image);
        Interlocked.Increment(ref s_held);
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        t.BackendHandle = new UploadedTexture(tex, t.Version, opaque);
        // The GPU (or the software renderer) keeps the pixels now.
        t.ReleasePixels();
        return tex;
    }

    public void BeginTarget(UiRenderTexture target, UiColor clear)
    {
        _drawn?.BeginTarget(target, clear);
        if (_frame.Recording) _frame.BeginTarget(target, clear);
        else DoBeginTarget(target, clear);
    }

    private void DoBeginTarget(UiRenderTexture target, UiColor clear)
    {
        // Called for its side effect of creating the render texture. If there is still no handle,
        // no target is opened and the matching DoEndTarget does nothing.
        Upload(target, out _);
        if (target.BackendHandle is not RenderTexture2D rt) return;
        RL.BeginTextureMode(rt);
        ColorClear.Clear(C(clear));
        // While set, DoDrawQuad skips its off-screen test, because positions are then in the
        // target and not on the screen.
        _inTarget = true;
        _targetHeight = target.Height;
    }

    public void EndTarget()
    {
        _drawn?.EndTarget();
        if (_frame.Recording) _frame.EndTarget();
        else DoEndTarget();
    }

    /// <summary>
    /// Drops all open clips before leaving the target, so none is still in force when drawing
    /// returns to the screen.
    /// </summary>
    private void DoEndTarget()
    {
        if (!_inTarget) return;
        while (_clips.Count > 0) DoPopClip();
        RL.EndTextureMode();
        _inTarget = false;
    }

    public void PushClip(UiRect screenRect)
    {
        _drawn?.PushClip(screenRect);
        if (_frame.Recording) _frame.PushClip(screenRect);
        else DoPushClip(screenRect);
    }

    private void DoPushClip(UiRect screenRect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(screenRect) : screenRect;
        _clips.Push(r);
        // Rlgl queues vertices and the scissor applies when the queue is drawn, so what was queued
        // earlier is flushed first or the new clip would cut it too.
        Rlgl.DrawRenderBatchActive();
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void PopClip()
    {
        _drawn?.PopClip();
        if (_frame.Recording) _frame.PopClip();
        else DoPopClip();
    }

    private void DoPopClip()
    {
        // An extra pop is ignored, so a replayed PopClip may follow a target's end that already
        // emptied the stack.
        if (_clips.Count == 0) return;
        _clips.Pop();
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count == 0)
        {
            RL.EndScissorMode();
            return;
        }
        var r = _clips.Peek();
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void DrawQuad(UiTexture? texture, in Quad q, UiColor color)
    {
        _drawn?.DrawQuad(texture, q, color);
        // Opacity is read while recording, so a texture not yet uploaded is recorded as not opaque
        // until a later frame.
        if (_frame.Recording) _frame.DrawQuad(texture, q, color, IsOpaque(texture));
        else DoDrawQuad(texture, q, color);
    }

    private void DoDrawQuad(UiTexture? texture, in Quad q, UiColor color)
    {
        var c = C(color);
        if (c.A == 0) return;
        // A quad wholly off the screen draws nothing, and its picture is not uploaded for it: the lobby map lays out
        // the episodes beside the one shown, which are uploaded when they are scrolled into view.
        if (!_inTarget && OffScreen(q)) return;
        uint id;
        var flip = false;
        // Raylib's default texture is plain white, so the quad takes just the given colour.
        if (texture is null) id = Rlgl.GetTextureIdDefault();
        else
        {
            var t = Upload(texture, out flip);
            if (t is null) return;
            id = t.Value.Id;
        }
        // A large quad that hides what it covers is drawn without blending: the software renderer then neither reads
        // what lies under each pixel nor mixes it in, and the result is the same (an opaque colour replaces it).
        var replaces = c.A == 255 && IsOpaque(texture) && Area(q) >= OpaqueDrawArea;
        // The test runs after Upload, so a texture sent a moment ago already counts as opaque. The
        // limit is 128 * 128 = 16384 pixels: a 200 by 100 quad passes with 20000, a 100 by 100 one
        // does not.
        if (replaces)
        {
            // Blending also applies when the queue is drawn, so earlier quads are flushed while it
            // is still on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }

        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // The corners go in as P0, P3, P2, P1. The winding matters, because Raylib culls back
        // faces by default.
        Vertex(q.P0, q.Uv0, flip);
        Vertex(q.P3, q.Uv3, flip);
        Vertex(q.P2, q.Uv2, flip);
        Vertex(q.P1, q.Uv1, flip);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (replaces)
        {
            // Flushed before blending returns, otherwise this quad would be drawn with it after
            // all.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    // Smaller quads are not worth the two batch flushes.
    private const float OpaqueDrawArea = 128 * 128;

    // Twice the area of the triangle P0 P1 P2, plus that of P0 P2 P3, halved: a quad's area in screen pixels.
    private static float Area(in Quad q) =>
        (MathF.Abs(Cross(q.P1 - q.P0, q.P2 - q.P0)) + MathF.Abs(Cross(q.P2 - q.P0, q.P3 - q.P0))) / 2;

    /// <summary>
    /// The sign depends on the winding, hence the Abs in Area. For corners (0,0), (200,0),
    /// (200,100), (0,100) both products are 20000, and half their sum is the area, 20000.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Tests the box around the corners, so a rotated quad is skipped only when that whole box is
    /// outside. Touching an edge counts as outside: a right side at X = 0 shows nothing.
    /// </summary>
    private static bool OffScreen(in Quad q)
    {
        var min = Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3));
        var max = Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3));
        return max.X <= 0 || max.Y <= 0 || min.X >= RL.GetScreenWidth() || min.Y >= RL.GetScreenHeight();
    }

    /// <summary>
    /// The texture coordinate must come before the position, since Rlgl attaches the current one to
    /// each vertex. Flipped, V 0.25 becomes 0.75.
    /// </summary>
    private static void Vertex(Vector2 p, Vector2 uv, bool flip)
    {
        Rlgl.TexCoord2f(uv.X, flip ? 1f - uv.Y : uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void DrawGlyph(int codePoint, Vector2 topLeft, float size, bool bold, UiColor color)
    {
        _drawn?.DrawGlyph(codePoint, topLeft, size, bold, color);
        if (_frame.Recording) _frame.DrawGlyph(codePoint, topLeft, size, bold, color);
        else DoDrawGlyph(codePoint, topLeft, size, bold, color);
    }

    /// <summary>
    /// Raylib scales the glyph by size over the font's base size, the same ratio Advance uses, so
    /// spacing and drawing agree.
    /// </summary>
    private void DoDrawGlyph(int codePoint, Vector2 topLeft, float size, bool bold, UiColor color)
    {
        var font = bold ? _bold : _regular;
        RL.DrawTextCodepoint(font, codePoint, topLeft, size, C(color));
    }

    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, UiColor color, bool closed)
    {
        _drawn?.DrawPolyline(points, width, color, closed);
        if (_frame.Recording) _frame.DrawPolyline(points, width, color, closed);
        else DoDrawPolyline(points, width, color, closed);
    }

    private void DoDrawPolyline(ReadOnlySpan<Vector2> points, float width, UiColor color, bool closed)
    {
        var c = C(color);
        for (var i = 0; i + 1 < points.Length; i++) RL.DrawLineEx(points[i], points[i + 1], width, c);
        // Four closed points give three segments and this one back to the start. With two points
        // it would only repeat the same line.
        if (closed && points.Length > 2) RL.DrawLineEx(points[^1], points[0], width, c);
        // Lines wider than 2 leave notches where they meet at an angle; a circle of half the width
        // at each point fills them and rounds the ends.
        if (width > 2f)
            foreach (var p in points) RL.DrawCircleV(p, width / 2f, c);
    }

    public void OnText(ReadOnlySpan<char> text, UiRect screenBounds, UiColor color)
    {
    }

    private static Raylib_cs.Color C(UiColor c) => new(c.R8, c.G8, c.B8, c.A8);
}

/// <summary>Glyph measures of the loaded Raylib fonts.</summary>
public sealed class RaylibFontMetrics(Font regular, Font bold) : IFontMetrics
{
    /// <summary>
    /// Advances in pixels at the font's base size, so one entry per code point serves all text
    /// sizes.
    /// </summary>
    private readonly Dictionary<int, float> _regular = new();
    private readonly Dictionary<int, float> _bold = new();

    public float Advance(int codePoint, float size, bool isBold)
    {
        var font = isBold ? bold : regular;
        var cache = isBold ? _bold : _regular;
        if (!cache.TryGetValue(codePoint, out var adv))
        {
            var info = RL.GetGlyphInfo(font, codePoint);
            adv = info.AdvanceX;
            // A glyph with no advance of its own falls back to its width in the atlas.
            if (adv == 0)
            {
                var rec = RL.GetGlyphAtlasRec(font, codePoint);
                adv = rec.Width;
            }
            cache[codePoint] = adv;
        }
        // An advance of 30 in a font of base size 48, drawn at 24, gives 30 * 24 / 48 = 15. The
        // Max prevents a division by zero.
        return adv * size / Math.Max(1, font.BaseSize);
    }

    public float LineHeight(float size) => size * 1.15f;

    /// <summary>
    /// Raylib returns a substitute glyph for a code point it lacks, so the glyph's own value has to
    /// be compared. Only the regular font is asked.
    /// </summary>
    public bool HasGlyph(int codePoint) => RL.GetGlyphInfo(regular, codePoint).Value == codePoint;
}
