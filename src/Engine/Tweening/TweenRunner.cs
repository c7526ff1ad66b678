using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Drives tweens from the frame loop. Time comes in from outside (<see cref="Update"/>), so tests
/// run tweens on a simulated clock. Main thread only.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _active = new(128);
    private readonly List<Tween> _added = new(32);
    private bool _updating;

    /// <summary>Scale applied to the scaled time of tweens that do not ignore it.</summary>
    public float TimeScale { get; set; } = 1f;

    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active) if (t.IsActive) n++;
            foreach (var t in _added) if (t.IsActive) n++;
            return n;
        }
    }

    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner == this) return tween;
        tween.Runner?.Detach(tween);
        tween.Runner = this;
        (_updating ? _added : _active).Add(tween);
        return tween;
    }

    internal void Detach(Tween tween)
    {
        if (tween.Runner != this) return;
        tween.Runner = null;
        if (!_active.Remove(tween)) _added.Remove(tween);
    }

    /// <param name="deltaTime">Frame time that follows the game's time scale.</param>
    /// <param name="unscaledDeltaTime">Real frame time.</param>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _updating = true;
        try
        {
            var count = _active.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _active[i];
                if (t.Runner != this || !t.IsActive) continue;
                t.Advance(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime * TimeScale);
            }
        }
        finally
        {
            _updating = false;
        }
        Compact();
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _active.Count; read++)
        {
            var t = _active[read];
            if (t.IsActive && t.Runner == this) _active[write++] = t;
            else if (t.Runner == this) t.Runner = null;
        }
        if (write < _active.Count) _active.RemoveRange(write, _active.Count - write);
    }

    /// <summary>Kills every tween whose id or target equals <paramref name="idOrTarget"/>; returns how many.</summary>
    public int Kill(object idOrTarget, bool complete = false)
    {
        var n = 0;
        n += KillIn(_active, idOrTarget, complete);
        n += KillIn(_added, idOrTarget, complete);
        if (!_updating) Compact();
        return n;
    }

    private static int KillIn(List<Tween> list, object key, bool complete)
    {
        var n = 0;
        // Completing can start new tweens or kill others, so walk by index over a stable count.
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActive || !(Equals(t.Id, key) || Equals(t.Target, key))) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < _active.Count; i++) _active[i].Kill(complete);
        for (var i = 0; i < _added.Count; i++) _added[i].Kill(complete);
        if (!_updating) Compact();
    }

    /// <summary>True while an active tween has this target (or id).</summary>
    public bool IsTweening(object targetOrId)
    {
        foreach (var t in _active)
            if (t.IsActive && t.Runner == this && (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId))) return true;
        foreach (var t in _added)
            if (t.IsActive && (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId))) return true;
        return false;
    }

    public Sequence Sequence() => Add(new Sequence());

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(getter, setter, end, duration, Lerps.Float));

    public ValueTween<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Add(new ValueTween<int>(getter, setter, end, duration, Lerps.Int));

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, end, duration, Vector2.Lerp));

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, end, duration, Vector3.Lerp));

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTween<Color>(getter, setter, end, duration, Color.Lerp));

    /// <summary>A tween from <paramref name="from"/> to <paramref name="to"/> that only reports values.</summary>
    public ValueTween<float> Virtual(float from, float to, float duration, Action<float> onValue) =>
        Add(new ValueTween<float>(from, onValue, to, duration, Lerps.Float));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public Tween DelayedCall(float delay, Action callback)
    {
        var t = new ValueTween<float>(0f, static _ => { }, 0f, 0f, Lerps.Float);
        t.SetDelay(delay).OnComplete(callback);
        return Add(t);
    }
}

public static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<int, int, float, int> Int = static (a, b, t) => (int)MathF.Round(a + (b - a) * t);
}
