using Engine;
using Microsoft.Extensions.Logging;

namespace Framework;

/// <summary>Appends steps at the end of the engine's frame and removes them again.</summary>
public static class EnginePlayerLoopSystemUtility
{
    public static void AddLoopSystem(FrameStep step) => AddLoopSystem(RequireHost(), step);

    public static void AddLoopSystem(EngineHost host, FrameStep step) => host.Loop.AddStep(step);

    public static void RemoveLoopSystem(FrameStep step) => RemoveLoopSystem(RequireHost(), step);

    /// <summary>Removes the first equal step; a step that is not in the loop leaves it unchanged.</summary>
    public static void RemoveLoopSystem(EngineHost host, FrameStep step) => host.Loop.RemoveStep(step);

    internal static EngineHost RequireHost() =>
        EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
}

/// <summary>
/// Elapsed time counted in frames: each frame adds one frame of the target frame rate (or the last
/// frame's unscaled length without one), rounded to whole milliseconds. It stands still without frames.
/// </summary>
public class FrameRateDrivenStopwatch : IDisposable
{
    private readonly EngineHost _host;
    private FrameStep? _loopSystem;

    public FrameRateDrivenStopwatch()
        : this(true)
    {
    }

    public FrameRateDrivenStopwatch(bool start)
        : this(EnginePlayerLoopSystemUtility.RequireHost(), start)
    {
    }

    public FrameRateDrivenStopwatch(EngineHost host, bool start = true)
    {
        _host = host;
        _loopSystem = new FrameStep(typeof(FrameRateDrivenStopwatch), OnLoopSystemUpdate);
        EnginePlayerLoopSystemUtility.AddLoopSystem(host, _loopSystem);
        IsRunning = start;
    }

    public TimeSpan Elapsed { get; private set; }

    public bool IsRunning { get; private set; }

    protected EngineHost Host => _host;

    public virtual void Dispose()
    {
        var step = _loopSystem;
        if (step == null)
            return;
        EnginePlayerLoopSystemUtility.RemoveLoopSystem(_host, step);
        _loopSystem = null;
        GC.SuppressFinalize(this);
    }

    public virtual void Start() => IsRunning = true;

    public void Stop() => IsRunning = false;

    public void Reset()
    {
        IsRunning = false;
        Elapsed = TimeSpan.Zero;
    }

    public void Restart()
    {
        Elapsed = TimeSpan.Zero;
        Start();
    }

    protected virtual void OnLoopSystemUpdate()
    {
        if (!IsRunning)
            return;
        Advance();
    }

    /// <summary>One frame's step: 17 ms at 60 fps, 33 ms at 30, 8 ms at 120 (times the frames an idle wait spanned).</summary>
    protected void Advance() => Elapsed += FrameLength(_host.Time.TargetFrameRate, _host.Time.UnscaledDeltaTime) * _host.Time.FrameSteps;

    internal static TimeSpan FrameLength(int targetFrameRate, float unscaledDeltaTime)
    {
        var seconds = targetFrameRate > 0 ? 1.0 / targetFrameRate : unscaledDeltaTime;
        var milliseconds = (long)(seconds >= 0 ? seconds * 1000 + 0.5 : seconds * 1000 - 0.5);
        return TimeSpan.FromTicks(milliseconds * TimeSpan.TicksPerMillisecond);
    }
}

/// <summary>Calls back whenever the frame-driven elapsed time reaches the interval, once or repeatedly.</summary>
public class FrameRateDrivenTimer : FrameRateDrivenStopwatch
{
    private readonly Action? _timerCallback;

    public FrameRateDrivenTimer(Action? timerCallback)
        : this(TimeSpan.FromSeconds(1), true, timerCallback)
    {
    }

    public FrameRateDrivenTimer(TimeSpan interval, bool autoReset, Action? timerCallback)
        : this(EnginePlayerLoopSystemUtility.RequireHost(), interval, autoReset, timerCallback)
    {
    }

    public FrameRateDrivenTimer(EngineHost host, TimeSpan interval, bool autoReset, Action? timerCallback)
        : base(host, false)
    {
        Interval = interval;
        AutoReset = autoReset;
        _timerCallback = timerCallback;
    }

    public bool AutoReset { get; set; }

    public TimeSpan Interval { get; set; }

    /// <summary>Starts from zero; a running timer is left as it is.</summary>
    public override void Start()
    {
        if (IsRunning)
            return;
        Reset();
        base.Start();
    }

    protected override void OnLoopSystemUpdate()
    {
        if (!IsRunning)
            return;
        Advance();
        if (Elapsed < Interval)
            return;
        // The overshoot is dropped, not carried into the next period.
        if (AutoReset)
            Restart();
        else
            Reset();
        _timerCallback?.Invoke();
    }
}

/// <summary>Runs a function on the main thread and returns when it has run.</summary>
public interface IMainThreadRunner
{
    void RunInMainThread(Action action);
}

public sealed class MainThreadRunner : IMainThreadRunner
{
    private readonly TaskScheduler? _mainThreadScheduler;

    // Set when the runner was made for the engine's main thread: its hand-over fails cleanly after shutdown.
    private readonly MainThreadDispatcher? _dispatcher;
    private readonly ILogger _logger = EngineLoggerFactory.Default.CreateLogger(nameof(MainThreadRunner));

    /// <summary>Posts to the constructing thread's context; without one, runs on the calling thread.</summary>
    public MainThreadRunner()
    {
        var context = SynchronizationContext.Current;
        var host = EngineHost.Current;
        // The engine's thread counts as having its context also between frames (before the loop starts).
        if (host != null && (ReferenceEquals(context, host.MainThread.Context) || (context == null && host.MainThread.IsMainThread)))
            _dispatcher = host.MainThread;
        else
            _mainThreadScheduler = context != null ? TaskScheduler.FromCurrentSynchronizationContext() : TaskScheduler.Current;
    }

    /// <summary>Hands work to the host's main thread, whichever thread builds the runner.</summary>
    public MainThreadRunner(EngineHost host) => _dispatcher = host.MainThread;

    /// <summary>
    /// On the main thread the action runs inline; elsewhere it is posted and the caller blocks until the
    /// main thread has run it. The main thread must never wait for a thread blocked here.
    /// A failure of the action is logged, not raised to the caller; once the host has stopped the action is dropped quietly.
    /// </summary>
    public void RunInMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        void Guarded()
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                _logger.LogError(e, "Main-thread action failed");
            }
        }

        // Workers (timers, network loops) still finishing after the host stopped: their work has no frame to run in.
        if (_dispatcher is { IsClosed: true })
            return;
        try
        {
            if (_dispatcher != null)
                _dispatcher.RunAndWait(Guarded);
            else
                new Task(Guarded).RunSynchronously(_mainThreadScheduler!);
        }
        catch (ObjectDisposedException) when (_dispatcher is { IsClosed: true })
        {
            // The host stopped while the work waited: dropped like work posted after the stop.
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            _logger.LogError(e, "Main-thread action could not run");
        }
    }
}
