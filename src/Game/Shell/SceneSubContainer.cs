using Engine.Logging;
using Engine.Scenes;
using Framework.Container;

namespace Game.Shell;

/// <summary>
/// A scene's own services: singletons registered in one order, built in another, and released by
/// type when that scene (and no other) unloads. A later visit of the scene builds new ones. The scene's
/// components are registered as instances (its <see cref="IRegistrable"/> ones through
/// <see cref="Container.AutoRegisterSceneObjects"/>, others through <see cref="AddInstance{T}"/>), and the
/// services receive them through their <c>Construct</c> methods (<see cref="Construct{T}"/>).
/// </summary>
public abstract class SceneSubContainer : SubContainer
{
    public const string ConstructMethod = "Construct";

    private readonly List<(Type Type, object Instance)> _instances = new();
    private SceneManager? _scenes;

    protected abstract int SceneIndex { get; }

    protected abstract IReadOnlyList<Type> Registrations { get; }

    protected abstract IReadOnlyList<Type> Resolves { get; }

    protected abstract IReadOnlyList<Type> Releases { get; }

    protected override void Register(IBaseDIService builder)
    {
        _scenes = Host.Scenes;
        _scenes.SceneUnloaded += OnSceneUnloaded;
        foreach (var (type, instance) in _instances) builder.RegisterInstance(type, instance);
        foreach (var type in Registrations) builder.Register(type, ServiceLifeTime.Singleton);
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
        foreach (var type in Resolves) DIContainer.Resolve(type);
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
        foreach (var type in Releases) DIContainer.Release(type);
        foreach (var (type, _) in _instances) DIContainer.Release(type);
        EngineLog.Log("[" + GetType().Name + "] Released " + Releases.Count + " services");
    }
}
