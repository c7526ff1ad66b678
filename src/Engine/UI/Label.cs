/*
 * Draws a string of rich text as glyph and sprite quads inside the node's rectangle. Property
 * setters only mark the layout stale; the rebuild waits until Draw, Layout or one of the measuring
 * properties calls EnsureLayout. Draw then makes one DrawGlyphs pass per enabled shadow or outline
 * component, and a last pass for the text itself. One TextLayout instance is reused, so a later
 * rebuild changes what earlier callers of Layout hold.
 */
using System.Numerics;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>Text with rich tags, laid out in the node's rectangle. The layout is rebuilt only when something it depends on changes.</summary>
public sealed class Label : Graphic
{
    private readonly TextLayout _layout = new();
    private string _text = "";
    private float _fontSize = 32f;
    private HorizontalAlign _hAlign;
    private VerticalAlign _vAlign;
    private bool _wrap = true;
    private TextOverflow _overflow;
    private bool _rich = true;
    private bool _bold;
    private float _lineSpacing = 1f;
    private bool _dirty = true;
    /// <summary>
    /// Size, font and colour can change without passing through a setter here, so the values of the
    /// last build are kept and compared on each request.
    /// </summary>
    private Vector2 _laidSize;
    private IFontMetrics? _laidFont;
    private Color _laidColor;

    public Label() => RaycastTarget = false;

