using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Tweening;

namespace Engine.Scenes;

/// <summary>
/// Turns field-by-field clones of a template tree's components into a true copy. For each value found in
/// a field: objects and components of the copied tree become the copy's counterparts; those outside it
/// stay shared; delegates bound to (or closures capturing) members of the tree are rebound; tweens are
/// dropped, so a copy starts with nothing animating. Objects the holder makes itself in its constructor or
/// field initialisers (listener lists, layouts, caches, lists: told apart by two fresh instances holding
/// different objects) and types marked <see cref="CopiedWithHolderAttribute"/> (state made later, such as a
/// list's row window) are copied the same way; anything else handed to a component (sprites, fonts,
/// textures, audio clips, services) stays shared. Collections handed in are copied only when they hold
/// members of the tree. One map per copy keeps an object shared inside the template shared inside the copy.
/// </summary>
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Copies trees of the game's own component types, which the native build keeps whole.")]
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Copies trees of the game's own component types, which the native build keeps whole.")]
internal sealed class TreeCopier
{
    private static readonly MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly ConcurrentDictionary<Type, FieldPlan[]> s_plans = new();

    private static readonly ConcurrentDictionary<Type, bool> s_holdsReferences = new();

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    private readonly HashSet<object> _visiting = new(ReferenceEqualityComparer.Instance);

    /// <summary>Registers the counterpart of an object or component of the template tree.</summary>
    public void Map(object template, object copy) => _map[template] = copy;

    public static object Clone(object value) => s_memberwiseClone.Invoke(value, null)!;

    /// <summary>Fixes the fields of a component's clone, below those every component has.</summary>
    public void FixComponent(Component clone) => FixFields(clone, clone.GetType());

    private void FixFields(object target, Type type)
    {
        foreach (var plan in PlanOf(type))
        {
            var value = plan.Field.GetValue(target);
            var fixedValue = Value(value, plan.OwnedByHolder);
            if (!ReferenceEquals(value, fixedValue))
            {
                plan.Field.SetValue(target, fixedValue);
            }
        }
    }

    private object? Value(object? value, bool owned)
    {
        if (value is null)
        {
            return null;
        }

        if (_map.TryGetValue(value, out var mapped))
        {
            return mapped;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return HoldsReferences(type) ? Struct(value, type, owned) : value;
        }

        switch (value)
        {
            case string or MemberInfo or SceneObject or Component or Pointer:
                return value;
            case Tween:
                return null;
            case Delegate d:
                return Rebind(d);
            case Array a:
                return CopyArray(a, owned);
        }

        if (IsSystemType(type))
        {
            if (value is IEnumerable && type.Namespace!.StartsWith("System.Collections", StringComparison.Ordinal))
            {
                return CopyCollection(value, type, owned);
            }

            return owned ? Fresh(value, type) : value;
        }

        if (IsClosure(type))
        {
            return Closure(value, type);
        }

        if (owned || type.IsDefined(typeof(CopiedWithHolderAttribute), inherit: true))
        {
            var clone = Clone(value);
            _map[value] = clone;
            FixFields(clone, type);
            return clone;
        }

        return value;
    }

    private object Struct(object boxed, Type type, bool owned)
    {
        // A new box when a field changes, so the caller sees the change by reference.
        object? copy = null;
        foreach (var field in FieldsOf(type))
        {
            var v = field.GetValue(boxed);
            var f = Value(v, owned && v is IEnumerable);
            if (!ReferenceEquals(v, f))
            {
                copy ??= Clone(boxed);
                field.SetValue(copy, f);
            }
        }

        return copy ?? boxed;
    }

    private Delegate? Rebind(Delegate d)
    {
        var list = d.GetInvocationList();
        if (list.Length > 1)
        {
            var rebound = new Delegate?[list.Length];
            var changed = false;
            for (var i = 0; i < list.Length; i++)
            {
                rebound[i] = Rebind(list[i]);
                changed |= !ReferenceEquals(rebound[i], list[i]);
            }

            return changed ? Delegate.Combine(rebound) : d;
        }

        if (d.Target is not { } target)
        {
            return d;
        }

        // The method is read only for a delegate that moves: a native build makes its reflection table on the first read.
        var newTarget = _map.TryGetValue(target, out var m) ? m : IsClosure(target.GetType()) ? Closure(target, target.GetType()) : target;
        return ReferenceEquals(newTarget, target) || d.Method.IsStatic ? d : Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
    }

    /// <summary>A compiler-made closure is copied only when it captures members of the tree (or such closures).</summary>
    private object Closure(object closure, Type type)
    {
        if (!_visiting.Add(closure))
        {
            return closure;
        }

        try
        {
            var fields = FieldsOf(type);
            var values = new object?[fields.Length];
            var changed = false;
            for (var i = 0; i < fields.Length; i++)
            {
                var v = fields[i].GetValue(closure);
                values[i] = v is SceneObject or Component or Delegate || (v != null && IsClosure(v.GetType())) ? Value(v, owned: false) : v;
                changed |= !ReferenceEquals(v, values[i]);
            }

            if (!changed)
            {
                return closure;
            }

            var clone = Clone(closure);
            _map[closure] = clone;
            for (var i = 0; i < fields.Length; i++)
            {
                fields[i].SetValue(clone, values[i]);
            }

            return clone;
        }
        finally
        {
            _visiting.Remove(closure);
        }
    }

