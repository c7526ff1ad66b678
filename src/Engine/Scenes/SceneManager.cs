using System.Collections.Concurrent;
using System.Reflection;
using Engine.Logging;

namespace Engine.Scenes;

/// <summary>
/// The scenes of one host. Scenes are listed by build index (<see cref="DefaultBuildList"/>); each is made
/// by the builders registered for it, which create its objects when it activates.
/// </summary>
/// <remarks>
/// A single-mode load (<see cref="LoadSceneAsync(int, LoadSceneMode)"/>) runs in the scene phase of
/// frames. Activation happens in this order, all in one frame:
/// 1. every object of the old scene that does not survive scene changes is destroyed (OnDisable, OnDestroy);
/// 2. <see cref="SceneUnloaded"/> for the old scene;
/// 3. the builders of the new scene run: its components get Awake and OnEnable as they are added;
/// 4. the new scene becomes active: <see cref="ActiveSceneChanged"/>;
/// 5. <see cref="SceneLoaded"/>, then the operation completes;
/// 6. Start of the new components, before their first Update in the same frame.
/// Loads requested while one runs wait their turn.
/// </remarks>
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Looks for hooks on the game's own components, which the native build keeps whole.")]
public sealed class SceneManager
{
    public static readonly IReadOnlyList<string> DefaultBuildList = ["StartScene", "IntermediateScene", "MainScene", "GameScene"];

    private readonly List<Action<Scene>>[] _builders;
    private readonly List<Scene> _loaded = [];
    private readonly Queue<SceneLoadOperation> _queue = new();
    private readonly List<object> _pendingDestroy = [];
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> s_hooks = new();
    private Component[] _updateList = [];
    private Component[] _updaters = [];
    private Component[] _lateUpdaters = [];
    private bool _dirty = true;
    // Set by whatever can make a component due to start; a frame with nothing due skips the walk.
    private bool _startsDue = true;
    private Scene? _building;
    private Scene _active;

    internal SceneManager(EngineHost host, IReadOnlyList<string>? buildList)
    {
        Host = host;
        BuildList = buildList ?? DefaultBuildList;
        _builders = BuildList.Select(_ => new List<Action<Scene>>()).ToArray();
        Survivors = new Scene(this, -1, "DontDestroyOnLoad") { IsLoaded = true };
        _active = new Scene(this, -1, "") { IsLoaded = true };
        _loaded.Add(_active);
    }

    public EngineHost Host { get; }

    /// <summary>Scene names by build index.</summary>
    public IReadOnlyList<string> BuildList { get; }

    public Scene ActiveScene => _active;

    /// <summary>Loaded scenes in load order (the survivors' scene is not listed).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Where objects that survive scene changes live.</summary>
    public Scene Survivors { get; }

    /// <summary>The load being prepared or held, if any.</summary>
    public SceneLoadOperation? CurrentLoad => _queue.Count > 0 ? _queue.Peek() : null;

