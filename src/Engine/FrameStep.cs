using Engine.Logging;

namespace Engine;

/// <summary>
/// One step run at the end of every frame (after LateUpdate and deferred destroys, before render).
/// Two steps are equal when they have the same kind, the same update delegate (same method bound to the
/// same object) and equal sub-steps; sub-steps run after <see cref="Update"/>, in order.
/// </summary>
public sealed class FrameStep : IEquatable<FrameStep>
{
    public FrameStep(Type kind, Action? update, IReadOnlyList<FrameStep>? subSteps = null)
    {
        Kind = kind ?? throw new ArgumentNullException(nameof(kind));
        Update = update;
        SubSteps = subSteps ?? [];
    }

    public Type Kind { get; }

    public Action? Update { get; }

    public IReadOnlyList<FrameStep> SubSteps { get; }

    public bool Equals(FrameStep? other) =>
        other is not null && (ReferenceEquals(this, other) ||
            Kind == other.Kind && Equals(Update, other.Update) && SubSteps.SequenceEqual(other.SubSteps));

    public override bool Equals(object? obj) => Equals(obj as FrameStep);

    public override int GetHashCode() => HashCode.Combine(Kind, Update);

    internal void Run()
    {
        try
        {
            Update?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }

        foreach (var sub in SubSteps)
        {
            sub.Run();
        }
    }
}

/// <summary>
/// The host's list of end-of-frame steps. Add and remove at any time (also from inside a step); a change
/// takes effect from the next frame's step phase.
/// </summary>
public sealed class FrameLoop
{
    private readonly object _gate = new();
    private FrameStep[] _steps = [];

    /// <summary>The steps in run order (a snapshot).</summary>
    public IReadOnlyList<FrameStep> Steps => Volatile.Read(ref _steps);

    /// <summary>Appends the step after every step added before it.</summary>
    public void AddStep(FrameStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        lock (_gate)
        {
            _steps = [.. _steps, step];
        }
    }

    /// <summary>Removes the first step equal to the given one; false when there is none.</summary>
    public bool RemoveStep(FrameStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        lock (_gate)
        {
            var i = Array.IndexOf(_steps, step);
            if (i < 0)
            {
                return false;
            }

            var list = _steps.ToList();
            list.RemoveAt(i);
            _steps = [.. list];
            return true;
        }
    }

    internal void RunSteps()
    {
        foreach (var step in Volatile.Read(ref _steps))
        {
            step.Run();
        }
    }
}
