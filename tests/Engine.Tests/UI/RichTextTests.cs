/*
 * Checks how marked-up text becomes styled runs, and how those are laid out as lines of positioned
 * glyphs. The parser tests look at the plain text and at the runs that index into it. The layout
 * tests build a TextLayout with a fixed-width font, so that expected positions are simple
 * multiples of glyph width and line height. Sprites appear in both, as one character of plain text
 * and as one glyph.
 */
using Engine.UI;
using Engine.UI.Text;

namespace Engine.Tests.UI;

[Collection(Engine.Tests.Support.UiCollection.Name)]
public class RichTextTests
{
    private static RichTextParser Parse(string s)
    {
        var p = new RichTextParser();
        p.Parse(s);
        return p;
    }

    /// <summary>
    /// Unknown tags vanish like known ones, but a "&lt;" that opens no tag stays as text, even when
    /// a "&gt;" follows later, as in "5 &lt;3 and &gt;". A carriage return with its line feed gives
    /// a single line break.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> text", "bold text")]
    [InlineData("<color=#ff0000>red</color>", "red")]
    [InlineData("<unknown>x</unknown><i>y</i>", "xy")]
    [InlineData("a < b", "a < b")]
    [InlineData("a <> b", "a <> b")]
    [InlineData("5 <3 and >", "5 <3 and >")]
    [InlineData("one<br>two", "one\ntwo")]
    [InlineData("line\r\nnext", "line\nnext")]
    [InlineData("unclosed <b", "unclosed <b")]
    public void PlainTextDropsKnownAndUnknownTags(string source, string plain) =>
        Assert.Equal(plain, Parse(source).PlainText);

    [Fact]
    public void BoldColourAndSizeNestAndRestore()
    {
        var p = Parse("a<b>b<color=red>c<size=200%>d</size>e</color>f</b>g");
        // SizeFor takes the base size, 10 here, so 200% gives 20. A new run begins wherever the
        // style changes, and a closing tag brings back the enclosing style.
        var styles = p.Runs.Select(r => (p.PlainText.Substring(r.Start, r.Length), r.Bold, r.Color, r.SizeFor(10))).ToList();
        Assert.Equal(("a", false, (Color?)null, 10f), styles[0]);
        Assert.Equal(("b", true, (Color?)null, 10f), styles[1]);
        Assert.Equal(("c", true, (Color?)Color.Red, 10f), styles[2]);
        Assert.Equal(("d", true, (Color?)Color.Red, 20f), styles[3]);
        Assert.Equal(("e", true, (Color?)Color.Red, 10f), styles[4]);
        Assert.Equal(("f", true, (Color?)null, 10f), styles[5]);
        Assert.Equal(("g", false, (Color?)null, 10f), styles[6]);
    }

    /// <summary>
    /// A value that cannot be read leaves the base size. A percentage applies to the enclosing
    /// size, so 50% inside 20 gives 10, where half the base would be 5.
    /// </summary>
    [Theory]
    [InlineData("<size=24>x", 24f)]
    [InlineData("<size=50%>x", 5f)]
    [InlineData("<size=\"30\">x", 30f)]
    [InlineData("<size=abc>x", 10f)]
    [InlineData("<size=20><size=50%>x", 10f)]
    public void SizeTagAbsoluteOrPercent(string source, float expected)
    {
        var p = Parse(source);
        Assert.Equal(expected, p.Runs.Single().SizeFor(10f), 3);
    }

    /// <summary>
    /// Short hex doubles its digits. The alpha byte 80 is 128 / 255 = 0.502, and names may be
    /// quoted.
    /// </summary>
    [Theory]
    [InlineData("#00ff00", 0f, 1f, 0f, 1f)]
    [InlineData("#0f0", 0f, 1f, 0f, 1f)]
    [InlineData("#ff000080", 1f, 0f, 0f, 0.502f)]
    [InlineData("\"blue\"", 0f, 0f, 1f, 1f)]
    public void ColourForms(string value, float r, float g, float b, float a)
    {
        var c = Parse($"<color={value}>x</color>").Runs.Single().Color!.Value;
        Assert.Equal(r, c.R, 2);
        Assert.Equal(g, c.G, 2);
        Assert.Equal(b, c.B, 2);
        Assert.Equal(a, c.A, 2);
    }

