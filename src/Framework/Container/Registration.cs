/*
 * Holds the two stages of a service entry: the Registration a caller configures, and the
 * DependencyObject that carries its data together with the built object. A Registration collects
 * service types through its As methods, which end in AddInterfaceType or, for
 * AsImplementedInterfaces, write to the list directly. A DependencyObject keeps the list of
 * service types by reference, and per-scope copies share it, which is why Dispose treats copies
 * differently. The two subclasses fix what the base constructor receives for ready instances and
 * for components.
 */
namespace Framework.Container;

public enum ServiceLifeTime
{
    Singleton = 0,
    Scoped = 1,
    Transient = 2,
}

/// <summary>
/// Tells which source properties matter: the registration helpers fill Implementation for Instance,
/// and Template, Parent or SceneObjectName for Component. Base relies on GetImplementation or, when
/// that is null, on the implementation type alone.
/// </summary>
public enum RegistrationType
{
    Base = 0,
    Component = 1,
    Instance = 2,
}

public interface IRegistration
{
    RegistrationType RegistrationType { get; }

    object? Template { get; }

    object? Parent { get; }

    string? SceneObjectName { get; }

    Type ImplementationType { get; }

    object? Implementation { get; }

    Func<object?>? GetImplementation { get; }

    /// <summary>
    /// Null until the first service type is added.
    /// </summary>
    List<Type>? InterfaceTypes { get; }

    ServiceLifeTime LifeTime { get; }

    /// <summary>
    /// The As methods add to the service types, never replace them, and return the same
    /// registration for chaining.
    /// </summary>
    IRegistration As<T1>();

    IRegistration As<T1, T2>();

    IRegistration As<T1, T2, T3>();

    IRegistration As<T1, T2, T3, T4>();

    IRegistration As(Type interfaceType);

    IRegistration As(Type interfaceType1, Type interfaceType2);

    IRegistration As(Type interfaceType1, Type interfaceType2, Type interfaceType3);

    IRegistration As(params Type[] interfaceTypes);

    IRegistration AsSelf();

    IRegistration AsImplementedInterfaces();

    IRegistration AddInterfaceType(Type interfaceType);
}

/// <summary>One declaration: implementation, service types, lifetime and where the object comes from.</summary>
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Lists the interfaces of the game's own types, which the native build keeps whole.")]
public class Registration : IRegistration
{
    /// <summary>
    /// Adds no service type by itself; the caller does that with an As method or AddInterfaceType.
    /// </summary>
    public Registration(Type implementationType, ServiceLifeTime lifeTime,
        RegistrationType registrationType = RegistrationType.Base)
    {
        ImplementationType = implementationType ?? throw new ArgumentNullException(nameof(implementationType));
        LifeTime = lifeTime;
        RegistrationType = registrationType;
    }

    public RegistrationType RegistrationType { get; internal set; }

    /// <summary>Component kind: the template whose copy is handed out.</summary>
    public object? Template { get; internal set; }

    /// <summary>Component kind: the scene node the new object is placed under.</summary>
    public object? Parent { get; internal set; }

    public string? SceneObjectName { get; internal set; }

    public Type ImplementationType { get; internal set; }

    public object? Implementation { get; internal set; }

    public Func<object?>? GetImplementation { get; set; }

    public List<Type>? InterfaceTypes { get; private set; }

    public ServiceLifeTime LifeTime { get; internal set; }

    public IRegistration As<T1>() => AddInterfaceType(typeof(T1));

    public IRegistration As<T1, T2>() => As(typeof(T1), typeof(T2));

    public IRegistration As<T1, T2, T3>() => As(typeof(T1), typeof(T2), typeof(T3));

    public IRegistration As<T1, T2, T3, T4>()
    {
        // The returned value can be dropped because it is this same registration. Types are added
        // left to right, and if one fails the check, those before it stay added.
        As(typeof(T1), typeof(T2), typeof(T3));
        return AddInterfaceType(typeof(T4));
    }

    public IRegistration As(Type interfaceType) => AddInterfaceType(interfaceType);

    public IRegistration As(Type interfaceType1, Type interfaceType2)
    {
        AddInterfaceType(interfaceType1);
        return AddInterfaceType(interfaceType2);
    }

    public IRegistration As(Type interfaceType1, Type interfaceType2, Type interfaceType3)
    {
        AddInterfaceType(interfaceType1);
        AddInterfaceType(interfaceType2);
        return AddInterfaceType(interfaceType3);
    }

    /// <summary>
    /// An empty array adds nothing and leaves InterfaceTypes as it was, possibly null.
    /// </summary>
    public IRegistration As(params Type[] interfaceTypes)
    {
        foreach (var type in interfaceTypes)
            AddInterfaceType(type);
        return this;
    }

    /// <summary>
    /// Adds the recorded implementation type, which is an interface when the registration was
    /// declared with one.
    /// </summary>
    public IRegistration AsSelf() => AddInterfaceType(ImplementationType);

