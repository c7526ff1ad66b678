namespace Engine.UI.Text;

/// <summary>Glyph measures of a font at a pixel size.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of a code point.</summary>
    float Advance(int codePoint, float size, bool bold);

    /// <summary>Distance between baselines.</summary>
    float LineHeight(float size);

    bool HasGlyph(int codePoint);
}

/// <summary>Every glyph a fixed fraction of the size wide; used headless and in tests.</summary>
public sealed class FixedFontMetrics(float advanceRatio = 0.5f, float lineRatio = 1.2f, Func<int, bool>? hasGlyph = null) : IFontMetrics
{
    public float Advance(int codePoint, float size, bool bold) => size * advanceRatio * (bold ? 1.1f : 1f);
    public float LineHeight(float size) => size * lineRatio;
    public bool HasGlyph(int codePoint) => hasGlyph?.Invoke(codePoint) ?? true;
}

public enum HorizontalAlign { Left, Center, Right, Justified }
public enum VerticalAlign { Top, Middle, Bottom }
public enum TextOverflow { Overflow, Truncate, Ellipsis }

/// <summary>One placed glyph or sprite, in the box's frame: x to the right, y down from the box's top.</summary>
public struct PlacedGlyph
{
    public int CodePoint;
    public float X, Y, Size, Width;
    public bool Bold;
    public Color Color;
    public int SpriteIndex;
    public string? SpriteName;
    public int Line;
    public bool IsSprite => SpriteIndex >= 0 || SpriteName is not null;
}

public struct TextLine
{
    public int FirstGlyph, GlyphCount;
    public float Width, Height, Y;
}

public readonly record struct TextSettings(
    float FontSize, Color Color, HorizontalAlign HAlign = HorizontalAlign.Left, VerticalAlign VAlign = VerticalAlign.Top,
    bool Wrap = true, TextOverflow Overflow = TextOverflow.Overflow, bool RichText = true, float LineSpacing = 1f, bool Bold = false);

/// <summary>
/// Lays out (rich) text in a box: word wrapping, line breaks, alignment, overflow. The result is kept
/// and reused until the text, settings or box change, so a label costs nothing per frame.
/// </summary>
public sealed class TextLayout
{
    private readonly RichTextParser _parser = new();
    private readonly List<PlacedGlyph> _glyphs = new();
    private readonly List<TextLine> _lines = new();

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;
    public IReadOnlyList<TextLine> Lines => _lines;
    public string PlainText => _parser.PlainText;
    public ReadOnlySpan<char> PlainSpan => _parser.PlainSpan;
    /// <summary>Width of the widest line and total height, before clipping to the box.</summary>
    public float PreferredWidth { get; private set; }
    public float PreferredHeight { get; private set; }
    /// <summary>Code points the font has no glyph for.</summary>
    public int MissingGlyphs { get; private set; }
    public bool Truncated { get; private set; }

