namespace Game.Shell;

/// <summary>
/// The session's measure of a request left unanswered: from samples of the client's time since its last
/// request went out, the age of that request while no backend message has come since it was sent. The
/// request's own send time (the sample's time less the elapsed time) is what a message is compared with:
/// an answer that comes before the next sample still counts as after its request.
/// </summary>
public sealed class RequestAgeSampler
{
    /// <summary>Send times this close together are one request: the two clocks are read a moment apart.</summary>
    private static readonly long s_sameRequest = System.Diagnostics.Stopwatch.Frequency / 1000;

    private long _lastRequestTS;

    /// <summary>When the request that went out last was sent, in monotonic ticks; 0 before the first.</summary>
    public long LastRequestTS => _lastRequestTS;

    /// <summary>
    /// One sample: <paramref name="elapsed"/> is the client's time since its last request (zero before the
    /// first), read at <paramref name="now"/>; <paramref name="lastMessageTS"/> is when the last backend
    /// message came. All timestamps are ticks of <see cref="System.Diagnostics.Stopwatch"/>. Returns the
    /// request's age in seconds, or 0 while it has been answered or none went out.
    /// </summary>
    public double Sample(TimeSpan elapsed, long now, long lastMessageTS)
    {
        if (elapsed <= TimeSpan.Zero) return 0;
        var sentAt = now - (long)(elapsed.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        if (sentAt > _lastRequestTS + s_sameRequest) _lastRequestTS = sentAt;
        if (_lastRequestTS <= lastMessageTS) return 0;
        return (now - _lastRequestTS) / (double)System.Diagnostics.Stopwatch.Frequency;
    }
}
