/*
 * Turns marked-up text into plain characters plus a list of styled runs that index into them.
 * Parse walks the source once, appending characters to a buffer; those from _runStart on are
 * pending, not yet covered by a run. Tags that change the style call Flush first, so pending text
 * is closed under the old style before the style fields move on. Buffer and run list are reused,
 * so results hold until the next Parse that does real work.
 */
using System.Globalization;

namespace Engine.UI.Text;

/// <summary>One stretch of text with one style; a sprite run stands for one sprite glyph.</summary>
public readonly record struct TextRun(int Start, int Length, bool Bold, Color? Color, float SizeScale, float? SizeAbsolute,
    int SpriteIndex = -1, string? SpriteName = null, bool LineBreak = false)
{
    public bool IsSprite => SpriteIndex >= 0 || SpriteName is not null;
    /// <summary>
    /// An absolute size wins over the scale; otherwise base 20 at scale 1.5 gives 30.
    /// </summary>
    public float SizeFor(float baseSize) => SizeAbsolute ?? baseSize * SizeScale;
}

/// <summary>
/// Splits rich text into runs. Known tags: &lt;b&gt;, &lt;color=…&gt;, &lt;size=N&gt; / &lt;size=N%&gt;,
/// &lt;sprite=N&gt;, &lt;sprite name=…&gt;, &lt;br&gt; and their closing forms. Any other tag is dropped
/// from the output; a '&lt;' that opens no tag stays as text.
/// </summary>
public sealed class RichTextParser
{
    /// <summary>
    /// Outer colours to return to on a closing tag; the colour in force is in _color, not here.
    /// </summary>
    private readonly List<Color?> _colors = new();
    private readonly List<(float Scale, float? Abs)> _sizes = new();

    private char[] _plain = new char[64];
    private int _length;
    private string? _plainString;
    private string? _lastSource;
    private bool _lastRich;
    private int _runStart;
    /// <summary>
    /// Nesting depth rather than a flag, so an inner closing tag leaves the outer bold on.
    /// </summary>
    private int _bold;
    private Color? _color;
    private float _scale;
    /// <summary>
    /// Null while the size is relative to the label's base size.
    /// </summary>
    private float? _abs;

    /// <summary>The text without tags; runs index into it.</summary>
    public string PlainText => _plainString ??= new string(_plain, 0, _length);

    /// <summary>
    /// A view of the reused buffer: a later Parse overwrites it, so don't keep it across calls.
    /// </summary>
    public ReadOnlySpan<char> PlainSpan => _plain.AsSpan(0, _length);

    public List<TextRun> Runs { get; } = new();

    private void Append(char c)
    {
        if (_length == _plain.Length) Array.Resize(ref _plain, _plain.Length * 2);
        _plain[_length++] = c;
    }

    /// <summary>
    /// Covers the pending characters with runs: "ab\ncd" gives (0,2), a break at (2,1) and (3,2).
    /// With nothing pending it adds no run.
    /// </summary>
    private void Flush()
    {
        // Line breaks become runs of their own so layout can treat them simply.
        var s = _runStart;
        for (var i = _runStart; i < _length; i++)
        {
            if (_plain[i] != '\n') continue;
            if (i > s) Runs.Add(new TextRun(s, i - s, _bold > 0, _color, _scale, _abs));
            Runs.Add(new TextRun(i, 1, _bold > 0, _color, _scale, _abs, LineBreak: true));
            s = i + 1;
        }
        if (_length > s) Runs.Add(new TextRun(s, _length - s, _bold > 0, _color, _scale, _abs));
        _runStart = _length;
    }

