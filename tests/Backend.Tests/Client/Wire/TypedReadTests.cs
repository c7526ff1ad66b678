/*
 * Fixes the rules by which TavrixObject turns loosely typed stored values into the type a caller
 * asks for, and how the object behaves as a map. Typed reads go through TryGetValue, which reports
 * success, or SafeGetValue, which returns the caller's default when the conversion is refused;
 * SafeGetString has its own rules for text. Most cases store one value under the key "k" through
 * the With helper and read it back. The last tests cover key order, copying, disposal and content
 * comparison.
 */
using Backend.Client;

namespace Backend.Tests.Client;

public class TypedReadTests
{
    private enum Colour
    {
        Red = 1,
        Green = 2,
    }

    /// <summary>
    /// The static type is object, so the value is boxed with its exact runtime type, and that type
    /// selects the conversion being tested.
    /// </summary>
    private static TavrixObject With(object? value) => new() { ["k"] = value };

    /// <summary>
    /// Pairs a stored value with the int expected from a read whose default is 99, so 99 means the
    /// conversion was refused. Text must be a whole number, with an optional sign and outer spaces:
    /// " -3 " passes, while "12.0", "1,000" and "1e3" do not. Fractions round half to even, so 2.5
    /// gives 2 and 3.5 gives 4. 1L &lt;&lt; 31 is 2,147,483,648, one above int.MaxValue, and is
    /// refused rather than wrapped.
    /// </summary>
    public static TheoryData<object?, int> IntReads => new()
    {
        { 12, 12 },
        { 5L, 5 },
        { "12", 12 },
        { " 12 ", 12 },
        { " -3 ", -3 },
        { "+7", 7 },
        { "1.5", 99 },
        { "12.0", 99 },
        { "1,000", 99 },
        { "1e3", 99 },
        { 2.5f, 2 },
        { 3.5f, 4 },
        { -2.5, -2 },
        { 2.4999, 2 },
        { 1L << 31, 99 },
        { 3_000_000_000u, 99 },
        { (ushort)5, 5 },
        { (uint)7, 7 },
        { (ulong)9, 9 },
        { true, 1 },
        { false, 0 },
        { null, 99 },
        { double.NaN, 99 },
        { 1e20, 99 },
        { "99999999999", 99 },
        { "abc", 99 },
        { new byte[] { 1 }, 99 },
        { new List<object?> { 1 }, 99 },
        { Colour.Green, 2 },
    };

    [Theory]
    [MemberData(nameof(IntReads))]
    public void SafeGetValue_int_follows_the_conversion_rules(object? stored, int expected) =>
        Assert.Equal(expected, With(stored).SafeGetValue("k", 99));

    [Fact]
    public void Missing_key_gives_the_default_and_false()
    {
        var o = new TavrixObject();
        Assert.Equal(5, o.SafeGetValue("missing", 5));
        Assert.False(o.TryGetValue("missing", out int value));
        Assert.Equal(0, value);
        Assert.Null(o["missing"]);
    }

    /// <summary>
    /// A number is true when it is not zero, which makes NaN true. Text counts only as true or
    /// false, in any case and with outer spaces, so the string "1" fails although the integer 1
    /// succeeds.
    /// </summary>
    public static TheoryData<object?, bool, bool> BoolReads => new()
    {
        // stored, expected success, expected value
        { true, true, true },
        { 1, true, true },
        { 2, true, true },
        { 0L, true, false },
        { 0.0f, true, false },
        { double.NaN, true, true },
        { "TRUE", true, true },
        { " false ", true, false },
        { "1", false, false },
        { "yes", false, false },
        { null, false, false },
        { new TavrixObject(), false, false },
    };

