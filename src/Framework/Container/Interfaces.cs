namespace Framework.Container;

public interface IContainer
{
    object? Resolve(Type serviceType);

    void ResolveObject(object implementation);

    void ResolveInstanceRegistered();

    void ReleaseAll();

    void Release(Type type);

    void RunUpdate();

    void RunSceneLoaded(int scene);

    void RunSceneUnloaded(int scene);

    void RunApplicationFocus(bool focus);

    void RunApplicationPause(bool pause);

    int CreateScope();

    void ReleaseScope(int scopeID);

    int GetCurrentScope();

    void SetCurrentScope(int scopeID);

    /// <summary>Whether a registration serves the type.</summary>
    bool IsRegistered(Type serviceType);

    /// <summary>
    /// Method injection: calls the object's public methods of that name (those marked <see cref="ResolveAttribute"/>
    /// ran when it was built) in declaration order, each with its arguments resolved; a nullable or null-defaulted
    /// parameter stays null when nothing is registered for it, and a method needing an unregistered type is
    /// skipped. Returns the number of methods called.
    /// </summary>
    int ResolveMethods(object implementation, string methodName);
}

/// <summary>Frame, scene, focus and pause notifications of the container; subscribe in the constructor.</summary>
public interface IContainerLifeCycle
{
    event Action OnContainerUpdate;

    event Action<int> OnContainerSceneLoaded;

    event Action<int> OnContainerSceneUnloaded;

    event Action<bool> OnContainerApplicationFocus;

    event Action<bool> OnContainerApplicationPause;
}

/// <summary>Run once by the container right after it built the object.</summary>
public interface IContainerInitializable
{
    void Initialize();
}

/// <summary>Marks a component that auto-registration registers as an instance of its own type.</summary>
public interface IRegistrable
{
}

/// <summary>Asks for injection into a field, a property or a method.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method)]
public sealed class ResolveAttribute : Attribute
{
}

public interface IBaseDIService
{
    IRegistration Register(IRegistration registration);

    void IgnoreType(Type type);
}

public interface IDIService : IBaseDIService
{
    DIContainer GenerateContainer(bool enableParallelInitialization);
}

public interface IScopeManager
{
    int CreateScope();

    void ReleaseScope(int scopeID);

    int GetCurrentScope();

    void SetCurrentScope(int scopeID);
}

public sealed class ScopeManager : IScopeManager
{
    private readonly IContainer _container;

    public ScopeManager(IContainer container) => _container = container;

    public int CreateScope() => _container.CreateScope();

    public void ReleaseScope(int scopeID) => _container.ReleaseScope(scopeID);

    public int GetCurrentScope() => _container.GetCurrentScope();

    public void SetCurrentScope(int scopeID) => _container.SetCurrentScope(scopeID);
}

public interface ILazyService<out T> : IDisposable
{
    T GetService();
}

public interface IFactoryService<T>
{
    T GetService(Type type);

    TService GetService<TService>() where TService : T;
}

/// <summary>Defers a request until <see cref="GetService"/>; nothing is cached.</summary>
public sealed class LazyService<T> : ILazyService<T>
{
    private readonly IContainer _container;

    public LazyService(IContainer container) => _container = container;

    public T GetService() => _container.Resolve<T>();

    public void Dispose()
    {
    }
}

public sealed class FactoryService<T> : IFactoryService<T>
{
    private readonly IContainer _container;

    public FactoryService(IContainer container) => _container = container;

    public T GetService(Type type) => (T)_container.Resolve(type)!;

    public TService GetService<TService>() where TService : T => _container.Resolve<TService>();
}

public static class ResolveExtensions
{
    public static T Resolve<T>(this IContainer container) => (T)container.Resolve(typeof(T))!;
}

public static class ReleaseExtensions
{
    public static void Release<T>(this IContainer container) => container.Release(typeof(T));
}
