namespace Engine.Raylib;

/// <summary>
/// Half-rate drawing's bookkeeping: which frames are left out, and until when each frame waits, so the loop
/// keeps running at the target rate. Only drawn frames are paced (by Raylib, or by the backend alike), one frame
/// after the last drawn one, so a left-out frame counts into the drawn one after it (which then does not wait): the
/// pair is paced here instead. Times are in ticks.
/// </summary>
internal sealed class HalfRateFrames
{
    private long _frames;
    private long _shown;
    private bool _leftOutLast;

    /// <summary>Whether this frame is left out: every other one while <paramref name="halfRate"/> holds.</summary>
    public bool LeavesOut(bool halfRate) => (++_frames & 1) == 0 && halfRate;

    /// <summary>A frame was left out: the time it waits until, one frame after the last one shown.</summary>
    public long LeftOut(long frame)
    {
        _leftOutLast = true;
        return _shown + frame;
    }

    /// <summary>A drawn frame was shown at <paramref name="now"/>: the time it waits until (none when past).</summary>
    public long Shown(long now, long frame)
    {
        var until = _leftOutLast ? _shown + 2 * frame : now;
        _leftOutLast = false;
        _shown = Math.Max(now, until);
        return until;
    }
}
