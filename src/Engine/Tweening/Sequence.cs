/*
 * Plays child tweens and callbacks at set times on a shared timeline. The building calls add
 * entries and stretch Duration. While running, the base Tween calls OnLoopStarted when a further
 * loop begins and then Apply, which positions the children with Goto and fires the callbacks
 * passed since the previous step.
 */
namespace Engine.Tweening;

/// <summary>Tweens and callbacks placed on one timeline and driven as one tween.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _items = new();
    /// <summary>
    /// Only Append moves this, so a Join after an interval or Insert still lines up with the last
    /// appended tween.
    /// </summary>
    private float _lastAppendAt;
    /// <summary>
    /// -1 lies before the timeline, so a callback at 0 fires on the first step.
    /// </summary>
    private float _previousTime = -1f;

    private readonly record struct Entry(float At, Tween? Tween, Action? Callback);

    public Sequence() => SetEase(Ease.Linear);

    public int Count => _items.Count;

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween)
    {
        _lastAppendAt = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Adds a tween that starts together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendAt, tween);

    public Sequence Insert(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (float.IsInfinity(tween.FullDuration))
            throw new ArgumentException("A tween that loops forever cannot sit in a sequence.", nameof(tween));
        // Detached so that its former runner does not advance the child as well.
        tween.Runner?.Detach(tween);
        tween.Parent = this;
        _items.Add(new Entry(Math.Max(0f, at), tween, null));
        // FullDuration is read here, so delay and loops must be set before the tween is added.
        Duration = Math.Max(Duration, at + tween.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(new Entry(Math.Max(0f, at), null, callback));
        Duration = Math.Max(Duration, at);
        return this;
    }

    protected override void OnLoopStarted(int loop)
    {
        // A yoyo sequence walks its children back through Apply, so they need no reset.
        if (LoopType != LoopType.Restart) return;
        // Put the children back at their start, latest first, so earlier ones win on shared targets.
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var child = _items[i].Tween;
            if (child is null || child.Elapsed <= 0f) continue;
            child.Goto(0f);
            child.Rewind();
        }
        _previousTime = -1f;
    }

    protected override void Apply(float progress, int loop)
    {
        var t = progress * Duration;
        foreach (var item in _items)
        {
            if (item.Tween is { } child)
            {
                if (t >= item.At) child.Goto(t - item.At);
                else if (child.Elapsed > 0f) child.Goto(0f);
            }
            else if (item.Callback is { } callback)
            {
                // The range leaves out the previous time and includes the new one: moving from 0.9
                // to 1.0 fires a callback at 1.0, and the next step does not repeat it in either
                // direction.
                var crossed = t > _previousTime ? item.At > _previousTime && item.At <= t : item.At < _previousTime && item.At >= t;
                if (crossed) callback();
            }
        }
        _previousTime = t;
    }
}
