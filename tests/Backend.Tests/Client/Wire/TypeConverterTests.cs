/*
 * Pins down TypeConverter, which throws when a value can't be converted instead of returning a
 * fallback. Convert builds a new typed list from an untyped one, while ConvertToList returns the
 * same instance when it already has the requested type.
 */
using Backend.Client;

namespace Backend.Tests.Client;

public class TypeConverterTests
{
    [Fact]
    public void Converts_lists_into_new_typed_lists()
    {
        // 3.6 rounds to 4 rather than being cut to 3. The checks on source show that the input
        // list keeps its count and its string item.
        var source = new List<object?> { 1, "2", 3.6 };
        var result = TypeConverter.Convert<List<int>>(source);
        Assert.Equal([1, 2, 4], result);
        Assert.Equal(3, source.Count);
        Assert.Equal("2", source[1]);
    }

    [Fact]
    public void A_bad_item_fails_the_whole_list() =>
        Assert.Throws<FormatException>(() => TypeConverter.Convert<List<int>>(new List<object?> { 1, "x" }));

    [Fact]
    public void Raises_instead_of_defaulting()
    {
        // Null does not throw: it gives the type's default, here 0.
        Assert.Equal(0, TypeConverter.Convert<int>(null));
        Assert.Throws<FormatException>(() => TypeConverter.Convert<int>("abc"));
        // 1L << 40 is 1,099,511,627,776, far above int.MaxValue. An unchecked cast would keep the
        // low 32 bits and give 0, so the range check is what raises the error.
        Assert.Throws<OverflowException>(() => TypeConverter.Convert<int>(1L << 40));
        Assert.Throws<OverflowException>(() => TypeConverter.Convert<int>("99999999999"));
        Assert.Throws<InvalidCastException>(() => TypeConverter.Convert<int>(new TavrixObject()));
    }

    [Fact]
    public void Same_type_and_object_pass_through()
    {
        var o = new TavrixObject();
        Assert.Same(o, TypeConverter.Convert<TavrixObject>(o));
        Assert.Same(o, TypeConverter.Convert<object>(o));
        Assert.Equal(2.5f, TypeConverter.Convert<float>("2.5"));
        Assert.Equal("7", TypeConverter.Convert<string>(7));
        Assert.Equal(3L, TypeConverter.Convert<long>((ushort)3));
    }

    [Fact]
    public void ConvertToList_keeps_a_list_of_the_requested_type_and_handles_interfaces()
    {
        var ints = new List<int> { 1 };
        Assert.Same(ints, TypeConverter.ConvertToList<List<int>>(ints));
        Assert.Null(TypeConverter.ConvertToList<List<int>>(null));
        // An interface can't be instantiated, so a concrete list has to be built for IList<long>.
        // The source may also be an array.
        Assert.Equal([1L, 2L], TypeConverter.ConvertToList<IList<long>>(new object[] { 1, "2" })!);
        Assert.Equal(["1", "True"], TypeConverter.ConvertToList<List<string>>(new List<object?> { 1, true })!);
    }
}