    public void Parse(string? source, bool richText = true)
    {
        source ??= "";
        // The same text parses the same way; labels rebuilt for a new size skip the work.
        if (ReferenceEquals(source, _lastSource) && richText == _lastRich) return;
        // The check above compares references, so equal text in another string instance is parsed
        // again.
        _lastSource = source;
        _lastRich = richText;
        Runs.Clear();
        _colors.Clear();
        _sizes.Clear();
        _length = 0;
        _plainString = null;
        _bold = 0;
        _color = null;
        _scale = 1f;
        _abs = null;
        _runStart = 0;

        var pos = 0;
        while (pos < source.Length)
        {
            var ch = source[pos];
            // Dropped even in plain mode, so "\r\n" yields a single break.
            if (ch == '\r') { pos++; continue; }
            if (!richText || ch != '<')
            {
                Append(ch);
                pos++;
                continue;
            }
            var close = source.IndexOf('>', pos + 1);
            var nextOpen = source.IndexOf('<', pos + 1);
            // A '<' stays text when no '>' follows, another '<' comes before it, or the pair is
            // empty. In "a < b <b>c" the first '<' meets the second at 6 before the '>' at 8, so
            // it is kept.
            if (close < 0 || (nextOpen >= 0 && nextOpen < close) || close == pos + 1)
            {
                Append(ch);
                pos++;
                continue;
            }
            var tag = source.AsSpan(pos + 1, close - pos - 1).Trim();
            var nameStart = tag.Length > 0 && tag[0] == '/' ? 1 : 0;
            if (tag.Length <= nameStart || !char.IsAsciiLetter(tag[nameStart]))
            {
                // "<3" and the like are text, not tags.
                Append(ch);
                pos++;
                continue;
            }
            // From here the whole tag is consumed, even if its name is unknown or its value does
            // not parse.
            pos = close + 1;
            var closing = tag.Length > 0 && tag[0] == '/';
            if (closing) tag = tag[1..].Trim();
            SplitTag(tag, out var name, out var value);

            if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                // A stray closing tag must not push the depth below zero, or the next opening tag
                // would have no effect.
                _bold = closing ? Math.Max(0, _bold - 1) : _bold + 1;
            }
            else if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                if (closing)
                {
                    // With nothing saved, null lets the layout fall back to the label's own
                    // colour.
                    _color = _colors.Count > 0 ? _colors[^1] : null;
                    if (_colors.Count > 0) _colors.RemoveAt(_colors.Count - 1);
                }
                else if (Color.TryParse(value, out var c))
                {
                    _colors.Add(_color);
                    _color = c;
                }
            }
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                if (closing)
                {
                    (_scale, _abs) = _sizes.Count > 0 ? _sizes[^1] : (1f, null);
                    if (_sizes.Count > 0) _sizes.RemoveAt(_sizes.Count - 1);
                }
                else if (TryParseSize(value, out var newScale, out var newAbs))
                {
                    _sizes.Add((_scale, _abs));
                    // An absolute size replaces whatever was in force. A percentage multiplies it:
                    // 50% inside size 40 gives 20, and 50% inside 50% gives scale 0.25.
                    if (newAbs is { } a) { _abs = a; _scale = 1f; }
                    else if (_abs is { } current) _abs = current * newScale;
                    else _scale *= newScale;
                }
            }
            else if (name.Equals("br", StringComparison.OrdinalIgnoreCase) && !closing)
            {
                // No flush is needed, as the style stays the same and Flush later splits the
                // newline out.
                Append('\n');
            }
            else if (name.Equals("sprite", StringComparison.OrdinalIgnoreCase) && !closing)
            {
                Flush();
                var index = -1;
                string? spriteName = null;
                // A non-negative integer is an index; anything else is a name, with a name
                // attribute preferred over the bare value.
                if (value.Length > 0 && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var idx) && idx >= 0)
                    index = idx;
                else
                    spriteName = AttributeValue(tag, "name") ?? (value.Length > 0 ? value.ToString() : null);
                if (index >= 0 || !string.IsNullOrEmpty(spriteName))
                {
                    // A placeholder character keeps runs indexing into the plain text.
                    Append('\uFFFC');
                    Runs.Add(new TextRun(_length - 1, 1, _bold > 0, _color, _scale, _abs, index, spriteName));
                    // Steps past the placeholder, whose run was added directly, so Flush does not
                    // cover it a second time.
                    _runStart = _length;
                }
            }
            // Unknown tags are dropped.
        }
        // Closes the text after the last tag; styles left open simply last to the end.
        Flush();
    }

    /// <summary>
    /// The name ends at the first '=' or space. "color=red" gives the value "red", while "sprite
    /// name=x" gives an empty value and leaves the attribute to AttributeValue.
    /// </summary>
    private static void SplitTag(ReadOnlySpan<char> tag, out ReadOnlySpan<char> name, out ReadOnlySpan<char> value)
    {
        var end = 0;
        while (end < tag.Length && tag[end] != '=' && tag[end] != ' ') end++;
        name = tag[..end];
        value = end < tag.Length && tag[end] == '=' ? Unquote(tag[(end + 1)..]) : ReadOnlySpan<char>.Empty;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // The length check keeps a lone quote from counting as both ends of a pair.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    private static string? AttributeValue(ReadOnlySpan<char> tag, string attribute)
    {
        var i = tag.IndexOf(attribute.AsSpan(), StringComparison.OrdinalIgnoreCase);
        if (i < 0) return null;
        var rest = tag[(i + attribute.Length)..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return null;
        rest = rest[1..].TrimStart();
        if (rest.Length > 0 && (rest[0] == '"' || rest[0] == '\''))
        {
            var q = rest[0];
            var endQ = rest[1..].IndexOf(q);
            // An unclosed quote takes the rest of the tag.
            return endQ < 0 ? rest[1..].ToString() : rest.Slice(1, endQ).ToString();
        }
        var sp = rest.IndexOf(' ');
        return (sp < 0 ? rest : rest[..sp]).ToString();
    }

    /// <summary>
    /// Sets either a scale or an absolute size: "150%" gives scale 1.5, "24" and "24px" give 24.
    /// Empty, negative or non-numeric values return false, and the caller keeps the current size.
    /// </summary>
    private static bool TryParseSize(ReadOnlySpan<char> value, out float scale, out float? abs)
    {
        scale = 1f;
        abs = null;
        if (value.Length == 0) return false;
        if (value[^1] == '%')
        {
            if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) || pct < 0) return false;
            scale = pct / 100f;
            return true;
        }
        if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n < 0) return false;
        abs = n;
        return true;
    }
}
