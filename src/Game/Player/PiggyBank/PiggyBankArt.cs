using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Player.PiggyBank;

/// <summary>
/// The piggy bank's skins, drawn here and the same on every run: per skin the progress bar's frame and
/// fill, the glow behind the bag, and the bag's idle animation (skin 0 hops, skin 1 sways, skin 2 breathes).
/// The pictures are made once per engine host.
/// </summary>
public static class PiggyBankArt
{
    public const string IdleState = "PiggyIdle";

    /// <summary>Each skin's colour: rose, gold, sky.</summary>
    public static readonly Color[] SkinColors = [Palette.Hex(0xFF9AB8), Palette.Gold, Palette.Secondary];

    public static int Skins => SkinColors.Length;

    /// <summary>The tint of each skin's glow (its picture is drawn light, so the tint gives the colour).</summary>
    public static readonly Color[] OverlayColors = [Palette.Hex(0xFFD6E4), Palette.Hex(0xFFE9A8), Palette.Hex(0xCDE7FF)];

    /// <summary>One sprite per skin for each of the three pictures.</summary>
    public sealed record SkinSprites(Sprite[] Frames, Sprite[] Fills, Sprite[] Overlays);

    private static readonly ConditionalWeakTable<EngineHost, SkinSprites> s_sprites = new();

    public static SkinSprites Of(EngineHost host) => s_sprites.GetValue(host, _ => Make());

    private static SkinSprites Make()
    {
        var frames = new Sprite[Skins];
        var fills = new Sprite[Skins];
        var overlays = new Sprite[Skins];
        for (var i = 0; i < Skins; i++)
        {
            frames[i] = Frame(i);
            fills[i] = Fill(i);
            overlays[i] = Overlay(i);
        }
        return new SkinSprites(frames, fills, overlays);
    }

    private const int FrameRadius = 22;
    private const int FillRadius = 18;

    /// <summary>The bar's frame: a dark rim of the skin's colour around a deeper well, lit along its top.</summary>
    private static Sprite Frame(int skin)
    {
        var c = SkinColors[skin];
        var size = 2 * FrameRadius + 8;
        var canvas = new PixelCanvas(size, size);
        canvas.Fill(Sdf.RoundedRect(2, 2, size - 4, size - 4, FrameRadius), Paint.Vertical(Palette.Shift(c, -0.15f), Palette.Shift(c, -0.45f), 2, size - 2));
        canvas.Fill(Sdf.RoundedRect(7, 7, size - 14, size - 14, FrameRadius - 5), Paint.Vertical(Palette.Shift(c, -0.6f), Palette.Shift(c, -0.4f), 7, size - 7));
        canvas.Fill(Sdf.Intersect(Sdf.Ring(new Vector2(size / 2f, size / 2f), size / 2f - 3.5f, 1.5f), Sdf.Below(size * 0.4f)), Color.White.WithAlpha(0.45f));
        return Sliced(canvas, FrameRadius + 4, "piggy-frame-" + skin);
    }

    /// <summary>The bar's fill: the skin's colour from light to deep, a gloss band, and the skin's own rim.</summary>
    private static Sprite Fill(int skin)
    {
        var c = SkinColors[skin];
        var size = 2 * FillRadius + 4;
        var canvas = new PixelCanvas(size, size);
        var shape = Sdf.RoundedRect(2, 2, size - 4, size - 4, FillRadius);
        canvas.Fill(shape, Paint.Vertical(Palette.Shift(c, 0.3f), Palette.Shift(c, -0.2f), 2, size - 2));
        canvas.Fill(Sdf.RoundedRect(2 + FillRadius * 0.5f, 2 + FillRadius * 0.3f, size - 4 - FillRadius, FillRadius * 0.5f, FillRadius * 0.25f), Color.White.WithAlpha(0.4f));
        switch (skin)
        {
            case 0:
                // A soft lower lip.
                canvas.Fill(Sdf.Intersect(shape, Sdf.Above(size - 8f)), Palette.Shift(c, -0.35f).WithAlpha(0.7f));
                break;
            case 1:
                // A bright rim all round, like a coin's edge.
                canvas.Fill(Sdf.Subtract(shape, Sdf.Offset(shape, -2.5f)), Palette.Hex(0xFFF4C2));
                break;
            default:
                // A dark outline.
                canvas.Fill(Sdf.Subtract(shape, Sdf.Offset(shape, -2f)), Palette.Shift(c, -0.5f));
                break;
        }
        return Sliced(canvas, FillRadius + 2, "piggy-fill-" + skin);
    }

