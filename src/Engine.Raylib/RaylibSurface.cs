/*
 * Carries out the engine's drawing calls with Raylib, turning engine rectangles and colours into
 * Raylib's own at each call. Shapes, text and textures go straight to Raylib; the state kept
 * between calls is the font with its loader and the stack of clips. Text drawing and measuring
 * both read the font through its property, so whichever comes first runs the loader. Clips are
 * pushed and popped in pairs around the drawing they limit, and EndFrame clears the leftovers.
 * Textures made here are owned by the caller, who disposes them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Rect = Engine.Rendering.Rect;

namespace Engine.Raylib;

/// <summary>The engine's draw surface over Raylib's immediate-mode drawing. Used only between Begin/EndDrawing.</summary>
internal sealed class RaylibSurface : IDrawSurface
{
    private readonly Stack<Rect> _clips = new();

    private Font _font;

    /// <summary>The font text is drawn with; Raylib's built-in font unless one was loaded.</summary>
    public Font Font
    {
        get
        {
            // Made when text is first drawn or measured, not before the first frame: few screens draw text this way.
            if (FontLoader is { } load)
            {
                // Cleared before the loader runs, so a read of Font inside the loader returns the
                // current font instead of starting the loader again.
                FontLoader = null;
                load();
            }

            return _font;
        }
        set => _font = value;
    }

    /// <summary>Sets <see cref="Font"/> the first time it is read.</summary>
    public Action? FontLoader { get; set; }

    /// <summary>
    /// Changes only the letter spacing used by DrawText and MeasureText; it does not choose the
    /// font.
    /// </summary>
    public bool HasCustomFont { get; set; }

    public Vector2 Size => new(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    public void Clear(Engine.Rendering.Color color) => ColorClear.Clear(C(color));

    public void FillRect(Rect rect, Engine.Rendering.Color color) => Raylib_cs.Raylib.DrawRectangleRec(R(rect), C(color));

    public void FillRoundedRect(Rect rect, float radius, Engine.Rendering.Color color)
    {
        // A side of zero or less returns early, which also keeps it out of the division. A 100 by
        // 40 rectangle with radius 10 gives 10 * 2 / 40 = 0.5; radius 30 gives 1.5, held at 1.
        var shorter = Math.Min(rect.Width, rect.Height);
        if (shorter <= 0)
        {
            return;
        }

        // Raylib's roundness is the radius as a share of half the shorter side.
        var roundness = Math.Clamp(radius * 2 / shorter, 0f, 1f);
        Raylib_cs.Raylib.DrawRectangleRounded(R(rect), roundness, 12, C(color));
    }

    public void DrawRectOutline(Rect rect, float thickness, Engine.Rendering.Color color) =>
        Raylib_cs.Raylib.DrawRectangleLinesEx(R(rect), thickness, C(color));

    public void FillCircle(Vector2 center, float radius, Engine.Rendering.Color color) => Raylib_cs.Raylib.DrawCircleV(center, radius, C(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Engine.Rendering.Color color) =>
        Raylib_cs.Raylib.DrawLineEx(from, to, thickness, C(color));

    public void DrawText(string text, Vector2 position, float fontSize, Engine.Rendering.Color color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        Raylib_cs.Raylib.DrawTextEx(Font, text, position, fontSize, Spacing(fontSize), C(color));
    }

    /// <summary>
    /// Empty text is zero wide but still one font size high, and does not trigger the font loader.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize) =>
        string.IsNullOrEmpty(text) ? new Vector2(0, fontSize) : Raylib_cs.Raylib.MeasureTextEx(Font, text, fontSize, Spacing(fontSize));

    /// <summary>
    /// Expects exactly four bytes per pixel: a 2 by 3 texture needs 24, and any other length
    /// throws.
    /// </summary>
    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
        }

        // Raylib reads the pixels through a raw address, so a managed copy is pinned until the
        // upload has returned; the finally block unpins it even when the upload throws.
        var handle = GCHandle.Alloc(rgba.ToArray(), GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            unsafe
            {
                image.Data = (void*)handle.AddrOfPinnedObject();
            }

            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new RaylibTexture(texture);
        }
        finally
        {
            handle.Free();
        }
    }

    public void DrawTexture(ITexture texture, Rect source, Rect destination, Engine.Rendering.Color tint)
    {
        if (texture is not RaylibTexture t || t.IsDisposed)
        {
            throw new ArgumentException("Not a live texture of this surface.", nameof(texture));
        }

        Raylib_cs.Raylib.DrawTexturePro(t.Texture, R(source), R(destination), Vector2.Zero, 0f, C(tint));
    }

    /// <summary>
    /// A nested clip is cut down to the one around it, so the top of the stack is already the final
    /// area and ApplyClip needs to look at nothing else.
    /// </summary>
    public void PushClip(Rect rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without PushClip.");
        }

        _clips.Pop();
        ApplyClip();
    }

    /// <summary>Drops clips a renderer left open so the next frame starts unclipped.</summary>
    public void EndFrame()
    {
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Raylib holds a single scissor rectangle, not a stack, so after each push or pop the current
    /// top is set again, or scissoring is ended when none is left.
    /// </summary>
    private void ApplyClip()
    {
        if (_clips.Count == 0)
        {
            Raylib_cs.Raylib.EndScissorMode();
            return;
        }

        var c = _clips.Peek();
        // The position drops its fraction and the size rounds up: X 10.6 and width 20.2 become 10
        // and 21.
        Raylib_cs.Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)Math.Ceiling(c.Width), (int)Math.Ceiling(c.Height));
    }

    /// <summary>
    /// Raylib's extra gap between letters: size 48 gives 4.8, and size 8 gives 0.8, raised to 1.
    /// Drawing and measuring must share it, or measured widths would not match the drawn text.
    /// </summary>
    private float Spacing(float fontSize) => HasCustomFont ? 0f : Math.Max(1f, fontSize / 10f);

    private static RColor C(Engine.Rendering.Color c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle R(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}

/// <summary>
/// Owns one Raylib texture. The first Dispose unloads it and later calls do nothing; DrawTexture
/// refuses it from then on.
/// </summary>
internal sealed class RaylibTexture(Texture2D texture) : ITexture
{
    public Texture2D Texture { get; } = texture;

    public bool IsDisposed { get; private set; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    public void Dispose()
    {
        if (!IsDisposed)
        {
            IsDisposed = true;
            Raylib_cs.Raylib.UnloadTexture(Texture);
        }
    }
}
