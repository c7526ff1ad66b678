using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;

namespace Game.Shell.Style;

/// <summary>The colour families of buttons.</summary>
public enum ButtonKind
{
    /// <summary>Green: the main action (play, collect, reconnect).</summary>
    Primary,
    /// <summary>Blue: other actions.</summary>
    Secondary,
    /// <summary>Orange: buying and special offers.</summary>
    Accent,
    /// <summary>Red: leaving, giving up.</summary>
    Danger,
    /// <summary>Lilac: minor or disabled-looking actions.</summary>
    Neutral,
}

/// <summary>
/// Builds the styled elements screens are made of. Every helper places its node centred in the parent at
/// <c>at</c> (reference pixels, y up) with the given size; move it afterwards with
/// <see cref="RectTransform.Place"/> when it belongs elsewhere. Sizes are for the 1080×1920 reference canvas.
/// </summary>
public static class UiFactory
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private const float LipDepth = 10f;

    public static Color ColorOf(ButtonKind kind) => kind switch
    {
        ButtonKind.Secondary => Palette.Secondary,
        ButtonKind.Accent => Palette.Accent,
        ButtonKind.Danger => Palette.Danger,
        ButtonKind.Neutral => Palette.Neutral,
        _ => Palette.Primary,
    };

    /// <summary>A label in a type-scale style, centred both ways.</summary>
    public static Label Text(SceneObject parent, string name, string text, TextStyle style, Color color, Vector2 size, Vector2 at = default)
    {
        var node = parent.CreateUiChild(name);
        node.Rect().Place(Centre, at, size);
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = style.Size;
        label.Bold = style.Bold;
        label.Color = color;
        label.Centered();
        return label;
    }

    /// <summary>
    /// Makes the label show the text of a localisation key now and after every language change. The label's
    /// own text component is found when it starts, so a copy of a template localises itself, not the template.
    /// </summary>
    public static Label Localize(Label label, string key)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.Text = LocaleManager.GetString(key);
        label.Owner.AddComponent<LocalizableText>().Value = key;
        return label;
    }

    /// <summary>Makes a candy button's caption show the text of a localisation key, now and after every language change.</summary>
    public static Button LocalizeCaption(Button button, string key)
    {
        ArgumentNullException.ThrowIfNull(button);
        Localize(button.Owner.GetComponentInChildren<Label>()!, key);
        return button;
    }

    /// <summary>
    /// A localised label whose text fills "{0}" with <paramref name="value"/>, in every language (the value stays
    /// when the language changes).
    /// </summary>
    public static Label LocalizeWith(Label label, string key, string value)
    {
        Localize(label, key);
        label.Owner.GetComponent<LocalizableText>()!.Replace("{0}", value, false);
        label.Text = LocaleManager.GetString(key).Replace("{0}", value, StringComparison.Ordinal);
        return label;
    }

    /// <summary>Light text with a soft dark edge below it, for coloured buttons, bars and the background.</summary>
    public static Label LightText(SceneObject parent, string name, string text, TextStyle style, Vector2 size, Vector2 at = default)
    {
        var label = Text(parent, name, text, style, Palette.TextLight, size, at);
        var shadow = label.Owner.AddComponent<Shadow>();
        shadow.EffectColor = Palette.TextOutline;
        shadow.EffectDistance = new Vector2(0, -MathF.Max(2, style.Size / 14));
        return label;
    }

    /// <summary>
    /// Lets rich texts show the icons: "&lt;sprite=0&gt;" is the coin (as the game's texts expect) and
    /// "&lt;sprite name="star"&gt;" any icon by its lower-case name. Each icon is drawn when a text first
    /// shows it; adding them twice changes nothing. The style does it for every UI it serves.
    /// </summary>
    public static void RegisterTextIcons(UiSystem ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (ui.TextSprites.Contains("coin"))
            return;
        foreach (var kind in Enum.GetValues<IconKind>().OrderBy(k => k == IconKind.Coin ? 0 : 1))
        {
            var name = kind.ToString().ToLowerInvariant();
            ui.TextSprites.Add(name, () =>
            {
                var icon = StyleSprites.Of(ui).Icon(kind);
                return new Sprite(icon.Texture, icon.Rect, icon.Pivot, name: name);
            });
        }
    }

    /// <summary>A plain rounded image in one colour.</summary>
    public static Image RoundedImage(SceneObject parent, string name, Color color, float radius, Vector2 size, Vector2 at = default)
    {
        var node = parent.CreateUiChild(name);
        node.Rect().Place(Centre, at, size);
        return Rounded(node, color, radius);
    }

    /// <summary>
    /// A cream card with a gold rim and a soft shadow: the body of popups and boxes. Content goes under the
    /// returned node (its "Inner" child is the cream face).
    /// </summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 size, Vector2 at = default)
    {
        var node = parent.CreateUiChild(name);
        node.Rect().Place(Centre, at, size);
        DropShadow(node, Metrics.PanelRadius);
        var rim = Rounded(node, Palette.PanelBorder, Metrics.PanelRadius);
        rim.RaycastTarget = true; // a panel swallows taps so they do not reach what lies behind
        var inner = node.CreateUiChild("Inner");
        inner.Rect().Stretch(8, 8, 8, 8);
        Rounded(inner, Palette.Panel, Metrics.PanelRadius - 8).RaycastTarget = false;
        return node;
    }

    /// <summary>A dark see-through box for groups on the background (lists, counters).</summary>
    public static Image DarkPanel(SceneObject parent, string name, Vector2 size, Vector2 at = default) =>
        RoundedImage(parent, name, Palette.DarkPanel, Metrics.SmallRadius, size, at);

    /// <summary>A candy button: a coloured face over a darker lip, a caption, and a pressed state.</summary>
    /// <summary>A candy button whose caption shows the text of <paramref name="captionKey"/>, following the language.</summary>
    public static Button LocalizedButton(SceneObject parent, string name, string captionKey, Vector2 size, Vector2 at = default, ButtonKind kind = ButtonKind.Primary) =>
        LocalizeCaption(Button(parent, name, "", size, at, kind), captionKey);

    public static Button Button(SceneObject parent, string name, string caption, Vector2 size, Vector2 at = default, ButtonKind kind = ButtonKind.Primary)
    {
        var button = ButtonBase(parent, name, ColorOf(kind), size, at, MathF.Min(Metrics.ButtonRadius, size.Y / 2), out var face);
        var style = TextStyles.Button with { Size = MathF.Min(TextStyles.Button.Size, size.Y * 0.42f) };
        LightText(face.Owner, "Label", caption, style, new Vector2(size.X - 24, size.Y - LipDepth)).RectTransform.Stretch(12, 0, 12, 0);
        return button;
    }

    /// <summary>A round button showing an icon (the icon carries its own colours).</summary>
    public static Button IconButton(SceneObject parent, string name, IconKind icon, float size, Vector2 at = default)
    {
        var node = parent.CreateUiChild(name);
        node.Rect().Place(Centre, at, new Vector2(size));
        var image = node.AddComponent<Image>();
        image.Sprite = StyleSprites.Of(node.Host).Icon(icon);
        var button = node.AddComponent<Button>();
        StatePalette(button);
        node.AddComponent<PressFeedback>().Button = button;
        return button;
    }

    /// <summary>A ribbon across the top edge of a panel with the title on it.</summary>
    public static Label TitleBar(SceneObject panel, string title)
    {
        var width = panel.Rect().Rect.Width;
        var node = panel.CreateUiChild("TitleBar");
        node.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, 6), new Vector2(MathF.Max(200, width - 96), Metrics.TitleBarHeight), Centre);
        DropShadow(node, Metrics.TitleBarHeight / 2);
        Rounded(node, Palette.Shift(Palette.TitleBar, -0.3f), Metrics.TitleBarHeight / 2, glossy: false);
        var face = node.CreateUiChild("Face");
        face.Rect().Stretch(0, 8, 0, 0);
        Rounded(face, Palette.TitleBar, Metrics.TitleBarHeight / 2, glossy: true);
        return LightText(face, "Title", title, TextStyles.Title with { Size = 52 }, new Vector2(width - 140, Metrics.TitleBarHeight - 8));
    }

    /// <summary>The round red close button on a panel's top-right corner.</summary>
    public static Button CloseButton(SceneObject panel)
    {
        var button = IconButton(panel, "CloseButton", IconKind.Close, Metrics.RoundButtonSize);
        button.Owner.Rect().Place(Vector2.One, new Vector2(-14, -14), new Vector2(Metrics.RoundButtonSize), Centre);
        return button;
    }

    /// <summary>The round blue back button, by default at the screen's top-left corner.</summary>
    public static Button BackButton(SceneObject parent, Vector2? at = null)
    {
        var button = IconButton(parent, "BackButton", IconKind.Back, Metrics.RoundButtonSize);
        button.Owner.Rect().Place(new Vector2(0, 1), at ?? new Vector2(40, -40), new Vector2(Metrics.RoundButtonSize), new Vector2(0, 1));
        return button;
    }

    /// <summary>A rounded track with a gold fill and, when asked, the percentage on it.</summary>
    public static ProgressBar ProgressBar(SceneObject parent, string name, Vector2 size, Vector2 at = default, bool showPercent = false) =>
        Bar<ProgressBar>(parent, name, size, at, showPercent);

    /// <summary>A bar in the progress bar's look whose value the player cannot drag (a slider that only shows).</summary>
    public static Slider ShowingSlider(SceneObject parent, string name, Vector2 size, Vector2 at = default, bool showPercent = false)
    {
        var slider = Bar<Slider>(parent, name, size, at, showPercent);
        slider.Draggable = false;
        slider.Interactable = false;
        slider.MaxValue = 1f;
        return slider;
    }

    private static T Bar<T>(SceneObject parent, string name, Vector2 size, Vector2 at, bool showPercent) where T : Slider, new()
    {
        var node = parent.CreateUiChild(name);
        node.Rect().Place(Centre, at, size);
        var sprites = StyleSprites.Of(node.Host);
        var track = node.AddComponent<Image>();
        track.Sprite = sprites.Rounded(size.Y / 2);
        track.Type = ImageType.Sliced;
        track.Color = Palette.BarTrack;
        track.RaycastTarget = false;
        var fillNode = node.CreateUiChild("Fill");
        var inset = MathF.Max(3, size.Y * 0.1f);
        var fillRect = fillNode.Rect();
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = Vector2.One;
        fillRect.Pivot = new Vector2(0, 0.5f);
        fillRect.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        fillRect.AnchoredPosition = new Vector2(inset, 0);
        var fill = fillNode.AddComponent<Image>();
        fill.Sprite = sprites.BarFill(size.Y - 2 * inset);
        fill.Type = ImageType.Sliced;
        fill.RaycastTarget = false;
        var bar = node.AddComponent<T>();
        var look = node.AddComponent<StyledBar>();
        look.Bar = bar;
        look.Fill = fillRect;
        if (showPercent)
            look.PercentLabel = LightText(node, "Percent", "0%", TextStyles.Small with { Size = MathF.Min(34, size.Y * 0.62f), Bold = true }, size);
        look.Refresh();
        return bar;
    }

    public static Image Icon(SceneObject parent, IconKind icon, float size, Vector2 at = default)
    {
        var node = parent.CreateUiChild("Icon" + icon);
        node.Rect().Place(Centre, at, new Vector2(size));
        var image = node.AddComponent<Image>();
        image.Sprite = StyleSprites.Of(node.Host).Icon(icon);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Avatar <paramref name="index"/> in a round white frame.</summary>
    public static Image Avatar(SceneObject parent, int index, float size, Vector2 at = default)
    {
        var node = parent.CreateUiChild("Avatar");
        node.Rect().Place(Centre, at, new Vector2(size));
        var sprites = StyleSprites.Of(node.Host);
        var frame = node.AddComponent<Image>();
        frame.Sprite = sprites.Circle;
        frame.Color = Color.White;
        frame.RaycastTarget = false;
        var pic = node.CreateUiChild("Picture");
        pic.Rect().Stretch(size * 0.05f, size * 0.05f, size * 0.05f, size * 0.05f);
        var image = pic.AddComponent<Image>();
        image.Sprite = sprites.Avatar(index);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The twilight background stretched over the whole parent; put it first.</summary>
    public static RawImage Backdrop(SceneObject parent)
    {
        var node = parent.CreateUiChild("Backdrop");
        node.Rect().Stretch();
        var image = node.AddComponent<RawImage>();
        image.Texture = StyleSprites.Of(node.Host).Backdrop;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The dark veil behind a popup; it takes the taps meant for what lies behind.</summary>
    public static Image Shade(SceneObject parent)
    {
        var node = parent.CreateUiChild("Shade");
        node.Rect().Stretch();
        var image = node.AddComponent<Image>();
        image.Color = Palette.Shade;
        return image;
    }

    /// <summary>Adds a rounded image to an existing node (rows, custom boxes).</summary>
    public static Image Rounded(SceneObject node, Color color, float radius, bool glossy = false)
    {
        var image = node.AddComponent<Image>();
        var sprites = StyleSprites.Of(node.Host);
        image.Sprite = glossy ? sprites.Glossy(radius) : sprites.Rounded(radius);
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static void DropShadow(SceneObject node, float radius)
    {
        var shadow = node.CreateUiChild("Shadow");
        const float blur = 14;
        shadow.Rect().Stretch(-blur, -blur - Metrics.ShadowDrop, -blur, -blur + Metrics.ShadowDrop);
        var image = shadow.AddComponent<Image>();
        image.Sprite = StyleSprites.Of(node.Host).Soft(radius, blur);
        image.Type = ImageType.Sliced;
        image.Color = Palette.Shadow;
        image.RaycastTarget = false;
    }

    private static Button ButtonBase(SceneObject parent, string name, Color color, Vector2 size, Vector2 at, float radius, out Image face)
    {
        var node = parent.CreateUiChild(name);
        node.Rect().Place(Centre, at, size);
        var lip = Rounded(node, Palette.Shift(color, -0.35f), radius);
        lip.RaycastTarget = true;
        var faceNode = node.CreateUiChild("Face");
        faceNode.Rect().Stretch(0, LipDepth, 0, 0);
        face = Rounded(faceNode, color, radius, glossy: true);
        var gloss = faceNode.CreateUiChild("Gloss");
        gloss.Rect().Stretch(radius * 0.6f, size.Y * 0.5f, radius * 0.6f, 6);
        Rounded(gloss, Color.White.WithAlpha(0.22f), MathF.Max(4, radius * 0.5f));
        var button = node.AddComponent<Button>();
        button.TargetGraphic = face;
        StatePalette(button);
        var press = node.AddComponent<PressFeedback>();
        press.Button = button;
        press.Face = faceNode.Rect();
        press.Depth = LipDepth;
        return button;
    }

    private static void StatePalette(Button button)
    {
        button.NormalColor = Color.White;
        button.HighlightedColor = new Color(1f, 1f, 1f); // hover keeps the colour; the press shows instead
        button.PressedColor = new Color(0.9f, 0.9f, 0.9f);
        button.DisabledColor = new Color(0.62f, 0.62f, 0.66f, 0.9f);
    }
}
