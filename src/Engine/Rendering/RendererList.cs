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

    /// <summary>
    /// The number of what a frame drawn now would show (see <see cref="IFingerprintRenderer"/>); null when a
    /// renderer cannot tell, so every frame is drawn.
    /// </summary>
    public ulong? Fingerprint() => Combine(static r => r.Fingerprint());

    /// <summary>The number of what the last <see cref="RenderAll"/> drew; null when a renderer cannot tell.</summary>
    public ulong? DrawnFingerprint() => Combine(static r => r.DrawnFingerprint);

    private ulong? Combine(Func<IFingerprintRenderer, ulong> of)
    {
        var h = 14695981039346656037UL ^ (ulong)ClearColor.GetHashCode();
        foreach (var renderer in _renderers)
        {
            if (renderer is not IFingerprintRenderer f)
            {
                return null;
            }

            h = (h ^ of(f)) * 1099511628211UL;
        }

        return h;
    }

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