    private Array CopyArray(Array a, bool owned)
    {
        var elementType = a.GetType().GetElementType()!;
        var simple = elementType.IsPrimitive || elementType.IsEnum || (elementType.IsValueType && !HoldsReferences(elementType));
        if (a.Rank != 1 || simple)
        {
            return owned ? (Array)a.Clone() : a;
        }

        Array? copy = null;
        for (var i = 0; i < a.Length; i++)
        {
            var v = a.GetValue(i);
            var f = Value(v, owned && v is IEnumerable);
            if (!ReferenceEquals(v, f))
            {
                copy ??= (Array)a.Clone();
                copy.SetValue(f, i);
            }
        }

        copy ??= owned ? (Array)a.Clone() : null;
        if (copy != null)
        {
            _map[a] = copy;
        }

        return copy ?? a;
    }

    private object CopyCollection(object collection, Type type, bool owned)
    {
        var items = new List<object?>();
        var changed = false;
        var dictionary = collection as IDictionary;
        if (dictionary != null)
        {
            foreach (DictionaryEntry entry in dictionary)
            {
                var k = Value(entry.Key, owned && entry.Key is IEnumerable);
                var v = Value(entry.Value, owned && entry.Value is IEnumerable);
                changed |= !ReferenceEquals(k, entry.Key) || !ReferenceEquals(v, entry.Value);
                items.Add(new DictionaryEntry(k!, v));
            }
        }
        else
        {
            foreach (var item in (IEnumerable)collection)
            {
                var v = Value(item, owned && item is IEnumerable);
                changed |= !ReferenceEquals(v, item);
                items.Add(v);
            }
        }

        if (!owned && !changed)
        {
            return collection;
        }

        var copy = NewCollection(collection, type);
        if (copy == null)
        {
            return collection;
        }

        _map[collection] = copy;
        if (copy is IDictionary d)
        {
            foreach (var item in items)
            {
                var entry = (DictionaryEntry)item!;
                d.Add(entry.Key, entry.Value);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Stack<>))
        {
            items.Reverse();
        }

        if (copy is IList list)
        {
            foreach (var item in items)
            {
                list.Add(item);
            }

            return copy;
        }

        var add = type.GetMethod("Add", BindingFlags.Instance | BindingFlags.Public, [ElementType(type)])
            ?? type.GetMethod("Enqueue", BindingFlags.Instance | BindingFlags.Public, [ElementType(type)])
            ?? type.GetMethod("Push", BindingFlags.Instance | BindingFlags.Public, [ElementType(type)])
            ?? type.GetMethod("AddLast", BindingFlags.Instance | BindingFlags.Public, [ElementType(type)]);
        if (add == null)
        {
            return collection;
        }

        foreach (var item in items)
        {
            add.Invoke(copy, [item]);
        }

        return copy;
    }

    /// <summary>An empty collection of the same type and comparer, or null when it cannot be filled.</summary>
    private static object? NewCollection(object collection, Type type)
    {
        if (collection is IList { IsReadOnly: true } or IList { IsFixedSize: true } or IDictionary { IsReadOnly: true })
        {
            return null;
        }

        var comparer = type.GetProperty("Comparer", BindingFlags.Instance | BindingFlags.Public);
        if (comparer != null)
        {
            var ctor = type.GetConstructor([comparer.PropertyType]);
            if (ctor != null)
            {
                return ctor.Invoke([comparer.GetValue(collection)]);
            }
        }

        return type.GetConstructor(Type.EmptyTypes)?.Invoke(null);
    }

    private static Type ElementType(Type type) =>
        type.IsGenericType && type.GetGenericArguments().Length == 1 ? type.GetGenericArguments()[0] : typeof(object);

    /// <summary>
    /// A framework object the holder made for itself: a lock object or a cancellation source gets a new one
    /// (a copy cancelling the template's work would be wrong); others (immutable values, mostly) are shared.
    /// </summary>
    private object Fresh(object value, Type type)
    {
        object? fresh = type == typeof(object) ? new object() : type == typeof(CancellationTokenSource) ? new CancellationTokenSource() : null;
        if (fresh == null)
        {
            return value;
        }

        _map[value] = fresh;
        return fresh;
    }

    private static bool IsSystemType(Type type) =>
        type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal));

    private static bool IsClosure(Type type) => type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) && !type.IsValueType;

    private static FieldInfo[] FieldsOf(Type type) =>
        s_fields.GetOrAdd(type, static t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));

    private static bool HoldsReferences(Type type) => s_holdsReferences.GetOrAdd(type, static t =>
        !t.IsPrimitive && !t.IsEnum && (!t.IsValueType || t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => f.FieldType != t && HoldsReferences(f.FieldType))));

    /// <summary>The fields worth looking at, and which hold objects the type makes for itself.</summary>
    private static FieldPlan[] PlanOf(Type type) => s_plans.GetOrAdd(type, static t =>
    {
        // Two fresh instances: a field holding a different object in each is one the type makes per instance.
        var probe = Probe(t);
        var second = probe != null ? Probe(t) : null;
        var plans = new List<FieldPlan>();
        for (var level = t; level != null && level != typeof(Component) && level != typeof(object); level = level.BaseType)
        {
            foreach (var field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!HoldsReferences(field.FieldType) || field.FieldType == typeof(string))
                {
                    continue;
                }

                var made = second != null && field.GetValue(probe) is { } v && !v.GetType().IsValueType && v is not string
                    && !ReferenceEquals(v, field.GetValue(second));
                plans.Add(new FieldPlan(field, made));
            }
        }

        return [.. plans];
    });

    /// <summary>A fresh instance, to see which fields the type fills itself; null when it has no such constructor.</summary>
    private static object? Probe(Type type)
    {
        if (type.IsAbstract || type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
        {
            return null;
        }

        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (TargetInvocationException)
        {
            return null;
        }
    }

    private readonly record struct FieldPlan(FieldInfo Field, bool OwnedByHolder);
}