    [Theory]
    [MemberData(nameof(BoolReads))]
    public void TryGetValue_bool(object? stored, bool ok, bool expected)
    {
        Assert.Equal(ok, With(stored).TryGetValue("k", out bool value));
        // After a failed read the out value must be false, which is why the failing rows expect
        // false.
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Float text accepts group separators, and their position is not checked: "1,5" loses its
    /// comma and reads as 15. A double too large for float becomes infinity and still succeeds.
    /// 16,777,217 is 2^24 + 1, which float can't hold, so it rounds to 16,777,216.
    /// </summary>
    public static TheoryData<object?, bool, float> FloatReads => new()
    {
        { 1.5f, true, 1.5f },
        { 0.1, true, 0.1f },
        { "1.5", true, 1.5f },
        { "1,5", true, 15f },
        { "1,000.5", true, 1000.5f },
        { "-2e3", true, -2000f },
        { "NaN", true, float.NaN },
        { "-Infinity", true, float.NegativeInfinity },
        { 1e300, true, float.PositiveInfinity },
        { 7, true, 7f },
        { 16_777_217L, true, 16_777_216f },
        { true, true, 1f },
        { "1.5x", false, 0f },
        { "", false, 0f },
        { new List<object?>(), false, 0f },
    };

    [Theory]
    [MemberData(nameof(FloatReads))]
    public void TryGetValue_float(object? stored, bool ok, float expected)
    {
        Assert.Equal(ok, With(stored).TryGetValue("k", out float value));
        // Equality goes through Equals, under which NaN matches NaN, so the NaN row can pass.
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Long_reads_take_wider_values_and_reject_out_of_range()
    {
        Assert.Equal(1L << 40, With(1L << 40).SafeGetValue("k", 0L));
        // 3,000,000,000 doesn't fit an int but fits a long, so the same stored uint that an int
        // read refuses is accepted here.
        Assert.Equal(3_000_000_000L, With(3_000_000_000u).SafeGetValue("k", 0L));
        Assert.Equal(-1L, With(ulong.MaxValue).SafeGetValue("k", -1L));
        Assert.Equal(long.MaxValue, With(long.MaxValue.ToString()).SafeGetValue("k", 0L));
        // 9.3e18 lies just above long.MaxValue, about 9.22e18, so the default comes back.
        Assert.Equal(-1L, With(9.3e18).SafeGetValue("k", -1L));
    }

    [Fact]
    public void Text_reads()
    {
        Assert.True(With(42).TryGetValue("k", out string? fromInt));
        Assert.Equal("42", fromInt);
        // The default "x" differs from the expected text, so falling back to it would fail the
        // check.
        Assert.Equal("True", With(true).SafeGetValue<string?>("k", "x"));
        Assert.Equal("1.5", With(1.5f).SafeGetValue<string?>("k", "x"));
        Assert.Equal("-7", With(-7L).SafeGetValue<string?>("k", "x"));
        // A typed string read refuses a container, whereas SafeGetString describes it by its type
        // name.
        Assert.False(With(new TavrixObject()).TryGetValue("k", out string? _));

        // A stored null is a hit for reference types, not for value types.
        var withNull = With(null);
        Assert.True(withNull.TryGetValue("k", out string? nullText));
        Assert.Null(nullText);
        Assert.Null(withNull.SafeGetValue<string?>("k", "x"));
        Assert.False(withNull.TryGetValue("k", out int _));
    }

    /// <summary>
    /// Container reads return the stored instance and convert nothing: a plain Dictionary is not
    /// accepted as a TavrixObject, even though both map strings to objects. Reading as object
    /// accepts a value of another kind unchanged.
    /// </summary>
    [Fact]
    public void Object_reads_take_only_the_exact_kind()
    {
        var nested = new TavrixObject { ["a"] = 1 };
        Assert.Same(nested, With(nested).SafeGetValue<TavrixObject?>("k", null));
        Assert.Null(With(new Dictionary<string, object?>()).SafeGetValue<TavrixObject?>("k", null));
        Assert.Null(With(5).SafeGetValue<TavrixObject?>("k", null));
        var list = new List<object?> { 1 };
        Assert.Same(list, With(list).SafeGetValue<List<object?>?>("k", null));
        Assert.True(With(3.5).TryGetValue("k", out object? any));
        Assert.Equal(3.5, any);
    }

    [Fact]
    public void Other_value_types_and_enums_convert()
    {
        // The default is Red, so getting Green proves that the stored 2 was converted to the enum.
        Assert.Equal(Colour.Green, With(2).SafeGetValue("k", Colour.Red));
        Assert.Equal((ushort)65535, With(65535).SafeGetValue("k", (ushort)0));
        Assert.Equal((byte)0, With(256).SafeGetValue("k", (byte)0));
        Assert.Equal((short)-3, With("-3").SafeGetValue("k", (short)0));
        Assert.Equal(12.5m, With("12.5").SafeGetValue("k", 0m));
        Assert.Equal(4, With(4L).SafeGetValue<int?>("k", null));
        Assert.Null(With(null).SafeGetValue<int?>("k", null));
    }

    /// <summary>
    /// A stored null reads as an empty string, not as the default, because the key is present. -1L
    /// &lt;&lt; 40 is minus 2^40, which is -1,099,511,627,776.
    /// </summary>
    public static TheoryData<object?, string?> StringReads => new()
    {
        { null, "" },
        { true, "True" },
        { false, "False" },
        { 12, "12" },
        { -1L << 40, "-1099511627776" },
        { 0.5, "0.5" },
        { "text", "text" },
    };

    [Theory]
    [MemberData(nameof(StringReads))]
    public void SafeGetString(object? stored, string? expected) =>
        Assert.Equal(expected, With(stored).SafeGetString("k", "default"));

    /// <summary>
    /// Text of a container must not reveal its contents, since such strings can end up in logs or
    /// messages. Only an absent key yields the default "d".
    /// </summary>
    [Fact]
    public void SafeGetString_of_containers_names_the_type_only()
    {
        var text = With(new TavrixObject { ["password"] = "hunter2" }).SafeGetString("k", "d");
        Assert.DoesNotContain("hunter2", text);
        Assert.Contains("TavrixObject", text);
        Assert.Equal("d", new TavrixObject().SafeGetString("k", "d"));
        var listText = With(new List<object?> { "secret" }).SafeGetString("k", "d");
        Assert.StartsWith("System.Collections.Generic.List`1", listText);
        Assert.DoesNotContain("secret", listText);
    }

    [Fact]
    public void Static_forms_read_any_string_keyed_map()
    {
        IDictionary<string, object?> map = new Dictionary<string, object?> { ["n"] = "8", ["s"] = 3 };
        Assert.Equal(8, TavrixObject.SafeGetValue(map, "n", 0));
        Assert.True(TavrixObject.TryGetValue(map, "n", out long n));
        Assert.Equal(8L, n);
        Assert.Equal("3", TavrixObject.SafeGetString(map, "s", null));
        Assert.Null(TavrixObject.SafeGetString(map, "none", null));
        // A null map behaves like one without the key and gives the default.
        Assert.Equal(1, TavrixObject.SafeGetValue(null, "n", 1));
    }

    [Fact]
    public void Conversion_is_culture_independent()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma for decimals and a dot for groups, so parsing with the current
            // culture would read "1.5" as 15, and formatting would write "1,5".
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(1.5f, With("1.5").SafeGetValue("k", 0f));
            Assert.Equal("1.5", With(1.5).SafeGetString("k", ""));
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when an assertion
            // fails, or later tests on that thread would inherit it.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Indexer_adds_replaces_and_add_rejects_duplicates()
    {
        var o = new TavrixObject { ["a"] = 1 };
        o["a"] = 2;
        o["b"] = 3;
        Assert.Equal(2, o["a"]);
        // Add throws on an existing key, while the indexer replaces its value.
        Assert.Throws<ArgumentException>(() => o.Add("a", 4));
        Assert.Equal(["a", "b"], o.Keys);
    }

    [Fact]
    public void Copy_constructor_copies_entries()
    {
        var source = new Dictionary<string, object?> { ["x"] = 1 };
        var copy = new TavrixObject(source);
        copy["y"] = 2;
        Assert.Single(source);
        Assert.Equal(2, copy.Count);
    }

    /// <summary>
    /// A plain Dictionary reuses the slot freed by a removal and would list c, d, b. The expected
    /// c, b, d needs the order to be tracked explicitly.
    /// </summary>
    [Fact]
    public void Keys_keep_insertion_order_after_removal()
    {
        var o = new TavrixObject { ["c"] = 1, ["a"] = 2, ["b"] = 3 };
        o.Remove("a");
        o["d"] = 4;
        Assert.Equal(["c", "b", "d"], o.Keys);
    }

    /// <summary>
    /// Disposal empties objects held directly as values, but does not go into lists, so listed
    /// keeps its entry. The disposed object remains usable as an empty map.
    /// </summary>
    [Fact]
    public void Dispose_empties_nested_objects_but_not_lists()
    {
        var inner = new TavrixObject { ["x"] = 1 };
        var listed = new TavrixObject { ["y"] = 2 };
        var list = new List<object?> { listed };
        var outer = new TavrixObject { ["inner"] = inner, ["list"] = list };
        outer.Dispose();
        Assert.Empty(outer);
        Assert.Empty(inner);
        Assert.Single(listed);
        Assert.Single(list);
        outer["again"] = 1;
        Assert.Single(outer);
    }

    /// <summary>
    /// The object is its own value, so a disposal that recursed into values before dropping its
    /// entries would never end.
    /// </summary>
    [Fact]
    public void Dispose_of_an_object_holding_itself_terminates()
    {
        var o = new TavrixObject();
        o["self"] = o;
        o.Dispose();
        Assert.Empty(o);
    }

    /// <summary>
    /// Entry order doesn't matter, but values must be equal under Equals: a boxed int 1 differs
    /// from a boxed long 1, and two lists with the same items differ unless they are the same
    /// instance.
    /// </summary>
    [Fact]
    public void ContentEquals_cases()
    {
        var a = new TavrixObject { ["x"] = 1, ["y"] = "t" };
        var b = new TavrixObject { ["y"] = "t", ["x"] = 1 };
        Assert.True(TavrixObject.ContentEquals(a, b));
        Assert.True(TavrixObject.ContentEquals(a, a));
        Assert.False(TavrixObject.ContentEquals(a, null));
        Assert.False(TavrixObject.ContentEquals(new TavrixObject { ["x"] = 1 }, new TavrixObject { ["x"] = 1L }));
        Assert.False(TavrixObject.ContentEquals(
            new TavrixObject { ["l"] = new List<object?> { 1 } },
            new TavrixObject { ["l"] = new List<object?> { 1 } }));
        var shared = new List<object?> { 1 };
        Assert.True(TavrixObject.ContentEquals(new TavrixObject { ["l"] = shared }, new TavrixObject { ["l"] = shared }));
        // The counts and values match here and only the key differs, so comparing sizes or values
        // alone would not be enough.
        Assert.False(TavrixObject.ContentEquals(new TavrixObject { ["x"] = 1 }, new TavrixObject { ["z"] = 1 }));
        Assert.True(TavrixObject.ContentEquals(new TavrixObject { ["n"] = null }, new TavrixObject { ["n"] = null }));
    }
}
