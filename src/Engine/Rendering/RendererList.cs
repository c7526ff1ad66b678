using Engine.Logging;

namespace Engine.Rendering;

/// <summary>The host's renderers; backends call <see cref="RenderAll"/> once per frame.</summary>
public sealed class RendererList
{
    private readonly List<IRenderer> _renderers = [];

    public int Count => _renderers.Count;

    /// <summary>
    /// The backend's surface, set when the backend opens (the first frame). Outside the render phase use it
    /// only to create textures and measure text, on the main thread.
    /// </summary>
    public IDrawSurface? Surface { get; set; }

    /// <summary>Colour the surface is cleared to before the renderers run.</summary>
    public Color ClearColor { get; set; } = new(24, 20, 38);

    public void Add(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!_renderers.Contains(renderer))
        {
            _renderers.Add(renderer);
        }
    }

    public bool Remove(IRenderer renderer) => _renderers.Remove(renderer);

    /// <summary>Clears the surface and runs every renderer in order; a failing renderer is logged and skipped.</summary>
    public void RenderAll(IDrawSurface surface)
    {
        surface.Clear(ClearColor);
        var ordered = _renderers.Select((r, i) => (r, i)).OrderBy(p => p.r.Order).ThenBy(p => p.i).Select(p => p.r).ToList();
        foreach (var renderer in ordered)
        {
            try
            {
                renderer.Render(surface);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }
    }
}
