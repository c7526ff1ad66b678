/*
 * Runs two time-driven players that a scene component advances by the frame's delta time. In the
 * first, states and transitions are held by a controller that several animators can share, while
 * the current state, its time, the triggers and the bools belong to each animator. Each advance
 * tries transitions first, then moves the time, fires the events passed on the way by reflection
 * on the owner's components, and lastly hands the normalized time to the state's sampling
 * callback. The second keeps one playing entry per numbered track with a queue behind it, and only
 * reports timing and completion.
 */
using System.Globalization;
using System.Reflection;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>A keyframe event: at <see cref="Time"/> seconds into its state it calls the method named <see cref="Function"/> on the object's components.</summary>
public sealed record AnimationEvent(float Time, string Function, string? StringParameter = null, int IntParameter = 0, float FloatParameter = 0f);

/// <summary>A named timed state. <see cref="Sample"/> shows the state at a normalized time (0..1).</summary>
public sealed class AnimationState(string name, float length, bool loop = false)
{
    public string Name { get; } = name;
    /// <summary>
    /// A negative length becomes 0. Such a state has a normalized time of 1 throughout and never
    /// reaches its end in Advance, so Next and AtEnd transitions do not apply to it.
    /// </summary>
    public float Length { get; } = Math.Max(0f, length);
    public bool Loop { get; } = loop;
    public List<AnimationEvent> Events { get; } = new();
    public Action<Animator, float>? Sample { get; set; }
    /// <summary>State entered when a non-looping state ends; none holds the last frame.</summary>
    public string? Next { get; set; }

    /// <summary>
    /// Sets only the text argument; an event for a method taking an int or float has to be added to
    /// Events directly. Returns the state so that calls can be chained.
    /// </summary>
    public AnimationState On(float time, string function, string? text = null)
    {
        Events.Add(new AnimationEvent(time, function, text));
        return this;
    }
}

/// <summary>A move between states when a trigger is set or a bool has a value; "*" leaves any state.</summary>
public sealed record AnimatorTransition(string From, string To, string? Trigger = null, string? Bool = null, bool BoolValue = true, bool AtEnd = false);

/// <summary>States and transitions shared by animators.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);

    public string? DefaultState { get; set; }
    /// <summary>
    /// Order matters: they are tried from first to last, and the first whose condition holds and
    /// whose target exists is taken.
    /// </summary>
    public List<AnimatorTransition> Transitions { get; } = new();
    public IReadOnlyCollection<AnimationState> States => _states.Values;

    /// <summary>
    /// The first state added becomes the default unless one was set before. Adding a name again
    /// replaces the state in the lookup, but an animator already playing the old one keeps it until
    /// it leaves.
    /// </summary>
    public AnimationState AddState(string name, float length, bool loop = false)
    {
        var s = new AnimationState(name, length, loop);
        _states[name] = s;
        DefaultState ??= name;
        return s;
    }

    public AnimatorController AddTransition(AnimatorTransition t)
    {
        Transitions.Add(t);
        return this;
    }

    public AnimationState? Find(string name) => _states.GetValueOrDefault(name);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/>: named states with durations, triggers and bools,
/// keyframe events calling named methods (taking nothing, a string, an int, a float or the event)
/// on the components of its object.
/// </summary>
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Finds event methods on the game's own components, which the native build keeps whole.")]
public sealed class Animator : Component
{
    /// <summary>
    /// Shared by all animators, hence the lock in Find. A null value records that the type has no
    /// fitting method, so the search is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    /// <summary>
    /// A trigger stays set until a matching transition uses it up or ResetTrigger removes it, so
    /// one set early can act in a later state.
    /// </summary>
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimationState? _state;
    private float _time;

    public AnimatorController? Controller { get; set; }
    public float Speed { get; set; } = 1f;
    public bool IgnoreTimeScale { get; set; }

