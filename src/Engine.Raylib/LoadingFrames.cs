namespace Engine.Raylib;

/// <summary>
/// The loading screens' frames in software drawing: the loop runs twice as many frames as at full rate and draws
/// one of every four, so the screens still change thirty times a second while the work that waits a frame for each
/// step (a continuation handed to the main thread, a table after a table) comes back twice as often. Left-out frames
/// and the drawn ones among them are paced here, each a half frame after the one before it, from when the one before
/// it ended if that ran late; at full rate the drawn frames are paced as before. Times are in ticks.
/// </summary>
internal sealed class LoadingFrames
{
    /// <summary>Loop frames for each drawn one.</summary>
    public const int RunsPerDrawn = 4;

    /// <summary>Full-rate frame times that the loop frames of one drawn frame take.</summary>
    public const int FramesPerDrawn = 2;

    private long _frames;
    private long _due;
    private bool _pacing;

    /// <summary>Whether this frame is left out: three of every four while <paramref name="reduced"/> holds.</summary>
    public bool LeavesOut(bool reduced)
    {
        if (!reduced)
        {
            _frames = 0;
            return false;
        }

        return _frames++ % RunsPerDrawn != 0;
    }

    /// <summary>A frame was left out at <paramref name="now"/>: the time it waits until.</summary>
    public long LeftOut(long now, long frame) => Next(now, frame);

    /// <summary>
    /// A drawn frame was shown at <paramref name="now"/>: the time it waits until; <paramref name="now"/> (no wait of
    /// its own) at full rate.
    /// </summary>
    public long Shown(long now, long frame, bool reduced)
    {
        if (reduced) return Next(now, frame);
        _pacing = false;
        return now;
    }

    private long Next(long now, long frame)
    {
        var step = frame * FramesPerDrawn / RunsPerDrawn;
        var until = _pacing ? _due + step : now + step;
        _pacing = true;
        _due = Math.Max(now, until);
        return until;
    }
}
