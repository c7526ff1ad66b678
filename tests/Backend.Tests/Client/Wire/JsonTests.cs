/*
 * Pins the JSON text that TavrixObject writes, and the values, number kinds and error texts it
 * gives when reading. Theory tables supply the rows, and a value under test is wrapped in a small
 * object because the reader accepts only an object or null at the top level. Reading is strict
 * unless false is passed, and the lenient table is run through both modes. The platform JSON
 * methods are a separate pair that treats nested maps, escapes and the key "params" differently.
 * JsonFloatTests holds decimal reading to the result of float.Parse.
 */
using System.Text;
using Backend.Client;

namespace Backend.Tests.Client;

public class JsonTests
{
    /// <summary>
    /// The writer gets at this record's data through ConvertToTavrixObject, so Point(1, 2) must
    /// come out as {"x":1,"y":2}.
    /// </summary>
    private sealed record Point(int X, int Y) : ITavrixObjectConvertable
    {
        public TavrixObject ConvertToTavrixObject() => new() { ["x"] = X, ["y"] = Y };
    }

    /// <summary>
    /// An enum has no JSON form here: Royale is expected as null, whereas the MessagePack writer
    /// emits an enum's number.
    /// </summary>
    private enum Mode
    {
        Royale = 1,
    }

    public static TheoryData<object?, string> WrittenValues => new()
    {
        { null, "null" },
        { true, "true" },
        { false, "false" },
        { 42, "42" },
        { -7L, "-7" },
        { 1.5f, "1.5" },
        { 1e20, "1e+20" },
        { 1e-7f, "1e-07" },
        { (byte)3, "3" },
        { ulong.MaxValue, "18446744073709551615" },
        { 'q', "\"q\"" },
        { "a/b", "\"a/b\"" },
        { "é", "\"\\u00e9\"" },
        { "\b\t\n\f\r\"\\", "\"\\b\\t\\n\\f\\r\\\"\\\\\"" },
        { "\u0001\u007f\uffff", "\"\\u0001\\u007f\\uffff\"" },
        { "\ud83d\ude00", "\"\\ud83d\\ude00\"" },
        { new List<object?> { 1, "x", null }, "[1,\"x\",null]" },
        { new int[] { 1, 2 }, "[1,2]" },
        { new byte[] { 1, 255 }, "[1,255]" },
        { float.NaN, "null" },
        { double.PositiveInfinity, "null" },
        { Mode.Royale, "null" },
        { 1.5m, "null" },
        { new DateTime(2020, 1, 1), "null" },
        { new Point(1, 2), "{\"x\":1,\"y\":2}" },
        { new Dictionary<string, int> { ["a"] = 1 }, "{\"a\":1}" },
        { new Dictionary<int, string> { [5] = "v" }, "{\"5\":\"v\"}" },
    };

    [Theory]
    [MemberData(nameof(WrittenValues))]
    public void Writes_values_compactly(object? value, string expected) =>
        Assert.Equal(expected, TavrixObject.ConvertToJSONString(value));

    /// <summary>
    /// The writer emits the key "params" as "param" at both levels shown, the inner object
    /// included. Code that reads this text back has to look for the short name.
    /// </summary>
    [Fact]
    public void Writes_objects_in_insertion_order_and_renames_params()
    {
        var o = new TavrixObject
        {
            ["t"] = "room.event",
            ["params"] = new TavrixObject { ["a"] = 1, ["params"] = new List<object?> { true } },
            ["f"] = 1.5f,
            ["n"] = null,
        };
        Assert.Equal("{\"t\":\"room.event\",\"param\":{\"a\":1,\"param\":[true]},\"f\":1.5,\"n\":null}", o.ToJSONString());
    }

    [Fact]
    public void Keys_are_escaped_so_a_quote_cannot_break_the_text()
    {
        var o = new TavrixObject { ["a\"b"] = 1, ["x\\"] = 2 };
        var text = o.ToJSONString();
        Assert.Equal("{\"a\\\"b\":1,\"x\\\\\":2}", text);
        var back = TavrixObject.FromJSONString(text)!;
        Assert.Equal(1, back["a\"b"]);
        Assert.Equal(2, back["x\\"]);
    }

