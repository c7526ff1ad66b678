using Engine.Logging;

namespace Engine;

/// <summary>
/// Awaitables on the frame loop of one host. Completion happens on the main thread inside the frame
/// (next-frame, wait-until and delays in the update phase before components' Update; end-of-frame after
/// the end-of-frame steps), and an <c>await</c> there resumes inline in that same phase. Every wait takes a
/// cancellation token; a cancelled wait ends with <see cref="OperationCanceledException"/>.
/// Calls are allowed from any thread.
/// </summary>
/// <example><code>
/// await host.Tasks.Delay(500, cancellationToken: ct);   // 500 ms of scaled game time
/// await host.Tasks.WaitUntil(() => loaded, ct);       // tested once per frame
/// </code></example>
public sealed class EngineTasks
{
    private const double Epsilon = 1e-7;
    private readonly EngineHost _host;
    private readonly object _gate = new();
    private List<Waiting> _update = [];
    private List<Waiting> _endOfFrame = [];
    private List<Waiting> _spareUpdate = [];
    private List<Waiting> _spareEnd = [];

    internal EngineTasks(EngineHost host) => _host = host;

    /// <summary>Waits that have not completed yet.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _update.Count + _endOfFrame.Count;
            }
        }
    }

    /// <summary>
    /// How long until the earliest pending time delay is due, from the start of the current frame; null when
    /// none waits on time. A loop that waits between frames wakes by then, so delays end on time.
    /// </summary>
    public TimeSpan? TimeToNextDelay()
    {
        double? soonest = null;
        var time = _host.Time;
        lock (_gate)
        {
            foreach (var w in _update)
            {
                if (w.Lazy) continue;
                double left;
                if (w.Kind == WaitKind.UnscaledTime) left = w.Due - time.UnscaledTime;
                else if (w.Kind == WaitKind.ScaledTime && time.TimeScale > 0) left = (w.Due - time.Time) / time.TimeScale;
                else continue;
                if (soonest is not { } s || left < s) soonest = left;
            }
        }

        return soonest is { } seconds ? TimeSpan.FromSeconds(Math.Max(0, seconds)) : null;
    }

    /// <summary>Completes in the update phase of the next frame.</summary>
    public Task NextFrame(CancellationToken cancellationToken = default) =>
        Add(new Waiting(WaitKind.Frames, _host.Time.FrameCount + 1, null, cancellationToken), endOfFrame: false);

    /// <summary>Completes in the update phase once <paramref name="frames"/> frames have begun after this one.</summary>
    public Task DelayFrames(int frames, CancellationToken cancellationToken = default) =>
        Add(new Waiting(WaitKind.Frames, _host.Time.FrameCount + Math.Max(1, frames), null, cancellationToken), endOfFrame: false);

    /// <summary>Completes after the end-of-frame steps of the current frame (the next one when called outside a frame).</summary>
    public Task EndOfFrame(CancellationToken cancellationToken = default) =>
        Add(new Waiting(WaitKind.EndOfFrame, 0, null, cancellationToken), endOfFrame: true);

    /// <summary>Completes when the predicate is true: tested now, then once per frame. A throwing predicate faults the task.</summary>
    public Task WaitUntil(Func<bool> predicate, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return Add(new Waiting(WaitKind.Predicate, 0, predicate, cancellationToken), endOfFrame: false, testNow: _host.MainThread.IsMainThread);
    }

    /// <summary>Completes when the predicate is false: tested now, then once per frame.</summary>
    public Task WaitWhile(Func<bool> predicate, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return WaitUntil(() => !predicate(), cancellationToken);
    }

    /// <summary>
    /// Completes in the first frame whose game time is at least <paramref name="milliseconds"/> later than
    /// now: scaled time by default, unscaled with <paramref name="ignoreTimeScale"/>. 0 or less: the next frame.
    /// </summary>
    public Task Delay(int milliseconds, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        Delay(TimeSpan.FromMilliseconds(milliseconds), ignoreTimeScale, cancellationToken);

    public Task Delay(TimeSpan delay, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        Delay(delay, ignoreTimeScale, lazy: false, cancellationToken);

    /// <summary>
    /// A delay that a loop waiting between frames does not wake for: it completes like <see cref="Delay(int, bool, CancellationToken)"/>
    /// while frames run, and in the first frame run after its time while the loop waits idle. For sampling
    /// that only needs to be fresh when something reads it.
    /// </summary>
    public Task LazyDelay(int milliseconds, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        Delay(TimeSpan.FromMilliseconds(milliseconds), ignoreTimeScale, lazy: true, cancellationToken);

    private Task Delay(TimeSpan delay, bool ignoreTimeScale, bool lazy, CancellationToken cancellationToken)
    {
        var kind = ignoreTimeScale ? WaitKind.UnscaledTime : WaitKind.ScaledTime;
        var now = ignoreTimeScale ? _host.Time.UnscaledTime : _host.Time.Time;
        var waiting = new Waiting(kind, _host.Time.FrameCount + 1, null, cancellationToken) { Due = now + delay.TotalSeconds, Lazy = lazy };
        return Add(waiting, endOfFrame: false);
    }

    private Task Add(Waiting waiting, bool endOfFrame, bool testNow = false)
    {
        if (waiting.Token.IsCancellationRequested)
        {
            return Task.FromCanceled(waiting.Token);
        }

        if (testNow && waiting.TryComplete(_host))
        {
            return waiting.Task;
        }

        waiting.Register();
        lock (_gate)
        {
            (endOfFrame ? _endOfFrame : _update).Add(waiting);
        }

        return waiting.Task;
    }

    internal void RunUpdate() => Run(ref _update, ref _spareUpdate);

    internal void RunEndOfFrame() => Run(ref _endOfFrame, ref _spareEnd);

    private void Run(ref List<Waiting> live, ref List<Waiting> spare)
    {
        // Swap the list out so waits added by continuations that resume here are handled next frame.
        List<Waiting> current;
        lock (_gate)
        {
            if (live.Count == 0)
            {
                return;
            }

            current = live;
            live = spare;
        }

        foreach (var waiting in current)
        {
            if (waiting.Task.IsCompleted)
            {
                continue;
            }

            if (!waiting.TryComplete(_host))
            {
                lock (_gate)
                {
                    live.Add(waiting);
                }
            }
        }

        current.Clear();
        lock (_gate)
        {
            spare = current;
        }
    }

    private enum WaitKind
    {
        Frames,
        EndOfFrame,
        Predicate,
        ScaledTime,
        UnscaledTime,
    }

    private sealed class Waiting(WaitKind kind, long frame, Func<bool>? predicate, CancellationToken token)
    {
        // Continuations are allowed to run inline so an await resumes in the frame phase that completed it.
        private readonly TaskCompletionSource _tcs = new();
        private CancellationTokenRegistration _registration;

        public double Due { get; init; }

        public bool Lazy { get; init; }

        public WaitKind Kind => kind;

        public CancellationToken Token => token;

        public Task Task => _tcs.Task;

        public void Register()
        {
            if (token.CanBeCanceled)
            {
                _registration = token.Register(static s => ((Waiting)s!).Cancel(), this);
            }
        }

        public bool TryComplete(EngineHost host)
        {
            bool done;
            try
            {
                done = kind switch
                {
                    WaitKind.Frames => host.Time.FrameCount >= frame,
                    WaitKind.EndOfFrame => true,
                    WaitKind.Predicate => predicate!(),
                    WaitKind.ScaledTime => host.Time.FrameCount >= frame && host.Time.Time + Epsilon >= Due,
                    _ => host.Time.FrameCount >= frame && host.Time.UnscaledTime + Epsilon >= Due,
                };
            }
            catch (Exception ex)
            {
                _registration.Dispose();
                _tcs.TrySetException(ex);
                return true;
            }

            if (done)
            {
                _registration.Dispose();
                _tcs.TrySetResult();
            }

            return done;
        }

        private void Cancel() => _tcs.TrySetCanceled(token);
    }
}

/// <summary>Helpers for tasks started without being awaited.</summary>
public static class TaskExtensions
{
    /// <summary>
    /// Lets the task run on without an awaiter; a failure (not a cancellation) is logged as an exception
    /// line instead of being lost.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Observe(task);
            return;
        }

        task.ContinueWith(static t => Observe(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Observe(Task task)
    {
        if (task.IsFaulted)
        {
            var ex = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
            EngineLog.LogException(ex);
        }
    }
}