    /// <summary>A scene was loaded and activated (with its build index in <see cref="Scene.BuildIndex"/>).</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>A scene was unloaded, after its objects were destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The active scene changed from the first scene to the second.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Build index of a scene name; -1 when it is not in the build list.</summary>
    public int GetBuildIndex(string sceneName)
    {
        for (var i = 0; i < BuildList.Count; i++)
        {
            if (string.Equals(BuildList[i], sceneName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Adds a builder to a scene; builders of one scene run in the order they were added.</summary>
    public void AddBuilder(int buildIndex, Action<Scene> builder)
    {
        CheckIndex(buildIndex);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[buildIndex].Add(builder);
    }

    public void AddBuilder(string sceneName, Action<Scene> builder) => AddBuilder(IndexOf(sceneName), builder);

    /// <summary>A loaded scene with the name, or null.</summary>
    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public Scene? GetSceneByBuildIndex(int buildIndex) => _loaded.FirstOrDefault(s => s.BuildIndex == buildIndex && buildIndex >= 0);

    /// <summary>Starts loading a scene by build index; it replaces the loaded scenes when it activates.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        CheckIndex(buildIndex);
        if (mode != LoadSceneMode.Single)
        {
            throw new NotSupportedException("Only single-mode scene loads are supported.");
        }

        var op = new SceneLoadOperation(buildIndex, BuildList[buildIndex]);
        // A newer single load replaces a load that is held before activation: the held one would
        // otherwise block the queue, and activate later over the newer scene.
        if (_queue.Any(q => !q.AllowSceneActivation))
        {
            var kept = _queue.Where(q => q.AllowSceneActivation).ToArray();
            foreach (var held in _queue.Where(q => !q.AllowSceneActivation)) held.Supersede();
            _queue.Clear();
            foreach (var q in kept) _queue.Enqueue(q);
        }

        _queue.Enqueue(op);
        return op;
    }

    /// <summary>
    /// Loads the scene the application starts with, built in the next frame: before it nothing is on screen that a
    /// preparation would keep showing. When another load is queued or a scene is active already it is an ordinary load.
    /// </summary>
    public SceneLoadOperation LoadStartScene(int buildIndex)
    {
        var first = _queue.Count == 0 && _active.BuildIndex < 0;
        var op = LoadSceneAsync(buildIndex);
        if (first)
        {
            op.Stage = 3;
            op.Progress = SceneLoadOperation.HeldProgress;
        }

        return op;
    }

    public SceneLoadOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadSceneAsync(IndexOf(sceneName), mode);

    /// <summary>Creates a root object in the scene being built, else in the active scene.</summary>
    public SceneObject CreateObject(string name) => (_building ?? _active).CreateObject(name);

    /// <summary>Every live component of the type in the loaded scenes and the survivors, in hierarchy order.</summary>
    public IReadOnlyList<T> FindComponents<T>()
        where T : class => AllComponents().Where(c => !c.IsDestroyed).OfType<T>().ToList();

    internal void RunLoadStep()
    {
        if (_queue.Count == 0)
        {
            return;
        }

        var op = _queue.Peek();
        if (op.Stage < 3)
        {
            // Preparation takes three frames; the last step lands exactly on the held value.
            op.Stage++;
            op.Progress = op.Stage == 3 ? SceneLoadOperation.HeldProgress : op.Stage * 0.3f;
            return;
        }

        if (!op.AllowSceneActivation)
        {
            return;
        }

        _queue.Dequeue();
        Activate(op);
    }

    internal void RunStarts()
    {
        if (!_startsDue && !_dirty)
        {
            return;
        }

        _startsDue = false;
        foreach (var c in Snapshot())
        {
            if (!c.Started && c.Awoken && c.IsActiveAndEnabled)
            {
                c.Started = true;
                c.Call(static x => x.Start());
            }
        }
    }

    internal void RunUpdate()
    {
        Snapshot();
        foreach (var c in _updaters)
        {
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.Call(static x => x.Update());
            }
        }
    }

    internal void RunLateUpdate()
    {
        Snapshot();
        foreach (var c in _lateUpdaters)
        {
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.Call(static x => x.LateUpdate());
            }
        }
    }

    internal void RunDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToList();
            _pendingDestroy.Clear();
            foreach (var item in batch)
            {
                switch (item)
                {
                    case SceneObject obj when !obj.IsDestroyed:
                        DestroyNow(obj);
                        break;
                    case Component c when !c.IsDestroyed:
                        DestroyComponentNow(c);
                        break;
                }
            }
        }
    }

    internal void NotifyFocus(bool focused)
    {
        foreach (var c in Snapshot())
        {
            if (c.Awoken && c.IsActiveAndEnabled)
            {
                c.Call(x => x.OnApplicationFocus(focused));
            }
        }
    }

    internal void NotifyPause(bool paused)
    {
        foreach (var c in Snapshot())
        {
            if (c.Awoken && c.IsActiveAndEnabled)
            {
                c.Call(x => x.OnApplicationPause(paused));
            }
        }
    }

    internal void NotifyQuit()
    {
        foreach (var c in Snapshot())
        {
            if (c.Awoken && c.IsActiveAndEnabled)
            {
                c.Call(static x => x.OnApplicationQuit());
            }
        }
    }

    /// <summary>Destroys every object at shutdown, survivors last.</summary>
    internal void DestroyAll()
    {
        foreach (var scene in _loaded.ToList())
        {
            foreach (var root in scene.RootObjects.ToList())
            {
                DestroyNow(root);
            }
        }

        foreach (var root in Survivors.RootObjects.ToList())
        {
            DestroyNow(root);
        }
    }

    internal void StructureChanged() => _dirty = true;

    internal void ComponentAdded(Component component)
    {
        _dirty = true;
        if (component.Owner.ActiveInHierarchy)
        {
            Wake(component);
        }
    }

    internal void ComponentEnabledChanged(Component component)
    {
        _startsDue = true;
        if (component.IsDestroyed || !component.Owner.ActiveInHierarchy || !component.Awoken)
        {
            return;
        }

        if (component.Enabled && !component.EnableCalled)
        {
            component.EnableCalled = true;
            component.Call(static x => x.OnEnable());
        }
        else if (!component.Enabled && component.EnableCalled)
        {
            component.EnableCalled = false;
            component.Call(static x => x.OnDisable());
        }
    }

    internal void HierarchyActivityChanged(SceneObject obj)
    {
        _dirty = true;
        _startsDue = true;
        if (obj.ActiveInHierarchy)
        {
            WakeTree(obj);
        }
        else
        {
            DisableTree(obj);
        }
    }

    internal void MarkSurvivor(SceneObject root)
    {
        if (root.Scene == Survivors || root.IsDestroyed)
        {
            return;
        }

        root.DetachFromParent();
        Survivors.AddRoot(root);
        _dirty = true;
    }

    internal void ScheduleDestroy(object target)
    {
        switch (target)
        {
            case SceneObject { IsDestroyed: false, DestroyPending: false } obj:
                obj.DestroyPending = true;
                _pendingDestroy.Add(obj);
                break;
            case Component { IsDestroyed: false, DestroyPending: false } c:
                c.DestroyPending = true;
                _pendingDestroy.Add(c);
                break;
        }
    }

    private void Activate(SceneLoadOperation op)
    {
        var previous = _active;
        foreach (var old in _loaded.ToList())
        {
            foreach (var root in old.RootObjects.ToList())
            {
                DestroyNow(root);
            }

            old.IsLoaded = false;
            _loaded.Remove(old);
            if (old.BuildIndex >= 0)
            {
                Raise(SceneUnloaded, h => h(old));
            }
        }

        var scene = new Scene(this, op.BuildIndex, op.SceneName);
        _loaded.Add(scene);
        _building = scene;
        try
        {
            foreach (var builder in _builders[op.BuildIndex].ToList())
            {
                try
                {
                    builder(scene);
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex);
                }
            }
        }
        finally
        {
            _building = null;
        }

        scene.IsLoaded = true;
        _active = scene;
        Raise(ActiveSceneChanged, h => h(previous, scene));
        Raise(SceneLoaded, h => h(scene, LoadSceneMode.Single));
        op.Finish(scene);
    }

    private static void Raise<T>(T? handlers, Action<T> invoke)
        where T : Delegate
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                invoke((T)d);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }
    }

    private void Wake(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Call(static x => x.Awake());
        }

        // Awake may have disabled, deactivated or destroyed it.
        if (c.Enabled && !c.EnableCalled && !c.IsDestroyed && c.Owner.ActiveInHierarchy)
        {
            c.EnableCalled = true;
            c.Call(static x => x.OnEnable());
        }
    }

    private void WakeTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in obj.Components.ToList())
        {
            Wake(c);
        }

        foreach (var child in obj.Children.ToList())
        {
            WakeTree(child);
        }
    }

    private void DisableTree(SceneObject obj)
    {
        foreach (var c in obj.Components.ToList())
        {
            if (c.EnableCalled)
            {
                c.EnableCalled = false;
                c.Call(static x => x.OnDisable());
            }
        }

        foreach (var child in obj.Children.ToList())
        {
            DisableTree(child);
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Children first would leave a parent's OnDestroy seeing dead children; parents go first, like a tree walk.
        DisableTree(obj);
        DestroyTree(obj);
        obj.DetachFromParent();
        _dirty = true;
    }

    private void DestroyTree(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.Components.ToList())
        {
            c.IsDestroyed = true;
            if (c.Awoken)
            {
                c.Call(static x => x.OnDestroy());
            }
        }

        foreach (var child in obj.Children.ToList())
        {
            DestroyTree(child);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.EnableCalled)
        {
            c.EnableCalled = false;
            c.Call(static x => x.OnDisable());
        }

        c.IsDestroyed = true;
        if (c.Awoken)
        {
            c.Call(static x => x.OnDestroy());
        }

        c.Owner.RemoveComponent(c);
        _dirty = true;
    }

    private Component[] Snapshot()
    {
        // A rebuild makes a new array, so a phase that changes the structure keeps iterating its own copy.
        if (_dirty)
        {
            _updateList = AllComponents().ToArray();
            _updaters = _updateList.Where(c => HooksOf(c.GetType()).Update).ToArray();
            _lateUpdaters = _updateList.Where(c => HooksOf(c.GetType()).LateUpdate).ToArray();
            _dirty = false;
            _startsDue = true;
        }

        return _updateList;
    }

    // Components whose type keeps the empty Update or LateUpdate are left out of those phases.
    private static (bool Update, bool LateUpdate) HooksOf(Type type) => s_hooks.GetOrAdd(type, static t => (
        Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate))));

    private static bool Overrides(Type type, string hook)
    {
        try
        {
            return type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        }
        catch (AmbiguousMatchException)
        {
            return true;
        }
    }

    private IEnumerable<Component> AllComponents()
    {
        var list = new List<Component>();
        foreach (var scene in _loaded)
        {
            foreach (var root in scene.RootObjects)
            {
                root.CollectComponents(list);
            }
        }

        foreach (var root in Survivors.RootObjects)
        {
            root.CollectComponents(list);
        }

        return list;
    }

    private int IndexOf(string sceneName)
    {
        var i = GetBuildIndex(sceneName);
        return i >= 0 ? i : throw new ArgumentException($"Scene '{sceneName}' is not in the build list.", nameof(sceneName));
    }

    private void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "Not a build index of a scene.");
        }
    }
}
