namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops run backwards.</summary>
    Yoyo,
}

/// <summary>
/// A timed change driven by a <see cref="TweenRunner"/> (or by the <see cref="Sequence"/> it sits in).
/// Settings are fluent and take effect until the tween starts; start values are read when the
/// delay has passed, so a tween queued behind another starts from where that one left off.
/// </summary>
public abstract class Tween
{
    private float _position;
    private bool _started;
    private bool _completed;
    private bool _paused;
    private int _lastLoop = -1;

    public object? Id { get; private set; }
    public object? Target { get; private set; }
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    /// <summary>Number of loops; -1 repeats forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>False once the tween is killed or has completed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete => _completed;
    public bool IsPlaying => IsActive && !_paused && !_completed;
    /// <summary>Time since the tween was started, delay included.</summary>
    public float Elapsed => _position;
    public int CompletedLoops { get; private set; }

    internal TweenRunner? Runner { get; set; }
    internal Sequence? Parent { get; set; }

    private Action? _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;

    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(Loops, 1);

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetId(object? id) { Id = id; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnStart(Action? action) { _onStart = action; return this; }
    public Tween OnUpdate(Action? action) { _onUpdate = action; return this; }
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }
    public Tween OnStepComplete(Action? action) { _onStepComplete = action; return this; }
    public Tween OnKill(Action? action) { _onKill = action; return this; }

    public void Pause() => _paused = true;
    public void Play() => _paused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !_completed)
        {
            var end = Loops < 0 ? Delay + Duration * (Math.Max(_lastLoop, 0) + 1) : FullDuration;
            GotoInternal(end, forceComplete: true);
        }
        MarkKilled();
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(complete: true);

    internal void MarkKilled()
    {
        if (!IsActive) return;
        IsActive = false;
        _onKill?.Invoke();
    }

    /// <summary>Moves by one frame's time; false once the tween is finished.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (_paused) return true;
        GotoInternal(_position + dt, forceComplete: false);
        if (_completed) MarkKilled();
        return IsActive;
    }

    /// <summary>Puts the tween at a time (delay included) as a sequence does for its children.</summary>
    internal void Goto(float time)
    {
        // A yoyo sequence walks its children backwards past their end.
        if (_completed && time < FullDuration) _completed = false;
        GotoInternal(time, forceComplete: false);
    }

    /// <summary>Lets a restarting sequence run its children again.</summary>
    internal virtual void Rewind()
    {
        _completed = false;
        _lastLoop = -1;
        _position = 0f;
        CompletedLoops = 0;
    }

    private void GotoInternal(float time, bool forceComplete)
    {
        if (_completed) return;
        _position = time;
        if (time < Delay && !forceComplete) return;
        if (!_started)
        {
            _started = true;
            CaptureStart();
            _onStart?.Invoke();
        }

        var local = Math.Max(0f, time - Delay);
        int loop;
        float inLoop;
        var finished = false;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Math.Max(Loops, 1) - 1;
            inLoop = 1f;
            finished = Loops >= 0;
        }
        else
        {
            loop = (int)MathF.Floor(local / Duration);
            inLoop = (local - loop * Duration) / Duration;
            if (Loops >= 0 && loop >= Math.Max(Loops, 1))
            {
                loop = Math.Max(Loops, 1) - 1;
                inLoop = 1f;
                finished = true;
            }
        }
        if (forceComplete) { inLoop = 1f; finished = true; }

        if (_lastLoop >= 0 && loop > _lastLoop)
        {
            CompletedLoops = loop;
            _onStepComplete?.Invoke();
            OnLoopStarted(loop);
        }
        _lastLoop = loop;

        var p = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - inLoop : inLoop;
        Apply(p, loop);
        _onUpdate?.Invoke();

        if (finished)
        {
            _completed = true;
            CompletedLoops = Math.Max(Loops, 1);
            _onComplete?.Invoke();
        }
    }

    /// <summary>Reads the start values; runs once, when the delay has passed.</summary>
    protected virtual void CaptureStart() { }

    /// <summary>Called when a new loop begins.</summary>
    protected virtual void OnLoopStarted(int loop) { }

    /// <summary>Shows the state at linear progress <paramref name="progress"/> (0..1) of loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float progress, int loop);
}

/// <summary>A tween of a value read and written through delegates.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _endValue;
    private readonly bool _hasFixedStart;
    private T _start;

    public ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _endValue = endValue;
        _lerp = lerp;
        _start = default!;
        Duration = Math.Max(0f, duration);
    }

    public ValueTween(T startValue, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
        : this(() => startValue, setter, endValue, duration, lerp)
    {
        _start = startValue;
        _hasFixedStart = true;
    }

    public T StartValue => _start;
    public T EndValue => _endValue;

    protected override void CaptureStart()
    {
        if (!_hasFixedStart) _start = _getter();
    }

    protected override void Apply(float progress, int loop) =>
        _setter(_lerp(_start, _endValue, Easing.Evaluate(Ease, progress)));
}

/// <summary>
/// A tween whose value is computed from its start value and linear progress (punch, shake, jump);
/// the ease is not applied.
/// </summary>
public sealed class ShapeTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, float, T> _shape;
    private T _start = default!;

    public ShapeTween(Func<T> getter, Action<T> setter, Func<T, float, T> shape, float duration)
    {
        _getter = getter;
        _setter = setter;
        _shape = shape;
        Duration = Math.Max(0f, duration);
    }

    protected override void CaptureStart() => _start = _getter();

    protected override void Apply(float progress, int loop) => _setter(_shape(_start, progress));
}