    /// <summary>The glow behind the bag: a soft disc with a ring of hearts, of rays or of star sparkles.</summary>
    private static Sprite Overlay(int skin)
    {
        const int size = 256;
        var centre = new Vector2(size / 2f);
        var canvas = new PixelCanvas(size, size);
        canvas.Fill(Sdf.Circle(centre, 70), Color.White.WithAlpha(0.55f), softness: 50);
        switch (skin)
        {
            case 0:
                for (var i = 0; i < 8; i++)
                {
                    var at = centre + Around(i / 8f, 100);
                    canvas.Fill(Heart(at, 11), Color.White.WithAlpha(0.9f));
                }
                break;
            case 1:
                for (var i = 0; i < 16; i++)
                {
                    var a = Around(i / 16f, 1);
                    canvas.Fill(Sdf.Segment(centre + a * 72, centre + a * 122, i % 2 == 0 ? 9 : 5), Color.White.WithAlpha(0.7f), softness: 2);
                }
                break;
            default:
                for (var i = 0; i < 7; i++)
                {
                    var at = centre + Around(i / 7f + 0.05f, 96 + (i % 2) * 16);
                    canvas.Fill(Sdf.Polygon(Sdf.StarPoints(at, i % 2 == 0 ? 15 : 10, 4.5f, 4)), Color.White.WithAlpha(0.95f));
                }
                break;
        }
        return Sprite.Create(canvas.ToTexture("piggy-overlay-" + skin));
    }

    private static Vector2 Around(float turn, float radius)
    {
        var a = turn * MathF.Tau - MathF.PI / 2;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    private static Shape Heart(Vector2 at, float r) => Sdf.Union(
        Sdf.Circle(at + new Vector2(-r * 0.5f, -r * 0.3f), r * 0.58f),
        Sdf.Circle(at + new Vector2(r * 0.5f, -r * 0.3f), r * 0.58f),
        Sdf.Polygon([at + new Vector2(-r * 1.02f, -r * 0.1f), at + new Vector2(r * 1.02f, -r * 0.1f), at + new Vector2(0, r * 1.05f)]));

    /// <summary>The idle animation of skin <paramref name="skin"/>'s bag, looping, for the popup's main animator.</summary>
    public static AnimatorController Idle(int skin, SceneObject? bag)
    {
        var controller = new AnimatorController();
        var state = controller.AddState(IdleState, skin == 1 ? 2.4f : 1.6f, loop: true);
        // Taken at the first frame, once the skin has put the bag in its place.
        Vector2? rest = null;
        state.Sample = (_, t) =>
        {
            if (bag is not { IsDestroyed: false }) return;
            var rect = bag.Rect();
            rest ??= rect.AnchoredPosition;
            var wave = MathF.Sin(t * MathF.Tau);
            switch (skin)
            {
                case 0:
                    // Hops: up and down, squashing a little at the bottom.
                    var hop = MathF.Abs(MathF.Sin(t * MathF.PI));
                    rect.AnchoredPosition = rest.Value + new Vector2(0, 22 * hop);
                    rect.LocalScale = new Vector2(1 + 0.05f * (1 - hop), 1 - 0.05f * (1 - hop));
                    break;
                case 1:
                    rect.LocalRotation = 6 * wave;
                    break;
                default:
                    rect.LocalScale = new Vector2(1 + 0.05f * wave);
                    break;
            }
        };
        return controller;
    }

    private static Sprite Sliced(PixelCanvas c, float border, string name) =>
        new(c.ToTexture(name), new Rect(0, 0, c.Width, c.Height), new Vector2(0.5f, 0.5f), border: new Vector4(border), name: name);
}
