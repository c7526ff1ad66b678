using Engine;
using Engine.Logging;
using Engine.Scenes;

namespace Game.Shell.Util;

/// <summary>What a host component drives: its creation, its first frame, every frame and every fixed step.</summary>
public interface IBehaviour
{
    void HostCreated();

    void Start();

    void Update();

    void HostFixedStep();
}

/// <summary>A data asset shipped with the app that a scene component can drive.</summary>
public abstract class BehaviourDataAsset : IBehaviour
{
    protected BehaviourDataAsset() => AssetCreated();

    public bool IsDestroyed { get; private set; }

    /// <summary>Called when the asset is created or loaded.</summary>
    public virtual void AssetCreated()
    {
    }

    public virtual void HostCreated()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void HostFixedStep()
    {
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroyed();
    }

    protected virtual void OnDestroyed()
    {
    }
}

/// <summary>The scene component that drives an <see cref="IBehaviour"/>, while one is set.</summary>
public sealed class BehaviourProxy : Component
{
    public IBehaviour? Parent;

    protected override void Awake() => Parent?.HostCreated();

    protected override void Start() => Parent?.Start();

    protected override void Update() => Parent?.Update();
}

/// <summary>
/// The application's built-in data assets, registered by the app at start-up. Stands in for the
/// platform's resource folders.
/// </summary>
public static class DataAssetResources
{
    private static readonly List<BehaviourDataAsset> s_assets = new();

    public static void Register(BehaviourDataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (s_assets) s_assets.Add(asset);
    }

    public static bool Unregister(BehaviourDataAsset asset)
    {
        lock (s_assets) return s_assets.Remove(asset);
    }

    public static IReadOnlyList<T> LoadAll<T>()
        where T : BehaviourDataAsset
    {
        lock (s_assets) return s_assets.OfType<T>().Where(a => !a.IsDestroyed).ToList();
    }
}

/// <summary>
/// A data asset of which the app has one, loaded from the built-in resources (or made at run time
/// when there is none) and driven every frame by a proxy object that survives scene changes.
/// </summary>
public abstract class SingletonDataAsset<T> : BehaviourDataAsset
    where T : SingletonDataAsset<T>, new()
{
    private static T? _instance;
    private static bool _instantiated;

    public static BehaviourProxy? Behaviour { get; private set; }

    public static T Instance
    {
        get
        {
            if (_instantiated && _instance != null) return _instance;
            var name = typeof(T).Name;
            var found = DataAssetResources.LoadAll<T>();
            if (found.Count > 1)
                EngineLog.LogError("Found several " + name + " assets in the resources; a singleton data asset must exist only once. Using the first.");
            if (found.Count > 0)
            {
                _instance = found[0];
            }
            else
            {
                _instance = new T();
                EngineLog.LogError("Could not find a " + name + " on the resources folder. It was created at runtime, therefore it will not be visible on the assets folder and it will not persist.");
            }
            _instantiated = true;
            Behaviour = CreateProxy(_instance, name);
            return _instance;
        }
    }

    /// <summary>Builds the instance (and its proxy) ahead of first use.</summary>
    public static void BuildSingletonInstance() => _ = Instance;

    private static BehaviourProxy? CreateProxy(T instance, string name)
    {
        var scenes = EngineHost.Current?.Scenes;
        if (scenes == null) return null;
        var owner = scenes.CreateObject(name);
        owner.SetActive(false);
        var proxy = owner.AddComponent<BehaviourProxy>();
        proxy.Parent = instance;
        owner.SurviveSceneChanges();
        owner.SetActive(true);
        return proxy;
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(_instance, this)) return;
        if (Behaviour != null) Behaviour.Parent = null;
        _instance = null;
        _instantiated = false;
    }
}
