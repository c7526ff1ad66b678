/*
 * Turns JSON text into plain values: a TavrixObject for a map, a List for an array, and string,
 * int, long, float, bool or null for the rest. JSONDecoder parses the whole text in its
 * constructor: it peeks at one character through the tokenizer and calls the reader for that
 * shape, using tokens only for rarer cases and errors. The tokenizer keeps one character of
 * lookahead, so a reader starts on its first character and must leave the one after its last as
 * current. Contents of unfinished containers wait on two per-thread lists that all decoders of a
 * thread share. Malformed text ends in a JSONParseException.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Backend.Client;

public enum JSONTokenType
{
    /// <summary>
    /// The type of a default token, which getNextToken hands out together with false at the end of
    /// the input.
    /// </summary>
    UNKNOWN = 0,
    COMMA = 1,
    LEFT_BRACE = 2,
    RIGHT_BRACE = 3,
    LEFT_BRACKET = 4,
    RIGHT_BRACKET = 5,
    COLON = 6,
    TRUE = 7,
    FALSE = 8,
    NULL = 9,
    STRING = 10,
    NUMBER = 11,
    NAN = 12,
}

/// <summary>
/// Punctuation carries its own boxed character as value, so an error message can quote it. NULL
/// carries null, which tokenText turns into empty text.
/// </summary>
public readonly record struct JSONToken(JSONTokenType type, object? value);

/// <summary>A failed parse of JSON text; the message quotes only a short excerpt of the input.</summary>
public sealed class JSONParseException : TavrixDecodeException
{
    public JSONParseException(string message, int position) : base(message)
    {
        Position = position;
    }

    /// <summary>Index of the next unread character when the parse failed.</summary>
    public int Position { get; }
}

/// <summary>
/// Reads JSON text one UTF-16 unit at a time. <c>ch</c> is the current character (0 at the end of
/// the input) and <c>loc</c> the index of the next one to read.
/// </summary>
public sealed class JSONTokenizer
{
    /// <summary>Characters of input quoted on each side of the failing position in an error.</summary>
    private const int ExcerptRadius = 16;

    /// <summary>
    /// Token values are of type object, so these boxes are made once and shared instead of being
    /// allocated for each token.
    /// </summary>
    private static readonly object BoxedComma = ',';
    private static readonly object BoxedColon = ':';
    private static readonly object BoxedLeftBrace = '{';
    private static readonly object BoxedRightBrace = '}';
    private static readonly object BoxedLeftBracket = '[';
    private static readonly object BoxedRightBracket = ']';
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;
    private static readonly object BoxedNaN = float.NaN;

    private readonly string jsonString;
    /// <summary>
    /// In the tokenizer this only turns off hexadecimal numbers; JSONDecoder applies its own copy
    /// to NaN, stray commas and trailing text. Comments are skipped in both modes.
    /// </summary>
    private readonly bool strict;
    /// <summary>
    /// While ch holds a character of the text, its index is loc - 1; the word, string and number
    /// readers rely on this to find where their text starts.
    /// </summary>
    private int loc;
    private char ch;

    /// <summary>
    /// Loads the first character at once, because the readers expect ch to be filled already. For
    /// the text "[1]" that leaves ch at '[' and loc at 1.
    /// </summary>
    public JSONTokenizer(string text, bool strict)
    {
        jsonString = text;
        this.strict = strict;
        nextChar();
    }

    /// <summary>
    /// At the end loc stays at the text's length and only ch becomes 0, so further calls change
    /// nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void nextChar()
    {
        if (loc < jsonString.Length)
        {
            ch = jsonString[loc++];
        }
        else
        {
            ch = '\0';
        }
    }

    /// <summary>Reads the next token; false at the end of the input.</summary>
    public bool getNextToken(out JSONToken token) => getNextToken(out token, false);

    /// <summary>As <see cref="getNextToken(out JSONToken)"/>; a string read where a key is due is interned.</summary>
    internal bool getNextToken(out JSONToken token, bool key)
    {
        // A cheap test first, so the call is made only when there is something to skip; '/' counts
        // because a comment may begin there.
        if (ch is ' ' or '\t' or '\n' or '\r' or '/')
        {
            skipIgnored();
        }

        switch (ch)
        {
            case '\0':
                token = default;
                return false;
            case ',':
                nextChar();
                token = new JSONToken(JSONTokenType.COMMA, BoxedComma);
                return true;
            case ':':
                nextChar();
                token = new JSONToken(JSONTokenType.COLON, BoxedColon);
                return true;
            case '{':
                nextChar();
                token = new JSONToken(JSONTokenType.LEFT_BRACE, BoxedLeftBrace);
                return true;
            case '}':
                nextChar();
                token = new JSONToken(JSONTokenType.RIGHT_BRACE, BoxedRightBrace);
                return true;
            case '[':
                nextChar();
                token = new JSONToken(JSONTokenType.LEFT_BRACKET, BoxedLeftBracket);
                return true;
            case ']':
                nextChar();
                token = new JSONToken(JSONTokenType.RIGHT_BRACKET, BoxedRightBracket);
                return true;
            // Unlike punctuation, strings, words and numbers are stepped past by their own
            // readers, so no nextChar belongs here.
            case '"':
                token = new JSONToken(JSONTokenType.STRING, readString(key));
                return true;
            case 't':
                readWord("true", "'true'");
                token = new JSONToken(JSONTokenType.TRUE, BoxedTrue);
                return true;
            case 'f':
                readWord("false", "'false'");
                token = new JSONToken(JSONTokenType.FALSE, BoxedFalse);
                return true;
            case 'n':
                readWord("null", "'null'");
                token = new JSONToken(JSONTokenType.NULL, null);
                return true;
            // NaN is a token in both modes; it is parseValue that refuses it in strict mode.
            case 'N':
                readNaN();
                token = new JSONToken(JSONTokenType.NAN, BoxedNaN);
                return true;
            default:
                // A number cannot begin with '+' or '.', so "+1" and ".5" end in the error below.
                if (ch == '-' || char.IsAsciiDigit(ch))
                {
                    token = new JSONToken(JSONTokenType.NUMBER, readNumber());
                    return true;
                }

                throw Error("Unexpected " + ch + " encountered");
        }
    }

    /// <summary>The next significant character (0 at the end), white space and comments skipped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal char peek()
    {
        if (ch is ' ' or '\t' or '\n' or '\r' or '/')
        {
            skipIgnored();
        }

        return ch;
    }

    /// <summary>Steps past the current character.</summary>
    internal void advance() => nextChar();

    /// <summary>Reads the string that starts at the current quote.</summary>
    internal string readStringValue(bool key) => readString(key);

    /// <summary>Reads the number that starts at the current character.</summary>
    internal object readNumberValue() => readNumber();

    /// <summary>Reads the word true, false or null that starts at the current character.</summary>
    internal object? readWordValue()
    {
        // The caller must have seen 't', 'f' or 'n': any other character lands in the default
        // branch and fails with a message about 'null'.
        switch (ch)
        {
            case 't':
                readWord("true", "'true'");
                return BoxedTrue;
            case 'f':
                readWord("false", "'false'");
                return BoxedFalse;
            default:
                readWord("null", "'null'");
                return null;
        }
    }

    /// <summary>True when anything but white space and comments is left.</summary>
    public bool hasMoreInput()
    {
        // Skipping first keeps trailing blanks and comments from counting as input; an unclosed
        // comment throws here instead of giving an answer.
        skipIgnored();
        return ch != '\0';
    }

    /// <summary>
    /// Loops because blanks and comments can alternate, and ends on the first character that
    /// belongs to neither. A '/' that opens no comment is an error, since no JSON value begins with
    /// one.
    /// </summary>
    private void skipIgnored()
    {
        while (true)
        {
            while (ch is ' ' or '\t' or '\n' or '\r')
            {
                nextChar();
            }

            if (ch != '/')
            {
                return;
            }

            nextChar();
            if (ch == '/')
            {
                // ch is still the second slash here. The newline that ends the comment is consumed
                // by the call after the loop; at the end of the input that call has no effect.
                while (ch != '\n' && ch != '\0')
                {
                    nextChar();
                }

                nextChar();
            }
            else if (ch == '*')
            {
                nextChar();
                while (true)
                {
                    if (ch == '\0')
                    {
                        throw Error("Multi-line comment not closed");
                    }

                    if (ch == '*')
                    {
                        nextChar();
                        if (ch == '/')
                        {
                            nextChar();
                            break;
                        }

                        continue;
                    }

                    nextChar();
                }
            }
            else
            {
                throw Error("Unexpected \"" + ch + "\" encountered (expecting '/' or '*' )");
            }
        }
    }

    /// <summary>
    /// Compares as many characters as the word has, or fewer when the text ends early: "tru" gives
    /// 3 characters, which do not equal "true". What follows the word is not checked; it becomes
    /// the current character for the caller to judge.
    /// </summary>
    private void readWord(string word, string quoted)
    {
        var start = loc - 1;
        var available = Math.Min(word.Length, jsonString.Length - start);
        var found = jsonString.AsSpan(start, available);
        // Moved before the comparison, so an error reports the position after the characters it
        // quotes.
        loc = start + available;
        if (!found.SequenceEqual(word))
        {
            throw Error("Expecting " + quoted + " but found " + found.ToString());
        }

        nextChar();
    }

    /// <summary>
    /// Accepts exactly "NaN" and "NAN"; another spelling such as "Nan" fails.
    /// </summary>
    private void readNaN()
    {
        var start = loc - 1;
        var available = Math.Min(3, jsonString.Length - start);
        var found = jsonString.AsSpan(start, available);
        loc = start + available;
        if (!found.SequenceEqual("NaN") && !found.SequenceEqual("NAN"))
        {
            throw Error("Expecting 'nan' but found " + found.ToString());
        }

        nextChar();
    }

    /// <summary>
    /// Returns the content without its quotes and leaves the character after the closing quote
    /// current. Content without a backslash is cut out in one piece; the first backslash hands over
    /// to readEscapedString, whose result is not looked up in KeyCache, even for a key.
    /// </summary>
    private string readString(bool key)
    {
        // ch is the opening quote, so loc is the first character of the content.
        var text = jsonString;
        var start = loc;
        // Counted from start. For "ab" with its opening quote at index 0, start is 1, stop is 2
        // and loc becomes 4.
        var stop = text.AsSpan(start).IndexOfAny('"', '\\');
        if (stop < 0)
        {
            // Set to the end so that the error's position and excerpt show where the text ran out.
            loc = text.Length;
            ch = '\0';
            throw Error("Unterminated string literal");
        }

        if (text[start + stop] == '"')
        {
            loc = start + stop + 1;
            nextChar();
            if (stop == 0)
            {
                return string.Empty;
            }

            return key ? KeyCache.Get(text.AsSpan(start, stop)) : text.Substring(start, stop);
        }

        return readEscapedString(start, start + stop);
    }

    /// <summary>
    /// Copies the plain part before the first backslash as it is, then alternates between unescaped
    /// runs and single escapes until it meets a quote that is not escaped.
    /// </summary>
    private string readEscapedString(int start, int backslash)
    {
        var text = jsonString;
        var builder = new StringBuilder(backslash - start + 16);
        builder.Append(text, start, backslash - start);
        var i = backslash;
        while (true)
        {
            if (i >= text.Length)
            {
                loc = text.Length;
                ch = '\0';
                throw Error("Unterminated string literal");
            }

            var c = text[i];
            if (c == '"')
            {
                loc = i + 1;
                nextChar();
                return builder.ToString();
            }

            if (c != '\\')
            {
                // c is neither quote nor backslash, so the run is at least one character long and
                // the loop advances. Without a later quote or backslash the run reaches the end,
                // and the next pass reports the unterminated string.
                var run = text.AsSpan(i).IndexOfAny('"', '\\');
                if (run < 0)
                {
                    run = text.Length - i;
                }

                builder.Append(text, i, run);
                i += run;
                continue;
            }

            if (i + 1 >= text.Length)
            {
                loc = text.Length;
                ch = '\0';
                throw Error("Unterminated string literal");
            }

            var escaped = text[i + 1];
            i += 2;
            switch (escaped)
            {
                case '"': builder.Append('"'); break;
                case '/': builder.Append('/'); break;
                case '\\': builder.Append('\\'); break;
                case 'n': builder.Append('\n'); break;
                case 'r': builder.Append('\r'); break;
                case 't': builder.Append('\t'); break;
                // The writer escapes backspace and form feed this way, so they must read back.
                case 'b': builder.Append('\b'); break;
                case 'f': builder.Append('\f'); break;
                case 'u':
                    var unit = 0;
                    for (var k = 0; k < 4; k++)
                    {
                        if (i >= text.Length)
                        {
                            loc = text.Length;
                            ch = '\0';
                            throw Error("Unterminated string literal");
                        }

                        var h = text[i++];
                        var digit = HexValue(h);
                        if (digit < 0)
                        {
                            // i is already past the bad character, which keeps the usual relation
                            // of ch being one behind loc.
                            loc = i;
                            ch = h;
                            throw Error(" Excepted a hex digit, but found: " + h);
                        }

                        unit = (unit << 4) | digit;
                    }

                    builder.Append((char)unit);
                    break;
                default:
                    // Unknown escapes are not errors: both characters are kept, so \q stays a
                    // backslash and a q.
                    builder.Append('\\').Append(escaped);
                    break;
            }
        }
    }

    /// <summary>
    /// -1 marks a character that is no hex digit; callers use it to stop or to fail.
    /// </summary>
    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Starts on '-' or a digit and scans by index, leaving loc alone until the number is complete
    /// or has failed. Whole numbers become int, long if they do not fit, and float beyond that. A
    /// fraction or an exponent makes a float, so "1.0" is a float while "1" is an int.
    /// </summary>
    private object readNumber()
    {
        var text = jsonString;
        var start = loc - 1;
        var i = start;
        var negative = false;
        if (text[i] == '-')
        {
            negative = true;
            i++;
        }

        if (i >= text.Length || !char.IsAsciiDigit(text[i]))
        {
            throw NumberError(i, "Expecting a digit");
        }

        // Leading zeros are refused in both modes: "0" and "0.5" pass, "01" fails.
        if (text[i] == '0' && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1]))
        {
            throw NumberError(i + 1, "A digit cannot immediately follow 0");
        }

        string? hexText = null;
        int hexValue = 0;
        var digitsStart = i;
        // Only a lower-case x is recognised. The digit loop also takes 'e', so 0x1e5 is the hex
        // number 485 and not an exponent.
        if (!strict && text[i] == '0' && i + 1 < text.Length && text[i + 1] == 'x')
        {
            i += 2;
            var hexStart = i;
            uint accumulated = 0;
            while (i < text.Length && HexValue(text[i]) >= 0)
            {
                // Keeps the low 32 bits: 0xffffffff becomes -1 below, and with more than eight
                // digits the leftmost ones drop out.
                accumulated = unchecked((accumulated << 4) | (uint)HexValue(text[i]));
                i++;
            }

            if (i == hexStart)
            {
                throw NumberError(i, "Number in hex format require at least one hex digit after \"0x\"");
            }

            hexValue = unchecked((int)accumulated);
            if (negative)
            {
                hexValue = unchecked(-hexValue);
            }

            // Decimal text with its sign, needed if a fraction follows: 0x10.5 is parsed as "16"
            // plus ".5".
            hexText = hexValue.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            while (i < text.Length && char.IsAsciiDigit(text[i]))
            {
                i++;
            }
        }

        var digitsEnd = i;
        var isInteger = true;
        if (i < text.Length && text[i] == '.')
        {
            isInteger = false;
            i++;
            if (i >= text.Length || !char.IsAsciiDigit(text[i]))
            {
                throw NumberError(i, "Expecting a digit");
            }

            while (i < text.Length && char.IsAsciiDigit(text[i]))
            {
                i++;
            }
        }

        // Reached straight after the whole part too, so 1e3 is valid and gives the float 1000.
        if (i < text.Length && (text[i] == 'e' || text[i] == 'E'))
        {
            isInteger = false;
            i++;
            if (i < text.Length && (text[i] == '+' || text[i] == '-'))
            {
                i++;
            }

            if (i >= text.Length || !char.IsAsciiDigit(text[i]))
            {
                throw NumberError(i, "Scientific notation number needs exponent value");
            }

            while (i < text.Length && char.IsAsciiDigit(text[i]))
            {
                i++;
            }
        }

        // Makes the character after the number current, as callers expect, before the conversion,
        // which can still fail below.
        loc = i;
        nextChar();

        if (isInteger)
        {
            if (hexText is not null)
            {
                return BoxedNumbers.Int(hexValue);
            }

            var digitCount = digitsEnd - digitsStart;
            if (digitCount <= 19)
            {
                ulong magnitude = 0;
                for (var k = digitsStart; k < digitsEnd; k++)
                {
                    magnitude = magnitude * 10 + (ulong)(text[k] - '0');
                }

                // 19 digits can exceed 2^63 but never wrap a 64-bit unsigned value.
                if (!negative)
                {
                    // 2147483647 is still an int and 2147483648 a long. A positive
                    // 9223372036854775808 fits neither and falls through to the float path.
                    if (magnitude <= int.MaxValue)
                    {
                        return BoxedNumbers.Int((int)magnitude);
                    }

                    if (magnitude <= long.MaxValue)
                    {
                        return (long)magnitude;
                    }
                }
                else
                {
                    // The negative range reaches one further, so -2147483648 is an int. It is
                    // negated as a long because 2147483648 itself does not fit an int.
                    if (magnitude <= 2147483648UL)
                    {
                        return BoxedNumbers.Int((int)-(long)magnitude);
                    }

                    if (magnitude <= 9223372036854775808UL)
                    {
                        // For a magnitude of 9223372036854775808 the cast already wraps to
                        // long.MinValue and negating leaves it there, which is the wanted value;
                        // unchecked keeps both steps from throwing.
                        return unchecked(-(long)magnitude);
                    }
                }
            }
        }

        // Integers too large for a long also arrive here. They have no decimal point, so the fast
        // way declines them and float.Parse rounds them.
        if (hexText is null && TryFastFloat(text.AsSpan(start, i - start), out var quick))
        {
            return quick;
        }

        var span = hexText is null
            ? text.AsSpan(start, i - start)
            : (hexText + text.AsSpan(digitsEnd, i - digitsEnd).ToString()).AsSpan();
        var value = float.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
        // A number beyond the float range, such as 1e39, parses to infinity and is refused here.
        if (!float.IsFinite(value))
        {
            throw Error("Number " + value.ToString(CultureInfo.InvariantCulture) + " is not valid!");
        }

        return value;
    }

    /// <summary>
    /// Ten is the highest usable power: 10^10 is 2^10 times 9765625, which fits a float's 24-bit
    /// significand, whereas 5^11 does not.
    /// </summary>
    private static readonly float[] PowersOfTen = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    /// <summary>
    /// Plain decimals such as 0.75 or -1500.5: with at most 7 significant digits and 10 decimals
    /// both the digits and the power of ten are exact floats, so one division rounds correctly.
    /// </summary>
    private static bool TryFastFloat(ReadOnlySpan<char> number, out float value)
    {
        value = 0;
        var negative = number[0] == '-';
        var k = negative ? 1 : 0;
        var mantissa = 0;
        var digits = 0;
        var decimals = -1;
        for (; k < number.Length; k++)
        {
            var c = number[k];
            if (c == '.')
            {
                decimals = 0;
                continue;
            }

            // An exponent ends the attempt here and leaves the number to float.Parse.
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }

            // Zeros before the first other digit are not counted, so 0.0000123 has three
            // significant digits. Seven digits stay below 2^24, which keeps the mantissa exact as
            // a float.
            if (mantissa != 0 || c != '0')
            {
                if (++digits > 7)
                {
                    return false;
                }
            }

            mantissa = (mantissa * 10) + (c - '0');
            if (decimals >= 0 && ++decimals > 10)
            {
                return false;
            }
        }

        if (decimals < 0)
        {
            return false;
        }

        // 0.75 gives 75 / 100; -1500.5 gives 15005 / 10 and is negated afterwards, which also
        // preserves the sign of -0.0.
        value = mantissa / PowersOfTen[decimals];
        if (negative)
        {
            value = -value;
        }

        return true;
    }

    /// <summary>
    /// Makes the character at index current, so the reported position is one past it: for "01" that
    /// is 2. An index at the text's end leaves ch at 0.
    /// </summary>
    private JSONParseException NumberError(int index, string message)
    {
        loc = Math.Min(index + 1, jsonString.Length);
        ch = index < jsonString.Length ? jsonString[index] : '\0';
        return Error(message);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so call sites can write throw and the compiler
    /// knows the path ends. The excerpt is clamped to the text: at loc 5 it starts at 0 and runs to
    /// 21 at most.
    /// </summary>
    internal JSONParseException Error(string message)
    {
        var start = Math.Max(0, loc - ExcerptRadius);
        var end = Math.Min(jsonString.Length, loc + ExcerptRadius);
        var excerpt = jsonString.AsSpan(start, end - start);
        return new JSONParseException(
            "TavrixObjectJSONParserError : " + message + " at position: " + loc.ToString(CultureInfo.InvariantCulture) + " near \"" + excerpt.ToString() + "\"",
            loc);
    }
}

/// <summary>Recursive-descent parser over <see cref="JSONTokenizer"/>; maps become <see cref="TavrixObject"/>s.</summary>
public sealed class JSONDecoder
{
    /// <summary>Deeper input is rejected rather than allowed to exhaust the stack.</summary>
    public const int MaxDepth = 256;

    // Entries and items of the containers being read pile up here, so each container is built
    // once at its final size. One pair of stacks per thread, kept between parses.
    [ThreadStatic]
    private static List<KeyValuePair<string, object?>>? _entryStack;

    [ThreadStatic]
    private static List<object?>? _itemStack;

    private readonly bool strict;
    private readonly JSONTokenizer tokenizer;
    private readonly List<KeyValuePair<string, object?>> entries;
    private readonly List<object?> items;
    /// <summary>
    /// Only the token path fills these two; the direct reads in readValue leave them as they were.
    /// </summary>
    private JSONToken token;
    private bool hasToken;

    /// <summary>
    /// Parses at once: afterwards value holds the result, or the constructor has thrown.
    /// </summary>
    public JSONDecoder(string text, bool strict)
    {
        this.strict = strict;
        // These lists belong to the thread, not to this decoder. Starting a second decoder on the
        // thread while this one is still parsing would clear them, so parses must not be nested.
        entries = _entryStack ??= new List<KeyValuePair<string, object?>>(64);
        items = _itemStack ??= new List<object?>(64);
        entries.Clear();
        items.Clear();
        tokenizer = new JSONTokenizer(text, strict);
        try
        {
            value = readValue(0);
            // Outside strict mode, text after the first value is ignored: "1 2" yields 1.
            if (strict && tokenizer.hasMoreInput())
            {
                throw tokenizer.Error("Unexpected characters left in input stream!");
            }
        }
        finally
        {
            // Drop references to a failed parse's values.
            entries.Clear();
            items.Clear();
        }
    }

    /// <summary>
    /// Null stands for the JSON word null; text with no value in it throws instead.
    /// </summary>
    public object? value { get; }

    private void next() => hasToken = tokenizer.getNextToken(out token, false);

    private void nextRequired()
    {
        hasToken = tokenizer.getNextToken(out token, false);
        if (!hasToken)
        {
            throw tokenizer.Error("Unexpected end of input");
        }
    }

    private string tokenText() => token.value switch
    {
        null => string.Empty,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var other => other.ToString() ?? string.Empty,
    };

    // The common shapes are read straight from the characters; anything unexpected goes through
    // the token path, so every error has the same text it would have there.
    private object? readValue(int depth)
    {
        // Strings, words and numbers are read starting on the peeked character, while readObject
        // and readArray start just after their bracket, hence the advance before them.
        var c = tokenizer.peek();
        switch (c)
        {
            case '{':
                tokenizer.advance();
                return readObject(depth + 1);
            case '[':
                tokenizer.advance();
                return readArray(depth + 1);
            case '"':
                return tokenizer.readStringValue(false);
            case 't':
            case 'f':
            case 'n':
                return tokenizer.readWordValue();
            default:
                if (c == '-' || char.IsAsciiDigit(c))
                {
                    return tokenizer.readNumberValue();
                }

                // What is left is the end of the input, NaN, or a character that starts no value.
                // Reading it as a token lets parseValue accept or name it, unless the tokenizer
                // throws first.
                next();
                return parseValue(depth);
        }
    }

    private object? parseValue(int depth)
    {
        if (!hasToken)
        {
            throw tokenizer.Error("Unexpected end of input");
        }

        switch (token.type)
        {
            case JSONTokenType.LEFT_BRACE:
                return readObject(depth + 1);
            case JSONTokenType.LEFT_BRACKET:
                return readArray(depth + 1);
            case JSONTokenType.TRUE:
            case JSONTokenType.FALSE:
            case JSONTokenType.STRING:
            case JSONTokenType.NUMBER:
                return token.value;
            case JSONTokenType.NULL:
                return null;
            // In strict mode the guard fails and NaN falls to the default error.
            case JSONTokenType.NAN when !strict:
                return token.value;
            default:
                throw tokenizer.Error("Unexpected " + tokenText());
        }
    }

    /// <summary>
    /// Reads the offending token first so the message can quote it. If that token is missing or
    /// malformed, the error raised while reading it wins over this one.
    /// </summary>
    private JSONParseException unexpected(string expecting)
    {
        nextRequired();
        return tokenizer.Error(expecting + tokenText());
    }

    private void checkDepth(int depth)
    {
        // The outermost container has depth 1, so 256 levels pass and the 257th is refused.
        if (depth > MaxDepth)
        {
            throw tokenizer.Error("Nesting deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels");
        }
    }

    /// <summary>
    /// Called with the opening bracket already passed, and returns with the closing one passed.
    /// Outside strict mode [,] is an empty list and [1,] has one item; in strict mode readValue
    /// meets the stray ',' or ']' and refuses it.
    /// </summary>
    private List<object?> readArray(int depth)
    {
        checkDepth(depth);
        var c = tokenizer.peek();
        if (c == ']')
        {
            tokenizer.advance();
            return new List<object?>();
        }

        if (!strict && c == ',')
        {
            tokenizer.advance();
            if (tokenizer.peek() == ']')
            {
                tokenizer.advance();
                return new List<object?>();
            }

            throw unexpected("Leading commas are not supported. Expecting ']' but found ");
        }

        // The list's height on entry marks where this array's items begin. In [1,[2,3]] the inner
        // array starts at 1, adds 2 and 3, and takes them off again before the outer one adds the
        // finished list.
        var first = items.Count;
        while (true)
        {
            items.Add(readValue(depth));
            c = tokenizer.peek();
            if (c == ']')
            {
                tokenizer.advance();
                return takeItems(first);
            }

            if (c != ',')
            {
                throw unexpected("Expecting ] or , but found ");
            }

            tokenizer.advance();
            if (!strict && tokenizer.peek() == ']')
            {
                tokenizer.advance();
                return takeItems(first);
            }
        }
    }

    /// <summary>
    /// Same contract as readArray, but each pass of the loop must begin on a quote, because
    /// readStringValue takes that for granted; the checks before the loop and after each comma see
    /// to it.
    /// </summary>
    private TavrixObject readObject(int depth)
    {
        checkDepth(depth);
        var c = tokenizer.peek();
        if (c == '}')
        {
            tokenizer.advance();
            return new TavrixObject();
        }

        if (c != '"')
        {
            if (!strict && c == ',')
            {
                tokenizer.advance();
                if (tokenizer.peek() == '}')
                {
                    tokenizer.advance();
                    return new TavrixObject();
                }

                throw unexpected("Leading commas are not supported.  Expecting '}' but found ");
            }

            throw unexpected("Expecting string but found ");
        }

        var first = entries.Count;
        while (true)
        {
            var key = tokenizer.readStringValue(true);
            if (tokenizer.peek() != ':')
            {
                throw unexpected("Expecting : but found ");
            }

            tokenizer.advance();
            // The value is read completely before the entry is added, so a nested map has already
            // taken its own entries off the list.
            entries.Add(new KeyValuePair<string, object?>(key, readValue(depth)));
            c = tokenizer.peek();
            if (c == '}')
            {
                tokenizer.advance();
                return takeEntries(first);
            }

            if (c != ',')
            {
                throw unexpected("Expecting } or , but found ");
            }

            tokenizer.advance();
            c = tokenizer.peek();
            if (c == '"')
            {
                continue;
            }

            // Accepts {"a":1,} outside strict mode only.
            if (!strict && c == '}')
            {
                tokenizer.advance();
                return takeEntries(first);
            }

            throw unexpected("Expecting string but found ");
        }
    }

    /// <summary>
    /// The items from first upwards must be this array's alone, which holds because nested arrays
    /// have removed theirs. They are copied before RemoveRange, as the span points into the shared
    /// list itself.
    /// </summary>
    private List<object?> takeItems(int first)
    {
        var count = items.Count - first;
        var list = new List<object?>(count);
        list.AddRange(CollectionsMarshal.AsSpan(items).Slice(first, count));
        items.RemoveRange(first, count);
        return list;
    }

    private TavrixObject takeEntries(int first)
    {
        var count = entries.Count - first;
        // An upper bound: {"a":1,"a":2} reserves two places but ends with one entry.
        var map = new TavrixObject(count);
        foreach (var entry in CollectionsMarshal.AsSpan(entries).Slice(first, count))
        {
            // The indexer, so a repeated key keeps its last value.
            map[entry.Key] = entry.Value;
        }

        entries.RemoveRange(first, count);
        return map;
    }
}
