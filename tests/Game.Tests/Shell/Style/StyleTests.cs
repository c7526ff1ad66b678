using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Tests.Shell.Style;

public sealed class StyleTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly UiSystem _ui;
    private readonly Canvas _canvas;

    public StyleTests()
    {
        _ui = UiSystem.Of(_host);
        _ui.ScreenSize = new Vector2(540, 960);
        _canvas = _ui.CreateCanvas("Style", 0, new Vector2(1080, 1920), 0.5f);
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<IconKind> AllIcons() => new(Enum.GetValues<IconKind>());

    [Theory]
    [MemberData(nameof(AllIcons))]
    public void EveryIconIsDrawnTheSameEachTimeWithATransparentCornerAndAnOpaqueMiddle(IconKind kind)
    {
        var a = Icons.Draw(kind, 64).ToRgba();
        Assert.Equal(a, Icons.Draw(kind, 64).ToRgba());
        Assert.Equal(0, a[3]); // top-left corner stays see-through
        var opaque = 0;
        for (var i = 3; i < a.Length; i += 4) if (a[i] > 250) opaque++;
        Assert.InRange(opaque, 64 * 64 / 8, 64 * 64);
    }

    [Fact]
    public void AvatarsAreStableAndAllDifferent()
    {
        Assert.True(Avatars.Count >= 12);
        var seen = new HashSet<string>();
        for (var i = 0; i < Avatars.Count; i++)
        {
            var px = Avatars.Draw(i, 48).ToRgba();
            Assert.Equal(px, Avatars.Draw(i, 48).ToRgba());
            Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(px))), $"avatar {i} repeats another");
        }
        Assert.Equal(Avatars.Wrap(3), Avatars.Wrap(3 + Avatars.Count));
        Assert.Equal(Avatars.Count - 1, Avatars.Wrap(-1));
    }

    [Fact]
    public void SpritesAreMadeOncePerUiSystem()
    {
        var sprites = StyleSprites.Of(_ui);
        Assert.Same(sprites.Rounded(20), sprites.Rounded(20));
        Assert.Same(sprites, StyleSprites.Of(_host));
        using var other = new EngineHost();
        Assert.NotSame(sprites.Rounded(20), StyleSprites.Of(other).Rounded(20));
        Assert.True(sprites.Rounded(20).HasBorder);
    }

    [Fact]
    public void ButtonTapRunsItsActionAndShowsThePressedState()
    {
        var button = UiFactory.Button(_canvas.Owner, "Play", "PLAY", new Vector2(360, 120), new Vector2(0, 300));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var press = button.Owner.GetComponent<PressFeedback>()!;
        _host.RunFrames(2);
        var at = new Vector2(270, 480 - 150);
        _host.Input.Script.PointerPress(at.X, at.Y);
        _host.RunFrames(2);
        Assert.True(press.IsShownPressed);
        Assert.True(button.Owner.Rect().LocalScale.X < 1f);
        _host.Input.Script.PointerRelease();
        _host.RunFrames(2);
        Assert.False(press.IsShownPressed);
        Assert.Equal(Vector2.One, button.Owner.Rect().LocalScale);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PanelWithTitleAndCloseButtonDrawsRoundedPiecesAndItsTitle()
    {
        var panel = UiFactory.Panel(_canvas.Owner, "Box", new Vector2(700, 500));
        UiFactory.TitleBar(panel, "Settings");
        var close = UiFactory.CloseButton(panel);
        _host.RunFrames(1);
        var rec = new RecordingRenderer();
        _ui.Render(rec);
        Assert.Single(rec.TextsContaining("Settings"));
        Assert.Contains(rec.Commands, c => c.Kind == RecordingRenderer.Kind.Quad && c.Color == Palette.Panel);
        // The close button sits on the panel's top-right corner.
        var corner = _ui.Canvases[0].RectTransform.TransformPoint(new Vector2(350, 250));
        Assert.True(Vector2.Distance(close.Owner.Rect().Position, corner) < 30);
    }

    [Theory]
    [InlineData(0f, false, "0%")]
    [InlineData(0.02f, true, "2%")]
    [InlineData(0.5f, true, "50%")]
    [InlineData(1f, true, "100%")]
    public void ProgressBarFillFollowsTheValueAndKeepsItsRoundEnd(float value, bool fillShown, string text)
    {
        var bar = UiFactory.ProgressBar(_canvas.Owner, "Bar", new Vector2(600, 46), showPercent: true);
        bar.SetValue(value, animated: false);
        _host.RunFrames(1);
        var fill = bar.Owner.FindChild("Fill")!;
        Assert.Equal(fillShown, fill.ActiveSelf);
        Assert.Equal(text, bar.Owner.GetComponent<StyledBar>()!.PercentLabel!.Text);
        if (fillShown)
        {
            var r = fill.Rect().Rect;
            Assert.True(r.Width >= r.Height - 0.01f, $"fill {r.Width} narrower than high {r.Height}");
            Assert.InRange(r.Width, MathF.Max(r.Height, 600 * value - 12) - 1, MathF.Max(r.Height, 600 * value) + 1);
        }
    }
}