    /// <summary>
    /// SerializeString appends to the builder without clearing it, and null is written as an empty
    /// literal. The expected text is therefore the escaped string followed directly by two quotes.
    /// </summary>
    [Fact]
    public void SerializeString_matches_the_writer()
    {
        var builder = new StringBuilder();
        TavrixObject.SerializeString(builder, "é/\n\"");
        TavrixObject.SerializeString(builder, null);
        Assert.Equal("\"\\u00e9/\\n\\\"\"\"\"", builder.ToString());
    }

    [Fact]
    public void WriteJSON_gives_the_same_text_as_bytes()
    {
        var o = new TavrixObject { ["k"] = "é", ["n"] = 1 };
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        o.WriteJSON(buffer);
        Assert.Equal(o.ToJSONString(), Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    [Fact]
    public void A_map_holding_itself_is_cut_off_instead_of_overflowing()
    {
        var o = new TavrixObject();
        o["self"] = o;
        var text = o.ToJSONString();
        // The writer limits depth by putting null where the next object would go. Here 257 objects
        // are opened before that, so exactly 257 closing braces follow the null and the text is
        // still well formed.
        Assert.EndsWith("null" + new string('}', 257), text);
    }

    /// <summary>
    /// A whole number takes the first kind that holds it: int, then long, then float. 2147483647
    /// stays int, 2147483648 becomes long, and 9223372036854775808, one past long.MaxValue, becomes
    /// float. A fraction or exponent makes it a float even when the value is whole, so 1e2 is 100f
    /// and not the int 100.
    /// </summary>
    public static TheoryData<string, object?> NumberKinds => new()
    {
        { "7", 7 },
        { "-7", -7 },
        { "0", 0 },
        { "2147483647", int.MaxValue },
        { "-2147483648", int.MinValue },
        { "2147483648", 2147483648L },
        { "1099511627776", 1L << 40 },
        { "-9223372036854775808", long.MinValue },
        { "9223372036854775808", 9223372036854775808f },
        { "1.5", 1.5f },
        { "1e2", 100f },
        { "-2.5E-1", -0.25f },
        { "12345678901234567890123", 1.2345679e22f },
    };

    [Theory]
    [MemberData(nameof(NumberKinds))]
    public void Number_kinds(string number, object? expected)
    {
        var value = TavrixObject.FromJSONString("{\"n\":" + number + "}")!["n"];
        Assert.Equal(expected, value);
        // The boxed kind is part of the contract: a caller that unboxes with a cast fails if int
        // turns into long. No row expects null, so the ! holds.
        Assert.Equal(expected!.GetType(), value!.GetType());
    }

    /// <summary>
    /// Texts are matched letter for letter, including the spelling and leading space of the hex
    /// digit message. A failed true, false or null quotes four characters or fewer, so tru} takes
    /// in the brace, and a failed NaN quotes three. 1e39 is above float.MaxValue, about 3.4e38, and
    /// is therefore reported as Infinity.
    /// </summary>
    public static TheoryData<string, string> StrictErrors => new()
    {
        { "{} x", "Unexpected characters left in input stream!" },
        { "{\"a\":01}", "A digit cannot immediately follow 0" },
        { "{\"a\":1.}", "Expecting a digit" },
        { "{\"a\":-}", "Expecting a digit" },
        { "{\"a\":1e}", "Scientific notation number needs exponent value" },
        { "{\"a\":1e+}", "Scientific notation number needs exponent value" },
        { "{\"a\":1e39}", "Number Infinity is not valid!" },
        { "{\"a\":\"abc", "Unterminated string literal" },
        { "{\"a\":\"ab\\", "Unterminated string literal" },
        { "{\"a\":\"\\u00zz\"}", " Excepted a hex digit, but found: z" },
        { "{\"a\":tru}", "Expecting 'true' but found tru}" },
        { "{\"a\":fals}", "Expecting 'false' but found fals}" },
        { "{\"a\":nul}", "Expecting 'null' but found nul}" },
        { "{\"a\":Nax}", "Expecting 'nan' but found Nax" },
        { "{\"a\":NaN}", "Unexpected NaN" },
        { "{\"a\":1,}", "Expecting string but found }" },
        { "{\"a\":[1,]}", "Unexpected ]" },
        { "{,}", "Expecting string but found ," },
        { "{\"a\" 1}", "Expecting : but found 1" },
        { "{\"a\":1 \"b\":2}", "Expecting } or , but found b" },
        { "{\"a\":[1 2]}", "Expecting ] or , but found 2" },
        { "{\"a\":0x10}", "Unexpected x encountered" },
        { "{\"a\":@}", "Unexpected @ encountered" },
        { "{\"a\":1", "Unexpected end of input" },
        { "", "Unexpected end of input" },
        { "{/x}", "Unexpected \"x\" encountered (expecting '/' or '*' )" },
        { "{/* open", "Multi-line comment not closed" },
    };

    [Theory]
    [MemberData(nameof(StrictErrors))]
    public void Strict_errors_have_the_exact_texts(string text, string message)
    {
        var e = Assert.Throws<JSONParseException>(() => TavrixObject.FromJSONString(text));
        // Only the start is compared, because the message goes on with the position and an excerpt
        // of the input.
        Assert.StartsWith("TavrixObjectJSONParserError : " + message + " at position: ", e.Message);
    }

    [Fact]
    public void Error_names_the_position_and_quotes_only_an_excerpt()
    {
        var secret = new string('s', 200);
        var text = "{\"password\":\"" + secret + "\",\"x\":tru}";
        var e = Assert.Throws<JSONParseException>(() => TavrixObject.FromJSONString(text));
        // Cuts the excerpt out of the message: 7 is the length of the marker up to and including
        // its opening quote, and ^1 drops the closing quote. With a 32-character limit the
        // 200-character password cannot appear in full in a log.
        var near = e.Message[(e.Message.IndexOf(" near \"", StringComparison.Ordinal) + 7)..^1];
        Assert.True(near.Length <= 32, near);
        Assert.Contains("tru}", near);
        // The parser takes the four characters tru} before it compares them with true. They are
        // the last four of the 223 in the text, so the reported position is the text's length and
        // not the start of the word.
        Assert.Equal(text.Length, e.Position);
        Assert.Contains("at position: " + text.Length + " near", e.Message);
        // Callers that catch TavrixDecodeException also get parse errors.
        Assert.IsAssignableFrom<TavrixDecodeException>(e);
    }

    /// <summary>
    /// Hex numbers wrap to a signed 32-bit int, so 0xFFFFFFFF reads as -1. NaN is read as a float
    /// and shows as null only because the writer has no text for it. Reading stops after the first
    /// object, which is why trailing text goes unnoticed.
    /// </summary>
    public static TheoryData<string, string> LenientOnly => new()
    {
        { "{\"a\":1,}", "{\"a\":1}" },
        { "{\"a\":[1,2,]}", "{\"a\":[1,2]}" },
        { "{\"a\":[,]}", "{\"a\":[]}" },
        { "{,}", "{}" },
        { "{\"a\":0x1F}", "{\"a\":31}" },
        { "{\"a\":0xFFFFFFFF}", "{\"a\":-1}" },
        { "{\"a\":NaN}", "{\"a\":null}" },
        { "{\"a\":1} trailing garbage", "{\"a\":1}" },
    };

    [Theory]
    [MemberData(nameof(LenientOnly))]
    public void Lenient_mode_accepts_what_strict_rejects(string text, string rewritten)
    {
        Assert.Throws<JSONParseException>(() => TavrixObject.FromJSONString(text, true));
        Assert.Equal(rewritten, TavrixObject.FromJSONString(text, false)!.ToJSONString());
    }

    /// <summary>
    /// Lenient mode accepts a lone comma before a closing bracket or brace, as in [,], but not a
    /// value or key after it. The double space in the second message belongs to the expected text.
    /// </summary>
    [Fact]
    public void Lenient_errors()
    {
        Assert.Contains("Leading commas are not supported. Expecting ']' but found 1",
            Assert.Throws<JSONParseException>(() => TavrixObject.FromJSONString("{\"a\":[,1]}", false)).Message);
        Assert.Contains("Leading commas are not supported.  Expecting '}' but found a",
            Assert.Throws<JSONParseException>(() => TavrixObject.FromJSONString("{,\"a\":1}", false)).Message);
        Assert.Contains("Number in hex format require at least one hex digit after \"0x\"",
            Assert.Throws<JSONParseException>(() => TavrixObject.FromJSONString("{\"a\":0x}", false)).Message);
        Assert.IsType<float>(TavrixObject.FromJSONString("{\"a\":NaN}", false)!["a"]);
    }

    [Fact]
    public void Top_level_values_other_than_objects()
    {
        Assert.Null(TavrixObject.FromJSONString("null"));
        Assert.Null(TavrixObject.FromJSONString(" null "));
        var e = Assert.Throws<TavrixDecodeException>(() => TavrixObject.FromJSONString("[1]"));
        // The text [1] is valid JSON of the wrong shape, so the error is the base decode type
        // without a parse position. Callers that catch only JSONParseException would miss it.
        Assert.IsNotType<JSONParseException>(e);
        Assert.Throws<TavrixDecodeException>(() => TavrixObject.FromJSONString("\"x\""));
        Assert.Throws<TavrixDecodeException>(() => TavrixObject.FromJSONString(null!));
    }

    public static TheoryData<string, string> Strings => new()
    {
        { "\"\\u00E9\"", "é" },
        { "\"\\u00e9\"", "é" },
        { "\"\\\"\\/\\\\\\n\\r\\t\"", "\"/\\\n\r\t" },
        { "\"\\b\\f\"", "\b\f" },
        { "\"\\x\"", "\\x" },
        { "\"raw\u0001tab\t\"", "raw\u0001tab\t" },
        { "\"\"", "" },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void String_escapes(string literal, string expected) =>
        Assert.Equal(expected, TavrixObject.FromJSONString("{\"s\":" + literal + "}")!["s"]);

    /// <summary>
    /// A line comment before the object, one after a comma and one at the very end are covered; the
    /// last has no newline, so end of input must also close it.
    /// </summary>
    [Fact]
    public void Comments_and_white_space_are_skipped_in_both_modes()
    {
        const string text = "// head\n{ /* a */ \"a\" : 1 , // b\r\n \"b\"\t:[ true , false , null ] }\n// tail";
        foreach (var strict in new[] { true, false })
        {
            var o = TavrixObject.FromJSONString(text, strict)!;
            Assert.Equal(1, o["a"]);
            Assert.Equal(new List<object?> { true, false, null }, o["b"]);
        }
    }

    [Fact]
    public void Nested_objects_are_data_objects_and_repeated_keys_keep_the_last()
    {
        var o = TavrixObject.FromJSONString("{\"a\":{\"b\":[{\"c\":1}]},\"a2\":1,\"a2\":2}")!;
        var a = Assert.IsType<TavrixObject>(o["a"]);
        var list = Assert.IsType<List<object?>>(a["b"]);
        Assert.IsType<TavrixObject>(list[0]);
        Assert.Equal(2, o["a2"]);
    }

    [Fact]
    public void Deep_nesting_is_a_decode_error_not_a_crash()
    {
        // A recursive reader without a limit would exhaust the stack here, and .NET ends the
        // process on a stack overflow instead of raising something catchable. The exact limit is
        // left open: 200 levels must pass and 100,000 must not.
        var text = "{\"a\":" + new string('[', 100_000) + new string(']', 100_000) + "}";
        Assert.Throws<JSONParseException>(() => TavrixObject.FromJSONString(text));
        var ok = "{\"a\":" + new string('[', 200) + new string(']', 200) + "}";
        Assert.NotNull(TavrixObject.FromJSONString(ok));
    }

    [Fact]
    public void Round_trip_through_own_text()
    {
        // The numbers are chosen to come back as the kind they started with: -5 fits an int, 1L <<
        // 40 needs a long, and 0.25f is exact in binary.
        var o = new TavrixObject
        {
            ["s"] = "line\nquote\" é \ud83d\ude00 \b",
            ["i"] = -5,
            ["l"] = 1L << 40,
            ["f"] = 0.25f,
            ["b"] = true,
            ["n"] = null,
            ["list"] = new List<object?> { 1, new TavrixObject { ["x"] = "y" } },
            ["o"] = new TavrixObject(),
        };
        var back = TavrixObject.FromJSONString(o.ToJSONString())!;
        Assert.Equal(o.ToJSONString(), back.ToJSONString());
        Assert.Equal(o["s"], back["s"]);
    }

    [Fact]
    public void Platform_json_keeps_platform_kinds_for_nested_maps()
    {
        const string text = "{\"a\":{\"b\":1},\"n\":2}";
        var platform = TavrixObject.FromPlatformJSONString(text);
        // The platform reader leaves a nested map in the platform's own kind, so asking for a
        // TavrixObject yields the default null. The same text through FromJSONString gives a real
        // nested object.
        Assert.Null(platform.SafeGetValue<TavrixObject?>("a", null));
        Assert.Equal(2, platform.SafeGetValue("n", 0));
        Assert.NotNull(TavrixObject.FromJSONString(text)!.SafeGetValue<TavrixObject?>("a", null));

        // A top-level array is not rejected as it is by FromJSONString; it is stored under the key
        // "data".
        var wrapped = TavrixObject.FromPlatformJSONString("[1,2]");
        Assert.Equal(2, Assert.IsType<List<object?>>(wrapped["data"]).Count);
        Assert.Throws<TavrixDecodeException>(() => TavrixObject.FromPlatformJSONString("{"));

        var o = new TavrixObject { ["params"] = 1, ["s"] = "é", ["l"] = new List<object?> { 1.5 } };
        // In contrast to ToJSONString, "params" keeps its name and the escape uses uppercase hex
        // digits.
        Assert.Equal("{\"params\":1,\"s\":\"\\u00E9\",\"l\":[1.5]}", o.ToPlatformJSONString());
    }
}

public class JsonFloatTests
{
    [Fact]
    public void Plain_decimals_read_exactly_as_the_framework_parses_them()
    {
        var random = new Random(3);
        for (var i = 0; i < 20000; i++)
        {
            var whole = random.Next(0, 100000);
            var fraction = random.Next(0, 100000);
            // PadLeft puts zeros after the point: fraction 42 with width 5 gives .00042, while a
            // width shorter than the digits changes nothing. This covers fractions with up to
            // seven digits.
            var text = (random.Next(2) == 0 ? "-" : "") + whole + "." + fraction.ToString().PadLeft(random.Next(1, 8), '0');
            var expected = float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
            var actual = TavrixObject.FromJSONString("{\"f\":" + text + "}")!["f"];
            // There is no tolerance, so the reader must round to the same float as float.Parse;
            // being one step off in the last bit fails.
            Assert.Equal(expected, actual);
        }

        Assert.Equal(1e-10f, TavrixObject.FromJSONString("{\"f\":0.0000000001}")!["f"]);
        Assert.Equal(-0.0f, TavrixObject.FromJSONString("{\"f\":-0.0}")!["f"]);
        // Needed besides the comparison above, because 0.0f and -0.0f count as equal and a lost
        // sign would pass there.
        Assert.True(float.IsNegative((float)TavrixObject.FromJSONString("{\"f\":-0.0}")!["f"]!));
    }
}
