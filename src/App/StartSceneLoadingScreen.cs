using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace App;

/// <summary>
/// Placeholder loading screen of the start scene: the game's title and a progress bar that follows
/// the start-up steps.
/// </summary>
internal sealed class StartSceneLoadingScreen : Component, IRenderer
{
    public const string Title = "Wisp Revel";

    private static readonly Color s_background = new(34, 24, 64);
    private static readonly Color s_barBack = new(18, 12, 36);
    private static readonly Color s_barFill = new(255, 196, 72);
    private static readonly Color s_text = new(245, 240, 255);

    public float Progress { get; set; }

    public int Order => 0;

    protected override void OnEnable() => Host.Renderers.Add(this);

    protected override void OnDisable() => Host.Renderers.Remove(this);

    /// <summary>The start-up's own progress; without one the bar creeps to 90 % on its own.</summary>
    public Func<float>? Source { get; set; }

    protected override void Update() =>
        Progress = Source != null ? Math.Clamp(Source(), 0f, 1f) : Math.Min(0.9f, Progress + Host.Time.UnscaledDeltaTime * 0.6f);

    public void Render(IDrawSurface surface)
    {
        var size = surface.Size;
        surface.FillRect(new Rect(0, 0, size.X, size.Y), s_background);

        // Soft glow behind the title, so the screen is not a flat fill.
        var centre = new Vector2(size.X / 2, size.Y * 0.38f);
        for (var i = 6; i >= 1; i--)
        {
            surface.FillCircle(centre, size.X * 0.07f * i, new Color(90, 60, 160, (byte)(18 + 6 * (6 - i))));
        }

        var titleSize = MathF.Max(24, size.X / 9);
        var measured = surface.MeasureText(Title, titleSize);
        surface.DrawText(Title, new Vector2((size.X - measured.X) / 2, centre.Y - measured.Y / 2), titleSize, s_text);

        var barWidth = size.X * 0.7f;
        var bar = new Rect((size.X - barWidth) / 2, size.Y * 0.75f, barWidth, MathF.Max(12, size.Y / 48));
        surface.FillRoundedRect(bar, bar.Height / 2, s_barBack);
        if (Progress > 0)
        {
            surface.FillRoundedRect(bar with { Width = MathF.Max(bar.Height, bar.Width * Progress) }, bar.Height / 2, s_barFill);
        }

        var label = $"{(int)MathF.Round(Progress * 100)}%";
        var labelSize = bar.Height * 1.2f;
        var lm = surface.MeasureText(label, labelSize);
        surface.DrawText(label, new Vector2((size.X - lm.X) / 2, bar.Bottom + labelSize * 0.6f), labelSize, s_text);
    }
}
