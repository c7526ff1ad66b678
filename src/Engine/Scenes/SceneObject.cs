namespace Engine.Scenes;

/// <summary>
/// A node of a scene: a name, an active flag, a parent and children, and components in the order they
/// were added. Create one with <see cref="Scene.CreateObject"/>, <see cref="SceneManager.CreateObject"/>
/// or <see cref="CreateChild"/>. <see cref="Destroy"/> takes effect at the end of the frame.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _destroyed;
    private long _activeKnownAt = -1;
    private bool _activeKnown;
    private bool _activeSelf = true;

    internal SceneObject(SceneManager manager, string name, Scene scene)
    {
        Manager = manager;
        Name = name;
        Scene = scene;
    }

    public string Name { get; set; }

    public EngineHost Host => Manager.Host;

    /// <summary>The scene the object lives in (the survivors' scene once it survives scene changes).</summary>
    public Scene Scene { get; internal set; }

    public SceneObject? Parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            HierarchyEpoch.Advance();
        }
    }

    public SceneObject Root => Parent?.Root ?? this;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    // The lists themselves, for the engine's per-frame walks: indexing them skips an interface call per step.
    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            var now = HierarchyEpoch.Current;
            if (_activeKnownAt == now) return _activeKnown;
            var active = _activeSelf && !_destroyed && (Parent?.ActiveInHierarchy ?? true);
            _activeKnown = active;
            _activeKnownAt = now;
            return active;
        }
    }

    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            HierarchyEpoch.Advance();
        }
    }

    internal bool DestroyPending { get; set; }

    internal SceneManager Manager { get; }

    /// <summary>Sets the active flag; components below gain Awake/OnEnable or OnDisable as their state changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        HierarchyEpoch.Advance();
        Manager.HierarchyActivityChanged(this);
    }

    /// <summary>Adds a component; on an active object its Awake and OnEnable run before this returns.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component instance made by the caller (for components with constructor arguments).</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component.Owner != null)
        {
            throw new InvalidOperationException("The component already belongs to an object.");
        }

        component.Owner = this;
        _components.Add(component);
        HierarchyEpoch.Advance();
        Manager.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public IEnumerable<T> GetComponents<T>()
        where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>The first matching component on this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public SceneObject CreateChild(string name)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var child = new SceneObject(Manager, name, Scene);
        child.Parent = this;
        _children.Add(child);
        Manager.StructureChanged();
        return child;
    }

    /// <summary>The first direct child with the name, or null.</summary>
    public SceneObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name && !c.IsDestroyed);

    /// <summary>Moves the object under another parent (null: a root of its scene); keeps its own active flag.</summary>
    public void SetParent(SceneObject? parent)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("An object cannot be its own ancestor.");
            }
        }

        var wasActive = ActiveInHierarchy;
        DetachFromParent();
        if (parent == null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            Parent = parent;
            parent._children.Add(this);
            MoveToScene(parent.Scene);
        }

        Manager.StructureChanged();
        if (wasActive != ActiveInHierarchy)
        {
            Manager.HierarchyActivityChanged(this);
        }
    }

    /// <summary>Position among its parent's children (or its scene's roots); later siblings draw on top.</summary>
    public int SiblingIndex => Parent != null ? Parent._children.IndexOf(this) : Scene.RootIndexOf(this);

    /// <summary>Moves the object to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children;
        if (list == null)
        {
            Scene.MoveRoot(this, index);
        }
        else
        {
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }

        Manager.StructureChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Keeps this object's whole hierarchy (from its root) alive across scene changes.</summary>
    public void SurviveSceneChanges() => Manager.MarkSurvivor(Root);

    /// <summary>Destroys the object, its children and their components at the end of the frame.</summary>
    public void Destroy() => Manager.ScheduleDestroy(this);

    public override string ToString() => Name;

    internal void DetachFromParent()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in _children)
        {
            child.MoveToScene(scene);
        }
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        HierarchyEpoch.Advance();
    }

    internal void CollectComponents(List<Component> into)
    {
        into.AddRange(_components);
        foreach (var child in _children)
        {
            child.CollectComponents(into);
        }
    }
}