    /// <summary>
    /// GetInterfaces also returns inherited interfaces, so IDisposable is included where
    /// implemented, but not the type itself. No assignability check is needed for these. A class
    /// without interfaces ends with an empty list rather than null.
    /// </summary>
    public IRegistration AsImplementedInterfaces()
    {
        InterfaceTypes ??= new List<Type>(4);
        foreach (var type in ImplementationType.GetInterfaces())
        {
            if (!InterfaceTypes.Contains(type))
                InterfaceTypes.Add(type);
        }

        return this;
    }

    public IRegistration AddInterfaceType(Type interfaceType)
    {
        ArgumentNullException.ThrowIfNull(interfaceType);
        // The service type must be able to hold the implementation: IScopeManager accepts
        // ScopeManager. Checking before the list is touched leaves the registration unchanged on
        // failure.
        if (!interfaceType.IsAssignableFrom(ImplementationType))
        {
            throw Logs.InvalidOperation(string.Format("{0} is not assignable from {1}",
                TypeNames.Of(ImplementationType), TypeNames.Of(interfaceType)));
        }

        InterfaceTypes ??= new List<Type>(4);
        // Adding a type twice is harmless: the first entry keeps its place.
        if (!InterfaceTypes.Contains(interfaceType))
            InterfaceTypes.Add(interfaceType);
        return this;
    }
}

/// <summary>The committed entry of one service type of one registration (also a per-scope copy).</summary>
public class DependencyObject : IDisposable
{
    /// <summary>
    /// Null for ready instances and for components, whose constructors pass no delegate.
    /// </summary>
    internal readonly Func<object?>? _getImplementation;
    /// <summary>
    /// Non-null only while this entry is the one that must dispose the built object.
    /// </summary>
    internal IDisposable? _disposable;

    /// <summary>Per-scope copies share the registration's type list but do not own it.</summary>
    internal readonly bool _isScopeCopy;

    /// <summary>
    /// Volatile, so a thread that reads a non-null reference also sees the writes made before it
    /// was stored. It does not make a check followed by a store atomic.
    /// </summary>
    internal volatile object? _implementation;

    // Constructor choice of the implementation class, cached on first build.
    internal DIContainer.ClassPlan? _plan;

    /// <summary>
    /// Keeps interfaceTypes by reference, so clearing that list in Dispose is visible to every
    /// holder of it.
    /// </summary>
    public DependencyObject(Type serviceType, Type implementationType, List<Type> interfaceTypes,
        ServiceLifeTime lifeTime, Func<object?>? getImplementation, object? implementation)
    {
        ServiceType = serviceType;
        ImplementationType = implementationType;
        InterfaceTypes = interfaceTypes;
        LifeTime = lifeTime;
        _getImplementation = getImplementation;
        _implementation = implementation;
    }

    /// <summary>A per-scope copy: same registration data, no disposal ownership.</summary>
    internal DependencyObject(DependencyObject source, object? implementation)
        : this(source.ServiceType, source.ImplementationType, source.InterfaceTypes, source.LifeTime,
            source._getImplementation, implementation)
    {
        _isScopeCopy = true;
        // Saves the copy from choosing the constructor again. Only a plan already cached on the
        // source is carried over; one set later is not.
        _plan = source._plan;
    }

    public Type ImplementationType { get; }

    public List<Type> InterfaceTypes { get; }

    public ServiceLifeTime LifeTime { get; }

    public Type ServiceType { get; }

    public object? Implementation
    {
        get => _implementation;
        internal set => _implementation = value;
    }

    internal bool OwnsDisposal => _disposable != null;

    /// <summary>
    /// Can be called repeatedly: a second call finds no disposable and no implementation left.
    /// </summary>
    public virtual void Dispose()
    {
        var disposable = _disposable;
        // Cleared before the call below, so an object whose Dispose leads back here is not
        // disposed twice.
        _disposable = null;
        disposable?.Dispose();
        _implementation = null;
        // A scope copy shares this list with its source, so clearing it from a copy would empty
        // the service types of the registration itself.
        if (!_isScopeCopy)
            InterfaceTypes.Clear();
    }
}

/// <summary>
/// An entry whose object exists from the start, hence the fixed singleton lifetime and the null
/// delegate.
/// </summary>
public sealed class InstanceRegistrationDependencyObject : DependencyObject
{
    public InstanceRegistrationDependencyObject(Type serviceType, Type implementationType, List<Type> interfaceTypes,
        object? implementation)
        : base(serviceType, implementationType, interfaceTypes, ServiceLifeTime.Singleton, null, implementation)
    {
    }
}

public sealed class ComponentDependencyObject : DependencyObject
{
    /// <summary>
    /// The base gets neither a delegate nor an object, so the implementation starts as null and
    /// only the template, parent and name describe how to obtain it.
    /// </summary>
    public ComponentDependencyObject(Type serviceType, Type implementationType, List<Type> interfaceTypes,
        ServiceLifeTime lifeTime, object? template, object? parent, string? sceneObjectName)
        : base(serviceType, implementationType, interfaceTypes, lifeTime, null, null)
    {
        Template = template;
        Parent = parent;
        SceneObjectName = sceneObjectName;
    }

    public object? Template { get; }

    public object? Parent { get; }

    public string? SceneObjectName { get; }
}
