using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Game.Shell.Style;

/// <summary>
/// The generated pictures of the style, made on first use and kept for the UI system they were made for
/// (a window backend keeps uploads per texture, so each host gets its own). White shapes are meant to be
/// tinted by the image colour; icons, avatars, the backdrop and the curtains carry their own colours.
/// </summary>
public sealed class StyleSprites
{
    public const int IconPixels = 128;
    public const int AvatarPixels = 192;

    private static readonly ConditionalWeakTable<UiSystem, StyleSprites> s_byUi = new();

    // Pictures made ahead on workers, each taken by the first UI system that asks for it.
    private static readonly ConcurrentDictionary<(string Kind, int A, int B), Lazy<Sprite>> s_prepared = new();

    private readonly Dictionary<(string Kind, int A, int B), Sprite> _cache = new();
    private readonly bool _preparing;
    private readonly StylePictureStore? _store;

    private StyleSprites(bool preparing = false) : this(Store, preparing) { }

    internal StyleSprites(StylePictureStore? store, bool preparing = false)
    {
        _store = store;
        _preparing = preparing;
    }

    /// <summary>Where drawn pictures are kept between runs; none by default (everything is painted).</summary>
    public static StylePictureStore? Store { get; set; }

    public static StyleSprites Of(UiSystem ui) => s_byUi.GetValue(ui, u =>
    {
        // Texts drawn in this style show its icons inline ("<sprite=0>" the coin).
        UiFactory.RegisterTextIcons(u);
        return new StyleSprites();
    });

    /// <summary>
    /// Makes the pictures <paramref name="uses"/> asks for on workers, one worker per use, so that the first
    /// screen finds them made (the start screen's are drawn while the window opens).
    /// </summary>
    public static Task Prepare(params Action<StyleSprites>[] uses) =>
        Task.WhenAll(uses.Select(use => Task.Run(() => use(new StyleSprites(preparing: true)))));

    public static StyleSprites Of(EngineHost host) => Of(UiSystem.Of(host));

    /// <summary>
    /// The start screen's pictures and those the start-up's first windows, panels and boards ask for next, made
    /// while the window opens (drawing them on the main thread held the start screen back by about a fifth of a
    /// second and the lobby by as much again).
    /// </summary>
    public static Task PrepareStartUp() => Prepare(
        s => _ = s.Backdrop,
        s => _ = s.Curtain(left: true),
        s => _ = s.Curtain(left: false),
        s => _ = s.Avatar(0),
        s =>
        {
            _ = s.Icon(IconKind.Heart);
            _ = s.Valance;
        },
        s =>
        {
            _ = s.Icon(IconKind.Coin);
            _ = s.Icon(IconKind.Star);
            _ = s.Icon(IconKind.Clock);
            _ = s.Glow;
            _ = s.Circle;
            _ = s.Rounded(32);
            _ = s.Rounded(23);
            _ = s.BarFill(52);
            _ = s.BarFill(36);
        },
        s =>
        {
            _ = s.Icon(IconKind.Gear);
            _ = s.Icon(IconKind.Crown);
            _ = s.Icon(IconKind.Trophy);
            _ = s.Icon(IconKind.Hint);
            _ = s.Soft(44, 14);
            _ = s.Soft(55, 14);
            _ = s.Glossy(55);
            _ = s.Glossy(36);
            foreach (var r in (int[])[8, 18, 20, 36, 44, 55])
            {
                _ = s.Rounded(r);
            }

            _ = s.BarFill(28);
        },
        s => AvatarRange(s, 1, 5),
        s => AvatarRange(s, 6, 10),
        s => AvatarRange(s, 11, Avatars.Count - 1));

    // The lobby's boards show every avatar soon after arrival.
    private static void AvatarRange(StyleSprites s, int first, int last)
    {
        for (var i = first; i <= last; i++)
        {
            _ = s.Avatar(i);
        }
    }