    /// <summary>
    /// A number fills the index and leaves the name null; a name leaves the index at -1.
    /// </summary>
    [Theory]
    [InlineData("<sprite=3>", 3, null)]
    [InlineData("<sprite name=coin>", -1, "coin")]
    [InlineData("<sprite name=\"gold coin\">", -1, "gold coin")]
    [InlineData("<sprite=\"star\">", -1, "star")]
    public void SpriteTags(string source, int index, string? name)
    {
        var p = Parse("x" + source + "y");
        var sprite = p.Runs.Single(r => r.IsSprite);
        Assert.Equal(index, sprite.SpriteIndex);
        Assert.Equal(name, sprite.SpriteName);
        // x, the sprite's single placeholder and y.
        Assert.Equal(3, p.PlainText.Length);
    }

    [Fact]
    public void RichTextOffKeepsTagsAsText() 
    {
        var p = new RichTextParser();
        p.Parse("<b>x</b>", richText: false);
        Assert.Equal("<b>x</b>", p.PlainText);
    }
}

/// <summary>
/// Boxes are sized in whole glyphs: at 5 per glyph, a width of 50 holds ten.
/// </summary>
[Collection(Engine.Tests.Support.UiCollection.Name)]
public class TextLayoutTests
{
    // Each glyph is 5 wide at size 10, lines are 12 high.
    private static readonly FixedFontMetrics Font = new();

    private static TextLayout Lay(string text, float w, float h, HorizontalAlign ha = HorizontalAlign.Left,
        VerticalAlign va = VerticalAlign.Top, bool wrap = true, TextOverflow overflow = TextOverflow.Overflow)
    {
        var l = new TextLayout();
        l.Build(text, new TextSettings(10, Color.White, ha, va, wrap, overflow), Font, w, h);
        return l;
    }

    /// <summary>
    /// Rebuilds a line from its glyphs, so the result includes trailing spaces. The cast to char
    /// suits code points of up to 16 bits, not those beyond.
    /// </summary>
    private static string LineText(TextLayout l, int line)
    {
        var ln = l.Lines[line];
        return new string(Enumerable.Range(ln.FirstGlyph, ln.GlyphCount).Select(i => (char)l.Glyphs[i].CodePoint).ToArray());
    }

    [Fact]
    public void WrapsAtWordBoundaries()
    {
        var l = Lay("hello big world", 50, 100);
        Assert.Equal(2, l.Lines.Count);
        Assert.Equal("hello big ", LineText(l, 0));
        Assert.Equal("world", LineText(l, 1));
        // The line holds ten glyphs, but its trailing space is left out of the width: 9 × 5 = 45.
        Assert.Equal(45f, l.Lines[0].Width);
        Assert.Equal(24f, l.PreferredHeight);
    }

    [Fact]
    public void ANoBreakSpaceTakesASpacesWidthAndKeepsItsWordsOnOneLine()
    {
        // "opens at level" is 70 wide and would fit in 75, so an ordinary space would break after
        // "level". The no-break space moves both words down together.
        var l = Lay("opens at level\u00A05", 75, 100);
        Assert.Equal(new[] { "opens at ", "level 5" }, Enumerable.Range(0, l.Lines.Count).Select(i => LineText(l, i)));
        Assert.Equal(35f, l.Lines[1].Width);
    }

    [Fact]
    public void BreaksAWordLongerThanTheBox()
    {
        var l = Lay("abcdefghij", 25, 100);
        Assert.Equal(new[] { "abcde", "fghij" }, Enumerable.Range(0, l.Lines.Count).Select(i => LineText(l, i)));
    }

    [Fact]
    public void NoWrapKeepsOneLine()
    {
        var l = Lay("hello big world", 50, 100, wrap: false);
        Assert.Single(l.Lines);
        // The full 15 × 5 = 75, although the box is 50 wide.
        Assert.Equal(75f, l.PreferredWidth);
    }

    [Fact]
    public void ExplicitLineBreaksAndEmptyLines()
    {
        var l = Lay("a\n\nb", 100, 100);
        Assert.Equal(3, l.Lines.Count);
        // The empty line in the middle takes a full 12 as well.
        Assert.Equal(36f, l.PreferredHeight);
    }

    /// <summary>
    /// "ab" is 10 wide and 12 high in a 90 × 100 box, which leaves 80 and 88 to spare: half of it
    /// when centred, all of it at right and bottom.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlign.Left, VerticalAlign.Top, 0f, 0f)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle, 40f, 44f)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Bottom, 80f, 88f)]
    public void Alignment(HorizontalAlign ha, VerticalAlign va, float x, float lineY)
    {
        var l = Lay("ab", 90, 100, ha, va);
        Assert.Equal(x, l.Glyphs[0].X, 3);
        Assert.Equal(lineY, l.Lines[0].Y, 3);
    }

