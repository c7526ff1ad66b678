/*
 * Turns pending registrations into lookup tables and builds objects from them on demand. Public
 * calls such as Resolve first commit the pending list into the main table, one entry per service
 * type. ResolveEntryCore then reuses a stored object or builds one from a factory or constructor
 * plan, injects its marked members, shares it with the registration's other service types and
 * initializes it. Arguments and members come back through the same method, so building is
 * recursive and runs under one lock. A version counter tells constructor plans when their
 * remembered table entries are out of date.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Framework.Container;

/// <summary>
/// The dependency container: lifetimes, numbered scopes, constructor and member injection through
/// cached compiled thunks, and the life-cycle notifications forwarded by the composition root.
/// </summary>
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Builds and injects the game's own types, which the native build keeps whole.")]
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Builds and injects the game's own types, which the native build keeps whole.")]
public sealed partial class DIContainer : IContainer, IContainerLifeCycle
{
    public const int MaxPoolSize = 32;
    private const int MainScope = 0;

    /// <summary>
    /// Service types listed here are struck from a registration when it is committed, so they get
    /// no entry.
    /// </summary>
    private readonly List<Type> _ignoreTypeList;
    /// <summary>
    /// This is the list passed to the constructor, not a copy: registrations added to it later are
    /// picked up by the next commit, which then empties it.
    /// </summary>
    private readonly List<IRegistration> _registrations;
    /// <summary>
    /// Table 0 holds the committed registrations; the tables of higher scopes hold just the scoped
    /// objects built while that scope was current.
    /// </summary>
    private readonly ConcurrentDictionary<int, Dictionary<Type, DependencyObject>> _serviceDictionary = new();
    /// <summary>
    /// The lock can be taken again by the thread that holds it. Nested resolution depends on this,
    /// since building one object resolves others through methods that lock too.
    /// </summary>
    private readonly Lock _dictionaryLock = new();
    private readonly ConcurrentDictionary<Type, ClassPlan> _classPlans = new();
    private readonly ConcurrentDictionary<Type, InjectionPlan> _injectionPlans = new();
    private readonly ConcurrentDictionary<(Type, string), MethodPlan[]> _methodPlans = new();
    private readonly bool _enableParallelInitialization;
    /// <summary>
    /// The same table as entry 0 of _serviceDictionary, kept for quick access. Both must be changed
    /// together, or lookups and commits would work on different tables.
    /// </summary>
    private Dictionary<Type, DependencyObject>? _mainTable;
    /// <summary>
    /// The constructor now being run, or null outside of one; TryGetDependencyObject uses it to
    /// name the class whose dependency is missing.
    /// </summary>
    private ConstructorInfo? _constructorInfo;
    private int _currentScopeID;

    // Bumped whenever the main table gains, loses or replaces an entry.
    private int _tableVersion;

    public DIContainer(List<IRegistration> registrations, List<Type> ignoreTypeList, bool enableParallelInitialization)
    {
        // CreateScope increments before use, so starting at -1 gives the first scope ID 0, the
        // main scope.
        _currentScopeID = -1;
        _registrations = registrations;
        _ignoreTypeList = ignoreTypeList;
        _enableParallelInitialization = enableParallelInitialization;
        CreateScope();
    }

    public event Action? OnContainerUpdate;

    public event Action<int>? OnContainerSceneLoaded;

    public event Action<int>? OnContainerSceneUnloaded;

    public event Action<bool>? OnContainerApplicationFocus;

    public event Action<bool>? OnContainerApplicationPause;

    /// <summary>The scope tables, after committing pending registrations.</summary>
    private ConcurrentDictionary<int, Dictionary<Type, DependencyObject>> ServiceDictionary
    {
        get
        {
            CommitPending();
            return _serviceDictionary;
        }
    }

    /// <summary>
    /// Returns the object for a service type and throws when the type has no entry. Component
    /// entries and built singletons are answered before the lock; other requests go through
    /// ResolveEntryCore inside it.
    /// </summary>
    public object? Resolve(Type serviceType)
    {
        CommitPending();
        var main = _mainTable;
        DependencyObject? found = null;
        if (main != null && main.TryGetValue(serviceType, out found))
        {
            if (found is ComponentDependencyObject component)
                return CreateComponent(component);
            // A built singleton is handed out as is; that needs no lock.
            if (found.LifeTime == ServiceLifeTime.Singleton && found._implementation is { } built)
                return built;
        }

        lock (_dictionaryLock)
        {
            // An entry found above is passed on to save a second lookup; otherwise ResolveTypeCore
            // looks again and raises the error for an unregistered type.
            var entry = found != null ? ResolveEntryCore(found) : ResolveTypeCore(serviceType);
            var result = entry.Implementation;
            // A transient is built into the registration's own entry. The reference is dropped
            // once read, so that the container does not keep the caller's object alive.
            if (entry.LifeTime == ServiceLifeTime.Transient)
                entry.Implementation = null;
            return result;
        }
    }

    public void ResolveObject(object implementation)
    {
        ArgumentNullException.ThrowIfNull(implementation);
        InjectMembers(implementation);
    }

    public bool IsRegistered(Type serviceType)
    {
        CommitPending();
        return IsRegisteredMember(serviceType);
    }

    /// <summary>
    /// Calls the public methods of that name whose parameters can be supplied and returns how many
    /// ran. With Init(A) and Init(B) present and just A registered, Init(A) runs, Init(B) is
    /// skipped and the result is 1.
    /// </summary>
    public int ResolveMethods(object implementation, string methodName)
    {
        ArgumentNullException.ThrowIfNull(implementation);
        CommitPending();
        var called = 0;
        // Plans are cached by runtime type and name, so reflection over the class is not repeated
        // for later objects of the same type.
        foreach (var method in _methodPlans.GetOrAdd((implementation.GetType(), methodName), static key => MethodPlan.Create(key.Item1, key.Item2)))
        {
            var types = method.ParameterTypes;
            var args = new object?[types.Length];
            var complete = true;
            for (var i = 0; i < types.Length && complete; i++)
            {
                // An unregistered parameter stays null if the plan allows that; otherwise the loop
                // stops and the method is skipped without an error.
                if (IsRegisteredMember(types[i]))
                    args[i] = ResolveMember(types[i]);
                else
                    complete = method.Nullable[i];
            }

            if (!complete)
                continue;
            method.Invoke(implementation, args);
            called++;
        }

        return called;
    }

    /// <summary>
    /// Injects the marked members of objects that were registered ready-made; these never pass
    /// through ResolveEntryCore's build step, which injects the others.
    /// </summary>
    public void ResolveInstanceRegistered()
    {
        var main = ServiceDictionary.TryGetValue(MainScope, out var table) ? table : null;
        if (main == null)
            return;
        // The instances are gathered first because injection can build services and commit
        // registrations, and adding entries to the table while enumerating it would throw.
        var objects = new List<object>();
        foreach (var entry in main.Values)
        {
            if (entry is InstanceRegistrationDependencyObject && entry.Implementation is { } instance)
                objects.Add(instance);
        }

        if (!_enableParallelInitialization)
        {
            foreach (var instance in objects)
                InjectMembers(instance);
            return;
        }

        if (objects.Count == 0)
            return;
        var work = new Task[objects.Count];
        for (var i = 0; i < objects.Count; i++)
        {
            // The local gives each task its own instance; capturing the loop variable i would let
            // tasks read a later index.
            var instance = objects[i];
            work[i] = Task.Run(() => InjectMembers(instance));
        }

        try
        {
            // Waits for the whole batch, even when one task fails early. Member lookups still take
            // turns on the container lock.
            Task.WaitAll(work);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // Rethrows the first failure itself with its stack trace, so callers catch the same
            // exception type as in the sequential branch; further failures are not reported.
            ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
    }

    /// <summary>
    /// Disposes a built object from the main table and removes its entry, after which the type
    /// counts as unregistered. An unknown type, or one with nothing built yet, is left as it is.
    /// </summary>
    public void Release(Type type)
    {
        var scopes = ServiceDictionary;
        if (scopes.IsEmpty || _mainTable is not { } main)
            return;
        if (!main.TryGetValue(type, out var entry) || entry.Implementation is not { } released)
            return;
        // Ownership and the type list are read before Dispose, so the clean-up below does not
        // depend on what Dispose leaves in the entry.
        var owned = entry.OwnsDisposal;
        var sharedTypes = entry.InterfaceTypes.ToArray();
        entry.Dispose();
        lock (_dictionaryLock)
        {
            main.Remove(type);
            _tableVersion++;
            // When the entry does not own disposal, the object may still be used, so its entries
            // under other service types stay.
            if (!owned)
                return;
            // The object is disposed now: the registration's other entries must not hand it out.
            foreach (var other in sharedTypes)
            {
                // The reference check spares entries that hold a different object or none. If one
                // object served IA and IB, releasing IA also removes IB.
                if (main.TryGetValue(other, out var sibling) && ReferenceEquals(sibling.Implementation, released))
                {
                    sibling.Dispose();
                    main.Remove(other);
                    _tableVersion++;
                }
            }
        }
    }

    /// <summary>
    /// Disposes what was built in a scope. The emptied table stays under its ID, so the scope can
    /// still be selected and filled again.
    /// </summary>
    public void ReleaseScope(int scopeID)
    {
        if (scopeID <= MainScope)
        {
            Logs.Log("<color=yellow>You can't release the main scope</color>");
            return;
        }

        if (_serviceDictionary.TryGetValue(scopeID, out var table))
        {
            lock (_dictionaryLock)
            {
                // Works on a copy of the values, so the loop does not depend on the table staying
                // unchanged while entries are disposed.
                foreach (var entry in table.Values.ToArray())
                    entry.Dispose();
                table.Clear();
            }

            Logs.Log(string.Format("<color=green> Scope has been released with ID {0}</color>", scopeID));
        }

        // Falls back to scope 0, so the current scope is not left on one that has just been
        // released.
        if (scopeID == _currentScopeID)
            _currentScopeID = MainScope;
    }

    /// <summary>
    /// Disposes built objects and drops the tables of all scopes, registrations included. Later
    /// registrations start from a new main table, made by RegistrationProcess.
    /// </summary>
    public void ReleaseAll()
    {
        // Reading the property commits pending registrations first, so they are dropped here as
        // well and do not reappear at the next resolve.
        var scopes = ServiceDictionary;
        lock (_dictionaryLock)
        {
            foreach (var table in scopes.Values)
            {
                foreach (var entry in table.Values.ToArray())
                {
                    // Components, scene objects and scenes are not disposed here; the container
                    // just forgets them.
                    if (entry.Implementation is { } implementation && !IsEngineObject(implementation))
                        entry.Dispose();
                }
            }

            scopes.Clear();
            _mainTable = null;
            // Plans outlive the tables, so the version must move on or they would go on using
            // entries that were just discarded.
            _tableVersion++;
        }
    }

    public void RunUpdate() => OnContainerUpdate?.Invoke();

    public void RunSceneLoaded(int scene) => OnContainerSceneLoaded?.Invoke(scene);

    public void RunSceneUnloaded(int scene) => OnContainerSceneUnloaded?.Invoke(scene);

    public void RunApplicationFocus(bool focus) => OnContainerApplicationFocus?.Invoke(focus);

    public void RunApplicationPause(bool pause) => OnContainerApplicationPause?.Invoke(pause);

    /// <summary>
    /// Makes a new scope and selects it at once. With scope 0 current, the new ID is 1, and scoped
    /// services resolved next are stored in table 1.
    /// </summary>
    public int CreateScope()
    {
        var id = ++_currentScopeID;
        var table = new Dictionary<Type, DependencyObject>(32);
        lock (_dictionaryLock)
        {
            _serviceDictionary[id] = table;
            if (id == MainScope)
            {
                _mainTable = table;
                _tableVersion++;
            }
        }

        Logs.Log(string.Format("<color=green> New scope has been created with ID: {0}</color>", id));
        return id;
    }

    public int GetCurrentScope() => _currentScopeID;

    /// <summary>
    /// Chooses the table in which scoped services are looked up and stored from now on; an ID
    /// without a table is refused and the current scope stays.
    /// </summary>
    public void SetCurrentScope(int scopeID)
    {
        if (!ServiceDictionary.ContainsKey(scopeID))
            throw Logs.InvalidOperation(string.Format("Scope with ID:{0} doesn't exist", scopeID));
        _currentScopeID = scopeID;
    }

    internal IReadOnlyDictionary<Type, DependencyObject>? MainTableForTests => _mainTable;

    internal int PendingCount => _registrations.Count;

    /// <summary>
    /// Registrations take effect lazily: the resolving and querying calls come through here, and
    /// with an empty list the cost is one count check.
    /// </summary>
    private void CommitPending()
    {
        if (_registrations.Count != 0)
            RegistrationProcess();
    }

    /// <summary>
    /// Moves the pending registrations into the main table, with one entry for each service type
    /// that is not ignored. Nothing is built at this point.
    /// </summary>
    private void RegistrationProcess()
    {
        if (_registrations.Count == 0)
            return;
        try
        {
            Dictionary<Type, DependencyObject> main;
            lock (_dictionaryLock)
            {
                // The main table is missing after ReleaseAll, so it is made again and set in both
                // places that refer to it.
                if (!_serviceDictionary.TryGetValue(MainScope, out var existing))
                {
                    existing = new Dictionary<Type, DependencyObject>(_registrations.Count * 2);
                    _serviceDictionary[MainScope] = existing;
                    _mainTable = existing;
                }

                _tableVersion++;

                main = existing;
                var typeCount = 0;
                foreach (var registration in _registrations)
                    typeCount += registration.InterfaceTypes?.Count ?? 0;
                // Reserves room once to avoid repeated growth. Three registrations with 2, 1 and 5
                // service types give max(8, 6) = 8.
                main.EnsureCapacity(Math.Max(typeCount, _registrations.Count * 2));
            }

            foreach (var registration in _registrations)
            {
                var types = registration.InterfaceTypes;
                if (types == null)
                    continue;
                // The index moves only past types that are kept. In [A, X, B] with X ignored,
                // removing X at index 1 shifts B to index 1, which is examined next.
                for (var i = 0; i < types.Count;)
                {
                    var serviceType = types[i];
                    if (_ignoreTypeList.Contains(serviceType))
                    {
                        types.RemoveAt(i);
                        continue;
                    }

                    i++;
                    var entry = GetDependencyObject(registration, serviceType, types);
                    if (entry == null)
                        continue;
                    lock (_dictionaryLock)
                    {
                        _tableVersion++;
                        // A service type can be registered once. On a duplicate, entries added
                        // before it remain, while the rest of the pending list is discarded by the
                        // finally block.
                        if (!main.TryAdd(serviceType, entry))
                            throw Logs.InvalidOperation(string.Format("Already exist {0}", TypeNames.Of(serviceType)));
                    }
                }
            }
        }
        finally
        {
            // Also after a refused duplicate: a stale pending list would fail every later commit.
            _registrations.Clear();
        }
    }

    /// <summary>
    /// Picks the entry kind from the registration type. The whole type list goes along with each
    /// entry so that a built object can later be shared with its sibling entries; an unknown kind
    /// gives null and is skipped.
    /// </summary>
    private static DependencyObject? GetDependencyObject(IRegistration registration, Type serviceType, List<Type> types) =>
        registration.RegistrationType switch
        {
            RegistrationType.Instance => new InstanceRegistrationDependencyObject(serviceType,
                registration.ImplementationType, types, registration.Implementation),
            RegistrationType.Component => new ComponentDependencyObject(serviceType, registration.ImplementationType,
                types, registration.LifeTime, registration.Template, registration.Parent, registration.SceneObjectName),
            RegistrationType.Base => new DependencyObject(serviceType, registration.ImplementationType, types,
                registration.LifeTime, registration.GetImplementation, registration.Implementation),
            _ => null,
        };

    /// <summary>Resolution by type; the caller holds <see cref="_dictionaryLock"/>.</summary>
    private DependencyObject ResolveTypeCore(Type serviceType) => ResolveEntryCore(TryGetDependencyObject(serviceType));

    /// <summary>
    /// Resolves argument <paramref name="index"/> of a constructor. The main-table entries of the
    /// arguments are kept on the plan until the table changes, so a build makes no lookups.
    /// </summary>
    internal object? ResolveArgument(ClassPlan plan, int index)
    {
        // A version mismatch means the table has changed since the entries were stored, so they
        // are all looked up again. The check is made per argument because building one argument
        // can itself change the table.
        if (plan.ArgumentsVersion != _tableVersion)
        {
            var main = _mainTable;
            var types = plan.ParameterTypes;
            for (var i = 0; i < types.Length; i++)
                plan.ArgumentEntries[i] = main != null && main.TryGetValue(types[i], out var e) ? e : null;
            plan.ArgumentsVersion = _tableVersion;
        }

        var entry = plan.ArgumentEntries[index];
        // No entry means the type is unregistered; this call raises the error, naming the
        // constructor that asked for it.
        if (entry == null)
            return TryGetDependencyObject(plan.ParameterTypes[index]).Implementation;
        if (entry.LifeTime == ServiceLifeTime.Singleton && entry._implementation is { } built)
            return built;
        return ResolveEntryCore(entry).Implementation;
    }

    /// <summary>
    /// Returns an entry whose Implementation is ready, reusing or building it. The caller must hold
    /// the container lock, which protects the plans' path marks and _constructorInfo.
    /// </summary>
    private DependencyObject ResolveEntryCore(DependencyObject registered)
    {
        DependencyObject entry;
        if (registered.LifeTime == ServiceLifeTime.Transient)
            entry = registered;
        else if (TryToGetCachedImpl(registered, out entry))
            return entry;

        ClassPlan? onPath = null;
        // Building an argument runs this method again and overwrites the field, so the outer
        // constructor is remembered and put back at the end.
        var previous = _constructorInfo;
        try
        {
            object? built;
            InjectionPlan? injection = null;
            // A factory takes precedence over the constructor. Its result may be of another type
            // than the registered one, so injection stays null and InjectMembers picks the plan by
            // runtime type.
            if (entry._getImplementation != null)
            {
                built = entry._getImplementation();
            }
            else
            {
                // Plans are kept on the entry and per class, so entries for the same
                // implementation type share one plan and later builds need no lookup.
                var plan = entry._plan ??= GetClassPlan(entry.ImplementationType);
                injection = plan.Injection ??= GetInjectionPlan(entry.ImplementationType);
                if (plan.Constructor != null)
                {
                    // Finds loops: if A's constructor needs B and B's needs A, A's plan is still
                    // marked when it is reached the second time, and this throws instead of
                    // recursing without end.
                    if (plan.OnPath)
                    {
                        throw Logs.InvalidOperation(string.Format("{0} has circular dependency!",
                            TypeNames.Of(plan.Constructor.DeclaringType!)));
                    }

                    plan.OnPath = true;
                    onPath = plan;
                    _constructorInfo = plan.Constructor;
                    built = plan.Build!(this, plan);
                }
                else
                {
                    built = plan.DefaultConstructor!();
                }
            }

            // Stored before member injection, so two singletons that refer to each other through
            // marked members can be built: the second receives the first, whose members are still
            // being filled.
            entry._implementation = built;
            if (built != null)
            {
                // Skipped only for a plan known to be empty; null, as after a factory, still leads
                // to injection.
                if (injection is not { IsEmpty: true })
                    InjectMembers(built, injection);
                // Transients are neither noted for disposal nor shared with sibling entries, since
                // each request gets a new object.
                if (entry.LifeTime != ServiceLifeTime.Transient)
                {
                    if (built is IDisposable disposable)
                        entry._disposable = disposable;
                    SetImplementationTypes(entry, built);
                }

                // Runs last, so Initialize can use the injected members and the object can already
                // be found under its shared types.
                if (built is IContainerInitializable initializable)
                    initializable.Initialize();
            }

            return entry;
        }
        finally
        {
            // Just the call that set the mark clears it. The call that reports a loop has onPath
            // null and leaves the outer build's mark alone; clearing after a failure lets the
            // class be tried again.
            if (onPath != null)
            {
                onPath.OnPath = false;
                _constructorInfo = previous;
            }
        }
    }

    /// <summary>
    /// Finds the main-table entry or throws, never returning null. The message names the requesting
    /// class when a constructor is running, otherwise just the missing service.
    /// </summary>
    private DependencyObject TryGetDependencyObject(Type serviceType)
    {
        if (_mainTable is { } main && main.TryGetValue(serviceType, out var entry))
            return entry;
        if (_constructorInfo == null)
            throw Logs.InvalidOperation(string.Format("There is no such a service {0} registered", TypeNames.Of(serviceType)));
        throw Logs.InvalidOperation(string.Format("{0} tried to find {1} but dependency is not found.",
            TypeNames.Of(_constructorInfo.DeclaringType!), TypeNames.Of(serviceType)));
    }

    /// <summary>True with the entry holding a reusable object; else false with the entry to build into.</summary>
    private bool TryToGetCachedImpl(DependencyObject registered, out DependencyObject entry)
    {
        switch (registered.LifeTime)
        {
            case ServiceLifeTime.Singleton:
                entry = registered;
                return registered.Implementation != null;
            case ServiceLifeTime.Scoped:
                lock (_dictionaryLock)
                {
                    if (!_serviceDictionary.TryGetValue(_currentScopeID, out var scope))
                    {
                        scope = new Dictionary<Type, DependencyObject>(32);
                        _serviceDictionary[_currentScopeID] = scope;
                        if (_currentScopeID == MainScope)
                        {
                            _mainTable = scope;
                            _tableVersion++;
                        }
                    }
                    else if (scope.TryGetValue(registered.ServiceType, out var existing) && existing.Implementation != null)
                    {
                        entry = existing;
                        return true;
                    }

                    // The scope gets its own entry made from the registration, so the object built
                    // in scope 1 does not appear in scope 2.
                    entry = new DependencyObject(registered, null);
                    scope[registered.ServiceType] = entry;
                    // In the main scope the new entry replaces the registration's entry in the
                    // same table, so plans holding the old one must look it up again.
                    if (_currentScopeID == MainScope)
                        _tableVersion++;
                    return false;
                }
            default:
                entry = registered;
                return false;
        }
    }

    /// <summary>
    /// Makes one object answer for the registration's other service types. For a singleton
    /// registered as IA and IB, building it through IA also fills the entry of IB.
    /// </summary>
    private void SetImplementationTypes(DependencyObject entry, object built)
    {
        switch (entry.LifeTime)
        {
            case ServiceLifeTime.Singleton:
                // Pending registrations are committed first, so the loop sees an up-to-date table.
                CommitPending();
                if (_mainTable is not { } main)
                    return;
                foreach (var type in entry.InterfaceTypes)
                {
                    // Entries that already hold an object keep it.
                    if (main.TryGetValue(type, out var sibling) && sibling.Implementation == null)
                        sibling.Implementation = built;
                }

                break;
            case ServiceLifeTime.Scoped:
                if (!_serviceDictionary.TryGetValue(_currentScopeID, out var scope))
                    return;
                foreach (var type in entry.InterfaceTypes)
                {
                    lock (_dictionaryLock)
                    {
                        // A type already present in the scope keeps its entry. In scope 1,
                        // building IA adds IB with the same object if IB is not there yet.
                        if (!scope.ContainsKey(type))
                        {
                            scope.Add(type, new DependencyObject(entry, built));
                            if (_currentScopeID == MainScope)
                                _tableVersion++;
                        }
                    }
                }

                break;
        }
    }

    private InjectionPlan GetInjectionPlan(Type type) =>
        _injectionPlans.GetOrAdd(type, static t => InjectionPlan.Create(t));

    /// <summary>
    /// Sets fields, then properties, then calls marked methods, so those methods can rely on the
    /// injected fields and properties. Without a given plan, the target's runtime type decides.
    /// </summary>
    private void InjectMembers(object target, InjectionPlan? plan = null)
    {
        plan ??= GetInjectionPlan(target.GetType());
        if (plan.IsEmpty)
            return;
        foreach (var (field, setter) in plan.Fields)
            setter(target, ResolveMember(field.FieldType));
        foreach (var (property, setter) in plan.Properties)
            setter(target, ResolveMember(property.PropertyType));
        foreach (var (method, invoker, parameterTypes, optional) in plan.Methods)
        {
            var args = new object?[parameterTypes.Length];
            // Null is passed only for an optional parameter whose type is unregistered; a missing
            // type for any other parameter throws in ResolveMember.
            for (var i = 0; i < args.Length; i++)
                args[i] = optional[i] && !IsRegisteredMember(parameterTypes[i]) ? null : ResolveMember(parameterTypes[i]);
            invoker(target, args);
        }
    }

    private bool IsRegisteredMember(Type type) => _mainTable is { } main && main.ContainsKey(type);

    /// <summary>
    /// Takes the lock itself because it is also reached without it, from ResolveMethods and from
    /// the parallel injection tasks.
    /// </summary>
    private object? ResolveMember(Type type)
    {
        lock (_dictionaryLock)
            return ResolveTypeCore(type).Implementation;
    }

    private ClassPlan GetClassPlan(Type type)
    {
        if (_classPlans.TryGetValue(type, out var plan))
            return plan;
        // Made outside GetOrAdd so that a refused class is not cached and fails again next time.
        plan = ClassPlan.Create(type);
        // Returns the plan that is stored, so a class has a single OnPath mark and loop detection
        // works across its entries.
        return _classPlans.GetOrAdd(type, plan);
    }

    /// <summary>The constructor choice of one class, made once.</summary>
    internal sealed class ClassPlan
    {
        /// <summary>
        /// Null when the class has no public constructor; DefaultConstructor is then set and Build
        /// is not.
        /// </summary>
        public ConstructorInfo? Constructor;
        public Type[] ParameterTypes = Type.EmptyTypes;

        // The constructor thunk with its arguments resolved inline from the container.
        public Func<DIContainer, ClassPlan, object>? Build;
        /// <summary>
        /// Runs parallel to ParameterTypes, with null for an unregistered type; valid only while
        /// ArgumentsVersion equals the container's table version.
        /// </summary>
        public DependencyObject?[] ArgumentEntries = [];
        /// <summary>
        /// The table version counts up from 0, so -1 forces a lookup at the first use.
        /// </summary>
        public int ArgumentsVersion = -1;
        public Func<object>? DefaultConstructor;
        public InjectionPlan? Injection;

        // Guarded by the container lock: set while this constructor is on the construction path.
        public bool OnPath;

        /// <summary>
        /// Chooses how to build the class. Abstract classes and interfaces are refused here, when
        /// the service is first built, not at registration.
        /// </summary>
        public static ClassPlan Create(Type type)
        {
            if (type.IsAbstract || type.IsInterface)
            {
                throw Logs.InvalidOperation(string.Format("Cannot instantiate abstract classes or interfaces {0}",
                    TypeNames.Of(type)));
            }

            var plan = new ClassPlan();
            var constructors = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public);
            if (constructors.Length == 0)
            {
                Logs.Log(string.Format("<color=yellow>{0} has no public constructors</color>", TypeNames.Of(type)));
                plan.DefaultConstructor = Framework.Container.Activator.CreateDefaultConstructor(type);
                return plan;
            }

            // Takes the first public constructor with parameters in reflection order, not the
            // longest: C() and C(IA) give C(IA). A parameterless one is used when there is no
            // other.
            var chosen = constructors.FirstOrDefault(c => c.GetParameters().Length > 0) ?? constructors[0];
            plan.Constructor = chosen;
            plan.ParameterTypes = chosen.GetParameters().Select(p => p.ParameterType).ToArray();
            plan.ArgumentEntries = new DependencyObject?[plan.ParameterTypes.Length];
            plan.Build = Framework.Container.Activator.GetContainerActivator(chosen);
            return plan;
        }
    }

    /// <summary>One public method of a class that method injection calls by name, with its thunk.</summary>
    internal sealed class MethodPlan
    {
        public required Func<object, object?[], object?> Invoke;
        public required Type[] ParameterTypes;

        // Left null when nothing is registered for it: a nullable parameter or one defaulting to null.
        public required bool[] Nullable;

        /// <summary>The public instance methods of that name in declaration order, but those marked to run when the object is built.</summary>
        public static MethodPlan[] Create(Type type, string name)
        {
            var nullability = new NullabilityInfoContext();
            // Inherited methods sort before those declared on the type itself, so a base class's
            // Init(A) runs before the derived class's Init(B).
            return type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsDefined(typeof(ResolveAttribute), true))
                // A native build has no metadata tokens; its reflection lists a type's methods in declaration order already.
                .OrderBy(m => m.DeclaringType == type ? 1 : 0).ThenBy(m => System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported ? m.MetadataToken : 0)
                .Select(m => new MethodPlan
                {
                    Invoke = Framework.Container.Activator.GetMethodInvoker(m),
                    ParameterTypes = m.GetParameters().Select(p => p.ParameterType).ToArray(),
                    Nullable = m.GetParameters().Select(p => (p.HasDefaultValue && p.DefaultValue is null)
                        || nullability.Create(p).ReadState == NullabilityState.Nullable).ToArray(),
                }).ToArray();
        }
    }

    /// <summary>The marked members of one class, with their thunks.</summary>
    internal sealed class InjectionPlan
    {
        /// <summary>
        /// Non-public members count too, but reflection on a derived type does not list private
        /// members of its base classes, so those are not injected.
        /// </summary>
        private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

        public (FieldInfo, Action<object, object?>)[] Fields = [];
        public (PropertyInfo, Action<object, object?>)[] Properties = [];
        // A method parameter with a null default is left null when nothing is registered for it.
        public (MethodInfo, Func<object, object?[], object?>, Type[], bool[])[] Methods = [];

        /// <summary>
        /// Lets a class without marked members skip injection altogether.
        /// </summary>
        public bool IsEmpty;

        public static InjectionPlan Create(Type type)
        {
            var plan = Build(type);
            plan.IsEmpty = plan.Fields.Length == 0 && plan.Properties.Length == 0 && plan.Methods.Length == 0;
            return plan;
        }

        /// <summary>
        /// Gathers the members marked with ResolveAttribute and makes their thunks once per class.
        /// For methods, only a null default makes a parameter optional; unlike in MethodPlan, a
        /// nullable type alone does not.
        /// </summary>
        private static InjectionPlan Build(Type type) => new()
        {
            Fields = type.GetFields(Members)
                .Where(f => f.IsDefined(typeof(ResolveAttribute), true))
                .Select(f => (f, Framework.Container.Activator.GetFieldSetter(f))).ToArray(),
            Properties = type.GetProperties(Members)
                .Where(p => p.IsDefined(typeof(ResolveAttribute), true))
                .Select(p => (p, Framework.Container.Activator.GetPropertySetter(p))).ToArray(),
            Methods = type.GetMethods(Members)
                .Where(m => m.IsDefined(typeof(ResolveAttribute), true))
                .Select(m => (m, Framework.Container.Activator.GetMethodInvoker(m),
                    m.GetParameters().Select(p => p.ParameterType).ToArray(),
                    m.GetParameters().Select(p => p.HasDefaultValue && p.DefaultValue is null).ToArray())).ToArray(),
        };
    }
}
