/*
 * Turns a decoded value tree into one string, so that results of two implementations can be
 * compared as text. The public method creates the builder and the private overload appends to it,
 * calling itself for map entries and list items.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Backend.Tests.Client;

/// <summary>A kind-insensitive rendering of decoded values, to compare our reader and writer with another implementation.</summary>
internal static class Interop
{
    public static string Render(object? value)
    {
        var builder = new StringBuilder();
        Render(builder, value);
        return builder.ToString();
    }

    private static void Render(StringBuilder b, object? value)
    {
        switch (value)
        {
            case null: b.Append("nil"); break;
            case bool v: b.Append(v ? "true" : "false"); break;
            // Raw bits avoid rounding and culture, and keep 0 apart from -0. Single and double
            // stay distinct: 1.0f gives "f32:1065353216".
            case float v: b.Append("f32:").Append(BitConverter.SingleToInt32Bits(v)); break;
            case double v: b.Append("f64:").Append(BitConverter.DoubleToInt64Bits(v)); break;
            // Hex keeps brackets or commas inside a string from looking like structure: "a"
            // becomes "s:61". This case must precede IEnumerable, which strings also implement.
            case string v: b.Append("s:").Append(Convert.ToHexString(Encoding.UTF8.GetBytes(v))); break;
            case byte[] v: b.Append("b:").Append(Convert.ToHexString(v)); break;
            // Integer width is dropped on purpose of comparison, so a byte 5 and a long 5 both
            // give "i:5".
            case sbyte or byte or short or ushort or int or uint or long:
                b.Append("i:").Append(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // Handled apart because values above long.MaxValue would overflow in Convert.ToInt64.
            case ulong v: b.Append("i:").Append(v); break;
            // Must come before IEnumerable, which dictionaries also implement. Entries keep
            // enumeration order, so maps with equal content in another order render differently.
            case IDictionary map:
                b.Append('{');
                foreach (DictionaryEntry entry in map)
                {
                    Render(b, entry.Key);
                    b.Append('=');
                    Render(b, entry.Value);
                    b.Append(',');
                }

                b.Append('}');
                break;
            case IEnumerable items:
                b.Append('[');
                foreach (var item in items)
                {
                    Render(b, item);
                    b.Append(',');
                }

                b.Append(']');
                break;
            default:
                // An unexpected type leaves its name in the text, so the comparison shows it
                // instead of throwing.
                b.Append("?").Append(value.GetType().Name);
                break;
        }
    }
}
