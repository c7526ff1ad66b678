/*
 * Turns a boxed value into a requested type by trying an exact match first and a conversion
 * second. TryGet handles nulls and exact matches, then hands over to TryConvert, which sends five
 * common types straight to their To... helper and passes the others to TryConvertTo, where the
 * target is a run-time Type. Integer targets meet in ToInteger, which widens to Int128 and checks
 * the range once, so the narrowing casts that follow lose nothing. Helpers report a Status instead
 * of throwing, and Failure turns a Status into an exception. There is no mutable state, so calls
 * do not depend on each other.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Backend.Client;

/// <summary>
/// Culture-independent conversion of one stored message value to a requested type. The typed reads
/// turn every failure into "not found"; <see cref="TypeConverter"/> raises it instead.
/// </summary>
internal static class ValueConversion
{
    /// <summary>
    /// Format means text that does not parse, Overflow a number outside the target's range (NaN and
    /// infinity included when the target is an integer or decimal), and Invalid a pair of types
    /// with no conversion. Failure maps these to three different exception types, so a new member
    /// needs an arm there or it ends up as an InvalidCastException.
    /// </summary>
    internal enum Status
    {
        Ok,
        Format,
        Overflow,
        Invalid,
    }

    /// <summary>
    /// Used for text read as float, double or decimal. ToInteger uses the stricter
    /// NumberStyles.Integer instead, so the text "1,000" gives 1000 for a double but Format for an
    /// int.
    /// </summary>
    private const NumberStyles FloatStyles = NumberStyles.Float | NumberStyles.AllowThousands;
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The typed lookup's steps 2 to 4 on a value already taken from a map.</summary>
    public static bool TryGet<T>(object? stored, out T value)
    {
        // Also catches a nullable T whose underlying type matches, since a boxed int satisfies "is
        // int?".
        if (stored is T exact)
        {
            value = exact;
            return true;
        }

        // Nullable value types count as value types here: a stored null read as int? returns
        // false, with value left null, while the same null read as string returns true.
        if (stored is null)
        {
            value = default!;
            // A stored null counts as a hit for reference types only.
            return !typeof(T).IsValueType;
        }

        // The reason for a failure is dropped here; value is then the default of T, because
        // TryConvert resets it whenever the status is not Ok.
        return TryConvert(stored, out value) == Status.Ok;
    }

    /// <summary>Conversion step for a non-null value that is not already a T.</summary>
    public static Status TryConvert<T>(object stored, out T value)
    {
        // The typeof tests pick a helper directly, which skips the type inspection and delegate
        // call of TryConvertTo. Both routes use the same helpers and bounds, so a changed rule for
        // one of these five types must stay equal in both.
        Status status;
        if (typeof(T) == typeof(int))
        {
            status = ToInteger(stored, int.MinValue, int.MaxValue, out var i);
            // The Int128 must be narrowed to int before it is boxed: unboxing needs the exact
            // type, so casting a boxed Int128 to T would throw. The range check in ToInteger has
            // already made the narrowing lossless.
            value = status == Status.Ok ? (T)(object)(int)i : default!;
            return status;
        }

        if (typeof(T) == typeof(long))
        {
            status = ToInteger(stored, long.MinValue, long.MaxValue, out var i);
            value = status == Status.Ok ? (T)(object)(long)i : default!;
            return status;
        }

        if (typeof(T) == typeof(bool))
        {
            status = ToBoolean(stored, out var b);
            value = status == Status.Ok ? (T)(object)b : default!;
            return status;
        }

        if (typeof(T) == typeof(float))
        {
            status = ToSingle(stored, out var f);
            value = status == Status.Ok ? (T)(object)f : default!;
            return status;
        }

        if (typeof(T) == typeof(double))
        {
            status = ToDouble(stored, out var d);
            value = status == Status.Ok ? (T)(object)d : default!;
            return status;
        }

        if (typeof(T) == typeof(string))
        {
            status = ToText(stored, out var s);
            value = status == Status.Ok ? (T)(object)s! : default!;
            return status;
        }

        status = TryConvertTo(typeof(T), stored, out var boxed);
        // The unboxing relies on TryConvertTo returning an object of exactly the target type, or
        // of the underlying type when T is nullable.
        value = status == Status.Ok ? (T)boxed! : default!;
        return status;
    }

    /// <summary>The same conversion for a type known only at run time (list elements, rare targets).</summary>
    public static Status TryConvertTo(Type target, object stored, out object? result)
    {
        result = null;
        // Reference targets accept a derived instance, while value targets need the identical
        // type. A nullable target never passes, because GetType on a boxed value reports the
        // underlying type; it is unwrapped below instead.
        if (target.IsInstanceOfType(stored) && (!target.IsValueType || stored.GetType() == target))
        {
            result = stored;
            return Status.Ok;
        }

        var underlying = Nullable.GetUnderlyingType(target);
        if (underlying is not null)
        {
            // From here on the nullable wrapper is gone. The result is boxed as the underlying
            // type, which is also how a non-null nullable is boxed.
            target = underlying;
            if (stored.GetType() == target)
            {
                result = stored;
                return Status.Ok;
            }
        }

        // Must come before the type-code switch, since GetTypeCode reports an enum as its
        // underlying integer type and the result would then be a boxed plain number.
        if (target.IsEnum)
        {
            var enumBase = Enum.GetUnderlyingType(target);
            // The recursion goes one level deep, as the base of an enum is a plain integer type,
            // and applies that type's range: 300 for a byte-based enum is Overflow. Text must be
            // numeric, so "2" converts but a member name gives Format.
            var status = TryConvertTo(enumBase, stored, out var number);
            if (status == Status.Ok)
            {
                // ToObject does not check that the number belongs to a declared member, so
                // undefined values pass through with Ok.
                result = Enum.ToObject(target, number!);
            }

            return status;
        }

        Status s;
        switch (Type.GetTypeCode(target))
        {
            case TypeCode.Boolean:
                s = ToBoolean(stored, out var b);
                // Unlike the integer cases, which give null on failure, this boxes the helper's
                // default, so false comes back even with Format or Invalid. Callers must look at
                // the status before the result.
                result = b;
                return s;
            case TypeCode.SByte:
                return Integer(stored, sbyte.MinValue, sbyte.MaxValue, i => (sbyte)i, out result);
            case TypeCode.Byte:
                return Integer(stored, byte.MinValue, byte.MaxValue, i => (byte)i, out result);
            case TypeCode.Int16:
                return Integer(stored, short.MinValue, short.MaxValue, i => (short)i, out result);
            case TypeCode.UInt16:
                return Integer(stored, ushort.MinValue, ushort.MaxValue, i => (ushort)i, out result);
            case TypeCode.Char:
                // A char target is treated as a numeric code: the text "65" parses to 65 and gives
                // 'A', while the text "A" is Format.
                return Integer(stored, char.MinValue, char.MaxValue, i => (char)i, out result);
            case TypeCode.Int32:
                return Integer(stored, int.MinValue, int.MaxValue, i => (int)i, out result);
            case TypeCode.UInt32:
                return Integer(stored, uint.MinValue, uint.MaxValue, i => (uint)i, out result);
            case TypeCode.Int64:
                return Integer(stored, long.MinValue, long.MaxValue, i => (long)i, out result);
            case TypeCode.UInt64:
                return Integer(stored, ulong.MinValue, ulong.MaxValue, i => (ulong)i, out result);
            case TypeCode.Single:
                s = ToSingle(stored, out var f);
                result = f;
                return s;
            case TypeCode.Double:
                s = ToDouble(stored, out var d);
                result = d;
                return s;
            case TypeCode.Decimal:
                s = ToDecimal(stored, out var m);
                result = m;
                return s;
            case TypeCode.String:
                s = ToText(stored, out var text);
                result = text;
                return s;
            default:
                // Reached for targets such as lists, maps or DateTime when the stored value is not
                // already an instance.
                return Status.Invalid;
        }
    }

    /// <summary>
    /// The box delegate does the final cast, so that the object holds the exact target type, and
    /// runs only after the range check has passed.
    /// </summary>
    private static Status Integer(object stored, Int128 min, Int128 max, Func<Int128, object> box, out object? result)
    {
        var status = ToInteger(stored, min, max, out var i);
        result = status == Status.Ok ? box(i) : null;
        return status;
    }

    /// <summary>
    /// Int128 holds the whole of both long and ulong, so one signed comparison serves all integer
    /// targets. Both bounds are inclusive, and result is 0 on any failure.
    /// </summary>
    public static Status ToInteger(object stored, Int128 min, Int128 max, out Int128 result)
    {
        switch (stored)
        {
            case int v: result = v; break;
            case long v: result = v; break;
            case bool v: result = v ? 1 : 0; break;
            case uint v: result = v; break;
            case ulong v: result = v; break;
            case ushort v: result = v; break;
            case short v: result = v; break;
            case byte v: result = v; break;
            case sbyte v: result = v; break;
            case char v: result = v; break;
            case float v:
                return FromFloating(v, min, max, out result);
            case double v:
                return FromFloating(v, min, max, out result);
            case decimal v:
                {
                    // Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4, the same as
                    // for float and double.
                    var rounded = Math.Round(v, MidpointRounding.ToEven);
                    // A decimal can reach about 7.9e28, and the casts below throw outside the
                    // 64-bit ranges, so such values are turned away first.
                    if (rounded < long.MinValue || rounded > ulong.MaxValue)
                    {
                        result = 0;
                        return Status.Overflow;
                    }

                    // Negative values go through long and the others through ulong, as neither
                    // type covers the full span: -1 does not fit ulong, and 18446744073709551615
                    // does not fit long.
                    result = rounded < 0 ? (Int128)(long)rounded : (Int128)(ulong)rounded;
                    break;
                }

            case string v:
                // Only surrounding spaces and a leading sign are allowed, so "1.5" is Format
                // although the double 1.5 rounds to 2. Text that fits Int128 but not the target,
                // such as "300" for a byte, parses here and becomes Overflow in the check after
                // the switch.
                if (!Int128.TryParse(v, NumberStyles.Integer, Invariant, out result))
                {
                    // Tell an integer that is merely too large from text that is no integer.
                    return BigInteger.TryParse(v, NumberStyles.Integer, Invariant, out _) ? Status.Overflow : Status.Format;
                }

                break;
            case Enum v:
                result = EnumValue(v);
                break;
            default:
                result = 0;
                return Status.Invalid;
        }

        // Floating values do not get here; FromFloating makes its own check.
        if (result < min || result > max)
        {
            result = 0;
            return Status.Overflow;
        }

        return Status.Ok;
    }

    private static Status FromFloating(double value, Int128 min, Int128 max, out Int128 result)
    {
        result = 0;
        // Rounding precedes the range check, so for a byte 255.4 becomes 255 and is accepted,
        // while 255.5 becomes 256 and overflows.
        var rounded = Math.Round(value, MidpointRounding.ToEven);
        // NaN fails both comparisons; the bounds stay well inside Int128.
        if (!(rounded >= -1e38 && rounded <= 1e38))
        {
            return Status.Overflow;
        }

        // The bounds are compared as Int128, not as double. The double 9223372036854775808 equals
        // long.MaxValue once that is converted to double, but here it is seen to be one too large.
        var i = (Int128)rounded;
        if (i < min || i > max)
        {
            return Status.Overflow;
        }

        result = i;
        return Status.Ok;
    }

    /// <summary>
    /// Enums based on ulong need their own arm because ToInt64 throws above long.MaxValue; the rest
    /// use ToInt64, which keeps negative members.
    /// </summary>
    private static Int128 EnumValue(Enum value) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) switch
        {
            TypeCode.UInt64 => Convert.ToUInt64(value, Invariant),
            _ => Convert.ToInt64(value, Invariant),
        };

    /// <summary>
    /// Any non-zero number is true, without rounding: 0.5 is true here although ToInteger makes it
    /// 0, and NaN is true as it differs from 0.
    /// </summary>
    public static Status ToBoolean(object stored, out bool result)
    {
        switch (stored)
        {
            case bool v: result = v; return Status.Ok;
            case int v: result = v != 0; return Status.Ok;
            case long v: result = v != 0; return Status.Ok;
            case uint v: result = v != 0; return Status.Ok;
            case ulong v: result = v != 0; return Status.Ok;
            case ushort v: result = v != 0; return Status.Ok;
            case short v: result = v != 0; return Status.Ok;
            case byte v: result = v != 0; return Status.Ok;
            case sbyte v: result = v != 0; return Status.Ok;
            case char v: result = v != 0; return Status.Ok;
            case float v: result = v != 0; return Status.Ok;
            case double v: result = v != 0; return Status.Ok;
            case decimal v: result = v != 0; return Status.Ok;
            case Enum v: result = EnumValue(v) != 0; return Status.Ok;
            case string v:
                // Accepts the words true and false in any letter case; numeric text such as "1" is
                // Format, unlike the number 1.
                return bool.TryParse(v, out result) ? Status.Ok : Status.Format;
            default:
                result = false;
                return Status.Invalid;
        }
    }

    public static Status ToSingle(object stored, out float result)
    {
        switch (stored)
        {
            case float v: result = v; return Status.Ok;
            // The narrowing does not throw or report Overflow: 1e300 becomes infinity with status
            // Ok.
            case double v: result = (float)v; return Status.Ok;
            case int v: result = v; return Status.Ok;
            // Large integers are rounded to the nearest float, so 16777217 becomes 16777216, still
            // with status Ok.
            case long v: result = v; return Status.Ok;
            case uint v: result = v; return Status.Ok;
            case ulong v: result = v; return Status.Ok;
            case ushort v: result = v; return Status.Ok;
            case short v: result = v; return Status.Ok;
            case byte v: result = v; return Status.Ok;
            case sbyte v: result = v; return Status.Ok;
            case char v: result = v; return Status.Ok;
            case bool v: result = v ? 1 : 0; return Status.Ok;
            case decimal v: result = (float)v; return Status.Ok;
            case Enum v: result = (float)EnumValue(v); return Status.Ok;
            case string v:
                return float.TryParse(v, FloatStyles, Invariant, out result) ? Status.Ok : Status.Format;
            default:
                result = 0;
                return Status.Invalid;
        }
    }

    public static Status ToDouble(object stored, out double result)
    {
        switch (stored)
        {
            case double v: result = v; return Status.Ok;
            // Widening keeps the float's exact binary value, so 0.1f shows up as
            // 0.10000000149011612.
            case float v: result = v; return Status.Ok;
            case int v: result = v; return Status.Ok;
            case long v: result = v; return Status.Ok;
            case uint v: result = v; return Status.Ok;
            case ulong v: result = v; return Status.Ok;
            case ushort v: result = v; return Status.Ok;
            case short v: result = v; return Status.Ok;
            case byte v: result = v; return Status.Ok;
            case sbyte v: result = v; return Status.Ok;
            case char v: result = v; return Status.Ok;
            case bool v: result = v ? 1 : 0; return Status.Ok;
            case decimal v: result = (double)v; return Status.Ok;
            case Enum v: result = (double)EnumValue(v); return Status.Ok;
            case string v:
                return double.TryParse(v, FloatStyles, Invariant, out result) ? Status.Ok : Status.Format;
            default:
                result = 0;
                return Status.Invalid;
        }
    }

    /// <summary>
    /// A stored decimal does not get this far, because TryConvertTo, the one caller, returns
    /// matching types first. That matters since the default branch would round it to a whole
    /// number.
    /// </summary>
    private static Status ToDecimal(object stored, out decimal result)
    {
        result = 0;
        try
        {
            switch (stored)
            {
                case string v:
                    // TryParse does not tell bad text from a number too large for a decimal, so
                    // both are Format.
                    return decimal.TryParse(v, FloatStyles, Invariant, out result) ? Status.Ok : Status.Format;
                case float v:
                    if (!float.IsFinite(v))
                    {
                        return Status.Overflow;
                    }

                    result = (decimal)v;
                    return Status.Ok;
                case double v:
                    if (!double.IsFinite(v))
                    {
                        return Status.Overflow;
                    }

                    // A finite double may still exceed the decimal range: 1e30 throws here, and
                    // the catch below turns that into Overflow.
                    result = (decimal)v;
                    return Status.Ok;
                case bool v:
                    result = v ? 1 : 0;
                    return Status.Ok;
                default:
                    // Covers the integer types, char and enums. The bounds span long and ulong
                    // together, so the values fit and convert to decimal exactly.
                    var status = ToInteger(stored, long.MinValue, ulong.MaxValue, out var i);
                    if (status == Status.Ok)
                    {
                        result = (decimal)i;
                    }

                    return status;
            }
        }
        catch (OverflowException)
        {
            return Status.Overflow;
        }
    }

    /// <summary>Invariant text of a scalar; lists, maps and byte arrays have none.</summary>
    public static Status ToText(object stored, out string? result)
    {
        switch (stored)
        {
            case string v: result = v; return Status.Ok;
            // These spellings are ones ToBoolean can parse back.
            case bool v: result = v ? "True" : "False"; return Status.Ok;
            case int v: result = v.ToString(Invariant); return Status.Ok;
            case long v: result = v.ToString(Invariant); return Status.Ok;
            case float v: result = v.ToString(Invariant); return Status.Ok;
            case double v: result = v.ToString(Invariant); return Status.Ok;
            case uint v: result = v.ToString(Invariant); return Status.Ok;
            case ulong v: result = v.ToString(Invariant); return Status.Ok;
            case ushort v: result = v.ToString(Invariant); return Status.Ok;
            case short v: result = v.ToString(Invariant); return Status.Ok;
            case byte v: result = v.ToString(Invariant); return Status.Ok;
            case sbyte v: result = v.ToString(Invariant); return Status.Ok;
            case decimal v: result = v.ToString(Invariant); return Status.Ok;
            // Gives the character itself, not its code: 'A' becomes "A" here but 65 in ToInteger.
            case char v: result = v.ToString(); return Status.Ok;
            // Writes the number rather than the member name, which is the form the enum conversion
            // in TryConvertTo can read back.
            case Enum v: result = EnumValue(v).ToString(Invariant); return Status.Ok;
            default:
                result = null;
                return Status.Invalid;
        }
    }

    /// <summary>Raises the conversion failure the way the framework's converters do.</summary>
    public static Exception Failure(Status status, object value, Type target) => status switch
    {
        Status.Format => new FormatException($"A value of type {value.GetType().FullName} is not in a valid format for {target.FullName}."),
        Status.Overflow => new OverflowException($"A value of type {value.GetType().FullName} is out of the range of {target.FullName}."),
        _ => new InvalidCastException($"A value of type {value.GetType().FullName} cannot be converted to {target.FullName}."),
    };

    /// <summary>
    /// A string is enumerable by character, so it is excluded to count as a scalar; a byte array
    /// still counts as a collection.
    /// </summary>
    public static bool IsCollection(object value) => value is IEnumerable and not string;
}
