namespace Engine.Raylib;

/// <summary>
/// Which frames the window may leave out because they would look like the last one drawn, and which it must
/// draw anyway: after a resize, a focus change or an exposure (a window that was over this one went away; on a
/// display without a compositor its pixels stay in ours until ours is drawn again), the next frames are drawn
/// whatever they look like.
/// </summary>
internal sealed class IdleFrames
{
    // Frames alike drawn before leaving out begins: both buffers then hold the picture.
    private const int SameFramesBeforeIdle = 2;

    private ulong? _lastDrawn;
    private int _sameFrames;
    private (int Width, int Height) _screen;
    private bool _focused;
    private int _exposures;

    /// <summary>
    /// Whether this frame may be left out: <paramref name="allowed"/> (idling is on and nothing asks for a
    /// drawing), the window unchanged since the last frame, and the frame's <paramref name="fingerprint"/> that
    /// of the last frames drawn.
    /// </summary>
    public bool MayLeaveOut(bool allowed, (int Width, int Height) screen, bool focused, int exposures, Func<ulong?> fingerprint)
    {
        ArgumentNullException.ThrowIfNull(fingerprint);
        var changed = screen != _screen || focused != _focused || exposures != _exposures;
        _screen = screen;
        _focused = focused;
        _exposures = exposures;
        if (changed) _sameFrames = 0;
        if (!allowed || changed || _sameFrames < SameFramesBeforeIdle) return false;
        return fingerprint() == _lastDrawn;
    }

    /// <summary>Whether the window changed (an exposure or focus change) since the last frame asked.</summary>
    public bool ExposedSince(int exposures) => exposures != _exposures;

    /// <summary>A frame was drawn with this fingerprint (none when it cannot be told).</summary>
    public void Drawn(ulong? fingerprint)
    {
        _sameFrames = fingerprint != null && fingerprint == _lastDrawn ? _sameFrames + 1 : 0;
        _lastDrawn = fingerprint;
    }
}