    /// <summary>
    /// Null is stored as an empty string, and assigning equal text keeps the current layout.
    /// </summary>
    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; _dirty = true; } } }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _dirty = true; } } }
    /// <summary>
    /// Unlike Text and FontSize, this setter and those below it force a rebuild even when the value
    /// is unchanged.
    /// </summary>
    public HorizontalAlign HorizontalAlign { get => _hAlign; set { _hAlign = value; _dirty = true; } }
    public VerticalAlign VerticalAlign { get => _vAlign; set { _vAlign = value; _dirty = true; } }
    public bool Wrap { get => _wrap; set { _wrap = value; _dirty = true; } }
    public TextOverflow Overflow { get => _overflow; set { _overflow = value; _dirty = true; } }
    public bool RichText { get => _rich; set { _rich = value; _dirty = true; } }
    /// <summary>Draws the whole text bold (a &lt;b&gt; tag does it for a part).</summary>
    public bool Bold { get => _bold; set { _bold = value; _dirty = true; } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; _dirty = true; } }

    /// <summary>Centre both ways, as most labels want.</summary>
    public Label Centered()
    {
        HorizontalAlign = HorizontalAlign.Center;
        VerticalAlign = VerticalAlign.Middle;
        return this;
    }

    public TextLayout Layout => EnsureLayout(UiSystem.Of(Host).Font);
    public string PlainText => Layout.PlainText;
    public float PreferredWidth => Layout.PreferredWidth;
    public float PreferredHeight => Layout.PreferredHeight;

    private TextLayout EnsureLayout(IFontMetrics font)
    {
        var size = RectTransform.Rect.Size;
        // The font is compared by reference, so alternating between two font objects rebuilds on
        // each switch.
        if (_dirty || size != _laidSize || !ReferenceEquals(font, _laidFont) || _laidColor != Color)
        {
            _layout.Build(_text, new TextSettings(_fontSize, Color, _hAlign, _vAlign, _wrap, _overflow, _rich, _lineSpacing, _bold), font, size.X, size.Y);
            _laidSize = size;
            _laidFont = font;
            _laidColor = Color;
            _dirty = false;
        }
        return _layout;
    }

    public override void Draw(UiDrawContext ctx)
    {
        var layout = EnsureLayout(ctx.Renderer.Font);
        // With no glyphs, the OnText report at the end is skipped too.
        if (layout.Glyphs.Count == 0) return;
        var rect = RectTransform.Rect;
        var m = RectTransform.LocalToWorld * ctx.WorldToScreen;
        // Length of the transformed local x axis, which rotation leaves unchanged: scale 2 turned
        // by 90 degrees gives (0, 2), still 2.
        var scale = new Vector2(m.M11, m.M12).Length();
        var ui = UiSystem.Of(Host);
        var comps = Owner.Components;
        for (var ci = 0; ci < comps.Count; ci++)
        {
            // Effects draw in component order, so a later one covers an earlier one.
            if (comps[ci] is not Shadow { Enabled: true } fx) continue;
            var effect = Tinted(ctx, fx.EffectColor);
            if (fx is Outline)
            {
                // Four diagonal copies: a distance of (1, -1) draws at (1, -1), (-1, -1), (1, 1)
                // and (-1, 1).
                var d = fx.EffectDistance;
                DrawGlyphs(ctx, layout, rect, m, scale, ui, new Vector2(d.X, d.Y), effect);
                DrawGlyphs(ctx, layout, rect, m, scale, ui, new Vector2(-d.X, d.Y), effect);
                DrawGlyphs(ctx, layout, rect, m, scale, ui, new Vector2(d.X, -d.Y), effect);
                DrawGlyphs(ctx, layout, rect, m, scale, ui, new Vector2(-d.X, -d.Y), effect);
            }
            else
            {
                DrawGlyphs(ctx, layout, rect, m, scale, ui, fx.EffectDistance, effect);
            }
        }
        // Drawn last to lie over the effects; a null effect lets each glyph keep its own colour.
        DrawGlyphs(ctx, layout, rect, m, scale, ui, Vector2.Zero, null);

        var tl = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), m);
        var br = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), m);
        // Min and Max reorder the corners, because the transform to the screen may flip an axis.
        ctx.Renderer.OnText(layout.PlainSpan, Rect.FromMinMax(Vector2.Min(tl, br), Vector2.Max(tl, br)), Tinted(ctx, Color));
    }

    private void DrawGlyphs(UiDrawContext ctx, TextLayout layout, Rect rect, Matrix3x2 m, float scale, UiSystem ui, Vector2 offset, Color? effect)
    {
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.CodePoint == ' ') continue;
            // Layout y grows downwards from the top edge while local y grows upwards: with YMax 50
            // and g.Y 10 the glyph's top is at 40.
            var localTopLeft = new Vector2(rect.XMin + g.X + offset.X, rect.YMax - g.Y + offset.Y);
            var color = effect ?? Tinted(ctx, g.Color);
            if (g.IsSprite)
            {
                // A sprite name takes precedence over the index.
                var sprite = g.SpriteName is not null ? ui.TextSprites.Get(g.SpriteName) : ui.TextSprites.Get(g.SpriteIndex);
                if (sprite is null) continue;
                var t = sprite.Texture;
                // Fitted into its square, centred, keeping the sprite's own proportions.
                var side = g.Width;
                // A 64 by 32 sprite in a side of 20 has aspect 2 and becomes 20 by 10, with 5
                // units free above and below. A zero height counts as square, avoiding a division
                // by zero.
                var aspect = sprite.Rect.Height > 0 ? sprite.Rect.Width / sprite.Rect.Height : 1f;
                var (w, h) = aspect >= 1f ? (side, side / aspect) : (side * aspect, side);
                // Rect starts at its bottom-left corner, hence the step down by a full side from
                // the top.
                var r = new Rect(localTopLeft.X + (side - w) / 2, localTopLeft.Y - side + (side - h) / 2, w, h);
                var uv = new Rect(sprite.Rect.X / t.Width, sprite.Rect.Y / t.Height, sprite.Rect.Width / t.Width, sprite.Rect.Height / t.Height);
                // Sprites are tinted from white, not from g.Color, so text colour does not stain
                // them; an effect colour still applies.
                ctx.Renderer.DrawQuad(t, ctx.QuadOf(RectTransform, r, uv), effect ?? Tinted(ctx, Color.White));
                continue;
            }
            // The matrix moves only the position, so the size has to be scaled separately.
            ctx.Renderer.DrawGlyph(g.CodePoint, Vector2.Transform(localTopLeft, m), g.Size * scale, g.Bold, color);
        }
    }
}
