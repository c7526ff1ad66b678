using System.Runtime.CompilerServices;
using Engine;
using Engine.Scenes;
using Microsoft.Extensions.Logging;

namespace Framework.Container;

/// <summary>A shared list per component type, used for the components of one scene object at a time.</summary>
public static class ObjectListBuffer<T>
{
    public const int DEFAULT_CAPACITY = 32;

    [ThreadStatic] private static List<T>? _instance;

    public static List<T> Get()
    {
        var list = _instance ??= new List<T>(DEFAULT_CAPACITY);
        list.Clear();
        return list;
    }
}

/// <summary>Base of root and sub-containers: registers into and resolves from the one container.</summary>
public abstract class Container : Component
{
    private readonly List<SceneObject?> _autoRegisterSceneObjects = new();
    private readonly List<SceneObject?> _autoResolveSceneObjects = new();
    private bool _autoRegisterSet;
    private bool _autoResolveSet;
    private List<IRegistrable>? _autoRegistrables;

    /// <summary>Scene objects whose <see cref="IRegistrable"/> components are registered automatically.</summary>
    public IList<SceneObject?> AutoRegisterSceneObjects
    {
        get
        {
            _autoRegisterSet = true;
            return _autoRegisterSceneObjects;
        }
    }

    /// <summary>Scene objects all of whose components receive member injection automatically.</summary>
    public IList<SceneObject?> AutoResolveSceneObjects
    {
        get
        {
            _autoResolveSet = true;
            return _autoResolveSceneObjects;
        }
    }

    protected IContainer DIContainer { get; set; } = null!;

    internal IReadOnlyList<IRegistrable>? AutoRegistrables => _autoRegistrables;

    protected virtual void Register(IBaseDIService builder)
    {
    }

    protected virtual void Resolve()
    {
    }

    protected void AutoRegisterAll(IBaseDIService builder)
    {
        if (!_autoRegisterSet)
            return;
        _autoRegistrables = new List<IRegistrable>(_autoRegisterSceneObjects.Count);
        foreach (var sceneObject in _autoRegisterSceneObjects)
        {
            if (sceneObject != null)
                RegisterSceneObject(builder, sceneObject);
        }
    }

    protected void AutoResolveAll()
    {
        if (!_autoResolveSet)
            return;
        foreach (var sceneObject in _autoResolveSceneObjects)
        {
            if (sceneObject != null)
                ResolveSceneObject(sceneObject);
        }
    }

    protected override void OnDestroy()
    {
        if (_autoRegistrables == null || DIContainer == null)
            return;
        foreach (var registrable in _autoRegistrables)
            DIContainer.Release(registrable.GetType());
    }

    private void RegisterSceneObject(IBaseDIService builder, SceneObject sceneObject)
    {
        var components = ObjectListBuffer<Component>.Get();
        components.AddRange(sceneObject.Components);
        foreach (var component in components)
        {
            if (component is IRegistrable registrable)
                DoRegister(builder, registrable);
        }

        components.Clear();
    }

    private void DoRegister(IBaseDIService builder, IRegistrable component)
    {
        _autoRegistrables!.Add(component);
        builder.RegisterInstanceAsSelf(component);
    }

    private void ResolveSceneObject(SceneObject sceneObject)
    {
        var components = ObjectListBuffer<Component>.Get();
        components.AddRange(sceneObject.Components);
        // Injection may create objects, which would reuse the shared list: walk a copy.
        foreach (var component in components.ToArray())
            DIContainer.ResolveObject(component);
        components.Clear();
    }

    internal void InitRoot(IBaseDIService builder, IContainer container)
    {
        DIContainer = container;
        AutoRegisterAll(builder);
        Register(builder);
    }

    internal void ResolveRoot()
    {
        DIContainer.ResolveInstanceRegistered();
        Resolve();
        AutoResolveAll();
    }
}

