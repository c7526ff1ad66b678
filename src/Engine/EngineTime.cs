namespace Engine;

/// <summary>
/// Frame timing of one <see cref="EngineHost"/>. Written by the host at the start of each frame on the
/// main thread; <see cref="FrameCount"/> and <see cref="RealtimeSinceStartup"/> may be read from any thread.
/// </summary>
public sealed class EngineTime
{
    private readonly TimeProvider _clock;
    private readonly long _startTimestamp;
    private long _frameCount;
    private int _targetFrameRate = 60;
    private float _timeScale = 1f;

    internal EngineTime(TimeProvider clock, bool isVirtual)
    {
        _clock = clock;
        IsVirtual = isVirtual;
        _startTimestamp = clock.GetTimestamp();
    }

    /// <summary>True when time moves by a fixed frame length per frame (headless), not by the wall clock.</summary>
    public bool IsVirtual { get; }

    /// <summary>Number of frames begun so far: 1 during the first frame.</summary>
    public long FrameCount => Interlocked.Read(ref _frameCount);

    /// <summary>Frames per second the loop aims at; 0 or less means "as fast as possible" (60 in headless mode).</summary>
    public int TargetFrameRate
    {
        get => Volatile.Read(ref _targetFrameRate);
        set => Volatile.Write(ref _targetFrameRate, value);
    }

    /// <summary>Factor applied to <see cref="DeltaTime"/> and scaled delays; 0 pauses scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Longest scaled frame length, so one long hitch does not jump game time far ahead.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled length of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Length of the current frame ignoring <see cref="TimeScale"/>, in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled time since start at the beginning of this frame, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled time since start at the beginning of this frame, in seconds.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Clock time since the host was created (virtual in headless mode), read live.</summary>
    public double RealtimeSinceStartup => _clock.GetElapsedTime(_startTimestamp).TotalSeconds;

    /// <summary>Frame length used by virtual time: one frame of the target rate, 1/60 s when none is set.</summary>
    public double FixedFrameLength => TargetFrameRate > 0 ? 1.0 / TargetFrameRate : 1.0 / 60;

    /// <summary>
    /// How many frames of the target rate this frame stands for: 1, except after the window waited idle
    /// between frames, when it is the frames the wait spanned; frame-counting clocks advance by as many.
    /// </summary>
    public int FrameSteps { get; private set; } = 1;

    internal void BeginFrame(double unscaledDelta, bool afterIdleWait = false)
    {
        FrameSteps = afterIdleWait && TargetFrameRate > 0 ? Math.Max(1, (int)Math.Round(unscaledDelta * TargetFrameRate)) : 1;
        unscaledDelta = Math.Max(0, unscaledDelta);
        Interlocked.Increment(ref _frameCount);
        UnscaledDeltaTime = (float)unscaledDelta;
        var scaled = Math.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        DeltaTime = (float)scaled;
        UnscaledTime += unscaledDelta;
        Time += scaled;
    }
}
