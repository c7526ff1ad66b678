using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// A UI renderer that draws nothing and sums up everything it is asked to draw (quads with their
/// textures and versions, glyphs, lines, clips, render targets) into one number, so two frames that
/// would look the same give the same <see cref="Value"/>.
/// </summary>
public sealed class UiFingerprint : IUiRenderer
{
    private const ulong Prime = 1099511628211UL;
    private ulong _h;

    public UiFingerprint(IFontMetrics font)
    {
        Font = font;
        Reset();
    }

    public IFontMetrics Font { get; set; }

    public ulong Value => _h;

    public void Reset() => _h = 14695981039346656037UL;

    public void BeginTarget(RenderTexture target, Color clear)
    {
        Add(1);
        Add((ulong)target.Id);
        Add(clear);
    }

    public void EndTarget() => Add(2);

    public void PushClip(Rect screenRect)
    {
        Add(3);
        Add(screenRect.X, screenRect.Y);
        Add(screenRect.Width, screenRect.Height);
    }

    public void PopClip() => Add(4);

    public void DrawQuad(Texture? texture, in Quad quad, Color color)
    {
        Add(5);
        Add(texture is null ? 0 : ((ulong)(uint)texture.Id << 32) | (uint)texture.Version);
        Add(quad.P0);
        Add(quad.P1);
        Add(quad.P2);
        Add(quad.P3);
        Add(quad.Uv0);
        Add(quad.Uv2);
        Add(color);
    }

    public void DrawGlyph(int codePoint, Vector2 topLeft, float size, bool bold, Color color)
    {
        Add(((ulong)(uint)codePoint << 1) | (bold ? 1UL : 0));
        Add(topLeft);
        Add(size, 0);
        Add(color);
    }

    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed)
    {
        Add(closed ? 6UL : 7UL);
        foreach (var p in points) Add(p);
        Add(width, 0);
        Add(color);
    }

    public void OnText(ReadOnlySpan<char> text, Rect screenBounds, Color color)
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Add(ulong v) => _h = (_h ^ v) * Prime;

    private void Add(Vector2 v) => Add(v.X, v.Y);

    private void Add(float a, float b) => Add(((ulong)BitConverter.SingleToUInt32Bits(a) << 32) | BitConverter.SingleToUInt32Bits(b));

    private void Add(Color c)
    {
        Add(c.R, c.G);
        Add(c.B, c.A);
    }
}