    public void Build(string? text, in TextSettings settings, IFontMetrics font, float boxWidth, float boxHeight)
    {
        _parser.Parse(text, settings.RichText);
        _glyphs.Clear();
        _lines.Clear();
        _breakAfter.Clear();
        MissingGlyphs = 0;
        Truncated = false;
        var plain = _parser.PlainSpan;
        var wrapWidth = settings.Wrap && boxWidth > 0 ? boxWidth : float.PositiveInfinity;

        var x = 0f;
        var lineStart = 0;
        var lineHeight = 0f;
        var lastBreakGlyph = -1; // index of the first glyph after the last space on this line

        foreach (var run in _parser.Runs)
        {
            var size = run.SizeFor(settings.FontSize);
            var color = run.Color ?? settings.Color;
            var bold = run.Bold || settings.Bold;
            lineHeight = Math.Max(lineHeight, font.LineHeight(size) * settings.LineSpacing);
            if (run.LineBreak)
            {
                _breakAfter.Add(_lines.Count);
                EndLine(ref lineStart, ref x, ref lineHeight, ref lastBreakGlyph, font.LineHeight(size) * settings.LineSpacing);
                continue;
            }
            if (run.IsSprite)
            {
                // A sprite stands in a square as tall as its line: the line's height at that size.
                var w = font.LineHeight(size);
                if (x + w > wrapWidth && x > 0) EndLine(ref lineStart, ref x, ref lineHeight, ref lastBreakGlyph, font.LineHeight(size) * settings.LineSpacing);
                _glyphs.Add(new PlacedGlyph { CodePoint = 0xFFFC, X = x, Size = size, Width = w, Bold = bold, Color = color, SpriteIndex = run.SpriteIndex, SpriteName = run.SpriteName, Line = _lines.Count });
                x += w;
                continue;
            }
            var end = run.Start + run.Length;
            for (var i = run.Start; i < end; i++)
            {
                int cp = plain[i];
                if (char.IsHighSurrogate(plain[i]) && i + 1 < end && char.IsLowSurrogate(plain[i + 1]))
                {
                    cp = char.ConvertToUtf32(plain[i], plain[i + 1]);
                    i++;
                }
                // A no-break space is a space that never ends a line.
                var noBreak = cp == 0xA0;
                if (noBreak) cp = ' ';
                if (cp != ' ' && cp != '\t' && !font.HasGlyph(cp)) MissingGlyphs++;
                var adv = font.Advance(cp, size, bold);
                if (cp == ' ')
                {
                    _glyphs.Add(new PlacedGlyph { CodePoint = cp, X = x, Size = size, Width = adv, Color = color, SpriteIndex = -1, Line = _lines.Count });
                    x += adv;
                    if (!noBreak) lastBreakGlyph = _glyphs.Count;
                    continue;
                }
                if (x + adv > wrapWidth && x > 0)
                {
                    if (lastBreakGlyph > lineStart && lastBreakGlyph < _glyphs.Count)
                    {
                        // Move the word in progress to the next line.
                        // Move the word in progress to the next line (in place: the line ends before it).
                        var carryFrom = lastBreakGlyph;
                        var carryCount = _glyphs.Count - carryFrom;
                        var xAtBreak = _glyphs[carryFrom].X;
                        EndLineAt(carryFrom, ref lineStart, xAtBreak, ref lineHeight, font.LineHeight(size) * settings.LineSpacing);
                        lastBreakGlyph = -1;
                        x = 0;
                        for (var gi = carryFrom; gi < carryFrom + carryCount; gi++)
                        {
                            var moved = _glyphs[gi];
                            moved.X = x;
                            moved.Line = _lines.Count;
                            x += moved.Width;
                            lineHeight = Math.Max(lineHeight, font.LineHeight(moved.Size) * settings.LineSpacing);
                            _glyphs[gi] = moved;
                        }
                    }
                    else
                    {
                        EndLine(ref lineStart, ref x, ref lineHeight, ref lastBreakGlyph, font.LineHeight(size) * settings.LineSpacing);
                    }
                }
                _glyphs.Add(new PlacedGlyph { CodePoint = cp, X = x, Size = size, Width = adv, Bold = bold, Color = color, SpriteIndex = -1, Line = _lines.Count });
                x += adv;
            }
        }
        if (_glyphs.Count > lineStart || _lines.Count == 0 || x > 0 || lineStart == _glyphs.Count)
            EndLine(ref lineStart, ref x, ref lineHeight, ref lastBreakGlyph, font.LineHeight(settings.FontSize) * settings.LineSpacing);

        PreferredWidth = 0;
        PreferredHeight = 0;
        foreach (var l in _lines)
        {
            PreferredWidth = Math.Max(PreferredWidth, l.Width);
            PreferredHeight += l.Height;
        }

        if (settings.Overflow != TextOverflow.Overflow && boxHeight > 0 && PreferredHeight > boxHeight + 0.01f)
            Clip(settings, font, boxWidth, boxHeight);

        Align(settings, boxWidth, boxHeight);
    }

    /// <summary>Ends the line before glyph <paramref name="end"/>; the glyphs from there on start the next line.</summary>
    private void EndLineAt(int end, ref int lineStart, float width, ref float lineHeight, float emptyHeight)
    {
        for (var i = end - 1; i >= lineStart && _glyphs[i].CodePoint == ' '; i--) width = _glyphs[i].X;
        var y = _lines.Count == 0 ? 0f : _lines[^1].Y + _lines[^1].Height;
        _lines.Add(new TextLine { FirstGlyph = lineStart, GlyphCount = end - lineStart, Width = width, Height = lineHeight > 0 ? lineHeight : emptyHeight, Y = y });
        lineStart = end;
        lineHeight = 0;
    }

