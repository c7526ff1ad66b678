/*
 * Checks how the Game.Api data types are read from a TavrixObject map and written back to one.
 * Reflection collects the types, and the theories run over their names: Find gets the type, Parse
 * builds it from a map, Convert writes it out and WireRoundTrip sends the map through MessagePack.
 * Fill and Sample make objects with known values for the round trip. The facts with hand-written
 * maps fix the conversion rules for ids, list elements and nested objects, including which bad
 * input gives a default and which throws.
 */
using System.Collections;
using System.Reflection;
using Backend.Client;
using Game.Api;

namespace Game.Tests.Api;

public class MessageDataTypeTests
{
    /// <summary>
    /// A new convertible class in the Game.Api namespace joins the theories by itself, and the
    /// count of 49 below must then change with it. Ordinal sorting keeps the order the same under
    /// every culture.
    /// </summary>
    private static readonly Type[] DataTypes = typeof(UserOut).Assembly.GetTypes()
        .Where(t => t.Namespace == "Game.Api" && t.IsClass && typeof(ITavrixObjectConvertable).IsAssignableFrom(t))
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>
    /// Passes names instead of Type objects, so each type is a test case with a readable name. Find
    /// uses Single, so two types of the same name would make it throw.
    /// </summary>
    public static TheoryData<string> TypeNames()
    {
        var data = new TheoryData<string>();
        foreach (var type in DataTypes) data.Add(type.Name);
        return data;
    }

    private static Type Find(string name) => DataTypes.Single(t => t.Name == name);

    private static FieldInfo[] Fields(Type type) => type.GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// The data goes in as one constructor argument even when it is null, because its declared type
    /// is not an object array. A null therefore still selects the one-argument constructor and not
    /// the empty one.
    /// </summary>
    private static object Parse(Type type, TavrixObject? data) => Activator.CreateInstance(type, data)!;

    private static TavrixObject Convert(object item) => ((ITavrixObjectConvertable)item).ConvertToTavrixObject();

    /// <summary>
    /// After this trip nested data objects have become plain maps, which is the form the
    /// constructors can read.
    /// </summary>
    private static object? WireRoundTrip(TavrixObject map)
    {
        var bytes = new MessagePackSerializer().Serialize(map).ToArray();
        return MessagePackDeserializer.Parse(bytes);
    }

