using Engine.Logging;

namespace Engine.Rendering;

/// <summary>The host's renderers; backends call <see cref="RenderAll"/> once per frame.</summary>
public sealed class RendererList
{
    private readonly List<IRenderer> _renderers = [];
    private IRenderer[] _ordered = [];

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
        // A copy, so a renderer may add or remove renderers while it draws; sorted in place (stable, by order):
        // there are a handful, and the frame makes no garbage for it.
        var count = _renderers.Count;
        if (_ordered.Length < count)
        {
            _ordered = new IRenderer[count];
        }

        for (var i = 0; i < count; i++)
        {
            var renderer = _renderers[i];
            var order = renderer.Order;
            var at = i;
            while (at > 0 && _ordered[at - 1].Order > order)
            {
                _ordered[at] = _ordered[at - 1];
                at--;
            }

            _ordered[at] = renderer;
        }

        for (var i = 0; i < count; i++)
        {
            var renderer = _ordered[i];
            _ordered[i] = null!;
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
