using Engine.Logging;
using Engine.Scenes;
using Framework.Container;

namespace Game.Shell;

/// <summary>
/// A scene's own services: singletons registered in one order, built in another, and released by
/// type when that scene (and no other) unloads. A later visit of the scene builds new ones.
/// </summary>
public abstract class SceneSubContainer : SubContainer
{
    private SceneManager? _scenes;

    protected abstract int SceneIndex { get; }

    protected abstract IReadOnlyList<Type> Registrations { get; }

    protected abstract IReadOnlyList<Type> Resolves { get; }

    protected abstract IReadOnlyList<Type> Releases { get; }

    protected override void Register(IBaseDIService builder)
    {
        _scenes = Host.Scenes;
        _scenes.SceneUnloaded += OnSceneUnloaded;
        foreach (var type in Registrations) builder.Register(type, ServiceLifeTime.Singleton);
    }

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
        EngineLog.Log("[" + GetType().Name + "] Released " + Releases.Count + " services");
    }
}
