using Engine;

namespace Backend.Data;

/// <summary>
/// A repeating timer on the main loop that does not drift: whole intervals are counted against a
/// fixed reference time, so a late frame fires the ticks it missed and keeps the remainder.
/// </summary>
public sealed class UniTimer
{
    private readonly TimeSpan _interval;
    private readonly EngineHost? _host;
    private readonly TimeProvider? _clock;
    private Action? _onTick;
    private long _prevTickTimestamp = -1;
    private CancellationTokenSource? _loopCancellation;

    /// <param name="host">The frame loop to wait on; null takes the running host at each start.</param>
    /// <param name="clock">The monotonic clock; null takes the host's.</param>
    public UniTimer(TimeSpan interval, Action? onTick, EngineHost? host = null, TimeProvider? clock = null)
    {
        if (interval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(interval), "The interval must be positive.");
        _interval = interval;
        _onTick = onTick;
        _host = host;
        _clock = clock;
    }

    public bool IsRunning => Interlocked.Read(ref _prevTickTimestamp) >= 0;

    public TimeSpan Interval => _interval;

    public Action? OnTick
    {
        get => _onTick;
        set => _onTick = value;
    }

    /// <summary>
    /// Starts counting from now. A timer already running, or stopped less than an interval ago,
    /// restarts with one loop: the earlier loop is cancelled, so intervals are never counted twice.
    /// </summary>
    public void Start()
    {
        var host = Host;
        _loopCancellation?.Cancel();
        _loopCancellation?.Dispose();
        _loopCancellation = new CancellationTokenSource();
        Interlocked.Exchange(ref _prevTickTimestamp, Now(host));
        var token = _loopCancellation.Token;
        MainLoopTask.Start(host, () => Loop(host, token));
    }

    public void Stop()
    {
        Interlocked.Exchange(ref _prevTickTimestamp, -1);
        _loopCancellation?.Cancel();
        _loopCancellation?.Dispose();
        _loopCancellation = null;
    }

    private EngineHost Host => _host ?? EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");

    /// <summary>Monotonic time in 100-nanosecond units.</summary>
    private long Now(EngineHost host)
    {
        var clock = _clock ?? host.TimeProvider;
        var stamp = clock.GetTimestamp();
        var frequency = clock.TimestampFrequency;
        return frequency == TimeSpan.TicksPerSecond ? stamp : (long)(stamp * ((double)TimeSpan.TicksPerSecond / frequency));
    }

    private async Task Loop(EngineHost host, CancellationToken token)
    {
        try
        {
            await host.Tasks.Delay(_interval, cancellationToken: token);
            while (!token.IsCancellationRequested)
            {
                var previous = Interlocked.Read(ref _prevTickTimestamp);
                if (previous < 0) return;
                var ticks = (Now(host) - previous) / _interval.Ticks;
                Interlocked.CompareExchange(ref _prevTickTimestamp, previous + ticks * _interval.Ticks, previous);
                for (var i = 0; i < ticks && !token.IsCancellationRequested; i++)
                {
                    _onTick?.Invoke();
                }

                await host.Tasks.Delay(_interval, cancellationToken: token);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Engine.Logging.EngineLog.LogException(e);
        }
    }
}
