using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Shell.Startup;

/// <summary>
/// The start scene's loading screen in the game's style: the twilight background, the title with a floating
/// wisp, the progress bar with its percentage and a line for the current stage. It holds the nodes its owner
/// drives; whoever owns the screen sets the bar and the stage text.
/// </summary>
public sealed record LoadingScreenNodes(SceneObject Root, ProgressBar Bar, Label StageText, Label Title)
{
    public const string GameTitle = "Wisp Revel";

    public static readonly Vector2 Reference = Metrics.ReferenceResolution;

    /// <summary>Builds the screen under <paramref name="parent"/> (a canvas root on the 1080×1920 reference), stretched over it.</summary>
    public static LoadingScreenNodes Build(SceneObject parent)
    {
        var root = parent.CreateUiChild("LoadingScreen");
        root.Rect().Stretch();
        UiFactory.Backdrop(root);

        var sprites = StyleSprites.Of(root.Host);
        var glow = root.CreateUiChild("Glow");
        glow.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(560, 560));
        var glowImage = glow.AddComponent<Image>();
        glowImage.Sprite = sprites.Glow;
        glowImage.Color = Palette.Wisp.WithAlpha(0.85f);
        glowImage.RaycastTarget = false;

        var mascot = UiFactory.Avatar(root, 0, 300, new Vector2(0, 120)).Owner.Parent!;
        mascot.AddComponent<Bob>();
        UiFactory.Icon(root, IconKind.Star, 90, new Vector2(-230, 280)).Owner.AddComponent<Bob>().Phase = 1.3f;
        UiFactory.Icon(root, IconKind.Heart, 70, new Vector2(240, 250)).Owner.AddComponent<Bob>().Phase = 2.4f;
        UiFactory.Icon(root, IconKind.Coin, 64, new Vector2(210, -20)).Owner.AddComponent<Bob>().Phase = 0.6f;

        var title = UiFactory.LightText(root, "Title", GameTitle, TextStyles.Display with { Size = 124 }, new Vector2(1000, 170), new Vector2(0, 520));
        title.Color = Palette.Star;
        var outline = title.Owner.AddComponent<Outline>();
        outline.EffectColor = Palette.Shift(Palette.BackgroundTop, -0.55f);
        outline.EffectDistance = new Vector2(3, 3);

        var bar = UiFactory.ProgressBar(root, "ProgressBar", new Vector2(780, 64), new Vector2(0, -560), showPercent: true);
        bar.IgnoreTimeScale = true;
        var stage = UiFactory.LightText(root, "StageText", "", TextStyles.Body, new Vector2(960, 70), new Vector2(0, -650));
        return new LoadingScreenNodes(root, bar, stage, title);
    }
}
