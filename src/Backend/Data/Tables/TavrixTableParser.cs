using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Backend.Data;

/// <summary>
/// Maps parsed table JSON onto item classes: each key sets the public property (else field) of the
/// same name. Logic, Calendar and CalendarV2 files have readers of their own.
/// </summary>
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Table rows are the game's own model types, which the native build keeps whole.")]
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Table rows are the game's own model types, which the native build keeps whole.")]
public static class TavrixTableParser
{
    private static readonly Dictionary<Type, Func<IReadOnlyDictionary<string, object?>, ITavrixTableItemsListWrapper?>> OwnWrappers = new()
    {
        [typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>)] = d => TavrixTableLogicItemsWrapper.FromTableData(d),
        [typeof(TavrixTableItemsListWrapper<TavrixTableCalendarItem>)] = d => TavrixTableCalendarItemsWrapper.FromTableData(d),
        [typeof(TavrixTableItemsListWrapper<TavrixTableCalendarV2Item>)] = d => TavrixTableCalendarV2ItemsWrapper.FromTableData(d),
    };

    private static readonly ConcurrentDictionary<Type, TypeMap> Maps = new();

    public static void Parse(Type wrapperType, IDictionary items, string json) =>
        Store(wrapperType, items, TableJson.Parse(json));

    internal static void Parse(Type wrapperType, IDictionary items, ReadOnlySpan<byte> utf8Json) =>
        Store(wrapperType, items, TableJson.Parse(utf8Json));

    private static void Store(Type wrapperType, IDictionary items, object? root) => Store(items, ParseItems(wrapperType, root));

    /// <summary>The items of a table file, parsed without touching any table (so a worker may do it).</summary>
    internal static IReadOnlyList<TavrixTableItem> ParseItems(Type wrapperType, ReadOnlySpan<byte> utf8Json) =>
        ParseItems(wrapperType, TableJson.Parse(utf8Json));

    /// <summary>Puts parsed items into a table's dictionary: an id already there is replaced.</summary>
    internal static void Store(IDictionary items, IReadOnlyList<TavrixTableItem> parsed)
    {
        foreach (var item in parsed) items[item.id] = item;
    }

    private static IReadOnlyList<TavrixTableItem> ParseItems(Type wrapperType, object? root)
    {
        if (root is not Dictionary<string, object?> jsonObject)
            throw new InvalidDataException("The root of a table file must be an object");

        ITavrixTableItemsListWrapper? wrapper = OwnWrappers.TryGetValue(wrapperType, out var own)
            ? own(jsonObject)
            : ParseInternal(wrapperType, jsonObject) as ITavrixTableItemsListWrapper;

        // A file without a list is a failed source: caching it as an empty table would hide the fault.
        var list = wrapper?.GetList() ?? throw new InvalidDataException("The table file has no \"list\"");

        // Stored only once the whole text has parsed, so a bad file leaves the table as it was.
        var parsed = new List<TavrixTableItem>();
        foreach (var element in list)
            if (element is TavrixTableItem item)
                parsed.Add(item);
        return parsed;
    }

    public static object ParseInternal(Type type, IReadOnlyDictionary<string, object?> jsonObject)
    {
        var map = GetMap(type);
        var instance = map.Create();
        foreach (var (key, value) in jsonObject)
        {
            if (!map.Members.TryGetValue(key, out var member)) continue;
            if (member.Setter == null) throw new InvalidOperationException($"{type.Name}.{key} has no setter");
            member.Setter(instance, ParseValue(value, member.Type));
        }
        return instance;
    }

    public static object? ParseValue(object? value, Type targetType)
    {
        if (targetType == typeof(object)) return value;
        if (value is IReadOnlyDictionary<string, object?> obj) return ParseInternal(targetType, obj);
        if (value is not null and not IList) return ConvertPlain(value, targetType);
        if (targetType.IsArray)
        {
            if (value is not IList source) throw new InvalidCastException($"null for array {targetType.Name}");
            var elementType = targetType.GetElementType()!;
            var array = Array.CreateInstance(elementType, source.Count);
            for (var i = 0; i < source.Count; i++)
            {
                var element = source[i];
                if (element is IReadOnlyDictionary<string, object?> or IList)
                    throw new InvalidCastException($"Only plain values fit {targetType.Name}");
                array.SetValue(ConvertPlain(element, elementType), i);
            }
            return array;
        }
        if (targetType.IsGenericType)
        {
            if (value is not IList elements) throw new InvalidCastException($"null for list {targetType.Name}");
            if (Activator.CreateInstance(targetType) is not IList result)
                throw new InvalidCastException($"{targetType.Name} is not a list type");
            var elementType = targetType.GetGenericArguments()[0];
            foreach (var element in elements)
                result.Add(element is IReadOnlyDictionary<string, object?> child
                    ? ParseInternal(elementType, child)
                    : ParseValue(element, elementType));
            return result;
        }
        return ConvertPlain(value, targetType);
    }

    /// <summary>The general value conversion, always culture-invariant.</summary>
    private static object? ConvertPlain(object? value, Type targetType)
    {
        if (value != null && value.GetType() == targetType) return value;
        // The common cases of table files, with the same checks as the general conversion.
        if (targetType == typeof(int) && value is long l) return checked((int)l);
        if (targetType == typeof(float) && value is double d) return (float)d;
        if (targetType == typeof(float) && value is long lf) return (float)lf;
        if (value == null)
        {
            if (targetType.IsValueType) throw new InvalidCastException($"null for {targetType.Name}");
            return null;
        }
        return Convert.ChangeType(value, targetType, CultureInfo.InvariantCulture);
    }

    private static TypeMap GetMap(Type type) => Maps.GetOrAdd(type, static t => new TypeMap(t));

    private sealed class TypeMap
    {
        public readonly Func<object> Create;
        public readonly Dictionary<string, Member> Members = new(StringComparer.Ordinal);

        public TypeMap(Type type)
        {
            var ctor = type.GetConstructor(Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{type.Name} has no parameterless constructor");
            // Reflection's invokers rather than compiled expression trees: a table's type is read a few thousand
            // times at most, which costs less than compiling a thunk for each of its members.
            var create = ConstructorInvoker.Create(ctor);
            Create = () => create.Invoke();

            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                Members[field.Name] = new Member(field.FieldType, field.IsInitOnly ? null : BuildSetter(field));
            // Properties are tried before fields of the same name.
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (property.GetIndexParameters().Length > 0) continue;
                var setter = property.SetMethod is { IsPublic: true } ? BuildSetter(property) : null;
                Members[property.Name] = new Member(property.PropertyType, setter);
            }
        }

        private static Action<object, object?> BuildSetter(MemberInfo member)
        {
            if (member is FieldInfo field) return field.SetValue;
            var setter = MethodInvoker.Create(((PropertyInfo)member).SetMethod!);
            return (target, value) => setter.Invoke(target, value);
        }
    }

    private readonly record struct Member(Type Type, Action<object, object?>? Setter);
}