/// <summary>A container of the start scene, driven by the composition root.</summary>
public abstract class RootContainer : Container
{
    public void Init(IBaseDIService builder, IContainer container) => InitRoot(builder, container);

    public void ResolveContainer() => ResolveRoot();
}

/// <summary>A container of a later scene: joins the root's container when its scene object is created.</summary>
public class SubContainer : Container
{
    public void Init(IBaseDIService builder, IContainer container)
    {
        InitRoot(builder, container);
        ResolveRoot();
    }

    protected override void Awake() => OnStartUp();

    /// <summary>The start-up hook: run when the scene object is created.</summary>
    protected virtual void OnStartUp()
    {
        var root = CompositionRoot.InstanceFor(Host);
        if (root == null)
        {
            // The start scene must create the composition root first; there is nothing to join.
            EngineLoggerFactory.Default.CreateLogger(nameof(SubContainer)).LogText(LogLevel.Error,
                "[SubContainer] No composition root exists for " + GetType().Name);
            return;
        }

        root.SubContainerInit(this);
    }
}

/// <summary>
/// Where the program starts: builds the one container when created, lets every root container register
/// and then resolve, and passes frame, scene, focus and pause notifications on to the container.
/// </summary>
public sealed class CompositionRoot : Component
{
    private static readonly ConditionalWeakTable<EngineHost, CompositionRoot> s_instances = new();
    private CompositionRoot[] _objects = [];
    private readonly List<RootContainer?> _rootContainers = new();
    private IContainer? _container;
    private IDIService? _diService;
    private SceneManager? _scenes;

    /// <summary>The composition root created first (in the running engine host).</summary>
    public static CompositionRoot? Instance => EngineHost.Current is { } host ? InstanceFor(host) : null;

    /// <summary>The root containers, in the order in which they are driven. Set before the object is active.</summary>
    public IList<RootContainer?> RootContainers => _rootContainers;

    public IContainer? DIContainer => _container;

    internal static CompositionRoot? InstanceFor(EngineHost host) =>
        s_instances.TryGetValue(host, out var root) ? root : null;

    public void SubContainerInit(SubContainer subContainer) => subContainer.Init(_diService!, _container!);

    protected override void Awake()
    {
        _objects = Host.Scenes.FindComponents<CompositionRoot>().ToArray();
        s_instances.TryAdd(Host, this);
        if (_objects.Length >= 2)
        {
            Owner.Destroy();
            return;
        }

        Owner.SurviveSceneChanges();
        InitSystem();
    }

    private void InitSystem()
    {
        _diService = new DIService();
        var container = _diService.GenerateContainer(true);
        container.Host = Host;
        _container = container;
        if (_rootContainers.Count == 0)
            throw Logs.InvalidOperation("Root container should not be null! Check CompositionRoot in the inspector!");
        foreach (var rootContainer in _rootContainers)
        {
            if (rootContainer == null)
                throw Logs.InvalidOperation("Root container should not be null! Check CompositionRoot in the inspector!");
            rootContainer.Init(_diService, _container);
        }

        foreach (var rootContainer in _rootContainers)
            rootContainer!.ResolveContainer();

        _scenes = Host.Scenes;
        _scenes.SceneLoaded += OnSceneLoaded;
        _scenes.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void Update() => _container?.RunUpdate();

    protected override void OnApplicationFocus(bool hasFocus) => _container?.RunApplicationFocus(hasFocus);

    protected override void OnApplicationPause(bool paused) => _container?.RunApplicationPause(paused);

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _container?.RunSceneLoaded(scene.BuildIndex);

    private void OnSceneUnloaded(Scene scene) => _container?.RunSceneUnloaded(scene.BuildIndex);

    protected override void OnDestroy()
    {
        if (_objects.Length != 1)
            return;
        if (_scenes != null)
        {
            _scenes.SceneLoaded -= OnSceneLoaded;
            _scenes.SceneUnloaded -= OnSceneUnloaded;
        }

        _container?.ReleaseAll();
    }
}
