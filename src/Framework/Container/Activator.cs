using System.Linq.Expressions;
using System.Reflection;

namespace Framework.Container;

/// <summary>Builds a new object from an argument array.</summary>
public delegate object ObjectActivator(object?[] args);

/// <summary>Compiled thunks for constructors and members, made once and kept for the process.</summary>
internal static class Activator
{
    public const string Args = "args";
    public const string Instance = "instance";
    public const string Value = "value";
    public const string Parameters = "parameters";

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
            var args = Expression.Parameter(typeof(object[]), Args);
            var arguments = constructor.GetParameters()
                .Select((p, i) => Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType))
                .ToArray<Expression>();
            var body = Expression.Convert(Expression.New(constructor, arguments), typeof(object));
            var thunk = Expression.Lambda<ObjectActivator>(body, args).Compile();
            _activatorCache.Add(constructor, thunk);
            return thunk;
        }
    }

    private static readonly Dictionary<ConstructorInfo, Func<DIContainer, DIContainer.ClassPlan, object>> s_containerActivatorCache = new(128);
    private static readonly MethodInfo s_resolveArgument =
        typeof(DIContainer).GetMethod(nameof(DIContainer.ResolveArgument), BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Constructor thunk that resolves its arguments from the container itself, in parameter order,
    /// so that no argument array is made per build.
    /// </summary>
    public static Func<DIContainer, DIContainer.ClassPlan, object> GetContainerActivator(ConstructorInfo constructor)
    {
        lock (s_lock)
        {
            if (s_containerActivatorCache.TryGetValue(constructor, out var cached))
                return cached;
            var container = Expression.Parameter(typeof(DIContainer), "container");
            var plan = Expression.Parameter(typeof(DIContainer.ClassPlan), "plan");
            var arguments = constructor.GetParameters()
                .Select((p, i) => Expression.Convert(
                    Expression.Call(container, s_resolveArgument, plan, Expression.Constant(i)),
                    p.ParameterType))
                .ToArray<Expression>();
            var body = Expression.Convert(Expression.New(constructor, arguments), typeof(object));
            var thunk = Expression.Lambda<Func<DIContainer, DIContainer.ClassPlan, object>>(body, container, plan).Compile();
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
            var parameterless = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                Type.EmptyTypes);
            if (type.IsValueType || (parameterless != null && parameterless.IsPublic))
                thunk = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
            else if (parameterless != null)
                thunk = () => parameterless.Invoke(null);
            else
                throw new MissingMethodException(type.FullName, ".ctor");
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
            var setter = property.GetSetMethod(true)
                         ?? property.DeclaringType?.GetProperty(property.Name,
                             BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                             ?.GetSetMethod(true)
                         ?? throw Logs.InvalidOperation(string.Format("{0}.{1} has no setter",
                             TypeNames.Of(property.DeclaringType!), property.Name));
            var instance = Expression.Parameter(typeof(object), Instance);
            var value = Expression.Parameter(typeof(object), Value);
            var call = Expression.Call(Expression.Convert(instance, property.DeclaringType!), setter,
                Expression.Convert(value, property.PropertyType));
            var thunk = Expression.Lambda<Action<object, object?>>(call, instance, value).Compile();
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
            Action<object, object?> thunk;
            if (field.IsInitOnly)
            {
                // Expression trees cannot assign read-only fields.
                thunk = field.SetValue;
            }
            else
            {
                var instance = Expression.Parameter(typeof(object), Instance);
                var value = Expression.Parameter(typeof(object), Value);
                var assign = Expression.Assign(
                    Expression.Field(Expression.Convert(instance, field.DeclaringType!), field),
                    Expression.Convert(value, field.FieldType));
                thunk = Expression.Lambda<Action<object, object?>>(assign, instance, value).Compile();
            }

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
            var instance = Expression.Parameter(typeof(object), Instance);
            var parameters = Expression.Parameter(typeof(object[]), Parameters);
            var arguments = method.GetParameters()
                .Select((p, i) => Expression.Convert(Expression.ArrayIndex(parameters, Expression.Constant(i)),
                    p.ParameterType))
                .ToArray<Expression>();
            Expression call = Expression.Call(Expression.Convert(instance, method.DeclaringType!), method, arguments);
            call = method.ReturnType == typeof(void)
                ? Expression.Block(call, Expression.Constant(null, typeof(object)))
                : Expression.Convert(call, typeof(object));
            var thunk = Expression.Lambda<Func<object, object?[], object?>>(call, instance, parameters).Compile();
            _methodInvokerCache.Add(method, thunk);
            return thunk;
        }
    }
}
