/*
 * Checks the game's drawn interface: icons, avatars, shared sprites, and the widgets that
 * UiFactory builds. Pictures are drawn twice and compared, to show that drawing is repeatable,
 * while widgets are placed on a canvas and driven with scripted pointer input and a few frames.
 * StyleSprites keeps one set for each UI system, so tests of that sharing make a second
 * EngineHost. CurtainsViewTests covers the scene curtains in the same way on a host of its own.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Tests.Shell.Style;

public sealed class StyleTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly UiSystem _ui;
    private readonly Canvas _canvas;

    public StyleTests()
    {
        _ui = UiSystem.Of(_host);
        // The screen is half the canvas's reference size in both directions, so one canvas unit is
        // half a screen pixel. The pointer positions in the tests below rely on that.
        _ui.ScreenSize = new Vector2(540, 960);
        _canvas = _ui.CreateCanvas("Style", 0, new Vector2(1080, 1920), 0.5f);
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<IconKind> AllIcons() => new(Enum.GetValues<IconKind>());

    [Theory]
    [MemberData(nameof(AllIcons))]
    public void EveryIconIsDrawnTheSameEachTimeWithATransparentCornerAndAnOpaqueMiddle(IconKind kind)
    {
        // ToRgba gives four bytes per pixel, so index 3 is the alpha of the first pixel and the
        // loop below steps from alpha to alpha.
        var a = Icons.Draw(kind, 64).ToRgba();
        Assert.Equal(a, Icons.Draw(kind, 64).ToRgba());
        Assert.Equal(0, a[3]); // top-left corner stays see-through
        var opaque = 0;
        for (var i = 3; i < a.Length; i += 4) if (a[i] > 250) opaque++;
        // At least an eighth of the picture, 512 of 4096 pixels, must be nearly opaque, so an
        // empty or very faint icon fails.
        Assert.InRange(opaque, 64 * 64 / 8, 64 * 64);
    }

    [Fact]
    public void AvatarsAreStableAndAllDifferent()
    {
        Assert.True(Avatars.Count >= 12);
        // Hash strings are collected because byte arrays compare by reference in a set, and two
        // equal pictures would then look different.
        var seen = new HashSet<string>();
        for (var i = 0; i < Avatars.Count; i++)
        {
            var px = Avatars.Draw(i, 48).ToRgba();
            Assert.Equal(px, Avatars.Draw(i, 48).ToRgba());
            Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(px))), $"avatar {i} repeats another");
        }
        // Any index is brought into the range of avatars: one full round further gives the same
        // picture, and -1 gives the last one, where a plain remainder would stay negative.
        Assert.Equal(Avatars.Wrap(3), Avatars.Wrap(3 + Avatars.Count));
        Assert.Equal(Avatars.Count - 1, Avatars.Wrap(-1));
    }

    [Fact]
    public void SpritesAreMadeOncePerUiSystem()
    {
        var sprites = StyleSprites.Of(_ui);
        Assert.Same(sprites.Rounded(20), sprites.Rounded(20));
        // Asking by host and asking by its UI system must lead to the same set.
        Assert.Same(sprites, StyleSprites.Of(_host));
        using var other = new EngineHost();
        // Another host gets its own sprite even for the same size.
        Assert.NotSame(sprites.Rounded(20), StyleSprites.Of(other).Rounded(20));
        Assert.True(sprites.Rounded(20).HasBorder);
    }

    [Fact]
    public async Task APictureMadeAheadIsTakenByTheFirstUiSystemThatAsksAndOnlyByIt()
    {
        // Prepare draws before any UI system has asked. The first to ask takes that picture over,
        // and a later one must draw its own, so that no texture is shared between two systems.
        await StyleSprites.Prepare(s => _ = s.Soft(61, 3));
        // Texture ids grow with each texture made, so this one marks a moment: a lower id was
        // drawn ahead, a higher one was drawn on request.
        var madeAfter = new Texture(1, 1);
        var first = StyleSprites.Of(_ui).Soft(61, 3);
        using var other = new EngineHost();
        var second = StyleSprites.Of(other).Soft(61, 3);
        Assert.True(first.Texture.Id < madeAfter.Id, "the first asker draws it again instead of taking the one made ahead");
        Assert.True(second.Texture.Id > madeAfter.Id, "two UI systems share one texture");
        // The two textures are separate but must look the same, whichever way they were made.
        Assert.Equal(second.Texture.Pixels, first.Texture.Pixels);
        Assert.Same(first, StyleSprites.Of(_ui).Soft(61, 3));
    }

    [Fact]
    public void TheStyleLetsItsTextsShowTheCoinAsSpriteZero()
    {
        // Uses a new host so that no style has been requested on it yet; the first check confirms
        // that the coin is not there beforehand.
        using var host = new EngineHost();
        var ui = UiSystem.Of(host);
        Assert.False(ui.TextSprites.Contains("coin"));
        _ = StyleSprites.Of(ui);
        Assert.Equal("coin", ui.TextSprites.Get(0)!.Name);
        Assert.Same(StyleSprites.Of(ui).Icon(IconKind.Coin).Texture, ui.TextSprites.Get(0)!.Texture);
    }

    [Fact]
    public void RichTextsFindTheCoinFirstAndEveryIconByName()
    {
        // Registering twice must not add the icons twice: the count below stays at one per
        // IconKind, and the coin keeps place zero.
        UiFactory.RegisterTextIcons(_ui);
        UiFactory.RegisterTextIcons(_ui);
        Assert.Equal(Enum.GetValues<IconKind>().Length, _ui.TextSprites.Count);
        Assert.Equal("coin", _ui.TextSprites.Get(0)!.Name);
        Assert.Same(StyleSprites.Of(_ui).Icon(IconKind.Trophy).Texture, _ui.TextSprites.Get("trophy")!.Texture);
    }

    [Fact]
    public void ButtonTapRunsItsActionAndShowsThePressedState()
    {
        var button = UiFactory.Button(_canvas.Owner, "Play", "PLAY", new Vector2(360, 120), new Vector2(0, 300));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var press = button.Owner.GetComponent<PressFeedback>()!;
        _host.RunFrames(2);
        // The button's centre is 300 canvas units above the middle, which is 150 pixels. Pointer y
        // grows downwards, so the point is 480 - 150 = 330.
        var at = new Vector2(270, 480 - 150);
        _host.Input.Script.PointerPress(at.X, at.Y);
        // Input is handled during frames, so the press shows only after some have run.
        _host.RunFrames(2);
        Assert.True(press.IsShownPressed);
        Assert.True(button.Owner.Rect().LocalScale.X < 1f);
        _host.Input.Script.PointerRelease();
        _host.RunFrames(2);
        Assert.False(press.IsShownPressed);
        Assert.Equal(Vector2.One, button.Owner.Rect().LocalScale);
        // The action runs once for a whole press and release, not once for each of them.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ACopyOfAStyledButtonPressesItsOwnFaceAndTintsItsOwnGraphic()
    {
        // The template sits under an inactive holder, so only the copy is live and takes the tap
        // at the position below.
        var holder = _canvas.Owner.CreateUiChild("Templates");
        holder.SetActive(false);
        var template = UiFactory.Button(holder, "Ok", "OK", new Vector2(300, 110));
        var copy = Engine.Scenes.SceneObjectCopies.Instantiate(template.Owner, _canvas.Owner);
        copy.Rect().AnchoredPosition = new Vector2(0, 300);
        _host.RunFrames(2);
        var button = copy.GetComponent<Button>()!;
        // Inside a copy, references must point to the copy's own children; otherwise pressing it
        // would tint and move the template's face.
        Assert.Same(copy.FindChild("Face")!.GetComponent<Image>(), button.TargetGraphic);
        _host.Input.Script.PointerPress(270, 480 - 150);
        _host.RunFrames(2);
        Assert.True(copy.GetComponent<PressFeedback>()!.IsShownPressed);
        // The pressed face moves down while the template's stays put, so the template serves as
        // the rest position here and again after the release.
        Assert.True(copy.FindChild("Face")!.Rect().AnchoredPosition.Y < template.Owner.FindChild("Face")!.Rect().AnchoredPosition.Y);
        _host.Input.Script.PointerRelease();
        _host.RunFrames(2);
        Assert.Equal(template.Owner.FindChild("Face")!.Rect().AnchoredPosition, copy.FindChild("Face")!.Rect().AnchoredPosition);
    }

    [Fact]
    public void PanelWithTitleAndCloseButtonDrawsRoundedShapesAndItsTitle()
    {
        var panel = UiFactory.Panel(_canvas.Owner, "Box", new Vector2(700, 500));
        UiFactory.TitleBar(panel, "Settings");
        var close = UiFactory.CloseButton(panel);
        // One frame runs first, so the layout is done before the commands are recorded.
        _host.RunFrames(1);
        var rec = new RecordingRenderer();
        _ui.Render(rec);
        Assert.Single(rec.TextsContaining("Settings"));
        Assert.Contains(rec.Commands, c => c.Kind == RecordingRenderer.Kind.Quad && c.Color == Palette.Panel);
        // The close button sits on the panel's top-right corner.
        var corner = _ui.Canvases[0].RectTransform.TransformPoint(new Vector2(350, 250));
        // A panel of 700 by 500 around the middle has its top-right corner at (350, 250). The
        // distance is measured after conversion to world points, and the button may be up to 30 of
        // them away.
        Assert.True(Vector2.Distance(close.Owner.Rect().Position, corner) < 30);
    }

    [Fact]
    public void ALocalisedLabelFollowsTheLanguage()
    {
        // The current language is static, so the finally block puts it back; otherwise later tests
        // would run in a made-up language.
        var previous = Framework.LocalizationManager.CurrentLanguage;
        Framework.LocalizationManager.SetTexts("zz-one", new Dictionary<string, string> { ["STYLE_TEST_KEY"] = "One" });
        Framework.LocalizationManager.SetTexts("zz-two", new Dictionary<string, string> { ["STYLE_TEST_KEY"] = "Two" });
        try
        {
            Framework.LocalizationManager.CurrentLanguage = "zz-one";
            var label = UiFactory.Localize(UiFactory.Text(_canvas.Owner, "Caption", "", TextStyles.Body, Palette.Text, new Vector2(300, 60)), "STYLE_TEST_KEY");
            Assert.Equal("One", label.Text);
            _host.RunFrames(1);
            // No frame runs between this change and the check, so the label has to follow the
            // language at once and not on its next update.
            Framework.LocalizationManager.CurrentLanguage = "zz-two";
            Assert.Equal("Two", label.Text);
        }
        finally
        {
            Framework.LocalizationManager.CurrentLanguage = previous;
        }
    }

    /// <summary>
    /// At 0 the fill is hidden altogether. At 0.02 it would be 600 * 0.02 = 12 units wide, too
    /// narrow for its round ends, so it stays as wide as it is high. At 0.5 the expected 300 may
    /// lose up to 12 units to the margin, which allows 287 to 301 with the tolerance.
    /// </summary>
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

/// <summary>
/// Checks how a single curtains value drives the two drapes, the blocking of taps and the loading
/// bar. The host is separate for each test, and the view is built on its own canvas.
/// </summary>
public sealed class CurtainsViewTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly UiSystem _ui;

    public CurtainsViewTests()
    {
        _ui = UiSystem.Of(_host);
        _ui.ScreenSize = new Vector2(540, 960);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The value runs through a whole cycle: closure rises to 0.7 at 1, is full at 2 and is back to
    /// 0 at 3. Both 0 and 3 are therefore open, so a value alone does not tell closure by its size.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.35f)]
    [InlineData(1f, 0.7f)]
    [InlineData(2f, 1f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(3f, 0f)]
    public void TheCurtainsValueMapsToHowFarTheDrapesAreDrawn(float value, float closure) =>
        Assert.Equal(closure, CurtainsAnimator.ClosureOf(value), 3);

    [Fact]
    public void ClosedCurtainsCoverTheMiddleAndOpenOnesNeitherShowNorTakeTaps()
    {
        var canvas = _ui.CreateCanvas("Top", 10, new Vector2(1080, 1920), 0.5f);
        var view = CurtainsView.Build(canvas.Owner);
        _host.RunFrames(2);
        var group = view.Panel!.GetComponent<CanvasGroup>()!;
        // The view starts open at 0, and taps must pass through to what lies below.
        Assert.Equal(0f, view.CurtainsValue);
        Assert.False(group.BlocksRaycasts);
        Assert.False(view.IsLoadingBarShown);

        view.SetCurtainsProgressorValue(Game.Shell.Widgets.CurtainsStates.Closed, instantUpdate: true);
        _host.RunFrames(2);
        Assert.True(group.BlocksRaycasts);
        var left = view.Panel.FindChild("Left")!.Rect();
        var right = view.Panel.FindChild("Right")!.Rect();
        var middle = canvas.RectTransform.TransformPoint(Vector2.Zero);
        // Each drape covers its own side, so the points tested lie 5 to the left and 5 to the
        // right of the middle; a gap at the seam would fail.
        Assert.True(left.ContainsWorldPoint(middle - new Vector2(5, 0)) && right.ContainsWorldPoint(middle + new Vector2(5, 0)));
        view.SetGameImagesLoadingSliderActiveState(true);
        Assert.True(view.IsLoadingBarShown);

        view.SetCurtainsProgressorValue(Game.Shell.Widgets.CurtainsStates.Opened, instantUpdate: false);
        // This change is animated, unlike the closing above, so frames must run until the value
        // reaches 3.
        _host.RunFrames(60);
        Assert.Equal(3f, view.CurtainsValue);
        Assert.False(group.BlocksRaycasts);
        // The canvas is 1080 wide, so x = -500 is only 40 units from its left edge; the open drape
        // must leave even that point free.
        Assert.False(left.ContainsWorldPoint(canvas.RectTransform.TransformPoint(new Vector2(-500, 0))));
    }
}
