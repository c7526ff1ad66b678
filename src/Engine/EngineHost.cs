using System.Diagnostics;
using Engine.Logging;

namespace Engine;

/// <summary>
/// The engine: one main thread running frames. Each frame, in order: advance time, run work posted to
/// the main thread, read input (the backend), advance scene loads and call Start, resume frame awaitables
/// (next frame, wait-until, delays), Update, LateUpdate, deferred destroys, the end-of-frame steps of
/// <see cref="Loop"/>, end-of-frame awaitables, render.
/// </summary>
/// <remarks>
/// The thread that calls <see cref="RunFrame"/>, <see cref="RunFrames"/> or <see cref="Run"/> is the main
/// thread; while a frame runs, <see cref="MainThread"/>'s context is its <see cref="SynchronizationContext"/>.
/// Without a backend the host is headless: time is virtual (fixed frame length, see
/// <see cref="EngineTime.FixedFrameLength"/>) and frames run as fast as the CPU allows, so a test of a
/// five-second time-out is 300 frames and a few milliseconds:
/// <code>
/// using var host = new EngineHost();
/// var done = host.Tasks.Delay(5000);
/// host.RunFrames(300);            // done.IsCompleted is now true
/// host.RunUntil(() => flag);      // or run until a condition, with a frame limit
/// host.Run(async () => { await host.Tasks.NextFrame(); ... });  // run async code on the main thread
/// </code>
/// Workers hand work over with <c>host.MainThread.Post(action)</c> (returns at once) or
/// <c>host.MainThread.RunAndWait(action)</c> (blocks until it has run).
/// </remarks>
public sealed partial class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? t_current;
    private static volatile EngineHost? s_latest;

    private readonly IHostBackend _backend;
    private readonly VirtualTimeProvider? _virtualClock;
    private readonly Stopwatch _frameWatch = new();
    private double _virtualSeconds;
    private bool _opened;
    private bool _inFrame;
    private bool _shutDown;
    private bool _disposed;
    private volatile bool _quitRequested;
    private bool _focused = true;
    private bool _waitedIdle;
    private bool _paused;

    static EngineHost()
    {
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            EngineLog.LogException(e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerException! : e.Exception);
            e.SetObserved();
        };
    }

    public EngineHost(EngineHostOptions? options = null)
    {
        options ??= new EngineHostOptions();
        _backend = options.Backend ?? new HeadlessBackend();
        IsHeadless = options.Headless ?? options.Backend == null;
        if (IsHeadless)
        {
            _virtualClock = options.TimeProvider as VirtualTimeProvider ?? (options.TimeProvider == null ? new VirtualTimeProvider() : null);
            TimeProvider = options.TimeProvider ?? _virtualClock!;
        }
        else
        {
            TimeProvider = options.TimeProvider ?? TimeProvider.System;
        }

        Time = new EngineTime(TimeProvider, IsHeadless) { TargetFrameRate = options.TargetFrameRate };
        MainThread = new MainThreadDispatcher();
        Loop = new FrameLoop();
        Tasks = new EngineTasks(this);
        InitializeParts(options);
        s_latest = this;
    }

    /// <summary>
    /// The host of the current main thread while a frame runs there; elsewhere the most recently created
    /// live host (the application has one). Tests that run several hosts should pass their host explicitly.
    /// </summary>
    public static EngineHost? Current => t_current ?? s_latest;

    /// <summary>No window and virtual time.</summary>
    public bool IsHeadless { get; }

    public IHostBackend Backend => _backend;

    public EngineTime Time { get; }

    /// <summary>The clock for services that need wall-clock time: virtual in headless mode, advanced once per frame.</summary>
    public TimeProvider TimeProvider { get; }

    public MainThreadDispatcher MainThread { get; }

    /// <summary>End-of-frame steps.</summary>
    public FrameLoop Loop { get; }

    /// <summary>Frame awaitables: next frame, end of frame, wait-until, delays.</summary>
    public EngineTasks Tasks { get; }

    /// <summary>True once <see cref="Quit"/> was called or the window asked to close.</summary>
    public bool IsQuitRequested => _quitRequested || _backend.CloseRequested;

    public bool IsFocused => _focused;

    public bool IsPaused => _paused;

    /// <summary>Raised on the main thread when focus is gained (true) or lost (false), after the components were told.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised on the main thread when the application is paused (true, e.g. minimised) or resumed.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once on the main thread when the application ends, after the components' quit hook.</summary>
    public event Action? Quitting;

    /// <summary>
    /// Whether a window may leave out frames that would look like the last one drawn and wait between
    /// them (for input, posted work or the next due delay) instead of running 60 a second. Off by default;
    /// the application turns it on where an idle screen is common.
    /// </summary>
    public bool IdleWhenUnchanged { get; set; }

    /// <summary>
    /// Whether the frames are a loading screen's: a window whose frames are expensive to draw (software GL) may then
    /// run the loop faster and draw fewer of its frames. The application turns it on while its loading screens show.
    /// </summary>
    public bool ShowsLoadingScreen { get; set; }

    /// <summary>A backend tells that it waited idle after the current frame, so the next one stands for the frames it spanned.</summary>
    public void NoteWaitedIdle() => _waitedIdle = true;

    /// <summary>Asks the loop to stop after the current frame. Any thread.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Runs one frame on the calling thread, which becomes the main thread.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
        {
            throw new InvalidOperationException("A frame is already running on this host.");
        }

        var previousContext = SynchronizationContext.Current;
        var previousHost = t_current;
        _inFrame = true;
        MainThread.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        t_current = this;
        try
        {
            Open();
            AdvanceTime();
            MainThread.Pump();
            BeginInputFrame();
            _backend.PollEvents(this);
            RunScenePhase();
            Tasks.RunUpdate();
            RunUpdatePhase();
            RunLateUpdatePhase();
            RunDestroyPhase();
            Loop.RunSteps();
            Tasks.RunEndOfFrame();
            _backend.Render(this);
            AfterRender();
        }
        finally
        {
            t_current = previousHost;
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _inFrame = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames (stops early when quit is requested).</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !IsQuitRequested; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds (tested before each frame); false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (IsQuitRequested)
            {
                return false;
            }

            RunFrame();
        }

        return condition();
    }

    /// <summary>
    /// Starts <paramref name="work"/> on the main thread in the next frame and runs frames until it ends;
    /// its failure is rethrown. Throws <see cref="TimeoutException"/> when it has not ended within <paramref name="maxFrames"/>.
    /// </summary>
    public void Run(Func<Task> work, int maxFrames = 100_000)
    {
        ArgumentNullException.ThrowIfNull(work);
        Task? task = null;
        MainThread.Post(() => task = work());
        if (!RunUntil(() => task?.IsCompleted == true, maxFrames))
        {
            throw new TimeoutException($"The work did not finish within {maxFrames} frames.");
        }

        task!.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The application loop: runs frames until quit, window close or <paramref name="maxFrames"/>, pacing to
    /// the target frame rate when not headless, then shuts down (quit hooks, preferences saved).
    /// </summary>
    public void Run(long? maxFrames = null)
    {
        var pace = Stopwatch.StartNew();
        long ran = 0;
        while (!IsQuitRequested && (maxFrames == null || ran < maxFrames))
        {
            var frameStart = pace.Elapsed;
            RunFrame();
            ran++;
            if (!IsHeadless && !_backend.PacesFrames && Time.TargetFrameRate > 0)
            {
                var wait = TimeSpan.FromSeconds(1.0 / Time.TargetFrameRate) - (pace.Elapsed - frameStart);
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }
        }

        Shutdown();
    }

    /// <summary>Tells the components and listeners that focus changed; backends call it on the main thread.</summary>
    public void SetFocus(bool focused)
    {
        if (_focused == focused)
        {
            return;
        }

        _focused = focused;
        NotifyFocus(focused);
        Raise(FocusChanged, focused);
    }

    /// <summary>Tells the components and listeners that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }

        _paused = paused;
        NotifyPause(paused);
        Raise(PauseChanged, paused);
    }

    /// <summary>
    /// Ends the application once: quit hooks, <see cref="Quitting"/>, every object destroyed, then the backend
    /// closes. Idempotent.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        _shutDown = true;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            // A host that never ran a frame has no quit to tell, but objects made on it were awoken
            // all the same and are destroyed, so what they hold (a process-wide instance, say) is let go.
            if (_opened)
            {
                NotifyQuit();
                try
                {
                    Quitting?.Invoke();
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex);
                }
            }

            ShutdownParts();
            if (_opened)
            {
                _backend.Close(this);
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Shutdown();
        _disposed = true;
        MainThread.Close();
        if (s_latest == this)
        {
            s_latest = null;
        }
    }

    private void Open()
    {
        if (_opened)
        {
            return;
        }

        _opened = true;
        _backend.Open(this);
        _frameWatch.Start();
        OpenParts();
    }

    private void AdvanceTime()
    {
        double delta;
        if (IsHeadless)
        {
            delta = Time.FixedFrameLength;
            _virtualSeconds += delta;
            _virtualClock?.SetElapsed(TimeSpan.FromTicks((long)Math.Round(_virtualSeconds * TimeSpan.TicksPerSecond)));
        }
        else
        {
            delta = Time.FrameCount == 0 ? Time.FixedFrameLength : _frameWatch.Elapsed.TotalSeconds;
            _frameWatch.Restart();
        }

        Time.BeginFrame(delta, _waitedIdle);
        _waitedIdle = false;
    }

    private static void Raise(Action<bool>? handlers, bool value)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)d)(value);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }
    }
}
