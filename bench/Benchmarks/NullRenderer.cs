/*
 * Implements the UI renderer interface with empty bodies for targets, clips and draws, so
 * rendering runs its own code and nothing is painted.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Text;

namespace Benchmarks;

/// <summary>A renderer that draws nothing, so a frame's measured cost is the UI's own.</summary>
internal sealed class NullRenderer : IUiRenderer
{
    /// <summary>
    /// A single metrics object is made with the renderer and returned on each read.
    /// </summary>
    public IFontMetrics Font { get; } = new FixedFontMetrics();
    public void BeginTarget(RenderTexture target, Color clear) { }
    public void EndTarget() { }
    public void PushClip(Rect screenRect) { }
    public void PopClip() { }
    public void DrawQuad(Texture? texture, in Quad quad, Color color) { }
    public void DrawGlyph(int codePoint, Vector2 topLeft, float size, bool bold, Color color) { }
    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed) { }
    public void OnText(ReadOnlySpan<char> text, Rect screenBounds, Color color) { }
}