    private void EndLine(ref int lineStart, ref float x, ref float lineHeight, ref int lastBreak, float emptyHeight)
    {
        var count = _glyphs.Count - lineStart;
        // Trailing spaces do not count towards the width used for alignment.
        var width = x;
        for (var i = _glyphs.Count - 1; i >= lineStart && _glyphs[i].CodePoint == ' '; i--) width = _glyphs[i].X;
        var y = _lines.Count == 0 ? 0f : _lines[^1].Y + _lines[^1].Height;
        _lines.Add(new TextLine { FirstGlyph = lineStart, GlyphCount = count, Width = width, Height = lineHeight > 0 ? lineHeight : emptyHeight, Y = y });
        lineStart = _glyphs.Count;
        x = 0;
        lineHeight = 0;
        lastBreak = -1;
    }

    private void Clip(in TextSettings settings, IFontMetrics font, float boxWidth, float boxHeight)
    {
        Truncated = true;
        var keep = 0;
        while (keep < _lines.Count && _lines[keep].Y + _lines[keep].Height <= boxHeight + 0.01f) keep++;
        keep = Math.Max(keep, 1);
        var last = _lines[keep - 1];
        _glyphs.RemoveRange(last.FirstGlyph + last.GlyphCount, _glyphs.Count - (last.FirstGlyph + last.GlyphCount));
        _lines.RemoveRange(keep, _lines.Count - keep);
        if (settings.Overflow != TextOverflow.Ellipsis) return;
        var size = settings.FontSize;
        var dotW = font.Advance('.', size, false) * 3;
        var limit = boxWidth > 0 ? boxWidth : float.PositiveInfinity;
        var lineIdx = _lines.Count - 1;
        var line = _lines[lineIdx];
        while (line.GlyphCount > 0)
        {
            var g = _glyphs[line.FirstGlyph + line.GlyphCount - 1];
            if (g.X + dotW <= limit && g.CodePoint != ' ' && line.GlyphCount < int.MaxValue && g.X + g.Width + dotW <= limit) break;
            _glyphs.RemoveAt(line.FirstGlyph + line.GlyphCount - 1);
            line.GlyphCount--;
        }
        var xEnd = line.GlyphCount > 0 ? _glyphs[line.FirstGlyph + line.GlyphCount - 1].X + _glyphs[line.FirstGlyph + line.GlyphCount - 1].Width : 0f;
        for (var d = 0; d < 3; d++)
        {
            var w = font.Advance('.', size, false);
            _glyphs.Add(new PlacedGlyph { CodePoint = '.', X = xEnd, Size = size, Width = w, Color = settings.Color, SpriteIndex = -1, Line = lineIdx });
            xEnd += w;
            line.GlyphCount++;
        }
        line.Width = xEnd;
        _lines[lineIdx] = line;
    }

    // The last line, and a line followed by an explicit break, end a paragraph.
    private bool EndsParagraph(int line)
    {
        if (line == _lines.Count - 1) return true;
        var next = _lines[line + 1];
        var l = _lines[line];
        return next.FirstGlyph == l.FirstGlyph + l.GlyphCount && _breakAfter.Contains(line);
    }

    private readonly HashSet<int> _breakAfter = new();

    private void Align(in TextSettings settings, float boxWidth, float boxHeight)
    {
        var total = 0f;
        foreach (var l in _lines) total += l.Height;
        var yOffset = settings.VAlign switch
        {
            VerticalAlign.Middle => (boxHeight - total) / 2f,
            VerticalAlign.Bottom => boxHeight - total,
            _ => 0f,
        };
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            var xOffset = settings.HAlign switch
            {
                HorizontalAlign.Center => (boxWidth - line.Width) / 2f,
                HorizontalAlign.Right => boxWidth - line.Width,
                _ => 0f,
            };
            line.Y += yOffset;
            // Justified lines (all but a paragraph's last) spread their spare width over their spaces.
            var perSpace = 0f;
            if (settings.HAlign == HorizontalAlign.Justified && boxWidth > 0 && !EndsParagraph(li))
            {
                var spaces = 0;
                for (var i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++)
                    if (_glyphs[i].CodePoint == ' ' && _glyphs[i].X < line.Width) spaces++;
                if (spaces > 0) perSpace = Math.Max(0f, boxWidth - line.Width) / spaces;
            }
            _lines[li] = line;
            var spread = 0f;
            for (var i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++)
            {
                var g = _glyphs[i];
                g.X += xOffset + spread;
                if (g.CodePoint == ' ' && perSpace > 0f && g.X - spread < line.Width) spread += perSpace;
                // Glyphs sit on the line's baseline area: top of the glyph box = line top + (line height - glyph size);
                // a sprite's box is its square.
                g.Y = line.Y + (line.Height - (g.IsSprite ? g.Width : g.Size * settings.LineSpacing)) * 0.5f;
                _glyphs[i] = g;
            }
        }
    }
}