    [Fact]
    public void JustifiedLinesFillTheBoxExceptTheLast()
    {
        // The first line, "aa bb cc", is 40 wide by itself, so justifying spreads 5 more over its
        // gaps.
        var l = Lay("aa bb cc dd ee", 45, 100, HorizontalAlign.Justified);
        Assert.Equal(2, l.Lines.Count);
        var first = l.Lines[0];
        var last = l.Glyphs[first.FirstGlyph + first.GlyphCount - 2]; // the glyph before the trailing space
        Assert.Equal(45f, last.X + last.Width, 2);
        Assert.Equal(0f, l.Glyphs[l.Lines[1].FirstGlyph].X);
        Assert.Equal(15f, l.Glyphs[l.Lines[1].FirstGlyph + 3].X); // last line keeps its natural spacing
    }

    [Fact]
    public void TruncateDropsLinesBelowTheBox()
    {
        // Three lines need 36 and the box has 25, so two lines of 12 fit.
        var l = Lay("aaaa bbbb cccc", 25, 25, overflow: TextOverflow.Truncate);
        Assert.Equal(2, l.Lines.Count);
        Assert.True(l.Truncated);
    }

    [Fact]
    public void EllipsisEndsTheLastKeptLineWithDots()
    {
        // One line fits. The dots take 15 of the 25, which leaves room for two letters, so part of
        // "aaaa" has to give way.
        var l = Lay("aaaa bbbb cccc", 25, 12, overflow: TextOverflow.Ellipsis);
        Assert.Single(l.Lines);
        var t = LineText(l, 0);
        Assert.EndsWith("...", t);
        Assert.True(l.Lines[0].Width <= 25f);
    }

    [Fact]
    public void SpriteGlyphTakesALineTallSquareAndSizeTagGrowsTheLine()
    {
        var l = Lay("a<sprite=0><size=200%>b</size>", 200, 100);
        Assert.Equal(3, l.Glyphs.Count);
        Assert.True(l.Glyphs[1].IsSprite);
        Assert.Equal(5f, l.Glyphs[1].X);
        // Its square is its line's height at its size (12 for 10), the text after it goes on past it.
        Assert.Equal(12f, l.Glyphs[1].Width);
        Assert.Equal(17f, l.Glyphs[2].X);
        Assert.Equal(24f, l.Lines[0].Height);
        // Centred on the line that the larger letter made taller.
        Assert.Equal(6f, l.Glyphs[1].Y);
    }

    /// <summary>
    /// The second number is the sprite's glyph index and the third is how far later glyphs move.
    /// With the sprite last nothing follows it, so that shift is 0.
    /// </summary>
    [Theory]
    [InlineData("<sprite=0>ab", 0, 12f)] // first: the letters start after it
    [InlineData("ab <sprite=0> cd", 3, 12f)] // in the middle, a glyph's place between two spaces
    [InlineData("Reward: 120 <sprite=0>", 12, 0f)] // last, as the collection bubble's reward line
    [InlineData("ab<sprite=\"star\">cd", 2, 12f)]
    public void ASpriteTagTakesOneGlyphsPlaceAndShiftsTheRestByItsSquare(string text, int spriteAt, float shiftAfter)
    {
        // The same text without its tag is the reference for positions, glyph count and line
        // height.
        var plain = text.Replace("<sprite=0>", "", StringComparison.Ordinal).Replace("<sprite=\"star\">", "", StringComparison.Ordinal);
        var with = Lay(text, 500, 100);
        var without = Lay(plain, 500, 100);
        Assert.Equal(without.Glyphs.Count + 1, with.Glyphs.Count);
        Assert.True(with.Glyphs[spriteAt].IsSprite);
        // The sprite starts where the glyph before it ends, or at 0 when it comes first.
        Assert.Equal(spriteAt == 0 ? 0f : without.Glyphs[spriteAt - 1].X + without.Glyphs[spriteAt - 1].Width, with.Glyphs[spriteAt].X);
        for (var i = 0; i < without.Glyphs.Count; i++)
        {
            var after = i >= spriteAt;
            // Glyphs from the sprite onward sit one index later in the tagged layout, hence i + 1.
            Assert.Equal(without.Glyphs[i].X + (after ? shiftAfter : 0f), with.Glyphs[after ? i + 1 : i].X);
        }
        // At the base size the square is as tall as the line, so it must not make the line grow.
        Assert.Equal(without.Lines[0].Height, with.Lines[0].Height);
    }

    [Fact]
    public void CountsCodePointsTheFontLacks()
    {
        // The font covers code points below 0x400. The six Cyrillic letters lie above that limit,
        // while é and the punctuation lie below it.
        var font = new FixedFontMetrics(hasGlyph: cp => cp < 0x400);
        var l = new TextLayout();
        l.Build("Привет, café", new TextSettings(10, Color.White), font, 500, 100);
        Assert.Equal(6, l.MissingGlyphs);
    }
}
