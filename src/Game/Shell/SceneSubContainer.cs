using Engine.Logging;
using Engine.Scenes;
using Framework.Container;

namespace Game.Shell;

/// <summary>
/// A scene's own services: singletons the feature modules register (<see cref="RegisterServices"/>), built in the
/// scene's <see cref="BuildOrder"/> and released by type in it when that scene (and no other) unloads. A later
/// visit of the scene builds new ones. The scene's
/// components are registered as instances (its <see cref="IRegistrable"/> ones through
/// <see cref="Container.AutoRegisterSceneObjects"/>, others through <see cref="AddInstance{T}"/>), and the
/// services receive them through their <c>Construct</c> methods (<see cref="Construct{T}"/>).
/// </summary>
public abstract class SceneSubContainer : SubContainer
{
    public const string ConstructMethod = "Construct";

    private readonly List<(Type Type, object Instance)> _instances = new();
    private List<Type> _services = [];
    private SceneManager? _scenes;

    protected abstract int SceneIndex { get; }

    /// <summary>The order the scene's services are built in, and released in: each type the modules register, once.</summary>
    protected abstract IReadOnlyList<Type> BuildOrder { get; }

    /// <summary>The scene's services, as singletons, through the feature modules that own them.</summary>
    protected abstract void RegisterServices(IBaseDIService builder);

    protected override void Register(IBaseDIService builder)
    {
        _scenes = Host.Scenes;
        _scenes.SceneUnloaded += OnSceneUnloaded;
        foreach (var (type, instance) in _instances) builder.RegisterInstance(type, instance);
        var recorder = new RecordingBuilder(builder);
        RegisterServices(recorder);
        _services = InBuildOrder(recorder.Registrations);
    }

    /// <summary>
    /// The registered services in the build order. A registered service missing from the order is still built and
    /// released (after the others), and an ordered one that no module registers is skipped: each with an error line.
    /// </summary>
    private List<Type> InBuildOrder(List<IRegistration> registrations)
    {
        var registered = registrations.SelectMany(r => r.InterfaceTypes ?? []).ToHashSet();
        var services = new List<Type>(registrations.Count);
        foreach (var type in BuildOrder)
        {
            if (registered.Contains(type)) services.Add(type);
            else EngineLog.LogError("[" + GetType().Name + "] " + type.Name + " is in the build order but no module registers it: not built");
        }

        foreach (var registration in registrations)
        {
            if (registration.InterfaceTypes is not [var first, ..] types || types.Any(BuildOrder.Contains)) continue;
            EngineLog.LogError("[" + GetType().Name + "] " + first.Name + " is registered but not in the build order: built and released after the others");
            services.Add(first);
        }

        return services;
    }

    /// <summary>A scene object for the services, registered as a <typeparamref name="T"/> while the scene lives; none when null. Set before the container starts.</summary>
    public void AddInstance<T>(T? instance) where T : class
    {
        if (instance != null) _instances.Add((typeof(T), instance));
    }

    /// <summary>Method injection: the service's <c>Construct</c> methods with the scene's registered components; the number called.</summary>
    protected int Construct<T>() => DIContainer.ResolveMethods(DIContainer.Resolve<T>()!, ConstructMethod);

    /// <summary>The registered object of the type, or null when the scene registered none.</summary>
    protected T? Registered<T>() where T : class => DIContainer.IsRegistered(typeof(T)) ? DIContainer.Resolve<T>() : null;

    protected override void Resolve()
    {
        foreach (var type in _services) DIContainer.Resolve(type);
    }

    public void OnSceneUnloaded(Scene scene)
    {
        if (scene.BuildIndex != SceneIndex) return;
        ReleaseServices();
    }

    // A host that stops with this scene still active never unloads it: the services (and their event
    // listeners) go with the container's object instead of outliving the host.
    protected override void OnDestroy()
    {
        ReleaseServices();
        base.OnDestroy();
    }

    private void ReleaseServices()
    {
        if (_scenes == null) return;
        _scenes.SceneUnloaded -= OnSceneUnloaded;
        _scenes = null;
        foreach (var type in _services) DIContainer.Release(type);
        foreach (var (type, _) in _instances) DIContainer.Release(type);
        EngineLog.Log("[" + GetType().Name + "] Released " + _services.Count + " services");
    }

    /// <summary>Passes registrations on and keeps them, so the scene knows what its modules registered.</summary>
    private sealed class RecordingBuilder(IBaseDIService inner) : IBaseDIService
    {
        public List<IRegistration> Registrations { get; } = new();

        public IRegistration Register(IRegistration registration)
        {
            Registrations.Add(registration);
            return inner.Register(registration);
        }

        public void IgnoreType(Type type) => inner.IgnoreType(type);
    }
}
