/*
 * Builds each named gallery screen in an in-process engine host, advances it thirty frames and
 * inspects the recorded draw commands instead of pixels, so a screen passes if its title text and
 * its expected textures were really drawn.
 */
using System.Numerics;
using App.Gallery;
using Engine;
using Engine.UI;

namespace App.Tests;

[Collection(ProcessWideBackendCollection.Name)]
public sealed class ScreensSceneTests
{
    [Theory]
    [InlineData("start", "barfill")]
    [InlineData("curtains", "curtain")]
    [InlineData("disconnect", "glossy")]
    [InlineData("new-version", "icon-Star")]
    [InlineData("connection-problem", "icon-Gear")]
    [InlineData("waiting", "icon-Gear")]
    [InlineData("portal-login", "glossy")]
    public void EveryStyledScreenBuildsAndDrawsItsOwnPictures(string name, string texture)
    {
        using var host = new EngineHost();
        var ui = UiSystem.Of(host);
        ui.ScreenSize = new Vector2(540, 960);
        ScreensScene.Build(host, name);
        host.RunFrames(30);
        var rec = new RecordingRenderer();
        ui.Render(rec);
        // Single fails on two matches as well as on none, so a title drawn twice is caught too.
        Assert.Single(rec.TextsContaining("Wisp Revel"));
        Assert.Contains(rec.Commands, c => c.Kind == RecordingRenderer.Kind.Quad && c.Texture?.Name == "barfill");
        Assert.Contains(rec.Commands, c => c.Kind == RecordingRenderer.Kind.Quad && c.Texture?.Name == texture);
    }
}
