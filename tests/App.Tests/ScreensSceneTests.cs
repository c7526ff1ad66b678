using System.Numerics;
using App.Gallery;
using Engine;
using Engine.UI;

namespace App.Tests;

public sealed class ScreensSceneTests
{
    public static TheoryData<string> Names() => new(ScreensScene.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryStyledScreenBuildsAndDraws(string name)
    {
        using var host = new EngineHost();
        var ui = UiSystem.Of(host);
        ui.ScreenSize = new Vector2(540, 960);
        ScreensScene.Build(host, name);
        host.RunFrames(30);
        var rec = new RecordingRenderer();
        ui.Render(rec);
        Assert.Single(rec.TextsContaining("Wisp Revel"));
        Assert.True(rec.Commands.Count(c => c.Kind == RecordingRenderer.Kind.Quad) > 20);
    }
}