    /// <summary>A white rounded rectangle, nine-sliced so any size keeps the corner radius.</summary>
    public Sprite Rounded(float radius) => Cached("rounded", R(radius), 0, r => Sliced(RoundedPixels(r, shaded: false), r + 2, "rounded"));

    /// <summary>As <see cref="Rounded"/> with a soft top-to-bottom shading baked into the rims, for buttons and bars.</summary>
    public Sprite Glossy(float radius) => Cached("glossy", R(radius), 0, r => Sliced(RoundedPixels(r, shaded: true), r + 2, "glossy"));

    /// <summary>A black rounded rectangle with a blurred edge, for drop shadows and glows.</summary>
    public Sprite Soft(float radius, float blur) => Cached("soft", R(radius), R(blur), (r, b) =>
    {
        var size = 2 * (r + b) + 4;
        var c = new PixelCanvas(size, size);
        c.Fill(Sdf.RoundedRect(b + 2, b + 2, size - 2 * b - 4, size - 2 * b - 4, r), Color.White, softness: b);
        return Sliced(c, r + b + 2, "soft");
    });

    /// <summary>A white disc (dots, round buttons, the avatar frame).</summary>
    public Sprite Circle => Cached("circle", 0, 0, _ =>
    {
        var c = new PixelCanvas(128, 128);
        c.Fill(Sdf.Circle(new Vector2(64, 64), 63), Color.White);
        return Sprite.Create(c.ToTexture("circle"));
    });

