/*
 * Gathers service declarations in one list and builds the container from them. The extension
 * methods turn types, delegates, ready objects and scene templates into Registration objects and
 * pass them to Register, which stores them in the builder. GenerateContainer hands that list and
 * the list of ignored types to a new DIContainer, then registers the container's own services. The
 * lazy and factory helpers take a container as an argument, so with this builder's own container
 * they can only run after GenerateContainer.
 */
namespace Framework.Container;

/// <summary>The registration builder: feeds registrations to the container it generated.</summary>
public sealed class DIService : IDIService
{
    private readonly List<IRegistration> _registrations = new();
    /// <summary>
    /// Starts with IDisposable, because AsImplementedInterfaces lists that interface like any
    /// other. Register does not consult this list; it is only passed on to the container.
    /// </summary>
    private readonly List<Type> _ignoreTypeList = new() { typeof(IDisposable) };

    public IRegistration Register(IRegistration registration)
    {
        // Stores the same object that is returned, so As calls chained after Register still change
        // the stored entry. Nothing is checked for duplicates, and order of registration is kept.
        _registrations.Add(registration);
        return registration;
    }

    public void IgnoreType(Type type) => _ignoreTypeList.Add(type);

    /// <summary>
    /// Passes the two list objects themselves, not copies, and appends two more registrations after
    /// the container is constructed. They have to come second because both hold the new container.
    /// </summary>
    public DIContainer GenerateContainer(bool enableParallelInitialization)
    {
        var container = new DIContainer(_registrations, _ignoreTypeList, enableParallelInitialization);
        // Ends up under two service types: ScopeManager, added by RegisterInstance from the
        // inferred type argument, and IScopeManager, added by AsImplementedInterfaces. The
        // explicit "this" is required to call an extension method from inside the class.
        this.RegisterInstance(new ScopeManager(container)).AsImplementedInterfaces();
        // The explicit type argument makes IContainerLifeCycle the only service type; inference
        // would have used DIContainer instead.
        this.RegisterInstance<IContainerLifeCycle>(container);
        return container;
    }
}

/// <summary>One-line registration shortcuts.</summary>
public static class RegisterExtensions
{
    public static IRegistration Register<TService>(this IBaseDIService builder, ServiceLifeTime serviceLifeTime) =>
        builder.Register(typeof(TService), serviceLifeTime);

    /// <summary>
    /// Only TService becomes a service type. To serve requests for TImplementation as well, chain
    /// AsSelf on the result.
    /// </summary>
    public static IRegistration Register<TService, TImplementation>(this IBaseDIService builder,
        ServiceLifeTime serviceLifeTime)
        where TImplementation : class, TService
    {
        var registration = new Registration(typeof(TImplementation), serviceLifeTime);
        registration.AddInterfaceType(typeof(TService));
        return builder.Register(registration);
    }

    /// <summary>
    /// The type acts as both implementation and service, so the assignability check in
    /// AddInterfaceType holds by definition.
    /// </summary>
    public static IRegistration Register(this IBaseDIService builder, Type type, ServiceLifeTime serviceLifeTime)
    {
        var registration = new Registration(type, serviceLifeTime);
        registration.AddInterfaceType(type);
        return builder.Register(registration);
    }

    /// <summary>
    /// The implementation type recorded is TService, not the class the delegate returns. With an
    /// interface as TService, a chained AsImplementedInterfaces therefore sees only the interfaces
    /// that TService itself extends.
    /// </summary>
    public static IRegistration Register<TService>(this IBaseDIService builder,
        Func<TService> implementationConfiguration, ServiceLifeTime serviceLifeTime)
    {
        // The wrapping lambda is needed because TService is unconstrained: a Func of a value type
        // does not convert to Func<object?>, while the lambda boxes the result.
        var registration = new Registration(typeof(TService), serviceLifeTime)
        {
            GetImplementation = () => implementationConfiguration(),
        };
        registration.AddInterfaceType(typeof(TService));
        return builder.Register(registration);
    }

    public static IRegistration RegisterSingleton<TService>(this IBaseDIService builder) =>
        builder.Register<TService>(ServiceLifeTime.Singleton);

    public static IRegistration RegisterScoped<TService>(this IBaseDIService builder) =>
        builder.Register<TService>(ServiceLifeTime.Scoped);

    public static IRegistration RegisterTransient<TService>(this IBaseDIService builder) =>
        builder.Register<TService>(ServiceLifeTime.Transient);

    public static IRegistration RegisterSingleton<TService, TImplementation>(this IBaseDIService builder)
        where TImplementation : class, TService =>
        builder.Register<TService, TImplementation>(ServiceLifeTime.Singleton);

    public static IRegistration RegisterScoped<TService, TImplementation>(this IBaseDIService builder)
        where TImplementation : class, TService =>
        builder.Register<TService, TImplementation>(ServiceLifeTime.Scoped);

    public static IRegistration RegisterTransient<TService, TImplementation>(this IBaseDIService builder)
        where TImplementation : class, TService =>
        builder.Register<TService, TImplementation>(ServiceLifeTime.Transient);

    public static IRegistration RegisterSingleton<TService>(this IBaseDIService builder,
        Func<TService> implementationConfiguration) =>
        builder.Register(implementationConfiguration, ServiceLifeTime.Singleton);

    public static IRegistration RegisterScoped<TService>(this IBaseDIService builder,
        Func<TService> implementationConfiguration) =>
        builder.Register(implementationConfiguration, ServiceLifeTime.Scoped);

