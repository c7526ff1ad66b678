using Engine.Logging;

namespace Engine.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Hooks, all on the main thread:
/// <see cref="Awake"/> when the object is first active (at once when added to an active object),
/// <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="Start"/> before its first
/// <see cref="Update"/>, then <see cref="Update"/> and <see cref="LateUpdate"/> every frame while active
/// and enabled, <see cref="OnDisable"/> when it stops being so, <see cref="OnDestroy"/> when destroyed
/// (only if it was awoken). A hook that throws is logged; the others still run.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _destroyed;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public EngineHost Host => Owner.Host;

    public string Name => Owner.Name;

    /// <summary>Whether this component wants its hooks; setting it calls OnEnable or OnDisable as needed.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Owner?.Manager.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsLive && Owner.ActiveInHierarchy;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsLive => !IsDestroyed;

    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            HierarchyEpoch.Advance();
        }
    }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnableCalled { get; set; }

    internal bool DestroyPending { get; set; }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Owner.Manager.ScheduleDestroy(this);

    public T? GetComponent<T>()
        where T : class => Owner.GetComponent<T>();

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void Call(Action<Component> hook)
    {
        try
        {
            hook(this);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }
}
