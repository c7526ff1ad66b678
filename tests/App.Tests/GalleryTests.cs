/*
 * Runs the gallery scene headless and checks its text, list, button and popup. The constructor
 * builds the scene on a fresh host and runs five frames, so a test starts from a scene already
 * laid out. Tests queue input through the host's script and then run frames, because the input
 * takes effect only as frames pass. They read the outcome from components found in the scene, or
 * from draw commands captured by a recording renderer.
 */
using System.Numerics;
using App.Gallery;
using Engine;
using Engine.UI;

namespace App.Tests;

[Collection(ProcessWideBackendCollection.Name)]
public sealed class GalleryTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly UiSystem _ui;

    public GalleryTests()
    {
        _ui = UiSystem.Of(_host);
        _ui.ScreenSize = new Vector2(540, 960);
        GalleryScene.Build(_host);
        _host.RunFrames(5);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Turns a scene point, with its origin in the centre and y up, into a 540 by 960 screen pixel
    /// with y down, at half scale. (-200, -700) becomes (170, 830).
    /// </summary>
    private static Vector2 Screen(Vector2 reference) => new(270 + reference.X * 0.5f, 480 - reference.Y * 0.5f);

    [Fact]
    public void ShowsRichTextInEnglishAndRussianAndTheList()
    {
        var rec = new RecordingRenderer();
        _ui.Render(rec);
        Assert.Single(rec.TextsContaining("Привет, мир!"));
        Assert.Single(rec.TextsContaining("Hello, world!"));
        Assert.NotEmpty(rec.TextsContaining("Игрок 1 "));
        var list = _host.Scenes.FindComponents<RecyclingList>().Single();
        Assert.Equal(1000, list.ItemsCount);
        Assert.InRange(list.CreatedRowCount, 8, 12);
        var at = Screen(GalleryScene.ButtonCenter + new Vector2(-150, 20));
        Assert.Contains(rec.Commands, c => c.Kind == RecordingRenderer.Kind.Quad && c.Bounds.Contains(at) && c.Color == GalleryScene.ButtonColor);
    }

    [Fact]
    public void ScriptedTapOnTheButtonRunsItsActionOnce()
    {
        var p = Screen(GalleryScene.ButtonCenter);
        _host.Input.Script.Tap(p.X, p.Y);
        _host.RunFrames(5);
        var label = _host.Scenes.FindComponents<Label>().Single(l => l.Owner.Parent?.Parent?.Name == "PlayButton");
        Assert.Equal("PLAY ×1", label.Text);
    }

    [Fact]
    public void ScriptedDragScrollsTheListAndRebindsRows()
    {
        var list = _host.Scenes.FindComponents<RecyclingList>().Single();
        var start = Screen(new Vector2(-200, -700));
        _host.Input.Script.PointerPress(start.X, start.Y);
        // Ten moves of 25 pixels make 250 pixels, or 500 scene units, which leaves slack over the
        // 400 asserted below.
        for (var i = 1; i <= 10; i++) _host.Input.Script.MovePointer(start.X, start.Y - 25 * i);
        _host.Input.Script.PointerRelease();
        // Read before the frames run, so the later comparison counts only binds caused by the
        // drag.
        var binds = list.BindCount;
        _host.RunFrames(15);
        Assert.True(list.ScrollOffset > 400, $"offset {list.ScrollOffset}");
        Assert.True(list.BindCount > binds);
        Assert.True(list.VisibleItems.Keys.Min() >= 5);
    }

    [Fact]
    public void BackKeyHidesThePopup()
    {
        var popup = _host.Scenes.FindComponents<Popup>().Single();
        _host.RunFrames(30);
        Assert.True(popup.IsVisible);
        _host.Input.Script.Back();
        _host.RunFrames(30);
        Assert.False(popup.IsVisible);
    }
}
