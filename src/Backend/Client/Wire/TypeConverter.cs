using System.Collections;

namespace Backend.Client;

/// <summary>
/// Converts single pushed values (and lists of them) to a requested type with the same invariant
/// rules as the typed reads of <see cref="TavrixObject"/>, but raises a failure instead of
/// falling back: <see cref="FormatException"/>, <see cref="OverflowException"/> or
/// <see cref="InvalidCastException"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Wire values become the game's own models and lists of them, which the native build keeps whole; a list of a value type is one the models declare.")]
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Wire values become the game's own models and lists of them, which the native build keeps whole; a list of a value type is one the models declare.")]
public static class TypeConverter
{
    public static T Convert<T>(object? value)
    {
        if (value is T exact)
        {
            return exact;
        }

        if (value is null)
        {
            return default!;
        }

        if (ValueConversion.IsCollection(value) && typeof(IList).IsAssignableFrom(typeof(T)))
        {
            return ConvertToList<T>(value)!;
        }

        var status = ValueConversion.TryConvert<T>(value, out var result);
        if (status != ValueConversion.Status.Ok)
        {
            throw ValueConversion.Failure(status, value, typeof(T));
        }

        return result;
    }

    /// <summary>
    /// A new list of type <typeparamref name="TList"/> holding every item of the collection
    /// converted to the list's element type; the source is never changed.
    /// </summary>
    public static TList? ConvertToList<TList>(object? collection)
    {
        if (collection is TList same)
        {
            return same;
        }

        if (collection is null)
        {
            return default;
        }

        return (TList)ConvertToList(typeof(TList), collection);
    }

    internal static object? ConvertValue(Type target, object? value)
    {
        if (value is null)
        {
            return target.IsValueType && Nullable.GetUnderlyingType(target) is null ? Activator.CreateInstance(target) : null;
        }

        if (target == typeof(object) || (target.IsInstanceOfType(value) && (!target.IsValueType || value.GetType() == target)))
        {
            return value;
        }

        if (ValueConversion.IsCollection(value) && typeof(IList).IsAssignableFrom(target))
        {
            return ConvertToList(target, value);
        }

        var status = ValueConversion.TryConvertTo(target, value, out var result);
        if (status != ValueConversion.Status.Ok)
        {
            throw ValueConversion.Failure(status, value, target);
        }

        return result;
    }

    private static IList ConvertToList(Type listType, object collection)
    {
        if (collection is not IEnumerable items)
        {
            throw new InvalidCastException($"A value of type {collection.GetType().FullName} is not a collection.");
        }

        var elementType = listType.IsGenericType ? listType.GetGenericArguments()[0] : null;
        var concrete = listType;
        if (listType.IsInterface || listType.IsAbstract)
        {
            // An interface such as IList<int> gets the plain list behind it.
            concrete = typeof(List<>).MakeGenericType(elementType ?? typeof(object));
            if (!listType.IsAssignableFrom(concrete))
            {
                throw new InvalidCastException($"Cannot create a list of type {listType.FullName}.");
            }
        }

        var list = (IList)Activator.CreateInstance(concrete)!;
        foreach (var item in items)
        {
            list.Add(elementType is null ? item : ConvertValue(elementType, item));
        }

        return list;
    }
}