    [Fact]
    public void There_are_49_types_each_with_public_fields_only()
    {
        Assert.Equal(49, DataTypes.Length);
        foreach (var type in DataTypes)
        {
            // The other tests look at fields only, so a declared public property would escape
            // them. The constructors checked next are the ones Fill and Parse call.
            Assert.Empty(type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly));
            Assert.NotNull(type.GetConstructor(Type.EmptyTypes));
            Assert.NotNull(type.GetConstructor([typeof(TavrixObject)]));
            Assert.Contains(type.GetMethods(BindingFlags.Public | BindingFlags.Static), m => m.Name == "op_Implicit" && m.ReturnType == type);
        }
    }

    [Theory]
    [MemberData(nameof(TypeNames))]
    public void Null_data_leaves_every_field_at_its_default(string name)
    {
        var type = Find(name);
        var parsed = Parse(type, null);
        foreach (var field in Fields(type))
        {
            var value = field.GetValue(parsed);
            // With no map at all, strings, lists and nested objects stay null. An empty map gives
            // a different result, as the next test shows.
            if (field.FieldType.IsValueType) Assert.Equal(Activator.CreateInstance(field.FieldType), value);
            else Assert.Null(value);
        }

        // The first null is the missing target of a static method, the second the value to
        // convert. Converting null must give an object with defaults, not null.
        var implicitNull = type.GetMethods(BindingFlags.Public | BindingFlags.Static).Single(m => m.Name == "op_Implicit").Invoke(null, [null]);
        Assert.NotNull(implicitNull);
    }

    [Theory]
    [MemberData(nameof(TypeNames))]
    public void Empty_data_gives_empty_text_empty_lists_and_default_nested_objects(string name)
    {
        var type = Find(name);
        var parsed = Parse(type, new TavrixObject());
        foreach (var field in Fields(type))
        {
            var value = field.GetValue(parsed);
            var kind = field.FieldType;
            // string and object are tested first because both are reference types and would
            // otherwise reach the NotNull branch, where the null of an object field would fail.
            if (kind == typeof(string)) Assert.Equal("", value);
            else if (kind == typeof(object)) Assert.Null(value);
            else if (typeof(IList).IsAssignableFrom(kind)) Assert.Empty((IList)value!);
            else if (!kind.IsValueType) Assert.NotNull(value);
            else Assert.Equal(Activator.CreateInstance(kind), value);
        }
    }

    [Theory]
    [MemberData(nameof(TypeNames))]
    public void Default_object_converts_with_every_key_in_declared_order(string name)
    {
        var type = Find(name);
        var map = Convert(Activator.CreateInstance(type)!);
        var fields = Fields(type);
        // Compares names and order together, so a key that is missing, extra or moved fails here.
        // The order expected is the one reflection returns the fields in.
        Assert.Equal(fields.Select(f => f.Name), map.Keys);
        foreach (var field in fields)
        {
            // A string that was never set is written as empty text, while unset lists, nested
            // objects and object fields keep their key with a null value.
            if (field.FieldType == typeof(string)) Assert.Equal("", map[field.Name]);
            else if (!field.FieldType.IsValueType) Assert.Null(map[field.Name]);
        }
    }

    [Theory]
    [MemberData(nameof(TypeNames))]
    public void Filled_object_survives_the_wire_round_trip(string name)
    {
        var type = Find(name);
        var sample = Fill(type, 1);
        var decoded = Assert.IsType<TavrixObject>(WireRoundTrip(Convert(sample)));
        var parsed = Parse(type, decoded);
        // The two sides are different instances, so they are compared as JSON text, which also
        // covers the values inside lists and nested objects.
        Assert.Equal(Convert(sample).ToJSONString(), Convert(parsed).ToJSONString());
    }

    [Theory]
    [MemberData(nameof(TypeNames))]
    public void Wrong_typed_scalars_fall_back_to_defaults(string name)
    {
        var type = Find(name);
        var data = new TavrixObject();
        foreach (var field in Fields(type))
        {
            // A nested map where a scalar, list or nested object is expected.
            data[field.Name] = field.FieldType == typeof(object) ? 5 : new TavrixObject { ["x"] = 1 };
        }

        var parsed = Parse(type, data);
        foreach (var field in Fields(type))
        {
            var value = field.GetValue(parsed);
            var kind = field.FieldType;
            // Numbers and bools fall back to zero and false, but a string field takes the text
            // form of whatever it is given, here the map's type name. Nested object fields have no
            // branch because a map is valid input for them.
            if (kind == typeof(int)) Assert.Equal(0, value);
            else if (kind == typeof(float)) Assert.Equal(0f, value);
            else if (kind == typeof(bool)) Assert.Equal(false, value);
            else if (kind == typeof(string)) Assert.StartsWith("Backend.Client.TavrixObject", (string)value!);
            else if (kind == typeof(object)) Assert.Equal(5, value);
            else if (typeof(IList).IsAssignableFrom(kind)) Assert.Empty((IList)value!);
        }
    }

    [Theory]
    [InlineData(42)]
    [InlineData(42L)]
    [InlineData("42")]
    [InlineData(" 42 ")]
    [InlineData(42.0)]
    public void Room_user_ids_read_as_numbers_or_decimal_text(object id)
    {
        // The same id must read alike from an int, a long, a double and text with or without
        // spaces around it, in each of the three user types.
        var data = new TavrixObject { ["id"] = id };
        Assert.Equal(42, new UserOut(data).id);
        Assert.Equal(42, new RoomJoinUser(data).id);
        Assert.Equal(42, new UserFinish(data).id);
    }

    [Fact]
    public void User_id_that_is_no_number_reads_zero()
    {
        // Text that is not a number gives 0 here without an exception, whereas the same kind of
        // text inside an integer list throws.
        Assert.Equal(0, new UserOut(new TavrixObject { ["id"] = "abc" }).id);
        Assert.Equal(0, new UserOut(new TavrixObject { ["id"] = null }).id);
    }

    [Theory]
    [InlineData(7)]
    [InlineData("text")]
    [InlineData(true)]
    public void List_key_holding_a_single_value_gives_an_empty_list(object value)
    {
        // A lone value is not wrapped into a list: 7 gives an empty list, not one holding 7.
        var user = new UserOut(new TavrixObject { ["foundPolys"] = value, ["roundStars"] = value, ["hits"] = value });
        Assert.Empty(user.foundPolys!);
        Assert.Empty(user.roundStars!);
        Assert.Empty(user.hits!);
    }

    [Fact]
    public void Null_element_of_a_data_type_list_gives_a_default_item()
    {
        var finish = new GameFinishReturnType(new TavrixObject
        {
            ["users"] = new List<object?> { new TavrixObject { ["id"] = 3, ["score"] = 9 }, null },
        });
        // The null keeps its place as a default item, so the positions of the other elements do
        // not shift.
        Assert.Equal(2, finish.users!.Count);
        Assert.Equal(9, finish.users[0].score);
        Assert.Equal(0, finish.users[1].id);
    }

    [Fact]
    public void Number_element_of_a_data_type_list_fails_after_the_earlier_fields()
    {
        var data = new TavrixObject
        {
            ["errorCode"] = "ok",
            ["users"] = new List<object?> { 5 },
            ["time"] = 12,
        };
        // Null is accepted as an element but 5 is neither null nor a map. The exception leaves the
        // constructor, so the caller gets no object at all.
        Assert.Throws<InvalidCastException>(() => new GameFinishReturnType(data));
    }

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Null counts as 0 and
    /// true as 1.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData("7", 7)]
    [InlineData(null, 0)]
    [InlineData(true, 1)]
    public void Integer_list_elements_convert(object? element, int expected)
    {
        var episode = new Episode(new TavrixObject { ["starsArray"] = new List<object?> { element } });
        Assert.Equal([expected], episode.starsArray!);
    }

    /// <summary>
    /// One value is not a number and the other is too large for an int. ThrowsAny is used because
    /// the two need not fail with the same exception type.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData(1e12)]
    public void Integer_list_element_that_does_not_convert_fails(object element)
    {
        var data = new TavrixObject { ["starsArray"] = new List<object?> { element } };
        Assert.ThrowsAny<Exception>(() => new Episode(data));
    }

    /// <summary>
    /// A map in place of a single int field quietly reads as 0, but as a list element it throws.
    /// </summary>
    [Fact]
    public void Integer_list_element_that_is_a_map_fails()
    {
        var data = new TavrixObject { ["starsArray"] = new List<object?> { new TavrixObject() } };
        Assert.Throws<InvalidCastException>(() => new Episode(data));
    }

    [Fact]
    public void Float_list_takes_integers_and_bool_list_takes_numbers()
    {
        // Elements are converted one by one, so a list may mix types: 2 becomes 2f and the text
        // "0.25" becomes 0.25f. For bools, 0 and null give false and 1 gives true.
        var polygon = new Polygon(new TavrixObject { ["path"] = new List<object?> { 2, 1.5, "0.25" } });
        Assert.Equal([2f, 1.5f, 0.25f], polygon.path!);
        var user = new UserOut(new TavrixObject { ["hits"] = new List<object?> { 0, 1, true, null } });
        Assert.Equal([false, true, true, false], user.hits!);
    }

    [Theory]
    [InlineData("text")]
    [InlineData(3)]
    [InlineData(null)]
    public void Nested_object_that_is_not_a_map_has_defaults(object? value)
    {
        var hint = new GameHintReturnType(new TavrixObject { ["polygon"] = value });
        Assert.NotNull(hint.polygon);
        Assert.Equal(0, hint.polygon!.x);
        // The path is null and not empty, so a value that is no map is treated like missing data
        // and not like an empty map.
        Assert.Null(hint.polygon.path);
        Assert.NotNull(new UserGraph(new TavrixObject { ["state"] = value }).state);
        Assert.NotNull(new UserLogicTree(new TavrixObject { ["node"] = value }).node);
    }

    [Fact]
    public void Object_field_holds_the_very_source_value()
    {
        var vars = new TavrixObject { ["a"] = 1 };
        var state = new UserGraphState(new TavrixObject { ["vars"] = vars });
        // The map is kept by reference, so a change made to it later is also seen through the
        // parsed object.
        Assert.Same(vars, state.vars);
    }

    [Fact]
    public void Converted_map_holds_nested_types_as_objects_and_parses_back_only_after_the_wire()
    {
        var tree = new UserLogicTree
        {
            id = 4,
            node = new UserLogicNode { id = 8, completion = 1, vars = [new UserLogicVar { name = "wins", value = 2, maxValue = 5 }] },
        };
        var map = tree.ConvertToTavrixObject();
        // Conversion goes one level deep: the map holds the node object itself, and only the
        // serializer turns it into a map.
        Assert.Same(tree.node, map["node"]);

        // Directly, the nested object is not a map: it comes back with defaults.
        Assert.Equal(0, new UserLogicTree(map).node!.id);

        var decoded = Assert.IsType<TavrixObject>(WireRoundTrip(map));
        var back = new UserLogicTree(decoded);
        Assert.Equal(8, back.node!.id);
        Assert.Equal("wins", back.node.vars![0].name);
        Assert.Equal(5, back.node.vars[0].maxValue);
    }

    [Fact]
    public void Direct_parse_of_a_converted_list_of_nested_types_fails()
    {
        var finish = new GameFinishReturnType { users = [new UserFinish { id = 1 }] };
        // A single nested object that was not yet serialized falls back to defaults, but inside a
        // list the same thing throws, because list elements must be maps or null.
        Assert.Throws<InvalidCastException>(() => new GameFinishReturnType(finish.ConvertToTavrixObject()));
    }

    [Fact]
    public void Converted_map_reaches_json_as_nested_maps()
    {
        var finish = new GameFinishReturnType { errorCode = "ok", users = [new UserFinish { id = 1, score = 4 }], time = 3 };
        var json = finish.ConvertToTavrixObject().ToJSONString();
        // Writing JSON converts the nested users too, without a wire trip. A list that was not set
        // appears as null and is not left out.
        Assert.Contains("\"users\":[{\"id\":1,\"score\":4", json);
        Assert.Contains("\"remainingPolys\":null", json);
    }

    [Fact]
    public void Royal_battle_gold_converts_back_to_read_one_prize_by_key()
    {
        var gold = new RoyalBattleRewardGoldGameVar(new TavrixObject { ["crown"] = 100, ["place1"] = 50, ["place2"] = "30", ["place3"] = 10.0 });
        var map = gold.ConvertToTavrixObject();
        Assert.Equal(["crown", "place1", "place2", "place3"], map.Keys);
        // The prizes came in as text and as a double but read back as ints. The fallback of -1
        // would show up if a key were missing or had the wrong type.
        Assert.Equal(30, map.SafeGetValue("place2", -1));
        Assert.Equal(10, map.SafeGetValue("place3", -1));
    }

    /// <summary>
    /// Raises n before each field, so neighbouring fields get different values and a mix-up between
    /// them shows. With seed 1 the first field has n = 2: an int becomes 6, a string "t2" and a
    /// bool true.
    /// </summary>
    private static object Fill(Type type, int seed)
    {
        var item = Activator.CreateInstance(type)!;
        var n = seed;
        foreach (var field in Fields(type))
        {
            n++;
            field.SetValue(item, Sample(field.FieldType, n, seed));
        }

        return item;
    }

    /// <summary>
    /// The depth stops types that contain themselves. Starting from Fill with seed 1, nested
    /// objects are filled with seeds 2, 3 and 4; below that depth exceeds 3 and an object with
    /// defaults is used.
    /// </summary>
    private static object? Sample(Type kind, int n, int depth)
    {
        if (kind == typeof(int)) return n * 3;
        if (kind == typeof(float)) return n + 0.5f;
        if (kind == typeof(bool)) return n % 2 == 0;
        if (kind == typeof(string)) return "t" + n;
        if (kind == typeof(object)) return "v" + n;
        if (kind.IsGenericType && kind.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = kind.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(kind)!;
            // Two elements with n and n + 1 show that order is kept, and a list of bools gets both
            // values.
            list.Add(Sample(element, n, depth));
            list.Add(Sample(element, n + 1, depth));
            return list;
        }

        return depth > 3 ? Activator.CreateInstance(kind) : Fill(kind, depth + 1);
    }
}
