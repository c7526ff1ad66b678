using System.Numerics;

namespace Engine.Rendering;

/// <summary>A texture owned by a draw surface; dispose it to free it.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }

    int Height { get; }
}

/// <summary>
/// 2D drawing for one frame, in window pixels. The window backend implements it over the GPU; headless
/// runs use <see cref="RecordingSurface"/>. Only valid inside <see cref="IRenderer.Render"/>, on the main thread.
/// </summary>
public interface IDrawSurface
{
    /// <summary>Size of the drawable area in pixels.</summary>
    Vector2 Size { get; }

    void Clear(Color color);

    void FillRect(Rect rect, Color color);

    /// <summary>Rounded corners; <paramref name="radius"/> in pixels.</summary>
    void FillRoundedRect(Rect rect, float radius, Color color);

    void DrawRectOutline(Rect rect, float thickness, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Text with its top-left corner at <paramref name="position"/>; lines break at '\n'.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color);

    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Makes a texture from tightly packed RGBA pixels (4 bytes each, rows top to bottom).</summary>
    ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Draws the <paramref name="source"/> part of a texture stretched into <paramref name="destination"/>, multiplied by <paramref name="tint"/>.</summary>
    void DrawTexture(ITexture texture, Rect source, Rect destination, Color tint);

    /// <summary>Limits drawing to the rectangle (intersected with the current clip) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    void PopClip();
}

/// <summary>
/// Something that draws each frame, such as the UI layer. Add it to <see cref="EngineHost.Renderers"/>; the
/// backend calls renderers in ascending <see cref="Order"/> (then in the order added) at the render phase.
/// </summary>
public interface IRenderer
{
    int Order { get; }

    void Render(IDrawSurface surface);
}