    public string? CurrentStateName => _state?.Name;
    public float StateTime => _time;
    /// <summary>
    /// A state without length counts as finished, which also avoids dividing by zero.
    /// </summary>
    public float NormalizedTime => _state is null || _state.Length <= 0 ? 1f : _time / _state.Length;
    public bool IsInState(string name) => _state?.Name == name;

    public event Action<string>? StateEntered;

    protected internal override void Start()
    {
        // A state already chosen through Play before Start is kept.
        if (_state is null && Controller?.DefaultState is { } d) Play(d);
    }

    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = Controller?.Find(stateName);
        if (s is null)
        {
            EngineLog.LogWarning($"[Animator] {Owner.Name}: no state '{stateName}'");
            return;
        }
        // A normalized 0.5 in a state of 2 seconds enters at 1 second. Playing the current state
        // again restarts it.
        Enter(s, normalizedTime * s.Length);
    }

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    private void Enter(AnimationState s, float time)
    {
        _state = s;
        _time = Math.Clamp(time, 0f, s.Length);
        s.Sample?.Invoke(this, NormalizedTime);
        StateEntered?.Invoke(s.Name);
        // An event at the very start fires on entry.
        if (_time <= 0f) FireEvents(s, -1f, 0f);
    }

    protected internal override void Update() => Advance(IgnoreTimeScale ? Host.Time.UnscaledDeltaTime : Host.Time.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="dt"/> seconds (the frame's time, by default).</summary>
    public void Advance(float dt)
    {
        if (Controller is null) return;
        if (_state is null)
        {
            if (Controller.DefaultState is { } d) Play(d);
            if (_state is null) return;
        }
        // When a transition is taken, this step's dt is not spent on the new state; it starts to
        // move with the next call.
        if (TryTransition(atEnd: false)) return;
        var s = _state;
        var prev = _time;
        var now = prev + dt * Speed;
        // Zero-length states stay in this branch, which keeps the remainder below from dividing by
        // zero.
        if (s.Length <= 0f || now < s.Length)
        {
            _time = now;
            FireEvents(s, prev, now);
            s.Sample?.Invoke(this, NormalizedTime);
            return;
        }
        // Only the part up to the end fires here, so events near the end are not lost when a step
        // overshoots it.
        FireEvents(s, prev, s.Length);
        if (_state != s) return; // an event moved the animator on
        if (s.Loop)
        {
            // With length 1, time 0.9 and a step of 0.3, now is 1.2: events in 0.9 to 1 fired
            // above, the rest is 0.2, and events from 0 to 0.2 fire next. The -1 lets an event at
            // time 0 take part in each new round.
            var rest = (now - s.Length) % s.Length;
            _time = rest;
            FireEvents(s, -1f, rest);
            s.Sample?.Invoke(this, NormalizedTime);
            return;
        }
        _time = s.Length;
        s.Sample?.Invoke(this, 1f);
        // A held last frame comes through here on every call, so an AtEnd transition can still be
        // taken long after the end, once its trigger or bool is set. Next is used only when no
        // transition applies.
        if (TryTransition(atEnd: true)) return;
        if (s.Next is { } next && Controller.Find(next) is { } n) Enter(n, 0f);
    }

    private bool TryTransition(bool atEnd)
    {
        foreach (var t in Controller!.Transitions)
        {
            if (t.From != "*" && t.From != _state!.Name) continue;
            if (t.AtEnd && !atEnd) continue;
            // A trigger takes precedence and the bool is then ignored; with neither, only AtEnd
            // transitions pass. The bool case excludes the current state, because a bool that
            // stays set would otherwise re-enter it on each call.
            var ok = t.Trigger is not null ? _triggers.Contains(t.Trigger)
                : t.Bool is not null ? GetBool(t.Bool) == t.BoolValue && t.To != _state!.Name
                : t.AtEnd;
            if (!ok) continue;
            if (t.Trigger is not null) _triggers.Remove(t.Trigger);
            if (Controller.Find(t.To) is { } to) { Enter(to, 0f); return true; }
        }
        return false;
    }

    /// <summary>
    /// The range excludes its start and includes its end, so an event on the border of two steps
    /// fires once: at 0.5, it fires in 0.4 to 0.5 and not in 0.5 to 0.6. Events fire in list order,
    /// not by time. The called methods must not change the state's event list, as the loop is
    /// walking it.
    /// </summary>
    private void FireEvents(AnimationState s, float after, float upTo)
    {
        foreach (var e in s.Events)
        {
            if (e.Time > after && e.Time <= upTo) Dispatch(e);
            // An event may have moved the animator to another state; the old state's remaining
            // events are then dropped.
            if (_state != s) return;
        }
    }

    /// <summary>
    /// Calls the method on every enabled component that has it, not just the first. A receiver that
    /// throws is logged and the next ones still run; it counts as handled, so the missing-receiver
    /// warning stays away.
    /// </summary>
    private void Dispatch(AnimationEvent e)
    {
        var handled = false;
        var comps = Owner.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            var m = Find(c.GetType(), e.Function);
            if (m is null) continue;
            handled = true;
            try
            {
                var ps = m.GetParameters();
                object?[]? args = ps.Length == 0 ? null : [Argument(ps[0].ParameterType, e)];
                m.Invoke(c, args);
            }
            catch (TargetInvocationException ex)
            {
                EngineLog.LogException(ex.InnerException ?? ex);
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException)
            {
                EngineLog.LogException(ex);
            }
        }
        if (!handled) EngineLog.LogWarning($"[Animator] {Owner.Name}: no receiver for event '{e.Function}'");
    }

    private static object? Argument(Type t, AnimationEvent e) =>
        t == typeof(string) ? e.StringParameter
        : t == typeof(int) ? e.IntParameter
        : t == typeof(float) ? e.FloatParameter
        : t == typeof(AnimationEvent) ? e
        : null;

    /// <summary>
    /// Takes the first method of that name with a signature Argument can fill; other overloads are
    /// passed over. Private methods count only when declared on the component's own type, since
    /// reflection does not return those of base classes.
    /// </summary>
    private static MethodInfo? Find(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var m)) return m;
            m = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(x => x.Name == name && x.GetParameters() is var p && (p.Length == 0 ||
                    (p.Length == 1 && (p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(int) ||
                                       p[0].ParameterType == typeof(float) || p[0].ParameterType == typeof(AnimationEvent)))));
            Methods[(type, name)] = m;
            return m;
        }
    }

    /// <summary>Splits a sound event text "id|volume" into its parts; false when it does not parse.</summary>
    public static bool TryParseSoundEvent(string? data, out int id, out float volume)
    {
        id = 0;
        volume = 0;
        if (string.IsNullOrEmpty(data)) return false;
        var bar = data.IndexOf('|');
        // Needs at least one character before the bar: "12|0.5" gives 12 and 0.5, while "|0.5" and
        // "12" fail. In "12|x" the id is already set when the result is false, so callers should
        // go by the result.
        if (bar <= 0) return false;
        return int.TryParse(data.AsSpan(0, bar), NumberStyles.Integer, CultureInfo.InvariantCulture, out id)
            && float.TryParse(data.AsSpan(bar + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out volume);
    }
}

