/*
 * Checks drawing, hit testing, layout and scrolling on a 1000 by 1000 screen, mostly against exact
 * numbers. Tests build nodes under the canvas from UiScreen, then render into a RecordingRenderer
 * and read its commands, or ask Raycast what lies at a point. Rendering and raycasting can be
 * called without a frame, whereas pointer and wheel input is set first and takes effect in the
 * next RunFrame. Screen y grows downwards, a centred node lies around (500, 500), and later
 * commands cover earlier ones.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(Engine.Tests.Support.UiCollection.Name)]
public sealed class UiDrawingTests() : Engine.Tests.Support.UiScreen(new Vector2(1000, 1000))
{
    /// <summary>
    /// Centres the image on the screen, so its bounds start at 500 minus half the size: 100 by 50
    /// gives (450, 475). Without a sprite it still draws one plain quad.
    /// </summary>
    private Image MakeImage(Vector2 size)
    {
        var o = _canvas.Owner.CreateUiChild("Img");
        o.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return o.AddComponent<Image>();
    }

    /// <summary>
    /// Renders the current state into a fresh recorder, so calls don't add up. The list keeps
    /// drawing order, which makes the last quad, [^1], the topmost one.
    /// </summary>
    private List<RecordingRenderer.Command> Quads()
    {
        var rec = new RecordingRenderer();
        _ui.Render(rec);
        return rec.Commands.Where(c => c.Kind == RecordingRenderer.Kind.Quad).ToList();
    }

    [Fact]
    public void NestedCanvasKeepsItsPlaceAndCanSortAboveAnotherCanvas()
    {
        var item = MakeImage(new Vector2(100, 50));
        item.Color = Color.Red;
        var nested = item.Owner.AddComponent<Canvas>();
        _host.RunFrame();
        Assert.False(nested.IsRootCanvas);
        Assert.Equal(new Rect(450, 475, 100, 50), Assert.Single(Quads()).Bounds); // in place, drawn once

        // The second canvas covers the whole screen at order 10, so its black shade is drawn last
        // and takes the hit until the nested canvas sorts itself above it.
        var dim = _ui.CreateCanvas("Dim", sortOrder: 10);
        var shade = dim.Owner.CreateUiChild("Shade");
        shade.Rect().Stretch();
        shade.AddComponent<Image>().Color = Color.Black;
        _host.RunFrame();
        Assert.Equal(Color.Black, Quads()[^1].Color);
        Assert.Equal("Shade", _ui.Raycast(new Vector2(500, 500))!.Owner.Name);

        // With its own sorting on, 11 puts the nested canvas above the shade's 10 and 9 puts it
        // below again. No frame runs in between: Render and Raycast must both use the new order at
        // once.
        nested.OverrideSorting = true;
        nested.SortOrder = 11;
        Assert.Equal(Color.Red, Quads()[^1].Color);
        Assert.Same(item, _ui.Raycast(new Vector2(500, 500)));
        nested.SortOrder = 9;
        Assert.Equal(Color.Black, Quads()[^1].Color);
    }

    [Fact]
    public void NineSliceKeepsCornersAndStretchesTheMiddle()
    {
        var tex = Texture.Solid(30, 30, Color.White);
        var img = MakeImage(new Vector2(300, 120));
        // The image spans x 350 to 650 and y 440 to 560. Borders of 10 cut it into 3 by 3 pieces,
        // leaving a middle of 300 - 20 = 280 by 120 - 20 = 100.
        img.Sprite = new Sprite(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), border: new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        var quads = Quads();
        Assert.Equal(9, quads.Count);
        Assert.Contains(quads, q => q.Bounds == new Rect(350, 440, 10, 10)); // top-left corner, unscaled
        Assert.Contains(quads, q => q.Bounds == new Rect(360, 450, 280, 100)); // the stretched middle
    }

    /// <summary>
    /// The full image is (450, 475, 100, 50). A quarter of its width is 25: origin 0 starts at the
    /// left edge, 450, and origin 1 ends at the right edge, so it starts at 550 - 25 = 525. Half
    /// the height is also 25, and vertical origin 0 keeps the lower half, from y 500 to 525.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 450f, 475f, 25f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 525f, 475f, 25f, 50f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 450f, 500f, 100f, 25f)]
    public void FilledImageDrawsItsShare(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var img = MakeImage(new Vector2(100, 50));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var q = Assert.Single(Quads());
        Assert.Equal(new Rect(x, y, w, h), q.Bounds);
    }

    [Fact]
    public void ZeroFillAndDestroyedTexturesDrawNothing()
    {
        var img = MakeImage(new Vector2(100, 50));
        img.Type = ImageType.Filled;
        img.FillAmount = 0f;
        Assert.Empty(Quads());
        // Filling the image again leaves the destroyed texture as the only reason to draw nothing.
        // It must not fall back to the plain quad that an image without a sprite draws.
        img.FillAmount = 1f;
        img.Sprite = Sprite.Create(Texture.Solid(2, 2, Color.Red));
        img.Sprite.Texture.Destroy();
        Assert.Empty(Quads());
    }

    [Fact]
    public void SetNativeSizeTakesTheSpritePixels()
    {
        var img = MakeImage(new Vector2(10, 10));
        // The sprite uses only 48 of the texture's 64 pixels in width, so the result tells the
        // sprite's rectangle apart from the texture's size.
        img.Sprite = new Sprite(Texture.Solid(64, 32, Color.White), new Rect(0, 0, 48, 32), new Vector2(0.5f, 0.5f));
        img.SetNativeSize();
        Assert.Equal(new Vector2(48, 32), img.RectTransform.Size);
    }

    [Fact]
    public void RotatedNodeDrawsARotatedQuadAndHitsFollowTheRotation()
    {
        var img = MakeImage(new Vector2(200, 20));
        img.RectTransform.LocalRotation = 90f;
        var q = Assert.Single(Quads());
        Assert.Equal(20f, q.Bounds.Width, 2);
        Assert.Equal(200f, q.Bounds.Height, 2);
        // Turned upright, the bar reaches 100 above and below the centre but only 10 to each side.
        // A point 90 below therefore hits, and one 90 to the right, which would hit the unrotated
        // bar, misses.
        Assert.Same(img, _ui.Raycast(new Vector2(500, 590)));
        Assert.Null(_ui.Raycast(new Vector2(590, 500)));
    }

    [Fact]
    public void OutlineDrawsFourCopiesOfTheTextBehindIt()
    {
        var o = _canvas.Owner.CreateUiChild("Label");
        o.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60));
        o.AddComponent<Label>().Text = "Hi";
        o.AddComponent<Outline>().EffectColor = Color.Black;
        // Glyph recording is switched on because this test counts single letters: "Hi" has 2
        // glyphs, drawn 4 times for the outline and once for the text, so 10 in all and 8 in
        // black. The last one is white, so the text lies on top.
        var rec = new RecordingRenderer { RecordGlyphs = true };
        _ui.Render(rec);
        var glyphs = rec.Commands.Where(c => c.Kind == RecordingRenderer.Kind.Glyph).ToList();
        Assert.Equal(10, glyphs.Count);
        Assert.Equal(8, glyphs.Count(g => g.Color == Color.Black));
        Assert.Equal(Color.White, glyphs[^1].Color);
    }

    [Fact]
    public void PointerEnterAndExitFollowTheTopmostTarget()
    {
        var img = MakeImage(new Vector2(100, 100));
        var rec = img.Owner.AddComponent<HoverRecorder>();
        _ui.Input.MoveTo(new Vector2(500, 500));
        _host.RunFrame();
        // Still inside the image, which spans 450 to 550 both ways, so this move must not log a
        // second "enter". Each move gets its own frame so that it is handled separately.
        _ui.Input.MoveTo(new Vector2(510, 510));
        _host.RunFrame();
        _ui.Input.MoveTo(new Vector2(900, 900));
        _host.RunFrame();
        Assert.Equal(new[] { "enter", "exit" }, rec.Log);
    }

    /// <summary>
    /// Sits beside the image on the same object: the image is what the pointer hits, and this
    /// component logs the enter and exit calls in the order they arrive.
    /// </summary>
    private sealed class HoverRecorder : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    }

    [Fact]
    public void GameEventsReachEnabledListenersOfThatName()
    {
        var o = _canvas.Owner.CreateUiChild("Listener");
        var l = o.AddComponent<GameEventListener>();
        l.EventName = "CollectionsUnlocked";
        var heard = 0;
        l.OnEvent.AddListener(() => heard++);
        // Only this first event counts. The second has another name, and the third has the right
        // name but arrives when the listener's object is inactive.
        _ui.SendGameEvent("CollectionsUnlocked");
        _ui.SendGameEvent("Other");
        o.SetActive(false);
        _ui.SendGameEvent("CollectionsUnlocked");
        Assert.Equal(1, heard);
    }

    [Fact]
    public void ComponentsInChildrenIncludeInactiveOnlyWhenAsked()
    {
        var group = _canvas.Owner.CreateUiChild("Group");
        group.CreateUiChild("A").AddComponent<Button>();
        var hidden = group.CreateUiChild("B");
        hidden.AddComponent<Button>();
        hidden.SetActive(false);
        // B is still a child of the group, but its object is inactive, so the default search finds
        // A's button alone.
        Assert.Single(group.GetComponentsInChildren<Button>());
        Assert.Equal(2, group.GetComponentsInChildren<Button>(includeInactive: true).Count);
    }

    [Fact]
    public void BoundsWithChildrenAndForcedLayout()
    {
        var list = _canvas.Owner.CreateUiChild("List");
        list.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 10));
        var g = list.AddComponent<VerticalLayoutGroup>();
        g.FitContent = true;
        for (var i = 0; i < 3; i++) list.CreateUiChild("R" + i).Rect().SizeDelta = new Vector2(100, 30);
        // Applies the layout at once, without a frame: three rows of 30 make the list 90 high in
        // place of the 10 it was given.
        LayoutRebuilder.ForceRebuild(list.Rect());
        Assert.Equal(90f, list.Rect().Height, 2);
        var b = LayoutRebuilder.BoundsIn(list.Rect(), _canvas.RectTransform);
        // The bounds are measured from the canvas's centre, so a centred 100 by 90 list starts at
        // (-50, -45).
        Assert.Equal(new Rect(-50, -45, 100, 90), b);
        // This graphic takes hits but draws nothing: the raycast finds it, while the recorder must
        // hold no command of any kind, not just no quads.
        var hit = list.AddComponent<NonDrawingGraphic>();
        Assert.Same(hit, _ui.Raycast(new Vector2(500, 500)));
        var rec = new RecordingRenderer();
        _ui.Render(rec);
        Assert.Empty(rec.Commands);
    }

    [Fact]
    public void ScrollbarDrivesItsScrollView()
    {
        var view = _canvas.Owner.CreateUiChild("View");
        view.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var content = view.CreateUiChild("Content");
        // Anchor y counts from the bottom, so 1 is the view's top edge. With the pivot there too,
        // the content hangs down from the top.
        content.Rect().AnchorMin = new Vector2(0, 1);
        content.Rect().AnchorMax = new Vector2(1, 1);
        content.Rect().Pivot = new Vector2(0.5f, 1);
        content.Rect().SizeDelta = new Vector2(0, 1000);
        var bar = _canvas.Owner.CreateUiChild("Bar").AddComponent<Scrollbar>();
        var sv = view.AddComponent<ScrollView>();
        sv.Content = content.Rect();
        sv.VerticalScrollbar = bar;
        _host.RunFrame();
        // The handle's share is the visible part of the content: 200 / 1000 = 0.2.
        Assert.Equal(0.2f, bar.Size, 3);
        // Moving the bar reaches the view at once, with no frame in between; in the other
        // direction, the bar is checked after a frame has run.
        bar.Value = 0.25f;
        Assert.Equal(0.25f, sv.VerticalNormalizedPosition, 3);
        sv.VerticalNormalizedPosition = 0.5f;
        _host.RunFrame();
        Assert.Equal(0.5f, bar.Value, 3);
    }

    [Fact]
    public void WheelScrollsWithinTheEdges()
    {
        var view = _canvas.Owner.CreateUiChild("View");
        view.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        // Gives the view a graphic under the pointer, which rests at (500, 500) while the wheel
        // turns.
        view.AddComponent<Image>();
        var content = view.CreateUiChild("Content");
        content.Rect().AnchorMin = new Vector2(0, 1);
        content.Rect().AnchorMax = new Vector2(1, 1);
        content.Rect().Pivot = new Vector2(0.5f, 1);
        content.Rect().SizeDelta = new Vector2(0, 400);
        var sv = view.AddComponent<ScrollView>();
        sv.Content = content.Rect();
        _ui.Input.MoveTo(new Vector2(500, 500));
        _ui.Input.Wheel = new Vector2(0, 3); // up: already at the top
        _host.RunFrame();
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);
        _ui.Input.Wheel = new Vector2(0, -2);
        _host.RunFrame();
        // Position 1 is the top and 0 the bottom, over a range of 400 - 200 = 200 units. Two wheel
        // steps move 80 units, 40 each, which leaves 1 - 0.4 = 0.6.
        Assert.Equal(1f - 80f / 200f, sv.VerticalNormalizedPosition, 3);
        // Twenty steps would be 800 units with only 120 left, so the position must stop at 0
        // rather than go negative.
        _ui.Input.Wheel = new Vector2(0, -20);
        _host.RunFrame();
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 3);
    }
}