    public static IRegistration RegisterTransient<TService>(this IBaseDIService builder,
        Func<TService> implementationConfiguration) =>
        builder.Register(implementationConfiguration, ServiceLifeTime.Transient);

    /// <summary>
    /// Uses the compile-time type as implementation type. An object passed as IContainerLifeCycle
    /// is recorded as that interface, so a chained As accepts only types that IContainerLifeCycle
    /// can be assigned to, whatever the object's class is.
    /// </summary>
    public static IRegistration RegisterInstance<TService>(this IBaseDIService builder, TService implementation)
        where TService : class
    {
        var registration = new Registration(typeof(TService), ServiceLifeTime.Singleton, RegistrationType.Instance)
        {
            Implementation = implementation,
        };
        registration.AddInterfaceType(typeof(TService));
        return builder.Register(registration);
    }

    /// <summary>
    /// Unlike the generic overload, records the runtime class, so a chained As can name whatever
    /// the object really implements. A serviceType the object does not implement throws in
    /// AddInterfaceType, before anything reaches the builder.
    /// </summary>
    public static IRegistration RegisterInstance(this IBaseDIService builder, Type serviceType, object implementation)
    {
        ArgumentNullException.ThrowIfNull(implementation);
        var registration = new Registration(implementation.GetType(), ServiceLifeTime.Singleton, RegistrationType.Instance)
        {
            Implementation = implementation,
        };
        registration.AddInterfaceType(serviceType);
        return builder.Register(registration);
    }

    /// <summary>
    /// The service type is the runtime class: an object held in a variable of a base type is
    /// registered under its derived class, not under the base.
    /// </summary>
    public static IRegistration RegisterInstanceAsSelf(this IBaseDIService builder, object implementation)
    {
        ArgumentNullException.ThrowIfNull(implementation);
        var registration = new Registration(implementation.GetType(), ServiceLifeTime.Singleton,
            RegistrationType.Instance)
        {
            Implementation = implementation,
        };
        registration.AddInterfaceType(implementation.GetType());
        return builder.Register(registration);
    }

    /// <summary>
    /// Makes two registrations: the service with the given lifetime, and a singleton LazyService
    /// handle. The handle's registration is returned, so chained As calls apply to the handle and
    /// not to the service.
    /// </summary>
    public static IRegistration RegisterLazy<TService>(this IBaseDIService builder, IContainer container,
        ServiceLifeTime serviceLifeTime)
    {
        builder.Register<TService>(serviceLifeTime);
        return RegisterLazyHandle<TService>(builder, container);
    }

    public static IRegistration RegisterLazy<TService, TImplementation>(this IBaseDIService builder,
        IContainer container, ServiceLifeTime serviceLifeTime)
        where TImplementation : class, TService
    {
        builder.Register<TService, TImplementation>(serviceLifeTime);
        return RegisterLazyHandle<TService>(builder, container);
    }

    /// <summary>
    /// Registers only the factory handle, under IFactoryService&lt;TService&gt;. The types
    /// requested through it need registrations of their own, since the handle just forwards to
    /// Resolve and casts the result.
    /// </summary>
    public static void RegisterFactory<TService>(this IBaseDIService builder, IContainer container)
    {
        var handle = new FactoryService<TService>(container);
        var registration = new Registration(handle.GetType(), ServiceLifeTime.Singleton, RegistrationType.Instance)
        {
            Implementation = handle,
        };
        registration.AddInterfaceType(typeof(IFactoryService<TService>));
        builder.Register(registration);
    }

    /// <summary>Every request copies the template (under the parent when given), injects the copy and activates it.</summary>
    public static IRegistration RegisterComponentInTemplateCopy<TService>(this IBaseDIService builder, TService template,
        Engine.Scenes.SceneObject? parent)
        where TService : Engine.Scenes.Component
    {
        ArgumentNullException.ThrowIfNull(template);
        // Takes the template's runtime class rather than TService, so a template passed as a base
        // component is registered under its derived class. Chain As to serve the base type too.
        var registration = new Registration(template.GetType(), ServiceLifeTime.Transient, RegistrationType.Component)
        {
            Template = template,
            Parent = parent,
        };
        registration.AddInterfaceType(template.GetType());
        return builder.Register(registration);
    }

    /// <summary>Every request makes a new scene object (named after the type unless a name is given) with the component.</summary>
    public static IRegistration RegisterComponentOnNewSceneObject<TService>(this IBaseDIService builder,
        Engine.Scenes.SceneObject? parent, string? name)
        where TService : Engine.Scenes.Component
    {
        // Leaves Template null, whereas the template variant sets it and leaves SceneObjectName
        // null. Kind and lifetime are the same for both.
        var registration = new Registration(typeof(TService), ServiceLifeTime.Transient, RegistrationType.Component)
        {
            Parent = parent,
            SceneObjectName = name,
        };
        registration.AddInterfaceType(typeof(TService));
        return builder.Register(registration);
    }

    public static void IgnoreType<T>(this IBaseDIService builder) => builder.IgnoreType(typeof(T));

    /// <summary>
    /// Shared tail of both RegisterLazy overloads. The handle is ready-made and keeps the
    /// container, and each GetService call on it resolves again, so the service's own lifetime
    /// decides which object comes back.
    /// </summary>
    private static IRegistration RegisterLazyHandle<TService>(IBaseDIService builder, IContainer container)
    {
        var handle = new LazyService<TService>(container);
        var registration = new Registration(handle.GetType(), ServiceLifeTime.Singleton, RegistrationType.Instance)
        {
            Implementation = handle,
        };
        registration.AddInterfaceType(typeof(ILazyService<TService>));
        return builder.Register(registration);
    }
}