    /// <summary>An empty difference slot in the local player's panel: a pale socket with a blue rim, for the blue plate.</summary>
    public Sprite CounterEmptySlot => Cached("emptyslot", 0, 0, _ =>
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(Sdf.Circle(new Vector2(32, 32), 30), Palette.Shift(Palette.Secondary, -0.35f));
        c.Fill(Sdf.Circle(new Vector2(32, 32), 24), Color.White.WithAlpha(0.9f));
        return Sprite.Create(c.ToTexture("emptyslot"));
    });

    /// <summary>An empty difference slot in another player's panel: a dark hollow with a light wooden rim, for the brown plate.</summary>
    public Sprite CounterEmptySlot2 => Cached("emptyslot2", 0, 0, _ =>
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(Sdf.Circle(new Vector2(32, 32), 30), Palette.Shift(Palette.Wood, 0.35f));
        c.Fill(Sdf.Circle(new Vector2(32, 32), 24), Palette.WoodDark);
        return Sprite.Create(c.ToTexture("emptyslot2"));
    });

    /// <summary>A gold ring with a light rim (the VIP frame of an avatar).</summary>
    public Sprite GoldRing => Cached("goldring", 0, 0, _ =>
    {
        var c = new PixelCanvas(128, 128);
        c.Fill(Sdf.Ring(new Vector2(64, 64), 58, 6), Palette.Gold);
        c.Fill(Sdf.Ring(new Vector2(64, 64), 61, 1.5f), Palette.GoldDark);
        c.Fill(Sdf.Ring(new Vector2(64, 64), 55, 1.5f), Color.White.WithAlpha(0.7f));
        return Sprite.Create(c.ToTexture("goldring"));
    });

    /// <summary>A soft white glow fading out from the middle; stretch it behind what should shine.</summary>
    public Sprite Glow => Cached("glow", 0, 0, _ =>
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(Sdf.Circle(new Vector2(32, 32), 14), Color.White, softness: 34);
        return Sprite.Create(c.ToTexture("glow"));
    });

    /// <summary>The progress bar's fill: gold to orange from top to bottom, ends rounded for a bar <paramref name="height"/> high.</summary>
    public Sprite BarFill(float height) => Cached("barfill", R(height / 2), 0, r =>
    {
        var size = 2 * r + 4;
        var c = new PixelCanvas(size, size);
        c.Fill(Sdf.RoundedRect(2, 2, size - 4, size - 4, r), Paint.Vertical(Palette.Shift(Palette.BarFill, 0.25f), Palette.BarFillEnd, 2, size - 2));
        c.Fill(Sdf.RoundedRect(2 + r * 0.5f, 2 + r * 0.25f, size - 4 - r, r * 0.55f, r * 0.3f), Color.White.WithAlpha(0.35f));
        return Sliced(c, r + 2, "barfill");
    });

    public Sprite Icon(IconKind kind) => Cached("icon", (int)kind, 0, _ => Sprite.Create(Icons.Draw(kind, IconPixels).ToTexture("icon-" + kind)));

    /// <summary>Avatar <paramref name="index"/> (any integer; it wraps around <see cref="Avatars.Count"/>).</summary>
    public Sprite Avatar(int index)
    {
        var i = Avatars.Wrap(index);
        return Cached("avatar", i, 0, _ => Sprite.Create(Avatars.Draw(i, AvatarPixels).ToTexture("avatar-" + i)));
    }

    /// <summary>The twilight background with its floating wisps, made for a tall screen.</summary>
    public Texture Backdrop => Cached("backdrop", 0, 0, _ => Sprite.Create(Backdrops.Draw(216, 384).ToTexture("backdrop"))).Texture;

    /// <summary>One curtain drape; the right one mirrors the left.</summary>
    public Texture Curtain(bool left) => Cached("curtain", left ? 0 : 1, 0, _ => Sprite.Create(Backdrops.Curtain(160, 480, left).ToTexture("curtain"))).Texture;

    public Texture Valance => Cached("valance", 0, 0, _ => Sprite.Create(Backdrops.Valance(360, 72).ToTexture("valance"))).Texture;

    private static int R(float v) => Math.Max(1, (int)MathF.Round(v));

    private Sprite Cached(string kind, int a, int b, Func<int, Sprite> make) => Cached(kind, a, b, (x, _) => make(x));

    private Sprite Cached(string kind, int a, int b, Func<int, int, Sprite> make)
    {
        var key = (kind, a, b);
        if (_preparing)
        {
            return s_prepared.GetOrAdd(key, _ => new Lazy<Sprite>(() => MakeOrRead(key, make))).Value;
        }

        if (!_cache.TryGetValue(key, out var sprite) || sprite.Texture.IsDestroyed)
        {
            // A picture still being made ahead is waited for rather than made twice.
            _cache[key] = sprite = s_prepared.TryRemove(key, out var ready) ? ready.Value : MakeOrRead(key, make);
        }

        return sprite;
    }

    private Sprite MakeOrRead((string Kind, int A, int B) key, Func<int, int, Sprite> make)
    {
        if (_store is not { } store) return make(key.A, key.B);
        var name = string.Create(CultureInfo.InvariantCulture, $"{key.Kind}-{key.A}-{key.B}");
        if (store.Read(name) is { } kept) return kept;
        var sprite = make(key.A, key.B);
        // Before anything draws it: the window lets go of the texture's pixels once it has uploaded them.
        if (sprite.Texture.Pixels is { } pixels) store.Write(name, sprite, pixels);

        return sprite;
    }

    private static PixelCanvas RoundedPixels(int r, bool shaded)
    {
        var size = 2 * r + 4;
        var c = new PixelCanvas(size, size);
        var shape = Sdf.RoundedRect(2, 2, size - 4, size - 4, r);
        if (!shaded)
        {
            c.Fill(shape, Color.White);
            return c;
        }
        // The shading lives in the top and bottom rims, which slicing keeps; the stretched middle stays even.
        var top = new Color(1f, 1f, 1f);
        var mid = new Color(0.93f, 0.93f, 0.93f);
        var bottom = new Color(0.84f, 0.84f, 0.84f);
        c.Fill(shape, Paint.Vertical(top, mid, 2, r + 2));
        c.Fill(Sdf.Intersect(shape, Sdf.Below(r + 2)), Paint.Vertical(mid, bottom, r + 2, size - 2));
        return c;
    }

    private static Sprite Sliced(PixelCanvas c, float border, string name) =>
        new(c.ToTexture(name), new Rect(0, 0, c.Width, c.Height), new Vector2(0.5f, 0.5f), border: new Vector4(border), name: name);
}
