/*
 * Turns constructors, property setters, fields and methods into delegates that can be called
 * without repeating the reflection set-up. Each getter looks in its own dictionary and, on a miss,
 * builds a runtime invoker, wraps it in a delegate and stores that for later calls. One lock
 * guards all the dictionaries. It is held only while a delegate is looked up or made, not while
 * the delegate runs, so constructors and setters execute outside it.
 */
using System.Reflection;

namespace Framework.Container;

/// <summary>Builds a new object from an argument array.</summary>
public delegate object ObjectActivator(object?[] args);

/// <summary>
/// Thunks for constructors and members, made once and kept for the process. They call through the runtime's
/// reflection invokers rather than compiled expression trees: most are used a handful of times at start-up,
/// where compiling each one cost more than all its calls.
/// </summary>
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Builds the game's own types, which the native build keeps whole.")]
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Builds the game's own types, which the native build keeps whole.")]
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Builds the game's own types, which the native build keeps whole.")]
internal static class Activator
{
    /// <summary>
    /// The dictionaries do not support concurrent writes, so every lookup and insertion has to
    /// happen under this lock.
    /// </summary>
    private static readonly Lock s_lock = new();
    private static readonly Dictionary<ConstructorInfo, ObjectActivator> _activatorCache = new(128);
    private static readonly Dictionary<Type, Func<object>> _defaultConstructorCache = new(128);
    private static readonly Dictionary<PropertyInfo, Action<object, object?>> _propertySetterCache = new(256);
    private static readonly Dictionary<FieldInfo, Action<object, object?>> _fieldSetterCache = new(256);
    private static readonly Dictionary<MethodInfo, Func<object, object?[], object?>> _methodInvokerCache = new(128);

    public static ObjectActivator GetActivator(ConstructorInfo constructor)
    {
        lock (s_lock)
        {
            if (_activatorCache.TryGetValue(constructor, out var cached))
                return cached;
            var invoker = ConstructorInvoker.Create(constructor);
            // The span spreads the array over the parameters. Its length must equal the parameter
            // count, or the invoker throws when called.
            ObjectActivator thunk = args => invoker.Invoke(args.AsSpan());
            _activatorCache.Add(constructor, thunk);
            return thunk;
        }
    }

    /// <summary>
    /// Kept apart from the plain constructor cache because these delegates take a container and a
    /// class plan instead of ready arguments.
    /// </summary>
    private static readonly Dictionary<ConstructorInfo, Func<DIContainer, DIContainer.ClassPlan, object>> s_containerActivatorCache = new(128);
    /// <summary>
    /// Constructor thunk that resolves its arguments from the container itself, in parameter order,
    /// so that no argument array is made per build of a class with up to four.
    /// </summary>
    public static Func<DIContainer, DIContainer.ClassPlan, object> GetContainerActivator(ConstructorInfo constructor)
    {
        lock (s_lock)
        {
            if (s_containerActivatorCache.TryGetValue(constructor, out var cached))
                return cached;
            var invoker = ConstructorInvoker.Create(constructor);
            // The parameter count is examined once, here, and not on each build. Counts up to four
            // use the invoker's fixed-argument overloads. C# evaluates arguments from left to
            // right, so argument 0 is resolved before argument 1; a change to this order would
            // change the order in which dependencies are created.
            Func<DIContainer, DIContainer.ClassPlan, object> thunk = constructor.GetParameters().Length switch
            {
                0 => (_, _) => invoker.Invoke(),
                1 => (c, p) => invoker.Invoke(c.ResolveArgument(p, 0)),
                2 => (c, p) => invoker.Invoke(c.ResolveArgument(p, 0), c.ResolveArgument(p, 1)),
                3 => (c, p) => invoker.Invoke(c.ResolveArgument(p, 0), c.ResolveArgument(p, 1), c.ResolveArgument(p, 2)),
                4 => (c, p) => invoker.Invoke(c.ResolveArgument(p, 0), c.ResolveArgument(p, 1), c.ResolveArgument(p, 2),
                    c.ResolveArgument(p, 3)),
                var n => (c, p) =>
                {
                    // Allocated anew on each call, because resolving an argument can lead to
                    // further builds and several threads may run the same delegate; a shared array
                    // would mix up their arguments.
                    var args = new object?[n];
                    for (var i = 0; i < n; i++)
                    {
                        args[i] = c.ResolveArgument(p, i);
                    }

                    return invoker.Invoke(args.AsSpan());
                },
            };
            s_containerActivatorCache.Add(constructor, thunk);
            return thunk;
        }
    }

    public static Func<object> CreateDefaultConstructor(Type type)
    {
        lock (s_lock)
        {
            if (_defaultConstructorCache.TryGetValue(type, out var cached))
                return cached;
            Func<object> thunk;
            // Non-public constructors count too, so a class can hide its constructor from ordinary
            // code and still be built here.
            var parameterless = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                Type.EmptyTypes);
            if (type.IsValueType && parameterless == null)
            {
                // Reflection reports no parameterless constructor for a struct that declares none,
                // yet it can still be created: int gives a boxed 0. The full name is needed
                // because this class is itself called Activator.
                thunk = () => System.Activator.CreateInstance(type)!;
            }
            else if (parameterless != null)
            {
                var invoker = ConstructorInvoker.Create(parameterless);
                thunk = () => invoker.Invoke();
            }
            else
            {
                // A class that only has constructors with parameters ends here. Nothing is cached,
                // so each later request for the type throws again.
                throw new MissingMethodException(type.FullName, ".ctor");
            }

            _defaultConstructorCache.Add(type, thunk);
            return thunk;
        }
    }

    public static Action<object, object?> GetPropertySetter(PropertyInfo property)
    {
        lock (s_lock)
        {
            if (_propertySetterCache.TryGetValue(property, out var cached))
                return cached;
            // A property reached through a derived type hides a private setter of its base. If
            // Base declares Value with a private set and the property was obtained from Derived,
            // the first call gives null and the second lookup, on the declaring type, finds the
            // setter. A property with no setter at all throws and is not cached.
            var setter = property.GetSetMethod(true)
                         ?? property.DeclaringType?.GetProperty(property.Name,
                             BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                             ?.GetSetMethod(true)
                         ?? throw Logs.InvalidOperation(string.Format("{0}.{1} has no setter",
                             TypeNames.Of(property.DeclaringType!), property.Name));
            var invoker = MethodInvoker.Create(setter);
            Action<object, object?> thunk = (instance, value) => invoker.Invoke(instance, value);
            _propertySetterCache.Add(property, thunk);
            return thunk;
        }
    }

    public static Action<object, object?> GetFieldSetter(FieldInfo field)
    {
        lock (s_lock)
        {
            if (_fieldSetterCache.TryGetValue(field, out var cached))
                return cached;
            // Binds the reflection call directly to this field, since the runtime has no invoker
            // type for fields.
            Action<object, object?> thunk = field.SetValue;
            _fieldSetterCache.Add(field, thunk);
            return thunk;
        }
    }

    public static Func<object, object?[], object?> GetMethodInvoker(MethodInfo method)
    {
        lock (s_lock)
        {
            if (_methodInvokerCache.TryGetValue(method, out var cached))
                return cached;
            var invoker = MethodInvoker.Create(method);
            // As with constructors, the array is spread over the parameters and not passed as a
            // single argument. A void method yields null.
            Func<object, object?[], object?> thunk = (instance, parameters) => invoker.Invoke(instance, parameters.AsSpan());
            _methodInvokerCache.Add(method, thunk);
            return thunk;
        }
    }
}