/// <summary>
/// Stands in for a 2D skeletal animation: named animations with durations played on tracks,
/// looping or not, with a completion event.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    private readonly Dictionary<string, float> _animations = new(StringComparer.Ordinal);
    private readonly Dictionary<int, TrackEntry> _tracks = new();
    /// <summary>
    /// Entries waiting per track, each with the extra seconds to wait after the entry before it
    /// ends.
    /// </summary>
    private readonly Dictionary<int, Queue<(TrackEntry Entry, float Delay)>> _queued = new();

    public sealed class TrackEntry
    {
        internal TrackEntry(int track, string name, float duration, bool loop) { Track = track; Name = name; Duration = duration; Loop = loop; }
        public int Track { get; }
        public string Name { get; }
        public float Duration { get; }
        public bool Loop { get; set; }
        public float Time { get; internal set; }
        public float TimeScale { get; set; } = 1f;
        public bool IsComplete { get; internal set; }
        public event Action<TrackEntry>? Complete;
        internal void RaiseComplete() => Complete?.Invoke(this);
    }

    public float TimeScale { get; set; } = 1f;
    public IReadOnlyCollection<string> AnimationNames => _animations.Keys;
    public event Action<TrackEntry>? Complete;

    public SkeletonAnimation AddAnimation(string name, float seconds)
    {
        // The lower limit keeps a duration above zero, which the wrap-around loop in Advance needs
        // to come to an end. Entries already created keep the duration they started with.
        _animations[name] = Math.Max(0.01f, seconds);
        return this;
    }

    public bool HasAnimation(string name) => _animations.ContainsKey(name);

    public TrackEntry? GetCurrent(int track) => _tracks.GetValueOrDefault(track);

    /// <summary>Starts an animation on a track at once, replacing what played there.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        if (!_animations.TryGetValue(name, out var d))
        {
            EngineLog.LogWarning($"[SkeletonAnimation] {Owner.Name}: no animation '{name}'");
            return null;
        }
        // What was queued belonged to the replaced animation and is dropped. An unknown name
        // returns earlier and leaves the track and its queue as they were.
        if (_queued.TryGetValue(track, out var q)) q.Clear();
        var e = new TrackEntry(track, name, d, loop);
        _tracks[track] = e;
        return e;
    }

    /// <summary>Queues an animation after the current one on the track (after <paramref name="delay"/> more seconds).</summary>
    public TrackEntry? QueueAnimation(int track, string name, bool loop, float delay = 0f)
    {
        if (!_animations.TryGetValue(name, out var d)) return null;
        // An empty track has nothing to wait for, so the animation starts at once and the delay is
        // not used. A finished entry still occupies its track until it is replaced or cleared.
        if (!_tracks.ContainsKey(track)) return SetAnimation(track, name, loop);
        var e = new TrackEntry(track, name, d, loop);
        if (!_queued.TryGetValue(track, out var q)) _queued[track] = q = new Queue<(TrackEntry, float)>();
        q.Enqueue((e, delay));
        return e;
    }

    public void ClearTrack(int track)
    {
        _tracks.Remove(track);
        _queued.Remove(track);
    }

    protected internal override void Update() => Advance(Host.Time.DeltaTime);

    public void Advance(float dt)
    {
        // The keys are copied because a completion handler may start an animation on a new track,
        // which would break a walk over the dictionary itself.
        foreach (var track in _tracks.Keys.ToArray())
        {
            var e = _tracks[track];
            e.Time += dt * TimeScale * e.TimeScale;
            if (e.Time < e.Duration) continue;
            if (e.Loop)
            {
                // Completion is raised once per round: a duration of 0.5 and a time of 1.2 raise
                // it twice and leave 0.2. A looping entry never gives way to the queue unless its
                // Loop is turned off.
                while (e.Time >= e.Duration) { e.Time -= e.Duration; e.RaiseComplete(); Complete?.Invoke(e); }
                continue;
            }
            if (!e.IsComplete)
            {
                e.IsComplete = true;
                e.RaiseComplete();
                Complete?.Invoke(e);
            }
            // A completion handler may have replaced or cleared this entry; the queue must then
            // not push out what it started.
            if (_tracks.GetValueOrDefault(track) != e) continue;
            // The finished entry's time keeps running, and that measures the delay: with duration
            // 1 and delay 0.5 the next one starts once the time reaches 1.5. Both time scales
            // therefore stretch the delay too, and the next entry starts at 0 whatever the
            // overshoot.
            if (_queued.TryGetValue(track, out var q) && q.Count > 0 && e.Time >= e.Duration + q.Peek().Delay)
            {
                var (next, _) = q.Dequeue();
                _tracks[track] = next;
            }
        }
    }
}
